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

public enum QuestStartupAuthStatus
{
    SignedInFromCache = 0,
    SignedInFromQuest = 1,
    ManualLoginRequired = 2,
}

/// <summary>The platform user's decimal 64-bit identifier and the one-time proof (nonce) of that user.</summary>
public readonly record struct QuestUserProof(string UserId, string Nonce);

public sealed class QuestPlatformAuthResult
{
    private QuestPlatformAuthResult(bool succeeded, QuestUserProof proof, QuestAuthFailureReason reason, string? message)
    {
        Succeeded = succeeded;
        Proof = proof;
        FailureReason = reason;
        Message = message;
    }

    public bool Succeeded { get; }
    public QuestUserProof Proof { get; }
    public QuestAuthFailureReason FailureReason { get; }
    public string? Message { get; }

    public static QuestPlatformAuthResult Success(QuestUserProof proof) => new(true, proof, QuestAuthFailureReason.None, null);

    public static QuestPlatformAuthResult Failure(QuestAuthFailureReason reason, string? message) => new(false, default, reason, message);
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

/// <summary>The outcome of one start-up sign-in run.</summary>
public sealed class QuestStartupAuthResult
{
    private QuestStartupAuthResult(QuestStartupAuthStatus status, QuestAuthFailureReason reason, string? message)
    {
        Status = status;
        FailureReason = reason;
        Message = message;
    }

    public QuestStartupAuthStatus Status { get; }
    public QuestAuthFailureReason FailureReason { get; }
    public string? Message { get; }

    public static QuestStartupAuthResult SignedInFromCache() => new(QuestStartupAuthStatus.SignedInFromCache, QuestAuthFailureReason.None, null);

    public static QuestStartupAuthResult SignedInFromQuest() => new(QuestStartupAuthStatus.SignedInFromQuest, QuestAuthFailureReason.None, null);

    public static QuestStartupAuthResult ManualLoginRequired(QuestAuthFailureReason reason, string message) =>
        new(QuestStartupAuthStatus.ManualLoginRequired, reason, message);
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

public interface IQuestStartupAuthCoordinator
{
    Task<QuestStartupAuthResult> RunAsync(bool tryCachedTokens, bool clearFailure);
}

public interface IQuestPlatformAuth
{
    Task<QuestPlatformAuthResult> GetUserProofAsync();
}

public interface ILumaquillQuestAuthApiClient
{
    Task<QuestAuthResult> CompleteQuestAuthAsync(QuestUserProof proof);
}

/// <summary>What the start-up sign-in needs of the component that owns the signed-in state and the sign-in dialog.</summary>
public interface IQuestStartupSignInHandler
{
    /// <summary>True when the stored tokens signed the user in.</summary>
    Task<bool> TrySignInWithCachedTokens(bool switchToLibrary);

    /// <summary>Stores the pair and completes the sign-in (profile, events); completes when that is done.</summary>
    Task SignInWithTokens(LoginOutput tokens, bool switchToLibrary, string source);

    void ShowQuestAuthFailure(QuestAuthFailureReason reason, string message);

    void ClearQuestAuthFailure();
}
