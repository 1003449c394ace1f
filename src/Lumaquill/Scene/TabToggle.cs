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

/// <summary>A tab of the controls menu: clicking an open tab keeps it open.</summary>
public sealed class TabToggle : Toggle
{
    public override void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        if (!IsOn) IsOn = true;
    }
}
