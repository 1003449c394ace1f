using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;
using static Lumaquill.Shell.ViewKit;

namespace Lumaquill.Support;

/// <summary>
/// The new-ticket page of the support modal, built in code on the modal's host. It decides nothing about the ticket:
/// it reports category clicks and shows what the controller tells it.
/// </summary>
public sealed partial class QuestSupportFormRuntimeView
{
    public const string RootName = "Lumaquill Generated Support Modal";
    public const float FrameRadius = 18f;
    public const float ControlRadius = 12f;
    public const float SmallRadius = 8f;
    public const float ButtonHeight = 46f;
    public const float CategoryButtonWidth = 300f;
    public const float CategoryButtonHeight = 56f;
    public const float ButtonSpacing = 10f;
    public const float ButtonRadius = 10f;
    public const float ButtonLabelMaxSize = 16f;
    public const float CloseButtonSize = 36f;
    public const float HeaderTitleSideReserve = 52f;
    public const float ActionColumnWidth = 660f;
    public const float InnerColumnWidth = 636f;
    public const float ExpandedCategoryPanelHeight = 244f;
    public const float ExpandedCategoryScrollHeight = 198f;
    public const float CompactCategoryPanelHeight = 220f;
    public const float CompactCategoryScrollHeight = 174f;
    public const float HalfButtonWidth = 325f;

    public const string LoadingCategoriesMessage = "Loading support categories...";
    public const string CategoriesUnavailableMessage = "Support categories are unavailable.";
    public const string DefaultUploadMessage =
        "Your ticket, logs, and attachments are uploading. This may take a few minutes. Please keep Lumaquill open.";

    internal static readonly Color PageColor = Rgb(0x2A2A2A, 0.996f);
    internal static readonly Color CardColor = Rgb(0x353535, 0.996f);
    private static readonly Color StatusOkBackground = Rgb(0x244033);
    private static readonly Color StatusOkText = Rgb(0xBEE8CE);
    private static readonly Color StatusErrorBackground = Rgb(0x3A1F22);
    internal static readonly Color StatusErrorText = Rgb(0xFFB4A8);

    public GameObject? Root;
    public Label? TitleText;
    public GameObject? CategoryPanelRoot;
    public GameObject? CategoryScrollRoot;
    public Label? CategoryMessageText;
    public RectTransform? CategoryButtonsContent;
    public readonly List<Button> CategoryButtons = new();
    public Toggle? IncludeDiagnosticsToggle;
    public GameObject? DiagnosticsRoot;
    public SupportMediaAttachmentsRuntimeView? MediaAttachments;
    public GameObject? StatusRoot;
    public Image? StatusImage;
    public Label? StatusText;
    public Button? CloseButton;
    public Button? SubmitButton;
    public Button? CancelButton;
    public GameObject? UploadOverlay;
    public Label? UploadOverlayText;
    private readonly List<GameObject> _categorySelectionOverlays = new();
    private int _selectedCategoryIndex = -1;
    private Action<int>? _onCategorySelected;

    private QuestSupportFormRuntimeView()
    {
    }

    /// <summary>The category button shown as selected, or -1.</summary>
    public int SelectedCategoryIndex => _selectedCategoryIndex;

    /// <summary>Builds the page on <paramref name="modalTransform"/>, replacing an earlier one; nothing without a host.</summary>
    public static QuestSupportFormRuntimeView? Build(Transform? modalTransform, Action? onSubmit, Action? onBack, Action? onClose,
        Action<int>? onCategorySelected, Action? onAddMedia, Action? onClearMedia)
    {
        if (!modalTransform.IsAlive()) return null;
        var host = modalTransform!;
        var root = PrepareHost(host, RootName, ModalMetrics.Support.Width, ModalMetrics.Support.Height, deactivateOthers: true);
        var view = new QuestSupportFormRuntimeView { Root = root.GameObject, _onCategorySelected = onCategorySelected };
        AddPageFrame(root, (int)ModalMetrics.Support.Width, (int)ModalMetrics.Support.Height, spacing: 7f);

        (view.TitleText, view.CloseButton) = BuildHeader(root, "Open new ticket", 24f, 19f, 24f, 36f, TextLight, onClose);
        BuildCategoryPanel(view, root);
        BuildDiagnosticsRow(view, root);
        view.MediaAttachments = SupportMediaAttachmentsRuntimeView.Build(root, onAddMedia, onClearMedia);
        BuildStatus(view, root);
        BuildActions(view, root, onBack, onSubmit);
        (view.UploadOverlay, view.UploadOverlayText) = BuildUploadOverlay(root, DefaultUploadMessage);
        return view;
    }

