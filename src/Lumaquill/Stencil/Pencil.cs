/*
 * Builds the pencil's mesh, holds the pencil in a tracked hand, and lets a settings page tune
 * both. SixParamToolMesh turns widths and lengths into two tubes and two optional discs in one
 * mesh. PencilGripPlacer waits for the skeleton's bones, then derives a target pose from six
 * joints and eases towards it in Update. DrawingToolSettingsAdjuster writes directly into the
 * public fields of the other two. A changed size shows only after Ensure and then Rebuild, whereas
 * the placer reads its angles and offsets afresh whenever it computes a pose.
 */
using System.Globalization;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Headset;
using Lumaquill.Shell;

namespace Lumaquill.Stencils;

/// <summary>
/// The pencil's mesh from six sizes: a handle behind the origin and a tip in front of it along local y, widths being
/// diameters, with optional end caps.
/// </summary>
public sealed class SixParamToolMesh : Behaviour
{
    /// <summary>
    /// Lower bound for the end radii in metres, so a width stepped down to zero or below still
    /// gives a 0.01 mm ring instead of a collapsed or inverted tube.
    /// </summary>
    public const float kMinRadius = 1e-5f;

    public float handleStartWidth = 0.012f;
    public float handleEndWidth = 0.012f;
    public float tipStartWidth = 0.01f;
    public float tipEndWidth = 0.002f;
    public float handleLength = 0.12f;
    public float tipLength = 0.015f;
    public int radialSegments = 24;
    public int handleSegments = 6;
    public int tipSegments = 6;
    public bool capBack = true;
    public bool capFront = true;
    [NotCloned] public Mesh? _mesh;

    /// <summary>Gives the mesh filter on this object its own pencil mesh.</summary>
    public void Ensure()
    {
        var filter = GetComponent<MeshFilter>();
        if (filter is null) return;
        // A living mesh is reused, so calling this before each Rebuild does not pile up meshes.
        if (!_mesh.IsAlive())
        {
            _mesh = new Mesh("SixParamToolMesh");
            _mesh.MarkDynamic();
        }
        filter.SharedMesh = _mesh;
    }

    /// <summary>
    /// Regenerates the whole mesh from the size fields, and does nothing until Ensure has created
    /// it. The handle spans y = -handleLength to 0 and the tip 0 to tipLength. Each part has its
    /// own ring at y = 0, so the widths may differ there: with the defaults the radius drops from 6
    /// mm to 5 mm.
    /// </summary>
    public void Rebuild()
    {
        if (!_mesh.IsAlive()) return;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        // Every part needs at least one segment to be a valid shape.
        int radial = Math.Max(1, radialSegments);
        float handleR0 = MathF.Max(handleStartWidth / 2f, kMinRadius), handleR1 = MathF.Max(handleEndWidth / 2f, kMinRadius);
        float tipR0 = MathF.Max(tipStartWidth / 2f, kMinRadius), tipR1 = MathF.Max(tipEndWidth / 2f, kMinRadius);
        AppendFrustum(vertices, normals, uvs, triangles, handleR0, handleR1, -handleLength, 0f, radial, Math.Max(1, handleSegments), 0f, 0.5f);
        AppendFrustum(vertices, normals, uvs, triangles, tipR0, tipR1, 0f, tipLength, radial, Math.Max(1, tipSegments), 0.5f, 1f);
        if (capBack) AppendDiscCap(vertices, normals, uvs, triangles, -handleLength, handleR0, radial, backCap: true);
        if (capFront) AppendDiscCap(vertices, normals, uvs, triangles, tipLength, tipR1, radial, backCap: false);
        // Old triangles have to go before the new vertices arrive, because a shorter vertex list
        // could leave their indices pointing past its end.
        _mesh!.Clear(keepVertexLayout: true);
        _mesh.SetVertices(vertices);
        _mesh.SetNormals(normals);
        _mesh.SetUVs(0, uvs);
        _mesh.SetTriangles(triangles, 0);
        _mesh.RecalculateBounds();
    }

