using BenchmarkDotNet.Attributes;
using Lumaquill.Platform.Imaging;
using OpenCvSharp;
using SkiaSharp;

namespace Lumaquill.Bench;

/// <summary>
/// JPEG decoders on the same 4096 × 4096 files: SkiaSharp (what the image layer uses) against OpenCV's
/// <c>Cv2.ImDecode</c> (libjpeg-turbo), both as OpenCV's own BGR and converted to the RGBA the roads hand on.
/// A baseline file from SkiaSharp's encoder and a progressive one from OpenCV's. The last pair is what the
/// full-resolution roads need: RGBA with the bottom row first, through the image layer and through OpenCV.
/// </summary>
[MemoryDiagnoser]
public class JpegDecoderBenchmarks
{
    private const int Side = 4096;
    private byte[] _encoded = [];

    [Params("baseline", "progressive")]
    public string File { get; set; } = "baseline";

    [GlobalSetup]
    public void Setup()
    {
        Console.WriteLine("// " + string.Join(" | ", Cv2.GetBuildInformation().Split('\n')
            .Where(l => l.Contains("JPEG:", StringComparison.Ordinal) || l.Contains("CPU/HW features", StringComparison.Ordinal)
                || l.Contains("Baseline:", StringComparison.Ordinal) || l.Contains("Dispatched code", StringComparison.Ordinal))
            .Select(l => l.Trim())));
        // Smooth gradients with fine noise: compresses like a photograph, not like a flat fill.
        using var bmp = new SKBitmap(new SKImageInfo(Side, Side, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var random = new Random(42);
        var pixels = bmp.GetPixelSpan();
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
            {
                int i = (y * Side + x) * 4;
                int n = random.Next(16);
                pixels[i] = (byte)((x >> 4) + n);
                pixels[i + 1] = (byte)((y >> 4) + n);
                pixels[i + 2] = (byte)(((x + y) >> 5) + n);
                pixels[i + 3] = 255;
            }
        using var data = bmp.Encode(SKEncodedImageFormat.Jpeg, 90);
        _encoded = data.ToArray();
        if (File == "progressive")
        {
            using var mat = Cv2.ImDecode(_encoded, ImreadModes.Color);
            Cv2.ImEncode(".jpg", mat, out _encoded, new ImageEncodingParam(ImwriteFlags.JpegQuality, 90),
                new ImageEncodingParam(ImwriteFlags.JpegProgressive, 1));
        }
    }

    [Benchmark(Baseline = true)]
    public int Skia_rgba()
    {
        using var codec = SKCodec.Create(SKData.CreateCopy(_encoded));
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = GC.AllocateUninitializedArray<byte>(info.BytesSize);
        unsafe
        {
            fixed (byte* p = pixels)
                if (codec.GetPixels(info, (IntPtr)p) != SKCodecResult.Success) throw new InvalidOperationException("decode failed");
        }
        return pixels.Length;
    }

    [Benchmark]
    public int OpenCv_bgr()
    {
        using var mat = Cv2.ImDecode(_encoded, ImreadModes.Color);
        if (mat.Empty()) throw new InvalidOperationException("decode failed");
        return mat.Rows * mat.Cols * mat.Channels();
    }

    [Benchmark]
    public int OpenCv_rgba()
    {
        using var mat = Cv2.ImDecode(_encoded, ImreadModes.Color);
        if (mat.Empty()) throw new InvalidOperationException("decode failed");
        var pixels = GC.AllocateUninitializedArray<byte>(mat.Rows * mat.Cols * 4);
        unsafe
        {
            fixed (byte* p = pixels)
            {
                using var rgba = Mat.FromPixelData(mat.Rows, mat.Cols, MatType.CV_8UC4, (IntPtr)p);
                Cv2.CvtColor(mat, rgba, ColorConversionCodes.BGR2RGBA);
            }
        }
        return pixels.Length;
    }

    [Benchmark]
    public int ImageLayer_bottom_row_first() =>
        ImageCodecs.Decode(_encoded, new ImageDecodeOptions { RowOrder = RowOrder.BottomRowFirst }).Value!.Pixels.Length;

    [Benchmark]
    public int OpenCv_rgba_bottom_row_first()
    {
        using var mat = Cv2.ImDecode(_encoded, ImreadModes.Color);
        if (mat.Empty()) throw new InvalidOperationException("decode failed");
        var pixels = GC.AllocateUninitializedArray<byte>(mat.Rows * mat.Cols * 4);
        unsafe
        {
            fixed (byte* p = pixels)
            {
                using var rgba = Mat.FromPixelData(mat.Rows, mat.Cols, MatType.CV_8UC4, (IntPtr)p);
                Cv2.CvtColor(mat, rgba, ColorConversionCodes.BGR2RGBA);
            }
        }
        ImageCodecs.FlipRows(pixels, mat.Cols, mat.Rows);
        return pixels.Length;
    }
}
