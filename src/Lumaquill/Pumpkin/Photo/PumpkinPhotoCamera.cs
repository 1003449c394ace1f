using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Markers;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Device;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Pumpkin;

/// <summary>The colour camera of a pumpkin photo session; a new one for every opening.</summary>
public interface IPumpkinPhotoCamera
{
    /// <summary>The live preview texture, or none.</summary>
    Texture2D? Preview { get; }

    Task OpenAsync(CancellationToken token);

    /// <summary>The next frame after the call, with its metadata; one capture at a time.</summary>
    Task<PumpkinPhoto> CaptureAsync(CancellationToken token);

    /// <summary>Once per frame while open.</summary>
    void Poll();

    Task CloseAsync();
}

/// <summary>
/// Still photos from the right passthrough camera: the largest sensor-shaped stream with corrections off, kept
/// running, each photo the next frame's Y, U and V planes with a metadata object: the capture result matched by
/// sensor timestamp, the characteristics, and the camera pose at exposure from the head-pose history through the
/// exposure clock mapping. A pose that cannot be established is marked unavailable, never replaced by a current one.
/// Camera callbacks meet the main thread under one lock.
/// </summary>
public sealed class PumpkinPhotoCamera : IPumpkinPhotoCamera
{
    public const string UnavailableText = "The headset colour camera is unavailable.";
    public const string OpenFailedText = "Could not open the camera. Try again.";
    public const string SessionFailedText = "Could not create the camera preview.";
    public const string StartFailedText = "Could not start the camera preview.";
    public const string BusyText = "A photo is already being captured.";
    public const string NoImageText = "No camera image arrived. Close the camera and try again.";
    public const string IncompletePlanesText = "Camera returned incomplete image planes.";
    public const string MetadataWarning = "[PumpkinPhoto] Camera metadata unavailable: ";

    public const int MaxResults = 24;
    public const int CaptureTimeoutMilliseconds = 8000;
    public const int MatchAttempts = 20;
    public const int MatchWaitMilliseconds = 10;
    public const int PreviewTemplate = 1;

    private const string DistortionModeKey = "android.distortionCorrection.mode";
    private const string VideoModeKey = "android.control.videoStabilizationMode";
    private const string OpticalModeKey = "android.lens.opticalStabilizationMode";
    private const string CropKey = "android.scaler.cropRegion";
    private const string ZoomKey = "android.control.zoomRatio";

    private static readonly RuntimeLocal<StrongBox<int>> s_originGeneration = new();
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private PassthroughCameraDevice? device;
    private PassthroughCameraInfo? info;
    private ContinuousCaptureSession? session;
    private readonly Transform? tracking;
    private readonly object sync = new();
    private readonly SortedDictionary<long, JsonObject> results = new();
    private readonly MarkerClockMapper clock;
    private JavaSystemClass? systemClock;
    private TaskCompletionSource<PumpkinPhoto>? requested;
    private HashSet<string> requestKeys = new(StringComparer.Ordinal);
    private (int Width, int Height) resolution;
    private MarkerSensorRect sensor;
    private float[]? intrinsic;
    private float[]? distortion;
    private bool closed;

    private readonly EngineRuntime runtime;
    private SimulatedHeadset? recentreSource;

    // The metadata warning can come with every frame: the first is logged at once, then at most one a second.
    private readonly object logSync = new();
    private long lastWarning = long.MinValue;
    private int suppressedWarnings;

    public PumpkinPhotoCamera(Transform? root)
    {
        runtime = EngineRuntime.Current;
        tracking = root;
        clock = new MarkerClockMapper(directExposureTime: true, runtime.Time.Provider);
    }

    /// <summary>Tracking-origin changes (recentres) seen by any camera of this run.</summary>
    public static int OriginGeneration => s_originGeneration.Value?.Value ?? 0;

    public Texture2D? Preview => null;

    /// <summary>The capture stream's size (tests set it on a camera they feed by hand).</summary>
    internal (int Width, int Height) Resolution
    {
        get => resolution;
        set => resolution = value;
    }

    /// <summary>Capture-result lookups made by captures so far.</summary>
    internal int MatchLookups { get; private set; }

    internal MarkerClockMapper Clock => clock;

    internal ContinuousCaptureSession? Session => session;

    internal int ResultCount
    {
        get
        {
            lock (sync) return results.Count;
        }
    }

    internal long[] ResultTimestamps
    {
        get
        {
            lock (sync) return results.Keys.ToArray();
        }
    }

