/*
 * Gives a collider the shape of a box that turns and scales with its object. Collider.Raycast
 * passes in a world ray of unit direction; RaycastShape moves it into local space, where the box
 * is axis-aligned, and intersects the three pairs of faces. The point and distance come from the
 * world ray, and only the normal is mapped back.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Engine.Physics;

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
        // Abs keeps min below max when a size component is negative.
        var min = Center - Vector3.Abs(Size) * 0.5f;
        var max = Center + Vector3.Abs(Size) * 0.5f;
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float o = Get(local.Origin, i), d = Get(local.Direction, i), lo = Get(min, i), hi = Get(max, i);
            // A ray parallel to this pair of faces never crosses them, so it misses if it starts
            // outside them and is otherwise left to the other axes.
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
            // The latest entry over the axes is where the ray meets the box. From z = -5 along +z,
            // a unit box at the origin gives t1 = 4.5, t2 = 5.5 and normal (0, 0, -1).
            if (t1 > tEnter)
            {
                tEnter = t1;
                axis = i;
                sign = s;
            }
            tExit = MathF.Min(tExit, t2);
            if (tEnter > tExit) return false;
        }
        // Entry is negative when the ray starts inside the box or the box lies behind it.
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
