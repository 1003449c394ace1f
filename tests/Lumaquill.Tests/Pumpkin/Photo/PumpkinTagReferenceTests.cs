using System.Text.Json.Nodes;
using Lumaquill.Markers;
using Lumaquill.Pumpkin;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Pumpkin;

public sealed class PumpkinTagReferenceTests
{
    private const string Reference = "The pumpkin's scan tag reference is invalid.";
    private const string Transform = "The pumpkin's scan tag transform is invalid.";

    [Fact]
    public void A_valid_reference_gives_the_binding_with_its_defaults_and_the_stored_pose()
    {
        var tag = PumpkinModelFixture.TagReference();
        tag["modelFromTagRotation"] = new JsonArray(0.0, 0.0, 0.0, 1.0004);
        tag["blackSquareMeters"] = 0.2;
        tag["extra"] = "ignored";

        var read = PumpkinTagReference.Read(tag)!;

        Assert.Equal(7, read.Target.markerId);
        Assert.Equal(0.2f, read.Target.blackSquareMeters);
        Assert.Equal("quest-realtime-1280x960-v1", read.Target.profileVersion);
        Assert.Equal(4, read.Target.attachPoint);
        Assert.True(read.Target.autoRotate);
        Assert.Equal(0.2f, read.ModelFromTag.Position.X);
        Assert.Equal(1.0004f, read.ModelFromTag.Rotation.W); // kept as stored, not renormalised
        Assert.Null(PumpkinTagReference.Read(null));
    }

