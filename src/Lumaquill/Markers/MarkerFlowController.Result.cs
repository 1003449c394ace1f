/*
 * Carries a stable tag pose into a preview, then through edits and acceptance to a saved
 * placement. EnterResult takes over the pose; ApplyPlacement moves the stencil to it, and
 * UpdateBindingFromReference then derives the stored offsets from where the stencil ended up, so
 * those two run in that order. An accepted preview becomes PendingAdjust, and CommitAsync takes it
 * to Idle or, after a failed save, to RecoverableError. Code that resumes after an await first
 * checks dead, the transaction or a generation number, because other calls may have changed them
 * meanwhile. One navigation request at a time waits in deferredNavigation until the placement is
 * settled.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Anchors;
using Lumaquill.Platform.Headset;
using Lumaquill.Shell;
using Lumaquill.Stencils;

namespace Lumaquill.Markers;

// From a stable tag pose to a saved placement: the preview and its edits, accepting, the two-phase save, and
// navigation that waits until the placement has settled.
public sealed partial class MarkerFlowController
{
    public const string SaveRefusedText = "Placement retained. Scan the same tag to recover tracking before saving.";
    public const string SavedNoticeTitle = "Placement saved";
    public const string SavedLaterText = "The placement was saved. It applies when the stencil is next opened.";

    /// <summary>
    /// The object the tag pose is held against, taken from the stencil root's parent; null when the
    /// root has no parent.
    /// </summary>
    private Transform? markerParent;
    /// <summary>
    /// The tag pose in markerParent's frame, or the plain world pose when there is no parent.
    /// </summary>
    private Pose markerRelative;
    private Action? deferredNavigation;
    private Action? navigationCancelled;
    /// <summary>
    /// Rises when a request is cancelled, replaced or dispatched, so a waiting CancelThenNavigate
    /// can tell that its own number is out of date.
    /// </summary>
    private int navigationGeneration;

    /// <summary>The stable result of a scan that still belongs to this operation, with the camera already stopped.</summary>
    private void EnterResult(MarkerObservation observation)
    {
        var owner = Stencil!;
        // A comparison scan ends here: the measurement goes to the evidence events if they are
        // enabled, the entry is restored, and no binding is written.
        if (observation.nonpersistableComparison || comparisonScan)
        {
            if (MarkerValidationEvidence.Enabled)
            {
                MarkerValidationEvidence.Event("comparison_result", new JsonObject
                {
                    ["persistable"] = false,
                    ["stable_world_pose_derived"] = MarkerValidationEvidence.PoseData(markerWorld),
                    ["target_geometry"] = MarkerValidationEvidence.ComparisonGeometry(markerWorld),
                    ["stencil"] = MarkerValidationEvidence.StencilGeometry(owner),
                });
            }
            RestoreEntry(true);
            RestorePrecisionIntent();
            return;
        }
        var root = owner.MarkerRoot;
        if (!IsRecalibration && !recovering)
        {
            // The binding is cloned so that later edits to it do not reach into the observation.
            // Without a decoded target, a new one is made with the current tag size.
            var binding = observation.target?.Clone() ?? new SavedMarkerBinding { blackSquareMeters = TagSizeMeters };
            binding.profileVersion = Profile.version;
            // Has to be set before ApplyPlacement, which reads the tag size from the stencil's
            // binding.
            owner.MarkerBinding = binding;
            ApplyPlacement();
        }
        else if (root is not null && owner.MarkerBinding is { } bound)
        {
            // Recalibration and recovery keep the stored offset and move the stencil instead. With
            // an unrotated tag found at x = 1.0 m and a stored offset of 0.2 m along x, the root
            // lands at x = 1.2 m.
            var placed = MarkerGeometry.Compose(markerWorld, new Pose(bound.markerToRootPosition, bound.markerToRootRotation));
            root.SetPositionAndRotation(placed.Position, placed.Rotation);
        }
        markerParent = root?.Parent;
        // Holding the tag relative to the parent lets UpdateBindingFromReference find its world
        // pose again after the parent has moved.
        markerRelative = markerParent is not null ? MarkerGeometry.Relative(MarkerGeometry.PoseOf(markerParent), markerWorld) : markerWorld;
        suspended = null;
        referenceInvalid = false;
        UpdateBindingFromReference();
        if (recovering)
        {
            // A recovery resumes a placement that was already accepted, so it goes straight back
            // to adjusting and skips the preview.
            recovering = false;
            SetState(MarkerFlowState.PendingAdjust, null);
            ShowPage(ControlsPageType.SCALE);
        }
        else
        {
            SetState(IsRecalibration ? MarkerFlowState.RecalibrationPreview : MarkerFlowState.PlacementPreview, null);
        }
        if (View.IsAlive()) View!.ShowScanSuccess();
    }

    private void ShowPage(ControlsPageType page)
    {
        if (Controls.IsAlive()) Controls!.ShowMarkerReturnPage(page);
    }

    /// <summary>Puts the stencil (or the pumpkin model) on the measured tag as the user's choices say.</summary>
    public void ApplyPlacement()
    {
        var owner = Stencil;
        if (!owner.IsAlive() || owner!.PumpkinActive) return;
        if (HasPumpkinScanTag)
        {
            Surface!.PlaceFromScanTag(markerWorld);
            owner.HandleScaleLock(false);
            return;
        }
        var mesh = StencilMesh();
        // An active surface selection, a missing mesh or a missing root leaves the stencil where
        // it is.
        if (Surface?.Selection is not null || mesh is null || owner.MarkerRoot is not { } root) return;
        var upright = MarkerGeometry.UprightMarkerRotation(markerWorld, heading);
        var rotation = MarkerGeometry.PlacementRotation(markerWorld, AutoRotate, heading, QuarterTurns);
        float size = owner.MarkerBinding?.blackSquareMeters ?? 0.1f;
        // Attach points run from 0 to 8, and 8 - AttachPoint names the counterpart on the stencil:
        // 0 pairs with 8, 2 with 6, and 4 with itself. The quarter turns are then applied to that
        // counterpart.
        MarkerGeometry.Place(root, owner.Transform, mesh, new Pose(markerWorld.Position, upright), AttachPoint, rotation, size,
            MarkerGeometry.RotatedAttachment(8 - AttachPoint, QuarterTurns));
        owner.HandleScaleLock(false);
    }

    /// <summary>Keeps the binding's offsets true to where the tag is and where the stencil now sits.</summary>
    public void UpdateBindingFromReference()
    {
        var owner = Stencil;
        // Nothing is written without a valid binding and a root, so the offsets keep their last
        // values.
        if (!owner.IsAlive() || owner!.MarkerBinding is not { } binding || !binding.IsValid() || owner.MarkerRoot is not { } root) return;
        Pose world;
        if (OwnsPlacement && markerParent.IsAlive())
        {
            // The tag follows the object it was measured against.
            world = MarkerGeometry.Compose(MarkerGeometry.PoseOf(markerParent!), markerRelative);
        }
        else if (OwnsPlacement && State != MarkerFlowState.Idle)
        {
            // With no parent to follow, the measured pose is taken as fixed in the world for as
            // long as the operation lasts.
            world = markerWorld;
        }
        else if (owner.MarkerReferenceFromAnchor() is { } reference)
        {
            // In the remaining cases the tag pose comes from the anchor; if that gives none, the
            // method returns and the stored offsets stay as they are.
            world = reference;
        }
        else
        {
            return;
        }
        // Written back so that MarkerWorld and the scan guidance follow a moved parent too.
        markerWorld = world;
        // The inverse of the composition in EnterResult: composing the tag pose with this offset
        // gives the present root pose again.
        var toRoot = MarkerGeometry.Relative(world, MarkerGeometry.PoseOf(root));
        binding.markerToRootPosition = toRoot.Position;
        binding.markerToRootRotation = toRoot.Rotation;
        binding.attachPoint = AttachPoint;
        binding.quarterTurns = QuarterTurns;
        binding.autoRotate = AutoRotate;
        foreach (var pin in owner.GetCurrentAnchors())
        {
            // The search ends at the first centre pin. If its anchor is not localized, the anchor
            // offsets keep their earlier values, since its transform could not be measured
            // against.
            if (pin is not { IsCenter: true }) continue;
            if (pin.Anchor is OVRSpatialAnchor anchor && anchor.IsAlive() && anchor.Localized)
            {
                var toMarker = MarkerGeometry.Relative(MarkerGeometry.PoseOf(anchor.Transform), world);
                binding.anchorToMarkerPosition = toMarker.Position;
                binding.anchorToMarkerRotation = toMarker.Rotation;
            }
            break;
        }
    }

    public void SelectAttach(int point)
    {
        if (HasPumpkinScanTag) return;
        // Out-of-range choices go to the nearest end: -1 becomes 0 and 12 becomes 8.
        AttachPoint = Math.Clamp(point, 0, 8);
        AfterEdit();
    }

    public void Rotate(int turns)
    {
        if (HasPumpkinScanTag) return;
        // The remainder in C# keeps the sign of its left side, hence the second + 4 and % 4. From
        // 0, -6 turns give -2, then 2, and the result stays within 0 to 3.
        QuarterTurns = (((turns + QuarterTurns + 4) % 4) + 4) % 4;
        AfterEdit();
    }

    /// <summary>Scales the first-placement preview; sizes outside 0.01–10 are refused.</summary>
    public void ScalePreview(float factor)
    {
        // The finite test is needed besides the sign test, because NaN passes factor <= 0 as
        // false.
        if (State != MarkerFlowState.PlacementPreview || HasPumpkinScanTag || !float.IsFinite(factor) || factor <= 0f) return;
        var owner = Stencil;
        if (!owner.IsAlive()) return;
        var scale = owner!.Transform.LocalScale;
        float width = scale.X * factor, height = scale.Y * factor;
        // The limits look at the scaled x and y alone, and a step beyond them is refused whole,
        // not clamped. A width of 0.02 times 0.4 would be 0.008, so nothing changes.
        if (MathF.Min(width, height) < 0.01f || MathF.Max(width, height) > 10f) return;
        owner.Transform.LocalScale = scale * factor;
        AfterEdit();
    }

    /// <summary>
    /// The stencil is moved first and measured afterwards; the other way round, the binding would
    /// hold the offset from before the edit.
    /// </summary>
    private void AfterEdit()
    {
        ApplyPlacement();
        UpdateBindingFromReference();
        RefreshView();
    }

    /// <summary>Reopens the trace camera's window only when the user wanted it at the start and has not touched it since.</summary>
    private void RestorePrecisionIntent()
    {
        if (!precisionWasOn || !Stencil.IsAlive() || !Stencil!._isSelected || !Controls.IsAlive()) return;
        var toggle = Controls!.MarkerPrecision;
        // An unchanged intent version means the toggle was not used since BeginOperation noted it,
        // so reopening does not override a newer choice.
        if (toggle.IsAlive() && toggle!.MarkerIntentVersion == precisionIntentVersion) toggle.ToggleWindow(true);
    }

    public void ContinueToAdjust() => AcceptPreview(false);

    public void ReturnFromRecalibration()
    {
        if (State == MarkerFlowState.RecalibrationPreview) AcceptPreview(true);
    }

    /// <summary>Takes the preview as the pending placement; a recalibration stacked over a pending placement folds back into it.</summary>
    public void AcceptPreview(bool saveBeforeDraw)
    {
        if (!PreviewInput) return;
        var owner = Stencil;
        // Read before the prior entry is put back below, so a recalibration returns to the page
        // held in its own entry.
        var page = IsRecalibration ? entry?.page ?? owner?._activeControlsPage ?? ControlsPageType.SCALE : ControlsPageType.SCALE;
        UpdateBindingFromReference();
        if (Controls.IsAlive() && Controls!.MarkerUndo is { } undo && undo.IsAlive()) undo.StoreStencilPose();
        checkpoint = null;
        // The stacked recalibration's own transaction is dropped here. The older pending one takes
        // over again with its entry, so a later cancel or save refers to the state before the
        // first of the two.
        if (priorTransaction is not null)
        {
            transaction = priorTransaction;
            entry = priorEntry;
            entryReferenceInvalid = priorEntryReferenceInvalid;
            priorTransaction = null;
            priorEntry = null;
            priorEntryReferenceInvalid = false;
        }
        // The word or belongs to the pattern on page, so the whole test reads: save wanted,
        // recalibration, and page either DRAW or ANCHOR.
        if (saveBeforeDraw && IsRecalibration && page is ControlsPageType.DRAW or ControlsPageType.ANCHOR)
        {
            SetState(MarkerFlowState.PreparingCommit, null);
            // The page change is handed over as a navigation, so that it runs after the save and
            // not before it.
            RequestNavigation(() => ShowPage(page), null);
            return;
        }
        SetState(MarkerFlowState.PendingAdjust, null);
        ShowPage(page);
        RestorePrecisionIntent();
        // Freezes the accepted pose, which gives BackToAdjust a state to return to. A transaction
        // that is already saving is left alone.
        if (owner.IsAlive() && transaction is { Busy: false } open) open.Freeze(owner!.CaptureMarkerSnapshot());
    }

    /// <summary>Saves a pending placement (the draw page opening calls it).</summary>
    public void Commit() => Run(CommitAsync(false));

    /// <summary>Saves the placement frozen before a failed save once more.</summary>
    public void RetrySave() => Run(CommitAsync(true));

    /// <summary>
    /// With retry set, the snapshot frozen earlier is saved again unchanged; otherwise the offsets
    /// are brought up to date and a new snapshot is frozen first. Busy keeps a second save from
    /// starting on the same transaction.
    /// </summary>
    public async Task CommitAsync(bool retry)
    {
        var owner = Stencil;
        if (comparisonScan || transaction is not { } attempt || attempt.Busy || !owner.IsAlive()) return;
        if (TrackingRecoveryRequired)
        {
            // The pending placement stays in the transaction; saving is put off until tracking has
            // been recovered.
            SetState(MarkerFlowState.SuspendedPending, SaveRefusedText);
            return;
        }
        if (owner!.PumpkinActive)
        {
            // The pumpkin mode owns the pumpkin's placement; the accepted tag frame is all it needs.
            UpdateBindingFromReference();
            // Taken before RetireOperation, which would otherwise cancel the request and call its
            // cancelled callback.
            var pumpkinNavigation = TakeNavigation();
            RetireOperation();
            owner.SuspendMarkerAnchors(true);
            SetState(MarkerFlowState.Idle, null);
            owner._pumpkin!.TagAccepted();
            if (pumpkinNavigation is not null) pumpkinNavigation();
            else if (Controls.IsAlive()) Controls!.ShowPumpkinSetup();
            return;
        }
        if (!retry)
        {
            UpdateBindingFromReference();
            attempt.Freeze(owner.CaptureMarkerSnapshot());
        }
        // Compared after the save to tell whether another operation raised the generation in the
        // meantime.
        int operation = generation;
        // Cleared here so that a true value after the await stands for a request made during this
        // save.
        resumeRequested = false;
        saveError = false;
        SetState(MarkerFlowState.PreparingCommit, null);
        attempt.OnFinalizing = () => SetState(MarkerFlowState.FinalizingCommit, null);
        // The condition reads the live fields when it is called, so a stencil deselected or
        // destroyed during the save is noticed.
        bool saved = await attempt.Commit(() => !dead && owner.IsAlive() && owner._isSelected).ConfigureAwait(true);
        // If the transaction was retired or replaced while saving, this outcome no longer concerns
        // the controller.
        if (dead || !ReferenceEquals(transaction, attempt)) return;
        if (saved)
        {
            // The navigation is taken before the operation is retired and run after the state is
            // Idle, so it starts with nothing open. The local attempt still gives access to the
            // cleanup report.
            var navigation = TakeNavigation();
            RetireOperation();
            owner.SuspendMarkerAnchors(false);
            SetState(MarkerFlowState.Idle, null);
            if (attempt.CleanupPending) ReportSavedWithCleanup(attempt.Error);
            if (navigation is not null) navigation();
            else ShowPage(ControlsPageType.DRAW);
            RestorePrecisionIntent();
            return;
        }
        if (operation == generation && State != MarkerFlowState.SuspendedPending)
        {
            // Puts the live stencil back to the snapshot that RetrySave would save, so what is
            // seen and what is saved agree.
            if (attempt.Pending is { } frozen && owner.IsAlive()) owner.RestoreMarkerSnapshot(frozen, false);
            saveError = true;
            SetState(MarkerFlowState.RecoverableError, attempt.Error);
        }
        else if (resumeRequested)
        {
            // A resume asked for during the save could not act then, so it is carried out now.
            ResumeTrackedPending();
        }
        else
        {
            RefreshView();
        }
    }

    // The record is written, but the live stencil may not sit on its new pin or carry the new binding: say so.
    private static void ReportSavedWithCleanup(string? error)
    {
        string description = string.IsNullOrEmpty(error) ? SavedLaterText : error;
        EngineLog.Warning("[MarkerFlow] Placement saved with cleanup pending: " + description);
        RuntimeNoticeModalController.Show(SavedNoticeTitle, description);
    }

    /// <summary>Stops a save that has not passed its point of no return, then goes back to adjusting.</summary>
    public void CancelSave()
    {
        if (transaction is not { } attempt || attempt.Finalizing) return;
        // This is the transaction's own counter, not the controller's generation, so CommitAsync
        // still treats its outcome as belonging to the current operation.
        attempt.generation++;
        Run(AfterCancelledSave(attempt));
    }

    /// <summary>
    /// Waits a frame at a time until the save has let go. If it succeeded after all, the
    /// transaction has been retired and nothing is undone.
    /// </summary>
    private async Task AfterCancelledSave(MarkerPlacementTransaction<MarkerRuntimeSnapshot, OVRSpatialAnchor> attempt)
    {
        while (ReferenceEquals(transaction, attempt) && attempt.Busy) await EngineTask.NextFrame().ConfigureAwait(true);
        if (!dead && ReferenceEquals(transaction, attempt) && State != MarkerFlowState.SuspendedPending) BackToAdjust();
    }

    public void BackToAdjust()
    {
        if (SaveBusy) return;
        CancelNavigation();
        if (TrackingRecoveryRequired)
        {
            KeepEditing();
            return;
        }
        // Later changes are discarded in favour of the frozen placement; KeepEditing differs in
        // leaving the stencil as it stands.
        if (transaction is { HasPending: true } t && t.Pending is { } frozen && Stencil.IsAlive()) Stencil!.RestoreMarkerSnapshot(frozen, false);
        saveError = false;
        SetState(MarkerFlowState.PendingAdjust, null);
        ShowPage(ControlsPageType.SCALE);
    }

    public void KeepEditing()
    {
        if (SaveBusy) return;
        var page = Stencil.IsAlive() ? Stencil!._activeControlsPage : ControlsPageType.SCALE;
        CancelNavigation();
        SetState(MarkerFlowState.PendingAdjust, null);
        ShowPage(page);
    }

    /// <summary>Ends the operation: every snapshot and flag of it goes, and the flow gives up the camera slot.</summary>
    private void RetireOperation()
    {
        transaction = null;
        priorTransaction = null;
        priorEntry = null;
        entry = null;
        checkpoint = null;
        suspended = null;
        resumeRequested = false;
        awaitingLocalization = false;
        referenceInvalid = false;
        comparisonScan = false;
        recovering = false;
        rescan = false;
        saveError = false;
        entryReferenceInvalid = false;
        priorEntryReferenceInvalid = false;
        // Runs after the fields are cleared, so a cancelled callback finds the operation gone. A
        // caller that still wants the navigation has to call TakeNavigation beforehand.
        CancelNavigation();
        if (ReferenceEquals(s_active.Value, this)) Active = null;
    }

    /// <summary>
    /// Runs <paramref name="navigation"/> now (true) when nothing is open; otherwise saves the pending placement or
    /// cancels the scan first and runs it after (false). Refused, with <paramref name="cancelled"/>, while a save runs.
    /// </summary>
    public bool RequestNavigation(Action? navigation, Action? cancelled)
    {
        if (dead || SaveBusy)
        {
            cancelled?.Invoke();
            return false;
        }
        CancelNavigation();
        // Read after CancelNavigation has raised the counter; an earlier reading would make this
        // request look replaced from the start.
        int number = navigationGeneration;
        deferredNavigation = navigation;
        navigationCancelled = cancelled;
        if (!OwnsPlacement)
        {
            DispatchNavigation(number);
            return true;
        }
        // In both branches the request stays stored: a successful CommitAsync takes it, and
        // CancelThenNavigate dispatches it by number.
        if (Pending) Run(CommitAsync(false));
        else Run(CancelThenNavigate(number));
        return false;
    }

    private void DispatchNavigation(int number)
    {
        if (dead || number != navigationGeneration || OwnsPlacement || SaveBusy) return;
        var navigation = deferredNavigation;
        deferredNavigation = null;
        navigationCancelled = null;
        // The fields are cleared and the counter raised before the call, so a navigation that
        // makes a new request does not have it wiped. A request numbered 7 runs while the counter
        // is 7 and leaves it at 8.
        navigationGeneration = number + 1;
        navigation?.Invoke();
    }

    private void CancelNavigation()
    {
        deferredNavigation = null;
        navigationGeneration++;
        var cancelled = navigationCancelled;
        // Cleared before the call, so the same callback cannot be called again from within itself.
        navigationCancelled = null;
        cancelled?.Invoke();
    }

    /// <summary>
    /// Hands the request to a caller that will run it. The cancelled callback is dropped uncalled,
    /// and the counter stays as it is.
    /// </summary>
    private Action? TakeNavigation()
    {
        var navigation = deferredNavigation;
        deferredNavigation = null;
        navigationCancelled = null;
        return navigation;
    }

    private async Task CancelThenNavigate(int number)
    {
        try
        {
            await CancelAsync(true).ConfigureAwait(true);
            if (dead || number != navigationGeneration) return;
            // If the cancel leaves a placement open, that one is saved, and CommitAsync takes the
            // navigation with it.
            if (OwnsPlacement) await CommitAsync(false).ConfigureAwait(true);
            else DispatchNavigation(number);
        }
        catch (Exception) when (!dead && number == navigationGeneration)
        {
            CancelNavigation();
            throw;
        }
        catch (Exception)
        {
            // A request that was replaced meanwhile has nobody left to tell.
        }
    }

    /// <summary>True once the navigation may proceed; false when it was refused or replaced.</summary>
    public Task<bool> RequestNavigationAsync()
    {
        var done = new TaskCompletionSource<bool>();
        // A failed save leaves the request stored, so the task stays open: a successful RetrySave
        // completes it with true, BackToAdjust with false.
        RequestNavigation(() => done.TrySetResult(true), () => done.TrySetResult(false));
        return done.Task;
    }
}
