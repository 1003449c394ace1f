/*
 * Converts between RGB and 8-bit YUV whose chroma is centred on 128, for single pixels or a whole
 * 4:2:0 frame. ToRgbaBottomUp sends each row through Rgba8 in blocks of eight where AVX2 is
 * supported, then finishes it with ToRgb. Both paths share coefficients and rounding, so a change
 * to one must be made in the other. The frame's planes are read through raw pointers, which must
 * stay valid during the call.
 */
using System.Numerics;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Lumaquill.Platform.Camera;

/// <summary>BT.601 full-range YUV, as the cameras write it.</summary>
public static class YuvConversion
{
    /// <summary>
    /// Channels run from 0 to 255, not 0 to 1. Pure blue gives U = 127.5 + 128 = 255.5, which
    /// rounds to 256, so the clamp is needed.
    /// </summary>
    public static (byte Y, byte U, byte V) FromRgb(float r, float g, float b)
    {
        float y = 0.299f * r + 0.587f * g + 0.114f * b;
        float u = -0.168736f * r - 0.331264f * g + 0.5f * b + 128f;
        float v = 0.5f * r - 0.418688f * g - 0.081312f * b + 128f;
        return (Clamp(y), Clamp(u), Clamp(v));
    }

    private static unsafe void Rgba8(byte* y, byte* u, byte* v, int chroma, int stride, byte[] rgba, int dst)
    {
        var luma = Vector256.ConvertToSingle(Avx2.ConvertToVector256Int32(y));
        int c0 = chroma, c1 = chroma + stride, c2 = chroma + 2 * stride, c3 = chroma + 3 * stride;
        // Two neighbouring columns share one chroma sample, so each is loaded twice; this relies
        // on the block starting at an even column.
        var cb = Vector256.ConvertToSingle(Vector256.Create((int)u[c0], u[c0], u[c1], u[c1], u[c2], u[c2], u[c3], u[c3])) - Vector256.Create(128f);
        var cr = Vector256.ConvertToSingle(Vector256.Create((int)v[c0], v[c0], v[c1], v[c1], v[c2], v[c2], v[c3], v[c3])) - Vector256.Create(128f);
        var r = Channel(luma + Vector256.Create(1.402f) * cr);
        var g = Channel(luma - Vector256.Create(0.344136f) * cb - Vector256.Create(0.714136f) * cr);
        var b = Channel(luma + Vector256.Create(1.772f) * cb);
        // Red sits in the lowest byte, so the little-endian store writes R, G, B, A.
        var pixels = r | (g << 8) | (b << 16) | Vector256.Create(unchecked((int)0xFF000000));
        pixels.AsByte().StoreUnsafe(ref rgba[dst]);

        // Rounded half to even, as MathF.Round, then clamped to a byte.
        static Vector256<int> Channel(Vector256<float> x) => Vector256.Min(Vector256.Max(Avx.ConvertToVector256Int32(x), Vector256<int>.Zero), Vector256.Create(255));
    }

    public static (byte R, byte G, byte B) ToRgb(byte y, byte u, byte v)
    {
        float cb = u - 128f, cr = v - 128f;
        return (Clamp(y + 1.402f * cr), Clamp(y - 0.344136f * cb - 0.714136f * cr), Clamp(y + 1.772f * cb));
    }

    private static byte Clamp(float x) => (byte)Math.Clamp((int)MathF.Round(x), 0, 255);

    /// <summary>A frame to RGBA rows bottom first (engine texture order).</summary>
    public static unsafe void ToRgbaBottomUp(in YuvFrame f, byte[] rgba)
    {
        byte* y = (byte*)f.YPlane, u = (byte*)f.UPlane, v = (byte*)f.VPlane;
        bool lanes = Avx2.IsSupported;
        for (int row = 0; row < f.Height; row++)
        {
            // Row 0 lands last: for a 2 × 4 frame it starts at byte 3 * 2 * 4 = 24.
            int dst = (f.Height - 1 - row) * f.Width * 4;
            int col = 0;
            // Eight pixels at a time in vector lanes, the arithmetic of ToRgb lane by lane.
            if (lanes)
                for (; col + 8 <= f.Width && (long)row * f.YRowStride + col + 8 <= f.YSize; col += 8, dst += 32)
                    Rgba8(y + (long)row * f.YRowStride + col, u, v, (row / 2) * f.UvRowStride + (col / 2) * f.UvPixelStride, f.UvPixelStride, rgba, dst);
            for (; col < f.Width; col++)
            {
                long yi = (long)row * f.YRowStride + col;
                // Luma beyond YSize reads as 0, since the plane may end early.
                byte yy = yi < f.YSize ? y[yi] : (byte)0;
                int ci = (row / 2) * f.UvRowStride + (col / 2) * f.UvPixelStride;
                var (r, g, b) = ToRgb(yy, u[ci], v[ci]);
                rgba[dst++] = r;
                rgba[dst++] = g;
                rgba[dst++] = b;
                rgba[dst++] = 255;
            }
        }
    }
}
