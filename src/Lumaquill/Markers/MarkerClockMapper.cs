namespace Lumaquill.Markers;

/// <summary>
/// Decides whether camera exposure times can be trusted on the tracking clock, from bracketed clock pairs (the
/// Android monotonic clock read just before and after one tracking-clock reading). Ready after eight consecutive
/// agreeing pairs; every rejection starts a new generation. Bad input never raises: it is a rejection code in
/// <see cref="LastRejection"/>. No lock: each frame source calls it under its own.
/// </summary>
public sealed class MarkerClockMapper
{
    public const double MaximumBracketSeconds = 0.002;
    public const double MaximumDriftSeconds = 0.001;
    public const int PairsForReady = 8;
    public const double MinimumAgeMilliseconds = -2.0;
    public const double MaximumAgeMilliseconds = 150.0;
    public const double PoseTimeToleranceSeconds = 0.002;

    public const string TimestampSourceNotRealtime = "timestamp_source_not_realtime";
    public const string InvalidAndroidBracket = "invalid_android_bracket";
    public const string BracketTooWide = "bracket_too_wide";
    public const string InvalidTrackingTime = "invalid_tracking_time";
    public const string DirectExposureClockMismatch = "direct_exposure_clock_mismatch";
    public const string NonmonotonicOrDriftingPair = "nonmonotonic_or_drifting_pair";
    public const string OffsetDrift = "offset_drift";
    public const string OffsetSpread = "offset_spread";

    private readonly List<double> offsets = new(PairsForReady);
    private readonly bool directExposureTime;
    private readonly TimeProvider time;
    private double previousAndroid;
    private double previousOvr;
    private long lastFrame;

    /// <param name="directExposureTime">The camera timestamps already are tracking-clock times (every scanner).</param>
    /// <param name="time">The clock of <see cref="WaitUntilReadyAsync"/>; real time unless a test gives its own.</param>
    public MarkerClockMapper(bool directExposureTime, TimeProvider? time = null)
    {
        this.directExposureTime = directExposureTime;
        this.time = time ?? TimeProvider.System;
    }

    public bool DirectExposureTime => directExposureTime;
    public int Generation { get; private set; }
    public double OffsetSeconds { get; private set; }
    public bool Ready { get; private set; }
    public double OffsetSpreadSeconds { get; private set; }
    public int AcceptedPairs { get; private set; }
    public int RejectedPairs { get; private set; }
    public string? LastRejection { get; private set; }
    public double LastRejectedBracketSeconds { get; private set; }
    public double LastBracketSeconds { get; private set; }

    public void Invalidate()
    {
        Ready = false;
        Generation++;
        offsets.Clear();
        previousAndroid = 0;
        previousOvr = 0;
        lastFrame = 0;
    }

    /// <summary>One clock pair: Android nanoseconds before and after one tracking-clock reading in seconds.</summary>
    public bool ObservePair(long beforeNs, double ovrSeconds, long afterNs, bool realtimeSource)
    {
        double bracket = (afterNs - beforeNs) * 1e-9;
        LastBracketSeconds = bracket;
        if (!directExposureTime && !realtimeSource) return Reject(TimestampSourceNotRealtime);
        if (beforeNs <= 0 || afterNs < beforeNs) return Reject(InvalidAndroidBracket);
        if (bracket > MaximumBracketSeconds) return Reject(BracketTooWide);
        if (!(ovrSeconds > 0) || !double.IsFinite(ovrSeconds)) return Reject(InvalidTrackingTime);
        double midpoint = (beforeNs * 0.5 + afterNs * 0.5) * 1e-9;
        if (directExposureTime && Math.Abs(ovrSeconds - midpoint) > MaximumDriftSeconds) return Reject(DirectExposureClockMismatch);
        if (previousAndroid > 0
            && (midpoint <= previousAndroid || ovrSeconds <= previousOvr
                || Math.Abs((ovrSeconds - previousOvr) - (midpoint - previousAndroid)) > MaximumDriftSeconds))
            return Reject(NonmonotonicOrDriftingPair);
        previousAndroid = midpoint;
        previousOvr = ovrSeconds;

        double offset = ovrSeconds - midpoint;
        if (Ready)
        {
            if (Math.Abs(offset - OffsetSeconds) > MaximumDriftSeconds) return Reject(OffsetDrift);
            AcceptedPairs++;
            return true;
        }
        offsets.Add(offset);
        double min = double.PositiveInfinity, max = double.NegativeInfinity, sum = 0;
        foreach (double o in offsets)
        {
            min = Math.Min(min, o);
            max = Math.Max(max, o);
            sum += o;
        }
        OffsetSpreadSeconds = max - min;
        if (OffsetSpreadSeconds > MaximumDriftSeconds) return Reject(OffsetSpread);
        OffsetSeconds = sum / offsets.Count;
        AcceptedPairs++;
        Ready = offsets.Count >= PairsForReady;
        return true;
    }

