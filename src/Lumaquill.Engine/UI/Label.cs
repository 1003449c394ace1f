using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.UI;

public enum TextOverflow
{
    /// <summary>Lines beyond the rect are drawn anyway.</summary>
    Overflow = 0,
    /// <summary>Lines that do not fit are dropped.</summary>
    Truncate = 1,
    /// <summary>Like truncate, and the last shown line ends with "…" (also a too-long line that does not wrap).</summary>
    Ellipsis = 2,
}

/// <summary>
/// A text label: font, size, style, nine-way alignment, word wrapping, overflow handling, line spacing (a multiplier
/// of the font's line height), auto-size between a minimum and maximum size, and the rich-text subset.
/// </summary>
public class Label : Graphic, ILayoutElement
{
    private string _text = string.Empty;
    private Font? _font;
    private float _fontSize = 36f;
    private FontStyles _fontStyle;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _wrap = true;
    private TextOverflow _overflow;
    private float _lineSpacing = 1f;
    private bool _autoSize;
    private float _fontSizeMin = 18f;
    private float _fontSizeMax = 72f;
    private bool _richText = true;

    [NotCloned] private List<TextRun>? _runs;
    [NotCloned] private TextLayoutResult? _layout;
    private float _layoutWidth = float.NaN;
    private float _layoutHeight = float.NaN;
    private float _preferredWidth = float.NaN;
    private float _preferredHeightWidth = float.NaN;
    private float _preferredHeight;

    public string Text
    {
        get => _text;
        set { value ??= string.Empty; if (_text != value) { _text = value; Changed(); } }
    }

    public Font Font
    {
        get => _font ??= Font.Default;
        set { if (_font != value) { _font = value; Changed(); } }
    }

    public float FontSize
    {
        get => _fontSize;
        set { if (_fontSize != value) { _fontSize = Math.Max(0.1f, value); Changed(); } }
    }

    public FontStyles FontStyle
    {
        get => _fontStyle;
        set { if (_fontStyle != value) { _fontStyle = value; Changed(); } }
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set { if (_alignment != value) { _alignment = value; SetVerticesDirty(); } }
    }

    /// <summary>Word wrapping at the rect's width.</summary>
    public bool Wrap
    {
        get => _wrap;
        set { if (_wrap != value) { _wrap = value; Changed(); } }
    }

    public TextOverflow Overflow
    {
        get => _overflow;
        set { if (_overflow != value) { _overflow = value; Changed(); } }
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set { if (_lineSpacing != value) { _lineSpacing = value; Changed(); } }
    }

    /// <summary>Picks the largest size between <see cref="FontSizeMin"/> and <see cref="FontSizeMax"/> at which the text fits.</summary>
    public bool AutoSize
    {
        get => _autoSize;
        set { if (_autoSize != value) { _autoSize = value; Changed(); } }
    }

    public float FontSizeMin
    {
        get => _fontSizeMin;
        set { if (_fontSizeMin != value) { _fontSizeMin = value; Changed(); } }
    }

    public float FontSizeMax
    {
        get => _fontSizeMax;
        set { if (_fontSizeMax != value) { _fontSizeMax = value; Changed(); } }
    }

    public bool RichText
    {
        get => _richText;
        set { if (_richText != value) { _richText = value; Changed(); } }
    }

    /// <summary>The size the text is drawn at (differs from <see cref="FontSize"/> with auto-size).</summary>
    public float FontSizeUsed => CurrentLayout().FontSize;

    /// <summary>Whether lines or characters were cut to fit the rect.</summary>
    public bool IsTruncated => CurrentLayout().Truncated;

    public int LineCount => CurrentLayout().Lines.Count;

    /// <summary>Width of the widest line and height of all lines as drawn in the current rect (after auto-size).</summary>
    public System.Numerics.Vector2 TextSize
    {
        get
        {
            var layout = CurrentLayout();
            return new System.Numerics.Vector2(layout.Width, layout.Height);
        }
    }

    /// <summary>The text as shown, without tags.</summary>
    public string ParsedText => RichText_Strip();

    public float MinWidth => 0f;

    public float PreferredWidth
    {
        get
        {
            if (float.IsNaN(_preferredWidth)) _preferredWidth = TextLayout.PreferredWidth(Runs, Settings(_autoSize ? _fontSizeMax : _fontSize));
            return _preferredWidth;
        }
    }

    public float FlexibleWidth => -1f;
    public float MinHeight => 0f;
    public float PreferredHeight => GetPreferredHeight(RectTransform.Rect.Width);
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    /// <summary>Height of the text laid out at <paramref name="width"/> (wrapping when enabled), at the nominal size.</summary>
    public float GetPreferredHeight(float width)
    {
        if (width == _preferredHeightWidth) return _preferredHeight;
        var s = Settings(_autoSize ? _fontSizeMax : _fontSize) with { Overflow = TextOverflow.Overflow };
        _preferredHeight = TextLayout.Build(Runs, s, width, float.PositiveInfinity).Height;
        _preferredHeightWidth = width;
        return _preferredHeight;
    }

    /// <summary>Width of the widest line without wrapping.</summary>
    public float GetPreferredWidth() => PreferredWidth;

