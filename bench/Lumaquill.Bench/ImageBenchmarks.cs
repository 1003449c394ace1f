/*
 * Encodes one synthetic picture per Format value in Setup, then decodes those same bytes in each
 * benchmark. SkiaDirect is the baseline and does by hand what ImageCodecs.Decode is measured on:
 * open the codec, allocate the pixels, decode into them. Each benchmark returns the pixel byte
 * count, which keeps the work from being optimised away.
 */
using BenchmarkDotNet.Attributes;
using Lumaquill.Platform.Imaging;
using SkiaSharp;

namespace Lumaquill.Bench;

/// <summary>Decoding a 4096 x 4096 image through the image layer against SkiaSharp called directly (same output: RGBA, unpremultiplied, top row first).</summary>
[MemoryDiagnoser]
public class ImageBenchmarks
{
    private const int Side = 4096;
    private byte[] _encoded = [];

    [Params("JPEG", "PNG")]
    public string Format { get; set; } = "JPEG";

    [GlobalSetup]
    public void Setup()
    {
        // Smooth gradients with fine noise: compresses like a photograph, not like a flat fill.
        using var bmp = new SKBitmap(new SKImageInfo(Side, Side, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var random = new Random(42);
        var pixels = bmp.GetPixelSpan();
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
            {
                int i = (y * Side + x) * 4;
                int n = random.Next(16);
                // The shift maps 0–4095 onto 0–255, and the noise can push the sum past a byte,
                // where the cast wraps: at x = 4095, 255 + 15 = 270 becomes 14.
                pixels[i] = (byte)((x >> 4) + n);
                pixels[i + 1] = (byte)((y >> 4) + n);
                pixels[i + 2] = (byte)(((x + y) >> 5) + n);
                pixels[i + 3] = 255;
            }
        using var data = Format == "JPEG" ? bmp.Encode(SKEncodedImageFormat.Jpeg, 90) : bmp.Encode(SKEncodedImageFormat.Png, 100);
        _encoded = data.ToArray();
    }

    [Benchmark(Baseline = true)]
    public int SkiaDirect()
    {
        using var codec = SKCodec.Create(SKData.CreateCopy(_encoded));
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // Skips clearing 4096 × 4096 × 4 = 67,108,864 bytes, which would count against the
        // baseline; GetPixels fills them or the method throws.
        var pixels = GC.AllocateUninitializedArray<byte>(info.BytesSize);
        unsafe
        {
            // Pinned so the collector cannot move the array while native code writes to it.
            fixed (byte* p = pixels)
                if (codec.GetPixels(info, (IntPtr)p) != SKCodecResult.Success) throw new InvalidOperationException("decode failed");
        }
        return pixels.Length;
    }

    [Benchmark]
    public int ImageLayer() => ImageCodecs.Decode(_encoded).Value!.Pixels.Length;

    /// <summary>
    /// Differs from ImageLayer only in row order, so the gap between the two is what that order
    /// costs.
    /// </summary>
    [Benchmark]
    public int ImageLayerBottomRowFirst() => ImageCodecs.Decode(_encoded, new ImageDecodeOptions { RowOrder = RowOrder.BottomRowFirst }).Value!.Pixels.Length;
}
