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

    private string LastPage(string data)
    {
        var file = Path.Combine(data, "crash_breadcrumbs.log");
        if (!File.Exists(file)) return "";
        string[] lines;
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            lines = new StreamReader(stream).ReadToEnd().Split('\n');
        }
        catch (IOException)
        {
            return "";
        }
        const string marker = "controls page ";
        var last = lines.LastOrDefault(l => l.Contains(marker, StringComparison.Ordinal));
        if (last is null) return "";
        var page = last[(last.IndexOf(marker, StringComparison.Ordinal) + marker.Length)..];
        int end = page.IndexOfAny(['|', '\t', ' ', '\r']);
        return end < 0 ? page : page[..end];
    }

    private static int Differing(SKBitmap a, SKBitmap b, (Vector2 Min, Vector2 Max) area)
    {
        int n = 0;
        for (int y = (int)area.Min.Y; y < (int)area.Max.Y; y += 3)
            for (int x = (int)area.Min.X; x < (int)area.Max.X; x += 3)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 60) n++;
            }
        return n;
    }

    [DisplayFact]
    public void The_menu_beside_a_placed_stencil_switches_pages_saves_undoes_and_deletes()
    {
        Assert.True(WindowSession.Available, "Xvfb, xdotool and ImageMagick are needed.");
        string image = Path.Combine(_dir, "magenta.png");
        Write(image, new SKColor(255, 0, 255));
        var layout = Layout(image);
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{ "CompletedTutorial": { "type": "string", "value": "true" } }""");

        using var window = WindowSession.Start("--data", data, "--set", "probeUrl=ftp://probe.test/", "--open-image", image);
        try
        {
            string Shot(string name) => Path.Combine(_dir, name + ".png");
            Assert.True(window.WaitUntil(() => Magenta(window.Shot(Shot("start"))).Count > 2000, TimeSpan.FromSeconds(60)), "no stencil appeared\n" + window.Log);
            Thread.Sleep(1000);

            Vector2 At((Vector2 Min, Vector2 Max) r, float fx) => new(r.Min.X + (r.Max.X - r.Min.X) * fx, (r.Min.Y + r.Max.Y) / 2f);
            void Press(string name, float fx, int holdMilliseconds = 250)
            {
                var p = At(layout[name], fx);
                window.Click(p.X, p.Y, holdMilliseconds);
            }

            // The markings warning comes first; its OK reveals the Place tab, whose first page applies.
            bool placed = false;
            for (int attempt = 0; attempt < 3 && !placed; attempt++)
            {
                Press("OK", 0.5f, holdMilliseconds: 250 + attempt * 1000);
                placed = window.WaitUntil(() => LastPage(data) == "FREE_PLACE", TimeSpan.FromSeconds(6));
            }
            Assert.True(placed, "the markings warning did not close\n" + window.Log);

            // Every page control at its left edge, then at its right edge (towards the stencil and the view centre).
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
                    Press(button, edge);
                    if (window.WaitUntil(() => LastPage(data) == page, TimeSpan.FromSeconds(4))) continue;
                    // A loaded machine's frames can outlast a short press, so the retry holds longer; a control that the
                    // stencil hides misses however long it is held.
                    output.WriteLine($"retrying {button}@{edge} (page {LastPage(data)})");
                    Press(button, edge, holdMilliseconds: 1500);
                    if (!window.WaitUntil(() => LastPage(data) == page, TimeSpan.FromSeconds(10))) missed.Add($"{button}@{edge}: {LastPage(data)}");
                }
            }
            Assert.True(missed.Count == 0, "clicks that missed: " + string.Join(", ", missed));

            // The hints beside the right controller follow the page: Free placement and Draw look different there.
            var hintArea = (new Vector2(700, 560), new Vector2(1280, 800));
            var free = window.Shot(Shot("free-page"));
            Press("Draw", 0.5f, holdMilliseconds: 1500);
            Assert.True(window.WaitUntil(() => LastPage(data) == "DRAW", TimeSpan.FromSeconds(15)));
            // Polled, not slept: a loaded machine draws the new page some frames later.
            SKBitmap drawn = free;
            Assert.True(window.WaitUntil(() => Differing(free, drawn = window.Shot(Shot("draw-page")), hintArea) > 20, TimeSpan.FromSeconds(15)),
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
                    if (c.Red > 200 && c.Green is > 110 and < 210 && c.Blue < 110) orange++;
                }
            Assert.True(orange > 30, $"no saved notice ({orange} accent pixels)");

            // A drag on the Place page moves the stencil; Undo puts it back.
            Press("Place", 0.5f, holdMilliseconds: 1500);
            Assert.True(window.WaitUntil(() => LastPage(data) == "FREE_PLACE", TimeSpan.FromSeconds(15)));
            var before = Magenta(window.Shot(Shot("before-drag")));
            window.Drag(900, 300, 1000, 250);
            var moved = before;
            Assert.True(window.WaitUntil(() => Vector2.Distance(before.Centre, (moved = Magenta(window.Shot(Shot("after-drag")))).Centre) > 40, TimeSpan.FromSeconds(15)),
                $"the drag did not move the stencil: {before.Centre} → {moved.Centre}");
            Press(StencilTemplates.UndoButtonName, 0.5f, holdMilliseconds: 1500);
            var undone = moved;
            Assert.True(window.WaitUntil(() => Vector2.Distance(before.Centre, (undone = Magenta(window.Shot(Shot("after-undo")))).Centre) < 10, TimeSpan.FromSeconds(15)),
                $"undo left the stencil at {undone.Centre}, it was at {before.Centre}");

            // The menu stays put across a room reload.
            var panelArea = layout[StencilTemplates.ControlsPanelName];
            var beforeReload = window.Shot(Shot("before-reload"));
            window.Key("F6");
            Thread.Sleep(3000);
            var afterReload = window.Shot(Shot("after-reload"));
            Assert.True(Differing(beforeReload, afterReload, panelArea) < 30, "the menu moved across F6");

            // Delete asks first, in front of the menu; confirming removes stencil and menu.
            Press(StencilTemplates.DeleteButtonName, 0.5f);
            Thread.Sleep(600);
            var asking = window.Shot(Shot("delete-asked"));
            Assert.True(Magenta(asking).Count > 2000, "the stencil went before the confirmation");
            var centre = (panelArea.Min + panelArea.Max) / 2f;
            Press(StencilTemplates.ConfirmDeleteButtonName, 0.5f);
            Assert.True(window.WaitUntil(() => Magenta(window.Shot(Shot("deleted"))).Count < 50, TimeSpan.FromSeconds(5)), "the stencil is still there");
            var gone = window.Shot(Shot("deleted"));
            var empty = gone.GetPixel((int)centre.X, (int)centre.Y);
            // The panel's own navy (blue well above red), not whatever stands behind it.
            Assert.False(empty.Blue > empty.Red + 20 && empty.Red < 80, $"the menu is still there: {empty}");
        }
        finally
        {
            output.WriteLine(window.Log);
        }
    }

    [DisplayFact]
    public void The_draw_page_changes_what_is_drawn_and_the_sticks_turn_the_stencil()
    {
        Assert.True(WindowSession.Available, "Xvfb, xdotool and ImageMagick are needed.");
        string image = Path.Combine(_dir, "magenta.png");
        Write(image, new SKColor(255, 0, 255));
        var layout = Layout(image);
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{ "CompletedTutorial": { "type": "string", "value": "true" } }""");

        using var window = WindowSession.Start("--data", data, "--set", "probeUrl=ftp://probe.test/", "--open-image", image);
        try
        {
            string Shot(string name) => Path.Combine(_dir, name + ".png");
            Assert.True(window.WaitUntil(() => Magenta(window.Shot(Shot("start"))).Count > 2000, TimeSpan.FromSeconds(60)), "no stencil appeared\n" + window.Log);
            Thread.Sleep(1000);
            Vector2 At((Vector2 Min, Vector2 Max) r, float fx) => new(r.Min.X + (r.Max.X - r.Min.X) * fx, (r.Min.Y + r.Max.Y) / 2f);
            bool PressUntil(string name, string page)
            {
                for (int attempt = 0; attempt < 3; attempt++)
                {
                    var p = At(layout[name], 0.5f);
                    window.Click(p.X, p.Y);
                    if (window.WaitUntil(() => LastPage(data) == page, TimeSpan.FromSeconds(5))) return true;
                }
                return false;
            }
            Assert.True(PressUntil("OK", "FREE_PLACE"), "the markings warning did not close");
            Assert.True(PressUntil("Draw", "DRAW"), "no Draw page");
            // The pointer rests on the menu so that it does not stand over the stencil.
            var probe = new Vector2(900, 400);
            var full = window.Shot(Shot("draw")).GetPixel((int)probe.X, (int)probe.Y);
            Assert.True(full.Red > 200 && full.Green < 80, $"the stencil at 75 % looks {full}");

            // Held H hides it; releasing shows it again.
            window.Xdo("keydown", "h");
            Assert.True(window.WaitUntil(() => Magenta(window.Shot(Shot("hidden"))).Count < 100, TimeSpan.FromSeconds(5)), "H did not hide the stencil");
            window.Xdo("keyup", "h");
            Assert.True(window.WaitUntil(() => Magenta(window.Shot(Shot("shown"))).Count > 2000, TimeSpan.FromSeconds(5)), "the stencil did not come back");

            // The opacity slider, dragged low, lets the wall through.
            var slider = layout["Opacity Slider"];
            var handle = At(slider, 0.75f);
            window.Drag(handle.X, handle.Y, At(slider, 0.2f).X, handle.Y);
            Assert.True(window.WaitUntil(() =>
            {
                var c = window.Shot(Shot("faint")).GetPixel((int)probe.X, (int)probe.Y);
                return c.Green > 80 && c.Red > c.Green;
            }, TimeSpan.FromSeconds(5)), "the opacity slider did not reach what is drawn");

            // Controller placement: held left mouse jumps the stencil to the marker, Alt + wheel twists it, release leaves it.
            Assert.True(PressUntil("Place", "FREE_PLACE"));
            Assert.True(PressUntil("Controller", "CONTROLLER_PLACEMENT"));
            window.Xdo("mousemove", "1200", "150");
            Thread.Sleep(500);
            int placedBefore = Pink(window.Shot(Shot("before-place")));
            window.Xdo("mousedown", "1");
            Assert.True(window.WaitUntil(() => Pink(window.Shot(Shot("placing"))) > placedBefore * 2, TimeSpan.FromSeconds(5)),
                "holding the trigger did not bring the stencil to the marker");
            var held = window.Shot(Shot("placing"));
            window.Xdo("keydown", "alt");
            for (int i = 0; i < 6; i++)
            {
                window.Xdo("click", "4");
                Thread.Sleep(120);
            }
            window.Xdo("keyup", "alt");
            Thread.Sleep(600);
            var twisted = window.Shot(Shot("twisted"));
            Assert.True(Differing(held, twisted, (new Vector2(0, 0), new Vector2(1280, 800))) > 300, "Alt + wheel did not twist the stencil");
            window.Xdo("mouseup", "1");
            Thread.Sleep(600);
            var placed = Pink(window.Shot(Shot("placed")));
            Assert.True(placed > placedBefore * 2, "the stencil did not stay where it was placed");
            // A stencil placed at the controller stands in front of the menu; undo is clicked in the other window test.
            window.Xdo("mousemove", "1200", "150");
            Thread.Sleep(300);

            // On the Rotation page the right stick (arrow keys) turns the stencil.
            Assert.True(PressUntil("Adjust", "POSITION"));
            Assert.True(PressUntil("Rotation", "ROTATION"));
            var before = window.Shot(Shot("before-turn"));
            window.Xdo("keydown", "Right");
            Thread.Sleep(3000);
            window.Xdo("keyup", "Right");
            Thread.Sleep(500);
            var after = window.Shot(Shot("after-turn"));
            var stencilArea = (new Vector2(600, 200), new Vector2(1010, 600));
            Assert.True(Differing(before, after, stencilArea) > 100, "the stick did not turn the stencil");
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
