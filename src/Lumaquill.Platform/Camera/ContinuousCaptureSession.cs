using System.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Device;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Platform.Camera;

/// <summary>Where one frame's delivery latency went, in milliseconds: see <see cref="ContinuousCaptureSession.DeliveryStagesMs"/>.</summary>
public readonly record struct DeliveryStages(float LatencyMs, float QueuedMs, float WaitedMs, float RenderMs, float HookMs);

public enum CameraSessionState
{
    Initializing,
    Valid,
    Invalid,
}

/// <summary>
/// A continuous capture session: frames at the cameras' rate on the simulated clock, each exposure rendered and
/// handed to the hooks on the session's own callback thread ("Passthrough camera callbacks"). The hooks are set
/// before the session starts; they run in the order the faults choose (result before or after the pixels, or no
/// result). Like a sensor feeding a slow reader, the session never keeps old exposures for later: one waits for the
/// callback thread at a time, the newest, and a newer one takes its place.
/// </summary>
public sealed class ContinuousCaptureSession
{
    private readonly SimulatedCameras _cameras;
    private readonly PassthroughCameraDevice _device;
    private readonly EngineRuntime _runtime;
    private readonly object _gate = new();
    private Waiting? _waiting;
    private readonly Thread _thread;
    private readonly Action _onInput;
    private long _nextFrameNs = long.MinValue;
    private long _frameIndex;
    private long _lastTimestamp;
    private long _exposed;
    private Task? _dispose;
    private volatile bool _closing;

    internal ContinuousCaptureSession(SimulatedCameras cameras, PassthroughCameraDevice device, (int Width, int Height) resolution, int template, int streamUseCase)
    {
        _cameras = cameras;
        _device = device;
        _runtime = cameras.Runtime;
        Resolution = resolution;
        Template = template;
        StreamUseCase = streamUseCase;
        _thread = new Thread(CallbackLoop) { IsBackground = true, Name = "Passthrough camera callbacks" };
        _onInput = OnInput;
        cameras.Register(this);
        WhenInitialized = InitializeAsync();
    }

    public (int Width, int Height) Resolution { get; }
    public int Template { get; }
    public int StreamUseCase { get; }

    public CameraSessionState State { get; private set; } = CameraSessionState.Initializing;

    /// <summary>Whether the session runs: initialised and its disposal not begun.</summary>
    public bool IsLive => State == CameraSessionState.Valid && !_closing;

    public Task<bool> WhenInitialized { get; }

    /// <summary>Configures every capture request (the request builder's <c>Set</c>).</summary>
    public Action<CaptureRequestBuilder>? ConfigureRequest { get; set; }

    /// <summary>Whether capture events (results) are wanted for a request; all are without it.</summary>
    public Func<CaptureRequestBuilder, bool>? ShouldRegisterEvents { get; set; }

    public Action<CaptureRequestBuilder, CaptureResult>? CaptureCompleted { get; set; }

    public FrameReadyHandler? FrameReady { get; set; }

    /// <summary>Managed id of the callback thread, once started.</summary>
    public int CallbackThreadId { get; private set; }

    public long FramesDelivered => Interlocked.Read(ref _delivered);

    /// <summary>Whether every exposure queued so far has been through the hooks (tests settle on it before moving the clock).</summary>
    public bool IsIdle => Interlocked.Read(ref _queued) == Interlocked.Read(ref _processed);

    /// <summary>Whether the session's disposal has begun.</summary>
    public bool IsClosed => _closing;

    /// <summary>The session's exposures so far, for a time-out's message.</summary>
    public string Progress =>
        $"{_device.Spec.Identifier} {Resolution.Width}x{Resolution.Height} {State}{(_closing ? " closing" : "")}: {Interlocked.Read(ref _processed)} of {Interlocked.Read(ref _queued)} exposures through the hooks, {FramesDelivered} delivered";

    private long _delivered;
    private long _queued;
    private long _processed;

    // The newest deliveries' latencies, for the reports: a ring of the last few hundred frames.
    private const int LatencyRing = 512;
    private readonly DeliveryStages[] _latencies = new DeliveryStages[LatencyRing];
    private long _latencyCount;
    private Func<double>? _clock;

    /// <summary>
    /// Milliseconds from each exposure's start to its frame reaching the pixel hook (render and wait included), on
    /// the head tracking clock, for the newest frames delivered (up to 512), oldest first.
    /// </summary>
    public float[] DeliveryLatenciesMs() => Array.ConvertAll(DeliveryStagesMs(), s => s.LatencyMs);

