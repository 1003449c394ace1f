/*
 * Exercises the loading of preview, profile and plain images through the scene controller against
 * a local test backend. A test builds a LoadingRig on the shared fixture, serves or writes a
 * generated image, awaits a load that the rig drives, and then compares the result with the cache
 * directory, the request count of the path and the host log. Preview results depend on the
 * identifier as well as the address, because the identifier names the cached file. The plain and
 * profile loads at the end also check that no texture stays held.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Library;
using Lumaquill.Platform.Anchors;
using Lumaquill.TestBackend;
using Lumaquill.Tests.Library;
using Lumaquill.Tests.Library.Downloads;

namespace Lumaquill.Tests.Loading;

/// <summary>
/// xUnit builds one fixture for the whole class but a new instance of the class for each test, so
/// backend state such as faults and request counts outlives a single test.
/// </summary>
public class PreviewLoadingTests(DownloadBackendFixture fixture) : IClassFixture<DownloadBackendFixture>
{
    /// <summary>
    /// A fresh GUID in the path keeps request counts and faults, both looked up by path, from
    /// mixing between tests that share the backend.
    /// </summary>
    private static string Unique(string name) => "/previews/" + Guid.NewGuid().ToString("N") + "/" + name;

    /// <summary>
    /// Resolves the path through the cache's own naming, so the tests look exactly where a preview
    /// with this identifier would be stored.
    /// </summary>
    private static string PreviewFile(string id) =>
        StencilTextureCache.Instance.GetDataFilePath(id, StencilTextureCache.Instance.cacheDirectory);

    /// <summary>
    /// The longer side becomes 256 and the other follows the aspect: 300x100 gives 100 * 256 / 300
    /// = 85.3, so 85, and 100x400 gives 64x256. A local 100x50 image is enlarged to 256x128, while
    /// a remote 200x150 image already fits and is stored byte for byte.
    /// </summary>
    [Theory]
    // local?, width, height → preview size, cached bytes are the source's
    [InlineData(true, 100, 50, 256, 128, false)]
    [InlineData(false, 200, 150, 200, 150, true)]
    [InlineData(false, 300, 100, 256, 85, false)]
    [InlineData(false, 100, 400, 64, 256, false)]
    public void Previews_fit_256_pixels_and_only_small_remote_images_keep_their_bytes(
        bool local, int width, int height, int previewWidth, int previewHeight, bool keepsBytes)
    {
        using var rig = new LoadingRig(fixture);
        byte[] source = TestImages.Png(width, height);
        string id = "preview-" + width + "x" + height;
        // A local image is addressed by its file path and a remote one by the URL the backend
        // serves it under; the last argument of the load must agree with that choice.
        string address = local ? rig.WriteImage(id + ".png", source) : rig.Serve(Unique("p.png"), source);

        var sprite = rig.Await(rig.Controller.LoadPreviewStencilImage(address, id, local));

        // A failed load also returns a sprite, the placeholder, so this check has to come before
        // the size means anything.
        Assert.False(rig.Controller.IsDefaultPreviewSprite(sprite));
        Assert.Equal((previewWidth, previewHeight), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(100f, sprite.PixelsPerUnit);
        byte[] cached = File.ReadAllBytes(PreviewFile(id));
        Assert.Equal(keepsBytes, cached.AsSpan().SequenceEqual(source));
        // Reads the size from the stored bytes themselves, which shows that a resized image was
        // written at its reduced or enlarged size and not just displayed so.
        Assert.True(StencilTextureUtils.TryGetImageDimensions(cached, out int w, out int h));
        Assert.Equal((previewWidth, previewHeight), (w, h));
        // Previews never enter the full-resolution memory cache.
        Assert.Equal(0, rig.Controller.HighQualityTextureCacheCount);
    }

    [Fact]
    public void A_cached_preview_is_read_from_disk_without_a_download()
    {
        using var rig = new LoadingRig(fixture);
        string path = Unique("c.png");
        string address = rig.Serve(path, TestImages.Png(64, 64));
        var first = rig.Await(rig.Controller.LoadPreviewStencilImage(address, "cached-one", false));
        var second = rig.Await(rig.Controller.LoadPreviewStencilImage(address, "cached-one", false));

        // Two distinct sprites mean the second load built its own instead of sharing the first,
        // and the single request below then leaves the disk as its source.
        Assert.NotSame(first, second);
        Assert.Equal(1, rig.Requests(path));
        Assert.Equal((64, 64), (second.Texture.Width, second.Texture.Height));
    }

    [Fact]
    public void Two_previews_load_at_once_and_a_third_waits_then_finds_its_image_on_disk()
    {
        // The third load has its own address but shares the identifier gate-a with the first. Its
        // served image is 60x60 and the first is 40x40, so the size of its result tells which
        // source it came from.
        using var rig = new LoadingRig(fixture);
        string slowA = Unique("a.png"), slowB = Unique("b.png"), third = Unique("a-again.png");
        // The delay keeps both replies open for 600 ms of real time, long enough to observe that
        // the third load is still waiting.
        rig.Backend.AddFault(new Fault(slowA) { DelayMilliseconds = 600 });
        rig.Backend.AddFault(new Fault(slowB) { DelayMilliseconds = 600 });
        string a = rig.Serve(slowA, TestImages.Png(40, 40));
        string b = rig.Serve(slowB, TestImages.Png(50, 50));
        string again = rig.Serve(third, TestImages.Png(60, 60));

        var loadA = rig.Controller.LoadPreviewStencilImage(a, "gate-a", false);
        var loadB = rig.Controller.LoadPreviewStencilImage(b, "gate-b", false);
        var loadThird = rig.Controller.LoadPreviewStencilImage(again, "gate-a", false);
        // Real time for the held replies, little engine time, so that no request times out on the engine clock.
        var all = Task.WhenAll(loadA, loadB, loadThird);
        // A frame sleeps 2 ms but advances the engine by 0.5 ms, so the 600 ms delay costs roughly
        // 0.15 s of engine time. The bound of 20,000 frames allows at least 40 s of real time and
        // 10 s of engine time before the test gives up.
        for (int frame = 0; !all.IsCompleted && frame < 20_000; frame++)
        {
            // Once either load completes a place is free and the third may go on, so the claim is
            // checked just while both are running.
            if (!loadA.IsCompleted && !loadB.IsCompleted) Assert.Equal(0, rig.Requests(third));
            Thread.Sleep(2);
            rig.Host.Step(0.0005f);
        }
        // Must hold before Result is read below: on an unfinished task Result would block this
        // thread, which is the one stepping the host, and the test would hang instead of failing.
        Assert.True(all.IsCompleted);

        Assert.Equal(1, rig.Requests(slowA));
        // Zero requests together with the 40x40 size below prove that the waiting load looked on
        // disk again after it got its turn.
        Assert.Equal(0, rig.Requests(third));
        Assert.Equal((40, 40), (loadA.Result.Texture.Width, loadA.Result.Texture.Height));
        Assert.Equal((40, 40), (loadThird.Result.Texture.Width, loadThird.Result.Texture.Height));
    }

    [Fact]
    public void A_failed_download_gives_the_placeholder_without_an_error()
    {
        using var rig = new LoadingRig(fixture);
        string path = Unique("missing.png");
        rig.Backend.AddFault(new Fault(path) { StatusCode = 404 });

        // The URL is put together by hand because no image is served at this path; the fault alone
        // answers, with 404.
        var sprite = rig.Await(rig.Controller.LoadPreviewStencilImage($"http://{DownloadBackendFixture.Cdn1}{path}", "missing", false));

        Assert.True(rig.Controller.IsDefaultPreviewSprite(sprite));
        // The placeholder is the controller's shared instance, so callers can recognise it by
        // reference.
        Assert.Same(rig.Controller._defaultStencilImage, sprite);
        Assert.False(rig.Host.Logged(LogType.Error, "Exception loading image"));
        // A placeholder stored under the identifier would be taken for a cached preview by the
        // next load and hide the image for good.
        Assert.False(File.Exists(PreviewFile("missing")));
    }

    /// <summary>
    /// Here the download itself succeeds and the decoding fails, so unlike the 404 case an error
    /// must appear in the log.
    /// </summary>
    [Theory]
    [InlineData("not an image at all", "Failed to identify image bytes")]
    public void Unreadable_bytes_give_the_placeholder_with_their_error(string content, string error)
    {
        using var rig = new LoadingRig(fixture);
        string address = rig.Serve(Unique("bad.png"), System.Text.Encoding.UTF8.GetBytes(content));
        var sprite = rig.Await(rig.Controller.LoadPreviewStencilImage(address, "bad", false));
        Assert.True(rig.Controller.IsDefaultPreviewSprite(sprite));
        Assert.True(rig.Host.Logged(LogType.Error, error));
    }

    [Fact]
    public void A_web_service_identifier_that_is_not_a_file_name_still_shows_its_preview_and_writes_nothing_outside_the_cache()
    {
        using var rig = new LoadingRig(fixture);
        string address = rig.Serve(Unique("x.png"), TestImages.Png(32, 32));
        string cache = StencilTextureCache.Instance.cacheDirectory;
        // The snapshot covers the whole data directory and not just the cache, since joining
        // "../x" to the cache path would land one level above it.
        var before = Directory.GetFiles(rig.Host.DataPath, "*", SearchOption.AllDirectories).ToHashSet();

        var sprite = rig.Await(rig.Controller.LoadPreviewStencilImage(address, "../x", false));

        Assert.False(rig.Controller.IsDefaultPreviewSprite(sprite));
        Assert.Equal((32, 32), (sprite.Texture.Width, sprite.Texture.Height));
        // Comparing with the snapshot leaves the files that appeared during the load, wherever
        // they landed.
        var written = Directory.GetFiles(rig.Host.DataPath, "*", SearchOption.AllDirectories).Where(f => !before.Contains(f)).ToList();
        // Nothing was stored for it: no image pair anywhere, inside the cache or beside it (the scene's own stores aside:
        // the anchor the scene saves at start may land meanwhile).
        Assert.DoesNotContain(written, f => Path.GetExtension(f) is ".dat" or ".json" && !f.EndsWith("preferences.json", StringComparison.Ordinal)
            && Path.GetFileName(f) != SimulatedSpatialAnchors.StorageFileName);
        Assert.True(rig.Host.Logged(LogType.Warning, "is not a plain file name"));
    }

    [Fact]
    public void A_profile_picture_is_downloaded_once_and_stays_evictable()
    {
        using var rig = new LoadingRig(fixture);
        string path = Unique("me.png");
        string address = rig.Serve(path, TestImages.Png(48, 48));

        var first = rig.Await(rig.Controller.LoadProfileImageTextureFromUrl(address));
        var second = rig.Await(rig.Controller.LoadProfileImageTextureFromUrl(address));

        // The same instance comes back, so the second call is answered from memory, in contrast to
        // previews, which build a new sprite per load.
        Assert.Same(first, second);
        Assert.Equal(1, rig.Requests(path));
        // The cache may keep the texture, but nothing may hold it, or it could not be evicted.
        rig.AssertNothingHeld();
        Assert.False(File.Exists(StencilTextureCache.Instance.GetDataFilePath("me", StencilTextureCache.Instance.highQualityCacheDirectory)));
    }

    [Fact]
    public void Plain_loads_report_a_missing_path_and_an_undecodable_file_with_the_failure_dialog()
    {
        using var rig = new LoadingRig(fixture);
        // A path of blanks counts as missing: the load answers null and logs instead of throwing.
        Assert.Null(rig.Await(rig.Controller.LoadLocalImageTextureFromPath("  ", "x")));
        Assert.True(rig.Host.Logged(LogType.Error, "Cannot load local image texture because the path is missing."));

        // The file begins as a PNG of 64x64 but carries no image that can be decoded, so the load
        // has to fail after the path check has passed.
        string broken = rig.WriteImage("broken.png", TestImages.PngHeaderOnly(64, 64));
        Assert.Null(rig.Await(rig.Controller.LoadLocalImageTextureFromPath(broken, "broken")));
        Assert.True(rig.Host.Logged(LogType.Error, "Error loading local image texture"));
        Assert.True(rig.Scene.GameMenu.StencilLoadFailureModal.GameObject.ActiveSelf);

        string good = rig.WriteImage("good.png", TestImages.Png(20, 10));
        var texture = rig.Await(rig.Controller.LoadLocalImageTextureFromPath(good, "good"));
        Assert.Equal((20, 10), (texture!.Width, texture.Height));
        // The caller owns a hold on a successfully loaded texture and must release it; without
        // this call the check below would find it still held.
        Assert.True(rig.Controller.ReleaseLoadedImageTexture(texture));
        rig.AssertNothingHeld();
    }
}
