using Lumaquill.Engine.Media;

namespace Lumaquill.Scene;

/// <summary>The controller's button sounds, made here: a faint tick on hover and a short click on press.</summary>
internal static class FeedbackSounds
{
    private const int Rate = 22050;

    public static AudioClip Hover() => Blip("Button Hover", 1800f, 0.025f, 0.08f);

    public static AudioClip Select() => Blip("Button Select", 950f, 0.05f, 0.22f);

    // A sine that dies away quickly, so it clicks rather than beeps.
    private static AudioClip Blip(string name, float frequency, float seconds, float loudness)
    {
        var samples = new float[(int)(Rate * seconds)];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)Rate;
            samples[i] = loudness * MathF.Sin(2f * MathF.PI * frequency * t) * MathF.Exp(-t / (seconds * 0.3f));
        }
        return AudioClip.FromSamples(name, samples, Rate);
    }
}
