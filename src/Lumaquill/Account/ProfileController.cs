using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Library;
using Lumaquill.Platform.Account;
using Lumaquill.Platform.Http;
using Lumaquill.Shell;

namespace Lumaquill.Account;

/// <summary>
/// The scene's sign-in front and the owner of the signed-in user's profile: signs in with the activation code, the
/// headset and stored tokens, loads the profile with its favourites, signs out, and tells everyone through
/// <see cref="OnLogin"/> and <see cref="OnLogout"/>. The dialog's presentation lives in the other half of the class.
/// </summary>
public partial class ProfileController : Behaviour, IQuestStartupSignInHandler
{
    public const string ValidateLoginCodeRoute = "/ValidateLoginCode?";
    public const string ProfileRoute = "/FetchProfileData/";
    public const string FavoritesFailedMessage = "Failed to fetch favorited stencils: ";
    public const string LoginFailedPrefix = "Login failed: ";
    public const string MissingAccessTokenMessage = "Cannot sign in without an access token.";
    public const string SigningInMessage = "Signing in...";

    public const string DefaultLoginFailureMessage = "Error validating credentials, try again";
    public const string LoginTitle = "Connect your Lumaquill account";
    public const string MetaQuestNotLinkedStatusMessage = "Status: not connected";
    public const string MetaQuestAccountNotFoundMessage = "Account not found. Link Meta Quest on the web, then try again.";
    public const string MetaQuestCheckingStatusMessage = "Status: checking connection...";

    /// <summary>How long a failure or error status stays up before it is taken back.</summary>
    public static readonly TimeSpan StatusMessageDuration = TimeSpan.FromMilliseconds(4000);

    public static string MetaQuestInstructions =>
        "1. On your phone or computer, sign in at " + LumaquillAPIUtils.ProductionWebsiteDisplayAddress + "/activate and connect Meta Quest.\n"
        + "2. When the website says your headset is connected, return here and select I've linked my account.";

    public static string ActivationCodeInstructions =>
        "Enter the six-character activation code from " + LumaquillAPIUtils.ProductionWebsiteDisplayAddress + "/activate.";

    private sealed class Events
    {
        public Action? Login;
        public Action? Logout;
    }

    private static readonly RuntimeLocal<Events> s_events = new();

    /// <summary>The login modal panel; the dialog is built inside it.</summary>
    public ModalOpener? loginModalOpener;

    /// <summary>Switched on at sign-out (the menu's way home).</summary>
    public Toggle? _homeToggle;

    public GameObject? _loggedInUi;
    public GameObject? _loggedOutUi;

    /// <summary>The signed-in user's profile, or none when nobody is signed in.</summary>
    public Profile? profile;

    [NotCloned] private bool _isActivationCodeLoginInProgress;
    [NotCloned] private bool _isQuestAuthRetryInProgress;
    [NotCloned] private Task<QuestStartupAuthResult>? _questAuthRetryTask;
    [NotCloned] private Func<IQuestStartupAuthCoordinator>? _questAuthCoordinatorFactory;
    [NotCloned] private int _questStatusMessageVersion;
    [NotCloned] private int _activationStatusMessageVersion;
    [NotCloned] private bool _subscribedToOpener;
    [NotCloned] private int _signOutCount;

    private static Events Handlers => s_events.GetOrCreate(static () => new Events());

    /// <summary>Raised after every successful sign-in (activation code, headset sign-in, stored tokens).</summary>
    public static event Action? OnLogin
    {
        add => Swap(ref Handlers.Login, value, add: true);
        remove => Swap(ref Handlers.Login, value, add: false);
    }

    /// <summary>Raised at the end of sign-out, after the tokens are cleared.</summary>
    public static event Action? OnLogout
    {
        add => Swap(ref Handlers.Logout, value, add: true);
        remove => Swap(ref Handlers.Logout, value, add: false);
    }

    // Handlers may come and go from any thread; the lists are raised on the main thread.
    private static void Swap(ref Action? field, Action? value, bool add)
    {
        if (value is null) return;
        Action? current, next;
        do
        {
            current = Volatile.Read(ref field);
            next = add ? (Action?)Delegate.Combine(current, value) : (Action?)Delegate.Remove(current, value);
        }
        while (!ReferenceEquals(Interlocked.CompareExchange(ref field, next, current), current));
    }

    protected static void RaiseLogin() => Volatile.Read(ref Handlers.Login)?.Invoke();

