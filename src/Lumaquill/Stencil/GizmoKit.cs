/*
 * Lets the user move, turn and scale a target by dragging handles with the mouse. A mouse event
 * reaches a GizmoHandle, directly or through GizmoBigger, and the handle calls Press, Drag or
 * Release on the current instance of its gizmo. Press stores the screen line of the drag, Drag
 * turns pointer steps along it into a change of the target, and Release restores the look and
 * raises DragCompleted. Instances are set in Awake and handles register in Start, so a gizmo has
 * to wake before its handles start. GizmoController chooses the active gizmo.
 */
using System.Globalization;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;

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

/// <summary>Holds a handle behaviour and hands it out as <see cref="IGizmoTransforms"/>.</summary>
public sealed class GizmoTransformsWrapper : Behaviour
{
    public Behaviour? behaviour;

    /// <summary>
    /// Resolved on each read, so a behaviour that has been destroyed, or that does not implement
    /// the interface, gives null and GizmoBigger drops the event.
    /// </summary>
    public IGizmoTransforms? GizmoTransforms => behaviour.IsAlive() ? behaviour as IGizmoTransforms : null;
}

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

/// <summary>Screen arithmetic the gizmos share: the drag along a screen line, the edge warp, the main camera.</summary>
public static class GizmoMath
{
    /// <summary>The signed step along <paramref name="direction"/> from the last projected point to the new one.</summary>
    public static float LineStep(Vector2 press, Vector2 direction, Vector2 lastProjected, Vector2 mouse, out Vector2 projected)
    {
        // Both points are measured from the press point along the direction, which must have unit
        // length. Press (100, 100), direction (1, 0), last point (110, 100) and mouse (115, 130)
        // give 15 - 10 = 5; the 30 pixels across the line do not count.
        float s = Vector2.Dot(mouse - press, direction);
        projected = press + direction * s;
        float last = Vector2.Dot(lastProjected - press, direction);
        return s - last;
    }

    /// <summary>
    /// A pointer that reached an edge of the screen goes to the opposite edge (2 pixels in), so a drag carries on;
    /// returns the pointer after the warp.
    /// </summary>
    public static Vector2 WarpAtEdges(Mouse mouse)
    {
        // Callers store the returned point as their last position; otherwise the jump across the
        // screen would count as a huge step in the next Drag.
        var p = mouse.Position;
        float w = mouse.ScreenWidth, h = mouse.ScreenHeight;
        var q = p;
        // A pointer the screen holds stops on its last pixel: that counts as having reached the edge.
        if (p.Y >= h - 1f) q.Y = 2f;
        else if (p.Y <= 0f) q.Y = h - 2f;
        // The two axes are tested separately, so a pointer in a corner moves on both: on a 1920 by
        // 1080 screen (1919, 1079) becomes (2, 2), and (0, 500) becomes (1918, 500).
        if (p.X >= w - 1f) q.X = 2f;
        else if (p.X <= 0f) q.X = w - 2f;
        // Landing 2 pixels in keeps the new position outside both edge tests, so the pointer does
        // not bounce straight back on the next event.
        if (q != p) mouse.WarpCursor(q);
        return q;
    }

    /// <summary>Projection of a point onto the line through <paramref name="press"/> along <paramref name="direction"/>.</summary>
    public static Vector2 Project(Vector2 press, Vector2 direction, Vector2 point) => press + direction * Vector2.Dot(point - press, direction);

    /// <summary>
    /// Drops the depth, as the drag arithmetic works on x and y in screen pixels.
    /// </summary>
    public static Vector2 ScreenOf(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// A vector shorter than about 1e-6 gives zero instead of the NaN that normalising a zero
    /// vector would. After a press exactly on the gizmo's centre the direction is zero, LineStep
    /// returns 0 and an axis drag has no effect.
    /// </summary>
    public static Vector2 Normalized(Vector2 v) => v.LengthSquared() < 1e-12f ? Vector2.Zero : Vector2.Normalize(v);

    /// <summary>Signed angle in degrees from <paramref name="from"/> to <paramref name="to"/> about <paramref name="axis"/>.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        // The angle gives the size and the cross product the sign: from X to Y about Z the cross
        // product is +Z and the result +90, while about -Z it is -90.
        float angle = MathUtil.Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    /// <summary>Assigns a material so that it draws over everything at the given render queue.</summary>
    public static void Assign(Renderer? renderer, Material? material, int queue)
    {
        if (!renderer.IsAlive() || material is null) return;
        // Writes into the material itself, so callers pass a copy made for one renderer; other
        // objects sharing the material would otherwise start to draw through everything too.
        material.DepthTest = CompareFunction.Always;
        material.RenderQueue = queue;
        renderer!.SharedMaterial = material;
    }
}

/// <summary>What the three gizmos share: target, materials, size, drag state and the handles' renderers.</summary>
public abstract class GizmoBase : Behaviour
{
    public const int HandleQueue = 3001;
    public const int SweptMeshQueue = 3002;
    public const int LabelQueue = 3003;

    public Transform? m_target;
    public Material? m_clickedMaterial;
    public Material? m_transparentMaterial;
    public float m_gizmoSize = 1f;
    /// <summary>
    /// Taken from the local X scale by Initialize. KeepScreenSize multiplies by it and BuildArc
    /// divides by it, so a gizmo at its initial scale gets an arc radius of 0.6.
    /// </summary>
    public float m_initialScale = 1f;
    public bool m_isDragging;
    /// <summary>
    /// Start of the drag line in screen pixels; m_lastProjectedMousePosition is the point on that
    /// line up to which the drag has been applied.
    /// </summary>
    public Vector2 m_initialMousePosition;
    public Vector2 m_lastProjectedMousePosition;

