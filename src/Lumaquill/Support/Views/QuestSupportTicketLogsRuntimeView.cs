/*
 * Builds the support page that lists a user's open tickets, keeps track of the chosen one and
 * swaps to a success message once logs are attached. Build creates the controls and ends in
 * ResetForEntry, which puts them in their starting state; the caller then drives the page through
 * SetLoading, SetTickets, SetBusy, SetUploadOverlay and ShowSuccess. Clicks come back through the
 * callbacks given to Build, and a ticket click first passes through SelectTicket. The view uploads
 * and fetches nothing itself: it holds the ticket list, selected id, busy flag and media count,
 * and derives button states and labels from them.
 */
using System.Globalization;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;
using static Lumaquill.Support.QuestSupportFormRuntimeView;
using static Lumaquill.Shell.ViewKit;

namespace Lumaquill.Support;

/// <summary>
/// The open-ticket page: the user's open tickets, one of which receives fresh logs, device details and optional
/// photos and videos, and the success screen after that.
/// </summary>
public sealed class QuestSupportTicketLogsRuntimeView
{
    public const string RootName = "Lumaquill Generated Support Ticket Logs Modal";
    public const float ContentWidth = 660f;
    public const float ButtonSpacing = 10f;
    /// <summary>
    /// Two halves and one ButtonSpacing fill the content width: 325 + 10 + 325 = 660.
    /// </summary>
    public const float HalfButtonWidth = 325f;
    public const float HeaderCreateTicketButtonWidth = 180f;
    public const float TicketListHeight = 250f;
    /// <summary>
    /// Fits the 250-unit card: 8 top padding, 28 header, 6 spacing, 194 viewport and 8 bottom
    /// padding make 244. Raising any of these means checking the sum against TicketListHeight.
    /// </summary>
    public const float TicketViewportHeight = 194f;
    public const float TicketSelectionButtonWidth = 636f;

    public const string LoadingMessage = "Loading open tickets...";
    public const string NoTicketsMessage = "No open tickets were found for this account.";
    public const string DefaultUploadMessage =
        "Your recent logs, device details, and selected attachments are being uploaded. This may take a few minutes. Please keep Lumaquill open.";

    private static readonly Color StatusBackground = Rgb(0x353535);
    private static readonly Color StatusErrorBackground = Rgb(0x5A2A2A);

    /// <summary>
    /// The control references are nullable and tested with IsAlive before use, because the engine
    /// can destroy the objects while this plain C# view is still held. Calls made after that skip
    /// the dead controls.
    /// </summary>
    public GameObject? Root;
    public Label? TitleText;
    public GameObject? TicketListRoot;
    public Label? TicketMessageText;
    public RectTransform? TicketButtonsContent;
    /// <summary>
    /// Entry i belongs to the ticket at index i in Tickets, so the order must not be changed from
    /// outside.
    /// </summary>
    public readonly List<Button> TicketButtons = new();
    public GameObject? StatusRoot;
    public Image? StatusImage;
    public Label? StatusText;
    public Button? CloseButton;
    public Button? RefreshButton;
    public Button? CreateTicketButton;
    public Button? AttachButton;
    public Button? CancelButton;
    public SupportMediaAttachmentsRuntimeView? MediaAttachments;
    public GameObject? UploadOverlay;
    public Label? UploadOverlayText;
    /// <summary>
    /// Selection markers in ticket order; RefreshSelectionOverlays pairs them with _tickets by
    /// index.
    /// </summary>
    private readonly List<GameObject> _ticketSelectionOverlays = new();
    private readonly List<SupportTicketSummaryDto> _tickets = new();
    private Action? _onTicketSelected;
    /// <summary>
    /// Kept as an id and not an index, so the choice can be found again after the list is reloaded
    /// in another order.
    /// </summary>
    private string? _selectedTicketId;
    private bool _busy;
    /// <summary>
    /// Length of the last list given to SetMediaAttachments; it only affects the Attach button's
    /// label.
    /// </summary>
    private int _mediaCount;

    private QuestSupportTicketLogsRuntimeView()
    {
    }

    /// <summary>The chosen ticket's id, or none.</summary>
    public string? SelectedTicketId => _selectedTicketId;

