using System.Numerics;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Headset;
using Lumaquill.Scene;
using Lumaquill.Shell;
using Lumaquill.Stencils;
using Lumaquill.Testing;
using SkiaSharp;
using Xunit.Abstractions;

namespace Lumaquill.Desktop.Tests;

public sealed class ControlsMenuWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-menu-").FullName;

    // Where the menu's controls land on screen, found by building the same scene headless with the same image.
    private Dictionary<string, (Vector2 Min, Vector2 Max)> Layout(string image) => Layout(image, null);

    // With a probe, it runs on the laid-out menu and names more rects to place (the keys of a keyboard it opens).
    private Dictionary<string, (Vector2 Min, Vector2 Max)> Layout(string image, Func<TestHost, DetailedControlsMenuController, IEnumerable<RectTransform>>? probe)
    {
        using var host = ScreenPlaces.Returning(Path.Combine(_dir, "layout-data"));
        ScreenPlaces.LayOut(host);
        var menu = ScreenPlaces.OpenMenu(host, image, out _);
        menu.GetComponentInChildren<DeleteStencilController>(includeInactive: true)!.DeleteButtonClicked();
        host.StepFrames(3);
        var rects = menu.GetComponentsInChildren<RectTransform>(includeInactive: true).AsEnumerable();
        if (probe is not null) rects = probe(host, menu).Concat(rects).ToList();
        // Names repeat inside sub-pages ("Hint", "Text"); the first of a name is the one the test means.
        return ScreenPlaces.Areas(rects);
    }

    private static bool IsMagenta(SKColor c) => c.Red > 200 && c.Green < 80 && c.Blue > 200;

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
    private (WindowSession Window, Dictionary<string, (Vector2 Min, Vector2 Max)> Layout, string Data) StartOnPlacePage(
        bool seenAdjustScreen = true, Func<TestHost, DetailedControlsMenuController, IEnumerable<RectTransform>>? probe = null, string[]? extraArgs = null)
    {
        string image = Path.Combine(_dir, "magenta.png");
        ScreenPlaces.WriteImage(image, new SKColor(255, 0, 255));
        var layout = Layout(image, probe);
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), seenAdjustScreen
            ? """{ "CompletedTutorial": { "type": "string", "value": "true" }, "HasSeenAdjustScreen": { "type": "string", "value": "True" } }"""
            : """{ "CompletedTutorial": { "type": "string", "value": "true" } }""");

        var window = WindowSession.Start(["--data", data, "--set", "probeUrl=ftp://probe.test/", "--open-image", image, .. extraArgs ?? []]);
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

    private static int CountOf(string data, string breadcrumb)
    {
        try
        {
            using var stream = new FileStream(Path.Combine(data, "crash_breadcrumbs.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd().Split('\n').Count(l => l.Split(" | ") is { Length: > 2 } p && p[2].Trim() == breadcrumb);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    [InteractiveFact]
    public void The_draw_page_trace_camera_switch_shows_the_composited_stencil_and_zoom_enlarges_it()
    {
        var (window, layout, data) = StartOnPlacePage();
        using var _ = window;
        try
        {
            PressAndWaitForPage(window, layout, data, "Draw", 0.5f, "DRAW");
            window.Settled(ShotPath("trace-camera-panel")).Dispose();
            Press(window, layout, TraceCameraControls.SwitchName, 0.5f);
            Assert.True(window.WaitUntil(() => CountOf(data, "ptc_start_completed") == 1, TimeSpan.FromSeconds(60)), "the switch did not start the trace camera\n" + window.Log);
            // The camera window covers the view; the stencil shows only through the compositing.
            SKBitmap on = window.Shot(ShotPath("trace-camera-on"));
            Assert.True(window.WaitUntil(() => Magenta(on = window.Shot(ShotPath("trace-camera-on"))).Count > 300, TimeSpan.FromSeconds(60)),
                "no composited stencil in the camera window\n" + window.Log);
            int before = Magenta(on).Count;
            Press(window, layout, TraceCameraControls.ZoomSliderName, 0.95f);
            Assert.True(window.WaitUntil(() => Magenta(on = window.Shot(ShotPath("trace-camera-zoomed"))).Count > before * 2, TimeSpan.FromSeconds(60)),
                $"zooming in did not enlarge the stencil ({before} magenta samples before)\n" + window.Log);
        }
        catch
        {
            output.WriteLine(window.Log);
            throw;
        }
    }

    [InteractiveFact]
    public void With_the_trace_camera_on_the_menu_and_its_switch_stay_in_view_and_take_clicks_at_both_edges()
    {
        var (window, layout, data) = StartOnPlacePage();
        using var _ = window;
        string shots = Path.Combine(AppContext.BaseDirectory, "window-shots");
        Directory.CreateDirectory(shots);
        try
        {
            PressAndWaitForPage(window, layout, data, "Draw", 0.5f, "DRAW");
            using var off = window.Settled(ShotPath("trace-camera-off"));
            Press(window, layout, TraceCameraControls.SwitchName, 0.5f);
            Assert.True(window.WaitUntil(() => CountOf(data, "ptc_start_completed") == 1, TimeSpan.FromSeconds(60)), "the switch did not start the trace camera\n" + window.Log);
            Assert.True(window.WaitUntil(() => Magenta(window.Shot(ShotPath("trace-camera-on"))).Count > 300, TimeSpan.FromSeconds(60)),
                "no camera window\n" + window.Log);
            using (var on = window.Settled(Path.Combine(shots, "trace-camera-menu-in-front.png")))
            {
                // The camera's picture changes the view round the menu; the menu and its panel look as they did.
                foreach (string name in new[] { "Place", "Draw", TraceCameraControls.AdjustButtonName, TraceCameraControls.ZoomSliderName, "Opacity Slider" })
                {
                    double changed = Frames.Difference(off, on, Frames.Rect(layout[name]));
                    output.WriteLine($"{name}: {changed:P0} changed");
                    Assert.True(changed < 0.25, $"{name} is hidden behind the camera window ({changed:P0} of it changed)");
                }
            }
            // Each control at its left and its right edge.
            PressAndWaitForPage(window, layout, data, "Place", 0.15f, "FREE_PLACE");
            PressAndWaitForPage(window, layout, data, "Draw", 0.85f, "DRAW");
            PressAndWaitForPage(window, layout, data, "Place", 0.85f, "FREE_PLACE");
            PressAndWaitForPage(window, layout, data, "Draw", 0.15f, "DRAW");
            // The window's own close control, found by its colour in the window's top right.
            SKRectI? close = null;
            using (var again = window.Settled(ShotPath("trace-camera-draw-again")))
            {
                int l = int.MaxValue, t = int.MaxValue, r = -1, b = -1;
                for (int y = 0; y < again.Height / 3; y += 2)
                    for (int x = again.Width / 2; x < again.Width; x += 2)
                        if (again.GetPixel(x, y) is { Red: > 220, Green: > 130 and < 185, Blue: < 70 })
                            (l, t, r, b) = (Math.Min(l, x), Math.Min(t, y), Math.Max(r, x), Math.Max(b, y));
                if (r > l + 20) close = new SKRectI(l, t, r, b);
            }
            Assert.True(close is not null, "the camera window shows no close control");
            window.Click(close!.Value.Left + close.Value.Width * 0.2f, close.Value.MidY);
            Assert.True(window.WaitUntil(() => CountOf(data, "ptc_warm_stop_requested") + CountOf(data, "ptc_stop_completed") >= 1, TimeSpan.FromSeconds(60)),
                "the window's close control did not stop the trace camera\n" + window.Log);
            window.Settled(ShotPath("trace-camera-closed")).Dispose();
            Press(window, layout, TraceCameraControls.SwitchName, 0.2f);
            // Within the warm stop's seconds the camera is restarted warm; later it starts anew.
            Assert.True(window.WaitUntil(() => CountOf(data, "ptc_start_completed") == 2 || CountOf(data, "ptc_warm_restart_completed") >= 1, TimeSpan.FromSeconds(60)),
                "the switch at its left edge did not start the trace camera again\n" + window.Log);
        }
        catch
        {
            output.WriteLine(window.Log);
            throw;
        }
    }

    [InteractiveFact]
    public void A_refused_camera_permission_locks_the_switch_and_its_hover_says_why()
    {
        var (window, layout, data) = StartOnPlacePage(extraArgs: ["--set", "simulatedHeadsetCameraPermission=false"]);
        using var _ = window;
        try
        {
            PressAndWaitForPage(window, layout, data, "Draw", 0.5f, "DRAW");
            var before = window.Settled(ShotPath("trace-camera-panel-before"));
            Press(window, layout, TraceCameraControls.SwitchName, 0.5f);
            var hint = Frames.Rect(layout[TraceCameraControls.PermissionDeniedHintName]);
            // Refused: the settings go (the hint shares their place); then the pointer leaves the switch and comes
            // back, and the hint names the permission.
            Assert.True(window.WaitUntil(() => Frames.ChangedPixels(before, window.Shot(ShotPath("trace-camera-refused")), hint, step: 3) > 50, TimeSpan.FromSeconds(60)),
                "the refusal did not hide the camera settings\n" + window.Log);
            var away = At(layout["Opacity Slider"], 0.5f);
            window.MoveTo(away.X, away.Y);
            var left = window.Settled(ShotPath("trace-camera-refused"));
            var over = At(layout[TraceCameraControls.SwitchName], 0.5f);
            window.MoveTo(over.X, over.Y);
            Assert.True(window.WaitUntil(() => Frames.ChangedPixels(left, window.Shot(ShotPath("trace-camera-denied")), hint, step: 3) > 50, TimeSpan.FromSeconds(60)),
                "no permission hint over the switch\n" + window.Log);
            Assert.Equal(0, CountOf(data, "ptc_start_requested"));
        }
        catch
        {
            output.WriteLine(window.Log);
            throw;
        }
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

            // The menu stays put across a room reload (on a page without the Free page's playing videos).
            PressAndWaitForPage(window, layout, data, "Controller", 0.5f, "CONTROLLER_PLACEMENT");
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
    public void Close_leaves_the_stencil_where_it_was_and_home_brings_up_the_game_menu()
    {
        var (window, layout, data) = StartOnPlacePage();
        using var _ = window;
        try
        {
            var panel = Frames.Rect(layout[StencilTemplates.ControlsPanelName]);
            var before = window.Settled(ShotPath("close-before"));
            var stencil = Magenta(before);
            Press(window, layout, StencilTemplates.CloseButtonName, 0.5f);
            SKBitmap closed = before;
            Assert.True(window.WaitUntil(() => Frames.ChangedPixels(before, closed = window.Shot(ShotPath("close-after")), panel, step: 3) > 2000, TimeSpan.FromSeconds(30)),
                "Close did not take the menu away\n" + window.Log);
            closed = window.Settled(ShotPath("close-after"));
            // The menu stood partly over the stencil: its uncovered part may grow, but nothing of it may go.
            int lost = 0;
            for (int y = 0; y < before.Height; y += 4)
                for (int x = 0; x < before.Width; x += 4)
                    if (IsMagenta(before.GetPixel(x, y)) && !IsMagenta(closed.GetPixel(x, y))) lost++;
            var after = Magenta(closed);
            Assert.True(lost < stencil.Count / 50 && after.Count >= stencil.Count, $"the stencil moved on Close: {lost} of {stencil.Count} samples lost, {after.Count} after");

            // Selected again, the menu comes back in the same place; Home takes it away and shows the game menu.
            window.Click(stencil.Centre.X, stencil.Centre.Y);
            SKBitmap reopened = closed;
            Assert.True(window.WaitUntil(() => Frames.ChangedPixels(closed, reopened = window.Shot(ShotPath("home-before")), panel, step: 3) > 2000, TimeSpan.FromSeconds(30)),
                "selecting the stencil did not bring its menu back\n" + window.Log);
            reopened = window.Settled(ShotPath("home-before"));
            Press(window, layout, StencilTemplates.HomeButtonName, 0.5f);
            var home = window.Settled(ShotPath("home-after"));
            int menuArea = Frames.ChangedPixels(reopened, home, panel, step: 3);
            int everywhere = Frames.ChangedPixels(reopened, home, new SKRectI(0, 0, home.Width, home.Height), step: 3);
            Assert.True(everywhere - menuArea > 3000, $"no game menu came up ({everywhere} changed, {menuArea} of them in the controls menu)\n" + window.Log);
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

    // The stencil's magenta on screen: its left, right, top and bottom.
    private static (float Left, float Right, float Top, float Bottom) MagentaBox(SKBitmap frame)
    {
        float left = float.MaxValue, right = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
        for (int y = 0; y < frame.Height; y += 2)
            for (int x = 0; x < frame.Width; x += 2)
            {
                var c = frame.GetPixel(x, y);
                if (c.Red <= 200 || c.Green >= 80 || c.Blue <= 200) continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        return (left, right, top, bottom);
    }

    private static int Commits(string data)
    {
        try
        {
            using var stream = new FileStream(Path.Combine(data, "crash_breadcrumbs.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd().Split('\n').Count(l => l.Contains("keyboard committed layout=decimal", StringComparison.Ordinal));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private static bool Has(string data, string line)
    {
        try
        {
            using var stream = new FileStream(Path.Combine(data, "crash_breadcrumbs.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd().Contains(line, StringComparison.Ordinal);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    [InteractiveFact]
    public void The_size_fields_type_through_the_decimal_pad_and_lock_all_match_image_and_recentre_work()
    {
        string shownWidth = "";
        var (window, layout, data) = StartOnPlacePage(seenAdjustScreen: false, probe: (host, menu) =>
        {
            // The same pages open headless, then the width field's keyboard: where its keys land on screen.
            SceneController.Instance!.SetHasSeenAdjustScreen(true);
            menu.GetComponentsInChildren<Toggle>(includeInactive: true).First(t => t.Name == StencilTemplates.AdjustTabName).IsOn = true;
            menu.GetComponentsInChildren<Toggle>(includeInactive: true).First(t => t.Name == "Scale").IsOn = true;
            host.StepFrames(2);
            shownWidth = menu.GetXSize();
            var field = menu.GetComponentsInChildren<SizeTextUpdater>().First(u => u.isX).textBox!;
            field.GetComponent<LumaquillKeyboardTarget>()!.Open();
            host.StepFrames(2);
            return LumaquillKeyboardController.GetOrCreate().View!.Root.GetComponentsInChildren<RectTransform>().ToList();
        });
        using var _ = window;
        try
        {
            // The first Adjust shows the adjust screen, and remembers it at once.
            PressAndWaitForPage(window, layout, data, "Adjust", 0.5f, "POSITION");
            var adjustScreen = layout[StencilTemplates.AdjustInfoScreenName];
            Assert.True(window.WaitUntil(() => File.ReadAllText(Path.Combine(data, "preferences.json")).Contains("HasSeenAdjustScreen"), TimeSpan.FromSeconds(30)),
                "the adjust screen was not remembered");
            window.Settled(ShotPath("adjust-screen"));
            Press(window, layout, "Got it", 0.5f);
            PressAndWaitForPage(window, layout, data, "Scale", 0.5f, "SCALE");
            var before = MagentaBox(window.Settled("scale-page"));

            // Proportions are kept by default; off, the width field opens the number pad and half the shown width,
            // typed and done, halves the stencil's width alone.
            Press(window, layout, "Keep Proportions", 0.5f);
            Press(window, layout, "Width Field", 0.5f);
            window.WaitFor(() => Has(data, "keyboard opened layout=decimal"), TimeSpan.FromSeconds(30), "the width field did not open the number pad");
            window.Settled(ShotPath("decimal-pad"));
            float half = float.Parse(shownWidth, System.Globalization.CultureInfo.InvariantCulture) / 2f;
            string typed = half.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
            foreach (var key in new[] { "Clear" }.Concat(typed.Select(c => c.ToString())).Append("Done"))
                Press(window, layout, key + " Key", 0.5f);
            window.WaitFor(() => Has(data, "keyboard committed layout=decimal"), TimeSpan.FromSeconds(30), "done did not commit the width");
            var narrow = before;
            Assert.True(window.WaitUntil(() =>
            {
                narrow = MagentaBox(window.Shot(ShotPath("narrow")));
                return Math.Abs((narrow.Right - narrow.Left) / (before.Right - before.Left) - 0.5f) < 0.08f;
            }, TimeSpan.FromSeconds(30)), $"typing {typed} of {shownWidth} left the stencil {before} → {narrow}");
            Assert.True(Math.Abs((narrow.Bottom - narrow.Top) - (before.Bottom - before.Top)) < 8, "the height changed with the width");

            // Match image gives it the image's 2:1 back, keeping the height.
            Press(window, layout, "Match Image", 0.5f);
            var matched = narrow;
            Assert.True(window.WaitUntil(() =>
            {
                matched = MagentaBox(window.Shot(ShotPath("matched")));
                return Math.Abs((matched.Right - matched.Left) / (before.Right - before.Left) - 1f) < 0.06f;
            }, TimeSpan.FromSeconds(30)), $"match image left {matched}, it was {before}");

            // Lock all on the Free page: a drag no longer moves the stencil.
            PressAndWaitForPage(window, layout, data, "Place", 0.5f, "FREE_PLACE");
            Press(window, layout, "Lock All", 0.5f);
            var locked = Magenta(window.Settled("locked"));
            window.Drag(900, 300, 1000, 250);
            Assert.True(Vector2.Distance(locked.Centre, Magenta(window.Settled("locked-drag")).Centre) < 6, "a locked stencil moved with the drag");

            // Bring the stencil to the menu: it stands above the menu.
            Press(window, layout, "Recenter", 0.5f);
            var panel = layout[StencilTemplates.ControlsPanelName];
            var centre = (panel.Min + panel.Max) / 2f;
            var brought = MagentaBox(window.Shot(ShotPath("recentred")));
            Assert.True(window.WaitUntil(() =>
            {
                brought = MagentaBox(window.Shot(ShotPath("recentred")));
                return brought.Left < centre.X && brought.Right > centre.X && brought.Bottom < centre.Y;
            }, TimeSpan.FromSeconds(30)), $"recentre left the stencil at {brought}; the menu spans {panel}");
        }
        finally
        {
            output.WriteLine(window.Log);
        }
    }

    [InteractiveFact]
    public void Three_edits_come_back_one_undo_at_a_time()
    {
        string shownWidth = "", shownHeight = "";
        var (window, layout, data) = StartOnPlacePage(probe: (host, menu) =>
        {
            menu.GetComponentsInChildren<Toggle>(includeInactive: true).First(t => t.Name == StencilTemplates.AdjustTabName).IsOn = true;
            menu.GetComponentsInChildren<Toggle>(includeInactive: true).First(t => t.Name == "Scale").IsOn = true;
            host.StepFrames(2);
            (shownWidth, shownHeight) = (menu.GetXSize(), menu.GetYSize());
            var field = menu.GetComponentsInChildren<SizeTextUpdater>().First(u => u.isX).textBox!;
            field.GetComponent<LumaquillKeyboardTarget>()!.Open();
            host.StepFrames(2);
            return LumaquillKeyboardController.GetOrCreate().View!.Root.GetComponentsInChildren<RectTransform>().ToList();
        });
        using var _ = window;
        string Invariant(float v) => v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
        float Parse(string v) => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture);
        void Type(string field, string value)
        {
            int commits = Commits(data);
            Press(window, layout, field, 0.5f);
            window.WaitFor(() => Has(data, "keyboard opened layout=decimal"), TimeSpan.FromSeconds(30), field + " did not open the number pad");
            window.Settled(ShotPath("pad-" + field)).Dispose();
            foreach (var key in new[] { "Clear" }.Concat(value.Select(c => c.ToString())).Append("Done"))
                Press(window, layout, key + " Key", 0.5f);
            window.WaitFor(() => Commits(data) > commits, TimeSpan.FromSeconds(30), "done did not commit " + field);
        }
        (float Left, float Right, float Top, float Bottom) Box(string name)
        {
            var box = MagentaBox(window.Settled(Path.Combine(ScreenPlaces.Shots("undo"), name + ".png")));
            output.WriteLine($"{name}: {box}");
            return box;
        }
        float Height((float Left, float Right, float Top, float Bottom) b) => b.Bottom - b.Top;
        try
        {
            PressAndWaitForPage(window, layout, data, "Adjust", 0.5f, "POSITION");
            PressAndWaitForPage(window, layout, data, "Scale", 0.5f, "SCALE");
            var start = Box("undo-start");
            Press(window, layout, "Keep Proportions", 0.5f);

            // Three edits straight after one another: the height typed at a half, a quarter and an eighth of what it
            // was. The controls menu stands beside the stencil and may hide a side of it, never its height.
            var heights = new List<float> { Height(start) };
            foreach (float part in new[] { 2f, 4f, 8f })
            {
                Type("Height Field", Invariant(Parse(shownHeight) / part));
                var typed = Box("undo-height-" + part);
                Assert.True(Math.Abs(Height(typed) / Height(start) - 1f / part) < 0.1f / part + 0.02f, $"typing 1/{part} of the height left {typed}, it was {start}");
                heights.Add(Height(typed));
            }

            // Each Undo takes back one edit: the eighth, the quarter, then the half.
            for (int step = 1; step <= 3; step++)
            {
                Press(window, layout, StencilTemplates.UndoButtonName, 0.5f);
                float expected = heights[^(step + 1)];
                var now = start;
                Assert.True(window.WaitUntil(() => Math.Abs(Height(now = Box("undo-" + step)) / expected - 1f) < 0.06f, TimeSpan.FromSeconds(30)),
                    $"undo {step} left the stencil {Height(now)} px high; one step back it was {expected} (heights {string.Join(", ", heights)})");
            }
        }
        finally
        {
            output.WriteLine(window.Log);
        }
    }

    [InteractiveFact]
    public void A_number_pad_open_again_follows_a_corner_drag_and_done_keeps_the_new_size()
    {
        Vector2 corner = default;
        string shownWidth = "";
        var (window, layout, data) = StartOnPlacePage(probe: (host, menu) =>
        {
            // The Scale page headless, with its corner handle and the width field's keyboard: where they land on screen.
            menu.GetComponentsInChildren<Toggle>(includeInactive: true).First(t => t.Name == StencilTemplates.AdjustTabName).IsOn = true;
            menu.GetComponentsInChildren<Toggle>(includeInactive: true).First(t => t.Name == "Scale").IsOn = true;
            host.StepFrames(2);
            shownWidth = menu.GetXSize();
            var handle = menu.StencilController!.RootObject!.GetComponentsInChildren<Resizer>().First(r => r.uiPosition == UIPosition.TopRight);
            corner = DesktopControls.WorldToScreen(SimulatedHeadset.StartHeadPose, handle.Transform.Position, new Vector2(WindowSession.Width, WindowSession.Height), 60f)!.Value;
            menu.GetComponentsInChildren<SizeTextUpdater>().First(u => u.isX).textBox!.GetComponent<LumaquillKeyboardTarget>()!.Open();
            host.StepFrames(2);
            return LumaquillKeyboardController.GetOrCreate().View!.Root.GetComponentsInChildren<RectTransform>().ToList();
        });
        using var _ = window;
        const string opened = "keyboard opened layout=decimal mode=in_app", committed = "keyboard committed layout=decimal mode=in_app";
        try
        {
            PressAndWaitForPage(window, layout, data, "Adjust", 0.5f, "POSITION");
            PressAndWaitForPage(window, layout, data, "Scale", 0.5f, "SCALE");
            // A width typed (the one shown, so that the corner stays where the layout has it) and done, then the pad
            // opened on it again.
            Press(window, layout, "Width Field", 0.5f);
            window.WaitFor(() => CountOf(data, opened) == 1, TimeSpan.FromSeconds(30), "the width field did not open the number pad");
            foreach (var key in new[] { "Clear" }.Concat(shownWidth.Select(c => c.ToString())).Append("Done")) Press(window, layout, key + " Key", 0.5f);
            window.WaitFor(() => CountOf(data, committed) == 1, TimeSpan.FromSeconds(30), "done did not commit the width");
            Press(window, layout, "Width Field", 0.5f);
            window.WaitFor(() => CountOf(data, opened) == 2, TimeSpan.FromSeconds(30), "the pad did not open again");
            var typed = MagentaBox(window.Settled("pad-again"));

            // The stencil grown by its corner while the pad stands open; Done then keeps the new size.
            window.Drag(corner.X, corner.Y, corner.X + 90f, corner.Y - 45f, steps: 10);
            var grown = typed;
            Assert.True(window.WaitUntil(() => (grown = MagentaBox(window.Shot(ShotPath("grown")))).Right - grown.Left > (typed.Right - typed.Left) * 1.15f,
                TimeSpan.FromSeconds(30)), $"the corner drag did not grow the stencil: {typed} → {grown}");
            grown = MagentaBox(window.Settled("grown"));
            Press(window, layout, "Done Key", 0.5f);
            window.WaitFor(() => CountOf(data, committed) == 2, TimeSpan.FromSeconds(30), "done did not close the pad");
            var done = MagentaBox(window.Settled("pad-done"));
            Assert.True(Math.Abs((done.Right - done.Left) - (grown.Right - grown.Left)) < 8f, $"Done put the typed width back: {grown} → {done}");
        }
        finally
        {
            output.WriteLine(window.Log);
        }
    }

    private static (Vector2 Min, Vector2 Max) Inset((Vector2 Min, Vector2 Max) r)
    {
        var margin = (r.Max - r.Min) * 0.25f;
        return (r.Min + margin, r.Max - margin);
    }

    private static int Yellow(SKBitmap frame)
    {
        int count = 0;
        for (int y = 0; y < frame.Height; y += 2)
            for (int x = 0; x < frame.Width; x += 2)
            {
                var c = frame.GetPixel(x, y);
                if (c.Red > 200 && c.Green > 160 && c.Blue < 100) count++;
            }
        return count;
    }

    [InteractiveFact]
    public void Two_page_videos_play_while_the_third_shows_its_poster_and_hand_mode_holds_the_pencil()
    {
        var (window, layout, _) = StartOnPlacePage();
        using var __ = window;
        try
        {
            // The Free page's three videos: the first two move from shot to shot while the third is a still (polled:
            // the first shots can still show the closing warning).
            SKBitmap? a = null, b = null;
            Assert.True(window.WaitUntil(() =>
            {
                a = b ?? window.Shot(ShotPath("videos-a"));
                b = window.Shot(ShotPath("videos-b"));
                return Frames.ChangedPixels(a, b, Frames.Rect(Inset(layout["Grab Video"])), step: 3) > 5 && Frames.ChangedPixels(a, b, Frames.Rect(Inset(layout["Lock Video"])), step: 3) > 5
                    && Frames.ChangedPixels(a, b, Frames.Rect(Inset(layout["Return Video"])), step: 3) < 3;
            }, TimeSpan.FromSeconds(120)), "two videos do not play beside a still third");

            // G: the right hand comes in, holding the yellow pencil; holding the left mouse pinches it.
            window.MoveTo(1000, 560);
            int before = Yellow(window.Settled(ShotPath("no-hand")));
            window.KeyTap("g");
            SKBitmap held = b!;
            Assert.True(window.WaitUntil(() => Yellow(held = window.Shot(ShotPath("hand-mode"))) > before + 40, TimeSpan.FromSeconds(30)),
                "no pencil in hand mode");
            window.Press();
            var pinched = window.Settled(ShotPath("pinched"));
            window.Release();
            Assert.True(Frames.ChangedPixels(held, pinched, Frames.Rect((new Vector2(600, 300), new Vector2(1280, 800))), step: 3) > 10, "the pinch did not change the hand");
            window.KeyTap("g");
            Assert.True(window.WaitUntil(() => Yellow(window.Shot(ShotPath("hands-off"))) <= before + 5, TimeSpan.FromSeconds(30)),
                "the pencil stayed after hand mode ended");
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
