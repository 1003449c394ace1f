/*
 * Turns mouse travel on a handle into scale changes of the gizmo's target. Handles fill the
 * renderer and part tables through RegisterParts, then call Press, Drag and Release. Press fixes
 * the starting point and screen direction, Drag adds one step per call measured from the last
 * stored mouse position, and Release restores materials and handle lengths and reports the
 * finished drag. m_isDragging ties these together: while it is set, hover changes and screen
 * sizing are held off. A static slot holds the gizmo that handles reach through Instance.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Stencils;

/// <summary>The scale gizmo: three axis handles (a shaft with a cap) and one for all axes.</summary>
public sealed class Scaling : GizmoBase
{
    public const int AllAxes = 3;
    private static readonly RuntimeLocal<Scaling> s_instance = new();

    public float m_scaleSpeed = 5f;
    public Vector2 m_moveDirection;
    public Vector2 m_lastMousePosition;
    /// <summary>
    /// Resting Z length shared by the three shafts, taken from the last live shaft registered;
    /// EndDrag returns every live shaft to it.
    /// </summary>
    public float m_localAxisScale = 1f;

    [NotCloned] private readonly Dictionary<int, Renderer> m_renderers2 = new();
    [NotCloned] private readonly Transform?[] m_meshes = new Transform?[3];
    [NotCloned] private readonly Transform?[] m_meshes2 = new Transform?[3];
    /// <summary>
    /// Axis of the running drag: 0 to 2 for X, Y and Z, AllAxes for the uniform handle, -1 for
    /// none.
    /// </summary>
    [NotCloned] private int _activeAxis = -1;

    public static Scaling? Instance => s_instance.Value is { } i && i.IsAlive() ? i : null;

    /// <summary>
    /// Scale added per unit of mouse travel: the default speed of 5 gives 0.005, so 100 units add
    /// 0.5.
    /// </summary>
    public float m_scaleSpeedInternal => m_scaleSpeed / 1000f;

    public Transform? Shaft(int axis) => m_meshes[axis];
    public Transform? Cap(int axis) => m_meshes2[axis];

    protected override void Awake()
    {
        // The first live gizmo keeps the slot; a later one destroys its own object and returns
        // before it can replace it.
        if (Instance is { } other && !ReferenceEquals(other, this))
        {
            Destroy(GameObject);
            return;
        }
        s_instance.Value = this;
        // Under the controller the gizmo goes with it; a gizmo standing alone outlives scene loads.
        if (Transform.Parent is null) GameObject.DontDestroyOnLoad();
    }

    /// <summary>Registers a handle's second renderer and, for an axis, its shaft and cap.</summary>
    public void RegisterParts(int index, Renderer second, Transform? shaft, Transform? cap)
    {
        m_renderers2[index] = second;
        Show(second, m_defaultMaterials.TryGetValue(index, out var m) ? m : null);
        // The part arrays have three slots, so the uniform handle (index 3) must stay out of them.
        if (index < 3)
        {
            m_meshes[index] = shaft;
            m_meshes2[index] = cap;
            if (shaft.IsAlive()) m_localAxisScale = shaft!.LocalScale.Z;
        }
    }

    protected override void Update()
    {
        if (!m_isDragging) KeepScreenSize();
    }

    public override void Hover(int index, bool entering)
    {
        if (m_isDragging) return;
        base.Hover(index, entering);
        if (m_renderers2.TryGetValue(index, out var r2)) Show(r2, entering ? m_hoveredMaterials[index] : m_defaultMaterials[index]);
    }

    private void ShowBoth(int index, Material? material)
    {
        if (m_renderers.TryGetValue(index, out var r)) Show(r, material);
        if (m_renderers2.TryGetValue(index, out var r2)) Show(r2, material);
    }

    public void Press(int axis)
    {
        if (MainCamera is not { } cam) return;
        m_isDragging = true;
        _activeAxis = axis;
        // The bound is inclusive because the uniform handle is the fourth entry. Pressing it marks
        // all four as clicked; pressing one axis fades the other three.
        for (int i = 0; i <= AllAxes; i++)
            ShowBoth(i, axis == AllAxes || i == axis ? m_clickedMaterial : m_transparentMaterial);
        var mouse = Mouse.Current.Position;
        m_initialMousePosition = mouse;
        m_lastProjectedMousePosition = mouse;
        m_lastMousePosition = mouse;
        // The line from the gizmo's centre through the press point is what single-axis drags are
        // measured along; nothing here changes it until the next press.
        m_moveDirection = GizmoMath.Normalized(mouse - CentreOnScreen(cam));
    }

    public void Drag(int axis)
    {
        // A drag counts only for the handle that was pressed, and the target may have been
        // destroyed since the press.
        if (!m_isDragging || axis != _activeAxis || !m_target.IsAlive()) return;
        var mouse = Mouse.Current;
        float step;
        if (axis == AllAxes)
        {
            var delta = mouse.Position - m_lastMousePosition;
            // Grows only when neither mouse component is negative, otherwise shrinks by the full
            // length: at default speed a move of (30, 40) adds 0.25, and (30, -40) takes 0.25
            // away.
            step = delta.Length() * (delta.X >= 0f && delta.Y >= 0f ? 1f : -1f) * m_scaleSpeedInternal;
            // The step is added, not multiplied, so unequal scales change proportion: (1, 2, 1)
            // plus 0.5 becomes (1.5, 2.5, 1.5).
            m_target!.LocalScale += new Vector3(step);
            for (int i = 0; i < 3; i++) Stretch(i, step);
        }
        else
        {
            float d = GizmoMath.LineStep(m_initialMousePosition, m_moveDirection, m_lastProjectedMousePosition, mouse.Position, out _);
            step = d * m_scaleSpeedInternal;
            var s = m_target!.LocalScale;
            s = axis switch { 0 => s with { X = s.X + step }, 1 => s with { Y = s.Y + step }, _ => s with { Z = s.Z + step } };
            m_target.LocalScale = s;
            Stretch(axis, step);
        }
        // The next step starts from the position WarpAtEdges returns, not from the one read above,
        // so both stored positions must be taken after this call.
        var p = GizmoMath.WarpAtEdges(mouse);
        m_lastMousePosition = p;
        m_lastProjectedMousePosition = GizmoMath.Project(m_initialMousePosition, m_moveDirection, p);
    }

    private void Stretch(int axis, float amount)
    {
        var shaft = m_meshes[axis];
        if (!shaft.IsAlive()) return;
        var s = shaft!.LocalScale;
        s.Z += amount;
        shaft.LocalScale = s;
        var cap = m_meshes2[axis];
        // The inverse cancels the stretch a cap inherits as the shaft's child: shaft Z 2 gives cap
        // Z 0.5. Near zero the cap keeps its last scale, which avoids the division.
        if (cap.IsAlive() && MathF.Abs(s.Z) > 1e-6f) cap!.LocalScale = new Vector3(1f, 1f, 1f / s.Z);
    }

    public void Release()
    {
        // Read before EndDrag clears the flag, so a release without a press raises no completion.
        bool dragged = m_isDragging;
        for (int i = 0; i <= AllAxes; i++) ShowBoth(i, m_defaultMaterials.TryGetValue(i, out var m) ? m : null);
        EndDrag();
        if (dragged) RaiseDragCompleted();
    }

    protected override void EndDrag()
    {
        for (int i = 0; i < 3; i++)
        {
            if (m_meshes[i].IsAlive()) m_meshes[i]!.LocalScale = new Vector3(1f, 1f, m_localAxisScale);
            if (m_meshes2[i].IsAlive()) m_meshes2[i]!.LocalScale = new Vector3(1f, 1f, 1f / m_localAxisScale);
        }
        m_isDragging = false;
        _activeAxis = -1;
    }

    protected override void OnDestroy()
    {
        // A rejected duplicate is destroyed too, and must not empty the slot held by the live
        // gizmo.
        if (ReferenceEquals(s_instance.Value, this)) s_instance.Value = null;
    }
}
