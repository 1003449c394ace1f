using System.Numerics;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Headset;
using Lumaquill.Scene;
using Lumaquill.Stencils;
using Lumaquill.Testing;
using SkiaSharp;
using Xunit.Abstractions;

namespace Lumaquill.Desktop.Tests;

public sealed class ControlsMenuWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-menu-").FullName;

    // Where the menu's controls land on screen, found by building the same scene headless with the same image.
    private Dictionary<string, (Vector2 Min, Vector2 Max)> Layout(string image)
    {
        using var host = new TestHost(Path.Combine(_dir, "layout-data"));
        AppSettings.Current.Set(SettingKeys.ProbeUrl, "ftp://probe.test/");
        host.Runtime.Preferences.SetString("CompletedTutorial", "true");
        var scene = SceneConfiguration.LoadFirstScene(host.Runtime);
        host.StepUntil(() => scene.SceneController.StartSequence is { IsCompleted: true }, maxFrames: 400);
        var stencil = host.Await(DeveloperImageOpener.OpenAsync(image))!;
        var menu = stencil._detailedControlsMenuController!;
        menu.CloseMarkingsWarning();
        menu.GetComponentInChildren<DeleteStencilController>(includeInactive: true)!.DeleteButtonClicked();
        host.StepFrames(3);
        var head = SimulatedHeadset.StartHeadPose;
        var screen = new Vector2(WindowSession.Width, WindowSession.Height);
        var result = new Dictionary<string, (Vector2, Vector2)>();
        foreach (var rt in menu.GetComponentsInChildren<RectTransform>(includeInactive: true))
        {
            var corners = rt.GetWorldCorners();
            var points = corners.Select(c => DesktopControls.WorldToScreen(head, c, screen, 60f)!.Value).ToArray();
            var min = new Vector2(points.Min(p => p.X), points.Min(p => p.Y));
            var max = new Vector2(points.Max(p => p.X), points.Max(p => p.Y));
            // Names repeat inside sub-pages ("Hint", "Text"); the first of a name is the one the test means.
            result.TryAdd(rt.Name, (min, max));
        }
        return result;
    }

    private static void Write(string path, SKColor colour, int w = 400, int h = 200)
    {
        using var bitmap = new SKBitmap(w, h);
        bitmap.Erase(colour);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }

    private static (int Count, Vector2 Centre) Magenta(SKBitmap frame)
    {
        int count = 0;
        long sx = 0, sy = 0;
        for (int y = 0; y < frame.Height; y += 4)
            for (int x = 0; x < frame.Width; x += 4)
            {
                var c = frame.GetPixel(x, y);
                if (c.Red > 200 && c.Green < 80 && c.Blue > 200)
                {
                    count++;
                    sx += x;
                    sy += y;
                }
            }
        return count == 0 ? (0, Vector2.Zero) : (count, new Vector2((float)sx / count, (float)sy / count));
    }

    // The stencil at any opacity over the room: clearly redder and bluer than green.
    private static int Pink(SKBitmap frame)
    {
        int count = 0;
        for (int y = 0; y < frame.Height; y += 4)
            for (int x = 0; x < frame.Width; x += 4)
            {
                var c = frame.GetPixel(x, y);
                if (c.Red - c.Green > 40 && c.Blue - c.Green > 40) count++;
            }
        return count;
    }

    private static Vector2 At((Vector2 Min, Vector2 Max) r, float fx) => new(r.Min.X + (r.Max.X - r.Min.X) * fx, (r.Min.Y + r.Max.Y) / 2f);

    private string ShotPath(string name) => Path.Combine(_dir, name + ".png");

    /// <summary>
    /// A returning user's window with a magenta stencil placed from the start and its markings warning closed, on
    /// the Place tab's first page; the layout says where the menu's controls are on screen.
    /// </summary>
    private (WindowSession Window, Dictionary<string, (Vector2 Min, Vector2 Max)> Layout, string Data) StartOnPlacePage()
    {
        string image = Path.Combine(_dir, "magenta.png");
        Write(image, new SKColor(255, 0, 255));
        var layout = Layout(image);
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{ "CompletedTutorial": { "type": "string", "value": "true" } }""");

        var window = WindowSession.Start("--data", data, "--set", "probeUrl=ftp://probe.test/", "--open-image", image);
        try
        {
            Assert.True(window.WaitUntil(() => Magenta(window.Shot(ShotPath("start"))).Count > 2000, TimeSpan.FromSeconds(120)), "no stencil appeared\n" + window.Log);
            // The menu comes in beside the stencil: its controls take presses once it stands still.
            window.Settled("menu-shown").Dispose();
            // The markings warning comes first; its OK reveals the Place tab, whose first page applies.
            PressAndWaitForPage(window, layout, data, "OK", 0.5f, "FREE_PLACE");
            return (window, layout, data);
        }
        catch
        {
            output.WriteLine(window.Log);
            window.Dispose();
            throw;
        }
    }

    private static void Press(WindowSession window, Dictionary<string, (Vector2 Min, Vector2 Max)> layout, string name, float fx)
    {
        var p = At(layout[name], fx);
        window.Click(p.X, p.Y);
    }

    private void PressAndWaitForPage(WindowSession window, Dictionary<string, (Vector2 Min, Vector2 Max)> layout, string data, string name, float fx, string page)
    {
        Press(window, layout, name, fx);
        // The press was taken by a frame: the page follows within a few more, so a miss here is a control that did not react.
        Assert.True(window.WaitUntil(() => Breadcrumbs.LastControlsPage(data) == page, TimeSpan.FromSeconds(30)),
            $"{name}@{fx} did not open {page} (page {Breadcrumbs.LastControlsPage(data)})\n{window.Log}");
    }

    [InteractiveFact]
    public void The_menu_beside_a_placed_stencil_switches_pages_saves_undoes_and_deletes()
    {
        var (window, layout, data) = StartOnPlacePage();
        using var _ = window;
        try
        {
            // Every page control at its left edge, then at its right edge (towards the stencil and the view centre).
            // A control that the stencil hides misses its press.
            (string Button, string Page)[] sequence =
            [
                ("Controller", "CONTROLLER_PLACEMENT"), ("Free", "FREE_PLACE"), ("Adjust", "POSITION"), ("Rotation", "ROTATION"),
                ("Scale", "SCALE"), ("Shape", "SHAPE"), ("Position", "POSITION"), ("Draw", "DRAW"), ("Place", "FREE_PLACE"),
            ];
            var missed = new List<string>();
            foreach (float edge in new[] { 0.1f, 0.9f })
            {
                foreach (var (button, page) in sequence)
                {
                    Press(window, layout, button, edge);
                    if (!window.WaitUntil(() => Breadcrumbs.LastControlsPage(data) == page, TimeSpan.FromSeconds(30))) missed.Add($"{button}@{edge}: {Breadcrumbs.LastControlsPage(data)}");
                }
            }
            Assert.True(missed.Count == 0, "clicks that missed: " + string.Join(", ", missed));

            // The hints beside the right controller follow the page: Free placement and Draw look different there.
            var hintArea = (new Vector2(700, 560), new Vector2(1280, 800));
            var free = window.Shot(ShotPath("free-page"));
            PressAndWaitForPage(window, layout, data, "Draw", 0.5f, "DRAW");
            // Polled, not slept: a loaded machine draws the new page some frames later.
            SKBitmap drawn = free;
            Assert.True(window.WaitUntil(() => Frames.ChangedPixels(free, drawn = window.Shot(ShotPath("draw-page")), Frames.Rect(hintArea), step: 3) > 20, TimeSpan.FromSeconds(30)),
                "the controller hints did not change with the page");

            // Opening Draw saved: the notice shows and the save control greys out.
            var saveArea = layout[StencilTemplates.SaveButtonName];
            var saveColour = drawn.GetPixel((int)At(saveArea, 0.1f).X, (int)At(saveArea, 0.1f).Y);
            Assert.True(saveColour.Red < 200 || saveColour.Green > 200, $"the save control still looks active: {saveColour}");
            var alert = layout[StencilTemplates.PositionSavedAlertName + " Area"];
            int orange = 0;
            for (int y = (int)alert.Min.Y; y < (int)alert.Max.Y; y++)
                for (int x = (int)alert.Min.X; x < (int)alert.Max.X; x++)
                {
                    var c = drawn.GetPixel(x, y);
                    // Canvases are mipmapped, so small text blends into its panel: the accent is told by its hue.
                    if (c.Red > 150 && c.Red - c.Blue > 80 && c.Green > c.Blue && c.Green < 210) orange++;
                }
            Assert.True(orange > 30, $"no saved notice ({orange} accent pixels)");

            // A drag on the Place page moves the stencil; Undo puts it back.
            PressAndWaitForPage(window, layout, data, "Place", 0.5f, "FREE_PLACE");
            var before = Magenta(window.Shot(ShotPath("before-drag")));
            window.Drag(900, 300, 1000, 250);
            var moved = before;
            Assert.True(window.WaitUntil(() => Vector2.Distance(before.Centre, (moved = Magenta(window.Shot(ShotPath("after-drag")))).Centre) > 40, TimeSpan.FromSeconds(30)),
                $"the drag did not move the stencil: {before.Centre} → {moved.Centre}");
            Press(window, layout, StencilTemplates.UndoButtonName, 0.5f);
            var undone = moved;
            Assert.True(window.WaitUntil(() => Vector2.Distance(before.Centre, (undone = Magenta(window.Shot(ShotPath("after-undo")))).Centre) < 10, TimeSpan.FromSeconds(30)),
                $"undo left the stencil at {undone.Centre}, it was at {before.Centre}");

            // The menu stays put across a room reload.
            var panelArea = layout[StencilTemplates.ControlsPanelName];
            var beforeReload = window.Settled("before-reload");
            window.KeyTap("F6");
            var afterReload = window.Settled("after-reload");
            Assert.True(Frames.ChangedPixels(beforeReload, afterReload, Frames.Rect(panelArea), step: 3) < 30, "the menu moved across F6");

            // Delete asks first, in front of the menu; confirming removes stencil and menu.
            Press(window, layout, StencilTemplates.DeleteButtonName, 0.5f);
            var asking = window.Settled("delete-asked");
            Assert.True(Magenta(asking).Count > 2000, "the stencil went before the confirmation");
            var centre = (panelArea.Min + panelArea.Max) / 2f;
            Press(window, layout, StencilTemplates.ConfirmDeleteButtonName, 0.5f);
            Assert.True(window.WaitUntil(() => Magenta(window.Shot(ShotPath("deleted"))).Count < 50, TimeSpan.FromSeconds(30)), "the stencil is still there");
            var gone = window.Shot(ShotPath("deleted"));
            var empty = gone.GetPixel((int)centre.X, (int)centre.Y);
            // The panel's own navy (blue well above red), not whatever stands behind it.
            Assert.False(empty.Blue > empty.Red + 20 && empty.Red < 80, $"the menu is still there: {empty}");
        }
        finally
        {
            output.WriteLine(window.Log);
        }
    }

    [InteractiveFact]
    public void The_draw_page_changes_what_is_drawn_and_the_sticks_turn_the_stencil()
    {
        var (window, layout, data) = StartOnPlacePage();
        using var _ = window;
        try
        {
            void Open(string name, string page) => PressAndWaitForPage(window, layout, data, name, 0.5f, page);
            Open("Draw", "DRAW");
            // The pointer rests on the menu so that it does not stand over the stencil.
            var probe = new Vector2(900, 400);
            Assert.True(window.WaitUntil(() =>
            {
                var c = window.Shot(ShotPath("draw")).GetPixel((int)probe.X, (int)probe.Y);
                return c.Red > 200 && c.Green < 80;
            }, TimeSpan.FromSeconds(30)), "the stencil at 75 % does not look magenta");

            // Held H hides it; releasing shows it again.
            window.KeyDown("h");
            Assert.True(window.WaitUntil(() => Magenta(window.Shot(ShotPath("hidden"))).Count < 100, TimeSpan.FromSeconds(30)), "H did not hide the stencil");
            window.KeyUp("h");
            Assert.True(window.WaitUntil(() => Magenta(window.Shot(ShotPath("shown"))).Count > 2000, TimeSpan.FromSeconds(30)), "the stencil did not come back");

            // The opacity slider, dragged low, lets the wall through.
            var slider = layout["Opacity Slider"];
            var handle = At(slider, 0.75f);
            window.Drag(handle.X, handle.Y, At(slider, 0.2f).X, handle.Y);
            Assert.True(window.WaitUntil(() =>
            {
                var c = window.Shot(ShotPath("faint")).GetPixel((int)probe.X, (int)probe.Y);
                return c.Green > 80 && c.Red > c.Green;
            }, TimeSpan.FromSeconds(30)), "the opacity slider did not reach what is drawn");

            // Controller placement: held left mouse jumps the stencil to the marker, Alt + wheel twists it, release leaves it.
            Open("Place", "FREE_PLACE");
            Open("Controller", "CONTROLLER_PLACEMENT");
            window.MoveTo(1200, 150);
            int placedBefore = Pink(window.Settled("before-place"));
            window.Press();
            Assert.True(window.WaitUntil(() => Pink(window.Shot(ShotPath("placing"))) > placedBefore * 2, TimeSpan.FromSeconds(30)),
                "holding the trigger did not bring the stencil to the marker");
            var held = window.Settled("placing");
            window.Xdo("keydown", "alt");
            window.Wheel(6);
            window.Xdo("keyup", "alt");
            Assert.True(window.WaitUntil(() => Frames.ChangedPixels(held, window.Shot(ShotPath("twisted")), Frames.Rect((new Vector2(0, 0), new Vector2(1280, 800))), step: 3) > 300, TimeSpan.FromSeconds(30)),
                "Alt + wheel did not twist the stencil");
            window.Release();
            Assert.True(window.WaitUntil(() => Pink(window.Shot(ShotPath("placed"))) > placedBefore * 2, TimeSpan.FromSeconds(30)),
                "the stencil did not stay where it was placed");
            // A stencil placed at the controller stands in front of the menu; undo is clicked in the other window test.
            window.MoveTo(1200, 150);

            // On the Rotation page the right stick (arrow keys) turns the stencil.
            Open("Adjust", "POSITION");
            Open("Rotation", "ROTATION");
            var before = window.Settled("before-turn");
            var stencilArea = (new Vector2(600, 200), new Vector2(1010, 600));
            window.Xdo("keydown", "Right");
            bool turned = window.WaitUntil(() => Frames.ChangedPixels(before, window.Shot(ShotPath("after-turn")), Frames.Rect(stencilArea), step: 3) > 100, TimeSpan.FromSeconds(30));
            window.Xdo("keyup", "Right");
            Assert.True(turned, "the stick did not turn the stencil");
        }
        finally
        {
            output.WriteLine(window.Log);
        }
    }

    public void Dispose()
    {
        try
        {
            if (Environment.GetEnvironmentVariable("LUMAQUILL_KEEP_SHOTS") is not { Length: > 0 }) Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