    /// <summary>
    /// Appends an open tube around the y axis, with radius r0 at y0 and r1 at y1. It writes axial +
    /// 1 rings of radial + 1 vertices; the last vertex of a ring repeats the first position but has
    /// U = 1, so the texture closes without running backwards. With 24 by 6 segments that makes 7 ×
    /// 25 = 175 vertices and 288 triangles.
    /// </summary>
    public static void AppendFrustum(List<Vector3> vertices, List<Vector3> normals, List<Vector2> uvs, List<int> triangles,
        float r0, float r1, float y0, float y1, int radial, int axial, float uStart, float uEnd)
    {
        // Indices count from what the lists already hold, which is what lets several parts share
        // one mesh.
        int first = vertices.Count;
        // Radius change per unit of height, whose negative tilts the normals along y. The default
        // tip gives (0.001 - 0.005) / 0.015, about -0.27, so its normals lean towards the point.
        // The lower bound on the height avoids a division by zero for a part of no length.
        float slope = (r1 - r0) / MathF.Max(y1 - y0, 1e-6f);
        for (int k = 0; k <= axial; k++)
        {
            float t = (float)k / axial;
            float r = r0 + (r1 - r0) * t, y = y0 + (y1 - y0) * t;
            for (int i = 0; i <= radial; i++)
            {
                float theta = 2f * MathF.PI * i / radial;
                float c = MathF.Cos(theta), s = MathF.Sin(theta);
                vertices.Add(new Vector3(r * c, y, r * s));
                normals.Add(Vector3.Normalize(new Vector3(c, -slope, s)));
                uvs.Add(new Vector2((float)i / radial, uStart + (uEnd - uStart) * t));
            }
        }
        for (int k = 0; k < axial; k++)
            for (int i = 0; i < radial; i++)
            {
                int a = first + k * (radial + 1) + i;
                // Corners a and a + 1 lie on one ring, with a + radial + 1 and a + radial + 2 at
                // the same angles on the next. The two triangles share the diagonal from a + 1 to
                // a + radial + 1.
                triangles.AddRange([a, a + radial + 1, a + 1, a + 1, a + radial + 1, a + radial + 2]);
            }
    }

    /// <summary>
    /// Appends a flat fan: a centre vertex, then radial + 1 rim vertices. The rim does not reuse
    /// the tube's vertices because its normals run along y while the tube's point outwards; sharing
    /// them would smear the shading across the edge.
    /// </summary>
    public static void AppendDiscCap(List<Vector3> vertices, List<Vector3> normals, List<Vector2> uvs, List<int> triangles,
        float y, float r, int radial, bool backCap)
    {
        int centre = vertices.Count;
        var normal = backCap ? -Vector3.UnitY : Vector3.UnitY;
        vertices.Add(new Vector3(0f, y, 0f));
        normals.Add(normal);
        uvs.Add(new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= radial; i++)
        {
            float theta = 2f * MathF.PI * i / radial;
            float c = MathF.Cos(theta), s = MathF.Sin(theta);
            vertices.Add(new Vector3(r * c, y, r * s));
            normals.Add(normal);
            uvs.Add(new Vector2(0.5f + 0.5f * c, 0.5f + 0.5f * s));
        }
        for (int i = 0; i < radial; i++)
        {
            if (backCap) triangles.AddRange([centre, centre + 2 + i, centre + 1 + i]);
            else triangles.AddRange([centre, centre + 1 + i, centre + 2 + i]);
        }
    }
}