    /// <summary>Records <paramref name="reason"/>, counts it and invalidates; always false.</summary>
    public bool Reject(string reason)
    {
        LastRejection = reason;
        RejectedPairs++;
        LastRejectedBracketSeconds = LastBracketSeconds;
        Invalidate();
        return false;
    }

    /// <summary>
    /// The tracking-clock pose time of an exposure and its age at <paramref name="nowNs"/> (Android clock). A frame out
    /// of order or outside −2 to 150 ms fails, and in direct mode also invalidates; the age is written either way.
    /// </summary>
    public bool TryMap(long captureNs, long nowNs, int generation, out double poseSeconds, out double ageMilliseconds)
    {
        poseSeconds = 0;
        ageMilliseconds = (nowNs - captureNs) * 1e-6;
        if (directExposureTime) ageMilliseconds += OffsetSeconds * 1000.0;
        if (!Ready || nowNs <= 0 || captureNs <= 0 || generation != Generation) return false;
        if (captureNs <= lastFrame || ageMilliseconds < MinimumAgeMilliseconds || ageMilliseconds > MaximumAgeMilliseconds)
        {
            if (directExposureTime) Invalidate();
            return false;
        }
        double pose = captureNs * 1e-9;
        if (!directExposureTime) pose += OffsetSeconds;
        if (!double.IsFinite(pose) || !(pose > 0)) return false;
        poseSeconds = pose;
        lastFrame = captureNs;
        return true;
    }

    /// <summary>Whether the runtime's answer to a pose-at-time query is for the time asked.</summary>
    public static bool ValidPoseTime(double requested, double returned) =>
        // The nanosecond of slack keeps a difference of exactly 2 ms from failing on its binary rounding (1.002 − 1.0).
        requested > 0 && returned > 0 && double.IsFinite(returned) && Math.Abs(requested - returned) <= PoseTimeToleranceSeconds + 1e-9;

    /// <summary>Takes clock pairs through <paramref name="observe"/> until ready or <paramref name="timeoutMilliseconds"/> have passed; gives <see cref="Ready"/>.</summary>
    public async Task<bool> WaitUntilReadyAsync(Action observe, CancellationToken token, int timeoutMilliseconds)
    {
        ArgumentNullException.ThrowIfNull(observe);
        if (timeoutMilliseconds <= 0) throw new ArgumentOutOfRangeException(nameof(timeoutMilliseconds));
        long start = time.GetTimestamp();
        token.ThrowIfCancellationRequested();
        while (!Ready)
        {
            double elapsed = time.GetElapsedTime(start).TotalMilliseconds;
            if (elapsed >= timeoutMilliseconds) return Ready;
            token.ThrowIfCancellationRequested();
            observe();
            token.ThrowIfCancellationRequested();
            if (Ready) break;
            double remaining = timeoutMilliseconds - time.GetElapsedTime(start).TotalMilliseconds;
            if (remaining <= 0) continue;
            // Timers below a millisecond may complete at once (a test clock's do), which would spin without the clock
            // ever moving: wait at least one millisecond.
            await Task.Delay(TimeSpan.FromMilliseconds(Math.Clamp(remaining, 1.0, 10.0)), time, token).ConfigureAwait(true);
        }
        return true;
    }
}
