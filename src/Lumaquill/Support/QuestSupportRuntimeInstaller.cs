/*
 * Builds the support services in one pass and then keeps the offline queue moving with a drain
 * loop that absorbs overlapping requests. The start-up hook leads through EnsureInstance to Awake,
 * which claims the instance slot, initializes, subscribes to sign-in and sign-out and asks for the
 * first drain. Start-up, the timer in Update and sign-in all go through RequestQueueDrain, which
 * sets flags and starts DrainLoopAsync only when the last drain task has completed. Sign-out
 * raises a version number and swaps the cancellation source, so a loop still in flight belongs to
 * the old lifecycle and ends.
 */
using Lumaquill.Account;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;

namespace Lumaquill.Support;

/// <summary>
/// The composition root of in-app support: created before the first scene, it builds every support service once,
/// keeps them for the run, retries the offline queue every 60 s of unscaled time and after each sign-in, and wipes
/// the queue and the bundles at sign-out.
/// </summary>
public sealed class QuestSupportRuntimeInstaller : Behaviour
{
    public const string ObjectName = "Quest Support Runtime";
    public const float OfflineQueueRetryIntervalSeconds = 60f;
    public const int RuntimeLogRetentionMinutes = 30;
    public const int RuntimeLogMaxEntries = 5000;
    public const int RuntimeLogMaxChars = 2_097_152;
    public const int RuntimeLogMaxPending = 512;
    public const int SessionLogMaxEntries = 120;
    /// <summary>
    /// 3 × 1024 × 1024, the size limit handed to the bundle builder.
    /// </summary>
    public const long MaxBundleBytes = 3_145_728;

    /// <summary>
    /// Applies at start-up to bundles that no kept queue record refers to; the age is passed to the
    /// cleanup along with the list of paths still in use.
    /// </summary>
    public static readonly TimeSpan OrphanedBundleMinimumAge = TimeSpan.FromHours(24);

    private static readonly RuntimeLocal<QuestSupportRuntimeInstaller> s_instance = new();

    private Task _queueDrainTask = Task.CompletedTask;
    private bool _queueDrainPending;
    /// <summary>
    /// Sticky: once a request asks to include records waiting for sign-in, later plain requests
    /// cannot lower it; only the start of a pass or a sign-out resets it.
    /// </summary>
    private bool _queueDrainPendingIncludingAuth;
    /// <summary>
    /// Starts at 0, so the first Update after initialization already asks for a drain and sets the
    /// next due time.
    /// </summary>
    private double _nextQueueDrainAt;
    /// <summary>
    /// Goes up by one at each sign-out; a drain loop compares it with the value it read at its
    /// start to learn that its account session has ended.
    /// </summary>
    private int _queueLifecycleVersion;
    // Cancelled at each sign-out: a drain that outlives it stops before its next record or send.
    private CancellationTokenSource _lifecycle = new();
    private bool _subscribed;

    /// <summary>
    /// Yields null once the stored object has been destroyed, so EnsureInstance then builds a new
    /// one instead of returning a dead one.
    /// </summary>
    public static QuestSupportRuntimeInstaller? Instance => s_instance.Value is { } runtime && runtime.IsAlive() ? runtime : null;

    public bool IsInitialized { get; private set; }

    public QuestSupportApiClient? ApiClient { get; private set; }

    public QuestSupportUploadClient? UploadClient { get; private set; }

    public SupportConfigCache? ConfigCache { get; private set; }

    public SupportSessionLog? SessionLog { get; private set; }

    public SupportRuntimeLogCapture? RuntimeLog { get; private set; }

    public SupportOfflineQueue? OfflineQueue { get; private set; }

    public SupportDiagnosticsBundleBuilder? DiagnosticsBundleBuilder { get; private set; }

    public QuestSupportIdentityProvider? IdentityProvider { get; private set; }

    public QuestDeviceContextProvider? DeviceContextProvider { get; private set; }

    public QuestSupportTelemetry? Telemetry { get; private set; }

    public QuestSupportCoordinator? Coordinator { get; private set; }

    public HorizonGalleryMediaPicker? MediaPicker { get; private set; }