/// <summary>
/// Keeps the pencil in the pinch grip of a tracked hand: its grip point between thumb and index tip, pointing along
/// the index finger with its up side towards the back of the hand, following with a short exponential lag.
/// </summary>
public sealed class PencilGripPlacer : Behaviour
{
    /// <summary>
    /// Joint ids that key _boneMap. They have to agree with the ids the skeleton gives its bones,
    /// or Update reads the wrong joints or none.
    /// </summary>
    public const int Wrist = 1;
    public const int ThumbTip = 5;
    public const int Index1 = 7;
    public const int Index2 = 8;
    public const int IndexTip = 10;
    public const int Pinky1 = 22;

    public OVRSkeleton? skeleton;
    public OVRHand? ovrHand;
    public Transform? gripOffset;
    public float yawDegrees;
    public float pitchDegrees;
    public float rollDegrees;
    public float forwardOffsetFromPinch;
    public Vector3 toolLocalPositionOffset;
    public bool hideWhenNotTracked = true;
    public bool showOnlyWhenIndexPinching;
    public float pinchDistanceToShow = 0.03f;
    public float positionLerpSpeed = 22f;
    public float rotationLerpSpeed = 22f;

    /// <summary>What is shown and hidden with the gate: the pencil's renderers below this object.</summary>
    [NotCloned] public bool _bonesReady;
    [NotCloned] public Dictionary<int, Transform> _boneMap = new();

    /// <summary>
    /// Each enable starts the wait again and refills the map, so bones replaced in the meantime are
    /// picked up.
    /// </summary>
    protected override void OnEnable() => StartRoutine(WaitForBones());

    private System.Collections.IEnumerator WaitForBones()
    {
        while (!skeleton.IsAlive() || skeleton!.Bones.Count == 0) yield return null;
        _boneMap.Clear();
        foreach (var bone in skeleton.Bones) _boneMap[bone.Id] = bone.Transform;
        // Set only once the map is filled, because Update starts reading joints as soon as it sees
        // this flag.
        _bonesReady = true;
    }

    /// <summary>
    /// A bone whose transform has been destroyed counts as missing, so callers may use the out
    /// value only when this returns true.
    /// </summary>
    public bool TryGet(int boneId, out Transform? bone) =>
        _boneMap.TryGetValue(boneId, out bone) && bone.IsAlive();

    public bool IsLeftHand() => skeleton.IsAlive() && skeleton!.SkeletonType is OVRSkeletonType.HandLeft or OVRSkeletonType.XRHandLeft;

    /// <summary>
    /// Decides whether the pencil is shown and moved. A living ovrHand settles it alone, through
    /// its tracking and pinch flags, and pinchDistanceToShow then plays no part.
    /// </summary>
    public bool PassesVisibilityGate()
    {
        if (ovrHand.IsAlive())
        {
            if (hideWhenNotTracked && !ovrHand!.IsTracked) return false;
            if (showOnlyWhenIndexPinching) return ovrHand!.IsDataValid && ovrHand.GetFingerIsPinching(HandFinger.Index);
            return true;
        }
        // Without a hand component the tip distance stands in for the pinch flag: at the default
        // 0.03, tips 4 cm apart hide the pencil and tips 2 cm apart show it. If either tip is
        // missing the gate passes.
        if (showOnlyWhenIndexPinching && TryGet(ThumbTip, out var thumb) && TryGet(IndexTip, out var index)
            && Vector3.Distance(thumb!.Position, index!.Position) > pinchDistanceToShow)
            return false;
        return true;
    }

