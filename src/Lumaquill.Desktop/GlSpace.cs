using System.Numerics;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Desktop;

/// <summary>
/// The one place the engine's left-handed frame meets OpenGL's right-handed one: z is mirrored. The mirror keeps
/// what the camera sees on screen, so engine front faces (clockwise as seen) must be swapped to OpenGL's
/// counter-clockwise at upload.
/// </summary>
internal static class GlSpace
{
    public static Vector3 ToGl(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>
    /// An engine local-to-world matrix, mirrored, in the layout Raylib takes (translation in M14, M24, M34).
    /// </summary>
    public static Matrix4x4 ModelMatrix(Matrix4 localToWorld)
    {
        float R(int r, int c) => r == 2 ? -localToWorld[r, c] : localToWorld[r, c];
        return new Matrix4x4(
            R(0, 0), R(0, 1), R(0, 2), R(0, 3),
            R(1, 0), R(1, 1), R(1, 2), R(1, 3),
            R(2, 0), R(2, 1), R(2, 2), R(2, 3),
            R(3, 0), R(3, 1), R(3, 2), R(3, 3));
    }

    /// <summary>Engine triangle indices with the winding swapped for OpenGL.</summary>
    public static void SwapWinding(Span<int> triangles)
    {
        for (int i = 0; i + 2 < triangles.Length; i += 3) (triangles[i + 1], triangles[i + 2]) = (triangles[i + 2], triangles[i + 1]);
    }

    public static Raylib_cs.Color ToRaylib(Color c) =>
        new((byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
            (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255f), 0, 255));
}
