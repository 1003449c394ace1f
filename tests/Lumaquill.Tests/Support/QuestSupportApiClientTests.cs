using System.Text.Json.Nodes;
using Lumaquill.Configuration;
using Lumaquill.Support;
using Lumaquill.TestBackend;

namespace Lumaquill.Tests.Support;

public sealed class QuestSupportApiClientTests : IClassFixture<SupportBackendFixture>, IDisposable
{
    private readonly SupportTestKit _kit;

    public QuestSupportApiClientTests(SupportBackendFixture fixture) => _kit = new SupportTestKit(fixture);

    public void Dispose() => _kit.Dispose();

    private static readonly string[] TicketRequestKeys =
    [
        "idempotencyKey", "categoryId", "appVersion", "releaseChannel", "deviceType", "deviceOsVersion", "locale",
        "metaUserId", "includeDiagnostics", "source", "identityContext", "deviceContext", "appContext", "networkContext",
        "privacyConsent",
    ];

    private static CreateQuestSupportTicketRequest TicketRequest(string key = "0123456789abcdef0123456789abcdef") => new()
    {
        idempotencyKey = key,
        categoryId = "tracking",
        appVersion = "1.2.3",
        includeDiagnostics = true,
        identityContext = new SupportIdentityContext(),
        deviceContext = new SupportDeviceContext(),
        privacyConsent = new() { ["supportDiagnosticsIncluded"] = "true" },
    };

    private string CreateTicket(QuestSupportApiClient client)
    {
        var created = _kit.Run(client.CreateQuestSupportTicketAsync(TicketRequest(SupportJson.NewId())));
        Assert.True(created.Succeeded, created.Error.ToString());
        return created.Value!.GetTicketId()!;
    }

    public static TheoryData<string, string, string, bool> Routes => new()
    {
        // operation, method, path and query, token sent
        { "config", "GET", "/api/FetchSupportConfig", true },
        { "categories", "GET", "/api/FetchSupportCategories", true },
        { "tickets", "GET", "/api/FetchMySupportTickets?limit=25", true },
        { "ticket", "GET", "/api/FetchSupportTicket/a+b%2fc", true },
        { "create", "POST", "/api/CreateQuestSupportTicket", true },
        { "logs", "POST", "/api/AddQuestSupportLogs", true },
        { "attachment", "POST", "/api/CreateSupportAttachmentUpload", true },
        { "complete", "POST", "/api/CompleteSupportAttachmentUpload", true },
        { "download", "GET", "/api/FetchSupportAttachmentDownloadUrl/atté", true },
    };

    private Task Invoke(QuestSupportApiClient client, string operation) => operation switch
    {
        "config" => client.FetchSupportConfigAsync(),
        "categories" => client.FetchSupportCategoriesAsync(),
        "tickets" => client.FetchMySupportTicketsAsync(),
        "ticket" => client.FetchSupportTicketAsync("a b/c"),
        "create" => client.CreateQuestSupportTicketAsync(TicketRequest()),
        "logs" => client.AddQuestSupportLogsAsync(new AddQuestSupportLogsRequest { idempotencyKey = "k1", ticketId = "t", kind = "diagnostic_bundle" }),
        "attachment" => client.CreateSupportAttachmentUploadAsync(new SupportAttachmentUploadCreateRequest { idempotencyKey = "k2", ticketId = "t" }),
        "complete" => client.CompleteSupportAttachmentUploadAsync(new CompleteSupportAttachmentUploadRequest { idempotencyKey = "k3" }),
        "download" => client.FetchSupportAttachmentDownloadUrlAsync("atté"),
        _ => throw new ArgumentOutOfRangeException(nameof(operation)),
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Each_route_is_sent_with_its_method_path_bearer_and_json_body(string operation, string method, string pathAndQuery, bool _)
    {
        string token = _kit.SignIn();
        // A base with trailing slashes still gives exactly one "/" before the route.
        var client = new QuestSupportApiClient(_kit.ApiBase + "//", new TokenCacheSupportAuthSession());
        _kit.Run(WrapTask(Invoke(client, operation)));

        var request = Assert.Single(_kit.Backend.Requests);
        Assert.Equal(method, request.Method);
        Assert.Equal(pathAndQuery, request.Path + request.Query, ignoreCase: true);
        Assert.Equal("Bearer " + token, request.Header("Authorization"));
        if (method == "POST")
        {
            Assert.Equal("application/json", request.Header("Content-Type"));
            Assert.False(request.Body.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));
            Assert.IsType<JsonObject>(request.BodyJson());
            Assert.DoesNotContain((byte)'\n', request.Body);
        }
        else
        {
            Assert.Equal(0, request.BodyLength);
        }
    }

