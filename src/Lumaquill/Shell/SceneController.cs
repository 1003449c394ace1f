/*
 * Starts the application's main scene and keeps the state that outlives a single stencil. Awake
 * claims the single instance and builds the texture cache, and Start then lets only that instance
 * run StartActions. Settings loaded there pass through the same public setters the user interface
 * can call, so a loaded value is stored, saved and announced like a changed one. The start ends by
 * publishing the tutorial state, which FinishTutorial publishes again later. Stencil loading
 * reports its failures through one shared dialog, whose original texts are remembered so they can
 * be put back.
 */
using System.Globalization;
using System.Text.Json;
using Lumaquill.Account;
using Lumaquill.Configuration;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Library;
using Lumaquill.Library.Downloads;
using Lumaquill.Platform.Http;

namespace Lumaquill.Shell;

/// <summary>
/// The scene-wide controller: one per run. It runs the start sequence (connectivity probe, start-up sign-in, the
/// persisted settings read back, tutorial or menu), holds the user settings in memory with their change events,
/// and owns the full-resolution texture cache.
/// </summary>
public sealed partial class SceneController : Behaviour
{
    public const string ObjectName = "SceneController";
    public const int ProbeTimeoutSeconds = 5;

    /// <summary>The probe's time-out: <see cref="ProbeTimeoutSeconds"/> unless the setting says otherwise.</summary>
    public static int ProbeTimeout =>
        int.TryParse(AppSettings.Current.GetString(SettingKeys.ProbeTimeoutSeconds), NumberStyles.None, CultureInfo.InvariantCulture, out int s) && s >= 1
            ? s : ProbeTimeoutSeconds;
    public const string FailureTitlePath = "Content/Header/Title";
    /// <summary>
    /// The path must match the names in the scene letter for letter; when nothing is found there,
    /// ShowStencilLoadFailure leaves that label out.
    /// </summary>
    public const string FailureDescriptionPath = "Content/Decription";
    public const string PumpkinModelUnavailableTitle = "Pumpkin model unavailable";

    private static readonly RuntimeLocal<SceneController> s_instance = new();
    private static readonly RuntimeLocal<TutorialStateEvent> s_tutorialStateChanged = new();

    // Scene references, set by the scene configuration.
    public GameObject? _grabbableImage;
    public GameObject? _gameMenu;
    public Camera? _mainCamera;
    public GameObject? _noInternetModal;
    public ProfileController? _profileController;
    public GameObject? _tutorial;
    public Sprite? _defaultStencilImage;
    public GameObject? _stencilLoadFailureModal;
    public GameObject? _recentlyUsedHandler;
    public List<GameObject> _gameMenuUIObjects = new();
    public GameObject? _deviceAgnosticControllerUIManager;
    public GameObject? _completeTutorialBeforeLoadingModal;
    public GameObject? _usePreviousPositionManager;
    public Transform? _leftHandTransform;
    public Transform? _rightHandTransform;
    public Transform? _rightTipTransform;
    public GameObject? _setHandednessModal;
    public GameObject? _adjustPTCPositionModal;
    public Transform? WorldLockedSpaceRoot;
    public GameObject? PassthroughLayer;
    public List<MeshFilter> RightHandMeshFiltersForOcclusion = new();
    public List<MeshFilter> LeftHandMeshFiltersForOcclusion = new();
    public float spawnDistanceMultiplier = 1f;
    public bool _useRightHand;

    /// <summary>Page size of the public gallery.</summary>
    public int paginationSize = 12;

    /// <summary>
    /// Both texts are read from the dialog the first time it is shown, unless they are already set,
    /// and restore its wording after a special message.
    /// </summary>
    public string? defaultLoadFailureTitle;
    public string? defaultLoadFailureDescription;

    // Raised with the new value by the setters; other components may subscribe or raise them directly.
    public Action<bool>? UsingImperialUnitsChanged;
    public Action<float>? DepthOffsetChanged;
    public Action<bool>? PTCStateChanged;
    public Action? CameraDenied;

