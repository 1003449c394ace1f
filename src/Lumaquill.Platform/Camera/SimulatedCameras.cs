using System.Collections.Concurrent;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Platform.Camera;

public enum CameraEye
{
    Left = 0,
    Right = 1,
}

/// <summary>
/// One simulated passthrough camera: its identity, sensor, pinhole intrinsics with Android-order distortion
/// (k1, k2, k3, p1, p2), and where it sits in the head. <see cref="RotationInHead"/> is the engine camera frame
/// (+z along the view, +y up, +x to the image's right); the Android and library forms derive from it.
/// </summary>
public sealed class SimulatedCameraSpec
{
    public required string Identifier { get; init; }
    public CameraEye? Eye { get; init; }

    /// <summary>Camera-source tag (0 = passthrough); null leaves the tag out.</summary>
    public int? Source { get; init; } = 0;

    public int SensorWidth { get; init; } = 1280;
    public int SensorHeight { get; init; } = 1280;
    public float Fx { get; init; } = 868f;
    public float Fy { get; init; } = 868f;
    public float Cx { get; init; } = 638.5f;
    public float Cy { get; init; } = 641.25f;
    public float Skew { get; init; }

    /// <summary>Android LENS_DISTORTION order: k1, k2, k3, p1, p2.</summary>
    public float[] Distortion { get; init; } = [-0.012f, 0.004f, 0f, 0.0003f, -0.0002f];

    public Vector3 PositionInHead { get; init; }
    public Quaternion RotationInHead { get; init; } = Quaternion.Identity;

    /// <summary>Output sizes, as the camera lists them.</summary>
    public (int Width, int Height)[] Resolutions { get; init; } = [(320, 240), (640, 480), (800, 600), (1280, 960), (1280, 1280)];

    public int[] StreamUseCases { get; init; } = [0, 1, 3];

    /// <summary>The half turn about +x between the engine camera frame and the library's lens rotation.</summary>
    public static readonly Quaternion HalfTurnX = new(1f, 0f, 0f, 0f);

    /// <summary>LENS_POSE_TRANSLATION as Android reports it.</summary>
    public float[] RawTranslation => [PositionInHead.X, PositionInHead.Y, -PositionInHead.Z];

    /// <summary>LENS_POSE_ROTATION (x, y, z, w) as Android reports it.</summary>
    public float[] RawRotation
    {
        get
        {
            var lib = LibraryRotation;
            return [-lib.X, -lib.Y, lib.Z, lib.W];
        }
    }

    /// <summary>The lens translation the camera-capture library reports (already in engine axes).</summary>
    public Vector3 LibraryTranslation => PositionInHead;

    /// <summary>
    /// The lens rotation the library reports: r with r⁻¹ · H = the engine camera frame, so that the head-relative
    /// pose of r and the Android characteristics name the same camera.
    /// </summary>
    public Quaternion LibraryRotation => Quaternion.Normalize(HalfTurnX * Quaternion.Inverse(RotationInHead));

    /// <summary>The camera's world pose for a head pose.</summary>
    public Pose WorldPose(Pose head) => new(head.TransformPoint(PositionInHead), Quaternion.Normalize(head.Rotation * RotationInHead));

    /// <summary>
    /// Where a camera-frame direction (engine camera axes) lands on the sensor, with the lens distortion, in OpenCV
    /// pixels (integer centres, y down); false behind the camera.
    /// </summary>
    public bool Project(Vector3 cameraPoint, out Vector2 pixel)
    {
        pixel = default;
        if (cameraPoint.Z <= 1e-6f) return false;
        float x = cameraPoint.X / cameraPoint.Z, y = -cameraPoint.Y / cameraPoint.Z;
        var d = Distort(x, y);
        pixel = new Vector2(Fx * d.X + Skew * d.Y + Cx, Fy * d.Y + Cy);
        return true;
    }

    /// <summary>Brown–Conrady distortion of normalised coordinates (y down).</summary>
    public Vector2 Distort(float x, float y)
    {
        float k1 = Distortion[0], k2 = Distortion[1], k3 = Distortion[2], p1 = Distortion[3], p2 = Distortion[4];
        float r2 = x * x + y * y;
        float radial = 1f + r2 * (k1 + r2 * (k2 + r2 * k3));
        return new Vector2(x * radial + 2f * p1 * x * y + p2 * (r2 + 2f * x * x), y * radial + p1 * (r2 + 2f * y * y) + 2f * p2 * x * y);
    }

    /// <summary>The normalised undistorted coordinates (y down) of a sensor pixel (OpenCV centres), by fixed-point iteration.</summary>
    public Vector2 Undistort(float u, float v)
    {
        float yd = (v - Cy) / Fy;
        float xd = (u - Cx - Skew * yd) / Fx;
        float x = xd, y = yd;
        for (int i = 0; i < 12; i++)
        {
            var d = Distort(x, y);
            x -= d.X - xd;
            y -= d.Y - yd;
        }
        return new Vector2(x, y);
    }

    /// <summary>The engine camera-frame direction through a sensor pixel (OpenCV centres), length 1 along the view axis.</summary>
    public Vector3 PixelDirection(float u, float v)
    {
        var n = Undistort(u, v);
        return new Vector3(n.X, -n.Y, 1f);
    }
}

/// <summary>What the simulated camera stack gets wrong on purpose (tests): each fault of the capture path.</summary>
public sealed class CameraFaults
{
    /// <summary>Device and session initialisation answer false.</summary>
    public bool InitializationFails { get; set; }

    /// <summary>Disposal never completes.</summary>
    public bool DisposeHangs { get; set; }

    /// <summary>Disposal completes this many seconds after it starts (on the runtime's clock: the fake one in tests).</summary>
    public double DisposeDelaySeconds { get; set; }

    /// <summary>Characteristic keys left out of every camera.</summary>
    public HashSet<string> MissingKeys { get; } = new(StringComparer.Ordinal);

    /// <summary>Extra characteristics added to every camera.</summary>
    public Dictionary<string, object> ExtraKeys { get; } = new(StringComparer.Ordinal);

    /// <summary>Capture results report this zoom ratio.</summary>
    public float ZoomRatio { get; set; } = 1f;

    /// <summary>Capture results report this crop region (left, top, right, bottom) instead of the requested one.</summary>
    public CameraRect? CropRegion { get; set; }

    public bool DuplicateTimestamps { get; set; }
    public bool OutOfOrderTimestamps { get; set; }

    public ResultOrder ResultOrder { get; set; } = ResultOrder.BeforePixels;

    /// <summary>The luma plane is this many bytes shorter than its stride says.</summary>
    public int ShortLumaBytes { get; set; }

    /// <summary>Luma rows are padded to this stride (0: the width).</summary>
    public int LumaRowStride { get; set; }

    /// <summary>Chroma pixel stride: 1 (planar) or 2 (interleaved).</summary>
    public int ChromaPixelStride { get; set; } = 2;

    /// <summary>A capture-result key whose every read fails (a metadata read the camera stack refuses).</summary>
    public string? UnreadableResultKey { get; set; }

    /// <summary>Nanoseconds added to sensor timestamps (a camera clock that is not the tracking clock).</summary>
    public long BadClockOffsetNs { get; set; }
}

public enum ResultOrder
{
    BeforePixels,
    AfterPixels,
    Missing,
}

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