    protected static void RaiseLogout() => Volatile.Read(ref Handlers.Logout)?.Invoke();

    /// <summary>Whether an activation-code sign-in runs.</summary>
    public bool IsActivationCodeLoginInProgress => _isActivationCodeLoginInProgress;

    /// <summary>Whether a headset sign-in retry runs.</summary>
    public bool IsQuestAuthRetryInProgress => _isQuestAuthRetryInProgress;

    /// <summary>The last activation-code sign-in started by <see cref="Login"/> (tests wait for it).</summary>
    public Task? LoginTask { get; private set; }

    protected override void OnEnable()
    {
        if (profile is not null) return;
        if (loginModalOpener.IsAlive()) loginModalOpener!.GameObject.SetActive(true);
        ShowMetaQuestLogin();
    }

    protected override void Start()
    {
        EnsureGeneratedLoginModal();
        if (loginModalOpener.IsAlive())
        {
            loginModalOpener!.Opened += HandleLoginModalOpened;
            _subscribedToOpener = true;
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribedToOpener && loginModalOpener.IsAlive()) loginModalOpener!.Opened -= HandleLoginModalOpened;
        _subscribedToOpener = false;
    }

    private void HandleLoginModalOpened()
    {
        if (profile is null) ShowMetaQuestLogin();
    }

    public void SetQuestAuthCoordinatorFactoryForTesting(Func<IQuestStartupAuthCoordinator>? factory) => _questAuthCoordinatorFactory = factory;

    public bool ShouldDisplayNsfw() => profile?.DisplayNsfw ?? false;

    /// <summary>"Log In": starts the activation-code sign-in and returns at once.</summary>
    public void Login()
    {
        if (_isActivationCodeLoginInProgress) return;
        LoginTask = LoginAsync();
    }

    private async Task LoginAsync()
    {
        if (_isActivationCodeLoginInProgress) return;
        _isActivationCodeLoginInProgress = true;
        var button = GetPrimaryActionButton();
        bool hadButton = button.IsAlive();
        if (hadButton) button!.Interactable = false;
        else if (LogInButton.IsAlive()) LogInButton!.SetActive(false);
        ShowActivationStatus(SigningInMessage, false, false);
        SetShown(Spinner, false);
        _generatedLoginModalView?.ApplyModalHeight(false, false);
        try
        {
            string text = await MakeLoginAPICall(ActivationCode.IsAlive() ? ActivationCode!.Text : null);
            var tokens = LoginOutput.FromJson(text);
            await SignInWithTokens(tokens, true, "activation-code");
        }
        catch (Exception ex)
        {
            EngineLog.Error(LoginFailedPrefix + ex.Message);
            ShowActivationStatus(DefaultLoginFailureMessage, true, true);
        }
        finally
        {
            _isActivationCodeLoginInProgress = false;
            SetShown(Spinner, false);
            if (this.IsAlive())
            {
                _generatedLoginModalView?.ApplyModalHeight(_metaQuestLoginPanel.IsAlive() && _metaQuestLoginPanel!.ActiveSelf, false);
                if (hadButton)
                {
                    if (button.IsAlive()) button!.Interactable = true;
                }
                else if (LogInButton.IsAlive()) LogInButton!.SetActive(true);
                if (ActivationCode.IsAlive()) ActivationCode!.Text = string.Empty;
            }
        }
    }

    private static async Task<string> MakeLoginAPICall(string? activationCode)
    {
        using var request = new HttpRequest("POST", LumaquillAPIUtils.GetBaseLumaquillApiUrl() + ValidateLoginCodeRoute);
        request.SetJsonBody(new JsonObject
        {
            ["loginCode"] = activationCode,
            ["deviceCode"] = DeviceIdentity.Current.UniqueIdentifier,
        });
        // A stalled exchange would leave "Signing in..." up and refuse every further attempt.
        request.TimeoutSeconds = TokenCache.RequestTimeoutSeconds();
        request.MaxBodyBytes = LumaquillAPIUtils.MaxAccountReplyBytes;
        await request.SendAsync();
        if (request.Result != WebRequestResult.Success)
        {
            EngineLog.Error("Error logging in");
            throw new InvalidOperationException(request.Error ?? "The activation code request failed.");
        }
        return request.Text ?? string.Empty;
    }