    /// <summary>The running drain (a finished task when none runs).</summary>
    public Task QueueDrainTask => _queueDrainTask;

    public int QueueLifecycleVersion => _queueLifecycleVersion;

    /// <summary>Registers the start-up hook that builds the runtime before the first scene loads.</summary>
    public static void Install(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.RegisterBootstrap(BootstrapStage.BeforeFirstSceneLoad, nameof(QuestSupportRuntimeInstaller), () =>
        {
            using var _ = runtime.EnterScope();
            Bootstrap();
        });
    }

    public static void Bootstrap() => EnsureInstance();

    public static QuestSupportRuntimeInstaller EnsureInstance()
    {
        if (Instance is { } existing) return existing;
        var go = new GameObject(ObjectName);
        go.DontDestroyOnLoad();
        return go.AddComponent<QuestSupportRuntimeInstaller>();
    }

    /// <summary>
    /// A second copy destroys its own object and returns before it initializes or subscribes, so
    /// the first copy stays the only one listening to the profile events.
    /// </summary>
    protected override void Awake()
    {
        if (Instance is { } other && other != this)
        {
            Destroy(GameObject);
            return;
        }
        s_instance.Value = this;
        Initialize();
        // Removing before adding keeps one subscription per handler; a double one would run the
        // sign-out wipe twice.
        ProfileController.OnLogin -= HandleProfileLogin;
        ProfileController.OnLogin += HandleProfileLogin;
        ProfileController.OnLogout -= HandleProfileLogout;
        ProfileController.OnLogout += HandleProfileLogout;
        _subscribed = true;
        RequestQueueDrain(false);
    }

    /// <summary>
    /// The order follows the constructor arguments: folders first, then the logs, then the bundle
    /// builder and telemetry that take the logs, and the coordinator last because it takes nearly
    /// all the others. Log capture starts before the other services are built, so it is already
    /// running during their construction.
    /// </summary>
    private void Initialize()
    {
        if (IsInitialized) return;
        SupportRuntimePaths.EnsureCreated();
        RuntimeLog = new SupportRuntimeLogCapture(RuntimeLogRetentionMinutes, RuntimeLogMaxEntries, RuntimeLogMaxChars, null, RuntimeLogMaxPending);
        RuntimeLog.Start();
        SessionLog = new SupportSessionLog(Path.Combine(SupportRuntimePaths.Root, SupportSessionLog.FileName), SessionLogMaxEntries);
        ConfigCache = new SupportConfigCache(SupportRuntimePaths.ConfigRoot);
        OfflineQueue = new SupportOfflineQueue(SupportRuntimePaths.QueueRoot);
        DiagnosticsBundleBuilder = new SupportDiagnosticsBundleBuilder(SupportRuntimePaths.BundleRoot, SessionLog, LumaquillDiagnosticsContext.CreateDefault,
            RuntimeLog, MaxBundleBytes);
        ApiClient = new QuestSupportApiClient();
        UploadClient = new QuestSupportUploadClient();
        MediaPicker = GameObject.GetComponent<HorizonGalleryMediaPicker>() ?? GameObject.AddComponent<HorizonGalleryMediaPicker>();
        IdentityProvider = new QuestSupportIdentityProvider();
        DeviceContextProvider = new QuestDeviceContextProvider();
        Telemetry = new QuestSupportTelemetry(new SupportSessionLogTelemetrySink(SessionLog));
        Coordinator = new QuestSupportCoordinator(ApiClient, UploadClient, ConfigCache, OfflineQueue, DiagnosticsBundleBuilder, IdentityProvider,
            DeviceContextProvider, Telemetry);

        // Sorts the stored records before any drain can run: failed ones are dropped together with
        // their bundle, and the rest protect their bundle from the orphan cleanup below. A
        // record's bundle path must reach this list, or its bundle counts as an orphan once it is
        // old enough.
        var referenced = new List<string?>();
        foreach (var record in OfflineQueue.LoadAll())
        {
            if (SupportQueueRecord.ParseState(record.state) == SupportQueueState.Failed)
            {
                DiagnosticsBundleBuilder.DeleteBundle(record.diagnosticBundlePath);
                OfflineQueue.Delete(record.id);
            }
            else
            {
                referenced.Add(record.diagnosticBundlePath);
            }
        }
        DiagnosticsBundleBuilder.CleanupOrphanedBundles(referenced, OrphanedBundleMinimumAge);

        // Set only after everything above has succeeded; until then Update and RequestQueueDrain
        // return at once.
        IsInitialized = true;
        SessionLog.Record("support.runtime.initialized", null);
    }

