using System.Text.Json;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Library.Downloads;
using Lumaquill.Platform.Http;
using Lumaquill.TestBackend;
using Lumaquill.Tests.Diagnostics;
using static Lumaquill.Tests.Library.Downloads.DownloadBackendFixture;
using static Lumaquill.Tests.Library.Downloads.DownloadRig;

namespace Lumaquill.Tests.Library.Downloads;

public sealed class ImageDownloadCoordinatorTests(DownloadBackendFixture fixture) : IClassFixture<DownloadBackendFixture>
{
    private static string ShortHash(string value) => DiagnosticsSanitizer.HashIdentifier(value)[..12];

    private static Fault Hang(string path, int? times = null) => new(path) { DelayMilliseconds = Timeout.Infinite, Times = times };

    [Fact]
    public void Downloads_queued_behind_one_slot_finish_between_frames_without_waiting_for_one()
    {
        using var rig = new DownloadRig(fixture);
        using var coordinator = rig.Coordinator(total: 1);
        var urls = Enumerable.Range(0, 3).Select(i => rig.Cdn($"/images/between-{i}.png")).ToArray();
        var main = rig.Host.Runtime.MainThread;
        var downloads = urls.Select(url => coordinator.DownloadAsync(url, null, ImageDownloadPurpose.Preview, null)).ToArray();
        int frame = rig.Host.Runtime.Time.FrameCount;

        // What the window does while it waits for the next frame: each finished request wakes the main thread, its
        // caller resumes, and the freed slot's next waiter starts in the same pump.
        var real = System.Diagnostics.Stopwatch.StartNew();
        while (!downloads.All(d => d.IsCompleted) && real.Elapsed < RealTimeLimit)
        {
            main.WaitForWork(TimeSpan.FromMilliseconds(50));
            rig.Host.Runtime.RunPendingWork();
        }

        Assert.All(downloads, d => Assert.Equal(rig.Image, d.Result));
        Assert.Equal(frame, rig.Host.Runtime.Time.FrameCount);
        Assert.True(coordinator.AllSlotsFree);
    }

    [Fact]
    public void A_503_then_200_recovers_on_attempt_two_with_exact_event_lines()
    {
        using var rig = new DownloadRig(fixture);
        const string path = "/images/recover.png";
        var url = rig.Cdn(path);
        rig.Backend.AddFault(new Fault(path) { StatusCode = 503, Times = 1 });
        using var coordinator = rig.Coordinator(jitter: 123);

        var bytes = rig.Await(coordinator.DownloadAsync(url, null, ImageDownloadPurpose.Preview, "stencil-7"));

        Assert.Equal(rig.Image, bytes);
        Assert.Equal(2, rig.RequestsTo(Cdn1, path));
        Assert.Equal([623], rig.Delays);

        var (failedType, failed) = Assert.Single(rig.Events("attempt_failed"));
        Assert.Equal(LogType.Warning, failedType);
        Assert.Equal(AttemptFailedKeys, Keys(failed));
        string requestId = failed.GetProperty("request_id").GetString()!;
        Assert.Matches("^[0-9a-f]{12}$", requestId);
        Assert.Equal(ShortHash("stencil-7"), failed.GetProperty("resource_hash").GetString());
        Assert.Equal("Preview", failed.GetProperty("purpose").GetString());
        Assert.Equal("cdn", failed.GetProperty("route").GetString());
        Assert.Equal("cdn_v1", failed.GetProperty("host").GetString());
        Assert.Equal(1, failed.GetProperty("attempt").GetInt32());
        Assert.Equal(3, failed.GetProperty("max_attempts").GetInt32());
        Assert.Equal("ProtocolError", failed.GetProperty("result").GetString());
        Assert.Equal(503, failed.GetProperty("response_code").GetInt64());
        Assert.Equal(0, failed.GetProperty("downloaded_bytes").GetInt64());
        Assert.Equal(1, failed.GetProperty("active").GetInt32());
        Assert.Equal(0, failed.GetProperty("active_background").GetInt32());
        Assert.Equal(0, failed.GetProperty("queued").GetInt32());
        Assert.True(failed.GetProperty("retry").GetBoolean());
        Assert.False(failed.GetProperty("circuit_opened").GetBoolean());
        Assert.StartsWith("HTTP/1.1 503", failed.GetProperty("error").GetString());
        Assert.StartsWith("0", failed.GetProperty("x_azure_ref").GetString());
        Assert.Equal("unknown", failed.GetProperty("x_cache").GetString());
        Assert.Equal("unknown", failed.GetProperty("x_azure_internal_error").GetString());
        Assert.Matches(@"^(\d+\.\d|unknown)$", failed.GetProperty("allocated_mb").GetString());

        var (recoveredType, recovered) = Assert.Single(rig.Events("request_recovered"));
        Assert.Equal(LogType.Log, recoveredType);
        Assert.Equal(RecoveredKeys, Keys(recovered));
        Assert.Equal(requestId, recovered.GetProperty("request_id").GetString());
        Assert.Equal("cdn", recovered.GetProperty("route").GetString());
        Assert.Equal(2, recovered.GetProperty("attempt").GetInt32());
        Assert.Equal(200, recovered.GetProperty("response_code").GetInt64());
        Assert.Equal(rig.Image.Length, recovered.GetProperty("downloaded_bytes").GetInt64());
        Assert.Equal("TCP_MISS", recovered.GetProperty("x_cache").GetString());

        Assert.Empty(rig.Events("request_failed"));
        Assert.Equal("2", rig.Context("imageNetAttempts"));
        Assert.Equal("1", rig.Context("imageNetRetries"));
        Assert.Equal("1", rig.Context("imageNetProtocolErrors"));
        Assert.Equal("1", rig.Context("imageNetLogicalSucceeded"));
    }