    public virtual async Task SignInWithTokens(LoginOutput tokens, bool switchToLibrary, string source)
    {
        if (tokens is null || string.IsNullOrEmpty(tokens.accessToken)) throw new ArgumentException(MissingAccessTokenMessage, nameof(tokens));
        TrySaveTokens(tokens);
        int signOuts = _signOutCount;
        await UpdateProfileData(tokens.accessToken);
        if (SignedOutSince(signOuts)) return;
        EngineLog.Log("Signed in with " + source + ".");
        HandleLoginUI(switchToLibrary);
        RaiseLogin();
    }

    private static void TrySaveTokens(LoginOutput tokens)
    {
        try
        {
            TokenCache.Instance.SaveTokens(tokens.accessToken, tokens.refreshToken);
        }
        catch (Exception ex)
        {
            EngineLog.Error("Failed to persist login tokens: " + ex.Message);
        }
    }

    public virtual async Task<bool> TrySignInWithCachedTokens(bool switchToLibrary)
    {
        string? token = await TokenCache.Instance.GetAccessToken();
        if (string.IsNullOrEmpty(token)) return false;
        try
        {
            int signOuts = _signOutCount;
            await UpdateProfileData(token);
            if (SignedOutSince(signOuts)) return false;
            HandleLoginUI(switchToLibrary);
            RaiseLogin();
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Error(ex.Message);
            return false;
        }
    }

    // A sign-out while a sign-in waited for the profile wins: the sign-in ends without entering signed in.
    private bool SignedOutSince(int signOuts)
    {
        if (_signOutCount == signOuts) return false;
        EngineLog.Log("A sign-out came before the sign-in finished; staying signed out.");
        return true;
    }

    /// <summary>Nothing calls it: the stored-token sign-in without its answer.</summary>
    public async Task LoginFromDevice() => await TrySignInWithCachedTokens(false);

    /// <summary>
    /// Fetches the signed-in user's profile and makes it <see cref="profile"/>, then fetches the favourite records and
    /// starts the background cache sweep over the favourites and the own stencils. A failed favourites fetch is logged
    /// and starts no sweep; any other failure reaches the caller with the profile unchanged.
    /// </summary>
    public virtual async Task UpdateProfileData(string? accessToken)
    {
        int signOuts = _signOutCount;
        string text = await MakeFetchProfileDataCallAsync(accessToken);
        var loaded = ReadProfile(text);
        // A profile asked for before a sign-out is not the signed-in user's any more.
        if (_signOutCount != signOuts) return;
        profile = loaded;
        LumaquillDiagnostics.SetUserContext(loaded.UserId);
        LumaquillDiagnostics.AddBreadcrumb("auth", "profile loaded", LumaquillDiagnosticBreadcrumbLevel.Info, new Dictionary<string, string>
        {
            ["favorite_count"] = loaded.FavoritedStencilIds.Count.ToString(CultureInfo.InvariantCulture),
            ["own_stencil_count"] = loaded.OwnStencils.Count.ToString(CultureInfo.InvariantCulture),
        });

        var scene = SceneController.Instance;
        if (!scene.IsAlive()) return;
        try
        {
            string answer = await scene!.FetchFavoritedStencilsAPICall(loaded.FavoritedStencilIds);
            List<Stencil> favorites;
            using (var document = JsonDocument.Parse(answer))
                favorites = PaginatedStencilResponse.ReadStencilList(document.RootElement) ?? new List<Stencil>();
            // A sign-out meanwhile drops the answer.
            if (_signOutCount != signOuts || profile is not { } current) return;
            current.FavoritedStencils = favorites;
            if (scene.IsAlive()) scene.StartBackgroundCacheSweep(favorites.Concat(current.OwnStencils));
        }
        catch (Exception ex)
        {
            EngineLog.Error(FavoritesFailedMessage + ex.Message);
        }
    }

    private static async Task<string> MakeFetchProfileDataCallAsync(string? accessToken)
    {
        if (string.IsNullOrEmpty(accessToken)) throw new InvalidOperationException("User not authenticated");
        using var request = HttpRequest.Get(LumaquillAPIUtils.GetBaseLumaquillApiUrl() + ProfileRoute);
        request.SetRequestHeader("Authorization", "Bearer " + accessToken);
        // A stalled profile fetch would hold the sign-in that waits for it for ever.
        request.TimeoutSeconds = TokenCache.RequestTimeoutSeconds();
        request.MaxBodyBytes = LumaquillAPIUtils.MaxAccountReplyBytes;
        await request.SendAsync();
        if (request.Result != WebRequestResult.Success)
        {
            string error = request.Error ?? "The profile request failed.";
            EngineLog.Error(error);
            throw new InvalidOperationException(error);
        }
        return request.Text ?? string.Empty;
    }

