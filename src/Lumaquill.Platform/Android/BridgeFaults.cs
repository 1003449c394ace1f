namespace Lumaquill.Platform.Android;

/// <summary>
/// Test hooks that make a bridge call throw, as a failing Java call would: always, a number of times, or after a
/// number of calls that succeed.
/// </summary>
public sealed class BridgeFaults
{
    private readonly object _lock = new();
    private readonly Dictionary<string, Fault> _faults = new(StringComparer.Ordinal);

    /// <summary>
    /// Makes <paramref name="call"/> (a <see cref="BridgeCall"/> name) throw <paramref name="exception"/> (an
    /// <see cref="AndroidJavaException"/> naming the call when none is given) after <paramref name="succeedFirst"/>
    /// calls that work, for <paramref name="times"/> calls.
    /// </summary>
    public void ThrowOn(string call, Exception? exception = null, int succeedFirst = 0, int times = int.MaxValue)
    {
        lock (_lock) _faults[call] = new Fault(exception ?? new AndroidJavaException($"java.lang.RuntimeException: {call} failed"), succeedFirst, times);
    }

    public void Clear(string call)
    {
        lock (_lock) _faults.Remove(call);
    }

    public void ClearAll()
    {
        lock (_lock) _faults.Clear();
    }

    /// <summary>Throws when a fault is armed for <paramref name="call"/>.</summary>
    public void Check(string call)
    {
        Exception? toThrow = null;
        lock (_lock)
        {
            if (!_faults.TryGetValue(call, out var f)) return;
            if (f.SucceedFirst > 0)
            {
                f.SucceedFirst--;
                return;
            }
            if (f.Times > 0)
            {
                f.Times--;
                toThrow = f.Exception;
            }
            if (f.Times <= 0) _faults.Remove(call);
        }
        if (toThrow is not null) throw toThrow;
    }

    private sealed class Fault(Exception exception, int succeedFirst, int times)
    {
        public Exception Exception { get; } = exception;
        public int SucceedFirst { get; set; } = succeedFirst;
        public int Times { get; set; } = times;
    }
}
