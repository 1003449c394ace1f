/*
 * Checks how rotation gizmos turn a target while a hand holds them: the snapping ring, the display
 * that scales with the stencil, and the axis dragger that turns without snapping. The Ring fixture
 * builds a host, a target and a ring that the hand already holds at 0 degrees. Tests then move the
 * hand with At or Sweep, and the rotator follows as frames run, passing from dragging to a snap
 * animation, a pause and dragging again. Ring angles are relative to the grab, and after a snap
 * the hand and the ring no longer share the same angle.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Interaction;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Stencils;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Stencils;

public sealed class RotationRingTests
{
    // A hand without a ray of its own: the test moves its attach point.
    private sealed class Hand : XRBaseInteractor
    {
    }

    private sealed class Ring : IDisposable
    {
        public readonly TestHost Host = new();
        public readonly GameObject Target;
        public readonly GizmoRingRotator Rotator;
        public readonly Hand Hand;
        public readonly Material Default = new(Shader.Find(Shader.UnlitColor)!) { Name = "default" };
        public readonly Material Highlight = new(Shader.Find(Shader.UnlitColor)!) { Name = "highlight" };
        public readonly MeshRenderer Renderer;

        public Ring(float threshold = 7.5f)
        {
            Host.LoadScene();
            Target = new GameObject("target");
            var ring = new GameObject("ring");
            // The ring stays inactive while its components and fields are set, so its activation
            // below meets a fully wired rotator.
            ring.SetActive(false);
            ring.AddComponent<XRGrabInteractable>();
            Renderer = ring.AddComponent<MeshRenderer>();
            Rotator = ring.AddComponent<GizmoRingRotator>();
            Rotator.targetObject = Target;
            Rotator.axisToAffect = GizmoRingRotator.Axis.Z;
            Rotator.snapThreshold = threshold;
            Rotator._meshRenderers = [Renderer];
            Rotator._defaultMaterial = Default;
            Rotator._highlightMaterial = Highlight;
            ring.SetActive(true);
            Hand = new GameObject("hand").AddComponent<Hand>();
            // The hand is placed before it grabs, so the turn is measured from 0 degrees.
            At(0f);
            XRInteractionManager.Current.SelectEnter(Hand, Rotator.grabInteractable!);
        }

        public void At(float degrees) =>
            Hand.attachTransform!.Position = new Vector3(MathF.Cos(degrees * MathUtil.Deg2Rad), MathF.Sin(degrees * MathUtil.Deg2Rad), 0f) * 0.5f;

        // Sweeps the hand in steps of at most maxStep degrees, one frame each; a snap on the way is waited out
        // (the hand stays still meanwhile), as a user pauses with the ring.
        public void Sweep(float from, float to, float maxStep = 4f)
        {
            // Rounding up keeps each step within maxStep: 82 degrees at 4 gives 21 steps of about
            // 3.9. The minimum of 1 makes a sweep of no length still run a frame.
            int n = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(to - from) / maxStep));
            for (int i = 1; i <= n; i++)
            {
                At(from + (to - from) * i / n);
                Host.Step();
                // The last step is not waited out, so a test can look at a snap that this step has
                // just started.
                if (i < n) Host.StepUntil(() => !Rotator._isAnimatingToSnap && !Rotator._isSnappedAndPaused, maxFrames: 60);
            }
        }

        public float Turn => RollOf(Target.Transform.Rotation);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Gives the roll as a signed angle, so 270 reads as −90; exactly 180 stays 180.
    /// </summary>
    private static float RollOf(Quaternion q)
    {
        float z = MathUtil.ToEuler(q).Z;
        return z > 180f ? z - 360f : z;
    }

    [Fact]
    public void Passing_82_5_degrees_snaps_to_exactly_90_in_0_15_s_then_holds_for_0_3_s()
    {
        using var ring = new Ring();
        ring.Host.Step();
        Assert.Same(ring.Highlight, ring.Renderer.SharedMaterial);
        // 82 is 8 degrees from 90, outside the threshold of 7.5; the 83 that follows is 7 away and
        // starts the snap.
        ring.Sweep(0f, 82f);
        Assert.Equal(82f, ring.Turn, 2);
        Assert.False(ring.Rotator._isAnimatingToSnap);

        ring.At(83f);
        ring.Host.Step();
        Assert.True(ring.Rotator._isAnimatingToSnap);
        // One frame is added to the animation time so that its end falls inside the stepped span,
        // still well within the pause.
        ring.Host.StepSeconds(0.15 + 1.0 / 60);
        Assert.False(ring.Rotator._isAnimatingToSnap);
        Assert.True(ring.Rotator._isSnappedAndPaused);
        Assert.Equal(90f, ring.Rotator._currentRawAccumulatedAngle);
        Assert.True(Quaternion.Dot(MathUtil.AngleAxis(90f, Vector3.UnitZ), ring.Target.Transform.Rotation) > 0.9999999f);

        // The hand's movement during the pause is not counted.
        ring.At(60f);
        ring.Host.StepSeconds(0.3 + 2.0 / 60);
        Assert.False(ring.Rotator._isSnappedAndPaused);
        // The ring goes on from 90 by the 10 degrees swept now. Had the move from 83 to 60 during
        // the pause counted, it would end at 77.
        ring.Sweep(60f, 70f);
        Assert.Equal(100f, ring.Turn, 1);
    }

    [Fact]
    public void A_snapped_angle_is_left_only_beyond_11_25_degrees_and_the_first_2_degrees_never_snap()
    {
        using var ring = new Ring();
        ring.Host.Step();
        // Within 2 degrees of the start it turns freely although 0 is a snap angle.
        ring.Sweep(0f, -1.5f);
        Assert.Equal(-1.5f, ring.Turn, 2);
        Assert.False(ring.Rotator._isAnimatingToSnap);
        // Back near 0 within 11.25: still no snap (0 is where it rests).
        ring.Sweep(-1.5f, 6f);
        Assert.False(ring.Rotator._isAnimatingToSnap);
        Assert.Equal(6f, ring.Turn, 1);

        ring.Sweep(6f, 84f);
        // Half a second outlasts the 0.15 s animation and the 0.3 s pause together.
        ring.Host.StepSeconds(0.5);
        Assert.Equal(90f, ring.Rotator._currentRawAccumulatedAngle);
        // Sweeping within 90 ± 11.25 does not snap again.
        ring.Sweep(84f, 94f);
        // The hand's 84, 94, 87 takes the ring through 90, 100, 93. It is back within 7.5 of 90,
        // yet it never went beyond 11.25, so 90 still counts as the angle it rests at.
        ring.Sweep(94f, 87f);
        Assert.False(ring.Rotator._isAnimatingToSnap);
        Assert.Equal(93f, ring.Turn, 1);
        // Beyond, and back within 7.5: it snaps again.
        ring.Sweep(87f, 99f);
        // The ring went from 93 to 105, which is 15 past 90 and leaves the snapped angle. Coming
        // back 8 puts it at 97, within 7.5 again.
        ring.Sweep(99f, 91f);
        Assert.True(ring.Rotator._isAnimatingToSnap || ring.Rotator._isSnappedAndPaused);
    }

    /// <summary>
    /// The sweep to −176 snaps twice. At hand angle −84 the ring jumps to −90 and then runs 6
    /// degrees ahead, so at −168 it stands at −174 and snaps to −180.
    /// </summary>
    [Theory]
    [InlineData(-84f, -90f, 7.5f)]
    [InlineData(-176f, -180f, 7.5f)]
    // With a wide threshold a quotient of exactly one half goes to the even multiple: 135 → 180, −135 → −180.
    [InlineData(135f, 180f, 50f)]
    [InlineData(-135f, -180f, 50f)]
    public void Sweeps_snap_to_the_nearest_multiple_with_halves_to_even(float sweep, float snapped, float threshold)
    {
        using var ring = new Ring(threshold);
        ring.Host.Step();
        // The wide threshold would catch the turn at ±90 on the way: one frame's sweep gets there at once.
        ring.Sweep(0f, sweep, maxStep: threshold > 10f ? 180f : 4f);
        ring.Host.StepSeconds(0.5);
        // The stored angle is compared because −180 and 180 are the same rotation, and RollOf
        // could not tell them apart.
        Assert.Equal(snapped, ring.Rotator._lastSuccessfullySnappedAngle);
    }

    [Fact]
    public void Releasing_during_the_pause_stops_at_the_snapped_angle_with_the_default_material()
    {
        using var ring = new Ring();
        ring.Host.Step();
        ring.Sweep(0f, 84f);
        // 0.2 s is past the 0.15 s animation but inside the pause after it.
        ring.Host.StepSeconds(0.2);
        Assert.True(ring.Rotator._isSnappedAndPaused);
        XRInteractionManager.Current.SelectExit(ring.Hand, ring.Rotator.grabInteractable!);
        Assert.False(ring.Rotator._isDragging || ring.Rotator._isSnappedAndPaused);
        Assert.Same(ring.Default, ring.Renderer.SharedMaterial);
        ring.At(30f);
        ring.Host.StepSeconds(0.5);
        Assert.Equal(90f, ring.Turn, 3);
    }

    [Fact]
    public void The_activate_button_grabs_a_hovered_ring_and_its_release_lets_go()
    {
        using var ring = new Ring();
        var manager = XRInteractionManager.Current;
        // The fixture's own hold is released first, so the drag checked next can only come from
        // the activate handler.
        manager.SelectExit(ring.Hand, ring.Rotator.grabInteractable!);
        ring.Rotator.HandleActivateAsSelectStart(new InteractionEventArgs(ring.Rotator.grabInteractable!, ring.Hand));
        Assert.True(ring.Rotator._isDragging);
        ring.Rotator.HandleActivateAsSelectEnd(new InteractionEventArgs(ring.Rotator.grabInteractable!, ring.Hand));
        Assert.False(ring.Rotator._isDragging);
        Assert.False(ring.Hand.hasSelection);
    }

    /// <summary>
    /// The cases fit half the reference scale held between 0.75 and 2.5: 3 gives 1.5, 0.2 would
    /// give 0.1 and is raised, 10 would give 5 and is cut.
    /// </summary>
    [Theory]
    [InlineData(3f, 1.5f)]
    [InlineData(0.2f, 0.75f)]
    [InlineData(10f, 2.5f)]
    public void The_ring_display_scales_with_the_stencil_within_its_bounds(float reference, float expected)
    {
        using var host = new TestHost();
        host.LoadScene();
        var stencil = new GameObject("stencil");
        stencil.Transform.LocalScale = new Vector3(reference);
        var display = new GameObject("display").AddComponent<ScaleWithTransform>();
        display.reference = stencil.Transform;
        display.Apply();
        Assert.Equal(new Vector3(expected), display.Transform.LocalScale);
    }
    // A hand 1 m behind the dragger's plane aims its ray at a point of the plane; the target turns by the angle that
    // point sweeps round it, times the speed, without snapping.
    [Theory]
    [InlineData(1f, 30f, 30f)]
    [InlineData(2f, 30f, 60f)]
    [InlineData(1f, 137f, 137f)]
    public void The_axis_dragger_turns_its_target_by_the_swept_angle_without_snapping(float speed, float sweep, float expected)
    {
        using var host = new TestHost();
        host.LoadScene();
        var target = new GameObject("target");
        var dragger = new GameObject("dragger").AddComponent<AxisRotationDragger>();
        dragger.targetObjectToRotate = target.Transform;
        dragger.axisToAffect = AxisRotationDragger.RotationAxis.Z;
        dragger.rotationSpeed = speed;
        var hand = new GameObject("hand").AddComponent<Hand>();
        void Aim(float degrees)
        {
            float r = degrees * MathUtil.Deg2Rad;
            var onPlane = new Vector3(MathF.Cos(r), MathF.Sin(r), 0f) * 0.3f;
            hand.attachTransform!.Position = new Vector3(0f, 0f, -1f);
            hand.attachTransform.Forward = Vector3.Normalize(onPlane - hand.attachTransform.Position);
        }
        // The grab starts at 10 degrees rather than 0, so a dragger that took the pointed angle
        // itself instead of the change since the grab would be 10 degrees off.
        Aim(10f);
        XRInteractionManager.Current.SelectEnter(hand, dragger);
        for (int i = 1; i <= 10; i++)
        {
            Aim(10f + sweep * i / 10f);
            host.Step();
        }
        Assert.Equal(expected, RollOf(target.Transform.Rotation), 2);
        XRInteractionManager.Current.SelectExit(hand, dragger);
        // After the release the hand points elsewhere, and the target must not follow.
        Aim(-60f);
        host.Step();
        Assert.Equal(expected, RollOf(target.Transform.Rotation), 2);
    }

    [Fact]
    public void An_axis_dragger_without_a_target_logs_and_lets_go()
    {
        using var host = new TestHost();
        host.LoadScene();
        var dragger = new GameObject("dragger").AddComponent<AxisRotationDragger>();
        var hand = new GameObject("hand").AddComponent<Hand>();
        // No target was assigned. The dragger has to end the selection on the hand's side as well
        // as drop its own reference, or the hand would stay occupied.
        XRInteractionManager.Current.SelectEnter(hand, dragger);
        host.Step();
        Assert.True(host.Logged(LogType.Error, "Target object or dragging interactor is null in OnSelectEntered."));
        Assert.False(hand.hasSelection);
        Assert.Null(dragger._draggingInteractor);
    }
}
