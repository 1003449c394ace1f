using System.Globalization;
using System.Net.NetworkInformation;
using System.Text;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Http;

namespace Lumaquill.Library.Downloads;

public sealed record ImageNetworkSnapshot(int ActiveTotal, int ActiveBackground, int QueuedTotal, int MaxActiveTotal, int MaxQueuedTotal);

/// <summary>
/// How image downloads have gone since start-up: counters, running and queued counts with their peaks, failures per
/// purpose and the last failed attempt. The coordinator writes it; support reads <see cref="BuildAppContext"/>.
/// Callable from any thread; nothing is persisted and recording never fails.
/// </summary>
public static class ImageNetworkDiagnostics
{
    public const string SchemaVersion = "1";

    private const string Unknown = "unknown";

    // One record per engine runtime, which on the device is one per process.
    private static readonly RuntimeLocal<State> s_state = new();
    private static readonly object s_createGate = new();
    private static readonly State s_detached = new();

    /// <summary>The lock of the current record; every operation holds it for its whole duration.</summary>
    public static object SyncRoot => Current;

    private static State Current
    {
        get
        {
            if (EngineRuntime.CurrentOrNull is null) return s_detached;
            var state = s_state.Value;
            if (state is not null) return state;
            lock (s_createGate) return s_state.GetOrCreate(static () => new State());
        }
    }

    public static void RecordLogicalStarted(ImageDownloadPurpose purpose)
    {
        var s = Current;
        lock (s) s.LogicalStarted++;
    }

    public static void RecordLogicalCompleted(ImageDownloadPurpose purpose, bool succeeded, bool canceled)
    {
        var s = Current;
        lock (s)
        {
            s.LogicalCompleted++;
            if (succeeded) s.LogicalSucceeded++;
            else if (canceled) s.LogicalCanceled++;
            else
            {
                s.LogicalFailed++;
                s.FailureCountsByPurpose[purpose] = s.FailureCountsByPurpose.GetValueOrDefault(purpose) + 1;
            }
        }
    }

    public static ImageNetworkSnapshot RecordQueued()
    {
        var s = Current;
        lock (s)
        {
            s.QueuedTotal++;
            s.MaxQueuedTotal = Math.Max(s.MaxQueuedTotal, s.QueuedTotal);
            return CreateSnapshotUnsafe(s);
        }
    }

    public static ImageNetworkSnapshot RecordDequeuedAndStarted(bool isBackground)
    {
        var s = Current;
        lock (s)
        {
            s.QueuedTotal = Math.Max(0, s.QueuedTotal - 1);
            s.ActiveTotal++;
            if (isBackground) s.ActiveBackground++;
            s.MaxActiveTotal = Math.Max(s.MaxActiveTotal, s.ActiveTotal);
            return CreateSnapshotUnsafe(s);
        }
    }

    public static ImageNetworkSnapshot RecordQueueCanceled()
    {
        var s = Current;
        lock (s)
        {
            s.QueuedTotal = Math.Max(0, s.QueuedTotal - 1);
            return CreateSnapshotUnsafe(s);
        }
    }

    public static ImageNetworkSnapshot RecordActiveEnded(bool isBackground)
    {
        var s = Current;
        lock (s)
        {
            s.ActiveTotal = Math.Max(0, s.ActiveTotal - 1);
            if (isBackground) s.ActiveBackground = Math.Max(0, s.ActiveBackground - 1);
            return CreateSnapshotUnsafe(s);
        }
    }