    [Theory]
    [InlineData(408, true)]
    [InlineData(429, true)]
    [InlineData(500, true)]
    [InlineData(503, true)]
    [InlineData(599, true)]
    [InlineData(400, false)]
    [InlineData(401, false)]
    [InlineData(403, false)]
    [InlineData(404, false)]
    public void Only_408_429_and_5xx_are_retried_and_an_answering_host_resets_its_breaker(int status, bool retried)
    {
        using var rig = new DownloadRig(fixture);
        string path = $"/images/status-{status}.png";
        var url = rig.Cdn(path);
        var origin = rig.Origin(path);
        rig.Backend.AddFault(new Fault(path) { Host = Cdn1, StatusCode = status, Times = 1 });
        var breaker = new ImageDownloadCircuitBreaker(5);
        for (int i = 0; i < 4; i++) breaker.RecordConnectionFailure(Cdn1);
        using var coordinator = rig.Coordinator(breaker: breaker);

        var bytes = rig.Await(coordinator.DownloadAsync(url, origin, ImageDownloadPurpose.Preview, "s"));

        Assert.Equal(retried ? 2 : 1, rig.RequestsTo(Cdn1, path));
        // An HTTP error status never leads to the origin.
        Assert.Equal(0, rig.RequestsTo(Origin1, path));
        // Four earlier connection failures were forgotten: one more does not open the circuit.
        Assert.False(breaker.RecordConnectionFailure(Cdn1));
        if (retried)
        {
            Assert.Equal(rig.Image, bytes);
            return;
        }

        Assert.Null(bytes);
        var (type, failed) = Assert.Single(rig.Events("request_failed"));
        Assert.Equal(LogType.Error, type);
        Assert.Equal(RequestFailedKeys, Keys(failed));
        Assert.Equal("cdn_v1", failed.GetProperty("host").GetString());
        Assert.Equal("Protocol", failed.GetProperty("failure_kind").GetString());
        Assert.Equal("ProtocolError", failed.GetProperty("result").GetString());
        Assert.Equal(status, failed.GetProperty("response_code").GetInt64());
        Assert.Empty(rig.Events("direct_origin_fallback_started"));
        Assert.False(Assert.Single(rig.Events("attempt_failed")).Json.GetProperty("retry").GetBoolean());

        var crumb = Assert.Single(rig.Breadcrumbs("image request failed"));
        Assert.Equal(["request_id", "resource_hash", "purpose", "host", "failure_kind", "result", "response_code", "error"], crumb.Keys.ToArray());
        Assert.Equal(status.ToString(), crumb["response_code"]);
        Assert.Equal("Protocol", crumb["failure_kind"]);
        Assert.Equal("1", rig.Context("imageNetLogicalFailed"));
        Assert.Equal("Preview:1,BackgroundCache:0,FullResolution:0,ProfileImage:0", rig.Context("imageNetFailuresByPurpose"));
    }

