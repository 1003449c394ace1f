using System.Buffers;
using System.Security.Cryptography;
using System.Text.Json;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Library;
using Lumaquill.Shell;

namespace Lumaquill.Pumpkin;

/// <summary>
/// The built-in pumpkin artworks: a catalog among the application's resources, each image checked against its
/// SHA-256 and kept as a verified file copy that the library grid and the image loader read like any headset image.
/// </summary>
public static class PumpkinSampleCatalog
{
    public const string CatalogResource = "PumpkinStencilSamples/catalog";
    public const string ImageResourcePrefix = "PumpkinStencilSamples/Images/";
    public const string FolderName = "PumpkinSamples";
    public const string MissingCatalogMessage = "The pumpkin samples are missing.";
    public const string MissingSamplePrefix = "A pumpkin sample is missing: ";
    public const string UnverifiedSamplePrefix = "The pumpkin sample could not be verified: ";
    public const long SampleTimestamp = 1792540800;

    /// <summary>One catalog line: the image's resource id, its title and the hash its bytes must have.</summary>
    public sealed record Entry(string Id, string Title, string Sha256);

    /// <summary>A verified sample as a headset image with its own creator label and a light preview background.</summary>
    public sealed class Sample : LocalStencil, ILibraryItemPresentation
    {
        public string? CreatorLabel => SceneController.IncludedSampleCreator;

        public Color PreviewBackgroundColor => new(225f / 255f, 225f / 255f, 220f / 255f, 1f);
    }

    public static string DefaultFolder => Path.Combine(Application.PersistentDataPath, FolderName);

    /// <summary>The catalog's entries in order; fails with the missing-samples text when there is no readable catalog.</summary>
    public static IReadOnlyList<Entry> ReadEntries()
    {
        var asset = Resources.Load<TextAsset>(CatalogResource);
        if (asset is null) throw new InvalidDataException(MissingCatalogMessage);
        try
        {
            return Parse(asset.Text);
        }
        finally
        {
            Resources.UnloadAsset(asset);
        }
    }

    internal static IReadOnlyList<Entry> Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new InvalidDataException(MissingCatalogMessage);
            var entries = new List<Entry>();
            foreach (var item in doc.RootElement.EnumerateArray())
            {
                string? id = Text(item, "id"), title = Text(item, "title"), sha = Text(item, "sha256");
                // An entry without an id names no image; its title stands in the missing-sample text.
                entries.Add(new Entry(id ?? string.Empty, title ?? id ?? string.Empty, sha ?? string.Empty));
            }
            return entries;
        }
        catch (JsonException)
        {
            throw new InvalidDataException(MissingCatalogMessage);
        }
    }

    private static string? Text(JsonElement item, string key) =>
        item.ValueKind == JsonValueKind.Object && item.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>The verified samples in catalog order; any problem fails the whole list with its text.</summary>
    public static IReadOnlyList<Sample> Load(string? directory = null)
    {
        string folder = directory ?? DefaultFolder;
        Directory.CreateDirectory(folder);
        var samples = new List<Sample>();
        foreach (var entry in ReadEntries())
        {
            var asset = entry.Id.Length == 0 ? null : Resources.Load<TextAsset>(ImageResourcePrefix + entry.Id);
            if (asset is null) throw new InvalidDataException(MissingSamplePrefix + entry.Title);
            try
            {
                byte[] bytes = asset.Bytes;
                string safe = SafeFileName(entry.Title);
                if (!string.Equals(Sha256Hex(bytes), entry.Sha256, StringComparison.Ordinal))
                    throw new InvalidDataException(UnverifiedSamplePrefix + safe);
                string path = Path.Combine(folder, safe + ".webp");
                if (!CopyMatches(path, bytes)) File.WriteAllBytes(path, bytes);
                samples.Add(new Sample
                {
                    id = SceneController.PumpkinSampleIdPrefix + entry.Id,
                    path = path,
                    creationTimestamp = SampleTimestamp,
                });
            }
            finally
            {
                Resources.UnloadAsset(asset);
            }
        }
        return samples;
    }

    private static bool CopyMatches(string path, byte[] bytes)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length != bytes.Length) return false;
        using var stream = File.OpenRead(path);
        return SHA256.HashData(stream).AsSpan().SequenceEqual(SHA256.HashData(bytes));
    }

    internal static string Sha256Hex(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    // Linux forbids only '/' and NUL, so the set is spelled out: control characters and what Windows forbids, so a
    // copy's name is the same on every system.
    private static readonly SearchValues<char> s_forbidden = SearchValues.Create("<>:\"/\\|?*");

    /// <summary>The title with every character not allowed in a file name replaced by '_'.</summary>
    public static string SafeFileName(string? title)
    {
        if (string.IsNullOrEmpty(title)) return "_";
        var chars = title.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i]) || s_forbidden.Contains(chars[i])) chars[i] = '_';
        return new string(chars);
    }
}
