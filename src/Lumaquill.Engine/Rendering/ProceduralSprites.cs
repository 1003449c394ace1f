using System.Globalization;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.Rendering;

/// <summary>
/// Sprites drawn in code and kept in a cache the caller owns (each code-built view keeps its own, by its own keys):
/// rounded rectangles with a vertical gradient and the soft-edged close cross, plus the pieces other shapes use.
/// </summary>
public static class ProceduralSprites
{
    public static string RoundedKey(int width, int height, float radius, Color top, Color bottom) =>
        string.Format(CultureInfo.InvariantCulture, "{0}x{1}:{2}:{3}:{4}", width, height, radius, Hex(top), Hex(bottom));

    public static string CloseIconKey(int size, float strokeWidth) =>
        string.Format(CultureInfo.InvariantCulture, "close-icon:{0}:{1}", size, strokeWidth);

    /// <summary>A rounded rectangle with a vertical gradient: <paramref name="bottom"/> on row 0 (rows count from the bottom), <paramref name="top"/> on the top row.</summary>
    public static Sprite Rounded(Dictionary<string, Sprite> cache, int width, int height, float radius, Color top, Color bottom)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        return GetOrCreate(cache, RoundedKey(width, height, radius, top, bottom), width, height, pixels =>
        {
            float hw = width / 2f, hh = height / 2f;
            float iw = Math.Max(hw - radius, 0f), ih = Math.Max(hh - radius, 0f);
            for (int y = 0; y < height; y++)
            {
                float t = height == 1 ? 0f : 1f - y / (float)(height - 1);
                var row = new Color(
                    top.R + (bottom.R - top.R) * t,
                    top.G + (bottom.G - top.G) * t,
                    top.B + (bottom.B - top.B) * t,
                    top.A + (bottom.A - top.A) * t);
                float dy = Math.Max(MathF.Abs(y + 0.5f - hh) - ih, 0f);
                for (int x = 0; x < width; x++)
                {
                    float dx = Math.Max(MathF.Abs(x + 0.5f - hw) - iw, 0f);
                    float coverage = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                    pixels[y * width + x] = (row with { A = row.A * coverage }).ToColor32();
                }
            }
        });
    }

    /// <summary>A white cross: two diagonals between 34 % and 66 % of the size with soft edges.</summary>
    public static Sprite CloseIcon(Dictionary<string, Sprite> cache, int size, float strokeWidth)
    {
        size = Math.Max(1, size);
        return GetOrCreate(cache, CloseIconKey(size, strokeWidth), size, size, pixels =>
        {
            var a0 = new Vector2(0.34f * size, 0.34f * size);
            var a1 = new Vector2(0.66f * size, 0.66f * size);
            var b0 = new Vector2(0.66f * size, 0.34f * size);
            var b1 = new Vector2(0.34f * size, 0.66f * size);
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float d = Math.Min(DistanceToSegment(p, a0, a1), DistanceToSegment(p, b0, b1));
                    pixels[y * size + x] = new Color(1f, 1f, 1f, Math.Clamp(strokeWidth / 2f + 0.7f - d, 0f, 1f)).ToColor32();
                }
        });
    }

    /// <summary>Distance from the point to the segment; a segment of no length counts as its start.</summary>
    public static float DistanceToSegment(Vector2 point, Vector2 start, Vector2 end)
    {
        var ab = end - start;
        float lengthSquared = ab.LengthSquared();
        if (lengthSquared <= float.Epsilon) return Vector2.Distance(point, start);
        float t = Math.Clamp(Vector2.Dot(point - start, ab) / lengthSquared, 0f, 1f);
        return Vector2.Distance(point, start + ab * t);
    }

    /// <summary>
    /// The cached sprite of <paramref name="key"/>, or a new one whose pixels <paramref name="fill"/> writes (rows from
    /// the bottom): bilinear, clamped, not readable afterwards, kept until the run ends.
    /// </summary>
    public static Sprite GetOrCreate(Dictionary<string, Sprite> cache, string key, int width, int height, Action<Color32[]> fill)
    {
        if (cache.TryGetValue(key, out var cached) && cached.IsAlive() && cached.Texture.IsAlive()) return cached;
        var pixels = new Color32[width * height];
        fill(pixels);
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, mipChain: false)
        {
            Name = key,
            FilterMode = FilterMode.Bilinear,
            WrapMode = TextureWrapMode.Clamp,
            HideFlags = HideFlags.HideAndDontSave,
        };
        texture.SetPixels32(pixels);
        texture.Apply(updateMipmaps: false, makeNoLongerReadable: true);
        var sprite = Sprite.Create(texture, new RectF(0, 0, width, height), new Vector2(0.5f, 0.5f), 100f);
        sprite.Name = key;
        sprite.HideFlags = HideFlags.HideAndDontSave;
        cache[key] = sprite;
        return sprite;
    }

    /// <summary>RRGGBBAA of the colour's 8-bit form.</summary>
    public static string Hex(Color c)
    {
        var c32 = c.ToColor32();
        return string.Create(CultureInfo.InvariantCulture, $"{c32.R:X2}{c32.G:X2}{c32.B:X2}{c32.A:X2}");
    }
}
