using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Platform.Room;

/// <summary>
/// The headset's scene model of the room: one object whose children are the labelled anchors (floor, ceiling,
/// walls, furniture). It follows the room frame in the world (a recentre moves it), unless re-parented.
/// </summary>
public sealed class MRUKRoom : Behaviour
{
    private readonly List<MRUKAnchor> _anchors = new();

    internal SimulatedRoom? Service { get; set; }

    public IReadOnlyList<MRUKAnchor> Anchors => _anchors;

    public MRUKAnchor? FloorAnchor => _anchors.FirstOrDefault(a => a.Label == SceneLabels.Floor);
    public MRUKAnchor? CeilingAnchor => _anchors.FirstOrDefault(a => a.Label == SceneLabels.Ceiling);
    public IEnumerable<MRUKAnchor> WallAnchors => _anchors.Where(a => a.Label == SceneLabels.WallFace);

    internal void Rebuild(RoomModel model)
    {
        foreach (var a in _anchors)
            if (a.IsAlive()) Destroy(a.GameObject);
        _anchors.Clear();
        for (int i = 0; i < model.Surfaces.Count; i++)
        {
            var s = model.Surfaces[i];
            if (s.Label is null || s.Shape != RoomShape.Box) continue;
            var (pose, rect) = PlaneOf(model, s);
            var go = new GameObject(s.Name, GameObject.Scene);
            go.Transform.SetParent(Transform, false);
            go.Transform.LocalPosition = pose.Position;
            go.Transform.LocalRotation = pose.Rotation;
            var anchor = go.AddComponent<MRUKAnchor>();
            anchor.Label = s.Label;
            anchor.PlaneRect = rect;
            anchor.SurfaceIndex = i;
            // Furniture also has a volume: its block in the anchor's frame.
            if (i >= model.ShellCount)
            {
                var inv = Quaternion.Inverse(pose.Rotation);
                var b = new Bounds(MathUtil.Rotate(inv, s.Bounds.Center - pose.Position), Vector3.Zero);
                for (int k = 0; k < 8; k++)
                {
                    var c = new Vector3((k & 1) != 0 ? s.Bounds.Max.X : s.Bounds.Min.X, (k & 2) != 0 ? s.Bounds.Max.Y : s.Bounds.Min.Y, (k & 4) != 0 ? s.Bounds.Max.Z : s.Bounds.Min.Z);
                    b.Encapsulate(MathUtil.Rotate(inv, c - pose.Position));
                }
                anchor.VolumeBounds = b;
            }
            _anchors.Add(anchor);
        }
    }

