namespace Lumaquill.Support;

public enum SupportApiErrorKind
{
    None = 0,
    Validation = 1,
    AuthRequired = 2,
    Forbidden = 3,
    NotFound = 4,
    RateLimited = 5,
    FeatureDisabled = 6,
    StaleContract = 7,
    RetryableNetwork = 8,
    RetryableUpload = 9,
    BackendRejected = 10,
    Unknown = 11,
}

/// <summary>One failure of a support operation.</summary>
public sealed class SupportApiError
{
    public const string UnknownErrorCode = "unknown_error";

    /// <summary>The error every successful result carries.</summary>
    public static SupportApiError None { get; } = new() { Kind = SupportApiErrorKind.None };

    public SupportApiErrorKind Kind { get; init; }

    public string? Code { get; init; }

    public string? Message { get; init; }

    public bool Retryable { get; init; }

    public int RetryAfterSeconds { get; init; }

    public string? TraceId { get; init; }

    public long HttpStatus { get; init; }

    public static SupportApiError UnknownError(string message) =>
        new() { Kind = SupportApiErrorKind.Unknown, Code = UnknownErrorCode, Message = message };

    public override string ToString() => $"{Kind} {Code}: {Message}";
}

/// <summary>The result of a support network operation: failures are returned, never raised.</summary>
public sealed class SupportApiResult<T>
{
    private SupportApiResult(bool succeeded, T? value, SupportApiError error)
    {
        Succeeded = succeeded;
        Value = value;
        Error = error;
    }

    public bool Succeeded { get; }

    public T? Value { get; }

    public SupportApiError Error { get; }

    public static SupportApiResult<T> Success(T? value) => new(true, value, SupportApiError.None);

    public static SupportApiResult<T> Failure(SupportApiError? error) =>
        new(false, default, error ?? SupportApiError.UnknownError("Unknown support API error."));
}

/// <summary>The value of a route whose reply is not read.</summary>
public readonly record struct SupportNoValue;

public enum SupportAuthStatus
{
    Ready = 0,
    AuthRequired = 1,
    RefreshFailed = 2,
    NetworkUnavailable = 3,
    MetaLinkRequired = 4,
    BackendRejected = 5,
}

public sealed class SupportAuthSessionResult
{
    private SupportAuthSessionResult(SupportAuthStatus status, string? accessToken, string? message)
    {
        Status = status;
        AccessToken = accessToken;
        Message = message;
    }

    public SupportAuthStatus Status { get; }

    public string? AccessToken { get; }

    public string? Message { get; }

    public bool IsReady => Status == SupportAuthStatus.Ready && !string.IsNullOrEmpty(AccessToken);

    public static SupportAuthSessionResult Ready(string accessToken) => new(SupportAuthStatus.Ready, accessToken, null);

    public static SupportAuthSessionResult Failure(SupportAuthStatus status, string? message) => new(status, null, message);

    // The token stays out of every printed form.
    public override string ToString() => $"{Status}: {Message}";
}

public sealed class QuestSupportUploadResult
{
    public string? etag;
    public long sizeBytes;
}

public interface ISupportAuthSession
{
    Task<SupportAuthSessionResult> GetAccessTokenAsync();
}

public interface IQuestSupportApiClient
{
    Task<SupportApiResult<SupportConfigDto>> FetchSupportConfigAsync();

    Task<SupportApiResult<List<SupportCategoryDto?>>> FetchSupportCategoriesAsync();

    Task<SupportApiResult<List<SupportTicketSummaryDto?>>> FetchMySupportTicketsAsync();

    Task<SupportApiResult<SupportTicketDto>> FetchSupportTicketAsync(string? ticketId);

    Task<SupportApiResult<CreateQuestSupportTicketResponse>> CreateQuestSupportTicketAsync(CreateQuestSupportTicketRequest request);

    Task<SupportApiResult<SupportAttachmentUploadSessionDto>> AddQuestSupportLogsAsync(AddQuestSupportLogsRequest request);

    Task<SupportApiResult<SupportAttachmentUploadSessionDto>> CreateSupportAttachmentUploadAsync(SupportAttachmentUploadCreateRequest request);

    Task<SupportApiResult<SupportNoValue>> CompleteSupportAttachmentUploadAsync(CompleteSupportAttachmentUploadRequest request);

    Task<SupportApiResult<string>> FetchSupportAttachmentDownloadUrlAsync(string? attachmentId);

    Task<bool> HasSupportReachabilityAsync();
}

public interface IQuestSupportUploadClient
{
    Task<SupportApiResult<QuestSupportUploadResult>> UploadAsync(
        SupportAttachmentUploadSessionDto? session, string? filePath, Action<float>? progress, CancellationToken cancellationToken);
}
