using System.Collections;

namespace Lumaquill.Engine.Core;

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
