using System.Collections;
using Lumaquill.Engine.Core;

namespace Lumaquill.Diagnostics;

/// <summary>
/// The hidden persistent component of the diagnostics front: sends handled exceptions queued by other threads,
/// writes a heartbeat every 60 s of real time, and records pause, focus and quit in the session marker.
/// </summary>
public sealed class LumaquillDiagnosticsLifecycle : Behaviour
{
    // Pause, focus and quit arrive outside the frame, where no runtime scope may be entered.
    internal EngineRuntime? Runtime { get; set; }

    protected override void Start() => StartRoutine(Heartbeat());

    protected override void Update() => LumaquillDiagnostics.DrainPendingBackgroundHandledExceptions();

    protected override void OnApplicationPause(bool paused)
    {
        using var _ = Runtime?.EnterScope();
        LumaquillDiagnostics.MarkSessionPhase(paused ? "paused" : "resumed");
    }

    protected override void OnApplicationFocus(bool focused)
    {
        using var _ = Runtime?.EnterScope();
        LumaquillDiagnostics.MarkSessionPhase(focused ? "focused" : "unfocused");
    }

    protected override void OnApplicationQuit()
    {
        using var _ = Runtime?.EnterScope();
        LumaquillDiagnostics.HandleApplicationQuit();
    }

    private static IEnumerator Heartbeat()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(LumaquillDiagnostics.HeartbeatSeconds);
            LumaquillDiagnostics.MarkSessionPhase("heartbeat");
        }
    }
}
