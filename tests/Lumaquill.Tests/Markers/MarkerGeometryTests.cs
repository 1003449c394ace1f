/*
 * Checks the marker maths: converting poses between OpenCV, head and world axes, addressing the
 * nine attachment points of a tag or stencil, choosing an upright placement, and landing a stencil
 * point on a tag point. The first class uses poses and small meshes written out by hand and
 * compares through the tolerant helpers Near and SameRotation. The second runs the same maths
 * against the simulated room and its right camera, so that axis and sign conventions are held
 * against rendered ground truth and projected pixels. Attachment indices run row by row from 0 at
 * the top left to 8 at the bottom right.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Markers;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Markers;

public class MarkerGeometryTests
{
    /// <summary>
    /// The tolerance bounds the length of the whole difference rather than each component. A NaN in
    /// either vector fails too, since NaN &lt;= tolerance is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 1e-2f) =>
        Assert.True(MathUtil.Angle(expected, actual) <= degrees, $"expected {expected}, got {actual}");

    [Fact]
    public void Relative_then_compose_gives_the_world_pose_back_and_a_pose_relative_to_itself_is_the_identity()
    {
        // Both poses turn about several axes, so factors multiplied in the wrong order would not
        // cancel out by luck.
        var p = new Pose(new Vector3(0.3f, 1.2f, -0.7f), MathUtil.Euler(20f, 130f, -15f));
        var q = new Pose(new Vector3(-1.1f, 0.4f, 2.5f), MathUtil.Euler(-60f, 10f, 80f));

        // Relative expresses q in the frame of p and Compose applies p to it again, so the parent
        // pose is the first argument in both calls.
        var back = MarkerGeometry.Compose(p, MarkerGeometry.Relative(p, q));
        var self = MarkerGeometry.Relative(p, p);

        Near(q.Position, back.Position);
        SameRotation(q.Rotation, back.Rotation);
        Near(Vector3.Zero, self.Position);
        SameRotation(Quaternion.Identity, self.Rotation);
    }

    [Fact]
    public void A_tag_squarely_facing_the_camera_is_the_identity_and_the_identity_opencv_rotation_is_seen_from_behind_upside_down()
    {
        // The nine numbers are a 3x3 matrix row by row, here diag(1, -1, -1). OpenCV has y down
        // and z away from the camera, so this half turn about x is what a squarely viewed tag has
        // there, and the conversion must cancel it to the identity.
        var facing = MarkerGeometry.CvToEngine([1, 0, 0, 0, -1, 0, 0, 0, -1], [0, 0, 1]);
        var behind = MarkerGeometry.CvToEngine([1, 0, 0, 0, 1, 0, 0, 0, 1], [0.1, 0.2, 0.5]);

        Near(new Vector3(0, 0, 1), facing.Position);
        SameRotation(Quaternion.Identity, facing.Rotation);
        // The change of axes negates y in the position (0.2 becomes -0.2) and leaves x and z
        // alone.
        Near(new Vector3(0.1f, -0.2f, 0.5f), behind.Position);
        // With an identity input that half turn is left over: the tag's forward points back at the
        // camera and its up points down.
        Near(new Vector3(0, 0, -1), MathUtil.Rotate(behind.Rotation, Vector3.UnitZ));
        Near(new Vector3(0, -1, 0), MathUtil.Rotate(behind.Rotation, Vector3.UnitY));
    }

    [Fact]
    public void The_camera_in_the_head_is_the_inverse_lens_rotation_times_a_half_turn_with_the_translation_untouched()
    {
        var lens = Quaternion.Normalize(new Quaternion(0.1f, -0.2f, 0.05f, 0.97f));
        var pose = MarkerGeometry.CameraPoseInHead(new Vector3(0.03f, -0.01f, 0.05f), lens);

        // A tolerance of 0 demands the exact input back, so the translation may not pass through
        // any rounding arithmetic.
        Near(new Vector3(0.03f, -0.01f, 0.05f), pose.Position, 0f);
        // Undo both factors by hand: lens · pose = H.
        SameRotation(new Quaternion(1, 0, 0, 0), lens * pose.Rotation);
    }

    /// <summary>
    /// A positive turn is clockwise on the index grid: corners go 0, 2, 8, 6 and edge middles 1, 5,
    /// 7, 3, while the centre 4 stays put. Turns wrap modulo four even when negative, so -1 from 0
    /// lands on 6 just as 3 turns do, and 4 turns return to 0.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 4)]
    [InlineData(4, 1, 4)]
    [InlineData(4, -3, 4)]
    [InlineData(0, 1, 2)]
    [InlineData(0, 2, 8)]
    [InlineData(0, 3, 6)]
    [InlineData(0, -1, 6)]
    [InlineData(0, 4, 0)]
    [InlineData(1, 1, 5)]
    [InlineData(5, 1, 7)]
    [InlineData(7, 1, 3)]
    [InlineData(3, 1, 1)]
    [InlineData(8, 1, 6)]
    public void Quarter_turns_walk_the_grid(int point, int turns, int expected) =>
        Assert.Equal(expected, MarkerGeometry.RotatedAttachment(point, turns));

    /// <summary>
    /// The column sets x and the row sets y, in steps of half the tag size from the centre, with y
    /// up. Point 8 is column 2, row 2, so a 0.2 m tag gives (0.1, -0.1); point 3 is column 0, row
    /// 1, giving (-0.1, 0).
    /// </summary>
    [Theory]
    [InlineData(0, 0.1f, -0.05f, 0.05f)]
    [InlineData(2, 0.1f, 0.05f, 0.05f)]
    [InlineData(4, 0.1f, 0f, 0f)]
    [InlineData(3, 0.2f, -0.1f, 0f)]
    [InlineData(8, 0.2f, 0.1f, -0.1f)]
    public void Tag_attachment_points_read_like_text(int point, float size, float x, float y) =>
        Near(new Vector3(x, y, 0), MarkerGeometry.MarkerAttachmentLocal(point, size), 1e-7f);

    [Theory]
    [InlineData(9, 0.1f)]
    [InlineData(-1, 0.1f)]
    [InlineData(0, 0f)]
    [InlineData(0, -0.1f)]
    [InlineData(0, float.NaN)]
    [InlineData(0, float.PositiveInfinity)]
    public void Bad_tag_attachment_arguments_are_refused(int point, float size)
    {
        // Assert.Throws wants exactly ArgumentException, not a derived type. The comparison of the
        // full message also fails if a parameter name is passed to the exception, because .NET
        // appends that name to Message.
        var ex = Assert.Throws<ArgumentException>(() => MarkerGeometry.MarkerAttachmentWorld(Pose.Identity, point, size));
        Assert.Equal("A tag size and attachment index 0-8 are required.", ex.Message);
    }

    private static Quaternion TagLookingAlong(Vector3 forward, Vector3 up) => MathUtil.LookRotation(forward, up);

    [Fact]
    public void A_wall_tag_takes_world_up_and_a_flat_tag_takes_the_camera_heading_or_world_forward()
    {
        // The wall tag's forward is horizontal, so world up lies in its plane. The flat tag looks
        // straight down, which leaves world up no component in its plane to use.
        var wall = new Pose(Vector3.Zero, TagLookingAlong(new Vector3(1, 0, 1), Vector3.UnitY));
        var flat = new Pose(Vector3.Zero, TagLookingAlong(-Vector3.UnitY, Vector3.UnitX));

        Near(Vector3.UnitY, MarkerGeometry.UprightDirection(wall, Vector3.UnitX));
        // The heading is flattened to the horizontal before use: (1, 0.5, 0) loses its y and
        // becomes (1, 0, 0).
        Near(Vector3.Normalize(new Vector3(1, 0, 0)), MarkerGeometry.UprightDirection(flat, new Vector3(1, 0.5f, 0)));
        // A camera looking straight down has no horizontal heading left, so world forward is the
        // last resort.
        Near(Vector3.UnitZ, MarkerGeometry.UprightDirection(flat, new Vector3(0, -1, 0)));
    }

    /// <summary>
    /// The expected turn is the multiple of 90° nearest to the tag's turn in its plane. At 80° the
    /// choice is 90°, leaving the chosen side 10° off vertical; at 40° the tag's own up stays, 40°
    /// off. The rows keep clear of 45°, where two sides would tie.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(40f, 0f)]
    [InlineData(80f, 90f)]
    [InlineData(100f, 90f)]
    [InlineData(170f, 180f)]
    [InlineData(-100f, -90f)]
    public void The_upright_tag_rotation_keeps_the_tag_forward_and_picks_the_side_nearest_up(float inPlane, float expectedTurn)
    {
        // The tag on a wall facing +Z, turned in its plane; its sides are the candidates.
        var marker = new Pose(Vector3.Zero, MarkerGeometry.AngleAxis(inPlane, Vector3.UnitZ));

        var upright = MarkerGeometry.UprightMarkerRotation(marker, Vector3.UnitZ);

        Near(Vector3.UnitZ, MathUtil.Rotate(upright, Vector3.UnitZ));
        // Turning back by expectedTurn inside the tag's own frame picks one of its sides, and the
        // outer rotation takes that side to the world. The result is therefore a side of the tag
        // and not exact world up.
        Near(MathUtil.Rotate(marker.Rotation, MathUtil.Rotate(MarkerGeometry.AngleAxis(-expectedTurn, Vector3.UnitZ), Vector3.UnitY)),
            MathUtil.Rotate(upright, Vector3.UnitY), 1e-4f);
    }

    [Fact]
    public void Each_quarter_turn_of_a_placement_turns_the_stencil_up_to_the_left_as_seen_facing_the_print()
    {
        var wall = new Pose(new Vector3(0, 1.4f, 2f), Quaternion.Identity);

        var none = MarkerGeometry.PlacementRotation(wall, autoRotate: true, Vector3.UnitZ, 0);
        var one = MarkerGeometry.PlacementRotation(wall, autoRotate: true, Vector3.UnitZ, 1);
        // At 30° the nearest side of the tag would be 30° off vertical, so an exact world up below
        // can come only from the projection.
        var tilted = MarkerGeometry.PlacementRotation(new Pose(Vector3.Zero, MarkerGeometry.AngleAxis(30f, Vector3.UnitZ)), autoRotate: false, Vector3.UnitZ, 0);

        Near(Vector3.UnitY, MathUtil.Rotate(none, Vector3.UnitY));
        // A viewer facing this wall looks along +Z with +X to the right, so -X is the left. The
        // turn is about the tag's forward, which therefore stays +Z.
        Near(-Vector3.UnitX, MathUtil.Rotate(one, Vector3.UnitY));
        Near(Vector3.UnitZ, MathUtil.Rotate(one, Vector3.UnitZ));
        // Without auto-rotation world up projected onto the tag plane wins over the tag's own sides.
        Near(Vector3.UnitY, MathUtil.Rotate(tilted, Vector3.UnitY), 1e-4f);
    }

    [Fact]
    public void Extent_displacement_adds_the_sweep_of_the_radius_to_the_position_change()
    {
        var a = new Pose(new Vector3(1, 2, 3), MathUtil.Euler(10, 20, 30));
        var half = new Pose(a.Position, a.Rotation * MarkerGeometry.AngleAxis(180f, Vector3.UnitY));
        var moved = new Pose(a.Position + new Vector3(0.003f, 0, 0.004f), a.Rotation);

        Assert.Equal(0f, MarkerGeometry.ExtentDisplacement(a, a, 0.3f));
        // A half turn moves a point at radius 0.3 m to the opposite side, a straight distance of 2
        // · 0.3 = 0.6 m. The length of the arc, about 0.94 m, would be wrong here.
        Assert.Equal(0.6f, MarkerGeometry.ExtentDisplacement(a, half, 0.3f), 4);
        // With no rotation only the shift counts: 3 mm and 4 mm at right angles make 5 mm.
        Assert.Equal(0.005f, MarkerGeometry.ExtentDisplacement(a, moved, 0.3f), 6);
    }

    /// <summary>Two triangles with their own vertices meeting on the UV diagonal; the second sits 1 m further in z.</summary>
    private static Mesh SplitQuad()
    {
        var mesh = new Mesh("split");
        // The step in z shows which triangle answered: a point taken from the first has z = 0 and
        // one from the second has z = 1, even where their UVs coincide.
        mesh.SetVertices([new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, -0.5f, 0), new(0.5f, 0.5f, 1), new(0.5f, -0.5f, 1), new(-0.5f, -0.5f, 1)]);
        mesh.SetUVs(0, [new Vector2(0, 1), new(1, 1), new(0, 0), new(1, 1), new(1, 0), new(0, 0)]);
        mesh.SetTriangles([0, 1, 2, 3, 4, 5], 0);
        return mesh;
    }

    [Fact]
    public void A_stencil_point_on_a_shared_edge_comes_from_the_first_triangle_and_corners_from_their_vertices()
    {
        using var host = new TestHost();
        var mesh = SplitQuad();

        // Index 4 is UV (0.5, 0.5), which lies on the diagonal of both triangles. The later
        // triangle would give (0, 0, 1).
        Near(new Vector3(0, 0, 0), MarkerGeometry.AttachmentLocal(mesh, 4));
        Near(new Vector3(-0.5f, 0.5f, 0), MarkerGeometry.AttachmentLocal(mesh, 0));
        Near(new Vector3(0.5f, -0.5f, 1), MarkerGeometry.AttachmentLocal(mesh, 8));
        // Index 5 is UV (1, 0.5), halfway between the vertices with UV (1, 1) and (1, 0), so their
        // positions are averaged.
        Near(new Vector3(0.5f, 0f, 1), MarkerGeometry.AttachmentLocal(mesh, 5));
    }

    [Fact]
    public void Without_a_containing_triangle_the_nearest_vertex_in_uv_is_the_stencil_point()
    {
        using var host = new TestHost();
        var mesh = new Mesh("sliver");
        mesh.SetVertices([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0)]);
        // The UVs cover just the corner from 0.9 to 1, so the centre (0.5, 0.5) is outside. The
        // vertex at (0.9, 0.9) is nearest, about 0.57 away.
        mesh.SetUVs(0, [new Vector2(0.9f, 0.9f), new(1, 0.9f), new(1, 1)]);
        mesh.SetTriangles([0, 1, 2], 0);

        Near(new Vector3(0, 0, 0), MarkerGeometry.AttachmentLocal(mesh, 4));
    }

    [Fact]
    public void Stencil_attachment_refuses_a_missing_mesh_a_bad_index_and_missing_uvs()
    {
        using var host = new TestHost();
        var noUv = new Mesh("no uv");
        noUv.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);

        Assert.Equal("A mesh and attachment index 0-8 are required.", Assert.Throws<ArgumentException>(() => MarkerGeometry.AttachmentLocal(null, 4)).Message);
        Assert.Equal("A mesh and attachment index 0-8 are required.", Assert.Throws<ArgumentException>(() => MarkerGeometry.AttachmentLocal(SplitQuad(), 9)).Message);
        Assert.Equal("Stencil attachment requires image UVs.", Assert.Throws<ArgumentException>(() => MarkerGeometry.AttachmentLocal(noUv, 4)).Message);
    }

    /// <summary>
    /// A stencil index of -1 means that the stencil uses the same index as the tag; the last row
    /// joins two different points.
    /// </summary>
    [Theory]
    [InlineData(4, -1)]
    [InlineData(0, -1)]
    [InlineData(2, 6)]
    public void Place_turns_the_root_and_lands_the_stencil_point_on_the_tag_point(int attach, int stencilAttach)
    {
        using var host = new TestHost();
        var root = new GameObject("root");
        var surface = new GameObject("surface");
        surface.Transform.SetParent(root.Transform, false);
        // The child's offset and uneven scale, and the root's far starting position, must all be
        // accounted for when the root is moved, so a shortcut that treats root and surface as one
        // would miss the target.
        surface.Transform.LocalPosition = new Vector3(0.1f, -0.05f, 0.02f);
        surface.Transform.LocalScale = new Vector3(0.4f, 0.3f, 1f);
        root.Transform.Position = new Vector3(5, 5, 5);
        var mesh = SplitQuad();
        var marker = new Pose(new Vector3(-1.2f, 1.45f, 3.5f), MathUtil.Euler(0, 30, 10));
        var rotation = MathUtil.Euler(5, 40, 0);

        MarkerGeometry.Place(root.Transform, surface.Transform, mesh, marker, attach, rotation, 0.1f, stencilAttach);

        SameRotation(rotation, root.Transform.Rotation);
        // The landing is measured through the surface's final transform, so it holds for the new
        // rotation and not the one before the call.
        Near(MarkerGeometry.MarkerAttachmentWorld(marker, attach, 0.1f),
            surface.Transform.TransformPoint(MarkerGeometry.AttachmentLocal(mesh, stencilAttach < 0 ? attach : stencilAttach)), 1e-5f);
    }

    [Fact]
    public void The_placement_radius_reaches_the_farthest_vertex_plus_the_attachment_offset_on_a_tenth_metre_tag()
    {
        using var host = new TestHost();
        var surface = new GameObject("surface");
        surface.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var mesh = new Mesh("quad");
        mesh.SetVertices([new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, -0.5f, 0)]);
        mesh.SetUVs(0, [new Vector2(0, 1), new(1, 1), new(1, 0), new(0, 0)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);

        // Scale 2 puts the corners at ±1, so the farthest is √2 from the centre, and the centre of
        // the tag adds no offset.
        Assert.Equal(MathF.Sqrt(2f), MarkerGeometry.PlacementRadius(surface.Transform, mesh, 4), 5);
        // From corner 0 the opposite corner is 2√2 away. The corner of a 0.1 m tag lies 0.05 · √2
        // from its centre, for a total of about 2.899.
        Assert.Equal(2f * MathF.Sqrt(2f) + MathF.Sqrt(2f) * 0.05f, MarkerGeometry.PlacementRadius(surface.Transform, mesh, 0), 5);
    }
}

/// <summary>The geometry against the simulated room and its right passthrough camera.</summary>
public class MarkerGeometryInTheRoomTests
{
    [Fact]
    public void The_lens_pose_of_the_right_camera_puts_the_camera_where_a_rendered_frame_says_it_was()
    {
        using var host = new TestHost();
        var manager = new GameObject("Cameras").AddComponent<PassthroughCameraManager>();
        var info = manager.GetCameraInfo(CameraEye.Right)!;
        var camera = SimulatedCameras.Of().Camera(CameraEye.Right)!;
        var head = new Pose(new Vector3(-1.1f, 1.5f, 3.0f), MathUtil.Euler(10f, -15f, 3f));
        var renderer = new PassthroughRoomRenderer(SimulatedRoom.Of()) { NoiseSigma = 0f, Supersampling = 1 };
        // Both head poses of the exposure are the same, so there is no head motion to blur the
        // comparison. The buffer can be tiny because the check reads the ground-truth pose and not
        // the pixels.
        renderer.Render(camera, new CameraExposure(1, 1_000_000, 0.001, head, head, 0.008), new YuvBuffer(16, 16));
        var truth = renderer.LastGroundTruth!;

        var inHead = MarkerGeometry.CameraPoseInHead(info.LensTranslation!.Value, info.LensRotation!.Value);
        // The camera pose is relative to the head, so the head must come first.
        var world = MarkerGeometry.Compose(head, inHead);

        Assert.True(Vector3.Distance(truth.CameraToWorld.Position, world.Position) < 1e-5f);
        Assert.True(MathUtil.Angle(truth.CameraToWorld.Rotation, world.Rotation) < 0.01f);
    }

    [Fact]
    public void One_quarter_turn_moves_the_stencil_top_to_the_left_of_the_tag_in_the_camera_image()
    {
        using var host = new TestHost();
        var room = SimulatedRoom.Of().Model;
        var camera = SimulatedCameras.Of().Camera(CameraEye.Right)!;
        var tag = room.Tag!.RoomPose;
        // The camera faces the print squarely, as the user who traces does.
        var cameraPose = HeadTrajectory.CameraFacingTag(room, 0.5f);
        var heading = MathUtil.Rotate(cameraPose.Rotation, Vector3.UnitZ);

        Vector2 PixelOf(Vector3 world)
        {
            // World to camera is the inverse of the camera pose: subtract its position, then undo
            // its rotation. A point that does not project fails here instead of yielding a
            // meaningless pixel.
            Assert.True(camera.Project(MathUtil.Rotate(Quaternion.Inverse(cameraPose.Rotation), world - cameraPose.Position), out var px));
            return px;
        }

        var centre = PixelOf(tag.Position);
        // Steps 0.1 m from the tag's centre along the stencil's up and returns the offset in
        // pixels from the projected centre, so the direction can be read from its signs.
        Vector2 TopOfStencil(int turns) =>
            PixelOf(tag.Position + 0.1f * MathUtil.Rotate(MarkerGeometry.PlacementRotation(tag, true, heading, turns), Vector3.UnitY)) - centre;

        var upright = TopOfStencil(0);
        var turned = TopOfStencil(1);

        // Image y grows downwards: the upright top is above the tag, one turn takes it to the left (counter-clockwise).
        Assert.True(upright.Y < -50f && MathF.Abs(upright.X) < 2f, $"upright top at {upright}");
        Assert.True(turned.X < -50f && MathF.Abs(turned.Y) < 2f, $"turned top at {turned}");
    }
}
