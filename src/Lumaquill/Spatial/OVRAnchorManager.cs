using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Anchors;

namespace Lumaquill.Spatial;

/// <summary>
/// The one owner of the headset's spatial anchors. Anchors it creates or loads are cached by UUID with a count of
/// holders; a holder gives its anchors back with <see cref="DestroyAnchors"/>, and the live object goes only when the
/// last holder lets go. Releasing never erases storage. Main thread only; operations interleave at their waits.
/// </summary>
public sealed class OVRAnchorManager : Behaviour
{
    /// <summary>Name of anchor objects; loaded ones are named it plus "_" and the UUID.</summary>
    public const string DefaultAnchorName = "OVRSpatialAnchor";

    private static readonly RuntimeLocal<OVRAnchorManager> s_instance = new();

    private readonly Dictionary<Guid, OVRSpatialAnchor> _loadedAnchors = new();
    private readonly Dictionary<Guid, int> _loadedAnchorRefCounts = new();

    /// <summary>The first live service of the run, or null before one is created.</summary>
    public static OVRAnchorManager? Instance => s_instance.Value;

    protected override void Awake()
    {
        var existing = s_instance.Value;
        if (existing.IsAlive() && existing != this)
        {
            Destroy(GameObject);
            return;
        }
        s_instance.Value = this;
        GameObject.DontDestroyOnLoad();
    }

    /// <summary>Holders counted for <paramref name="uuid"/>, or null when it has no count.</summary>
    internal int? RefCount(Guid uuid) => _loadedAnchorRefCounts.TryGetValue(uuid, out var c) ? c : null;

    internal OVRSpatialAnchor? CachedAnchor(Guid uuid) => _loadedAnchors.GetValueOrDefault(uuid);

    internal int CachedCount => _loadedAnchors.Count;

    internal int CountedCount => _loadedAnchorRefCounts.Count;

    /// <summary>A new anchor at the world pose, localized and cached with one holder; null when it does not localize.</summary>
    public async Task<OVRSpatialAnchor?> CreateAnchorAsync(Vector3 position, Quaternion rotation, string? name)
    {
        var go = new GameObject(string.IsNullOrEmpty(name) ? DefaultAnchorName : name);
        go.Transform.SetPositionAndRotation(position, rotation);
        var anchor = go.AddComponent<OVRSpatialAnchor>();
        if (!await anchor.WhenLocalizedAsync())
        {
            EngineLog.Error($"OVRAnchorManager: CreateAnchorAsync failed to localize anchor at {position}");
            Destroy(go);
            return null;
        }
        var uuid = anchor.Uuid;
        if (uuid != Guid.Empty)
        {
            _loadedAnchors[uuid] = anchor;
            _loadedAnchorRefCounts[uuid] = 1;
        }
        return anchor;
    }

    /// <summary>True once the anchor is in the headset's anchor storage.</summary>
    public async Task<bool> SaveAnchorAsync(OVRSpatialAnchor? anchor)
    {
        if (!anchor.IsAlive()) return false;
        if (!anchor!.Localized && !await anchor.WhenLocalizedAsync()) return false;
        var result = await anchor.SaveAnchorAsync();
        if (!result.Success)
        {
            EngineLog.Error($"OVRAnchorManager: SaveAnchorAsync failed: {result.Status}");
            return false;
        }
        var uuid = anchor.Uuid;
        _loadedAnchors[uuid] = anchor;
        // Saving an anchor other holders share must not reset their count, or the next release would destroy it under them.
        if (!_loadedAnchorRefCounts.TryGetValue(uuid, out int count) || count < 1) _loadedAnchorRefCounts[uuid] = 1;
        return true;
    }

    /// <summary>A new anchor, localized, saved and cached; null when either step fails (a saved-less anchor stays counted).</summary>
    public async Task<OVRSpatialAnchor?> CreateAndSaveAsync(Vector3 position, Quaternion rotation, string? name)
    {
        var anchor = await CreateAnchorAsync(position, rotation, name);
        if (anchor is null) return null;
        return await SaveAnchorAsync(anchor) ? anchor : null;
    }

    public Task<OVRSpatialAnchor?> LoadAnchorByUuidAsync(SerializableGuid serializableGuid) => LoadAnchorByUuidAsync(serializableGuid.ToGuid());

    /// <summary>A live anchor for the UUID, cached and counted; null on any failure (never throws).</summary>
    public async Task<OVRSpatialAnchor?> LoadAnchorByUuidAsync(Guid uuid)
    {
        if (uuid == Guid.Empty) return null;
        try
        {
            if (_loadedAnchors.TryGetValue(uuid, out var cached))
            {
                if (cached.IsAlive())
                {
                    EngineLog.Log($"OVRAnchorManager: Anchor {uuid} already loaded. Returning cached instance.");
                    _loadedAnchorRefCounts[uuid] = _loadedAnchorRefCounts.GetValueOrDefault(uuid) + 1;
                    return cached;
                }
                _loadedAnchors.Remove(uuid);
                _loadedAnchorRefCounts.Remove(uuid);
            }

            // Each load has its own result list: loads overlap, and a shared list could hand one load another's anchor.
            var unbound = new List<UnboundAnchor>(1);
            var result = await OVRSpatialAnchor.LoadUnboundAnchorsAsync([uuid], unbound);
            if (!result.Success)
            {
                EngineLog.Error($"OVRAnchorManager: Load failed for {uuid}: {result.Status}");
                return null;
            }

            if (unbound.Count == 0) return AdoptLiveAnchor(uuid);

            var found = unbound[0];
            if (!await found.LocalizeAsync(0))
            {
                EngineLog.Error($"OVRAnchorManager: LoadAnchorByUuidAsync failed to localize anchor at {found.Uuid}");
                return null;
            }

            var go = new GameObject($"{DefaultAnchorName}_{found.Uuid}");
            var anchor = go.AddComponent<OVRSpatialAnchor>();
            try
            {
                found.BindTo(anchor);
            }
            catch (Exception ex)
            {
                EngineLog.Error($"OVRAnchorManager: LoadAnchorByUuidAsync BindTo failed for {uuid}: {ex.Message}");
                Destroy(go);
                return null;
            }

            if (!await anchor.WhenLocalizedAsync())
            {
                Destroy(go);
                return null;
            }
            _loadedAnchors[uuid] = anchor;
            _loadedAnchorRefCounts[uuid] = 1;
            return anchor;
        }
        catch (Exception ex)
        {
            EngineLog.Error($"OVRAnchorManager: LoadAnchorByUuidAsync failed: {ex}");
            return null;
        }
    }

