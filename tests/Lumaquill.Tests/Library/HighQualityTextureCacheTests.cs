/*
 * Checks the cache that keeps high quality textures within a byte budget by evicting the least
 * recently used entries that nobody retains. Textures are added under a key with a stated size;
 * retaining one protects it, and the matching release lets it be evicted once more. Most tests use
 * a budget of 1000 and textures of a few hundred stated bytes, so each eviction can be worked out
 * by hand. The real textures are a single pixel: only the stated sizes count.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Library;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Library;

public class HighQualityTextureCacheTests
{
    private readonly List<Texture2D> _destroyed = new();

    /// <summary>
    /// This disposal callback records evicted textures in order and destroys them at once, so tests
    /// can assert the eviction order without stepping a host.
    /// </summary>
    private HighQualityTextureCache Cache(long budget) => new(budget, t =>
    {
        _destroyed.Add(t);
        EngineObject.DestroyImmediate(t);
    });

    private static Texture2D Tex() => new(1, 1);

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(1000, 1000)]
    public void Budget_is_at_least_one_byte(long budget, long expected)
    {
        Assert.Equal(expected, Cache(budget).MaxBytes);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-100)]
    public void Entries_weigh_at_least_one_byte(long bytes)
    {
        var cache = Cache(1000);
        cache.AddOrUpdate("a", Tex(), bytes);

        // A size of 0 or less is raised to 1, so an entry cannot lower the total or count as free.
        Assert.Equal(1, cache.TotalBytes);
    }

    [Fact]
    public void Adding_over_budget_evicts_the_least_recently_used_unretained_entry()
    {
        var cache = Cache(1000);
        var a = Tex();
        var b = Tex();

        cache.AddOrUpdate("a", a, 600);
        // 600 + 600 = 1200 is over 1000. The entry just added is protected, so a goes and the
        // total falls back to 600.
        cache.AddOrUpdate("b", b, 600);

        Assert.Equal([a], _destroyed);
        Assert.False(cache.Contains("a"));
        Assert.True(cache.TryGet("b", out var got) && got == b);
        Assert.Equal(600, cache.TotalBytes);
    }

    [Fact]
    public void Retained_entries_survive_and_release_evicts_them_when_over_budget()
    {
        var cache = Cache(1000);
        var a = Tex();
        var b = Tex();

        cache.AddOrUpdateAndRetain("a", a, 600);
        cache.AddOrUpdate("b", b, 600);

        // Nothing can be evicted here: a is retained and b has only just been added. The cache
        // therefore stays at 1200, over its budget.
        Assert.Equal(2, cache.Count);
        Assert.Equal(1200, cache.TotalBytes);
        Assert.Equal(600, cache.RetainedBytes);

        // The release removes the last hold on a, and as the total is still over budget, a goes as
        // the older of two unretained entries.
        Assert.True(cache.Release(a));

        Assert.Equal([a], _destroyed);
        Assert.Equal(["b"], new[] { "a", "b" }.Where(cache.Contains));
        Assert.Equal(0, cache.RetainedBytes);
    }

    [Fact]
    public void A_single_texture_larger_than_the_budget_stays_until_released()
    {
        var cache = Cache(1000);
        var big = Tex();

        Assert.Same(big, cache.AddOrUpdate("big", big, 5000));
        Assert.Equal(1, cache.Count);
        Assert.Empty(_destroyed);

        // The texture was never retained, yet the release succeeds and checks the budget again.
        // 5000 is over 1000, so the entry that was spared when added now goes.
        Assert.True(cache.Release(big));

        Assert.Equal([big], _destroyed);
        Assert.Equal(0, cache.Count);
        Assert.Equal(0, cache.TotalBytes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Re_adding_a_key_with_another_texture_keeps_the_retained_one_or_replaces_the_unretained_one(bool retained)
    {
        var cache = Cache(1000);
        var old = Tex();
        var offered = Tex();
        if (retained) cache.AddOrUpdateAndRetain("k", old, 100);
        else cache.AddOrUpdate("k", old, 100);

        // Callers must go on with the returned texture, since one of the two is destroyed. A
        // retained texture wins because someone still uses it; otherwise the new one takes its
        // place, along with its size.
        var result = cache.AddOrUpdate("k", offered, 300);

        Assert.Same(retained ? old : offered, result);
        Assert.Equal([retained ? offered : old], _destroyed);
        Assert.Equal(retained ? 100 : 300, cache.TotalBytes);
        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public void Re_adding_the_same_texture_retains_again_without_changing_its_size()
    {
        var cache = Cache(1000);
        var t = Tex();
        cache.AddOrUpdateAndRetain("k", t, 100);

        // The entry now has two holds and keeps its first size of 100; the 900 is ignored. One
        // release leaves one hold, so the texture still counts as retained.
        Assert.Same(t, cache.AddOrUpdateAndRetain("k", t, 900));
        cache.Release(t);

        Assert.True(cache.IsRetained(t));
        Assert.Equal(100, cache.TotalBytes);
    }

    [Fact]
    public void Lookups_and_retains_refresh_recency_but_contains_does_not()
    {
        var cache = Cache(1000);
        Texture2D a = Tex(), b = Tex(), c = Tex(), d = Tex(), e = Tex();
        cache.AddOrUpdate("a", a, 400);
        cache.AddOrUpdate("b", b, 400);

        // The lookup makes a newer than b, so the third texture, which brings the total to 1200,
        // pushes out b.
        cache.TryGet("a", out _);
        cache.AddOrUpdate("c", c, 400); // b is now least recently used
        Assert.Equal([b], _destroyed);

        cache.Contains("a");
        cache.AddOrUpdate("d", d, 400); // a, despite Contains
        Assert.Equal([b, a], _destroyed);

        // Before this the order from oldest is c, d. Retaining moves c to the newest place, which
        // leaves d as the next to go.
        cache.Retain(c);
        cache.Release(c);
        cache.AddOrUpdate("e", e, 400); // d: retain moved c to the front, release left it there
        Assert.Equal([b, a, d], _destroyed);
    }

    [Fact]
    public void A_texture_destroyed_elsewhere_is_a_miss_but_its_entry_stays()
    {
        var cache = Cache(1000);
        var t = Tex();
        cache.AddOrUpdate("k", t, 10);
        EngineObject.DestroyImmediate(t);

        // TryGet and Retain need a living texture, while Contains only looks for the key. The
        // entry is not removed by the failed lookup.
        Assert.False(cache.TryGet("k", out _));
        Assert.True(cache.Contains("k"));
        Assert.False(cache.Retain(t));
    }

    [Fact]
    public void Trimming_with_the_budget_drops_every_unretained_entry_whatever_the_size_of_the_retained()
    {
        var cache = Cache(1000);
        Texture2D kept = Tex(), a = Tex(), b = Tex();
        cache.AddOrUpdateAndRetain("kept", kept, 5000);
        cache.AddOrUpdate("a", a, 10);
        cache.AddOrUpdate("b", b, 10);

        // Asking for room as large as the whole budget leaves 0 bytes for present entries, so both
        // unretained ones go. The retained 5000 stay, even though the request can then not be met.
        cache.TrimUnretainedToFit(cache.MaxBytes);

        Assert.Equal([kept], new[] { kept, a, b }.Where(t => t.IsAlive()));
        Assert.Equal(5000, cache.TotalBytes);
    }

    [Fact]
    public void Trimming_leaves_room_for_the_texture_about_to_load()
    {
        var cache = Cache(1000);
        Texture2D a = Tex(), b = Tex(), c = Tex();
        cache.AddOrUpdate("a", a, 300);
        cache.AddOrUpdate("b", b, 300);
        cache.AddOrUpdate("c", c, 300);

        // 900 held plus 500 wanted is 1400. Without a it is 1100, still too much; without b it is
        // 800, which fits, so c stays.
        cache.TrimUnretainedToFit(500);

        Assert.Equal([a, b], _destroyed);
        Assert.Equal(300, cache.TotalBytes);
    }

    [Fact]
    public void Release_never_goes_below_zero_and_still_evicts_an_unretained_entry()
    {
        var cache = Cache(1000);
        Texture2D a = Tex(), b = Tex();
        cache.AddOrUpdateAndRetain("a", a, 600);
        cache.AddOrUpdate("b", b, 600); // protected on add, so the cache stays over budget

        // b has no hold to give up, but the release still returns true and checks the budget: 1200
        // is too much, and only b may go because a is retained.
        Assert.True(cache.Release(b));
        Assert.Equal([b], _destroyed);

        cache.Release(a);
        // One hold and two releases: the count stops at zero. The entry itself remains, as its 600
        // bytes fit the budget.
        cache.Release(a);
        // Retaining a texture that the cache does not hold is refused with false.
        Assert.True(cache.Retain(Tex()) is false);
        Assert.False(cache.IsRetained(a));
    }

    [Fact]
    public void Clear_destroys_retained_and_unretained_textures()
    {
        var cache = Cache(1000);
        Texture2D a = Tex(), b = Tex();
        cache.AddOrUpdateAndRetain("a", a, 10);
        cache.AddOrUpdate("b", b, 10);

        // Clear ignores holds, so whoever still uses a retained texture loses it here.
        cache.Clear();

        Assert.False(a.IsAlive() || b.IsAlive());
        Assert.Equal(0, cache.Count);
        Assert.Equal(0, cache.TotalBytes);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Empty_keys_and_missing_textures_change_nothing(string? key)
    {
        var cache = Cache(1000);

        // A null or empty key and a null texture are both refused with null, and lookups with such
        // a key report a miss instead of throwing.
        Assert.Null(cache.AddOrUpdate(key, Tex(), 10));
        Assert.Null(cache.AddOrUpdateAndRetain("k", null, 10));
        Assert.False(cache.TryGet(key, out _));
        Assert.False(cache.Contains(key));
        Assert.False(cache.Release(Tex()));
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public void Default_disposal_destroys_evicted_textures_at_the_end_of_the_frame()
    {
        using var host = new TestHost();
        // No disposal callback is given, so the cache's own way of destroying is used, and it
        // needs a frame to finish.
        var cache = new HighQualityTextureCache(1000);
        var a = Tex();
        cache.AddOrUpdate("a", a, 600);
        cache.AddOrUpdate("b", Tex(), 600);

        host.Step();

        Assert.False(a.IsAlive());
        // The default budget is 1.75 * 1024 * 1024 * 1024 bytes.
        Assert.Equal(HighQualityTextureCache.CacheBudgetBytes, 1_879_048_192L);
    }
}