    /// <summary>
    /// The plane of a labelled block in the room frame, +z its normal out of the surface: the shell's inner faces,
    /// a door's face towards the room, furniture's top.
    /// </summary>
    private static (Pose Pose, RectF Rect) PlaneOf(RoomModel model, RoomSurface s)
    {
        var b = s.Bounds;
        var roomCentre = new Vector3((model.FloorMin.X + model.FloorMax.X) * 0.5f, model.Height * 0.5f, (model.FloorMin.Y + model.FloorMax.Y) * 0.5f);
        Vector3 normal, centre;
        switch (s.Label)
        {
            case SceneLabels.Floor:
                normal = Vector3.UnitY;
                centre = new Vector3(roomCentre.X, 0f, roomCentre.Z);
                break;
            case SceneLabels.Ceiling:
                normal = -Vector3.UnitY;
                centre = new Vector3(roomCentre.X, model.Height, roomCentre.Z);
                break;
            case SceneLabels.WallFace:
            case SceneLabels.DoorFrame:
            {
                // The face on the block's thinnest horizontal axis that looks at the room's middle.
                var size = b.Size;
                bool alongX = size.X < size.Z;
                if (alongX)
                {
                    bool towardsPlus = roomCentre.X > b.Center.X;
                    normal = towardsPlus ? Vector3.UnitX : -Vector3.UnitX;
                    centre = new Vector3(towardsPlus ? b.Max.X : b.Min.X, b.Center.Y, s.Label == SceneLabels.WallFace ? roomCentre.Z : b.Center.Z);
                }
                else
                {
                    bool towardsPlus = roomCentre.Z > b.Center.Z;
                    normal = towardsPlus ? Vector3.UnitZ : -Vector3.UnitZ;
                    centre = new Vector3(s.Label == SceneLabels.WallFace ? roomCentre.X : b.Center.X, b.Center.Y, towardsPlus ? b.Max.Z : b.Min.Z);
                }
                break;
            }
            default:
                normal = Vector3.UnitY;
                centre = new Vector3(b.Center.X, b.Max.Y, b.Center.Z);
                break;
        }
        var up = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
        var rotation = MathUtil.LookRotation(normal, up);
        float w, h;
        if (s.Label == SceneLabels.WallFace)
        {
            // Walls span the inner room, not their outer thickness.
            w = MathF.Abs(normal.X) > 0.5f ? model.FloorMax.Y - model.FloorMin.Y : model.FloorMax.X - model.FloorMin.X;
            h = model.Height;
        }
        else if (s.Label is SceneLabels.Floor or SceneLabels.Ceiling)
        {
            w = model.FloorMax.X - model.FloorMin.X;
            h = model.FloorMax.Y - model.FloorMin.Y;
        }
        else
        {
            var size = b.Size;
            var right = MathUtil.Rotate(rotation, Vector3.UnitX);
            var upAxis = MathUtil.Rotate(rotation, Vector3.UnitY);
            w = MathF.Abs(Vector3.Dot(size, Abs(right)));
            h = MathF.Abs(Vector3.Dot(size, Abs(upAxis)));
        }
        return (new Pose(centre, rotation), new RectF(-w * 0.5f, -h * 0.5f, w, h));
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>
    /// Where a ray meets the scene model (its labelled surfaces only), as a pose on the surface facing out of it
    /// (+z along the normal), the anchor hit and the surface normal. False when the ray meets none within range.
    /// </summary>
    public bool TryGetBestPoseFromRaycast(Ray ray, float maxDistance, out Pose pose, out MRUKAnchor? anchor, out Vector3 surfaceNormal)
    {
        pose = Pose.Identity;
        anchor = null;
        surfaceNormal = default;
        if (Service is null || MathUtil.Normalize(ray.Direction) == Vector3.Zero) return false;
        if (!Service.Raycast(new Ray(ray.Origin, MathUtil.Normalize(ray.Direction)), maxDistance, out var hit, sceneModelOnly: true)) return false;
        anchor = _anchors.FirstOrDefault(a => a.SurfaceIndex == hit.Surface);
        surfaceNormal = hit.Normal;
        var up = MathF.Abs(hit.Normal.Y) > 0.9f ? MathUtil.ProjectOnPlane(ray.Direction, hit.Normal) : Vector3.UnitY;
        if (MathUtil.Normalize(up) == Vector3.Zero) up = Vector3.UnitZ;
        pose = new Pose(hit.Point, MathUtil.LookRotation(hit.Normal, up));
        return true;
    }
}

/// <summary>One labelled surface of the scene model: its plane (local xy, +z its normal) and, for furniture, its volume.</summary>
public sealed class MRUKAnchor : Behaviour
{
    public string Label { get; internal set; } = SceneLabels.Other;

    /// <summary>The plane's extent in the anchor's local xy, centred on it.</summary>
    public RectF PlaneRect { get; internal set; }

    /// <summary>Furniture volume in the anchor's frame, or null for a plane-only anchor.</summary>
    public Bounds? VolumeBounds { get; internal set; }

    internal int SurfaceIndex { get; set; } = -1;

    public bool HasLabel(string label) => string.Equals(Label, label, StringComparison.Ordinal);
}
