using System.Runtime.InteropServices;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Media;
using Raylib_cs;

namespace Lumaquill.Desktop;

/// <summary>
/// Plays the engine's audio clips on the window's sound device. Each clip becomes one sound on first use; every play
/// takes an alias of it, so one-shots overlap. Looping clips start again when they end. Main thread only.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new();
    private readonly List<(AudioSource Source, Sound Alias, bool Loop, bool OneShot)> _playing = new();

    private RaylibAudioBackend()
    {
    }

    /// <summary>The backend when the sound device opens, else null (the engine stays silent).</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
        Console.Error.WriteLine("Lumaquill: no sound device; running silent.");
        return null;
    }

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop, bool oneShot)
    {
        if (!clip.IsAlive() || clip.Samples == 0) return;
        if (!oneShot) StopMain(source);
        var alias = Raylib.LoadSoundAlias(SoundOf(clip));
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(alias);
        _playing.Add((source, alias, loop && !oneShot, oneShot));
    }

    public void Stop(AudioSource source)
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_playing[i].Source, source)) continue;
            Raylib.StopSound(_playing[i].Alias);
            Raylib.UnloadSoundAlias(_playing[i].Alias);
            _playing.RemoveAt(i);
        }
    }

    /// <summary>Once a frame: finished sounds are let go, looping ones start over.</summary>
    public void Update()
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var (source, alias, loop, _) = _playing[i];
            if (Raylib.IsSoundPlaying(alias)) continue;
            if (loop && source.IsAlive() && source.IsPlaying)
            {
                Raylib.PlaySound(alias);
                continue;
            }
            Raylib.UnloadSoundAlias(alias);
            _playing.RemoveAt(i);
        }
    }

    // A new main clip replaces the source's current one; its one-shots play on.
    private void StopMain(AudioSource source)
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_playing[i].Source, source) || _playing[i].OneShot) continue;
            Raylib.StopSound(_playing[i].Alias);
            Raylib.UnloadSoundAlias(_playing[i].Alias);
            _playing.RemoveAt(i);
        }
    }

    private unsafe Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var sound)) return sound;
        var samples = new float[clip.Samples * clip.Channels];
        clip.GetData(samples, 0);
        var pcm = (short*)NativeMemory.Alloc((nuint)samples.Length, sizeof(short));
        try
        {
            for (int i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            var wave = new Wave
            {
                // raylib counts frames (samples per channel) here.
                SampleCount = (uint)clip.Samples,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = pcm,
            };
            // The sound keeps its own copy of the samples.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        finally
        {
            NativeMemory.Free(pcm);
        }
        _sounds[clip] = sound;
        return sound;
    }

    public void Dispose()
    {
        foreach (var (_, alias, _, _) in _playing)
        {
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
        }
        _playing.Clear();
        foreach (var sound in _sounds.Values) Raylib.UnloadSound(sound);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
