/*
 * While enabled, carries the unit both ways between the scene controller and a switch: the switch
 * writes the setting, and the setting's event updates the switch silently.
 */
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
            // Picks up a change made while this was disabled, when no event reached it.
            _uomToggle!.SetIsOnWithoutNotify(scene!.UsesImperialUnits);
            scene.UsingImperialUnitsChanged += OnSettingChanged;
            _subscribed = scene;
        }
        _uomToggle?.OnValueChanged.AddListener(OnSwitchChanged);
    }

    protected override void OnDisable()
    {
        // Uses the controller stored at enable, since Instance may differ by now.
        if (_subscribed is not null) _subscribed.UsingImperialUnitsChanged -= OnSettingChanged;
        _subscribed = null;
        _uomToggle?.OnValueChanged.RemoveListener(OnSwitchChanged);
    }

    private void OnSettingChanged(bool imperial)
    {
        if (_uomToggle.IsAlive()) _uomToggle!.SetIsOnWithoutNotify(imperial);
    }

    /// <summary>
    /// Looks Instance up at each change, so a controller that appeared after OnEnable is still
    /// written to.
    /// </summary>
    private void OnSwitchChanged(bool imperial) => SceneController.Instance?.SetUsesImperialUnits(imperial);
}
