using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;

namespace Lumaquill.Shell;

/// <summary>
/// The in-app keyboard of the current scene: owns the one open session (its edit buffer, the field it writes to and
/// the built panel), applies the layout's text rules to every key and closes the session on commit, cancel, a target
/// change or when the field goes away. Created on first use; a second controller destroys itself.
/// </summary>
public sealed class LumaquillKeyboardController : Behaviour
{
    public const string ObjectName = "Lumaquill Keyboard Controller";
    public const string Mode = "in_app";
    public const string NoCanvasWarning = "Lumaquill keyboard could not open because the input field has no parent Canvas.";
    public const string InvalidNumberMessage = "Enter a valid number.";
    public const string IncompleteCodeMessage = "Enter the complete activation code.";

    private static readonly RuntimeLocal<LumaquillKeyboardController> s_instance = new();

    [NotCloned] private LumaquillKeyboardTarget? _activeTarget;
    [NotCloned] private Canvas? _activeCanvas;
    [NotCloned] private LumaquillKeyboardSessionRequest? _request;
    [NotCloned] private LumaquillKeyboardRuntimeView? _view;
    private string _buffer = string.Empty;
    private string _originalValue = string.Empty;
    // The field's text as the pad last took it: a number field that changes under an open pad is followed.
    private string _fieldText = string.Empty;
    private bool _hasAutoSubmittedCurrentValue;
    private bool _isClosing;
    private bool _isOpening;

    private static LumaquillKeyboardController? Instance
    {
        get
        {
            var i = s_instance.Value;
            return i.IsAlive() ? i : null;
        }
    }

    public bool HasActiveSession => _request is not null;

    /// <summary>The controller while a keypad is open, else none.</summary>
    public static LumaquillKeyboardController? OpenSession => Instance is { HasActiveSession: true } c ? c : null;

    public string Buffer => _buffer;

    public LumaquillKeyboardTarget? ActiveTarget => _activeTarget;

    public LumaquillKeyboardRuntimeView? View => _view;

    /// <summary>The controller of the current scene, found (inactive ones included) or created.</summary>
    public static LumaquillKeyboardController GetOrCreate()
    {
        if (Instance is { } existing) return existing;
        var found = GameObject.FindObjectOfType<LumaquillKeyboardController>(includeInactive: true);
        if (found.IsAlive())
        {
            s_instance.Value = found;
            return found!;
        }
        var go = new GameObject(ObjectName);
        var created = go.AddComponent<LumaquillKeyboardController>();
        s_instance.Value = created;
        return created;
    }

    /// <summary>Closes the session when <paramref name="target"/> owns it ("canceled" with restore, "closed" without).</summary>
    public static void CloseForTarget(LumaquillKeyboardTarget? target, bool restoreOriginal)
    {
        var c = Instance;
        if (c is null || target is null || c._activeTarget != target || !c.HasActiveSession) return;
        c.CloseSession(restoreOriginal, restoreOriginal ? "canceled" : "closed", recordClose: true);
    }

    public static void NotifyTargetUnavailable(LumaquillKeyboardTarget? target)
    {
        var c = Instance;
        if (c is null || target is null || c._activeTarget != target || !c.HasActiveSession) return;
        c.CloseSession(c.ShouldRestoreOnCancel(), "target_unavailable", recordClose: true);
    }

    public bool ShouldRestoreOnCancel() => _request is { CancelBehavior: LumaquillKeyboardCancelBehavior.RestoreOriginal };

