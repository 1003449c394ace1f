using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Depth;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Testing;

namespace Lumaquill.Platform.Tests.Room;

public class EnvironmentRaycastTests
{
    private static EnvironmentRaycastManager Manager() => new GameObject("Raycasts").AddComponent<EnvironmentRaycastManager>();

    [Fact]
    public void Seeded_noise_moves_hits_along_the_ray_and_repeats_with_its_seed()
    {
        using var host = new TestHost();
        var manager = Manager();
        var env = SimulatedEnvironment.Of(host.Runtime);
        var ray = new Ray(SimulatedHeadset.StartHeadPose.Position, Vector3.UnitZ);
        Assert.True(manager.Raycast(ray, out var exact));

        float[] Run(int seed)
        {
            env.RaycastNoiseMeters = 0.01f;
            env.RaycastNoiseSeed = seed;
            var depths = new float[400];
            for (int i = 0; i < depths.Length; i++)
            {
                Assert.True(manager.Raycast(ray, out var hit));
                // Only the depth along the ray is off; the hit stays on the ray.
                Assert.Equal(exact.point.X, hit.point.X, 5);
                depths[i] = hit.point.Z - exact.point.Z;
            }
            return depths;
        }

        var first = Run(7);
        Assert.Equal(first, Run(7));
        Assert.NotEqual(first, Run(8));
        double mean = first.Average(), sd = Math.Sqrt(first.Average(d => (d - mean) * (d - mean)));
        Assert.InRange(mean, -0.002, 0.002);
        Assert.InRange(sd, 0.008, 0.012);
    }

    [Fact]
    public void A_ray_from_the_head_hits_the_far_wall_through_a_stencil_in_front_of_it()
    {
        using var host = new TestHost();
        var manager = Manager();
        // An application collider (a stencil) a metre ahead must not stop the environment ray.
        var stencil = new GameObject("Stencil");
        stencil.Transform.Position = new Vector3(0f, 1.6f, 1f);
        stencil.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.01f);
        host.Step();
        Assert.True(Physics.Raycast(new Ray(SimulatedHeadset.StartHeadPose.Position, Vector3.UnitZ), out _, 10f));

        Assert.True(manager.Raycast(new Ray(SimulatedHeadset.StartHeadPose.Position, Vector3.UnitZ), out var hit));

        Assert.Equal(EnvironmentRaycastHitStatus.Hit, hit.status);
        Assert.Equal(3.5f, hit.point.Z, 4);
        Assert.Equal(1.6f, hit.point.Y, 4);
        Assert.Equal(-Vector3.UnitZ, hit.normal);
    }

    [Fact]
    public void The_room_moves_with_a_recentre_and_rays_follow_it()
    {
        using var host = new TestHost();
        var manager = Manager();
        SimulatedRoom.Of();
        var headset = SimulatedHeadset.Of();
        headset.SetHeadPose(new Vector3(0f, 1.6f, 2f), MathUtil.Euler(0f, 90f, 0f));
        headset.Recenter();
        host.Step();

        // After the recentre the head's forward is world +z again; the right wall (x = 2.5 in the room) is ahead.
        Assert.True(manager.Raycast(new Ray(headset.HeadPose.Position, headset.HeadPose.Forward), out var hit));
        Assert.Equal(2.5f, Vector3.Distance(headset.HeadPose.Position, hit.point), 3);
        Assert.True(Vector3.Dot(hit.normal, headset.HeadPose.Forward) < -0.999f);
    }

    [Theory]
    [InlineData(true, true, 0f, 1.6f, 10f, EnvironmentRaycastHitStatus.NoHit)]   // starts outside, points away
    [InlineData(true, true, 0f, 1.6f, 0f, EnvironmentRaycastHitStatus.Hit)]
    [InlineData(false, true, 0f, 1.6f, 0f, EnvironmentRaycastHitStatus.NotSupported)]
    [InlineData(true, false, 0f, 1.6f, 0f, EnvironmentRaycastHitStatus.NotReady)]
    public void Status_tells_why_a_ray_gave_no_point(bool supported, bool available, float x, float y, float z, EnvironmentRaycastHitStatus expected)
    {
        using var host = new TestHost();
        var env = SimulatedEnvironment.Of();
        env.RaycastSupported = supported;
        env.RaycastAvailable = available;
        var manager = Manager();
        host.Step();

        bool ok = manager.Raycast(new Ray(new Vector3(x, y, z), Vector3.UnitZ), out var hit, 100f);

        Assert.Equal(expected == EnvironmentRaycastHitStatus.Hit, ok);
        Assert.Equal(expected, hit.status);
        Assert.Equal(supported, EnvironmentRaycastManager.IsSupported);
    }

    [Fact]
    public void The_pumpkin_and_the_tag_card_are_hit_where_they_stand()
    {
        var model = RoomModel.Default;
        var tag = model.Tag!;
        // Straight at the card's centre from 0.4 m in front of it.
        var from = tag.RoomPose.TransformPoint(new Vector3(0f, 0f, -0.4f));
        Assert.True(model.Raycast(new Ray(from, tag.RoomPose.Forward), 10f, out var hit));
        Assert.Equal(RoomShape.Card, model.Surfaces[hit.Surface].Shape);
        Assert.Equal(0.4f, hit.Distance, 4);
        // The black square's centre cell region is printed: the border ring at least is black.
        Assert.True(tag.IsBlackAt(-tag.BlackSquareMeters * 0.45f, 0f));
        Assert.False(tag.IsBlackAt(-tag.BlackSquareMeters * 0.55f, 0f));

        var pumpkin = model.Pumpkin!;
        var side = pumpkin.Centre + new Vector3(-1f, 0f, 0f);
        Assert.True(model.Raycast(new Ray(side, Vector3.UnitX), 10f, out hit));
        Assert.Equal(RoomShape.Pumpkin, model.Surfaces[hit.Surface].Shape);
        // On the equator the surface lies between the groove and the lobe radius.
        float r = pumpkin.Centre.X - hit.Point.X;
        Assert.InRange(r, pumpkin.Radii.X * (1f - pumpkin.RibDepth) - 1e-3f, pumpkin.Radii.X + 1e-3f);
        Assert.True(hit.Normal.X < -0.7f);
    }
}

