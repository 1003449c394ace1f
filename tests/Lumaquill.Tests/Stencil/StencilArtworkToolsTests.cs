/*
 * Checks that the stencil's sizing, turning, moving and aspect tools act on the pumpkin artwork
 * once it is the edit target. OnArtwork prepares that state; each test then works a tool through
 * its methods, a held key, a grabbed ring or a thumbstick, and reads the result from the surface's
 * Selection. Many tests also take the stencil's scale or root pose and the undo count beforehand,
 * to show that the stencil stayed put and that a whole gesture made one undo step. The later tests
 * cover switching the edit target, the rotation display, the artwork picker and the pumpkin
 * session.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;
using Lumaquill.Engine.Interaction;
using Lumaquill.Engine.Maths;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;
using Lumaquill.Scene;
using Lumaquill.Stencils;
using Lumaquill.Tests.Markers;
using Lumaquill.Tests.Pumpkin;

namespace Lumaquill.Tests.Stencils;

/// <summary>The stencil's own tools on a pumpkin artwork: they edit the artwork, never the stencil object.</summary>
public sealed class StencilArtworkToolsTests
{
    // A hand without a ray of its own: the test moves its attach point.
    private sealed class Hand : XRBaseInteractor
    {
    }

    /// <summary>
    /// A stencil on <paramref name="page"/> showing a square image on the kit's flat 0.2 m surface (artwork 0.13 m at
    /// the default scale), the artwork being the edit target.
    /// </summary>
    private static (StencilController Stencil, PumpkinStencilSurface Surface) OnArtwork(StencilRig rig, ControlsPageType page)
    {
        var stencil = rig.PlaceOn(page);
        stencil.SuspendMarkerAnchors(true);
        // Equal texture sides make the artwork square, which is why width and height both start at
        // 13 cm in the size tests.
        stencil.DefaultTextureWidth = stencil.DefaultTextureHeight = 300;
        var surface = stencil.PumpkinSurface!;
        PumpkinSurfaceKit.Select(surface, null, 0f);
        // False makes the artwork the edit target and true the model. The artwork is selected
        // first, so there is something to edit when the target switches.
        stencil.SetPumpkinEditTarget(false);
        rig.Host.Step();
        return (stencil, surface);
    }

    /// <summary>
    /// Tests compare this count with an earlier reading and not with a fixed number, so steps
    /// recorded during the setup do not matter.
    /// </summary>
    private static int Steps(StencilController stencil) => stencil._detailedControlsMenuController!._undoController!.Count;

    /// <summary>
    /// The root object's world pose, taken before and after a tool is used; the comparison allows
    /// no tolerance, so even a slight drift fails.
    /// </summary>
    private static Pose RootPose(StencilController stencil) => new(stencil.RootObject!.Transform.Position, stencil.RootObject.Transform.Rotation);

    [Fact]
    public void The_size_fields_read_and_type_the_artwork_size_and_reset_brings_back_its_first_size()
    {
        using var rig = new StencilRig();
        var (stencil, surface) = OnArtwork(rig, ControlsPageType.SCALE);
        rig.Controller.SetUsesImperialUnits(false);
        var resize = stencil._resizeController!;
        var scale = stencil.Transform.LocalScale;
        int steps = Steps(stencil);

        Assert.Equal("13", resize.GetXSize());
        Assert.Equal("13", resize.GetYSize());
        resize.UpdateLockAspectRatio(true);
        // 26 cm is twice the 13 cm width, and with the aspect locked the doubling goes into the
        // common scale: 0.65 × 2 = 1.3.
        resize.SetXSize(26f);
        Assert.Equal(1.3f, surface.Selection!.imageScale, 5);
        resize.UpdateLockAspectRatio(false);
        // The height is 26 cm by now, so typing 13 unlocked halves it through the Y stretch alone
        // and leaves the width at 26.
        resize.SetYSize(13f);
        Assert.Equal(0.5f, surface.Selection!.imageStretchY, 5);
        Assert.Equal("26", resize.GetXSize());
        Assert.Equal("13", resize.GetYSize());
        // A negative size is ignored and adds no undo step. The three steps counted below are the
        // typed width, the typed height and the reset.
        resize.SetXSize(-4f);
        resize.ResetScale();

        Assert.Equal((0.65f, 1f, 1f), (surface.Selection!.imageScale, surface.Selection.imageStretchX, surface.Selection.imageStretchY));
        Assert.Equal(steps + 3, Steps(stencil));
        Assert.Equal(scale, stencil.Transform.LocalScale);
    }

    [Fact]
    public void Held_scale_buttons_grow_the_artwork_and_record_one_step_after_they_are_let_go()
    {
        using var rig = new StencilRig();
        var (stencil, surface) = OnArtwork(rig, ControlsPageType.SCALE);
        var scale = stencil.Transform.LocalScale;
        int steps = Steps(stencil);

        var input = rig.Host.Runtime.Input;
        input.SetButton(ControlPaths.Key(StencilGizmos.RightIncreaseScaleKey), true);
        // A full second of growth must not add an undo step while the key is down; the step comes
        // only after the release and a short wait.
        rig.Host.StepSeconds(1.0);
        Assert.Equal(steps, Steps(stencil));
        input.SetButton(ControlPaths.Key(StencilGizmos.RightIncreaseScaleKey), false);
        rig.Host.StepSeconds(0.5);

        // Growth from 0.65 past 0.68 is more than 4.6 %. A lower bound is used because the steps
        // speed up during the hold, and the exact sum is not what this test is about.
        Assert.True(surface.Selection!.imageScale > 0.68f, $"scale {surface.Selection.imageScale}");
        Assert.Equal(steps + 1, Steps(stencil));
        Assert.Equal(scale, stencil.Transform.LocalScale);
    }

    /// <summary>
    /// size and width only pick a direction: above 1 means a factor of 1.0005 per frame, below 1
    /// means 0.9995, and 1 means no change. The exact expectation is computed in the body; 1.0005
    /// to the 72nd power is about 1.0366.
    /// </summary>
    [Theory]
    [InlineData(nameof(ScaleController.IncreaseScaleButtonDown), nameof(ScaleController.IncreaseScaleButtonUp), 1.036f, 1f)]
    [InlineData(nameof(ScaleController.DecreaseScaleButtonDown), nameof(ScaleController.DecreaseScaleButtonUp), 0.964f, 1f)]
    [InlineData(nameof(ScaleController.IncreaseScaleXButtonDown), nameof(ScaleController.IncreaseScaleXButtonUp), 1f, 1.036f)]
    [InlineData(nameof(ScaleController.DecreaseScaleXButtonDown), nameof(ScaleController.DecreaseScaleXButtonUp), 1f, 0.964f)]
    public void The_scale_pages_held_buttons_resize_only_the_artwork_with_one_step_per_release(string down, string up, float size, float width)
    {
        using var rig = new StencilRig();
        var (stencil, surface) = OnArtwork(rig, ControlsPageType.SCALE);
        var tool = stencil.Tool<ScaleController>();
        rig.Host.Step();
        var scale = stencil.Transform.LocalScale;
        var root = RootPose(stencil);
        float before = surface.Selection!.imageScale;
        int steps = Steps(stencil);

        // The methods are called by name through reflection so that one body serves the four
        // button pairs; nameof in the cases keeps the names in step with a rename.
        typeof(ScaleController).GetMethod(down)!.Invoke(tool, null);
        rig.Host.StepFrames(72, 1f / 72f);
        Assert.Equal(steps, Steps(stencil));
        typeof(ScaleController).GetMethod(up)!.Invoke(tool, null);
        // The undo step is looked for a few frames after the release, not in the same call.
        rig.Host.StepFrames(3);

        // 72 frames of 0.05 % each, compounded.
        Assert.Equal(MathF.Pow(size > 1f ? 1.0005f : size < 1f ? 0.9995f : 1f, 72f), surface.Selection!.imageScale / before, 3);
        // The stretch needs no division by an earlier value, because it starts at 1.
        Assert.Equal(MathF.Pow(width > 1f ? 1.0005f : width < 1f ? 0.9995f : 1f, 72f), surface.Selection.imageStretchX, 3);
        Assert.Equal(1f, surface.Selection.imageStretchY);
        Assert.Equal(steps + 1, Steps(stencil));
        Assert.Equal(scale, stencil.Transform.LocalScale);
        Assert.Equal(root, RootPose(stencil));
    }

    /// <summary>
    /// The drag ends at twice its starting distance on both axes. With the aspect kept, the
    /// doubling goes into the scale, 0.65 × 2 = 1.3; without it the scale stays at 0.65 and the X
    /// stretch becomes 2.
    /// </summary>
    [Theory]
    [InlineData(true, 1.3f, 1f)]
    [InlineData(false, 0.65f, 2f)]
    public void A_corner_drag_resizes_the_artwork_from_where_it_began_and_records_one_step_at_its_end(bool keepAspect, float scale, float stretchX)
    {
        using var rig = new StencilRig();
        var (stencil, surface) = OnArtwork(rig, ControlsPageType.SCALE);
        var resize = stencil._resizeController!;
        resize.UpdateLockAspectRatio(keepAspect);
        var stencilScale = stencil.Transform.LocalScale;
        int steps = Steps(stencil);
        var frame = stencil.Transform;
        // Builds a ray that starts half a unit in front of the stencil's plane and runs along its
        // forward direction, so it meets the plane at local (x, y).
        Ray At(float x, float y) => new(frame.TransformPoint(new Vector3(x, y, -0.5f)), frame.Forward);

        resize.BeginArtworkDrag(At(0.05f, 0.04f));
        // The ten rays lead from (0.05, 0.04) to (0.1, 0.08). Each is measured against the start
        // of the drag; if each one built on the size left by the last, the result would be far
        // more than double.
        for (int i = 1; i <= 10; i++) resize.DragArtwork(At(0.05f + 0.005f * i, 0.04f + 0.004f * i));
        Assert.Equal(steps, Steps(stencil));
        resize.EndArtworkDrag();

        Assert.Equal(scale, surface.Selection!.imageScale, 4);
        Assert.Equal(stretchX, surface.Selection.imageStretchX, 4);
        Assert.Equal(steps + 1, Steps(stencil));
        Assert.Equal(stencilScale, stencil.Transform.LocalScale);
        // A ray that misses the plane starts no drag, and its end records nothing.
        resize.BeginArtworkDrag(new Ray(frame.TransformPoint(new Vector3(0f, 0f, -0.5f)), -frame.Forward));
        resize.EndArtworkDrag();
        Assert.Equal(steps + 1, Steps(stencil));
    }

    [Fact]
    public void The_handles_stand_on_the_turned_artwork_corners()
    {
        using var rig = new StencilRig();
        var (stencil, surface) = OnArtwork(rig, ControlsPageType.SCALE);
        // The artwork is turned and moved off centre, so handles still standing on the stencil's
        // own corners would fail the check.
        surface.SetImageRotation(30f, commit: true);
        surface.MoveImage(new Vector2(0.02f, 0.01f), commit: true);
        rig.Host.StepFrames(3);

        var handles = stencil.RootObject!.GetComponentsInChildren<Resizer>();
        // The count guards the loop below, which would check nothing on an empty list.
        Assert.Equal(4, handles.Count);
        foreach (var handle in handles)
        {
            var (sx, sy) = handle.CornerSigns;
            Assert.True(Vector3.Distance(surface.ArtworkHandlePosition(new Vector2(sx, sy)), handle.Transform.Position) < 1e-5f, handle.uiPosition.ToString());
            // The handle's own local rotation is applied first and the artwork's rotation after
            // it, so each handle keeps its orientation relative to the artwork.
            Assert.True(MathUtil.Approximately(surface.ArtworkGizmoPose.Rotation * handle.originalLocalRotation, handle.Transform.Rotation));
        }

        // Back on the model, the handles go back to the stencil's corners, unturned.
        stencil.SetPumpkinEditTarget(true);
        rig.Host.StepFrames(2);
        Assert.All(handles, h => Assert.Equal(h.originalLocalRotation, h.Transform.LocalRotation));
    }

    [Fact]
    public void The_z_ring_turns_the_artwork_and_its_release_records_one_step()
    {
        using var rig = new StencilRig();
        var (stencil, surface) = OnArtwork(rig, ControlsPageType.ROTATION);
        var root = RootPose(stencil);
        var ring = stencil.RotationAxisDisplay!.GetComponentsInChildren<GizmoRingRotator>().Single(r => r.axisToAffect == GizmoRingRotator.Axis.Z);
        // The hand circles the artwork's gizmo position, at 0.1 m in the stencil's plane. Another
        // centre would make the angle swept round the ring differ from the angle given to At.
        var pivot = surface.ArtworkGizmoPose.Position;
        var hand = new GameObject("hand").AddComponent<Hand>();
        void At(float degrees) =>
            hand.attachTransform!.Position = pivot + MathUtil.Rotate(stencil.Transform.Rotation,
                new Vector3(MathF.Cos(degrees * MathUtil.Deg2Rad), MathF.Sin(degrees * MathUtil.Deg2Rad), 0f) * 0.1f);
        At(0f);
        int steps = Steps(stencil);

        XRInteractionManager.Current.SelectEnter(hand, ring.grabInteractable!);
        // Ten frames of 4 degrees end at 40, well away from a multiple of 90, so no snap alters
        // the expected angle.
        for (int a = 4; a <= 40; a += 4)
        {
            At(a);
            rig.Host.Step();
        }
        // The turn is live during the hold, but the undo step has to wait for the release.
        Assert.Equal(steps, Steps(stencil));
        XRInteractionManager.Current.SelectExit(hand, ring.grabInteractable!);

        Assert.Equal(40f, surface.Selection!.imageRotationDegrees, 2);
        Assert.Equal(steps + 1, Steps(stencil));
        Assert.Equal(root, RootPose(stencil));
    }

    /// <summary>
    /// Each case starts at 10 degrees. The quarter turn gives 100, vertical and horizontal set 0
    /// and 90 outright, and the flip gives 190, written as −170. A turn about X has no meaning for
    /// a flat artwork, so it changes nothing.
    /// </summary>
    [Theory]
    [InlineData(nameof(RotationController.RotateZ90), 100f)]
    [InlineData(nameof(RotationController.MakeVertical), 0f)]
    [InlineData(nameof(RotationController.MakeHorizontal), 90f)]
    [InlineData(nameof(RotationController.Flip), -170f)]
    [InlineData(nameof(RotationController.RotateX90), 10f)]
    public void The_rotation_buttons_turn_the_artwork_each_with_one_step(string button, float degrees)
    {
        using var rig = new StencilRig();
        var (stencil, surface) = OnArtwork(rig, ControlsPageType.ROTATION);
        // The starting angle is set without a commit and before the count is taken, so the count
        // shows just the button's own step.
        surface.SetImageRotation(10f, commit: false);
        var root = RootPose(stencil);
        int steps = Steps(stencil);

        typeof(RotationController).GetMethod(button)!.Invoke(stencil.Tool<RotationController>(), null);

        Assert.Equal(degrees, surface.Selection!.imageRotationDegrees, 3);
        // An unchanged angle of 10 marks the case where the button does nothing, and then no undo
        // step may appear.
        Assert.Equal(degrees == 10f ? steps : steps + 1, Steps(stencil));
        Assert.Equal(root, RootPose(stencil));
    }

    [Fact]
    public void The_thumbsticks_move_and_turn_the_artwork_while_the_stencil_stays_and_each_gesture_records_one_step()
    {
        using var rig = new StencilRig();
        var (stencil, surface) = OnArtwork(rig, ControlsPageType.POSITION);
        var root = RootPose(stencil);
        var headset = SimulatedHeadset.Of();
        int steps = Steps(stencil);

        headset.Right.Thumbstick = new Vector2(1f, 0f);
        // 25 frames of 0.02 s make half a second at full deflection, and the expected 0.05 offset
        // corresponds to 0.1 per second.
        rig.Host.StepFrames(25, 0.02f);
        Assert.Equal(steps, Steps(stencil));
        // Letting the stick return to the centre ends the gesture; the undo step is recorded
        // within the next frames.
        headset.Right.Thumbstick = Vector2.Zero;
        rig.Host.StepFrames(3);

        Assert.Equal(0.05f, surface.Selection!.imageOffsetX, 2);
        Assert.Equal(steps + 1, Steps(stencil));
        Assert.Equal(root, RootPose(stencil));

        // On the rotation page the left stick turns the artwork. A full second at full deflection
        // gives about 5 degrees, and the range leaves room for how frames fall at either end.
        stencil.HandleControlsPageChanged(ControlsPageType.ROTATION);
        headset.Left.Thumbstick = new Vector2(1f, 0f);
        rig.Host.StepSeconds(1.0);
        headset.Left.Thumbstick = Vector2.Zero;
        rig.Host.StepFrames(3);
        Assert.InRange(surface.Selection!.imageRotationDegrees, 4.7f, 5.3f);
        Assert.Equal(root, RootPose(stencil));
    }

    [Fact]
    public void The_aspect_button_gives_the_artwork_its_image_proportions_by_stretching_its_width()
    {
        using var rig = new StencilRig();
        var (stencil, surface) = OnArtwork(rig, ControlsPageType.SCALE);
        var adjuster = stencil.Tool<AspectRatioAdjuster>();
        // The artwork starts out square, so a 2 to 1 proportion needs an X stretch of exactly 2.
        adjuster.xAspect = 2f;
        adjuster.yAspect = 1f;
        var scale = stencil.Transform.LocalScale;

        adjuster.AdjustAspect();

        Assert.Equal(2f, surface.ImageSize.X / surface.ImageSize.Y, 4);
        Assert.Equal(2f, surface.Selection!.imageStretchX, 4);
        Assert.Equal(scale, stencil.Transform.LocalScale);
    }

    [Fact]
    public void Switching_the_edit_target_ends_the_edit_re_applies_the_page_and_says_so()
    {
        using var rig = new StencilRig();
        var (stencil, _) = OnArtwork(rig, ControlsPageType.SCALE);
        int changes = 0, steps = Steps(stencil);
        stencil.PumpkinEditTargetChanged += () => changes++;
        var grab = stencil._grabInteractable!;
        // While the artwork is edited, grabbing must not scale the stencil; the switch to the
        // model below turns scale tracking back on.
        Assert.False(grab.trackScale);

        stencil.SetPumpkinEditTarget(true);

        Assert.True(stencil.adjustPumpkinModel);
        Assert.False(stencil.EditingPumpkinArtwork);
        Assert.True(grab.trackScale);
        // The event must fire once per switch, and the switch also adds one undo step.
        Assert.Equal(1, changes);
        Assert.Equal(steps + 1, Steps(stencil));
    }

    [Fact]
    public void The_ring_stands_on_the_artwork_with_its_z_ring_only_and_goes_back_to_its_own_pose_on_a_flat_stencil()
    {
        using var rig = new StencilRig();
        var stencil = rig.PlaceOn(ControlsPageType.ROTATION);
        stencil.SuspendMarkerAnchors(true);
        var display = stencil.RotationAxisDisplay!;
        var scaler = display.GetComponent<ScaleWithTransform>()!;
        // The display's own pose is saved before an artwork is selected, because selecting one
        // moves, turns and rescales it.
        var authored = (display.Transform.LocalPosition, display.Transform.LocalRotation, display.Transform.LocalScale);
        // The list is taken once, inactive rings included, and reused below, so rings that get
        // hidden later are still checked.
        var rings = display.GetComponentsInChildren<GizmoRingRotator>(includeInactive: true);
        stencil.DefaultTextureWidth = stencil.DefaultTextureHeight = 300;
        var surface = stencil.PumpkinSurface!;
        PumpkinSurfaceKit.Select(surface, null, 0f);
        surface.SetImageRotation(30f, commit: false);
        surface.MoveImage(new Vector2(0.03f, 0f), commit: false);

        stencil.SetPumpkinEditTarget(false);
        rig.Host.Step();

        var pose = surface.ArtworkGizmoPose;
        Assert.True(Vector3.Distance(pose.Position, display.Transform.Position) < 1e-5f);
        Assert.True(MathUtil.Approximately(pose.Rotation, display.Transform.Rotation));
        // The scaler writes the display's local scale from the stencil, so it has to be off while
        // the display is sized to the artwork.
        Assert.False(scaler.Enabled);
        Assert.All(rings, r => Assert.Equal(r.axisToAffect == GizmoRingRotator.Axis.Z, r.GameObject.ActiveSelf));
        Assert.All(rings, r => Assert.Same(stencil, r.stencilOwner));
        // The Z ring spans 1.2 × the artwork's diagonal.
        float diagonal = surface.ImageSize.Length() * 1.2f;
        // Diameter is in the display's own units, and the lossy scale turns it into world size.
        // For the 0.13 m square the diagonal is about 0.184 m, so the ring is about 0.221 m
        // across.
        Assert.Equal(diagonal, stencil.RotationGizmo.Diameter * display.Transform.LossyScale.X, 4);
        Assert.InRange(stencil.RotationGizmo.Diameter, 1f, 1.2f);

        // On the model it stands on the stencil with all its rings.
        stencil.SetPumpkinEditTarget(true);
        Assert.True(Vector3.Distance(stencil.Transform.Position, display.Transform.Position) < 1e-5f);
        Assert.All(rings, r => Assert.True(r.GameObject.ActiveSelf));

        // Restoring null clears the selection and leaves a flat stencil. The refresh then has to
        // bring back the saved pose and scale, the scaler and the full set of rings without a
        // frame in between.
        surface.Restore(null);
        stencil.RefreshPumpkinRotationGizmo();

        Assert.Equal(authored, (display.Transform.LocalPosition, display.Transform.LocalRotation, display.Transform.LocalScale));
        Assert.True(scaler.Enabled);
        Assert.All(rings, r => Assert.True(r.GameObject.ActiveSelf));
    }

    [Fact]
    public void Choosing_an_artwork_opens_the_picker_and_hides_the_menu_unless_an_open_placement_refuses()
    {
        using var rig = new StencilRig();
        var stencil = rig.PlaceOn(ControlsPageType.SCALE);
        // With no pumpkin image selected yet, the call must do nothing, so the picker gets no
        // target.
        stencil.ChoosePumpkinArtwork();
        Assert.Null(rig.Controller.PumpkinArtworkTarget);

        PumpkinSurfaceKit.Select(stencil.PumpkinSurface!, null, 0f);
        // An open placement blocks the choice: no target is set and the menu stays visible. Once
        // the transaction is cleared, the same call goes through.
        stencil.MarkerFlow!.transaction = OpenPlacements.Busy(out _, out _);
        stencil.ChoosePumpkinArtwork();
        Assert.Null(rig.Controller.PumpkinArtworkTarget);
        Assert.True(stencil._controlsMenu!.ActiveSelf);

        stencil.MarkerFlow.transaction = null;
        stencil.ChoosePumpkinArtwork();
        Assert.Same(stencil, rig.Controller.PumpkinArtworkTarget);
        Assert.False(stencil._controlsMenu.ActiveSelf);
    }

    [Fact]
    public void The_measured_patch_mode_is_added_once_and_position_input_switches_as_asked()
    {
        using var rig = new StencilRig();
        var stencil = rig.PlaceOn(ControlsPageType.POSITION);

        stencil.InstallPumpkinExperiment();
        var session = stencil.Pumpkin;
        // The second call must find the session that is already there; otherwise the stencil would
        // carry two components.
        stencil.InstallPumpkinExperiment();

        Assert.NotNull(session);
        Assert.Same(session, stencil.Pumpkin);
        Assert.Same(stencil, session!.owner);
        Assert.Single(stencil.GameObject.GetComponents<PumpkinSession>());
        // Installing only adds the session; it does not start the mode.
        Assert.False(stencil.PumpkinActive);

        Assert.True(stencil.PumpkinPositionInputEnabled);
        // The argument is the state to set, not a toggle, so false turns position input off and
        // true turns it on again.
        stencil.RestorePumpkinPositionInput(false);
        Assert.False(stencil.PumpkinPositionInputEnabled);
        stencil.RestorePumpkinPositionInput(true);
        Assert.True(stencil.PumpkinPositionInputEnabled);
    }
}
