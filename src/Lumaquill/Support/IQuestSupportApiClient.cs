/*
 * Contract for the support routes, from configuration and tickets to attachments, with outcomes
 * handed back as SupportApiResult except for the plain yes or no of the reachability check. An
 * attachment takes two calls here, one to open an upload session and one to complete it, with the
 * transfer through IQuestSupportUploadClient between them.
 */
namespace Lumaquill.Support;

public interface IQuestSupportApiClient
{
    Task<SupportApiResult<SupportConfigDto>> FetchSupportConfigAsync();

    Task<SupportApiResult<List<SupportCategoryDto?>>> FetchSupportCategoriesAsync();

    Task<SupportApiResult<List<SupportTicketSummaryDto?>>> FetchMySupportTicketsAsync();

    Task<SupportApiResult<SupportTicketDto>> FetchSupportTicketAsync(string? ticketId);

    Task<SupportApiResult<CreateQuestSupportTicketResponse>> CreateQuestSupportTicketAsync(CreateQuestSupportTicketRequest request);

    Task<SupportApiResult<SupportAttachmentUploadSessionDto>> AddQuestSupportLogsAsync(AddQuestSupportLogsRequest request);

    Task<SupportApiResult<SupportAttachmentUploadSessionDto>> CreateSupportAttachmentUploadAsync(SupportAttachmentUploadCreateRequest request);

    Task<SupportApiResult<SupportNoValue>> CompleteSupportAttachmentUploadAsync(CompleteSupportAttachmentUploadRequest request);

    Task<SupportApiResult<string>> FetchSupportAttachmentDownloadUrlAsync(string? attachmentId);

    Task<bool> HasSupportReachabilityAsync();
}