    [NotCloned] protected readonly Dictionary<int, Renderer> m_renderers = new();
    [NotCloned] protected readonly Dictionary<int, Material> m_defaultMaterials = new();
    [NotCloned] protected readonly Dictionary<int, Material> m_hoveredMaterials = new();

    // One material copy per renderer and source, so that a handle's queue never changes another's.
    [NotCloned] private readonly Dictionary<(Renderer, Material, int), Material> _copies = new();

    public bool IsDragging => m_isDragging;

    public virtual void Initialize(Transform target, Material clicked, Material transparent)
    {
        m_target = target;
        m_clickedMaterial = clicked;
        m_transparentMaterial = transparent;
        m_initialScale = Transform.LocalScale.X;
    }

    public void Register(int index, Renderer renderer, Material defaultMaterial, Material hovered)
    {
        // Hover and ResetAllMaterials read the materials by the renderer's index without checking,
        // so the three maps have to be filled together.
        m_renderers[index] = renderer;
        m_defaultMaterials[index] = defaultMaterial;
        m_hoveredMaterials[index] = hovered;
        Show(renderer, defaultMaterial);
    }

    protected void Show(Renderer? renderer, Material? material, int queue = HandleQueue)
    {
        if (!renderer.IsAlive() || material is null) return;
        // The same renderer, source and queue find their earlier copy, so repeated hovering or a
        // call in each frame creates no further materials.
        var key = (renderer!, material, queue);
        if (!_copies.TryGetValue(key, out var copy))
        {
            copy = new Material(material) { Name = material.Name };
            _copies[key] = copy;
        }
        GizmoMath.Assign(renderer, copy, queue);
    }

    /// <summary>The material a renderer shows now (its own copy of a source), for tests.</summary>
    public Material? SourceOf(Renderer renderer)
    {
        // Matches copies by reference, so a renderer that was handed another renderer's copy, as
        // LateUpdate in Rotation does for a ring seen face on, gives null.
        foreach (var ((r, source, _), copy) in _copies)
            if (ReferenceEquals(r, renderer) && ReferenceEquals(copy, renderer.SharedMaterial)) return source;
        return null;
    }

    public virtual void Hover(int index, bool entering)
    {
        // During a drag the materials stay as Press left them, even when the pointer crosses other
        // handles.
        if (m_isDragging || !m_renderers.TryGetValue(index, out var r)) return;
        Show(r, entering ? m_hoveredMaterials[index] : m_defaultMaterials[index]);
    }

    public void Activate() => GameObject.SetActive(true);

    public void Deactivate()
    {
        // Runs the subclass's EndDrag while the object is still active. DragCompleted is raised
        // from the Release methods, so hiding a gizmo in mid-drag does not raise it.
        if (m_isDragging) EndDrag();
        GameObject.SetActive(false);
    }

    protected virtual void EndDrag() => m_isDragging = false;

    /// <summary>A drag ended: what it moved, turned or scaled stays where the user left it.</summary>
    public event Action? DragCompleted;

    protected void RaiseDragCompleted() => DragCompleted?.Invoke();

    protected static Camera? MainCamera => Camera.Main;

    protected Vector2 CentreOnScreen(Camera camera) => GizmoMath.ScreenOf(camera, Transform.Position);

    protected void KeepScreenSize()
    {
        if (MainCamera is not { } cam || !m_target.IsAlive()) return;
        // A gizmo twice as far away becomes twice as large and so looks the same size: with
        // initial scale 1 and size 1, distance 5 gives 0.05 and distance 10 gives 0.1.
        float s = m_initialScale * (Vector3.Distance(cam.Transform.Position, m_target!.Position) * m_gizmoSize / 100f);
        Transform.LocalScale = new Vector3(s);
    }

    protected void ResetAllMaterials()
    {
        foreach (var (i, r) in m_renderers) Show(r, m_defaultMaterials[i]);
    }
}

/// <summary>The move gizmo: three arrows along the target's own axes, each dragged along its line on the screen.</summary>
public sealed class Translation : GizmoBase
{
    private static readonly RuntimeLocal<Translation> s_instance = new();

    public float m_translateSpeed = 5f;
    public Vector2 m_moveDirection;

    /// <summary>
    /// The pressed axis, or -1 when idle; Drag ignores calls that come from a handle of another
    /// axis.
    /// </summary>
    [NotCloned] private int _activeAxis = -1;

    public static Translation? Instance => s_instance.Value is { } i && i.IsAlive() ? i : null;

    /// <summary>
    /// Units moved per pixel: the default 5 gives 0.005, so 100 pixels along the drag line move the
    /// target by 0.5.
    /// </summary>
    public float m_translateSpeedInternal => m_translateSpeed / 1000f;

    protected override void Awake()
    {
        // Handles find their gizmo through Instance, so one object has to own it: a second gizmo
        // removes itself and leaves the first registered.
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
        // The drag line runs from the gizmo's centre on the screen through the press point, so
        // pulling outwards gives positive steps and pushing back gives negative ones.
        m_moveDirection = GizmoMath.Normalized(mouse - CentreOnScreen(cam));
    }

