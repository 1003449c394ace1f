/*
 * Follows the new-ticket form from loading its options to the outcome of a send. Each test first
 * shapes the backend's categories, configuration or faults, because the options are requested as
 * soon as OpenNewTicket opens the form. It then drives the controller's handlers and checks the
 * form's texts and buttons, the logged events, the tickets the backend received and the local
 * queue. A send ends in one of three ways: a hand-off to the website, a ticket saved locally, or
 * an error that leaves the form usable.
 */
using System.Text.Json.Nodes;
using Lumaquill.Platform.Android;
using Lumaquill.Support;
using Lumaquill.TestBackend;

namespace Lumaquill.Tests.Support;

public sealed class SupportNewTicketFlowTests(SupportBackendFixture fixture) : SupportModalTestBase(fixture)
{
    /// <summary>
    /// The quick solution is added only on request, because its presence is what makes the form
    /// show that page before the ticket can be sent.
    /// </summary>
    private static JsonObject Category(string id, string label, int order, bool active = true, bool quickSolution = false)
    {
        var category = new JsonObject { ["id"] = id, ["label"] = label, ["isActive"] = active, ["sortOrder"] = order };
        if (quickSolution) category["troubleshooting"] = new JsonObject { ["title"] = "Try this first", ["steps"] = new JsonArray("Restart the app.") };
        return category;
    }

    /// <summary>
    /// Rebuilds the expected text from the backend's address, dropping a trailing slash so that the
    /// link does not contain two in a row. Notes about failed uploads follow at the end, through
    /// the extra text.
    /// </summary>
    private string Handoff(string extra = "") =>
        "Your ticket has been created, but it still needs more details. Go to " + Kit.Backend.HttpBaseUrl.TrimEnd('/') + "/support"
        + ", select the ticket, add the remaining details about your issue, and send it to our support team." + extra;

