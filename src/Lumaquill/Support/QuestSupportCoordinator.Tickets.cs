using System.Globalization;
using Lumaquill.Engine.Core;
using Lumaquill.Library.Downloads;

namespace Lumaquill.Support;

// Form options, submission with queueing, offline replay, logs to an existing ticket and open tickets.
public sealed partial class QuestSupportCoordinator
{
    public const int MaxExistingTicketIdLength = 128;
    public const string ConfigUnavailableMessage = "Support configuration is unavailable.";

    public async Task<SupportApiResult<SupportCachedConfig>> GetSupportFormOptionsAsync()
    {
        try
        {
            var refreshed = await TryRefreshSupportConfigAsync();
            if (refreshed.Succeeded) return refreshed;
            if (_configCache.CanUseForOfflineDrafts() && _configCache.TryLoad(out var cached))
                return SupportApiResult<SupportCachedConfig>.Success(cached);
            return SupportApiResult<SupportCachedConfig>.Failure(refreshed.Error ?? SupportApiError.UnknownError(ConfigUnavailableMessage));
        }
        catch (Exception ex)
        {
            var error = ExceptionError("support_config_exception", ConfigUnavailableMessage);
            _telemetry.Track(QuestSupportTelemetry.FormOptionsFailed, ErrorTelemetry(error, ex));
            EngineLog.Warning("Support config refresh failed unexpectedly: " + Lumaquill.Diagnostics.DiagnosticsSanitizer.SanitizeDataValue(ex.Message));
            return SupportApiResult<SupportCachedConfig>.Failure(error);
        }
    }

    public async Task<QuestSupportSubmitResult> SubmitTicketAsync(string? categoryId, bool includeDiagnostics, IReadOnlyList<SupportMediaAttachment>? mediaAttachments)
    {
        SupportDiagnosticsBundle? bundle = null;
        bool keepBundle = false;
        try
        {
            var options = await GetSupportFormOptionsAsync();
            if (!options.Succeeded)
            {
                _telemetry.Track(QuestSupportTelemetry.TicketFailed, ErrorTelemetry(options.Error, null));
                return QuestSupportSubmitResult.Failed(options.Error);
            }
            var cached = options.Value;
            var category = ResolveCategory(cached, categoryId);
            if (category is null)
            {
                var error = Validation("support_category_unavailable", "Selected support category is unavailable.");
                _telemetry.Track(QuestSupportTelemetry.TicketFailed, ErrorTelemetry(error, null));
                return QuestSupportSubmitResult.Failed(error);
            }

            var device = _deviceContextProvider.GetDeviceContext();
            var request = BuildTicketRequest(category.id, includeDiagnostics, device, cached);
            SupportApiError? diagnosticsError = null;
            if (includeDiagnostics)
            {
                try
                {
                    bundle = await BuildDiagnosticsBundleAsync(device, request.appContext);
                }
                catch (Exception ex)
                {
                    diagnosticsError = ExceptionError("support_diagnostics_exception", "Support diagnostics could not be prepared.");
                    _telemetry.Track(QuestSupportTelemetry.UploadFailed, ErrorTelemetry(diagnosticsError, ex));
                    LogDiagnosticsUploadFailure("bundle creation", null, diagnosticsError, ex);
                }
            }

            var created = await _apiClient.CreateQuestSupportTicketAsync(request);
            int mediaCount = mediaAttachments?.Count ?? 0;
            if (created.Succeeded)
            {
                var ticket = created.Value;
                string? ticketId = ticket?.GetTicketId();
                bool diagnosticsUploaded = false;
                if (includeDiagnostics && diagnosticsError is null)
                {
                    var logs = await UploadDiagnosticsBundleAsync(ticketId, bundle, request);
                    diagnosticsUploaded = logs.Succeeded;
                    if (!logs.Succeeded) diagnosticsError = logs.Error;
                }
                int mediaUploaded = 0;
                SupportApiError? mediaError = null;
                if (mediaCount > 0)
                {
                    var media = await UploadMediaAttachmentsAsync(ticketId, mediaAttachments);
                    if (media.Succeeded) mediaUploaded = media.Value;
                    else mediaError = media.Error;
                }
                _telemetry.Track(QuestSupportTelemetry.TicketSubmitted, new Dictionary<string, string>
                {
                    ["category"] = category.id ?? string.Empty,
                    ["status"] = ticket?.GetStatusValue() is { } status && !string.IsNullOrWhiteSpace(status) ? status : "unknown",
                    ["requires_customer_details"] = ticket?.RequiresCustomerDetails == true ? "true" : "false",
                    ["diagnostics_included"] = includeDiagnostics ? "true" : "false",
                    ["diagnostics_uploaded"] = diagnosticsUploaded ? "true" : "false",
                    ["media_attachments_requested"] = mediaCount.ToString(CultureInfo.InvariantCulture),
                    ["media_attachments_uploaded"] = mediaUploaded.ToString(CultureInfo.InvariantCulture),
                });
                return QuestSupportSubmitResult.Submitted(ticket, diagnosticsUploaded, diagnosticsError, mediaUploaded, mediaError);
            }

            var createError = created.Error;
            if (mediaCount == 0 && ShouldQueueForLater(createError) && _configCache.CanUseForOfflineDrafts())
            {
                var record = EnqueueDraft(request, bundle, cached, StateForError(createError), createError);
                keepBundle = true;
                _telemetry.Track(QuestSupportTelemetry.OfflineQueued, ErrorTelemetry(createError, null));
                return QuestSupportSubmitResult.Queued(record, createError);
            }
            _telemetry.Track(QuestSupportTelemetry.TicketFailed, ErrorTelemetry(createError, null));
            return QuestSupportSubmitResult.Failed(createError);
        }
        catch (Exception ex)
        {
            var error = ExceptionError("support_submit_exception", "Support request failed unexpectedly.");
            _telemetry.Track(QuestSupportTelemetry.TicketFailed, ErrorTelemetry(error, ex));
            EngineLog.Warning("Support ticket submission failed unexpectedly: " + Lumaquill.Diagnostics.DiagnosticsSanitizer.SanitizeDataValue(ex.Message));
            return QuestSupportSubmitResult.Failed(error);
        }
        finally
        {
            if (!keepBundle) _bundleBuilder.DeleteBundle(bundle?.path);
        }
    }

