using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Stencils;

namespace Lumaquill.Scene;

/// <summary>A pins prompt's accept button: closes the prompt and opens the Pins page of the Place tab.</summary>
public sealed class OpenPinsPage : Behaviour
{
    public GameObject? prompt;
    public Toggle? placeTab;
    public Toggle? pinsTab;

    public void Open()
    {
        StencilController.SetObjectActive(prompt, false);
        if (placeTab.IsAlive()) placeTab!.IsOn = true;
        if (pinsTab.IsAlive()) pinsTab!.IsOn = true;
    }
}