    public void Drag(int axis)
    {
        if (!m_isDragging || axis != _activeAxis || !m_target.IsAlive()) return;
        var mouse = Mouse.Current;
        float d = GizmoMath.LineStep(m_initialMousePosition, m_moveDirection, m_lastProjectedMousePosition, mouse.Position, out _);
        // An index other than 0 or 1 means Z.
        var local = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
        m_target!.Translate(local * (d * m_translateSpeedInternal));
        // The warp comes after the step has been measured, so travel up to the edge still counts,
        // and the next step starts from the warped position.
        var p = GizmoMath.WarpAtEdges(mouse);
        m_lastProjectedMousePosition = GizmoMath.Project(m_initialMousePosition, m_moveDirection, p);
    }

    public void Release()
    {
        // Read before EndDrag clears the flag, so a release without a press restores the materials
        // but raises no event.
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
        // A duplicate that Awake destroyed must not clear the registration of the gizmo that
        // stayed, hence the identity check.
        if (ReferenceEquals(s_instance.Value, this)) s_instance.Value = null;
    }
}

/// <summary>The scale gizmo: three axis handles (a shaft with a cap) and one for all axes.</summary>
public sealed class Scaling : GizmoBase
{
    public const int AllAxes = 3;
    private static readonly RuntimeLocal<Scaling> s_instance = new();

    public float m_scaleSpeed = 5f;
    public Vector2 m_moveDirection;
    public Vector2 m_lastMousePosition;
    /// <summary>
    /// Rest length of the shafts along local Z, to which EndDrag returns them. Registering an axis
    /// overwrites it, so one value serves the three axes.
    /// </summary>
    public float m_localAxisScale = 1f;

    [NotCloned] private readonly Dictionary<int, Renderer> m_renderers2 = new();
    [NotCloned] private readonly Transform?[] m_meshes = new Transform?[3];
    [NotCloned] private readonly Transform?[] m_meshes2 = new Transform?[3];
    [NotCloned] private int _activeAxis = -1;

    public static Scaling? Instance => s_instance.Value is { } i && i.IsAlive() ? i : null;

    public float m_scaleSpeedInternal => m_scaleSpeed / 1000f;

    public Transform? Shaft(int axis) => m_meshes[axis];
    public Transform? Cap(int axis) => m_meshes2[axis];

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

    /// <summary>Registers a handle's second renderer and, for an axis, its shaft and cap.</summary>
    public void RegisterParts(int index, Renderer second, Transform? shaft, Transform? cap)
    {
        // Needs Register to have run for the same index: the default material is looked up here,
        // and Hover later reads both materials by index.
        m_renderers2[index] = second;
        Show(second, m_defaultMaterials.TryGetValue(index, out var m) ? m : null);
        if (index < 3)
        {
            m_meshes[index] = shaft;
            m_meshes2[index] = cap;
            if (shaft.IsAlive()) m_localAxisScale = shaft!.LocalScale.Z;
        }
    }

    protected override void Update()
    {
        // The gizmo's overall scale holds still during a drag, so the change in length seen on the
        // handles comes from Stretch.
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
        // The loop includes index 3, the all-axes handle. Pressing that one lights the whole
        // gizmo; pressing X lights index 0 and makes 1, 2 and 3 transparent.
        for (int i = 0; i <= AllAxes; i++)
            ShowBoth(i, axis == AllAxes || i == axis ? m_clickedMaterial : m_transparentMaterial);
        var mouse = Mouse.Current.Position;
        m_initialMousePosition = mouse;
        m_lastProjectedMousePosition = mouse;
        m_lastMousePosition = mouse;
        m_moveDirection = GizmoMath.Normalized(mouse - CentreOnScreen(cam));
    }

    public void Drag(int axis)
    {
        if (!m_isDragging || axis != _activeAxis || !m_target.IsAlive()) return;
        var mouse = Mouse.Current;
        float step;
        if (axis == AllAxes)
        {
            // This handle has no drag line: the length of the pointer's travel gives the amount,
            // and the scale grows when neither component is negative, else it shrinks. At 0.005
            // per pixel (3, 4) gives +0.025 and (3, -4) gives -0.025.
            var delta = mouse.Position - m_lastMousePosition;
            step = delta.Length() * (delta.X >= 0f && delta.Y >= 0f ? 1f : -1f) * m_scaleSpeedInternal;
            m_target!.LocalScale += new Vector3(step);
            for (int i = 0; i < 3; i++) Stretch(i, step);
        }
        else
        {
            float d = GizmoMath.LineStep(m_initialMousePosition, m_moveDirection, m_lastProjectedMousePosition, mouse.Position, out _);
            step = d * m_scaleSpeedInternal;
            var s = m_target!.LocalScale;
            // The step is added, not multiplied, so at the default speed 100 pixels outwards take
            // a scale of 1 to 1.5 and a scale of 4 to 4.5.
            s = axis switch { 0 => s with { X = s.X + step }, 1 => s with { Y = s.Y + step }, _ => s with { Z = s.Z + step } };
            m_target.LocalScale = s;
            Stretch(axis, step);
        }
        var p = GizmoMath.WarpAtEdges(mouse);
        // Both stored positions use the pointer after the warp, since the all-axes branch measures
        // from the first and the single-axis branch from the second.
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
        // The cap is a child of the shaft, so the inverse scale cancels the stretch and the cap
        // keeps its shape: shaft Z 2 with cap Z 0.5 gives 1. Near zero the cap keeps its last
        // scale, which avoids dividing by zero.
        if (cap.IsAlive() && MathF.Abs(s.Z) > 1e-6f) cap!.LocalScale = new Vector3(1f, 1f, 1f / s.Z);
    }

