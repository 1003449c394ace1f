using System.Numerics;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Markers;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Pumpkin;
using Lumaquill.Testing;
using OpenCvSharp;
using SkiaSharp;

namespace Lumaquill.Tests.Pumpkin;

/// <summary>A calibrated image set of the room's pumpkin on the simulated right camera, the head stepping round it.</summary>
public class PumpkinImageCaptureCameraTests
{
    // The pumpkin on a stand ahead and a little below the eyes.
    private const string Room = """
        {
          "blocks": [ { "name": "Stand", "label": "TABLE", "min": [-0.4, 0.0, 0.55], "max": [0.3, 1.28, 0.95], "material": "wood", "colour": "#8C6139" } ],
          "pumpkin": { "position": [0.06, 1.28, 0.72], "radii": [0.12, 0.1, 0.12], "ribs": 10, "ribDepth": 0.07, "stemHeight": 0.04, "stemRadius": 0.01 }
        }
        """;

    [Fact]
    public void Small_steps_round_the_pumpkin_each_with_a_hold_give_images_posed_as_the_renderer_saw_them()
    {
        using var host = new TestHost();
        Assert.True(RoomDescription.TryParse(Room, out var description, out _));
        var room = SimulatedRoom.Of();
        room.SetDescription(description!);
        new GameObject("Cameras").AddComponent<PassthroughCameraManager>();
        AndroidPlatform.Current.Permissions.SetGranted(AndroidPermission.HeadsetCamera, true);
        new GameObject("Headset Rig").AddComponent<HeadsetRig>();
        var cameras = SimulatedCameras.Of();
        var renderer = new PassthroughRoomRenderer(room) { Supersampling = 1 };
        cameras.Renderer = renderer;
        var spec = cameras.Camera(CameraEye.Right)!;

        var capture = new GameObject("Stencil").AddComponent<PumpkinImageCapture>();
        QuestMarkerFrameSource? source = null;
        capture.SourceFactory = space => source = new QuestMarkerFrameSource(space, captureProvenance: true);
        var handed = new Dictionary<int, byte[]>();
        var truths = new Dictionary<int, CameraGroundTruth?>();
        capture.WriteImage = (folder, index, gray, record) =>
        {
            handed[index] = gray.ToArray();
            // The renderer keeps only its last few frames' truths: read it while the frame is new.
            truths[index] = renderer.TryGetGroundTruth(long.Parse((string)record["captureNs"]!), out var seen) ? seen : null;
            return PumpkinImageDataset.WriteAsync(folder, index, gray, record);
        };
        // The clock waits for the camera thread and the analysis its frames set off, so frames are never older than the fake time says.
        CameraSettle.Install(host);

        var headset = SimulatedHeadset.Of();
        var pumpkin = room.Model.Pumpkin!.Centre;
        void ViewFrom(float degrees)
        {
            float a = degrees * MathF.PI / 180f;
            var eye = pumpkin + new Vector3(0.45f * MathF.Sin(a), 0.2f, -0.45f * MathF.Cos(a));
            var camera = new Pose(eye, MathUtil.LookRotation(pumpkin - eye, Vector3.UnitY));
            headset.SetHeadPose(HeadTrajectory.HeadForCamera(spec, camera).Within(room.WorldFromRoom));
        }

        ViewFrom(-6f);
        host.Await(capture.StartAsync(null), maxFrames: 3000, deltaTime: 0.05f);
        Assert.True(capture.IsCapturing, capture.Message);
        const int views = 4;
        for (int k = 0; k < views; k++)
        {
            // A 4° step is about 3 cm sideways at this distance; then hold until the image is taken.
            ViewFrom(-6f + 4f * k);
            host.StepUntil(() => capture.AcceptedFrames == k + 1 || !capture.IsCapturing, maxFrames: 200, deltaTime: 0.05f, because: $"view {k}");
        }
        host.Await(capture.StopAsync("stopped_by_user"), maxFrames: 3000, deltaTime: 0.05f);
        Assert.StartsWith($"{views} images saved locally (stopped by user).", capture.Message);

        var manifest = JsonNode.Parse(File.ReadAllText(Path.Combine(capture.DatasetPath!, "manifest.json")))!.AsObject();
        Assert.True((bool)manifest["cameraDisposed"]!);
        Assert.NotNull(manifest["sourceCounts"]);
        var frames = manifest["frames"]!.AsArray().Select(f => f!.AsObject()).ToList();
        Assert.Equal(views, frames.Count);
        for (int i = 0; i < views; i++)
        {
            var record = frames[i];
            Assert.Equal(PumpkinImageDataset.ImageName(i), (string)record["image"]!);
            string path = Path.Combine(capture.DatasetPath!, (string)record["image"]!);
            byte[] png = File.ReadAllBytes(path);
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(png)), (string)record["sha256"]!);

            using (var skia = SKBitmap.Decode(png))
            {
                Assert.Equal((1280, 1280, SKColorType.Gray8), (skia.Width, skia.Height, skia.ColorType));
                Assert.True(skia.GetPixelSpan().SequenceEqual(handed[i]), $"image {i} as SkiaSharp reads it");
            }
            using (var mat = Cv2.ImRead(path, ImreadModes.Unchanged))
            {
                Assert.Equal((1280, 1280, 1), (mat.Width, mat.Height, mat.Channels()));
                mat.GetArray(out byte[] pixels);
                Assert.True(pixels.AsSpan().SequenceEqual(handed[i]), $"image {i} as OpenCV reads it");
            }

            var truth = truths[i];
            Assert.NotNull(truth);
            var m = record["cameraToWorld"]!.AsArray().Select(n => n!.GetValue<float>()).ToArray();
            var position = new Vector3(m[3], m[7], m[11]);
            var forward = new Vector3(m[2], m[6], m[10]);
            var up = new Vector3(m[1], m[5], m[9]);
            Assert.True(Vector3.Distance(truth.CameraToWorld.Position, position) < 0.001f, $"image {i}: {position} against {truth.CameraToWorld.Position}");
            Assert.True(AngleDegrees(Vector3.Transform(Vector3.UnitZ, truth.CameraToWorld.Rotation), forward) < 0.1);
            Assert.True(AngleDegrees(Vector3.Transform(Vector3.UnitY, truth.CameraToWorld.Rotation), up) < 0.1);
            Assert.NotNull(record["provenance"]);
            Assert.True((bool)record["calibration"]!["validated"]!);
        }
        Assert.Null(MarkerCameraLease.Owner);
        Assert.False(MarkerCameraLease.RestartRequired);
    }

    private static double AngleDegrees(Vector3 a, Vector3 b) =>
        Math.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180.0 / Math.PI;
}
