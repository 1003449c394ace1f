using System.Text.Json.Serialization;
using System.Xml;

namespace Lumaquill.Support;

// The records that travel on the support routes. Field names are the JSON keys and their order is the wire order;
// derived values are read-only and never fail on a missing nested record.

public enum SupportTelemetryTransportMode
{
    BackendDerived = 0,
    SupportEndpoint = 1,
    AnalyticsSink = 2,
    Deferred = 3,
}

public enum SupportTicketStatus
{
    Unknown = 0,
    PendingCustomerDetails = 1,
    Investigating = 2,
    PendingCustomerResponse = 3,
    PendingFix = 4,
    Resolved = 5,
}

public static class SupportTicketStatusParser
{
    public static SupportTicketStatus Parse(string? value) => (value ?? string.Empty).Trim().ToLowerInvariant() switch
    {
        "pending_customer_details" => SupportTicketStatus.PendingCustomerDetails,
        "investigating" => SupportTicketStatus.Investigating,
        "pending_customer_response" => SupportTicketStatus.PendingCustomerResponse,
        "pending_fix" => SupportTicketStatus.PendingFix,
        "resolved" => SupportTicketStatus.Resolved,
        _ => SupportTicketStatus.Unknown,
    };

    public static bool CanOfferReply(string? value) => Parse(value) != SupportTicketStatus.PendingCustomerDetails;
}

public sealed class SupportConfigDto
{
    public bool? supportTicketingEnabled;
    public bool? isSupportTicketingEnabled;
    public int minimumQuestSupportContractVersion;
    public int minimumContractVersion;
    public string? configVersion;
    public string? categoriesVersion;
    public string? categoryVersion;
    public string? etag;
    public int cacheTtlSeconds;
    public int staleIfErrorSeconds;
    public string? staleIfErrorWindow;
    public bool otherCategoryFallbackEnabled;
    public SupportUploadLimitsDto? uploadLimits;
    public SupportDiagnosticsLimitsDto? diagnosticBundleLimits;
    public SupportDiagnosticsLimitsDto? diagnosticLimits;
    public SupportTelemetryTransportMode telemetryTransport;
    public Dictionary<string, string?>? rollout;
    public Dictionary<string, string?>? rolloutMetadata;

    public const int DefaultCacheTtlSeconds = 300;

    [JsonIgnore]
    public bool IsTicketingEnabled => supportTicketingEnabled ?? isSupportTicketingEnabled ?? false;

    public int GetMinimumQuestSupportContractVersion() =>
        minimumQuestSupportContractVersion > 0 ? minimumQuestSupportContractVersion : minimumContractVersion;

    public string? GetCategoriesVersion() => !string.IsNullOrEmpty(categoriesVersion) ? categoriesVersion : categoryVersion;

    public int GetCacheTtlSeconds() => cacheTtlSeconds > 0 ? cacheTtlSeconds : DefaultCacheTtlSeconds;

    public int GetStaleIfErrorSeconds()
    {
        if (staleIfErrorSeconds > 0) return staleIfErrorSeconds;
        if (string.IsNullOrWhiteSpace(staleIfErrorWindow)) return 0;
        try
        {
            double seconds = Math.Floor(XmlConvert.ToTimeSpan(staleIfErrorWindow.Trim()).TotalSeconds);
            return seconds <= 0 ? 0 : (int)Math.Min(seconds, int.MaxValue);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            return 0;
        }
    }
}

public sealed class SupportUploadLimitsDto
{
    public int maxAttachmentsPerTicket;
    public long maxImageBytes;
    public long maxVideoBytes;
    public long maxLogBundleBytes;
    public long maxTicketAttachmentBytes;
}

public sealed class SupportDiagnosticsLimitsDto
{
    public int maxSessionLogEntries;
    public long maxBundleBytes;
}

public sealed class SupportCategoryDto
{
    public string? id;
    public string? label;
    public string? description;
    public List<string?>? suggestedPrompts;
    public SupportCategoryTroubleshootingDto? troubleshooting;
    public bool isActive;
    public int sortOrder;
}

public sealed class SupportCategoryTroubleshootingDto
{
    public string? title;
    public string? description;
    public List<string?>? steps;
    public List<SupportCategoryTroubleshootingFaqDto?>? faqs;
    public string? learnMoreLabel;
    public string? learnMoreUrl;
    public string? warning;

    [JsonIgnore]
    public bool HasContent =>
        (steps?.Any(s => !string.IsNullOrWhiteSpace(s)) ?? false)
        || (faqs?.Any(f => f is not null && (!string.IsNullOrWhiteSpace(f.question) || !string.IsNullOrWhiteSpace(f.answer))) ?? false);
}

public sealed class SupportCategoryTroubleshootingFaqDto
{
    public string? question;
    public string? answer;
}

/// <summary>The configuration cache file's record.</summary>
public sealed class SupportCachedConfig
{
    public SupportConfigDto? config;
    public List<SupportCategoryDto?>? categories;
    public string? fetchedAtUtc;
}

public sealed class CreateQuestSupportTicketRequest
{
    public const string DefaultSource = "quest_app";

