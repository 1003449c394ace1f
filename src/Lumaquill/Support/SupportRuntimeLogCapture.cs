using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;

namespace Lumaquill.Support;

/// <summary>One retained engine-log message as the bundle writes it. Field names are the JSON keys, in order.</summary>
public sealed class SupportRuntimeLogEntry
{
    public string? timestampUtc;
    public string? lastTimestampUtc;
    public int repeatCount;
    public string? type;
    public string? message;
    public string? stackTrace;

    internal SupportRuntimeLogEntry Copy() => new()
    {
        timestampUtc = timestampUtc,
        lastTimestampUtc = lastTimestampUtc,
        repeatCount = repeatCount,
        type = type,
        message = message,
        stackTrace = stackTrace,
    };
}

/// <summary>
/// A redacted copy of the engine log of the last minutes, in memory. Any thread logs: delivery costs one clock read,
/// one atomic increment, two cuts and one short locked queue operation, and never raises. The "Support log
/// sanitizer" thread redacts the messages and keeps them within a time window, an entry count and a character
/// budget, collapsing consecutive repeats.
/// </summary>
public sealed class SupportRuntimeLogCapture : IDisposable
{
    public const string WorkerThreadName = "Support log sanitizer";
    public const int MaxDeliveredChars = 4000;
    public const int BatchSize = 64;

    private readonly object _lifecycleLock = new();
    private readonly object _pendingLock = new();
    private readonly object _processingLock = new();
    private readonly object _retainedLock = new();
    private readonly Queue<Pending> _normalPending = new();
    private readonly Queue<Pending> _importantPending = new();
    private readonly Queue<Retained> _retained = new(256);
    private readonly AutoResetEvent _wake = new(false);
    private readonly Func<DateTimeOffset> _utcNow;
    private readonly int _maxEntries;
    private readonly long _maxRetainedChars;
    private readonly int _maxPending;

    private Retained? _last;
    private long _retainedChars;
    private long _sequence;
    private long _dropped;
    private long _failures;
    private volatile bool _accepting;
    private volatile bool _stopRequested;
    private bool _capturing;
    private bool _disposed;
    private Thread? _worker;
    private EngineLogger? _log;

    public SupportRuntimeLogCapture(int retentionMinutes, int maxEntries, int maxRetainedChars, Func<DateTimeOffset>? utcNow = null, int maxPendingEntries = 512)
    {
        RetentionMinutes = Math.Max(1, retentionMinutes);
        _maxEntries = Math.Max(1, maxEntries);
        _maxRetainedChars = Math.Max(1024, maxRetainedChars);
        _maxPending = Math.Max(16, maxPendingEntries);
        _utcNow = utcNow ?? (static () => DateTimeOffset.UtcNow);
    }

    public int RetentionMinutes { get; }

    public long DroppedEntryCount => Interlocked.Read(ref _dropped);

    public long CaptureFailureCount => Interlocked.Read(ref _failures);

    private TimeSpan Window => TimeSpan.FromMinutes(RetentionMinutes);

    /// <summary>Begins capturing the current runtime's engine log.</summary>
    public void Start()
    {
        lock (_lifecycleLock)
        {
            if (_disposed) throw new ObjectDisposedException(nameof(SupportRuntimeLogCapture));
            if (_capturing) return;
            _stopRequested = false;
            _accepting = true;
            _worker = new Thread(WorkerLoop) { Name = WorkerThreadName, IsBackground = true };
            _worker.Start();
            _log = EngineRuntime.CurrentOrNull?.Log;
            if (_log is not null) _log.MessageLogged += HandleLogMessageReceived;
            _capturing = true;
        }
    }

    public void Dispose()
    {
        Thread? worker;
        lock (_lifecycleLock)
        {
            if (_disposed) return;
            _disposed = true;
            _accepting = false;
            if (_capturing && _log is not null) _log.MessageLogged -= HandleLogMessageReceived;
            _capturing = false;
            _stopRequested = true;
            _wake.Set();
            worker = _worker;
        }
        if (worker is not null && worker != Thread.CurrentThread) worker.Join(1000);
    }

    /// <summary>Tests: accept deliveries without a worker, so that pending limits can be seen; <see cref="Snapshot"/> drains.</summary>
    internal void AcceptWithoutWorker() => _accepting = true;

    internal Thread? WorkerThread => _worker;

    /// <summary>The engine's threaded log callback: called on whatever thread logged.</summary>
    public void HandleLogMessageReceived(string? message, string? stackTrace, LogType type)
    {
        if (!_accepting) return;
        try
        {
            var pending = Create(message, stackTrace, type);
            bool wake = true;
            lock (_pendingLock)
            {
                if (_normalPending.Count + _importantPending.Count >= _maxPending)
                {
                    if (_normalPending.Count > 0)
                    {
                        _normalPending.Dequeue();
                        Interlocked.Increment(ref _dropped);
                    }
                    else if (!pending.Important)
                    {
                        Interlocked.Increment(ref _dropped);
                        wake = false;
                    }
                    else
                    {
                        _importantPending.Dequeue();
                        Interlocked.Increment(ref _dropped);
                    }
                }
                if (wake) (pending.Important ? _importantPending : _normalPending).Enqueue(pending);
            }
            if (wake) _wake.Set();
        }
        catch (Exception)
        {
            Interlocked.Increment(ref _failures);
        }
    }

