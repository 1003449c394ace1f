using System.Numerics;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;
using Lumaquill.Scene;
using Lumaquill.Testing;
using SkiaSharp;
using Xunit.Abstractions;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// The pumpkin model viewer as a user meets it with its setting on: "View pumpkin" beside "Need Help?", the model
/// opened ahead, its buttons turning, tilting, zooming and colouring it, "Close" bringing the menu back;
/// with no model installed it says so and only "Close" works.
/// </summary>
public sealed class PumpkinViewerWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder _dir = new("lumaquill-pumpkin-viewer-");
    private static readonly string s_shots = Path.Combine(AppContext.BaseDirectory, "window-shots");
    private int _layouts;

    private const string Preferences = """{ "CompletedTutorial": { "type": "string", "value": "true" }, "HasSeenAdjustScreen": { "type": "string", "value": "True" }, "Handedness": { "type": "string", "value": "Right" } }""";

    // Where the buttons land on screen, found by taking the same steps in the same scene headless.
    private Dictionary<string, Vector2> Find(bool withModel)
    {
        string data = _dir[$"layout-{++_layouts}"];
        Directory.CreateDirectory(data);
        if (withModel) PumpkinModelFixture.WriteShipped(Path.Combine(data, PumpkinModelData.ModelsFolderName));
        using var host = ScreenPlaces.Returning(data, rightHanded: true);
        AppSettings.Current.Set(SettingKeys.PumpkinModelViewer, "true");
        var scene = ScreenPlaces.LayOut(host);
        host.StepFrames(10);
        var head = SimulatedHeadset.StartHeadPose;
        var size = new Vector2(WindowSession.Width, WindowSession.Height);
        var at = new Dictionary<string, Vector2>();
        Vector2 Screen(Vector3 world) => DesktopControls.WorldToScreen(head, world, size, 60f)!.Value;
        void Mark(string name, RectTransform rt) => at[name] = ScreenPlaces.Centre(rt);

        var row = scene.Home.Screen.Transform.Find(PumpkinModelViewer.ButtonRowPath)!;
        var entry = row.Find(PumpkinModelViewer.EntryButtonName)!.GameObject;
        Mark("View pumpkin", entry.RectTransform!);
        Mark("Help", row.Find(PumpkinModelViewer.HelpButtonName)!.GameObject.RectTransform!);
        scene.GameMenu.NoInternetModal.GameObject.SetActive(false);
        var viewer = scene.Home.Screen.GetComponent<PumpkinModelEntry>()!.Viewer!;
        entry.GetComponentInChildren<Button>()!.Press();
        host.Await(viewer.Opening!, 6000);
        foreach (var button in viewer.view!.GetComponentsInChildren<Button>(includeInactive: true)) Mark(button.Name, button.RectTransform);
        at["Model"] = Screen(viewer.modelPivot!.Position);
        return at;
    }

    private static SKRectI Around(Vector2 p, int half) => new((int)p.X - half, (int)p.Y - half, (int)p.X + half, (int)p.Y + half);

    private static int Count(SKBitmap frame, SKRectI region, Func<SKColor, bool> what)
    {
        int n = 0;
        for (int y = Math.Max(0, region.Top); y < Math.Min(frame.Height, region.Bottom); y += 2)
            for (int x = Math.Max(0, region.Left); x < Math.Min(frame.Width, region.Right); x += 2)
                if (what(frame.GetPixel(x, y))) n++;
        return n;
    }

    private static bool IsEdgeOrange(SKColor c) => c.Red > 220 && c.Green is > 110 and < 170 && c.Blue < 40;

    private static bool IsPumpkinColour(SKColor c) => c.Red > 110 && c.Green > 40 && c.Green < c.Red * 0.65 && c.Blue < 40;

    private static void Save(SKBitmap bitmap, string name) => ScreenPlaces.Save(bitmap, Path.Combine(s_shots, "pumpkin-viewer-" + name + ".png"));

    private string Data(bool withModel)
    {
        string data = _dir[withModel ? "data-model" : "data-none"];
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), Preferences);
        if (withModel) PumpkinModelFixture.WriteShipped(Path.Combine(data, PumpkinModelData.ModelsFolderName));
        return data;
    }

    [DisplayFact]
    public void View_pumpkin_opens_the_model_its_buttons_change_the_view_and_close_brings_the_menu_back()
    {
        Assert.True(WindowSession.Available, "Xvfb, xdotool and ImageMagick are needed.");
        Directory.CreateDirectory(s_shots);
        var at = Find(withModel: true);
        string data = Data(withModel: true);
        using var window = WindowSession.Start("--data", data, "--set", "probeUrl=ftp://probe.test/", "--set", "pumpkinModelViewer=true", "--msaa", "0");
        try
        {
            CardGridWindowTests.DismissOfflineNotice(_dir.Path, window, _ => false);
            // "View pumpkin" stands beside "Help", left to right in the row.
            Assert.True(at["View pumpkin"].X > at["Help"].X + 40f, $"View pumpkin at {at["View pumpkin"]}, Help at {at["Help"]}");
            SKBitmap home = window.Settled("home");
            Save(home, "home");

            var model = Around(at["Model"], 110);
            SKBitmap Press(string name, string shot, int times = 1)
            {
                using var before = window.Settled("before " + name);
                for (int i = 0; i < times; i++)
                {
                    window.Click(at[name].X, at[name].Y);
                    if (i + 1 < times) window.Settled(name + " " + i).Dispose();
                }
                // A 15° turn of a shaded, nearly round front changes only part of it: any clear change counts.
                // A mode button turns blue when chosen, whatever the model shows.
                var region = name == "Close" ? Around(at["Help"], 200) : name == "Open edges" ? Around(at[name], 30) : model;
                window.WaitFor(() =>
                {
                    using var now = window.Shot(shot);
                    return Frames.Difference(before, now, region) > 0.02;
                }, TimeSpan.FromSeconds(60), "the view to change after " + name);
                var after = window.Settled(shot);
                Save(after, shot);
                return after;
            }

            using (var opened = Press("View pumpkin", "open"))
                Assert.True(Frames.Difference(home, opened, Around(at["Model"], 200)) > 0.2, "the model view did not open ahead");
            // Three steps each (45° or 1.2³), so the change is plain to see.
            Press("Turn left", "turned", 3).Dispose();
            Press("Tilt up", "tilted", 3).Dispose();
            Press("Zoom +", "zoomed", 3).Dispose();
            using (var edges = Press("Open edges", "edges"))
                Assert.True(Count(edges, Around(at["Model"], 200), IsEdgeOrange) > 40, "the open rim was not outlined in orange");
            Press("Open edges", "edges-off").Dispose();
            using (var colour = Press("Photo colour", "colour"))
                Assert.True(Count(colour, model, IsPumpkinColour) > 400, "the model did not take its photo colours");
            using (var back = Press("Close", "closed"))
                Assert.True(Frames.Difference(home, back, Around(at["Help"], 200)) < 0.05, "Close did not bring the menu back");
            home.Dispose();
        }
        finally
        {
            output.WriteLine(window.Log);
        }
    }

    private void Without_a_model_the_viewer_says_so_and_only_close_works()
    {
        Assert.True(WindowSession.Available, "Xvfb, xdotool and ImageMagick are needed.");
        Directory.CreateDirectory(s_shots);
        var at = Find(withModel: false);
        string data = Data(withModel: false);
        using var window = WindowSession.Start("--data", data, "--set", "probeUrl=ftp://probe.test/", "--set", "pumpkinModelViewer=true", "--msaa", "0");
        try
        {
            CardGridWindowTests.DismissOfflineNotice(_dir.Path, window, _ => false);
            using var home = window.Settled("home");
            window.Click(at["View pumpkin"].X, at["View pumpkin"].Y);
            window.WaitFor(() => window.Log.Contains("Pumpkin viewer: ", StringComparison.Ordinal), TimeSpan.FromSeconds(60), "the viewer to report the missing model");
            using var unavailable = window.Settled("unavailable");
            Save(unavailable, "unavailable");
            // The model buttons wait for a model: a press on one changes nothing.
            window.Click(at["Turn left"].X, at["Turn left"].Y);
            using (var still = window.Settled("after turn"))
                Assert.True(Frames.Difference(unavailable, still) < 0.01, "a model button did something without a model");
            window.Click(at["Close"].X, at["Close"].Y);
            using var back = window.ChangedFrom(unavailable, Around(at["Help"], 200), "closed");
            Assert.True(Frames.Difference(home, back, Around(at["Help"], 200)) < 0.05, "Close did not bring the menu back");
        }
        finally
        {
            output.WriteLine(window.Log);
        }
    }

    /// <summary>The viewer without a model in a class of its own, so its window runs beside the other's, not after it.</summary>
    public sealed class WithoutModel(ITestOutputHelper output) : IDisposable
    {
        private readonly PumpkinViewerWindowTests _tests = new(output);

        [DisplayFact]
        public void Without_a_model_the_viewer_says_so_and_only_close_works() => _tests.Without_a_model_the_viewer_says_so_and_only_close_works();

        public void Dispose() => _tests.Dispose();
    }

    public void Dispose() => _dir.Dispose();
}
