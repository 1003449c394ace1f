using Lumaquill.Engine.Core;
using Lumaquill.Engine.Media;

namespace Lumaquill.Platform.Interaction;

/// <summary>One haptic pulse: amplitude 0..1, duration in seconds, frequency in Hz (0 = the device default).</summary>
public sealed class HapticImpulseData
{
    public float Amplitude { get; set; } = 0.5f;

    public float Duration { get; set; } = 0.1f;

    public float Frequency { get; set; }
}

/// <summary>Haptic pulses on an interactor's controller for hover and select. The desktop has no motor: pulses are recorded.</summary>
public sealed class SimpleHapticFeedback : Behaviour
{
    public bool PlayHoverEntered { get; set; } = true;

    public HapticImpulseData? HoverEnteredData { get; set; } = new() { Amplitude = 0.25f, Duration = 0.1f };

    public bool PlaySelectEntered { get; set; } = true;

    public HapticImpulseData? SelectEnteredData { get; set; } = new() { Amplitude = 0.5f, Duration = 0.1f };

    /// <summary>Every pulse sent, oldest first.</summary>
    public List<(float Amplitude, float Duration, float Frequency)> SentImpulses { get; } = new();

    public event Action<float, float, float>? ImpulseSent;

    public bool SendHapticImpulse(float amplitude, float duration, float frequency = 0f)
    {
        SentImpulses.Add((amplitude, duration, frequency));
        ImpulseSent?.Invoke(amplitude, duration, frequency);
        return true;
    }
}

/// <summary>Sounds for an interactor's hover and select, played through an audio source on the same object.</summary>
public sealed class SimpleAudioFeedback : Behaviour
{
    public bool PlayHoverEntered { get; set; } = true;

    public AudioClip? HoverEnteredClip { get; set; }

    public bool PlaySelectEntered { get; set; } = true;

    public AudioClip? SelectEnteredClip { get; set; }

    /// <summary>Every clip asked to play, oldest first (a missing clip counts too: nothing is heard).</summary>
    public List<AudioClip?> PlayedClips { get; } = new();

    public void PlayAudioClip(AudioClip? clip)
    {
        PlayedClips.Add(clip);
        if (clip is null) return;
        var source = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        source.PlayOneShot(clip);
    }
}
