/*
 * Stores a sound as one float array, sized once at creation, with the channels of a frame side by
 * side. Create checks the arguments before the private constructor allocates, and FromSamples
 * builds on it to make a filled mono clip. SetData and GetData then copy blocks at an offset
 * counted in frames, not floats.
 */
using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.Media;

/// <summary>Sound samples: interleaved floats in −1…1.</summary>
public sealed class AudioClip : EngineObject
{
    private readonly float[] _samples;

    private AudioClip(string name, int lengthSamples, int channels, int frequency)
    {
        Name = name;
        Samples = lengthSamples;
        Channels = channels;
        Frequency = frequency;
        // Two channels of 100 frames take 200 floats; a product beyond the int range throws
        // instead of wrapping.
        _samples = new float[checked(lengthSamples * channels)];
    }

    /// <summary>An empty clip of <paramref name="lengthSamples"/> frames; fill it with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples));
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        // Length divides by the frequency, so zero must be kept out.
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency));
        return new AudioClip(name, lengthSamples, channels, frequency);
    }

    /// <summary>A mono clip holding <paramref name="samples"/>.</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> samples, int frequency)
    {
        var clip = Create(name, samples.Length, 1, frequency);
        samples.CopyTo(clip._samples);
        return clip;
    }

    /// <summary>Frames (samples per channel).</summary>
    public int Samples { get; }

    public int Channels { get; }

    public int Frequency { get; }

    /// <summary>Seconds.</summary>
    public float Length => (float)Samples / Frequency;

    public bool SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        int start = offsetSamples * Channels;
        // A block that does not fit is refused whole: with 2 channels and 100 frames, offset 99
        // starts at 198 and leaves room for 2 floats.
        if (offsetSamples < 0 || start + data.Length > _samples.Length) return false;
        data.CopyTo(_samples.AsSpan(start));
        return true;
    }

    public bool GetData(Span<float> data, int offsetSamples)
    {
        int start = offsetSamples * Channels;
        if (offsetSamples < 0 || start + data.Length > _samples.Length) return false;
        _samples.AsSpan(start, data.Length).CopyTo(data);
        return true;
    }

    internal ReadOnlyMemory<float> Data => _samples;
}