    public void Release()
    {
        bool dragged = m_isDragging;
        for (int i = 0; i <= AllAxes; i++) ShowBoth(i, m_defaultMaterials.TryGetValue(i, out var m) ? m : null);
        EndDrag();
        if (dragged) RaiseDragCompleted();
    }

    protected override void EndDrag()
    {
        // Runs when a drag is released and when the gizmo is hidden in mid-drag, so the stretched
        // handles are back at rest length when it is next shown.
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
        if (ReferenceEquals(s_instance.Value, this)) s_instance.Value = null;
    }
}

/// <summary>
/// The turn gizmo: three rings of two halves (the visible half turned towards the camera), dragged along the ring's
/// screen tangent, with the swept angle shown as two fans of opposite winding and a degrees label.
/// </summary>
public sealed class Rotation : GizmoBase
{
    private static readonly RuntimeLocal<Rotation> s_instance = new();

    public float m_rotateSpeed = 5f;
    public int m_resolution = 500;
    /// <summary>
    /// Tolerance in degrees within which the camera counts as looking straight along a ring's axis.
    /// </summary>
    public float gizmoEpsilon = 2f;
    /// <summary>
    /// Pixels of travel along the tangent for a full turn. LateUpdate recomputes it from
    /// m_rotateSpeed, so a value set from outside lasts until then.
    /// </summary>
    public float m_maxDist = 1500f;
    public Material? m_gizmoTransparentMaterial;
    public Vector2 m_tangent;

    [NotCloned] private readonly Renderer?[] m_renderers1 = new Renderer?[3];
    [NotCloned] private readonly Renderer?[] m_renderers2 = new Renderer?[3];
    [NotCloned] private Mesh? m_mesh, m_mesh2;
    /// <summary>
    /// Rim points of the swept circle, followed by its centre at the last index; both fans are
    /// built on them.
    /// </summary>
    [NotCloned] private Vector3[] m_vertices = [];
    [NotCloned] private Transform? _meshHolder, _appendix;
    [NotCloned] private WorldText? _label;
    [NotCloned] private Renderer? m_degreesTextRenderer;
    [NotCloned] private Vector3 _labelInitialScale = Vector3.One;
    [NotCloned] private int _activeAxis = -1;
    [NotCloned] private int[] _fan = [];
    [NotCloned] private int[] _fanReversed = [];
    /// <summary>
    /// Segment count of the fan last built, with its direction in _shownForward; -1 forces the next
    /// ShowSweep to build triangles again.
    /// </summary>
    [NotCloned] private int _shownSegments = -1;
    [NotCloned] private bool _shownForward;

    public static Rotation? Instance => s_instance.Value is { } i && i.IsAlive() ? i : null;

    public ReadOnlySpan<Vector3> ArcVertices => m_vertices;
    public Mesh? SweptMesh => m_mesh;
    public Mesh? SweptMeshBack => m_mesh2;
    public WorldText? DegreesLabel => _label;
    public Renderer? FirstHalf(int axis) => m_renderers1[axis];
    public Renderer? SecondHalf(int axis) => m_renderers2[axis];

    protected override void Awake()
    {
        if (Instance is { } other && !ReferenceEquals(other, this))
        {
            Destroy(GameObject);
            return;
        }
        s_instance.Value = this;
    }

    /// <summary>Takes the mesh holder (its first two children show the swept angle), the label and the appendix.</summary>
    public void Initialize(Transform target, Material clicked, Material transparent, Transform meshHolder, WorldText label, Transform appendix)
    {
        Initialize(target, clicked, transparent);
        _meshHolder = meshHolder;
        _appendix = appendix;
        _label = label;
        // The arc points are computed along the target's local axes, so the holder needs the
        // target's rotation for the fans to lie in the plane of the ring.
        meshHolder.Rotation = target.Rotation;
        label.GameObject.SetActive(false);
        _labelInitialScale = label.Transform.LocalScale;
        m_degreesTextRenderer = label.GetComponent<Renderer>();
        m_mesh = new Mesh("Rotation Swept");
        m_mesh2 = new Mesh("Rotation Swept Back");
        m_mesh.MarkDynamic();
        m_mesh2.MarkDynamic();
        // Child 0 shows the fan of one winding and child 1 the other. A holder with fewer children
        // goes without the missing fan, and mesh components a child lacks are added.
        for (int i = 0; i < 2 && i < meshHolder.ChildCount; i++)
        {
            var child = meshHolder.GetChild(i).GameObject;
            var filter = child.GetComponent<MeshFilter>() ?? child.AddComponent<MeshFilter>();
            filter.SharedMesh = i == 0 ? m_mesh : m_mesh2;
            var renderer = child.GetComponent<MeshRenderer>() ?? child.AddComponent<MeshRenderer>();
            Show(renderer, clicked, SweptMeshQueue);
        }
        // The label gets a material copy of its own, because Assign would otherwise change the
        // queue and depth test of a material that other texts may share.
        if (m_degreesTextRenderer.IsAlive() && m_degreesTextRenderer!.SharedMaterial is { } lm) GizmoMath.Assign(m_degreesTextRenderer, new Material(lm), LabelQueue);
    }

    public void RegisterRing(int axis, Renderer first, Renderer second, Material defaultMaterial, Material hovered)
    {
        // Register stores the first half, so hovering changes that one; the second half is tracked
        // in m_renderers2 and starts out transparent.
        Register(axis, first, defaultMaterial, hovered);
        m_renderers1[axis] = first;
        m_renderers2[axis] = second;
        Show(second, m_gizmoTransparentMaterial ?? m_transparentMaterial);
    }

