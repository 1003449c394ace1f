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
        return max - min > 150 && (c.Green > c.Red || c.Blue > c.Red);
    }

    private static int Dots(SKBitmap frame, SKRectI area)
    {
        int n = 0;
        for (int y = area.Top; y < area.Bottom; y += 2)
            for (int x = area.Left; x < area.Right; x += 2)
                if (Dot(frame.GetPixel(x, y))) n++;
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
