using Lumaquill.Engine.Core;

namespace Lumaquill.Library;

/// <summary>
/// Reads an image file named by the user, on a worker thread and bounded: only a regular file (a FIFO would block the
/// read for ever, a link to a device would never end), no longer than <see cref="ImageBodyLimits.MaxEncodedBytes"/>, and
/// its first bytes must look like an image before the rest is read.
/// </summary>
public static class LocalImageFile
{
    /// <summary>The file's bytes, or the reason it was not read.</summary>
    public readonly record struct ReadResult(byte[]? Bytes, string? Problem)
    {
        public bool Succeeded => Bytes is not null;
    }

    public static Task<ReadResult> ReadAsync(string path, CancellationToken cancellationToken = default) =>
        Task.Run(() => Read(path, ImageBodyLimits.MaxEncodedBytes, cancellationToken), cancellationToken);

    public static ReadResult Read(string path, long maxBytes, CancellationToken cancellationToken = default)
    {
        try
        {
            if (!StoredFiles.IsRegularFile(path)) return Fail(path, "is not a regular file");
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = RandomAccess.GetLength(handle);
            if (length == 0) return Fail(path, "is empty");
            if (length > maxBytes) return Fail(path, $"has {length} bytes, more than the {maxBytes} an image may have");

            Span<byte> start = stackalloc byte[16];
            int head = ReadFully(handle, start[..(int)Math.Min(length, start.Length)], 0);
            if (!LooksLikeImage(start[..head])) return Fail(path, "is not an image (PNG, JPEG, GIF, BMP or WebP)");
            cancellationToken.ThrowIfCancellationRequested();
            var bytes = new byte[length];
            if (ReadFully(handle, bytes, 0) < length) return Fail(path, "became shorter while it was read");
            return new ReadResult(bytes, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Fail(path, "could not be read: " + ex.Message);
        }
    }

    /// <summary>Whether the bytes start like one of the formats the decoders read.</summary>
    public static bool LooksLikeImage(ReadOnlySpan<byte> start) =>
        start.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A])
        || start.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF])
        || start.StartsWith("GIF87a"u8) || start.StartsWith("GIF89a"u8)
        || start.StartsWith("BM"u8)
        || (start.Length >= 12 && start.StartsWith("RIFF"u8) && start[8..12].SequenceEqual("WEBP"u8));

    private static int ReadFully(Microsoft.Win32.SafeHandles.SafeFileHandle handle, Span<byte> into, long offset)
    {
        int done = 0;
        while (done < into.Length)
        {
            int n = RandomAccess.Read(handle, into[done..], offset + done);
            if (n == 0) break;
            done += n;
        }
        return done;
    }

    private static ReadResult Fail(string path, string why) => new(null, "The image file " + path + " " + why + ".");
}
