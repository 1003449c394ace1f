using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;

namespace Lumaquill.Shell;

/// <summary>A tab button: a click switches its menu to its tab.</summary>
public sealed class ButtonTabActivator : Behaviour
{
    public Menu_Navigation? menuNavigation;
    public int TabID;

    protected override void Start()
    {
        var button = GetComponent<Button>();
        if (button.IsAlive() && menuNavigation.IsAlive()) button!.OnClick.AddListener(Activate);
    }

    private void Activate()
    {
        if (menuNavigation.IsAlive()) menuNavigation!.SwitchToTab(TabID);
    }
}
