/*
 * Carries the outcome of asking for an access token: a status with either the token or a message.
 * The private constructor leaves the two factories as the way to build a result, so a failure
 * holds no token and a ready result no message.
 */
namespace Lumaquill.Support;

public interface ISupportAuthSession
{
    Task<SupportAuthSessionResult> GetAccessTokenAsync();
}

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

    /// <summary>
    /// Needs a non-empty token too: Ready with an empty string reports false here.
    /// </summary>
    public bool IsReady => Status == SupportAuthStatus.Ready && !string.IsNullOrEmpty(AccessToken);

    public static SupportAuthSessionResult Ready(string accessToken) => new(SupportAuthStatus.Ready, accessToken, null);

    public static SupportAuthSessionResult Failure(SupportAuthStatus status, string? message) => new(status, null, message);

    // The token stays out of every printed form.
    public override string ToString() => $"{Status}: {Message}";
}
