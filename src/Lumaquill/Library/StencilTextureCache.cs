using System.Buffers;
using System.Text.Json;
using Lumaquill.Engine.Core;

namespace Lumaquill.Library;

/// <summary>
/// The single on-device cache of stencil images and stencil records under "StencilTextureCache" in the data folder.
/// All of its file work is serialised by one asynchronous lock per runtime; only the existence checks and the pumpkin
/// workspace pose save run without it. Operations start on the main thread and never let a failure reach the caller.
/// </summary>
public sealed partial class StencilTextureCache : Component
{
    public const string CURRENT_CACHE_VERSION = "1.0";

    public const string CacheFolderName = "StencilTextureCache";
    public const string HighQualityFolderName = "HighQuality";
    public const string StencilsFolderName = "Stencils";
    public const string RecentlyUsedFolderName = "RecentlyUsedStencils";

    /// <summary>Recently used records kept.</summary>
    public const int maxStencilCacheSize = 6;

    private const string DataExtension = ".dat";
    private const string MetadataExtension = ".json";

    private static readonly RuntimeLocal<StencilTextureCache> _instance = new();
    private static readonly RuntimeLocal<SemaphoreSlim> _cacheSemaphore = new();

    // Windows' reserved characters as well, so that a name stored here stays a name wherever the folder goes.
    private static readonly SearchValues<char> s_invalidNameChars = SearchValues.Create(
        string.Concat(Path.GetInvalidFileNameChars()) + "/\\:*?\"<>|" + string.Concat(Enumerable.Range(0, 32).Select(i => (char)i)));

    public StencilTextureCache()
    {
        cacheDirectory = Path.Combine(Application.PersistentDataPath, CacheFolderName);
        highQualityCacheDirectory = Path.Combine(cacheDirectory, HighQualityFolderName);
        stencilCacheDirectory = Path.Combine(cacheDirectory, StencilsFolderName);
        recentlyUsedStencilCacheDirectory = Path.Combine(cacheDirectory, RecentlyUsedFolderName);
        Directory.CreateDirectory(cacheDirectory);
        Directory.CreateDirectory(highQualityCacheDirectory);
        Directory.CreateDirectory(stencilCacheDirectory);
        Directory.CreateDirectory(recentlyUsedStencilCacheDirectory);
    }

    /// <summary>The cache of the current runtime, made on first use on a persistent object "StencilTextureCache".</summary>
    public static StencilTextureCache Instance => _instance.GetOrCreate(static () =>
        new GameObject(CacheFolderName, EngineRuntime.Current.PersistentScene).AddComponent<StencilTextureCache>());

    /// <summary>The one lock of all cache file work in this runtime (one slot, waited for without time-out).</summary>
    internal static SemaphoreSlim CacheLock => _cacheSemaphore.GetOrCreate(static () => new SemaphoreSlim(1, 1));

    /// <summary>Holds the preview images.</summary>
    public string cacheDirectory { get; }

    /// <summary>Holds the full-resolution images.</summary>
    public string highQualityCacheDirectory { get; }

    /// <summary>Offline copies of cloud stencil records.</summary>
    public string stencilCacheDirectory { get; }

    /// <summary>Recently used records with their saved poses.</summary>
    public string recentlyUsedStencilCacheDirectory { get; }

    public string GetDataFilePath(string id, string cacheDirectoryToUse) => PlainPath(id, cacheDirectoryToUse, DataExtension);

    public string GetMetadataFilePath(string id, string cacheDirectoryToUse) => PlainPath(id, cacheDirectoryToUse, MetadataExtension);

    private static string PlainPath(string id, string folder, string extension) =>
        IsPlainFileStem(id) ? Path.Combine(folder, id + extension) : throw new ArgumentException("The stencil identifier is not a plain file name.", nameof(id));

    /// <summary>
    /// Whether <paramref name="id"/> can be a file-name stem as it is: not empty, no path separator, no "..", not
    /// rooted and no character that is invalid in a file name. Identifiers come from the web service.
    /// </summary>
    public static bool IsPlainFileStem(string? id) =>
        !string.IsNullOrEmpty(id)
        && id != "."
        && !id.Contains("..", StringComparison.Ordinal)
        && !Path.IsPathRooted(id)
        && id.AsSpan().IndexOfAny(s_invalidNameChars) < 0;

    /// <summary>The path of <paramref name="id"/> + <paramref name="extension"/> in the folder, or false (logged) for an unsafe id.</summary>
    private static bool TryGetPath(string? id, string folder, string extension, out string path)
    {
        if (IsPlainFileStem(id))
        {
            path = Path.Combine(folder, id + extension);
            return true;
        }
        EngineLog.Warning("[StencilCache] Stencil identifier " + JsonSerializer.Serialize(id) + " is not a plain file name; it is not cached.");
        path = string.Empty;
        return false;
    }

    /// <summary>Writes beside the target and renames, so a crash never leaves a target cut short.</summary>
    private static void WriteReplacing(string path, ReadOnlySpan<byte> bytes)
    {
        string temporary = StoredFiles.TemporaryPathFor(path);
        // Reserving the whole length up front keeps large images in few extents and saves a third of the write time.
        try
        {
            using (var handle = File.OpenHandle(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, FileOptions.None, bytes.Length))
            {
                RandomAccess.Write(handle, bytes, 0);
                // On the device before the rename: a power cut must not leave an empty data file under a whole record.
                RandomAccess.FlushToDisk(handle);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            StoredFiles.TryDelete(temporary);
            throw;
        }
        StoredFiles.FlushFolderOf(path);
    }
}
