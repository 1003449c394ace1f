/*
 * Arranges UI rectangles: components report minimum, preferred and flexible sizes, and groups and
 * fitters turn those into sizes and positions. LayoutRebuilder drives a pass: it gathers inputs
 * from the leaves up and applies them from the root down, the horizontal axis before the vertical.
 * LayoutUtility merges what the components on one object report, and groups and fitters read sizes
 * through it. A group collects its children in the horizontal input step, and its later steps
 * reuse that list and the stored totals, so the four steps must run in order. Property setters,
 * enabling and disabling do no layout themselves; they mark the rect dirty.
 */
using System.Numerics;
using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.UI;

/// <summary>
/// The numbers run row by row and are load-bearing: Anchors takes value % 3 as the column and value
/// / 3 as the row, so reordering members would move aligned content.
/// </summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

/// <summary>
/// Turns an anchor into the fraction of spare space that goes before the content. The integer step
/// comes first: LowerCenter is 7, so 7 % 3 = 1 gives 0.5 across and 7 / 3 = 2 gives 1 down.
/// </summary>
internal static class Anchors
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(TextAnchor a) => (int)a % 3 * 0.5f;

    /// <summary>0 top, 0.5 middle, 1 bottom (distance from the top).</summary>
    public static float Vertical(TextAnchor a) => (int)a / 3 * 0.5f;
}

/// <summary>Sizes an element reports to layout groups. Negative values mean "not set".</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>
    /// Compared between components on the same object; a higher number replaces lower ones,
    /// separately for each size.
    /// </summary>
    int LayoutPriority { get; }
    /// <summary>
    /// LayoutRebuilder calls this on children before their parent, so a parent can sum up what its
    /// children have just worked out.
    /// </summary>
    void CalculateLayoutInputHorizontal();
    /// <summary>
    /// Runs after the horizontal sizes of the same pass are applied, so a height may depend on the
    /// rect's current width.
    /// </summary>
    void CalculateLayoutInputVertical();
}

/// <summary>Something that sets sizes or positions during layout: groups set their children, fitters themselves.</summary>
public interface ILayoutController
{
    /// <summary>
    /// Called on a parent before its children, so the rect's own width has been set from above by
    /// the time it is shared out.
    /// </summary>
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that sizes its own rect (runs before the groups on the same object).</summary>
public interface ILayoutSelfController : ILayoutController
{
}

/// <summary>Excludes an element from its parent's layout group.</summary>
public interface ILayoutIgnorer
{
    /// <summary>
    /// Read by LayoutUtility.Ignores, and counts while the component is an active, enabled
    /// Behaviour.
    /// </summary>
    bool IgnoreLayout { get; }
}

/// <summary>Inner margins in canvas units.</summary>
public record struct RectOffset(int Left, int Right, int Top, int Bottom)
{
    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;
}

/// <summary>Overrides the sizes an element reports (priority 1, above graphics).</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    private bool _ignoreLayout;
    /// <summary>
    /// Negative means not set. LayoutUtility.Get skips such values, so a new LayoutElement changes
    /// nothing until a size is assigned, and one size can be overridden while the others still come
    /// from other components.
    /// </summary>
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    private int _layoutPriority = 1;

    public bool IgnoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; Dirty(); } }
    public float MinWidth { get => _minWidth; set { _minWidth = value; Dirty(); } }
    public float MinHeight { get => _minHeight; set { _minHeight = value; Dirty(); } }
    public float PreferredWidth { get => _preferredWidth; set { _preferredWidth = value; Dirty(); } }
    public float PreferredHeight { get => _preferredHeight; set { _preferredHeight = value; Dirty(); } }
    public float FlexibleWidth { get => _flexibleWidth; set { _flexibleWidth = value; Dirty(); } }
    public float FlexibleHeight { get => _flexibleHeight; set { _flexibleHeight = value; Dirty(); } }
    public int LayoutPriority { get => _layoutPriority; set { _layoutPriority = value; Dirty(); } }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    protected override void OnEnable() => Dirty();
    protected override void OnDisable() => Dirty();

    /// <summary>
    /// Does nothing when the object is gone or its transform is not a RectTransform, which lets
    /// setters run on a component that is not attached to a UI rect.
    /// </summary>
    private void Dirty() => (GameObjectOrNull?.Transform as RectTransform)?.MarkDirty(layout: true);
}

