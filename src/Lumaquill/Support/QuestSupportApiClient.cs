/*
 * Turns support calls into HTTP exchanges with the web service and their replies into results. The
 * route methods supply verb, path, body and whether a token is optional; SendAsync asks the
 * session for a token, sends the request, then hands the text to ReadValue on success or the
 * request to BuildError on failure. The instance holds only the base address and the session, both
 * fixed at construction, and asks for a token on each call. Configuration and categories can be
 * read without sign-in, while the other routes stop before sending when no token is ready.
 */
using System.Globalization;
using System.Text.Json;
using System.Web;
using Lumaquill.Account;
using Lumaquill.Configuration;
using Lumaquill.Platform.Http;

namespace Lumaquill.Support;

/// <summary>
/// The support routes of the web service. Every outcome is a <see cref="SupportApiResult{T}"/>: a refused sign-in,
/// an HTTP error (a refused redirect included), a broken connection or a time-out come back as a failure. Only a
/// success body that does not read as the route's record raises.
/// </summary>
public sealed class QuestSupportApiClient : IQuestSupportApiClient
{
    private readonly string _baseApiUrl;
    private readonly ISupportAuthSession _authSession;

    public QuestSupportApiClient()
        : this(LumaquillAPIUtils.GetBaseLumaquillApiUrl(LumaquillApiEnvironment.Production), new TokenCacheSupportAuthSession())
    {
    }

    /// <summary>
    /// Slashes at the end are removed here and those at the start of a path in UrlFor, so "base/"
    /// and "/route" join as "base/route".
    /// </summary>
    public QuestSupportApiClient(string baseApiUrl, ISupportAuthSession authSession)
    {
        ArgumentNullException.ThrowIfNull(baseApiUrl);
        ArgumentNullException.ThrowIfNull(authSession);
        _baseApiUrl = baseApiUrl.TrimEnd('/');
        _authSession = authSession;
    }

    public string BaseApiUrl => _baseApiUrl;

    public Task<SupportApiResult<SupportConfigDto>> FetchSupportConfigAsync() =>
        SendAsync<SupportConfigDto>("GET", "FetchSupportConfig", null, tokenOptional: true);

    public Task<SupportApiResult<List<SupportCategoryDto?>>> FetchSupportCategoriesAsync() =>
        SendAsync<List<SupportCategoryDto?>>("GET", "FetchSupportCategories", null, tokenOptional: true);

    public async Task<SupportApiResult<List<SupportTicketSummaryDto?>>> FetchMySupportTicketsAsync()
    {
        // The list arrives inside a response record and is unwrapped below. A success without a
        // record or a list gives an empty list, so callers need not test Value for null after a
        // success.
        var reply = await SendAsync<SupportTicketListResponseDto>("GET", "FetchMySupportTickets?limit=25", null, tokenOptional: false);
        if (!reply.Succeeded) return SupportApiResult<List<SupportTicketSummaryDto?>>.Failure(reply.Error);
        return SupportApiResult<List<SupportTicketSummaryDto?>>.Success(reply.Value?.GetTickets() ?? new List<SupportTicketSummaryDto?>());
    }

    public Task<SupportApiResult<SupportTicketDto>> FetchSupportTicketAsync(string? ticketId) =>
        SendAsync<SupportTicketDto>("GET", "FetchSupportTicket/" + Escape(ticketId), null, tokenOptional: false);

    public Task<SupportApiResult<CreateQuestSupportTicketResponse>> CreateQuestSupportTicketAsync(CreateQuestSupportTicketRequest request) =>
        SendAsync<CreateQuestSupportTicketResponse>("POST", "CreateQuestSupportTicket", Body(request), tokenOptional: false);

    public Task<SupportApiResult<SupportAttachmentUploadSessionDto>> AddQuestSupportLogsAsync(AddQuestSupportLogsRequest request) =>
        SendAsync<SupportAttachmentUploadSessionDto>("POST", "AddQuestSupportLogs", Body(request), tokenOptional: false);

    public Task<SupportApiResult<SupportAttachmentUploadSessionDto>> CreateSupportAttachmentUploadAsync(SupportAttachmentUploadCreateRequest request) =>
        SendAsync<SupportAttachmentUploadSessionDto>("POST", "CreateSupportAttachmentUpload", Body(request), tokenOptional: false);

    public Task<SupportApiResult<SupportNoValue>> CompleteSupportAttachmentUploadAsync(CompleteSupportAttachmentUploadRequest request) =>
        SendAsync<SupportNoValue>("POST", "CompleteSupportAttachmentUpload", Body(request), tokenOptional: false);

