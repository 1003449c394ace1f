using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;
using static Lumaquill.Shell.ViewKit;

namespace Lumaquill.Diagnostics;

/// <summary>
/// Builds the one dialog look the code-built modals share: a dark rounded panel with a title row and a round close
/// button, an optional spinner, a wrapping description and one or two action buttons. The builder only builds:
/// closing, hiding and spinning are the caller's work through the handlers and the returned view.
/// </summary>
public sealed partial class CrashDiagnosticsConsentPromptRuntimeView
{
    public enum ButtonStyle
    {
        Primary = 0,
        Secondary = 1,
    }

    public const string RootName = "Lumaquill Generated Crash Diagnostics Consent Prompt";
    public const float FrameRadius = 20f;
    public const float ButtonHeight = 46f;
    public const float ButtonSpacing = 10f;
    public const float ButtonRadius = 10f;
    public const float ButtonLabelMaxSize = 16f;
    public const float CloseButtonSize = 40f;
    public const float CloseIconSize = 40f;
    public const float HeaderTitleSideReserve = 56f;
    public const float ActionColumnWidth = 400f;
    public const float LoadingIndicatorHeight = 44f;
    public const float LoadingSpinnerSize = 38f;

    public const string ConsentTitle = "Share diagnostics and usage data?";
    public const string ConsentDescription =
        "Help us improve Lumaquill by sharing diagnostics and usage data. This may include basic device information, app version, crash reports, performance diagnostics, and sanitized interaction events, to help us fix bugs and build better features.";
    public const string ConsentAcceptLabel = "Share";
    public const string ConsentDeclineLabel = "Not now";

    private const float HeaderHeight = 40f;
    // Below the 20 the look asks for: long one-line titles ("Share diagnostics and usage data?") need about 15 to
    // clear the close button in a 440-wide dialog with our font.
    private const float TitleMinimumFontSize = 14f;
    private const float DescriptionReserve = 156f;
    private const float LoadingRowReserve = 51f;
    private const float MinimumDescriptionHeight = 96f;
    private const float CloseHitPadding = 9f;

    private static readonly Color PanelColor = Rgb(42, 42, 42, 0.996f);
    private static readonly Color TextColor = Rgb(238, 238, 238);
    private static readonly Color SpinnerColor = Rgb(71, 166, 236);
    private static readonly Color CloseIconColor = Rgb(157, 157, 157);
    private static readonly Color PrimaryTop = Rgb(71, 166, 236);
    private static readonly Color PrimaryBottom = Rgb(21, 113, 180);
    private static readonly Color SecondaryTop = Rgb(65, 65, 65);
    private static readonly Color SecondaryBottom = Rgb(56, 56, 56);
    private static readonly Color OverlayNormal = new(0f, 0f, 0f, 0f);
    private static readonly Color OverlayHover = new(0f, 0f, 0f, 90f / 255f);
    private static readonly Color OverlayPressed = new(0f, 0f, 0f, 120f / 255f);
    private static readonly Color OverlayDisabled = Rgb(51, 51, 51, 230f / 255f);

    private CrashDiagnosticsConsentPromptRuntimeView(GameObject root) => Root = root;

    public GameObject Root { get; }
    public Button? AcceptButton { get; private set; }
    public Button? DeclineButton { get; private set; }
    public Button? CloseButton { get; private set; }
    public Label? TitleText { get; private set; }
    public Label? DescriptionText { get; private set; }
    public RectTransform? LoadingSpinner { get; private set; }

    /// <summary>The consent prompt at 440 x 300 with its own texts.</summary>
    public static CrashDiagnosticsConsentPromptRuntimeView? Build(Transform? modalTransform, Action? onAccept, Action? onDecline) =>
        Build(modalTransform, ConsentTitle, ConsentDescription, ConsentAcceptLabel, ConsentDeclineLabel, onAccept, onDecline);

