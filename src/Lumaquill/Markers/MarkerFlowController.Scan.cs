using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Anchors;
using Lumaquill.Platform.Headset;
using Lumaquill.Stencils;

namespace Lumaquill.Markers;

/// <summary>
/// The scan side of the tag flow: set-up, the camera hand-over and frame-source start, one detection at a time on a
/// worker, the consensus and the scan time-out. Everything runs on the main thread except the detection; results of
/// an older operation or origin are recognised by their generations and dropped.
/// </summary>
public sealed partial class MarkerFlowController
{
    public const float ScanTimeoutSeconds = 45f;
    public const int StartTimeoutMilliseconds = 8000;
    public const int StopTimeoutMilliseconds = 5000;
    public const string RestartText = "Restart the app to scan again.";
    public const string TryAgainText = "Try scanning again.";
    public const string TagNotFoundText = "Tag not found. Keep the whole print visible, then retry.";
    public const string NotStableText = "Scan did not stabilize. ";

    private float selectedTagSize = 0.1f;
    private Pose? observedTarget;
    private float observedAt;
    private MarkerQualityAccumulator? quality;
    private MarkerCaptureIdentity captureIdentity;
    private IMarkerFrameSource? source;
    private OpenCvMarkerDetector? detector;
    private Task<MarkerObservation>? worker;
    private Task? stopping;
    private Task? opening;
    private CancellationTokenSource? cancellation;
    private int generation;
    private int originGeneration;
    private Transform? trackingRoot;
    private Matrix4 lastTrackingMatrix;
    private float scanStarted;
    private bool rescan;
    private bool recovering;
    private bool dead;
    private Pose markerWorld;
    private Vector3 heading = Vector3.UnitZ;

    public string? Message { get; private set; }

    public bool AutoRotate { get; set; } = true;

    public int AttachPoint { get; set; } = 4;

    public int QuarterTurns { get; set; }

    public bool DetectedDuringScan { get; private set; }

    public bool IsRecalibration { get; private set; }

    public MarkerTrackingProfile Profile { get; set; } = new();

    /// <summary>Test seam: a frame source in place of the headset camera's.</summary>
    public Func<IMarkerFrameSource?>? FrameSourceFactory { get; set; }

    /// <summary>Test seam: the detection of one frame, on the worker (the frame's own luma, its calibration, the expected tag, the size).</summary>
    public Func<byte[], MarkerCalibration, SavedMarkerBinding?, float, MarkerObservation>? DetectorOverride { get; set; }

    /// <summary>Test seam: a commit backend in place of the stencil's own.</summary>
    public Func<IMarkerCommitBackend<MarkerRuntimeSnapshot, OVRSpatialAnchor>?>? CommitBackendFactory { get; set; }

    /// <summary>The stencil as it was when the current operation began.</summary>
    private MarkerRuntimeSnapshot? entry;

    /// <summary>Raised after every state change and every accepted tag-size choice.</summary>
    public event Action? Changed;

    /// <summary>The measured tag pose of the last stable scan.</summary>
    public Pose MarkerWorld => markerWorld;

    public bool OwnsPlacement => transaction is { Committed: false };

    public bool BlocksInput => transaction is { Committed: false } t && (State != MarkerFlowState.PendingAdjust || t.Busy);

    public bool SaveBusy => transaction is { Busy: true };

    public bool PreviewInput => State is MarkerFlowState.PlacementPreview or MarkerFlowState.RecalibrationPreview;

    public bool Pending => State is MarkerFlowState.PendingAdjust or MarkerFlowState.SuspendedPending
        or MarkerFlowState.PreparingCommit or MarkerFlowState.FinalizingCommit;

    public float TagSizeMeters =>
        (IsRecalibration || recovering || PreviewInput) && Stencil?.MarkerBinding is { } binding ? binding.blackSquareMeters : selectedTagSize;

    public int TagSizeMillimeters => Millimeters(TagSizeMeters);

    internal static int Millimeters(float meters) => (int)MathF.Round(meters * 1000f, MidpointRounding.ToEven);

