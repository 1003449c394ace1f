using Lumaquill.Engine.Core;
using Lumaquill.Platform.Account;
using Lumaquill.Platform.Android;

namespace Lumaquill.Account;

/// <summary>Where the account's token pair is kept.</summary>
public interface ITokenStore
{
    string? GetAccessToken();

    string? GetRefreshToken();

    void SaveTokens(string? accessToken, string? refreshToken);

    void ClearTokens();
}

/// <summary>
/// The fallback store. It reads the plain pair that earlier installs left in the player preferences, but never
/// writes tokens there: a pair saved while the secure store is unavailable is held in memory for this run only.
/// </summary>
public sealed class PlayerPrefsTokenStore : ITokenStore
{
    public const string ACCESS_TOKEN_KEY = "accessToken";
    public const string REFRESH_TOKEN_KEY = "refreshToken";

    private (string Access, string Refresh)? _memory;

    public string? GetAccessToken() => _memory?.Access ?? Preferences.GetString(ACCESS_TOKEN_KEY, string.Empty);

    public string? GetRefreshToken() => _memory?.Refresh ?? Preferences.GetString(REFRESH_TOKEN_KEY, string.Empty);

    public void SaveTokens(string? accessToken, string? refreshToken) =>
        _memory = (accessToken ?? string.Empty, refreshToken ?? string.Empty);

    public void ClearTokens()
    {
        _memory = null;
        Preferences.DeleteKey(ACCESS_TOKEN_KEY);
        Preferences.DeleteKey(REFRESH_TOKEN_KEY);
        Preferences.Save();
    }
}

/// <summary>
/// The pair in the application's secure-storage plug-in, with <see cref="PlayerPrefsTokenStore"/> behind it for a
/// plug-in that can't be made or fails, and for the plain pair of earlier installs. Plug-in failures are logged and
/// never raised; a plug-in that could not be made is tried again at the next operation.
/// </summary>
public sealed class AndroidSecureTokenStore : ITokenStore
{
    private readonly ITokenStore _fallbackStore;
    private SecureTokenStore? _secureStore;

    public AndroidSecureTokenStore(ITokenStore fallbackStore)
    {
        ArgumentNullException.ThrowIfNull(fallbackStore);
        _fallbackStore = fallbackStore;
    }

    public string? GetAccessToken() => Read(static s => s.getAccessToken(), static f => f.GetAccessToken());

    public string? GetRefreshToken() => Read(static s => s.getRefreshToken(), static f => f.GetRefreshToken());

    public void SaveTokens(string? accessToken, string? refreshToken)
    {
        var secure = GetSecureStore();
        if (secure is null)
        {
            _fallbackStore.SaveTokens(accessToken, refreshToken);
            return;
        }
        try
        {
            secure.saveTokens(accessToken ?? string.Empty, refreshToken ?? string.Empty);
        }
        catch (Exception ex)
        {
            EngineLog.Error($"AndroidSecureTokenStore: Secure token save failed, using the fallback store: {ex.Message}");
            _fallbackStore.SaveTokens(accessToken, refreshToken);
            return;
        }
        // The pair is safe now; the plain copy of an earlier install goes.
        _fallbackStore.ClearTokens();
    }

    public void ClearTokens()
    {
        var secure = GetSecureStore();
        if (secure is not null)
        {
            try
            {
                secure.clearTokens();
            }
            catch (Exception ex)
            {
                EngineLog.Error($"AndroidSecureTokenStore: Secure token clear failed: {ex.Message}");
            }
        }
        _fallbackStore.ClearTokens();
    }

    private string? Read(Func<SecureTokenStore, string?> secureRead, Func<ITokenStore, string?> fallbackRead)
    {
        var secure = GetSecureStore();
        if (secure is null) return fallbackRead(_fallbackStore);
        try
        {
            var value = secureRead(secure);
            if (!string.IsNullOrEmpty(value)) return value;
        }
        catch (Exception ex)
        {
            EngineLog.Error($"AndroidSecureTokenStore: Secure token read failed, using the fallback store: {ex.Message}");
        }
        return fallbackRead(_fallbackStore);
    }

    private SecureTokenStore? GetSecureStore()
    {
        if (_secureStore is not null) return _secureStore;
        try
        {
            _secureStore = new SecureTokenStore(AndroidPlatform.Current.CurrentActivity);
        }
        catch (Exception ex)
        {
            EngineLog.Error($"AndroidSecureTokenStore: Secure token store unavailable, using the fallback store: {ex.Message}");
        }
        return _secureStore;
    }
}