    /// <summary>
    /// Destroys an earlier root of <paramref name="rootName"/>, optionally hides the host's other pages, sizes the host
    /// and returns the new root stretched over it.
    /// </summary>
    internal static RectTransform PrepareHost(Transform host, string rootName, float width, float height, bool deactivateOthers)
    {
        for (int i = host.ChildCount - 1; i >= 0; i--)
        {
            var child = host.GetChild(i).GameObject;
            // Gone at once: the new root takes the name in the same frame.
            if (child.Name == rootName) EngineObject.DestroyImmediate(child);
        }
        if (deactivateOthers)
            for (int i = 0; i < host.ChildCount; i++) host.GetChild(i).GameObject.SetActive(false);
        if (host is RectTransform hostRect) hostRect.SizeDelta = new Vector2(width, height);
        ApplyWorldSpacePlacement(host);
        var root = CreateRect(rootName, host);
        Stretch(root, 0f, 0f, 0f, 0f);
        return root;
    }

    /// <summary>The page frame every support page shares: background, shadow, outline and the vertical stack.</summary>
    internal static VerticalLayoutGroup AddPageFrame(RectTransform root, int width, int height, float spacing)
    {
        var go = root.GameObject;
        var background = AddSolidRoundedImage(go, PageColor, width, height, FrameRadius);
        background.RaycastTarget = true;
        AddShadow(go, new Color(0f, 0f, 0f, 0.18f), new Vector2(0f, -3f));
        AddOutline(go, FaintWhite, new Vector2(1f, -1f));
        var stack = go.AddComponent<VerticalLayoutGroup>();
        stack.Padding = new RectOffset(20, 20, 14, 14);
        stack.Spacing = spacing;
        stack.ChildAlignment = TextAnchor.UpperCenter;
        stack.ChildControlWidth = true;
        stack.ChildControlHeight = true;
        // Rows keep the page's 660-unit column, centred, so each sprite stays at the size it was drawn for.
        stack.ChildForceExpandWidth = false;
        stack.ChildForceExpandHeight = false;
        return stack;
    }

    /// <summary>A header row with a centred title and the close cross.</summary>
    internal static (Label Title, Button Close) BuildHeader(Transform root, string title, float fontSize, float minSize, float maxSize,
        float height, Color color, Action? onClose, float? width = null)
    {
        var header = CreateRect("Header", root);
        AddLayoutElement(header.GameObject, width ?? ActionColumnWidth, height);
        var label = CreateText("Title", header, title, fontSize, FontStyles.Bold, TextAnchor.MiddleCenter, color);
        label.Wrap = false;
        SetAutoSize(label, minSize, maxSize);
        Stretch(label.RectTransform, HeaderTitleSideReserve, 0f, HeaderTitleSideReserve, 0f);
        var close = CreateCloseButton(header);
        if (onClose is not null) close.OnClick.AddListener(onClose);
        return (label, close);
    }

