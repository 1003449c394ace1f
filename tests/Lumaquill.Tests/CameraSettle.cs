using Lumaquill.Platform.Camera;
using Lumaquill.Testing;

namespace Lumaquill.Tests;

/// <summary>
/// The fake clock of a test on the simulated cameras moves only once the camera thread has been through the
/// exposures queued so far and the detection or analysis they set off has ended: a frame's age is then what engine
/// time says, and a loaded machine makes the test slower, never red.
/// </summary>
internal static class CameraSettle
{
    /// <summary>How long one settle may take in real time: only a guard against a camera thread that stopped.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(5);

    /// <summary>Settles on the cameras, or on <paramref name="settled"/> when the test knows better (a renderer that waits on the clock).</summary>
    public static void Install(TestHost host, Func<bool>? settled = null)
    {
        var cameras = SimulatedCameras.Of(host.Runtime);
        host.Settled = settled ?? (() => cameras.Settled);
        host.SettleState = cameras.SettleState;
        host.SettleTimeout = Patience;
    }
}
