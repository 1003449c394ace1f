/*
 * Turns camera frames into one stable tag pose and hands it to EnterResult. StartScanAsync begins
 * or continues an operation, takes the camera lease and opens the source; FrameStep then polls it
 * and gives a frame to ProcessFrameAsync whenever no detection is running. Detections gather in
 * quality until it reports a stable group, which stops the camera before the result is entered.
 * OwnsResult compares generation and originGeneration after the waits, so late work is ignored.
 * Success, failure and time-out go through StopCaptureAsync, and a new start waits for a running
 * stop before it asks for the lease.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Anchors;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Headset;
using Lumaquill.Stencils;
using Lumaquill.TraceCamera;

namespace Lumaquill.Markers;

/// <summary>
/// The scan side of the tag flow: the scan start with the camera hand-over, one detection at a time on a worker, the
/// consensus and the scan time-out. Everything runs on the main thread except the detection; results of an older
/// operation or origin are recognised by their generations and dropped.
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
    /// <summary>
    /// Also serves as a marker: TimeoutAsync compares the last reason with this text to choose its
    /// message.
    /// </summary>
    public const string LateFramesText = "Camera pictures are arriving too late to use. Hold still; scanning goes on when they catch up.";
    public const string LateFramesFailedText = "Camera pictures arrived too late to find the tag. Hold still, then retry.";
    public const string ComparisonRefusedText = "Comparison evidence requires a fresh single-tag scan.";

    /// <summary>
    /// In metres; applies while TagSizeMeters does not take the size from the stencil's binding.
    /// </summary>
    private float selectedTagSize = 0.1f;
    /// <summary>
    /// World pose of the latest usable detection, for the scan guidance; null after an unusable one
    /// or a reset.
    /// </summary>
    private Pose? observedTarget;
    /// <summary>
    /// Time of the latest finished detection that still belonged to the scan, whether it was usable
    /// or not.
    /// </summary>
    private float observedAt;
    private MarkerQualityAccumulator? quality;
    /// <summary>
    /// The camera identity the gathered observations belong to; when the source reports another
    /// one, the gathering starts over.
    /// </summary>
    private MarkerCaptureIdentity captureIdentity;
    private IMarkerFrameSource? source;
    private OpenCvMarkerDetector? detector;
    /// <summary>
    /// The running detection. It stays set until its result has been dealt with, which keeps
    /// FrameStep from taking another frame.
    /// </summary>
    private Task<MarkerObservation>? worker;
    /// <summary>
    /// The latest stop, kept after it ends so that the next start can wait for it.
    /// </summary>
    private Task? stopping;
    /// <summary>
    /// Keeps the session visible to ScanWorkSettled after source has been cleared.
    /// </summary>
    private ContinuousCaptureSession? closingSession;
    /// <summary>
    /// The source's start, kept so that a close can wait for an opening still under way.
    /// </summary>
    private Task? opening;
    private CancellationTokenSource? cancellation;
    /// <summary>
    /// Number of the current operation, raised by a new start and by a time-out. Work that carries
    /// an older number drops its result.
    /// </summary>
    private int generation;
    private int originGeneration;
    private Transform? trackingRoot;
    /// <summary>
    /// The tracking root's matrix as last seen; FrameStep takes a difference from it as a moved
    /// origin.
    /// </summary>
    private Matrix4 lastTrackingMatrix;
    /// <summary>
    /// Set once the camera is open, so opening time does not count towards the scan time-out.
    /// </summary>
    private float scanStarted;
    private bool rescan;
    private bool recovering;
    private bool dead;
    private Pose markerWorld;
    /// <summary>
    /// The camera's forward direction when the scan began, used to turn the placement.
    /// </summary>
    private Vector3 heading = Vector3.UnitZ;

    /// <summary>The stencil as it was when the current operation began.</summary>
    private MarkerRuntimeSnapshot? entry;

    public string? Message { get; private set; }

    public bool AutoRotate { get; set; } = true;

    /// <summary>
    /// From 0 to 8; the default 4 is its own counterpart in the 8 - AttachPoint pairing.
    /// </summary>
    public int AttachPoint { get; set; } = 4;

    public int QuarterTurns { get; set; }

    /// <summary>
    /// Tells a time-out apart: a tag that was seen but did not settle gets a different message from
    /// one that was not found.
    /// </summary>
    public bool DetectedDuringScan { get; private set; }

    public bool IsRecalibration { get; private set; }

    public MarkerTrackingProfile Profile { get; set; } = new();

    /// <summary>Test seam: a frame source in place of the headset camera's.</summary>
    public Func<IMarkerFrameSource?>? FrameSourceFactory { get; set; }

    /// <summary>Test seam: the detection of one frame, on the worker (the frame's own luma, its calibration, the expected tag, the size).</summary>
    public Func<byte[], MarkerCalibration, SavedMarkerBinding?, float, MarkerObservation>? DetectorOverride { get; set; }

    /// <summary>Test seam: a commit backend in place of the stencil's own.</summary>
    public Func<IMarkerCommitBackend<MarkerRuntimeSnapshot, OVRSpatialAnchor>?>? CommitBackendFactory { get; set; }

    /// <summary>Raised after every state change and every accepted tag-size choice.</summary>
    public event Action? Changed;

    /// <summary>The measured tag pose of the last stable scan.</summary>
    public Pose MarkerWorld => markerWorld;

    /// <summary>
    /// A recalibration, recovery or preview uses the size stored in the binding, since the offsets
    /// were made with that tag; a first scan uses the selected size.
    /// </summary>
    public float TagSizeMeters =>
        (IsRecalibration || recovering || PreviewInput) && Stencil?.MarkerBinding is { } binding ? binding.blackSquareMeters : selectedTagSize;

    public int TagSizeMillimeters => Millimeters(TagSizeMeters);

    /// <summary>
    /// Rounds because a bare cast would cut 99.99 down to 99. Halves go to the even number, so
    /// 0.0625 m, or 62.5 mm, gives 62.
    /// </summary>
    internal static int Millimeters(float meters) => (int)MathF.Round(meters * 1000f, MidpointRounding.ToEven);

    /// <summary>Engine real time when the running scan began.</summary>
    internal float ScanStartedSeconds => scanStarted;

    /// <summary>
    /// No detection runs and the headset camera's callbacks have caught up, those of a camera being closed too (tests
    /// settle on it before moving the clock, so a close is not timed out while the camera thread finishes a picture).
    /// </summary>
    internal bool ScanWorkSettled => DetectionSettled && ((source as QuestMarkerFrameSource)?.Session ?? closingSession) is not { IsIdle: false };

    /// <summary>No detection runs.</summary>
    internal bool DetectionSettled => worker is not { IsCompleted: false };

    public string ScanDistanceInstruction => TagSizeMillimeters == 100
        ? "Look directly at the tag within .5m"
        : "Look directly at the tag. Move closer until its corners are clear.";

    public int Groups => quality?.Groups ?? 0;

    public bool SceneTargetAccepted => PreviewInput || (quality?.AcceptedLast ?? false);

    public string ScanDiagnostics => quality?.Diagnostics ?? "No scan started";

    public string? TagUnavailableReason => QuestMarkerFrameSource.UnavailableReason();

    public Vector3 PreviewScale => Stencil.IsAlive() ? Stencil!.Transform.LocalScale : Vector3.One;

    private bool Scanning => State is MarkerFlowState.Searching or MarkerFlowState.Stabilizing;

    private static float RealTime => (float)EngineRuntime.Current.Time.RealtimeSinceStartupAsDouble;

    /// <summary>
    /// A plain call begins a new operation. retryPreview scans again from a preview and notes it as
    /// the checkpoint; retryFailure repeats a failed scan and keeps the checkpoint and rescan flag
    /// it had.
    /// </summary>
    public async Task StartScanAsync(bool retryPreview, bool retryFailure)
    {
        var owner = Stencil;
        if (!owner.IsAlive() || !owner!._isSelected || !owner.CanProcessSelection() || LoadingPumpkinScan) return;
        if (owner._pumpkinSurface.IsAlive() && owner._pumpkinSurface!.loading is not null) return;
        if (PumpkinMeshWithoutScanTag)
        {
            IsRecalibration = false;
            SetState(MarkerFlowState.Setup, null);
            return;
        }
        var active = Active;
        // Another controller holds the scan slot, so this one does not start.
        if (active is not null && !ReferenceEquals(active, this)) return;
        if (State is MarkerFlowState.Preparing or MarkerFlowState.Searching or MarkerFlowState.Stabilizing) return;
        if (SaveBusy) return;
        // With no placement open there is nothing to go back to, so a retry or recovery is treated
        // as a new scan.
        if (!OwnsPlacement)
        {
            retryPreview = false;
            retryFailure = false;
            recovering = false;
        }
        CancelNavigation();
        if (MarkerValidationEvidence.Comparison && (IsRecalibration || OwnsPlacement))
        {
            SetState(MarkerFlowState.RecoverableError, ComparisonRefusedText);
            return;
        }
        comparisonScan = MarkerValidationEvidence.Comparison;
        quality = new MarkerQualityAccumulator(Profile, comparisonScan);
        // More than one pin asks for confirmation first. The next call finds the state already at
        // ExistingPinsConfirmation and passes; a single pin raises no question.
        if (!IsRecalibration && !retryPreview && State != MarkerFlowState.ExistingPinsConfirmation && owner.GetCurrentAnchors().Count > 1)
        {
            SetState(MarkerFlowState.ExistingPinsConfirmation, null);
            return;
        }
        // Retries and recoveries go on with the transaction and entry they already have.
        if (!retryPreview && !retryFailure && !recovering) BeginOperation(owner);
        if (!retryFailure)
        {
            checkpoint = retryPreview ? owner.CaptureMarkerSnapshot() : null;
            rescan = retryPreview;
        }

        // Read again right before claiming the slot, so that a controller which took it during the
        // calls above is not displaced.
        active = Active;
        if (active is not null && !ReferenceEquals(active, this)) return;
        Active = this;
        owner.SuspendMarkerAnchors(true);
        saveError = false;
        quality.Reset(null);
        DetectedDuringScan = false;
        evidenceCycle = true;
        MarkerValidationEvidence.ScanStarted();
        SetState(MarkerFlowState.Preparing, null);

        // From here on, results of an earlier scan or start no longer match and are dropped.
        int operation = ++generation;
        cancellation?.Cancel();
        cancellation?.Dispose();
        cancellation = new CancellationTokenSource();
        // Copied to a local because a later start replaces and disposes the field while this one
        // is still waiting.
        var operationToken = cancellation.Token;
        // Cancelling startup ends the opening and its time limit without touching the operation's
        // own token, which is how the two causes are told apart below.
        using var startup = CancellationTokenSource.CreateLinkedTokenSource(operationToken);
        try
        {
            // The camera must be released before the lease is asked for. A stop that failed throws
            // here and ends this start as well.
            if (stopping is { } running) await running.ConfigureAwait(true);
            if (!MarkerCameraLease.Acquire(this))
                throw new InvalidOperationException(MarkerCameraLease.RestartRequired ? RestartText : TryAgainText);
            var viewer = GameObject.FindObjectOfType<StartCameraViewer>();
            // The trace camera gives up its capture first; if it cannot, the scan is not tried.
            if (viewer.IsAlive() && !await viewer!.StopForMarkerCaptureAsync().ConfigureAwait(true))
                throw new InvalidOperationException(RestartText);
            if (generation != operation) throw new OperationCanceledException();

            var rig = GameObject.FindObjectOfType<HeadsetRig>();
            trackingRoot = rig.IsAlive() ? rig!.Transform : null;
            // Taken as the starting point, or the first FrameStep would mistake the difference
            // from an older matrix for a moved origin.
            if (trackingRoot is not null) lastTrackingMatrix = trackingRoot.LocalToWorldMatrix;
            source = FrameSourceFactory?.Invoke() ?? new QuestMarkerFrameSource(trackingRoot, false);

            opening = source.StartAsync(startup.Token);
            var limit = Task.Delay(TimeSpan.FromMilliseconds(StartTimeoutMilliseconds), EngineRuntime.Current.Time.Provider, startup.Token);
            // The limit also completes when the operation is cancelled, so a win for it can mean
            // either a time-out or a cancel. The token check below separates them.
            if (await Task.WhenAny(opening, limit).ConfigureAwait(true) == limit)
            {
                if (operationToken.IsCancellationRequested) throw new OperationCanceledException();
                throw new TimeoutException(TryAgainText);
            }
            // WhenAny does not throw for a failed task; this await brings out the opening's own
            // error.
            await opening.ConfigureAwait(true);
            // Ends the time limit that is still running. The source was given the same token, but
            // its opening has finished by now.
            startup.Cancel();
            if (operationToken.IsCancellationRequested || generation != operation) throw new OperationCanceledException();

            detector = new OpenCvMarkerDetector(comparisonScan, MarkerValidationEvidence.Detailed, false);
            scanStarted = RealTime;
            captureIdentity = source.Identity;
            heading = Camera.Main is { } camera && camera.IsAlive() ? camera.Transform.Forward : Vector3.UnitZ;
            SetState(MarkerFlowState.Searching, null);
        }
        catch (Exception ex)
        {
            // Lets an opening that is still under way end, since StopCaptureAsync waits for it
            // before closing the source.
            startup.Cancel();
            // A start that was replaced shows no error; the state then belongs to the newer
            // operation.
            if (generation != operation || dead) return;
            BackendError("camera_start", ex);
            await StopCaptureAsync().ConfigureAwait(true);
            // A refused permission and an unsupported device get states of their own; other
            // errors, the time-out included, can be retried. The exception text becomes the
            // message shown.
            SetState(ex switch
            {
                UnauthorizedAccessException => MarkerFlowState.PermissionRequired,
                NotSupportedException => MarkerFlowState.Unsupported,
                _ => MarkerFlowState.RecoverableError,
            }, ex.Message);
        }
    }

    /// <summary>A new operation: the interrupted one is kept, the stencil's entry taken and a transaction made for it.</summary>
    private void BeginOperation(StencilController owner)
    {
        if (IsRecalibration && !referenceInvalid)
        {
            // The stored offset from the tag to the stencil follows what the user did since the last save.
            if (OwnsPlacement) UpdateBindingFromReference();
            else if (owner.MarkerReferenceFromAnchor() is { } tag && owner.MarkerRoot is { } root && owner.MarkerBinding is { } bound)
            {
                var relative = MarkerGeometry.Relative(tag, MarkerGeometry.PoseOf(root));
                bound.markerToRootPosition = relative.Position;
                bound.markerToRootRotation = relative.Rotation;
            }
        }
        // Each prior field is copied before its current counterpart is overwritten. AcceptPreview
        // folds a recalibration back into this older placement.
        priorTransaction = OwnsPlacement ? transaction : null;
        priorEntry = priorTransaction is not null ? entry : null;
        priorEntryReferenceInvalid = entryReferenceInvalid;
        entryReferenceInvalid = referenceInvalid;
        entry = owner.CaptureMarkerSnapshot();
        var backend = CommitBackendFactory?.Invoke()
            ?? new MarkerEngineCommitBackend(owner, IsRecalibration ? entry : null, null);
        transaction = new MarkerPlacementTransaction<MarkerRuntimeSnapshot, OVRSpatialAnchor>(backend, owner.CaptureDurableMarkerSnapshot(), entry);
        var toggle = Controls.IsAlive() ? Controls!.MarkerPrecision : null;
        precisionWasOn = toggle.IsAlive() && toggle!.MarkerCameraRequested;
        // Without a toggle the version is 0, which has no effect because precisionWasOn is then
        // false.
        precisionIntentVersion = toggle.IsAlive() ? toggle!.MarkerIntentVersion : 0;
        if (IsRecalibration && owner.MarkerBinding is { } binding)
        {
            // A recalibration starts from the choices stored in the binding, so the refreshed
            // binding keeps them.
            AttachPoint = binding.attachPoint;
            QuarterTurns = binding.quarterTurns;
            AutoRotate = binding.autoRotate;
        }
    }

    private void BackendError(string stage, Exception ex)
    {
        if (!MarkerValidationEvidence.Enabled) return;
        // Records the stage and the exception's type name, not its message.
        MarkerValidationEvidence.Event("backend_error", new JsonObject { ["stage"] = stage, ["error_type"] = ex.GetType().Name });
    }

    /// <summary>Stops the frame source and releases the camera; one stop at a time.</summary>
    public Task StopCaptureAsync()
    {
        // Callers that arrive during a stop share its task, so the source is not closed twice;
        // after it has ended, a new stop begins.
        if (stopping is { IsCompleted: false } running) return running;
        return stopping = StopCaptureCore();
    }

    private async Task StopCaptureCore()
    {
        // Turns true once the source is closed and the detector disposed. On a failure or time-out
        // it stays false and is reported so to the lease and the evidence.
        bool disposed = false;
        var closing = source;
        closingSession = (closing as QuestMarkerFrameSource)?.Session;
        // Cleared before the first wait, so FrameStep takes no more frames and a detection still
        // running finds its camera gone.
        source = null;
        try
        {
            if (closing is not null)
            {
                var close = CloseOpenedSource(closing, opening);
                opening = null;
                var limit = Task.Delay(TimeSpan.FromMilliseconds(StopTimeoutMilliseconds), EngineRuntime.Current.Time.Provider);
                // The limit covers waiting for the opening as well as the closing. When it runs
                // out, the remaining steps are skipped and the finally block still gives the lease
                // back.
                if (await Task.WhenAny(close, limit).ConfigureAwait(true) == limit) throw new TimeoutException(RestartText);
                await close.ConfigureAwait(true);
            }
            // The worker uses the detector, so it has to finish before the detector is disposed. A
            // stop called from ProcessFrameAsync does not wait for itself, because this task is
            // the detection alone and is complete by then.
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
            closingSession = null;
            MarkerCameraLease.Release(this, disposed);
            if (evidenceCycle)
            {
                // Cleared first, so one started cycle reports one end even if several stops
                // follow.
                evidenceCycle = false;
                MarkerValidationEvidence.ScanStopped(disposed);
            }
        }
    }

    private static async Task CloseOpenedSource(IMarkerFrameSource closing, Task? startup)
    {
        if (startup is not null)
        {
            try
            {
                // The source is not stopped in the middle of opening; its start runs to an end
                // first, successful or not.
                await startup.ConfigureAwait(true);
            }
            catch (Exception)
            {
                // A failed start still leaves whatever it opened to close.
            }
        }
        await closing.StopAsync().ConfigureAwait(true);
    }

    protected override void Update() => FrameStep();

    /// <summary>The headset camera's session while a scan runs on it (benchmarks count its frames).</summary>
    internal Lumaquill.Platform.Camera.ContinuousCaptureSession? ScanSession => (source as QuestMarkerFrameSource)?.Session;

    /// <summary>The per-frame step: origin watch, preview upkeep and, while scanning, the next frame.</summary>
    internal void FrameStep()
    {
        if (!Stencil.IsAlive() || dead) return;
        MarkerValidationEvidence.Select(Stencil);
        // The new matrix is stored before the handler runs, so one move is reported once.
        if (trackingRoot.IsAlive() && !trackingRoot!.LocalToWorldMatrix.Equals(lastTrackingMatrix))
        {
            lastTrackingMatrix = trackingRoot.LocalToWorldMatrix;
            OnOriginChanged();
        }
        if (awaitingLocalization) ResumeTrackedPending();
        if (State == MarkerFlowState.PendingAdjust) UpdateBindingFromReference();
        if (State == MarkerFlowState.RecalibrationPreview) UpdateBindingFromReference();
        if (State == MarkerFlowState.PlacementPreview)
        {
            // The stencil is placed anew in each step of a first preview, then measured, so it
            // follows changed choices and stays on the tag.
            ApplyPlacement();
            UpdateBindingFromReference();
        }
        if (!Scanning) return;
        if (source is { } s)
        {
            s.Poll();
            // Observations from different camera identities must not be mixed, so the guidance
            // pose and the gathered groups are dropped.
            if (s.Identity != captureIdentity)
            {
                captureIdentity = s.Identity;
                observedTarget = null;
                // A frame too old to pose restarts the camera clock: say that, not that the scan is starting.
                quality!.Reset(s.LastRejection == QuestMarkerFrameSource.StaleFrame ? LateFramesText : MarkerQualityAccumulator.NotReadyText);
                SetState(MarkerFlowState.Searching, quality.Reason);
            }
        }
        // observedAt moves on with rejected detections too, so this catches a pause in results and
        // not a run of poor ones.
        if (quality is { } q && q.Groups > 0 && (double)RealTime - observedAt > Profile.maxGapSeconds)
        {
            q.Reset(MarkerQualityAccumulator.KeepInViewText);
            SetState(MarkerFlowState.Searching, q.Reason);
        }
        if (RealTime - scanStarted > ScanTimeoutSeconds)
        {
            // Raised before the stop, so a detection still running cannot enter a result after the
            // time ran out.
            generation++;
            Run(TimeoutAsync());
            return;
        }
        if (worker is null && source is not null && source.TryTakeFrame(out var frame) && frame is not null)
        {
            // Stamped when the frame is taken; if the origin moves during detection, the numbers
            // differ and the result is dropped. ProcessFrameAsync now has the frame and disposes
            // it.
            frame.originGeneration = originGeneration;
            Run(ProcessFrameAsync(frame, generation));
        }
    }

    /// <summary>
    /// True while a result may still change this controller: the same operation and origin, a live
    /// selected stencil, the scan slot still held and a transaction not yet committed.
    /// </summary>
    public bool OwnsResult(int operation, int origin) =>
        !dead && operation == generation && origin == originGeneration && Stencil.IsAlive() && Stencil!._isSelected
        && ReferenceEquals(Active, this) && transaction is { Committed: false };

    public async Task ProcessFrameAsync(MarkerFrame frame, int operation)
    {
        double workerMs = 0;
        try
        {
            // Recalibration and recovery look for the tag in the binding, a first scan for the
            // surface's scan tag if there is one. The clone gives the worker a copy that
            // main-thread edits do not change.
            var expected = IsRecalibration || recovering
                ? Stencil?.MarkerBinding?.Clone()
                : Surface?.ScanTag?.Target.Clone();
            float size = TagSizeMeters;
            var identity = frame.identity;
            var calibration = frame.calibration;
            // A frame is usable when its camera pose is mapped and its calibration is valid and
            // matches the identity it was captured under; otherwise the pose would be computed
            // with the wrong numbers.
            if (!identity.mapped || calibration is null || !calibration.IsValid
                || !string.Equals(calibration.NumericIdentity(), identity.calibrationId, StringComparison.Ordinal))
            {
                if (OwnsResult(operation, frame.originGeneration))
                {
                    observedTarget = null;
                    quality!.Reset(MarkerQualityAccumulator.NotReadyText);
                }
                MarkerValidationEvidence.Count(MarkerEvidenceCounter.ObservationRejected);
                return;
            }
            var gray = frame.gray!;
            var detect = DetectorOverride;
            // Copied to locals so that the worker does not read fields which a stop or a new scan
            // may change.
            var active = detector!;
            double began = MarkerValidationEvidence.MonotonicSeconds;
            MarkerValidationEvidence.Count(MarkerEvidenceCounter.WorkerStarted);
            var task = SimulatedCameras.Of().Track(Task.Run(() => detect is not null ? detect(gray, calibration, expected, size) : active.Detect(gray, calibration, expected, size, true)));
            // Set before the first await in this method, so no FrameStep can come in between and
            // start a second detection.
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
            finally
            {
                // Counts from the hand-over to the return on the main thread, so waiting for a
                // worker and for the resume is included.
                workerMs = (MarkerValidationEvidence.MonotonicSeconds - began) * 1000.0;
                MarkerValidationEvidence.Count(MarkerEvidenceCounter.WorkerFinished);
            }
            bool owned = OwnsResult(operation, frame.originGeneration);
            bool sameCamera = source is not null && source.Identity == identity;
            if (!owned || !sameCamera)
            {
                // An owned result from a changed camera resets the gathering. One that is not
                // owned leaves quality alone, because it may already serve a newer scan.
                if (owned)
                {
                    observedTarget = null;
                    quality!.Reset(MarkerQualityAccumulator.NotReadyText);
                }
                Stale(frame, workerMs);
                return;
            }

            if (observation.target is not null) DetectedDuringScan = true;
            observation.cameraWorldPose = frame.cameraToWorld;
            // The detector gives the tag relative to the camera; composing it with the camera pose
            // of the same frame gives the world pose, even if the head has moved since.
            observation.worldPose = MarkerGeometry.Compose(frame.cameraToWorld, observation.cameraPose);
            // Nanoseconds to seconds: 2,500,000,000 becomes 2.5.
            observation.timestampSeconds = frame.captureNs * 1e-9;
            // Asked for after the detection, so the age takes in the time the worker needed.
            observation.ageMilliseconds = source!.AgeMilliseconds(frame.captureNs);
            observation.generation = operation;
            observation.originGeneration = frame.originGeneration;
            observation.calibrationId = identity.calibrationId;
            observation.captureIdentity = identity;

            // Worked out anew for each observation, because the attach point, the turns and the
            // stencil's scale can change during a scan.
            float radius = HasPumpkinScanTag
                ? Surface!.ScanTagRadius
                : MarkerGeometry.PlacementRadius(Stencil!.Transform, StencilMesh(), MarkerGeometry.RotatedAttachment(8 - AttachPoint, QuarterTurns));
            bool stable = quality!.Add(observation, radius);
            if (View.IsAlive()) View!.ShowScanProgress(quality.Groups);

            var p = observation.worldPose.Position;
            // Judged apart from the accumulator: the guidance can draw a tag the accumulator
            // turned down, as long as its age is within the limits, its position finite and its
            // rotation of unit length.
            observedTarget = observation.target is not null && observation.Usable
                && observation.ageMilliseconds >= MarkerClockMapper.MinimumAgeMilliseconds && observation.ageMilliseconds <= MarkerClockMapper.MaximumAgeMilliseconds
                && float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && SavedMarkerBinding.Unit(observation.worldPose.Rotation)
                ? observation.worldPose
                : null;
            observedAt = RealTime;

            MarkerValidationEvidence.Count(quality.AcceptedLast ? MarkerEvidenceCounter.ObservationAccepted : MarkerEvidenceCounter.ObservationRejected);
            if (stable) MarkerValidationEvidence.Count(MarkerEvidenceCounter.StableAccepted);
            MarkerValidationEvidence.Measurement(workerMs, observation.ageMilliseconds, stable);
            MarkerValidationEvidence.Observation(frame, observation,
                stable ? "stable" : quality.AcceptedLast ? "accepted_into_window" : quality.Reason, stable, workerMs, Stencil);

            if (!stable)
            {
                // One gathered group is enough to show Stabilizing; a reset to 0 goes back to
                // Searching.
                SetState(quality.Groups > 0 ? MarkerFlowState.Stabilizing : MarkerFlowState.Searching, quality.Reason);
                return;
            }
            markerWorld = quality.Result();
            await StopCaptureAsync().ConfigureAwait(true);
            // Checked a second time because the stop let other code run: the stencil may have been
            // deselected or the origin moved.
            if (!OwnsResult(operation, frame.originGeneration)) return;
            EnterResult(observation);
        }
        catch (Exception ex)
        {
            // A failure of replaced work is dropped, so it cannot stop the capture of a newer
            // scan.
            if (operation != generation || dead) return;
            BackendError("detection", ex);
            await StopCaptureAsync().ConfigureAwait(true);
            SetState(MarkerFlowState.RecoverableError, ex.Message);
        }
        finally
        {
            frame.Dispose();
            // Cleared last, after the stop and the result, and on each path out, or scanning could
            // not take another frame.
            worker = null;
        }
    }

    private void Stale(MarkerFrame frame, double workerMs)
    {
        MarkerValidationEvidence.Count(MarkerEvidenceCounter.ObservationRejected);
        // Uses the frame's own age, since a dropped observation has not been given one.
        MarkerValidationEvidence.Measurement(workerMs, frame.ageMilliseconds, false);
        if (MarkerValidationEvidence.Enabled) MarkerValidationEvidence.Event("stale_worker_result", null);
    }

    private Mesh? StencilMesh() => Stencil.IsAlive() && Stencil!.GetComponent<MeshFilter>() is { } filter ? filter.SharedMesh : null;

    public async Task TimeoutAsync()
    {
        // Read before the stop, during which the accumulator could be reset with another reason.
        string? reason = quality?.Reason;
        await StopCaptureAsync().ConfigureAwait(true);
        if (dead) return;
        // Without a detection, late frames and a missing tag have their own texts. With one, the
        // reason follows the opening words: an empty reason gives "Scan did not stabilize. Hold
        // still and retry.", and a camera that was not ready gives "Scan did not stabilize. Try
        // scanning again."
        string text = !DetectedDuringScan
            ? reason == LateFramesText ? LateFramesFailedText : TagNotFoundText
            : NotStableText + (string.IsNullOrEmpty(reason) ? "Hold still and retry." : reason == MarkerQualityAccumulator.NotReadyText ? TryAgainText : reason);
        SetState(MarkerFlowState.RecoverableError, text);
    }

    /// <summary>Where the scan guidance draws the tag: the last usable detection while scanning (at most 0.5 s old), the measured tag in a preview.</summary>
    public bool TryGetSceneTarget(out Pose pose)
    {
        pose = default;
        if (applicationPaused) return false;
        if (Scanning)
        {
            // The age is checked at the time of the call, so the drawn tag disappears when
            // detections cease, without waiting for a reset.
            if (observedTarget is not { } target || RealTime - observedAt > 0.5f) return false;
            pose = target;
            return true;
        }
        // A reference marked invalid is not drawn, because the measured pose can no longer be
        // relied on to match the room.
        if (PreviewInput && !referenceInvalid)
        {
            pose = markerWorld;
            return true;
        }
        return false;
    }
}