    public override void Hover(int index, bool entering)
    {
        if (m_isDragging || !m_renderers.TryGetValue(index, out var r)) return;
        Show(r, entering ? m_hoveredMaterials[index] : m_defaultMaterials[index]);
    }

    public void Press(int axis, Vector3 handleUp)
    {
        if (MainCamera is not { } cam || !m_target.IsAlive()) return;
        m_isDragging = true;
        _activeAxis = axis;
        // Without a parent the holder keeps the orientation it had at the press while the target
        // turns, so the start edge of the fan stays where the drag began.
        if (_meshHolder.IsAlive()) _meshHolder!.SetParent(null, worldPositionStays: true);
        Show(m_renderers1[axis], m_clickedMaterial);
        Show(m_renderers2[axis], m_clickedMaterial);
        if (_label.IsAlive()) _label!.GameObject.SetActive(true);
        var mouse = Mouse.Current.Position;
        m_initialMousePosition = mouse;
        m_lastProjectedMousePosition = mouse;
        var ray = cam.ScreenPointToRay(new Vector3(mouse, 0f));
        if (!Physics.Raycast(ray, out var hit)) return;
        var local = m_target!.InverseTransformPoint(hit.Point);
        // Angle of the hit point in the ring's plane, with the same axis order as BuildArc, so
        // that vertex 0 lies in the direction of the hit. On axis 2 a hit at local (1, 0, 0) gives
        // atan2(1, 0), which is 90 degrees.
        float theta0 = axis switch
        {
            2 => MathF.Atan2(local.X, local.Y),
            1 => MathF.Atan2(local.Z, local.X),
            _ => MathF.Atan2(local.Z, local.Y),
        } * MathUtil.Rad2Deg;
        // Brings the range of Atan2, -180 to 180, into 0 to 360: -90 becomes 270.
        theta0 = ((theta0 % 360f) + 360f) % 360f;
        BuildArc(axis, theta0);
        var centre = CentreOnScreen(cam);
        var radial = mouse - centre;
        // The radius turned by 90 degrees is the ring's tangent on the screen: a press 100 pixels
        // to the right of the centre gives (0, 1).
        m_tangent = GizmoMath.Normalized(new Vector2(-radial.Y, radial.X));
        // When the handle's up axis points towards the camera, the ring is seen from its other
        // side, where the same turn runs the opposite way on the screen. The flip, (0, 1) to (0,
        // -1), keeps the turn in step with the pointer.
        if (Vector3.Dot(handleUp, Transform.Position - cam.Transform.Position) < 0f) m_tangent = -m_tangent;
    }

    private void BuildArc(int axis, float theta0)
    {
        // Fewer than 3 rim points would enclose no area. The default of 500 puts neighbouring
        // points 0.72 degrees apart.
        int n = Math.Max(m_resolution, 3);
        if (m_vertices.Length != n + 1) m_vertices = new Vector3[n + 1];
        // A near-zero initial scale is replaced by 1 to avoid dividing by zero. Local scale 0.5
        // with initial scale 1 gives a radius of 0.3.
        float r = 0.6f * (Transform.LocalScale.X / (MathF.Abs(m_initialScale) < 1e-6f ? 1f : m_initialScale));
        for (int i = 0; i < n; i++)
        {
            float t = (theta0 + i / (float)n * 360f) * MathUtil.Deg2Rad;
            float sin = MathF.Sin(t) * r, cos = MathF.Cos(t) * r;
            m_vertices[i] = axis switch
            {
                2 => new Vector3(sin, cos, 0f),
                1 => new Vector3(cos, 0f, sin),
                _ => new Vector3(0f, cos, sin),
            };
        }
        m_vertices[n] = Vector3.Zero;
        if (m_mesh is not null) m_mesh.Vertices = m_vertices;
        if (m_mesh2 is not null) m_mesh2.Vertices = m_vertices;
        // The rim now starts at another angle, so the next ShowSweep must build its triangles even
        // if the segment count matches the last one.
        _shownSegments = -1;
    }

    public void Drag(int axis, ref float totalDist)
    {
        if (!m_isDragging || axis != _activeAxis || !m_target.IsAlive()) return;
        var mouse = Mouse.Current;
        float d = GizmoMath.LineStep(m_initialMousePosition, m_tangent, m_lastProjectedMousePosition, mouse.Position, out _);
        // Travel of m_maxDist is a full turn: 25 pixels out of 1500 give 6 degrees.
        float angle = d / m_maxDist * 360f;
        var target = m_target!;
        // On the X ring arc angles grow in the sense of a positive turn, on the Y and Z rings
        // against it. Negating X gives the three rings one sign, which lets ShowSweep pick the
        // fan's direction from the total distance alone.
        var turn = axis switch
        {
            2 => MathUtil.AngleAxis(angle, Vector3.UnitZ),
            1 => MathUtil.AngleAxis(angle, Vector3.UnitY),
            _ => MathUtil.AngleAxis(-angle, Vector3.UnitX),
        };
        // Multiplying on the right turns the target about its own axis; on the left it would turn
        // about the parent's.
        target.LocalRotation = target.LocalRotation * turn;
        // The total lives in the handle and runs against d: a positive step makes it negative, and
        // the fan then grows backwards along the arc.
        totalDist -= d;
        ShowSweep(totalDist);
        var p = GizmoMath.WarpAtEdges(mouse);
        m_lastProjectedMousePosition = GizmoMath.Project(m_initialMousePosition, m_tangent, p);
    }

