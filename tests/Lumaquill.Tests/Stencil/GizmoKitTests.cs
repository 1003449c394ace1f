/*
 * Drives the desktop transform gizmos with a simulated mouse and keyboard: rotating, moving and
 * scaling a stencil by its handles, the pointer's wrap at screen edges, hover materials and undo.
 * GizmoRig turns test input into engine frames: Frame sets the mouse and then steps the host, and
 * Key and Drag are built on it. The tests pick a gizmo by key, since its handles are hidden until
 * then, aim at a handle with ScreenOf, hover, press and drag. They then read the stencil's
 * transform and the state of the shared Rotation, Translation and Scaling instances.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Headset;
using Lumaquill.Scene;
using Lumaquill.Stencils;

namespace Lumaquill.Tests.Stencils;

/// <summary>A selected stencil 1 m ahead with the desktop transform gizmos on it, and the mouse driven frame by frame.</summary>
internal sealed class GizmoRig : IDisposable
{
    /// <summary>
    /// The stencil rig comes first because the controller, the camera and the host are looked up in
    /// the scene it makes. The pixel size is set before the closing frame, since Frame passes it to
    /// the mouse and the screen points depend on it.
    /// </summary>
    public GizmoRig()
    {
        Stencils = new StencilRig();
        Stencil = Stencils.Place("gizmo", new Vector3(0f, 1.6f, 1f), Quaternion.Identity);
        SimulatedHeadset.Of().SetHeadPose(new Vector3(0f, 1.6f, 0f), Quaternion.Identity);
        Controller = GameObject.FindObjectOfType<GizmoController>(includeInactive: true)!;
        Camera = Stencils.Scene.MainCamera;
        Camera.PixelWidth = 1280;
        Camera.PixelHeight = 800;
        Frame(new Vector2(5f, 5f), false);
    }

    public StencilRig Stencils { get; }
    public StencilController Stencil { get; }
    public GizmoController Controller { get; }
    public Camera Camera { get; }
    public Mouse Mouse => Mouse.Of(Stencils.Host.Runtime);
    public Transform Root => Stencil._rootObject!.Transform;

    /// <summary>
    /// Input is set before the step so that this very frame sees it. The keys belong to this frame;
    /// a later call without them sends none.
    /// </summary>
    public void Frame(Vector2 mouse, bool held, params string[] keys)
    {
        Mouse.SetFrame(mouse, held, Camera.PixelWidth, Camera.PixelHeight, keys);
        Stencils.Host.Step();
    }

    /// <summary>
    /// The pointer stays where it is but the button counts as up, so a key sent during a drag would
    /// end the drag.
    /// </summary>
    public void Key(string key) => Frame(Mouse.Position, false, key);

    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Presses at <paramref name="from"/>, drags through <paramref name="steps"/> points and releases at the last.</summary>
    public void Drag(Vector2 from, IEnumerable<Vector2> steps)
    {
        // The pointer hovers for one frame before the press, so the handle is already under it
        // when the button goes down.
        Frame(from, false);
        Frame(from, true);
        var last = from;
        foreach (var p in steps)
        {
            Frame(p, true);
            // Read back from the mouse instead of taken from p: a warp at the screen edge moves
            // the pointer, and releasing at p would then count as a jump. With no steps the
            // release happens at the press point.
            last = Mouse.Position;
        }
        Frame(last, false);
    }

    public void Dispose() => Stencils.Dispose();
}

public sealed class GizmoKitTests
{
    [Fact]
    public void R_shows_the_rotation_gizmo_and_again_hides_it_T_while_rotating_switches_to_moving_Z_to_scaling()
    {
        using var rig = new GizmoRig();
        var rotation = Rotation.Instance!;
        var translation = Translation.Instance!;
        var scaling = Scaling.Instance!;
        var collider = rig.Stencil.GetComponent<Lumaquill.Engine.Physics.MeshCollider>()!;

        rig.Key("r");
        Assert.Equal(GizmoController.Transformation.Rotation, rig.Controller.State);
        Assert.True(rotation.GameObject.ActiveInHierarchy);
        Assert.True(collider.Enabled);
        // The same key in two successive frames acts as two presses, so the second one switches
        // the gizmo off.
        rig.Key("r");
        Assert.Equal(GizmoController.Transformation.None, rig.Controller.State);
        Assert.False(rotation.GameObject.ActiveInHierarchy);

        rig.Key("r");
        rig.Key("t");
        Assert.Equal(GizmoController.Transformation.Translation, rig.Controller.State);
        Assert.False(rotation.GameObject.ActiveInHierarchy);
        Assert.True(translation.GameObject.ActiveInHierarchy);
        // Moving or scaling, the stencil's own collider is off so the handles take the pointer.
        Assert.False(collider.Enabled);
        rig.Key("z");
        Assert.True(scaling.GameObject.ActiveInHierarchy);
        Assert.False(translation.GameObject.ActiveInHierarchy);
        Assert.False(collider.Enabled);
        rig.Key("z");
        Assert.True(collider.Enabled);
        Assert.False(scaling.GameObject.ActiveInHierarchy);
        // The gizmo stands on the selected stencil's root.
        Assert.Same(rig.Root.GameObject, rig.Controller.m_targetObject);
        Assert.Equal(rig.Root.Position, rig.Controller.Transform.Position);
    }

    [Fact]
    public void A_1500_pixel_drag_along_the_z_rings_tangent_is_a_full_turn_and_the_label_wraps_to_0_degrees()
    {
        using var rig = new GizmoRig();
        rig.Key("r");
        rig.Frame(new Vector2(5f, 5f), false);
        var rotation = Rotation.Instance!;
        var centre = rig.ScreenOf(rig.Root.Position);
        // The Z ring faces the viewer: a point of it 45° from its top, where the other two rings are not.
        float r = TransformGizmoRig.RingRadius * TransformGizmoRig.RotationScale * MathF.Sqrt(0.5f);
        // Both coordinates are the ring radius times √½, so (r, r) lies one full radius from the
        // centre, on the ring itself.
        var top = rig.ScreenOf(rig.Root.Position + new Vector3(r, r, 0f));
        rig.Frame(top, false);
        rig.Frame(top, true);
        Assert.True(rotation.IsDragging);
        Assert.True(rotation.DegreesLabel!.GameObject.ActiveSelf);
        var tangent = rotation.m_tangent;
        Assert.Equal(0f, Vector2.Dot(tangent, Vector2.Normalize(top - centre)), 3);
        var start = rig.Root.Rotation;
        var handle = rotation.FirstHalf(2)!.GetComponent<RotationZ>()!;
        // 750 pixels: half a turn, the label at 180° (each step from where the pointer is: it warps at the edge).
        for (int i = 1; i <= 15; i++) rig.Frame(rig.Mouse.Position + tangent * 50f, true);
        // 15 steps of 50 pixels make 750, so one pixel turns the stencil by 180 / 750 = 0.24
        // degrees.
        Assert.Equal(180f, MathUtil.Angle(start, rig.Root.Rotation), 1);
        Assert.Equal("180°", rotation.DegreesLabel.Text);
        Assert.True(rotation.SweptMesh!.GetTriangles(0).Length > 0);
        Assert.Equal(rotation.SweptMesh.GetTriangles(0).Length, rotation.SweptMeshBack!.GetTriangles(0).Length);
        // Opposite windings: the back mesh has each triangle's last two corners swapped.
        Assert.Equal(rotation.SweptMesh.GetTriangles(0)[1], rotation.SweptMeshBack.GetTriangles(0)[2]);
        for (int i = 16; i <= 30; i++) rig.Frame(rig.Mouse.Position + tangent * 50f, true);
        // After 1500 pixels the angle between the two rotations is 0 again, which a drag there and
        // back would give as well. The total distance of -1500 below tells them apart: the turn
        // went on in one direction, and moving along the tangent counts as negative.
        Assert.Equal(0f, MathUtil.Angle(start, rig.Root.Rotation), 1);
        Assert.Equal("0°", rotation.DegreesLabel.Text);
        Assert.Equal(-1500f, handle.m_totalDist, 1);
        rig.Frame(rig.Mouse.Position, false);
        Assert.False(rotation.IsDragging);
        Assert.False(rotation.DegreesLabel.GameObject.ActiveSelf);
        Assert.Empty(rotation.SweptMesh.GetTriangles(0));
    }

    [Fact]
    public void A_rotation_press_that_hits_nothing_keeps_the_previous_arc()
    {
        using var rig = new GizmoRig();
        rig.Key("r");
        var rotation = Rotation.Instance!;
        var top = rig.ScreenOf(rig.Root.Position + new Vector3(0f, 0.3f, 0f));
        rig.Drag(top, [top + new Vector2(40f, 0f)]);
        var arc = rotation.ArcVertices.ToArray();
        // An arc of m_resolution segments has one more point than it has segments.
        Assert.Equal(rotation.m_resolution + 1, arc.Length);
        // Radius 0.6 in the holder's frame, which carries the gizmo's half scale.
        Assert.Equal(0.6f, arc[0].Length(), 2);

        // A press reported to the handle while the pointer points at the empty room beside everything.
        rig.Frame(new Vector2(3f, 3f), false);
        rotation.FirstHalf(2)!.GetComponent<RotationZ>()!.MouseDown();
        Assert.Equal(arc, rotation.ArcVertices.ToArray());
        rotation.FirstHalf(2)!.GetComponent<RotationZ>()!.MouseUp();
    }

    [Fact]
    public void Dragging_past_the_right_edge_carries_on_from_the_left_edge_without_a_jump()
    {
        using var rig = new GizmoRig();
        rig.Key("t");
        rig.Frame(new Vector2(5f, 5f), false);
        var translation = Translation.Instance!;
        // The X arrow's middle, a little right of the centre.
        var press = rig.ScreenOf(rig.Root.Position + rig.Root.Right * (0.6f * translation.Transform.LocalScale.X));
        var x0 = rig.Root.Position.X;
        rig.Frame(press, false);
        rig.Frame(press, true);
        Assert.True(translation.IsDragging);
        float width = rig.Camera.PixelWidth;
        // Straight right to the last pixel: the pointer warps to x = 2.
        rig.Frame(new Vector2(width - 1f, press.Y), true);
        float moved = rig.Root.Position.X - x0;
        // The last pixel column is 1279, so the movement is (1279 - press.X) times the speed: the
        // warp itself adds nothing.
        Assert.Equal((width - 1f - press.X) * translation.m_translateSpeedInternal, moved, 3);
        Assert.Equal(new Vector2(2f, press.Y), rig.Mouse.Position);
        Assert.Equal(new Vector2(2f, press.Y), rig.Mouse.TakeWarp());
        // The next frame's pointer is measured from the warped point: 10 px further right is 10 px of movement.
        rig.Frame(new Vector2(12f, press.Y), true);
        // From 2 to 12 is 10 pixels. Measured from 1279 it would be -1267 and throw the stencil
        // back to the left.
        Assert.Equal(moved + 10f * translation.m_translateSpeedInternal, rig.Root.Position.X - x0, 3);
        rig.Frame(new Vector2(12f, press.Y), false);
        Assert.False(translation.IsDragging);
    }

    /// <summary>
    /// The pointer lands two pixels inside the opposite edge: 800 - 2 = 798, 1280 - 2 = 1278, or 2
    /// on the low side. Landing on 0 itself would set off the next warp, as the second and third
    /// rows show.
    /// </summary>
    [Theory]
    // Pointer at, expected warp (screen 1280 × 800).
    [InlineData(640f, 799f, 640f, 2f)]
    [InlineData(640f, 0f, 640f, 798f)]
    [InlineData(0f, 300f, 1278f, 300f)]
    [InlineData(1279f, 300f, 2f, 300f)]
    public void The_pointer_at_an_edge_goes_to_the_opposite_edge(float x, float y, float wx, float wy)
    {
        using var host = new Lumaquill.Testing.TestHost();
        var mouse = Mouse.Of(host.Runtime);
        mouse.SetFrame(new Vector2(x, y), true, 1280, 800);
        Assert.Equal(new Vector2(wx, wy), GizmoMath.WarpAtEdges(mouse));
        Assert.Equal(new Vector2(wx, wy), mouse.TakeWarp());
        mouse.SetFrame(new Vector2(600f, 400f), true, 1280, 800);
        Assert.Equal(new Vector2(600f, 400f), GizmoMath.WarpAtEdges(mouse));
        Assert.Null(mouse.TakeWarp());
    }

    [Fact]
    public void Scaling_one_axis_stretches_its_shaft_and_the_all_axes_handle_grows_every_axis_up_and_right()
    {
        using var rig = new GizmoRig();
        rig.Key("z");
        rig.Frame(new Vector2(5f, 5f), false);
        var scaling = Scaling.Instance!;
        var surface = rig.Stencil.Transform;
        var before = surface.LocalScale;
        var press = rig.ScreenOf(rig.Root.Position + rig.Root.Right * (0.6f * scaling.Transform.LocalScale.X));
        rig.Frame(press, false);
        rig.Frame(press, true);
        rig.Frame(press + new Vector2(100f, 0f), true);
        Assert.Equal(before.X + 100f * scaling.m_scaleSpeedInternal, surface.LocalScale.X, 3);
        Assert.Equal(before.Y, surface.LocalScale.Y, 4);
        // A drag of 100 pixels stretches the shaft by 0.5. The cap gets the reciprocal, 1 / 1.5,
        // so the two factors multiply to 1.
        Assert.Equal(1f + 0.5f, scaling.Shaft(0)!.LocalScale.Z, 3);
        Assert.Equal(1f / 1.5f, scaling.Cap(0)!.LocalScale.Z, 3);
        rig.Frame(press + new Vector2(100f, 0f), false);
        Assert.Equal(1f, scaling.Shaft(0)!.LocalScale.Z, 4);

        var grown = surface.LocalScale;
        var centre = rig.ScreenOf(rig.Root.Position);
        rig.Frame(centre, false);
        rig.Frame(centre, true);
        rig.Frame(centre + new Vector2(30f, 40f), true);
        // The move of (30, 40) is 50 pixels long, by Pythagoras, and that length grows X, Y and Z
        // alike.
        Assert.Equal(grown + new Vector3(50f * scaling.m_scaleSpeedInternal), surface.LocalScale);
        rig.Frame(centre + new Vector2(0f, 0f), true);
        // Back at the press point the growth is cancelled, so the size follows the offset from the
        // press.
        Assert.Equal(grown, surface.LocalScale);
        rig.Frame(centre, false);
    }

    [Fact]
    public void Hovering_a_handle_shows_its_hover_material_and_every_handle_draws_over_the_scene()
    {
        using var rig = new GizmoRig();
        rig.Key("t");
        var translation = Translation.Instance!;
        var x = translation.Transform.GetChild(0).GetComponent<TranslationX>()!;
        var renderer = x.GetComponent<MeshRenderer>()!;
        Assert.Same(x.m_defaultMaterial, translation.SourceOf(renderer));
        var over = rig.ScreenOf(rig.Root.Position + rig.Root.Right * (0.6f * translation.Transform.LocalScale.X));
        rig.Frame(over, false);
        Assert.Same(x.m_hoveredMaterial, translation.SourceOf(renderer));
        Assert.True(rig.Mouse.IsOverHandler);
        // A depth test of Always lets the handle draw even where the scene is in front of it, and
        // the queue sets when it is drawn.
        Assert.Equal((CompareFunction.Always, GizmoBase.HandleQueue), (renderer.SharedMaterial!.DepthTest, renderer.SharedMaterial.RenderQueue));
        rig.Frame(new Vector2(5f, 5f), false);
        Assert.Same(x.m_defaultMaterial, translation.SourceOf(renderer));

        rig.Key("r");
        var swept = GameObject.Find(TransformGizmoRig.SweptName)!.Transform.GetChild(0).GetComponent<MeshRenderer>()!;
        Assert.Equal(GizmoBase.SweptMeshQueue, swept.SharedMaterial!.RenderQueue);
    }

    [Fact]
    public void A_finished_move_drag_is_one_undo_step_back_to_where_it_began()
    {
        using var rig = new GizmoRig();
        rig.Key("t");
        rig.Frame(new Vector2(5f, 5f), false);
        var translation = Translation.Instance!;
        var undo = rig.Stencil._detailedControlsMenuController!._undoController!;
        // Placing may already have filled the history, so the new step is counted relative to
        // this.
        int steps = undo.Count;
        var start = rig.Root.Position;
        var over = rig.ScreenOf(rig.Root.Position + rig.Root.Right * (0.6f * translation.Transform.LocalScale.X));
        // Two drag points, 20 and then 40 pixels from the press, total 40 pixels of movement and
        // still make one undo step.
        rig.Drag(over, [over + new Vector2(20f, 0f), over + new Vector2(40f, 0f)]);
        Assert.Equal(40f * translation.m_translateSpeedInternal, rig.Root.Position.X - start.X, 3);
        Assert.Equal(steps + 1, undo.Count);

        rig.Stencil._detailedControlsMenuController!.UndoStencilPose();
        rig.Stencils.Host.Step();
        Assert.Equal(start.X, rig.Root.Position.X, 3);
    }

    [Fact]
    public void A_press_held_on_a_collider_without_a_mouse_handler_is_left_to_the_controller()
    {
        using var rig = new GizmoRig();
        var centre = rig.ScreenOf(rig.Root.Position);
        rig.Frame(centre, false);
        // Proves that the pointer is on a collider; over empty space the handler check below would
        // hold for the wrong reason.
        Assert.NotNull(rig.Mouse.Over);
        rig.Frame(centre, true);
        rig.Frame(centre + new Vector2(20f, 0f), true);
        Assert.False(rig.Mouse.IsOverHandler);
        rig.Frame(centre, false);
    }

    /// <summary>
    /// The four rows with 10 and 5 lie 25 degrees from either 90 or 270. A positive j picks 90 and
    /// a negative one 270, and p then picks the side: 90 + 25 = 115 and 270 - 25 = 245 for positive
    /// p, 90 - 25 = 65 and 270 + 25 = 295 for negative p. With p at 0 the last row gives 90 itself.
    /// </summary>
    [Theory]
    [InlineData(10f, 5f, 115f)]
    [InlineData(-10f, 5f, 245f)]
    [InlineData(10f, -5f, 65f)]
    [InlineData(-10f, -5f, 295f)]
    [InlineData(60f, 0f, 90f)]
    public void The_visible_half_turns_by_the_quadrant_of_the_cameras_angles(float j, float p, float b)
    {
        Assert.Equal(b, Rotation.HalfAngle(j, p), 3);
    }
}
