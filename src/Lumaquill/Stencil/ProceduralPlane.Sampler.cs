/*
 * Finds the surface point and unit normal that belong to an image coordinate, on the plane's own
 * mesh or on an external one. BuildUVSampler has to run first, and again when the mesh changes: it
 * takes over the mesh data, sorts the triangles into UV buckets and empties the memo.
 * TrySampleWorldAtUV then looks up the point in mesh space and carries it into the world.
 * HasSurfaceMesh selects the rules throughout: the plane's U wraps around, while an external mesh
 * is bucketed over the bounding box of its UVs and does not wrap.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Stencils;

// The UV sampler: image coordinate to surface point and normal, through a 32 × 32 grid of UV buckets.
public sealed partial class ProceduralPlane
{
    public const int bucketU = 32;
    public const int bucketV = 32;
    public const int SurfaceSampleLimit = 8192;

    /// <summary>One triangle of the sampled mesh, as three vertex indices.</summary>
    public struct UVTri
    {
        public int i0;
        public int i1;
        public int i2;
    }

    /// <summary>A memoised lookup in mesh space (a miss is stored too).</summary>
    public struct SurfaceSample
    {
        public bool found;
        public Vector3 position;
        public Vector3 normal;
    }

    private Mesh? _cachedMesh;
    private Vector3[] _vtx = [];
    private Vector3[] _nrmSampler = [];
    private bool _haveNormals;
    private Vector2[] _uv = [];
    private int[] _idx = [];
    /// <summary>
    /// Corner and size of the UV box that the bucket grid covers: the mesh's own UV bounds for an
    /// external mesh, the unit square for the plane.
    /// </summary>
    private Vector2 _uvMin;
    private Vector2 _uvSize = Vector2.One;
    private UVTri[] _tris = [];
    private List<int>[]? _uvBuckets;
    private readonly Dictionary<(float U, float V), SurfaceSample> _surfaceSamples = new();

    /// <summary>Entries in the external-mesh sample cache.</summary>
    public int SurfaceSampleCount => _surfaceSamples.Count;

    private void BuildUVSampler(Mesh? mesh)
    {
        // Stored samples belong to the previous mesh data, so they go before anything else.
        _surfaceSamples.Clear();
        if (mesh is null) return;
        _cachedMesh = mesh;
        _vtx = mesh.Vertices;
        _uv = mesh.Uv;
        _uvMin = Vector2.Zero;
        _uvSize = Vector2.One;
        if (HasSurfaceMesh && _uv.Length > 0)
        {
            var min = _uv[0];
            var max = min;
            foreach (var uv in _uv)
            {
                min = Vector2.Min(min, uv);
                max = Vector2.Max(max, uv);
            }
            _uvMin = min;
            // The floor avoids dividing by zero when all UVs share one coordinate.
            _uvSize = Vector2.Max(max - min, new Vector2(1e-6f));
        }
        _idx = mesh.Triangles;
        int triCount = _idx.Length / 3;
        _tris = new UVTri[triCount];
        for (int t = 0; t < triCount; t++)
            _tris[t] = new UVTri { i0 = _idx[3 * t], i1 = _idx[3 * t + 1], i2 = _idx[3 * t + 2] };
        BuildBuckets();
    }

    private static int BucketIndex(int iu, int iv) => iu + iv * bucketU;

    /// <summary>
    /// Enters each triangle in the cells its UV bounding box touches, so that a lookup tests one
    /// cell's triangles instead of the whole mesh. On the plane, U from 0.10 to 0.20 covers cells 3
    /// to 6. The box may touch cells the triangle itself misses; the barycentric test sorts those
    /// out.
    /// </summary>
    private void BuildBuckets()
    {
        _uvBuckets = new List<int>[bucketU * bucketV];
        for (int i = 0; i < _uvBuckets.Length; i++) _uvBuckets[i] = new List<int>(8);
        if (_uv.Length == 0) return;
        bool external = HasSurfaceMesh;
        Span<(float Lo, float Hi)> uRanges = stackalloc (float, float)[2];
        Span<(float Lo, float Hi)> vRanges = stackalloc (float, float)[2];
        for (int t = 0; t < _tris.Length; t++)
        {
            var tri = _tris[t];
            var a = _uv[tri.i0];
            var b = _uv[tri.i1];
            var c = _uv[tri.i2];
            var m = Vector2.Min(a, Vector2.Min(b, c));
            var mx = Vector2.Max(a, Vector2.Max(b, c));
            if (external)
            {
                int u0 = ExternalCell(m.X, _uvMin.X, _uvSize.X, bucketU), u1 = ExternalCell(mx.X, _uvMin.X, _uvSize.X, bucketU);
                int v0 = ExternalCell(m.Y, _uvMin.Y, _uvSize.Y, bucketV), v1 = ExternalCell(mx.Y, _uvMin.Y, _uvSize.Y, bucketV);
                AddToCells(t, u0, u1, v0, v1);
                continue;
            }
            int nu = Ranges(m.X, mx.X, uRanges), nv = Ranges(m.Y, mx.Y, vRanges);
            for (int i = 0; i < nu; i++)
                for (int j = 0; j < nv; j++)
                    AddToCells(t, PlaneCell(uRanges[i].Lo, bucketU), PlaneCell(uRanges[i].Hi, bucketU),
                        PlaneCell(vRanges[j].Lo, bucketV), PlaneCell(vRanges[j].Hi, bucketV));
        }
    }

    // A triangle spanning more than half the range wraps around the seam.
    private static int Ranges(float lo, float hi, Span<(float Lo, float Hi)> into)
    {
        // The minimum and maximum do not tell on which side of the seam the middle vertex lies, so
        // the two ranges together cover the whole axis: 0.02 to 0.97 gives 0 to 0.97 and 0.02 to
        // 1.
        if (hi - lo > 0.5f)
        {
            into[0] = (0f, hi);
            into[1] = (lo, 1f);
            return 2;
        }
        into[0] = (lo, hi);
        return 1;
    }

    /// <summary>
    /// The upper edge of the box computes to cell 32, one past the end, so it is clamped into cell
    /// 31.
    /// </summary>
    private static int ExternalCell(float value, float min, float size, int cells) =>
        MathUtil.Clamp((int)MathF.Floor((value - min) / size * cells), 0, cells - 1);

    private static int PlaneCell(float value, int cells) => MathUtil.Clamp((int)MathF.Floor(MathUtil.Clamp01(value) * cells), 0, cells - 1);

    private void AddToCells(int tri, int u0, int u1, int v0, int v1)
    {
        for (int iv = v0; iv <= v1; iv++)
            for (int iu = u0; iu <= u1; iu++)
                _uvBuckets![BucketIndex(iu, iv)].Add(tri);
    }

    /// <summary>Point and unit normal in mesh space at mesh UV (<paramref name="u"/>, <paramref name="v"/>); U wraps on the plane.</summary>
    public bool TrySampleLocalAtUV(float u, float v, out Vector3 position, out Vector3 normal)
    {
        position = Vector3.Zero;
        normal = Vector3.UnitZ;
        if (_cachedMesh is null || _uv.Length == 0 || _tris.Length == 0) return false;
        bool external = HasSurfaceMesh;
        if (_uvBuckets is { Length: bucketU * bucketV })
        {
            float a = external ? (u - _uvMin.X) / _uvSize.X : MathUtil.Clamp01(u - MathF.Floor(u));
            float b = external ? (v - _uvMin.Y) / _uvSize.Y : MathUtil.Clamp01(v - MathF.Floor(v));
            // A coordinate outside the grid is clamped to an edge cell. The triangles there are
            // still tested against the original u and v, so the clamping cannot turn a miss into a
            // hit.
            int iu = CellOf(a, bucketU), iv = CellOf(b, bucketV);
            var cell = _uvBuckets[BucketIndex(iu, iv)];
            // A cell with triangles is decisive: if none contains the point, the lookup fails.
            // Only an empty cell goes on, to a miss on an external mesh or to a scan of all
            // triangles on the plane.
            if (cell.Count > 0)
            {
                foreach (int t in cell)
                    if (TrySampleLocalAtUV_InTri(u, v, t, out position, out normal)) return true;
                position = Vector3.Zero;
                normal = Vector3.UnitZ;
                return false;
            }
        }
        if (external) return false;
        for (int t = 0; t < _tris.Length; t++)
            if (TrySampleLocalAtUV_InTri(u, v, t, out position, out normal)) return true;
        position = Vector3.Zero;
        normal = Vector3.UnitZ;
        return false;
    }

    // NaN (a degenerate UV map) lands in cell 0 and misses there.
    private static int CellOf(float a, int cells) => float.IsNaN(a) ? 0 : MathUtil.Clamp((int)MathF.Floor(Math.Clamp(a, -1f, 2f) * cells), 0, cells - 1);

    private bool TrySampleLocalAtUV_InTri(float u, float v, int triIndex, out Vector3 position, out Vector3 normal)
    {
        position = Vector3.Zero;
        normal = Vector3.UnitZ;
        var tri = _tris[triIndex];
        var A = _uv[tri.i0];
        var B = _uv[tri.i1];
        var C = _uv[tri.i2];
        var P = new Vector2(u, v);
        if (!HasSurfaceMesh)
        {
            // Brings the corners and the point to the same side of the seam. For U of 0.98, 0.99
            // and 0.01 the mean is 0.66, so 0.01 becomes 1.01 and a point at 0.005 becomes 1.005.
            // The shift is one whole turn at most.
            float c = (A.X + B.X + C.X) / 3f;
            A.X = UnwrapToNeighborhood(A.X, c);
            B.X = UnwrapToNeighborhood(B.X, c);
            C.X = UnwrapToNeighborhood(C.X, c);
            P.X = UnwrapToNeighborhood(P.X, c);
        }
        if (!TryBarycentric2D(P, A, B, C, out var w)) return false;
        // Written so that NaN weights (from a degenerate UV map) count as outside.
        if (!(w.X >= -1e-4f && w.Y >= -1e-4f && w.Z >= -1e-4f)) return false;

        position = w.X * _vtx[tri.i0] + w.Y * _vtx[tri.i1] + w.Z * _vtx[tri.i2];
        Vector3 n;
        // Vertex normals are blended only if there is one per vertex; otherwise the triangle's
        // flat normal is used, with its direction set by the vertex order.
        if (_haveNormals && _nrmSampler.Length == _vtx.Length)
            n = w.X * _nrmSampler[tri.i0] + w.Y * _nrmSampler[tri.i1] + w.Z * _nrmSampler[tri.i2];
        else
            n = Vector3.Cross(_vtx[tri.i1] - _vtx[tri.i0], _vtx[tri.i2] - _vtx[tri.i0]);
        normal = MathUtil.Normalize(n);
        return true;
    }

    private static float UnwrapToNeighborhood(float value, float center)
    {
        float moved = value;
        if (value - center > 0.5f) moved -= 1f;
        if (value - center < -0.5f) moved += 1f;
        return moved;
    }

    /// <summary>Weights (w0, w1, w2) of P in triangle ABC, solved in double precision; false for a degenerate triangle.</summary>
    private static bool TryBarycentric2D(Vector2 p, Vector2 a, Vector2 b, Vector2 c, out Vector3 weights)
    {
        double bax = (double)b.X - a.X, bay = (double)b.Y - a.Y;
        double cax = (double)c.X - a.X, cay = (double)c.Y - a.Y;
        double pax = (double)p.X - a.X, pay = (double)p.Y - a.Y;
        double d = bax * cay - bay * cax;
        // d is twice the signed area in UV space, so dividing by it gives the same weights for
        // either winding, but is impossible for a triangle without area.
        if (Math.Abs(d) < 1e-20)
        {
            weights = Vector3.Zero;
            return false;
        }
        // For A (0,0), B (1,0), C (0,1) and P (0.25, 0.5), d is 1, w2 is 0.5 and w1 is 0.25, which
        // leaves 0.25 for A.
        float w2 = (float)((bax * pay - bay * pax) / d);
        float w1 = (float)((cay * pax - cax * pay) / d);
        weights = new Vector3(1f - w1 - w2, w1, w2);
        return true;
    }

    /// <summary>
    /// World point and unit normal at image coordinate (<paramref name="u"/>, <paramref name="v"/>), placed by
    /// <paramref name="meshTf"/>. External-mesh lookups go through the inverse UV map and are memoised.
    /// </summary>
    public bool TrySampleWorldAtUV(Transform meshTf, float u, float v, out Vector3 posW, out Vector3 nrmW)
    {
        posW = Vector3.Zero;
        nrmW = Vector3.UnitZ;
        SurfaceSample sample;
        if (HasSurfaceMesh)
        {
            // Stated as a negated range check so that NaN is rejected as well.
            if (!(u >= 0f && u <= 1f && v >= 0f && v <= 1f)) return false;
            if (!_surfaceSamples.TryGetValue((u, v), out sample))
            {
                var m = _surfaceUvTransform;
                var c = _surfaceUvCross;
                // Inverts u = m.X·s + c.X·t + m.Z and v = c.Y·s + m.Y·t + m.W. With scale 2,
                // offset 0.1 and no cross terms, u = 0.5 gives s = 0.2. A zero determinant yields
                // infinities or NaN, which the triangle test rejects.
                float du = u - m.Z, dv = v - m.W;
                float det = m.X * m.Y - c.X * c.Y;
                float s = (m.Y * du - c.X * dv) / det;
                float t = (m.X * dv - c.Y * du) / det;
                sample.found = TrySampleLocalAtUV(s, t, out sample.position, out sample.normal);
                // A full memo is emptied as a whole, which bounds its size without tracking the
                // age of entries.
                if (_surfaceSamples.Count >= SurfaceSampleLimit) _surfaceSamples.Clear();
                _surfaceSamples[(u, v)] = sample;
            }
        }
        else sample.found = TrySampleLocalAtUV(u, v, out sample.position, out sample.normal);
        // Samples are kept in mesh space and placed only here, so moving the mesh does not
        // invalidate the memo.
        return TransformSurfaceSample(meshTf, sample, out posW, out nrmW);
    }

    private static bool TransformSurfaceSample(Transform meshTf, in SurfaceSample sample, out Vector3 posW, out Vector3 nrmW)
    {
        posW = Vector3.Zero;
        nrmW = Vector3.UnitZ;
        if (!sample.found) return false;
        posW = meshTf.TransformPoint(sample.position);
        // Transforming a normal like a point would tilt it under uneven scale. With x stretched by
        // 2, the normal (1, 1, 0) becomes (0.5, 1, 0), still perpendicular to the stretched edge
        // (2, -1, 0).
        var w2l = meshTf.WorldToLocalMatrix;
        var n = sample.normal;
        // Normals map by the transpose of the world-to-local matrix.
        var world = new Vector3(
            w2l[0, 0] * n.X + w2l[1, 0] * n.Y + w2l[2, 0] * n.Z,
            w2l[0, 1] * n.X + w2l[1, 1] * n.Y + w2l[2, 1] * n.Z,
            w2l[0, 2] * n.X + w2l[1, 2] * n.Y + w2l[2, 2] * n.Z);
        nrmW = MathUtil.Normalize(world);
        return true;
    }
}