/// <summary>Reads the combined layout sizes of an element (highest priority wins, larger value among equals).</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    /// <summary>
    /// Falls back to 0 when no component reports a value, so callers never see the negative "not
    /// set" marker.
    /// </summary>
    public static float GetMinWidth(RectTransform rect) => Get(rect, static e => e.MinWidth, 0f);
    /// <summary>
    /// Preferred is raised to the minimum: min 80 with preferred 50 gives 80. The groups rely on
    /// this when they interpolate from minimum to preferred.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => Math.Max(GetMinWidth(rect), Get(rect, static e => e.PreferredWidth, 0f));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, static e => e.FlexibleWidth, 0f);
    public static float GetMinHeight(RectTransform rect) => Get(rect, static e => e.MinHeight, 0f);
    public static float GetPreferredHeight(RectTransform rect) => Math.Max(GetMinHeight(rect), Get(rect, static e => e.PreferredHeight, 0f));
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, static e => e.FlexibleHeight, 0f);

    /// <summary>
    /// Scans the components once, keeping the best priority seen so far. A Label (priority 0)
    /// preferring 120 beside a LayoutElement (priority 1) preferring 40 gives 40; with the
    /// LayoutElement left at -1, the 120 stands.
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
            // Must come before the priority is raised; otherwise an unset value on a high-priority
            // component would hide a real one of lower priority.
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
    /// One active component asking to be ignored is enough. Disabling that component puts the child
    /// back into its parent's group at the next layout.
    /// </summary>
    internal static bool Ignores(RectTransform rect)
    {
        var comps = rect.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutIgnorer ig && comps[i] is Behaviour { IsActiveAndEnabled: true } && ig.IgnoreLayout) return true;
        return false;
    }
}

