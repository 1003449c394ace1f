/*
 * Checks the camera calibration used for marker detection: when it is valid, how its numeric
 * identity is hashed, and how cropping and sensor metadata change its numbers. Valid supplies a
 * fresh good calibration, from which a test departs in one respect at a time. The
 * MarkerCameraProfile tests then cover building a calibration from sensor values and accepting a
 * frame by its crop, zoom, modes and pose. The last tests deal with frame disposal from two
 * threads and with capture identity equality.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Lumaquill.Markers;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Tests.Markers;

public class MarkerCalibrationTests
{
    /// <summary>
    /// Returns a new object on every call, so a test can change its copy without affecting
    /// another's expected values.
    /// </summary>
    private static MarkerCalibration Valid() => new()
    {
        width = 1280,
        height = 1280,
        fx = 868,
        fy = 869,
        cx = 638.5,
        cy = 641.25,
        skew = 0,
        distortion = [-0.012, 0.004, 0.0003, -0.0002, 0],
        identity = "camera-50:camera-distortion-coefficients",
        validated = true,
    };

    /// <summary>
    /// An empty distortion array is valid and means there are no coefficients, whereas null means
    /// they are unknown and makes the calibration invalid.
    /// </summary>
    [Fact]
    public void Validity_needs_a_present_finite_distortion_array_and_an_identity()
    {
        var empty = Valid();
        empty.distortion = [];
        var missing = Valid();
        missing.distortion = null;
        var nan = Valid();
        nan.distortion![2] = double.NaN;
        var anonymous = Valid();
        anonymous.identity = "";
        var mirrored = Valid();
        mirrored.mirrored = true;

        Assert.True(Valid().IsValid);
        Assert.True(empty.IsValid);
        Assert.False(missing.IsValid);
        Assert.False(nan.IsValid);
        Assert.False(anonymous.IsValid);
        Assert.False(mirrored.IsValid);
        Assert.False(new MarkerCalibration().IsValid);
    }

    /// <summary>The identity's byte layout written out by hand, independent of the type's own writer.</summary>
    private static string HandHash(string identity, int w, int h, bool top, bool mirrored, bool validated, double[] numbers, double[]? distortion)
    {
        var bytes = new List<byte>();
        var text = Encoding.UTF8.GetBytes(identity);
        int n = text.Length;
        // Writes the length in groups of seven bits, lowest first, with the high bit marking that
        // more follow. For 150 the loop adds 150 % 128 + 128 = 150 and leaves 150 / 128 = 1, so
        // the prefix is the two bytes 150 and 1.
        while (n >= 128)
        {
            bytes.Add((byte)(n % 128 + 128));
            n /= 128;
        }
        bytes.Add((byte)n);
        bytes.AddRange(text);
        bytes.AddRange(BitConverter.GetBytes(w));
        bytes.AddRange(BitConverter.GetBytes(h));
        bytes.Add(top ? (byte)1 : (byte)0);
        bytes.Add(mirrored ? (byte)1 : (byte)0);
        bytes.Add(validated ? (byte)1 : (byte)0);
        foreach (var v in numbers) bytes.AddRange(BitConverter.GetBytes(v));
        // A null array is written as length -1 and an empty one as 0, which keeps the two apart in
        // the hash.
        bytes.AddRange(BitConverter.GetBytes(distortion?.Length ?? -1));
        foreach (var v in distortion ?? []) bytes.AddRange(BitConverter.GetBytes(v));
        // BitConverter uses the byte order of the machine, so the expected hash matches the fixed
        // layout only on a little-endian one.
        Assert.True(BitConverter.IsLittleEndian);
        return Convert.ToHexString(SHA256.HashData(bytes.ToArray()));
    }

    [Fact]
    public void The_numeric_identity_is_the_sha256_of_the_fixed_byte_layout()
    {
        var c = Valid();
        // A 150-byte identity needs two length bytes.
        var longName = Valid();
        // The character takes two bytes in UTF-8, so 75 of them make 150 bytes; a prefix that
        // counted characters would give 75 and fail.
        longName.identity = new string('é', 75);
        longName.distortion = null;

        Assert.Equal(HandHash(c.identity!, 1280, 1280, true, false, true, [868, 869, 638.5, 641.25, 0], c.distortion), c.NumericIdentity());
        Assert.Equal(HandHash(longName.identity, 1280, 1280, true, false, true, [868, 869, 638.5, 641.25, 0], null), longName.NumericIdentity());
        // SHA-256 has 32 bytes, hence 64 hexadecimal digits, and the next check requires them in
        // upper case.
        Assert.Equal(64, c.NumericIdentity().Length);
        Assert.Equal(c.NumericIdentity().ToUpperInvariant(), c.NumericIdentity());
    }

    [Fact]
    public void The_numeric_identity_changes_with_any_field_and_with_the_coefficient_order()
    {
        var variants = new List<MarkerCalibration>();
        void Add(Action<MarkerCalibration> change)
        {
            var c = Valid();
            change(c);
            variants.Add(c);
        }
        // The unchanged calibration is among the variants, so every change must also differ from
        // the starting point and not just from the other changes.
        Add(_ => { });
        Add(c => c.width = 1279);
        // The difference is far below what a float can hold near 869, so the identity has to be
        // computed from the full doubles.
        Add(c => c.fy = 869.0000001);
        Add(c => c.skew = 1e-12);
        Add(c => c.topDown = false);
        Add(c => c.identity = "other");
        // The same coefficients with the third and fourth exchanged must hash differently, as
        // their position decides their meaning.
        Add(c => c.distortion = [-0.012, 0.004, -0.0002, 0.0003, 0]);
        Add(c => c.distortion = []);
        Add(c => c.distortion = null);

        Assert.Equal(variants.Count, variants.Select(v => v.NumericIdentity()).Distinct().Count());
        Assert.Equal(Valid().NumericIdentity(), Valid().Clone().NumericIdentity());
    }

    [Fact]
    public void Crop_resize_scales_the_pinhole_and_names_the_crop()
    {
        // Halving the full image halves everything: fx is 868 / 2 = 434 and cy is 641.25 / 2 =
        // 320.625.
        var half = Valid().CropResize(0, 0, 1280, 1280, 640, 640);
        // The crop's origin is subtracted before scaling by 1280 / 640 = 2, so cx is (638.5 - 100)
        // * 2 = 1077 and cy is (641.25 - 40) * 2 = 1202.5. The focal lengths are scaled without
        // the shift.
        var crop = Valid().CropResize(100, 40, 640, 320, 1280, 640);

        Assert.Equal((640, 640, 434, 434.5, 319.25, 320.625), (half.width, half.height, half.fx, half.fy, half.cx, half.cy));
        Assert.Equal("camera-50:camera-distortion-coefficients:0,0,1280,1280:640,640", half.identity);
        Assert.Equal((1736, 1738, 1077, 1202.5), (crop.fx, crop.fy, crop.cx, crop.cy));
        // The coefficients apply to coordinates normalised by the focal length, so cropping and
        // resizing leave them as they are.
        Assert.Equal(Valid().distortion, crop.distortion);
        Assert.True(crop.IsValid);
    }

    /// <summary>
    /// The limit is exact: 1 + 1280 and 1271 + 10 both reach 1281, one past the edge. A negative
    /// origin and an empty crop or output size are refused as well.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 10, 10, 10, 10)]
    [InlineData(0, 0, 0, 10, 10, 10)]
    [InlineData(1, 0, 1280, 10, 10, 10)]
    [InlineData(0, 1271, 10, 10, 10, 10)]
    [InlineData(0, 0, 10, 10, 0, 10)]
    public void Crop_resize_refuses_a_crop_outside_the_image(int left, int top, int w, int h, int ow, int oh) =>
        Assert.Equal("Invalid calibration crop.", Assert.Throws<ArgumentException>(() => Valid().CropResize(left, top, w, h, ow, oh)).Message);

    private static readonly MarkerSensorRect Full = new(0, 0, 1280, 1280);

    [Fact]
    public void The_full_sensor_calibration_shifts_by_the_sensor_origin_and_reorders_the_camera_distortion()
    {
        // The principal point moves into the sensor rectangle, 640 - 8 = 632 and 641 - 8 = 633.
        // The camera's third coefficient goes to the end of the list.
        var shifted = MarkerCameraProfile.FullSensorCalibration(new(8, 8, 1280, 1280), [868f, 868f, 640f, 641f, 0f], [0.1f, 0.2f, 0.3f, 0.4f, 0.5f], "cam")!;
        var pinhole = MarkerCameraProfile.FullSensorCalibration(Full, [868f, 868f, 640f, 641f, 0f], null, "cam")!;

        Assert.Equal((632.0, 633.0), (shifted.cx, shifted.cy));
        // The expected floats are widened to double, because 0.1f as a double is not equal to the
        // literal 0.1.
        Assert.Equal(new[] { 0.1f, 0.2f, 0.4f, 0.5f, 0.3f }.Select(f => (double)f), shifted.distortion!);
        Assert.Equal("cam:camera-distortion-coefficients", shifted.identity);
        Assert.Empty(pinhole.distortion!);
        // Missing coefficients give an empty array and a different identity suffix, so such a
        // calibration stays valid but cannot be confused with a measured one.
        Assert.Equal("cam:sdk-pinhole-distortion-unavailable", pinhole.identity);
        Assert.True(pinhole.IsValid);
    }

    /// <summary>
    /// Failure is reported as null and not by an exception. The principal point must lie inside the
    /// image, where 1280 is already outside, and the inputs must have the right lengths, finite
    /// values and a positive focal length.
    /// </summary>
    [Fact]
    public void The_full_sensor_calibration_is_none_for_anything_but_a_valid_full_frame()
    {
        Assert.Null(MarkerCameraProfile.FullSensorCalibration(Full, [868f, 868f, 1280f, 640f, 0f], null, "cam"));
        Assert.Null(MarkerCameraProfile.FullSensorCalibration(Full, [868f, 868f, 640f, -0.5f, 0f], null, "cam"));
        Assert.Null(MarkerCameraProfile.FullSensorCalibration(new(0, 0, 1280, 960), [868f, 868f, 640f, 480f, 0f], null, "cam"));
        Assert.Null(MarkerCameraProfile.FullSensorCalibration(Full, [868f, 868f, 640f, 640f], null, "cam"));
        Assert.Null(MarkerCameraProfile.FullSensorCalibration(Full, [868f, 868f, 640f, 640f, 0f], [0.1f, 0.2f], "cam"));
        Assert.Null(MarkerCameraProfile.FullSensorCalibration(Full, [0f, 868f, 640f, 640f, 0f], null, "cam"));
        Assert.Null(MarkerCameraProfile.FullSensorCalibration(Full, [868f, 868f, 640f, 640f, 0f], [float.NaN, 0, 0, 0, 0], "cam"));
    }

    /// <summary>
    /// Both rectangles must be equal and the zoom exactly 1; a NaN zoom fails too, since it
    /// compares equal to nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1280, 1280, 1f, true)]
    [InlineData(0, 0, 1280, 1280, 1.5f, false)]
    [InlineData(0, 0, 1280, 1280, float.NaN, false)]
    [InlineData(0, 0, 1280, 960, 1f, false)]
    [InlineData(8, 0, 1280, 1280, 1f, false)]
    public void A_fixed_full_sensor_has_equal_rectangles_of_1280_and_no_zoom(int x, int y, int w, int h, float zoom, bool expected) =>
        Assert.Equal(expected, MarkerCameraProfile.FixedFullSensor(Full, new(x, y, w, h), zoom));

    [Fact]
    public void Crop_and_mode_checks_accept_only_the_plain_full_frame()
    {
        // A reported crop must equal the profile exactly, whatever the flags say. A missing one is
        // accepted only if the camera does not advertise the value and the sensor is known to be
        // fixed at full size.
        Assert.True(MarkerCameraProfile.CropMatchesProfile(Full, Full, advertised: true, fixedFullSensor: false));
        Assert.False(MarkerCameraProfile.CropMatchesProfile(Full, new(0, 0, 1280, 1279), advertised: false, fixedFullSensor: true));
        Assert.True(MarkerCameraProfile.CropMatchesProfile(Full, null, advertised: false, fixedFullSensor: true));
        Assert.False(MarkerCameraProfile.CropMatchesProfile(Full, null, advertised: true, fixedFullSensor: true));
        Assert.False(MarkerCameraProfile.CropMatchesProfile(Full, null, advertised: false, fixedFullSensor: false));

        // A reported mode decides by itself, with 0 meaning off. Without a report, off is assumed
        // only when the value is not advertised and 0 is the single available mode.
        Assert.True(MarkerCameraProfile.ModeIsOff(0, advertised: true, available: [0, 1]));
        Assert.False(MarkerCameraProfile.ModeIsOff(1, advertised: false, available: [0]));
        Assert.True(MarkerCameraProfile.ModeIsOff(null, advertised: false, available: [0]));
        Assert.False(MarkerCameraProfile.ModeIsOff(null, advertised: false, available: [0, 1]));
        Assert.False(MarkerCameraProfile.ModeIsOff(null, advertised: true, available: [0]));
        Assert.False(MarkerCameraProfile.ModeIsOff(null, advertised: false, available: null));
    }

    /// <summary>
    /// The tolerance applies to the squared length of the rotation and lies between 0.009 and 0.011
    /// on the upper side of 1.
    /// </summary>
    [Theory]
    [InlineData(1.009, 0f, true)]
    [InlineData(1.011, 0f, false)]
    [InlineData(0.991, 0f, true)]
    [InlineData(1.0, float.PositiveInfinity, false)]
    [InlineData(1.0, float.NaN, false)]
    public void A_valid_pose_has_a_finite_position_and_a_nearly_unit_rotation(double lengthSquared, float x, bool valid)
    {
        // Taking the root here makes the quaternion's squared length equal the given number, up to
        // float rounding.
        float w = (float)Math.Sqrt(lengthSquared);
        Assert.Equal(valid, MarkerCameraProfile.ValidPose(new Pose(new Vector3(x, 1, 2), new Quaternion(0, 0, 0, w))));
    }

    [Fact]
    public async Task A_frame_keeps_its_own_calibration_and_returns_its_buffer_once_when_disposed_from_two_threads()
    {
        // A double return would depend on timing and could escape a single try, so the race is
        // repeated 200 times.
        for (int round = 0; round < 200; round++)
        {
            var calibration = Valid();
            int returned = 0;
            var buffer = new byte[16];
            var frame = new MarkerFrame(calibration, new MarkerCaptureIdentity(1, 2, 3, "id", true))
            {
                gray = buffer,
                release = b =>
                {
                    Assert.Same(buffer, b);
                    // The callback may run on either thread, so the count is raised atomically and
                    // a second call could not be lost.
                    Interlocked.Increment(ref returned);
                },
            };
            // Changed after the frame was built, so the 868 expected below shows that the frame
            // holds its own copy.
            calibration.fx = 1;

            // The barrier releases both tasks together, which brings the two Dispose calls as
            // close as possible.
            using var start = new Barrier(2);
            var a = Task.Run(() => { start.SignalAndWait(); frame.Dispose(); });
            var b = Task.Run(() => { start.SignalAndWait(); frame.Dispose(); });
            await Task.WhenAll(a, b);

            Assert.Equal(1, returned);
            Assert.Null(frame.gray);
            Assert.Equal(868, frame.calibration!.fx);
            Assert.Equal(2, frame.clockGeneration);
        }
    }

    [Fact]
    public void Capture_identities_are_equal_only_when_all_five_fields_are()
    {
        var a = new MarkerCaptureIdentity(1, 2, 3, "A", true);

        Assert.True(a.Equals(new MarkerCaptureIdentity(1, 2, 3, "A", true)));
        // Two missing identifiers count as equal, while the comparison below with "a" shows that
        // the text is case-sensitive.
        Assert.True(new MarkerCaptureIdentity(1, 2, 3, null, true).Equals(new MarkerCaptureIdentity(1, 2, 3, null, true)));
        Assert.False(a.Equals(new MarkerCaptureIdentity(1, 2, 3, "a", true)));
        Assert.False(a.Equals(new MarkerCaptureIdentity(1, 2, 3, "A", false)));
        Assert.False(a.Equals(new MarkerCaptureIdentity(1, 2, 4, "A", true)));
    }
}
