using Lumaquill.Engine.Core;
using Lumaquill.Support;
using Lumaquill.TestBackend;

namespace Lumaquill.Tests.Support;

public sealed class QuestSupportCoordinatorTests : IClassFixture<SupportBackendFixture>, IDisposable
{
    private readonly SupportTestKit _kit;
    private readonly RecordingTelemetrySink _events = new();
    private readonly QuestSupportCoordinator _coordinator;

    public QuestSupportCoordinatorTests(SupportBackendFixture fixture)
    {
        _kit = new SupportTestKit(fixture);
        _kit.SignIn();
        _coordinator = _kit.Coordinator(_events);
    }

    public void Dispose() => _kit.Dispose();

    private QuestSupportSubmitResult Submit(string category = "tracking", bool diagnostics = true, IReadOnlyList<SupportMediaAttachment>? media = null) =>
        _kit.Run(_coordinator.SubmitTicketAsync(category, diagnostics, media));

    /// <summary>Fetches and caches the service's configuration, as opening the support form does.</summary>
    private void CacheOptions() => Assert.True(_kit.Run(_coordinator.GetSupportFormOptionsAsync()).Succeeded);

    [Fact]
    public void An_online_ticket_is_created_with_its_context_and_its_bundle_attached_then_deleted()
    {
        var result = Submit("TRACKING");

        Assert.True(result.IsSubmitted, result.Error.ToString());
        Assert.True(result.DiagnosticsUploaded);
        Assert.Same(SupportApiError.None, result.Error);
        var ticket = Assert.Single(_kit.Support.Tickets.Values);
        Assert.Equal(SupportTestKit.Account, ticket.Account);
        Assert.Equal("tracking", (string?)ticket.Request["categoryId"]);
        Assert.Equal("quest_app", (string?)ticket.Request["source"]);
        Assert.Equal("1", (string?)ticket.Request["appContext"]!["questSupportContractVersion"]);
        Assert.Equal("config-7", (string?)ticket.Request["appContext"]!["supportConfigVersion"]);
        Assert.True(ticket.Request["appContext"]!.AsObject().ContainsKey("imageNetSchema"));
        Assert.Equal("true", (string?)ticket.Request["privacyConsent"]!["supportDiagnosticsIncluded"]);
        Assert.Contains(_kit.Support.Sessions.Values, s => s.Kind == "diagnostic_bundle" && s.TicketId == ticket.Id && s.Completed);
        Assert.Empty(_kit.BundleFiles());
        var submitted = _events.Events.Single(e => e.Name == QuestSupportTelemetry.TicketSubmitted).Data!;
        Assert.Equal(("tracking", "pending_customer_details", "true", "true"), (submitted["category"], submitted["status"], submitted["requires_customer_details"], submitted["diagnostics_uploaded"]));
    }

    [Fact]
    public void Offline_a_ticket_is_queued_with_its_bundle_and_one_replay_sends_it_once_with_the_same_key()
    {
        CacheOptions();
        _kit.GoOffline();

        var result = Submit();

        Assert.True(result.IsQueued, result.Error.ToString());
        Assert.Equal(SupportApiErrorKind.RetryableNetwork, result.Error.Kind);
        var record = Assert.Single(_kit.Queue.LoadAll());
        Assert.Equal("WaitingForNetwork", record.state);
        Assert.True(File.Exists(record.diagnosticBundlePath));
        Assert.Equal(("config-7", "categories-3"), (record.configVersion, record.categoriesVersion));

        _kit.GoOnline();
        Assert.Equal(1, _kit.Run(_coordinator.ProcessOfflineQueueAsync(false)));
        Assert.Equal(0, _kit.Run(_coordinator.ProcessOfflineQueueAsync(true)));

        var ticket = Assert.Single(_kit.Support.Tickets.Values);
        Assert.Equal(record.idempotencyKey, (string?)ticket.Request["idempotencyKey"]);
        Assert.Contains(_kit.Support.Sessions.Values, s => s.TicketId == ticket.Id && s.Completed);
        Assert.Empty(_kit.Queue.LoadAll());
        Assert.Empty(_kit.BundleFiles());
        Assert.Equal("true", _events.Events.Single(e => e.Name == QuestSupportTelemetry.QueuedSent).Data!["diagnostics_uploaded"]);
    }

