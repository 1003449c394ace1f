using System.Numerics;
using Lumaquill.Configuration;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;
using Lumaquill.Testing;
using Lumaquill.Tests.Dialogs;
using Lumaquill.Tests.Shell;

namespace Lumaquill.Tests.Diagnostics.ConsentPrompt;

using Prompt = CrashDiagnosticsConsentPromptController;

public class CrashDiagnosticsConsentPromptTests
{
    private const string LoopbackDsn = "http://publickey@127.0.0.1:9/42";
    private const string ConsentKey = LumaquillDiagnostics.CrashDiagnosticsEnabledPlayerPrefsKey;

    /// <summary>Diagnostics with a recording sink, the crash-reporting address, the prompt's start-up hook and a scene with a camera.</summary>
    private static RecordingDiagnosticsSink Start(TestHost host, string dsn = LoopbackDsn, string? storedConsent = null)
    {
        AppSettings.Current = new AppSettings(new Dictionary<string, string> { [SettingKeys.CrashReportingDsn] = dsn });
        if (storedConsent is not null) host.Runtime.Preferences.SetString(ConsentKey, storedConsent);
        var sink = new RecordingDiagnosticsSink();
        LumaquillDiagnosticsStartup.Install(host.Runtime, new LumaquillDiagnosticsSetup { CreateSink = () => sink, Dsn = dsn });
        Prompt.Install(host.Runtime);
        host.LoadSceneWithCamera(new Vector3(0f, 1.6f, 0f));
        return sink;
    }

    private static GameObject? PromptHost() => GameObject.Find(Prompt.ModalHostName, includeInactive: true);

    private static Button ButtonOf(GameObject modal, string name) => modal.Transform.FindDeep(name)!.GameObject.GetComponent<Button>()!;

    [Theory]
    [InlineData(LoopbackDsn, "true")]
    [InlineData(LoopbackDsn, "false")]
    [InlineData(LoopbackDsn, "")]
    [InlineData("", null)]
    [InlineData("   ", null)]
    public void NoPromptWithAStoredChoiceOrWithoutAnAddress(string dsn, string? storedConsent)
    {
        using var host = new TestHost();
        var sink = Start(host, dsn, storedConsent);
        host.Step();
        Assert.NotNull(Prompt.FindExistingController());

        host.StepSeconds(1.0);

        Assert.Null(Prompt.FindExistingController());
        Assert.Null(PromptHost());
        Assert.Equal(storedConsent is not null, host.Runtime.Preferences.HasKey(ConsentKey));
        if (storedConsent is not null) Assert.Equal(storedConsent, host.Runtime.Preferences.GetString(ConsentKey));
        Assert.Empty(sink.Of(nameof(RecordingDiagnosticsSink.SetEnabled)));
    }

