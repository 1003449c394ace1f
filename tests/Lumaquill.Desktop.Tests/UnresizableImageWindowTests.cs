/*
 * Checks that opening an image too large for the decoder ends in a load failure dialog, seen both
 * in the program's log and in a screenshot. The test writes a hand-built PNG that claims a huge
 * size but holds almost no pixel data, runs the program on it for 150 frames, and counts accent
 * pixels where the dialog's button stands. Chunk frames each part of that PNG with its length and
 * a checksum from Crc32.
 */
using SkiaSharp;
using Xunit.Abstractions;

namespace Lumaquill.Desktop.Tests;

public sealed class UnresizableImageWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-huge-").FullName;

    [DisplayFact]
    public void An_image_the_decoder_cannot_read_shows_the_load_failure_instead_of_a_resize_offer()
    {
        // A PNG header of 100,000 × 100,000 pixels: beyond the decoder's 65,535 per side.
        string image = Path.Combine(_dir, "huge.png");
        File.WriteAllBytes(image, HugePngHeader(100_000, 100_000));
        string shot = Path.Combine(_dir, "shot.png");

        var (code, log) = DesktopProgram.Run(display: true, "--data", Path.Combine(_dir, "data"), "--set", "probeUrl=ftp://probe.test/",
            "--open-image", image, "--frames", "150", "--screenshot", shot);
        output.WriteLine(log);

        Assert.True(code == 0, $"exit code {code}\n{log}");
        Assert.Contains("cannot be resized to load", log);
        using var frame = SKBitmap.Decode(shot);
        // The failure dialog's accent OK button stands in the middle of the view.
        int accent = 0;
        for (int y = 340; y < 570; y++)
            for (int x = 470; x < 810; x++)
            {
                var c = frame.GetPixel(x, y);
                if (c.Red > 220 && c.Green is > 120 and < 200 && c.Blue < 100) accent++;
            }
        Assert.True(accent > 1000, $"only {accent} accent pixels where the failure dialog belongs");
    }

    internal static byte[] HugePngHeader(int width, int height)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Eight bits per channel and colour type 6, which is RGBA; the three bytes left at zero
        // are the standard compression, filter and no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        using (var packed = new MemoryStream())
        {
            // The zlib stream has to be closed before the bytes are taken, as closing writes its
            // last block; leaveOpen keeps the memory stream usable.
            using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
                z.Write(new byte[64]);
            Chunk(ms, "IDAT", packed.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        var crc = new byte[4];
        // The checksum covers the type and the data but not the length.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32([.. head.AsSpan(4), .. data]));
        s.Write(crc);
    }

    /// <summary>
    /// The bitwise, reflected CRC-32 that PNG uses; the ASCII text "123456789" gives 0xCBF43926.
    /// </summary>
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

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
