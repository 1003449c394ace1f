/*
 * Moves the gizmo's target along one of its own axes while an arrow is dragged. Press fixes a
 * screen line through the mouse, pointing away from the gizmo's centre; Drag turns movement along
 * that line into a local translation; Release restores the materials and ends the drag. Drag does
 * nothing until Press has set the same axis.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;

namespace Lumaquill.Stencils;

/// <summary>The move gizmo: three arrows along the target's own axes, each dragged along its line on the screen.</summary>
public sealed class Translation : GizmoBase
{
    private static readonly RuntimeLocal<Translation> s_instance = new();

    public float m_translateSpeed = 5f;
    public Vector2 m_moveDirection;

    [NotCloned] private int _activeAxis = -1;

    public static Translation? Instance => s_instance.Value is { } i && i.IsAlive() ? i : null;

    /// <summary>
    /// At the default speed of 5 the factor is 0.005, so a line step of 40 moves the target by 0.2.
    /// </summary>
    public float m_translateSpeedInternal => m_translateSpeed / 1000f;

    protected override void Awake()
    {
        if (Instance is { } other && !ReferenceEquals(other, this))
        {
            Destroy(GameObject);
            return;
        }
        s_instance.Value = this;
        // Under the controller the gizmo goes with it; a gizmo standing alone outlives scene loads.
        if (Transform.Parent is null) GameObject.DontDestroyOnLoad();
    }

    protected override void Update() => KeepScreenSize();

    public void Press(int axis)
    {
        if (MainCamera is not { } cam) return;
        m_isDragging = true;
        _activeAxis = axis;
        foreach (var (i, r) in m_renderers) Show(r, i == axis ? m_clickedMaterial : m_transparentMaterial);
        var mouse = Mouse.Current.Position;
        m_initialMousePosition = mouse;
        m_lastProjectedMousePosition = mouse;
        m_moveDirection = GizmoMath.Normalized(mouse - CentreOnScreen(cam));
    }

    public void Drag(int axis)
    {
        if (!m_isDragging || axis != _activeAxis || !m_target.IsAlive()) return;
        var mouse = Mouse.Current;
        float d = GizmoMath.LineStep(m_initialMousePosition, m_moveDirection, m_lastProjectedMousePosition, mouse.Position, out _);
        var local = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
        m_target!.Translate(local * (d * m_translateSpeedInternal));
        var p = GizmoMath.WarpAtEdges(mouse);
        // The next step is measured from the position WarpAtEdges returns, so a pointer warp is
        // not counted as drag.
        m_lastProjectedMousePosition = GizmoMath.Project(m_initialMousePosition, m_moveDirection, p);
    }

    public void Release()
    {
        // Read before EndDrag clears it, so a release without a press raises no completion event.
        bool dragged = m_isDragging;
        ResetAllMaterials();
        EndDrag();
        if (dragged) RaiseDragCompleted();
    }

    protected override void EndDrag()
    {
        m_isDragging = false;
        _activeAxis = -1;
    }

    protected override void OnDestroy()
    {
        // A duplicate destroyed in Awake must not clear the slot of the instance that stays.
        if (ReferenceEquals(s_instance.Value, this)) s_instance.Value = null;
    }
}