    public async Task OpenAsync(CancellationToken token)
    {
        if (!AndroidPlatform.Current.Permissions.IsGranted(MarkerCameraPermission.Permission))
            await MarkerCameraPermission.RequestAsync(token).ConfigureAwait(true);

        var manager = PassthroughCameraManager.Instance;
        var camera = PassthroughCameraManager.IsPassthroughCameraSupported == PassthroughCameraSupport.Supported ? manager?.GetCameraInfo(CameraEye.Right) : null;
        if (manager is null || camera is null) throw new InvalidOperationException(UnavailableText);
        info = camera;

        sensor = camera.TryGetRect(CameraKeys.PreCorrectionActiveArraySize, out var pre) ? new MarkerSensorRect(pre.Left, pre.Top, pre.Width, pre.Height) : default;
        intrinsic = camera.TryGetFloats(CameraKeys.LensIntrinsicCalibration, out var k) ? k : null;
        distortion = camera.TryGetFloats(CameraKeys.LensDistortion, out var d) ? d : null;

        resolution = ChooseResolution(camera.SupportedResolutions, sensor) ?? throw new InvalidOperationException(UnavailableText);

        var handles = camera.GetRequestKeys();
        try
        {
            requestKeys = new HashSet<string>(handles.Select(h => h.Name), StringComparer.Ordinal);
        }
        finally
        {
            foreach (var handle in handles) handle.Dispose();
        }

        systemClock = JavaSystem.Bind();

        device = manager.OpenDevice(camera.Identifier) ?? throw new InvalidOperationException(OpenFailedText);
        if (!await device.WhenInitialized.WaitAsync(token).ConfigureAwait(true)) throw new InvalidOperationException(OpenFailedText);
        token.ThrowIfCancellationRequested();

        session = device.CreateContinuousSession(resolution, PreviewTemplate, streamUseCase: -1) ?? throw new InvalidOperationException(SessionFailedText);
        session.ConfigureRequest = Configure;
        session.ShouldRegisterEvents = static _ => true;
        session.CaptureCompleted = OnMetadata;
        session.FrameReady = OnFrameReady;
        if (!await session.WhenInitialized.WaitAsync(token).ConfigureAwait(true)) throw new InvalidOperationException(StartFailedText);

        recentreSource = SimulatedHeadset.Of(runtime);
        recentreSource.Recentered += OriginChanged;
    }

    /// <summary>
    /// Sensor-shaped sizes first (exact integer test), then the largest; a stable sort, so ties keep the camera's
    /// order. None for an empty list.
    /// </summary>
    internal static (int Width, int Height)? ChooseResolution(IReadOnlyList<(int Width, int Height)> sizes, MarkerSensorRect sensor)
    {
        if (sizes.Count == 0) return null;
        bool Shaped((int Width, int Height) r) => sensor.Height > 0 && (long)sensor.Height * r.Width == (long)sensor.Width * r.Height;
        return sizes.OrderBy(r => Shaped(r) ? 0 : 1).ThenByDescending(r => (long)r.Width * r.Height).First();
    }

    private void Configure(CaptureRequestBuilder builder)
    {
        if (requestKeys.Contains(DistortionModeKey)) builder.Set(CameraKeys.DistortionCorrectionMode, 0);
        if (requestKeys.Contains(VideoModeKey)) builder.Set(CameraKeys.VideoStabilizationMode, 0);
        if (requestKeys.Contains(OpticalModeKey)) builder.Set(CameraKeys.OpticalStabilizationMode, 0);
        if (sensor.Width >= 1 && requestKeys.Contains(CropKey))
            builder.Set(CameraKeys.CropRegion, new CameraRect(sensor.XMin, sensor.YMin, sensor.XMin + sensor.Width, sensor.YMin + sensor.Height));
        if (requestKeys.Contains(ZoomKey)) builder.Set(CameraKeys.ZoomRatio, 1.0f);
    }

    /// <summary>Capture completed (camera thread): keeps the result record under its timestamp, the 24 newest.</summary>
    internal void OnMetadata(CaptureRequestBuilder request, CaptureResult result)
    {
        try
        {
            if (!result.TryGet<long>(CameraKeys.SensorTimestamp, out long ts)) return;
            var record = ResultRecord(result, ts);
            lock (sync)
            {
                if (closed) return;
                results[ts] = record;
                while (results.Count > MaxResults) results.Remove(results.Keys.First());
            }
        }
        catch (Exception ex)
        {
            WarnMetadata(ex.Message);
        }
    }

