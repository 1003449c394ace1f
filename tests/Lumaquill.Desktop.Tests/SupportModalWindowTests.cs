using System.Numerics;
using Lumaquill.Account;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Scene;
using Lumaquill.Support;
using Lumaquill.TestBackend;
using Lumaquill.Testing;
using SkiaSharp;
using Xunit.Abstractions;
using static Lumaquill.Desktop.Tests.ScreenPlaces;

namespace Lumaquill.Desktop.Tests;

/// <summary>
/// Support as a user meets it, in the window, against the loopback support service: signed out, the menu's support
/// button offers the sign-in, the activation code is clicked on the in-app keyboard, then a ticket is filed with a
/// category and a picture from the pictures folder and handed off to the website; offline a second ticket is saved
/// locally and goes out once the service answers again; fresh logs are attached to an open ticket. Places come from
/// the same scene laid out headless; states are read back from the breadcrumb log.
/// </summary>
public sealed class SupportModalWindowTests(ITestOutputHelper output) : IDisposable
{
    private const string Code = "SP34RK";
    private readonly string _dir = Directory.CreateTempSubdirectory("lumaquill-support-modal-").FullName;

    private sealed record Places(Vector2 Support, Vector2 LogIn, Vector2 UseCode, Dictionary<char, Vector2> Keys, Vector2 NewTicket,
        Vector2 FirstTicket, Vector2 Attach, Vector2 FirstCategory, Vector2 SecondCategory, Vector2 NotHelpful, Vector2 AddMedia,
        Vector2 Submit, Vector2 Back, Vector2 HandoffClose);

    /// <summary>The scene and the support pages laid out headless, against a stand-in of their own.</summary>
    private Places Layout()
    {
        var support = new SupportRoutes();
        using var backend = TestBackend.TestBackend.Start(new TestBackendOptions { PublicStencilCount = 0, Routes = [support.Map] });
        support.Tickets["ticket-0001"] = new SupportRoutes.SupportTicket("ticket-0001", AccountRoutes.AccountId, 1,
            new System.Text.Json.Nodes.JsonObject(), "investigating");
        using var host = new TestHost(Path.Combine(_dir, "layout"));
        host.Runtime.SetService<Lumaquill.Platform.Http.HttpTransport>(backend.CreateTransport(host.Clock));
        support.Clock = host.Clock;
        ScreenPlaces.PrepareUser(host);
        LumaquillStartup.Install(host.Runtime, [new(SettingKeys.ProbeUrl, "ftp://probe.test/"), new(SettingKeys.ProductionWebsiteBaseUrl, backend.HttpBaseUrl)]);
        var scene = LayOut(host);
        host.StepFrames(120);
        var button = scene.GameMenu.Root.Transform.Find(QuestSupportSettingsMenuInstaller.FloatingSupportButtonName)!;
        var supportAt = Centre(button.GameObject.RectTransform!);

        var modal = QuestSupportFormController.OpenSupportMenu()!;
        host.StepFrames(3);
        var logIn = Centre(modal.ActionView!.LoginButton!);

        var page = scene.ProfilePage!;
        page.Controller.ShowMetaQuestLogin();
        page.LoginModal.GameObject.SetActive(true);
        host.StepFrames(10);
        var useCode = Centre(page.Controller.GeneratedLoginModalView!.UseActivationCodeButton!);
        page.Controller.ShowActivationCodeLogin();
        host.StepFrames(10);
        var keyboard = Lumaquill.Shell.LumaquillKeyboardController.GetOrCreate().View!;
        var keys = Code.Distinct().ToDictionary(c => c, c => Centre(keyboard.Root.GetComponentsInChildren<Button>().Single(b => b.Name == c + " Key")));
        page.Controller.CloseLoginModal();

        TokenCache.Instance.SaveTokens(TestJwt.WithExpiry(host.Clock.GetUtcNow().ToUnixTimeSeconds() + 3600), null);
        page.Controller.profile = new Profile();
        modal.ShowExistingTicketLogs();
        host.StepUntil(() => modal.TicketsLoadTask.IsCompleted, because: "the layout's ticket list");
        host.StepFrames(3);
        var tickets = modal.TicketLogsView!;
        Assert.True(tickets.TicketButtons.Count > 0, "no ticket in the layout: " + tickets.StatusText!.Text + "\n" + string.Join("\n", host.Log.Select(l => l.Message)));
        var newTicket = Centre(tickets.CreateTicketButton!);
        var firstTicket = Centre(tickets.TicketButtons[0]);
        var attach = Centre(tickets.AttachButton!);

        modal.ShowForm();
        host.StepUntil(() => modal.OptionsLoadTask.IsCompleted, because: "the layout's form options");
        host.StepFrames(3);
        var form = modal.FormView!;
        var first = Centre(form.CategoryButtons[0]);
        var second = Centre(form.CategoryButtons[1]);
        var add = Centre(form.MediaAttachments!.AddButton!);
        var submit = Centre(form.SubmitButton!);
        // Back is pressed once the saved-locally message shows, which makes the category card shorter.
        form.SetStatus(QuestSupportFormController.SavedLocallyStatus, false);
        host.StepFrames(3);
        var back = Centre(form.CancelButton!);
        form.SetStatus(string.Empty, false);
        modal.HandleCategorySelected(0);
        host.StepFrames(3);
        var notHelpful = Centre(modal.TroubleshootingView!.ContinueButton!);
        modal.HandleTroubleshootingContinued();
        form.ShowWebsiteHandoff();
        form.SetStatus(QuestSupportFormController.WebsiteHandoffMessage(null), false);
        host.StepFrames(3);
        var close = Centre(form.CancelButton!);
        return new Places(supportAt, logIn, useCode, keys, newTicket, firstTicket, attach, first, second, notHelpful, add, submit, back, close);
    }

