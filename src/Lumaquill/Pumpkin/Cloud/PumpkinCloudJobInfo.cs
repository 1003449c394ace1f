using System.Globalization;
using System.Text.Json.Nodes;

namespace Lumaquill.Pumpkin;

/// <summary>The summary of one local job record, as the models library lists it and the removal steps check it.</summary>
public sealed record PumpkinCloudJobInfo
{
    private static readonly HashSet<string> s_finishedStates = new(StringComparer.Ordinal)
    {
        "saved", "succeeded", "failed", "cancelled", "expired", "deleted", "unavailable",
    };

    public string Key { get; init; } = "";
    public string? Directory { get; init; }
    public string? State { get; init; }
    public string? DataState { get; init; }
    public JsonObject? Progress { get; init; }
    public DateTime CreatedAt { get; init; }
    public bool IsSample { get; init; }
    public bool CanCancel { get; init; }
    public bool HasUpload { get; init; }
    public bool PendingAcknowledgement { get; init; }
    public bool ModelDeleted { get; init; }
    public bool PendingDeletion { get; init; }
    public bool PendingPhotoDeletion { get; init; }

    public bool IsUnfinished => !ModelDeleted && (State is null || !s_finishedStates.Contains(State));

    public bool CanDelete =>
        !ModelDeleted && !IsUnfinished && !(State == "succeeded" && DataState == "available") && !PendingAcknowledgement;

    public bool NeedsPolling =>
        PendingDeletion || PendingPhotoDeletion
        || (!ModelDeleted && (IsUnfinished || PendingAcknowledgement || (State == "succeeded" && DataState == "available")));

    /// <summary>Parses a record; <paramref name="fallback"/> is the creation time when neither the job's nor the record's parses.</summary>
    public static PumpkinCloudJobInfo Read(JsonObject record, DateTime fallback)
    {
        ArgumentNullException.ThrowIfNull(record);
        var job = record["job"] as JsonObject;
        bool acknowledged = record.ContainsKey("acknowledgement");
        bool modelDeleted = IsTrue(record["modelDeleted"]);
        string? executionMode = FirstPresent(job?["executionMode"], record["executionMode"], PumpkinJson.Get(record["request"], "executionMode"));
        return new PumpkinCloudJobInfo
        {
            Key = PumpkinJson.Text(record["jobId"]) ?? PumpkinJson.Text(record["key"]) ?? "",
            Directory = PumpkinJson.Text(record["directory"]),
            State = acknowledged ? "saved" : PumpkinJson.Text(job?["state"]),
            DataState = PumpkinJson.Text(job?["dataState"]),
            Progress = job?["progress"] as JsonObject,
            CreatedAt = Time(job?["createdAt"]) ?? Time(record["createdAt"]) ?? fallback,
            IsSample = executionMode == "fixture",
            CanCancel = IsTrue(job?["canCancel"]),
            HasUpload = record.ContainsKey("request") && record.ContainsKey("snapshot"),
            PendingAcknowledgement = acknowledged && !IsTrue(record["acknowledged"]),
            ModelDeleted = modelDeleted,
            PendingDeletion = IsTrue(record["cloudDeletionPending"]),
            PendingPhotoDeletion = modelDeleted && !IsTrue(record["photosDeleted"]),
        };
    }

    internal static bool IsTrue(JsonNode? node) => PumpkinJson.Boolean(node) == true;

    private static string? FirstPresent(params JsonNode?[] nodes)
    {
        foreach (var node in nodes)
            if (node is not null) return PumpkinJson.Text(node);
        return null;
    }

    private static DateTime? Time(JsonNode? node) =>
        PumpkinJson.Text(node) is { } text
        && DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var at)
            ? at.UtcDateTime
            : null;
}

/// <summary>Stage and progress texts of a running job.</summary>
public static class PumpkinCloudProgress
{
    public const string WaitingToStart = "Waiting to start";
    public const string CreatingModel = "Creating 3D model";

    private static readonly Dictionary<string, string> s_stages = Build(
        (WaitingToStart, ["queued", "Waiting to start", "Waiting for computer", "Waiting for generation computer"]),
        ("Preparing photos", ["prepare", "cameras", "undistort", "matching", "Aligning views", "Matching photos", "Preparing detail", "Preparing photos"]),
        ("Starting generation", ["starting", "Starting generation", "Preparing generation"]),
        ("Checking photos", ["validating", "validate_inputs", "Checking scan", "Checking photos"]),
        (CreatingModel, ["fusion", "stereo", "surface", "mask_refinement", "Refining edges", "Combining views", "Building surface", "Building 3D detail"]),
        ("Finishing model", ["completion", "validate_output", "Checking model", "Finishing shape"]),
        ("Saving model", ["publishing", "upload_result", "Saving model"]));

