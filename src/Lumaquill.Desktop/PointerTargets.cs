using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Platform.Room;

namespace Lumaquill.Desktop;

/// <summary>How far a ray goes before it meets something the pointer can hit, or the room; to aim and to draw the ray.</summary>
internal sealed class PointerTargets
{
    public const float MaxDistance = 20f;

    private readonly List<PointerHit> _hits = new();

    public float? Nearest(Ray ray)
    {
        float? best = SimulatedRoom.Current is { } room && room.Raycast(Ray.Normalized(ray.Origin, ray.Direction), MaxDistance, out var hit) ? hit.Distance : null;
        _hits.Clear();
        EventSystem.Current.RaycastAll(ray, _hits);
        foreach (var h in _hits)
            if (h.Distance > 0f && (best is null || h.Distance < best)) best = h.Distance;
        return best;
    }
}
