using System.Text.Json.Nodes;
using Lumaquill.Engine.Maths;
using Lumaquill.Pumpkin;

namespace Lumaquill.Tests.Pumpkin;

public sealed class PumpkinLibraryItemTests
{
    private static readonly DateTime T0 = new(2026, 10, 31, 18, 0, 0, DateTimeKind.Utc);

    private static PumpkinLibraryModel Model(string folder, int minutes, bool sample = false) =>
        new(new SavedPumpkinSurface { directory = folder }, T0.AddMinutes(minutes), sample);

    private static PumpkinCloudJobInfo Job(string key, int minutes, string? state = "failed", string? directory = null, bool modelDeleted = false) =>
        new() { Key = key, CreatedAt = T0.AddMinutes(minutes), State = state, Directory = directory, ModelDeleted = modelDeleted };

    [Fact]
    public void A_model_and_its_job_make_one_card_dated_by_the_job_and_cards_run_newest_first_then_by_key()
    {
        var models = new[] { Model("front-b", 50), Model("front-a", 10) };
        var jobs = new[]
        {
            Job("job-of-a", 40, "saved", directory: "front-a"),
            Job("gone", 90, "saved", directory: "front-c", modelDeleted: true),
            Job("job-z", 20),
            Job("job-y", 20),
        };

        var items = PumpkinLibraryItem.Merge(models, jobs);

        Assert.Equal(["front-b", "job-of-a", "job-y", "job-z"], items.Select(i => i.SortKey));
        var merged = items[1];
        Assert.Equal(("front-a", T0.AddMinutes(40), "Ready to trace"), (merged.Model!.Surface.directory, merged.Date, merged.Status));
        Assert.True(merged.Ready && merged.CanDelete);
        Assert.DoesNotContain(items, i => i.Job?.Key == "gone");
    }

    public static TheoryData<string?, string?, bool, string?, string, bool> States => new()
    {
        { null, null, false, null, "Waiting to upload", false },
        { "saved", null, false, null, "Not on this headset", false },
        { "queued", null, false, null, "Queued", false },
        { "failed", null, false, null, "Generation failed", true },
        { "cancel_requested", null, false, null, "Cancelling", false },
        { "deleting", null, false, null, "Cancelling", false },
        { "cancelled", null, false, null, "Cancelled", false },
        { "expired", null, false, null, "Expired", false },
        { "deleted", null, false, null, "Unavailable", false },
        { "unavailable", null, false, null, "Unavailable", false },
        { "succeeded", "available", false, null, "Downloading", false },
        { "succeeded", "expired", false, null, "Unavailable", false },
        { "awaiting_upload", null, true, null, "Uploading", false },
        { "awaiting_upload", null, false, null, "Upload paused", false },
        { "running", null, false, null, "Generating", false },
        { "validating", null, false, null, "Generating", false },
        { "something_new", null, false, null, "Generating", false },
        // An unfinished job with a progress object shows the compact progress text.
        { "running", null, false, "{\"stageLabel\":\"fusion\",\"estimatedRemainingSecondsMin\":240,\"estimatedRemainingSecondsMax\":240}", "Creating 3D model\n~4 min left", false },
        // A finished one does not.
        { "failed", null, false, "{\"stageLabel\":\"fusion\"}", "Generation failed", true },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void A_job_card_reads_its_state_in_the_status_colour(string? state, string? dataState, bool upload, string? progress, string text, bool failed)
    {
        var job = new PumpkinCloudJobInfo
        {
            Key = "k", State = state, DataState = dataState, Progress = progress is null ? null : JsonNode.Parse(progress)!.AsObject(),
            // A record that holds its upload request and snapshot has an upload.
            HasUpload = upload,
        };
        var item = new PumpkinLibraryItem { Job = job };
        Assert.Equal(text, item.Status);
        Assert.Equal(failed ? new Color32(240, 184, 120, 255).ToColor() : new Color32(196, 196, 196, 255).ToColor(), item.StatusColour);
        Assert.Equal("Pumpkin", item.Title);
    }

    [Fact]
    public void A_model_card_is_blue_and_a_sample_is_titled_as_one()
    {
        var item = new PumpkinLibraryItem { Model = Model("front-s", 0, sample: true), Job = Job("j", 0, "failed") };
        Assert.Equal(("Ready to trace", "PC sample"), (item.Status, item.Title));
        Assert.Equal(new Color32(161, 233, 255, 255).ToColor(), item.StatusColour);
        Assert.Equal("PC sample", new PumpkinLibraryItem { Job = Job("j", 0) with { IsSample = true } }.Title);
    }
}
