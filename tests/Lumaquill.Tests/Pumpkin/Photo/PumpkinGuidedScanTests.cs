using System.Diagnostics;
using System.Numerics;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Pumpkin;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Pumpkin;

/// <summary>
/// A whole guided scan on the simulated right camera: a user who moves only as the prompts say takes the tag views,
/// touches the pumpkin and follows the ring round it until the sweep completes; the folder is then frozen for upload.
/// </summary>
public class PumpkinGuidedScanTests(Xunit.Abstractions.ITestOutputHelper output)
{
    // The pumpkin on a stand ahead and a little below the eyes, its 5 cm tag card standing on the stand beside it.
    private const string Room = """
        {
          "blocks": [ { "name": "Stand", "label": "TABLE", "min": [-0.4, 0.0, 0.55], "max": [0.3, 1.28, 0.95], "material": "wood", "colour": "#8C6139" } ],
          "tag": { "id": 3, "blackSquareMeters": 0.05, "marginMeters": 0.01, "position": [-0.2, 1.317, 0.6], "rotationEuler": [0, 0, 0] },
          "pumpkin": { "position": [0.06, 1.28, 0.72], "radii": [0.12, 0.1, 0.12], "ribs": 10, "ribDepth": 0.07, "stemHeight": 0.04, "stemRadius": 0.01 }
        }
        """;

    // Each photo is a full render of the room: a smaller sensor keeps the scan short, and still sees the 5 cm tag
    // with more than the detector's 32 pixels a side from where the user stands.
    private const int SensorSize = 800;

    // The user's step: well inside the sweep's position tolerances (12 % of the capture distance, 6°), so each
    // prompt is followed in a few steps without overshooting the next one.
    private const float Step = 0.03f;

    private static readonly Vector3 Tip = new(0.06f, 1.38f, 0.6f);

    /// <summary>The right camera as a smaller sensor of the same lens: intrinsics scaled with the pixels.</summary>
    private static void UseSmallerCamera()
    {
        var cameras = SimulatedCameras.Of();
        var right = cameras.Camera(CameraEye.Right)!;
        float s = SensorSize / (float)right.SensorWidth;
        cameras.Cameras[cameras.Cameras.IndexOf(right)] = new SimulatedCameraSpec
        {
            Identifier = right.Identifier, Eye = right.Eye, Source = right.Source,
            SensorWidth = SensorSize, SensorHeight = SensorSize,
            Fx = right.Fx * s, Fy = right.Fy * s, Cx = (right.Cx + 0.5f) * s - 0.5f, Cy = (right.Cy + 0.5f) * s - 0.5f,
            Distortion = right.Distortion, PositionInHead = right.PositionInHead, RotationInHead = right.RotationInHead,
            Resolutions = [(SensorSize * 3 / 4, SensorSize * 9 / 16), (SensorSize, SensorSize)],
        };
    }

