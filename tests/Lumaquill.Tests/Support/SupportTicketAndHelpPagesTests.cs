using System.Numerics;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Support;
using Lumaquill.Testing;
using Lumaquill.Shell;

namespace Lumaquill.Tests.Support;

public class SupportTicketAndHelpPagesTests
{
    private static RectTransform Host(TestHost host)
    {
        host.LoadScene();
        var go = GameObject.CreateUI("Quest Support Modal");
        go.RectTransform!.SizeDelta = new Vector2(724f, 520f);
        go.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        return go.RectTransform!;
    }

    private static void Layout(RectTransform host) => host.GameObject.GetComponent<Canvas>()!.ForceUpdate();

    private static string LabelOf(Button? button) => button!.GetComponentInChildren<Label>(true)!.Text;

    private static QuestSupportTicketLogsRuntimeView TicketsPage(RectTransform modal, Action? onSelected = null) =>
        QuestSupportTicketLogsRuntimeView.Build(modal, null, null, null, null, onSelected, null, null)!;

    [Fact]
    public void The_open_ticket_page_starts_loading_with_its_parts_at_their_sizes()
    {
        using var host = new TestHost();
        var modal = Host(host);
        var view = TicketsPage(modal);
        Layout(modal);

        var root = view.Root!.Transform;
        Assert.Equal(QuestSupportTicketLogsRuntimeView.RootName, root.GameObject.Name);
        Assert.Equal(new Vector2(660f, 40f), ((RectTransform)root.Find("Header")!).Rect.Size);
        Assert.Equal(new Vector2(660f, 250f), ((RectTransform)root.Find("Open Tickets")!).Rect.Size);
        Assert.Equal(194f, ((RectTransform)root.Find("Open Tickets/Viewport")!).Rect.Height);
        Assert.Equal(new Vector2(82f, 28f), ((RectTransform)root.Find("Open Tickets/List Header/Refresh")!).Rect.Size);
        Assert.Equal(new Vector2(180f, 28f), ((RectTransform)root.Find("Open Tickets/List Header/Open New Ticket")!).Rect.Size);
        Assert.Equal(new Vector2(325f, 46f), ((RectTransform)root.Find("Actions/Attach Logs")!).Rect.Size);
        Assert.Equal("Loading open tickets...", view.TicketMessageText!.Text);
        Assert.False(view.RefreshButton!.Interactable);
        Assert.False(view.AttachButton!.Interactable);
        Assert.True(view.CreateTicketButton!.Interactable);
        Assert.False(view.UploadOverlay!.ActiveSelf);
        Assert.StartsWith("Your recent logs, device details, and selected attachments", view.UploadOverlayText!.Text);
    }

    [Fact]
    public void Tickets_without_an_id_are_left_out_and_labels_show_tags_as_typed()
    {
        using var host = new TestHost();
        var modal = Host(host);
        var view = TicketsPage(modal);
        view.SetTickets(
        [
            new SupportTicketSummaryDto { id = "T-1", subject = "Menu <b>flickers</b>", status = "pending_fix" },
            new SupportTicketSummaryDto { id = "  ", subject = "No id" },
            null,
            new SupportTicketSummaryDto { id = "T-2", status = "something new" },
        ]);
        host.Step();

        Assert.Equal(["Ticket 0", "Ticket 1"], view.TicketButtons.Select(b => b.GameObject.Name));
        var first = view.TicketButtons[0].GetComponentInChildren<Label>()!;
        Assert.Equal("Menu <b>flickers</b>\nPending fix - T-1", first.Text);
        Assert.False(first.RichText);
        Assert.Equal("Menu <b>flickers</b>\nPending fix - T-1", first.ParsedText);
        Assert.Equal("Ticket T-2\nOpen - T-2", LabelOf(view.TicketButtons[1]));
        Assert.False(view.TicketMessageText!.GameObject.ActiveSelf);
        Assert.True(view.RefreshButton!.Interactable);

        view.SetTickets([]);
        host.Step();
        Assert.Empty(view.TicketButtons);
        Assert.Equal("No open tickets were found for this account.", view.TicketMessageText.Text);
    }

