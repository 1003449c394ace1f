using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Theming;

namespace Lumaquill.Shell;

/// <summary>The five theme colour names of a control's states; no code reads it.</summary>
public sealed class ButtonColorSetterNames
{
    public string? NormalColorName { get; set; }
    public string? HighlightedColorName { get; set; }
    public string? PressedColorName { get; set; }
    public string? SelectedColorName { get; set; }
    public string? DisabledColorName { get; set; }
}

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

/// <summary>Theme colours for a button.</summary>
public sealed class ButtonColorSetter : ThemeColorSetter
{
    public Button? toggle;

    protected override Selectable? ResolveControl()
    {
        if (!toggle.IsAlive()) toggle = GetComponent<Button>();
        if (!toggle.IsAlive())
        {
            EngineLog.Error("Button component not found!");
            return null;
        }
        return toggle;
    }
}

/// <summary>Theme colours for a toggle.</summary>
public sealed class ToggleColorSetter : ThemeColorSetter
{
    public Toggle? toggle;

    protected override void Awake()
    {
        toggle = GetComponent<Toggle>();
        base.Awake();
    }

    protected override Selectable? ResolveControl() => toggle;
}

/// <summary>Theme colours for a text drop-down.</summary>
public sealed class DropdownColorSetter : ThemeColorSetter
{
    public Dropdown? toggle;

    protected override void Awake()
    {
        toggle = GetComponent<Dropdown>();
        base.Awake();
    }

    protected override Selectable? ResolveControl() => toggle;
}

/// <summary>Theme colours for a scrollbar.</summary>
public sealed class ScrollbarColorSetter : ThemeColorSetter
{
    public Scrollbar? toggle;

    protected override void Awake()
    {
        toggle = GetComponent<Scrollbar>();
        base.Awake();
    }

    protected override Selectable? ResolveControl() => toggle;
}

/// <summary>Theme colours for a slider.</summary>
public sealed class SliderColorSetter : ThemeColorSetter
{
    public Slider? _slider;

    protected override void Awake()
    {
        _slider = GetComponent<Slider>();
        base.Awake();
    }

    protected override Selectable? ResolveControl() => _slider;
}

/// <summary>An image that takes one theme colour when its toggle is on and another when off.</summary>
public sealed class ImageColorToggler : Behaviour
{
    public string? offColorName;
    public string? onColorName;
    public Image? targetImage;

    public void ToggleColor(bool isOn)
    {
        if (!targetImage.IsAlive())
        {
            EngineLog.Error("Target Image is null!");
            return;
        }
        var theme = Theme.Instance;
        if (theme is null)
        {
            EngineLog.Error("Theme.Instance is null!");
            return;
        }
        if (theme.CurrentTheme.GetColor(isOn ? onColorName : offColorName) is { } color) targetImage!.Color = color;
    }
}
