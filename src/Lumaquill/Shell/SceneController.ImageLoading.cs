using System.Globalization;
using System.Text;
using System.Text.Json;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Library;
using Lumaquill.Library.Downloads;
using Lumaquill.Platform.Imaging;
using Lumaquill.Stencils;

namespace Lumaquill.Shell;

// Full-resolution loads, the image download with the CDN rewrite, and the registry that counts who holds each
// full-resolution texture.
public sealed partial class SceneController
{
    public const int SlowFullResolutionDownloadNoticeDelayMilliseconds = 10000;

    public const string RuntimeCacheSource = "runtime_cache";
    public const string DiskCacheSource = "disk_cache";
    public const string DownloadSource = "download";
    public const string LocalFileSource = "local_file";

    private const string StencilTextureLogPrefix = "[StencilTexture] ";
    private const string PreflightLogPrefix = "[StencilLoadPreflight] ";
    public const string UnresizableImageLog = "[StencilLoadPreflight] The image is {0} x {1} pixels; the decoder reads at most {2} pixels per side, so it cannot be resized to load.";
    private const ulong EstimateOverflowPixels = 1UL << 59;

    private readonly ImageDownloadCoordinator _imageDownloadCoordinator = new(
        transport: null, circuitBreaker: null, maxConcurrentDownloads: 3, maxConcurrentBackgroundDownloads: 1, maxAttempts: 3,
        timeoutSeconds: 20, fullResolutionStallTimeoutSeconds: 30, fullResolutionMaximumDurationSeconds: 300);

    public int HighQualityTextureCacheCount => _highQualityTextureCache?.Count ?? 0;
    public long HighQualityTextureCacheBytes => _highQualityTextureCache?.TotalBytes ?? 0;
    public long HighQualityTextureCacheRetainedBytes => _highQualityTextureCache?.RetainedBytes ?? 0;
    public long HighQualityTextureCacheMaxBytes => _highQualityTextureCache?.MaxBytes ?? 0;

    /// <summary>Loads a record's image for placing: memory, disk, then download. Never throws.</summary>
    public async Task<StencilTextureLoadResult> LoadStencilImageTextureFromUrl(string? imageUrl, string? cacheId)
    {
        await _interactiveStencilLoadSemaphore.WaitAsync();
        try
        {
            if (!await StencilController.ConfirmMarkerSelectionTransferAsync(null)) return StencilTextureLoadResult.Canceled();

            string? key = !string.IsNullOrEmpty(imageUrl) ? imageUrl : cacheId;
            if (_highQualityTextureCache is { } cache && cache.Contains(key))
                return await ReuseTextureInMemory(key!, showMenuOnDecline: true);

            bool diskPreflighted = false;
            int diskWidth = 0, diskHeight = 0;
            if (!string.IsNullOrEmpty(cacheId))
            {
                var metadata = await StencilTextureCache.Instance.LoadTextureMetadataAsync(cacheId, true);
                if (metadata is not null)
                {
                    diskWidth = metadata.width;
                    diskHeight = metadata.height;
                    diskPreflighted = true;
                    if (diskWidth <= 0 || diskHeight <= 0) return StencilTextureLoadResult.Failed();
                    if (!await ConfirmStencilLoadIfNeeded(diskWidth, diskHeight, true,
                            StencilTextureUtils.EstimateSupportedTextureMemoryBytes(diskWidth, diskHeight), DiskCacheSource))
                        return CancelInteractiveStencilLoad();

                    var cachedDialog = SlowImageDownloadModalController.ShowCachedLoad();
                    Texture2D? fromDisk;
                    try
                    {
                        await EngineTask.NextFrame();
                        PrepareForTextureAllocation(diskWidth, diskHeight);
                        fromDisk = await StencilTextureCache.Instance.LoadTextureFromCacheAsync(cacheId, true, allowResize: true,
                            approvedWidth: diskWidth, approvedHeight: diskHeight);
                    }
                    finally
                    {
                        if (cachedDialog.IsAlive()) cachedDialog.Close(false);
                    }
                    if (fromDisk.IsAlive()) return StencilTextureLoadResult.Success(RegisterHighQualityTexture(key, fromDisk, true));
                }
            }

            byte[]? bytes;
            using (var download = new CancellationTokenSource())
            {
                if (_gameMenu.IsAlive() && PumpkinArtworkTarget is null) _gameMenu!.SetActive(false);
                var transfer = DownloadImageBytesAsync(imageUrl, ImageDownloadPurpose.FullResolution, cacheId, download.Token);
                var dialog = SlowImageDownloadModalController.Show(() => download.Cancel());
                try
                {
                    using var notice = new CancellationTokenSource();
                    var delay = EngineTask.Delay(TimeSpan.FromMilliseconds(SlowFullResolutionDownloadNoticeDelayMilliseconds), notice.Token);
                    var first = await Task.WhenAny(transfer, delay);
                    if (ReferenceEquals(first, delay) && !transfer.IsCompleted && dialog.IsAlive()) dialog.ShowSlowDownloadGuidance();
                    notice.Cancel();
                    bytes = await transfer;
                    if (download.IsCancellationRequested) return CancelInteractiveStencilLoad();
                }
                finally
                {
                    if (dialog.IsAlive()) dialog.Close(false);
                }
            }

            if (bytes is null || bytes.Length == 0) return StencilTextureLoadResult.Failed();
            if (!StencilTextureUtils.TryGetImageDimensions(bytes, out int width, out int height)) return StencilTextureLoadResult.Failed();
            // The user already accepted this very image when it was offered from the disk cache.
            bool alreadyConfirmed = diskPreflighted && width == diskWidth && height == diskHeight;
            if (!alreadyConfirmed && !await ConfirmStencilLoadIfNeeded(width, height, true,
                    StencilTextureUtils.EstimateSupportedTextureMemoryBytes(width, height), DownloadSource))
                return CancelInteractiveStencilLoad();

            PrepareForTextureAllocation(width, height);
            if (!string.IsNullOrEmpty(cacheId)) await StencilTextureCache.Instance.SaveBytesToCacheAsync(cacheId, bytes, true);
            var texture = await StencilTextureUtils.CreateTextureFromBytesResponsive(bytes, makeNoLongerReadable: true, CancellationToken.None, allowResize: true);
            if (!texture.IsAlive()) return StencilTextureLoadResult.Failed();
            return StencilTextureLoadResult.Success(RegisterHighQualityTexture(key, texture, true));
        }
        catch (Exception ex)
        {
            EngineLog.Error("Exception loading stencil image");
            EngineLog.Error(ex.ToString());
            return StencilTextureLoadResult.Failed();
        }
        finally
        {
            _interactiveStencilLoadSemaphore.Release();
        }
    }

