using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Lumaquill.Account;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Http;

namespace Lumaquill.Pumpkin;

/// <summary>The reconstruction service as the session sees it; another transport can take this place.</summary>
public interface IPumpkinCloudApi
{
    string BaseUrl { get; }

    Task<string> AccountAsync(CancellationToken cancellation);

    Task<JsonObject> SendAsync(string owner, string method, string route, JsonObject? body, string? idempotencyKey, CancellationToken cancellation);

    Task UploadAsync(JsonObject target, string path, CancellationToken cancellation);

    Task DownloadAsync(JsonObject artifact, string path, CancellationToken cancellation);
}

public interface IPumpkinCloudCachedAccount
{
    /// <summary>The account of the stored token, read without network; none when there is none.</summary>
    string? CachedAccount { get; }
}

public interface IPumpkinCloudUploadProgress
{
    Task UploadAsync(JsonObject target, string path, Action<long>? transferred, CancellationToken cancellation);
}

/// <summary>
/// The one place where the pumpkin cloud flow talks to the network: the reconstruction routes under the API base,
/// signed uploads by PUT and bounded result downloads by GET. Exchanges start on the main thread and resume there.
/// Nothing here logs a token, a transfer address or a job identifier.
/// </summary>
public sealed partial class PumpkinCloudApi : IPumpkinCloudApi, IPumpkinCloudCachedAccount, IPumpkinCloudUploadProgress
{
    public const string HttpsRequiredText = "HTTPS API required.";
    public const string InvalidTransferAddressText = "Invalid model transfer address.";
    public const string UnexpectedUploadHeaderText = "Unexpected upload header.";
    public const string MainThreadRequiredText = "Pumpkin cloud transfers must start on the main thread.";

    public const int ApiTimeoutSeconds = 30;
    public const int TransferTimeoutSeconds = 120;
    public const int MaxReplyBytes = 1_048_576;
    public const int MaxUploadReplyBytes = 65_536;
    public const int ProgressIntervalMilliseconds = 100;

    private static readonly string[] s_allowedUploadHeaders = ["x-ms-blob-type", "Content-Type", "If-None-Match"];

    private readonly Func<Task<string?>> accessToken;
    private readonly Func<string?>? cachedAccount;

    /// <summary>The production service, with the process-wide token cache.</summary>
    public PumpkinCloudApi()
    {
        BaseUrl = LumaquillAPIUtils.GetBaseLumaquillApiUrl(LumaquillApiEnvironment.Production).TrimEnd('/');
        accessToken = () => TokenCache.Instance.GetAccessToken();
        cachedAccount = () => TokenCache.Instance.GetCachedAccountId();
    }

    /// <param name="cachedAccount">The stored token's account without network; none leaves <see cref="CachedAccount"/> empty.</param>
    public PumpkinCloudApi(string address, Func<Task<string?>> accessToken, Func<string?>? cachedAccount = null)
    {
        ArgumentNullException.ThrowIfNull(accessToken);
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException(HttpsRequiredText, nameof(address));
        BaseUrl = address.TrimEnd('/');
        this.accessToken = accessToken;
        this.cachedAccount = cachedAccount;
    }

    public string BaseUrl { get; }

    public string? CachedAccount => cachedAccount?.Invoke();

    public async Task<string> AccountAsync(CancellationToken cancellation)
    {
        string? token = await accessToken();
        cancellation.ThrowIfCancellationRequested();
        return Owner(token);
    }

    /// <summary>The value of the token's first "Id" claim, read without checking the signature.</summary>
    public static string Owner(string? token)
    {
        string? id = null;
        if (!string.IsNullOrEmpty(token))
        {
            try
            {
                id = TokenClaims.First(TokenClaims.Read(token), "Id");
            }
            catch (FormatException)
            {
                id = null;
            }
        }
        if (string.IsNullOrEmpty(id)) throw new PumpkinCloudException("unauthorized", false, 30);
        return id;
    }

    [GeneratedRegex("^[a-z_]{1,80}$", RegexOptions.CultureInvariant)]
    private static partial Regex SnakeCode();

    /// <summary>Network text reduced to a known-shape code, so nothing arbitrary reaches the user or the records.</summary>
    public static string SafeCode(string? value) => value is not null && SnakeCode().IsMatch(value) ? value : "service_unavailable";

