/*
 * Measures turning encoded image bytes into textures, and separately the small operations of the
 * cache that holds such textures. In the first class, Setup encodes one generated image in the
 * chosen format, and the benchmarks decode those same bytes; the texture roads pass their result
 * to Done, which checks and destroys it. The second class fills a cache once and then runs
 * operations that leave its set of entries as it was, so that repeated calls meet the same state.
 */
using BenchmarkDotNet.Attributes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Library;
using Lumaquill.Testing;
using SkiaSharp;

namespace Lumaquill.Bench;

/// <summary>
/// A 4096 x 4096 image through each stencil texture road, against SkiaSharp called directly and two managed decoders
/// as peers. Every case ends with RGBA pixels in memory; the roads also create (and here destroy) the texture.
/// </summary>
[MemoryDiagnoser]
public class StencilTextureBenchmarks
{
    private const int Side = 4096;
    private byte[] _encoded = [];
    private TestHost _host = null!;

    [Params("JPEG", "PNG")]
    public string Format { get; set; } = "JPEG";

    [GlobalSetup]
    public void Setup()
    {
        using var bmp = new SKBitmap(new SKImageInfo(Side, Side, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var random = new Random(7);
        var pixels = bmp.GetPixelSpan();
        // Gradients with noise keep the image from being trivially compressible. The shifts map 0
        // to 4095 onto 0 to 255, and the noise of up to 15 can wrap in the byte cast: 255 + 15 =
        // 270 becomes 14.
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
        using var data = Format == "JPEG" ? bmp.Encode(SKEncodedImageFormat.Jpeg, 90) : bmp.Encode(SKEncodedImageFormat.Png, 100);
        _encoded = data.ToArray();
        _host = new TestHost();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int SkiaDirect()
    {
        using var codec = SKCodec.Create(SKData.CreateCopy(_encoded));
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // The decoder fills the whole 67,108,864-byte buffer on success, so clearing it first
        // would only add time to the baseline.
        var pixels = GC.AllocateUninitializedArray<byte>(info.BytesSize);
        unsafe
        {
            fixed (byte* p = pixels)
                if (codec.GetPixels(info, (IntPtr)p) != SKCodecResult.Success) throw new InvalidOperationException("decode failed");
        }
        return pixels.Length;
    }

    /// <summary>
    /// Result is read without stepping any frames, so this call relies on the task completing
    /// without one; the two roads below are awaited over frames instead.
    /// </summary>
    [Benchmark]
    public int DirectRoad() => Done(StencilTextureUtils.CreateTextureFromBytes(_encoded, makeNoLongerReadable: true, allowResize: false).Result);

    [Benchmark]
    public int ResponsiveRoad() =>
        Done(_host.Await(StencilTextureUtils.CreateTextureFromBytesResponsive(_encoded, true, CancellationToken.None, allowResize: false)));

    /// <summary>
    /// The size limit equals the image's own side of 4096.
    /// </summary>
    [Benchmark]
    public int ResizeRoad() =>
        Done(_host.Await(StencilTextureUtils.CreateTextureResizedToLimit(_encoded, Side, makeNoLongerReadable: true, CancellationToken.None)));

    /// <summary>
    /// Destroying the texture at once keeps textures from piling up over repeated invocations, and
    /// its cost is part of the measured time.
    /// </summary>
    private static int Done(Texture2D? texture)
    {
        if (texture is null) throw new InvalidOperationException("The road gave no texture.");
        int size = texture.Width * texture.Height;
        EngineObject.DestroyImmediate(texture);
        return size;
    }
}

/// <summary>The memory estimate and the texture cache's hot operations.</summary>
[MemoryDiagnoser]
public class TextureCacheBenchmarks
{
    private readonly Texture2D[] _textures = Enumerable.Range(0, 16).Select(_ => new Texture2D(1, 1)).ToArray();
    private readonly string[] _keys = Enumerable.Range(0, 16).Select(i => "stencil-" + i).ToArray();
    private HighQualityTextureCache _cache = null!;
    /// <summary>
    /// As a mutable field, the width is read at run time, so the JIT cannot fold the estimate into
    /// a constant.
    /// </summary>
    private int _width = 6000;

    [GlobalSetup]
    public void Setup()
    {
        // The limit is far above the 16 × 89,478,485 = 1,431,655,760 that the entries add up to.
        _cache = new HighQualityTextureCache(long.MaxValue, _ => { });
        for (int i = 0; i < _keys.Length; i++) _cache.AddOrUpdate(_keys[i], _textures[i], 89_478_485);
    }

    [Benchmark]
    public long Estimate() => StencilTextureUtils.EstimateTextureMemoryBytes(_width, 4096);

    /// <summary>
    /// Two keys take turns, so a lookup does not hit the key that was looked up just before it.
    /// </summary>
    [Benchmark]
    public bool TryGetLeastRecent() => _cache.TryGet(_keys[0], out _) && _cache.TryGet(_keys[8], out _);

    /// <summary>
    /// Release undoes Retain within the call, so holds do not build up between invocations.
    /// </summary>
    [Benchmark]
    public bool RetainAndRelease() => _cache.Retain(_textures[3]) && _cache.Release(_textures[3]);

    [Benchmark]
    public Texture2D? ReAddSameTexture() => _cache.AddOrUpdate(_keys[5], _textures[5], 89_478_485);
}
