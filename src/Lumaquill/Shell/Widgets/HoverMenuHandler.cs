using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI.Events;

namespace Lumaquill.Shell;

/// <summary>The pop-up of a <see cref="HoverButtonHandler"/>: reports whether the pointer is over it.</summary>
public sealed class HoverMenuHandler : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public HoverButtonHandler? parentButtonHandler;
    public bool isPointerOver;

    public bool IsPointerOver => isPointerOver;

    public void OnPointerEnter(PointerEventData eventData) => isPointerOver = true;

    public void OnPointerExit(PointerEventData eventData)
    {
        isPointerOver = false;
        if (parentButtonHandler.IsAlive()) parentButtonHandler!.ScheduleHideCheck();
    }

    // A menu hidden under the pointer gets no exit; it must not count as pointed at when it shows again.
    protected override void OnDisable() => isPointerOver = false;
}
