using System.Text.Json;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Library.Downloads;
using Lumaquill.Platform.Http;
using Lumaquill.Testing;
using Lumaquill.Tests.Diagnostics;
using Lumaquill.TestBackend;

namespace Lumaquill.Tests.Library.Downloads;

/// <summary>One loopback backend per test class, answering as the image CDN on the two CDN hosts.</summary>
public class DownloadBackendFixture : IDisposable
{
    public const string Cdn1 = "img.lumaquill-cdn.test";
    public const string Cdn2 = "img2.lumaquill-cdn.test";
    public const string Origin1 = "stencils.lumaquill-blob.test";
    public const string Origin2 = "stencils2.lumaquill-blob.test";
    public const string CdnSuffix = ".lumaquill-cdn.test";
    public const string OriginSuffix = ".lumaquill-blob.test";
    public const string OtherHost = "images.example-web.test";

    public DownloadBackendFixture() : this(0)
    {
    }

    protected DownloadBackendFixture(int publicStencils)
    {
        // Parallel test classes block pool threads while they step frames; a starved pool would hold loopback
        // transfers back for longer than a fake time-out lasts.
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
        Backend = TestBackend.TestBackend.Start(new TestBackendOptions { CdnHosts = [Cdn1, Cdn2], PublicStencilCount = publicStencils });
        Image = new byte[64 * 1024];
        new Random(11).NextBytes(Image);
        WarmUp();
    }

    public TestBackend.TestBackend Backend { get; }

    /// <summary>The body every image path of the tests serves.</summary>
    public byte[] Image { get; }

    // The first exchange pays for connection set-up and JIT; tests on a fake clock should not.
    private void WarmUp()
    {
        Backend.PutFile("/warm-up.bin", [1]);
        using var transport = Backend.CreateTransport(null, Cdn1);
        using var request = Lumaquill.Platform.Http.HttpRequest.Get($"http://{Cdn1}/warm-up.bin", transport);
        Task.Run(() => request.SendAsync()).GetAwaiter().GetResult();
    }

    public void Reset()
    {
        Backend.ClearFaults();
        Backend.ClearRequests();
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing) Backend.Dispose();
    }
}

/// <summary>
/// A test host wired for image downloads: the image host settings point at test host names, those hosts are routed
/// to the loopback backend over a transport on the host's fake clock, and diagnostics record into a sink.
/// </summary>
internal sealed class DownloadRig : IDisposable
{
    private readonly DownloadBackendFixture _fixture;

    public DownloadRig(DownloadBackendFixture fixture)
    {
        _fixture = fixture;
        fixture.Reset();
        Host = new TestHost();
        AppSettings.Current = new AppSettings(new Dictionary<string, string>
        {
            [SettingKeys.ImageCdnHost1] = DownloadBackendFixture.Cdn1,
            [SettingKeys.ImageCdnHost2] = DownloadBackendFixture.Cdn2,
            [SettingKeys.ImageOriginHost1] = DownloadBackendFixture.Origin1,
            [SettingKeys.ImageOriginHost2] = DownloadBackendFixture.Origin2,
            [SettingKeys.ImageCdnDomainSuffix] = DownloadBackendFixture.CdnSuffix,
            [SettingKeys.ImageOriginDomainSuffix] = DownloadBackendFixture.OriginSuffix,
        });
        var transport = Backend.CreateTransport(Host.Clock,
            DownloadBackendFixture.Cdn1, DownloadBackendFixture.Cdn2, DownloadBackendFixture.Origin1, DownloadBackendFixture.Origin2,
            DownloadBackendFixture.OtherHost);
        Host.Runtime.SetService(transport);
        Host.Settled = () => Backend.IsSettledWith(transport);
        Sink = Host.StartDiagnostics("true");
    }

    public TestHost Host { get; }

    public RecordingDiagnosticsSink Sink { get; }

    public TestBackend.TestBackend Backend => _fixture.Backend;

    public byte[] Image => _fixture.Image;

    /// <summary>Every back-off wait the coordinators of this rig asked for, in milliseconds.</summary>
    public List<int> Delays { get; } = new();

    /// <summary>A coordinator with the scene controller's settings unless told otherwise, and a fixed jitter.</summary>
    public ImageDownloadCoordinator Coordinator(int maxAttempts = 3, int total = 3, int background = 1, int timeoutSeconds = 20,
        int stallSeconds = 30, int budgetSeconds = 300, ImageDownloadCircuitBreaker? breaker = null, int jitter = 0, IImageDownloadTransport? transport = null) =>
        new(transport, breaker, total, background, maxAttempts, timeoutSeconds, stallSeconds, budgetSeconds,
            (ms, ct) =>
            {
                lock (Delays) Delays.Add(ms);
                return EngineTask.Delay(TimeSpan.FromMilliseconds(ms), ct);
            },
            _ => jitter);