    // Texture identity to the number of hand-offs not yet released.
    private readonly Dictionary<Texture2D, int> _pendingHighQualityTextureHandoffs = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// One permit, so there is one holder at a time.
    /// </summary>
    private readonly SemaphoreSlim _interactiveStencilLoadSemaphore = new(1, 1);
    private HighQualityTextureCache? _highQualityTextureCache;

    /// <summary>The live controller, or none.</summary>
    public static SceneController? Instance
    {
        get => s_instance.Value is { } c && c.IsAlive() ? c : null;
        private set => s_instance.Value = value;
    }

    /// <summary>
    /// The initial value is what applies when no unit is stored, because ReadSettingsBack then
    /// skips the setter.
    /// </summary>
    public bool UsesImperialUnits { get; private set; } = true;
    public float DepthOffset { get; private set; }
    public float PTCOffsetX { get; private set; }
    public float PTCOffsetY { get; private set; }
    public bool IsPTCOn { get; private set; }
    public bool ShouldShowPlacementWarning { get; private set; } = true;
    public bool HasSeenAdjustScreen { get; private set; }
    /// <summary>
    /// Set from the start-up probe and reset to false by a stencil request that succeeds, so one
    /// failed probe does not mark the whole run as offline.
    /// </summary>
    public bool IsOffline { get; private set; }
    public bool CameraPermissionDenied { get; private set; }
    public bool CameraNotSupported { get; private set; }
    public bool IsTutorialInProgress { get; private set; }
    /// <summary>
    /// Tells "no tutorial is running" from "not decided yet", as IsTutorialInProgress is false in
    /// both cases. Late subscribers can check it, since the event is not repeated for them.
    /// </summary>
    public bool HasInitializedTutorialState { get; private set; }

    /// <summary>The start sequence once it has begun (tests and diagnostics wait for it).</summary>
    public Task? StartSequence { get; private set; }

    public HighQualityTextureCache? HighQualityTextureCache => _highQualityTextureCache;

    // The image download as the sweep and the previews reach it (through the download gate, like every image).
    internal Task<byte[]?> DownloadImageBytesForFeatureAsync(string? url, ImageDownloadPurpose purpose, string? resourceIdentifier,
        CancellationToken cancellation) => DownloadImageBytesAsync(url, purpose, resourceIdentifier, cancellation);

    /// <summary>Raised with true when the tutorial starts and false when the menu state is reached.</summary>
    public static event Action<bool>? TutorialStateChanged
    {
        // The holder is created by the first subscription; removing and raising simply do nothing
        // while there is none.
        add => s_tutorialStateChanged.GetOrCreate(static () => new TutorialStateEvent()).Add(value);
        remove => s_tutorialStateChanged.Value?.Remove(value);
    }

    protected override void Awake()
    {
        // A second controller destroys its own object and returns before building anything, so the
        // first one keeps its cache and state.
        if (Instance is { } existing && !ReferenceEquals(existing, this))
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        _cacheSweep ??= new BackgroundCacheSweep(this);
        _cardPreviews ??= new CardPreviews(this);
        // Must exist before LogTextureLimits, which reads its MaxBytes without a null check.
        _highQualityTextureCache = new HighQualityTextureCache(HighQualityTextureCache.CacheBudgetBytes);
        LogTextureLimits();
        GameObject.DontDestroyOnLoad();
    }

    protected override void Start()
    {
        // Keeps a duplicate turned away in Awake from running a second start sequence, should
        // Start still be called on it.
        if (!ReferenceEquals(Instance, this)) return;
        // Not awaited here. StartActions catches and logs its own exceptions, so the task normally
        // completes even when a step failed.
        StartSequence = StartActions();
    }

