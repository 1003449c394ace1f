using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Library;
using Lumaquill.Testing;
using SkiaSharp;

namespace Lumaquill.Bench;

/// <summary>
/// A 4096 x 4096 full-resolution image saved to and loaded from the stencil cache (data file through ".tmp" and a
/// rename, then its metadata, under the cache lock, awaited over engine frames) against plain File.WriteAllBytes and
/// File.ReadAllBytes of the same bytes. Saves delete the previous pair first on both sides, as a cache entry is
/// written once. Frames are stepped back to back: the figure is the work, not the frame latency of each await.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class StencilCacheBenchmarks
{
    private const int Side = 4096;
    private const string Id = "bench-stencil";

    private TestHost _host = null!;
    private StencilTextureCache _cache = null!;
    private byte[] _encoded = [];
    private byte[] _raw = [];
    private Texture2D _texture = null!;
    private string _plainPath = "";

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        _cache = StencilTextureCache.Instance;
        using var bmp = new SKBitmap(new SKImageInfo(Side, Side, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var random = new Random(7);
        var pixels = bmp.GetPixelSpan();
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i % 4 == 3 ? 255 : ((i >> 6) & 0xff) + random.Next(8));
        using var data = bmp.Encode(SKEncodedImageFormat.Jpeg, 90);
        _encoded = data.ToArray();
        _texture = new Texture2D(Side, Side);
        pixels.CopyTo(_texture.GetRawData());
        _raw = _texture.GetRawData().ToArray();
        _plainPath = Path.Combine(_host.DataPath, "plain.dat");

        // The raw entry that the load cases read.
        _host.Await(_cache.SaveTextureToCache(Id + "-raw", _texture, highQuality: true));
        File.WriteAllBytes(_plainPath + ".raw", _raw);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private T Run<T>(Task<T> task)
    {
        while (!task.IsCompleted) _host.Step();
        return task.GetAwaiter().GetResult();
    }

    private void Run(Task task)
    {
        while (!task.IsCompleted) _host.Step();
        task.GetAwaiter().GetResult();
    }

    private void DeleteEntry(string id)
    {
        File.Delete(_cache.GetDataFilePath(id, _cache.highQualityCacheDirectory));
        File.Delete(_cache.GetMetadataFilePath(id, _cache.highQualityCacheDirectory));
    }

    [BenchmarkCategory("SaveEncoded"), Benchmark(Baseline = true)]
    public void PlainWriteEncoded()
    {
        File.Delete(_plainPath);
        File.WriteAllBytes(_plainPath, _encoded);
    }

    [BenchmarkCategory("SaveEncoded"), Benchmark]
    public void CacheSaveEncoded()
    {
        DeleteEntry(Id);
        Run(_cache.SaveBytesToCacheAsync(Id, _encoded, highQuality: true));
    }

    [BenchmarkCategory("SaveRaw"), Benchmark(Baseline = true)]
    public void PlainWriteRaw()
    {
        File.Delete(_plainPath);
        File.WriteAllBytes(_plainPath, _raw);
    }

    [BenchmarkCategory("SaveRaw"), Benchmark]
    public void CacheSaveRaw()
    {
        DeleteEntry(Id);
        Run(_cache.SaveTextureToCache(Id, _texture, highQuality: true));
    }

    [BenchmarkCategory("LoadRaw"), Benchmark(Baseline = true)]
    public int PlainReadRaw() => File.ReadAllBytes(_plainPath + ".raw").Length;

    [BenchmarkCategory("LoadRaw"), Benchmark]
    public int CacheLoadRaw()
    {
        var texture = Run(_cache.LoadTextureFromCacheAsync(Id + "-raw", highQuality: true, allowResize: true, Side, Side))
            ?? throw new InvalidOperationException("The cached entry did not load.");
        int width = texture.Width;
        EngineObject.DestroyImmediate(texture);
        return width;
    }
}
