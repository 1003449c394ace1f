using Lumaquill.Account;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Account;

namespace Lumaquill.Configuration;

/// <summary>
/// The program's start-up wiring, in a fixed order: settings first (everything reads them), then diagnostics (it must
/// exist before anything records a breadcrumb), then the other start-up services. The scene is loaded after this.
/// </summary>
public static class LumaquillStartup
{
    /// <summary>The identifier the program is built with (the tag validation build has its own).</summary>
    public const string ApplicationIdentifier = Markers.MarkerValidationConfiguration.BuildApplicationIdentifier;

    /// <summary>What the desktop window reads and drives of the application besides the scene.</summary>
    public static IWindowHooks Window { get; } = new WindowHooks();

    public static AppSettings Install(EngineRuntime runtime, IEnumerable<KeyValuePair<string, string>> settingOverrides)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var settings = AppSettings.Load(runtime.Paths.PersistentDataPath, settingOverrides);
        using (runtime.EnterScope())
        {
            AppSettings.Current = settings;
            foreach (var warning in settings.Warnings)
            {
                // The one about the file itself also goes on screen.
                if (ReferenceEquals(warning, settings.FileProblem)) StoredFiles.Tell(warning, runtime.Log);
                else runtime.Log.Warning(warning);
            }
            HeadsetSignInSettings.Apply(settings, HeadsetPlatformService.Current);
            Spatial.EnvironmentSettings.Apply(settings, runtime);
        }
        LumaquillSentryStartup.Install(runtime);
        CrashDiagnosticsConsentPromptController.Install(runtime);
        CrashDiagnosticsSettingsMenuInstaller.Install(runtime);
        Support.QuestSupportRuntimeInstaller.Install(runtime);
        Support.QuestSupportSettingsMenuInstaller.Install(runtime);
        return settings;
    }
}
