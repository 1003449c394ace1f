/*
 * Keeps the keyboard settings of one input field and asks the shared controller to open or close a
 * session for it. The Configure methods store the settings, and CreateRequest copies them into a
 * new request. Selection, a left click and OpenDeferred all lead to Open, which checks the field
 * before calling the controller. Disabling or destroying the component tells the controller that
 * the target is gone. Without a Configure call, the defaults describe a six-character activation
 * code.
 */
using System.Collections;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;

namespace Lumaquill.Shell;

/// <summary>
/// Marks a text field as typed through the in-app keyboard: the system soft keyboard stays hidden, and selecting or
/// clicking the field opens a keyboard session for it.
/// </summary>
public sealed class LumaquillKeyboardTarget : Behaviour, ISelectHandler, IPointerClickHandler
{
    public const string DefaultActivationTitle = "Enter activation code";
    public const string DefaultDecimalTitle = "Enter size";
    public const int ActivationCodeLength = 6;

    private InputField? _inputField;
    private RectTransform? _embeddedHost;
    private LumaquillKeyboardLayout _layout = LumaquillKeyboardLayout.ActivationCode;
    private string _title = DefaultActivationTitle;
    private int _maxLength = ActivationCodeLength;
    private bool _autoCommitAtMaxLength = true;
    private LumaquillKeyboardCancelBehavior _cancelBehavior = LumaquillKeyboardCancelBehavior.PreserveInput;
    /// <summary>
    /// Set only while an open is waiting; the routine clears it itself when it resumes. It belongs
    /// to the instance that started the routine, so a clone must not carry it.
    /// </summary>
    [NotCloned] private RoutineHandle? _deferredOpen;

    public InputField? InputField => _inputField;

    public LumaquillKeyboardLayout Layout => _layout;

    /// <summary>Whether a deferred open is waiting for its frame.</summary>
    public bool HasPendingDeferredOpen => _deferredOpen is { IsRunning: true };

    public static LumaquillKeyboardTarget? Configure(InputField? inputField, LumaquillKeyboardLayout layout, string? title, int maxLength,
        bool autoCommitAtMaxLength, LumaquillKeyboardCancelBehavior cancelBehavior)
    {
        if (!inputField.IsAlive()) return null;
        // Reuses the field's existing target, so configuring again updates it and adds no second
        // one. The embedded host is not touched here; a leftover host does not matter to a decimal
        // field, since Build uses it for activation codes only.
        var target = inputField!.GetComponent<LumaquillKeyboardTarget>() ?? inputField.GameObject.AddComponent<LumaquillKeyboardTarget>();
        target._inputField = inputField;
        target._layout = layout;
        target._title = title ?? string.Empty;
        target._maxLength = maxLength;
        target._autoCommitAtMaxLength = autoCommitAtMaxLength;
        target._cancelBehavior = cancelBehavior;
        SuppressSoftKeyboard(inputField);
        return target;
    }

    /// <summary>The six-character activation-code field; with a host, the keypad is built inside it.</summary>
    public static LumaquillKeyboardTarget? ConfigureActivation(InputField? inputField, RectTransform? embeddedHost = null)
    {
        if (inputField.IsAlive())
        {
            inputField!.ContentType = InputContentType.Alphanumeric;
            inputField.CharacterValidation = CharacterValidation.Alphanumeric;
            inputField.KeyboardType = TouchScreenKeyboardType.ASCIICapable;
            inputField.CharacterLimit = ActivationCodeLength;
        }
        var target = Configure(inputField, LumaquillKeyboardLayout.ActivationCode, DefaultActivationTitle, ActivationCodeLength, true,
            LumaquillKeyboardCancelBehavior.PreserveInput);
        // A missing host leaves an earlier one in place.
        if (target is not null && embeddedHost.IsAlive()) target._embeddedHost = embeddedHost;
        return target;
    }

    public static LumaquillKeyboardTarget? ConfigureEmbeddedActivation(InputField? inputField, RectTransform? embeddedHost) =>
        ConfigureActivation(inputField, embeddedHost);