    public static TheoryData<string, JsonNode?, string?> Cases => new()
    {
        { "schema", 2, Reference },
        { "mount", "Rigid-Card", Reference },
        { "markerId", 20, Reference },
        { "markerId", 2.5, Reference },
        { "markerId", null, Reference },
        { "blackSquareMeters", 0.25, Reference },
        { "blackSquareMeters", 0.005, Reference },
        { "blackSquareMeters", 0.01, null },
        { "blackSquareMeters", "0.1", Reference },
        { "family", null, Reference },
        { "family", "dict_apriltag_36h11", Reference },
        { "modelFromTagPosition", new JsonArray(0.0, 0.0), Reference },
        { "modelFromTagPosition", new JsonObject { ["x"] = 0 }, Reference },
        { "modelFromTagRotation", null, Reference },
        { "modelFromTagPosition", new JsonArray(0.0, 2.0, 0.0), null },
        { "modelFromTagPosition", new JsonArray(0.0, 2.001, 0.0), Transform },
        { "modelFromTagPosition", new JsonArray(0.0, "1", 0.0), Transform },
        { "modelFromTagRotation", new JsonArray(0.0, 0.0, 0.0, 1.001), Transform },
        { "modelFromTagRotation", new JsonArray(0.0, 0.0, 0.0, 0.0), Transform },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_rule_refuses_with_its_message(string key, JsonNode? value, string? expected)
    {
        var tag = PumpkinModelFixture.TagReference();
        if (value is null) tag.Remove(key);
        else tag[key] = value.DeepClone();

        if (expected is null) Assert.NotNull(PumpkinTagReference.Read(tag));
        else Assert.Equal(expected, Assert.Throws<InvalidDataException>(() => PumpkinTagReference.Read(tag)).Message);
    }

    [Fact]
    public void A_reference_that_is_not_an_object_is_invalid()
    {
        Assert.Equal(Reference, Assert.Throws<InvalidDataException>(() => PumpkinTagReference.Read(new JsonArray(1, 2))).Message);
    }

    [Fact]
    public void The_identity_object_has_its_keys_in_order()
    {
        var binding = new SavedMarkerBinding { markerId = 3, blackSquareMeters = 0.05f };
        Assert.Equal("{\"schema\":1,\"family\":\"DICT_APRILTAG_36h11\",\"markerId\":3,\"blackSquareMeters\":0.05,\"mount\":\"rigid-card\"}",
            PumpkinTagReference.Identity(binding).ToJsonString());
    }

    private static PumpkinPhoto Photo(Action<JsonObject>? edit = null)
    {
        var meta = new JsonObject
        {
            ["metadataStatus"] = "timestamp_matched",
            ["poseStatus"] = "historical_estimate",
            ["pixelConvention"] = "android_half_integer_centers",
            ["captureResult"] = new JsonObject
            {
                ["resultSensorTimestampNs"] = "123456789012345",
                ["intrinsics"] = new JsonArray(500.0, 501.0, 640.5, 480.5, 0.0),
                ["crop"] = new JsonArray(0, 0, 1280, 960),
                ["videoStabilization"] = 0,
                ["opticalStabilization"] = 0,
            },
        };
        edit?.Invoke(meta);
        return new PumpkinPhoto { Width = 1280, Height = 960, Timestamp = 123456789012345, Metadata = JsonNode.Parse(meta.ToJsonString())!.AsObject() };
    }

    [Fact]
    public void A_photo_calibration_moves_the_principal_point_to_integer_centres_and_reorders_distortion()
    {
        var plain = PumpkinTagReference.Calibration(Photo())!;
        Assert.Equal((1280, 960, 500.0, 501.0, 640.0, 480.0, 0.0), (plain.width, plain.height, plain.fx, plain.fy, plain.cx, plain.cy, plain.skew));
        Assert.Equal(new double[5], plain.distortion);
        Assert.Equal("pumpkin-original-photo", plain.identity);
        Assert.True(plain.IsValid);

        var distorted = PumpkinTagReference.Calibration(Photo(m =>
        {
            m["captureResult"]!["distortionAndroidOrder"] = new JsonArray(0.1, 0.2, 0.3, 0.4, 0.5);
            m["captureResult"]!["distortionCorrection"] = 0;
            m["captureResult"]!["resultSensorTimestampNs"] = 123456789012345;
        }))!;
        Assert.Equal([0.1, 0.2, 0.4, 0.5, 0.3], distorted.distortion);
    }

    public static TheoryData<string> UnusablePhotos =>
    [
        "status", "timestamp", "pose", "convention", "intrinsics of 4", "offset crop", "crop of another size",
        "video stabilisation", "optical stabilisation missing", "skew", "distortion of 4", "distortion correction on",
        "distortion correction missing",
    ];

    [Theory]
    [MemberData(nameof(UnusablePhotos))]
    public void A_photo_without_proven_capture_metadata_has_no_calibration(string name)
    {
        var photo = Photo(m =>
        {
            var r = m["captureResult"]!.AsObject();
            switch (name)
            {
                case "status": m["metadataStatus"] = "nearest"; break;
                case "timestamp": r["resultSensorTimestampNs"] = "123456789012346"; break;
                case "pose": m["poseStatus"] = "current"; break;
                case "convention": m["pixelConvention"] = "opencv_integer_centers"; break;
                case "intrinsics of 4": r["intrinsics"] = new JsonArray(500.0, 500.0, 640.5, 480.5); break;
                case "offset crop": r["crop"] = new JsonArray(8, 0, 1280, 960); break;
                case "crop of another size": r["crop"] = new JsonArray(0, 0, 1280, 1280); break;
                case "video stabilisation": r["videoStabilization"] = 1; break;
                case "optical stabilisation missing": r.Remove("opticalStabilization"); break;
                case "skew": r["intrinsics"]![4] = 0.001; break;
                case "distortion of 4": r["distortionAndroidOrder"] = new JsonArray(0.1, 0.2, 0.3, 0.4); r["distortionCorrection"] = 0; break;
                case "distortion correction on": r["distortionAndroidOrder"] = new JsonArray(0.1, 0.2, 0.3, 0.4, 0.5); r["distortionCorrection"] = 1; break;
                case "distortion correction missing": r["distortionAndroidOrder"] = new JsonArray(0.1, 0.2, 0.3, 0.4, 0.5); break;
            }
        });
        Assert.Null(PumpkinTagReference.Calibration(photo));
    }
}

/// <summary>The tag of a scan photo: the room's wall tag rendered through the right camera, as a scan photo records it.</summary>
public sealed class PumpkinTagPhotoTests
{
    private static (PumpkinPhoto Photo, Lumaquill.Platform.Camera.CameraGroundTruth Truth) TagPhoto(float distance, int size = 640)
    {
        var tag = Lumaquill.Platform.Room.SimulatedRoom.Of().Model.Tag!;
        var room = Lumaquill.Platform.Room.SimulatedRoom.Of();
        var centre = room.WorldFromRoom.Position + Lumaquill.Engine.Maths.MathUtil.Rotate(room.WorldFromRoom.Rotation, tag.RoomPose.Position);
        // From a little aside and above: squarely frontal views are ill-conditioned for a single-view pose.
        var eye = centre + System.Numerics.Vector3.Normalize(new System.Numerics.Vector3(0.35f, 0.2f, -1f)) * distance;
        var look = Lumaquill.Engine.Maths.MathUtil.LookRotation(centre - eye, System.Numerics.Vector3.UnitY);
        var head = Lumaquill.Platform.Camera.HeadTrajectory.HeadForCamera(PumpkinPhotoFixture.Camera, new Lumaquill.Platform.Headset.Pose(eye, look));
        var (photo, truth) = PumpkinPhotoFixture.Render(head, size);
        var meta = photo.Metadata!;
        meta["pixelConvention"] = PumpkinTagReference.PhotoPixelConvention;
        var result = meta["captureResult"]!.AsObject();
        result["crop"] = new JsonArray(0, 0, size, size);
        result["videoStabilization"] = 0;
        result["opticalStabilization"] = 0;
        result["distortionAndroidOrder"] = new JsonArray(PumpkinPhotoFixture.Camera.Distortion.Select(d => (JsonNode)d).ToArray());
        result["distortionCorrection"] = 0;
        return (photo, truth);
    }

