/*
 * Opens, switches and closes the pages of the support modal, and moves between them when the user
 * signs in or out. The static entry points reuse or build the controller and call a Show method,
 * which sets the page flags, outdates pending work, hides the other pages, then shows and resets
 * its own. The ticket and new-ticket pages finish by starting a load. Every Show method asks for
 * the sign-in state again, so a signed-out user lands on the signed-out page whichever entry was
 * used.
 */
using System.Globalization;
using System.Numerics;
using Lumaquill.Account;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;

namespace Lumaquill.Support;

/// <summary>
/// The support modal: one host beside the menu's sign-in dialog (or free-standing in front of the user), four
/// code-built pages, and every asynchronous step behind them. Late results are dropped by generation number; sending
/// and attaching cannot be abandoned, so closing waits for them.
/// </summary>
public sealed partial class QuestSupportFormController : Behaviour
{
    public const string ModalHostName = "Quest Support Modal";
    public const string LoginModalTemplateName = ModalHosts.LoginModalTemplateName;
    /// <summary>
    /// Used only for a free-standing modal, together with the vertical offset, the local scale and
    /// the canvas order below; the sorting order also serves as the minimum for a host made from
    /// the template.
    /// </summary>
    public const float StartupModalDistanceMeters = 1.25f;
    public const float StartupModalVerticalOffsetMeters = 0.05f;
    public const float FallbackLocalScale = ModalMetrics.UnitScale;
    public const int FallbackSortingOrder = 35;

    private const int LoginModalSortingOffset = 25;

    private readonly List<SupportCategoryDto> _categories = new();
    /// <summary>
    /// Ids are compared ordinally, so case matters. Emptied each time the new-ticket page is
    /// opened.
    /// </summary>
    private readonly HashSet<string> _viewedTroubleshootingCategoryIds = new(StringComparer.Ordinal);
    /// <summary>
    /// Each page has its own selection, but ClearMediaSelections empties both together, so choices
    /// do not carry over from one page to the other.
    /// </summary>
    private readonly SupportMediaSelection _newTicketMedia = new();
    private readonly SupportMediaSelection _existingTicketMedia = new();
    private QuestSupportFormRuntimeView? _view;
    private QuestSupportTroubleshootingRuntimeView? _troubleshootingView;
    private QuestSupportTicketLogsRuntimeView? _ticketLogsView;
    private QuestSupportActionRuntimeView? _actionView;
    private ModalOpener? _modalOpener;
    /// <summary>
    /// -1 means no category is chosen; the same holds for the troubleshooting index below.
    /// </summary>
    private int _selectedCategoryIndex = -1;
    private int _troubleshootingCategoryIndex = -1;
    /// <summary>
    /// The three counters outdate pending work: options load, ticket list and gallery pick. A
    /// starter raises its counter and passes the new value along; leaving the page raises it again,
    /// so the late answer no longer matches.
    /// </summary>
    private int _loadVersion;
    private int _ticketLogsLoadVersion;
    private int _mediaPickerVersion;
    /// <summary>
    /// While this or the attach flag is set, CloseForm does nothing. ShowSupportActions resets
    /// both, because a sign-out ends the lock.
    /// </summary>
    private bool _isSubmitting;
    private bool _isAttachingExistingTicketLogs;
    private bool _submissionCompleted;
    private bool _newTicketActive;
    private bool _ticketLogsActive;
    private bool _supportActionsActive;
    /// <summary>
    /// CurrentPage tests this before _newTicketActive, so "quick-solution" wins while both are set.
    /// </summary>
    private bool _troubleshootingActive;
    private bool _isPickingMedia;
    private string? _completionTicketStatus;
    /// <summary>
    /// Defaults until a page is shown; ShowForm and ShowExistingTicketLogs then replace them from
    /// the cached configuration.
    /// </summary>
    private SupportMediaAttachmentLimits _mediaLimits = SupportMediaAttachmentLimits.Default();

    /// <summary>
    /// True between OnEnable and the next Unsubscribe, so handlers are removed once per
    /// subscription.
    /// </summary>
    private bool _subscribed;
    private bool _freeStanding;

    // --- read-outs for the program's tests and breadcrumbs ---

