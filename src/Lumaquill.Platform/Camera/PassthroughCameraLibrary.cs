using System.Collections.Concurrent;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Device;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Platform.Camera;

public enum PassthroughCameraSupport
{
    Unknown = 0,
    Supported = 1,
    Unsupported = 2,
}

/// <summary>An Android rectangle: left, top, right, bottom (right and bottom exclusive).</summary>
public readonly record struct CameraRect(int Left, int Top, int Right, int Bottom)
{
    public int Width => Right - Left;
    public int Height => Bottom - Top;
}

/// <summary>A key name the library hands out as a handle that must be released.</summary>
public sealed class CameraKeyHandle : IDisposable
{
    private readonly SimulatedCameras _cameras;
    private int _released;

    internal CameraKeyHandle(SimulatedCameras cameras, string name)
    {
        _cameras = cameras;
        Name = name;
    }

    public string Name { get; }

    public bool IsReleased => Volatile.Read(ref _released) != 0;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _released, 1) == 0) _cameras.CountKeyRelease();
    }
}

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
    public const string VendorCameraSource = "com.meta.extra_metadata.camera_source";
    public const string VendorPosition = "com.meta.extra_metadata.position";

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
        var sensor = new CameraRect(0, 0, c.SensorWidth, c.SensorHeight);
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
        foreach (var k in faults.MissingKeys) map.Remove(k);
        foreach (var (k, v) in faults.ExtraKeys) map[k] = v;
        return map;
    }
}

/// <summary>One camera as the library describes it.</summary>
public sealed class PassthroughCameraInfo
{
    private readonly SimulatedCameras _cameras;
    private readonly Dictionary<string, object> _characteristics;

    internal PassthroughCameraInfo(SimulatedCameras cameras, SimulatedCameraSpec spec)
    {
        _cameras = cameras;
        Spec = spec;
        _characteristics = CameraKeys.Characteristics(spec, cameras.Faults);
    }

    internal SimulatedCameraSpec Spec { get; }

    public string Identifier => Spec.Identifier;
    public int Source => Spec.Source ?? -1;
    public CameraEye Eye => Spec.Eye ?? CameraEye.Right;

    /// <summary>Lens translation relative to the head, in engine axes.</summary>
    public Vector3? LensTranslation => _cameras.Faults.MissingKeys.Contains(CameraKeys.LensPoseTranslation) ? null : Spec.LibraryTranslation;

    /// <summary>Lens rotation r, with the engine camera frame in the head = r⁻¹ · (half turn about +x).</summary>
    public Quaternion? LensRotation => _cameras.Faults.MissingKeys.Contains(CameraKeys.LensPoseRotation) ? null : Spec.LibraryRotation;

    public IReadOnlyList<(int Width, int Height)> SupportedResolutions => Spec.Resolutions;

    public IReadOnlyList<int> StreamUseCases => Spec.StreamUseCases;

    public IEnumerable<string> CharacteristicNames => _characteristics.Keys;

    public bool TryGetInt(string key, out int value) => TryGet(key, out value);
    public bool TryGetInts(string key, out int[] value) => TryGet(key, out value);
    public bool TryGetFloat(string key, out float value) => TryGet(key, out value);
    public bool TryGetFloats(string key, out float[] value) => TryGet(key, out value);
    public bool TryGetRect(string key, out CameraRect value) => TryGet(key, out value);

    private bool TryGet<T>(string key, out T value)
    {
        if (_characteristics.TryGetValue(key, out var v) && v is T t)
        {
            value = t is Array a ? (T)a.Clone() : t;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>The request keys the camera accepts, as handles to release.</summary>
    public CameraKeyHandle[] GetRequestKeys() => Handles(CameraKeys.Metadata.Take(5));

    /// <summary>The result keys the camera reports, as handles to release.</summary>
    public CameraKeyHandle[] GetResultKeys() => Handles(CameraKeys.Metadata);

    private CameraKeyHandle[] Handles(IEnumerable<(string Constant, string Dotted)> keys) =>
        keys.Where(k => !_cameras.Faults.MissingKeys.Contains(k.Dotted) && !_cameras.Faults.MissingKeys.Contains(k.Constant))
            .Select(k => new CameraKeyHandle(_cameras, k.Dotted))
            .ToArray();
}

/// <summary>
/// The camera-capture library's manager (one scene object): whether passthrough camera access is supported, the
/// cameras' descriptions, and opening devices.
/// </summary>
public sealed class PassthroughCameraManager : Behaviour
{
    private static readonly RuntimeLocal<PassthroughCameraManager> s_instance = new();

    public static PassthroughCameraManager? Instance => s_instance.Value is { } m && m.IsAlive() ? m : null;

    public static PassthroughCameraSupport IsPassthroughCameraSupported => SimulatedCameras.Of().Support;

    protected override void Awake()
    {
        if (Instance is null) s_instance.Value = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance.Value, this)) s_instance.Value = null!;
    }

