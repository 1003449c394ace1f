using System.Diagnostics;
using System.Text.Json;
using Lumaquill.Library;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Library;

/// <summary>Kills a process that keeps rewriting one record and checks what a reader finds after each kill.</summary>
public class MarkerAtomicMetadataCrashTests
{
    internal const string PathVariable = "LUMAQUILL_ATOMIC_CRASH_WRITER";

    internal static string RecordText(long sequence) =>
        "{\"sequence\":" + sequence + ",\"padding\":\"" + new string((char)('a' + sequence % 26), 3000 + (int)(sequence % 997)) + "\"}";

    [Fact]
    public void Killed_writers_always_leave_the_old_or_the_new_complete_record()
    {
        const int lanes = 4;
        const int killsPerLane = 50;
        string root = TempFolder.NewPath("crash-");
        Directory.CreateDirectory(root);
        try
        {
            var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
            var progress = new System.Collections.Concurrent.ConcurrentBag<long>();
            Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
            {
                var random = new Random(1234 + lane);
                string path = Path.Combine(root, $"lane{lane}.json");
                MarkerAtomicMetadata.Write(path, RecordText(0));
                long lastSeen = 0;
                for (int kill = 0; kill < killsPerLane; kill++)
                {
                    using (var child = StartWriter(path, lastSeen + 1))
                    {
                        // After the writer's first record, cut it at a random moment of its loop.
                        if (!KillRound.KillWhenReady(child, random, 8_000, out string? ready)) { failures.Add($"lane {lane}: writer did not start ({ready})"); return; }
                    }

                    long sequence;
                    try
                    {
                        MarkerAtomicMetadata.Recover(path);
                        string text = File.ReadAllText(path);
                        sequence = JsonDocument.Parse(text).RootElement.GetProperty("sequence").GetInt64();
                        if (text != RecordText(sequence)) throw new InvalidDataException("record text differs");
                    }
                    catch (Exception ex) when (ex is IOException or JsonException or KeyNotFoundException or InvalidDataException)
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
        finally
        {
            TempFolder.Delete(root);
        }
    }

    private static Process StartWriter(string path, long firstSequence)
    {
        var info = ChildProcess.StartupHook(typeof(MarkerAtomicMetadataCrashTests).Assembly, PathVariable, path + "|" + firstSequence);
        return Process.Start(info)!;
    }
}
