using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumaquill.Pumpkin;

/// <summary>One installed model as the models library lists it.</summary>
public sealed record PumpkinLibraryModel(SavedPumpkinSurface Surface, DateTime SavedAt, bool IsSample)
{
    public string Label =>
        (IsSample ? "PC sample" : "Pumpkin") + " · "
        + SavedAt.ToLocalTime().ToString("MMM d, h:mm tt", CultureInfo.CurrentCulture);
}

/// <summary>Lists, checks and deletes the installed models under "PumpkinModels"; keeps nothing between calls.</summary>
public static class PumpkinModelCatalog
{
    public const string InvalidSavedModelText = "Invalid saved model.";
    public const string LinkedRootText = "Linked model folders cannot be deleted.";
    public const string LinkedFilesText = "Linked model files cannot be deleted.";
    public const string ChangedText = "This model has changed. Refresh the library before deleting it.";

    /// <summary>The installed models, newest first. Folders that cannot be read are left out.</summary>
    public static List<PumpkinLibraryModel> Read(string root)
    {
        var models = new List<PumpkinLibraryModel>();
        if (!Directory.Exists(root)) return models;
        foreach (string folder in Directory.EnumerateDirectories(root))
        {
            try
            {
                if (TryEntry(folder) is { } entry) models.Add(entry);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or ArgumentException)
            {
                // A folder being written, removed or damaged is simply not listed.
            }
        }
        models.Sort((a, b) =>
        {
            int byTime = b.SavedAt.CompareTo(a.SavedAt);
            return byTime != 0 ? byTime : string.CompareOrdinal(a.Surface.directory, b.Surface.directory);
        });
        return models;
    }

    private static PumpkinLibraryModel? TryEntry(string folder)
    {
        string name = Path.GetFileName(folder);
        if (name.EndsWith(PumpkinModelData.PartialSuffix, StringComparison.OrdinalIgnoreCase)) return null;
        var metaFile = new FileInfo(Path.Combine(folder, PumpkinModelData.MetadataFileName));
        if (!metaFile.Exists || metaFile.Length > PumpkinModelData.MaxMetadataBytes) return null;

        JsonObject meta = PumpkinModelData.ReadJson(metaFile.FullName);
        JsonNode? mesh = meta["mesh"];
        string? meshPath = PumpkinJson.Text(PumpkinJson.Get(mesh, "path"));
        var surface = new SavedPumpkinSurface { directory = name, meshSha256 = PumpkinJson.Text(PumpkinJson.Get(mesh, "sha256")) };

        if (string.IsNullOrEmpty(meshPath) || !surface.IsValid()) return null;
        if (meshPath.Contains('/') || meshPath.Contains('\\') || Path.GetFileName(meshPath) != meshPath) return null;
        if (!File.Exists(Path.Combine(folder, meshPath))) return null;
        if (!PumpkinJson.TryLong(meta["schema"], out long schema) || schema != 1) return null;
        if (PumpkinJson.Text(meta["kind"]) != PumpkinModelData.Kind) return null;

        return new PumpkinLibraryModel(surface, metaFile.LastWriteTimeUtc, PumpkinJson.Boolean(meta["sampleModel"]) == true);
    }

    /// <summary>The full path of the model folder that <paramref name="surface"/> names, once it is safe to delete.</summary>
    public static string ValidateDeletion(string root, SavedPumpkinSurface? surface)
    {
        if (surface is null || !surface.IsValid()) throw new InvalidDataException(InvalidSavedModelText);
        string folder = PumpkinCloudStore.SafePath(root, surface.directory!);
        if (Directory.Exists(root) && PumpkinCloudStore.IsLink(Path.TrimEndingDirectorySeparator(Path.GetFullPath(root))))
            throw new InvalidDataException(LinkedRootText);
        if (!Directory.Exists(folder)) return folder;

        var pending = new Queue<DirectoryInfo>();
        pending.Enqueue(new DirectoryInfo(folder));
        while (pending.Count > 0)
        {
            foreach (var entry in pending.Dequeue().EnumerateFileSystemInfos())
            {
                if (PumpkinCloudStore.IsLink(entry)) throw new InvalidDataException(LinkedFilesText);
                if (entry is DirectoryInfo sub) pending.Enqueue(sub);
            }
        }

        string metaPath = Path.Combine(folder, PumpkinModelData.MetadataFileName);
        if (!File.Exists(metaPath)) return folder;
        JsonObject meta = PumpkinCloudStore.Read(metaPath);
        string? hash = PumpkinJson.Text(PumpkinJson.Get(meta["mesh"], "sha256"));
        if (!string.Equals(hash, surface.meshSha256, StringComparison.Ordinal)) throw new InvalidDataException(ChangedText);
        return folder;
    }

    /// <summary>
    /// Deletes the model. "latest.json" is moved off it first, so a crash in between never leaves the pointer on a
    /// half-deleted folder.
    /// </summary>
    public static void Delete(string root, SavedPumpkinSurface? surface)
    {
        string folder = ValidateDeletion(root, surface);
        (bool found, string? latest) = (true, null);
        try
        {
            (found, latest) = PumpkinModelData.ReadLatest(root);
        }
        catch (InvalidDataException)
        {
            // A pointer of another version is left as it is.
        }
        // A pointer that was missing or set aside may have named this model: it is written afresh either way.
        if (!found || string.Equals(latest, surface!.directory, StringComparison.Ordinal))
        {
            string? next = Read(root).FirstOrDefault(m => !string.Equals(m.Surface.directory, surface!.directory, StringComparison.Ordinal))
                ?.Surface.directory;
            if (Directory.Exists(root)) PumpkinModelData.WriteLatest(root, next);
        }
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