    [Fact]
    public void Five_connection_failures_open_the_host_circuit_and_the_next_request_goes_to_the_origin()
    {
        using var rig = new DownloadRig(fixture);
        var a = rig.Cdn("/images/reset-a.png");
        var b = rig.Cdn("/images/reset-b.png");
        var c = rig.Cdn("/images/reset-c.png");
        var originC = rig.Origin("/images/reset-c.png");
        var d = rig.Cdn("/images/after-cooldown.png");
        rig.Backend.AddFault(new Fault("/images/reset-a.png") { ResetConnection = true });
        rig.Backend.AddFault(new Fault("/images/reset-b.png") { ResetConnection = true });
        using var coordinator = rig.Coordinator();

        Assert.Null(rig.Await(coordinator.DownloadAsync(a, null, ImageDownloadPurpose.Preview, "a")));
        Assert.Null(rig.Await(coordinator.DownloadAsync(b, null, ImageDownloadPurpose.Preview, "b")));

        // Failures 4 and 5 were b's first two attempts; the fifth opened the circuit with an attempt still left.
        Assert.Equal(3, rig.RequestsTo(Cdn1, "/images/reset-a.png"));
        Assert.Equal(2, rig.RequestsTo(Cdn1, "/images/reset-b.png"));
        var opened = rig.Events("attempt_failed")[^1].Json;
        Assert.Equal(2, opened.GetProperty("attempt").GetInt32());
        Assert.Equal("ConnectionError", opened.GetProperty("result").GetString());
        Assert.False(opened.GetProperty("retry").GetBoolean());
        Assert.True(opened.GetProperty("circuit_opened").GetBoolean());
        var crumb = Assert.Single(rig.Breadcrumbs("image host circuit opened"));
        Assert.Equal(new Dictionary<string, string> { ["host"] = "cdn_v1", ["purpose"] = "Preview", ["result"] = "ConnectionError", ["response_code"] = "0" }, crumb);

        var bytes = rig.Await(coordinator.DownloadAsync(c, originC, ImageDownloadPurpose.FullResolution, "c"));

        Assert.Equal(rig.Image, bytes);
        Assert.Equal(0, rig.RequestsTo(Cdn1, "/images/reset-c.png"));
        Assert.Equal(1, rig.RequestsTo(Origin1, "/images/reset-c.png"));
        var rejected = rig.SingleEvent("circuit_rejected");
        Assert.Equal(CircuitRejectedKeys, Keys(rejected));
        Assert.Equal("cdn", rejected.GetProperty("route").GetString());
        Assert.Equal("cdn_v1", rejected.GetProperty("host").GetString());
        Assert.InRange(rejected.GetProperty("retry_after_ms").GetInt64(), 1, 20_000);
        var fallback = rig.SingleEvent("direct_origin_fallback_started");
        Assert.Equal(FallbackStartedKeys, Keys(fallback));
        Assert.Equal("cdn_v1", fallback.GetProperty("failed_host").GetString());
        var recovered = rig.SingleEvent("request_recovered");
        Assert.Equal("direct_origin", recovered.GetProperty("route").GetString());
        Assert.Equal("blob_v1", recovered.GetProperty("host").GetString());
        Assert.Equal(1, recovered.GetProperty("attempt").GetInt32());

        // After the cool-down the next request is let through as the probe, and its success closes the circuit.
        rig.Host.StepSeconds(20, 0.5f);
        Assert.Equal(rig.Image, rig.Await(coordinator.DownloadAsync(d, null, ImageDownloadPurpose.Preview, "d")));
        Assert.Equal(rig.Image, rig.Await(coordinator.DownloadAsync(d + "?again", null, ImageDownloadPurpose.Preview, "d")));

        Assert.Equal("5", rig.Context("imageNetConnectionErrors"));
        Assert.Equal("1", rig.Context("imageNetCircuitOpens"));
        Assert.Equal("1", rig.Context("imageNetCircuitRejected"));
        Assert.Equal("1", rig.Context("imageNetFallbackAttempts"));
        Assert.Equal("1", rig.Context("imageNetFallbackSuccesses"));
    }

