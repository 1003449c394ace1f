/*
 * Runs a code field that sits in a scene. Awake takes the InputField on its own object and sets it
 * up for the in-app keyboard; Start then applies the typing rules and subscribes OnSelect and
 * onDeselect, which switch the helper objects on and off. Start does not subscribe OnTextChange,
 * so the field's change event has to be connected to it elsewhere. OnDestroy detaches what Start
 * attached.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;

namespace Lumaquill.Account;

/// <summary>
/// A scene-built activation-code field: shows the code in even character cells, opens the in-app keyboard, shows
/// its helper objects while selected, and presses "Log In" when the sixth character arrives.
/// </summary>
public sealed class LoginPinHandler : Behaviour
{
    public Button? loginButton;
    public InputField? pinInputField;
    public Label? displayText;
    public List<GameObject> _itemsToEnableOnSelect = new();

    /// <summary>
    /// The field Start subscribed to, kept apart from the public pinInputField so that OnDestroy
    /// detaches from that same field even if the public reference was changed meanwhile. Null when
    /// Start found no field.
    /// </summary>
    [NotCloned] private InputField? _configured;

    protected override void Awake()
    {
        pinInputField = GetComponent<InputField>();
        LumaquillKeyboardTarget.ConfigureActivation(pinInputField, null);
    }

    protected override void Start()
    {
        if (!pinInputField.IsAlive()) pinInputField = GetComponent<InputField>();
        if (!pinInputField.IsAlive()) return;
        var field = pinInputField!;
        field.ContentType = InputContentType.Alphanumeric;
        field.CharacterValidation = CharacterValidation.Alphanumeric;
        field.KeyboardType = TouchScreenKeyboardType.ASCIICapable;
        field.ShouldHideMobileInput = true;
        field.ShouldHideSoftKeyboard = true;
        field.OnValidateInput = ValidateActivationCodeCharacter;
        field.OnSelected.AddListener(OnSelect);
        field.OnDeselectEvent.AddListener(onDeselect);
        _configured = field;
    }

    protected override void OnDestroy()
    {
        if (!_configured.IsAlive()) return;
        // Delegates compare by target and method, so a validator that another owner set later is
        // left in place.
        if (_configured!.OnValidateInput == ValidateActivationCodeCharacter) _configured.OnValidateInput = null;
        _configured.OnSelected.RemoveListener(OnSelect);
        _configured.OnDeselectEvent.RemoveListener(onDeselect);
        _configured = null;
    }

    public void OnSelect(string text)
    {
        foreach (var item in _itemsToEnableOnSelect)
            if (item.IsAlive()) item.SetActive(true);
    }

#pragma warning disable IDE1006 // The scene binds this name.
    public void onDeselect(string text)
#pragma warning restore IDE1006
    {
        foreach (var item in _itemsToEnableOnSelect)
            if (item.IsAlive()) item.SetActive(false);
    }

    /// <summary>The field's change listener: the code in monospaced cells; the sixth character submits.</summary>
    public void OnTextChange(string text)
    {
        text ??= string.Empty;
        if (displayText.IsAlive()) displayText!.Text = "<mspace=mspace=75>" + text + "</mspace>\u200B";
        // Five characters just refresh the display; the sixth closes the field first and then
        // clicks, so the login listeners run after the field was deactivated.
        if (text.Length != LoginModalRuntimeView.ActivationCodeLength) return;
        if (pinInputField.IsAlive()) pinInputField!.DeactivateInputField(clearSelection: false);
        if (loginButton.IsAlive()) loginButton!.OnClick.Invoke();
    }

    public char ValidateActivationCodeCharacter(string text, int charIndex, char addedChar) =>
        LoginModalRuntimeView.ValidateActivationCodeCharacter(text, charIndex, addedChar);
}
