/*
 * Checks how the coordinator attaches a diagnostics bundle or picked media to an existing ticket:
 * it opens an upload session, transfers the file, then asks the service to complete it. The
 * constructor wires a coordinator to the loopback backend and a recording telemetry sink, creates
 * the ticket, and clears the request log. Tests then damage the input, the stored file or the
 * connection, and compare the result with the requests, events and warnings left behind. The last
 * tests call the coordinator's static helpers for file names and error reporting directly.
 */
using System.Security.Cryptography;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Support;
using Lumaquill.TestBackend;

namespace Lumaquill.Tests.Support;

/// <summary>Records support events as the session-log sink would receive them.</summary>
public sealed class RecordingTelemetrySink : IQuestSupportTelemetrySink
{
    /// <summary>
    /// Events stay in the order they were tracked, which the tests rely on when they compare
    /// sequences or take the last one.
    /// </summary>
    public List<(string Name, IReadOnlyDictionary<string, string>? Data)> Events { get; } = new();

    public IEnumerable<string> Names => Events.Select(e => e.Name);

    public void Track(string eventName, IReadOnlyDictionary<string, string>? data) => Events.Add((eventName, data));
}

public sealed class SupportAttachmentUploadTests : IClassFixture<SupportBackendFixture>, IDisposable
{
    private readonly SupportTestKit _kit;
    private readonly RecordingTelemetrySink _events = new();
    private readonly QuestSupportCoordinator _coordinator;
    private readonly SupportDiagnosticsBundleBuilder _bundles;
    private readonly string _ticketId;

    public SupportAttachmentUploadTests(SupportBackendFixture fixture)
    {
        _kit = new SupportTestKit(fixture);
        _kit.SignIn();
        SupportRuntimePaths.EnsureCreated();
        var sessionLog = new SupportSessionLog(Path.Combine(SupportRuntimePaths.Root, SupportSessionLog.FileName), 120);
        // The same builder serves the coordinator and the Bundle() helper, so tests upload files
        // written under the runtime's own bundle folder.
        _bundles = new SupportDiagnosticsBundleBuilder(SupportRuntimePaths.BundleRoot, sessionLog, null, null, 3_145_728);
        _coordinator = new QuestSupportCoordinator(_kit.Client(), new QuestSupportUploadClient(), new SupportConfigCache(SupportRuntimePaths.ConfigRoot),
            new SupportOfflineQueue(SupportRuntimePaths.QueueRoot), _bundles, new QuestSupportIdentityProvider(), new QuestDeviceContextProvider(),
            new QuestSupportTelemetry(_events));
        // The upload methods need the ID of a ticket the service knows. It is created here, and
        // its request is cleared so that the route lists start at the upload.
        var ticket = _kit.Run(_kit.Client().CreateQuestSupportTicketAsync(new CreateQuestSupportTicketRequest { idempotencyKey = SupportJson.NewId(), categoryId = "tracking" }));
        _ticketId = ticket.Value!.GetTicketId()!;
        _kit.Backend.ClearRequests();
    }

    public void Dispose() => _kit.Dispose();

    private SupportDiagnosticsBundle Bundle() => _kit.Run(_bundles.BuildAsync(null));