    [Fact]
    public void A_ticket_request_keeps_field_order_writes_nulls_and_leaves_out_empty_subject_and_details()
    {
        _kit.SignIn();
        var client = _kit.Client();
        var request = TicketRequest();
        request.subject = "";
        _kit.Run(client.CreateQuestSupportTicketAsync(request));
        var body = (JsonObject)_kit.RequestsTo("CreateQuestSupportTicket").Single().BodyJson()!;
        Assert.Equal(TicketRequestKeys, body.Select(p => p.Key));
        Assert.Null(body["metaUserId"]);
        Assert.True(body.ContainsKey("networkContext"));
        Assert.Equal(new[]
        {
            "deviceType", "deviceModel", "operatingSystem", "horizonOsVersion", "appVersion", "androidVersionCode", "unityVersion",
            "releaseChannel", "apiEnvironment", "locale", "currentScene", "featureFlags", "permissionStates",
        }, ((JsonObject)body["deviceContext"]!).Select(p => p.Key));
        Assert.Equal(new[] { "lumaquillUserId", "username", "metaUserId" }, ((JsonObject)body["identityContext"]!).Select(p => p.Key));

        request = TicketRequest(SupportJson.NewId());
        request.subject = "Pins drift";
        request.details = "After a recentre";
        _kit.Run(client.CreateQuestSupportTicketAsync(request));
        var keys = ((JsonObject)_kit.RequestsTo("CreateQuestSupportTicket").Last().BodyJson()!).Select(p => p.Key).ToList();
        Assert.Equal(new[] { "idempotencyKey", "categoryId", "subject", "details", "appVersion" }, keys.Take(5));
    }

    [Fact]
    public void Replies_are_read_into_their_records()
    {
        _kit.SignIn();
        var client = _kit.Client();

        var config = _kit.Run(client.FetchSupportConfigAsync());
        Assert.True(config.Succeeded);
        Assert.Same(SupportApiError.None, config.Error);
        Assert.True(config.Value!.IsTicketingEnabled);
        Assert.Equal("config-7", config.Value.configVersion);
        Assert.Equal(5, config.Value.uploadLimits!.maxAttachmentsPerTicket);

        var categories = _kit.Run(client.FetchSupportCategoriesAsync());
        Assert.Equal(new[] { "tracking", "library", "billing", "other" }, categories.Value!.Select(c => c!.id));
        Assert.False(categories.Value![2]!.isActive);
        Assert.True(categories.Value![0]!.troubleshooting!.HasContent);

        string first = CreateTicket(client);
        string second = CreateTicket(client);
        var tickets = _kit.Run(client.FetchMySupportTicketsAsync());
        Assert.Equal(new[] { second, first }, tickets.Value!.Select(t => t!.id));
        Assert.Equal(SupportTicketStatus.PendingCustomerDetails, tickets.Value![0]!.GetStatus());

        var ticket = _kit.Run(client.FetchSupportTicketAsync(first));
        Assert.Equal(first, ticket.Value!.id);
    }

    public static TheoryData<string, string[]> TicketListBodies => new()
    {
        { """{"items":[{"id":"a"}],"tickets":[{"id":"b"}]}""", ["a"] },
        { """{"TICKETS":[{"id":"b"}],"extra":1}""", ["b"] },
        { """{"hasMore":true}""", [] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(TicketListBodies))]
    public void The_ticket_list_takes_items_then_tickets_then_none(string body, string[] ids)
    {
        _kit.SignIn();
        _kit.Backend.AddFault(new Fault("/api/FetchMySupportTickets") { StatusCode = 200, Body = body });
        var tickets = _kit.Run(_kit.Client().FetchMySupportTicketsAsync());
        Assert.True(tickets.Succeeded);
        Assert.Equal(ids, tickets.Value!.Select(t => t!.id));
    }

