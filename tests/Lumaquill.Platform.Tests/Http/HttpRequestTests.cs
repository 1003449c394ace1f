/*
 * Runs HttpRequest against a real loopback server while time-outs are driven by a fake clock. A
 * test usually adds a fault for a path, builds a request on the shared transport, sends it and
 * steps the host until it ends, then checks the result kind, status, error text and byte counts.
 * The server may record what it received, which proves that a refused or unfollowed request never
 * arrived. The backend is shared by the tests of the class, while host and transport are new for
 * each test, so the constructor resets the backend first.
 */
using System.Text;
using Lumaquill.Platform.Http;
using Lumaquill.Testing;
using Lumaquill.TestBackend;

namespace Lumaquill.Platform.Tests.Http;

public sealed class HttpRequestTests : IClassFixture<BackendFixture>, IDisposable
{
    private readonly BackendFixture _fixture;
    private readonly Lumaquill.TestBackend.TestBackend _backend;
    private readonly TestHost _host = new();
    private readonly HttpTransport _transport;

    public HttpRequestTests(BackendFixture fixture)
    {
        _fixture = fixture;
        _backend = fixture.Backend;
        fixture.Reset();
        // Time-outs and stall limits run on the test's fake clock, so the tests step through them.
        _transport = _backend.CreateTransport(_host.Clock, BackendFixture.CdnHost, "*" + BackendFixture.BlobSuffix);
        // Network work runs in real time while the clock is stepped. This check lets the host ask
        // whether the backend has settled with this very transport, so it has to be set before the
        // first request is sent.
        _host.Settled = () => _backend.IsSettledWith(_transport);
    }

    public void Dispose()
    {
        // The transport goes first because it uses the host's clock.
        _transport.Dispose();
        _host.Dispose();
    }

    private HttpRequest Get(string path) => HttpRequest.Get(_backend.Url(path), _transport);

    /// <summary>
    /// Sends the request and steps the host until it has ended, then hands back the same object for
    /// checking. It suits requests that end without help; tests that look at a request midway call
    /// SendAsync themselves.
    /// </summary>
    private HttpRequest Run(HttpRequest request)
    {
        _host.Await(request.SendAsync());
        return request;
    }

