using System.Numerics;
using System.Runtime.InteropServices;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Depth;

namespace Lumaquill.Spatial;

/// <summary>One cell of the distance grid's cell buffer: the stencil surface point and normal (24 bytes).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct CellSample
{
    public Vector3 worldPos;
    public Vector3 worldNormal;

    public const int Stride = 24;

    /// <summary>A cell where the stencil surface could not be sampled.</summary>
    public static CellSample NoSurface => new() { worldPos = new Vector3(0f, 10000f, 0f), worldNormal = Vector3.UnitY };

    public readonly bool IsNoSurface => worldPos.Y >= 9999f;
}

/// <summary>
/// The distance grid's compute kernel "CSMain": per cell, the signed distance along the stencil normal from the
/// stencil surface to the real surface seen in the environment depth (positive when the real surface lies along the
/// normal), filtered over time.
/// </summary>
/// <remarks>
/// Each of the cell's samples (a square pattern within the sample radius, in the stencil's tangent plane) is
/// projected into an eye's depth image; the texel there and two neighbours are turned back into world points, which
/// give the real surface's local plane; the sample's distance is where the line through the sample along the normal
/// meets that plane, if that lies within the search range [−back offset, +max ray distance]. A flat real surface is
/// thus measured exactly, whatever the depth resolution. Samples far from the median are dropped; too few left, or a
/// jump beyond the hard-reject threshold, counts as no measurement, and the previous value is held for a streak of
/// frames. Valid measurements are blended into the history with a spike clamp.
/// </remarks>
public static class DistanceGridKernel
{
    public const string ShaderName = "DistanceFromSurfaceGrid";
    public const string KernelName = "CSMain";
    public const int GroupSize = 8;
    public const float InvalidValue = 10000f;

    /// <summary>Per cell, frames in a row without a valid measurement (kernel-bound, one uint per cell).</summary>
    public const string InvalidStreakBufferName = "_InvalidStreak";

    private static readonly int s_width = Shader.PropertyToID("_GridWidth");
    private static readonly int s_height = Shader.PropertyToID("_GridHeight");
    private static readonly int s_cells = Shader.PropertyToID("_Cells");
    private static readonly int s_grid = Shader.PropertyToID("_DistanceGrid");
    private static readonly int s_prev = Shader.PropertyToID("_PrevDistanceGrid");
    private static readonly int s_streak = Shader.PropertyToID(InvalidStreakBufferName);
    private static readonly int s_depth = Shader.PropertyToID("_DepthTextureArray");
    private static readonly int s_depthW = Shader.PropertyToID("_DepthTexWidth");
    private static readonly int s_depthH = Shader.PropertyToID("_DepthTexHeight");
    private static readonly int s_stereo = Shader.PropertyToID("_IsStereo");
    private static readonly int s_z = Shader.PropertyToID("_EnvZBufferParams");
    private static readonly int s_vp0 = Shader.PropertyToID("_MatrixVP0");
    private static readonly int s_vp1 = Shader.PropertyToID("_MatrixVP1");
    private static readonly int s_inv0 = Shader.PropertyToID("_MatrixVPInv0");
    private static readonly int s_inv1 = Shader.PropertyToID("_MatrixVPInv1");
    private static readonly int s_near0 = Shader.PropertyToID("_NearZ0");
    private static readonly int s_near1 = Shader.PropertyToID("_NearZ1");
    private static readonly int s_flip = Shader.PropertyToID("_FlipYMode");
    private static readonly int s_border = Shader.PropertyToID("_DepthBorderPixels");
    private static readonly int s_samples = Shader.PropertyToID("_SamplesPerAxis");
    private static readonly int s_radius = Shader.PropertyToID("_SampleRadiusMeters");
    private static readonly int s_minValid = Shader.PropertyToID("_MinValidSamples");
    private static readonly int s_spread = Shader.PropertyToID("_MaxSampleSpreadMeters");
    private static readonly int s_maxRay = Shader.PropertyToID("_MaxRayDistance");
    private static readonly int s_back = Shader.PropertyToID("_BackOffset");
    private static readonly int s_offset = Shader.PropertyToID("_DepthOffset");
    private static readonly int s_alpha = Shader.PropertyToID("_TemporalAlpha");
    private static readonly int s_alphaUnstable = Shader.PropertyToID("_AlphaUnstable");
    private static readonly int s_spike = Shader.PropertyToID("_SpikeClampMeters");
    private static readonly int s_hardReject = Shader.PropertyToID("_HardRejectDeltaMeters");
    private static readonly int s_hold = Shader.PropertyToID("_HoldPrevIfInvalid");
    private static readonly int s_maxStreak = Shader.PropertyToID("_MaxInvalidStreak");

