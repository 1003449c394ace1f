using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.UI;

/// <summary>Clips the children to this element's rect (scroll view viewports).</summary>
public sealed class RectMask : Behaviour
{
    public RectTransform RectTransform => GameObject.RectTransform!;

    protected override void OnEnable() => (Transform as RectTransform)?.MarkDirty(false);
    protected override void OnDisable() => (Transform as RectTransform)?.MarkDirty(false);
}
