using System.Numerics;
using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.UI.Events;

/// <summary>
/// One thing a pointer ray hit: a UI element or a collider's object. A UI element counts as <see cref="UiLead"/>
/// nearer than it is, so a panel standing in (or just behind) an object's surface still takes the pointer where
/// they cross. Among hits at the same distance the higher <paramref name="SortOrder"/> wins, then the higher
/// <paramref name="Depth"/> (drawn later, so on top). A hit <paramref name="UnderUi"/> is on an object drawn before the
/// canvases without hiding them (blended, writing no depth): a panel drawn over it takes the pointer however near it is.
/// </summary>
public readonly record struct PointerHit(GameObject Target, float Distance, Vector3 WorldPosition, Vector3 WorldNormal, int SortOrder = 0, int Depth = 0, bool IsUi = false, bool UnderUi = false)
{
    /// <summary>Distances closer than this count as a tie (coplanar elements of one canvas).</summary>
    public const float TieDistance = 1e-4f;

    /// <summary>How much nearer a UI hit counts against a collider (metres).</summary>
    public const float UiLead = 0.1f;

    /// <summary>The distance hits are ranked by.</summary>
    public float RankDistance => IsUi ? Distance - UiLead : Distance;

    /// <summary>Negative when <paramref name="a"/> should win over <paramref name="b"/>.</summary>
    public static int Compare(in PointerHit a, in PointerHit b)
    {
        float ra = a.RankDistance, rb = b.RankDistance;
        if (MathF.Abs(ra - rb) > TieDistance) return ra.CompareTo(rb);
        if (a.SortOrder != b.SortOrder) return b.SortOrder.CompareTo(a.SortOrder);
        if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        return a.Distance.CompareTo(b.Distance);
    }

    /// <summary>Sorts <paramref name="hits"/> in the order they are seen, front first.</summary>
    public static void Sort(List<PointerHit> hits)
    {
        var order = t_order ??= new FrontFirst();
        order.Hiding = Hiding(hits);
        hits.Sort(order);
    }

    // Kept per thread: the window sorts a ray's hits every frame.
    [ThreadStatic] private static FrontFirst? t_order;

    private sealed class FrontFirst : IComparer<PointerHit>
    {
        public float Hiding;

        public int Compare(PointerHit a, PointerHit b) => PointerHit.Compare(a, b, Hiding);
    }

    /// <summary>The hit seen in front among those whose target is alive, or none.</summary>
    public static PointerHit? Front(List<PointerHit> hits)
    {
        float hiding = Hiding(hits);
        PointerHit? best = null;
        foreach (var h in hits)
        {
            if (!h.Target.IsAlive()) continue;
            if (best is null || Compare(h, best.Value, hiding) < 0) best = h;
        }
        return best;
    }

    // What is drawn depends on the pass as much as on distance: canvases are drawn after every object and tested only
    // against the depth of those that write it, so in front of the nearest such object a panel covers every blended
    // object, nearer or not. Ranked by group first, the order stays a total one.
    private static int Compare(in PointerHit a, in PointerHit b, float hiding)
    {
        int ga = Group(a, hiding), gb = Group(b, hiding);
        return ga != gb ? ga.CompareTo(gb) : Compare(a, b);
    }

    private static int Group(in PointerHit h, float hiding) => h.RankDistance >= hiding ? 2 : h.IsUi ? 0 : h.UnderUi ? 1 : 2;

    private static float Hiding(List<PointerHit> hits)
    {
        float nearest = float.PositiveInfinity;
        foreach (var h in hits)
            if (!h.IsUi && !h.UnderUi && h.Distance < nearest) nearest = h.Distance;
        return nearest;
    }
}
