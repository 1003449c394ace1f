/*
 * Attaches a diagnostics bundle or chosen photos and videos to an existing support ticket. Both
 * upload methods check their input, hash the file, open an upload session through the API client,
 * transfer the file through the upload client, then complete the session with the same checksum.
 * The stage variable follows these steps so that the log of a failure can name the one it happened
 * in. Media items go one after another, and the first failure ends the run.
 */
using System.Globalization;
using System.Security.Cryptography;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;

namespace Lumaquill.Support;

// Logs and gallery media reach a ticket as attachments, each file through validation, checksum, upload session,
// transfer and completion. Every failure, thrown or returned, becomes a failed result.
public sealed partial class QuestSupportCoordinator
{
    public const string DiagnosticsUnavailableCode = "support_diagnostics_bundle_unavailable";
    public const string DiagnosticsUploadExceptionCode = "support_diagnostics_upload_exception";
    public const string TicketIdRequiredCode = "support_ticket_id_required";
    public const string MediaCountExceededCode = "support_media_attachment_count_exceeded";
    public const string MediaInvalidCode = "support_media_attachment_invalid";
    public const string MediaUploadExceptionCode = "support_media_upload_exception";

    /// <summary>The limits for gallery attachments: the cached service limits, one slot kept for the log bundle.</summary>
    public SupportMediaAttachmentLimits GetMediaAttachmentLimits()
    {
        // Each link may be missing: without a loaded cache, a configuration or upload limits, null
        // goes on to FromUploadLimits.
        var limits = _configCache.TryLoad(out var cached) ? cached?.config?.uploadLimits : null;
        return SupportMediaAttachmentLimits.FromUploadLimits(limits, 1);
    }

    /// <param name="stop">Cancelled at sign-out during a queue replay: no further request of the upload is sent.</param>
    public async Task<SupportApiResult<SupportNoValue>> UploadDiagnosticsBundleAsync(string? ticketId, SupportDiagnosticsBundle? bundle,
        CreateQuestSupportTicketRequest? ticketRequest, CancellationToken stop = default)
    {
        string stage = "bundle validation";
        try
        {
            // Validation comes before UploadStarted, so a rejected bundle raises only
            // UploadFailed. Passing it is also what allows the reads of bundle and path below to
            // go without null checks.
            if (ValidateDiagnosticsUpload(ticketId, bundle) is { } invalid)
            {
                _telemetry.Track(QuestSupportTelemetry.UploadFailed, ErrorTelemetry(invalid, null));
                LogDiagnosticsUploadFailure(stage, ticketId, invalid, null);
                return SupportApiResult<SupportNoValue>.Failure(invalid);
            }

            _telemetry.Track(QuestSupportTelemetry.UploadStarted);
            stage = "checksum calculation";
            string path = bundle!.path!;
            // Hashing runs on the thread pool, so a large bundle does not hold up the calling
            // thread.
            string checksum = await Task.Run(() => ComputeSha256(path));

            stage = "upload-session creation";
            // stop is looked at before each of the three network steps, not during them. Stopping
            // returns a failure to the caller without a telemetry event or a warning.
            if (stop.IsCancellationRequested) return Stopped();
            // The contexts and the consent come from the ticket request; without one those fields
            // are null and the bundle is still sent.
            var session = await _apiClient.AddQuestSupportLogsAsync(new AddQuestSupportLogsRequest
            {
                idempotencyKey = SupportJson.NewId(),
                ticketId = ticketId,
                kind = AddQuestSupportLogsRequest.DiagnosticBundleKind,
                fileName = bundle.fileName,
                contentType = bundle.contentType,
                sizeBytes = bundle.sizeBytes,
                checksum = checksum,
                deviceContext = ticketRequest?.deviceContext,
                appContext = ticketRequest?.appContext,
                networkContext = ticketRequest?.networkContext,
                privacyConsent = ticketRequest?.privacyConsent,
            });
            if (!session.Succeeded) return DiagnosticsFailure(stage, ticketId, session.Error);

            stage = "file upload";
            if (stop.IsCancellationRequested) return Stopped();
            // The transfer gets a token that cannot be cancelled, so once begun it is not
            // interrupted by stop; the next check comes after it.
            var upload = await _uploadClient.UploadAsync(session.Value, path, null, CancellationToken.None);
            if (!upload.Succeeded) return DiagnosticsFailure(stage, ticketId, upload.Error);

            stage = "upload finalization";
            if (stop.IsCancellationRequested) return Stopped();
            // Repeats the checksum announced at session creation, together with the IDs the
            // session returned, so that the service can match the transfer to its session.
            var complete = await _apiClient.CompleteSupportAttachmentUploadAsync(Completion(ticketId, session.Value, checksum));
            if (!complete.Succeeded) return DiagnosticsFailure(stage, ticketId, complete.Error);

            _telemetry.Track(QuestSupportTelemetry.UploadSucceeded);
            return SupportApiResult<SupportNoValue>.Success(default);
        }
        catch (Exception ex)
        {
            // The result carries fixed wording. The exception's type goes to telemetry and its
            // text to the log.
            var error = ExceptionError(DiagnosticsUploadExceptionCode, "Support diagnostics could not be attached.");
            _telemetry.Track(QuestSupportTelemetry.UploadFailed, ErrorTelemetry(error, ex));
            LogDiagnosticsUploadFailure(stage, ticketId, error, ex);
            return SupportApiResult<SupportNoValue>.Failure(error);
        }
    }