    public async Task<SupportApiResult<SupportNoValue>> SubmitLogsToExistingTicketAsync(string? ticketId, IReadOnlyList<SupportMediaAttachment>? mediaAttachments)
    {
        string? id = NormalizeExistingTicketId(ticketId);
        if (id is null)
        {
            var error = Validation("support_ticket_id_required", "Choose an open support ticket.");
            _telemetry.Track(QuestSupportTelemetry.ExistingTicketLogsFailed, ErrorTelemetry(error, null));
            return SupportApiResult<SupportNoValue>.Failure(error);
        }

        SupportDiagnosticsBundle? bundle = null;
        try
        {
            var device = _deviceContextProvider.GetDeviceContext();
            _configCache.TryLoad(out var cached);
            var request = BuildTicketRequest(null, true, device, cached);
            bundle = await BuildDiagnosticsBundleAsync(device, request.appContext);
            var result = await UploadDiagnosticsBundleAsync(id, bundle, request);
            if (result.Succeeded && mediaAttachments is { Count: > 0 })
            {
                var media = await UploadMediaAttachmentsAsync(id, mediaAttachments);
                if (!media.Succeeded) result = SupportApiResult<SupportNoValue>.Failure(media.Error);
            }
            if (result.Succeeded) _telemetry.Track(QuestSupportTelemetry.ExistingTicketLogsSubmitted);
            else _telemetry.Track(QuestSupportTelemetry.ExistingTicketLogsFailed, ErrorTelemetry(result.Error, null));
            return result;
        }
        catch (Exception ex)
        {
            var error = ExceptionError("support_existing_ticket_logs_exception", "Support diagnostics could not be prepared.");
            _telemetry.Track(QuestSupportTelemetry.ExistingTicketLogsFailed, ErrorTelemetry(error, ex));
            LogDiagnosticsUploadFailure("bundle creation", id, error, ex);
            return SupportApiResult<SupportNoValue>.Failure(error);
        }
        finally
        {
            _bundleBuilder.DeleteBundle(bundle?.path);
        }
    }

