/*
 * Drives AnchorStabilizer with simulated anchors and checks where the stencil root ends up. Each
 * test builds a Stage, makes saved anchors with Pin, hands them to SetAnchors and steps the host,
 * since the root follows its anchors only as frames run. The main camera's position stands for the
 * user, so moving it changes which anchors are near. In Anchored mode the root becomes a child of
 * one anchor; in Stabilizer mode it stays unparented and takes a pose blended from the anchors in
 * range. The later tests cover re-placing, suspension, a room reload and release.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Anchors;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Spatial;

namespace Lumaquill.Tests.Spatial;

public class AnchorStabilizerTests
{
    /// <summary>
    /// The rig is a field initialiser, so it exists before the constructor body creates any
    /// GameObject. Disposing the stage disposes the rig and with it the simulated world.
    /// </summary>
    private sealed class Stage : IDisposable
    {
        public readonly SpatialRig Rig = new();
        public readonly Transform User;
        public readonly AnchorStabilizer Stabilizer;

        public Stage(AnchorMode mode = AnchorMode.Anchored, bool withRoom = false)
        {
            SimulatedHeadset.Of();
            if (withRoom) SimulatedRoom.Of().SceneLoadSeconds = 0.1f;
            var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            camera.AddComponent<Camera>();
            User = camera.Transform;
            var root = new GameObject("Stencil");
            Stabilizer = root.AddComponent<AnchorStabilizer>();
            Stabilizer.contentRoot = root.Transform;
            Stabilizer.mode = mode;
            Rig.Host.Step();
        }

        public Transform Root => Stabilizer.contentRoot!;

        /// <summary>
        /// Each call saves a new anchor, so two pins never share one. The relative offset is the
        /// anchor's position in the root's local space, before the root's scale is applied.
        /// </summary>
        public CreatedAnchorData Pin(Vector3 at, Vector3 relative = default, bool center = false, Quaternion? rotation = null) =>
            new(Rig.CreateSaved(at, rotation), relative, center);

        public void Dispose() => Rig.Dispose();
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The pins are 5 m apart. At 2.6 m the distances are 2.6 and 2.4, a lead of only 0.2 m for b,
    /// and the root stays; at 2.9 m they are 2.9 and 2.1, and a lead of 0.8 m is enough.
    /// </summary>
    [Theory]
    [InlineData(2.6f, false)]
    [InlineData(2.9f, true)]
    public void Anchored_mode_switches_only_past_distance_and_hysteresis(float walked, bool switches)
    {
        using var s = new Stage();
        var a = s.Pin(Vector3.Zero);
        var b = s.Pin(new Vector3(5f, 0f, 0f));
        s.Stabilizer.SetAnchors([a, b]);
        s.Rig.Host.Step();
        Assert.Same(a.Anchor!.Transform, s.Root.Parent);

        // Waiting past the 1.5 s switch interval first leaves distance as the only thing that can
        // hold the switch back.
        s.Rig.Host.StepSeconds(1.6);
        s.User.Position = new Vector3(walked, 0f, 0f);
        s.Rig.Host.Step();
        Assert.Same((switches ? b : a).Anchor!.Transform, s.Root.Parent);
    }

    [Fact]
    public void Anchored_mode_waits_the_switch_interval_and_keeps_the_world_pose()
    {
        using var s = new Stage();
        var a = s.Pin(Vector3.Zero);
        var b = s.Pin(new Vector3(5f, 0f, 0f));
        // The root gets a pose unlike either anchor's, so a change of parent that kept the local
        // pose would show as a jump.
        s.Root.SetPositionAndRotation(new Vector3(1f, 1f, 1f), MathUtil.Euler(0f, 20f, 0f));
        s.Stabilizer.SetAnchors([a, b]);
        s.Rig.Host.Step();

        // The user stands right on b from here on, so only the interval delays the switch: 1.4 s
        // is too short, and 0.2 s more passes 1.5 s.
        s.User.Position = new Vector3(5f, 0f, 0f);
        s.Rig.Host.StepSeconds(1.4);
        Assert.Same(a.Anchor!.Transform, s.Root.Parent);
        s.Rig.Host.StepSeconds(0.2);
        Assert.Same(b.Anchor!.Transform, s.Root.Parent);
        AssertNear(new Vector3(1f, 1f, 1f), s.Root.Position);

        // Straight back: no switch within 1.5 s of the last one.
        s.User.Position = Vector3.Zero;
        // The last switch fell about 0.1 s before the end of the previous wait, so this reaches
        // about 1.4 s since then and the next 0.3 s takes it to about 1.7 s.
        s.Rig.Host.StepSeconds(1.3);
        Assert.Same(b.Anchor!.Transform, s.Root.Parent);
        s.Rig.Host.StepSeconds(0.3);
        Assert.Same(a.Anchor!.Transform, s.Root.Parent);
    }

    [Fact]
    public void Stabilizer_blend_ignores_an_anchor_at_exactly_the_radius()
    {
        using var s = new Stage(AnchorMode.Stabilizer);
        var rotation = MathUtil.Euler(0f, 90f, 0f);
        s.Root.LocalScale = new Vector3(2f, 2f, 2f);
        // The centre pin implies a root at its position minus Q·(r ⊙ S); the far pin would imply somewhere else.
        var center = s.Pin(new Vector3(1f, 0f, 0f), new Vector3(0.25f, 0f, 0f), center: true, rotation: rotation);
        // At 3 m the weight (1 − 3/3)² is zero. This pin implies a root at (4, 0, 3), so even a
        // small weight would pull the result visibly off.
        var edge = s.Pin(new Vector3(0f, 0f, 3f), new Vector3(-2f, 0f, 0f));
        s.Stabilizer.SetAnchors([center, edge]);
        s.Rig.Host.Step();

        // The offset 0.25 scaled by 2 is 0.5 along x; the 90° turn about y takes it to −z, so the
        // root belongs at (1, 0, 0.5).
        AssertNear(new Vector3(1f, 0f, 0f) - Vector3.Transform(new Vector3(0.5f, 0f, 0f), rotation), s.Root.Position);
        Assert.True(MathUtil.Approximately(rotation, s.Root.Rotation));
        Assert.Null(s.Root.Parent);

        // Every anchor beyond the radius: the pose stays.
        var before = s.Root.Position;
        // The anchors are now about 10 and 13 m away. The comparison is exact, so even a slow
        // smoothing drift would fail it.
        s.User.Position = new Vector3(0f, 0f, -10f);
        s.Rig.Host.StepFrames(3);
        Assert.Equal(before, s.Root.Position);
    }

    [Fact]
    public void Stabilizer_uses_the_nearest_in_range_rotation_when_the_centre_is_out_of_range()
    {
        using var s = new Stage(AnchorMode.Stabilizer);
        var near = MathUtil.Euler(0f, 45f, 0f);
        // At 10 m the centre is beyond the 3 m radius, so neither its position nor its 90°
        // rotation may count.
        var center = s.Pin(new Vector3(10f, 0f, 0f), center: true, rotation: MathUtil.Euler(0f, 90f, 0f));
        var a = s.Pin(new Vector3(1f, 0f, 0f), rotation: near);
        var b = s.Pin(new Vector3(2f, 0f, 0f), rotation: MathUtil.Euler(0f, 10f, 0f));
        s.Stabilizer.SetAnchors([center, a, b]);
        s.Rig.Host.Step();

        // The rotation is taken whole from the pin at 1 m, not mixed with the 10° of the pin at 2
        // m. The position is blended: (4/9 + 2/9) / (5/9) = 1.2 along x.
        Assert.True(MathUtil.Approximately(near, s.Root.Rotation));
        // Weights (1 − d/3)²: 4/9 at 1 m and 1/9 at 2 m.
        AssertNear(new Vector3((4f / 9f * 1f + 1f / 9f * 2f) / (5f / 9f), 0f, 0f), s.Root.Position);
    }

    [Fact]
    public void First_pose_after_set_anchors_or_a_recentre_snaps_then_smooths()
    {
        using var s = new Stage(AnchorMode.Stabilizer);
        var pin = s.Pin(new Vector3(0f, 0f, 1f), center: true);
        s.Stabilizer.SetAnchors([pin]);
        s.Rig.Host.Step();
        AssertNear(new Vector3(0f, 0f, 1f), s.Root.Position);

        s.Rig.Sim.Drift(new Vector3(1f, 0f, 0f));
        s.Rig.Host.Step();
        // At 60 frames per second the default smoothing covers 90 % of the way.
        AssertNear(new Vector3(0.9f, 0f, 1f), s.Root.Position, 1e-3f);

        // The root is at 0.9 and the anchor moves on to 2, a gap of 1.1 m. A smoothed frame would
        // stop about 0.11 m short, far outside the tolerance, so passing means the recentre made
        // it snap.
        s.Rig.Sim.Drift(new Vector3(1f, 0f, 0f));
        SimulatedHeadset.Of().Recenter();
        s.Rig.Host.Step();
        AssertNear(pin.Anchor!.Transform.Position, s.Root.Position);
    }

    [Fact]
    public void RePlaceStencil_needs_a_live_centre_anchor()
    {
        using var s = new Stage();
        var kept = s.Pin(Vector3.Zero, center: true);
        s.Stabilizer.SetAnchors([kept]);
        // Detaching the root and moving it away gives the refused call below a known pose that it
        // must leave alone.
        s.Root.SetParent(null, true);
        s.Root.Position = new Vector3(3f, 3f, 3f);

        // Neither entry qualifies: this one is marked as centre but has no anchor, and the other
        // has an anchor but is not the centre.
        var noAnchor = new CreatedAnchorData(null, Vector3.Zero, true);
        var other = s.Pin(Vector3.One);
        Assert.False(s.Stabilizer.RePlaceStencil([noAnchor, other], Vector3.One, Quaternion.Identity));
        Assert.True(s.Rig.Host.Logged(LogType.Warning, "AnchorStabilizer: No valid center anchor found for RePlaceStencil."));
        Assert.Same(kept, s.Stabilizer.GetCenterAnchor());
        Assert.Equal(new Vector3(3f, 3f, 3f), s.Root.Position);
        Assert.Equal(1, s.Rig.Manager.RefCount(kept.Anchor!.GetComponent<OVRSpatialAnchor>()!.Uuid));

        var turn = MathUtil.Euler(0f, 90f, 0f);
        var center = s.Pin(new Vector3(1f, 0f, 0f), center: true, rotation: turn);
        // The centre comes second in the list, so it has to be found by its flag and not by its
        // index.
        Assert.True(s.Stabilizer.RePlaceStencil([other, center], new Vector3(0f, 0f, 2f), Quaternion.Identity));
        Assert.Null(s.Root.Parent);
        // The given pose is relative to the centre anchor: (0, 0, 2) turned 90° about y is (2, 0,
        // 0), which puts the root at (3, 0, 0).
        AssertNear(new Vector3(1f, 0f, 0f) + Vector3.Transform(new Vector3(0f, 0f, 2f), turn), s.Root.Position);
        Assert.True(MathUtil.Approximately(turn, s.Root.Rotation));
        Assert.Same(center, s.Stabilizer.GetCenterAnchor());
        // A released anchor object is destroyed at the end of a frame, so one step must pass
        // before it counts as dead.
        s.Rig.Host.Step();
        Assert.False(kept.Anchor.IsAlive(), "the replaced list is released");
    }

    [Fact]
    public void Suspension_stops_frames_and_scene_reload_relocalization()
    {
        using var s = new Stage(withRoom: true);
        var pin = s.Pin(Vector3.Zero, center: true);
        s.Stabilizer.MarkerPoseSuspended = true;
        s.Stabilizer.SetAnchors([pin]);
        s.Rig.Host.StepFrames(3);
        Assert.Null(s.Root.Parent);

        var lost = (OVRSpatialAnchor)pin.Anchor!;
        // With every localization failing, a stabilizer that reacted to the reload would go on to
        // load from storage and log it. The missing log line and the unchanged anchor show that it
        // did not react.
        s.Rig.Sim.FailWhen = (op, _) => op == AnchorOperation.Localize;
        SimulatedRoom.Of().ReloadScene();
        s.Rig.Host.StepSeconds(1);
        Assert.Same(lost, pin.Anchor);
        Assert.False(lost.Localized);
        Assert.False(s.Rig.Host.Logged(LogType.Log, "will reload anchor from storage"));
    }

    [Fact]
    public void Scene_reload_replaces_a_lost_anchor_without_destroying_the_stencil_parented_to_it()
    {
        using var s = new Stage(withRoom: true);
        var pin = s.Pin(new Vector3(0f, 0f, 1f), center: true);
        s.Stabilizer.SetAnchors([pin]);
        s.Rig.Host.Step();
        var old = (OVRSpatialAnchor)pin.Anchor!;
        Assert.Same(old.Transform, s.Root.Parent);

        // The reloaded anchor has the same uuid as the old one, so the uuid alone would fail both.
        // The liveness test lets localization succeed once the old object is gone.
        s.Rig.Sim.FailWhen = (op, id) => op == AnchorOperation.Localize && id == old.Uuid && old.IsAlive();
        SimulatedRoom.Of().ReloadScene();
        s.Rig.Host.StepUntil(() => pin.Anchor != old && pin.Anchor is OVRSpatialAnchor { Localized: true });

        // Destroying an object takes its children along, so the root survives only if it leaves
        // the old anchor before that anchor is destroyed.
        Assert.True(s.Root.IsAlive());
        Assert.False(old.IsAlive());
        var fresh = (OVRSpatialAnchor)pin.Anchor!;
        Assert.Equal(old.Uuid, fresh.Uuid);
        // The root joins the fresh anchor in a frame update, not at the moment the entry is
        // swapped.
        s.Rig.Host.Step();
        Assert.Same(fresh.Transform, s.Root.Parent);
    }

    [Fact]
    public void Destroying_the_stabilizer_releases_its_anchors()
    {
        using var s = new Stage();
        var pin = s.Pin(Vector3.Zero, center: true);
        s.Stabilizer.SetAnchors([pin]);
        s.Rig.Host.Step();

        // The stencil goes with its root; the released anchor object follows at the next frame's end.
        EngineObject.Destroy(s.Root.GameObject);
        s.Rig.Host.StepFrames(2);
        Assert.False(pin.Anchor.IsAlive());
        Assert.True(s.Rig.Host.Logged(LogType.Log, "AnchorStabilizer: Cleaning up anchors and unsubscribing."));
        Assert.Equal(0, s.Rig.Manager.CountedCount);
    }
}
