/*
 * Runs an HTTP listener on the loopback address that takes crash envelopes from the client under
 * test and keeps the parsed ones for assertions. Start builds and starts the app; a request then
 * passes through HandleAsync, which checks route, project and key, reads the body and either
 * refuses as Mode says or parses and stores the envelope. Requests run on server threads while the
 * test reads, so the envelope list is locked and the counters use Interlocked and Volatile.
 * Dispose ends waiting requests before it stops the app.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Lumaquill.SentryIngest;

/// <summary>How the ingest answers envelopes.</summary>
public enum SentryIngestMode
{
    /// <summary>
    /// Parses and keeps the envelope and answers 200 with its event id; a body that does not parse
    /// gets 400 instead.
    /// </summary>
    Accept = 0,

    /// <summary>429 with "Retry-After" (<see cref="SentryIngestServer.RetryAfterSeconds"/>).</summary>
    TooManyRequests = 1,

    /// <summary>
    /// 500 with no body, sent after the request was read; the envelope is neither parsed nor kept.
    /// </summary>
    ServerError = 2,

    /// <summary>Reads the request and never answers until the client gives up or the ingest stops.</summary>
    Silent = 3,

    /// <summary>Drops every connection before reading anything, as a network that is down does.</summary>
    Unreachable = 4,
}

/// <summary>
/// Loopback stand-in of the crash-reporting service for tests: Kestrel on 127.0.0.1 taking POST
/// "/api/&lt;project&gt;/envelope/" with the key in "X-Sentry-Auth", gzip (or deflate, br) bodies decoded and envelopes
/// kept for assertions. The program never starts it.
/// </summary>
public sealed class SentryIngestServer : IDisposable
{
    public const string DefaultKey = "0123456789abcdef0123456789abcdef";
    public const string DefaultProjectId = "4242";

    private readonly WebApplication _app;
    private readonly List<SentryEnvelope> _envelopes = new();
    /// <summary>
    /// Cancelled by Dispose so that requests parked in Silent mode end at once instead of holding
    /// up the shutdown.
    /// </summary>
    private readonly CancellationTokenSource _stopping = new();
    private int _refused;
    private int _unauthorized;
    private int _disposed;

    private SentryIngestServer(int port, string key, string projectId)
    {
        Key = key;
        ProjectId = projectId;
        // The empty builder brings no server or configuration of its own, so Kestrel has to be
        // added explicitly below.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore();
        // Port 0 makes the system pick a free port, which Start reads back afterwards.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port, l => l.Protocols = HttpProtocols.Http1));
        // Bounds how long Dispose can wait for requests that are still open.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        _app = builder.Build();
        _app.Run(HandleAsync);
    }

    public string Key { get; }

    public string ProjectId { get; }

    /// <summary>
    /// 0 until Start has read the bound address, and Dsn is built from it.
    /// </summary>
    public int Port { get; private set; }

    /// <summary>"http://&lt;key&gt;@127.0.0.1:&lt;port&gt;/&lt;project&gt;".</summary>
    public string Dsn => DsnFor(Port, Key, ProjectId);

    /// <summary>
    /// Read afresh for each request, so a test can switch the behaviour without restarting the
    /// ingest.
    /// </summary>
    public SentryIngestMode Mode { get; set; } = SentryIngestMode.Accept;

    public int RetryAfterSeconds { get; set; } = 60;

    /// <summary>Envelopes accepted so far, in arrival order.</summary>
    public IReadOnlyList<SentryEnvelope> Envelopes
    {
        get
        {
            // Hands out a copy made under the lock, so a test can enumerate it while requests keep
            // adding envelopes.
            lock (_envelopes) return _envelopes.ToArray();
        }
    }

    /// <summary>The payloads of every accepted "event" item.</summary>
    public IReadOnlyList<JsonObject> Events =>
        Envelopes.SelectMany(e => e.ItemsOfType("event")).Select(i => i.Json).OfType<JsonObject>().ToArray();

    /// <summary>Envelopes answered with 429 or 500, or left unanswered.</summary>
    public int RefusedCount => Volatile.Read(ref _refused);

    /// <summary>Requests whose key or project did not match.</summary>
    public int UnauthorizedCount => Volatile.Read(ref _unauthorized);

    public static string DsnFor(int port, string key = DefaultKey, string projectId = DefaultProjectId) =>
        $"http://{key}@127.0.0.1:{port}/{projectId}";

    /// <summary>Starts on <paramref name="port"/> (0: a free one).</summary>
    public static SentryIngestServer Start(int port = 0, string key = DefaultKey, string projectId = DefaultProjectId)
    {
        var ingest = new SentryIngestServer(port, key, projectId);
        try
        {
            // Off the caller's context: a test thread's main-thread context only runs when frames are stepped.
            Task.Run(() => ingest._app.StartAsync()).GetAwaiter().GetResult();
            var address = ingest._app.Urls.First();
            ingest.Port = new Uri(address).Port;
            return ingest;
        }
        catch
        {
            // A failed start, such as on a port already in use, must still release the app,
            // because the caller gets no instance to dispose.
            ingest.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Blocks the calling thread and polls; returns false on timeout. The condition can run many
    /// times, so it should have no side effects.
    /// </summary>
    public bool WaitUntil(Func<SentryIngestServer, bool> condition, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return SpinWait.SpinUntil(() => condition(this), timeout);
    }

    /// <summary>
    /// Counts "event" items with a JSON object payload, not envelopes: one envelope holding two
    /// such items satisfies a count of 2.
    /// </summary>
    public bool WaitForEvents(int count, TimeSpan timeout) => WaitUntil(i => i.Events.Count >= count, timeout);

    /// <summary>
    /// Forgets the envelopes only; RefusedCount and UnauthorizedCount keep counting from where they
    /// were.
    /// </summary>
    public void Clear()
    {
        lock (_envelopes) _envelopes.Clear();
    }

    private async Task HandleAsync(HttpContext ctx)
    {
        // Comes before the route and key checks, so in this mode even a request to a wrong path is
        // dropped and counted as refused.
        if (Mode == SentryIngestMode.Unreachable)
        {
            Interlocked.Increment(ref _refused);
            ctx.Abort();
            return;
        }
        var request = ctx.Request;
        // "/api/4242/envelope/" becomes "api", "4242", "envelope"; trimming makes the trailing
        // slash optional.
        var segments = (request.Path.Value ?? string.Empty).Trim('/').Split('/');
        bool envelopeRoute = segments.Length == 3 && segments[0] == "api" && segments[2] == "envelope";
        if (!HttpMethods.IsPost(request.Method) || !envelopeRoute)
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        // A missing key is read as null, which differs from Key and so also ends in 401.
        if (segments[1] != ProjectId || ReadKey(request) != Key)
        {
            Interlocked.Increment(ref _unauthorized);
            ctx.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }

        // The body is read before Mode is applied, so the client can finish sending before it sees
        // the refusal.
        var (body, compressed) = await ReadBodyAsync(request, ctx.RequestAborted);
        switch (Mode)
        {
            case SentryIngestMode.TooManyRequests:
                Interlocked.Increment(ref _refused);
                ctx.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                ctx.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                return;
            case SentryIngestMode.ServerError:
                Interlocked.Increment(ref _refused);
                ctx.Response.StatusCode = StatusCodes.Status500InternalServerError;
                return;
            case SentryIngestMode.Silent:
                Interlocked.Increment(ref _refused);
                // Ends the wait on whichever comes first, the client giving up or Dispose.
                using (var linked = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _stopping.Token))
                {
                    try
                    {
                        await Task.Delay(Timeout.Infinite, linked.Token);
                    }
                    catch (OperationCanceledException)
                    {
                    }
                }
                // Returning without this would send an empty 200 when the wait was ended by
                // Dispose.
                ctx.Abort();
                return;
        }

        SentryEnvelope envelope;
        try
        {
            envelope = SentryEnvelope.Parse(body, compressed);
        }
        catch (Exception ex) when (ex is FormatException or System.Text.Json.JsonException)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            await ctx.Response.WriteAsync(ex.Message);
            return;
        }
        // Stored before the reply is written, so a client that has seen the 200 can rely on the
        // envelope being in Envelopes.
        lock (_envelopes) _envelopes.Add(envelope);
        var id = envelope.Header["event_id"]?.GetValue<string>() ?? string.Empty;
        ctx.Response.ContentType = "application/json";
        await ctx.Response.WriteAsync(new JsonObject { ["id"] = id }.ToJsonString());
    }

    private static string? ReadKey(HttpRequest request)
    {
        var auth = request.Headers["X-Sentry-Auth"].ToString();
        // "Sentry sentry_version=7, sentry_key=abc" splits into "sentry_version=7" and
        // "sentry_key=abc" and yields "abc". The limit of 2 keeps any further "=" inside the
        // value.
        foreach (var part in auth.Replace("Sentry ", string.Empty, StringComparison.Ordinal).Split(','))
        {
            var kv = part.Trim().Split('=', 2);
            if (kv.Length == 2 && kv[0] == "sentry_key") return kv[1];
        }
        return null;
    }

    private static async Task<(byte[] Body, bool Compressed)> ReadBodyAsync(HttpRequest request, CancellationToken ct)
    {
        var encoding = request.Headers.ContentEncoding.ToString().Trim().ToLowerInvariant();
        // HTTP "deflate" means zlib-wrapped data, hence ZLibStream and not DeflateStream. An
        // absent or unknown encoding passes the bytes through unchanged.
        Stream source = encoding switch
        {
            "gzip" => new GZipStream(request.Body, CompressionMode.Decompress, leaveOpen: true),
            "deflate" => new ZLibStream(request.Body, CompressionMode.Decompress, leaveOpen: true),
            "br" => new BrotliStream(request.Body, CompressionMode.Decompress, leaveOpen: true),
            _ => request.Body,
        };
        using var buffer = new MemoryStream();
        await using (source.ConfigureAwait(false))
            await source.CopyToAsync(buffer, ct).ConfigureAwait(false);
        // The source differs from the request body only when a decoder was put around it, which is
        // what Compressed reports.
        return (buffer.ToArray(), source != request.Body);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        // Must come before StopAsync, which waits for open requests, including the silent ones.
        _stopping.Cancel();
        try
        {
            Task.Run(async () =>
            {
                await _app.StopAsync().ConfigureAwait(false);
                await _app.DisposeAsync().ConfigureAwait(false);
            }).GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            // Stopping a loopback server that failed to start has nothing left to release.
        }
        _stopping.Dispose();
    }
}