    /// <summary>The swept fraction of a turn for an accumulated distance, as the label shows it.</summary>
    public float SweptFraction(float totalDist) => m_maxDist <= 0f ? 0f : (MathF.Abs(totalDist) % m_maxDist) / m_maxDist;

    private void ShowSweep(float totalDist)
    {
        int n = Math.Max(m_resolution, 3);
        // Full turns drop out: with 1500 pixels per turn a total of -1875 leaves 375, a fraction
        // of 0.25, shown as 90° and as 125 of 500 segments.
        float fraction = SweptFraction(totalDist);
        // The limit of n - 1 keeps the rim index s + 1 below n, which is the index of the centre.
        int segments = Math.Min((int)(fraction * n), n - 1);
        bool forward = totalDist > 0f;
        if (_label.IsAlive())
            _label!.Text = ((int)(fraction * 360f)).ToString(CultureInfo.InvariantCulture) + "°";
        // The label can change while the fan does not, so it is set before this test, which saves
        // rebuilding an unchanged fan.
        if (segments == _shownSegments && forward == _shownForward) return;
        _shownSegments = segments;
        _shownForward = forward;
        // The arrays match the segment count exactly, because SetTriangles receives them whole and
        // leftover entries would still draw old triangles.
        if (_fan.Length != segments * 3) (_fan, _fanReversed) = (new int[segments * 3], new int[segments * 3]);
        for (int s = 0; s < segments; s++)
        {
            // A triangle joins the centre n to two neighbouring rim points. Backwards the modulo
            // wraps the index: with n = 500 the first triangle uses 0 and 499, the second 499 and
            // 498.
            int a = forward ? s : (n - s) % n;
            int b = forward ? s + 1 : (n - s - 1 + n) % n;
            _fan[s * 3] = n;
            _fan[s * 3 + 1] = a;
            _fan[s * 3 + 2] = b;
            // The same triangle with two corners swapped, so that one of the two fans faces the
            // viewer from either side of the ring.
            _fanReversed[s * 3] = n;
            _fanReversed[s * 3 + 1] = b;
            _fanReversed[s * 3 + 2] = a;
        }
        m_mesh?.SetTriangles(_fan, 0);
        m_mesh2?.SetTriangles(_fanReversed, 0);
    }

    public void Release(int axis)
    {
        bool dragged = m_isDragging;
        if (_meshHolder.IsAlive())
        {
            // Undoes the detaching done by Press. Taking over the target's new rotation afterwards
            // lines the holder up for the arc of the next press.
            _meshHolder!.SetParent(_appendix.IsAlive() ? _appendix : null, worldPositionStays: true);
            if (m_target.IsAlive()) _meshHolder.Rotation = m_target!.Rotation;
        }
        Show(m_renderers1[axis], m_defaultMaterials.TryGetValue(axis, out var m) ? m : null);
        Show(m_renderers2[axis], m_gizmoTransparentMaterial ?? m_transparentMaterial);
        if (_label.IsAlive()) _label!.GameObject.SetActive(false);
        // Empty triangle lists hide both fans while the meshes stay in place for the next drag.
        m_mesh?.SetTriangles(Array.Empty<int>(), 0);
        m_mesh2?.SetTriangles(Array.Empty<int>(), 0);
        _shownSegments = -1;
        EndDrag();
        if (dragged) RaiseDragCompleted();
    }

    protected override void EndDrag()
    {
        m_isDragging = false;
        _activeAxis = -1;
    }

    protected override void LateUpdate()
    {
        // Speed 5 gives 1500 pixels per turn and speed 10 gives 750; zero is treated as 1, which
        // avoids a division by zero.
        m_maxDist = 7500f / (m_rotateSpeed == 0f ? 1f : m_rotateSpeed);
        if (MainCamera is not { } cam) return;
        var camForward = cam.Transform.Forward;
        if (_label.IsAlive())
        {
            var lt = _label!.Transform;
            var toLabel = lt.Position - cam.Transform.Position;
            // The label's forward axis points away from the camera, along the line of sight. The
            // step is skipped when both positions nearly coincide, as there is then no direction
            // to normalise.
            if (toLabel.LengthSquared() > 1e-8f) lt.Rotation = MathUtil.LookRotation(Vector3.Normalize(toLabel), cam.Transform.Up);
        }
        var right = Transform.Right;
        var up = Transform.Up;
        var forward = Transform.Forward;
        for (int axis = 0; axis < 3; axis++)
        {
            // The reference is the ring's own axis. The two side vectors are perpendicular to it
            // and set the planes in which the camera's tilt against that axis is measured.
            var (reference, side1, side2) = axis switch
            {
                0 => (-right, forward, -up),
                1 => (up, right, forward),
                _ => (forward, right, -up),
            };
            // Mirroring makes both ends of the axis equivalent: looking along it from either side
            // gives a tilt near zero, and j and p stay between -90 and 90.
            float j = GizmoMath.SignedAngle(reference, Mirror(MathUtil.ProjectOnPlane(camForward, side1), reference), side1);
            float p = GizmoMath.SignedAngle(reference, Mirror(MathUtil.ProjectOnPlane(camForward, side2), reference), -side2);
            var first = m_renderers1[axis];
            var second = m_renderers2[axis];
            if (MathF.Abs(j) < gizmoEpsilon && MathF.Abs(p) < gizmoEpsilon)
            {
                // Seen face on, both halves are equally visible, so the second takes over the
                // first's material and the halves keep their last rotation.
                if (first.IsAlive() && second.IsAlive()) second!.SharedMaterial = first!.SharedMaterial;
                continue;
            }
            // Ends the sharing above once the view tilts again; during a drag the clicked material
            // set by Press has to stay.
            if (!m_isDragging) Show(second, m_gizmoTransparentMaterial ?? m_transparentMaterial);
            // The signs of the two tilts choose a quarter of the circle, and their sum or
            // difference moves within it at 4 degrees per degree. With j 10 and p 20 the result is
            // 135 + 40 = 175; with j 30 and p 10 it is 55, clamped to 90.
            float b = HalfAngle(j, p);
            var turn = MathUtil.AngleAxis(b, Vector3.UnitY);
            if (first.IsAlive()) first!.Transform.LocalRotation = turn;
            // Both halves share one half-ring mesh: the second lies half a turn on.
            if (second.IsAlive() && !ReferenceEquals(second, first)) second!.Transform.LocalRotation = turn * MathUtil.AngleAxis(180f, Vector3.UnitY);
        }
    }

