/*
 * Drives the program's real window with clicks and keys, and judges the distance grid by
 * screenshots and by the breadcrumb log in the data folder. StartOnDrawPage prepares that folder,
 * starts the window with a plain magenta stencil and leads it to the Draw page; the tests go on
 * from there. Magenta that disappears from the stencil's area means the grid has tinted it. Click
 * positions come from Layout, which builds the same menu in a test host, so the two layouts must
 * agree. Each test disposes its window, and Dispose then removes the temporary folder.
 */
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

/// <summary>The Draw page's distance switch over a stencil standing 3 cm before a wall of the room.</summary>
public sealed class DistanceGridWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-distance-").FullName;

    // The stencil opens 1 m ahead of the start pose: with the far wall at 1.03 m it stands 3 cm before it.
    private const string Room = """{ "floorMin": [-2.5, -2.0], "floorMax": [2.5, 1.03], "height": 2.7 }""";

    /// <summary>
    /// Lies outside the temporary folder, so what the session stores here survives Dispose.
    /// </summary>
    private static readonly string s_shots = Path.Combine(AppContext.BaseDirectory, "window-shots", "distance-grid");

    private string ShotPath(string name) => Path.Combine(_dir, name + ".png");

    /// <summary>
    /// Maps element names to their screen areas. Inactive elements are included, so controls on
    /// pages that are not open yet can be found too. The host works in a folder of its own and
    /// leaves the program's data alone.
    /// </summary>
    private Dictionary<string, (Vector2 Min, Vector2 Max)> Layout(string image)
    {
        using var host = ScreenPlaces.Returning(Path.Combine(_dir, "layout-data"));
        ScreenPlaces.LayOut(host);
        var menu = ScreenPlaces.OpenMenu(host, image, out _);
        host.StepFrames(3);
        return ScreenPlaces.Areas(menu.GetComponentsInChildren<RectTransform>(includeInactive: true));
    }

    private static int Magenta(SKBitmap frame, SKRectI area)
    {
        // Samples every fourth pixel both ways, so one count stands for about 16 pixels. Samples
        // repeats this step to give the largest possible count, and the two must change together.
        int count = 0;
        for (int y = area.Top; y < area.Bottom; y += 4)
            for (int x = area.Left; x < area.Right; x += 4)
            {
                var c = frame.GetPixel(x, y);
                if (c.Red > 200 && c.Green < 80 && c.Blue > 200) count++;
            }
        return count;
    }

    private static bool HasBreadcrumb(string data, string text)
    {
        try
        {
            // The program may be writing the log at this moment, so the file is opened with full
            // sharing. A log that is missing or cannot be opened counts as no match, which lets
            // WaitUntil simply ask again.
            using var stream = new FileStream(Path.Combine(data, "crash_breadcrumbs.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd().Contains(text, StringComparison.Ordinal);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Picks the point at fraction fx of the width and at mid-height: for X from 100 to 300, fx 0.5
    /// gives 200.
    /// </summary>
    private static Vector2 At((Vector2 Min, Vector2 Max) r, float fx) => new(r.Min.X + (r.Max.X - r.Min.X) * fx, (r.Min.Y + r.Max.Y) / 2f);

    /// <summary>
    /// On success the caller owns the window and must dispose it. On failure the log is written out
    /// and the window disposed here, since the caller never receives it.
    /// </summary>
    private (WindowSession Window, Dictionary<string, (Vector2 Min, Vector2 Max)> Layout, string Data, SKRectI Stencil) StartOnDrawPage(params string[] extra)
    {
        string image = Path.Combine(_dir, "magenta.png");
        ScreenPlaces.WriteImage(image, new SKColor(255, 0, 255), 400, 300);
        var layout = Layout(image);
        string data = Path.Combine(_dir, "data");
        // Both files have to be in place before the program starts, because --data points it at
        // this folder.
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"),
            """{ "CompletedTutorial": { "type": "string", "value": "true" }, "HasSeenAdjustScreen": { "type": "string", "value": "True" }, "UnitOfMeasure": { "type": "string", "value": "Metric" } }""");
        File.WriteAllText(Path.Combine(data, "room.json"), Room);
        var window = WindowSession.StartIn(s_shots, ["--data", data, "--set", "probeUrl=ftp://probe.test/", "--open-image", image, .. extra]);
        try
        {
            var full = new SKRectI(0, 0, WindowSession.Width, WindowSession.Height);
            // 2000 samples are about 32,000 magenta pixels, so stray ones cannot pass for the
            // stencil. The long limit covers start-up.
            Assert.True(window.WaitUntil(() => Magenta(window.Shot(ShotPath("start")), full) > 2000, TimeSpan.FromSeconds(120)), "no stencil appeared\n" + window.Log);
            window.Settled(ShotPath("menu-shown")).Dispose();
            Press(window, layout, "OK");
            // Each click is confirmed by the page name in the breadcrumbs before the next one,
            // because a click sent too early would land on the previous page.
            Assert.True(window.WaitUntil(() => Breadcrumbs.LastControlsPage(data) == "FREE_PLACE", TimeSpan.FromSeconds(30)), "the markings warning did not close\n" + window.Log);
            Press(window, layout, StencilTemplates.DrawTabName);
            Assert.True(window.WaitUntil(() => Breadcrumbs.LastControlsPage(data) == "DRAW", TimeSpan.FromSeconds(30)), "the Draw page did not open\n" + window.Log);
            // The stencil is what stays magenta right of the menu.
            var menu = layout[StencilTemplates.ControlsPanelName];
            // Starts 10 pixels right of the menu, so the menu's own pixels do not enter the
            // counts.
            var stencil = new SKRectI((int)menu.Max.X + 10, 0, WindowSession.Width, WindowSession.Height);
            return (window, layout, data, stencil);
        }
        catch
        {
            output.WriteLine(window.Log);
            window.Dispose();
            throw;
        }
    }

    // The selected stencil's orange outline: the box of its orange pixels within the area.
    private static SKRectI Outline(SKBitmap frame, SKRectI area)
    {
        // The bounds start inverted so that the first hit replaces them all. If nothing is orange,
        // left stays above right and the result is Empty. With steps of 2 the edges can be a pixel
        // off.
        int left = int.MaxValue, top = int.MaxValue, right = int.MinValue, bottom = int.MinValue;
        for (int y = area.Top; y < area.Bottom; y += 2)
            for (int x = area.Left; x < area.Right; x += 2)
            {
                var c = frame.GetPixel(x, y);
                if (c.Red > 200 && c.Green is > 120 and < 190 && c.Blue < 80)
                {
                    left = Math.Min(left, x);
                    top = Math.Min(top, y);
                    right = Math.Max(right, x);
                    bottom = Math.Max(bottom, y);
                }
            }
        return left > right ? SKRectI.Empty : new SKRectI(left, top, right, bottom);
    }

    // The stencil's face inside its outline (a margin clear of the line and of the menu beside it).
    private static SKRectI Inside(SKRectI outline, SKRectI area) =>
        SKRectI.Intersect(SKRectI.Inflate(outline, -12, -12), area);

    /// <summary>
    /// Samples every second pixel, so its counts are about four times as dense as Magenta's and
    /// cannot be compared with Samples.
    /// </summary>
    private static int Count(SKBitmap frame, SKRectI area, Func<SKColor, bool> match)
    {
        int count = 0;
        for (int y = area.Top; y < area.Bottom; y += 2)
            for (int x = area.Left; x < area.Right; x += 2)
                if (match(frame.GetPixel(x, y))) count++;
        return count;
    }

    // How many pixels Magenta samples in the area.
    private static int Samples(SKRectI area) => ((area.Width + 3) / 4) * ((area.Height + 3) / 4);

    /// <summary>
    /// Clicks up to three times, passing Click 250, 950 and then 1650, and waits up to 10 seconds
    /// after each for the page to be logged. This suits tabs, where a repeated click leads to the
    /// same page.
    /// </summary>
    private static bool PressUntil(WindowSession window, Dictionary<string, (Vector2 Min, Vector2 Max)> layout, string data, string name, string page)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var p = At(layout[name], 0.5f);
            window.Click(p.X, p.Y, 250 + attempt * 700);
            if (window.WaitUntil(() => Breadcrumbs.LastControlsPage(data) == page, TimeSpan.FromSeconds(10))) return true;
        }
        return false;
    }

    /// <summary>
    /// Clicks once and checks nothing, so the caller has to wait for the effect. The distance
    /// switch is pressed this way because a second click would turn it back.
    /// </summary>
    private static void Press(WindowSession window, Dictionary<string, (Vector2 Min, Vector2 Max)> layout, string name)
    {
        var p = At(layout[name], 0.5f);
        window.Click(p.X, p.Y);
    }

    [InteractiveFact]
    public void The_switch_turns_the_distance_grid_on_over_a_stencil_before_a_wall_and_off_again()
    {
        var (window, layout, data, stencilArea) = StartOnDrawPage();
        using var _ = window;
        try
        {
            // The untinted stencil is the baseline: with 6000 magenta samples here, the grid
            // counts as drawn once fewer than 2000 are left.
            var off = window.Settled("distance-draw-page-grid-off");
            int magentaOff = Magenta(off, stencilArea);
            Assert.True(magentaOff > 500, $"the stencil is not in view ({magentaOff})");

            Press(window, layout, DistanceGridRig.SwitchName);
            Assert.True(window.WaitUntil(() => HasBreadcrumb(data, "depth grid enabled=True,active=True"), TimeSpan.FromSeconds(30)),
                "the switch did not turn the grid on\n" + window.Log);
            // Measured cells tint the stencil: it is no longer plain magenta.
            SKBitmap on = off;
            // The lambda stores its latest shot in on. Arguments are evaluated in order, so the
            // failure message counts the last shot taken and not the first.
            Assert.True(window.WaitUntil(() => Magenta(on = window.Shot(ShotPath("draw-page-grid-on")), stencilArea) < magentaOff / 3, TimeSpan.FromSeconds(90)),
                $"the overlay did not tint the stencil ({Magenta(on, stencilArea)} of {magentaOff} magenta samples left)\n" + window.Log);
            window.Settled("distance-draw-page-grid-on").Dispose();

            // Scaled down with the stick on the Scale page, the smaller stencil (its orange outline) is tinted all over:
            // the grid follows it.
            Assert.True(PressUntil(window, layout, data, StencilTemplates.AdjustTabName, "POSITION"), "no Adjust page\n" + window.Log);
            Assert.True(PressUntil(window, layout, data, "Scale", "SCALE"), "no Scale page\n" + window.Log);
            var large = Outline(window.Settled(ShotPath("scale-page")), stencilArea);
            int mark = window.Mark();
            // The key is held for 1.5 seconds of the program's own time, summed from the frames
            // that report it as pressed, so a slow machine scales the stencil about as far as a
            // fast one. At 0.1 s a frame that takes 15 frames. The wall-clock limit of 3 minutes
            // only ends a hang.
            window.Xdo("keydown", "minus");
            var until = DateTime.UtcNow + TimeSpan.FromMinutes(3);
            while (window.TakenFrames.Skip(mark).Where(f => f.Scale[1] == '1').Sum(f => f.Dt) < 1.5f && DateTime.UtcNow < until) Thread.Sleep(10);
            window.Xdo("keyup", "minus");
            // Waits for a frame that reports the key as released, so the stencil is no longer
            // being scaled when its outline is measured.
            window.WaitForInput(window.Mark(), f => f.Scale[1] == '0', "the - button released");
            SKRectI small = large;
            Assert.True(window.WaitUntil(() =>
            {
                var shot = window.Shot(ShotPath("scaled-down"));
                small = Outline(shot, stencilArea);
                // Both conditions are read from the same shot: an outline 400 high must drop below
                // 360, and under a tenth of the samples inside it may still be magenta. Checking
                // the tint alone could pass before the stencil had shrunk.
                return small.Height < large.Height * 0.9f && Magenta(shot, Inside(small, stencilArea)) < Samples(Inside(small, stencilArea)) / 10;
            }, TimeSpan.FromSeconds(90)), $"the scaled stencil {small} (from {large}) is not tinted all over\n" + window.Log);
            window.Settled("distance-scaled-down").Dispose();

            // Moved up with the right stick on the Position page, it is measured again where it stopped: tinted all over,
            // with its cells' arrows (green, seen end-on) back in place.
            Assert.True(PressUntil(window, layout, data, "Position", "POSITION"), "no Position page\n" + window.Log);
            // The right stick is the arrow keys: held up for a second of the program's time from the frame that took it.
            window.KeyDown("Up");
            // The mark is the number of frames to skip, so one less also counts the last frame
            // recorded by the time KeyDown returned.
            mark = window.Mark() - 1;
            until = DateTime.UtcNow + TimeSpan.FromMinutes(3);
            while (window.TakenFrames.Skip(mark).Sum(f => f.Dt) < 1f && DateTime.UtcNow < until) Thread.Sleep(10);
            window.KeyUp("Up");
            SKRectI moved = small;
            int arrows = 0;
            Assert.True(window.WaitUntil(() =>
            {
                var shot = window.Shot(ShotPath("moved"));
                moved = Outline(shot, stencilArea);
                var face = Inside(moved, stencilArea);
                // Magenta and the orange outline both have more red than green, so neither can be
                // taken for an arrow.
                arrows = Count(shot, face, c => c.Green > c.Red + 60 && c.Green > c.Blue + 40);
                // Screen Y grows downwards, so moving up makes Top smaller. The arrows are
                // required as well because lost magenta alone does not show that the cells were
                // measured again.
                return moved.Top < small.Top - 20 && Magenta(shot, face) < Samples(face) / 10 && arrows >= 10;
            }, TimeSpan.FromSeconds(90)), $"the moved stencil {moved} (from {small}) is not measured again ({arrows} arrow samples)\n" + window.Log);
            window.Settled("distance-moved").Dispose();
            // The last check has to look at the face where the stencil now stands.
            small = moved;
            Assert.True(PressUntil(window, layout, data, StencilTemplates.DrawTabName, "DRAW"), "no Draw page\n" + window.Log);

            Press(window, layout, DistanceGridRig.SwitchName);
            Assert.True(window.WaitUntil(() => HasBreadcrumb(data, "depth grid enabled=False,active=True"), TimeSpan.FromSeconds(30)),
                "the switch did not turn the grid off\n" + window.Log);
            // With the grid off, over three quarters of the face must be magenta again: a face of
            // 200 x 100 has 50 x 25 = 1250 samples, so at least 938.
            var inside = Inside(small, stencilArea);
            Assert.True(window.WaitUntil(() => Magenta(window.Shot(ShotPath("draw-page-grid-off-again")), inside) > Samples(inside) * 3 / 4, TimeSpan.FromSeconds(60)),
                "the overlay stayed after switching off\n" + window.Log);
        }
        catch
        {
            // The window's log is only written out on failure, and the bare throw keeps the
            // assertion's own stack trace.
            output.WriteLine(window.Log);
            throw;
        }
    }

    /// <summary>
    /// Looks at every pixel, since the cursor covers too few for a coarser step. Magenta fails both
    /// the green and the blue limit, so the stencil behind the cursor is not counted.
    /// </summary>
    private static int Orange(SKBitmap frame, SKRectI area)
    {
        int count = 0;
        for (int y = area.Top; y < area.Bottom; y++)
            for (int x = area.Left; x < area.Right; x++)
            {
                var c = frame.GetPixel(x, y);
                if (c.Red > 180 && c.Green is > 80 and < 170 && c.Blue < 120 && c.Red - c.Blue > 90) count++;
            }
        return count;
    }

    [InteractiveFact]
    public void The_cpu_grid_tints_the_stencil_row_by_row_and_colours_the_view_centre_cursor_by_distance()
    {
        var (window, layout, data, stencilArea) = StartOnDrawPage("--set", "distanceGrid=cpu");
        using var _ = window;
        try
        {
            var off = window.Settled("distance-cpu-grid-off");
            int magentaOff = Magenta(off, stencilArea);
            Assert.True(magentaOff > 500, $"the stencil is not in view ({magentaOff})");
            // A square of 120 x 120 pixels around the middle of the window, where the cursor is
            // expected.
            var centre = new SKRectI(WindowSession.Width / 2 - 60, WindowSession.Height / 2 - 60, WindowSession.Width / 2 + 60, WindowSession.Height / 2 + 60);
            // Shows that the square has almost no orange of its own, so the more than 10 pixels
            // required later must have come with the grid.
            Assert.True(Orange(off, centre) < 5, "a cursor shows before the grid is on");

            Press(window, layout, DistanceGridRig.SwitchName);
            Assert.True(window.WaitUntil(() => HasBreadcrumb(data, "depth grid enabled=True,active=True"), TimeSpan.FromSeconds(30)),
                "the switch did not turn the grid on\n" + window.Log);
            SKBitmap on = off;
            Assert.True(window.WaitUntil(() => Magenta(on = window.Shot(ShotPath("cpu-grid-on")), stencilArea) < magentaOff / 3, TimeSpan.FromSeconds(90)),
                $"the cells did not tint the stencil ({Magenta(on, stencilArea)} of {magentaOff} magenta samples left)\n" + window.Log);
            // The wall stands 3 cm beyond the stencil along the gaze: the cursor at the view centre is orange (2 to 5 cm).
            var settled = window.Settled("distance-cpu-grid-on");
            Assert.True(Orange(settled, centre) > 10, $"no orange cursor at the view centre ({Orange(settled, centre)})");
        }
        catch
        {
            output.WriteLine(window.Log);
            throw;
        }
    }

    [InteractiveFact]
    public void Without_the_scene_permission_the_switch_stays_off_and_its_notice_shows()
    {
        var (window, layout, data, stencilArea) = StartOnDrawPage("--deny-scene-permission");
        using var _ = window;
        try
        {
            // The area comes from the test host's layout, which lists the notice whether or not it
            // is active there.
            var notice = Frames.Rect(layout[DistanceGridRig.PermissionNoticeName]);
            var before = window.Settled("distance-draw-page-denied");
            Press(window, layout, DistanceGridRig.SwitchName);
            // Waiting for a settled frame gives the click time to act before the checks that
            // nothing changed.
            var after = window.Settled("distance-draw-page-denied-pressed");
            Assert.False(HasBreadcrumb(data, "depth grid enabled=True"), "a locked switch turned the grid on");
            Assert.True(Magenta(after, stencilArea) > Magenta(before, stencilArea) * 3 / 4, "the stencil was tinted");
            // HasBreadcrumb also returns false when the log cannot be read, so this positive match
            // shows that the log was there and the grid was active when its absence was checked
            // above.
            Assert.True(HasBreadcrumb(data, "depth grid enabled=False,active=True"), "the grid was not activated");
            // The notice stands on the page: its area is no longer the page's plain panel colour.
            Assert.True(Frames.Colours(Crop(after, notice)) > 2, "no notice on the Draw page");
        }
        catch
        {
            output.WriteLine(window.Log);
            throw;
        }
    }

    private static SKBitmap Crop(SKBitmap shot, SKRectI area)
    {
        // Clipping keeps the subset within the shot, and the size never falls below 1 x 1 even if
        // nothing overlaps. ExtractSubset shares the shot's pixels instead of copying them.
        var clipped = SKRectI.Intersect(area, new SKRectI(0, 0, shot.Width, shot.Height));
        var result = new SKBitmap(Math.Max(1, clipped.Width), Math.Max(1, clipped.Height));
        shot.ExtractSubset(result, clipped);
        return result;
    }

    public void Dispose()
    {
        try
        {
            // Any non-empty value of the variable keeps the folder with its shots for inspection.
            if (Environment.GetEnvironmentVariable("LUMAQUILL_KEEP_SHOTS") is not { Length: > 0 }) Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
