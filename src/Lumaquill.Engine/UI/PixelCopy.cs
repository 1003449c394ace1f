/*
 * Converts rendered pixels to the layout textures use, dividing colour by alpha and turning the
 * row order over. UnpremultiplyFlipped walks the rows of a region and hands each to
 * UnpremultiplyRow, which copies uniform blocks whole and sends other pixels through One. The
 * divisions come from a table built once, when the class is initialised.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using SkiaSharp;

namespace Lumaquill.Engine.UI;

/// <summary>Moves premultiplied Skia pixels (top row first) into unpremultiplied texture rows (bottom row first).</summary>
internal static class PixelCopy
{
    // [alpha * 256 + channel] → channel * 255 / alpha, rounded, capped.
    private static readonly byte[] s_unpremultiply = BuildTable();

    private static byte[] BuildTable()
    {
        // Row 0 stays zero and is not read, since One returns early for alpha 0. For alpha 128 and
        // channel 64 the entry is (64 * 255 + 64) / 128 = 128; channel 200 would exceed 255 and is
        // capped.
        var t = new byte[256 * 256];
        for (int a = 1; a < 256; a++)
            for (int c = 0; c < 256; c++)
                t[a * 256 + c] = (byte)Math.Min(255, (c * 255 + a / 2) / a);
        return t;
    }

    /// <summary>
    /// The region uses top-left coordinates and must lie inside the bitmap; dst spans the whole w
    /// by h texture, and pixels outside the region keep their content.
    /// </summary>
    public static void UnpremultiplyFlipped(SKBitmap bmp, Span<byte> dst, int w, int h, SKRectI region)
    {
        var src = bmp.GetPixelSpan();
        // Bitmap rows may be padded, so the source steps by RowBytes while the destination is
        // packed at w * 4.
        int stride = bmp.RowBytes;
        int x0 = region.Left, count = region.Width;
        for (int y = region.Top; y < region.Bottom; y++)
        {
            var srow = MemoryMarshal.Cast<byte, uint>(src.Slice(y * stride + x0 * 4, count * 4));
            // With h = 100, source row 0 lands in row 99.
            var drow = MemoryMarshal.Cast<byte, uint>(dst.Slice(((h - 1 - y) * w + x0) * 4, count * 4));
            UnpremultiplyRow(srow, drow);
        }
    }

    /// <summary>
    /// dst must be at least as long as src.
    /// </summary>
    internal static void UnpremultiplyRow(ReadOnlySpan<uint> src, Span<uint> dst)
    {
        var table = s_unpremultiply;
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var opaque = Vector256.Create(0xFF000000u);
            for (; i + 8 <= src.Length; i += 8)
            {
                var v = Vector256.Create(src.Slice(i, 8));
                var alpha = v & opaque;
                // Opaque and fully clear pixels are already what the texture holds.
                if (Vector256.EqualsAll(alpha, opaque) || Vector256.EqualsAll(alpha, Vector256<uint>.Zero))
                {
                    v.CopyTo(dst.Slice(i, 8));
                    continue;
                }
                // A block of mixed alphas goes pixel by pixel.
                for (int k = i; k < i + 8; k++) dst[k] = One(src[k], table);
            }
        }
        // Finishes the last one to seven pixels, or the whole row when vectors are not
        // accelerated.
        for (; i < src.Length; i++) dst[i] = One(src[i], table);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint One(uint p, byte[] table)
    {
        // Alpha sits in the top byte. The other channels return to the byte they came from.
        uint a = p >> 24;
        if (a is 255 or 0) return p;
        int row = (int)a << 8;
        uint r = table[row + (int)(p & 0xFF)];
        uint g = table[row + (int)((p >> 8) & 0xFF)];
        uint b = table[row + (int)((p >> 16) & 0xFF)];
        return r | (g << 8) | (b << 16) | (a << 24);
    }
}