    /// <summary>Loads an image file of the headset for placing. Never throws.</summary>
    public async Task<StencilTextureLoadResult> LoadLocalStencilImageTextureFromPath(string? localImagePath, string? cacheId)
    {
        await _interactiveStencilLoadSemaphore.WaitAsync();
        try
        {
            if (!await StencilController.ConfirmMarkerSelectionTransferAsync(null)) return StencilTextureLoadResult.Canceled();
            if (string.IsNullOrWhiteSpace(localImagePath))
            {
                EngineLog.Error("Cannot load local stencil because the path is missing.");
                return StencilTextureLoadResult.Failed("No image file was given.");
            }

            string key = BuildLocalHighQualityTextureCacheKey(localImagePath, cacheId);
            if (_highQualityTextureCache is { } cache && cache.Contains(key))
                return await ReuseTextureInMemory(key, showMenuOnDecline: false);

            string name = Path.GetFileName(localImagePath);
            if (!Path.Exists(localImagePath)) return StencilTextureLoadResult.Failed(LocalReadFailureReason(new FileNotFoundException(), localImagePath));
            var read = await LocalImageFile.ReadAsync(localImagePath);
            if (read.Bytes is not { } bytes)
            {
                EngineLog.Error(read.Problem!);
                return StencilTextureLoadResult.Failed(read.Problem!);
            }
            if (!StencilTextureUtils.TryGetImageDimensions(bytes, out int width, out int height))
                return StencilTextureLoadResult.Failed($"{name} is not an image that can be opened.");
            if (!await ConfirmStencilLoadIfNeeded(width, height, true, StencilTextureUtils.EstimateSupportedTextureMemoryBytes(width, height),
                    LocalFileSource))
                return StencilTextureLoadResult.Canceled();

            using var decode = new CancellationTokenSource();
            if (_gameMenu.IsAlive() && PumpkinArtworkTarget is null) _gameMenu!.SetActive(false);
            var dialog = SlowImageDownloadModalController.ShowLocalLoad(() => decode.Cancel());
            try
            {
                Texture2D? texture;
                Task<Texture2D?>? creating = null;
                try
                {
                    PrepareForTextureAllocation(width, height);
                    // The decode runs on a worker, so it starts now, beside the frame that first shows the dialog.
                    creating = StencilTextureUtils.CreateTextureFromBytesResponsive(bytes, true, decode.Token, allowResize: true);
                    await EngineTask.NextFrame(decode.Token);
                    texture = await creating;
                }
                catch (OperationCanceledException) when (decode.IsCancellationRequested)
                {
                    // The user's own cancel, wherever the decode was: canceled, not failed (the decode destroys its texture).
                    if (creating is not null) _ = DestroyWhenDecoded(creating);
                    return CancelInteractiveStencilLoad();
                }
                if (decode.IsCancellationRequested)
                {
                    StencilTextureUtils.DestroyTexture(texture);
                    return CancelInteractiveStencilLoad();
                }
                if (!texture.IsAlive()) return StencilTextureLoadResult.Failed($"{name} could not be decoded.");
                return StencilTextureLoadResult.Success(RegisterHighQualityTexture(key, texture, true));
            }
            finally
            {
                if (dialog.IsAlive()) dialog.Close(false);
            }
        }
        catch (Exception ex)
        {
            EngineLog.Error("Exception loading local stencil image");
            EngineLog.Error(ex.ToString());
            return StencilTextureLoadResult.Failed(LocalReadFailureReason(ex, localImagePath));
        }
        finally
        {
            _interactiveStencilLoadSemaphore.Release();
        }
    }

