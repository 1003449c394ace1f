using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Lumaquill.Pumpkin;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Pumpkin;

/// <summary>
/// Kills a process that keeps freezing a scan and installing results, at random moments, and checks after every kill
/// that what the store shows is whole: records read, snapshots that a record names verify, listed models load.
/// </summary>
public class PumpkinStoreCrashTests
{
    internal const string RootVariable = "LUMAQUILL_PUMPKIN_STORE_CRASH";

    internal static string AccountOf(string root) => Path.Combine(root, "PumpkinCloud", PumpkinCloudStore.AccountKey("https://lumaquill.com/api", "crash-owner"));

    /// <summary>The child's loop: one submission (freeze + record) and one installation per round.</summary>
    internal static void Run(string root, long sequence)
    {
        string scan = Path.Combine(root, "PumpkinScans", "20261031-184501-3fa85f64");
        string models = Path.Combine(root, "PumpkinModels");
        string account = AccountOf(root);
        for (bool first = true; ; first = false, sequence++)
        {
            string key = sequence.ToString("x32");
            var request = PumpkinCloudStore.Freeze(scan, Path.Combine(account, key), CancellationToken.None);
            string recordPath = Path.Combine(account, key + ".json");
            var record = new JsonObject { ["schema"] = 1, ["key"] = key, ["request"] = request, ["snapshot"] = key };
            PumpkinCloudStore.Save(recordPath, record);

            var mesh = PumpkinModelFixture.RibbedHalfEllipsoid(rings: 3, segments: 8);
            mesh.Colours[0] = ((byte)sequence, (byte)(sequence >> 8), (byte)(sequence >> 16));
            byte[] ply = PumpkinModelFixture.Ply(mesh);
            byte[] meta = Encoding.UTF8.GetBytes(PumpkinModelFixture.Metadata(mesh, ply).ToJsonString());
            string directory = PumpkinCloudStore.ModelDirectory(PumpkinModelFixture.Sha256(ply), PumpkinModelFixture.Sha256(meta));
            string download = Path.Combine(models, directory + ".partial");
            Directory.CreateDirectory(download);
            File.WriteAllBytes(Path.Combine(download, "pumpkin-front.ply"), ply);
            File.WriteAllBytes(Path.Combine(download, "model.json"), meta);
            var result = new JsonObject
            {
                ["schema"] = 1, ["executionMode"] = "reconstruction", ["sampleModel"] = false,
                ["resultManifestSha256"] = new string('e', 64), ["directory"] = directory,
                ["artifacts"] = new JsonArray(
                    new JsonObject { ["name"] = "model.json", ["sizeBytes"] = meta.Length, ["sha256"] = PumpkinModelFixture.Sha256(meta) },
                    new JsonObject { ["name"] = "pumpkin-front.ply", ["sizeBytes"] = ply.Length, ["sha256"] = PumpkinModelFixture.Sha256(ply) }),
            };
            PumpkinCloudStore.Install(download, models, result, recordPath, record, CancellationToken.None);
            if (!first) continue;
            Console.Out.WriteLine("ready");
            Console.Out.Flush();
        }
    }

    [Fact]
    public void After_every_kill_the_store_reads_back_whole()
    {
        const int lanes = 4;
        const int killsPerLane = 50;
        using var temp = new TempFolder();
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
        {
            var random = new Random(77 + lane);
            string root = temp[$"lane{lane}"];
            ScanFolderFixture.Write(Path.Combine(root, "PumpkinScans"), imageBytes: 512);
            long next = 1;
            for (int kill = 0; kill < killsPerLane; kill++)
            {
                using (var child = Start(root, next))
                {
                    if (!KillRound.KillWhenReady(child, random, 20_000, out string? ready)) { failures.Add($"lane {lane}: child did not start ({ready}): {child.StandardError.ReadToEnd()}"); return; }
                }
                try
                {
                    next = Check(root) + 1;
                }
                catch (Exception ex)
                {
                    failures.Add($"lane {lane}, kill {kill}: {ex.GetType().Name}: {ex.Message}");
                    return;
                }
            }
        });
        Assert.Empty(failures);
    }

    /// <summary>Every invariant a restarted session relies on; gives the highest key taken.</summary>
    private static long Check(string root)
    {
        long highest = 0;
        string account = AccountOf(root);
        string models = Path.Combine(root, "PumpkinModels");
        foreach (string file in Directory.EnumerateFiles(account, "*.json"))
        {
            var record = PumpkinCloudStore.Read(file);
            if (record["snapshot"] is { } snapshot)
                foreach (var asset in record["request"]!["assets"]!.AsArray())
                    PumpkinCloudStore.VerifyArtifact(Path.Combine(account, snapshot.GetValue<string>(), asset!["path"]!.GetValue<string>()), asset.AsObject());
            if (record.ContainsKey("acknowledgement")) PumpkinCloudStore.VerifyInstalled(models, record, CancellationToken.None);
        }
        // A snapshot left by a freeze cut before its record was written keeps its key taken.
        foreach (string entry in Directory.EnumerateFileSystemEntries(account))
            highest = Math.Max(highest, Convert.ToInt64(Path.GetFileName(entry)[..32], 16));
        foreach (var model in PumpkinModelCatalog.Read(models))
            PumpkinModelData.Load(Path.Combine(models, model.Surface.directory!));
        if (File.Exists(Path.Combine(models, "latest.json")) || File.Exists(Path.Combine(models, "latest.json.previous")))
        {
            PumpkinCloudStore.Read(Path.Combine(models, "latest.json"));
            PumpkinModelData.LoadLatest(models);
        }
        return highest;
    }

    private static Process Start(string root, long sequence)
    {
        var info = ChildProcess.StartupHook(typeof(PumpkinStoreCrashTests).Assembly, RootVariable, root + "|" + sequence);
        info.RedirectStandardError = true;
        return Process.Start(info)!;
    }
}
