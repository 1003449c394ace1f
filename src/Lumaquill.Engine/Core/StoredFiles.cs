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
        if (toDevice) FlushFolderOf(path);
    }

    /// <summary>
    /// Makes a rename or creation in the folder of <paramref name="path"/> durable. A flush that fails fails the save
    /// (the new name may not outlive a power cut); where folders cannot be flushed at all this does nothing.
    /// </summary>
    public static void FlushFolderOf(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (string.IsNullOrEmpty(dir)) return;
        int fd = NativeOpen(dir, 0, 0);
        if (fd < 0) return;
        int syncError = NativeFSync(fd) == 0 ? 0 : Marshal.GetLastPInvokeError();
        NativeClose(fd);
        // EINVAL and ENOTSUP: a file system that has nothing to flush for folders.
        if (syncError is not (0 or 22 or 95))
            throw new IOException(string.Create(CultureInfo.InvariantCulture, $"Could not flush the folder of '{Path.GetFileName(path)}' to disk (errno {syncError})."));
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int NativeOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int NativeFSync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int NativeClose(int fd);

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

    /// <summary>
    /// Moves a damaged entry to "*.damaged-{time}", whatever it is (a file, a link, a FIFO, a folder, one nobody may
    /// read): only its name changes, so nothing is read or lost. The new name, or null when it stayed where it was.
    /// </summary>
    public static string? MoveAside(string path)
    {
        string aside = string.Create(CultureInfo.InvariantCulture, $"{path}.damaged-{DateTime.UtcNow:yyyyMMddTHHmmssfff}");
        for (int attempt = 0; attempt < 5; attempt++)
        {
            string candidate = attempt == 0 ? aside : $"{aside}-{attempt}";
            if (EntryExists(candidate)) continue;
            try
            {
                if (OperatingSystem.IsWindows())
                {
                    if (Directory.Exists(path)) Directory.Move(path, candidate);
                    else File.Move(path, candidate, overwrite: false);
                }
                else if (NativeRename(path, candidate) != 0)
                {
                    return null;
                }
                return candidate;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (!EntryExists(candidate)) return null;
            }
        }
        return null;
    }

    /// <summary>Whether anything at all is at <paramref name="path"/>: a file, a folder, a FIFO, a link (even a broken one).</summary>
    public static bool EntryExists(string path)
    {
        try
        {
            if (File.Exists(path) || Directory.Exists(path)) return true;
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "rename", SetLastError = true)]
    private static extern int NativeRename([MarshalAs(UnmanagedType.LPUTF8Str)] string from, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);

    /// <summary>
    /// The whole of a stored file, or null when nothing is there. Links are followed; anything that is not a regular
    /// file (a FIFO, a device, a folder, a broken link) or that holds more than <paramref name="maxBytes"/> is refused
    /// with a <see cref="StoredFileRefusedException"/> before a byte is read, so a FIFO never blocks and a link to an
    /// endless device never fills memory. Other read failures (no permission, an I/O error) throw as they come.
    /// </summary>
    public static byte[]? ReadBounded(string path, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        if (!EntryExists(path)) return null;
        if (!IsRegularFile(path)) throw new StoredFileRefusedException(path, "it is not a regular file");
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        long length = RandomAccess.GetLength(handle);
        if (length > maxBytes) throw new StoredFileRefusedException(path, string.Create(CultureInfo.InvariantCulture, $"it holds {length} bytes, more than the {maxBytes} it may"));
        // One byte more than the length shows a file that grew while it was read.
        var buffer = new byte[length + 1];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = RandomAccess.Read(handle, buffer.AsSpan(read), read);
            if (n == 0) break;
            read += n;
            if (read > maxBytes) throw new StoredFileRefusedException(path, string.Create(CultureInfo.InvariantCulture, $"it grew past the {maxBytes} bytes it may hold"));
        }
        return buffer[..read];
    }

    /// <summary>
    /// The one road of a stored file that could not be read, whatever the failure: the file is moved aside as
    /// "*.damaged-{time}", the log says which file and why, and the user is told through <see cref="Notices"/>. Returns
    /// the name it was kept as, or null when it could not be moved: then the caller must not write over it.
    /// </summary>
    public static string? SetAsideDamaged(string path, string what, Exception why, EngineLogger? log = null)
    {
        string? aside = EntryExists(path) ? MoveAside(path) : null;
        string reason = Reason(why);
        string message = aside is not null
            ? $"The {what} could not be read ({reason}); the unreadable {path} was kept as {Path.GetFileName(aside)} and is not used."
            : $"The {what} could not be read ({reason}); the unreadable {path} could not be moved aside, so nothing is written over it.";
        Tell(message, log);
        return aside;
    }

    /// <summary>
    /// Sets aside every folder in <paramref name="folder"/> named like one of its records (<paramref name="pattern"/>):
    /// a listing of files passes over them, so they would stay in a record's place unseen for good.
    /// </summary>
    public static void SetAsideFoldersNamedLikeRecords(string folder, string pattern, string what)
    {
        try
        {
            foreach (string entry in Directory.EnumerateDirectories(folder, pattern))
                if (entry.EndsWith(pattern.TrimStart('*'), StringComparison.Ordinal))
                    SetAsideDamaged(entry, what, new StoredFileRefusedException(entry, "it is a folder, not a file"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>As <see cref="SetAsideDamaged"/> for a file only a person writes: it is left in place (no write of the program replaces it).</summary>
    public static void ReportUnread(string path, string what, Exception why, string consequence, EngineLogger? log = null)
    {
        Tell($"The {what} {path} could not be read ({Reason(why)}); {consequence}", log);
    }

    /// <summary>Why a read failed, in one short line.</summary>
    public static string Reason(Exception why) => why switch
    {
        StoredFileRefusedException refused => refused.Why,
        UnauthorizedAccessException => "no permission to read it",
        OutOfMemoryException => "it is too large to read",
        _ => why.Message.ReplaceLineEndings(" "),
    };

    /// <summary>Logs a stored-file problem and keeps it for the screen of the current runtime.</summary>
    public static void Tell(string message, EngineLogger? log = null)
    {
        if (log is not null) log.Warning(message);
        else EngineLog.Warning(message);
        if (EngineRuntime.CurrentOrNull is null) return;
        var list = s_notices.GetOrCreate(() => new NoticeList());
        lock (list) list.Items.Add(message);
    }

    /// <summary>Every stored-file problem told in the current runtime, oldest first.</summary>
    public static IReadOnlyList<string> Notices
    {
        get
        {
            if (EngineRuntime.CurrentOrNull is null || s_notices.Value is not { } list) return [];
            lock (list) return list.Items.ToArray();
        }
    }

    /// <summary>
    /// One line for the screen: <paramref name="first"/> (another problem the screen shows first) or the first stored-file
    /// problem, with how many more the log holds; null when there is none.
    /// </summary>
    public static string? NoticeLine(string? first = null)
    {
        var notices = Notices;
        string? lead = first ?? (notices.Count > 0 ? notices[0] : null);
        int more = notices.Count - (first is null && notices.Count > 0 ? 1 : 0);
        if (lead is null) return null;
        return more == 0 ? lead : $"{lead} (and {more} more stored-file problem{(more == 1 ? "" : "s")} in the log)";
    }

    private static readonly RuntimeLocal<NoticeList> s_notices = new();

    private sealed class NoticeList
    {
        public readonly List<string> Items = [];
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

    /// <summary>Whether <paramref name="name"/> is a temporary file name that <see cref="TemporaryPathFor"/> makes.</summary>
    public static bool IsOwnTemporaryName(string name) => s_ownTemporaryName.IsMatch(name);

    private static readonly System.Text.RegularExpressions.Regex s_ownTemporaryName =
        new(@"\.\d+-[0-9a-f]{32}\.tmp$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>
    /// Every entry under <paramref name="folder"/>, depth first, without following links into other folders: what a
    /// start-up sweep may look at. Folders that cannot be listed are passed over.
    /// </summary>
    public static IEnumerable<FileSystemInfo> WalkWithoutLinks(string folder)
    {
        var pending = new Stack<DirectoryInfo>();
        pending.Push(new DirectoryInfo(folder));
        while (pending.Count > 0)
        {
            FileSystemInfo[] entries;
            try
            {
                entries = pending.Pop().GetFileSystemInfos();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            foreach (var entry in entries)
            {
                yield return entry;
                if (entry is DirectoryInfo sub && sub.LinkTarget is null) pending.Push(sub);
            }
        }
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

/// <summary>A stored file refused unread: not a regular file, or larger than its store lets it be.</summary>
public sealed class StoredFileRefusedException : IOException
{
    public StoredFileRefusedException(string path, string why)
        : base($"The file {path} was not read: {why}.")
    {
        FilePath = path;
        Why = why;
    }

    public string FilePath { get; }

    public string Why { get; }
}
