/*
 * Runs the life of a passthrough camera session and of the world-space picture it feeds.
 * StartCamera stores the request, then defers it until the app is in the foreground, shows a warm
 * session again, or runs StartupRoutine, which waits for earlier releases and opens the right eye
 * through InitializeEye. StopCamera hides the picture and keeps the session for a short grace
 * period when it can; otherwise Stop releases both eyes. Pause and focus events stop the camera
 * but remember that it is wanted, and ResumeRoutine replays the stored request. The startup and
 * resume routines carry the generation they began with and give up once it has moved on.
 */
using System.Collections;
using System.Globalization;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Markers;
using Lumaquill.Platform.Camera;
using Lumaquill.Stencils;
using PassthroughCameraSamples;

namespace Lumaquill.TraceCamera;

/// <summary>
/// The trace camera: opens the right passthrough camera, keeps one continuous capture running and shows its image on
/// a world-space canvas in front of the user. Starts, warm and hard stops, the resume after a pause, the hand-over to
/// the scanners and the release watch all run on the main thread; stale routines are recognised by the session
/// generation, never by locks. It never takes the camera lease and does nothing while a scanner holds it.
/// </summary>
public sealed partial class StartCameraViewer : Behaviour
{
    public enum CameraLifecycleState
    {
        Stopped = 0,
        Starting = 1,
        Running = 2,
        Stopping = 3,
        /// <summary>
        /// StopForMarkerCaptureAsync reports failure in this state, even when no release is pending
        /// any more.
        /// </summary>
        RestartRequired = 4,
    }

    public enum CameraSystemStopReason
    {
        /// <summary>
        /// Doubles as "no notice": TryConsumeSystemStopNotice returns false while this is the
        /// reason, so resetting to it on a start or stop drops a notice nobody has read.
        /// </summary>
        None = 0,
        StartupFailed = 1,
        DisposeTimeout = 2,
        SustainedLowMemory = 3,
    }

    /// <summary>One eye's scene bindings.</summary>
    public sealed class EyeConfig
    {
        public GameObject? CameraCanvas;
        public RawImage? RawImage;

        /// <summary>Metres from the camera to the window.</summary>
        public float CanvasDistance = 1f;

        public Renderer? HandRenderer;
    }

    public sealed class EyeContext
    {
        internal EyeContext(EyeConfig? config, CameraEye eye)
        {
            Config = config;
            InfoType = eye;
            // Any value other than Left maps to the right eye, here and in the buffer name below.
            PassthroughType = eye == CameraEye.Left ? PassthroughCameraEye.Left : PassthroughCameraEye.Right;
            Cmd = new CommandBuffer { Name = eye == CameraEye.Left ? "CompositeStencilLeft" : "CompositeStencilRight" };
        }

        /// <summary>The eye's compositing commands, recorded again each frame.</summary>
        public CommandBuffer Cmd { get; }

        public EyeConfig? Config { get; internal set; }
        public CameraEye InfoType { get; }
        public PassthroughCameraEye PassthroughType { get; }
        public string Name => InfoType.ToString();
        public RenderTexture? RT { get; internal set; }
        public PassthroughCameraDevice? Device { get; internal set; }
        public CameraCaptureSource? Capture { get; internal set; }
        public RectTransform? CanvasRect { get; internal set; }
        /// <summary>
        /// The size InitializeEye picked for the capture and the render texture; (0, 0) until then.
        /// </summary>
        public (int Width, int Height) Resolution { get; internal set; }
        public bool CheckedFirstFrameSize { get; internal set; }
        public bool LoggedDiagnostics { get; internal set; }

        /// <summary>The capture timestamp of the camera frame the render texture holds, 0 before the first.</summary>
        public long CompositedTimestamp { get; internal set; }

        /// <summary>
        /// The pattern also covers a missing capture or session, which count as not ready. A valid
        /// session is not enough: without a live render texture there is nothing to show, so warm
        /// stop and warm restart are refused too.
        /// </summary>
        public bool IsReady => Capture is { Resource: { State: CameraSessionState.Valid } } && RT.IsAlive();
    }

    public const string BreadcrumbCategory = "precision_camera";
    /// <summary>
    /// Limits two separate waits for pending releases: the one at the head of StartupRoutine and
    /// the one in StopForMarkerCaptureAsync. Each takes its own deadline from the moment it begins.
    /// </summary>
    public const float CameraDisposeTimeoutSeconds = 10f;
    public const float CameraResumeRestartDelaySeconds = 1f;
    /// <summary>
    /// How long a hidden session stays open after StopCamera. A start within this time shows it
    /// again without opening the device anew.
    /// </summary>
    public const float CameraWarmStopGraceSeconds = 3f;

    public EyeConfig? _leftEyeConfig;
    public EyeConfig? _rightEyeConfig;
    public Button? _closeButton;

