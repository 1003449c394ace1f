/*
 * Gathers the children that take part in layout and stores the size totals that derived groups
 * compute and the size properties report. A rebuild runs horizontal input, horizontal placement,
 * vertical input, then vertical placement, so the child list built in the first step serves the
 * other three. Derived groups store totals through SetLayoutInputForAxis and position children
 * with SetChildAlongAxis.
 */
using System.Numerics;
using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.UI;

/// <summary>Base of layout groups: padding, child alignment and the list of children that take part.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    private RectOffset _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// X holds the horizontal total and Y the vertical one.
    /// </summary>
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    [NotCloned] private List<RectTransform>? _children;

    public RectOffset Padding { get => _padding; set { _padding = value; Dirty(); } }

    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; Dirty(); } }

    public RectTransform RectTransform => GameObject.RectTransform!;

    protected List<RectTransform> RectChildren => _children ??= new List<RectTransform>();

    public float MinWidth => _totalMin.X;
    public float PreferredWidth => _totalPreferred.X;
    public float FlexibleWidth => _totalFlexible.X;
    public float MinHeight => _totalMin.Y;
    public float PreferredHeight => _totalPreferred.Y;
    public float FlexibleHeight => _totalFlexible.Y;
    public int LayoutPriority => 0;

    /// <summary>
    /// An override must call this base method before reading RectChildren, or it works on the
    /// previous pass's list. Inactive and ignored children are left out.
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
    /// Changes one axis only, so the vertical pass keeps the horizontal totals.
    /// </summary>
    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _totalMin = RectTransform.With(_totalMin, axis, totalMin);
        _totalPreferred = RectTransform.With(_totalPreferred, axis, totalPreferred);
        _totalFlexible = RectTransform.With(_totalFlexible, axis, totalFlexible);
    }

    protected float AlignmentOnAxis(int axis) => axis == 0 ? Anchors.Horizontal(_childAlignment) : Anchors.Vertical(_childAlignment);

    /// <summary>
    /// With a width of 200, content of 100, Left 10 and Horizontal 20, the surplus is 80; an
    /// alignment of 0.5 gives 10 + 40 = 50. Content that overflows makes the surplus negative, so
    /// any alignment above 0 starts before the padding edge.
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
        // Both anchors go to the left or top edge; as they coincide, SizeDelta equals the child's
        // size on this axis.
        float anchor = axis == 0 ? 0f : 1f;
        child.AnchorMin = RectTransform.With(child.AnchorMin, axis, anchor);
        child.AnchorMax = RectTransform.With(child.AnchorMax, axis, anchor);
        float s = size ?? RectTransform.Get(child.SizeDelta, axis);
        if (size.HasValue) child.SizeDelta = RectTransform.With(child.SizeDelta, axis, s);
        float p = RectTransform.Get(child.Pivot, axis);
        // The y axis points up, so distances from the top are negated. With pos 10, size 40 and
        // pivot 0.25, x is 10 + 10 = 20 and y is -10 - 30 = -40.
        float ap = axis == 0 ? pos + s * p : -pos - s * (1f - p);
        child.AnchoredPosition = RectTransform.With(child.AnchoredPosition, axis, ap);
    }

    protected void Dirty() => (GameObjectOrNull?.Transform as RectTransform)?.MarkDirty(layout: true);

    protected override void OnEnable() => Dirty();
    protected override void OnDisable() => Dirty();
}