public class EnvironmentDepthTests
{
    [Fact]
    public void Depth_at_a_texel_matches_the_raycast_along_its_ray_within_a_millimetre()
    {
        using var host = new TestHost();
        var manager = new GameObject("Depth").AddComponent<EnvironmentDepthManager>();
        manager.KeepRendering = true;
        manager.Resolution = 96;
        var headset = SimulatedHeadset.Of();
        // Looking down at the table and the pumpkin, so the image holds several surfaces.
        headset.SetHeadPose(new Vector3(0.4f, 1.5f, 0.8f), MathUtil.Euler(35f, 20f, 0f));
        int updates = 0;
        manager.DepthTextureUpdated += _ => updates++;

        host.StepUntil(() => manager.FrameCount > 0, because: "a depth frame");

        Assert.Equal(1, updates);
        Assert.Equal(2, manager.FrameDescriptors.Count);
        var depth = manager.DepthTexture!;
        Assert.Equal(("Tex2DArray", 2), (depth.Dimension, depth.VolumeDepth));
        var z = Shader.GetGlobalVector("_EnvironmentDepthZBufferParams");
        var room = SimulatedRoom.Of();
        int checkedTexels = 0;
        for (int eye = 0; eye < 2; eye++)
        {
            var desc = manager.FrameDescriptors[eye];
            EnvironmentDepthUtils.CalculateDepthCameraMatrices(desc, out var p, out var v);
            var inverse = (p * v * manager.GetTrackingSpaceWorldToLocalMatrix()).Inverse;
            for (int y = 3; y < depth.Height; y += 13)
                for (int x = 5; x < depth.Width; x += 11)
                {
                    float stored = depth[eye, x, y];
                    Assert.InRange(stored, 0f, 1f);
                    if (stored >= 1f) continue;
                    // Back through the published matrices, as a shader would.
                    var ndc = new Vector4((x + 0.5f) / depth.Width * 2f - 1f, (y + 0.5f) / depth.Height * 2f - 1f, stored * 2f - 1f, 1f);
                    var h = inverse.Multiply(ndc);
                    var world = new Vector3(h.X, h.Y, h.Z) / h.W;
                    var dir = Vector3.Normalize(world - desc.CreatePosition);
                    Assert.True(room.Raycast(new Ray(desc.CreatePosition, dir), 100f, out var hit));
                    Assert.True(Vector3.Distance(hit.Point, world) < 1e-3f, $"eye {eye} texel ({x},{y}): depth point {world}, ray hit {hit.Point}");
                    // The linear form agrees with the view-axis distance.
                    float along = Vector3.Dot(hit.Point - desc.CreatePosition, MathUtil.Rotate(desc.CreateRotation, Vector3.UnitZ));
                    Assert.Equal(along, EnvironmentDepthUtils.ToLinear(stored, z), 2);
                    checkedTexels++;
                }
        }
        Assert.True(checkedTexels > 50);
        // The eyes sit apart along the head's right.
        Assert.Equal(2 * EnvironmentDepthManager.EyeOffsetMeters, Vector3.Distance(manager.FrameDescriptors[0].CreatePosition, manager.FrameDescriptors[1].CreatePosition), 4);
    }

    [Fact]
    public void Frames_arrive_one_frame_late_and_hand_masks_read_as_far()
    {
        using var host = new TestHost();
        var manager = new GameObject("Depth").AddComponent<EnvironmentDepthManager>();
        manager.Resolution = 64;
        manager.OcclusionShadersMode = OcclusionShadersMode.SoftOcclusion;
        // A hand-sized quad 30 cm ahead of the head, covering the middle of the view.
        var hand = new GameObject("Hand");
        hand.Transform.Position = new Vector3(0f, 1.6f, 0.3f);
        var mesh = new Mesh("hand");
        mesh.SetVertices([new(-0.05f, -0.05f, 0f), new(-0.05f, 0.05f, 0f), new(0.05f, 0.05f, 0f), new(0.05f, -0.05f, 0f)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        var filter = hand.AddComponent<MeshFilter>();
        filter.SharedMesh = mesh;
        manager.MaskMeshFilters = [filter];

        host.Step();
        Assert.Equal(0, manager.FrameCount);
        host.StepUntil(() => manager.FrameCount > 0, because: "a depth frame");

        var depth = manager.DepthTexture!;
        int c = depth.Width / 2;
        Assert.Equal(1f, depth[0, c, c]);
        Assert.True(depth[0, 2, 2] < 1f, "outside the hand the room is there");
    }

    [Fact]
    public void Unsupported_depth_never_renders()
    {
        using var host = new TestHost();
        SimulatedEnvironment.Of().DepthSupported = false;
        var manager = new GameObject("Depth").AddComponent<EnvironmentDepthManager>();
        manager.KeepRendering = true;
        host.StepFrames(5);
        Assert.False(manager.IsDepthAvailable);
        Assert.Empty(manager.FrameDescriptors);
    }
}
