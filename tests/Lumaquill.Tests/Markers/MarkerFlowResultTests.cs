/*
 * Drives a marker placement flow through scanning, preview, adjusting and saving, and checks where
 * it ends when something interrupts it. Each test builds its own FlowRig, brings the flow to a
 * phase with Scan, Feed, ScanToPreview or Pending, does one thing to it, then steps the host until
 * the awaited state appears. Tests that need a save to stand still swap in a gated persistence and
 * hold its SaveGate or WriteGate until they call SetResult, so the interruption lands at a known
 * point of the commit. Results are read from the flow's state and message, the stencil's pose and
 * binding, and the lists of pins and records the fake persistence keeps.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Markers;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;
using Lumaquill.Shell;
using Lumaquill.Stencils;

namespace Lumaquill.Tests.Markers;

public class MarkerFlowResultTests
{
    /// <summary>
    /// Routes the rig's commits into a persistence the test can hold and inspect. The factory
    /// builds a new backend when it is called, but they share this one persistence, so its lists
    /// keep growing over a retry: a failed save and its retry leave two written records. Callers
    /// install it before they start the commit.
    /// </summary>
    private static GatedPersistence Gate(FlowRig rig)
    {
        var persistence = new GatedPersistence();
        rig.Flow.CommitBackendFactory = () => new MarkerEngineCommitBackend(rig.Stencil, null, persistence);
        return persistence;
    }

    [Fact]
    public void A_first_placement_is_previewed_accepted_for_adjusting_and_saved_when_drawing_starts()
    {
        using var rig = new FlowRig();
        var flow = rig.Flow;
        rig.ScanToPreview();

        // The camera lease is already released at the preview, while the binding is on the stencil
        // and input is still blocked.
        Assert.Equal(MarkerFlowState.PlacementPreview, flow.State);
        Assert.Null(MarkerCameraLease.Owner);
        Assert.Equal(FlowRig.TagId, rig.Stencil.MarkerBinding!.markerId);
        Assert.True(flow.BlocksInput);

        // Closing at the preview accepts the placement instead of dropping it: the flow lets input
        // through again but still owns the placement, because nothing has been saved yet.
        flow.Close();
        Assert.Equal(MarkerFlowState.PendingAdjust, flow.State);
        Assert.Equal(ControlsPageType.SCALE, rig.Stencil._activeControlsPage);
        Assert.False(flow.BlocksInput);
        Assert.True(flow.OwnsPlacement);

        // The state is read right after the call, with no host step between, so Commit has to
        // enter PreparingCommit synchronously. The rest of the save needs the host to step.
        flow.Commit();
        Assert.Equal(MarkerFlowState.PreparingCommit, flow.State);
        rig.Host.StepUntil(() => flow.State == MarkerFlowState.Idle);
        Assert.False(flow.OwnsPlacement);
        Assert.Null(MarkerFlowController.Active);
        Assert.Equal(ControlsPageType.DRAW, rig.Stencil._activeControlsPage);
        var pins = rig.Stencil.GetCurrentAnchors();
        Assert.Single(pins);
        Assert.True(pins[0].IsCenter);
        Assert.Equal(FlowRig.TagId, rig.Stencil._savedStencilPose.MarkerBinding!.markerId);
    }

    /// <summary>
    /// The rows give the edit, then the expected attach point, quarter turns and whether the size
    /// changed. A preview starts at attach point 4 with 0 turns. Attach points clamp to 0 to 8, so
    /// 12 gives 8 and -3 gives 0. Turns wrap at four, so -1 gives 3. A refused scale leaves the
    /// size as it was rather than clamping it.
    /// </summary>
    [Theory]
    [InlineData("attach 12", 8, 0, false)]
    [InlineData("attach -3", 0, 0, false)]
    [InlineData("rotate -1", 4, 3, false)]
    [InlineData("rotate +1 twice", 4, 2, false)]
    [InlineData("scale 2 on 0.6 x 6", 4, 0, false)]
    [InlineData("scale 0.5", 4, 0, true)]
    [InlineData("scale 0", 4, 0, false)]
    [InlineData("scale NaN", 4, 0, false)]
    [InlineData("scale -1", 4, 0, false)]
    [InlineData("pumpkin scan tag", 4, 0, false)]
    public void Preview_edits_keep_attach_turns_and_size_in_range(string edit, int attach, int turns, bool scaled)
    {
        using var rig = new FlowRig();
        var flow = rig.Flow;
        rig.ScanToPreview();
        // Doubling this size would give 1.2 x 12. The whole change is refused, so the width does
        // not grow alone and the proportions hold.
        if (edit.StartsWith("scale 2", StringComparison.Ordinal)) rig.Stencil.Transform.LocalScale = new Vector3(0.6f, 6f, 1f);
        if (edit == "pumpkin scan tag")
        {
            // With a scan tag on the pumpkin surface the placement comes from that tag, so attach,
            // turn and scale edits must all leave the preview at 4, 0 and its old size.
            Lumaquill.Tests.Pumpkin.PumpkinSurfaceKit.Select(rig.Stencil._pumpkinSurface!,
                new PumpkinTagReference(OpenCvMarkerDetector.Target(FlowRig.TagId, 0.1f), Pose.Identity), 0.2f);
        }
        // Read after the set-up above, because the 0.6 x 6 case has just replaced the scale that
        // the result is compared with.
        var before = rig.Stencil.Transform.LocalScale;

        switch (edit)
        {
            case "attach 12": flow.SelectAttach(12); break;
            case "attach -3": flow.SelectAttach(-3); break;
            case "rotate -1": flow.Rotate(-1); break;
            case "rotate +1 twice": flow.Rotate(1); flow.Rotate(1); break;
            case "scale 2 on 0.6 x 6": flow.ScalePreview(2f); break;
            case "scale 0.5": flow.ScalePreview(0.5f); break;
            case "scale 0": flow.ScalePreview(0f); break;
            case "scale NaN": flow.ScalePreview(float.NaN); break;
            case "scale -1": flow.ScalePreview(-1f); break;
            case "pumpkin scan tag": flow.SelectAttach(0); flow.Rotate(1); flow.ScalePreview(0.5f); break;
        }

        Assert.Equal((attach, turns), (flow.AttachPoint, flow.QuarterTurns));
        Assert.Equal(scaled ? before * 0.5f : before, rig.Stencil.Transform.LocalScale);
        // The stencil's binding must carry the same attach point as the flow, since the two are
        // separate values that an edit has to keep in step.
        Assert.Equal(attach, rig.Stencil.MarkerBinding!.attachPoint);
    }

    /// <summary>
    /// Both endings must lead back to the first placement: accepting the new measurement and
    /// undoing it each return to PendingAdjust with the earlier transaction still open.
    /// </summary>
    [Theory]
    [InlineData("accept")]
    [InlineData("undo")]
    public void A_recalibration_over_a_pending_placement_folds_back_into_it(string ending)
    {
        using var rig = new FlowRig();
        var flow = rig.Flow;
        // Taken before the first scan, so it is the pose from before any placement. The
        // transaction's entry pose has to stay equal to it after the recalibration, not move to
        // the pose of the first placement.
        var before = MarkerGeometry.PoseOf(rig.Stencil.MarkerRoot!);
        rig.Pending();
        var firstTransaction = flow.transaction;
        // Leaves the SCALE page that a new pending placement opens on. Otherwise the page check at
        // the end could not tell a restored page from the default one.
        rig.Stencil.HandleControlsPageChanged(ControlsPageType.ROTATION);

        flow.BeginRecalibration();
        rig.Host.StepUntil(() => flow.State != MarkerFlowState.Preparing);
        rig.Feed(40);
        rig.Host.StepUntil(() => flow.State == MarkerFlowState.RecalibrationPreview);
        Assert.Equal("Back to Adjust", flow.ReturnActionLabel);

        if (ending == "accept") flow.ContinueToAdjust();
        else flow.UndoRecalibration();
        rig.Host.StepUntil(() => flow.State == MarkerFlowState.PendingAdjust);

        Assert.Same(firstTransaction, flow.transaction);
        Assert.True(Vector3.Distance(before.Position, flow.transaction!.Entry!.rootPose.Position) < 1e-5f);
        Assert.Equal(ControlsPageType.ROTATION, rig.Stencil._activeControlsPage);
        Assert.Same(flow, MarkerFlowController.Active);
    }

    [Fact]
    public void A_failed_save_shows_its_text_over_the_pending_placement_and_a_retry_saves_that_placement()
    {
        using var rig = new FlowRig();
        var persistence = Gate(rig);
        // The record write is what fails here, after the pin has been created and saved.
        persistence.Inner.WriteResult = false;
        rig.Pending();
        var root = rig.Stencil.MarkerRoot!;
        var pending = MarkerGeometry.PoseOf(root);
        // Holds the commit in FinalizingCommit so that the root can be moved while the write is
        // still open.
        persistence.WriteGate = new TaskCompletionSource();

        rig.Flow.Commit();
        rig.Host.StepUntil(() => rig.Flow.State == MarkerFlowState.FinalizingCommit);
        // Moves the stencil 0.3 m away during the save. When the write then fails, the root must
        // be back at the pending pose, so a retry saves what the user had accepted and not the
        // drifted position.
        root.Position += new Vector3(0.3f, 0f, 0f);
        persistence.WriteGate.SetResult();
        rig.Host.StepUntil(() => !rig.Flow.SaveBusy);

        Assert.Equal((MarkerFlowState.RecoverableError, "The placement could not be saved to storage."), (rig.Flow.State, rig.Flow.Message));
        Assert.True(Vector3.Distance(pending.Position, root.Position) < 1e-5f);
        Assert.True(rig.Flow.Pending);

        persistence.Inner.WriteResult = true;
        rig.Flow.RetrySave();
        rig.Host.StepUntil(() => rig.Flow.State == MarkerFlowState.Idle);
        // An attempt is listed before its result is known, so the failed write and the successful
        // retry make two. The write gate is already completed by then and does not hold the retry.
        Assert.Equal(2, persistence.Inner.Written.Count);
        Assert.False(rig.Flow.OwnsPlacement);
    }

    [Fact]
    public void Cancelling_a_save_before_its_point_of_no_return_goes_back_to_adjusting()
    {
        using var rig = new FlowRig();
        var persistence = Gate(rig);
        rig.Pending();
        persistence.SaveGate = new TaskCompletionSource();
        rig.Flow.Commit();
        // Waits until the pin exists while the save is still held, which is the case where a
        // cancel has something to clean up.
        rig.Host.StepUntil(() => persistence.Inner.Created.Count == 1);

        // The cancel arrives while the gate is closed, so it can only take effect once the pin's
        // save returns. The commit must then stop before the record write and erase the pin it
        // made.
        rig.Flow.CancelSave();
        persistence.SaveGate.SetResult();
        rig.Host.StepUntil(() => rig.Flow.State == MarkerFlowState.PendingAdjust && !rig.Flow.SaveBusy);

        Assert.Empty(persistence.Inner.Written);
        Assert.Equal(ControlsPageType.SCALE, rig.Stencil._activeControlsPage);
        Assert.Single(persistence.Inner.Erased);
    }

    /// <summary>
    /// Selecting another stencil while pending saves this placement and then selects the other.
    /// While scanning it drops the scan and selects. During a save the selection is refused, yet
    /// the save already running still finishes, which is why the last row expects no selection but
    /// the body still counts one record.
    /// </summary>
    [Theory]
    [InlineData("pending", true, true)]
    [InlineData("scanning", true, false)]
    [InlineData("saving", false, false)]
    public void Selecting_another_stencil_settles_this_placement_first(string phase, bool selected, bool saved)
    {
        using var rig = new FlowRig();
        var other = rig.Stencils.Spawn("other", new Vector3(1f, 1.5f, 1f), Quaternion.Identity);
        other.SetRuntimeTexture(new Texture2D(4, 3));
        var before = MarkerGeometry.PoseOf(rig.Stencil.MarkerRoot!);
        var persistence = Gate(rig);
        if (phase == "scanning")
        {
            rig.Scan();
            rig.Feed(3);
        }
        else
        {
            rig.Pending();
        }
        if (phase == "saving")
        {
            persistence.SaveGate = new TaskCompletionSource();
            rig.Flow.Commit();
            rig.Host.StepUntil(() => persistence.Inner.Created.Count == 1);
        }

        other.Select();
        // Only the saving phase has a gate, hence the null check. It opens after the selection, so
        // the selection is decided while the save is still busy.
        persistence.SaveGate?.SetResult();
        rig.Host.StepUntil(() => !rig.Flow.SaveBusy && rig.Flow.State is not (MarkerFlowState.Preparing or MarkerFlowState.Searching or MarkerFlowState.Stabilizing));
        rig.Host.StepFrames(3);

        Assert.Equal(selected, other._isSelected);
        Assert.Equal(saved || phase == "saving", persistence.Inner.Written.Count == 1);
        // An abandoned scan must leave no trace: the root is back at its earlier pose and the
        // stencil has no binding.
        if (phase == "scanning")
        {
            Assert.Equal(MarkerFlowState.Idle, rig.Flow.State);
            Assert.True(Vector3.Distance(before.Position, MarkerGeometry.PoseOf(rig.Stencil.MarkerRoot!).Position) < 1e-5f);
            Assert.Null(rig.Stencil.MarkerBinding);
        }
    }

    [Fact]
    public void An_awaited_navigation_is_true_when_it_runs_and_false_when_a_newer_one_replaces_it()
    {
        using var rig = new FlowRig();
        // With no placement open there is nothing to settle, so the navigation runs and reports
        // true.
        Assert.True(rig.Host.Await(rig.Flow.RequestNavigationAsync()));

        var persistence = Gate(rig);
        rig.Pending();
        persistence.SaveGate = new TaskCompletionSource();
        // Requesting navigation over a pending placement starts its save. This task stays open
        // until that save is done, and the refused second request must not disturb it.
        var first = rig.Flow.RequestNavigationAsync();
        rig.Host.StepUntil(() => rig.Flow.SaveBusy);
        // Refused while the save runs.
        Assert.False(rig.Host.Await(rig.Flow.RequestNavigationAsync()));
        persistence.SaveGate.SetResult();
        Assert.True(rig.Host.Await(first));

        rig.Stencil.MarkerBinding = OpenCvMarkerDetector.Target(FlowRig.TagId, 0.1f);
        rig.Host.StepFrames(2);
        rig.Flow.BeginRecalibration();
        rig.Host.StepUntil(() => rig.Flow.State == MarkerFlowState.Searching);
        // Keeps the scan from finishing its stop, so both requests below are waiting at the same
        // time. Without this the first could complete before the second arrived, and nothing would
        // be replaced.
        var stop = new TaskCompletionSource();
        rig.Source.Stop = stop.Task;
        var replaced = rig.Flow.RequestNavigationAsync();
        var newer = rig.Flow.RequestNavigationAsync();
        stop.SetResult();
        Assert.False(rig.Host.Await(replaced));
        Assert.True(rig.Host.Await(newer));
    }

    /// <summary>
    /// Crosses three causes with four phases, giving twelve rows of cause, phase, expected state
    /// and expected message. The outcome depends on the phase alone: a pending placement is kept
    /// aside, a scan or preview becomes a recoverable error, and a save that is already finalizing
    /// carries on with no message.
    /// </summary>
    public static TheoryData<string, string, MarkerFlowState, string?> Suspensions
    {
        get
        {
            var data = new TheoryData<string, string, MarkerFlowState, string?>();
            foreach (var cause in new[] { "pause", "tracking lost", "recentre" })
            {
                data.Add(cause, "pending", MarkerFlowState.SuspendedPending, MarkerFlowController.RetainedText);
                data.Add(cause, "scanning", MarkerFlowState.RecoverableError, MarkerFlowController.PausedText);
                data.Add(cause, "preview", MarkerFlowState.RecoverableError, MarkerFlowController.PausedText);
                data.Add(cause, "finalizing", MarkerFlowState.FinalizingCommit, null);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Suspensions))]
    public void An_untrusted_tracking_keeps_a_pending_placement_aside_and_pauses_a_scan(string cause, string phase, MarkerFlowState state, string? message)
    {
        using var rig = new FlowRig();
        var persistence = Gate(rig);
        switch (phase)
        {
            case "scanning": rig.Scan(); rig.Feed(2); break;
            case "preview": rig.ScanToPreview(); break;
            // Covers both pending and finalizing, since a commit starts from a pending placement.
            default: rig.Pending(); break;
        }
        if (phase == "finalizing")
        {
            // Without this gate the record could be written before the interruption arrives, and
            // the finalizing rows would then check an idle flow.
            persistence.WriteGate = new TaskCompletionSource();
            rig.Flow.Commit();
            rig.Host.StepUntil(() => rig.Flow.State == MarkerFlowState.FinalizingCommit);
        }
        var headset = SimulatedHeadset.Of(rig.Host.Runtime);

        switch (cause)
        {
            case "pause": rig.Host.Runtime.NotifyPause(true); break;
            case "tracking lost": headset.SetHeadTracked(false); break;
            case "recentre": headset.Recenter(); break;
        }
        rig.Host.StepFrames(2);

        Assert.Equal((state, message), (rig.Flow.State, rig.Flow.Message));
        Assert.Null(MarkerCameraLease.Owner);
        Assert.True(rig.Flow.OwnsPlacement);
        // The pause or lost tracking is not lifted here, so this shows that a finalizing save
        // completes under it and writes exactly one record.
        if (phase == "finalizing")
        {
            persistence.WriteGate!.SetResult();
            rig.Host.StepUntil(() => rig.Flow.State == MarkerFlowState.Idle);
            Assert.Single(persistence.Inner.Written);
        }
    }

    [Theory]
    [InlineData("tracking lost")]
    [InlineData("recentre")]
    public void A_suspended_placement_resumes_when_its_pin_localizes_unless_the_origin_moved(string cause)
    {
        using var rig = new FlowRig();
        rig.Pending();
        var headset = SimulatedHeadset.Of(rig.Host.Runtime);
        if (cause == "recentre") headset.Recenter();
        else headset.SetHeadTracked(false);
        // Checked without stepping the host, so the suspension has to happen inside the headset's
        // own notification.
        Assert.Equal(MarkerFlowState.SuspendedPending, rig.Flow.State);
        Assert.True(rig.Flow.TrackingRecoveryRequired);

        if (cause == "tracking lost") headset.SetHeadTracked(true);
        // The same wait runs for both causes. It is enough for lost tracking once the head is
        // tracked again, whereas after a recentre the passing of time alone must not resume the
        // placement.
        rig.Host.StepSeconds(5, 0.1f);

        if (cause == "tracking lost")
        {
            Assert.Equal(MarkerFlowState.PendingAdjust, rig.Flow.State);
            return;
        }
        Assert.Equal(MarkerFlowState.SuspendedPending, rig.Flow.State);
        // Saving is refused until the same tag was measured again.
        rig.Flow.Commit();
        Assert.Equal((MarkerFlowState.SuspendedPending, MarkerFlowController.SaveRefusedText), (rig.Flow.State, rig.Flow.Message));
        // Recovery scans the tag again and, once it is measured, goes straight to PendingAdjust
        // with no separate accept step. That clears the recovery requirement which made Commit
        // refuse.
        rig.Flow.RecoverTracking();
        rig.Host.StepUntil(() => rig.Flow.State == MarkerFlowState.Searching);
        Assert.Equal("Back to recovery", rig.Flow.ReturnActionLabel);
        rig.Feed(40);
        rig.Host.StepUntil(() => rig.Flow.State == MarkerFlowState.PendingAdjust);
        Assert.Equal(ControlsPageType.SCALE, rig.Stencil._activeControlsPage);
        Assert.False(rig.Flow.TrackingRecoveryRequired);
    }

    [Theory]
    [InlineData("delete")]
    [InlineData("destroy")]
    public void Deleting_or_destroying_during_a_save_writes_no_record_and_erases_the_new_pin(string how)
    {
        using var rig = new FlowRig();
        var persistence = Gate(rig);
        rig.Pending();
        persistence.SaveGate = new TaskCompletionSource();
        rig.Flow.Commit();
        // The pin has been created but its save is held, so deleting now leaves an orphan unless
        // the commit cleans up after itself.
        rig.Host.StepUntil(() => persistence.Inner.Created.Count == 1);

        if (how == "delete") rig.Stencil._detailedControlsMenuController!.HandleDeleteStencil();
        else EngineObject.Destroy(rig.Flow);
        persistence.SaveGate.SetResult();
        // Waits on the persistence and not on the flow, because one of the cases has destroyed the
        // flow and the cleanup must still run.
        rig.Host.StepUntil(() => persistence.Inner.Erased.Count == 1);

        Assert.Empty(persistence.Inner.Written);
        Assert.Null(MarkerFlowController.Active);
        Assert.Null(MarkerCameraLease.Owner);
    }

    [Fact]
    public void An_undo_that_removes_the_binding_discards_the_placement_and_runs_the_waiting_navigation()
    {
        using var rig = new FlowRig();
        var persistence = Gate(rig);
        persistence.Inner.WriteResult = false;
        var before = MarkerGeometry.PoseOf(rig.Stencil.MarkerRoot!);
        rig.Pending();
        bool navigated = false, cancelled = false;
        // The request starts a save, which fails because writes answer false. The navigation then
        // stays waiting at the error, neither run nor cancelled, until the placement is settled.
        rig.Flow.RequestNavigation(() => navigated = true, () => cancelled = true);
        rig.Host.StepUntil(() => rig.Flow.State == MarkerFlowState.RecoverableError);
        Assert.False(navigated);

        // The binding is removed before the flow is told, as the flow takes its absence to mean
        // that the undo went back past this placement. The waiting navigation runs within that
        // call, and the root returns to its earlier pose.
        rig.Stencil.MarkerBinding = null;
        rig.Flow.OnUndoRestored();

        Assert.Equal((true, false), (navigated, cancelled));
        Assert.Equal(MarkerFlowState.Idle, rig.Flow.State);
        Assert.False(rig.Flow.OwnsPlacement);
        Assert.True(Vector3.Distance(before.Position, MarkerGeometry.PoseOf(rig.Stencil.MarkerRoot!).Position) < 1e-5f);
    }

    [Theory]
    [InlineData("publish fails")]
    [InlineData("deselected during the save")]
    public void A_save_that_stands_but_is_not_live_on_the_stencil_says_so(string what)
    {
        using var rig = new FlowRig();
        // Uses the fully scripted backend rather than the gated persistence, because the publish
        // step has to be made to fail too.
        var backend = new FakeCommitBackend<MarkerRuntimeSnapshot, Lumaquill.Platform.Anchors.OVRSpatialAnchor>(s => s?.Clone(), OpenPlacements.Pin);
        var write = new TaskCompletionSource<bool>();
        backend.WriteWith = (_, _) => write.Task;
        // Publishing comes after the record write, so this exception cannot undo the save. The
        // flow must end idle and report it as saved, with the exception's text in the notice.
        if (what == "publish fails") backend.PublishWith = (_, _) => throw new InvalidOperationException("stabilizer gone");
        rig.Flow.CommitBackendFactory = () => backend;
        rig.Pending();
        rig.Flow.Commit();
        rig.Host.StepUntil(() => rig.Flow.State == MarkerFlowState.FinalizingCommit);
        // Clears the flag directly, since selecting another stencil would be refused while the
        // save runs.
        if (what != "publish fails") rig.Stencil._isSelected = false;
        write.SetResult(true);
        rig.Host.StepUntil(() => rig.Flow.State == MarkerFlowState.Idle);
        rig.Host.Step();

        var notice = RuntimeNoticeModalController.Active;
        Assert.NotNull(notice);
        var labels = notice!.ModalHost!.GetComponentsInChildren<Label>().Select(l => l.Text).ToList();
        Assert.Equal(MarkerFlowController.SavedNoticeTitle, labels[0]);
        // The first label is the title and the second the body. A failed publish shows the prefix
        // followed by "stabilizer gone"; a deselected stencil shows the fixed text instead. Both
        // cases log the same warning.
        Assert.Equal(what == "publish fails"
            ? MarkerPlacementTransaction<MarkerRuntimeSnapshot, Lumaquill.Platform.Anchors.OVRSpatialAnchor>.SavedCleanupPendingPrefix + "stabilizer gone"
            : MarkerFlowController.SavedLaterText, labels[1]);
        Assert.True(rig.Host.Logged(LogType.Warning, "[MarkerFlow] Placement saved with cleanup pending"));
    }

    /// <summary>
    /// Selects the pumpkin surface first and installs the experiment afterwards, then returns the
    /// resulting session. Without a scan tag the surface is given a null reference.
    /// </summary>
    private static PumpkinSession Pumpkin(FlowRig rig, bool scanTag)
    {
        var surface = rig.Stencil._pumpkinSurface!;
        Lumaquill.Tests.Pumpkin.PumpkinSurfaceKit.Select(surface, scanTag
            ? new PumpkinTagReference(OpenCvMarkerDetector.Target(FlowRig.TagId, 0.05f), new Pose(new Vector3(0f, 0f, -0.1f), Quaternion.Identity))
            : null, 0.15f);
        rig.Stencil.InstallPumpkinExperiment();
        return rig.Stencil._pumpkin!;
    }

    [Theory]
    [InlineData(false, MarkerFlowController.NoScanTagText)]
    [InlineData(true, null)]
    public void Loading_the_latest_pumpkin_scan_opens_its_tag_set_up_or_says_it_has_no_tag(bool scanTag, string? message)
    {
        using var rig = new FlowRig();
        Pumpkin(rig, scanTag);
        // The newest installed model, with the scan tag (tag FlowRig.TagId, 5 cm) or without one.
        string models = Path.Combine(rig.Host.DataPath, PumpkinModelData.ModelsFolderName);
        string folder = Lumaquill.Testing.PumpkinModelFixture.Write(models, Lumaquill.Testing.PumpkinModelFixture.RibbedHalfEllipsoid(), meta =>
        {
            // Leaving the metadata untouched gives the model without a tag. Otherwise the id and
            // size are set to those of the rig's tag.
            if (!scanTag) return;
            var tag = Lumaquill.Testing.PumpkinModelFixture.TagReference();
            tag["markerId"] = FlowRig.TagId;
            tag["blackSquareMeters"] = 0.05;
            meta["tagReference"] = tag;
        });
        Lumaquill.Testing.PumpkinModelFixture.WriteLatest(models, Path.GetFileName(folder));
        rig.Host.Await(rig.Flow.LoadLatestPumpkinScanAsync(null), 6000);

        Assert.Equal((MarkerFlowState.Setup, message), (rig.Flow.State, rig.Flow.Message));
        Assert.False(rig.Flow.LoadingPumpkinScan);
        // The model gives the square as 0.05 m, which the set-up must show as 50 mm, with
        // automatic rotation off and attach point 4.
        if (scanTag) Assert.Equal((50, false, 4), (rig.Flow.TagSizeMillimeters, rig.Flow.AutoRotate, rig.Flow.AttachPoint));
    }

    [Fact]
    public void A_pumpkin_is_placed_from_its_scan_tag_and_accepting_it_saves_nothing()
    {
        using var rig = new FlowRig();
        var session = Pumpkin(rig, scanTag: true);
        Assert.True(session.Begin());
        var before = MarkerGeometry.PoseOf(rig.Stencil.Transform);
        rig.Flow.ShowSetup();
        bool expectedGiven = false;
        // Records whether the flow tells the detector which tag to look for. The flag is
        // overwritten at each detection, so it reports the latest one.
        rig.Flow.DetectorOverride = (_, _, expected, size) =>
        {
            expectedGiven = expected is { markerId: FlowRig.TagId };
            return rig.Seen(size);
        };
        rig.ScanToPreview();
        Assert.True(expectedGiven);
        // The measured-patch mode owns the pumpkin's placement: the accepted tag is its frame, the stencil stays put.
        Assert.True(Vector3.Distance(before.Position, MarkerGeometry.PoseOf(rig.Stencil.Transform).Position) < 1e-5f);

        rig.Flow.ContinueToAdjust();
        // The flow is idle with no host step after this, unlike an ordinary commit, which first
        // passes through PreparingCommit. Accepting only hands the tag to the pumpkin session,
        // which reports it and stays suspended.
        rig.Flow.Commit();

        Assert.Equal(MarkerFlowState.Idle, rig.Flow.State);
        Assert.Equal((PumpkinSession.TagAcceptedText, true), (session.Status, session.Suspended));
        Assert.True(rig.Stencil._detailedControlsMenuController!.PumpkinMethodSelected);
        Assert.Null(MarkerFlowController.Active);
        Assert.Single(rig.Stencil.GetCurrentAnchors());
    }

    [Fact]
    public void Leaving_pumpkin_mode_abandons_its_tag_placement()
    {
        using var rig = new FlowRig();
        var session = Pumpkin(rig, scanTag: true);
        // Read before the session begins and the tag is scanned, so the last check covers whatever
        // either of them did to the root.
        var before = MarkerGeometry.PoseOf(rig.Stencil.MarkerRoot!);
        Assert.True(session.Begin());
        rig.ScanToPreview();

        rig.Host.Await(rig.Flow.AbortPumpkinPlacementAsync());

        // The placement is gone; a pumpkin's Place page offers the tag method alone, so its set-up is what shows next.
        Assert.Equal(MarkerFlowState.Setup, rig.Flow.State);
        Assert.False(rig.Flow.OwnsPlacement);
        Assert.True(rig.Stencil._detailedControlsMenuController!.MarkerMethodToggle!.IsOn);
        Assert.Null(MarkerFlowController.Active);
        Assert.True(Vector3.Distance(before.Position, MarkerGeometry.PoseOf(rig.Stencil.MarkerRoot!).Position) < 1e-5f);
    }
}