    private string AddPicture(string name)
    {
        string folder = AndroidPlatform.Current.MediaStore.PicturesFolder;
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, [0x89, 0x50, 0x4E, 0x47, 1, 2, 3, 4]);
        return path;
    }

    private void Submit(QuestSupportFormController controller)
    {
        controller.HandleSubmit();
        Assert.True(controller.IsSubmitting);
        // The task is read after the submit has been accepted, so the wait is for this send and
        // not for an earlier task.
        var sending = controller.SubmitTask;
        Until(() => sending.IsCompleted, "the ticket is sent");
    }

    [Fact]
    public void Categories_are_the_active_labelled_ones_by_order_then_label_ignoring_case()
    {
        // The inactive x and the blank-labelled y are left out although their order of 0 would put
        // them first. Of the rest, z comes first with 1, and the tie at 2 is settled by label:
        // Alpha, then beta.
        Kit.Support.Categories = new JsonArray(Category("b", "beta", 2), Category("a", "Alpha", 2), Category("x", "Inactive", 0, active: false),
            Category("y", "  ", 0), Category("z", "zed", 1));

        var controller = OpenNewTicket();

        Assert.Equal(new[] { "z", "a", "b" }, controller.Categories.Select(c => c.id));
        Assert.Equal(new[] { "zed", "Alpha", "beta" }, controller.FormView!.CategoryButtons.Select(b => b.GetComponentInChildren<Engine.UI.Label>()!.Text));
        Assert.True(controller.FormView.CategoryButtons.All(b => b.Interactable));
        // Loaded options alone are not enough; sending becomes possible only once a category is
        // chosen.
        Assert.False(controller.FormView.SubmitButton!.Interactable);
        var loaded = LastEvent("support.form.options_loaded");
        Assert.Equal(("3", "config-7", "categories-3"), (Data(loaded, "category_count"), Data(loaded, "config_version"), Data(loaded, "categories_version")));

        controller.HandleCategorySelected(2);
        Assert.Equal(2, controller.SelectedCategoryIndex);
        Assert.True(controller.FormView.SubmitButton.Interactable);
        Assert.Equal("b", Data(LastEvent("support.category.selected"), "category"));

        // Only indexes 0 to 2 exist. An index outside the list must end in a status text and a
        // logged failure, not in an exception.
        controller.HandleCategorySelected(7);
        Assert.Equal(QuestSupportFormController.ChooseAvailableCategoryStatus, Status(controller));
        Assert.Equal("support_category_index_invalid", Data(LastEvent("support.ticket.failed"), "code"));
    }

    /// <summary>
    /// The first value names a set-up in the switch of the test below, the second is the status
    /// text the form must then show.
    /// </summary>
    public static TheoryData<string, string> OptionFailures => new()
    {
        { "unlabelled", "Support categories are unavailable right now." },
        { "disabled", "In-app support is not available in this build." },
        { "contract", "Update Lumaquill to use in-app support." },
        { "offline", "Support is not reachable right now. Try again when connected." },
        { "rate", "Too many support requests right now. Try again later." },
    };

    [Theory]
    [MemberData(nameof(OptionFailures))]
    public void Options_that_cannot_be_used_leave_the_form_unavailable_with_the_reason(string failure, string expected)
    {
        switch (failure)
        {
            // A blank label drops the only category, so an answer that arrived without error still
            // counts as a failure, with a code of its own.
            case "unlabelled": Kit.Support.Categories = new JsonArray(Category("a", " ", 1)); break;
            case "disabled": Kit.Support.Config["supportTicketingEnabled"] = false; break;
            // Demands a contract version higher than the one this client supports, which leads to
            // the request to update.
            case "contract": Kit.Support.Config["minimumQuestSupportContractVersion"] = 99; break;
            case "offline": Kit.GoOffline(); break;
            case "rate":
                Kit.Backend.AddFault(new Fault("/api/FetchSupportConfig") { StatusCode = 429, Body = """{"code":"rate_limited","message":"Slow down."}""" });
                break;
        }

        var controller = OpenNewTicket();

        Assert.Equal(expected, Status(controller));
        // Whatever the cause, the form ends in the same state: the general category message, no
        // buttons and no way to send. Only the status text tells the reasons apart.
        Assert.Equal(QuestSupportFormController.CategoryUnavailableMessage, controller.FormView!.CategoryMessageText!.Text);
        Assert.Empty(controller.FormView.CategoryButtons);
        Assert.False(controller.FormView.SubmitButton!.Interactable);
        var failed = LastEvent("support.form.options_failed");
        Assert.NotNull(failed);
        if (failure == "unlabelled") Assert.Equal("support_categories_empty", Data(failed, "code"));
    }

    [Fact]
    public void A_quick_solution_shows_automatically_then_manually_and_that_fixed_it_closes_the_modal()
    {
        Kit.Support.Categories = new JsonArray(Category("tracking", "Tracking", 1, quickSolution: true), Category("other", "Other", 2));
        var controller = OpenNewTicket();

        // The first choice of a category with a quick solution opens that page by itself and logs
        // the trigger as automatic.
        controller.HandleCategorySelected(0);
        Assert.Equal("quick-solution", controller.CurrentPage);
        Assert.False(controller.FormView!.Root!.ActiveSelf);
        Assert.Equal("automatic", Data(LastEvent("support.quick_solution.shown"), "trigger"));
        // The form is hidden at this point, so a submit must be ignored even though a category has
        // been selected.
        controller.HandleSubmit();
        Assert.False(controller.IsSubmitting);

        // Carrying on returns to the form with the category still chosen, so the ticket can be
        // sent straight away.
        controller.HandleTroubleshootingContinued();
        Assert.Equal("new-ticket", controller.CurrentPage);
        Assert.True(controller.FormView.SubmitButton!.Interactable);
        Assert.Equal("not_helpful", Data(LastEvent("support.quick_solution.continued"), "outcome"));

        // Choosing the same category again brings the solution back, now logged as manual because
        // it was already shown during this visit.
        controller.HandleCategorySelected(0);
        Assert.Equal("manual", Data(LastEvent("support.quick_solution.shown"), "trigger"));
        controller.HandleTroubleshootingFixed();
        Until(() => Closed(controller), "the modal closes");
        Assert.Equal("fixed", Data(LastEvent("support.quick_solution.fixed"), "outcome"));

        // A new visit forgets what was shown.
        controller = QuestSupportFormController.OpenFromSettings()!;
        Until(() => controller.OptionsLoadTask.IsCompleted, "the options load");
        controller.HandleCategorySelected(0);
        Assert.Equal("automatic", Data(LastEvent("support.quick_solution.shown"), "trigger"));
    }

    [Fact]
    public void A_ticket_with_a_picture_is_sent_once_and_ends_in_the_website_hand_off()
    {
        AddPicture("drift.png");
        var controller = OpenNewTicket();
        controller.HandleAddNewTicketMedia();
        // The handler returns before the gallery has answered, so the test keeps the pick's task
        // and steps until it is done.
        var pick = controller.PickTask;
        Until(() => pick.IsCompleted, "the gallery answers");
        Assert.Single(controller.NewTicketMedia);
        // The path is noted now because a finished ticket empties the media list, and the test
        // still has to check that the copy was deleted.
        string copy = controller.NewTicketMedia[0].path!;

        Choose(controller, 0);
        controller.HandleSubmit();
        Assert.Equal(QuestSupportFormController.CreatingTicketWithMediaStatus, Status(controller));
        Assert.Equal("Sending...", controller.FormView!.SubmitButton!.GetComponentInChildren<Engine.UI.Label>()!.Text);
        // A second submit and a close during the send must both do nothing; the single ticket and
        // the single request below prove the first.
        controller.HandleSubmit();
        controller.CloseForm();
        var sending = controller.SubmitTask;
        Until(() => sending.IsCompleted, "the ticket is sent");

        var ticket = Assert.Single(Kit.Support.Tickets.Values);
        Assert.Equal("tracking", (string?)ticket.Request["categoryId"]);
        Assert.Single(Kit.RequestsTo("CreateQuestSupportTicket"));
        // The upload session has to belong to the new ticket and be completed; a session that was
        // merely opened would mean the picture never fully arrived.
        Assert.Contains(Kit.Support.Sessions.Values, s => s.TicketId == ticket.Id && s.FileName == "drift.png" && s.Completed);
        Assert.Equal(Handoff(), Status(controller));
        Assert.Equal("Finish on Website", controller.FormView.TitleText!.Text);
        // The button is removed from view, not just disabled, since the rest of the work happens
        // on the website.
        Assert.False(controller.FormView.SubmitButton.GameObject.ActiveSelf);
        Assert.True(controller.SubmissionCompleted);
        Assert.Empty(controller.NewTicketMedia);
        Assert.False(File.Exists(copy));
        var shown = LastEvent("support.website_handoff.shown");
        // The values are logged as text, in the order status, whether it is the expected one,
        // whether a ticket id came back, and whether the log bundle was uploaded.
        Assert.Equal(("pending_customer_details", "true", "true", "true"),
            (Data(shown, "status"), Data(shown, "status_matches_expected"), Data(shown, "has_ticket_id"), Data(shown, "diagnostics_uploaded")));
        Assert.Null(LastEvent("support.website_handoff.unexpected_status"));
        Assert.Equal("1", Data(LastEvent("support.ticket.submit_started"), "media_attachment_count"));

        controller.HandleNewTicketBack();
        Until(() => Closed(controller), "Close ends the modal");
    }

    [Fact]
    public void An_unexpected_status_is_recorded_and_failed_uploads_are_named_in_the_hand_off()
    {
        AddPicture("drift.png");
        // The service answers with a ticket it does not know, so the log bundle and the picture both fail to upload.
        Kit.Backend.AddFault(new Fault("/api/CreateQuestSupportTicket")
        {
            StatusCode = 200,
            Body = """{"ticketId":"ticket-elsewhere","status":"investigating"}""",
        });
        var controller = OpenNewTicket();
        controller.HandleAddNewTicketMedia();
        var pick = controller.PickTask;
        Until(() => pick.IsCompleted, "the gallery answers");
        Choose(controller, 0);

        Submit(controller);

        // The ticket itself exists, so failed uploads do not turn the result into an error. Each
        // kind of failure adds its own sentence, the logs first and the media second.
        Assert.Equal(Handoff(" Logs could not be attached, but you can still finish the ticket online."
            + " One or more selected photos or videos could not be attached; you can add them when you finish the ticket online."), Status(controller));
        var names = Events().Select(e => (string?)e["name"]).ToList();
        int unexpected = names.LastIndexOf("support.website_handoff.unexpected_status");
        // The warning must be present and come before the hand-off event; without the test for 0
        // or more, a missing warning at index -1 would pass the comparison.
        Assert.True(unexpected >= 0 && unexpected < names.LastIndexOf("support.website_handoff.shown"));
        Assert.Equal("investigating", Data(LastEvent("support.website_handoff.unexpected_status"), "status"));
        Assert.Equal("false", Data(LastEvent("support.website_handoff.shown"), "status_matches_expected"));
    }

    /// <summary>
    /// Rows hold the HTTP status, the error code, the expected status text and whether the form
    /// stays usable. 401 and 503 may succeed later, so those tickets are saved and the form is
    /// locked. 400 and 409 are refusals that trying again unchanged would not cure, so the
    /// service's message is shown and the user can edit the ticket.
    /// </summary>
    public static TheoryData<int, string, string, bool> SubmitAnswers => new()
    {
        { 401, "auth_required", QuestSupportFormController.SavedLocallyWaitingForAuthStatus, false },
        { 503, "unavailable", QuestSupportFormController.SavedLocallyStatus, false },
        { 400, "validation_failed", "Unknown support category.", true },
        { 409, "ticket_conflict", "Refused by the service.", true },
    };

    [Theory]
    [MemberData(nameof(SubmitAnswers))]
    public void A_refused_ticket_is_saved_locally_or_shown_as_an_error_with_the_form_still_usable(int status, string code, string expected, bool usable)
    {
        Kit.Backend.AddFault(new Fault("/api/CreateQuestSupportTicket")
        {
            StatusCode = status,
            Body = new JsonObject { ["code"] = code, ["message"] = code == "validation_failed" ? "Unknown support category." : "Refused by the service." }.ToJsonString(),
        });
        var controller = OpenNewTicket();
        Choose(controller, 0);

        Submit(controller);

        Assert.Equal(expected, Status(controller));
        Assert.Equal(usable, controller.FormView!.SubmitButton!.Interactable);
        Assert.Equal(usable, controller.FormView.CategoryButtons[0].Interactable);
        // A ticket saved locally counts as a completed submission, although the service never
        // accepted it. The chosen category is kept in either case.
        Assert.Equal(!usable, controller.SubmissionCompleted);
        Assert.Equal(0, controller.SelectedCategoryIndex);
        // A refused ticket must not be queued, or it would be sent and refused again; a saved one
        // must be there exactly once.
        Assert.Equal(usable ? 0 : 1, Kit.Queue.LoadAll().Count);
        if (usable) Assert.Equal(code, Data(LastEvent("support.ticket.failed"), "code"));

        // Back: to the ticket list while the form is usable, else it closes the modal.
        controller.HandleNewTicketBack();
        if (usable) Assert.Equal("tickets", controller.CurrentPage);
        else Until(() => Closed(controller), "the modal closes");
    }

    /// <summary>
    /// A service message is shown only for kinds where it can help the user, such as Validation and
    /// Forbidden; the rows with "x" show that the others replace it with a fixed text. An empty or
    /// blank message falls back to a general sentence, and a null kind stands for having no error
    /// object at all.
    /// </summary>
    [Theory]
    [InlineData(null, null, "Support is unavailable right now.")]
    [InlineData(SupportApiErrorKind.Validation, "", "Check the ticket details and try again.")]
    [InlineData(SupportApiErrorKind.Validation, "Pick one.", "Pick one.")]
    [InlineData(SupportApiErrorKind.AuthRequired, "x", "Sign in before sending a support ticket.")]
    [InlineData(SupportApiErrorKind.RateLimited, "x", "Too many support requests right now. Try again later.")]
    [InlineData(SupportApiErrorKind.FeatureDisabled, "x", "In-app support is not available in this build.")]
    [InlineData(SupportApiErrorKind.StaleContract, "x", "Update Lumaquill to use in-app support.")]
    [InlineData(SupportApiErrorKind.RetryableNetwork, "x", "Support is not reachable right now. Try again when connected.")]
    [InlineData(SupportApiErrorKind.RetryableUpload, " ", "Support could not send this ticket.")]
    [InlineData(SupportApiErrorKind.Forbidden, "Not yours.", "Not yours.")]
    public void New_ticket_error_texts(SupportApiErrorKind? kind, string? message, string expected) =>
        Assert.Equal(expected, QuestSupportFormController.UserMessageForError(kind is null ? null : new SupportApiError { Kind = kind.Value, Message = message }));
}
