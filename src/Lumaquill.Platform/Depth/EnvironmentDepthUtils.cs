using System.Numerics;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Platform.Depth;

/// <summary>
/// Depth-camera matrices of a frame descriptor, OpenGL style: the view looks along -z, clip depth runs from -1 at the
/// near plane to 1 at the far plane (or at infinity). The depth texture stores (ndc + 1) / 2; linear depth along
/// the view axis is zParams.x / (ndc + zParams.y).
/// </summary>
public static class EnvironmentDepthUtils
{
    public static void CalculateDepthCameraMatrices(in EnvironmentDepthFrameDesc d, out Matrix4 projection, out Matrix4 view)
    {
        float l = d.FovLeftAngleTangent, r = d.FovRightAngleTangent, t = d.FovTopAngleTangent, b = d.FovDownAngleTangent;
        float n = d.NearZ, f = d.FarZ;
        float p22, p23;
        if (float.IsPositiveInfinity(f))
        {
            p22 = -1f;
            p23 = -2f * n;
        }
        else
        {
            p22 = -(f + n) / (f - n);
            p23 = -2f * f * n / (f - n);
        }
        projection = Matrix4.FromRows([
            2f / (r + l), 0f, (r - l) / (r + l), 0f,
            0f, 2f / (t + b), (t - b) / (t + b), 0f,
            0f, 0f, p22, p23,
            0f, 0f, -1f, 0f,
        ]);
        view = Matrix4.Scale(new Vector3(1f, 1f, -1f)) * Matrix4.TRS(d.CreatePosition, d.CreateRotation, Vector3.One).Inverse;
    }

    /// <summary>"_EnvironmentDepthZBufferParams" of a descriptor: linear depth = x / (ndc + y), ndc = 2 × stored − 1.</summary>
    public static Vector4 ZBufferParams(in EnvironmentDepthFrameDesc d)
    {
        float n = d.NearZ, f = d.FarZ;
        if (float.IsPositiveInfinity(f)) return new Vector4(-2f * n, -1f, 0f, 0f);
        float a = (f + n) / (f - n), b = 2f * f * n / (f - n);
        return new Vector4(-b, -a, 0f, 0f);
    }

    /// <summary>Stored depth (0 to 1) to metres along the view axis; infinity at the far end.</summary>
    public static float ToLinear(float stored, Vector4 zParams)
    {
        float ndc = stored * 2f - 1f;
        float den = ndc + zParams.Y;
        return den >= 0f ? float.PositiveInfinity : zParams.X / den;
    }

    /// <summary>Metres along the view axis to stored depth.</summary>
    public static float FromLinear(float metres, Vector4 zParams) => (zParams.X / metres - zParams.Y + 1f) * 0.5f;

    /// <summary>
    /// The world ray through the centre of texel (x, y) of a <paramref name="width"/> × <paramref name="height"/> depth
    /// texture (rows bottom first), not normalised: its length is 1 along the view axis.
    /// </summary>
    public static Vector3 TexelDirection(in EnvironmentDepthFrameDesc d, int x, int y, int width, int height)
    {
        float u = (x + 0.5f) / width, v = (y + 0.5f) / height;
        float tx = -d.FovLeftAngleTangent + u * (d.FovLeftAngleTangent + d.FovRightAngleTangent);
        float ty = -d.FovDownAngleTangent + v * (d.FovDownAngleTangent + d.FovTopAngleTangent);
        return MathUtil.Rotate(d.CreateRotation, new Vector3(tx, ty, 1f));
    }
}
