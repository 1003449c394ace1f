namespace Lumaquill.Engine.Media;

/// <summary>Where sound goes. The engine's default is silent; the window may install a real one.</summary>
public interface IAudioBackend
{
    /// <summary>Starts <paramref name="clip"/> for <paramref name="source"/> (one-shots overlap the main clip).</summary>
    void Play(AudioSource source, AudioClip clip, float volume, bool loop, bool oneShot);

    /// <summary>Stops everything <paramref name="source"/> plays.</summary>
    void Stop(AudioSource source);
}
