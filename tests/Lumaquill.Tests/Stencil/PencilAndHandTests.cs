/*
 * Runs the headset hand features against simulated hands: the pencil held between thumb and index
 * finger, its visibility, the hand visuals toggle, the fingertip meshes, the skeleton in hand mode
 * and a label that changes pose with the camera's side. A test opens a TestHost and loads the
 * scene first, then builds its objects by hand, changes the hand state and steps frames so the
 * components react. Where the sum or rule itself is under test, Target or PassesVisibilityGate is
 * called directly and no frame is stepped. The Pencil and Bone helpers build the shared objects.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Headset;
using Lumaquill.Stencils;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Stencils;

public sealed class PencilAndHandTests
{
    /// <summary>
    /// Builds a pencil whose grip child has no local offset, so the root's own position is the grip
    /// point and can be compared directly with the pinch. With no skeleton given, a test supplies
    /// bones itself or passes positions to Target.
    /// </summary>
    private static PencilGripPlacer Pencil(OVRSkeleton? skeleton = null)
    {
        var root = new GameObject("Pencil");
        var grip = new GameObject("GripOffset");
        grip.Transform.SetParent(root.Transform, false);
        var placer = root.AddComponent<PencilGripPlacer>();
        placer.gripOffset = grip.Transform;
        placer.skeleton = skeleton;
        // The mesh hangs on a child of the placer, and the visibility test looks for its renderer
        // among the children.
        var body = new GameObject("Pencil Mesh");
        body.Transform.SetParent(root.Transform, false);
        body.AddComponent<MeshFilter>();
        body.AddComponent<MeshRenderer>();
        return placer;
    }

    /// <summary>
    /// Makes a bare transform at a world position, to be put straight into the placer's bone map
    /// without any skeleton.
    /// </summary>
    private static Transform Bone(string name, Vector3 position)
    {
        var t = new GameObject(name).Transform;
        t.Position = position;
        return t;
    }

    [Fact]
    public void The_pencil_waits_for_bones_that_arrive_late_then_follows_the_pinch()
    {
        using var host = new TestHost();
        host.LoadScene();
        var hands = SimulatedHands.Of(host.Runtime);
        hands.Right.IsTracked = true;
        hands.Right.Root = new Pose(new Vector3(0.1f, 1.2f, 0.4f), Quaternion.Identity);
        var skeleton = new GameObject("Right Hand").AddComponent<OVRSkeleton>();
        // Bones are held back for six frames, so the check after four steps comes before them and
        // the one after eight comes after them. Until then the pencil must stay at the origin, not
        // jump to a half-known pose.
        skeleton.FramesUntilBones = 6;
        var pencil = Pencil(skeleton);
        host.StepFrames(4);
        Assert.False(pencil._bonesReady);
        Assert.Equal(Vector3.Zero, pencil.Transform.Position);

        host.StepFrames(4);
        Assert.True(pencil._bonesReady);
        Assert.True(pencil.TryGet(PencilGripPlacer.IndexTip, out _));
        // The pencil closes in on the pinch over several frames, so it gets a second to settle
        // before being held to a one millimetre tolerance.
        host.StepSeconds(1);
        // Settled: the grip point (the pencil's origin, grip offset zero) sits between thumb and index tip.
        var pinch = (hands.Right.Joint(HandJoints.ThumbTip).Position + hands.Right.Joint(HandJoints.IndexTip).Position) / 2f;
        Assert.True(Vector3.Distance(pinch, pencil.Transform.Position) < 1e-3f, pencil.Transform.Position + " vs " + pinch);

        // The hand moves on: the pencil follows with a short lag, not at once.
        hands.Right.Root = hands.Right.Root with { Position = hands.Right.Root.Position + new Vector3(0.1f, 0f, 0f) };
        // The hand root has moved, but no frame has run, so this is still the settled position.
        // The pinch moves 0.1 along x with the root; one step must cover at least 0.01 of that,
        // which shows the pencil follows, and at most 0.09, which shows it lags.
        var before = pencil.Transform.Position;
        host.Step();
        float moved = pencil.Transform.Position.X - before.X;
        Assert.InRange(moved, 0.01f, 0.09f);
    }

    // Index tip, proximal and intermediate positions; the expected finger direction.
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f, 0f, 0f, 0.5f, 0f, 0f, 1f)]
    // Tip and proximal together: tip minus intermediate.
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f, 1f, 0f, 1f, -1f, 0f, 0f)]
    // All three together: the tip's own forward.
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f, 0f, 0f, 1f, 0f, 1f, 0f)]
    public void The_finger_direction_falls_back_to_the_intermediate_then_to_the_tip_s_forward(float tx, float ty, float tz, float px, float py, float pz,
        float ix, float iy, float iz, float fx, float fy, float fz)
    {
        using var host = new TestHost();
        host.LoadScene();
        var pencil = Pencil();
        var tip = new Vector3(tx, ty, tz);
        // The tip's forward is +Y, a direction neither bone difference gives, so the three
        // outcomes can't be confused. Case one: (0,0,1) minus the proximal (0,0,0) is +Z. Case
        // two: that difference is zero, and (0,0,1) minus the intermediate (1,0,1) is -X. Case
        // three: both differences are zero, which leaves +Y.
        var tipForward = Vector3.UnitY;
        var (_, rotation) = pencil.Target(tip + new Vector3(0.02f, 0f, 0f), tip, tipForward, new Vector3(ix, iy, iz), new Vector3(px, py, pz),
            new Vector3(0.5f, 0f, 0f), new Vector3(0f, -1f, -1f));
        // The direction is read back by turning +Z with the returned rotation, since the pencil's
        // local z axis is the one laid along the finger.
        var forward = MathUtil.Rotate(rotation, Vector3.UnitZ);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(fx, fy, fz)), forward) < 1e-4f, forward.ToString());
    }

    [Fact]
    public void A_tool_offset_applies_in_the_pencil_s_turned_frame_and_a_zero_one_adds_nothing()
    {
        using var host = new TestHost();
        host.LoadScene();
        var pencil = Pencil();
        // Without a roll, an offset added in world axes could pass for one added in the pencil's
        // frame.
        pencil.rollDegrees = 30f;
        (Vector3, Quaternion) Target() => pencil.Target(new Vector3(0.02f, 0f, 1f), new Vector3(0f, 0f, 1f), Vector3.UnitZ, new Vector3(0f, 0f, 0.5f),
            Vector3.Zero, new Vector3(1f, 0f, 0f), new Vector3(0f, 0f, -0.1f));
        var (plain, turn) = Target();
        // With a zero tool offset the position is just the midpoint of thumb and index tip: (0.02,
        // 0, 1) and (0, 0, 1) give (0.01, 0, 1).
        Assert.True(Vector3.Distance(new Vector3(0.01f, 0f, 1f), plain) < 1e-6f);
        pencil.toolLocalPositionOffset = new Vector3(0.01f, 0f, 0f);
        var (offset, _) = Target();
        Assert.True(Vector3.Distance(plain + MathUtil.Rotate(turn, new Vector3(0.01f, 0f, 0f)), offset) < 1e-6f);
        // The roll turned the offset out of the x axis.
        Assert.True(MathF.Abs(offset.Y - plain.Y) > 1e-3f);
    }

    [Theory]
    [InlineData(0.03f, true)]
    [InlineData(0.0301f, false)]
    public void Pinch_only_display_without_hand_state_shows_up_to_three_centimetres_between_the_tips(float distance, bool shown)
    {
        using var host = new TestHost();
        host.LoadScene();
        var pencil = Pencil();
        pencil.showOnlyWhenIndexPinching = true;
        // No OVRHand is assigned, so the gate has no pinch state to ask and must measure the
        // distance between these two mapped tips.
        pencil._boneMap[PencilGripPlacer.ThumbTip] = Bone("thumb", new Vector3(0f, 1f, 0.5f));
        pencil._boneMap[PencilGripPlacer.IndexTip] = Bone("index", new Vector3(distance, 1f, 0.5f));
        // The limit is inclusive: 0.03 still shows the pencil, 0.0301 hides it.
        Assert.Equal(shown, pencil.PassesVisibilityGate());
        // With pinch mode off the tip distance no longer matters, so the gate opens even in the
        // case that was just refused.
        pencil.showOnlyWhenIndexPinching = false;
        Assert.True(pencil.PassesVisibilityGate());
    }

    [Fact]
    public void With_hand_state_the_pencil_hides_while_the_hand_is_untracked_and_in_pinch_mode_shows_only_pinching()
    {
        using var host = new TestHost();
        host.LoadScene();
        var hands = SimulatedHands.Of(host.Runtime);
        var skeleton = new GameObject("Right Hand").AddComponent<OVRSkeleton>();
        var pencil = Pencil(skeleton);
        pencil.ovrHand = skeleton.GameObject.AddComponent<OVRHand>();
        // Five frames run with the hand untracked, so the renderer found below has already been
        // switched off by the placer.
        host.StepFrames(5);
        var renderer = pencil.GetComponentInChildren<MeshRenderer>()!;
        Assert.False(renderer.Enabled);

        // Hand mode makes the right hand tracked. Pinch mode is still off, so tracking alone is
        // enough to show the pencil.
        hands.HandMode = true;
        host.Step();
        Assert.True(renderer.Enabled);
        pencil.showOnlyWhenIndexPinching = true;
        host.Step();
        Assert.False(renderer.Enabled);
        hands.PinchHeld = true;
        // The pinch needs some time to register. The hand's own pinch state is asserted before the
        // renderer, so a failure tells which of the two did not follow.
        host.StepSeconds(0.3);
        Assert.True(hands.Right.IsIndexPinching);
        Assert.True(renderer.Enabled);
    }

    /// <summary>
    /// Records every value passed to the fast pose switch, repeats included, and still calls the
    /// base so that the manager's flag really changes.
    /// </summary>
    private sealed class CountingFrequency : HandVisualsHandTrackingFrequencyController
    {
        public readonly List<bool> Calls = new();

        public override void SetFastMotionModeHandPosesEnabled(bool enabled)
        {
            Calls.Add(enabled);
            base.SetFastMotionModeHandPosesEnabled(enabled);
        }
    }

    [Fact]
    public void The_hand_visuals_toggle_sets_the_fast_hand_poses_once_per_change_and_leaving_turns_them_off()
    {
        using var host = new TestHost();
        host.LoadScene();
        var manager = new GameObject("OVRManager").AddComponent<OVRManager>();
        var go = new GameObject("Hand Visuals");
        // The object stays inactive while it is put together, so the controller first wakes with
        // the toggle already on. That activation makes the first recorded call, true.
        go.SetActive(false);
        var toggle = go.AddComponent<Toggle>();
        toggle.IsOn = true;
        var frequency = go.AddComponent<CountingFrequency>();
        go.SetActive(true);
        Assert.True(manager.FastMotionModeHandPosesEnabled);

        toggle.IsOn = false;
        // The toggle has already turned the visuals off, so this direct call repeats the current
        // state and must add nothing to the record.
        frequency.SetHandVisualsEnabled(false);
        toggle.IsOn = true;
        Assert.Equal([true, false, true], frequency.Calls);

        go.SetActive(false);
        // Neither deactivating the object nor changing the toggle while it is inactive may reach
        // the switch, so the count stays at three. Destroying the object then adds the closing
        // false.
        toggle.IsOn = false;
        Assert.Equal(3, frequency.Calls.Count);
        GameObject.DestroyImmediate(go);
        Assert.Equal([true, false, true, false], frequency.Calls);
        Assert.False(manager.FastMotionModeHandPosesEnabled);
    }

    [Fact]
    public void Fingertip_meshes_sit_one_centimetre_below_the_tracked_tips_and_hide_with_the_hand()
    {
        using var host = new TestHost();
        host.LoadScene();
        var hands = SimulatedHands.Of(host.Runtime);
        hands.Right.IsTracked = true;
        // The hand is turned about two axes, so an offset taken along world down instead of the
        // fingertip's own down would miss the expected point.
        hands.Right.Root = new Pose(new Vector3(0f, 1.2f, 0.4f), MathUtil.Euler(0f, 40f, 20f));
        var left = new GameObject("Left Tip").AddComponent<MeshRenderer>();
        var right = new GameObject("Right Tip").AddComponent<MeshRenderer>();
        var occluders = new GameObject("Tips").AddComponent<HandTipOccluders>();
        occluders._leftToolMesh = left;
        occluders._rightToolMesh = right;
        host.Step();

        var tip = hands.Right.Joint(HandJoints.IndexTip);
        var below = tip.Position + MathUtil.Rotate(tip.Rotation, new Vector3(0f, -0.01f, 0f));
        Assert.True(Vector3.Distance(below, right.Transform.Position) < 1e-5f);
        Assert.True(right.Enabled);
        // The left hand was never set to tracked, so its mesh stays hidden while the right one
        // shows.
        Assert.False(left.Enabled);

        hands.Supported = false;
        host.Step();
        Assert.False(right.Enabled);
    }

    [Fact]
    public void Hand_mode_puts_the_right_hand_on_the_right_controller_and_its_skeleton_follows()
    {
        using var host = new TestHost();
        host.LoadScene();
        var hands = SimulatedHands.Of(host.Runtime);
        var controller = new GameObject("Right Controller").Transform;
        // The controller is away from the origin and turned, so a wrist left at the origin or
        // placed without the controller's rotation would fail.
        controller.SetPositionAndRotation(new Vector3(0.3f, 1.1f, 0.5f), MathUtil.Euler(0f, 90f, 0f));
        hands.RightControllerTransform = controller;
        var skeleton = new GameObject("Right Hand").AddComponent<OVRSkeleton>();
        // These frames give the skeleton time to create its bones, while the hand itself stays
        // untracked until hand mode is on.
        host.StepFrames(5);
        Assert.False(hands.Right.IsTracked);

        hands.HandMode = true;
        host.Step();
        Assert.True(skeleton.IsDataValid);
        var wrist = skeleton.Bones.Single(b => b.Id == HandJoints.Wrist).Transform;
        Assert.True(Vector3.Distance(controller.Position + controller.Forward * hands.HandReach, wrist.Position) < 1e-4f);
        // Fingers point where the controller points.
        var index = skeleton.Bones.Single(b => b.Id == HandJoints.IndexTip).Transform.Position - wrist.Position;
        // A dot product above 0.9 allows about 25 degrees between the wrist-to-index line and the
        // controller's forward, as the index finger does not lie exactly on the hand's axis.
        Assert.True(Vector3.Dot(Vector3.Normalize(index), controller.Forward) > 0.9f);
    }

    [Theory]
    [InlineData(0f, -1f, false)]
    [InlineData(0f, 3f, true)]
    public void The_face_side_switcher_takes_the_back_pose_when_the_camera_is_behind_the_target(float cameraX, float cameraZ, bool behind)
    {
        using var host = new TestHost();
        host.LoadScene();
        // The switcher is not handed a camera, so the tag is what marks this one as the main
        // camera.
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(cameraX, 0f, cameraZ);
        var target = new GameObject("Target").Transform;
        // The target is unrotated at z = 1 and its front looks towards -Z: a camera at z = -1 is
        // in front of it, one at z = 3 behind it.
        target.Position = new Vector3(0f, 0f, 1f);
        var switcher = new GameObject("Label").AddComponent<FaceSidePoseSwitcher>();
        switcher.target = target;
        // Smoothing is off so that a single step lands exactly on the chosen pose and the position
        // can be compared without a tolerance.
        switcher.smooth = false;
        switcher.frontPosition = new Vector3(0f, 0.1f, 0f);
        switcher.backPosition = new Vector3(0f, -0.1f, 0f);
        switcher.backRotationEuler = new Vector3(0f, 180f, 0f);
        host.Step();
        Assert.Equal(behind, switcher.IsCameraBehindTarget());
        Assert.Equal(!behind, switcher.IsCameraFacingFront);
        Assert.Equal(behind ? switcher.backPosition : switcher.frontPosition, switcher.Transform.LocalPosition);
    }
}
