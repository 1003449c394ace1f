using System.Collections;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Camera;

namespace Lumaquill.TraceCamera;

// Camera releases are asynchronous and may never finish: each is watched for 10 s of real time, and one that runs
// out blocks every later start of this trace camera for the rest of its life.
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

    private readonly List<DisposeOperation> _disposeOperations = new();
    private int _activeDisposeOperations;
    private bool _cameraRestartBlockedByDisposeTimeout;

    /// <summary>
    /// How long a release may block the main thread when it cannot be watched (destroy, inactive component). Tests
    /// shorten it; the window keeps the 10 s.
    /// </summary>
    internal TimeSpan BlockingDisposeWait { get; set; } = TimeSpan.FromSeconds(CameraDisposeTimeoutSeconds);

    public int ActiveDisposeOperations => _activeDisposeOperations;

    /// <summary>The release tasks being watched (tests settle on them).</summary>
    internal IEnumerable<Task> WatchedReleases => _disposeOperations.Select(static o => o.Task);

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
            TrackDisposeOperation(DisposeEyeResourcesAsync(capture, device, ctx.Name), ctx.Name + " camera resources", allowAsyncDispose);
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

    private void TrackDisposeOperation(Task task, string description, bool allowAsyncDispose)
    {
        if (!allowAsyncDispose || !this.IsAlive() || !IsActiveAndEnabled)
        {
            if (!task.IsCompleted && !WaitBounded(task))
            {
                // Counted as clean, a later start could reopen a camera that is still closing.
                HandleDisposeTimeout(description);
                ObserveLate(task, description);
                return;
            }
            ObserveResult(task, description);
            return;
        }
        var operation = new DisposeOperation(task, description, Now + CameraDisposeTimeoutSeconds);
        _disposeOperations.Add(operation);
        _activeDisposeOperations++;
        operation.Watch = StartRoutine(WatchDisposeOperation(operation));
    }

    // Routines end when the object goes inactive; a release still watched then is watched again on return, against
    // its first deadline, so that the count of pending releases never outlives them.
    private void ResumeDisposeWatches()
    {
        foreach (var operation in _disposeOperations)
            if (operation.Watch is not { IsRunning: true }) operation.Watch = StartRoutine(WatchDisposeOperation(operation));
    }

    private bool WaitBounded(Task task)
    {
        try
        {
            return task.Wait(BlockingDisposeWait);
        }
        catch (AggregateException)
        {
            return true;
        }
    }

    private IEnumerator WatchDisposeOperation(DisposeOperation operation)
    {
        // Never finishes within the stop that started it: the stop completes when the last release ends.
        yield return null;
        while (!operation.Task.IsCompleted && Now < operation.Deadline) yield return null;
        if (operation.Task.IsCompleted) ObserveResult(operation.Task, operation.Description);
        else
        {
            HandleDisposeTimeout(operation.Description);
            ObserveLate(operation.Task, operation.Description);
        }
        _disposeOperations.Remove(operation);
        _activeDisposeOperations = Math.Max(0, _activeDisposeOperations - 1);
        CompleteStopIfNoPendingDispose();
    }

    private void ObserveResult(Task task, string description)
    {
        if (task.IsFaulted)
            EngineLog.Warning("StartCameraViewer: error completing " + description + " disposal: " + (task.Exception?.GetBaseException().Message ?? "unknown error"), this);
    }

    private static void ObserveLate(Task task, string description)
    {
        var log = EngineRuntime.Current.Log;
        _ = task.ContinueWith(
            t => log.Warning("StartCameraViewer: timed-out " + description + " disposal later failed: " + (t.Exception?.GetBaseException().Message ?? "unknown error")),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void CompleteStopIfNoPendingDispose()
    {
        if (_activeDisposeOperations != 0 || _cameraLifecycleState != CameraLifecycleState.Stopping) return;
        _cameraLifecycleState = CameraLifecycleState.Stopped;
        RecordLifecycleBreadcrumb("ptc_stop_completed");
        CameraStopped?.Invoke();
    }

    private void HandleDisposeTimeout(string description)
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

    private void WaitForActiveDisposeOperationsSynchronously()
    {
        if (_disposeOperations.Count > 0)
        {
            foreach (var operation in _disposeOperations.ToArray())
            {
                if (operation.Task.IsCompleted || WaitBounded(operation.Task)) ObserveResult(operation.Task, operation.Description);
                else
                {
                    HandleDisposeTimeout(operation.Description);
                    ObserveLate(operation.Task, operation.Description);
                }
            }
        }
        _disposeOperations.Clear();
        _activeDisposeOperations = 0;
        CompleteStopIfNoPendingDispose();
    }
}
