using System.Text.Json.Nodes;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Android;
using Lumaquill.Support;
using Lumaquill.TestBackend;

namespace Lumaquill.Tests.Support;

public sealed class SupportOpenTicketFlowTests(SupportBackendFixture fixture) : SupportModalTestBase(fixture)
{
    private void AddTicket(string id, string status = "investigating", int sequence = 1) =>
        Kit.Support.Tickets[id] = new SupportRoutes.SupportTicket(id, SupportTestKit.Account, sequence, new JsonObject { ["subject"] = "Drift " + id }, status);

    private static void AddPictures(params string[] names)
    {
        string folder = AndroidPlatform.Current.MediaStore.PicturesFolder;
        Directory.CreateDirectory(folder);
        foreach (string name in names) File.WriteAllBytes(Path.Combine(folder, name), [0x89, 0x50, 0x4E, 0x47, 5, 6, 7, 8]);
    }

    private void Pick(QuestSupportFormController controller, bool forNewTicket)
    {
        if (forNewTicket) controller.HandleAddNewTicketMedia();
        else controller.HandleAddExistingTicketMedia();
        var pick = controller.PickTask;
        Until(() => pick.IsCompleted, "the gallery answers");
    }

    private void Attach(QuestSupportFormController controller)
    {
        controller.HandleAttachExistingTicketLogs();
        var attach = controller.AttachTask;
        Until(() => attach.IsCompleted, "the logs are attached");
    }

    [Fact]
    public void Logs_and_two_photos_are_attached_to_the_chosen_ticket_and_the_success_screen_leaves_only_close()
    {
        AddTicket("ticket-0001", sequence: 1);
        AddTicket("ticket-0002", "resolved", 2);
        AddPictures("a.png", "b.png");
        var controller = OpenTickets();
        Assert.Equal(new[] { "ticket-0001" }, controller.TicketLogsView!.Tickets.Select(t => t.id));

        controller.HandleAttachExistingTicketLogs();
        Assert.Equal(QuestSupportFormController.ChooseTicketStatus, TicketStatus(controller));
        Assert.Empty(Kit.RequestsTo("AddQuestSupportLogs"));

        Pick(controller, forNewTicket: false);
        Assert.Equal(2, controller.ExistingTicketMedia.Count);
        controller.TicketLogsView.SelectTicket(0);
        Assert.Equal("recent_ticket", Data(LastEvent("support.existing_ticket.selected"), "selection_source"));
        controller.HandleAttachExistingTicketLogs();
        Assert.Equal(QuestSupportFormController.PreparingLogsWithMediaStatus, TicketStatus(controller));
        Assert.True(controller.TicketLogsView.UploadOverlay!.ActiveSelf);
        controller.CloseForm();
        Assert.Equal("tickets", controller.CurrentPage);
        var attach = controller.AttachTask;
        Until(() => attach.IsCompleted, "the logs are attached");

        Assert.Single(Kit.RequestsTo("AddQuestSupportLogs"));
        Assert.Equal(2, Kit.Support.Sessions.Values.Count(s => s.TicketId == "ticket-0001" && s.Kind != "diagnostic_bundle" && s.Completed));
        Assert.Equal(QuestSupportTicketLogsRuntimeView.SuccessMessage("ticket-0001", 2), TicketStatus(controller));
        var view = controller.TicketLogsView;
        Assert.Equal("Logs Attached", view.TitleText!.Text);
        Assert.False(view.AttachButton!.GameObject.ActiveSelf);
        Assert.False(view.RefreshButton!.GameObject.ActiveSelf);
        Assert.True(view.CancelButton!.Interactable);
        Assert.Empty(controller.ExistingTicketMedia);
        Assert.False(view.UploadOverlay!.ActiveSelf);
    }

    public static TheoryData<string, string> ListFailures => new()
    {
        { "offline", "Support is not reachable right now. Try again when connected." },
        { "rate", "Too many log submissions right now. Try again later." },
        { "forbidden", "That ticket is no longer available for this account. Refresh the list and try again." },
    };

