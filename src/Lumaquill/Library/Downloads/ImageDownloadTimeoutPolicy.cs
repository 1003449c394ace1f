namespace Lumaquill.Library.Downloads;

/// <summary>
/// Time limits of one attempt: either the HTTP client's own overall time-out, or a no-progress limit with a maximum
/// duration that <see cref="ImageDownloadProgressWatchdog"/> enforces while the body trickles in.
/// </summary>
public readonly record struct ImageDownloadTimeoutPolicy
{
    private ImageDownloadTimeoutPolicy(int requestTimeoutSeconds, int stallTimeoutSeconds, int maximumDurationSeconds)
    {
        RequestTimeoutSeconds = requestTimeoutSeconds;
        StallTimeoutSeconds = stallTimeoutSeconds;
        MaximumDurationSeconds = maximumDurationSeconds;
    }

    /// <summary>The HTTP client's overall time-out; 0 = none.</summary>
    public int RequestTimeoutSeconds { get; }

    /// <summary>Seconds without a new byte; 0 = no watchdog.</summary>
    public int StallTimeoutSeconds { get; }

    /// <summary>Longest duration of the attempt; 0 = no maximum.</summary>
    public int MaximumDurationSeconds { get; }

    public bool UsesProgressWatchdog => StallTimeoutSeconds > 0;

    public static ImageDownloadTimeoutPolicy Fixed(int timeoutSeconds) => new(Math.Max(1, timeoutSeconds), 0, 0);

    /// <summary>A maximum below the stall limit is raised to it: an attempt always gets one full stall period.</summary>
    public static ImageDownloadTimeoutPolicy ProgressAware(int stallTimeoutSeconds, int maximumDurationSeconds)
    {
        int stall = Math.Max(1, stallTimeoutSeconds);
        return new(0, stall, Math.Max(maximumDurationSeconds, stall));
    }
}

public enum ImageDownloadWatchdogResult
{
    None = 0,
    Stalled = 1,
    MaximumDurationExceeded = 2,
}

/// <summary>Watches one attempt's byte count against its stall limit and maximum duration.</summary>
public sealed class ImageDownloadProgressWatchdog
{
    private readonly long _stallTimeoutMilliseconds;
    private readonly long _maximumDurationMilliseconds;
    private ulong _lastDownloadedBytes;
    private long _lastProgressMilliseconds;

    public ImageDownloadProgressWatchdog(ImageDownloadTimeoutPolicy policy)
    {
        _stallTimeoutMilliseconds = SecondsToMilliseconds(policy.StallTimeoutSeconds);
        _maximumDurationMilliseconds = SecondsToMilliseconds(policy.MaximumDurationSeconds);
    }

    /// <summary>Progress time starts at 0, so the stall limit also bounds the wait for the first byte.</summary>
    public ImageDownloadWatchdogResult Observe(ulong downloadedBytes, long elapsedMilliseconds)
    {
        long elapsed = Math.Max(0, elapsedMilliseconds);
        if (_maximumDurationMilliseconds > 0 && elapsed >= _maximumDurationMilliseconds)
            return ImageDownloadWatchdogResult.MaximumDurationExceeded;
        if (downloadedBytes > _lastDownloadedBytes)
        {
            _lastDownloadedBytes = downloadedBytes;
            _lastProgressMilliseconds = elapsed;
            return ImageDownloadWatchdogResult.None;
        }
        if (_stallTimeoutMilliseconds > 0 && elapsed - _lastProgressMilliseconds >= _stallTimeoutMilliseconds)
            return ImageDownloadWatchdogResult.Stalled;
        return ImageDownloadWatchdogResult.None;
    }

    private static long SecondsToMilliseconds(int seconds) => seconds >= 0 ? seconds * 1000L : 0;
}