    public QuestSupportFormRuntimeView? FormView => _view;
    public QuestSupportTicketLogsRuntimeView? TicketLogsView => _ticketLogsView;
    public QuestSupportTroubleshootingRuntimeView? TroubleshootingView => _troubleshootingView;
    public QuestSupportActionRuntimeView? ActionView => _actionView;
    public IReadOnlyList<SupportCategoryDto> Categories => _categories;
    public int SelectedCategoryIndex => _selectedCategoryIndex;
    public int LoadVersion => _loadVersion;
    public int TicketLogsLoadVersion => _ticketLogsLoadVersion;
    public int MediaPickerVersion => _mediaPickerVersion;
    public bool IsSubmitting => _isSubmitting;
    public bool IsAttachingExistingTicketLogs => _isAttachingExistingTicketLogs;
    public bool IsPickingMedia => _isPickingMedia;
    public bool SubmissionCompleted => _submissionCompleted;
    public bool IsNewTicketActive => _newTicketActive;
    public bool IsTicketLogsActive => _ticketLogsActive;
    public bool IsSupportActionsActive => _supportActionsActive;
    public bool IsTroubleshootingActive => _troubleshootingActive;
    public bool IsFreeStanding => _freeStanding;
    public string? CompletionTicketStatus => _completionTicketStatus;
    public SupportMediaAttachmentLimits MediaLimits => _mediaLimits;
    public IReadOnlyList<SupportMediaAttachment> NewTicketMedia => _newTicketMedia.Attachments;
    public IReadOnlyList<SupportMediaAttachment> ExistingTicketMedia => _existingTicketMedia.Attachments;

    /// <summary>The last started operation of each kind (finished tasks before any); tests and breadcrumbs wait on them.</summary>
    public Task OptionsLoadTask { get; private set; } = Task.CompletedTask;
    public Task TicketsLoadTask { get; private set; } = Task.CompletedTask;
    public Task SubmitTask { get; private set; } = Task.CompletedTask;
    public Task AttachTask { get; private set; } = Task.CompletedTask;
    public Task PickTask { get; private set; } = Task.CompletedTask;

    /// <summary>The page shown, as a word: "closed", "signed-out", "tickets", "new-ticket" or "quick-solution".</summary>
    public string CurrentPage =>
        !GameObject.ActiveSelf ? "closed"
        : _supportActionsActive ? "signed-out"
        : _ticketLogsActive ? "tickets"
        : _troubleshootingActive ? "quick-solution"
        : _newTicketActive ? "new-ticket"
        : "closed";

    // --- entry points ---

    /// <summary>Opens the entry page: the open tickets when signed in, else the signed-out page.</summary>
    public static QuestSupportFormController? OpenSupportMenu()
    {
        // Null when the modal could not be created; the caller gets that null and nothing is
        // shown.
        var controller = FindOrCreate();
        controller?.ShowSupportEntry();
        return controller;
    }

    /// <summary>Opens the new-ticket page (the signed-out page when signed out).</summary>
    public static QuestSupportFormController? OpenFromSettings()
    {
        var controller = FindOrCreate();
        controller?.ShowForm();
        return controller;
    }

    /// <summary>Opens the open-ticket page (the signed-out page when signed out).</summary>
    public static QuestSupportFormController? OpenExistingTicketLogsFromSettings()
    {
        var controller = FindOrCreate();
        controller?.ShowExistingTicketLogs();
        return controller;
    }

    /// <summary>The live controller of a valid scene, inactive ones included, or none.</summary>
    public static QuestSupportFormController? Find()
    {
        // Inactive objects are searched because a closed modal is deactivated, not destroyed;
        // without them each opening would build another host.
        foreach (var controller in GameObject.FindObjectsOfType<QuestSupportFormController>(includeInactive: true))
            if (controller.IsAlive() && controller.GameObject.Scene.IsValid) return controller;
        return null;
    }

    /// <summary>
    /// Reuses the existing controller or builds one. A failure while building is logged and becomes
    /// null, so the menu that asked for support keeps running.
    /// </summary>
    private static QuestSupportFormController? FindOrCreate()
    {
        try
        {
            return Find() ?? Create();
        }
        catch (Exception ex)
        {
            EngineLog.Warning("Support modal could not be created: " + DiagnosticsSanitizer.SanitizeDataValue(ex.Message));
            return null;
        }
    }