    /// <summary>A number field (the stencil's width and height); cancel puts back the number it had.</summary>
    public static LumaquillKeyboardTarget? ConfigureDecimal(InputField? inputField, string? title)
    {
        if (inputField.IsAlive())
        {
            inputField!.ContentType = InputContentType.DecimalNumber;
            inputField.CharacterValidation = CharacterValidation.Decimal;
            inputField.KeyboardType = TouchScreenKeyboardType.DecimalPad;
        }
        // Length 0 means no limit, and automatic commit is off because no length marks a number as
        // finished.
        return Configure(inputField, LumaquillKeyboardLayout.Decimal, string.IsNullOrWhiteSpace(title) ? DefaultDecimalTitle : title, 0, false,
            LumaquillKeyboardCancelBehavior.RestoreOriginal);
    }

    public void Open()
    {
        TakeField();
        // Returns silently when the field is missing or disabled, or this object is inactive.
        if (!_inputField.IsAlive() || !_inputField!.Enabled || !GameObject.ActiveInHierarchy) return;
        SuppressSoftKeyboard(_inputField);
        LumaquillKeyboardController.GetOrCreate().Open(this);
    }

    /// <summary>Opens on the next frame (a screen that has just been shown opens the keyboard on its field).</summary>
    public void OpenDeferred()
    {
        // Keeps at most one open pending: a second call drops the first and waits for a new frame.
        // This happens even when the next check then refuses to start one.
        CancelDeferredOpen();
        if (!Application.IsPlaying || !IsActiveAndEnabled) return;
        _deferredOpen = StartRoutine(DeferredOpen());
    }

    public void ClosePreservingInput() => LumaquillKeyboardController.CloseForTarget(this, false);

    public LumaquillKeyboardSessionRequest CreateRequest()
    {
        TakeField();
        // A new object each time, so a later Configure call does not alter a request already
        // handed out.
        return new LumaquillKeyboardSessionRequest
        {
            InputField = _inputField,
            EmbeddedHost = _embeddedHost,
            Layout = _layout,
            Title = _title,
            MaxLength = _maxLength,
            AutoCommitAtMaxLength = _autoCommitAtMaxLength,
            CancelBehavior = _cancelBehavior,
        };
    }

    public void OnSelect(BaseEventData eventData) => Open();

    public void OnPointerClick(PointerEventData eventData)
    {
        // Clicking a field that is already selected raises no new selection, so the click is what
        // reopens a closed keyboard. One press can therefore call Open twice.
        if (eventData.Button == PointerButton.Left) Open();
    }

    protected override void Awake() => TakeAndSuppress();

    protected override void OnEnable() => TakeAndSuppress();

    protected override void OnDisable()
    {
        // A waiting open is dropped first, so it cannot start a session for a disabled target.
        CancelDeferredOpen();
        LumaquillKeyboardController.NotifyTargetUnavailable(this);
    }

    protected override void OnDestroy() => LumaquillKeyboardController.NotifyTargetUnavailable(this);

    private IEnumerator DeferredOpen()
    {
        yield return null;
        // Cleared before Open, so that a disable caused by opening does not try to stop the
        // routine that is still running.
        _deferredOpen = null;
        Open();
    }

    private void CancelDeferredOpen()
    {
        if (_deferredOpen is not null) StopRoutine(_deferredOpen);
        _deferredOpen = null;
    }

    private void TakeAndSuppress()
    {
        TakeField();
        if (_inputField.IsAlive()) SuppressSoftKeyboard(_inputField!);
    }

    private void TakeField()
    {
        // Keeps a live field given by Configure; only a missing or destroyed one is looked up
        // again on this object, and the result can still be null.
        if (!_inputField.IsAlive()) _inputField = GetComponent<InputField>();
    }

    private static void SuppressSoftKeyboard(InputField field)
    {
        field.ShouldHideSoftKeyboard = true;
        field.ShouldHideMobileInput = true;
    }
}