/// <summary>
/// Runs layout for a canvas headless: sizes are gathered bottom-up and applied top-down, first horizontally, then
/// vertically (so text heights can depend on the widths just set).
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the canvas of <paramref name="rect"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        // Under a canvas the whole root canvas is updated, not just this rect. Without one, the
        // given rect serves as the root and nothing above it is laid out.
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
            // The order of these four steps matters: vertical inputs are gathered after widths are
            // applied because a wrapped Label's preferred height is computed from its current
            // width.
            CalculateInputs(root, horizontal: true);
            Apply(root, horizontal: true);
            CalculateInputs(root, horizontal: false);
            Apply(root, horizontal: false);
        }
    }

    /// <summary>
    /// Visits children before the object's own components, since a group's totals are built from
    /// its children's reported sizes and a nested group must have finished its own first. An
    /// inactive object is skipped with its whole subtree.
    /// </summary>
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

    /// <summary>
    /// Handles the object before its children, the reverse of CalculateInputs: a nested group can
    /// share out its space only after its parent has sized it.
    /// </summary>
    private static void Apply(RectTransform rt, bool horizontal)
    {
        if (!rt.GameObject.ActiveInHierarchy) return;
        var comps = rt.GameObject.Components;
        // Round 0 runs the self controllers and round 1 the rest, whatever the component order, so
        // a group with a fitter on the same object places its children inside the already fitted
        // rect.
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

/// <summary>Base of layout groups: padding, child alignment and the list of children that take part.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    private RectOffset _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// X holds the horizontal total and Y the vertical one. The subclasses here include padding in
    /// the minimum and preferred totals, and the values stay as they are until the next input step
    /// for that axis.
    /// </summary>
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    /// <summary>
    /// Children taking part in the layout, in sibling order. It is refilled by
    /// CalculateLayoutInputHorizontal and only read by the later steps.
    /// </summary>
    [NotCloned] private List<RectTransform>? _children;

    public RectOffset Padding { get => _padding; set { _padding = value; Dirty(); } }

    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; Dirty(); } }

    /// <summary>
    /// Assumes the group sits on an object with a RectTransform; the layout steps use the result
    /// without a null check.
    /// </summary>
    public RectTransform RectTransform => GameObject.RectTransform!;

    protected List<RectTransform> RectChildren => _children ??= new List<RectTransform>();

    public float MinWidth => _totalMin.X;
    public float PreferredWidth => _totalPreferred.X;
    public float FlexibleWidth => _totalFlexible.X;
    public float MinHeight => _totalMin.Y;
    public float PreferredHeight => _totalPreferred.Y;
    public float FlexibleHeight => _totalFlexible.Y;
    /// <summary>
    /// Lower than a LayoutElement's default of 1, so a LayoutElement on the same object can
    /// override the totals computed here.
    /// </summary>
    public int LayoutPriority => 0;

    /// <summary>
    /// Rebuilds the child list, leaving out inactive children, those without a RectTransform and
    /// those that ask to be ignored. Overrides must call this before measuring, or they would work
    /// on the children of the previous layout.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        var list = RectChildren;
        list.Clear();
        var t = RectTransform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i) is not RectTransform c || !c.GameObject.ActiveInHierarchy) continue;
            if (LayoutUtility.Ignores(c)) continue;
            list.Add(c);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    /// <summary>
    /// Stores the totals of one axis, 0 for horizontal and 1 for vertical, which the size
    /// properties then report to the parent's layout. A negative flexible total reads as "not set".
    /// </summary>
    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _totalMin = RectTransform.With(_totalMin, axis, totalMin);
        _totalPreferred = RectTransform.With(_totalPreferred, axis, totalPreferred);
        _totalFlexible = RectTransform.With(_totalFlexible, axis, totalFlexible);
    }

    protected float AlignmentOnAxis(int axis) => axis == 0 ? Anchors.Horizontal(_childAlignment) : Anchors.Vertical(_childAlignment);

    /// <summary>
    /// Offset of the content from the left or top edge. With width 300, paddings 10 and 20 and
    /// content 150, the surplus is 120, so centring gives 10 + 60 = 70. Content that is too large
    /// makes the surplus negative: 330 gives 10 - 30 = -20, and the overflow spreads to both sides.
    /// </summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = RectTransform.Get(RectTransform.Rect.Size, axis);
        float surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>Places a child from the top-left of this rect along one axis, optionally sizing it.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        // Pins both anchors to the left edge, or to the top edge, where y is 1. With the two
        // anchors equal, SizeDelta is the child's actual size rather than a difference from the
        // parent's.
        float anchor = axis == 0 ? 0f : 1f;
        child.AnchorMin = RectTransform.With(child.AnchorMin, axis, anchor);
        child.AnchorMax = RectTransform.With(child.AnchorMax, axis, anchor);
        // Without a size the child keeps its current one, which is still needed to find where its
        // pivot goes.
        float s = size ?? RectTransform.Get(child.SizeDelta, axis);
        if (size.HasValue) child.SizeDelta = RectTransform.With(child.SizeDelta, axis, s);
        float p = RectTransform.Get(child.Pivot, axis);
        // The anchored position is that of the pivot, and y grows upward while pos is measured
        // downward. For pos 10, size 100 and pivot 0.5 this gives 60 across and -60 down.
        float ap = axis == 0 ? pos + s * p : -pos - s * (1f - p);
        child.AnchoredPosition = RectTransform.With(child.AnchoredPosition, axis, ap);
    }

    protected void Dirty() => (GameObjectOrNull?.Transform as RectTransform)?.MarkDirty(layout: true);

    protected override void OnEnable() => Dirty();
    protected override void OnDisable() => Dirty();
}