    // The runtime holds the anchor bound already: take the scene's live anchor with that UUID.
    private OVRSpatialAnchor? AdoptLiveAnchor(Guid uuid)
    {
        var live = new List<OVRSpatialAnchor>();
        OVRSpatialAnchor.FetchLiveAnchors(live);
        foreach (var a in live)
        {
            if (a.Uuid != uuid) continue;
            _loadedAnchors[uuid] = a;
            _loadedAnchorRefCounts[uuid] = 1;
            return a;
        }
        EngineLog.Warning($"OVRAnchorManager: SDK says anchor {uuid} is loaded, but we can't find it. It may have been destroyed without erasing.");
        return null;
    }

    /// <summary>
    /// The same anchor once localized, or (when it does not localize, or <paramref name="forceReloadFromStorage"/>) a
    /// freshly loaded one for its UUID with a new count of 1; null when neither works. Callers replace their reference.
    /// </summary>
    public async Task<OVRSpatialAnchor?> RelocalizeOrReloadAsync(OVRSpatialAnchor? anchor, bool forceReloadFromStorage)
    {
        if (!anchor.IsAlive()) return null;
        var uuid = anchor!.Uuid;
        if (uuid == Guid.Empty)
        {
            EngineLog.Warning("OVRAnchorManager: RelocalizeOrReloadAsync called with anchor that has an empty UUID.");
            return null;
        }

        if (!forceReloadFromStorage)
        {
            try
            {
                if (anchor.Localized || await anchor.WhenLocalizedAsync())
                {
                    _loadedAnchors[uuid] = anchor;
                    return anchor;
                }
            }
            catch (Exception ex)
            {
                EngineLog.Warning($"OVRAnchorManager: RelocalizeOrReloadAsync re-localization threw: {ex}");
            }
        }

        EngineLog.Log($"OVRAnchorManager: RelocalizeOrReloadAsync will reload anchor from storage: {uuid}");
        _loadedAnchors.Remove(uuid);
        _loadedAnchorRefCounts.Remove(uuid);
        if (anchor.IsAlive()) Destroy(anchor.GameObject);

        var reloaded = await LoadAnchorByUuidAsync(uuid);
        if (reloaded is null)
        {
            EngineLog.Warning($"OVRAnchorManager: RelocalizeOrReloadAsync could not reload anchor {uuid} from storage.");
            return null;
        }
        return reloaded;
    }

    /// <summary>Gives back one hold on each anchor; the last holder's release destroys the live object, never the stored anchor.</summary>
    public void DestroyAnchors(IEnumerable<OVRSpatialAnchor?>? anchors)
    {
        if (anchors is null) return;
        foreach (var anchor in anchors)
        {
            if (!anchor.IsAlive()) continue;
            var uuid = anchor!.Uuid;
            if (!_loadedAnchorRefCounts.TryGetValue(uuid, out int count)) continue;
            count--;
            if (count >= 1)
            {
                _loadedAnchorRefCounts[uuid] = count;
                EngineLog.Log($"OVRAnchorManager: DestroyAnchors: Anchor {uuid} still has {count} references. Not destroying.");
                continue;
            }
            _loadedAnchorRefCounts.Remove(uuid);
            if (!_loadedAnchors.Remove(uuid)) continue;
            EngineLog.Log($"OVRAnchorManager: DestroyAnchors: Destroying anchor {uuid}.");
            Destroy(anchor.GameObject);
        }
    }

    /// <summary>Erases the anchor from storage and drops it; false when the runtime refuses.</summary>
    public async Task<bool> EraseAnchorAsync(OVRSpatialAnchor? anchor)
    {
        if (!anchor.IsAlive()) return false;
        var uuid = anchor!.Uuid;
        var result = await anchor.EraseAnchorAsync();
        if (!result.Success)
        {
            EngineLog.Error($"OVRAnchorManager: EraseAnchorAsync failed for {uuid}: {result.Status}");
            return false;
        }
        if (_loadedAnchors.Remove(uuid)) _loadedAnchorRefCounts.Remove(uuid);
        if (anchor.IsAlive()) Destroy(anchor.GameObject);
        return true;
    }

    /// <summary>Erases a placement candidate unless another holder still uses it; true when nothing is left to erase.</summary>
    public Task<bool> EraseOwnedMarkerCandidateAsync(OVRSpatialAnchor? anchor)
    {
        if (!anchor.IsAlive()) return Task.FromResult(true);
        if (_loadedAnchorRefCounts.TryGetValue(anchor!.Uuid, out int count) && count > 1) return Task.FromResult(false);
        return EraseAnchorAsync(anchor);
    }
}
