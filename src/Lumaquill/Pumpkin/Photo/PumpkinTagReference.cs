using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumaquill.Markers;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Pumpkin;

/// <summary>
/// The printed tag a pumpkin was scanned with and its pose in the model's frame, with the tag objects of scan
/// photos and the photo calibration they are measured with.
/// </summary>
public sealed record PumpkinTagReference(SavedMarkerBinding Target, Pose ModelFromTag)
{
    public const string ReferenceInvalidText = "The pumpkin's scan tag reference is invalid.";
    public const string TransformInvalidText = "The pumpkin's scan tag transform is invalid.";
    public const string Mount = "rigid-card";
    public const string ObservationPixelConvention = "opencv_integer_centers";
    public const string PhotoPixelConvention = "android_half_integer_centers";
    public const string PhotoCalibrationIdentity = "pumpkin-original-photo";

    /// <summary>The "tagReference" object of a model; none when the model has no scan tag.</summary>
    public static PumpkinTagReference? Read(JsonNode? token)
    {
        if (token is null) return null;
        var position = PumpkinJson.Get(token, "modelFromTagPosition") as JsonArray;
        var rotation = PumpkinJson.Get(token, "modelFromTagRotation") as JsonArray;

        var binding = new SavedMarkerBinding
        {
            family = PumpkinJson.Text(PumpkinJson.Get(token, "family")),
            markerId = PumpkinJson.Get(token, "markerId") is { } id ? (PumpkinJson.TryInt(id, out int m) ? m : -1) : -1,
            blackSquareMeters = PumpkinJson.Get(token, "blackSquareMeters") is { } size
                ? (PumpkinJson.TryDouble(size, out double s) ? (float)s : float.NaN)
                : 0f,
        };

        if (token is not JsonObject
            || !PumpkinJson.TryLong(PumpkinJson.Get(token, "schema"), out long schema) || schema != 1
            || PumpkinJson.Text(PumpkinJson.Get(token, "mount")) != Mount
            || !binding.IsValid()
            || position is not { Count: 3 }
            || rotation is not { Count: 4 })
            throw new InvalidDataException(ReferenceInvalidText);

        var p = new Vector3(Number(position[0]), Number(position[1]), Number(position[2]));
        var q = new Quaternion(Number(rotation[0]), Number(rotation[1]), Number(rotation[2]), Number(rotation[3]));
        if (!SavedMarkerBinding.Finite(p)
            || Math.Sqrt((double)p.X * p.X + (double)p.Y * p.Y + (double)p.Z * p.Z) > 2.0
            || !SavedMarkerBinding.Unit(q))
            throw new InvalidDataException(TransformInvalidText);

        return new PumpkinTagReference(binding, new Pose(p, q));
    }

    private static float Number(JsonNode? node) =>
        PumpkinJson.TryDouble(node, out double value) ? (float)value : throw new InvalidDataException(TransformInvalidText);

    /// <summary>The tag identity object that scan photos and jobs carry.</summary>
    public static JsonObject Identity(SavedMarkerBinding target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return new JsonObject
        {
            ["schema"] = 1,
            ["family"] = target.family,
            ["markerId"] = target.markerId,
            ["blackSquareMeters"] = target.blackSquareMeters,
            ["mount"] = Mount,
        };
    }

    /// <summary>
    /// The tag in a scan photo's luma plane, found without a pose: the identity fields, the capture time and the four
    /// corner pixels. None without a usable calibration, without a clean detection, or for a tag too small or too
    /// near the image edge to measure.
    /// </summary>
    public static JsonObject? Detect(OpenCvMarkerDetector detector, PumpkinPhoto photo, SavedMarkerBinding? expected, float blackSquareMeters)
    {
        ArgumentNullException.ThrowIfNull(detector);
        ArgumentNullException.ThrowIfNull(photo);
        if (Calibration(photo) is not { } calibration) return null;
        var found = detector.Detect(photo.Y, calibration, expected, blackSquareMeters, estimatePose: false);
        if (!found.Usable || found.target is not { } target || found.pixelCorners is not { Length: 8 } corners) return null;
        if (!(found.sidePixels >= MinimumSidePixels) || !(found.borderPixels >= MinimumBorderPixels)) return null;
        var result = Identity(target);
        result["captureNs"] = photo.Timestamp.ToString(CultureInfo.InvariantCulture);
        result["pixelConvention"] = ObservationPixelConvention;
        var array = new JsonArray();
        foreach (double c in corners) array.Add(c);
        result["corners"] = array;
        result["sidePixels"] = found.sidePixels;
        result["singleViewPoseUsed"] = false;
        return result;
    }

    /// <summary>As <see cref="Detect(OpenCvMarkerDetector, PumpkinPhoto, SavedMarkerBinding?, float)"/> with a detector of its own.</summary>
    public static JsonObject? Detect(PumpkinPhoto photo, SavedMarkerBinding? expected, float blackSquareMeters)
    {
        using var detector = new OpenCvMarkerDetector(nonpersistableComparison: false, captureValidationEvidence: true, accelerateKnownTargets: false);
        return Detect(detector, photo, expected, blackSquareMeters);
    }

