using System.Text.Json.Serialization;

namespace Lumaquill.Support;

/// <summary>One chosen photo or video; also the item form of the gallery plug-in's reply.</summary>
public sealed class SupportMediaAttachment
{
    public string? path;
    public string? displayName;
    public string? mimeType;
    public long sizeBytes;

    [JsonIgnore]
    public bool IsImage => (mimeType ?? string.Empty).StartsWith("image/", StringComparison.OrdinalIgnoreCase);

    [JsonIgnore]
    public bool IsVideo => (mimeType ?? string.Empty).StartsWith("video/", StringComparison.OrdinalIgnoreCase);

    [JsonIgnore]
    public string Kind => IsVideo ? "video" : "image";
}

/// <summary>How many photos and videos a ticket may carry and how large each may be (0 or less: no limit).</summary>
public sealed class SupportMediaAttachmentLimits
{
    public const int DefaultMaxAttachments = 4;
    public const long DefaultMaxImageBytes = 20L * 1024 * 1024;
    public const long DefaultMaxVideoBytes = 150L * 1024 * 1024;

    public int MaxAttachments { get; set; } = DefaultMaxAttachments;

    public long MaxImageBytes { get; set; } = DefaultMaxImageBytes;

    public long MaxVideoBytes { get; set; } = DefaultMaxVideoBytes;

    public static SupportMediaAttachmentLimits Default() => new();

    /// <summary>The service's limits, keeping <paramref name="reservedAttachmentSlots"/> slots (the log bundle's).</summary>
    public static SupportMediaAttachmentLimits FromUploadLimits(SupportUploadLimitsDto? limits, int reservedAttachmentSlots)
    {
        var result = Default();
        if (limits is null) return result;
        if (limits.maxAttachmentsPerTicket > 0)
            result.MaxAttachments = Math.Max(0, limits.maxAttachmentsPerTicket - Math.Max(0, reservedAttachmentSlots));
        result.MaxImageBytes = ResolveFileLimit(limits.maxImageBytes, limits.maxTicketAttachmentBytes, DefaultMaxImageBytes);
        result.MaxVideoBytes = ResolveFileLimit(limits.maxVideoBytes, limits.maxTicketAttachmentBytes, DefaultMaxVideoBytes);
        return result;
    }

    public static long ResolveFileLimit(long typeLimit, long generalLimit, long fallback)
    {
        long limit = typeLimit > 0 ? typeLimit : fallback;
        return generalLimit > 0 ? Math.Min(limit, generalLimit) : limit;
    }

    public long GetMaxBytes(SupportMediaAttachment? attachment) => attachment is { IsVideo: true } ? MaxVideoBytes : MaxImageBytes;

    public long GetPickerTotalByteLimit(int remainingSlots)
    {
        long slots = Math.Max(1, Math.Min(remainingSlots, MaxAttachments));
        long largest = Math.Max(MaxVideoBytes, MaxImageBytes);
        return largest > 0 && slots > long.MaxValue / largest ? long.MaxValue : slots * largest;
    }
}
