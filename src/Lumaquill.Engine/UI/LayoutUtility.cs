/*
 * Answers how much space an element asks for, by scanning the components on its own object and
 * never its children. The axis methods map 0 to width and any other value to height, then call the
 * width or height getters. These hand a property selector to Get, which settles the competition
 * between layout elements. Nothing is cached, so each call reads the current component values.
 */
using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.UI;

/// <summary>Reads the combined layout sizes of an element (highest priority wins, larger value among equals).</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, static e => e.MinWidth, 0f);
    /// <summary>
    /// Preferred is never below the minimum: a minimum of 80 with a preferred 50 gives 80.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => Math.Max(GetMinWidth(rect), Get(rect, static e => e.PreferredWidth, 0f));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, static e => e.FlexibleWidth, 0f);
    public static float GetMinHeight(RectTransform rect) => Get(rect, static e => e.MinHeight, 0f);
    public static float GetPreferredHeight(RectTransform rect) => Math.Max(GetMinHeight(rect), Get(rect, static e => e.PreferredHeight, 0f));
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, static e => e.FlexibleHeight, 0f);

    /// <summary>
    /// Runs in one pass without sorting. With priority 0 offering 50 and priority 1 offering 30,
    /// the result is 30 in either component order.
    /// </summary>
    private static float Get(RectTransform rect, Func<ILayoutElement, float> prop, float fallback)
    {
        float value = fallback;
        int priority = int.MinValue;
        var comps = rect.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e) continue;
            if (comps[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
            int p = e.LayoutPriority;
            if (p < priority) continue;
            float v = prop(e);
            // A negative value means no opinion. It is skipped before its priority is recorded, so
            // a priority 1 element returning -1 leaves a priority 0 value of 50 standing.
            if (v < 0f) continue;
            if (p > priority)
            {
                value = v;
                priority = p;
            }
            else if (v > value) value = v;
        }
        return value;
    }

    /// <summary>
    /// An ignorer counts only while it is an active, enabled Behaviour.
    /// </summary>
    internal static bool Ignores(RectTransform rect)
    {
        var comps = rect.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutIgnorer ig && comps[i] is Behaviour { IsActiveAndEnabled: true } && ig.IgnoreLayout) return true;
        return false;
    }
}
