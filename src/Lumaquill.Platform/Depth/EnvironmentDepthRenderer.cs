using System.Numerics;
using Lumaquill.Engine.Maths;
using Lumaquill.Platform.Room;

namespace Lumaquill.Platform.Depth;

/// <summary>CPU depth of the room for one depth camera: a ray per texel, rows in parallel, deterministic.</summary>
public static class EnvironmentDepthRenderer
{
    /// <summary>
    /// Fills <paramref name="into"/> (rows bottom first) with stored depth of the room seen by <paramref name="desc"/>;
    /// 1 where nothing is within reach and where <paramref name="maskTriangles"/> (world triangles) cover the texel.
    /// </summary>
    /// <remarks>
    /// With <paramref name="noiseMeters"/> above 0, each seen texel's depth moves along its ray by a normal draw of that
    /// standard deviation, keyed by <paramref name="noiseSeed"/> and the texel (repeatable, thread-independent).
    /// </remarks>
    public static void Render(SimulatedRoom room, EnvironmentDepthFrameDesc desc, int width, int height, float[] into, Vector3[]? maskTriangles = null,
        float noiseMeters = 0f, ulong noiseSeed = 0)
    {
        var model = room.Model;
        var worldFromRoom = room.WorldFromRoom;
        var inv = Quaternion.Inverse(worldFromRoom.Rotation);
        var originRoom = MathUtil.Rotate(inv, desc.CreatePosition - worldFromRoom.Position);
        var rotRoom = Quaternion.Normalize(inv * desc.CreateRotation);
        var z = EnvironmentDepthUtils.ZBufferParams(desc);
        float maxDistance = float.IsPositiveInfinity(desc.FarZ) ? 1000f : desc.FarZ * 2f;
        float nearZ = desc.NearZ, farZ = desc.FarZ;
        // The texel rays, as TexelDirection gives them, from the eye's axes in the room frame.
        var right = MathUtil.Rotate(rotRoom, Vector3.UnitX);
        var up = MathUtil.Rotate(rotRoom, Vector3.UnitY);
        var forward = MathUtil.Rotate(rotRoom, Vector3.UnitZ);
        float l = desc.FovLeftAngleTangent, du = (desc.FovLeftAngleTangent + desc.FovRightAngleTangent) / width;
        float b = desc.FovDownAngleTangent, dv = (desc.FovDownAngleTangent + desc.FovTopAngleTangent) / height;
        const int rowsPerItem = 8;
        Parallel.For(0, (height + rowsPerItem - 1) / rowsPerItem, item =>
        {
            int yEnd = Math.Min(height, (item + 1) * rowsPerItem);
            for (int y = item * rowsPerItem; y < yEnd; y++)
            {
                int row = y * width;
                var rowDir = forward + up * (-b + (y + 0.5f) * dv);
                for (int x = 0; x < width; x++)
                {
                    var dir = rowDir + right * (-l + (x + 0.5f) * du);
                    float len = dir.Length();
                    float stored = 1f;
                    if (model.Raycast(new Ray(originRoom, dir / len), maxDistance, out var hit, withNormal: false))
                    {
                        float viewDepth = hit.Distance / len;
                        if (noiseMeters > 0f) viewDepth += noiseMeters / len * SimulatedEnvironment.StandardNormal(noiseSeed, (ulong)(row + x));
                        if (viewDepth >= nearZ && viewDepth < farZ) stored = EnvironmentDepthUtils.FromLinear(viewDepth, z);
                    }
                    into[row + x] = stored;
                }
            }
        });
        if (maskTriangles is { Length: >= 3 }) CutMasks(desc, width, height, into, maskTriangles);
    }

    private static void CutMasks(in EnvironmentDepthFrameDesc desc, int width, int height, float[] into, Vector3[] tris)
    {
        EnvironmentDepthUtils.CalculateDepthCameraMatrices(desc, out var p, out var v);
        var vp = p * v;
        Span<Vector2> s = stackalloc Vector2[3];
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            bool behind = false;
            for (int k = 0; k < 3; k++)
            {
                var c = vp.Multiply(new Vector4(tris[i + k], 1f));
                if (c.W <= 1e-4f) { behind = true; break; }
                s[k] = new Vector2((c.X / c.W * 0.5f + 0.5f) * width - 0.5f, (c.Y / c.W * 0.5f + 0.5f) * height - 0.5f);
            }
            if (behind) continue;
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(s[0].X, MathF.Min(s[1].X, s[2].X))));
            int x1 = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(s[0].X, MathF.Max(s[1].X, s[2].X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(s[0].Y, MathF.Min(s[1].Y, s[2].Y))));
            int y1 = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(s[0].Y, MathF.Max(s[1].Y, s[2].Y))));
            float area = Edge(s[0], s[1], s[2]);
            if (MathF.Abs(area) < 1e-9f) continue;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var q = new Vector2(x, y);
                    float w0 = Edge(s[1], s[2], q) / area, w1 = Edge(s[2], s[0], q) / area, w2 = Edge(s[0], s[1], q) / area;
                    if (w0 >= 0f && w1 >= 0f && w2 >= 0f) into[y * width + x] = 1f;
                }
        }
    }

    private static float Edge(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
}
