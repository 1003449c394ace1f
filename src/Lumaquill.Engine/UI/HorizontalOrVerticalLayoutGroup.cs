/*
 * Measures and places children in one line, for a horizontal or a vertical group. `CalcAlongAxis`
 * adds up the children's sizes on the stacking axis, or takes the largest on the other, and stores
 * the totals; `SetChildrenAlongAxis` reads those totals back to share out the real size. For each
 * axis the first must therefore run before the second, with the same `isVertical`. Both get child
 * sizes from `GetChildSizes`, so measuring and placing follow the same rules.
 */
namespace Lumaquill.Engine.UI;

/// <summary>Shared logic of the horizontal and vertical groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _childForceExpandWidth = true, _childForceExpandHeight = true;
    private bool _childControlWidth = true, _childControlHeight = true;

    public float Spacing { get => _spacing; set { _spacing = value; Dirty(); } }
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set { _childForceExpandWidth = value; Dirty(); } }
    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set { _childForceExpandHeight = value; Dirty(); } }
    public bool ChildControlWidth { get => _childControlWidth; set { _childControlWidth = value; Dirty(); } }
    public bool ChildControlHeight { get => _childControlHeight; set { _childControlHeight = value; Dirty(); } }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? _childControlWidth : _childControlHeight;
        bool expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0f;
        // True on the axis across the stacking direction: axis 0 of a vertical group, axis 1 of a
        // horizontal one.
        bool alongOther = isVertical ^ (axis == 1);
        var children = RectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            GetChildSizes(children[i], axis, control, expand, out float min, out float pref, out float flex);
            if (alongOther)
            {
                // Padding is added to each child before comparing, so the total is the largest
                // child plus padding, or padding alone without children.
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
        // The loop adds a gap after each child, and the last one has none: two children of 50 with
        // spacing 10 come to 110, not 120. Without children there is no gap to take back.
        if (!alongOther && children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // Keeps preferred from falling below minimum, so the range that placing interpolates over
        // is never negative.
        totalPreferred = Math.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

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
                // A child fills the inner size if it is flexible, and otherwise stops at its
                // preferred size. With size 200 and padding 20, a child of minimum 50 and
                // preferred 100 gets 100, or 180 if flexible. A minimum above the inner size wins
                // and the child overflows. Taking the larger with `min` keeps the upper bound
                // valid for `Clamp`.
                float required = Math.Clamp(inner, min, flex > 0f ? Math.Max(size, min) : Math.Max(pref, min));
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    // The child keeps its own size and is shifted inside its slot: a child of 100
                    // in a slot of 180, with alignment 0.5, moves by 40.
                    float offsetInCell = (required - RectTransform.Get(child.SizeDelta, axis)) * alignment;
                    SetChildAlongAxis(child, axis, start + offsetInCell);
                }
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0f;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            // Room to spare moves the whole line by the alignment if no child is flexible.
            // Otherwise the children absorb it: a surplus of 60 over a flexible total of 3 gives
            // 20 per unit, so a child of 2 grows by 40. The stored total includes padding, which
            // is taken off for `GetStartOffset`.
            if (GetTotalFlexibleSize(axis) == 0f) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - padding);
            else flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0f;
        // Tells how far the children grow from minimum to preferred: size 150 between totals of
        // 100 and 200 gives 0.5. Below the minimum it stays 0 and the line overflows. The test
        // avoids dividing by zero when the totals are equal.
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
                float offsetInCell = (childSize - RectTransform.Get(child.SizeDelta, axis)) * alignment;
                SetChildAlongAxis(child, axis, pos + offsetInCell);
            }
            // Advances by the slot, not by the child's own size, so children that keep their size
            // still spread out evenly.
            pos += childSize + _spacing;
        }
    }

    /// <summary>
    /// A child whose size is not controlled reports its current size as both minimum and preferred,
    /// so it never shrinks.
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
        // Applies to uncontrolled children too: their slots then take a share of the surplus,
        // though the children themselves do not grow.
        if (expand) flex = Math.Max(flex, 1f);
    }
}
