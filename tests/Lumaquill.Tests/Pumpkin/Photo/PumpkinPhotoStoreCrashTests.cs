using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Lumaquill.Pumpkin;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Pumpkin;

/// <summary>
/// Kills a process that keeps persisting a scan manifest, at random moments, and reads the scan back after every
/// kill: the manifest must always be one whole version, never a torn or empty file.
/// </summary>
public class PumpkinPhotoStoreCrashTests
{
    internal const string RootVariable = "LUMAQUILL_PUMPKIN_PHOTO_STORE_CRASH";

    /// <summary>Diagnostics whose length changes with the sequence, so a torn write cannot pass for a whole one.</summary>
    private static JsonArray Diagnostics(long sequence)
    {
        var a = new JsonArray();
        for (long i = 0; i < sequence % 40; i++) a.Add(new JsonObject { ["reason"] = "Step back a little", ["count"] = sequence });
        return a;
    }

    /// <summary>The child's loop: persist the manifest with a rising sequence, for ever.</summary>
    internal static void Run(string root, long sequence)
    {
        var manifest = File.Exists(Path.Combine(root, PumpkinPhotoStore.ManifestName))
            ? PumpkinPhotoStore.Load(root)
            : PumpkinPhotoStore.Create(root, "1.0", "crash");
        for (bool first = true; ; first = false, sequence++)
        {
            manifest["sequence"] = sequence;
            manifest["captureDiagnostics"] = Diagnostics(sequence);
            PumpkinPhotoStore.Persist(root, manifest);
            if (!first) continue;
            Console.Out.WriteLine("ready");
            Console.Out.Flush();
        }
    }

    [Fact]
    public void After_every_kill_during_persist_the_manifest_reads_back_whole()
    {
        const int lanes = 4;
        const int killsPerLane = 50;
        using var temp = new TempFolder();
        var failures = new ConcurrentBag<string>();
        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
        {
            var random = new Random(55 + lane);
            string root = temp[$"lane{lane}"];
            long next = 1;
            for (int kill = 0; kill < killsPerLane && failures.IsEmpty; kill++)
            {
                using (var child = Start(root, next))
                {
                    if (!KillRound.KillWhenReady(child, random, 20_000, out string? ready)) { failures.Add($"lane {lane}: child did not start ({ready}): {child.StandardError.ReadToEnd()}"); return; }
                }
                try
                {
                    var manifest = PumpkinPhotoStore.Load(root);
                    long sequence = manifest["sequence"]!.GetValue<long>();
                    if (sequence < next) throw new InvalidDataException($"sequence {sequence} went back from {next}");
                    if (!JsonNode.DeepEquals(manifest["captureDiagnostics"], Diagnostics(sequence))) throw new InvalidDataException("diagnostics of another version");
                    next = sequence + 1;
                }
                catch (Exception ex)
                {
                    failures.Add($"lane {lane}, kill {kill}: {ex.GetType().Name}: {ex.Message}");
                }
            }
        });
        Assert.Empty(failures);
    }

    private static Process Start(string root, long sequence)
    {
        var info = ChildProcess.StartupHook(typeof(PumpkinPhotoStoreCrashTests).Assembly, RootVariable, root + "|" + sequence);
        info.RedirectStandardError = true;
        return Process.Start(info)!;
    }
}
