using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using HttpTransport = Lumaquill.Platform.Http.HttpTransport;
using HttpTransportOptions = Lumaquill.Platform.Http.HttpTransportOptions;
using Lumaquill.TestBackend.Routes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Lumaquill.TestBackend;

public sealed class TestBackendOptions
{
    /// <summary>Also listen over HTTPS with a certificate generated for <see cref="HttpsHostNames"/>.</summary>
    public bool Https { get; init; }

    /// <summary>DNS names of the HTTPS certificate ("*.suffix" allowed); "localhost" and 127.0.0.1 are always in it.</summary>
    public IReadOnlyList<string> HttpsHostNames { get; init; } = [];

    /// <summary>Host names that answer as the image CDN (Azure Front Door headers); any other host is an origin.</summary>
    public IReadOnlyList<string> CdnHosts { get; init; } = [];

    /// <summary>Number of seeded public stencils.</summary>
    public int PublicStencilCount { get; init; } = 30;

    /// <summary>Base of the seeded image addresses; the server's own HTTP address when none.</summary>
    public string? ImageBaseUrl { get; init; }

    /// <summary>Extra route sets, mapped after the built-in ones.</summary>
    public IReadOnlyList<Action<IEndpointRouteBuilder, TestBackend>> Routes { get; init; } = [];
}

/// <summary>
/// Loopback stand-in of the product's web service and image hosts for tests: Kestrel on 127.0.0.1 on free ports,
/// seeded in-memory data, every request recorded, and faults injectable per route. The program never starts it.
/// </summary>
public sealed class TestBackend : IDisposable
{
    public const string DefaultAccessToken = "test-access-token";

    /// <summary>Requests bodies are recorded up to this many bytes (their full length is always kept).</summary>
    public const int MaxRecordedBodyBytes = 1024 * 1024;

    private static readonly RouteSet[] s_builtInRoutes = [StencilRoutes.Map, ProfileRoutes.Map, StreamRoutes.Map, ReconstructionRoutes.Map, FileRoutes.Map];

    private readonly WebApplication _app;
    private readonly List<RecordedRequest> _requests = new();
    private readonly List<Fault> _faults = new();
    private readonly CancellationTokenSource _stopping = new();
    private int _disposed;
    private int _handling;
    private readonly ConcurrentDictionary<object, (long BodyBytes, bool Replied)> _parked = new();

    private delegate void RouteSet(IEndpointRouteBuilder routes, TestBackend backend);

