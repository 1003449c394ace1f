using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;

namespace Lumaquill.Shell;

/// <summary>Keeps a unit switch (on = imperial) in step with the unit setting; the setting's own changes never echo back.</summary>
public sealed class UOMToggleSync : Behaviour
{
    public SwitchToggle? _uomToggle;
    private SceneController? _subscribed;

    protected override void OnEnable()
    {
        var scene = SceneController.Instance;
        if (scene.IsAlive() && _uomToggle.IsAlive())
        {
            _uomToggle!.SetIsOnWithoutNotify(scene!.UsesImperialUnits);
            scene.UsingImperialUnitsChanged += OnSettingChanged;
            _subscribed = scene;
        }
        _uomToggle?.OnValueChanged.AddListener(OnSwitchChanged);
    }

    protected override void OnDisable()
    {
        if (_subscribed is not null) _subscribed.UsingImperialUnitsChanged -= OnSettingChanged;
        _subscribed = null;
        _uomToggle?.OnValueChanged.RemoveListener(OnSwitchChanged);
    }

    private void OnSettingChanged(bool imperial)
    {
        if (_uomToggle.IsAlive()) _uomToggle!.SetIsOnWithoutNotify(imperial);
    }

    private void OnSwitchChanged(bool imperial) => SceneController.Instance?.SetUsesImperialUnits(imperial);
}

/// <summary>Shows the unit of the current setting: the inch sign or "cm".</summary>
public sealed class UnitTextUpdater : Behaviour
{
    public Label? textToUpdate;
    private SceneController? _subscribed;

    public static string UnitText(bool imperial) => imperial ? "\"" : "cm";

    protected override void OnEnable()
    {
        var scene = SceneController.Instance;
        if (!scene.IsAlive()) return;
        Show(scene!.UsesImperialUnits);
        scene.UsingImperialUnitsChanged += Show;
        _subscribed = scene;
    }

    protected override void OnDisable()
    {
        if (_subscribed is not null) _subscribed.UsingImperialUnitsChanged -= Show;
        _subscribed = null;
    }

    private void Show(bool imperial)
    {
        if (textToUpdate.IsAlive()) textToUpdate!.Text = TextFormatter.FormatText(UnitText(imperial), textToUpdate);
    }
}

/// <summary>A pair of imperial and metric toggles set from the unit setting at creation; the imperial one writes it.</summary>
public sealed class ImperialToggleHandler : Behaviour
{
    public Toggle? _imperialToggle;
    public Toggle? _metricToggle;

    protected override void Awake()
    {
        var scene = SceneController.Instance
            ?? throw new InvalidOperationException("ImperialToggleHandler needs the scene controller to exist.");
        if (_imperialToggle.IsAlive()) _imperialToggle!.IsOn = scene.UsesImperialUnits;
        if (_metricToggle.IsAlive()) _metricToggle!.IsOn = !scene.UsesImperialUnits;
    }

    private SceneController? _subscribed;

    protected override void OnEnable()
    {
        // A page that was hidden, or another page's switch, may have changed the unit meanwhile.
        var scene = SceneController.Instance;
        if (scene.IsAlive())
        {
            Show(scene!.UsesImperialUnits);
            scene.UsingImperialUnitsChanged += Show;
            _subscribed = scene;
        }
        _imperialToggle?.OnValueChanged.AddListener(OnImperialChanged);
    }

    protected override void OnDisable()
    {
        if (_subscribed is not null) _subscribed.UsingImperialUnitsChanged -= Show;
        _subscribed = null;
        _imperialToggle?.OnValueChanged.RemoveListener(OnImperialChanged);
    }

    private void Show(bool imperial)
    {
        if (_imperialToggle.IsAlive()) _imperialToggle!.SetIsOnWithoutNotify(imperial);
        if (_metricToggle.IsAlive()) _metricToggle!.SetIsOnWithoutNotify(!imperial);
    }

    // A copy of the row keeps the listener while the copy of this component is gone; only a live handler writes.
    private void OnImperialChanged(bool imperial)
    {
        if (IsActiveAndEnabled) SceneController.Instance?.SetUsesImperialUnits(imperial);
    }
}

/// <summary>The left/right hand toggles; the right one writes the handedness setting (on = right-handed).</summary>
public sealed class HandednessToggleSetter : Behaviour
{
    public Toggle? _leftToggle;
    public Toggle? _rightToggle;

    protected override void Awake()
    {
        var scene = SceneController.Instance;
        if (!scene.IsAlive()) return;
        bool right = scene!.IsRightHanded();
        if (_leftToggle.IsAlive()) _leftToggle!.IsOn = !right;
        if (_rightToggle.IsAlive()) _rightToggle!.IsOn = right;
    }

    protected override void OnEnable()
    {
        // The handedness prompt may have changed the setting while the page was hidden.
        var scene = SceneController.Instance;
        if (scene.IsAlive())
        {
            bool right = scene!.IsRightHanded();
            if (_leftToggle.IsAlive()) _leftToggle!.SetIsOnWithoutNotify(!right);
            if (_rightToggle.IsAlive()) _rightToggle!.SetIsOnWithoutNotify(right);
        }
        _rightToggle?.OnValueChanged.AddListener(OnRightChanged);
    }

    protected override void OnDisable() => _rightToggle?.OnValueChanged.RemoveListener(OnRightChanged);

    private void OnRightChanged(bool right)
    {
        if (IsActiveAndEnabled) SceneController.Instance?.SetHandedness(right);
    }
}

/// <summary>The two eye switches: at least one stays on.</summary>
public sealed class EyeToggleGroup : Behaviour
{
    public SwitchToggle? _leftEye;
    public SwitchToggle? _rightEye;
    private Action<bool>? _onLeft, _onRight;

    protected override void OnEnable()
    {
        _onLeft ??= on => KeepOne(on, _rightEye);
        _onRight ??= on => KeepOne(on, _leftEye);
        _leftEye?.OnValueChanged.AddListener(_onLeft);
        _rightEye?.OnValueChanged.AddListener(_onRight);
    }

    protected override void OnDisable()
    {
        if (_onLeft is not null) _leftEye?.OnValueChanged.RemoveListener(_onLeft);
        if (_onRight is not null) _rightEye?.OnValueChanged.RemoveListener(_onRight);
    }

    private static void KeepOne(bool on, SwitchToggle? other)
    {
        if (on || !other.IsAlive() || other!.IsOn) return;
        other.IsOn = true;
    }
}
