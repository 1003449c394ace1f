using System.Globalization;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;

namespace Lumaquill.Pumpkin;

/// <summary>Connecting, the library refresh, the poll loop, and cancelling and deleting jobs and models.</summary>
public sealed partial class PumpkinCloudSession
{
    public const int MinPollSeconds = 5;
    public const int MaxPollSeconds = 60;
    public const int DefaultPollSeconds = 10;

    /// <summary>The selected job's "pollAfterSeconds" (10 without one), kept within 5 to 60 seconds.</summary>
    public int PollInterval => PollIntervalOf(Job);

    public static int PollIntervalOf(JsonObject? job) =>
        Math.Clamp(PumpkinJson.TryInt(job?["pollAfterSeconds"], out int seconds) ? seconds : DefaultPollSeconds, MinPollSeconds, MaxPollSeconds);

    /// <summary>Reads the account, the configuration and every job of the account into the local records.</summary>
    public async Task ConnectAsync()
    {
        RestoreCachedJobs();
        await Guard(ConnectCore, statusRefresh: true, localOperation: false);
    }

    private async Task ConnectCore(CancellationToken token)
    {
        string account = await Api!.AccountAsync(token);
        if (string.IsNullOrEmpty(account)) throw new PumpkinCloudException("unauthorized", false, 30);
        UseAccount(account);
        LoadRecords();
        Changed?.Invoke();

        ReadConfiguration(await SendAsync(PumpkinCloudRoutes.Config(), null, null, token));

        string? cursor = null;
        do
        {
            var page = await SendAsync(PumpkinCloudRoutes.List(cursor), null, null, token);
            foreach (var element in (page["jobs"] as JsonArray ?? new JsonArray()).OfType<JsonObject>())
            {
                string id = JobIdOf(element);
                string root = accountRoot!;
                await Task.Run(() => MergeListed(root, id, element), token);
            }
            cursor = PumpkinJson.Text(page["cursor"]);
            LoadRecords();
            Changed?.Invoke();
        }
        while (!string.IsNullOrEmpty(cursor));

        LoadRecords();
        if (records.Count == 0)
        {
            SetStatus(!Available ? "Model generation is currently turned off. Choose Refresh to check again."
                : FixtureMode ? "Test mode: upload a scan to download the existing PC sample. New photos are not reconstructed."
                : "Start a new scan to create a pumpkin model.");
            return;
        }
        await RefreshLibraryCore(token, resumeUploads: Now >= retryAt, automatic: false);
    }

    /// <summary>Writes one listed job into its record: the one that already names it, else a new one named by the id.</summary>
    private static void MergeListed(string account, string id, JsonObject element)
    {
        string? path = null;
        JsonObject? record = null;
        foreach (var (file, existing, _) in PumpkinCloudStore.ReadJobRecords(account))
        {
            if (PumpkinJson.Text(existing["jobId"]) != id) continue;
            path = file;
            record = existing;
            break;
        }
        path ??= PumpkinCloudStore.SafePath(account, id + ".json");
        record ??= File.Exists(path) ? PumpkinCloudStore.Read(path) : new JsonObject { ["schema"] = 1, ["jobId"] = id };
        record["job"] = element.DeepClone();
        PumpkinCloudStore.Save(path, record);
    }

