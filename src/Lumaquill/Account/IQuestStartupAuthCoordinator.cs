/*
 * Runs start-up authentication, with flags for cached tokens and clearing failures.
 */
namespace Lumaquill.Account;

public interface IQuestStartupAuthCoordinator
{
    Task<QuestStartupAuthResult> RunAsync(bool tryCachedTokens, bool clearFailure);
}