    [Fact]
    public void A_replay_whose_reply_was_lost_sends_the_same_key_again_and_the_service_keeps_one_ticket()
    {
        CacheOptions();
        _kit.GoOffline();
        Submit(diagnostics: false);
        _kit.GoOnline();
        // The service creates the ticket, but the connection drops before the reply arrives.
        _kit.Backend.AddFault(new Fault("/api/CreateQuestSupportTicket") { TruncateAfterBytes = 5, Times = 1 });

        Assert.Equal(0, _kit.Run(_coordinator.ProcessOfflineQueueAsync(false)));
        var waiting = Assert.Single(_kit.Queue.LoadAll());
        Assert.Equal(("WaitingForNetwork", 1), (waiting.state, waiting.retryCount));
        Assert.Equal(1, _kit.Run(_coordinator.ProcessOfflineQueueAsync(false)));

        var creates = _kit.RequestsTo("CreateQuestSupportTicket").Skip(1).Select(r => (string?)r.BodyJson()!["idempotencyKey"]).ToList();
        Assert.Equal(2, creates.Count);
        Assert.Single(creates.Distinct());
        Assert.Single(_kit.Support.Tickets);
    }

    [Theory]
    [InlineData(503, null, "WaitingForNetwork")]
    [InlineData(401, null, "WaitingForAuth")]
    [InlineData(429, """{"errorCode":"rate_limited","retryable":false}""", "WaitingForNetwork")]
    [InlineData(400, """{"errorCode":"validation_failed","retryable":false}""", null)]
    [InlineData(403, null, null)]
    public void A_failure_worth_retrying_queues_the_draft_and_any_other_fails_it(int status, string? body, string? state)
    {
        CacheOptions();
        _kit.Backend.AddFault(new Fault("/api/CreateQuestSupportTicket") { StatusCode = status, Body = body });

        var result = Submit();

        Assert.Equal(state is null ? QuestSupportSubmitStatus.Failed : QuestSupportSubmitStatus.Queued, result.Status);
        Assert.Equal(status, result.Error.HttpStatus);
        Assert.Equal(state, _kit.Queue.LoadAll().SingleOrDefault()?.state);
        Assert.Equal(state is null ? 0 : 1, _kit.BundleFiles().Length);
        Assert.Equal(state is null ? QuestSupportTelemetry.TicketFailed : QuestSupportTelemetry.OfflineQueued, _events.Events[^1].Name);
    }

    [Fact]
    public void With_media_a_failed_ticket_is_not_queued_and_its_bundle_is_deleted()
    {
        CacheOptions();
        _kit.GoOffline();
        string photo = _kit.WriteFile("photo.jpg", [1, 2, 3]);

        var result = Submit(media: [new SupportMediaAttachment { path = photo, displayName = "photo.jpg", mimeType = "image/jpeg" }]);

        Assert.Equal(QuestSupportSubmitStatus.Failed, result.Status);
        Assert.Equal(SupportApiErrorKind.RetryableNetwork, result.Error.Kind);
        Assert.Empty(_kit.Queue.LoadAll());
        Assert.Empty(_kit.BundleFiles());
    }

    [Fact]
    public void A_draft_waiting_for_sign_in_goes_only_with_a_replay_that_includes_it()
    {
        CacheOptions();
        TokenCacheReset();
        var result = Submit(diagnostics: false);
        Assert.True(result.IsQueued);
        Assert.Equal("WaitingForAuth", result.QueueRecord!.state);

        _kit.SignIn();
        Assert.Equal(0, _kit.Run(_coordinator.ProcessOfflineQueueAsync(false)));
        Assert.Equal(1, _kit.Run(_coordinator.ProcessOfflineQueueAsync(true)));
        Assert.Single(_kit.Support.Tickets);
    }