    protected override void OnDestroy()
    {
        // These first two steps also run for a duplicate; what follows is reserved for the
        // controller that holds the instance.
        CacheSweep.Cancel();
        _imageDownloadCoordinator.Dispose();
        // Compares the stored reference and not Instance, which gives null for an object no longer
        // alive and could make the real owner skip its clean-up.
        if (!ReferenceEquals(s_instance.Value, this)) return;
        _pendingHighQualityTextureHandoffs.Clear();
        _highQualityTextureCache?.Clear();
        // Reports an empty cache, so the crash record does not keep the figures from before the
        // cache was cleared.
        CrashBreadcrumbLogger.RecordFullResTextureCacheStats(0, 0);
        Instance = null;
    }

    private void LogTextureLimits()
    {
        int maxDimension = StencilTextureUtils.GetMaximumSupportedTextureDimension();
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("event", "texture_limits_configured");
            json.WriteNumber("system_memory_mb", Application.SystemMemorySizeMb);
            json.WriteNumber("cache_max_bytes", _highQualityTextureCache!.MaxBytes);
            json.WriteNumber("maximum_texture_dimension", maxDimension);
            // An estimate for a square texture with both sides at the maximum, the largest case a
            // single image can reach.
            json.WriteNumber("maximum_texture_bytes", StencilTextureUtils.EstimateTextureMemoryBytes(maxDimension, maxDimension));
            json.WriteBoolean("automatic_full_resolution_downsampling", false);
            json.WriteEndObject();
        }
        EngineLog.Log("[StencilTexture] " + System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }

    /// <summary>The start sequence: probe, sign-in or the no-internet panel, settings, tutorial or menu.</summary>
    public async Task StartActions()
    {
        try
        {
            // The probe's answer decides between sign-in and the no-internet panel only; settings
            // and tutorial follow in either case.
            IsOffline = !await IsConnectedToTheInternet();
            if (!IsOffline)
            {
                if (_profileController.IsAlive())
                {
                    try
                    {
                        var coordinator = new QuestStartupAuthCoordinator(
                            _profileController!, new QuestPlatformAuthService(), new LumaquillQuestAuthApiClient());
                        await coordinator.RunAsync(tryCachedTokens: true, clearFailure: true);
                    }
                    catch (Exception ex)
                    {
                        // Caught here and not by the outer block, so a failed sign-in still lets
                        // the settings load and the menu or tutorial appear.
                        EngineLog.Error("Exception initializing scene controller");
                        EngineLog.Error(ex.Message);
                    }
                }
            }
            else if (_noInternetModal.IsAlive())
            {
                _noInternetModal!.SetActive(true);
            }

            // Comes before the tutorial decision, so subscribers told of the tutorial state
            // already find the stored settings in place.
            ReadSettingsBack();
            DecideTutorial();
        }
        catch (Exception ex)
        {
            EngineLog.Error("Unhandled exception during SceneController start.");
            EngineLog.Error(ex.ToString());
            CrashBreadcrumbLogger.RecordBreadcrumb("scene controller start failed");
        }
        finally
        {
            // In the finally block so that the physics setting applies even when the start
            // sequence failed part of the way.
            Physics.QueriesHitBackfaces = true;
        }
    }