    // A cancel can come between a finished decode and its collection: that texture is nobody's.
    private static async Task DestroyWhenDecoded(Task<Texture2D?> creating)
    {
        try
        {
            StencilTextureUtils.DestroyTexture(await creating);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>What to tell the user when a local image file could not be read.</summary>
    public static string LocalReadFailureReason(Exception ex, string? path) => ex switch
    {
        FileNotFoundException or DirectoryNotFoundException =>
            $"There is no file {Path.GetFileName(path)} in {Path.GetDirectoryName(Path.GetFullPath(path ?? "."))}.",
        UnauthorizedAccessException => $"{Path.GetFileName(path)} may not be read (permission denied).",
        OutOfMemoryException => $"{Path.GetFileName(path)} is too large to open.",
        IOException io => $"{Path.GetFileName(path)} could not be read: {io.Message}",
        _ => $"{Path.GetFileName(path)} could not be opened.",
    };

    private async Task<StencilTextureLoadResult> ReuseTextureInMemory(string key, bool showMenuOnDecline)
    {
        var cache = _highQualityTextureCache!;
        // A texture destroyed elsewhere is not worth asking about: its retain fails below.
        if (cache.TryGet(key, out var texture))
        {
            long extra = cache.IsRetained(texture) ? 0 : StencilTextureUtils.EstimateTextureMemoryBytes(texture!.Width, texture.Height);
            if (!await ConfirmStencilLoadIfNeeded(texture!.Width, texture.Height, false, extra, RuntimeCacheSource))
                return showMenuOnDecline ? CancelInteractiveStencilLoad() : StencilTextureLoadResult.Canceled();
        }
        if (!RetainHighQualityTextureForHandoff(texture)) return StencilTextureLoadResult.Failed();
        RecordHighQualityTextureCacheStats();
        return StencilTextureLoadResult.Success(texture);
    }

    /// <summary>
    /// The image bytes through the download coordinator, or none. Record addresses come from outside, so only http and
    /// https reach the HTTP layer: a file address or a bare path is refused here and nothing on the device is read.
    /// </summary>
    private Task<byte[]?> DownloadImageBytesAsync(string? url, ImageDownloadPurpose purpose, string? resourceIdentifier,
        CancellationToken cancellation)
    {
        string? primary = GetCdnLinkFromImageUrl(url);
        if (string.IsNullOrEmpty(primary))
        {
            EngineLog.Warning("[ImageNetwork] image URL was null or empty.");
            return Task.FromResult<byte[]?>(null);
        }
        if (!IsWebAddress(primary))
        {
            EngineLog.Warning("[ImageNetwork] image URL was not an http or https address.");
            return Task.FromResult<byte[]?>(null);
        }
        return _imageDownloadCoordinator.DownloadAsync(primary, IsWebAddress(url) ? url : null, purpose, resourceIdentifier, cancellation);
    }

    internal static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>An address on an origin storage host moved to its image CDN host; other hosts stay.</summary>
    internal static string? GetCdnLinkFromImageUrl(string? imageUrl)
    {
        try
        {
            var uri = new Uri(imageUrl!);
            string? cdnHost = null;
            if (string.Equals(uri.Host, ImageHostSettings.OriginHost1, StringComparison.OrdinalIgnoreCase)) cdnHost = ImageHostSettings.CdnHost1;
            else if (string.Equals(uri.Host, ImageHostSettings.OriginHost2, StringComparison.OrdinalIgnoreCase)) cdnHost = ImageHostSettings.CdnHost2;
            if (string.IsNullOrEmpty(cdnHost)) return uri.AbsoluteUri;
            return new UriBuilder(uri) { Host = cdnHost }.Uri.AbsoluteUri;
        }
        catch (Exception ex)
        {
            EngineLog.Error("Invalid URL: " + ex.Message);
            return imageUrl;
        }
    }

    /// <summary>True to go on; asks the user only when the preflight warns.</summary>
    private async Task<bool> ConfirmStencilLoadIfNeeded(int width, int height, bool includeHighResolutionWarning, long additionalBytes, string source)
    {
        long retained = HighQualityTextureCacheRetainedBytes;
        var assessment = StencilLoadPreflightPolicy.Evaluate(width, height, retained, HighQualityTextureCacheMaxBytes,
            includeHighResolutionWarning, additionalBytes);
        string warnings = WarningNames(assessment.WarningKind);
        EngineLog.Log(PreflightLogPrefix + Json(w =>
        {
            w.WriteString("event", "evaluated");
            w.WriteString("source", source);
            w.WriteNumber("width", width);
            w.WriteNumber("height", height);
            w.WriteNumber("maximum_dimension", assessment.MaximumDimension);
            w.WriteNumber("target_width", assessment.TargetWidth);
            w.WriteNumber("target_height", assessment.TargetHeight);
            w.WriteNumber("estimated_texture_bytes", assessment.EstimatedTextureBytes);
            w.WriteNumber("additional_texture_bytes", assessment.AdditionalTextureBytes);
            w.WriteNumber("retained_texture_bytes", assessment.RetainedTextureBytes);
            w.WriteNumber("projected_retained_texture_bytes", StencilLoadPreflightPolicy.SaturatingAdd(additionalBytes, retained));
            w.WriteNumber("texture_budget_bytes", assessment.TextureBudgetBytes);
            w.WriteString("warning_kind", warnings);
        }));
        if (!assessment.RequiresConfirmation) return true;
        if (assessment.RequiresResize && !AndroidStencilImageDecoder.CanDecode(width, height))
        {
            // Offering "Resize and load" would promise a resize that always fails.
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, UnresizableImageLog, width, height,
                StencilImageDecoder.Current.stencil_image_max_source_side()));
            DisplayStencilLoadFailureModal(null);
            return false;
        }
        CrashBreadcrumbLogger.RecordBreadcrumb("stencil load confirmation shown: " + warnings);
        return await StencilLoadConfirmationModalController.ShowAsync(assessment);
    }

