using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;

namespace Lumaquill.Stencils;

/// <summary>A larger collider that passes its mouse events on to the wrapped handle, so the handle is easier to hit.</summary>
public sealed class GizmoBigger : Behaviour, IMouseHandler
{
    public GizmoTransformsWrapper? wrapper;

    private IGizmoTransforms? Handle => wrapper.IsAlive() ? wrapper!.GizmoTransforms : null;

    public void OnMouseEnter() => Handle?.MouseEnter();
    public void OnMouseExit() => Handle?.MouseExit();
    public void OnMouseDown() => Handle?.MouseDown();
    public void OnMouseUp() => Handle?.MouseUp();
    public void OnMouseDrag() => Handle?.MouseDrag();
}
