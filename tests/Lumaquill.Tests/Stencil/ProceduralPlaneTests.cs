/*
 * Tests the bendable plane: its grid, the bend, the lookup of world points by UV, the use of an
 * external mesh in its place and the delayed collider. CreatePlane gives a plane that already has
 * its mesh; changes to size, bend or scale then take effect on the next host step. The collider
 * follows a bend later still, after a delay that restarts with further changes. Switching to an
 * external mesh, by contrast, reaches the collider at once, and its samples are cached and
 * versioned.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;
using Lumaquill.Stencils;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Surface;

public class ProceduralPlaneTests
{
    /// <summary>
    /// Default tolerance for positions. Checks on the normals of a bent grid pass a looser one.
    /// </summary>
    private const float Eps = 1e-5f;

    /// <summary>
    /// The plane component goes on last, because adding it builds the mesh and hands it to the
    /// filter and collider, which must exist by then. The optional callback runs just ahead of
    /// that.
    /// </summary>
    private static ProceduralPlane CreatePlane(out MeshCollider collider, Action<GameObject>? before = null)
    {
        var go = new GameObject("Surface");
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        collider = go.AddComponent<MeshCollider>();
        before?.Invoke(go);
        return go.AddComponent<ProceduralPlane>();
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Ten_by_ten_plane_has_the_grid_layout_with_front_facing_minus_z()
    {
        using var host = new TestHost();
        var plane = CreatePlane(out var collider);
        var mesh = plane.PlaneMesh!;

        Assert.Equal("Procedural Plane", mesh.Name);
        Assert.Same(mesh, plane.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Same(mesh, collider.SharedMesh);
        Assert.Equal(IndexFormat.UInt16, mesh.IndexFormat);
        // Ten segments need eleven vertices a side: 11 × 11 = 121. The 100 cells have two
        // triangles of three indices each, hence 600.
        Assert.Equal(121, mesh.VertexCount);
        var tris = mesh.Triangles;
        Assert.Equal(600, tris.Length);
        // A row is 11 vertices long, so the first cell has corners 0, 1, 11 and 12. Going 0, 11, 1
        // runs up and then right, and this winding makes the front face -Z.
        Assert.Equal(new[] { 0, 11, 1, 1, 11, 12 }, tris[..6]);

        var uv = mesh.Uv;
        var uv1 = mesh.Uv2;
        Assert.Equal(Vector2.Zero, uv[0]);
        Assert.Equal(Vector2.One, uv[120]);
        // The second UV channel is centred, running from -0.5 to 0.5 where the first runs from 0
        // to 1.
        Assert.Equal(new Vector3(-0.5f, -0.5f, 0f), uv1[0]);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), uv1[120]);
        Assert.All(mesh.Normals, n => AssertNear(new Vector3(0, 0, -1), n));
    }

    [Theory]
    [InlineData(180f, -1f)]
    [InlineData(-180f, 1f)]
    public void Half_turn_bend_makes_a_half_cylinder_of_radius_one_over_pi(float angle, float side)
    {
        using var host = new TestHost();
        var plane = CreatePlane(out _);
        plane.bendAngleXDeg = angle;
        host.Step();

        var v = plane.PlaneMesh!.Vertices;
        // The width of 1 is kept as arc length, and a half turn has length πr, so r = 1/π, about
        // 0.318.
        float r = 1f / MathF.PI;
        // Index 55 starts row 5, the middle of rows 0 to 10. Adding 5 gives the centre column,
        // adding 10 the right edge.
        const int middleRow = 5 * 11;
        AssertNear(new Vector3(-r, 0f, side * r), v[middleRow]);
        AssertNear(new Vector3(0f, 0f, 0f), v[middleRow + 5]);
        AssertNear(new Vector3(r, 0f, side * r), v[middleRow + 10]);
        // The centre column faces the same way as the flat plane; the edges face sideways.
        var n = plane.PlaneMesh.Normals;
        AssertNear(new Vector3(0, 0, -1), n[middleRow + 5], 1e-3f);
        // At 180° the sheet curls towards -Z, its front side, so the left edge's normal points
        // inwards along +X; at -180° it points along -X. The limits leave room for 9°, half of one
        // 18° segment: sin 9° is about 0.156 and cos 9° about 0.988.
        Assert.True(MathF.Abs(n[middleRow].Z) < 0.2f && -side * n[middleRow].X > 0.98f, $"edge normal {n[middleRow]}");
    }

    [Fact]
    public void Angle_below_curvature_threshold_leaves_the_grid_flat()
    {
        using var host = new TestHost();
        var plane = CreatePlane(out _);
        var flat = plane.PlaneMesh!.Vertices;

        plane.SetBendAngles(1e-7f, 0f);
        host.Step();

        // The comparison is exact, with no tolerance: below the threshold the vertices must be the
        // flat ones, not the result of bending with a nearly infinite radius.
        Assert.Equal(flat, plane.PlaneMesh.Vertices);
    }

    [Fact]
    public void Doubling_x_scale_rebends_next_frame_keeping_the_world_arc()
    {
        using var host = new TestHost();
        var plane = CreatePlane(out _);
        plane.bendAngleXDeg = 90f;
        host.Step();
        var before = plane.PlaneMesh!.Vertices;

        // No field of the plane changes here, so the step has to notice the new scale by itself.
        // The bend angle belongs to the world-size arc, and the local vertices must change to keep
        // that arc round.
        plane.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        host.Step();

        var after = plane.PlaneMesh.Vertices;
        Assert.NotEqual(before[5 * 11 + 10], after[5 * 11 + 10]);
        // World width 2 turning through 90°: the right edge ends at sin(π/4)/k, (cos(π/4) − 1)/k with k = π/4.
        float k = MathF.PI / 4f;
        // Half the world width is 1, so the edge has turned by π/4. That puts it at about x =
        // 0.900 and z = -0.373.
        var edge = plane.Transform.TransformPoint(after[5 * 11 + 10]);
        AssertNear(new Vector3(MathF.Sin(k) / k, 0f, (MathF.Cos(k) - 1f) / k), edge);
    }

    [Fact]
    public void Changing_size_or_segments_rebuilds_the_grid()
    {
        using var host = new TestHost();
        var plane = CreatePlane(out _);
        plane.width = 2f;
        plane.widthSegments = 4;
        host.Step();

        var v = plane.PlaneMesh!.Vertices;
        // Four segments across give 5 columns, and the untouched height keeps its 11 rows. The
        // first row therefore runs from vertex 0 at x = -1 to vertex 4 at x = 1.
        Assert.Equal(5 * 11, v.Length);
        Assert.Equal(-1f, v[0].X);
        Assert.Equal(1f, v[4].X);
        Assert.Equal(4 * 10 * 6, plane.PlaneMesh.Triangles.Length);
    }

    [Fact]
    public void Plane_sampling_wraps_u_but_not_v()
    {
        using var host = new TestHost();
        var plane = CreatePlane(out _);
        // The plane is moved off the origin so that a sample returned in local space would not
        // pass for a world one.
        plane.Transform.Position = new Vector3(0f, 1f, 2f);
        plane.bendAngleXDeg = 120f;
        host.Step();

        Assert.True(plane.TrySampleWorldAtUV(plane.Transform, 0.25f, 0.5f, out var p, out var n));
        Assert.True(plane.TrySampleWorldAtUV(plane.Transform, 1.25f, 0.5f, out var pWrapped, out var nWrapped));
        AssertNear(p, pWrapped);
        AssertNear(n, nWrapped);
        Assert.True(MathF.Abs(n.Length() - 1f) < 1e-4f);

        // Beyond the range of v there is no surface: the call returns false and sets the outputs
        // to a zero point and a +Z normal, so callers must check the result before using them.
        Assert.False(plane.TrySampleWorldAtUV(plane.Transform, 0.25f, 1.25f, out var missP, out var missN));
        Assert.Equal(Vector3.Zero, missP);
        Assert.Equal(Vector3.UnitZ, missN);

        // The middle column is where the bend starts, so the centre stays at the transform's
        // position with the flat plane's normal.
        Assert.True(plane.TrySampleWorldAtUV(plane.Transform, 0.5f, 0.5f, out var centre, out var centreNormal));
        AssertNear(new Vector3(0f, 1f, 2f), centre);
        AssertNear(new Vector3(0, 0, -1), centreNormal, 1e-4f);
    }

    private static Mesh SquareMesh()
    {
        // One quad in X–Y whose UVs span (0.2..0.8); front faces −Z like the plane.
        var mesh = new Mesh("surface");
        // With the UVs below, a point's x is (u - 0.5) / 0.3, so u = 0.2 falls on x = -1 and u =
        // 0.8 on x = 1; y follows v in the same way.
        mesh.SetVertices(new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0) });
        mesh.SetUVs(0, new[] { new Vector2(0.2f, 0.2f), new Vector2(0.2f, 0.8f), new Vector2(0.8f, 0.2f), new Vector2(0.8f, 0.8f) });
        mesh.SetTriangles(new[] { 0, 1, 2, 2, 1, 3 }, 0);
        mesh.RecalculateNormals();
        return mesh;
    }

    [Fact]
    public void External_mesh_samples_through_the_inverted_uv_map()
    {
        using var host = new TestHost();
        var plane = CreatePlane(out var collider);
        var surface = SquareMesh();
        plane.SetSurfaceMesh(surface);
        Assert.True(plane.HasSurfaceMesh);
        Assert.Same(surface, collider.SharedMesh);

        // Image = mesh UV × 2 − 0.5: image (0.5, 0.5) is mesh UV (0.5, 0.5), the quad's centre.
        plane.SetSurfaceUvTransform(new Vector4(2f, 2f, -0.5f, -0.5f), Vector2.Zero);
        Assert.Equal(new Vector2(0.5f, 0.5f), plane.MeshUvToImageUv(new Vector2(0.5f, 0.5f)));
        Assert.True(plane.TrySampleWorldAtUV(plane.Transform, 0.5f, 0.5f, out var centre, out var normal));
        AssertNear(Vector3.Zero, centre);
        AssertNear(new Vector3(0, 0, -1), normal);
        // Undoing the map, image u = 0.9 is mesh u = (0.9 + 0.5) / 2 = 0.7, and x = (0.7 - 0.5) /
        // 0.3 = 2/3.
        Assert.True(plane.TrySampleWorldAtUV(plane.Transform, 0.9f, 0.5f, out var right, out _));
        AssertNear(new Vector3(2f / 3f, 0f, 0f), right);

        // A degenerate map inverts to non-finite coordinates: a miss, cached like any other.
        plane.SetSurfaceUvTransform(Vector4.Zero, Vector2.Zero);
        Assert.False(plane.TrySampleWorldAtUV(plane.Transform, 0.5f, 0.5f, out _, out _));
        // The two samples taken under the earlier map are gone, because changing the map empties
        // the cache. The single entry is the miss just made.
        Assert.Equal(1, plane.SurfaceSampleCount);

        // Passing null goes back to the plane's own grid, and the collider gets that mesh back in
        // the same call.
        plane.SetSurfaceMesh(null);
        Assert.False(plane.HasSurfaceMesh);
        Assert.Equal(121, plane.PlaneMesh!.VertexCount);
        Assert.Same(plane.PlaneMesh, collider.SharedMesh);
    }

    [Fact]
    public void External_sample_cache_skips_out_of_range_and_clears_at_its_limit()
    {
        using var host = new TestHost();
        var plane = CreatePlane(out _);
        plane.SetSurfaceMesh(SquareMesh());

        // A coordinate outside 0 to 1 is turned away before the cache, so it takes up no entry.
        Assert.False(plane.TrySampleWorldAtUV(plane.Transform, -0.01f, 0.5f, out _, out _));
        Assert.Equal(0, plane.SurfaceSampleCount);

        // Fills the cache with distinct u values. Those left of the quad, below u = 0.2, are
        // misses and take an entry too, or the count would not reach the limit.
        for (int i = 0; i < ProceduralPlane.SurfaceSampleLimit; i++)
            plane.TrySampleWorldAtUV(plane.Transform, i / (float)ProceduralPlane.SurfaceSampleLimit, 0.5f, out _, out _);
        Assert.Equal(ProceduralPlane.SurfaceSampleLimit, plane.SurfaceSampleCount);
        // This point was stored by the loop, so it is answered from the full cache and nothing is
        // cleared.
        plane.TrySampleWorldAtUV(plane.Transform, 0.5f, 0.5f, out _, out _);
        Assert.Equal(ProceduralPlane.SurfaceSampleLimit, plane.SurfaceSampleCount);

        // A new point with the cache full empties it first and is then stored, which leaves one
        // entry.
        plane.TrySampleWorldAtUV(plane.Transform, 0.5f, 0.25f, out _, out _);
        Assert.Equal(1, plane.SurfaceSampleCount);
    }

    [Fact]
    public void Sampling_version_counts_mesh_switches_and_real_map_changes_only()
    {
        using var host = new TestHost();
        var plane = CreatePlane(out _);
        Assert.Equal(0, plane.SurfaceSamplingVersion);

        plane.SetSurfaceMesh(SquareMesh());
        Assert.Equal(1, plane.SurfaceSamplingVersion);
        var map = new Vector4(0.5f, 0.5f, 0.1f, 0.1f);
        plane.SetSurfaceUvTransform(map, new Vector2(0.01f, 0f));
        // The same map and offset a second time change nothing, so the version rises by one for
        // the pair of calls.
        plane.SetSurfaceUvTransform(map, new Vector2(0.01f, 0f));
        Assert.Equal(2, plane.SurfaceSamplingVersion);

        plane.SetSurfaceMesh(null);
        plane.SetSurfaceMesh(null);
        // The two null calls together take the version from 2 to 4.
        Assert.Equal(4, plane.SurfaceSamplingVersion);

        // A bend must leave the version alone: it tracks which mesh and map are sampled, not the
        // plane's shape.
        plane.SetBendAngles(45f, 0f);
        Assert.Equal(4, plane.SurfaceSamplingVersion);
    }

    // Distance along +Z from z = −1 to the collider at x = 0.25: 1 on the flat plane, less once bent towards −Z.
    private static float HitDistance(MeshCollider collider)
    {
        Assert.True(collider.Raycast(new Ray(new Vector3(0.25f, 0f, -1f), Vector3.UnitZ), out var hit, 5f));
        return hit.Distance;
    }

    [Theory]
    [InlineData(0f, 0.01f)]
    [InlineData(1f, 1f)]
    [InlineData(0.25f, 0.25f)]
    public void Collider_follows_a_bend_one_delay_later(float delaySetting, float effectiveDelay)
    {
        using var host = new TestHost();
        var plane = CreatePlane(out var collider);
        plane.colliderUpdateDelaySeconds = delaySetting;
        Assert.Equal(1f, HitDistance(collider), 4);

        plane.bendAngleXDeg = 180f;
        // This short step lets the plane see the new angle and start the wait; the collider still
        // has the flat mesh.
        host.Step(0.001f);
        Assert.Equal(1f, HitDistance(collider), 4);

        // Nine tenths of the delay is not enough, and the further two tenths below go past it. A
        // setting of 0 acts as 0.01 seconds, so even then the refresh does not come in the same
        // frame.
        host.Step(effectiveDelay * 0.9f);
        Assert.Equal(1f, HitDistance(collider), 4);

        host.Step(effectiveDelay * 0.2f);
        // The arc's chords lie slightly nearer the ray's start than the arc itself.
        float bent = 1f + (MathF.Cos(MathF.Asin(0.25f * MathF.PI)) - 1f) / MathF.PI;
        // The arc at x = 0.25 has sin θ = 0.25π, about 0.785, so cos θ is about 0.619 and the
        // expected distance about 0.879.
        Assert.InRange(HitDistance(collider), bent - 0.006f, bent + 1e-4f);
    }

    [Fact]
    public void Repeated_bend_changes_coalesce_into_one_refresh_a_delay_after_the_last()
    {
        using var host = new TestHost();
        var plane = CreatePlane(out var collider);
        plane.colliderUpdateDelaySeconds = 0.5f;
        HitDistance(collider);

        // Twenty steps of 0.05 seconds last a full second, twice the delay, yet the collider stays
        // flat throughout because each new angle restarts the wait. The last angle is 20 × 9 =
        // 180°.
        for (int i = 1; i <= 20; i++)
        {
            plane.SetBendAngles(i * 9f, 0f);
            host.Step(0.05f);
            Assert.Equal(1f, HitDistance(collider), 4);
        }
        host.StepSeconds(0.5);
        // Once the changes stop, the collider takes the final half-turn bend, whose distance of
        // about 0.88 lies under this limit.
        Assert.True(HitDistance(collider) < 0.9f);
    }
}