    private CameraLifecycleState _cameraLifecycleState = CameraLifecycleState.Stopped;
    /// <summary>
    /// Goes up with each effective hard stop, each warm stop and each cold start. A routine
    /// compares the value it was given with this one after every wait, so work begun for an older
    /// session cannot finish as if it were current.
    /// </summary>
    private int _cameraSessionGeneration;
    private bool _isRendering;
    /// <summary>
    /// What the user wants, as opposed to _isRendering, which is what happens now. A pause clears
    /// _isRendering and keeps this one set; ScheduleResumedStart does nothing without it.
    /// </summary>
    private bool _desiredRendering;
    /// <summary>
    /// The picture is hidden and the lifecycle state reads Stopped, yet the eye still holds its
    /// device and capture. Code that must know whether the camera is really closed cannot rely on
    /// the state alone.
    /// </summary>
    private bool _isWarmStopped;
    private bool _startDeferredUntilForeground;
    /// <summary>
    /// Set when the app goes to the background with the camera in use, and also by a deferred
    /// start, because ResumeRoutine tests this flag and not the deferral.
    /// </summary>
    private bool _wasRenderingBeforePause;
    private bool _isApplicationPaused;
    private bool _hasApplicationFocus = true;
    private bool _lowMemoryRestartBlocked;
    private RoutineHandle? _startupCoroutine;
    private RoutineHandle? _resumeCoroutine;
    private RoutineHandle? _warmStopDisposeCoroutine;
    /// <summary>
    /// The last request, kept so that ResumeRoutine can call StartCamera again with the same
    /// stencil and close callback.
    /// </summary>
    private Renderer? _lastRequestedStencilRenderer;
    private Action? _lastRequestedCloseCallback;
    /// <summary>
    /// Counts system stops; the field below holds the count last shown. Two stops before anyone
    /// asks give 2 against 0, so the next query returns true once and then sets both to 2.
    /// </summary>
    private int _systemStopNoticeVersion;
    private int _consumedSystemStopNoticeVersion;
    private EyeContext? _leftCtx;
    private EyeContext? _rightCtx;
    private bool _isLeftEyeEnabled;
    private bool _isRightEyeEnabled = true;
    private readonly List<Renderer> _stencilRenderers = new();
    private MaterialPropertyBlock? _stencilMpb;
    private Action? _renderHook;
    private Action? _lowMemoryHook;
    private bool _renderHookSubscribed;
    [NotCloned] private TraceCameraMemoryPressure? _memoryPressure;

    public event Action? CameraStarted;
    public event Action? CameraStopped;
    public event Action? CameraStoppedBySystem;

    public bool IsRendering => _isRendering;
    /// <summary>
    /// A start waiting for the foreground counts as starting as well, although no routine runs and
    /// the lifecycle state has not changed.
    /// </summary>
    public bool IsStarting => _cameraLifecycleState == CameraLifecycleState.Starting || _startDeferredUntilForeground;
    public bool IsStopping => _cameraLifecycleState == CameraLifecycleState.Stopping;
    public bool IsRestartRequired => _cameraRestartBlockedByDisposeTimeout || _cameraLifecycleState == CameraLifecycleState.RestartRequired;
    /// <summary>
    /// Pause and focus arrive as separate events, so both must be right. After a pause, the first
    /// event may still find the other condition unmet, and the later one then does the scheduling.
    /// </summary>
    public bool CanStartCameraNow => IsActiveAndEnabled && !_isApplicationPaused && _hasApplicationFocus;
    public bool IsStartDeferredUntilForeground => _startDeferredUntilForeground;
    public CameraSystemStopReason LastSystemStopReason { get; private set; }

    public CameraLifecycleState LifecycleState => _cameraLifecycleState;
    public int SessionGeneration => _cameraSessionGeneration;
    public bool IsWarmStopped => _isWarmStopped;
    public bool IsDesired => _desiredRendering;
    public EyeContext? RightEye => _rightCtx;
    public EyeContext? LeftEye => _leftCtx;

    /// <summary>The stencil renderers the next frames composite.</summary>
    public IReadOnlyList<Renderer> StencilRenderers => _stencilRenderers;

    /// <summary>Adds a renderer to composite until the next start (tests, benchmarks).</summary>
    internal void AddStencilRenderer(Renderer renderer)
    {
        if (renderer.IsAlive() && !_stencilRenderers.Contains(renderer)) _stencilRenderers.Add(renderer);
    }

    private double Now => Time.RealtimeSinceStartupAsDouble;

    /// <summary>The counting of low-memory signals and what each one releases.</summary>
    public TraceCameraMemoryPressure MemoryPressure => _memoryPressure ??= new TraceCameraMemoryPressure(this);

    /// <summary>
    /// A destroyed or disabled component fails this test even when the generation still matches, so
    /// routines end then as well.
    /// </summary>
    private bool IsGenerationActive(int generation) => generation == _cameraSessionGeneration && this.IsAlive() && IsActiveAndEnabled;

