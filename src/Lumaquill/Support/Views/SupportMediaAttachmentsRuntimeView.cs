using System.Globalization;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using static Lumaquill.Support.QuestSupportFormRuntimeView;
using static Lumaquill.Shell.ViewKit;

namespace Lumaquill.Support;

/// <summary>The photos-and-videos block of the new-ticket and open-ticket pages: a summary and the gallery buttons.</summary>
public sealed class SupportMediaAttachmentsRuntimeView
{
    public const float PreferredHeight = 72f;
    public const float ContentWidth = 660f;
    public const string AddLabel = "Add from Gallery";
    public const string BusyAddLabel = "Opening Gallery...";

    public GameObject? Root;
    public Label? SummaryText;
    public Button? AddButton;
    public Button? ClearButton;
    internal int _selectedCount;
    internal int _maxAttachments = SupportMediaAttachmentLimits.DefaultMaxAttachments;
    internal bool _busy;
    internal bool _interactionEnabled = true;

    private SupportMediaAttachmentsRuntimeView()
    {
    }

    public int SelectedCount => _selectedCount;

    public bool InteractionEnabled
    {
        get => _interactionEnabled;
        set => _interactionEnabled = value;
    }

    /// <summary>Builds the block under <paramref name="parent"/>; a missing action leaves its button without a handler.</summary>
    public static SupportMediaAttachmentsRuntimeView? Build(Transform? parent, Action? onAdd, Action? onClear)
    {
        if (!parent.IsAlive()) return null;
        var card = CreateCard("Photos and Videos", parent!, CardColor, (int)ContentWidth, (int)PreferredHeight, SmallRadius);
        AddLayoutElement(card.GameObject, ContentWidth, PreferredHeight);
        var stack = card.GameObject.AddComponent<VerticalLayoutGroup>();
        stack.Padding = new RectOffset(12, 12, 6, 6);
        stack.Spacing = 4f;
        stack.ChildControlWidth = true;
        stack.ChildControlHeight = true;
        stack.ChildForceExpandWidth = true;
        stack.ChildForceExpandHeight = false;

        var header = CreateRect("Header", card.Transform);
        AddLayoutElement(header.GameObject, -1f, 28f);
        var row = header.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 8f;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        row.ChildControlWidth = true;
        row.ChildControlHeight = true;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;

        var title = CreateText("Title", header, "Photos & videos (optional)", 16f, FontStyles.Bold, TextAnchor.MiddleLeft, TextLight);
        SetAutoSize(title, 12f, 16f);
        AddLayoutElement(title.GameObject, -1f, 28f, flexibleWidth: 1f);
        var clear = CreateButton("Clear Media", header, "Clear", ButtonStyle.Secondary, 70f, 28f);
        if (onClear is not null) clear.OnClick.AddListener(onClear);
        var add = CreateButton("Add from Gallery", header, AddLabel, ButtonStyle.Primary, 160f, 28f);
        if (onAdd is not null) add.OnClick.AddListener(onAdd);

        var summary = CreateText("Selection Summary", card.Transform, string.Empty, 13f, FontStyles.Normal, TextAnchor.MiddleLeft, Rgb(0xC4C4C4));
        summary.Wrap = false;
        SetAutoSize(summary, 10f, 13f);
        AddLayoutElement(summary.GameObject, -1f, 24f);

        var view = new SupportMediaAttachmentsRuntimeView { Root = card.GameObject, SummaryText = summary, AddButton = add, ClearButton = clear };
        view.SetAttachments(null, null);
        return view;
    }

    public void SetAttachments(IReadOnlyList<SupportMediaAttachment?>? attachments, SupportMediaAttachmentLimits? limits)
    {
        limits ??= SupportMediaAttachmentLimits.Default();
        _maxAttachments = limits.MaxAttachments;
        _selectedCount = attachments?.Count ?? 0;
        if (SummaryText.IsAlive()) SummaryText!.Text = BuildSummary(attachments, _maxAttachments);
        RefreshButtons();
    }

    /// <summary>"N of M selected · size · first two names", or the empty-selection sentence.</summary>
    public static string BuildSummary(IReadOnlyList<SupportMediaAttachment?>? attachments, int maxAttachments)
    {
        if (attachments is not { Count: > 0 })
            return string.Format(CultureInfo.InvariantCulture, "No photos or videos selected. Up to {0}.", maxAttachments);
        long total = 0;
        var names = new List<string>(2);
        foreach (var item in attachments)
        {
            if (item is null) continue;
            total += item.sizeBytes;
            if (names.Count < 2) names.Add(DisplayName(item));
        }
        var text = string.Format(CultureInfo.InvariantCulture, "{0} of {1} selected \u00B7 ", attachments.Count, maxAttachments)
            + SupportMediaSelection.FormatBytes(total) + " \u00B7 " + string.Join(", ", names);
        if (names.Count < attachments.Count)
            text += string.Format(CultureInfo.InvariantCulture, " +{0} more", attachments.Count - names.Count);
        return text;
    }

    private static string DisplayName(SupportMediaAttachment item)
    {
        if (!string.IsNullOrWhiteSpace(item.displayName)) return item.displayName.Trim();
        if (!string.IsNullOrWhiteSpace(item.path))
        {
            var name = Path.GetFileName(item.path.Trim());
            if (!string.IsNullOrWhiteSpace(name)) return name;
        }
        return "Horizon media";
    }

    public void SetBusy(bool busy)
    {
        _busy = busy;
        SetButtonLabel(AddButton, busy ? BusyAddLabel : AddLabel);
        RefreshButtons();
    }

    public void SetVisible(bool visible)
    {
        if (Root.IsAlive()) Root!.SetActive(visible);
    }

    public void SetInteractionEnabled(bool enabled)
    {
        _interactionEnabled = enabled;
        RefreshButtons();
    }

    public void RefreshButtons()
    {
        if (AddButton.IsAlive()) AddButton!.Interactable = _interactionEnabled && !_busy && _selectedCount < _maxAttachments;
        if (ClearButton.IsAlive()) ClearButton!.Interactable = _interactionEnabled && !_busy && _selectedCount > 0;
    }
}
