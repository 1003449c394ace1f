using System.Globalization;
using System.Runtime.InteropServices;

namespace Lumaquill.Engine.Core;

/// <summary>
/// Small file rules every store of the data folder shares: replacements go through a temporary file of this process
/// only, a damaged file is kept aside rather than dropped, and reads of files that anything may have put in the folder
/// are bounded.
/// </summary>
public static class StoredFiles
{
    /// <summary>A temporary name beside <paramref name="path"/> that no other process or write uses.</summary>
    public static string TemporaryPathFor(string path) =>
        string.Create(CultureInfo.InvariantCulture, $"{path}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp");

    /// <summary>
    /// Replaces <paramref name="path"/> with what <paramref name="write"/> puts in a fresh temporary file (flushed to the
    /// device, then renamed over the target). On any failure the temporary file is removed and the target is unchanged.
    /// With <paramref name="toDevice"/> false the temporary file is only handed to the operating system before the
    /// rename: the replacement still outlives a crash or kill of the process, not a power cut.
    /// </summary>
    public static void ReplaceAtomically(string path, Action<Stream> write, UnixFileMode? mode = null, bool toDevice = true)
    {
        ArgumentNullException.ThrowIfNull(write);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = TemporaryPathFor(path);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
        try
        {
            using (var fs = new FileStream(tmp, options))
            {
                write(fs);
                fs.Flush(flushToDisk: toDevice);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    public static void ReplaceAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        var copy = bytes.ToArray();
        ReplaceAtomically(path, s => s.Write(copy));
    }

    /// <summary>
    /// Copies a damaged file to "*.damaged-{time}" beside it, so that whatever rewrites the file loses nothing a person
    /// could still recover. The name of the copy, or null when it could not be made (the caller then leaves the file).
    /// </summary>
    public static string? KeepAside(string path)
    {
        string aside = string.Create(CultureInfo.InvariantCulture, $"{path}.damaged-{DateTime.UtcNow:yyyyMMddTHHmmssfff}");
        for (int attempt = 0; attempt < 5; attempt++)
        {
            string candidate = attempt == 0 ? aside : $"{aside}-{attempt}";
            try
            {
                File.Copy(path, candidate, overwrite: false);
                return candidate;
            }
            catch (IOException) when (File.Exists(candidate))
            {
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    /// <summary>Moves a damaged file to "*.damaged-{time}"; the new name, or null when it stayed where it was.</summary>
    public static string? MoveAside(string path)
    {
        string aside = string.Create(CultureInfo.InvariantCulture, $"{path}.damaged-{DateTime.UtcNow:yyyyMMddTHHmmssfff}");
        for (int attempt = 0; attempt < 5; attempt++)
        {
            string candidate = attempt == 0 ? aside : $"{aside}-{attempt}";
            try
            {
                File.Move(path, candidate, overwrite: false);
                return candidate;
            }
            catch (IOException) when (File.Exists(candidate))
            {
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    /// <summary>Whether <paramref name="path"/> is a regular file once links are followed (not a FIFO, device or folder).</summary>
    public static bool IsRegularFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return false;
            if (OperatingSystem.IsWindows()) return (info.Attributes & (FileAttributes.Directory | FileAttributes.Device)) == 0;
            // .NET reports FIFOs and devices as plain files; the status of the link's final target tells them apart.
            return IsPosixRegular(info.FullName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    // Opening a FIFO for reading would wait for a writer, so the file's type is asked without opening it, through
    // the runtime's own native shim (its status record starts with flags and the mode on every platform).
    private static bool IsPosixRegular(string path)
    {
        const int TypeMask = 0xF000, Regular = 0x8000;
        var status = default(NativeFileStatus);
        return NativeStat(path, ref status) == 0 && (status.Mode & TypeMask) == Regular;
    }

    [StructLayout(LayoutKind.Sequential, Size = 512)]
    private struct NativeFileStatus
    {
        public int Flags;
        public int Mode;
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern int NativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, ref NativeFileStatus output);

    /// <summary>
    /// The last <paramref name="maxBytes"/> bytes of a file at most (all of a smaller one), read without loading the
    /// rest; empty when the file is missing.
    /// </summary>
    public static byte[] ReadTail(string path, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        long length = RandomAccess.GetLength(handle);
        int count = (int)Math.Min(length, maxBytes);
        var buffer = new byte[count];
        int read = 0;
        while (read < count)
        {
            int n = RandomAccess.Read(handle, buffer.AsSpan(read), length - count + read);
            if (n == 0) break;
            read += n;
        }
        return read == count ? buffer : buffer[..read];
    }

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
