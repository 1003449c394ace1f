using System.Globalization;
using System.Text;
using System.Text.Json;
using Lumaquill.Engine.Core;
using Lumaquill.Library;

namespace Lumaquill.Support;

/// <summary>
/// The file cache of the service's support configuration and categories, "support_config_cache.json". Keeps nothing
/// in memory; a missing or damaged file reads as no cache. Replaced crash-safely, so a kill mid-write leaves the old
/// or the new copy.
/// </summary>
public sealed class SupportConfigCache
{
    public const string FileName = "support_config_cache.json";

    private readonly Func<DateTimeOffset> _utcNow;

    public SupportConfigCache(string rootDirectory, Func<DateTimeOffset>? utcNow = null)
    {
        if (string.IsNullOrWhiteSpace(rootDirectory))
            throw new ArgumentException("Support config cache root is required.", nameof(rootDirectory));
        Directory.CreateDirectory(rootDirectory);
        CachePath = Path.Combine(Path.GetFullPath(rootDirectory), FileName);
        _utcNow = utcNow ?? SupportRuntimePaths.EngineClock();
    }

    public string CachePath { get; }

    private bool _writeRefused;

    public bool TryLoad(out SupportCachedConfig? cached)
    {
        cached = null;
        try
        {
            MarkerAtomicMetadata.Recover(CachePath);
            if (StoredFiles.ReadBounded(CachePath, MarkerAtomicMetadata.MaxDocumentBytes) is not { } bytes) return false;
            var record = SupportJson.Deserialize<SupportCachedConfig>(new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes));
            if (record?.config is null) throw new JsonException("the cache holds no configuration");
            cached = record;
            return true;
        }
        catch (Exception ex)
        {
            // The next fetch writes a fresh cache; the unreadable one is kept aside, not written over.
            _writeRefused = StoredFiles.SetAsideDamaged(MarkerAtomicMetadata.DamagedOf(CachePath), "support configuration cache", ex) is null;
            return false;
        }
    }

    public void Save(SupportConfigDto config, IEnumerable<SupportCategoryDto?>? categories)
    {
        ArgumentNullException.ThrowIfNull(config);
        var record = new SupportCachedConfig
        {
            config = config,
            categories = categories?.ToList() ?? new List<SupportCategoryDto?>(),
            fetchedAtUtc = SupportJson.FormatTime(_utcNow()),
        };
        if (_writeRefused) throw new IOException($"The support configuration cache {CachePath} could not be read nor kept aside; it is not written over.");
        Directory.CreateDirectory(Path.GetDirectoryName(CachePath)!);
        MarkerAtomicMetadata.Write(CachePath, SupportJson.Serialize(record, indented: true));
    }

    public bool CanUseForOfflineDrafts()
    {
        if (!TryLoad(out var cached) || cached!.config is not { IsTicketingEnabled: true } config) return false;
        if (cached.categories is not { Count: > 0 }) return false;
        return IsWithinAge(cached, (long)GetTtlSeconds(cached) + config.GetStaleIfErrorSeconds());
    }

    public bool HasValidCache() => TryLoad(out var cached) && IsWithinAge(cached, GetTtlSeconds(cached));

    public static int GetTtlSeconds(SupportCachedConfig? cached) => cached?.config?.GetCacheTtlSeconds() ?? 0;

    public bool IsWithinAge(SupportCachedConfig? cached, long maxAgeSeconds)
    {
        if (maxAgeSeconds <= 0 || cached?.fetchedAtUtc is not { } text) return false;
        if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var fetchedAt)) return false;
        return (_utcNow() - fetchedAt).TotalSeconds <= maxAgeSeconds;
    }
}
