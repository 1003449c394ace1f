/*
 * Gives the account tests a running first scene with shortcuts to its controller, page and dialog.
 * The constructor prepares settings, preferences and the activation code, subscribes to the login
 * events, loads the scene and steps it until the start sequence has completed. After that, engine
 * time moves only when a test steps or awaits through the rig. Dispose must be called, because the
 * login events are static and would otherwise keep counting into this rig.
 */
using System.Text.Json.Nodes;
using Lumaquill.Account;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Scene;
using Lumaquill.Shell;
using Lumaquill.TestBackend;

namespace Lumaquill.Tests.Account;

/// <summary>
/// The first scene over the loopback web service with the account routes: the tutorial done, the probe answered by
/// the service (online) or refused (offline), and one seeded activation code per rig.
/// </summary>
internal sealed class SignInRig : IDisposable
{
    public const string Code = "AB12CD";

    private readonly AccountTestKit _kit;
    private readonly Action _onLogin;
    private readonly Action _onLogout;

    public SignInRig(AccountBackendFixture fixture, bool online = false, Action<SignInRig>? beforeScene = null)
    {
        _kit = new AccountTestKit(fixture);
        AppSettings.Current.Set(SettingKeys.ProbeUrl, online ? Backend.HttpBaseUrl + "/probe" : "ftp://probe.test/");
        Host.Runtime.Preferences.SetString("CompletedTutorial", "true");
        Accounts.LoginCodes[Code] = AccountRoutes.AccountId;
        // The last chance to change settings, accounts or faults before start-up. Scene is not
        // assigned yet, so only Kit, Host, Backend and Accounts can be used in the callback.
        beforeScene?.Invoke(this);
        // Subscribed before the scene loads, so a sign-in during start-up is counted too. The
        // delegates are kept in fields because Dispose has to remove the same ones.
        _onLogin = () => Logins++;
        _onLogout = () => Logouts++;
        ProfileController.OnLogin += _onLogin;
        ProfileController.OnLogout += _onLogout;
        Scene = SceneConfiguration.LoadFirstScene(Host.Runtime);
        Host.StepUntil(() => Scene.SceneController.StartSequence is { IsCompleted: true }, maxFrames: 400, deltaTime: 0.1f);
    }

    public AccountTestKit Kit => _kit;

    public Lumaquill.Testing.TestHost Host => _kit.Host;

    public Lumaquill.TestBackend.TestBackend Backend => _kit.Backend;

    public AccountRoutes Accounts => _kit.Accounts;

    public SceneObjects Scene { get; }

    public ProfileController Controller => Scene.ProfileController;

    public ProfilePageObjects Page => Scene.ProfilePage!;

    public LoginModalRuntimeView View => Controller.GeneratedLoginModalView!;

    public GameObject Modal => Page.LoginModal.GameObject;

    public int Logins { get; private set; }

    public int Logouts { get; private set; }

    /// <summary>Opens the Settings tab, which opens the dialog while signed out.</summary>
    public void OpenProfileTab()
    {
        Scene.GameMenu.Navigation.SwitchToTab(SceneConfiguration.SettingsTabId);
        // One frame lets the scene react to the tab change before the test looks at it.
        Host.Step(0.02f);
    }

    public void ShowCodePanel()
    {
        OpenProfileTab();
        Controller.ShowActivationCodeLogin();
        Host.Step(0.02f);
    }

    /// <summary>Types into the code field as the keyboard does, one character at a time.</summary>
    public void Type(string text)
    {
        foreach (char c in text) Controller.ActivationCode!.InsertText(c.ToString());
    }

    public string Status => Controller._activationStatusText?.Text ?? "";

    /// <summary>
    /// An active card that has faded to half opacity or below counts as hidden.
    /// </summary>
    public bool StatusShown => View.ActivationStatusRoot!.ActiveSelf && View.ActivationStatusCanvasGroup!.Alpha > 0.5f;

    public string QuestStatus => View.QuestStatusText!.Text;

    public void StepUntil(Func<bool> condition, int maxFrames = 2000, float deltaTime = 0.1f) => Host.StepUntil(condition, maxFrames, deltaTime);

    public void Await(Task task, int maxFrames = 2000) => Host.Await(task, maxFrames, 0.1f);

    public T Await<T>(Task<T> task, int maxFrames = 2000) => Host.Await(task, maxFrames, 0.1f);

    /// <summary>Advances the engine clock by <paramref name="seconds"/> in small frames.</summary>
    public void Wait(double seconds)
    {
        // Whole frames only, so the wait may overshoot by up to one: 0.12 s takes three frames,
        // 0.15 s in total. Zero takes none.
        var end = Host.Clock.GetUtcNow() + TimeSpan.FromSeconds(seconds);
        while (Host.Clock.GetUtcNow() < end) Host.Step(0.05f);
    }

    public IReadOnlyList<RecordedRequest> CodeRequests => Backend.RequestsTo("/api/ValidateLoginCode");

    /// <summary>The seeded profile under a token of its own.</summary>
    public string ProfileToken(Action<JsonObject>? edit = null)
    {
        string token = _kit.ValidToken();
        // Cloned so that the edit stays with the new token and does not reach the default profile
        // other tests read.
        var profile = (JsonObject)Backend.Profiles[Lumaquill.TestBackend.TestBackend.DefaultAccessToken].DeepClone();
        edit?.Invoke(profile);
        Backend.Profiles[token] = profile;
        return token;
    }

    public bool Logged(string text) => _kit.LogContains(text);

    public void Dispose()
    {
        ProfileController.OnLogin -= _onLogin;
        ProfileController.OnLogout -= _onLogout;
        _kit.Dispose();
    }
}
