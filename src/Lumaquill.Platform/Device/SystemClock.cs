/*
 * Checks for an injected fault, then reads DeviceInfo's monotonic time plus its boot offset.
 */
using Lumaquill.Platform.Android;

namespace Lumaquill.Platform.Device;

/// <summary>"android.os.SystemClock": time since boot.</summary>
public static class SystemClock
{
    public static long elapsedRealtimeNanos()
    {
        AndroidPlatform.Current.Faults.Check(BridgeCall.ElapsedRealtime);
        return DeviceInfo.Current.ElapsedRealtimeNanos();
    }

    /// <summary>
    /// Whole milliseconds, with the remainder dropped: 1,999,999 ns gives 1.
    /// </summary>
    public static long elapsedRealtime() => elapsedRealtimeNanos() / 1_000_000;
}
