/*
 * Holds the sign-in dialog's references and draws its state. EnsureGeneratedLoginModal builds a
 * dialog and copies its parts into the public fields; for a scene's dialog, the Get methods look
 * up missing parts around the code field and the log-in button. The Set and Show methods write
 * text, colours and visibility through those references after checking that the target is alive.
 * Quest status and activation status are separate areas, but both fall back to LoginFailureText
 * when their own parts are missing. A message version, shared by ShowActivationStatus and its
 * delayed hide, ties the hide to the message that started it.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;

namespace Lumaquill.Account;

/// <summary>
/// The sign-in dialog's presentation: the code-built dialog's parts, or a dialog the scene supplies, found by object
/// names where a reference is missing. Every operation skips a target that is not there.
/// </summary>
public partial class ProfileController
{
    public InputField? ActivationCode;
    public GameObject? Spinner;
    public GameObject? LogInButton;
    public GameObject? LoginFailureText;
    public GameObject? _metaQuestLoginPanel;
    public GameObject? _activationCodeLoginPanel;
    public Button? _questAuthRetryButton;
    public Button? _useActivationCodeButton;
    public Button? _backToMetaQuestLoginButton;
    public GameObject? _questAuthStatusRoot;
    public Image? _questAuthStatusImage;
    public Image? _questAuthStatusIconImage;
    public Label? _questAuthStatusIconText;
    public Label? _questAuthStatusText;
    public Label? _loginTitleText;
    public Label? _loginDescriptionText;
    public Label? _loginSpinnerText;
    public Image? _activationStatusImage;
    public CanvasGroup? _activationStatusCanvasGroup;
    public Label? _activationStatusText;
    public Button? _primaryActionButton;
    public Button? _secondaryActionButton;
    public GameObject? _activationCodeRoot;

    /// <summary>
    /// Doubles as the "already built" mark for EnsureGeneratedLoginModal, and stays null with a
    /// scene-supplied dialog, which is why calls on it use the null-conditional form.
    /// </summary>
    [NotCloned] private LoginModalRuntimeView? _generatedLoginModalView;

    /// <summary>The code-built dialog, once built.</summary>
    public LoginModalRuntimeView? GeneratedLoginModalView => _generatedLoginModalView;

    private static readonly Color NeutralStatusText = new(0.7686f, 0.7686f, 0.7686f);
    private static readonly Color CheckingStatusText = new(0.9333f, 0.9333f, 0.9333f);
    private static readonly Color FailureStatusText = new(1f, 0.7059f, 0.6588f);
    private static readonly Color NeutralStatusBackground = new(0.2549f, 0.2549f, 0.2549f, 0.996f);
    private static readonly Color FailureStatusBackground = new(0.2275f, 0.1216f, 0.1333f);
    private static readonly Color NeutralIconBackground = new(0.3529f, 0.6667f, 0.902f);
    private static readonly Color InformationCard = new(0.2549f, 0.2549f, 0.2549f);
    private static readonly Color InformationCardText = new(0.9333f, 0.9333f, 0.9333f);

    /// <summary>
    /// Does nothing once a view exists or while loginModalOpener is not alive. When Build returns
    /// null nothing is stored, so the scene's references stay as they were and a later call tries
    /// again. After a build the view's parts replace any references the scene had set.
    /// </summary>
    private void EnsureGeneratedLoginModal()
    {
        if (_generatedLoginModalView is not null || !loginModalOpener.IsAlive()) return;
        var view = LoginModalRuntimeView.Build(loginModalOpener, HandleActivationCodeValueChanged);
        if (view is null) return;
        _generatedLoginModalView = view;
        ActivationCode = view.ActivationCodeInput;
        Spinner = view.Spinner;
        LogInButton = view.ActivationLoginButton.IsAlive() ? view.ActivationLoginButton!.GameObject : null;
        LoginFailureText = view.ActivationErrorRoot;
        _metaQuestLoginPanel = view.MetaQuestPanel;
        _activationCodeLoginPanel = view.ActivationCodePanel;
        _questAuthRetryButton = view.QuestRetryButton;
        _useActivationCodeButton = view.UseActivationCodeButton;
        _backToMetaQuestLoginButton = view.BackButton;
        _questAuthStatusRoot = view.QuestStatusRoot;
        _questAuthStatusImage = view.QuestStatusImage;
        _questAuthStatusIconImage = view.QuestStatusIconImage;
        _questAuthStatusIconText = view.QuestStatusIconText;
        _questAuthStatusText = view.QuestStatusText;
        _loginTitleText = view.TitleText;
        _loginDescriptionText = view.DescriptionText;
        _loginSpinnerText = view.SpinnerText;
        _activationStatusImage = view.ActivationStatusImage;
        _activationStatusCanvasGroup = view.ActivationStatusCanvasGroup;
        _activationStatusText = view.ActivationStatusText;
        _primaryActionButton = view.ActivationLoginButton;
        // The back button fills two roles here, as _backToMetaQuestLoginButton and as the
        // secondary action, just as the log-in button is also the primary action. Configuring one
        // role therefore changes the other.
        _secondaryActionButton = view.BackButton;
        ConfigureActivationCodeInputField(ActivationCode);
        if (view.CloseButton.IsAlive())
        {
            // Clearing first leaves CloseLoginModal as the button's one listener.
            view.CloseButton!.OnClick.RemoveAllListeners();
            view.CloseButton.OnClick.AddListener(CloseLoginModal);
        }
    }

    /// <summary>
    /// Shows one panel and hides the other. When the dialog has neither panel, the code field's
    /// root is switched instead, so code entry still disappears while headset sign-in is shown. The
    /// height is applied with the progress flag false, so a SetQuestRetryInProgress(true) meant to
    /// set the height has to come after this call.
    /// </summary>
    public void SetLoginPanelState(bool showMetaQuestLogin)
    {
        bool any = _metaQuestLoginPanel.IsAlive() || _activationCodeLoginPanel.IsAlive();
        SetShown(_metaQuestLoginPanel, showMetaQuestLogin);
        SetShown(_activationCodeLoginPanel, !showMetaQuestLogin);
        _generatedLoginModalView?.ApplyModalHeight(showMetaQuestLogin, false);
        if (!any) SetShown(GetActivationCodeRoot(), !showMetaQuestLogin);
    }

    public void SetQuestStatusVisible(bool visible)
    {
        SetShown(_questAuthStatusRoot, visible);
        var label = GetQuestAuthStatusText();
        if (label.IsAlive()) label!.GameObject.SetActive(visible);
        // Without a status label of its own, the status is written to a label inside
        // LoginFailureText, so that object must be switched as well or the label would stay hidden
        // under an inactive parent.
        if (!_questAuthStatusText.IsAlive()) SetShown(LoginFailureText, visible);
    }

    public void SetQuestStatusText(string? message)
    {
        // Setting a text also reveals the status area, so SetQuestStatusVisible(true) is not
        // needed first. The containers are shown even when no label is found.
        SetShown(_questAuthStatusRoot, true);
        if (!_questAuthStatusText.IsAlive()) SetShown(LoginFailureText, true);
        var label = GetQuestAuthStatusText();
        if (!label.IsAlive()) return;
        label!.Text = message ?? string.Empty;
        label.GameObject.SetActive(true);
    }

    /// <summary>Neutral without a reason, checking while checking, failure for any reason.</summary>
    public void SetQuestStatusAppearance(QuestAuthFailureReason? reason, bool isChecking)
    {
        // Checking wins over a reason: with NotLinked and isChecking true, the text takes the
        // checking colour while the background and icon stay neutral.
        bool failure = !isChecking && reason is not null;
        var label = GetQuestAuthStatusText();
        if (label.IsAlive()) label!.Color = isChecking ? CheckingStatusText : failure ? FailureStatusText : NeutralStatusText;
        if (_questAuthStatusImage.IsAlive()) _questAuthStatusImage!.Color = failure ? FailureStatusBackground : NeutralStatusBackground;
        if (_questAuthStatusIconImage.IsAlive()) _questAuthStatusIconImage!.Color = failure ? FailureStatusText : NeutralIconBackground;
        if (_questAuthStatusIconText.IsAlive())
        {
            _questAuthStatusIconText!.Text = failure ? "!" : "i";
            _questAuthStatusIconText.Color = failure ? FailureStatusBackground : Color.White;
        }
    }

    /// <summary>
    /// Blocks the retry button while an attempt runs, using the primary button when the dialog has
    /// no separate retry button. Call it again with false when the attempt ends, or the button
    /// stays disabled.
    /// </summary>
    public void SetQuestRetryInProgress(bool isInProgress)
    {
        var button = _questAuthRetryButton.IsAlive() ? _questAuthRetryButton : GetPrimaryActionButton();
        if (button.IsAlive()) button!.Interactable = !isInProgress;
        if (isInProgress) SetSpinnerText(MetaQuestCheckingStatusMessage);
        // Hidden in both directions, at the start of an attempt as well as at its end.
        SetShown(Spinner, false);
        _generatedLoginModalView?.ApplyModalHeight(true, isInProgress);
    }

    public void SetSpinnerText(string? message)
    {
        if (_loginSpinnerText.IsAlive()) _loginSpinnerText!.Text = message ?? string.Empty;
    }

    public void SetLoginTitleText(string? message)
    {
        var label = GetLoginTitleText();
        if (!label.IsAlive()) return;
        label!.Text = message ?? string.Empty;
        AutoSize(label, LoginModalRuntimeView.TitleMinimumFontSize, 26f);
        label.Alignment = TextAnchor.MiddleCenter;
    }

    public void SetLoginDescriptionText(string? message)
    {
        var label = GetLoginDescriptionText();
        if (!label.IsAlive()) return;
        label!.Text = message ?? string.Empty;
        AutoSize(label, 13f, 17f);
    }

    /// <summary>The activation status card with <paramref name="message"/>; with <paramref name="fadeAway"/> it hides 4 s later.</summary>
    public void ShowActivationStatus(string? message, bool fadeAway, bool isError)
    {
        // Each message takes a new version, including those that do not fade. If message A takes
        // version 5 and B takes 6 before A's delay ends, A's pending hide finds 6 instead of 5 and
        // leaves B on screen.
        int version = ++_activationStatusMessageVersion;
        SetActivationStatusAppearance(isError);
        SetFailureText(message);
        SetActivationStatusVisible(true);
        // Deliberately not awaited: the caller goes on at once, and the version handed over lets
        // the hide recognise its own message.
        if (fadeAway) _ = HideActivationStatusAfterDelayAsync(version);
    }

    private async Task HideActivationStatusAfterDelayAsync(int version)
    {
        await EngineTask.Delay(StatusMessageDuration);
        // During the delay this object may have been destroyed or a newer message shown; in either
        // case the hide is dropped.
        if (!this.IsAlive() || _activationStatusMessageVersion != version) return;
        SetActivationStatusVisible(false);
    }

    /// <summary>
    /// With a canvas group the card is hidden through its alpha and its text is cleared, so a
    /// message has to be set again before the next showing. Without one, LoginFailureText is
    /// switched as a whole and keeps its text.
    /// </summary>
    public void SetActivationStatusVisible(bool visible)
    {
        _generatedLoginModalView?.SetActivationStatusVisibility(visible);
        if (_activationStatusCanvasGroup.IsAlive())
        {
            _activationStatusCanvasGroup!.Alpha = visible ? 1f : 0f;
            if (!visible && _activationStatusText.IsAlive()) _activationStatusText!.Text = string.Empty;
        }
        else SetShown(LoginFailureText, visible);
    }

    public void SetActivationStatusAppearance(bool isError)
    {
        if (_activationStatusImage.IsAlive()) _activationStatusImage!.Color = isError ? FailureStatusBackground : InformationCard;
        // The same choice of label as in SetFailureText, so colour and text land on the same one;
        // change both together.
        var label = _activationStatusText.IsAlive() ? _activationStatusText : FirstLabel(LoginFailureText);
        if (label.IsAlive()) label!.Color = isError ? FailureStatusText : InformationCardText;
    }

    public void SetFailureText(string? message)
    {
        var label = _activationStatusText.IsAlive() ? _activationStatusText : FirstLabel(LoginFailureText);
        if (label.IsAlive()) label!.Text = message ?? string.Empty;
    }

    /// <summary>The code field's rules: six letters and digits, typed through the in-app keyboard only.</summary>
    public static void ConfigureActivationCodeInputField(InputField? input)
    {
        if (!input.IsAlive()) return;
        input!.ContentType = InputContentType.Alphanumeric;
        input.CharacterValidation = CharacterValidation.Alphanumeric;
        input.KeyboardType = TouchScreenKeyboardType.ASCIICapable;
        input.ShouldHideMobileInput = true;
        input.ShouldHideSoftKeyboard = true;
        LumaquillKeyboardTarget.ConfigureActivation(input, null);
    }

    /// <summary>Shows the button, makes <paramref name="action"/> its only click listener and gives its label the text.</summary>
    public static void ConfigureButton(Button? button, string label, Action action)
    {
        if (!button.IsAlive()) return;
        button!.GameObject.SetActive(true);
        // Without this, configuring the same button again would stack actions, and one click would
        // run the old and the new one.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
        var labels = button.GameObject.GetComponentsInChildren<Label>(true);
        // A label on an object named "Text" is preferred, so a button with several labels changes
        // its caption and not, for example, an icon label; otherwise the first one found is taken.
        // A button without labels still keeps its new action.
        var text = labels.FirstOrDefault(l => l.GameObject.Name == "Text") ?? labels.FirstOrDefault();
        if (text is null) return;
        text.Text = label;
        AutoSize(text, 10f, 16f);
        text.Alignment = TextAnchor.MiddleCenter;
    }

    public void ConfigurePrimaryAction(string label, Action action) => ConfigureButton(GetPrimaryActionButton(), label, action);

    /// <summary>
    /// The use-code button is tried first because in the built dialog GetSecondaryActionButton
    /// returns the back button; asking for that straight away would overwrite the back action.
    /// </summary>
    public void ConfigureSecondaryAction(string label, Action action) =>
        ConfigureButton(_useActivationCodeButton.IsAlive() ? _useActivationCodeButton : GetSecondaryActionButton(), label, action);

    /// <summary>
    /// Returns the cached button while it is alive, otherwise looks on the LogInButton object and
    /// caches what it finds there. The final check turns a dead reference into null for callers.
    /// </summary>
    public Button? GetPrimaryActionButton()
    {
        if (_primaryActionButton.IsAlive()) return _primaryActionButton;
        if (LogInButton.IsAlive()) _primaryActionButton = LogInButton!.GetComponent<Button>();
        return _primaryActionButton.IsAlive() ? _primaryActionButton : null;
    }

    public Button? GetSecondaryActionButton()
    {
        if (_secondaryActionButton.IsAlive()) return _secondaryActionButton;
        var primary = GetPrimaryActionButton();
        var parent = LogInButton.IsAlive() ? LogInButton!.Transform.Parent : null;
        if (parent is null) return null;
        // Takes the first button under the log-in button's parent that is not the primary one, so
        // the order of the scene's objects decides when there are several.
        _secondaryActionButton = parent.GameObject.GetComponentsInChildren<Button>(true).FirstOrDefault(b => !ReferenceEquals(b, primary));
        return _secondaryActionButton;
    }

    /// <summary>
    /// Treats the code field's direct parent as the block to show or hide and caches it. Null when
    /// there is no live field or it has no parent.
    /// </summary>
    public GameObject? GetActivationCodeRoot()
    {
        if (_activationCodeRoot.IsAlive()) return _activationCodeRoot;
        var parent = ActivationCode.IsAlive() ? ActivationCode!.Transform.Parent : null;
        _activationCodeRoot = parent?.GameObject;
        return _activationCodeRoot;
    }

    public Label? GetLoginTitleText()
    {
        if (_loginTitleText.IsAlive()) return _loginTitleText;
        var g = DialogRoot();
        if (g is null) return null;
        // For a scene laid out as Window/Dialog/Row/Field, the root is Dialog. The search tries
        // Dialog/Title, then Window/Header/Title, then Window/Title, and the first label found is
        // cached.
        _loginTitleText = LabelAt(g, "Title") ?? LabelAt(g.Parent, "Header/Title") ?? LabelAt(g.Parent, "Title");
        return _loginTitleText;
    }

    public Label? GetLoginDescriptionText()
    {
        if (_loginDescriptionText.IsAlive()) return _loginDescriptionText;
        var g = DialogRoot();
        if (g is null) return null;
        // "Decription" is how the scene's dialogs spell it.
        _loginDescriptionText = LabelAt(g, "Decription") ?? LabelAt(g, "Description");
        return _loginDescriptionText;
    }

    /// <summary>
    /// Unlike the title and description lookups, the fallback label is not cached in
    /// _questAuthStatusText. SetQuestStatusVisible and SetQuestStatusText test that field to learn
    /// whether LoginFailureText has to be shown too, so storing the fallback there would break
    /// them.
    /// </summary>
    public Label? GetQuestAuthStatusText()
    {
        if (_questAuthStatusText.IsAlive()) return _questAuthStatusText;
        return FirstLabel(LoginFailureText);
    }

    // The parent of the code field's parent.
    private Transform? DialogRoot() => ActivationCode.IsAlive() ? ActivationCode!.Transform.Parent?.Parent : null;

    /// <summary>
    /// A missing parent or path gives null instead of throwing, which lets the lookups above chain
    /// their candidates with ??.
    /// </summary>
    private static Label? LabelAt(Transform? parent, string path) => parent?.Find(path)?.GameObject.GetComponent<Label>();

    private static Label? FirstLabel(GameObject? root) =>
        root.IsAlive() ? root!.GetComponentsInChildren<Label>(true).FirstOrDefault() : null;

    private static void AutoSize(Label label, float min, float max)
    {
        label.FontSizeMin = min;
        label.FontSizeMax = max;
        label.AutoSize = true;
    }
}
