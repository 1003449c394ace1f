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
