/*
 * Maps a progress value to an eased weight, with which AnimationClip.Sample blends the two ends of
 * a track.
 */
namespace Lumaquill.Engine.Media;

public enum Ease
{
    Linear = 0,
    InQuad = 1,
    OutQuad = 2,
    InOutQuad = 3,
    InOutCubic = 4,
    /// <summary>Out and back: 0 at both ends, 1 half-way (pulses).</summary>
    Pulse = 5,
}

public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        // Progress outside 0 to 1 holds the end value, so 1.2 with OutQuad gives 1.
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - (1f - t) * (1f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f,
            Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f,
            Ease.Pulse => MathF.Sin(MathF.PI * t),
            _ => t,
        };
    }
}
