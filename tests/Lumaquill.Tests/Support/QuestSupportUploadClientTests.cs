/*
 * Checks how the upload client sends one file to the storage address of an upload session, and how
 * it reports each way this can fail. OpenSession obtains a real session from the loopback backend
 * and clears the request log; a test then alters the session's fields or plants a fault, runs
 * UploadAsync, and compares the result with what the backend received and stored. Because the log
 * is cleared, the request assertions see the upload's own traffic and nothing from the set-up.
 */
using System.Security.Cryptography;
using Lumaquill.Configuration;
using Lumaquill.Support;
using Lumaquill.TestBackend;

namespace Lumaquill.Tests.Support;

public sealed class QuestSupportUploadClientTests : IClassFixture<SupportBackendFixture>, IDisposable
{
    private readonly SupportTestKit _kit;
    private readonly QuestSupportUploadClient _uploads = new();

    /// <summary>
    /// Signing in comes first because OpenSession creates a ticket and a session through the
    /// support service before a test can upload.
    /// </summary>
    public QuestSupportUploadClientTests(SupportBackendFixture fixture)
    {
        _kit = new SupportTestKit(fixture);
        _kit.SignIn();
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// The service is told the size and SHA-256 of the content here, so a test that expects success
    /// has to upload a file holding these same bytes. Clearing the requests at the end is what lets
    /// callers use Assert.Single or Assert.Empty on the log.
    /// </summary>
    private SupportAttachmentUploadSessionDto OpenSession(byte[] content, string contentType = "image/png")
    {
        var client = _kit.Client();
        var ticket = _kit.Run(client.CreateQuestSupportTicketAsync(new CreateQuestSupportTicketRequest { idempotencyKey = SupportJson.NewId(), categoryId = "library" }));
        var session = _kit.Run(client.CreateSupportAttachmentUploadAsync(new SupportAttachmentUploadCreateRequest
        {
            idempotencyKey = SupportJson.NewId(),
            ticketId = ticket.Value!.GetTicketId(),
            fileName = "photo.png",
            contentType = contentType,
            sizeBytes = content.Length,
            kind = "image",
            checksum = Convert.ToHexStringLower(SHA256.HashData(content)),
        }));
        Assert.True(session.Succeeded, session.Error.ToString());
        _kit.Backend.ClearRequests();
        return session.Value!;
    }

    private SupportRoutes.UploadSession Stored(SupportAttachmentUploadSessionDto session) => _kit.Support.Sessions[session.uploadSessionId!];

    /// <summary>
    /// The fixed seed gives the same bytes on each run, so a failure can be repeated.
    /// </summary>
    private static byte[] Content(int length, int seed = 3)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void A_file_is_streamed_to_storage_with_its_headers_and_never_a_credential()
    {
        // This is 3,145,745 bytes; the odd 17 keep the length from being a multiple of any
        // power-of-two buffer, so a short last block is covered too.
        byte[] content = Content(3 * 1024 * 1024 + 17);
        string path = _kit.WriteFile("photo.png", content);
        var session = OpenSession(content);
        // These entries stand for headers a session should not be able to pass on: credentials in
        // differing case, one with spaces around its name, and one with a blank name. Content-Type
        // is the exception, as its value here must win over the session's own image/png.
        session.requiredHeaders!["Authorization"] = "Bearer leaked";
        session.requiredHeaders[" COOKIE "] = "session=1";
        session.requiredHeaders["X-Ms-Copy-Source-Authorization"] = "Bearer other";
        session.requiredHeaders["  "] = "blank";
        session.requiredHeaders["Content-Type"] = "image/x-stored";
        var progress = new List<float>();

        var result = _kit.Run(_uploads.UploadAsync(session, path, progress.Add, CancellationToken.None));

        Assert.True(result.Succeeded, result.Error.ToString());
        Assert.Equal(content.Length, result.Value!.sizeBytes);
        // The expected tag is the first 16 characters of the stored hash inside double quotes, so
        // the quotes are part of the value the client returns.
        Assert.Equal("\"" + Stored(session).StoredSha256![..16] + "\"", result.Value.etag);
        Assert.Equal(content, Stored(session).Content);
        var put = Assert.Single(_kit.Backend.Requests);
        Assert.Equal("PUT", put.Method);
        Assert.Equal("https", put.Scheme);
        Assert.Null(put.Header("Authorization"));
        Assert.Null(put.Header("Cookie"));
        Assert.Null(put.Header("X-Ms-Copy-Source-Authorization"));
        Assert.Equal("image/x-stored", put.Header("Content-Type"));
        // This header comes from the session's required headers; the theory below sets them to
        // null and finds it gone.
        Assert.Equal("BlockBlob", put.Header("x-ms-blob-type"));
        Assert.Equal(session.checksumSha256, put.Header(SupportRoutes.ChecksumHeader));
        Assert.NotEmpty(progress);
        Assert.Equal(1f, progress[^1]);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        // Comparing the list with its sorted copy proves that progress never goes back, while
        // equal neighbouring values are still allowed.
        Assert.Equal(progress.OrderBy(p => p), progress);
    }

    public static TheoryData<string?, string?, string?, string, string> MethodsAndTypes => new()
    {
        // session method, session content type, attachment content type, sent method, sent content type
        { null, "image/png", null, "PUT", "image/png" },
        { "put", " ", "video/mp4", "PUT", "video/mp4" },
        { "post", null, null, "POST", "application/octet-stream" },
    };

    /// <summary>
    /// The session's own value is used first, then the attachment's, then application/octet-stream,
    /// and a blank counts as absent: in the second row " " gives way to video/mp4. A null method
    /// becomes PUT, and a lower-case one is sent in capitals.
    /// </summary>
    [Theory]
    [MemberData(nameof(MethodsAndTypes))]
    public void Method_and_content_type_fall_back_in_order(string? method, string? contentType, string? attachmentType, string sentMethod, string sentType)
    {
        byte[] content = Content(1000);
        string path = _kit.WriteFile("clip.bin", content);
        var session = OpenSession(content);
        session.method = method;
        session.contentType = contentType;
        session.attachment!.contentType = attachmentType;
        // With no required headers, nothing can override the content type, so the fallback order
        // shows in the request.
        session.requiredHeaders = null;

        Assert.True(_kit.Run(_uploads.UploadAsync(session, path, null, CancellationToken.None)).Succeeded);

        var sent = Assert.Single(_kit.Backend.Requests);
        Assert.Equal(sentMethod, sent.Method);
        Assert.Equal(sentType, sent.Header("Content-Type"));
        Assert.Null(sent.Header("x-ms-blob-type"));
    }

    [Fact]
    public void Cancelling_aborts_the_transfer()
    {
        byte[] content = Content(2000);
        string path = _kit.WriteFile("photo.png", content);
        var session = OpenSession(content);
        // The fault is bound to the path of this session's address and holds the answer back
        // without end, so the upload cannot finish before it is cancelled.
        _kit.Backend.AddFault(new Fault(new Uri(session.uploadUrl!).AbsolutePath) { DelayMilliseconds = Timeout.Infinite });
        using var cancel = new CancellationTokenSource();
        int reports = 0;

        // Cancelling on the third report puts it inside a transfer that has begun. The 2000-byte
        // upload must therefore report at least three times, or the token is never cancelled.
        var result = _kit.Run(_uploads.UploadAsync(session, path, _ => { if (++reports == 3) cancel.Cancel(); }, cancel.Token));

        Assert.False(result.Succeeded);
        Assert.Equal(SupportApiErrorKind.RetryableUpload, result.Error.Kind);
        Assert.Equal("upload_canceled", result.Error.Code);
        Assert.Equal("Upload was canceled.", result.Error.Message);
        Assert.True(result.Error.Retryable);
        Assert.Null(Stored(session).Content);
    }

    /// <summary>
    /// Both outcomes can be retried but differ in kind: an HTTP answer of 403 keeps its status and
    /// uses the status line as the code, while a connection that is never made has no answer and so
    /// reports status 0.
    /// </summary>
    [Fact]
    public void A_storage_refusal_is_a_retryable_upload_failure_and_a_refused_connection_a_network_one()
    {
        byte[] content = Content(500);
        string path = _kit.WriteFile("photo.png", content);
        var session = OpenSession(content);
        _kit.Backend.AddFault(new Fault(new Uri(session.uploadUrl!).AbsolutePath) { StatusCode = 403 });

        var refused = _kit.Run(_uploads.UploadAsync(session, path, null, CancellationToken.None));
        Assert.Equal(SupportApiErrorKind.RetryableUpload, refused.Error.Kind);
        Assert.Equal(403, refused.Error.HttpStatus);
        Assert.True(refused.Error.Retryable);
        Assert.Equal("HTTP/1.1 403 Forbidden", refused.Error.Code);

        // Nothing listens on the chosen port, so the connection itself is refused. The address is
        // still https, which gets it past the address check.
        session.uploadUrl = $"https://127.0.0.1:{TestBackend.TestBackend.UnusedLoopbackPort()}/support-storage/x?sig=1";
        var offline = _kit.Run(_uploads.UploadAsync(session, path, null, CancellationToken.None));
        Assert.Equal(SupportApiErrorKind.RetryableNetwork, offline.Error.Kind);
        Assert.True(offline.Error.Retryable);
        Assert.Equal(0, offline.Error.HttpStatus);
    }

    public static TheoryData<string?, bool, string?> Addresses => new()
    {
        // upload address, loopback http allowed, failure message (none = accepted)
        { null, false, QuestSupportUploadClient.MissingUploadUrlMessage },
        { "", false, QuestSupportUploadClient.MissingUploadUrlMessage },
        { "/support-storage/relative", false, QuestSupportUploadClient.MissingUploadUrlMessage },
        { "ftp://127.0.0.1/file", true, QuestSupportUploadClient.MissingUploadUrlMessage },
        { "http://{loopback}", false, QuestSupportUploadClient.MissingUploadUrlMessage },
        { "http://storage.example.test/x?sig=1", true, QuestSupportUploadClient.MissingUploadUrlMessage },
        { "http://{loopback}", true, null },
        { "https://{loopback}", false, null },
    };

    /// <summary>
    /// The rows cover both sides of the switch: loopback http is refused while it is off and
    /// accepted while it is on, but turning it on admits neither ftp nor http to another host. A
    /// refused address must leave the request log empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(Addresses))]
    public void Only_an_https_address_or_with_the_test_switch_a_loopback_http_one_is_used(string? address, bool allowHttp, string? failure)
    {
        byte[] content = Content(100);
        string path = _kit.WriteFile("photo.png", content);
        var session = OpenSession(content);
        var stored = new Uri(session.uploadUrl!);
        string loopbackPath = stored.PathAndQuery;
        // The backend's addresses are known only at run time, hence the placeholders. A null
        // address stays null, as the ?. skips both replacements. The first pattern cannot match
        // inside the https one, where an "s" follows "http".
        session.uploadUrl = address?
            .Replace("http://{loopback}", _kit.Backend.HttpBaseUrl + loopbackPath)
            .Replace("https://{loopback}", _kit.Backend.HttpsBaseUrl + loopbackPath);
        // The switch is written for the false rows as well, so no row depends on a value set
        // before it.
        AppSettings.Current.Set(SettingKeys.SupportAllowLoopbackHttpUploads, allowHttp ? "true" : "false");

        var result = _kit.Run(_uploads.UploadAsync(session, path, null, CancellationToken.None));

        if (failure is null)
        {
            Assert.True(result.Succeeded, result.Error.ToString());
            return;
        }
        // A refused address has no kind or code of its own, so the message is what tells the
        // reason.
        Assert.Equal(SupportApiErrorKind.Unknown, result.Error.Kind);
        Assert.Equal("unknown_error", result.Error.Code);
        Assert.Equal(failure, result.Error.Message);
        Assert.Empty(_kit.Backend.Requests);
    }

    [Fact]
    public void A_missing_session_or_file_fails_without_a_request()
    {
        // The path "x" names no file made by the test, yet the answer is about the address, so the
        // session is judged before the file.
        Assert.Equal(QuestSupportUploadClient.MissingUploadUrlMessage,
            _kit.Run(_uploads.UploadAsync(null, "x", null, CancellationToken.None)).Error.Message);
        var session = OpenSession([1, 2, 3]);
        // The session is valid here, so null, empty and vanished paths all get past the address
        // check and end in the same missing-file message.
        foreach (string? path in new[] { null, "", Path.Combine(_kit.Host.DataPath, "gone.png") })
            Assert.Equal(QuestSupportUploadClient.MissingFileMessage, _kit.Run(_uploads.UploadAsync(session, path, null, CancellationToken.None)).Error.Message);
        Assert.Empty(_kit.Backend.Requests);
    }
}