    public static void RecordAttempt(ImageDownloadPurpose purpose, string? hostBucket, ImageDownloadAttemptResult? result, int attempt)
    {
        if (result is null) return;
        var s = Current;
        lock (s)
        {
            s.Attempts++;
            if (attempt >= 2) s.Retries++;
            if (result.IsCanceled) return;
            if (result.Result == WebRequestResult.Success && result.Data is { Length: > 0 })
            {
                s.AttemptSuccesses++;
                long add = (long)Math.Min(result.DownloadedBytes, long.MaxValue);
                s.DownloadedBytes = add > long.MaxValue - s.DownloadedBytes ? long.MaxValue : s.DownloadedBytes + add;
                return;
            }
            switch (result.Result)
            {
                case WebRequestResult.ConnectionError:
                    s.ConnectionErrors++;
                    break;
                case WebRequestResult.ProtocolError:
                    s.ProtocolErrors++;
                    break;
                case WebRequestResult.DataProcessingError:
                    s.DataProcessingErrors++;
                    break;
            }
            s.LastFailureUtc = DownloadClock.Current.GetUtcNow().ToUniversalTime().ToString("o", CultureInfo.InvariantCulture);
            s.LastHostBucket = DiagnosticsSanitizer.SanitizeDataValue(hostBucket);
            s.LastPurpose = purpose.ToString();
            s.LastResult = result.Result.ToString();
            s.LastResponseCode = result.ResponseCode;
            s.LastDurationMilliseconds = result.DurationMilliseconds;
            s.LastDownloadedBytes = result.DownloadedBytes;
            s.LastError = DiagnosticsSanitizer.SanitizeDataValue(result.Error);
            s.LastAzureReference = DiagnosticsSanitizer.SanitizeDataValue(result.AzureReference);
        }
    }

    public static void RecordDeduplicatedJoin() => Increment(static s => s.DeduplicatedJoins++);

    public static void RecordFallbackAttempt() => Increment(static s => s.FallbackAttempts++);

    public static void RecordFallbackSuccess() => Increment(static s => s.FallbackSuccesses++);

    public static void RecordCircuitOpened() => Increment(static s => s.CircuitOpens++);

    public static void RecordCircuitRejected() => Increment(static s => s.CircuitRejected++);

    public static ImageNetworkSnapshot GetSnapshot()
    {
        var s = Current;
        lock (s) return CreateSnapshotUnsafe(s);
    }

    /// <summary>The support context entries, in their fixed order.</summary>
    public static OrderedDictionary<string, string> BuildAppContext()
    {
        var s = Current;
        lock (s)
        {
            var ic = CultureInfo.InvariantCulture;
            return new OrderedDictionary<string, string>(StringComparer.Ordinal)
            {
                { "imageNetSchema", SchemaVersion },
                { "imageNetLogicalStarted", s.LogicalStarted.ToString(ic) },
                { "imageNetLogicalCompleted", s.LogicalCompleted.ToString(ic) },
                { "imageNetLogicalSucceeded", s.LogicalSucceeded.ToString(ic) },
                { "imageNetLogicalFailed", s.LogicalFailed.ToString(ic) },
                { "imageNetLogicalCanceled", s.LogicalCanceled.ToString(ic) },
                { "imageNetAttempts", s.Attempts.ToString(ic) },
                { "imageNetAttemptSuccesses", s.AttemptSuccesses.ToString(ic) },
                { "imageNetConnectionErrors", s.ConnectionErrors.ToString(ic) },
                { "imageNetProtocolErrors", s.ProtocolErrors.ToString(ic) },
                { "imageNetDataErrors", s.DataProcessingErrors.ToString(ic) },
                { "imageNetRetries", s.Retries.ToString(ic) },
                { "imageNetDeduplicatedJoins", s.DeduplicatedJoins.ToString(ic) },
                { "imageNetFallbackAttempts", s.FallbackAttempts.ToString(ic) },
                { "imageNetFallbackSuccesses", s.FallbackSuccesses.ToString(ic) },
                { "imageNetCircuitOpens", s.CircuitOpens.ToString(ic) },
                { "imageNetCircuitRejected", s.CircuitRejected.ToString(ic) },
                { "imageNetDownloadedBytes", s.DownloadedBytes.ToString(ic) },
                { "imageNetActive", s.ActiveTotal.ToString(ic) },
                { "imageNetActiveBackground", s.ActiveBackground.ToString(ic) },
                { "imageNetQueued", s.QueuedTotal.ToString(ic) },
                { "imageNetMaxActive", s.MaxActiveTotal.ToString(ic) },
                { "imageNetMaxQueued", s.MaxQueuedTotal.ToString(ic) },
                { "imageNetFailuresByPurpose", FormatFailuresByPurposeUnsafe(s) },
                { "imageNetLastFailureUtc", EmptyToUnknown(s.LastFailureUtc) },
                { "imageNetLastHost", EmptyToUnknown(s.LastHostBucket) },
                { "imageNetLastPurpose", EmptyToUnknown(s.LastPurpose) },
                { "imageNetLastResult", EmptyToUnknown(s.LastResult) },
                { "imageNetLastResponseCode", s.LastResponseCode.ToString(ic) },
                { "imageNetLastDurationMs", s.LastDurationMilliseconds.ToString(ic) },
                { "imageNetLastDownloadedBytes", s.LastDownloadedBytes.ToString(ic) },
                { "imageNetLastError", EmptyToUnknown(s.LastError) },
                { "imageNetLastAzureRef", EmptyToUnknown(s.LastAzureReference) },
                { "imageNetReachability", ReadReachability() },
                { "imageNetAllocatedMb", ReadMemoryMegabytes(ReadAllocatedBytes) },
                { "imageNetReservedMb", ReadMemoryMegabytes(ReadReservedBytes) },
            };
        }
    }