    [Fact]
    public void A_user_following_the_prompts_completes_a_guided_scan_that_freezes_for_upload()
    {
        var watch = Stopwatch.StartNew();
        using var host = new TestHost();
        UseSmallerCamera();
        Assert.True(RoomDescription.TryParse(Room, out var room, out _));
        SimulatedRoom.Of().SetDescription(room!);
        new GameObject("Cameras").AddComponent<PassthroughCameraManager>();
        AndroidPlatform.Current.Permissions.SetGranted(AndroidPermission.HeadsetCamera, true);
        // The main camera is the user's head: the session's live guidance and its position check follow it.
        var eyes = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        new GameObject("Headset Rig").AddComponent<HeadsetRig>().Head = eyes.Transform;
        var session = new GameObject("Pumpkin scanner").AddComponent<PumpkinPhotoSession>();
        PumpkinPhotoCamera? camera = null;
        session.CameraFactory = tracking => camera = new PumpkinPhotoCamera(tracking);
        // The clock waits for the camera thread and the analysis its frames set off, so frames are never older than the fake time says.
        CameraSettle.Install(host);
        var tagEvents = new List<int>();
        session.TagPhotoCaptured += tagEvents.Add;
        var headset = SimulatedHeadset.Of();
        void HeadAt(Vector3 eye, Quaternion rotation) => headset.SetHeadPose(eye, rotation);
        void LookAtTip(Vector3 eye) => HeadAt(eye, MathUtil.LookRotation(Tip - eye, Vector3.UnitY));

        // Tag views: the user looks between the tag and the pumpkin, so both stay in view, and shifts as asked.
        var between = new Vector3(-0.07f, 1.35f, 0.66f);
        void LookAtTag(float x) => HeadAt(new Vector3(x, 1.6f, 0.15f), MathUtil.LookRotation(between - new Vector3(x, 1.6f, 0.15f), Vector3.UnitY));
        LookAtTag(0f);
        host.Await(session.StartGuidedAsync(0.05f), maxFrames: 3000, deltaTime: 0.05f);
        host.StepUntil(() => session.TagViews == 1, maxFrames: 1200, deltaTime: 0.05f, because: "the first tag view");
        LookAtTag(-0.07f);
        host.StepUntil(() => session.TagViews == 2, maxFrames: 1200, deltaTime: 0.05f, because: "the view from the left");
        LookAtTag(0.07f);
        host.StepUntil(() => session.TagViews == 3, maxFrames: 1200, deltaTime: 0.05f, because: "the view from the right");
        host.StepUntil(() => session.CanSelectControllerCentre, maxFrames: 1200, deltaTime: 0.05f, because: "the pumpkin seen at the centre step");
        Assert.Equal([1, 2, 3], tagEvents);

        // The controller tip on the pumpkin's front, the head 0.3 m back and above, then A.
        var eye = new Vector3(0.02f, 1.6f, 0.3f);
        LookAtTip(eye);
        host.Await(session.SelectControllerCentreAsync(Tip, eye, tracked: true));
        Assert.True(session.Coverage!.ContinuousSweep);

        // The sweep: each frame the user reads the prompt and takes one step the way it says, always looking at the
        // dot; when it asks for nothing they hold still.
        int steps = 0, frames = 0;
        var coverage = session.Coverage!;
        while (!(coverage.Complete && session.PendingSurfaceSaves == 0))
        {
            Assert.True(++frames < 4000, $"the sweep did not complete: {coverage.CapturedCells} cells after {steps} steps, \"{session.ScanInstruction}\"");
            Assert.True(session.Automatic || coverage.Complete, $"the sweep stopped: \"{session.ScanInstruction}\" / \"{session.ScanHint}\"");
            host.Step(1f / 30f);
            var head = headset.HeadPose;
            var away = Vector3.Normalize(head.Position - Tip);
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Tip - head.Position) with { Y = 0 });
            Vector3? move = session.ScanMove switch
            {
                PumpkinMove.Back => away * Step,
                PumpkinMove.Closer => -away * Step,
                PumpkinMove.Left => -right * Step,
                PumpkinMove.Right => right * Step,
                PumpkinMove.Up => Vector3.UnitY * Step,
                PumpkinMove.Down => -Vector3.UnitY * Step,
                _ => null,
            };
            if (move is null && session.ScanInstruction == "Move toward the centre of the ring"
                && PumpkinSurfaceGuide.TryGetPoints(coverage, out var centre, out var target))
            {
                // Onto the line from the dot through the ring, at the same distance.
                session.SurfaceGuideVisual(head, centre, target, out var ring, out _);
                var onLine = centre + Vector3.Normalize(ring - centre) * Vector3.Distance(head.Position, centre);
                var way = onLine - head.Position;
                move = way.Length() > Step ? Vector3.Normalize(way) * Step : way;
            }
            if (move is { } by)
            {
                LookAtTip(head.Position + by);
                steps++;
            }
        }
        host.Await(session.Writes.Idle);
        output.WriteLine($"sweep: {steps} steps in {frames} frames; whole scan {watch.Elapsed.TotalSeconds:0} s");

        var folder = session.DirectoryPath!;
        var manifest = PumpkinPhotoStore.Load(folder);
        var captured = manifest["captureCoverage"]!;
        Assert.True(captured["complete"]!.GetValue<bool>());
        Assert.Equal(2, captured["tracingCentre"]!["schema"]!.GetValue<int>());
        var frameRecords = manifest["frames"]!.AsArray().Select(f => f!.AsObject()).ToList();
        output.WriteLine($"{frameRecords.Count} photos");
        static int Ring(JsonObject f) => f["automaticCapture"]!["ring"]!.GetValue<int>();
        Assert.Equal(3, frameRecords.Count(f => f["tagObservation"] is JsonObject && Ring(f) < 0));
        var cells = frameRecords.Where(f => Ring(f) >= 0)
            .Select(f => (f["automaticCapture"]!["ring"]!.GetValue<int>(), f["automaticCapture"]!["sector"]!.GetValue<int>())).ToList();
        Assert.Equal(PumpkinViewCoverage.Cells, cells.Count);
        Assert.Equal(PumpkinViewCoverage.Cells, cells.Distinct().Count());
        foreach (var record in frameRecords)
            foreach (var (file, hash) in new[] { ("image", "sha256"), ("luminanceImage", "luminanceSha256"), ("captureMask", "captureMaskSha256") })
            {
                string path = Path.Combine(folder, record[file]!.GetValue<string>());
                Assert.True(File.Exists(path), path);
                Assert.Equal(record[hash]!.GetValue<string>(), Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path))));
            }

        using var upload = new TempFolder("guided-scan-");
        var request = PumpkinCloudStore.Freeze(folder, upload["snapshot"], CancellationToken.None);
        Assert.Equal(1 + frameRecords.Count * 4, request["assets"]!.AsArray().Count);

        host.Await(session.CloseAsync(), maxFrames: 3000);
    }
}
