using Lumaquill.Engine.Core;

namespace Lumaquill.Diagnostics;

/// <summary>Wires the diagnostics front and the breadcrumb logger into a runtime's start-up.</summary>
public static class LumaquillDiagnosticsStartup
{
    /// <summary>
    /// Registers the start-up hooks, the front first: it must read the previous run's breadcrumb log before the
    /// logger's first entry of this run rewrites it. Call before registering other start-up hooks.
    /// </summary>
    public static void Install(EngineRuntime runtime, LumaquillDiagnosticsSetup? setup = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        using (runtime.EnterScope()) LumaquillDiagnostics.Configure(setup ?? new LumaquillDiagnosticsSetup());
        runtime.RegisterBootstrap(BootstrapStage.BeforeFirstSceneLoad, nameof(LumaquillDiagnostics), () =>
        {
            using var _ = runtime.EnterScope();
            LumaquillDiagnostics.Bootstrap();
        });
        runtime.RegisterBootstrap(BootstrapStage.BeforeFirstSceneLoad, nameof(CrashBreadcrumbLogger), () =>
        {
            using var _ = runtime.EnterScope();
            CrashBreadcrumbLogger.Bootstrap();
        });
    }
}
