using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Imaging;

namespace Lumaquill.Library;

/// <summary>Result of a worker-thread decode: RGBA, 8 bits a channel, bottom row first.</summary>
public sealed record DecodedImageData(int Width, int Height, byte[] RgbaBytes);

/// <summary>
/// Rules for turning encoded images into stencil textures within the device's limits. Decoding may run on worker
/// tasks; textures are always created and uploaded on the main thread. Failures give no texture and one log line;
/// only cancellation leaves the asynchronous roads as an exception.
/// </summary>
public static class StencilTextureUtils
{
    public const int MaxTextureSize = 16384;
    public const long LargeTextureDiagnosticThresholdBytes = 201_326_592;
    public const int TextureBytesPerPixel = 4;
    public const int MipmapMemoryNumerator = 4;
    public const int MipmapMemoryDenominator = 3;

    private const string LogPrefix = "[ImageTexture] ";
    private const int AnisoLevel = 9;

    /// <summary>The device's largest texture side when it reports 1 to 16383, else 16384.</summary>
    public static int GetMaximumSupportedTextureDimension()
    {
        int reported = EngineRuntime.CurrentOrNull?.App.MaxTextureSize ?? MaxTextureSize;
        return reported is >= 1 and < MaxTextureSize ? reported : MaxTextureSize;
    }

    /// <summary>width × height × 4 × 4/3 (pixels plus the mipmap chain); the largest value for no size or on overflow.</summary>
    public static long EstimateTextureMemoryBytes(int width, int height)
    {
        if (width <= 0 || height <= 0) return long.MaxValue;
        try
        {
            return checked((long)width * height * TextureBytesPerPixel * MipmapMemoryNumerator) / MipmapMemoryDenominator;
        }
        catch (OverflowException)
        {
            return long.MaxValue;
        }
    }

    /// <summary>The estimate of the size the image gets within the device limit.</summary>
    public static long EstimateSupportedTextureMemoryBytes(int width, int height) =>
        TryCalculateTargetDimensions(width, height, GetMaximumSupportedTextureDimension(), out int w, out int h)
            ? EstimateTextureMemoryBytes(w, h)
            : long.MaxValue;

    /// <summary>The size that fits <paramref name="maximumDimension"/> with the aspect kept; never enlarges.</summary>
    public static bool TryCalculateTargetDimensions(int width, int height, int maximumDimension, out int targetWidth, out int targetHeight)
    {
        targetWidth = 0;
        targetHeight = 0;
        if (width <= 0 || height <= 0 || maximumDimension <= 0) return false;
        int limit = Math.Min(maximumDimension, MaxTextureSize);
        double scale = Math.Min((double)limit / Math.Max(width, height), 1.0);
        targetWidth = Math.Max(1, (int)Math.Min(limit, Math.Round(width * scale, MidpointRounding.AwayFromZero)));
        targetHeight = Math.Max(1, (int)Math.Min(limit, Math.Round(height * scale, MidpointRounding.AwayFromZero)));
        return true;
    }

    /// <summary>Whether both sides lie within the device limit; logs (and records) the rejection otherwise.</summary>
    public static bool IsImageWithinSupportedTextureDimensions(int width, int height, bool recordBreadcrumb)
    {
        int limit = GetMaximumSupportedTextureDimension();
        long estimate = EstimateTextureMemoryBytes(width, height);
        if (recordBreadcrumb) CrashBreadcrumbLogger.RecordImageInfo(width, height, estimate);
        if (width >= 1 && width <= limit && height >= 1 && height <= limit) return true;

        EngineLog.Error(LogPrefix + RecordJson.ToText(w =>
        {
            w.WriteStartObject();
            w.WriteString("event", "image_exceeds_texture_dimension_limit");
            w.WriteNumber("source_width", width);
            w.WriteNumber("source_height", height);
            w.WriteNumber("maximum_texture_dimension", limit);
            w.WriteNumber("estimated_texture_bytes", estimate);
            w.WriteBoolean("automatic_downsampling", false);
            w.WriteEndObject();
        }));
        if (recordBreadcrumb) CrashBreadcrumbLogger.RecordBreadcrumb("image rejected over texture dimension limit");
        return false;
    }

    /// <summary>Width and height from the header; sides over the device limit are read again by the native decoder.</summary>
    public static bool TryGetImageDimensions(byte[]? imageBytes, out int width, out int height)
    {
        width = 0;
        height = 0;
        if (!TryIdentifyImage(imageBytes, out var header)) return false;
        width = header.Width;
        height = header.Height;
        int limit = GetMaximumSupportedTextureDimension();
        if (width > limit || height > limit)
        {
            try
            {
                AndroidStencilImageDecoder.Identify(imageBytes!, out width, out height);
            }
            catch (Exception ex)
            {
                EngineLog.Error("Image header failed: " + ex.Message);
                return false;
            }
        }
        return width > 0 && height > 0;
    }

