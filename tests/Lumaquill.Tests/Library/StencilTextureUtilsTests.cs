using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Library;
using Lumaquill.Platform.Imaging;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Library;

public class StencilTextureUtilsTests
{
    [Theory]
    [InlineData(0, 16384)]
    [InlineData(-1, 16384)]
    [InlineData(32768, 16384)]
    [InlineData(16384, 16384)]
    [InlineData(16383, 16383)]
    [InlineData(8192, 8192)]
    [InlineData(1, 1)]
    public void Device_limit_falls_back_to_16384_outside_1_to_16383(int reported, int expected)
    {
        using var host = new TestHost();
        host.Runtime.App.MaxTextureSize = reported;

        Assert.Equal(expected, StencilTextureUtils.GetMaximumSupportedTextureDimension());
    }

    [Theory]
    [InlineData(1, 1, 5L)]
    [InlineData(4096, 4096, 89_478_485L)]
    [InlineData(8192, 8192, 357_913_941L)]
    [InlineData(6000, 4000, 128_000_000L)]
    [InlineData(16384, 16384, 1_431_655_765L)]
    [InlineData(0, 100, long.MaxValue)]
    [InlineData(100, -1, long.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, long.MaxValue)]
    public void Memory_estimate_with_its_edges(int width, int height, long expected)
    {
        Assert.Equal(expected, StencilTextureUtils.EstimateTextureMemoryBytes(width, height));
    }

    [Theory]
    [InlineData(8192, 8192, true)]
    [InlineData(6000, 4000, false)]
    public void Large_texture_warning_only_above_192_mib(int width, int height, bool warned)
    {
        using var host = new TestHost();

        StencilTextureUtils.RecordLargeTextureDiagnostic(width, height, 1234, StencilTextureUtils.EstimateTextureMemoryBytes(width, height));

        Assert.Equal(warned, host.Logged(LogType.Warning,
            "[ImageTexture] {\"event\":\"large_texture_loading_at_original_resolution\",\"source_width\":" + width
            + ",\"source_height\":" + height + ",\"source_bytes\":1234,\"estimated_texture_bytes\":"
            + StencilTextureUtils.EstimateTextureMemoryBytes(width, height) + ",\"maximum_texture_dimension\":16384,\"automatic_downsampling\":false}"));
    }

    [Theory]
    [InlineData(20000, 10000, 16384, 16384, 8192)]
    [InlineData(20000, 12000, 16384, 16384, 9830)]
    [InlineData(300, 200, 256, 256, 171)]
    [InlineData(100, 50, 256, 100, 50)]
    [InlineData(50000, 1, 16384, 16384, 1)]
    [InlineData(40000, 40000, 99999, 16384, 16384)]
    [InlineData(3, 1, 2, 2, 1)] // 0.67 rounds up, never to zero
    public void Target_size_fits_the_limit_without_enlarging(int width, int height, int limit, int expectedWidth, int expectedHeight)
    {
        Assert.True(StencilTextureUtils.TryCalculateTargetDimensions(width, height, limit, out int w, out int h));
        Assert.Equal((expectedWidth, expectedHeight), (w, h));
    }

    [Theory]
    [InlineData(0, 10, 256)]
    [InlineData(10, -1, 256)]
    [InlineData(10, 10, 0)]
    public void No_target_size_without_positive_inputs(int width, int height, int limit)
    {
        Assert.False(StencilTextureUtils.TryCalculateTargetDimensions(width, height, limit, out int w, out int h));
        Assert.Equal((0, 0), (w, h));
    }

    [Fact]
    public void Supported_estimate_uses_the_size_within_the_device_limit()
    {
        using var host = new TestHost();

        Assert.Equal(StencilTextureUtils.EstimateTextureMemoryBytes(16384, 8192), StencilTextureUtils.EstimateSupportedTextureMemoryBytes(20000, 10000));
        Assert.Equal(long.MaxValue, StencilTextureUtils.EstimateSupportedTextureMemoryBytes(0, 5));
    }