    /// <summary>
    /// The newest frames' latencies (as <see cref="DeliveryLatenciesMs"/>) and where they went: from the exposure's
    /// start to the engine frame that queued it (tracking clock), then on the wall clock the wait for the callback
    /// thread, the render and the pixel hook (after the latency's end).
    /// </summary>
    public DeliveryStages[] DeliveryStagesMs()
    {
        lock (_latencies)
        {
            int n = (int)Math.Min(_latencyCount, LatencyRing);
            var result = new DeliveryStages[n];
            for (int i = 0; i < n; i++) result[i] = _latencies[(int)((_latencyCount - n + i) % LatencyRing)];
            return result;
        }
    }

    /// <summary>The closing line of a session that delivered frames: its count and their latencies (as the window's log gives them).</summary>
    private string LatencySummary()
    {
        var ms = DeliveryLatenciesMs();
        Array.Sort(ms);
        float At(double p) => ms[Math.Clamp((int)Math.Ceiling(p * ms.Length) - 1, 0, ms.Length - 1)];
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Passthrough camera {_device.Spec.Identifier} {Resolution.Width}x{Resolution.Height} at {_cameras.FrameRate} Hz closed after {FramesDelivered} frames; delivery latency of the last {ms.Length}: p50 {At(0.5):0.0} ms, p95 {At(0.95):0.0} ms, max {ms[^1]:0.0} ms");
    }

    private readonly record struct Waiting(CameraExposure Exposure, double QueuedSeconds, long QueuedTicks);

    private async Task<bool> InitializeAsync()
    {
        await EngineTask.NextFrame();
        if (_cameras.Faults.InitializationFails || !_device.IsValid || _dispose is not null)
        {
            State = CameraSessionState.Invalid;
            return false;
        }
        State = CameraSessionState.Valid;
        _thread.Start();
        _runtime.AddFrameCallback(FramePhase.Input, _onInput);
        return true;
    }

    /// <summary>
    /// Queues the newest exposure due since the last engine frame (main thread: the pose history lives there). An
    /// exposure ends in the engine frame that queues it, so the head is known across all of it and its pixels are made
    /// from then on, as a sensor reads out once its exposure ends; the camera's rate is kept on average. Older ones due
    /// meanwhile are never read out: a frame delivered after a newer one was exposed is a stale frame.
    /// </summary>
    private void OnInput()
    {
        if (State != CameraSessionState.Valid) return;
        long now = DeviceInfo.Current.NanoTime();
        long period = 1_000_000_000L / Math.Clamp(_cameras.FrameRate, 1, 240);
        double exposure = Math.Max(0, _cameras.ExposureSeconds);
        long exposureNs = (long)Math.Round(exposure * 1e9);
        if (_nextFrameNs == long.MinValue) _nextFrameNs = now + period;
        if (_nextFrameNs + exposureNs > now) return;
        long skipped = (now - exposureNs - _nextFrameNs) / period;
        _frameIndex += skipped;
        _nextFrameNs += skipped * period;
        var headset = SimulatedHeadset.Of(_runtime);
        _clock ??= () => headset.TimeInSeconds;
        double queuedAt = headset.TimeInSeconds;
        double start = queuedAt - exposure;
        var a = headset.GetHeadPoseAtTime(start).Pose;
        var b = headset.GetHeadPoseAtTime(queuedAt).Pose;
        long ts = (long)Math.Round(start * 1e9) + _cameras.Faults.BadClockOffsetNs;
        if (_cameras.Faults.DuplicateTimestamps && _exposed % 2 == 1) ts = _lastTimestamp;
        else if (_cameras.Faults.OutOfOrderTimestamps && _exposed % 2 == 1) ts = _lastTimestamp - period / 2;
        _lastTimestamp = ts;
        _exposed++;
        var job = new Waiting(new CameraExposure(_frameIndex, ts, start, a, b, exposure), queuedAt, Stopwatch.GetTimestamp());
        _frameIndex++;
        _nextFrameNs += period;
        Interlocked.Increment(ref _queued);
        lock (_gate)
        {
            // One still waiting behind a slow render is dropped for this newer one.
            if (_waiting is not null) Interlocked.Increment(ref _processed);
            _waiting = job;
            Monitor.Pulse(_gate);
        }
    }

    /// <summary>The exposure waiting for the callback thread; null once the session closes.</summary>
    private Waiting? Next()
    {
        lock (_gate)
        {
            while (_waiting is null && !_closing) Monitor.Wait(_gate);
            var next = _waiting;
            _waiting = null;
            // A closing camera delivers nothing more: an exposure still waiting is dropped, not rendered.
            if (_closing)
            {
                if (next is not null) Interlocked.Increment(ref _processed);
                return null;
            }
            return next;
        }
    }

