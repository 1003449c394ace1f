/*
 * Stateless vector and float helpers that return zero for near-degenerate input instead of NaN;
 * angles are in degrees.
 */
using System.Numerics;
using Lumaquill.Engine.Interaction;
using Lumaquill.Engine.Maths;
using Lumaquill.Pumpkin;

namespace Lumaquill.Stencils;

/// <summary>Vector helpers of the ring tools, with their own tolerances.</summary>
internal static class RingMath
{
    public static Vector3 Normalize(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }

    /// <summary>
    /// n must have unit length, or the step to the plane is scaled by its squared length.
    /// </summary>
    public static Vector3 ClosestOnPlane(Vector3 p, Vector3 c, Vector3 n) => p - n * (Vector3.Dot(n, p) - Vector3.Dot(n, c));

    public static float SignedAngle(Vector3 a, Vector3 b, Vector3 n)
    {
        float lengths = a.Length() * b.Length();
        // Clamping keeps a rounded cosine such as 1.0000001 from turning Acos into NaN.
        float angle = lengths < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / lengths, -1f, 1f)) * MathUtil.Rad2Deg;
        return Vector3.Dot(n, Vector3.Cross(a, b)) < 0f ? -angle : angle;
    }

    public static bool Approximately(float a, float b) => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 8f * float.Epsilon);
}
