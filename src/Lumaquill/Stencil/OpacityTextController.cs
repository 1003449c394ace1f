/*
 * Mirrors a slider's value into a text label as a whole percentage. Start writes the first text,
 * then Update polls the slider and lets Show rewrite the label when the two no longer agree.
 */
using System.Globalization;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;

namespace Lumaquill.Stencils;

/// <summary>The opacity slider's percentage label.</summary>
public sealed class OpacityTextController : Behaviour
{
    public Label? _opacityText;
    public Slider? _opacitySlider;
    public float previousOpacity;

    /// <summary>Whole percent, halves to the even neighbour: 0.125 is "12%", 0.375 is "38%".</summary>
    public static string FormatOpacity(float opacity) =>
        Math.Round((double)opacity * 100.0, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + "%";

    protected override void Start()
    {
        if (!_opacitySlider.IsAlive()) return;
        previousOpacity = _opacitySlider!.Value;
        Show();
    }

    protected override void Update()
    {
        if (!_opacitySlider.IsAlive() || !_opacityText.IsAlive()) return;
        float value = _opacitySlider!.Value;
        // Checking the text as well as the value restores a label that other code has overwritten,
        // and fills one that was not yet alive when Start ran, even if the slider has not moved.
        if (value != previousOpacity || _opacityText!.Text != FormatOpacity(value)) Show();
    }

    private void Show()
    {
        if (!_opacitySlider.IsAlive() || !_opacityText.IsAlive()) return;
        previousOpacity = _opacitySlider!.Value;
        _opacityText!.Text = TextFormatter.FormatText(FormatOpacity(previousOpacity), _opacityText);
    }
}
