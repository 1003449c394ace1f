using System.Globalization;
using System.Text;
using System.Text.Json;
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

    public bool TryLoad(out SupportCachedConfig? cached)
    {
        cached = null;
        try
        {
            MarkerAtomicMetadata.Recover(CachePath);
            if (!File.Exists(CachePath)) return false;
            var record = SupportJson.Deserialize<SupportCachedConfig>(File.ReadAllText(CachePath, Encoding.UTF8));
            if (record?.config is null) return false;
            cached = record;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or ArgumentException)
        {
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
