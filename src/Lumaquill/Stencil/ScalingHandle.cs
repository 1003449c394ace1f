/*
 * Connects the scene objects of the scale gizmo to the shared Scaling instance. Start registers
 * the handle's renderers, materials and parts under its index, and the mouse callbacks pass that
 * index to Press and Drag. The subclasses differ only in the index their constructors set.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Stencils;

public abstract class ScalingHandle : GizmoHandle
{
    public override GizmoBase? Gizmo => Scaling.Instance;

    protected override void Start()
    {
        // Scaling.Instance must be set by now: without it, an own renderer or a default material,
        // this Start registers nothing.
        if (Scaling.Instance is not { } g || OwnRenderer is not { } r || m_defaultMaterial is null) return;
        g.Register(index, r, m_defaultMaterial, m_hoveredMaterial ?? m_defaultMaterial);
        if (index == Scaling.AllAxes)
        {
            // The uniform handle has no separate cap, so its one renderer fills both entries.
            g.RegisterParts(index, r, null, null);
            return;
        }
        // The shaft and its cap: this object and its first child, or its parent and this object when it has none.
        Transform shaft, cap;
        if (Transform.ChildCount > 0)
        {
            shaft = Transform;
            cap = Transform.GetChild(0);
        }
        else
        {
            shaft = Transform.Parent ?? Transform;
            cap = Transform;
        }
        // Picks the renderer of whichever part is not this object, so both halves change material
        // together; if that part has none, the handle's own stands in.
        var second = (ReferenceEquals(cap, Transform) ? shaft : cap).GetComponent<Renderer>() ?? r;
        g.RegisterParts(index, second, shaft, cap);
    }

    public override void MouseDown() => Scaling.Instance?.Press(index);
    public override void MouseDrag() => Scaling.Instance?.Drag(index);
    public override void MouseUp() => Scaling.Instance?.Release();
}

public sealed class ScalingX : ScalingHandle
{
    public ScalingX() => index = 0;
}

public sealed class ScalingY : ScalingHandle
{
    public ScalingY() => index = 1;
}

public sealed class ScalingZ : ScalingHandle
{
    public ScalingZ() => index = 2;
}

public sealed class ScalingAll : ScalingHandle
{
    public ScalingAll() => index = Scaling.AllAxes;
}