    public Task<SupportApiResult<string>> FetchSupportAttachmentDownloadUrlAsync(string? attachmentId) =>
        SendAsync<string>("GET", "FetchSupportAttachmentDownloadUrl/" + Escape(attachmentId), null, tokenOptional: false);

    /// <summary>
    /// Judges by the kind of failure, not by success alone: a 404 still counts as reachable, while
    /// a failed connection, or a 503 without a known code, gives false.
    /// </summary>
    public async Task<bool> HasSupportReachabilityAsync()
    {
        var config = await FetchSupportConfigAsync();
        return config.Succeeded || config.Error.Kind != SupportApiErrorKind.RetryableNetwork;
    }

    /// <summary>Whether a failure without an error body may succeed later.</summary>
    public static bool IsRetryable(long status, bool couldNotConnect) =>
        couldNotConnect || status is 408 or 429 or 500 or 502 or 503 or 504;

    /// <summary>The kind of a failed exchange, from the transport outcome, the service's code and the status.</summary>
    public static SupportApiErrorKind MapHttpError(long status, string? code, bool couldNotConnect)
    {
        // A failed connection outranks the code and the status, since no complete answer of the
        // service stands behind them.
        if (couldNotConnect) return SupportApiErrorKind.RetryableNetwork;
        // A known code outranks the status: a 403 with " Feature_Disabled" becomes
        // FeatureDisabled, not Forbidden. Trimming and lower-casing make that match, and other
        // codes fall through to the status table.
        switch ((code ?? string.Empty).Trim().ToLowerInvariant())
        {
            case "feature_disabled":
                return SupportApiErrorKind.FeatureDisabled;
            case "stale_contract" or "unsupported_contract":
                return SupportApiErrorKind.StaleContract;
            case "rate_limited":
                return SupportApiErrorKind.RateLimited;
        }
        // A status outside the table, such as 409, ends as BackendRejected.
        return status switch
        {
            400 or 422 => SupportApiErrorKind.Validation,
            401 => SupportApiErrorKind.AuthRequired,
            403 => SupportApiErrorKind.Forbidden,
            404 => SupportApiErrorKind.NotFound,
            408 or 429 => SupportApiErrorKind.RateLimited,
            500 or 502 or 503 or 504 => SupportApiErrorKind.RetryableNetwork,
            _ => SupportApiErrorKind.BackendRejected,
        };
    }

    /// <summary>Seconds a support exchange may take before it fails as a network failure (0 = no limit).</summary>
    internal static int RequestTimeoutSeconds()
    {
        // Rounding up keeps a fraction from turning into 0, which would mean no limit: 0.2 gives 1
        // and 2.5 gives 3. The cap at int.MaxValue comes before the cast to keep it in range.
        // Zero, negative, NaN and infinite settings give 0.
        double seconds = AppSettings.Current.GetDouble(SettingKeys.SupportRequestTimeoutSeconds);
        return double.IsFinite(seconds) && seconds > 0 ? (int)Math.Ceiling(Math.Min(seconds, int.MaxValue)) : 0;
    }

    internal string UrlFor(string path) => _baseApiUrl + "/" + path.TrimStart('/');

    /// <summary>
    /// A null request throws straight from the route method, before a task exists, because the
    /// methods that call this are not async.
    /// </summary>
    private static byte[] Body<TBody>(TBody request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return SupportJson.SerializeToUtf8(request);
    }

    /// <summary>
    /// Encoding keeps an identifier within one path segment: "a/b" becomes "a%2fb". Null counts as
    /// empty, which leaves the path ending in a slash.
    /// </summary>
    private static string Escape(string? identifier) => HttpUtility.UrlEncode(identifier ?? string.Empty);

    private async Task<SupportApiResult<T>> SendAsync<T>(string method, string path, byte[]? body, bool tokenOptional)
    {
        var auth = await _authSession.GetAccessTokenAsync();
        // A token counts only when the session reports itself ready; a null session result is
        // treated as having none.
        string? token = auth is { IsReady: true } ? auth.AccessToken : null;
        // Routes with an optional token go on without the Authorization header; the others fail
        // here, before a request is created.
        if (token is null && !tokenOptional) return SupportApiResult<T>.Failure(AuthError(auth));

        using var request = new HttpRequest(method, UrlFor(path));
        if (body is not null) request.SetBody(body, HttpJson.ContentType);
        if (token is not null) request.SetRequestHeader("Authorization", "Bearer " + token);
        request.TimeoutSeconds = RequestTimeoutSeconds();
        // Resumes on the main thread during a frame's task pump once the exchange has ended.
        await request.SendAsync();

        if (request.Result != WebRequestResult.Success) return SupportApiResult<T>.Failure(BuildError(request));
        return SupportApiResult<T>.Success(ReadValue<T>(request.Text));
    }

