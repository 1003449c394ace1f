using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;

namespace Lumaquill.Diagnostics;

/// <summary>
/// Keeps a row's controls and the stored diagnostics consent in step: the consent is shown on the controls without
/// their events firing, and what the user switches is stored.
/// </summary>
public abstract class CrashDiagnosticsSyncBehaviour : Behaviour
{
    private bool _applyingState;
    private bool _diagnosticsSubscribed;
    private bool _controlsSubscribed;

    /// <summary>Finds the controls on this object when none were bound.</summary>
    protected abstract void FindControls();

    /// <summary>Shows <paramref name="enabled"/> on the controls without notifying.</summary>
    protected abstract void ShowOnControls(bool enabled);

    /// <summary>The bound controls' value events (null where none is bound), each with what this row does on a change.</summary>
    protected abstract IEnumerable<(bool Alive, UiEvent<bool>? Event, Action<bool> Listener)> ControlListeners();

    /// <summary>Call after the controls changed: listens to the new ones instead.</summary>
    protected void Rebind(Action setControls)
    {
        Unsubscribe();
        setControls();
        RefreshFromDiagnostics();
        if (IsActiveAndEnabled) Subscribe();
    }

    protected override void OnEnable()
    {
        FindControls();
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
            ShowOnControls(enabled);
        }
        finally
        {
            _applyingState = false;
        }
    }

    /// <summary>Stores the user's choice; a change this row made itself is not the user's.</summary>
    protected void Store(bool enabled)
    {
        if (_applyingState) return;
        LumaquillDiagnostics.SetCrashDiagnosticsEnabled(enabled);
    }

    private void Subscribe()
    {
        if (!_diagnosticsSubscribed)
        {
            LumaquillDiagnostics.CrashDiagnosticsEnabledChanged += Show;
            _diagnosticsSubscribed = true;
        }
        if (_controlsSubscribed) return;
        foreach (var (alive, e, listener) in ControlListeners())
            if (alive) e?.AddListener(listener);
        _controlsSubscribed = true;
    }

    private void Unsubscribe()
    {
        if (_diagnosticsSubscribed) LumaquillDiagnostics.CrashDiagnosticsEnabledChanged -= Show;
        _diagnosticsSubscribed = false;
        if (_controlsSubscribed)
            foreach (var (_, e, listener) in ControlListeners()) e?.RemoveListener(listener);
        _controlsSubscribed = false;
    }
}

/// <summary>Keeps one on/off control (a plain toggle or a switch) and the stored diagnostics consent in step.</summary>
public sealed class CrashDiagnosticsToggleSync : CrashDiagnosticsSyncBehaviour
{
    private Toggle? _toggle;
    private SwitchToggle? _nullableToggle;

    public Toggle? BoundToggle => _toggle;
    public SwitchToggle? BoundSwitch => _nullableToggle;

    public void Bind(SwitchToggle control) => Rebind(() =>
    {
        _nullableToggle = control;
        _toggle = null;
    });

    public void Bind(Toggle control) => Rebind(() =>
    {
        _toggle = control;
        _nullableToggle = null;
    });

    protected override void FindControls()
    {
        if (_toggle is not null || _nullableToggle is not null) return;
        _toggle = GetComponent<Toggle>();
        _nullableToggle = GetComponent<SwitchToggle>();
    }

    protected override void ShowOnControls(bool enabled)
    {
        if (_toggle.IsAlive()) _toggle!.SetIsOnWithoutNotify(enabled);
        if (_nullableToggle.IsAlive()) _nullableToggle!.SetIsOnWithoutNotify(enabled);
    }

    protected override IEnumerable<(bool Alive, UiEvent<bool>? Event, Action<bool> Listener)> ControlListeners()
    {
        yield return (_toggle.IsAlive(), _toggle?.OnValueChanged, Store);
        yield return (_nullableToggle.IsAlive(), _nullableToggle?.OnValueChanged, Store);
    }
}

/// <summary>Keeps an Off/On toggle pair and the stored diagnostics consent in step.</summary>
public sealed class CrashDiagnosticsSegmentedToggleSync : CrashDiagnosticsSyncBehaviour
{
    private Toggle? _offToggle;
    private Toggle? _onToggle;

    public Toggle? OffToggle => _offToggle;
    public Toggle? OnToggle => _onToggle;

    public void Bind(Toggle offToggle, Toggle onToggle) => Rebind(() =>
    {
        _offToggle = offToggle;
        _onToggle = onToggle;
    });

    protected override void FindControls()
    {
        if (_offToggle is not null && _onToggle is not null) return;
        var toggles = GetComponentsInChildren<Toggle>(true);
        _offToggle ??= toggles.ElementAtOrDefault(0);
        _onToggle ??= toggles.ElementAtOrDefault(1);
    }

    protected override void ShowOnControls(bool enabled)
    {
        if (enabled) { if (_onToggle.IsAlive()) _onToggle!.SetIsOnWithoutNotify(true); }
        else if (_offToggle.IsAlive()) _offToggle!.SetIsOnWithoutNotify(true);
        // Outside a toggle group nothing switches the other side off.
        var other = enabled ? _offToggle : _onToggle;
        if (other.IsAlive() && other!.Group is null) other.SetIsOnWithoutNotify(false);
    }

    protected override IEnumerable<(bool Alive, UiEvent<bool>? Event, Action<bool> Listener)> ControlListeners()
    {
        yield return (_offToggle.IsAlive(), _offToggle?.OnValueChanged, OnOffChanged);
        yield return (_onToggle.IsAlive(), _onToggle?.OnValueChanged, OnOnChanged);
    }

    // Each side stores only its own switching on: the other side going off follows from it.
    private void OnOffChanged(bool on)
    {
        if (on) Store(false);
    }

    private void OnOnChanged(bool on)
    {
        if (on) Store(true);
    }
}
