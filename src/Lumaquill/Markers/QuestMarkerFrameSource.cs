using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Device;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Markers;

/// <summary>Where tag-scan frames come from; the placement flow drives it from the main thread.</summary>
public interface IMarkerFrameSource
{
    Task StartAsync(CancellationToken token);

    /// <summary>Once per main-thread frame while scanning.</summary>
    void Poll();

    MarkerCaptureIdentity Identity { get; }

    /// <summary>The last reason a capture or frame was dropped, when the source keeps one.</summary>
    string? LastRejection => null;

    /// <summary>The newest complete frame, mapped to the tracking clock and posed; the caller disposes it.</summary>
    bool TryTakeFrame(out MarkerFrame? frame);

    Task StopAsync();

    double AgeMilliseconds(long timestampNs);
}

/// <summary>
/// The right passthrough camera as a stream of full-sensor 1280 × 1280 luma frames, each with the calibration of its
/// capture result, a tracking-clock time and the camera's world pose at exposure. Capture callbacks arrive on the
/// camera's thread and meet the main thread under one re-entrant lock; only the newest frame is kept and three
/// buffers exist in all, so a slow consumer sees frames dropped, never delayed.
/// </summary>
public sealed class QuestMarkerFrameSource : IMarkerFrameSource
{
    public const int ImageSize = 1280;
    public const int BufferBytes = 0x190000;
    public const int BufferCount = 3;
    public const int CalibrationEntries = 8;
    public const int ClockReadyTimeoutMilliseconds = 2000;

    public const string UnsupportedHeadsetMessage = "Tag placement is unavailable on this headset or system version.";
    public const string CameraAccessMessage = "Tag placement needs headset camera access. Allow camera access for Lumaquill in headset app permissions.";
    public const string UnavailableMessage = "Tag scanning is unavailable. Choose another placement method.";
    public const string TryAgainMessage = "Try scanning again.";
    public const string MetadataNotEstablished = "Camera crop or correction mode is not established";
    public const string InvalidProjection = "Invalid full-sensor camera projection";
    public const string BuffersExhausted = "Detector still owns all bounded frame buffers";
    public const string StaleFrame = "Stale or unmapped camera frame";
    public const string PoseUnavailable = "Capture-time tracking pose unavailable";

    private const string TimestampKey = "android.sensor.timestamp";
    private const string CropKey = "android.scaler.cropRegion";
    private const string ZoomKey = "android.control.zoomRatio";
    private const string DistortionModeKey = "android.distortionCorrection.mode";
    private const string VideoModeKey = "android.control.videoStabilizationMode";
    private const string OpticalModeKey = "android.lens.opticalStabilizationMode";

    private readonly object sync = new();
    private readonly MarkerClockMapper clock;
    private readonly Transform? rig;
    private readonly bool captureProvenance;
    private readonly EngineRuntime runtime;
    private readonly Dictionary<string, long> captureCounts = new(StringComparer.Ordinal);
    private readonly Dictionary<long, MarkerCalibration> metadata = new();
    private readonly Dictionary<long, JsonObject> metadataEvidence = new();
    private readonly Stack<byte[]> buffers = new(BufferCount);
    private PassthroughCameraInfo? info;
    private PassthroughCameraDevice? device;
    private ContinuousCaptureSession? session;
    private JavaSystemClass? systemClock;
    private MarkerFrame? pending;
    private byte[]? unmatched;
    private long unmatchedTimestamp;
    private int generation;
    private int calibrationGeneration;
    private string? calibrationKey;
    private bool running;
    private MarkerSensorRect sensor;
    private float[]? staticIntrinsics;
    private float[]? staticDistortion;
    private HashSet<string> requestKeys = new(StringComparer.Ordinal);
    private HashSet<string> resultKeys = new(StringComparer.Ordinal);
    private int[]? distortionModes;
    private int[]? videoModes;
    private int[]? opticalModes;
    private bool fixedFullSensor;
    private int timestampSource = -1;
    private int lensPoseReference = -1;
    private (int Width, int Height)? resolution;
    private string identity = string.Empty;
    private Vector3 lensTranslation;
    private Quaternion lensRotation = Quaternion.Identity;
    private Action<byte[]>? releaseBuffer;

    // The last capture result's calibration, reused while the camera reports the same numbers, so that a steady
    // stream hashes nothing per frame.
    private float[]? lastIntrinsics;
    private float[]? lastDistortion;
    private MarkerCalibration? lastCalibration;
    private string? lastCalibrationKey;