    public string? idempotencyKey;
    public string? categoryId;
    public string? subject;
    public string? details;
    public string? appVersion;
    public string? releaseChannel;
    public string? deviceType;
    public string? deviceOsVersion;
    public string? locale;
    public string? metaUserId;
    public bool includeDiagnostics;
    public string? source = DefaultSource;
    public SupportIdentityContext? identityContext;
    public SupportDeviceContext? deviceContext;
    public Dictionary<string, string?>? appContext;
    public Dictionary<string, string?>? networkContext;
    public Dictionary<string, string?>? privacyConsent;
}

public sealed class CreateQuestSupportTicketResponse
{
    public SupportTicketSummaryDto? ticket;
    public string? details;
    public string? appVersion;
    public string? releaseChannel;
    public string? deviceType;
    public string? deviceOsVersion;
    public string? locale;
    public SupportDeviceContext? deviceContext;
    public Dictionary<string, string?>? appContext;
    public Dictionary<string, string?>? networkContext;
    public Dictionary<string, string?>? privacyConsent;
    public string? ticketId;
    public string? status;

    public string? GetTicketId() => !string.IsNullOrWhiteSpace(ticketId) ? ticketId : ticket?.id;

    public string? GetStatusValue() => !string.IsNullOrWhiteSpace(status) ? status : ticket?.status;

    public SupportTicketStatus GetStatus() => SupportTicketStatusParser.Parse(GetStatusValue());

    [JsonIgnore]
    public bool RequiresCustomerDetails => GetStatus() == SupportTicketStatus.PendingCustomerDetails;
}

public sealed class AddQuestSupportLogsRequest
{
    public const string DiagnosticBundleKind = "diagnostic_bundle";

    public string? idempotencyKey;
    public string? ticketId;
    public string? kind;
    public string? fileName;
    public string? contentType;
    public long sizeBytes;
    public string? checksum;
    public SupportDeviceContext? deviceContext;
    public Dictionary<string, string?>? appContext;
    public Dictionary<string, string?>? networkContext;
    public Dictionary<string, string?>? privacyConsent;
}

public sealed class SupportAttachmentUploadCreateRequest
{
    public string? idempotencyKey;
    public string? ticketId;
    public string? fileName;
    public string? contentType;
    public long sizeBytes;
    public string? kind;
    public string? checksum;
}

public sealed class SupportAttachmentUploadSessionDto
{
    public string? uploadSessionId;
    public string? attachmentId;
    public string? ticketId;
    public string? uploadUrl;
    public string? expiresAt;
    public Dictionary<string, string?>? requiredHeaders;
    public SupportAttachmentDto? attachment;
    public string? method;
    public string? contentType;
    public string? checksumHeaderName;
    public string? checksumSha256;
    public Dictionary<string, string?>? headers;
    public int expiresInSeconds;

    public string? GetContentType() => !string.IsNullOrWhiteSpace(contentType) ? contentType : attachment?.contentType;

    public Dictionary<string, string?>? GetRequiredHeaders() => requiredHeaders ?? headers;
}

public sealed class CompleteSupportAttachmentUploadRequest
{
    public string? idempotencyKey;
    public string? ticketId;
    public string? uploadSessionId;
    public string? attachmentId;
    public string? checksum;
}

public sealed class SupportAttachmentDto
{
    public string? id;
    public string? ticketId;
    public string? kind;
    public string? fileName;
    public string? contentType;
    public long sizeBytes;
    public string? state;
    public string? scanStatus;
}

public sealed class SupportTicketSummaryDto
{
    public string? id;
    public string? subject;
    public string? status;
    public string? categoryId;
    public string? source;
    public string? createdAt;
    public string? updatedAt;
    public string? lastResponderRole;

    public SupportTicketStatus GetStatus() => SupportTicketStatusParser.Parse(status);

    [JsonIgnore]
    public bool IsOpen => GetStatus() != SupportTicketStatus.Resolved;

    [JsonIgnore]
    public bool CanOfferReply => GetStatus() != SupportTicketStatus.PendingCustomerDetails;

    public string GetDisplaySubject()
    {
        if (!string.IsNullOrWhiteSpace(subject)) return subject.Trim();
        if (!string.IsNullOrWhiteSpace(id)) return "Ticket " + id.Trim();
        return "Support ticket";
    }
}

public sealed class SupportTicketListResponseDto
{
    public List<SupportTicketSummaryDto?>? items;
    public List<SupportTicketSummaryDto?>? tickets;
    public string? nextCursor;
    public bool hasMore;

    public List<SupportTicketSummaryDto?> GetTickets() => items ?? tickets ?? new List<SupportTicketSummaryDto?>();
}

public sealed class SupportTicketDto
{
    public string? id;
    public string? subject;
    public string? details;
    public string? status;
    public string? categoryId;
    public List<SupportTimelineItemDto?>? timeline;

    public SupportTicketStatus GetStatus() => SupportTicketStatusParser.Parse(status);

    [JsonIgnore]
    public bool CanOfferReply => GetStatus() != SupportTicketStatus.PendingCustomerDetails;
}

public sealed class SupportTimelineItemDto
{
    public string? id;
    public string? type;
    public string? createdAt;
    public string? body;
}

public sealed class SupportApiErrorResponse
{
    public string? errorCode;
    public string? code;
    public string? error;
    public string? message;
    public bool retryable;
    public int retryAfterSeconds;
    public string? traceId;
    public Dictionary<string, string?>? validationErrors;
}
