/*
 * Sends single requests through EngineImageDownloadTransport to a test backend and checks the
 * attempt result that comes back. Time-outs, cancellation and empty bodies arrive as results with
 * an error kind, while an address the client refuses arrives as an exception. Nothing moves unless
 * the rig steps frames, so the tests either use Await or step until a condition holds. Durations
 * are compared with the host's clock and not with real time.
 */
using Lumaquill.Library.Downloads;
using Lumaquill.Platform.Http;
using Lumaquill.TestBackend;
using static Lumaquill.Tests.Library.Downloads.DownloadBackendFixture;

namespace Lumaquill.Tests.Library.Downloads;

public sealed class ImageDownloadTransportTests(DownloadBackendFixture fixture) : IClassFixture<DownloadBackendFixture>
{
    private readonly EngineImageDownloadTransport _transport = new();

    /// <summary>
    /// The upper-case row shows that host matching ignores case.
    /// </summary>
    [Theory]
    [InlineData(Cdn1, true)]
    [InlineData("IMG2.LUMAQUILL-CDN.TEST", true)]
    [InlineData(Origin1, false)]
    [InlineData(OtherHost, false)]
    public void Only_cdn_hosts_get_the_debug_header_and_their_headers_are_recorded(string host, bool isCdn)
    {
        using var rig = new DownloadRig(fixture);
        string path = $"/images/header-{host.ToLowerInvariant()}.png";
        var url = rig.Cdn(path, host);

        var result = rig.Await(_transport.SendAsync(url, ImageDownloadTimeoutPolicy.Fixed(20), default));

        Assert.True(result.Succeeded);
        Assert.Equal(rig.Image, result.Data);
        Assert.Equal(200, result.ResponseCode);
        Assert.Equal((ulong)rig.Image.Length, result.DownloadedBytes);
        Assert.Equal(rig.Image.Length.ToString(), result.ContentLength);
        var request = Assert.Single(rig.Backend.RequestsTo(path));
        // Other hosts must not receive the header at all, hence null and not an empty value.
        Assert.Equal(isCdn ? "1" : null, request.Header(EngineImageDownloadTransport.DebugInfoHeader));
        if (isCdn)
        {
            Assert.StartsWith("0", result.AzureReference);
            Assert.Equal("TCP_MISS", result.CacheStatus);
            Assert.Equal("200", result.AzureOriginStatusCode);
        }
        else
        {
            Assert.Null(result.AzureReference);
            Assert.Null(result.CacheStatus);
        }
    }

    [Fact]
    public void An_empty_200_body_is_a_data_error_that_keeps_status_and_headers()
    {
        using var rig = new DownloadRig(fixture);
        const string path = "/images/empty.png";
        rig.Backend.PutFile(path, []);

        var result = rig.Await(_transport.SendAsync($"http://{Cdn1}{path}", ImageDownloadTimeoutPolicy.Fixed(20), default));

        // Status 200 alone does not make a success: without a body the attempt becomes a data
        // error, yet the response details stay available for diagnosis.
        Assert.Equal(WebRequestResult.DataProcessingError, result.Result);
        Assert.Equal("Image response body was empty.", result.Error);
        Assert.Equal(200, result.ResponseCode);
        Assert.Equal("0", result.ContentLength);
        Assert.NotNull(result.AzureReference);
        Assert.False(result.Succeeded);
    }

    [Fact]
    public void The_fixed_time_out_ends_a_hanging_request_as_a_connection_error()
    {
        using var rig = new DownloadRig(fixture);
        const string path = "/images/hang.png";
        var url = rig.Cdn(path);
        // The backend never answers, so only the transport's own limit can end this request.
        rig.Backend.AddFault(new Fault(path) { DelayMilliseconds = Timeout.Infinite });
        // Read directly before sending, with no frame in between, so the transport's duration can
        // be compared for equality.
        long start = rig.Host.Clock.GetTimestamp();

        var result = rig.Await(_transport.SendAsync(url, ImageDownloadTimeoutPolicy.Fixed(20), default));

        Assert.Equal(WebRequestResult.ConnectionError, result.Result);
        Assert.Equal("Request timed out after 20 seconds.", result.Error);
        // Measured on the frame that saw the request end, which is the first frame after the time-out.
        Assert.Equal(ElapsedMilliseconds(rig, start), result.DurationMilliseconds);
        Assert.InRange(result.DurationMilliseconds, 20_000, 20_100);
        // A time-out and a cancellation are both connection errors; this flag is what tells them
        // apart.
        Assert.False(result.IsCanceled);
    }

    [Fact]
    public void Canceling_aborts_the_request_at_once_and_keeps_the_elapsed_time()
    {
        using var rig = new DownloadRig(fixture);
        const string path = "/images/cancel.png";
        var url = rig.Cdn(path);
        rig.Backend.AddFault(new Fault(path) { DelayMilliseconds = Timeout.Infinite });
        using var cancel = new CancellationTokenSource();
        long start = rig.Host.Clock.GetTimestamp();

        // The limits of 30 and 300 seconds are far above the two seconds stepped below, so only
        // the cancellation can end the request.
        var sent = _transport.SendAsync(url, ImageDownloadTimeoutPolicy.ProgressAware(30, 300), cancel.Token);
        // Waiting until the backend has seen the request makes sure that one in flight is
        // canceled, not one still unsent.
        rig.StepUntil(() => rig.Backend.RequestsTo(path).Count == 1);
        rig.Host.StepSeconds(2);
        cancel.Cancel();
        // Two frames are enough only if the cancellation itself ends the request, without waiting
        // for data or a limit.
        rig.StepUntil(() => sent.IsCompleted, maxFrames: 2);

        var result = sent.Result;
        Assert.True(result.IsCanceled);
        Assert.Equal(WebRequestResult.ConnectionError, result.Result);
        Assert.Equal("Canceled", result.Error);
        Assert.Equal(ElapsedMilliseconds(rig, start), result.DurationMilliseconds);
        // The two stepped seconds make up most of the time. The upper bound leaves room for the
        // frames before the request arrived and after the cancellation.
        Assert.InRange(result.DurationMilliseconds, 1_990, 3_000);
        Assert.Null(result.Data);
    }

    /// <summary>
    /// The cast drops fractions of a millisecond. The tests compare for equality, so this must
    /// round the same way as the transport's own duration.
    /// </summary>
    private static long ElapsedMilliseconds(DownloadRig rig, long start) => (long)rig.Host.Clock.GetElapsedTime(start).TotalMilliseconds;

    [Fact]
    public void An_address_the_http_client_refuses_is_thrown_not_answered()
    {
        using var rig = new DownloadRig(fixture);
        // The exception passes through the awaited task, so a caller of SendAsync has to handle it
        // apart from failed results.
        Assert.Throws<ArgumentException>(() => rig.Await(_transport.SendAsync("not an address", ImageDownloadTimeoutPolicy.Fixed(1), default)));
    }
}
