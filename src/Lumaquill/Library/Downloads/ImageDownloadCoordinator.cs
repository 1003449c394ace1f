/*
 * Turns image requests into shared downloads and hands each caller the bytes or null.
 * DownloadAsync finds or adds an entry in _inFlight under the lock; the caller that added it
 * starts RunOwnedDownloadAsync, and owner and joined callers alike then wait in
 * WaitForDownloadAsync on the entry's Completion. The owned run goes through ExecuteAsync, which
 * takes the slots, and RunRouteAsync, which makes the attempts for one address and reports each
 * outcome to the circuit breaker. Cancellation runs the other way: the last waiter to leave, or
 * Dispose, cancels the entry's token, which slot waits, attempts and back-off waits observe.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Http;

namespace Lumaquill.Library.Downloads;

/// <summary>
/// The one way remote images are fetched as bytes. Concurrent requests for one primary address share one download,
/// which is canceled only when every caller has stopped waiting; slots limit running downloads (background cache
/// work has a smaller limit of its own); the primary route is retried with back-off behind a per-host circuit
/// breaker, with one direct-origin fallback. Callers get the bytes or none, never an exception; joined callers get
/// the same buffer, which none of them may change. Callable from any thread.
/// </summary>
public sealed class ImageDownloadCoordinator : IDisposable
{
    public const string PrimaryRouteName = "cdn";
    public const string FallbackRouteName = "direct_origin";
    public const string BreadcrumbCategory = "network.image";

    /// <summary>
    /// With a limit of one, the fallback route ends after its first failure and never reaches the
    /// back-off wait.
    /// </summary>
    private const int FallbackAttempts = 1;
    /// <summary>
    /// With the default jitter the wait after the first attempt is 500 to 749 ms, and after each
    /// later attempt 1500 to 1749 ms.
    /// </summary>
    private const int FirstBackoffMilliseconds = 500;
    private const int LaterBackoffMilliseconds = 1500;
    private const int JitterExclusiveMaximum = 250;
    private const int ShortIdLength = 12;

    /// <summary>
    /// One completed task shared by the early exits, so a refused request allocates nothing and
    /// registers no waiter.
    /// </summary>
    private static readonly Task<byte[]?> s_none = Task.FromResult<byte[]?>(null);

    /// <summary>
    /// Guards _inFlight and each entry's WaiterCount together. It is held only for short
    /// bookkeeping, not while awaiting, canceling or starting a download.
    /// </summary>
    private readonly object _inFlightSyncRoot = new();
    /// <summary>
    /// Keys are compared exactly, so two addresses that differ only in letter case or in a query
    /// value are separate downloads.
    /// </summary>
    private readonly Dictionary<string, InFlightDownload> _inFlight = new(StringComparer.Ordinal);
    private readonly IImageDownloadTransport _transport;
    private readonly ImageDownloadCircuitBreaker _circuitBreaker;
    /// <summary>
    /// Each download takes one total slot; a background download takes a background slot first.
    /// Both are held over retries, back-off waits and the fallback.
    /// </summary>
    private readonly SemaphoreSlim _totalSlots;
    private readonly SemaphoreSlim _backgroundSlots;
    // Only canceled, never disposed: a late caller on another thread must not meet a disposed source.
    private readonly CancellationTokenSource _lifetimeCancellation = new();
    private readonly Func<int, CancellationToken, Task> _delay;
    private readonly Func<int, int> _jitterMilliseconds;
    private readonly int _maxAttempts;
    private readonly int _timeoutSeconds;
    private readonly int _fullResolutionStallTimeoutSeconds;
    private readonly int _fullResolutionMaximumDurationSeconds;
    private readonly int _totalSlotCount;
    private readonly int _backgroundSlotCount;
    /// <summary>
    /// Zero until Dispose sets it to one; an int because Interlocked.Exchange lets just one caller
    /// of Dispose do the canceling.
    /// </summary>
    private int _disposed;
    /// <summary>
    /// Counts owned downloads from their start to the end of their cleanup, so those still queued
    /// for a slot are included.
    /// </summary>
    private int _runningDownloads;

    public ImageDownloadCoordinator(
        IImageDownloadTransport? transport,
        ImageDownloadCircuitBreaker? circuitBreaker,
        int maxConcurrentDownloads,
        int maxConcurrentBackgroundDownloads,
        int maxAttempts,
        int timeoutSeconds,
        int fullResolutionStallTimeoutSeconds,
        int fullResolutionMaximumDurationSeconds,
        Func<int, CancellationToken, Task>? delay = null,
        Func<int, int>? jitterMilliseconds = null)
    {
        _transport = transport ?? new EngineImageDownloadTransport();
        // The default breaker opens a host's circuit at the fifth connection failure in a row.
        _circuitBreaker = circuitBreaker ?? new ImageDownloadCircuitBreaker(5);
        _totalSlotCount = Math.Max(1, maxConcurrentDownloads);
        // Keeps the background limit between 1 and the total: with a total of 4, a setting of 9
        // becomes 4 and a setting of 0 becomes 1. A limit of 0 would leave background downloads
        // waiting forever.
        _backgroundSlotCount = Math.Max(1, Math.Min(maxConcurrentBackgroundDownloads, _totalSlotCount));
        _totalSlots = new SemaphoreSlim(_totalSlotCount, _totalSlotCount);
        _backgroundSlots = new SemaphoreSlim(_backgroundSlotCount, _backgroundSlotCount);
        _maxAttempts = Math.Max(1, maxAttempts);
        _timeoutSeconds = Math.Max(1, timeoutSeconds);
        _fullResolutionStallTimeoutSeconds = Math.Max(1, fullResolutionStallTimeoutSeconds);
        // The whole-download limit is never shorter than the stall timeout: a stall timeout of 30
        // with a maximum of 10 gives a maximum of 30.
        _fullResolutionMaximumDurationSeconds = Math.Max(fullResolutionMaximumDurationSeconds, _fullResolutionStallTimeoutSeconds);
        _delay = delay ?? DefaultDelay;
        _jitterMilliseconds = jitterMilliseconds ?? CreateDefaultJitter;
    }

    /// <summary>
    /// The kind decides what ExecuteAsync does next: Connection and CircuitOpen may lead to the
    /// fallback, Canceled becomes an exception, and the other failures end the request.
    /// </summary>
    private enum RouteFailureKind
    {
        None = 0,
        Connection = 1,
        Protocol = 2,
        DataProcessing = 3,
        CircuitOpen = 4,
        Canceled = 5,
        Unknown = 6,
    }

    internal int InFlightCount
    {
        get
        {
            lock (_inFlightSyncRoot) return _inFlight.Count;
        }
    }

    internal int RunningDownloads => Volatile.Read(ref _runningDownloads);

    /// <summary>
    /// The two counts are read one after the other without a common lock, so the answer is only
    /// dependable while no download is starting or ending.
    /// </summary>
    internal bool AllSlotsFree => _totalSlots.CurrentCount == _totalSlotCount && _backgroundSlots.CurrentCount == _backgroundSlotCount;

    /// <summary>
    /// The image bytes, or none when the address is blank, the caller's cancellation was (or becomes) requested, the
    /// coordinator is disposed or the download failed. A caller that joins a running download shares its outcome;
    /// its own fallback, purpose and identifier are not used.
    /// </summary>
    public Task<byte[]?> DownloadAsync(string? primaryUrl, string? directOriginFallbackUrl, ImageDownloadPurpose purpose,
        string? resourceIdentifier, CancellationToken cancellationToken = default)
    {
        // These exits come before the entry is touched, so there is no waiter count to give back.
        if (string.IsNullOrWhiteSpace(primaryUrl) || cancellationToken.IsCancellationRequested || Volatile.Read(ref _disposed) != 0)
            return s_none;
        try
        {
            InFlightDownload? entry;
            bool owned = false;
            // Lookup, insertion and counting form one step. Were the count raised later, the last
            // other waiter could leave in between and cancel the download this caller had just
            // joined.
            lock (_inFlightSyncRoot)
            {
                if (!_inFlight.TryGetValue(primaryUrl, out entry))
                {
                    // The caller's own token is left out on purpose of the link: the download must
                    // outlive the caller that started it while others wait. If Dispose ran after
                    // the check above, the linked token is already canceled and the download ends
                    // with null.
                    entry = new InFlightDownload(_lifetimeCancellation.Token);
                    _inFlight[primaryUrl] = entry;
                    owned = true;
                }
                entry.WaiterCount++;
            }
            // Started outside the lock, because the run goes on synchronously in this thread until
            // its first real wait. Its task can be dropped since the outcome travels through
            // entry.Completion.
            if (owned) _ = RunOwnedDownloadAsync(primaryUrl, directOriginFallbackUrl, purpose, resourceIdentifier, entry);
            else ImageNetworkDiagnostics.RecordDeduplicatedJoin();
            // Gives back, in its finally block, the waiter count taken above.
            return WaitForDownloadAsync(primaryUrl, entry, cancellationToken);
        }
        catch (Exception ex)
        {
            ReportUnexpected(ex, purpose, resourceIdentifier, primaryUrl);
            return s_none;
        }
    }

    /// <summary>Cancels every running download; later requests answer none at once.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        try
        {
            // Reaches each running download through its linked source. Callbacks run inside this
            // call, and what they throw arrives as one AggregateException.
            _lifetimeCancellation.Cancel();
        }
        catch (AggregateException ex)
        {
            EngineLog.Warning("ImageDownloadCoordinator: canceling downloads failed: " + ex.InnerException?.Message);
        }
    }

    /// <summary>
    /// Maps a host to a short fixed label for logs and counters. The configured hosts are compared
    /// first, because the broader family checks below could otherwise claim them and lose the v1/v2
    /// distinction.
    /// </summary>
    public static string GetHostBucket(string? host)
    {
        if (EqualsHost(host, ImageHostSettings.CdnHost2)) return "cdn_v2";
        if (EqualsHost(host, ImageHostSettings.CdnHost1)) return "cdn_v1";
        if (EqualsHost(host, ImageHostSettings.OriginHost2)) return "blob_v2";
        if (EqualsHost(host, ImageHostSettings.OriginHost1)) return "blob_v1";
        if (ImageHostSettings.IsAzureFrontDoorHost(host)) return "azure_front_door";
        if (ImageHostSettings.IsOriginStorageHost(host)) return "azure_blob";
        return "other_https";
    }

    /// <summary>A value in [0, exclusiveMaximum) from a fresh random GUID.</summary>
    public static int CreateDefaultJitter(int exclusiveMaximum)
    {
        // Also keeps zero and negative limits away from the remainder below, which would throw on
        // zero.
        if (exclusiveMaximum <= 1) return 0;
        var guid = Guid.NewGuid();
        // Reads the GUID's 16 bytes as four ints and folds them with XOR, so that its fixed
        // version bits do not stand alone in the result.
        var words = MemoryMarshal.Cast<byte, int>(MemoryMarshal.AsBytes(new ReadOnlySpan<Guid>(in guid)));
        int hash = words[0] ^ words[1] ^ words[2] ^ words[3];
        // Clearing the sign bit keeps the result from being negative, and unlike Math.Abs it
        // cannot overflow on int.MinValue. For example, a hash of -1 becomes 2147483647, which
        // with a limit of 250 gives 147.
        return (hash & int.MaxValue) % exclusiveMaximum;
    }

    internal static bool ShouldRetry(ImageDownloadAttemptResult? attempt)
    {
        if (attempt is null || attempt.IsCanceled || attempt.BodyTooLarge) return false;
        // Retries only what may pass with time: 408, 429 and 503 are tried again, 404 is not. A
        // Success that got here had no usable body and falls to the last case, so it is not
        // repeated.
        return attempt.Result switch
        {
            WebRequestResult.ProtocolError => attempt.ResponseCode is 408 or 429 or >= 500,
            WebRequestResult.ConnectionError or WebRequestResult.DataProcessingError => true,
            _ => false,
        };
    }

    internal static bool ShouldTryDirectOriginFallback(string primaryUrl, string? fallbackUrl, bool primaryFailedByConnectionOrCircuit)
    {
        // An HTTP or data error means the primary host did answer, so only a connection failure or
        // an open circuit opens the way to the origin.
        if (!primaryFailedByConnectionOrCircuit || string.IsNullOrWhiteSpace(fallbackUrl)) return false;
        if (string.Equals(primaryUrl, fallbackUrl, StringComparison.Ordinal)) return false;
        if (!Uri.TryCreate(primaryUrl, UriKind.Absolute, out var primary) || !Uri.TryCreate(fallbackUrl, UriKind.Absolute, out var fallback))
            return false;
        // Another path on the same host would meet the same connection trouble and the same
        // circuit, so the fallback must name a different host.
        if (string.Equals(primary.Host, fallback.Host, StringComparison.OrdinalIgnoreCase)) return false;
        // The fallback address comes from the caller; it is used only if its host is recognized as
        // origin storage.
        return ImageHostSettings.IsOriginStorageHost(fallback.Host);
    }

    internal static string HashResource(string? resourceIdentifier, string? url)
    {
        // The identifier is preferred because it stays the same when the address of a resource
        // changes; a blank one gives way to the address. The hash is cut to at most 12 characters
        // for the logs.
        var hash = DiagnosticsSanitizer.HashIdentifier(string.IsNullOrWhiteSpace(resourceIdentifier) ? url : resourceIdentifier);
        return hash.Length > ShortIdLength ? hash[..ShortIdLength] : hash;
    }

    private static Task DefaultDelay(int milliseconds, CancellationToken cancellationToken) =>
        EngineTask.Delay(TimeSpan.FromMilliseconds(milliseconds), cancellationToken);

    /// <summary>
    /// A blank setting matches nothing; without this check a blank host would fall into the bucket
    /// of a host that is not configured.
    /// </summary>
    private static bool EqualsHost(string? host, string configured) =>
        !string.IsNullOrWhiteSpace(configured) && string.Equals(host, configured, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Waits for the shared result or this caller's cancellation, whichever comes first. A canceled
    /// caller gets null while the download goes on for the others.
    /// </summary>
    private async Task<byte[]?> WaitForDownloadAsync(string primaryUrl, InFlightDownload entry, CancellationToken cancellationToken)
    {
        try
        {
            // A token that cannot be canceled needs neither signal nor registration.
            if (!cancellationToken.CanBeCanceled) return await entry.Completion.Task;
            // Asynchronous continuations keep the waiter's remaining code from running inside the
            // caller's Cancel call. If the token is canceled before Register, the callback runs at
            // once, so no cancellation is missed.
            var signal = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            using (cancellationToken.Register(static s => ((TaskCompletionSource)s!).TrySetResult(), signal))
            {
                var first = await Task.WhenAny(entry.Completion.Task, signal.Task);
                if (first != entry.Completion.Task) return null;
            }
            return await entry.Completion.Task;
        }
        catch (Exception ex)
        {
            EngineLog.Warning("ImageDownloadCoordinator: waiting for a download failed: " + ex.Message);
            return null;
        }
        finally
        {
            // Runs on each way out, so a waiter is counted down exactly once.
            ReleaseWaiter(primaryUrl, entry);
        }
    }

    private void ReleaseWaiter(string primaryUrl, InFlightDownload entry)
    {
        // The decision is made under the lock but Cancel is called after it: cancellation
        // callbacks run synchronously and would otherwise hold up requests for all addresses.
        bool cancel = false;
        lock (_inFlightSyncRoot)
        {
            int n = entry.WaiterCount;
            entry.WaiterCount = Math.Max(0, n - 1);
            // True when the last waiter leaves: a count of 2 gives 1 and the download stays, a
            // count of 1 gives 0 and it is canceled. A completed download has nothing left to
            // cancel.
            if (n - 1 < 1 && !entry.Completion.Task.IsCompleted)
            {
                // Removed in the same locked step, so a new request for the address starts a fresh
                // download instead of joining one that is about to be canceled.
                RemoveIfCurrentUnsafe(primaryUrl, entry);
                cancel = true;
            }
        }
        if (!cancel) return;
        try
        {
            entry.Cancellation.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        catch (AggregateException ex)
        {
            EngineLog.Warning("ImageDownloadCoordinator: canceling a download failed: " + ex.InnerException?.Message);
        }
    }

    /// <summary>
    /// The caller must hold the in-flight lock. Example: the last waiter of download A leaves, a
    /// new caller registers B for the same address, and when A finishes it finds B here and leaves
    /// it in place.
    /// </summary>
    private void RemoveIfCurrentUnsafe(string primaryUrl, InFlightDownload entry)
    {
        // A newer download for the same address must never be removed by an older one.
        if (_inFlight.TryGetValue(primaryUrl, out var current) && ReferenceEquals(current, entry)) _inFlight.Remove(primaryUrl);
    }

    /// <summary>
    /// Runs the shared download for its entry and turns each outcome, exceptions included, into a
    /// completed result, because nobody observes this method's own task.
    /// </summary>
    private async Task RunOwnedDownloadAsync(string primaryUrl, string? fallbackUrl, ImageDownloadPurpose purpose, string? resourceIdentifier, InFlightDownload entry)
    {
        Interlocked.Increment(ref _runningDownloads);
        byte[]? data = null;
        bool canceled = false;
        try
        {
            ImageNetworkDiagnostics.RecordLogicalStarted(purpose);
            // Taken while the source is alive; the entry is disposed only in the finally block
            // below.
            var token = entry.Cancellation.Token;
            data = await ExecuteAsync(primaryUrl, fallbackUrl, purpose, resourceIdentifier, token);
            // Can be true even when data arrived, if the last waiter left just as the download
            // finished.
            canceled = token.IsCancellationRequested;
            // Completed while the entry is still registered, so a caller arriving before the
            // removal below gets this result at once rather than starting a second download.
            entry.Completion.TrySetResult(data);
        }
        catch (OperationCanceledException)
        {
            canceled = true;
            entry.Completion.TrySetResult(null);
        }
        catch (Exception ex)
        {
            ReportUnexpected(ex, purpose, resourceIdentifier, primaryUrl);
            entry.Completion.TrySetResult(null);
        }
        finally
        {
            // Cleanup has its own guard so that a failure in it still reaches the last two lines.
            try
            {
                ImageNetworkDiagnostics.RecordLogicalCompleted(purpose, data is { Length: > 0 }, canceled);
                lock (_inFlightSyncRoot) RemoveIfCurrentUnsafe(primaryUrl, entry);
                entry.Dispose();
            }
            catch (Exception ex)
            {
                EngineLog.Warning("ImageDownloadCoordinator: finishing a download failed: " + ex.Message);
            }
            // A last resort against waiters hanging forever; it does nothing when a result was
            // already set.
            entry.Completion.TrySetResult(null);
            Interlocked.Decrement(ref _runningDownloads);
        }
    }

    /// <summary>
    /// Takes the slots, runs the primary route and, if allowed, the fallback. Returns the bytes or
    /// null for a failure; cancellation leaves as OperationCanceledException so that
    /// RunOwnedDownloadAsync can count it as such.
    /// </summary>
    private async Task<byte[]?> ExecuteAsync(string primaryUrl, string? fallbackUrl, ImageDownloadPurpose purpose, string? resourceIdentifier, CancellationToken token)
    {
        bool isBackground = purpose == ImageDownloadPurpose.BackgroundCache;
        // True while the download is counted as queued. It is cleared when the download starts or
        // its cancellation is counted, so the queue counter is not lowered twice.
        bool queued = true;
        bool hasBackgroundSlot = false;
        bool hasTotalSlot = false;
        ImageNetworkDiagnostics.RecordQueued();
        try
        {
            // A background download keeps its background slot while it waits for a total one.
            if (isBackground)
            {
                // The smaller limit comes first so that surplus background downloads wait here. In
                // the opposite order they would occupy total slots while idle and block foreground
                // work.
                await _backgroundSlots.WaitAsync(token);
                hasBackgroundSlot = true;
            }
            await _totalSlots.WaitAsync(token);
            // Set only after the wait succeeded, so the finally block releases just the slots that
            // were really taken.
            hasTotalSlot = true;
            queued = false;
            ImageNetworkDiagnostics.RecordDequeuedAndStarted(isBackground);

            var context = new DownloadContext(
                resourceIdentifier,
                primaryUrl,
                purpose,
                DownloadClock.Current,
                // Time spent queued is free: the full-resolution budget counts from here.
                purpose == ImageDownloadPurpose.FullResolution ? DownloadClock.Current.GetTimestamp() : null);

            var primary = await RunRouteAsync(context, primaryUrl, PrimaryRouteName, _maxAttempts, token);
            if (primary.Data is { Length: > 0 }) return primary.Data;
            // A canceled attempt arrives as a result, not an exception; it is converted here so
            // that it leads neither to the fallback nor to a failure log.
            if (primary.FailureKind == RouteFailureKind.Canceled) throw new OperationCanceledException(token);

            bool byConnection = primary.FailureKind is RouteFailureKind.Connection or RouteFailureKind.CircuitOpen;
            if (!ShouldTryDirectOriginFallback(primaryUrl, fallbackUrl, byConnection))
            {
                LogRequestFailed(context, primary);
                return null;
            }

            ImageNetworkDiagnostics.RecordFallbackAttempt();
            EngineLog.Warning(new ImageNetworkEvent("direct_origin_fallback_started")
                .Text("request_id", context.RequestId)
                .Text("resource_hash", context.ResourceHash)
                .Text("purpose", purpose.ToString())
                .Text("failed_host", primary.HostBucket)
                .Build());
            // Runs with the same context and the same slots. A full-resolution fallback therefore
            // gets only what the primary route left of the time budget, and its log lines share
            // the request id.
            var fallback = await RunRouteAsync(context, fallbackUrl!, FallbackRouteName, FallbackAttempts, token);
            if (fallback.Data is { Length: > 0 })
            {
                ImageNetworkDiagnostics.RecordFallbackSuccess();
                return fallback.Data;
            }
            if (fallback.FailureKind == RouteFailureKind.Canceled) throw new OperationCanceledException(token);
            LogRequestFailed(context, fallback);
            return null;
        }
        catch (OperationCanceledException) when (queued)
        {
            queued = false;
            ImageNetworkDiagnostics.RecordQueueCanceled();
            throw;
        }
        finally
        {
            if (hasTotalSlot)
            {
                // Counted as ended before the slot is released; otherwise the next download could
                // start first and the active count would briefly exceed the limit.
                ImageNetworkDiagnostics.RecordActiveEnded(isBackground);
                _totalSlots.Release();
            }
            else if (queued)
            {
                ImageNetworkDiagnostics.RecordQueueCanceled();
            }
            if (hasBackgroundSlot) _backgroundSlots.Release();
        }
    }

    /// <summary>
    /// Makes up to attemptLimit attempts on one address. Each round checks cancellation, time
    /// budget and circuit, in that order, before sending; a failure then either waits and repeats
    /// or ends the route.
    /// </summary>
    private async Task<RouteResult> RunRouteAsync(DownloadContext context, string url, string route, int attemptLimit, CancellationToken token)
    {
        // Addresses that cannot be parsed share the name "unknown", and with it one circuit.
        string host = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.Host : "unknown";
        string hostBucket = GetHostBucket(host);
        ImageDownloadAttemptResult? lastAttempt = null;
        bool fullResolution = context.Purpose == ImageDownloadPurpose.FullResolution;

        for (int attempt = 1; attempt <= attemptLimit; attempt++)
        {
            token.ThrowIfCancellationRequested();

            int remaining = GetFullResolutionRemainingSeconds(context);
            // Checked before TryAcquire, because a probe taken from the breaker and then not used
            // would keep the host blocked. Nothing was sent, so the breaker is not told, and the
            // result is built here as a connection error.
            if (fullResolution && remaining <= 0)
            {
                var overBudget = new ImageDownloadAttemptResult
                {
                    Result = WebRequestResult.ConnectionError,
                    Error = string.Format(CultureInfo.InvariantCulture, "Image download exceeded the {0}-second safety limit.", _fullResolutionMaximumDurationSeconds),
                    DurationMilliseconds = context.ElapsedMilliseconds,
                };
                return new RouteResult(null, RouteFailureKind.Connection, overBudget, hostBucket);
            }

            // A granted attempt may be the half-open probe, which shuts out other attempts on the
            // host until one of the breaker's Record methods clears it.
            if (!_circuitBreaker.TryAcquire(host, out var retryAfter))
            {
                ImageNetworkDiagnostics.RecordCircuitRejected();
                EngineLog.Warning(new ImageNetworkEvent("circuit_rejected")
                    .Text("request_id", context.RequestId)
                    .Text("resource_hash", context.ResourceHash)
                    .Text("purpose", context.Purpose.ToString())
                    .Text("route", route)
                    .Text("host", hostBucket)
                    .Number("retry_after_ms", Math.Max(0L, (long)retryAfter.TotalMilliseconds))
                    .Build());
                // The last attempt is passed on for the logs; it is null when the circuit refused
                // the very first one.
                return new RouteResult(null, RouteFailureKind.CircuitOpen, lastAttempt, hostBucket);
            }

            // Full-resolution images get a stall timeout plus the remaining budget, which shrinks
            // with each attempt; other purposes get the same fixed timeout each time.
            var policy = fullResolution
                ? ImageDownloadTimeoutPolicy.ProgressAware(_fullResolutionStallTimeoutSeconds, remaining)
                : ImageDownloadTimeoutPolicy.Fixed(_timeoutSeconds);
            lastAttempt = await _transport.SendAsync(url, policy, token)
                ?? throw new InvalidOperationException("The image download transport gave no result.");
            ImageNetworkDiagnostics.RecordAttempt(context.Purpose, hostBucket, lastAttempt, attempt);

            if (lastAttempt.IsCanceled)
            {
                // Frees a probe without judging the host, since the cancellation says nothing
                // about it.
                _circuitBreaker.RecordCanceled(host);
                return new RouteResult(null, RouteFailureKind.Canceled, lastAttempt, hostBucket);
            }
            // A success without a body is not accepted: it continues below as a failure that
            // counts the host as reachable, is not retried and maps to Unknown.
            if (lastAttempt.Result == WebRequestResult.Success && lastAttempt.Data is { Length: > 0 })
            {
                _circuitBreaker.RecordReachable(host);
                // Logged only if something had failed before: a second or later attempt, or any
                // success on the fallback route.
                if (attempt > 1 || route == FallbackRouteName) LogRecovered(context, route, hostBucket, attempt, lastAttempt);
                return new RouteResult(lastAttempt.Data, RouteFailureKind.None, lastAttempt, hostBucket);
            }

            bool circuitOpened = false;
            // The breaker hears of the failure only for connection errors, as the second operand
            // is skipped otherwise. It answers true only when this failure opened the circuit.
            if (lastAttempt.Result == WebRequestResult.ConnectionError && _circuitBreaker.RecordConnectionFailure(host))
            {
                ImageNetworkDiagnostics.RecordCircuitOpened();
                circuitOpened = true;
            }
            else if (lastAttempt.Result != WebRequestResult.ConnectionError)
            {
                // The host answered: an HTTP or data error says nothing against its reachability.
                _circuitBreaker.RecordReachable(host);
            }
            // After the circuit opened, a retry would be refused for the whole cool-down, so the
            // route ends now and the fallback can take over.
            bool retry = !circuitOpened && attempt < attemptLimit && ShouldRetry(lastAttempt);

            LogAttemptFailed(context, route, hostBucket, attempt, attemptLimit, retry, circuitOpened, lastAttempt);
            if (circuitOpened)
            {
                LumaquillDiagnostics.AddBreadcrumb(BreadcrumbCategory, "image host circuit opened", LumaquillDiagnosticBreadcrumbLevel.Warning,
                    new Dictionary<string, string>
                    {
                        ["host"] = hostBucket,
                        ["purpose"] = context.Purpose.ToString(),
                        ["result"] = lastAttempt.Result.ToString(),
                        ["response_code"] = lastAttempt.ResponseCode.ToString(CultureInfo.InvariantCulture),
                    });
            }
            // Leaves before the wait, so no back-off follows the final failure.
            if (!retry) break;

            // With a jitter of 100 the wait is 600 ms after the first attempt and 1600 ms after
            // later ones. The jitter spreads downloads that failed together, and Math.Max ignores
            // a negative value from a supplied function.
            int wait = Math.Max(0, _jitterMilliseconds(JitterExclusiveMaximum)) + (attempt == 1 ? FirstBackoffMilliseconds : LaterBackoffMilliseconds);
            await _delay(wait, token);
        }

        return new RouteResult(null, MapFailure(lastAttempt), lastAttempt, hostBucket);
    }

    /// <summary>
    /// Whole seconds left of the full-resolution budget, or the full maximum when the context has
    /// no start time.
    /// </summary>
    private int GetFullResolutionRemainingSeconds(DownloadContext context)
    {
        if (context.StartTimestamp is null) return _fullResolutionMaximumDurationSeconds;
        // Computed in long, so a large setting does not overflow when turned into milliseconds.
        long r = _fullResolutionMaximumDurationSeconds * 1000L - context.ElapsedMilliseconds;
        if (r <= 0) return 0;
        // Rounds up, so a started second still counts: with a maximum of 60 s and 58500 ms used,
        // 1500 ms are left and the result is 2. Rounding down would turn the last 999 ms into 0,
        // which means no budget.
        return (int)Math.Max(1, (r + 999) / 1000);
    }

    private static RouteFailureKind MapFailure(ImageDownloadAttemptResult? attempt)
    {
        if (attempt is null) return RouteFailureKind.Unknown;
        // Tested before the result, because a canceled attempt can carry any result value.
        if (attempt.IsCanceled) return RouteFailureKind.Canceled;
        return attempt.Result switch
        {
            WebRequestResult.ConnectionError => RouteFailureKind.Connection,
            WebRequestResult.ProtocolError => RouteFailureKind.Protocol,
            WebRequestResult.DataProcessingError => RouteFailureKind.DataProcessing,
            _ => RouteFailureKind.Unknown,
        };
    }

    private static void LogAttemptFailed(DownloadContext context, string route, string hostBucket, int attempt, int attemptLimit,
        bool retry, bool circuitOpened, ImageDownloadAttemptResult a)
    {
        // The counters cover all downloads at the moment of logging, not just this one; they show
        // how busy the network was when the attempt failed.
        var snapshot = ImageNetworkDiagnostics.GetSnapshot();
        EngineLog.Warning(new ImageNetworkEvent("attempt_failed")
            .Text("request_id", context.RequestId)
            .Text("resource_hash", context.ResourceHash)
            .Text("purpose", context.Purpose.ToString())
            .Text("route", route)
            .Text("host", hostBucket)
            .Number("attempt", attempt)
            .Number("max_attempts", attemptLimit)
            .Text("result", a.Result.ToString())
            .Number("response_code", a.ResponseCode)
            .Number("duration_ms", a.DurationMilliseconds)
            .Number("downloaded_bytes", a.DownloadedBytes)
            .Safe("content_length", a.ContentLength)
            .Number("active", snapshot.ActiveTotal)
            .Number("active_background", snapshot.ActiveBackground)
            .Number("queued", snapshot.QueuedTotal)
            .Text("reachability", ImageNetworkDiagnostics.ReadReachability())
            .Text("allocated_mb", ImageNetworkDiagnostics.ReadMemoryMegabytes(ImageNetworkDiagnostics.ReadAllocatedBytes))
            .Flag("retry", retry)
            .Flag("circuit_opened", circuitOpened)
            .Safe("error", a.Error)
            .Safe("x_azure_ref", a.AzureReference)
            .Safe("x_cache", a.CacheStatus)
            .Safe("x_azure_origin_status", a.AzureOriginStatusCode)
            .Safe("x_azure_internal_error", a.AzureInternalError)
            .Safe("x_azure_external_error", a.AzureExternalError)
            .Build());
    }

    private static void LogRecovered(DownloadContext context, string route, string hostBucket, int attempt, ImageDownloadAttemptResult a) =>
        EngineLog.Log(new ImageNetworkEvent("request_recovered")
            .Text("request_id", context.RequestId)
            .Text("resource_hash", context.ResourceHash)
            .Text("purpose", context.Purpose.ToString())
            .Text("route", route)
            .Text("host", hostBucket)
            .Number("attempt", attempt)
            .Number("response_code", a.ResponseCode)
            .Number("duration_ms", a.DurationMilliseconds)
            .Number("downloaded_bytes", a.DownloadedBytes)
            .Safe("x_azure_ref", a.AzureReference)
            .Safe("x_cache", a.CacheStatus)
            .Build());

    /// <summary>
    /// Written once per failed request, with the route that ended it: the fallback's result if it
    /// ran, else the primary's. If the circuit refused the first attempt there is no attempt to
    /// describe, so result is "unknown" and the response code 0.
    /// </summary>
    private static void LogRequestFailed(DownloadContext context, RouteResult? route)
    {
        var a = route?.LastAttempt;
        string host = route?.HostBucket ?? "unknown";
        string failureKind = (route?.FailureKind ?? RouteFailureKind.Unknown).ToString();
        string result = a?.Result.ToString() ?? "unknown";
        long responseCode = a?.ResponseCode ?? 0;
        // Prepared once because both the log line and the breadcrumb below use it.
        string error = ImageNetworkEvent.SafeValue(a?.Error);
        EngineLog.Error(new ImageNetworkEvent("request_failed")
            .Text("request_id", context.RequestId)
            .Text("resource_hash", context.ResourceHash)
            .Text("purpose", context.Purpose.ToString())
            .Text("host", host)
            .Text("failure_kind", failureKind)
            .Text("result", result)
            .Number("response_code", responseCode)
            .Text("error", error)
            .Build());
        LumaquillDiagnostics.AddBreadcrumb(BreadcrumbCategory, "image request failed", LumaquillDiagnosticBreadcrumbLevel.Warning,
            new Dictionary<string, string>
            {
                ["request_id"] = context.RequestId,
                ["resource_hash"] = context.ResourceHash,
                ["purpose"] = context.Purpose.ToString(),
                ["host"] = host,
                ["failure_kind"] = failureKind,
                ["result"] = result,
                ["response_code"] = responseCode.ToString(CultureInfo.InvariantCulture),
                ["error"] = error,
            });
    }

    private static void ReportUnexpected(Exception exception, ImageDownloadPurpose purpose, string? resourceIdentifier, string? primaryUrl)
    {
        // Called from catch blocks, so a failure while reporting ends as a warning instead of
        // replacing the outcome the caller is about to give.
        try
        {
            string resourceHash = HashResource(resourceIdentifier ?? "unknown", primaryUrl);
            EngineLog.Error(new ImageNetworkEvent("coordinator_exception")
                .Text("purpose", purpose.ToString())
                .Text("resource_hash", resourceHash)
                .Text("exception", exception.GetType().Name)
                .Safe("error", exception.Message)
                .Build());
            LumaquillDiagnostics.CaptureHandledException(exception, "image download coordinator", new Dictionary<string, string>
            {
                ["purpose"] = purpose.ToString(),
                ["resource_hash"] = resourceHash,
            });
        }
        catch (Exception ex)
        {
            EngineLog.Warning("ImageDownloadCoordinator: reporting a failure failed: " + ex.Message);
        }
    }

    private sealed class InFlightDownload : IDisposable
    {
        public InFlightDownload(CancellationToken lifetime)
        {
            // Canceled either by the last waiter through Cancel or by the coordinator's lifetime
            // token.
            Cancellation = CancellationTokenSource.CreateLinkedTokenSource(lifetime);
        }

        /// <summary>
        /// Asynchronous continuations keep the waiters' code from running inside TrySetResult,
        /// ahead of the cleanup that removes the entry.
        /// </summary>
        public TaskCompletionSource<byte[]?> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public CancellationTokenSource Cancellation { get; }

        /// <summary>Guarded by the coordinator's in-flight lock.</summary>
        public int WaiterCount;

        /// <summary>
        /// Also detaches the source from the lifetime token, which would otherwise collect a
        /// registration for each finished download.
        /// </summary>
        public void Dispose() => Cancellation.Dispose();
    }

    /// <summary>
    /// Data is set only together with the kind None; LastAttempt is null only when the circuit
    /// refused the first attempt.
    /// </summary>
    private sealed record RouteResult(byte[]? Data, RouteFailureKind FailureKind, ImageDownloadAttemptResult? LastAttempt, string HostBucket);

    // The identifiers only appear in logs, which a download that goes well never writes: they are made at first use
    // and kept for the download's later lines (which one download writes one after another).
    private sealed record DownloadContext(string? ResourceIdentifier, string PrimaryUrl, ImageDownloadPurpose Purpose, TimeProvider Clock, long? StartTimestamp)
    {
        private string? _requestId;
        private string? _resourceHash;

        /// <summary>
        /// The first 12 of the GUID's 32 hex digits; it ties together the log lines of one
        /// download.
        /// </summary>
        public string RequestId => _requestId ??= Guid.NewGuid().ToString("N")[..ShortIdLength];

        public string ResourceHash => _resourceHash ??= HashResource(ResourceIdentifier, PrimaryUrl);

        /// <summary>
        /// Stays 0 without a start time, which only full-resolution downloads have.
        /// </summary>
        public long ElapsedMilliseconds => StartTimestamp is long start ? DownloadClock.ElapsedMilliseconds(Clock, start) : 0;
    }
}
