using System.Text.Json;
using Lumaquill.Engine.Core;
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
/// record that an earlier write stored. A damaged file is kept aside, never written over. Main thread only.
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

        var records = LoadForWrite();
        record.updatedAtUtc = SupportJson.FormatTime(_utcNow());
        int index = records.FindIndex(r => string.Equals(r.id, record.id, StringComparison.Ordinal));
        if (index >= 0) records[index] = record;
        else records.Add(record);
        Write(records);
    }

    /// <summary>
    /// Every record that can be read. A file that cannot be read at all is set aside (its backup, when there is one,
    /// takes its place); a record that cannot be read costs only itself, with the file kept aside as it was first.
    /// </summary>
    public List<SupportQueueRecord> LoadAll() => Load(out _);

    private List<SupportQueueRecord> Load(out bool writable)
    {
        writable = true;
        // A second pass reads what the backup restored once the damaged file is out of the way.
        for (int pass = 0; ; pass++)
        {
            try
            {
                MarkerAtomicMetadata.RecoverDocument(QueuePath);
                if (StoredFiles.ReadBounded(QueuePath, MarkerAtomicMetadata.MaxDocumentBytes) is not { } bytes) return new List<SupportQueueRecord>();
                using var document = JsonDocument.Parse(bytes);
                if (document.RootElement.ValueKind != JsonValueKind.Array) throw new JsonException("The support queue is not a JSON array.");
                var records = new List<SupportQueueRecord>();
                int damaged = 0;
                foreach (var item in document.RootElement.EnumerateArray())
                {
                    try
                    {
                        if (item.Deserialize<SupportQueueRecord>(SupportJson.Compact) is { } record) records.Add(record);
                    }
                    catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException)
                    {
                        damaged++;
                    }
                }
                if (damaged > 0) writable = KeepDamagedRecords(damaged, records);
                return records;
            }
            catch (Exception ex)
            {
                if (StoredFiles.SetAsideDamaged(MarkerAtomicMetadata.DamagedOf(QueuePath), "support queue", ex) is null)
                {
                    writable = false;
                    return new List<SupportQueueRecord>();
                }
                if (pass > 0) return new List<SupportQueueRecord>();
            }
        }
    }

    // The unreadable records stay only in the copy; the file is rewritten with the others so they cost nothing again.
    private bool KeepDamagedRecords(int damaged, List<SupportQueueRecord> records)
    {
        var copy = StoredFiles.KeepAside(QueuePath);
        StoredFiles.Tell($"The support queue {QueuePath} has {damaged} unreadable draft{(damaged == 1 ? "" : "s")}; the other {records.Count} are kept"
            + (copy is null ? " and the file is not written over." : $" and the file was kept as {Path.GetFileName(copy)}."));
        if (copy is null) return false;
        try
        {
            Write(records);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The support queue could not be rewritten without its unreadable drafts: {ex.Message}");
        }
        return true;
    }

    private List<SupportQueueRecord> LoadForWrite()
    {
        var records = Load(out bool writable);
        if (!writable)
            throw new IOException($"The support queue {QueuePath} could not be read nor kept aside; nothing is written over it.");
        return records;
    }

    public void Delete(string? id)
    {
        if (string.IsNullOrEmpty(id)) return;
        var records = LoadForWrite();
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
