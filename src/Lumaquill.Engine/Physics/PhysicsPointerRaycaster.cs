using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI.Events;

namespace Lumaquill.Engine.Physics;

/// <summary>
/// Lets the pointer system hit colliders: each collider hit becomes a hit on the collider's object, nearest first.
/// It serves the runtime it first casts in (the pointer system casts every frame on its main thread).
/// </summary>
public sealed class PhysicsPointerRaycaster : IPointerRaycaster
{
    private PhysicsWorld? _world;
    private readonly List<RaycastHit> _hits = new();

    /// <summary>Layers the pointer hits.</summary>
    public int EventMask { get; set; } = Physics.DefaultRaycastLayers;

    /// <summary>Triggers are skipped unless asked for.</summary>
    public QueryTriggerInteraction Triggers { get; set; } = QueryTriggerInteraction.Ignore;

    public void Raycast(Ray ray, float maxDistance, List<PointerHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var world = _world ??= PhysicsWorld.Of(EngineRuntime.Current);
        if (world.Count == 0) return;
        _hits.Clear();
        world.Cast(ray, maxDistance, EventMask, Triggers, _hits);
        if (_hits.Count == 0) return;
        var hits = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_hits);
        Physics.SortByDistance(hits);
        for (int i = 0; i < hits.Length; i++)
        {
            var go = hits[i].Collider!.GameObject;
            results.Add(new PointerHit(go, hits[i].Distance, hits[i].Point, hits[i].Normal, UnderUi: DrawnUnderUi(go)));
        }
        _hits.Clear();
    }

    // Shown only by blended materials, the object writes no depth and every canvas is drawn over it.
    private static bool DrawnUnderUi(GameObject go) =>
        go.GetComponent<Rendering.MeshRenderer>() is { IsVisible: true, DrawsOnlyTransparent: true };
}