    private static string WarningNames(StencilLoadWarningKind kind)
    {
        if (kind == StencilLoadWarningKind.None) return nameof(StencilLoadWarningKind.None);
        var names = new List<string>();
        foreach (var flag in new[] { StencilLoadWarningKind.VeryHighResolution, StencilLoadWarningKind.MemoryPressure, StencilLoadWarningKind.ResizeRequired })
            if ((kind & flag) != 0) names.Add(flag.ToString());
        return string.Join(", ", names);
    }

    private StencilTextureLoadResult CancelInteractiveStencilLoad()
    {
        if (_gameMenu.IsAlive()) _gameMenu!.SetActive(true);
        return StencilTextureLoadResult.Canceled();
    }

    private void PrepareForTextureAllocation(int width, int height)
    {
        _highQualityTextureCache?.TrimUnretainedToFit(StencilTextureUtils.EstimateSupportedTextureMemoryBytes(width, height));
        RecordHighQualityTextureCacheStats();
    }

    public bool RetainHighQualityTexture(Texture2D? texture)
    {
        if (_highQualityTextureCache is null || !_highQualityTextureCache.Retain(texture)) return false;
        RecordHighQualityTextureCacheStats();
        return true;
    }

    public bool ReleaseHighQualityTexture(Texture2D? texture)
    {
        if (_highQualityTextureCache is null || !_highQualityTextureCache.Release(texture)) return false;
        RecordHighQualityTextureCacheStats();
        return true;
    }

    /// <summary>Ends one pending hand-off of a loaded texture and drops the loader's retain.</summary>
    public bool ReleaseLoadedImageTexture(Texture2D? texture)
    {
        if (!texture.IsAlive() || !_pendingHighQualityTextureHandoffs.TryGetValue(texture!, out int count) || count <= 0) return false;
        if (count == 1) _pendingHighQualityTextureHandoffs.Remove(texture!);
        else _pendingHighQualityTextureHandoffs[texture!] = count - 1;
        return ReleaseHighQualityTexture(texture);
    }