/// <summary>Shared logic of the horizontal and vertical groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    /// <summary>
    /// Force-expand raises each child's flexible size to at least 1, so spare space is shared even
    /// when no child asks for it.
    /// </summary>
    private bool _childForceExpandWidth = true, _childForceExpandHeight = true;
    /// <summary>
    /// When control is off for an axis, the group takes the child's own SizeDelta as its size there
    /// and only positions it.
    /// </summary>
    private bool _childControlWidth = true, _childControlHeight = true;

    public float Spacing { get => _spacing; set { _spacing = value; Dirty(); } }
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set { _childForceExpandWidth = value; Dirty(); } }
    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set { _childForceExpandHeight = value; Dirty(); } }
    public bool ChildControlWidth { get => _childControlWidth; set { _childControlWidth = value; Dirty(); } }
    public bool ChildControlHeight { get => _childControlHeight; set { _childControlHeight = value; Dirty(); } }

    /// <summary>
    /// Computes the group's totals on one axis; isVertical is the stacking direction, not the axis
    /// being measured. Along the stack the children's sizes add up; across it the largest one
    /// counts.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? _childControlWidth : _childControlHeight;
        bool expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0f;
        // True when measuring across the stack. A vertical group on axis 0 gives true ^ false =
        // true, so its width is that of its widest child; on axis 1 it gives false, and the
        // heights are summed.
        bool alongOther = isVertical ^ (axis == 1);
        var children = RectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            GetChildSizes(children[i], axis, control, expand, out float min, out float pref, out float flex);
            if (alongOther)
            {
                totalMin = Math.Max(min + padding, totalMin);
                totalPreferred = Math.Max(pref + padding, totalPreferred);
                totalFlexible = Math.Max(flex, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += pref + _spacing;
                totalFlexible += flex;
            }
        }
        // The loop adds a spacing after each child, so the last one is taken off: three children
        // of 50 with spacing 10 and padding 20 give 20 + 180 - 10 = 190. The count check keeps an
        // empty group at its bare padding.
        if (!alongOther && children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        totalPreferred = Math.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Shares the rect's current size among the children. It relies on the totals CalcAlongAxis
    /// stored for the same axis, so the input step must have run with the same children and
    /// settings.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = RectTransform.Get(RectTransform.Rect.Size, axis);
        bool control = axis == 0 ? _childControlWidth : _childControlHeight;
        bool expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float alignment = AlignmentOnAxis(axis);
        bool alongOther = isVertical ^ (axis == 1);
        var children = RectChildren;
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;

        if (alongOther)
        {
            float inner = size - padding;
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i];
                GetChildSizes(child, axis, control, expand, out float min, out float pref, out float flex);
                // Across the stack a child fills the inner space, but never goes below its
                // minimum, nor above its preferred size unless it is flexible. With inner 180, min
                // 50 and preferred 100 it gets 100, or 180 when flexible. Both upper bounds are
                // raised to min because Math.Clamp throws when the bounds are reversed.
                float required = Math.Clamp(inner, min, flex > 0f ? Math.Max(size, min) : Math.Max(pref, min));
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    // The child keeps its size and is aligned inside the space it was granted: a
                    // 100 wide child in 180, centred, moves by 40. The offset is zero unless
                    // force-expand made that space differ from the child's size.
                    float offsetInCell = (required - RectTransform.Get(child.SizeDelta, axis)) * alignment;
                    SetChildAlongAxis(child, axis, start + offsetInCell);
                }
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0f;
        // Space left after every child has its preferred size. At zero or below, nothing is flexed
        // and the children start right at the padding.
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            // With nobody flexible, the stack moves as one block by the alignment. Padding is
            // subtracted because GetStartOffset adds it again. Otherwise the surplus is split per
            // flexible unit: 100 over a total of 2 gives 50 each.
            if (GetTotalFlexibleSize(axis) == 0f) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - padding);
            else flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // How far children grow from minimum to preferred. Totals of 100 and 200 in a size of 150
        // give 0.5, so a child with min 40 and preferred 100 gets 70. Below the total minimum it
        // stays 0 and the children run past the end. Equal totals skip the division, which would
        // be by zero.
        float minMaxLerp = 0f;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);

        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            GetChildSizes(child, axis, control, expand, out float min, out float pref, out float flex);
            float childSize = min + (pref - min) * minMaxLerp + flex * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                // A child that is not controlled keeps its size and is aligned in its cell, which
                // force-expand may have made larger.
                float offsetInCell = (childSize - RectTransform.Get(child.SizeDelta, axis)) * alignment;
                SetChildAlongAxis(child, axis, pos + offsetInCell);
            }
            // Advances by the cell's size, not the child's own, so later children line up with the
            // space that was shared out.
            pos += childSize + _spacing;
        }
    }

    /// <summary>
    /// Supplies the same numbers to the measuring and the placing step, which must agree for the
    /// shares to add up. A child that is not controlled reports its current size as both minimum
    /// and preferred, leaving it nothing to shrink or grow by.
    /// </summary>
    private static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float pref, out float flex)
    {
        if (!control)
        {
            min = RectTransform.Get(child.SizeDelta, axis);
            pref = min;
            flex = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            pref = LayoutUtility.GetPreferredSize(child, axis);
            flex = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: they get a larger cell without being resized. A
        // child's own larger value wins, so 3 stays 3.
        if (expand) flex = Math.Max(flex, 1f);
    }
}

