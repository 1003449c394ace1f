/*
 * Checks ray queries against mesh, box and sphere colliders, through the static physics API,
 * through a single collider and through the pointer raycaster. A test opens a TestHost first,
 * because the static API acts on the runtime that the host brings up, then builds colliders with
 * the small helpers and casts rays at them. Expected distances are worked out by hand from
 * collider positions and sizes, so changing a helper's defaults shifts the numbers in many tests.
 * Objects are mostly placed along +Z from the origin, which makes a distance simply the Z of the
 * face that is hit.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Testing;
using PhysicsApi = Lumaquill.Engine.Physics.Physics;

namespace Lumaquill.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// Passed to Assert.Equal as a float, this is an absolute tolerance in world units and not a
    /// number of decimal places.
    /// </summary>
    private const float Eps = 1e-4f;

    /// <summary>A w × h grid in the X–Y plane, wound like the stencil plane: front faces look along −Z.</summary>
    internal static Mesh Plane(int segX, int segY, float width = 1f, float height = 1f)
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int i = 0; i <= segY; i++)
            for (int j = 0; j <= segX; j++)
            {
                // Rows run bottom to top and columns left to right, centred on the origin: with
                // one segment and width 2, X takes the values -1 and 1. The index arithmetic below
                // depends on this order.
                verts.Add(new Vector3(width / segX * j - width * 0.5f, height / segY * i - height * 0.5f, 0f));
                uvs.Add(new Vector2((float)j / segX, (float)i / segY));
            }
        var tris = new List<int>();
        int w = segX;
        for (int i = 0; i < segY; i++)
            for (int j = 0; j < segX; j++)
            {
                // Index of the cell's lower-left corner. A row holds one vertex more than it has
                // cells, hence the stride of w + 1.
                int k = i * (w + 1) + j;
                // For a single cell this gives (0, 2, 1) and (1, 2, 3). In the first, the edges
                // (0, 2) and (2, 0) on a 2 × 2 plane have a cross product with Z = -4, so the
                // front looks along −Z; swapping two indices would turn the face round and break
                // the front-face tests.
                tris.AddRange(new[] { k, k + w + 1, k + 1, k + 1, k + w + 1, k + w + 2 });
            }
        var mesh = new Mesh("Procedural Plane");
        mesh.SetVertices(verts);
        mesh.SetUVs(0, uvs);
        mesh.SetTriangles(tris, 0);
        return mesh;
    }

    /// <summary>
    /// Returns the collider and not the object, since tests compare it with the hit and reach the
    /// transform through it. Without a position the plane lies at Z = 0.
    /// </summary>
    private static MeshCollider PlaneObject(string name, Mesh mesh, Vector3 position = default)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var c = go.AddComponent<MeshCollider>();
        c.SharedMesh = mesh;
        return c;
    }

    /// <summary>
    /// Center and Size keep their defaults, a unit cube around the object's position. Tests count
    /// on that half extent of 0.5: a box at Z = 2 is hit at 1.5 from the origin.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 position, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var b = go.AddComponent<BoxCollider>();
        b.IsTrigger = trigger;
        return b;
    }

    [Theory]
    // origin z, direction z, back faces on, expected hit
    [InlineData(-2f, 1f, false, true)]   // in front of the −Z front face
    [InlineData(2f, -1f, false, false)]  // behind: back face skipped
    [InlineData(2f, -1f, true, true)]
    [InlineData(-2f, 1f, true, true)]
    public void Mesh_triangles_are_hit_from_the_front_unless_back_faces_are_enabled(float originZ, float dirZ, bool backfaces, bool expected)
    {
        using var host = new TestHost();
        host.LoadScene();
        // The unit plane has cells 0.5 wide, and the ray at (0.1, 0.2) falls in the cell from 0 to
        // 0.5. As 0.1 + 0.2 is less than 0.5 it stays off the diagonal, so no edge shared by two
        // triangles can blur the result.
        PlaneObject("plane", Plane(2, 2));
        // Must come after the host is created, because the flag belongs to the current runtime.
        PhysicsApi.QueriesHitBackfaces = backfaces;

        bool hit = PhysicsApi.Raycast(new Ray(new Vector3(0.1f, 0.2f, originZ), new Vector3(0, 0, dirZ)), out var h);

        Assert.Equal(expected, hit);
        if (hit)
        {
            Assert.Equal(2f, h.Distance, Eps);
            // The reported normal is the front normal, whichever side was hit.
            Assert.True(MathUtil.Approximately(new Vector3(0, 0, -1), h.Normal), $"normal {h.Normal}");
        }
    }

    [Fact]
    public void Back_face_flag_is_per_runtime_and_off_by_default()
    {
        // The first host is disposed before the second is created, so a flag kept in plain static
        // state would still read true below.
        using (var first = new TestHost())
        {
            PhysicsApi.QueriesHitBackfaces = true;
        }
        using var second = new TestHost();
        Assert.False(PhysicsApi.QueriesHitBackfaces);
    }

    [Fact]
    public void Mesh_hit_reports_triangle_barycentrics_and_interpolated_uv_on_a_scaled_moved_object()
    {
        using var host = new TestHost();
        host.LoadScene();
        // One 2 × 2 cell has corners at ±1 and a diagonal along x + y = 0; a local point with a
        // negative sum lies in the first triangle.
        var c = PlaneObject("plane", Plane(1, 1, 2f, 2f), new Vector3(1, 2, 3));
        c.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        // Local (-0.25, -0.5): inside the first triangle (0, 2, 1) = (-1,-1), (-1,1), (1,-1).
        var local = new Vector3(-0.25f, -0.5f, 0f);
        // Scale applies before translation: (-0.25 × 2 + 1, -0.5 + 2, 3) = (0.5, 1.5, 3). The
        // stretch moves the world point but must leave the barycentrics and the UV unchanged.
        var world = c.Transform.TransformPoint(local);

        Assert.True(PhysicsApi.Raycast(new Ray(world - new Vector3(0, 0, 5), Vector3.UnitZ), out var hit));

        Assert.Same(c, hit.Collider);
        Assert.Same(c.Transform, hit.Transform);
        Assert.Equal(0, hit.TriangleIndex);
        Assert.Equal(5f, hit.Distance, Eps);
        Assert.True(Vector3.Distance(world, hit.Point) < Eps, $"point {hit.Point}");
        // P = a + u (b − a) + v (c − a): u = (y + 1) / 2 = 0.25, v = (x + 1) / 2 = 0.375.
        Assert.True(Vector3.Distance(new Vector3(0.375f, 0.25f, 0.375f), hit.BarycentricCoordinate) < Eps, $"bary {hit.BarycentricCoordinate}");
        // The weights are ordered (a, b, c) = (1 − u − v, u, v), and the corners carry the UVs (0,
        // 0), (0, 1) and (1, 0), so the blend is 0.25 × (0, 1) + 0.375 × (1, 0).
        Assert.True(Vector2.Distance(new Vector2(0.375f, 0.25f), hit.TextureCoord) < Eps, $"uv {hit.TextureCoord}");
    }

    [Fact]
    public void Second_triangle_reports_its_index_in_the_triangle_list()
    {
        using var host = new TestHost();
        host.LoadScene();
        PlaneObject("plane", Plane(1, 1, 2f, 2f));
        // Upper-right half: triangle (1, 2, 3).
        Assert.True(PhysicsApi.Raycast(new Ray(new Vector3(0.5f, 0.5f, -1f), Vector3.UnitZ), out var hit));
        // Counts triangles, not entries of the index array, where this triangle starts at 3. The
        // UV below is (0.5 + 1) / 2 = 0.75 on both axes.
        Assert.Equal(1, hit.TriangleIndex);
        Assert.True(Vector2.Distance(new Vector2(0.75f, 0.75f), hit.TextureCoord) < Eps);
    }

    [Fact]
    public void Mesh_edits_reach_the_collider_only_when_the_mesh_is_assigned_again()
    {
        using var host = new TestHost();
        host.LoadScene();
        var mesh = Plane(1, 1);
        var c = PlaneObject("plane", mesh);
        var ray = new Ray(new Vector3(0, 0, -1f), Vector3.UnitZ);
        Assert.True(PhysicsApi.Raycast(ray, out var before));

        var moved = mesh.Vertices.Select(v => v + new Vector3(0, 0, 0.5f)).ToArray();
        // The collider still answers with the geometry it took when the mesh was assigned, so the
        // distance stays at 1 although the vertices now lie at Z = 0.5.
        mesh.SetVertices(moved);
        Assert.True(PhysicsApi.Raycast(ray, out var stale));
        Assert.Equal(before.Distance, stale.Distance, Eps);

        // Assigning the very same instance has to refresh the collider; a setter that returned
        // early on an equal reference would leave the old distance. From Z = -1 to 0.5 is 1.5.
        c.SharedMesh = mesh;
        Assert.True(PhysicsApi.Raycast(ray, out var fresh));
        Assert.Equal(1.5f, fresh.Distance, Eps);
    }

    [Fact]
    public void Nearest_hit_wins_and_multi_hit_queries_come_nearest_first()
    {
        using var host = new TestHost();
        host.LoadScene();
        // Created in neither ascending nor descending order of distance, so results in creation
        // order, or its reverse, cannot pass.
        var far = Box("far", new Vector3(0, 0, 8));
        var near = Box("near", new Vector3(0, 0, 2));
        var mid = Box("mid", new Vector3(0, 0, 5));
        var ray = new Ray(Vector3.Zero, new Vector3(0, 0, 3)); // direction need not be unit

        Assert.True(PhysicsApi.Raycast(ray, out var hit));
        Assert.Same(near, hit.Collider);
        // World units, not multiples of the direction's length: with a direction of length 3, an
        // unnormalised result would be 0.5.
        Assert.Equal(1.5f, hit.Distance, Eps);

        var all = PhysicsApi.RaycastAll(ray);
        Assert.Equal(new Collider?[] { near, mid, far }, all.Select(h => h.Collider));

        // Two slots for three colliders: the count returned is capped at the buffer's length, and
        // the slots must hold the two nearest hits, not just any two.
        var buffer = new RaycastHit[2];
        Assert.Equal(2, PhysicsApi.RaycastNonAlloc(ray, buffer));
        Assert.Same(near, buffer[0].Collider);
        Assert.Same(mid, buffer[1].Collider);

        // The near faces lie at 1.5, 4.5 and 7.5, so a limit of 4 leaves one hit and a limit of
        // 1.4 falls short of the first.
        Assert.Single(PhysicsApi.RaycastAll(ray, maxDistance: 4f));
        Assert.False(PhysicsApi.Raycast(ray, out _, maxDistance: 1.4f));
    }

    [Theory]
    // layer of the near box, is it a trigger, mask, trigger handling, expected name
    [InlineData(8, false, ~0, QueryTriggerInteraction.UseGlobal, "near")]
    [InlineData(8, false, ~(1 << 8), QueryTriggerInteraction.UseGlobal, "far")]
    [InlineData(Layers.IgnoreRaycast, false, PhysicsApi.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "far")]
    [InlineData(0, true, ~0, QueryTriggerInteraction.UseGlobal, "far")]
    [InlineData(0, true, ~0, QueryTriggerInteraction.Ignore, "far")]
    [InlineData(0, true, ~0, QueryTriggerInteraction.Collide, "near")]
    public void Layer_masks_and_triggers_filter_hits(int nearLayer, bool nearTrigger, int mask, QueryTriggerInteraction triggers, string expected)
    {
        using var host = new TestHost();
        host.LoadScene();
        Box("near", new Vector3(0, 0, 2), nearLayer, nearTrigger);
        // Stays on layer 0 and is no trigger, so it passes the filter in each case. The ray
        // therefore hits something every time, and the name alone tells whether the near box was
        // filtered out.
        Box("far", new Vector3(0, 0, 6));

        Assert.True(PhysicsApi.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit, 100f, mask, triggers));
        Assert.Equal(expected, hit.Collider!.GameObject.Name);
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_colliders_are_not_hit()
    {
        using var host = new TestHost();
        host.LoadScene();
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        var b = Box("b", new Vector3(0, 0, 3));
        Assert.True(PhysicsApi.Raycast(ray));

        b.Enabled = false;
        Assert.False(PhysicsApi.Raycast(ray));
        b.Enabled = true;
        // The component is enabled again first, so only the object's inactive state can explain
        // the next miss.
        b.GameObject.SetActive(false);
        Assert.False(PhysicsApi.Raycast(ray));
        b.GameObject.SetActive(true);
        // Proves the box can be hit again; otherwise the miss after destruction could come from
        // the earlier switches.
        Assert.True(PhysicsApi.Raycast(ray));

        EngineObject.Destroy(b.GameObject);
        // Lets a frame pass before the last cast, so nothing is claimed about a cast between
        // Destroy and the step.
        host.Step();
        Assert.False(PhysicsApi.Raycast(ray));
    }

    [Theory]
    // origin, direction, expected distance, expected normal
    [InlineData(0f, 0f, -5f, 0f, 0f, 1f, 4f, 0f, 0f, -1f)]   // the box's scaled local X now runs along world Z
    [InlineData(-5f, 0f, 0f, 1f, 0f, 0f, 4.5f, -1f, 0f, 0f)]
    [InlineData(0f, 5f, 0f, 0f, -1f, 0f, 4.5f, 0f, 1f, 0f)]
    public void Box_hits_follow_rotation_and_scale(float ox, float oy, float oz, float dx, float dy, float dz, float distance, float nx, float ny, float nz)
    {
        using var host = new TestHost();
        host.LoadScene();
        var b = Box("box", Vector3.Zero);
        // The cube becomes 2 long on its X axis, which the turn of 90° lays along world Z. From 5
        // units away the ray travels 5 − 1 = 4 along Z, but 5 − 0.5 = 4.5 along X or Y.
        b.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        b.Transform.Rotation = MathUtil.Euler(0, 90, 0);

        Assert.True(PhysicsApi.Raycast(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out var hit));
        Assert.Equal(distance, hit.Distance, Eps);
        Assert.True(MathUtil.Approximately(new Vector3(nx, ny, nz), hit.Normal) || Vector3.Distance(new Vector3(nx, ny, nz), hit.Normal) < Eps, $"normal {hit.Normal}");
        // A box has no triangles, so the index is -1; 0 would be mistaken for the first triangle
        // of a mesh.
        Assert.Equal(-1, hit.TriangleIndex);
    }

    [Fact]
    public void Box_with_offset_center_and_rays_starting_inside_miss()
    {
        using var host = new TestHost();
        host.LoadScene();
        var b = Box("box", new Vector3(0, 0, 5));
        // The offset adds to the position: the box is centred at Z = 6 and, with a depth of 2,
        // spans 5 to 7.
        b.Center = new Vector3(0, 0, 1);
        b.Size = new Vector3(1, 1, 2);

        Assert.True(PhysicsApi.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Equal(5f, hit.Distance, Eps);
        // Starts at the centre of the box. The far face at 7 is not reported, so a ray from inside
        // gives no hit at all.
        Assert.False(PhysicsApi.Raycast(new Ray(new Vector3(0, 0, 6), Vector3.UnitZ), out _));
    }

    [Fact]
    public void Sphere_radius_scales_with_the_largest_axis()
    {
        using var host = new TestHost();
        host.LoadScene();
        var go = new GameObject("ball");
        go.Transform.Position = new Vector3(0, 0, 10);
        // The largest factor lies on Y, across the ray. The default radius 0.5 × 3 = 1.5 must hold
        // in all directions, giving 10 − 1.5 = 8.5; using the Z factor alone would give 9.
        go.Transform.LocalScale = new Vector3(1, 3, 2);
        var s = go.AddComponent<SphereCollider>();

        Assert.True(PhysicsApi.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Same(s, hit.Collider);
        Assert.Equal(8.5f, hit.Distance, Eps);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), hit.Normal) < Eps);
        // Passes just outside the radius of 1.5.
        Assert.False(PhysicsApi.Raycast(new Ray(new Vector3(1.6f, 0, 0), Vector3.UnitZ), out _));
    }

    [Fact]
    public void Collider_raycast_tests_one_collider_only_and_ignores_its_layer()
    {
        using var host = new TestHost();
        host.LoadScene();
        var near = Box("near", new Vector3(0, 0, 2));
        var target = Box("target", new Vector3(0, 0, 6), layer: Layers.IgnoreRaycast);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        // Neither the nearer box in the way nor the IgnoreRaycast layer matters here, though both
        // would affect a scene query with the default mask. The face is at 6 − 0.5 = 5.5, so the
        // limit of 5 below misses.
        Assert.True(target.Raycast(ray, out var hit, 100f));
        Assert.Same(target, hit.Collider);
        Assert.Equal(5.5f, hit.Distance, Eps);
        Assert.False(target.Raycast(ray, out _, 5f));
        Assert.True(near.Raycast(ray, out _, 100f));
    }

    [Fact]
    public void Attached_rigidbody_is_found_on_an_ancestor()
    {
        using var host = new TestHost();
        host.LoadScene();
        var root = new GameObject("root");
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var b = Box("child", new Vector3(0, 0, 3));
        // The root sits at the origin, so the child stays at Z = 3. No frame is stepped before the
        // cast: the body must be found through the new parent at once.
        b.Transform.SetParent(root.Transform);

        Assert.True(PhysicsApi.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Same(body, hit.Rigidbody);
    }

    [Fact]
    public void Pointer_raycaster_reports_collider_objects_nearest_first_without_garbage()
    {
        using var host = new TestHost();
        host.LoadScene();
        var far = Box("far", new Vector3(0, 0, 6));
        var near = Box("near", new Vector3(0, 0, 2));
        Box("hidden", new Vector3(0, 0, 4), layer: 9);
        // Clears bit 9 only, so the box lying between the other two must be missing from the
        // results.
        var raycaster = new PhysicsPointerRaycaster { EventMask = ~(1 << 9) };
        var hits = new List<PointerHit>();

        // Besides giving the results checked below, this first cast lets the list grow and
        // one-time set-up happen before allocations are measured.
        raycaster.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), 100f, hits);

        Assert.Equal(new[] { near.GameObject, far.GameObject }, hits.Select(h => h.Target));
        Assert.Equal(1.5f, hits[0].Distance, Eps);

        // The pointer casts every frame: a ray resting on colliders costs no garbage.
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        // A running total for this thread, so tests on other threads do not disturb the
        // difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // Clear keeps the list's capacity, so refilling it allocates nothing, and the count
            // after the loop is that of the last cast.
            hits.Clear();
            raycaster.Raycast(ray, 100f, hits);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2, hits.Count);

        // A miss adds nothing, and the next cast that hits finds both again.
        hits.Clear();
        raycaster.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), 100f, hits);
        Assert.Empty(hits);
        raycaster.Raycast(ray, 100f, hits);
        Assert.Equal(new[] { near.GameObject, far.GameObject }, hits.Select(h => h.Target));
    }

    [Fact]
    public void Cloned_collider_is_hit_at_the_clone_position()
    {
        using var host = new TestHost();
        host.LoadScene();
        var original = Box("box", new Vector3(0, 0, 3));
        var clone = GameObject.Instantiate(original.GameObject);
        // Moved after cloning, so the cast must use the clone's own current transform. The
        // original at X = 0 reaches only to 0.5 and cannot be hit by a ray at X = 5.
        clone.Transform.Position = new Vector3(5, 0, 3);

        Assert.True(PhysicsApi.Raycast(new Ray(new Vector3(5, 0, 0), Vector3.UnitZ), out var hit));
        Assert.Same(clone, hit.Collider!.GameObject);
    }
}
