using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Engine.Physics;

/// <summary>
/// A shape that ray casts hit. It takes part while enabled on an active object; its layer is its object's layer.
/// Casting starts inside a box or sphere gives no hit on that shape.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Triggers are skipped by queries unless asked for.</summary>
    public bool IsTrigger { get; set; }

    public int Layer => GameObject.Layer;

    /// <summary>The rigid body on this object or its nearest ancestor, or null.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>(includeInactive: true);

    /// <summary>World-space box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Casts against this collider alone (layers and the trigger flag are not considered).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!IsActiveAndEnabled) return false;
        var dir = MathUtil.Normalize(ray.Direction);
        if (dir == Vector3.Zero || !(maxDistance > 0f)) return false;
        var world = PhysicsWorld.Of(EngineRuntime.Current);
        if (!RaycastShape(new Ray(ray.Origin, dir), maxDistance, world.QueriesHitBackfaces, out hit)) return false;
        hit = hit with { Collider = this };
        return true;
    }

    /// <summary>Shape test with a unit direction; fills everything but the collider.</summary>
    internal abstract bool RaycastShape(Ray ray, float maxDistance, bool hitBackfaces, out RaycastHit hit);

    protected override void OnEnable() => PhysicsWorld.Of(EngineRuntime.Current).Add(this);

    protected override void OnDisable() => PhysicsWorld.Of(EngineRuntime.Current).Remove(this);

    // The ray in the collider's local space keeps the world distance as its parameter (affine map, same t).
    private protected static Ray ToLocal(Ray world, in Matrix4 worldToLocal) =>
        new(worldToLocal.MultiplyPoint3x4(world.Origin), worldToLocal.MultiplyVector(world.Direction));

    private protected static Vector3 NormalToWorld(Vector3 localNormal, in Matrix4 worldToLocal)
    {
        // Normals map by the inverse transpose: n_world = (M⁻¹)ᵀ n_local.
        var n = new Vector3(
            worldToLocal[0, 0] * localNormal.X + worldToLocal[1, 0] * localNormal.Y + worldToLocal[2, 0] * localNormal.Z,
            worldToLocal[0, 1] * localNormal.X + worldToLocal[1, 1] * localNormal.Y + worldToLocal[2, 1] * localNormal.Z,
            worldToLocal[0, 2] * localNormal.X + worldToLocal[1, 2] * localNormal.Y + worldToLocal[2, 2] * localNormal.Z);
        return MathUtil.Normalize(n);
    }
}

/// <summary>An oriented box: <see cref="Center"/> and <see cref="Size"/> in the object's space (its scale applies).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Fits the box to the mesh of the object's mesh filter, when there is one.</summary>
    public bool FitToMesh()
    {
        var mesh = GetComponent<MeshFilter>()?.SharedMesh;
        if (!mesh.IsAlive()) return false;
        Center = mesh!.Bounds.Center;
        Size = mesh.Bounds.Size;
        return true;
    }

    public override Bounds Bounds => Renderer.TransformBounds(new Bounds(Center, Size), Transform.LocalToWorldMatrix);

    internal override bool RaycastShape(Ray ray, float maxDistance, bool hitBackfaces, out RaycastHit hit)
    {
        hit = default;
        var toLocal = Transform.WorldToLocalMatrix;
        var local = ToLocal(ray, toLocal);
        var min = Center - Vector3.Abs(Size) * 0.5f;
        var max = Center + Vector3.Abs(Size) * 0.5f;
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float o = Get(local.Origin, i), d = Get(local.Direction, i), lo = Get(min, i), hi = Get(max, i);
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            float s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }
            if (t1 > tEnter)
            {
                tEnter = t1;
                axis = i;
                sign = s;
            }
            tExit = MathF.Min(tExit, t2);
            if (tEnter > tExit) return false;
        }
        if (axis < 0 || tEnter < 0f || tEnter > maxDistance) return false;
        var localNormal = axis switch { 0 => new Vector3(sign, 0, 0), 1 => new Vector3(0, sign, 0), _ => new Vector3(0, 0, sign) };
        hit = new RaycastHit
        {
            Point = ray.GetPoint(tEnter),
            Normal = NormalToWorld(localNormal, toLocal),
            Distance = tEnter,
            TriangleIndex = -1,
        };
        return true;
    }

    private static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}

/// <summary>A sphere around <see cref="Center"/>; its world radius is the radius times the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override Bounds Bounds => new(WorldCenter, new Vector3(WorldRadius * 2f));

    internal override bool RaycastShape(Ray ray, float maxDistance, bool hitBackfaces, out RaycastHit hit)
    {
        hit = default;
        var c = WorldCenter;
        float r = WorldRadius;
        var oc = ray.Origin - c;
        float cc = Vector3.Dot(oc, oc) - r * r;
        if (cc <= 0f) return false;
        float b = Vector3.Dot(oc, ray.Direction);
        float disc = b * b - cc;
        if (disc < 0f) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0f || t > maxDistance) return false;
        var p = ray.GetPoint(t);
        hit = new RaycastHit { Point = p, Normal = MathUtil.Normalize(p - c), Distance = t, TriangleIndex = -1 };
        return true;
    }
}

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

/// <summary>Marks a body moved by code: no simulation runs, the flags are data.</summary>
public sealed class Rigidbody : Component
{
    public bool IsKinematic { get; set; }

    public bool UseGravity { get; set; } = true;
}
