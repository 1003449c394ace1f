/*
 * Connects three rotation handles to the shared Rotation.Instance gizmo. Each sealed subclass sets
 * an index (0, 1 or 2) in its constructor, and that index tells the gizmo which ring is meant.
 * Start registers the ring's renderers and materials; after that a press, its drags and the
 * release reach the gizmo through the Mouse methods. The OnPointer and OnDrag methods lead into
 * those same Mouse methods, so both input routes share m_totalDist.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Stencils;

/// <summary>A rotation ring's handle: its own half and <see cref="m_otherHalf"/>, the ring's second half.</summary>
public abstract class RotationHandle : GizmoHandle
{
    public Renderer? m_otherHalf;

    public override GizmoBase? Gizmo => Rotation.Instance;

    protected override void Start()
    {
        // Without a gizmo, an own renderer and a default material nothing is registered. A missing
        // second half falls back to the own renderer, a missing hover material to the default one.
        if (Rotation.Instance is { } g && OwnRenderer is { } r && m_defaultMaterial is not null)
            g.RegisterRing(index, r, m_otherHalf ?? r, m_defaultMaterial, m_hoveredMaterial ?? m_defaultMaterial);
    }

    public override void MouseDown() => Rotation.Instance?.Press(index, Transform.Up);
    public override void MouseDrag() => Rotation.Instance?.Drag(index, ref m_totalDist);

    public override void MouseUp()
    {
        Rotation.Instance?.Release(index);
        // Drag receives this field by reference, so it is zeroed here for the next drag to start
        // afresh.
        m_totalDist = 0f;
    }

    // Pointer methods a ray pointer can be bound to; the drag arithmetic still reads the mouse.
    public void OnPointerEnter() => MouseEnter();
    public void OnPointerExit() => MouseExit();
    public void OnPointerDown() => MouseDown();
    public void OnPointerUp() => MouseUp();
    public void OnDrag() => MouseDrag();
}

public sealed class RotationX : RotationHandle
{
    public RotationX() => index = 0;
}

public sealed class RotationY : RotationHandle, Lumaquill.Engine.UI.Events.IPointerEnterHandler, Lumaquill.Engine.UI.Events.IPointerExitHandler,
    Lumaquill.Engine.UI.Events.IPointerDownHandler, Lumaquill.Engine.UI.Events.IPointerUpHandler, Lumaquill.Engine.UI.Events.IDragHandler
{
    public RotationY() => index = 1;

    public void OnPointerEnter(Lumaquill.Engine.UI.Events.PointerEventData eventData) => MouseEnter();
    public void OnPointerExit(Lumaquill.Engine.UI.Events.PointerEventData eventData) => MouseExit();
    public void OnPointerDown(Lumaquill.Engine.UI.Events.PointerEventData eventData) => MouseDown();
    public void OnPointerUp(Lumaquill.Engine.UI.Events.PointerEventData eventData) => MouseUp();
    public void OnDrag(Lumaquill.Engine.UI.Events.PointerEventData eventData) => MouseDrag();
}

public sealed class RotationZ : RotationHandle
{
    public RotationZ() => index = 2;
}
