/*
 * Handles the photos and videos chosen for a ticket: their limits, the gallery call that obtains
 * them, the list of accepted ones and the removal of cached copies. A picker receives the limits
 * and the free slots and answers with a SupportMediaPickerResult, whose attachments can go to
 * SupportMediaSelection.Add to be checked one by one. Files that are refused or dropped are handed
 * to DeleteIfOwned, which acts only inside the temporary cache folder. HorizonGalleryMediaPicker
 * turns the plug-in's callback into a task and allows one open request at a time.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Android;

namespace Lumaquill.Support;

/// <summary>One chosen photo or video; also the item form of the gallery plug-in's reply.</summary>
public sealed class SupportMediaAttachment
{
    public string? path;
    public string? displayName;
    public string? mimeType;
    /// <summary>
    /// May come from the plug-in's reply at first; SupportMediaSelection.Validate overwrites it
    /// with the length found on disk.
    /// </summary>
    public long sizeBytes;

    [JsonIgnore]
    public bool IsImage => (mimeType ?? string.Empty).StartsWith("image/", StringComparison.OrdinalIgnoreCase);

    [JsonIgnore]
    public bool IsVideo => (mimeType ?? string.Empty).StartsWith("video/", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Whatever is not a video counts as "image", even a missing type, so this alone does not show
    /// that a file is supported.
    /// </summary>
    [JsonIgnore]
    public string Kind => IsVideo ? "video" : "image";
}

/// <summary>How many photos and videos a ticket may carry and how large each may be (0 or less: no limit).</summary>
public sealed class SupportMediaAttachmentLimits
{
    public const int DefaultMaxAttachments = 4;
    public const long DefaultMaxImageBytes = 20L * 1024 * 1024;
    public const long DefaultMaxVideoBytes = 150L * 1024 * 1024;

    /// <summary>
    /// Unlike the byte limits, 0 here admits nothing, because Add refuses as soon as the count
    /// reaches this number.
    /// </summary>
    public int MaxAttachments { get; set; } = DefaultMaxAttachments;

    public long MaxImageBytes { get; set; } = DefaultMaxImageBytes;

    public long MaxVideoBytes { get; set; } = DefaultMaxVideoBytes;

    public static SupportMediaAttachmentLimits Default() => new();

    /// <summary>The service's limits, keeping <paramref name="reservedAttachmentSlots"/> slots (the log bundle's).</summary>
    public static SupportMediaAttachmentLimits FromUploadLimits(SupportUploadLimitsDto? limits, int reservedAttachmentSlots)
    {
        var result = Default();
        if (limits is null) return result;
        // A service value of 0 or less keeps the default of 4, with no slots taken off. With 5
        // from the service and 1 reserved the user gets 4; with 1 and 1, none.
        if (limits.maxAttachmentsPerTicket > 0)
            result.MaxAttachments = Math.Max(0, limits.maxAttachmentsPerTicket - Math.Max(0, reservedAttachmentSlots));
        result.MaxImageBytes = ResolveFileLimit(limits.maxImageBytes, limits.maxTicketAttachmentBytes, DefaultMaxImageBytes);
        result.MaxVideoBytes = ResolveFileLimit(limits.maxVideoBytes, limits.maxTicketAttachmentBytes, DefaultMaxVideoBytes);
        return result;
    }

    /// <summary>
    /// Uses the limit for the type, or the fallback if that is unset, and lowers it to the general
    /// limit where there is one. For videos with no limit of their own and a general limit of 100
    /// MB, the smaller of 150 and 100 gives 100 MB; with neither set it stays at 150 MB.
    /// </summary>
    public static long ResolveFileLimit(long typeLimit, long generalLimit, long fallback)
    {
        long limit = typeLimit > 0 ? typeLimit : fallback;
        return generalLimit > 0 ? Math.Min(limit, generalLimit) : limit;
    }

    /// <summary>
    /// Null and anything that is not a video fall under the image limit.
    /// </summary>
    public long GetMaxBytes(SupportMediaAttachment? attachment) => attachment is { IsVideo: true } ? MaxVideoBytes : MaxImageBytes;

    /// <summary>
    /// Bounds a whole pick by the slots times the larger of the two file limits: three slots with
    /// the defaults give 3 * 150 MB = 450 MB. Fewer than one slot counts as one.
    /// </summary>
    public long GetPickerTotalByteLimit(int remainingSlots)
    {
        long slots = Math.Max(1, Math.Min(remainingSlots, MaxAttachments));
        long largest = Math.Max(MaxVideoBytes, MaxImageBytes);
        // Dividing first detects a product too large for a long, which would otherwise wrap
        // around, and returns long.MaxValue instead.
        return largest > 0 && slots > long.MaxValue / largest ? long.MaxValue : slots * largest;
    }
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
    /// <summary>
    /// Private, so results come from the factory methods below: only Selected can carry
    /// attachments, and the others pass an empty list, not null.
    /// </summary>
    private SupportMediaPickerResult(SupportMediaPickerStatus status, IReadOnlyList<SupportMediaAttachment> attachments, string? message)
    {
        Status = status;
        Attachments = attachments;
        Message = message;
    }

    public SupportMediaPickerStatus Status { get; }

    public IReadOnlyList<SupportMediaAttachment> Attachments { get; }

    public string? Message { get; }

    public static SupportMediaPickerResult Selected(IReadOnlyList<SupportMediaAttachment>? attachments, string? message) =>
        new(SupportMediaPickerStatus.Selected, attachments ?? [], message);

    public static SupportMediaPickerResult Cancelled() => new(SupportMediaPickerStatus.Cancelled, [], null);

    public static SupportMediaPickerResult Unavailable(string? message) => new(SupportMediaPickerStatus.Unavailable, [], message);

    public static SupportMediaPickerResult Error(string? message) => new(SupportMediaPickerStatus.Error, [], message);
}

/// <summary>The user's chosen photos and videos, in order, with the texts that explain a refusal.</summary>
public sealed class SupportMediaSelection
{
    private readonly List<SupportMediaAttachment> _items = new();

    public IReadOnlyList<SupportMediaAttachment> Attachments => _items;

    public int Count => _items.Count;

    /// <summary>
    /// Returns null if nothing was refused, otherwise the reasons joined by spaces. Candidates are
    /// taken in order, so with one free slot the first valid file gets it. While there is room, a
    /// path already in the list is skipped without a message.
    /// </summary>
    public string? Add(IEnumerable<SupportMediaAttachment?>? candidates, SupportMediaAttachmentLimits? limits)
    {
        if (candidates is null) return null;
        limits ??= SupportMediaAttachmentLimits.Default();
        var texts = new List<string>();
        foreach (var candidate in candidates)
        {
            // Comes first because it also rules out a null candidate and a blank path, which the
            // branches below rely on.
            if (Validate(candidate, limits) is { } problem)
            {
                texts.Add(problem);
                // The refused candidate may name the same file as an item already kept; deleting
                // it then would take that item's file away.
                DeleteUnlessSelected(candidate);
            }
            else if (_items.Count >= limits.MaxAttachments)
            {
                texts.Add(string.Format(CultureInfo.InvariantCulture, "You can attach up to {0} photos or videos.", limits.MaxAttachments));
                DeleteUnlessSelected(candidate);
            }
            else if (!IsSelected(candidate!.path))
            {
                _items.Add(candidate);
            }
        }
        return texts.Count == 0 ? null : string.Join(" ", texts);
    }

    /// <summary>
    /// Returns null for an acceptable file, otherwise a sentence for the user that starts with the
    /// trimmed display name or "That file". It also updates the attachment's size.
    /// </summary>
    public static string? Validate(SupportMediaAttachment? attachment, SupportMediaAttachmentLimits? limits)
    {
        limits ??= SupportMediaAttachmentLimits.Default();
        string label = string.IsNullOrWhiteSpace(attachment?.displayName) ? "That file" : attachment.displayName.Trim();
        if (attachment is null || string.IsNullOrWhiteSpace(attachment.path) || !File.Exists(attachment.path)) return label + " is no longer available.";
        if (!attachment.IsImage && !attachment.IsVideo) return label + " is not a supported photo or video.";
        long length;
        try
        {
            length = new FileInfo(attachment.path).Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return label + " is no longer available.";
        }
        // The length on disk replaces the reported one, even if the file is refused just after.
        attachment.sizeBytes = length;
        if (length <= 0) return label + " is empty.";
        long max = limits.GetMaxBytes(attachment);
        // A file of exactly the limit passes, and a limit of 0 or less switches the check off.
        if (max > 0 && length > max) return label + " is larger than the " + FormatBytes(max) + " limit.";
        return null;
    }

    /// <summary>
    /// Checks the kept items again, for limits that changed after they were added, and deletes the
    /// cached copies of those it removes. Returns null when all of them stay.
    /// </summary>
    public string? ApplyLimits(SupportMediaAttachmentLimits? limits)
    {
        limits ??= SupportMediaAttachmentLimits.Default();
        int removed = 0;
        // Runs backwards so that RemoveAt does not shift the indexes still to be visited. With a
        // limit of 2 and four valid items, indexes 3 and 2 go, so the earliest choices stay.
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            if (i < limits.MaxAttachments && Validate(_items[i], limits) is null) continue;
            var item = _items[i];
            _items.RemoveAt(i);
            SupportMediaAttachmentFileCleanup.DeleteIfOwned(item.path);
            removed++;
        }
        return removed switch
        {
            0 => null,
            1 => "One selected item was removed because it exceeds the current attachment limits.",
            _ => string.Format(CultureInfo.InvariantCulture, "{0} selected items were removed because they exceed the current attachment limits.", removed),
        };
    }

    /// <summary>
    /// With false the list is emptied but the cached copies stay on disk, for a caller that still
    /// needs the files.
    /// </summary>
    public void Clear(bool deleteOwnedFiles)
    {
        if (deleteOwnedFiles)
            foreach (var item in _items) SupportMediaAttachmentFileCleanup.DeleteIfOwned(item.path);
        _items.Clear();
    }

    /// <summary>
    /// Divides by 1024 and shows at most one decimal: 1536 gives "1.5 KB", 20971520 gives "20 MB",
    /// and a negative number gives "0 B".
    /// </summary>
    public static string FormatBytes(long bytes)
    {
        if (bytes >= 1024 * 1024) return (bytes / 1048576d).ToString("0.#", CultureInfo.InvariantCulture) + " MB";
        if (bytes >= 1024) return (bytes / 1024d).ToString("0.#", CultureInfo.InvariantCulture) + " KB";
        return Math.Max(0, bytes).ToString(CultureInfo.InvariantCulture) + " B";
    }

    private bool IsSelected(string? path) =>
        path is not null && _items.Any(i => string.Equals(i.path, path, StringComparison.OrdinalIgnoreCase));

    private void DeleteUnlessSelected(SupportMediaAttachment? candidate)
    {
        if (candidate?.path is { } path && !IsSelected(path)) SupportMediaAttachmentFileCleanup.DeleteIfOwned(path);
    }
}

/// <summary>Deletes picker copies the application owns: files inside its temporary cache folder, never others.</summary>
public static class SupportMediaAttachmentFileCleanup
{
    /// <summary>
    /// Makes one attempt and swallows every failure, so callers can use it in the middle of other
    /// work without a guard of their own.
    /// </summary>
    public static void DeleteIfOwned(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return;
        try
        {
            string full = Path.GetFullPath(path);
            // Full paths resolve any "..", and the closing separator keeps a sibling such as
            // /cache2 from matching /cache.
            string root = Path.GetFullPath(Application.TemporaryCachePath).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar) + Path.DirectorySeparatorChar;
            if (!full.StartsWith(root, StringComparison.OrdinalIgnoreCase)) return;
            if (File.Exists(full)) File.Delete(full);
            string? folder = Path.GetDirectoryName(full);
            // Removes the file's folder too once it is empty, but not the cache root. For the root
            // "/cache/" of 7 characters, the folder "/cache" gives 6 + 1 = 7, which is not
            // greater, while "/cache/pick" gives 12 and qualifies.
            if (folder is not null && folder.Length + 1 > root.Length && Directory.Exists(folder) && !Directory.EnumerateFileSystemEntries(folder).Any())
                Directory.Delete(folder);
        }
        catch (Exception)
        {
        }
    }
}

public interface ISupportMediaPicker
{
    Task<SupportMediaPickerResult> PickAsync(SupportMediaAttachmentLimits? limits, int remainingSlots);
}

/// <summary>Opens the headset gallery through the application's plug-in and turns its reply into a result.</summary>
public sealed class HorizonGalleryMediaPicker : Behaviour, ISupportMediaPicker
{
    /// <summary>
    /// The plug-in finds the method by this text, and nameof keeps the two equal when the method is
    /// renamed.
    /// </summary>
    public const string CallbackName = nameof(OnSupportMediaPickerResult);

    /// <summary>
    /// Set while a pick waits for its answer, and so also the guard against opening a second one.
    /// </summary>
    private TaskCompletionSource<SupportMediaPickerResult>? _pending;

    public Task<SupportMediaPickerResult> PickAsync(SupportMediaAttachmentLimits? limits, int remainingSlots)
    {
        if (_pending is not null) return Task.FromResult(SupportMediaPickerResult.Error("The gallery is already open."));
        limits ??= SupportMediaAttachmentLimits.Default();
        var pending = new TaskCompletionSource<SupportMediaPickerResult>();
        // Stored before the gallery opens, so an answer that arrives during the call already finds
        // its request.
        _pending = pending;
        // Asks for at least one item even with no slot left; the count is enforced again in
        // SupportMediaSelection.Add.
        int count = Math.Max(1, Math.Min(remainingSlots, limits.MaxAttachments));
        try
        {
            SupportMediaPickerBridge.openPicker(GameObject.Name, CallbackName, count, limits.MaxImageBytes, limits.MaxVideoBytes,
                limits.GetPickerTotalByteLimit(count));
        }
        catch (Exception ex)
        {
            // Without this reset, later picks would be refused as already open.
            _pending = null;
            return Task.FromResult(SupportMediaPickerResult.Error("The Horizon gallery could not be opened. " + ex.Message));
        }
        return pending.Task;
    }

    /// <summary>The plug-in's answer, by name, on the main thread.</summary>
    public void OnSupportMediaPickerResult(string? json)
    {
        var pending = _pending;
        // Cleared before the task completes, because waiting code may run inside TrySetResult and
        // start the next pick right there.
        _pending = null;
        if (pending is null)
        {
            // The pick already ended; only its copies need removing.
            try
            {
                foreach (var item in Parse(json).items ?? [])
                    SupportMediaAttachmentFileCleanup.DeleteIfOwned(item?.path);
            }
            catch (Exception)
            {
            }
            return;
        }

        SupportMediaPickerResult result;
        try
        {
            var payload = Parse(json);
            string? message = payload.message;
            // Case and surrounding spaces in the status do not matter. A missing or unknown status
            // becomes an error, with a general text if the reply brings none, and null items are
            // filtered out of a selection.
            result = (payload.status ?? string.Empty).Trim().ToLowerInvariant() switch
            {
                "selected" => SupportMediaPickerResult.Selected(payload.items?.Where(i => i is not null).Select(i => i!).ToList() ?? [], message),
                "cancelled" => SupportMediaPickerResult.Cancelled(),
                "unavailable" => SupportMediaPickerResult.Unavailable(message),
                _ => SupportMediaPickerResult.Error(string.IsNullOrWhiteSpace(message) ? "Photos and videos could not be selected." : message),
            };
        }
        catch (JsonException ex)
        {
            // An unreadable reply still completes the task, so the waiting caller gets an error
            // and is not left hanging.
            result = SupportMediaPickerResult.Error("The gallery returned an invalid selection. " + ex.Message);
        }
        pending.TrySetResult(result);
    }

    /// <summary>
    /// Completes a pick that is still open, since its caller would otherwise wait forever. An
    /// answer arriving after this finds no request and only has its copies deleted.
    /// </summary>
    protected override void OnDestroy()
    {
        var pending = _pending;
        _pending = null;
        pending?.TrySetResult(SupportMediaPickerResult.Error("The gallery selection was interrupted."));
    }

    /// <summary>
    /// A reply of JSON null raises the same exception type as malformed text, so the callback has
    /// one kind of parse failure to handle.
    /// </summary>
    private static SupportMediaPickerPayload Parse(string? json) =>
        SupportJson.Deserialize<SupportMediaPickerPayload>(string.IsNullOrEmpty(json) ? string.Empty : json)
        ?? throw new JsonException("The reply is null.");

    /// <summary>
    /// A key missing from the reply leaves its field null, so the callback checks each one before
    /// use.
    /// </summary>
    internal sealed class SupportMediaPickerPayload
    {
        public string? status = null;
        public string? message = null;
        public List<SupportMediaAttachment?>? items = null;
    }
}