    private static QuestSupportFormController Create()
    {
        var template = ModalHosts.FindLoginModalTemplate();
        GameObject host;
        // A template without a parent gives no place to put the modal beside, so it counts as
        // free-standing just like a missing template.
        bool freeStanding = template is null || template.Transform.Parent is null;
        if (!freeStanding)
        {
            host = ModalHosts.CreateHostFromTemplate(template!, ModalHostName, ModalMetrics.Support.LocalZ,
                sortingOffset: LoginModalSortingOffset, minSortingOrder: FallbackSortingOrder);
        }
        else
        {
            host = GameObject.CreateUI(ModalHostName);
            // Stays inactive while it is set up; ActivateHost turns it on once a page has been
            // built and sized.
            host.SetActive(false);
            host.Layer = Layers.UI;
            host.RectTransform!.SizeDelta = new Vector2(ModalMetrics.Support.Width, ModalMetrics.Support.Height);
            ModalHosts.PlaceInFrontOfCamera(host.Transform, StartupModalDistanceMeters, StartupModalVerticalOffsetMeters);
            // One number scales all three axes alike.
            host.Transform.LocalScale = new Vector3(FallbackLocalScale);
            ModalHosts.AddFreeStandingCanvas(host, FallbackSortingOrder);
        }
        var controller = host.AddComponent<QuestSupportFormController>();
        // A host may have no opener. CloseForm then deactivates the object directly, and
        // ActivateHost has no pending close to cancel.
        controller._modalOpener = host.GetComponent<ModalOpener>();
        controller._freeStanding = freeStanding;
        if (freeStanding) ModalHosts.PlaceInFrontOfCamera(host.Transform, StartupModalDistanceMeters, StartupModalVerticalOffsetMeters);
        return controller;
    }

    // --- pages ---

    public void ShowSupportEntry()
    {
        if (IsSignedIn()) ShowExistingTicketLogs();
        else ShowSupportActions();
    }

    /// <summary>
    /// Starts a fresh ticket each time: category, viewed solutions, completion status and media of
    /// an earlier visit are dropped, then the options are loaded again.
    /// </summary>
    public void ShowForm()
    {
        if (!IsSignedIn())
        {
            ShowSupportActions();
            return;
        }
        // Built on the first visit and kept afterwards, which is why ResetForEntry has to run on
        // each visit.
        _view ??= QuestSupportFormRuntimeView.Build(Transform, HandleSubmit, HandleNewTicketBack, CloseForm, HandleCategorySelected,
            HandleAddNewTicketMedia, HandleClearNewTicketMedia);
        // Reset together with the picker counter below. An abandoned pick returns without touching
        // the flag, so if it stayed set here, later picks would be refused.
        _isPickingMedia = false;
        _newTicketActive = true;
        _ticketLogsActive = false;
        _supportActionsActive = false;
        // The user is leaving the ticket list, so an answer still on its way must not reach it.
        _ticketLogsLoadVersion++;
        _mediaPickerVersion++;

        // Pages not built yet have no root, and SetRootActive skips them.
        SetRootActive(_ticketLogsView?.Root, false);
        SetRootActive(_actionView?.Root, false);
        SetRootActive(_troubleshootingView?.Root, false);
        SetModalSize(ModalMetrics.Support.Width, ModalMetrics.Support.Height);
        SetRootActive(_view?.Root, true);
        ActivateHost();

        _submissionCompleted = false;
        _troubleshootingActive = false;
        _selectedCategoryIndex = -1;
        _troubleshootingCategoryIndex = -1;
        _viewedTroubleshootingCategoryIds.Clear();
        _completionTicketStatus = null;
        ClearMediaSelections();

        // Has to come before RefreshNewTicketMedia, which hands the limits to the view.
        RefreshMediaLimitsFromCache();
        if (_view is not null)
        {
            _view.ResetForEntry();
            RefreshNewTicketMedia();
            _view.SetStatus(string.Empty, false);
            _view.SetSubmitBusy(false);
            // Nothing can be sent yet: the categories are still to come, so the page shows the
            // loading message with its buttons disabled.
            _view.SetSubmitEnabled(false);

            _categories.Clear();
            _view.SetCategoryButtons(_categories);
            _view.SetCategoryMessage(QuestSupportFormRuntimeView.LoadingCategoriesMessage);
            _view.SetCategoryButtonsEnabled(false);
            _view.SetSubmitEnabled(false);
        }
        else
        {
            _categories.Clear();
        }

        SupportBreadcrumbs.Record("page new-ticket");
        Track(QuestSupportTelemetry.FormOpened);
        // Raised before the call, so the load starts with the current number and any earlier
        // options load is outdated.
        _loadVersion++;
        OptionsLoadTask = LoadSupportOptionsAsync(_loadVersion);
    }

