using System.Text.Json.Nodes;
using Lumaquill.Pumpkin;

namespace Lumaquill.Tests.Pumpkin;

public sealed class PumpkinCloudCopyTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(60, 1)]
    [InlineData(61, 2)]
    [InlineData(299, 5)]
    [InlineData(300, 5)]
    [InlineData(301, 10)]
    [InlineData(900, 15)]
    public void Estimates_round_up_to_minutes_then_to_five_minute_steps(long seconds, int minutes)
    {
        Assert.Equal(minutes, PumpkinCloudProgress.Minutes(seconds));
    }

    [Theory]
    [InlineData("queued", "Waiting to start")]
    [InlineData("Matching photos", "Preparing photos")]
    [InlineData("Preparing generation", "Starting generation")]
    [InlineData("validate_inputs", "Checking photos")]
    [InlineData("completion", "Finishing model")]
    [InlineData("upload_result", "Saving model")]
    [InlineData("Finishing model", "Creating 3D model")]
    [InlineData("QUEUED", "Creating 3D model")]
    [InlineData("something new", "Creating 3D model")]
    [InlineData(null, "Creating 3D model")]
    public void Stage_values_map_exactly_to_user_labels(string? value, string label)
    {
        Assert.Equal(label, PumpkinCloudProgress.Stage(value));
    }

    public static TheoryData<string, string?, string?> Progress => new()
    {
        { "{\"stageLabel\":\"fusion\",\"estimatedRemainingSecondsMin\":200,\"estimatedRemainingSecondsMax\":700}", "Creating 3D model · About 4–15 min left", "Creating 3D model\n~4–15 min left" },
        { "{\"stageLabel\":\"fusion\",\"estimatedRemainingSecondsMin\":240,\"estimatedRemainingSecondsMax\":240}", "Creating 3D model · About 4 min left", "Creating 3D model\n~4 min left" },
        { "{\"stageLabel\":\"fusion\",\"estimatedRemainingSecondsMin\":600,\"estimatedRemainingSecondsMax\":100}", "Creating 3D model · About 10 min left", null },
        { "{\"stageLabel\":\"fusion\",\"elapsedSeconds\":59}", "Creating 3D model", "Creating 3D model" },
        { "{\"stageLabel\":\"fusion\",\"elapsedSeconds\":125}", "Creating 3D model · 2 min elapsed", "Creating 3D model\n2 min elapsed" },
        { "{\"stageLabel\":\"queued\",\"elapsedSeconds\":600,\"estimatedRemainingSecondsMin\":60,\"estimatedRemainingSecondsMax\":120}", "Waiting to start", "Waiting to start" },
        { "{\"stageLabel\":\"prepare\",\"elapsedSeconds\":400,\"takingLonger\":true}", "Preparing photos · Taking longer than estimated · 6 min elapsed", "Preparing photos\n6 min elapsed" },
        { "{\"waitingForUpdate\":true,\"takingLonger\":true}", "Creating 3D model · Checking for an update…", "Creating 3D model\nChecking for an update…" },
        { "{\"elapsedSeconds\":-30,\"estimatedRemainingSecondsMin\":1.5,\"estimatedRemainingSecondsMax\":90}", "Creating 3D model", null },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void Progress_reads_as_a_label_and_one_detail(string json, string? full, string? compact)
    {
        var progress = JsonNode.Parse(json)!.AsObject();
        Assert.Equal(full, PumpkinCloudProgress.Describe(progress, compact: false));
        if (compact is not null) Assert.Equal(compact, PumpkinCloudProgress.Describe(progress, compact: true));
        Assert.Null(PumpkinCloudProgress.Describe(null, compact: false));
    }

    public static TheoryData<string?, string?, string> Retries => new()
    {
        { "{\"modelDeleted\":true,\"acknowledgement\":{}}", "capacity_unavailable", PumpkinCloudCopy.Removed },
        { "{\"acknowledgement\":{},\"job\":{\"state\":\"succeeded\"}}", "capacity_unavailable", "Ready to trace." },
        { "{\"request\":{}}", "capacity_unavailable", PumpkinCloudCopy.Busy },
        { "{\"jobId\":\"a\",\"job\":{\"state\":\"succeeded\",\"dataState\":\"available\"}}", "service_unavailable", PumpkinCloudCopy.DownloadPaused },
        { "{\"jobId\":\"a\",\"job\":{\"state\":\"running\"}}", "download_interrupted", PumpkinCloudCopy.DownloadPaused },
        { "{\"request\":{}}", "upload_interrupted", PumpkinCloudCopy.UploadPaused },
        { "{\"request\":{},\"jobId\":\"a\",\"job\":{\"state\":\"awaiting_upload\"}}", null, PumpkinCloudCopy.UploadPaused },
        { null, "service_unavailable", "Couldn't update your models. Choose Refresh to try again." },
        { "{\"jobId\":\"a\"}", null, "Couldn't update your models. Choose Refresh to try again." },
        { "{\"jobId\":\"a\",\"job\":{\"state\":\"running\",\"progress\":{\"stageLabel\":\"upload_result\"}}}", null, "Saving model. Couldn't update status. Retrying automatically." },
        { "{\"jobId\":\"a\",\"job\":{\"state\":\"queued\"}}", null, "Waiting to start. Couldn't update status. Retrying automatically." },
    };

    [Theory]
    [MemberData(nameof(Retries))]
    public void Paused_jobs_say_what_happens_next(string? record, string? code, string text)
    {
        Assert.Equal(text, PumpkinCloudCopy.Retry(record is null ? null : JsonNode.Parse(record)!.AsObject(), code));
    }

    [Theory]
    [InlineData("cancelled", "storage_unavailable", "Model generation cancelled. Your scan photos are kept.")]
    [InlineData("expired", null, "This scan expired before it finished. Start a new scan to create a model.")]
    [InlineData("deleted", null, "This scan was deleted. Models already saved on this headset still work.")]
    [InlineData("failed", "storage_unavailable", "Model generation was interrupted. Your photos are kept. Start a new scan to try again.")]
    [InlineData("failed", "worker_interrupted", "Model generation was interrupted. Your photos are kept. Start a new scan to try again.")]
    [InlineData("failed", "capacity_unavailable", "Model generation couldn't start because the service was busy. Your photos are kept. Start a new scan to try again.")]
    [InlineData("failed", "job_timed_out", "Model generation took too long and stopped. Your photos are kept. Start a new scan to try again.")]
    [InlineData("failed", null, "We couldn't create a model from this scan. Your photos are kept. Start a new scan to try again.")]
    public void Failed_jobs_say_why_and_that_the_photos_are_kept(string state, string? code, string text)
    {
        Assert.Equal(text, PumpkinCloudCopy.Failure(state, code));
    }

    public static TheoryData<string, bool, bool, bool> Rules => new()
    {
        // record → IsUnfinished, CanDelete, NeedsPolling
        { "{\"key\":\"k\"}", true, false, true },
        { "{\"key\":\"k\",\"job\":{\"state\":\"running\"}}", true, false, true },
        { "{\"jobId\":\"j\",\"job\":{\"state\":\"succeeded\",\"dataState\":\"available\"}}", false, false, true },
        { "{\"jobId\":\"j\",\"job\":{\"state\":\"succeeded\",\"dataState\":\"expired\"}}", false, true, false },
        { "{\"jobId\":\"j\",\"job\":{\"state\":\"failed\"}}", false, true, false },
        { "{\"jobId\":\"j\",\"acknowledgement\":{},\"job\":{\"state\":\"succeeded\"}}", false, false, true },
        { "{\"jobId\":\"j\",\"acknowledgement\":{},\"acknowledged\":true}", false, true, false },
        { "{\"jobId\":\"j\",\"acknowledgement\":{},\"acknowledged\":\"true\"}", false, false, true },
        { "{\"jobId\":\"j\",\"modelDeleted\":true,\"photosDeleted\":true,\"job\":{\"state\":\"running\"}}", false, false, false },
        { "{\"jobId\":\"j\",\"modelDeleted\":true,\"photosDeleted\":true,\"cloudDeletionPending\":true}", false, false, true },
        { "{\"jobId\":\"j\",\"modelDeleted\":true}", false, false, true },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Record_summaries_decide_deletion_and_polling(string record, bool unfinished, bool canDelete, bool polling)
    {
        var info = PumpkinCloudJobInfo.Read(JsonNode.Parse(record)!.AsObject(), DateTime.MinValue);
        Assert.Equal((unfinished, canDelete, polling), (info.IsUnfinished, info.CanDelete, info.NeedsPolling));
    }

    [Fact]
    public void A_summary_takes_the_job_identity_times_and_sample_mode_from_the_record()
    {
        var fallback = new DateTime(2026, 10, 1, 0, 0, 0, DateTimeKind.Utc);
        var info = PumpkinCloudJobInfo.Read(JsonNode.Parse("""
            {"key":"k1","jobId":"j1","directory":"front-a","snapshot":"k1","request":{"executionMode":"reconstruction"},
             "executionMode":"fixture","createdAt":"2026-10-30T10:00:00Z",
             "job":{"state":"running","canCancel":true,"createdAt":"2026-10-31T12:30:00+02:00","progress":{"stageLabel":"fusion"}}}
            """)!.AsObject(), fallback);
        Assert.Equal(("j1", "front-a", "running", true, true), (info.Key, info.Directory, info.State, info.CanCancel, info.HasUpload));
        Assert.Equal(new DateTime(2026, 10, 31, 10, 30, 0, DateTimeKind.Utc), info.CreatedAt);
        Assert.Equal(DateTimeKind.Utc, info.CreatedAt.Kind);
        Assert.True(info.IsSample);
        Assert.Equal("fusion", info.Progress!["stageLabel"]!.GetValue<string>());

        var bare = PumpkinCloudJobInfo.Read(JsonNode.Parse("{\"key\":\"k2\",\"createdAt\":\"not a time\",\"request\":{\"executionMode\":\"fixture\"}}")!.AsObject(), fallback);
        Assert.Equal(("k2", fallback, true, false), (bare.Key, bare.CreatedAt, bare.IsSample, bare.HasUpload));
    }
}
