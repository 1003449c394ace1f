using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Markers;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Stencils;
using Lumaquill.Tests.Stencils;

namespace Lumaquill.Tests.Markers;

/// <summary>
/// A placed, selected stencil whose flow scans a scripted frame source: each frame is "detected" as the tag at
/// <see cref="Tag"/>, so a run of frames 50 ms apart stabilises without a camera.
/// </summary>
internal sealed class FlowRig : IDisposable
{
    public const int TagId = 7;

    public FlowRig(string id = "flow")
    {
        Stencils = new StencilRig();
        Stencils.Remember(id);
        Stencil = Stencils.Place(id, new Vector3(0f, 1.5f, 1f), Quaternion.Identity);
        Flow = Stencil._markerFlow!;
        Flow.FrameSourceFactory = () => Source;
        Source.CameraToWorld = new Pose(new Vector3(0f, 1.5f, 0.5f), Quaternion.Identity);
        Flow.DetectorOverride = (_, _, _, size) => Seen(size);
    }

    public StencilRig Stencils { get; }
    public StencilController Stencil { get; }
    public MarkerFlowController Flow { get; }
    public ScriptedFrameSource Source { get; } = new();
    public Lumaquill.Testing.TestHost Host => Stencils.Host;

    /// <summary>Where the scripted detection puts the tag in the world; the frames' camera looks at it from 0.4 m.</summary>
    public Pose Tag { get; set; } = new(new Vector3(0.05f, 1.45f, 0.9f), Quaternion.Identity);

    public MarkerObservation Seen(float size) => new()
    {
        target = OpenCvMarkerDetector.Target(TagId, size),
        cameraPose = MarkerGeometry.Relative(Source.CameraToWorld, Tag),
        sidePixels = 200,
        borderPixels = 300,
        viewAngle = 12,
        rms = 0.3,
        maxResidual = 0.5,
    };

    /// <summary>Scans through the headset camera stand-in and the real detector instead of the scripted frames.</summary>
    public (SimulatedCameras Cameras, SimulatedRoom Room) UseHeadsetCamera()
    {
        Flow.FrameSourceFactory = null;
        Flow.DetectorOverride = null;
        new GameObject("Cameras").AddComponent<PassthroughCameraManager>();
        AndroidPlatform.Current.Permissions.SetGranted(AndroidPermission.HeadsetCamera, true);
        return (SimulatedCameras.Of(), SimulatedRoom.Of());
    }

    public void Scan()
    {
        Flow.StartScan();
        Host.StepUntil(() => Flow.State is not MarkerFlowState.Preparing, maxFrames: 1200, deltaTime: 0.125f);
    }

    /// <summary>Hands the flow <paramref name="frames"/> frames 50 ms apart, each detected before the next.</summary>
    public void Feed(int frames)
    {
        using var _ = SettleDetections();
        for (int i = 0; i < frames && Flow.State is MarkerFlowState.Searching or MarkerFlowState.Stabilizing; i++)
        {
            int returned = Source.Returned;
            Source.Frames.Enqueue(Source.Frame());
            Host.StepUntil(() => Source.Returned > returned);
            Host.StepSeconds(0.05, 0.05f);
        }
    }

    /// <summary>Scans until the consensus is stable and the flow shows its preview.</summary>
    public void ScanToPreview()
    {
        Scan();
        Assert.Equal(MarkerFlowState.Searching, Flow.State);
        Feed(40);
        using var _ = SettleDetections();
        Host.StepUntil(() => Flow.State is not (MarkerFlowState.Searching or MarkerFlowState.Stabilizing), because: Flow.State + ": " + Flow.Message + " / " + Flow.ScanDiagnostics);
        Assert.True(Flow.PreviewInput, $"{Flow.State}: {Flow.Message}");
    }

    // The detection runs on a worker: on a busy machine the fake clock would run past the scan's time limits while
    // a frame is still being read. Each frame waits for the detection in flight (tests that hold a detection on
    // purpose do not feed through here).
    private Restore SettleDetections()
    {
        var previous = Host.Settled;
        Host.Settled = () => Flow.DetectionSettled && (previous?.Invoke() ?? true);
        return new Restore(() => Host.Settled = previous);
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    /// <summary>A first placement accepted and waiting to be saved.</summary>
    public void Pending()
    {
        ScanToPreview();
        Flow.ContinueToAdjust();
        Assert.Equal(MarkerFlowState.PendingAdjust, Flow.State);
    }

    /// <summary>Saves through the flow's own close and waits until the save has settled.</summary>
    public void Save()
    {
        Flow.Close();
        Host.StepUntil(() => !Flow.SaveBusy && Flow.State is not (MarkerFlowState.PreparingCommit or MarkerFlowState.FinalizingCommit));
    }

    public void Dispose() => Stencils.Dispose();
}

/// <summary>Anchor persistence whose saves wait for the test, so a commit can be caught between its steps.</summary>
internal sealed class GatedPersistence : IMarkerAnchorPersistence
{
    public readonly FakeAnchorPersistence Inner = new();
    public TaskCompletionSource? SaveGate;
    public TaskCompletionSource? WriteGate;

    public Task<Lumaquill.Platform.Anchors.OVRSpatialAnchor?> Create(Pose pose) => Inner.Create(pose);

    public async Task<bool> Save(Lumaquill.Platform.Anchors.OVRSpatialAnchor anchor)
    {
        if (SaveGate is { } gate) await gate.Task;
        return await Inner.Save(anchor);
    }

    public Task<bool> Erase(Lumaquill.Platform.Anchors.OVRSpatialAnchor anchor) => Inner.Erase(anchor);

    public async Task<bool> Write(StencilPoseUpdateParams record)
    {
        if (WriteGate is { } gate) await gate.Task;
        return await Inner.Write(record);
    }
}
