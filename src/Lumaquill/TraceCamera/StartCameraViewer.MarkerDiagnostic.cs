/*
 * Reports how the right camera's capture timestamp relates to the device clocks and head pose, and
 * passes the marker backend calls on to one lazily created diagnostic object. The clock part
 * drives the ordinary camera through StartCamera and Stop, then returns a fresh reading whichever
 * way it was switched. Reading starts nothing and makes no package or lifecycle check of its own.
 * Starting needs both the right package and LifecycleAllowsDiagnostics, while stopping needs the
 * package alone.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Markers;
using Lumaquill.Platform.Device;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Headset;
using PassthroughCameraSamples;

namespace Lumaquill.TraceCamera;

/// <summary>
/// The validation build's test operations on the trace camera: the marker backend diagnostic (run by
/// <see cref="MarkerBackendDiagnostic"/>) and a clock probe. Nothing in the application calls them; a test driver
/// does and reads the JSON they return.
/// </summary>
public sealed partial class StartCameraViewer
{
    public const string BackendPackageText = "This backend diagnostic is restricted to the isolated validation package.";
    public const string TracePackageText = "This diagnostic entry is restricted to the isolated validation package.";
    public const string DrainingText = "Wait for the previous marker diagnostic to finish draining before retrying.";
    public const string LifecycleText = "Marker diagnostic cannot start in the current lifecycle or camera ownership state.";
    public const string EvidenceText = "Launch the isolated app with detailed, non-comparison marker validation evidence enabled.";
    public const string LeaseOwnedText = "The marker camera lease is already owned.";
    public const string ReleaseFailedText = "Trace camera resources could not be released.";
    public const string TraceLifecycleText = "Trace cannot start in the current lifecycle or camera ownership state.";
    public const string EvidenceEndedText = "The bounded marker validation evidence session has ended.";
    public const float DiagnosticRadiusMeters = 0.5f;
    public const int DiagnosticStopTimeoutMilliseconds = 5000;

    /// <summary>
    /// Created by the first use of MarkerBackend, which includes reading the state, cancelling or
    /// setting the source factory. A null field therefore means that nothing has touched the
    /// diagnostic yet.
    /// </summary>
    [NotCloned] private MarkerBackendDiagnostic? _markerBackend;

    /// <summary>The marker backend diagnostic of this camera.</summary>
    public MarkerBackendDiagnostic MarkerBackend => _markerBackend ??= new MarkerBackendDiagnostic(this);

    /// <summary>Test seam: the diagnostic's frame source for a tracking space, in place of the headset camera's.</summary>
    internal Func<Transform, IMarkerFrameSource>? MarkerDiagnosticSourceFactory
    {
        get => MarkerBackend.SourceFactory;
        set => MarkerBackend.SourceFactory = value;
    }

    public string MarkerBackendState => MarkerBackend.State;

    /// <summary>No detection of the diagnostic is running on a worker (tests settle on it before moving the clock).</summary>
    internal bool MarkerBackendDetectionSettled => MarkerBackend.DetectionSettled;

    public string SetMarkerBackendDiagnostic(bool running) => MarkerBackend.Set(running);

    /// <summary>Ends a running diagnostic (the trace camera's disable, destroy and background call it).</summary>
    public void CancelMarkerBackendDiagnostic() => MarkerBackend.Cancel();

    public string ReadMarkerBackendDiagnostic() => MarkerBackend.Read();

    /// <summary>
    /// Compares the running application's identifier exactly, case included, and throws with the
    /// caller's own text. Callers must put it before their first change of state, because it
    /// reports by exception and undoes nothing.
    /// </summary>
    internal static void RequirePackage(string text)
    {
        if (!string.Equals(EngineRuntime.Current.App.Identifier, MarkerValidationConfiguration.Package, StringComparison.Ordinal))
            throw new InvalidOperationException(text);
    }

    /// <summary>
    /// IsAlive comes first so that a destroyed component answers false before its other properties
    /// are asked. The result is worked out anew at each read, so it holds only for the moment of
    /// the call.
    /// </summary>
    internal bool LifecycleAllowsDiagnostics =>
        this.IsAlive() && IsActiveAndEnabled && !_isApplicationPaused && _hasApplicationFocus && !MarkerCameraLease.ScannerOwnsCamera && !IsRestartRequired;

    /// <summary>
    /// Negates just the first four conditions of LifecycleAllowsDiagnostics. When the scanner owns
    /// the camera or a restart is required, a new start is refused, yet the host does not count as
    /// gone: both properties are then false.
    /// </summary>
    internal bool DiagnosticHostGone => !this.IsAlive() || !IsActiveAndEnabled || _isApplicationPaused || !_hasApplicationFocus;

    public string SetMarkerClockDiagnosticTrace(bool running)
    {
        RequirePackage(TracePackageText);
        if (!running)
        {
            // Stopping comes before the lifecycle check so that it still works while the
            // application is paused or out of focus. The release may go on after Stop returns, so
            // the reading below can still show active disposals above 0.
            Stop(stopStartup: true, keepDesired: false, "marker_clock_diagnostic_stop", allowAsyncDispose: true);
            return ReadMarkerClockDiagnostic();
        }
        if (!LifecycleAllowsDiagnostics) throw new InvalidOperationException(TraceLifecycleText);
        // The reading that follows describes the moment right after the call, so captureNs can
        // still be 0 until a first image has arrived.
        StartCamera(Transform, null, System.Numerics.Vector2.Zero, null);
        return ReadMarkerClockDiagnostic();
    }

    /// <summary>The trace camera's latest capture time beside the device clocks and the poses at that time.</summary>
    public string ReadMarkerClockDiagnostic()
    {
        var c = CultureInfo.InvariantCulture;
        var app = EngineRuntime.Current.App;
        // These fields are set outside the try block, so the caller gets the lifecycle, generation
        // and disposal state even when the sampling below throws.
        var probe = new JsonObject
        {
            ["schema"] = 1,
            ["package"] = app.Identifier,
            ["version"] = app.Version,
            ["buildGuid"] = app.BuildGuid,
            ["frame"] = Time.FrameCount,
            ["lifecycle"] = _cameraLifecycleState.ToString(),
            ["generation"] = _cameraSessionGeneration,
            ["rendering"] = _isRendering,
            ["activeDisposals"] = Releases.ActiveCount,
            ["restartRequired"] = IsRestartRequired,
            ["markerOwnsCamera"] = MarkerCameraLease.ScannerOwnsCamera,
            ["backend"] = "existing ZORVIK CPU trace",
            ["acceptance"] = "diagnostic only; no clock-domain conclusion",
        };
        try
        {
            var headset = SimulatedHeadset.Of();
            // The clocks are read in mirrored order: nano, boot and headset before, then headset,
            // boot and nano after. Each before/after pair thus encloses the capture reads and pose
            // queries, and its difference bounds how far that clock moved meanwhile. Reordering
            // the reads would break this nesting.
            long nanoBefore = JavaSystem.nanoTime();
            long bootBefore = SystemClock.elapsedRealtimeNanos();
            double ovrBefore = headset.TimeInSeconds;
            var capture = _rightCtx?.Capture;
            long captureNs = capture?.CaptureTimestamp ?? 0;
            // Whole seconds and remainder are converted apart, so the large count is not turned
            // into a double before the division. For example, 12345678901 ns gives 12 +
            // 0.345678901 = 12.345678901 s; no capture gives 0.
            double requested = captureNs >= 1 ? captureNs / 1_000_000_000 + captureNs % 1_000_000_000 / 1e9 : 0;
            double returned = 0;
            // An all-zero quaternion is not a rotation, so a probe without a capture cannot be
            // mistaken for one that found an unrotated camera.
            var cameraPose = new Pose(System.Numerics.Vector3.Zero, new System.Numerics.Quaternion(0, 0, 0, 0));
            if (captureNs >= 1)
            {
                returned = headset.GetRuntimeHeadPoseAtTime(requested).Time;
                cameraPose = PassthroughCameraUtils.GetCameraPoseInWorldAtTime(PassthroughCameraEye.Right, requested);
            }
            bool tracked = headset.IsHeadTracked;
            long captureAfter = capture?.CaptureTimestamp ?? 0;
            double ovrAfter = headset.TimeInSeconds;
            long bootAfter = SystemClock.elapsedRealtimeNanos();
            long nanoAfter = JavaSystem.nanoTime();
            // Nanosecond counts are written as strings because a JSON reader that keeps numbers as
            // doubles loses exact integers above 2^53. None of these fields is set until every
            // sample above has succeeded.
            probe["captureNs"] = captureNs.ToString(c);
            probe["captureAfterNs"] = captureAfter.ToString(c);
            // True only when the timestamp stayed the same across the pose queries, so the poses
            // belong to the latest image. Two missing captures, 0 and 0, do not count as the same
            // image.
            probe["sameImage"] = captureNs >= 1 && captureNs == captureAfter;
            probe["nanoBeforeNs"] = nanoBefore.ToString(c);
            probe["nanoAfterNs"] = nanoAfter.ToString(c);
            probe["bootBeforeNs"] = bootBefore.ToString(c);
            probe["bootAfterNs"] = bootAfter.ToString(c);
            probe["ovrBeforeSeconds"] = ovrBefore;
            probe["ovrAfterSeconds"] = ovrAfter;
            probe["requestedPoseSeconds"] = requested;
            probe["returnedPoseSeconds"] = returned;
            probe["returnedTimeMatches"] = MarkerClockMapper.ValidPoseTime(requested, returned);
            probe["positionTrackedNow"] = tracked;
            probe["orientationTrackedNow"] = tracked;
            probe["traceCameraPose"] = MarkerValidationEvidence.PoseData(cameraPose);
            probe["poseStatus"] = "OVR public wrapper exposes returned Time, not its native success code; tracking flags are current, not exposure-time flags";
            var texture = capture?.Texture;
            probe["pixels"] = texture is null ? null : new JsonObject { ["width"] = texture.Width, ["height"] = texture.Height };
            // Without a manager or camera information the three keys below are left out
            // altogether, which differs from timestampSourcePresent being false: there the camera
            // was found but gave no usable value.
            if (PassthroughCameraManager.Instance is { } manager && manager.GetCameraInfo(CameraEye.Right) is { } info)
            {
                probe["cameraId"] = info.Identifier;
                int? source = null;
                // This inner catch keeps a failed lookup from reaching the outer one, which would
                // add an error entry to a probe whose clock fields are already complete.
                try
                {
                    source = TimestampSource(info.Identifier);
                }
                catch (Exception)
                {
                    // An unreadable characteristic is reported as absent.
                }
                probe["timestampSourcePresent"] = source.HasValue;
                probe["timestampSource"] = source;
            }
        }
        catch (Exception ex)
        {
            // The failure becomes part of the returned JSON instead of reaching the driver, with
            // type, message and stack trace in one string.
            probe["error"] = ex.ToString();
        }
        return probe.ToJsonString();
    }

    /// <summary>
    /// Accepts the characteristic boxed as an int, or as a long that fits an int: 1L gives 1. Null,
    /// another type or a long beyond the int range gives null. The key is disposed on leaving the
    /// method, after the value has been read.
    /// </summary>
    private static int? TimestampSource(string cameraId)
    {
        var characteristics = PassthroughCameraUtils.GetCameraCharacteristics(cameraId);
        using var key = characteristics.GetStaticKey("SENSOR_INFO_TIMESTAMP_SOURCE");
        return characteristics.get(key) switch
        {
            int v => v,
            long v and >= int.MinValue and <= int.MaxValue => (int)v,
            _ => null,
        };
    }
}