    /// <summary>Engine real time when the running scan began.</summary>
    internal float ScanStartedSeconds => scanStarted;

    /// <summary>No detection runs and the headset camera's callbacks have caught up (tests settle on it before moving the clock).</summary>
    internal bool ScanWorkSettled => worker is not { IsCompleted: false } && (source as QuestMarkerFrameSource)?.Session is not { IsIdle: false };

    public string ScanDistanceInstruction => TagSizeMillimeters == 100
        ? "Look directly at the tag within .5m"
        : "Look directly at the tag. Move closer until its corners are clear.";

    public int Groups => quality?.Groups ?? 0;

    public bool SceneTargetAccepted => PreviewInput || (quality?.AcceptedLast ?? false);

    public string ScanDiagnostics => quality?.Diagnostics ?? "No scan started";

    public string? TagUnavailableReason => QuestMarkerFrameSource.UnavailableReason();

    public string ReturnActionLabel => recovering ? "Back to recovery" : (Stencil?.ActiveControlsPage ?? ControlsPageType.SCENE_PLACEMENT) switch
    {
        ControlsPageType.SHAPE or ControlsPageType.ROTATION or ControlsPageType.SCALE or ControlsPageType.POSITION => "Back to Adjust",
        ControlsPageType.DRAW or ControlsPageType.ANCHOR => "Back to Draw",
        _ => "Back to placement",
    };

    public Vector3 PreviewScale => Stencil.IsAlive() ? Stencil!.Transform.LocalScale : Vector3.One;

    private bool Scanning => State is MarkerFlowState.Searching or MarkerFlowState.Stabilizing;

    /// <summary>The only way the state changes: the message goes with it, the stencil's tools lock while the flow holds input.</summary>
    public void SetState(MarkerFlowState state, string? message)
    {
        var previous = State;
        Message = message;
        State = state;
        if (previous != state) EngineLog.Log("[MarkerFlow] " + previous + " -> " + state + (message is null ? "" : ": " + message));
        if (Stencil.IsAlive())
        {
            // The stencil's tools stay locked while the flow holds an open placement (they ask HasOpenPlacement).
            if (PreviewInput)
            {
                Stencil!.SetIsInDrawMode(false);
                Stencil.HandleScaleLock(false);
            }
        }
        if (!Scanning) observedTarget = null;
        if (View.IsAlive()) View!.Refresh();
        Changed?.Invoke();
    }

    public void ShowSetup()
    {
        if (TagUnavailableReason is not null) return;
        if (OwnsPlacement)
        {
            RequestNavigation(ShowSetup, null);
            return;
        }
        if (!Stencil.IsAlive() || !Stencil!.CanProcessSelection()) return;
        if (State != MarkerFlowState.Setup) selectedTagSize = 0.1f;
        IsRecalibration = false;
        SetState(MarkerFlowState.Setup, null);
    }

    public void SelectTagSize(int millimeters)
    {
        if (State != MarkerFlowState.Setup || OwnsPlacement) return;
        if (millimeters is not (25 or 50 or 100)) return;
        selectedTagSize = millimeters / 1000f;
        if (View.IsAlive()) View!.Refresh();
        Changed?.Invoke();
    }

    public void SurfaceChanged()
    {
        if (OwnsPlacement) return;
        selectedTagSize = 0.1f;
        AutoRotate = true;
        AttachPoint = 4;
        QuarterTurns = 0;
        if (State == MarkerFlowState.Setup) ShowSetup();
        else if (View.IsAlive()) View!.Refresh();
    }

    public void StartScan()
    {
        bool retryFailure = transaction is { Committed: false }
            && State is MarkerFlowState.PermissionRequired or MarkerFlowState.RecoverableError or MarkerFlowState.Unsupported;
        Run(StartScanAsync(false, retryFailure));
    }

    public void Rescan() => Run(StartScanAsync(true, false));

    /// <summary>Runs a task to its end; a failure becomes the recoverable error with its text.</summary>
    public async void Run(Task task)
    {
        try
        {
            await task.ConfigureAwait(true);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            if (!dead) SetState(MarkerFlowState.RecoverableError, ex.Message);
        }
    }