    /// <summary>The profile of a "/FetchProfileData/" answer.</summary>
    public static Profile ReadProfile(string json)
    {
        var response = FetchProfileDataResponse.FromJson(json);
        var ids = new List<string>();
        foreach (var id in response.favoritedStencilIds ?? new List<string?>())
            if (id is not null) ids.Add(id);
        foreach (var entry in response.favoritedStencils ?? new List<StencilFavorite?>())
            if (entry?.stencilId is { } stencilId) ids.Add(stencilId);
        return new Profile(response.id, response.username, ids, response.displayNsfw == true, response.isAdmin == true,
            response.ownStencils ?? new List<Stencil>(), response.bannerImageUrl, response.avatarImageUrl, response.bio);
    }

    /// <summary>Drops the profile, stops the background cache sweep, clears the tokens, goes home, then raises <see cref="OnLogout"/>.</summary>
    public virtual void Logout()
    {
        _signOutCount++;
        profile = null;
        var scene = SceneController.Instance;
        if (scene.IsAlive()) scene!.StopBackgroundCacheSweep();
        LumaquillDiagnostics.SetUserContext(null);
        LumaquillDiagnostics.AddBreadcrumb("auth", "logout", LumaquillDiagnosticBreadcrumbLevel.Info);
        TokenCache.Instance.ClearTokens();
        if (_homeToggle.IsAlive()) _homeToggle!.IsOn = true;
        SetShown(_loggedInUi, false);
        SetShown(_loggedOutUi, true);
        RaiseLogout();
    }

    /// <summary>After every successful sign-in: tidies the dialog, closes it and shows the signed-in screen.</summary>
    public void HandleLoginUI(bool switchToLibrary)
    {
        SetActivationStatusVisible(false);
        ClearQuestAuthFailure();
        if (ActivationCode.IsAlive()) ActivationCode!.Text = string.Empty;
        SetShown(Spinner, false);
        if (loginModalOpener.IsAlive()) loginModalOpener!.CloseModal();
        SetShown(_loggedInUi, true);
        SetShown(_loggedOutUi, false);
    }

    /// <summary>"I've linked my account": a headset sign-in retry, not awaited.</summary>
    public void RetryQuestAuth() => _ = RetryQuestAuthAsync();

    /// <summary>The running retry, or a new one.</summary>
    public Task<QuestStartupAuthResult> RetryQuestAuthAsync()
    {
        if (_isQuestAuthRetryInProgress && _questAuthRetryTask is { } running) return running;
        var task = RetryQuestAuthCoreAsync();
        // A retry that ended at once has already cleared its state.
        if (_isQuestAuthRetryInProgress) _questAuthRetryTask = task;
        return task;
    }

    private async Task<QuestStartupAuthResult> RetryQuestAuthCoreAsync()
    {
        EnsureGeneratedLoginModal();
        _isQuestAuthRetryInProgress = true;
        try
        {
            SetLoginPanelState(true);
            SetQuestStatusAppearance(null, true);
            SetQuestRetryInProgress(true);
            SetQuestStatusText(MetaQuestCheckingStatusMessage);
            var result = await CreateQuestAuthCoordinator().RunAsync(false, false);
            if (result.Status == QuestStartupAuthStatus.ManualLoginRequired)
                ShowQuestAuthFailure(result.FailureReason, result.Message ?? string.Empty);
            return result;
        }
        catch (Exception ex)
        {
            EngineLog.Warning("Quest auth retry failed unexpectedly: " + ex.Message);
            string shown = QuestAuthMessages.ForFailure(QuestAuthFailureReason.NetworkFailure, ex.Message);
            ShowQuestAuthFailure(QuestAuthFailureReason.NetworkFailure, shown);
            return QuestStartupAuthResult.ManualLoginRequired(QuestAuthFailureReason.NetworkFailure, shown);
        }
        finally
        {
            SetQuestRetryInProgress(false);
            _isQuestAuthRetryInProgress = false;
            _questAuthRetryTask = null;
        }
    }

    private IQuestStartupAuthCoordinator CreateQuestAuthCoordinator() =>
        _questAuthCoordinatorFactory?.Invoke()
        ?? new QuestStartupAuthCoordinator(this, new QuestPlatformAuthService(), new LumaquillQuestAuthApiClient());

