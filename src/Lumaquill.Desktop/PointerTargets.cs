using Lumaquill.Engine.Interaction;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Platform.Room;

namespace Lumaquill.Desktop;

/// <summary>How far a ray goes before it meets something the pointer can hit, or the room; to aim and to draw the ray.</summary>
internal sealed class PointerTargets
{
    public const float MaxDistance = 20f;

    private readonly List<PointerHit> _hits = new();

    /// <summary>How far the ray goes to the room's surface, through any panel.</summary>
    public static float? Room(Ray ray) =>
        SimulatedRoom.Current is { } room && room.Raycast(Ray.Normalized(ray.Origin, ray.Direction), MaxDistance, out var hit) ? hit.Distance : null;

    public float? Nearest(Ray ray)
    {
        float? best = Room(ray);
        _hits.Clear();
        EventSystem.Current.RaycastAll(ray, _hits);
        // The hit the pointer system would pick. A panel is drawn over the passthrough room and the pointer reaches
        // it through walls and the pumpkin, so the ray is aimed at it even where the room is nearer: aimed at the room,
        // the controller's ray (which starts off the eye) would meet the panel beside the cursor, off its buttons.
        foreach (var h in _hits)
        {
            if (h.Distance <= 0f) continue;
            if (h.IsUi) return h.Distance;
            if (best is null || h.RankDistance < best) best = h.Distance;
            break;
        }
        // Off the panels, the tools' gizmos (which the pointer system passes through) are aimed at too.
        if (Physics.Raycast(ray, out var gizmo, MaxDistance, 1 << XRBaseInteractable.GizmoLayer, QueryTriggerInteraction.Ignore)
            && gizmo.Distance > 0f && (best is null || gizmo.Distance < best)) best = gizmo.Distance;
        return best;
    }
}
