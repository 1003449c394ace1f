using System.Text;
using Microsoft.AspNetCore.Http;

namespace Lumaquill.TestBackend;

/// <summary>
/// A scripted misbehaviour of one route. The first fault that matches a request (path, and host and method when
/// given) and has uses left applies; the route's own reply is then delayed, replaced or damaged as configured.
/// </summary>
public sealed class Fault
{
    private int _remaining = -1;

    /// <param name="path">Request path, compared without regard to case or a trailing "/".</param>
    public Fault(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
    }

    public string Path { get; }

    /// <summary>Only requests to this host name (without port); none = any host.</summary>
    public string? Host { get; init; }

    public string? Method { get; init; }

    /// <summary>How many requests the fault applies to; none = all.</summary>
    public int? Times
    {
        get => _remaining < 0 ? null : _remaining;
        init => _remaining = value is int n ? Math.Max(0, n) : -1;
    }

    /// <summary>Wait before anything is sent; <see cref="Timeout.Infinite"/> hangs until the client gives up.</summary>
    public int DelayMilliseconds { get; init; }

    /// <summary>Wait for this before anything is sent: a release the test controls, where a delay would race a loaded machine.</summary>
    public Task? Until { get; init; }

    /// <summary>Drop the connection instead of answering.</summary>
    public bool ResetConnection { get; init; }

    /// <summary>Answer with this status instead of the route (with <see cref="Body"/>).</summary>
    public int? StatusCode { get; init; }

    public string? Body { get; init; }

    public string ContentType { get; init; } = "application/json";

    /// <summary>Answer 302 with this "Location".</summary>
    public string? RedirectTo { get; init; }

    /// <summary>Extra reply headers (also on the route's own reply).</summary>
    public IReadOnlyDictionary<string, string>? Headers { get; init; }

    /// <summary>Send this many body bytes, then hang until the client gives up.</summary>
    public long? StallAfterBytes { get; init; }

    /// <summary>Announce the full length, send this many body bytes, then drop the connection.</summary>
    public long? TruncateAfterBytes { get; init; }

    /// <summary>Announce this "Content-Length"; more than is sent drops the connection at the end, less cuts the body.</summary>
    public long? DeclaredContentLength { get; init; }

    /// <summary>Send the body chunked, without announcing its length.</summary>
    public bool OmitContentLength { get; init; }

    /// <summary>Bytes added to the end of the body (announced with it): the "one byte too many" case.</summary>
    public int AppendBytes { get; init; }

    /// <summary>Send the body in pieces of this size with <see cref="ThrottleDelayMilliseconds"/> between them.</summary>
    public int ThrottleChunkBytes { get; init; }

    public int ThrottleDelayMilliseconds { get; init; }

    internal bool ChangesBody =>
        StallAfterBytes is not null || TruncateAfterBytes is not null || DeclaredContentLength is not null || AppendBytes > 0 || ThrottleChunkBytes > 0 || OmitContentLength;

    internal bool Matches(HttpRequest request) =>
        string.Equals(Path.TrimEnd('/'), (request.Path.Value ?? "").TrimEnd('/'), StringComparison.OrdinalIgnoreCase)
        && (Host is null || string.Equals(Host, request.Host.Host, StringComparison.OrdinalIgnoreCase))
        && (Method is null || string.Equals(Method, request.Method, StringComparison.OrdinalIgnoreCase));

    internal bool TryUse()
    {
        while (true)
        {
            int left = Volatile.Read(ref _remaining);
            if (left < 0) return true;
            if (left == 0) return false;
            if (Interlocked.CompareExchange(ref _remaining, left - 1, left) == left) return true;
        }
    }

    internal async Task ApplyAsync(HttpContext context, RequestDelegate next, TestBackend backend)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, backend.Stopping);
        var token = linked.Token;
        if (DelayMilliseconds == Timeout.Infinite)
        {
            await backend.ParkAsync(context, 0, token);
            return;
        }
        if (Until is not null)
        {
            try
            {
                await backend.HoldAsync(context, Until, token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
        if (DelayMilliseconds != 0 && !await WaitAsync(DelayMilliseconds, token)) return;
        if (ResetConnection)
        {
            context.Abort();
            return;
        }
        if (Headers is not null)
            foreach (var (k, v) in Headers) context.Response.Headers[k] = v;
        if (RedirectTo is not null)
        {
            context.Response.StatusCode = StatusCodes.Status302Found;
            context.Response.Headers.Location = RedirectTo;
            return;
        }
        if (StatusCode is int status)
        {
            context.Response.StatusCode = status;
            if (Body is not null)
            {
                var bytes = Encoding.UTF8.GetBytes(Body);
                context.Response.ContentType = ContentType;
                context.Response.ContentLength = bytes.Length;
                await context.Response.Body.WriteAsync(bytes, token);
            }
            return;
        }
        if (!ChangesBody)
        {
            await next(context);
            return;
        }

        // Let the route write into memory, then send its reply damaged.
        var original = context.Response.Body;
        var captured = new MemoryStream();
        context.Response.Body = captured;
        try
        {
            await next(context);
        }
        finally
        {
            context.Response.Body = original;
        }
        var body = captured.ToArray();
        if (AppendBytes > 0) body = [.. body, .. Enumerable.Repeat((byte)'#', AppendBytes)];
        await SendDamagedAsync(context, body, token, backend);
    }

    private async Task SendDamagedAsync(HttpContext context, byte[] body, CancellationToken token, TestBackend backend)
    {
        long announced = DeclaredContentLength ?? body.Length;
        long send = Math.Min(body.Length, announced);
        if (TruncateAfterBytes is long cut) send = Math.Min(send, cut);
        if (StallAfterBytes is long stall) send = Math.Min(send, stall);
        if (OmitContentLength) context.Response.ContentLength = null;
        else context.Response.ContentLength = announced;

        for (long sent = 0; sent < send;)
        {
            int piece = (int)Math.Min(send - sent, ThrottleChunkBytes > 0 ? ThrottleChunkBytes : send - sent);
            await context.Response.Body.WriteAsync(body.AsMemory((int)sent, piece), token);
            await context.Response.Body.FlushAsync(token);
            sent += piece;
            if (ThrottleChunkBytes > 0 && sent < send && !await WaitAsync(ThrottleDelayMilliseconds, token)) return;
        }
        await context.Response.Body.FlushAsync(token);

        if (StallAfterBytes is not null && send < announced) await backend.ParkAsync(context, send, token);
        if (send < announced && (!OmitContentLength || StallAfterBytes is not null || TruncateAfterBytes is not null)) context.Abort();
    }

    private static async Task<bool> WaitAsync(int milliseconds, CancellationToken token)
    {
        try
        {
            await Task.Delay(milliseconds, token);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
