using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Lumaquill.Tests.Pumpkin;

/// <summary>
/// A finished photo scan folder as the guided capture writes it: "manifest.json", one record per photo in "images/"
/// and its colour image, luminance image and capture mask, with their SHA-256 in the record.
/// </summary>
public static class ScanFolderFixture
{
    public static readonly string Run = "9f0c3a7e5b2d4c1f8e6a0b9d7c5e3f1a";

    public static string Write(string scansRoot, int photos = 8, int tagObservations = 3, string name = "20261031-184501-3fa85f64",
        int imageBytes = 2048, string? run = null)
    {
        string scan = Path.Combine(scansRoot, name);
        Directory.CreateDirectory(Path.Combine(scan, "images"));
        Directory.CreateDirectory(Path.Combine(scan, "masks"));
        File.WriteAllText(Path.Combine(scan, "manifest.json"), new JsonObject
        {
            ["schema"] = 2,
            ["kind"] = "pumpkin-photo-scan",
            ["captureCoverage"] = new JsonObject { ["id"] = run ?? Run, ["complete"] = true, ["policyVersion"] = 7 },
            ["tagRequired"] = true,
            ["tagReference"] = new JsonObject { ["schema"] = 1, ["family"] = "DICT_APRILTAG_36h11", ["markerId"] = 7, ["blackSquareMeters"] = 0.06, ["mount"] = "rigid-card" },
        }.ToJsonString());
        for (int i = 0; i < photos; i++) AddPhoto(scan, i, observed: i < tagObservations, imageBytes, run ?? Run);
        return scan;
    }

    public static string Stem(int i) => $"20261031-1845{i / 60:00}{i % 60:00}-{i:x8}";

    public static JsonObject AddPhoto(string scan, int i, bool observed, int imageBytes = 2048, string? run = null)
    {
        string stem = Stem(i);
        var record = new JsonObject
        {
            ["excluded"] = false,
            ["automaticCapture"] = new JsonObject { ["runId"] = run ?? Run },
            ["captureNs"] = (1_000_000_000L + i).ToString(),
            ["image"] = $"images/{stem}.png",
            ["sha256"] = WriteBytes(scan, $"images/{stem}.png", i * 3, imageBytes),
            ["luminanceImage"] = $"images/{stem}-luma.png",
            ["luminanceSha256"] = WriteBytes(scan, $"images/{stem}-luma.png", i * 3 + 1, imageBytes / 2),
            ["captureMask"] = $"masks/{stem}.png",
            ["captureMaskSha256"] = WriteBytes(scan, $"masks/{stem}.png", i * 3 + 2, imageBytes / 4),
        };
        if (observed) record["tagObservation"] = new JsonObject { ["markerId"] = 7, ["sidePixels"] = 80.5 };
        WriteRecord(scan, i, record);
        return record;
    }

    public static void WriteRecord(string scan, int i, JsonObject record) =>
        File.WriteAllText(Path.Combine(scan, "images", Stem(i) + ".json"), record.ToJsonString());

    public static JsonObject ReadRecord(string scan, int i) => JsonNode.Parse(File.ReadAllText(Path.Combine(scan, "images", Stem(i) + ".json")))!.AsObject();

    private static string WriteBytes(string scan, string relative, int seed, int length)
    {
        var bytes = new byte[Math.Max(1, length)];
        new Random(seed).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(scan, relative), bytes);
        return Convert.ToHexStringLower(SHA256.HashData(bytes));
    }
}
