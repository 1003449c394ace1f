using Lumaquill.Platform.Imaging;
using SkiaSharp;

namespace Lumaquill.Platform.Tests.Imaging;

public class ImageCodecsTests
{
    public static TheoryData<string, string, int, int, int> Formats() => new()
    {
        // name, expected format, width, height, colour tolerance
        { "png", "PNG", 12, 8, 0 },
        { "png16", "PNG", 12, 8, 0 },
        { "palette", "PNG", 12, 8, 0 },
        { "webp", "WEBP", 12, 8, 0 },
        { "bmp", "BMP", 12, 8, 0 },
        { "jpeg", "JPEG", 16, 16, 40 },
        { "progressive.jpg", "JPEG", 16, 16, 40 },
        // Left half red, right half blue; its colours are checked on their own below.
        { "cmyk.jpg", "JPEG", 16, 8, 60 },
    };

    private static byte[] Make(string name) => name switch
    {
        "png" => TestImages.Png(12, 8),
        "png16" => TestImages.Png16(12, 8),
        "palette" => TestImages.PalettePng(12, 8),
        "webp" => TestImages.WebP(12, 8),
        "bmp" => TestImages.Bmp(12, 8),
        "jpeg" => TestImages.Jpeg(16, 16),
        _ => TestImages.Fixture(name),
    };

    private static void Near(SKColor expected, (byte R, byte G, byte B, byte A) actual, int tolerance, string where)
    {
        Assert.True(
            Math.Abs(expected.Red - actual.R) <= tolerance && Math.Abs(expected.Green - actual.G) <= tolerance && Math.Abs(expected.Blue - actual.B) <= tolerance && actual.A == 255,
            $"{where}: expected {expected}, got ({actual.R}, {actual.G}, {actual.B}, {actual.A})");
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void Every_format_reads_its_header_and_decodes_to_upright_rgba_in_either_row_order(string name, string format, int w, int h, int tolerance)
    {
        var bytes = Make(name);

        var header = ImageCodecs.ReadHeader(bytes);
        Assert.True(header.Succeeded, header.Error);
        Assert.Equal((w, h, format), (header.Value.Width, header.Value.Height, header.Value.FormatName));

        foreach (var order in new[] { RowOrder.TopRowFirst, RowOrder.BottomRowFirst })
        {
            var decoded = ImageCodecs.Decode(bytes, new ImageDecodeOptions { RowOrder = order });
            Assert.True(decoded.Succeeded, decoded.Error);
            var img = decoded.Value!;
            Assert.Equal((w, h, order), (img.Width, img.Height, img.RowOrder));
            Assert.Equal(w * h * 4, img.Pixels.Length);
            if (name != "cmyk.jpg")
            {
                // The first stored row is the image's top in file order and its bottom in texture order.
                var first = (img.Pixels[0], img.Pixels[1], img.Pixels[2], img.Pixels[3]);
                Near(order == RowOrder.TopRowFirst ? TestImages.Top : TestImages.Bottom, first, tolerance, $"{name} first row ({order})");
                Near(TestImages.Top, img.GetPixelFromTop(w / 2, 0), tolerance, $"{name} top");
                Near(TestImages.Bottom, img.GetPixelFromTop(w / 2, h - 1), tolerance, $"{name} bottom");
            }
        }
    }

    [Fact]
    public void Cmyk_jpeg_decodes_to_the_colours_it_was_made_from_and_reencodes_as_rgb_jpeg()
    {
        // cmyk.jpg: left half red, right half blue, stored as CMYK.
        var cmyk = TestImages.Fixture("cmyk.jpg");
        var img = ImageCodecs.Decode(cmyk).Value!;
        Near(TestImages.Top, img.GetPixelFromTop(2, 4), 60, "left");
        Near(TestImages.Bottom, img.GetPixelFromTop(13, 4), 60, "right");

        var rgb = ImageCodecs.ReencodeAsJpeg(cmyk);
        Assert.True(rgb.Succeeded, rgb.Error);
        Assert.Equal(3, JpegComponentCount(rgb.Value!));
        Assert.Equal(4, JpegComponentCount(cmyk));
        var again = ImageCodecs.Decode(rgb.Value).Value!;
        Near(TestImages.Top, again.GetPixelFromTop(2, 4), 60, "left after re-encode");
        Near(TestImages.Bottom, again.GetPixelFromTop(13, 4), 60, "right after re-encode");
    }

    [Fact]
    public void Gif_gives_its_first_frame()
    {
        var bytes = TestImages.Fixture("two-frames.gif");
        Assert.Equal("GIF", ImageCodecs.ReadHeader(bytes).Value.FormatName);
        var img = ImageCodecs.Decode(bytes).Value!;
        Assert.Equal((6, 4), (img.Width, img.Height));
        Near(new SKColor(0, 255, 0), img.GetPixelFromTop(3, 2), 0, "first frame");
    }

    public static TheoryData<string, ImageStatus> Hostile() => new()
    {
        { "empty", ImageStatus.Empty },
        { "noise", ImageStatus.UnknownFormat },
        { "text", ImageStatus.UnknownFormat },
        { "truncated jpeg", ImageStatus.Truncated },
        { "truncated png", ImageStatus.Truncated },
        { "header only png", ImageStatus.Truncated },
        { "claims 100000x100000", ImageStatus.TooLarge },
        { "zero width", ImageStatus.InvalidSize },
        { "corrupt png data", ImageStatus.Corrupt },
    };

    private static byte[] MakeHostile(string name)
    {
        switch (name)
        {
            case "empty": return [];
            case "noise": return new Random(7).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 4096);
            case "text": return "<html>not found</html>"u8.ToArray();
            case "truncated jpeg":
                var jpeg = TestImages.Jpeg(256, 256, 90);
                return jpeg[..(jpeg.Length / 2)];
            case "truncated png":
                var png = TestImages.Png16(64, 64);
                return png[..(png.Length - 40)];
            case "header only png": return TestImages.Png(64, 64)[..33];
            case "claims 100000x100000": return TestImages.LyingPng(100_000, 100_000);
            case "zero width": return TestImages.Png(0, 10, 8, 6, [0]);
            case "corrupt png data":
                var bad = TestImages.Png(16, 16, 8, 6, new byte[16 * (16 * 4 + 1)]);
                // Break the zlib stream inside IDAT but keep the chunk CRC out of the way by corrupting its header bytes.
                int idat = bad.AsSpan().IndexOf("IDAT"u8) + 4;
                bad[idat] = 0xFF;
                bad[idat + 1] = 0xFF;
                return bad;
            default: throw new ArgumentException(name);
        }
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_input_fails_with_a_clear_status_and_no_allocation_of_the_claimed_size(string name, ImageStatus expected)
    {
        var bytes = MakeHostile(name);
        // Bottom row first decodes row by row where it can: a broken file must fail there just the same.
        foreach (var order in new[] { RowOrder.TopRowFirst, RowOrder.BottomRowFirst })
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var result = ImageCodecs.Decode(bytes, new ImageDecodeOptions { RowOrder = order });
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.False(result.Succeeded);
            Assert.Null(result.Value);
            Assert.False(string.IsNullOrWhiteSpace(result.Error));
            Assert.Equal(expected, result.Status);
            if (name.StartsWith("claims", StringComparison.Ordinal)) Assert.True(allocated < 1_000_000, $"allocated {allocated} bytes");
        }
    }

