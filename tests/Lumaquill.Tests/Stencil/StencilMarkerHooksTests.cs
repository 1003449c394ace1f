/*
 * Checks the operations a marker placement relies on in StencilController: capturing and restoring
 * snapshots, publishing a commit onto a new pin, and locking the pose tools. Each test begins with
 * Placed, which settles a stencil and suspends its marker anchors so that its parent stays put
 * between steps. The snapshot tests then set known values, capture, change those values and
 * restore, comparing world poses as well as fields. Two kinds of snapshot are involved: one of the
 * live state, and a durable one built from the last save. Binding and Near come from the marker
 * commit tests through the static using.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Markers;
using Lumaquill.Platform.Anchors;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;
using Lumaquill.Spatial;
using Lumaquill.Stencils;
using static Lumaquill.Tests.Markers.MarkerCommitBackendTests;

namespace Lumaquill.Tests.Stencils;

public sealed class StencilMarkerHooksTests
{
    private static readonly Vector3 Ahead = new(0f, 1.5f, 1f);

    /// <summary>
    /// The id is remembered before the stencil is placed, and ten frames run before the anchors are
    /// suspended, so the stencil has its centre anchor by the time a test asks for it.
    /// </summary>
    private static StencilController Placed(StencilRig rig, string id)
    {
        rig.Remember(id);
        var stencil = rig.Place(id, Ahead, Quaternion.Identity);
        rig.Host.StepFrames(10);
        // Held still: the stabilizer would otherwise re-parent the root between the steps of a test.
        stencil.SuspendMarkerAnchors(true);
        return stencil;
    }

    /// <summary>
    /// Works only while the stencil has exactly one anchor entry: Single throws on none or several,
    /// and the cast throws on another anchor type.
    /// </summary>
    private static OVRSpatialAnchor Centre(StencilController stencil) => (OVRSpatialAnchor)stencil.GetCurrentAnchors().Single().Anchor!;

    /// <summary>
    /// Inactive toggles are searched too, because a tab may sit in a hidden part of the menu. A
    /// name that matches no toggle throws.
    /// </summary>
    private static Toggle Tab(StencilController stencil, string name) =>
        stencil._detailedControlsMenuController!.GetComponentsInChildren<Toggle>(includeInactive: true).First(t => t.GameObject.Name == name);

    /// <summary>
    /// The rows cover a root parented to the centre pin, a root without a parent, and a restore
    /// while pumpkin mode is running. Every restored value is first set to something distinct and
    /// later overwritten, so a field missing from the snapshot would show up as the overwritten
    /// value.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_snapshot_restores_the_pose_and_every_field_and_stays_independent_of_the_stencil(bool underAnchor, bool pumpkin)
    {
        using var rig = new StencilRig();
        var stencil = Placed(rig, "round");
        var menu = stencil._detailedControlsMenuController!;
        var undo = menu.MarkerUndo!;
        var grab = stencil._grabInteractable!;
        var root = stencil.RootObject!.Transform;
        var pin = Centre(stencil);
        // Parenting comes before the local pose is set, so the same local numbers mean a pose
        // relative to the pin in one case and a world pose in the other.
        root.SetParent(underAnchor ? pin.Transform : null, true);
        root.LocalPosition = new Vector3(0.1f, 1.4f, 0.9f);
        root.LocalRotation = MathUtil.Euler(5f, 15f, 0f);
        stencil.Transform.LocalScale = new Vector3(1.2f, 0.8f, 1f);
        stencil.SetHorizontalBendInversion(false);
        stencil.SetVerticalBendInversion(true);
        stencil.Plane!.bendAngleXDeg = 12f;
        stencil.Plane.bendAngleYDeg = -7f;
        stencil._opacity = 0.4f;
        stencil._shading = 0.3f;
        stencil.MarkerBinding = Binding();
        stencil._hasPlacementMoved = true;
        stencil._savedStencilPose = new StencilPoseUpdateParams { LocalPosition = new Vector3(1f, 2f, 3f), MarkerBinding = Binding() };
        stencil._currentAnchoredState = new AnchoredState { IsMultiAnchored = true, PoseAtMultiAnchorCreation = new StencilPoseUpdateParams() };
        // Records an undo step after the bend angles are set, so the first step of the history
        // carries BendX 12, which the last assert relies on.
        menu.HandlePositionChangeCompleted();
        stencil.HandleControlsPageChanged(ControlsPageType.SCALE);
        // These come after the page change, which sets the switches itself. SCALE would leave
        // position off, so turning it on gives a mix that can come back only from the snapshot and
        // not from the page.
        grab.trackPosition = true;
        grab.trackRotation = false;
        grab.trackScale = true;
        var world = MarkerGeometry.PoseOf(root);
        int steps = undo.Count;
        var snapshot = stencil.CaptureMarkerSnapshot();
        // A separate copy is kept for the later comparison, so it does not depend on the binding
        // object that the stencil or the snapshot holds.
        var binding = stencil.MarkerBinding!.Clone();

        root.SetParent(null, true);
        root.Position += new Vector3(1f, 0f, 0.5f);
        root.Rotation = Quaternion.Identity;
        stencil.Transform.LocalScale = Vector3.One * 2f;
        stencil.SetHorizontalBendInversion(true);
        stencil.SetVerticalBendInversion(false);
        stencil.Plane.bendAngleXDeg = 0f;
        stencil.Plane.bendAngleYDeg = 0f;
        stencil._opacity = 1f;
        stencil._shading = 0f;
        stencil.MarkerBinding = null;
        stencil._hasPlacementMoved = false;
        stencil._savedStencilPose = new StencilPoseUpdateParams();
        stencil._currentAnchoredState = new AnchoredState();
        menu.ClearUndoHistory();
        stencil.HandleControlsPageChanged(ControlsPageType.DRAW);
        // Each switch is now the opposite of its captured value, so all three have to be written
        // by the restore.
        grab.trackPosition = false;
        grab.trackRotation = true;
        grab.trackScale = false;
        // Pumpkin mode starts after the capture and before the restore, so the restore has to
        // respect a mode the snapshot knows nothing about.
        if (pumpkin)
        {
            stencil.InstallPumpkinExperiment();
            Assert.True(stencil._pumpkin!.Begin());
        }

        stencil.RestoreMarkerSnapshot(snapshot, restorePage: true);

        Assert.Same(underAnchor ? pin.Transform : null, root.Parent);
        Near(world, MarkerGeometry.PoseOf(root));
        Assert.Equal(new Vector3(1.2f, 0.8f, 1f), stencil.Transform.LocalScale);
        Assert.False(stencil.GetHorizontalBendInversion());
        Assert.True(stencil.GetVerticalBendInversion());
        Assert.Equal(12f, stencil.Plane.bendAngleXDeg);
        Assert.Equal(-7f, stencil.Plane.bendAngleYDeg);
        Assert.Equal(0.4f, stencil._opacity);
        Assert.Equal(0.3f, stencil._shading);
        Assert.True(StencilController.MarkerBindingEquals(binding, stencil.MarkerBinding));
        Assert.Equal(new Vector3(1f, 2f, 3f), stencil._savedStencilPose.LocalPosition);
        Assert.True(stencil._currentAnchoredState.IsMultiAnchored);
        Assert.True(stencil._hasPlacementMoved);
        Assert.Equal(steps, undo.Count);
        Assert.Equal(ControlsPageType.SCALE, stencil._activeControlsPage);
        Assert.True(Tab(stencil, "Adjust").IsOn);
        // Without pumpkin mode the captured (true, false, true) comes back. With it all three stay
        // false, although the page and the other fields are still restored.
        Assert.Equal((!pumpkin, false, !pumpkin), (grab.trackPosition, grab.trackRotation, grab.trackScale));

        // The stencil took copies: changing the snapshot afterwards changes nothing on it.
        snapshot.binding!.markerId = 9;
        snapshot.saved!.LocalPosition = Vector3.Zero;
        snapshot.saved.MarkerBinding!.markerId = 9;
        snapshot.anchored!.IsMultiAnchored = false;
        snapshot.history![0].BendX = 99f;
        Assert.Equal(3, stencil.MarkerBinding!.markerId);
        Assert.Equal(new Vector3(1f, 2f, 3f), stencil._savedStencilPose.LocalPosition);
        Assert.Equal(3, stencil._savedStencilPose.MarkerBinding!.markerId);
        Assert.True(stencil._currentAnchoredState.IsMultiAnchored);
        Assert.Equal(12f, undo.CaptureHistory()[0].BendX);
    }

    /// <summary>
    /// The durable snapshot must describe the last save and not what is on screen, so the test
    /// saves, moves on without saving, and only then captures.
    /// </summary>
    [Fact]
    public void The_durable_snapshot_sits_at_the_saved_local_pose_under_the_centre_pin_with_the_saved_look()
    {
        using var rig = new StencilRig();
        var stencil = Placed(rig, "durable");
        var root = stencil.RootObject!.Transform;
        var centre = Centre(stencil);
        root.SetParent(centre.Transform, true);
        root.Position += new Vector3(-0.2f, 0.1f, 0.3f);
        root.Rotation = MathUtil.Euler(0f, -15f, 3f);
        stencil._opacity = 0.6f;
        rig.Host.Await(stencil.SaveStencil());
        var saved = stencil._savedStencilPose;
        // The world pose is taken while the root is still under the centre pin, as the reference
        // for what the saved local pose should amount to.
        var savedWorld = MarkerGeometry.PoseOf(root);

        // Everything from here to the capture is unsaved: a detached and shifted root, triple
        // scale, opacity 0.1 and a binding. None of it may appear in the snapshot, so opacity must
        // read 0.6, the binding null and the parent the centre pin.
        root.SetParent(null, true);
        root.Position += new Vector3(0.5f, 0f, 0f);
        stencil.Transform.LocalScale = Vector3.One * 3f;
        stencil._opacity = 0.1f;
        stencil.MarkerBinding = Binding();
        var durable = stencil.CaptureDurableMarkerSnapshot();

        Assert.Same(centre.Transform, durable.parent);
        Near(saved.LocalPosition, durable.localPose.Position);
        Near(savedWorld, durable.rootPose);
        Assert.Equal(saved.scale, durable.scale);
        Assert.Equal(0.6f, durable.opacity);
        Assert.Null(durable.binding);

        stencil.RestoreMarkerSnapshot(durable, restorePage: false);
        Near(savedWorld, MarkerGeometry.PoseOf(root));
        Assert.Equal(saved.scale, stencil.Transform.LocalScale);
        // Putting the durable snapshot back must leave the stencil matching its save, so it no
        // longer counts as having unsaved changes.
        Assert.True(stencil.IsStencilAnchorsAndPoseSaved());
    }

    [Fact]
    public void Publishing_without_a_pin_list_pins_the_stencil_on_the_candidate_alone_with_one_undo_step()
    {
        using var rig = new StencilRig();
        var stencil = Placed(rig, "single");
        var undo = stencil._detailedControlsMenuController!.MarkerUndo!;
        stencil._detailedControlsMenuController.HandlePositionChangeCompleted();
        // Set to true so that the later assert proves publishing clears it.
        stencil._hasPlacementMoved = true;
        var pin = rig.CreateAnchor(new Vector3(0.2f, 1.1f, 1.4f), MathUtil.Euler(0f, 25f, 0f));
        var record = new StencilPoseUpdateParams
        {
            StencilId = "single",
            LocalPosition = new Vector3(0.1f, 0f, 0.02f),
            localRotation = MathUtil.Euler(0f, 10f, 0f),
            scale = Vector3.One,
            MarkerBinding = Binding(),
        };
        var locked = new List<StencilPoseUpdateParams>();
        // Collects the records announced by publishing; there must be exactly one, and it must be
        // the same object that was passed in.
        StencilController.OnStencilLocked += locked.Add;

        stencil.PublishMarkerCommit(null, pin, record, null);

        var entry = Assert.Single(stencil.GetCurrentAnchors());
        Assert.Same(pin, entry.Anchor);
        Assert.True(entry.IsCenter);
        Assert.Equal(Vector3.Zero, entry.RelativeLocalPos);
        var root = stencil.RootObject!.Transform;
        Assert.Same(pin.Transform, root.Parent);
        // The root's world pose is the pin's pose combined with the record's local pose. Both turn
        // about the vertical axis, so the headings add up: 25 + 10 = 35 degrees.
        Near(MarkerGeometry.Compose(MarkerGeometry.PoseOf(pin.Transform), new Pose(record.LocalPosition, record.localRotation)),
            MarkerGeometry.PoseOf(root));
        Assert.False(stencil._currentAnchoredState.IsMultiAnchored);
        Assert.Null(stencil._currentAnchoredState.PoseAtMultiAnchorCreation);
        Assert.Same(record, stencil._savedStencilPose);
        // The record itself becomes the saved pose, but the live binding is a separate object, so
        // editing one does not change the other.
        Assert.NotSame(record.MarkerBinding, stencil.MarkerBinding);
        Assert.False(stencil._hasPlacementMoved);
        // Exactly one step remains after publishing, whatever the earlier
        // HandlePositionChangeCompleted call left in the history.
        Assert.Equal(1, undo.Count);
        Assert.Same(record, Assert.Single(locked));
    }

    [Fact]
    public void Locking_marker_input_holds_every_pose_tool_and_unlocking_gives_back_the_page_unless_pumpkin_mode_owns_it()
    {
        using var rig = new StencilRig();
        var stencil = Placed(rig, "lock");
        var grab = stencil._grabInteractable!;
        var mover = stencil._controllerPositionAdjustmentManager!;
        // FREE_PLACE frees both position and rotation, so the lock has something to take away and
        // the unlock something to give back.
        stencil.HandleControlsPageChanged(ControlsPageType.FREE_PLACE);
        Assert.True(grab.trackPosition && grab.trackRotation);

        stencil.LockMarkerInput(true);
        Assert.Equal((false, false, false), (grab.trackPosition, grab.trackRotation, grab.trackScale));
        Assert.False(mover.Enabled);

        // Unlocking brings back what the active page allows and does not just switch everything
        // on.
        stencil.LockMarkerInput(false);
        Assert.True(grab.trackPosition && grab.trackRotation);
        Assert.True(mover.Enabled);

        stencil.InstallPumpkinExperiment();
        Assert.True(stencil._pumpkin!.Begin());
        // Pumpkin mode now owns the pose, so the same unlock call must leave the grab switches and
        // the controller mover off, even though the page is still FREE_PLACE.
        stencil.LockMarkerInput(false);
        Assert.Equal((false, false, false), (grab.trackPosition, grab.trackRotation, grab.trackScale));
        Assert.False(mover.Enabled);
    }
}
