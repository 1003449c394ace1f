using System.Numerics;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Pumpkin;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Pumpkin;

/// <summary>The whole first half of a guided scan on the simulated right camera, the head moved along a scripted path.</summary>
public class PumpkinPhotoSessionCameraTests
{
    // The pumpkin on a stand ahead and a little below the eyes, its 5 cm tag card standing on the stand beside it.
    private const string Room = """
        {
          "blocks": [ { "name": "Stand", "label": "TABLE", "min": [-0.4, 0.0, 0.55], "max": [0.3, 1.28, 0.95], "material": "wood", "colour": "#8C6139" } ],
          "tag": { "id": 3, "blackSquareMeters": 0.05, "marginMeters": 0.01, "position": [-0.2, 1.317, 0.6], "rotationEuler": [0, 0, 0] },
          "pumpkin": { "position": [0.06, 1.28, 0.72], "radii": [0.12, 0.1, 0.12], "ribs": 10, "ribDepth": 0.07, "stemHeight": 0.04, "stemRadius": 0.01 }
        }
        """;

    [Fact]
    public void Three_tag_views_from_a_shifting_head_then_a_touch_on_the_pumpkin_start_the_sweep()
    {
        using var host = new TestHost();
        Assert.True(RoomDescription.TryParse(Room, out var room, out _));
        SimulatedRoom.Of().SetDescription(room!);
        new GameObject("Cameras").AddComponent<PassthroughCameraManager>();
        AndroidPlatform.Current.Permissions.SetGranted(AndroidPermission.HeadsetCamera, true);
        new GameObject("Headset Rig").AddComponent<HeadsetRig>();
        var session = new GameObject("Pumpkin scanner").AddComponent<PumpkinPhotoSession>();
        PumpkinPhotoCamera? camera = null;
        session.CameraFactory = tracking => camera = new PumpkinPhotoCamera(tracking);
        // The clock waits for the camera thread and the analysis its frames set off, so frames are never older than the fake time says.
        CameraSettle.Install(host);
        var events = new List<int>();
        session.TagPhotoCaptured += events.Add;
        var headset = SimulatedHeadset.Of();
        void HeadAt(float x, float z = 0f) => headset.SetHeadPose(new Vector3(x, 1.6f, z), Quaternion.Identity);

        HeadAt(0f);
        host.Await(session.StartGuidedAsync(0.05f), maxFrames: 3000, deltaTime: 0.05f);
        host.StepUntil(() => session.TagViews == 1, maxFrames: 1200, deltaTime: 0.05f, because: "the first tag view");
        HeadAt(-0.07f);
        host.StepUntil(() => session.TagViews == 2, maxFrames: 1200, deltaTime: 0.05f, because: "the view from the left");
        HeadAt(0.07f);
        host.StepUntil(() => session.TagViews == 3, maxFrames: 1200, deltaTime: 0.05f, because: "the view from the right");
        host.StepUntil(() => session.CanSelectControllerCentre, maxFrames: 1200, deltaTime: 0.05f, because: "the pumpkin seen at the centre step");
        Assert.Equal([1, 2, 3], events);
        Assert.Equal((1, PumpkinPhotoSession.ContactPrompt.Title), (session.CaptureStep, session.ScanInstruction));

        // Up to the pumpkin: the tip on its front, the head 0.3 m back and above.
        HeadAt(0.02f, 0.3f);
        host.Await(session.SelectControllerCentreAsync(new Vector3(0.06f, 1.38f, 0.6f), new Vector3(0.02f, 1.6f, 0.3f), tracked: true));
        Assert.Equal((2, PumpkinPhotoSession.SweepStartedPrompt.Title), (session.CaptureStep, session.ScanInstruction));
        host.Await(session.Writes.Idle);

        var manifest = PumpkinPhotoStore.Load(session.DirectoryPath!);
        Assert.Equal(3, manifest["tagReference"]!["markerId"]!.GetValue<int>());
        Assert.Equal(2, manifest["captureCoverage"]!["tracingCentre"]!["schema"]!.GetValue<int>());
        var frames = manifest["frames"]!.AsArray();
        Assert.Equal(3, frames.Count);
        foreach (var frame in frames)
        {
            Assert.Equal(3, frame!["tagObservation"]!["markerId"]!.GetValue<int>());
            Assert.Equal("historical_estimate", frame["poseStatus"]!.GetValue<string>());
        }
        host.Await(session.CloseAsync(), maxFrames: 3000);
        Assert.Null(Lumaquill.Markers.MarkerCameraLease.Owner);
    }
}
