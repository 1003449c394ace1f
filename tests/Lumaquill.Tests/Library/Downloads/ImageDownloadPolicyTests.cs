/*
 * Checks how the factories of ImageDownloadTimeoutPolicy bring their seconds into range, and how
 * ImageDownloadProgressWatchdog applies the resulting limits. The watchdog reads no clock here:
 * the test passes it a running byte count and the elapsed milliseconds, and compares each answer.
 * Its answers depend on earlier calls, so the steps of one case run in order on one instance.
 */
using Lumaquill.Library.Downloads;
using static Lumaquill.Library.Downloads.ImageDownloadWatchdogResult;

namespace Lumaquill.Tests.Library.Downloads;

public sealed class ImageDownloadPolicyTests
{
    /// <summary>
    /// The columns after the two inputs are the expected request, stall and maximum seconds. A
    /// limit in use is at least 1, and the maximum is never below the stall limit:
    /// ProgressAware(30, 10) gives 30 and 30.
    /// </summary>
    [Theory]
    [InlineData("fixed", 0, 0, 1, 0, 0)]
    [InlineData("fixed", 20, 0, 20, 0, 0)]
    [InlineData("progress", 30, 10, 0, 30, 30)]
    [InlineData("progress", 0, 0, 0, 1, 1)]
    [InlineData("progress", 30, 300, 0, 30, 300)]
    [InlineData("progress", -5, -5, 0, 1, 1)]
    public void Factories_clamp_their_values(string kind, int first, int second, int request, int stall, int maximum)
    {
        var policy = kind == "fixed" ? ImageDownloadTimeoutPolicy.Fixed(first) : ImageDownloadTimeoutPolicy.ProgressAware(first, second);

        Assert.Equal((request, stall, maximum), (policy.RequestTimeoutSeconds, policy.StallTimeoutSeconds, policy.MaximumDurationSeconds));
        Assert.Equal(stall > 0, policy.UsesProgressWatchdog);
    }

    /// <summary>
    /// New bytes restart the stall clock before it is checked, so in the first case a jump from
    /// 116,000 to 299,999 ms passes because the count rose from 30 to 40. The maximum wins over
    /// both new bytes and a stall due at the same moment.
    /// </summary>
    public static TheoryData<string, ImageDownloadTimeoutPolicy, (ulong Bytes, long Ms, ImageDownloadWatchdogResult Expected)[]> Watches => new()
    {
        {
            "bytes every 29 s keep the attempt alive until its maximum",
            ImageDownloadTimeoutPolicy.ProgressAware(30, 300),
            [(0, 29_000, None), (10, 29_000, None), (10, 58_999, None), (20, 87_000, None), (30, 116_000, None), (40, 299_999, None), (50, 300_000, MaximumDurationExceeded)]
        },
        {
            "the stall limit also bounds the wait for the first byte",
            ImageDownloadTimeoutPolicy.ProgressAware(30, 300),
            [(0, 29_999, None), (0, 30_000, Stalled)]
        },
        {
            "a stall counts from the last new byte, not from a repeated count",
            ImageDownloadTimeoutPolicy.ProgressAware(30, 300),
            [(5, 10_000, None), (5, 39_999, None), (5, 40_000, Stalled)]
        },
        {
            "a negative elapsed time is treated as 0",
            ImageDownloadTimeoutPolicy.ProgressAware(1, 1),
            [(0, -5_000, None), (0, 999, None), (0, 1_000, MaximumDurationExceeded)]
        },
        {
            "without a watchdog nothing is ever reported",
            ImageDownloadTimeoutPolicy.Fixed(20),
            [(0, 0, None), (0, 10_000_000, None)]
        },
    };

    [Theory]
    [MemberData(nameof(Watches))]
    public void The_watchdog_reports_stalls_and_the_maximum(string because, ImageDownloadTimeoutPolicy policy, (ulong Bytes, long Ms, ImageDownloadWatchdogResult Expected)[] steps)
    {
        var watchdog = new ImageDownloadProgressWatchdog(policy);
        foreach (var (bytes, ms, expected) in steps)
            Assert.True(expected == watchdog.Observe(bytes, ms), $"{because}: at {ms} ms with {bytes} bytes expected {expected}");
    }
}
