using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;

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
