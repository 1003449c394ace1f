using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Pumpkin;

/// <summary>One card of the models library: an installed model, a reconstruction job, or a model with its job.</summary>
public sealed record PumpkinLibraryItem
{
    public const string ModelDateFormat = "MMM d, h:mm tt";

    public static readonly Color ReadyColour = new Color32(161, 233, 255, 255).ToColor();
    public static readonly Color FailedColour = new Color32(240, 184, 120, 255).ToColor();
    public static readonly Color OtherColour = new Color32(196, 196, 196, 255).ToColor();

    public PumpkinLibraryModel? Model { get; init; }

    public PumpkinCloudJobInfo? Job { get; init; }

    public bool Ready => Model is not null;

    public bool CanDelete => Model is not null || Job is { CanDelete: true };

    /// <summary>The job's creation time when there is a job, else the model's saved time.</summary>
    public DateTime Date => Job?.CreatedAt ?? Model?.SavedAt ?? default;

    public string Title => (Model?.IsSample ?? Job?.IsSample ?? false) ? "PC sample" : "Pumpkin";

    /// <summary>The job's key when it has one, else the model's folder name: the order of cards of the same date.</summary>
    public string SortKey => Job is { Key.Length: > 0 } job ? job.Key : Model?.Surface.directory ?? "";

    public string Status
    {
        get
        {
            if (Model is not null) return "Ready to trace";
            var job = Job!;
            if (job.IsUnfinished && job.Progress is { } progress) return PumpkinCloudProgress.Describe(progress, compact: true)!;
            return job.State switch
            {
                null => "Waiting to upload",
                "saved" => "Not on this headset",
                "queued" => "Queued",
                "failed" => "Generation failed",
                "cancel_requested" or "deleting" => "Cancelling",
                "cancelled" => "Cancelled",
                "expired" => "Expired",
                "deleted" or "unavailable" => "Unavailable",
                "succeeded" => job.DataState == "available" ? "Downloading" : "Unavailable",
                "awaiting_upload" => job.HasUpload ? "Uploading" : "Upload paused",
                _ => "Generating",
            };
        }
    }

    /// <summary>The colour of the status text and its dot.</summary>
    public Color StatusColour => Model is not null ? ReadyColour : Job?.State == "failed" ? FailedColour : OtherColour;

    /// <summary>
    /// The cards: one per installed model in catalog order, each job attached to the model installed in its folder
    /// or a card of its own (none for a job whose model was deleted); newest first, then by key.
    /// </summary>
    public static List<PumpkinLibraryItem> Merge(IReadOnlyList<PumpkinLibraryModel> models, IReadOnlyList<PumpkinCloudJobInfo> jobs)
    {
        var items = models.Select(m => new PumpkinLibraryItem { Model = m }).ToList();
        foreach (var job in jobs)
        {
            if (job.ModelDeleted) continue;
            int owner = job.Directory is null ? -1
                : items.FindIndex(i => i.Model is not null && i.Job is null && string.Equals(i.Model.Surface.directory, job.Directory, StringComparison.Ordinal));
            if (owner >= 0) items[owner] = items[owner] with { Job = job };
            else items.Add(new PumpkinLibraryItem { Job = job });
        }
        // A stable sort, so equal dates and keys keep the order above.
        return items.OrderByDescending(i => i.Date).ThenBy(i => i.SortKey, StringComparer.Ordinal).ToList();
    }

    /// <summary>A copy for the delete confirmation, detached from the lists that a redraw rebuilds.</summary>
    public PumpkinLibraryItem Snapshot() => new()
    {
        Model = Model is null ? null : new PumpkinLibraryModel(Model.Surface.Clone(), Model.SavedAt, Model.IsSample),
        Job = Job is null ? null : new PumpkinCloudJobInfo { Key = Job.Key, State = Job.State, CreatedAt = Job.CreatedAt, IsSample = Job.IsSample },
    };
}