    private static void BuildCategoryPanel(QuestSupportFormRuntimeView view, Transform root)
    {
        var panel = CreateCard("Category Panel", root, CardColor, (int)ActionColumnWidth, (int)ExpandedCategoryPanelHeight, ControlRadius);
        AddLayoutElement(panel.GameObject, ActionColumnWidth, ExpandedCategoryPanelHeight);
        var stack = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        stack.Padding = new RectOffset(12, 12, 8, 8);
        stack.Spacing = 7f;
        stack.ChildControlWidth = true;
        stack.ChildControlHeight = true;
        stack.ChildForceExpandWidth = false;
        stack.ChildForceExpandHeight = false;

        var label = CreateText("Category Label", panel.Transform, "Choose a category", 17f, FontStyles.Bold, TextAnchor.MiddleLeft, TextLight);
        AddLayoutElement(label.GameObject, InnerColumnWidth, 22f);

        var scroll = CreateCard("Category Scroll View", panel.Transform, Rgb(0x272727), (int)InnerColumnWidth, (int)ExpandedCategoryScrollHeight, SmallRadius);
        AddLayoutElement(scroll.GameObject, InnerColumnWidth, ExpandedCategoryScrollHeight);
        var scrollRect = scroll.GameObject.AddComponent<ScrollRect>();
        scrollRect.Horizontal = false;
        scrollRect.Vertical = true;
        scrollRect.Movement = ScrollRect.MovementType.Clamped;
        scrollRect.ScrollSensitivity = 24f;

        var viewport = CreateRect("Viewport", scroll.Transform);
        Stretch(viewport, 7f, 7f, 7f, 7f);
        viewport.GameObject.AddComponent<RectMask>();
        var content = CreateRect("Content", viewport);
        AnchorTopEdge(content);
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(CategoryButtonWidth, CategoryButtonHeight);
        grid.Spacing = new Vector2(8f, 8f);
        grid.StartCorner = GridLayoutGroup.Corner.UpperLeft;
        grid.StartAxis = GridLayoutGroup.Axis.Horizontal;
        grid.ChildAlignment = TextAnchor.UpperLeft;
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scrollRect.Viewport = viewport;
        scrollRect.Content = content;

        var message = CreateText("Category Message", scroll.Transform, LoadingCategoriesMessage, 15f, FontStyles.Bold, TextAnchor.MiddleCenter, Rgb(0xCFCFCF));
        SetAutoSize(message, 11f, 15f);
        Stretch(message.RectTransform, 14f, 8f, 14f, 8f);

        view.CategoryPanelRoot = panel.GameObject;
        view.CategoryScrollRoot = scroll.GameObject;
        view.CategoryButtonsContent = content;
        view.CategoryMessageText = message;
    }

    /// <summary>Anchored along the parent's top edge, pivot at the top centre, full width.</summary>
    internal static void AnchorTopEdge(RectTransform rect)
    {
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(0f, rect.SizeDelta.Y);
    }

    private static void BuildDiagnosticsRow(QuestSupportFormRuntimeView view, Transform root)
    {
        var row = CreateCard("Diagnostics Toggle", root, CardColor, (int)ActionColumnWidth, 40, SmallRadius);
        AddLayoutElement(row.GameObject, ActionColumnWidth, 40f);
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Padding = new RectOffset(12, 12, 6, 6);
        layout.Spacing = 10f;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;

        var box = CreateCard("Box", row.Transform, Rgb(0x202020), 28, 28, 6f);
        box.RaycastTarget = false;
        AddLayoutElement(box.GameObject, 28f, 28f);
        var check = CreateSolidRoundedRect("Check", box.Transform, Accent, 18, 18, 4f);
        Center(check.RectTransform, 18f, 18f);
        check.RaycastTarget = false;

        var label = CreateText("Label", row.Transform, "Include logs and device info", 16f, FontStyles.Bold, TextAnchor.MiddleLeft, TextLight);
        SetAutoSize(label, 11f, 16f);
        AddLayoutElement(label.GameObject, 570f, 28f, flexibleWidth: 1f);

        var toggle = row.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        toggle.Navigation = NavigationMode.None;
        toggle.IsOn = true;
        view.IncludeDiagnosticsToggle = toggle;
        view.DiagnosticsRoot = row.GameObject;
    }