    public static CrashDiagnosticsConsentPromptRuntimeView? Build(Transform? modalTransform, string? title, string? description,
        string? acceptLabel, string? declineLabel, Action? onAccept, Action? onDecline) =>
        Build(modalTransform, title, description, acceptLabel, declineLabel, onAccept, onDecline, ModalMetrics.Dialog.Width, ModalMetrics.Dialog.Height);

    public static CrashDiagnosticsConsentPromptRuntimeView? Build(Transform? modalTransform, string? title, string? description,
        string? acceptLabel, string? declineLabel, Action? onAccept, Action? onDecline, float modalWidth, float modalHeight) =>
        BuildCore(modalTransform, title, description, acceptLabel, declineLabel, onAccept, onDecline, modalWidth, modalHeight, singleSecondaryAction: false);

    /// <summary>With the spinner row and one full-width secondary button; the close button runs the same action.</summary>
    public static CrashDiagnosticsConsentPromptRuntimeView? BuildSingleSecondaryAction(Transform? modalTransform, string? title,
        string? description, string? actionLabel, Action? onAction, float modalWidth, float modalHeight) =>
        BuildCore(modalTransform, title, description, actionLabel, null, onAction, onAction, modalWidth, modalHeight, singleSecondaryAction: true);

    /// <summary>Dialog width for a requested width.</summary>
    public static float DialogWidth(float modalWidth) => Math.Max(modalWidth, ModalMetrics.Dialog.Width);

    public static float DialogHeight(float modalHeight) => Math.Max(modalHeight, ModalMetrics.Dialog.Height);

    public static float ActionWidth(float modalWidth) => Math.Max(DialogWidth(modalWidth) - 40f, ActionColumnWidth);

    public static float DescriptionHeight(float modalHeight, bool withSpinner) =>
        Math.Max(DialogHeight(modalHeight) - DescriptionReserve - (withSpinner ? LoadingRowReserve : 0f), MinimumDescriptionHeight);

    private static CrashDiagnosticsConsentPromptRuntimeView? BuildCore(Transform? host, string? title, string? description,
        string? acceptLabel, string? declineLabel, Action? onAccept, Action? onDecline, float modalWidth, float modalHeight, bool singleSecondaryAction)
    {
        if (!host.IsAlive()) return null;
        bool spinner = singleSecondaryAction;
        float width = DialogWidth(modalWidth);
        float actionWidth = ActionWidth(modalWidth);
        float height = DialogHeight(modalHeight);
        float descriptionHeight = DescriptionHeight(modalHeight, spinner);

        for (int i = host!.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(host.GetChild(i).GameObject);

        if (host is RectTransform hostRect)
        {
            hostRect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, width);
            hostRect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height);
        }
        MoveInFrontOfWorldCanvas(host);

        var root = CreateRect(RootName, host).GameObject;
        root.RectTransform!.Stretch();
        var view = new CrashDiagnosticsConsentPromptRuntimeView(root);

        var panel = root.AddComponent<Image>();
        panel.Sprite = GetRoundedSprite(PixelCount(width), PixelCount(height), FrameRadius, Color.White, Color.White);
        panel.Color = PanelColor;
        panel.RaycastTarget = true;
        var shadow = root.AddComponent<Shadow>();
        shadow.EffectColor = new Color(0f, 0f, 0f, 0.18f);
        shadow.EffectDistance = new Vector2(0f, -3f);
        AddFaintOutline(root);

        var column = root.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(20, 20, 16, 16);
        column.Spacing = 7f;
        column.ChildAlignment = TextAnchor.UpperCenter;
        column.ChildControlWidth = true;
        column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;

        BuildHeader(view, root.Transform, title, onDecline);
        if (spinner) BuildLoadingIndicator(view, root.Transform);

        var descriptionObject = CreateRect("Description", root.Transform).GameObject;
        AddLayoutElement(descriptionObject, -1f, descriptionHeight);
        view.DescriptionText = SetAutoSize(AddLabel(descriptionObject, description, 17f, FontStyles.Normal, TextAnchor.MiddleLeft, TextColor, wrap: true), 13f, 17f);

