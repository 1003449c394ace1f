using System.Collections;

namespace Lumaquill.Engine.Core;

/// <summary>Yield instruction: resume once <see cref="KeepWaiting"/> turns false (checked once per frame).</summary>
public abstract class RoutineWait
{
    public abstract bool KeepWaiting { get; }

    /// <summary>Called each time the wait is yielded, so that cached instances restart their timers.</summary>
    protected internal virtual void OnYielded() { }
}

/// <summary>Waits seconds of one of the engine's clocks, counted from the first check or from each yield.</summary>
public abstract class SecondsWait : RoutineWait
{
    private readonly float _seconds;
    private double _until = double.NaN;

    private protected SecondsWait(float seconds) => _seconds = seconds;

    private protected abstract double Now(EngineTime time);

    public override bool KeepWaiting
    {
        get
        {
            double now = Now(EngineRuntime.Current.Time);
            if (double.IsNaN(_until)) _until = now + _seconds;
            return now + 1e-9 < _until;
        }
    }

    protected internal override void OnYielded() => _until = Now(EngineRuntime.Current.Time) + _seconds;
}

/// <summary>Waits seconds of scaled engine time.</summary>
public sealed class WaitForSeconds(float seconds) : SecondsWait(seconds)
{
    private protected override double Now(EngineTime time) => time.TimeAsDouble;
}

/// <summary>Waits seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : SecondsWait(seconds)
{
    private protected override double Now(EngineTime time) => time.UnscaledTimeAsDouble;
}

public sealed class WaitUntil(Func<bool> condition) : RoutineWait
{
    public override bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : RoutineWait
{
    public override bool KeepWaiting => condition();
}

/// <summary>Resumes at the end of the frame, after rendering callbacks.</summary>
public sealed class WaitForEndOfFrame
{
}

/// <summary>Handle of a running routine: yield it to wait for it, pass it to StopRoutine to stop it.</summary>
public sealed class RoutineHandle
{
    internal static readonly RoutineHandle Done = new(null);

    internal RoutineHandle(Routine? routine) => Routine = routine;

    internal Routine? Routine { get; }

    public bool IsRunning => Routine is { IsFinished: false };
}

internal sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private readonly Behaviour _owner;
    private object? _waitingOn;

    public Routine(Behaviour owner, IEnumerator body)
    {
        _owner = owner;
        _stack.Push(body);
        Handle = new RoutineHandle(this);
    }

    public RoutineHandle Handle { get; }

    public bool IsFinished { get; private set; }

    public bool WaitsForEndOfFrame => _waitingOn is WaitForEndOfFrame;

    public void Stop()
    {
        IsFinished = true;
        _stack.Clear();
        _owner.Routines.Remove(this);
    }

    private bool Ready()
    {
        switch (_waitingOn)
        {
            case null:
            case WaitForEndOfFrame:
                return true;
            case RoutineWait w:
                return !w.KeepWaiting;
            case Task t:
                return t.IsCompleted;
            case RoutineHandle h:
                return !h.IsRunning;
            default:
                return true;
        }
    }

    /// <summary>Advances to the next yield. Returns false once finished.</summary>
    public bool Advance(bool initial)
    {
        if (IsFinished) return false;
        if (!initial && !Ready()) return true;
        _waitingOn = null;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, _owner);
                Stop();
                return false;
            }
            if (IsFinished) return false;
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            _waitingOn = y;
            (y as RoutineWait)?.OnYielded();
            return true;
        }
        IsFinished = true;
        _owner.Routines.Remove(this);
        return false;
    }
}

internal sealed class RoutineScheduler(EngineRuntime runtime)
{
    private readonly List<Routine> _running = new();
    private int _startedFrame = -1;
    private readonly HashSet<Routine> _startedThisFrame = new();

    public void Start(Routine r)
    {
        if (_startedFrame != runtime.Time.FrameCount)
        {
            _startedFrame = runtime.Time.FrameCount;
            _startedThisFrame.Clear();
        }
        if (r.Advance(initial: true))
        {
            _running.Add(r);
            _startedThisFrame.Add(r);
        }
    }

    public void Tick(bool endOfFrame)
    {
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.IsFinished) continue;
            if (endOfFrame != r.WaitsForEndOfFrame) continue;
            // A routine started during this frame first resumes on the next one.
            if (_startedFrame == runtime.Time.FrameCount && _startedThisFrame.Contains(r) && !endOfFrame) continue;
            r.Advance(initial: false);
        }
        _running.RemoveAll(static r => r.IsFinished);
    }
}
