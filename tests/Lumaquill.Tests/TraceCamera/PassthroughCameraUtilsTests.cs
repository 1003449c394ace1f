/*
 * Checks how PassthroughCameraUtils finds the headset's passthrough cameras and what it reports
 * about them, using simulated cameras, a simulated headset and the Android bridge.
 * EnsureInitialized reads the camera list and maps each eye to an id and index; the intrinsics,
 * output sizes and poses are then looked up by eye. The tests change the simulated cameras or
 * inject faults before the first such call, because a completed map is kept and not read again.
 */
using System.Numerics;
using Lumaquill.Engine.Maths;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Headset;
using Lumaquill.Testing;
using PassthroughCameraSamples;

namespace Lumaquill.Tests.TraceCamera;

public class PassthroughCameraUtilsTests
{
    [Fact]
    public void Only_tagged_passthrough_cameras_are_mapped_with_their_index_in_the_full_list()
    {
        // The list is rebuilt with the right camera ahead of the left and other cameras between
        // them. The eyes must therefore be told apart by their tags, and the indexes 2 and 4 must
        // count the skipped cameras too.
        using var host = new TestHost();
        var cameras = SimulatedCameras.Of().Cameras;
        var left = cameras[0];
        var right = cameras[1];
        cameras.Clear();
        cameras.Add(new SimulatedCameraSpec { Identifier = "0", Eye = null, Source = null });
        cameras.Add(new SimulatedCameraSpec { Identifier = "7", Eye = CameraEye.Left, Source = 1 }); // another source
        cameras.Add(right);
        cameras.Add(new SimulatedCameraSpec { Identifier = "9" });
        cameras.Add(left);

        Assert.True(PassthroughCameraUtils.EnsureInitialized());
        Assert.Equal(("51", 2), PassthroughCameraUtils.CameraEyeToCameraIdMap[PassthroughCameraEye.Right]);
        Assert.Equal(("50", 4), PassthroughCameraUtils.CameraEyeToCameraIdMap[PassthroughCameraEye.Left]);
        Assert.Equal("50", PassthroughCameraUtils.GetCameraIdByEye(PassthroughCameraEye.Left));
        Assert.True(host.Logged(Engine.Core.LogType.Log, "PCA: PassthroughCamera - cameraId list is 0, 7, 51, 9, 50"));

        // Once complete, no further bridge calls are made.
        AndroidPlatform.Current.Faults.ThrowOn(BridgeCall.GetCameraIdList);
        Assert.True(PassthroughCameraUtils.EnsureInitialized());
    }

    [Fact]
    public void A_position_tag_of_two_bytes_counts_as_missing()
    {
        using var host = new TestHost();
        var faults = SimulatedCameras.Of().Faults;
        // The normal key is hidden first and then supplied again with a value of the test's
        // choosing, which is how a malformed tag gets in.
        faults.MissingKeys.Add(CameraKeys.VendorPosition);
        faults.ExtraKeys[CameraKeys.VendorPosition] = new sbyte[] { 1, 0 };

        // A tag of the wrong length only leaves the camera unmapped, so the call returns false.
        // The exception comes later, when an eye without an id is looked up.
        Assert.False(PassthroughCameraUtils.EnsureInitialized());
        var error = Assert.Throws<InvalidOperationException>(() => PassthroughCameraUtils.GetCameraIntrinsics(PassthroughCameraEye.Right));
        Assert.Equal("Cannot find cameraId for the eye Right", error.Message);
    }

    [Fact]
    public void A_bad_position_value_on_a_passthrough_camera_is_an_error()
    {
        using var host = new TestHost();
        var faults = SimulatedCameras.Of().Faults;
        faults.MissingKeys.Add(CameraKeys.VendorPosition);
        // The length is right this time but 3 names no known position, so the call throws where
        // the two-byte tag was merely skipped.
        faults.ExtraKeys[CameraKeys.VendorPosition] = new sbyte[] { 3 };
        var error = Assert.Throws<InvalidOperationException>(() => PassthroughCameraUtils.EnsureInitialized());
        Assert.Equal("Cannot parse Camera Position value 3", error.Message);
    }

