/*
 * Simulates in memory a job service that takes uploads, steps through a processing schedule and
 * hands out result files. A job is created under an idempotency key, its assets get signed upload
 * addresses, and it can start once they are stored. Status polls then move it forward, one
 * scheduled step each, and reaching "succeeded" asks for the result files that the manifest lists
 * with signed download addresses. The API routes find jobs by the token's account, while the
 * storage routes go by signature. The service locks its job list, and each job has its own lock
 * for changes to its state.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Lumaquill.TestBackend.Routes;

/// <summary>
/// The ten pumpkin reconstruction routes under "/api" and the signed storage they hand out ("/pumpkin-storage/…" on
/// <see cref="ReconstructionService.StorageHost"/>). Accounts are the "Id" claim of the bearer token.
/// </summary>
internal static class ReconstructionRoutes
{
    public static void Map(IEndpointRouteBuilder routes, TestBackend backend)
    {
        var service = backend.Reconstruction;
        // The handler ignores the owner, but the wrapper still demands a usable token. Both values
        // are read per request, so a test can change them between calls.
        routes.MapGet("/api/FetchPumpkinReconstructionConfig", Authed(service, (c, owner) => RouteJson.WriteAsync(c, 200,
            new JsonObject { ["available"] = service.Available, ["executionMode"] = service.ExecutionMode })));
        routes.MapGet("/api/FetchMyPumpkinReconstructions", Authed(service, (c, owner) => ListAsync(c, service, owner)));
        routes.MapPost("/api/CreatePumpkinReconstruction", Authed(service, (c, owner) => CreateAsync(c, service, owner)));
        routes.MapPost("/api/FetchPumpkinReconstructionUploadTargets", Authed(service, (c, owner) => TargetsAsync(c, service, owner)));
        routes.MapPost("/api/StartPumpkinReconstruction/{jobId}", Job(service, StartAsync));
        routes.MapGet("/api/FetchPumpkinReconstruction/{jobId}", Job(service, (c, job) =>
        {
            // This GET changes state: the poll itself advances a started job, and no timer does
            // so.
            lock (job) job.Poll();
            return Reply(c, job);
        }));
        routes.MapGet("/api/FetchPumpkinReconstructionResult/{jobId}", Job(service, ResultAsync));
        routes.MapPost("/api/AcknowledgePumpkinReconstruction/{jobId}", Job(service, async (c, job) =>
        {
            // The body is read before the lock because a lock block cannot contain an await. A
            // body that is not a JSON object is stored as null and still answered with 200.
            var body = await ReadObjectAsync(c);
            lock (job) job.Acknowledgement = body;
            await RouteJson.WriteAsync(c, 200, new JsonObject { ["acknowledged"] = true });
        }));
        routes.MapPost("/api/CancelPumpkinReconstruction/{jobId}", Job(service, (c, job) =>
        {
            // A finished job keeps its state, so cancelling a "succeeded" job answers 200 with
            // "succeeded". Steps left in the schedule do no harm, because Poll stops at
            // "cancelled".
            lock (job)
                if (job.State is not ("succeeded" or "failed" or "cancelled" or "expired")) job.State = "cancelled";
            return Reply(c, job);
        }));
        routes.MapDelete("/api/DeletePumpkinReconstruction/{jobId}", Job(service, (c, job) =>
        {
            // The state is set so that the reply, and whoever still holds the job, sees "deleted".
            // After the removal its signed addresses answer 403, and its idempotency key makes a
            // new job.
            lock (job) job.State = "deleted";
            service.Remove(job);
            return Reply(c, job);
        }));

        // These two routes bypass the token wrapper, since the "sig" value in the address
        // authorizes the request.
        routes.MapPut("/pumpkin-storage/uploads/{jobId}/{assetId}", (RequestDelegate)(c => UploadAsync(c, service)));
        routes.MapGet("/pumpkin-storage/results/{jobId}/{name}", (RequestDelegate)(c => DownloadAsync(c, service)));
    }

    /// <summary>
    /// Resolves the account before the handler runs, so a request without a usable token ends in
    /// 401 and the handler can rely on a non-empty owner.
    /// </summary>
    private static RequestDelegate Authed(ReconstructionService service, Func<HttpContext, string, Task> handler) => context =>
    {
        string? owner = ReconstructionService.OwnerOf(context.Request.Headers.Authorization.ToString());
        return owner is null ? RouteJson.WriteAsync(context, 401, RouteJson.Error("unauthorized")) : handler(context, owner);
    };

    /// <summary>
    /// Adds the job lookup to the token check. A malformed id, an unknown job and another account's
    /// job give the same 404, as Find returns null for each.
    /// </summary>
    private static RequestDelegate Job(ReconstructionService service, Func<HttpContext, ReconstructionJob, Task> handler) =>
        Authed(service, (context, owner) =>
        {
            var job = service.Find(context.Request.RouteValues["jobId"] as string, owner);
            return job is null ? RouteJson.WriteAsync(context, 404, RouteJson.Error("not_found")) : handler(context, job);
        });

    /// <summary>
    /// Takes a snapshot of the job under its lock and sends it after releasing the lock, so a slow
    /// client does not block other requests for the job. Callers must have finished their own
    /// changes first.
    /// </summary>
    private static Task Reply(HttpContext context, ReconstructionJob job)
    {
        JsonObject body;
        lock (job) body = job.ToJson(includeAssets: false);
        return RouteJson.WriteAsync(context, 200, body);
    }

    /// <summary>
    /// Returns null for text that is not JSON, an empty body included, and also for JSON of another
    /// kind such as an array, so callers need one check.
    /// </summary>
    private static async Task<JsonObject?> ReadObjectAsync(HttpContext context)
    {
        using var buffer = new MemoryStream();
        await context.Request.Body.CopyToAsync(buffer, context.RequestAborted);
        try
        {
            return JsonNode.Parse(buffer.ToArray()) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// The cursor is an offset into the owner's jobs in creation order. With 5 jobs and a limit of
    /// 2, successive replies carry the cursors "2", "4" and null, and null tells the client to
    /// stop.
    /// </summary>
    private static Task ListAsync(HttpContext context, ReconstructionService service, string owner)
    {
        var jobs = service.JobsOf(owner);
        int start = int.TryParse(context.Request.Query["cursor"], out int c) ? c : 0;
        // The page size caps the client's wish: with the default of 100, a limit of 500 gives 100.
        // A missing or unreadable limit counts as 100 before the cap.
        int limit = Math.Min(service.ListPageSize, int.TryParse(context.Request.Query["limit"], out int l) ? l : 100);
        var page = new JsonArray();
        foreach (var job in jobs.Skip(start).Take(limit))
            lock (job) page.Add(job.ToJson(includeAssets: false));
        int end = start + page.Count;
        return RouteJson.WriteAsync(context, 200, new JsonObject { ["jobs"] = page, ["cursor"] = end < jobs.Count ? end.ToString() : null });
    }

    /// <summary>
    /// Checks the key, then the body, and leaves repeats to the service: a known key brings back
    /// the first job with its present state and the same asset ids.
    /// </summary>
    private static async Task CreateAsync(HttpContext context, ReconstructionService service, string owner)
    {
        string key = context.Request.Headers["Idempotency-Key"].ToString();
        if (key.Length == 0)
        {
            await RouteJson.WriteAsync(context, 400, RouteJson.Error("idempotency_key_required"));
            return;
        }
        var body = await ReadObjectAsync(context);
        // A missing schema yields null, which is unequal to 1 and so refused as well. The asset
        // list must hold at least one element.
        if (body is null || body["schema"]?.GetValue<int>() != 1 || body["assets"] is not JsonArray { Count: > 0 } assets)
        {
            await RouteJson.WriteAsync(context, 400, RouteJson.Error("invalid_request"));
            return;
        }
        var job = service.Create(owner, key, body, assets);
        JsonObject reply;
        // The service invents the asset ids, so this reply pairs each with the client's path; the
        // client needs them to ask for upload targets.
        lock (job) reply = job.ToJson(includeAssets: true);
        await RouteJson.WriteAsync(context, 200, reply);
    }

    /// <summary>
    /// Hands out signed upload addresses for 1 to 32 assets. The job id arrives in the body rather
    /// than the route, which is why the lookup is done here and not by the Job wrapper.
    /// </summary>
    private static async Task TargetsAsync(HttpContext context, ReconstructionService service, string owner)
    {
        var body = await ReadObjectAsync(context);
        var job = service.Find(body?["jobId"]?.GetValue<string>(), owner);
        if (job is null)
        {
            await RouteJson.WriteAsync(context, 404, RouteJson.Error("not_found"));
            return;
        }
        // The body cannot be null at this point: without one, Find got a null id and the 404 above
        // ended the request.
        if (body!["assetIds"] is not JsonArray { Count: >= 1 and <= 32 } ids)
        {
            await RouteJson.WriteAsync(context, 400, RouteJson.Error("invalid_request"));
            return;
        }
        var targets = new JsonArray();
        lock (job)
            foreach (var id in ids)
            {
                var asset = job.Assets.FirstOrDefault(a => a.AssetId == id?.GetValue<string>());
                // Unknown ids are left out rather than refused, so the reply can hold fewer
                // entries than the request.
                if (asset is null) continue;
                targets.Add(new JsonObject
                {
                    ["assetId"] = asset.AssetId,
                    ["uploadUrl"] = $"https://{service.StorageHost}/pumpkin-storage/uploads/{job.JobId:N}/{asset.AssetId}?sig={service.Signature(job, asset.AssetId)}",
                    ["requiredHeaders"] = service.RequiredHeaders(asset),
                    ["status"] = asset.Uploaded is null ? "pending" : "uploaded",
                });
            }
        await RouteJson.WriteAsync(context, 200, new JsonObject { ["assets"] = targets });
    }

    /// <summary>
    /// Queues the job once its assets are stored. A repeated call on a job that has moved on only
    /// reports it, so the schedule is not queued twice.
    /// </summary>
    private static Task StartAsync(HttpContext context, ReconstructionJob job)
    {
        lock (job)
        {
            // This check comes before the state check, so a job with a missing upload answers 409
            // even when it was cancelled.
            if (job.Assets.Any(a => a.Uploaded is null)) return RouteJson.WriteAsync(context, 409, RouteJson.Error("uploads_incomplete"));
            if (job.State == "awaiting_upload") job.Begin();
        }
        return Reply(context, job);
    }

    /// <summary>
    /// A null manifest means that the job has not succeeded or that no files were made for it; the
    /// client sees 409 in both cases.
    /// </summary>
    private static Task ResultAsync(HttpContext context, ReconstructionJob job)
    {
        JsonObject? manifest;
        lock (job) manifest = job.ResultManifest();
        return manifest is null
            ? RouteJson.WriteAsync(context, 409, RouteJson.Error("result_unavailable"))
            : RouteJson.WriteAsync(context, 200, manifest);
    }

    /// <summary>
    /// Plays the storage side of one signed address. Signature, required headers and the
    /// create-only rule are checked before the body is read. The bytes are hashed and dropped; only
    /// their length and hash stay with the asset.
    /// </summary>
    private static async Task UploadAsync(HttpContext context, ReconstructionService service)
    {
        var request = context.Request;
        var job = service.FindAny(request.RouteValues["jobId"] as string);
        string assetId = request.RouteValues["assetId"] as string ?? "";
        var asset = job?.Assets.FirstOrDefault(a => a.AssetId == assetId);
        // An unknown job or asset gets the same 403 as a wrong signature. An Authorization header
        // is refused too, so a client that sends its account token to storage shows up in a test.
        if (job is null || asset is null || request.Query["sig"] != service.Signature(job, assetId)
            || request.Headers.ContainsKey("Authorization"))
        {
            context.Response.StatusCode = 403;
            return;
        }
        foreach (var (name, value) in service.RequiredHeaders(asset))
        {
            // Values must match exactly: "image/png; charset=utf-8" fails for an asset announced
            // as "image/png".
            if (request.Headers[name].ToString() != value!.GetValue<string>())
            {
                context.Response.StatusCode = 400;
                return;
            }
        }
        // An asset that is already stored answers 412, the status of a failed "If-None-Match: *"
        // condition.
        lock (job)
        {
            if (asset.Uploaded is not null)
            {
                context.Response.StatusCode = 412;
                return;
            }
        }
        // Hashing piece by piece holds memory to one buffer of 81920 bytes, whatever the size of
        // the upload.
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[81920];
        long length = 0;
        int n;
        while ((n = await request.Body.ReadAsync(buffer, context.RequestAborted)) > 0)
        {
            sha.AppendData(buffer, 0, n);
            length += n;
        }
        // Setting this value is what marks the asset as stored for StartAsync. It happens after
        // the last read, so an upload that breaks off leaves the asset pending.
        lock (job) asset.Uploaded = (length, Convert.ToHexStringLower(sha.GetHashAndReset()));
        context.Response.StatusCode = 201;
    }

    private static async Task DownloadAsync(HttpContext context, ReconstructionService service)
    {
        var job = service.FindAny(context.Request.RouteValues["jobId"] as string);
        string name = context.Request.RouteValues["name"] as string ?? "";
        byte[]? bytes = null;
        // The bytes stay null when the job is unknown, the signature is wrong, the job has no
        // result files or the name is not among them; each case ends in the same 403.
        if (job is not null && context.Request.Query["sig"] == service.Signature(job, name))
            lock (job) job.ResultFiles?.TryGetValue(name, out bytes);
        if (bytes is null)
        {
            context.Response.StatusCode = 403;
            return;
        }
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    }
}

/// <summary>One asset of a job: what the client announced and what storage received.</summary>
public sealed class ReconstructionAsset
{
    /// <summary>
    /// Made by the service as 32 hex digits, and part of both the upload address and its signature.
    /// </summary>
    public required string AssetId { get; init; }
    public required string Path { get; init; }
    public required string ContentType { get; init; }
    /// <summary>
    /// Size and hash as the client announced them, 0 and null when left out; what arrived is in
    /// Uploaded.
    /// </summary>
    public long SizeBytes { get; init; }
    public string? Sha256 { get; init; }

    /// <summary>Bytes and SHA-256 of the stored upload; none until uploaded.</summary>
    public (long Length, string Sha256)? Uploaded { get; set; }
}

/// <summary>One job of the stand-in. Lock it to read or change it while requests run.</summary>
public sealed class ReconstructionJob
{
    public required Guid JobId { get; init; }
    public required string Owner { get; init; }
    /// <summary>
    /// Identifies the job only together with the owner, so two accounts may use the same key.
    /// </summary>
    public required string IdempotencyKey { get; init; }
    /// <summary>
    /// The whole create body, kept because the execution mode and the client's own ids are read
    /// from it later.
    /// </summary>
    public required JsonObject Request { get; init; }
    public List<ReconstructionAsset> Assets { get; } = new();
    /// <summary>
    /// Gives the job its default schedule, result factory, storage host and signatures.
    /// </summary>
    public required ReconstructionService Service { get; init; }
    public DateTimeOffset CreatedAt { get; init; } = DateTimeOffset.UtcNow;

    /// <summary>
    /// Begin sets "queued", and each poll then copies the next scheduled state. Poll treats
    /// "succeeded", "failed", "cancelled", "deleted" and "expired" as final.
    /// </summary>
    public string State { get; set; } = "awaiting_upload";
    public string? Stage { get; set; }
    public string? ErrorCode { get; set; }
    /// <summary>
    /// When this is null, ToJson derives a progress object from the stage.
    /// </summary>
    public JsonObject? Progress { get; set; }

    /// <summary>Steps still to come: one is taken per status poll after the job started.</summary>
    public Queue<(string State, string? Stage)> Schedule { get; } = new();

    /// <summary>The result files ("model.json", "pumpkin-front.ply") once the job succeeded.</summary>
    public Dictionary<string, byte[]>? ResultFiles { get; set; }

    /// <summary>
    /// The latest acknowledgement body; null before the first one, and also when the body was not a
    /// JSON object.
    /// </summary>
    public JsonObject? Acknowledgement { get; set; }

    /// <summary>
    /// Decided by the job's own create request, not by the service's ExecutionMode, which only the
    /// config reply uses.
    /// </summary>
    public bool SampleModel => Request["executionMode"]?.GetValue<string>() == "fixture";

    /// <summary>
    /// The caller must hold the job's lock. The steps are copied into the job's own queue, so a
    /// later change to DefaultSchedule affects only jobs begun after it.
    /// </summary>
    internal void Begin()
    {
        State = "queued";
        Stage = "queued";
        foreach (var step in Service.DefaultSchedule) Schedule.Enqueue(step);
    }

    /// <summary>
    /// The caller must hold the job's lock. With the default schedule, four polls give
    /// running/prepare, running/fusion, running/publishing and succeeded/publishing. With an empty
    /// queue the job keeps its state, so a schedule that ends in "running" leaves it running.
    /// </summary>
    internal void Poll()
    {
        if (State is "awaiting_upload" or "succeeded" or "failed" or "cancelled" or "deleted" or "expired") return;
        if (Schedule.Count > 0) (State, Stage) = Schedule.Dequeue();
        // Files that a test has already set are kept. Otherwise ResultFor runs here, inside the
        // job's lock, and a null from it leaves the job succeeded but without a result.
        if (State == "succeeded") ResultFiles ??= Service.ResultFor(this);
    }

    /// <summary>
    /// Built anew on each call from the files in memory, so the caller must hold the job's lock.
    /// </summary>
    public JsonObject? ResultManifest()
    {
        if (State != "succeeded" || ResultFiles is null) return null;
        string Hash(string name) => Convert.ToHexStringLower(SHA256.HashData(ResultFiles[name]));
        var artifacts = new JsonArray();
        // Ordinal order by name makes the list, and with it the manifest hash, independent of the
        // dictionary's order.
        foreach (var (name, bytes) in ResultFiles.OrderBy(f => f.Key, StringComparer.Ordinal))
            artifacts.Add(new JsonObject
            {
                ["name"] = name,
                ["sizeBytes"] = bytes.Length,
                ["sha256"] = Hash(name),
                ["downloadUrl"] = $"https://{Service.StorageHost}/pumpkin-storage/results/{JobId:N}/{name}?sig={Service.Signature(this, name)}",
            });
        // The name follows the content: "front-", 16 hex digits of one hash, "-" and 12 of the
        // other, 35 characters in all. It is empty unless both files exist.
        string directory = ResultFiles.ContainsKey("pumpkin-front.ply") && ResultFiles.ContainsKey("model.json")
            ? "front-" + Hash("pumpkin-front.ply")[..16] + "-" + Hash("model.json")[..12]
            : "";
        // The manifest hash covers the compact JSON of the whole artifact array, download
        // addresses included, so any change to how an artifact is written changes the hash.
        return new JsonObject
        {
            ["schema"] = 1,
            ["executionMode"] = SampleModel ? "fixture" : "reconstruction",
            ["sampleModel"] = SampleModel,
            ["resultManifestSha256"] = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(artifacts.ToJsonString()))),
            ["directory"] = directory,
            ["artifacts"] = artifacts,
        };
    }

    /// <summary>
    /// The caller must hold the job's lock. Values from the request are cloned because a JsonNode
    /// can have only one parent, and adding one that already sits in the request would throw.
    /// </summary>
    public JsonObject ToJson(bool includeAssets)
    {
        // With the stage "fusion" and no Progress set, the reply shows the label "fusion" and 0
        // elapsed seconds; before the start the stage is null, and so is the progress.
        var job = new JsonObject
        {
            ["jobId"] = JobId.ToString("D"),
            ["state"] = State,
            ["dataState"] = State == "succeeded" && ResultFiles is not null ? "available" : "none",
            ["stage"] = Stage,
            ["executionMode"] = SampleModel ? "fixture" : "reconstruction",
            ["canCancel"] = State is "awaiting_upload" or "queued" or "running",
            ["createdAt"] = CreatedAt.ToString("O"),
            ["clientScanId"] = Request["clientScanId"]?.DeepClone(),
            ["captureRunId"] = Request["captureRunId"]?.DeepClone(),
            ["errorCode"] = ErrorCode,
            ["pollAfterSeconds"] = 5,
            ["progress"] = Progress?.DeepClone() ?? (Stage is null ? null : new JsonObject { ["stageLabel"] = Stage, ["elapsedSeconds"] = 0 }),
        };
        if (includeAssets)
            job["assets"] = new JsonArray(Assets.Select(a => (JsonNode)new JsonObject { ["assetId"] = a.AssetId, ["path"] = a.Path }).ToArray());
        return job;
    }
}

/// <summary>The stand-in's reconstruction state, reached from tests through <see cref="TestBackend.Reconstruction"/>.</summary>
public sealed class ReconstructionService
{
    /// <summary>
    /// Doubles as the lock for itself. New jobs go to the end, so its order is creation order,
    /// which the list cursor depends on.
    /// </summary>
    private readonly List<ReconstructionJob> _jobs = new();
    /// <summary>
    /// Random for each instance, so an address signed by one service does not verify on another.
    /// </summary>
    private readonly byte[] _signingKey = RandomNumberGenerator.GetBytes(32);

    /// <summary>The signed storage host; route "*.blob.core.windows.net" to the backend to reach it.</summary>
    public string StorageHost { get; set; } = "lumaquillpumpkins.blob.core.windows.net";

    /// <summary>
    /// Reported by the config route only; setting it to false does not close the job routes.
    /// </summary>
    public bool Available { get; set; } = true;

    public string ExecutionMode { get; set; } = "reconstruction";

    /// <summary>
    /// Lower this to make a client follow cursors with just a few jobs.
    /// </summary>
    public int ListPageSize { get; set; } = 100;

    /// <summary>The steps every started job goes through, one per status poll.</summary>
    public List<(string State, string? Stage)> DefaultSchedule { get; } =
    [
        ("running", "prepare"), ("running", "fusion"), ("running", "publishing"), ("succeeded", "publishing"),
    ];

    /// <summary>Makes the result files of a job that just succeeded; none leaves it without a result.</summary>
    public Func<ReconstructionJob, Dictionary<string, byte[]>?> ResultFor { get; set; } = _ => null;

    public IReadOnlyList<ReconstructionJob> Jobs
    {
        get
        {
            // The copy lets a test walk the list while requests add or remove jobs, but the jobs
            // in it are the live objects and still need their own lock.
            lock (_jobs) return _jobs.ToArray();
        }
    }

    /// <summary>
    /// Takes the account from the "Id" claim in the second dot-separated part of the token, or
    /// returns null when no such claim can be read.
    /// </summary>
    public static string? OwnerOf(string authorization)
    {
        if (!authorization.StartsWith("Bearer ", StringComparison.Ordinal)) return null;
        string[] parts = authorization[7..].Split('.');
        if (parts.Length < 2) return null;
        try
        {
            string payload = parts[1].Replace('-', '+').Replace('_', '/');
            // Base64url leaves out the padding that FromBase64String demands: a length of 10 gets
            // (4 - 2) % 4 = 2 signs, and a length of 12 gets none.
            payload = payload.PadRight(payload.Length + (4 - payload.Length % 4) % 4, '=');
            var claims = JsonNode.Parse(Convert.FromBase64String(payload)) as JsonObject;
            // An empty id counts as no account. An "Id" that is not a string makes GetValue throw
            // InvalidOperationException, which the catch turns into null.
            return claims?["Id"]?.GetValue<string>() is { Length: > 0 } id ? id : null;
        }
        catch (Exception ex) when (ex is FormatException or System.Text.Json.JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    public ReconstructionJob? Find(string? jobId, string owner)
    {
        var job = FindAny(jobId);
        return job is not null && job.Owner == owner ? job : null;
    }

    /// <summary>
    /// Guid.TryParse reads both the dashed form of the JSON replies and the plain form in storage
    /// addresses, so either finds the job. The owner is not compared here; Find adds that.
    /// </summary>
    public ReconstructionJob? FindAny(string? jobId)
    {
        if (!Guid.TryParse(jobId, out var id)) return null;
        lock (_jobs) return _jobs.FirstOrDefault(j => j.JobId == id);
    }

    public List<ReconstructionJob> JobsOf(string owner)
    {
        lock (_jobs) return _jobs.Where(j => j.Owner == owner).ToList();
    }

    internal void Remove(ReconstructionJob job)
    {
        lock (_jobs) _jobs.Remove(job);
    }

    /// <summary>
    /// Lookup and creation share one lock, so two simultaneous requests with the same key end up
    /// with one job. A repeat returns the first job and ignores the new body.
    /// </summary>
    internal ReconstructionJob Create(string owner, string key, JsonObject request, JsonArray assets)
    {
        lock (_jobs)
        {
            var existing = _jobs.FirstOrDefault(j => j.Owner == owner && j.IdempotencyKey == key);
            if (existing is not null) return existing;
            var job = new ReconstructionJob { JobId = Guid.NewGuid(), Owner = owner, IdempotencyKey = key, Request = request, Service = this };
            // Elements that are not objects are skipped, and missing fields get defaults: an empty
            // path, a generic content type and size 0.
            foreach (var asset in assets.OfType<JsonObject>())
                job.Assets.Add(new ReconstructionAsset
                {
                    AssetId = Guid.NewGuid().ToString("N"),
                    Path = asset["path"]?.GetValue<string>() ?? "",
                    ContentType = asset["contentType"]?.GetValue<string>() ?? "application/octet-stream",
                    SizeBytes = asset["sizeBytes"]?.GetValue<long>() ?? 0,
                    Sha256 = asset["sha256"]?.GetValue<string>(),
                });
            _jobs.Add(job);
            return job;
        }
    }

    /// <summary>The required storage headers of an upload: a block blob, its type, and create-only.</summary>
    public JsonObject RequiredHeaders(ReconstructionAsset asset) => new()
    {
        ["x-ms-blob-type"] = "BlockBlob",
        ["Content-Type"] = asset.ContentType,
        ["If-None-Match"] = "*",
    };

    /// <summary>
    /// Signs "jobId/name" and keeps 32 hex digits, which is 16 of the 32 hash bytes. The name is
    /// the asset id for uploads and the file name for downloads, so an address works for just one
    /// item. Checking means computing it again, which is why no signature is stored.
    /// </summary>
    internal string Signature(ReconstructionJob job, string name) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(_signingKey, Encoding.UTF8.GetBytes(job.JobId.ToString("N") + "/" + name)))[..32];
}
