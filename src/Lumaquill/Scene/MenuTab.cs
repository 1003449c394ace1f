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
