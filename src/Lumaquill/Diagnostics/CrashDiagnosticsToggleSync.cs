using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;

namespace Lumaquill.Diagnostics;

/// <summary>Keeps one on/off control (a plain toggle or a switch) and the stored diagnostics consent in step.</summary>
public sealed class CrashDiagnosticsToggleSync : Behaviour
{
    private Toggle? _toggle;
    private SwitchToggle? _nullableToggle;
    private bool _applyingState;
    private bool _diagnosticsSubscribed;
    private bool _toggleSubscribed;
    private bool _nullableToggleSubscribed;

    public Toggle? BoundToggle => _toggle;
    public SwitchToggle? BoundSwitch => _nullableToggle;

    public void Bind(SwitchToggle control)
    {
        Unsubscribe();
        _nullableToggle = control;
        _toggle = null;
        RefreshFromDiagnostics();
        if (IsActiveAndEnabled) Subscribe();
    }

    public void Bind(Toggle control)
    {
        Unsubscribe();
        _toggle = control;
        _nullableToggle = null;
        RefreshFromDiagnostics();
        if (IsActiveAndEnabled) Subscribe();
    }

    protected override void OnEnable()
    {
        if (_toggle is null && _nullableToggle is null)
        {
            _toggle = GetComponent<Toggle>();
            _nullableToggle = GetComponent<SwitchToggle>();
        }
        RefreshFromDiagnostics();
        Subscribe();
    }

    protected override void OnDisable() => Unsubscribe();

    public void RefreshFromDiagnostics() => Show(LumaquillDiagnostics.IsCrashDiagnosticsEnabled);

    private void Show(bool enabled)
    {
        _applyingState = true;
        try
        {
            if (_toggle.IsAlive()) _toggle!.SetIsOnWithoutNotify(enabled);
            if (_nullableToggle.IsAlive()) _nullableToggle!.SetIsOnWithoutNotify(enabled);
        }
        finally
        {
            _applyingState = false;
        }
    }

    private void OnControlChanged(bool value)
    {
        if (_applyingState) return;
        LumaquillDiagnostics.SetCrashDiagnosticsEnabled(value);
    }

    private void Subscribe()
    {
        if (!_diagnosticsSubscribed)
        {
            LumaquillDiagnostics.CrashDiagnosticsEnabledChanged += Show;
            _diagnosticsSubscribed = true;
        }
        if (!_toggleSubscribed && _toggle.IsAlive())
        {
            _toggle!.OnValueChanged.AddListener(OnControlChanged);
            _toggleSubscribed = true;
        }
        if (!_nullableToggleSubscribed && _nullableToggle.IsAlive())
        {
            _nullableToggle!.OnValueChanged.AddListener(OnControlChanged);
            _nullableToggleSubscribed = true;
        }
    }

    private void Unsubscribe()
    {
        if (_diagnosticsSubscribed) LumaquillDiagnostics.CrashDiagnosticsEnabledChanged -= Show;
        if (_toggleSubscribed) _toggle?.OnValueChanged.RemoveListener(OnControlChanged);
        if (_nullableToggleSubscribed) _nullableToggle?.OnValueChanged.RemoveListener(OnControlChanged);
        _diagnosticsSubscribed = _toggleSubscribed = _nullableToggleSubscribed = false;
    }
}

/// <summary>Keeps an Off/On toggle pair and the stored diagnostics consent in step.</summary>
public sealed class CrashDiagnosticsSegmentedToggleSync : Behaviour
{
    private Toggle? _offToggle;
    private Toggle? _onToggle;
    private bool _applyingState;
    private bool _diagnosticsSubscribed;
    private bool _offSubscribed;
    private bool _onSubscribed;

    public Toggle? OffToggle => _offToggle;
    public Toggle? OnToggle => _onToggle;

    public void Bind(Toggle offToggle, Toggle onToggle)
    {
        Unsubscribe();
        _offToggle = offToggle;
        _onToggle = onToggle;
        RefreshFromDiagnostics();
        if (IsActiveAndEnabled) Subscribe();
    }

    protected override void OnEnable()
    {
        if (_offToggle is null || _onToggle is null)
        {
            var toggles = GetComponentsInChildren<Toggle>(true);
            _offToggle ??= toggles.ElementAtOrDefault(0);
            _onToggle ??= toggles.ElementAtOrDefault(1);
        }
        RefreshFromDiagnostics();
        Subscribe();
    }

    protected override void OnDisable() => Unsubscribe();

    public void RefreshFromDiagnostics() => Show(LumaquillDiagnostics.IsCrashDiagnosticsEnabled);

    private void Show(bool enabled)
    {
        _applyingState = true;
        try
        {
            if (enabled) { if (_onToggle.IsAlive()) _onToggle!.SetIsOnWithoutNotify(true); }
            else if (_offToggle.IsAlive()) _offToggle!.SetIsOnWithoutNotify(true);
            // Outside a toggle group nothing switches the other side off.
            var other = enabled ? _offToggle : _onToggle;
            if (other.IsAlive() && other!.Group is null) other.SetIsOnWithoutNotify(false);
        }
        finally
        {
            _applyingState = false;
        }
    }

    private void OnOffChanged(bool on)
    {
        if (_applyingState || !on) return;
        LumaquillDiagnostics.SetCrashDiagnosticsEnabled(false);
    }

    private void OnOnChanged(bool on)
    {
        if (_applyingState || !on) return;
        LumaquillDiagnostics.SetCrashDiagnosticsEnabled(true);
    }

    private void Subscribe()
    {
        if (!_diagnosticsSubscribed)
        {
            LumaquillDiagnostics.CrashDiagnosticsEnabledChanged += Show;
            _diagnosticsSubscribed = true;
        }
        if (!_offSubscribed && _offToggle.IsAlive())
        {
            _offToggle!.OnValueChanged.AddListener(OnOffChanged);
            _offSubscribed = true;
        }
        if (!_onSubscribed && _onToggle.IsAlive())
        {
            _onToggle!.OnValueChanged.AddListener(OnOnChanged);
            _onSubscribed = true;
        }
    }

    private void Unsubscribe()
    {
        if (_diagnosticsSubscribed) LumaquillDiagnostics.CrashDiagnosticsEnabledChanged -= Show;
        if (_offSubscribed) _offToggle?.OnValueChanged.RemoveListener(OnOffChanged);
        if (_onSubscribed) _onToggle?.OnValueChanged.RemoveListener(OnOnChanged);
        _diagnosticsSubscribed = _offSubscribed = _onSubscribed = false;
    }
}
