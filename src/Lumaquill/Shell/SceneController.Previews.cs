using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Library;
using Lumaquill.Library.Downloads;
using Lumaquill.Platform.Imaging;

namespace Lumaquill.Shell;

// Card previews (CardPreviews: small, cached on disk, two at a time) and the plain texture loads without gate or dialog.
public sealed partial class SceneController : IStencilPreviewLoader
{
    /// <summary>Longest side of a preview, in pixels.</summary>
    public const int MaxPreviewTextureSize = 256;

    [NotCloned] private CardPreviews? _cardPreviews;

    /// <summary>The library cards' previews.</summary>
    public CardPreviews CardPreviews => _cardPreviews ??= new CardPreviews(this);

    /// <summary>The card preview of an image: from the disk cache, else read or downloaded, shrunk and cached; the placeholder on failure.</summary>
    public Task<Sprite> LoadPreviewStencilImage(string imageUrl, string stencilId, bool isLocal) => CardPreviews.LoadAsync(imageUrl, stencilId, isLocal);

    /// <summary>True for the shared placeholder, which no card may cache or destroy.</summary>
    public bool IsDefaultPreviewSprite(Sprite? sprite) => sprite.IsAlive() && ReferenceEquals(sprite, _defaultStencilImage);

    /// <summary>A profile picture: memory cache or download, never the disk cache, kept evictable.</summary>
    public Task<Texture2D?> LoadProfileImageTextureFromUrl(string? imageUrl) =>
        LoadRemoteImageTextureFromUrl(imageUrl, null, ImageDownloadPurpose.ProfileImage);

    public Task<Texture2D?> LoadImageTextureFromUrl(string? imageUrl, string? cacheId) =>
        LoadRemoteImageTextureFromUrl(imageUrl, cacheId, ImageDownloadPurpose.FullResolution);

    private async Task<Texture2D?> LoadRemoteImageTextureFromUrl(string? imageUrl, string? cacheId, ImageDownloadPurpose purpose)
    {
        bool handOff = purpose == ImageDownloadPurpose.FullResolution;
        try
        {
            string? key = !string.IsNullOrEmpty(imageUrl) ? imageUrl : cacheId;
            if (!string.IsNullOrEmpty(key) && _highQualityTextureCache is { } cache && cache.TryGet(key, out var held) && held.IsAlive())
            {
                if (handOff && !RetainHighQualityTextureForHandoff(held)) return null;
                RecordHighQualityTextureCacheStats();
                return held;
            }

            if (!string.IsNullOrEmpty(cacheId))
            {
                var fromDisk = await StencilTextureCache.Instance.LoadTextureFromCacheAsync(cacheId, true, allowResize: true, 0, 0);
                if (fromDisk.IsAlive()) return RegisterHighQualityTexture(key, fromDisk, handOff);
            }

            var bytes = await DownloadImageBytesAsync(imageUrl, purpose, cacheId, CancellationToken.None);
            if (bytes is null || bytes.Length == 0) return null;
            if (!string.IsNullOrEmpty(cacheId)) await StencilTextureCache.Instance.SaveBytesToCacheAsync(cacheId, bytes, true);

            var texture = await StencilTextureUtils.CreateTextureFromBytes(bytes, makeNoLongerReadable: true, allowResize: true);
            if (!texture.IsAlive())
            {
                EngineLog.Error("Error loading image");
                DisplayStencilLoadFailureModal(null);
                return null;
            }
            return RegisterHighQualityTexture(key, texture, handOff);
        }
        catch (Exception ex)
        {
            EngineLog.Error("Exception loading image");
            EngineLog.Error(ex.Message);
            DisplayStencilLoadFailureModal(null);
            return null;
        }
    }

    /// <summary>An image file of the headset as a full-resolution texture with one hand-off retain; no gate or dialog.</summary>
    public async Task<Texture2D?> LoadLocalImageTextureFromPath(string? localImagePath, string? cacheId)
    {
        if (string.IsNullOrWhiteSpace(localImagePath))
        {
            EngineLog.Error("Cannot load local image texture because the path is missing.");
            return null;
        }
        try
        {
            string key = BuildLocalHighQualityTextureCacheKey(localImagePath, cacheId);
            if (_highQualityTextureCache is { } cache && cache.TryGet(key, out var held) && held.IsAlive())
            {
                if (!RetainHighQualityTextureForHandoff(held)) return null;
                RecordHighQualityTextureCacheStats();
                return held;
            }

            byte[] bytes = await File.ReadAllBytesAsync(localImagePath);
            var texture = await StencilTextureUtils.CreateTextureFromBytesResponsive(bytes, true, CancellationToken.None, allowResize: true);
            if (!texture.IsAlive())
            {
                EngineLog.Error("Error loading local image texture");
                DisplayStencilLoadFailureModal(null);
                return null;
            }
            return RegisterHighQualityTexture(key, texture, true);
        }
        catch (Exception ex)
        {
            EngineLog.Error("Exception loading local image texture");
            EngineLog.Error(ex.Message);
            DisplayStencilLoadFailureModal(null);
            return null;
        }
    }
}
