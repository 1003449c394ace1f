using System.Buffers;
using System.IO.Compression;
using System.Text;

namespace Lumaquill.Pumpkin;

/// <summary>
/// The dataset's own PNG writer: 8-bit grey or RGB, rows unfiltered, all of them in one IDAT chunk holding a zlib
/// stream (header 78 9C, DEFLATE from the framework at its default level, Adler-32).
/// </summary>
public static partial class PumpkinImageDataset
{
    public const string InvalidDimensionsText = "Invalid image dimensions";

    private static readonly byte[] s_signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    // Built once, on first use of the class; only read afterwards.
    private static readonly uint[] s_crcTable = MakeCrcTable();

    /// <summary>A PNG file of <paramref name="pixels"/>, rows top first, 1 (grey) or 3 (RGB) bytes per pixel.</summary>
    public static byte[] EncodePng(byte[]? pixels, int width, int height, int channels)
    {
        if (pixels is null || width < 1 || height < 1 || (channels != 1 && channels != 3))
            throw new ArgumentException(InvalidDimensionsText);
        int rowBytes, total;
        try
        {
            rowBytes = checked(width * channels);
            total = checked(rowBytes * height);
            _ = checked((rowBytes + 1) * height);
        }
        catch (OverflowException)
        {
            throw new ArgumentException(InvalidDimensionsText);
        }
        if (pixels.Length != total) throw new ArgumentException(InvalidDimensionsText);

        var header = new byte[13];
        Put32(header, 0, (uint)width);
        Put32(header, 4, (uint)height);
        header[8] = 8;
        header[9] = channels == 1 ? (byte)0 : (byte)2;

        // Unfiltered rows compress to somewhat less than their size; start the buffer near that.
        using var idat = new MemoryStream(Math.Max(64, total / 2));
        idat.WriteByte(0x78);
        idat.WriteByte(0x9C);
        uint adler = 1;
        using (var deflate = new DeflateStream(idat, CompressionLevel.Optimal, leaveOpen: true))
        {
            var row = ArrayPool<byte>.Shared.Rent(rowBytes + 1);
            try
            {
                row[0] = 0;
                for (int y = 0; y < height; y++)
                {
                    Buffer.BlockCopy(pixels, y * rowBytes, row, 1, rowBytes);
                    adler = Adler32(adler, row.AsSpan(0, rowBytes + 1));
                    deflate.Write(row, 0, rowBytes + 1);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(row);
            }
        }
        Write32(idat, adler);

        using var file = new MemoryStream((int)idat.Length + 64);
        file.Write(s_signature);
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", idat.GetBuffer().AsSpan(0, (int)idat.Length));
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>One chunk: data length, type, data, CRC-32 of type and data (all numbers big-endian).</summary>
    public static void Chunk(Stream stream, string type, ReadOnlySpan<byte> data)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (type is not { Length: 4 }) throw new ArgumentException("A chunk type has four characters.", nameof(type));
        Span<byte> name = stackalloc byte[4];
        Encoding.ASCII.GetBytes(type, name);
        Write32(stream, (uint)data.Length);
        stream.Write(name);
        stream.Write(data);
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in name) crc = Crc(crc, b);
        foreach (byte b in data) crc = Crc(crc, b);
        Write32(stream, crc ^ 0xFFFFFFFFu);
    }

    public static void Put32(byte[] buffer, int offset, uint value)
    {
        buffer[offset] = (byte)(value >> 24);
        buffer[offset + 1] = (byte)(value >> 16);
        buffer[offset + 2] = (byte)(value >> 8);
        buffer[offset + 3] = (byte)value;
    }

    public static void Write32(Stream stream, uint value)
    {
        Span<byte> b = [(byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value];
        stream.Write(b);
    }

    /// <summary>The 256 entries of the reflected CRC-32 (polynomial 0xEDB88320) that PNG prescribes.</summary>
    public static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>The running CRC after one more byte (start at 0xFFFFFFFF, complement at the end).</summary>
    public static uint Crc(uint crc, byte value) => s_crcTable[(crc ^ value) & 0xFF] ^ (crc >> 8);

    /// <summary>The running Adler-32 of zlib after <paramref name="data"/> (start at 1).</summary>
    internal static uint Adler32(uint adler, ReadOnlySpan<byte> data)
    {
        const uint Mod = 65521;
        // 5552 is the longest run whose sums cannot overflow 32 bits before the reduction.
        const int Run = 5552;
        uint a = adler & 0xFFFF, b = adler >> 16;
        while (data.Length > 0)
        {
            int n = Math.Min(Run, data.Length);
            foreach (byte v in data[..n])
            {
                a += v;
                b += a;
            }
            a %= Mod;
            b %= Mod;
            data = data[n..];
        }
        return (b << 16) | a;
    }
}
