using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Camera;

namespace Lumaquill.TraceCamera;

/// <summary>
/// One continuous capture pipeline of the trace camera: the session and its YUV-to-texture converter, with the frame
/// statistics the breadcrumbs report. Its disposal starts once; every later call returns the same task.
/// </summary>
public sealed class CameraCaptureSource
{
    public const string CpuYuvBackend = "cpu_yuv";

    private readonly CpuYuvCapturePipeline? _cpuPipeline;
    private Task? _disposeTask;
    private bool _stopping;
    private long _lastObservedCaptureTimestamp;
    private float _lastObservedFrameRealtime = -1f;
    private float _smoothedFrameIntervalSeconds;
    private int _observedFrameCount;

    public CameraCaptureSource(CpuYuvCapturePipeline? pipeline) => _cpuPipeline = pipeline;

    public string Backend => CpuYuvBackend;

    public CpuYuvCapturePipeline? Pipeline => _cpuPipeline;

    /// <summary>The capture session, or none without a pipeline.</summary>
    public ContinuousCaptureSession? Resource => _cpuPipeline?.Session;

    public Texture2D? Texture => _cpuPipeline?.Converter.Texture;

    public long CaptureTimestamp => _cpuPipeline?.Converter.CaptureTimestamp ?? 0;

    public int ObservedFrameCount => _observedFrameCount;

    public bool IsStopping => _stopping;

    /// <summary>Counts a new frame by its capture timestamp (ns) and smooths the interval between frames.</summary>
    public void ObserveFrame(long timestampNs)
    {
        if (timestampNs <= 0 || _stopping || timestampNs == _lastObservedCaptureTimestamp) return;
        float now = Time.RealtimeSinceStartup;
        if (_lastObservedFrameRealtime >= 0f)
        {
            float interval = MathF.Max(now - _lastObservedFrameRealtime, 0.0001f);
            _smoothedFrameIntervalSeconds = _smoothedFrameIntervalSeconds <= 0f
                ? interval
                : _smoothedFrameIntervalSeconds + (interval - _smoothedFrameIntervalSeconds) * 0.2f;
        }
        _lastObservedCaptureTimestamp = timestampNs;
        _lastObservedFrameRealtime = now;
        _observedFrameCount++;
    }

    public float ObservedFramesPerSecond => _smoothedFrameIntervalSeconds > 0.0001f ? 1f / _smoothedFrameIntervalSeconds : 0f;

    public float LastFrameAgeSeconds => _lastObservedFrameRealtime < 0f ? -1f : MathF.Max(0f, Time.RealtimeSinceStartup - _lastObservedFrameRealtime);

    public Task DisposeAsync()
    {
        if (_disposeTask is not null) return _disposeTask;
        _stopping = true;
        return _disposeTask = _cpuPipeline?.DisposeAsync() ?? Task.CompletedTask;
    }
}
