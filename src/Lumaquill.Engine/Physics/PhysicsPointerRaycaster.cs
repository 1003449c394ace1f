using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI.Events;

namespace Lumaquill.Engine.Physics;

/// <summary>Lets the pointer system hit colliders: each collider hit becomes a hit on the collider's object.</summary>
public sealed class PhysicsPointerRaycaster : IPointerRaycaster
{
    /// <summary>Layers the pointer hits.</summary>
    public int EventMask { get; set; } = Physics.DefaultRaycastLayers;

    /// <summary>Triggers are skipped unless asked for.</summary>
    public QueryTriggerInteraction Triggers { get; set; } = QueryTriggerInteraction.Ignore;

    public void Raycast(Ray ray, float maxDistance, List<PointerHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var hit in Physics.RaycastAll(ray, maxDistance, EventMask, Triggers))
            results.Add(new PointerHit(hit.Collider!.GameObject, hit.Distance, hit.Point, hit.Normal));
    }
}
