using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Spatial;
using Lumaquill.Stencils;

namespace Lumaquill.Library;

/// <summary>
/// The recently used section of the library: shows the recently placed stencils as cards, records each placed stencil
/// (its record and its full-resolution image) in the stencil cache, and keeps the in-memory records' poses in step
/// with the saves of placed stencils.
/// </summary>
public sealed class RecentlyUsedHandler : Behaviour
{
    public const string MissingGridMessage = "RecentlyUsedHandler: gallery loader is missing.";

    // Scene references.
    public GalleryLoader? _galleryLoader;
    public GameObject? _loadingIndicator;

    [NotCloned] private List<ILibraryItem>? recentlyUsedStencils;
    [NotCloned] private bool _shouldRefreshOnEnable = true;

    /// <summary>The in-memory records, newest first; none before the first load.</summary>
    public IReadOnlyList<ILibraryItem>? RecentlyUsedStencils => recentlyUsedStencils;

    /// <summary>The shown refresh that runs now or ran last (tests and the window wait for it).</summary>
    public Task? Refresh { get; private set; }

    protected override void OnEnable() => Refresh = ShownRefresh("RecentlyUsedHandler refresh failed: {0}");

    protected override void Start() => Refresh = ShownRefresh("RecentlyUsedHandler start failed: {0}");

    private async Task ShownRefresh(string failureFormat)
    {
        SetIndicator(true);
        try
        {
            await LoadItems();
        }
        catch (Exception ex)
        {
            EngineLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, failureFormat, ex.Message));
        }
        finally
        {
            SetIndicator(false);
        }
    }

    private void SetIndicator(bool shown)
    {
        if (_loadingIndicator.IsAlive()) _loadingIndicator!.SetActive(shown);
    }

    /// <summary>Reads the records from the cache when due, then redraws the grid from memory.</summary>
    public async Task LoadItems()
    {
        if (_shouldRefreshOnEnable)
        {
            recentlyUsedStencils = await StencilTextureCache.Instance.LoadAllRecentlyUsedStencils();
            _shouldRefreshOnEnable = false;
        }
        if (recentlyUsedStencils is null) return;
        if (!_galleryLoader.IsAlive())
        {
            EngineLog.Error(MissingGridMessage);
            return;
        }
        _galleryLoader!.ClearStencilCards();
        await _galleryLoader.LoadItems(recentlyUsedStencils);
    }

    /// <summary>Records a placed stencil and its full-resolution image (none for a pumpkin artwork), then redraws.</summary>
    public async Task HandleStencilInstantiated(ILibraryItem stencil, Texture2D? texture)
    {
        var cache = StencilTextureCache.Instance;
        await cache.SaveStencilToRecentlyUsedCache(stencil);
        if (texture is not null) await cache.SaveTextureToCache(stencil.GetId(), texture, highQuality: true);
        recentlyUsedStencils = await cache.LoadAllRecentlyUsedStencils();
        _shouldRefreshOnEnable = false;
        if (!this.IsAlive() || !IsActiveAndEnabled) return;
        SetIndicator(true);
        try
        {
            await LoadItems();
        }
        finally
        {
            SetIndicator(false);
        }
    }

    /// <summary>Mirrors a saved pose into the in-memory record; the pose writer updates the stored one.</summary>
    public void UpdateRecentlyUsedStencil(StencilPoseUpdateParams updateParams)
    {
        if (FetchRecentlyUsedStencil(updateParams.StencilId) is not LibraryRecord record || record is not (Stencil or LocalStencil)) return;
        record.savedAnchorGuid = GetPrimaryAnchorGuid(updateParams);
        record.savedLocalPosition = updateParams.LocalPosition;
        record.savedLocalRotation = updateParams.localRotation;
        record.savedScale = updateParams.scale;
        record.savedPumpkinSurface = updateParams.PumpkinSurface?.Clone();
        record.opacity = updateParams.Opacity;
        record.shading = updateParams.Shading;
        record.BendX = updateParams.BendX;
        record.BendY = updateParams.BendY;
        record.IsBendXInverted = updateParams.IsBendXInverted;
        record.IsBendYInverted = updateParams.IsBendYInverted;
        record.IsMultiAnchorOutOfSync = updateParams.IsMultiAnchorOutOfSync;
        record.savedAnchors = updateParams.Anchors is { Count: > 0 } anchors ? new List<SavedAnchorBinding>(anchors) : null;
    }

    /// <summary>The first in-memory record with this identifier, or none.</summary>
    public ILibraryItem? FetchRecentlyUsedStencil(string? stencilId)
    {
        if (recentlyUsedStencils is null || stencilId is null) return null;
        foreach (var item in recentlyUsedStencils)
            if (string.Equals(item.GetId(), stencilId, StringComparison.Ordinal)) return item;
        return null;
    }

    /// <summary>The first anchor's UUID, else the save identifier unless it is all zeros.</summary>
    public static SerializableGuid? GetPrimaryAnchorGuid(StencilPoseUpdateParams updateParams)
    {
        if (updateParams.Anchors is { Count: > 0 } anchors) return anchors[0].savedAnchorGuid;
        return updateParams.SaveGuid.IsEmpty ? null : updateParams.SaveGuid;
    }
}
