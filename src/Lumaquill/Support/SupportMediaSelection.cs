using System.Globalization;

namespace Lumaquill.Support;

/// <summary>The user's chosen photos and videos, in order, with the texts that explain a refusal.</summary>
public sealed class SupportMediaSelection
{
    private readonly List<SupportMediaAttachment> _items = new();

    public IReadOnlyList<SupportMediaAttachment> Attachments => _items;

    public int Count => _items.Count;

    public string? Add(IEnumerable<SupportMediaAttachment?>? candidates, SupportMediaAttachmentLimits? limits)
    {
        if (candidates is null) return null;
        limits ??= SupportMediaAttachmentLimits.Default();
        var texts = new List<string>();
        foreach (var candidate in candidates)
        {
            if (Validate(candidate, limits) is { } problem)
            {
                texts.Add(problem);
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
        attachment.sizeBytes = length;
        if (length <= 0) return label + " is empty.";
        long max = limits.GetMaxBytes(attachment);
        if (max > 0 && length > max) return label + " is larger than the " + FormatBytes(max) + " limit.";
        return null;
    }

    public string? ApplyLimits(SupportMediaAttachmentLimits? limits)
    {
        limits ??= SupportMediaAttachmentLimits.Default();
        int removed = 0;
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

    public void Clear(bool deleteOwnedFiles)
    {
        if (deleteOwnedFiles)
            foreach (var item in _items) SupportMediaAttachmentFileCleanup.DeleteIfOwned(item.path);
        _items.Clear();
    }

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
