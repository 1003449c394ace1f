using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.UI;

/// <summary>
/// Draws the graphic on the same object once more behind itself, offset by <see cref="EffectDistance"/> canvas units
/// (x right, y up) in <see cref="EffectColor"/>: a drop shadow. Pointer hits are unchanged.
/// </summary>
public class Shadow : Behaviour
{
    private Color _effectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 _effectDistance = new(1f, -1f);
    private bool _useGraphicAlpha = true;

    public Color EffectColor
    {
        get => _effectColor;
        set { if (_effectColor != value) { _effectColor = value; Dirty(); } }
    }

    public Vector2 EffectDistance
    {
        get => _effectDistance;
        set { if (_effectDistance != value) { _effectDistance = value; Dirty(); } }
    }

    /// <summary>Whether the copy's alpha is also multiplied by the graphic's own (faded graphics fade their shadow).</summary>
    public bool UseGraphicAlpha
    {
        get => _useGraphicAlpha;
        set { if (_useGraphicAlpha != value) { _useGraphicAlpha = value; Dirty(); } }
    }

    /// <summary>Offsets of the copies, in canvas units.</summary>
    internal virtual int GetOffsets(Span<Vector2> offsets)
    {
        offsets[0] = _effectDistance;
        return 1;
    }

    internal Color CopyColor(Color graphicColor) =>
        _useGraphicAlpha ? _effectColor with { A = _effectColor.A * graphicColor.A } : _effectColor;

    protected override void OnEnable() => Dirty();
    protected override void OnDisable() => Dirty();

    private void Dirty() => (GameObjectOrNull?.Transform as RectTransform)?.MarkDirty(layout: false);
}
