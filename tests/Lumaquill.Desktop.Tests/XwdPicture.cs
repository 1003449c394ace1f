using System.Buffers.Binary;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// Reads the X window dumps that xwd writes of an Xvfb screen (24-bit TrueColor, 32 bits a pixel), and writes them as
/// PNG: a shot then costs one small process and no ImageMagick, which on a loaded machine was most of a shot's time.
/// </summary>
public static class XwdPicture
{
    // A fast zlib level: the shots are kept to look at, and their size on disk matters little.
    private static readonly SKPngEncoderOptions s_png = new(SKPngEncoderFilterFlags.NoFilters, zLibLevel: 1);

    /// <summary>The dump as a bitmap, or null for a layout other than the one Xvfb writes (the caller converts it then).</summary>
    public static SKBitmap? Read(ReadOnlySpan<byte> dump)
    {
        if (dump.Length < 100) return null;
        var header = dump[..100].ToArray();
        uint U(int field) => BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(field * 4));
        int headerSize = (int)U(0), format = (int)U(2), depth = (int)U(3), width = (int)U(4), height = (int)U(5);
        int byteOrder = (int)U(7), bitsPerPixel = (int)U(11), bytesPerLine = (int)U(12), visualClass = (int)U(13);
        uint red = U(14), green = U(15), blue = U(16);
        int colours = (int)U(19);
        // ZPixmap, TrueColor, least significant byte first: each pixel's bytes are blue, green, red, unused.
        if (!BitConverter.IsLittleEndian || format != 2 || depth != 24 || bitsPerPixel != 32 || byteOrder != 0 || visualClass != 4
            || red != 0xFF0000 || green != 0xFF00 || blue != 0xFF || width <= 0 || height <= 0 || bytesPerLine < width * 4)
            return null;
        long start = headerSize + 12L * colours;
        if (start < 100 || start + (long)bytesPerLine * height > dump.Length) return null;
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Opaque));
        var pixels = bitmap.GetPixelSpan();
        int rowBytes = bitmap.RowBytes;
        var source = dump[(int)start..];
        for (int y = 0; y < height; y++)
        {
            var from = MemoryMarshal.Cast<byte, uint>(source.Slice(y * bytesPerLine, width * 4));
            var to = MemoryMarshal.Cast<byte, uint>(pixels.Slice(y * rowBytes, width * 4));
            for (int x = 0; x < width; x++) to[x] = from[x] | 0xFF000000u;
        }
        return bitmap;
    }

    /// <summary>Writes <paramref name="bitmap"/> as a PNG at <paramref name="path"/>.</summary>
    public static void Save(SKBitmap bitmap, string path)
    {
        using var pixmap = bitmap.PeekPixels();
        using var data = pixmap.Encode(s_png) ?? throw new InvalidOperationException("the shot did not encode as PNG");
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
