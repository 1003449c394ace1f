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
/// The pumpkin tag setup screen in the window, through the developer road: it stands in front of the user with its
/// picture, link and tag sizes; a click on "50 mm" makes it the chosen size and the last one stays the only one on.
/// </summary>
public sealed class PumpkinScreenWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder _dir = new("lumaquill-pumpkin-screen-");
    private static readonly string s_shots = Path.Combine(AppContext.BaseDirectory, "window-shots");

    private const string Preferences = """{ "CompletedTutorial": { "type": "string", "value": "true" }, "HasSeenAdjustScreen": { "type": "string", "value": "True" }, "Handedness": { "type": "string", "value": "Right" } }""";

    // Where the tag sizes and the grab handle land on screen, found by taking the same steps in the same scene headless.
    private Dictionary<string, Vector2> Find(string screen = "tag-setup")
    {
        string data = _dir["layout"];
        Directory.CreateDirectory(data);
        using var host = ScreenPlaces.Returning(data, rightHanded: true);
        var scene = SceneConfiguration.LoadFirstScene(host.Runtime);
        var entry = DeveloperPumpkinScreen.Install(screen);
        host.StepUntil(() => entry.Shown is not null, maxFrames: 2000);
        host.StepFrames(10);
        var at = new Dictionary<string, Vector2>();
        foreach (var rt in entry.Shown!.GetComponentsInChildren<RectTransform>())
        {
            if (rt.GameObject.GetComponent<Toggle>() is null && rt.GameObject.GetComponent<Button>() is null
                && rt.GameObject.Name is not (PumpkinScanPanel.TagAttachmentMediaName or PumpkinScanPanel.MoveHandleName))
                continue;
            var box = ScreenPlaces.OnScreen(rt);
            at[rt.GameObject.Name] = ScreenPlaces.Centre(rt);
            at[rt.GameObject.Name + " width"] = new Vector2(box.Max.X - box.Min.X, 0f);
        }
        return at;
    }

    private static bool IsPrimary(SKColor c) => c.Blue > 170 && c.Red < 90 && c.Green is > 100 and < 180;

    private static bool IsOrange(SKColor c) => c.Red > 180 && c.Green is > 80 and < 150 && c.Blue < 80;

    /// <summary>Share of the pixels in a band at a toggle's left end (beside its label) that are the primary blue.</summary>
    private static double Blue(SKBitmap frame, Vector2 centre, float width)
    {
        int n = 0, blue = 0;
        int x0 = (int)(centre.X - width * 0.45f), x1 = (int)(centre.X - width * 0.3f);
        for (int y = (int)centre.Y - 3; y <= (int)centre.Y + 3; y++)
            for (int x = x0; x <= x1; x++)
            {
                n++;
                if (IsPrimary(frame.GetPixel(x, y))) blue++;
            }
        return n == 0 ? 0 : blue / (double)n;
    }

    /// <summary>Centre and count of the panel's dark grey background pixels (sampled every other pixel).</summary>
    private static (Vector2 Centre, int Count) PanelAt(SKBitmap frame)
    {
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < frame.Height; y += 2)
            for (int x = 0; x < frame.Width; x += 2)
            {
                var c = frame.GetPixel(x, y);
                if (c.Red is < 36 or > 56 || Math.Abs(c.Red - c.Green) > 4 || Math.Abs(c.Green - c.Blue) > 4) continue;
                sx += x;
                sy += y;
                n++;
            }
        return n == 0 ? (new Vector2(-1f), 0) : (new Vector2((float)(sx / n), (float)(sy / n)), n);
    }

    private static int Count(SKBitmap frame, Func<SKColor, bool> colour)
    {
        int n = 0;
        for (int y = 0; y < frame.Height; y += 2)
            for (int x = 0; x < frame.Width; x += 2)
                if (colour(frame.GetPixel(x, y))) n++;
        return n;
    }

    private WindowSession Show(string screen, string? room = null)
    {
        Directory.CreateDirectory(s_shots);
        string data = _dir["data-" + screen];
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), Preferences);
        if (room is not null) File.WriteAllText(Path.Combine(data, "room.json"), room);
        var window = WindowSession.Start("--data", data, "--set", "probeUrl=ftp://probe.test/", "--pumpkin-screen", screen, "--msaa", "0");
        window.WaitFor(() => window.Log.Contains("[PumpkinScreen] showing " + screen, StringComparison.Ordinal), TimeSpan.FromSeconds(120), "the " + screen + " screen to show");
        return window;
    }

    [InteractiveTheory]
    [InlineData("scan-complete")]
    [InlineData("tutorial")]
    public void The_scan_complete_screen_and_the_tutorial_with_its_poster_stand_in_front(string screen)
    {
        Assert.True(WindowSession.Available, "Xvfb, xdotool and ImageMagick are needed.");
        using var window = Show(screen);
        try
        {
            using var shown = window.Settled(screen);
            Save(shown, screen);
            var (centre, panel) = PanelAt(shown);
            Assert.True(panel > 5000, $"no panel in view ({panel} panel samples)");
            Assert.InRange(centre.X, WindowSession.Width * 0.4f, WindowSession.Width * 0.6f);
            // Its primary button ("View models", "Got it").
            Assert.True(Count(shown, IsPrimary) > 300, "the primary button is not drawn");
            if (screen == "tutorial")
            {
                // The poster's pumpkin inside the video frame, and no warning: there is no clip to fail.
                Assert.True(Count(shown, IsOrange) > 1500, "the tutorial shows no poster");
                Assert.DoesNotContain("[PumpkinTutorial]", window.Log, StringComparison.Ordinal);
            }
        }
        finally
        {
            output.WriteLine(window.Log);
        }
    }

    // A board across the room half a metre ahead: nearer than the panels, which are drawn over it as over any of the
    // passthrough room.
    private const string BoardRoom = """
        { "blocks": [ { "name": "Board", "min": [-2.0, 0.0, 0.5], "max": [2.0, 2.6, 0.55], "material": "paint", "colour": "#6E7F8C" } ] }
        """;

    [InteractiveTheory]
    [InlineData(-1)]
    [InlineData(1)]
    public void View_models_takes_one_click_at_either_edge_with_the_room_nearer_than_the_panel(int side)
    {
        Assert.True(WindowSession.Available, "Xvfb, xdotool and ImageMagick are needed.");
        var at = Find("scan-complete");
        using var window = Show("scan-complete", BoardRoom);
        try
        {
            using var shown = window.Settled("view-models");
            Save(shown, "view-models-behind-board");
            // A few pixels inside the button's edge: the ray must meet the button where the cursor is.
            var button = at["View models"];
            float x = button.X + side * (at["View models width"].X / 2f - 6f);
            window.Click(x, button.Y);
            Assert.True(window.WaitUntil(() => window.Log.Contains(PumpkinScanPanel.LibraryLogPrefix + "models=", StringComparison.Ordinal), TimeSpan.FromSeconds(60)),
                $"one click on View models at x {x:0} did not open the library");
            using var library = window.Settled("view-models-library");
            Save(library, "view-models-library-" + (side < 0 ? "left" : "right"));
        }
        finally
        {
            output.WriteLine(window.Log);
        }
    }

    [DisplayFact]
    public void The_tag_setup_moved_by_its_grip_stays_there_and_glides_back_in_front_after_a_head_turn()
    {
        Assert.True(WindowSession.Available, "Xvfb, xdotool and ImageMagick are needed.");
        var at = Find();
        using var window = Show("tag-setup");
        try
        {
            using var shown = window.Settled("follow-start");
            var start = PanelAt(shown).Centre;
            var grip = at[PumpkinScanPanel.MoveHandleName];

            // About 12 degrees to the right: inside the line-of-sight limit, so the new place is kept as it is.
            window.Drag(grip.X, grip.Y, grip.X + 150f, grip.Y, steps: 10);
            window.MoveTo(WindowSession.Width - 40f, 40f);
            using var moved = window.Settled("follow-moved");
            Save(moved, "moved-by-grip");
            var place = PanelAt(moved).Centre;
            Assert.True(place.X - start.X > 90f, $"the grip did not move the panel: {start} → {place}");
            // Well past the follower's wait and glide: it has not sprung back.
            Thread.Sleep(2500);
            using var later = window.Settled("follow-kept");
            var kept = PanelAt(later).Centre;
            Assert.True(Vector2.Distance(kept, place) < 30f, $"the panel did not keep its new place: {place} → {kept}");

            // A 40 degree turn of the head to the right: the panel is left behind, then glides back in front of the
            // new heading. The turn is given in one step, so it is whole before the follower's wait runs out however
            // slow the frames are: a turn given piece by piece lets the panel start gliding mid-turn and settle there.
            var before = ScreenPlaces.Head(window);
            window.DragBy(3, 200, 0, 1);
            // A step given while the captured cursor is put back can be lost, most on a busy machine; a turn short of
            // the follower's settle angle would leave the panel where it stands, so the turn is topped up to 35 degrees.
            for (int i = 0; i < 20 && MathF.Abs(YawDegrees(before, ScreenPlaces.Head(window))) < 35f; i++) window.DragBy(3, 20, 0, 1);
            output.WriteLine($"head turned {YawDegrees(before, ScreenPlaces.Head(window)):0.#} degrees");
            // Back in front is where it was kept, as seen from the turned head. A glide stops once the panel is near
            // its place, and a topped-up turn whose rest stays inside the follower's settle angle leaves it there, so
            // anywhere inside that angle is in front; left behind, the panel stands about 40 degrees from its place.
            Vector2 back = default;
            Assert.True(window.WaitUntil(() => ApartDegrees(back = PanelAt(window.Shot("follow-turned")).Centre, kept) < InFrontDegrees, TimeSpan.FromSeconds(60)),
                $"the panel did not glide back in front after the head turn: {kept} → {back} ({ApartDegrees(back, kept):0.#} degrees apart)");
            using var settled = window.Settled("follow-back");
            Save(settled, "back-after-turn");
            var rest = PanelAt(settled).Centre;
            output.WriteLine($"kept at {kept}, back at {rest}: {ApartDegrees(rest, kept):0.#} degrees apart");
            Assert.True(ApartDegrees(rest, kept) < InFrontDegrees, $"the panel did not stay in front after its glide: {kept} → {rest}");
        }
        finally
        {
            output.WriteLine(window.Log);
        }
    }

    // The scan-view follower's settle angle, with a little for the glide's own stop and for the panel's measure.
    private const float InFrontDegrees = 12f + 3f;

    // The angle between the lines of sight through two places on the screen (the window's 60 degree vertical view).
    private static float ApartDegrees(Vector2 a, Vector2 b)
    {
        float focal = WindowSession.Height / 2f / MathF.Tan(30f * MathF.PI / 180f);
        Vector3 Ray(Vector2 p) => Vector3.Normalize(new Vector3(p.X - WindowSession.Width / 2f, WindowSession.Height / 2f - p.Y, focal));
        return MathF.Acos(Math.Clamp(Vector3.Dot(Ray(a), Ray(b)), -1f, 1f)) * 180f / MathF.PI;
    }

    // How far the heading turned to the right from one head pose to another.
    private static float YawDegrees(Pose from, Pose to)
    {
        static float Heading(Pose p)
        {
            var f = Vector3.Transform(Vector3.UnitZ, p.Rotation);
            return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        }
        float d = Heading(to) - Heading(from);
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }

    private static void Save(SKBitmap bitmap, string name) => ScreenPlaces.Save(bitmap, Path.Combine(s_shots, "pumpkin-screen-" + name + ".png"));

    [DisplayFact]
    public void The_tag_setup_stands_in_front_and_a_click_chooses_the_50_mm_tag()
    {
        Assert.True(WindowSession.Available, "Xvfb, xdotool and ImageMagick are needed.");
        Directory.CreateDirectory(s_shots);
        var at = Find();
        string data = _dir["data"];
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), Preferences);
        using var window = WindowSession.Start("--data", data, "--set", "probeUrl=ftp://probe.test/", "--pumpkin-screen", "tag-setup", "--msaa", "0");
        try
        {
            window.WaitFor(() => window.Log.Contains("[PumpkinScreen] showing tag-setup", StringComparison.Ordinal), TimeSpan.FromSeconds(120), "the tag setup to show");
            using var shown = window.Settled("tag-setup");
            Save(shown, "tag-setup");
            float width = at["25 mm width"].X;
            Assert.True(Blue(shown, at["25 mm"], width) > 0.6, "25 mm is not the chosen size at first");
            Assert.True(Blue(shown, at["50 mm"], width) < 0.1, "50 mm looks chosen at first");
            // The tag-attachment picture shows its pumpkin.
            var picture = at[PumpkinScanPanel.TagAttachmentMediaName];
            int orange = 0;
            for (int y = (int)picture.Y; y < picture.Y + 40; y += 2)
                for (int x = (int)picture.X - 40; x < picture.X + 40; x += 2)
                    if (IsOrange(shown.GetPixel(x, y))) orange++;
            Assert.True(orange > 100, $"the tag-attachment picture shows no pumpkin ({orange} orange samples)");

            window.Click(at["50 mm"].X, at["50 mm"].Y);
            var band = new SKRectI((int)(at["25 mm"].X - width), (int)at["25 mm"].Y - 30, (int)(at["100 mm"].X + width), (int)at["25 mm"].Y + 30);
            using var chosen = window.ChangedFrom(shown, band, "tag-setup-50mm");
            Save(chosen, "tag-setup-50mm");
            Assert.True(Blue(chosen, at["50 mm"], width) > 0.6, "50 mm did not become the chosen size");
            Assert.True(Blue(chosen, at["25 mm"], width) < 0.1, "25 mm stayed chosen beside 50 mm");
            Assert.True(Blue(chosen, at["100 mm"], width) < 0.1, "100 mm looks chosen");
        }
        finally
        {
            output.WriteLine(window.Log);
        }
    }

    public void Dispose() => _dir.Dispose();
}
