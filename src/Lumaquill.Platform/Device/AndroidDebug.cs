/*
 * Copies the process's memory reading from DeviceInfo into a caller-owned MemoryInfo, whose
 * getTotalPss returns 0 until getMemoryInfo has filled it.
 */
using Lumaquill.Platform.Android;

namespace Lumaquill.Platform.Device;

/// <summary>"android.os.Debug": this process's memory.</summary>
public static class AndroidDebug
{
    /// <summary>"android.os.Debug$MemoryInfo".</summary>
    public sealed class MemoryInfo
    {
        /// <summary>
        /// Kept as a long and capped on reading: 3,000,000,000 comes back as 2,147,483,647 instead
        /// of wrapping.
        /// </summary>
        internal long TotalPssKb;

        /// <summary>Proportional set size of the process in kilobytes.</summary>
        public int getTotalPss() => (int)Math.Min(int.MaxValue, TotalPssKb);
    }

    public static void getMemoryInfo(MemoryInfo outInfo)
    {
        ArgumentNullException.ThrowIfNull(outInfo);
        AndroidPlatform.Current.Faults.Check(BridgeCall.GetTotalPss);
        outInfo.TotalPssKb = DeviceInfo.Current.ReadTotalPssKb();
    }
}
