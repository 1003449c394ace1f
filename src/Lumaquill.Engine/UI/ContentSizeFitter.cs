/*
 * Sizes a rect to the minimum or preferred size LayoutUtility reports for it, with a separate mode
 * for each axis. Changing a mode, enabling or disabling only marks the rect dirty; the size itself
 * is written when SetLayoutHorizontal and SetLayoutVertical are called.
 */
using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.UI;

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

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || GameObject.RectTransform is not { } rt) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The cast relies on RectTransform.Axis using the same 0 and 1 that the two callers pass.
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    private void Dirty() => (GameObjectOrNull?.Transform as RectTransform)?.MarkDirty(layout: true);

    protected override void OnEnable() => Dirty();
    protected override void OnDisable() => Dirty();
}
