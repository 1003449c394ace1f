using System.Globalization;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using static Lumaquill.Shell.ViewKit;

namespace Lumaquill.Diagnostics;

public sealed partial class CrashDiagnosticsConsentPromptRuntimeView
{

    internal static string RoundedKey(int width, int height, float radius, Color top, Color bottom) =>
        ProceduralSprites.RoundedKey(width, height, radius, top, bottom);

    internal static string CloseIconKey(int size, float strokeWidth) => ProceduralSprites.CloseIconKey(size, strokeWidth);

    internal static string SpinnerKey(int size, float thickness, float gapDegrees) =>
        string.Format(CultureInfo.InvariantCulture, "loading-spinner:{0}:{1}:{2}", size, thickness, gapDegrees);

    /// <summary>A white ring open over <paramref name="gapDegrees"/>, each end fading out.</summary>
    internal static Sprite GetSpinnerSprite(int size, float thickness, float gapDegrees)
    {
        size = Math.Max(1, size);
        return GetOrCreateSprite(SpinnerKey(size, thickness, gapDegrees), size, size, pixels =>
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

}
