/*
 * Measures what it costs to queue validation evidence from several threads and to drain it on one.
 * Setup activates the recorder through launch extras and builds payloads that the benchmarks
 * reuse. The threaded rows hand a delegate to OnThreeThreads, which releases three parked workers
 * through one barrier and waits for them at a second. Rows that use the recorder finish with
 * DiscardQueued or DrainFrame, so their records do not pile up across invocations.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Lumaquill.Engine.Core;
using Lumaquill.Markers;
using Lumaquill.Platform.Headset;
using Lumaquill.Testing;

namespace Lumaquill.Bench;

/// <summary>
/// The placement-evidence recorder's costs: a clock-pair event queued from three threads at once, against the bare
/// peer of a ConcurrentQueue enqueue of the same deep copy; observation records queued from three threads; and the
/// main thread's per-frame drain of eight full observation records into the trial file.
/// </summary>
[MemoryDiagnoser]
public class MarkerEvidenceBenchmarks
{
    /// <summary>
    /// Three threads make this 60 calls per invocation, and the reported time is for all 60. The
    /// benchmark descriptions spell out the 20 and must change with it.
    /// </summary>
    private const int PerThread = 20;

    private TestHost _host = null!;
    private MarkerValidationEvidence _recorder = null!;
    private JsonObject _clockPair = null!;
    private MarkerFrame _frame = null!;
    private MarkerObservation _observation = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        _host.LoadScene();
        // The identifier and extras must be in place before TryActivateFromLaunch, which takes its
        // activation from the launch; Current is read only after that.
        _host.Runtime.App.Identifier = MarkerValidationConfiguration.Package;
        var extras = _host.Runtime.App.LaunchExtras;
        extras[MarkerValidationConfiguration.SessionExtra] = Guid.NewGuid().ToString("N");
        extras[MarkerValidationConfiguration.TrialExtra] = "1";
        extras[MarkerValidationConfiguration.ModeExtra] = "diagnostic";
        MarkerValidationEvidence.TryActivateFromLaunch();
        _recorder = MarkerValidationEvidence.Current!;
        StartThreads();
        _clockPair = new JsonObject
        {
            ["before_ns"] = "123456789012", ["after_ns"] = "123456799012", ["ovr_s"] = 123.456789, ["accepted"] = true,
            ["generation"] = 3, ["offset_s"] = 0.000123, ["spread_s"] = 0.0000042, ["ready"] = true,
        };
        var calibration = MarkerCameraProfile.FullSensorCalibration(new MarkerSensorRect(0, 0, 1280, 1280), [868f, 868f, 638.5f, 641.25f, 0f], [0.01f, -0.02f, 0f, 0f, 0.003f], "bench")!;
        // The identity is built from the same calibration the frame carries, so the two agree. The
        // 1,638,400-byte image is allocated once here and stays out of the allocation figures.
        _frame = new MarkerFrame(calibration, new MarkerCaptureIdentity(1, 1, 1, calibration.NumericIdentity(), true))
        {
            gray = new byte[1280 * 1280],
            captureNs = 987654321012,
            poseSeconds = 987.654321,
            cameraToWorld = new Pose(new Vector3(0.1f, 1.6f, 0.02f), Quaternion.Normalize(new Quaternion(0.01f, 0.2f, 0.003f, 0.98f))),
            evidence = new JsonObject { ["sensor_timestamp_ns"] = "987654321012", ["exposure_ns"] = "8000000", ["zoom_ratio"] = 1.0, ["focal_length_mm"] = 2.1 },
        };
        // Every list is filled so that a record has realistic bulk. The values fit together: the
        // corners run from 545 to 735, matching sidePixels of 190, and the object corners at ±0.05
        // describe a 0.1 m square.
        _observation = new MarkerObservation
        {
            cameraPose = new Pose(new Vector3(0f, 0f, 0.45f), Quaternion.Identity),
            worldPose = new Pose(new Vector3(0.1f, 1.6f, 0.47f), Quaternion.Identity),
            alternate = new Pose(new Vector3(0f, 0f, 0.45f), Quaternion.Identity),
            rms = 0.31, maxResidual = 0.52, alternateRms = 1.7, sidePixels = 190f, borderPixels = 38f, viewAngle = 4.5f,
            ageMilliseconds = 21.5, detectedIds = [3], eligibleCandidateIds = [3], eligibleCandidateCenters = [640.2, 641.7], eligibleCandidateCount = 1,
            nativeRotation = [1, 0, 0, 0, 1, 0, 0, 0, 1], nativeTranslation = [0, 0, 0.45],
            pixelCorners = [545, 546, 735, 546, 735, 736, 545, 736], objectCorners = [-0.05, 0.05, 0, 0.05, 0.05, 0, 0.05, -0.05, 0, -0.05, -0.05, 0],
        };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The workers end before the runtime quits, since their delegates enter its scope.
        StopThreads();
        _host.Runtime.NotifyQuit();
        _host.Dispose();
    }

    // Three threads kept for the whole run and released together each iteration: starting threads per iteration
    // cost more than the 60 calls measured and made the rows noise.
    private Thread[] _threads = [];
    /// <summary>
    /// Each barrier has four participants: the three workers and the benchmark thread. The first
    /// releases the work, the second holds the caller until all of it is done.
    /// </summary>
    private Barrier _start = null!, _done = null!;
    /// <summary>
    /// Written before _start is signalled and read after it, so the barrier orders the accesses.
    /// </summary>
    private Action<int>? _work;
    private volatile bool _stopping;

    private void StartThreads()
    {
        // The count must stay one above the number of threads, or the barriers would release early
        // or never.
        _start = new Barrier(4);
        _done = new Barrier(4);
        _threads = new Thread[3];
        for (int t = 0; t < _threads.Length; t++)
        {
            // A for loop's variable is shared by its closures, so without this copy a thread could
            // see a later index.
            int index = t;
            _threads[t] = new Thread(() =>
            {
                while (true)
                {
                    _start.SignalAndWait();
                    // Workers leave here without signalling _done, which is why StopThreads joins
                    // them and does not wait on that barrier.
                    if (_stopping) return;
                    _work!(index);
                    _done.SignalAndWait();
                }
            }) { IsBackground = true };
            _threads[t].Start();
        }
    }

    /// <summary>
    /// Call once, with no benchmark in progress: the workers must be parked at _start to be
    /// released, and a second call would wait there forever.
    /// </summary>
    private void StopThreads()
    {
        _stopping = true;
        _start.SignalAndWait();
        foreach (var thread in _threads) thread.Join();
    }

    /// <summary>
    /// Runs the delegate once on each worker at the same time, passing an index from 0 to 2, and
    /// returns when all three have finished. Only one caller may use it at a time.
    /// </summary>
    private void OnThreeThreads(Action<int> each)
    {
        _work = each;
        _start.SignalAndWait();
        _done.SignalAndWait();
    }

    [Benchmark(Description = "Event: 3 threads × 20 clock pairs queued")]
    public int Events()
    {
        var runtime = _host.Runtime;
        OnThreeThreads(_ =>
        {
            using var scope = runtime.EnterScope();
            for (int i = 0; i < PerThread; i++) MarkerValidationEvidence.Event("clock_pair", _clockPair);
        });
        // Empties the queue for the next invocation; the cost of doing so is part of this row.
        return _recorder.DiscardQueued();
    }

    [Benchmark(Baseline = true, Description = "peer: 3 threads × 20 deep copies through a ConcurrentQueue")]
    public int QueuePeer()
    {
        var queue = new ConcurrentQueue<JsonObject>();
        OnThreeThreads(_ =>
        {
            for (int i = 0; i < PerThread; i++)
            {
                // The keys are added to the clone because all three threads share _clockPair.
                var copy = _clockPair.DeepClone().AsObject();
                copy["type"] = "clock_pair";
                copy["observed_monotonic_s"] = MarkerValidationEvidence.MonotonicSeconds;
                queue.Enqueue(copy);
            }
        });
        return queue.Count;
    }

    [Benchmark(Description = "Observation: 3 threads × 20 full records queued")]
    public int Observations()
    {
        var runtime = _host.Runtime;
        OnThreeThreads(_ =>
        {
            using var scope = runtime.EnterScope();
            for (int i = 0; i < PerThread; i++) MarkerValidationEvidence.Observation(_frame, _observation, "Keep the tag in view.", false, 12.5, null);
        });
        return _recorder.DiscardQueued();
    }

    [Benchmark(Description = "per-frame drain: 8 full observation records written")]
    public int Drain()
    {
        using var scope = _host.Runtime.EnterScope();
        // Queues exactly one frame's allowance, so a single DrainFrame call faces a full batch.
        // Queuing is included in the time.
        for (int i = 0; i < MarkerValidationEvidence.LinesPerFrame; i++) MarkerValidationEvidence.Observation(_frame, _observation, "Keep the tag in view.", false, 12.5, null);
        return _recorder.DrainFrame();
    }

    // The drain alone is the difference between this row and the one above: queuing the records costs the same in both.
    [Benchmark(Description = "the same 8 records queued, then discarded unwritten")]
    public int QueueOnly()
    {
        // Keep this scope and loop identical to Drain's, or subtracting the rows no longer
        // isolates the drain.
        using var scope = _host.Runtime.EnterScope();
        for (int i = 0; i < MarkerValidationEvidence.LinesPerFrame; i++) MarkerValidationEvidence.Observation(_frame, _observation, "Keep the tag in view.", false, 12.5, null);
        return _recorder.DiscardQueued();
    }
}
