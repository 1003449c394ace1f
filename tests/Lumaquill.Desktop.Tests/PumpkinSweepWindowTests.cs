using System.Numerics;
using SkiaSharp;
using Xunit.Abstractions;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// The guided pumpkin scan's sweep in the window, through the developer entry: a scan without a tag, F11, a walk up
/// to the pumpkin, A with the controller's tip on its front, and a step back: the ring and the dot of the surface
/// guide stand on the pumpkin, over everything.
/// </summary>
public sealed class PumpkinSweepWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-pumpkin-sweep-").FullName;

    private string Data => Path.Combine(_dir, "data");

    private string Shot(string name) => Path.Combine(_dir, name + ".png");

    // The guide's colour while the viewer is not yet in place.
    private static readonly SKColor Seeking = new(71, 166, 236);

    private static int SeekingPixels(SKBitmap shot, SKRectI region)
    {
        int count = 0;
        for (int y = region.Top; y < region.Bottom; y++)
            for (int x = region.Left; x < region.Right; x++)
            {
                var c = shot.GetPixel(x, y);
                if (Math.Abs(c.Red - Seeking.Red) < 40 && Math.Abs(c.Green - Seeking.Green) < 40 && Math.Abs(c.Blue - Seeking.Blue) < 40) count++;
            }
        return count;
    }

    private static Vector3 HeadPosition(WindowSession window) => window.TakenFrames[^1].Head!.Value.Position;

    /// <summary>Holds a movement key until the head has gone past <paramref name="reached"/>.</summary>
    private static void Walk(WindowSession window, string key, Func<Vector3, bool> reached)
    {
        window.KeyDown(key);
        try
        {
            window.WaitForInput(window.Mark() - 1, f => f.Head is { } h && reached(h.Position), $"the walk with {key}");
        }
        finally
        {
            window.KeyUp(key);
        }
    }

    /// <summary>Short taps of a movement key (a frame's step each) until the head has gone past <paramref name="reached"/>.</summary>
    private static Vector3 Edge(WindowSession window, string key, Func<Vector3, bool> reached)
    {
        for (int i = 0; i < 60 && !reached(HeadPosition(window)); i++) window.KeyTap(key);
        Assert.True(reached(HeadPosition(window)), $"the head did not get there with {key}: {HeadPosition(window)}");
        return HeadPosition(window);
    }

    [InteractiveFact]
    public void After_the_touch_on_the_pumpkin_the_ring_and_dot_stand_on_it()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "preferences.json"), """{ "CompletedTutorial": { "type": "string", "value": "true" }, "HasSeenAdjustScreen": { "type": "string", "value": "True" }, "Handedness": { "type": "string", "value": "Right" } }""");
        // The pumpkin on a stand 0.8 m ahead, a little below the eyes; its front (z 0.64) is where the controller's
        // tip, 0.21 m ahead of the eyes, comes to rest after a walk of about 0.4 m.
        File.WriteAllText(Path.Combine(Data, "room.json"), """
            {
              "blocks": [ { "name": "Stand", "label": "TABLE", "min": [-0.3, 0.0, 0.5], "max": [0.4, 1.22, 1.1], "material": "wood", "colour": "#8C6139" } ],
              "pumpkin": { "position": [0.06, 1.34, 0.8], "radii": [0.16, 0.12, 0.16], "ribs": 10, "ribDepth": 0.07, "stemHeight": 0.05, "stemRadius": 0.012 }
            }
            """);
        using var window = WindowSession.Start("--data", Data, "--set", "probeUrl=ftp://probe.test/", "--msaa", "0", "--fixed-step", WindowSession.CameraStep, "--pumpkin-session", "0");
        window.Settled(Shot("start")).Dispose();
        // The home menu out of the way, as a user puts it away before scanning.
        window.KeyTap("m");
        window.Settled(Shot("menu-away")).Dispose();

        window.KeyTap("F11");
        window.WaitFor(() => window.Log.Contains("contact=True", StringComparison.Ordinal), WindowSession.StateGuard, "the pumpkin seen at the centre step");

        // Up to the pumpkin until the tip meets its front; then A, held until the sweep starts.
        Walk(window, "w", p => p.Z >= 0.2f);
        var head = Edge(window, "w", p => p.Z >= 0.4f);
        output.WriteLine($"touched from {head}");
        window.Tool("keydown", "period");
        try
        {
            window.WaitFor(() => window.Log.Contains("guide=Follow the ring on the pumpkin", StringComparison.Ordinal) || window.Log.Contains("guide=Touch the drawing area again", StringComparison.Ordinal),
                WindowSession.StateGuard, "the sweep to start");
        }
        finally
        {
            window.Tool("keyup", "period");
        }
        Assert.Contains("step=2", window.Log, StringComparison.Ordinal);
        Assert.DoesNotContain("guide=Touch the drawing area again", window.Log, StringComparison.Ordinal);

        // Back to half a metre, the cursor (the controller's aim) out of the way: the ring and dot over the
        // pumpkin's front, in the seeking blue.
        window.MoveTo(WindowSession.Width - 60, WindowSession.Height - 60);
        Walk(window, "s", p => p.Z <= 0.12f);
        var middle = new SKRectI(WindowSession.Width / 4, WindowSession.Height / 6, WindowSession.Width * 3 / 4, WindowSession.Height * 5 / 6);
        using var ring = window.Settled(Shot("ring-on-pumpkin"));
        output.WriteLine(Shot("ring-on-pumpkin"));

        // Paused, the guide hides: what was blue there was the ring and the dot.
        int before = window.Log.Length;
        window.KeyTap("F11");
        window.WaitFor(() => window.Log.IndexOf("automatic=False", before, StringComparison.Ordinal) >= 0, WindowSession.StateGuard, "the pause");
        using var paused = window.Settled(Shot("paused"));
        int shown = SeekingPixels(ring, middle), hidden = SeekingPixels(paused, middle);
        output.WriteLine($"seeking-blue pixels: {shown} with the guide, {hidden} paused");
        Assert.True(shown - hidden > 150, $"{shown} seeking-blue pixels with the guide, {hidden} without");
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