    [Fact]
    public void A_lying_header_reports_its_claim_but_decoding_is_refused_by_the_budget()
    {
        var lying = TestImages.LyingPng(20_000, 20_000);
        var header = ImageCodecs.ReadHeader(lying);
        Assert.True(header.Succeeded, header.Error);
        Assert.Equal((20_000, 20_000), (header.Value.Width, header.Value.Height));

        var refused = ImageCodecs.Decode(lying, new ImageDecodeOptions { Limits = new ImageLimits { MaxPixels = 100_000_000 } });
        Assert.Equal(ImageStatus.TooLarge, refused.Status);

        var small = ImageCodecs.Decode(TestImages.Png(400, 300), new ImageDecodeOptions { Limits = new ImageLimits { MaxSide = 399 } });
        Assert.Equal(ImageStatus.TooLarge, small.Status);
    }

    [Theory]
    // EXIF orientation, expected upright size, and which colour (left half red, right half blue when stored) ends up at the upright top left.
    [InlineData(1, 8, 4, "red")]
    [InlineData(3, 8, 4, "blue")]
    [InlineData(6, 4, 8, "red")]
    [InlineData(8, 4, 8, "blue")]
    public void Exif_orientation_is_applied_only_when_asked(int orientation, int w, int h, string topLeft)
    {
        var bytes = TestImages.JpegWithOrientation(8, 4, (ushort)orientation);
        var header = ImageCodecs.ReadHeader(bytes).Value;
        Assert.Equal((ImageOrientation)orientation, header.Orientation);
        Assert.Equal((w, h), (header.OrientedWidth, header.OrientedHeight));

        var stored = ImageCodecs.Decode(bytes).Value!;
        Assert.Equal((8, 4), (stored.Width, stored.Height));

        foreach (var order in new[] { RowOrder.TopRowFirst, RowOrder.BottomRowFirst })
        {
            var upright = ImageCodecs.Decode(bytes, new ImageDecodeOptions { ApplyOrientation = true, RowOrder = order }).Value!;
            Assert.Equal((w, h), (upright.Width, upright.Height));
            Near(topLeft == "red" ? TestImages.Top : TestImages.Bottom, upright.GetPixelFromTop(0, 0), 40, $"top left ({order})");
        }
    }

