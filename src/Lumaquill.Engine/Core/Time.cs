namespace Lumaquill.Engine.Core;

/// <summary>Engine clocks of one runtime. Scaled time stops at time scale 0; unscaled and real time do not.</summary>
public sealed class EngineTime
{
    private readonly long _startTimestamp;
    private float _timeScale = 1f;

    internal EngineTime(TimeProvider provider)
    {
        Provider = provider;
        _startTimestamp = provider.GetTimestamp();
    }

    /// <summary>The clock behind real time, UTC now and monotonic stamps.</summary>
    public TimeProvider Provider { get; }

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double TimeAsDouble { get; private set; }
    public double UnscaledTimeAsDouble { get; private set; }
    public float Time => (float)TimeAsDouble;
    public float UnscaledTime => (float)UnscaledTimeAsDouble;
    public int FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "Time scale cannot be negative.");
    }

    /// <summary>Real seconds since the runtime started, from the provider.</summary>
    public double RealtimeSinceStartupAsDouble => Provider.GetElapsedTime(_startTimestamp).TotalSeconds;
    public float RealtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;

    /// <summary>Real time since the runtime started in whole nanoseconds, from the provider's own ticks.</summary>
    public long RealtimeNanosecondsSinceStartup =>
        (long)((Int128)(Provider.GetTimestamp() - _startTimestamp) * 1_000_000_000 / Provider.TimestampFrequency);

    public DateTimeOffset UtcNow => Provider.GetUtcNow();

    /// <summary>Monotonic high-resolution stamp in nanoseconds.</summary>
    public long MonotonicNanoseconds => (long)(Provider.GetElapsedTime(0, Provider.GetTimestamp()).TotalMilliseconds * 1_000_000d);

    internal void BeginFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta)) unscaledDelta = 0f;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        UnscaledTimeAsDouble += unscaledDelta;
        TimeAsDouble += DeltaTime;
    }
}

/// <summary>Clocks of the current runtime.</summary>
public static class Time
{
    private static EngineTime T => EngineRuntime.Current.Time;

    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float CurrentTime => T.Time;
    public static double CurrentTimeAsDouble => T.TimeAsDouble;
    public static float UnscaledTime => T.UnscaledTime;
    public static double UnscaledTimeAsDouble => T.UnscaledTimeAsDouble;
    public static int FrameCount => T.FrameCount;
    public static float RealtimeSinceStartup => T.RealtimeSinceStartup;
    public static double RealtimeSinceStartupAsDouble => T.RealtimeSinceStartupAsDouble;
    public static DateTimeOffset UtcNow => T.UtcNow;
    public static TimeProvider Provider => T.Provider;

    public static float TimeScale
    {
        get => T.TimeScale;
        set => T.TimeScale = value;
    }
}
