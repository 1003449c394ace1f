using System.Numerics;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Headset;
using Lumaquill.Scene;
using Lumaquill.Stencils;
using Lumaquill.Testing;
using SkiaSharp;
using Xunit.Abstractions;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// A stencil placed, enlarged and saved, then pressed again in the library's recently used list: the program asks
/// whether to use the saved position, and "Saved position" brings it back at its saved size.
/// </summary>
public sealed class ReusePlacementWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder _dir = new("lumaquill-reuse-");
    private int _layouts;
    private static readonly string s_shots = Path.Combine(AppContext.BaseDirectory, "window-shots");

    // Where the controls land on screen, found by taking the same steps in the same scene headless: the stencil's
    // controls seen from the start, the menu's after the head has turned to (pitch, yaw).
    private Dictionary<string, Vector2> Find(string image, float pitch, float yaw)
    {
        using var host = ScreenPlaces.Returning(_dir[$"layout-{++_layouts}"], rightHanded: true);
        var scene = ScreenPlaces.LayOut(host);
        var head = SimulatedHeadset.StartHeadPose;
        var size = new Vector2(WindowSession.Width, WindowSession.Height);
        var at = new Dictionary<string, Vector2>();
        void Mark(string name, RectTransform rt)
        {
            var corners = rt.GetWorldCorners().Select(c => DesktopControls.WorldToScreen(head, c, size, 60f)!.Value).ToArray();
            at[name] = new Vector2(corners.Average(c => c.X), corners.Average(c => c.Y));
        }
        RectTransform Named(GameObject root, string name) =>
            root.GetComponentsInChildren<RectTransform>(includeInactive: true).First(r => r.Name == name);

        var stencil = host.Await(DeveloperImageOpener.OpenAsync(image))!;
        var controls = stencil._detailedControlsMenuController!;
        var panel = controls.GameObject;
        Mark("OK", Named(panel, "OK"));
        controls.CloseMarkingsWarning();
        host.StepFrames(5);
        foreach (var name in new[] { "Adjust", "Scale", StencilTemplates.SaveButtonName }) Mark(name, Named(panel, name));
        host.Await(controls.SaveStencil());
        Assert.True(stencil.IsStencilAnchorsAndPoseSaved(), "the save did not store the placement");

        // Turned away from the stencil, the menu opens clear of it: in front of the stencil it would stand behind it.
        head = new Pose(head.Position, MathUtil.Euler(pitch, yaw, 0f));
        SimulatedHeadset.Of(host.Runtime).SetHeadPose(head);
        host.StepFrames(3);

        host.Runtime.Input.SetButton(ControlPaths.Key(SceneConfiguration.MenuKey), true);
        host.Step();
        host.Runtime.Input.SetButton(ControlPaths.Key(SceneConfiguration.MenuKey), false);
        host.StepFrames(30);
        Assert.True(scene.GameMenu.Root.ActiveInHierarchy, "the menu key did not open the menu");
        // Offline, the menu opens with its notice in front.
        var notice = scene.GameMenu.NoInternetModal.GameObject;
        Mark("Offline OK", Named(notice, "OK"));
        notice.SetActive(false);
        var libraryTab = scene.GameMenu.TabButtons[SceneConfiguration.LibraryTabId];
        Mark("Library", libraryTab.RectTransform!);
        libraryTab.OnClick.Invoke();
        host.StepFrames(5);
        var recentToggle = scene.Library.SourceToggles[^1];
        Mark("Recently used", recentToggle.RectTransform!);
        recentToggle.IsOn = true;
        var recent = scene.Library.Recent;
        host.StepUntil(() => recent._galleryLoader!.ActiveCards.Count > 0, because: "no recently used card");
        var card = recent._galleryLoader!.ActiveCards.Values.First();
        host.StepFrames(5);
        Mark("Card", ((Behaviour)card).GameObject.RectTransform!);
        var prompt = scene.GameMenu.UsePreviousPositionPrompt!.GameObject;
        Mark("Saved position", Named(prompt, "Saved position"));
        return at;
    }

    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    // The stencil's height on screen, from its magenta pixels.
    private static float MagentaHeight(SKBitmap frame)
    {
        int minY = int.MaxValue, maxY = -1;
        for (int y = 0; y < frame.Height; y += 2)
            for (int x = 0; x < frame.Width; x += 2)
            {
                var c = frame.GetPixel(x, y);
                if (c.Red > 200 && c.Green < 80 && c.Blue > 200)
                {
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                }
            }
        return maxY < 0 ? 0f : maxY - minY;
    }

    private static int Orange(SKBitmap frame, Vector2 at)
    {
        int n = 0;
        for (int y = (int)at.Y - 15; y <= at.Y + 15; y++)
            for (int x = (int)at.X - 60; x <= at.X + 60; x++)
                if (x >= 0 && y >= 0 && x < frame.Width && y < frame.Height && frame.GetPixel(x, y) is { Red: > 200, Green: > 120 and < 200, Blue: < 90 }) n++;
        return n;
    }

    [DisplayFact]
    public void A_saved_stencil_pressed_again_asks_and_comes_back_at_its_saved_size()
    {
        Assert.True(WindowSession.Available, "Xvfb, xdotool and ImageMagick are needed.");
        Directory.CreateDirectory(s_shots);
        string image = _dir["magenta.png"];
        ScreenPlaces.WriteImage(image, new SKColor(255, 0, 255));
        var start = MathUtil.ToEuler(SimulatedHeadset.StartHeadPose.Rotation);
        var at = Find(image, start.X, start.Y);
        string data = _dir["data"];
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{ "CompletedTutorial": { "type": "string", "value": "true" }, "HasSeenAdjustScreen": { "type": "string", "value": "True" }, "Handedness": { "type": "string", "value": "Right" } }""");

        using var window = WindowSession.Start("--data", data, "--set", "probeUrl=ftp://probe.test/", "--open-image", image, "--msaa", "0");
        try
        {
            string Shot(string name) => Path.Combine(s_shots, "reuse-" + name + ".png");
            // Each press waits for the screen to stand still first: a panel that is still opening takes no press.
            void Press(string name)
            {
                window.Settled("before " + name).Dispose();
                window.Click(at[name].X, at[name].Y);
            }
            Assert.True(window.WaitUntil(() => MagentaHeight(window.Shot(Shot("placed"))) > 50f, TimeSpan.FromSeconds(150)), "no stencil appeared\n" + window.Log);
            Press("OK");
            Press("Adjust");
            Press("Scale");
            Assert.True(window.WaitUntil(() => Breadcrumbs.LastControlsPage(data) == "SCALE", TimeSpan.FromSeconds(30)), "no Scale page");
            float placed;
            using (var still = window.Settled("scale page")) placed = MagentaHeight(still);

            // Enlarged by holding + for two seconds of the program's time, then saved.
            int mark = window.Mark();
            window.Xdo("keydown", "equal");
            var until = DateTime.UtcNow + TimeSpan.FromMinutes(3);
            while (window.TakenFrames.Skip(mark).Where(f => f.Scale[0] == '1').Sum(f => f.Dt) < 2f && DateTime.UtcNow < until) Thread.Sleep(10);
            window.Xdo("keyup", "equal");
            window.WaitForInput(window.Mark(), f => f.Scale[0] == '0', "the + button released");
            float saved;
            using (var grown = window.Settled("grown")) saved = MagentaHeight(grown);
            Assert.True(saved > placed * 1.15f, $"+ did not enlarge the stencil: {placed} → {saved}");
            Press(StencilTemplates.SaveButtonName);

            // Turned to the right, the menu, its library tab and the recently used list; the stencil's card asks before
            // it places.
            int turnMark = window.Mark();
            window.DragBy(3, 300, 0, 10);
            var turn = window.TakenFrames.Skip(turnMark).Where(f => f.Look).Aggregate(Vector2.Zero, (sum, f) => sum + new Vector2(f.Dx, f.Dy));
            float pitch = Math.Clamp(Signed(start.X) + turn.Y * DesktopControls.DegreesPerPixel, -DesktopControls.MaxPitch, DesktopControls.MaxPitch);
            foreach (var (name, p) in Find(image, pitch, start.Y + turn.X * DesktopControls.DegreesPerPixel)) at[name] = p;
            // The saved stencil as seen from here, to compare with what comes back.
            float turned;
            using (var still = window.Settled("turned")) turned = MagentaHeight(still);
            window.KeyTap("m");
            using (var menu = window.Settled("menu"))
                if (Orange(menu, at["Offline OK"]) > 200) Press("Offline OK");
            Press("Library");
            Press("Recently used");
            Press("Card");
            Assert.True(window.WaitUntil(() => Orange(window.Shot(Shot("question")), at["Saved position"]) > 200, TimeSpan.FromSeconds(20)),
                "the saved-position question did not show");
            Press("Saved position");
            // The stencil made again on its saved pose opens on the Draw page.
            Assert.True(window.WaitUntil(() => Breadcrumbs.LastControlsPage(data) == "DRAW", TimeSpan.FromSeconds(60)),
                $"no stencil was made again (page {Breadcrumbs.LastControlsPage(data)})");
            float back = 0f;
            Assert.True(window.WaitUntil(() => Math.Abs((back = MagentaHeight(window.Shot(Shot("back")))) - turned) < turned * 0.05f, TimeSpan.FromSeconds(60)),
                $"the stencil did not come back where and as large as it was saved: {turned} px high, now {back}");
        }
        finally
        {
            output.WriteLine(window.Log);
        }
    }

    public void Dispose() => _dir.Dispose();
}
