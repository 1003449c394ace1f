/*
 * Checks the static counters of ImageNetworkDiagnostics and the text dictionary that
 * BuildAppContext makes from them. Each test that uses the counters opens a TestHost first and
 * expects them to start at zero. The Record methods then change the shared state step by step, so
 * the expected values in a test depend on all calls before them. Queue and slot methods also
 * return a snapshot, which lets each transition be checked directly.
 */
using Lumaquill.Library.Downloads;
using Lumaquill.Platform.Http;
using Lumaquill.Testing;
using static Lumaquill.Library.Downloads.ImageNetworkDiagnostics;

namespace Lumaquill.Tests.Library.Downloads;

public sealed class ImageNetworkDiagnosticsTests
{
    [Fact]
    public void A_fresh_run_reports_every_key_in_order_at_zero()
    {
        using var host = new TestHost();

        var context = BuildAppContext();

        string[] keys =
        [
            "imageNetSchema", "imageNetLogicalStarted", "imageNetLogicalCompleted", "imageNetLogicalSucceeded", "imageNetLogicalFailed",
            "imageNetLogicalCanceled", "imageNetAttempts", "imageNetAttemptSuccesses", "imageNetConnectionErrors", "imageNetProtocolErrors",
            "imageNetDataErrors", "imageNetRetries", "imageNetDeduplicatedJoins", "imageNetFallbackAttempts", "imageNetFallbackSuccesses",
            "imageNetCircuitOpens", "imageNetCircuitRejected", "imageNetDownloadedBytes", "imageNetActive", "imageNetActiveBackground",
            "imageNetQueued", "imageNetMaxActive", "imageNetMaxQueued", "imageNetFailuresByPurpose", "imageNetLastFailureUtc",
            "imageNetLastHost", "imageNetLastPurpose", "imageNetLastResult", "imageNetLastResponseCode", "imageNetLastDurationMs",
            "imageNetLastDownloadedBytes", "imageNetLastError", "imageNetLastAzureRef", "imageNetReachability", "imageNetAllocatedMb",
            "imageNetReservedMb",
        ];
        // Compares the order as well as the names, so a new, moved or renamed key has to be
        // changed in this list too.
        Assert.Equal(keys, context.Keys.ToArray());
        Assert.Equal("1", context["imageNetSchema"]);
        // The range covers imageNetLogicalStarted through imageNetMaxQueued, since its end index
        // 23 is excluded. A key inserted before that point shifts it.
        Assert.All(keys[1..23].Concat(["imageNetLastResponseCode", "imageNetLastDurationMs", "imageNetLastDownloadedBytes"]), k => Assert.Equal("0", context[k]));
        Assert.Equal("Preview:0,BackgroundCache:0,FullResolution:0,ProfileImage:0", context["imageNetFailuresByPurpose"]);
        // Text fields without a failure read "unknown", whereas the numeric fields of the last
        // failure read 0.
        Assert.All(["imageNetLastFailureUtc", "imageNetLastHost", "imageNetLastPurpose", "imageNetLastResult", "imageNetLastError", "imageNetLastAzureRef"],
            k => Assert.Equal("unknown", context[k]));
        // The answer depends on the machine running the test, so any of the four names is
        // accepted.
        Assert.Contains(context["imageNetReachability"], new[] { "NotReachable", "ReachableViaCarrierDataNetwork", "ReachableViaLocalAreaNetwork", "unknown" });
        // Memory use differs between runs, so only the form is checked: digits, a point and one
        // decimal.
        Assert.Matches(@"^\d+\.\d$", context["imageNetAllocatedMb"]);
        Assert.Matches(@"^\d+\.\d$", context["imageNetReservedMb"]);
    }

    [Fact]
    public void Attempts_count_by_kind_and_only_real_failures_become_the_last_failure()
    {
        using var host = new TestHost();
        var failure = new ImageDownloadAttemptResult
        {
            Result = WebRequestResult.ProtocolError, ResponseCode = 503, Error = "HTTP/1.1 503 Service Unavailable", DurationMilliseconds = 42,
            DownloadedBytes = 7, AzureReference = "0ref",
        };

        RecordAttempt(ImageDownloadPurpose.BackgroundCache, "cdn_v1", failure, 1);
        // No frame has passed since the failure was recorded, so this is exactly its time stamp.
        // The step that follows gives later records a different time, which would show if one of
        // them replaced it.
        var when = host.Clock.GetUtcNow();
        host.StepSeconds(1);
        // A canceled retry counts as an attempt and a retry, and nothing else.
        RecordAttempt(ImageDownloadPurpose.Preview, "blob_v1", new ImageDownloadAttemptResult { Result = WebRequestResult.ConnectionError, IsCanceled = true }, 2);
        // A null result is ignored completely: three calls leave 2 attempts, and despite attempt
        // number 3 there is still only 1 retry, from the canceled one.
        RecordAttempt(ImageDownloadPurpose.Preview, "cdn_v1", null, 3);

        var context = BuildAppContext();
        Assert.Equal(("2", "1", "1", "0"), (context["imageNetAttempts"], context["imageNetRetries"], context["imageNetProtocolErrors"], context["imageNetConnectionErrors"]));
        Assert.Equal(when.ToString("o"), context["imageNetLastFailureUtc"]);
        // All of these come from the first record, since neither the canceled nor the null attempt
        // may overwrite part of it.
        Assert.Equal(("cdn_v1", "BackgroundCache", "ProtocolError", "503", "42", "7"),
            (context["imageNetLastHost"], context["imageNetLastPurpose"], context["imageNetLastResult"], context["imageNetLastResponseCode"],
                context["imageNetLastDurationMs"], context["imageNetLastDownloadedBytes"]));
        Assert.Equal("HTTP/1.1 503 Service Unavailable", context["imageNetLastError"]);
        Assert.Equal("0ref", context["imageNetLastAzureRef"]);

        // A success without a body raises no error counter but is the last failure.
        RecordAttempt(ImageDownloadPurpose.FullResolution, "cdn_v2", new ImageDownloadAttemptResult { Result = WebRequestResult.Success, Data = [] }, 1);
        context = BuildAppContext();
        Assert.Equal(("Success", "FullResolution", "1", "0", "0"),
            (context["imageNetLastResult"], context["imageNetLastPurpose"], context["imageNetProtocolErrors"], context["imageNetDataErrors"], context["imageNetAttemptSuccesses"]));
        // The new failure has no error text, so the field goes back to "unknown" and does not keep
        // the earlier 503 message. The last failure is replaced as a whole.
        Assert.Equal("unknown", context["imageNetLastError"]);
    }