    protected override void Awake()
    {
        // The hooks have to exist before OnEnable and SubscribeRenderHook hand them to the app's
        // events. The helpers use ??= because a property such as MemoryPressure may already have
        // created one.
        _renderHook = RenderEyes;
        _memoryPressure ??= new TraceCameraMemoryPressure(this);
        _markerBackend ??= new MarkerBackendDiagnostic(this);
        _releases ??= new CameraReleaseWatch(this);
        _lowMemoryHook = HandleLowMemory;
        EnsureEyeContexts();
    }

    protected override void Start() => UpdateEyeMaterials();

    protected override void OnEnable()
    {
        var app = EngineRuntime.Current.App;
        // Removing first keeps a single subscription however often the component is enabled;
        // removing a handler that is not there does nothing.
        app.LowMemory -= _lowMemoryHook;
        app.LowMemory += _lowMemoryHook;
        Releases.ResumeWatches();
    }

    protected override void OnDisable()
    {
        EngineRuntime.Current.App.LowMemory -= _lowMemoryHook;
        CancelMarkerBackendDiagnostic();
    }

    protected override void OnDestroy()
    {
        EngineRuntime.Current.App.LowMemory -= _lowMemoryHook;
        CancelMarkerBackendDiagnostic();
        // Passes allowAsyncDispose: false so that both eyes are released on the spot. The wait
        // that follows deals with releases that earlier stops had already begun, since no later
        // frame of this component will look after them.
        Stop(stopStartup: true, keepDesired: false, "ptc_stop_requested", allowAsyncDispose: false);
        Releases.WaitAllSynchronously();
    }

    private void EnsureEyeContexts()
    {
        _leftCtx ??= new EyeContext(_leftEyeConfig, CameraEye.Left);
        _rightCtx ??= new EyeContext(_rightEyeConfig, CameraEye.Right);
        // Scene bindings may be set after the contexts exist.
        _leftCtx.Config ??= _leftEyeConfig;
        _rightCtx.Config ??= _rightEyeConfig;
    }

    /// <summary>The user's or a resumed start; the transform and size are accepted for callers and not used.</summary>
    public void StartCamera(Transform? spriteTransform, Renderer? stencilRenderer, System.Numerics.Vector2 spriteSizeMeters, Action? closeCallback)
    {
        // Returns before any field changes, so a start refused here leaves no wish behind for a
        // later resume to act on.
        if (MarkerCameraLease.ScannerOwnsCamera) return;
        EnsureEyeContexts();
        if (_cameraRestartBlockedByDisposeTimeout)
        {
            EnterRestartRequiredState("ptc_start_blocked_dispose_timeout");
            return;
        }
        // A new request wipes what earlier stops left behind: the memory count, the low-memory
        // block and the last stop reason. The request is stored before the foreground check, so a
        // deferred start can be replayed.
        _desiredRendering = true;
        _wasRenderingBeforePause = false;
        MemoryPressure.Reset();
        _lowMemoryRestartBlocked = false;
        LastSystemStopReason = CameraSystemStopReason.None;
        _lastRequestedStencilRenderer = stencilRenderer;
        _lastRequestedCloseCallback = closeCallback;
        CancelScheduledResume();
        CancelWarmStopDispose();
        RecordLifecycleBreadcrumb("ptc_start_requested");

        if (!CanStartCameraNow)
        {
            // Both flags are needed: the deferral makes IsStarting true and lets ResumeRoutine log
            // the delayed start, while _wasRenderingBeforePause is the one that routine requires
            // before it starts anything.
            _wasRenderingBeforePause = true;
            _startDeferredUntilForeground = true;
            RecordLifecycleBreadcrumb("ptc_start_deferred_unfocused");
            return;
        }
        _startDeferredUntilForeground = false;
        ConfigureRequest(stencilRenderer, closeCallback);
        // When this returns false for a warm session that is no longer usable, the Stop below
        // clears the warm mark and releases it.
        if (TryShowWarmStoppedCamera()) return;

        // A start while the camera runs is a restart. Stop moves the generation from 5 to 6 and
        // the increment below makes it 7, which the new routine carries; from idle, Stop returns
        // early and only the second step counts. Releases begun here may still be pending, which
        // is why StartupRoutine waits first.
        Stop(stopStartup: true, keepDesired: true, "ptc_stop_requested", allowAsyncDispose: true);
        _cameraLifecycleState = CameraLifecycleState.Starting;
        _cameraSessionGeneration++;
        CrashBreadcrumbLogger.RecordCameraState(true);
        CrashBreadcrumbLogger.RecordMemorySnapshot("camera start");
        _startupCoroutine = StartRoutine(StartupRoutine(_cameraSessionGeneration));
    }