/// <summary>Stacks children left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // Has to come first, as it fills the child list that CalcAlongAxis measures.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    /// <summary>
    /// The child list is not gathered again here; it is the one from the horizontal step. Passing
    /// false makes the vertical axis the one across the stack, so the tallest child sets the
    /// height.
    /// </summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Stacks children top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }

    /// <summary>
    /// Sums the child heights, read after widths were applied, so wrapped text counts at its real
    /// height.
    /// </summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Places children in a grid of equal cells.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The values are decoded in SetCellsAlongAxis: value % 2 is 1 for the right side and value / 2
    /// is 1 for the lower side, so the numbering must stay.
    /// </summary>
    public enum Corner
    {
        UpperLeft = 0,
        UpperRight = 1,
        LowerLeft = 2,
        LowerRight = 3,
    }

    /// <summary>
    /// The direction in which consecutive children are laid: Horizontal fills a row before starting
    /// the next, Vertical a column.
    /// </summary>
    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Constraint
    {
        Flexible = 0,
        FixedColumnCount = 1,
        FixedRowCount = 2,
    }

    /// <summary>
    /// Size given to every child; the sizes children report themselves are not consulted.
    /// </summary>
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private Corner _startCorner;
    private Axis _startAxis;
    private Constraint _constraint;
    private int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; Dirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; Dirty(); } }
    public Corner StartCorner { get => _startCorner; set { _startCorner = value; Dirty(); } }
    public Axis StartAxis { get => _startAxis; set { _startAxis = value; Dirty(); } }
    public Constraint ConstraintMode { get => _constraint; set { _constraint = value; Dirty(); } }
    /// <summary>
    /// Kept at 1 or more because the cell counts divide by it.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); Dirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int count = RectChildren.Count;
        int minColumns, preferredColumns;
        // With a fixed row count, the columns are count / rows rounded up: 7 children in 2 rows
        // need 4. The 0.001 taken off keeps float error from turning an exact quotient into an
        // extra column.
        if (_constraint == Constraint.FixedColumnCount) minColumns = preferredColumns = _constraintCount;
        else if (_constraint == Constraint.FixedRowCount) minColumns = preferredColumns = (int)Math.Ceiling(count / (float)_constraintCount - 0.001f);
        else
        {
            // A flexible grid can shrink to one column and prefers a roughly square shape: 7
            // children give a square root of about 2.65, so 3 columns.
            minColumns = 1;
            preferredColumns = (int)Math.Ceiling(Math.Sqrt(count));
        }
        // Each column counts a spacing and one is taken off again: 3 columns of 100 with spacing
        // 10 need 320 plus padding. The -1 leaves the flexible size unset.
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int count = RectChildren.Count;
        int minRows;
        if (_constraint == Constraint.FixedColumnCount) minRows = (int)Math.Ceiling(count / (float)_constraintCount - 0.001f);
        else if (_constraint == Constraint.FixedRowCount) minRows = _constraintCount;
        else
        {
            // Reads the width applied earlier in the same pass, so the row count follows the
            // columns that really fit.
            float width = RectTransform.Rect.Width;
            // One spacing is added to the room because n cells have n - 1 gaps: a width of 350
            // with cells of 100 and spacing 10 gives 360 / 110, so 3 columns. The 0.001 lets an
            // exact fit survive rounding, and at least one column is assumed.
            int cellCountX = Math.Max(1, (int)Math.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            minRows = (int)Math.Ceiling(count / (float)cellCountX);
        }
        float minSpace = Padding.Vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    /// <summary>
    /// The horizontal call leaves children unplaced; the vertical one sets positions on both axes,
    /// since the number of columns and rows can depend on both the width and the height.
    /// </summary>
    private void SetCellsAlongAxis(int axis)
    {
        var children = RectChildren;
        int count = children.Count;
        if (axis == 0)
        {
            // Sizes first; positions once both axes are known.
            foreach (var c in children)
            {
                c.AnchorMin = new Vector2(0, 1);
                c.AnchorMax = new Vector2(0, 1);
                c.SizeDelta = _cellSize;
            }
            return;
        }
        // An empty grid must stop here, since the clamps below would get an upper bound of 0 under
        // a lower bound of 1 and throw.
        if (count == 0) return;
        float width = RectTransform.Rect.Width, height = RectTransform.Rect.Height;
        int cellCountX, cellCountY;
        if (_constraint == Constraint.FixedColumnCount)
        {
            cellCountX = _constraintCount;
            // Integer division rounded up: 7 children in 3 columns give 2 full rows and 1 more.
            cellCountY = count > cellCountX ? count / cellCountX + (count % cellCountX > 0 ? 1 : 0) : 1;
        }
        else if (_constraint == Constraint.FixedRowCount)
        {
            cellCountY = _constraintCount;
            cellCountX = count > cellCountY ? count / cellCountY + (count % cellCountY > 0 ? 1 : 0) : 1;
        }
        else
        {
            // A step of zero or less would never fill the room, so the count is treated as
            // unlimited and later cut down to the number of children.
            cellCountX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)Math.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            cellCountY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)Math.Floor((height - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }
        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Counts the columns really used, so 2 children in a 5-column grid are aligned as a
            // block of 2 rather than 5.
            actualX = Math.Clamp(cellCountX, 1, count);
            actualY = Math.Clamp(cellCountY, 1, (int)Math.Ceiling(count / (float)cellsPerMainAxis));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, count);
            actualX = Math.Clamp(cellCountX, 1, (int)Math.Ceiling(count / (float)cellsPerMainAxis));
        }
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < count; i++)
        {
            int px, py;
            if (_startAxis == Axis.Horizontal)
            {
                // With 3 cells per row, child 4 lands in column 1 of row 1, both counted from 0.
                px = i % cellsPerMainAxis;
                py = i / cellsPerMainAxis;
            }
            else
            {
                px = i / cellsPerMainAxis;
                py = i % cellsPerMainAxis;
            }
            // Starting from the right mirrors the column within the used ones: of 3 columns, 0
            // becomes 2. The fill order itself stays the same.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(children[i], 0, start.X + (_cellSize.X + _spacing.X) * px, _cellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * py, _cellSize.Y);
        }
    }
}

