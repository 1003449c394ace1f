/*
 * Holds a plane as a normal and an offset, and answers signed distance and ray queries from
 * dot(Normal, p) + Distance = 0.
 */
using System.Numerics;

namespace Lumaquill.Engine.Maths;

public readonly record struct Plane(Vector3 Normal, float Distance)
{
    public static Plane FromPointNormal(Vector3 point, Vector3 normal)
    {
        var n = MathUtil.Normalize(normal);
        return new Plane(n, -Vector3.Dot(n, point));
    }

    public float GetDistanceToPoint(Vector3 p) => Vector3.Dot(Normal, p) + Distance;

    /// <summary>Distance along the ray to the plane; false when parallel or behind the origin.</summary>
    public bool Raycast(Ray ray, out float enter)
    {
        float denom = Vector3.Dot(ray.Direction, Normal);
        float num = -Vector3.Dot(ray.Origin, Normal) - Distance;
        if (MathF.Abs(denom) < 1e-12f)
        {
            enter = 0f;
            return false;
        }
        // An origin exactly on the plane gives 0 and returns false; enter is negative when the
        // plane lies behind.
        enter = num / denom;
        return enter > 0f;
    }
}
