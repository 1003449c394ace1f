using Lumaquill.Account;

namespace Lumaquill.Support;

/// <summary>Hands out the account's access token from the token cache (refreshing it there when needed).</summary>
public sealed class TokenCacheSupportAuthSession : ISupportAuthSession
{
    public const string SignInRequiredMessage = "Sign in is required before creating a support ticket.";

    public async Task<SupportAuthSessionResult> GetAccessTokenAsync()
    {
        try
        {
            string? token = await TokenCache.Instance.GetAccessToken();
            return string.IsNullOrEmpty(token)
                ? SupportAuthSessionResult.Failure(SupportAuthStatus.AuthRequired, SignInRequiredMessage)
                : SupportAuthSessionResult.Ready(token);
        }
        catch (Exception ex)
        {
            return SupportAuthSessionResult.Failure(SupportAuthStatus.RefreshFailed, ex.Message);
        }
    }
}