    /// <summary>Texels between the sampled texel and the two that give the real surface's local plane.</summary>
    private const int PlaneTexels = 2;

    /// <summary>Most samples per axis the kernel takes (a thread's scratch is fixed).</summary>
    public const int MaxSamplesPerAxis = 8;

    /// <summary>A new shader holding the kernel.</summary>
    public static ComputeShader CreateShader() => new ComputeShader(ShaderName).AddKernel(KernelName, GroupSize, GroupSize, 1, Run);

    private readonly struct Eye(Matrix4 vp, Matrix4 inv, float near)
    {
        public readonly Matrix4 Vp = vp, Inv = inv;
        public readonly float Near = near;
    }

    private static void Run(ComputeKernelContext c, int x, int y, int z)
    {
        int w = c.GetInt(s_width), h = c.GetInt(s_height);
        if (x >= w || y >= h) return;
        var output = c.GetFloatTarget(s_grid, write: true);
        int index = y * w + x;
        if (index >= output.Length) return;
        var cells = c.GetBuffer<CellSample>(s_cells);
        var prevTexels = c.GetFloatTarget(s_prev, write: false);
        var streaks = c.GetBuffer<uint>(s_streak);
        float prev = index < prevTexels.Length ? prevTexels[index] : InvalidValue;
        if (index >= cells.Length || cells[index].IsNoSurface)
        {
            output[index] = InvalidValue;
            if (index < streaks.Length) streaks[index] = 0;
            return;
        }
        var cell = cells[index];
        bool measured = Measure(c, cell, out float value, out bool unstable);
        if (measured) value += c.GetFloat(s_offset);
        bool prevValid = prev > -9999f && prev < 9999f;
        if (measured && prevValid && MathF.Abs(value - prev) > c.GetFloat(s_hardReject)) measured = false;

        uint streak = index < streaks.Length ? streaks[index] : 0u;
        if (measured)
        {
            if (index < streaks.Length) streaks[index] = 0;
            if (!prevValid)
            {
                output[index] = value;
                return;
            }
            float spike = MathF.Max(c.GetFloat(s_spike), 0f);
            float delta = Math.Clamp(value - prev, -spike, spike);
            float alpha = Math.Clamp(unstable ? c.GetFloat(s_alphaUnstable) : c.GetFloat(s_alpha), 0f, 1f);
            output[index] = prev + delta * alpha;
            return;
        }
        streak = streak == uint.MaxValue ? streak : streak + 1;
        if (index < streaks.Length) streaks[index] = streak;
        bool hold = c.GetInt(s_hold) != 0 && prevValid && streak <= (uint)Math.Max(c.GetInt(s_maxStreak), 0);
        output[index] = hold ? prev : InvalidValue;
    }

    /// <summary>The cell's distance this frame from its samples; false when too few samples are usable.</summary>
    private static bool Measure(ComputeKernelContext c, in CellSample cell, out float value, out bool unstable)
    {
        value = 0f;
        unstable = false;
        if (c.GetTexture(s_depth) is not EnvironmentDepthTexture depth) return false;
        int dw = Math.Min(c.GetInt(s_depthW), depth.Width), dh = Math.Min(c.GetInt(s_depthH), depth.Height);
        if (dw <= 0 || dh <= 0) return false;
        var n = MathUtil.Normalize(cell.worldNormal);
        if (n == Vector3.Zero) return false;
        // Tangent axes of the stencil surface at the cell.
        var helper = MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var t = Vector3.Normalize(Vector3.Cross(helper, n));
        var b = Vector3.Cross(n, t);

        bool stereo = c.GetInt(s_stereo) != 0 && depth.VolumeDepth > 1;
        var eye0 = new Eye(c.GetMatrix(s_vp0), c.GetMatrix(s_inv0), c.GetFloat(s_near0));
        var eye1 = new Eye(c.GetMatrix(s_vp1), c.GetMatrix(s_inv1), c.GetFloat(s_near1));
        var zParams = c.GetVector(s_z);
        int border = Math.Max(c.GetInt(s_border), 0);
        bool flipY = c.GetInt(s_flip) != 0;
        float back = c.GetFloat(s_back), reach = c.GetFloat(s_maxRay);

        int perAxis = Math.Clamp(c.GetInt(s_samples), 1, MaxSamplesPerAxis);
        float radius = MathF.Max(c.GetFloat(s_radius), 0f);
        Span<float> samples = stackalloc float[MaxSamplesPerAxis * MaxSamplesPerAxis];
        int count = 0;
        for (int a = 0; a < perAxis; a++)
        {
            float oa = perAxis == 1 ? 0f : -radius + 2f * radius * a / (perAxis - 1);
            for (int e = 0; e < perAxis; e++)
            {
                float ob = perAxis == 1 ? 0f : -radius + 2f * radius * e / (perAxis - 1);
                var p = cell.worldPos + t * oa + b * ob;
                if (SampleDistance(depth, 0, eye0, zParams, dw, dh, border, flipY, p, n, back, reach, out float d) ||
                    (stereo && SampleDistance(depth, 1, eye1, zParams, dw, dh, border, flipY, p, n, back, reach, out d)))
                    samples[count++] = d;
            }
        }
        int minValid = Math.Clamp(c.GetInt(s_minValid), 1, perAxis * perAxis);
        if (count < minValid) return false;
        var valid = samples[..count];
        valid.Sort();
        float median = (count & 1) == 1 ? valid[count / 2] : 0.5f * (valid[count / 2 - 1] + valid[count / 2]);
        float spread = MathF.Max(c.GetFloat(s_spread), 0f);
        unstable = valid[count - 1] - valid[0] > spread;
        // Keep the samples near the median: an edge of the real surface inside the cell must not drag the value.
        float sum = 0f;
        int kept = 0;
        foreach (float d in valid)
        {
            if (MathF.Abs(d - median) > spread) continue;
            sum += d;
            kept++;
        }
        if (kept < minValid) return false;
        value = sum / kept;
        return true;
    }

