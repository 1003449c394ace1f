/*
 * Sets the content's active state from each toggle change, calling the group only when turned on,
 * so turning others off cannot loop back.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Stencils;

namespace Lumaquill.Scene;

public sealed class MenuTab : Behaviour
{
    public MenuTabGroup? group;
    public Toggle? toggle;
    public GameObject? content;

    public void Changed(bool isOn)
    {
        StencilController.SetObjectActive(content, isOn);
        if (isOn && group.IsAlive()) group!.TurnOthersOff(this);
    }
}
