using System.Text;
using Lumaquill.Support;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Support;

public sealed class SupportOfflineQueueTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly SupportOfflineQueue _queue;

    public SupportOfflineQueueTests()
    {
        SupportRuntimePaths.EnsureCreated();
        _queue = new SupportOfflineQueue(SupportRuntimePaths.QueueRoot);
    }

    public void Dispose() => _host.Dispose();

    private static CreateQuestSupportTicketRequest Request(string? key = null, string? details = "It drifts.") =>
        new() { idempotencyKey = key, categoryId = "tracking", subject = "Drift", details = details };

    [Fact]
    public void A_draft_is_queued_with_its_request_and_versions()
    {
        var record = _queue.EnqueueDraft(Request("0123456789abcdef0123456789abcdef"), "/data/support/bundles/b.json", "config-7", "categories-3");

        var stored = Assert.Single(_queue.LoadAll());
        Assert.Equal(record.id, stored.id);
        Assert.Matches("^[0-9a-f]{32}$", stored.id!);
        Assert.Equal("Draft", stored.state);
        Assert.Equal("0123456789abcdef0123456789abcdef", stored.idempotencyKey);
        Assert.Equal(("tracking", "Drift", "It drifts."), (stored.categoryId, stored.subject, stored.details));
        Assert.Equal("/data/support/bundles/b.json", stored.diagnosticBundlePath);
        Assert.Equal(("config-7", "categories-3"), (stored.configVersion, stored.categoriesVersion));
        Assert.Equal("2026-01-01T12:00:00.0000000+00:00", stored.createdAtUtc);
        Assert.Equal(0, stored.retryCount);
        Assert.Null(stored.lastErrorCode);

        Assert.Matches("^[0-9a-f]{32}$", _queue.EnqueueDraft(Request(key: ""), null, null, null).idempotencyKey!);
        string text = File.ReadAllText(_queue.QueuePath);
        Assert.StartsWith("[\n  {\n    \"id\": ", text.ReplaceLineEndings("\n"));
        Assert.Contains("\"ticketId\": null,", text);
    }

    [Fact]
    public void Records_are_replaced_by_id_in_place_deleted_and_cleared()
    {
        var first = _queue.EnqueueDraft(Request(), null, null, null);
        var second = _queue.EnqueueDraft(Request(), null, null, null);
        _host.Clock.Advance(TimeSpan.FromMinutes(5));
        first.state = nameof(SupportQueueState.WaitingForNetwork);
        first.retryCount = 2;
        _queue.AddOrUpdate(first);

        var all = _queue.LoadAll();
        Assert.Equal(new[] { first.id, second.id }, all.Select(r => r.id));
        Assert.Equal("WaitingForNetwork", all[0].state);
        Assert.Equal("2026-01-01T12:05:00.0000000+00:00", all[0].updatedAtUtc);
        Assert.Equal("2026-01-01T12:00:00.0000000+00:00", all[0].createdAtUtc);

        _queue.Delete(first.id!.ToUpperInvariant());
        Assert.Equal(2, _queue.LoadAll().Count);
        _queue.Delete(null);
        _queue.Delete(first.id);
        Assert.Equal(second.id, Assert.Single(_queue.LoadAll()).id);

        // A backup of an earlier text must not bring cleared drafts back.
        File.Copy(_queue.QueuePath, _queue.QueuePath + ".previous");
        _queue.Clear();
        Assert.False(File.Exists(_queue.QueuePath));
        Assert.Empty(_queue.LoadAll());
        _queue.Clear();
    }

    [Theory]
    [InlineData("")]
    [InlineData("[{\"id\":")]
    [InlineData("null")]
    [InlineData("{\"id\":\"a\"}")]
    [InlineData("[{\"id\":\"a\",\"retryCount\":\"two\"}]")]
    public void A_damaged_queue_reads_as_empty_and_the_next_write_replaces_it(string content)
    {
        File.WriteAllText(_queue.QueuePath, content);
        Assert.Empty(_queue.LoadAll());
        _queue.AddOrUpdate(new SupportQueueRecord { id = "r1", state = "Draft" });
        Assert.Equal("r1", Assert.Single(_queue.LoadAll()).id);
    }

    public static TheoryData<string, string> Secrets => new()
    {
        { "details", "My token is Bearer abc" },
        { "subject", "ACCESS_TOKEN=1" },
        { "details", "refreshToken: x" },
        { "details", "refresh_token" },
        { "lastErrorMessage", "Authorization: Basic" },
        { "lastErrorMessage", "authorization=x" },
        { "diagnosticBundlePath", "https://s.test/b?sig=abc" },
        { "details", "https://s.test/b?sv=2024&se=2030" },
        { "details", "?se=1" },
        { "details", "a&sig=b" },
        { "details", "x&sv=1" },
        { "ticketId", "uploadUrl" },
        { "categoryId", "StorageKey" },
        { "idempotencyKey", "bearer " },
        { "configVersion", "access_token" },
        { "categoriesVersion", "refresh_token" },
        { "lastErrorCode", "authorization:" },
        { "state", "storagekey" },
        { "id", "uploadurl" },
        { "createdAtUtc", "Bearer x" },
    };

    [Theory]
    [MemberData(nameof(Secrets))]
    public void A_record_carrying_a_secret_marker_in_any_field_is_refused_without_touching_the_file(string field, string value)
    {
        _queue.EnqueueDraft(Request(), null, null, null);
        byte[] before = File.ReadAllBytes(_queue.QueuePath);
        var record = new SupportQueueRecord { id = SupportJson.NewId(), state = "Draft" };
        typeof(SupportQueueRecord).GetField(field)!.SetValue(record, value);

        var error = Assert.Throws<InvalidOperationException>(() => _queue.AddOrUpdate(record));

        Assert.Equal("Support queue records must not persist tokens, authorization headers, upload URLs, or storage keys.", error.Message);
        Assert.Equal(before, File.ReadAllBytes(_queue.QueuePath));
        Assert.Throws<InvalidOperationException>(() => _queue.EnqueueDraft(Request(details: "Bearer " + value), null, null, null));
    }

    [Fact]
    public void An_ordinary_description_is_kept()
    {
        _queue.EnqueueDraft(Request(details: "Bearers of news: sign-in & storage keys? See settings."), null, null, null);
        Assert.Single(_queue.LoadAll());
    }

    [Theory]
    [InlineData("WaitingForAuth", SupportQueueState.WaitingForAuth)]
    [InlineData("waitingforauth", null)]
    [InlineData("2", SupportQueueState.WaitingForNetwork)]
    [InlineData("Sent", SupportQueueState.Sent)]
    [InlineData("Canceled", SupportQueueState.Canceled)]
    [InlineData("42", null)]
    [InlineData("", null)]
    public void States_read_by_exact_name_or_number(string text, SupportQueueState? expected) =>
        Assert.Equal(expected, SupportQueueRecord.ParseState(text));

    [Fact]
    public void Arguments_are_checked()
    {
        var error = Assert.Throws<ArgumentException>(() => new SupportOfflineQueue(""));
        Assert.Equal("rootDirectory", error.ParamName);
        Assert.StartsWith("Support queue root is required.", error.Message);
        Assert.Equal("request", Assert.Throws<ArgumentNullException>(() => _queue.EnqueueDraft(null!, null, null, null)).ParamName);
        Assert.Equal("record", Assert.Throws<ArgumentNullException>(() => _queue.AddOrUpdate(null!)).ParamName);
        Assert.Equal(Path.Combine(_host.DataPath, "support", "queue", "support_queue.json"), _queue.QueuePath);
        Assert.False(Encoding.UTF8.GetString(File.Exists(_queue.QueuePath) ? File.ReadAllBytes(_queue.QueuePath) : []).StartsWith('\uFEFF'));
    }
}
