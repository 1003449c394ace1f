namespace Lumaquill.Engine.Core;

/// <summary>Yield instruction: resume once <see cref="KeepWaiting"/> turns false (checked once per frame).</summary>
public abstract class RoutineWait
{
    public abstract bool KeepWaiting { get; }

    /// <summary>Called each time the wait is yielded, so that cached instances restart their timers.</summary>
    protected internal virtual void OnYielded() { }
}
