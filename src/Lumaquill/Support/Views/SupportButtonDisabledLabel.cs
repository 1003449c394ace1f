using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;

namespace Lumaquill.Support;

/// <summary>
/// Fades a support button's label while the button cannot be pressed (itself or a canvas group above), so a disabled
/// button no longer reads as ready: its tinted face alone stays close to the enabled one on the dark card.
/// </summary>
public sealed class SupportButtonDisabledLabel : Behaviour
{
    /// <summary>The share of the label's own opacity it keeps while disabled.</summary>
    public const float DisabledAlpha = 0.4f;

    private Button? _button;
    private Label? _label;
    private Color _enabledColor;
    private bool _shownDisabled;

    public void Configure(Button button, Label label)
    {
        _button = button;
        _label = label;
        _enabledColor = label.Color;
        _shownDisabled = false;
        Apply();
    }

    public bool ShowsDisabled => _shownDisabled;

    protected override void OnEnable() => Apply();

    // After the frame's scripts have set what can be pressed.
    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (!_button.IsAlive() || !_label.IsAlive()) return;
        bool disabled = !_button!.IsInteractable();
        if (disabled == _shownDisabled) return;
        if (disabled)
        {
            _enabledColor = _label!.Color;
            _label.Color = _enabledColor with { A = _enabledColor.A * DisabledAlpha };
        }
        else
        {
            _label!.Color = _enabledColor;
        }
        _shownDisabled = disabled;
    }
}
