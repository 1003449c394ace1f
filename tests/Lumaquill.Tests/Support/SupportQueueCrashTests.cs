using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Lumaquill.Support;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Support;

/// <summary>
/// Kills a process that keeps adding and deleting queued drafts and checks, after each kill, that the queue reads
/// whole and holds every draft whose write had returned and none whose deletion had.
/// </summary>
public class SupportQueueCrashTests
{
    internal const string WriterVariable = "LUMAQUILL_SUPPORT_QUEUE_CRASH_WRITER";

    private const int MaxRecords = 24;

    [Fact]
    public void Killed_writers_never_lose_an_acknowledged_draft()
    {
        const int lanes = 4;
        const int killsPerLane = 50;
        string root = TempFolder.NewPath("queue-crash-");
        try
        {
            var failures = new ConcurrentBag<string>();
            var written = new ConcurrentBag<long>();
            Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
            {
                var random = new Random(4711 + lane);
                string folder = Path.Combine(root, $"lane{lane}");
                var live = new HashSet<long>();
                var deleted = new HashSet<long>();
                long next = 1;
                for (int kill = 0; kill < killsPerLane && failures.IsEmpty; kill++)
                {
                    var acks = new List<string>();
                    using (var child = StartWriter(folder, next))
                    {
                        if (!KillRound.KillWhenReady(child, random, 20_000, acks.Add)) { failures.Add($"lane {lane}: writer ended before it was ready"); return; }
                        // What the writer printed before it died is still in the pipe.
                        while (child.StandardOutput.ReadLine() is { } rest) acks.Add(rest);
                    }

                    foreach (string ack in acks)
                    {
                        string[] parts = ack.Split(' ');
                        long seq = long.Parse(parts[1], CultureInfo.InvariantCulture);
                        // A deletion is announced before it starts: from then on the draft may be gone.
                        if (parts[0] == "add") live.Add(seq);
                        else if (parts[0] == "deleting") live.Remove(seq);
                        else deleted.Add(seq);
                        next = Math.Max(next, seq + 1);
                    }
                    // The write cut by the kill may or may not have landed; the next writer starts past it.
                    next++;

                    var present = new SupportOfflineQueue(folder).LoadAll()
                        .Select(r => long.Parse(r.subject!.AsSpan(4), CultureInfo.InvariantCulture)).ToHashSet();
                    if (live.Except(present).FirstOrDefault() is var lost && lost != 0)
                        failures.Add($"lane {lane}, kill {kill}: acknowledged draft {lost} is missing (read {string.Join(",", present.Order())}; acks {string.Join(",", acks)}; live {string.Join(",", live.Order())})");
                    if (present.Intersect(deleted).FirstOrDefault() is var back && back != 0)
                        failures.Add($"lane {lane}, kill {kill}: deleted draft {back} came back");
                    live = present;
                }
                written.Add(next);
            });

            Assert.True(failures.IsEmpty, string.Join("\n", failures));
            Assert.All(written, n => Assert.True(n > killsPerLane * 2, $"only {n} drafts were written in {killsPerLane} runs"));
        }
        finally
        {
            TempFolder.Delete(root);
        }
    }

    /// <summary>The child's loop: add drafts, deleting the oldest past a few, acknowledging each finished write.</summary>
    internal static void RunWriter(string folder, long sequence)
    {
        var queue = new SupportOfflineQueue(folder);
        var request = new CreateQuestSupportTicketRequest { categoryId = "tracking", details = new string('d', 400) };
        for (bool first = true; ; first = false)
        {
            var records = queue.LoadAll();
            if (records.Count >= MaxRecords)
            {
                Console.Out.WriteLine("deleting " + records[0].subject![4..]);
                Console.Out.Flush();
                queue.Delete(records[0].id);
                Console.Out.WriteLine("del " + records[0].subject![4..]);
            }
            request.subject = "seq-" + sequence.ToString(CultureInfo.InvariantCulture);
            request.idempotencyKey = SupportJson.NewId();
            queue.EnqueueDraft(request, null, "config-7", "categories-3");
            Console.Out.WriteLine("add " + sequence++);
            if (first) Console.Out.WriteLine("ready");
            Console.Out.Flush();
        }
    }

    private static Process StartWriter(string folder, long firstSequence)
    {
        var info = ChildProcess.StartupHook(typeof(SupportQueueCrashTests).Assembly, WriterVariable, folder + "|" + firstSequence.ToString(CultureInfo.InvariantCulture));
        return Process.Start(info)!;
    }
}
