using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Authentication;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumaquill.Platform.Http;

/// <summary>
/// One HTTP exchange. Configure it, then <see cref="SendAsync"/>: the transfer runs off the main thread and publishes
/// its state safely, so the main thread may poll <see cref="IsDone"/> once per frame or await the send (which resumes
/// on the caller's context). Every outcome is a result, never an exception: see <see cref="Result"/> and
/// <see cref="Error"/>. Redirects are reported, not followed, unless <see cref="MaxRedirects"/> allows them.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    /// <summary>Bytes read from the network, or sent to it, per step.</summary>
    public const int ChunkSize = 64 * 1024;

    private const int Created = 0, Running = 1, Done = 2;
    private const int NotCanceled = 0, ByAbort = 1, ByTimeout = 2, ByStall = 3;
    private const string AbortedText = "Request aborted.";

    private static readonly IReadOnlyDictionary<string, string> s_noHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    private readonly HttpTransport _transport;
    private readonly List<KeyValuePair<string, string>> _headers = new();
    // Never disposed: it holds no timer of its own, and a late Abort from another thread must not meet a disposed source.
    private readonly CancellationTokenSource _cancel = new();
    private readonly TaskCompletionSource<WebRequestResult> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private int _timeoutSeconds;
    private int _stallTimeoutSeconds;
    private byte[]? _bodyBytes;
    private string? _bodyFile;
    private DownloadSink? _sink;
    private long _maxBodyBytes = DefaultMaxBodyBytes;
    private int _maxRedirects;
    private Uri? _finalUrl;

    private int _state;
    private int _canceledBy;
    private int _disposed;
    private long _responseCode;
    private long _downloaded;
    private long _expectedDownload = -1;
    private long _uploaded;
    private long _uploadTotal;
    private IReadOnlyDictionary<string, string>? _responseHeaders;
    private WebRequestResult _result;
    private string? _error;
    private bool _couldNotConnect;
    private bool _aborted;
    private ITimer? _timeoutTimer;
    private ITimer? _stallTimer;
    private CancellationTokenRegistration _callerCancel;

    /// <param name="method">Any HTTP method; sent upper-cased.</param>
    /// <param name="url">An absolute http or https address.</param>
    /// <param name="transport">The connection pool; <see cref="HttpTransport.Current"/> when none.</param>
    public HttpRequest(string method, string url, HttpTransport? transport = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        ArgumentNullException.ThrowIfNull(url);
        Method = method.Trim().ToUpperInvariant();
        try
        {
            _ = new HttpMethod(Method);
        }
        catch (FormatException)
        {
            throw new ArgumentException($"'{method}' is not a valid HTTP method.", nameof(method));
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            throw new ArgumentException($"'{url}' is not an absolute address.", nameof(url));
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException($"Only http and https addresses are supported, not '{uri.Scheme}'.", nameof(url));
        Url = uri;
        _transport = transport ?? HttpTransport.Current;
    }

    public static HttpRequest Get(string url, HttpTransport? transport = null) => new("GET", url, transport);

    /// <summary>A POST whose body is <paramref name="value"/> as JSON.</summary>
    public static HttpRequest PostJson<T>(string url, T value, JsonSerializerOptions? options = null, HttpTransport? transport = null)
    {
        var request = new HttpRequest("POST", url, transport);
        request.SetJsonBody(value, options);
        return request;
    }

    public string Method { get; }

    public Uri Url { get; }

    /// <summary>Limit for the whole exchange in seconds; 0 = none. Ends as a connection error.</summary>
    public int TimeoutSeconds
    {
        get => _timeoutSeconds;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ThrowIfStarted();
            _timeoutSeconds = value;
        }
    }

    /// <summary>Seconds without a byte moving either way (the wait for the reply included); 0 = no limit.</summary>
    public int StallTimeoutSeconds
    {
        get => _stallTimeoutSeconds;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ThrowIfStarted();
            _stallTimeoutSeconds = value;
        }
    }

    /// <summary>
    /// Redirects of a GET followed before the reply counts (0: a redirect is a failed exchange). Never from https to
    /// http, and only to http or https addresses; credentials are not carried to another host.
    /// </summary>
    public int MaxRedirects
    {
        get => _maxRedirects;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ThrowIfStarted();
            _maxRedirects = value;
        }
    }

    /// <summary>The address that answered last: <see cref="Url"/> unless a redirect was followed.</summary>
    public Uri FinalUrl => Volatile.Read(ref _finalUrl) ?? Url;

    /// <summary>The cap of a reply body held in memory when no <see cref="DownloadSink"/> is set.</summary>
    public const long DefaultMaxBodyBytes = 64L * 1024 * 1024;

    /// <summary>
    /// Largest reply body taken into memory when no <see cref="DownloadSink"/> is set: a longer one (announced or
    /// received) ends the request as a data-processing error.
    /// </summary>
    public long MaxBodyBytes
    {
        get => _maxBodyBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ThrowIfStarted();
            _maxBodyBytes = value;
        }
    }

    /// <summary>Where the reply body goes; a <see cref="MemoryDownloadSink"/> capped at <see cref="MaxBodyBytes"/> when none is set.</summary>
    public DownloadSink? DownloadSink
    {
        get => _sink;
        set
        {
            ThrowIfStarted();
            _sink = value;
        }
    }

    /// <summary>Sets a header, replacing one of the same name.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfStarted();
        if (!IsToken(name)) throw new ArgumentException($"'{name}' is not a valid header name.", nameof(name));
        // Line breaks would let a value smuggle further headers into the request.
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            throw new ArgumentException($"The value of header '{name}' contains a line break or NUL.", nameof(value));
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    public string? GetRequestHeader(string name) =>
        _headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    public void SetBody(byte[] body, string? contentType = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        ThrowIfStarted();
        _bodyBytes = body;
        _bodyFile = null;
        if (contentType is not null) SetRequestHeader("Content-Type", contentType);
    }

    /// <summary>Streams the file as the body (for PUT uploads); its length is taken when the request is sent.</summary>
    public void SetBodyFile(string path, string? contentType = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ThrowIfStarted();
        var full = Path.GetFullPath(path);
        if (!File.Exists(full)) throw new FileNotFoundException("The request body file does not exist.", full);
        _bodyFile = full;
        _bodyBytes = null;
        if (contentType is not null) SetRequestHeader("Content-Type", contentType);
    }

    public void SetJsonBody<T>(T value, JsonSerializerOptions? options = null) =>
        SetBody(HttpJson.Serialize(value, options), HttpJson.ContentType);

    public void SetJsonBody(JsonNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        SetBody(HttpJson.Serialize(node), HttpJson.ContentType);
    }

    public bool IsDone => Volatile.Read(ref _state) == Done;

    public WebRequestResult Result => IsDone ? _result : WebRequestResult.InProgress;

    /// <summary>Why the request did not succeed; none while running and on success.</summary>
    public string? Error => IsDone ? _error : null;

    /// <summary>The connection could not be made at all (name not found, refused, unreachable, TLS handshake).</summary>
    public bool CouldNotConnect => IsDone && _couldNotConnect;

    public bool IsAborted => IsDone && _aborted;

    /// <summary>Told to stop (aborted, timed out, stalled) and still winding down.</summary>
    public bool IsStopping => !IsDone && Volatile.Read(ref _canceledBy) != NotCanceled;

    /// <summary>HTTP status; 0 until a reply has been received.</summary>
    public long ResponseCode => Volatile.Read(ref _responseCode);

    public ulong DownloadedBytes => (ulong)Volatile.Read(ref _downloaded);

    public ulong UploadedBytes => (ulong)Volatile.Read(ref _uploaded);

    /// <summary>Fraction of the announced body received; 0 while the length is unknown, 1 once succeeded.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone && _result == WebRequestResult.Success) return 1f;
            long expected = Volatile.Read(ref _expectedDownload);
            return expected > 0 ? (float)Math.Min(1.0, (double)Volatile.Read(ref _downloaded) / expected) : 0f;
        }
    }

    public float UploadProgress
    {
        get
        {
            long total = Volatile.Read(ref _uploadTotal);
            if (total > 0) return (float)Math.Min(1.0, (double)Volatile.Read(ref _uploaded) / total);
            return IsDone && _result == WebRequestResult.Success ? 1f : 0f;
        }
    }

    /// <summary>Reply headers (content headers included), names compared without regard to case.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => Volatile.Read(ref _responseHeaders) ?? s_noHeaders;

    public string? GetResponseHeader(string name) => ResponseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>The body received into memory (whatever the result), once done; none with another sink.</summary>
    public byte[]? Data => IsDone ? (_sink as MemoryDownloadSink)?.Data : null;

    /// <summary><see cref="Data"/> as UTF-8 text.</summary>
    public string? Text => Data is { } data ? Encoding.UTF8.GetString(HttpJson.StripBom(data)) : null;

    public T? ReadJson<T>(JsonSerializerOptions? options = null) =>
        Data is { } data ? HttpJson.Deserialize<T>(data, options) : default;

    public JsonNode? ReadJsonNode() => Data is { } data ? HttpJson.Parse(data) : null;

    /// <summary>Starts the exchange; the task completes (never faults) once the result is published.</summary>
    public Task<WebRequestResult> SendAsync(CancellationToken cancellationToken = default)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        if (Interlocked.CompareExchange(ref _state, Running, Created) != Created)
            throw new InvalidOperationException("The request has already been sent.");

        _sink ??= new MemoryDownloadSink(_maxBodyBytes);
        var time = _transport.TimeProvider;
        if (_timeoutSeconds > 0)
            _timeoutTimer = time.CreateTimer(static s => ((HttpRequest)s!).CancelBy(ByTimeout), this,
                TimeSpan.FromSeconds(_timeoutSeconds), Timeout.InfiniteTimeSpan);
        if (_stallTimeoutSeconds > 0)
            _stallTimer = time.CreateTimer(static s => ((HttpRequest)s!).CancelBy(ByStall), this,
                TimeSpan.FromSeconds(_stallTimeoutSeconds), Timeout.InfiniteTimeSpan);
        if (cancellationToken.CanBeCanceled)
            _callerCancel = cancellationToken.Register(static s => ((HttpRequest)s!).Abort(), this);

        _transport.Track(this, sent: true);
        // Off the caller's context: the transfer must not depend on the main thread pumping.
        _ = Task.Run(RunAsync);
        return _completion.Task;
    }

    /// <summary>Stops the exchange from any thread; it ends as a connection error. No effect once done.</summary>
    public void Abort() => CancelBy(ByAbort);

    /// <summary>Aborts a running exchange and releases it.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        Abort();
    }

    private void CancelBy(int reason)
    {
        if (IsDone) return;
        if (Interlocked.CompareExchange(ref _canceledBy, reason, NotCanceled) != NotCanceled) return;
        _cancel.Cancel();
    }

    private void NoteProgress()
    {
        var timer = _stallTimer;
        if (timer is null) return;
        try
        {
            timer.Change(TimeSpan.FromSeconds(_stallTimeoutSeconds), Timeout.InfiniteTimeSpan);
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task RunAsync()
    {
        var token = _cancel.Token;
        var sink = _sink!;
        var kind = WebRequestResult.ConnectionError;
        string? error = null;
        bool couldNotConnect = false;
        bool gotReply = false;
        byte[]? buffer = null;
        try
        {
            token.ThrowIfCancellationRequested();
            using var response = await SendFollowingRedirectsAsync(token).ConfigureAwait(false);
            gotReply = true;
            PublishReply(response);
            NoteProgress();

            long? length = response.Content.Headers.ContentLength;
            if (length is long announced)
            {
                Volatile.Write(ref _expectedDownload, announced);
                if (announced > sink.MaxBytes) throw new LimitException(sink);
            }
            try
            {
                sink.BeginTransfer(length);
            }
            catch (Exception ex)
            {
                throw new SinkException($"Could not store the response: {ex.Message}", ex);
            }

            var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
                long total = 0;
                while (true)
                {
                    int n = await stream.ReadAsync(buffer.AsMemory(0, ChunkSize), token).ConfigureAwait(false);
                    if (n == 0) break;
                    if (total + n > sink.MaxBytes) throw new LimitException(sink);
                    bool accepted;
                    try
                    {
                        accepted = sink.ReceiveChunk(buffer.AsSpan(0, n));
                    }
                    catch (Exception ex)
                    {
                        throw new SinkException($"Could not store the response: {ex.Message}", ex);
                    }
                    if (!accepted) throw new SinkException("The download sink refused the data.", null);
                    total += n;
                    Volatile.Write(ref _downloaded, total);
                    NoteProgress();
                }
            }

            (kind, error) = Classify(response);
        }
        catch (Exception ex)
        {
            (kind, error, couldNotConnect) = Describe(ex, gotReply);
        }
        finally
        {
            if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
        }

        _timeoutTimer?.Dispose();
        _stallTimer?.Dispose();
        _callerCancel.Dispose();
        try
        {
            sink.EndTransfer(kind == WebRequestResult.Success);
        }
        catch (Exception ex) when (kind == WebRequestResult.Success)
        {
            kind = WebRequestResult.DataProcessingError;
            error = $"Could not store the response: {ex.Message}";
        }
        catch
        {
            // The request already failed; a cleanup failure of the sink adds nothing.
        }

        _result = kind;
        _error = error;
        _couldNotConnect = couldNotConnect;
        _aborted = error == AbortedText;
        Volatile.Write(ref _state, Done);
        _transport.Track(this, sent: false);
        _completion.TrySetResult(kind);
    }

    private async Task<HttpResponseMessage> SendFollowingRedirectsAsync(CancellationToken token)
    {
        var target = Url;
        for (int hops = 0; ; hops++)
        {
            HttpResponseMessage response;
            using (var message = BuildMessage(target, withCredentials: hops == 0 || string.Equals(target.Authority, Url.Authority, StringComparison.OrdinalIgnoreCase)))
                response = await _transport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (_maxRedirects == 0 || !IsRedirect(status) || Method is not ("GET" or "HEAD")) return response;

            string? refusal = null;
            Uri? next = response.Headers.Location is { } location ? (location.IsAbsoluteUri ? location : new Uri(target, location)) : null;
            if (next is null) refusal = $"Redirect refused: {StatusLine(response)} without a Location.";
            else if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps) refusal = $"Redirect refused: '{next.Scheme}' is not an http or https address.";
            else if (target.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp) refusal = "Redirect refused: from https to http.";
            else if (hops >= _maxRedirects) refusal = $"Redirect refused: more than {_maxRedirects} redirects.";
            if (refusal is not null)
            {
                PublishReply(response);
                response.Dispose();
                throw new RedirectRefusedException(refusal);
            }
            response.Dispose();
            target = next!;
            Volatile.Write(ref _finalUrl, target);
        }
    }

    private HttpRequestMessage BuildMessage(Uri target, bool withCredentials)
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), target);
        HttpContent? content = null;
        if (_bodyBytes is not null)
        {
            Volatile.Write(ref _uploadTotal, _bodyBytes.Length);
            content = new UploadContent(_bodyBytes, OnSent);
        }
        else if (_bodyFile is not null)
        {
            long length;
            try
            {
                length = new FileInfo(_bodyFile).Length;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new UploadSourceException(ex);
            }
            Volatile.Write(ref _uploadTotal, length);
            content = new UploadContent(_bodyFile, length, OnSent);
        }

        foreach (var (name, value) in _headers)
        {
            if (!withCredentials && (name.Equals("Authorization", StringComparison.OrdinalIgnoreCase) || name.Equals("Cookie", StringComparison.OrdinalIgnoreCase)))
                continue;
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers ("Content-Type", …) belong to the body; a bodiless request gets an empty one.
            content ??= new ByteArrayContent([]);
            if (!content.Headers.TryAddWithoutValidation(name, value))
                throw new InvalidOperationException($"Header '{name}' cannot be set on a request.");
        }
        message.Content = content;
        return message;
    }

    private void OnSent(long total)
    {
        Volatile.Write(ref _uploaded, total);
        NoteProgress();
    }

    private void PublishReply(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers) headers[name] = string.Join(", ", values);
        foreach (var (name, values) in response.Content.Headers) headers[name] = string.Join(", ", values);
        Volatile.Write(ref _responseHeaders, headers);
        Volatile.Write(ref _responseCode, (long)response.StatusCode);
    }

    private static (WebRequestResult, string?) Classify(HttpResponseMessage response)
    {
        int status = (int)response.StatusCode;
        if (status >= 400) return (WebRequestResult.ProtocolError, StatusLine(response));
        if (IsRedirect(status))
            return (WebRequestResult.ProtocolError, $"Redirect refused: {StatusLine(response)} (redirects are not followed).");
        return (WebRequestResult.Success, null);
    }

    private static bool IsRedirect(int status) => status is 300 or 301 or 302 or 303 or 307 or 308;

    private static string StatusLine(HttpResponseMessage response) =>
        $"HTTP/{response.Version.ToString(2)} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();

    private (WebRequestResult, string, bool) Describe(Exception ex, bool gotReply)
    {
        switch (Volatile.Read(ref _canceledBy))
        {
            case ByAbort:
                return (WebRequestResult.ConnectionError, AbortedText, false);
            case ByTimeout:
                return (WebRequestResult.ConnectionError, $"Request timed out after {_timeoutSeconds} seconds.", false);
            case ByStall:
                return (WebRequestResult.ConnectionError, $"Request made no progress for {_stallTimeoutSeconds} seconds.", false);
        }

        switch (ex)
        {
            case LimitException limit:
                return (WebRequestResult.DataProcessingError, $"Response body exceeds the limit of {limit.MaxBytes} bytes.", false);
            case SinkException:
                return (WebRequestResult.DataProcessingError, ex.Message, false);
            case RedirectRefusedException:
                return (WebRequestResult.ProtocolError, ex.Message, false);
        }
        if (Find<UploadSourceException>(ex) is { } upload)
            return (WebRequestResult.ConnectionError, $"Could not read the request body file: {upload.Message}", false);

        var httpError = (ex as HttpRequestException)?.HttpRequestError ?? (ex as HttpIOException)?.HttpRequestError ?? HttpRequestError.Unknown;
        if (!gotReply)
        {
            switch (httpError)
            {
                case HttpRequestError.NameResolutionError:
                    return (WebRequestResult.ConnectionError, $"Cannot resolve destination host {Url.Host}.", true);
                case HttpRequestError.ConnectionError:
                    return (WebRequestResult.ConnectionError, $"Cannot connect to destination host {Url.Authority}: {Innermost(ex).Message}", true);
                case HttpRequestError.SecureConnectionError:
                    return (WebRequestResult.ConnectionError, $"Secure connection to {Url.Authority} failed: {Innermost(ex, stopAt: typeof(AuthenticationException)).Message}", true);
            }
        }
        if (httpError == HttpRequestError.ResponseEnded || (gotReply && ex is IOException))
            return (WebRequestResult.ConnectionError, "The connection closed before the response was complete.", false);
        return (WebRequestResult.ConnectionError, $"{ex.GetType().Name}: {ex.Message}", false);
    }

    private static T? Find<T>(Exception? ex) where T : Exception
    {
        for (; ex is not null; ex = ex.InnerException)
            if (ex is T t) return t;
        return null;
    }

    private static Exception Innermost(Exception ex, Type? stopAt = null)
    {
        while (ex.InnerException is not null && (stopAt is null || !stopAt.IsInstanceOfType(ex))) ex = ex.InnerException;
        return ex;
    }

    private void ThrowIfStarted()
    {
        if (Volatile.Read(ref _state) != Created) throw new InvalidOperationException("The request has already been sent.");
    }

    private static bool IsToken(string s)
    {
        foreach (char c in s)
        {
            if (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9') continue;
            if ("!#$%&'*+-.^_`|~".IndexOf(c) < 0) return false;
        }
        return true;
    }

    private sealed class LimitException(DownloadSink sink) : Exception
    {
        public long MaxBytes { get; } = Mark(sink);

        private static long Mark(DownloadSink sink)
        {
            sink.LimitExceeded = true;
            return sink.MaxBytes;
        }
    }

    private sealed class SinkException(string message, Exception? inner) : Exception(message, inner);

    private sealed class RedirectRefusedException(string message) : Exception(message);
}