    [Fact]
    public void WithoutALoginModalThePromptFloatsAheadOnItsOwnCanvasAfterTheDelay()
    {
        using var host = new TestHost();
        Start(host);
        host.StepSeconds(0.7);
        Assert.Null(PromptHost());

        host.StepSeconds(0.1);

        var modal = PromptHost()!;
        Assert.True(modal.ActiveInHierarchy);
        Assert.Null(modal.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(0f, 1.65f, 1.25f), modal.Transform.Position) < 1e-4f);
        Assert.Equal(new Vector3(Prompt.FallbackLocalScale), modal.Transform.LocalScale);
        Assert.Equal(Layers.UI, modal.Layer);
        var canvas = modal.GetComponent<Canvas>()!;
        Assert.Equal((RenderMode.WorldSpace, true, 30), (canvas.RenderMode, canvas.OverrideSorting, canvas.SortingOrder));
        Assert.NotNull(modal.GetComponent<ModalOpener>());
        Assert.Equal(
            [
                "Share diagnostics and usage data?",
                "Help us improve Lumaquill by sharing diagnostics and usage data. This may include basic device information, app version, crash reports, performance diagnostics, and sanitized interaction events, to help us fix bugs and build better features.",
                "Not now",
                "Share",
            ],
            modal.GetComponentsInChildren<Label>().Select(l => l.Text));
        // Unanswered, nothing is stored: the next start asks again.
        Assert.False(host.Runtime.Preferences.HasKey(ConsentKey));
    }

    [Theory]
    [InlineData(5, 30)]
    [InlineData(15, 35)]
    public void BesideALoginModalThePromptSitsInTheMenuAboveIt(int templateOrder, int expectedOrder)
    {
        using var host = new TestHost();
        Start(host);
        var menu = DialogTestKit.MainMenuWithLoginModal(templateOrder);
        var template = menu.Transform.Find("Login Modal")!.GameObject.RectTransform!;
        template.LocalScale = new Vector3(0.9f);

        host.StepSeconds(0.8);

        var modal = PromptHost()!;
        Assert.True(modal.ActiveInHierarchy);
        Assert.Same(menu.Transform, modal.Transform.Parent);
        var rect = modal.RectTransform!;
        Assert.Equal(ModalMetrics.Dialog.LocalZ, rect.LocalPosition.Z);
        Assert.Equal((new Vector2(0.5f), new Vector2(0.5f)), (rect.AnchorMin, rect.AnchorMax));
        Assert.Equal(template.Pivot, rect.Pivot);
        // At the modals' one size, whatever the template's or the menu's own scale.
        Assert.Equal(ModalMetrics.UnitScale, rect.LossyScale.X, 6);
        var canvas = modal.GetComponent<Canvas>()!;
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(expectedOrder, canvas.SortingOrder);
    }

    [Theory]
    [InlineData("Accept Button", true)]
    [InlineData("Decline Button", false)]
    public void TheFirstAnswerIsStoredOnceAndClosesThePrompt(string pressed, bool expected)
    {
        using var host = new TestHost();
        var sink = Start(host);
        var changes = new List<bool>();
        LumaquillDiagnostics.CrashDiagnosticsEnabledChanged += changes.Add;
        host.StepSeconds(0.8);
        var modal = PromptHost()!;
        var controller = Prompt.FindExistingController()!;

        host.Click(ButtonOf(modal, pressed).RectTransform);
        ButtonOf(modal, pressed).Press();
        ButtonOf(modal, "Accept Button").Press();
        ButtonOf(modal, "Decline Button").Press();

        Assert.Equal(expected ? "true" : "false", host.Runtime.Preferences.GetString(ConsentKey));
        Assert.Equal([expected], sink.Of(nameof(RecordingDiagnosticsSink.SetEnabled)).Select(a => (bool)a[0]!));
        Assert.Equal(expected ? new List<bool> { true } : new List<bool>(), changes);

        host.StepSeconds(0.15);
        Assert.False(modal.ActiveSelf);
        Assert.True(controller.IsAlive());
        host.StepSeconds(0.1);
        Assert.False(controller.IsAlive());
        Assert.False(modal.IsAlive());
        Assert.DoesNotContain(host.Log, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AChoiceMadeInTheSettingsDuringTheDelayCancelsThePrompt(bool choice)
    {
        using var host = new TestHost();
        Start(host);
        host.StepSeconds(0.3);

        LumaquillDiagnostics.SetCrashDiagnosticsEnabled(choice);
        host.StepSeconds(0.6);

        Assert.Null(Prompt.FindExistingController());
        Assert.Null(PromptHost());
        Assert.Equal(choice ? "true" : "false", host.Runtime.Preferences.GetString(ConsentKey));
    }

    [Fact]
    public void OneControllerSurvivesSceneLoadsAndStillAsks()
    {
        using var host = new TestHost();
        Start(host);
        Prompt.Bootstrap();
        host.Step();
        var controller = Prompt.FindExistingController()!;
        Assert.Single(GameObject.FindObjectsOfType<Prompt>(includeInactive: true));
        Assert.Equal(HideFlags.HideAndDontSave, controller.GameObject.HideFlags);

        host.LoadSceneWithCamera();
        host.StepSeconds(0.8);

        Assert.Same(controller, Prompt.FindExistingController());
        Assert.True(PromptHost()!.ActiveInHierarchy);
    }

    /// <param name="choiceInSettings">A choice made in the settings while the tutorial runs, or none.</param>
    [Theory]
    [InlineData(null)]
    [InlineData(true)]
    [InlineData(false)]
    public void APromptDueDuringTheTutorialWaitsForItsEnd(bool? choiceInSettings)
    {
        using var kit = new StartupKit();
        var host = kit.Host;
        AppSettings.Current.Set(SettingKeys.CrashReportingDsn, LoopbackDsn);
        Prompt.Install(host.Runtime);
        var scene = kit.Load();
        // The tutorial state is not known until the start sequence has decided it.
        Assert.False(Prompt.CanShowAfterTutorial());
        kit.WaitForStart(scene);
        Assert.True(scene.SceneController.IsTutorialInProgress);

        host.StepSeconds(3.0);
        Assert.Null(PromptHost());
        Assert.NotNull(Prompt.FindExistingController());

        if (choiceInSettings is { } choice) LumaquillDiagnostics.SetCrashDiagnosticsEnabled(choice);
        scene.SceneController.FinishTutorial();
        host.StepFrames(2);

        if (choiceInSettings is null)
        {
            Assert.True(PromptHost()!.ActiveInHierarchy);
            Assert.False(host.Runtime.Preferences.HasKey(LumaquillDiagnostics.CrashDiagnosticsEnabledPlayerPrefsKey));
        }
        else
        {
            Assert.Null(PromptHost());
            Assert.Null(Prompt.FindExistingController());
        }
    }
}