    /// <summary>
    /// The file is really written, and sizeBytes equals its true length, so the announced size and
    /// checksum can match what is sent. Different seeds give the items different content.
    /// </summary>
    private SupportMediaAttachment Media(string name, string mime, int length, int seed = 1)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        string folder = Path.Combine(Application.TemporaryCachePath, "picks");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return new SupportMediaAttachment { path = path, displayName = name, mimeType = mime, sizeBytes = length };
    }

    /// <summary>
    /// Storage paths vary from session to session, so they shrink to the word "storage". Other
    /// paths lose their first five characters: "/api/AddQuestSupportLogs" becomes
    /// "AddQuestSupportLogs".
    /// </summary>
    private string[] Routes() => _kit.Backend.Requests.Select(r => r.Method + " " + (r.Path.StartsWith(SupportRoutes.StoragePrefix) ? "storage" : r.Path[5..])).ToArray();

    [Fact]
    public void A_bundle_goes_through_session_transfer_and_completion_with_its_checksum()
    {
        var bundle = Bundle();
        var context = new CreateQuestSupportTicketRequest { deviceContext = new SupportDeviceContext { deviceType = "quest_3" }, appContext = new() { ["a"] = "b" } };

        var result = _kit.Run(_coordinator.UploadDiagnosticsBundleAsync(_ticketId, bundle, context));

        Assert.True(result.Succeeded, result.Error.ToString());
        Assert.Equal(new[] { "POST AddQuestSupportLogs", "PUT storage", "POST CompleteSupportAttachmentUpload" }, Routes());
        // The hash is worked out from the file on disk and not taken from the bundle object, so
        // the announced checksum is compared with an independent value.
        string sha = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(bundle.path!)));
        var logs = _kit.RequestsTo("AddQuestSupportLogs").Single().BodyJson()!;
        Assert.Equal(("diagnostic_bundle", bundle.fileName, "application/json", sha), ((string?)logs["kind"], (string?)logs["fileName"], (string?)logs["contentType"], (string?)logs["checksum"]));
        Assert.Equal(bundle.sizeBytes, (long)logs["sizeBytes"]!);
        Assert.Equal("quest_3", (string?)logs["deviceContext"]!["deviceType"]);
        // The test supplies no key, so the coordinator has to make one: 32 lower-case hex digits.
        Assert.Matches("^[0-9a-f]{32}$", (string)logs["idempotencyKey"]!);
        var session = Assert.Single(_kit.Support.Sessions.Values);
        Assert.True(session.Completed);
        Assert.Equal(File.ReadAllBytes(bundle.path!), session.Content);
        Assert.Equal(new[] { QuestSupportTelemetry.UploadStarted, QuestSupportTelemetry.UploadSucceeded }, _events.Names);
    }

    [Fact]
    public void A_damaged_transfer_fails_at_completion_with_the_services_checksum_error()
    {
        // The backend spoils the stored copy, not the transfer, so the PUT succeeds and the
        // mismatch appears only when completion compares checksums. The error cannot be retried.
        _kit.Support.CorruptNextStore = true;

        var result = _kit.Run(_coordinator.UploadDiagnosticsBundleAsync(_ticketId, Bundle(), null));

        Assert.Equal(SupportApiErrorKind.Validation, result.Error.Kind);
        Assert.Equal("checksum_mismatch", result.Error.Code);
        Assert.Equal(QuestSupportTelemetry.UploadFailed, _events.Events[^1].Name);
        // The event carries exactly these three strings. An exception_type entry is added only
        // when an exception is passed along, as the redaction test below shows.
        Assert.Equal(new Dictionary<string, string> { ["kind"] = "Validation", ["code"] = "checksum_mismatch", ["retryable"] = "false" }, _events.Events[^1].Data);
        // The expected text stops at "trace-" because the rest of the trace ID is not known in
        // advance.
        Assert.True(_kit.Host.Logged(LogType.Warning,
            $"[Quest Support] Diagnostics attachment failed during upload finalization. TicketId={_ticketId}; Kind=Validation; Code=checksum_mismatch; " +
            "Message=The stored file does not match the checksum.; HttpStatus=400; Retryable=false; RetryAfterSeconds=0; TraceId=trace-"));
    }

    [Fact]
    public void An_interrupted_transfer_is_a_retryable_network_failure_of_the_file_upload_stage()
    {
        var bundle = Bundle();
        // Only the upload client differs from the shared coordinator; the bundle builder and the
        // event sink are the same objects.
        var coordinator = new QuestSupportCoordinator(_kit.Client(), new DroppingStorageClient(_kit), new SupportConfigCache(SupportRuntimePaths.ConfigRoot),
            new SupportOfflineQueue(SupportRuntimePaths.QueueRoot), _bundles, new QuestSupportIdentityProvider(), new QuestDeviceContextProvider(),
            new QuestSupportTelemetry(_events));

        var result = _kit.Run(coordinator.UploadDiagnosticsBundleAsync(_ticketId, bundle, null));

        Assert.Equal(SupportApiErrorKind.RetryableNetwork, result.Error.Kind);
        Assert.True(result.Error.Retryable);
        Assert.True(_kit.Host.Logged(LogType.Warning, "[Quest Support] Diagnostics attachment failed during file upload."));
        // The session had already been opened when the connection dropped, so it remains on the
        // service without content, and completion must not be attempted.
        Assert.Empty(_kit.RequestsTo("CompleteSupportAttachmentUpload"));
        Assert.Null(Assert.Single(_kit.Support.Sessions.Values).Content);
    }

    public static TheoryData<string, string> BundleProblems => new()
    {
        { "no ticket", "the created ticket ID is missing" },
        { "no bundle", "the diagnostics bundle was not created" },
        { "no path", "the diagnostics bundle path is missing" },
        { "deleted", "the diagnostics bundle file does not exist" },
    };

    /// <summary>
    /// Each row spoils one input and leaves the others good, so the reason in the message can come
    /// from that input alone. A blank ticket ID or path counts as missing, just as null does for
    /// the bundle.
    /// </summary>
    [Theory]
    [MemberData(nameof(BundleProblems))]
    public void A_bundle_that_cannot_be_attached_fails_before_any_request(string problem, string reason)
    {
        var bundle = Bundle();
        if (problem == "no path") bundle.path = " ";
        if (problem == "deleted") File.Delete(bundle.path!);

        var result = _kit.Run(_coordinator.UploadDiagnosticsBundleAsync(problem == "no ticket" ? " " : _ticketId, problem == "no bundle" ? null : bundle, null));

        Assert.Equal(SupportApiErrorKind.Validation, result.Error.Kind);
        Assert.Equal("support_diagnostics_bundle_unavailable", result.Error.Code);
        Assert.Equal("Support diagnostics could not be attached because " + reason + ".", result.Error.Message);
        Assert.Empty(_kit.Backend.Requests);
        // A bundle refused at validation reports the failure without an earlier started event.
        Assert.Equal(QuestSupportTelemetry.UploadFailed, Assert.Single(_events.Events).Name);
        Assert.True(_kit.Host.Logged(LogType.Warning, "[Quest Support] Diagnostics attachment failed during bundle validation. TicketId="));
    }

    [Fact]
    public void Media_go_one_by_one_and_the_first_failure_ends_the_loop()
    {
        var items = new[] { Media("one.jpg", "image/jpeg", 400, 1), Media("two.mp4", "video/mp4", 900, 2), Media("three.png", "image/png", 300, 3) };
        // Choosing by file name damages only the second item, so the first can complete and the
        // third shows whether the loop went on.
        _kit.Support.CorruptWhen = session => session.FileName == "two.mp4";

        var result = _kit.Run(_coordinator.UploadMediaAttachmentsAsync(_ticketId, items));

        Assert.False(result.Succeeded);
        Assert.Equal("checksum_mismatch", result.Error.Code);
        // Cutting 15 characters from the event name leaves "started" or "succeeded", so the first
        // event reads "started:image:0". Indexes count from zero in the order of the list. The
        // failure is reduced to one word, so its properties are not compared here.
        Assert.Equal(new[] { "started:image:0", "succeeded:image:0", "started:video:1", "failed" },
            _events.Events.Select(e => e.Name == QuestSupportTelemetry.UploadFailed ? "failed"
                : $"{e.Name[15..]}:{e.Data!["attachment_kind"]}:{e.Data["attachment_index"]}"));
        // A session is requested as each item's turn comes and not for the whole list ahead, so
        // "three.png" is never announced to the service.
        var creates = _kit.RequestsTo("CreateSupportAttachmentUpload").Select(r => r.BodyJson()!).ToList();
        Assert.Equal(new[] { "one.jpg", "two.mp4" }, creates.Select(c => (string?)c["fileName"]));
        Assert.Equal(("video", "video/mp4", 900L), ((string?)creates[1]["kind"], (string?)creates[1]["contentType"], (long)creates[1]["sizeBytes"]!));
        Assert.Single(_kit.Support.Sessions.Values, s => s.Completed);
        Assert.True(_kit.Host.Logged(LogType.Warning,
            $"[Quest Support] Gallery attachment failed during upload finalization. TicketId={_ticketId}; AttachmentKind=video; Kind=Validation; " +
            "Code=checksum_mismatch; Message=The stored file does not match the checksum.; HttpStatus=400; Retryable=false"));
    }

    /// <summary>
    /// An empty list is a success with the value 0 and no event. Each of the three refusals tracks
    /// one failed event but, unlike a bundle refusal, writes no warning, and none of them reaches
    /// the backend.
    /// </summary>
    [Fact]
    public void Media_validation_fails_with_its_code_and_no_warning()
    {
        Assert.Equal(0, _kit.Run(_coordinator.UploadMediaAttachmentsAsync(_ticketId, [])).Value);
        Assert.Empty(_events.Events);

        var none = _kit.Run(_coordinator.UploadMediaAttachmentsAsync(" ", [Media("a.jpg", "image/jpeg", 10)]));
        Assert.Equal(("support_ticket_id_required", "The support ticket is missing an ID."), (none.Error.Code, none.Error.Message));

        // Five valid items are one more than the limit of 4, so the count alone causes the
        // refusal.
        var five = Enumerable.Range(0, 5).Select(i => Media($"p{i}.jpg", "image/jpeg", 10, i)).ToList();
        var many = _kit.Run(_coordinator.UploadMediaAttachmentsAsync(_ticketId, five));
        Assert.Equal(("support_media_attachment_count_exceeded", "You can attach up to 4 photos or videos."), (many.Error.Code, many.Error.Message));

        var bad = _kit.Run(_coordinator.UploadMediaAttachmentsAsync(_ticketId, [Media("doc.txt", "text/plain", 10)]));
        Assert.Equal(("support_media_attachment_invalid", "doc.txt is not a supported photo or video."), (bad.Error.Code, bad.Error.Message));

        Assert.Equal(3, _events.Events.Count(e => e.Name == QuestSupportTelemetry.UploadFailed));
        Assert.False(_kit.Host.Logged(LogType.Warning, "[Quest Support]"));
        Assert.Empty(_kit.Backend.Requests);
    }

    /// <summary>
    /// Spaces are trimmed and folders cut off, so "  shots/beach.jpg " gives "beach.jpg". A blank
    /// display name, or one ending in a separator such as "dir\", leaves nothing and the path is
    /// tried next. When that yields no name either, the MIME type picks the generic one, and
    /// image/heic still gets a .jpg name.
    /// </summary>
    [Theory]
    [InlineData("  shots/beach.jpg ", "/tmp/x/copy.jpg", "image/jpeg", "beach.jpg")]
    [InlineData(" ", "/tmp/x/copy.mp4", "video/mp4", "copy.mp4")]
    [InlineData(null, "/tmp/x/", "video/mp4", "horizon-video.mp4")]
    [InlineData("dir\\", null, "image/heic", "horizon-photo.jpg")]
    public void The_announced_name_is_the_display_name_then_the_file_name_then_a_generic_one(string? display, string? path, string mime, string expected) =>
        Assert.Equal(expected, QuestSupportCoordinator.GetAttachmentFileName(new SupportMediaAttachment { displayName = display, path = path, mimeType = mime }));

    [Fact]
    public void Error_properties_and_warning_values_are_redacted_and_complete()
    {
        // Without an error there are no properties at all, even though an exception was given.
        Assert.Null(QuestSupportCoordinator.ErrorTelemetry(null, new IOException()));
        var data = QuestSupportCoordinator.ErrorTelemetry(new SupportApiError { Kind = SupportApiErrorKind.RateLimited, Retryable = true }, new IOException("x"))!;
        Assert.Equal(new[] { "kind", "code", "retryable", "exception_type" }, data.Keys);
        // The missing code becomes an empty string and not an absent key, and of the exception
        // only its type name is kept.
        Assert.Equal(new[] { "RateLimited", "", "true", "IOException" }, data.Values);

        // The method is static and writes to the host's log, so the last log entry is read back.
        // Absent values still fill their fields: the null ticket shows as "missing" and the null
        // attachment as "unknown".
        QuestSupportCoordinator.LogMediaUploadFailure("file upload", null, null,
            new SupportApiError { Code = "Bearer abcdefghijklmnop", Message = "jane@example.com" }, new InvalidOperationException("at /storage/emulated/0/a.jpg"));
        var line = _kit.Host.Log.Last().Message;
        Assert.StartsWith("[Quest Support] Gallery attachment failed during file upload. TicketId=missing; AttachmentKind=unknown; Kind=None; Code=Bearer [redacted]; Message=", line);
        // The exception message keeps its leading "at " while the device path after it is removed,
        // so redaction replaces part of a value and not the whole.
        Assert.Contains("; HttpStatus=0; Retryable=false; ExceptionType=InvalidOperationException; ExceptionMessage=at ", line);
        Assert.DoesNotContain("jane@example.com", line);
        Assert.DoesNotContain("/storage/emulated", line);
    }

    /// <summary>The real upload client, against a storage address that drops the connection.</summary>
    private sealed class DroppingStorageClient(SupportTestKit kit) : IQuestSupportUploadClient
    {
        private readonly QuestSupportUploadClient _inner = new();

        public Task<SupportApiResult<QuestSupportUploadResult>> UploadAsync(SupportAttachmentUploadSessionDto? session, string? filePath, Action<float>? progress, CancellationToken cancellationToken)
        {
            // The storage address exists only once the coordinator has opened the session, so the
            // fault cannot be planted in the test itself; it is added here, just before the real
            // client sends to that path.
            kit.Backend.AddFault(new Fault(new Uri(session!.uploadUrl!).AbsolutePath) { ResetConnection = true });
            return _inner.UploadAsync(session, filePath, progress, cancellationToken);
        }
    }
}