    [Theory]
    [InlineData("pending_customer_details", "Needs details")]
    [InlineData("Investigating", "Investigating")]
    [InlineData(" pending_customer_response ", "Needs your response")]
    [InlineData("pending_fix", "Pending fix")]
    [InlineData("resolved", "Resolved")]
    [InlineData("closed", "Open")]
    [InlineData(null, "Open")]
    public void Status_labels(string? status, string label) => Assert.Equal(label, QuestSupportTicketLogsRuntimeView.GetStatusLabel(status));

    [Fact]
    public void Choosing_a_ticket_clears_the_status_unless_attaching_and_survives_a_reload()
    {
        using var host = new TestHost();
        var modal = Host(host);
        int chosen = 0;
        var view = TicketsPage(modal, () => chosen++);
        var tickets = new List<SupportTicketSummaryDto?> { new() { id = "A" }, new() { id = "B" } };
        view.SetTickets(tickets);
        view.SetStatus("Attaching failed.", isError: true);
        Assert.Equal(ViewKit.Rgb(0x5A2A2A), view.StatusImage!.Color);

        view.TicketButtons[1].Press();
        Assert.Equal(("B", 1, ""), (view.SelectedTicketId, chosen, view.StatusText!.Text));
        Assert.True(view.AttachButton!.Interactable);
        Assert.Equal("Attach Logs", LabelOf(view.AttachButton));

        view.SetMediaAttachments([new SupportMediaAttachment { path = "a" }, new SupportMediaAttachment { path = "b" }], null);
        Assert.Equal("Attach Logs & Media", LabelOf(view.AttachButton));

        view.SetBusy(true);
        view.SelectTicket(0);
        Assert.Equal(("B", 1), (view.SelectedTicketId, chosen));
        Assert.Equal("Attaching...", LabelOf(view.AttachButton));
        Assert.False(view.AttachButton.Interactable || view.RefreshButton!.Interactable || view.CancelButton!.Interactable);
        Assert.All(view.TicketButtons, b => Assert.False(b.Interactable));
        view.SetBusy(false);

        view.SetLoading(true);
        view.SetTickets(tickets);
        Assert.Equal([false, true], view.TicketButtons.Select(b => b.Transform.Find("Selected State")!.GameObject.ActiveSelf));
        Assert.True(view.AttachButton.Interactable);
    }

    [Theory]
    [InlineData(null, 0, "Fresh logs and device details were added to your support ticket.")]
    [InlineData(" ", -1, "Fresh logs and device details were added to your support ticket.")]
    [InlineData("T-9", 1, "Fresh logs, device details, and 1 gallery attachment was added to ticket T-9.")]
    [InlineData("T-9", 2, "Fresh logs, device details, and 2 gallery attachments were added to ticket T-9.")]
    public void Success_messages(string? id, int count, string expected) =>
        Assert.Equal(expected, QuestSupportTicketLogsRuntimeView.SuccessMessage(string.IsNullOrWhiteSpace(id) ? null : id, count));

    [Fact]
    public void The_success_screen_keeps_only_a_wide_close_and_entry_brings_the_list_back()
    {
        using var host = new TestHost();
        var modal = Host(host);
        var view = TicketsPage(modal);
        view.ShowSuccess("  ", 0);
        Layout(modal);
        Assert.Equal("Logs Attached", view.TitleText!.Text);
        Assert.Equal("Fresh logs and device details were added to your support ticket.", view.StatusText!.Text);
        Assert.Equal(150f, ((RectTransform)view.StatusRoot!.Transform).Rect.Height);
        Assert.False(view.TicketListRoot!.ActiveSelf || view.AttachButton!.GameObject.ActiveSelf);
        Assert.Equal(("Close", 660f), (LabelOf(view.CancelButton), ((RectTransform)view.CancelButton!.Transform).Rect.Width));

        view.ResetForEntry();
        Layout(modal);
        Assert.Equal("Support", view.TitleText.Text);
        Assert.True(view.TicketListRoot.ActiveSelf && view.AttachButton.GameObject.ActiveSelf);
        Assert.Equal(("Cancel", 325f), (LabelOf(view.CancelButton), ((RectTransform)view.CancelButton.Transform).Rect.Width));
    }

