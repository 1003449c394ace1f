using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Library;
using Lumaquill.Platform.Imaging;
using Lumaquill.Testing;
using SkiaSharp;

namespace Lumaquill.Bench;

/// <summary>
/// A 4000 × 3000 JPEG as a local file or a library image becomes a stencil's texture: SkiaSharp's row-by-row decode
/// to RGBA with the bottom row first (what the image layer did), the image layer now (OpenCV for colour JPEG), and
/// the texture road (header, decode on a worker, the texture back on the main thread) with frames stepped while it
/// runs; its longest frame is printed at the end. The GPU upload is the window's and is timed by its frame log.
/// </summary>
[MemoryDiagnoser]
public class LocalImageLoadBenchmarks
{
    private const int Width = 4000, Height = 3000;

    private TestHost _host = null!;
    private byte[] _encoded = [];
    private double _longestFrame;

    /// <summary>A JPEG of gentle gradients under per-pixel noise, so the decoder meets photo-like detail.</summary>
    internal static byte[] NoisyJpeg(int width, int height)
    {
        using var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        var pixels = bmp.GetPixelSpan();
        var random = new Random(7);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4, n = random.Next(16);
                pixels[i] = (byte)((x >> 4) + n);
                pixels[i + 1] = (byte)((y >> 4) + n);
                pixels[i + 2] = (byte)(((x + y) >> 5) + n);
                pixels[i + 3] = 255;
            }
        using var data = bmp.Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }

    [GlobalSetup]
    public void Setup()
    {
        _encoded = NoisyJpeg(Width, Height);
        _host = new TestHost();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// longest frame during the texture road: {_longestFrame:0.0} ms");
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public unsafe int SkiaRowByRow()
    {
        var pixels = GC.AllocateUninitializedArray<byte>(Width * Height * 4);
        fixed (byte* src = _encoded)
        fixed (byte* dst = pixels)
        {
            SkiaCodec.TryOpen(src, _encoded.Length, out var codec, out _);
            using (codec)
                if (!codec!.TryDecodeBottomRowFirst(Width, Height, SKAlphaType.Unpremul, (IntPtr)dst)) throw new InvalidOperationException("decode failed");
        }
        return pixels.Length;
    }

    [Benchmark]
    public int ImageLayer() =>
        ImageCodecs.Decode(_encoded, new ImageDecodeOptions { RowOrder = RowOrder.BottomRowFirst }).Value!.Pixels.Length;

    [Benchmark]
    public int TextureRoad()
    {
        var task = StencilTextureUtils.CreateTextureFromBytesResponsive(_encoded, makeNoLongerReadable: true, CancellationToken.None, allowResize: true);
        while (!task.IsCompleted)
        {
            long start = Stopwatch.GetTimestamp();
            _host.Step(1f / 72f);
            _longestFrame = Math.Max(_longestFrame, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (!task.IsCompleted) _host.Runtime.MainThread.WaitForWork(TimeSpan.FromMilliseconds(1));
        }
        var texture = task.GetAwaiter().GetResult() ?? throw new InvalidOperationException("no texture");
        int size = texture.Width * texture.Height;
        EngineObject.DestroyImmediate(texture);
        return size;
    }
}