    private TestBackend(TestBackendOptions options)
    {
        Options = options;
        CdnHosts = new HashSet<string>(options.CdnHosts, StringComparer.OrdinalIgnoreCase);
        if (options.Https) Certificates = TestCertificates.Create(["localhost", .. options.HttpsHostNames, .. options.CdnHosts]);

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxRequestBodySize = 512L * 1024 * 1024;
            kestrel.Listen(IPAddress.Loopback, 0, l => l.Protocols = HttpProtocols.Http1);
            if (Certificates is not null)
                kestrel.Listen(IPAddress.Loopback, 0, l =>
                {
                    l.Protocols = HttpProtocols.Http1AndHttp2;
                    l.UseHttps(Certificates.Server);
                });
        });
        builder.Services.AddRoutingCore();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        _app = builder.Build();
        _app.UseRouting();
        _app.Use(RecordAsync);
        _app.Use(CdnHeadersAsync);
        _app.Use(FaultsAsync);
        foreach (var map in s_builtInRoutes) map(_app, this);
        foreach (var map in options.Routes) map(_app, this);
    }

    public TestBackendOptions Options { get; }

    public TestCertificates? Certificates { get; }

    /// <summary>"http://127.0.0.1:port".</summary>
    public string HttpBaseUrl { get; private set; } = "";

    /// <summary>"https://127.0.0.1:port" when HTTPS is on.</summary>
    public string? HttpsBaseUrl { get; private set; }

    public int HttpPort { get; private set; }

    public int HttpsPort { get; private set; }

    /// <summary>The web-service base as the application builds it: website + "/api".</summary>
    public string ApiBaseUrl => HttpBaseUrl + "/api";

    public ISet<string> CdnHosts { get; }

    /// <summary>Public stencils in table order (the "default" sort); lock the list to change it while requests run.</summary>
    public List<JsonObject> PublicStencils { get; } = new();

    /// <summary>Profiles by bearer token.</summary>
    public ConcurrentDictionary<string, JsonObject> Profiles { get; } = new(StringComparer.Ordinal);

    /// <summary>The pumpkin reconstruction service: jobs, their schedule and results, signed storage.</summary>
    public ReconstructionService Reconstruction { get; } = new();

    /// <summary>Files served by GET on any host, by exact path ("/images/a.png").</summary>
    public ConcurrentDictionary<string, HostedFile> Files { get; } = new(StringComparer.Ordinal);

    internal CancellationToken Stopping => _stopping.Token;

    public static TestBackend Start(TestBackendOptions? options = null)
    {
        var backend = new TestBackend(options ?? new TestBackendOptions());
        try
        {
            // Off the caller's context: a test thread's main-thread context only runs when frames are stepped.
            Task.Run(() => backend._app.StartAsync()).GetAwaiter().GetResult();
            backend.ReadAddresses();
            TestBackendSeed.Fill(backend);
            return backend;
        }
        catch
        {
            backend.Dispose();
            throw;
        }
    }

    // Bound and never listening: connections to it are refused, and no other socket can take its port while the
    // process lives (a port found free and let go could be taken by the time a test connects to it).
    private static readonly Lazy<Socket> s_refusingSocket = new(() =>
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    });

    /// <summary>A loopback port that refuses every connection (for "could not connect").</summary>
    public static int UnusedLoopbackPort() => ((IPEndPoint)s_refusingSocket.Value.LocalEndPoint!).Port;

    /// <summary>
    /// A client transport that trusts this server's authority and sends each given host's port 80 and 443 (and
    /// "*.suffix" hosts) to this server's HTTP and HTTPS ports.
    /// </summary>
    public HttpTransport CreateTransport(TimeProvider? timeProvider = null, params string[] hosts)
    {
        var routes = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        foreach (var host in hosts)
        {
            routes[$"{host}:80"] = HttpPort;
            if (HttpsPort > 0) routes[$"{host}:443"] = HttpsPort;
        }
        return new HttpTransport(new HttpTransportOptions
        {
            ExtraTrustedRoot = Certificates?.Root,
            LoopbackRoutes = routes,
            TimeProvider = timeProvider ?? TimeProvider.System,
        });
    }

    public IReadOnlyList<RecordedRequest> Requests
    {
        get
        {
            lock (_requests) return _requests.ToArray();
        }
    }

    public IReadOnlyList<RecordedRequest> RequestsTo(string path) =>
        Requests.Where(r => string.Equals(r.Path.TrimEnd('/'), path.TrimEnd('/'), StringComparison.OrdinalIgnoreCase)).ToArray();

    public void ClearRequests()
    {
        lock (_requests) _requests.Clear();
    }

    public void AddFault(Fault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        lock (_faults) _faults.Add(fault);
    }

    public void ClearFaults()
    {
        lock (_faults) _faults.Clear();
    }

    /// <summary>Serves <paramref name="content"/> at <paramref name="path"/> on every host.</summary>
    public void PutFile(string path, byte[] content, string? contentType = null) =>
        Files[path] = new HostedFile(content, contentType ?? HostedFile.ContentTypeOf(path));

    public string Url(string path) => HttpBaseUrl + path;

    private void ReadAddresses()
    {
        var addresses = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        foreach (var address in addresses)
        {
            var uri = new Uri(address);
            if (uri.Scheme == Uri.UriSchemeHttps)
            {
                HttpsPort = uri.Port;
                HttpsBaseUrl = $"https://127.0.0.1:{uri.Port}";
            }
            else
            {
                HttpPort = uri.Port;
                HttpBaseUrl = $"http://127.0.0.1:{uri.Port}";
            }
        }
        if (HttpPort == 0) throw new InvalidOperationException("The test backend did not report its HTTP address.");
    }

    private async Task RecordAsync(HttpContext context, RequestDelegate next)
    {
        Interlocked.Increment(ref _handling);
        try
        {
            await RecordAndRunAsync(context, next);
        }
        finally
        {
            Interlocked.Decrement(ref _handling);
        }
    }

    private async Task RecordAndRunAsync(HttpContext context, RequestDelegate next)
    {
        var request = context.Request;
        request.EnableBuffering();
        var body = new MemoryStream();
        await request.Body.CopyToAsync(body, context.RequestAborted);
        request.Body.Position = 0;
        long length = body.Length;
        var recorded = length > MaxRecordedBodyBytes ? body.GetBuffer().AsSpan(0, MaxRecordedBodyBytes).ToArray() : body.ToArray();
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (k, v) in request.Headers) headers[k] = v.ToString();
        lock (_requests)
            _requests.Add(new RecordedRequest(request.Method, request.Scheme, request.Host.Host, request.Path.Value ?? "",
                request.QueryString.Value ?? "", headers, recorded, length));
        await next(context);
    }

    private Task CdnHeadersAsync(HttpContext context, RequestDelegate next)
    {
        if (IsCdn(context.Request)) context.Response.Headers["X-Azure-Ref"] = $"0{Guid.NewGuid():N}";
        return next(context);
    }

    private Task FaultsAsync(HttpContext context, RequestDelegate next)
    {
        Fault? fault;
        lock (_faults) fault = _faults.FirstOrDefault(f => f.Matches(context.Request) && f.TryUse());
        return fault is null ? next(context) : fault.ApplyAsync(context, next, this);
    }

    /// <summary>
    /// Holds the exchange until <paramref name="until"/> ends, counted as parked meanwhile: the test holds it on purpose,
    /// so the fake clock need not wait for it. Throws when the client gives up or the server stops.
    /// </summary>
    internal async Task HoldAsync(HttpContext context, Task until, CancellationToken token)
    {
        var key = new object();
        _parked[key] = (0, context.Response.HasStarted);
        try
        {
            await until.WaitAsync(token);
        }
        finally
        {
            _parked.TryRemove(key, out _);
        }
    }

    /// <summary>Holds the exchange until the client gives up (or the server stops), after <paramref name="bodyBytes"/> were sent.</summary>
    internal async Task ParkAsync(HttpContext context, long bodyBytes, CancellationToken token)
    {
        var key = new object();
        _parked[key] = (bodyBytes, context.Response.HasStarted);
        try
        {
            await Task.Delay(Timeout.Infinite, token);
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            _parked.TryRemove(key, out _);
        }
    }

    /// <summary>
    /// Whether every exchange between <paramref name="transport"/> and this server waits on the client's clock: none is
    /// on its way, being answered or being read, none is winding down after the client stopped it, and each one still
    /// open is held by a fault that hangs until the client gives up, with all it was sent so far read by the client.
    /// Only then may a test's fake clock move on without overtaking real work. Assumes the transport talks only to
    /// this server.
    /// </summary>
    public bool IsSettledWith(HttpTransport transport)
    {
        var parked = _parked.ToArray();
        if (Volatile.Read(ref _handling) != parked.Length) return false;
        var pending = transport.PendingRequests;
        if (pending.Count != parked.Length) return false;
        long received = 0;
        int replied = 0;
        foreach (var request in pending)
        {
            if (request.IsStopping) return false;
            received += (long)request.DownloadedBytes;
            if (request.ResponseCode != 0) replied++;
        }
        long sent = 0;
        int started = 0;
        foreach (var (_, (bytes, repliedTo)) in parked)
        {
            sent += bytes;
            if (repliedTo) started++;
        }
        return received == sent && replied == started;
    }

    internal bool IsCdn(HttpRequest request) => CdnHosts.Contains(request.Host.Host);

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _stopping.Cancel();
        Task.Run(async () =>
        {
            try
            {
                await _app.StopAsync();
            }
            finally
            {
                await _app.DisposeAsync();
            }
        }).GetAwaiter().GetResult();
        Certificates?.Dispose();
        _stopping.Dispose();
    }
}

/// <summary>A file served by the backend.</summary>
public sealed record HostedFile(byte[] Content, string ContentType)
{
    public static string ContentTypeOf(string path) => System.IO.Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".webp" => "image/webp",
        ".json" => "application/json",
        _ => "application/octet-stream",
    };
}