    private static float RealTime => (float)EngineRuntime.Current.Time.RealtimeSinceStartupAsDouble;

    public async Task StartScanAsync(bool retryPreview, bool retryFailure)
    {
        var owner = Stencil;
        if (!owner.IsAlive() || !owner!.IsSelected || !owner.CanProcessSelection()) return;
        var active = Active;
        if (active is not null && !ReferenceEquals(active, this)) return;
        if (State is MarkerFlowState.Preparing or MarkerFlowState.Searching or MarkerFlowState.Stabilizing) return;
        if (transaction is { Busy: true }) return;
        if (transaction is null || transaction.Committed)
        {
            retryPreview = false;
            retryFailure = false;
            recovering = false;
        }
        quality = new MarkerQualityAccumulator(Profile, false);
        if (!IsRecalibration && !retryPreview && State != MarkerFlowState.ExistingPinsConfirmation && owner.GetCurrentAnchors().Count > 1)
        {
            SetState(MarkerFlowState.ExistingPinsConfirmation, null);
            return;
        }
        if (!retryPreview && !retryFailure && !recovering)
        {
            entry = owner.CaptureMarkerSnapshot();
            var backend = CommitBackendFactory?.Invoke()
                ?? new MarkerEngineCommitBackend(owner, IsRecalibration ? entry : null, null);
            transaction = new MarkerPlacementTransaction<MarkerRuntimeSnapshot, OVRSpatialAnchor>(backend, owner.CaptureDurableMarkerSnapshot(), entry);
        }
        if (!retryFailure) rescan = retryPreview;

        Active = this;
        DetectedDuringScan = false;
        quality.Reset(null);
        SetState(MarkerFlowState.Preparing, null);

        int operation = ++generation;
        cancellation?.Cancel();
        cancellation?.Dispose();
        cancellation = new CancellationTokenSource();
        var operationToken = cancellation.Token;
        using var startup = CancellationTokenSource.CreateLinkedTokenSource(operationToken);
        try
        {
            if (stopping is { } running) await running.ConfigureAwait(true);
            if (!MarkerCameraLease.Acquire(this))
                throw new InvalidOperationException(MarkerCameraLease.RestartRequired ? RestartText : TryAgainText);
            if (generation != operation) throw new OperationCanceledException();

            var rig = GameObject.FindObjectOfType<HeadsetRig>();
            trackingRoot = rig.IsAlive() ? rig!.Transform : null;
            if (trackingRoot is not null) lastTrackingMatrix = trackingRoot.LocalToWorldMatrix;
            source = FrameSourceFactory?.Invoke() ?? new QuestMarkerFrameSource(trackingRoot, false);

            var provider = EngineRuntime.Current.Time.Provider;
            opening = source.StartAsync(startup.Token);
            var limit = Task.Delay(TimeSpan.FromMilliseconds(StartTimeoutMilliseconds), provider, startup.Token);
            if (await Task.WhenAny(opening, limit).ConfigureAwait(true) == limit)
            {
                if (operationToken.IsCancellationRequested) throw new OperationCanceledException();
                throw new TimeoutException(TryAgainText);
            }
            await opening.ConfigureAwait(true);
            startup.Cancel();
            if (operationToken.IsCancellationRequested || generation != operation) throw new OperationCanceledException();

            detector = new OpenCvMarkerDetector(false, false, false);
            scanStarted = RealTime;
            captureIdentity = source.Identity;
            heading = Camera.Main is { } camera && camera.IsAlive() ? camera.Transform.Forward : Vector3.UnitZ;
            SetState(MarkerFlowState.Searching, null);
        }
        catch (Exception ex)
        {
            startup.Cancel();
            if (generation != operation || dead) return;
            await StopCaptureAsync().ConfigureAwait(true);
            SetState(ex switch
            {
                UnauthorizedAccessException => MarkerFlowState.PermissionRequired,
                NotSupportedException => MarkerFlowState.Unsupported,
                _ => MarkerFlowState.RecoverableError,
            }, ex.Message);
        }
    }

