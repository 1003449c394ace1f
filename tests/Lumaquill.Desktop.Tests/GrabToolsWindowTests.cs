using System.Numerics;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Headset;
using Lumaquill.Scene;
using Lumaquill.Stencils;
using Lumaquill.Testing;
using SkiaSharp;
using Xunit.Abstractions;

namespace Lumaquill.Desktop.Tests;

/// <summary>The resize handles, scale buttons, rotation rings and the menu's grab bar, driven in the real window.</summary>
public sealed class GrabToolsWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-grab-").FullName;
    private static readonly string s_shots = Path.Combine(AppContext.BaseDirectory, "window-shots");

    private sealed record Layout(Dictionary<string, (Vector2 Min, Vector2 Max)> Rects, Dictionary<string, Vector2> Points);

    // Where things land on screen, found by building the same scene headless with the same image.
    private Layout Find(string image)
    {
        using var host = ScreenPlaces.Returning(Path.Combine(_dir, "layout-data"));
        ScreenPlaces.LayOut(host);
        var menu = ScreenPlaces.OpenMenu(host, image, out var stencil);
        stencil.HandleControlsPageChanged(ControlsPageType.SCALE);
        host.StepFrames(20);
        var head = SimulatedHeadset.StartHeadPose;
        var screen = new Vector2(WindowSession.Width, WindowSession.Height);
        Vector2 Screen(Vector3 world) => DesktopControls.WorldToScreen(head, world, screen, 60f)!.Value;
        var rects = ScreenPlaces.Areas(menu.GetComponentsInChildren<RectTransform>(includeInactive: true));
        var result = new Dictionary<string, Vector2>();
        foreach (var r in stencil.RootObject!.GetComponentsInChildren<Resizer>())
            result[r.uiPosition.ToString()] = Screen(r.Transform.Position);
        var e = stencil.GetComponent<MeshRenderer>()!.LocalBounds.Extents;
        result["Outside TopRight"] = Screen(stencil.Transform.TransformPoint(new Vector3(1.5f * e.X, 1.4f * e.Y, 0f)));
        result["Centre"] = Screen(stencil.Transform.Position);
        // The Z ring's radius in the world: the ring mesh times the display's size.
        stencil.HandleControlsPageChanged(ControlsPageType.ROTATION);
        host.StepFrames(3);
        var display = stencil._rotationAxisDisplay!.Transform;
        float radius = StencilGizmos.RingRadius * display.LossyScale.X;
        var centre = display.Position;
        for (int a = 0; a <= 180; a += 15)
        {
            float r = a * MathF.PI / 180f;
            result["Ring " + a] = Screen(centre + stencil.RootObject.Transform.TransformDirection(new Vector3(MathF.Cos(r), MathF.Sin(r), 0f)) * radius);
        }
        return new Layout(rects, result);
    }

    // The stencil's pixels: count and bounding box.
    private static (int Count, float Width, float Height) Magenta(SKBitmap frame)
    {
        int count = 0, minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = 0; y < frame.Height; y += 2)
            for (int x = 0; x < frame.Width; x += 2)
            {
                var c = frame.GetPixel(x, y);
                if (c.Red > 200 && c.Green < 80 && c.Blue > 200)
                {
                    count++;
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                }
            }
        return count == 0 ? (0, 0f, 0f) : (count, maxX - minX, maxY - minY);
    }

    // Light grey to white pixels within a box around a point: a handle.
    private static int Whitish(SKBitmap frame, Vector2 at, int half = 30)
    {
        int n = 0;
        for (int y = (int)at.Y - half; y <= at.Y + half; y++)
            for (int x = (int)at.X - half; x <= at.X + half; x++)
            {
                if (x < 0 || y < 0 || x >= frame.Width || y >= frame.Height) continue;
                var c = frame.GetPixel(x, y);
                if (c.Red > 200 && c.Green > 200 && c.Blue > 200) n++;
            }
        return n;
    }

    // The controls panel's navy, as a centre.
    private static Vector2 Navy(SKBitmap frame)
    {
        long sx = 0, sy = 0, n = 0;
        for (int y = 0; y < frame.Height; y += 4)
            for (int x = 0; x < frame.Width; x += 4)
            {
                var c = frame.GetPixel(x, y);
                if (Math.Abs(c.Red - 28) < 10 && Math.Abs(c.Green - 36) < 10 && Math.Abs(c.Blue - 64) < 12)
                {
                    sx += x;
                    sy += y;
                    n++;
                }
            }
        return n == 0 ? Vector2.Zero : new Vector2((float)sx / n, (float)sy / n);
    }

    [DisplayFact]
    public void Handles_resize_scale_buttons_accelerate_reset_restores_rings_turn_and_the_grab_bar_moves_the_menu()
    {
        Assert.True(WindowSession.Available, "Xvfb, xdotool and ImageMagick are needed.");
        Directory.CreateDirectory(s_shots);
        string image = Path.Combine(_dir, "magenta.png");
        ScreenPlaces.WriteImage(image, new SKColor(255, 0, 255));
        var layout = Find(image);
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{ "CompletedTutorial": { "type": "string", "value": "true" }, "HasSeenAdjustScreen": { "type": "string", "value": "True" } }""");

        // Without multisampling the software renderer draws about three times as fast, which a loaded machine needs.
        using var window = WindowSession.Start("--data", data, "--set", "probeUrl=ftp://probe.test/", "--open-image", image, "--msaa", "0");
        try
        {
            string Shot(string name) => Path.Combine(s_shots, "grab-tools-" + name + ".png");
            Assert.True(window.WaitUntil(() => Magenta(window.Shot(Shot("start"))).Count > 2000, TimeSpan.FromSeconds(150)), "no stencil appeared\n" + window.Log);
            Thread.Sleep(1000);
            Vector2 At(string name, float fx = 0.5f)
            {
                var r = layout.Rects[name];
                return new(r.Min.X + (r.Max.X - r.Min.X) * fx, (r.Min.Y + r.Max.Y) / 2f);
            }
            bool PressUntil(string name, string page)
            {
                for (int attempt = 0; attempt < 3; attempt++)
                {
                    var p = At(name);
                    window.Click(p.X, p.Y, 250 + attempt * 700);
                    if (window.WaitUntil(() => Breadcrumbs.LastControlsPage(data) == page, TimeSpan.FromSeconds(6))) return true;
                }
                return false;
            }
            void Rest(Vector2 p)
            {
                window.Xdo("mousemove", ((int)p.X).ToString(), ((int)p.Y).ToString());
                Thread.Sleep(400);
            }
            Assert.True(PressUntil("OK", "FREE_PLACE"), "the markings warning did not close");
            Assert.True(PressUntil("Adjust", "POSITION"), "no Adjust tab");
            Assert.True(PressUntil("Scale", "SCALE"), "no Scale page");

            // The four handles show at the stencil's corners; the one under the ray grows.
            var idle = layout.Points["Centre"] + new Vector2(0f, 250f);
            Rest(idle);
            // Polled: a loaded machine draws the new page some frames after the page's breadcrumb.
            string[] corners = ["TopLeft", "TopRight", "BottomLeft", "BottomRight"];
            var handles = window.Shot(Shot("scale-page"));
            window.WaitUntil(() => corners.All(c => Whitish(handles = window.Shot(Shot("scale-page")), layout.Points[c]) > 40), TimeSpan.FromSeconds(30));
            foreach (var corner in corners)
                Assert.True(Whitish(handles, layout.Points[corner]) > 40, $"no handle at {corner} ({Whitish(handles, layout.Points[corner])})");
            var start = Magenta(handles);
            var topRight = layout.Points["TopRight"];
            int normal = Whitish(handles, topRight);
            Rest(topRight);
            Assert.True(window.WaitUntil(() => Whitish(window.Shot(Shot("handle-hover")), topRight) > normal * 1.1, TimeSpan.FromSeconds(10)),
                "the handle under the ray did not grow");

            // Dragged outwards, the corner takes the stencil with it.
            var outside = layout.Points["Outside TopRight"];
            window.Drag(topRight.X, topRight.Y, outside.X, outside.Y, steps: 10);
            Rest(idle);
            (int Count, float Width, float Height) grown = start;
            Assert.True(window.WaitUntil(() => (grown = Magenta(window.Shot(Shot("handle-dragged")))).Count > start.Count * 1.5, TimeSpan.FromSeconds(10)),
                $"the handle drag did not resize the stencil: {start} → {grown}");
            // Towards a point that would stretch it, the fresh stencil keeps its proportions: the lock starts on.
            float startRatio = start.Width / start.Height, grownRatio = grown.Width / grown.Height;
            Assert.True(MathF.Abs(grownRatio / startRatio - 1f) < 0.03f, $"the drag changed the proportions: {start} → {grown}");

            // Reset restores scale 1.
            Assert.True(PressUntil("Reset Size", "SCALE"));
            (int Count, float Width, float Height) reset = grown;
            Assert.True(window.WaitUntil(() => Math.Abs((reset = Magenta(window.Shot(Shot("reset")))).Count - start.Count) < start.Count * 0.08, TimeSpan.FromSeconds(10)),
                $"reset left the stencil at {reset}, it started at {start}");

            // Held +, the stencil grows, and faster the longer it is held: three times the hold grows it by more
            // than three times as much (in log terms). Heights are compared, as a big stencil outgrows the width.
            // The hold is counted in the program's own time (its frames' steps while the button was down), since a
            // loaded machine steps less engine time than the wall clock shows.
            float Grow(float seconds, string name)
            {
                Rest(idle);
                int mark = window.Mark();
                window.Xdo("keydown", "equal");
                var until = DateTime.UtcNow + TimeSpan.FromMinutes(3);
                while (HeldFor(mark) < seconds && DateTime.UtcNow < until) Thread.Sleep(10);
                window.Xdo("keyup", "equal");
                int released = window.Mark();
                window.WaitForInput(released, f => f.Scale[0] == '0', "the + button released");
                output.WriteLine($"+ held for {HeldFor(mark):0.###} s of program time (asked {seconds} s)");
                Thread.Sleep(500);
                var grownBy = Magenta(window.Shot(Shot(name))).Height / reset.Height;
                Assert.True(PressUntil("Reset Size", "SCALE"));
                Assert.True(window.WaitUntil(() => Math.Abs(Magenta(window.Shot(Shot(name + "-reset"))).Count - start.Count) < start.Count * 0.08, TimeSpan.FromSeconds(10)));
                return grownBy;
            }
            float HeldFor(int mark) => window.TakenFrames.Skip(mark).Where(f => f.Scale[0] == '1').Sum(f => f.Dt);
            float shortHold = Grow(1f, "plus-1s"), longHold = Grow(3f, "plus-3s");
            output.WriteLine($"held +: 1 s ×{shortHold}, 3 s ×{longHold}");
            Assert.True(shortHold > 1.02f, $"+ did not grow the stencil: ×{shortHold}");
            Assert.True(MathF.Log(longHold) > 3.6f * MathF.Log(shortHold), $"+ did not speed up: 1 s ×{shortHold}, 3 s ×{longHold}");

            // On the Rotation page the blue ring turns the stencil a quarter round, and it snaps upright.
            Assert.True(PressUntil("Rotation", "ROTATION"), "no Rotation page");
            Rest(idle);
            var rings = window.Shot(Shot("rotation-page"));
            var before = Magenta(rings);
            Assert.True(before.Width > before.Height * 1.5f, $"the stencil should lie wide before the turn: {before}");
            // A quarter round from 15 to 105 degrees: it snaps at 90 on the way.
            var path = Enumerable.Range(2, 6).Select(i => layout.Points["Ring " + (i * 15)]).ToArray();
            // Each step is held until a frame has taken it, so a slow machine sees the whole sweep.
            var from = layout.Points["Ring 15"];
            window.MoveTo(from.X, from.Y);
            Thread.Sleep(400);
            window.Press();
            foreach (var p in path)
            {
                window.MoveTo(p.X, p.Y);
                Thread.Sleep(120);
            }
            Thread.Sleep(800);
            window.Release();
            Rest(idle);
            (int Count, float Width, float Height) turned = before;
            Assert.True(window.WaitUntil(() => (turned = Magenta(window.Shot(Shot("ring-turned")))).Height > turned.Width * 1.5f, TimeSpan.FromSeconds(10)),
                $"the ring did not turn the stencil upright: {before} → {turned}");

            // The menu moves by its grab bar.
            var menuBefore = Navy(window.Shot(Shot("menu-before")));
            var bar = At(StencilTemplates.MovePanelName);
            window.Drag(bar.X, bar.Y, bar.X + 160f, bar.Y + 60f, steps: 10);
            Rest(idle + new Vector2(-400f, 0f));
            Vector2 menuAfter = menuBefore;
            Assert.True(window.WaitUntil(() => Vector2.Distance(menuBefore, menuAfter = Navy(window.Shot(Shot("menu-moved")))) > 60f, TimeSpan.FromSeconds(10)),
                $"the grab bar did not move the menu: {menuBefore} → {menuAfter}");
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
