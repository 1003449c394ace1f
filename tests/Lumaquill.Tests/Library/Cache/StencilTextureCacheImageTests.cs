using System.Text;
using System.Text.Json;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Library;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Library.Cache;

public sealed class StencilTextureCacheImageTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly StencilTextureCache _cache;

    public StencilTextureCacheImageTests() => _cache = StencilTextureCache.Instance;

    public void Dispose() => _host.Dispose();

    private string Folder(bool highQuality) => highQuality ? _cache.highQualityCacheDirectory : _cache.cacheDirectory;

    private string DataPath(string id, bool highQuality) => _cache.GetDataFilePath(id, Folder(highQuality));

    private string MetadataPath(string id, bool highQuality) => _cache.GetMetadataFilePath(id, Folder(highQuality));

    private static Texture2D Gradient(int width, int height)
    {
        var texture = new Texture2D(width, height);
        var pixels = texture.GetRawData();
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 7);
        texture.Apply();
        return texture;
    }

    private JsonElement Metadata(string id, bool highQuality) =>
        JsonDocument.Parse(File.ReadAllText(MetadataPath(id, highQuality))).RootElement.Clone();

    [Fact]
    public void Instance_lays_out_the_four_folders_and_is_one_per_runtime()
    {
        string root = Path.Combine(_host.DataPath, "StencilTextureCache");
        Assert.Same(_cache, StencilTextureCache.Instance);
        Assert.Equal("StencilTextureCache", _cache.GameObject.Name);
        Assert.Equal(root, _cache.cacheDirectory);
        foreach (string folder in new[] { "HighQuality", "Stencils", "RecentlyUsedStencils" })
            Assert.True(Directory.Exists(Path.Combine(root, folder)), folder);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Encoded_bytes_are_stored_as_downloaded_once_and_decode_back(bool highQuality)
    {
        byte[] png = TestImages.Png(6, 4);
        _host.Await(_cache.SaveBytesToCacheAsync("s1", png, highQuality));
        _host.Await(_cache.SaveBytesToCacheAsync("s1", TestImages.Png(9, 9), highQuality));

        Assert.Equal(png, File.ReadAllBytes(DataPath("s1", highQuality)));
        Assert.False(File.Exists(DataPath("s1", !highQuality)), "previews and full-resolution images stay apart");
        Assert.Equal(
            "{\"width\":6,\"height\":4,\"format\":4,\"hasMipmaps\":false,\"cacheVersion\":\"1.0\",\"isFromDownloadedBytes\":true}",
            File.ReadAllText(MetadataPath("s1", highQuality)));
        Assert.Empty(Directory.GetFiles(Folder(highQuality), "*.tmp"));

        var texture = _host.Await(_cache.LoadTextureFromCacheAsync("s1", highQuality));
        Assert.NotNull(texture);
        Assert.Equal((6, 4), (texture!.Width, texture.Height));
        Assert.False(texture.IsReadable);
        Assert.Equal(highQuality, _cache.IsStencilTextureAlreadyCachedHQ(new Stencil { id = "s1" }));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Raw_pixels_load_back_unchanged(bool highQuality)
    {
        var source = Gradient(5, 3);
        byte[] expected = source.GetRawData().ToArray();

        _host.Await(_cache.SaveTextureToCache("r1", source, highQuality));
        var loaded = _host.Await(_cache.LoadTextureFromCacheAsync("r1", highQuality, allowResize: true, approvedWidth: 5, approvedHeight: 3));

        Assert.Equal(expected, File.ReadAllBytes(DataPath("r1", highQuality)));
        Assert.False(Metadata("r1", highQuality).GetProperty("isFromDownloadedBytes").GetBoolean());
        Assert.NotNull(loaded);
        Assert.Equal((5, 3, TextureFormat.RGBA32), (loaded!.Width, loaded.Height, loaded.Format));
        Assert.Equal(expected, loaded.UploadData.ToArray());
        Assert.Equal((FilterMode.Trilinear, 9, false), (loaded.FilterMode, loaded.AnisoLevel, loaded.IsReadable));
    }

    [Fact]
    public void A_single_channel_texture_is_stored_as_rgba_through_a_render_target()
    {
        var source = new Texture2D(2, 1, TextureFormat.RFloat);
        source.GetRawData<float>()[0] = 1f;
        source.GetRawData<float>()[1] = 0.5f;
        var active = new RenderTexture(1, 1);
        RenderTexture.Active = active;

        _host.Await(_cache.SaveTextureToCache("f1", source, highQuality: true));

        Assert.Equal(new byte[] { 255, 0, 0, 255, 128, 0, 0, 255 }, File.ReadAllBytes(DataPath("f1", true)));
        Assert.Equal(4, Metadata("f1", true).GetProperty("format").GetInt32());
        Assert.Same(active, RenderTexture.Active);
    }

    [Fact]
    public void A_texture_that_is_no_longer_readable_is_not_stored()
    {
        var texture = Gradient(2, 2);
        texture.Apply(makeNoLongerReadable: true);

        _host.Await(_cache.SaveTextureToCache("nr", texture, highQuality: true));

        Assert.False(File.Exists(DataPath("nr", true)));
        Assert.True(_host.Logged(LogType.Warning, "[StencilCache] Skipping texture cache write for nr; texture is already non-readable."));
    }

    [Fact]
    public void Bytes_that_are_not_an_image_are_not_stored()
    {
        _host.Await(_cache.SaveBytesToCacheAsync("junk", Encoding.ASCII.GetBytes("not an image"), highQuality: true));

        Assert.False(File.Exists(DataPath("junk", true)));
        Assert.True(_host.Logged(LogType.Error, "[StencilCache] Failed to identify image bytes for stencil junk."));
    }

    [Theory]
    [InlineData("\"0.9\"")]
    [InlineData("\"1.0 \"")]
    [InlineData("null")]
    public void Metadata_of_another_version_deletes_the_pair(string version)
    {
        _host.Await(_cache.SaveBytesToCacheAsync("v", TestImages.Png(4, 4), highQuality: true));
        File.WriteAllText(MetadataPath("v", true),
            "{\"width\":4,\"height\":4,\"format\":4,\"hasMipmaps\":false,\"cacheVersion\":" + version + ",\"isFromDownloadedBytes\":true}");

        Assert.Null(_host.Await(_cache.LoadTextureFromCacheAsync("v", highQuality: true)));
        Assert.False(File.Exists(DataPath("v", true)));
        Assert.False(File.Exists(MetadataPath("v", true)));
    }

    [Fact]
    public void Metadata_that_is_not_json_deletes_the_pair_and_names_the_stencil()
    {
        _host.Await(_cache.SaveBytesToCacheAsync("bad", TestImages.Png(4, 4), highQuality: true));
        File.WriteAllText(MetadataPath("bad", true), "{\"width\":4,");

        Assert.Null(_host.Await(_cache.LoadTextureMetadataAsync("bad", highQuality: true)));
        Assert.True(_host.Logged(LogType.Error, "[StencilCache] Failed to read texture metadata for stencil bad: "));
        Assert.False(File.Exists(DataPath("bad", true)));
    }

    [Fact]
    public void Metadata_of_an_encoded_entry_takes_the_size_from_the_image_header()
    {
        _host.Await(_cache.SaveBytesToCacheAsync("m", TestImages.Png(7, 3), highQuality: true));
        File.WriteAllText(MetadataPath("m", true),
            "{\"width\":70,\"height\":30,\"format\":4,\"hasMipmaps\":false,\"cacheVersion\":\"1.0\",\"isFromDownloadedBytes\":true}");

        var metadata = _host.Await(_cache.LoadTextureMetadataAsync("m", highQuality: true));

        Assert.Equal((7, 3, true), (metadata!.width, metadata.height, metadata.isFromDownloadedBytes));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void A_zero_width_deletes_the_pair_on_metadata_read_and_a_raw_pair_on_texture_load(bool encoded, bool throughTextureLoad)
    {
        _host.Await(_cache.SaveBytesToCacheAsync("z", TestImages.Png(4, 4), highQuality: true));
        File.WriteAllText(MetadataPath("z", true),
            "{\"width\":0,\"height\":4,\"format\":4,\"hasMipmaps\":false,\"cacheVersion\":\"1.0\",\"isFromDownloadedBytes\":" + (encoded ? "true" : "false") + "}");

        if (throughTextureLoad) Assert.Null(_host.Await(_cache.LoadTextureFromCacheAsync("z", highQuality: true)));
        else Assert.Null(_host.Await(_cache.LoadTextureMetadataAsync("z", highQuality: true)));

        Assert.False(File.Exists(DataPath("z", true)));
        if (throughTextureLoad)
            Assert.True(_host.Logged(LogType.Error, "[StencilCache] Cached texture z exceeds the device texture dimension limit; deleting cached files."));
    }

    [Fact]
    public void An_encoded_entry_with_a_zero_width_still_decodes_through_the_texture_load()
    {
        _host.Await(_cache.SaveBytesToCacheAsync("z", TestImages.Png(4, 4), highQuality: true));
        File.WriteAllText(MetadataPath("z", true),
            "{\"width\":0,\"height\":4,\"format\":4,\"hasMipmaps\":false,\"cacheVersion\":\"1.0\",\"isFromDownloadedBytes\":true}");

        Assert.NotNull(_host.Await(_cache.LoadTextureFromCacheAsync("z", highQuality: true)));
    }

    [Theory]
    [InlineData(8, 4)]
    [InlineData(4, 8)]
    public void An_approved_size_other_than_the_cached_one_gives_none_and_keeps_the_files(int approvedWidth, int approvedHeight)
    {
        _host.Await(_cache.SaveBytesToCacheAsync("a", TestImages.Png(4, 4), highQuality: true));

        Assert.Null(_host.Await(_cache.LoadTextureFromCacheAsync("a", true, allowResize: true, approvedWidth, approvedHeight)));
        Assert.True(_cache.IsStencilTextureAlreadyCachedHQ(new Stencil { id = "a" }));
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 0)]
    [InlineData(false, 65)]
    public void A_data_file_whose_length_disagrees_with_its_record_counts_as_missing(bool encoded, int length)
    {
        // What a power cut after an unflushed rename leaves: a whole record beside an empty or odd-sized data file.
        if (encoded) _host.Await(_cache.SaveBytesToCacheAsync("len", TestImages.Png(4, 4), highQuality: true));
        else _host.Await(_cache.SaveTextureToCache("len", Gradient(4, 4), highQuality: true));
        Assert.True(_cache.IsStencilTextureAlreadyCachedHQ(new Stencil { id = "len" }));
        File.WriteAllBytes(DataPath("len", true), new byte[length]);

        Assert.False(_cache.IsStencilTextureAlreadyCachedHQ(new Stencil { id = "len" }));
        Assert.Null(_host.Await(_cache.LoadTextureFromCacheAsync("len", highQuality: true)));
        Assert.False(File.Exists(MetadataPath("len", true)));
    }

    [Fact]
    public void Raw_data_shorter_than_its_metadata_says_is_deleted_on_load()
    {
        _host.Await(_cache.SaveTextureToCache("short", Gradient(4, 4), highQuality: true));
        File.WriteAllBytes(DataPath("short", true), new byte[10]);

        Assert.Null(_host.Await(_cache.LoadTextureFromCacheAsync("short", highQuality: true)));
        Assert.True(_host.Logged(LogType.Error, "[StencilCache] Failed to load texture for stencil short: "));
        Assert.False(File.Exists(DataPath("short", true)));
        Assert.False(File.Exists(MetadataPath("short", true)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_data_file_left_without_metadata_counts_as_absent_and_the_next_save_repairs_it(bool asTexture)
    {
        // What a crash between the two writes leaves behind: a data file, possibly cut short, and no metadata.
        File.WriteAllBytes(DataPath("cut", true), new byte[] { 0x89, 0x50 });
        File.WriteAllBytes(DataPath("cut", true) + ".tmp", new byte[] { 1, 2, 3 });

        Assert.False(_cache.IsStencilTextureAlreadyCachedHQ(new Stencil { id = "cut" }));
        Assert.Null(_host.Await(_cache.LoadTextureFromCacheAsync("cut", highQuality: true)));

        if (asTexture) _host.Await(_cache.SaveTextureToCache("cut", Gradient(3, 2), highQuality: true));
        else _host.Await(_cache.SaveBytesToCacheAsync("cut", TestImages.Png(3, 2), highQuality: true));

        Assert.True(_cache.IsStencilTextureAlreadyCachedHQ(new Stencil { id = "cut" }));
        var texture = _host.Await(_cache.LoadTextureFromCacheAsync("cut", highQuality: true));
        Assert.Equal((3, 2), (texture!.Width, texture.Height));
        // The left-over temporary file may be another program's: it is neither reused nor removed.
        Assert.Equal(new[] { "cut.dat", "cut.dat.tmp", "cut.json" }, Directory.GetFiles(Folder(true)).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(DataPath("cut", true) + ".tmp"));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/abs")]
    [InlineData("x:y")]
    [InlineData("line\nbreak")]
    [InlineData("")]
    public void An_identifier_that_is_not_a_plain_file_name_is_never_a_path(string id)
    {
        var before = Directory.GetFileSystemEntries(_host.DataPath, "*", SearchOption.AllDirectories);

        _host.Await(_cache.SaveBytesToCacheAsync(id, TestImages.Png(2, 2), highQuality: true));
        _host.Await(_cache.SaveTextureToCache(id, Gradient(2, 2), highQuality: false));

        Assert.Null(_host.Await(_cache.LoadTextureFromCacheAsync(id, highQuality: true)));
        Assert.Null(_host.Await(_cache.LoadTextureMetadataAsync(id, highQuality: true)));
        Assert.False(_cache.IsStencilTextureAlreadyCachedHQ(new Stencil { id = id }));
        Assert.Equal(before, Directory.GetFileSystemEntries(_host.DataPath, "*", SearchOption.AllDirectories));
        Assert.False(File.Exists(Path.Combine(_host.DataPath, "StencilTextureCache", "escape.dat")));
        Assert.True(_host.Logged(LogType.Warning, "is not a plain file name; it is not cached."));
    }

    [Theory]
    [InlineData("6512bd43d9caa6e02c990b0a82652dca")]
    [InlineData("Stencil_01-a.b")]
    [InlineData("pumpkin-preview-0f8fad5bd9cb469fa16570867728950e")]
    public void Ordinary_identifiers_keep_their_file_names(string id)
    {
        _host.Await(_cache.SaveBytesToCacheAsync(id, TestImages.Png(2, 2), highQuality: true));

        Assert.True(File.Exists(Path.Combine(_cache.highQualityCacheDirectory, id + ".dat")));
        Assert.True(File.Exists(Path.Combine(_cache.highQualityCacheDirectory, id + ".json")));
    }

    [Fact]
    public void Operations_wait_for_the_cache_lock()
    {
        var gate = StencilTextureCache.CacheLock;
        gate.Wait();
        var save = _cache.SaveBytesToCacheAsync("late", TestImages.Png(2, 2), highQuality: true);
        _host.StepFrames(3);

        Assert.False(save.IsCompleted);
        Assert.False(File.Exists(DataPath("late", true)));

        gate.Release();
        _host.Await(save);
        Assert.True(File.Exists(MetadataPath("late", true)));
        Assert.Equal(1, gate.CurrentCount);
    }
}
