/*
 * Runs the marker detector on live camera frames in a loop and reports the outcome as JSON,
 * without placing anything. Set starts one run at a time; the run takes the camera lease, has the
 * trace camera stopped, opens a frame source, and then polls, detects and scores until it is
 * cancelled or fails. Cancel only asks for the end, and the cleanup at the bottom of the run
 * decides the final state. Read can be called at any time and takes its status from the fields the
 * run keeps up to date. Those fields have no lock: awaits resume on the caller's context, and only
 * the detection goes to a worker.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Markers;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Headset;

namespace Lumaquill.TraceCamera;

/// <summary>
/// The validation build's marker backend diagnostic: runs the real tag-scan pipeline (lease, hand-over, frame source,
/// detector, consensus) without any placement and counts what passes each stage. The trace camera builds it when it
/// wakes; of the camera it sees whether its lifecycle allows a diagnostic, the stop that hands the camera over, and
/// what its status reports of the trace camera.
/// </summary>
public sealed class MarkerBackendDiagnostic(StartCameraViewer viewer)
{
    /// <summary>
    /// Identifies this diagnostic to the lease by reference, so Read can tell its own hold from a
    /// scanner's.
    /// </summary>
    private readonly object _markerBackendLeaseOwner = new();
    private CancellationTokenSource? _markerBackendCancellation;
    private Task? _markerBackendTask;
    /// <summary>
    /// Number of the latest run. The loop compares it with its own after a detection and gives up
    /// if a newer run has begun.
    /// </summary>
    private int _markerBackendGeneration;
    private string _markerBackendState = "Stopped";
    private string? _markerBackendError;
    private string? _markerBackendLastSourceDiagnostics, _markerBackendLastSourceRejection;
    /// <summary>
    /// Starts true because no source is open yet. After a run it is false if the source's stop or
    /// the detector's disposal failed.
    /// </summary>
    private bool _markerBackendSourceDisposed = true;
    private bool _markerBackendWorkerActive;
    private long _markerBackendCaptures, _markerBackendDistinct, _markerBackendLastTimestamp;
    /// <summary>
    /// A frame that passes through detection and the checks after it raises exactly one of these.
    /// Of 10 captures, 3 unusable, 2 refused by quality, 1 with a changed identity and 4 accepted
    /// give 3, 3 and 4.
    /// </summary>
    private long _markerBackendDetectorRefusals, _markerBackendQualityRefusals, _markerBackendAccepted;
    private JsonObject? _markerBackendLastFrame;
    /// <summary>
    /// Set back to null only after a clean release; after a failed one it stays, so Read goes on
    /// reporting from it.
    /// </summary>
    private IMarkerFrameSource? _markerBackendSource;
    private Task? _markerBackendDetection;

    /// <summary>Test seam: the diagnostic's frame source for a tracking space, in place of the headset camera's.</summary>
    public Func<Transform, IMarkerFrameSource>? SourceFactory { get; set; }

    public string State => _markerBackendState;

    /// <summary>No detection of the diagnostic is running on a worker.</summary>
    public bool DetectionSettled => _markerBackendDetection is not { IsCompleted: false };

    /// <summary>
    /// Stays true through the cleanup, so a new run cannot start while the former one is still
    /// releasing the camera.
    /// </summary>
    private bool MarkerBackendRunning => _markerBackendTask is { IsCompleted: false };

    /// <summary>
    /// Starts or cancels a run and returns the status as of this call. A refused start throws
    /// before any state of the last run is cleared, so its results stay readable.
    /// </summary>
    public string Set(bool running)
    {
        StartCameraViewer.RequirePackage(StartCameraViewer.BackendPackageText);
        if (!running)
        {
            Cancel();
            return Read();
        }
        if (MarkerBackendRunning) throw new InvalidOperationException(StartCameraViewer.DrainingText);
        if (!viewer.LifecycleAllowsDiagnostics) throw new InvalidOperationException(StartCameraViewer.LifecycleText);
        // Tried before the test because it may switch the evidence on. A run needs detailed
        // evidence and must not share it with a comparison.
        MarkerValidationEvidence.TryActivateFromLaunch();
        if (!MarkerValidationEvidence.Detailed || MarkerValidationEvidence.Comparison) throw new InvalidOperationException(StartCameraViewer.EvidenceText);

        _markerBackendCancellation?.Dispose();
        _markerBackendCancellation = new CancellationTokenSource();
        _markerBackendLastSourceDiagnostics = null;
        _markerBackendLastSourceRejection = null;
        _markerBackendLastFrame = null;
        int generation = ++_markerBackendGeneration;
        _markerBackendCaptures = _markerBackendDistinct = _markerBackendDetectorRefusals = _markerBackendQualityRefusals = _markerBackendAccepted = 0;
        _markerBackendState = "Starting";
        _markerBackendError = null;
        // The run executes inside this call up to its first unfinished await. If the lease is
        // refused, it has already ended, and the Read below reports Error with operationComplete
        // true.
        _markerBackendTask = RunMarkerBackendDiagnosticAsync(generation, _markerBackendCancellation.Token);
        return Read();
    }

    /// <summary>Ends a running diagnostic (the trace camera's disable, destroy and background call it).</summary>
    public void Cancel()
    {
        if (_markerBackendCancellation is null || !MarkerBackendRunning) return;
        // Written before the token is cancelled, since cancelling can resume the waiting run
        // inside that call, and its later state must not be overwritten.
        _markerBackendState = "Stopping";
        _markerBackendCancellation.Cancel();
    }


    /// <summary>
    /// Exceptions from the work end in the catch and are kept as text, so the cleanup below it runs
    /// after a cancel and a failure alike and the caller's task does not fault from them.
    /// </summary>
    private async Task RunMarkerBackendDiagnosticAsync(int generation, CancellationToken token)
    {
        bool leased = false, scanStarted = false;
        OpenCvMarkerDetector? detector = null;
        var provider = EngineRuntime.Current.Time.Provider;
        try
        {
            // Taken before the trace camera is stopped. The flag is set only on success, so a
            // refused run does not release a lease that another owner holds.
            if (!MarkerCameraLease.Acquire(_markerBackendLeaseOwner)) throw new InvalidOperationException(StartCameraViewer.LeaseOwnedText);
            leased = true;
            if (!await viewer.StopForMarkerCaptureAsync().ConfigureAwait(true)) throw new InvalidOperationException(StartCameraViewer.ReleaseFailedText);
            token.ThrowIfCancellationRequested();
            var rigs = GameObject.FindObjectsOfType<HeadsetRig>();
            // Camera poses are turned into world poses through this one tracking space; with zero
            // or two rigs the choice would be missing or ambiguous, so the run ends with an error.
            if (rigs.Count != 1 || !rigs[0].Transform.IsAlive())
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                    "Exactly one actual camera rig tracking space is required; the scene has {0}.", rigs.Count));
            var space = rigs[0].Transform;
            // A factory that returns null falls back to the headset source as well.
            _markerBackendSource = SourceFactory?.Invoke(space) ?? new QuestMarkerFrameSource(space, false);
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
                ["diagnostic_radius_m"] = (double)StartCameraViewer.DiagnosticRadiusMeters,
            });
            await _markerBackendSource.StartAsync(token).ConfigureAwait(true);
            token.ThrowIfCancellationRequested();
            _markerBackendState = "Searching";

            var source = _markerBackendSource;
            while (true)
            {
                token.ThrowIfCancellationRequested();
                if (viewer.DiagnosticHostGone) throw new OperationCanceledException();
                if (!MarkerValidationEvidence.Detailed) throw new InvalidOperationException(StartCameraViewer.EvidenceEndedText);
                source.Poll();
                // Observations gathered under one capture identity must not be mixed with those of
                // another, so the score starts over when the source reports a new one.
                if (source.Identity != identity)
                {
                    quality.Reset("Capture identity changed");
                    identity = source.Identity;
                }
                // No frame ready: wait 16 ms on the engine's clock and poll again. Cancelling ends
                // the wait early.
                if (!source.TryTakeFrame(out var taken) || taken is null)
                {
                    await Task.Delay(TimeSpan.FromMilliseconds(16), provider, token).ConfigureAwait(true);
                    continue;
                }
                using var frame = taken;
                _markerBackendCaptures++;
                // Compares with the previous frame only: timestamps 100, 100, 200 after a
                // different one make three captures and two distinct ones.
                if (frame.captureNs != _markerBackendLastTimestamp) _markerBackendDistinct++;
                _markerBackendLastTimestamp = frame.captureNs;

                // Runs until the await has resumed, so workerMs includes waiting for a pool thread
                // and for the way back, not just the detection.
                var watch = Stopwatch.StartNew();
                _markerBackendWorkerActive = true;
                MarkerValidationEvidence.Count(MarkerEvidenceCounter.WorkerStarted);
                MarkerObservation observation;
                var gray = frame.gray!;
                var calibration = frame.calibration!;
                var active = detector;
                try
                {
                    // The token is deliberately absent from this call: a detection that has begun
                    // is awaited to its end, so frame and detector are not disposed while Detect
                    // still uses them.
                    var detection = Task.Run(() => active.Detect(gray, calibration, null, 0.1f, true));
                    _markerBackendDetection = detection;
                    observation = await detection.ConfigureAwait(true);
                }
                finally
                {
                    // In the finally block so that started and finished counts stay paired when
                    // Detect throws.
                    _markerBackendWorkerActive = false;
                    MarkerValidationEvidence.Count(MarkerEvidenceCounter.WorkerFinished);
                }
                double workerMs = watch.Elapsed.TotalMilliseconds;
                token.ThrowIfCancellationRequested();
                if (_markerBackendGeneration != generation) throw new OperationCanceledException();

                // Polled again because the capture may have changed while the worker ran. A frame
                // whose identity is no longer current is not scored.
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
                    // The result says whether the whole series is now complete; AcceptedLast says
                    // whether this one observation was taken. The counters below use the latter,
                    // and the loop goes on after completion.
                    bool accepted = quality.Add(observation, StartCameraViewer.DiagnosticRadiusMeters);
                    if (!observation.Usable) _markerBackendDetectorRefusals++;
                    else if (!quality.AcceptedLast) _markerBackendQualityRefusals++;
                    else _markerBackendAccepted++;
                    string? decision = !observation.Usable ? observation.rejection : accepted ? "quality_complete_nonpersistable" : quality.Reason;
                    KeepFrame(FrameRecord(frame, observation, decision, quality.Groups, accepted, workerMs));
                    // Gives the frame back before the wait instead of holding it for another 16
                    // ms. The using declaration disposes it again at the end of the pass, so
                    // Dispose has to accept a second call.
                    frame.Dispose();
                    await Task.Delay(TimeSpan.FromMilliseconds(16), provider, token).ConfigureAwait(true);
                }
                else
                {
                    // Counted as a quality refusal so that the three outcome counters still add up
                    // to the frames examined. The record says 0 groups because the reset has just
                    // emptied the score.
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
            // A cancellation counts as a normal end only if the token was cancelled or the host is
            // gone. One thrown for another reason, such as a newer generation, is kept as an
            // error.
            bool cancelled = ex is OperationCanceledException && (token.IsCancellationRequested || viewer.DiagnosticHostGone);
            if (!cancelled) _markerBackendError = ex.ToString();
        }

        _markerBackendState = "Stopping";
        var closing = _markerBackendSource;
        // Copied while the source is still at hand, since after a clean release the field is null
        // and Read falls back to these copies.
        _markerBackendLastSourceDiagnostics = (closing as QuestMarkerFrameSource)?.Diagnostics;
        _markerBackendLastSourceRejection = (closing as QuestMarkerFrameSource)?.LastRejection;
        bool disposed = true;
        if (closing is not null)
        {
            try
            {
                // A stop that never ends must not keep the camera lease: it counts as a failed release.
                var stop = closing.StopAsync();
                var limit = Task.Delay(TimeSpan.FromMilliseconds(StartCameraViewer.DiagnosticStopTimeoutMilliseconds), provider);
                // WhenAny hands back the task that finished first and does not throw for it. If
                // that is the limit, the stop counts as failed, though its task may still be
                // running.
                if (await Task.WhenAny(stop, limit).ConfigureAwait(true) == limit)
                    throw new TimeoutException("The frame source did not stop within " + StartCameraViewer.DiagnosticStopTimeoutMilliseconds + " ms.");
                // Already finished here; awaited so that an exception from the stop reaches the
                // catch below.
                await stop.ConfigureAwait(true);
            }
            catch (Exception ex)
            {
                // Appended to an earlier error, so the cause that ended the run stays readable in
                // front of the cleanup failure.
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
        // Comes after the source and the detector are dealt with, so the next owner does not get
        // the lease while the stop is still being awaited. The flag tells the lease whether the
        // release succeeded.
        if (leased) MarkerCameraLease.Release(_markerBackendLeaseOwner, disposed);
        if (scanStarted) MarkerValidationEvidence.ScanStopped(disposed);
        // A failed release outranks an error: a run that failed but cleaned up ends in Error, one
        // that could not clean up in RestartRequired.
        _markerBackendState = !disposed ? "RestartRequired" : _markerBackendError is not null ? "Error" : "Stopped";
        MarkerValidationEvidence.Event("backend_diagnostic_stopped", new JsonObject
        {
            ["generation"] = generation,
            ["disposed"] = disposed,
            ["error"] = _markerBackendError,
        });
        _markerBackendCancellation?.Dispose();
        // From here on Cancel returns at its null test and cannot reach the disposed token source.
        _markerBackendCancellation = null;
    }

    private void KeepFrame(JsonObject record)
    {
        _markerBackendLastFrame = record;
        MarkerValidationEvidence.Event("backend_diagnostic_frame", record);
    }

    /// <summary>
    /// A null input becomes an empty array, so a caller that wants JSON null has to test first, as
    /// the pixel corners do.
    /// </summary>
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

    /// <summary>
    /// Builds the evidence entry of one examined frame. The capture time is written as text,
    /// because a reader that parses JSON numbers as doubles would lose digits of a large nanosecond
    /// count.
    /// </summary>
    private static JsonObject FrameRecord(MarkerFrame frame, MarkerObservation o, string? decision, int groups, bool accepted, double workerMs)
    {
        var c = frame.calibration;
        // Without a calibration the size is 0 by 0 and the image centre 0, 0; a 640 by 480
        // calibration gives a centre of 320, 240.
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

    /// <summary>
    /// Builds the status from the fields at the moment of the call and can be used before, during
    /// and after a run. Before the first run operationComplete is already true, because there is no
    /// task.
    /// </summary>
    public string Read()
    {
        StartCameraViewer.RequirePackage(StartCameraViewer.BackendPackageText);
        // Null for a source from SourceFactory that is of another type; the two source entries
        // then use the saved copies, which Set clears at the start of a run.
        var live = _markerBackendSource as QuestMarkerFrameSource;
        var app = EngineRuntime.Current.App;
        // The latest frame goes in as a clone, because a JSON node can have only one parent and
        // the kept record must be usable for the next Read.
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
            ["restartRequired"] = MarkerCameraLease.RestartRequired || viewer.IsRestartRequired,
            ["sourceDisposed"] = _markerBackendSourceDisposed,
            ["workerActive"] = _markerBackendWorkerActive,
            ["traceRendering"] = viewer.IsRendering,
            ["traceActiveDisposals"] = viewer.ActiveDisposeOperations,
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
}
