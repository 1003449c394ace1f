/*
 * Compares SceneController's image load with a bare decode for three sources, chosen by the
 * address and id passed in: an address whose texture Setup keeps held, an id saved in the disk
 * cache, or an address with no id. Each benchmark blocks in Run, which steps the host's frames
 * until the task ends. Place and Decode then drop the texture they made, while MemoryLoad leaves
 * the held one for the next round. Setup must finish the controller's start sequence before any
 * load.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Library;
using Lumaquill.Platform.Http;
using Lumaquill.Shell;
using Lumaquill.TestBackend;
using Lumaquill.Testing;
using SkiaSharp;

namespace Lumaquill.Bench;

/// <summary>
/// A 4096 x 4096 JPEG placed through the scene controller's full-resolution load, from memory, from the on-device
/// cache and from a loopback download, each against the decode road alone on the same bytes (and, for the disk,
/// File.ReadAllBytes plus that decode). Every load ends its hand-off and the cache is emptied again, so each round
/// pays for its source. Frames are stepped at real-time pace, so the download's time limits see real seconds.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ImageLoadingBenchmarks
{
    private const int Side = 4096;
    private const string DiskId = "bench-disk";

    private TestBackend.TestBackend _backend = null!;
    private TestHost _host = null!;
    private SceneController _controller = null!;
    private byte[] _jpeg = [];
    private string _url = "";
    private string _memoryUrl = "";
    private string _plainPath = "";

    [GlobalSetup]
    public void Setup()
    {
        using (var bmp = new SKBitmap(new SKImageInfo(Side, Side, SKColorType.Rgba8888, SKAlphaType.Unpremul)))
        {
            var random = new Random(5);
            var pixels = bmp.GetPixelSpan();
            // Every fourth byte is opaque alpha. The others climb by one each 128 bytes, or 32
            // pixels, plus 0–7 of noise: byte 300 gets 2 + (0 to 7). Sums over 255 wrap.
            for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i % 4 == 3 ? 255 : ((i >> 7) & 0xff) + random.Next(8));
            using var data = bmp.Encode(SKEncodedImageFormat.Jpeg, 90);
            _jpeg = data.ToArray();
        }

        _backend = TestBackend.TestBackend.Start(new TestBackendOptions { PublicStencilCount = 0 });
        _backend.PutFile("/bench/full.jpg", _jpeg, "image/jpeg");
        // The same bytes under a second address, so that the texture held for the memory case
        // cannot answer the disk and download loads, which use the first.
        _backend.PutFile("/bench/memory.jpg", _jpeg, "image/jpeg");
        _url = _backend.Url("/bench/full.jpg");
        _memoryUrl = _backend.Url("/bench/memory.jpg");

        _host = new TestHost();
        _host.Runtime.MakeProcessDefault();
        // The transport, settings and preferences are in place before the scene creates the
        // controller, whose start sequence runs under them.
        _host.Runtime.SetService(new HttpTransport());
        AppSettings.Current = new AppSettings(new Dictionary<string, string> { [SettingKeys.ProbeUrl] = "ftp://probe.invalid/" });
        _host.Runtime.Preferences.SetString("CompletedTutorial", "true");
        _host.LoadScene(scene => _controller = new GameObject(SceneController.ObjectName, scene).AddComponent<SceneController>());
        Run(WaitForStart());

        _plainPath = Path.Combine(_host.DataPath, "plain.jpg");
        File.WriteAllBytes(_plainPath, _jpeg);
        Run(StencilTextureCache.Instance.SaveBytesToCacheAsync(DiskId, _jpeg, highQuality: true));
        // The memory case finds this one already held by a placed stencil.
        var held = Run(_controller.LoadStencilImageTextureFromUrl(_memoryUrl, null));
        // Retained before the load's own hold is released, so the texture is never without a
        // holder in between.
        _controller.RetainHighQualityTexture(held.Texture);
        _controller.ReleaseLoadedImageTexture(held.Texture);
    }

    /// <summary>
    /// StartSequence stays null until frames have run, so this looks once per frame and then awaits
    /// the sequence itself. It can finish only while Run is stepping.
    /// </summary>
    private async Task<bool> WaitForStart()
    {
        while (_controller.StartSequence is null) await EngineTask.NextFrame();
        await _controller.StartSequence;
        return true;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _backend.Dispose();
    }

    /// <summary>
    /// Steps 1/240 s frames but holds simulated time to the wall clock: when it is ahead, the loop
    /// spins until real time catches up, so 240 frames take at least a second. Slow frames leave it
    /// behind, and it then steps without waiting. Completion is noticed only between frames, so a
    /// result can wait for the step in progress.
    /// </summary>
    private T Run<T>(Task<T> task)
    {
        var real = System.Diagnostics.Stopwatch.StartNew();
        double fake = 0;
        while (!task.IsCompleted)
        {
            if (fake > real.Elapsed.TotalSeconds)
            {
                Thread.SpinWait(50);
                continue;
            }
            _host.Step(1f / 240f);
            fake += 1f / 240f;
        }
        // Rethrows a failed task's own exception, where Result would wrap it in an
        // AggregateException.
        return task.GetAwaiter().GetResult();
    }

    private void Run(Task task) => Run(AsResult(task));

    private static async Task<bool> AsResult(Task task)
    {
        await task;
        return true;
    }

    /// <summary>
    /// Finishes a disk or download round. The width is read while the texture is still held; then
    /// the hold is released, unused textures are dropped and one frame runs. Without that the next
    /// round could find the texture in memory and skip its source. This clean-up is part of the
    /// measured time.
    /// </summary>
    private int Place(Task<StencilTextureLoadResult> load)
    {
        var result = Run(load);
        if (!result.Succeeded) throw new InvalidOperationException("The load failed.");
        int width = result.Texture!.Width;
        _controller.ReleaseLoadedImageTexture(result.Texture);
        _controller.ReleaseUnusedHighQualityTextureMemory();
        _host.Step();
        return width;
    }

    /// <summary>
    /// The baseline decode: no controller and no cache, and the texture is destroyed at once so
    /// that rounds do not pile up memory.
    /// </summary>
    private int Decode(byte[] bytes)
    {
        var texture = Run(StencilTextureUtils.CreateTextureFromBytes(bytes, makeNoLongerReadable: true, allowResize: true))
            ?? throw new InvalidOperationException("The decode failed.");
        int width = texture.Width;
        EngineObject.DestroyImmediate(texture);
        return width;
    }

    [BenchmarkCategory("Memory"), Benchmark(Baseline = true)]
    public int MemoryDecodeOnly() => Decode(_jpeg);

    /// <summary>
    /// Releases only the hold this load took. The one retained in Setup keeps the texture alive, so
    /// its width can still be read afterwards and the next round finds it again.
    /// </summary>
    [BenchmarkCategory("Memory"), Benchmark]
    public int MemoryLoad()
    {
        var result = Run(_controller.LoadStencilImageTextureFromUrl(_memoryUrl, null));
        _controller.ReleaseLoadedImageTexture(result.Texture);
        return result.Texture!.Width;
    }

    [BenchmarkCategory("Disk"), Benchmark(Baseline = true)]
    public int DiskDecodeOnly() => Decode(_jpeg);

    [BenchmarkCategory("Disk"), Benchmark]
    public int DiskReadAllBytesAndDecode() => Decode(File.ReadAllBytes(_plainPath));

    /// <summary>
    /// The id leads to the bytes saved in Setup; DownloadLoad passes the same address with null
    /// instead.
    /// </summary>
    [BenchmarkCategory("Disk"), Benchmark]
    public int DiskLoad() => Place(_controller.LoadStencilImageTextureFromUrl(_url, DiskId));

    /// <summary>
    /// Repeats the other baselines because results are grouped by category and each group needs its
    /// own.
    /// </summary>
    [BenchmarkCategory("Download"), Benchmark(Baseline = true)]
    public int DownloadDecodeOnly() => Decode(_jpeg);

    [BenchmarkCategory("Download"), Benchmark]
    public int DownloadLoad() => Place(_controller.LoadStencilImageTextureFromUrl(_url, null));
}