/// <summary>Sizes its own rect to the preferred (or minimum) size its content reports.</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    private FitMode _horizontalFit, _verticalFit;

    public FitMode HorizontalFit { get => _horizontalFit; set { _horizontalFit = value; Dirty(); } }
    public FitMode VerticalFit { get => _verticalFit; set { _verticalFit = value; Dirty(); } }

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);
    public void SetLayoutVertical() => Fit(1, _verticalFit);

    /// <summary>
    /// Takes the merged size reported by the components on this same object, such as a Label or a
    /// group, so their input step must have run for this axis. Unconstrained leaves the axis
    /// untouched.
    /// </summary>
    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || GameObject.RectTransform is not { } rt) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The cast relies on RectTransform.Axis using the same numbering as here, 0 for horizontal
        // and 1 for vertical.
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    private void Dirty() => (GameObjectOrNull?.Transform as RectTransform)?.MarkDirty(layout: true);

    protected override void OnEnable() => Dirty();
    protected override void OnDisable() => Dirty();
}

/// <summary>Keeps its own rect at a width-to-height ratio, taking the other side from one side or from the parent.</summary>
public sealed class AspectRatioFitter : Behaviour, ILayoutSelfController
{
    public enum AspectMode
    {
        None = 0,
        WidthControlsHeight = 1,
        HeightControlsWidth = 2,
        FitInParent = 3,
        EnvelopeParent = 4,
    }

