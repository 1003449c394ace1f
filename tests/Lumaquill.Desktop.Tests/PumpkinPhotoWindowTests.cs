using System.Security.Cryptography;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Lumaquill.Desktop.Tests;

public sealed class PumpkinPhotoWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-pumpkin-photo-").FullName;

    private string Data => Path.Combine(_dir, "data");

    private static readonly string[] Advice =
    [
        "Photo saved. Move a small step sideways and keep the pumpkin in view.",
        "Photo saved. Try more even lighting and avoid bright glare.",
        "Photo saved. Check the detail; hold still briefly or move closer for a retake.",
    ];

    [InteractiveFact]
    public void F10_photographs_the_pumpkin_ahead_into_a_new_scan_and_shows_the_advice()
    {
        Directory.CreateDirectory(Data);
        // The pumpkin stands on a stand straight ahead of the starting head, in the middle of the camera's view.
        File.WriteAllText(Path.Combine(Data, "room.json"), """
            {
              "blocks": [ { "name": "Stand", "label": "TABLE", "min": [-0.25, 0.0, 0.6], "max": [0.25, 1.1, 1.0], "material": "wood", "colour": "#8C6139" } ],
              "pumpkin": { "position": [0.0, 1.24, 0.8], "radii": [0.16, 0.12, 0.16], "ribs": 10, "ribDepth": 0.07, "stemHeight": 0.05, "stemRadius": 0.012 }
            }
            """);
        using var window = WindowSession.Start("--data", Data, "--set", "probeUrl=ftp://probe.test/", "--msaa", "0", "--fixed-step", WindowSession.CameraStep);
        string Shot(string name) => Path.Combine(_dir, name + ".png");
        var before = window.Settled(Shot("before"));

        window.KeyTap("F10");
        var saved = new Regex(@"\[PumpkinPhoto\] Photo saved in (?<folder>\S+): (?<advice>[^\r\n]+)");
        window.WaitFor(() => saved.IsMatch(window.Log), TimeSpan.FromMinutes(4), "the photo to be saved");
        var match = saved.Match(window.Log);
        string folder = match.Groups["folder"].Value;
        string advice = match.Groups["advice"].Value;
        Assert.Contains(advice, Advice);
        Assert.Equal(Path.Combine(Data, "PumpkinScans"), Path.GetDirectoryName(folder));
        Assert.Matches(@"^\d{8}-\d{6}-[0-9a-f]{8}$", Path.GetFileName(folder));

        var manifest = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "manifest.json")))!.AsObject();
        Assert.Equal(2, manifest["schema"]!.GetValue<int>());
        Assert.Equal("pumpkin-photo-scan", manifest["kind"]!.GetValue<string>());
        var record = Assert.Single(manifest["frames"]!.AsArray())!.AsObject();
        foreach (var (file, sum) in new[] { ("image", "sha256"), ("luminanceImage", "luminanceSha256") })
        {
            byte[] png = File.ReadAllBytes(Path.Combine(folder, record[file]!.GetValue<string>()));
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(png)), record[sum]!.GetValue<string>());
        }
        string recordFile = Path.Combine(folder, Path.ChangeExtension(record["image"]!.GetValue<string>(), ".json"));
        Assert.True(JsonNode.DeepEquals(record, JsonNode.Parse(File.ReadAllText(recordFile))));
        Assert.Equal(advice, record["quality"]!["advice"]!.GetValue<string>());
        Assert.Equal("timestamp_matched", record["metadataStatus"]!.GetValue<string>());
        // The pose needs the frame within 150 ms of its exposure, which a loaded machine may miss: either way it is marked.
        Assert.Contains(record["poseStatus"]!.GetValue<string>(), new[] { "historical_estimate", "unavailable" });
        Assert.Equal(2, Directory.GetFiles(Path.Combine(folder, "images"), "*.png").Length);

        // The advice shows in a status line near the bottom of the window.
        var status = new SkiaSharp.SKRectI(0, WindowSession.Height - 100, WindowSession.Width / 2, WindowSession.Height - 40);
        using var shown = window.ChangedFrom(before, status, Shot("advice"));
        output.WriteLine(Shot("advice"));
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
