using System.Globalization;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Http;

namespace Lumaquill.Library.Downloads;

/// <summary>
/// One GET through the platform's HTTP client. The caller resumes on its context as soon as the request completes;
/// cancellation and the progress watchdog are checked once per frame meanwhile. Every failure after the request
/// exists becomes a result.
/// </summary>
public sealed class EngineImageDownloadTransport : IImageDownloadTransport
{
    public const string DebugInfoHeader = "X-Azure-DebugInfo";
    public const string EmptyBodyError = "Image response body was empty.";
    public const string CanceledError = "Canceled";
    public const int MaxRedirects = 5;

    public async Task<ImageDownloadAttemptResult> SendAsync(string url, ImageDownloadTimeoutPolicy timeoutPolicy, CancellationToken cancellationToken)
    {
        var clock = DownloadClock.Current;
        long started = clock.GetTimestamp();
        // An address the HTTP client refuses outright is the caller's fault, not a network outcome.
        using var request = HttpRequest.Get(url);
        try
        {
            request.TimeoutSeconds = Math.Max(0, timeoutPolicy.RequestTimeoutSeconds);
            request.MaxBodyBytes = ImageBodyLimits.MaxEncodedBytes;
            // A CDN may send an http record address on to https.
            request.MaxRedirects = MaxRedirects;
            if (ImageHostSettings.IsAzureFrontDoorHost(request.Url.Host))
                request.SetRequestHeader(DebugInfoHeader, "1");
            var watchdog = timeoutPolicy.UsesProgressWatchdog ? new ImageDownloadProgressWatchdog(timeoutPolicy) : null;

            var sent = request.SendAsync();
            var verdict = ImageDownloadWatchdogResult.None;
            // The finished request wakes the caller at once; the caller's cancellation and the watchdog are looked at
            // once per frame while it runs (finished first, then cancellation, then the watchdog).
            bool ShouldStopWaiting()
            {
                if (request.IsDone || cancellationToken.IsCancellationRequested) return true;
                if (watchdog is not null)
                    verdict = watchdog.Observe(SafeDownloadedBytes(request), DownloadClock.ElapsedMilliseconds(clock, started));
                return verdict != ImageDownloadWatchdogResult.None;
            }
            if (!ShouldStopWaiting())
            {
                using var stopWatching = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
                var watch = EngineTask.WaitUntil(ShouldStopWaiting, stopWatching.Token);
                await Task.WhenAny(sent, watch);
                stopWatching.Cancel();
            }

            if (!request.IsDone)
            {
                request.Abort();
                long elapsed = DownloadClock.ElapsedMilliseconds(clock, started);
                if (cancellationToken.IsCancellationRequested) return CreateCanceledResult(elapsed);
                string error = verdict == ImageDownloadWatchdogResult.Stalled
                    ? string.Format(CultureInfo.InvariantCulture, "Image download made no progress for {0} seconds.", timeoutPolicy.StallTimeoutSeconds)
                    : string.Format(CultureInfo.InvariantCulture, "Image download exceeded the {0}-second safety limit.", timeoutPolicy.MaximumDurationSeconds);
                return CreateResult(request, WebRequestResult.ConnectionError, error, null, elapsed);
            }

            long duration = DownloadClock.ElapsedMilliseconds(clock, started);
            var kind = request.Result;
            byte[]? data = kind == WebRequestResult.Success ? request.Data : null;
            if (kind == WebRequestResult.Success && data is not { Length: > 0 })
                return CreateResult(request, WebRequestResult.DataProcessingError, EmptyBodyError, data, duration);
            var result = CreateResult(request, kind, request.Error, data, duration);
            result.BodyTooLarge = request.DownloadSink?.LimitExceeded == true;
            return result;
        }
        catch (Exception ex)
        {
            return new ImageDownloadAttemptResult
            {
                Result = WebRequestResult.ConnectionError,
                ResponseCode = SafeResponseCode(request),
                DownloadedBytes = SafeDownloadedBytes(request),
                Error = ex.GetType().Name + ": " + ex.Message,
                DurationMilliseconds = DownloadClock.ElapsedMilliseconds(clock, started),
                AzureReference = SafeHeader(request, "X-Azure-Ref"),
            };
        }
    }

    public static ImageDownloadAttemptResult CreateCanceledResult(long durationMilliseconds) => new()
    {
        Result = WebRequestResult.ConnectionError,
        Error = CanceledError,
        IsCanceled = true,
        DurationMilliseconds = durationMilliseconds,
    };

    private static ImageDownloadAttemptResult CreateResult(HttpRequest? request, WebRequestResult kind, string? error, byte[]? data, long durationMilliseconds) => new()
    {
        Result = kind,
        ResponseCode = SafeResponseCode(request),
        Error = error,
        Data = data,
        DownloadedBytes = SafeDownloadedBytes(request),
        DurationMilliseconds = durationMilliseconds,
        ContentLength = SafeHeader(request, "Content-Length"),
        AzureReference = SafeHeader(request, "X-Azure-Ref"),
        CacheStatus = SafeHeader(request, "X-Cache"),
        AzureOriginStatusCode = SafeHeader(request, "X-Azure-OriginStatusCode"),
        AzureInternalError = SafeHeader(request, "X-Azure-InternalError"),
        AzureExternalError = SafeHeader(request, "X-Azure-ExternalError"),
    };

    private static long SafeResponseCode(HttpRequest? request)
    {
        try
        {
            return request?.ResponseCode ?? 0;
        }
        catch
        {
            return 0;
        }
    }

    private static ulong SafeDownloadedBytes(HttpRequest? request)
    {
        try
        {
            return request?.DownloadedBytes ?? 0;
        }
        catch
        {
            return 0;
        }
    }

    private static string? SafeHeader(HttpRequest? request, string name)
    {
        try
        {
            return request?.GetResponseHeader(name);
        }
        catch
        {
            return null;
        }
    }
}