    private JsonObject ResultRecord(CaptureResult result, long ts)
    {
        bool resultIntrinsics = result.TryGet<float[]>(CameraKeys.LensIntrinsicCalibration, out var k);
        var intrinsics = resultIntrinsics ? k : intrinsic;
        var dist = result.TryGet<float[]>(CameraKeys.LensDistortion, out var d) ? d : distortion;
        return new JsonObject
        {
            ["resultSensorTimestampNs"] = ts.ToString(Inv),
            ["resultMatched"] = true,
            ["exposureTimeNs"] = result.Get<long>(CameraKeys.SensorExposureTime)?.ToString(Inv),
            ["rollingShutterSkewNs"] = result.Get<long>(CameraKeys.SensorRollingShutterSkew)?.ToString(Inv),
            ["frameDurationNs"] = result.Get<long>(CameraKeys.SensorFrameDuration)?.ToString(Inv),
            ["sensitivityIso"] = result.Get<int>(CameraKeys.SensorSensitivity),
            ["focusDistanceRaw"] = result.Get<float>(CameraKeys.LensFocusDistance),
            ["intrinsics"] = Floats(intrinsics),
            ["intrinsicsSource"] = resultIntrinsics ? "capture_result" : "camera_characteristics",
            ["distortionAndroidOrder"] = Floats(dist),
            ["crop"] = result.TryGet<CameraRect>(CameraKeys.CropRegion, out var crop) ? new JsonArray(crop.Left, crop.Top, crop.Width, crop.Height) : null,
            ["distortionCorrection"] = result.Get<int>(CameraKeys.DistortionCorrectionMode),
            ["videoStabilization"] = result.Get<int>(CameraKeys.VideoStabilizationMode),
            ["opticalStabilization"] = result.Get<int>(CameraKeys.OpticalStabilizationMode),
        };
    }

    private static JsonArray? Floats(float[]? values)
    {
        if (values is null) return null;
        var a = new JsonArray();
        foreach (float v in values) a.Add(v);
        return a;
    }

    private void WarnMetadata(string message)
    {
        string line;
        lock (logSync)
        {
            var provider = runtime.Time.Provider;
            long now = provider.GetTimestamp();
            if (lastWarning != long.MinValue && provider.GetElapsedTime(lastWarning, now) < TimeSpan.FromSeconds(1))
            {
                suppressedWarnings++;
                return;
            }
            line = MetadataWarning + message + (suppressedWarnings > 0
                ? string.Format(Inv, " ({0} more since the last report)", suppressedWarnings)
                : string.Empty);
            lastWarning = now;
            suppressedWarnings = 0;
        }
        runtime.Log.Warning(line);
    }

    private void OnFrameReady(in YuvFrame f) =>
        OnPixels(f.YPlane, f.YSize, f.UPlane, f.VPlane, f.UvSize, f.YRowStride, f.UvRowStride, f.UvPixelStride, f.TimestampNs);

    /// <summary>Frame ready (camera thread): answers the waiting capture, if any, with a copy of the planes.</summary>
    internal void OnPixels(IntPtr y, long ySize, IntPtr u, IntPtr v, long uvSize, int yStride, int uvStride, int uvPixelStride, long timestamp)
    {
        TaskCompletionSource<PumpkinPhoto> taken;
        (int Width, int Height) size;
        lock (sync)
        {
            if (closed || requested is null) return;
            taken = requested;
            requested = null;
            size = resolution;
        }
        try
        {
            int w = size.Width, h = size.Height;
            long w2 = (w + 1) / 2, h2 = (h + 1) / 2;
            bool complete = y != IntPtr.Zero && u != IntPtr.Zero && v != IntPtr.Zero && w > 0 && h > 0 && uvPixelStride >= 1 && yStride >= w
                            && ySize >= (long)(h - 1) * yStride + w
                            && (h2 - 1) * uvStride + (w2 - 1) * uvPixelStride < uvSize;
            if (!complete)
            {
                taken.TrySetException(new InvalidOperationException(IncompletePlanesText));
                return;
            }
            taken.TrySetResult(new PumpkinPhoto
            {
                Width = w,
                Height = h,
                Timestamp = timestamp,
                Y = CopyPlane(y, w, h, yStride, 1),
                U = CopyPlane(u, (int)w2, (int)h2, uvStride, uvPixelStride),
                V = CopyPlane(v, (int)w2, (int)h2, uvStride, uvPixelStride),
            });
        }
        catch (Exception ex)
        {
            taken.TrySetException(ex);
        }
    }