    private static void BuildStatus(QuestSupportFormRuntimeView view, Transform root)
    {
        var status = CreateCard("Status", root, StatusOkBackground, (int)ActionColumnWidth, 40, SmallRadius);
        AddLayoutElement(status.GameObject, ActionColumnWidth, 40f);
        var text = CreateText("Text", status.Transform, string.Empty, 15f, FontStyles.Bold, TextAnchor.MiddleLeft, StatusOkText);
        SetAutoSize(text, 11f, 15f);
        Stretch(text.RectTransform, 14f, 7f, 14f, 7f);
        status.GameObject.SetActive(false);
        view.StatusRoot = status.GameObject;
        view.StatusImage = status;
        view.StatusText = text;
    }

    private static void BuildActions(QuestSupportFormRuntimeView view, Transform root, Action? onBack, Action? onSubmit)
    {
        var actions = CreateActionRow(root);
        view.CancelButton = CreateButton("Back Button", actions, "Back", ButtonStyle.Secondary, HalfButtonWidth, ButtonHeight);
        if (onBack is not null) view.CancelButton.OnClick.AddListener(onBack);
        view.SubmitButton = CreateButton("Submit Button", actions, "Submit", ButtonStyle.Primary, HalfButtonWidth, ButtonHeight);
        if (onSubmit is not null) view.SubmitButton.OnClick.AddListener(onSubmit);
        view.SubmitButton.Interactable = false;
    }

    /// <summary>The 660 by 46 row of two buttons, 10 apart, centred.</summary>
    internal static RectTransform CreateActionRow(Transform root)
    {
        var actions = CreateRect("Actions", root);
        AddLayoutElement(actions.GameObject, ActionColumnWidth, ButtonHeight);
        var layout = actions.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = ButtonSpacing;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        return actions;
    }

    /// <summary>The full-page overlay with the spinner card, in front of its siblings and hidden.</summary>
    internal static (GameObject Overlay, Label Message) BuildUploadOverlay(RectTransform root, string message)
    {
        var overlay = CreateSolidRoundedRect("Upload Overlay", root, Rgb(0x151515, 0.96f), (int)ModalMetrics.Support.Width, (int)ModalMetrics.Support.Height, FrameRadius);
        overlay.RaycastTarget = true;
        Stretch(overlay.RectTransform, 0f, 0f, 0f, 0f);
        overlay.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var group = overlay.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 1f;
        group.BlocksRaycasts = true;

        var card = CreateSolidRoundedRect("Upload Progress", overlay.Transform, Rgb(0x303030), 520, 190, ControlRadius);
        Center(card.RectTransform, 520f, 190f);
        AddShadow(card.GameObject, new Color(0f, 0f, 0f, 0.28f), new Vector2(0f, -3f));
        var stack = card.GameObject.AddComponent<VerticalLayoutGroup>();
        stack.Padding = new RectOffset(26, 26, 22, 20);
        stack.Spacing = 14f;
        stack.ChildAlignment = TextAnchor.MiddleCenter;
        stack.ChildControlWidth = true;
        stack.ChildControlHeight = true;
        stack.ChildForceExpandWidth = false;
        stack.ChildForceExpandHeight = false;

        var spinner = CreateRect("Spinner", card.Transform);
        AddLayoutElement(spinner.GameObject, 52f, 52f);
        var animator = spinner.GameObject.AddComponent<QuestSupportSpinnerAnimator>();
        animator.Configure(GetSpinnerSprite(64, 6f), Accent);

        var text = CreateText("Message", card.Transform, message, 17f, FontStyles.Normal, TextAnchor.MiddleCenter, TextLight);
        SetAutoSize(text, 13f, 17f);
        text.RichText = true;
        AddLayoutElement(text.GameObject, 460f, -1f, minHeight: 74f);

        overlay.Transform.SetAsLastSibling();
        overlay.GameObject.SetActive(false);
        return (overlay.GameObject, text);
    }

    // --- operations ---

