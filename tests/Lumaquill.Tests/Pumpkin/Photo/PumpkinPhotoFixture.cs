using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Maths;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Pumpkin;

namespace Lumaquill.Tests.Pumpkin;

/// <summary>
/// Photos of the virtual room's pumpkin from the right camera, with metadata as the photo camera writes it for a
/// posed, matched photo, and the renderer's ground truth (mask, centre, bounds).
/// </summary>
internal static class PumpkinPhotoFixture
{
    public const long Stamp = 123_000_000;

    public static SimulatedCameraSpec Camera => SimulatedCameras.Of().Camera(CameraEye.Right)!;

    public static PumpkinShape Pumpkin => SimulatedRoom.Of().Model.Pumpkin!;

    /// <summary>The pumpkin's centre in the world.</summary>
    public static Vector3 PumpkinCentre
    {
        get
        {
            var room = SimulatedRoom.Of();
            return room.WorldFromRoom.Position + MathUtil.Rotate(room.WorldFromRoom.Rotation, Pumpkin.Centre);
        }
    }

    /// <summary>
    /// The head whose camera stands <paramref name="distance"/> m from the pumpkin's centre, <paramref name="azimuth"/>
    /// degrees round from the front and 20° above, aimed at the pumpkin turned by <paramref name="yawOff"/> and
    /// <paramref name="pitchOff"/> degrees (positive: the pumpkin moves left / down in the image).
    /// </summary>
    public static Pose Head(float distance, float azimuth = 0f, float yawOff = 0f, float pitchOff = 0f, float elevation = 20f)
    {
        var centre = Pumpkin.Centre;
        float a = azimuth * MathF.PI / 180f, e = elevation * MathF.PI / 180f;
        var eye = centre + new Vector3(MathF.Sin(a) * MathF.Cos(e), MathF.Sin(e), -MathF.Cos(a) * MathF.Cos(e)) * distance;
        var look = MathUtil.LookRotation(centre - eye, Vector3.UnitY);
        var turn = Quaternion.CreateFromYawPitchRoll(yawOff * MathF.PI / 180f, -pitchOff * MathF.PI / 180f, 0f);
        return HeadTrajectory.HeadForCamera(Camera, new Pose(eye, Quaternion.Normalize(look * turn)));
    }

    public static (PumpkinPhoto Photo, CameraGroundTruth Truth) Render(
        Pose head, int size, float exposure = 1f, float noise = 2f, Pose? headEnd = null, int seed = 1, bool highlight = true, float? light = null)
    {
        var camera = Camera;
        var renderer = new PassthroughRoomRenderer(SimulatedRoom.Of()) { Seed = seed, NoiseSigma = noise, ExposureScale = exposure, PumpkinHighlight = highlight };
        if (light is { } up) renderer.LightDirection = Vector3.Normalize(new Vector3(0.35f, up, -0.55f));
        var frame = new YuvBuffer(size, size, chromaPixelStride: 1);
        renderer.Render(camera, new CameraExposure(1, Stamp, Stamp * 1e-9, head, headEnd ?? head, 0.008), frame);
        var truth = renderer.LastGroundTruth!;
        int cw = frame.ChromaWidth, ch = frame.ChromaHeight;
        var photo = new PumpkinPhoto
        {
            Width = size,
            Height = size,
            Y = frame.Y[..(size * size)],
            U = frame.Chroma[..(cw * ch)],
            V = frame.Chroma[(cw * ch)..(2 * cw * ch)],
            Timestamp = Stamp,
            Metadata = Metadata(camera, truth.CameraToWorld, size),
        };
        return (photo, truth);
    }