    private static byte[] Picture() => ScreenPlaces.Png(64, 48, new SKColor(230, 120, 40));

    [DisplayFact]
    public void A_ticket_is_filed_with_a_picture_saved_offline_and_sent_later_and_logs_are_attached_to_an_open_ticket()
    {
        Assert.True(WindowSession.Available, "the window test needs Xvfb, xdotool and imagemagick");
        var places = Layout();

        var accounts = new AccountRoutes();
        accounts.LoginCodes[Code] = AccountRoutes.AccountId;
        var support = new SupportRoutes();
        using var backend = TestBackend.TestBackend.Start(new TestBackendOptions { PublicStencilCount = 0, Routes = [accounts.Map, support.Map] });

        string data = Path.Combine(_dir, "data");
        string pictures = Path.Combine(_dir, "pictures");
        Directory.CreateDirectory(pictures);
        File.WriteAllBytes(Path.Combine(pictures, "scratched-panel.png"), Picture());
        ScreenPlaces.PrepareData(data);
        using var session = WindowSession.Start("--data", data, "--msaa", "0", "--pictures", pictures,
            "--set", "productionWebsiteBaseUrl=" + backend.HttpBaseUrl, "--probe-url", backend.HttpBaseUrl + "/probe",
            "--set", "probeTimeoutSeconds=120", "--set", "supportAllowLoopbackHttpUploads=true");
        try
        {
            Drive(session, data, backend, support, places);
        }
        finally
        {
            output.WriteLine(session.Log);
        }
    }