    public const float MinimumSidePixels = 32f;
    public const float MinimumBorderPixels = 5f;
    public const double MaximumPreviewRms = 1.5;
    public const double MaximumPreviewResidual = 4.0;

    /// <summary>
    /// The tag's world pose from a tag object's corners and its photo's camera pose, for aiming guides only; none
    /// unless the single-view pose is clean.
    /// </summary>
    public static Pose? PreviewPose(PumpkinPhoto? photo, JsonObject? observation)
    {
        if (photo?.Metadata is not { } meta || observation is null) return null;
        if (!Numbers(observation["corners"], 8, out double[] corners)) return null;
        if (!Numbers(meta["cameraToWorld"], 16, out _)) return null;
        if (!PumpkinJson.TryDouble(observation["blackSquareMeters"], out double size) || !SavedMarkerBinding.IsSupportedSize((float)size)) return null;
        if (Calibration(photo) is not { } calibration) return null;

        var pixels = new Vector2[4];
        for (int i = 0; i < 4; i++) pixels[i] = new Vector2((float)corners[2 * i], (float)corners[2 * i + 1]);
        var solved = new MarkerObservation();
        OpenCvMarkerDetector.Solve(OpenCvMarkerDetector.Corners((float)size), pixels, calibration, solved);
        var p = solved.cameraPose.Position;
        if (!solved.Usable || !float.IsFinite(p.Z) || !(p.Z > 0) || !SavedMarkerBinding.Finite(p) || !SavedMarkerBinding.Unit(solved.cameraPose.Rotation)
            || !(solved.rms <= MaximumPreviewRms) || !(solved.maxResidual <= MaximumPreviewResidual))
            return null;

        var camera = PumpkinScanQuality.ReadMatrix(meta["cameraToWorld"]);
        return MarkerGeometry.Compose(new Pose(camera.Translation, camera.Rotation), solved.cameraPose);
    }

    /// <summary>
    /// The pinhole calibration of a scan photo from its own capture record, moved to integer pixel centres; none
    /// when the record does not prove a matched, unstabilised, uncropped full frame.
    /// </summary>
    public static MarkerCalibration? Calibration(PumpkinPhoto? photo)
    {
        if (photo?.Metadata is not { } meta) return null;
        JsonNode? result = meta["captureResult"];
        if (PumpkinJson.Text(meta["metadataStatus"]) != "timestamp_matched") return null;
        if (TimestampText(PumpkinJson.Get(result, "resultSensorTimestampNs"))
            != photo.Timestamp.ToString(CultureInfo.InvariantCulture)) return null;
        if (PumpkinJson.Text(meta["poseStatus"]) != "historical_estimate") return null;
        if (PumpkinJson.Text(meta["pixelConvention"]) != PhotoPixelConvention) return null;
        if (!Numbers(PumpkinJson.Get(result, "intrinsics"), 5, out double[] intrinsics)) return null;
        if (PumpkinJson.Get(result, "crop") is not JsonArray { Count: 4 } crop
            || !IsInt(crop[0], 0) || !IsInt(crop[1], 0) || !IsInt(crop[2], photo.Width) || !IsInt(crop[3], photo.Height))
            return null;
        if (!IsInt(PumpkinJson.Get(result, "videoStabilization"), 0)) return null;
        if (!IsInt(PumpkinJson.Get(result, "opticalStabilization"), 0)) return null;
        if (!(Math.Abs(intrinsics[4]) <= 1e-7)) return null;

        var distortion = new double[5];
        if (PumpkinJson.Get(result, "distortionAndroidOrder") is JsonArray)
        {
            if (!Numbers(PumpkinJson.Get(result, "distortionAndroidOrder"), 5, out double[] android)) return null;
            if (!IsInt(PumpkinJson.Get(result, "distortionCorrection"), 0)) return null;
            distortion = [android[0], android[1], android[3], android[4], android[2]];
        }

        return new MarkerCalibration
        {
            width = photo.Width,
            height = photo.Height,
            fx = intrinsics[0],
            fy = intrinsics[1],
            cx = intrinsics[2] - 0.5,
            cy = intrinsics[3] - 0.5,
            skew = 0,
            distortion = distortion,
            identity = PhotoCalibrationIdentity,
            validated = true,
        };
    }

    private static string? TimestampText(JsonNode? node) => PumpkinJson.Element(node) switch
    {
        { ValueKind: JsonValueKind.String } e => e.GetString(),
        { ValueKind: JsonValueKind.Number } e => e.GetRawText(),
        _ => null,
    };

    private static bool IsInt(JsonNode? node, long expected) => PumpkinJson.TryLong(node, out long v) && v == expected;

    private static bool Numbers(JsonNode? node, int count, out double[] values)
    {
        values = [];
        if (node is not JsonArray array || array.Count != count) return false;
        var result = new double[count];
        for (int i = 0; i < count; i++)
            if (!PumpkinJson.TryDouble(array[i], out result[i])) return false;
        values = result;
        return true;
    }
}
