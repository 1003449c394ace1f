/*
 * Maps a style to a typeface and hands out configured Skia fonts for it. `FromFiles` fills four
 * face slots, indexed by the bold and italic bits, and marks the slots that borrow another face;
 * nothing writes the slots after it returns. `SkFont` takes the slot's face, asks `Synthetic`
 * which effects must stand in for a borrowed one, and caches the result per instance. Typefaces
 * are shared between families through a static table keyed by path.
 */
using System.Collections.Concurrent;
using Lumaquill.Engine.Core;
using SkiaSharp;

namespace Lumaquill.Engine.UI;

/// <summary>
/// The bits double as the index into a font's face slots: `Bold | Italic` is 3, the bold-italic
/// slot.
/// </summary>
[Flags]
public enum FontStyles
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
}

/// <summary>
/// A font family from TTF files: regular plus optional bold, italic and bold-italic faces. A missing face is
/// synthesised (emboldened or slanted) from the regular one. Faces are loaded once per process.
/// </summary>
public sealed class Font
{
    /// <summary>
    /// Compares paths ordinally, so two spellings of one path load two typefaces. Failed loads are
    /// not stored and are tried again on the next call.
    /// </summary>
    private static readonly ConcurrentDictionary<string, SKTypeface> s_faces = new(StringComparer.Ordinal);
    private static readonly Lazy<Font> s_default = new(() => FromFiles("DejaVuSans",
        EngineAssets.PathOf("fonts/DejaVuSans.ttf"),
        EngineAssets.PathOf("fonts/DejaVuSans-Bold.ttf"),
        EngineAssets.PathOf("fonts/DejaVuSans-Oblique.ttf"),
        EngineAssets.PathOf("fonts/DejaVuSans-BoldOblique.ttf")));

    /// <summary>
    /// Has no oblique files: italic borrows the regular face and bold italic the bold one, and both
    /// are slanted when drawn.
    /// </summary>
    private static readonly Lazy<Font> s_condensed = new(() => FromFiles("DejaVuSansCondensed",
        EngineAssets.PathOf("fonts/DejaVuSansCondensed.ttf"),
        EngineAssets.PathOf("fonts/DejaVuSansCondensed-Bold.ttf")));

    private readonly SKTypeface[] _faces = new SKTypeface[4];
    private readonly bool[] _synthetic = new bool[4];

    private Font(string name) => Name = name;

    public string Name { get; }

    /// <summary>The shipped DejaVu Sans family.</summary>
    public static Font Default => s_default.Value;

    /// <summary>The shipped DejaVu Sans Condensed family (about nine tenths as wide), for labels of narrow keys.</summary>
    public static Font Condensed => s_condensed.Value;

    public static Font FromFiles(string name, string regular, string? bold = null, string? italic = null, string? boldItalic = null)
    {
        var f = new Font(name);
        // Only the regular face is required, because each other slot falls back on it in the end.
        var reg = Load(regular) ?? throw new FileNotFoundException($"Font file '{regular}' could not be loaded.", regular);
        f._faces[0] = reg;
        f._faces[1] = (bold is null ? null : Load(bold)) ?? reg;
        f._faces[2] = (italic is null ? null : Load(italic)) ?? reg;
        // Prefers the bold slot, which is itself the regular face when no bold was loaded.
        f._faces[3] = (boldItalic is null ? null : Load(boldItalic)) ?? f._faces[1];
        f._synthetic[1] = f._faces[1] == reg;
        f._synthetic[2] = f._faces[2] == reg;
        f._synthetic[3] = f._faces[3] == reg || f._faces[3] == f._faces[1];
        return f;
    }

    private static SKTypeface? Load(string path)
    {
        if (s_faces.TryGetValue(path, out var tf)) return tf;
        if (!File.Exists(path)) return null;
        tf = SKTypeface.FromFile(path);
        if (tf is null) return null;
        // If two threads load the same path at once, both get the typeface that was stored first.
        return s_faces.GetOrAdd(path, tf);
    }

    internal SKTypeface Face(FontStyles style) => _faces[(int)style & 3];

    /// <summary>
    /// Picks only the effects the borrowed face lacks. Bold italic on a real bold face is slanted
    /// but not emboldened again; on the regular face it gets both.
    /// </summary>
    internal bool Synthetic(FontStyles style, out bool embolden, out bool skew)
    {
        int i = (int)style & 3;
        embolden = _synthetic[i] && (style & FontStyles.Bold) != 0 && _faces[i] == _faces[0];
        skew = _synthetic[i] && (style & FontStyles.Italic) != 0 && (_faces[i] == _faces[0] || _faces[i] == _faces[1]);
        return embolden || skew;
    }

    private readonly Dictionary<(int Style, float Size), SKFont> _fonts = new();

    /// <summary>A Skia font of this family at a style and size (cached; main thread).</summary>
    internal SKFont SkFont(FontStyles style, float size)
    {
        // Sizes match exactly, so a text whose size is animated adds an entry for each step.
        var key = ((int)style & 3, size);
        lock (_fonts)
        {
            if (_fonts.TryGetValue(key, out var f)) return f;
            f = new SKFont(Face(style), size)
            {
                Edging = SKFontEdging.Antialias,
                Subpixel = true,
                Hinting = SKFontHinting.None,
            };
            if (Synthetic(style, out bool embolden, out bool skew))
            {
                f.Embolden = embolden;
                if (skew) f.SkewX = -0.2f;
            }
            // Checked before the insert, so the cache can reach 513 entries before it is emptied.
            // The fonts are dropped without being disposed, so one that a caller still holds stays
            // usable.
            if (_fonts.Count > 512) _fonts.Clear();
            _fonts[key] = f;
            // The instance is shared with later callers of the same key, so its settings must not
            // be changed.
            return f;
        }
    }

    public override string ToString() => Name;
}