    /// <summary>Processes one message at once on the caller's thread.</summary>
    public void Record(string? message, string? stackTrace, LogType type)
    {
        try
        {
            var pending = Create(message, stackTrace, type);
            lock (_processingLock) Process(pending);
        }
        catch (Exception)
        {
            Interlocked.Increment(ref _failures);
        }
    }

    /// <summary>Copies of the retained entries, oldest first, once every pending message is processed.</summary>
    public List<SupportRuntimeLogEntry> Snapshot()
    {
        lock (_processingLock)
        {
            while (TakeNext() is { } pending) ProcessGuarded(pending);
            lock (_retainedLock)
            {
                Expire(_utcNow());
                var list = new List<SupportRuntimeLogEntry>(_retained.Count);
                foreach (var r in _retained) list.Add(r.Entry.Copy());
                return list;
            }
        }
    }

    private static bool IsImportant(LogType type) => type is LogType.Error or LogType.Assert or LogType.Warning or LogType.Exception;

    private Pending Create(string? message, string? stackTrace, LogType type)
    {
        bool important = IsImportant(type);
        return new Pending(
            _utcNow(),
            Interlocked.Increment(ref _sequence),
            Cut(message),
            important ? Cut(stackTrace) : string.Empty,
            type,
            important);
    }

    private static string Cut(string? text) =>
        string.IsNullOrEmpty(text) ? string.Empty : text.Length <= MaxDeliveredChars ? text : text[..MaxDeliveredChars];

    private void WorkerLoop()
    {
        while (true)
        {
            int taken = 0;
            lock (_processingLock)
            {
                while (taken < BatchSize && TakeNext() is { } pending)
                {
                    taken++;
                    ProcessGuarded(pending);
                }
            }
            if (_stopRequested && PendingCount() == 0) return;
            _wake.WaitOne(taken == BatchSize ? 1 : 250);
        }
    }

    private int PendingCount()
    {
        lock (_pendingLock) return _normalPending.Count + _importantPending.Count;
    }

    private Pending? TakeNext()
    {
        lock (_pendingLock)
        {
            bool normal = _normalPending.Count > 0, important = _importantPending.Count > 0;
            if (!normal && !important) return null;
            if (normal && important)
                return _normalPending.Peek().Sequence < _importantPending.Peek().Sequence ? _normalPending.Dequeue() : _importantPending.Dequeue();
            return normal ? _normalPending.Dequeue() : _importantPending.Dequeue();
        }
    }

    private void ProcessGuarded(Pending pending)
    {
        try
        {
            Process(pending);
        }
        catch (Exception)
        {
            Interlocked.Increment(ref _failures);
        }
    }

    private void Process(Pending pending)
    {
        string time = SupportJson.FormatTime(pending.Time);
        var entry = new SupportRuntimeLogEntry
        {
            timestampUtc = time,
            lastTimestampUtc = time,
            repeatCount = 1,
            type = TypeName(pending.Type),
            message = DiagnosticsSanitizer.SanitizeMessage(pending.Message),
            stackTrace = pending.Important ? DiagnosticsSanitizer.SanitizeLongDataValue(pending.StackTrace) : string.Empty,
        };
        long chars = Length(entry.timestampUtc) + Length(entry.lastTimestampUtc) + Length(entry.type) + Length(entry.message) + Length(entry.stackTrace);

        lock (_retainedLock)
        {
            Expire(pending.Time);
            if (_last is { } last && last.Entry.type == entry.type
                && string.Equals(last.Entry.message, entry.message, StringComparison.Ordinal)
                && string.Equals(last.Entry.stackTrace, entry.stackTrace, StringComparison.Ordinal))
            {
                last.LatestTime = pending.Time;
                last.Entry.lastTimestampUtc = time;
                last.Entry.repeatCount++;
                return;
            }
            var retained = new Retained(pending.Time, entry, chars);
            _retained.Enqueue(retained);
            _last = retained;
            _retainedChars += chars;
            while (_retained.Count > _maxEntries || _retainedChars > _maxRetainedChars)
            {
                var removed = _retained.Dequeue();
                _retainedChars = Math.Max(0, _retainedChars - removed.Chars);
                Interlocked.Increment(ref _dropped);
                if (_retained.Count == 0) _last = null;
            }
        }
    }

    private void Expire(DateTimeOffset now)
    {
        var cutoff = now - Window;
        while (_retained.Count > 0 && _retained.Peek().LatestTime < cutoff)
        {
            var removed = _retained.Dequeue();
            _retainedChars = Math.Max(0, _retainedChars - removed.Chars);
        }
        if (_retained.Count == 0) _last = null;
    }

    private static long Length(string? s) => s?.Length ?? 0;

    private static string TypeName(LogType type) => type switch
    {
        LogType.Error => "Error",
        LogType.Assert => "Assert",
        LogType.Warning => "Warning",
        LogType.Log => "Log",
        LogType.Exception => "Exception",
        _ => ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    private sealed record Pending(DateTimeOffset Time, long Sequence, string Message, string StackTrace, LogType Type, bool Important);

    private sealed class Retained(DateTimeOffset latestTime, SupportRuntimeLogEntry entry, long chars)
    {
        public DateTimeOffset LatestTime { get; set; } = latestTime;
        public SupportRuntimeLogEntry Entry { get; } = entry;
        public long Chars { get; } = chars;
    }
}
