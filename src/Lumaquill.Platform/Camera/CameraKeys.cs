/*
 * Names the camera keys and builds the simulated characteristics stored under them. Constant names
 * are the lookup keys, and the Metadata table pairs the request and result ones with their dotted
 * names. Characteristics starts from the camera's spec, then applies the faults, and returns a new
 * dictionary on each call, so one caller's edits to its entries don't reach another's.
 */
namespace Lumaquill.Platform.Camera;

/// <summary>Characteristic and metadata key names of the camera stack (constant names and their dotted forms).</summary>
public static class CameraKeys
{
    public const string LensPoseTranslation = "LENS_POSE_TRANSLATION";
    public const string LensPoseRotation = "LENS_POSE_ROTATION";
    public const string LensPoseReference = "LENS_POSE_REFERENCE";
    public const string LensIntrinsicCalibration = "LENS_INTRINSIC_CALIBRATION";
    public const string LensDistortion = "LENS_DISTORTION";
    public const string PreCorrectionActiveArraySize = "SENSOR_INFO_PRE_CORRECTION_ACTIVE_ARRAY_SIZE";
    public const string ActiveArraySize = "SENSOR_INFO_ACTIVE_ARRAY_SIZE";
    public const string MaxDigitalZoom = "SCALER_AVAILABLE_MAX_DIGITAL_ZOOM";
    public const string SensorOrientation = "SENSOR_ORIENTATION";
    public const string TimestampSource = "SENSOR_INFO_TIMESTAMP_SOURCE";
    public const string DistortionCorrectionModes = "DISTORTION_CORRECTION_AVAILABLE_MODES";
    public const string VideoStabilizationModes = "CONTROL_AVAILABLE_VIDEO_STABILIZATION_MODES";
    public const string OpticalStabilizationModes = "LENS_INFO_AVAILABLE_OPTICAL_STABILIZATION";
    public const string StreamConfigurationMap = "SCALER_STREAM_CONFIGURATION_MAP";
    /// <summary>
    /// The two vendor keys are already dotted and have no Metadata pair; Characteristics includes
    /// them only when ExtraKeys supplies them.
    /// </summary>
    public const string VendorCameraSource = "com.meta.extra_metadata.camera_source";
    public const string VendorPosition = "com.meta.extra_metadata.position";

    /// <summary>
    /// Keys from here on describe a single request or result, and each needs its pair in Metadata.
    /// The mode keys differ from the plural ones above, which hold arrays of the available modes.
    /// </summary>
    public const string DistortionCorrectionMode = "DISTORTION_CORRECTION_MODE";
    public const string VideoStabilizationMode = "CONTROL_VIDEO_STABILIZATION_MODE";
    public const string OpticalStabilizationMode = "LENS_OPTICAL_STABILIZATION_MODE";
    public const string CropRegion = "SCALER_CROP_REGION";
    public const string ZoomRatio = "CONTROL_ZOOM_RATIO";
    public const string SensorTimestamp = "SENSOR_TIMESTAMP";
    public const string SensorExposureTime = "SENSOR_EXPOSURE_TIME";
    public const string SensorFrameDuration = "SENSOR_FRAME_DURATION";
    public const string SensorRollingShutterSkew = "SENSOR_ROLLING_SHUTTER_SKEW";
    public const string LensFocalLength = "LENS_FOCAL_LENGTH";
    public const string LensFocusDistance = "LENS_FOCUS_DISTANCE";
    public const string SensorSensitivity = "SENSOR_SENSITIVITY";

    /// <summary>Dotted names of the request and result keys, as the camera advertises them.</summary>
    public static readonly (string Constant, string Dotted)[] Metadata =
    [
        (DistortionCorrectionMode, "android.distortionCorrection.mode"),
        (VideoStabilizationMode, "android.control.videoStabilizationMode"),
        (OpticalStabilizationMode, "android.lens.opticalStabilizationMode"),
        (CropRegion, "android.scaler.cropRegion"),
        (ZoomRatio, "android.control.zoomRatio"),
        (SensorTimestamp, "android.sensor.timestamp"),
        (LensIntrinsicCalibration, "android.lens.intrinsicCalibration"),
        (LensDistortion, "android.lens.distortion"),
        (SensorExposureTime, "android.sensor.exposureTime"),
        (SensorFrameDuration, "android.sensor.frameDuration"),
        (SensorRollingShutterSkew, "android.sensor.rollingShutterSkew"),
        (LensFocalLength, "android.lens.focalLength"),
        (LensFocusDistance, "android.lens.focusDistance"),
        (SensorSensitivity, "android.sensor.sensitivity"),
    ];

    /// <summary>The characteristics of a camera by constant name, with the faults' missing and extra keys applied.</summary>
    internal static Dictionary<string, object> Characteristics(SimulatedCameraSpec c, CameraFaults faults)
    {
        // Both active-array keys get this same full-sensor rectangle, with exclusive right and
        // bottom edges: a 1280 by 960 sensor gives (0, 0, 1280, 960).
        var sensor = new CameraRect(0, 0, c.SensorWidth, c.SensorHeight);
        // Calibration is ordered Fx, Fy, Cx, Cy, Skew, and readers depend on that order. The
        // distortion array is cloned so that a caller writing to it can't alter the camera's spec.
        var map = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            [LensPoseTranslation] = c.RawTranslation,
            [LensPoseRotation] = c.RawRotation,
            [LensPoseReference] = 2,
            [LensIntrinsicCalibration] = new[] { c.Fx, c.Fy, c.Cx, c.Cy, c.Skew },
            [LensDistortion] = (float[])c.Distortion.Clone(),
            [PreCorrectionActiveArraySize] = sensor,
            [ActiveArraySize] = sensor,
            [MaxDigitalZoom] = 1f,
            [SensorOrientation] = 0,
            [TimestampSource] = 1,
            [DistortionCorrectionModes] = new[] { 0 },
            [VideoStabilizationModes] = new[] { 0 },
            [OpticalStabilizationModes] = new[] { 0 },
        };
        // Removal matches the constant name exactly: "LENS_DISTORTION" drops the entry, while
        // "android.lens.distortion" matches nothing and is ignored.
        foreach (var k in faults.MissingKeys) map.Remove(k);
        // Extras go in after the removals and overwrite existing entries, so a key listed in both
        // sets ends up present with the extra value. Swapping the two loops would drop it instead.
        foreach (var (k, v) in faults.ExtraKeys) map[k] = v;
        return map;
    }
}
