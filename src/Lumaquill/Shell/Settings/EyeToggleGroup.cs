/*
 * Listens to both eye switches while enabled and, when one goes off with the other already off,
 * turns the other on.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;

namespace Lumaquill.Shell;

/// <summary>The two eye switches: at least one stays on.</summary>
public sealed class EyeToggleGroup : Behaviour
{
    public SwitchToggle? _leftEye;
    public SwitchToggle? _rightEye;
    private Action<bool>? _onLeft, _onRight;

    protected override void OnEnable()
    {
        // Kept in fields because OnDisable must pass the same delegate instances to remove them.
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
        // Left going off while right is off turns right on; if that raises right's event, on is
        // true and the chain ends here.
        if (on || !other.IsAlive() || other!.IsOn) return;
        other.IsOn = true;
    }
}