    internal int GetPendingHighQualityTextureHandoffCount(Texture2D? texture) =>
        texture.IsAlive() && _pendingHighQualityTextureHandoffs.TryGetValue(texture!, out int count) ? count : 0;

    /// <summary>Pending hand-offs of every texture (diagnostics and tests).</summary>
    internal int PendingHighQualityTextureHandoffTotal => _pendingHighQualityTextureHandoffs.Values.Sum();

    /// <summary>Keeps a loaded texture under the key; the one kept may be an older texture already held there.</summary>
    internal Texture2D? RegisterHighQualityTexture(string? cacheKey, Texture2D? texture, bool retainForHandoff)
    {
        if (string.IsNullOrEmpty(cacheKey) || !texture.IsAlive() || _highQualityTextureCache is null) return texture;
        long bytes = EstimateTextureMemoryBytes(texture!.Width, texture.Height);
        var kept = retainForHandoff
            ? _highQualityTextureCache.AddOrUpdateAndRetain(cacheKey, texture, bytes)
            : _highQualityTextureCache.AddOrUpdate(cacheKey, texture, bytes);
        if (retainForHandoff && kept.IsAlive()) TrackPendingHighQualityTextureHandoff(kept!);
        RecordHighQualityTextureCacheStats();
        return kept;
    }

    internal bool RetainHighQualityTextureForHandoff(Texture2D? texture)
    {
        if (_highQualityTextureCache is not null && _highQualityTextureCache.Retain(texture))
        {
            TrackPendingHighQualityTextureHandoff(texture!);
            return true;
        }
        EngineLog.Error(StencilTextureLogPrefix + Json(w =>
        {
            w.WriteString("event", "texture_handoff_retain_failed");
            w.WriteBoolean("texture_reference_null", texture is null);
            w.WriteBoolean("texture_engine_null", !texture.IsAlive());
            w.WriteNumber("cache_count", HighQualityTextureCacheCount);
            w.WriteNumber("cache_bytes", HighQualityTextureCacheBytes);
            w.WriteNumber("cache_max_bytes", HighQualityTextureCacheMaxBytes);
        }));
        return false;
    }

    private void TrackPendingHighQualityTextureHandoff(Texture2D texture) =>
        _pendingHighQualityTextureHandoffs[texture] = _pendingHighQualityTextureHandoffs.GetValueOrDefault(texture) + 1;

    /// <summary>Drops every texture no one holds; answers the bytes freed.</summary>
    public long ReleaseUnusedHighQualityTextureMemory()
    {
        if (_highQualityTextureCache is null) return 0;
        long before = _highQualityTextureCache.TotalBytes;
        _highQualityTextureCache.TrimUnretainedToFit(_highQualityTextureCache.MaxBytes);
        RecordHighQualityTextureCacheStats();
        return Math.Max(0, before - _highQualityTextureCache.TotalBytes);
    }

    private void RecordHighQualityTextureCacheStats() =>
        CrashBreadcrumbLogger.RecordFullResTextureCacheStats(HighQualityTextureCacheCount, HighQualityTextureCacheBytes);

    /// <summary>Pixels × 16 / 3 (4 bytes a pixel plus the mipmap chain); 0 without a size, the largest value on overflow.</summary>
    public static long EstimateTextureMemoryBytes(int width, int height)
    {
        if (width <= 0 || height <= 0) return 0;
        ulong pixels = (ulong)width * (ulong)height;
        if (pixels >= EstimateOverflowPixels) return long.MaxValue;
        return (long)(pixels * 16UL / 3UL);
    }

    /// <summary>"local:" + id (or path) + ":" + last-write ticks, so a file replaced on disk gets a new key.</summary>
    public static string BuildLocalHighQualityTextureCacheKey(string? localImagePath, string? cacheId)
    {
        long ticks = 0;
        if (!string.IsNullOrWhiteSpace(localImagePath))
        {
            try
            {
                if (File.Exists(localImagePath)) ticks = File.GetLastWriteTimeUtc(localImagePath).Ticks;
            }
            catch (Exception)
            {
                ticks = 0;
            }
        }
        string id = string.IsNullOrWhiteSpace(cacheId) ? localImagePath ?? string.Empty : cacheId;
        return "local:" + id + ":" + ticks.ToString(CultureInfo.InvariantCulture);
    }

    private static string Json(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            write(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