    public bool IsBusy => _busy;

    /// <summary>
    /// This is the live list, not a snapshot: it empties and refills when tickets are reloaded, so
    /// a caller that needs the old contents must copy them.
    /// </summary>
    public IReadOnlyList<SupportTicketSummaryDto> Tickets => _tickets;

    /// <summary>
    /// Returns null when the modal transform is no longer alive. Each callback may be null, and
    /// onCancel is given to the header as well as to the Cancel button, so it can be raised from
    /// two places.
    /// </summary>
    public static QuestSupportTicketLogsRuntimeView? Build(Transform? modalTransform, Action? onAttach, Action? onCreateTicket, Action? onCancel,
        Action? onRefresh, Action? onTicketSelected, Action? onAddMedia, Action? onClearMedia)
    {
        if (!modalTransform.IsAlive()) return null;
        var root = PrepareHost(modalTransform!, RootName, ModalMetrics.Support.Width, ModalMetrics.Support.Height, deactivateOthers: true);
        var view = new QuestSupportTicketLogsRuntimeView { Root = root.GameObject, _onTicketSelected = onTicketSelected };
        AddPageFrame(root, (int)ModalMetrics.Support.Width, (int)ModalMetrics.Support.Height, spacing: 7f);

        (view.TitleText, view.CloseButton) = BuildHeader(root, "Support", 22f, 22f, 22f, 40f, Color.White, onCancel, ContentWidth);
        // With autosizing off, the longer "Logs Attached" title of the success screen keeps the
        // same font size as "Support".
        view.TitleText.AutoSize = false;
        BuildTicketList(view, root, onRefresh, onCreateTicket);
        view.MediaAttachments = SupportMediaAttachmentsRuntimeView.Build(root, onAddMedia, onClearMedia);

        var status = CreateCard("Status", root, StatusBackground, (int)ContentWidth, 40, SmallRadius);
        AddLayoutElement(status.GameObject, ContentWidth, 40f);
        var text = CreateText("Text", status.Transform, string.Empty, 15f, FontStyles.Normal, TextAnchor.MiddleLeft, TextLight);
        SetAutoSize(text, 11f, 15f);
        Stretch(text.RectTransform, 12f, 6f, 12f, 6f);
        view.StatusRoot = status.GameObject;
        view.StatusImage = status;
        view.StatusText = text;

        var actions = CreateActionRow(root);
        view.CancelButton = CreateButton("Cancel", actions, "Cancel", ButtonStyle.Secondary, HalfButtonWidth, ButtonHeight);
        if (onCancel is not null) view.CancelButton.OnClick.AddListener(onCancel);
        view.AttachButton = CreateButton("Attach Logs", actions, "Attach Logs", ButtonStyle.Primary, HalfButtonWidth, ButtonHeight);
        if (onAttach is not null) view.AttachButton.OnClick.AddListener(onAttach);
        view.AttachButton.Interactable = false;

        (view.UploadOverlay, view.UploadOverlayText) = BuildUploadOverlay(root, DefaultUploadMessage);
        // Runs last because it writes to the controls built above. Its IsAlive checks would
        // silently skip a control that is created after this call, leaving it without its starting
        // state.
        view.ResetForEntry();
        return view;
    }