    public async Task<SupportApiResult<List<SupportTicketSummaryDto>>> FetchMyOpenTicketsAsync()
    {
        try
        {
            var reply = await _apiClient.FetchMySupportTicketsAsync();
            if (!reply.Succeeded)
            {
                _telemetry.Track(QuestSupportTelemetry.ExistingTicketsLoadFailed, ErrorTelemetry(reply.Error, null));
                return SupportApiResult<List<SupportTicketSummaryDto>>.Failure(reply.Error);
            }
            var open = (reply.Value ?? [])
                .Where(t => t is not null && !string.IsNullOrWhiteSpace(t.id) && SupportTicketStatusParser.Parse(t.status) != SupportTicketStatus.Resolved)
                .Select(t => t!)
                .ToList();
            _telemetry.Track(QuestSupportTelemetry.ExistingTicketsLoaded,
                new Dictionary<string, string> { ["ticket_count"] = open.Count.ToString(CultureInfo.InvariantCulture) });
            return SupportApiResult<List<SupportTicketSummaryDto>>.Success(open);
        }
        catch (Exception ex)
        {
            var error = ExceptionError("support_ticket_list_exception", "Your support tickets could not be loaded.");
            _telemetry.Track(QuestSupportTelemetry.ExistingTicketsLoadFailed, ErrorTelemetry(error, ex));
            EngineLog.Warning("Support ticket list failed unexpectedly: " + Lumaquill.Diagnostics.DiagnosticsSanitizer.SanitizeDataValue(ex.Message));
            return SupportApiResult<List<SupportTicketSummaryDto>>.Failure(error);
        }
    }

    /// <summary>
    /// Sends the queued drafts; answers how many went out. <paramref name="stop"/> is cancelled when the account
    /// signs out: the walk then stops before the next record or send and writes nothing more, so no draft of one
    /// account is ever sent or written back under the next one.
    /// </summary>
    public async Task<int> ProcessOfflineQueueAsync(bool includeWaitingForAuth, CancellationToken stop = default)
    {
        int sent = 0;
        foreach (var record in _offlineQueue.LoadAll())
        {
            if (stop.IsCancellationRequested) break;
            if (!ShouldProcessQueuedRecord(record, includeWaitingForAuth)) continue;
            try
            {
                // The path comes from a file anyone may have edited: only a regular file of the bundle folder goes out.
                bool hasDiagnostics = _bundleBuilder.IsManagedBundlePath(record.diagnosticBundlePath)
                    && StoredFiles.IsRegularFile(record.diagnosticBundlePath!);
                _configCache.TryLoad(out var cached);
                var device = _deviceContextProvider.GetDeviceContext();
                var request = BuildTicketRequest(record.categoryId, hasDiagnostics, device, cached);
                request.idempotencyKey = string.IsNullOrWhiteSpace(record.idempotencyKey) ? record.id : record.idempotencyKey;
                request.subject = record.subject;
                request.details = record.details;

                string? ticketId = record.ticketId;
                if (string.IsNullOrWhiteSpace(ticketId))
                {
                    record.state = nameof(SupportQueueState.CreatingTicket);
                    _offlineQueue.AddOrUpdate(record);
                    if (stop.IsCancellationRequested) break;
                    var created = await _apiClient.CreateQuestSupportTicketAsync(request);
                    if (stop.IsCancellationRequested) break;
                    if (!created.Succeeded)
                    {
                        UpdateQueuedFailure(record, created.Error, null);
                        continue;
                    }
                    ticketId = created.Value?.GetTicketId();
                    if (string.IsNullOrWhiteSpace(ticketId))
                    {
                        UpdateQueuedFailure(record, new SupportApiError
                        {
                            Kind = SupportApiErrorKind.Unknown,
                            Code = "support_queued_ticket_id_missing",
                            Message = "The queued support ticket response did not include a ticket ID.",
                            Retryable = true,
                        }, null);
                        continue;
                    }
                    record.ticketId = ticketId;
                    record.state = nameof(SupportQueueState.UploadingLogs);
                    _offlineQueue.AddOrUpdate(record);
                }

                bool uploaded = false;
                string diagnosticsError = string.Empty;
                if (hasDiagnostics)
                {
                    if (stop.IsCancellationRequested) break;
                    var file = new FileInfo(record.diagnosticBundlePath!);
                    var logs = await UploadDiagnosticsBundleAsync(ticketId, new SupportDiagnosticsBundle
                    {
                        id = record.id,
                        path = file.FullName,
                        fileName = file.Name,
                        contentType = SupportDiagnosticsBundle.JsonContentType,
                        sizeBytes = file.Length,
                        createdAtUtc = record.createdAtUtc,
                    }, request, stop);
                    if (stop.IsCancellationRequested) break;
                    uploaded = logs.Succeeded;
                    if (!logs.Succeeded) diagnosticsError = logs.Error.Code ?? string.Empty;
                }

                _bundleBuilder.DeleteBundle(record.diagnosticBundlePath);
                _offlineQueue.Delete(record.id);
                _telemetry.Track(QuestSupportTelemetry.QueuedSent, new Dictionary<string, string>
                {
                    ["diagnostics_included"] = hasDiagnostics ? "true" : "false",
                    ["diagnostics_uploaded"] = uploaded ? "true" : "false",
                    ["diagnostics_error"] = diagnosticsError,
                });
                sent++;
            }
            catch (Exception ex)
            {
                if (stop.IsCancellationRequested) break;
                UpdateQueuedFailure(record, ExceptionError("support_queue_processing_exception", "The queued support ticket could not be sent."), ex);
            }
        }
        return sent;
    }