    public void Open(LumaquillKeyboardTarget? target)
    {
        // Also swallows the re-entrant open that selecting the field causes below.
        if (target is null || _isOpening || _isClosing) return;
        if (target == _activeTarget && HasActiveSession && _view is not null && _view.Root.IsAlive() && _view.Root.ActiveSelf) return;

        _isOpening = true;
        try
        {
            if (HasActiveSession) CloseSession(ShouldRestoreOnCancel(), "target_changed", recordClose: true);

            var request = target.CreateRequest();
            var field = request.InputField;
            if (!field.IsAlive()) return;

            var canvas = field!.GetComponentInParent<Canvas>(includeInactive: true);
            if (!canvas.IsAlive())
            {
                EngineLog.Warning(NoCanvasWarning, this);
                LumaquillKeyboardDiagnostics.Record("open_failed", request.Layout, Mode, "failed", 0, 0);
                return;
            }

            _activeTarget = target;
            _activeCanvas = canvas;
            _request = request;
            _originalValue = field.Text ?? string.Empty;
            _fieldText = _originalValue;
            _buffer = LumaquillKeyboardTextRules.Sanitize(request.Layout, _originalValue, request.MaxLength);
            _hasAutoSubmittedCurrentValue = false;
            field.OnValueChanged.AddListener(HandleActiveInputValueChanged);

            var view = LumaquillKeyboardRuntimeView.Build(canvas, request, Append, Backspace, Clear, Cancel, Commit);
            if (view is not null)
            {
                _view = view;
                view.SetBuffer(_buffer);
                field.Select();
                LumaquillKeyboardDiagnostics.Record("opened", request.Layout, Mode, null, 0, 0);
            }
            else
            {
                field.OnValueChanged.RemoveListener(HandleActiveInputValueChanged);
                _activeTarget = null;
                _activeCanvas = null;
                _request = null;
            }
        }
        finally
        {
            _isOpening = false;
        }
    }

    public void Append(string? text)
    {
        if (_request is null) return;
        string next = LumaquillKeyboardTextRules.Append(_request.Layout, _buffer, text, _request.MaxLength);
        // A rejected character or a full buffer changes nothing, not even the status message.
        if (!string.Equals(next, _buffer, StringComparison.Ordinal)) ApplyBuffer(next, notify: true);
    }

    public void Backspace()
    {
        if (_request is null) return;
        ApplyBuffer(LumaquillKeyboardTextRules.Backspace(_buffer), notify: true);
    }

    public void Clear()
    {
        if (_request is null) return;
        ApplyBuffer(string.Empty, notify: true);
    }

    /// <summary>The "Done" key: writes a valid buffer into the field and ends the session; an invalid one shows why.</summary>
    public void Commit()
    {
        var request = _request;
        if (request is null) return;
        if (!LumaquillKeyboardTextRules.IsValidForCommit(request.Layout, _buffer, request.MaxLength))
        {
            _view?.SetStatus(request.Layout == LumaquillKeyboardLayout.Decimal ? InvalidNumberMessage : IncompleteCodeMessage, isError: true);
            return;
        }

        var field = request.InputField;
        if (field.IsAlive())
        {
            bool wasEditing = field!.IsFocused;
            field.Text = _buffer;
            field.DeactivateInputField(clearSelection: false);
            // The owner hears exactly one end-edit: leaving edit mode raised it already when the field was editing.
            if (!wasEditing) field.OnEndEdit.Invoke(_buffer);
        }
        LumaquillKeyboardDiagnostics.Record("committed", request.Layout, Mode, null, 0, 0);
        CloseSession(restoreOriginal: false, "committed", recordClose: false);
    }

    public void Cancel()
    {
        var request = _request;
        if (request is null) return;
        bool restore = request.CancelBehavior == LumaquillKeyboardCancelBehavior.RestoreOriginal;
        LumaquillKeyboardDiagnostics.Record("canceled", request.Layout, Mode, restore ? "restored" : "preserved", 0, 0);
        CloseSession(restore, "canceled", recordClose: false);
    }

    private void ApplyBuffer(string? value, bool notify)
    {
        var request = _request!;
        _buffer = LumaquillKeyboardTextRules.Sanitize(request.Layout, value, request.MaxLength);
        if (request.AutoCommitAtMaxLength && _buffer.Length < request.MaxLength) _hasAutoSubmittedCurrentValue = false;
        if (_view is not null)
        {
            _view.SetBuffer(_buffer);
            _view.SetStatus(null, isError: false);
        }
        // A decimal field keeps its number until commit; an activation field follows every key.
        if (request.Layout == LumaquillKeyboardLayout.ActivationCode && request.InputField.IsAlive())
        {
            if (notify) request.InputField!.Text = _buffer;
            else request.InputField!.SetTextWithoutNotify(_buffer);
        }
        if (request.AutoCommitAtMaxLength && request.MaxLength > 0 && _buffer.Length >= request.MaxLength && !_hasAutoSubmittedCurrentValue)
        {
            // The session stays open: submitting the full code is the field owner's answer to its value change.
            _hasAutoSubmittedCurrentValue = true;
            LumaquillKeyboardDiagnostics.Record("committed", request.Layout, Mode, "auto_submit", 0, 0);
        }
    }