    private static void BuildTicketList(QuestSupportTicketLogsRuntimeView view, RectTransform root, Action? onRefresh, Action? onCreateTicket)
    {
        var card = CreateCard("Open Tickets", root, StatusBackground, (int)ContentWidth, (int)TicketListHeight, ControlRadius);
        AddLayoutElement(card.GameObject, ContentWidth, TicketListHeight);
        var stack = card.GameObject.AddComponent<VerticalLayoutGroup>();
        stack.Padding = new RectOffset(10, 10, 8, 8);
        stack.Spacing = 6f;
        stack.ChildControlWidth = true;
        stack.ChildControlHeight = true;
        stack.ChildForceExpandWidth = true;
        stack.ChildForceExpandHeight = false;

        var header = CreateRect("List Header", card.Transform);
        AddLayoutElement(header.GameObject, -1f, 28f);
        var row = header.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 8f;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        row.ChildControlWidth = true;
        row.ChildControlHeight = true;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        var label = CreateText("Label", header, "Open tickets", 16f, FontStyles.Bold, TextAnchor.MiddleLeft, Color.White);
        // The label takes the spare width and so pushes both buttons to the right. Of the 640
        // units inside the card's padding, the buttons and two gaps use 82 + 180 + 16 = 278,
        // leaving 362.
        AddLayoutElement(label.GameObject, -1f, 28f, flexibleWidth: 1f);
        view.RefreshButton = CreateButton("Refresh", header, "Refresh", ButtonStyle.Secondary, 82f, 28f);
        if (onRefresh is not null) view.RefreshButton.OnClick.AddListener(onRefresh);
        view.CreateTicketButton = CreateButton("Open New Ticket", header, "Open new ticket", ButtonStyle.Primary, HeaderCreateTicketButtonWidth, 28f);
        if (onCreateTicket is not null) view.CreateTicketButton.OnClick.AddListener(onCreateTicket);

        var viewport = CreateRect("Viewport", card.Transform);
        AddLayoutElement(viewport.GameObject, -1f, TicketViewportHeight, flexibleWidth: 1f);
        // An invisible raycast target behind the rows, so that scrolling also works when the
        // pointer is over a gap or the empty space below the last ticket.
        var catcher = viewport.GameObject.AddComponent<Image>();
        catcher.Color = new Color(1f, 1f, 1f, 0f);
        catcher.DrawnWhenTransparent = true;
        catcher.RaycastTarget = true;
        viewport.GameObject.AddComponent<RectMask>();
        var scroll = card.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        scroll.ScrollSensitivity = 24f;

        var content = CreateRect("Content", viewport);
        AnchorTopEdge(content);
        var list = content.GameObject.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 6f;
        list.ChildControlWidth = true;
        list.ChildControlHeight = true;
        list.ChildForceExpandWidth = true;
        list.ChildForceExpandHeight = false;
        // Lets the content grow with its rows. Without it the content's height would not follow
        // the ticket count, and the scroll area would not know how far it can move.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Viewport = viewport;
        scroll.Content = content;

        // The message shares the scrolled content with the ticket rows and is created first, so it
        // sits above them. ClearTickets destroys only the buttons, so this label survives each
        // reload.
        var message = CreateText("Ticket Message", content, string.Empty, 14f, FontStyles.Normal, TextAnchor.MiddleCenter, Rgb(0xC4C4C4));
        SetAutoSize(message, 11f, 14f);
        AddLayoutElement(message.GameObject, -1f, 54f);

        view.TicketListRoot = card.GameObject;
        view.TicketButtonsContent = content;
        view.TicketMessageText = message;
    }

    /// <summary>
    /// Returns the page to its starting state, for first use and for reopening. It has to undo
    /// everything ShowSuccess changes: the title, hidden sections and buttons, status card height,
    /// and the Cancel button's label and width. A new change made there needs its counterpart here.
    /// </summary>
    public void ResetForEntry()
    {
        _selectedTicketId = null;
        _busy = false;
        _mediaCount = 0;
        ClearTickets();
        if (Root.IsAlive()) Root!.SetActive(true);
        if (TitleText.IsAlive()) TitleText!.Text = "Support";
        if (TicketListRoot.IsAlive()) TicketListRoot!.SetActive(true);
        if (MediaAttachments is not null)
        {
            MediaAttachments.SetVisible(true);
            MediaAttachments.SetBusy(false);
            MediaAttachments.SetInteractionEnabled(true);
        }
        if (StatusRoot.IsAlive()) StatusRoot!.SetActive(true);
        SetStatusLayout(40f, TextAnchor.MiddleLeft, 11f, 15f);
        // Refresh and Attach start visible but disabled. Refresh is enabled by SetLoading(false)
        // or SetTickets, while Attach waits for a ticket to be selected; opening a new ticket
        // needs neither, so that button works at once.
        Show(RefreshButton, true, false);
        Show(AttachButton, true, false);
        SetButtonPreferredWidth(AttachButton, HalfButtonWidth);
        Show(CreateTicketButton, true, true);
        SetButtonPreferredWidth(CreateTicketButton, HeaderCreateTicketButtonWidth);
        if (CancelButton.IsAlive()) CancelButton!.Interactable = true;
        SetButtonLabel(CancelButton, "Cancel");
        SetButtonPreferredWidth(CancelButton, HalfButtonWidth);
        // Also makes Close and Cancel usable again. The null message leaves the overlay's text as
        // it was.
        SetUploadOverlay(false, null);
        UpdateAttachButtonLabel();
        SetTicketMessage(LoadingMessage);
        SetStatus(string.Empty, false);
    }

