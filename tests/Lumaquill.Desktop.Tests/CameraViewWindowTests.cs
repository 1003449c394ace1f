using SkiaSharp;
using Xunit.Abstractions;

namespace Lumaquill.Desktop.Tests;

public sealed class CameraViewWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-camera-view-").FullName;

    private static double CornerChange(SKBitmap a, SKBitmap b)
    {
        int changed = 0, total = 0;
        for (int y = 14; y < 326; y += 4)
            for (int x = WindowSession.Width - 326; x < WindowSession.Width - 14; x += 4)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 40) changed++;
                total++;
            }
        return (double)changed / total;
    }

    [InteractiveFact]
    public void F7_shows_the_right_cameras_view_of_the_room_in_the_corner()
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        using var window = WindowSession.Start("--data", data, "--set", "probeUrl=ftp://probe.test/");
        string Shot(string name) => Path.Combine(_dir, name + ".png");
        var before = window.Settled(Shot("before"));

        window.KeyTap("F7");
        bool shown = window.WaitUntil(() => CornerChange(before, window.Shot(Shot("after"))) > 0.3, TimeSpan.FromSeconds(30));
        output.WriteLine(Shot("after"));

        Assert.True(shown, "the camera view did not appear in the corner\n" + window.Log);
        // The camera sees the same room: the wall's grey fills much of its view, not black.
        var after = window.Shot(Shot("after"));
        var mid = after.GetPixel(WindowSession.Width - 170, 120);
        Assert.True(mid.Red > 60 && mid.Green > 60, $"the camera view is dark: {mid}");
        window.KeyTap("F7");
        Assert.True(window.WaitUntil(() => CornerChange(before, window.Shot(Shot("hidden"))) < 0.1, TimeSpan.FromSeconds(30)), "F7 did not hide the view");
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