    private void HandleActiveInputValueChanged(string value)
    {
        var request = _request;
        if (request is null || request.Layout != LumaquillKeyboardLayout.ActivationCode) return;
        string sanitized = LumaquillKeyboardTextRules.Sanitize(LumaquillKeyboardLayout.ActivationCode, value, request.MaxLength);
        // The keyboard's own writes come back equal and change nothing.
        if (!string.Equals(sanitized, _buffer, StringComparison.Ordinal)) ApplyBuffer(sanitized, notify: false);
    }

    private void CloseSession(bool restoreOriginal, string result, bool recordClose)
    {
        if (_isClosing) return;
        _isClosing = true;
        try
        {
            var request = _request;
            var field = request?.InputField;
            if (field.IsAlive())
            {
                field!.OnValueChanged.RemoveListener(HandleActiveInputValueChanged);
                if (restoreOriginal) field.SetTextWithoutNotify(_originalValue);
                field.DeactivateInputField(clearSelection: false);
            }

            var root = _view?.Root;
            if (root.IsAlive())
            {
                root!.SetActive(false);
                if (Application.IsPlaying) Destroy(root);
                else DestroyImmediate(root);
            }

            if (recordClose && request is not null) LumaquillKeyboardDiagnostics.Record("closed", request.Layout, Mode, result, 0, 0);

            _view = null;
            _activeTarget = null;
            _activeCanvas = null;
            _request = null;
            _buffer = string.Empty;
            _originalValue = string.Empty;
            _fieldText = string.Empty;
            _hasAutoSubmittedCurrentValue = false;
        }
        finally
        {
            _isClosing = false;
        }
    }

    protected override void Awake()
    {
        if (Instance is { } other && other != this)
        {
            Destroy(GameObject);
            return;
        }
        s_instance.Value = this;
    }

    protected override void OnDestroy()
    {
        if (s_instance.Value == this) s_instance.Value = null;
    }

    protected override void OnDisable()
    {
        if (!_isClosing && HasActiveSession) CloseSession(ShouldRestoreOnCancel(), "controller_disabled", recordClose: true);
    }

    protected override void Update()
    {
        if (!HasActiveSession) return;
        if (!SessionStillShown())
        {
            CloseSession(ShouldRestoreOnCancel(), "target_unavailable", recordClose: true);
            return;
        }
        FollowNumberField();
    }

    /// <summary>
    /// A number field whose owner shows a new value while the pad is open (the size changed another way): until
    /// something is typed on the pad it shows that value, and Cancel keeps it, so Done never puts an old one back.
    /// </summary>
    private void FollowNumberField()
    {
        var request = _request!;
        if (request.Layout != LumaquillKeyboardLayout.Decimal || request.InputField!.Text is not { } text
            || string.Equals(text, _fieldText, StringComparison.Ordinal))
            return;
        bool untouched = string.Equals(_buffer, LumaquillKeyboardTextRules.Sanitize(request.Layout, _fieldText, request.MaxLength), StringComparison.Ordinal);
        _fieldText = text;
        if (!untouched) return;
        _originalValue = text;
        ApplyBuffer(text, notify: false);
    }

    private bool SessionStillShown() =>
        _activeTarget.IsAlive() && _activeTarget!.IsActiveAndEnabled
        && _request!.InputField.IsAlive() && _request.InputField!.IsActiveAndEnabled
        && _activeCanvas.IsAlive() && _activeCanvas!.IsActiveAndEnabled
        && _view is not null && _view.Root.IsAlive() && _view.Root.ActiveInHierarchy;
}
