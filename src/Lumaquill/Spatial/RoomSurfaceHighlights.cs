using System.Globalization;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Interaction;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Room;

namespace Lumaquill.Spatial;

/// <summary>
/// Lays an <see cref="AnchorMeshSelectable"/> over each surface of the room model (walls, floor, ceiling, furniture
/// tops), made again whenever the room model is; activating one writes the surface point under the ray to the log.
/// </summary>
public sealed class RoomSurfaceHighlights : Behaviour
{
    public const string LogPrefix = "[RoomSurfaces] ";

    // Canvas units to metres for the labels: a 320 × 72 label is 32 cm × 7 cm.
    private const float LabelScale = 0.001f;

    // Off the surface, so neither the tint nor the label fights the passthrough room for depth.
    private const float MeshLift = 0.005f, LabelLift = 0.02f;

    // Within 25° of the middle of the view.
    private const float InView = 0.906f;

    // A surface whose normal is this near the vertical is a floor, a ceiling or a top.
    private const float Horizontal = 0.7f;

    private readonly List<AnchorMeshSelectable> _highlights = new();
    private readonly List<Transform> _standing = new();
    private MRUKRoom? _room;
    private Material? _material;
    private SimulatedRoom? _service;
    private Action<MRUKRoom>? _changed;
    private bool _stale = true;

    public IReadOnlyList<AnchorMeshSelectable> Highlights => _highlights;

    // A reloaded room keeps its object but rebuilds its anchors: only the room's own events tell.
    protected override void OnEnable()
    {
        _service = SimulatedRoom.Of(EngineRuntime.Current);
        _changed ??= _ => _stale = true;
        _service.RoomCreated += _changed;
        _service.RoomUpdated += _changed;
        _service.RoomRemoved += _changed;
        _stale = true;
    }

    protected override void OnDisable()
    {
        if (_service is null || _changed is null) return;
        _service.RoomCreated -= _changed;
        _service.RoomUpdated -= _changed;
        _service.RoomRemoved -= _changed;
    }

    protected override void Update()
    {
        var room = SimulatedRoom.Of(EngineRuntime.Current).Room;
        if (!_stale && ReferenceEquals(room, _room)) return;
        _stale = false;
        Clear();
        _room = room;
        if (room is null) return;
        foreach (var anchor in room.Anchors)
            if (anchor.IsAlive() && anchor.PlaneRect.Width > 0f && anchor.PlaneRect.Height > 0f) _highlights.Add(Build(anchor, room));
    }

    // A label lying in a floor, a ceiling or a top would be read at a slant: it stands upright and turns to the viewer.
    protected override void LateUpdate()
    {
        if (_standing.Count == 0 || Camera.Main?.Transform is not { } eye) return;
        foreach (var label in _standing)
        {
            if (!label.IsAlive()) continue;
            var away = label.Position - eye.Position;
            away.Y = 0f;
            if (away.LengthSquared() < 1e-8f) continue;
            label.Rotation = MathUtil.LookRotation(Vector3.Normalize(away), Vector3.UnitY);
        }
    }

    protected override void OnDestroy() => Clear();

    private void Clear()
    {
        foreach (var h in _highlights)
            if (h.IsAlive()) Destroy(h.GameObject);
        _highlights.Clear();
        _standing.Clear();
    }

