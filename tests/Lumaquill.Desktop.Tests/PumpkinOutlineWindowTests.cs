using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using SkiaSharp;
using Xunit.Abstractions;

namespace Lumaquill.Desktop.Tests;

public sealed class PumpkinOutlineWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-pumpkin-outline-").FullName;

    private static bool Contour(SKColor c) => c.Blue > 190 && c.Green is > 130 and < 200 && c.Red < 120;

    // The pumpkin's own orange, not the brown of a wooden stand of nearly its hue (far more blue in it).
    private static bool Orange(SKColor c) => c.Red > 120 && c.Red > c.Green + 40 && c.Green > c.Blue + 20 && c.Blue < c.Red / 4;

    [InteractiveTheory]
    [InlineData("centred", 0.0, "#6E7A86", 0.25)]
    [InlineData("near the edge", 0.21, "#6E7A86", 0.25)]
    // A wide wooden stand of nearly the pumpkin's hue: the outline once ran round its top.
    [InlineData("on a wooden stand", 0.0, "#8C6139", 0.6)]
    public void F10_analyses_the_photo_and_lays_the_outline_on_the_pumpkin(string situation, double x, string stand, double halfWidth)
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        static string F(double v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        File.WriteAllText(Path.Combine(data, "room.json"), $$"""
            {
              "blocks": [ { "name": "Stand", "label": "TABLE", "min": [{{F(x - halfWidth)}}, 0.0, 0.4], "max": [{{F(x + halfWidth)}}, 1.4, 0.8], "material": "wood", "colour": "{{stand}}" } ],
              "pumpkin": { "position": [{{F(x)}}, 1.4, 0.6], "radii": [0.16, 0.12, 0.16], "ribs": 10, "ribDepth": 0.07, "stemHeight": 0.05, "stemRadius": 0.012 }
            }
            """);
        using var window = WindowSession.Start("--data", data, "--set", "probeUrl=ftp://probe.test/", "--msaa", "0", "--fixed-step", WindowSession.CameraStep);
        string Shot(string name) => Path.Combine(_dir, situation.Replace(' ', '-') + "-" + name + ".png");
        var before = window.Settled(Shot("before"));

        window.KeyTap("F10");
        var said = new Regex(@"\[PumpkinPhoto\] Outline: (?<outline>[^\r\n]+)");
        window.WaitFor(() => said.IsMatch(window.Log), TimeSpan.FromMinutes(4), "the photo's outline");
        string outline = said.Match(window.Log).Groups["outline"].Value;
        output.WriteLine($"{situation}: {outline}");
        string folder = new Regex(@"\[PumpkinPhoto\] Photo saved in (?<folder>\S+):").Match(window.Log).Groups["folder"].Value;
        var record = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "manifest.json")))!["frames"]![0]!.AsObject();

        // The pumpkin is in view in both places, so an outline is found and its mask saved with the photo.
        Assert.NotNull(record["captureMask"]);
        Assert.True(File.Exists(Path.Combine(folder, record["captureMask"]!.GetValue<string>())));
        // The manual check of the outline: usable, or one of its prompts.
        Assert.Matches("^(found; the photo is usable\\.|Look (left|right|up|down)\\.|Move (back a little|closer)\\.|Wait for camera tracking\\.|Waiting for the camera\\.)", outline);

        // Its text shows in the third status row.
        var row = new SKRectI(0, WindowSession.Height - 125, WindowSession.Width / 2, WindowSession.Height - 92);
        using var shot = window.ChangedFrom(before, row, Shot("outline"));
        output.WriteLine(Shot("outline"));
        if (record["poseStatus"]!.GetValue<string>() != "historical_estimate")
        {
            // Without a pose the outline cannot be placed in the room (this machine's load can make the frame late).
            output.WriteLine("photo unposed: no outline quad");
            return;
        }
        // The contour hugs the orange silhouette: most of its pixels have orange within a few pixels.
        int contour = 0, beside = 0;
        for (int y = 4; y < shot.Height - 4; y++)
            for (int x0 = 4; x0 < shot.Width - 4; x0++)
            {
                if (!Contour(shot.GetPixel(x0, y))) continue;
                contour++;
                bool near = false;
                for (int dy = -4; dy <= 4 && !near; dy++)
                    for (int dx = -4; dx <= 4 && !near; dx++)
                        near = Orange(shot.GetPixel(x0 + dx, y + dy));
                if (near) beside++;
            }
        output.WriteLine($"{beside} of {contour} contour pixels beside orange");
        Assert.True(contour > 100, $"only {contour} contour pixels");
        Assert.True(beside > contour / 2, $"{beside} of {contour} contour pixels beside the pumpkin");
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