    private async Task RefreshLibraryCore(CancellationToken token, bool resumeUploads, bool automatic)
    {
        LoadRecords();
        string? selectedAtStart = statePath;
        Exception? firstError = null;
        string? failedPath = null;
        foreach (string path in records.ToList())
        {
            token.ThrowIfCancellationRequested();
            try
            {
                Select(path);
                var record = state!;
                if (IsTrue(record["modelDeleted"]))
                {
                    await DeleteCloudCopyCore(token);
                    continue;
                }
                if (IsTrue(record["acknowledged"]))
                {
                    await DiscardSnapshot();
                    continue;
                }
                if (automatic && IsTrue(record["automaticRetryBlocked"])) continue;
                if (!automatic) record.Remove("automaticRetryBlocked");

                bool uploadPhase = !record.ContainsKey("jobId") || PumpkinJson.Text(Job?["state"]) == "awaiting_upload";
                if (resumeUploads && record.ContainsKey("snapshot") && record["request"] is JsonObject && uploadPhase)
                {
                    await ResumeCore(token);
                }
                else if (record.ContainsKey("jobId"))
                {
                    if (!resumeUploads && !PumpkinCloudJobInfo.Read(record, DateTime.MinValue).NeedsPolling) continue;
                    await RefreshCore(token);
                }
            }
            catch (OperationCanceledException)
            {
                throw;
            }
            catch (PumpkinCloudException e) when (e.Code == "not_found" && state is not null)
            {
                Job = new JsonObject { ["state"] = "unavailable" };
                await SaveAsync();
            }
            catch (Exception e)
            {
                if (firstError is null)
                {
                    firstError = e;
                    failedPath = path;
                }
            }
        }

        LoadRecords();
        if (records.Count > 0)
        {
            int unfinished = jobs.FindIndex(j => j.IsUnfinished);
            Select(unfinished >= 0 ? records[unfinished]
                : selectedAtStart is not null && records.Contains(selectedAtStart) ? selectedAtStart
                : records[0]);
        }
        if (firstError is not null)
        {
            Select(failedPath!);
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(firstError);
        }

        string? jobState = PumpkinJson.Text(Job?["state"]);
        if (state is not null && state.ContainsKey("acknowledgement")) SetStatus(PumpkinCloudCopy.ReadyToTrace);
        else if (jobState is "failed" or "cancelled" or "expired" or "deleted") SetStatus(PumpkinCloudCopy.Failure(jobState, PumpkinJson.Text(Job?["errorCode"])));
        else if (jobState == "awaiting_upload" || (state?["request"] is not null && state?["jobId"] is null)) SetStatus(PumpkinCloudCopy.Retry(state, null));
        else if (HasUnfinishedJob)
            SetStatus(Job?["progress"] is JsonObject progress ? PumpkinCloudProgress.Describe(progress, compact: false)! : "Creating your model. You can close this window.");
        else SetStatus("Models are up to date.");
    }

    /// <summary>(Re)starts the background loop that keeps unfinished jobs moving while the application is open.</summary>
    public void StartPolling()
    {
        Initialize();
        StopPolling();
        polling = CancellationTokenSource.CreateLinkedTokenSource(lifetime!.Token);
        _ = Poll(polling.Token);
    }

    public void StopPolling()
    {
        var source = polling;
        polling = null;
        if (source is null) return;
        source.Cancel();
        source.Dispose();
    }

    private async Task Poll(CancellationToken token)
    {
        try
        {
            while (!token.IsCancellationRequested)
            {
                await EngineTask.Delay(TimeSpan.FromSeconds(PollInterval), token);
                if (Busy || accountRoot is null) continue;
                if (!jobs.Any(j => j.NeedsPolling)) continue;
                await RecoverPendingAsync();
            }
        }
        catch (OperationCanceledException)
        {
            // The loop ends with its source.
        }
        catch (ObjectDisposedException)
        {
        }
        catch (Exception ex)
        {
            EngineLog.Error("[PumpkinCloud] Poll loop stopped: " + ex.GetType().Name + ": " + ex.Message);
        }
    }

    /// <summary>One turn of the poll loop: an automatic library refresh.</summary>
    public Task RecoverPendingAsync() => Guard(async token =>
    {
        if (accountRoot is null) return;
        await RefreshLibraryCore(token, resumeUploads: Now >= retryAt, automatic: true);
    }, statusRefresh: true, localOperation: false);

    // ----- selection -----