    [Fact]
    public void A_connection_failure_on_the_last_attempt_makes_exactly_one_direct_origin_attempt()
    {
        using var rig = new DownloadRig(fixture);
        const string path = "/images/origin-rescue.png";
        var url = rig.Cdn(path);
        var origin = rig.Origin(path, Origin2);
        rig.Backend.AddFault(new Fault(path) { Host = Cdn1, ResetConnection = true });
        using var coordinator = rig.Coordinator(jitter: 249);

        var bytes = rig.Await(coordinator.DownloadAsync(url, origin, ImageDownloadPurpose.Preview, "rescue"));

        Assert.Equal(rig.Image, bytes);
        Assert.Equal(3, rig.RequestsTo(Cdn1, path));
        Assert.Equal(1, rig.RequestsTo(Origin2, path));
        Assert.Equal([749, 1749], rig.Delays);
        var recovered = rig.SingleEvent("request_recovered");
        Assert.Equal("direct_origin", recovered.GetProperty("route").GetString());
        Assert.Equal("blob_v2", recovered.GetProperty("host").GetString());
        Assert.Equal(1, recovered.GetProperty("attempt").GetInt32());
        Assert.Equal("1", rig.Context("imageNetFallbackSuccesses"));
        Assert.Empty(rig.Events("request_failed"));
    }

    [Theory]
    [InlineData("http://stencils.lumaquill-blob.test/a.png", true, true)]
    [InlineData("http://STENCILS2.LUMAQUILL-BLOB.TEST/a.png", true, true)]
    [InlineData("http://stencils.lumaquill-blob.test/a.png", false, false)]
    [InlineData("http://img.lumaquill-cdn.test/a.png", true, false)]
    [InlineData("http://IMG.lumaquill-cdn.test/b.png", true, false)]
    [InlineData("http://images.example-web.test/a.png", true, false)]
    [InlineData("/a.png", true, false)]
    [InlineData("stencils.lumaquill-blob.test/a.png", true, false)]
    [InlineData(" ", true, false)]
    [InlineData(null, true, false)]
    public void The_direct_origin_fallback_needs_a_connection_failure_and_another_host_on_origin_storage(string? fallback, bool byConnection, bool applies)
    {
        using var rig = new DownloadRig(fixture);
        Assert.Equal(applies, ImageDownloadCoordinator.ShouldTryDirectOriginFallback("http://img.lumaquill-cdn.test/a.png", fallback, byConnection));
        Assert.False(ImageDownloadCoordinator.ShouldTryDirectOriginFallback("http://img.lumaquill-cdn.test/a.png", "http://img.lumaquill-cdn.test/a.png", true));
    }

    [Theory]
    [InlineData("img2.lumaquill-cdn.test", "cdn_v2")]
    [InlineData("IMG.lumaquill-cdn.test", "cdn_v1")]
    [InlineData("stencils2.lumaquill-blob.test", "blob_v2")]
    [InlineData("stencils.lumaquill-blob.test", "blob_v1")]
    [InlineData("edge.lumaquill-cdn.test", "azure_front_door")]
    [InlineData("other.LUMAQUILL-BLOB.test", "azure_blob")]
    [InlineData("images.example-web.test", "other_https")]
    [InlineData("", "other_https")]
    [InlineData(null, "other_https")]
    public void Hosts_fall_into_their_buckets(string? host, string bucket)
    {
        using var rig = new DownloadRig(fixture);
        Assert.Equal(bucket, ImageDownloadCoordinator.GetHostBucket(host));
    }

