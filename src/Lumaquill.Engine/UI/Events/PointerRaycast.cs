using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.UI.Events;

/// <summary>One thing a pointer ray hit: a UI element or a collider's object.</summary>
public readonly record struct PointerHit(GameObject Target, float Distance, Vector3 WorldPosition, Vector3 WorldNormal, int SortOrder = 0);

/// <summary>
/// A source of pointer hits (canvases, physics). The pointer system asks every registered raycaster and dispatches
/// to the nearest hit.
/// </summary>
public interface IPointerRaycaster
{
    /// <summary>Appends the hits of <paramref name="ray"/> up to <paramref name="maxDistance"/>.</summary>
    void Raycast(Ray ray, float maxDistance, List<PointerHit> results);
}
