using Lumaquill.Engine.Core;

namespace Lumaquill.Scene;

/// <summary>
/// Tabs that show one content object each; turning one on turns the others off (with their listeners told), even
/// while the menu is hidden.
/// </summary>
public sealed class MenuTabGroup : Behaviour
{
    public List<MenuTab> tabs = new();

    public void TurnOthersOff(MenuTab on)
    {
        foreach (var tab in tabs)
            if (!ReferenceEquals(tab, on) && tab.IsAlive() && tab.toggle.IsAlive() && tab.toggle!.IsOn) tab.toggle.IsOn = false;
    }
}
