using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.Physics;

/// <summary>The colliders of one runtime and its query settings.</summary>
internal sealed class PhysicsWorld
{
    private readonly List<Collider> _colliders = new();

    public static PhysicsWorld Of(EngineRuntime rt) => rt.GetService(static _ => new PhysicsWorld());

    public bool QueriesHitBackfaces;
    public bool QueriesHitTriggers;

    public int Count => _colliders.Count;

    public void Add(Collider c)
    {
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    public void Remove(Collider c) => _colliders.Remove(c);

    /// <summary>Appends one hit per collider the ray hits, in no particular order.</summary>
    public void Cast(Ray ray, float maxDistance, int layerMask, QueryTriggerInteraction triggers, List<RaycastHit> hits)
    {
        var dir = MathUtil.Normalize(ray.Direction);
        if (dir == Vector3.Zero || !(maxDistance > 0f)) return;
        var unit = new Ray(ray.Origin, dir);
        bool withTriggers = triggers == QueryTriggerInteraction.Collide ||
                            (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        // Shape tests run no user code, so the list cannot change during the loop.
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.IsActiveAndEnabled) continue;
            if ((layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (c.IsTrigger && !withTriggers) continue;
            if (c.RaycastShape(unit, maxDistance, QueriesHitBackfaces, out var hit))
            {
                hit.Collider = c;
                hits.Add(hit);
            }
        }
    }
}