    public bool CanCreateOfflineDraft() => _configCache.CanUseForOfflineDrafts();

    public Task<bool> HasSupportReachabilityAsync() => _apiClient.HasSupportReachabilityAsync();

    public async Task<QuestSupportSubmitResult> QueueDraftAsync(string? categoryId, bool includeDiagnostics)
    {
        SupportDiagnosticsBundle? bundle = null;
        bool stored = false;
        try
        {
            if (!_configCache.CanUseForOfflineDrafts() || !_configCache.TryLoad(out var cached))
                return QuestSupportSubmitResult.Failed(SupportApiError.UnknownError("Support config and categories are not available for offline draft creation."));
            var device = _deviceContextProvider.GetDeviceContext();
            var request = BuildTicketRequest(ResolveCategory(cached, categoryId)?.id ?? categoryId, includeDiagnostics, device, cached);
            if (includeDiagnostics) bundle = await BuildDiagnosticsBundleAsync(device, request.appContext);
            var record = EnqueueDraft(request, bundle, cached, SupportQueueState.Draft, null);
            stored = true;
            _telemetry.Track(QuestSupportTelemetry.OfflineQueued);
            return QuestSupportSubmitResult.Queued(record, null);
        }
        catch (Exception ex)
        {
            var error = ExceptionError("support_submit_exception", "Support request failed unexpectedly.");
            _telemetry.Track(QuestSupportTelemetry.TicketFailed, ErrorTelemetry(error, ex));
            return QuestSupportSubmitResult.Failed(error);
        }
        finally
        {
            if (!stored) _bundleBuilder.DeleteBundle(bundle?.path);
        }
    }

    internal async Task<SupportApiResult<SupportCachedConfig>> TryRefreshSupportConfigAsync()
    {
        var config = await _apiClient.FetchSupportConfigAsync();
        if (!config.Succeeded) return SupportApiResult<SupportCachedConfig>.Failure(config.Error);
        if (ValidateSupportConfig(config.Value, null) is { } invalid) return SupportApiResult<SupportCachedConfig>.Failure(invalid);
        var categories = await _apiClient.FetchSupportCategoriesAsync();
        if (!categories.Succeeded) return SupportApiResult<SupportCachedConfig>.Failure(categories.Error);
        if (ValidateSupportConfig(config.Value, categories.Value) is { } invalidCategories) return SupportApiResult<SupportCachedConfig>.Failure(invalidCategories);
        _configCache.Save(config.Value!, categories.Value);
        return SupportApiResult<SupportCachedConfig>.Success(_configCache.TryLoad(out var cached) ? cached : null);
    }

