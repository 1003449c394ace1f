/*
 * Runs the program in a real window and judges it by its screenshots and its log. The overlay test
 * needs only the shots: it counts strongly coloured dots near the middle and in a far corner. The
 * highlight test first lays out the same scene headless, takes the labels' world corners from it
 * and projects them to window pixels, then looks, hovers and presses a key at those places. The
 * projections use the start head pose, so the view must not turn before the checks. Both tests
 * work in a temporary folder that Dispose clears.
 */
using System.Numerics;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Scene;
using Lumaquill.Spatial;
using Lumaquill.Testing;
using SkiaSharp;
using Xunit.Abstractions;

namespace Lumaquill.Desktop.Tests;

public sealed class RaycastOverlayWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-raycast-overlay-").FullName;

    // The overlay's dots run from red (near) through green to blue (far); the room and the home screen hold no vivid green or blue.
    private static bool Dot(SKColor c)
    {
        int max = Math.Max(c.Red, Math.Max(c.Green, c.Blue)), min = Math.Min(c.Red, Math.Min(c.Green, c.Blue));
        // A wide channel spread alone would also take red, so green or blue must beat it: (0, 200,
        // 40) counts, while (255, 0, 0) has a spread of 255 and still fails. The nearest, red dots
        // are therefore left out of the count.
        return max - min > 150 && (c.Green > c.Red || c.Blue > c.Red);
    }

    private static int Dots(SKBitmap frame, SKRectI area)
    {
        int n = 0;
        for (int y = area.Top; y < area.Bottom; y += 2)
            for (int x = area.Left; x < area.Right; x += 2)
                if (Dot(frame.GetPixel(x, y))) n++;
        // One pixel in four is sampled, so the hits are scaled back to an estimate of the full
        // area: 251 hits give 1004, just past the 1000 the test waits for.
        return n * 4;
    }

    [InteractiveFact]
    public void The_raycast_overlay_paints_the_room_seen_through_the_middle_of_the_view()
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        using var window = WindowSession.Start("--data", data, "--set", "probeUrl=ftp://probe.test/", "--msaa", "0", "--set", "raycastOverlay=true");
        // Left of the middle, where the home screen's panels leave the room in view.
        var middle = new SKRectI(WindowSession.Width / 2 - 500, WindowSession.Height / 2 - 200, WindowSession.Width / 2 - 200, WindowSession.Height / 2 + 200);
        string shot = Path.Combine(_dir, "overlay.png");
        window.WaitFor(() =>
        {
            using var frame = window.Shot(shot);
            return Dots(frame, middle) > 1000;
        }, WindowSession.StateGuard, "the overlay's dots");
        using var settled = window.Settled(shot);
        output.WriteLine($"{shot}: {Dots(settled, middle)} dot pixels in the middle");
        // Far corners lie outside the disc of rays.
        Assert.True(Dots(settled, new SKRectI(0, 0, 120, 80)) < 200, "dots outside the disc of rays");
    }

    [InteractiveFact]
    public void A_room_surface_highlight_lights_up_under_the_ray_and_reports_its_point_when_activated()
    {
        // Where the table top's label lies, from the same scene built headless.
        Vector3[] corners;
        string name;
        List<(string Name, Vector3[] Corners, bool Level)> labels;
        // The host is disposed at the end of this block, before the window starts, so only names,
        // corners and flags are carried out of it.
        using (var host = ScreenPlaces.Returning(Path.Combine(_dir, "layout")))
        {
            // Set before the scene loads; the window gets the same setting through --set, so both
            // show the highlights.
            AppSettings.Current.Set(SettingKeys.RoomSurfaceHighlights, "true");
            SceneConfiguration.LoadFirstScene(host.Runtime);
            var spawner = GameObject.FindObjectOfType<RoomSurfaceHighlights>()!;
            host.StepUntil(() => spawner.Highlights.Count > 0, maxFrames: 400);
            host.StepFrames(2);
            var tables = SimulatedRoom.Of(host.Runtime).Room!.Anchors.Where(a => a.Label == SceneLabels.Table).Select(a => a.GameObject.Name).ToHashSet();
            // The table ahead, not the pumpkin's stand to the right.
            var table = spawner.Highlights.Where(h => tables.Contains(h.labelTMP!.Text)).MinBy(h => MathF.Abs(h.Transform.Position.X))!;
            name = table.labelTMP!.Text;
            corners = table._labelRoot!.RectTransform!.GetWorldCorners();
            // A forward axis with more than 0.7 of its length along Y lies within about 45° of
            // vertical, which marks floors, ceilings and tops as level.
            labels = spawner.Highlights.Select(h => (h.labelTMP!.Text, h._labelRoot!.RectTransform!.GetWorldCorners(), MathF.Abs(h.Transform.Forward.Y) > 0.7f)).ToList();
        }
        var screen = new Vector2(WindowSession.Width, WindowSession.Height);
        var points = corners.Select(c => DesktopControls.WorldToScreen(SimulatedHeadset.StartHeadPose, c, screen, 60f)!.Value).ToArray();
        var at = new Vector2(points.Average(p => p.X), points.Average(p => p.Y));
        // The 30 pixel margin lets the hover check see changes around the label as well as on it.
        var around = new SKRectI((int)points.Min(p => p.X) - 30, (int)points.Min(p => p.Y) - 30, (int)points.Max(p => p.X) + 30, (int)points.Max(p => p.Y) + 30);

        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // Written before the start, so that the window skips the tutorial as the headless layout
        // does.
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{ "CompletedTutorial": { "type": "string", "value": "true" } }""");
        using var window = WindowSession.Start("--data", data, "--set", "probeUrl=ftp://probe.test/", "--msaa", "0", "--set", "roomSurfaceHighlights=true");
        // The pointer is parked near the corner so that the reference shot is taken with it away
        // from the table's label.
        window.MoveTo(20f, 20f);
        string shots = ScreenPlaces.Shots("room-surfaces");
        using var before = window.Settled(Path.Combine(shots, "highlights.png"));
        // Each surface's label stands on it where it is in view: the walls', the ceiling's and the table's show; a
        // floor's, a ceiling's or a top's stands upright facing the viewer, as tall for its width as the label is.
        var slanted = new List<string>();
        static bool LabelColour(SKColor c) => c.Red < 70 && c.Green < 70 && c.Blue < 85 && c.Blue >= c.Red;
        var shown = new List<string>();
        foreach (var (label, at4, level) in labels)
        {
            var p = at4.Select(c => DesktopControls.WorldToScreen(SimulatedHeadset.StartHeadPose, c, screen, 60f)).ToArray();
            if (p.Any(q => q is null)) continue;
            int l = (int)p.Min(q => q!.Value.X), r = (int)p.Max(q => q!.Value.X), t = (int)p.Min(q => q!.Value.Y), b = (int)p.Max(q => q!.Value.Y);
            // A label partly outside the window is skipped, since its measured shape would be cut;
            // this also keeps the pixel reads below inside the shot.
            if (l < 0 || t < 0 || r >= WindowSession.Width || b >= WindowSession.Height) continue;
            // The limits start inverted, so the first matching pixel sets all four.
            int n = 0, il = int.MaxValue, ir = -1, it = int.MaxValue, ib = -1;
            for (int y = t; y <= b; y++)
                for (int x = l; x <= r; x++)
                    if (LabelColour(before.GetPixel(x, y)))
                    {
                        n++;
                        (il, ir, it, ib) = (Math.Min(il, x), Math.Max(ir, x), Math.Min(it, y), Math.Max(ib, y));
                    }
            // Too few label pixels means it is hidden or not drawn. Skipping it is no failure in
            // itself, but the count of at least four below stops the test from passing on nothing.
            if (n < 20) continue;
            shown.Add(label);
            // Both limits are inclusive, hence the + 1. A level label of 120 × 30 px gives 0.25
            // and passes; 120 × 18 px gives 0.15 and is reported as slanted.
            float ratio = (ib - it + 1f) / (ir - il + 1f);
            output.WriteLine($"{label}: {ir - il + 1} × {ib - it + 1} px{(level ? " (level surface)" : "")}");
            if (level && ratio < 0.18f) slanted.Add($"{label} ({ir - il + 1} × {ib - it + 1} px)");
        }
        output.WriteLine("labels shown: " + string.Join(", ", shown));
        Assert.True(slanted.Count == 0, "seen at a slant: " + string.Join(", ", slanted));
        Assert.True(shown.Count >= 4, "only these surfaces' labels show: " + string.Join(", ", shown));
        window.MoveTo(at.X, at.Y);
        window.WaitFor(() =>
        {
            using var frame = window.Shot(Path.Combine(shots, "hovered.png"));
            return Frames.ChangedPixels(before, frame, around, step: 2) > 40;
        }, WindowSession.StateGuard, "the table's highlight to light up under the ray");
        // Only the wait for a steady picture and the saved shot matter here, so the bitmap is
        // dropped at once.
        window.Settled(Path.Combine(shots, "hovered.png")).Dispose();
        output.WriteLine($"{Path.Combine(shots, "hovered.png")}: label {name} at {at}");

        window.KeyTap("f");
        // The surface's name is part of the text, so a point reported for another surface does not
        // satisfy the wait.
        string said = RoomSurfaceHighlights.LogPrefix + name + ": point (";
        window.WaitFor(() => window.Log.Contains(said, StringComparison.Ordinal), WindowSession.StateGuard, "the surface point in the log");
        // This must follow the wait: were the text absent, IndexOf would give -1 and the slice
        // would throw.
        string line = window.Log[window.Log.IndexOf(said, StringComparison.Ordinal)..].Split('\n')[0];
        output.WriteLine(line);
        // The table top faces straight up.
        Assert.Contains("surface normal (0.00, 1.00, 0.00)", line, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        try
        {
            // Any non-empty value keeps the folder, and with it overlay.png; the room-surfaces
            // shots lie under the test output and stay either way. An IOException while deleting
            // does not fail the test.
            if (Environment.GetEnvironmentVariable("LUMAQUILL_KEEP_SHOTS") is not { Length: > 0 }) Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
