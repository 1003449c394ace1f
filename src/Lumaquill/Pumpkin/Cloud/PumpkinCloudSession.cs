using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;

namespace Lumaquill.Pumpkin;

/// <summary>
/// Turns finished photo scans into installed pumpkin models through the reconstruction service: one local record per
/// scan or job, one guarded operation at a time, one status line. Every operation runs on the main thread; file work
/// runs on worker tasks and is awaited. Expected errors never reach the caller: the guard turns them into a status.
/// </summary>
public sealed partial class PumpkinCloudSession : Behaviour
{
    public const string InitialStatus = "Models and photos are saved on this headset.";
    public const string InvalidIdentityText = "Invalid reconstruction identity.";
    public const string ModeDiffersText = "The result execution mode differs from the accepted job.";
    public const string SampleLabelPrefix = "PC sample - ";
    public const string UploadPausedText = "Upload paused. Your scan is saved. Retrying automatically while Lumaquill is open.";

    private readonly List<string> records = new();
    private List<PumpkinCloudJobInfo> jobs = new();
    private JsonObject? state;
    private string? owner;
    private string? accountRoot;
    private string? statePath;
    private CancellationTokenSource? lifetime;
    private CancellationTokenSource? polling;
    private DateTimeOffset retryAt = DateTimeOffset.MinValue;
    private DateTimeOffset statusRetryAt = DateTimeOffset.MinValue;

    public string Status { get; private set; } = InitialStatus;

    public bool Busy { get; private set; }

    public bool Available { get; private set; }

    public bool FixtureMode { get; private set; }

    /// <summary>The job object of the selected record, as last received.</summary>
    public JsonObject? Job { get; private set; }

    public IReadOnlyList<PumpkinCloudJobInfo> Jobs => jobs;

    public event Action? Changed;

    public IPumpkinCloudApi? Api { get; set; }

    /// <summary>The folder holding "PumpkinCloud", "PumpkinScans" and "PumpkinModels"; the data folder when unset.</summary>
    public string? StorageRoot { get; set; }

    public string Models => Path.Combine(StorageRoot!, PumpkinModelData.ModelsFolderName);

    public bool HasJob => state is not null;

    public bool HasUnfinishedJob => jobs.Any(j => j.IsUnfinished);

    /// <summary>The selected record's file; for tests and the library panel.</summary>
    public string? SelectedRecordPath => statePath;

    public string? AccountFolder => accountRoot;

    public bool IsSampleJob =>
        FirstText(Job?["executionMode"], state?["executionMode"], PumpkinJson.Get(state?["request"], "executionMode")) == "fixture";

    private static string? FirstText(params JsonNode?[] nodes)
    {
        foreach (var node in nodes)
            if (node is not null) return PumpkinJson.Text(node);
        return null;
    }

    private void Initialize()
    {
        Api ??= new PumpkinCloudApi();
        StorageRoot ??= Application.PersistentDataPath;
        lifetime ??= new CancellationTokenSource();
    }

    private static DateTimeOffset Now => Time.UtcNow;

    private void SetStatus(string message)
    {
        Status = IsSampleJob ? SampleLabelPrefix + message : message;
        Changed?.Invoke();
    }

    // ----- the guard -----

