using System.Text.Json.Nodes;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Account;
using Lumaquill.Platform.Http;

namespace Lumaquill.Account;

/// <summary>
/// The one holder of the account's token pair. It keeps no copy: every operation goes to the store. It hands out an
/// access token that has not expired, refreshing it at the web service when needed; none means signed out.
/// </summary>
public sealed class TokenCache : Behaviour
{
    public const string ObjectName = "TokenCache";
    public const string RefreshRoute = "/RefreshToken?";

    private static readonly RuntimeLocal<TokenCache> _instance = new();
    private ITokenStore? _tokenStore;

    public static TokenCache Instance => _instance.GetOrCreate(static () =>
    {
        var go = new GameObject(ObjectName);
        go.DontDestroyOnLoad();
        return go.AddComponent<TokenCache>();
    });

    public ITokenStore TokenStore => _tokenStore ??= CreateDefaultTokenStore();

    public void SaveTokens(string? accessToken, string? refreshToken) => TokenStore.SaveTokens(accessToken, refreshToken);

    public void ClearTokens() => TokenStore.ClearTokens();

    /// <summary>An access token that has not expired (refreshed when needed), or none when signed out.</summary>
    public async Task<string?> GetAccessToken()
    {
        var store = TokenStore;
        string? access = store.GetAccessToken();
        if (!string.IsNullOrEmpty(access) && !IsJwtTokenExpired(access)) return access;

        string? refresh = store.GetRefreshToken();
        if (string.IsNullOrEmpty(refresh) || IsJwtTokenExpired(refresh)) return null;

        try
        {
            string text = await MakeRefreshTokenAPICallAsync(refresh);
            var output = LoginOutput.FromJson(text);
            // The service may keep the refresh token; the one sent then stays valid.
            string kept = string.IsNullOrEmpty(output.refreshToken) ? refresh : output.refreshToken;
            SaveTokens(output.accessToken ?? string.Empty, kept);
            return string.IsNullOrEmpty(output.accessToken) ? null : output.accessToken;
        }
        catch (Exception ex)
        {
            EngineLog.Error($"TokenCache: Access token refresh failed: {ex.Message}");
            return null;
        }
    }

    /// <summary>The "Id" claim of the stored access token, expired or not; none when there is no readable one.</summary>
    public string? GetCachedAccountId()
    {
        string? access = TokenStore.GetAccessToken();
        if (string.IsNullOrEmpty(access)) return null;
        try
        {
            return TokenClaims.First(TokenClaims.Read(access), "Id");
        }
        catch (FormatException)
        {
            return null;
        }
    }

    public void SetTokenStoreForTesting(ITokenStore tokenStore)
    {
        ArgumentNullException.ThrowIfNull(tokenStore);
        _tokenStore = tokenStore;
    }

    public void ResetTokenStoreForTesting() => _tokenStore = CreateDefaultTokenStore();

    internal static ITokenStore CreateDefaultTokenStore() => new AndroidSecureTokenStore(new PlayerPrefsTokenStore());

    /// <summary>Seconds that the refresh and headset sign-in requests may take (0 = no limit).</summary>
    internal static int RequestTimeoutSeconds()
    {
        double seconds = AppSettings.Current.GetDouble(SettingKeys.AuthRequestTimeoutSeconds);
        return double.IsFinite(seconds) && seconds > 0 ? (int)Math.Ceiling(Math.Min(seconds, int.MaxValue)) : 0;
    }

    internal static async Task<string> MakeRefreshTokenAPICallAsync(string refreshToken)
    {
        string url = LumaquillAPIUtils.GetBaseLumaquillApiUrl(LumaquillAPIUtils.ActiveEnvironment) + RefreshRoute;
        using var request = new HttpRequest("POST", url);
        request.SetJsonBody(new JsonObject
        {
            ["refreshToken"] = refreshToken,
            ["deviceCode"] = DeviceIdentity.Current.UniqueIdentifier,
        });
        // A stalled connection would otherwise keep every caller waiting for ever.
        request.TimeoutSeconds = RequestTimeoutSeconds();
        request.MaxBodyBytes = LumaquillAPIUtils.MaxAccountReplyBytes;
        // Resumes on the main thread during the frame's task pump once the exchange has ended.
        await request.SendAsync();

        if (request.Result == WebRequestResult.ConnectionError || request.ResponseCode >= 400)
        {
            string error = request.Error ?? "The refresh request failed.";
            EngineLog.Error($"TokenCache: Refresh token request failed: {error}");
            throw new InvalidOperationException(error);
        }
        return request.Text ?? string.Empty;
    }

    internal static bool IsJwtTokenExpired(string token)
    {
        try
        {
            var now = EngineRuntime.CurrentOrNull?.Time.UtcNow ?? DateTimeOffset.UtcNow;
            return TokenClaims.Expiry(token) <= now;
        }
        catch (Exception ex)
        {
            Console.WriteLine("Error checking token expiration: " + ex.Message);
            return true;
        }
    }
}