    /// <summary>A plane without padding, one byte per sample; non-unit pixel strides go through one row buffer.</summary>
    internal static byte[] CopyPlane(IntPtr pointer, int width, int height, int rowStride, int pixelStride)
    {
        var plane = new byte[checked(width * height)];
        if (pixelStride == 1)
        {
            for (int r = 0; r < height; r++) Marshal.Copy(pointer + (nint)((long)r * rowStride), plane, r * width, width);
            return plane;
        }
        var row = new byte[pixelStride * (width - 1) + 1];
        for (int r = 0; r < height; r++)
        {
            Marshal.Copy(pointer + (nint)((long)r * rowStride), row, 0, row.Length);
            int o = r * width;
            for (int c = 0; c < width; c++) plane[o + c] = row[c * pixelStride];
        }
        return plane;
    }

    public void Poll()
    {
        var handle = systemClock;
        bool open;
        lock (sync) open = !closed;
        if (handle is null || !open) return;
        long before = NanoTime(handle);
        double t = SimulatedHeadset.Of(runtime).TimeInSeconds;
        long after = NanoTime(handle);
        clock.ObservePair(before, t, after, realtimeSource: false);
    }

    // An unreadable clock makes an invalid pair, never an error of the frame.
    private static long NanoTime(JavaSystemClass handle)
    {
        try
        {
            return handle.nanoTime();
        }
        catch (Exception)
        {
            return 0;
        }
    }

    private void OriginChanged()
    {
        var generation = s_originGeneration.GetOrCreate(() => new StrongBox<int>());
        generation.Value++;
        clock.Invalidate();
    }

    public async Task<PumpkinPhoto> CaptureAsync(CancellationToken token)
    {
        var completion = new TaskCompletionSource<PumpkinPhoto>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (sync)
        {
            if (closed) throw new ObjectDisposedException(nameof(PumpkinPhotoCamera));
            if (requested is not null) throw new InvalidOperationException(BusyText);
            requested = completion;
        }
        try
        {
            var provider = runtime.Time.Provider;
            using (token.Register(static s => ((TaskCompletionSource<PumpkinPhoto>)s!).TrySetCanceled(), completion))
            {
                // Measured in the engine's unscaled time, as every wait of the photo session: a machine too busy to
                // run frames does not run out the camera's time either.
                double deadline = runtime.Time.UnscaledTimeAsDouble + CaptureTimeoutMilliseconds / 1000.0;
                while (!completion.Task.IsCompleted)
                {
                    if (runtime.Time.UnscaledTimeAsDouble >= deadline)
                    {
                        token.ThrowIfCancellationRequested();
                        throw new TimeoutException(NoImageText);
                    }
                    await Task.WhenAny(completion.Task, EngineTask.NextFrame(token)).ConfigureAwait(true);
                }
            }
            var photo = await completion.Task.ConfigureAwait(true);

            var metadata = PoseMetadata(photo.Timestamp);
            JsonObject? result = null;
            for (int attempt = 0; attempt < MatchAttempts; attempt++)
            {
                MatchLookups++;
                lock (sync)
                    if (results.TryGetValue(photo.Timestamp, out var found))
                        result = (JsonObject)found.DeepClone();
                if (result is not null) break;
                await Task.Delay(TimeSpan.FromMilliseconds(MatchWaitMilliseconds), provider, token).ConfigureAwait(true);
            }
            Complete(metadata, result, photo);
            photo.Metadata = metadata;
            return photo;
        }
        finally
        {
            lock (sync)
                if (ReferenceEquals(requested, completion)) requested = null;
        }
    }

    private void Complete(JsonObject metadata, JsonObject? result, PumpkinPhoto photo)
    {
        metadata["captureResult"] = result;
        metadata["metadataStatus"] = result is null ? "unavailable" : "timestamp_matched";
        metadata["width"] = photo.Width;
        metadata["height"] = photo.Height;
        metadata["sensorRect"] = new JsonArray(sensor.XMin, sensor.YMin, sensor.Width, sensor.Height);
        metadata["cameraId"] = info?.Identifier;
        metadata["cameraCharacteristics"] = new JsonObject
        {
            ["intrinsics"] = Floats(intrinsic),
            ["distortionAndroidOrder"] = Floats(distortion),
            ["sensorOrientation"] = Characteristic(CameraKeys.SensorOrientation),
            ["timestampSource"] = Characteristic(CameraKeys.TimestampSource),
            ["lensPoseReference"] = Characteristic(CameraKeys.LensPoseReference),
        };
        metadata["clockContract"] = "ZORVIK/trace direct exposure ns to OVR seconds; live nanoTime/OVR agreement checked; unavailable pose never replaced with current pose";
        metadata["pixelConvention"] = "android_half_integer_centers";
        metadata["imageOrientation"] = "original sensor rows, top-down, unmirrored; no crop or resize applied by app";
        metadata["timestampSemantics"] = "first active row exposure start; rolling shutter not corrected";
        metadata["physicalAccuracyVerified"] = false;
        metadata["calibrationStatus"] = "raw SDK metadata retained; projection and physical calibration require verification";
    }

