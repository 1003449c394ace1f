namespace Lumaquill.Support;

/// <summary>
/// The one service behind every support action: form options, ticket submission with queueing, the offline queue
/// replay, logs to an existing ticket, open tickets, and the attachment pipeline once a ticket exists. No operation
/// lets an exception reach its caller.
/// </summary>
public sealed partial class QuestSupportCoordinator
{
    /// <summary>The newest support contract this client speaks.</summary>
    public const int QuestSupportContractVersion = 1;

    private readonly IQuestSupportApiClient _apiClient;
    private readonly IQuestSupportUploadClient _uploadClient;
    private readonly SupportConfigCache _configCache;
    private readonly SupportOfflineQueue _offlineQueue;
    private readonly SupportDiagnosticsBundleBuilder _bundleBuilder;
    private readonly QuestSupportIdentityProvider _identityProvider;
    private readonly QuestDeviceContextProvider _deviceContextProvider;
    private readonly QuestSupportTelemetry _telemetry;

    public QuestSupportCoordinator(IQuestSupportApiClient apiClient, IQuestSupportUploadClient uploadClient, SupportConfigCache configCache,
        SupportOfflineQueue offlineQueue, SupportDiagnosticsBundleBuilder bundleBuilder, QuestSupportIdentityProvider identityProvider,
        QuestDeviceContextProvider deviceContextProvider, QuestSupportTelemetry telemetry)
    {
        _apiClient = apiClient ?? throw new ArgumentNullException(nameof(apiClient));
        _uploadClient = uploadClient ?? throw new ArgumentNullException(nameof(uploadClient));
        _configCache = configCache ?? throw new ArgumentNullException(nameof(configCache));
        _offlineQueue = offlineQueue ?? throw new ArgumentNullException(nameof(offlineQueue));
        _bundleBuilder = bundleBuilder ?? throw new ArgumentNullException(nameof(bundleBuilder));
        _identityProvider = identityProvider ?? throw new ArgumentNullException(nameof(identityProvider));
        _deviceContextProvider = deviceContextProvider ?? throw new ArgumentNullException(nameof(deviceContextProvider));
        _telemetry = telemetry ?? throw new ArgumentNullException(nameof(telemetry));
    }
}