    private string? lastRejection;
    private string diagnostics = string.Empty;

    // The last posed frame's summary, written out only when Diagnostics is read, so that taking a frame formats nothing.
    private (long CaptureNs, double Offset, double Spread, int ClockGeneration, double Requested, double Returned, double AgeMs)? lastTaken;

    public QuestMarkerFrameSource(Transform? trackingSpace, bool captureProvenance)
    {
        runtime = EngineRuntime.Current;
        rig = trackingSpace;
        this.captureProvenance = captureProvenance;
        clock = new MarkerClockMapper(directExposureTime: true, runtime.Time.Provider);
    }

    /// <summary>Counts per counter name while capture provenance is on (an empty object otherwise).</summary>
    public JsonObject CaptureCounts
    {
        get
        {
            lock (sync)
            {
                var o = new JsonObject();
                foreach (var (name, count) in captureCounts) o[name] = count;
                return o;
            }
        }
    }

    /// <summary>The last reason a capture or frame was dropped.</summary>
    public string? LastRejection
    {
        get
        {
            lock (sync) return lastRejection;
        }
    }

    /// <summary>A one-line technical summary of the start, then of the last frame taken.</summary>
    public string Diagnostics
    {
        get
        {
            lock (sync)
            {
                if (lastTaken is { } t)
                {
                    diagnostics = string.Format(CultureInfo.CurrentCulture,
                        "{0}; captureNs={1}; sourceMetadata={2}; directExposureTime=true; observedNanoOvrOffset={3:R}; spread={4:R}; clockGeneration={5}; requestedPose={6:R}; returnedPose={7:R}; ageMs={8:R}; matchedResult=true; physicalAccuracyUnverified=true",
                        identity, t.CaptureNs, timestampSource, t.Offset, t.Spread, t.ClockGeneration, t.Requested, t.Returned, t.AgeMs);
                    lastTaken = null;
                }
                return diagnostics;
            }
        }
    }

    /// <summary>The running capture session, for tests that wait for its callbacks.</summary>
    internal ContinuousCaptureSession? Session => session;

    /// <summary>Free pixel buffers now.</summary>
    internal int FreeBuffers
    {
        get
        {
            lock (sync) return buffers.Count;
        }
    }

    /// <summary>The clock mapping between camera exposures and the tracking clock (read under the source's lock).</summary>
    internal MarkerClockMapper Clock => clock;

    /// <summary>Why tag placement cannot be offered now, or null: the camera support and permission of this headset.</summary>
    public static string? UnavailableReason()
    {
        bool granted = AndroidPlatform.Current.Permissions.IsGranted(MarkerCameraPermission.Permission);
        bool supported = PassthroughCameraManager.IsPassthroughCameraSupported == PassthroughCameraSupport.Supported;
        return UnavailableReason(supported, granted, MarkerCameraPermission.WasDeclined(granted));
    }

    public static string? UnavailableReason(bool supported, bool cameraPermission, bool permissionDeclined)
    {
        if (!supported) return UnsupportedHeadsetMessage;
        if (permissionDeclined && !cameraPermission) return CameraAccessMessage;
        return null;
    }

    public MarkerCaptureIdentity Identity
    {
        get
        {
            lock (sync) return CurrentIdentity();
        }
    }

    private MarkerCaptureIdentity CurrentIdentity() => new(generation, clock.Generation, calibrationGeneration, calibrationKey, clock.Ready);

