/*
 * Answers Android clock, memory and package queries from DeviceInfo, under the Java names. Each
 * query runs Faults.Check on the current AndroidPlatform with its own BridgeCall before it reads
 * DeviceInfo, so a fault thrown there ends the call with no value read. The memory queries write
 * into an object the caller supplies, while getPackageInfo returns a new one. A bound
 * JavaSystemClass forwards to the static nanoTime until it is released.
 */
using Lumaquill.Platform.Android;

namespace Lumaquill.Platform.Device;

/// <summary>"java.lang.System" as the bridge exposes it.</summary>
public static class JavaSystem
{
    public const string ClassName = "java.lang.System";

    public static long nanoTime()
    {
        AndroidPlatform.Current.Faults.Check(BridgeCall.NanoTime);
        return DeviceInfo.Current.NanoTime();
    }

    /// <summary>A bridge handle of the class, as a caller that keeps one binds it; release it with <c>Dispose</c>.</summary>
    public static JavaSystemClass Bind()
    {
        var platform = AndroidPlatform.Current;
        // Binding is checked as FindClass, apart from the NanoTime check that each later call on
        // the handle goes through.
        platform.Faults.Check(BridgeCall.FindClass);
        return new JavaSystemClass(platform);
    }
}

/// <summary>A handle of the Java class "java.lang.System".</summary>
public sealed class JavaSystemClass : JavaObject
{
    internal JavaSystemClass(AndroidPlatform platform) : base(platform)
    {
    }

    /// <summary>
    /// The release test comes first, so a released handle throws without reaching the NanoTime
    /// fault check.
    /// </summary>
    public long nanoTime() => IsReleased ? throw new ObjectDisposedException(JavaSystem.ClassName) : JavaSystem.nanoTime();
}

/// <summary>"android.os.SystemClock": time since boot.</summary>
public static class SystemClock
{
    public static long elapsedRealtimeNanos()
    {
        AndroidPlatform.Current.Faults.Check(BridgeCall.ElapsedRealtime);
        return DeviceInfo.Current.ElapsedRealtimeNanos();
    }

    /// <summary>
    /// Passes the fault check inside the nanosecond call; integer division then drops the fraction,
    /// so 1,999,999 ns gives 1 ms.
    /// </summary>
    public static long elapsedRealtime() => elapsedRealtimeNanos() / 1_000_000;
}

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
        // Tested ahead of the fault check, so a null argument throws the same exception whatever
        // faults are set.
        ArgumentNullException.ThrowIfNull(outInfo);
        AndroidPlatform.Current.Faults.Check(BridgeCall.GetMemoryInfo);
        (outInfo.lowMemory, outInfo.availMem, outInfo.threshold, outInfo.totalMem) = DeviceInfo.Current.ReadMemoryInfo();
    }
}

/// <summary>"android.os.Debug": this process's memory.</summary>
public static class AndroidDebug
{
    /// <summary>"android.os.Debug$MemoryInfo".</summary>
    public sealed class MemoryInfo
    {
        /// <summary>
        /// Stays 0 until getMemoryInfo stores a reading; the long keeps values that getTotalPss has
        /// to cap.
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

/// <summary>"android.content.pm.PackageManager": the installed package's facts.</summary>
public static class PackageManager
{
    public sealed class PackageInfo
    {
        internal PackageInfo(string packageName, string versionName, long versionCode)
        {
            this.packageName = packageName;
            this.versionName = versionName;
            LongVersionCode = versionCode;
        }

        public readonly string packageName;
        public readonly string versionName;

        private long LongVersionCode { get; }

        /// <summary>
        /// Keeps the low 32 bits in an unchecked context: 4,294,967,301 reads as 5 here, while
        /// getLongVersionCode returns it whole.
        /// </summary>
        public int versionCode => (int)LongVersionCode;

        public long getLongVersionCode() => LongVersionCode;
    }

    /// <summary>The package's information; throws "NameNotFoundException" for another package or when no code is set.</summary>
    public static PackageInfo getPackageInfo(string packageName, int flags)
    {
        // Runs before the name is compared, so a fault thrown here wins over
        // NameNotFoundException, even for another package.
        AndroidPlatform.Current.Faults.Check(BridgeCall.GetPackageInfo);
        var device = DeviceInfo.Current;
        var rt = Lumaquill.Engine.Core.EngineRuntime.Current;
        if (!string.Equals(packageName, rt.App.Identifier, StringComparison.Ordinal) || device.PackageVersionCode is not long code)
            throw new AndroidJavaException("android.content.pm.PackageManager$NameNotFoundException: " + packageName);
        return new PackageInfo(packageName, device.ApplicationVersion, code);
    }
}
