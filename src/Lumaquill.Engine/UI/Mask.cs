using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.UI;

/// <summary>Clips the children to the shape (alpha) of the graphic on the same object, optionally hiding that graphic.</summary>
public sealed class Mask : Behaviour
{
    private bool _showMaskGraphic = true;

    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set { _showMaskGraphic = value; (Transform as RectTransform)?.MarkDirty(false); }
    }

    public Graphic? Graphic => GetComponent<Graphic>();

    protected override void OnEnable() => (Transform as RectTransform)?.MarkDirty(false);
    protected override void OnDisable() => (Transform as RectTransform)?.MarkDirty(false);
}