    public void ShowExistingTicketLogs()
    {
        if (!IsSignedIn())
        {
            ShowSupportActions();
            return;
        }
        _ticketLogsView ??= QuestSupportTicketLogsRuntimeView.Build(Transform, HandleAttachExistingTicketLogs, HandleCreateNewTicketSelected, CloseForm,
            HandleRefreshExistingTickets, HandleExistingTicketSelected, HandleAddExistingTicketMedia, HandleClearExistingTicketMedia);
        _isPickingMedia = false;
        _ticketLogsActive = true;
        _newTicketActive = false;
        _supportActionsActive = false;
        // A page shown anew starts unlocked; otherwise refresh, attach, clear and close would all
        // be refused.
        _isAttachingExistingTicketLogs = false;
        // Outdates an options load begun by the new-ticket page.
        _loadVersion++;
        _mediaPickerVersion++;

        ClearMediaSelections();
        // The limits are read before RefreshExistingTicketMedia passes them to the view.
        RefreshMediaLimitsFromCache();

        SetRootActive(_view?.Root, false);
        SetRootActive(_actionView?.Root, false);
        SetRootActive(_troubleshootingView?.Root, false);
        _troubleshootingActive = false;
        _troubleshootingCategoryIndex = -1;
        SetModalSize(ModalMetrics.Support.Width, ModalMetrics.Support.Height);
        SetRootActive(_ticketLogsView?.Root, true);
        ActivateHost();

        _ticketLogsView?.ResetForEntry();
        RefreshExistingTicketMedia();
        SupportBreadcrumbs.Record("page tickets");
        Track(QuestSupportTelemetry.ExistingTicketLogsOpened);
        // ShowForm, ShowSupportActions, CloseForm and a manual refresh raise the same counter, so
        // the load started here counts only while the user stays on this visit's list.
        _ticketLogsLoadVersion++;
        TicketsLoadTask = LoadExistingTicketsAsync(_ticketLogsLoadVersion);
    }

    public void ShowSupportActions()
    {
        // ShowExistingTicketLogs sends a signed-out user here and this sends a signed-in one back.
        // Both ask IsSignedIn, so the two do not bounce as long as the answer stays the same
        // within the call.
        if (IsSignedIn())
        {
            ShowExistingTicketLogs();
            return;
        }
        _actionView ??= QuestSupportActionRuntimeView.Build(Transform, HandleLoginSelected, CloseForm);
        _supportActionsActive = true;
        _newTicketActive = false;
        _ticketLogsActive = false;
        // Signing out ends both locks, so the user can close the modal even if a request is still
        // running.
        _isSubmitting = false;
        _isAttachingExistingTicketLogs = false;
        _isPickingMedia = false;
        _loadVersion++;
        _ticketLogsLoadVersion++;
        _mediaPickerVersion++;

        ClearMediaSelections();

        SetRootActive(_view?.Root, false);
        SetRootActive(_ticketLogsView?.Root, false);
        SetRootActive(_troubleshootingView?.Root, false);
        _troubleshootingActive = false;
        _troubleshootingCategoryIndex = -1;
        // Same width as the other pages, but with the height of the signed-out page.
        SetModalSize(ModalMetrics.Support.Width, ModalMetrics.SupportSignedOut.Height);
        SetRootActive(_actionView?.Root, true);
        ActivateHost();

        _actionView?.ResetForEntry();
        SupportBreadcrumbs.Record("page signed-out");
        Track(QuestSupportTelemetry.ActionMenuOpened);
    }