    /// <summary>The page's initial layout.</summary>
    public void ResetForEntry()
    {
        if (TitleText.IsAlive()) TitleText!.Text = "Open new ticket";
        if (CategoryPanelRoot.IsAlive()) CategoryPanelRoot!.SetActive(true);
        SetCategoryPanelCompact(false);
        if (DiagnosticsRoot.IsAlive()) DiagnosticsRoot!.SetActive(true);
        if (IncludeDiagnosticsToggle.IsAlive()) IncludeDiagnosticsToggle!.Interactable = true;
        if (MediaAttachments is not null)
        {
            MediaAttachments.SetVisible(true);
            MediaAttachments.SetBusy(false);
            MediaAttachments.SetInteractionEnabled(true);
        }
        SetStatusLayout(40f, TextAnchor.MiddleLeft, 11f, 15f);
        SetButtonLabel(CancelButton, "Back");
        SetButtonLabel(SubmitButton, "Submit");
        if (SubmitButton.IsAlive()) SubmitButton!.GameObject.SetActive(true);
        SetButtonPreferredWidth(CancelButton, HalfButtonWidth);
        SetButtonPreferredWidth(SubmitButton, HalfButtonWidth);
        SetUploadOverlay(false, null);
        ClearInputs();
    }

    public void SetStatus(string? message, bool isError)
    {
        bool visible = !string.IsNullOrWhiteSpace(message);
        if (StatusRoot.IsAlive()) StatusRoot!.SetActive(visible);
        SetCategoryPanelCompact(visible);
        if (StatusImage.IsAlive()) StatusImage!.Color = isError ? StatusErrorBackground : StatusOkBackground;
        if (StatusText.IsAlive())
        {
            StatusText!.Color = isError ? StatusErrorText : StatusOkText;
            StatusText.Text = message ?? string.Empty;
        }
    }

    private void SetCategoryPanelCompact(bool compact)
    {
        if (CategoryPanelRoot.IsAlive() && CategoryPanelRoot!.GetComponent<LayoutElement>() is { } panel)
            panel.PreferredHeight = compact ? CompactCategoryPanelHeight : ExpandedCategoryPanelHeight;
        if (CategoryScrollRoot.IsAlive() && CategoryScrollRoot!.GetComponent<LayoutElement>() is { } scroll)
            scroll.PreferredHeight = compact ? CompactCategoryScrollHeight : ExpandedCategoryScrollHeight;
    }

    private void SetStatusLayout(float height, TextAnchor alignment, float min, float max)
    {
        if (StatusRoot.IsAlive() && StatusRoot!.GetComponent<LayoutElement>() is { } element) element.PreferredHeight = height;
        // A card of another height gets a sprite of its own height, so its corners stay round.
        if (StatusImage.IsAlive()) AddSolidRoundedImage(StatusImage!.GameObject, StatusImage.Color, (int)ActionColumnWidth, (int)height, SmallRadius);
        if (StatusText.IsAlive())
        {
            StatusText!.Alignment = alignment;
            SetAutoSize(StatusText, min, max);
        }
    }

    public void SetSubmitBusy(bool busy)
    {
        SetButtonLabel(SubmitButton, busy ? "Sending..." : "Submit");
        if (SubmitButton.IsAlive()) SubmitButton!.Interactable = !busy && HasSelection;
        if (CancelButton.IsAlive()) CancelButton!.Interactable = !busy;
    }

    public void SetSubmitEnabled(bool enabled)
    {
        if (SubmitButton.IsAlive()) SubmitButton!.Interactable = enabled && HasSelection;
    }

    public void SetFormInteractable(bool interactable)
    {
        if (IncludeDiagnosticsToggle.IsAlive()) IncludeDiagnosticsToggle!.Interactable = interactable;
        if (MediaAttachments is not null)
        {
            MediaAttachments._interactionEnabled = interactable;
            MediaAttachments.RefreshButtons();
        }
        SetCategoryButtonsEnabled(interactable);
        SetSubmitEnabled(interactable);
    }