    public static bool TryIdentifyImage(byte[]? imageBytes, out ImageHeader header)
    {
        header = default;
        if (imageBytes is null || imageBytes.Length == 0) return false;
        try
        {
            var result = ImageCodecs.ReadHeader(imageBytes);
            header = result.Value;
            return result.Succeeded && !string.IsNullOrEmpty(header.FormatName);
        }
        catch (Exception ex)
        {
            EngineLog.Error("Image identify failed: " + ex.Message);
            return false;
        }
    }

    /// <summary>Logs a warning when a texture is about to load at a resolution whose estimate exceeds 192 MiB.</summary>
    public static void RecordLargeTextureDiagnostic(int width, int height, long sourceByteCount, long estimatedTextureBytes)
    {
        if (estimatedTextureBytes <= LargeTextureDiagnosticThresholdBytes) return;
        EngineLog.Warning(LogPrefix + RecordJson.ToText(w =>
        {
            w.WriteStartObject();
            w.WriteString("event", "large_texture_loading_at_original_resolution");
            w.WriteNumber("source_width", width);
            w.WriteNumber("source_height", height);
            w.WriteNumber("source_bytes", sourceByteCount);
            w.WriteNumber("estimated_texture_bytes", estimatedTextureBytes);
            w.WriteNumber("maximum_texture_dimension", GetMaximumSupportedTextureDimension());
            w.WriteBoolean("automatic_downsampling", false);
            w.WriteEndObject();
        }));
    }

    /// <summary>
    /// Decodes on the calling (main) thread. The task is already complete unless the image is over the device limit
    /// and <paramref name="allowResize"/> hands it to <see cref="CreateTextureResizedToLimit"/>.
    /// </summary>
    public static Task<Texture2D?> CreateTextureFromBytes(byte[]? imageBytes, bool makeNoLongerReadable, bool allowResize)
    {
        if (imageBytes is null || imageBytes.Length == 0)
        {
            EngineLog.Error("Cannot create texture, imageBytes are null or empty.");
            return Task.FromResult<Texture2D?>(null);
        }
        if (!TryIdentifyImage(imageBytes, out var header))
        {
            EngineLog.Error("Could not identify image dimensions or format.");
            return Task.FromResult<Texture2D?>(null);
        }

        int width = header.Width, height = header.Height;
        long estimate = EstimateTextureMemoryBytes(width, height);
        int limit = GetMaximumSupportedTextureDimension();
        if (width > limit || height > limit)
        {
            if (allowResize) return CreateTextureResizedToLimit(imageBytes, limit, makeNoLongerReadable, CancellationToken.None);
            IsImageWithinSupportedTextureDimensions(width, height, recordBreadcrumb: true);
            return Task.FromResult<Texture2D?>(null);
        }
        if (!IsImageWithinSupportedTextureDimensions(width, height, recordBreadcrumb: true)) return Task.FromResult<Texture2D?>(null);
        RecordLargeTextureDiagnostic(width, height, imageBytes.Length, estimate);

        Texture2D? texture;
        if (IsWebP(header))
        {
            texture = LoadWebP(imageBytes, makeNoLongerReadable);
            if (texture is null)
            {
                EngineLog.Error("Failed to create webp texture from image bytes, trying fallback.");
                texture = LoadWithEngineLoader(imageBytes, makeNoLongerReadable);
            }
        }
        else
        {
            texture = LoadWithEngineLoader(imageBytes, makeNoLongerReadable);
        }
        if (texture is not null) SetSampling(texture);
        return Task.FromResult(texture);
    }

