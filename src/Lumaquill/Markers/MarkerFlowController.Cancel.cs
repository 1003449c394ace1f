using Lumaquill.Engine.Core;
using Lumaquill.Platform.Headset;
using Lumaquill.Stencils;

namespace Lumaquill.Markers;

// Ending an operation early: cancelling back to the entry, suspending while tracking cannot be trusted, delete, undo,
// the pumpkin model load and abort, and tear-down.
public sealed partial class MarkerFlowController
{
    public const string RetainedRecoverText = "Placement retained. Scan the same tag to recover tracking.";
    public const string RetainedText = "Placement retained. Scan the same tag if tracking does not recover.";
    public const string PausedText = "Scan paused. Retry when tracking is ready.";
    public const string OpeningScanText = "Opening latest scan...";
    public const string NoScanTagText = "The latest reconstruction has no scan-tag reference. Capture a new scan with the card attached.";

    private Task? cancelling;
    private bool awaitingLocalization;

    /// <summary>Puts the stencil back as it was before the operation and returns to the interrupted one, if any.</summary>
    private void RestoreEntry(bool reconcile)
    {
        if (!OwnsPlacement)
        {
            SetState(MarkerFlowState.Idle, null);
            return;
        }
        var owner = Stencil.IsAlive() ? Stencil : null;
        if (entry is not null) owner?.RestoreMarkerSnapshot(entry, true);
        referenceInvalid = entryReferenceInvalid;
        entryReferenceInvalid = priorEntryReferenceInvalid;
        priorEntryReferenceInvalid = false;
        transaction = priorTransaction;
        entry = priorEntry;
        priorTransaction = null;
        priorEntry = null;
        bool resumed = OwnsPlacement;
        owner?.SuspendMarkerAnchors(resumed);
        if (!resumed && ReferenceEquals(s_active.Value, this)) Active = null;
        SetState(resumed ? MarkerFlowState.PendingAdjust : MarkerFlowState.Idle, null);
        comparisonScan = false;
        if (reconcile) ReconcileMarker();
    }

    /// <summary>Cancels the step in progress (a rescan returns to its preview).</summary>
    public void Cancel() => Run(CancelAsync(false));

    /// <summary>Accepts a preview; otherwise ends the whole operation (a pending placement is saved first).</summary>
    public void Close()
    {
        if (PreviewInput) AcceptPreview(false);
        else Run(CancelAsync(true));
    }

    public void UndoRecalibration()
    {
        if (State == MarkerFlowState.RecalibrationPreview) Run(CancelAsync(true));
    }

    /// <summary>One cancellation at a time: a second request gets the running one.</summary>
    public Task CancelAsync(bool full)
    {
        if (cancelling is { IsCompleted: false } running) return running;
        return cancelling = CancelCore(full);
    }

