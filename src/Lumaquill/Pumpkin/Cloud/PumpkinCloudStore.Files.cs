using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Lumaquill.Engine.Core;
using Lumaquill.Library;

namespace Lumaquill.Pumpkin;

/// <summary>
/// The path guard and the crash-safe JSON files of every pumpkin folder. Names that come from stored records or from
/// the reconstruction service only reach the file system through <see cref="SafePath"/>.
/// </summary>
public static partial class PumpkinCloudStore
{
    public const string InvalidPathText = "Invalid scan file path.";
    public const string LinkedPathText = "Linked scan files are not supported.";
    public const string MetadataTooLargeText = "Scan metadata is too large.";

    public const int MaxRelativePathLength = 240;
    public const long MaxMetadataBytes = 4_194_304;

    private static readonly JsonSerializerOptions IndentedOptions = new() { WriteIndented = true };

    [GeneratedRegex("^[A-Za-z0-9_./-]+$", RegexOptions.CultureInvariant)]
    private static partial Regex AllowedPathCharacters();

    [GeneratedRegex(@"^(CON|PRN|AUX|NUL|COM[1-9]|LPT[1-9])(\.|$)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex ReservedDeviceName();

    /// <summary>
    /// How the root prefix is compared: the way the file system itself tells names apart. On a case-sensitive file
    /// system (Linux) "Scans" and "scans" are two folders, so an ordinal check is the one that agrees with it.
    /// </summary>
    internal static StringComparison PathComparison { get; } =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>The full path of <paramref name="relative"/> below <paramref name="root"/>, refusing climbs and links.</summary>
    public static string SafePath(string root, string relative)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (relative is null || relative.Length is < 1 or > MaxRelativePathLength || !AllowedPathCharacters().IsMatch(relative))
            throw new InvalidDataException(InvalidPathText);
        foreach (string segment in relative.Split('/'))
        {
            if (segment.Length == 0 || segment is "." or ".." || segment.EndsWith('.') || ReservedDeviceName().IsMatch(segment))
                throw new InvalidDataException(InvalidPathText);
        }

        string rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string full = Path.GetFullPath(Path.Combine(rootFull, relative));
        string prefix = rootFull + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, PathComparison)) throw new InvalidDataException(InvalidPathText);

        for (string? p = full; p is not null && p.Length >= prefix.Length; p = Path.GetDirectoryName(p))
        {
            if (IsLink(p)) throw new InvalidDataException(LinkedPathText);
        }
        return full;
    }

    /// <summary>
    /// True when <paramref name="path"/> exists as a symbolic link or another reparse point. A dangling link counts:
    /// it still names somewhere else.
    /// </summary>
    internal static bool IsLink(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not null) return true;
        if (!info.Exists && !Directory.Exists(path)) return false;
        return (File.GetAttributes(path) & FileAttributes.ReparsePoint) != 0;
    }

    internal static bool IsLink(FileSystemInfo info) =>
        info.LinkTarget is not null || (info.Exists && (info.Attributes & FileAttributes.ReparsePoint) != 0);

    /// <summary>Reads one JSON object file after finishing or rolling back an interrupted crash-safe write of it.</summary>
    public static JsonObject Read(string path)
    {
        MarkerAtomicMetadata.Recover(path);
        using var stream = OpenRegular(path, 1);
        byte[] bytes = ReadCapped(stream, MaxMetadataBytes, MetadataTooLargeText);
        return ParseObject(bytes);
    }

    /// <summary>
    /// The job records of one account folder, newest first. A record that cannot be read, for any reason, is set aside
    /// and told about once: it costs only itself, and it is not read again on every refresh.
    /// </summary>
    public static List<(string Path, JsonObject Record, DateTime Created)> ReadJobRecords(string accountRoot)
    {
        var records = new List<(string, JsonObject, DateTime)>();
        if (!Directory.Exists(accountRoot)) return records;
        StoredFiles.SetAsideFoldersNamedLikeRecords(accountRoot, "*.json", "saved job record");
        var files = new DirectoryInfo(accountRoot).EnumerateFiles("*.json", new EnumerationOptions { AttributesToSkip = 0 })
            .OrderByDescending(f => f.LastWriteTimeUtc).ToList();
        foreach (var file in files)
        {
            try
            {
                records.Add((file.FullName, Read(file.FullName), file.CreationTimeUtc));
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                StoredFiles.SetAsideDamaged(file.FullName, "saved job record", ex);
            }
        }
        return records;
    }

    public const string NotRegularFileText = "A model or scan file is not a regular file.";

    /// <summary>
    /// Opens a stored file for reading once it is known to be a regular file after links: a FIFO would block the
    /// open for good and a device would never end, so either is refused unopened. A missing file throws as usual.
    /// </summary>
    internal static FileStream OpenRegular(string path, int bufferSize)
    {
        if (StoredFiles.EntryExists(path) && !StoredFiles.IsRegularFile(path)) throw new InvalidDataException(NotRegularFileText);
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize, FileOptions.SequentialScan);
    }

    /// <summary>Replaces the file with the object's indented JSON text; a crash leaves the old or the new text.</summary>
    public static void Save(string path, JsonObject value)
    {
        ArgumentNullException.ThrowIfNull(value);
        string? parent = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(parent)) Directory.CreateDirectory(parent);
        MarkerAtomicMetadata.Write(path, value.ToJsonString(IndentedOptions));
    }

    /// <summary>
    /// Reads a whole stream refusing more than <paramref name="cap"/> bytes: the length is checked before any buffer
    /// of that size exists, and a file that grows while it is read is still cut at the cap.
    /// </summary>
    internal static byte[] ReadCapped(Stream stream, long cap, string tooLargeText)
    {
        long length = stream.CanSeek ? stream.Length - stream.Position : -1;
        if (length > cap) throw new InvalidDataException(tooLargeText);
        using var buffer = new MemoryStream(length >= 0 ? (int)length : 4096);
        byte[] chunk = new byte[Math.Min(81_920, (int)cap + 1)];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > cap) throw new InvalidDataException(tooLargeText);
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>Parses exactly one JSON object; other JSON (an array, a number) fails as a parse error.</summary>
    internal static JsonObject ParseObject(byte[] utf8)
    {
        var node = JsonNode.Parse(utf8, documentOptions: new JsonDocumentOptions { MaxDepth = 64 });
        return node as JsonObject ?? throw new JsonException("The file is not one JSON object.");
    }
}
