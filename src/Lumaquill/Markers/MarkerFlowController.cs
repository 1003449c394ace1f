/*
 * Drives the scan-and-place workflow for a stencil as a state machine, with the public entry
 * points, the derived flags that the rest of the program reads, and the hook-up to headset
 * tracking events. Initialize must run first, because it supplies the stencil and subscribes to
 * the headset. User actions such as StartScan or RecoverTracking check the current state and
 * transaction, start an asynchronous scan and hand its task to Run, which turns an exception into
 * an error state. Each step reports through SetState, which logs, locks the stencil's input,
 * refreshes the panel and raises Changed. Whether a placement is open is read from the
 * transaction, not from the state.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Platform.Anchors;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;
using Lumaquill.Stencils;

namespace Lumaquill.Markers;

/// <summary>The steps of a printed-tag placement.</summary>
public enum MarkerFlowState
{
    Idle = 0,
    Setup = 1,
    Preparing = 2,
    PermissionRequired = 3,
    Searching = 4,
    Stabilizing = 5,
    PlacementPreview = 6,
    RecalibrationPreview = 7,
    /// <summary>
    /// An open placement leaves the stencil's tools unlocked in this state alone, and then only
    /// while its transaction is not busy; see BlocksInput.
    /// </summary>
    PendingAdjust = 8,
    SuspendedPending = 9,
    PreparingCommit = 10,
    FinalizingCommit = 11,
    RecoverableError = 12,
    Unsupported = 13,
    DiscardConfirmation = 14,
    ExistingPinsConfirmation = 15,
}

/// <summary>
/// The printed-tag placement flow of one stencil: set-up, the scan, the preview, the two-phase save and everything
/// that ends an operation early. One flow in the application (<see cref="Active"/>) may scan or hold an unsaved
/// placement. All decisions run on the main thread; overlapping asynchronous steps are told apart by counters
/// (operation, origin, navigation and the transaction's own), never by locks.
/// </summary>
public sealed partial class MarkerFlowController : Behaviour
{
    private static readonly RuntimeLocal<MarkerFlowController> s_active = new();

    /// <summary>The flow that scans or owns an uncommitted placement, or none.</summary>
    public static MarkerFlowController? Active
    {
        // A destroyed flow can still be stored here, so the getter checks that it is alive and
        // reports none otherwise.
        get => s_active.Value is { } f && f.IsAlive() ? f : null;
        set => s_active.Value = value;
    }

    public MarkerPlacementTransaction<MarkerRuntimeSnapshot, OVRSpatialAnchor>? transaction;
    private MarkerPlacementTransaction<MarkerRuntimeSnapshot, OVRSpatialAnchor>? priorTransaction;
    private MarkerRuntimeSnapshot? priorEntry;
    private MarkerRuntimeSnapshot? checkpoint;
    private MarkerRuntimeSnapshot? suspended;
    private bool saveError;
    private bool referenceInvalid;
    private bool comparisonScan;
    private bool evidenceCycle;
    private bool resumeRequested;
    private bool applicationPaused;
    private bool precisionWasOn;
    private bool entryReferenceInvalid;
    private bool priorEntryReferenceInvalid;
    private int precisionIntentVersion;
    /// <summary>
    /// Holds exactly the subsystems whose origin event was hooked, so that Unsubscribe detaches
    /// from those even if their Running flag has changed since.
    /// </summary>
    private readonly List<XRInputSubsystem> trackingSubsystems = new();
    private SimulatedHeadset? headset;

    public MarkerFlowState State { get; private set; }

    /// <summary>The panel of this flow, when one was made.</summary>
    public MarkerRuntimeView? View { get; private set; }

    public StencilController? Stencil { get; private set; }

    public DetailedControlsMenuController? Controls { get; private set; }

    /// <summary>The latest pumpkin model is being loaded for a pumpkin placement.</summary>
    public bool LoadingPumpkinScan { get; private set; }

    /// <summary>Whether the open placement holds the stencil (the same as <see cref="OwnsPlacement"/>).</summary>
    public bool HasOpenPlacement => OwnsPlacement;

    /// <summary>
    /// Either cause alone is enough: an invalid reference, or a snapshot still held in suspended.
    /// BeginRecalibration tests this to turn a request during an open placement into a recovery
    /// scan.
    /// </summary>
    public bool TrackingRecoveryRequired => referenceInvalid || suspended is not null;

    private PumpkinStencilSurface? Surface => Stencil.IsAlive() && Stencil!._pumpkinSurface.IsAlive() ? Stencil._pumpkinSurface : null;

    /// <summary>
    /// Not the opposite of PumpkinMeshWithoutScanTag: with no live surface, or a surface without a
    /// selection, both are false.
    /// </summary>
    public bool HasPumpkinScanTag => Surface is { Selection: not null, ScanTag: not null };

    public bool PumpkinMeshWithoutScanTag => Surface is { Selection: not null, ScanTag: null };

    /// <summary>
    /// Returns -1 when the surface, its tag or the tag's target is missing. Unlike
    /// HasPumpkinScanTag it does not look at the selection.
    /// </summary>
    public int PumpkinScanTagId => Surface?.ScanTag?.Target is { } target ? target.markerId : -1;

    /// <summary>
    /// Stencil and Controls are set before the view is installed, since the view receives this
    /// flow, and headset events are hooked last, once the other fields are filled. View stays null
    /// if createView is false or the controls are not alive.
    /// </summary>
    public void Initialize(StencilController stencil, DetailedControlsMenuController? controls, bool createView)
    {
        Stencil = stencil;
        Controls = controls;
        quality = new MarkerQualityAccumulator(Profile, false);
        MarkerValidationEvidence.TryActivateFromLaunch();
        if (createView && controls.IsAlive()) View = controls!.InstallMarkerView(this);
        Subscribe();
    }

    private void Subscribe()
    {
        // A non-null headset marks the events as hooked, so a repeated call cannot attach the
        // handlers twice. If no headset service is found the field stays null and a later call can
        // try again.
        if (headset is not null) return;
        headset = EngineRuntime.Current.TryGetService<SimulatedHeadset>();
        if (headset is null) return;
        if (headset.HasDisplay) headset.Recentered += OnOriginChanged;
        headset.TrackingLost += OnTrackingLost;
        headset.TrackingAcquired += OnTrackingAcquired;
        foreach (var subsystem in headset.InputSubsystems)
        {
            if (!subsystem.Running) continue;
            subsystem.TrackingOriginUpdated += OnSubsystemOriginUpdated;
            trackingSubsystems.Add(subsystem);
        }
    }

    private void Unsubscribe()
    {
        if (headset is not null)
        {
            // Recentered was hooked only for a headset with a display, but removing a handler that
            // was never added does nothing, so no matching test is needed.
            headset.Recentered -= OnOriginChanged;
            headset.TrackingLost -= OnTrackingLost;
            headset.TrackingAcquired -= OnTrackingAcquired;
        }
        foreach (var subsystem in trackingSubsystems) subsystem.TrackingOriginUpdated -= OnSubsystemOriginUpdated;
        trackingSubsystems.Clear();
        headset = null;
    }

    private void OnSubsystemOriginUpdated(XRInputSubsystem subsystem) => OnOriginChanged();

    public bool OwnsPlacement => transaction is { Committed: false };

    /// <summary>
    /// An uncommitted transaction blocks input in every state but PendingAdjust, and there too
    /// while a save is busy. No transaction, or a committed one, never blocks.
    /// </summary>
    public bool BlocksInput => transaction is { Committed: false } t && (State != MarkerFlowState.PendingAdjust || t.Busy);

    public bool SaveBusy => transaction is { Busy: true };

    /// <summary>The last save of the open placement failed.</summary>
    public bool SaveError => saveError;

    public bool PreviewInput => State is MarkerFlowState.PlacementPreview or MarkerFlowState.RecalibrationPreview;

    /// <summary>
    /// A failed save counts as pending whatever the state is.
    /// </summary>
    public bool Pending => State is MarkerFlowState.PendingAdjust or MarkerFlowState.SuspendedPending
        or MarkerFlowState.PreparingCommit or MarkerFlowState.FinalizingCommit || saveError;

    /// <summary>
    /// Recovery takes precedence. Otherwise the page comes from the entry snapshot, then from the
    /// stencil's active page, then falls back to SCENE_PLACEMENT, which gives "Back to placement".
    /// </summary>
    public string ReturnActionLabel => recovering ? "Back to recovery" : (entry?.page ?? Stencil?._activeControlsPage ?? ControlsPageType.SCENE_PLACEMENT) switch
    {
        ControlsPageType.SHAPE or ControlsPageType.ROTATION or ControlsPageType.SCALE or ControlsPageType.POSITION => "Back to Adjust",
        ControlsPageType.DRAW or ControlsPageType.ANCHOR => "Back to Draw",
        _ => "Back to placement",
    };

    /// <summary>The only way the state changes: the message goes with it, and the stencil's tools lock while the flow holds input.</summary>
    public void SetState(MarkerFlowState state, string? message)
    {
        var previous = State;
        Message = message;
        // State must be assigned before the calls below, because BlocksInput, PreviewInput and
        // Pending are computed from it.
        State = state;
        var owner = Stencil.IsAlive() ? Stencil : null;
        MarkerValidationEvidence.Select(owner);
        // Only a real change is logged. The lock, view refresh and Changed event below also run
        // when the state stays the same, so a new message alone still reaches the panel.
        if (previous != state)
        {
            EngineLog.Log("[MarkerFlow] " + previous + " -> " + state + (message is null ? "" : ": " + message));
            if (MarkerValidationEvidence.Enabled)
            {
                MarkerValidationEvidence.Event("flow_state", new JsonObject
                {
                    ["state"] = state.ToString(),
                    ["flow_generation"] = generation,
                    ["origin_generation"] = originGeneration,
                    ["pending"] = Pending,
                    ["comparison_nonpersistable"] = comparisonScan,
                    ["stencil"] = MarkerValidationEvidence.StencilGeometry(owner),
                });
            }
        }
        if (owner is not null)
        {
            owner.LockMarkerInput(BlocksInput);
            if (PreviewInput)
            {
                owner.SetIsInDrawMode(false);
                owner.HandleScaleLock(false);
            }
        }
        if (!Scanning) observedTarget = null;
        RefreshView();
        Changed?.Invoke();
    }

    private void RefreshView()
    {
        if (View.IsAlive()) View!.Refresh();
    }

    public void ShowSetup()
    {
        if (TagUnavailableReason is not null) return;
        if (OwnsPlacement)
        {
            // An open placement may not simply be dropped, so this method is passed on as the
            // action of a navigation request instead of changing the state here.
            RequestNavigation(ShowSetup, null);
            return;
        }
        if (!Stencil.IsAlive() || !Stencil!.CanProcessSelection()) return;
        // A pumpkin scan tag dictates its own size and centre attachment. Without one, entering
        // from another state resets the size to 0.1 m, while a call already in Setup keeps the
        // user's choice.
        if (HasPumpkinScanTag)
        {
            selectedTagSize = Surface!.ScanTag!.Target.blackSquareMeters;
            AutoRotate = false;
            AttachPoint = 4;
            QuarterTurns = 0;
        }
        else if (State != MarkerFlowState.Setup)
        {
            selectedTagSize = 0.1f;
        }
        IsRecalibration = false;
        SetState(MarkerFlowState.Setup, null);
    }

    public void SelectTagSize(int millimeters)
    {
        if (State != MarkerFlowState.Setup || OwnsPlacement || HasPumpkinScanTag) return;
        // Only these three sizes are accepted and others are ignored; 25 becomes 0.025 m.
        if (millimeters is not (25 or 50 or 100)) return;
        selectedTagSize = millimeters / 1000f;
        RefreshView();
        Changed?.Invoke();
    }

    /// <summary>The pumpkin surface restored a selection: the set-up's choices follow it.</summary>
    public void SurfaceChanged()
    {
        if (OwnsPlacement) return;
        if (!HasPumpkinScanTag)
        {
            selectedTagSize = 0.1f;
            AutoRotate = true;
            AttachPoint = 4;
            QuarterTurns = 0;
        }
        // ShowSetup keeps the size when already in Setup, which is why the defaults are written
        // above first.
        if (State == MarkerFlowState.Setup) ShowSetup();
        else RefreshView();
    }

    public void StartScan()
    {
        // True only when an entry snapshot and an uncommitted transaction exist and the state is
        // one of the three failures; otherwise the scan starts as a new one.
        bool retryFailure = entry is not null && transaction is { Committed: false }
            && State is MarkerFlowState.PermissionRequired or MarkerFlowState.RecoverableError or MarkerFlowState.Unsupported;
        Run(StartScanAsync(false, retryFailure));
    }

    public void Rescan() => Run(StartScanAsync(true, false));

    /// <summary>Measures the saved tag again to correct the stencil's placement.</summary>
    public void BeginRecalibration()
    {
        if (PumpkinMeshWithoutScanTag)
        {
            ShowSetup();
            return;
        }
        if (!Stencil.IsAlive() || Stencil!.MarkerBinding is not { } binding || !binding.IsValid()) return;
        if (transaction is { Committed: false } open)
        {
            // With a placement open, recalibration is allowed only from PendingAdjust and while no
            // save runs.
            if (State != MarkerFlowState.PendingAdjust || open.Busy) return;
            if (TrackingRecoveryRequired)
            {
                RecoverTracking();
                return;
            }
        }
        IsRecalibration = true;
        Run(StartScanAsync(false, false));
    }

    /// <summary>Scans the same tag again so that a suspended placement can be trusted once more.</summary>
    public void RecoverTracking()
    {
        // A running save must end first, as the scan would work on the same open placement.
        // Setting recovering also switches ReturnActionLabel to "Back to recovery".
        if (SaveBusy) return;
        recovering = true;
        IsRecalibration = true;
        Run(StartScanAsync(true, false));
    }

    /// <summary>Runs a task to its end; a failure becomes the recoverable error with its text.</summary>
    public async void Run(Task task)
    {
        // An async void method has no task for a caller to observe, so exceptions, cancellation
        // included, are caught here. Resuming on the captured context keeps SetState on the main
        // thread, and a dead flow is logged but not changed.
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

    /// <summary>
    /// Undoing x → R·x + p gives R⁻¹·x − R⁻¹·p, so the position must be rotated as well as negated.
    /// With no rotation, (0, 0, 2) becomes (0, 0, −2).
    /// </summary>
    private static Pose Inverse(Pose pose)
    {
        var inverse = Quaternion.Inverse(pose.Rotation);
        return new Pose(-MathUtil.Rotate(inverse, pose.Position), inverse);
    }
}
