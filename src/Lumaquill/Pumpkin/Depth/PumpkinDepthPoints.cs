using System.Numerics;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Depth;

namespace Lumaquill.Pumpkin;

/// <summary>
/// The depth capture's compute kernel "CapturePoints": for every sample of a grid spread over one slice of the
/// environment depth texture, the surface point it sees in the box frame and a weight (1 usable, 0 not).
/// </summary>
/// <remarks>
/// The sample at (i, j) reads the texel under its centre. Linear depth along the view axis comes from the stored
/// depth through the projection's third row (L = P23 / (ndc + P22)), and the point is the inverse view-projection of
/// the clip position (ndc.xy · L, ndc.z · L, L), so no perspective divide by a tiny w is needed near the far end.
/// Samples without depth (stored 1: nothing seen, or a masked hand), behind the camera, not finite, or outside the box
/// get weight 0.
/// </remarks>
public static class PumpkinDepthPoints
{
    public const string ShaderName = "Pumpkin/PumpkinDepthPoints";
    public const string KernelName = "CapturePoints";
    public const int GroupSize = 8;

    private static readonly int s_depth = Shader.PropertyToID("_Depth");
    private static readonly int s_points = Shader.PropertyToID("_Points");
    private static readonly int s_sourceSize = Shader.PropertyToID("_SourceSize");
    private static readonly int s_sampleSize = Shader.PropertyToID("_SampleSize");
    private static readonly int s_eye = Shader.PropertyToID("_Eye");
    private static readonly int s_inverseVp = Shader.PropertyToID("_InverseViewProjection");
    private static readonly int s_worldToObject = Shader.PropertyToID("_WorldToObject");
    private static readonly int s_boundsCenter = Shader.PropertyToID("_BoundsCenter");
    private static readonly int s_boundsSize = Shader.PropertyToID("_BoundsSize");
    private static readonly int s_p22 = Shader.PropertyToID("_Projection22");
    private static readonly int s_p23 = Shader.PropertyToID("_Projection23");

    public static ComputeShader CreateShader() =>
        new ComputeShader(ShaderName).AddKernel(KernelName, GroupSize, GroupSize, 1, CapturePoints);

    /// <summary>Makes the shader loadable by name, as the application ships it.</summary>
    public static void Register() => Resources.Register(ShaderName, CreateShader());

    private static void CapturePoints(ComputeKernelContext context, int x, int y, int z)
    {
        var sampleSize = context.GetVector(s_sampleSize);
        int sampleWidth = (int)sampleSize.X, sampleHeight = (int)sampleSize.Y;
        if (x >= sampleWidth || y >= sampleHeight) return;
        var points = context.GetBuffer<Vector4>(s_points);
        int index = x + y * sampleWidth;
        if ((uint)index >= (uint)points.Length) return;
        points[index] = Sample(context, x, y, sampleWidth, sampleHeight);
    }

    private static Vector4 Sample(ComputeKernelContext context, int x, int y, int sampleWidth, int sampleHeight)
    {
        if (context.GetTexture(s_depth) is not EnvironmentDepthTexture depth) return default;
        var sourceSize = context.GetVector(s_sourceSize);
        int width = Math.Min((int)sourceSize.X, depth.Width), height = Math.Min((int)sourceSize.Y, depth.Height);
        int eye = context.GetInt(s_eye);
        if (width < 1 || height < 1 || (uint)eye >= (uint)depth.VolumeDepth) return default;
        int tx = Math.Min(width - 1, (int)((x + 0.5f) * width / sampleWidth));
        int ty = Math.Min(height - 1, (int)((y + 0.5f) * height / sampleHeight));
        float stored = depth[eye, tx, ty];
        if (!(stored > 0f && stored < 1f)) return default;
        float ndcZ = stored * 2f - 1f;
        float linear = context.GetFloat(s_p23) / (ndcZ + context.GetFloat(s_p22));
        if (!(linear > 0f) || !float.IsFinite(linear)) return default;
        float ndcX = (tx + 0.5f) / width * 2f - 1f, ndcY = (ty + 0.5f) / height * 2f - 1f;
        var world4 = context.GetMatrix(s_inverseVp).Multiply(new Vector4(ndcX * linear, ndcY * linear, ndcZ * linear, linear));
        if (!(MathF.Abs(world4.W) > 1e-12f)) return default;
        var world = new Vector3(world4.X, world4.Y, world4.Z) / world4.W;
        var p = context.GetMatrix(s_worldToObject).MultiplyPoint3x4(world);
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return default;
        var center = context.GetVector(s_boundsCenter);
        var half = context.GetVector(s_boundsSize) * 0.5f;
        bool inside = MathF.Abs(p.X - center.X) <= half.X && MathF.Abs(p.Y - center.Y) <= half.Y && MathF.Abs(p.Z - center.Z) <= half.Z;
        return new Vector4(p, inside ? 1f : 0f);
    }
}
