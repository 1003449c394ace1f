using System.Runtime.InteropServices;
using Lumaquill.Platform.Imaging;
using SkiaSharp;

namespace Lumaquill.Platform.Tests.Imaging;

public class OpenCvJpegTests
{
    // Gradients with noise and a bright corner at the top left: chroma and row order both show.
    private static byte[] Photo(int w, int h, bool progressive)
    {
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var random = new Random(7);
        var px = bmp.GetPixelSpan();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4, n = random.Next(24);
                bool corner = x < w / 4 && y < h / 4;
                px[i] = (byte)(corner ? 250 : x * 200 / w + n);
                px[i + 1] = (byte)(corner ? 240 : y * 200 / h + n);
                px[i + 2] = (byte)(corner ? 10 : 120 + n);
                px[i + 3] = 255;
            }
        var jpeg = TestImages.Encode(bmp, SKEncodedImageFormat.Jpeg, 90);
        if (!progressive) return jpeg;
        using var mat = OpenCvSharp.Cv2.ImDecode(jpeg, OpenCvSharp.ImreadModes.Color);
        OpenCvSharp.Cv2.ImEncode(".jpg", mat, out var encoded, new OpenCvSharp.ImageEncodingParam(OpenCvSharp.ImwriteFlags.JpegProgressive, 1));
        return encoded;
    }

    [Theory]
    [InlineData(false, 64, 48)]
    [InlineData(true, 64, 48)]
    [InlineData(false, 61, 37)]
    public void Pixels_match_SkiaSharps_with_the_bottom_row_first(bool progressive, int w, int h)
    {
        var jpeg = Photo(w, h, progressive);
        var opencv = new byte[w * h * 4];
        var pin = GCHandle.Alloc(opencv, GCHandleType.Pinned);
        try
        {
            Assert.True(OpenCvJpeg.TryDecodeBottomRowFirst(jpeg, w, h, pin.AddrOfPinnedObject()));
        }
        finally
        {
            pin.Free();
        }
        using var skia = SKBitmap.Decode(jpeg);
        var top = skia.Copy(SKColorType.Rgba8888).GetPixelSpan().ToArray();
        ImageCodecs.FlipRows(top, w, h);
        int worst = 0;
        for (int i = 0; i < top.Length; i++) worst = Math.Max(worst, Math.Abs(top[i] - opencv[i]));
        Assert.True(worst <= 3, $"largest channel difference {worst}");
        // The bright corner is the top left of the picture, so the last rows of the buffer.
        int last = ((h - 1) * w) * 4;
        Assert.True(opencv[last] > 200 && opencv[last + 2] < 60 && opencv[last + 3] == 255);
    }

    [Theory]
    [InlineData("cmyk")]
    [InlineData("cut off")]
    [InlineData("other size")]
    [InlineData("not a jpeg")]
    public void Leaves_to_SkiaSharp_what_it_must_not_decode(string name)
    {
        var jpeg = Photo(32, 24, progressive: false);
        (byte[] bytes, int w, int h) = name switch
        {
            "cmyk" => (TestImages.Fixture("cmyk.jpg"), 16, 8),
            "cut off" => (jpeg[..(jpeg.Length * 2 / 3)], 32, 24),
            "other size" => (jpeg, 24, 32),
            _ => (TestImages.Png(32, 24), 32, 24),
        };
        var buffer = new byte[w * h * 4];
        var pin = GCHandle.Alloc(buffer, GCHandleType.Pinned);
        try
        {
            Assert.False(OpenCvJpeg.TryDecodeBottomRowFirst(bytes, w, h, pin.AddrOfPinnedObject()));
        }
        finally
        {
            pin.Free();
        }
    }
}