    public virtual void ShowQuestAuthFailure(QuestAuthFailureReason reason, string message)
    {
        EnsureGeneratedLoginModal();
        SetLoginPanelState(true);
        SetQuestStatusAppearance(reason, false);
        SetQuestStatusText(reason == QuestAuthFailureReason.NotLinked ? MetaQuestAccountNotFoundMessage : message);
        if (!_questAuthStatusText.IsAlive() && GetQuestAuthStatusText() is null && LoginFailureText.IsAlive()) LoginFailureText!.SetActive(true);
        int version = ++_questStatusMessageVersion;
        _ = ResetQuestStatusAfterDelayAsync(version);
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "Quest auth fallback ({0}): {1}", reason, message));
    }

    public virtual void ClearQuestAuthFailure()
    {
        if (_questAuthStatusText.IsAlive())
        {
            SetQuestStatusVisible(false);
            return;
        }
        SetFailureText(DefaultLoginFailureMessage);
        SetActivationStatusVisible(false);
    }

    /// <summary>Nothing calls it: a status reset 4 s from now.</summary>
    public void ScheduleQuestStatusReset()
    {
        int version = ++_questStatusMessageVersion;
        _ = ResetQuestStatusAfterDelayAsync(version);
    }

    private async Task ResetQuestStatusAfterDelayAsync(int version)
    {
        await EngineTask.Delay(StatusMessageDuration);
        // A retry that runs meanwhile keeps its checking text.
        if (!this.IsAlive() || _questStatusMessageVersion != version || _isQuestAuthRetryInProgress) return;
        SetQuestStatusAppearance(null, false);
        SetQuestStatusText(MetaQuestNotLinkedStatusMessage);
    }

    /// <summary>The headset panel with its texts and actions.</summary>
    public void ShowMetaQuestLogin()
    {
        EnsureGeneratedLoginModal();
        SetLoginPanelState(true);
        SetLoginTitleText(LoginTitle);
        SetLoginDescriptionText(MetaQuestInstructions);
        ConfigureButton(_questAuthRetryButton.IsAlive() ? _questAuthRetryButton : GetPrimaryActionButton(), "I've linked my account", RetryQuestAuth);
        ConfigureButton(_useActivationCodeButton.IsAlive() ? _useActivationCodeButton : GetSecondaryActionButton(), "Use activation code instead",
            ShowActivationCodeLogin);
        _questStatusMessageVersion++;
        SetQuestStatusAppearance(null, false);
        SetQuestStatusText(MetaQuestNotLinkedStatusMessage);
    }

    /// <summary>The activation-code panel with the in-app keyboard in it.</summary>
    public void ShowActivationCodeLogin()
    {
        EnsureGeneratedLoginModal();
        SetLoginPanelState(false);
        SetQuestStatusVisible(false);
        SetLoginTitleText(LoginTitle);
        SetLoginDescriptionText(ActivationCodeInstructions);
        SetActivationStatusVisible(false);
        ConfigureActivationCodeInputField(ActivationCode);
        ConfigureButton(GetPrimaryActionButton(), "Log In", Login);
        ConfigureButton(_backToMetaQuestLoginButton.IsAlive() ? _backToMetaQuestLoginButton : GetSecondaryActionButton(), "Back", ShowMetaQuestLogin);
        if (ActivationCode.IsAlive() && ActivationCode!.GetComponent<LumaquillKeyboardTarget>() is { } target) target.OpenDeferred();
    }

    /// <summary>The code field's change listener: the sixth character submits.</summary>
    private void HandleActivationCodeValueChanged(string? text)
    {
        if (text is null || text.Length < LoginModalRuntimeView.ActivationCodeLength || _isActivationCodeLoginInProgress) return;
        var button = GetPrimaryActionButton();
        if (button.IsAlive() && button!.GameObject.ActiveInHierarchy && button.IsInteractable()) button.OnClick.Invoke();
    }

    /// <summary>The dialog's close button: the keyboard closes keeping what was typed, then the modal.</summary>
    public void CloseLoginModal()
    {
        if (ActivationCode.IsAlive() && ActivationCode!.GetComponent<LumaquillKeyboardTarget>() is { } target)
            LumaquillKeyboardController.CloseForTarget(target, false);
        if (loginModalOpener.IsAlive()) loginModalOpener!.CloseModal();
    }

    private static void SetShown(GameObject? go, bool shown)
    {
        if (go.IsAlive()) go!.SetActive(shown);
    }
}