    /// <summary>
    /// Uploads in list order and returns how many items were completed. If the second of three
    /// fails, the first stays completed, the third is not attempted, and the caller gets the error
    /// rather than a count of 1.
    /// </summary>
    public async Task<SupportApiResult<int>> UploadMediaAttachmentsAsync(string? ticketId, IReadOnlyList<SupportMediaAttachment>? attachments)
    {
        string stage = "attachment validation";
        SupportMediaAttachment? current = null;
        int uploaded = 0;
        try
        {
            var limits = GetMediaAttachmentLimits();
            // Nothing to attach is a success with 0, but only with a ticket ID; without one the
            // call goes on to validation, which fails with TicketIdRequiredCode.
            if (!string.IsNullOrWhiteSpace(ticketId) && (attachments is null || attachments.Count == 0))
                return SupportApiResult<int>.Success(0);
            // The whole list is checked before anything is sent, so an invalid third item also
            // keeps the first two from going out.
            if (ValidateMediaAttachments(ticketId, attachments, limits) is { } invalid)
            {
                _telemetry.Track(QuestSupportTelemetry.UploadFailed, ErrorTelemetry(invalid, null));
                return SupportApiResult<int>.Failure(invalid);
            }

            foreach (var item in attachments!)
            {
                // Lets the catch block log the kind of the item in hand. The stage is reset with
                // it, because the previous item left it at upload finalization.
                current = item;
                stage = "attachment validation";
                string path = item.path!;
                // Hashed before the session is opened, because the creation request has to carry
                // the checksum.
                string checksum = await Task.Run(() => ComputeSha256(path));
                string fileName = GetAttachmentFileName(item);
                // The announced size is read from the file on disk at this point, after hashing.
                long length = new FileInfo(path).Length;
                // uploaded counts finished items, which makes it the zero-based index of the
                // current one: the second item is sent as "1".
                var index = new Dictionary<string, string>
                {
                    ["attachment_kind"] = item.Kind,
                    ["attachment_index"] = uploaded.ToString(CultureInfo.InvariantCulture),
                };

                stage = "upload-session creation";
                _telemetry.Track(QuestSupportTelemetry.UploadStarted, index);
                var session = await _apiClient.CreateSupportAttachmentUploadAsync(new SupportAttachmentUploadCreateRequest
                {
                    idempotencyKey = SupportJson.NewId(),
                    ticketId = ticketId,
                    fileName = fileName,
                    contentType = item.mimeType,
                    sizeBytes = length,
                    kind = item.Kind,
                    checksum = checksum,
                });
                if (!session.Succeeded) return MediaFailure(stage, ticketId, item, session.Error);

                stage = "file upload";
                var upload = await _uploadClient.UploadAsync(session.Value, path, null, CancellationToken.None);
                if (!upload.Succeeded) return MediaFailure(stage, ticketId, item, upload.Error);

                stage = "upload finalization";
                var complete = await _apiClient.CompleteSupportAttachmentUploadAsync(Completion(ticketId, session.Value, checksum));
                if (!complete.Succeeded) return MediaFailure(stage, ticketId, item, complete.Error);

                uploaded++;
                // uploaded has already moved on, so 1 is subtracted to give the index of the
                // matching UploadStarted event: for the second item it is now 2 and the index is
                // "1".
                _telemetry.Track(QuestSupportTelemetry.UploadSucceeded, new Dictionary<string, string>
                {
                    ["attachment_kind"] = item.Kind,
                    ["attachment_index"] = (uploaded - 1).ToString(CultureInfo.InvariantCulture),
                });
            }
            return SupportApiResult<int>.Success(uploaded);
        }
        catch (Exception ex)
        {
            var error = ExceptionError(MediaUploadExceptionCode, "A selected photo or video could not be attached.");
            LogMediaUploadFailure(stage, ticketId, current, error, ex);
            _telemetry.Track(QuestSupportTelemetry.UploadFailed, ErrorTelemetry(error, ex));
            return SupportApiResult<int>.Failure(error);
        }
    }

