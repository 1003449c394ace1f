using SkiaSharp;
using Xunit.Abstractions;

namespace Lumaquill.Desktop.Tests;

/// <summary>R, T and Z show the desktop transform gizmos on the opened stencil; dragging the Z ring turns it.</summary>
public sealed class GizmoWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-gizmo-").FullName;

    private static readonly string s_shots = Path.Combine(AppContext.BaseDirectory, "window-shots", "gizmos");

    private static int Count(SKBitmap frame, SKRectI area, Func<SKColor, bool> match)
    {
        int count = 0;
        for (int y = area.Top; y < area.Bottom; y += 2)
            for (int x = area.Left; x < area.Right; x += 2)
                if (match(frame.GetPixel(x, y))) count++;
        return count;
    }

    private static bool Magenta(SKColor c) => c.Red > 200 && c.Green < 80 && c.Blue > 200;

    // The rings and handles: red X, green Y, blue Z (the Z ring faces the viewer; X and Y are seen edge-on).
    private static bool Blue(SKColor c) => c.Blue > 200 && c.Red < 140 && c.Green is > 80 and < 180;
    // The arrows are shaded: after some turns of the ring drag the Y arrow is as dark as (47, 143, 47).
    private static bool Green(SKColor c) => c.Green > 110 && c.Green > c.Red + 60 && c.Green > c.Blue + 60;

    [InteractiveFact]
    public void R_T_and_Z_show_each_gizmo_and_a_ring_drag_turns_the_stencil_showing_the_swept_angle()
    {
        string image = Path.Combine(_dir, "magenta.png");
        ScreenPlaces.WriteImage(image, new SKColor(255, 0, 255), 400, 300);
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"),
            """{ "CompletedTutorial": { "type": "string", "value": "true" }, "HasSeenAdjustScreen": { "type": "string", "value": "True" } }""");
        using var window = WindowSession.StartIn(s_shots, ["--data", data, "--set", "probeUrl=ftp://probe.test/", "--open-image", image]);
        try
        {
            var full = new SKRectI(0, 0, WindowSession.Width, WindowSession.Height);
            Assert.True(window.WaitUntil(() => Count(window.Shot(Path.Combine(_dir, "start.png")), full, Magenta) > 2000, WindowSession.StateGuard), "no stencil appeared\n" + window.Log);
            var right = new SKRectI(WindowSession.Width / 2 + 20, 0, WindowSession.Width, WindowSession.Height);
            var before = window.Settled("gizmo-none");
            int blueBefore = Count(before, right, Blue);

            window.KeyTap("r");
            SKBitmap rings = before;
            Assert.True(window.WaitUntil(() => Count(rings = window.Shot(Path.Combine(_dir, "rings.png")), right, Blue) > blueBefore + 20, WindowSession.StateGuard),
                "R showed no rings\n" + window.Log);
            window.Settled("gizmo-rotation").Dispose();

            // A point of the Z ring 45° right of its top (0.3 m radius, 1 m away: about 208 px from the centre).
            float cx = WindowSession.Width / 2f, cy = WindowSession.Height / 2f, d = 208f * MathF.Sqrt(0.5f);
            window.MoveTo(cx + d, cy - d);
            window.Press();
            // Along the ring, clockwise on the screen.
            for (int i = 1; i <= 10; i++) window.MoveTo(cx + d + 25f * i * 0.7071f - 4f * i, cy - d + 25f * i * 0.7071f + 4f * i);
            var dragging = window.Settled("gizmo-rotation-drag");
            window.Release();
            var after = window.Settled("gizmo-rotation-released");
            // The stencil turned: its magenta outline differs from before.
            Assert.True(Frames.ChangedPixels(before, after, full, step: 4) > 200, "the ring drag did not turn the stencil\n" + window.Log);
            Assert.True(Frames.ChangedPixels(dragging, after, full, step: 4) > 20, "no swept angle showed while dragging\n" + window.Log);

            window.KeyTap("t");
            SKBitmap arrows = after;
            Assert.True(window.WaitUntil(() => Count(arrows = window.Shot(Path.Combine(_dir, "arrows.png")), full, Green) > 20, WindowSession.StateGuard),
                "T showed no arrows\n" + window.Log);
            window.Settled("gizmo-translation").Dispose();
            window.KeyTap("z");
            window.Settled("gizmo-scaling").Dispose();
            window.KeyTap("z");
            window.Settled("gizmo-hidden").Dispose();
        }
        catch
        {
            output.WriteLine(window.Log);
            throw;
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
