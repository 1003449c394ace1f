namespace Lumaquill.Library.Downloads;

/// <summary>
/// Stops attempts on a host after repeated connection failures, lets one probe through after the cool-down and
/// closes again as soon as the host answers. Shared by all downloads; callable from any thread.
/// </summary>
public sealed class ImageDownloadCircuitBreaker
{
    public static readonly TimeSpan DefaultCooldown = TimeSpan.FromSeconds(20);

    private readonly object _syncRoot = new();
    private readonly Dictionary<string, HostState> _states = new(StringComparer.OrdinalIgnoreCase);
    private readonly int _failureThreshold;
    private readonly TimeSpan _cooldown;
    private readonly Func<DateTimeOffset> _utcNow;

    /// <param name="utcNow">The clock; the engine's (the system clock on the device) when none.</param>
    public ImageDownloadCircuitBreaker(int failureThreshold, TimeSpan? cooldown = null, Func<DateTimeOffset>? utcNow = null)
    {
        _failureThreshold = Math.Max(1, failureThreshold);
        _cooldown = cooldown ?? DefaultCooldown;
        if (utcNow is null)
        {
            var clock = DownloadClock.Current;
            utcNow = () => clock.GetUtcNow();
        }
        _utcNow = utcNow;
    }

    /// <summary>Whether an attempt on the host may start now; retryAfter is zero when allowed or a probe is already out.</summary>
    public bool TryAcquire(string? host, out TimeSpan retryAfter)
    {
        retryAfter = TimeSpan.Zero;
        lock (_syncRoot)
        {
            var state = GetState(host);
            if (!state.IsOpen) return true;
            var now = _utcNow();
            if (now < state.OpenUntilUtc)
            {
                retryAfter = state.OpenUntilUtc - now;
                return false;
            }
            if (state.HalfOpenProbeInProgress) return false;
            state.HalfOpenProbeInProgress = true;
            return true;
        }
    }

    /// <summary>True when this failure opened (or re-opened) the host's circuit.</summary>
    public bool RecordConnectionFailure(string? host)
    {
        lock (_syncRoot)
        {
            var state = GetState(host);
            state.ConsecutiveConnectionFailures++;
            bool open = state.IsOpen
                ? state.HalfOpenProbeInProgress
                : state.ConsecutiveConnectionFailures >= _failureThreshold;
            // An open circuit without a probe only hears from attempts that started before it opened.
            if (!open) return false;
            state.IsOpen = true;
            state.HalfOpenProbeInProgress = false;
            state.OpenUntilUtc = _utcNow() + _cooldown;
            return true;
        }
    }

    public void RecordReachable(string? host)
    {
        lock (_syncRoot)
        {
            var state = GetState(host);
            state.ConsecutiveConnectionFailures = 0;
            state.IsOpen = false;
            state.HalfOpenProbeInProgress = false;
            state.OpenUntilUtc = default;
        }
    }

    /// <summary>A canceled probe neither opens nor closes the circuit; the next caller may probe at once.</summary>
    public void RecordCanceled(string? host)
    {
        lock (_syncRoot) GetState(host).HalfOpenProbeInProgress = false;
    }

    public static string NormalizeHost(string? host) =>
        string.IsNullOrWhiteSpace(host) ? "unknown" : host.Trim().ToLowerInvariant();

    private HostState GetState(string? host)
    {
        var key = NormalizeHost(host);
        if (!_states.TryGetValue(key, out var state))
        {
            state = new HostState();
            _states[key] = state;
        }
        return state;
    }

    private sealed class HostState
    {
        public int ConsecutiveConnectionFailures;
        public bool IsOpen;
        public bool HalfOpenProbeInProgress;
        public DateTimeOffset OpenUntilUtc;
    }
}