    public static SupportApiError? ValidateSupportConfig(SupportConfigDto? config, IReadOnlyList<SupportCategoryDto?>? categories)
    {
        if (config is null) return SupportApiError.UnknownError(ConfigUnavailableMessage);
        if (!config.IsTicketingEnabled)
            return new SupportApiError { Kind = SupportApiErrorKind.FeatureDisabled, Code = "support_disabled", Message = "Support ticketing is not enabled for this build." };
        int required = config.minimumQuestSupportContractVersion >= 1 ? config.minimumQuestSupportContractVersion : config.minimumContractVersion;
        if (required > QuestSupportContractVersion)
            return new SupportApiError
            {
                Kind = SupportApiErrorKind.StaleContract,
                Code = "unsupported_contract",
                Message = "This version of Lumaquill needs an update before in-app support can be used.",
            };
        if (categories is not null && !categories.Any(c => c is { isActive: true } && !string.IsNullOrWhiteSpace(c.id)))
            return new SupportApiError { Kind = SupportApiErrorKind.FeatureDisabled, Code = "support_categories_unavailable", Message = "No active support categories are available." };
        return null;
    }

    public static SupportCategoryDto? ResolveCategory(SupportCachedConfig? cached, string? categoryId)
    {
        if (cached?.categories is not { } categories) return null;
        var match = categories.FirstOrDefault(c => c is { isActive: true } && string.Equals(c.id, categoryId, StringComparison.OrdinalIgnoreCase));
        if (match is not null) return match;
        if (cached.config?.otherCategoryFallbackEnabled == true)
            return categories.FirstOrDefault(c => c is { isActive: true } && string.Equals(c.id, "other", StringComparison.OrdinalIgnoreCase));
        return null;
    }

    public CreateQuestSupportTicketRequest BuildTicketRequest(string? categoryId, bool includeDiagnostics, SupportDeviceContext? device, SupportCachedConfig? cached)
    {
        var identity = _identityProvider.GetIdentityContext();
        return new CreateQuestSupportTicketRequest
        {
            idempotencyKey = SupportJson.NewId(),
            categoryId = categoryId,
            appVersion = device?.appVersion ?? QuestDeviceContextProvider.Unknown,
            releaseChannel = device?.releaseChannel ?? QuestDeviceContextProvider.Unknown,
            deviceType = device?.deviceType ?? QuestDeviceContextProvider.Unknown,
            deviceOsVersion = device?.operatingSystem,
            locale = device?.locale,
            metaUserId = identity.metaUserId,
            includeDiagnostics = includeDiagnostics,
            identityContext = identity,
            deviceContext = device,
            appContext = BuildAppContext(device, cached).ToDictionary(p => p.Key, p => (string?)p.Value),
            privacyConsent = new() { ["supportDiagnosticsIncluded"] = includeDiagnostics ? "true" : "false" },
        };
    }

    public static Dictionary<string, string> BuildAppContext(SupportDeviceContext? device, SupportCachedConfig? cached)
    {
        static string Known(string? value) => string.IsNullOrEmpty(value) ? QuestDeviceContextProvider.Unknown : value;
        var config = cached?.config;
        var context = new Dictionary<string, string>
        {
            ["questSupportContractVersion"] = QuestSupportContractVersion.ToString(CultureInfo.InvariantCulture),
            ["supportConfigVersion"] = Known(config?.configVersion),
            ["supportCategoriesVersion"] = Known(!string.IsNullOrEmpty(config?.categoriesVersion) ? config.categoriesVersion : config?.categoryVersion),
            ["apiEnvironment"] = Known(device?.apiEnvironment),
            ["androidVersionCode"] = Known(device?.androidVersionCode),
            ["unityVersion"] = Known(device?.unityVersion),
            ["currentScene"] = Known(device?.currentScene),
        };
        foreach (var (key, value) in ImageNetworkDiagnostics.BuildAppContext()) context[key] = value;
        return context;
    }

    public static Dictionary<string, string>? DeviceContextToDictionary(SupportDeviceContext? device) => device is null ? null : new()
    {
        ["deviceType"] = device.deviceType,
        ["deviceModel"] = device.deviceModel,
        ["operatingSystem"] = device.operatingSystem,
        ["horizonOsVersion"] = device.horizonOsVersion,
        ["appVersion"] = device.appVersion,
        ["androidVersionCode"] = device.androidVersionCode,
        ["unityVersion"] = device.unityVersion,
        ["releaseChannel"] = device.releaseChannel,
        ["apiEnvironment"] = device.apiEnvironment,
        ["locale"] = device.locale,
        ["currentScene"] = device.currentScene,
    };