    /// <summary>What the selected record is, for a label: its job's start in local time, a saved model, a saved upload, or none.</summary>
    public string JobLabel
    {
        get
        {
            if (PumpkinJson.Text(Job?["createdAt"]) is { } text
                && DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var created))
                return "Job from " + created.ToLocalTime().ToString("MMM d, h:mm tt", CultureInfo.CurrentCulture);
            if (state is null) return "No job selected";
            return PumpkinJson.Text(state["directory"]) is not null ? "Saved model" : "Saved upload";
        }
    }

    /// <summary>Follows the record after the selected one, in list order, wrapping round; the first when none is selected.</summary>
    public Task NextAsync() => Guard(async token =>
    {
        LoadRecords();
        if (records.Count == 0) return;
        int at = statePath is null ? -1 : records.IndexOf(statePath);
        Select(records[at < 0 ? 0 : (at + 1) % records.Count]);
        await RefreshCore(token);
    }, statusRefresh: false, localOperation: false);

    /// <summary>Carries the selected record on from where it stopped.</summary>
    public Task ResumeAsync() => Guard(ResumeCore, statusRefresh: false, localOperation: false);

    // ----- cancel and delete -----

    public Task CancelJobAsync(string key) => Guard(async token =>
    {
        if (accountRoot is null) return;
        LoadRecords();
        string? path = records.FirstOrDefault(p => PumpkinJson.Text(PumpkinCloudStore.Read(p)["jobId"]) == key);
        if (path is null) return;
        Select(path);
        Job = await SendAsync(PumpkinCloudRoutes.Cancel(JobIdOf(state)), new JsonObject(), null, token);
        await SaveAsync();
        SetStatus("Cancelling generation. Your photos are kept.");
    }, statusRefresh: false, localOperation: false);

    /// <summary>Asks the service to stop (or, with <paramref name="delete"/>, remove) the selected job; local files stay.</summary>
    public Task CancelAsync(bool delete) => Guard(async token =>
    {
        if (state is null || PumpkinJson.Text(state["jobId"]) is null) return;
        string id = JobIdOf(state);
        Job = await SendAsync(delete ? PumpkinCloudRoutes.Delete(id) : PumpkinCloudRoutes.Cancel(id), new JsonObject(), null, token);
        await SaveAsync();
        SetStatus("Removing this scan from the service. Photos and models on this headset are kept.");
    }, statusRefresh: false, localOperation: false);

    public async Task<bool> DeleteJobAsync(string key)
    {
        bool done = false;
        await Guard(async token =>
        {
            if (Api is IPumpkinCloudCachedAccount cached) UseAccount(cached.CachedAccount);
            if (accountRoot is null) throw new InvalidDataException("Sign in to the account that owns this generation.");
            LoadRecords();
            string? path = records.FirstOrDefault(p =>
            {
                var record = PumpkinCloudStore.Read(p);
                return (PumpkinJson.Text(record["jobId"]) ?? PumpkinJson.Text(record["key"])) == key;
            }) ?? throw new InvalidDataException("This generation is no longer in your library. Refresh and try again.");
            SetStatus("Deleting scan and saved photos…");
            string root = StorageRoot!, account = accountRoot;
            await Task.Run(() => PumpkinCloudStore.DeleteJob(root, account, path), token);
            LoadRecords();
            Forget();
            done = true;
            SetStatus("Scan and saved photos deleted.");
        }, statusRefresh: false, localOperation: true);
        return done;
    }

    public async Task<bool> DeleteModelAsync(SavedPumpkinSurface model)
    {
        bool done = false;
        await Guard(async token =>
        {
            SetStatus("Deleting model...");
            string root = StorageRoot!;
            await Task.Run(() => PumpkinCloudStore.DeleteModel(root, model), token);
            if (accountRoot is not null) LoadRecords();
            Forget();
            done = true;
            SetStatus("Model and saved scan photos deleted.");
        }, statusRefresh: false, localOperation: true);
        return done;
    }

    private async Task DeleteCloudCopyCore(CancellationToken token)
    {
        var record = state!;
        string root = StorageRoot!, account = accountRoot!, path = statePath!;
        await Task.Run(() => PumpkinCloudStore.CleanupDeletedPhotos(root, account, path, record), token);
        if (!IsTrue(record["cloudDeletionPending"])) return;
        try
        {
            Job = await SendAsync(PumpkinCloudRoutes.Delete(JobIdOf(record)), new JsonObject(), null, token);
        }
        catch (PumpkinCloudException e) when (e.Code == "not_found")
        {
            // Already gone from the service.
        }
        record["cloudDeletionPending"] = false;
        await SaveAsync();
        await DiscardSnapshot();
    }
}
