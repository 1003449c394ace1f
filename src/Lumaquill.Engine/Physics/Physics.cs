using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.Physics;

public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>
/// Ray queries over the colliders of the current runtime. Directions need not be unit length; distances are in metres
/// along the normalised direction. Multi-hit queries return hits nearest first.
/// </summary>
public static class Physics
{
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    private static PhysicsWorld World => PhysicsWorld.Of(EngineRuntime.Current);

    [ThreadStatic] private static List<RaycastHit>? t_scratch;

    /// <summary>
    /// Whether mesh triangles are hit from behind as well. Default false: only from the front, the side the normal
    /// cross(b − a, c − a) points to. Per runtime.
    /// </summary>
    public static bool QueriesHitBackfaces
    {
        get => World.QueriesHitBackfaces;
        set => World.QueriesHitBackfaces = value;
    }

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> hit triggers. Default false.</summary>
    public static bool QueriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = Scratch();
        World.Cast(ray, maxDistance, layerMask, queryTriggerInteraction, list);
        hit = default;
        if (list.Count == 0) return false;
        hit = list[0];
        for (int i = 1; i < list.Count; i++)
            if (list[i].Distance < hit.Distance) hit = list[i];
        list.Clear();
        return true;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every hit, nearest first (one per collider).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = Scratch();
        World.Cast(ray, maxDistance, layerMask, queryTriggerInteraction, list);
        var result = list.ToArray();
        list.Clear();
        SortByDistance(result);
        return result;
    }

    /// <summary>
    /// Writes the nearest hits, nearest first, into <paramref name="results"/> and returns how many; hits beyond the
    /// buffer's length are dropped.
    /// </summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var list = Scratch();
        World.Cast(ray, maxDistance, layerMask, queryTriggerInteraction, list);
        SortByDistance(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list));
        int n = Math.Min(list.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = list[i];
        list.Clear();
        return n;
    }

    /// <summary>
    /// Sorts hits nearest first in place without allocating (the library's sorts make a delegate per call, and the ray
    /// tools cast every frame); stable, and quick for the few dozen hits a ray has.
    /// </summary>
    public static void SortByDistance(Span<RaycastHit> hits)
    {
        for (int i = 1; i < hits.Length; i++)
        {
            var h = hits[i];
            int j = i - 1;
            while (j >= 0 && hits[j].Distance.CompareTo(h.Distance) > 0)
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = h;
        }
    }

    private static void SortByDistance(RaycastHit[] hits) =>
        Array.Sort(hits, static (a, b) => a.Distance.CompareTo(b.Distance));

    private static List<RaycastHit> Scratch()
    {
        var l = t_scratch ??= new List<RaycastHit>();
        l.Clear();
        return l;
    }
}