    /// <summary>Decodes to raw RGBA on a worker task and creates the texture back on the main thread.</summary>
    public static async Task<Texture2D?> CreateTextureFromBytesResponsive(byte[]? imageBytes, bool makeNoLongerReadable, CancellationToken cancellationToken, bool allowResize)
    {
        cancellationToken.ThrowIfCancellationRequested();
        if (imageBytes is null || imageBytes.Length == 0)
        {
            EngineLog.Error("Cannot create texture, imageBytes are null or empty.");
            return null;
        }
        if (!TryIdentifyImage(imageBytes, out var header))
        {
            EngineLog.Error("Could not identify image dimensions or format.");
            return null;
        }

        int width = header.Width, height = header.Height;
        int limit = GetMaximumSupportedTextureDimension();
        if (width > limit || height > limit)
        {
            if (allowResize) return await CreateTextureResizedToLimit(imageBytes, limit, makeNoLongerReadable, cancellationToken);
            IsImageWithinSupportedTextureDimensions(width, height, recordBreadcrumb: true);
            return null;
        }

        if (!IsImageWithinSupportedTextureDimensions(width, height, recordBreadcrumb: true)) return null;
        RecordLargeTextureDiagnostic(width, height, imageBytes.Length, EstimateTextureMemoryBytes(width, height));
        bool isWebP = IsWebP(header);

        Texture2D? texture = null;
        try
        {
            var decoded = await Task.Run(() => DecodeImageToRgba(imageBytes, width, height, isWebP, cancellationToken), cancellationToken);
            cancellationToken.ThrowIfCancellationRequested();
            // The decoded buffer becomes the texture's: one allocation, nothing cleared or copied on the main thread.
            texture = new Texture2D(decoded.Width, decoded.Height, decoded.RgbaBytes, mipChain: true, linear: false)
            {
                DropCpuCopyAfterUpload = makeNoLongerReadable,
            };
            texture.Apply(updateMipmaps: true, makeNoLongerReadable: makeNoLongerReadable);
            SetSampling(texture);
            return texture;
        }
        catch (OperationCanceledException)
        {
            DestroyTexture(texture);
            throw;
        }
        catch (Exception ex)
        {
            DestroyTexture(texture);
            EngineLog.Error($"Exception decoding image without blocking the main thread: {ex}");
            return null;
        }
    }

    /// <summary>
    /// Worker-thread decode to RGBA, bottom row first, the row order of engine textures: the decoder writes each row
    /// into its place, so no flip pass follows.
    /// </summary>
    public static DecodedImageData DecodeImageToRgba(byte[] imageBytes, int sourceWidth, int sourceHeight, bool isWebP, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        ImageLoadHold.WaitIfHeld(cancellationToken);
        var result = ImageCodecs.Decode(imageBytes, new ImageDecodeOptions { RowOrder = RowOrder.BottomRowFirst });
        if (!result.Succeeded || result.Value!.Pixels.Length == 0)
            throw new InvalidDataException(isWebP ? $"WebP decode failed with {result.Status}." : result.Error);
        var image = result.Value;
        _ = checked(image.Width * image.Height * TextureBytesPerPixel);
        cancellationToken.ThrowIfCancellationRequested();
        return new DecodedImageData(image.Width, image.Height, image.Pixels);
    }

    /// <summary>Swaps row i with row height - 1 - i through one temporary row.</summary>
    public static void FlipRgbaRowsInPlace(byte[] rgba, int width, int height) => ImageCodecs.FlipRows(rgba, width, height);