    [Fact]
    public void Replay_rules_for_a_refused_draft_a_missing_ticket_id_and_a_draft_that_already_has_its_ticket()
    {
        CacheOptions();
        var queue = _kit.Queue;
        var refused = queue.EnqueueDraft(new CreateQuestSupportTicketRequest { categoryId = "no-such-category-and-no-fallback" }, null, null, null);
        _kit.Support.Categories.RemoveAt(3);
        var created = _kit.Run(_kit.Client().CreateQuestSupportTicketAsync(new CreateQuestSupportTicketRequest { idempotencyKey = SupportJson.NewId(), categoryId = "library" }));
        var builder = new SupportDiagnosticsBundleBuilder(SupportRuntimePaths.BundleRoot, new SupportSessionLog(Path.Combine(SupportRuntimePaths.Root, "s.log"), 5), null, null, 3_145_728);
        var bundle = _kit.Run(builder.BuildAsync(null));
        var resumed = queue.EnqueueDraft(new CreateQuestSupportTicketRequest { categoryId = "library" }, bundle.path, null, null);
        resumed.ticketId = created.Value!.GetTicketId();
        resumed.state = "UploadingLogs";
        queue.AddOrUpdate(resumed);
        var odd = queue.EnqueueDraft(new CreateQuestSupportTicketRequest { categoryId = "library" }, null, null, null);
        odd.state = "waitingforauth";
        queue.AddOrUpdate(odd);
        queue.AddOrUpdate(new SupportQueueRecord { id = "kept", state = "Sent" });

        int sent = _kit.Run(_coordinator.ProcessOfflineQueueAsync(false));

        Assert.Equal(2, sent);
        Assert.Equal(new[] { "kept" }, _kit.Queue.LoadAll().Select(r => r.id));
        Assert.Equal(2, _kit.Support.Tickets.Count);
        Assert.Contains(_kit.Support.Sessions.Values, s => s.TicketId == resumed.ticketId && s.Kind == "diagnostic_bundle" && s.Completed);
        Assert.False(File.Exists(bundle.path));
        Assert.Equal("Validation", _events.Events.First(e => e.Name == QuestSupportTelemetry.QueuedFailed).Data!["kind"]);

        var missing = queue.EnqueueDraft(new CreateQuestSupportTicketRequest { categoryId = "library" }, null, null, null);
        _kit.Backend.AddFault(new Fault("/api/CreateQuestSupportTicket") { StatusCode = 200, Body = """{"status":"investigating"}""" });
        Assert.Equal(0, _kit.Run(_coordinator.ProcessOfflineQueueAsync(false)));
        var stays = _kit.Queue.LoadAll().Single(r => r.id == missing.id);
        Assert.Equal(("WaitingForNetwork", 1, "support_queued_ticket_id_missing"), (stays.state, stays.retryCount, stays.lastErrorCode));
    }

    [Fact]
    public void A_drain_answered_rate_limited_keeps_the_draft_and_its_bundle_whatever_the_retryable_flag_says()
    {
        CacheOptions();
        var builder = new SupportDiagnosticsBundleBuilder(SupportRuntimePaths.BundleRoot, new SupportSessionLog(Path.Combine(SupportRuntimePaths.Root, "s.log"), 5), null, null, 3_145_728);
        var bundle = _kit.Run(builder.BuildAsync(null));
        var draft = _kit.Queue.EnqueueDraft(new CreateQuestSupportTicketRequest { categoryId = "library" }, bundle.path, null, null);
        _kit.Backend.AddFault(new Fault("/api/CreateQuestSupportTicket") { StatusCode = 429, Body = """{"errorCode":"rate_limited","retryable":false}""" });

        Assert.Equal(0, _kit.Run(_coordinator.ProcessOfflineQueueAsync(false)));

        var kept = Assert.Single(_kit.Queue.LoadAll());
        Assert.Equal((draft.id, "WaitingForNetwork"), (kept.id, kept.state));
        Assert.True(File.Exists(bundle.path));
        Assert.Empty(_kit.Support.Tickets);
    }

    [Fact]
    public void A_queued_draft_naming_a_file_outside_the_bundle_folder_goes_without_it()
    {
        CacheOptions();
        string secret = _kit.WriteFile("private.txt", "not for the service"u8.ToArray());
        _kit.Queue.EnqueueDraft(new CreateQuestSupportTicketRequest { categoryId = "library" }, secret, null, null);

        Assert.Equal(1, _kit.Run(_coordinator.ProcessOfflineQueueAsync(false)));

        Assert.Single(_kit.Support.Tickets);
        Assert.Empty(_kit.Support.Sessions.Values);
        Assert.True(File.Exists(secret));
    }

    [Theory]
    [InlineData("5", false)]
    [InlineData("6", false)]
    [InlineData("7", false)]
    [InlineData("Sent", false)]
    [InlineData("2", true)]
    [InlineData("0", true)]
    public void A_stored_state_reads_the_same_by_number_or_name_and_a_finished_draft_is_never_sent_again(string state, bool sent)
    {
        CacheOptions();
        var draft = _kit.Queue.EnqueueDraft(new CreateQuestSupportTicketRequest { categoryId = "library" }, null, null, null);
        draft.state = state;
        _kit.Queue.AddOrUpdate(draft);

        Assert.Equal(sent ? 1 : 0, _kit.Run(_coordinator.ProcessOfflineQueueAsync(false)));
        Assert.Equal(sent ? 1 : 0, _kit.Support.Tickets.Count);
    }

