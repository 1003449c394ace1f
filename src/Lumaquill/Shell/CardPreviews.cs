/*
 * Turns an image address or file path into a card sprite and keeps a preview copy in the stencil
 * cache under the stencil's id. LoadAsync looks in the cache first, then takes one of two permits,
 * looks again, fetches the bytes and brings them to preview size by one of three routes. The
 * resulting bytes are saved before the sprite is made. Failures in fetching, decoding or saving
 * are answered with the scene's placeholder, so callers need no error handling for them.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Library;
using Lumaquill.Library.Downloads;
using Lumaquill.Platform.Imaging;

namespace Lumaquill.Shell;

/// <summary>
/// The library cards' previews: small, cached on disk, read or downloaded two at a time, the placeholder on failure.
/// The scene controller builds it when it wakes; of the controller it sees the image download and the placeholder.
/// </summary>
public sealed class CardPreviews(SceneController scene)
{
    /// <summary>
    /// Both the initial and the maximum count are 2, so a Release without a matching WaitAsync
    /// would throw.
    /// </summary>
    private readonly SemaphoreSlim _loads = new(2, 2);

    /// <summary>The card preview of an image: from the disk cache, else read or downloaded, shrunk and cached; the placeholder on failure.</summary>
    public async Task<Sprite> LoadAsync(string imageUrl, string stencilId, bool isLocal)
    {
        // This first look needs no permit, so cached cards appear without queueing behind slow
        // downloads.
        var fromDisk = await LoadPreviewSpriteFromCache(stencilId);
        if (fromDisk.IsAlive()) return fromDisk!;

        // The wait stands outside the try so that the finally block releases only a permit that
        // was really taken.
        await _loads.WaitAsync();
        try
        {
            // Another load may have stored this very preview while this one waited.
            fromDisk = await LoadPreviewSpriteFromCache(stencilId);
            if (fromDisk.IsAlive()) return fromDisk!;

            // For a local stencil imageUrl is a file path, otherwise it goes to the scene's
            // download. Neither read can be cancelled from here.
            byte[]? bytes = isLocal
                ? await File.ReadAllBytesAsync(imageUrl)
                : await scene.DownloadImageBytesForFeatureAsync(imageUrl, ImageDownloadPurpose.Preview, stencilId, CancellationToken.None);
            if (bytes is null || bytes.Length == 0) return scene._defaultStencilImage!;

            // Only the dimensions are read here, before any full decode, because they decide which
            // route is fit for the image.
            if (!StencilTextureUtils.TryGetImageDimensions(bytes, out int width, out int height))
            {
                EngineLog.Error("Failed to identify image bytes");
                return scene._defaultStencilImage!;
            }

            byte[] previewBytes = bytes;
            Texture2D? texture = null;
            int limit = StencilTextureUtils.GetMaximumSupportedTextureDimension();
            // Three routes follow. An image beyond the texture limit on either side is scaled
            // during decoding; a local one, or one above MaxPreviewTextureSize, is resized as
            // bytes on a worker thread; a small download is cached unchanged.
            if (width > limit || height > limit)
            {
                // Too large to decode whole: the decoder scales while it decodes.
                texture = await StencilTextureUtils.CreateTextureResizedToLimit(bytes, SceneController.MaxPreviewTextureSize, makeNoLongerReadable: false,
                    CancellationToken.None);
                if (!texture.IsAlive()) return scene._defaultStencilImage!;
                // The texture was created readable because its pixels are read back here to be
                // encoded as PNG for the cache. Apply gives up that readability only once the
                // encoding has succeeded.
                var encoded = ImageCodecs.EncodePng(new DecodedImage(texture!.Width, texture.Height, texture.GetRawData().ToArray(),
                    RowOrder.BottomRowFirst));
                if (!encoded.Succeeded)
                {
                    StencilTextureUtils.DestroyTexture(texture);
                    EngineLog.Error("Failed to resize preview image bytes");
                    return scene._defaultStencilImage!;
                }
                previewBytes = encoded.Value!;
                texture.Apply(updateMipmaps: false, makeNoLongerReadable: true);
            }
            else if (isLocal || width > SceneController.MaxPreviewTextureSize || height > SceneController.MaxPreviewTextureSize)
            {
                // Files on the headset are always re-encoded: the cache keeps a small copy, never the photo itself.
                byte[]? resized = await Task.Run(() => TryResizePreview(bytes));
                // TryResizePreview turns its exceptions into null, so a failed resize ends here
                // and not in the outer catch.
                if (resized is null || resized.Length == 0)
                {
                    EngineLog.Error("Failed to resize preview image bytes");
                    return scene._defaultStencilImage!;
                }
                previewBytes = resized;
            }

            // Only the oversized route already has its texture. The other two decode previewBytes,
            // the same bytes that go into the cache.
            if (texture is null)
            {
                texture = await StencilTextureUtils.CreateTextureFromBytes(previewBytes, makeNoLongerReadable: true, allowResize: false);
                if (!texture.IsAlive())
                {
                    EngineLog.Error("Error loading image");
                    return scene._defaultStencilImage!;
                }
            }

            // Saving while the permit is still held lets a load of the same stencil that waits for
            // it find the preview in its second look. A save that throws leads to the placeholder.
            await StencilTextureCache.Instance.SaveBytesToCacheAsync(stencilId, previewBytes, false);
            var sprite = CreateSpriteFromTexture(texture!);
            if (!sprite.IsAlive())
            {
                EngineLog.Error("Sprite is null after loading image");
                StencilTextureUtils.DestroyTexture(texture);
                return scene._defaultStencilImage!;
            }
            return sprite;
        }
        catch (Exception ex)
        {
            EngineLog.Error("Exception loading image");
            EngineLog.Error(ex.Message);
            return scene._defaultStencilImage!;
        }
        finally
        {
            _loads.Release();
        }
    }

    private static byte[]? TryResizePreview(byte[] bytes)
    {
        try
        {
            return StencilTextureUtils.ResizeImageBytes(bytes, SceneController.MaxPreviewTextureSize);
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// Null stands for a cache miss as well as for a failed read, which is logged; in both cases
    /// LoadAsync goes on to the source.
    /// </summary>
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
}