    public static TheoryData<SupportCategoryTroubleshootingDto?, string> Bodies => new()
    {
        { null, "These suggestions solve many common issues. Try them before creating a ticket." },
        {
            new() { description = " ", steps = ["", "Restart", " "] },
            "These suggestions solve many common issues. Try them before creating a ticket.\n\n1. Restart"
        },
        {
            new()
            {
                description = " Tags <b>fail</b> ", steps = ["Never shown"],
                faqs = [null, new() { question = " ", answer = "" }, new() { question = "Is the tag flat?", answer = "Tape it down." }],
                warning = "Keep it dry.", learnMoreUrl = " https://lumaquill.com/tag ",
            },
            "Tags <b>fail</b>\n\nIs the tag flat?\n\nTape it down.\n\nImportant\n\nKeep it dry.\n\nLearn more: https://lumaquill.com/tag"
        },
        { new() { description = "D", learnMoreLabel = " Guide ", learnMoreUrl = "u" }, "D\n\nGuide: u" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Quick_solution_bodies(SupportCategoryTroubleshootingDto? record, string expected) =>
        Assert.Equal(expected, QuestSupportTroubleshootingRuntimeView.BuildBodyText(record));

    [Fact]
    public void The_quick_solution_body_shows_tags_as_text_and_a_long_one_scrolls()
    {
        using var host = new TestHost();
        var modal = Host(host);
        var view = QuestSupportTroubleshootingRuntimeView.Build(modal, null, null, null)!;
        Assert.False(view.Root!.ActiveSelf);
        view.Root.SetActive(true);
        Layout(modal);
        Assert.Equal(new Vector2(660f, 390f), ((RectTransform)view.Root.Transform.Find("Troubleshooting Panel")!).Rect.Size);
        Assert.Equal(new Vector2(325f, 46f), ((RectTransform)view.ContinueButton!.Transform).Rect.Size);
        Assert.Equal("These steps didn't help", LabelOf(view.ContinueButton));

        view.SetContent(new SupportCategoryTroubleshootingDto { title = "  Tags ", description = "A <b>bold</b> claim" });
        Assert.Equal("Tags", view.TitleText!.Text);
        Assert.False(view.BodyText!.RichText);
        Assert.Contains("<b>bold</b>", view.BodyText.ParsedText);
        Assert.Equal(358f, view.BodyContentRect!.SizeDelta.Y);

        view.SetContent(new SupportCategoryTroubleshootingDto { steps = Enumerable.Range(1, 40).Select(i => (string?)("Step number " + i)).ToList() });
        Assert.Equal("Try these steps first", view.TitleText.Text);
        Assert.True(view.BodyContentRect.SizeDelta.Y > 358f + 200f);
    }

    [Fact]
    public void The_signed_out_page_shows_the_configured_address_in_the_accent_colour()
    {
        using var host = new TestHost();
        AppSettings.Current = AppSettings.Load(host.DataPath, [new(SettingKeys.SupportEmailAddress, "help@example.test")]);
        var modal = Host(host);
        var view = QuestSupportActionRuntimeView.Build(modal, null, null)!;
        Layout(modal);

        Assert.Equal(new Vector2(724f, 340f), modal.Rect.Size);
        Assert.Equal(new Vector2(660f, 110f), ((RectTransform)view.SignedOutInfoRoot!.Transform).Rect.Size);
        Assert.Equal(new Vector2(660f, 58f), ((RectTransform)view.LoginButton!.Transform).Rect.Size);
        Assert.Equal("Log In to Create a Ticket", LabelOf(view.LoginButton));
        Assert.True(view.SignedOutInfoText!.RichText);
        Assert.Equal("Need help now? Email <color=#A1E9FF>help@example.test</color>.\n\nLog in to create a new ticket or add logs to an existing ticket.",
            view.SignedOutInfoText.Text);
        Assert.Equal("Need help now? Email help@example.test.\n\nLog in to create a new ticket or add logs to an existing ticket.",
            view.SignedOutInfoText.ParsedText);
    }

    [Theory]
    [InlineData("support@lumaquill.com", true)]
    [InlineData("<b>x</b>@y.z", false)]
    [InlineData("not an address", false)]
    public void The_support_address_setting_must_be_an_address(string value, bool accepted) =>
        Assert.Equal(accepted, SettingKeys.Problem(SettingKeys.SupportEmailAddress, value) is null);
}
