namespace Lumaquill.Support;

public interface IQuestSupportTelemetrySink
{
    void Track(string eventName, IReadOnlyDictionary<string, string>? data);
}

/// <summary>Records every support event into the support session log.</summary>
public sealed class SupportSessionLogTelemetrySink(SupportSessionLog? sessionLog) : IQuestSupportTelemetrySink
{
    public void Track(string eventName, IReadOnlyDictionary<string, string>? data) => sessionLog?.Record(eventName, data);
}

public sealed class NullQuestSupportTelemetrySink : IQuestSupportTelemetrySink
{
    public void Track(string eventName, IReadOnlyDictionary<string, string>? data)
    {
    }
}

/// <summary>The named "support." events of the support feature.</summary>
public sealed class QuestSupportTelemetry
{
    public const string FormOpened = "support.form.opened";
    public const string FormClosed = "support.form.closed";
    public const string FormOptionsLoadStarted = "support.form.options_load_started";
    public const string FormOptionsLoaded = "support.form.options_loaded";
    public const string FormOptionsFailed = "support.form.options_failed";
    public const string CategorySelected = "support.category.selected";
    public const string QuickSolutionShown = "support.quick_solution.shown";
    public const string QuickSolutionFixed = "support.quick_solution.fixed";
    public const string QuickSolutionContinued = "support.quick_solution.continued";
    public const string TicketSubmitStarted = "support.ticket.submit_started";
    public const string TicketSubmitted = "support.ticket.submitted";
    public const string TicketFailed = "support.ticket.failed";
    public const string WebsiteHandoffShown = "support.website_handoff.shown";
    public const string WebsiteHandoffUnexpectedStatus = "support.website_handoff.unexpected_status";
    public const string ExistingTicketLogsOpened = "support.existing_ticket_logs.opened";
    public const string ExistingTicketLogsClosed = "support.existing_ticket_logs.closed";
    public const string ExistingTicketsLoadStarted = "support.existing_tickets.load_started";
    public const string ExistingTicketsLoaded = "support.existing_tickets.loaded";
    public const string ExistingTicketsLoadFailed = "support.existing_tickets.load_failed";
    public const string ExistingTicketSelected = "support.existing_ticket.selected";
    public const string ExistingTicketLogsSubmitStarted = "support.existing_ticket_logs.submit_started";
    public const string ExistingTicketLogsSubmitted = "support.existing_ticket_logs.submitted";
    public const string ExistingTicketLogsFailed = "support.existing_ticket_logs.failed";
    public const string ActionMenuOpened = "support.action_menu.opened";
    public const string ActionMenuClosed = "support.action_menu.closed";
    public const string ActionMenuCreateTicketSelected = "support.action_menu.create_ticket_selected";
    public const string ActionMenuAddLogsSelected = "support.action_menu.add_logs_selected";
    public const string ActionMenuLoginSelected = "support.action_menu.login_selected";
    public const string UploadStarted = "support.upload.started";
    public const string UploadSucceeded = "support.upload.succeeded";
    public const string UploadFailed = "support.upload.failed";
    public const string OfflineQueued = "support.offline.queued";
    public const string QueuedSent = "support.queue.sent";
    public const string QueuedFailed = "support.queue.failed";
    public const string QueuedCanceled = "support.queue.canceled";
    public const string AuthBlocked = "support.auth.blocked";

    private readonly IQuestSupportTelemetrySink _sink;

    public QuestSupportTelemetry(IQuestSupportTelemetrySink? sink = null) => _sink = sink ?? new NullQuestSupportTelemetrySink();

    public void Track(string eventName, IReadOnlyDictionary<string, string>? data = null) => _sink.Track(eventName, data);
}
