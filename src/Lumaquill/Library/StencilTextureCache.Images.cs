using System.Runtime.InteropServices;
using System.Text;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Library;

public sealed partial class StencilTextureCache
{
    /// <summary>Stores downloaded encoded bytes as they came, once per identifier.</summary>
    public async Task SaveBytesToCacheAsync(string id, byte[] imageBytes, bool highQuality)
    {
        if (!TryGetImagePaths(id, highQuality, out string dataPath, out string metadataPath)) return;
        var gate = CacheLock;
        await gate.WaitAsync();
        try
        {
            if (IsImageStored(dataPath, metadataPath)) return;
            if (!StencilTextureUtils.TryGetImageDimensions(imageBytes, out int width, out int height))
            {
                EngineLog.Error("[StencilCache] Failed to identify image bytes for stencil " + id + ".");
                return;
            }
            await WriteImagePairAsync(dataPath, imageBytes, metadataPath, TextureMetadata.ForImage(width, height, fromDownloadedBytes: true));
        }
        catch (Exception ex)
        {
            EngineLog.Error("[StencilCache] Failed to save bytes for stencil " + id + ": " + ex.Message);
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>Stores a readable texture's raw RGBA pixels, once per identifier.</summary>
    public async Task SaveTextureToCache(string id, Texture2D? texture, bool highQuality)
    {
        if (!TryGetImagePaths(id, highQuality, out string dataPath, out string metadataPath)) return;
        var gate = CacheLock;
        await gate.WaitAsync();
        Texture2D? converted = null;
        try
        {
            if (IsImageStored(dataPath, metadataPath) || !texture.IsAlive()) return;
            if (!texture!.IsReadable)
            {
                EngineLog.Warning("[StencilCache] Skipping texture cache write for " + id + "; texture is already non-readable.");
                return;
            }
            // The texel memory itself is written: stencil textures are not edited once loaded.
            ReadOnlyMemory<byte> pixels;
            if (texture.Format == TextureFormat.RGBA32)
            {
                pixels = texture.UploadData;
            }
            else
            {
                converted = ReadBackAsRgba32(texture);
                pixels = converted.UploadData;
            }
            await WriteImagePairAsync(dataPath, pixels, metadataPath, TextureMetadata.ForImage(texture.Width, texture.Height, fromDownloadedBytes: false));
        }
        catch (Exception ex)
        {
            EngineLog.Error("[StencilCache] Failed to save texture for stencil " + id + ": " + ex.Message);
        }
        finally
        {
            if (converted is not null) StencilTextureUtils.DestroyTexture(converted);
            gate.Release();
        }
    }

    public Task<Texture2D?> LoadTextureFromCacheAsync(string id, bool highQuality) =>
        LoadTextureFromCacheAsync(id, highQuality, allowResize: false, approvedWidth: 0, approvedHeight: 0);

    /// <summary>
    /// Rebuilds a texture from the cached pair, or none. When both approved sides are at least 1, an encoded image of
    /// another size is not used (its files stay).
    /// </summary>
    public async Task<Texture2D?> LoadTextureFromCacheAsync(string id, bool highQuality, bool allowResize, int approvedWidth, int approvedHeight)
    {
        if (!TryGetImagePaths(id, highQuality, out string dataPath, out string metadataPath)) return null;
        var gate = CacheLock;
        await gate.WaitAsync();
        try
        {
            if (!File.Exists(dataPath) || !File.Exists(metadataPath)) return null;
            var metadata = ReadMetadata(metadataPath);
            if (metadata is null || metadata.cacheVersion != CURRENT_CACHE_VERSION)
            {
                DeletePair(dataPath, metadataPath);
                return null;
            }
            bool encoded = metadata.isFromDownloadedBytes == true;
            if (!encoded && !StencilTextureUtils.IsImageWithinSupportedTextureDimensions(metadata.width, metadata.height, recordBreadcrumb: highQuality))
            {
                EngineLog.Error("[StencilCache] Cached texture " + id + " exceeds the device texture dimension limit; deleting cached files.");
                DeletePair(dataPath, metadataPath);
                return null;
            }

            if (!encoded) return await LoadRawTextureAsync(dataPath, metadata);
            if (!LengthAgrees(dataPath, metadata))
            {
                // Missing, so the next sweep downloads it again.
                EngineLog.Error("[StencilCache] Cached image " + id + " is empty or not a regular file; deleting cached files.");
                DeletePair(dataPath, metadataPath);
                return null;
            }

            byte[] bytes = await ReadEncodedAsync(dataPath);
            if (approvedWidth >= 1 && approvedHeight >= 1
                && (!StencilTextureUtils.TryGetImageDimensions(bytes, out int width, out int height) || width != approvedWidth || height != approvedHeight))
                return null;
            // Decoded on a worker: a large image would otherwise hold the frame for as long as its decode takes.
            return await StencilTextureUtils.CreateTextureFromBytesResponsive(bytes, makeNoLongerReadable: true, CancellationToken.None, allowResize);
        }
        catch (Exception ex)
        {
            EngineLog.Error("[StencilCache] Failed to load texture for stencil " + id + ": " + ex.Message);
            DeletePair(dataPath, metadataPath);
            return null;
        }
        finally
        {
            gate.Release();
        }
    }

    // The bytes of the last encoded image read, so that the size check before a load and the load read the file once.
    // Weak: an image the user then declines goes with the next collection.
    private (string Path, DateTime Written, long Length, WeakReference<byte[]> Bytes)? _lastEncoded;

    private async Task<byte[]> ReadEncodedAsync(string path)
    {
        var info = new FileInfo(path);
        if (_lastEncoded is { } last && last.Path == path && last.Written == info.LastWriteTimeUtc && last.Length == info.Length
            && last.Bytes.TryGetTarget(out var kept))
        {
            _lastEncoded = null;
            return kept;
        }
        byte[] bytes = StoredFiles.ReadBounded(path, MaxDataBytes) ?? throw new FileNotFoundException("The cached image is gone.", path);
        _lastEncoded = (path, info.LastWriteTimeUtc, bytes.LongLength, new WeakReference<byte[]>(bytes));
        return bytes;
    }

    /// <summary>The checked metadata of a cached pair (an encoded image's size from its header), or none.</summary>
    public async Task<TextureMetadata?> LoadTextureMetadataAsync(string id, bool highQuality)
    {
        if (!TryGetImagePaths(id, highQuality, out string dataPath, out string metadataPath)) return null;
        var gate = CacheLock;
        await gate.WaitAsync();
        try
        {
            if (!File.Exists(dataPath) || !File.Exists(metadataPath)) return null;
            var metadata = ReadMetadata(metadataPath);
            if (metadata is null || metadata.cacheVersion != CURRENT_CACHE_VERSION || metadata.width <= 0 || metadata.height <= 0
                || !LengthAgrees(dataPath, metadata))
            {
                DeletePair(dataPath, metadataPath);
                return null;
            }
            if (metadata.isFromDownloadedBytes != true) return metadata;

            byte[] bytes = await ReadEncodedAsync(dataPath);
            if (!StencilTextureUtils.TryGetImageDimensions(bytes, out int width, out int height)) return null;
            metadata.width = width;
            metadata.height = height;
            return metadata;
        }
        catch (Exception ex)
        {
            EngineLog.Error("[StencilCache] Failed to read texture metadata for stencil " + id + ": " + ex.Message);
            DeletePair(dataPath, metadataPath);
            return null;
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>Both files of the stencil's full-resolution image exist. Takes no lock.</summary>
    public bool IsStencilTextureAlreadyCachedHQ(ILibraryItem? stencil)
    {
        if (stencil is null || !TryGetImagePaths(stencil.GetId(), highQuality: true, out string dataPath, out string metadataPath)) return false;
        return IsImageStored(dataPath, metadataPath);
    }

    private bool TryGetImagePaths(string? id, bool highQuality, out string dataPath, out string metadataPath)
    {
        string folder = highQuality ? highQualityCacheDirectory : cacheDirectory;
        metadataPath = string.Empty;
        return TryGetPath(id, folder, DataExtension, out dataPath) && TryGetPath(id, folder, MetadataExtension, out metadataPath);
    }

    /// <summary>
    /// An image counts as stored only with its metadata, which is written last: a data file alone is what a crash
    /// between the two writes leaves, and the next save replaces it.
    /// </summary>
    private static bool IsImageStored(string dataPath, string metadataPath)
    {
        if (!File.Exists(dataPath) || !File.Exists(metadataPath)) return false;
        try
        {
            return ReadMetadata(metadataPath) is { } metadata && LengthAgrees(dataPath, metadata);
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// The largest data file read: raw pixels of the largest texture a device takes (16384² RGBA is 1 GiB) are never
    /// cached; 8192² RGBA, 256 MiB, is, with room to spare for an encoded image.
    /// </summary>
    public const long MaxDataBytes = 512L * 1024 * 1024;

    private static TextureMetadata? ReadMetadata(string metadataPath) =>
        StoredFiles.ReadBounded(metadataPath, MarkerAtomicMetadata.MaxDocumentBytes) is { } bytes
            ? TextureMetadata.FromJson(new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes))
            : null;

    /// <summary>
    /// Whether the data file is as long as its record says: raw pixels are exactly width × height × 4 bytes, an encoded
    /// image is not empty (its size is checked against the header when it loads). One that disagrees counts as missing,
    /// so the image is downloaded again rather than shown cut short.
    /// </summary>
    private static bool LengthAgrees(string dataPath, TextureMetadata metadata)
    {
        if (!StoredFiles.IsRegularFile(dataPath)) return false;
        long length = new FileInfo(dataPath).Length;
        if (metadata.isFromDownloadedBytes == true) return length > 0 && length <= MaxDataBytes;
        return !metadata.hasMipmaps && length == (long)metadata.width * metadata.height * Texture2D.BytesPerTexel((TextureFormat)metadata.format);
    }

    /// <summary>
    /// Both files in one go on a worker: creating, reserving and renaming a large file would otherwise hold the main
    /// thread, and every step awaited on its own would wait for the main thread again.
    /// </summary>
    private static Task WriteImagePairAsync(string dataPath, ReadOnlyMemory<byte> data, string metadataPath, TextureMetadata metadata)
    {
        byte[] json = metadata.ToUtf8Json();
        return Task.Run(() =>
        {
            WriteReplacing(dataPath, data.Span);
            WriteReplacing(metadataPath, json);
        });
    }

    /// <summary>Metadata first: whatever is left then counts as absent and is overwritten by the next save.</summary>
    private static void DeletePair(string dataPath, string metadataPath)
    {
        foreach (string path in new[] { metadataPath, dataPath })
        {
            try
            {
                if (File.Exists(path)) File.Delete(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error("[StencilCache] Failed to delete cached file " + Path.GetFileName(path) + ": " + ex.Message);
            }
        }
    }

    /// <summary>Reads the raw data file straight into a new texture of the metadata's size and format.</summary>
    private static async Task<Texture2D> LoadRawTextureAsync(string dataPath, TextureMetadata metadata)
    {
        if (!StoredFiles.IsRegularFile(dataPath)) throw new InvalidDataException("The raw data is not a regular file.");
        using var handle = File.OpenHandle(dataPath, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.Asynchronous);
        var format = (TextureFormat)metadata.format;
        long needed = (long)metadata.width * metadata.height * Texture2D.BytesPerTexel(format);
        long length = RandomAccess.GetLength(handle);
        // Checked before the texture exists: a cut-short file must not cost a full-size allocation.
        if (length != needed)
            throw new InvalidDataException($"The raw data is {length} bytes; {metadata.width}x{metadata.height} needs {needed}.");
        var texture = new Texture2D(metadata.width, metadata.height, format, mipChain: metadata.hasMipmaps);
        try
        {
            // A new texture is readable, so its upload view is its own texel array: filling it saves a 64 MB copy
            // for a 4096 x 4096 image over reading into a buffer and loading that.
            var texels = texture.GetRawDataMemory();
            for (int read = 0; read < texels.Length;)
            {
                int n = await RandomAccess.ReadAsync(handle, texels[read..], read);
                if (n == 0) throw new EndOfStreamException("The raw data file ended early.");
                read += n;
            }
            texture.Apply(updateMipmaps: false, makeNoLongerReadable: true);
        }
        catch
        {
            StencilTextureUtils.DestroyTexture(texture);
            throw;
        }
        texture.FilterMode = FilterMode.Trilinear;
        texture.AnisoLevel = 9;
        return texture;
    }

    /// <summary>Draws a texture of another format into a colour target and reads it back as 8-bit RGBA.</summary>
    private static Texture2D ReadBackAsRgba32(Texture2D source)
    {
        int width = source.Width, height = source.Height;
        var target = RenderTexture.GetTemporary(width, height, depthBits: 0, RenderTextureFormat.ARGB32);
        var previous = RenderTexture.Active;
        try
        {
            DrawInto(source, target.GetPixels32());
            target.MarkChanged();
            RenderTexture.Active = target;
            var readBack = new Texture2D(width, height, TextureFormat.RGBA32, mipChain: false);
            readBack.ReadPixels(new RectF(0, 0, width, height), 0, 0);
            readBack.Apply(updateMipmaps: false);
            return readBack;
        }
        finally
        {
            RenderTexture.Active = previous;
            RenderTexture.ReleaseTemporary(target);
        }
    }

    // A single-channel texture samples as (r, 0, 0, 1).
    private static void DrawInto(Texture2D source, Span<Color32> target)
    {
        var values = source.GetRawData<float>();
        for (int i = 0; i < target.Length; i++)
            target[i] = new Color32((byte)MathF.Round(Math.Clamp(values[i], 0f, 1f) * 255f), 0, 0, 255);
    }
}
