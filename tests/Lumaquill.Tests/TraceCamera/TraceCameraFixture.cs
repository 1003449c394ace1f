/*
 * Builds one running scene for the trace camera tests: a test host with a fake clock, simulated
 * cameras with small frames, a tagged main camera and the viewer under test. Tests start the
 * camera through it, step the host until a state is reached, and read event counts and recorded
 * breadcrumbs. The viewer must come after the cameras and the main camera, and disposing the
 * fixture disposes the host.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Camera;
using Lumaquill.Testing;
using Lumaquill.Tests.Diagnostics;
using Lumaquill.TraceCamera;

namespace Lumaquill.Tests.TraceCamera;

/// <summary>
/// A trace camera over the simulated cameras with small grey frames (no room render), diagnostics recording every
/// breadcrumb, and counters of its three events.
/// </summary>
internal sealed class TraceCameraFixture : IDisposable
{
    public TraceCameraFixture((int, int)[]? resolutions = null, bool pinhole = false)
    {
        Host = new TestHost();
        Sink = Host.StartDiagnostics("true");
        Cameras = SimulatedCameras.Of();
        Cameras.Renderer = null;
        // The fake clock never overtakes a release that is only busy on real threads (a loaded machine).
        Host.Settled = () => Cameras.DisposalsInFlight == 0
            && (Faults.DisposeHangs || Faults.DisposeDelaySeconds > 0 || Viewer is null || Viewer.WatchedReleases.All(t => t.IsCompleted));
        // Each spec is replaced in place, keeping its identifier and pose. In the default sizes
        // the largest, 32x32, stands in the middle, so picking the first or last entry would show
        // up in a test.
        for (int i = 0; i < Cameras.Cameras.Count; i++)
        {
            var c = Cameras.Cameras[i];
            Cameras.Cameras[i] = new SimulatedCameraSpec
            {
                Identifier = c.Identifier, Eye = c.Eye, PositionInHead = c.PositionInHead, RotationInHead = c.RotationInHead,
                Resolutions = resolutions ?? [(16, 12), (32, 32), (24, 24)],
                Distortion = pinhole ? [0f, 0f, 0f, 0f, 0f] : c.Distortion,
            };
        }
        new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Viewer = TraceCameraScene.Build(Host.Runtime.ActiveScene);
        // Real time, not the fake clock: it keeps tests of a hanging release short.
        Viewer.BlockingDisposeWait = TimeSpan.FromMilliseconds(50);
        Viewer.CameraStarted += () => Started++;
        Viewer.CameraStopped += () => Stopped++;
        Viewer.CameraStoppedBySystem += () => StoppedBySystem++;
    }

    public TestHost Host { get; }
    public RecordingDiagnosticsSink Sink { get; }
    public SimulatedCameras Cameras { get; }
    public StartCameraViewer Viewer { get; }
    public int Started { get; private set; }
    public int Stopped { get; private set; }
    public int StoppedBySystem { get; private set; }

    public CameraFaults Faults => Cameras.Faults;

    /// <summary>The trace camera's breadcrumb names, in order.</summary>
    public List<string> Breadcrumbs => Sink.Of("AddBreadcrumb").Where(a => (string)a[0]! == StartCameraViewer.BreadcrumbCategory).Select(a => (string)a[1]!).ToList();

    /// <summary>
    /// Takes the latest breadcrumb of that name, whatever its category, and reads its fourth
    /// argument. Throws when none was recorded.
    /// </summary>
    public IReadOnlyDictionary<string, string> DataOf(string breadcrumb) =>
        (IReadOnlyDictionary<string, string>)Sink.Of("AddBreadcrumb").Last(a => (string)a[1]! == breadcrumb)[3]!;

    public void Start() => Viewer.StartCamera(null, null, Vector2.Zero, null);

    public void StartAndRun()
    {
        Start();
        Host.StepUntil(() => Viewer.IsRendering, because: "the camera starts");
    }

    /// <summary>
    /// Waits for both the state and the release count, since the state alone does not prove that no
    /// release is still being watched.
    /// </summary>
    public void StepUntilStopped() =>
        Host.StepUntil(() => Viewer.LifecycleState == StartCameraViewer.CameraLifecycleState.Stopped && Viewer.ActiveDisposeOperations == 0, because: "the releases end");

    public void Dispose() => Host.Dispose();
}
