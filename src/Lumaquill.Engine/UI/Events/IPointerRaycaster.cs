using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.UI.Events;

/// <summary>
/// A source of pointer hits (canvases, physics). The pointer system asks every registered raycaster and dispatches
/// to the nearest hit.
/// </summary>
public interface IPointerRaycaster
{
    /// <summary>Appends the hits of <paramref name="ray"/> up to <paramref name="maxDistance"/>.</summary>
    void Raycast(Ray ray, float maxDistance, List<PointerHit> results);
}