    private void CallbackLoop()
    {
        CallbackThreadId = Environment.CurrentManagedThreadId;
        var faults = _cameras.Faults;
        YuvBuffer? buffer = null;
        while (Next() is { } next)
        {
            var job = next.Exposure;
            try
            {
                long taken = Stopwatch.GetTimestamp();
                var request = new CaptureRequestBuilder { Template = Template };
                ConfigureRequest?.Invoke(request);
                bool events = ShouldRegisterEvents?.Invoke(request) ?? true;
                if (buffer is null || buffer.Width != Resolution.Width || buffer.Height != Resolution.Height || buffer.UvPixelStride != faults.ChromaPixelStride
                    || buffer.YRowStride != Math.Max(Resolution.Width, faults.LumaRowStride))
                    buffer = new YuvBuffer(Resolution.Width, Resolution.Height, faults.LumaRowStride, faults.ChromaPixelStride, faults.ShortLumaBytes);
                (_cameras.Renderer ?? s_grey).Render(_device.Spec, job, buffer);
                long rendered = Stopwatch.GetTimestamp();
                var result = Result(request, job);
                var order = faults.ResultOrder;
                if (events && order == ResultOrder.BeforePixels) CaptureCompleted?.Invoke(request, result);
                float latency = _clock is { } clock ? (float)((clock() - job.TrackingSeconds) * 1000.0) : float.NaN;
                long handing = Stopwatch.GetTimestamp();
                FrameReady?.Invoke(buffer.Frame(job.TimestampNs));
                if (events && order == ResultOrder.AfterPixels) CaptureCompleted?.Invoke(request, result);
                var stages = new DeliveryStages(latency, (float)((next.QueuedSeconds - job.TrackingSeconds) * 1000.0),
                    Ms(next.QueuedTicks, taken), Ms(taken, rendered), Ms(handing, Stopwatch.GetTimestamp()));
                lock (_latencies) _latencies[(int)(_latencyCount++ % LatencyRing)] = stages;
                Interlocked.Increment(ref _delivered);
            }
            catch (Exception ex)
            {
                _runtime.Log.Error("Passthrough camera callback failed: " + ex);
            }
            finally
            {
                Interlocked.Increment(ref _processed);
            }
        }
    }

    private static float Ms(long from, long to) => (float)Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

    private static readonly UniformGreyRenderer s_grey = new();

    private CaptureResult Result(CaptureRequestBuilder request, in CameraExposure job)
    {
        var c = _device.Spec;
        var faults = _cameras.Faults;
        var values = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            [CameraKeys.SensorTimestamp] = job.TimestampNs,
            [CameraKeys.CropRegion] = faults.CropRegion ?? (request.TryGet(CameraKeys.CropRegion, out var crop) && crop is CameraRect r ? r : new CameraRect(0, 0, c.SensorWidth, c.SensorHeight)),
            [CameraKeys.ZoomRatio] = faults.ZoomRatio,
            [CameraKeys.LensIntrinsicCalibration] = new[] { c.Fx, c.Fy, c.Cx, c.Cy, c.Skew },
            [CameraKeys.LensDistortion] = (float[])c.Distortion.Clone(),
            [CameraKeys.SensorExposureTime] = (long)Math.Round(job.ExposureSeconds * 1e9),
            [CameraKeys.SensorFrameDuration] = 1_000_000_000L / Math.Clamp(_cameras.FrameRate, 1, 240),
            // The picture is exposed at one instant per frame (a global shutter).
            [CameraKeys.SensorRollingShutterSkew] = 0L,
            [CameraKeys.LensFocalLength] = 2.0f,
            [CameraKeys.LensFocusDistance] = 0f,
            [CameraKeys.SensorSensitivity] = _cameras.Iso,
        };
        // Corrections stay at the camera's default (on) unless the request turns them off.
        foreach (var mode in new[] { CameraKeys.DistortionCorrectionMode, CameraKeys.VideoStabilizationMode, CameraKeys.OpticalStabilizationMode })
            values[mode] = request.TryGet(mode, out var m) && m is int i ? i : 1;
        foreach (var (constant, dotted) in CameraKeys.Metadata)
            if (faults.MissingKeys.Contains(constant) || faults.MissingKeys.Contains(dotted)) values.Remove(constant);
        return new CaptureResult(values, faults.UnreadableResultKey);
    }

    /// <summary>Stops the frames and disposes the session in the background; every call returns the same task.</summary>
    public Task DisposeAsync()
    {
        if (_dispose is not null) return _dispose;
        State = CameraSessionState.Invalid;
        _closing = true;
        _runtime.RemoveFrameCallback(FramePhase.Input, _onInput);
        lock (_gate) Monitor.PulseAll(_gate);
        _cameras.BeginDisposalWork();
        var stopped = Task.Run(() =>
        {
            if (_thread.IsAlive) _thread.Join();
            if (FramesDelivered > 0) _runtime.Log.Info(LatencySummary());
        });
        return _dispose = stopped.ContinueWith(_ =>
        {
            var disposal = _cameras.DisposalTask("session");
            _cameras.EndDisposalWork();
            return disposal;
        }, TaskScheduler.Default).Unwrap();
    }
}