    protected override void Update()
    {
        if (!IsInitialized) return;
        double now = EngineRuntime.Current.Time.UnscaledTimeAsDouble;
        if (now < _nextQueueDrainAt) return;
        // Counted from the current time, not from the missed due time: a check at 130 s that was
        // due at 100 s sets the next to 190 s, so a long stall leads to one request, not a burst.
        _nextQueueDrainAt = now + OfflineQueueRetryIntervalSeconds;
        RequestQueueDrain(false);
    }

    /// <summary>
    /// Requests merge instead of queuing up. Three calls during a running pass lead to one more
    /// pass, which includes records waiting for sign-in if any of the three asked for it.
    /// </summary>
    public void RequestQueueDrain(bool includeWaitingForAuth)
    {
        if (!IsInitialized || Coordinator is null) return;
        _queueDrainPending = true;
        _queueDrainPendingIncludingAuth |= includeWaitingForAuth;
        if (_queueDrainTask.IsCompleted) _queueDrainTask = DrainLoopAsync();
    }

    public void HandleProfileLogin()
    {
        SupportBreadcrumbs.Record("signed in");
        RequestQueueDrain(true);
    }

    /// <summary>
    /// Clears the flags first, so a request made before sign-out cannot start another pass, then
    /// ends the lifecycle, and only then deletes the records and bundles that a running drain might
    /// still be using.
    /// </summary>
    public void HandleProfileLogout()
    {
        _queueDrainPending = false;
        _queueDrainPendingIncludingAuth = false;
        _queueLifecycleVersion++;
        var ended = _lifecycle;
        // The new source is in place before the old one is cancelled, so code that runs in
        // response to the cancellation and starts a drain gets a live token.
        _lifecycle = new CancellationTokenSource();
        ended.Cancel();
        OfflineQueue?.Clear();
        DiagnosticsBundleBuilder?.DeleteAllBundles();
    }

    private async Task DrainLoopAsync()
    {
        // Version and token are read together at the start and kept for the whole loop, which ties
        // each pass to the session it began in.
        int version = _queueLifecycleVersion;
        var stop = _lifecycle.Token;
        while (_queueDrainPending && version == _queueLifecycleVersion)
        {
            // Flags are copied and cleared before the await, so a request that arrives during the
            // pass sets them again and the loop goes round once more. Clearing them afterwards
            // would lose that request.
            bool includeAuth = _queueDrainPendingIncludingAuth;
            _queueDrainPending = false;
            _queueDrainPendingIncludingAuth = false;
            try
            {
                await Coordinator!.ProcessOfflineQueueAsync(includeAuth, stop);
            }
            catch (Exception ex)
            {
                // A failed pass is logged and the loop goes on; the message is sanitized first
                // because exception text can carry user data. Records still queued wait for the
                // next request.
                EngineLog.Warning("Support offline queue processing failed unexpectedly: " + DiagnosticsSanitizer.SanitizeDataValue(ex.Message));
            }
        }
        // A sign-out during the pass started a new lifecycle; a pass asked for since then runs under it.
        if (version != _queueLifecycleVersion && _queueDrainPending) _queueDrainTask = DrainLoopAsync();
    }

    protected override void OnDestroy()
    {
        // A duplicate destroyed in Awake stops here, so it cannot clear the slot that the live
        // instance holds.
        if (s_instance.Value != this) return;
        if (_subscribed)
        {
            ProfileController.OnLogin -= HandleProfileLogin;
            ProfileController.OnLogout -= HandleProfileLogout;
        }
        _lifecycle.Cancel();
        RuntimeLog?.Dispose();
        s_instance.Value = null;
    }
}