    /// <summary>Stops the frame source and releases the camera; one stop at a time.</summary>
    public Task StopCaptureAsync()
    {
        if (stopping is { IsCompleted: false } running) return running;
        return stopping = StopCaptureCore();
    }

    private async Task StopCaptureCore()
    {
        bool disposed = false;
        var closing = source;
        source = null;
        try
        {
            if (closing is not null)
            {
                var close = CloseOpenedSource(closing, opening);
                opening = null;
                var limit = Task.Delay(TimeSpan.FromMilliseconds(StopTimeoutMilliseconds), EngineRuntime.Current.Time.Provider);
                if (await Task.WhenAny(close, limit).ConfigureAwait(true) == limit) throw new TimeoutException(RestartText);
                await close.ConfigureAwait(true);
            }
            if (worker is { } detection)
            {
                try
                {
                    await detection.ConfigureAwait(true);
                }
                catch (Exception)
                {
                    // The detection step reports its own failure.
                }
            }
            detector?.Dispose();
            detector = null;
            disposed = true;
        }
        finally
        {
            MarkerCameraLease.Release(this, disposed);
        }
    }

    private static async Task CloseOpenedSource(IMarkerFrameSource closing, Task? startup)
    {
        if (startup is not null)
        {
            try
            {
                await startup.ConfigureAwait(true);
            }
            catch (Exception)
            {
                // A failed start still leaves whatever it opened to close.
            }
        }
        await closing.StopAsync().ConfigureAwait(true);
    }

    protected override void Update()
    {
        if (!Stencil.IsAlive() || dead) return;
        if (trackingRoot.IsAlive() && !trackingRoot!.LocalToWorldMatrix.Equals(lastTrackingMatrix))
        {
            lastTrackingMatrix = trackingRoot.LocalToWorldMatrix;
            OnOriginChanged();
        }
        if (!Scanning) return;
        if (source is { } s)
        {
            s.Poll();
            if (s.Identity != captureIdentity)
            {
                captureIdentity = s.Identity;
                observedTarget = null;
                quality!.Reset(MarkerQualityAccumulator.NotReadyText);
                SetState(MarkerFlowState.Searching, quality.Reason);
            }
        }
        if (quality is { } q && q.Groups > 0 && (double)RealTime - observedAt > Profile.maxGapSeconds)
        {
            q.Reset(MarkerQualityAccumulator.KeepInViewText);
            SetState(MarkerFlowState.Searching, q.Reason);
        }
        if (RealTime - scanStarted > ScanTimeoutSeconds)
        {
            generation++;
            Run(TimeoutAsync());
            return;
        }
        if (worker is null && source is not null && source.TryTakeFrame(out var frame) && frame is not null)
        {
            frame.originGeneration = originGeneration;
            Run(ProcessFrameAsync(frame, generation));
        }
    }

    /// <summary>A tracking origin that moved makes every measured pose meaningless: the scan stops.</summary>
    private void OnOriginChanged()
    {
        originGeneration++;
        if (!Scanning && State != MarkerFlowState.Preparing) return;
        generation++;
        Run(PauseForOriginAsync());
    }

    private async Task PauseForOriginAsync()
    {
        await StopCaptureAsync().ConfigureAwait(true);
        if (!dead) SetState(MarkerFlowState.RecoverableError, "Scan paused. Retry when tracking is ready.");
    }

    public bool OwnsResult(int operation, int origin) =>
        !dead && operation == generation && origin == originGeneration && Stencil.IsAlive() && Stencil!.IsSelected
        && ReferenceEquals(Active, this) && transaction is { Committed: false };

