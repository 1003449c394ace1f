using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Lumaquill.Library.Downloads;
using Lumaquill.Platform.Http;
using Lumaquill.TestBackend;
using Lumaquill.Testing;

namespace Lumaquill.Bench;

/// <summary>
/// Downloads from the loopback stand-in through the coordinator (3 slots) against a bare HttpClient held to the same
/// limit, with frames paced at 72 Hz (what the headset does) and back to back: one 1 MB download (target ≤ 1.2×),
/// 200 × 1 MB (≤ 1.2×), 100 callers on 100 addresses of 64 KB (≤ 1.3×), and 200 callers joined on one address.
/// The bare client runs while the same frames turn: the application's frames do not stop for a download, and a
/// peer with the main thread asleep would leave the loaded machine's cores to its transfers alone.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class DownloadBenchmarks
{
    private const int Count = 200;
    private const int Callers = 100;
    private const int Length = 1024 * 1024;
    private const int SmallLength = 64 * 1024;

    private TestBackend.TestBackend _backend = null!;
    private TestHost _host = null!;
    private HttpClient _bare = null!;
    private ImageDownloadCoordinator _coordinator = null!;
    private string[] _urls = [];
    private string[] _smallUrls = [];
    private int _round;

    [Params(FramePacing.Paced72Hz, FramePacing.BackToBack)]
    public FramePacing Pacing { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _backend = TestBackend.TestBackend.Start(new TestBackendOptions { PublicStencilCount = 0 });
        var random = new Random(3);
        var content = new byte[Length];
        random.NextBytes(content);
        var small = new byte[SmallLength];
        random.NextBytes(small);
        _urls = new string[Count];
        _smallUrls = new string[Callers];
        for (int i = 0; i < Count; i++)
        {
            _backend.PutFile($"/images/bench-{i}.png", content);
            _urls[i] = _backend.Url($"/images/bench-{i}.png");
        }
        for (int i = 0; i < Callers; i++)
        {
            _backend.PutFile($"/images/small-{i}.png", small);
            _smallUrls[i] = _backend.Url($"/images/small-{i}.png");
        }
        _bare = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false });
        _host = new TestHost();
        _host.Runtime.MakeProcessDefault();
        _host.Runtime.SetService(new HttpTransport());
        _coordinator = new ImageDownloadCoordinator(null, null, 3, 1, 3, 20, 30, 300);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _coordinator.Dispose();
        _host.Dispose();
        _bare.Dispose();
        _backend.Dispose();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("one")]
    public long Bare_one() => RunBare(_urls.AsSpan(0, 1).ToArray());

    [Benchmark, BenchmarkCategory("one")]
    public long Coordinator_one() => Run([Download(_urls[_round++ % Count])]);

    [Benchmark(Baseline = true), BenchmarkCategory("200x1MB")]
    public long Bare_200_3_at_a_time() => RunBare(_urls);

    [Benchmark, BenchmarkCategory("200x1MB")]
    public long Coordinator_200_addresses() => Run(_urls.Select(Download).ToArray());

    [Benchmark(Baseline = true), BenchmarkCategory("100callers")]
    public long Bare_100_callers() => RunBare(_smallUrls);

    [Benchmark, BenchmarkCategory("100callers")]
    public long Coordinator_100_callers() => Run(_smallUrls.Select(Download).ToArray());

    [Benchmark, BenchmarkCategory("joined")]
    public long Coordinator_200_callers_joined_on_one_address() =>
        Run(Enumerable.Range(0, Count).Select(_ => Download(_urls[0])).ToArray());

    private Task<byte[]?> Download(string url)
    {
        using (_host.Runtime.MainThread.Enter()) return _coordinator.DownloadAsync(url, null, ImageDownloadPurpose.Preview, null);
    }

    // Off the engine's main-thread context, on which the frames turn meanwhile.
    private long RunBare(string[] urls)
    {
        var all = Task.Run(() => BareAsync(urls));
        PacedFrames.Run(_host, Pacing, () => all.IsCompleted);
        return all.Result;
    }

    private async Task<long> BareAsync(string[] urls)
    {
        using var slots = new SemaphoreSlim(3);
        var downloads = urls.Select(async url =>
        {
            await slots.WaitAsync();
            try
            {
                return (await _bare.GetByteArrayAsync(url)).LongLength;
            }
            finally
            {
                slots.Release();
            }
        });
        return (await Task.WhenAll(downloads)).Sum();
    }

    private long Run(Task<byte[]?>[] downloads)
    {
        var all = Task.WhenAll(downloads);
        PacedFrames.Run(_host, Pacing, () => all.IsCompleted);
        long total = 0;
        foreach (var bytes in all.Result) total += bytes?.LongLength ?? throw new InvalidOperationException("A download failed.");
        return total;
    }
}
