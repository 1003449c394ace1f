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
