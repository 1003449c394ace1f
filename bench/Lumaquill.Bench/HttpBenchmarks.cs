/*
 * Fetches the same file from one in-process backend by two roads, HttpRequest over a shared
 * HttpTransport and a plain HttpClient. Both clients live from Setup to Cleanup, so connections
 * can be reused between iterations, and both benchmarks hold the whole body in memory before
 * returning its length.
 */
using BenchmarkDotNet.Attributes;
using Lumaquill.Platform.Http;
using Lumaquill.TestBackend;

namespace Lumaquill.Bench;

/// <summary>A 20 MB download from the loopback stand-in: the HTTP layer against a bare HttpClient (target ratio ≤ 1.1).</summary>
[MemoryDiagnoser]
public class HttpBenchmarks
{
    private const string Path = "/files/twenty.bin";
    private const int Length = 20 * 1024 * 1024;

    private TestBackend.TestBackend _backend = null!;
    private HttpTransport _transport = null!;
    private HttpClient _bare = null!;
    private string _url = "";

    [GlobalSetup]
    public void Setup()
    {
        _backend = TestBackend.TestBackend.Start(new TestBackendOptions { PublicStencilCount = 0 });
        var content = new byte[Length];
        // The fixed seed gives the same bytes in each run.
        new Random(1).NextBytes(content);
        _backend.PutFile(Path, content);
        _url = _backend.Url(Path);
        _transport = new HttpTransport();
        _bare = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Both clients go before the server they talk to.
        _bare.Dispose();
        _transport.Dispose();
        _backend.Dispose();
    }

    [Benchmark(Baseline = true)]
    public async Task<int> BareHttpClient() => (await _bare.GetByteArrayAsync(_url)).Length;

    [Benchmark]
    public async Task<int> HttpLayer()
    {
        using var request = HttpRequest.Get(_url, _transport);
        await request.SendAsync();
        // A failure is reported in Result, so without this check a broken transfer could be timed
        // as a quick one.
        if (request.Result != WebRequestResult.Success) throw new InvalidOperationException(request.Error);
        return request.Data!.Length;
    }
}
