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
        _samples = new float[checked(lengthSamples * channels)];
    }

    /// <summary>An empty clip of <paramref name="lengthSamples"/> frames; fill it with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples));
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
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

/// <summary>Where sound goes. The engine's default is silent; the window may install a real one.</summary>
public interface IAudioBackend
{
    /// <summary>Starts <paramref name="clip"/> for <paramref name="source"/> (one-shots overlap the main clip).</summary>
    void Play(AudioSource source, AudioClip clip, float volume, bool loop, bool oneShot);

    /// <summary>Stops everything <paramref name="source"/> plays.</summary>
    void Stop(AudioSource source);
}

public sealed class SilentAudioBackend : IAudioBackend
{
    public void Play(AudioSource source, AudioClip clip, float volume, bool loop, bool oneShot) { }
    public void Stop(AudioSource source) { }
}

/// <summary>The audio backend of the current runtime.</summary>
public static class AudioSystem
{
    private sealed class Holder
    {
        public IAudioBackend Backend = new SilentAudioBackend();
    }

    /// <summary>
    /// The audio clock in seconds (double precision): the clock delayed plays count on, unscaled engine time, so a
    /// start time computed from it lines up with <see cref="AudioSource.PlayDelayed"/>.
    /// </summary>
    public static double DspTime => Core.Time.UnscaledTimeAsDouble;

    public static IAudioBackend Backend
    {
        get => EngineRuntime.Current.GetService(static _ => new Holder()).Backend;
        set => EngineRuntime.Current.GetService(static _ => new Holder()).Backend = value ?? new SilentAudioBackend();
    }
}

/// <summary>
/// Plays clips. Playback time runs on unscaled engine time (sound does not slow with the time scale), so
/// <see cref="IsPlaying"/> turns false when a clip's length has passed in the frames the engine steps. A delayed
/// play counts as playing while it waits.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [NotCloned] private List<double>? _oneShotEnds;
    private double _playTime;
    private bool _active;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    private float _volume = 1f;

    public bool Loop { get; set; }

    /// <summary>0 = 2D, 1 = fully 3D.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = Math.Clamp(value, 0f, 1f);
    }

    private float _spatialBlend;

    public bool PlayOnAwake { get; set; }

    public bool Mute { get; set; }

    /// <summary>Seconds into the main clip.</summary>
    public float Time => _active ? (float)Math.Max(0d, _playTime) : 0f;

    public bool IsPlaying => _active || _oneShotEnds is { Count: > 0 };

    public void Play() => PlayDelayed(0f);

    /// <summary>Starts the clip after <paramref name="delaySeconds"/>.</summary>
    public void PlayDelayed(float delaySeconds)
    {
        if (!Clip.IsAlive() || !IsActiveAndEnabled)
        {
            if (!IsActiveAndEnabled) EngineLog.Warning("Can not play a disabled audio source", this);
            return;
        }
        _active = true;
        _playTime = -Math.Max(0f, delaySeconds);
        if (_playTime >= 0) StartClip();
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever else plays; volume scales this source's.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!clip.IsAlive() || !IsActiveAndEnabled) return;
        (_oneShotEnds ??= new List<double>()).Add(clip!.Length);
        AudioSystem.Backend.Play(this, clip, Mute ? 0f : _volume * volumeScale, loop: false, oneShot: true);
    }

    public void Stop()
    {
        bool was = IsPlaying;
        _active = false;
        _oneShotEnds?.Clear();
        if (was) AudioSystem.Backend.Stop(this);
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void Update()
    {
        float dt = Core.Time.UnscaledDeltaTime;
        if (_oneShotEnds is { Count: > 0 } shots)
        {
            for (int i = shots.Count - 1; i >= 0; i--)
            {
                shots[i] -= dt;
                if (shots[i] <= 1e-9) shots.RemoveAt(i);
            }
        }
        if (!_active) return;
        var clip = Clip;
        if (!clip.IsAlive())
        {
            Stop();
            return;
        }
        bool waiting = _playTime < 0;
        _playTime += dt;
        if (waiting && _playTime >= 0) StartClip();
        if (_playTime < clip!.Length - 1e-9) return;
        if (Loop && clip.Length > 0) _playTime %= clip.Length;
        else _active = false;
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        _active = false;
        _playTime = 0;
    }

    private void StartClip() => AudioSystem.Backend.Play(this, Clip!, Mute ? 0f : _volume, Loop, oneShot: false);
}
