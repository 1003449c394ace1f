using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using SkiaSharp;

namespace Lumaquill.Platform.Tests.Imaging;

/// <summary>Fixture images made on the spot: a top half in one colour over a bottom half in another, in each format.</summary>
internal static class TestImages
{
    public static readonly SKColor Top = new(255, 0, 0);
    public static readonly SKColor Bottom = new(0, 0, 255);

    public static string FixturePath(string name, [CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "fixtures", "images", name));

    public static byte[] Fixture(string name) => File.ReadAllBytes(FixturePath(name));

    public static SKBitmap TwoTone(int width, int height, SKColor? top = null, SKColor? bottom = null)
    {
        var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                bmp.SetPixel(x, y, y < height / 2 ? top ?? Top : bottom ?? Bottom);
        return bmp;
    }

    public static byte[] Encode(SKBitmap bmp, SKEncodedImageFormat format, int quality = 100)
    {
        using var data = format == SKEncodedImageFormat.Webp
            ? bmp.PeekPixels().Encode(new SKWebpEncoderOptions(SKWebpEncoderCompression.Lossless, 100))
            : bmp.Encode(format, quality);
        return data!.ToArray();
    }

    public static byte[] Png(int w, int h) { using var b = TwoTone(w, h); return Encode(b, SKEncodedImageFormat.Png); }

    public static byte[] Jpeg(int w, int h, int quality = 95) { using var b = TwoTone(w, h); return Encode(b, SKEncodedImageFormat.Jpeg, quality); }

    public static byte[] WebP(int w, int h) { using var b = TwoTone(w, h); return Encode(b, SKEncodedImageFormat.Webp); }

    /// <summary>A 16-bit-per-channel RGBA PNG.</summary>
    public static byte[] Png16(int w, int h)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            raw.WriteByte(0);
            var c = y < h / 2 ? Top : Bottom;
            for (int x = 0; x < w; x++)
                foreach (var v in new[] { c.Red, c.Green, c.Blue, (byte)255 })
                {
                    raw.WriteByte(v);
                    raw.WriteByte(v);
                }
        }
        return Png(w, h, bitDepth: 16, colourType: 6, raw.ToArray());
    }

    /// <summary>A palette PNG (colour type 3) with two entries.</summary>
    public static byte[] PalettePng(int w, int h)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            raw.WriteByte(0);
            for (int x = 0; x < w; x++) raw.WriteByte(y < h / 2 ? (byte)0 : (byte)1);
        }
        byte[] plte = [Top.Red, Top.Green, Top.Blue, Bottom.Red, Bottom.Green, Bottom.Blue];
        return Png(w, h, bitDepth: 8, colourType: 3, raw.ToArray(), plte);
    }

    /// <summary>A PNG whose header claims <paramref name="w"/> × <paramref name="h"/> but whose data holds one row.</summary>
    public static byte[] LyingPng(int w, int h) => Png(w, h, bitDepth: 8, colourType: 6, new byte[] { 0, 1, 2, 3, 4 });

    public static byte[] Png(int w, int h, byte bitDepth, byte colourType, byte[] raw, byte[]? palette = null)
    {
        var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = bitDepth;
        ihdr[9] = colourType;
        Chunk(ms, "IHDR", ihdr);
        if (palette is not null) Chunk(ms, "PLTE", palette);
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>A 24-bit uncompressed BMP, stored bottom row first as the format does.</summary>
    public static byte[] Bmp(int w, int h)
    {
        int stride = (w * 3 + 3) & ~3;
        int size = 54 + stride * h;
        var b = new byte[size];
        b[0] = (byte)'B';
        b[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(2), size);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(18), w);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(22), h);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(28), 24);
        for (int row = 0; row < h; row++)
        {
            int y = h - 1 - row;
            var c = y < h / 2 ? Top : Bottom;
            for (int x = 0; x < w; x++)
            {
                int i = 54 + row * stride + x * 3;
                b[i] = c.Blue;
                b[i + 1] = c.Green;
                b[i + 2] = c.Red;
            }
        }
        return b;
    }

    /// <summary>A JPEG carrying an EXIF orientation tag; left half red, right half blue, stored unrotated.</summary>
    public static byte[] JpegWithOrientation(int w, int h, ushort orientation)
    {
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                bmp.SetPixel(x, y, x < w / 2 ? Top : Bottom);
        var jpeg = Encode(bmp, SKEncodedImageFormat.Jpeg, 100);
        // APP1 "Exif": a big-endian TIFF header and one IFD entry, tag 0x0112 (SHORT).
        byte[] tiff = [(byte)'M', (byte)'M', 0, 42, 0, 0, 0, 8, 0, 1, 0x01, 0x12, 0, 3, 0, 0, 0, 1, (byte)(orientation >> 8), (byte)orientation, 0, 0, 0, 0, 0, 0];
        var app1 = new MemoryStream();
        app1.Write([0xFF, 0xE1]);
        int len = 2 + 6 + tiff.Length;
        app1.Write([(byte)(len >> 8), (byte)len]);
        app1.Write("Exif\0\0"u8);
        app1.Write(tiff);
        return [.. jpeg.AsSpan(0, 2), .. app1.ToArray(), .. jpeg.AsSpan(2)];
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32(typed));
        s.Write(len);
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}