    [Fact]
    public void Concurrent_calls_for_one_address_share_one_transfer_and_one_buffer()
    {
        using var rig = new DownloadRig(fixture);
        const string path = "/images/joined.png";
        var url = rig.Cdn(path);
        using var coordinator = rig.Coordinator();

        var first = coordinator.DownloadAsync(url, null, ImageDownloadPurpose.Preview, "joined");
        var second = coordinator.DownloadAsync(url, "http://stencils.lumaquill-blob.test/other.png", ImageDownloadPurpose.FullResolution, "other");
        var a = rig.Await(first);
        var b = rig.Await(second);

        Assert.Equal(rig.Image, a);
        Assert.Same(a, b);
        Assert.Equal(1, rig.RequestsTo(Cdn1, path));
        Assert.Equal("1", rig.Context("imageNetDeduplicatedJoins"));
        Assert.Equal("1", rig.Context("imageNetLogicalStarted"));
        Assert.Equal(0, coordinator.InFlightCount);
    }

    [Fact]
    public void A_waiter_that_gives_up_gets_none_while_the_others_still_wait_and_the_last_one_cancels_the_transfer()
    {
        using var rig = new DownloadRig(fixture);
        const string slow = "/images/slow-shared.png";
        var slowUrl = rig.Cdn(slow);
        // The first attempt hangs until the 20-second time-out; the retry answers.
        rig.Backend.AddFault(Hang(slow, times: 1));
        using var coordinator = rig.Coordinator();
        using var quitter = new CancellationTokenSource();
        using var stayer = new CancellationTokenSource();

        var gaveUp = coordinator.DownloadAsync(slowUrl, null, ImageDownloadPurpose.Preview, "s", quitter.Token);
        var waited = coordinator.DownloadAsync(slowUrl, null, ImageDownloadPurpose.Preview, "s", stayer.Token);
        rig.StepUntil(() => rig.RequestsTo(Cdn1, slow) == 1);
        quitter.Cancel();
        rig.StepUntil(() => gaveUp.IsCompleted, maxFrames: 2);

        Assert.Null(gaveUp.Result);
        Assert.False(waited.IsCompleted);
        Assert.Equal(rig.Image, rig.Await(waited));
        Assert.Equal(2, rig.RequestsTo(Cdn1, slow));

        const string abandoned = "/images/abandoned.png";
        var abandonedUrl = rig.Cdn(abandoned);
        rig.Backend.AddFault(Hang(abandoned, times: 1));
        using var one = new CancellationTokenSource();
        using var two = new CancellationTokenSource();
        var x = coordinator.DownloadAsync(abandonedUrl, null, ImageDownloadPurpose.Preview, "x", one.Token);
        var y = coordinator.DownloadAsync(abandonedUrl, null, ImageDownloadPurpose.Preview, "x", two.Token);
        rig.StepUntil(() => rig.RequestsTo(Cdn1, abandoned) == 1);
        one.Cancel();
        two.Cancel();
        rig.StepUntil(() => x.IsCompleted && y.IsCompleted, maxFrames: 2);

        Assert.Null(x.Result);
        Assert.Null(y.Result);
        Assert.Equal(0, coordinator.InFlightCount);
        rig.StepUntil(() => coordinator.RunningDownloads == 0, maxFrames: 5);
        Assert.Equal(rig.Image, rig.Await(coordinator.DownloadAsync(abandonedUrl, null, ImageDownloadPurpose.Preview, "x")));
        Assert.Equal(2, rig.RequestsTo(Cdn1, abandoned));
        Assert.Equal("1", rig.Context("imageNetLogicalCanceled"));
        Assert.Equal("0", rig.Context("imageNetLogicalFailed"));
        Assert.Empty(rig.Events("request_failed"));
    }

