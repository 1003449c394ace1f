using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using SkiaSharp;
using Lumaquill.Platform.Headset;
using Xunit.Abstractions;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// The printed-tag placement from the keyboard: a local image opened as a stencil, the room's 100 mm card ahead, F9
/// scans it, Enter accepts the preview and Enter again saves; a second run reopens the stencil on its new pin. The scan
/// is made with the head held still and with it swaying slowly by mouse look, as a held head does.
/// </summary>
public sealed class MarkerFlowWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-marker-flow-").FullName;

    private string Data => Path.Combine(_dir, "data");

    private string Shot(string name) => Path.Combine(_dir, name + ".png");

    // The sway: mouse look a pixel (0.2 degrees) a step, to 3 degrees either side of the starting heading and back.
    private const int SwayPixels = 15;

    [InteractiveTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void F9_scans_the_card_Enter_accepts_and_saves_and_the_stencil_reopens_on_its_pin(bool sway)
    {
        output.WriteLine($"shots in {_dir}");
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "preferences.json"), """{ "CompletedTutorial": { "type": "string", "value": "true" } }""");
        // The card hangs 0.45 m straight ahead of the starting head, its printed face towards it.
        File.WriteAllText(Path.Combine(Data, "room.json"), """
            { "tag": { "id": 7, "blackSquareMeters": 0.1, "marginMeters": 0.02, "position": [0.0, 1.6, 0.45], "rotationEuler": [0, 0, 0] } }
            """);
        string image = Path.Combine(_dir, "magenta.png");
        using (var bitmap = new SKBitmap(400, 300))
        {
            bitmap.Erase(new SKColor(255, 0, 255));
            // A green block marks the image's centre: the stencil is wider than the view, so its edges never show.
            for (int y = 105; y < 195; y++)
                for (int x = 140; x < 260; x++)
                    bitmap.SetPixel(x, y, new SKColor(0, 255, 0));
            File.WriteAllBytes(image, ScreenPlaces.Png(bitmap));
        }
        string[] args = ["--data", Data, "--set", "probeUrl=ftp://probe.test/", "--msaa", "0", "--fixed-step", WindowSession.CameraStep, "--open-image", image];

        (float X, float Y) saved;
        using (var window = WindowSession.Start(args))
        {
            window.WaitFor(() => Count(window.Shot(Shot("opening"))) > 2000, WindowSession.StateGuard, "the image to open");
            window.Settled(Shot("opened")).Dispose();

            window.KeyTap("F7");
            int Ends() => window.LogCount("-> PlacementPreview") + window.LogCount("-> RecoverableError") + window.LogCount("-> Unsupported");
            var scanning = Stopwatch.StartNew();
            if (sway)
            {
                // The head already sways when F9 starts the scan, and sways on until the scan ends.
                var (least, most) = Sway(window, () => window.KeyTap("F9"), () => Ends() > 0);
                output.WriteLine($"during the scan the heading went from {least:0.0} to {most:0.0} degrees");
                Assert.True(most - least > 1f, "the head did not sway during the scan");
            }
            else
            {
                window.KeyTap("F9");
                window.WaitFor(() => window.Log.Contains("-> Searching", StringComparison.Ordinal) || Ends() > 0, WindowSession.StateGuard, "the scan to start");
                Thread.Sleep(3000);
                window.Shot(Shot("searching")).Dispose();
                window.WaitFor(() => Ends() > 0, WindowSession.StateGuard, "the scan to end");
            }
            output.WriteLine($"the scan ended after {scanning.Elapsed.TotalSeconds:0.0} s");
            // Engine time steps by frame and waits for the camera work, so a busy machine only slows the scan: one
            // attempt must reach the preview.
            if (!window.Log.Contains("-> PlacementPreview", StringComparison.Ordinal))
            {
                output.WriteLine(window.Log);
                Assert.Fail("the scan did not reach its preview");
            }
            window.Settled(Shot("preview")).Dispose();

            window.KeyTap("Return");
            window.WaitFor(() => window.Log.Contains("-> PendingAdjust", StringComparison.Ordinal), WindowSession.StateGuard, "the preview to be accepted");
            window.KeyTap("Return");
            window.WaitFor(() => window.Log.Contains("FinalizingCommit -> Idle", StringComparison.Ordinal) || window.Log.Contains("-> RecoverableError", StringComparison.Ordinal),
                WindowSession.StateGuard, "the placement to be saved");
            Assert.Contains("FinalizingCommit -> Idle", window.Log, StringComparison.Ordinal);
            using var done = window.Settled(Shot("saved"));
            saved = Centre(done);
            output.WriteLine(window.Log);
        }

        var record = Records().Single(r => r["savedMarkerBinding"] is JsonObject);
        Assert.Equal(7, record["savedMarkerBinding"]!["markerId"]!.GetValue<int>());
        Assert.Equal(0.1f, record["savedMarkerBinding"]!["blackSquareMeters"]!.GetValue<float>(), 4);
        var pin = Assert.Single(record["savedAnchors"]!.AsArray())!;
        Assert.True(pin["isCenter"]!.GetValue<bool>());

        using (var window = WindowSession.Start(args))
        {
            window.WaitFor(() => Count(window.Shot(Shot("reopening"))) > 2000, WindowSession.StateGuard, "the image to reopen");
            using var reopened = window.Settled(Shot("reopened"));
            var at = Centre(reopened);
            output.WriteLine($"stencil centre on screen: saved {saved}, reopened {at}");
            Assert.True(MathF.Abs(at.X - saved.X) < 6f && MathF.Abs(at.Y - saved.Y) < 6f, $"{saved} vs {at}");
        }
    }

    // Holds the right button and looks to and fro, each step taken by a frame before the next; once the head has turned
    // to one side, starts the scan, and sways on until it is done. Returns the least and most heading the frames took
    // from then on, in degrees from the start.
    private (float Least, float Most) Sway(WindowSession window, Action start, Func<bool> done)
    {
        var guard = Stopwatch.StartNew();
        var origin = Heading(window);
        float least = float.MaxValue, most = float.MinValue;
        window.Press(3);
        int at = 0, direction = 1, step = 0, started = -1, mark0 = 0;
        bool dumped = false;
        string dump = Path.Combine(_dir, "swaying.xwd");
        while (started < 0 || !done())
        {
            if (guard.Elapsed > WindowSession.StateGuard) throw new TimeoutException($"the scan did not end while the head swayed; the program's last lines:\n{window.LastLines()}");
            if (Math.Abs(at + direction) > SwayPixels) direction = -direction;
            int mark = window.Mark();
            window.Tool("mousemove_relative", "--", direction.ToString(CultureInfo.InvariantCulture), "0");
            window.WaitForInput(mark, f => f.Dx != 0, "the head's sway");
            at += direction;
            step++;
            if (started < 0 && at == SwayPixels)
            {
                mark0 = window.Mark();
                start();
                started = step;
            }
            if (started < 0) continue;
            float d = Heading(window) - origin;
            d = d > 180f ? d - 360f : d < -180f ? d + 360f : d;
            least = MathF.Min(least, d);
            most = MathF.Max(most, d);
            // A dump is quick, so the sway goes on while the picture is taken; it is converted afterwards.
            if (!dumped && window.Log.Contains("-> Stabilizing", StringComparison.Ordinal))
            {
                window.Dump(dump);
                dumped = true;
            }
        }
        var frames = window.TakenFrames;
        output.WriteLine($"during the scan {frames.Count - mark0} frames ran, {frames.Skip(mark0).Count(f => f.Dx != 0)} of them turned the head "
            + $"(frames {frames[mark0].Frame} to {frames[^1].Frame}, {step - started} sway steps)");
        // Back to where the head began, so the saved stencil can be compared with its reopening from the start.
        for (; at != 0; at -= Math.Sign(at))
        {
            int mark = window.Mark();
            window.Tool("mousemove_relative", "--", (-Math.Sign(at)).ToString(CultureInfo.InvariantCulture), "0");
            window.WaitForInput(mark, f => f.Dx != 0, "the head's return");
        }
        window.Release(3);
        if (dumped) WindowSession.Convert(dump, Shot("swaying")).Dispose();
        return (least, most);
    }

    private static float Heading(WindowSession window)
    {
        var head = ScreenPlaces.Head(window);
        var forward = Vector3.Transform(Vector3.UnitZ, head.Rotation);
        return MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
    }

    private IEnumerable<JsonObject> Records()
    {
        foreach (var file in Directory.EnumerateFiles(Data, "*.json", SearchOption.AllDirectories))
        {
            JsonNode? node;
            try
            {
                node = JsonNode.Parse(File.ReadAllText(file));
            }
            catch (System.Text.Json.JsonException)
            {
                continue;
            }
            if (node is JsonObject o && o.ContainsKey("savedMarkerBinding")) yield return o;
        }
    }

    private static int Count(SKBitmap frame)
    {
        using (frame)
        {
            int n = 0;
            for (int y = 0; y < frame.Height; y += 4)
                for (int x = 0; x < frame.Width; x += 4)
                    if (frame.GetPixel(x, y) is { Red: > 200, Green: < 80, Blue: > 200 }) n++;
            return n * 16;
        }
    }

    // The centre of the image's green block on screen.
    private static (float X, float Y) Centre(SKBitmap frame)
    {
        long sx = 0, sy = 0, n = 0;
        for (int y = 0; y < frame.Height; y += 2)
            for (int x = 0; x < frame.Width; x += 2)
                if (frame.GetPixel(x, y) is { Red: < 110, Green: > 170, Blue: < 110 })
                {
                    sx += x;
                    sy += y;
                    n++;
                }
        Assert.True(n > 100, "the stencil's centre is not on screen");
        return (sx / (float)n, sy / (float)n);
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