    [Fact]
    public void Resize_keeps_colours_and_row_order_and_large_reductions_average_every_pixel()
    {
        var img = ImageCodecs.Decode(TestImages.Png(300, 200), new ImageDecodeOptions { RowOrder = RowOrder.BottomRowFirst }).Value!;
        var small = ImageCodecs.Resize(img, 30, 20).Value!;
        Assert.Equal((30, 20, RowOrder.BottomRowFirst), (small.Width, small.Height, small.RowOrder));
        Near(TestImages.Top, small.GetPixelFromTop(15, 2), 2, "top");
        Near(TestImages.Bottom, small.GetPixelFromTop(15, 17), 2, "bottom");

        // One-pixel lines every 8 columns: a single bicubic pass from 800 to 10 would miss most of them.
        using var lines = new SKBitmap(new SKImageInfo(800, 8, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int x = 0; x < 800; x++)
            for (int y = 0; y < 8; y++)
                lines.SetPixel(x, y, x % 8 == 0 ? SKColors.White : SKColors.Black);
        var decodedLines = ImageCodecs.Decode(TestImages.Encode(lines, SKEncodedImageFormat.Png)).Value!;
        var reduced = ImageCodecs.Resize(decodedLines, 10, 1).Value!;
        for (int x = 0; x < 10; x++) Assert.InRange((int)reduced.GetPixelFromTop(x, 0).R, 20, 45);

        Assert.Equal(ImageStatus.InvalidArgument, ImageCodecs.Resize(img, 0, 10).Status);
    }

    [Fact]
    public void Encoders_write_upright_files_from_either_row_order()
    {
        var bottomFirst = ImageCodecs.Decode(TestImages.Png(20, 10), new ImageDecodeOptions { RowOrder = RowOrder.BottomRowFirst }).Value!;

        var png = ImageCodecs.EncodePng(bottomFirst);
        Assert.True(png.Succeeded, png.Error);
        var back = ImageCodecs.Decode(png.Value, new ImageDecodeOptions { RowOrder = RowOrder.BottomRowFirst }).Value!;
        Assert.Equal(bottomFirst.Pixels, back.Pixels);

        var jpeg = ImageCodecs.EncodeJpeg(bottomFirst);
        Assert.True(jpeg.Succeeded, jpeg.Error);
        var header = ImageCodecs.ReadHeader(jpeg.Value).Value;
        Assert.Equal(("JPEG", 20, 10), (header.FormatName, header.Width, header.Height));
        var decodedJpeg = ImageCodecs.Decode(jpeg.Value).Value!;
        Near(TestImages.Top, decodedJpeg.GetPixelFromTop(10, 1), 8, "jpeg top");
        Near(TestImages.Bottom, decodedJpeg.GetPixelFromTop(10, 8), 8, "jpeg bottom");
        // Quality 100 by default: the default output is larger than a quality 50 one.
        Assert.True(jpeg.Value!.Length > ImageCodecs.EncodeJpeg(bottomFirst, 50).Value!.Length);
        Assert.Equal(ImageStatus.InvalidArgument, ImageCodecs.EncodeJpeg(bottomFirst, 101).Status);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 4)]
    [InlineData(5, 5)]
    [InlineData(5000, 3)]
    public void Flipping_rows_twice_restores_the_buffer_and_once_reverses_the_rows(int w, int h)
    {
        var data = new byte[w * h * 4];
        new Random(w * 31 + h).NextBytes(data);
        var copy = data.ToArray();
        ImageCodecs.FlipRows(data, w, h);
        for (int y = 0; y < h; y++)
            Assert.True(data.AsSpan(y * w * 4, w * 4).SequenceEqual(copy.AsSpan((h - 1 - y) * w * 4, w * 4)));
        ImageCodecs.FlipRows(data, w, h);
        Assert.Equal(copy, data);
    }

    private static int JpegComponentCount(byte[] jpeg)
    {
        // The frame header (SOF0 to SOF2) gives the number of components after precision, height and width.
        for (int i = 2; i + 9 < jpeg.Length; i++)
            if (jpeg[i] == 0xFF && jpeg[i + 1] is 0xC0 or 0xC1 or 0xC2) return jpeg[i + 9];
        return -1;
    }
}