    /// <summary>The metadata of a posed, matched photo taken with <paramref name="cameraToWorld"/>.</summary>
    public static JsonObject Metadata(SimulatedCameraSpec camera, Pose cameraToWorld, int size, long stamp = Stamp)
    {
        float s = size / (float)camera.SensorWidth;
        return new JsonObject
        {
            ["captureNs"] = stamp.ToString(CultureInfo.InvariantCulture),
            ["poseStatus"] = "historical_estimate",
            ["cameraToWorld"] = PumpkinImageDataset.Matrix(Matrix4.TRS(cameraToWorld.Position, cameraToWorld.Rotation, Vector3.One)),
            ["originGeneration"] = 3,
            ["angularSpeedRadians"] = 0.05,
            ["linearSpeedMeters"] = 0.01,
            ["cameraToHead"] = PumpkinImageDataset.Matrix(Matrix4.TRS(camera.PositionInHead, camera.RotationInHead, Vector3.One)),
            ["captureResult"] = new JsonObject
            {
                ["resultSensorTimestampNs"] = stamp.ToString(CultureInfo.InvariantCulture),
                ["exposureTimeNs"] = "8000000",
                ["sensitivityIso"] = 400,
                ["intrinsics"] = new JsonArray(camera.Fx * s, camera.Fy * s, (camera.Cx + 0.5f) * s - 0.5f, (camera.Cy + 0.5f) * s - 0.5f, 0f),
            },
            ["metadataStatus"] = "timestamp_matched",
        };
    }

    /// <summary>Intersection over union of a found mask (scaled to the photo) and the ground truth's half-covered pixels.</summary>
    public static double IoU(PumpkinScanObservation o, CameraGroundTruth truth, int size)
    {
        if (!o.Found || truth.PumpkinMask is not { } gt) return 0;
        long both = 0, either = 0;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool a = o.Mask[(y * o.MaskHeight / size) * o.MaskWidth + x * o.MaskWidth / size] != 0;
                bool b = gt[y * size + x] >= 128;
                if (a && b) both++;
                if (a || b) either++;
            }
        return either == 0 ? 0 : (double)both / either;
    }
}

/// <summary>Photos drawn with OpenCV in RGB and converted to full-range BT.601 planes.</summary>
internal static class DrawnPhoto
{
    public static readonly OpenCvSharp.Scalar Orange = new(235, 120, 30);
    public static readonly OpenCvSharp.Scalar Grey = new(110, 110, 105);

    public static PumpkinPhoto FromRgb(OpenCvSharp.Mat rgb, JsonObject? metadata = null)
    {
        int w = rgb.Cols, h = rgb.Rows, cw = (w + 1) / 2, ch = (h + 1) / 2;
        var photo = new PumpkinPhoto { Width = w, Height = h, Y = new byte[w * h], U = new byte[cw * ch], V = new byte[cw * ch], Timestamp = PumpkinPhotoFixture.Stamp, Metadata = metadata };
        var u = new double[cw * ch];
        var v = new double[cw * ch];
        var n = new int[cw * ch];
        for (int r = 0; r < h; r++)
            for (int c = 0; c < w; c++)
            {
                var p = rgb.At<OpenCvSharp.Vec3b>(r, c);
                double y = 0.299 * p.Item0 + 0.587 * p.Item1 + 0.114 * p.Item2;
                photo.Y[r * w + c] = PumpkinPhotoStore.Clamp(y);
                int k = r / 2 * cw + c / 2;
                u[k] += 128 + (p.Item2 - y) / 1.772;
                v[k] += 128 + (p.Item0 - y) / 1.402;
                n[k]++;
            }
        for (int k = 0; k < u.Length; k++)
        {
            photo.U[k] = PumpkinPhotoStore.Clamp(u[k] / n[k]);
            photo.V[k] = PumpkinPhotoStore.Clamp(v[k] / n[k]);
        }
        return photo;
    }

    /// <summary>A grey, lightly textured photo with <paramref name="draw"/> painted on it.</summary>
    public static PumpkinPhoto Draw(int size, Action<OpenCvSharp.Mat> draw, JsonObject? metadata = null, int seed = 5)
    {
        using var rgb = new OpenCvSharp.Mat(size, size, OpenCvSharp.MatType.CV_8UC3, Grey);
        using (var noise = new OpenCvSharp.Mat(size, size, OpenCvSharp.MatType.CV_8UC3))
        {
            OpenCvSharp.Cv2.SetTheRNG((ulong)seed);
            OpenCvSharp.Cv2.Randn(noise, OpenCvSharp.Scalar.All(0), OpenCvSharp.Scalar.All(6));
            OpenCvSharp.Cv2.Add(rgb, noise, rgb);
        }
        draw(rgb);
        return FromRgb(rgb, metadata);
    }
}
