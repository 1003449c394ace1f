/*
 * Build removes any earlier generated dialog from the modal, hides the scene's own children and
 * lays out one column of parts, storing their handles on the returned view. The headset panel and
 * the activation-code panel share that column; the first starts active and the second inactive.
 * Later, ApplyModalHeight fits the modal to the panel in use, and SetActivationStatusVisibility
 * records whether the status card counts towards that height. The panel heights are sums of the
 * parts inside them, so a part's size and its panel's constant must change together.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;
using static Lumaquill.Shell.ViewKit;

namespace Lumaquill.Account;

/// <summary>
/// Builds the sign-in dialog inside the scene's login modal: a header with a round close button, the instructions,
/// the headset panel (status row and two buttons) and the activation-code panel (the in-app keyboard's host, a status
/// card, "Back" and "Log In"). It only builds and sizes; <see cref="ProfileController"/> drives it.
/// </summary>
public sealed class LoginModalRuntimeView
{
    /// <summary>
    /// The style decides more than colours: CreateButton tints a primary button's own background,
    /// but gives a secondary one a separate transparent overlay to tint.
    /// </summary>
    public enum ButtonStyle
    {
        Primary = 0,
        Secondary = 1,
    }

    /// <summary>
    /// The name doubles as the mark by which Build finds and destroys an earlier dialog in the same
    /// modal, so nothing else directly under the modal may use it.
    /// </summary>
    public const string RootName = "Lumaquill Generated Login Modal";
    public const float FrameRadius = 20f;
    public const float ControlRadius = 12f;
    public const float SmallRadius = 8f;
    /// <summary>
    /// Sum of the code panel's parts without the status card: padding 8 + 8, keyboard host 252,
    /// spacing 6 and button row 46 make 320.
    /// </summary>
    public const float ActivationPanelHeight = 320f;
    /// <summary>
    /// The status card adds its own height of 42 and one more spacing of 6, so 320 becomes 368.
    /// </summary>
    public const float ActivationStatusPanelHeight = 368f;
    public const float ButtonHeight = 46f;
    public const float ButtonSpacing = 10f;
    public const float ButtonRadius = 10f;
    public const float ButtonLabelMaxSize = 16f;
    public const float CloseButtonSize = 40f;
    public const float CloseIconSize = 40f;
    /// <summary>
    /// Kept free on both sides although only the right one holds the close button, so the title
    /// stays centred in the header. It has to exceed the button's 40 plus the 9 its hit area
    /// reaches beyond the edge.
    /// </summary>
    public const float HeaderTitleSideReserve = 56f;
    public const float StatusTextHeight = 42f;
    public const int ActivationCodeLength = 6;
    public const float ActionColumnWidth = 364f;
    public const float ActivationBackButtonWidth = 84f;
    public const float ActivationLoginButtonWidth = 110f;
    /// <summary>
    /// With the panel's side padding of 18 + 18 this makes the 520 the activation panel is built
    /// with.
    /// </summary>
    public const float ActivationKeyboardHostWidth = 484f;
    public const float ActivationKeyboardHostHeight = 252f;

    public const string KeyboardHostName = "Activation Keyboard Host";
    public const float CloseHitPadding = 9f;
    public const float MetaDescriptionHeight = 86f;

    // Below the 20 the look asks for: the title needs about 16 to clear the close button's reserve with our font.
    public const float TitleMinimumFontSize = 14f;

    public const float StatusTextMinimumFontSize = 11f;
    public const float ActivationDescriptionHeight = 34f;

    private static readonly Color TextColor = Rgb(0xEE, 0xEE, 0xEE);
    private static readonly Color FrameColor = Rgb(0x2A, 0x2A, 0x2A, 0.996f);
    private static readonly Color PanelCardColor = Rgb(0x35, 0x35, 0x35, 0.996f);
    private static readonly Color StatusCardColor = Rgb(0x41, 0x41, 0x41);
    private static readonly Color SpinnerCardColor = Rgb(0x41, 0x41, 0x41, 0.996f);
    private static readonly Color StatusTextColor = Rgb(0xC4, 0xC4, 0xC4);
    private static readonly Color PlaceholderColor = Rgb(0x8D, 0x8D, 0x8D, 0.58f);
    private static readonly Color CloseIconColor = Rgb(0x9D, 0x9D, 0x9D);
    private static readonly Color PrimaryTop = Rgb(0x47, 0xA6, 0xEC);
    private static readonly Color PrimaryBottom = Rgb(0x15, 0x71, 0xB4);
    private static readonly Color SecondaryTop = Rgb(0x41, 0x41, 0x41);
    private static readonly Color SecondaryBottom = Rgb(0x38, 0x38, 0x38);
    /// <summary>
    /// The overlays are black with rising alpha, 0, then about 0.35 for hover and 0.47 for pressed,
    /// so they darken whatever lies beneath and leave it unchanged at rest.
    /// </summary>
    private static readonly Color OverlayNormal = new(0f, 0f, 0f, 0f);
    private static readonly Color OverlayHover = new(0f, 0f, 0f, 90f / 255f);
    private static readonly Color OverlayPressed = new(0f, 0f, 0f, 120f / 255f);
    private static readonly Color OverlayDisabled = Rgb(0x33, 0x33, 0x33, 230f / 255f);
    /// <summary>
    /// Alpha 0 keeps a text selection in the hidden code field from showing.
    /// </summary>
    private static readonly Color SelectionColor = Rgb(0x5A, 0xAA, 0xE6, 0f);

    /// <summary>
    /// Remembered apart from the card's own active state, so ApplyModalHeight picks the right
    /// height when the code panel is opened later. It starts false, matching the card, which is
    /// built inactive.
    /// </summary>
    private bool _activationStatusVisible;

    private LoginModalRuntimeView(GameObject root) => Root = root;

    public GameObject Root { get; }
    /// <summary>
    /// Built active, so it is the panel a new dialog opens with; its counterpart below starts
    /// inactive.
    /// </summary>
    public GameObject? MetaQuestPanel { get; private set; }
    public GameObject? ActivationCodePanel { get; private set; }
    public GameObject? Spinner { get; private set; }
    /// <summary>
    /// The same object as ActivationStatusRoot, so activating or hiding one does it to the other.
    /// </summary>
    public GameObject? ActivationErrorRoot { get; private set; }
    public GameObject? QuestStatusRoot { get; private set; }
    public GameObject? ActivationStatusRoot { get; private set; }
    public Image? QuestStatusImage { get; private set; }
    public Image? QuestStatusIconImage { get; private set; }
    public Image? ActivationStatusImage { get; private set; }
    public Label? QuestStatusIconText { get; private set; }
    public Label? TitleText { get; private set; }
    public Label? DescriptionText { get; private set; }
    public Label? QuestStatusText { get; private set; }
    public Label? ActivationStatusText { get; private set; }
    public Label? SpinnerText { get; private set; }
    /// <summary>
    /// Built with alpha 0. SetActivationStatusVisibility only activates the card and makes room for
    /// it, so whoever shows the card must also raise this alpha.
    /// </summary>
    public CanvasGroup? ActivationStatusCanvasGroup { get; private set; }
    public InputField? ActivationCodeInput { get; private set; }
    public RectTransform? KeyboardHost { get; private set; }
    public Button? CloseButton { get; private set; }
    public Button? QuestRetryButton { get; private set; }
    public Button? UseActivationCodeButton { get; private set; }
    public Button? BackButton { get; private set; }
    public Button? ActivationLoginButton { get; private set; }

    public bool ActivationStatusVisible => _activationStatusVisible;

    /// <summary>Builds the dialog inside <paramref name="modalOpener"/>'s panel; none without one.</summary>
    public static LoginModalRuntimeView? Build(ModalOpener? modalOpener, Action<string>? onActivationCodeChanged)
    {
        // IsAlive also covers an object that was already destroyed, so the caller gets null
        // instead of a dialog attached to a dead modal.
        if (!modalOpener.IsAlive()) return null;
        GameObject modal;
        try
        {
            // Reading the object can throw for an opener that has none to give; that case ends in
            // null just like a missing opener.
            modal = modalOpener!.GameObject;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
        if (!modal.IsAlive()) return null;

        var m = modal.Transform;
        // Counts down because DestroyImmediate takes the child out of the list at once, which
        // would shift the later indexes and make an upward loop skip children.
        for (int i = m.ChildCount - 1; i >= 0; i--)
        {
            var child = m.GetChild(i).GameObject;
            if (child.Name == RootName) EngineObject.DestroyImmediate(child);
        }
        // The scene's own children are hidden rather than destroyed. This must come before the new
        // root is created, or the root would be switched off along with them.
        for (int i = 0; i < m.ChildCount; i++) m.GetChild(i).GameObject.SetActive(false);

        // Starts at the headset size because that panel is the active one; ApplyModalHeight
        // changes it when the other panel is shown.
        if (m is RectTransform rect) SetSize(rect, ModalMetrics.SignInHeadset.Width, ModalMetrics.SignInHeadset.Height);
        ApplyWorldSpacePlacement(m);

        var root = CreateRect(RootName, m);
        Stretch(root);
        var view = new LoginModalRuntimeView(root.GameObject);
        var frame = AddSolidRoundedImage(root.GameObject, FrameColor, Pixels(ModalMetrics.SignInHeadset.Width), Pixels(ModalMetrics.SignInHeadset.Height), FrameRadius);
        // The frame takes the pointer for the whole dialog area. The cards on it let the pointer
        // through, so a press between the buttons ends here and not on something behind the
        // dialog.
        frame.RaycastTarget = true;
        AddShadow(root.GameObject, new Color(0f, 0f, 0f, 0.18f), new Vector2(0f, -3f));
        AddOutline(root.GameObject, new Color(1f, 1f, 1f, 0.04f), new Vector2(1f, -1f));
        var column = root.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(20, 20, 16, 16);
        column.Spacing = 7f;
        column.ChildAlignment = TextAnchor.UpperCenter;
        column.ChildControlWidth = true;
        column.ChildControlHeight = true;
        // Parts take the full column width, but their heights come from their own layout elements;
        // forcing the height to expand as well would spread spare space among them and break the
        // fixed panel sums.
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;

        // The order of these calls is the order of the children and so their order from top to
        // bottom. The code panel and the spinner end up inactive, which leaves header, description
        // and headset panel visible.
        BuildHeader(view, root);
        BuildDescription(view, root);
        BuildMetaQuestPanel(view, root);
        BuildActivationCodePanel(view, root, onActivationCodeChanged);
        view.Spinner = CreateSpinner(view, root);
        return view;
    }

    /// <summary>Sizes the modal for the headset panel or the activation-code panel (with its status card when shown).</summary>
    public void ApplyModalHeight(bool showMetaQuestLogin, bool isChecking)
    {
        // The size is set on the modal, not on Root, because Root is stretched to its parent and
        // follows it. Without a living root or a RectTransform parent nothing happens.
        if (!Root.IsAlive() || Root.Transform.Parent is not RectTransform modal) return;
        float width = showMetaQuestLogin ? ModalMetrics.SignInHeadset.Width : ModalMetrics.SignInActivation.Width;
        // The status card only matters in the activation case; the headset panel has one height
        // whatever the flag says.
        float height = showMetaQuestLogin ? ModalMetrics.SignInHeadset.Height : _activationStatusVisible ? ModalMetrics.SignInActivationStatus.Height : ModalMetrics.SignInActivation.Height;
        SetSize(modal, width, height);
        if (DescriptionText.IsAlive() && DescriptionText!.GetComponent<LayoutElement>() is { } description)
            description.PreferredHeight = showMetaQuestLogin ? MetaDescriptionHeight : ActivationDescriptionHeight;
        // The rounded sprite is generated for an exact size, so it is fetched again for the new
        // one; stretching the old sprite would distort the 20-unit corners.
        if (Root.GetComponent<Image>() is { } image)
            image.Sprite = GetRoundedSprite(Pixels(width), Pixels(height), FrameRadius, Color.White, Color.White);
    }

    /// <summary>Shows or hides the activation status card, growing the panel and the modal with it.</summary>
    public void SetActivationStatusVisibility(bool visible)
    {
        // Stored before anything is resized, because the ApplyModalHeight call at the end reads
        // it.
        _activationStatusVisible = visible;
        if (ActivationStatusRoot.IsAlive()) ActivationStatusRoot!.SetActive(visible);
        if (ActivationCodePanel.IsAlive() && ActivationCodePanel!.GetComponent<LayoutElement>() is { } panel)
        {
            // Preferred and minimum height move together, so the layout can neither squeeze the
            // enlarged panel nor hold the reduced one at the larger size.
            float height = visible ? ActivationStatusPanelHeight : ActivationPanelHeight;
            panel.PreferredHeight = height;
            panel.MinHeight = height;
        }
        // While the headset panel is showing, the modal must keep its size. The flag is kept, but
        // whoever opens the code panel afterwards has to call ApplyModalHeight.
        if (ActivationCodePanel.IsAlive() && ActivationCodePanel!.ActiveInHierarchy) ApplyModalHeight(false, false);
    }

    /// <summary>Letters and digits only, small letters as capitals; '\0' refuses the character.</summary>
    public static char ValidateActivationCodeCharacter(string text, int charIndex, char addedChar) => addedChar switch
    {
        >= '0' and <= '9' or >= 'A' and <= 'Z' => addedChar,
        >= 'a' and <= 'z' => (char)(addedChar - 'a' + 'A'),
        _ => '\0',
    };

    /// <summary>
    /// A modal in a world-space canvas that sits towards the viewer is pushed to a fixed distance in front of it, so
    /// the dialog's shadow and outline never fight with the canvas behind.
    /// </summary>
    public static void ApplyWorldSpacePlacement(Transform? modal)
    {
        if (modal is null) return;
        // The search starts at the parent, so a canvas on the modal itself does not count. A modal
        // without a parent gives null and is left where it is.
        var canvas = modal.Parent?.GameObject.GetComponentInParent<Canvas>(includeInactive: true);
        if (canvas is null || canvas.RenderMode != RenderMode.WorldSpace) return;
        var p = modal.LocalPosition;
        // Only Z is replaced, so X and Y survive. A modal at Z 0 or further back is not moved, and
        // calling this again gives the same result.
        if (p.Z < 0f) modal.LocalPosition = p with { Z = ModalMetrics.SignInHeadset.LocalZ };
    }

    public static float DistanceToSegment(Vector2 point, Vector2 start, Vector2 end) => ProceduralSprites.DistanceToSegment(point, start, end);

    // ---- the parts ----

    private static void BuildHeader(LoginModalRuntimeView view, RectTransform root)
    {
        var header = CreateRect("Header", root);
        AddLayoutElement(header, -1f, 40f);
        var title = CreateRect("Title", header);
        Stretch(title, HeaderTitleSideReserve, 0f, HeaderTitleSideReserve, 0f);
        // Does not wrap: a long title shrinks from 26 down to 14 instead of taking a second line,
        // which the 40-unit header could not hold.
        view.TitleText = CreateText(title, ProfileController.LoginTitle, 26f, FontStyles.Bold, TextAnchor.MiddleCenter, TextColor,
            TitleMinimumFontSize, 26f, wrap: false);
        view.CloseButton = CreateCloseButton(header);
    }

    private static void BuildDescription(LoginModalRuntimeView view, RectTransform root)
    {
        var description = CreateRect("Description", root);
        AddLayoutElement(description, -1f, MetaDescriptionHeight);
        view.DescriptionText = CreateText(description, ProfileController.MetaQuestInstructions, 17f, FontStyles.Normal, TextAnchor.MiddleLeft, TextColor, 13f, 17f);
    }

    private static void BuildMetaQuestPanel(LoginModalRuntimeView view, RectTransform root)
    {
        // Width and height follow from the contents: 364 + 18 + 18 = 400 wide, and 14 + 42 + 8 +
        // 102 + 14 = 180 high.
        var panel = Card("Meta Quest Panel", root, PanelCardColor, 400, 180, ControlRadius);
        AddLayoutElement(panel, -1f, 180f);
        var group = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(18, 18, 14, 14);
        group.Spacing = 8f;
        group.ChildAlignment = TextAnchor.UpperCenter;
        group.ChildControlWidth = false;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        view.MetaQuestPanel = panel.GameObject;
        BuildQuestStatus(view, panel);
        BuildMetaActions(view, panel);
    }

    private static void BuildQuestStatus(LoginModalRuntimeView view, RectTransform panel)
    {
        var status = CreateRect("Quest Status", panel);
        AddLayoutElement(status, ActionColumnWidth, StatusTextHeight).MinHeight = StatusTextHeight;
        var text = CreateRect("Status Text", status);
        // Insets of 4 above and below leave 34 of the 42 units, about 17 for each line of a
        // two-line text; that is why the line spacing below is tightened.
        Stretch(text, 2f, 4f, 2f, 4f);
        // Failure texts run to two lines: with our font they need a little less than the 14 the look asks for.
        view.QuestStatusText = CreateText(text, ProfileController.MetaQuestNotLinkedStatusMessage, 18f, FontStyles.Bold, TextAnchor.MiddleLeft,
            StatusTextColor, StatusTextMinimumFontSize, 18f);
        view.QuestStatusText.LineSpacing = 0.9f;
        view.QuestStatusRoot = status.GameObject;
    }

    private static void BuildMetaActions(LoginModalRuntimeView view, RectTransform panel)
    {
        var actions = CreateRect("Meta Actions", panel);
        // Exactly two buttons of 46 and the spacing of 10 between them make 102.
        AddLayoutElement(actions, ActionColumnWidth, 102f);
        var group = actions.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = ButtonSpacing;
        group.ChildAlignment = TextAnchor.MiddleCenter;
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        view.UseActivationCodeButton = CreateButton("Use Activation Code Button", actions, "Use activation code instead", ButtonStyle.Secondary, ActionColumnWidth);
        view.QuestRetryButton = CreateButton("I Connected Meta Quest Button", actions, "I've linked my account", ButtonStyle.Primary, ActionColumnWidth);
    }

    private static void BuildActivationCodePanel(LoginModalRuntimeView view, RectTransform root, Action<string>? onActivationCodeChanged)
    {
        var panel = Card("Activation Code Panel", root, PanelCardColor, 520, 320, ControlRadius);
        AddLayoutElement(panel, 520f, ActivationPanelHeight);
        var group = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(18, 18, 8, 8);
        group.Spacing = 6f;
        group.ChildAlignment = TextAnchor.UpperCenter;
        group.ChildControlWidth = false;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        view.ActivationCodePanel = panel.GameObject;

        // Created first but left out of the layout, so it adds neither height nor spacing to the
        // panel's 320.
        view.ActivationCodeInput = CreateActivationInput(panel, onActivationCodeChanged);

        var host = CreateRect(KeyboardHostName, panel);
        var hostElement = AddLayoutElement(host, ActivationKeyboardHostWidth, ActivationKeyboardHostHeight);
        // Minimum equals preferred size, so the layout cannot shrink the area the keyboard is
        // placed in when the panel gets tight.
        hostElement.MinWidth = ActivationKeyboardHostWidth;
        hostElement.MinHeight = ActivationKeyboardHostHeight;
        view.KeyboardHost = host;

        var status = Card("Activation Status", panel, StatusCardColor, Pixels(ActionColumnWidth), Pixels(StatusTextHeight), SmallRadius);
        AddLayoutElement(status, ActionColumnWidth, StatusTextHeight);
        var fade = status.GameObject.AddComponent<CanvasGroup>();
        // The card starts fully faded and lets pointers and input through, so it cannot block
        // anything even once it is active.
        fade.Alpha = 0f;
        fade.Interactable = false;
        fade.BlocksRaycasts = false;
        var statusText = CreateRect("Text", status);
        Stretch(statusText, 16f, 8f, 16f, 8f);
        view.ActivationStatusText = CreateText(statusText, string.Empty, 17f, FontStyles.Bold, TextAnchor.MiddleLeft, TextColor, 13f, 17f);
        view.ActivationStatusImage = status.GameObject.GetComponent<Image>();
        view.ActivationStatusCanvasGroup = fade;
        view.ActivationStatusRoot = status.GameObject;
        view.ActivationErrorRoot = status.GameObject;
        // Inactive children take no room in the layout, so the panel fits 320 until the card is
        // shown.
        status.GameObject.SetActive(false);

        var actions = CreateRect("Activation Actions", panel);
        AddLayoutElement(actions, ActionColumnWidth, ButtonHeight);
        var row = actions.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = ButtonSpacing;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.ChildControlWidth = true;
        row.ChildControlHeight = true;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        view.BackButton = CreateButton("Back Button", actions, "Back", ButtonStyle.Secondary, ActivationBackButtonWidth);
        view.ActivationLoginButton = CreateButton("Log In Button", actions, "Log In", ButtonStyle.Primary, ActivationLoginButtonWidth);

        // Hidden only after its parts are complete; the dialog opens on the headset panel.
        panel.GameObject.SetActive(false);
        // The keyboard opens inside the dialog rather than as a panel of its own.
        LumaquillKeyboardTarget.ConfigureActivation(view.ActivationCodeInput, host);
    }

    /// <summary>The invisible code field: the in-app keyboard shows and edits its text.</summary>
    public static InputField CreateActivationInput(RectTransform parent, Action<string>? onActivationCodeChanged)
    {
        // The field stays a real input so that length limit, validation and change events work,
        // yet it is 1 by 1, colourless and takes no pointer.
        var rect = CreateRect("Activation Code Input", parent);
        Center(rect, 1f, 1f);
        // Without this the panel's vertical layout would count the field as a row and push the
        // keyboard and buttons down.
        rect.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = Color.Clear;
        image.RaycastTarget = false;
        var field = rect.GameObject.AddComponent<InputField>();
        field.Transition = SelectionTransition.None;
        field.Navigation = NavigationMode.None;
        field.CharacterLimit = ActivationCodeLength;
        field.ContentType = InputContentType.Alphanumeric;
        field.CharacterValidation = CharacterValidation.Alphanumeric;
        // Runs for each typed character, so 'k' enters the text as 'K', '7' stays and '-' is
        // dropped. Listeners therefore see capitals and digits only.
        field.OnValidateInput = ValidateActivationCodeCharacter;
        // Both flags keep the system's own input box and keyboard away, since the in-app keyboard
        // does the editing.
        field.ShouldHideMobileInput = true;
        field.ShouldHideSoftKeyboard = true;
        field.CaretWidth = 0f;
        field.SelectionColor = SelectionColor;

        var area = CreateRect("Text Area", rect);
        Stretch(area);
        area.GameObject.AddComponent<RectMask>();
        var placeholder = CreateRect("Placeholder", area);
        Stretch(placeholder);
        var placeholderLabel = CreateText(placeholder, string.Empty, 30f, FontStyles.Bold, TextAnchor.MiddleCenter, PlaceholderColor, 30f, 30f);
        // CreateText turns auto-sizing on, so it has to be switched off afterwards for the fixed
        // size to hold.
        placeholderLabel.AutoSize = false;
        var text = CreateRect("Text", area);
        Stretch(text);
        var label = CreateText(text, string.Empty, 1f, FontStyles.Normal, TextAnchor.MiddleCenter, Color.Clear, 1f, 1f);
        label.AutoSize = false;
        // CreateText also enables rich text; what the user types must be taken literally, not as
        // markup.
        label.RichText = false;
        field.TextComponent = label;
        field.Placeholder = placeholderLabel;
        if (onActivationCodeChanged is not null) field.OnValueChanged.AddListener(onActivationCodeChanged);
        return field;
    }

    /// <summary>
    /// Stores the label on the view itself but returns the object for Build to store. It starts
    /// inactive; once shown it takes 34 units and one column spacing of 7.
    /// </summary>
    private static GameObject CreateSpinner(LoginModalRuntimeView view, RectTransform root)
    {
        var spinner = Card("Login Spinner", root, SpinnerCardColor, 400, 34, SmallRadius);
        AddLayoutElement(spinner, -1f, 34f);
        var text = CreateRect("Text", spinner);
        Stretch(text, 12f, 8f, 12f, 8f);
        view.SpinnerText = CreateText(text, "Checking this headset...", 16f, FontStyles.Bold, TextAnchor.MiddleCenter, TextColor, 16f, 16f);
        view.SpinnerText.AutoSize = false;
        spinner.GameObject.SetActive(false);
        return spinner.GameObject;
    }

    /// <summary>A button of the dialog's two looks, <paramref name="preferredWidth"/> wide and 46 high.</summary>
    public static Button CreateButton(string name, RectTransform parent, string label, ButtonStyle style, float preferredWidth)
    {
        var rect = CreateRect(name, parent);
        AddLayoutElement(rect, preferredWidth, ButtonHeight);
        bool primary = style == ButtonStyle.Primary;
        var background = AddGradientRoundedImage(rect.GameObject, Pixels(preferredWidth), Pixels(ButtonHeight), ButtonRadius,
            primary ? PrimaryTop : SecondaryTop, primary ? PrimaryBottom : SecondaryBottom);
        // The graphic that takes the pointer and the state colours. A primary button uses its
        // gradient background; a secondary one keeps the gradient untouched and darkens an overlay
        // above it.
        Image target;
        if (primary)
        {
            background.RaycastTarget = true;
            target = background;
        }
        else
        {
            background.RaycastTarget = false;
            AddOutline(rect.GameObject, new Color(1f, 1f, 1f, 0.04f), new Vector2(1f, -1f));
            target = CreateButtonTarget("Button Target", rect, Pixels(preferredWidth), Pixels(ButtonHeight), ButtonRadius);
        }

        var button = rect.GameObject.AddComponent<Button>();
        button.Transition = SelectionTransition.ColorTint;
        button.TargetGraphic = target;
        button.Colors = primary
            ? new ColorBlock(Color.White, Rgb(0xBF, 0xE8, 0xFF), Rgb(0x86, 0xC5, 0xF0), Rgb(0xBF, 0xE8, 0xFF), new Color(1f, 1f, 1f, 0.38f), 1f, 0.08f)
            : new ColorBlock(OverlayNormal, OverlayHover, OverlayPressed, OverlayPressed, OverlayDisabled, 1f, 0.08f);
        // White is the neutral base for a multiplying tint, so the gradient shows its own colours
        // at rest. The secondary overlay starts fully transparent instead.
        target.Color = primary ? Color.White : OverlayNormal;
        // The secondary target rests at alpha 0 and must still count as drawn there.
        target.DrawnWhenTransparent = true;
        rect.GameObject.AddComponent<ButtonFeedbackTrigger>();
        // A tint multiplies a transparent overlay into nothing, so the overlay's pointer colours are written directly.
        if (!primary) rect.GameObject.AddComponent<ButtonGraphicVisualState>().Configure(target, OverlayNormal, OverlayHover, OverlayPressed, OverlayPressed);

        var text = CreateRect("Text", rect);
        // Side insets of 14 leave the narrow "Back" button 84 - 28 = 56 units for its label, which
        // shrinks from 16 if it needs more.
        Stretch(text, 14f, 7f, 14f, 7f);
        CreateText(text, label, ButtonLabelMaxSize, FontStyles.Bold, TextAnchor.MiddleCenter, primary ? Color.White : TextColor, ModalMetrics.MinimumFontSize, ButtonLabelMaxSize);
        return button;
    }

    /// <summary>The round close button at the header's top right; its hit area reaches 9 units beyond its edge.</summary>
    public static Button CreateCloseButton(RectTransform header)
    {
        var rect = CreateRect("Close Button", header);
        AnchorTopRight(rect, CloseButtonSize, CloseButtonSize);
        // A radius of half the size turns the rounded square into a circle; both must change
        // together.
        var disc = AddSolidRoundedImage(rect.GameObject, OverlayNormal, (int)CloseButtonSize, (int)CloseButtonSize, CloseButtonSize / 2f);
        disc.RaycastTarget = true;
        // Negative padding grows the hit area on all four sides, here from 40 to 58 units, while
        // the visible disc stays the same.
        disc.RaycastPadding = new Vector4(-CloseHitPadding);
        disc.DrawnWhenTransparent = true;
        var button = rect.GameObject.AddComponent<Button>();
        button.Transition = SelectionTransition.ColorTint;
        button.TargetGraphic = disc;
        button.Navigation = NavigationMode.None;
        button.Colors = new ColorBlock(OverlayNormal, OverlayHover, OverlayPressed, OverlayPressed, OverlayDisabled, 1f, 0.1f);
        rect.GameObject.AddComponent<ButtonFeedbackTrigger>();
        // The disc is transparent at rest like the secondary overlay, so its state colours are set
        // directly here too.
        rect.GameObject.AddComponent<CloseButtonVisualState>().Configure(disc, OverlayNormal, OverlayHover, OverlayPressed, OverlayPressed);

        var icon = CreateRect("Icon", rect);
        Center(icon, CloseIconSize, CloseIconSize);
        var iconImage = icon.GameObject.AddComponent<Image>();
        iconImage.Sprite = GetCloseIconSprite((int)CloseIconSize, 3.2f);
        iconImage.Color = CloseIconColor;
        // The icon covers the whole disc, so it must let the pointer through for the disc to
        // receive it.
        iconImage.RaycastTarget = false;
        return button;
    }

    // ---- building blocks ----

    /// <summary>A card of the kit that lets the pointer through to the frame below it.</summary>
    private static RectTransform Card(string name, RectTransform parent, Color color, int width, int height, float radius)
    {
        // Other code fetches the card's Image from the returned rect's object, as the activation
        // status does, so the image has to stay on that same object.
        var image = CreateCard(name, parent, color, width, height, radius);
        image.RaycastTarget = false;
        return image.RectTransform;
    }

    /// <summary>A rich-text label that takes no pointer, auto-sized between the two sizes.</summary>
    public static Label CreateText(RectTransform rect, string text, float size, FontStyles style, TextAnchor alignment, Color color,
        float minSize, float maxSize, bool wrap = true)
    {
        // Every label passes through auto-sizing here, even with equal bounds; callers that need a
        // fixed size or plain text turn those off on the returned label.
        var label = SetAutoSize(AddLabel(rect.GameObject, text, size, style, alignment, color, wrap), minSize, maxSize);
        label.RichText = true;
        return label;
    }

    private static void SetSize(RectTransform rect, float width, float height)
    {
        // Sets the size through the current anchors, so the modal keeps its anchoring in the
        // scene.
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, width);
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height);
    }

    /// <summary>A size as whole units.</summary>
    private static int Pixels(float size) => (int)MathF.Round(size);

}
