using System.Text.Json;
using Lumaquill.Library;

namespace Lumaquill.Support;

public enum SupportQueueState
{
    Draft = 0,
    WaitingForAuth = 1,
    WaitingForNetwork = 2,
    CreatingTicket = 3,
    UploadingLogs = 4,
    Sent = 5,
    Failed = 6,
    Canceled = 7,
}

/// <summary>One queued ticket draft. Field names are the file's keys, in file order.</summary>
public sealed class SupportQueueRecord
{
    public string? id;
    public string? state;
    public string? idempotencyKey;
    public string? ticketId;
    public string? categoryId;
    public string? subject;
    public string? details;
    public string? diagnosticBundlePath;
    public string? configVersion;
    public string? categoriesVersion;
    public string? createdAtUtc;
    public string? updatedAtUtc;
    public int retryCount;
    public string? lastErrorCode;
    public string? lastErrorMessage;

    /// <summary>The state read from its member name (exact case) or number; none when it reads as neither.</summary>
    public static SupportQueueState? ParseState(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int number))
            return Enum.IsDefined(typeof(SupportQueueState), number) ? (SupportQueueState)number : null;
        return Enum.TryParse<SupportQueueState>(text, ignoreCase: false, out var state) && Enum.IsDefined(state) ? state : null;
    }
}

/// <summary>
/// The offline queue of ticket drafts, "support_queue.json": a JSON array of records. Keeps nothing in memory; every
/// operation reads or rewrites the file, which is replaced crash-safely so that a kill mid-write never loses a
/// record that an earlier write stored. A damaged file reads as empty. Main thread only.
/// </summary>
public sealed class SupportOfflineQueue
{
    public const string FileName = "support_queue.json";

    public const string SecretRefusalMessage =
        "Support queue records must not persist tokens, authorization headers, upload URLs, or storage keys.";

    private static readonly string[] s_secretMarkers =
    [
        "bearer ", "access_token", "refreshtoken", "refresh_token", "authorization:", "authorization=", "?sig=", "&sig=",
        "?se=", "&se=", "?sv=", "&sv=", "uploadurl", "storagekey",
    ];

    private readonly Func<DateTimeOffset> _utcNow;

    public SupportOfflineQueue(string rootDirectory, Func<DateTimeOffset>? utcNow = null)
    {
        if (string.IsNullOrWhiteSpace(rootDirectory))
            throw new ArgumentException("Support queue root is required.", nameof(rootDirectory));
        Directory.CreateDirectory(rootDirectory);
        QueuePath = Path.Combine(Path.GetFullPath(rootDirectory), FileName);
        _utcNow = utcNow ?? SupportRuntimePaths.EngineClock();
    }

    public string QueuePath { get; }

    public SupportQueueRecord EnqueueDraft(CreateQuestSupportTicketRequest request, string? diagnosticBundlePath, string? configVersion, string? categoriesVersion)
    {
        ArgumentNullException.ThrowIfNull(request);
        string now = SupportJson.FormatTime(_utcNow());
        var record = new SupportQueueRecord
        {
            id = SupportJson.NewId(),
            state = nameof(SupportQueueState.Draft),
            idempotencyKey = string.IsNullOrEmpty(request.idempotencyKey) ? SupportJson.NewId() : request.idempotencyKey,
            categoryId = request.categoryId,
            subject = request.subject,
            details = request.details,
            diagnosticBundlePath = diagnosticBundlePath,
            configVersion = configVersion,
            categoriesVersion = categoriesVersion,
            createdAtUtc = now,
            updatedAtUtc = now,
        };
        AddOrUpdate(record);
        return record;
    }

    public void AddOrUpdate(SupportQueueRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (ContainsSecretMarker(record)) throw new InvalidOperationException(SecretRefusalMessage);

        var records = LoadAll();
        record.updatedAtUtc = SupportJson.FormatTime(_utcNow());
        int index = records.FindIndex(r => string.Equals(r.id, record.id, StringComparison.Ordinal));
        if (index >= 0) records[index] = record;
        else records.Add(record);
        Write(records);
    }

    public List<SupportQueueRecord> LoadAll()
    {
        try
        {
            MarkerAtomicMetadata.RecoverDocument(QueuePath);
            if (!File.Exists(QueuePath)) return new List<SupportQueueRecord>();
            List<SupportQueueRecord?>? records;
            using (var stream = new FileStream(QueuePath, FileMode.Open, FileAccess.Read, FileShare.Read, 16 * 1024))
                records = JsonSerializer.Deserialize<List<SupportQueueRecord?>>(stream, SupportJson.Compact);
            return records?.Where(r => r is not null).Select(r => r!).ToList() ?? new List<SupportQueueRecord>();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or ArgumentException)
        {
            return new List<SupportQueueRecord>();
        }
    }

    public void Delete(string? id)
    {
        if (string.IsNullOrEmpty(id)) return;
        var records = LoadAll();
        records.RemoveAll(r => string.Equals(r.id, id, StringComparison.Ordinal));
        Write(records);
    }

    public void Clear()
    {
        try
        {
            MarkerAtomicMetadata.Delete(QueuePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try
            {
                Write(new List<SupportQueueRecord>());
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>Whether the record's compact, lower-cased JSON carries a token, header, upload address or key marker.</summary>
    public static bool ContainsSecretMarker(SupportQueueRecord record)
    {
        string text = SupportJson.Serialize(record).ToLowerInvariant();
        foreach (string marker in s_secretMarkers)
            if (text.Contains(marker, StringComparison.Ordinal)) return true;
        return false;
    }

    private void Write(List<SupportQueueRecord> records)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(QueuePath)!);
        MarkerAtomicMetadata.WriteDocument(QueuePath, JsonSerializer.SerializeToUtf8Bytes(records, SupportJson.Indented));
    }
}
