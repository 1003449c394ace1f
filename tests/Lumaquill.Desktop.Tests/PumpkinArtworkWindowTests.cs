/*
 * Drives the real desktop window with synthetic mouse and key input and judges the result by
 * counting blue and orange pixels in screenshots. Each test first calls Find, which opens the same
 * artwork in a headless host and returns where the controls land on screen, because the window
 * itself is only reachable by pixel position. The window then starts on a separate data folder,
 * and the test clicks, drags or holds at those positions. Results are compared with a baseline
 * shot taken earlier in the same run, so the steps inside a test depend on their order. Blue
 * stands for the artwork, and blue and orange together for the pumpkin's outline.
 */
using System.Numerics;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;
using Lumaquill.Scene;
using Lumaquill.Stencils;
using Lumaquill.Testing;
using SkiaSharp;
using Xunit.Abstractions;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// An artwork on a pumpkin edited with the stencil's own tools in the real window: the thumbsticks move it across the
/// pumpkin, a corner handle grows it, the Z ring turns it, and Undo steps back, while the pumpkin stays where it was.
/// </summary>
public sealed class PumpkinArtworkWindowTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the fixed names "art.png", "data"
    /// and "layout-data" never collide between the tests.
    /// </summary>
    private readonly TempFolder _dir = new("lumaquill-pumpkin-artwork-");
    /// <summary>
    /// Lies outside the temporary folder, so the screenshots are still there after Dispose. Both
    /// tests write here and keep their files apart by name prefix.
    /// </summary>
    private static readonly string s_shots = Path.Combine(AppContext.BaseDirectory, "window-shots");

    /// <summary>
    /// Rects is keyed by the menu object's name, Points by labels made in Find such as "Ring 15" or
    /// "Turned TopRight". Both hold window positions that go straight to the mouse calls.
    /// </summary>
    private sealed record Layout(Dictionary<string, (Vector2 Min, Vector2 Max)> Rects, Dictionary<string, Vector2> Points);

    /// <summary>
    /// The preferences mark the tutorial and the adjust introduction as done, since either panel
    /// would stand over the controls the tests press. The headless layout and the window are both
    /// set up through here, which keeps their starting state, and so their positions, alike.
    /// </summary>
    private static void WriteData(string data)
    {
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{ "CompletedTutorial": { "type": "string", "value": "true" }, "HasSeenAdjustScreen": { "type": "string", "value": "True" }, "Handedness": { "type": "string", "value": "Right" } }""");
        PumpkinModelFixture.WriteShipped(Path.Combine(data, "PumpkinModels"));
    }

    // Where things land on screen, found by opening the same model and image headless.
    private Layout Find(string art)
    {
        string data = _dir["layout-data"];
        WriteData(data);
        using var host = ScreenPlaces.Returning(data);
        host.Runtime.Preferences.SetString("HasSeenAdjustScreen", "True");
        ScreenPlaces.LayOut(host);
        var stencil = host.Await(DeveloperPumpkinOpener.OpenAsync(null, art), maxFrames: 6000)!;
        // The positions below only make sense while the artwork, not the pumpkin, is the thing
        // being edited, so a wrong state stops the test here and not later as a missed click.
        Assert.True(stencil.EditingPumpkinArtwork);
        var surface = stencil._pumpkinSurface!;
        var menu = stencil._detailedControlsMenuController!;
        // The warning is closed directly here; in the window the test presses OK for the same
        // effect. The page change and the frames after it come before anything is measured, so
        // handles and menu have taken their places.
        menu.CloseMarkingsWarning();
        stencil.HandleControlsPageChanged(ControlsPageType.SCALE);
        host.StepFrames(20);
        var head = SimulatedHeadset.StartHeadPose;
        var screen = new Vector2(WindowSession.Width, WindowSession.Height);
        // A point with no screen position makes Value throw, so a control out of view fails in
        // Find and never becomes a click at a made-up place.
        Vector2 Screen(Vector3 world) => DesktopControls.WorldToScreen(head, world, screen, 60f)!.Value;
        var rects = ScreenPlaces.Areas(menu.GetComponentsInChildren<RectTransform>(includeInactive: true));
        var points = new Dictionary<string, Vector2>();
        foreach (var r in stencil.RootObject!.GetComponentsInChildren<Resizer>())
            points[r.uiPosition.ToString()] = Screen(r.Transform.Position);
        points["Outside TopRight"] = Screen(surface.ArtworkHandlePosition(new Vector2(1.5f, 1.5f)));
        points["Centre"] = Screen(surface.ArtworkGizmoPose.Position);
        // The same corners once the ring has turned the artwork a quarter round.
        surface.SetImageRotation(90f, commit: false);
        // Vector2.One is the artwork's own corner, and 1.4 lies 40% further out along the same
        // diagonal. Reading both at 90° gives the start and end of the later handle drag, which
        // happens after the ring has turned the artwork.
        points["Turned TopRight"] = Screen(surface.ArtworkHandlePosition(Vector2.One));
        points["Turned Outside TopRight"] = Screen(surface.ArtworkHandlePosition(new Vector2(1.4f, 1.4f)));
        // Back to 0° before the ring is measured, because the window's artwork is still unturned
        // when the ring drag begins.
        surface.SetImageRotation(0f, commit: false);
        // The Z ring on the artwork: its radius in the world is the ring mesh times the display's size.
        stencil.HandleControlsPageChanged(ControlsPageType.ROTATION);
        host.StepFrames(3);
        var display = stencil._rotationAxisDisplay!.Transform;
        float radius = StencilGizmos.RingRadius * display.LossyScale.X;
        // Gives 13 points from 0° to 180°, keyed "Ring 0" to "Ring 180". At 90° the local
        // direction is (0, 1, 0); it is rotated with the display, scaled by the radius and added
        // to the display's position.
        for (int a = 0; a <= 180; a += 15)
        {
            float r = a * MathF.PI / 180f;
            points["Ring " + a] = Screen(display.Position + Lumaquill.Engine.Maths.MathUtil.Rotate(display.Rotation, new Vector3(MathF.Cos(r), MathF.Sin(r), 0f)) * radius);
        }
        return new Layout(rects, points);
    }

    private static float Width(SKRectI r) => r.Right - r.Left;

    private static Vector2 Middle(SKRectI r) => new((r.Left + r.Right) / 2f, (r.Top + r.Bottom) / 2f);

    // The pumpkin's outline on screen: its own colour and the artwork on it (the yellow frame lies inside the artwork's box).
    private static SKRectI Outline(PumpkinSurfaceWindowTests.Look look) => SKRectI.Union(look.OrangeBox, look.BlueBox);

    // The artwork's long side against its short one, from its blue pixels' spread along x and y.
    private static float Tilt(SKBitmap frame, SKRectI region)
    {
        // Collects sums for the mean and covariance of the blue positions, reading every second
        // pixel both ways. The thinner sampling saves time and hardly shifts an angle, since the
        // sums are divided by n.
        double sx = 0, sy = 0, sxx = 0, syy = 0, sxy = 0;
        int n = 0;
        for (int y = region.Top; y < region.Bottom; y += 2)
            for (int x = region.Left; x < region.Right; x += 2)
            {
                var c = frame.GetPixel(x, y);
                if (!(c.Blue > 150 && c.Red < 90 && c.Green < 110)) continue;
                n++;
                sx += x;
                sy += y;
                sxx += (double)x * x;
                syy += (double)y * y;
                sxy += (double)x * y;
            }
        // Without blue there is nothing to average, and the divisions below would give NaN.
        if (n == 0) return 0f;
        // With cxx 100, cyy 25 and cxy 0 the result is half of atan2(0, 75), which is 0°. Turned a
        // quarter the spreads swap, and half of atan2(0, -75) gives 90°. An axis has no direction,
        // so results stay within -90° to 90° and a quarter turn may read as either sign.
        double mx = sx / n, my = sy / n, cxx = sxx / n - mx * mx, cyy = syy / n - my * my, cxy = sxy / n - mx * my;
        // The angle of the blob's main axis, in degrees (0 = lying along x).
        return (float)(0.5 * Math.Atan2(2 * cxy, cxx - cyy) * 180 / Math.PI);
    }

    /// <summary>
    /// One session runs through move, undo, turn, resize and two more undos. The move is undone
    /// before the turn so that the ring and corner positions from Find, measured on a centred
    /// artwork, still fit. A step added in between must leave the artwork where the next one
    /// expects it.
    /// </summary>
    [DisplayFact]
    public void Sticks_handles_the_ring_and_undo_edit_the_artwork_while_the_pumpkin_stays()
    {
        Assert.True(WindowSession.Available, "Xvfb, xdotool and ImageMagick are needed.");
        Directory.CreateDirectory(s_shots);
        string art = _dir["art.png"];
        PumpkinSurfaceWindowTests.WriteArtwork(art);
        // The headless host is disposed when Find returns, so it is gone before the window starts.
        var layout = Find(art);
        string data = _dir["data"];
        WriteData(data);
        string Shot(string name) => Path.Combine(s_shots, "pumpkin-artwork-" + name + ".png");

        using var window = WindowSession.Start("--data", data, "--set", "probeUrl=ftp://probe.test/", "--msaa", "0", "--open-pumpkin", "--open-image", art);
        try
        {
            // Opening the model and image can take minutes on a slow machine, hence the long
            // limit. Blue and orange must both show, so neither a bare pumpkin nor a lone image
            // passes.
            Assert.True(window.WaitUntil(() => PumpkinSurfaceWindowTests.Measure(window.Shot(Shot("opening"))) is { Blue: > 1500, Orange: > 400 },
                TimeSpan.FromSeconds(300)), "no artwork on a pumpkin appeared\n" + window.Log);
            Vector2 At(string name, float fx = 0.5f)
            {
                var r = layout.Rects[name];
                return new(r.Min.X + (r.Max.X - r.Min.X) * fx, (r.Min.Y + r.Max.Y) / 2f);
            }
            // Clicks once and then polls only the recorded page for up to 20 seconds. When the
            // expected page is already open, as with the Undo presses, it can return at once, so
            // those callers wait for the visible change themselves.
            bool PressUntil(string name, string page)
            {
                var p = At(name);
                window.Click(p.X, p.Y, 250);
                return window.WaitUntil(() => Breadcrumbs.LastControlsPage(data) == page, TimeSpan.FromSeconds(20));
            }
            // 300 pixels below the artwork's centre, well outside the measured box, which ends 110
            // pixels below it. Parking the pointer here keeps it and its hover effects out of the
            // shots.
            var idle = layout.Points["Centre"] + new Vector2(0f, 300f);
            void Rest()
            {
                window.MoveTo(idle.X, idle.Y);
                Thread.Sleep(400);
            }
            // Only round the pumpkin (the artwork shows only on it): the menu's buttons are blue and orange too.
            var centre = layout.Points["Centre"];
            // With the centre at (800, 450) the box runs from 675 to 925 across and from 340 to
            // 560 down. It has to hold the whole pumpkin, or the outline would be cut off at the
            // box's edge.
            var around = SKRectI.Create((int)(centre.X - 125f), (int)(centre.Y - 110f), 250, 220);
            // Measures only the cropped part, then shifts the boxes back to window positions: a
            // left edge of 10 in a crop starting at 675 becomes 685. The crop shares its pixels
            // with the frame, so the frame must stay alive until the measuring is done.
            PumpkinSurfaceWindowTests.Look Measure(SKBitmap frame)
            {
                using var part = new SKBitmap();
                Assert.True(frame.ExtractSubset(part, around));
                var look = PumpkinSurfaceWindowTests.Measure(part);
                SKRectI Shift(SKRectI r) => new(r.Left + around.Left, r.Top + around.Top, r.Right + around.Left, r.Bottom + around.Top);
                return look with { BlueBox = Shift(look.BlueBox), OrangeBox = Shift(look.OrangeBox) };
            }
            PumpkinSurfaceWindowTests.Look Still(string name)
            {
                Rest();
                using var still = window.Settled(name);
                ScreenPlaces.Save(still, Shot(name));
                return Measure(still);
            }

            // A picked artwork opens the Adjust tab on its Scale page; the warning stands over it until OK.
            Assert.True(PressUntil("OK", "SCALE"), "the artwork did not open the Scale page");
            Assert.True(PressUntil("Position", "POSITION"), "no Position page");
            // The baseline for the rest of the test: the move, its undo and the three checks on
            // the pumpkin's outline are compared with this shot.
            var start = Still("start");

            // The right stick moves the artwork to the right across the pumpkin; the pumpkin stays put.
            window.Xdo("keydown", "Right");
            // The key stays down while fresh shots are polled, so the move is judged by distance
            // and not by a fixed time, whatever the frame rate.
            bool pushed = window.WaitUntil(() => Middle(Measure(window.Shot(Shot("moving"))).BlueBox).X > Middle(start.BlueBox).X + 25f,
                TimeSpan.FromSeconds(60));
            // Released before the assertion, so a timed-out wait doesn't leave the key held down.
            window.Xdo("keyup", "Right");
            Assert.True(pushed, "the stick did not move the artwork");
            var moved = Still("moved");
            Assert.True(Middle(moved.BlueBox).X > Middle(start.BlueBox).X + 15f, $"the stick did not move the artwork: {start.BlueBox} → {moved.BlueBox}");
            // The artwork hides different parts of the orange as it moves, so the orange box alone
            // could change. The union with the blue box stays put as long as the pumpkin does.
            Assert.True(Vector2.Distance(Middle(Outline(moved)), Middle(Outline(start))) < 12f, $"the pumpkin moved: {Outline(start)} → {Outline(moved)}");

            // Undo puts the artwork back.
            Assert.True(PressUntil(StencilTemplates.UndoButtonName, "POSITION"));
            // Starts with a value because the lambda below assigns it, and the failure message
            // then shows the last shot measured.
            PumpkinSurfaceWindowTests.Look undone = moved;
            Assert.True(window.WaitUntil(() => Math.Abs(Middle((undone = Still("move-undone")).BlueBox).X - Middle(start.BlueBox).X) < 8f, TimeSpan.FromSeconds(20)),
                $"Undo did not bring the artwork back: {start.BlueBox} → {undone.BlueBox}");

            // The Z ring on the artwork turns it a quarter round (it snaps at 90 on the way); the pumpkin stays.
            Assert.True(PressUntil("Rotation", "ROTATION"), "no Rotation page");
            var before = Still("rotation-page");
            float tiltBefore;
            // Taken while the pointer is still parked from the shot before. Tilt reads the full
            // frame, which is why it gets the box in window positions.
            using (var frame = window.Settled("rotation-tilt")) tiltBefore = Tilt(frame, around);
            var from = layout.Points["Ring 15"];
            window.MoveTo(from.X, from.Y);
            Thread.Sleep(400);
            window.Press();
            // The press was at 15°, and these six points run from 30° to 105°, so the pointer
            // sweeps exactly 90° round the ring. The pauses let the window see the points on the
            // way; a single jump would not follow the ring.
            foreach (var p in Enumerable.Range(2, 6).Select(i => layout.Points["Ring " + (i * 15)]))
            {
                window.MoveTo(p.X, p.Y);
                Thread.Sleep(120);
            }
            Thread.Sleep(800);
            window.Release();
            var turned = Still("ring-turned");
            float tiltAfter;
            using (var frame = window.Settled("ring-turned-tilt")) tiltAfter = Tilt(frame, around);
            output.WriteLine($"tilt {tiltBefore:0.#}° → {tiltAfter:0.#}°; blue {before.BlueBox} → {turned.BlueBox}");
            // Taking the absolute value twice accepts both signs of a quarter turn: from 0° to
            // -88° gives 88, which is 2 away from 90 and passes.
            Assert.True(Math.Abs(Math.Abs(tiltAfter - tiltBefore) - 90f) < 20f, $"the ring did not turn the artwork a quarter: {tiltBefore} → {tiltAfter}");
            Assert.True(Vector2.Distance(Middle(Outline(turned)), Middle(Outline(start))) < 12f, $"the pumpkin moved: {Outline(start)} → {Outline(turned)}");

            // A corner handle (on the turned corner) dragged outwards grows the artwork; the pumpkin's outline stays.
            Assert.True(PressUntil("Scale", "SCALE"), "no Scale page");
            // Size baseline with the turn applied and the move undone. The drag must exceed its
            // blue count by 30%, and the undo must come back to within 12% of it.
            var handles = Still("scale-page");
            var corner = layout.Points["Turned TopRight"];
            var outside = layout.Points["Turned Outside TopRight"];
            window.Drag(corner.X, corner.Y, outside.X, outside.Y, steps: 10);
            PumpkinSurfaceWindowTests.Look grown = handles;
            Assert.True(window.WaitUntil(() => (grown = Still("handle-dragged")).Blue > handles.Blue * 1.3, TimeSpan.FromSeconds(20)),
                $"the handle drag did not grow the artwork: {handles.Blue} → {grown.Blue} pixels");
            // The width is checked as well as the middle, because a pumpkin growing evenly about
            // its centre would leave the middle unchanged.
            Assert.True(Vector2.Distance(Middle(Outline(grown)), Middle(Outline(start))) < 12f && Math.Abs(Width(Outline(grown)) - Width(Outline(start))) < 12f,
                $"the pumpkin changed: {Outline(start)} → {Outline(grown)}");

            // Undo steps back through the resize, then the turn.
            Assert.True(PressUntil(StencilTemplates.UndoButtonName, "SCALE"));
            PumpkinSurfaceWindowTests.Look back = grown;
            Assert.True(window.WaitUntil(() => Math.Abs((back = Still("resize-undone")).Blue - handles.Blue) < handles.Blue * 0.12, TimeSpan.FromSeconds(20)),
                $"Undo did not bring the size back: {handles.Blue} → {back.Blue} pixels");
            // The second Undo reverts the turn, yet the page expected is still Scale, as undoing
            // doesn't lead back to the page where the change was made.
            Assert.True(PressUntil(StencilTemplates.UndoButtonName, "SCALE"));
            float tiltBack = tiltAfter;
            Assert.True(window.WaitUntil(() =>
            {
                // Called for parking the pointer and waiting until the picture is still; the
                // measured look isn't needed, as the tilt comes from the shot that follows.
                Still("turn-undone");
                using var frame = window.Shot(Shot("turn-undone-tilt"));
                return Math.Abs((tiltBack = Tilt(frame, around)) - tiltBefore) < 15f;
            }, TimeSpan.FromSeconds(20)), $"Undo did not turn the artwork back: {tiltBefore} → {tiltBack}");
        }
        finally
        {
            output.WriteLine(window.Log);
        }
    }

    [DisplayFact]
    public void Holding_larger_with_the_stencil_chosen_grows_the_artwork_and_leaves_the_pumpkins_outline()
    {
        Assert.True(WindowSession.Available, "Xvfb, xdotool and ImageMagick are needed.");
        Directory.CreateDirectory(s_shots);
        string art = _dir["art.png"];
        PumpkinSurfaceWindowTests.WriteArtwork(art);
        var layout = Find(art);
        string data = _dir["data"];
        WriteData(data);
        // The extra "larger-" in the name keeps these shots from overwriting those of the other
        // test in the shared folder.
        string Shot(string name) => Path.Combine(s_shots, "pumpkin-artwork-larger-" + name + ".png");

        using var window = WindowSession.Start("--data", data, "--set", "probeUrl=ftp://probe.test/", "--msaa", "0", "--open-pumpkin", "--open-image", art);
        try
        {
            Assert.True(window.WaitUntil(() => PumpkinSurfaceWindowTests.Measure(window.Shot(Shot("opening"))) is { Blue: > 1500, Orange: > 400 },
                TimeSpan.FromSeconds(300)), "no artwork on a pumpkin appeared\n" + window.Log);
            Vector2 At(string name)
            {
                var r = layout.Rects[name];
                return (r.Min + r.Max) / 2f;
            }
            var ok = At("OK");
            window.Click(ok.X, ok.Y, 250);
            Assert.True(window.WaitUntil(() => Breadcrumbs.LastControlsPage(data) == "SCALE", TimeSpan.FromSeconds(20)), "no Scale page");
            var centre = layout.Points["Centre"];
            var around = SKRectI.Create((int)(centre.X - 125f), (int)(centre.Y - 110f), 250, 220);
            var idle = centre + new Vector2(0f, 300f);
            // Boxes stay relative to the crop here, which is enough because only widths, heights
            // and blue counts are compared, all from the same crop.
            PumpkinSurfaceWindowTests.Look Still(string name)
            {
                window.MoveTo(idle.X, idle.Y);
                Thread.Sleep(400);
                using var still = window.Settled(name);
                ScreenPlaces.Save(still, Shot(name));
                using var part = new SKBitmap();
                Assert.True(still.ExtractSubset(part, around));
                return PumpkinSurfaceWindowTests.Measure(part);
            }
            var start = Still("start");

            // Held until the artwork has clearly grown (the step is per frame, so a slow window just takes longer).
            var larger = At("Larger");
            window.MoveTo(larger.X, larger.Y);
            Thread.Sleep(300);
            window.Press();
            bool grew;
            try
            {
                // With 3000 blue at the start, holding ends once a shot shows more than 3600. A
                // crop that can't be taken counts as not grown yet, and the wait goes on.
                grew = window.WaitUntil(() =>
                {
                    using var frame = window.Shot(Shot("holding"));
                    using var part = new SKBitmap();
                    return frame.ExtractSubset(part, around) && PumpkinSurfaceWindowTests.Measure(part).Blue > start.Blue * 1.2;
                }, TimeSpan.FromSeconds(90));
            }
            finally
            {
                // In a finally block so that the mouse button comes up even when taking or
                // measuring a shot throws.
                window.Release();
            }
            Assert.True(grew, "holding Larger did not grow the artwork");
            var grown = Still("grown");
            output.WriteLine($"outline {Outline(start)} → {Outline(grown)}; artwork {start.Blue} → {grown.Blue} pixels");
            // Only 5 pixels are allowed, since the pumpkin must keep its size while the artwork on
            // it grows by at least a fifth.
            Assert.True(Math.Abs(Width(Outline(grown)) - Width(Outline(start))) <= 5f && Math.Abs(Outline(grown).Height - Outline(start).Height) <= 5f,
                $"the pumpkin changed size: {Outline(start)} → {Outline(grown)}");

            // One Undo takes the whole hold back.
            var undo = At(StencilTemplates.UndoButtonName);
            window.Click(undo.X, undo.Y, 250);
            PumpkinSurfaceWindowTests.Look back = grown;
            // A single click has to bring the count back to within 8% of the start, for 3000
            // between 2760 and 3240. If the hold were recorded as many small steps, one Undo would
            // fall short and the wait would run out.
            Assert.True(window.WaitUntil(() => Math.Abs((back = Still("undone")).Blue - start.Blue) < start.Blue * 0.08, TimeSpan.FromSeconds(20)),
                $"one Undo did not take the hold back: {start.Blue} → {grown.Blue} → {back.Blue} pixels");
        }
        finally
        {
            output.WriteLine(window.Log);
        }
    }

    public void Dispose() => _dir.Dispose();
}
