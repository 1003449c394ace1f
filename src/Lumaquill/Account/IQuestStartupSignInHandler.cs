namespace Lumaquill.Account;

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