    private void ConfigureRequest(Renderer? stencilRenderer, Action? closeCallback)
    {
        // Rebuilt on each start, which also drops renderers added through AddStencilRenderer. Dead
        // and repeated renderers are left out, so the requested one appears once even if the scene
        // search has already found it.
        _stencilRenderers.Clear();
        foreach (var stencil in GameObject.FindObjectsOfType<StencilController>())
            if (stencil.StencilRenderer is { } r && r.IsAlive() && !_stencilRenderers.Contains(r)) _stencilRenderers.Add(r);
        if (stencilRenderer.IsAlive() && !_stencilRenderers.Contains(stencilRenderer!)) _stencilRenderers.Add(stencilRenderer!);
        if (_closeButton.IsAlive())
        {
            // Cleared before adding, or repeated starts would make one click run several
            // callbacks. A null callback leaves the button without a listener.
            _closeButton!.OnClick.RemoveAllListeners();
            if (closeCallback is not null) _closeButton.OnClick.AddListener(closeCallback);
        }
        _stencilMpb ??= new MaterialPropertyBlock();
    }

    private IEnumerator StartupRoutine(int generation)
    {
        double deadline = Now + CameraDisposeTimeoutSeconds;
        while (true)
        {
            // Tested before the deadline, so a release that ends in the same frame as the deadline
            // still counts as in time. The loop can end by success, timeout or a stale generation,
            // and the two checks after it tell these apart.
            if (Releases.ActiveCount == 0) break;
            if (Now >= deadline)
            {
                HandleDisposeTimeout("previous camera stop");
                break;
            }
            if (!IsGenerationActive(generation)) break;
            yield return null;
        }
        if (_cameraRestartBlockedByDisposeTimeout)
        {
            RecordLifecycleBreadcrumb("ptc_start_blocked_dispose_timeout");
            _startupCoroutine = null;
            yield break;
        }
        if (!IsGenerationActive(generation))
        {
            RecordLifecycleBreadcrumb("ptc_generation_mismatch");
            _startupCoroutine = null;
            yield break;
        }

        // An iterator cannot return a result, so InitializeEye reports failure by leaving the eye
        // not ready; IsReady is read below for that reason.
        yield return InitializeEye(_rightCtx!, generation);

        if (!IsGenerationActive(generation))
        {
            RecordLifecycleBreadcrumb("ptc_generation_mismatch");
            _startupCoroutine = null;
            yield break;
        }
        if (_rightCtx!.IsReady)
        {
            SubscribeRenderHook();
            // Cleared before CameraStarted is raised. A handler that calls StopCamera would
            // otherwise find a startup still running: TryWarmStop would refuse, and Stop would
            // stop this routine from within itself. The state fields are set first too, so
            // handlers see a running camera.
            _startupCoroutine = null;
            _isRendering = true;
            _cameraLifecycleState = CameraLifecycleState.Running;
            CrashBreadcrumbLogger.RecordCameraState(true);
            RecordLifecycleBreadcrumb("ptc_start_completed");
            CameraStarted?.Invoke();
            yield break;
        }
        // Uses stopStartup: false because this code runs inside the startup routine; stopping it
        // here could cut off the notice to the user below. The reason is raised after the stop, so
        // listeners find the camera already stopped.
        Stop(stopStartup: false, keepDesired: false, "ptc_stop_requested", allowAsyncDispose: true);
        _startupCoroutine = null;
        RaiseSystemStop(CameraSystemStopReason.StartupFailed);
    }

