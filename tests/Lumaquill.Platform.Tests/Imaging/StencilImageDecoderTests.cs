using System.Runtime.InteropServices;
using Lumaquill.Platform.Imaging;
using Lumaquill.Testing;

namespace Lumaquill.Platform.Tests.Imaging;

public unsafe class StencilImageDecoderTests
{
    private static int Identify(IStencilImageDecoder lib, byte[] bytes, out int w, out int h)
    {
        fixed (byte* p = bytes) return lib.stencil_image_identify((IntPtr)p, (ulong)bytes.Length, out w, out h);
    }

    private static int Decode(IStencilImageDecoder lib, byte[] bytes, int w, int h, out IntPtr pixels, out int count)
    {
        fixed (byte* p = bytes) return lib.stencil_image_decode((IntPtr)p, (ulong)bytes.Length, w, h, out pixels, out count);
    }

    [Theory]
    [InlineData("jpeg", 64, 64, 64, 64)]
    [InlineData("jpeg", 1024, 512, 256, 128)]
    [InlineData("png", 300, 200, 256, 171)]
    [InlineData("webp", 120, 80, 30, 20)]
    [InlineData("png", 40, 20, 80, 40)]
    public void Decodes_straight_to_the_target_size_bottom_row_first_in_native_memory(string format, int sw, int sh, int tw, int th)
    {
        using var host = new TestHost();
        var lib = StencilImageDecoder.StandIn;
        var bytes = format switch { "jpeg" => TestImages.Jpeg(sw, sh), "webp" => TestImages.WebP(sw, sh), _ => TestImages.Png(sw, sh) };

        Assert.Equal(StencilImageStatus.Ok, Identify(lib, bytes, out int w, out int h));
        Assert.Equal((sw, sh), (w, h));

        Assert.Equal(StencilImageStatus.Ok, Decode(lib, bytes, tw, th, out var pixels, out int count));
        try
        {
            Assert.NotEqual(IntPtr.Zero, pixels);
            Assert.Equal(tw * th * 4, count);
            var span = new ReadOnlySpan<byte>((void*)pixels, count);
            // The image's top is red and its bottom blue; bottom row first means blue comes first.
            Assert.InRange((int)span[2], 200, 255);
            Assert.InRange((int)span[0], 0, 40);
            int last = count - 4;
            Assert.InRange((int)span[last], 200, 255);
            Assert.InRange((int)span[last + 2], 0, 40);
            Assert.Equal(255, span[last + 3]);
            Assert.Equal(1, lib.LiveBufferCount);
        }
        finally
        {
            lib.stencil_image_free(pixels);
        }
        Assert.Equal(0, lib.LiveBufferCount);
        Assert.Equal(1, lib.FreeCount);
    }

    [Fact]
    public void Out_of_memory_is_minus_1002_at_the_configured_limit_and_live_buffers_count_against_it()
    {
        using var host = new TestHost();
        var lib = StencilImageDecoder.StandIn;
        var bytes = TestImages.Png(512, 512);

        lib.MemoryLimitBytes = 512 * 512 * 4 - 1;
        Assert.Equal(StencilImageStatus.OutOfMemory, Decode(lib, bytes, 512, 512, out var none, out int noCount));
        Assert.Equal((IntPtr.Zero, 0), (none, noCount));

        // Room for exactly one full-size buffer: the second waits for the first to be freed.
        lib.MemoryLimitBytes = 512 * 512 * 4;
        Assert.Equal(StencilImageStatus.Ok, Decode(lib, bytes, 512, 512, out var first, out _));
        Assert.Equal(StencilImageStatus.OutOfMemory, Decode(lib, bytes, 512, 512, out _, out _));
        // Scaling needs the decoded source besides the target.
        Assert.Equal(StencilImageStatus.OutOfMemory, Decode(lib, bytes, 10, 10, out _, out _));
        lib.stencil_image_free(first);
        Assert.Equal(StencilImageStatus.Ok, Decode(lib, bytes, 512, 512, out var second, out _));
        lib.stencil_image_free(second);
        Assert.Equal(0, lib.LiveBytes);
    }

    [Fact]
    public void A_second_free_of_the_same_buffer_is_caught_and_ignored()
    {
        using var host = new TestHost();
        var lib = StencilImageDecoder.StandIn;
        Assert.Equal(StencilImageStatus.Ok, Decode(lib, TestImages.Png(8, 8), 4, 4, out var pixels, out _));

        lib.stencil_image_free(pixels);
        lib.stencil_image_free(pixels);
        lib.stencil_image_free(IntPtr.Zero);

        Assert.Equal((1, 1, 0), (lib.FreeCount, lib.InvalidFreeCount, lib.LiveBufferCount));
        Assert.True(host.Logged(Lumaquill.Engine.Core.LogType.Error, "does not own"));
    }

    public static TheoryData<string, int, int, int> Failures() => new()
    {
        { "not an image", 10, 10, StencilImageStatus.UnknownFormat },
        { "truncated jpeg", 10, 10, StencilImageStatus.CorruptData },
        { "claims 100000x100000", 100, 100, StencilImageStatus.ImageTooLarge },
        { "png", 0, 10, StencilImageStatus.InvalidArgument },
        { "png", 10, -1, StencilImageStatus.InvalidArgument },
        { "png", 40000, 40000, StencilImageStatus.InvalidArgument },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_give_their_status_and_leave_no_buffer(string input, int tw, int th, int expected)
    {
        using var host = new TestHost();
        var lib = StencilImageDecoder.StandIn;
        var jpeg = TestImages.Jpeg(256, 256);
        var bytes = input switch
        {
            "not an image" => "plain text, not pixels"u8.ToArray(),
            "truncated jpeg" => jpeg[..(jpeg.Length / 2)],
            "claims 100000x100000" => TestImages.LyingPng(100_000, 100_000),
            _ => TestImages.Png(16, 16),
        };
        Assert.Equal(expected, Decode(lib, bytes, tw, th, out var pixels, out int count));
        Assert.Equal((IntPtr.Zero, 0, 0), (pixels, count, lib.LiveBufferCount));
    }

    [Fact]
    public void Identify_answers_the_claimed_size_and_rejects_missing_data()
    {
        using var host = new TestHost();
        var lib = StencilImageDecoder.Current;
        Assert.Equal(StencilImageStatus.Ok, Identify(lib, TestImages.LyingPng(100_000, 100_000), out int w, out int h));
        Assert.Equal((100_000, 100_000), (w, h));
        Assert.Equal(StencilImageStatus.InvalidArgument, lib.stencil_image_identify(IntPtr.Zero, 10, out _, out _));
        Assert.Equal(StencilImageStatus.UnknownFormat, Identify(lib, new byte[64], out w, out h));
        Assert.Equal((0, 0), (w, h));
    }

    [Fact]
    public void Each_runtime_has_its_own_stand_in_and_a_test_can_install_another_library()
    {
        StencilImageDecoderStandIn first;
        using (var host = new TestHost())
        {
            first = StencilImageDecoder.StandIn;
            first.MemoryLimitBytes = 1;
            Assert.Same(first, StencilImageDecoder.Current);
        }
        using (var host = new TestHost())
        {
            Assert.NotSame(first, StencilImageDecoder.StandIn);
            var installed = new StencilImageDecoderStandIn();
            host.Runtime.SetService<IStencilImageDecoder>(installed);
            Assert.Same(installed, StencilImageDecoder.Current);
        }
    }
}