    /// <summary>
    /// A row holds the case name, result kind, status and the start of the error text. A null error
    /// means no error for the success row, but for "reset" only that the wording is not fixed. The
    /// status is 0 if no response arrived, and stays 200 when the headers came through and the body
    /// failed later.
    /// </summary>
    public static TheoryData<string, WebRequestResult, long, string?> Outcomes => new()
    {
        { "ok", WebRequestResult.Success, 200, null },
        { "missing", WebRequestResult.ProtocolError, 404, "HTTP/1.1 404 Not Found" },
        { "server error", WebRequestResult.ProtocolError, 503, "HTTP/1.1 503 Service Unavailable" },
        { "redirect", WebRequestResult.ProtocolError, 302, "Redirect refused: HTTP/1.1 302 Found" },
        { "reset", WebRequestResult.ConnectionError, 0, null },
        { "truncated", WebRequestResult.ConnectionError, 200, "The connection closed before the response was complete." },
        { "over cap", WebRequestResult.DataProcessingError, 200, "Response body exceeds the limit of 1000 bytes." },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Each_outcome_has_its_kind_status_and_error(string outcome, WebRequestResult kind, long status, string? error)
    {
        string path = outcome == "missing" ? "/files/nothing.bin" : BackendFixture.LargePath;
        switch (outcome)
        {
            case "server error":
                _backend.AddFault(new Fault(path) { StatusCode = 503, Body = "{\"errorCode\":\"busy\"}", Headers = new Dictionary<string, string> { ["Retry-After"] = "7" } });
                break;
            case "redirect":
                _backend.AddFault(new Fault(path) { RedirectTo = "/images/stencil-001.png" });
                break;
            case "reset":
                _backend.AddFault(new Fault(path) { ResetConnection = true });
                break;
            case "truncated":
                _backend.AddFault(new Fault(path) { TruncateAfterBytes = 70_000 });
                break;
        }
        var request = Get(path);
        // The cap of 1000 bytes is far below the 300,000 the server announces, so the transfer
        // fails although the server did nothing wrong.
        if (outcome == "over cap") request.DownloadSink = new MemoryDownloadSink(1000);

        Run(request);

        Assert.Equal(kind, request.Result);
        Assert.Equal(status, request.ResponseCode);
        if (error is not null) Assert.StartsWith(error, request.Error);
        if (kind == WebRequestResult.Success) Assert.Null(request.Error);
        else Assert.False(string.IsNullOrEmpty(request.Error));
        // The server was reached in all these cases, even when it reset the connection. The flag
        // is for connections that were never made.
        Assert.False(request.CouldNotConnect);

        switch (outcome)
        {
            case "ok":
                Assert.Equal(_fixture.Large, request.Data);
                Assert.Equal((ulong)BackendFixture.LargeLength, request.DownloadedBytes);
                Assert.Equal(1f, request.DownloadProgress);
                break;
            case "server error":
                // Error bodies and headers stay readable: API clients read the error code and the delay from them.
                Assert.Equal("{\"errorCode\":\"busy\"}", request.Text);
                // The lookup uses lower case on purpose: header names must match regardless of
                // case.
                Assert.Equal("7", request.GetResponseHeader("retry-after"));
                break;
            case "redirect":
                Assert.Equal("/images/stencil-001.png", request.GetResponseHeader("Location"));
                // The refused redirect must not be followed. The caller can read the target from
                // the Location header, but the server never sees a request for it.
                Assert.Empty(_backend.RequestsTo("/images/stencil-001.png"));
                break;
            case "truncated":
                Assert.Equal(70_000UL, request.DownloadedBytes);
                break;
            case "over cap":
                Assert.True(request.DownloadSink!.LimitExceeded);
                Assert.Equal(0UL, request.DownloadedBytes);
                break;
        }
    }

    [Fact]
    public void A_refused_connection_is_told_apart_from_a_broken_one()
    {
        // Nothing listens on this port, so the connection itself is refused and no status line can
        // arrive.
        var refused = Run(HttpRequest.Get($"http://127.0.0.1:{Lumaquill.TestBackend.TestBackend.UnusedLoopbackPort()}/x", _transport));

        Assert.Equal(WebRequestResult.ConnectionError, refused.Result);
        Assert.True(refused.CouldNotConnect);
        Assert.Equal(0, refused.ResponseCode);
        Assert.StartsWith("Cannot connect to destination host", refused.Error);
    }

    [Fact]
    public void The_time_out_covers_the_whole_exchange_and_ends_as_a_connection_error()
    {
        _backend.AddFault(new Fault(BackendFixture.LargePath) { DelayMilliseconds = Timeout.Infinite });
        var request = Get(BackendFixture.LargePath);
        request.TimeoutSeconds = 5;
        var start = _host.Clock.GetUtcNow();
        var sent = request.SendAsync();
        // Waits until the server has the request, so that the time-out is tested while a response
        // is pending and not during connecting.
        _host.StepUntil(() => _backend.RequestsTo(BackendFixture.LargePath).Count == 1);

        // Takes off the time the wait above has used. If that was 0.1 s, this steps 4.4 s and
        // stops 4.5 s after the send, still inside the limit of 5.
        _host.StepSeconds(4.5 - (_host.Clock.GetUtcNow() - start).TotalSeconds);
        Assert.False(request.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);

        // Moves on to about 5.1 s after the send, just past the limit.
        _host.StepSeconds(0.6);
        _host.Await(sent);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timed out after 5 seconds.", request.Error);
        Assert.False(request.CouldNotConnect);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(100_000)]
    public void The_stall_limit_counts_from_the_last_byte_received(int bytesBeforeStall)
    {
        // With 0 the whole response is held back. Otherwise the first 100,000 bytes arrive and the
        // body then stops, which tells a limit counted from the send apart from one counted from
        // the last byte.
        _backend.AddFault(bytesBeforeStall == 0
            ? new Fault(BackendFixture.LargePath) { DelayMilliseconds = Timeout.Infinite }
            : new Fault(BackendFixture.LargePath) { StallAfterBytes = bytesBeforeStall });
        var request = Get(BackendFixture.LargePath);
        request.StallTimeoutSeconds = 3;
        var start = _host.Clock.GetUtcNow();
        var sent = request.SendAsync();
        // Both conditions are needed: the request must have arrived, and exactly the expected
        // bytes must have been read. Stepping the clock earlier could let the limit start from an
        // earlier chunk.
        _host.StepUntil(() => _backend.RequestsTo(BackendFixture.LargePath).Count == 1 && request.DownloadedBytes == (ulong)bytesBeforeStall);
        // Without a byte the limit counts from the send; otherwise from the last chunk, a frame or two ago.
        if (bytesBeforeStall == 0) _host.StepSeconds(2 - (_host.Clock.GetUtcNow() - start).TotalSeconds);
        else _host.StepSeconds(2);
        Assert.False(request.IsDone);
        if (bytesBeforeStall > 0) Assert.Equal(bytesBeforeStall / (float)BackendFixture.LargeLength, request.DownloadProgress, 3);

        // Adds 1.2 s to the 2 s already spent in silence, and 3.2 s is past the limit of 3.
        _host.StepSeconds(1.2);
        _host.Await(sent);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request made no progress for 3 seconds.", request.Error);
        Assert.Equal((ulong)bytesBeforeStall, request.DownloadedBytes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_download_over_its_cap_leaves_no_partial_file_and_keeps_the_old_target(bool lengthAnnounced)
    {
        // Leaving out the length means the sink can find the excess only by counting, so both ways
        // of reaching the cap are covered.
        if (!lengthAnnounced) _backend.AddFault(new Fault(BackendFixture.LargePath) { OmitContentLength = true });
        var target = Path.Combine(_host.DataPath, "download.bin");
        File.WriteAllText(target, "old");
        var sink = new FileDownloadSink(target, maxBytes: 200_000);
        var request = Get(BackendFixture.LargePath);
        request.DownloadSink = sink;

        Run(request);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.True(sink.LimitExceeded);
        Assert.Equal("old", File.ReadAllText(target));
        // The sink writes to a temporary path beside the real target. After a failure that file
        // must be gone and the old content untouched.
        Assert.False(File.Exists(sink.TemporaryPath));
        // Without a length the transfer streams until the cap; with one it stops before the first byte.
        if (lengthAnnounced) Assert.Equal(0UL, request.DownloadedBytes);
        else Assert.InRange(request.DownloadedBytes, 1UL, 200_000UL);
    }

    [Fact]
    public void A_file_download_replaces_the_target_only_when_complete()
    {
        var target = Path.Combine(_host.DataPath, "download.bin");
        File.WriteAllText(target, "old");
        var request = Get(BackendFixture.LargePath);
        // The cap equals the file length, which shows that a body of exactly the allowed size is
        // accepted.
        request.DownloadSink = new FileDownloadSink(target, maxBytes: BackendFixture.LargeLength);

        Run(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(_fixture.Large, File.ReadAllBytes(target));
        // The body went to the file, so nothing is held in memory.
        Assert.Null(request.Data);

        // The second download breaks off after 100,000 of 300,000 bytes. The complete file from
        // the first one must survive, and no temporary file may stay behind.
        _backend.AddFault(new Fault(BackendFixture.LargePath) { TruncateAfterBytes = 100_000 });
        var broken = Get(BackendFixture.LargePath);
        broken.DownloadSink = new FileDownloadSink(target);
        Run(broken);
        Assert.Equal(WebRequestResult.ConnectionError, broken.Result);
        Assert.Equal(_fixture.Large, File.ReadAllBytes(target));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(target)!, "*.tmp"));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_a_data_processing_error()
    {
        var request = Get(BackendFixture.LargePath);
        request.DownloadSink = new FileDownloadSink(Path.Combine(_host.DataPath, "no-such-folder", "download.bin"));

        Run(request);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.StartsWith("Could not store the response: ", request.Error);
        // The status is still 200 because the server answered properly; only storing the body
        // failed.
        Assert.Equal(200, request.ResponseCode);
    }

    [Fact]
    public void A_sink_sees_chunks_of_at_most_64_KiB_and_refusing_one_aborts()
    {
        // The file needs at least five chunks of 64 KiB, so a third one is sure to come and be
        // refused.
        var sink = new RefusingSink(refuseAfter: 2);
        var request = Get(BackendFixture.LargePath);
        request.DownloadSink = sink;

        Run(request);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal("The download sink refused the data.", request.Error);
        Assert.Equal(3, sink.Chunks.Count);
        Assert.All(sink.Chunks, n => Assert.InRange(n, 1, HttpRequest.ChunkSize));
        // The refused third chunk was offered but is not counted, so only the first two add up to
        // the downloaded bytes.
        Assert.Equal((ulong)(sink.Chunks[0] + sink.Chunks[1]), request.DownloadedBytes);
        Assert.False(sink.EndedWithSuccess);
    }

    [Fact]
    public void Abort_from_another_thread_ends_the_request_and_the_await_resumes_on_the_main_thread()
    {
        _backend.AddFault(new Fault(BackendFixture.LargePath) { StallAfterBytes = 10_000 });
        var request = Get(BackendFixture.LargePath);
        int mainThread = Environment.CurrentManagedThreadId;
        // No thread has this id, so the later check also fails if the code after the await never
        // ran.
        int resumedOn = -1;
        async Task SendAndNote()
        {
            await request.SendAsync();
            resumedOn = Environment.CurrentManagedThreadId;
        }
        var running = SendAndNote();
        // Waits until the body has stalled, so that the abort hits a transfer in progress.
        _host.StepUntil(() => request.DownloadedBytes == 10_000);

        var other = new Thread(request.Abort);
        other.Start();
        // Abort has returned before the main thread goes on, and the continuation must still run
        // on the main thread and not on the one that aborted.
        other.Join();
        _host.Await(running);

        Assert.Equal(mainThread, resumedOn);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.True(request.IsAborted);
        Assert.Equal("Request aborted.", request.Error);
        // Aborting a finished request does nothing and leaves its result as it was.
        request.Abort();
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
    }

    [Fact]
    public void Dispose_aborts_a_running_request_and_a_request_is_sent_once()
    {
        _backend.AddFault(new Fault(BackendFixture.LargePath) { DelayMilliseconds = Timeout.Infinite });
        var request = Get(BackendFixture.LargePath);
        var sent = request.SendAsync();
        // The first send is still waiting for its response here. Neither a second send nor a
        // change of settings is allowed once a request has been sent.
        Assert.Throws<InvalidOperationException>(() => { _ = request.SendAsync(); });
        Assert.Throws<InvalidOperationException>(() => request.TimeoutSeconds = 3);

        request.Dispose();

        // Whoever awaits the request gets a normal result after Dispose, not an exception and not
        // an endless wait.
        Assert.Equal(WebRequestResult.ConnectionError, _host.Await(sent));
        Assert.True(request.IsAborted);
    }

    [Fact]
    public void A_file_body_is_streamed_with_its_headers_and_counted()
    {
        var file = Path.Combine(_host.DataPath, "upload.bin");
        File.WriteAllBytes(file, _fixture.Large);
        // The method is given in lower case on purpose; the server must see "PUT".
        var request = new HttpRequest("put", _backend.Url("/upload/scan.bin"), _transport);
        request.SetBodyFile(file, "application/octet-stream");
        request.SetRequestHeader("x-ms-blob-type", "BlockBlob");
        // Headers set by the caller have to arrive unchanged next to the content type that came
        // with the body.
        request.SetRequestHeader("If-None-Match", "*");

        Run(request);

        var seen = Assert.Single(_backend.RequestsTo("/upload/scan.bin"));
        Assert.Equal("PUT", seen.Method);
        Assert.Equal(BackendFixture.LargeLength, seen.BodyLength);
        Assert.Equal(_fixture.Large, seen.Body);
        Assert.Equal("application/octet-stream", seen.Header("Content-Type"));
        Assert.Equal("BlockBlob", seen.Header("x-ms-blob-type"));
        Assert.Equal("*", seen.Header("If-None-Match"));
        Assert.Equal((ulong)BackendFixture.LargeLength, request.UploadedBytes);
        Assert.Equal(1f, request.UploadProgress);
    }

    [Theory]
    [InlineData("https://acct" + BackendFixture.BlobSuffix + "/files/large.bin", WebRequestResult.Success)]
    [InlineData("https://" + BackendFixture.CdnHost + "/files/large.bin", WebRequestResult.Success)]
    [InlineData("https://unlisted.example/files/large.bin", WebRequestResult.ConnectionError)]
    public void Https_is_validated_against_the_generated_root_and_the_host_name(string url, WebRequestResult kind)
    {
        var request = HttpRequest.Get(url, _transport);
        using var routed = new HttpTransport(new HttpTransportOptions
        {
            ExtraTrustedRoot = _backend.Certificates!.Root,
            // A host outside the certificate, routed to the same server: the name check must still refuse it.
            LoopbackRoutes = new Dictionary<string, int> { ["unlisted.example:443"] = _backend.HttpsPort },
        });
        if (url.Contains("unlisted")) request = HttpRequest.Get(url, routed);

        Run(request);

        Assert.Equal(kind, request.Result);
        if (kind == WebRequestResult.Success)
        {
            var seen = Assert.Single(_backend.RequestsTo(BackendFixture.LargePath));
            Assert.Equal("https", seen.Scheme);
            // The server must see the host name from the URL, although the connection was routed
            // to loopback.
            Assert.Equal(new Uri(url).Host, seen.Host);
        }
        else
        {
            // A failed certificate check counts as not connecting, and no request may have been
            // sent over the connection.
            Assert.True(request.CouldNotConnect);
            Assert.Empty(_backend.Requests);
        }
    }

    [Fact]
    public void A_request_made_without_a_transport_uses_the_one_installed_in_the_runtime()
    {
        // The service is installed before the request is made. The CDN host resolves only through
        // this transport's routes, so success shows that it was the one used.
        _host.Runtime.SetService(_transport);

        var request = Run(new HttpRequest("GET", "https://" + BackendFixture.CdnHost + BackendFixture.LargePath));

        Assert.Equal(WebRequestResult.Success, request.Result);
    }

    [Fact]
    public void Https_without_the_generated_root_is_refused()
    {
        // The default transport does not know the generated root, so the handshake fails against
        // the same server that the other tests reach.
        var request = HttpRequest.Get(_backend.HttpsBaseUrl + BackendFixture.LargePath, HttpTransport.Default);

        Run(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.True(request.CouldNotConnect);
        Assert.StartsWith("Secure connection to", request.Error);
    }

    [Theory]
    [InlineData("GET", "ftp://example.com/a.png", "Only http and https")]
    [InlineData("GET", "file:///etc/passwd", "Only http and https")]
    [InlineData("GET", "/api/FetchProfileData/", "Only http and https")]
    [InlineData("GET", "no address", "is not an absolute address")]
    [InlineData("GE T", "https://example.com/", "is not a valid HTTP method")]
    public void Requests_that_cannot_be_sent_are_refused_when_made(string method, string url, string message)
    {
        // The constructor itself throws, so a bad method or address shows up where the request is
        // made and not later as a failed result.
        var error = Assert.Throws<ArgumentException>(() => new HttpRequest(method, url, _transport));
        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// Line breaks in a value would start a new header line, and a space or colon in a name would
    /// break the name apart. These are refused when the header is set, before anything is sent.
    /// </summary>
    [Theory]
    [InlineData("X-Test", "a\r\nInjected: yes")]
    [InlineData("X-Test", "a\nb")]
    [InlineData("Bad Name", "value")]
    [InlineData("Bad:Name", "value")]
    public void Headers_that_would_break_the_request_are_refused(string name, string value)
    {
        var request = Get("/files/large.bin");
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    /// <summary>
    /// Accepts the given number of chunks and refuses the next, noting the size of each one
    /// offered.
    /// </summary>
    private sealed class RefusingSink(int refuseAfter) : DownloadSink
    {
        public List<int> Chunks { get; } = new();

        /// <summary>
        /// Starts as true, so finding it false proves that End was called and was told of the
        /// failure.
        /// </summary>
        public bool EndedWithSuccess { get; private set; } = true;

        protected override bool Receive(ReadOnlySpan<byte> chunk)
        {
            // The chunk is noted before the decision, so the refused one is in the list too: with
            // a limit of 2, the third call makes the count 3 and returns false.
            Chunks.Add(chunk.Length);
            return Chunks.Count <= refuseAfter;
        }

        protected override void End(bool success) => EndedWithSuccess = success;
    }
}
