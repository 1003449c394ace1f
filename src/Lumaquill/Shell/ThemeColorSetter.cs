using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Theming;

namespace Lumaquill.Shell;

/// <summary>
/// Gives a control the state colours named in the current theme once, when created. Names the theme does not know
/// leave that state's colour as it was.
/// </summary>
public abstract class ThemeColorSetter : Behaviour
{
    public string? normalColorName;
    public string? highlightedColorName;
    public string? pressedColorName;
    public string? selectedColorName;
    public string? disabledColorName;

    protected override void Awake() => ApplyColors();

    /// <summary>The control to colour, or none (with the error already logged).</summary>
    protected abstract Selectable? ResolveControl();

    public void ApplyColors()
    {
        var theme = Theme.Instance;
        if (theme is null)
        {
            EngineLog.Error("Theme.Instance is null!");
            return;
        }
        var control = ResolveControl();
        if (!control.IsAlive()) return;

        var current = theme.CurrentTheme;
        var colors = control!.Colors;
        control.Colors = colors with
        {
            NormalColor = current.GetColor(normalColorName) ?? colors.NormalColor,
            HighlightedColor = current.GetColor(highlightedColorName) ?? colors.HighlightedColor,
            PressedColor = current.GetColor(pressedColorName) ?? colors.PressedColor,
            SelectedColor = current.GetColor(selectedColorName) ?? colors.SelectedColor,
            DisabledColor = current.GetColor(disabledColorName) ?? colors.DisabledColor,
        };
    }
}
