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
/// The validation build's test operations on the trace camera: a marker backend diagnostic that runs the real tag-scan
/// pipeline (lease, hand-over, frame source, detector, consensus) without any placement and counts what passes each
/// stage, and a clock probe. Nothing in the application calls them; a test driver does and reads the JSON they return.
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

    private readonly object _markerBackendLeaseOwner = new();
    private CancellationTokenSource? _markerBackendCancellation;
    private Task? _markerBackendTask;
    private int _markerBackendGeneration;
    private string _markerBackendState = "Stopped";
    private string? _markerBackendError;
    private string? _markerBackendLastSourceDiagnostics, _markerBackendLastSourceRejection;
    private bool _markerBackendSourceDisposed = true;
    private bool _markerBackendWorkerActive;
    private long _markerBackendCaptures, _markerBackendDistinct, _markerBackendLastTimestamp;
    private long _markerBackendDetectorRefusals, _markerBackendQualityRefusals, _markerBackendAccepted;
    private JsonObject? _markerBackendLastFrame;
    private IMarkerFrameSource? _markerBackendSource;

    /// <summary>Test seam: the diagnostic's frame source for a tracking space, in place of the headset camera's.</summary>
    internal Func<Transform, IMarkerFrameSource>? MarkerDiagnosticSourceFactory { get; set; }

    public string MarkerBackendState => _markerBackendState;

    /// <summary>No detection of the diagnostic is running on a worker (tests settle on it before moving the clock).</summary>
    internal bool MarkerBackendDetectionSettled => _markerBackendDetection is not { IsCompleted: false };

    private Task? _markerBackendDetection;

    private static void RequirePackage(string text)
    {
        if (!string.Equals(EngineRuntime.Current.App.Identifier, MarkerValidationConfiguration.Package, StringComparison.Ordinal))
            throw new InvalidOperationException(text);
    }

    private bool LifecycleAllowsDiagnostics =>
        this.IsAlive() && IsActiveAndEnabled && !_isApplicationPaused && _hasApplicationFocus && !MarkerCameraLease.ScannerOwnsCamera && !IsRestartRequired;

    private bool MarkerBackendRunning => _markerBackendTask is { IsCompleted: false };

    public string SetMarkerBackendDiagnostic(bool running)
    {
        RequirePackage(BackendPackageText);
        if (!running)
        {
            CancelMarkerBackendDiagnostic();
            return ReadMarkerBackendDiagnostic();
        }
        if (MarkerBackendRunning) throw new InvalidOperationException(DrainingText);
        if (!LifecycleAllowsDiagnostics) throw new InvalidOperationException(LifecycleText);
        MarkerValidationEvidence.TryActivateFromLaunch();
        if (!MarkerValidationEvidence.Detailed || MarkerValidationEvidence.Comparison) throw new InvalidOperationException(EvidenceText);

        _markerBackendCancellation?.Dispose();
        _markerBackendCancellation = new CancellationTokenSource();
        _markerBackendLastSourceDiagnostics = null;
        _markerBackendLastSourceRejection = null;
        _markerBackendLastFrame = null;
        int generation = ++_markerBackendGeneration;
        _markerBackendCaptures = _markerBackendDistinct = _markerBackendDetectorRefusals = _markerBackendQualityRefusals = _markerBackendAccepted = 0;
        _markerBackendState = "Starting";
        _markerBackendError = null;
        _markerBackendTask = RunMarkerBackendDiagnosticAsync(generation, _markerBackendCancellation.Token);
        return ReadMarkerBackendDiagnostic();
    }

    /// <summary>Ends a running diagnostic (the trace camera's disable, destroy and background call it).</summary>
    public void CancelMarkerBackendDiagnostic()
    {
        if (_markerBackendCancellation is null || !MarkerBackendRunning) return;
        _markerBackendState = "Stopping";
        _markerBackendCancellation.Cancel();
    }

    private bool DiagnosticHostGone => !this.IsAlive() || !IsActiveAndEnabled || _isApplicationPaused || !_hasApplicationFocus;

    private async Task RunMarkerBackendDiagnosticAsync(int generation, CancellationToken token)
    {
        bool leased = false, scanStarted = false;
        OpenCvMarkerDetector? detector = null;
        var provider = EngineRuntime.Current.Time.Provider;
        try
        {
            if (!MarkerCameraLease.Acquire(_markerBackendLeaseOwner)) throw new InvalidOperationException(LeaseOwnedText);
            leased = true;
            if (!await StopForMarkerCaptureAsync().ConfigureAwait(true)) throw new InvalidOperationException(ReleaseFailedText);
            token.ThrowIfCancellationRequested();
            var rigs = GameObject.FindObjectsOfType<HeadsetRig>();
            if (rigs.Count != 1 || !rigs[0].Transform.IsAlive())
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                    "Exactly one actual camera rig tracking space is required; the scene has {0}.", rigs.Count));
            var space = rigs[0].Transform;
            _markerBackendSource = MarkerDiagnosticSourceFactory?.Invoke(space) ?? new QuestMarkerFrameSource(space, false);
            _markerBackendSourceDisposed = false;
            detector = new OpenCvMarkerDetector(false, true, false);
            var quality = new MarkerQualityAccumulator(new MarkerTrackingProfile(), false);
            var identity = default(MarkerCaptureIdentity);

            MarkerValidationEvidence.ScanStarted();
            scanStarted = true;
            MarkerValidationEvidence.Event("backend_diagnostic_started", new JsonObject
            {
                ["generation"] = generation,
                ["nonpersistable"] = true,
                ["diagnostic_radius_m"] = (double)DiagnosticRadiusMeters,
            });
            await _markerBackendSource.StartAsync(token).ConfigureAwait(true);
            token.ThrowIfCancellationRequested();
            _markerBackendState = "Searching";

            var source = _markerBackendSource;
            while (true)
            {
                token.ThrowIfCancellationRequested();
                if (DiagnosticHostGone) throw new OperationCanceledException();
                if (!MarkerValidationEvidence.Detailed) throw new InvalidOperationException(EvidenceEndedText);
                source.Poll();
                if (source.Identity != identity)
                {
                    quality.Reset("Capture identity changed");
                    identity = source.Identity;
                }
                if (!source.TryTakeFrame(out var taken) || taken is null)
                {
                    await Task.Delay(TimeSpan.FromMilliseconds(16), provider, token).ConfigureAwait(true);
                    continue;
                }
                using var frame = taken;
                _markerBackendCaptures++;
                if (frame.captureNs != _markerBackendLastTimestamp) _markerBackendDistinct++;
                _markerBackendLastTimestamp = frame.captureNs;

                var watch = Stopwatch.StartNew();
                _markerBackendWorkerActive = true;
                MarkerValidationEvidence.Count(MarkerEvidenceCounter.WorkerStarted);
                MarkerObservation observation;
                var gray = frame.gray!;
                var calibration = frame.calibration!;
                var active = detector;
                try
                {
                    var detection = Task.Run(() => active.Detect(gray, calibration, null, 0.1f, true));
                    _markerBackendDetection = detection;
                    observation = await detection.ConfigureAwait(true);
                }
                finally
                {
                    _markerBackendWorkerActive = false;
                    MarkerValidationEvidence.Count(MarkerEvidenceCounter.WorkerFinished);
                }
                double workerMs = watch.Elapsed.TotalMilliseconds;
                token.ThrowIfCancellationRequested();
                if (_markerBackendGeneration != generation) throw new OperationCanceledException();

                source.Poll();
                if (frame.identity == source.Identity)
                {
                    observation.cameraWorldPose = frame.cameraToWorld;
                    observation.worldPose = MarkerGeometry.Compose(frame.cameraToWorld, observation.cameraPose);
                    observation.timestampSeconds = frame.poseSeconds;
                    observation.ageMilliseconds = source.AgeMilliseconds(frame.captureNs);
                    observation.generation = generation;
                    observation.captureIdentity = frame.identity;
                    observation.calibrationId = frame.identity.calibrationId;
                    bool accepted = quality.Add(observation, DiagnosticRadiusMeters);
                    if (!observation.Usable) _markerBackendDetectorRefusals++;
                    else if (!quality.AcceptedLast) _markerBackendQualityRefusals++;
                    else _markerBackendAccepted++;
                    string? decision = !observation.Usable ? observation.rejection : accepted ? "quality_complete_nonpersistable" : quality.Reason;
                    KeepFrame(FrameRecord(frame, observation, decision, quality.Groups, accepted, workerMs));
                    frame.Dispose();
                    await Task.Delay(TimeSpan.FromMilliseconds(16), provider, token).ConfigureAwait(true);
                }
                else
                {
                    quality.Reset("Capture identity changed during detection");
                    _markerBackendQualityRefusals++;
                    KeepFrame(new JsonObject
                    {
                        ["captureNs"] = frame.captureNs.ToString(CultureInfo.InvariantCulture),
                        ["decision"] = quality.Reason,
                        ["nonpersistable"] = true,
                        ["groups"] = 0,
                    });
                }
            }
        }
        catch (Exception ex)
        {
            bool cancelled = ex is OperationCanceledException && (token.IsCancellationRequested || DiagnosticHostGone);
            if (!cancelled) _markerBackendError = ex.ToString();
        }

        _markerBackendState = "Stopping";
        var closing = _markerBackendSource;
        _markerBackendLastSourceDiagnostics = (closing as QuestMarkerFrameSource)?.Diagnostics;
        _markerBackendLastSourceRejection = (closing as QuestMarkerFrameSource)?.LastRejection;
        bool disposed = true;
        if (closing is not null)
        {
            try
            {
                // A stop that never ends must not keep the camera lease: it counts as a failed release.
                var stop = closing.StopAsync();
                var limit = Task.Delay(TimeSpan.FromMilliseconds(DiagnosticStopTimeoutMilliseconds), provider);
                if (await Task.WhenAny(stop, limit).ConfigureAwait(true) == limit)
                    throw new TimeoutException("The frame source did not stop within " + DiagnosticStopTimeoutMilliseconds + " ms.");
                await stop.ConfigureAwait(true);
            }
            catch (Exception ex)
            {
                _markerBackendError = (_markerBackendError ?? string.Empty) + "\nCamera cleanup: " + ex;
                disposed = false;
            }
        }
        try
        {
            detector?.Dispose();
        }
        catch (Exception ex)
        {
            _markerBackendError = (_markerBackendError ?? string.Empty) + "\nDetector cleanup: " + ex;
            disposed = false;
        }
        _markerBackendSourceDisposed = disposed;
        if (disposed) _markerBackendSource = null;
        if (leased) MarkerCameraLease.Release(_markerBackendLeaseOwner, disposed);
        if (scanStarted) MarkerValidationEvidence.ScanStopped(disposed);
        _markerBackendState = !disposed ? "RestartRequired" : _markerBackendError is not null ? "Error" : "Stopped";
        MarkerValidationEvidence.Event("backend_diagnostic_stopped", new JsonObject
        {
            ["generation"] = generation,
            ["disposed"] = disposed,
            ["error"] = _markerBackendError,
        });
        _markerBackendCancellation?.Dispose();
        _markerBackendCancellation = null;
    }

    private void KeepFrame(JsonObject record)
    {
        _markerBackendLastFrame = record;
        MarkerValidationEvidence.Event("backend_diagnostic_frame", record);
    }

    private static JsonArray Numbers(double[]? values)
    {
        var a = new JsonArray();
        if (values is not null)
            foreach (double v in values) a.Add(MarkerValidationEvidence.Number(v));
        return a;
    }

    private static JsonArray Ints(int[]? values)
    {
        var a = new JsonArray();
        if (values is not null)
            foreach (int v in values) a.Add(v);
        return a;
    }

    private static JsonObject FrameRecord(MarkerFrame frame, MarkerObservation o, string? decision, int groups, bool accepted, double workerMs)
    {
        var c = frame.calibration;
        int width = c?.width ?? 0, height = c?.height ?? 0;
        return new JsonObject
        {
            ["captureNs"] = frame.captureNs.ToString(CultureInfo.InvariantCulture),
            ["poseSeconds"] = MarkerValidationEvidence.Number(frame.poseSeconds),
            ["ageMs"] = MarkerValidationEvidence.Number(o.ageMilliseconds),
            ["width"] = width,
            ["height"] = height,
            ["lumaBytes"] = frame.gray?.Length ?? 0,
            ["matchedMetadata"] = frame.evidence?.DeepClone(),
            ["calibration"] = MarkerValidationEvidence.Calibration(c),
            ["cameraToWorld"] = MarkerValidationEvidence.PoseData(frame.cameraToWorld),
            ["ids"] = Ints(o.detectedIds),
            ["selectedMarkerId"] = o.target is { } t ? t.markerId : null,
            ["selectedPixelCorners"] = o.pixelCorners is null ? null : Numbers(o.pixelCorners),
            ["imageCenter"] = new JsonArray(width * 0.5, height * 0.5),
            ["eligibleCandidateIds"] = Ints(o.eligibleCandidateIds),
            ["eligibleCandidateCentersXY"] = Numbers(o.eligibleCandidateCenters),
            ["eligibleCandidateCount"] = o.eligibleCandidateCount,
            ["candidateEvidenceTruncated"] = o.eligibleCandidateCount >= 33,
            ["candidateFilter"] = "supported single IDs0-19; backend diagnostic has no saved-ID filter",
            ["centerTieRelativeTolerance"] = 1e-6,
            ["centerTieOrder"] = "ID, center x, center y, corner coordinates",
            ["decision"] = decision,
            ["groups"] = groups,
            ["qualityComplete"] = accepted,
            ["rmsPx"] = MarkerValidationEvidence.Number(o.rms),
            ["workerMs"] = workerMs,
            ["nonpersistable"] = true,
        };
    }

    public string ReadMarkerBackendDiagnostic()
    {
        RequirePackage(BackendPackageText);
        var live = _markerBackendSource as QuestMarkerFrameSource;
        var app = EngineRuntime.Current.App;
        var status = new JsonObject
        {
            ["schema"] = 1,
            ["package"] = app.Identifier,
            ["buildGuid"] = app.BuildGuid,
            ["state"] = _markerBackendState,
            ["generation"] = _markerBackendGeneration,
            ["error"] = _markerBackendError,
            ["operationComplete"] = !MarkerBackendRunning,
            ["ownsCameraLease"] = ReferenceEquals(MarkerCameraLease.Owner, _markerBackendLeaseOwner),
            ["restartRequired"] = MarkerCameraLease.RestartRequired || IsRestartRequired,
            ["sourceDisposed"] = _markerBackendSourceDisposed,
            ["workerActive"] = _markerBackendWorkerActive,
            ["traceRendering"] = _isRendering,
            ["traceActiveDisposals"] = _activeDisposeOperations,
            ["validatedFrameCaptures"] = _markerBackendCaptures,
            ["distinctCaptureTimestamps"] = _markerBackendDistinct,
            ["detectorRefusals"] = _markerBackendDetectorRefusals,
            ["qualityRefusals"] = _markerBackendQualityRefusals,
            ["qualityAcceptedObservations"] = _markerBackendAccepted,
            ["latestFrame"] = _markerBackendLastFrame?.DeepClone(),
            ["sourceDiagnostics"] = live is not null ? live.Diagnostics : _markerBackendLastSourceDiagnostics,
            ["lastSourceRejection"] = live is not null ? live.LastRejection : _markerBackendLastSourceRejection,
            ["counterScope"] = "Captures passed real timestamp/pose gates; raw camera callback/refusal counters are in the validation session evidence.",
            ["scope"] = "Real backend only, no menu navigation, selection, placement commit, persistence or physical accuracy claim. Quality uses an explicit diagnostic radius of 0.5m.",
        };
        return status.ToJsonString();
    }

    public string SetMarkerClockDiagnosticTrace(bool running)
    {
        RequirePackage(TracePackageText);
        if (!running)
        {
            Stop(stopStartup: true, keepDesired: false, "marker_clock_diagnostic_stop", allowAsyncDispose: true);
            return ReadMarkerClockDiagnostic();
        }
        if (!LifecycleAllowsDiagnostics) throw new InvalidOperationException(TraceLifecycleText);
        StartCamera(Transform, null, System.Numerics.Vector2.Zero, null);
        return ReadMarkerClockDiagnostic();
    }

    /// <summary>The trace camera's latest capture time beside the device clocks and the poses at that time.</summary>
    public string ReadMarkerClockDiagnostic()
    {
        var c = CultureInfo.InvariantCulture;
        var app = EngineRuntime.Current.App;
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
            ["activeDisposals"] = _activeDisposeOperations,
            ["restartRequired"] = IsRestartRequired,
            ["markerOwnsCamera"] = MarkerCameraLease.ScannerOwnsCamera,
            ["backend"] = "existing ZORVIK CPU trace",
            ["acceptance"] = "diagnostic only; no clock-domain conclusion",
        };
        try
        {
            var headset = SimulatedHeadset.Of();
            long nanoBefore = JavaSystem.nanoTime();
            long bootBefore = SystemClock.elapsedRealtimeNanos();
            double ovrBefore = headset.TimeInSeconds;
            var capture = _rightCtx?.Capture;
            long captureNs = capture?.CaptureTimestamp ?? 0;
            double requested = captureNs >= 1 ? captureNs / 1_000_000_000 + captureNs % 1_000_000_000 / 1e9 : 0;
            double returned = 0;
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
            probe["captureNs"] = captureNs.ToString(c);
            probe["captureAfterNs"] = captureAfter.ToString(c);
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
            if (PassthroughCameraManager.Instance is { } manager && manager.GetCameraInfo(CameraEye.Right) is { } info)
            {
                probe["cameraId"] = info.Identifier;
                int? source = null;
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
            probe["error"] = ex.ToString();
        }
        return probe.ToJsonString();
    }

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