    /// <summary>
    /// Opens one eye in stages: configuration, resolution, render texture, device, capture, canvas.
    /// Once the render texture exists, each failing exit calls CleanupEye, so a half-open eye does
    /// not linger; the exits before that have nothing to release. Failures are logged and not
    /// thrown.
    /// </summary>
    private IEnumerator InitializeEye(EyeContext ctx, int generation)
    {
        var config = ctx.Config;
        if (config?.CameraCanvas is null || config.RawImage is null || !config.CameraCanvas.IsAlive() || !config.RawImage.IsAlive())
        {
            EngineLog.Error("StartCameraViewer: missing eye configuration.", this);
            yield break;
        }
        var manager = PassthroughCameraManager.Instance;
        if (manager is null)
        {
            EngineLog.Error("StartCameraViewer: the PassthroughCameraManager instance is missing from the scene.", this);
            yield break;
        }
        var info = manager.GetCameraInfo(ctx.InfoType);
        if (info is null)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "StartCameraViewer: could not find {0} camera info.", ctx.Name), this);
            yield break;
        }
        (int Width, int Height) best = (0, 0);
        // Takes the resolution with the most pixels: 1280x1280 (1,638,400) beats 1280x960
        // (1,228,800). Equal areas keep the first one, the long casts keep the product from
        // overflowing, and an empty list leaves (0, 0), which is rejected below.
        foreach (var r in info.SupportedResolutions)
            if ((long)r.Width * r.Height > (long)best.Width * best.Height) best = r;
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "Selected resolution for {0}: {1}x{2}", ctx.Name, best.Width, best.Height), this);
        if (best.Width <= 0 || best.Height <= 0)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "StartCameraViewer: no supported resolution found for {0}.", ctx.Name), this);
            yield break;
        }
        ctx.Resolution = best;
        CreateRenderTexture(ctx, best.Width, best.Height);

        var device = manager.OpenDevice(info.Identifier);
        if (device is null)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Could not create {0} camera device!", ctx.Name), this);
            CleanupEye(ctx, allowAsyncDispose: true);
            yield break;
        }
        // Stored before the wait, because a stop during it ends the startup and releases whatever
        // the context holds. A device kept only in the local variable would stay open.
        ctx.Device = device;
        yield return device.WhenInitialized;
        // Frames pass while the device opens, so the session may have been stopped or replaced;
        // the generation is checked before the device is judged or used.
        if (!IsGenerationActive(generation))
        {
            RecordLifecycleBreadcrumb("ptc_generation_mismatch");
            CleanupEye(ctx, allowAsyncDispose: true);
            yield break;
        }
        if (!device.IsValid)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Could not open {0} camera!", ctx.Name), this);
            CleanupEye(ctx, allowAsyncDispose: true);
            yield break;
        }

        const int PreviewUseCase = 1, PreviewTemplate = 1;
        // Asks for the preview use case only when the camera lists it; otherwise it passes -1.
        int useCase = info.StreamUseCases.Contains(PreviewUseCase) ? PreviewUseCase : -1;
        var pipeline = device.CreateCpuYuvPipeline(best, PreviewTemplate, useCase);
        // Put into the context before waiting for the pipeline, for the same reason as the device
        // above.
        ctx.Capture = new CameraCaptureSource(pipeline);
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "StartCameraViewer: using CPU YUV camera capture for {0} at {1}x{2}.", ctx.Name, best.Width, best.Height), this);
        RecordPipelineBreadcrumb(ctx, "ptc_capture_cpu_selected", "configured_backend");
        if (ctx.Capture.Resource is null)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Could not create {0} camera session!", ctx.Name), this);
            CleanupEye(ctx, allowAsyncDispose: true);
            yield break;
        }
        yield return pipeline.WhenInitialized;
        if (!IsGenerationActive(generation))
        {
            RecordLifecycleBreadcrumb("ptc_generation_mismatch");
            CleanupEye(ctx, allowAsyncDispose: true);
            yield break;
        }
        if (ctx.Capture.Resource.State != CameraSessionState.Valid)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Could not open {0} {1} camera session!", ctx.Name, ctx.Capture is null ? "unknown" : ctx.Capture.Backend), this);
            CleanupEye(ctx, allowAsyncDispose: true);
            yield break;
        }

        // The canvas is set up only from here on, when the session is valid, so a failed start
        // does not show an empty window.
        RecordPipelineBreadcrumb(ctx, "ptc_capture_pipeline_ready", null);
        ctx.CanvasRect = config.CameraCanvas.RectTransform;
        if (ctx.CanvasRect is null)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "StartCameraViewer: {0} camera canvas has no RectTransform.", ctx.Name), this);
            CleanupEye(ctx, allowAsyncDispose: true);
            yield break;
        }
        SizeDisplayRect(ctx);
        ShowEyeCanvas(ctx, EyeEnabled(ctx));
        ScaleCanvas(ctx);
        ShowTexture(ctx);
        ApplyZoom(ctx);
    }

    /// <summary>The user's stop: a warm stop when the session can be kept, else a hard stop.</summary>
    public void StopCamera()
    {
        _desiredRendering = false;
        _wasRenderingBeforePause = false;
        MemoryPressure.Reset();
        // Without this reset and the cleared wish above, a stop given while a start is deferred
        // would be undone when the app returns to the foreground.
        _startDeferredUntilForeground = false;
        _lowMemoryRestartBlocked = false;
        LastSystemStopReason = CameraSystemStopReason.None;
        CancelScheduledResume();
        if (TryWarmStop()) return;
        Stop(stopStartup: true, keepDesired: false, "ptc_stop_requested", allowAsyncDispose: true);
    }

    private bool AnythingRunning()
    {
        bool EyeHolds(EyeContext? c) => c is not null && (c.Capture is not null || c.Device is not null);
        // The lifecycle state alone is not enough: after a warm stop it reads Stopped while the
        // right eye still holds its session. Looking at the eyes lets Stop release that session.
        return _isRendering || _startupCoroutine is { IsRunning: true } || EyeHolds(_leftCtx) || EyeHolds(_rightCtx)
            || _cameraLifecycleState != CameraLifecycleState.Stopped;
    }

    /// <summary>The hard stop: releases both eyes (watched, or on the spot when asynchronous release is not allowed).</summary>
    private void Stop(bool stopStartup, bool keepDesired, string breadcrumb, bool allowAsyncDispose)
    {
        // This and the flag changes below come before the early return, so even a stop that finds
        // nothing to release cancels the warm timer and, unless keepDesired is set, withdraws the
        // wish to render.
        CancelWarmStopDispose();
        _isWarmStopped = false;
        if (!keepDesired)
        {
            _desiredRendering = false;
            _startDeferredUntilForeground = false;
        }
        if (!AnythingRunning()) return;
        // Recorded before the fields change, so the breadcrumb describes the session being stopped
        // and not the result.
        RecordLifecycleBreadcrumb(breadcrumb);
        _isRendering = false;
        _cameraLifecycleState = CameraLifecycleState.Stopping;
        // Makes routines stale that this call does not stop itself, such as a pending resume.
        _cameraSessionGeneration++;
        if (stopStartup && _startupCoroutine is not null)
        {
            StopRoutine(_startupCoroutine);
            _startupCoroutine = null;
        }
        if (_closeButton.IsAlive()) _closeButton!.OnClick.RemoveAllListeners();
        // Comes before the eyes are cleaned up, so the render hook is not called for eyes whose
        // resources are being released.
        UnsubscribeRenderHook();
        if (_leftCtx is not null) CleanupEye(_leftCtx, allowAsyncDispose);
        if (_rightCtx is not null) CleanupEye(_rightCtx, allowAsyncDispose);
        ResetStencilEyeIndex();
        CrashBreadcrumbLogger.RecordCameraState(false);
        CrashBreadcrumbLogger.RecordMemorySnapshot("camera stop");
        CompleteStopIfNoPendingDispose();
    }

    private bool TryWarmStop()
    {
        // A session can be kept only if it is showing, complete and alone: a pending release or an
        // unfinished startup calls for the hard stop instead. The right eye decides, as it is the
        // one StartupRoutine opens.
        if (!_isRendering || Releases.ActiveCount > 0 || _startupCoroutine is { IsRunning: true } || _rightCtx is not { IsReady: true }) return false;
        RecordLifecycleBreadcrumb("ptc_warm_stop_requested");
        _isWarmStopped = true;
        _isRendering = false;
        _cameraLifecycleState = CameraLifecycleState.Stopped;
        _cameraSessionGeneration++;
        UnsubscribeRenderHook();
        if (_closeButton.IsAlive()) _closeButton!.OnClick.RemoveAllListeners();
        if (_leftCtx is not null) ShowEyeCanvas(_leftCtx, false);
        ShowEyeCanvas(_rightCtx, false);
        ResetStencilEyeIndex();
        CrashBreadcrumbLogger.RecordCameraState(false);
        CrashBreadcrumbLogger.RecordMemorySnapshot("camera warm stop");
        CameraStopped?.Invoke();
        if (this.IsAlive() && GameObject.ActiveInHierarchy) _warmStopDisposeCoroutine = StartRoutine(WarmStopDisposeRoutine());
        return true;
    }

    private IEnumerator WarmStopDisposeRoutine()
    {
        // Waits by real time, one frame at a time; stopped at second 100, the session is released
        // on the first frame at or after 103.
        double until = Now + CameraWarmStopGraceSeconds;
        while (Now < until) yield return null;
        // Cleared before Stop runs, because Stop calls CancelWarmStopDispose, which would
        // otherwise stop this very routine. The flags are tested again since a CameraStopped
        // handler may have restarted the camera before this timer was created.
        _warmStopDisposeCoroutine = null;
        if (_isWarmStopped && !_desiredRendering && !_isRendering)
        {
            _isWarmStopped = false;
            Stop(stopStartup: true, keepDesired: false, "ptc_warm_stop_dispose", allowAsyncDispose: true);
        }
    }

    private void CancelWarmStopDispose()
    {
        if (_warmStopDisposeCoroutine is null) return;
        StopRoutine(_warmStopDisposeCoroutine);
        _warmStopDisposeCoroutine = null;
    }

    private bool TryShowWarmStoppedCamera()
    {
        // Reuses the open device and capture, so neither a startup routine nor a new generation is
        // needed. False means that the caller has to do a cold start.
        if (!_isWarmStopped || Releases.ActiveCount > 0 || _rightCtx is not { IsReady: true }) return false;
        _isWarmStopped = false;
        _cameraLifecycleState = CameraLifecycleState.Running;
        _isRendering = true;
        foreach (var ctx in new[] { _leftCtx, _rightCtx })
        {
            if (ctx?.Config is null) continue;
            if (ctx.Config.RawImage.IsAlive() && ctx.RT.IsAlive())
            {
                ShowTexture(ctx);
                ApplyZoom(ctx);
            }
            SizeDisplayRect(ctx);
            ScaleCanvas(ctx);
            // An eye that is enabled but has no valid session stays hidden, so a left eye that was
            // never opened does not show a blank window.
            ShowEyeCanvas(ctx, EyeEnabled(ctx) && ctx.IsReady);
        }
        SubscribeRenderHook();
        CrashBreadcrumbLogger.RecordCameraState(true);
        CrashBreadcrumbLogger.RecordMemorySnapshot("camera warm restart");
        RecordLifecycleBreadcrumb("ptc_warm_restart_completed");
        CameraStarted?.Invoke();
        return true;
    }

    /// <summary>
    /// Stops the trace camera so a scanner can open the camera; true when nothing of it is left open or pending and it
    /// is not blocked. The trace camera stays stopped either way.
    /// </summary>
    public async Task<bool> StopForMarkerCaptureAsync()
    {
        // A warm session is released as well, and the wish to render is dropped, so a later resume
        // cannot reopen the camera while the scanner uses it.
        Stop(stopStartup: true, keepDesired: false, "marker_exclusive_camera_handoff", allowAsyncDispose: true);
        double deadline = Now + CameraDisposeTimeoutSeconds;
        while (Releases.ActiveCount > 0 && Now < deadline) await EngineTask.NextFrame();
        // The count is read again because the wait may have ended by its deadline. The other two
        // tests cover a camera that has nothing pending but is still blocked.
        return Releases.ActiveCount == 0 && !_cameraRestartBlockedByDisposeTimeout && _cameraLifecycleState != CameraLifecycleState.RestartRequired;
    }

    private void RaiseSystemStop(CameraSystemStopReason reason)
    {
        LastSystemStopReason = reason;
        // Reason and count are set before the event, so a handler can call
        // TryConsumeSystemStopNotice at once and get true.
        _systemStopNoticeVersion++;
        CameraStoppedBySystem?.Invoke();
    }

    /// <summary>True once per system stop, so the toggle shows each notice once.</summary>
    public bool TryConsumeSystemStopNotice()
    {
        if (LastSystemStopReason == CameraSystemStopReason.None || _consumedSystemStopNoticeVersion == _systemStopNoticeVersion) return false;
        _consumedSystemStopNoticeVersion = _systemStopNoticeVersion;
        return true;
    }

    protected override void OnApplicationPause(bool paused)
    {
        _isApplicationPaused = paused;
        if (paused) HandleBackground();
        else ScheduleResumedStart();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        _hasApplicationFocus = focused;
        if (!focused) HandleBackground();
        else ScheduleResumedStart();
    }

    /// <summary>
    /// Serves both pause and focus loss, which may follow each other. A second call finds little
    /// left to stop, and a Stop with nothing running leaves the generation alone.
    /// </summary>
    private void HandleBackground()
    {
        CancelMarkerBackendDiagnostic();
        // A warm session counts as active so that it is released in the background instead of
        // holding the camera. It does not come back on resume, since StopCamera has cleared
        // _desiredRendering.
        bool active = _desiredRendering || _isRendering || _isWarmStopped
            || _cameraLifecycleState is CameraLifecycleState.Starting or CameraLifecycleState.Running;
        if (!active) return;
        _wasRenderingBeforePause = true;
        // The flag above is set even while a stop is under way, so a wanted camera still returns
        // later; the stop itself need not be repeated.
        if (_cameraLifecycleState == CameraLifecycleState.Stopping) return;
        CancelScheduledResume();
        Stop(stopStartup: true, keepDesired: true, "ptc_pause_stop", allowAsyncDispose: true);
    }

    private void ScheduleResumedStart()
    {
        if (!(_wasRenderingBeforePause || _startDeferredUntilForeground) || !_desiredRendering) return;
        if (!CanStartCameraNow)
        {
            RecordLifecycleBreadcrumb("ptc_resume_restart_waiting_for_focus");
            return;
        }
        if (_lowMemoryRestartBlocked)
        {
            RecordLifecycleBreadcrumb("ptc_resume_restart_skipped_low_memory");
            return;
        }
        if (_cameraRestartBlockedByDisposeTimeout)
        {
            RecordLifecycleBreadcrumb("ptc_resume_restart_skipped_dispose_timeout");
            return;
        }
        // Pause and focus events may both reach this point; the first one's timer is kept and not
        // restarted.
        if (_resumeCoroutine is { IsRunning: true }) return;
        RecordLifecycleBreadcrumb("ptc_resume_restart_scheduled");
        _resumeCoroutine = StartRoutine(ResumeRoutine(_cameraSessionGeneration));
    }

    private IEnumerator ResumeRoutine(int generation)
    {
        double until = Now + CameraResumeRestartDelaySeconds;
        while (Now < until) yield return null;
        // Cleared before StartCamera, whose CancelScheduledResume would otherwise stop this
        // routine halfway through. All conditions are tested again because a stop, a low-memory
        // signal or a new focus loss may have come during the delay; any change of generation
        // skips the start.
        _resumeCoroutine = null;
        if (_wasRenderingBeforePause && _desiredRendering && !_lowMemoryRestartBlocked && !_cameraRestartBlockedByDisposeTimeout
            && CanStartCameraNow && generation == _cameraSessionGeneration)
        {
            bool deferred = _startDeferredUntilForeground;
            _wasRenderingBeforePause = false;
            _startDeferredUntilForeground = false;
            if (deferred) RecordLifecycleBreadcrumb("ptc_start_after_foreground_delay");
            StartCamera(Transform, _lastRequestedStencilRenderer, System.Numerics.Vector2.Zero, _lastRequestedCloseCallback);
        }
        else
        {
            RecordLifecycleBreadcrumb("ptc_start_skipped");
        }
    }

    private void CancelScheduledResume()
    {
        if (_resumeCoroutine is null) return;
        StopRoutine(_resumeCoroutine);
        _resumeCoroutine = null;
    }

    private void SubscribeRenderHook()
    {
        // The flag keeps the hook from being added twice, which would run RenderEyes twice per
        // frame.
        if (_renderHookSubscribed) return;
        EngineRuntime.Current.App.BeforeRender += _renderHook;
        _renderHookSubscribed = true;
    }

    private void UnsubscribeRenderHook()
    {
        if (!_renderHookSubscribed) return;
        // During shutdown the runtime may already be gone; then there is no event to leave, and
        // only the flag is cleared.
        EngineRuntime.CurrentOrNull?.App.BeforeRender -= _renderHook;
        _renderHookSubscribed = false;
    }

    internal static string Bool(bool b) => b ? "True" : "False";

    /// <summary>The lifecycle state every trace-camera breadcrumb carries, keys in a fixed order.</summary>
    internal Dictionary<string, string> LifecycleData()
    {
        var c = CultureInfo.InvariantCulture;
        string SessionState(EyeContext? ctx)
        {
            try
            {
                // Reading the state of a session may throw; the catch turns that into "unknown",
                // so a breadcrumb cannot interrupt a start or stop. "none" means that there is no
                // session.
                return ctx?.Capture?.Resource is { } s ? s.State.ToString() : "none";
            }
            catch (Exception)
            {
                return "unknown";
            }
        }
        CameraCaptureSource? l = _leftCtx?.Capture, r = _rightCtx?.Capture;
        return new Dictionary<string, string>
        {
            ["camera_generation"] = _cameraSessionGeneration.ToString(c),
            ["camera_lifecycle_state"] = _cameraLifecycleState.ToString(),
            ["desired_rendering"] = Bool(_desiredRendering),
            ["warm_stopped"] = Bool(_isWarmStopped),
            ["active_dispose_operations"] = Releases.ActiveCount.ToString(c),
            ["dispose_timeout_restart_blocked"] = Bool(_cameraRestartBlockedByDisposeTimeout),
            ["left_eye_enabled"] = Bool(_isLeftEyeEnabled),
            ["right_eye_enabled"] = Bool(_isRightEyeEnabled),
            ["has_left_session"] = Bool(l?.Resource is not null),
            ["has_right_session"] = Bool(r?.Resource is not null),
            ["left_session_state"] = SessionState(_leftCtx),
            ["right_session_state"] = SessionState(_rightCtx),
            ["left_capture_pipeline"] = l is null ? "none" : l.Backend,
            ["right_capture_pipeline"] = r is null ? "none" : r.Backend,
            ["left_capture_frames_observed"] = (l?.ObservedFrameCount ?? 0).ToString(c),
            ["right_capture_frames_observed"] = (r?.ObservedFrameCount ?? 0).ToString(c),
            ["left_capture_fps"] = (l?.ObservedFramesPerSecond ?? 0f).ToString("F1", c),
            ["right_capture_fps"] = (r?.ObservedFramesPerSecond ?? 0f).ToString("F1", c),
            ["left_last_frame_age_seconds"] = (l?.LastFrameAgeSeconds ?? -1f).ToString("F2", c),
            ["right_last_frame_age_seconds"] = (r?.LastFrameAgeSeconds ?? -1f).ToString("F2", c),
            ["has_left_render_texture"] = Bool(_leftCtx?.RT.IsAlive() == true),
            ["has_right_render_texture"] = Bool(_rightCtx?.RT.IsAlive() == true),
            ["memory"] = CrashBreadcrumbLogger.BuildMemorySummary(),
        };
    }

    /// <summary>
    /// The lifecycle data is read at the moment of the call, so its place among the state changes
    /// decides what is recorded. The crash log gets only the name; the diagnostics entry gets the
    /// full state.
    /// </summary>
    internal void RecordLifecycleBreadcrumb(string name)
    {
        CrashBreadcrumbLogger.RecordBreadcrumb(name);
        LumaquillDiagnostics.AddBreadcrumb(BreadcrumbCategory, name, LumaquillDiagnosticBreadcrumbLevel.Info, LifecycleData());
    }

    /// <summary>
    /// Carries the eye and its capture backend instead of the lifecycle state. A null or empty
    /// reason is written as "none", so the key is present in each entry.
    /// </summary>
    private void RecordPipelineBreadcrumb(EyeContext? ctx, string name, string? reason)
    {
        CrashBreadcrumbLogger.RecordBreadcrumb(name);
        LumaquillDiagnostics.AddBreadcrumb(BreadcrumbCategory, name, LumaquillDiagnosticBreadcrumbLevel.Info, new Dictionary<string, string>
        {
            ["eye"] = ctx?.Name ?? "unknown",
            ["capture_pipeline"] = ctx?.Capture is { } c ? c.Backend : "none",
            ["reason"] = string.IsNullOrEmpty(reason) ? "none" : reason,
            ["graphics_api"] = EngineRuntime.Current.App.GraphicsDeviceName,
        });
    }
}
