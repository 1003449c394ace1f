using Lumaquill.Engine.Core;

namespace Lumaquill.Diagnostics;

/// <summary>The program's diagnostics wiring with crash reporting: the client's start-up hook, then the front with this sink.</summary>
public static class LumaquillSentryStartup
{
    public const string OptionsHookName = nameof(LumaquillSentryOptionsConfiguration);

    private static readonly RuntimeLocal<SentryDiagnosticsSink> s_sink = new();

    /// <summary>The sink the front created in this runtime, once it has initialised.</summary>
    internal static SentryDiagnosticsSink? CurrentSink => s_sink.Value;

    /// <summary>
    /// Call once the runtime's settings are in place and before other start-up hooks. The options hook is registered
    /// ahead of the front so that a client started with stored consent is running when the sink looks for it.
    /// </summary>
    public static void Install(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.RegisterBootstrap(BootstrapStage.BeforeFirstSceneLoad, OptionsHookName, () =>
        {
            using var _ = runtime.EnterScope();
            LumaquillSentryOptionsConfiguration.StartAtApplicationStart();
        });
        LumaquillDiagnosticsSetup setup;
        using (runtime.EnterScope())
        {
            setup = new LumaquillDiagnosticsSetup
            {
                CreateSink = static () => s_sink.Value = new SentryDiagnosticsSink(),
                Dsn = LumaquillSentryConfig.Dsn,
                ApiEnvironment = LumaquillSentryConfig.GetEnvironmentName(),
                ReadVersionCode = LumaquillSentryConfig.GetAndroidVersionCode,
            };
        }
        LumaquillDiagnosticsStartup.Install(runtime, setup);
    }
}
