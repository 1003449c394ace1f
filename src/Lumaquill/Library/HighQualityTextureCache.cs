using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Library;

/// <summary>
/// Full-resolution stencil textures already on the GPU, by key, most recently used first, kept under a byte budget.
/// Retained textures are never evicted; the cache owns what it holds and destroys what it drops. Main thread only.
/// </summary>
public sealed class HighQualityTextureCache
{
    /// <summary>The budget the scene controller creates the cache with.</summary>
    public const long CacheBudgetBytes = 1_879_048_192;

    private readonly Dictionary<string, LinkedListNode<Entry>> _entriesByKey = new(StringComparer.Ordinal);
    private readonly LinkedList<Entry> _lruEntries = new();
    private readonly Action<Texture2D> _destroyTexture;

    public HighQualityTextureCache(long maxBytes, Action<Texture2D>? destroyTexture = null)
    {
        MaxBytes = Math.Max(maxBytes, 1);
        _destroyTexture = destroyTexture ?? DestroyTexture;
    }

    public long MaxBytes { get; }

    public long TotalBytes { get; private set; }

    public int Count => _entriesByKey.Count;

    /// <summary>Bytes of entries some user still holds, saturating at the largest value.</summary>
    public long RetainedBytes
    {
        get
        {
            long sum = 0;
            foreach (var e in _lruEntries)
            {
                if (e.RetainCount <= 0) continue;
                sum = e.Bytes > long.MaxValue - sum ? long.MaxValue : sum + e.Bytes;
            }
            return sum;
        }
    }

    public bool Contains(string? key) => !string.IsNullOrEmpty(key) && _entriesByKey.ContainsKey(key);

    /// <summary>Marks the entry most recently used; false when its texture was destroyed elsewhere (the entry stays).</summary>
    public bool TryGet(string? key, out Texture2D? texture)
    {
        texture = null;
        if (string.IsNullOrEmpty(key) || !_entriesByKey.TryGetValue(key, out var node)) return false;
        MoveToFront(node);
        texture = node.Value.Texture;
        return texture.IsAlive();
    }

    /// <summary>Adds or updates without retaining. The caller continues with the returned texture.</summary>
    public Texture2D? AddOrUpdate(string? key, Texture2D? texture, long bytes) => Add(key, texture, bytes, retain: false);

    /// <summary>Adds or updates and retains once. The caller continues with the returned texture.</summary>
    public Texture2D? AddOrUpdateAndRetain(string? key, Texture2D? texture, long bytes) => Add(key, texture, bytes, retain: true);

    public bool Retain(Texture2D? texture)
    {
        var node = FindNode(texture);
        if (node is null) return false;
        node.Value.RetainCount++;
        MoveToFront(node);
        return true;
    }

    /// <summary>How many holders retain the texture (0 when it is not cached).</summary>
    public int RetainCountOf(Texture2D? texture) => FindNode(texture)?.Value.RetainCount ?? 0;

    public bool IsRetained(Texture2D? texture) => FindNode(texture)?.Value.RetainCount > 0;

    /// <summary>One retain less, then evicts while over budget, down to the last entry if need be.</summary>
    public bool Release(Texture2D? texture)
    {
        var node = FindNode(texture);
        if (node is null) return false;
        if (node.Value.RetainCount > 0) node.Value.RetainCount--;
        EvictIfNeeded(allowSingleEviction: true, protectedNode: null);
        return true;
    }

    /// <summary>Drops unretained entries, least recently used first, until <paramref name="additionalBytes"/> more fit.</summary>
    public void TrimUnretainedToFit(long additionalBytes)
    {
        long a = Math.Max(additionalBytes, 0);
        long target = a < MaxBytes ? MaxBytes - a : 0;
        while (TotalBytes > target)
        {
            var victim = FindEvictable(protectedNode: null);
            if (victim is null) return;
            Remove(victim);
        }
    }

    /// <summary>Destroys every texture, retained or not, and empties the cache.</summary>
    public void Clear()
    {
        var textures = _lruEntries.Select(e => e.Texture).ToList();
        _entriesByKey.Clear();
        _lruEntries.Clear();
        TotalBytes = 0;
        foreach (var t in textures)
            if (t.IsAlive()) _destroyTexture(t);
    }

    public static void DestroyTexture(Texture2D texture)
    {
        if (texture.IsAlive()) EngineObject.Destroy(texture);
    }

    private Texture2D? Add(string? key, Texture2D? texture, long bytes, bool retain)
    {
        if (string.IsNullOrEmpty(key) || texture is null) return null;
        bytes = Math.Max(bytes, 1);

        if (!_entriesByKey.TryGetValue(key, out var node))
        {
            node = _lruEntries.AddFirst(new Entry(key, texture, bytes) { RetainCount = retain ? 1 : 0 });
            _entriesByKey[key] = node;
            TotalBytes += bytes;
            EvictIfNeeded(allowSingleEviction: false, protectedNode: node);
            return texture;
        }

        MoveToFront(node);
        var entry = node.Value;
        if (ReferenceEquals(entry.Texture, texture))
        {
            if (retain) entry.RetainCount++;
            return entry.Texture;
        }

        if (entry.RetainCount < 1)
        {
            var old = entry.Texture;
            TotalBytes -= entry.Bytes;
            entry.Texture = texture;
            entry.Bytes = bytes;
            entry.RetainCount = retain ? 1 : 0;
            TotalBytes += bytes;
            if (old.IsAlive()) _destroyTexture(old);
            EvictIfNeeded(allowSingleEviction: false, protectedNode: node);
            return texture;
        }

        // A user holds the cached texture: keep it and drop the duplicate that was offered.
        if (texture.IsAlive()) _destroyTexture(texture);
        if (retain) entry.RetainCount++;
        return entry.Texture;
    }

    private void EvictIfNeeded(bool allowSingleEviction, LinkedListNode<Entry>? protectedNode)
    {
        while (TotalBytes > MaxBytes)
        {
            if (!allowSingleEviction && _lruEntries.Count < 2) return;
            var victim = FindEvictable(protectedNode);
            if (victim is null) return;
            Remove(victim);
        }
    }

    private LinkedListNode<Entry>? FindEvictable(LinkedListNode<Entry>? protectedNode)
    {
        for (var node = _lruEntries.Last; node is not null; node = node.Previous)
            if (node != protectedNode && node.Value.RetainCount == 0) return node;
        return null;
    }

    private void Remove(LinkedListNode<Entry> node)
    {
        _entriesByKey.Remove(node.Value.Key);
        _lruEntries.Remove(node);
        TotalBytes -= node.Value.Bytes;
        if (node.Value.Texture.IsAlive()) _destroyTexture(node.Value.Texture);
    }

    /// <summary>A destroyed texture counts as none, as engine objects compare.</summary>
    private LinkedListNode<Entry>? FindNode(Texture2D? texture)
    {
        if (!texture.IsAlive()) return null;
        for (var node = _lruEntries.First; node is not null; node = node.Next)
            if (ReferenceEquals(node.Value.Texture, texture)) return node;
        return null;
    }

    private void MoveToFront(LinkedListNode<Entry> node)
    {
        if (_lruEntries.First == node) return;
        _lruEntries.Remove(node);
        _lruEntries.AddFirst(node);
    }

    private sealed class Entry(string key, Texture2D texture, long bytes)
    {
        public string Key { get; } = key;
        public Texture2D Texture { get; set; } = texture;
        public long Bytes { get; set; } = bytes;
        public int RetainCount { get; set; }
    }
}