        BuildActions(view, root.Transform, acceptLabel, declineLabel, onAccept, onDecline, actionWidth, singleSecondaryAction);
        return view;
    }

    private static void MoveInFrontOfWorldCanvas(Transform host)
    {
        // The host's own canvas is not "above" it: a free-standing host keeps the pose its caller gave it.
        var canvas = host.Parent?.GameObject.GetComponentInParent<Canvas>(includeInactive: true);
        if (canvas is null || canvas.RenderMode != RenderMode.WorldSpace) return;
        var p = host.LocalPosition;
        if (p.Z < 0f) host.LocalPosition = p with { Z = ModalMetrics.Dialog.LocalZ };
    }

    private static void BuildHeader(CrashDiagnosticsConsentPromptRuntimeView view, Transform parent, string? title, Action? onClose)
    {
        var header = CreateRect("Header", parent).GameObject;
        AddLayoutElement(header, -1f, HeaderHeight);

        var titleObject = CreateRect("Title", header.Transform).GameObject;
        titleObject.RectTransform!.Stretch(left: HeaderTitleSideReserve, right: HeaderTitleSideReserve);
        view.TitleText = SetAutoSize(AddLabel(titleObject, title, 26f, FontStyles.Bold, TextAnchor.MiddleCenter, TextColor, wrap: false), TitleMinimumFontSize, 26f);

        var close = CreateRect("Close Button", header.Transform).GameObject;
        var closeRect = close.RectTransform!;
        closeRect.AnchorMin = Vector2.One;
        closeRect.AnchorMax = Vector2.One;
        closeRect.Pivot = Vector2.One;
        closeRect.AnchoredPosition = Vector2.Zero;
        closeRect.SizeDelta = new Vector2(CloseButtonSize, CloseButtonSize);
        var disc = close.AddComponent<Image>();
        disc.Sprite = GetRoundedSprite((int)CloseButtonSize, (int)CloseButtonSize, CloseButtonSize / 2f, Color.White, Color.White);
        disc.Color = Color.White;
        disc.RaycastPadding = new Vector4(-CloseHitPadding);
        disc.DrawnWhenTransparent = true;

        var button = close.AddComponent<Button>();
        button.Transition = SelectionTransition.ColorTint;
        button.TargetGraphic = disc;
        button.Navigation = NavigationMode.None;
        close.AddComponent<ButtonFeedbackTrigger>();
        button.Colors = new ColorBlock(OverlayNormal, OverlayHover, OverlayPressed, OverlayPressed, OverlayDisabled, 1f, 0.1f);
        disc.Color = OverlayNormal;
        close.AddComponent<CloseButtonVisualState>().Configure(disc, OverlayNormal, OverlayHover, OverlayPressed, OverlayPressed);
        if (onClose is not null) button.OnClick.AddListener(onClose);
        view.CloseButton = button;

        var icon = CreateRect("Icon", close.Transform).GameObject;
        icon.RectTransform!.SizeDelta = new Vector2(CloseIconSize, CloseIconSize);
        var iconImage = icon.AddComponent<Image>();
        iconImage.Sprite = GetCloseIconSprite((int)CloseIconSize, 3.2f);
        iconImage.Color = CloseIconColor;
        iconImage.RaycastTarget = false;
    }

    private static void BuildLoadingIndicator(CrashDiagnosticsConsentPromptRuntimeView view, Transform parent)
    {
        var row = CreateRect("Loading Indicator", parent).GameObject;
        AddLayoutElement(row, -1f, LoadingIndicatorHeight);

        var spinner = CreateRect("Spinner", row.Transform).GameObject;
        var rect = spinner.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(LoadingSpinnerSize, LoadingSpinnerSize);
        var image = spinner.AddComponent<Image>();
        image.Sprite = GetSpinnerSprite(64, 9f, 82f);
        image.Color = SpinnerColor;
        image.RaycastTarget = false;
        // The dialog's controller turns it every frame: as a layer the window turns it without a redraw.
        image.DrawnAsLayer = true;
        view.LoadingSpinner = rect;
    }

    private static void BuildActions(CrashDiagnosticsConsentPromptRuntimeView view, Transform parent, string? acceptLabel, string? declineLabel,
        Action? onAccept, Action? onDecline, float actionWidth, bool singleSecondaryAction)
    {
        var row = CreateRect("Actions", parent).GameObject;
        AddLayoutElement(row, actionWidth, ButtonHeight);
        var group = row.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = ButtonSpacing;
        group.ChildAlignment = TextAnchor.MiddleCenter;
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;

        if (!string.IsNullOrWhiteSpace(declineLabel))
        {
            float half = (actionWidth - ButtonSpacing) / 2f;
            view.DeclineButton = CreateActionButton(row.Transform, "Decline Button", declineLabel, ButtonStyle.Secondary, half, onDecline);
            view.AcceptButton = CreateActionButton(row.Transform, "Accept Button", acceptLabel, ButtonStyle.Primary, half, onAccept);
        }
        else
        {
            var style = singleSecondaryAction ? ButtonStyle.Secondary : ButtonStyle.Primary;
            view.AcceptButton = CreateActionButton(row.Transform, "Accept Button", acceptLabel, style, actionWidth, onAccept);
        }
    }

    private static Button CreateActionButton(Transform parent, string name, string? label, ButtonStyle style, float width, Action? onClick)
    {
        var go = CreateRect(name, parent).GameObject;
        AddLayoutElement(go, width, ButtonHeight);

        bool primary = style == ButtonStyle.Primary;
        var gradient = go.AddComponent<Image>();
        gradient.Sprite = GetRoundedSprite(PixelCount(width), (int)ButtonHeight, ButtonRadius,
            primary ? PrimaryTop : SecondaryTop, primary ? PrimaryBottom : SecondaryBottom);
        gradient.Color = Color.White;

        Image target;
        if (primary)
        {
            gradient.RaycastTarget = true;
            target = gradient;
        }
        else
        {
            gradient.RaycastTarget = false;
            var overlay = CreateRect("Button Target", go.Transform).GameObject;
            overlay.RectTransform!.Stretch();
            target = overlay.AddComponent<Image>();
            target.Sprite = GetRoundedSprite(PixelCount(width), (int)ButtonHeight, ButtonRadius, Color.White, Color.White);
            target.Type = ImageType.Sliced;
            target.Color = Color.Clear;
            target.RaycastTarget = true;
            AddFaintOutline(go);
        }

        var button = go.AddComponent<Button>();
        button.Transition = SelectionTransition.ColorTint;
        button.TargetGraphic = target;
        button.Navigation = NavigationMode.None;
        go.AddComponent<ButtonFeedbackTrigger>();
        button.Colors = primary
            ? new ColorBlock(Color.White, Rgb(191, 232, 255), Rgb(134, 197, 240), Rgb(191, 232, 255), new Color(1f, 1f, 1f, 0.38f), 1f, 0.08f)
            : new ColorBlock(OverlayNormal, OverlayHover, OverlayPressed, OverlayPressed, OverlayDisabled, 1f, 0.08f);
        target.Color = primary ? Color.White : OverlayNormal;
        target.DrawnWhenTransparent = true;

        if (!primary)
        {
            // A tint multiplies a transparent overlay into nothing, so the overlay colours are written directly.
            go.AddComponent<ButtonGraphicVisualState>().Configure(target, OverlayNormal, OverlayHover, OverlayPressed, OverlayPressed);
        }

        var text = CreateRect("Text", go.Transform).GameObject;
        text.RectTransform!.Stretch(left: 14f, bottom: 7f, right: 14f, top: 7f);
        SetAutoSize(AddLabel(text, label, ButtonLabelMaxSize, FontStyles.Bold, TextAnchor.MiddleCenter, primary ? Color.White : TextColor, wrap: true), ModalMetrics.MinimumFontSize, ButtonLabelMaxSize);

        if (onClick is not null) button.OnClick.AddListener(onClick);
        return button;
    }

    private static void AddFaintOutline(GameObject go)
    {
        AddOutline(go, new Color(1f, 1f, 1f, 0.04f), new Vector2(1f, -1f));
    }
}
