using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Engine.Physics;

/// <summary>
/// Ray casts against the triangles of a mesh, placed by the object's full transform (scale included). The shape is
/// taken from the mesh when it is assigned; later edits of the mesh take effect when it is assigned again.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    [NotCloned] private Baked? _baked;

    private sealed class Baked(Vector3[] vertices, int[] triangles, Vector2[] uv, Bounds bounds)
    {
        public readonly Vector3[] Vertices = vertices;
        public readonly int[] Triangles = triangles;
        public readonly Vector2[] Uv = uv;
        public readonly Bounds Bounds = bounds;
    }

    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _baked = null;
        }
    }

    public override Bounds Bounds => Bake() is { } b ? Renderer.TransformBounds(b.Bounds, Transform.LocalToWorldMatrix) : default;

    private Baked? Bake()
    {
        if (!_mesh.IsAlive()) return null;
        if (_baked is not null) return _baked;
        var verts = _mesh!.Vertices;
        var min = verts.Length > 0 ? verts[0] : Vector3.Zero;
        var max = min;
        foreach (var v in verts)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        var uv = _mesh.Uv;
        return _baked = new Baked(verts, _mesh.Triangles, uv.Length == verts.Length ? uv : Array.Empty<Vector2>(), Bounds.FromMinMax(min, max));
    }

    /// <summary>
    /// A triangle (a, b, c) is hit from its front only — the side its normal cross(b − a, c − a) points to, i.e. when
    /// the ray runs against that normal — unless back faces are asked for. The test runs in the mesh's own space, so a
    /// mirroring scale keeps the same side in front (outside stays outside). The reported normal is the front normal.
    /// </summary>
    internal override bool RaycastShape(Ray ray, float maxDistance, bool hitBackfaces, out RaycastHit hit)
    {
        hit = default;
        var baked = Bake();
        if (baked is null || baked.Triangles.Length == 0) return false;
        var toLocal = Transform.WorldToLocalMatrix;
        var local = ToLocal(ray, toLocal);
        var box = baked.Bounds;
        box.Extents += new Vector3(1e-5f);
        if (!box.IntersectRay(local, out float boxT) || boxT > maxDistance) return false;

        var verts = baked.Vertices;
        var ix = baked.Triangles;
        float best = maxDistance;
        int bestTri = -1;
        float bestU = 0, bestV = 0;
        Vector3 bestN = default;
        for (int i = 0; i + 2 < ix.Length; i += 3)
        {
            var a = verts[ix[i]];
            var e1 = verts[ix[i + 1]] - a;
            var e2 = verts[ix[i + 2]] - a;
            var n = Vector3.Cross(e1, e2);
            if (!hitBackfaces && Vector3.Dot(local.Direction, n) >= 0f) continue;
            // Möller–Trumbore.
            var pv = Vector3.Cross(local.Direction, e2);
            float d = Vector3.Dot(e1, pv);
            if (MathF.Abs(d) < 1e-20f) continue;
            float inv = 1f / d;
            var tv = local.Origin - a;
            float u = Vector3.Dot(tv, pv) * inv;
            if (u < 0f || u > 1f) continue;
            var qv = Vector3.Cross(tv, e1);
            float v = Vector3.Dot(local.Direction, qv) * inv;
            if (v < 0f || u + v > 1f) continue;
            float t = Vector3.Dot(e2, qv) * inv;
            if (t < 0f || t > best) continue;
            best = t;
            bestTri = i / 3;
            bestU = u;
            bestV = v;
            bestN = n;
        }
        if (bestTri < 0) return false;

        var bary = new Vector3(1f - bestU - bestV, bestU, bestV);
        var uvs = baked.Uv;
        int k = bestTri * 3;
        hit = new RaycastHit
        {
            Point = ray.GetPoint(best),
            Normal = NormalToWorld(bestN, toLocal),
            Distance = best,
            TriangleIndex = bestTri,
            BarycentricCoordinate = bary,
            TextureCoord = uvs.Length == 0 ? Vector2.Zero : uvs[ix[k]] * bary.X + uvs[ix[k + 1]] * bary.Y + uvs[ix[k + 2]] * bary.Z,
        };
        return true;
    }
}
