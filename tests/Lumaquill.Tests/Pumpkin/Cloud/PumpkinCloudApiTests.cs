using System.Text;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Pumpkin;
using Lumaquill.Testing;
using Lumaquill.TestBackend;

namespace Lumaquill.Tests.Pumpkin;

public sealed class PumpkinCloudApiTests : IDisposable
{
    private readonly ReconstructionKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void A_job_runs_through_all_ten_routes_with_their_request_shapes()
    {
        byte[] manifest = Encoding.UTF8.GetBytes("{\"schema\":2}");
        byte[] photo = new byte[200_000];
        new Random(5).NextBytes(photo);
        var request = ReconstructionKit.UploadRequest(("manifest.json", manifest), ("images/a.png", photo));
        var model = PumpkinModelFixture.RibbedHalfEllipsoid();
        byte[] ply = PumpkinModelFixture.Ply(model);
        byte[] meta = Encoding.UTF8.GetBytes(PumpkinModelFixture.Metadata(model, ply).ToJsonString());
        _kit.Service.ResultFor = _ => new() { ["model.json"] = meta, ["pumpkin-front.ply"] = ply };

        Assert.True(_kit.Send(PumpkinCloudRoutes.Config())["available"]!.GetValue<bool>());
        var created = _kit.Send(PumpkinCloudRoutes.Create(), request, key: "4b1d0c3e9f2a4f6b8a7d5c3b1a0e9f8d");
        string jobId = PumpkinCloudRoutes.JobId(created["jobId"]!.GetValue<string>());
        var again = _kit.Send(PumpkinCloudRoutes.Create(), request, key: "4b1d0c3e9f2a4f6b8a7d5c3b1a0e9f8d");
        Assert.Equal(jobId, PumpkinCloudRoutes.JobId(again["jobId"]!.GetValue<string>()));

        var assetIds = created["assets"]!.AsArray().Select(a => a!["assetId"]!.DeepClone()).ToArray();
        var targets = _kit.Send(PumpkinCloudRoutes.UploadTargets(), new JsonObject { ["jobId"] = jobId, ["assetIds"] = new JsonArray(assetIds) })["assets"]!.AsArray();
        var paths = created["assets"]!.AsArray().ToDictionary(a => a!["assetId"]!.GetValue<string>(), a => a!["path"]!.GetValue<string>());
        foreach (var target in targets)
        {
            string path = paths[target!["assetId"]!.GetValue<string>()];
            _kit.Await(() => _kit.Api.UploadAsync(target.AsObject(), _kit.WriteFile(path, path == "manifest.json" ? manifest : photo), CancellationToken.None));
        }
        _kit.Send(PumpkinCloudRoutes.Start(jobId), new JsonObject());
        string state;
        do state = _kit.Send(PumpkinCloudRoutes.Fetch(jobId))["state"]!.GetValue<string>();
        while (state != "succeeded");

        var result = _kit.Send(PumpkinCloudRoutes.Result(jobId));
        foreach (var artifact in result["artifacts"]!.AsArray())
            _kit.Await(() => _kit.Api.DownloadAsync(artifact!.AsObject(), _kit.Files["download-" + artifact["name"]], CancellationToken.None));
        Assert.Equal(ply, File.ReadAllBytes(_kit.Files["download-pumpkin-front.ply"]));
        _kit.Send(PumpkinCloudRoutes.Acknowledge(jobId), new JsonObject { ["resultManifestSha256"] = result["resultManifestSha256"]!.DeepClone() });
        Assert.Single(_kit.Send(PumpkinCloudRoutes.List(null))["jobs"]!.AsArray());
        Assert.Equal("succeeded", _kit.Send(PumpkinCloudRoutes.Cancel(jobId), new JsonObject())["state"]!.GetValue<string>()); // too late to cancel
        _kit.Send(PumpkinCloudRoutes.Delete(jobId), new JsonObject());
        Assert.Empty(_kit.Service.Jobs);

        // Request shapes as the service receives them.
        var api = _kit.Backend.Requests.Where(r => r.Path.StartsWith("/api/", StringComparison.Ordinal)).ToList();
        Assert.All(api, r => Assert.Equal("Bearer " + _kit.Token, r.Header("Authorization")));
        Assert.Equal(("GET", 0L), (api[0].Method, api[0].BodyLength));
        var create = api.Single(r => r.Path == "/api/CreatePumpkinReconstruction" && r == api[1]);
        Assert.Equal("4b1d0c3e9f2a4f6b8a7d5c3b1a0e9f8d", create.Header("Idempotency-Key"));
        Assert.StartsWith("application/json", create.Header("Content-Type"));
        Assert.Equal(request.ToJsonString(), create.BodyText); // compact, as built
        Assert.Contains(api, r => r.Method == "POST" && r.Path == "/api/StartPumpkinReconstruction/" + jobId && r.BodyText == "{}");
        Assert.Contains(api, r => r.Method == "DELETE" && r.Path == "/api/DeletePumpkinReconstruction/" + jobId && r.BodyText == "{}");
        Assert.Contains(api, r => r.Path == "/api/FetchMyPumpkinReconstructions" && r.Query == "?activeOnly=false&limit=100");
        var storage = _kit.Backend.Requests.Where(r => r.Path.StartsWith("/pumpkin-storage/", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, storage.Count);
        Assert.All(storage, r => Assert.Null(r.Header("Authorization")));
        Assert.All(storage.Where(r => r.Method == "PUT"), r => Assert.Equal(("BlockBlob", "*"), (r.Header("x-ms-blob-type"), r.Header("If-None-Match"))));

        // Nothing secret or identifying in the log.
        Assert.DoesNotContain(_kit.Host.Log, l => l.Message.Contains(_kit.Token!, StringComparison.Ordinal) || l.Message.Contains(jobId, StringComparison.Ordinal));
    }

    [Fact]
    public void A_503_without_a_delay_is_sent_three_times_five_seconds_apart_and_logged_each_time()
    {
        _kit.Backend.AddFault(new Fault("/api/FetchPumpkinReconstruction/0123456789abcdef0123456789abcdef") { StatusCode = 503, Body = "" });
        double start = _kit.Host.Runtime.Time.UnscaledTime;
        var call = _kit.OnMain(() => _kit.Api.SendAsync(ReconstructionKit.Owner, "GET", "FetchPumpkinReconstruction/0123456789abcdef0123456789abcdef", null, null, CancellationToken.None));

        var error = _kit.Fails<PumpkinCloudException>(() => call);

        Assert.Equal(("service_unavailable", true, 5), (error.Code, error.Retryable, error.RetryAfterSeconds));
        Assert.Equal(3, _kit.Backend.RequestsTo("/api/FetchPumpkinReconstruction/0123456789abcdef0123456789abcdef").Count);
        Assert.True(_kit.Host.Runtime.Time.UnscaledTime - start >= 10, "two 5 s waits between the sends");
        var lines = _kit.Host.Log.Where(l => l.Message.StartsWith("[PumpkinCloud]", StringComparison.Ordinal)).Select(l => l.Message).ToList();
        Assert.Equal(Enumerable.Repeat("[PumpkinCloud] GET FetchPumpkinReconstruction HTTP 503 (service_unavailable); automaticRetry=True", 3), lines);
        Assert.All(_kit.Host.Log.Where(l => l.Message.StartsWith("[PumpkinCloud]", StringComparison.Ordinal)), l => Assert.Equal(LogType.Warning, l.Type));
    }

    [Fact]
    public void A_429_is_retried_only_when_its_delay_comes_out_at_five_seconds()
    {
        _kit.Backend.AddFault(new Fault("/api/FetchPumpkinReconstructionConfig") { StatusCode = 429, Body = "{}", Times = 1, Headers = new Dictionary<string, string> { ["Retry-After"] = "2" } });
        Assert.True(_kit.Send(PumpkinCloudRoutes.Config())["available"]!.GetValue<bool>());
        Assert.Equal(2, _kit.Backend.RequestsTo("/api/FetchPumpkinReconstructionConfig").Count);

        _kit.Backend.ClearRequests();
        _kit.Backend.AddFault(new Fault("/api/FetchPumpkinReconstructionConfig") { StatusCode = 429, Body = "{\"errorCode\":\"rate_limited\"}" });
        var error = _kit.Fails<PumpkinCloudException>(() => _kit.Api.SendAsync(ReconstructionKit.Owner, "GET", "FetchPumpkinReconstructionConfig", null, null, CancellationToken.None));
        Assert.Equal(("rate_limited", true, 30), (error.Code, error.Retryable, error.RetryAfterSeconds));
        Assert.Single(_kit.Backend.RequestsTo("/api/FetchPumpkinReconstructionConfig"));
    }

    public static TheoryData<int, bool, bool, string?, string?, string?, bool, int> Replies => new()
    {
        // status, success, tooLarge, content, Retry-After → code (none: success), retryable, delay
        { 200, true, false, "{\"a\":1}", null, null, false, 0 },
        { 200, true, false, "[]", null, "service_unavailable", true, 5 },
        { 200, true, false, "", null, "service_unavailable", true, 5 },
        { 200, true, true, "{}", null, "response_too_large", false, 30 },
        { 404, false, false, "<html>gone</html>", null, "endpoint_unavailable", false, 5 },
        { 404, false, false, "{\"errorCode\":\"not_found\"}", null, "not_found", false, 5 },
        { 401, false, false, "{\"errorCode\":\"expired\",\"retryAfterSeconds\":60}", null, "unauthorized", false, 60 },
        { 400, false, false, "{\"errorCode\":\"Bad_code\"}", null, "service_unavailable", false, 5 },
        { 400, false, false, "{\"errorCode\":\"bad-code\"}", null, "service_unavailable", false, 5 },
        { 400, false, false, "{\"errorCode\":\"code1\"}", null, "service_unavailable", false, 5 },
        { 400, false, false, "{\"errorCode\":\"" + new string('a', 81) + "\"}", null, "service_unavailable", false, 5 },
        { 400, false, false, "{\"errorCode\":\"" + new string('a', 80) + "\"}", null, new string('a', 80), false, 5 },
        { 503, false, false, "{\"errorCode\":\"capacity_unavailable\",\"retryAfterSeconds\":100000}", null, "capacity_unavailable", true, 3600 },
        { 503, false, false, "{\"retryAfterSeconds\":120}", " -7 ", "service_unavailable", true, 5 },
        { 503, false, false, "{\"retryAfterSeconds\":120}", "soon", "service_unavailable", true, 120 },
        { 429, false, false, null, null, "service_unavailable", true, 30 },
        { 0, false, false, null, null, "service_unavailable", true, 5 },
        { 408, false, false, null, null, "service_unavailable", true, 5 },
        { 499, false, false, null, null, "service_unavailable", false, 5 },
        { 500, false, false, null, "600", "service_unavailable", true, 600 },
        { 307, false, false, null, null, "service_unavailable", false, 5 },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Replies_become_an_object_or_a_coded_failure(int status, bool success, bool tooLarge, string? content, string? retryAfter,
        string? code, bool retryable, int delay)
    {
        if (code is null)
        {
            Assert.NotNull(PumpkinCloudApi.ParseApiResponse(status, success, tooLarge, content, retryAfter));
            return;
        }
        var error = Assert.Throws<PumpkinCloudException>(() => PumpkinCloudApi.ParseApiResponse(status, success, tooLarge, content, retryAfter));
        Assert.Equal((code, retryable, delay), (error.Code, error.Retryable, error.RetryAfterSeconds));
        Assert.Equal(code, error.Message);
    }

    [Fact]
    public void Replies_are_capped_at_one_mebibyte()
    {
        string Body(int length) => "{\"p\":\"" + new string('x', length - 8) + "\"}";
        _kit.Backend.AddFault(new Fault("/api/FetchPumpkinReconstructionConfig") { StatusCode = 200, Body = Body(1_048_576), Times = 1 });
        Assert.NotNull(_kit.Send(PumpkinCloudRoutes.Config())["p"]);

        _kit.Backend.AddFault(new Fault("/api/FetchPumpkinReconstructionConfig") { StatusCode = 200, Body = Body(1_048_577), Times = 1 });
        var error = _kit.Fails<PumpkinCloudException>(() => _kit.Api.SendAsync(ReconstructionKit.Owner, "GET", "FetchPumpkinReconstructionConfig", null, null, CancellationToken.None));
        Assert.Equal(("response_too_large", false), (error.Code, error.Retryable));
    }

    [Fact]
    public void A_redirect_is_a_failed_exchange_for_the_api_uploads_and_downloads()
    {
        string path = _kit.WriteFile("a.png", [1, 2, 3]);
        var target = new JsonObject
        {
            ["uploadUrl"] = "https://lumaquillpumpkins.blob.core.windows.net/moved/a.png?sig=1",
            ["requiredHeaders"] = new JsonObject { ["x-ms-blob-type"] = "BlockBlob" },
        };
        var artifact = new JsonObject { ["sizeBytes"] = 3, ["downloadUrl"] = "https://lumaquillpumpkins.blob.core.windows.net/moved/b.ply?sig=1" };
        var elsewhere = new Dictionary<string, string> { ["Location"] = "https://elsewhere.example/" };
        _kit.Backend.AddFault(new Fault("/moved/a.png") { StatusCode = 307, Headers = elsewhere });
        _kit.Backend.AddFault(new Fault("/moved/b.ply") { StatusCode = 302, Headers = elsewhere });
        _kit.Backend.AddFault(new Fault("/api/FetchPumpkinReconstructionConfig") { RedirectTo = "https://elsewhere.example/" });

        var api = _kit.Fails<PumpkinCloudException>(() => _kit.Api.SendAsync(ReconstructionKit.Owner, "GET", "FetchPumpkinReconstructionConfig", null, null, CancellationToken.None));
        var upload = _kit.Fails<PumpkinCloudException>(() => _kit.Api.UploadAsync(target, path, CancellationToken.None));
        var download = _kit.Fails<PumpkinCloudException>(() => _kit.Api.DownloadAsync(artifact, _kit.Files["b.ply"], CancellationToken.None));

        Assert.Equal(("service_unavailable", false), (api.Code, api.Retryable));
        Assert.Single(_kit.Backend.RequestsTo("/api/FetchPumpkinReconstructionConfig"));
        Assert.Equal("upload_interrupted", upload.Code);
        Assert.Equal("download_interrupted", download.Code);
        Assert.False(File.Exists(_kit.Files["b.ply"]));
    }

    [Fact]
    public void A_token_of_another_account_or_none_sends_nothing()
    {
        _kit.Token = TestJwt.WithExpiry(_kit.Host.Clock.GetUtcNow().ToUnixTimeSeconds() + 3600, "someone-else");
        var changed = _kit.Fails<PumpkinCloudException>(() => _kit.Api.SendAsync(ReconstructionKit.Owner, "GET", "FetchPumpkinReconstructionConfig", null, null, CancellationToken.None));
        _kit.Token = null;
        var none = _kit.Fails<PumpkinCloudException>(() => _kit.Api.SendAsync(ReconstructionKit.Owner, "GET", "FetchPumpkinReconstructionConfig", null, null, CancellationToken.None));
        _kit.Token = TestJwt.Create(new JsonObject { ["Id"] = "" });
        var empty = _kit.Fails<PumpkinCloudException>(() => _kit.Api.AccountAsync(CancellationToken.None));

        Assert.Equal(("account_changed", false, 30), (changed.Code, changed.Retryable, changed.RetryAfterSeconds));
        Assert.Equal(("unauthorized", false, 30), (none.Code, none.Retryable, none.RetryAfterSeconds));
        Assert.Equal("unauthorized", empty.Code);
        Assert.Empty(_kit.Backend.Requests);
    }

    [Fact]
    public void The_api_base_must_be_https_and_loses_its_trailing_slashes()
    {
        Assert.Equal("HTTPS API required.", Assert.Throws<ArgumentException>(() => new PumpkinCloudApi("http://lumaquill.com/api", () => Task.FromResult<string?>(null))).Message.Split(" (")[0]);
        Assert.Throws<ArgumentException>(() => new PumpkinCloudApi("lumaquill.com/api", () => Task.FromResult<string?>(null)));
        var api = new PumpkinCloudApi("https://lumaquill.com/api//", () => Task.FromResult<string?>(null));
        Assert.Equal("https://lumaquill.com/api", api.BaseUrl);
        Assert.Null(api.CachedAccount);
        Assert.Equal(ReconstructionKit.Owner, _kit.Api.CachedAccount);
    }

    [Theory]
    [InlineData("https://scans.blob.core.windows.net/c/a.png?sv=1&sig=x", true)]
    [InlineData("https://SCANS.BLOB.CORE.WINDOWS.NET:443/c/a.png", true)]
    [InlineData("http://scans.blob.core.windows.net/c/a.png", false)]
    [InlineData("https://scans.blob.core.windows.net:8443/c/a.png", false)]
    [InlineData("https://user:pw@scans.blob.core.windows.net/c/a.png", false)]
    [InlineData("https://scans.blob.core.windows.net/c/a.png#frag", false)]
    [InlineData("https://scans.blob.core.windows.net.evil.example/c/a.png", false)]
    [InlineData("https://evil.example/c/a.png", false)]
    [InlineData("https://blob.core.windows.net/c/a.png", false)]
    [InlineData("/c/a.png", false)]
    [InlineData(null, false)]
    public void Transfer_addresses_are_plain_https_storage_addresses(string? address, bool accepted)
    {
        if (accepted) Assert.Equal(address, PumpkinCloudApi.BlobUrl(address));
        else Assert.Equal("Invalid model transfer address.", Assert.Throws<InvalidDataException>(() => PumpkinCloudApi.BlobUrl(address)).Message);
    }

    [Fact]
    public void Refused_targets_send_nothing()
    {
        string path = _kit.WriteFile("a.png", [1, 2, 3]);
        JsonObject Target(string url, JsonNode? headers) => new() { ["uploadUrl"] = url, ["requiredHeaders"] = headers };
        const string good = "https://lumaquillpumpkins.blob.core.windows.net/c/a.png";

        string Refusal(JsonObject target) => _kit.Fails<InvalidDataException>(() => _kit.Api.UploadAsync(target, path, CancellationToken.None)).Message;

        Assert.Equal("Invalid model transfer address.", Refusal(Target("http://lumaquillpumpkins.blob.core.windows.net/c/a.png", new JsonObject())));
        Assert.Equal("Unexpected upload header.", Refusal(Target(good, new JsonObject { ["x-ms-blob-type"] = "BlockBlob", ["Authorization"] = "Bearer x" })));
        Assert.Equal("Unexpected upload header.", Refusal(Target(good, new JsonObject { ["content-type"] = "image/png" })));
        Assert.Equal("Unexpected upload header.", Refusal(Target(good, null)));
        Assert.Empty(_kit.Backend.Requests);
    }

    [Fact]
    public void An_upload_already_stored_counts_as_uploaded_and_reports_its_bytes()
    {
        var request = ReconstructionKit.UploadRequest(("images/a.png", new byte[300_000]));
        var created = _kit.Send(PumpkinCloudRoutes.Create(), request, key: "k1");
        string jobId = PumpkinCloudRoutes.JobId(created["jobId"]!.GetValue<string>());
        var target = _kit.Send(PumpkinCloudRoutes.UploadTargets(),
            new JsonObject { ["jobId"] = jobId, ["assetIds"] = new JsonArray(created["assets"]![0]!["assetId"]!.DeepClone()) })["assets"]![0]!.AsObject();
        string path = _kit.WriteFile("images/a.png", new byte[300_000]);
        var reported = new List<long>();

        _kit.Await(() => _kit.Api.UploadAsync(target, path, reported.Add, CancellationToken.None));
        _kit.Await(() => _kit.Api.UploadAsync(target, path, CancellationToken.None)); // answered 412

        Assert.Equal(300_000, reported[^1]);
        Assert.Equal(2, _kit.Backend.Requests.Count(r => r.Method == "PUT"));
        Assert.Equal(300_000, _kit.Service.Jobs[0].Assets[0].Uploaded!.Value.Length);
    }

    [Fact]
    public void A_download_past_its_size_is_refused_and_leaves_no_file()
    {
        _kit.Backend.PutFile("/results/m.ply", new byte[1000]);
        var artifact = new JsonObject { ["sizeBytes"] = 1000, ["downloadUrl"] = "https://lumaquillpumpkins.blob.core.windows.net/results/m.ply?sig=1" };
        _kit.Await(() => _kit.Api.DownloadAsync(artifact, _kit.Files["exact.ply"], CancellationToken.None));
        Assert.Equal(1000, new FileInfo(_kit.Files["exact.ply"]).Length);

        _kit.Backend.AddFault(new Fault("/results/m.ply") { AppendBytes = 1 });
        var error = _kit.Fails<PumpkinCloudException>(() => _kit.Api.DownloadAsync(artifact, _kit.Files["over.ply"], CancellationToken.None));
        Assert.Equal(("download_interrupted", true, 30), (error.Code, error.Retryable, error.RetryAfterSeconds));
        Assert.False(File.Exists(_kit.Files["over.ply"]));

        _kit.Backend.ClearFaults();
        _kit.Backend.AddFault(new Fault("/results/m.ply") { OmitContentLength = true, AppendBytes = 70_000 });
        _kit.Fails<PumpkinCloudException>(() => _kit.Api.DownloadAsync(artifact, _kit.Files["chunked.ply"], CancellationToken.None));
        Assert.False(File.Exists(_kit.Files["chunked.ply"]));
    }

    [Fact]
    public void Cancelling_aborts_the_exchange_and_surfaces_as_cancellation()
    {
        _kit.Backend.AddFault(new Fault("/api/FetchPumpkinReconstructionConfig") { DelayMilliseconds = Timeout.Infinite });
        using var cancel = new CancellationTokenSource();
        var call = _kit.OnMain(() => _kit.Api.SendAsync(ReconstructionKit.Owner, "GET", "FetchPumpkinReconstructionConfig", null, null, cancel.Token));
        _kit.Host.StepUntil(() => _kit.Backend.Requests.Count > 0, maxFrames: 3000);
        cancel.Cancel();

        _kit.Fails<OperationCanceledException>(() => call);
        Assert.IsNotType<PumpkinCloudException>(call.Exception?.InnerException);
    }

    [Fact]
    public void Exchanges_refuse_to_start_off_the_main_thread()
    {
        var off = Task.Run(() => _kit.Api.SendAsync(ReconstructionKit.Owner, "GET", "FetchPumpkinReconstructionConfig", null, null, CancellationToken.None));
        var error = _kit.Fails<InvalidOperationException>(() => off);
        Assert.Equal("Pumpkin cloud transfers must start on the main thread.", error.Message);
        Assert.Empty(_kit.Backend.Requests);
    }

    [Theory]
    [InlineData("FetchPumpkinReconstruction/0123456789abcdef0123456789abcdef", "FetchPumpkinReconstruction")]
    [InlineData("FetchMyPumpkinReconstructions?activeOnly=false&limit=100&cursor=a%2Fb", "FetchMyPumpkinReconstructions")]
    [InlineData("FetchPumpkinReconstructionConfig", "FetchPumpkinReconstructionConfig")]
    public void Log_lines_name_the_route_without_its_arguments(string route, string name)
    {
        Assert.Equal(name, PumpkinCloudApi.RouteName(route));
    }
}
