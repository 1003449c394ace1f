using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;

namespace Lumaquill.Shell;

/// <summary>
/// The building blocks every code-built view is made of: elements, insets, layout sizes, shadows and outlines,
/// colours and the generated sprites, all kept in one cache per runtime. Margins are given left, top, right, bottom.
/// </summary>
public static class ViewKit
{
    // One cache per runtime, which is the whole run in the application; tests each get their own and never share
    // textures across threads.
    private static readonly RuntimeLocal<Dictionary<string, Sprite>> s_sprites = new();

    /// <summary>Every generated sprite by key, filled on first use and kept for the rest of the run.</summary>
    public static Dictionary<string, Sprite> Sprites => s_sprites.GetOrCreate(static () => new Dictionary<string, Sprite>(StringComparer.Ordinal));

    /// <summary>The colour of 8-bit channels.</summary>
    public static Color Rgb(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    /// <summary>The colour of a 24-bit RGB value (red in bits 16-23) with an alpha.</summary>
    public static Color Rgb(int rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    /// <summary>A new UI element under <paramref name="parent"/> (on its layer; the UI layer without one), scale 1.</summary>
    public static RectTransform CreateRect(string name, Transform? parent)
    {
        var go = GameObject.CreateUI(name, parent);
        go.Transform.LocalScale = Vector3.One;
        return go.RectTransform!;
    }

    /// <summary>Anchors at the parent's corners, inset by the four margins.</summary>
    public static void Stretch(RectTransform rect, float left = 0f, float top = 0f, float right = 0f, float bottom = 0f) =>
        rect.Stretch(left, bottom, right, top);

    /// <summary>A new UI element that fills <paramref name="parent"/>, inset by the four margins.</summary>
    public static RectTransform Stretched(string name, Transform parent, float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        var rect = CreateRect(name, parent);
        Stretch(rect, left, top, right, bottom);
        return rect;
    }

    /// <summary>A new UI element anchored at one point of its parent (both anchors and the pivot), at that size and offset.</summary>
    public static RectTransform AnchoredRect(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var rect = CreateRect(name, parent);
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>A label on <paramref name="gameObject"/> that never takes pointer hits.</summary>
    public static Label AddLabel(GameObject gameObject, string? text, float fontSize, FontStyles style, TextAnchor alignment, Color color,
        bool wrap = true)
    {
        var label = gameObject.AddComponent<Label>();
        label.Text = text ?? string.Empty;
        label.FontSize = fontSize;
        label.FontStyle = style;
        label.Alignment = alignment;
        label.Color = color;
        label.Wrap = wrap;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A new UI element holding a label that never takes pointer hits.</summary>
    public static Label CreateText(string name, Transform parent, string? text, float fontSize, FontStyles style, TextAnchor alignment,
        Color color, bool wrap = true) =>
        AddLabel(CreateRect(name, parent).GameObject, text, fontSize, style, alignment, color, wrap);

    /// <summary>The label takes the largest size from <paramref name="min"/> to <paramref name="max"/> at which its text fits.</summary>
    public static Label SetAutoSize(Label label, float min, float max)
    {
        label.AutoSize = true;
        label.FontSizeMin = min;
        label.FontSizeMax = max;
        return label;
    }

    /// <summary>
    /// A new UI element on the UI layer, placed by its top-left corner in <paramref name="parent"/>'s space with y
    /// downward, and left out of the parent's layout group: for views drawn to fixed coordinates.
    /// </summary>
    public static RectTransform PlaceRect(string name, Transform parent, float x, float y, float width, float height)
    {
        var go = GameObject.CreateUI(name, parent);
        go.Layer = Layers.UI;
        var rt = go.RectTransform!;
        if (parent.GameObject.GetComponent<LayoutGroup>() is not null) go.AddComponent<LayoutElement>().IgnoreLayout = true;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 1f);
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(width, height);
        return rt;
    }

    /// <summary>
    /// Rounds <paramref name="image"/> with one sliced sprite for every radius, rather than a sprite per size: the
    /// sprite's corners are <paramref name="spriteRadius"/> texels, so they are drawn <paramref name="radius"/> units round.
    /// </summary>
    public static void RoundSliced(Image image, Sprite? sprite, Color colour, float radius, float spriteRadius = 20f)
    {
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.Color = colour;
        image.PixelsPerUnitMultiplier = Math.Max(spriteRadius / radius, 0.01f);
    }

    public static Shadow AddShadow(GameObject gameObject, Color color, Vector2 distance)
    {
        var shadow = gameObject.AddComponent<Shadow>();
        shadow.EffectColor = color;
        shadow.EffectDistance = distance;
        return shadow;
    }

    public static Outline AddOutline(GameObject gameObject, Color color, Vector2 distance)
    {
        var outline = gameObject.AddComponent<Outline>();
        outline.EffectColor = color;
        outline.EffectDistance = distance;
        return outline;
    }

    /// <summary>
    /// A layout element (the one already there, else a new one) that sizes the element too: minimum or preferred values
    /// below 0 stay unset, flexible values are always set.
    /// </summary>
    public static LayoutElement AddLayoutElement(GameObject gameObject, float preferredWidth, float preferredHeight,
        float flexibleWidth = 0f, float flexibleHeight = 0f, float minWidth = -1f, float minHeight = -1f)
    {
        var element = gameObject.GetComponent<LayoutElement>() ?? gameObject.AddComponent<LayoutElement>();
        element.PreferredWidth = preferredWidth >= 0f ? preferredWidth : -1f;
        element.PreferredHeight = preferredHeight >= 0f ? preferredHeight : -1f;
        element.MinWidth = minWidth >= 0f ? minWidth : -1f;
        element.MinHeight = minHeight >= 0f ? minHeight : -1f;
        element.FlexibleWidth = flexibleWidth;
        element.FlexibleHeight = flexibleHeight;
        if (gameObject.RectTransform is { } rect)
        {
            var size = rect.SizeDelta;
            if (preferredWidth >= 0f) size.X = preferredWidth;
            if (preferredHeight >= 0f) size.Y = preferredHeight;
            rect.SizeDelta = size;
        }
        return element;
    }

    public static LayoutElement AddLayoutElement(RectTransform rect, float preferredWidth, float preferredHeight) =>
        AddLayoutElement(rect.GameObject, preferredWidth, preferredHeight);

    /// <summary>Anchored and pivoted at the parent's centre, at that size.</summary>
    public static void Center(RectTransform rect, float width, float height)
    {
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(width, height);
    }

    /// <summary>At the parent's top-right corner, <paramref name="right"/> to the left and <paramref name="top"/> down.</summary>
    public static void AnchorTopRight(RectTransform rect, float width, float height, float right = 0f, float top = 0f)
    {
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(1f, 1f);
        rect.AnchoredPosition = new Vector2(-right, -top);
        rect.SizeDelta = new Vector2(width, height);
    }

    /// <summary>The white rounded sprite of that size on the element's image (the one there, else a new one), tinted with <paramref name="color"/>.</summary>
    public static Image AddSolidRoundedImage(GameObject gameObject, Color color, int width, int height, float radius)
    {
        var image = gameObject.GetComponent<Image>() ?? gameObject.AddComponent<Image>();
        image.Sprite = GetRoundedSprite(width, height, radius, Color.White, Color.White);
        image.Type = ImageType.Simple;
        image.Color = color;
        return image;
    }

    /// <summary>The gradient rounded sprite, untinted, on the element's image (the one there, else a new one).</summary>
    public static Image AddGradientRoundedImage(GameObject gameObject, int width, int height, float radius, Color topColor, Color bottomColor)
    {
        var image = gameObject.GetComponent<Image>() ?? gameObject.AddComponent<Image>();
        image.Sprite = GetRoundedSprite(width, height, radius, topColor, bottomColor);
        image.Type = ImageType.Simple;
        image.Color = Color.White;
        return image;
    }

    /// <summary>A new element showing the white rounded sprite of that size, tinted with <paramref name="color"/>.</summary>
    public static Image CreateSolidRoundedRect(string name, Transform parent, Color color, int spriteWidth, int spriteHeight, float radius) =>
        AddSolidRoundedImage(CreateRect(name, parent).GameObject, color, spriteWidth, spriteHeight, radius);

    /// <summary>A rounded panel with a faint black outline.</summary>
    public static Image CreateCard(string name, Transform parent, Color color, int spriteWidth, int spriteHeight, float radius)
    {
        var image = CreateSolidRoundedRect(name, parent, color, spriteWidth, spriteHeight, radius);
        AddOutline(image.GameObject, new Color(0f, 0f, 0f, 0.14f), new Vector2(1f, -1f));
        return image;
    }

    /// <summary>A transparent rounded hit target stretched over the parent.</summary>
    public static Image CreateButtonTarget(string name, Transform parent, int width, int height, float radius)
    {
        var image = Stretched(name, parent).GameObject.AddComponent<Image>();
        image.Sprite = GetRoundedSprite(width, height, radius, Color.White, Color.White);
        image.Type = ImageType.Sliced;
        image.Color = new Color(0f, 0f, 0f, 0f);
        image.RaycastTarget = true;
        image.DrawnWhenTransparent = true;
        return image;
    }

    /// <summary>A layout element that holds the element at one size (minimum and preferred alike), leaving its rect to the layout.</summary>
    public static LayoutElement AddFixedLayoutElement(GameObject gameObject, float width, float height)
    {
        var element = gameObject.GetComponent<LayoutElement>() ?? gameObject.AddComponent<LayoutElement>();
        element.PreferredWidth = width;
        element.MinWidth = width;
        element.PreferredHeight = height;
        element.MinHeight = height;
        return element;
    }

    /// <summary>A size as a whole pixel count, halves to the even neighbour (a 43.5-wide key uses a 44-wide sprite).</summary>
    public static int PixelCount(float size) => (int)Math.Round(size, MidpointRounding.ToEven);

    /// <summary>A rounded rectangle with a vertical gradient: bottom colour on row 0, top colour on the top row.</summary>
    public static Sprite GetRoundedSprite(int width, int height, float radius, Color topColor, Color bottomColor) =>
        ProceduralSprites.Rounded(Sprites, width, height, radius, topColor, bottomColor);

    /// <summary>Two white diagonals with soft edges.</summary>
    public static Sprite GetCloseIconSprite(int size, float strokeWidth) => ProceduralSprites.CloseIcon(Sprites, size, strokeWidth);

    /// <summary>The sprite of <paramref name="key"/>, drawn by <paramref name="fill"/> the first time it is asked for.</summary>
    public static Sprite GetOrCreateSprite(string key, int width, int height, Action<Color32[]> fill) =>
        ProceduralSprites.GetOrCreate(Sprites, key, width, height, fill);

    public static string CoverageRoundedKey(int width, int height, float radius) =>
        string.Format(CultureInfo.InvariantCulture, "{0}x{1}:{2}", width, height, radius);

    /// <summary>
    /// The keyboard's rounded keys and panel: a white rounded rectangle whose edge is anti-aliased by coverage,
    /// opacity = clamp(r − |d| + 0.5, 0, 1), d being the pixel centre's distance outside the inner rectangle. Its
    /// corners fill differently from <see cref="GetRoundedSprite"/>, so the keyboard keeps its own look.
    /// </summary>
    public static Sprite GetCoverageRoundedSprite(int width, int height, float radius)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var cache = Sprites;
        string key = CoverageRoundedKey(width, height, radius);
        if (cache.TryGetValue(key, out var cached) && cached.IsAlive() && cached.Texture.IsAlive()) return cached;

        var texture = new Texture2D(width, height, FillCoverageRounded(width, height, radius))
        {
            Name = key,
            FilterMode = FilterMode.Bilinear,
            WrapMode = TextureWrapMode.Clamp,
            HideFlags = HideFlags.HideAndDontSave,
        };
        texture.Apply(updateMipmaps: false);
        var sprite = Sprite.Create(texture, new RectF(0, 0, width, height), new Vector2(0.5f, 0.5f), 100f);
        sprite.Name = key;
        sprite.HideFlags = HideFlags.HideAndDontSave;
        cache[key] = sprite;
        return sprite;
    }

    /// <summary>
    /// The RGBA texels of a coverage-rounded sprite. The shape is symmetric both ways, so row order does not matter:
    /// each pixel of the top-left quarter is computed and mirrored, and only the corner squares need a square root.
    /// </summary>
    public static byte[] FillCoverageRounded(int width, int height, float radius)
    {
        // Every texel is written, so the buffer need not be cleared first.
        var pixels = GC.AllocateUninitializedArray<byte>(width * height * 4);
        FillCoverageRounded(MemoryMarshal.Cast<byte, uint>(pixels.AsSpan()), width, height, radius);
        return pixels;
    }

    /// <summary>Writes the texels of a coverage-rounded sprite, each one RGBA word, into <paramref name="texels"/> (width × height long).</summary>
    public static void FillCoverageRounded(Span<uint> texels, int width, int height, float radius)
    {
        if (texels.Length < width * height) throw new ArgumentException($"{width}x{height} texels do not fit in {texels.Length}.", nameof(texels));
        float hx = Math.Max(width / 2f - radius, 0f);
        float hy = Math.Max(height / 2f - radius, 0f);
        int halfWidth = (width + 1) / 2;
        var dx = new float[halfWidth];
        int curved = 0; // columns from the left edge whose dx is above 0
        for (int x = 0; x < halfWidth; x++)
        {
            dx[x] = Math.Max(MathF.Abs(x + 0.5f - width / 2f) - hx, 0f);
            if (dx[x] > 0f) curved = x + 1;
        }
        for (int y = 0; y < (height + 1) / 2; y++)
        {
            float dy = Math.Max(MathF.Abs(y + 0.5f - height / 2f) - hy, 0f);
            float dy2 = dy * dy;
            var row = texels.Slice(y * width, width);
            // Where dx is 0 the distance is dy alone: one value for the whole straight run of the row.
            row.Slice(curved, width - 2 * curved).Fill(White(Alpha(radius - dy + 0.5f)));
            for (int x = 0; x < curved; x++)
            {
                uint texel = White(Alpha(radius - MathF.Sqrt(dx[x] * dx[x] + dy2) + 0.5f));
                row[x] = texel;
                row[width - 1 - x] = texel;
            }
            int mirrored = height - 1 - y;
            if (mirrored != y) row.CopyTo(texels.Slice(mirrored * width, width));
        }
    }

    // White at opacity a, as the four bytes R, G, B, A read as one number.
    private static uint White(byte a) => BitConverter.IsLittleEndian ? 0x00FFFFFFu | ((uint)a << 24) : 0xFFFFFF00u | a;

    private static byte Alpha(float a) => (byte)MathF.Round(Math.Clamp(a, 0f, 1f) * 255f);
}
