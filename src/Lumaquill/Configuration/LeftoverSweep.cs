using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Library;
using Lumaquill.Pumpkin;

namespace Lumaquill.Configuration;

/// <summary>
/// Removes what killed or failed writes of earlier runs left in the data folder: this program's temporary files,
/// replacements that never took the target's place (".pending"), unfinished model downloads and exports (".partial"
/// folders) and scan images that no photo record names. Run at start while the data folder lock is held, so nothing
/// else writes there; only entries older than <c>before</c> (the session's start) are touched.
/// </summary>
public static class LeftoverSweep
{
    /// <summary>The number of entries removed.</summary>
    public static int Run(string dataFolder, DateTime before)
    {
        int removed = 0;
        string scans = Path.Combine(dataFolder, PumpkinCloudStore.ScansFolderName);
        string models = Path.Combine(dataFolder, PumpkinModelData.ModelsFolderName);
        foreach (var entry in StoredFiles.WalkWithoutLinks(dataFolder).ToList())
        {
            if (entry.LastWriteTimeUtc >= before) continue;
            bool stale = entry switch
            {
                DirectoryInfo d => d.Name.EndsWith(PumpkinModelData.PartialSuffix, StringComparison.Ordinal)
                    && (Under(d.FullName, scans) || Under(d.FullName, models)),
                _ => StoredFiles.IsOwnTemporaryName(entry.Name)
                    || entry.Name.EndsWith(MarkerAtomicMetadata.PendingSuffix, StringComparison.Ordinal)
                    || (entry.Name.EndsWith(PumpkinPhotoStore.TempSuffix, StringComparison.Ordinal) && Under(entry.FullName, scans)),
            };
            if (stale && TryRemove(entry)) removed++;
        }
        if (Directory.Exists(scans))
            foreach (string scan in Directory.EnumerateDirectories(scans))
                removed += RemoveUnnamedImages(scan, before);
        if (removed > 0) EngineLog.Log($"Removed {removed} leftovers of interrupted writes from the data folder.");
        return removed;
    }

    // A photo's images are written before its record, so a kill in between leaves images that nothing names. When a
    // record cannot be read, what it names is unknown and the scan is left as it is.
    private static int RemoveUnnamedImages(string scan, DateTime before)
    {
        var named = new HashSet<string>(StringComparer.Ordinal);
        string images = Path.Combine(scan, PumpkinPhotoStore.ImagesFolder);
        if (!Directory.Exists(images)) return 0;
        foreach (string record in Directory.EnumerateFiles(images, "*.json"))
        {
            try
            {
                var node = JsonNode.Parse(StoredFiles.ReadBounded(record, PumpkinPhotoStore.MaxRecordBytes) ?? []) as JsonObject;
                if (node is null) return 0;
                foreach (string key in new[] { "image", "luminanceImage", "captureMask" })
                    if (PumpkinJson.Text(node[key]) is { } relative) named.Add(Path.GetFullPath(Path.Combine(scan, relative)));
            }
            catch (Exception)
            {
                return 0;
            }
        }
        int removed = 0;
        foreach (string folder in new[] { images, Path.Combine(scan, PumpkinPhotoStore.MasksFolder) })
        {
            if (!Directory.Exists(folder)) continue;
            foreach (var png in new DirectoryInfo(folder).EnumerateFiles("*.png"))
                if (png.LinkTarget is null && png.LastWriteTimeUtc < before && !named.Contains(png.FullName) && TryRemove(png)) removed++;
        }
        return removed;
    }

    private static bool Under(string path, string folder) =>
        path.StartsWith(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static bool TryRemove(FileSystemInfo entry)
    {
        try
        {
            if (entry is DirectoryInfo d && d.LinkTarget is null) d.Delete(recursive: true);
            else entry.Delete();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
