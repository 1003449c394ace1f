/*
 * Describes one round of choosing photos and videos, from the limits and free slots passed in to a
 * result with a status, the chosen items and an optional message. The private constructor leaves
 * the four factories as the way to build a result, and each supplies a list, so a reader can loop
 * over Attachments whatever the status.
 */
namespace Lumaquill.Support;

/// <summary>Where the support form gets the photos and videos a user chooses.</summary>
public interface ISupportMediaPicker
{
    Task<SupportMediaPickerResult> PickAsync(SupportMediaAttachmentLimits? limits, int remainingSlots);
}

public enum SupportMediaPickerStatus
{
    Selected = 0,
    Cancelled = 1,
    Unavailable = 2,
    Error = 3,
}

public sealed class SupportMediaPickerResult
{
    private SupportMediaPickerResult(SupportMediaPickerStatus status, IReadOnlyList<SupportMediaAttachment> attachments, string? message)
    {
        Status = status;
        Attachments = attachments;
        Message = message;
    }

    public SupportMediaPickerStatus Status { get; }

    public IReadOnlyList<SupportMediaAttachment> Attachments { get; }

    public string? Message { get; }

    /// <summary>
    /// A null list becomes an empty one, so Selected can arrive with nothing in it.
    /// </summary>
    public static SupportMediaPickerResult Selected(IReadOnlyList<SupportMediaAttachment>? attachments, string? message) =>
        new(SupportMediaPickerStatus.Selected, attachments ?? [], message);

    public static SupportMediaPickerResult Cancelled() => new(SupportMediaPickerStatus.Cancelled, [], null);

    public static SupportMediaPickerResult Unavailable(string? message) => new(SupportMediaPickerStatus.Unavailable, [], message);

    public static SupportMediaPickerResult Error(string? message) => new(SupportMediaPickerStatus.Error, [], message);
}
