/*
 * Simulates a support desk in memory: tickets, upload sessions for their attachments, and the
 * storage that receives the bytes. A client creates a ticket, opens a session for it, sends the
 * file to the session's address and completes the session with a checksum that must equal the
 * stored hash. The POST routes under "/api" pass through IdempotentAsync, which finds the account,
 * parses the body and replays earlier successes, so their handlers only compute a status and a
 * body. Map must run before a session is opened, because it stores the backend whose address the
 * session uses.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumaquill.TestBackend.Routes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Lumaquill.TestBackend;

/// <summary>
/// The support routes of the web service under "/api", and the signed storage addresses that their upload sessions
/// hand out, served by the same host ("/support-storage/{session}?sv=…&amp;sig=…"). Accounts are known by bearer token:
/// a token in <see cref="AccessTokens"/>, or an unexpired JWT whose "Id" claim names the account. Repeating an
/// idempotency key (per route) answers the first result again. Add <see cref="Map"/> to
/// <see cref="TestBackendOptions.Routes"/>; faults apply as to any route.
/// </summary>
public sealed class SupportRoutes
{
    /// <summary>
    /// Used both to map the storage route and to build the upload addresses, so the two stay in
    /// step.
    /// </summary>
    public const string StoragePrefix = "/support-storage/";
    /// <summary>
    /// Named in the session reply for the client to use; StoreAsync computes the hash from the
    /// bytes themselves.
    /// </summary>
    public const string ChecksumHeader = "x-ms-meta-sha256";

    /// <summary>
    /// Successful replies by "route|account|key". The body is kept as text, so a replay sends the
    /// same bytes as the first answer even if the ticket or session has changed since.
    /// </summary>
    private readonly ConcurrentDictionary<string, (int Status, string Body)> _idempotent = new(StringComparer.Ordinal);
    /// <summary>
    /// Source of both the ticket ids and the creation order that TicketsOf sorts by.
    /// </summary>
    private int _ticketCounter;
    /// <summary>
    /// Null until Map runs; OpenSession needs it whenever StorageBaseUrl is not set.
    /// </summary>
    private TestBackend? _backend;

    /// <summary>Clock of token expiry checks.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Plain bearer tokens that the service accepts, with their account.</summary>
    public ConcurrentDictionary<string, string> AccessTokens { get; } = new(StringComparer.Ordinal);

    /// <summary>The "FetchSupportConfig" reply.</summary>
    public JsonObject Config { get; set; } = DefaultConfig();

    /// <summary>The "FetchSupportCategories" reply.</summary>
    public JsonArray Categories { get; set; } = DefaultCategories();

    public ConcurrentDictionary<string, SupportTicket> Tickets { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Keyed by session id. The download route knows only the attachment id and has to search the
    /// values.
    /// </summary>
    public ConcurrentDictionary<string, UploadSession> Sessions { get; } = new(StringComparer.Ordinal);

    /// <summary>Base of the storage addresses; the backend's HTTPS address (HTTP without HTTPS) when none.</summary>
    public string? StorageBaseUrl { get; set; }

    /// <summary>Headers every upload session asks for.</summary>
    public Dictionary<string, string> RequiredUploadHeaders { get; } = new() { ["x-ms-blob-type"] = "BlockBlob" };

    /// <summary>Storage keeps the next upload with one byte changed (a transfer damaged on its way).</summary>
    public bool CorruptNextStore { get; set; }

    /// <summary>Storage damages every upload of a session this picks.</summary>
    public Func<UploadSession, bool>? CorruptWhen { get; set; }

    /// <summary>
    /// Forgets accounts, tickets, sessions and stored replies, and restores the default config and
    /// categories. The clock, the required upload headers and the ticket counter stay as they are,
    /// so ticket numbers go on rising after a reset.
    /// </summary>
    public void Reset()
    {
        CorruptNextStore = false;
        CorruptWhen = null;
        _idempotent.Clear();
        Tickets.Clear();
        Sessions.Clear();
        AccessTokens.Clear();
        Config = DefaultConfig();
        Categories = DefaultCategories();
        StorageBaseUrl = null;
    }

    /// <summary>
    /// Builds a new object on each call, so a test that edits Config does not alter what the next
    /// Reset restores. The byte limits are written as products: 10 * 1024 * 1024 is 10,485,760
    /// bytes.
    /// </summary>
    public static JsonObject DefaultConfig() => new()
    {
        ["supportTicketingEnabled"] = true,
        ["minimumQuestSupportContractVersion"] = 1,
        ["configVersion"] = "config-7",
        ["categoriesVersion"] = "categories-3",
        ["cacheTtlSeconds"] = 300,
        ["staleIfErrorSeconds"] = 600,
        ["otherCategoryFallbackEnabled"] = true,
        ["uploadLimits"] = new JsonObject
        {
            ["maxAttachmentsPerTicket"] = 5,
            ["maxImageBytes"] = 10 * 1024 * 1024,
            ["maxVideoBytes"] = 200 * 1024 * 1024,
            ["maxLogBundleBytes"] = 4 * 1024 * 1024,
            ["maxTicketAttachmentBytes"] = 200 * 1024 * 1024,
        },
        ["telemetryTransport"] = 0,
    };

    /// <summary>
    /// "billing" is inactive, so the category list shows it while CreateTicket refuses it.
    /// </summary>
    public static JsonArray DefaultCategories() => new(
        Category("tracking", "Tracking and anchors", 1, true),
        Category("library", "Library and images", 2, true),
        Category("billing", "Billing", 3, false),
        Category("other", "Something else", 9, true));

    private static JsonObject Category(string id, string label, int order, bool active) => new()
    {
        ["id"] = id,
        ["label"] = label,
        ["description"] = label + ".",
        ["isActive"] = active,
        ["sortOrder"] = order,
        ["troubleshooting"] = new JsonObject
        {
            ["title"] = "Try this first",
            ["steps"] = new JsonArray("Restart the app."),
        },
    };

    public void Map(IEndpointRouteBuilder routes, TestBackend backend)
    {
        _backend = backend;
        // The property is read on each request, so a test can replace Config at any time. The
        // clone keeps the reply apart from the object that the test may go on editing.
        routes.MapGet("/api/FetchSupportConfig", (RequestDelegate)(c => RouteJson.WriteAsync(c, 200, Config.DeepClone())));
        routes.MapGet("/api/FetchSupportCategories", (RequestDelegate)(c => RouteJson.WriteAsync(c, 200, Categories.DeepClone())));
        routes.MapGet("/api/FetchMySupportTickets", (RequestDelegate)MyTicketsAsync);
        routes.MapGet("/api/FetchSupportTicket/{id}", (RequestDelegate)TicketAsync);
        // The route name given here becomes part of the idempotency slot, so the same key can be
        // used on each of these routes without a clash.
        routes.MapPost("/api/CreateQuestSupportTicket", (RequestDelegate)(c => IdempotentAsync(c, "create", CreateTicket)));
        // Logs and attachments share OpenSession and differ only in the kind that it records.
        routes.MapPost("/api/AddQuestSupportLogs", (RequestDelegate)(c => IdempotentAsync(c, "logs", (a, b) => OpenSession(c, a, b, logs: true))));
        routes.MapPost("/api/CreateSupportAttachmentUpload", (RequestDelegate)(c => IdempotentAsync(c, "attachment", (a, b) => OpenSession(c, a, b, logs: false))));
        routes.MapPost("/api/CompleteSupportAttachmentUpload", (RequestDelegate)(c => IdempotentAsync(c, "complete", Complete)));
        routes.MapGet("/api/FetchSupportAttachmentDownloadUrl/{id}", (RequestDelegate)DownloadUrlAsync);
        routes.MapMethods(StoragePrefix + "{session}", ["PUT", "POST"], (RequestDelegate)StoreAsync);
    }

    /// <summary>Tickets of <paramref name="account"/> in creation order.</summary>
    public IReadOnlyList<SupportTicket> TicketsOf(string account) =>
        Tickets.Values.Where(t => t.Account == account).OrderBy(t => t.Sequence).ToArray();

    /// <summary>The account of the request's bearer token, or none.</summary>
    public string? AccountOf(HttpRequest request)
    {
        string auth = request.Headers.Authorization.ToString();
        if (!auth.StartsWith("Bearer ", StringComparison.Ordinal)) return null;
        string token = auth[7..];
        // Listed tokens are tried first, so a test can register any text as a token without
        // building a JWT.
        if (AccessTokens.TryGetValue(token, out var account)) return account;
        return JwtAccount(token);
    }

    /// <summary>
    /// Reads the account from the payload of a three-part token. Bad base64, bad JSON, a payload
    /// that is not an object and a missing or empty "Id" all give null, which callers answer with
    /// 401.
    /// </summary>
    private string? JwtAccount(string token)
    {
        string[] parts = token.Split('.');
        if (parts.Length != 3) return null;
        try
        {
            string payload = parts[1].Replace('-', '+').Replace('_', '/');
            // Restores the padding that base64url leaves out: a length of 11 gets one "=", and a
            // length of 12 gets none.
            payload = payload.PadRight(payload.Length + (4 - payload.Length % 4) % 4, '=');
            if (JsonNode.Parse(Convert.FromBase64String(payload)) is not JsonObject claims) return null;
            // A token expires in the very second that "exp" names: with the clock at 1000, an
            // "exp" of 1000 is refused and 1001 is accepted.
            if (claims["exp"] is JsonValue exp && exp.TryGetValue<long>(out long seconds) && seconds <= Clock.GetUtcNow().ToUnixTimeSeconds())
                return null;
            return claims["Id"] is JsonValue id && id.TryGetValue<string>(out var text) && text.Length > 0 ? text : null;
        }
        catch (Exception ex) when (ex is FormatException or JsonException)
        {
            return null;
        }
    }

    private async Task MyTicketsAsync(HttpContext context)
    {
        if (AccountOf(context.Request) is not { } account)
        {
            await Unauthorized(context);
            return;
        }
        // A zero, negative, missing or unreadable limit becomes 25.
        int limit = int.TryParse(context.Request.Query["limit"], out int l) && l > 0 ? l : 25;
        // Reversing comes before the limit, so the newest tickets are kept: with five tickets and
        // a limit of 2, the reply holds the fifth and then the fourth.
        var items = new JsonArray(TicketsOf(account).Reverse().Take(limit).Select(t => (JsonNode?)t.Summary()).ToArray());
        await RouteJson.WriteAsync(context, 200, new JsonObject { ["items"] = items, ["nextCursor"] = null, ["hasMore"] = false });
    }

    private async Task TicketAsync(HttpContext context)
    {
        if (AccountOf(context.Request) is not { } account)
        {
            await Unauthorized(context);
            return;
        }
        string id = (string)context.Request.RouteValues["id"]!;
        // Another account's ticket answers exactly like one that does not exist.
        if (!Tickets.TryGetValue(id, out var ticket) || ticket.Account != account)
        {
            await RouteJson.WriteAsync(context, 404, Error("not_found", "No such ticket."));
            return;
        }
        // Summary returns a new object on each call, so the fields added here do not reach the
        // stored ticket.
        var detail = ticket.Summary();
        detail["details"] = (string?)ticket.Request["details"];
        detail["timeline"] = new JsonArray();
        await RouteJson.WriteAsync(context, 200, detail);
    }

    private async Task DownloadUrlAsync(HttpContext context)
    {
        if (AccountOf(context.Request) is not { } account)
        {
            await Unauthorized(context);
            return;
        }
        string id = (string)context.Request.RouteValues["id"]!;
        // The account is part of the search, so an attachment of someone else gives the same 404
        // as an unknown id.
        var session = Sessions.Values.FirstOrDefault(s => s.AttachmentId == id && s.Account == account);
        if (session is null)
        {
            await RouteJson.WriteAsync(context, 404, Error("not_found", "No such attachment."));
            return;
        }
        await RouteJson.WriteAsync(context, 200, new JsonObject { ["url"] = session.UploadUrl });
    }

    /// <summary>
    /// Handlers return their reply instead of writing it, and they are synchronous, because they
    /// run inside a lock that cannot contain an await.
    /// </summary>
    private delegate (int Status, JsonNode Body) Handler(string account, JsonObject body);

    /// <summary>Runs <paramref name="handler"/> once per idempotency key and route; a repeat answers the first reply.</summary>
    private async Task IdempotentAsync(HttpContext context, string route, Handler handler)
    {
        if (AccountOf(context.Request) is not { } account)
        {
            await Unauthorized(context);
            return;
        }
        JsonObject? body;
        try
        {
            // Valid JSON that is not an object becomes null in the cast and so shares the 400
            // below with broken JSON.
            body = await JsonNode.ParseAsync(context.Request.Body, cancellationToken: context.RequestAborted) as JsonObject;
        }
        catch (JsonException)
        {
            body = null;
        }
        if (body is null)
        {
            await RouteJson.WriteAsync(context, 400, Error("invalid_json", "The body is not a JSON object."));
            return;
        }
        string? key = Text(body, "idempotencyKey");
        if (string.IsNullOrEmpty(key))
        {
            await RouteJson.WriteAsync(context, 400, Error("validation_failed", "idempotencyKey is required."));
            return;
        }
        // The key counts per route and account: "create|acct1|k1", "logs|acct1|k1" and
        // "create|acct2|k1" are three separate slots.
        string slot = route + "|" + account + "|" + key;
        (int Status, string Body) reply;
        // Lookup, handler and store must be one step, or two simultaneous requests with the same
        // key could both create a ticket; the concurrent dictionary alone does not ensure that.
        // The price is that handlers run one at a time.
        lock (_idempotent)
        {
            if (!_idempotent.TryGetValue(slot, out reply))
            {
                var (status, node) = handler(account, body);
                reply = (status, node.ToJsonString());
                // Only a success is final; a refused request may be sent again with the same key.
                if (status < 400) _idempotent[slot] = reply;
            }
        }
        // The reply is already JSON text here, so it is written directly rather than through
        // RouteJson.WriteAsync, which takes a node.
        var bytes = Encoding.UTF8.GetBytes(reply.Body);
        context.Response.StatusCode = reply.Status;
        context.Response.ContentType = "application/json";
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    }

    private (int, JsonNode) CreateTicket(string account, JsonObject body)
    {
        string? categoryId = Text(body, "categoryId");
        // The category must be listed and active. With the default categories, "tracking" passes
        // while "billing" is refused as unknown.
        bool known = Categories.OfType<JsonObject>().Any(c => Text(c, "id") == categoryId && c["isActive"] is JsonValue v && v.GetValue<bool>());
        if (!known) return (400, Error("validation_failed", "Unknown support category."));
        // The number is padded to at least four digits: 7 gives "ticket-0007" and 12345 gives
        // "ticket-12345".
        int sequence = Interlocked.Increment(ref _ticketCounter);
        var ticket = new SupportTicket($"ticket-{sequence:D4}", account, sequence, (JsonObject)body.DeepClone(), "pending_customer_details");
        Tickets[ticket.Id] = ticket;
        return (200, new JsonObject { ["ticketId"] = ticket.Id, ["status"] = ticket.Status, ["ticket"] = ticket.Summary() });
    }

    /// <summary>
    /// Opens an upload session for a ticket of the same account and describes it to the client. The
    /// session exists from here on, but its content stays null until StoreAsync receives something.
    /// </summary>
    private (int, JsonNode) OpenSession(HttpContext context, string account, JsonObject body, bool logs)
    {
        string? ticketId = Text(body, "ticketId");
        if (ticketId is null || !Tickets.TryGetValue(ticketId, out var ticket) || ticket.Account != account)
            return (404, Error("not_found", "No such ticket."));
        string sessionId = "session-" + Guid.NewGuid().ToString("N")[..12];
        string attachmentId = "attachment-" + Guid.NewGuid().ToString("N")[..12];
        // An explicit base address wins, then HTTPS, then HTTP. A trailing slash is cut because
        // StoragePrefix begins with one.
        string baseUrl = (StorageBaseUrl ?? _backend!.HttpsBaseUrl ?? _backend!.HttpBaseUrl).TrimEnd('/');
        string url = $"{baseUrl}{StoragePrefix}{sessionId}?sv=2024-01-01&se=2030-01-01&sig={Guid.NewGuid():N}";
        string contentType = Text(body, "contentType") ?? "application/octet-stream";
        // Logs are recorded as "diagnostic_bundle" whatever kind the body names; for attachments a
        // missing kind means "image".
        var session = new UploadSession(sessionId, attachmentId, ticketId, account, url, logs ? "diagnostic_bundle" : Text(body, "kind") ?? "image",
            Text(body, "fileName"), contentType, Text(body, "checksum"), (JsonObject)body.DeepClone());
        Sessions[sessionId] = session;
        var headers = new JsonObject();
        foreach (var (k, v) in RequiredUploadHeaders) headers[k] = v;
        // "expiresAt" and "expiresInSeconds" state the same 15 minutes, as 900 seconds, and must
        // be changed together.
        return (200, new JsonObject
        {
            ["uploadSessionId"] = sessionId,
            ["attachmentId"] = attachmentId,
            ["ticketId"] = ticketId,
            ["uploadUrl"] = url,
            ["expiresAt"] = Clock.GetUtcNow().AddMinutes(15).ToString("o"),
            ["requiredHeaders"] = headers,
            ["attachment"] = new JsonObject
            {
                ["id"] = attachmentId,
                ["ticketId"] = ticketId,
                ["kind"] = session.Kind,
                ["fileName"] = session.FileName,
                ["contentType"] = contentType,
                ["sizeBytes"] = body["sizeBytes"]?.DeepClone(),
                ["state"] = "pending_upload",
                ["scanStatus"] = "pending",
            },
            ["method"] = "PUT",
            ["contentType"] = contentType,
            ["checksumHeaderName"] = ChecksumHeader,
            ["checksumSha256"] = session.Checksum,
            ["expiresInSeconds"] = 900,
        });
    }

    /// <summary>
    /// Finishes a session after checking, in this order, that it belongs to the account, that
    /// something was stored and that the checksum fits. A refusal is not kept for replay, so the
    /// client can upload again and repeat the call with the same key.
    /// </summary>
    private (int, JsonNode) Complete(string account, JsonObject body)
    {
        string? sessionId = Text(body, "uploadSessionId");
        if (sessionId is null || !Sessions.TryGetValue(sessionId, out var session) || session.Account != account)
            return (404, Error("not_found", "No such upload session."));
        if (session.Content is null) return (409, Error("upload_missing", "Nothing was uploaded for this session."));
        // The comparison is case-sensitive and the stored hash is lower-case hex, so the same
        // checksum in capitals does not match.
        if (!string.Equals(session.StoredSha256, Text(body, "checksum"), StringComparison.Ordinal))
            return (400, Error("checksum_mismatch", "The stored file does not match the checksum."));
        session.Completed = true;
        return (200, new JsonObject { ["attachmentId"] = session.AttachmentId, ["state"] = "uploaded" });
    }

    /// <summary>
    /// Receives the bytes of one session. A second upload to the same address replaces the first,
    /// along with its hash and content type.
    /// </summary>
    private async Task StoreAsync(HttpContext context)
    {
        string id = (string)context.Request.RouteValues["session"]!;
        if (!Sessions.TryGetValue(id, out var session) || string.IsNullOrEmpty(context.Request.Query["sig"]))
        {
            context.Response.StatusCode = 403;
            return;
        }
        if (context.Request.Headers.ContainsKey("Authorization"))
        {
            // Storage never takes the account's credentials.
            context.Response.StatusCode = 400;
            return;
        }
        var buffer = new MemoryStream();
        await context.Request.Body.CopyToAsync(buffer, context.RequestAborted);
        session.Content = buffer.ToArray();
        // An empty upload has no byte to change, so CorruptNextStore then stays set for the next
        // one. While that flag is set, CorruptWhen is not asked.
        if ((CorruptNextStore || CorruptWhen?.Invoke(session) == true) && session.Content.Length > 0)
        {
            CorruptNextStore = false;
            // Flipping every bit guarantees a different byte, for example 0x41 becomes 0xBE, and
            // the length stays the same, so only a checksum reveals the damage.
            session.Content[^1] ^= 0xFF;
        }
        // The hash is taken after any damage, so Complete answers "checksum_mismatch" when the
        // client sends the checksum of the file it meant to store.
        session.StoredSha256 = Convert.ToHexStringLower(SHA256.HashData(session.Content));
        session.StoredContentType = context.Request.ContentType;
        context.Response.StatusCode = 201;
        // The quotes belong to the ETag syntax of HTTP; between them stand the first 16 hex digits
        // of the hash.
        context.Response.Headers.ETag = "\"" + session.StoredSha256[..16] + "\"";
    }

    private static Task Unauthorized(HttpContext context) => RouteJson.WriteAsync(context, 401, Error("auth_required", "Sign in first."));

    /// <summary>
    /// The trace id is new for each error. Errors are not stored for replay, so repeating a refused
    /// request brings a different one.
    /// </summary>
    private static JsonObject Error(string code, string message) => new()
    {
        ["errorCode"] = code,
        ["message"] = message,
        ["retryable"] = false,
        ["traceId"] = "trace-" + Guid.NewGuid().ToString("N")[..8],
    };

    /// <summary>
    /// Reads a string without throwing: a missing key, a null, a number or an object all give null,
    /// so handlers treat a wrong type like an absent value.
    /// </summary>
    private static string? Text(JsonObject body, string key) =>
        body[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>A ticket as the service stores it: the create request it came from.</summary>
    public sealed record SupportTicket(string Id, string Account, int Sequence, JsonObject Request, string Status)
    {
        /// <summary>
        /// Built anew on each call because callers extend it or place it inside another node. The
        /// two timestamps are constant, so the creation order shows only in the ticket's Sequence.
        /// </summary>
        public JsonObject Summary() => new()
        {
            ["id"] = Id,
            ["subject"] = (string?)Request["subject"],
            ["status"] = Status,
            ["categoryId"] = (string?)Request["categoryId"],
            ["source"] = (string?)Request["source"],
            ["createdAt"] = "2026-01-01T12:00:00Z",
            ["updatedAt"] = "2026-01-01T12:00:00Z",
            ["lastResponderRole"] = "customer",
        };
    }

    /// <summary>An upload session with what storage received for it.</summary>
    public sealed class UploadSession(string id, string attachmentId, string ticketId, string account, string uploadUrl, string kind,
        string? fileName, string contentType, string? checksum, JsonObject request)
    {
        public string Id { get; } = id;
        public string AttachmentId { get; } = attachmentId;
        public string TicketId { get; } = ticketId;
        public string Account { get; } = account;
        public string UploadUrl { get; } = uploadUrl;
        public string Kind { get; } = kind;
        public string? FileName { get; } = fileName;
        public string ContentType { get; } = contentType;
        /// <summary>
        /// The checksum given when the session was opened, repeated in that reply; Complete
        /// compares the one in its own request instead.
        /// </summary>
        public string? Checksum { get; } = checksum;
        public JsonObject Request { get; } = request;
        /// <summary>
        /// Null means that nothing was uploaded. An empty upload gives an empty array, which
        /// Complete accepts as content.
        /// </summary>
        public byte[]? Content { get; set; }
        public string? StoredSha256 { get; set; }
        public string? StoredContentType { get; set; }
        /// <summary>
        /// Set by Complete once the checksum has matched; a later upload does not clear it.
        /// </summary>
        public bool Completed { get; set; }
    }
}
