using System.Collections.Concurrent;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Platform.Camera;

/// <summary>
/// The simulated passthrough cameras of one runtime: their descriptions, the support answer, the frame rate, the
/// image formation settings and the faults. The Android camera service and the camera-capture library both read
/// these, so the two roads to the lens pose describe the same camera.
/// </summary>
public sealed class SimulatedCameras
{
    private SimulatedCameras(EngineRuntime runtime)
    {
        Runtime = runtime;
        // Quest-like mounting: 3.2 cm either side of the head's centre, slightly ahead and below, pitched down 5°.
        var pitch = MathUtil.Euler(5f, 0f, 0f);
        Cameras.Add(new SimulatedCameraSpec { Identifier = "50", Eye = CameraEye.Left, PositionInHead = new Vector3(-0.032f, -0.012f, 0.05f), RotationInHead = pitch });
        Cameras.Add(new SimulatedCameraSpec { Identifier = "51", Eye = CameraEye.Right, PositionInHead = new Vector3(0.032f, -0.012f, 0.05f), RotationInHead = pitch });
        Renderer = new PassthroughRoomRenderer(Room.SimulatedRoom.Of(runtime));
    }

    public static SimulatedCameras Of(EngineRuntime? runtime = null) =>
        (runtime ?? EngineRuntime.Current).GetService(static rt => new SimulatedCameras(rt));

    public EngineRuntime Runtime { get; }

    /// <summary>Every camera the Android camera service lists, in its order (tests add untagged ones).</summary>
    public List<SimulatedCameraSpec> Cameras { get; } = new();

    public PassthroughCameraSupport Support { get; set; } = PassthroughCameraSupport.Supported;

    public CameraFaults Faults { get; } = new();

    /// <summary>Frames per second of a running session: 30 or 60.</summary>
    public int FrameRate { get; set; } = 30;

    /// <summary>Exposure time in seconds (motion blur spans it).</summary>
    public double ExposureSeconds { get; set; } = 0.008;

    /// <summary>Sensor sensitivity (ISO) the capture results report.</summary>
    public int Iso { get; set; } = 400;

    public SimulatedCameraSpec? Camera(CameraEye eye) => Cameras.FirstOrDefault(c => c.Eye == eye && c.Source == 0);

    /// <summary>What the cameras see: the virtual room by default; mid grey when set to null.</summary>
    public IPassthroughImageRenderer? Renderer { get; set; }

    private long _keyReleases;

    /// <summary>Key handles of the library released so far.</summary>
    public long KeyReleases => Interlocked.Read(ref _keyReleases);

    internal void CountKeyRelease() => Interlocked.Increment(ref _keyReleases);

    private int _disposalsOnThreads;

    /// <summary>
    /// Disposals still busy on real threads, before they wait on the clock or finish. Tests that step a fake clock
    /// settle on it, so a loaded machine never sees a disposal overtaken by the time it is watched for.
    /// </summary>
    public int DisposalsInFlight => Volatile.Read(ref _disposalsOnThreads);

    internal void BeginDisposalWork() => Interlocked.Increment(ref _disposalsOnThreads);

    internal void EndDisposalWork() => Interlocked.Decrement(ref _disposalsOnThreads);

    private readonly List<ContinuousCaptureSession> _sessions = new();
    private int _frameWork;

    internal void Register(ContinuousCaptureSession session)
    {
        lock (_sessions) _sessions.Add(session);
    }

    /// <summary>
    /// Counts <paramref name="work"/> (detection or analysis a camera frame set off on another thread) until it ends,
    /// so that <see cref="Settled"/> waits for it too.
    /// </summary>
    public Task<T> Track<T>(Task<T> work)
    {
        Track((Task)work);
        return work;
    }

    /// <inheritdoc cref="Track{T}(Task{T})"/>
    public Task Track(Task work)
    {
        Interlocked.Increment(ref _frameWork);
        work.ContinueWith(static (_, self) => Interlocked.Decrement(ref ((SimulatedCameras)self!)._frameWork), this,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return work;
    }

    /// <summary>Frame work counted with <see cref="Track(Task)"/> that has not ended.</summary>
    public int FrameWorkInFlight => Volatile.Read(ref _frameWork);

    /// <summary>
    /// Whether every exposure queued so far has been through its session's hooks, the frame work they set off has
    /// ended and no disposal is busy on a thread. A fake clock (tests, the window's fixed step) moves only then, so a
    /// frame's age is what engine time says, however slow the machine.
    /// </summary>
    public bool Settled
    {
        get
        {
            if (FrameWorkInFlight > 0 || DisposalsInFlight > 0) return false;
            lock (_sessions)
            {
                _sessions.RemoveAll(s => s.IsClosed && s.IsIdle);
                foreach (var s in _sessions)
                    if (!s.IsIdle) return false;
            }
            return FrameWorkInFlight == 0;
        }
    }

    /// <summary>What <see cref="Settled"/> waits for, for a time-out's message.</summary>
    public string SettleState()
    {
        string sessions;
        lock (_sessions) sessions = string.Join("; ", _sessions.Select(s => s.Progress));
        return $"sessions [{sessions}], frame work running {FrameWorkInFlight}, disposals on threads {DisposalsInFlight}";
    }

    private readonly ConcurrentQueue<string> _disposals = new();

    /// <summary>Disposals of sessions and devices as they began and ended ("session started", "device ended"…), in order.</summary>
    public IReadOnlyList<string> Disposals => _disposals.ToArray();

    /// <summary>A disposal as the faults make it: at once (on a worker), after a delay on the runtime's clock, or never.</summary>
    internal void RecordDisposal(string what) => _disposals.Enqueue(what);

    internal Task DisposalTask(string what)
    {
        _disposals.Enqueue(what + " started");
        if (Faults.DisposeHangs) return new TaskCompletionSource().Task;
        double delay = Faults.DisposeDelaySeconds;
        Task task;
        if (delay > 0) task = Task.Delay(TimeSpan.FromSeconds(delay), Runtime.Time.Provider);
        else
        {
            BeginDisposalWork();
            task = Task.Run(EndDisposalWork);
        }
        // Ended where the disposal ends (inline): on the fake clock that is the test's own step, not a pool thread.
        return task.ContinueWith(t =>
        {
            _disposals.Enqueue(what + " ended");
            t.GetAwaiter().GetResult();
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