    /// <summary>
    /// 74 is the lowest version accepted, as 73 fails on the same headset. The value 10000 is
    /// reported as a null version and still counts as recent enough, but it does not rescue an
    /// unsupported model.
    /// </summary>
    [Theory]
    [InlineData(HeadsetModel.Quest3, 73, false)]
    [InlineData(HeadsetModel.Quest3, 74, true)]
    [InlineData(HeadsetModel.Quest3S, 80, true)]
    [InlineData(HeadsetModel.Quest3, 10000, true)]
    [InlineData(HeadsetModel.Quest2, 80, false)]
    [InlineData(HeadsetModel.QuestPro, 10000, false)]
    public void Support_needs_a_quest_3_on_a_recent_or_unknown_os(HeadsetModel model, int sdk, bool supported)
    {
        using var host = new TestHost();
        SimulatedHeadset.Of().Model = model;
        AndroidPlatform.Current.HorizonOsSdkVersion = sdk;
        Assert.Equal(supported, PassthroughCameraUtils.IsSupported);
        Assert.Equal(sdk == 10000 ? null : sdk, PassthroughCameraUtils.HorizonOSVersion);
    }

    [Fact]
    public void Intrinsics_and_output_sizes_come_from_the_characteristics()
    {
        using var host = new TestHost();
        var spec = SimulatedCameras.Of().Camera(CameraEye.Right)!;
        // Noted before the first query so that the difference at the end covers only the Java
        // objects released by the calls below.
        long releasesBefore = AndroidPlatform.Current.JavaReleases;

        var k = PassthroughCameraUtils.GetCameraIntrinsics(PassthroughCameraEye.Right);
        Assert.Equal(new Vector2(spec.Fx, spec.Fy), k.FocalLength);
        Assert.Equal(new Vector2(spec.Cx, spec.Cy), k.PrincipalPoint);
        Assert.Equal((1280, 1280), k.Resolution);
        Assert.Equal(spec.Skew, k.Skew);

        var sizes = PassthroughCameraUtils.GetOutputSizes(PassthroughCameraEye.Right);
        Assert.Equal(spec.Resolutions, sizes);
        // The second call returns the very same object, so a caller that changed it would change
        // it for later callers too.
        Assert.Same(sizes, PassthroughCameraUtils.GetOutputSizes(PassthroughCameraEye.Right));
        // Keys, the rectangle, the map and the sizes all went back over the bridge.
        Assert.True(AndroidPlatform.Current.JavaReleases - releasesBefore >= 4 + spec.Resolutions.Length);
    }

    [Fact]
    public void The_camera_pose_at_a_time_is_the_lens_pose_carried_by_the_head_of_that_time()
    {
        using var host = new TestHost();
        var headset = SimulatedHeadset.Of();
        var spec = SimulatedCameras.Of().Camera(CameraEye.Right)!;
        // Puts the head at the identity one second ago. The camera pose for that time must then
        // equal the lens pose alone, whatever the head's pose is now.
        headset.RecordHeadSample(headset.TimeInSeconds - 1.0, Pose.Identity);

        var atOrigin = PassthroughCameraUtils.GetCameraPoseInWorldAtTime(PassthroughCameraEye.Right, headset.TimeInSeconds - 1.0);
        var lens = PassthroughCameraUtils.LensPoseInHead(PassthroughCameraEye.Right);
        Assert.Equal(lens.Position, atOrigin.Position);
        Assert.True(Quaternion.Dot(lens.Rotation, atOrigin.Rotation) > 1f - 1e-6f);
        // The lens pose carries the engine camera frame through the half turn about x.
        var engineFrame = Quaternion.Normalize(lens.Rotation * SimulatedCameraSpec.HalfTurnX);
        // A quaternion and its negative describe the same rotation, hence the absolute value. A
        // dot product above 1 - 1e-5 allows an error of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(engineFrame, spec.RotationInHead)) > 1f - 1e-5f);
        Assert.True(Vector3.Distance(spec.PositionInHead, lens.Position) < 1e-6f);

        var head = new Pose(new Vector3(0.3f, 1.5f, -0.2f), MathUtil.Euler(10f, 40f, -5f));
        // With a head that is both moved and turned, the lens offset has to be rotated by the head
        // before it is added; a plain sum of positions would miss the expected pose.
        headset.SetHeadPose(head);
        var moved = PassthroughCameraUtils.GetCameraPoseInWorldAtTime(PassthroughCameraEye.Right, headset.TimeInSeconds);
        var expected = spec.WorldPose(head);
        Assert.True(Vector3.Distance(expected.Position, moved.Position) < 1e-5f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected.Rotation, Quaternion.Normalize(moved.Rotation * SimulatedCameraSpec.HalfTurnX))) > 1f - 1e-5f);
    }
}