    /// <summary>One GET of the probe address; offline only when no connection could be made or kept in time.</summary>
    public async Task<bool> IsConnectedToTheInternet()
    {
        try
        {
            using var request = HttpRequest.Get(AppSettings.Current.GetString(SettingKeys.ProbeUrl));
            request.TimeoutSeconds = ProbeTimeout;
            // The answer is expected empty; only whether one came matters.
            request.MaxBodyBytes = 64 * 1024;
            // The task is dropped and completion is seen by checking IsDone once per frame, so the
            // scene keeps running during the wait.
            _ = request.SendAsync();
            while (!request.IsDone) await EngineTask.NextFrame();
            // Any other result counts as online, even an error status from the server, because it
            // shows that a connection was made.
            return request.Result != WebRequestResult.ConnectionError;
        }
        catch (Exception ex)
        {
            // An exception while preparing or running the probe counts as offline, so the start
            // sequence goes on with the no-internet panel.
            EngineLog.Warning("Connectivity probe failed: " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Goes through the setters, so each value found is also saved again and its event, if it has
    /// one, is raised. A value that is missing or cannot be parsed leaves the property's initial
    /// value.
    /// </summary>
    private void ReadSettingsBack()
    {
        var settings = PlayerSettingsCache.Instance;
        string unit = settings.GetPlayerSetting(PlayerSetting.UnitOfMeasure);
        // Only the exact text "Imperial" selects imperial units; any other non-empty text selects
        // metric.
        if (!string.IsNullOrEmpty(unit)) SetUsesImperialUnits(unit == "Imperial");
        if (TryReadFloat(PlayerSetting.DepthOffset, out float depth)) SetDepthOffset(depth);
        if (TryReadFloat(PlayerSetting.PTCOffsetX, out float x)) SetPTCOffsetX(x);
        if (TryReadFloat(PlayerSetting.PTCOffsetY, out float y)) SetPTCOffsetY(y);
        if (bool.TryParse(settings.GetPlayerSetting(PlayerSetting.ShouldShowPlacementWarning), out bool warn))
            SetShouldShowPlacementWarning(warn);
        if (bool.TryParse(settings.GetPlayerSetting(PlayerSetting.HasSeenAdjustScreen), out bool seen))
            SetHasSeenAdjustScreen(seen);
    }

    /// <summary>
    /// Has to use the same culture as FormatFloat: with a decimal comma, 0.5 is stored as "0,5" and
    /// read back by the same rules. On false the value is 0 and must not be used.
    /// </summary>
    private static bool TryReadFloat(PlayerSetting setting, out float value) =>
        float.TryParse(PlayerSettingsCache.Instance.GetPlayerSetting(setting), NumberStyles.Float | NumberStyles.AllowThousands,
            CultureInfo.CurrentCulture, out value);

    private static string FormatFloat(float value) => value.ToString(CultureInfo.CurrentCulture);

    private void DecideTutorial()
    {
        // Compared exactly with the lower-case text FinishTutorial stores; "True", the form the
        // other switches are saved in, would start the tutorial again.
        if (string.Equals(PlayerSettingsCache.Instance.GetPlayerSetting(PlayerSetting.CompletedTutorial), "true", StringComparison.Ordinal))
        {
            // The menu is switched before the event is published, so subscribers find the scene
            // already in the state they are told about.
            ShowMenuState();
            PublishTutorialState(false);
        }
        else
        {
            StartTutorial();
        }
    }

    private void ShowMenuState()
    {
        if (_tutorial.IsAlive()) _tutorial!.SetActive(false);
        SetMenuObjectsActive(true);
        // Handedness is looked at only when there are menu objects; otherwise neither the stored
        // hand nor the question is applied.
        if (_gameMenuUIObjects is { Count: > 0 }) ApplyStoredHandedness();
    }

    private void ApplyStoredHandedness()
    {
        string stored = PlayerSettingsCache.Instance.GetPlayerSetting(PlayerSetting.Handedness);
        if (string.IsNullOrEmpty(stored))
        {
            // Nothing stored means the user has not chosen yet, so the question is shown and
            // _useRightHand keeps its value for now.
            if (_setHandednessModal.IsAlive()) _setHandednessModal!.SetActive(true);
        }
        else
        {
            // Any stored text other than "Left" means the right hand. The field is set directly,
            // as calling SetHandedness would only save the same choice again.
            _useRightHand = stored != "Left";
        }
    }

    private void SetMenuObjectsActive(bool active)
    {
        if (_gameMenuUIObjects is null) return;
        // Missing and destroyed entries are skipped, so one lost object does not stop the others
        // from being switched.
        foreach (var go in _gameMenuUIObjects)
            if (go.IsAlive()) go.SetActive(active);
    }

    public void StartTutorial()
    {
        SetMenuObjectsActive(false);
        if (_tutorial.IsAlive()) _tutorial!.SetActive(true);
        PublishTutorialState(true);
    }

    public void FinishTutorial()
    {
        // Saved first, so the next start goes to the menu even if showing it now should fail.
        PlayerSettingsCache.Instance.SaveSetting(PlayerSetting.CompletedTutorial, "true");
        ShowMenuState();
        PublishTutorialState(false);
    }

    public void PublishTutorialState(bool inProgress)
    {
        // Both properties are set before the event is raised, so a handler that reads them gets
        // the new state.
        IsTutorialInProgress = inProgress;
        HasInitializedTutorialState = true;
        s_tutorialStateChanged.Value?.Raise(inProgress);
    }

    /// <summary>
    /// Stores, saves and then raises, so a handler sees the new value in the property. There is no
    /// test for an unchanged value: setting the same unit again saves and raises again.
    /// </summary>
    public void SetUsesImperialUnits(bool useImperial)
    {
        UsesImperialUnits = useImperial;
        PlayerSettingsCache.Instance.SaveSetting(PlayerSetting.UnitOfMeasure, useImperial ? "Imperial" : "Metric");
        UsingImperialUnitsChanged?.Invoke(useImperial);
    }

    /// <summary>
    /// Saved through FormatFloat, the counterpart of TryReadFloat; another format here could not be
    /// relied on to read back at the next start.
    /// </summary>
    public void SetDepthOffset(float metres)
    {
        DepthOffset = metres;
        PlayerSettingsCache.Instance.SaveSetting(PlayerSetting.DepthOffset, FormatFloat(metres));
        DepthOffsetChanged?.Invoke(metres);
    }

    public void SetPTCOffsetX(float offset)
    {
        // No event is raised for the two offsets, so a component that needs them has to read the
        // properties.
        PTCOffsetX = offset;
        PlayerSettingsCache.Instance.SaveSetting(PlayerSetting.PTCOffsetX, FormatFloat(offset));
    }

    public void SetPTCOffsetY(float offset)
    {
        PTCOffsetY = offset;
        PlayerSettingsCache.Instance.SaveSetting(PlayerSetting.PTCOffsetY, FormatFloat(offset));
    }

    public void SetShouldShowPlacementWarning(bool show)
    {
        ShouldShowPlacementWarning = show;
        // Written as "True" or "False", which bool.TryParse reads back without regard to case.
        PlayerSettingsCache.Instance.SaveSetting(PlayerSetting.ShouldShowPlacementWarning, show ? "True" : "False");
    }

    public void SetHasSeenAdjustScreen(bool seen)
    {
        HasSeenAdjustScreen = seen;
        PlayerSettingsCache.Instance.SaveSetting(PlayerSetting.HasSeenAdjustScreen, seen ? "True" : "False");
    }

    public void SetHandedness(bool useRightHand)
    {
        _useRightHand = useRightHand;
        // ApplyStoredHandedness tests for exactly "Left", so that text must stay the same in both
        // places.
        PlayerSettingsCache.Instance.SaveSetting(PlayerSetting.Handedness, useRightHand ? "Right" : "Left");
    }

    public bool IsRightHanded() => _useRightHand;

    /// <summary>Bound to the trace-camera toggle of the menu; not persisted.</summary>
    public void PTCToggled(bool isOn)
    {
        IsPTCOn = isOn;
        PTCStateChanged?.Invoke(isOn);
    }

    public void SetCameraPermissionDenied()
    {
        CameraPermissionDenied = true;
        // The same event as in SetCameraNotSupported and without an argument; a handler tells the
        // two cases apart by the flags, which is why the flag is set first.
        CameraDenied?.Invoke();
    }

    public void SetCameraNotSupported()
    {
        CameraNotSupported = true;
        CameraDenied?.Invoke();
    }

    public ProfileController? GetProfileController() => _profileController;

    public GameObject? GetAdjustPTCPositionModal() => _adjustPTCPositionModal;

    public void DisplayStencilLoadFailureModal() => DisplayStencilLoadFailureModal(null);

    /// <summary>Shows the failure dialog; a message replaces the description and titles it as a pumpkin model failure.</summary>
    public void DisplayStencilLoadFailureModal(string? message) =>
        ShowStencilLoadFailure(message is not null ? PumpkinModelUnavailableTitle : null, message);

    /// <summary>Shows the failure dialog under its usual title, with <paramref name="reason"/> as its text.</summary>
    public void DisplayStencilLoadFailureReason(string reason) => ShowStencilLoadFailure(null, reason);

    /// <summary>
    /// A null heading or message stands for the dialog's own text. After a pumpkin failure changed
    /// both labels, an ordinary failure with two nulls therefore brings the original wording back.
    /// </summary>
    private void ShowStencilLoadFailure(string? heading, string? message)
    {
        // The menu was put away when the stencil was created, so it is shown again and the user
        // can pick something else once the load has failed.
        if (_gameMenu.IsAlive()) _gameMenu!.SetActive(true);
        if (_stencilLoadFailureModal.IsAlive())
        {
            var root = _stencilLoadFailureModal!.Transform;
            var title = root.Find(FailureTitlePath)?.GameObject.GetComponent<Label>();
            var description = root.Find(FailureDescriptionPath)?.GameObject.GetComponent<Label>();
            if (title.IsAlive())
            {
                // Must be read before the next line overwrites the label; in the other order the
                // special heading would become the default for the rest of the run.
                defaultLoadFailureTitle ??= title!.Text;
                title!.Text = heading ?? defaultLoadFailureTitle ?? string.Empty;
            }
            if (description.IsAlive())
            {
                defaultLoadFailureDescription ??= description!.Text;
                description!.Text = message ?? defaultLoadFailureDescription ?? string.Empty;
            }
            // Shown after the texts are set, so an earlier message does not appear first.
            _stencilLoadFailureModal.SetActive(true);
        }
        // Recorded even when the scene has no dialog, so the failure still leaves a trace.
        CrashBreadcrumbLogger.RecordBreadcrumb("stencil load failure modal");
    }

    public void DisplayCompleteTutorialBeforeLoadingModal()
    {
        if (_completeTutorialBeforeLoadingModal.IsAlive()) _completeTutorialBeforeLoadingModal!.SetActive(true);
    }

    // Lock-free add and remove: subscribers may come and go from any thread.
    private sealed class TutorialStateEvent
    {
        /// <summary>
        /// Delegates are immutable, so a change swaps the whole reference; null means no handlers.
        /// </summary>
        private Action<bool>? _handlers;

        public void Add(Action<bool>? handler)
        {
            if (handler is null) return;
            Action<bool>? seen = Volatile.Read(ref _handlers), before;
            do
            {
                // If two threads add A and B to an empty list, one exchange wins, say A. The other
                // gets A back instead of the expected null, loops, and combines A with B, so
                // neither is lost.
                before = seen;
                seen = Interlocked.CompareExchange(ref _handlers, (Action<bool>)Delegate.Combine(before, handler), before);
            }
            while (!ReferenceEquals(seen, before));
        }

        public void Remove(Action<bool>? handler)
        {
            if (handler is null) return;
            Action<bool>? seen = Volatile.Read(ref _handlers), before;
            do
            {
                before = seen;
                // Takes out the last matching entry, gives null when none remain, and leaves the
                // list as it was when the handler is not in it. A lost race repeats the step on
                // the newer list.
                seen = Interlocked.CompareExchange(ref _handlers, (Action<bool>?)Delegate.Remove(before, handler), before);
            }
            while (!ReferenceEquals(seen, before));
        }

        /// <summary>
        /// Reads the list once and calls that snapshot, so a handler removed during the call may
        /// still run this time. An exception from a handler skips the remaining ones and reaches
        /// the caller.
        /// </summary>
        public void Raise(bool inProgress) => Volatile.Read(ref _handlers)?.Invoke(inProgress);
    }
}
