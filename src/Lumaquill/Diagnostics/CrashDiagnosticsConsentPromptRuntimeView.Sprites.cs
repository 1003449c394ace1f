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
        ProceduralSprites.RoundedKey(width, height, radius, top, bottom);

    internal static string CloseIconKey(int size, float strokeWidth) => ProceduralSprites.CloseIconKey(size, strokeWidth);

    internal static string SpinnerKey(int size, float thickness, float gapDegrees) =>
        string.Format(CultureInfo.InvariantCulture, "loading-spinner:{0}:{1}:{2}", size, thickness, gapDegrees);

    /// <summary>A rounded rectangle with a vertical gradient, top row <paramref name="top"/>, bottom row <paramref name="bottom"/>.</summary>
    internal static Sprite GetRoundedSprite(int width, int height, float radius, Color top, Color bottom) =>
        ProceduralSprites.Rounded(SpriteCache, width, height, radius, top, bottom);

    /// <summary>A white cross of two strokes with soft edges.</summary>
    internal static Sprite GetCloseIconSprite(int size, float strokeWidth) => ProceduralSprites.CloseIcon(SpriteCache, size, strokeWidth);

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

    private static Sprite GetOrCreate(string key, int width, int height, Action<Color32[]> fill) =>
        ProceduralSprites.GetOrCreate(SpriteCache, key, width, height, fill);
}
