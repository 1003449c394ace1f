/*
 * Accepts play and stop requests without acting, so callers need no null check.
 */
namespace Lumaquill.Engine.Media;

public sealed class SilentAudioBackend : IAudioBackend
{
    public void Play(AudioSource source, AudioClip clip, float volume, bool loop, bool oneShot) { }
    public void Stop(AudioSource source) { }
}
