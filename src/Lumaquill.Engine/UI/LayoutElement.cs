/*
 * Supplies layout numbers set by hand: the size properties return the stored fields as they are,
 * and both calculate methods are empty because nothing has to be measured. Setters store the value
 * and then mark the RectTransform for layout. Enabling and disabling mark it too, since the
 * rebuild skips components that are not active and enabled.
 */
using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.UI;

/// <summary>Overrides the sizes an element reports (priority 1, above graphics).</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    private bool _ignoreLayout;
    /// <summary>
    /// Sizes start at -1, so an untouched one stays distinct from a size set to 0.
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
    /// Does nothing without a game object or when its transform is not a RectTransform.
    /// </summary>
    private void Dirty() => (GameObjectOrNull?.Transform as RectTransform)?.MarkDirty(layout: true);
}