    private Task<SupportDiagnosticsBundle> BuildDiagnosticsBundleAsync(SupportDeviceContext? device, Dictionary<string, string?>? appContext) =>
        _bundleBuilder.BuildAsync(new SupportDiagnosticsBundleRequest
        {
            includeLogs = true,
            deviceContext = DeviceContextToDictionary(device),
            appContext = appContext is not null
                ? appContext.ToDictionary(p => p.Key, p => p.Value ?? string.Empty)
                : BuildAppContext(device, null),
        });

    private SupportQueueRecord EnqueueDraft(CreateQuestSupportTicketRequest request, SupportDiagnosticsBundle? bundle, SupportCachedConfig? cached,
        SupportQueueState state, SupportApiError? lastError)
    {
        var config = cached?.config;
        var record = _offlineQueue.EnqueueDraft(request, bundle?.path, config?.configVersion,
            !string.IsNullOrEmpty(config?.categoriesVersion) ? config.categoriesVersion : config?.categoryVersion);
        record.state = state.ToString();
        record.lastErrorCode = lastError?.Code;
        record.lastErrorMessage = lastError?.Message;
        _offlineQueue.AddOrUpdate(record);
        return record;
    }

    private void UpdateQueuedFailure(SupportQueueRecord record, SupportApiError? error, Exception? exception)
    {
        record.retryCount++;
        record.lastErrorCode = error?.Code;
        record.lastErrorMessage = error?.Message;
        SupportQueueState? state = error is null ? SupportQueueState.WaitingForNetwork
            : error.Retryable ? (error.Kind == SupportApiErrorKind.AuthRequired ? SupportQueueState.WaitingForAuth : SupportQueueState.WaitingForNetwork)
            : error.Kind switch
            {
                SupportApiErrorKind.AuthRequired => SupportQueueState.WaitingForAuth,
                SupportApiErrorKind.RateLimited or SupportApiErrorKind.RetryableNetwork => SupportQueueState.WaitingForNetwork,
                _ => null,
            };
        try
        {
            if (state is null)
            {
                _bundleBuilder.DeleteBundle(record.diagnosticBundlePath);
                _offlineQueue.Delete(record.id);
            }
            else
            {
                record.state = state.ToString();
                _offlineQueue.AddOrUpdate(record);
            }
        }
        finally
        {
            _telemetry.Track(QuestSupportTelemetry.QueuedFailed, ErrorTelemetry(error, exception));
        }
    }

    public static bool ShouldProcessQueuedRecord(SupportQueueRecord? record, bool includeWaitingForAuth)
    {
        if (record is null || string.IsNullOrWhiteSpace(record.id)) return false;
        // The queue's own parser: a state stored by number reads as its member, so "5" (Sent) is never sent again.
        if (SupportQueueRecord.ParseState(record.state) is not { } state) return true;
        return state switch
        {
            SupportQueueState.Draft or SupportQueueState.WaitingForNetwork or SupportQueueState.CreatingTicket or SupportQueueState.UploadingLogs => true,
            SupportQueueState.WaitingForAuth => includeWaitingForAuth,
            _ => false,
        };
    }

    public static bool ShouldQueueForLater(SupportApiError? error) =>
        error is null || error.Retryable || error.Kind is SupportApiErrorKind.AuthRequired or SupportApiErrorKind.RateLimited or SupportApiErrorKind.RetryableNetwork;

    public static SupportQueueState StateForError(SupportApiError? error) =>
        error?.Kind == SupportApiErrorKind.AuthRequired ? SupportQueueState.WaitingForAuth : SupportQueueState.WaitingForNetwork;

    public static string? NormalizeExistingTicketId(string? ticketId)
    {
        if (string.IsNullOrWhiteSpace(ticketId)) return null;
        string trimmed = ticketId.Trim();
        return trimmed.Length > MaxExistingTicketIdLength ? null : trimmed;
    }
}