    private static Dictionary<string, string> Build(params (string Label, string[] Values)[] rows)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (label, values) in rows)
            foreach (string value in values) map[value] = label;
        return map;
    }

    /// <summary>Whole minutes for an estimate: five-minute steps from 300 s, else at least 1.</summary>
    public static int Minutes(long seconds) =>
        seconds >= 300 ? (int)((seconds + 299) / 300 * 5) : (int)Math.Max(1, (seconds + 59) / 60);

    public static string Stage(string? value) => value is not null && s_stages.TryGetValue(value, out var label) ? label : CreatingModel;

    /// <summary>The label and its detail: " · " between them, or a line break in the compact form.</summary>
    public static string? Describe(JsonObject? progress, bool compact)
    {
        if (progress is null) return null;
        string label = Stage(PumpkinJson.Text(progress["stageLabel"]));
        long elapsed = PumpkinJson.TryLong(progress["elapsedSeconds"], out long e) ? Math.Max(0, e) : 0;
        long minutes = elapsed / 60;

        string detail;
        if (PumpkinCloudJobInfo.IsTrue(progress["waitingForUpdate"]))
            detail = "Checking for an update…";
        else if (PumpkinCloudJobInfo.IsTrue(progress["takingLonger"]))
            detail = compact ? minutes + " min elapsed" : "Taking longer than estimated · " + minutes + " min elapsed";
        else if (label != WaitingToStart
                 && PumpkinJson.TryLong(progress["estimatedRemainingSecondsMin"], out long min)
                 && PumpkinJson.TryLong(progress["estimatedRemainingSecondsMax"], out long max))
        {
            int low = Minutes(min);
            int high = Math.Max(low, Minutes(max));
            detail = (compact ? "~" : "About ") + low + (high > low ? "–" + high : "") + " min left";
        }
        else if (elapsed < 60 || label == WaitingToStart)
            return label;
        else
            detail = minutes + " min elapsed";

        return label + (compact ? "\n" : " · ") + detail;
    }
}

/// <summary>Texts for paused and failed jobs.</summary>
public static class PumpkinCloudCopy
{
    public const string Removed = "Removed from your library. Cleanup will finish automatically when connected.";
    public const string ReadyToTrace = "Ready to trace.";
    public const string Busy = "Model generation is busy. Your scan is saved. Retrying automatically while Lumaquill is open.";
    public const string DownloadPaused = "Download paused. Your model is ready. Retrying automatically while Lumaquill is open.";
    public const string UploadPaused = "Upload paused. Your scan is saved. Retrying automatically while Lumaquill is open.";
    public const string CouldNotUpdate = "Couldn't update your models. Choose Refresh to try again.";
    public const string StatusRetrying = ". Couldn't update status. Retrying automatically.";
    public const string PhotosKept = " Your photos are kept. Start a new scan to try again.";

    public static string Retry(JsonObject? record, string? code)
    {
        if (record is not null && PumpkinCloudJobInfo.IsTrue(record["modelDeleted"])) return Removed;
        if (record is not null && record.ContainsKey("acknowledgement")) return ReadyToTrace;
        if (code == "capacity_unavailable") return Busy;
        var job = record?["job"] as JsonObject;
        if ((PumpkinJson.Text(job?["state"]) == "succeeded" && PumpkinJson.Text(job?["dataState"]) == "available")
            || code == "download_interrupted")
            return DownloadPaused;
        if (record is not null && record.ContainsKey("request")
            && (!record.ContainsKey("jobId") || PumpkinJson.Text(job?["state"]) == "awaiting_upload"))
            return UploadPaused;
        if (record is null || job is null) return CouldNotUpdate;
        string? stage = PumpkinJson.Text(PumpkinJson.Get(job["progress"], "stageLabel")) ?? PumpkinJson.Text(job["state"]);
        return PumpkinCloudProgress.Stage(stage) + StatusRetrying;
    }

    public static string Failure(string? state, string? code) => state switch
    {
        "cancelled" => "Model generation cancelled. Your scan photos are kept.",
        "expired" => "This scan expired before it finished. Start a new scan to create a model.",
        "deleted" => "This scan was deleted. Models already saved on this headset still work.",
        _ => code switch
        {
            "capacity_unavailable" => "Model generation couldn't start because the service was busy.",
            "job_timed_out" => "Model generation took too long and stopped.",
            "worker_interrupted" or "storage_unavailable" => "Model generation was interrupted.",
            _ => "We couldn't create a model from this scan.",
        } + PhotosKept,
    };
}
