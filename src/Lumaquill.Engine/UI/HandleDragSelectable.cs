using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI.Events;

namespace Lumaquill.Engine.UI;

/// <summary>
/// A control set by dragging a handle along an area (a slider, a scrollbar). Grabbing the handle keeps the grabbed
/// point under the pointer; pressing beside it jumps there.
/// </summary>
public abstract class HandleDragSelectable : Selectable, IDragHandler, IBeginDragHandler
{
    [NotCloned] private Vector2 _grabOffset;

    /// <summary>The handle that can be grabbed; none means every press jumps.</summary>
    private protected abstract RectTransform? DragHandle { get; }

    /// <summary>The area the pointer is read in.</summary>
    private protected abstract RectTransform? DragArea { get; }

    /// <summary>Sets the value for <paramref name="point"/>: the pointer in <paramref name="area"/>'s space, less the grab offset.</summary>
    private protected abstract void DragTo(RectTransform area, Vector2 point);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!MayDrag(eventData)) return;
        _grabOffset = Vector2.Zero;
        var handle = DragHandle;
        if (handle.IsAlive() && eventData.TryGetLocalPoint(handle!, out var local) && handle!.Rect.Contains(local))
            _grabOffset = local - handle.Rect.Center;
        else UpdateDrag(eventData);
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData)) UpdateDrag(eventData);
    }

    private bool MayDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.Button == PointerButton.Left;

    private void UpdateDrag(PointerEventData e)
    {
        var area = DragArea;
        if (area is null || !e.TryGetLocalPoint(area, out var local)) return;
        DragTo(area, local - _grabOffset);
    }
}
