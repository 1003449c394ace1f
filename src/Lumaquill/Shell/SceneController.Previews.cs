using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Library;
using Lumaquill.Library.Downloads;
using Lumaquill.Platform.Imaging;

namespace Lumaquill.Shell;

// Card previews (small, cached on disk, two at a time) and the plain texture loads without gate or dialog.
public sealed partial class SceneController : IStencilPreviewLoader
{
    /// <summary>Longest side of a preview, in pixels.</summary>
    public const int MaxPreviewTextureSize = 256;

    /// <summary>The card preview of an image: from the disk cache, else read or downloaded, shrunk and cached; the placeholder on failure.</summary>
    public async Task<Sprite> LoadPreviewStencilImage(string imageUrl, string stencilId, bool isLocal)
    {
        var fromDisk = await LoadPreviewSpriteFromCache(stencilId);
        if (fromDisk.IsAlive()) return fromDisk!;

        await _previewImageLoadSemaphore.WaitAsync();
        try
        {
            // Another load may have stored this very preview while this one waited.
            fromDisk = await LoadPreviewSpriteFromCache(stencilId);
            if (fromDisk.IsAlive()) return fromDisk!;

            byte[]? bytes = isLocal
                ? await File.ReadAllBytesAsync(imageUrl)
                : await DownloadImageBytesAsync(imageUrl, ImageDownloadPurpose.Preview, stencilId, CancellationToken.None);
            if (bytes is null || bytes.Length == 0) return _defaultStencilImage!;

            if (!StencilTextureUtils.TryGetImageDimensions(bytes, out int width, out int height))
            {
                EngineLog.Error("Failed to identify image bytes");
                return _defaultStencilImage!;
            }

            byte[] previewBytes = bytes;
            Texture2D? texture = null;
            int limit = StencilTextureUtils.GetMaximumSupportedTextureDimension();
            if (width > limit || height > limit)
            {
                // Too large to decode whole: the decoder scales while it decodes.
                texture = await StencilTextureUtils.CreateTextureResizedToLimit(bytes, MaxPreviewTextureSize, makeNoLongerReadable: false,
                    CancellationToken.None);
                if (!texture.IsAlive()) return _defaultStencilImage!;
                var encoded = ImageCodecs.EncodePng(new DecodedImage(texture!.Width, texture.Height, texture.GetRawData().ToArray(),
                    RowOrder.BottomRowFirst));
                if (!encoded.Succeeded)
                {
                    StencilTextureUtils.DestroyTexture(texture);
                    EngineLog.Error("Failed to resize preview image bytes");
                    return _defaultStencilImage!;
                }
                previewBytes = encoded.Value!;
                texture.Apply(updateMipmaps: false, makeNoLongerReadable: true);
            }
            else if (isLocal || width > MaxPreviewTextureSize || height > MaxPreviewTextureSize)
            {
                // Files on the headset are always re-encoded: the cache keeps a small copy, never the photo itself.
                byte[]? resized = await Task.Run(() => TryResizePreview(bytes));
                if (resized is null || resized.Length == 0)
                {
                    EngineLog.Error("Failed to resize preview image bytes");
                    return _defaultStencilImage!;
                }
                previewBytes = resized;
            }

            if (texture is null)
            {
                texture = await StencilTextureUtils.CreateTextureFromBytes(previewBytes, makeNoLongerReadable: true, allowResize: false);
                if (!texture.IsAlive())
                {
                    EngineLog.Error("Error loading image");
                    return _defaultStencilImage!;
                }
            }

            await StencilTextureCache.Instance.SaveBytesToCacheAsync(stencilId, previewBytes, false);
            var sprite = CreateSpriteFromTexture(texture!);
            if (!sprite.IsAlive())
            {
                EngineLog.Error("Sprite is null after loading image");
                StencilTextureUtils.DestroyTexture(texture);
                return _defaultStencilImage!;
            }
            return sprite;
        }
        catch (Exception ex)
        {
            EngineLog.Error("Exception loading image");
            EngineLog.Error(ex.Message);
            return _defaultStencilImage!;
        }
        finally
        {
            _previewImageLoadSemaphore.Release();
        }
    }

    private static byte[]? TryResizePreview(byte[] bytes)
    {
        try
        {
            return StencilTextureUtils.ResizeImageBytes(bytes, MaxPreviewTextureSize);
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static async Task<Sprite?> LoadPreviewSpriteFromCache(string stencilId)
    {
        try
        {
            var texture = await StencilTextureCache.Instance.LoadTextureFromCacheAsync(stencilId, false, false, 0, 0);
            return texture.IsAlive() ? CreateSpriteFromTexture(texture!) : null;
        }
        catch (Exception ex)
        {
            EngineLog.Error("Exception loading image from cache");
            EngineLog.Error(ex.Message);
            return null;
        }
    }

    private static Sprite CreateSpriteFromTexture(Texture2D texture) =>
        Sprite.Create(texture, new RectF(0, 0, texture.Width, texture.Height), new System.Numerics.Vector2(0.5f, 0.5f), 100f);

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