    [Fact]
    public void Background_work_takes_one_slot_previews_are_limited_only_by_the_total_and_disposal_cancels_everything()
    {
        using var rig = new DownloadRig(fixture);
        string[] names = ["bg-1", "bg-2", "view-1", "view-2", "view-3"];
        var urls = names.ToDictionary(n => n, n =>
        {
            rig.Backend.AddFault(Hang($"/images/{n}.png"));
            return rig.Cdn($"/images/{n}.png");
        });
        int Requests(string name) => rig.RequestsTo(Cdn1, $"/images/{name}.png");
        var coordinator = rig.Coordinator(total: 3, background: 1);

        var bg1 = coordinator.DownloadAsync(urls["bg-1"], null, ImageDownloadPurpose.BackgroundCache, "bg-1");
        var bg2 = coordinator.DownloadAsync(urls["bg-2"], null, ImageDownloadPurpose.BackgroundCache, "bg-2");
        var view1 = coordinator.DownloadAsync(urls["view-1"], null, ImageDownloadPurpose.Preview, "view-1");
        var view2 = coordinator.DownloadAsync(urls["view-2"], null, ImageDownloadPurpose.FullResolution, "view-2");
        rig.StepUntil(() => Requests("bg-1") == 1 && Requests("view-1") == 1 && Requests("view-2") == 1);
        var view3 = coordinator.DownloadAsync(urls["view-3"], null, ImageDownloadPurpose.ProfileImage, "view-3");
        rig.Host.StepFrames(10);

        Assert.Equal(0, Requests("bg-2"));
        Assert.Equal(0, Requests("view-3"));
        Assert.Equal(new ImageNetworkSnapshot(3, 1, 2, 3, 2), ImageNetworkDiagnostics.GetSnapshot());

        coordinator.Dispose();
        Task<byte[]?>[] all = [bg1, bg2, view1, view2, view3];
        rig.StepUntil(() => all.All(t => t.IsCompleted) && coordinator.RunningDownloads == 0, maxFrames: 5);

        Assert.All(all, t => Assert.Null(t.Result));
        Assert.True(coordinator.AllSlotsFree);
        Assert.Equal(0, coordinator.InFlightCount);
        Assert.Equal(new ImageNetworkSnapshot(0, 0, 0, 3, 2), ImageNetworkDiagnostics.GetSnapshot());
        Assert.Equal("5", rig.Context("imageNetLogicalCanceled"));
        Assert.Equal("0", rig.Context("imageNetLogicalFailed"));
        Assert.Empty(rig.Events("request_failed"));

        var late = coordinator.DownloadAsync(urls["view-1"], null, ImageDownloadPurpose.Preview, "late");
        Assert.True(late.IsCompleted);
        Assert.Null(late.Result);
        Assert.Equal("5", rig.Context("imageNetLogicalStarted"));
    }

    [Fact]
    public void A_stalled_full_resolution_body_is_aborted_at_the_stall_limit_and_retried()
    {
        using var rig = new DownloadRig(fixture);
        const string path = "/images/stall.png";
        var url = rig.Cdn(path);
        rig.Backend.AddFault(new Fault(path) { StallAfterBytes = 1000, Times = 1 });
        using var coordinator = rig.Coordinator();

        var bytes = rig.Await(coordinator.DownloadAsync(url, null, ImageDownloadPurpose.FullResolution, "big"), deltaTime: 0.25f);

        Assert.Equal(rig.Image, bytes);
        Assert.Equal(2, rig.RequestsTo(Cdn1, path));
        var failed = rig.SingleEvent("attempt_failed");
        Assert.Equal("Image download made no progress for 30 seconds.", failed.GetProperty("error").GetString());
        Assert.Equal("ConnectionError", failed.GetProperty("result").GetString());
        Assert.Equal("FullResolution", failed.GetProperty("purpose").GetString());
        Assert.True(failed.GetProperty("retry").GetBoolean());
        Assert.InRange(failed.GetProperty("duration_ms").GetInt64(), 30_000, 32_000);
        Assert.InRange(failed.GetProperty("downloaded_bytes").GetInt64(), 0, 1000);
        Assert.Equal(rig.Image.Length.ToString(), failed.GetProperty("content_length").GetString());
    }

