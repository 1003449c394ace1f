using System.Numerics;
using System.Text.Json.Nodes;
using Lumaquill.Configuration;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Headset;
using Lumaquill.Scene;
using Lumaquill.Stencils;
using Lumaquill.Testing;
using SkiaSharp;
using Xunit.Abstractions;
using static Lumaquill.Desktop.Tests.ScreenPlaces;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// Surface placement and pins in the window: the stencil goes onto the far wall where the cursor points, and the
/// user walks up to it to set its pins, then opens Draw.
/// </summary>
public sealed class PinsWindowTests(ITestOutputHelper output) : IDisposable
{
    private static readonly string s_shots = Path.Combine(AppContext.BaseDirectory, "window-shots", "pins");
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-pins-").FullName;

    // The world corners of the menu's controls, from the same scene built headless with the same image: the menu
    // stays where it first stood, so the head pose of the moment says where they are on screen.
    private Dictionary<string, Vector3[]> MenuCorners(string image)
    {
        using var host = Returning(Path.Combine(_dir, "layout-data"));
        LayOut(host);
        var menu = OpenMenu(host, image, out _);
        host.StepFrames(3);
        return WorldCorners(menu.GetComponentsInChildren<RectTransform>(includeInactive: true));
    }

    private static (int Count, Vector2 Centre, float Aspect) Magenta(SKBitmap frame)
    {
        int count = 0;
        long sx = 0, sy = 0;
        int minX = int.MaxValue, maxX = 0, minY = int.MaxValue, maxY = 0;
        for (int y = 0; y < frame.Height; y += 4)
            for (int x = 0; x < frame.Width; x += 4)
            {
                var c = frame.GetPixel(x, y);
                if (c.Red > 200 && c.Green < 80 && c.Blue > 200)
                {
                    count++;
                    sx += x;
                    sy += y;
                    (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
                }
            }
        return count == 0 ? (0, Vector2.Zero, 0f) : (count, new Vector2((float)sx / count, (float)sy / count), (maxX - minX + 4f) / (maxY - minY + 4f));
    }

    private static string LastPage(string data)
    {
        var file = Path.Combine(data, "crash_breadcrumbs.log");
        if (!File.Exists(file)) return "";
        string text;
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            text = new StreamReader(stream).ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
        const string marker = "controls page ";
        var last = text.Split('\n').LastOrDefault(l => l.Contains(marker, StringComparison.Ordinal));
        if (last is null) return "";
        var page = last[(last.IndexOf(marker, StringComparison.Ordinal) + marker.Length)..];
        int end = page.IndexOfAny(['|', '\t', ' ', '\r']);
        return end < 0 ? page : page[..end];
    }

    // The pins the stencil's saved record names (0 until the pins flow has stored them).
    private static int SavedPins(string data)
    {
        var folder = Path.Combine(data, "StencilTextureCache", "RecentlyUsedStencils");
        if (!Directory.Exists(folder)) return 0;
        foreach (var file in Directory.EnumerateFiles(folder, "*.json"))
        {
            try
            {
                if (JsonNode.Parse(File.ReadAllText(file))?["savedAnchors"] is JsonArray pins) return pins.Count;
            }
            catch (Exception ex) when (ex is IOException or System.Text.Json.JsonException)
            {
                // Being replaced: the next poll reads it.
            }
        }
        return 0;
    }

    // Orange-red pulsing highlights or their placed green, on the wall around the stencil.
    private static int HighlightPixels(SKBitmap frame, Func<SKColor, bool> colour, SKRectI area)
    {
        int n = 0;
        for (int y = area.Top; y < area.Bottom; y += 2)
            for (int x = area.Left; x < area.Right; x += 2)
                if (colour(frame.GetPixel(x, y))) n++;
        return n;
    }

    [InteractiveFact]
    public void Placing_on_the_wall_and_walking_up_to_it_sets_every_pin_then_done_opens_draw()
    {
        Directory.CreateDirectory(s_shots);
        string image = Path.Combine(_dir, "magenta.png");
        WriteImage(image, new SKColor(255, 0, 255));
        var menu = MenuCorners(image);
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{ "CompletedTutorial": { "type": "string", "value": "true" } }""");

        // Colours, boxes and pin highlights are judged, not edges: multisampling off spares the software renderer.
        using var window = WindowSession.StartIn(s_shots, ["--data", data, "--set", "probeUrl=ftp://probe.test/", "--msaa", "0", "--open-image", image]);
        try
        {
            Assert.True(window.WaitUntil(() => Magenta(window.Shot("start")).Count > 2000, TimeSpan.FromSeconds(120)), "no stencil appeared");
            window.Settled("menu-shown").Dispose();
            void Press(string name, string page)
            {
                var p = OnScreen(menu[name], Head(window));
                window.Click(p.X, p.Y);
                Assert.True(window.WaitUntil(() => LastPage(data) == page, TimeSpan.FromSeconds(60)), $"{name} did not open {page} (page {LastPage(data)})");
            }
            Press("OK", "FREE_PLACE");
            Press("Surface", "SCENE_PLACEMENT");

            // The far wall right of the stencil: the cursor follows the room, and a click puts the stencil there.
            var near = Magenta(window.Shot("before-placing"));
            window.MoveTo(1065, 400);
            window.Settled("cursor-on-wall").Dispose();
            window.Click(1065, 400);
            var placed = near;
            Assert.True(window.WaitUntil(() => (placed = Magenta(window.Shot("placed-on-wall"))).Count is > 50 && placed.Count < near.Count / 4, TimeSpan.FromSeconds(60)),
                $"the stencil did not go onto the wall ({near.Count} → {placed.Count} magenta samples)");
            // Upright on the wall, facing the room (the image's 2 : 1), centred on where the cursor was.
            Assert.InRange(placed.Centre.X, 1025, 1105);
            Assert.InRange(placed.Centre.Y, 360, 440);
            Assert.InRange(placed.Aspect, 1.7f, 2.4f);

            Press("Pins", "ANCHOR");
            window.Settled("pins-page");
            var start = OnScreen(menu["Start Pins"], Head(window));
            window.Click(start.X, start.Y);
            var wall = new SKRectI(900, 300, 1230, 500);
            static bool Pulsing(SKColor c) => c.Red > 200 && c.Green > 60 && c.Green < 200 && c.Blue < 170;
            SKBitmap started = placed.Count > 0 ? window.Shot("pins-started") : null!;
            Assert.True(window.WaitUntil(() => HighlightPixels(started = window.Shot("pins-started"), Pulsing, wall) > 10, TimeSpan.FromSeconds(60)),
                "no pulsing highlights on the stencil");
            Assert.Equal(0, SavedPins(data));

            // Walk ahead and to the right, up to the stencil, until every pin is set (within 3 m of each point).
            window.KeyDown("w");
            window.KeyDown("d");
            try
            {
                Assert.True(window.WaitUntil(() => SavedPins(data) == 5 || Head(window).Position is { X: > 1.5f, Z: > 1.2f }, TimeSpan.FromSeconds(90)),
                    "the walk did not get near");
            }
            finally
            {
                window.KeyUp("d");
                window.KeyUp("w");
            }
            Assert.True(window.WaitUntil(() => SavedPins(data) == 5, TimeSpan.FromSeconds(90)), $"the five pins were not stored ({SavedPins(data)})");
            window.Settled("all-pins-set").Dispose();

            // Back to where the menu is in view; "Done" opens Draw.
            foreach (var (key, back) in new (string, Func<Pose, bool>)[] { ("s", h => h.Position.Z < 0.05f), ("a", h => h.Position.X < 0.05f) })
            {
                window.KeyDown(key);
                try
                {
                    Assert.True(window.WaitUntil(() => back(Head(window)), TimeSpan.FromSeconds(90)), $"the walk back ({key}) did not end");
                }
                finally
                {
                    window.KeyUp(key);
                }
            }
            window.Settled("back-at-the-menu").Dispose();
            var done = OnScreen(menu["Pins Done"], Head(window));
            window.Click(done.X, done.Y);
            Assert.True(window.WaitUntil(() => LastPage(data) == "DRAW", TimeSpan.FromSeconds(60)), $"Done did not open Draw (page {LastPage(data)})");
            window.Settled("draw-after-pins").Dispose();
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
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
