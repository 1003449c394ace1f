using System.Diagnostics;
using System.Globalization;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Device;
using Lumaquill.Testing;

namespace Lumaquill.Platform.Tests.Device;

public class DeviceInfoTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(8192)]
    [InlineData(32768)]
    public void Max_texture_size_is_16384_headless_and_settable_through_to_the_application_facts(int size)
    {
        using var host = new TestHost();
        Assert.Equal(DeviceInfo.HeadlessMaxTextureSize, DeviceInfo.Current.MaxTextureSize);
        DeviceInfo.Current.MaxTextureSize = size;
        Assert.Equal(size, Application.MaxTextureSize);
        Assert.Equal(size, DeviceInfo.Current.MaxTextureSize);
    }

    [Fact]
    public void Clocks_follow_the_runtime_clock_and_since_boot_runs_ahead_by_the_boot_offset()
    {
        using var host = new TestHost();
        var device = DeviceInfo.Current;
        device.BootOffsetNanos = 5_000_000_000;

        long nano0 = JavaSystem.nanoTime();
        long boot0 = SystemClock.elapsedRealtimeNanos();
        host.StepSeconds(2, 0.5f);
        long nano1 = JavaSystem.nanoTime();

        Assert.Equal(2_000_000_000, nano1 - nano0);
        Assert.Equal(nano0 + 5_000_000_000, boot0);
        Assert.Equal((nano1 + 5_000_000_000) / 1_000_000, SystemClock.elapsedRealtime());
    }

    [Fact]
    public void The_boot_offset_is_the_gap_between_the_boot_clock_and_the_monotonic_clock()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var host = new TestHost();
        long offset = DeviceInfo.Current.BootOffsetNanos;

        // Both clocks run at the same rate, so their gap does not depend on when it is read; /proc/uptime is the boot
        // clock in hundredths of a second, and the stopwatch reads the monotonic clock, once before and once after it
        // (a loaded machine may pause the thread in between).
        static long Monotonic() => (long)((Int128)Stopwatch.GetTimestamp() * 1_000_000_000 / Stopwatch.Frequency);
        long before = Monotonic();
        double uptime = double.Parse(File.ReadAllText("/proc/uptime").Split(' ')[0], CultureInfo.InvariantCulture);
        long after = Monotonic();
        long boot = (long)(uptime * 1e9);
        Assert.InRange(offset, boot - after - 20_000_000, boot - before + 20_000_000);
    }

    [Theory]
    [InlineData(3_000_000_000L, 500_000_000L, false)]
    [InlineData(500_000_000L, 500_000_000L, true)]
    [InlineData(100_000_000L, 500_000_000L, true)]
    public void Activity_manager_memory_info_reports_low_memory_at_or_below_the_threshold(long avail, long threshold, bool low)
    {
        using var host = new TestHost();
        var device = DeviceInfo.Current;
        device.PhysicalMemoryBytes = 8L << 30;
        device.AvailableMemoryBytesOverride = avail;
        device.LowMemoryThresholdBytes = threshold;

        var info = new ActivityManager.MemoryInfo();
        ActivityManager.getMemoryInfo(info);
        Assert.Equal((low, avail, threshold, 8L << 30), (info.lowMemory, info.availMem, info.threshold, info.totalMem));
    }

    [Fact]
    public void Measured_memory_figures_are_plausible()
    {
        using var host = new TestHost();
        var device = DeviceInfo.Current;
        var info = new ActivityManager.MemoryInfo();
        ActivityManager.getMemoryInfo(info);
        Assert.True(info.totalMem > 256L << 20);
        Assert.InRange(info.availMem, 1, info.totalMem);
        Assert.Equal(device.PhysicalMemoryBytes / 16, info.threshold);

        var pss = new AndroidDebug.MemoryInfo();
        AndroidDebug.getMemoryInfo(pss);
        Assert.InRange(pss.getTotalPss(), 1024, info.totalMem / 1024);
        Assert.True(device.ProcessWorkingSetBytes > 0 && device.ProcessPrivateBytes > 0);

        device.TotalPssKbOverride = 123_456;
        AndroidDebug.getMemoryInfo(pss);
        Assert.Equal(123_456, pss.getTotalPss());
    }

    [Fact]
    public void Version_code_text_is_the_package_code_or_empty_on_any_failure()
    {
        using var host = new TestHost();
        var device = DeviceInfo.Current;
        var android = AndroidPlatform.Current;
        device.PackageVersionCode = 4021;
        Assert.Equal("4021", device.GetPackageVersionCodeText());
        Assert.Equal("1.0.0", PackageManager.getPackageInfo(host.Runtime.App.Identifier, 0).versionName);

        android.Faults.ThrowOn(BridgeCall.GetPackageInfo, times: 1);
        Assert.Equal("", device.GetPackageVersionCodeText());
        Assert.Equal("4021", device.GetPackageVersionCodeText());

        android.ActivityMissing = true;
        Assert.Equal("", device.GetPackageVersionCodeText());
        android.ActivityMissing = false;

        device.PackageVersionCode = null;
        Assert.Equal("", device.GetPackageVersionCodeText());
        Assert.Throws<AndroidJavaException>(() => PackageManager.getPackageInfo("com.example.other", 0));
    }

    [Theory]
    [InlineData(BridgeCall.GetMemoryInfo)]
    [InlineData(BridgeCall.GetTotalPss)]
    [InlineData(BridgeCall.NanoTime)]
    [InlineData(BridgeCall.ElapsedRealtime)]
    public void Each_bridge_read_can_be_made_to_throw(string call)
    {
        using var host = new TestHost();
        AndroidPlatform.Current.Faults.ThrowOn(call, succeedFirst: 1);
        Action read = call switch
        {
            BridgeCall.GetMemoryInfo => () => ActivityManager.getMemoryInfo(new ActivityManager.MemoryInfo()),
            BridgeCall.GetTotalPss => () => AndroidDebug.getMemoryInfo(new AndroidDebug.MemoryInfo()),
            BridgeCall.NanoTime => () => JavaSystem.nanoTime(),
            _ => () => SystemClock.elapsedRealtime(),
        };
        read();
        var ex = Assert.Throws<AndroidJavaException>(read);
        Assert.Contains(call, ex.Message);
        AndroidPlatform.Current.Faults.Clear(call);
        read();
    }
}