    [Fact]
    public void The_byte_total_adds_received_counts_and_saturates()
    {
        using var host = new TestHost();
        // The body has 2 bytes but the reported count is 1000, which shows that the total uses
        // DownloadedBytes and not the length of Data.
        RecordAttempt(ImageDownloadPurpose.Preview, "cdn_v1", new ImageDownloadAttemptResult { Result = WebRequestResult.Success, Data = [1, 2], DownloadedBytes = 1000 }, 1);
        Assert.Equal(("1000", "1"), (BuildAppContext()["imageNetDownloadedBytes"], BuildAppContext()["imageNetAttemptSuccesses"]));

        // This count does not fit in a long, so the total stops at long.MaxValue. The 5 bytes
        // added next must leave it there and not wrap it to a negative number.
        RecordAttempt(ImageDownloadPurpose.Preview, "cdn_v1", new ImageDownloadAttemptResult { Result = WebRequestResult.Success, Data = [1], DownloadedBytes = ulong.MaxValue }, 1);
        RecordAttempt(ImageDownloadPurpose.Preview, "cdn_v1", new ImageDownloadAttemptResult { Result = WebRequestResult.Success, Data = [1], DownloadedBytes = 5 }, 1);
        Assert.Equal(long.MaxValue.ToString(), BuildAppContext()["imageNetDownloadedBytes"]);
    }

    [Fact]
    public void Logical_outcomes_queue_and_slot_counts_follow_their_rules()
    {
        using var host = new TestHost();
        RecordLogicalCompleted(ImageDownloadPurpose.BackgroundCache, succeeded: false, canceled: false);
        RecordLogicalCompleted(ImageDownloadPurpose.BackgroundCache, succeeded: false, canceled: false);
        RecordLogicalCompleted(ImageDownloadPurpose.FullResolution, succeeded: false, canceled: false);
        RecordLogicalCompleted(ImageDownloadPurpose.Preview, succeeded: false, canceled: true);
        // With both flags set, success wins: the call counts as succeeded and not as canceled. The
        // five calls therefore split into 1 success, 3 failures and 1 cancellation.
        RecordLogicalCompleted(ImageDownloadPurpose.Preview, succeeded: true, canceled: true);

        var context = BuildAppContext();
        Assert.Equal(("5", "1", "3", "1"), (context["imageNetLogicalCompleted"], context["imageNetLogicalSucceeded"], context["imageNetLogicalFailed"], context["imageNetLogicalCanceled"]));
        // The canceled Preview download is not a failure, so Preview stays at 0.
        Assert.Equal("Preview:0,BackgroundCache:2,FullResolution:1,ProfileImage:0", context["imageNetFailuresByPurpose"]);

        // Canceling with an empty queue leaves the count at 0 and does not take it below.
        Assert.Equal(new ImageNetworkSnapshot(0, 0, 0, 0, 0), RecordQueueCanceled());
        Assert.Equal(new ImageNetworkSnapshot(0, 0, 0, 0, 0), RecordQueueCanceled());
        RecordQueued();
        RecordQueued();
        // The numbers are active, active background, queued, highest active and highest queued.
        // Two were queued and one has started, which gives 1, 1, 1, 1 and a queue peak of 2.
        Assert.Equal(new ImageNetworkSnapshot(1, 1, 1, 1, 2), RecordDequeuedAndStarted(isBackground: true));
        Assert.Equal(new ImageNetworkSnapshot(2, 1, 0, 2, 2), RecordDequeuedAndStarted(isBackground: false));
        Assert.Equal(new ImageNetworkSnapshot(1, 0, 0, 2, 2), RecordActiveEnded(isBackground: true));
        // Only a foreground download is still active, yet two more background ends are recorded.
        // Both current counts stop at 0, and the peaks of 2 remain.
        RecordActiveEnded(isBackground: true);
        Assert.Equal(new ImageNetworkSnapshot(0, 0, 0, 2, 2), RecordActiveEnded(isBackground: true));
        Assert.Equal(GetSnapshot(), new ImageNetworkSnapshot(0, 0, 0, 2, 2));
    }

    /// <summary>
    /// 851,853,926 divided by 1,048,576 is about 812.39, written as 812.4. The negative row makes
    /// the reader throw, which must give "unknown" and not an exception.
    /// </summary>
    [Theory]
    [InlineData(851_853_926L, "812.4")]
    [InlineData(0L, "0.0")]
    [InlineData(-1L, "unknown")]
    public void Memory_is_written_in_mebibytes_with_one_decimal(long bytes, string text)
    {
        Assert.Equal(text, ReadMemoryMegabytes(() => bytes >= 0 ? bytes : throw new InvalidOperationException("no figure")));
    }
}
