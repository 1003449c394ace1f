/*
 * Measures three engine costs with BenchmarkDotNet: bending and sampling a procedural plane,
 * finding the triangle under a UV point in a large mesh, and loading stored anchors. Each class
 * builds a TestHost and its objects in Setup, outside the measured time, and disposes the host in
 * Cleanup. The benchmark methods work on that shared state, so what one call leaves behind is what
 * the next starts from. Both lookup methods ask for the same 576 points over the same triangles,
 * which makes their times comparable.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Anchors;
using Lumaquill.Spatial;
using Lumaquill.Stencils;
using Lumaquill.Testing;

namespace Lumaquill.Bench;

/// <summary>Bending and sampling the stencil surface per frame, on the default plane and the largest 16-bit one.</summary>
[MemoryDiagnoser]
public class SurfaceBendBenchmarks
{
    private TestHost? _host;
    private ProceduralPlane _plane = null!;
    private float _angle;

    [Params(10, 254)]
    public int Segments { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        var go = new GameObject("Surface");
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshCollider>();
        _plane = go.AddComponent<ProceduralPlane>();
        _plane.widthSegments = Segments;
        _plane.heightSegments = Segments;
        _plane.bendAngleXDeg = 60f;
        _plane.EnsureBuilt(true);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void ApplyBendFast()
    {
        // The angle moves on each call, so no call bends to the angle already set: it climbs by 1
        // to 171, then drops to 10 (170 gives 171, 171 gives 10).
        _angle = _angle > 170f ? 10f : _angle + 1f;
        _plane.bendAngleXDeg = _angle;
        _plane.ApplyBendFast(true);
    }

    /// <summary>The distance grid's per-frame pass: 24 × 24 cell centres.</summary>
    [Benchmark]
    public int SamplerPass24x24()
    {
        // Returning the count keeps the sampling from being optimised away. The half-cell offsets
        // keep samples off the border: u and v run from 0.5/24 ≈ 0.021 to 23.5/24 ≈ 0.979.
        int hits = 0;
        var tf = _plane.Transform;
        for (int y = 0; y < 24; y++)
            for (int x = 0; x < 24; x++)
                if (_plane.TrySampleWorldAtUV(tf, (x + 0.5f) / 24f, (y + 0.5f) / 24f, out _, out _)) hits++;
        return hits;
    }
}

/// <summary>A 200,400-triangle external mesh: the bucketed lookup against scanning every triangle.</summary>
[MemoryDiagnoser]
public class SurfaceLookupBenchmarks
{
    /// <summary>
    /// Two triangles per cell give 300 × 334 × 2 = 200,400; the 301 × 335 = 100,835 vertices are
    /// more than a 16-bit index can reach, hence UInt32 in Setup.
    /// </summary>
    private const int Columns = 300, Rows = 334;
    private TestHost? _host;
    private ProceduralPlane _plane = null!;
    private Vector2[] _uv = [];
    private int[] _triangles = [];
    private readonly Vector2[] _points = new Vector2[576];

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        var mesh = new Mesh("surface") { IndexFormat = IndexFormat.UInt32 };
        var vertices = new Vector3[(Columns + 1) * (Rows + 1)];
        _uv = new Vector2[vertices.Length];
        for (int i = 0; i <= Rows; i++)
            for (int j = 0; j <= Columns; j++)
            {
                int k = i * (Columns + 1) + j;
                float u = (float)j / Columns, v = (float)i / Rows;
                vertices[k] = new Vector3(u - 0.5f, v - 0.5f, 0.1f * MathF.Sin(u * 6f) * MathF.Cos(v * 4f));
                _uv[k] = new Vector2(u, v);
            }
        var tris = new List<int>(Columns * Rows * 6);
        for (int i = 0; i < Rows; i++)
            for (int j = 0; j < Columns; j++)
            {
                int k = i * (Columns + 1) + j;
                // Both triangles wind the same way and share the diagonal from k + 1 to k + 301:
                // cell 0 gives (0, 301, 1) and (1, 301, 302).
                tris.AddRange([k, k + Columns + 1, k + 1, k + 1, k + Columns + 1, k + Columns + 2]);
            }
        _triangles = tris.ToArray();
        mesh.SetVertices(vertices);
        mesh.SetUVs(0, _uv);
        mesh.SetTriangles(_triangles, 0);
        mesh.RecalculateNormals();

        var go = new GameObject("Pumpkin surface");
        go.AddComponent<MeshFilter>();
        _plane = go.AddComponent<ProceduralPlane>();
        _plane.SetSurfaceMesh(mesh);
        for (int y = 0; y < 24; y++)
            for (int x = 0; x < 24; x++)
                _points[y * 24 + x] = new Vector2((x + 0.5f) / 24f, (y + 0.5f) / 24f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public int ScanAllTriangles()
    {
        int hits = 0;
        // The scan stops at the first hit, so its cost grows with v: the lowest points lie in row
        // 6, after 3,600 triangles, the highest in row 327, after 196,200.
        foreach (var p in _points)
            for (int t = 0; t + 2 < _triangles.Length; t += 3)
                if (Inside(p, _uv[_triangles[t]], _uv[_triangles[t + 1]], _uv[_triangles[t + 2]]))
                {
                    hits++;
                    break;
                }
        return hits;
    }

    [Benchmark]
    public int Buckets()
    {
        int hits = 0;
        foreach (var p in _points)
            if (_plane.TrySampleLocalAtUV(p.X, p.Y, out _, out _)) hits++;
        return hits;
    }

    /// <summary>
    /// Computes the barycentric weights of b (w1) and c (w2); a gets the rest. Dividing by d, twice
    /// the signed area, cancels its sign, so either winding works, and a triangle without area is
    /// refused before the division. The margin of 1e-4 lets a point on a shared edge count despite
    /// rounding.
    /// </summary>
    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        double d = ((double)b.X - a.X) * ((double)c.Y - a.Y) - ((double)b.Y - a.Y) * ((double)c.X - a.X);
        if (Math.Abs(d) < 1e-20) return false;
        float w2 = (float)((((double)b.X - a.X) * ((double)p.Y - a.Y) - ((double)b.Y - a.Y) * ((double)p.X - a.X)) / d);
        float w1 = (float)((((double)c.Y - a.Y) * ((double)p.X - a.X) - ((double)c.X - a.X) * ((double)p.Y - a.Y)) / d);
        return w1 >= -1e-4f && w2 >= -1e-4f && 1f - w1 - w2 >= -1e-4f;
    }
}

/// <summary>Loading the anchors of 100 stored UUIDs through the anchor service, then giving them back.</summary>
[MemoryDiagnoser]
public class AnchorLoadBenchmarks
{
    private TestHost? _host;
    private OVRAnchorManager _manager = null!;
    private readonly List<Guid> _uuids = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        _host.LoadScene(_ => _manager = new GameObject("Anchor Service").AddComponent<OVRAnchorManager>());
        var sim = SimulatedSpatialAnchors.Of();
        sim.LocalizationDelaySeconds = 0f;
        sim.OperationDelaySeconds = 0f;
        for (int i = 0; i < 100; i++)
        {
            // Only the UUID is kept; the live anchor is given back at once, so the benchmark has
            // to load it again.
            var anchor = _host.Await(_manager.CreateAndSaveAsync(new Vector3(i, 0, 0), Quaternion.Identity, null))!;
            _uuids.Add(anchor.Uuid);
            _manager.DestroyAnchors([anchor]);
        }
        _host.StepFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public int Load100()
    {
        var loads = new Task<OVRSpatialAnchor?>[_uuids.Count];
        // The loads are started together and awaited as one. Destroying the anchors and stepping
        // two frames are measured too, since the next call needs them unloaded again.
        for (int i = 0; i < loads.Length; i++) loads[i] = _manager.LoadAnchorByUuidAsync(_uuids[i]);
        var anchors = _host!.Await(Task.WhenAll(loads));
        _manager.DestroyAnchors(anchors);
        _host.StepFrames(2);
        return anchors.Length;
    }
}
