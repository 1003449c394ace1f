using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Stencils;

/// <summary>The five mouse operations every gizmo handle answers.</summary>
public interface IGizmoTransforms
{
    void MouseEnter();
    void MouseExit();
    void MouseDown();
    void MouseUp();
    void MouseDrag();
}

/// <summary>A handle of one of the gizmos: its mouse events drive the gizmo with its own drag values.</summary>
public abstract class GizmoHandle : Behaviour, IGizmoTransforms, IMouseHandler
{
    public int index;
    public Material? m_defaultMaterial;
    public Material? m_hoveredMaterial;
    public float m_totalDist;

    public abstract GizmoBase? Gizmo { get; }

    protected Renderer? OwnRenderer => GetComponent<Renderer>();

    public virtual void MouseEnter() => Gizmo?.Hover(index, true);
    public virtual void MouseExit() => Gizmo?.Hover(index, false);
    public abstract void MouseDown();
    public abstract void MouseUp();
    public abstract void MouseDrag();

    void IMouseHandler.OnMouseEnter() => MouseEnter();
    void IMouseHandler.OnMouseExit() => MouseExit();
    void IMouseHandler.OnMouseDown() => MouseDown();
    void IMouseHandler.OnMouseUp() => MouseUp();
    void IMouseHandler.OnMouseDrag() => MouseDrag();
}
