namespace Lumaquill.Account;

/// <summary>Why a headset sign-in failed; the names appear in log lines, the values never leave the process.</summary>
public enum QuestAuthFailureReason
{
    None,
    SdkUnavailable,
    MetaAuthUnavailable,
    PlatformInitializationFailed,
    UserLookupFailed,
    UserProofFailed,
    InvalidProof,
    NotLinked,
    NetworkFailure,
    BackendRejected,
    Unknown,
}

public sealed class QuestAuthResult
{
    private QuestAuthResult(bool succeeded, LoginOutput? tokens, QuestAuthFailureReason reason, string? message)
    {
        Succeeded = succeeded;
        Tokens = tokens;
        FailureReason = reason;
        Message = message;
    }

    public bool Succeeded { get; }
    public LoginOutput? Tokens { get; }
    public QuestAuthFailureReason FailureReason { get; }
    public string? Message { get; }

    public static QuestAuthResult Success(LoginOutput tokens) => new(true, tokens, QuestAuthFailureReason.None, null);

    public static QuestAuthResult Failure(QuestAuthFailureReason reason, string? message) => new(false, null, reason, message);
}

/// <summary>The web service's error body; the property names are its keys.</summary>
public sealed class QuestAuthErrorResponse
{
#pragma warning disable IDE1006 // The names are the JSON keys.
    public string? errorCode { get; set; }
    public string? code { get; set; }
    public string? error { get; set; }
    public string? message { get; set; }
    public string? traceId { get; set; }
#pragma warning restore IDE1006
}
