/*
 * Static entry points look up the live recorder, then bump atomic counters and gauges, append
 * timings to bounded lists, or queue a JSON copy. Update drains part of that queue into the trial
 * file and, when a second has passed, folds counters, gauges and lists into an interval record.
 * The queue, lists, sequence number and byte count share one lock, which is re-entrant because a
 * write that reaches the size budget ends the recording from inside it. TryActivateFromLaunch
 * creates the recorder and Begin opens the file; a quit, a destroy, the time limit or the size
 * limit leads to End, after which nothing more is accepted.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Headset;
using Lumaquill.Stencils;
using Lumaquill.TraceCamera;
using OpenCvSharp;

namespace Lumaquill.Markers;

/// <summary>What the placement-evidence recorder counts, in its index order; <see cref="Count"/> is the array size.</summary>
public enum MarkerEvidenceCounter
{
    /// <summary>
    /// Members index the counters array and their names become the keys of the "counters" object in
    /// interval records, so a rename changes the file format and a new member must stand before
    /// Count.
    /// </summary>
    Capture,
    InvalidFrame,
    Replaced,
    Unmatched,
    BufferExhausted,
    MetadataRejected,
    PoseRejected,
    WorkerStarted,
    WorkerFinished,
    ObservationRejected,
    ObservationAccepted,
    StableAccepted,
    ScanStarted,
    ScanStopped,
    /// <summary>
    /// The four draw counters are raised inside Count(), as a side effect of Capture or
    /// WorkerStarted while the matching drawing flag is set.
    /// </summary>
    DrawCapture,
    DrawWorker,
    IdleDrawCapture,
    IdleDrawWorker,
    Count,
}

/// <summary>
/// Placement-evidence recorder of the validation build: one JSON-lines file per trial with a session header, the tag
/// pipeline's events, an interval sample each second and an end record. It exists only in a build whose identifier
/// is <see cref="MarkerValidationConfiguration.Package"/> launched with valid values; otherwise every entry point
/// returns at once. Entry points are safe from any thread; the file is written on the main thread only, a bounded
/// number of lines per frame.
/// </summary>
public sealed class MarkerValidationEvidence : Behaviour
{
    /// <summary>
    /// A record that arrives while this many wait is dropped and counted. At LinesPerFrame lines a
    /// frame, a full queue of 64 needs 8 frames to empty.
    /// </summary>
    public const int QueueLimit = 64;
    public const long MaxOutputBytes = 8_388_608;
    public const double MaxSessionSeconds = 900;
    /// <summary>
    /// Bound of each measurement list between two interval records; values beyond it only raise
    /// measurementOverflow.
    /// </summary>
    public const int SampleLimit = 256;
    public const int LinesPerFrame = 8;
    public const int LinesAtPauseAndQuit = 64;
    public const string ObjectName = "Marker validation evidence";

    /// <summary>
    /// Ordinary records stop at 8,388,608 - 4096 = 8,384,512 bytes. The end record skips this
    /// check, and the reserve leaves it room below MaxOutputBytes.
    /// </summary>
    private const long OutputBudget = MaxOutputBytes - 4096;

    /// <summary>
    /// One slot per engine runtime, so several runtimes in a process can hold their own recorder,
    /// while s_live counts over them together.
    /// </summary>
    private static readonly RuntimeLocal<MarkerValidationEvidence> s_current = new();
    private static readonly RuntimeLocal<object> s_launchChecked = new();

    // Recorders alive in this process, over all runtimes: lets every entry point of an ordinary run return at once.
    private static int s_live;

    /// <summary>
    /// Guards the queue, the measurement lists, scanStart and the file state (sequence, bytes,
    /// output). Counters, gauges and flags are updated with Interlocked instead, so counting does
    /// not wait for a file write.
    /// </summary>
    private readonly object gate = new();
    private readonly Queue<JsonObject> queue = new();
    private readonly long[] counters = new long[(int)MarkerEvidenceCounter.Count];
    /// <summary>
    /// Filled between two interval records and emptied by Sample, so a value appears in one
    /// interval only.
    /// </summary>
    private readonly List<double> workerMs = new(SampleLimit), agesMs = new(SampleLimit), scanLatencyMs = new(SampleLimit), frameMs = new(SampleLimit), sampleTimes = new(SampleLimit);
    /// <summary>
    /// These five and sampleTimes grow together, one entry per sampled frame: the same index in
    /// each belongs to the same frame, with null where a reading is absent.
    /// </summary>
    private readonly List<double?> cpuRaw = new(SampleLimit), gpuRaw = new(SampleLimit), cpuMs = new(SampleLimit), gpuMs = new(SampleLimit), gpuApiSeconds = new(SampleLimit);
    private readonly List<object> displays = new();

    /// <summary>Test seam: wraps the trial file's stream (a disk that fails part-way).</summary>
    internal static readonly AsyncLocal<Func<Stream, Stream>?> WrapOutput = new();

    private MarkerValidationConfiguration? configuration;
    private TextWriter? output;
    /// <summary>
    /// Begin replaces this with the runtime's own time provider before the first time is taken;
    /// times from two providers cannot be subtracted from each other.
    /// </summary>
    private TimeProvider clock = TimeProvider.System;
    private long sequence, bytes, dropped, measurementOverflow;
    private int inFlight, metadataQueue, frameQueue, bufferAvailable;
    /// <summary>
    /// Flags held as 0 or 1 in ints so that they can be exchanged atomically across threads.
    /// </summary>
    private int drawing, idleDrawing, ended;
    private bool isCurrent;
    /// <summary>
    /// Seconds on the recorder's clock. A scanStart of 0 means that no scan has started yet, and
    /// Measurement then records no latency.
    /// </summary>
    private double started, nextSample, scanStart;
    private double drawSeconds, idleDrawSeconds;
    private string cpuStatus = "not_sampled", gpuStatus = "not_sampled", xrCpuStatus = "not_sampled", xrGpuStatus = "not_sampled", xrGpuApiStatus = "not_sampled";
    private string? displayIdentity;
    private StencilController? selected;

    /// <summary>The active recorder of this runtime that has not ended, or none.</summary>
    private static MarkerValidationEvidence? Live
    {
        get
        {
            // The process-wide count is read first, so a run without a recorder pays one volatile
            // read and does not touch the runtime slot.
            if (Volatile.Read(ref s_live) == 0) return null;
            var r = s_current.Value;
            return r is not null && !r.IsEnded ? r : null;
        }
    }

    /// <summary>The active recorder of this runtime, ended or not (tests and the diagnostic read it).</summary>
    public static MarkerValidationEvidence? Current => Volatile.Read(ref s_live) == 0 ? null : s_current.Value;

    /// <summary>An active recorder that has not ended.</summary>
    public static new bool Enabled => Live is not null;

    /// <summary>Whether detailed records (clock pairs, capture evidence, observations) are wanted.</summary>
    public static bool Detailed => Live is { configuration.Mode: not MarkerEvidenceMode.Performance };

    /// <summary>Whether the recording compares against a non-persistable target.</summary>
    public static bool Comparison => Live is { configuration.Mode: MarkerEvidenceMode.Comparison };

    /// <summary>A high-resolution monotonic clock in seconds (the engine's clock; works without a recorder).</summary>
    public static double MonotonicSeconds => Seconds(EngineRuntime.CurrentOrNull?.Time.Provider ?? TimeProvider.System);

    /// <summary>
    /// Ticks over ticks per second: with a frequency of 10,000,000, a timestamp of 25,000,000 gives
    /// 2.5. The origin is arbitrary, so only differences carry meaning.
    /// </summary>
    private static double Seconds(TimeProvider provider) => provider.GetTimestamp() / (double)provider.TimestampFrequency;

    private double Now => Seconds(clock);

    public MarkerValidationConfiguration? Configuration => configuration;

    /// <summary>
    /// Goes from 0 to 1 once and is not reset; a new recording needs a new component.
    /// </summary>
    public bool IsEnded => Volatile.Read(ref ended) != 0;

    /// <summary>The trial file of this recording.</summary>
    public string? OutputPath { get; private set; }

    public long Dropped => Interlocked.Read(ref dropped);

    public long MeasurementOverflow => Interlocked.Read(ref measurementOverflow);

    public long CounterValue(MarkerEvidenceCounter counter) => Interlocked.Read(ref counters[(int)counter]);

    public int InFlight => Volatile.Read(ref inFlight);

    public int QueuedRecords
    {
        get
        {
            // Queue<T> does not support a read during a concurrent change, so even the count is
            // taken under the lock.
            lock (gate) return queue.Count;
        }
    }

    // ---- activation ----------------------------------------------------------------------------------------------

    /// <summary>Once per process, in the validation build only: reads the launch values and starts the recording.</summary>
    public static void TryActivateFromLaunch()
    {
        var runtime = EngineRuntime.CurrentOrNull;
        // Without a runtime nothing is marked as checked, so a later call can still activate.
        if (runtime is null || s_launchChecked.Value is not null) return;
        string identifier = runtime.App.Identifier;
        if (!string.Equals(identifier, MarkerValidationConfiguration.Package, StringComparison.Ordinal)) return;
        // Marked before the values are read: launch values that are rejected or throw are not
        // tried again in this runtime.
        s_launchChecked.Value = new object();
        try
        {
            string? session = null, trial = null, mode = null, fault = null;
            // Without an Android activity all four values stay null, and TryParse then refuses
            // them, so no recorder is created.
            if (AndroidPlatform.Current.CurrentActivity is { } activity)
            {
                using var intent = activity.getIntent();
                session = intent.getStringExtra(MarkerValidationConfiguration.SessionExtra);
                trial = intent.getStringExtra(MarkerValidationConfiguration.TrialExtra);
                mode = intent.getStringExtra(MarkerValidationConfiguration.ModeExtra);
                fault = intent.getStringExtra(MarkerValidationConfiguration.FaultExtra);
            }
            if (!MarkerValidationConfiguration.TryParse(identifier, session, trial, mode, fault, out var configuration)) return;
            var holder = new GameObject(ObjectName);
            // The recording has to outlive scene changes; destroying the holder would end it with
            // "recorder_destroyed".
            holder.DontDestroyOnLoad();
            holder.AddComponent<MarkerValidationEvidence>().Begin(configuration!);
        }
        catch (Exception ex)
        {
            EngineLog.Error("Marker validation activation failed: " + ex.GetType().Name);
        }
    }

    /// <summary>Opens the trial file (new only) and writes the session record; on failure the recorder goes away.</summary>
    public void Begin(MarkerValidationConfiguration config)
    {
        // Set first, because the folder, the file name and the session record are all built from
        // it.
        configuration = config;
        clock = EngineRuntime.Current.Time.Provider;
        try
        {
            string folder = Path.Combine(Application.PersistentDataPath, "marker-validation", config.Session);
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, config.Trial + ".jsonl");
            // CreateNew throws when the trial file exists, so repeating a session and trial number
            // leaves the earlier recording untouched and ends this recorder in the catch below.
            // FileShare.Read lets another process read the file while it grows.
            Stream stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 4096);
            if (WrapOutput.Value is { } wrap) stream = wrap(stream);
            // No byte order mark: the first line is plain JSON, and the byte count kept by Write,
            // which starts at zero, matches what goes to the stream.
            output = new StreamWriter(stream, new UTF8Encoding(false), 1024);
            OutputPath = path;
            started = Now;
            nextSample = started + 1;
            // From here other threads can queue events, but these wait for a drain. The session
            // record below is written directly and so still takes sequence 1.
            MakeCurrent();
            string? openCv;
            string nativeStatus;
            try
            {
                // Asking for the version forces the native library to load. A failure is noted in
                // the session record by its exception type and does not stop the recording.
                openCv = Cv2.GetVersionString();
                nativeStatus = "available";
            }
            catch (Exception ex)
            {
                openCv = null;
                nativeStatus = ex.GetType().Name;
            }
            lock (gate)
            {
                // With rethrow a failed header write reaches the outer catch, which removes the
                // recorder. Otherwise Write would swallow the error and close the output that the
                // next line flushes.
                Write(SessionRecord(openCv, nativeStatus), final: false, rethrow: true);
                output.Flush();
            }
        }
        catch (Exception ex)
        {
            // Ended is set before the writer closes, so OnDestroy, which the Destroy below leads
            // to, does not try to write an end record. OnDestroy also withdraws the recorder from
            // s_current if it got that far.
            Volatile.Write(ref ended, 1);
            CloseWriter();
            EngineLog.Error("Marker validation output unavailable: " + ex.GetType().Name);
            Destroy(GameObject);
        }
    }

    private void MakeCurrent()
    {
        // s_live must rise once per recorder, since OnDestroy lowers it once; isCurrent ties the
        // two together.
        if (isCurrent) return;
        // The slot is filled before the count rises, so a thread that sees the raised count also
        // finds the recorder.
        s_current.Value = this;
        isCurrent = true;
        Interlocked.Increment(ref s_live);
    }

    private JsonObject SessionRecord(string? openCv, string nativeStatus)
    {
        var app = EngineRuntime.Current.App;
        return new JsonObject
        {
            ["type"] = "session",
            ["schema"] = 1,
            ["session"] = configuration!.Session,
            ["trial"] = configuration.Trial,
            ["mode"] = configuration.Mode.ToString(),
            ["package"] = app.Identifier,
            ["version"] = app.Version,
            ["build_guid"] = app.BuildGuid,
            ["engine"] = app.EngineVersion,
            ["native_opencv"] = openCv,
            ["native_status"] = nativeStatus,
            ["start_utc"] = clock.GetUtcNow().UtcDateTime.ToString("O", CultureInfo.InvariantCulture),
            ["device"] = app.DeviceModel,
            ["os"] = app.OperatingSystem,
            ["output_root"] = Application.PersistentDataPath,
            ["controlled_fault"] = string.IsNullOrEmpty(configuration.Fault) ? null : configuration.Fault,
            ["completeness"] = "open; missing end record means interrupted",
            ["input_identity_status"] = "session and trial are attributed QA inputs; APK/source binding is independent",
            ["units"] = new JsonObject
            {
                ["camera_timestamp"] = "decimal int64 ZORVIK exposure nanoseconds; direct OVR time with bounded live nanoTime agreement, not an Android REALTIME assertion",
                ["pose_time"] = "OVR seconds",
                ["worker_age_latency"] = "milliseconds",
                ["positions"] = "meters",
                ["pixels"] = "top-down full-sensor 1280x1280 luma; SDK pinhole projection, physical accuracy unverified",
                ["perf_cpu_gpu_raw"] = "unknown; no conversion asserted",
            },
        };
    }

    // ---- entry points from any thread ----------------------------------------------------------------------------

    public static void Select(StencilController? stencil)
    {
        // A null, destroyed or unselected stencil is ignored and the previous selection stays.
        if (Live is not { } r || !stencil.IsAlive() || !stencil!._isSelected) return;
        lock (r.gate) r.selected = stencil;
        // The flags are set here at once, so counts made before the next Update already see the
        // new state; Update then recomputes them each frame.
        Interlocked.Exchange(ref r.drawing, stencil._isInDrawMode ? 1 : 0);
        Interlocked.Exchange(ref r.idleDrawing, IdleDraw(stencil) ? 1 : 0);
    }

    public static void Count(MarkerEvidenceCounter counter)
    {
        // The upper bound also rejects the Count member itself, which has no slot in the array.
        if (Live is not { } r || counter is < 0 or >= MarkerEvidenceCounter.Count) return;
        Interlocked.Increment(ref r.counters[(int)counter]);
        switch (counter)
        {
            case MarkerEvidenceCounter.WorkerStarted:
                // Starts and finishes must come in pairs, or the in-flight gauge drifts for the
                // rest of the recording.
                Interlocked.Increment(ref r.inFlight);
                // CompareExchange with 0 and 0 changes nothing and serves as an atomic read. A
                // worker started during idle drawing raises three counters: WorkerStarted,
                // DrawWorker and IdleDrawWorker.
                if (Interlocked.CompareExchange(ref r.drawing, 0, 0) != 0) Interlocked.Increment(ref r.counters[(int)MarkerEvidenceCounter.DrawWorker]);
                if (Interlocked.CompareExchange(ref r.idleDrawing, 0, 0) != 0) Interlocked.Increment(ref r.counters[(int)MarkerEvidenceCounter.IdleDrawWorker]);
                break;
            case MarkerEvidenceCounter.WorkerFinished:
                Interlocked.Decrement(ref r.inFlight);
                break;
            case MarkerEvidenceCounter.Capture:
                if (Interlocked.CompareExchange(ref r.drawing, 0, 0) != 0) Interlocked.Increment(ref r.counters[(int)MarkerEvidenceCounter.DrawCapture]);
                if (Interlocked.CompareExchange(ref r.idleDrawing, 0, 0) != 0) Interlocked.Increment(ref r.counters[(int)MarkerEvidenceCounter.IdleDrawCapture]);
                break;
        }
    }

    /// <summary>The frame source's gauges: calibrations kept, frames held, free buffers.</summary>
    public static void Queues(int metadata, int frames, int buffers)
    {
        if (Live is not { } r) return;
        // Gauges keep the latest value only; an interval record shows what was last reported
        // before it.
        Interlocked.Exchange(ref r.metadataQueue, metadata);
        Interlocked.Exchange(ref r.frameQueue, frames);
        Interlocked.Exchange(ref r.bufferAvailable, buffers);
    }

    public static void ScanStarted()
    {
        if (Live is not { } r) return;
        // The start time is stored before the event is queued; Measurement subtracts it to get the
        // scan latency.
        lock (r.gate) r.scanStart = r.Now;
        Count(MarkerEvidenceCounter.ScanStarted);
        Event("scan_started", null);
    }

    public static void ScanStopped(bool disposed)
    {
        if (Live is null) return;
        Count(MarkerEvidenceCounter.ScanStopped);
        Event("scan_stopped", new JsonObject { ["disposed"] = disposed });
    }

    /// <summary>Queues a record: a deep copy of <paramref name="data"/> with "type" and the time it was queued.</summary>
    public static void Event(string type, JsonObject? data)
    {
        if (Live is not { } r) return;
        r.Enqueue(type, data);
    }

    /// <summary>
    /// The unlocked look at the queue length is only a hint that saves a copy; the check under the
    /// lock decides whether the record is kept.
    /// </summary>
    private void Enqueue(string type, JsonObject? data)
    {
        // The copy is made outside the lock so camera threads do not copy while a drain waits; a full queue skips it.
        JsonObject? record = Volatile.Read(ref queued) < QueueLimit ? Copy(data) : null;
        lock (gate)
        {
            // The recording may have ended between the caller's check and the lock. End has
            // emptied the queue by then, so a record added now would be neither written nor
            // counted.
            if (IsEnded) return;
            if (queue.Count >= QueueLimit)
            {
                dropped++;
                return;
            }
            // The queue looked full before the lock but was drained since, so the copy is made
            // now.
            record ??= Copy(data);
            // The caller's own entries under these two names give way, and the recorder's values
            // are added after the remaining data.
            record.Remove("type");
            record.Remove("observed_monotonic_s");
            record["type"] = type;
            // Taken under the lock, so the order in the queue agrees with the order of the times.
            record["observed_monotonic_s"] = Now;
            queue.Enqueue(record);
            Volatile.Write(ref queued, queue.Count);
        }
    }

    /// <summary>
    /// A JSON node can have only one parent, and the caller may go on changing its object after the
    /// call; the clone settles both. Null gives an empty object.
    /// </summary>
    private static JsonObject Copy(JsonObject? data) => data?.DeepClone().AsObject() ?? new JsonObject();

    /// <summary>
    /// Mirror of queue.Count for the unlocked look in Enqueue. Code that changes the queue must
    /// update it under the lock.
    /// </summary>
    private int queued;

    public static void Measurement(double workerMilliseconds, double frameAgeMilliseconds, bool stable)
    {
        if (Live is not { } r) return;
        lock (r.gate)
        {
            r.Append(r.workerMs, workerMilliseconds);
            r.Append(r.agesMs, frameAgeMilliseconds);
            // Latency runs from the last scan start to this stable result: a start at 10.0 s and a
            // result at 11.5 s give 1500 ms.
            if (stable && r.scanStart > 0) r.Append(r.scanLatencyMs, (r.Now - r.scanStart) * 1000);
        }
    }

    /// <summary>Whether a fault was armed for <paramref name="stage"/> ("anchor-create", "anchor-save", "metadata"); consumes it.</summary>
    public static bool ConsumeFault(string stage)
    {
        // An ended recorder injects no faults, even when the configured one is still unused.
        if (Live is not { configuration: { } config }) return false;
        // Of several threads asking for the configured stage, one gets true. The event that
        // follows marks the failure in the file as injected, so it is not taken for a natural one.
        if (!config.TryConsumeFault(stage)) return false;
        Event("controlled_backend_failure", new JsonObject { ["stage"] = stage, ["natural_failure"] = false, ["one_shot"] = true });
        return true;
    }

    /// <summary>In detailed modes, queues an "observation" record of one detection.</summary>
    public static void Observation(MarkerFrame? frame, MarkerObservation? observation, string? decision, bool stable, double workerMilliseconds, StencilController? stencil)
    {
        // Checked before the JSON is built, so performance mode does not pay for an object that
        // nobody wants.
        if (!Detailed || observation is null) return;
        Event("observation", ObservationData(frame, observation, decision, stable, workerMilliseconds, stencil));
    }

    private void Append(List<double> list, double value)
    {
        // The caller must hold the lock. A full list or a non-finite value is counted, not stored,
        // and a single such count makes the end record say "complete": false.
        if (list.Count >= SampleLimit || !double.IsFinite(value)) measurementOverflow++;
        else list.Add(value);
    }

    private void Append(List<double?> list, double? value)
    {
        // Null is stored as an ordinary entry, since dropping it would shift later entries against
        // the other lists.
        if (list.Count >= SampleLimit) measurementOverflow++;
        else list.Add(value);
    }

    // ---- the file, on the main thread ----------------------------------------------------------------------------

    private void Write(JsonObject record, bool final, bool rethrow = false)
    {
        // The caller must hold the lock. After the writer has closed this does nothing.
        if (output is null) return;
        sequence++;
        record.Remove("sequence");
        record["sequence"] = sequence;
        string line = record.ToJsonString();
        int n = Encoding.UTF8.GetByteCount(line);
        // The 1 is the line feed. With 8,384,100 bytes written, a line of 500 would reach
        // 8,384,601, above the 8,384,512 budget, and is refused.
        if (!final && bytes + n + 1 > OutputBudget)
        {
            // The number goes back, so the end record takes it and the file's sequence has no gap.
            // The refused record counts as dropped.
            sequence--;
            dropped++;
            // End takes the lock again, which its holder may do, and calls Write with final set.
            // That call skips the budget check, so the recursion stops there.
            End("output_limit");
            return;
        }
        try
        {
            output.Write(line);
            output.Write('\n');
            bytes += n + 1;
        }
        catch (Exception ex) when (!rethrow)
        {
            // A failed write ends the recording without an end record, which is how the file shows
            // an interruption.
            Volatile.Write(ref ended, 1);
            EngineLog.Error("Marker validation evidence write failed: " + ex.GetType().Name);
            CloseWriter();
        }
    }

    private void Drain(int limit)
    {
        // IsEnded is tested on every pass because Write can end the recording part-way, at the
        // budget or on a failure.
        for (int i = 0; i < limit && queue.Count > 0 && !IsEnded; i++)
        {
            var record = queue.Dequeue();
            Volatile.Write(ref queued, queue.Count);
            Write(record, final: false);
        }
    }

    private void Flush()
    {
        try
        {
            output?.Flush();
        }
        catch (Exception ex)
        {
            Volatile.Write(ref ended, 1);
            EngineLog.Error("Marker validation evidence write failed: " + ex.GetType().Name);
            CloseWriter();
        }
    }

    private void CloseWriter()
    {
        // The field is cleared first, so later writes and flushes do nothing even when Dispose
        // throws while pushing out its last buffer.
        var w = output;
        output = null;
        try
        {
            w?.Dispose();
        }
        catch (Exception)
        {
            // The file is already left without its end record; nothing more to save.
        }
    }

    /// <summary>Ends the recording once: queued records count as dropped, the end record is written whatever the size.</summary>
    private void End(string reason)
    {
        lock (gate)
        {
            // Several paths lead here; the first one gives the reason and later calls return.
            if (IsEnded) return;
            Volatile.Write(ref ended, 1);
            // Records still waiting are given up and counted, so callers that want them in the
            // file must drain first, as OnApplicationQuit does.
            dropped += queue.Count;
            queue.Clear();
            Volatile.Write(ref queued, 0);
            double elapsed = Now - started;
            // "complete" needs no drops, no overflow and a normal quit: a recording stopped by the
            // 900 s limit says false even when nothing was lost.
            var record = new JsonObject
            {
                ["type"] = "end",
                ["reason"] = reason,
                ["elapsed_s"] = elapsed,
                ["event_dropped"] = dropped,
                ["measurement_overflow"] = measurementOverflow,
                ["complete"] = dropped == 0 && measurementOverflow == 0 && reason == "application_quit",
                ["bytes_before_end"] = bytes,
            };
            Write(record, final: true);
            Flush();
            CloseWriter();
        }
    }

    protected override void Update()
    {
        if (IsEnded || output is null) return;
        double now = Now;
        var stencil = selected;
        // Recomputed every frame, because a stencil can leave draw mode, lose its selection or be
        // destroyed without a call to Select.
        bool draw = stencil.IsAlive() && stencil!._isSelected && stencil._isInDrawMode;
        bool idle = draw && IdleDraw(stencil!);
        Interlocked.Exchange(ref drawing, draw ? 1 : 0);
        Interlocked.Exchange(ref idleDrawing, idle ? 1 : 0);
        double dt = Time.UnscaledDeltaTime;
        // These totals run over the whole recording and are not reset by an interval record; a
        // reader subtracts two records to get one interval's share.
        if (draw) drawSeconds += dt;
        if (idle) idleDrawSeconds += dt;
        lock (gate)
        {
            if (configuration!.Mode == MarkerEvidenceMode.Performance) SamplePerformance(now, dt);
            // Queued events go first, so they stand in the file before the interval record written
            // in the same frame.
            Drain(LinesPerFrame);
            if (!IsEnded && now >= nextSample)
            {
                Write(Sample(now), final: false);
                // Counted from now and not from the missed time: a sample due at 10.0 s but taken
                // at 13.2 s after a stall is followed by one at 14.2 s, not by a burst.
                nextSample = now + 1;
                // Flushing with each interval limits what an interrupted run loses to about the
                // lines written since the last one.
                if (!IsEnded) Flush();
            }
        }
        if (!IsEnded && now - started >= MaxSessionSeconds) End("duration_limit");
    }

    /// <summary>
    /// Drawing with the marker flow at rest: the flow is Idle and has no transaction, or one that
    /// is already committed. Work counted in this state runs while no placement is under way.
    /// </summary>
    private static bool IdleDraw(StencilController stencil) =>
        stencil._isSelected && stencil._isInDrawMode && stencil._markerFlow.IsAlive() && stencil._markerFlow!.State == MarkerFlowState.Idle
        && stencil._markerFlow.transaction is null or { Committed: true };

    private void SamplePerformance(double now, double dt)
    {
        // The frame time has its own limit check. Once both lists are full, a further frame adds
        // two to measurementOverflow, one here and one below.
        Append(frameMs, dt * 1000);
        // One list's length stands for all six that are filled below, which is why these are added
        // to without a check of their own.
        if (cpuRaw.Count >= SampleLimit)
        {
            measurementOverflow++;
            return;
        }
        sampleTimes.Add(now);
        var headset = SimulatedHeadset.Of(EngineRuntime.Current);
        cpuRaw.Add(ReadRuntimeMetric(headset, cpu: true, out cpuStatus));
        gpuRaw.Add(ReadRuntimeMetric(headset, cpu: false, out gpuStatus));
        bool display = RunningOpenXrDisplay();
        // No XR display subsystem runs on the simulated headset, so its statistics stay unavailable.
        string none = display ? "unavailable" : "no_running_openxr_display";
        xrCpuStatus = xrGpuStatus = xrGpuApiStatus = none;
        // Null entries keep these lists in step with sampleTimes, and the "available samples"
        // counts then come out as 0.
        cpuMs.Add(null);
        gpuMs.Add(null);
        gpuApiSeconds.Add(null);
    }

    /// <summary>
    /// Reports every outcome through the status and lets no exception out, so a failing metric
    /// costs one null entry and not the frame's sample.
    /// </summary>
    private static double? ReadRuntimeMetric(SimulatedHeadset headset, bool cpu, out string status)
    {
        try
        {
            if (!headset.AppTimeMetricsSupported)
            {
                status = "unsupported";
                return null;
            }
            float? value = cpu ? headset.AppCpuTime : headset.AppGpuTime;
            if (value is not { } v)
            {
                status = "missing";
                return null;
            }
            if (!float.IsFinite(v))
            {
                status = "nonfinite";
                return null;
            }
            // The number is passed on unscaled, and the status says that its unit is not known.
            status = "finite_raw_unknown_unit";
            return v;
        }
        catch (Exception ex)
        {
            status = "error_" + ex.GetType().Name;
            return null;
        }
    }

    private bool RunningOpenXrDisplay()
    {
        // The engine here has no XR display subsystems: the list stays empty and is asked again next time.
        displayIdentity = null;
        displays.Clear();
        return false;
    }

    /// <summary>
    /// The caller must hold the lock: this reads the measurement lists and then empties them. The
    /// counters are not reset and stay running totals.
    /// </summary>
    private JsonObject Sample(double now)
    {
        var counterObject = new JsonObject();
        for (int i = 0; i < (int)MarkerEvidenceCounter.Count; i++)
            counterObject[((MarkerEvidenceCounter)i).ToString()] = Interlocked.Read(ref counters[i]);
        // A search through the scene's objects, done once per interval record and not per frame.
        var viewer = GameObject.FindObjectOfType<StartCameraViewer>();
        float hz = SimulatedHeadset.Of(EngineRuntime.Current).DisplayFrequency;
        var record = new JsonObject
        {
            ["type"] = "interval",
            ["monotonic_s"] = now,
            ["counters"] = counterObject,
            ["worker_in_flight"] = Interlocked.CompareExchange(ref inFlight, 0, 0),
            ["metadata_queue"] = Interlocked.CompareExchange(ref metadataQueue, 0, 0),
            ["frame_queue"] = Interlocked.CompareExchange(ref frameQueue, 0, 0),
            ["buffer_available"] = Interlocked.CompareExchange(ref bufferAvailable, 0, 0),
            ["evidence_queue"] = queue.Count,
            ["event_dropped"] = dropped,
            ["measurement_overflow"] = measurementOverflow,
            ["draw_seconds"] = drawSeconds,
            ["drawing"] = Interlocked.CompareExchange(ref drawing, 0, 0) != 0,
            ["idle_draw_seconds"] = idleDrawSeconds,
            ["idle_drawing"] = Interlocked.CompareExchange(ref idleDrawing, 0, 0) != 0,
            ["worker_ms"] = Numbers(workerMs),
            ["frame_age_ms"] = Numbers(agesMs),
            ["scan_latency_ms"] = Numbers(scanLatencyMs),
            ["main_frame_ms"] = Numbers(frameMs),
            ["perf_sample_monotonic_s"] = Numbers(sampleTimes),
            ["ovrp_cpu_raw"] = Numbers(cpuRaw),
            ["ovrp_gpu_raw"] = Numbers(gpuRaw),
            ["ovrp_cpu_status"] = cpuStatus,
            ["ovrp_gpu_status"] = gpuStatus,
            ["ovrp_unit_status"] = "unknown_unit_no_conversion",
            ["xr_display"] = displayIdentity,
            ["xr_provider_contract"] = "com.engine.xr.openxr 1.18.0; perfmetrics.appcputime/appgputime milliseconds",
            ["cpu_ms"] = Numbers(cpuMs),
            ["gpu_ms"] = Numbers(gpuMs),
            ["xr_cpu_status"] = xrCpuStatus,
            ["xr_gpu_status"] = xrGpuStatus,
            ["cpu_available_samples"] = cpuMs.Count(v => v.HasValue),
            ["gpu_available_samples"] = gpuMs.Count(v => v.HasValue),
            ["xr_gpu_api_seconds"] = Numbers(gpuApiSeconds),
            ["xr_gpu_api_status"] = xrGpuApiStatus,
            ["xr_gpu_api_available_samples"] = gpuApiSeconds.Count(v => v.HasValue),
            ["managed_bytes"] = GC.GetTotalMemory(false),
            ["engine_allocated_bytes"] = MemoryStats.ManagedAllocatedBytes + (MemoryStats.TextureBytes ?? 0),
            ["engine_reserved_bytes"] = MemoryStats.ProcessWorkingSetBytes,
            ["camera_lease"] = MarkerCameraLease.ScannerOwnsCamera,
            ["stencil"] = configuration!.Mode == MarkerEvidenceMode.Performance ? null : StencilGeometry(selected),
            ["display_hz"] = float.IsFinite(hz) && hz > 0 ? Number(hz) : null,
            ["precision_camera_rendering"] = viewer.IsAlive() && viewer!.IsRendering,
            ["marker_camera_owner_type"] = MarkerCameraLease.Owner?.GetType().Name,
        };
        // Safe to empty here because Numbers has already copied the values into JSON arrays.
        foreach (var list in new[] { workerMs, agesMs, scanLatencyMs, frameMs, sampleTimes }) list.Clear();
        foreach (var list in new[] { cpuRaw, gpuRaw, cpuMs, gpuMs, gpuApiSeconds }) list.Clear();
        return record;
    }

    private static JsonArray Numbers(List<double> values)
    {
        var a = new JsonArray();
        foreach (double v in values) a.Add(Number(v));
        return a;
    }

    private static JsonArray Numbers(List<double?> values)
    {
        var a = new JsonArray();
        // A missing reading stays in the array as null, so positions still match
        // "perf_sample_monotonic_s".
        foreach (double? v in values) a.Add(v is { } x ? Number(x) : null);
        return a;
    }

    /// <summary>Bench seam: forgets the queued records without counting them.</summary>
    internal int DiscardQueued()
    {
        lock (gate)
        {
            int n = queue.Count;
            queue.Clear();
            Volatile.Write(ref queued, 0);
            return n;
        }
    }

    /// <summary>Bench seam: one frame's drain, with the size budget rewound so a long run never reaches it.</summary>
    internal int DrainFrame()
    {
        lock (gate)
        {
            // Each line written raises the sequence by one, so the difference is the number of
            // lines written, at most 8.
            long before = sequence;
            bytes = 0;
            Drain(LinesPerFrame);
            return (int)(sequence - before);
        }
    }

    // ---- application events --------------------------------------------------------------------------------------

    protected override void OnApplicationPause(bool paused)
    {
        // Leaves out a recorder that has ended or is not this runtime's current one.
        if (Live != this) return;
        // Queued before the drain, so the pause itself is written now. The drain limit equals the
        // queue limit, so everything that waits goes out before the process may be suspended.
        Enqueue(paused ? "application_pause" : "application_resume", null);
        lock (gate)
        {
            Drain(LinesAtPauseAndQuit);
            if (!IsEnded) Flush();
        }
    }

    protected override void OnApplicationQuit()
    {
        if (IsEnded || output is null) return;
        lock (gate)
        {
            // Drained before End, which would otherwise count the waiting records as dropped and
            // mark the file incomplete.
            Drain(LinesAtPauseAndQuit);
            // A last interval record saves the measurements taken since the previous one.
            if (!IsEnded) Write(Sample(Now), final: false);
        }
        End("application_quit");
    }

    protected override void OnDestroy()
    {
        // After a normal quit the recording has already ended and only the bookkeeping below
        // remains.
        if (!IsEnded) End("recorder_destroyed");
        if (isCurrent)
        {
            isCurrent = false;
            // The slot is cleared only while it still holds this recorder, so a newer one that has
            // taken it stays current.
            if (ReferenceEquals(s_current.Value, this)) s_current.Value = null;
            Interlocked.Decrement(ref s_live);
        }
    }

    // ---- JSON shapes (no recorder needed) ------------------------------------------------------------------------

    /// <summary>x, y, z as a JSON array.</summary>
    public static JsonArray Vector(Vector3 v) => new(Number(v.X), Number(v.Y), Number(v.Z));

    /// <summary>A pose as "position_m" and "rotation_xyzw", in the engine frame.</summary>
    public static JsonObject PoseData(Pose pose) => new()
    {
        ["position_m"] = Vector(pose.Position),
        ["rotation_xyzw"] = new JsonArray(Number(pose.Rotation.X), Number(pose.Rotation.Y), Number(pose.Rotation.Z), Number(pose.Rotation.W)),
    };

    /// <summary>The value, or null when it is not finite.</summary>
    public static JsonNode? Number(double value) => double.IsFinite(value) ? JsonValue.Create(value) : null;

    private static JsonArray? Numbers(double[]? values)
    {
        // An absent array becomes JSON null, while an empty one becomes an empty array, so a
        // reader can tell them apart.
        if (values is null) return null;
        var a = new JsonArray();
        foreach (double v in values) a.Add(Number(v));
        return a;
    }

    private static JsonArray? Ints(int[]? values)
    {
        if (values is null) return null;
        var a = new JsonArray();
        foreach (int v in values) a.Add(v);
        return a;
    }

    /// <summary>A calibration with its id, size, pinhole, distortion and flags.</summary>
    public static JsonObject Calibration(MarkerCalibration? c)
    {
        // Still an object, so readers can look up "id" without first testing for null.
        if (c is null) return new JsonObject { ["id"] = null };
        return new JsonObject
        {
            ["id"] = c.identity,
            ["width"] = c.width,
            ["height"] = c.height,
            ["fx"] = Number(c.fx),
            ["fy"] = Number(c.fy),
            ["cx"] = Number(c.cx),
            ["cy"] = Number(c.cy),
            ["skew"] = Number(c.skew),
            ["distortion_k1_k2_p1_p2_k3"] = Numbers(c.distortion),
            ["validated"] = c.validated,
            ["top_down"] = c.topDown,
            ["mirrored"] = c.mirrored,
        };
    }

    /// <summary>Where the stencil's corners and centre are in the world, derived from its surface mesh.</summary>
    public static JsonObject StencilGeometry(StencilController? stencil)
    {
        if (!stencil.IsAlive()) return new JsonObject { ["status"] = "no_selected_stencil" };
        // Without a mesh the point list stays empty and the status says "mesh_missing"; the pose,
        // scale and draw state are still written.
        var mesh = stencil!.GetComponent<MeshFilter>() is { } filter ? filter.SharedMesh : null;
        var points = new JsonArray();
        if (mesh is not null)
            foreach (int point in (ReadOnlySpan<int>)[0, 2, 6, 8, 4])
                points.Add(Vector(stencil.Transform.TransformPoint(MarkerGeometry.AttachmentLocal(mesh, point))));
        // The pose comes from the top of the stencil's hierarchy, while "scale" is the stencil's
        // own local scale.
        var root = stencil.Transform.Root;
        return new JsonObject
        {
            ["status"] = mesh is null ? "mesh_missing" : "derived_not_ground_truth",
            ["corner_order"] = "top-left,top-right,bottom-left,bottom-right,center",
            ["world_points_m"] = points,
            ["root"] = PoseData(new Pose(root.Position, root.Rotation)),
            ["scale"] = Vector(stencil.Transform.LocalScale),
            ["draw"] = stencil._isInDrawMode,
            ["binding_present"] = stencil.MarkerBinding is not null,
        };
    }

    /// <summary>The 10 cm comparison target's corners around <paramref name="target"/>.</summary>
    public static JsonObject ComparisonGeometry(Pose target)
    {
        var corners = new JsonArray();
        // Half of the 0.1 m side in each direction, going round the square from top left to top
        // right, bottom right and bottom left; StencilGeometry lists bottom left before bottom
        // right. For an unrotated target at (1, 2, 0) the first corner is (0.95, 2.05, 0).
        foreach (var c in (ReadOnlySpan<Vector3>)[new(-0.05f, 0.05f, 0f), new(0.05f, 0.05f, 0f), new(0.05f, -0.05f, 0f), new(-0.05f, -0.05f, 0f)])
            corners.Add(Vector(target.Position + Vector3.Transform(c, target.Rotation)));
        return new JsonObject
        {
            ["status"] = "derived_not_ground_truth_nonpersistable",
            ["black_square_m"] = 0.1,
            ["center"] = Vector(target.Position),
            ["world_corners_m"] = corners,
        };
    }

    private static JsonObject ObservationData(MarkerFrame? frame, MarkerObservation o, string? decision, bool stable, double workerMilliseconds, StencilController? stencil)
    {
        // Without a frame, the identity the observation carries supplies the generations and the
        // calibration id.
        var identity = frame?.identity ?? o.captureIdentity;
        // The capture time is written as a string because many JSON readers use doubles, which
        // cannot hold every int64 nanosecond value. Without a frame it is "0", and the frame's
        // evidence and camera pose are null.
        return new JsonObject
        {
            ["capture_ns"] = (frame?.captureNs ?? 0).ToString(CultureInfo.InvariantCulture),
            ["matched_frame"] = frame?.evidence?.DeepClone(),
            ["calibration"] = Calibration(frame?.calibration),
            ["capture_camera_to_world"] = frame is null ? null : PoseData(frame.cameraToWorld),
            ["camera_pose_derived"] = PoseData(o.cameraPose),
            ["world_pose_derived"] = PoseData(o.worldPose),
            ["native_rotation_matrix"] = Numbers(o.nativeRotation),
            ["native_translation_m"] = Numbers(o.nativeTranslation),
            ["observed_pixel_corners"] = Numbers(o.pixelCorners),
            ["object_corners_m"] = Numbers(o.objectCorners),
            ["family"] = o.nonpersistableComparison ? "ArUco6x6_50" : "AprilTag36h11",
            ["ids"] = Ints(o.detectedIds),
            ["persistable"] = !o.nonpersistableComparison && o.target is { } t && t.IsValid(),
            ["rms_px"] = Number(o.rms),
            ["max_residual_px"] = Number(o.maxResidual),
            ["alternate_rms_px"] = Number(o.alternateRms),
            ["alternate_pose"] = o.alternate is { } alt ? PoseData(alt) : null,
            ["side_px"] = Number(o.sidePixels),
            ["border_px"] = Number(o.borderPixels),
            ["view_angle_deg"] = Number(o.viewAngle),
            ["age_ms"] = Number(o.ageMilliseconds),
            ["worker_ms"] = Number(workerMilliseconds),
            ["flow_generation"] = o.generation,
            ["origin_generation"] = o.originGeneration,
            ["clock_generation"] = identity.clockGeneration,
            ["calibration_generation"] = identity.calibrationGeneration,
            ["numeric_calibration_id"] = identity.calibrationId,
            ["decision"] = decision,
            ["stable"] = stable,
            ["stencil"] = StencilGeometry(stencil),
        };
    }
}