    protected override void Update()
    {
        if (!_bonesReady || !gripOffset.IsAlive()) return;
        bool show = PassesVisibilityGate();
        // Must come before the early return, or the pencil would never be hidden. While hidden it
        // is not moved here, so it eases on from its last pose when shown again.
        SetShown(show);
        if (!show) return;
        // A single missing joint leaves the pencil visible at its last pose, since the target
        // needs all six.
        if (!TryGet(ThumbTip, out var thumb) || !TryGet(IndexTip, out var tip) || !TryGet(Index2, out var index2)
            || !TryGet(Index1, out var index1) || !TryGet(Pinky1, out var pinky1) || !TryGet(Wrist, out var wrist))
            return;
        var (position, rotation) = Target(thumb!.Position, tip!.Position, tip.Forward, index2!.Position, index1!.Position, pinky1!.Position, wrist!.Position);
        float dt = Time.DeltaTime;
        // The exponential makes the lag independent of the frame rate. At speed 22, a 0.01 s frame
        // covers 1 - e^-0.22, about 20% of the gap; two such frames leave 64%, just as one 0.02 s
        // frame does. The clamp keeps a negative speed from driving the pencil away from its
        // target.
        float pt = Math.Clamp(1f - MathF.Exp(-positionLerpSpeed * dt), 0f, 1f);
        float rt = Math.Clamp(1f - MathF.Exp(-rotationLerpSpeed * dt), 0f, 1f);
        Transform.SetPositionAndRotation(Transform.Position + (position - Transform.Position) * pt,
            Quaternion.Normalize(Quaternion.Slerp(Transform.Rotation, rotation, rt)));
    }

    /// <summary>The pencil's target pose from the six joints' world positions (and the index tip's own forward).</summary>
    public (Vector3 Position, Quaternion Rotation) Target(Vector3 thumbTip, Vector3 indexTip, Vector3 indexTipForward, Vector3 index2,
        Vector3 index1, Vector3 pinky1, Vector3 wrist)
    {
        // Pointing direction, from the index finger's base to its tip. If those joints are less
        // than 1 mm apart the direction would be noise, so a nearer joint and finally the tip's
        // own forward are tried.
        var f = indexTip - index1;
        if (f.LengthSquared() < 1e-6f) f = indexTip - index2;
        if (f.LengthSquared() < 1e-6f) f = indexTipForward;
        f = NormalizeOrZero(f);
        // Normal of the plane through the wrist and the two finger bases. When the three are in
        // line the cross product vanishes, and the pencil's current up direction is used instead.
        var n = NormalizeOrZero(Vector3.Cross(index1 - wrist, pinky1 - wrist));
        if (n.LengthSquared() < 1e-6f) n = Transform.Up;
        var h = MathUtil.LookRotation(f, n);
        var side = NormalizeOrZero(Vector3.Cross(n, f));
        // The rightmost factor acts first: the base orientation, then roll, pitch and yaw. The
        // axes are all taken from the hand before any turn, so changing one angle does not tilt
        // the axis of another.
        var g = Turn(n, yawDegrees) * Turn(side, pitchDegrees) * Turn(f, rollDegrees) * h;
        // g is the rotation wanted for gripOffset, not for this object. Undoing gripOffset's local
        // rotation, and below its local position, gives the pose that puts the grip point on the
        // pinch. This relies on gripOffset being a direct child of an unscaled object.
        var t = Quaternion.Normalize(g * Quaternion.Inverse(gripOffset!.LocalRotation));
        var pinch = (thumbTip + indexTip) / 2f + f * forwardOffsetFromPinch;
        var p = pinch - MathUtil.Rotate(t, gripOffset.LocalPosition);
        // Applied after the grip is solved, along the pencil's own axes, so it deliberately shifts
        // the grip point off the pinch.
        if (toolLocalPositionOffset.LengthSquared() >= 1e-10f) p += MathUtil.Rotate(t, toolLocalPositionOffset);
        return (p, t);
    }

    /// <summary>
    /// Returns zero for vectors too short to have a direction, where normalising could yield NaN;
    /// Target and Turn test for that zero.
    /// </summary>
    private static Vector3 NormalizeOrZero(Vector3 v) => v.Length() > 1e-5f ? Vector3.Normalize(v) : Vector3.Zero;