    private string RichText_Strip()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var r in Runs) sb.Append(r.Text);
        return sb.ToString();
    }

    private List<TextRun> Runs => _runs ??= UI.RichText.Parse(_text, _richText);

    private TextSettings Settings(float size) =>
        new(Font, size, _fontStyle, _wrap, _lineSpacing, _overflow);

    private void Changed()
    {
        _runs = null;
        _layout = null;
        _preferredWidth = float.NaN;
        _preferredHeightWidth = float.NaN;
        SetLayoutDirty();
    }

    internal TextLayoutResult CurrentLayout()
    {
        var rect = GameObjectOrNull?.RectTransform?.Rect ?? default;
        if (_layout is not null && rect.Width == _layoutWidth && rect.Height == _layoutHeight) return _layout;
        _layoutWidth = rect.Width;
        _layoutHeight = rect.Height;
        _layout = Lay(rect.Width, rect.Height);
        return _layout;
    }

    private TextLayoutResult Lay(float width, float height)
    {
        if (!_autoSize) return TextLayout.Build(Runs, Settings(_fontSize), width, height);
        float lo = Math.Min(_fontSizeMin, _fontSizeMax), hi = Math.Max(_fontSizeMin, _fontSizeMax);
        var best = TextLayout.Build(Runs, Settings(hi) with { Overflow = TextOverflow.Overflow }, width, height);
        if (Fits(best, width, height)) return TextLayout.Build(Runs, Settings(hi), width, height);
        float fit = lo;
        for (int i = 0; i < 12 && hi - lo > 0.05f; i++)
        {
            float mid = (lo + hi) * 0.5f;
            var r = TextLayout.Build(Runs, Settings(mid) with { Overflow = TextOverflow.Overflow }, width, height);
            if (Fits(r, width, height)) { fit = mid; lo = mid; }
            else hi = mid;
        }
        return TextLayout.Build(Runs, Settings(MathF.Floor(fit * 10f) / 10f), width, height);
    }

    private bool Fits(TextLayoutResult r, float width, float height) =>
        r.Height <= height + 0.01f && (!_wrap ? r.Width <= width + 0.01f : WordsFit(r, width));

    private static bool WordsFit(TextLayoutResult r, float width)
    {
        foreach (var l in r.Lines)
            if (l.Width > width + 0.01f) return false;
        return true;
    }

    internal override bool TryGetDrawExtent(float width, float height, out (float Left, float Top, float Right, float Bottom) extent)
    {
        var layout = CurrentLayout();
        float h = Anchors.Horizontal(_alignment), v = Anchors.Vertical(_alignment);
        float top = (height - layout.Height) * v;
        float left = 0f, right = width;
        foreach (var line in layout.Lines)
        {
            float x = (width - line.Width) * h;
            left = Math.Min(left, x);
            right = Math.Max(right, x + line.Width);
        }
        // Glyphs reach past their advance and line box (italics, accents, descenders).
        float pad = Math.Max(2f, layout.FontSize * 0.5f);
        extent = (left - pad, Math.Min(0f, top) - pad, right + pad, Math.Max(height, top + layout.Height) + pad);
        return true;
    }

    internal override void Draw(RasterContext ctx, float width, float height, Color color)
    {
        var layout = CurrentLayout();
        if (layout.Lines.Count == 0) return;
        float h = Anchors.Horizontal(_alignment), v = Anchors.Vertical(_alignment);
        float top = (height - layout.Height) * v;
        foreach (var line in layout.Lines)
        {
            float left = (width - line.Width) * h;
            foreach (var seg in line.Segments)
            {
                // Runs without their own colour take the label's; coloured runs keep theirs under the label's alpha and tint.
                var c = seg.Color is { } own ? own * new Color(TintColor.R, TintColor.G, TintColor.B, color.A) : color;
                ctx.DrawText(seg.Text, seg.Font, left + seg.X, top + line.Baseline, c);
                if (seg.Underline)
                {
                    float thickness = Math.Max(1f, seg.Font.Size * 0.06f);
                    ctx.FillRect(left + seg.X, top + line.Baseline + thickness * 1.5f, seg.Width, thickness, c);
                }
            }
        }
    }

    /// <summary>
    /// The id of the rich-text link under <paramref name="localPoint"/> (the element's local space, as pointer events
    /// give it), or null when the point is beside every link.
    /// </summary>
    public string? FindLink(System.Numerics.Vector2 localPoint)
    {
        var rect = GameObjectOrNull?.RectTransform?.Rect ?? default;
        var layout = CurrentLayout();
        if (layout.Lines.Count == 0) return null;
        // Drawing runs from the top-left corner, y downward.
        float px = localPoint.X - rect.X, py = rect.Y + rect.Height - localPoint.Y;
        float h = Anchors.Horizontal(_alignment), v = Anchors.Vertical(_alignment);
        float top = (rect.Height - layout.Height) * v;
        foreach (var line in layout.Lines)
        {
            float lineTop = top + line.Baseline - line.Ascent;
            if (py < lineTop || py > top + line.Baseline + line.Descent) continue;
            float left = (rect.Width - line.Width) * h;
            foreach (var seg in line.Segments)
                if (seg.Link is not null && px >= left + seg.X && px <= left + seg.X + seg.Width) return seg.Link;
        }
        return null;
    }
}