    private AspectMode _aspectMode;
    private float _aspectRatio = 1f;

    public AspectMode Mode { get => _aspectMode; set { _aspectMode = value; Dirty(); } }

    /// <summary>Width divided by height; kept above zero.</summary>
    public float AspectRatio
    {
        get => _aspectRatio;
        set
        {
            // Keeps the ratio usable as a divisor in Fit: NaN and infinities become 1, while zero
            // and negative values become 0.001. The comparison below uses the adjusted value, so
            // setting an equal ratio does not trigger a layout.
            value = float.IsFinite(value) ? Math.Max(value, 0.001f) : 1f;
            if (_aspectRatio == value) return;
            _aspectRatio = value;
            Dirty();
        }
    }

    /// <summary>
    /// Both steps run the whole fit, whichever axis is being applied. The vertical call thus picks
    /// up a width changed since the horizontal one.
    /// </summary>
    public void SetLayoutHorizontal() => Fit();
    public void SetLayoutVertical() => Fit();

    private void Fit()
    {
        if (GameObjectOrNull?.Transform is not RectTransform rt) return;
        var size = rt.Rect.Size;
        switch (_aspectMode)
        {
            case AspectMode.WidthControlsHeight:
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.X / _aspectRatio);
                break;
            case AspectMode.HeightControlsWidth:
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.Y * _aspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                if (rt.Parent is not RectTransform parent) return;
                var room = parent.Rect.Size;
                // A parent without area has no usable ratio, and dividing by its height could be a
                // division by zero, so the rect is left as it is.
                if (room.X <= 0f || room.Y <= 0f) return;
                // Chooses the side that matches the parent. In a 400 by 200 parent with ratio 1,
                // FitInParent compares 2 < 1, takes the height and gives 200 by 200;
                // EnvelopeParent compares 2 > 1, takes the width and gives 400 by 400, covering
                // the parent.
                bool byWidth = _aspectMode == AspectMode.FitInParent ? room.X / room.Y < _aspectRatio : room.X / room.Y > _aspectRatio;
                float w = byWidth ? room.X : room.Y * _aspectRatio;
                float h = byWidth ? room.X / _aspectRatio : room.Y;
                // Joined anchors make SizeDelta the actual size, and the zero position puts the
                // pivot on the parent's centre.
                rt.AnchorMin = rt.AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
                rt.AnchoredPosition = System.Numerics.Vector2.Zero;
                rt.SizeDelta = new System.Numerics.Vector2(w, h);
                break;
        }
    }

    private void Dirty() => (GameObjectOrNull?.Transform as RectTransform)?.MarkDirty(layout: true);

    protected override void OnEnable() => Dirty();
    protected override void OnDisable() => Dirty();
}