    /// <summary>Distance along <paramref name="n"/> from <paramref name="p"/> to the real surface seen by one eye.</summary>
    private static bool SampleDistance(EnvironmentDepthTexture depth, int slice, in Eye eye, Vector4 zParams, int w, int h, int border,
        bool flipY, Vector3 p, Vector3 n, float back, float reach, out float distance)
    {
        distance = 0f;
        var clip = eye.Vp.Multiply(new Vector4(p, 1f));
        if (clip.W <= 1e-5f) return false;
        float u = clip.X / clip.W * 0.5f + 0.5f, v = clip.Y / clip.W * 0.5f + 0.5f;
        if (flipY) v = 1f - v;
        if (!(u >= 0f && u < 1f && v >= 0f && v < 1f)) return false;
        int tx = (int)(u * w), ty = (int)(v * h);
        if (tx < border || ty < border || tx >= w - border || ty >= h - border) return false;
        if (!Reconstruct(depth, slice, eye, zParams, w, h, flipY, tx, ty, out var q)) return false;
        // Two neighbours (the far side when a near one has no depth) span the real surface's local plane.
        int sx = tx + PlaneTexels < w ? PlaneTexels : -PlaneTexels, sy = ty + PlaneTexels < h ? PlaneTexels : -PlaneTexels;
        if (!Reconstruct(depth, slice, eye, zParams, w, h, flipY, tx + sx, ty, out var qx) &&
            !Reconstruct(depth, slice, eye, zParams, w, h, flipY, tx - sx, ty, out qx))
            return false;
        if (!Reconstruct(depth, slice, eye, zParams, w, h, flipY, tx, ty + sy, out var qy) &&
            !Reconstruct(depth, slice, eye, zParams, w, h, flipY, tx, ty - sy, out qy))
            return false;
        var m = Vector3.Cross(qx - q, qy - q);
        float len = m.Length();
        if (len < 1e-12f) return false;
        m /= len;
        float along = Vector3.Dot(n, m);
        // A real surface seen nearly edge-on along the normal gives no usable crossing.
        if (MathF.Abs(along) < 0.25f) return false;
        float s = Vector3.Dot(q - p, m) / along;
        if (!(s >= -back && s <= reach)) return false;
        distance = s;
        return true;
    }

    /// <summary>The world point of depth texel (x, y), when it holds a surface beyond the near plane.</summary>
    private static bool Reconstruct(EnvironmentDepthTexture depth, int slice, in Eye eye, Vector4 zParams, int w, int h, bool flipY, int x, int y, out Vector3 world)
    {
        world = default;
        if ((uint)x >= (uint)w || (uint)y >= (uint)h) return false;
        // With the flip, rows are stored top first: y counts storage rows either way.
        float stored = depth.Slices[slice][y * depth.Width + x];
        if (!(stored < 1f)) return false;
        float linear = EnvironmentDepthUtils.ToLinear(stored, zParams);
        if (!(linear >= eye.Near) || float.IsInfinity(linear)) return false;
        float ndcX = (x + 0.5f) / w * 2f - 1f, ndcY = (y + 0.5f) / h * 2f - 1f;
        if (flipY) ndcY = -ndcY;
        var r = eye.Inv.Multiply(new Vector4(ndcX, ndcY, stored * 2f - 1f, 1f));
        if (MathF.Abs(r.W) < 1e-12f) return false;
        world = new Vector3(r.X, r.Y, r.Z) / r.W;
        return true;
    }
}