    private static void Show(Button? button, bool visible, bool interactable)
    {
        if (!button.IsAlive()) return;
        button!.GameObject.SetActive(visible);
        button.Interactable = interactable;
    }

    /// <summary>
    /// Resizes the status card between its one-line form (40 high) and the success form (150 high).
    /// The image is rebuilt with its current colour, so an error tint is not lost by the resize.
    /// </summary>
    private void SetStatusLayout(float height, TextAnchor alignment, float min, float max)
    {
        if (StatusRoot.IsAlive() && StatusRoot!.GetComponent<LayoutElement>() is { } element) element.PreferredHeight = height;
        // A card of another height gets a sprite of its own height, so its corners stay round.
        if (StatusImage.IsAlive()) AddSolidRoundedImage(StatusImage!.GameObject, StatusImage.Color, (int)ContentWidth, (int)height, SmallRadius);
        if (StatusText.IsAlive())
        {
            StatusText!.Alignment = alignment;
            SetAutoSize(StatusText, min, max);
        }
    }

    /// <summary>
    /// Tickets, buttons and overlays are matched by index, so all three lists are emptied together.
    /// The selected id is left alone, which lets SetTickets mark the same ticket again after a
    /// refresh.
    /// </summary>
    private void ClearTickets()
    {
        _tickets.Clear();
        foreach (var button in TicketButtons) DestroyObject(button.GameObject);
        TicketButtons.Clear();
        _ticketSelectionOverlays.Clear();
    }

    /// <summary>
    /// Passing true empties the list and shows the loading message. Passing false only updates the
    /// buttons, so the message stays until SetTickets or SetTicketMessage replaces it.
    /// </summary>
    public void SetLoading(bool loading)
    {
        if (loading)
        {
            ClearTickets();
            SetTicketMessage(LoadingMessage);
        }
        if (RefreshButton.IsAlive()) RefreshButton!.Interactable = !loading && !_busy;
        RefreshAttachButton();
    }

    /// <summary>
    /// Replaces the list and rebuilds its rows; null counts as an empty list. Null tickets and
    /// those with a blank id are dropped, since selection works by id. For example, A, null, a
    /// blank id and B give two rows, A at index 0 and B at index 1.
    /// </summary>
    public void SetTickets(IReadOnlyList<SupportTicketSummaryDto?>? tickets)
    {
        ClearTickets();
        if (tickets is not null)
            foreach (var ticket in tickets)
                if (ticket is not null && !string.IsNullOrWhiteSpace(ticket.id)) _tickets.Add(ticket);

        for (int i = 0; i < _tickets.Count && TicketButtonsContent.IsAlive(); i++)
        {
            var button = BuildTicketButton(i, _tickets[i]);
            // Each click handler needs its own copy. A captured loop variable is shared, so by the
            // time of a click every handler would see its final value, which is past the last
            // ticket, and SelectTicket would ignore it.
            int index = i;
            button.OnClick.AddListener(() => SelectTicket(index));
            TicketButtons.Add(button);
        }
        SetTicketMessage(_tickets.Count > 0 ? string.Empty : NoTicketsMessage);
        if (RefreshButton.IsAlive()) RefreshButton!.Interactable = !_busy;
        // The rows are new, so their markers must be set from the id that was kept through the
        // reload.
        RefreshSelectionOverlays();
        RefreshAttachButton();
    }

    private Button BuildTicketButton(int index, SupportTicketSummaryDto ticket)
    {
        var button = CreateButton("Ticket " + index, TicketButtonsContent!, TicketLabel(ticket), ButtonStyle.Secondary,
            TicketSelectionButtonWidth, CategoryButtonHeight);
        _ticketSelectionOverlays.Add(AddSelectionOverlay(button, (int)TicketSelectionButtonWidth, (int)CategoryButtonHeight));
        var text = FindLabel(button)!;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Wrap = false;
        // Markup characters in a ticket's subject are shown as typed instead of being read as
        // formatting.
        text.RichText = false;
        SetAutoSize(text, ModalMetrics.MinimumFontSize, 15f);
        Stretch(text.RectTransform, 12f, 5f, 12f, 5f);
        return button;
    }