    public async Task StartAsync(CancellationToken token)
    {
        if (PassthroughCameraManager.IsPassthroughCameraSupported != PassthroughCameraSupport.Supported) throw Unsupported();
        if (AndroidPlatform.Current.Permissions.IsGranted(MarkerCameraPermission.Permission))
            MarkerCameraPermission.Granted(MarkerCameraPermission.Permission);
        else
            await MarkerCameraPermission.RequestAsync(token).ConfigureAwait(true);

        var manager = PassthroughCameraManager.Instance;
        if (!rig.IsAlive() || manager is null) throw Unsupported();
        var camera = manager.GetCameraInfo(CameraEye.Right);
        if (camera is null || camera.Eye != CameraEye.Right) throw Unsupported();
        info = camera;

        timestampSource = camera.TryGetInt(CameraKeys.TimestampSource, out int source) ? source : -1;
        if (!camera.TryGetRect(CameraKeys.PreCorrectionActiveArraySize, out var pre)) throw Unsupported();
        sensor = Rect(pre);
        if (!camera.TryGetFloats(CameraKeys.LensIntrinsicCalibration, out var intrinsics) || intrinsics.Length != 5
            || camera.LensTranslation is not { } translation || camera.LensRotation is not { } rotation
            || !MarkerCameraProfile.ValidPose(new Pose(translation, rotation)))
            throw Unsupported();
        staticIntrinsics = intrinsics;
        lensTranslation = translation;
        lensRotation = rotation;
        staticDistortion = camera.TryGetFloats(CameraKeys.LensDistortion, out var distortion) ? distortion : null;
        lensPoseReference = camera.TryGetInt(CameraKeys.LensPoseReference, out int reference) ? reference : -1;

        resolution = null;
        foreach (var r in camera.SupportedResolutions)
            if (r.Width == ImageSize && r.Height == ImageSize)
            {
                resolution = r;
                break;
            }
        fixedFullSensor = camera.Source == 0 && camera.Eye == CameraEye.Right
            && camera.TryGetRect(CameraKeys.ActiveArraySize, out var active)
            && camera.TryGetFloat(CameraKeys.MaxDigitalZoom, out float maxZoom)
            && camera.TryGetInt(CameraKeys.SensorOrientation, out int orientation)
            && orientation == 0
            && MarkerCameraProfile.FixedFullSensor(sensor, Rect(active), maxZoom);
        if (resolution is null || !fixedFullSensor) throw Unsupported();

        requestKeys = KeyNames(camera.GetRequestKeys());
        resultKeys = KeyNames(camera.GetResultKeys());
        distortionModes = camera.TryGetInts(CameraKeys.DistortionCorrectionModes, out var dm) ? dm : null;
        videoModes = camera.TryGetInts(CameraKeys.VideoStabilizationModes, out var vm) ? vm : null;
        opticalModes = camera.TryGetInts(CameraKeys.OpticalStabilizationModes, out var om) ? om : null;
        if (!resultKeys.Contains(TimestampKey)) throw Unsupported();

        await WaitForClockAsync(token).ConfigureAwait(true);
        bool ready;
        lock (sync) ready = clock.Ready;
        if (!ready) throw Unsupported();

        identity = BuildIdentity(camera);
        lastCalibration = null;
        if (MarkerCameraProfile.FullSensorCalibration(sensor, staticIntrinsics, staticDistortion, identity) is null) throw Unsupported();

        var opened = manager.OpenDevice(camera.Identifier) ?? throw new InvalidOperationException(TryAgainMessage);
        device = opened;
        if (!await opened.WhenInitialized.WaitAsync(token).ConfigureAwait(true)) throw new InvalidOperationException(TryAgainMessage);
        token.ThrowIfCancellationRequested();

        lock (sync)
        {
            generation++;
            buffers.Clear();
            for (int i = 0; i < BufferCount; i++) buffers.Push(new byte[BufferBytes]);
            int lent = generation;
            releaseBuffer = buffer => TakeBack(buffer, lent);
            running = true;
        }

        var created = opened.CreateContinuousSession(resolution.Value, template: 1, streamUseCase: -1);
        created.ConfigureRequest = ConfigureRequest;
        created.ShouldRegisterEvents = static _ => true;
        created.CaptureCompleted = OnCaptureCompleted;
        created.FrameReady = OnFrameReady;
        session = created;
        if (!await created.WhenInitialized.WaitAsync(token).ConfigureAwait(true)) throw new InvalidOperationException(TryAgainMessage);

        lock (sync)
        {
            lastTaken = null;
            diagnostics = "ZORVIK 4.2.4; direct image exposure ns to OVR seconds; bounded live nanoTime agreement; timestampSource="
                          + timestampSource.ToString(CultureInfo.CurrentCulture) + "; SDK projection, physical accuracy unverified; " + identity;
        }
    }

    private static NotSupportedException Unsupported() => new(UnavailableMessage);

    private static MarkerSensorRect Rect(CameraRect r) => new(r.Left, r.Top, r.Width, r.Height);