    /// <summary>
    /// Returns null when the bundle can be sent. The tests run in order and the first that applies
    /// supplies the reason; the null test has to precede the path tests, which read the bundle.
    /// </summary>
    public static SupportApiError? ValidateDiagnosticsUpload(string? ticketId, SupportDiagnosticsBundle? bundle)
    {
        string? reason =
            string.IsNullOrWhiteSpace(ticketId) ? "the created ticket ID is missing"
            : bundle is null ? "the diagnostics bundle was not created"
            : string.IsNullOrWhiteSpace(bundle.path) ? "the diagnostics bundle path is missing"
            : !File.Exists(bundle.path) ? "the diagnostics bundle file does not exist"
            : null;
        return reason is null ? null : new SupportApiError
        {
            Kind = SupportApiErrorKind.Validation,
            Code = DiagnosticsUnavailableCode,
            Message = "Support diagnostics could not be attached because " + reason + ".",
        };
    }

    /// <summary>
    /// Returns null when the list is acceptable, which includes an empty one. Ticket, count and
    /// items are checked in that order and only the first problem is reported. The limit itself is
    /// allowed: with a maximum of 3, three items pass and four fail.
    /// </summary>
    public static SupportApiError? ValidateMediaAttachments(string? ticketId, IReadOnlyList<SupportMediaAttachment>? attachments, SupportMediaAttachmentLimits? limits)
    {
        if (string.IsNullOrWhiteSpace(ticketId))
            return Validation(TicketIdRequiredCode, "The support ticket is missing an ID.");
        if (attachments is null || attachments.Count == 0) return null;
        limits ??= SupportMediaAttachmentLimits.Default();
        if (attachments.Count > limits.MaxAttachments)
            return Validation(MediaCountExceededCode, string.Format(CultureInfo.InvariantCulture, "You can attach up to {0} photos or videos.", limits.MaxAttachments));
        foreach (var item in attachments)
            if (SupportMediaSelection.Validate(item, limits) is { } message) return Validation(MediaInvalidCode, message);
        return null;
    }

    /// <summary>The name announced for a gallery item: its display name, else its file's name, else a generic one.</summary>
    public static string GetAttachmentFileName(SupportMediaAttachment? attachment)
    {
        // Only the part after the last separator is kept, so folder names do not reach the
        // service. A display name such as "album/" leaves nothing, and the path is tried next.
        string? display = LastComponent(attachment?.displayName?.Trim());
        if (!string.IsNullOrWhiteSpace(display)) return display;
        string? file = LastComponent(attachment?.path);
        if (!string.IsNullOrWhiteSpace(file)) return file;
        return attachment is { IsVideo: true } ? "horizon-video.mp4" : "horizon-photo.jpg";
    }