    /// <summary>One call of a route: sent at most three times, retrying only short retryable failures.</summary>
    public async Task<JsonObject> SendAsync(string owner, string method, string route, JsonObject? body, string? idempotencyKey,
        CancellationToken cancellation)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return await SendOnceAsync(owner, method, route, body, idempotencyKey, cancellation);
            }
            catch (PumpkinCloudException ex) when (ex.Retryable && ex.RetryAfterSeconds <= 5 && attempt < 2)
            {
                await EngineTask.Delay(TimeSpan.FromSeconds(ex.RetryAfterSeconds), cancellation);
            }
        }
    }

    private async Task<JsonObject> SendOnceAsync(string owner, string method, string route, JsonObject? body, string? idempotencyKey,
        CancellationToken cancellation)
    {
        cancellation.ThrowIfCancellationRequested();
        string? token = await accessToken();
        if (!string.Equals(Owner(token), owner, StringComparison.Ordinal))
            throw new PumpkinCloudException("account_changed", false, 30);

        using var reply = new MemoryStream();
        using var request = new HttpRequest(method, BaseUrl + "/" + route)
        {
            TimeoutSeconds = ApiTimeoutSeconds,
        };
        var receiver = new BoundedDownload(reply, MaxReplyBytes);
        request.DownloadSink = receiver;
        request.SetRequestHeader("Authorization", "Bearer " + token);
        if (idempotencyKey is not null) request.SetRequestHeader("Idempotency-Key", idempotencyKey);
        if (body is not null) request.SetBody(Encoding.UTF8.GetBytes(body.ToJsonString()), "application/json");

        await RunAsync(request, null, cancellation);

        try
        {
            return ParseApiResponse((int)request.ResponseCode, request.Result == WebRequestResult.Success, receiver.Failed,
                Encoding.UTF8.GetString(reply.GetBuffer(), 0, (int)reply.Length), request.GetResponseHeader("Retry-After"));
        }
        catch (PumpkinCloudException ex)
        {
            EngineLog.Warning("[PumpkinCloud] " + method + " " + RouteName(route) + " HTTP " + request.ResponseCode
                + " (" + ex.Code + "); automaticRetry=" + (ex.Retryable ? "True" : "False"));
            throw;
        }
    }

    /// <summary>The route without its query and path arguments: what a log line may name.</summary>
    internal static string RouteName(string route)
    {
        int query = route.IndexOf('?');
        if (query >= 0) route = route[..query];
        int slash = route.IndexOf('/');
        return slash >= 0 ? route[..slash] : route;
    }

    /// <summary>Turns one HTTP exchange into the reply object or the failure the session handles.</summary>
    public static JsonObject ParseApiResponse(int status, bool success, bool tooLarge, string? content, string? retryAfter)
    {
        if (tooLarge) throw new PumpkinCloudException("response_too_large", false, 30);

        JsonObject? reply = null;
        if (!string.IsNullOrEmpty(content))
        {
            try
            {
                reply = JsonNode.Parse(content) as JsonObject;
            }
            catch (JsonException)
            {
                reply = null;
            }
        }

        int delay;
        if (retryAfter is not null
            && int.TryParse(retryAfter, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out int header))
            delay = header;
        else if (PumpkinJson.TryInt(PumpkinJson.Get(reply, "retryAfterSeconds"), out int stated))
            delay = stated;
        else
            delay = status == 429 ? 30 : 5;

        if (success) return reply ?? throw new PumpkinCloudException("service_unavailable", true, delay);

        string code = status == 401 ? "unauthorized"
            : status == 404 && reply is null ? "endpoint_unavailable"
            : SafeCode(PumpkinJson.Text(PumpkinJson.Get(reply, "errorCode")));
        bool retryable = status is 0 or 408 or 429 or >= 500;
        throw new PumpkinCloudException(code, retryable, delay);
    }

    /// <summary>The address unchanged when it is a plain HTTPS address of the storage service.</summary>
    public static string BlobUrl(string? address)
    {
        string suffix = AppSettings.Current.GetString(SettingKeys.PumpkinStorageDomainSuffix);
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)
            || uri.Scheme != Uri.UriSchemeHttps
            || uri.Port != 443
            || string.IsNullOrEmpty(suffix)
            || !uri.Host.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)
            || uri.UserInfo.Length > 0
            || uri.Fragment.Length > 0
            || address!.Contains('#'))
            throw new InvalidDataException(InvalidTransferAddressText);
        return address;
    }

    public Task UploadAsync(JsonObject target, string path, CancellationToken cancellation) =>
        UploadAsync(target, path, null, cancellation);

    /// <summary>PUTs the file to the target's signed address with exactly the storage headers the target names.</summary>
    public async Task UploadAsync(JsonObject target, string path, Action<long>? transferred, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(target);
        string address = BlobUrl(PumpkinJson.Text(target["uploadUrl"]));
        if (target["requiredHeaders"] is not JsonObject headers) throw new InvalidDataException(UnexpectedUploadHeaderText);
        foreach (var (name, _) in headers)
            if (!s_allowedUploadHeaders.Contains(name, StringComparer.Ordinal)) throw new InvalidDataException(UnexpectedUploadHeaderText);

        using var reply = new MemoryStream();
        using var request = new HttpRequest("PUT", address) { TimeoutSeconds = TransferTimeoutSeconds };
        request.DownloadSink = new BoundedDownload(reply, MaxUploadReplyBytes);
        request.SetBodyFile(path);
        foreach (var (name, value) in headers)
            request.SetRequestHeader(name, PumpkinJson.Text(value) ?? value?.ToJsonString() ?? "");

        await RunAsync(request, transferred is null ? null : () => transferred((long)request.UploadedBytes), cancellation);

        long status = request.ResponseCode;
        if (status is 409 or 412 || request.Result == WebRequestResult.Success) return;
        throw new PumpkinCloudException("upload_interrupted", true, 30);
    }

    /// <summary>
    /// GETs one result artifact into <paramref name="path"/>, refusing more bytes than it announces. A failed
    /// download leaves no file behind.
    /// </summary>
    public async Task DownloadAsync(JsonObject artifact, string path, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(artifact);
        bool done = false;
        var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 4096);
        try
        {
            long size = PumpkinJson.TryLong(artifact["sizeBytes"], out long announced) && announced >= 0 ? announced : 0;
            var receiver = new BoundedDownload(file, size);
            string address = BlobUrl(PumpkinJson.Text(artifact["downloadUrl"]));
            using var request = new HttpRequest("GET", address) { TimeoutSeconds = TransferTimeoutSeconds };
            request.DownloadSink = receiver;

            await RunAsync(request, null, cancellation);

            if (request.Result != WebRequestResult.Success || receiver.Failed)
                throw new PumpkinCloudException("download_interrupted", true, 30);
            file.Flush(flushToDisk: true);
            done = true;
        }
        finally
        {
            await file.DisposeAsync();
            if (!done) TryDelete(path);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Runs one exchange from the main thread. Cancellation aborts it on the main thread and reaches the caller as
    /// cancellation, never as a result.
    /// </summary>
    private static async Task RunAsync(HttpRequest request, Action? progress, CancellationToken cancellation)
    {
        cancellation.ThrowIfCancellationRequested();
        if (SynchronizationContext.Current is not MainThreadContext main) throw new InvalidOperationException(MainThreadRequiredText);

        var completion = request.SendAsync();
        using (cancellation.Register(() => main.Post(_ =>
               {
                   if (!request.IsDone) request.Abort();
               }, null)))
        {
            if (progress is null)
            {
                await completion;
            }
            else
            {
                while (!completion.IsCompleted)
                {
                    progress();
                    await Task.WhenAny(completion, Task.Delay(ProgressIntervalMilliseconds));
                }
                progress();
            }
        }
        cancellation.ThrowIfCancellationRequested();
    }

    /// <summary>
    /// Streams a reply body into an output stream, refusing the chunk that would pass the maximum or that the stream
    /// cannot take (either aborts the transfer). Never closes the stream.
    /// </summary>
    public sealed class BoundedDownload : DownloadSink
    {
        public const int BufferSize = 65_536;

        private readonly Stream _output;
        private readonly long _maximum;
        private readonly byte[] _buffer = new byte[BufferSize];
        private bool _failed;

        public BoundedDownload(Stream output, long maximum)
            : base(Math.Max(0, maximum))
        {
            _output = output ?? throw new ArgumentNullException(nameof(output));
            _maximum = Math.Max(0, maximum);
        }

        public long Written { get; private set; }

        /// <summary>A chunk was refused: over the maximum (announced or received) or not writable.</summary>
        public bool Failed => _failed || LimitExceeded;

        protected override bool Receive(ReadOnlySpan<byte> chunk)
        {
            if (Written + chunk.Length > _maximum)
            {
                _failed = true;
                return false;
            }
            try
            {
                for (int offset = 0; offset < chunk.Length; offset += BufferSize)
                {
                    int n = Math.Min(BufferSize, chunk.Length - offset);
                    chunk.Slice(offset, n).CopyTo(_buffer);
                    _output.Write(_buffer, 0, n);
                }
            }
            catch (IOException)
            {
                _failed = true;
                return false;
            }
            Written += chunk.Length;
            return true;
        }
    }
}