    [Theory]
    [MemberData(nameof(ListFailures))]
    public void A_ticket_list_that_cannot_load_shows_no_tickets_and_the_reason(string failure, string expected)
    {
        AddTicket("ticket-0001");
        if (failure == "offline") Kit.GoOffline();
        else
            Kit.Backend.AddFault(new Fault("/api/FetchMySupportTickets")
            {
                StatusCode = failure == "rate" ? 429 : 403,
                Body = """{"code":"refused","message":"No."}""",
            });

        var controller = OpenTickets();

        Assert.Equal(expected, TicketStatus(controller));
        Assert.Equal(QuestSupportTicketLogsRuntimeView.NoTicketsMessage, controller.TicketLogsView!.TicketMessageText!.Text);
        Assert.True(controller.TicketLogsView.RefreshButton!.Interactable);
    }

    [Fact]
    public void A_refused_attach_shows_its_reason_and_unlocks_the_page()
    {
        AddTicket("ticket-0001");
        var controller = OpenTickets();
        Kit.Backend.AddFault(new Fault("/api/AddQuestSupportLogs") { StatusCode = 404, Body = """{"code":"not_found","message":"No such ticket."}""" });
        controller.TicketLogsView!.SelectTicket(0);

        Attach(controller);

        Assert.Equal("That ticket is no longer available for this account. Refresh the list and try again.", TicketStatus(controller));
        Assert.True(controller.TicketLogsView.AttachButton!.Interactable);
        Assert.True(controller.TicketLogsView.CancelButton!.Interactable);
        Assert.False(controller.TicketLogsView.UploadOverlay!.ActiveSelf);
        Assert.False(controller.IsAttachingExistingTicketLogs);
    }

    [Fact]
    public void Refresh_twice_shows_only_the_second_list()
    {
        AddTicket("ticket-0001");
        var controller = OpenTickets();
        Kit.Backend.AddFault(new Fault("/api/FetchMySupportTickets") { DelayMilliseconds = Timeout.Infinite, Times = 1 });
        controller.HandleRefreshExistingTickets();
        var first = controller.TicketsLoadTask;
        Until(() => Kit.RequestsTo("FetchMySupportTickets").Count == 2, "the first refresh is asked");
        controller.HandleRefreshExistingTickets();
        Until(() => controller.TicketsLoadTask.IsCompleted, "the second refresh answers");
        Assert.Single(controller.TicketLogsView!.Tickets);

        // The first refresh fails at its time-out, after the second: its failure must not replace the list.
        Kit.Host.StepSeconds(101, 1f);
        Until(() => first.IsCompleted, "the first refresh ends");
        Assert.Single(controller.TicketLogsView.Tickets);
        Assert.Equal(string.Empty, TicketStatus(controller));
    }

    [Fact]
    public void Signing_out_while_logs_are_attached_shows_the_signed_out_page_and_the_late_result_changes_nothing()
    {
        AddTicket("ticket-0001");
        var controller = OpenTickets();
        Kit.Backend.AddFault(new Fault("/api/AddQuestSupportLogs") { DelayMilliseconds = 1500, Times = 1 });
        controller.TicketLogsView!.SelectTicket(0);
        controller.HandleAttachExistingTicketLogs();
        var attach = controller.AttachTask;

        Profile.Logout();
        Assert.Equal("signed-out", controller.CurrentPage);
        Until(() => attach.IsCompleted, "the attach ends");

        Assert.Equal("signed-out", controller.CurrentPage);
        Assert.False(controller.TicketLogsView.Root!.ActiveSelf);
        Assert.NotEqual("Logs Attached", controller.TicketLogsView.TitleText!.Text);
    }

    [Fact]
    public void With_one_attachment_per_ticket_on_the_server_no_gallery_opens_and_the_limit_is_shown()
    {
        ((JsonObject)Kit.Support.Config["uploadLimits"]!)["maxAttachmentsPerTicket"] = 1;
        var controller = OpenNewTicket();

        Pick(controller, forNewTicket: true);

        Assert.Equal("You can attach up to 0 photos or videos.", Status(controller));
        Assert.Empty(AndroidPlatform.Current.MediaPicker.Requests);
    }

