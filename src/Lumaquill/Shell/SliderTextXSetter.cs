/*
 * Writes a slider's value into the label found in Start; without a live label UpdateText does
 * nothing, and the decimal separator follows the current culture.
 */
using System.Globalization;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;

namespace Lumaquill.Shell;

/// <summary>Shows a slider's value as a multiplier ("1.5x").</summary>
public sealed class SliderTextXSetter : Behaviour
{
    public Label? _text;

    protected override void Start() => _text = GetComponent<Label>();

    public void UpdateText(float value)
    {
        if (_text.IsAlive()) _text!.Text = value.ToString(CultureInfo.CurrentCulture) + "x";
    }
}
