/*
 * Exercises the recorder that writes a validation session as JSON lines and can make one chosen
 * stage fail once. Launch sets the package name and launch extras on a TestHost and activates the
 * recorder. Events, counts and measurements then go in through the static
 * MarkerValidationEvidence, the host's frames move queued records to the file, and Quit ends the
 * run and parses what was written. Several tests push one limit (queue, samples, time or file
 * size) past its edge and check how the end record reports it.
 */
using System.Text;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Markers;
using Lumaquill.Stencils;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Markers;

public class MarkerValidationEvidenceTests
{
    /// <summary>
    /// Sixteen digits in upper case and sixteen in lower case, so a parse that kept the given case
    /// would show. The lower-case form below is what the recorder stores and uses as the folder
    /// name.
    /// </summary>
    private const string Session = "0123456789ABCDEF0123456789abcdef";
    private const string SessionLower = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// The last column is the trial as stored, or null where the launch must be refused. Accepted
    /// trials run from 1 to 999999 in plain ASCII digits, and leading zeros are dropped. Signs,
    /// spaces, separators and other scripts' digits are refused. The session must be 32 hex digits
    /// without dashes, and package and mode must match exactly, case and trailing space included. A
    /// named fault is refused here in performance and comparison mode.
    /// </summary>
    [Theory]
    [InlineData(MarkerValidationConfiguration.Package, Session, "000123", "diagnostic", null, "123")]
    [InlineData(MarkerValidationConfiguration.Package, Session, "999999", "diagnostic", "anchor-save", "999999")]
    [InlineData(MarkerValidationConfiguration.Package, Session, "1", "comparison", "", "1")]
    [InlineData(MarkerValidationConfiguration.Package, Session, "7", "performance", null, "7")]
    [InlineData("com.lumaquill.app", Session, "1", "diagnostic", null, null)]
    [InlineData(MarkerValidationConfiguration.Package + " ", Session, "1", "diagnostic", null, null)]
    [InlineData(MarkerValidationConfiguration.Package, "01234567-89ab-cdef-0123-456789abcdef", "1", "diagnostic", null, null)]
    [InlineData(MarkerValidationConfiguration.Package, "0123456789abcdef0123456789abcde", "1", "diagnostic", null, null)]
    [InlineData(MarkerValidationConfiguration.Package, "0123456789abcdef0123456789abcdeg", "1", "diagnostic", null, null)]
    [InlineData(MarkerValidationConfiguration.Package, null, "1", "diagnostic", null, null)]
    [InlineData(MarkerValidationConfiguration.Package, Session, "0", "diagnostic", null, null)]
    [InlineData(MarkerValidationConfiguration.Package, Session, "1000000", "diagnostic", null, null)]
    [InlineData(MarkerValidationConfiguration.Package, Session, "+5", "diagnostic", null, null)]
    [InlineData(MarkerValidationConfiguration.Package, Session, " 5", "diagnostic", null, null)]
    [InlineData(MarkerValidationConfiguration.Package, Session, "1,000", "diagnostic", null, null)]
    [InlineData(MarkerValidationConfiguration.Package, Session, "١", "diagnostic", null, null)]
    [InlineData(MarkerValidationConfiguration.Package, Session, "", "diagnostic", null, null)]
    [InlineData(MarkerValidationConfiguration.Package, Session, "1", "Diagnostic", null, null)]
    [InlineData(MarkerValidationConfiguration.Package, Session, "1", null, null, null)]
    [InlineData(MarkerValidationConfiguration.Package, Session, "1", "diagnostic", "commit", null)]
    [InlineData(MarkerValidationConfiguration.Package, Session, "1", "performance", "metadata", null)]
    [InlineData(MarkerValidationConfiguration.Package, Session, "1", "comparison", "anchor-create", null)]
    public void Launch_values_are_accepted_only_whole(string? package, string? session, string? trial, string? mode, string? fault, string? storedTrial)
    {
        bool ok = MarkerValidationConfiguration.TryParse(package, session, trial, mode, fault, out var config);

        // The expected trial doubles as the expected verdict: null means TryParse must return
        // false, and config is then not looked at.
        Assert.Equal(storedTrial is not null, ok);
        if (!ok) return;
        Assert.Equal(SessionLower, config!.Session);
        Assert.Equal(storedTrial, config.Trial);
        Assert.Equal(fault, config.Fault);
    }