    private static Quaternion Turn(Vector3 axis, float degrees) =>
        MathF.Abs(degrees) <= 0.001f || axis.LengthSquared() == 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);

    [NotCloned] private List<Renderer>? _renderers;

    private void SetShown(bool shown)
    {
        var renderers = _renderers ??= new();
        // Collected anew on each call so that children added later are covered; the list itself is
        // kept to avoid allocating one per frame.
        GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var renderer in renderers)
            if (renderer.Enabled != shown) renderer.Enabled = shown;
        renderers.Clear();
    }
}

/// <summary>
/// The pencil settings page: its stepper rows change the pencil's sizes in steps of <see cref="_incrementAmount"/>
/// and its angles in steps of one degree, showing each value with one decimal.
/// </summary>
public sealed class DrawingToolSettingsAdjuster : Behaviour
{
    public SixParamToolMesh? _sixParamToolMesh;
    public PencilGripPlacer? _pencilGripPlacer;
    public Renderer? _handRenderer;
    /// <summary>
    /// Null until Start has run, which the methods here treat as having no rows to refresh.
    /// </summary>
    [NotCloned] public Dictionary<DrawingToolSettingType, FloatSettingHandler>? _settingHandlers;
    public float _incrementAmount = 0.001f;
    public bool MeasureInCM = true;

    protected override void Start()
    {
        _settingHandlers = new Dictionary<DrawingToolSettingType, FloatSettingHandler>();
        // If two rows carry the same setting type, the one found last is the one kept and
        // refreshed.
        foreach (var row in GetComponentsInChildren<FloatSettingHandler>())
            _settingHandlers[row.SettingType] = row;
        ShowAll();
    }

    /// <summary>
    /// Refreshes the rows, as values may have changed while the page was closed, and hides the hand
    /// renderer until OnDisable shows it again.
    /// </summary>
    protected override void OnEnable()
    {
        ShowAll();
        if (_handRenderer.IsAlive()) _handRenderer!.Enabled = false;
    }

    protected override void OnDisable()
    {
        if (_handRenderer.IsAlive()) _handRenderer!.Enabled = true;
    }

    private void ShowAll()
    {
        if (_settingHandlers is null) return;
        foreach (var (type, row) in _settingHandlers) Show(type, row);
    }

    private void Show(DrawingToolSettingType type, FloatSettingHandler? row)
    {
        if (!row.IsAlive()) return;
        float value = GetCurrentSettingValue(type);
        row!.UpdateText(IsAngle(type) ? value.ToString("0.0", CultureInfo.InvariantCulture) : ConvertMetersFloatToString(value));
    }

    private static bool IsAngle(DrawingToolSettingType type) =>
        type is DrawingToolSettingType.Roll or DrawingToolSettingType.Yaw or DrawingToolSettingType.Pitch;