    /// <summary>Closes the modal; refused while a ticket is sent or logs are attached.</summary>
    public void CloseForm()
    {
        if (_isSubmitting || _isAttachingExistingTicketLogs) return;
        // Taken back along with the counters below, so a gallery still open cannot add media to a
        // closed page or block the next pick.
        _isPickingMedia = false;
        _loadVersion++;
        _ticketLogsLoadVersion++;
        _mediaPickerVersion++;
        // Chosen before the page flags are cleared, because it is read from them. With neither the
        // signed-out nor the ticket page active, the form event is sent.
        Track(_supportActionsActive ? QuestSupportTelemetry.ActionMenuClosed
            : _ticketLogsActive ? QuestSupportTelemetry.ExistingTicketLogsClosed
            : QuestSupportTelemetry.FormClosed);
        _newTicketActive = false;
        _ticketLogsActive = false;
        _supportActionsActive = false;
        _troubleshootingActive = false;
        _troubleshootingCategoryIndex = -1;
        ClearMediaSelections();
        SupportBreadcrumbs.Record("closed");
        // The opener closes with a fade that ActivateHost can still cancel; without an opener the
        // host vanishes at once.
        if (_modalOpener.IsAlive()) _modalOpener!.CloseModal();
        else GameObject.SetActive(false);
    }

    private void ActivateHost()
    {
        // A close still fading out would hide the page just shown.
        if (_modalOpener.IsAlive()) _modalOpener!.CancelPendingClose();
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
    }

    private void SetModalSize(float width, float height)
    {
        // Does nothing when the host's transform is not a RectTransform.
        if (Transform is RectTransform rect) rect.SizeDelta = new Vector2(width, height);
    }

    private static void SetRootActive(GameObject? root, bool active)
    {
        if (root.IsAlive()) root!.SetActive(active);
    }

    /// <summary>
    /// Replaces the limits on each call. Without a cache, or when reading it throws, cached stays
    /// null and the limits are made from null upload limits, so a broken cache does not stop the
    /// page from opening.
    /// </summary>
    private void RefreshMediaLimitsFromCache()
    {
        SupportCachedConfig? cached = null;
        try
        {
            QuestSupportRuntimeInstaller.EnsureInstance().ConfigCache?.TryLoad(out cached);
        }
        catch (Exception ex)
        {
            EngineLog.Warning("Support configuration cache could not be read: " + DiagnosticsSanitizer.SanitizeDataValue(ex.Message));
        }
        _mediaLimits = SupportMediaAttachmentLimits.FromUploadLimits(cached?.config?.uploadLimits, 1);
    }

    /// <summary>
    /// Also deletes the files the selections own. Every page change, the closing and the
    /// destruction run through here, so picked copies do not outlive their page.
    /// </summary>
    private void ClearMediaSelections()
    {
        _newTicketMedia.Clear(deleteOwnedFiles: true);
        _existingTicketMedia.Clear(deleteOwnedFiles: true);
    }

    // --- signed-out page and account events ---

    public void HandleLoginSelected()
    {
        if (IsSignedIn())
        {
            ShowExistingTicketLogs();
            return;
        }
        // Looked up before anything closes, so when there is no login modal the signed-out page
        // stays open.
        var profile = FindProfileController();
        if (profile is null || !profile.loginModalOpener.IsAlive())
        {
            EngineLog.Warning("Support login could not open because the profile login modal is unavailable.");
            return;
        }
        Track(QuestSupportTelemetry.ActionMenuLoginSelected);
        // CloseForm clears _supportActionsActive, so a login made through this dialog does not
        // bring the support modal back by way of HandleProfileLogin.
        CloseForm();
        profile.ShowMetaQuestLogin();
        profile.loginModalOpener!.GameObject.SetActive(true);
    }

    public void HandleProfileLogin()
    {
        if (!this.IsAlive()) return;
        // Reacts only while the signed-out page is the active one; a login at any other time
        // leaves the modal as it is.
        if (_supportActionsActive) ShowExistingTicketLogs();
    }

    public void HandleProfileLogout()
    {
        if (!this.IsAlive()) return;
        // On the signed-out page a reset is enough. From the two ticket pages ShowSupportActions
        // asks IsSignedIn again, so the profile must already be gone when the event is raised. A
        // closed modal has no flag set and does nothing.
        if (_supportActionsActive) _actionView?.ResetForEntry();
        else if (_newTicketActive || _ticketLogsActive) ShowSupportActions();
    }

