using System.Globalization;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Diagnostics;

public sealed partial class CrashDiagnosticsConsentPromptRuntimeView
{
    // One set per runtime, which is the whole run in the application; tests each get their own and never share
    // textures across threads.
    private static readonly RuntimeLocal<Dictionary<string, Sprite>> s_spriteCache = new();

    /// <summary>Generated sprites by key; filled on first use and kept for the run.</summary>
    internal static Dictionary<string, Sprite> SpriteCache => s_spriteCache.GetOrCreate(static () => new Dictionary<string, Sprite>(StringComparer.Ordinal));

    internal static string RoundedKey(int width, int height, float radius, Color top, Color bottom) =>
        string.Format(CultureInfo.InvariantCulture, "{0}x{1}:{2}:{3}:{4}", width, height, radius, Hex(top), Hex(bottom));

    internal static string CloseIconKey(int size, float strokeWidth) =>
        string.Format(CultureInfo.InvariantCulture, "close-icon:{0}:{1}", size, strokeWidth);

    internal static string SpinnerKey(int size, float thickness, float gapDegrees) =>
        string.Format(CultureInfo.InvariantCulture, "loading-spinner:{0}:{1}:{2}", size, thickness, gapDegrees);

    /// <summary>A rounded rectangle with a vertical gradient, top row <paramref name="top"/>, bottom row <paramref name="bottom"/>.</summary>
    internal static Sprite GetRoundedSprite(int width, int height, float radius, Color top, Color bottom)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        return GetOrCreate(RoundedKey(width, height, radius, top, bottom), width, height, pixels =>
        {
            float hx = Math.Max(width / 2f - radius, 0f);
            float hy = Math.Max(height / 2f - radius, 0f);
            for (int y = 0; y < height; y++)
            {
                float t = height == 1 ? 0f : Math.Clamp(1f - y / (float)(height - 1), 0f, 1f);
                var row = new Color(
                    top.R + (bottom.R - top.R) * t,
                    top.G + (bottom.G - top.G) * t,
                    top.B + (bottom.B - top.B) * t,
                    top.A + (bottom.A - top.A) * t);
                float dy = Math.Max(MathF.Abs(y + 0.5f - height / 2f) - hy, 0f);
                for (int x = 0; x < width; x++)
                {
                    float dx = Math.Max(MathF.Abs(x + 0.5f - width / 2f) - hx, 0f);
                    float coverage = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                    pixels[y * width + x] = (row with { A = row.A * coverage }).ToColor32();
                }
            }
        });
    }

    /// <summary>A white cross of two strokes with soft edges.</summary>
    internal static Sprite GetCloseIconSprite(int size, float strokeWidth)
    {
        size = Math.Max(1, size);
        return GetOrCreate(CloseIconKey(size, strokeWidth), size, size, pixels =>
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
                    float alpha = Math.Clamp(strokeWidth / 2f + 0.7f - d, 0f, 1f);
                    pixels[y * size + x] = new Color(1f, 1f, 1f, alpha).ToColor32();
                }
        });
    }

    /// <summary>A white ring open over <paramref name="gapDegrees"/>, each end fading out.</summary>
    internal static Sprite GetSpinnerSprite(int size, float thickness, float gapDegrees)
    {
        size = Math.Max(1, size);
        return GetOrCreate(SpinnerKey(size, thickness, gapDegrees), size, size, pixels =>
        {
            float c = size / 2f;
            float arc = 360f - gapDegrees;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float dx = x + 0.5f - c, dy = y + 0.5f - c;
                    float r = MathF.Sqrt(dx * dx + dy * dy);
                    float outer = Math.Clamp(c - 0.5f - r, 0f, 1f);
                    float inner = Math.Clamp(r - (c - 1f - thickness) + 0.5f, 0f, 1f);
                    float angle = MathF.Atan2(dy, dx) * (180f / MathF.PI) + 90f;
                    angle -= 360f * MathF.Floor(angle / 360f);
                    float fade = angle > arc ? 0f : Math.Clamp(Math.Min(angle, arc - angle) * 0.25f, 0f, 1f);
                    pixels[y * size + x] = new Color(1f, 1f, 1f, Math.Min(outer, inner) * fade).ToColor32();
                }
        });
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float lengthSquared = ab.LengthSquared();
        if (lengthSquared <= float.Epsilon) return Vector2.Distance(p, a);
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static Sprite GetOrCreate(string key, int width, int height, Action<Color32[]> fill)
    {
        var cache = SpriteCache;
        if (cache.TryGetValue(key, out var cached) && cached.IsAlive() && cached.Texture.IsAlive()) return cached;

        // Rows count from the bottom of the texture.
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

    private static string Hex(Color c)
    {
        var c32 = c.ToColor32();
        return string.Create(CultureInfo.InvariantCulture, $"{c32.R:X2}{c32.G:X2}{c32.B:X2}{c32.A:X2}");
    }
}