    /// <summary>Subject, a line break, then the status label and the id.</summary>
    public static string TicketLabel(SupportTicketSummaryDto ticket) =>
        ticket.GetDisplaySubject() + "\n" + GetStatusLabel(ticket.status) + " - " + ticket.id;

    /// <summary>
    /// A parsed status without its own arm is shown as "Open", including any value added to the
    /// enum later.
    /// </summary>
    public static string GetStatusLabel(string? status) => SupportTicketStatusParser.Parse(status) switch
    {
        SupportTicketStatus.PendingCustomerDetails => "Needs details",
        SupportTicketStatus.Investigating => "Investigating",
        SupportTicketStatus.PendingCustomerResponse => "Needs your response",
        SupportTicketStatus.PendingFix => "Pending fix",
        SupportTicketStatus.Resolved => "Resolved",
        _ => "Open",
    };

    /// <summary>
    /// Ignores clicks while busy and indexes outside the list. The id is stored before the callback
    /// runs, so the callback can already read the new choice through GetTicketId. Choosing the same
    /// ticket again raises the callback again.
    /// </summary>
    public void SelectTicket(int index)
    {
        if (_busy || index < 0 || index >= _tickets.Count) return;
        _selectedTicketId = _tickets[index].id;
        RefreshSelectionOverlays();
        RefreshAttachButton();
        SetStatus(string.Empty, false);
        _onTicketSelected?.Invoke();
    }

    /// <summary>
    /// Compares ids exactly, including case, and switches off every other marker; with nothing
    /// selected, all are off.
    /// </summary>
    private void RefreshSelectionOverlays()
    {
        for (int i = 0; i < _ticketSelectionOverlays.Count && i < _tickets.Count; i++)
            if (_ticketSelectionOverlays[i].IsAlive())
                _ticketSelectionOverlays[i].SetActive(_selectedTicketId is not null && string.Equals(_tickets[i].id, _selectedTicketId, StringComparison.Ordinal));
    }

    /// <summary>
    /// Attach is available only when the page is not busy and a ticket id is set. Methods that
    /// change either condition call this instead of setting the button themselves.
    /// </summary>
    private void RefreshAttachButton()
    {
        if (AttachButton.IsAlive()) AttachButton!.Interactable = !_busy && !string.IsNullOrWhiteSpace(_selectedTicketId);
        UpdateAttachButtonLabel();
    }

    /// <summary>
    /// Busy wins over the media count: with two files chosen, the label reads "Attaching..." during
    /// the upload and "Attach Logs &amp; Media" otherwise.
    /// </summary>
    private void UpdateAttachButtonLabel() =>
        SetButtonLabel(AttachButton, _busy ? "Attaching..." : _mediaCount > 0 ? "Attach Logs & Media" : "Attach Logs");

    public void SetStatus(string? message, bool isError)
    {
        if (StatusText.IsAlive()) StatusText!.Text = message ?? string.Empty;
        if (StatusImage.IsAlive()) StatusImage!.Color = isError ? StatusErrorBackground : StatusBackground;
    }

    /// <summary>
    /// A blank message hides the label's object too, so the list layout keeps no empty 54-unit row
    /// above the tickets.
    /// </summary>
    public void SetTicketMessage(string? message)
    {
        if (!TicketMessageText.IsAlive()) return;
        TicketMessageText!.Text = message ?? string.Empty;
        TicketMessageText.GameObject.SetActive(!string.IsNullOrWhiteSpace(message));
    }

