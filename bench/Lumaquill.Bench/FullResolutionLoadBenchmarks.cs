using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Diagnostics;
using Lumaquill.Library;
using Lumaquill.Platform.Imaging;
using Lumaquill.Testing;
using SkiaSharp;

namespace Lumaquill.Bench;

/// <summary>
/// An 8000 × 6000 JPEG from the disk cache as a placed stencil loads it (size check, then the texture), against the
/// decode alone (target ≤ 1.1×); allocation against the texture's 192 MB (target ≤ 1.5×). The longest frame the main
/// thread ran while a load was under way is printed at the end (target ≤ 20 ms).
/// </summary>
[MemoryDiagnoser]
public class FullResolutionLoadBenchmarks
{
    private const int Width = 8000, Height = 6000;
    private const string Id = "bench-full-resolution";

    private TestHost _host = null!;
    private byte[] _encoded = [];
    private double _longestFrame, _longestFramePause;

    [GlobalSetup]
    public void Setup()
    {
        using var bmp = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        var pixels = bmp.GetPixelSpan();
        var random = new Random(7);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 4, n = random.Next(16);
                pixels[i] = (byte)((x >> 5) + n);
                pixels[i + 1] = (byte)((y >> 5) + n);
                pixels[i + 2] = (byte)(((x + y) >> 6) + n);
                pixels[i + 3] = 255;
            }
        using var data = bmp.Encode(SKEncodedImageFormat.Jpeg, 90);
        _encoded = data.ToArray();
        _host = new TestHost();
        // The app records its first breadcrumbs at start-up, long before a stencil loads; the first one pays for the
        // diagnostics' one-time set-up, which is not part of a load.
        CrashBreadcrumbLogger.RecordBreadcrumb("benchmark start");
        _host.Await(StencilTextureCache.Instance.SaveBytesToCacheAsync(Id, _encoded, true));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// longest frame during a disk-road load: {_longestFrame:0.0} ms, of it {_longestFramePause:0.0} ms in collections");
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int DecodeAlone()
    {
        var decoded = ImageCodecs.Decode(_encoded, new ImageDecodeOptions { RowOrder = RowOrder.BottomRowFirst });
        return decoded.Value!.Pixels.Length;
    }

    [Benchmark]
    public int DiskRoad()
    {
        var cache = StencilTextureCache.Instance;
        var metadata = Run(cache.LoadTextureMetadataAsync(Id, true))!;
        var texture = Run(cache.LoadTextureFromCacheAsync(Id, true, allowResize: true, metadata.width, metadata.height))
            ?? throw new InvalidOperationException("The disk road gave no texture.");
        int size = texture.Width * texture.Height;
        EngineObject.DestroyImmediate(texture);
        return size;
    }

    // Frames back to back while the load runs on other threads, timing each.
    private T Run<T>(Task<T> task)
    {
        while (!task.IsCompleted)
        {
            long start = Stopwatch.GetTimestamp();
            var pause = GC.GetTotalPauseDuration();
            _host.Step(1f / 72f);
            double frame = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (frame > _longestFrame)
            {
                _longestFrame = frame;
                _longestFramePause = (GC.GetTotalPauseDuration() - pause).TotalMilliseconds;
            }
            if (!task.IsCompleted) _host.Runtime.MainThread.WaitForWork(TimeSpan.FromMilliseconds(1));
        }
        return task.GetAwaiter().GetResult();
    }
}