    [Fact]
    public void Logs_go_to_an_existing_ticket_and_a_bad_id_is_refused()
    {
        var ticket = _kit.Run(_kit.Client().CreateQuestSupportTicketAsync(new CreateQuestSupportTicketRequest { idempotencyKey = SupportJson.NewId(), categoryId = "library" }));
        string id = ticket.Value!.GetTicketId()!;

        var result = _kit.Run(_coordinator.SubmitLogsToExistingTicketAsync("  " + id + " ", null));

        Assert.True(result.Succeeded, result.Error.ToString());
        var logs = _kit.RequestsTo("AddQuestSupportLogs").Single().BodyJson()!;
        Assert.Equal(id, (string?)logs["ticketId"]);
        Assert.Null(logs["appContext"]!["categoryId"]);
        Assert.Empty(_kit.BundleFiles());
        Assert.Equal(QuestSupportTelemetry.ExistingTicketLogsSubmitted, _events.Events[^1].Name);

        foreach (string? bad in new[] { null, "  ", new string('t', 129) })
        {
            var refused = _kit.Run(_coordinator.SubmitLogsToExistingTicketAsync(bad, null));
            Assert.Equal(("support_ticket_id_required", "Choose an open support ticket.", SupportApiErrorKind.Validation), (refused.Error.Code, refused.Error.Message, refused.Error.Kind));
        }
        Assert.Single(_kit.RequestsTo("AddQuestSupportLogs"));
    }

    [Fact]
    public void Open_tickets_drop_resolved_ones_and_ones_without_an_id_in_service_order()
    {
        _kit.Backend.AddFault(new Fault("/api/FetchMySupportTickets")
        {
            StatusCode = 200,
            Body = """{"items":[{"id":"a","status":"investigating"},{"id":"b","status":" Resolved "},{"id":" ","status":"pending_fix"},null,{"id":"c","status":"closed"}]}""",
        });

        var open = _kit.Run(_coordinator.FetchMyOpenTicketsAsync());

        Assert.Equal(new[] { "a", "c" }, open.Value!.Select(t => t.id));
        Assert.Equal("2", _events.Events.Single().Data!["ticket_count"]);
    }

    [Fact]
    public void Form_options_come_from_the_cache_when_the_service_now_refuses_and_otherwise_fail_with_its_error()
    {
        CacheOptions();
        _kit.Support.Config["supportTicketingEnabled"] = false;
        var cached = _kit.Run(_coordinator.GetSupportFormOptionsAsync());
        Assert.True(cached.Succeeded);
        Assert.True(cached.Value!.config!.IsTicketingEnabled);

        _kit.Host.Clock.Advance(TimeSpan.FromSeconds(901));
        var refused = _kit.Run(_coordinator.GetSupportFormOptionsAsync());
        Assert.Equal(("support_disabled", SupportApiErrorKind.FeatureDisabled), (refused.Error.Code, refused.Error.Kind));

        _kit.Support.Config["supportTicketingEnabled"] = true;
        _kit.Support.Config["minimumQuestSupportContractVersion"] = 2;
        Assert.Equal("unsupported_contract", _kit.Run(_coordinator.GetSupportFormOptionsAsync()).Error.Code);
        _kit.Support.Config["minimumQuestSupportContractVersion"] = 1;
        foreach (var category in _kit.Support.Categories) category!["isActive"] = false;
        Assert.Equal("support_categories_unavailable", _kit.Run(_coordinator.GetSupportFormOptionsAsync()).Error.Code);
    }

    [Theory]
    [InlineData("LIBRARY", true, "library")]
    [InlineData("billing", true, "other")]
    [InlineData("nothing", true, "other")]
    [InlineData("nothing", false, null)]
    [InlineData("billing", false, null)]
    public void Categories_resolve_ignoring_case_never_to_an_inactive_one_and_fall_back_to_other(string id, bool fallback, string? expected)
    {
        var cached = new SupportCachedConfig
        {
            config = new SupportConfigDto { otherCategoryFallbackEnabled = fallback },
            categories = [new() { id = "library", isActive = true }, new() { id = "billing", isActive = false }, null, new() { id = "Other", isActive = true }],
        };
        Assert.Equal(expected, QuestSupportCoordinator.ResolveCategory(cached, id)?.id.ToLowerInvariant() is { } found ? found : null);
    }

    private static void TokenCacheReset() => Lumaquill.Account.TokenCache.Instance.ClearTokens();
}
