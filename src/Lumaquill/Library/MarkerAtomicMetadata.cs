using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;

namespace Lumaquill.Library;

/// <summary>
/// Replaces a small JSON file so that a crash at any moment leaves the old or the new complete text readable.
/// Readers call <see cref="Recover"/> before each read; callers serialise access to one path themselves.
/// </summary>
public static class MarkerAtomicMetadata
{
    public const string PendingSuffix = ".pending";
    public const string PreviousSuffix = ".previous";
    public const string RecoverySuffix = ".recovery";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly JsonSerializerOptions CompactOptions = new()
    {
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Replaces <paramref name="path"/> with <paramref name="json"/>, which must be exactly one JSON object.</summary>
    public static void Write(string path, string json)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(json);
        ParseObject(json);
        Replace(path, Utf8NoBom.GetBytes(json));
    }

    /// <summary>As <see cref="Write"/>, for a file that holds any one JSON value (an array, for instance).</summary>
    public static void WriteDocument(string path, string json)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(json);
        WriteDocument(path, Utf8NoBom.GetBytes(json));
    }

    /// <summary>As <see cref="WriteDocument(string, string)"/>, for text already encoded as UTF-8 without a byte-order mark.</summary>
    public static void WriteDocument(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(bytes);
        // A reader pass checks the text without building a tree of it.
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 64 });
        if (!reader.Read() || reader.TokenType == JsonTokenType.Null) throw new JsonException("The text is not one JSON value.");
        reader.Skip();
        if (reader.Read()) throw new JsonException("The text holds more than one JSON value.");
        Replace(path, bytes);
    }

    /// <summary>
    /// Removes <paramref name="path"/> with its backup and any half-written replacement, so that no later
    /// <see cref="Recover"/> brings an old text back.
    /// </summary>
    public static void Delete(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        File.Delete(path + PendingSuffix);
        File.Delete(path + RecoverySuffix);
        // The backup goes first: a crash in between leaves the current text, never the older one.
        File.Delete(path + PreviousSuffix);
        File.Delete(path);
        SyncDirectoryOf(path);
    }

    private static void Replace(string path, byte[] bytes)
    {
        if (bytes.Length > MaxDocumentBytes)
            throw new IOException($"'{Path.GetFileName(path)}' is not written: {bytes.Length} bytes is more than the {MaxDocumentBytes} it may hold.");
        string pending = path + PendingSuffix;
        string previous = path + PreviousSuffix;
        try
        {
            WriteDurably(pending, bytes);
        }
        catch
        {
            // A write that failed (a full disk) takes its own half-written file with it.
            StoredFiles.TryDelete(pending);
            throw;
        }

        if (File.Exists(path))
        {
            File.Move(path, previous, overwrite: true);
            try
            {
                File.Move(pending, path, overwrite: false);
            }
            catch
            {
                File.Move(previous, path, overwrite: false);
                throw;
            }
        }
        else
        {
            File.Move(pending, path, overwrite: false);
        }
        SyncDirectoryOf(path);

        try
        {
            if (File.Exists(previous)) File.Delete(previous);
        }
        catch (IOException)
        {
            // The new text is in place; a stale backup is harmless and the next write removes it.
        }
    }

    /// <summary>
    /// Restores <paramref name="path"/> from its ".previous" copy when the target is missing or not a JSON object.
    /// Fails, changing nothing, when the backup is not a JSON object or a file cannot be read.
    /// </summary>
    public static void Recover(string path) => Recover(path, objectOnly: true);

    /// <summary>As <see cref="Recover(string)"/>, for a file written with <see cref="WriteDocument"/>.</summary>
    public static void RecoverDocument(string path) => Recover(path, objectOnly: false);

    private static void Recover(string path, bool objectOnly)
    {
        ArgumentNullException.ThrowIfNull(path);
        string previous = path + PreviousSuffix;
        if (!StoredFiles.EntryExists(previous)) return;

        // A target that cannot be read at all (a FIFO, too large, no permission) is the caller's to set aside.
        if (StoredFiles.ReadBounded(path, MaxDocumentBytes) is { } current && IsValid(DecodeOrEmpty(current), objectOnly)) return;

        string backup = Utf8NoBom.GetString(StoredFiles.ReadBounded(previous, MaxDocumentBytes) ?? throw new FileNotFoundException("The backup is gone.", previous));
        if (objectOnly) ParseObject(backup);
        else ParseDocument(backup);

        // A whole file is never a torn write (the new text is flushed before any rename), so a broken one is damage:
        // it is kept aside before the backup takes its place.
        if (StoredFiles.EntryExists(path) && StoredFiles.SetAsideDamaged(path, "stored document", new InvalidDataException("its text is not whole JSON")) is null)
            throw new IOException($"'{path}' is damaged and could not be kept aside, so its backup is not put in its place.");
        string recovery = path + RecoverySuffix;
        CopyDurably(previous, recovery);
        File.Move(recovery, path, overwrite: true);
        SyncDirectoryOf(path);
    }

    /// <summary>
    /// Which file a failed read of <paramref name="path"/> should set aside: the file itself, or, when only its backup
    /// is there (the backup being what failed), the backup, so that it no longer blocks every later read and write.
    /// </summary>
    public static string DamagedOf(string path) => StoredFiles.EntryExists(path) ? path : path + PreviousSuffix;

    /// <summary>
    /// The largest document read or written: these are records, queues and caches of a few kilobytes each; one far
    /// larger is not one this helper wrote, and is refused unread.
    /// </summary>
    public const int MaxDocumentBytes = 16 * 1024 * 1024;

    private static string DecodeOrEmpty(byte[] bytes)
    {
        try
        {
            return Encoding.UTF8.GetString(bytes);
        }
        catch (ArgumentException)
        {
            return string.Empty;
        }
    }

    /// <summary>
    /// <paramref name="incoming"/> with each durable placement key that <paramref name="previous"/> has (by exact name,
    /// null values included) copied over it: existing keys keep their place, missing ones are appended.
    /// </summary>
    public static string MergeDurablePlacement(string incoming, string previous)
    {
        var target = ParseObject(incoming);
        var source = ParseObject(previous);
        foreach (string key in LibraryRecord.DurablePlacementKeys)
        {
            if (source.TryGetPropertyValue(key, out var value))
                target[key] = value?.DeepClone();
        }
        return target.ToJsonString(CompactOptions);
    }

    private static JsonObject ParseObject(string json)
    {
        var node = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { MaxDepth = 64 });
        return node as JsonObject ?? throw new JsonException("The text is not exactly one JSON object.");
    }

    private static JsonNode ParseDocument(string json) =>
        JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { MaxDepth = 64 })
        ?? throw new JsonException("The text is JSON null.");

    /// <summary>Whether <paramref name="text"/> is exactly one JSON object.</summary>
    public static bool IsJsonObject(string text) => IsValid(text, objectOnly: true);

    private static bool IsValid(string text, bool objectOnly)
    {
        try
        {
            if (objectOnly) ParseObject(text);
            else ParseDocument(text);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
        catch (ArgumentException)
        {
            // Duplicate keys in a damaged file.
            return false;
        }
    }

    private static void WriteDurably(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 4096);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    private static void CopyDurably(string from, string to)
    {
        using var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
        using var target = new FileStream(to, FileMode.Create, FileAccess.Write, FileShare.None, 4096);
        source.CopyTo(target);
        target.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Makes the renames in the folder durable; a no-op where folders cannot be opened or synced at all. A sync or close
    /// that fails (an I/O error, a full disk) fails the write: the new text may not survive a crash.
    /// </summary>
    private static void SyncDirectoryOf(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (string.IsNullOrEmpty(dir)) return;
        var native = Native;
        int fd = native.Open(dir);
        if (fd < 0) return;
        int syncError = native.FSync(fd);
        int closeError = native.Close(fd);
        if (syncError != 0 && syncError is not (Errno.InvalidArgument or Errno.NotSupported))
            throw new IOException($"Could not flush the folder of '{Path.GetFileName(path)}' to disk (errno {syncError}).");
        // Linux releases the descriptor even when close is interrupted; any other failure may have lost data.
        if (closeError != 0 && closeError != Errno.Interrupted)
            throw new IOException($"Could not close the folder of '{Path.GetFileName(path)}' after flushing it (errno {closeError}).");
    }

    private static class Errno
    {
        public const int Interrupted = 4, InvalidArgument = 22, NotSupported = 95;
    }

    /// <summary>The calls that sync a folder: open (a descriptor or -1), fsync and close (0 or the errno).</summary>
    internal interface IFolderSyncCalls
    {
        int Open(string folder);

        int FSync(int fd);

        int Close(int fd);
    }

    private static readonly AsyncLocal<IFolderSyncCalls?> s_nativeOverride = new();

    /// <summary>Test hook: replaces the native calls for the calling flow only.</summary>
    internal static IFolderSyncCalls? NativeOverride
    {
        get => s_nativeOverride.Value;
        set => s_nativeOverride.Value = value;
    }

    private static IFolderSyncCalls Native => s_nativeOverride.Value ?? LibcFolderSync.Instance;

    private sealed class LibcFolderSync : IFolderSyncCalls
    {
        public static readonly LibcFolderSync Instance = new();

        public int Open(string folder) => PosixNative.Open(folder, PosixNative.ReadOnly, 0);

        public int FSync(int fd) => PosixNative.FSync(fd) == 0 ? 0 : Marshal.GetLastPInvokeError();

        public int Close(int fd) => PosixNative.Close(fd) == 0 ? 0 : Marshal.GetLastPInvokeError();
    }

    private static class PosixNative
    {
        // A folder opens read-only for fsync; O_DIRECTORY differs between architectures and is not needed.
        public const int ReadOnly = 0;

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        public static extern int FSync(int fd);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        public static extern int Close(int fd);
    }
}