    public static TheoryData<string, string> DownloadBodies => new()
    {
        { """{"url":"https://files.test/a","downloadUrl":"https://files.test/b"}""", "https://files.test/a" },
        { """{"downloadUrl":"https://files.test/b"}""", "https://files.test/b" },
        { "https://files.test/plain", "https://files.test/plain" },
        { """{"other":"x"}""", """{"other":"x"}""" },
    };

    [Theory]
    [MemberData(nameof(DownloadBodies))]
    public void The_download_address_comes_from_url_then_downloadUrl_then_the_body(string body, string expected)
    {
        _kit.SignIn();
        _kit.Backend.AddFault(new Fault("/api/FetchSupportAttachmentDownloadUrl/x") { StatusCode = 200, Body = body, ContentType = "text/plain" });
        Assert.Equal(expected, _kit.Run(_kit.Client().FetchSupportAttachmentDownloadUrlAsync("x")).Value);
    }

    [Fact]
    public void A_success_body_that_is_not_the_record_raises()
    {
        _kit.Backend.AddFault(new Fault("/api/FetchSupportConfig") { StatusCode = 200, Body = """{"cacheTtlSeconds":"soon"}""" });
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => _kit.Run(_kit.Client().FetchSupportConfigAsync()));
    }

    [Fact]
    public void Signed_out_a_route_that_needs_a_token_sends_nothing_while_the_configuration_goes_without_one()
    {
        var client = _kit.Client();

        var tickets = _kit.Run(client.FetchMySupportTicketsAsync());
        Assert.False(tickets.Succeeded);
        Assert.Equal(SupportApiErrorKind.AuthRequired, tickets.Error.Kind);
        Assert.Equal("authrequired", tickets.Error.Code);
        Assert.Equal("Sign in is required before creating a support ticket.", tickets.Error.Message);
        Assert.Empty(_kit.Backend.Requests);

        Assert.True(_kit.Run(client.FetchSupportConfigAsync()).Succeeded);
        Assert.Null(Assert.Single(_kit.Backend.Requests).Header("Authorization"));
    }

    public static TheoryData<SupportAuthStatus, SupportApiErrorKind, string> SessionFailures => new()
    {
        { SupportAuthStatus.BackendRejected, SupportApiErrorKind.BackendRejected, "backendrejected" },
        { SupportAuthStatus.NetworkUnavailable, SupportApiErrorKind.RetryableNetwork, "networkunavailable" },
        { SupportAuthStatus.RefreshFailed, SupportApiErrorKind.AuthRequired, "refreshfailed" },
        { SupportAuthStatus.MetaLinkRequired, SupportApiErrorKind.AuthRequired, "metalinkrequired" },
    };

    [Theory]
    [MemberData(nameof(SessionFailures))]
    public void A_failed_auth_session_maps_to_its_kind(SupportAuthStatus status, SupportApiErrorKind kind, string code)
    {
        var client = new QuestSupportApiClient(_kit.ApiBase, new FixedSession(SupportAuthSessionResult.Failure(status, "why")));
        var result = _kit.Run(client.CreateQuestSupportTicketAsync(TicketRequest()));
        Assert.Equal(kind, result.Error.Kind);
        Assert.Equal(code, result.Error.Code);
        Assert.Equal("why", result.Error.Message);
        Assert.Empty(_kit.Backend.Requests);
    }

    public static TheoryData<int, string?, string?, SupportApiErrorKind, bool, int, string?> ErrorReplies => new()
    {
        // status, body, Retry-After header, kind, retryable, retry-after seconds, code
        { 503, null, "17", SupportApiErrorKind.RetryableNetwork, true, 17, "HTTP/1.1 503 Service Unavailable" },
        { 503, "<html>down</html>", "17", SupportApiErrorKind.RetryableNetwork, false, 17, "HTTP/1.1 503 Service Unavailable" },
        { 409, """{"errorCode":"  RATE_LIMITED "}""", null, SupportApiErrorKind.RateLimited, false, 0, "  RATE_LIMITED " },
        { 409, """{"errorCode":"conflict","message":"Already filed."}""", null, SupportApiErrorKind.BackendRejected, false, 0, "conflict" },
        { 400, """{"errorCode":"FEATURE_DISABLED"}""", null, SupportApiErrorKind.FeatureDisabled, false, 0, "FEATURE_DISABLED" },
        { 426, """{"code":"unsupported_contract"}""", null, SupportApiErrorKind.StaleContract, false, 0, "unsupported_contract" },
        { 400, """{"errorCode":"first","code":"second","retryable":true,"retryAfterSeconds":0}""", "9", SupportApiErrorKind.Validation, true, 9, "first" },
        { 429, """{"error":"slow down","retryAfterSeconds":30}""", "9", SupportApiErrorKind.RateLimited, false, 30, "slow down" },
        { 401, null, null, SupportApiErrorKind.AuthRequired, false, 0, "HTTP/1.1 401 Unauthorized" },
        { 402, null, null, SupportApiErrorKind.BackendRejected, false, 0, "HTTP/1.1 402 Payment Required" },
        { 403, null, null, SupportApiErrorKind.Forbidden, false, 0, "HTTP/1.1 403 Forbidden" },
        { 404, null, null, SupportApiErrorKind.NotFound, false, 0, "HTTP/1.1 404 Not Found" },
        { 406, null, null, SupportApiErrorKind.BackendRejected, false, 0, "HTTP/1.1 406 Not Acceptable" },
        { 408, null, "Wed, 21 Oct 2026 07:28:00 GMT", SupportApiErrorKind.RateLimited, true, 0, "HTTP/1.1 408 Request Timeout" },
        { 422, null, null, SupportApiErrorKind.Validation, false, 0, "HTTP/1.1 422 Unprocessable Entity" },
        { 500, null, null, SupportApiErrorKind.RetryableNetwork, true, 0, "HTTP/1.1 500 Internal Server Error" },
        { 501, null, null, SupportApiErrorKind.BackendRejected, false, 0, "HTTP/1.1 501 Not Implemented" },
        { 504, null, null, SupportApiErrorKind.RetryableNetwork, true, 0, "HTTP/1.1 504 Gateway Timeout" },
    };

    [Theory]
    [MemberData(nameof(ErrorReplies))]
    public void Error_replies_map_to_kind_code_retry_and_message(int status, string? body, string? retryAfter, SupportApiErrorKind kind, bool retryable, int retryAfterSeconds, string? code)
    {
        _kit.Backend.AddFault(new Fault("/api/FetchSupportConfig")
        {
            StatusCode = status,
            Body = body,
            ContentType = body?.StartsWith('<') == true ? "text/html" : "application/json",
            Headers = retryAfter is null ? null : new Dictionary<string, string> { ["Retry-After"] = retryAfter },
        });

        var result = _kit.Run(_kit.Client().FetchSupportConfigAsync());

        Assert.False(result.Succeeded);
        Assert.Null(result.Value);
        Assert.Equal(kind, result.Error.Kind);
        Assert.Equal(retryable, result.Error.Retryable);
        Assert.Equal(retryAfterSeconds, result.Error.RetryAfterSeconds);
        Assert.Equal(code, result.Error.Code);
        Assert.Equal(status, result.Error.HttpStatus);
        if (body is "<html>down</html>") Assert.Equal(body, result.Error.Message);
        else if (body?.Contains("message") == true) Assert.Equal("Already filed.", result.Error.Message);
        else Assert.StartsWith($"HTTP/1.1 {status} ", result.Error.Message);
    }

    [Fact]
    public void A_redirect_is_a_failure_never_a_success()
    {
        _kit.SignIn();
        _kit.Backend.AddFault(new Fault("/api/CreateQuestSupportTicket") { RedirectTo = "https://elsewhere.test/CreateQuestSupportTicket" });

        var result = _kit.Run(_kit.Client().CreateQuestSupportTicketAsync(TicketRequest()));

        Assert.False(result.Succeeded);
        Assert.Equal(SupportApiErrorKind.BackendRejected, result.Error.Kind);
        Assert.Equal(302, result.Error.HttpStatus);
        Assert.False(result.Error.Retryable);
        Assert.Contains("Redirect refused", result.Error.Message);
        Assert.Single(_kit.Backend.Requests);
        Assert.Empty(_kit.Support.Tickets);
    }

    [Fact]
    public void A_refused_or_dropped_connection_is_a_retryable_network_failure()
    {
        var refused = new QuestSupportApiClient($"http://127.0.0.1:{TestBackend.TestBackend.UnusedLoopbackPort()}/api", new TokenCacheSupportAuthSession());
        var result = _kit.Run(refused.FetchSupportConfigAsync());
        Assert.Equal(SupportApiErrorKind.RetryableNetwork, result.Error.Kind);
        Assert.True(result.Error.Retryable);
        Assert.Equal(0, result.Error.HttpStatus);
        Assert.StartsWith("Cannot connect to destination host", result.Error.Message);
        Assert.Equal(result.Error.Message, result.Error.Code);

        _kit.Backend.AddFault(new Fault("/api/FetchSupportConfig") { ResetConnection = true });
        Assert.Equal(SupportApiErrorKind.RetryableNetwork, _kit.Run(_kit.Client().FetchSupportConfigAsync()).Error.Kind);
    }

    [Theory]
    [InlineData(null, 100)]
    [InlineData("5", 5)]
    public void A_request_that_never_answers_times_out_as_a_network_failure(string? setting, int seconds)
    {
        if (setting is not null) AppSettings.Current.Set(SettingKeys.SupportRequestTimeoutSeconds, setting);
        _kit.Backend.AddFault(new Fault("/api/FetchSupportConfig") { DelayMilliseconds = Timeout.Infinite });
        var start = _kit.Host.Clock.GetUtcNow();

        var result = _kit.Run(_kit.Client().FetchSupportConfigAsync(), deltaTime: 0.25f);

        Assert.Equal(SupportApiErrorKind.RetryableNetwork, result.Error.Kind);
        Assert.True(result.Error.Retryable);
        Assert.Equal($"Request timed out after {seconds} seconds.", result.Error.Message);
        Assert.True(_kit.Host.Clock.GetUtcNow() - start >= TimeSpan.FromSeconds(seconds));
    }

    [Fact]
    public void A_repeated_idempotency_key_creates_one_ticket()
    {
        _kit.SignIn();
        var client = _kit.Client();
        var first = _kit.Run(client.CreateQuestSupportTicketAsync(TicketRequest("feedfacefeedfacefeedfacefeedface")));
        var again = _kit.Run(client.CreateQuestSupportTicketAsync(TicketRequest("feedfacefeedfacefeedfacefeedface")));

        Assert.Equal(first.Value!.GetTicketId(), again.Value!.GetTicketId());
        Assert.Single(_kit.Support.Tickets);
        Assert.Equal(2, _kit.RequestsTo("CreateQuestSupportTicket").Count);
    }

    [Fact]
    public void Reachability_is_false_only_for_a_network_failure()
    {
        Assert.True(_kit.Run(_kit.Client().HasSupportReachabilityAsync()));
        _kit.Backend.AddFault(new Fault("/api/FetchSupportConfig") { StatusCode = 403, Times = 1 });
        Assert.True(_kit.Run(_kit.Client().HasSupportReachabilityAsync()));
        _kit.Backend.AddFault(new Fault("/api/FetchSupportConfig") { StatusCode = 503, Times = 1 });
        Assert.False(_kit.Run(_kit.Client().HasSupportReachabilityAsync()));
    }

    [Fact]
    public void Construction_needs_a_base_and_a_session()
    {
        Assert.Equal("baseApiUrl", Assert.Throws<ArgumentNullException>(() => new QuestSupportApiClient(null!, new TokenCacheSupportAuthSession())).ParamName);
        Assert.Equal("authSession", Assert.Throws<ArgumentNullException>(() => new QuestSupportApiClient("https://x.test/api", null!)).ParamName);
    }

    private static async Task<bool> WrapTask(Task task)
    {
        await task;
        return true;
    }

    private sealed class FixedSession(SupportAuthSessionResult result) : ISupportAuthSession
    {
        public Task<SupportAuthSessionResult> GetAccessTokenAsync() => Task.FromResult(result);
    }
}