    // A projection pointing against the reference direction is mirrored across the plane normal to it.
    private static Vector3 Mirror(Vector3 v, Vector3 reference) =>
        Vector3.Dot(v, reference) < 0f ? v - 2f * Vector3.Dot(v, reference) * reference : v;

    /// <summary>The local angle about the ring's up axis that turns its visible half towards the camera.</summary>
    public static float HalfAngle(float j, float p) => (j >= 0f, p >= 0f) switch
    {
        (true, true) => Math.Clamp(135f + 4f * (p - j), 90f, 180f),
        (false, true) => Math.Clamp(225f - 4f * (j + p), 180f, 270f),
        (true, false) => Math.Clamp(45f + 4f * (p + j), 0f, 90f),
        _ => Math.Clamp(315f + 4f * (j - p), 270f, 360f),
    };

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance.Value, this)) s_instance.Value = null;
    }
}

/// <summary>A handle of one of the gizmos: its mouse events drive the gizmo with its own drag values.</summary>
public abstract class GizmoHandle : Behaviour, IGizmoTransforms, IMouseHandler
{
    /// <summary>
    /// 0, 1 and 2 stand for X, Y and Z, and Scaling.AllAxes for the combined handle. The concrete
    /// handles set it in their constructors, and the gizmos use it as dictionary key and array
    /// index.
    /// </summary>
    public int index;
    public Material? m_defaultMaterial;
    public Material? m_hoveredMaterial;
    /// <summary>
    /// Signed pixels dragged since the press, used by the rotation handles, which pass it to Drag
    /// by reference and clear it on release.
    /// </summary>
    public float m_totalDist;

    /// <summary>
    /// Looked up on each use, so a handle works with whichever gizmo is registered, and its hover
    /// events do nothing when there is none.
    /// </summary>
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

public abstract class TranslationHandle : GizmoHandle
{
    public override GizmoBase? Gizmo => Translation.Instance;

    protected override void Start()
    {
        // Without a renderer or a default material the handle stays unregistered: its presses
        // still reach the gizmo, but its look does not change. A missing hover material falls back
        // to the default one.
        if (Translation.Instance is { } g && OwnRenderer is { } r && m_defaultMaterial is not null) g.Register(index, r, m_defaultMaterial, m_hoveredMaterial ?? m_defaultMaterial);
    }

    public override void MouseDown() => Translation.Instance?.Press(index);
    public override void MouseDrag() => Translation.Instance?.Drag(index);
    public override void MouseUp() => Translation.Instance?.Release();
}

public sealed class TranslationX : TranslationHandle
{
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

public abstract class ScalingHandle : GizmoHandle
{
    public override GizmoBase? Gizmo => Scaling.Instance;

