using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.Media;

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