    private static HashSet<string> KeyNames(CameraKeyHandle[] handles)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var handle in handles)
        {
            names.Add(handle.Name);
            handle.Dispose();
        }
        return names;
    }

    private static string Shortest(float v) => v.ToString(CultureInfo.InvariantCulture);

    private string BuildIdentity(PassthroughCameraInfo camera)
    {
        var device = DeviceInfo.Current;
        var inv = CultureInfo.InvariantCulture;
        var t = lensTranslation;
        var r = lensRotation;
        return device.DeviceModel + ":" + device.OperatingSystem + ":" + camera.Identifier
               + ":1280x1280:zorvik-fullsensor-pinhole-v3:engine-camera-basis:topdown:trace-lens-reference-"
               + lensPoseReference.ToString(inv) + ":"
               + string.Format(inv, "({0}, {1}, {2})", Shortest(t.X), Shortest(t.Y), Shortest(t.Z)) + ":"
               + string.Format(inv, "({0}, {1}, {2}, {3})", Shortest(r.X), Shortest(r.Y), Shortest(r.Z), Shortest(r.W));
    }

    private async Task WaitForClockAsync(CancellationToken token)
    {
        systemClock = JavaSystem.Bind();
        int accepted0, rejected0;
        lock (sync)
        {
            clock.Invalidate();
            accepted0 = clock.AcceptedPairs;
            rejected0 = clock.RejectedPairs;
        }
        var provider = runtime.Time.Provider;
        long began = provider.GetTimestamp();
        string status = "cancelled_or_failed";
        try
        {
            status = await clock.WaitUntilReadyAsync(ObserveClock, token, ClockReadyTimeoutMilliseconds).ConfigureAwait(true) ? "ready" : "timeout";
        }
        finally
        {
            string line;
            lock (sync)
            {
                int accepted = clock.AcceptedPairs - accepted0, rejected = clock.RejectedPairs - rejected0;
                line = string.Format(CultureInfo.CurrentCulture,
                    "clockStartup={0}; elapsedMs={1}; attempts={2}; accepted={3}; rejected={4}; reason={5}; bracketS={6:R}; rejectedBracketS={7:R}; spreadS={8:R}",
                    status, provider.GetElapsedTime(began).TotalMilliseconds, accepted + rejected, accepted, rejected,
                    clock.LastRejection ?? "none", clock.LastBracketSeconds, clock.LastRejectedBracketSeconds, clock.OffsetSpreadSeconds);
            }
            runtime.Log.Info("[MarkerClock] " + line);
        }
    }

    private long NanoTime()
    {
        var handle = systemClock;
        if (handle is null) return 0;
        try
        {
            return handle.nanoTime();
        }
        catch (Exception)
        {
            // An unreadable clock makes an invalid pair or an unmapped frame, never an error of the scan.
            return 0;
        }
    }

    public void Poll()
    {
        bool active;
        lock (sync) active = running;
        if (active) ObserveClock();
    }

    private void ObserveClock()
    {
        long before = NanoTime();
        double t = SimulatedHeadset.Of(runtime).TimeInSeconds;
        long after = NanoTime();
        bool accepted;
        JsonObject? record = null;
        lock (sync)
        {
            int g = clock.Generation;
            bool ready = clock.Ready;
            accepted = clock.ObservePair(before, t, after, false);
            if (g != clock.Generation || ready != clock.Ready) ClearQueued();
            if (MarkerValidationEvidence.Detailed)
                record = new JsonObject
                {
                    ["before_ns"] = before.ToString(CultureInfo.InvariantCulture),
                    ["after_ns"] = after.ToString(CultureInfo.InvariantCulture),
                    ["ovr_s"] = MarkerValidationEvidence.Number(t),
                    ["accepted"] = accepted,
                    ["generation"] = clock.Generation,
                    ["offset_s"] = MarkerValidationEvidence.Number(clock.OffsetSeconds),
                    ["spread_s"] = MarkerValidationEvidence.Number(clock.OffsetSpreadSeconds),
                    ["ready"] = clock.Ready,
                };
        }
        if (record is not null) MarkerValidationEvidence.Event("clock_pair", record);
    }

    private void ConfigureRequest(CaptureRequestBuilder request)
    {
        if (requestKeys.Contains(DistortionModeKey)) request.Set(CameraKeys.DistortionCorrectionMode, 0);
        if (requestKeys.Contains(VideoModeKey)) request.Set(CameraKeys.VideoStabilizationMode, 0);
        if (requestKeys.Contains(OpticalModeKey)) request.Set(CameraKeys.OpticalStabilizationMode, 0);
        if (requestKeys.Contains(CropKey)) request.Set(CameraKeys.CropRegion, new CameraRect(sensor.XMin, sensor.YMin, sensor.XMin + sensor.Width, sensor.YMin + sensor.Height));
        if (requestKeys.Contains(ZoomKey)) request.Set(CameraKeys.ZoomRatio, 1.0f);
    }

    private void Count(MarkerEvidenceCounter counter)
    {
        MarkerValidationEvidence.Count(counter);
        if (!captureProvenance) return;
        lock (sync)
        {
            string name = counter.ToString();
            captureCounts[name] = captureCounts.GetValueOrDefault(name) + 1;
        }
    }

    private void Reject(MarkerEvidenceCounter counter, string reason)
    {
        lock (sync)
        {
            Count(counter);
            lastRejection = reason;
        }
    }

    private static T? Read<T>(CaptureResult result, string key) where T : struct
    {
        try
        {
            return result.TryGet<T>(key, out var v) ? v : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static T? ReadObject<T>(CaptureResult result, string key) where T : class
    {
        try
        {
            return result.TryGet<T>(key, out var v) ? v : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>The capture-result hook (camera thread).</summary>
    internal void OnCaptureCompleted(CaptureRequestBuilder request, CaptureResult result)
    {
        try
        {
            CameraRect? crop = Read<CameraRect>(result, CameraKeys.CropRegion);
            int? distortionMode = Read<int>(result, CameraKeys.DistortionCorrectionMode);
            int? videoMode = Read<int>(result, CameraKeys.VideoStabilizationMode);
            int? opticalMode = Read<int>(result, CameraKeys.OpticalStabilizationMode);
            float? zoom = Read<float>(result, CameraKeys.ZoomRatio);
            long? timestamp = Read<long>(result, CameraKeys.SensorTimestamp);
            MarkerSensorRect? cropRect = crop is { } c ? Rect(c) : null;

            bool accepted = timestamp is > 0
                && MarkerCameraProfile.CropMatchesProfile(sensor, cropRect, resultKeys.Contains(CropKey), fixedFullSensor)
                && (zoom is { } z ? z == 1.0f : !resultKeys.Contains(ZoomKey))
                && MarkerCameraProfile.ModeIsOff(distortionMode, resultKeys.Contains(DistortionModeKey), distortionModes)
                && MarkerCameraProfile.ModeIsOff(videoMode, resultKeys.Contains(VideoModeKey), videoModes)
                && MarkerCameraProfile.ModeIsOff(opticalMode, resultKeys.Contains(OpticalModeKey), opticalModes);
            if (!accepted)
            {
                Reject(MarkerEvidenceCounter.MetadataRejected, MetadataNotEstablished);
                return;
            }

            var resultIntrinsics = ReadObject<float[]>(result, CameraKeys.LensIntrinsicCalibration);
            var resultDistortion = ReadObject<float[]>(result, CameraKeys.LensDistortion);
            var intrinsics = resultIntrinsics ?? staticIntrinsics;
            var distortion = resultDistortion ?? staticDistortion;
            var (calibration, key) = Calibrate(intrinsics, distortion);
            if (calibration is null)
            {
                Reject(MarkerEvidenceCounter.MetadataRejected, InvalidProjection);
                return;
            }

            long ts = timestamp!.Value;
            lock (sync)
            {
                if (!running) return;
                if (!string.Equals(key, calibrationKey, StringComparison.Ordinal))
                {
                    ClearQueued();
                    calibrationKey = key;
                    calibrationGeneration++;
                }
                metadata[ts] = calibration;
                if (captureProvenance || MarkerValidationEvidence.Detailed)
                    metadataEvidence[ts] = CaptureEvidence(result, ts, crop, zoom, intrinsics!, resultIntrinsics is not null,
                        distortion, resultDistortion is not null, distortionMode, videoMode, opticalMode);
                if (unmatched is { } waiting && unmatchedTimestamp == ts)
                {
                    DisposePending();
                    unmatched = null;
                    pending = MakeFrame(waiting, ts, calibration);
                }
                PruneMetadata();
                ReportQueues();
            }
        }
        catch (Exception ex)
        {
            Reject(MarkerEvidenceCounter.MetadataRejected, "Camera metadata: " + ex.Message);
        }
    }

    private (MarkerCalibration? Calibration, string? Key) Calibrate(float[]? intrinsics, float[]? distortion)
    {
        // Only the camera thread calls this; the cache is its own.
        if (lastCalibration is not null && Same(intrinsics, lastIntrinsics) && Same(distortion, lastDistortion))
            return (lastCalibration, lastCalibrationKey);
        var calibration = MarkerCameraProfile.FullSensorCalibration(sensor, intrinsics, distortion, identity);
        if (calibration is null) return (null, null);
        lastIntrinsics = intrinsics?.ToArray();
        lastDistortion = distortion?.ToArray();
        lastCalibration = calibration;
        lastCalibrationKey = calibration.NumericIdentity();
        return (calibration, lastCalibrationKey);
    }

    private static bool Same(float[]? a, float[]? b) =>
        a is null ? b is null : b is not null && a.AsSpan().SequenceEqual(b);

    private void PruneMetadata()
    {
        while (metadata.Count > CalibrationEntries)
        {
            long oldest = long.MaxValue;
            foreach (long k in metadata.Keys)
                if (k < oldest) oldest = k;
            metadata.Remove(oldest);
        }
        if (metadataEvidence.Count == 0) return;
        List<long>? stale = null;
        foreach (long k in metadataEvidence.Keys)
            if (!metadata.ContainsKey(k)) (stale ??= new()).Add(k);
        if (stale is not null)
            foreach (long k in stale) metadataEvidence.Remove(k);
    }

    private JsonObject CaptureEvidence(CaptureResult result, long ts, CameraRect? crop, float? zoom, float[] intrinsics, bool intrinsicsFromResult,
        float[]? distortion, bool distortionFromResult, int? distortionMode, int? videoMode, int? opticalMode)
    {
        var inv = CultureInfo.InvariantCulture;
        var cropRect = crop is { } c ? Rect(c) : sensor;
        var o = new JsonObject
        {
            ["result_sensor_timestamp_ns"] = ts.ToString(inv),
            ["timestamp_source_metadata"] = timestampSource,
            ["clock_contract"] = "direct ZORVIK exposure time; live nanoTime/OVR bounds, not UNKNOWN=REALTIME",
            ["projection_model"] = "ZORVIK SDK full-sensor pinhole",
            ["physical_accuracy_verified"] = false,
            ["lens_pose_reference"] = lensPoseReference,
            ["sensor_rect"] = new JsonArray(sensor.XMin, sensor.YMin, sensor.Width, sensor.Height),
            ["crop_rect"] = new JsonArray(cropRect.XMin, cropRect.YMin, cropRect.Width, cropRect.Height),
            ["result_matched"] = true,
            ["crop_source"] = crop is null ? "fixed full sensor, matching arrays, 1x maximum zoom" : "capture_result",
            ["zoom_ratio"] = zoom is { } z ? MarkerValidationEvidence.Number(z) : null,
            ["intrinsics_source"] = intrinsicsFromResult ? "capture_result" : "camera_characteristics",
            ["raw_intrinsics_fx_fy_cx_cy_skew"] = Numbers(intrinsics),
            ["distortion_source"] = distortion is null ? "unavailable; SDK pinhole model only" : distortionFromResult ? "capture_result" : "camera_characteristics",
            ["raw_distortion_k1_k2_k3_p1_p2"] = distortion is null ? null : Numbers(distortion),
            ["distortion_correction"] = distortionMode,
            ["distortion_available_modes"] = distortionModes is null ? null : new JsonArray(distortionModes.Select(m => (JsonNode?)m).ToArray()),
            ["video_stabilization"] = videoMode,
            ["optical_stabilization"] = opticalMode,
        };
        if (captureProvenance)
        {
            o["sensor_timestamp_semantics"] = "first active row exposure start; not exposure midpoint";
            o["exposure_time_ns"] = Read<long>(result, CameraKeys.SensorExposureTime)?.ToString(inv);
            o["rolling_shutter_skew_ns"] = Read<long>(result, CameraKeys.SensorRollingShutterSkew)?.ToString(inv);
            o["frame_duration_ns"] = Read<long>(result, CameraKeys.SensorFrameDuration)?.ToString(inv);
            o["focal_length_mm"] = Read<float>(result, CameraKeys.LensFocalLength) is { } f ? MarkerValidationEvidence.Number(f) : null;
            o["focus_distance_raw"] = Read<float>(result, CameraKeys.LensFocusDistance) is { } d ? MarkerValidationEvidence.Number(d) : null;
            o["focus_distance_units"] = "camera characteristic calibration not established; raw value only";
            o["pixel_convention"] = "Android first pixel center(0.5,0.5); raw intrinsics preserved";
        }
        return o;
    }

    private static JsonArray Numbers(float[] values)
    {
        var a = new JsonArray();
        foreach (float v in values) a.Add(MarkerValidationEvidence.Number(v));
        return a;
    }

    /// <summary>The pixel hook (camera thread): copies the luma rows into a pooled buffer.</summary>
    internal void OnFrameReady(in YuvFrame frame)
    {
        lock (sync)
        {
            if (!running) return;
            Count(MarkerEvidenceCounter.Capture);
            if (!clock.Ready)
            {
                Count(MarkerEvidenceCounter.PoseRejected);
                return;
            }
            if (frame.YRowStride < ImageSize || frame.YSize < (long)frame.YRowStride * (ImageSize - 1) + ImageSize)
            {
                Count(MarkerEvidenceCounter.InvalidFrame);
                return;
            }
            DisposePending();
            ReturnUnmatched();
            if (buffers.Count == 0)
            {
                Count(MarkerEvidenceCounter.BufferExhausted);
                lastRejection = BuffersExhausted;
                return;
            }
            var buffer = buffers.Pop();
            try
            {
                for (int r = 0; r < ImageSize; r++)
                    Marshal.Copy(frame.YPlane + r * frame.YRowStride, buffer, r * ImageSize, ImageSize);
            }
            catch (Exception ex)
            {
                buffers.Push(buffer);
                lastRejection = "Camera pixel copy: " + ex.Message;
                return;
            }
            if (metadata.TryGetValue(frame.TimestampNs, out var calibration)) pending = MakeFrame(buffer, frame.TimestampNs, calibration);
            else
            {
                unmatched = buffer;
                unmatchedTimestamp = frame.TimestampNs;
            }
            ReportQueues();
        }
    }

    private MarkerFrame MakeFrame(byte[] buffer, long ts, MarkerCalibration calibration) =>
        new(calibration, CurrentIdentity())
        {
            gray = buffer,
            captureNs = ts,
            evidence = metadataEvidence.TryGetValue(ts, out var e) ? (JsonObject)e.DeepClone() : null,
            generation = generation,
            release = releaseBuffer,
        };

    private void TakeBack(byte[] buffer, int lentGeneration)
    {
        lock (sync)
        {
            if (running && lentGeneration == generation && buffers.Count < BufferCount) buffers.Push(buffer);
            ReportQueues();
        }
    }

    private void DisposePending()
    {
        if (pending is null) return;
        var old = pending;
        pending = null;
        old.Dispose();
        Count(MarkerEvidenceCounter.Replaced);
    }

    private void ReturnUnmatched()
    {
        if (unmatched is null) return;
        if (buffers.Count < BufferCount) buffers.Push(unmatched);
        unmatched = null;
        Count(MarkerEvidenceCounter.Unmatched);
    }

    private void ClearQueued()
    {
        DisposePending();
        ReturnUnmatched();
        metadata.Clear();
        metadataEvidence.Clear();
    }

    private void ReportQueues() =>
        MarkerValidationEvidence.Queues(metadata.Count, (pending is null ? 0 : 1) + (unmatched is null ? 0 : 1), buffers.Count);

    public bool TryTakeFrame(out MarkerFrame? frame)
    {
        frame = null;
        MarkerFrame? taken;
        lock (sync)
        {
            if (!running || pending is null) return false;
            taken = pending;
            pending = null;
            ReportQueues();
        }

        long now = NanoTime();
        bool mapped = false;
        lock (sync)
        {
            int g = clock.Generation;
            if (taken.identity == CurrentIdentity())
                mapped = clock.TryMap(taken.captureNs, now, taken.clockGeneration, out taken.poseSeconds, out taken.ageMilliseconds);
            if (clock.Generation != g) ClearQueued();
        }

        var evidence = taken.evidence;
        if (!mapped)
        {
            if (evidence is not null)
            {
                evidence["map_now_ns"] = now.ToString(CultureInfo.InvariantCulture);
                evidence["reason"] = "stale_or_unmapped";
            }
            return Refuse(taken, StaleFrame);
        }

        var headset = SimulatedHeadset.Of(runtime);
        var state = headset.GetRuntimeHeadPoseAtTime(taken.poseSeconds);
        bool tracked = headset.IsHeadTracked;
        var head = RuntimePose.Convert(state.Pose);
        bool accepted = tracked && MarkerClockMapper.ValidPoseTime(taken.poseSeconds, state.Time) && MarkerCameraProfile.ValidPose(head);
        double offset, spread;
        int clockGeneration;
        lock (sync)
        {
            offset = clock.OffsetSeconds;
            spread = clock.OffsetSpreadSeconds;
            clockGeneration = clock.Generation;
        }
        if (evidence is not null)
        {
            var inv = CultureInfo.InvariantCulture;
            evidence["mapped_requested_ovr_s"] = MarkerValidationEvidence.Number(taken.poseSeconds);
            evidence["returned_ovr_s"] = MarkerValidationEvidence.Number(state.Time);
            evidence["age_at_pose_ms"] = MarkerValidationEvidence.Number(taken.ageMilliseconds);
            evidence["map_now_ns"] = now.ToString(inv);
            evidence["position_tracked"] = tracked;
            evidence["orientation_tracked"] = tracked;
            evidence["clock_generation"] = clockGeneration;
            evidence["tracking_flags_scope"] = "current node state; SDK returned time checked separately, no exposure validity flags available";
            evidence["clock_offset_s"] = MarkerValidationEvidence.Number(offset);
            evidence["clock_spread_s"] = MarkerValidationEvidence.Number(spread);
            evidence["frame_generation"] = taken.generation;
            evidence["raw_head_pose"] = new JsonObject
            {
                ["position"] = MarkerValidationEvidence.Vector(state.Pose.Position),
                ["orientation"] = new JsonArray(MarkerValidationEvidence.Number(state.Pose.Rotation.X), MarkerValidationEvidence.Number(state.Pose.Rotation.Y),
                    MarkerValidationEvidence.Number(state.Pose.Rotation.Z), MarkerValidationEvidence.Number(state.Pose.Rotation.W)),
            };
        }
        if (!accepted || !rig.IsAlive()) return Refuse(taken, PoseUnavailable);

        var inTracking = MarkerGeometry.Compose(head, MarkerGeometry.CameraPoseInHead(lensTranslation, lensRotation));
        var rigRotation = rig!.Rotation;
        taken.cameraToWorld = new Pose(rig.TransformPoint(inTracking.Position), Quaternion.Normalize(rigRotation * inTracking.Rotation));
        if (evidence is not null)
        {
            evidence["lens_translation_m"] = MarkerValidationEvidence.Vector(lensTranslation);
            evidence["lens_rotation"] = MarkerValidationEvidence.PoseData(new Pose(Vector3.Zero, lensRotation));
            evidence["tracking_to_world"] = MarkerValidationEvidence.PoseData(new Pose(rig.Position, rigRotation));
            evidence["converted_head_pose"] = MarkerValidationEvidence.PoseData(head);
        }
        lock (sync) lastTaken = (taken.captureNs, offset, spread, clockGeneration, taken.poseSeconds, state.Time, taken.ageMilliseconds);
        taken.clockOffsetSeconds = offset;
        frame = taken;
        return true;
    }

    private bool Refuse(MarkerFrame frame, string reason)
    {
        Reject(MarkerEvidenceCounter.PoseRejected, reason);
        if (frame.evidence is { } evidence && MarkerValidationEvidence.Detailed) MarkerValidationEvidence.Event("pose_rejected", evidence);
        frame.Dispose();
        return false;
    }

    public double AgeMilliseconds(long timestampNs) => (SimulatedHeadset.Of(runtime).TimeInSeconds - timestampNs * 1e-9) * 1000.0;

    public async Task StopAsync()
    {
        lock (sync)
        {
            running = false;
            generation++;
            var old = pending;
            pending = null;
            old?.Dispose();
            if (unmatched is not null) Count(MarkerEvidenceCounter.Unmatched);
            unmatched = null;
            buffers.Clear();
            metadata.Clear();
            metadataEvidence.Clear();
            MarkerValidationEvidence.Queues(0, 0, 0);
            clock.Invalidate();
        }

        var (s, d, c) = (session, device, systemClock);
        (session, device, systemClock) = (null, null, null);
        await CameraRelease.DisposeAsync(s, d, c).ConfigureAwait(true);
    }
}