    private void Drive(WindowSession session, string data, TestBackend.TestBackend backend, SupportRoutes support, Places places)
    {
        string Shot(string name) => Path.Combine(ScreenPlaces.Shots("support-modal"), name + ".png");
        void Saw(string name) => session.Shot(Shot(name)).Dispose();
        // Only guards against a hang: a loaded machine draws a few frames a second.
        void Wait(Func<bool> done, string what) =>
            Assert.True(session.WaitUntil(done, WindowSession.StateGuard),
                $"{what} did not happen{(session.Exited ? $" (the program exited with {session.ExitCode})" : "")}; support entries: {string.Join(", ", Breadcrumbs.Support(data).Select(e => e.Number + " " + e.State))}; places {places}\n"
                + string.Join("\n", File.Exists(Path.Combine(data, "crash_breadcrumbs.log")) ? File.ReadAllLines(Path.Combine(data, "crash_breadcrumbs.log")).TakeLast(8) : ["no breadcrumb log"])
                + "\n" + session.Log);
        void Click(Vector2 at) => session.Click(at);
        void ClickThen(Vector2 at, string crumb, string what)
        {
            int mark = Breadcrumbs.SupportMark(data);
            Click(at);
            Wait(() => Breadcrumbs.SupportSince(data, mark, crumb), what);
            // The page settles (layout and sprites) before its picture; a loaded machine draws a few frames a second.
            Thread.Sleep(2000);
        }

        // Signed out at start: the headset is not linked.
        Wait(() => backend.RequestsTo("/api/CompleteQuestAuth").Count >= 1, "the start-up headset sign-in");
        Wait(() =>
        {
            using var shot = session.Shot(Shot("00-menu"));
            // The menu's navy panel, and the floating support button's dark grey face (copied from the auto-follow pin).
            return CardGridWindowTests.Box(shot, c => CardGridWindowTests.Near(c, 28, 36, 64, 5)) is not null
                && CardGridWindowTests.Box(shot, c => CardGridWindowTests.Near(c, 53, 53, 53, 1)) is { Width: < 80, Height: < 80 };
        }, "the menu with its support button");
        Thread.Sleep(1500);

        ClickThen(places.Support, "page signed-out", "opening support signed out");
        Saw("01-signed-out");

        ClickThen(places.LogIn, "closed", "Log In to Create a Ticket");
        Thread.Sleep(1000);
        Saw("02-sign-in-dialog");
        Click(places.UseCode);
        Thread.Sleep(1500);
        Saw("03-activation-keyboard");
        int beforeSignIn = Breadcrumbs.SupportMark(data);
        foreach (char c in Code) Click(places.Keys[c]);
        Wait(() => Breadcrumbs.SupportSince(data, beforeSignIn, "signed in"), "the sign-in with the activation code");
        Assert.Equal(Code, (string?)Assert.Single(backend.RequestsTo("/api/ValidateLoginCode")).BodyJson()!["loginCode"]);
        Thread.Sleep(1500);
        Saw("04-signed-in");

        // Signed in: support opens on the open tickets (none yet).
        ClickThen(places.Support, "tickets 0", "the empty ticket list");
        Saw("05-tickets-empty");
        ClickThen(places.NewTicket, "options 3", "the new-ticket form with its categories");
        Saw("06-new-ticket");
        ClickThen(places.FirstCategory, "page quick-solution", "the category's quick solution");
        Saw("07-quick-solution");
        ClickThen(places.NotHelpful, "page new-ticket", "back to the form");
        ClickThen(places.AddMedia, "media 1", "the picture from the gallery");
        Saw("08-form-filled");
        ClickThen(places.Submit, "ticket submitted", "sending the ticket");
        Saw("09-handoff");
        var ticket = Assert.Single(support.Tickets.Values);
        Assert.Equal("tracking", (string?)ticket.Request["categoryId"]);
        Assert.Contains(support.Sessions.Values, s => s.TicketId == ticket.Id && s.FileName == "scratched-panel.png" && s.Completed);
        Assert.Contains(support.Sessions.Values, s => s.TicketId == ticket.Id && s.Kind == "diagnostic_bundle" && s.Completed);
        ClickThen(places.HandoffClose, "closed", "closing the hand-off");

        // Offline: the second ticket is saved on the headset.
        foreach (string route in new[] { "FetchSupportConfig", "FetchSupportCategories", "FetchMySupportTickets", "CreateQuestSupportTicket" })
            backend.AddFault(new Fault("/api/" + route) { ResetConnection = true });
        ClickThen(places.Support, "tickets failed", "the ticket list failing offline");
        Saw("10-tickets-offline");
        ClickThen(places.NewTicket, "options 3", "the form from the cached options");
        ClickThen(places.SecondCategory, "page quick-solution", "the second category's quick solution");
        ClickThen(places.NotHelpful, "page new-ticket", "back to the form");
        ClickThen(places.Submit, "ticket queued", "saving the ticket locally");
        Saw("11-saved-locally");
        Assert.Single(support.Tickets.Values);
        ClickThen(places.Back, "closed", "Back after saving locally");

        // The service answers again: the saved ticket goes out on the next retry (once a minute).
        backend.ClearFaults();
        Wait(() => support.Tickets.Count == 2, "the saved ticket being sent");
        Assert.Contains(support.Tickets.Values, t => (string?)t.Request["categoryId"] == "library");

        // Fresh logs for an open ticket.
        ClickThen(places.Support, "tickets 2", "the ticket list with both tickets");
        Click(places.FirstTicket);
        Thread.Sleep(600);
        Saw("12-ticket-chosen");
        ClickThen(places.Attach, "logs attached", "attaching logs");
        Saw("13-logs-attached");
        // The list shows the newest ticket first: the one saved offline.
        var chosen = support.Tickets.Values.MaxBy(t => t.Sequence)!.Id;
        Assert.Contains(backend.RequestsTo("/api/AddQuestSupportLogs"), r => (string?)r.BodyJson()!["ticketId"] == chosen);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
