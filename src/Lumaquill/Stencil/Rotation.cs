/*
 * Turns a target object by mouse drag around one of three axes: 0 is X, 1 is Y and 2 is Z. Press
 * records the start point, the screen tangent and the arc vertices; each Drag turns the target by
 * the distance moved along that tangent and redraws the swept fan; Release clears the fan and
 * reports the finished drag. The caller keeps the accumulated distance and passes it to each Drag
 * by reference. LateUpdate sets the distance for a full turn and turns the ring halves and the
 * label to the camera. The fan triangles index m_vertices, so BuildArc and ShowSweep must agree on
 * the segment count.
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

/// <summary>
/// The turn gizmo: three rings of two halves (the visible half turned towards the camera), dragged along the ring's
/// screen tangent, with the swept angle shown as two fans of opposite winding and a degrees label.
/// </summary>
public sealed class Rotation : GizmoBase
{
    private static readonly RuntimeLocal<Rotation> s_instance = new();

    public float m_rotateSpeed = 5f;
    /// <summary>
    /// Segments in a full circle; values below 3 count as 3.
    /// </summary>
    public int m_resolution = 500;
    public float gizmoEpsilon = 2f;
    /// <summary>
    /// Screen distance that makes one full turn; LateUpdate derives it from m_rotateSpeed each
    /// frame.
    /// </summary>
    public float m_maxDist = 1500f;
    public Material? m_gizmoTransparentMaterial;
    public Vector2 m_tangent;

    [NotCloned] private readonly Renderer?[] m_renderers1 = new Renderer?[3];
    [NotCloned] private readonly Renderer?[] m_renderers2 = new Renderer?[3];
    [NotCloned] private Mesh? m_mesh, m_mesh2;
    /// <summary>
    /// The rim points in order of angle, then the centre as the last entry.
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
    /// Segment count and direction of the fan now in the meshes; -1 matches no count and so forces
    /// a rebuild.
    /// </summary>
    [NotCloned] private int _shownSegments = -1;
    [NotCloned] private bool _shownForward;

    /// <summary>
    /// A destroyed gizmo still held in the slot is reported as null.
    /// </summary>
    public static Rotation? Instance => s_instance.Value is { } i && i.IsAlive() ? i : null;

    public ReadOnlySpan<Vector3> ArcVertices => m_vertices;
    public Mesh? SweptMesh => m_mesh;
    public Mesh? SweptMeshBack => m_mesh2;
    public WorldText? DegreesLabel => _label;
    public Renderer? FirstHalf(int axis) => m_renderers1[axis];
    public Renderer? SecondHalf(int axis) => m_renderers2[axis];

    protected override void Awake()
    {
        // The first live gizmo keeps the slot; a later one destroys its own object.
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
        // The arc is built from angles in the target's local space, so the holder must share the
        // target's rotation.
        meshHolder.Rotation = target.Rotation;
        label.GameObject.SetActive(false);
        _labelInitialScale = label.Transform.LocalScale;
        m_degreesTextRenderer = label.GetComponent<Renderer>();
        m_mesh = new Mesh("Rotation Swept");
        m_mesh2 = new Mesh("Rotation Swept Back");
        m_mesh.MarkDynamic();
        m_mesh2.MarkDynamic();
        for (int i = 0; i < 2 && i < meshHolder.ChildCount; i++)
        {
            var child = meshHolder.GetChild(i).GameObject;
            var filter = child.GetComponent<MeshFilter>() ?? child.AddComponent<MeshFilter>();
            filter.SharedMesh = i == 0 ? m_mesh : m_mesh2;
            var renderer = child.GetComponent<MeshRenderer>() ?? child.AddComponent<MeshRenderer>();
            Show(renderer, clicked, SweptMeshQueue);
        }
        // The label gets its own copy of the material, so its render queue is not set on the
        // shared one.
        if (m_degreesTextRenderer.IsAlive() && m_degreesTextRenderer!.SharedMaterial is { } lm) GizmoMath.Assign(m_degreesTextRenderer, new Material(lm), LabelQueue);
    }

    /// <summary>
    /// Only the first half goes to Register. The second starts transparent and gets its look from
    /// Press, Release and LateUpdate. The axis must be 0 to 2, as it indexes the renderer arrays.
    /// </summary>
    public void RegisterRing(int axis, Renderer first, Renderer second, Material defaultMaterial, Material hovered)
    {
        Register(axis, first, defaultMaterial, hovered);
        m_renderers1[axis] = first;
        m_renderers2[axis] = second;
        Show(second, m_gizmoTransparentMaterial ?? m_transparentMaterial);
    }

    public override void Hover(int index, bool entering)
    {
        // The pressed ring keeps its clicked material while a drag runs.
        if (m_isDragging || !m_renderers.TryGetValue(index, out var r)) return;
        Show(r, entering ? m_hoveredMaterials[index] : m_defaultMaterials[index]);
    }

    public void Press(int axis, Vector3 handleUp)
    {
        if (MainCamera is not { } cam || !m_target.IsAlive()) return;
        m_isDragging = true;
        _activeAxis = axis;
        // Detached with its world pose kept, so that no parent's turn moves the fan during the
        // drag; Release attaches it to the appendix.
        if (_meshHolder.IsAlive()) _meshHolder!.SetParent(null, worldPositionStays: true);
        Show(m_renderers1[axis], m_clickedMaterial);
        Show(m_renderers2[axis], m_clickedMaterial);
        if (_label.IsAlive()) _label!.GameObject.SetActive(true);
        var mouse = Mouse.Current.Position;
        m_initialMousePosition = mouse;
        m_lastProjectedMousePosition = mouse;
        var ray = cam.ScreenPointToRay(new Vector3(mouse, 0f));
        if (!Physics.Raycast(ray, out var hit)) return;
        // The start angle must use the same axis pairs as BuildArc, so that the fan starts under
        // the cursor. On axis 1 a local hit at (0, 0, 1) gives Atan2(1, 0) = 90 degrees, and
        // BuildArc puts its first rim point at (0, 0, r).
        var local = m_target!.InverseTransformPoint(hit.Point);
        float theta0 = axis switch
        {
            2 => MathF.Atan2(local.X, local.Y),
            1 => MathF.Atan2(local.Z, local.X),
            _ => MathF.Atan2(local.Z, local.Y),
        } * MathUtil.Rad2Deg;
        // Brings the angle into 0 to 360: -90 becomes 270.
        theta0 = ((theta0 % 360f) + 360f) % 360f;
        BuildArc(axis, theta0);
        var centre = CentreOnScreen(cam);
        // The radius on screen turned by a quarter gives the drag direction: (1, 0) becomes (0,
        // 1).
        var radial = mouse - centre;
        m_tangent = GizmoMath.Normalized(new Vector2(-radial.Y, radial.X));
        // Seen from its other side the same turn runs the other way round on screen, so the
        // tangent is flipped when handleUp points back towards the camera.
        if (Vector3.Dot(handleUp, Transform.Position - cam.Transform.Position) < 0f) m_tangent = -m_tangent;
    }

    /// <summary>
    /// Puts n rim points around the circle from theta0 on. With 500 segments they lie 0.72 degrees
    /// apart, so a fan of k segments starts at the pressed point and covers k steps.
    /// </summary>
    private void BuildArc(int axis, float theta0)
    {
        int n = Math.Max(m_resolution, 3);
        if (m_vertices.Length != n + 1) m_vertices = new Vector3[n + 1];
        // The radius follows the gizmo's current scale relative to its initial one; an initial
        // scale near zero counts as 1 to avoid the division.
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
        // The centre sits at index n, which ShowSweep uses as the first corner of each triangle.
        m_vertices[n] = Vector3.Zero;
        if (m_mesh is not null) m_mesh.Vertices = m_vertices;
        if (m_mesh2 is not null) m_mesh2.Vertices = m_vertices;
        _shownSegments = -1;
    }

    public void Drag(int axis, ref float totalDist)
    {
        if (!m_isDragging || axis != _activeAxis || !m_target.IsAlive()) return;
        var mouse = Mouse.Current;
        float d = GizmoMath.LineStep(m_initialMousePosition, m_tangent, m_lastProjectedMousePosition, mouse.Position, out _);
        // With m_maxDist at 1500, a step of 150 turns the target by 36 degrees.
        float angle = d / m_maxDist * 360f;
        var target = m_target!;
        // A positive angle must lower the arc angle on all three axes, so that one sign of
        // totalDist serves them all. The arc of X runs along with a positive turn, those of Y and
        // Z against it, hence the minus for X.
        var turn = axis switch
        {
            2 => MathUtil.AngleAxis(angle, Vector3.UnitZ),
            1 => MathUtil.AngleAxis(angle, Vector3.UnitY),
            _ => MathUtil.AngleAxis(-angle, Vector3.UnitX),
        };
        // Multiplying on the right turns the target about its own axes, not its parent's.
        target.LocalRotation = target.LocalRotation * turn;
        // Subtracted because a positive step lowers the arc angle: a total above zero means that
        // the fan runs along rising rim indices.
        totalDist -= d;
        ShowSweep(totalDist);
        // The next step is measured from the position WarpAtEdges returns, so a cursor moved at
        // the screen edge adds no turn.
        var p = GizmoMath.WarpAtEdges(mouse);
        m_lastProjectedMousePosition = GizmoMath.Project(m_initialMousePosition, m_tangent, p);
    }

    /// <summary>The swept fraction of a turn for an accumulated distance, as the label shows it.</summary>
    public float SweptFraction(float totalDist) => m_maxDist <= 0f ? 0f : (MathF.Abs(totalDist) % m_maxDist) / m_maxDist;

    private void ShowSweep(float totalDist)
    {
        int n = Math.Max(m_resolution, 3);
        // Whole turns drop out: a total of 1875 with m_maxDist 1500 leaves 375, a fraction of
        // 0.25, which gives 125 of 500 segments and the label 90°.
        float fraction = SweptFraction(totalDist);
        // The cap at n - 1 keeps s + 1 below n, the index of the centre.
        int segments = Math.Min((int)(fraction * n), n - 1);
        bool forward = totalDist > 0f;
        if (_label.IsAlive())
            _label!.Text = ((int)(fraction * 360f)).ToString(CultureInfo.InvariantCulture) + "°";
        // The label is already up to date here; the triangles are rebuilt only when the count or
        // the direction changes.
        if (segments == _shownSegments && forward == _shownForward) return;
        _shownSegments = segments;
        _shownForward = forward;
        // The arrays are handed over whole, so their length must match the segment count exactly.
        if (_fan.Length != segments * 3) (_fan, _fanReversed) = (new int[segments * 3], new int[segments * 3]);
        for (int s = 0; s < segments; s++)
        {
            // Forward the rim pairs run 0-1, 1-2 and so on; backward with n = 500 they run 0-499,
            // 499-498, the modulo bringing the first index n back to 0.
            int a = forward ? s : (n - s) % n;
            int b = forward ? s + 1 : (n - s - 1 + n) % n;
            _fan[s * 3] = n;
            _fan[s * 3 + 1] = a;
            _fan[s * 3 + 2] = b;
            _fanReversed[s * 3] = n;
            _fanReversed[s * 3 + 1] = b;
            _fanReversed[s * 3 + 2] = a;
        }
        m_mesh?.SetTriangles(_fan, 0);
        m_mesh2?.SetTriangles(_fanReversed, 0);
    }

    public void Release(int axis)
    {
        // Read before EndDrag clears it: a release without a running drag restores the look but
        // reports nothing.
        bool dragged = m_isDragging;
        if (_meshHolder.IsAlive())
        {
            _meshHolder!.SetParent(_appendix.IsAlive() ? _appendix : null, worldPositionStays: true);
            // Realigned to the turned target, so that the next arc again fits its local axes.
            if (m_target.IsAlive()) _meshHolder.Rotation = m_target!.Rotation;
        }
        Show(m_renderers1[axis], m_defaultMaterials.TryGetValue(axis, out var m) ? m : null);
        Show(m_renderers2[axis], m_gizmoTransparentMaterial ?? m_transparentMaterial);
        if (_label.IsAlive()) _label!.GameObject.SetActive(false);
        m_mesh?.SetTriangles(Array.Empty<int>(), 0);
        m_mesh2?.SetTriangles(Array.Empty<int>(), 0);
        _shownSegments = -1;
        // The drag state is cleared before the event is raised, so listeners see the drag as
        // ended.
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
        // The default speed of 5 gives 1500; a speed of zero counts as 1.
        m_maxDist = 7500f / (m_rotateSpeed == 0f ? 1f : m_rotateSpeed);
        if (MainCamera is not { } cam) return;
        var camForward = cam.Transform.Forward;
        if (_label.IsAlive())
        {
            var lt = _label!.Transform;
            var toLabel = lt.Position - cam.Transform.Position;
            // The label has no direction to face when it sits on the camera, so it keeps its
            // rotation.
            if (toLabel.LengthSquared() > 1e-8f) lt.Rotation = MathUtil.LookRotation(Vector3.Normalize(toLabel), cam.Transform.Up);
        }
        var right = Transform.Right;
        var up = Transform.Up;
        var forward = Transform.Forward;
        for (int axis = 0; axis < 3; axis++)
        {
            // The reference is the ring's own axis; the two sides are the directions across it
            // about which the view is measured.
            var (reference, side1, side2) = axis switch
            {
                0 => (-right, forward, -up),
                1 => (up, right, forward),
                _ => (forward, right, -up),
            };
            // Both angles are in degrees. Mirror makes the projection point along the reference,
            // which keeps them between -90 and 90.
            float j = GizmoMath.SignedAngle(reference, Mirror(MathUtil.ProjectOnPlane(camForward, side1), reference), side1);
            float p = GizmoMath.SignedAngle(reference, Mirror(MathUtil.ProjectOnPlane(camForward, side2), reference), -side2);
            var first = m_renderers1[axis];
            var second = m_renderers2[axis];
            // The camera looks almost straight along the ring's axis, so neither half is nearer:
            // both show the same material and keep their last rotation.
            if (MathF.Abs(j) < gizmoEpsilon && MathF.Abs(p) < gizmoEpsilon)
            {
                if (first.IsAlive() && second.IsAlive()) second!.SharedMaterial = first!.SharedMaterial;
                continue;
            }
            // During a drag the second half keeps the material that Press gave it.
            if (!m_isDragging) Show(second, m_gizmoTransparentMaterial ?? m_transparentMaterial);
            // The signs of j and p choose a quarter turn, and the clamp keeps the result inside
            // it: j = 5 and p = 10 give 135 + 4 * 5 = 155, within 90 to 180.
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
        // A duplicate destroyed by Awake must not clear the slot of the gizmo that holds it.
        if (ReferenceEquals(s_instance.Value, this)) s_instance.Value = null;
    }
}
