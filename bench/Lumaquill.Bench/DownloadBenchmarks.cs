using BenchmarkDotNet.Attributes;
using Lumaquill.Library.Downloads;
using Lumaquill.Platform.Http;
using Lumaquill.TestBackend;
using Lumaquill.Testing;

namespace Lumaquill.Bench;

/// <summary>
/// 200 downloads of 1 MB images from the loopback stand-in: the coordinator (3 slots, frame-polled transport) against
/// a bare HttpClient limited to 3 concurrent requests (target ratio ≤ 1.1), and 200 callers joined on one address.
/// </summary>
[MemoryDiagnoser]
public class DownloadBenchmarks
{
    private const int Count = 200;
    private const int Length = 1024 * 1024;

    private TestBackend.TestBackend _backend = null!;
    private TestHost _host = null!;
    private HttpClient _bare = null!;
    private ImageDownloadCoordinator _coordinator = null!;
    private string[] _urls = [];

    [GlobalSetup]
    public void Setup()
    {
        _backend = TestBackend.TestBackend.Start(new TestBackendOptions { PublicStencilCount = 0 });
        var content = new byte[Length];
        new Random(3).NextBytes(content);
        _urls = new string[Count];
        for (int i = 0; i < Count; i++)
        {
            string path = $"/images/bench-{i}.png";
            _backend.PutFile(path, content);
            _urls[i] = _backend.Url(path);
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

    // Off the engine's main-thread context, which only runs while frames are stepped.
    [Benchmark(Baseline = true)]
    public long BareHttpClient_3_at_a_time() => Task.Run(BareAsync).GetAwaiter().GetResult();

    private async Task<long> BareAsync()
    {
        using var slots = new SemaphoreSlim(3);
        var downloads = _urls.Select(async url =>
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

    [Benchmark]
    public long Coordinator_200_addresses() => Run(_urls.Select(url => _coordinator.DownloadAsync(url, null, ImageDownloadPurpose.Preview, null)).ToArray());

    [Benchmark]
    public long Coordinator_200_callers_joined_on_one_address() =>
        Run(Enumerable.Range(0, Count).Select(_ => _coordinator.DownloadAsync(_urls[0], null, ImageDownloadPurpose.Preview, null)).ToArray());

    // The engine's frames, as fast as the loop turns: each poll costs one frame.
    private long Run(Task<byte[]?>[] downloads)
    {
        var all = Task.WhenAll(downloads);
        while (!all.IsCompleted) _host.Step(0.001f);
        long total = 0;
        foreach (var bytes in all.Result) total += bytes?.LongLength ?? throw new InvalidOperationException("A download failed.");
        return total;
    }
}
