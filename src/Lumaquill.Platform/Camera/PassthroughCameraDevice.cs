using Lumaquill.Engine.Core;

namespace Lumaquill.Platform.Camera;

/// <summary>An opened camera device: initialises on the next frame, then makes capture sessions.</summary>
public sealed class PassthroughCameraDevice
{
    public const string LiveSessionText = "The camera device was closed under a live capture session.";

    private readonly SimulatedCameras _cameras;
    private readonly List<ContinuousCaptureSession> _sessions = new();
    private Task? _dispose;

    internal PassthroughCameraDevice(SimulatedCameras cameras, SimulatedCameraSpec spec)
    {
        _cameras = cameras;
        Spec = spec;
        WhenInitialized = InitializeAsync();
    }

    internal SimulatedCameraSpec Spec { get; }

    public string Identifier => Spec.Identifier;

    public Task<bool> WhenInitialized { get; }

    public bool IsValid { get; private set; }

    private async Task<bool> InitializeAsync()
    {
        await EngineTask.NextFrame();
        IsValid = !_cameras.Faults.InitializationFails && _dispose is null;
        return IsValid;
    }

    /// <summary>A continuous session; its hooks are set before it starts (at its initialisation).</summary>
    public ContinuousCaptureSession CreateContinuousSession((int Width, int Height) resolution, int template = 1, int streamUseCase = -1)
    {
        var session = new ContinuousCaptureSession(_cameras, this, resolution, template, streamUseCase);
        lock (_sessions) _sessions.Add(session);
        return session;
    }

    /// <summary>The CPU YUV pipeline: a continuous session whose newest frame a converter shows as a texture.</summary>
    public CpuYuvCapturePipeline CreateCpuYuvPipeline((int Width, int Height) resolution, int template = 1, int streamUseCase = -1) =>
        new(CreateContinuousSession(resolution, template, streamUseCase));

    /// <summary>
    /// Closes the device in the background; every call returns the same task. A session of this device whose own
    /// disposal has not begun makes the close fail, as closing a device from under its running session does.
    /// </summary>
    public Task DisposeAsync()
    {
        if (_dispose is not null) return _dispose;
        IsValid = false;
        bool live;
        lock (_sessions) live = _sessions.Exists(s => s.IsLive);
        if (live)
        {
            _cameras.RecordDisposal("device failed");
            return _dispose = Task.FromException(new InvalidOperationException(LiveSessionText));
        }
        return _dispose = _cameras.DisposalTask("device");
    }
}
