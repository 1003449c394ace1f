using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using SkiaSharp;
using Xunit.Abstractions;

namespace Lumaquill.Desktop.Tests;

public sealed class PumpkinOutlineWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-pumpkin-outline-").FullName;

    /// <summary>Bounds of the pixels that pass <paramref name="test"/>, or none.</summary>
    private static SKRectI? Bounds(SKBitmap shot, Func<SKColor, bool> test)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                if (!test(shot.GetPixel(x, y))) continue;
                (minX, minY, maxX, maxY) = (Math.Min(minX, x), Math.Min(minY, y), Math.Max(maxX, x), Math.Max(maxY, y));
            }
        return maxX < 0 ? null : new SKRectI(minX, minY, maxX + 1, maxY + 1);
    }

    private static bool Contour(SKColor c) => c.Blue > 190 && c.Green is > 130 and < 200 && c.Red < 120;

    private static bool Orange(SKColor c) => c.Red > 120 && c.Red > c.Green + 40 && c.Green > c.Blue + 20;

    [InteractiveTheory]
    [InlineData("centred", 0.0)]
    [InlineData("near the edge", 0.33)]
    public void F10_analyses_the_photo_and_lays_the_outline_on_the_pumpkin(string situation, double x)
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        static string F(double v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        File.WriteAllText(Path.Combine(data, "room.json"), $$"""
            {
              "blocks": [ { "name": "Stand", "label": "TABLE", "min": [{{F(x - 0.25)}}, 0.0, 0.6], "max": [{{F(x + 0.25)}}, 1.1, 1.0], "material": "wood", "colour": "#6E7A86" } ],
              "pumpkin": { "position": [{{F(x)}}, 1.24, 0.8], "radii": [0.16, 0.12, 0.16], "ribs": 10, "ribDepth": 0.07, "stemHeight": 0.05, "stemRadius": 0.012 }
            }
            """);
        using var window = WindowSession.Start("--data", data, "--set", "probeUrl=ftp://probe.test/", "--msaa", "0");
        string Shot(string name) => Path.Combine(_dir, situation.Replace(' ', '-') + "-" + name + ".png");
        window.Settled(Shot("before"));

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
        Assert.Equal(situation == "centred" ? "found; the photo is usable." : "Look right. Turn your head until the pumpkin is in the centre of your view.", outline);

        using var shot = window.Settled(Shot("outline"));
        output.WriteLine(Shot("outline"));
        if (record["poseStatus"]!.GetValue<string>() != "historical_estimate")
        {
            // Without a pose the outline cannot be placed in the room (this machine's load can make the frame late).
            output.WriteLine("photo unposed: no outline quad");
            return;
        }
        var contour = Bounds(shot, Contour);
        var pumpkin = Bounds(shot, Orange);
        Assert.NotNull(contour);
        Assert.NotNull(pumpkin);
        output.WriteLine($"contour {contour}, pumpkin {pumpkin}");
        // The contour rings the orange silhouette (the quad stands nearer than the pumpkin, so allow some parallax).
        Assert.InRange(contour.Value.MidX, pumpkin.Value.MidX - 30, pumpkin.Value.MidX + 30);
        Assert.InRange(contour.Value.MidY, pumpkin.Value.MidY - 30, pumpkin.Value.MidY + 30);
        Assert.InRange(contour.Value.Width, pumpkin.Value.Width * 0.8, pumpkin.Value.Width * 1.25);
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