    [Fact]
    public void Over_limit_image_on_the_direct_road_is_refused_with_its_log_object_and_breadcrumb()
    {
        using var host = DiagnosticsHost();
        byte[] claimed = TestImages.PngHeaderOnly(20000, 12000);

        var texture = host.Await(StencilTextureUtils.CreateTextureFromBytes(claimed, makeNoLongerReadable: true, allowResize: false));

        Assert.Null(texture);
        Assert.True(host.Logged(LogType.Error,
            "[ImageTexture] {\"event\":\"image_exceeds_texture_dimension_limit\",\"source_width\":20000,\"source_height\":12000,"
            + "\"maximum_texture_dimension\":16384,\"estimated_texture_bytes\":1280000000,\"automatic_downsampling\":false}"));
        Assert.Contains("image rejected over texture dimension limit", BreadcrumbLog(host));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Over_limit_image_with_resize_allowed_comes_back_at_the_limit(bool responsive)
    {
        using var host = new TestHost();
        host.Runtime.App.MaxTextureSize = 1000;
        byte[] png = TestImages.Png(1250, 750);

        var texture = host.Await(responsive
            ? StencilTextureUtils.CreateTextureFromBytesResponsive(png, false, CancellationToken.None, allowResize: true)
            : StencilTextureUtils.CreateTextureFromBytes(png, false, allowResize: true))!;

        Assert.Equal((1000, 600), (texture.Width, texture.Height));
        AssertBandsUpright(texture);
        Assert.True(host.Logged(LogType.Log, "[ImageTexture] resized 1250x750 to 1000x600 using built-in scaling"));
        Assert.Equal(0, Platform.Imaging.StencilImageDecoder.StandIn.LiveBufferCount);
    }

    public static TheoryData<string, Func<byte[]>> Formats => new()
    {
        { "png", () => TestImages.Png(8, 6) },
        { "jpeg", () => TestImages.Jpeg(8, 6) },
        { "webp", () => TestImages.WebP(8, 6) },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Both_decoding_roads_give_an_upright_mipmapped_srgb_texture(string format, Func<byte[]> make)
    {
        _ = format;
        using var host = new TestHost();
        byte[] bytes = make();

        var direct = host.Await(StencilTextureUtils.CreateTextureFromBytes(bytes, makeNoLongerReadable: false, allowResize: false))!;
        var responsive = host.Await(StencilTextureUtils.CreateTextureFromBytesResponsive(bytes, false, CancellationToken.None, allowResize: false))!;

        foreach (var t in new[] { direct, responsive })
        {
            Assert.Equal((8, 6), (t.Width, t.Height));
            Assert.True(t.MipMaps);
            Assert.False(t.Linear);
            Assert.Equal(FilterMode.Trilinear, t.FilterMode);
            Assert.Equal(9, t.AnisoLevel);
            AssertBandsUpright(t);
        }
        Assert.DoesNotContain(host.Log, l => l.Type == LogType.Error);
    }

    [Fact]
    public void Textures_drop_their_cpu_copy_when_asked()
    {
        using var host = new TestHost();
        byte[] png = TestImages.Png(4, 4);

        var direct = host.Await(StencilTextureUtils.CreateTextureFromBytes(png, makeNoLongerReadable: true, allowResize: false))!;
        var responsive = host.Await(StencilTextureUtils.CreateTextureFromBytesResponsive(png, true, CancellationToken.None, allowResize: false))!;
        var resized = host.Await(StencilTextureUtils.CreateTextureResizedToLimit(png, 2, makeNoLongerReadable: true, CancellationToken.None))!;

        Assert.False(direct.IsReadable || responsive.IsReadable || resized.IsReadable);
        Assert.Equal(4 * 4 * 4, direct.UploadData.Length);
    }

    [Fact]
    public void Cmyk_jpeg_refused_by_the_engine_loader_loads_through_the_rgb_re_encoding()
    {
        using var host = new TestHost();
        byte[] cmyk = TestImages.Fixture("cmyk.jpg");

        var texture = host.Await(StencilTextureUtils.CreateTextureFromBytes(cmyk, makeNoLongerReadable: false, allowResize: false))!;

        Assert.Equal((16, 8), (texture.Width, texture.Height));
        Assert.True(host.Logged(LogType.Error, "Engine image loader could not read the image"));
        Assert.DoesNotContain(host.Log, l => l.Message.StartsWith("Failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Broken_webp_is_retried_with_the_engine_loader_before_the_road_gives_up()
    {
        using var host = new TestHost();
        byte[] webp = TestImages.WebP(64, 64);
        byte[] cut = webp[..(webp.Length / 2)];

        var texture = host.Await(StencilTextureUtils.CreateTextureFromBytes(cut, makeNoLongerReadable: false, allowResize: false));

        Assert.Null(texture);
        var errors = host.Log.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToList();
        int webpError = errors.FindIndex(m => m.StartsWith("WebP Load Error: ", StringComparison.Ordinal) && m.EndsWith(". Attempting fallback.", StringComparison.Ordinal));
        int retried = errors.FindIndex(m => m == "Failed to create webp texture from image bytes, trying fallback.");
        Assert.True(webpError >= 0 && retried > webpError, string.Join("\n", errors));
        Assert.Equal("Failed to convert image to RGBA. Bytes are null.", errors[^1]);
    }

    [Theory]
    [InlineData(null, "Cannot create texture, imageBytes are null or empty.")]
    [InlineData(new byte[0], "Cannot create texture, imageBytes are null or empty.")]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, "Could not identify image dimensions or format.")]
    public void Empty_or_unreadable_input_gives_no_texture_and_one_error(byte[]? bytes, string message)
    {
        using var host = new TestHost();

        Assert.Null(host.Await(StencilTextureUtils.CreateTextureFromBytes(bytes, false, true)));
        Assert.Null(host.Await(StencilTextureUtils.CreateTextureFromBytesResponsive(bytes, false, CancellationToken.None, true)));

        Assert.Equal([message, message], host.Log.Where(l => l.Type == LogType.Error).Select(l => l.Message));
    }

    [Fact]
    public void Responsive_road_decodes_off_the_main_thread_and_honours_cancellation()
    {
        using var host = new TestHost();
        int mainThread = Environment.CurrentManagedThreadId;
        byte[] png = TestImages.Png(16, 16);
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();

        Assert.ThrowsAny<OperationCanceledException>(() =>
            host.Await(StencilTextureUtils.CreateTextureFromBytesResponsive(png, false, cancelled.Token, false)));

        // A worker's decode can still finish before the call returns when the main thread is held up; an inline one
        // always would, so one call of a few that returns unfinished shows the decode is not made on the main thread.
        Task<Texture2D?> task;
        int attempt = 0;
        do task = StencilTextureUtils.CreateTextureFromBytesResponsive(png, false, CancellationToken.None, false);
        while (task.IsCompleted && ++attempt < 20);
        Assert.False(task.IsCompleted);
        var texture = host.Await(task)!;
        Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
        Assert.True(texture.IsAlive());
    }

    [Fact]
    public void Resize_road_never_enlarges()
    {
        using var host = new TestHost();

        var texture = host.Await(StencilTextureUtils.CreateTextureResizedToLimit(TestImages.Png(100, 50), 256, false, CancellationToken.None))!;

        Assert.Equal((100, 50), (texture.Width, texture.Height));
        AssertBandsUpright(texture);
    }

    [Fact]
    public void Native_out_of_memory_reaches_only_the_resize_log_line()
    {
        using var host = new TestHost();
        var standIn = StencilImageDecoder.StandIn;
        standIn.MemoryLimitBytes = 1000;

        var texture = host.Await(StencilTextureUtils.CreateTextureResizedToLimit(TestImages.Png(100, 50), 64, false, CancellationToken.None));

        Assert.Null(texture);
        Assert.True(host.Logged(LogType.Error, "Image resize failed: " + AndroidStencilImageDecoder.OutOfMemoryMessage));
        Assert.Equal(0, standIn.LiveBufferCount);
    }

    [Fact]
    public void Cancelling_during_the_native_decode_ends_cancelled_and_frees_the_buffer()
    {
        using var host = new TestHost();
        var blocking = new BlockingDecoder(StencilImageDecoder.StandIn);
        host.Runtime.SetService<IStencilImageDecoder>(blocking);
        using var cts = new CancellationTokenSource();

        var task = StencilTextureUtils.CreateTextureResizedToLimit(TestImages.Png(100, 50), 64, false, cts.Token);
        Assert.True(blocking.Entered.Wait(TimeSpan.FromSeconds(10)));
        cts.Cancel();
        blocking.Release.Set();

        Assert.ThrowsAny<OperationCanceledException>(() => host.Await(task));
        Assert.True(task.IsCanceled);
        Assert.Equal(1, StencilImageDecoder.StandIn.FreeCount);
        Assert.Equal(0, StencilImageDecoder.StandIn.LiveBufferCount);
        Assert.DoesNotContain(host.Log, l => l.Type == LogType.Error);
    }

    [Fact]
    public void Native_pixels_are_freed_exactly_once()
    {
        using var host = new TestHost();
        var standIn = StencilImageDecoder.StandIn;
        var pixels = AndroidStencilImageDecoder.Decode(TestImages.Png(10, 10), 5, 5, CancellationToken.None);

        Assert.Equal(5 * 5 * 4, pixels.ByteCount);
        pixels.Dispose();
        pixels.Dispose();

        Assert.Equal(IntPtr.Zero, pixels.Pointer);
        Assert.Equal((1, 0), (standIn.FreeCount, standIn.InvalidFreeCount));
        var error = Assert.Throws<InvalidDataException>(() => AndroidStencilImageDecoder.Identify([1, 2, 3], out _, out _));
        Assert.StartsWith("Android image header failed (", error.Message);
    }

    [Theory]
    [InlineData(100, 50, 256, 256, 128)]
    [InlineData(300, 200, 256, 256, 171)]
    [InlineData(50, 100, 64, 32, 64)]
    [InlineData(1000, 1, 100, 100, 1)]
    public void Scaled_png_copy_fits_the_square(int width, int height, int max, int expectedWidth, int expectedHeight)
    {
        byte[] png = StencilTextureUtils.ResizeImageBytes(TestImages.Png(width, height), max);

        var header = ImageCodecs.ReadHeader(png).Value;
        Assert.Equal(("PNG", expectedWidth, expectedHeight), (header.FormatName, header.Width, header.Height));
        Assert.Throws<InvalidDataException>(() => StencilTextureUtils.ResizeImageBytes([9, 9, 9], max));
    }

    [Fact]
    public void Row_flip_swaps_rows_around_the_middle()
    {
        byte[] rows = [1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3];

        StencilTextureUtils.FlipRgbaRowsInPlace(rows, 1, 3);

        Assert.Equal([3, 3, 3, 3, 2, 2, 2, 2, 1, 1, 1, 1], rows);
    }

    [Fact]
    public void Four_component_jpeg_frames_are_recognised()
    {
        Assert.True(EngineImageLoader.HasFourComponents(TestImages.Fixture("cmyk.jpg")));
        Assert.False(EngineImageLoader.HasFourComponents(TestImages.Jpeg(4, 4)));
        Assert.False(EngineImageLoader.HasFourComponents(TestImages.Fixture("progressive.jpg")));
        Assert.False(EngineImageLoader.HasFourComponents([0xFF, 0xD8, 0xFF]));
    }

    /// <summary>Texture rows are bottom first: the image's blue lower half is at y = 0.</summary>
    private static void AssertBandsUpright(Texture2D texture)
    {
        var pixels = texture.IsReadable ? texture.GetPixels32() : null;
        var bottom = pixels![texture.Width / 2];
        var top = pixels[(texture.Height - 1) * texture.Width + texture.Width / 2];
        Assert.True(bottom.B > 200 && bottom.R < 60, $"bottom row {bottom}");
        Assert.True(top.R > 200 && top.B < 60, $"top row {top}");
    }

    private static TestHost DiagnosticsHost()
    {
        var host = new TestHost();
        LumaquillDiagnosticsStartup.Install(host.Runtime);
        host.LoadScene();
        return host;
    }

    private static string BreadcrumbLog(TestHost host)
    {
        CrashBreadcrumbLogger.Flush();
        return File.ReadAllText(Path.Combine(host.DataPath, "crash_breadcrumbs.log"));
    }

    private sealed class BlockingDecoder(IStencilImageDecoder inner) : IStencilImageDecoder
    {
        public ManualResetEventSlim Entered { get; } = new();
        public ManualResetEventSlim Release { get; } = new();

        public int stencil_image_identify(IntPtr data, ulong length, out int width, out int height) =>
            inner.stencil_image_identify(data, length, out width, out height);

        public int stencil_image_decode(IntPtr data, ulong length, int targetWidth, int targetHeight, out IntPtr pixels, out int byteCount)
        {
            Entered.Set();
            Release.Wait(TimeSpan.FromSeconds(10));
            return inner.stencil_image_decode(data, length, targetWidth, targetHeight, out pixels, out byteCount);
        }

        public void stencil_image_free(IntPtr pixels) => inner.stencil_image_free(pixels);
    }
}
