/*
 * Decides at start-up how the user gets signed in, trying each source in turn. Cached tokens come
 * first if requested, then the platform proof, which the API client exchanges for tokens that the
 * handler stores. Both the proof and the exchange can fail by result or by exception, and either
 * way control goes to ManualFallback. The class keeps no state between runs beyond its three
 * collaborators.
 */
using Lumaquill.Engine.Core;

namespace Lumaquill.Account;

/// <summary>
/// Start-up sign-in: the stored tokens first (when asked), else the headset user proof exchanged for a token pair.
/// Every expected failure ends at the sign-in dialog with one fixed text; only the handler's own failures escape.
/// </summary>
public sealed class QuestStartupAuthCoordinator : IQuestStartupAuthCoordinator
{
    public const string SignInSource = "quest";

    private readonly IQuestStartupSignInHandler _signInHandler;
    private readonly IQuestPlatformAuth _questPlatformAuth;
    private readonly ILumaquillQuestAuthApiClient _questAuthApiClient;

    public QuestStartupAuthCoordinator(
        IQuestStartupSignInHandler signInHandler,
        IQuestPlatformAuth questPlatformAuth,
        ILumaquillQuestAuthApiClient questAuthApiClient)
    {
        ArgumentNullException.ThrowIfNull(signInHandler);
        ArgumentNullException.ThrowIfNull(questPlatformAuth);
        ArgumentNullException.ThrowIfNull(questAuthApiClient);
        _signInHandler = signInHandler;
        _questPlatformAuth = questPlatformAuth;
        _questAuthApiClient = questAuthApiClient;
    }

    public async Task<QuestStartupAuthResult> RunAsync(bool tryCachedTokens, bool clearFailure)
    {
        // Done before any attempt, so a failure shown by this run is not wiped by its own
        // clearing.
        if (clearFailure) _signInHandler.ClearQuestAuthFailure();

        if (tryCachedTokens)
        {
            try
            {
                // A false answer is not an error; the run simply goes on to the headset sign-in.
                if (await _signInHandler.TrySignInWithCachedTokens(false)) return QuestStartupAuthResult.SignedInFromCache();
            }
            catch (Exception ex)
            {
                // Only logged, because a failure of the cached tokens must not block the headset
                // sign-in.
                EngineLog.Warning("Cached token sign-in failed before Quest auth: " + ex.Message);
            }
        }

        QuestPlatformAuthResult platform;
        try
        {
            platform = await _questPlatformAuth.GetUserProofAsync();
        }
        catch (Exception ex)
        {
            EngineLog.Warning("Quest platform proof failed unexpectedly: " + ex.Message);
            return ManualFallback(QuestAuthFailureReason.Unknown, ex.Message);
        }
        if (!platform.Succeeded) return ManualFallback(platform.FailureReason, platform.Message);

        QuestAuthResult backend;
        try
        {
            backend = await _questAuthApiClient.CompleteQuestAuthAsync(platform.Proof);
        }
        catch (Exception ex)
        {
            EngineLog.Warning("Quest backend auth failed unexpectedly: " + ex.Message);
            // An exception here is reported as NetworkFailure, while a refusal returned by the
            // client keeps its own reason.
            return ManualFallback(QuestAuthFailureReason.NetworkFailure, ex.Message);
        }
        // A success without tokens cannot complete a sign-in, so it is treated like a failure.
        if (!backend.Succeeded || backend.Tokens is null) return ManualFallback(backend.FailureReason, backend.Message);

        // Outside any try, so the handler's exceptions reach the caller. The await ensures
        // SignedInFromQuest is returned only after the handler has finished.
        await _signInHandler.SignInWithTokens(backend.Tokens, false, SignInSource);
        return QuestStartupAuthResult.SignedInFromQuest();
    }

    private QuestStartupAuthResult ManualFallback(QuestAuthFailureReason reason, string? backendMessage)
    {
        // Exception texts passed in as the message are not shown, since ForFailure uses it for
        // BackendRejected alone.
        string message = QuestAuthMessages.ForFailure(reason, backendMessage);
        _signInHandler.ShowQuestAuthFailure(reason, message);
        return QuestStartupAuthResult.ManualLoginRequired(reason, message);
    }
}