    [Fact]
    public void An_ordinary_build_launched_with_every_value_records_nothing_and_injects_no_fault()
    {
        using var host = new TestHost();
        host.LoadScene();
        // Every extra is valid and only the package differs, so a recorder that started here would
        // have ignored the package check.
        Launch(host, "diagnostic", "anchor-save", setPackage: false);

        Assert.False(MarkerValidationEvidence.Enabled);
        Assert.False(MarkerValidationEvidence.ConsumeFault("anchor-save"));
        MarkerValidationEvidence.Event("x", null);
        // The frames give a wrongly started recorder time to create its folder and object, which
        // makes their absence below mean something.
        host.StepFrames(3);
        Assert.False(Directory.Exists(Path.Combine(host.DataPath, "marker-validation")));
        Assert.Null(GameObject.Find(MarkerValidationEvidence.ObjectName));
    }

    [Fact]
    public void The_armed_fault_fails_its_stage_exactly_once_whatever_the_threads()
    {
        using var host = new TestHost();
        host.LoadScene();
        Launch(host, "diagnostic", "anchor-save");
        Assert.True(MarkerValidationEvidence.Enabled);
        // Asking about another stage must not use up the armed fault. It answers false here, and
        // the threads below still find the "anchor-save" fault waiting.
        Assert.False(MarkerValidationEvidence.ConsumeFault("metadata"));

        int hits = 0;
        // The gate holds the threads until the last one has started, so that their 8 × 50 = 400
        // calls overlap and a check-then-clear race has a chance to show as a second hit.
        using var go = new ManualResetEventSlim();
        var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            // Each thread enters the host's runtime scope itself, so that its static calls reach
            // this host's recorder.
            using var scope = host.Runtime.EnterScope();
            go.Wait();
            for (int i = 0; i < 50; i++)
                if (MarkerValidationEvidence.ConsumeFault("anchor-save")) Interlocked.Increment(ref hits);
        })).ToList();
        threads.ForEach(t => t.Start());
        go.Set();
        threads.ForEach(t => t.Join());

        Assert.Equal(1, hits);
        Assert.False(MarkerValidationEvidence.ConsumeFault("metadata"));
        var lines = Quit(host);
        var failure = Assert.Single(lines, l => (string?)l["type"] == "controlled_backend_failure");
        // Time and sequence number depend on the run and type was matched above, so they are
        // removed first. The rest is compared as text, which also pins the order of the keys.
        Assert.Equal("""{"stage":"anchor-save","natural_failure":false,"one_shot":true}""", Without(failure, "type", "observed_monotonic_s", "sequence"));
    }

    [Fact]
    public void A_file_records_session_events_intervals_and_a_complete_end_in_gap_free_order()
    {
        using var host = new TestHost();
        host.LoadScene();
        Launch(host, "comparison", null);
        var recorder = MarkerValidationEvidence.Current!;
        // Read before any frame has run: activation alone must already have put whole,
        // newline-ended lines on disk.
        string text = File.ReadAllText(recorder.OutputPath!);
        Assert.EndsWith("\n", text);

        MarkerValidationEvidence.ScanStarted();
        // The caller's own "type" and "sequence" collide with fields the recorder writes. The
        // checks below show that the recorder's values win and that the sequence number still
        // comes last.
        MarkerValidationEvidence.Event("flow_state", new JsonObject { ["state"] = "Searching", ["type"] = "caller's", ["sequence"] = 99 });
        MarkerValidationEvidence.Count(MarkerEvidenceCounter.Capture);
        MarkerValidationEvidence.Measurement(4.5, 12, stable: false);
        // Intervals close once a second, so 2.5 s yields two of them. The remaining half second
        // goes into the third, which is written on quitting, just before the end record.
        host.StepSeconds(2.5);
        host.Runtime.NotifyPause(true);
        host.Runtime.NotifyPause(false);
        var lines = Quit(host);

        Assert.Equal(Path.Combine(host.DataPath, "marker-validation", SessionLower, "7.jsonl"), recorder.OutputPath);
        var bytes = File.ReadAllBytes(recorder.OutputPath!);
        // 0xEF is the first byte of a UTF-8 byte order mark, which would stop a line-by-line JSON
        // reader at the first record.
        Assert.NotEqual(0xEF, bytes[0]);
        // Numbers start at 1 and follow the order in the file, so a reader can tell a lost line
        // from the numbers alone.
        Assert.Equal(Enumerable.Range(1, lines.Count).Select(i => (long)i), lines.Select(l => (long)l["sequence"]!));
        Assert.All(lines, l => Assert.Equal("sequence", l.Last().Key));
        Assert.Equal("session", (string?)lines[0]["type"]);
        Assert.Equal("Comparison", (string?)lines[0]["mode"]);
        Assert.Equal(SessionLower, (string?)lines[0]["session"]);
        Assert.Equal(["session", "scan_started", "flow_state", "interval", "interval", "application_pause", "application_resume", "interval", "end"],
            lines.Select(l => (string)l["type"]!).ToArray());
        Assert.Equal(["state", "type", "observed_monotonic_s", "sequence"], lines[2].Select(p => p.Key).ToArray());
        var first = lines[3];
        // ScanStarted is both an event line and a counter, which is why one call shows up in two
        // places.
        Assert.Equal(1, (long)first["counters"]!["Capture"]!);
        Assert.Equal(1, (long)first["counters"]!["ScanStarted"]!);
        Assert.Equal("[4.5]", first["worker_ms"]!.ToJsonString());
        // Samples belong to one interval: the 4.5 ms was written with the first, and the second
        // starts from an empty list.
        Assert.Equal("[]", lines[4]["worker_ms"]!.ToJsonString());
        var end = lines[^1];
        Assert.Equal("application_quit", (string?)end["reason"]);
        Assert.True((bool)end["complete"]!);
        // The end record holds the file size just before itself. With a file of 1000 bytes and a
        // last line of 120, the value is 1000 - 120 - 1 = 879, the 1 being the final newline.
        Assert.Equal(bytes.Length - Encoding.UTF8.GetByteCount(File.ReadAllLines(recorder.OutputPath!)[^1]) - 1, (long)end["bytes_before_end"]!);
        Assert.False(MarkerValidationEvidence.Enabled);
    }

    [Fact]
    public void A_second_launch_of_the_same_trial_records_nothing_and_leaves_the_file()
    {
        // Both hosts get the same data folder, and the first is disposed before the second starts,
        // so the existing file is what stands in the second one's way.
        string data = TempFolder.NewPath();
        string before;
        using (var first = new TestHost(data))
        {
            first.LoadScene();
            Launch(first, "diagnostic", null);
            Quit(first);
            before = File.ReadAllText(Path.Combine(data, "marker-validation", SessionLower, "7.jsonl"));
        }
        using var second = new TestHost(data);
        second.LoadScene();
        Launch(second, "diagnostic", null);
        second.StepFrames(2);

        Assert.False(MarkerValidationEvidence.Enabled);
        // An existing trial file shows up as an IOException on activation. It is logged by type
        // name and leaves recording off, so earlier evidence is not overwritten or appended to.
        Assert.True(second.Logged(LogType.Error, "Marker validation output unavailable: IOException"));
        Assert.Null(GameObject.Find(MarkerValidationEvidence.ObjectName));
        Assert.Equal(before, File.ReadAllText(Path.Combine(data, "marker-validation", SessionLower, "7.jsonl")));
        // Asking again after the failed start must not bring a recorder up either.
        MarkerValidationEvidence.TryActivateFromLaunch();
        Assert.False(MarkerValidationEvidence.Enabled);
    }

    [Fact]
    public void A_full_queue_drops_the_next_event_and_the_end_is_not_complete()
    {
        using var host = new TestHost();
        host.LoadScene();
        Launch(host, "diagnostic", null);
        var recorder = MarkerValidationEvidence.Current!;
        // No frame runs during this loop, so nothing leaves the queue and it fills exactly to its
        // limit of 64, with the values 0 to 63. The literal 64s in this test depend on that limit
        // and must change with it.
        for (int i = 0; i < MarkerValidationEvidence.QueueLimit; i++) MarkerValidationEvidence.Event("e", new JsonObject { ["i"] = i });
        Assert.Equal(0, recorder.Dropped);
        MarkerValidationEvidence.Event("e", new JsonObject { ["i"] = 64 });
        Assert.Equal(1, recorder.Dropped);

        host.Step();
        // One frame takes LinesPerFrame records off the queue and leaves the others. Quitting has
        // to write that remainder, as the next check shows.
        Assert.Equal(MarkerValidationEvidence.QueueLimit - MarkerValidationEvidence.LinesPerFrame, recorder.QueuedRecords);
        var lines = Quit(host);

        // The newcomer is the one dropped: 0 to 63 are in the file in order and 64 is missing. One
        // lost event is enough to make the end record incomplete.
        Assert.Equal(Enumerable.Range(0, 64), lines.Where(l => (string?)l["type"] == "e").Select(l => (int)l["i"]!));
        var end = lines[^1];
        Assert.Equal(1, (long)end["event_dropped"]!);
        Assert.False((bool)end["complete"]!);
    }

    [Fact]
    public void The_257th_sample_of_an_interval_is_refused_and_counted()
    {
        using var host = new TestHost();
        host.LoadScene();
        Launch(host, "diagnostic", null);
        // One call more than the limit of 256, so the last value finds both sample lists full.
        for (int i = 0; i < MarkerValidationEvidence.SampleLimit + 1; i++) MarkerValidationEvidence.Measurement(i, 1, stable: false);
        MarkerValidationEvidence.Measurement(double.NaN, 1, stable: false);
        // Just over one second, so that the interval holding these samples closes in a frame and
        // not on quitting.
        host.StepSeconds(1.1);
        var lines = Quit(host);

        var interval = lines.First(l => (string?)l["type"] == "interval");
        Assert.Equal(MarkerValidationEvidence.SampleLimit, interval["worker_ms"]!.AsArray().Count);
        // The last two calls are refused in both lists: full, and the worker time once also not finite.
        Assert.Equal(4, (long)interval["measurement_overflow"]!);
        Assert.False((bool)lines[^1]["complete"]!);
    }

    [Fact]
    public void After_900_seconds_the_recording_ends_and_ignores_later_events()
    {
        using var host = new TestHost();
        host.LoadScene();
        Launch(host, "diagnostic", null);
        var recorder = MarkerValidationEvidence.Current!;
        // Steps of half a second cover the 901 s in about 1800 frames. The limit is noticed on a
        // frame, so the elapsed time may pass 900 by up to a step, which the range below allows.
        host.StepSeconds(MarkerValidationEvidence.MaxSessionSeconds + 1, deltaTime: 0.5f);

        Assert.True(recorder.IsEnded);
        MarkerValidationEvidence.Event("late", null);
        Assert.False(MarkerValidationEvidence.ConsumeFault("metadata"));
        // Quitting after the recording has ended must not add a second end record: the last line
        // still gives the duration limit as its reason.
        host.Runtime.NotifyQuit();
        var lines = ReadLines(recorder.OutputPath!);

        Assert.Equal("interval", (string?)lines[^2]["type"]);
        Assert.Equal("duration_limit", (string?)lines[^1]["reason"]);
        Assert.InRange((double)lines[^1]["elapsed_s"]!, 900, 901);
        Assert.DoesNotContain(lines, l => (string?)l["type"] == "late");
    }

    [Fact]
    public void Near_the_size_limit_the_recording_ends_with_its_end_record()
    {
        using var host = new TestHost();
        host.LoadScene();
        Launch(host, "diagnostic", null);
        var recorder = MarkerValidationEvidence.Current!;
        string filler = new('x', 100_000);
        // The frame count only guards against an endless loop if the size limit is never noticed.
        // Each frame is offered as many events as it can write, so the queue does not overflow for
        // lack of draining.
        for (int frame = 0; frame < 200 && !recorder.IsEnded; frame++)
        {
            for (int i = 0; i < MarkerValidationEvidence.LinesPerFrame; i++) MarkerValidationEvidence.Event("big", new JsonObject { ["filler"] = filler });
            host.Step();
        }

        Assert.True(recorder.IsEnded);
        var info = new FileInfo(recorder.OutputPath!);
        // The recording stops when the next record would no longer fit beside room kept for the
        // end record. The file may therefore fall short of the limit by one large record, about
        // 100,100 bytes, plus 4096, but it may not exceed it.
        Assert.InRange(info.Length, MarkerValidationEvidence.MaxOutputBytes - 4096 - 100_100, MarkerValidationEvidence.MaxOutputBytes);
        var lines = ReadLines(recorder.OutputPath!);
        var end = lines[^1];
        Assert.Equal("output_limit", (string?)end["reason"]);
        Assert.False((bool)end["complete"]!);
        Assert.True((long)end["event_dropped"]! >= 1);
        // Numbers stay free of gaps although an event was dropped, so a number is used up only by
        // a record that reaches the file.
        Assert.Equal(Enumerable.Range(1, lines.Count).Select(i => (long)i), lines.Select(l => (long)l["sequence"]!));
    }

    [Fact]
    public void A_write_error_ends_the_recording_without_an_end_record()
    {
        using var host = new TestHost();
        host.LoadScene();
        FailingStream? failing = null;
        // The hook is read during activation, so it must be set before Launch. The finally block
        // clears it again, so a later launch in the same context gets the plain stream even if
        // this one throws.
        MarkerValidationEvidence.WrapOutput.Value = s => failing = new FailingStream(s);
        try
        {
            Launch(host, "diagnostic", null);
        }
        finally
        {
            MarkerValidationEvidence.WrapOutput.Value = null;
        }
        var recorder = MarkerValidationEvidence.Current!;
        // Failure is switched on only after Launch, so the session record is already written and
        // is the single line left at the end.
        failing!.Fail = true;
        MarkerValidationEvidence.Event("lost", null);
        // Long enough for a frame to try the queued event and for an interval to fall due. The
        // first failed write must end the recording without stopping the host.
        host.StepSeconds(1.5);

        Assert.True(recorder.IsEnded);
        Assert.True(host.Logged(LogType.Error, "Marker validation evidence write failed: IOException"));
        host.Runtime.NotifyQuit();
        var lines = ReadLines(recorder.OutputPath!);
        Assert.Equal("session", (string?)Assert.Single(lines)["type"]);
    }

    [Fact]
    public void Events_and_counts_from_other_threads_during_drains_are_each_written_or_counted_dropped()
    {
        using var host = new TestHost();
        host.LoadScene();
        Launch(host, "diagnostic", null);
        var recorder = MarkerValidationEvidence.Current!;
        const int Threads = 4, PerThread = 300;
        // Each worker lowers this as its last act, after its final event. The main loop thus keeps
        // running frames until no more events can arrive.
        int running = Threads;
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            using var scope = host.Runtime.EnterScope();
            for (int i = 0; i < PerThread; i++)
            {
                MarkerValidationEvidence.Count(MarkerEvidenceCounter.WorkerStarted);
                MarkerValidationEvidence.Event("worker", new JsonObject { ["t"] = t, ["i"] = i });
                MarkerValidationEvidence.Measurement(1, 1, stable: false);
                MarkerValidationEvidence.Count(MarkerEvidenceCounter.WorkerFinished);
                if (i % 16 == 0) Thread.Yield();
            }
            Interlocked.Decrement(ref running);
        })).ToList();
        workers.ForEach(w => w.Start());
        // A frame runs only once a record waits, so engine time follows the events, not how long the workers take:
        // however slow the machine, it stays far from the recording's time limit (each frame writes a record or more).
        while (Volatile.Read(ref running) > 0)
        {
            SpinWait.SpinUntil(() => recorder.QueuedRecords > 0 || Volatile.Read(ref running) == 0);
            host.Step();
        }
        workers.ForEach(w => w.Join());
        // The last events may have been queued after the final frame of the loop, and these frames
        // drain them before quitting.
        host.StepFrames(10);
        var lines = Quit(host);

        int written = lines.Count(l => (string?)l["type"] == "worker");
        // How many events are dropped depends on timing, but the sum does not: 4 × 300 = 1200,
        // each either in the file or in the dropped count.
        Assert.Equal(Threads * PerThread, written + recorder.Dropped);
        Assert.Equal(Threads * PerThread, recorder.CounterValue(MarkerEvidenceCounter.WorkerStarted));
        // In flight is the number started less the number finished, here 1200 - 1200. Counters are
        // not queued, so a full queue does not cost them anything.
        Assert.Equal(0, recorder.InFlight);
        Assert.Equal(Enumerable.Range(1, lines.Count).Select(i => (long)i), lines.Select(l => (long)l["sequence"]!));
        foreach (var perThread in lines.Where(l => (string?)l["type"] == "worker").GroupBy(l => (int)l["t"]!))
        {
            var order = perThread.Select(l => (int)l["i"]!).ToList();
            // Dropped events may leave holes in a thread's numbers, so the list is compared with
            // its own sorted form and not with 0 to 299.
            Assert.Equal(order.Order(), order);
        }
    }

    [Fact]
    public void Draw_time_counts_as_idle_only_while_the_stencils_tag_placement_is_not_waiting_to_be_saved()
    {
        using var rig = new FlowRig();
        // A comparison recording only measures; the diagnostic one lets the scan place the stencil.
        Launch(rig.Host, "diagnostic", null);
        var recorder = MarkerValidationEvidence.Current!;
        void Capture() => MarkerValidationEvidence.Count(MarkerEvidenceCounter.Capture);

        rig.Stencil.SetIsInDrawMode(true);
        rig.Host.Step();
        Capture();
        // The pair is draw captures, then idle draw captures. With no placement waiting, the one
        // capture counts in both.
        Assert.Equal((1, 1), (recorder.CounterValue(MarkerEvidenceCounter.DrawCapture), recorder.CounterValue(MarkerEvidenceCounter.IdleDrawCapture)));

        // A placement accepted but not saved holds an open transaction: drawing over it is not idle.
        rig.Stencil.SetIsInDrawMode(false);
        rig.Pending();
        rig.Stencil.SetIsInDrawMode(true);
        MarkerValidationEvidence.Select(rig.Stencil);
        Capture();
        // The capture during the pending placement raises the draw count from 1 to 2, while the
        // idle count stays at 1.
        Assert.Equal((2, 1), (recorder.CounterValue(MarkerEvidenceCounter.DrawCapture), recorder.CounterValue(MarkerEvidenceCounter.IdleDrawCapture)));

        // Saving closes the transaction and returns the flow to Idle. From here on, drawing counts
        // as idle again, and the next capture brings the idle count to 2.
        rig.Save();
        Assert.Equal(MarkerFlowState.Idle, rig.Flow.State);
        rig.Stencil.HandleControlsPageChanged(ControlsPageType.DRAW);
        rig.Host.Step();
        Capture();
        Assert.Equal(2, recorder.CounterValue(MarkerEvidenceCounter.IdleDrawCapture));
        // More than a second, so idle time builds up over a whole interval. The last interval is
        // the one written on quitting, with drawing still on.
        rig.Host.StepSeconds(1.5);
        var interval = Quit(rig.Host).Last(l => (string?)l["type"] == "interval");
        Assert.True((bool)interval["idle_drawing"]!);
        Assert.True((double)interval["idle_draw_seconds"]! > 0);
    }

    /// <summary>
    /// Sets the identifier and extras first and activates last, since activation reads them. A null
    /// fault leaves its extra out altogether. The default trial "7" is also the file name, 7.jsonl,
    /// that several tests look for.
    /// </summary>
    private static void Launch(TestHost host, string mode, string? fault, bool setPackage = true, string trial = "7")
    {
        if (setPackage) host.Runtime.App.Identifier = MarkerValidationConfiguration.Package;
        var extras = host.Runtime.App.LaunchExtras;
        extras[MarkerValidationConfiguration.SessionExtra] = Session;
        extras[MarkerValidationConfiguration.TrialExtra] = trial;
        extras[MarkerValidationConfiguration.ModeExtra] = mode;
        if (fault is not null) extras[MarkerValidationConfiguration.FaultExtra] = fault;
        MarkerValidationEvidence.TryActivateFromLaunch();
    }

    /// <summary>
    /// Needs a live recorder. The path is taken from it before quitting, because quitting ends the
    /// recording.
    /// </summary>
    private static List<JsonObject> Quit(TestHost host)
    {
        string path = MarkerValidationEvidence.Current!.OutputPath!;
        host.Runtime.NotifyQuit();
        return ReadLines(path);
    }

    /// <summary>
    /// A file that is not empty must end in a newline, so a record cut off in mid-write fails here
    /// and is not read as a shorter list. Each line must parse as a JSON object on its own.
    /// </summary>
    private static List<JsonObject> ReadLines(string path)
    {
        string text = File.ReadAllText(path, new UTF8Encoding(false));
        Assert.True(text.Length == 0 || text.EndsWith('\n'));
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
    }

    /// <summary>
    /// Removes the keys from a deep copy, so the caller's record stays whole for further checks.
    /// </summary>
    private static string Without(JsonObject o, params string[] keys)
    {
        var copy = o.DeepClone().AsObject();
        foreach (var k in keys) copy.Remove(k);
        return copy.ToJsonString();
    }

    /// <summary>
    /// Passes everything through to the real file until Fail is set. From then on both Write and
    /// Flush throw, so the error appears whichever of them the recorder's writer reaches first.
    /// Dispose still closes the inner stream, which lets the test read the file afterwards.
    /// </summary>
    private sealed class FailingStream(Stream inner) : Stream
    {
        public bool Fail { get; set; }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush()
        {
            if (Fail) throw new IOException("disk gone");
            inner.Flush();
        }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Fail) throw new IOException("disk gone");
            inner.Write(buffer, offset, count);
        }
        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
