/*
 * Builds image bytes in memory for tests that need a readable picture or a broken one, and reads
 * committed fixture files from the source tree. The PNG, JPEG and WebP builders encode the same
 * two-band picture. The broken PNG is assembled chunk by chunk, with correct lengths and
 * checksums, so that only its pixel data is lacking.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using Lumaquill.Platform.Imaging;
using SkiaSharp;

namespace Lumaquill.Tests.Library;

/// <summary>Small images made on the spot, and the committed fixtures.</summary>
internal static class TestImages
{
    public static readonly (byte R, byte G, byte B) Red = (255, 0, 0);
    public static readonly (byte R, byte G, byte B) Blue = (0, 0, 255);

    /// <summary>Top half red, bottom half blue, opaque.</summary>
    public static DecodedImage TwoBands(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Integer division gives the odd row to blue: at height 3 only row 0 is red, and at
            // height 1 the whole image is blue.
            var c = y < height / 2 ? Red : Blue;
            for (int x = 0; x < width; x++)
            {
                // Rows are packed without padding, four bytes to a pixel: width 40, x 2, y 1 gives
                // (40 + 2) * 4 = 168.
                int i = (y * width + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (c.R, c.G, c.B, 255);
            }
        }
        return new DecodedImage(width, height, pixels, RowOrder.TopRowFirst);
    }

    public static byte[] Png(int width, int height) => ImageCodecs.EncodePng(TwoBands(width, height)).Value!;

    public static byte[] Jpeg(int width, int height) => ImageCodecs.EncodeJpeg(TwoBands(width, height)).Value!;

    public static byte[] WebP(int width, int height)
    {
        var image = TwoBands(width, height);
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(image.Pixels, 0, bitmap.GetPixels(), image.Pixels.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Webp, 100);
        return data.ToArray();
    }

    /// <summary>A PNG whose header claims <paramref name="width"/> × <paramref name="height"/> but whose data is a few bytes.</summary>
    public static byte[] PngHeaderOnly(int width, int height)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: standard compression, standard filtering, no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        Chunk(ms, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // Disposing the stream writes the end of the zlib data, so it must happen before
            // ToArray. The 64 bytes fall far short: 64 × 64 RGBA needs 64 * (1 + 256) = 16448.
            using (var deflate = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(new byte[64]);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// The compiler fills in the path of the calling source file, so the caller must sit two
    /// folders below tests, and the sources must still be there at run time.
    /// </summary>
    public static byte[] Fixture(string name, [CallerFilePath] string here = "")
    {
        // tests/Lumaquill.Tests/Library/<this file> → tests/fixtures/images/<name>
        string tests = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));
        return File.ReadAllBytes(Path.Combine(tests, "fixtures", "images", name));
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32([.. typeBytes, .. data]));
        s.Write(len);
    }

    private static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}
