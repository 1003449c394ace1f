using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.UI;

/// <summary>
/// Runs layout for a canvas headless: sizes are gathered bottom-up and applied top-down, first horizontally, then
/// vertically (so text heights can depend on the widths just set).
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the canvas of <paramref name="rect"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        var canvas = rect.Canvas?.RootCanvas;
        if (canvas is not null) canvas.ForceUpdate();
        else Rebuild(rect);
    }

    /// <summary>Marks the canvas of <paramref name="rect"/> for layout at the end of the frame.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) => rect.MarkDirty(layout: true);

    internal static void RebuildCanvas(Canvas canvas)
    {
        if (canvas.GameObject.RectTransform is { } rt) Rebuild(rt);
    }

    private static void Rebuild(RectTransform root)
    {
        // Two passes: a parent's layout can change what a fitter below reports (wrapped text heights).
        for (int pass = 0; pass < 2; pass++)
        {
            CalculateInputs(root, horizontal: true);
            Apply(root, horizontal: true);
            CalculateInputs(root, horizontal: false);
            Apply(root, horizontal: false);
        }
    }

    private static void CalculateInputs(RectTransform rt, bool horizontal)
    {
        if (!rt.GameObject.ActiveInHierarchy) return;
        for (int i = 0; i < rt.ChildCount; i++)
            if (rt.GetChild(i) is RectTransform c) CalculateInputs(c, horizontal);
        var comps = rt.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || comps[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    private static void Apply(RectTransform rt, bool horizontal)
    {
        if (!rt.GameObject.ActiveInHierarchy) return;
        var comps = rt.GameObject.Components;
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ILayoutController c || comps[i] is Behaviour { IsActiveAndEnabled: false }) continue;
                if ((c is ILayoutSelfController) != (round == 0)) continue;
                if (horizontal) c.SetLayoutHorizontal();
                else c.SetLayoutVertical();
            }
        }
        for (int i = 0; i < rt.ChildCount; i++)
            if (rt.GetChild(i) is RectTransform c) Apply(c, horizontal);
    }
}
