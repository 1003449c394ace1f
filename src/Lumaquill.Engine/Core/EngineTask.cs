namespace Lumaquill.Engine.Core;

/// <summary>
/// Awaitable waits on the engine's frames and clocks. They complete during a frame's task pump on the main thread,
/// so a test that steps frames over a fake clock finishes them without sleeping.
/// </summary>
public static class EngineTask
{
    /// <summary>Completes during the next frame.</summary>
    public static Task NextFrame(CancellationToken cancellationToken = default) =>
        EngineRuntime.Current.Waits.Add(new FrameWaits.Waiter(FrameWaits.Kind.Frames, 1, null, cancellationToken));

    /// <summary>Completes after <paramref name="frames"/> frames.</summary>
    public static Task Frames(int frames, CancellationToken cancellationToken = default) =>
        EngineRuntime.Current.Waits.Add(new FrameWaits.Waiter(FrameWaits.Kind.Frames, Math.Max(1, frames), null, cancellationToken));

    /// <summary>Completes once <paramref name="seconds"/> of scaled engine time have passed.</summary>
    public static Task Delay(float seconds, CancellationToken cancellationToken = default) =>
        EngineRuntime.Current.Waits.Add(new FrameWaits.Waiter(FrameWaits.Kind.Scaled, seconds, null, cancellationToken));

    /// <summary>Completes once the time has passed in unscaled engine time (millisecond waits of the application).</summary>
    public static Task Delay(TimeSpan delay, CancellationToken cancellationToken = default) =>
        EngineRuntime.Current.Waits.Add(new FrameWaits.Waiter(FrameWaits.Kind.Unscaled, delay.TotalSeconds, null, cancellationToken));

    public static Task DelayRealtime(float seconds, CancellationToken cancellationToken = default) =>
        EngineRuntime.Current.Waits.Add(new FrameWaits.Waiter(FrameWaits.Kind.Unscaled, seconds, null, cancellationToken));

    /// <summary>Completes on the first frame on which <paramref name="condition"/> holds (checked once per frame).</summary>
    public static Task WaitUntil(Func<bool> condition, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return EngineRuntime.Current.Waits.Add(new FrameWaits.Waiter(FrameWaits.Kind.Condition, 0, condition, cancellationToken));
    }
}

internal sealed class FrameWaits(EngineRuntime runtime)
{
    internal enum Kind { Frames, Scaled, Unscaled, Condition }

    internal sealed class Waiter(Kind kind, double amount, Func<bool>? condition, CancellationToken token)
    {
        public readonly Kind Kind = kind;
        public readonly double Amount = amount;
        public readonly Func<bool>? Condition = condition;
        public readonly CancellationToken Token = token;
        public readonly TaskCompletionSource Source = new();
        public double Target;
        public CancellationTokenRegistration Registration;
    }

    private readonly List<Waiter> _waiters = new();

    public int Count
    {
        get
        {
            lock (_waiters) return _waiters.Count;
        }
    }

    public Task Add(Waiter w)
    {
        if (w.Token.IsCancellationRequested) return Task.FromCanceled(w.Token);
        var t = runtime.Time;
        w.Target = w.Kind switch
        {
            Kind.Frames => t.FrameCount + w.Amount,
            Kind.Scaled => t.TimeAsDouble + w.Amount,
            Kind.Unscaled => t.UnscaledTimeAsDouble + w.Amount,
            _ => 0,
        };
        if (w.Token.CanBeCanceled)
            w.Registration = w.Token.Register(static s => ((Waiter)s!).Source.TrySetCanceled(), w);
        lock (_waiters) _waiters.Add(w);
        return w.Source.Task;
    }

    // The waiters a tick goes through, refilled each frame rather than copied into a new array.
    private readonly List<Waiter> _ticking = new();

    public void Tick()
    {
        var snapshot = _ticking;
        lock (_waiters)
        {
            if (_waiters.Count == 0) return;
            snapshot.Clear();
            snapshot.AddRange(_waiters);
        }
        var t = runtime.Time;
        for (int i = 0; i < snapshot.Count; i++)
        {
            var w = snapshot[i];
            bool done;
            if (w.Source.Task.IsCompleted) done = true;
            else
            {
                try
                {
                    done = w.Kind switch
                    {
                        Kind.Frames => t.FrameCount >= w.Target,
                        Kind.Scaled => t.TimeAsDouble + 1e-9 >= w.Target,
                        Kind.Unscaled => t.UnscaledTimeAsDouble + 1e-9 >= w.Target,
                        _ => w.Condition!(),
                    };
                }
                catch (Exception ex)
                {
                    w.Source.TrySetException(ex);
                    done = true;
                }
            }
            if (!done) continue;
            lock (_waiters) _waiters.Remove(w);
            w.Registration.Dispose();
            w.Source.TrySetResult();
        }
        snapshot.Clear();
    }
}