    public static TheoryData<string?, string, bool> PickerAnswers => new()
    {
        { """{"status":"cancelled"}""", "", false },
        { """{"status":"unavailable"}""", "Photos and videos could not be selected. Try again.", true },
        { """{"status":"unavailable","message":"No gallery here."}""", "No gallery here.", true },
        { null, "", false },
    };

    [Theory]
    [MemberData(nameof(PickerAnswers))]
    public void The_gallery_answer_sets_the_status(string? reply, string expected, bool isError)
    {
        AddPictures("a.png");
        var controller = OpenNewTicket();
        if (reply is not null) AndroidPlatform.Current.MediaPicker.Script = _ => reply;

        Pick(controller, forNewTicket: true);

        Assert.Equal(expected, Status(controller));
        Assert.Equal(isError, controller.FormView!.StatusText!.Color == QuestSupportFormRuntimeView.StatusErrorText);
        Assert.Equal(reply is null ? 1 : 0, controller.NewTicketMedia.Count);
        Assert.False(controller.IsPickingMedia);
        Assert.Equal(SupportMediaAttachmentsRuntimeView.AddLabel, controller.FormView.MediaAttachments!.AddButton!.GetComponentInChildren<Label>()!.Text);
    }

    [Fact]
    public void A_gallery_answer_after_the_page_was_left_is_dropped_and_its_copies_deleted()
    {
        AddPictures("a.png");
        var controller = OpenNewTicket();
        var gallery = AndroidPlatform.Current.MediaPicker;
        gallery.Hold = true;
        controller.HandleAddNewTicketMedia();
        var pick = controller.PickTask;
        Assert.True(controller.IsPickingMedia);
        Assert.Equal(QuestSupportFormController.OpeningGalleryStatus, Status(controller));

        controller.HandleNewTicketBack();
        string reply = gallery.SelectedReply(gallery.GalleryFiles());
        string copy = (string)JsonNode.Parse(reply)!["items"]![0]!["path"]!;
        gallery.Deliver(reply);
        Until(() => pick.IsCompleted, "the late answer is handled");

        Assert.False(File.Exists(copy));
        Assert.Empty(controller.NewTicketMedia);
        Assert.Empty(controller.ExistingTicketMedia);
        Assert.Equal("tickets", controller.CurrentPage);
    }

    [Theory]
    [InlineData(null, null, true, "Your support tickets could not be loaded. Try refreshing.")]
    [InlineData(null, null, false, "Logs could not be attached. Try again in a moment.")]
    [InlineData(SupportApiErrorKind.Validation, " ", false, "The logs could not be attached to that ticket.")]
    [InlineData(SupportApiErrorKind.Validation, "Too long.", false, "Too long.")]
    [InlineData(SupportApiErrorKind.AuthRequired, "x", true, "Sign in to view your support tickets.")]
    [InlineData(SupportApiErrorKind.AuthRequired, "x", false, "Sign in before attaching logs to a support ticket.")]
    [InlineData(SupportApiErrorKind.NotFound, "x", false, "That ticket is no longer available for this account. Refresh the list and try again.")]
    [InlineData(SupportApiErrorKind.FeatureDisabled, "x", false, "In-app support is not available in this build.")]
    [InlineData(SupportApiErrorKind.StaleContract, "x", false, "Update Lumaquill to attach support logs.")]
    [InlineData(SupportApiErrorKind.RetryableUpload, "x", false, "Support is not reachable right now. Try again when connected.")]
    [InlineData(SupportApiErrorKind.BackendRejected, "", false, "Logs could not be attached. Try again in a moment.")]
    [InlineData(SupportApiErrorKind.BackendRejected, "Busy.", true, "Busy.")]
    public void Open_ticket_error_texts(SupportApiErrorKind? kind, string? message, bool loading, string expected) =>
        Assert.Equal(expected, QuestSupportFormController.UserMessageForExistingLogsError(
            kind is null ? null : new SupportApiError { Kind = kind.Value, Message = message }, loading));
}