    /// <summary>Runs one operation unless another runs; every outcome ends in one status text.</summary>
    private async Task<bool> Guard(Func<CancellationToken, Task> action, bool statusRefresh, bool localOperation)
    {
        Initialize();
        if (Busy) return false;
        if (!localOperation && Now < (statusRefresh ? statusRetryAt : retryAt))
        {
            SetStatus(PumpkinCloudCopy.Retry(state, null));
            return false;
        }

        Busy = true;
        Changed?.Invoke();
        try
        {
            await action(lifetime!.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (PumpkinCloudException e)
        {
            await ReportServiceErrorAsync(e, statusRefresh);
            return false;
        }
        catch (InvalidDataException e)
        {
            EngineLog.Warning("[PumpkinCloud] Local validation failed: " + e.Message);
            SetStatus(IsTrue(state?["modelDeleted"])
                ? "Couldn't finish deleting the saved photos. Check the headset's storage, then choose Refresh."
                : PumpkinJson.Text(Job?["state"]) == "succeeded"
                    ? "Couldn't open the downloaded model. Choose Refresh to try again."
                    : "This scan couldn't be prepared for upload. Your original photos are kept. Check the headset's storage before starting a new scan.");
            return false;
        }
        catch (Exception e)
        {
            EngineLog.Warning("[PumpkinCloud] Operation failed: " + e.GetType().Name);
            SetStatus("Couldn't finish this step. Check the headset's connection and free storage, then choose Refresh.");
            return false;
        }
        finally
        {
            Busy = false;
            Changed?.Invoke();
        }
    }

    private async Task ReportServiceErrorAsync(PumpkinCloudException e, bool statusRefresh)
    {
        if (e.Retryable && e.Code != "feature_disabled")
        {
            var until = Now.AddSeconds(e.RetryAfterSeconds);
            if (statusRefresh) statusRetryAt = until;
            else retryAt = until;
        }
        if (state is not null && statePath is not null)
        {
            state["lastTransportError"] = new JsonObject
            {
                ["code"] = e.Code,
                ["at"] = Now.UtcDateTime.ToString("O", CultureInfo.InvariantCulture),
                ["retryable"] = e.Retryable,
            };
            if (e.Code == "feature_disabled" || (!e.Retryable && e.Code is "endpoint_unavailable" or "unauthorized" or "account_changed"))
                state["automaticRetryBlocked"] = true;
            try
            {
                await SaveAsync();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The status below still tells the user; the record keeps its last saved state.
            }
        }
        if (state is not null && state.ContainsKey("acknowledgement"))
        {
            SetStatus(PumpkinCloudCopy.ReadyToTrace);
            return;
        }
        SetStatus(e.Code == "feature_disabled" ? "Model generation is currently turned off. Your scan is saved. Choose Refresh to check again."
            : e.Retryable || IsTrue(state?["modelDeleted"]) ? PumpkinCloudCopy.Retry(state, e.Code)
            : e.Code == "endpoint_unavailable" ? "Pumpkin generation isn't supported by this app version. Install the latest beta update. Your scan is saved."
            // Before any scan there is no scan's account to name, and nothing to sign in for yet.
            : e.Code is "unauthorized" or "account_changed" ? (state is null && records.Count == 0 ? "" : "Sign in to the account you used for this scan, then choose Refresh.")
            : e.Code == "capacity_unavailable" ? "Model generation is busy. Your scan is saved. Choose Refresh to try again."
            : e.Code == "not_found" ? "This scan is no longer available for this account. Your saved photos and models are kept."
            : "Couldn't finish this step. Your progress is saved. Choose Refresh to try again.");
    }

    private static bool IsTrue(JsonNode? node) => PumpkinCloudJobInfo.IsTrue(node);

    // ----- account and records -----

    private void UseAccount(string? next)
    {
        if (string.Equals(next, owner, StringComparison.Ordinal) && accountRoot is not null) return;
        owner = next;
        state = null;
        statePath = null;
        Job = null;
        retryAt = DateTimeOffset.MinValue;
        statusRetryAt = DateTimeOffset.MinValue;
        jobs = new List<PumpkinCloudJobInfo>();
        records.Clear();
        accountRoot = null;
        if (string.IsNullOrEmpty(next)) return;
        accountRoot = Path.Combine(StorageRoot!, PumpkinCloudStore.CloudFolderName, PumpkinCloudStore.AccountKey(Api!.BaseUrl, next));
        Directory.CreateDirectory(accountRoot);
    }

    /// <summary>Shows the cached account's records without network.</summary>
    public void RestoreCachedJobs()
    {
        Initialize();
        if (Busy || Api is not IPumpkinCloudCachedAccount cached) return;
        try
        {
            UseAccount(cached.CachedAccount);
            if (accountRoot is not null) LoadRecords();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetStatus("Could not read saved job progress. Check the headset's storage, then refresh.");
        }
        Changed?.Invoke();
    }

    private void LoadRecords()
    {
        var paths = new List<string>();
        var infos = new List<PumpkinCloudJobInfo>();
        if (accountRoot is not null)
        {
            foreach (var (path, record, created) in PumpkinCloudStore.ReadJobRecords(accountRoot))
            {
                try
                {
                    infos.Add(PumpkinCloudJobInfo.Read(record, created));
                    paths.Add(path);
                }
                catch (Exception ex) when (ex is JsonException or ArgumentException or FormatException or InvalidCastException
                                               or InvalidOperationException)
                {
                    EngineLog.Warning("[PumpkinCloud] Could not read one saved job record: " + Path.GetFileName(path));
                }
            }
        }
        records.Clear();
        records.AddRange(paths);
        jobs = infos;
    }

    private void Select(string path)
    {
        statePath = path;
        state = PumpkinCloudStore.Read(path);
        Job = state["job"] as JsonObject;
    }

    private void Forget()
    {
        state = null;
        statePath = null;
        Job = null;
    }

    private async Task SaveAsync()
    {
        if (Job is not null) state!["job"] = Job.DeepClone();
        var record = state!;
        string path = statePath!;
        await Task.Run(() => PumpkinCloudStore.Save(path, record));
        LoadRecords();
    }

    private static string JobIdOf(JsonNode? holder)
    {
        string? id = PumpkinJson.Text(PumpkinJson.Get(holder, "jobId"));
        return Guid.TryParse(id, out var guid) ? guid.ToString("N") : throw new InvalidDataException(InvalidIdentityText);
    }

    private string Owner => owner ?? throw new PumpkinCloudException("unauthorized", false, 30);

    private Task<JsonObject> SendAsync((string Method, string Route) route, JsonObject? body, string? key, CancellationToken token) =>
        Api!.SendAsync(Owner, route.Method, route.Route, body, key, token);

    // ----- submitting and resuming -----

    /// <summary>Freezes a finished scan and runs its job as far as it goes now; then the poll loop follows it.</summary>
    public async Task SubmitAsync(string scan)
    {
        RestoreCachedJobs();
        try
        {
            await Guard(token => SubmitCore(scan, token), statusRefresh: false, localOperation: true);
        }
        finally
        {
            StartPolling();
        }
    }

    private async Task SubmitCore(string scan, CancellationToken token)
    {
        if (accountRoot is null)
        {
            UseAccount(await Api!.AccountAsync(token));
            if (accountRoot is null) throw new PumpkinCloudException("unauthorized", false, 30);
        }

        var manifest = await Task.Run(() => PumpkinCloudStore.Read(Path.Combine(scan, PumpkinCloudStore.ScanManifestName)), token);
        string? run = PumpkinJson.Text(PumpkinJson.Get(manifest["captureCoverage"], "id"));
        LoadRecords();
        if (!string.IsNullOrEmpty(run))
        {
            foreach (string path in records)
            {
                var record = PumpkinCloudStore.Read(path);
                if (PumpkinJson.Text(PumpkinJson.Get(record["request"], "captureRunId")) != run) continue;
                Select(path);
                await ContinueSubmittedAsync(token);
                return;
            }
        }

        string key = Guid.NewGuid().ToString("N");
        string account = accountRoot;
        string snapshot = Path.Combine(account, key);
        SetStatus("Saving your scan for upload...");
        JsonObject request;
        try
        {
            request = await Task.Run(() => PumpkinCloudStore.Freeze(scan, snapshot, token), token);
        }
        catch
        {
            try
            {
                await Task.Run(() => PumpkinCloudStore.DiscardSnapshot(account, key));
            }
            catch (IOException)
            {
            }
            throw;
        }

        statePath = Path.Combine(account, key + ".json");
        Job = null;
        state = new JsonObject
        {
            ["schema"] = 1,
            ["key"] = key,
            ["request"] = request,
            ["snapshot"] = key,
            ["configurationPending"] = true,
            ["createdAt"] = Now.UtcDateTime.ToString("O", CultureInfo.InvariantCulture),
        };
        await SaveAsync();
        await ContinueSubmittedAsync(token);
    }

    private async Task ContinueSubmittedAsync(CancellationToken token)
    {
        if (Now < retryAt)
        {
            SetStatus(UploadPausedText);
            return;
        }
        await ResumeCore(token);
    }

    private async Task ResumeCore(CancellationToken token)
    {
        if (state is null)
        {
            SetStatus("Choose a scan from Pumpkin models.");
            return;
        }
        if (IsTrue(state["modelDeleted"]))
        {
            SetStatus("This model was deleted. Start a new scan to generate another.");
            return;
        }
        if (state.ContainsKey("acknowledgement"))
        {
            await AcknowledgeCore(token);
            return;
        }
        if (state["request"] is not JsonObject request || PumpkinJson.Text(state["key"]) is not { } key)
        {
            await RefreshCore(token);
            return;
        }

        if (IsTrue(state["configurationPending"]))
        {
            SetStatus("Scan saved. Connecting to model generation...");
            var config = await SendAsync(PumpkinCloudRoutes.Config(), null, null, token);
            ReadConfiguration(config);
            if (!Available) throw new PumpkinCloudException("feature_disabled", false, 30);
            request["executionMode"] = FixtureMode ? "fixture" : "reconstruction";
            state.Remove("configurationPending");
            state.Remove("automaticRetryBlocked");
            await SaveAsync();
        }

        Job = await SendAsync(PumpkinCloudRoutes.Create(), request, key, token);
        state["jobId"] = JobIdOf(Job);
        state["executionMode"] = PumpkinJson.Text(request["executionMode"]) ?? "reconstruction";
        state["assets"] = Job["assets"]?.DeepClone();
        await SaveAsync();

        if (PumpkinJson.Text(Job["state"]) == "awaiting_upload")
        {
            await UploadAsync(token);
            SetStatus("Upload complete. Checking your scan…");
            await SendAsync(PumpkinCloudRoutes.Start(JobIdOf(state)), new JsonObject(), null, token);
        }
        await RefreshCore(token);
    }

    private void ReadConfiguration(JsonObject config)
    {
        Available = PumpkinJson.Boolean(config["available"]) == true;
        FixtureMode = PumpkinJson.Text(config["executionMode"]) == "fixture";
    }

    private async Task UploadAsync(CancellationToken token)
    {
        var record = state!;
        string snapshot = PumpkinCloudStore.SafePath(accountRoot!, PumpkinJson.Text(record["snapshot"])!);
        var inventory = record["request"]!["assets"]!.AsArray().OfType<JsonObject>()
            .ToDictionary(a => PumpkinJson.Text(a["path"]) ?? "", StringComparer.Ordinal);
        var identities = (record["assets"] as JsonArray ?? new JsonArray()).OfType<JsonObject>().ToList();
        var progress = new PumpkinUploadProgress(inventory.ToDictionary(p => p.Key, p => PumpkinJson.TryLong(p.Value["sizeBytes"], out long s) ? s : 0));
        int shown = -1;
        void Show()
        {
            int percent = progress.Percent;
            if (percent == shown) return;
            shown = percent;
            SetStatus("Uploading your scan… " + percent + "%");
        }
        Show();

        string jobId = JobIdOf(record);
        foreach (var batch in identities.Chunk(32))
        {
            var ids = new JsonArray(batch.Select(a => (JsonNode?)a["assetId"]?.DeepClone()).ToArray());
            var reply = await SendAsync(PumpkinCloudRoutes.UploadTargets(), new JsonObject { ["jobId"] = jobId, ["assetIds"] = ids }, null, token);
            var targets = (reply["assets"] as JsonArray ?? new JsonArray()).OfType<JsonObject>().ToList();
            await PumpkinTransfers.RunAsync(targets, 4, async (target, ct) =>
            {
                var matches = identities.Where(a => PumpkinJson.Text(a["assetId"]) == PumpkinJson.Text(target["assetId"])).ToList();
                if (matches.Count != 1) throw new InvalidDataException(PumpkinCloudStore.ArtifactChecksumText);
                string path = PumpkinJson.Text(matches[0]["path"]) ?? "";
                if (!inventory.TryGetValue(path, out var asset)) throw new InvalidDataException(PumpkinCloudStore.ArtifactChecksumText);
                if (PumpkinJson.Text(target["status"]) != "present_unverified")
                {
                    string file = PumpkinCloudStore.SafePath(snapshot, path);
                    await Task.Run(() => PumpkinCloudStore.VerifyArtifact(file, asset), ct);
                    if (Api is IPumpkinCloudUploadProgress withProgress)
                        await withProgress.UploadAsync(target, file, bytes => { progress.Report(path, bytes); Show(); }, ct);
                    else
                        await Api!.UploadAsync(target, file, ct);
                }
                progress.Complete(path);
                Show();
            }, token);
        }
    }

    // ----- following, installing, acknowledging -----

    private async Task RefreshCore(CancellationToken token)
    {
        var record = state!;
        if (IsTrue(record["modelDeleted"]))
        {
            await DeleteCloudCopyCore(token);
            return;
        }
        if (record.ContainsKey("acknowledgement"))
        {
            await AcknowledgeCore(token);
            return;
        }
        if (!record.ContainsKey("jobId"))
        {
            SetStatus(UploadPausedText);
            return;
        }

        Job = await SendAsync(PumpkinCloudRoutes.Fetch(JobIdOf(record)), null, null, token);
        record["executionMode"] = PumpkinJson.Text(Job["executionMode"]) ?? PumpkinJson.Text(record["executionMode"]) ?? "reconstruction";
        await SaveAsync();

        string? jobState = PumpkinJson.Text(Job["state"]);
        switch (jobState)
        {
            case "succeeded" when PumpkinJson.Text(Job["dataState"]) == "available":
                await InstallCore(token);
                break;
            case "succeeded":
                SetStatus("This model is no longer available to download. Models already saved on this headset still work.");
                break;
            case "failed" or "cancelled" or "expired" or "deleted":
                await DiscardSnapshot();
                SetStatus(PumpkinCloudCopy.Failure(jobState, PumpkinJson.Text(Job["errorCode"])));
                break;
            case "awaiting_upload":
                SetStatus(record["request"] is JsonObject ? UploadPausedText : "Resume this upload on the headset that submitted it.");
                break;
            case "cancel_requested" or "deleting":
                SetStatus("Cancelling model generation…");
                break;
            default:
                SetStatus(Job["progress"] is JsonObject progress
                    ? PumpkinCloudProgress.Describe(progress, compact: false)!
                    : PumpkinCloudProgress.Stage(PumpkinJson.Text(Job["stage"]) ?? jobState) + ". You can close this window.");
                break;
        }
    }

    private async Task InstallCore(CancellationToken token)
    {
        SetStatus("Downloading your pumpkin model...");
        string jobId = JobIdOf(state);
        var result = await SendAsync(PumpkinCloudRoutes.Result(jobId), null, null, token);
        PumpkinCloudStore.ValidateResult(result);
        string resultMode = PumpkinJson.Text(result["executionMode"]) ?? "reconstruction";
        string recordMode = PumpkinJson.Text(state!["executionMode"]) ?? "reconstruction";
        if (resultMode != recordMode) throw new InvalidDataException(ModeDiffersText);

        string models = Models;
        string pending = Path.Combine(models, PumpkinJson.Text(result["directory"])! + PumpkinModelData.PartialSuffix);
        Directory.CreateDirectory(pending);
        foreach (var artifact in result["artifacts"]!.AsArray().OfType<JsonObject>())
            await Api!.DownloadAsync(artifact, PumpkinCloudStore.SafePath(pending, PumpkinJson.Text(artifact["name"])!), token);

        SetStatus("Checking and saving your model...");
        var record = state;
        string path = statePath!;
        await Task.Run(() => PumpkinCloudStore.Install(pending, models, result, path, record, token), token);
        LoadRecords();
        await AcknowledgeCore(token);
    }

    private async Task AcknowledgeCore(CancellationToken token)
    {
        var record = state!;
        string models = Models;
        await Task.Run(() => PumpkinCloudStore.VerifyInstalled(models, record, token), token);
        if (!IsTrue(record["acknowledged"]))
        {
            await SendAsync(PumpkinCloudRoutes.Acknowledge(JobIdOf(record)), (JsonObject)record["acknowledgement"]!.DeepClone(), null, token);
            record["acknowledged"] = true;
            await SaveAsync();
        }
        await DiscardSnapshot();
        SetStatus("Model saved on this headset. Choose it from your pumpkin models to start tracing.");
    }

    private async Task DiscardSnapshot()
    {
        if (state is null || !state.ContainsKey("snapshot")) return;
        string? snapshot = PumpkinJson.Text(state["snapshot"]);
        if (snapshot is null || snapshot != PumpkinJson.Text(state["key"])) throw new InvalidDataException(PumpkinCloudStore.SnapshotChangedText);
        string account = accountRoot!;
        try
        {
            await Task.Run(() => PumpkinCloudStore.DiscardSnapshot(account, snapshot));
        }
        catch (IOException)
        {
            // Kept in the record: a later refresh tries again.
            return;
        }
        state.Remove("snapshot");
        await SaveAsync();
    }

    protected override void OnDestroy()
    {
        StopPolling();
        var source = lifetime;
        lifetime = null;
        if (source is null) return;
        source.Cancel();
        source.Dispose();
    }
}
