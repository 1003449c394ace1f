using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;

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
