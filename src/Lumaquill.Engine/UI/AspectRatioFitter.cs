/*
 * Resizes its own RectTransform when layout calls either axis method, following the chosen mode.
 * Changes to the mode, ratio or enabled state only mark the rect dirty, so the new size appears at
 * the next layout. With mode None, Fit changes nothing and the rect keeps its last size.
 */
using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.UI;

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
            // NaN and infinities become 1, zero and negatives become 0.001, so Fit can divide by
            // the ratio.
            value = float.IsFinite(value) ? Math.Max(value, 0.001f) : 1f;
            if (_aspectRatio == value) return;
            _aspectRatio = value;
            Dirty();
        }
    }

    /// <summary>
    /// Both axis passes run the whole fit, so the second works from the sizes as they stand after
    /// the first.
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
                // An empty parent leaves the rect as it is and keeps the division below away from
                // zero.
                if (room.X <= 0f || room.Y <= 0f) return;
                // Fit takes the side that runs out first, envelope the other. For a 400x200 parent
                // and ratio 1, fit compares 2 < 1, goes by height and gives 200x200; envelope
                // compares 2 > 1, goes by width and gives 400x400.
                bool byWidth = _aspectMode == AspectMode.FitInParent ? room.X / room.Y < _aspectRatio : room.X / room.Y > _aspectRatio;
                float w = byWidth ? room.X : room.Y * _aspectRatio;
                float h = byWidth ? room.X / _aspectRatio : room.Y;
                // Anchors meeting at one point make SizeDelta the size itself; with stretched
                // anchors it would be added to the parent's share.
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