    protected override void OnEnable()
    {
        // Removes an earlier subscription first; a handler added twice would run twice for one
        // login.
        Unsubscribe();
        ProfileController.OnLogin += HandleProfileLogin;
        ProfileController.OnLogout += HandleProfileLogout;
        _subscribed = true;
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy()
    {
        Unsubscribe();
        // Steps still waiting find their number outdated and drop their results, and the files of
        // unsent media are deleted.
        _loadVersion++;
        _ticketLogsLoadVersion++;
        _mediaPickerVersion++;
        _isPickingMedia = false;
        ClearMediaSelections();
    }

    /// <summary>
    /// The events belong to the ProfileController type, not to an instance, so a handler left
    /// behind would keep this controller referenced and called. Calling this twice is harmless
    /// because of the flag.
    /// </summary>
    private void Unsubscribe()
    {
        if (!_subscribed) return;
        ProfileController.OnLogin -= HandleProfileLogin;
        ProfileController.OnLogout -= HandleProfileLogout;
        _subscribed = false;
    }

    /// <summary>Signed in when a profile controller is found and holds a profile.</summary>
    public static bool IsSignedIn() => FindProfileController()?.profile is not null;

    /// <summary>The scene controller's profile controller when alive, else the first of a valid scene, or none.</summary>
    public static ProfileController? FindProfileController()
    {
        // The scene's own controller is preferred; the search over all objects, inactive ones
        // included, runs only when that one is missing or dead.
        if (SceneController.Instance is { } scene && scene._profileController.IsAlive()) return scene._profileController;
        foreach (var profile in GameObject.FindObjectsOfType<ProfileController>(includeInactive: true))
            if (profile.IsAlive() && profile.GameObject.Scene.IsValid) return profile;
        return null;
    }

    // --- telemetry ---

    private void Track(string eventName, IReadOnlyDictionary<string, string>? data = null)
    {
        try
        {
            QuestSupportRuntimeInstaller.EnsureInstance().Telemetry?.Track(eventName, data);
        }
        catch (Exception ex)
        {
            EngineLog.Warning("Support telemetry failed for " + eventName + ": " + DiagnosticsSanitizer.SanitizeDataValue(ex.Message));
        }
    }

    /// <summary>"kind", "code" and "retryable" of a failure; nothing without one.</summary>
    public static Dictionary<string, string>? ErrorTelemetry(SupportApiError? error) => error is null ? null : new()
    {
        ["kind"] = error.Kind.ToString(),
        ["code"] = error.Code ?? string.Empty,
        ["retryable"] = Flag(error.Retryable),
    };

    /// <summary>The properties of an unexpected exception.</summary>
    public static Dictionary<string, string> ExceptionTelemetry(Exception? exception) => new()
    {
        ["kind"] = nameof(SupportApiErrorKind.Unknown),
        ["code"] = "support_exception",
        ["exception_type"] = exception?.GetType().Name ?? "UnknownException",
    };

    /// <summary>
    /// Lower-case words, where bool.ToString() would give "True" and "False".
    /// </summary>
    private static string Flag(bool value) => value ? "true" : "false";

    /// <summary>
    /// The invariant culture keeps the headset's language settings out of breadcrumb texts.
    /// </summary>
    private static string Count(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Exception texts pass through the sanitizer before they reach the log.
    /// </summary>
    private static string ExceptionMessage(Exception ex) => DiagnosticsSanitizer.SanitizeDataValue(ex.Message);

    private static QuestSupportRuntimeInstaller Runtime() => QuestSupportRuntimeInstaller.EnsureInstance();

    /// <summary>
    /// Throws instead of returning null, so call it inside a try, as the ticket-list load and the
    /// attach do; their catch turns it into a message for the user.
    /// </summary>
    private static QuestSupportCoordinator Coordinator() =>
        Runtime().Coordinator ?? throw new InvalidOperationException("The support coordinator is not available.");

    // --- unused by the system; kept for controls that may bind them ---

    /// <summary>The website page of a ticket, or the support page when the id is blank.</summary>
    public static string BuildTicketUrl(string? ticketId)
    {
        // The trailing slash is cut so that the joined address has no double one. The id is
        // trimmed and escaped: " a/b " ends as "/support/tickets/a%2Fb".
        string site = LumaquillAPIUtils.GetBaseLumaquillWebsiteUrl(LumaquillApiEnvironment.Production).TrimEnd('/');
        return string.IsNullOrWhiteSpace(ticketId) ? site + "/support" : site + "/support/tickets/" + Uri.EscapeDataString(ticketId.Trim());
    }

    /// <summary>
    /// A null result does not match the pattern and gives false, as does any status other than
    /// Submitted.
    /// </summary>
    public static bool ShouldShowWebsiteHandoff(QuestSupportSubmitResult? result) => result is { Status: QuestSupportSubmitStatus.Submitted };
}