    public void SetUploadOverlay(bool visible, string? message)
    {
        if (!string.IsNullOrWhiteSpace(message) && UploadOverlayText.IsAlive()) UploadOverlayText!.Text = message!;
        if (UploadOverlay.IsAlive())
        {
            UploadOverlay!.Transform.SetAsLastSibling();
            UploadOverlay.SetActive(visible);
        }
        if (CloseButton.IsAlive()) CloseButton!.Interactable = !visible;
        if (CancelButton.IsAlive()) CancelButton!.Interactable = !visible;
    }

    public void ClearInputs()
    {
        if (IncludeDiagnosticsToggle.IsAlive()) IncludeDiagnosticsToggle!.IsOn = true;
    }

    /// <summary>The layout that sends the user on to the website; the controller sets the message.</summary>
    public void ShowWebsiteHandoff()
    {
        if (TitleText.IsAlive()) TitleText!.Text = "Finish on Website";
        if (CategoryPanelRoot.IsAlive()) CategoryPanelRoot!.SetActive(false);
        if (DiagnosticsRoot.IsAlive()) DiagnosticsRoot!.SetActive(false);
        MediaAttachments?.SetVisible(false);
        SetStatusLayout(124f, TextAnchor.MiddleCenter, 13f, 17f);
        SetButtonLabel(CancelButton, "Close");
        if (CancelButton.IsAlive()) CancelButton!.Interactable = true;
        SetButtonPreferredWidth(CancelButton, ActionColumnWidth);
        if (SubmitButton.IsAlive()) SubmitButton!.GameObject.SetActive(false);
    }

    public void SetCategoryButtons(IReadOnlyList<SupportCategoryDto?>? categories)
    {
        foreach (var button in CategoryButtons) DestroyObject(button.GameObject);
        CategoryButtons.Clear();
        _categorySelectionOverlays.Clear();
        _selectedCategoryIndex = -1;
        RefreshSelectionOverlays();

        if (categories is { Count: > 0 } && CategoryButtonsContent.IsAlive())
        {
            SetCategoryMessage(string.Empty);
            for (int i = 0; i < categories.Count; i++)
            {
                var text = categories[i]?.label;
                var label = string.IsNullOrWhiteSpace(text) ? "Support" : text!.Trim();
                var button = CreateCategoryButton("Category Button " + i, CategoryButtonsContent!, label);
                int index = i;
                button.OnClick.AddListener(() =>
                {
                    SelectCategory(index);
                    SetSubmitEnabled(true);
                    _onCategorySelected?.Invoke(index);
                });
                CategoryButtons.Add(button);
                _categorySelectionOverlays.Add(button.Transform.Find("Selected State")!.GameObject);
            }
        }
        else
        {
            SetCategoryMessage(CategoriesUnavailableMessage);
        }
        SetSubmitEnabled(false);
    }

    public void SetCategoryMessage(string? message)
    {
        if (!CategoryMessageText.IsAlive()) return;
        CategoryMessageText!.Text = message ?? string.Empty;
        CategoryMessageText.GameObject.SetActive(!string.IsNullOrWhiteSpace(message));
    }

    public void SetCategoryButtonsEnabled(bool enabled)
    {
        foreach (var button in CategoryButtons)
            if (button.IsAlive()) button.Interactable = enabled;
    }

    public void SelectCategory(int index)
    {
        _selectedCategoryIndex = index >= 0 && index < CategoryButtons.Count ? index : -1;
        RefreshSelectionOverlays();
    }

    private void RefreshSelectionOverlays()
    {
        for (int i = 0; i < _categorySelectionOverlays.Count; i++)
            if (_categorySelectionOverlays[i].IsAlive()) _categorySelectionOverlays[i].SetActive(i == _selectedCategoryIndex);
    }

    private bool HasSelection => _selectedCategoryIndex >= 0 && _selectedCategoryIndex < CategoryButtons.Count;

    public void SetMediaAttachments(IReadOnlyList<SupportMediaAttachment?>? attachments, SupportMediaAttachmentLimits? limits) =>
        MediaAttachments?.SetAttachments(attachments, limits);

    public void SetMediaPickerBusy(bool busy) => MediaAttachments?.SetBusy(busy);
}
