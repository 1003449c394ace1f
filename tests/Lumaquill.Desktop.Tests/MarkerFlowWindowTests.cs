using System.Text.Json.Nodes;
using SkiaSharp;
using Lumaquill.Markers;
using Xunit.Abstractions;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// The printed-tag placement from the keyboard: a local image opened as a stencil, the room's 100 mm card ahead, F9
/// scans it, Enter accepts the preview and Enter again saves; a second run reopens the stencil on its new pin.
/// </summary>
public sealed class MarkerFlowWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-marker-flow-").FullName;

    private string Data => Path.Combine(_dir, "data");

    private string Shot(string name) => Path.Combine(_dir, name + ".png");

    [InteractiveFact]
    public void F9_scans_the_card_Enter_accepts_and_saves_and_the_stencil_reopens_on_its_pin()
    {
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
            using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(image, png.ToArray());
        }
        string[] args = ["--data", Data, "--set", "probeUrl=ftp://probe.test/", "--msaa", "0", "--fixed-step", WindowSession.CameraStep, "--open-image", image];

        (float X, float Y) saved;
        using (var window = WindowSession.Start(args))
        {
            window.WaitFor(() => Count(window.Shot(Shot("opening"))) > 2000, WindowSession.StateGuard, "the image to open");
            window.Settled(Shot("opened")).Dispose();

            window.KeyTap("F7");
            window.KeyTap("F9");
            window.WaitFor(() => window.Log.Contains("-> Searching", StringComparison.Ordinal) || window.Log.Contains("-> RecoverableError", StringComparison.Ordinal)
                || window.Log.Contains("-> Unsupported", StringComparison.Ordinal), WindowSession.StateGuard, "the scan to start");
            Thread.Sleep(3000);
            window.Shot(Shot("searching")).Dispose();
            // A busy machine can keep the scan from settling in its time; then F9 retries it, as often as a person would.
            int Ends() => window.LogCount("-> PlacementPreview") + window.LogCount("-> RecoverableError") + window.LogCount("-> Unsupported");
            for (int attempt = 1; ; attempt++)
            {
                window.WaitFor(() => Ends() >= attempt, WindowSession.StateGuard, "the scan to end");
                if (window.Log.Contains("-> PlacementPreview", StringComparison.Ordinal) || attempt == 3
                    || !window.Log.Contains(MarkerFlowController.NotStableText, StringComparison.Ordinal)) break;
                output.WriteLine($"attempt {attempt} did not stabilise; retrying");
                window.KeyTap("F9");
            }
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