    [Fact]
    public void A_tag_in_a_scan_photo_gives_its_corners_and_a_preview_pose_near_the_true_one()
    {
        using var host = new TestHost();
        var (photo, truth) = TagPhoto(0.4f);

        var seen = PumpkinTagReference.Detect(photo, null, 0.1f);

        Assert.NotNull(seen);
        Assert.Equal(0, seen!["markerId"]!.GetValue<int>());
        Assert.Equal(photo.Timestamp.ToString(System.Globalization.CultureInfo.InvariantCulture), seen["captureNs"]!.GetValue<string>());
        var corners = seen["corners"]!.AsArray().Select(c => c!.GetValue<double>()).ToArray();
        for (int i = 0; i < 4; i++)
        {
            Assert.InRange(corners[2 * i] - truth.TagCorners![i].X, -1.5, 1.5);
            Assert.InRange(corners[2 * i + 1] - truth.TagCorners[i].Y, -1.5, 1.5);
        }
        Assert.False(seen["singleViewPoseUsed"]!.GetValue<bool>());

        var pose = PumpkinTagReference.PreviewPose(photo, seen);
        Assert.NotNull(pose);
        Assert.True(System.Numerics.Vector3.Distance(pose!.Value.Position, truth.TagInWorld!.Value.Position) < 0.01f);
    }

    [Theory]
    [InlineData("unmatched metadata")]
    [InlineData("another tag expected")]
    [InlineData("tag too small")]
    public void No_tag_object_without_a_calibration_the_expected_tag_or_enough_pixels(string condition)
    {
        using var host = new TestHost();
        var (photo, _) = TagPhoto(condition == "tag too small" ? 1.6f : 0.4f);
        if (condition == "unmatched metadata") photo.Metadata!["metadataStatus"] = "unavailable";
        var expected = condition == "another tag expected" ? OpenCvMarkerDetector.Target(5, 0.1f) : null;

        Assert.Null(PumpkinTagReference.Detect(photo, expected, 0.1f));
    }
}