    /// <summary>Serves the test image at <paramref name="path"/> and answers its CDN address (host 1).</summary>
    public string Cdn(string path, string host = DownloadBackendFixture.Cdn1)
    {
        Backend.PutFile(path, Image);
        return $"http://{host}{path}";
    }

    public string Origin(string path, string host = DownloadBackendFixture.Origin1)
    {
        Backend.PutFile(path, Image);
        return $"http://{host}{path}";
    }

    public int RequestsTo(string host, string path) =>
        Backend.RequestsTo(path).Count(r => string.Equals(r.Host, host, StringComparison.OrdinalIgnoreCase));

    /// <summary>Steps frames until the task is done and returns its result.</summary>
    public T Await<T>(Task<T> task, float deltaTime = 0.1f, int maxFrames = 5000)
    {
        StepUntil(() => task.IsCompleted, deltaTime, maxFrames);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Steps frames until the condition holds, moving the fake clock by at most <paramref name="maxFrames"/> frames.
    /// The host settles the loopback traffic before each move of its clock, so time-outs on the fake clock only ever
    /// end exchanges that the server holds on purpose. Once the frames are used up, what is still missing can only
    /// come from other threads (a hop through the thread pool, a file read): frames that move no time then run until
    /// it arrives or <see cref="RealTimeLimit"/> has passed. The bound is on the engine clock; real time only limits
    /// how long a failing test waits.
    /// </summary>
    public void StepUntil(Func<bool> condition, float deltaTime = 1f / 60f, int maxFrames = 5000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Host.Settle();
            if (condition()) return;
            Host.Step(deltaTime);
        }
        var real = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            Host.Settle();
            if (condition()) return;
            if (real.Elapsed > RealTimeLimit) throw new TimeoutException($"Condition not met after {maxFrames} frames.");
            if (Host.Runtime.MainThread.PendingCount == 0) SpinWait.SpinUntil(() => condition() || Host.Runtime.MainThread.PendingCount > 0, 2);
            Host.Step(0f);
        }
    }

    // Only how long a failing test waits: a loaded machine may need minutes for what takes a second when idle.
    public static readonly TimeSpan RealTimeLimit = TimeSpan.FromMinutes(5);

    /// <summary>The "[ImageNetwork] " events logged so far, optionally only those of one name.</summary>
    public List<(LogType Type, JsonElement Json)> Events(string? name = null)
    {
        var list = new List<(LogType, JsonElement)>();
        foreach (var (type, message) in Host.Log)
        {
            if (!message.StartsWith("[ImageNetwork] {", StringComparison.Ordinal)) continue;
            var json = JsonDocument.Parse(message["[ImageNetwork] ".Length..]).RootElement.Clone();
            if (name is null || json.GetProperty("event").GetString() == name) list.Add((type, json));
        }
        return list;
    }

    public JsonElement SingleEvent(string name) => Assert.Single(Events(name)).Json;

    /// <summary>The breadcrumbs that reached the diagnostics sink with the given message.</summary>
    public List<IReadOnlyDictionary<string, string>> Breadcrumbs(string message) =>
        Sink.Of(nameof(RecordingDiagnosticsSink.AddBreadcrumb))
            .Where(a => (string)a[0]! == ImageDownloadCoordinator.BreadcrumbCategory && (string)a[1]! == message)
            .Select(a => (IReadOnlyDictionary<string, string>)a[3]!)
            .ToList();

    public string Context(string key) => ImageNetworkDiagnostics.BuildAppContext()[key];

    public void Dispose() => Host.Dispose();

    public static string[] Keys(JsonElement json) => json.EnumerateObject().Select(p => p.Name).ToArray();

    public static readonly string[] AttemptFailedKeys =
    [
        "event", "request_id", "resource_hash", "purpose", "route", "host", "attempt", "max_attempts", "result", "response_code",
        "duration_ms", "downloaded_bytes", "content_length", "active", "active_background", "queued", "reachability", "allocated_mb",
        "retry", "circuit_opened", "error", "x_azure_ref", "x_cache", "x_azure_origin_status", "x_azure_internal_error", "x_azure_external_error",
    ];

    public static readonly string[] RecoveredKeys =
    [
        "event", "request_id", "resource_hash", "purpose", "route", "host", "attempt", "response_code", "duration_ms", "downloaded_bytes",
        "x_azure_ref", "x_cache",
    ];

    public static readonly string[] RequestFailedKeys =
        ["event", "request_id", "resource_hash", "purpose", "host", "failure_kind", "result", "response_code", "error"];

    public static readonly string[] CircuitRejectedKeys =
        ["event", "request_id", "resource_hash", "purpose", "route", "host", "retry_after_ms"];

    public static readonly string[] FallbackStartedKeys = ["event", "request_id", "resource_hash", "purpose", "failed_host"];

    public static readonly string[] CoordinatorExceptionKeys = ["event", "purpose", "resource_hash", "exception", "error"];
}