    private int? Characteristic(string key) => info is not null && info.TryGetInt(key, out int value) ? value : null;

    /// <summary>The pose part of a photo's metadata: the camera at exposure, or marked unavailable.</summary>
    internal JsonObject PoseMetadata(long stamp)
    {
        bool rig = tracking.IsAlive();
        var o = new JsonObject
        {
            ["captureNs"] = stamp.ToString(Inv),
            ["poseStatus"] = "unavailable",
            ["cameraToWorld"] = null,
            ["poseSeconds"] = null,
            ["originGeneration"] = OriginGeneration,
            ["trackingToWorld"] = rig ? PumpkinImageDataset.Matrix(tracking!.LocalToWorldMatrix) : null,
        };
        try
        {
            o["clockGeneration"] = clock.Generation;
            o["clockSpreadSeconds"] = clock.OffsetSpreadSeconds;
            if (!rig) return o;
            if (systemClock is not { } handle || info?.LensTranslation is not { } lensTranslation || info.LensRotation is not { } lensRotation) return o;
            long nowNs = handle.nanoTime();
            if (!clock.TryMap(stamp, nowNs, clock.Generation, out double poseSeconds, out double ageMilliseconds)) return o;

            var headset = SimulatedHeadset.Of(runtime);
            var state = headset.GetRuntimeHeadPoseStateAtTime(poseSeconds);
            o["requestedPoseSeconds"] = poseSeconds;
            o["returnedPoseSeconds"] = state.Time;
            o["ageMilliseconds"] = ageMilliseconds;
            o["angularSpeedRadians"] = Length(state.AngularVelocity);
            o["linearSpeedMeters"] = Length(state.Velocity);
            bool tracked = headset.IsHeadTracked;
            o["trackingFlagsScope"] = "current tracking flags, not exposure-time quality";
            if (!tracked || !MarkerClockMapper.ValidPoseTime(poseSeconds, state.Time)) return o;

            var head = RuntimePose.Convert(state.Pose);
            var cameraInHead = MarkerGeometry.CameraPoseInHead(lensTranslation, lensRotation);
            var cameraInTracking = MarkerGeometry.Compose(head, cameraInHead);
            if (!MarkerCameraProfile.ValidPose(cameraInTracking)) return o;

            var position = tracking!.TransformPoint(cameraInTracking.Position);
            var rotation = Quaternion.Normalize(tracking.Rotation * cameraInTracking.Rotation);
            o["cameraToWorld"] = PumpkinImageDataset.Matrix(Matrix4.TRS(position, rotation, Vector3.One));
            o["headPoseTrackingSpace"] = PumpkinImageDataset.Matrix(Matrix4.TRS(head.Position, head.Rotation, Vector3.One));
            o["cameraToHead"] = PumpkinImageDataset.Matrix(Matrix4.TRS(cameraInHead.Position, cameraInHead.Rotation, Vector3.One));
            o["poseSeconds"] = poseSeconds;
            o["poseStatus"] = "historical_estimate";
        }
        catch (Exception ex)
        {
            o["poseUnavailableReason"] = ex.Message;
        }
        return o;
    }

    private static double Length(Vector3 v) => Math.Sqrt((double)v.X * v.X + (double)v.Y * v.Y + (double)v.Z * v.Z);

    /// <summary>
    /// Stops everything: the waiting capture is cancelled, then the session and after it the device are disposed,
    /// each tried whatever the other did, and the clock class released. Disposal errors are passed on afterwards.
    /// </summary>
    public async Task CloseAsync()
    {
        TaskCompletionSource<PumpkinPhoto>? waiting;
        lock (sync)
        {
            closed = true;
            waiting = requested;
            requested = null;
            results.Clear();
        }
        waiting?.TrySetCanceled();
        if (recentreSource is { } headset)
        {
            headset.Recentered -= OriginChanged;
            recentreSource = null;
        }

        var (s, d, c) = (session, device, systemClock);
        (session, device, systemClock) = (null, null, null);
        await CameraRelease.DisposeAsync(s, d, c).ConfigureAwait(true);
    }
}