    protected override void Start()
    {
        if (Scaling.Instance is not { } g || OwnRenderer is not { } r || m_defaultMaterial is null) return;
        // Register comes before RegisterParts, which looks up the default material stored here.
        g.Register(index, r, m_defaultMaterial, m_hoveredMaterial ?? m_defaultMaterial);
        // The combined handle has no shaft or cap, so its own renderer is registered in both
        // places.
        if (index == Scaling.AllAxes)
        {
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
        // Register already took this object's renderer, so the second one comes from the other
        // part; if that part has none, this object's renderer fills both places.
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

/// <summary>A rotation ring's handle: its own half and <see cref="m_otherHalf"/>, the ring's second half.</summary>
public abstract class RotationHandle : GizmoHandle
{
    /// <summary>
    /// When unset, the handle's own renderer is registered as both halves, and the reference check
    /// in LateUpdate keeps it from being turned a second time.
    /// </summary>
    public Renderer? m_otherHalf;

    public override GizmoBase? Gizmo => Rotation.Instance;

    protected override void Start()
    {
        if (Rotation.Instance is { } g && OwnRenderer is { } r && m_defaultMaterial is not null)
            g.RegisterRing(index, r, m_otherHalf ?? r, m_defaultMaterial, m_hoveredMaterial ?? m_defaultMaterial);
    }

    public override void MouseDown() => Rotation.Instance?.Press(index, Transform.Up);
    public override void MouseDrag() => Rotation.Instance?.Drag(index, ref m_totalDist);

    public override void MouseUp()
    {
        // The gizmo does not reset the total, since it belongs to the handle; clearing it here
        // makes the next drag's fan and label begin at zero.
        Rotation.Instance?.Release(index);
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

/// <summary>
/// Unlike the other two rings, this one also takes pointer events from the event system. Their data
/// is not read, because Press and Drag use Mouse.Current.
/// </summary>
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

/// <summary>
/// Keeps the three gizmos on one target: they follow its position and rotation, R, T and Z show the rotate, move
/// and scale gizmo (the same key again hides it), and while moving or scaling the target's collider is off.
/// </summary>
public sealed class GizmoController : Behaviour
{
    public enum Transformation
    {
        None = 0,
        Rotation = 1,
        Translation = 2,
        Scale = 3,
    }

    public GameObject? m_targetObject;
    public Rotation? m_rotation;
    public Translation? m_translation;
    public Scaling? m_scaling;
    public Transform? m_rotationAppendix;
    public Transform? m_objectWithMeshes;
    public WorldText? m_degreesText;
    public Material? m_clickedMaterial;
    public Material? m_transparentMaterial;
    public float m_gizmoSize = 1f;
    public Transformation m_transformation;

    /// <summary>The collider turned off while moving or scaling; the target's own when unset.</summary>
    public Collider? m_targetCollider;

    /// <summary>The object the scaling gizmo scales, when it is not the target (a stencil's scale lives on its surface).</summary>
    public Transform? m_scaleTarget;

    [NotCloned] private bool _initialized;

    protected override void Start() => InitializeGizmos();

    /// <summary>Hands the gizmos the target (again, when the target changed) and hides them.</summary>
    public void InitializeGizmos()
    {
        // A live target and both materials are required before anything is handed out; Update
        // stays idle until a call has got past this check.
        if (!m_targetObject.IsAlive() || m_clickedMaterial is null || m_transparentMaterial is null) return;
        var target = m_targetObject!.Transform;
        if (m_rotation.IsAlive() && m_objectWithMeshes.IsAlive() && m_degreesText.IsAlive() && m_rotationAppendix.IsAlive())
            m_rotation!.Initialize(target, m_clickedMaterial, m_transparentMaterial, m_objectWithMeshes!, m_degreesText!, m_rotationAppendix!);
        if (m_translation.IsAlive()) m_translation!.Initialize(target, m_clickedMaterial, m_transparentMaterial);
        // With m_scaleTarget set, scaling acts on that object while moving and turning act on
        // m_targetObject, whose pose the gizmos follow.
        if (m_scaling.IsAlive()) m_scaling!.Initialize(m_scaleTarget.IsAlive() ? m_scaleTarget! : target, m_clickedMaterial, m_transparentMaterial);
        _initialized = true;
        // Entering None hides the gizmos just set up and switches the collider on, so setup ends
        // in a known state.
        SetState(Transformation.None);
    }

    public Transformation State => m_transformation;

    public void ChangeTransformationState(Transformation t)
    {
        // With Translation showing, another Translation gives None, while Scale goes straight to
        // Scale without a stop at None.
        var next = t != Transformation.None && t != m_transformation ? t : Transformation.None;
        SetState(next);
    }

    private void SetState(Transformation next)
    {
        // Deactivating first ends a drag in progress through EndDrag before the next gizmo
        // appears, and keeps two gizmos from being active together.
        if (m_rotation.IsAlive()) m_rotation!.Deactivate();
        if (m_translation.IsAlive()) m_translation!.Deactivate();
        if (m_scaling.IsAlive()) m_scaling!.Deactivate();
        m_transformation = next;
        switch (next)
        {
            case Transformation.Rotation when m_rotation.IsAlive():
                m_rotation!.Activate();
                break;
            case Transformation.Translation when m_translation.IsAlive():
                m_translation!.Activate();
                break;
            case Transformation.Scale when m_scaling.IsAlive():
                m_scaling!.Activate();
                break;
        }
        var collider = TargetCollider();
        if (collider.IsAlive()) collider!.Enabled = next is not (Transformation.Translation or Transformation.Scale);
    }

    /// <summary>
    /// An explicitly assigned collider wins over the one on the target object; null means there is
    /// nothing to switch.
    /// </summary>
    private Collider? TargetCollider() =>
        m_targetCollider.IsAlive() ? m_targetCollider : m_targetObject.IsAlive() ? m_targetObject!.GetComponent<Collider>() : null;

    public void ToggleRotation() => ChangeTransformationState(Transformation.Rotation);
    public void ToggleMovement() => ChangeTransformationState(Transformation.Translation);
    public void ToggleScale() => ChangeTransformationState(Transformation.Scale);

    protected override void Update()
    {
        if (!_initialized || !m_targetObject.IsAlive()) return;
        var target = m_targetObject!.Transform;
        // A change that Drag made to the target reaches the gizmos through this copy. The label
        // and the fan holder get the position alone, as Rotation controls how they are turned.
        Transform.SetPositionAndRotation(target.Position, target.Rotation);
        if (m_degreesText.IsAlive()) m_degreesText!.Transform.Position = target.Position;
        if (m_objectWithMeshes.IsAlive()) m_objectWithMeshes!.Position = target.Position;
        if (m_rotation.IsAlive()) m_rotation!.m_gizmoSize = m_gizmoSize;
        if (m_translation.IsAlive()) m_translation!.m_gizmoSize = m_gizmoSize;
        if (m_scaling.IsAlive()) m_scaling!.m_gizmoSize = m_gizmoSize;
        var keys = Mouse.Current;
        // Each test may change the state before the next one runs: with T and Z pressed in the
        // same frame the state ends in Scale.
        if (keys.GetKeyDown("r")) ChangeTransformationState(Transformation.Rotation);
        if (keys.GetKeyDown("t")) ChangeTransformationState(Transformation.Translation);
        if (keys.GetKeyDown("z")) ChangeTransformationState(Transformation.Scale);
    }
}