    private AnchorMeshSelectable Build(MRUKAnchor anchor, MRUKRoom room)
    {
        var go = new GameObject("Room surface highlight (" + anchor.GameObject.Name + ")", GameObject.Scene);
        go.Transform.SetPositionAndRotation(anchor.Transform.Position, anchor.Transform.Rotation);
        var selectable = go.AddComponent<AnchorMeshSelectable>();

        var meshObject = new GameObject("Mesh");
        meshObject.Transform.SetParent(go.Transform, false);
        meshObject.Transform.LocalPosition = new Vector3(0f, 0f, MeshLift);
        selectable.meshRoot = meshObject.Transform;
        selectable.meshFilter = meshObject.AddComponent<MeshFilter>();
        selectable.meshRenderer = meshObject.AddComponent<MeshRenderer>();
        _material ??= new Material(Shader.Find(Shader.UnlitTransparent) ?? Shader.Find(Shader.UnlitTexture)!) { Name = "Room surface highlight" };
        selectable.meshRenderer.SharedMaterial = _material;
        selectable._meshCollider = meshObject.AddComponent<BoxCollider>();

        // The canvas's face looks down its −z, the surface's normal is +z: turned round, the label faces the room.
        var label = GameObject.CreateUI("Label", go.Transform);
        var normal = go.Transform.Forward;
        bool level = MathF.Abs(normal.Y) > Horizontal;
        // Standing on the surface (hanging from a ceiling), its edge just off it.
        float lift = level ? LabelLift + 36f * LabelScale : LabelLift;
        var place = LabelPlace(anchor.PlaneRect, go.Transform, lift, _service);
        label.Transform.LocalPosition = new Vector3(place.X, place.Y, LabelLift);
        label.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        label.Transform.LocalScale = new Vector3(LabelScale);
        if (level)
        {
            label.Transform.Position = go.Transform.TransformPoint(new Vector3(place.X, place.Y, 0f)) + normal * lift;
            _standing.Add(label.Transform);
        }
        var rect = label.RectTransform!;
        rect.SizeDelta = new Vector2(320f, 72f);
        label.AddComponent<Canvas>();
        var background = label.AddComponent<Image>();
        background.Color = new Color(0.08f, 0.1f, 0.14f, 0.85f);
        var box = label.AddComponent<BoxCollider>();
        box.Size = new Vector3(320f, 72f, 4f);
        selectable.labelInteractable = label.AddComponent<XRSimpleInteractable>();
        selectable._labelRoot = label;

        var text = GameObject.CreateUI("Text", rect);
        var textRect = text.RectTransform!;
        textRect.AnchorMin = Vector2.Zero;
        textRect.AnchorMax = Vector2.One;
        textRect.SizeDelta = Vector2.Zero;
        var tmp = text.AddComponent<Label>();
        tmp.FontSize = 36f;
        tmp.Color = Color.White;
        tmp.Alignment = TextAnchor.MiddleCenter;
        selectable.labelTMP = tmp;

        var border = GameObject.CreateUI("Hover border", rect);
        var borderRect = border.RectTransform!;
        borderRect.AnchorMin = new Vector2(0f, 0f);
        borderRect.AnchorMax = new Vector2(1f, 0f);
        borderRect.Pivot = new Vector2(0.5f, 0f);
        borderRect.SizeDelta = new Vector2(0f, 6f);
        border.AddComponent<Image>().Color = new Color(0.145f, 0.69f, 0.867f, 1f);
        selectable._hoverBorder = border;

        selectable.Initialize(anchor.GameObject.Name, Report, Quad(anchor.PlaneRect), anchor.GameObject.Name, null, room);
        return selectable;
    }

    private static void Report(string id, Vector3 point, Vector3 direction)
    {
        // Rounded, a tiny negative would print as "-0.00".
        static string F(float v, string format) => (MathF.Round(v, format.Length - 2) + 0f is var r && r == 0f ? 0f : r).ToString(format, CultureInfo.InvariantCulture);
        // The highlight hands over the direction into the surface; the log gives the way the surface faces (up on a top).
        var normal = -direction;
        EngineLog.Log($"{LogPrefix}{id}: point ({F(point.X, "0.000")}, {F(point.Y, "0.000")}, {F(point.Z, "0.000")}), surface normal ({F(normal.X, "0.00")}, {F(normal.Y, "0.00")}, {F(normal.Z, "0.00")})");
    }

    /// <summary>
    /// Where a surface's label stands: of the surface's points (a label's half size inside its edges) well inside the
    /// view, the one seen most face-on; none so, the one nearest the middle of the view. A wall, the floor or the
    /// ceiling shows its name as the table does, not at a centre out of sight; a spot another part of the room hides
    /// (the floor under the table) comes after every one in sight.
    /// </summary>
    private static Vector2 LabelPlace(RectF r, Transform surface, float lift, SimulatedRoom? room)
    {
        var eye = Camera.Main?.Transform;
        if (eye is null) return r.Center;
        float hx = MathF.Min(160f * LabelScale, r.Width / 2f), hy = MathF.Min(36f * LabelScale, r.Height / 2f);
        var forward = eye.Forward;
        var normal = surface.Forward;
        var best = r.Center;
        float bestScore = float.MinValue;
        for (int i = 0; i <= 8; i++)
            for (int j = 0; j <= 8; j++)
            {
                var p = new Vector2(r.XMin + hx + (r.Width - 2f * hx) * i / 8f, r.YMin + hy + (r.Height - 2f * hy) * j / 8f);
                var toPoint = surface.TransformPoint(new Vector3(p, 0f)) + normal * lift - eye.Position;
                float length = toPoint.Length();
                if (length < 1e-4f) continue;
                var direction = toPoint / length;
                float central = Vector3.Dot(direction, forward);
                float score = central >= InView ? 2f + MathF.Abs(Vector3.Dot(direction, normal)) : central;
                if (room is null || !room.Raycast(new Ray(eye.Position, direction), length - 2f * LabelLift, out _)) score += 4f;
                if (score <= bestScore) continue;
                bestScore = score;
                best = p;
            }
        return best;
    }

    /// <summary>The plane's rectangle in its own XY plane, facing +z.</summary>
    private static Mesh Quad(RectF r)
    {
        var mesh = new Mesh { Name = "Room surface" };
        mesh.Vertices = [new(r.XMin, r.YMin, 0f), new(r.XMax, r.YMin, 0f), new(r.XMax, r.YMax, 0f), new(r.XMin, r.YMax, 0f)];
        mesh.Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        mesh.Uv = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)];
        // Both windings, so the tint shows from either side.
        mesh.Triangles = [0, 2, 1, 0, 3, 2, 0, 1, 2, 0, 2, 3];
        mesh.RecalculateBounds();
        return mesh;
    }
}
