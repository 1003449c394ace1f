using Lumaquill.Engine.Core;
using Lumaquill.Support;
using Lumaquill.Testing;
using Microsoft.Extensions.Time.Testing;

namespace Lumaquill.Tests.Support;

public sealed class SupportRuntimeLogCaptureTests : IDisposable
{
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly List<SupportRuntimeLogCapture> _captures = new();

    public void Dispose()
    {
        foreach (var capture in _captures) capture.Dispose();
    }

    private SupportRuntimeLogCapture Capture(int minutes = 30, int entries = 5000, int chars = 2_097_152, int pending = 512)
    {
        var capture = new SupportRuntimeLogCapture(minutes, entries, chars, _clock.GetUtcNow, pending);
        _captures.Add(capture);
        return capture;
    }

    private SupportRuntimeLogCapture Held(int pending = 512)
    {
        var capture = Capture(pending: pending);
        capture.AcceptWithoutWorker();
        return capture;
    }

    [Fact]
    public void A_full_pending_queue_drops_the_oldest_normal_message()
    {
        var capture = Held();
        for (int i = 1; i <= 513; i++) capture.HandleLogMessageReceived($"line {i}", "stack", LogType.Log);

        var entries = capture.Snapshot();

        Assert.Equal(1, capture.DroppedEntryCount);
        Assert.Equal(512, entries.Count);
        Assert.Equal("line 2", entries[0].message);
        Assert.Equal("line 513", entries[^1].message);
        Assert.All(entries, e => Assert.Equal("", e.stackTrace));
    }

    [Fact]
    public void With_only_important_messages_pending_a_normal_one_is_refused_and_an_important_one_replaces_the_oldest()
    {
        var capture = Held();
        for (int i = 1; i <= 512; i++) capture.HandleLogMessageReceived($"warning {i}", "at Stack()", LogType.Warning);
        capture.HandleLogMessageReceived("normal", "", LogType.Log);
        capture.HandleLogMessageReceived("error 513", "at Stack()", LogType.Error);

        var entries = capture.Snapshot();

        Assert.Equal(2, capture.DroppedEntryCount);
        Assert.Equal(512, entries.Count);
        Assert.Equal("warning 2", entries[0].message);
        Assert.Equal(("Error", "error 513", "at Stack()"), (entries[^1].type, entries[^1].message, entries[^1].stackTrace));
        Assert.DoesNotContain(entries, e => e.message == "normal");
    }

    [Fact]
    public void Messages_of_both_queues_are_processed_in_arrival_order()
    {
        var capture = Held();
        capture.HandleLogMessageReceived("a", "", LogType.Log);
        capture.HandleLogMessageReceived("b", "s", LogType.Error);
        capture.HandleLogMessageReceived("c", "", LogType.Log);
        capture.HandleLogMessageReceived("d", "s", LogType.Exception);
        Assert.Equal(new[] { "a", "b", "c", "d" }, capture.Snapshot().Select(e => e.message));
    }

    [Fact]
    public void Consecutive_repeats_collapse_into_one_entry()
    {
        var capture = Held();
        var first = _clock.GetUtcNow();
        for (int i = 0; i < 5; i++)
        {
            capture.HandleLogMessageReceived("Anchor lost", "at Pins()", LogType.Warning);
            _clock.Advance(TimeSpan.FromSeconds(2));
        }
        capture.HandleLogMessageReceived("Anchor lost", "at Other()", LogType.Warning);
        capture.HandleLogMessageReceived("Tick", "", LogType.Log);
        capture.HandleLogMessageReceived("Anchor lost", "at Other()", LogType.Warning);

        var entries = capture.Snapshot();

        Assert.Equal(4, entries.Count);
        Assert.Equal(5, entries[0].repeatCount);
        Assert.Equal(SupportJson.FormatTime(first), entries[0].timestampUtc);
        Assert.Equal(SupportJson.FormatTime(first.AddSeconds(8)), entries[0].lastTimestampUtc);
        Assert.All(entries.Skip(1), e => Assert.Equal(1, e.repeatCount));
        Assert.Equal(0, capture.DroppedEntryCount);
    }

    [Fact]
    public void A_long_message_is_redacted_to_two_thousand_characters_on_one_line_and_a_log_keeps_no_stack()
    {
        var capture = Held();
        string line = string.Concat(Enumerable.Repeat("word\nnext\r\n", 1000));
        capture.HandleLogMessageReceived(line, line, LogType.Error);
        capture.HandleLogMessageReceived("plain", "at Hidden()", LogType.Log);

        var entries = capture.Snapshot();

        Assert.Equal(2000, entries[0].message!.Length);
        Assert.DoesNotContain('\n', entries[0].message!);
        Assert.DoesNotContain('\r', entries[0].stackTrace!);
        Assert.True(entries[0].stackTrace!.Length <= 2000);
        Assert.Equal("", entries[1].stackTrace);
    }

