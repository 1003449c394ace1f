/*
 * Turns a headset user proof into an authentication result, asynchronously.
 */
namespace Lumaquill.Account;

public interface ILumaquillQuestAuthApiClient
{
    Task<QuestAuthResult> CompleteQuestAuthAsync(QuestUserProof proof);
}