    [Fact]
    public void Once_the_full_resolution_budget_is_spent_no_attempt_starts_and_the_fallback_ends_at_once()
    {
        using var rig = new DownloadRig(fixture);
        const string path = "/images/endless.png";
        var url = rig.Cdn(path);
        var origin = rig.Origin(path);
        rig.Backend.AddFault(Hang(path));
        using var coordinator = rig.Coordinator(stallSeconds: 30, budgetSeconds: 45);

        var bytes = rig.Await(coordinator.DownloadAsync(url, origin, ImageDownloadPurpose.FullResolution, "endless"), deltaTime: 0.25f);

        Assert.Null(bytes);
        Assert.Equal(2, rig.RequestsTo(Cdn1, path));
        Assert.Equal(0, rig.RequestsTo(Origin1, path));
        var attempts = rig.Events("attempt_failed").Select(e => e.Json.GetProperty("error").GetString()).ToArray();
        // The second attempt's maximum (15 s left) was raised to the stall limit.
        Assert.Equal(["Image download made no progress for 30 seconds.", "Image download exceeded the 30-second safety limit."], attempts);
        Assert.Single(rig.Events("direct_origin_fallback_started"));
        var failed = rig.SingleEvent("request_failed");
        Assert.Equal("blob_v1", failed.GetProperty("host").GetString());
        Assert.Equal("Connection", failed.GetProperty("failure_kind").GetString());
        Assert.Equal("ConnectionError", failed.GetProperty("result").GetString());
        Assert.Equal("Image download exceeded the 45-second safety limit.", failed.GetProperty("error").GetString());
        Assert.Equal("2", rig.Context("imageNetAttempts"));
        Assert.Equal("Preview:0,BackgroundCache:0,FullResolution:1,ProfileImage:0", rig.Context("imageNetFailuresByPurpose"));
    }

    public static TheoryData<string> Misuses => new() { "blank", "canceled", "disposed", "ftp address", "throwing transport" };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void The_coordinator_never_throws_to_its_callers(string misuse)
    {
        using var rig = new DownloadRig(fixture);
        var transport = misuse == "throwing transport" ? new ThrowingTransport() : null;
        using var coordinator = rig.Coordinator(transport: transport);
        using var canceled = new CancellationTokenSource();
        canceled.Cancel();
        if (misuse == "disposed") coordinator.Dispose();
        string? url = misuse switch
        {
            "blank" => "  ",
            "ftp address" => "ftp://img.lumaquill-cdn.test/a.png",
            _ => rig.Cdn("/images/misuse.png"),
        };

        var task = coordinator.DownloadAsync(url, null, ImageDownloadPurpose.Preview, null, misuse == "canceled" ? canceled.Token : default);
        var bytes = rig.Await(task);

        Assert.Null(bytes);
        Assert.False(task.IsFaulted);
        bool reaches = misuse is "ftp address" or "throwing transport";
        Assert.Equal(reaches ? "1" : "0", rig.Context("imageNetLogicalStarted"));
        if (!reaches) return;

        var (type, ev) = Assert.Single(rig.Events("coordinator_exception"));
        Assert.Equal(LogType.Error, type);
        Assert.Equal(CoordinatorExceptionKeys, Keys(ev));
        Assert.Equal(ShortHash("unknown"), ev.GetProperty("resource_hash").GetString());
        Assert.Equal(misuse == "ftp address" ? "ArgumentException" : "InvalidOperationException", ev.GetProperty("exception").GetString());
        var captured = Assert.Single(rig.Sink.Of(nameof(RecordingDiagnosticsSink.CaptureHandledException)));
        Assert.Equal("image download coordinator", captured[1]);
        Assert.Equal(["purpose", "resource_hash"], ((IReadOnlyDictionary<string, string>)captured[2]!).Keys.ToArray());
        Assert.Equal("1", rig.Context("imageNetLogicalFailed"));
        Assert.True(coordinator.AllSlotsFree);
    }

    private sealed class ThrowingTransport : IImageDownloadTransport
    {
        public Task<ImageDownloadAttemptResult> SendAsync(string url, ImageDownloadTimeoutPolicy timeoutPolicy, CancellationToken cancellationToken) =>
            throw new InvalidOperationException("transport broke");
    }
}
