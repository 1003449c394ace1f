using System.Diagnostics;
using System.Text.Json.Nodes;
using Lumaquill.Pumpkin;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Pumpkin;

/// <summary>
/// Kills a process in the middle of deleting a finished job's photos and snapshot, then resumes as a restarted
/// session does: the record always reads, photos are never gone from an unmarked record, and the resumed removal
/// always finishes.
/// </summary>
public class PumpkinRemovalCrashTests
{
    internal const string RootVariable = "LUMAQUILL_PUMPKIN_REMOVAL_CRASH";
    private const string Key = "4b1d0c3e9f2a4f6b8a7d5c3b1a0e9f8d";

    private static string AccountOf(string root) => Path.Combine(root, "PumpkinCloud", PumpkinCloudStore.AccountKey("https://lumaquill.com/api", "crash-owner"));

    private static string RecordPath(string root) => Path.Combine(AccountOf(root), Key + ".json");

    /// <summary>The child: deletes a job of its own first (so the kill does not land in start-up and compiling), says it is ready, then deletes the job; the test kills it on the way.</summary>
    internal static void RunChild(string root)
    {
        string warm = root + "-warm";
        Prepare(warm);
        PumpkinCloudStore.DeleteJob(warm, AccountOf(warm), RecordPath(warm));
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        PumpkinCloudStore.DeleteJob(root, AccountOf(root), RecordPath(root));
        Console.Out.WriteLine("done");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
    }

    private static (string Scan, int Files) Prepare(string root)
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        string scan = ScanFolderFixture.Write(Path.Combine(root, "PumpkinScans"), photos: 40, imageBytes: 4096);
        PumpkinCloudStore.Freeze(scan, Path.Combine(AccountOf(root), Key), CancellationToken.None);
        PumpkinCloudStore.Save(RecordPath(root), new JsonObject
        {
            ["schema"] = 1,
            ["key"] = Key,
            ["jobId"] = "0123456789abcdef0123456789abcdef",
            ["request"] = new JsonObject { ["clientScanId"] = Path.GetFileName(scan), ["captureRunId"] = ScanFolderFixture.Run },
            ["job"] = new JsonObject { ["state"] = "failed" },
            ["snapshot"] = Key,
        });
        return (scan, Directory.GetFiles(scan, "*", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public void A_removal_cut_anywhere_leaves_a_record_that_reads_and_resumes_to_the_end()
    {
        const int lanes = 4;
        const int killsPerLane = 25;
        using var temp = new TempFolder();
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        var cutMidway = new System.Collections.Concurrent.ConcurrentBag<int>();
        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
        {
            var random = new Random(501 + lane);
            string root = temp[$"lane{lane}"];
            // Cuts spread over twice what one removal takes here and now.
            Prepare(root);
            var timing = Stopwatch.StartNew();
            PumpkinCloudStore.DeleteJob(root, AccountOf(root), RecordPath(root));
            int span = Math.Max(200, (int)(2 * timing.Elapsed.TotalMicroseconds));
            for (int kill = 0; kill < killsPerLane; kill++)
            {
                var (scan, files) = Prepare(root);
                string snapshot = Path.Combine(AccountOf(root), Key);
                using (var child = Start(root))
                {
                    if (!KillRound.KillWhenReady(child, random, span, out string? ready)) { failures.Add($"lane {lane}: child did not start ({ready}): {child.StandardError.ReadToEnd()}"); return; }
                }
                try
                {
                    var record = PumpkinCloudStore.Read(RecordPath(root));
                    bool marked = record["modelDeleted"]?.GetValue<bool>() == true;
                    if (!marked)
                    {
                        // Nothing may go before the record says it is deleted.
                        if (Directory.GetFiles(scan, "*", SearchOption.AllDirectories).Length != files) throw new InvalidDataException("photos gone from an unmarked record");
                        foreach (var asset in record["request"]!["assets"]?.AsArray() ?? [])
                            PumpkinCloudStore.VerifyArtifact(Path.Combine(snapshot, asset!["path"]!.GetValue<string>()), asset.AsObject());
                        PumpkinCloudStore.DeleteJob(root, AccountOf(root), RecordPath(root));
                    }
                    else
                    {
                        if (Directory.Exists(scan) || Directory.Exists(snapshot)) cutMidway.Add(kill);
                        PumpkinCloudStore.CleanupDeletedPhotos(root, AccountOf(root), RecordPath(root), record);
                    }
                    var after = PumpkinCloudStore.Read(RecordPath(root));
                    if (after["photosDeleted"]?.GetValue<bool>() != true || after.ContainsKey("snapshot")) throw new InvalidDataException("the resumed removal did not finish its record");
                    if (Directory.Exists(scan) || Directory.Exists(snapshot)) throw new InvalidDataException("the resumed removal left files");
                }
                catch (Exception ex)
                {
                    failures.Add($"lane {lane}, kill {kill}: {ex.GetType().Name}: {ex.Message}");
                    return;
                }
            }
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
        Assert.NotEmpty(cutMidway);
    }

    private static Process Start(string root)
    {
        var info = ChildProcess.StartupHook(typeof(PumpkinRemovalCrashTests).Assembly, RootVariable, root + "|0");
        info.RedirectStandardError = true;
        return Process.Start(info)!;
    }
}