    /// <summary>The platform's reachability by name, or "unknown" when it cannot be read.</summary>
    public static string ReadReachability()
    {
        try
        {
            return EmptyToUnknown(ReadPlatformReachability());
        }
        catch
        {
            return Unknown;
        }
    }

    /// <summary>Bytes in MiB with one decimal ("812.4"), or "unknown" when the read fails.</summary>
    public static string ReadMemoryMegabytes(Func<long> readBytes)
    {
        try
        {
            return (readBytes() / 1_048_576.0).ToString("F1", CultureInfo.InvariantCulture);
        }
        catch
        {
            return Unknown;
        }
    }

    /// <summary>The engine's allocated memory: the managed heap in use plus live textures.</summary>
    public static long ReadAllocatedBytes() => MemoryStats.ManagedAllocatedBytes + (MemoryStats.TextureBytes ?? 0);

    /// <summary>The engine's reserved memory: the committed managed heap plus live textures.</summary>
    public static long ReadReservedBytes() => GC.GetGCMemoryInfo().TotalCommittedBytes + (MemoryStats.TextureBytes ?? 0);

    public static string EmptyToUnknown(string? value) => string.IsNullOrWhiteSpace(value) ? Unknown : value;

    private static string ReadPlatformReachability() =>
        NetworkInterface.GetIsNetworkAvailable() ? "ReachableViaLocalAreaNetwork" : "NotReachable";

    private static void Increment(Action<State> change)
    {
        var s = Current;
        lock (s) change(s);
    }

    private static ImageNetworkSnapshot CreateSnapshotUnsafe(State s) =>
        new(s.ActiveTotal, s.ActiveBackground, s.QueuedTotal, s.MaxActiveTotal, s.MaxQueuedTotal);

    private static string FormatFailuresByPurposeUnsafe(State s)
    {
        var sb = new StringBuilder(80);
        foreach (var purpose in Enum.GetValues<ImageDownloadPurpose>())
        {
            if (sb.Length > 0) sb.Append(',');
            sb.Append(purpose.ToString()).Append(':').Append(s.FailureCountsByPurpose.GetValueOrDefault(purpose).ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private sealed class State
    {
        public readonly Dictionary<ImageDownloadPurpose, long> FailureCountsByPurpose = new();
        public long LogicalStarted;
        public long LogicalCompleted;
        public long LogicalSucceeded;
        public long LogicalFailed;
        public long LogicalCanceled;
        public long Attempts;
        public long AttemptSuccesses;
        public long ConnectionErrors;
        public long ProtocolErrors;
        public long DataProcessingErrors;
        public long Retries;
        public long DeduplicatedJoins;
        public long FallbackAttempts;
        public long FallbackSuccesses;
        public long CircuitOpens;
        public long CircuitRejected;
        public long DownloadedBytes;
        public int ActiveTotal;
        public int ActiveBackground;
        public int QueuedTotal;
        public int MaxActiveTotal;
        public int MaxQueuedTotal;
        public string? LastFailureUtc;
        public string? LastHostBucket;
        public string? LastPurpose;
        public string? LastResult;
        public string? LastError;
        public string? LastAzureReference;
        public long LastResponseCode;
        public long LastDurationMilliseconds;
        public ulong LastDownloadedBytes;
    }
}