    private static SupportApiError AuthError(SupportAuthSessionResult? auth)
    {
        // Several sign-in states share the kind AuthRequired, so Code keeps the exact one:
        // MetaLinkRequired gives the code "metalinkrequired". A null session result is reported as
        // AuthRequired.
        var status = auth?.Status ?? SupportAuthStatus.AuthRequired;
        return new SupportApiError
        {
            Kind = status switch
            {
                SupportAuthStatus.BackendRejected => SupportApiErrorKind.BackendRejected,
                SupportAuthStatus.NetworkUnavailable => SupportApiErrorKind.RetryableNetwork,
                _ => SupportApiErrorKind.AuthRequired,
            },
            Code = status.ToString().ToLowerInvariant(),
            Message = auth?.Message,
        };
    }

    internal static T? ReadValue<T>(string? text)
    {
        // The type parameter selects the reading: SupportNoValue ignores the body, string goes to
        // ReadDownloadUrl, and other types are read as JSON. The string test precedes the blank
        // test so that a blank body gives a string, not null; for the JSON types it gives default,
        // so a success can carry a null Value.
        if (typeof(T) == typeof(SupportNoValue)) return default;
        if (typeof(T) == typeof(string)) return (T?)(object?)ReadDownloadUrl(text ?? string.Empty);
        if (string.IsNullOrWhiteSpace(text)) return default;
        return SupportJson.Deserialize<T>(text);
    }

    /// <summary>
    /// Accepts a JSON object with the address under url or, failing that, downloadUrl, in any
    /// casing; text that does not parse that way is returned as it came. A url key wins even when
    /// its value is null, which gives an empty string.
    /// </summary>
    private static string ReadDownloadUrl(string text)
    {
        try
        {
            var map = JsonSerializer.Deserialize<Dictionary<string, string?>>(text, SupportJson.Compact);
            if (map is not null)
            {
                // The copy ignores case, so it throws ArgumentException when two keys differ only
                // in case, such as "url" and "URL"; the catch below then falls back to the raw
                // text.
                var keys = new Dictionary<string, string?>(map, StringComparer.OrdinalIgnoreCase);
                if (keys.TryGetValue("url", out var url)) return url ?? string.Empty;
                if (keys.TryGetValue("downloadUrl", out var downloadUrl)) return downloadUrl ?? string.Empty;
            }
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException)
        {
        }
        return text;
    }

    /// <summary>
    /// Merges two sources: the service's error body comes first, and the transport error fills an
    /// empty code or message. A retryable value from the body also wins, and the status is
    /// consulted only when that is null.
    /// </summary>
    internal static SupportApiError BuildError(HttpRequest request)
    {
        bool couldNotConnect = request.Result == WebRequestResult.ConnectionError;
        long status = request.ResponseCode;
        string? transportError = request.Error;
        var body = ReadErrorBody(request.Text);

        // The code may come under three names; the first that is not null is taken.
        string? code = body is null ? null : body.errorCode ?? body.code ?? body.error;
        // A positive delay in the body wins over the header: 0 in the body with a header of "30"
        // gives 30.
        int retryAfter = body is { retryAfterSeconds: > 0 } ? body.retryAfterSeconds : RetryAfterHeader(request.GetResponseHeader("Retry-After"));
        return new SupportApiError
        {
            Kind = MapHttpError(status, code, couldNotConnect),
            Code = !string.IsNullOrEmpty(code) ? code : transportError,
            Message = !string.IsNullOrEmpty(body?.message) ? body.message : transportError,
            Retryable = body?.retryable ?? IsRetryable(status, couldNotConnect),
            RetryAfterSeconds = retryAfter,
            TraceId = body?.traceId,
            HttpStatus = status,
        };
    }

    /// <summary>
    /// Text that is no error record still serves as the message, so a plain "Bad gateway" reaches
    /// the caller. Blank text gives null, which makes BuildError use the transport error.
    /// </summary>
    private static SupportApiErrorResponse? ReadErrorBody(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            if (SupportJson.Deserialize<SupportApiErrorResponse>(text) is { } parsed) return parsed;
        }
        catch (JsonException)
        {
        }
        return new SupportApiErrorResponse { message = text };
    }

    /// <summary>
    /// Takes plain digits only: "120" gives 120, while a date, a signed number or one too large for
    /// an int gives 0.
    /// </summary>
    private static int RetryAfterHeader(string? value) =>
        int.TryParse(value?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int seconds) ? seconds : 0;
}
