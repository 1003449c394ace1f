/*
 * Times PumpkinCloudStore.Freeze on a generated scan folder against two plain copy loops over the
 * same files. Setup writes the scan once and lists each relative path in _files, which drives the
 * two loops, while Freeze is handed the scan folder itself. Clear has to run before each
 * invocation: the loops copy into _target without overwriting, so a second pass into the same
 * folder would throw. The scan and the snapshots share _root, which Cleanup deletes whole.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Lumaquill.Pumpkin;

namespace Lumaquill.Bench;

/// <summary>
/// Freezing the largest scan an upload takes (60 photos: 3.5 MB colour, 1.2 MB luminance, 0.3 MB mask each, about
/// 300 MB) against File.Copy of the same files plus SHA256.HashData of each copy (target ratio ≤ 1.2), and against the
/// same with each copy flushed to the disk.
/// </summary>
[MemoryDiagnoser]
public class PumpkinFreezeBenchmarks
{
    /// <summary>
    /// The manifest's coverage id and the runId of each photo record both take this value, which
    /// puts all 60 photos in one run.
    /// </summary>
    private const string Run = "9f0c3a7e5b2d4c1f8e6a0b9d7c5e3f1a";
    private string _root = "";
    private string _scan = "";
    private string _target = "";
    private List<string> _files = new();

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "lumaquill-bench-freeze-" + Environment.ProcessId);
        _scan = Path.Combine(_root, "PumpkinScans", "20261031-184501-3fa85f64");
        Directory.CreateDirectory(Path.Combine(_scan, "images"));
        Directory.CreateDirectory(Path.Combine(_scan, "masks"));
        File.WriteAllText(Path.Combine(_scan, "manifest.json"), new JsonObject
        {
            ["schema"] = 2, ["kind"] = "pumpkin-photo-scan", ["tagRequired"] = true, ["tagReference"] = new JsonObject(),
            ["captureCoverage"] = new JsonObject { ["id"] = Run, ["complete"] = true, ["policyVersion"] = 7 },
        }.ToJsonString());
        var random = new Random(9);
        _files.Add("manifest.json");
        // Each pass adds four files, three images and a JSON record, so _files ends with 1 + 60 ×
        // 4 = 241 entries.
        for (int i = 0; i < 60; i++)
        {
            string stem = $"20261031-1845{i:00}-{i:x8}";
            string Write(string relative, int length)
            {
                // The content is random bytes, not a decodable PNG. The digest comes from the same
                // array that goes to the disk, so the checksum in the record matches its file.
                var bytes = new byte[length];
                random.NextBytes(bytes);
                File.WriteAllBytes(Path.Combine(_scan, relative), bytes);
                _files.Add(relative);
                return Convert.ToHexStringLower(SHA256.HashData(bytes));
            }
            // Write runs while this initializer is evaluated, so the three image files are on the
            // disk and in _files before the record that names them.
            var record = new JsonObject
            {
                ["excluded"] = false, ["automaticCapture"] = new JsonObject { ["runId"] = Run }, ["captureNs"] = i.ToString(),
                ["tagObservation"] = new JsonObject(),
                ["image"] = $"images/{stem}.png", ["sha256"] = Write($"images/{stem}.png", 3_500_000),
                ["luminanceImage"] = $"images/{stem}-y.png", ["luminanceSha256"] = Write($"images/{stem}-y.png", 1_200_000),
                ["captureMask"] = $"masks/{stem}.png", ["captureMaskSha256"] = Write($"masks/{stem}.png", 300_000),
            };
            File.WriteAllText(Path.Combine(_scan, "images", stem + ".json"), record.ToJsonString());
            _files.Add($"images/{stem}.json");
        }
    }

    [IterationSetup]
    public void Clear()
    {
        // The new folder does not exist yet, so the sweep below deletes only earlier snapshots and
        // the benchmark starts with its target missing.
        _target = Path.Combine(_root, "snapshot-" + Guid.NewGuid().ToString("N"));
        foreach (string old in Directory.EnumerateDirectories(_root, "snapshot-*")) Directory.Delete(old, recursive: true);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark(Baseline = true)]
    public int FileCopyAndHash()
    {
        int n = 0;
        foreach (string relative in _files)
        {
            string target = Path.Combine(_target, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(_scan, relative), target);
            using var copy = File.OpenRead(target);
            // Using a digest byte in the result keeps the hash from being dead work; 241 × 255 =
            // 61,455 cannot overflow.
            n += SHA256.HashData(copy)[0];
        }
        return n;
    }

    /// <summary>The same with each copy flushed to the disk, as the snapshot's crash-safety needs: the peer of equal durability.</summary>
    [Benchmark]
    public int FileCopyHashAndFlush()
    {
        int n = 0;
        foreach (string relative in _files)
        {
            string target = Path.Combine(_target, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(_scan, relative), target);
            // Write access is needed for the flush below: Windows refuses to flush a handle opened
            // only for reading.
            using var copy = new FileStream(target, FileMode.Open, FileAccess.ReadWrite);
            n += SHA256.HashData(copy)[0];
            copy.Flush(flushToDisk: true);
        }
        return n;
    }

    [Benchmark]
    public int Freeze() => PumpkinCloudStore.Freeze(_scan, _target, CancellationToken.None)["assets"]!.AsArray().Count;
}