    private async Task CancelCore(bool full)
    {
        var open = transaction;
        if (open is { Finalizing: true }) return;
        int operation = ++generation;
        cancellation?.Cancel();
        await StopCaptureAsync().ConfigureAwait(true);
        if (dead || operation != generation) return;
        if (open is not { Committed: false })
        {
            if (ReferenceEquals(s_active.Value, this)) Active = null;
            SetState(MarkerFlowState.Idle, null);
            return;
        }
        if (!ReferenceEquals(transaction, open)) return;
        if (recovering)
        {
            recovering = false;
            SetState(MarkerFlowState.SuspendedPending, RetainedRecoverText);
        }
        else if (!full && rescan && checkpoint is not null)
        {
            if (Stencil.IsAlive()) Stencil!.RestoreMarkerSnapshot(checkpoint, false);
            rescan = false;
            SetState(IsRecalibration ? MarkerFlowState.RecalibrationPreview : MarkerFlowState.PlacementPreview, null);
        }
        else if (Pending)
        {
            RequestNavigation(() => SetState(MarkerFlowState.Idle, null), null);
        }
        else
        {
            RestoreEntry(true);
            RestorePrecisionIntent();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        applicationPaused = paused;
        if (paused) SuspendPending();
        else ResumeTrackedPending();
    }

    private void OnTrackingLost()
    {
        originGeneration++;
        if (MarkerValidationEvidence.Enabled) MarkerValidationEvidence.Event("tracking_lost", null);
        SuspendPending();
    }

    private void OnTrackingAcquired() => ResumeTrackedPending();

    /// <summary>The tracking origin moved: every measured pose is now in another frame.</summary>
    private void OnOriginChanged()
    {
        if (dead) return;
        referenceInvalid = true;
        originGeneration++;
        if (OwnsPlacement)
        {
            entryReferenceInvalid = true;
            if (priorTransaction is not null) priorEntryReferenceInvalid = true;
        }
        if (MarkerValidationEvidence.Enabled) MarkerValidationEvidence.Event("tracking_origin_changed", null);
        SuspendPending();
    }

    /// <summary>Keeps a pending placement aside (or pauses a scan) until tracking can be trusted; a running save stops before finalizing.</summary>
    private void SuspendPending()
    {
        if (dead || transaction is not { Committed: false } open || open.Finalizing) return;
        generation++;
        cancellation?.Cancel();
        open.generation++;
        awaitingLocalization = false;
        var owner = Stencil.IsAlive() ? Stencil : null;
        if (Pending)
        {
            UpdateBindingFromReference();
            suspended = owner?.CaptureMarkerSnapshot();
            SetState(MarkerFlowState.SuspendedPending, RetainedText);
        }
        else
        {
            checkpoint = owner?.CaptureMarkerSnapshot();
            SetState(MarkerFlowState.RecoverableError, PausedText);
        }
        Run(StopCaptureAsync());
    }

    private void ResumeTrackedPending()
    {
        if (applicationPaused || dead) return;
        if (SaveBusy)
        {
            resumeRequested = true;
            return;
        }
        awaitingLocalization = false;
        if (State != MarkerFlowState.SuspendedPending || referenceInvalid || !Stencil.IsAlive()) return;
        if (Stencil!.MarkerTrackingValid)
        {
            suspended = null;
            SetState(MarkerFlowState.PendingAdjust, null);
        }
        else
        {
            // Pins localize again some time after tracking returns; the frame step asks again until they have.
            awaitingLocalization = true;
        }
    }

    /// <summary>Stops everything before the stencil is destroyed; nothing is restored and an unfinalized save stops.</summary>
    public void ConfirmDelete()
    {
        CancelNavigation();
        generation++;
        cancellation?.Cancel();
        if (transaction is { Finalizing: false } open) open.generation++;
        if (priorTransaction is { Finalizing: false } prior) prior.generation++;
        transaction = null;
        priorTransaction = null;
        priorEntry = null;
        entry = null;
        if (ReferenceEquals(s_active.Value, this)) Active = null;
        Run(StopCaptureAsync());
    }

    /// <summary>An undo restored the stencil: the tag pose is re-derived from it, or the operation goes with a removed binding.</summary>
    public void OnUndoRestored()
    {
        if (!Stencil.IsAlive()) return;
        Stencil!.ResetMarkerScaleHistory();
        if (Stencil.MarkerBinding is null)
        {
            if (OwnsPlacement) Discard();
            return;
        }
        ReconcileMarker();
    }

    private void ReconcileMarker()
    {
        var owner = Stencil;
        if (!owner.IsAlive() || owner!.MarkerBinding is not { } binding || owner.MarkerRoot is not { } root) return;
        markerWorld = MarkerGeometry.Compose(MarkerGeometry.PoseOf(root), Inverse(new Pose(binding.markerToRootPosition, binding.markerToRootRotation)));
        markerParent = root.Parent;
        markerRelative = markerParent is not null ? MarkerGeometry.Relative(MarkerGeometry.PoseOf(markerParent), markerWorld) : markerWorld;
    }

    /// <summary>Throws away every uncommitted operation of this flow, then runs a navigation that waited for it.</summary>
    public void Discard()
    {
        if (SaveBusy) return;
        int number = navigationGeneration;
        while (OwnsPlacement) RestoreEntry(false);
        checkpoint = null;
        suspended = null;
        rescan = false;
        saveError = false;
        recovering = false;
        OnUndoRestored();
        DispatchNavigation(number);
    }

    public void LoadLatestPumpkinScan() => Run(LoadLatestPumpkinScanAsync(null));

    /// <summary>Loads the newest pumpkin model into the set-up for a placement from its scan tag.</summary>
    public async Task LoadLatestPumpkinScanAsync(string? modelRoot)
    {
        var owner = Stencil;
        if (!owner.IsAlive() || LoadingPumpkinScan || OwnsPlacement) return;
        LoadingPumpkinScan = true;
        try
        {
            SetState(MarkerFlowState.Setup, OpeningScanText);
            bool loaded = await owner!.LoadLatestPumpkinMeshAsync(modelRoot).ConfigureAwait(true);
            if (!dead && State == MarkerFlowState.Setup)
            {
                LoadingPumpkinScan = false;
                if (!loaded) SetState(MarkerFlowState.Setup, Surface?.Status);
                else if (HasPumpkinScanTag) ShowSetup();
                else SetState(MarkerFlowState.Setup, NoScanTagText);
            }
        }
        finally
        {
            LoadingPumpkinScan = false;
            if (!dead) RefreshView();
        }
    }

    /// <summary>Pumpkin mode ends: its tag placement is abandoned and the stencil put back.</summary>
    public async Task AbortPumpkinPlacementAsync()
    {
        if (!Stencil.IsAlive() || !Stencil!.PumpkinActive) return;
        generation++;
        cancellation?.Cancel();
        if (transaction is { Finalizing: false } open) open.generation++;
        await StopCaptureAsync().ConfigureAwait(true);
        while (OwnsPlacement) RestoreEntry(false);
        RetireOperation();
        if (Stencil.IsAlive()) Stencil!.SuspendMarkerAnchors(false);
        SetState(MarkerFlowState.Idle, null);
    }

    protected override void OnDestroy()
    {
        dead = true;
        CancelNavigation();
        generation++;
        cancellation?.Cancel();
        if (transaction is { Finalizing: false } open) open.generation++;
        if (ReferenceEquals(s_active.Value, this)) s_active.Value = null;
        Unsubscribe();
        _ = StopCaptureAsync();
    }
}
