/*
 * Fills a caller-owned MemoryInfo from one DeviceInfo reading, taken only after the null check and
 * the fault check, so a throw from either leaves the object's earlier values in place.
 */
using Lumaquill.Platform.Android;

namespace Lumaquill.Platform.Device;

/// <summary>"android.app.ActivityManager": the system's memory state.</summary>
public static class ActivityManager
{
    /// <summary>"android.app.ActivityManager$MemoryInfo".</summary>
    public sealed class MemoryInfo
    {
        public bool lowMemory;
        public long availMem;
        public long threshold;
        public long totalMem;
    }

    public static void getMemoryInfo(MemoryInfo outInfo)
    {
        ArgumentNullException.ThrowIfNull(outInfo);
        AndroidPlatform.Current.Faults.Check(BridgeCall.GetMemoryInfo);
        (outInfo.lowMemory, outInfo.availMem, outInfo.threshold, outInfo.totalMem) = DeviceInfo.Current.ReadMemoryInfo();
    }
}