    [Fact]
    public void Entries_expire_by_their_latest_occurrence_without_counting_as_dropped()
    {
        var capture = Held();
        capture.HandleLogMessageReceived("old", "", LogType.Log);
        capture.HandleLogMessageReceived("heartbeat", "", LogType.Log);
        for (int minute = 1; minute <= 60; minute++)
        {
            _clock.Advance(TimeSpan.FromMinutes(1));
            capture.HandleLogMessageReceived("heartbeat", "", LogType.Log);
        }
        var entries = capture.Snapshot();
        Assert.Equal("heartbeat", Assert.Single(entries).message);
        Assert.Equal(61, entries[0].repeatCount);

        _clock.Advance(TimeSpan.FromMinutes(31));
        Assert.Empty(capture.Snapshot());
        Assert.Equal(0, capture.DroppedEntryCount);
    }

    [Theory]
    [InlineData(3, 2_097_152, 3)]
    [InlineData(5000, 1024, 6)]
    public void Entry_and_character_limits_drop_the_oldest_entries(int maxEntries, int maxChars, int kept)
    {
        var capture = Capture(entries: maxEntries, chars: maxChars);
        capture.AcceptWithoutWorker();
        for (int i = 0; i < 10; i++) capture.HandleLogMessageReceived($"{i:D2} " + new string('x', 80), "", LogType.Log);

        var entries = capture.Snapshot();

        Assert.Equal(kept, entries.Count);
        Assert.Equal(10 - kept, capture.DroppedEntryCount);
        Assert.Equal("09", entries[^1].message![..2]);
        Assert.True(entries.Sum(e => e.timestampUtc!.Length + e.lastTimestampUtc!.Length + e.type!.Length + e.message!.Length) <= maxChars);
    }

    [Fact]
    public void The_worker_thread_takes_engine_log_lines_from_any_thread()
    {
        using var host = new TestHost();
        var capture = Capture();
        capture.Start();
        capture.Start();
        var worker = capture.WorkerThread!;
        Assert.Equal("Support log sanitizer", worker.Name);
        Assert.True(worker.IsBackground);

        var runtime = host.Runtime;
        Parallel.For(0, 4, i => runtime.Log.Write(LogType.Warning, $"worker {i} user_id=secret-{i}", ""));
        EngineLog.Log("main thread");

        var entries = capture.Snapshot();
        Assert.Equal(5, entries.Count);
        Assert.Contains(entries, e => e.message == "main thread");
        Assert.DoesNotContain(entries, e => e.message!.Contains("secret-"));

        capture.Dispose();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        capture.Dispose();
        EngineLog.Log("after dispose");
        Assert.DoesNotContain(capture.Snapshot(), e => e.message == "after dispose");
        Assert.Equal("SupportRuntimeLogCapture", Assert.Throws<ObjectDisposedException>(capture.Start).ObjectName);
    }

    [Fact]
    public void Record_processes_at_once_on_the_callers_thread()
    {
        var capture = Capture();
        capture.Record("direct", "at X()", LogType.Assert);
        var entry = Assert.Single(capture.Snapshot());
        Assert.Equal(("Assert", "direct", "at X()"), (entry.type, entry.message, entry.stackTrace));
    }

    [Fact]
    public void A_flood_from_eight_threads_stays_within_the_limits_while_frames_run()
    {
        using var host = new TestHost();
        var capture = new SupportRuntimeLogCapture(30, 5000, 2_097_152, null, 512);
        _captures.Add(capture);
        capture.Start();
        var runtime = host.Runtime;
        const int threads = 8, perThread = 12_500;

        var flood = Task.WhenAll(Enumerable.Range(0, threads).Select(t => Task.Factory.StartNew(() =>
        {
            for (int i = 0; i < perThread; i++) runtime.Log.Write(LogType.Log, $"flood {t}/{i} token=abc{i} " + new string('y', i % 200), "");
        }, TaskCreationOptions.LongRunning)));
        int frames = 0;
        while (!flood.IsCompleted)
        {
            host.Step();
            frames++;
        }
        flood.GetAwaiter().GetResult();
        host.StepFrames(3);

        var entries = capture.Snapshot();
        Assert.True(frames > 0);
        Assert.InRange(entries.Count, 1, 5000);
        long chars = entries.Sum(e => (long)e.timestampUtc!.Length + e.lastTimestampUtc!.Length + e.type!.Length + e.message!.Length + e.stackTrace!.Length);
        Assert.True(chars <= 2_097_152);
        Assert.Equal(0, capture.CaptureFailureCount);
        Assert.True(capture.DroppedEntryCount + entries.Count <= threads * perThread);
        Assert.DoesNotContain(entries, e => e.message!.Contains("token=abc"));
    }
}
