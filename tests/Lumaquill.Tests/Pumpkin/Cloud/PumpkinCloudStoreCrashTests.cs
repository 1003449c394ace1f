using System.Diagnostics;
using System.Text.Json.Nodes;
using Lumaquill.Pumpkin;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Pumpkin;

/// <summary>Kills a process in the middle of <see cref="PumpkinCloudStore.Save"/> and reads what it left.</summary>
public class PumpkinCloudStoreCrashTests
{
    internal const string PathVariable = "LUMAQUILL_PUMPKIN_CRASH_WRITER";

    internal static JsonNode Record(long sequence) => new JsonObject
    {
        ["schema"] = 1,
        ["sequence"] = sequence,
        ["job"] = new JsonObject { ["state"] = "running", ["padding"] = new string((char)('a' + sequence % 26), 2000 + (int)(sequence % 911)) },
    };

    [Fact]
    public void Every_read_after_a_killed_save_finds_a_whole_record_never_an_older_one()
    {
        const int lanes = 4;
        const int killsPerLane = 50;
        using var root = new TempFolder();
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        var progress = new System.Collections.Concurrent.ConcurrentBag<long>();
        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
        {
            var random = new Random(4321 + lane);
            string path = root[$"PumpkinCloud/lane{lane}/record.json"];
            PumpkinCloudStore.Save(path, (JsonObject)Record(0));
            long lastSeen = 0;
            for (int kill = 0; kill < killsPerLane; kill++)
            {
                using (var child = StartWriter(path, lastSeen + 1))
                {
                    if (!KillRound.KillWhenReady(child, random, 8_000, out string? ready)) { failures.Add($"lane {lane}: writer did not start ({ready})"); return; }
                }

                long sequence;
                try
                {
                    var read = PumpkinCloudStore.Read(path);
                    sequence = read["sequence"]!.GetValue<long>();
                    if (read.ToJsonString() != Record(sequence).ToJsonString()) throw new InvalidDataException("record differs");
                }
                catch (Exception ex)
                {
                    failures.Add($"lane {lane}, kill {kill}: missing or damaged record after {lastSeen}: {ex.Message}");
                    return;
                }
                if (sequence < lastSeen) failures.Add($"lane {lane}, kill {kill}: record {sequence} older than {lastSeen}");
                lastSeen = sequence;
            }
            progress.Add(lastSeen);
        });

        Assert.Empty(failures);
        Assert.All(progress, p => Assert.True(p >= killsPerLane, $"only {p} records were written in {killsPerLane} runs"));
    }

    private static Process StartWriter(string path, long firstSequence)
    {
        var info = ChildProcess.StartupHook(typeof(PumpkinCloudStoreCrashTests).Assembly, PathVariable, path + "|" + firstSequence);
        return Process.Start(info)!;
    }
}