    public static string ComputeSha256(string path)
    {
        // The file is hashed as a stream with an 81920-byte buffer instead of being loaded whole,
        // and is opened to share with other readers but not with writers. The result is 64
        // lower-case hex digits.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    /// <summary>
    /// Describes a failure for which there is no service reply to classify, hence the kind Unknown
    /// and no retry.
    /// </summary>
    public static SupportApiError ExceptionError(string code, string message) =>
        new() { Kind = SupportApiErrorKind.Unknown, Code = code, Message = message, Retryable = false };

    /// <summary>
    /// Sanitizes first and tests afterwards, so text that the sanitizer reduces to nothing also
    /// gets the fallback.
    /// </summary>
    public static string SafeDebugValue(string? value, string fallback)
    {
        string safe = DiagnosticsSanitizer.SanitizeDataValue(value);
        return string.IsNullOrWhiteSpace(safe) ? fallback : safe;
    }

    /// <summary>The properties of a failure event: kind, code, retryable and the exception's type; none without an error.</summary>
    public static Dictionary<string, string>? ErrorTelemetry(SupportApiError? error, Exception? exception)
    {
        if (error is null) return null;
        // The error's message is left out of the event; a null code becomes an empty string so
        // that the key is present.
        var data = new Dictionary<string, string>
        {
            ["kind"] = error.Kind.ToString(),
            ["code"] = error.Code ?? string.Empty,
            ["retryable"] = error.Retryable ? "true" : "false",
        };
        if (exception is not null) data["exception_type"] = exception.GetType().Name;
        return data;
    }

    /// <summary>
    /// Writes one warning in which the ticket ID, code, message and trace ID pass through
    /// SafeDebugValue. A null error is still logged, with substitutes such as HttpStatus=0 and the
    /// kind Unknown.
    /// </summary>
    public static void LogDiagnosticsUploadFailure(string stage, string? ticketId, SupportApiError? error, Exception? exception)
    {
        EngineLog.Warning(
            "[Quest Support] Diagnostics attachment failed during " + stage + ". TicketId=" + SafeDebugValue(ticketId, "missing")
            + "; Kind=" + KindName(error) + "; "
            + string.Format(CultureInfo.InvariantCulture, "Code={0}; Message={1}; HttpStatus={2}; ",
                SafeDebugValue(error?.Code, "unknown_error"), SafeDebugValue(error?.Message, "No error message was provided."), error?.HttpStatus ?? 0)
            + "Retryable=" + Flag(error) + "; "
            + string.Format(CultureInfo.InvariantCulture, "RetryAfterSeconds={0}; TraceId={1}{2}",
                error?.RetryAfterSeconds ?? 0, SafeDebugValue(error?.TraceId, "none"), ExceptionPart(exception)));
    }

    /// <summary>
    /// Names the kind of attachment but, unlike the diagnostics warning, leaves out the retry delay
    /// and trace ID. The attachment is null when an exception came before the first item, and its
    /// kind then reads "unknown".
    /// </summary>
    public static void LogMediaUploadFailure(string stage, string? ticketId, SupportMediaAttachment? attachment, SupportApiError? error, Exception? exception)
    {
        EngineLog.Warning(
            "[Quest Support] Gallery attachment failed during " + stage + ". TicketId=" + SafeDebugValue(ticketId, "missing")
            + "; AttachmentKind=" + (attachment?.Kind ?? "unknown")
            + "; Kind=" + KindName(error)
            + "; Code=" + SafeDebugValue(error?.Code, "unknown_error")
            + "; Message=" + SafeDebugValue(error?.Message, "No error message was provided.") + "; "
            + string.Format(CultureInfo.InvariantCulture, "HttpStatus={0}; Retryable={1}", error?.HttpStatus ?? 0, Flag(error))
            + ExceptionPart(exception));
    }

    /// <summary>
    /// Its own code lets a caller tell a stop at sign-out from an upload that failed.
    /// </summary>
    private static SupportApiResult<SupportNoValue> Stopped() =>
        SupportApiResult<SupportNoValue>.Failure(ExceptionError("support_queue_stopped", "The support queue stopped at sign-out."));

    /// <summary>
    /// Reports a failed session, transfer or completion step to telemetry and the log, then passes
    /// its error on unchanged.
    /// </summary>
    private SupportApiResult<SupportNoValue> DiagnosticsFailure(string stage, string? ticketId, SupportApiError error)
    {
        _telemetry.Track(QuestSupportTelemetry.UploadFailed, ErrorTelemetry(error, null));
        LogDiagnosticsUploadFailure(stage, ticketId, error, null);
        return SupportApiResult<SupportNoValue>.Failure(error);
    }

    private SupportApiResult<int> MediaFailure(string stage, string? ticketId, SupportMediaAttachment item, SupportApiError error)
    {
        LogMediaUploadFailure(stage, ticketId, item, error, null);
        _telemetry.Track(QuestSupportTelemetry.UploadFailed, ErrorTelemetry(error, null));
        return SupportApiResult<int>.Failure(error);
    }

    /// <summary>
    /// Takes an idempotency key of its own, apart from the one sent at session creation, since the
    /// two are different requests. A success may carry a null session, which leaves both IDs null.
    /// </summary>
    private static CompleteSupportAttachmentUploadRequest Completion(string? ticketId, SupportAttachmentUploadSessionDto? session, string checksum) => new()
    {
        idempotencyKey = SupportJson.NewId(),
        ticketId = ticketId,
        uploadSessionId = session?.uploadSessionId,
        attachmentId = session?.attachmentId,
        checksum = checksum,
    };

    private static SupportApiError Validation(string code, string message) => new() { Kind = SupportApiErrorKind.Validation, Code = code, Message = message };

    private static string KindName(SupportApiError? error) => (error?.Kind ?? SupportApiErrorKind.Unknown).ToString();

    private static string Flag(SupportApiError? error) => error?.Retryable == true ? "true" : "false";

    /// <summary>
    /// Brings its own leading separator and is empty without an exception, so callers can append it
    /// in either case.
    /// </summary>
    private static string ExceptionPart(Exception? exception) =>
        exception is null ? string.Empty
        : "; ExceptionType=" + exception.GetType().Name + "; ExceptionMessage=" + SafeDebugValue(exception.Message, "No exception message was provided.");

    /// <summary>
    /// Cuts at whichever slash comes last, on any platform: "a\b/c.jpg" gives "c.jpg". A name
    /// without a separator comes back whole, and one that ends in a separator gives an empty
    /// string, which callers treat as missing.
    /// </summary>
    private static string? LastComponent(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        int cut = value.LastIndexOfAny(['/', '\\']);
        return cut >= 0 ? value[(cut + 1)..] : value;
    }
}