    /// <summary>The passthrough camera of an eye, or null.</summary>
    public PassthroughCameraInfo? GetCameraInfo(CameraEye eye)
    {
        var cameras = SimulatedCameras.Of();
        return cameras.Camera(eye) is { } spec ? new PassthroughCameraInfo(cameras, spec) : null;
    }

    /// <summary>Opens a device; it initialises asynchronously (<see cref="PassthroughCameraDevice.WhenInitialized"/>). Null for an unknown identifier.</summary>
    public PassthroughCameraDevice? OpenDevice(string identifier)
    {
        var cameras = SimulatedCameras.Of();
        var spec = cameras.Cameras.FirstOrDefault(c => c.Identifier == identifier);
        return spec is null ? null : new PassthroughCameraDevice(cameras, spec);
    }
}

/// <summary>An opened camera device: initialises on the next frame, then makes capture sessions.</summary>
public sealed class PassthroughCameraDevice
{
    public const string LiveSessionText = "The camera device was closed under a live capture session.";

    private readonly SimulatedCameras _cameras;
    private readonly List<ContinuousCaptureSession> _sessions = new();
    private Task? _dispose;

    internal PassthroughCameraDevice(SimulatedCameras cameras, SimulatedCameraSpec spec)
    {
        _cameras = cameras;
        Spec = spec;
        WhenInitialized = InitializeAsync();
    }

    internal SimulatedCameraSpec Spec { get; }

    public string Identifier => Spec.Identifier;

    public Task<bool> WhenInitialized { get; }

    public bool IsValid { get; private set; }

    private async Task<bool> InitializeAsync()
    {
        await EngineTask.NextFrame();
        IsValid = !_cameras.Faults.InitializationFails && _dispose is null;
        return IsValid;
    }

    /// <summary>A continuous session; its hooks are set before it starts (at its initialisation).</summary>
    public ContinuousCaptureSession CreateContinuousSession((int Width, int Height) resolution, int template = 1, int streamUseCase = -1)
    {
        var session = new ContinuousCaptureSession(_cameras, this, resolution, template, streamUseCase);
        lock (_sessions) _sessions.Add(session);
        return session;
    }

    /// <summary>The CPU YUV pipeline: a continuous session whose newest frame a converter shows as a texture.</summary>
    public CpuYuvCapturePipeline CreateCpuYuvPipeline((int Width, int Height) resolution, int template = 1, int streamUseCase = -1) =>
        new(CreateContinuousSession(resolution, template, streamUseCase));

    /// <summary>
    /// Closes the device in the background; every call returns the same task. A session of this device whose own
    /// disposal has not begun makes the close fail, as closing a device from under its running session does.
    /// </summary>
    public Task DisposeAsync()
    {
        if (_dispose is not null) return _dispose;
        IsValid = false;
        bool live;
        lock (_sessions) live = _sessions.Exists(s => s.IsLive);
        if (live)
        {
            _cameras.RecordDisposal("device failed");
            return _dispose = Task.FromException(new InvalidOperationException(LiveSessionText));
        }
        return _dispose = _cameras.DisposalTask("device");
    }
}

public enum CameraSessionState
{
    Initializing,
    Valid,
    Invalid,
}

/// <summary>The settings of one capture request, by key constant name.</summary>
public sealed class CaptureRequestBuilder
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public int Template { get; internal init; }

    public void Set(string key, object value) => _values[key] = value;

    public bool TryGet(string key, out object? value) => _values.TryGetValue(key, out value);
}

/// <summary>A capture's metadata, by key constant name.</summary>
public sealed class CaptureResult
{
    private readonly Dictionary<string, object> _values;
    private readonly string? _unreadable;

    /// <summary>A result with the given values by key constant name (the session builds them; tests may too).</summary>
    public CaptureResult(Dictionary<string, object> values, string? unreadableKey = null)
    {
        _values = values;
        _unreadable = unreadableKey;
    }

    public bool TryGet<T>(string key, out T value)
    {
        if (_unreadable is not null && string.Equals(key, _unreadable, StringComparison.Ordinal))
            throw new InvalidOperationException("The capture result could not read " + key + ".");
        if (_values.TryGetValue(key, out var v) && v is T t)
        {
            value = t;
            return true;
        }
        value = default!;
        return false;
    }

    public T? Get<T>(string key) where T : struct => TryGet<T>(key, out var v) ? v : null;
}

/// <summary>One frame's planes as the library hands them to the pixel callback; valid only during the call.</summary>
public readonly record struct YuvFrame(
    IntPtr YPlane, int YSize, IntPtr UPlane, IntPtr VPlane, int UvSize,
    int Width, int Height, int YRowStride, int UvRowStride, int UvPixelStride, long TimestampNs);

public delegate void FrameReadyHandler(in YuvFrame frame);
