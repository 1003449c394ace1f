/*
 * Compares two ways of uploading the same files to the same signed URLs, so that the difference is
 * the cost of the client layer. Setup writes the photos, creates a job and collects the upload
 * targets into _uploads, which both benchmarks read and leave unchanged. Reset puts the backend
 * back to nothing uploaded before an iteration. TransferRunner goes through Call, which steps
 * engine frames until the work ends, while BareHttpClientPuts blocks on a thread-pool task and
 * needs no frames.
 */
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Lumaquill.Pumpkin;
using Lumaquill.Testing;
using Lumaquill.TestBackend;

namespace Lumaquill.Bench;

/// <summary>
/// 40 × 4 MB scan photos to the loopback stand-in's signed storage over HTTPS: the transfer runner with the
/// reconstruction client against bare HttpClient PUTs with the same concurrency and headers (target ratio ≤ 1.1).
/// </summary>
[MemoryDiagnoser]
public class PumpkinUploadBenchmarks
{
    private const int Photos = 40;
    private const int PhotoBytes = 4 * 1024 * 1024;
    private const string Owner = "bench-owner";

    private TestHost _host = null!;
    private TestBackend.TestBackend _backend = null!;
    private PumpkinCloudApi _api = null!;
    private HttpClient _bare = null!;
    private string _folder = "";
    private List<(JsonObject Target, string Path)> _uploads = new();

    [Params(1, 4, 8)]
    public int Workers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        _backend = TestBackend.TestBackend.Start(new TestBackendOptions { Https = true, HttpsHostNames = ["*.blob.core.windows.net"], PublicStencilCount = 0 });
        _host.Runtime.SetService(_backend.CreateTransport(null, "*.blob.core.windows.net"));
        // The token is made once and handed out unchanged for every request, so it is given 86,400
        // seconds (24 hours) to outlast the run.
        string token = TestJwt.WithExpiry(DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 86_400, Owner);
        _api = new PumpkinCloudApi(_backend.HttpsBaseUrl + "/api", () => Task.FromResult<string?>(token));

        _folder = Path.Combine(Path.GetTempPath(), "lumaquill-bench-uploads-" + Environment.ProcessId);
        Directory.CreateDirectory(_folder);
        var assets = new JsonArray();
        // The fixed seed gives the same 160 MiB of photo data in each run, and refilling the one
        // buffer per photo makes the files differ.
        var random = new Random(3);
        var bytes = new byte[PhotoBytes];
        for (int i = 0; i < Photos; i++)
        {
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(_folder, $"p{i:00}.png"), bytes);
            assets.Add(new JsonObject { ["path"] = $"images/p{i:00}.png", ["kind"] = "rgb", ["sizeBytes"] = PhotoBytes, ["sha256"] = new string('0', 64), ["contentType"] = "image/png" });
        }
        var created = Call(() => _api.SendAsync(Owner, "POST", "CreatePumpkinReconstruction", new JsonObject { ["schema"] = 1, ["assets"] = assets }, "bench", CancellationToken.None));
        string jobId = created["jobId"]!.GetValue<string>();
        // Maps an asset id to its declared path, such as "images/p07.png"; the file name part
        // later leads back to the local p07.png in _folder.
        var ids = created["assets"]!.AsArray().ToDictionary(a => a!["assetId"]!.GetValue<string>(), a => a!["path"]!.GetValue<string>());
        // The 40 assets need two requests, one with 32 ids and one with 8.
        foreach (var chunk in ids.Keys.Chunk(32))
        {
            var reply = Call(() => _api.SendAsync(Owner, "POST", "FetchPumpkinReconstructionUploadTargets",
                new JsonObject { ["jobId"] = jobId, ["assetIds"] = new JsonArray(chunk.Select(id => (JsonNode)id).ToArray()) }, null, CancellationToken.None));
            foreach (var target in reply["assets"]!.AsArray())
                _uploads.Add((target!.AsObject(), Path.Combine(_folder, Path.GetFileName(ids[target["assetId"]!.GetValue<string>()]))));
        }

        int port = _backend.HttpsPort;
        _bare = new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            ConnectCallback = async (_, ct) =>
            {
                // The host in the upload URL is ignored and the socket goes to the loopback port,
                // while the request keeps the URL's host name for TLS and the Host header.
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                await socket.ConnectAsync("127.0.0.1", port, ct);
                return new NetworkStream(socket, ownsSocket: true);
            },
            SslOptions = { RemoteCertificateValidationCallback = (_, _, _, _) => true },
        }) { Timeout = TimeSpan.FromMinutes(2) };
    }

    /// <summary>
    /// Only the synchronous start of the work runs inside the main-thread scope; the rest advances
    /// as Await steps frames. The short frame time and high frame limit leave room for real network
    /// transfers between frames.
    /// </summary>
    private T Call<T>(Func<Task<T>> start)
    {
        Task<T> task;
        using (_host.Runtime.MainThread.Enter()) task = start();
        return _host.Await(task, maxFrames: 1_000_000, deltaTime: 0.001f);
    }

    /// <summary>
    /// Having an iteration setup makes BenchmarkDotNet run one invocation per iteration by default,
    /// so a measured upload starts from this cleared state.
    /// </summary>
    [IterationSetup]
    public void Reset()
    {
        foreach (var job in _backend.Reconstruction.Jobs)
            lock (job)
                foreach (var asset in job.Assets) asset.Uploaded = null;
        _backend.ClearRequests();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bare.Dispose();
        _host.Dispose();
        _backend.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    // Run off this thread: it carries the engine's main-thread context, which only frames pump.
    [Benchmark(Baseline = true)]
    public void BareHttpClientPuts() => Task.Run(BarePutsAsync).GetAwaiter().GetResult();

    private async Task BarePutsAsync()
    {
        await Parallel.ForEachAsync(_uploads, new ParallelOptions { MaxDegreeOfParallelism = Workers }, async (upload, ct) =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Put, upload.Target["uploadUrl"]!.GetValue<string>());
            // Buffer size 0 turns off FileStream's own buffer, so StreamContent's 64 KiB copies
            // read the file directly, 64 of them for a 4 MiB photo.
            await using var file = new FileStream(upload.Path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, useAsync: true);
            request.Content = new StreamContent(file, 64 * 1024);
            // Request headers refuse content headers such as Content-Type by returning false, and
            // those then go to the content's collection.
            foreach (var (name, value) in upload.Target["requiredHeaders"]!.AsObject())
                if (!request.Headers.TryAddWithoutValidation(name, value!.GetValue<string>()))
                    request.Content.Headers.TryAddWithoutValidation(name, value.GetValue<string>());
            using var response = await _bare.SendAsync(request, ct);
            // Any answer but 201 stops the benchmark, so a failed upload is not timed as a fast
            // one.
            if ((int)response.StatusCode != 201) throw new InvalidOperationException("PUT answered " + (int)response.StatusCode);
        });
    }

    [Benchmark]
    public int TransferRunner()
    {
        var progress = new PumpkinUploadProgress(_uploads.ToDictionary(u => u.Path, _ => (long)PhotoBytes));
        Call(async () =>
        {
            await PumpkinTransfers.RunAsync(_uploads, Workers, async (upload, ct) =>
            {
                await _api.UploadAsync(upload.Target, upload.Path, bytes => progress.Report(upload.Path, bytes), ct);
                progress.Complete(upload.Path);
            }, CancellationToken.None);
            // Call needs a task with a result; the value itself is dropped.
            return 0;
        });
        return progress.Percent;
    }
}
