/*
 * Checks the transformers that move and scale grabbed objects, and the target filter that lets a
 * ray pass through some targets. The helpers build a small scene, place hands as bare interactors
 * and select through the interaction manager, with no headset input. The grab tests then move a
 * hand or set its scale input, step the host and read the local position or scale. The hand
 * positions at selection are the baseline, so hands must stand in place before they select. The
 * filter test calls the filter directly, without stepping.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Interaction;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Stencils;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Stencils;

public sealed class GrabTransformerTests
{
    private static NearFarInteractor Hand(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        return go.AddComponent<NearFarInteractor>();
    }

    // A handle under an unscaled parent at the origin, grabbed by a hand whose attach point sits on the handle.
    private static (XRGrabInteractable Grab, XYGrabTransformer Xy, NearFarInteractor Hand) Handle(Vector3 start, bool uniform, Vector2? min = null)
    {
        var parent = new GameObject("parent");
        var go = new GameObject("handle");
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = start;
        var grab = go.AddComponent<XRGrabInteractable>();
        var xy = go.AddComponent<XYGrabTransformer>();
        xy.uniformXY = uniform;
        // Without a given minimum the transformer keeps its own default bound.
        if (min is { } m) xy.minXY = m;
        var hand = Hand("hand", start);
        XRInteractionManager.Current.SelectEnter(hand, grab);
        return (grab, xy, hand);
    }

    [Fact]
    public void The_uniform_handle_moves_along_its_diagonal_stops_at_the_first_bound_and_comes_back_at_once()
    {
        using var host = new TestHost();
        host.LoadScene();
        var (grab, xy, hand) = Handle(new Vector3(0.3f, 0.2f, 0.1f), uniform: true, min: new Vector2(0.05f, 0.05f));
        // The diagonal runs from the parent's origin through the start: (0.3, 0.2) normalised is
        // about (0.832, 0.555).
        var dir = Vector2.Normalize(new Vector2(0.3f, 0.2f));
        Assert.Equal(dir.X, xy.UniformDirection.X, 5);

        // The first phase only records where the hand is; then the hand straight along X moves the handle by that
        // motion's projection onto the diagonal.
        host.Step();
        hand.Transform.Position += new Vector3(0.1f, 0f, 0.3f);
        host.Step();
        var p = grab.Transform.LocalPosition;
        // Of the 0.1 along X, 0.1 * 0.832 = 0.0832 falls on the diagonal, which puts the handle at
        // about (0.369, 0.246). The hand's 0.3 along Z must have no effect.
        var expected = new Vector2(0.3f, 0.2f) + dir * (0.1f * dir.X);
        Assert.Equal(expected.X, p.X, 4);
        Assert.Equal(expected.Y, p.Y, 4);
        Assert.Equal(0.1f, p.Z, 5);

        // Pulled towards and past the origin, it stops where Y meets its bound; back out, it follows at once.
        hand.Transform.Position = new Vector3(-1f, -1f, 0.1f);
        host.Step();
        p = grab.Transform.LocalPosition;
        // On the diagonal Y is two thirds of X, so Y reaches 0.05 when X is 0.075. X has to stop
        // there too, although its own bound is 0.05, or the handle would leave the diagonal.
        Assert.Equal(0.075f, p.X, 4);
        Assert.Equal(0.05f, p.Y, 4);
        hand.Transform.Position += new Vector3(0.03f, 0.02f, 0f);
        host.Step();
        // The hand's step lies along the diagonal, so a full follow gives X = 0.105. A handle that
        // first had to make up for the hand's overshoot would still stand at 0.075.
        Assert.True(grab.Transform.LocalPosition.X > 0.075f + 0.02f);
    }

    [Fact]
    public void The_free_handle_keeps_its_local_z_and_rotation_whatever_the_hand_does()
    {
        using var host = new TestHost();
        host.LoadScene();
        var (grab, _, hand) = Handle(new Vector3(0.3f, 0.2f, 0.1f), uniform: false);
        var rotation = grab.Transform.Rotation;
        // The hand's whole pose changes: X and Y must come through, while the 2 on Z and the turn
        // must not.
        hand.Transform.SetPositionAndRotation(new Vector3(0.5f, -0.4f, 2f), MathUtil.Euler(30f, 40f, 10f));
        host.Step();
        Assert.True(Vector3.Distance(new Vector3(0.5f, -0.4f, 0.1f), grab.Transform.LocalPosition) < 1e-5f, $"{grab.Transform.LocalPosition}");
        Assert.Equal(rotation, grab.Transform.Rotation);
    }

    private static (XRGrabInteractable Grab, XRScalingGrabTransformer Scaler, Transform Scaled, NearFarInteractor A, NearFarInteractor B) TwoHands(float scale)
    {
        var go = new GameObject("stencil");
        var surface = new GameObject("surface");
        surface.Transform.SetParent(go.Transform, false);
        surface.Transform.LocalScale = new Vector3(scale);
        var grab = go.AddComponent<XRGrabInteractable>();
        // Lets the second hand join the grab instead of taking it over from the first.
        grab.selectMode = InteractableSelectMode.Multiple;
        // The scaler is added and configured while the object is inactive, so it first becomes
        // active with its target and its two-handed mode in place.
        go.SetActive(false);
        var scaler = go.AddComponent<XRScalingGrabTransformer>();
        scaler.m_ScalingTransform = surface.Transform;
        scaler.allowTwoHandedScaling = true;
        go.SetActive(true);
        var a = Hand("a", new Vector3(-0.25f, 0f, 0f));
        var b = Hand("b", new Vector3(0.25f, 0f, 0f));
        XRInteractionManager.Current.SelectEnter(a, grab);
        XRInteractionManager.Current.SelectEnter(b, grab);
        return (grab, scaler, surface.Transform, a, b);
    }

    /// <summary>
    /// Doubling the distance gives 1.2 and halving it gives the reciprocal, so growing and
    /// shrinking mirror each other. A change as small as 1.04 leaves the scale at 1. The ratios 10
    /// and 0.01 run into the bounds, 2 and 0.25 for a scale of 1 at creation.
    /// </summary>
    [Theory]
    [InlineData(2f, 1.2f)]
    [InlineData(1.04f, 1f)]
    [InlineData(0.5f, 1f / 1.2f)]
    [InlineData(10f, 2f)]
    [InlineData(0.01f, 0.25f)]
    public void Two_hands_scale_the_separate_object_by_their_distance_within_the_creation_bounds(float distanceRatio, float expected)
    {
        using var host = new TestHost();
        host.LoadScene();
        var (grab, _, scaled, a, b) = TwoHands(1f);
        var pose = grab.Transform.Position;
        // The hands were 0.5 apart when they grabbed, so this sets the new distance to the given
        // ratio of the old one.
        b.Transform.Position = a.Transform.Position + new Vector3(0.5f * distanceRatio, 0f, 0f);
        host.Step();
        Assert.Equal(expected, scaled.LocalScale.X, 4);
        Assert.Equal(expected, scaled.LocalScale.Z, 4);
        // Moving one hand also shifts the midpoint between the two, yet the grabbed object has to
        // stay put while its child scales.
        Assert.Equal(pose, grab.Transform.Position);
    }

    [Fact]
    public void The_bounds_stay_those_of_the_scale_at_creation_across_grabs()
    {
        using var host = new TestHost();
        host.LoadScene();
        var (grab, scaler, scaled, a, b) = TwoHands(1f);
        b.Transform.Position = a.Transform.Position + new Vector3(5f, 0f, 0f);
        host.Step();
        Assert.Equal(2f, scaled.LocalScale.X, 4);
        // Let go with the second hand and grab again: growing from 2 is still capped at 2.
        XRInteractionManager.Current.SelectExit(b, grab);
        b.Transform.Position = a.Transform.Position + new Vector3(0.5f, 0f, 0f);
        // Selected only after the hand is back at 0.5, which makes that the new baseline. The 2
        // set next is then four times as far, enough to pass a scale of 2 if the bounds were taken
        // anew from this grab.
        XRInteractionManager.Current.SelectEnter(b, grab);
        b.Transform.Position = a.Transform.Position + new Vector3(2f, 0f, 0f);
        host.Step();
        Assert.Equal(2f, scaled.LocalScale.X, 4);
        Assert.Equal(new Vector3(2f), scaler.MaximumScale);
    }

    [Fact]
    public void One_hand_scales_by_its_scale_input_and_not_without_one()
    {
        using var host = new TestHost();
        host.LoadScene();
        var (grab, _, scaled, a, b) = TwoHands(1f);
        XRInteractionManager.Current.SelectExit(b, grab);
        host.Step();
        Assert.Equal(1f, scaled.LocalScale.X, 5);
        a.ScaleInput = 1f;
        host.StepSeconds(0.5);
        // 0.5 per second in both the dynamic and the before-render phase.
        Assert.InRange(scaled.LocalScale.X, 1.45f, 1.55f);
        a.ScaleInput = -1f;
        // At about 1 per second the way from 1.5 down to 0.25 takes 1.25 seconds, so ten leave the
        // scale resting on its minimum.
        host.StepSeconds(10);
        Assert.Equal(0.25f, scaled.LocalScale.X, 4);
    }

    private static GameObject Target(string name, float z, bool yields, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        // Set in world space after parenting, so z is the depth from the origin for a child as
        // well.
        go.Transform.Position = new Vector3(0f, 0f, z);
        go.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.01f);
        go.AddComponent<XRSimpleInteractable>();
        if (yields) go.AddComponent<YieldIfBehind>();
        return go;
    }

    [Fact]
    public void The_filter_yields_to_what_lies_behind_but_not_to_its_own_hierarchy_and_falls_back_to_the_candidates()
    {
        using var host = new TestHost();
        host.LoadScene();
        var hand = Hand("hand", Vector3.Zero);
        var filter = hand.GameObject.AddComponent<NearFarRayThroughTargetFilter>();
        var front = Target("front", 1f, yields: true);
        var wall = Target("wall", 2f, yields: false);
        var frontI = front.GetComponent<XRSimpleInteractable>()!;
        var wallI = wall.GetComponent<XRSimpleInteractable>()!;
        // The same list serves for each call below, so the exact comparisons also show that old
        // results are replaced and not added to.
        var results = new List<XRBaseInteractable>();

        filter.Process(hand, [frontI, wallI], results);
        Assert.Equal([wallI], results);

        // Only the yielding target is a candidate: it yields still, nothing is accepted, the candidates come back.
        filter.Process(hand, [frontI], results);
        Assert.Equal([frontI], results);

        // Behind it only a part of its own hierarchy: it does not yield.
        wall.SetActive(false);
        Target("backing", 1.5f, yields: false, parent: front.Transform);
        // The wall is still offered as a candidate, but it is inactive and the ray no longer meets
        // it, so it drops out of the results.
        filter.Process(hand, [frontI, wallI], results);
        Assert.Equal([frontI], results);

        // Nothing on the ray: the candidates unchanged.
        hand.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitX);
        filter.Process(hand, [wallI, frontI], results);
        // The farther target goes in first, so an equal result shows that the order is kept as
        // well.
        Assert.Equal([wallI, frontI], results);
    }
}