    /// <summary>
    /// Locks or unlocks the page during an upload. The header's Close button is not handled here
    /// but in SetUploadOverlay. Both methods write the Cancel button, so the later call decides its
    /// state.
    /// </summary>
    public void SetBusy(bool busy)
    {
        _busy = busy;
        foreach (var button in TicketButtons)
            if (button.IsAlive()) button.Interactable = !busy;
        if (RefreshButton.IsAlive()) RefreshButton!.Interactable = !busy;
        if (CreateTicketButton.IsAlive()) CreateTicketButton!.Interactable = !busy;
        if (CancelButton.IsAlive()) CancelButton!.Interactable = !busy;
        if (MediaAttachments is not null)
        {
            MediaAttachments._interactionEnabled = !busy;
            MediaAttachments.RefreshButtons();
        }
        RefreshAttachButton();
    }

    public void SetUploadOverlay(bool visible, string? message)
    {
        // A blank message keeps the current text, so the overlay can be hidden or shown again
        // without repeating it.
        if (!string.IsNullOrWhiteSpace(message) && UploadOverlayText.IsAlive()) UploadOverlayText!.Text = message!;
        if (UploadOverlay.IsAlive())
        {
            // Later siblings draw on top, so the overlay is moved to the end to cover the whole
            // page.
            UploadOverlay!.Transform.SetAsLastSibling();
            UploadOverlay.SetActive(visible);
        }
        if (CloseButton.IsAlive()) CloseButton!.Interactable = !visible;
        if (CancelButton.IsAlive()) CancelButton!.Interactable = !visible;
    }

    public void SetMediaAttachments(IReadOnlyList<SupportMediaAttachment?>? attachments, SupportMediaAttachmentLimits? limits)
    {
        _mediaCount = attachments?.Count ?? 0;
        MediaAttachments?.SetAttachments(attachments, limits);
        UpdateAttachButtonLabel();
    }

    /// <summary>
    /// Affects only the media section. The page's own busy flag is unchanged, so a ticket can still
    /// be chosen while the picker is open.
    /// </summary>
    public void SetMediaPickerBusy(bool busy) => MediaAttachments?.SetBusy(busy);

    /// <summary>The chosen id when it is not blank.</summary>
    public string? GetTicketId() => string.IsNullOrWhiteSpace(_selectedTicketId) ? null : _selectedTicketId;

    /// <summary>
    /// Turns the page into the success screen, where only the status card and one closing button
    /// remain. It does not touch the upload overlay, so the caller hides that with
    /// SetUploadOverlay, which also re-enables Close. ResetForEntry brings the form back.
    /// </summary>
    public void ShowSuccess(string? ticketId, int mediaAttachmentCount)
    {
        _busy = false;
        if (TitleText.IsAlive()) TitleText!.Text = "Logs Attached";
        if (TicketListRoot.IsAlive()) TicketListRoot!.SetActive(false);
        MediaAttachments?.SetVisible(false);
        SetStatusLayout(150f, TextAnchor.MiddleCenter, 14f, 18f);
        SetStatus(SuccessMessage(string.IsNullOrWhiteSpace(ticketId) ? null : ticketId, mediaAttachmentCount), false);
        if (RefreshButton.IsAlive()) RefreshButton!.GameObject.SetActive(false);
        if (CreateTicketButton.IsAlive()) CreateTicketButton!.GameObject.SetActive(false);
        if (AttachButton.IsAlive()) AttachButton!.GameObject.SetActive(false);
        if (CancelButton.IsAlive()) CancelButton!.Interactable = true;
        SetButtonLabel(CancelButton, "Close");
        // Cancel is now alone in its row, so it takes the full 660 units instead of half.
        SetButtonPreferredWidth(CancelButton, ContentWidth);
    }

    /// <summary>
    /// For id "T7" and 2 attachments this gives "Fresh logs, device details, and 2 gallery
    /// attachments were added to ticket T7." A count of zero or less leaves attachments out, and a
    /// blank id becomes "your support ticket".
    /// </summary>
    public static string SuccessMessage(string? ticketId, int mediaAttachmentCount)
    {
        var target = string.IsNullOrWhiteSpace(ticketId) ? "your support ticket" : "ticket " + ticketId;
        if (mediaAttachmentCount <= 0) return "Fresh logs and device details were added to " + target + ".";
        return string.Format(CultureInfo.InvariantCulture, "Fresh logs, device details, and {0} ", mediaAttachmentCount)
            + (mediaAttachmentCount == 1 ? "gallery attachment was" : "gallery attachments were")
            + " added to " + target + ".";
    }
}
