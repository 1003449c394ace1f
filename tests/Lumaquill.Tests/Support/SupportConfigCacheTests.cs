using System.Text;
using Lumaquill.Support;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Support;

public sealed class SupportConfigCacheTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly SupportConfigCache _cache;

    public SupportConfigCacheTests()
    {
        SupportRuntimePaths.EnsureCreated();
        _cache = new SupportConfigCache(SupportRuntimePaths.ConfigRoot);
    }

    public void Dispose() => _host.Dispose();

    private static SupportConfigDto Config(int ttl = 0, int stale = 60, bool enabled = true) =>
        new() { supportTicketingEnabled = enabled, cacheTtlSeconds = ttl, staleIfErrorSeconds = stale, configVersion = "v1" };

    private static List<SupportCategoryDto?> Categories() => [new() { id = "other", isActive = true }];

    [Theory]
    [InlineData(0, true, true)]
    [InlineData(300, true, true)]
    [InlineData(301, false, true)]
    [InlineData(360, false, true)]
    [InlineData(361, false, false)]
    public void Freshness_and_the_stale_window_run_on_the_engine_clock(int ageSeconds, bool fresh, bool usableOffline)
    {
        _cache.Save(Config(ttl: 0, stale: 60), Categories());
        _host.Clock.Advance(TimeSpan.FromSeconds(ageSeconds));

        Assert.Equal(fresh, _cache.HasValidCache());
        Assert.Equal(usableOffline, _cache.CanUseForOfflineDrafts());
    }

    [Fact]
    public void A_cache_without_ticketing_or_categories_never_serves_offline_drafts()
    {
        _cache.Save(Config(enabled: false), Categories());
        Assert.False(_cache.CanUseForOfflineDrafts());
        _cache.Save(Config(), null);
        Assert.True(_cache.TryLoad(out var cached));
        Assert.Empty(cached!.categories!);
        Assert.False(_cache.CanUseForOfflineDrafts());
    }

    [Fact]
    public void A_fetch_time_in_the_future_counts_as_fresh_and_an_unreadable_one_as_expired()
    {
        var now = _host.Clock.GetUtcNow();
        var cache = new SupportConfigCache(SupportRuntimePaths.ConfigRoot, () => now);
        cache.Save(Config(), Categories());
        now = now.AddDays(-1);
        Assert.True(cache.HasValidCache());

        _cache.TryLoad(out var cached);
        cached!.fetchedAtUtc = "yesterday";
        Assert.False(_cache.IsWithinAge(cached, 300));
        Assert.False(_cache.IsWithinAge(cached, 0));
        Assert.Equal(0, SupportConfigCache.GetTtlSeconds(null));
        Assert.Equal(0, SupportConfigCache.GetTtlSeconds(new SupportCachedConfig()));
    }

    [Fact]
    public void The_file_is_indented_utf8_without_a_mark_and_stamps_the_time_of_saving()
    {
        _cache.Save(Config(ttl: 120), Categories());

        byte[] bytes = File.ReadAllBytes(_cache.CachePath);
        Assert.NotEqual(0xEF, bytes[0]);
        string text = Encoding.UTF8.GetString(bytes);
        Assert.StartsWith("{\n  \"config\": {\n    \"supportTicketingEnabled\": true,", text.ReplaceLineEndings("\n"));
        Assert.Contains("\"fetchedAtUtc\": \"2026-01-01T12:00:00.0000000+00:00\"", text);
        Assert.Equal(Path.Combine(_host.DataPath, "support", "config", "support_config_cache.json"), _cache.CachePath);
        Assert.True(_cache.TryLoad(out var cached));
        Assert.Equal(120, cached!.config!.cacheTtlSeconds);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("""{"config":null,"categories":[]}""")]
    [InlineData("""{"config":{"cacheTtlSeconds":"x"}}""")]
    public void A_damaged_or_empty_cache_reads_as_none(string content)
    {
        File.WriteAllText(_cache.CachePath, content);
        Assert.False(_cache.TryLoad(out var cached));
        Assert.Null(cached);
        Assert.False(_cache.CanUseForOfflineDrafts());
    }

    [Fact]
    public void Arguments_are_checked()
    {
        var error = Assert.Throws<ArgumentException>(() => new SupportConfigCache(" "));
        Assert.Equal("rootDirectory", error.ParamName);
        Assert.StartsWith("Support config cache root is required.", error.Message);
        Assert.Equal("config", Assert.Throws<ArgumentNullException>(() => _cache.Save(null!, null)).ParamName);
    }
}
