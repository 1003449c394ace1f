using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Library;
using Lumaquill.Shell;

namespace Lumaquill.Diagnostics;

/// <summary>
/// Asks once, shortly after the first scene, whether crash and usage diagnostics may be shared, when no choice is
/// stored and a crash-reporting address is configured. It never interrupts the first-run tutorial; "Not now" is
/// stored as a choice too, so only an unanswered prompt asks again on the next start.
/// </summary>
public sealed class CrashDiagnosticsConsentPromptController : Behaviour
{
    public const string ControllerName = "Crash Diagnostics Consent Prompt Controller";
    public const string ModalHostName = "Crash Diagnostics Consent Modal";
    public const string LoginModalTemplateName = ModalHosts.LoginModalTemplateName;
    public const float StartupDelaySeconds = 0.75f;
    public const float StartupModalDistanceMeters = 1.25f;
    public const float StartupModalVerticalOffsetMeters = 0.05f;
    public const float FallbackLocalScale = ModalMetrics.UnitScale;
    public const int FallbackSortingOrder = 30;

    /// <summary>Builds that turn diagnostics on without asking; none does.</summary>
    public const bool DefaultCrashDiagnosticsEnabledForCurrentBuild = false;

    private const float FallbackWidth = 440f;
    private const float FallbackHeight = 376f;
    private const float CloseDestroyDelaySeconds = 0.2f;

    private readonly CancellationTokenSource _lifetime = new();
    private GameObject? _modalHost;
    private bool _choiceApplied;

    /// <summary>The prompt's host while it exists.</summary>
    public GameObject? ModalHost => _modalHost.IsAlive() ? _modalHost : null;

    /// <summary>Registers <see cref="Bootstrap"/> to run once after the first scene has loaded.</summary>
    public static void Install(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.RegisterBootstrap(BootstrapStage.AfterFirstSceneLoad, nameof(CrashDiagnosticsConsentPromptController), () =>
        {
            using var _ = runtime.EnterScope();
            Bootstrap();
        });
    }

    public static void Bootstrap()
    {
        if (FindExistingController() is not null) return;
        var go = new GameObject(ControllerName) { HideFlags = HideFlags.HideAndDontSave };
        go.DontDestroyOnLoad();
        go.AddComponent<CrashDiagnosticsConsentPromptController>();
    }

    public static CrashDiagnosticsConsentPromptController? FindExistingController()
    {
        foreach (var controller in GameObject.FindObjectsOfType<CrashDiagnosticsConsentPromptController>(includeInactive: true))
            if (controller.IsAlive() && controller.GameObject.Scene.IsValid) return controller;
        return null;
    }

    public static bool ShouldPromptForCrashDiagnosticsConsent() =>
        !string.IsNullOrWhiteSpace(LumaquillSentryConfig.Dsn)
        && !Preferences.HasKey(LumaquillDiagnostics.CrashDiagnosticsEnabledPlayerPrefsKey)
        && !DefaultCrashDiagnosticsEnabledForCurrentBuild;

    public static bool CanShowAfterTutorial()
    {
        var scene = SceneController.Instance;
        return scene is null || (scene.HasInitializedTutorialState && !scene.IsTutorialInProgress);
    }

    public static void ApplyConsentChoice(bool enabled) => LumaquillDiagnostics.SetCrashDiagnosticsEnabled(enabled);

    public void AcceptDiagnostics() => ApplyChoiceAndClose(true);

    public void DeclineDiagnostics() => ApplyChoiceAndClose(false);

    protected override void Start() => _ = RunPrompt(_lifetime.Token);

    private async Task RunPrompt(CancellationToken token)
    {
        try
        {
            await EngineTask.Delay(TimeSpan.FromSeconds(StartupDelaySeconds), token);
            if (!ShouldPromptForCrashDiagnosticsConsent())
            {
                Destroy(GameObject);
                return;
            }
            while (!CanShowAfterTutorial()) await EngineTask.NextFrame(token);
            // A choice made in the settings meanwhile answers the question.
            if (!ShouldPromptForCrashDiagnosticsConsent())
            {
                Destroy(GameObject);
                return;
            }
            ShowPrompt();
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, this);
            if (this.IsAlive()) Destroy(GameObject);
        }
    }

    private void ShowPrompt()
    {
        if (_modalHost.IsAlive()) return;
        var host = CreateModalHost(out bool fromTemplate);
        if (host is null)
        {
            Destroy(GameObject);
            return;
        }
        _modalHost = host;
        host.SetActive(false);

        CrashDiagnosticsConsentPromptRuntimeView? view = null;
        try
        {
            view = CrashDiagnosticsConsentPromptRuntimeView.Build(host.Transform, AcceptDiagnostics, DeclineDiagnostics);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, this);
        }
        if (view is null)
        {
            // No choice is stored, so the next start asks again.
            EngineLog.Warning("Could not build the crash diagnostics consent prompt.");
            Destroy(GameObject);
            return;
        }

        if (!fromTemplate) StencilLoadConfirmationModalController.TryPlaceHostInFrontOfCamera(host.Transform);
        host.SetActive(true);
    }

    private void ApplyChoiceAndClose(bool enabled)
    {
        if (_choiceApplied) return;
        _choiceApplied = true;
        try
        {
            ApplyConsentChoice(enabled);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, this);
        }
        try
        {
            StencilLoadConfirmationModalController.CloseHost(_modalHost);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, this);
        }
        Destroy(GameObject, CloseDestroyDelaySeconds);
    }

    protected override void OnDestroy()
    {
        _lifetime.Cancel();
        _lifetime.Dispose();
        if (_modalHost.IsAlive()) DestroyImmediate(_modalHost);
        _modalHost = null;
    }

    /// <summary>A new, inactive host: beside the scene's "Login Modal" when there is one, else free-standing.</summary>
    private static GameObject? CreateModalHost(out bool fromTemplate)
    {
        fromTemplate = false;
        try
        {
            var template = ModalHosts.FindLoginModalTemplate();
            if (template is not null)
            {
                fromTemplate = true;
                return ModalHosts.CreateHostFromTemplate(template, ModalHostName, ModalMetrics.Dialog.LocalZ,
                    sortingOffset: 20, minSortingOrder: FallbackSortingOrder);
            }
            return CreateFallbackHost();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            fromTemplate = false;
            return null;
        }
    }

    private static GameObject CreateFallbackHost()
    {
        var host = GameObject.CreateUI(ModalHostName);
        host.SetActive(false);
        host.Layer = Layers.UI;
        host.RectTransform!.SizeDelta = new Vector2(FallbackWidth, FallbackHeight);
        host.Transform.LocalScale = new Vector3(FallbackLocalScale);
        ModalHosts.AddFreeStandingCanvas(host, FallbackSortingOrder);
        return host;
    }
}
