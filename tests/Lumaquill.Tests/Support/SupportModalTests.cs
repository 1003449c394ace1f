/*
 * Holds the shared base of the support modal tests and the tests of the modal's pages, placing and
 * closing. The base builds the kit, a profile and the support runtime; its helpers sign in, open a
 * page and step the host until an awaited state is reached. Tests then call the controller's
 * handlers directly, as the buttons would, and read the page name, the views and the session log.
 * Sign-in has to come before a page is opened, unless the signed-out page is what is wanted. Slow
 * or failing replies come from faults placed in the test backend before the request goes out.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Lumaquill.Account;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Android;
using Lumaquill.Support;
using Lumaquill.TestBackend;

namespace Lumaquill.Tests.Support;

/// <summary>A profile controller whose sign-in a test can announce.</summary>
public sealed class TestProfileController : ProfileController
{
    /// <summary>
    /// Fills in a profile first if there is none, so that listeners to the login event already find
    /// one.
    /// </summary>
    public void AnnounceLogin()
    {
        profile ??= new Profile();
        RaiseLogin();
    }
}

/// <summary>Shared set-up of the support modal tests: the stand-in, a profile, the support runtime and the event log.</summary>
public abstract class SupportModalTestBase : IClassFixture<SupportBackendFixture>, IDisposable
{
    protected readonly SupportTestKit Kit;
    protected readonly TestProfileController Profile;

    protected SupportModalTestBase(SupportBackendFixture fixture)
    {
        // The order counts: the kit brings the host in which the profile object is created, and
        // both are there when the support runtime is installed.
        Kit = new SupportTestKit(fixture);
        Profile = new GameObject("Profile").AddComponent<TestProfileController>();
        QuestSupportRuntimeInstaller.EnsureInstance();
    }

    public void Dispose() => Kit.Dispose();

    protected void SignIn()
    {
        // Before any request starts: a test must not end waiting on a reply routed through the test framework's context.
        Kit.Host.UseMainThreadContext();
        Kit.SignIn();
        // Sets the profile without raising the login event, so an open modal would not notice.
        // Tests that need the change to be seen call AnnounceLogin instead.
        Profile.profile = new Profile();
    }

    protected QuestSupportFormController Open()
    {
        // Repeated here because tests of the signed-out page open the modal without going through
        // SignIn.
        Kit.Host.UseMainThreadContext();
        var controller = QuestSupportFormController.OpenSupportMenu();
        Assert.NotNull(controller);
        return controller!;
    }

    protected void Until(Func<bool> condition, string because) => Kit.StepUntil(condition, because);

    /// <summary>
    /// Parses a fresh snapshot on each call, so a list taken earlier does not show events logged
    /// later. Each log line must be one JSON object.
    /// </summary>
    protected static List<JsonObject> Events() =>
        QuestSupportRuntimeInstaller.Instance!.SessionLog!.Snapshot().Select(l => (JsonObject)JsonNode.Parse(l)!).ToList();

    /// <summary>
    /// Gives the newest event of that name, or null when the log holds none, which is how tests
    /// show that something did not happen.
    /// </summary>
    protected static JsonObject? LastEvent(string name) => Events().LastOrDefault(e => (string?)e["name"] == name);

    /// <summary>
    /// Yields null when the event, its data or the key is absent. The cast expects a JSON string,
    /// which is why counts and flags are compared as text such as "3" or "true".
    /// </summary>
    protected static string? Data(JsonObject? evt, string key) => (string?)evt?["data"]?[key];

    protected QuestSupportFormController OpenTickets()
    {
        SignIn();
        var controller = Open();
        // Waits for the loading text to go away, whatever replaces it, so a list, an empty list
        // and an error all end the wait.
        Until(() => controller.TicketLogsView!.TicketMessageText!.Text != QuestSupportTicketLogsRuntimeView.LoadingMessage, "the ticket list loads");
        return controller;
    }

    protected QuestSupportFormController OpenNewTicket()
    {
        SignIn();
        var controller = QuestSupportFormController.OpenFromSettings()!;
        // A failed load ends this wait too, and the tests of unusable options rely on that.
        Until(() => controller.FormView!.CategoryMessageText!.Text != QuestSupportFormRuntimeView.LoadingCategoriesMessage, "the form options load");
        return controller;
    }

    /// <summary>Chooses category <paramref name="index"/>, going past its quick solution to the form.</summary>
    protected static void Choose(QuestSupportFormController c, int index)
    {
        c.HandleCategorySelected(index);
        // Called even for a category without a quick solution, where it must leave the selection
        // as it is; the check below would catch a lost choice.
        c.HandleTroubleshootingContinued();
        Assert.Equal(index, c.SelectedCategoryIndex);
    }

    protected static string Status(QuestSupportFormController c) => c.FormView!.StatusText!.Text;

    protected static string TicketStatus(QuestSupportFormController c) => c.TicketLogsView!.StatusText!.Text;

    /// <summary>
    /// Closing only deactivates the host object. The same controller is used again at the next
    /// opening, so being inactive is the sign of a closed modal.
    /// </summary>
    protected static bool Closed(QuestSupportFormController c) => !c.GameObject.ActiveSelf;
}

public sealed class SupportModalTests(SupportBackendFixture fixture) : SupportModalTestBase(fixture)
{
    [Fact]
    public void Signed_out_the_menu_shows_the_signed_out_page_free_standing_which_turns_into_the_ticket_list_on_sign_in()
    {
        // The camera has to be there before the modal opens, because the free-standing place is
        // worked out from it: from (0, 1.6, 0) looking along z, the host lands 1.25 ahead and 0.05
        // higher, at (0, 1.65, 1.25).
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.GameObject.Tag = "MainCamera";
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 1.6f, 0f), Quaternion.Identity);

        var controller = Open();

        Assert.Equal("signed-out", controller.CurrentPage);
        Assert.True(controller.IsFreeStanding);
        var host = (RectTransform)controller.Transform;
        Assert.Equal(new Vector2(724f, 340f), host.SizeDelta);
        Assert.Equal(0f, Vector3.Distance(new Vector3(0f, 1.65f, 1.25f), host.Position), 3);
        Assert.NotNull(LastEvent("support.action_menu.opened"));

        // The backend session comes before the announcement, since the event makes the page load
        // its ticket list at once.
        Kit.SignIn();
        Profile.AnnounceLogin();
        // The page and its height, 340 to 520, change within the event itself; only the list
        // content needs further frames.
        Assert.Equal("tickets", controller.CurrentPage);
        Assert.Equal(new Vector2(724f, 520f), host.SizeDelta);
        Until(() => controller.TicketLogsView!.TicketMessageText!.Text == QuestSupportTicketLogsRuntimeView.NoTicketsMessage, "the empty list");

        // The host is made once and stays where it was put.
        camera.Transform.Position = new Vector3(3f, 1.6f, 0f);
        controller.CloseForm();
        Until(() => Closed(controller), "the modal closes");
        Assert.Same(controller, Open());
        Assert.Equal(0f, Vector3.Distance(new Vector3(0f, 1.65f, 1.25f), host.Position), 3);
    }

    [Fact]
    public void Beside_the_sign_in_dialog_the_host_takes_its_parent_size_and_a_higher_sorting_order()
    {
        var menu = GameObject.CreateUI("Menu");
        menu.AddComponent<Canvas>().SortingOrder = 12;
        var login = GameObject.CreateUI("Login Modal", menu.Transform);
        login.RectTransform!.SizeDelta = new Vector2(800f, 600f);
        login.AddComponent<Canvas>().SortingOrder = 20;
        login.AddComponent<Lumaquill.Shell.ModalOpener>();
        // The dialog is inactive, as it is before anyone asks to sign in, and must still be found
        // as the place to attach to.
        login.SetActive(false);

        var controller = Open();

        Assert.False(controller.IsFreeStanding);
        // The host becomes a sibling of the dialog, under the same menu. Its sorting order of 45
        // lies above the menu's 12 and the dialog's 20, so neither covers it, and it keeps the
        // signed-out page's own 724 by 340 instead of the dialog's 800 by 600.
        Assert.Same(menu.Transform, controller.Transform.Parent);
        Assert.Equal(QuestSupportFormController.ModalHostName, controller.GameObject.Name);
        Assert.Equal(45, controller.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(-20f, controller.Transform.LocalPosition.Z);
        Assert.Equal(new Vector2(724f, 340f), ((RectTransform)controller.Transform).SizeDelta);
    }

    [Fact]
    public void Log_in_opens_the_sign_in_dialog_and_closes_the_modal_or_warns_without_one()
    {
        var controller = Open();
        // Without a dialog to open, the modal must stay where it is; closing it would leave the
        // user with nothing on screen.
        controller.HandleLoginSelected();
        Assert.True(Kit.Host.Logged(LogType.Warning, "Support login could not open because the profile login modal is unavailable."));
        Assert.Equal("signed-out", controller.CurrentPage);

        var dialog = GameObject.CreateUI("Login Modal");
        Profile.loginModalOpener = dialog.AddComponent<Lumaquill.Shell.ModalOpener>();
        dialog.SetActive(false);
        controller.HandleLoginSelected();

        Assert.True(dialog.ActiveSelf);
        Until(() => Closed(controller), "the modal closes");
        var names = Events().Select(e => (string?)e["name"]).ToList();
        // The selection has to be logged before the closing it causes, so that the log reads in
        // the order of events.
        Assert.True(names.LastIndexOf("support.action_menu.login_selected") < names.LastIndexOf("support.action_menu.closed"));
    }

    [Fact]
    public void Closing_is_refused_while_a_ticket_is_sent_and_allowed_once_the_request_times_out_and_the_ticket_is_saved_locally()
    {
        var controller = OpenNewTicket();
        // This reply never comes, so nothing but the client's own time-out can end the send.
        Kit.Backend.AddFault(new Fault("/api/CreateQuestSupportTicket") { DelayMilliseconds = Timeout.Infinite });
        Choose(controller, 1);
        controller.HandleSubmit();
        Assert.True(controller.IsSubmitting);
        Assert.True(controller.FormView!.UploadOverlay!.ActiveSelf);

        // Both calls must be ignored during a send: the page stays, and the single request counted
        // further down shows that the second submit sent nothing.
        controller.CloseForm();
        controller.HandleSubmit();
        Kit.Host.StepFrames(10);
        Assert.Equal("new-ticket", controller.CurrentPage);
        // Time may only be moved on after the request has left; otherwise the 101 seconds could
        // pass before its time-out had started to run.
        Until(() => Kit.RequestsTo("CreateQuestSupportTicket").Count > 0, "the ticket request goes out");

        Kit.Host.StepSeconds(101, 1f);
        Until(() => !controller.IsSubmitting, "the request times out");

        Assert.Equal(QuestSupportFormController.SavedLocallyStatus, Status(controller));
        // The ticket now waits in the local queue, so sending the form again would create a second
        // one.
        Assert.False(controller.FormView.SubmitButton!.Interactable);
        Assert.Single(Kit.Queue.LoadAll());
        Assert.Single(Kit.RequestsTo("CreateQuestSupportTicket"));

        // Back closes once the form has shown its result.
        controller.HandleNewTicketBack();
        Until(() => Closed(controller), "the modal closes");
        Assert.NotNull(LastEvent("support.form.closed"));
    }

    [Fact]
    public void Signing_out_while_a_ticket_is_sent_shows_the_signed_out_page_and_the_late_result_changes_nothing()
    {
        var controller = OpenNewTicket();
        // The reply is late but does arrive, unlike one that is held for good, so a real success
        // reaches a page that has already been replaced.
        Kit.Backend.AddFault(new Fault("/api/CreateQuestSupportTicket") { DelayMilliseconds = 1500, Times = 1 });
        Choose(controller, 1);
        controller.HandleSubmit();

        Profile.Logout();
        Assert.Equal("signed-out", controller.CurrentPage);
        Assert.False(controller.FormView!.Root!.ActiveSelf);
        Until(() => !controller.IsSubmitting, "the send ends");
        // A few extra frames give anything that follows the end of the send the chance to change
        // the page wrongly before it is checked.
        Kit.Host.StepFrames(5);

        Assert.Equal("signed-out", controller.CurrentPage);
        Assert.False(controller.FormView.Root.ActiveSelf);
        Assert.True(controller.ActionView!.Root!.ActiveSelf);
        Assert.Null(LastEvent("support.website_handoff.shown"));
    }

    [Fact]
    public void A_form_options_answer_that_arrives_after_the_page_was_left_is_dropped()
    {
        SignIn();
        Kit.Backend.AddFault(new Fault("/api/FetchSupportConfig") { DelayMilliseconds = Timeout.Infinite, Times = 1 });
        var controller = QuestSupportFormController.OpenFromSettings()!;
        Until(() => Kit.RequestsTo("FetchSupportConfig").Count > 0, "the options request goes out");
        // Leaving the page does not end the load, which stays pending in the background.
        controller.HandleNewTicketBack();
        Assert.Equal("tickets", controller.CurrentPage);

        // The held request fails at its time-out; the form must not take that answer.
        var held = controller.OptionsLoadTask;
        Kit.Host.StepSeconds(101, 1f);
        Until(() => held.IsCompleted, "the held load ends");
        // The loading text, the empty status and the missing failure event together show that the
        // time-out was dropped and not written into a hidden form.
        Assert.Equal(QuestSupportFormRuntimeView.LoadingCategoriesMessage, controller.FormView!.CategoryMessageText!.Text);
        Assert.Equal(string.Empty, Status(controller));
        Assert.Null(LastEvent("support.form.options_failed"));
    }

    [Fact]
    public void Signed_out_every_page_opener_shows_the_signed_out_page_and_sign_out_while_open_turns_any_page_into_it()
    {
        // Both openers ask for another page, yet without a session they end on the signed-out one.
        Assert.Equal("signed-out", QuestSupportFormController.OpenFromSettings()!.CurrentPage);
        Assert.Equal("signed-out", QuestSupportFormController.OpenExistingTicketLogsFromSettings()!.CurrentPage);

        var controller = OpenTickets();
        Assert.Equal("tickets", controller.CurrentPage);
        Profile.Logout();
        Assert.Equal("signed-out", controller.CurrentPage);
        Assert.Equal(new Vector2(724f, 340f), ((RectTransform)controller.Transform).SizeDelta);

        // A closed modal ignores account changes.
        controller.CloseForm();
        Until(() => Closed(controller), "the modal closes");
        // Signing in now would turn an open signed-out page into the ticket list; here it must not
        // bring the closed modal back.
        Kit.SignIn();
        Profile.AnnounceLogin();
        Assert.True(Closed(controller));
    }
}
