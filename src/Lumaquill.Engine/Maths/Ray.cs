/*
 * Pairs an origin with a direction, so distances along it count in lengths of that direction.
 */
using System.Numerics;

namespace Lumaquill.Engine.Maths;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public static Ray Normalized(Vector3 origin, Vector3 direction) => new(origin, MathUtil.Normalize(direction));
}
