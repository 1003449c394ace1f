/*
 * Supplies the headset user's proof, wrapped in a result, asynchronously.
 */
namespace Lumaquill.Account;

public interface IQuestPlatformAuth
{
    Task<QuestPlatformAuthResult> GetUserProofAsync();
}