    /// <summary>
    /// Steps one setting, refreshes its row and rebuilds the mesh. An increase of HandleLength from
    /// 0.12 by 0.001 gives 0.121, shown as "12.1" in centimetres. Values are not limited here;
    /// Rebuild bounds only the radii. If the component that owns the setting is gone, nothing
    /// changes and the row shows zero.
    /// </summary>
    public void HandleFloatChange(DrawingToolSettingType settingType, bool isIncrease)
    {
        float step = (IsAngle(settingType) ? 1f : _incrementAmount) * (isIncrease ? 1f : -1f);
        var mesh = _sixParamToolMesh.IsAlive() ? _sixParamToolMesh : null;
        var grip = _pencilGripPlacer.IsAlive() ? _pencilGripPlacer : null;
        switch (settingType)
        {
            case DrawingToolSettingType.HandleLength: if (mesh is not null) mesh.handleLength += step; break;
            case DrawingToolSettingType.HandleStartWidth: if (mesh is not null) mesh.handleStartWidth += step; break;
            case DrawingToolSettingType.HandleEndWidth: if (mesh is not null) mesh.handleEndWidth += step; break;
            case DrawingToolSettingType.TipLength: if (mesh is not null) mesh.tipLength += step; break;
            case DrawingToolSettingType.TipStartWidth: if (mesh is not null) mesh.tipStartWidth += step; break;
            case DrawingToolSettingType.TipEndWidth: if (mesh is not null) mesh.tipEndWidth += step; break;
            case DrawingToolSettingType.Roll: if (grip is not null) grip.rollDegrees += step; break;
            case DrawingToolSettingType.Yaw: if (grip is not null) grip.yawDegrees += step; break;
            case DrawingToolSettingType.Pitch: if (grip is not null) grip.pitchDegrees += step; break;
            case DrawingToolSettingType.GripOffset: if (grip is not null) grip.forwardOffsetFromPinch += step; break;
            case DrawingToolSettingType.XOffset: if (grip is not null) grip.toolLocalPositionOffset.X += step; break;
            case DrawingToolSettingType.YOffset: if (grip is not null) grip.toolLocalPositionOffset.Y += step; break;
            case DrawingToolSettingType.ZOffset: if (grip is not null) grip.toolLocalPositionOffset.Z += step; break;
            default: throw new ArgumentOutOfRangeException(nameof(settingType), settingType, "Not a pencil setting.");
        }
        if (_settingHandlers is not null && _settingHandlers.TryGetValue(settingType, out var row)) Show(settingType, row);
        if (mesh is not null)
        {
            // Ensure has to come first, because Rebuild returns at once while there is no mesh.
            mesh.Ensure();
            mesh.Rebuild();
        }
    }

    /// <summary>
    /// Reads the field that HandleFloatChange writes, or 0 if its component is gone. A new setting
    /// type needs a case in both methods; without one here, a row of that type makes ShowAll throw.
    /// </summary>
    public float GetCurrentSettingValue(DrawingToolSettingType settingType)
    {
        var mesh = _sixParamToolMesh.IsAlive() ? _sixParamToolMesh : null;
        var grip = _pencilGripPlacer.IsAlive() ? _pencilGripPlacer : null;
        return settingType switch
        {
            DrawingToolSettingType.HandleLength => mesh?.handleLength ?? 0f,
            DrawingToolSettingType.HandleStartWidth => mesh?.handleStartWidth ?? 0f,
            DrawingToolSettingType.HandleEndWidth => mesh?.handleEndWidth ?? 0f,
            DrawingToolSettingType.TipLength => mesh?.tipLength ?? 0f,
            DrawingToolSettingType.TipStartWidth => mesh?.tipStartWidth ?? 0f,
            DrawingToolSettingType.TipEndWidth => mesh?.tipEndWidth ?? 0f,
            DrawingToolSettingType.Roll => grip?.rollDegrees ?? 0f,
            DrawingToolSettingType.Yaw => grip?.yawDegrees ?? 0f,
            DrawingToolSettingType.Pitch => grip?.pitchDegrees ?? 0f,
            DrawingToolSettingType.GripOffset => grip?.forwardOffsetFromPinch ?? 0f,
            DrawingToolSettingType.XOffset => grip?.toolLocalPositionOffset.X ?? 0f,
            DrawingToolSettingType.YOffset => grip?.toolLocalPositionOffset.Y ?? 0f,
            DrawingToolSettingType.ZOffset => grip?.toolLocalPositionOffset.Z ?? 0f,
            _ => throw new ArgumentOutOfRangeException(nameof(settingType), settingType, "Not a pencil setting."),
        };
    }

    /// <summary>Metres as centimetres (or inches) with one decimal.</summary>
    public string ConvertMetersFloatToString(float meters) =>
        (meters * (MeasureInCM ? 100f : 39.3701f)).ToString("0.0", CultureInfo.InvariantCulture);

    public void SetMarkerValues()
    {
        if (_settingHandlers is not null && _settingHandlers.TryGetValue(DrawingToolSettingType.HandleLength, out var row) && row.IsAlive())
            row.UpdateText(ConvertMetersFloatToString(0f));
    }
}
