namespace Lumaquill.Support;

public enum QuestSupportSubmitStatus
{
    Failed = 0,
    Submitted = 1,
    Queued = 2,
}

/// <summary>The outcome of one ticket submission.</summary>
public sealed class QuestSupportSubmitResult
{
    public QuestSupportSubmitStatus Status { get; private init; }

    public CreateQuestSupportTicketResponse? Ticket { get; private init; }

    public SupportQueueRecord? QueueRecord { get; private init; }

    public SupportApiError Error { get; private init; } = SupportApiError.None;

    public SupportApiError? DiagnosticsError { get; private init; }

    public bool DiagnosticsUploaded { get; private init; }

    public SupportApiError? MediaAttachmentsError { get; private init; }

    public int MediaAttachmentsUploaded { get; private init; }

    public bool Succeeded => Status is QuestSupportSubmitStatus.Submitted or QuestSupportSubmitStatus.Queued;

    public bool IsSubmitted => Status == QuestSupportSubmitStatus.Submitted;

    public bool IsQueued => Status == QuestSupportSubmitStatus.Queued;

    public static QuestSupportSubmitResult Submitted(CreateQuestSupportTicketResponse? ticket, bool diagnosticsUploaded, SupportApiError? diagnosticsError,
        int mediaAttachmentsUploaded, SupportApiError? mediaAttachmentsError) => new()
    {
        Status = QuestSupportSubmitStatus.Submitted,
        Ticket = ticket,
        Error = SupportApiError.None,
        DiagnosticsUploaded = diagnosticsUploaded,
        DiagnosticsError = diagnosticsError,
        MediaAttachmentsUploaded = mediaAttachmentsUploaded,
        MediaAttachmentsError = mediaAttachmentsError,
    };

    public static QuestSupportSubmitResult Queued(SupportQueueRecord? record, SupportApiError? lastError) =>
        new() { Status = QuestSupportSubmitStatus.Queued, QueueRecord = record, Error = lastError ?? SupportApiError.None };

    public static QuestSupportSubmitResult Failed(SupportApiError? error) =>
        new() { Status = QuestSupportSubmitStatus.Failed, Error = error ?? SupportApiError.UnknownError("Support request failed.") };
}
