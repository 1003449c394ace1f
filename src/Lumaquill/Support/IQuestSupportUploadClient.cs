/*
 * Transfers one file into an upload session opened beforehand through the support API.
 */
namespace Lumaquill.Support;

public interface IQuestSupportUploadClient
{
    Task<SupportApiResult<QuestSupportUploadResult>> UploadAsync(
        SupportAttachmentUploadSessionDto? session, string? filePath, Action<float>? progress, CancellationToken cancellationToken);
}
