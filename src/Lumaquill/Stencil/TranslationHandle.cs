/*
 * Connects the three arrows to the shared Translation gizmo. Each subclass only sets its axis
 * index, and the base class registers the arrow's renderer at Start and forwards mouse events with
 * that index; with no live gizmo they do nothing.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;

namespace Lumaquill.Stencils;

public abstract class TranslationHandle : GizmoHandle
{
    public override GizmoBase? Gizmo => Translation.Instance;

    protected override void Start()
    {
        if (Translation.Instance is { } g && OwnRenderer is { } r && m_defaultMaterial is not null) g.Register(index, r, m_defaultMaterial, m_hoveredMaterial ?? m_defaultMaterial);
    }

    public override void MouseDown() => Translation.Instance?.Press(index);
    public override void MouseDrag() => Translation.Instance?.Drag(index);
    public override void MouseUp() => Translation.Instance?.Release();
}

public sealed class TranslationX : TranslationHandle
{
    /// <summary>
    /// The index must match the axis switch in Translation.Drag, where 0 moves along X.
    /// </summary>
    public TranslationX() => index = 0;
}

public sealed class TranslationY : TranslationHandle
{
    public TranslationY() => index = 1;
}

public sealed class TranslationZ : TranslationHandle
{
    public TranslationZ() => index = 2;
}
