using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Android;

namespace Lumaquill.Platform.Device;

/// <summary>
/// Facts about the device and this process, per runtime. Memory figures come from the operating system unless a
/// test sets them; the bridge-shaped reads (<see cref="ActivityManager"/>, <see cref="AndroidDebug"/>,
/// <see cref="JavaSystem"/>, <see cref="SystemClock"/>, the version code) can be made to throw through
/// <see cref="AndroidPlatform.Faults"/>.
/// </summary>
public sealed class DeviceInfo
{
    public const int HeadlessMaxTextureSize = 16384;

    private readonly EngineRuntime _runtime;
    private readonly long _bootOffsetNanos;

    private DeviceInfo(EngineRuntime runtime)
    {
        _runtime = runtime;
        // Boot time sits before the monotonic clock's zero by the real gap between the two clocks.
        _bootOffsetNanos = Math.Max(0, SystemBootClock.BootTimeNanos() - SystemBootClock.MonotonicNanos());
    }

    public static DeviceInfo Current => EngineRuntime.Current.GetService(static rt => new DeviceInfo(rt));

    private AndroidPlatform Android => AndroidPlatform.Current;

    /// <summary>The GPU's largest texture side: the window backend sets the GL limit; 16384 when headless.</summary>
    public int MaxTextureSize
    {
        get => _runtime.App.MaxTextureSize;
        set => _runtime.App.MaxTextureSize = value;
    }

    public string DeviceModel
    {
        get => _runtime.App.DeviceModel;
        set => _runtime.App.DeviceModel = value;
    }

    public string OperatingSystem
    {
        get => _runtime.App.OperatingSystem;
        set => _runtime.App.OperatingSystem = value;
    }

    public string ApplicationVersion => _runtime.App.Version;

    /// <summary>The installed package's version code; none makes the read fail.</summary>
    public long? PackageVersionCode { get; set; } = 1;

    /// <summary>Physical memory of the device in bytes.</summary>
    public long PhysicalMemoryBytes
    {
        get => _physicalMemoryBytes ??= ReadPhysicalMemoryBytes();
        set => _physicalMemoryBytes = value;
    }

    private long? _physicalMemoryBytes;

    /// <summary>Test hook: the available memory the activity manager reports, instead of the system's.</summary>
    public long? AvailableMemoryBytesOverride { get; set; }

    /// <summary>Available memory at or below which the system counts as low on memory (default: 1/16 of physical memory).</summary>
    public long? LowMemoryThresholdBytes { get; set; }

    /// <summary>Test hook: the process's total PSS in kilobytes, instead of the measured one.</summary>
    public long? TotalPssKbOverride { get; set; }

    /// <summary>Test hook: nanoseconds between boot and the monotonic clock's zero, as read by <see cref="SystemClock"/>.</summary>
    public long BootOffsetNanos
    {
        get => _bootOffsetOverride ?? _bootOffsetNanos;
        set => _bootOffsetOverride = value;
    }

    private long? _bootOffsetOverride;

    /// <summary>Resident memory of this process in bytes.</summary>
    public long ProcessWorkingSetBytes => Environment.WorkingSet;

    /// <summary>Memory private to this process in bytes.</summary>
    public long ProcessPrivateBytes
    {
        get
        {
            using var p = Process.GetCurrentProcess();
            return p.PrivateMemorySize64;
        }
    }

    /// <summary>
    /// The monotonic clock in nanoseconds (System.nanoTime). The simulated headset's monotonic clock started with the
    /// runtime: it is the runtime's real time since start-up, the same clock the headset runtime answers in seconds
    /// and camera timestamps are stamped on (as on the device, where both are the one monotonic clock). It advances
    /// with the fake clock in tests.
    /// </summary>
    public long NanoTime() => _runtime.Time.RealtimeNanosecondsSinceStartup;

    /// <summary>Nanoseconds since boot (SystemClock.elapsedRealtimeNanos).</summary>
    public long ElapsedRealtimeNanos() => NanoTime() + BootOffsetNanos;

    /// <summary>The version code as decimal text, or "" when it cannot be read.</summary>
    public string GetPackageVersionCodeText()
    {
        try
        {
            var activity = Android.CurrentActivity;
            if (activity is null) return string.Empty;
            var info = PackageManager.getPackageInfo(activity.getPackageName(), 0);
            return info.getLongVersionCode().ToString(CultureInfo.InvariantCulture);
        }
        catch (Exception)
        {
            return string.Empty;
        }
    }

    internal (bool LowMemory, long AvailMem, long Threshold, long TotalMem) ReadMemoryInfo()
    {
        long total = PhysicalMemoryBytes;
        long avail = AvailableMemoryBytesOverride ?? ReadAvailableMemoryBytes(total);
        long threshold = LowMemoryThresholdBytes ?? total / 16;
        return (avail <= threshold, avail, threshold, total);
    }

    internal long ReadTotalPssKb() => TotalPssKbOverride ?? ReadProcessPssKb();

    private static long ReadPhysicalMemoryBytes()
    {
        long? fromProc = ReadMeminfoKb("MemTotal:") * 1024;
        // A container limit is the machine the process really has.
        long gc = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return fromProc is long p && p > 0 ? Math.Min(p, gc > 0 ? gc : p) : gc;
    }

    private static long ReadAvailableMemoryBytes(long total)
    {
        if (ReadMeminfoKb("MemAvailable:") is long kb) return Math.Min(kb * 1024, total);
        var info = GC.GetGCMemoryInfo();
        return Math.Max(0, info.TotalAvailableMemoryBytes - info.MemoryLoadBytes);
    }

    private static long? ReadMeminfoKb(string key)
    {
        try
        {
            if (!File.Exists("/proc/meminfo")) return null;
            foreach (var line in File.ReadLines("/proc/meminfo"))
                if (line.StartsWith(key, StringComparison.Ordinal)) return ParseKb(line.AsSpan(key.Length));
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return null;
    }

    private static long ReadProcessPssKb()
    {
        try
        {
            if (File.Exists("/proc/self/smaps_rollup"))
                foreach (var line in File.ReadLines("/proc/self/smaps_rollup"))
                    if (line.StartsWith("Pss:", StringComparison.Ordinal) && ParseKb(line.AsSpan(4)) is long kb) return kb;
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        // Without PSS the resident size is the nearest figure.
        return Environment.WorkingSet / 1024;
    }

    private static long? ParseKb(ReadOnlySpan<char> rest)
    {
        rest = rest.Trim();
        int space = rest.IndexOf(' ');
        if (space >= 0) rest = rest[..space];
        return long.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out long v) ? v : null;
    }
}

/// <summary>The two Linux clocks behind the monotonic and since-boot readings.</summary>
internal static partial class SystemBootClock
{
    private const int ClockMonotonic = 1;
    private const int ClockBoottime = 7;

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out Timespec time);

    public static long MonotonicNanos() => Read(ClockMonotonic) ?? Environment.TickCount64 * 1_000_000;

    public static long BootTimeNanos() => Read(ClockBoottime) ?? Environment.TickCount64 * 1_000_000;

    private static long? Read(int clock)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            return ClockGetTime(clock, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : null;
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }
}