    public async Task ProcessFrameAsync(MarkerFrame frame, int operation)
    {
        try
        {
            var expected = (IsRecalibration || recovering) ? Stencil?.MarkerBinding?.Clone() : null;
            float size = TagSizeMeters;
            var identity = frame.identity;
            var calibration = frame.calibration;
            if (!identity.mapped || calibration is null || !calibration.IsValid
                || !string.Equals(calibration.NumericIdentity(), identity.calibrationId, StringComparison.Ordinal))
            {
                if (OwnsResult(operation, frame.originGeneration))
                {
                    observedTarget = null;
                    quality!.Reset(MarkerQualityAccumulator.NotReadyText);
                }
                return;
            }
            var gray = frame.gray!;
            var detect = DetectorOverride;
            var active = detector!;
            var task = Task.Run(() => detect is not null ? detect(gray, calibration, expected, size) : active.Detect(gray, calibration, expected, size, true));
            worker = task;
            MarkerObservation observation;
            try
            {
                observation = await task.ConfigureAwait(true);
            }
            catch (Exception) when (operation != generation || dead)
            {
                return;
            }
            if (!OwnsResult(operation, frame.originGeneration)) return;
            if (source is null || source.Identity != identity)
            {
                observedTarget = null;
                quality!.Reset(MarkerQualityAccumulator.NotReadyText);
                return;
            }

            if (observation.target is not null) DetectedDuringScan = true;
            observation.cameraWorldPose = frame.cameraToWorld;
            observation.worldPose = MarkerGeometry.Compose(frame.cameraToWorld, observation.cameraPose);
            observation.timestampSeconds = frame.captureNs * 1e-9;
            observation.ageMilliseconds = source.AgeMilliseconds(frame.captureNs);
            observation.generation = operation;
            observation.originGeneration = frame.originGeneration;
            observation.calibrationId = identity.calibrationId;
            observation.captureIdentity = identity;

            var surface = Stencil!.Transform;
            float radius = MarkerGeometry.PlacementRadius(surface, StencilMesh(), MarkerGeometry.RotatedAttachment(8 - AttachPoint, QuarterTurns));
            bool stable = quality!.Add(observation, radius);
            if (View.IsAlive()) View!.ShowScanProgress(quality.Groups);

            var p = observation.worldPose.Position;
            observedTarget = observation.target is not null && observation.Usable
                && observation.ageMilliseconds >= MarkerClockMapper.MinimumAgeMilliseconds && observation.ageMilliseconds <= MarkerClockMapper.MaximumAgeMilliseconds
                && float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && SavedMarkerBinding.Unit(observation.worldPose.Rotation)
                ? observation.worldPose
                : null;
            observedAt = RealTime;

            if (!stable)
            {
                SetState(quality.Groups > 0 ? MarkerFlowState.Stabilizing : MarkerFlowState.Searching, quality.Reason);
                return;
            }
            markerWorld = quality.Result();
            await StopCaptureAsync().ConfigureAwait(true);
            if (!OwnsResult(operation, frame.originGeneration)) return;
            // The preview and commit stage takes over from here.
            SetState(IsRecalibration ? MarkerFlowState.RecalibrationPreview : MarkerFlowState.PlacementPreview, null);
        }
        catch (Exception ex)
        {
            if (operation != generation || dead) return;
            await StopCaptureAsync().ConfigureAwait(true);
            SetState(MarkerFlowState.RecoverableError, ex.Message);
        }
        finally
        {
            frame.Dispose();
            worker = null;
        }
    }

    private Mesh? StencilMesh() => Stencil.IsAlive() && Stencil!.GetComponent<MeshFilter>() is { } filter ? filter.SharedMesh : null;

    public async Task TimeoutAsync()
    {
        string? reason = quality?.Reason;
        await StopCaptureAsync().ConfigureAwait(true);
        if (dead) return;
        string text = !DetectedDuringScan
            ? TagNotFoundText
            : NotStableText + (string.IsNullOrEmpty(reason) ? "Hold still and retry." : reason == MarkerQualityAccumulator.NotReadyText ? TryAgainText : reason);
        SetState(MarkerFlowState.RecoverableError, text);
    }

    /// <summary>Where the scan guidance draws the tag: the last usable detection while scanning (at most 0.5 s old), the measured tag in a preview.</summary>
    public bool TryGetSceneTarget(out Pose pose)
    {
        pose = default;
        if (Scanning)
        {
            if (observedTarget is not { } target || RealTime - observedAt > 0.5f) return false;
            pose = target;
            return true;
        }
        if (PreviewInput)
        {
            pose = markerWorld;
            return true;
        }
        return false;
    }
}
