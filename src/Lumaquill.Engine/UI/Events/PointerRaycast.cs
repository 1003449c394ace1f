using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.UI.Events;

/// <summary>
/// One thing a pointer ray hit: a UI element or a collider's object. A UI element counts as <see cref="UiLead"/>
/// nearer than it is, so a panel standing in (or just behind) an object's surface still takes the pointer where
/// they cross. Among hits at the same distance the higher <paramref name="SortOrder"/> wins, then the higher
/// <paramref name="Depth"/> (drawn later, so on top).
/// </summary>
public readonly record struct PointerHit(GameObject Target, float Distance, Vector3 WorldPosition, Vector3 WorldNormal, int SortOrder = 0, int Depth = 0, bool IsUi = false)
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
}

/// <summary>
/// A source of pointer hits (canvases, physics). The pointer system asks every registered raycaster and dispatches
/// to the nearest hit.
/// </summary>
public interface IPointerRaycaster
{
    /// <summary>Appends the hits of <paramref name="ray"/> up to <paramref name="maxDistance"/>.</summary>
    void Raycast(Ray ray, float maxDistance, List<PointerHit> results);
}
