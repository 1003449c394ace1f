using System.Collections;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Camera;

namespace Lumaquill.TraceCamera;

// Camera releases are asynchronous and may never finish: each is watched for 10 s of real time (CameraReleaseWatch),
// and one that runs out blocks every later start of this trace camera for the rest of its life.
public sealed partial class StartCameraViewer
{
    public sealed class DisposeOperation
    {
        internal DisposeOperation(Task task, string description, double deadline)
        {
            Task = task;
            Description = description;
            Deadline = deadline;
        }

        public Task Task { get; }
        public string Description { get; }

        /// <summary>Real time since start-up at which the release counts as timed out.</summary>
        internal double Deadline { get; }

        internal RoutineHandle? Watch { get; set; }
    }

    private bool _cameraRestartBlockedByDisposeTimeout;

    [NotCloned] private CameraReleaseWatch? _releases;

    /// <summary>The camera releases being watched.</summary>
    public CameraReleaseWatch Releases => _releases ??= new CameraReleaseWatch(this);

    /// <summary>
    /// How long a release may block the main thread when it cannot be watched (destroy, inactive component). Tests
    /// shorten it; the window keeps the 10 s.
    /// </summary>
    internal TimeSpan BlockingDisposeWait
    {
        get => Releases.BlockingWait;
        set => Releases.BlockingWait = value;
    }

    public int ActiveDisposeOperations => Releases.ActiveCount;

    /// <summary>The release tasks being watched (tests settle on them).</summary>
    internal IEnumerable<Task> WatchedReleases => Releases.Watched;

    private void CleanupEye(EyeContext ctx, bool allowAsyncDispose)
    {
        var capture = ctx.Capture;
        var device = ctx.Device;
        ctx.Capture = null;
        ctx.Device = null;
        if (ctx.Config is { } config)
        {
            if (config.RawImage.IsAlive() && config.RawImage!.Texture is not null) config.RawImage.Texture = null;
            if (config.CameraCanvas.IsAlive()) config.CameraCanvas!.SetActive(false);
        }
        if (capture is not null || device is not null)
            Releases.Track(DisposeEyeResourcesAsync(capture, device, ctx.Name), ctx.Name + " camera resources", allowAsyncDispose);
        if (ctx.RT is { } rt)
        {
            if (rt.IsAlive())
            {
                rt.Release();
                EngineObject.DestroyImmediate(rt);
            }
            ctx.RT = null;
        }
        ctx.CanvasRect = null;
        ctx.CheckedFirstFrameSize = false;
        ctx.LoggedDiagnostics = false;
    }

    /// <summary>Disposes session and device in parallel, session awaited first; failures are logged, never raised.</summary>
    private static Task DisposeEyeResourcesAsync(CameraCaptureSource? capture, PassthroughCameraDevice? device, string eyeName)
    {
        var log = EngineRuntime.Current.Log;
        Task session = Safely(() => capture?.DisposeAsync());
        Task camera = Safely(() => device?.DisposeAsync());
        // Continued on whichever thread finishes last, never queued to the main thread or the pool: an on-the-spot
        // wait blocks the main thread, and the watch should see the release the moment it ends.
        var done = new TaskCompletionSource();
        const TaskContinuationOptions Inline = TaskContinuationOptions.ExecuteSynchronously;
        session.ContinueWith(s =>
        {
            if (s.IsFaulted) log.Warning("StartCameraViewer: error disposing " + eyeName + " session: " + s.Exception!.GetBaseException().Message);
            camera.ContinueWith(c =>
            {
                if (c.IsFaulted) log.Warning("StartCameraViewer: error disposing " + eyeName + " camera device: " + c.Exception!.GetBaseException().Message);
                done.TrySetResult();
            }, CancellationToken.None, Inline, TaskScheduler.Default);
        }, CancellationToken.None, Inline, TaskScheduler.Default);
        return done.Task;
    }

    private static Task Safely(Func<Task?> start)
    {
        try
        {
            return start() ?? Task.CompletedTask;
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
    }

    internal void CompleteStopIfNoPendingDispose()
    {
        if (Releases.ActiveCount != 0 || _cameraLifecycleState != CameraLifecycleState.Stopping) return;
        _cameraLifecycleState = CameraLifecycleState.Stopped;
        RecordLifecycleBreadcrumb("ptc_stop_completed");
        CameraStopped?.Invoke();
    }

    internal void HandleDisposeTimeout(string description)
    {
        EngineLog.Warning("StartCameraViewer: timed out waiting for " + description + " disposal; blocking precision camera restart for this session.", this);
        EnterRestartRequiredState("ptc_dispose_timeout");
    }

    private void EnterRestartRequiredState(string breadcrumb)
    {
        bool noticeDue = !(_cameraRestartBlockedByDisposeTimeout && LastSystemStopReason == CameraSystemStopReason.DisposeTimeout);
        _cameraRestartBlockedByDisposeTimeout = true;
        _isWarmStopped = false;
        _lowMemoryRestartBlocked = true;
        _desiredRendering = false;
        _wasRenderingBeforePause = false;
        _startDeferredUntilForeground = false;
        _isRendering = false;
        CancelScheduledResume();
        UnsubscribeRenderHook();
        if (_cameraLifecycleState != CameraLifecycleState.RestartRequired) _cameraSessionGeneration++;
        _cameraLifecycleState = CameraLifecycleState.RestartRequired;
        RecordLifecycleBreadcrumb(breadcrumb);
        if (noticeDue) RaiseSystemStop(CameraSystemStopReason.DisposeTimeout);
    }

}
