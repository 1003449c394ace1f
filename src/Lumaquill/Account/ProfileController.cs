using Lumaquill.Engine.Core;

namespace Lumaquill.Account;

/// <summary>
/// The scene's profile and sign-in component: holds the signed-in user's profile and tells everyone when a sign-in
/// or sign-out happened. It is the handler of the start-up sign-in.
/// </summary>
public class ProfileController : Behaviour, IQuestStartupSignInHandler
{
    private sealed class Events
    {
        public Action? Login;
        public Action? Logout;
    }

    private static readonly RuntimeLocal<Events> s_events = new();

    /// <summary>The signed-in user's profile, or none when nobody is signed in.</summary>
    public Profile? profile;

    private static Events Handlers => s_events.GetOrCreate(static () => new Events());

    /// <summary>Raised after every successful sign-in (activation code, headset sign-in, stored tokens).</summary>
    public static event Action? OnLogin
    {
        add => Handlers.Login += value;
        remove => Handlers.Login -= value;
    }

    /// <summary>Raised at the end of sign-out, after the tokens are cleared.</summary>
    public static event Action? OnLogout
    {
        add => Handlers.Logout += value;
        remove => Handlers.Logout -= value;
    }

    /// <summary>The message of the last failed headset sign-in, until it is cleared.</summary>
    public string? QuestAuthFailureMessage { get; private set; }

    protected static void RaiseLogin() => s_events.Value?.Login?.Invoke();

    protected static void RaiseLogout() => s_events.Value?.Logout?.Invoke();

    public virtual async Task<bool> TrySignInWithCachedTokens(bool switchToLibrary)
    {
        string? token = await TokenCache.Instance.GetAccessToken();
        if (string.IsNullOrEmpty(token)) return false;
        RaiseLogin();
        return true;
    }

    public virtual Task SignInWithTokens(LoginOutput tokens, bool switchToLibrary, string source)
    {
        ArgumentNullException.ThrowIfNull(tokens);
        TokenCache.Instance.SaveTokens(tokens.accessToken, tokens.refreshToken);
        RaiseLogin();
        return Task.CompletedTask;
    }

    public virtual void ShowQuestAuthFailure(QuestAuthFailureReason reason, string message)
    {
        QuestAuthFailureMessage = message;
        EngineLog.Warning($"Quest sign-in needs the activation code ({reason}): {message}");
    }

    public virtual void ClearQuestAuthFailure() => QuestAuthFailureMessage = null;

    /// <summary>Clears the tokens and the profile, then raises <see cref="OnLogout"/>.</summary>
    public virtual void SignOut()
    {
        TokenCache.Instance.ClearTokens();
        profile = null;
        RaiseLogout();
    }
}
