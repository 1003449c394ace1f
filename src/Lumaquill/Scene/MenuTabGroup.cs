using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Platform.Depth;
using Lumaquill.Engine.Interaction;
using Lumaquill.Platform.Interaction;
using Lumaquill.Shell;
using Lumaquill.Spatial;
using Lumaquill.Stencils;
using Lumaquill.TraceCamera;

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
