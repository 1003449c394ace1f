using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;

namespace Lumaquill.Shell;

/// <summary>A toggle's label and icon colours by its value; the label greys out while the toggle is locked.</summary>
public sealed class ToggleTextColorSetter : Behaviour
{
    public Label? text;
    public Image? _icon;
    public Color textOnColor = Color.White;
    public Color textOffColor = new(0.7f, 0.7f, 0.7f);
    public Color iconOnColor = Color.White;
    public Color iconOffColor = new(0.7f, 0.7f, 0.7f);
    public Color? disabledTextColor;

    /// <summary>Sets (or with none lifts) the label colour used while the toggle is not interactable.</summary>
    public void SetDisabledTextColor(Color? color)
    {
        disabledTextColor = color;
        var toggle = GetComponent<Toggle>();
        SetTextColor(toggle.IsAlive() && toggle!.IsOn);
    }

    public void SetTextColor(bool isOn)
    {
        var toggle = GetComponent<Toggle>();
        if (text.IsAlive())
        {
            text!.Color = disabledTextColor is { } disabled && toggle.IsAlive() && !toggle!.Interactable
                ? disabled
                : isOn ? textOnColor : textOffColor;
        }
        if (_icon.IsAlive()) _icon!.Color = isOn ? iconOnColor : iconOffColor;
    }
}