    /// <summary>Lets the native decoder decode straight to the size that fits <paramref name="maximumDimension"/>.</summary>
    public static async Task<Texture2D?> CreateTextureResizedToLimit(byte[]? imageBytes, int maximumDimension, bool makeNoLongerReadable, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        if (!TryGetImageDimensions(imageBytes, out int width, out int height)
            || !TryCalculateTargetDimensions(width, height, maximumDimension, out int targetWidth, out int targetHeight))
            return null;

        Texture2D? texture = null;
        try
        {
            // The native decoder's own reading of the size is the one it will scale from.
            AndroidStencilImageDecoder.Identify(imageBytes!, out int sourceWidth, out int sourceHeight);
            if (!TryCalculateTargetDimensions(sourceWidth, sourceHeight, maximumDimension, out targetWidth, out targetHeight))
                throw new InvalidDataException($"Android image header gave no pixels ({sourceWidth}x{sourceHeight}).");

            using var pixels = await Task.Run(() => AndroidStencilImageDecoder.Decode(imageBytes!, targetWidth, targetHeight, cancellationToken), cancellationToken);
            cancellationToken.ThrowIfCancellationRequested();
            texture = new Texture2D(targetWidth, targetHeight, TextureFormat.RGBA32, mipChain: true, linear: false);
            texture.LoadRawTextureData(pixels.AsSpan());
            cancellationToken.ThrowIfCancellationRequested();
            texture.Apply(updateMipmaps: true, makeNoLongerReadable: makeNoLongerReadable);
            SetSampling(texture);
            EngineLog.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                LogPrefix + "resized {0}x{1} to {2}x{3} using built-in scaling", sourceWidth, sourceHeight, texture.Width, texture.Height));
            return texture;
        }
        catch (OperationCanceledException)
        {
            DestroyTexture(texture);
            throw;
        }
        catch (Exception ex)
        {
            DestroyTexture(texture);
            EngineLog.Error("Image resize failed: " + ex.Message);
            return null;
        }
    }

    /// <summary>A PNG scaled (up or down, bicubic) to fit a square of <paramref name="maxTextureSize"/>; throws on failure.</summary>
    public static byte[] ResizeImageBytes(byte[] bytes, int maxTextureSize)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (maxTextureSize <= 0) throw new ArgumentOutOfRangeException(nameof(maxTextureSize));
        var decoded = ImageCodecs.Decode(bytes);
        if (!decoded.Succeeded) throw new InvalidDataException(decoded.Error);
        var image = decoded.Value!;
        int width, height;
        if (image.Width > image.Height)
        {
            width = maxTextureSize;
            height = Math.Max(1, (int)Math.Round((double)image.Height * maxTextureSize / image.Width, MidpointRounding.ToEven));
        }
        else
        {
            height = maxTextureSize;
            width = Math.Max(1, (int)Math.Round((double)image.Width * maxTextureSize / image.Height, MidpointRounding.ToEven));
        }
        var scaled = ImageCodecs.Resize(image, width, height);
        if (!scaled.Succeeded) throw new InvalidDataException(scaled.Error);
        var png = ImageCodecs.EncodePng(scaled.Value!);
        return png.Succeeded ? png.Value! : throw new InvalidDataException(png.Error);
    }

    /// <summary>Destroys a texture object that still exists.</summary>
    public static void DestroyTexture(Texture2D? texture)
    {
        if (texture.IsAlive()) EngineObject.Destroy(texture);
    }

    private static bool IsWebP(ImageHeader header) => string.Equals(header.FormatName, "WEBP", StringComparison.OrdinalIgnoreCase);

    private static void SetSampling(Texture2D texture)
    {
        texture.FilterMode = FilterMode.Trilinear;
        texture.AnisoLevel = AnisoLevel;
    }

    /// <summary>The WebP step: none when the WebP decoder fails, after the engine loader has had its try.</summary>
    private static Texture2D? LoadWebP(byte[] bytes, bool makeNoLongerReadable)
    {
        try
        {
            var decoded = ImageCodecs.Decode(bytes, new ImageDecodeOptions { RowOrder = RowOrder.BottomRowFirst });
            if (!decoded.Succeeded)
            {
                EngineLog.Error($"WebP Load Error: {decoded.Status}. Attempting fallback.");
                return LoadWithEngineLoader(bytes, makeNoLongerReadable);
            }
            var image = decoded.Value!;
            var texture = new Texture2D(image.Width, image.Height, TextureFormat.RGBA32, mipChain: true, linear: false);
            texture.LoadRawTextureData(image.Pixels);
            texture.Apply(updateMipmaps: true, makeNoLongerReadable: makeNoLongerReadable);
            return texture;
        }
        catch (Exception ex)
        {
            EngineLog.Error("Exception loading WebP image: " + ex.Message);
            return null;
        }
    }

    /// <summary>The engine's PNG/JPEG loader, then the RGB JPEG re-encoding for images it refuses (CMYK JPEG and others).</summary>
    private static Texture2D? LoadWithEngineLoader(byte[] bytes, bool makeNoLongerReadable)
    {
        var texture = new Texture2D(2, 2, TextureFormat.RGBA32, mipChain: true, linear: false);
        try
        {
            if (EngineImageLoader.LoadImage(texture, bytes, makeNoLongerReadable)) return texture;
            EngineLog.Error("Engine image loader could not read the image; converting it to an RGB JPEG.");

            byte[]? converted = ConvertToRgbJpeg(bytes);
            if (converted is null || converted.Length == 0)
            {
                EngineLog.Error("Failed to convert image to RGBA. Bytes are null.");
                DestroyTexture(texture);
                return null;
            }
            if (!EngineImageLoader.LoadImage(texture, converted, makeNoLongerReadable))
            {
                EngineLog.Error("Failed to load image after conversion to RGBA.");
                DestroyTexture(texture);
                return null;
            }
            return texture;
        }
        catch (Exception ex)
        {
            EngineLog.Error("Failed to load image texture: " + ex.Message);
            DestroyTexture(texture);
            return null;
        }
    }

    private static byte[]? ConvertToRgbJpeg(byte[] bytes)
    {
        try
        {
            var jpeg = ImageCodecs.ReencodeAsJpeg(bytes, quality: 100);
            if (jpeg.Succeeded) return jpeg.Value;
            EngineLog.Error("CMYK to RGB conversion failed: " + jpeg.Error);
            return null;
        }
        catch (Exception ex)
        {
            EngineLog.Error("CMYK to RGB conversion failed: " + ex.Message);
            return null;
        }
    }
}
