using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Markers;
using Lumaquill.Platform.Headset;
using Lumaquill.TraceCamera;

namespace Lumaquill.Pumpkin;

/// <summary>
/// Collects a calibrated grey image set of a stationary pumpkin: takes the headset camera, screens tag-scan frames
/// (head nearly still, a real new viewpoint, enough texture and exposure) and hands each accepted one to the dataset
/// writer, then completes the dataset's manifest. No model is made here. Main thread only; image and manifest writes
/// run on workers and are collected per frame.
/// </summary>
public sealed class PumpkinImageCapture : Behaviour
{
    public const int MaximumFrames = PumpkinImageDataset.MaximumFrames;
    public const int StartTimeoutMilliseconds = 10_000;
    public const int CloseTimeoutMilliseconds = 5_000;
    public const float TimeLimitSeconds = 180f;

    public const string OpeningText = "Opening calibrated camera. Keep the pumpkin still; move slowly around its visible surface.";
    public const string CleanupFailedText = "Camera cleanup failed; restart the app.";
    public const string BusyText = "Camera is busy. Stop the other camera capture first.";
    public const string TrackingSpaceText = "One active headset tracking space is required.";
    public const string UnitScaleText = "Tracking space must use unit metric scale.";
    public const string StartTimedOutText = "Camera startup timed out.";
    public const string CapturingText = "0/60 images. Keep pumpkin still and centered; take small sideways steps with overlapping views. No box placement needed.";
    public const string AcceptedText = "{0}/60 images captured. Move a little, then briefly hold still; keep overlapping pumpkin views. Images only; local reconstruction is next.";
    public const string WaitingText = "{0}/60 images. Waiting: {1}. Keep skin textured, sharp and overlapping.";
    public const string PrecisionCleanupText = "Precision camera cleanup failed.";
    public const string DisposalTimedOutText = "Camera disposal timed out; restart required.";
    public const string EndedWithErrorText = "Capture ended with an error: ";
    public const string SavedText = "{0} images saved locally ({1}). Dataset only; no model generated. ";
    public const string EnoughText = "Ready for a local reconstruction attempt.";
    public const string MoreViewsText = "More views are needed for the reconstruction trial.";
    public const string ChangedReason = "source_clock_or_calibration_changed";
    public const string ChangedText =
        "\nThe headset camera restarted or changed its clock or calibration, so this set had to end. The images stay saved; press Capture images to go on with a new set.";

    public bool IsBusy { get; private set; }
    public bool IsCapturing { get; private set; }
    public int AcceptedFrames { get; private set; }
    public string? DatasetPath { get; private set; }
    public string Message { get; private set; } = string.Empty;

    public event Action? Changed;

    /// <summary>Makes the frame source for a tracking space (tests script their own); the headset camera's otherwise.</summary>
    internal Func<Transform, IMarkerFrameSource>? SourceFactory;

    /// <summary>Writes one image (tests slow it down or fail it); the dataset writer otherwise.</summary>
    internal Func<string, int, byte[], JsonObject, Task<JsonObject>> WriteImage = PumpkinImageDataset.WriteAsync;

    /// <summary>Writes the manifest on a worker (tests fail it); the dataset writer otherwise.</summary>
    internal Action<string, JsonObject> WriteManifest = PumpkinImageDataset.WriteManifest;

    private IMarkerFrameSource? source;
    private CancellationTokenSource? cancellation;
    private Task? opening, starting, stopping;
    private Task<bool>? previewStopping;
    private bool leaseAcquired;
    private Transform? trackingRoot;
    private Matrix4 trackingMatrix;
    private MarkerCaptureIdentity identity;
    private bool haveIdentity;
    private double clockOffset;
    private bool hasView;
    private Pose previousView;
    private long previousNs;
    private bool subscribed;
    private bool dead;
    private float startedAt;
    private int generation;
    private readonly List<Task<JsonObject>> writes = new(PumpkinImageDataset.MaximumPendingWrites + 1);
    private readonly List<JsonObject> frames = new(MaximumFrames);
    private readonly Dictionary<string, int> rejections = new(StringComparer.Ordinal);
    private readonly List<XRInputSubsystem> subsystems = [];
    private SimulatedHeadset? headset;
    private JsonObject? header;
    private readonly PumpkinMotionScreen motion = new();
    private DistortionFreeWindowToggle? precision;
    private bool precisionWasOn;
    private int precisionVersion;

    /// <summary>The start sequence now running, if any (tests wait for it).</summary>
    internal Task? Starting => starting;

    // ---- Start ----

    public Task StartAsync(DistortionFreeWindowToggle? toggle)
    {
        if (IsBusy) return Task.CompletedTask;
        AcceptedFrames = 0;
        IsBusy = true;
        IsCapturing = false;
        int current = ++generation;
        haveIdentity = false;
        hasView = false;
        frames.Clear();
        writes.Clear();
        rejections.Clear();
        motion.Clear();
        header = null;
        DatasetPath = null;
        previewStopping = null;
        leaseAcquired = false;
        precision = toggle;
        precisionWasOn = toggle.IsAlive() && toggle!.MarkerCameraRequested;
        precisionVersion = toggle.IsAlive() ? toggle!.MarkerIntentVersion : 0;
        cancellation = new CancellationTokenSource();
        starting = StartSequenceAsync(current, cancellation);
        return starting;
    }

    private async Task StartSequenceAsync(int current, CancellationTokenSource cts)
    {
        var token = cts.Token;
        try
        {
            SetMessage(OpeningText);
            if (!MarkerCameraLease.Acquire(this))
                throw new InvalidOperationException(MarkerCameraLease.RestartRequired ? CleanupFailedText : BusyText);
            leaseAcquired = true;

            var viewer = GameObject.FindObjectOfType<StartCameraViewer>();
            previewStopping = viewer.IsAlive() ? viewer!.StopForMarkerCaptureAsync() : Task.FromResult(true);
            if (!await previewStopping.ConfigureAwait(true)) throw new InvalidOperationException(CleanupFailedText);
            token.ThrowIfCancellationRequested();

            var rigs = GameObject.FindObjectsOfType<HeadsetRig>().Where(r => r.IsActiveAndEnabled).ToList();
            if (rigs.Count != 1 || !rigs[0].Transform.IsAlive()) throw new InvalidOperationException(TrackingSpaceText);
            trackingRoot = rigs[0].Transform;
            trackingMatrix = trackingRoot.LocalToWorldMatrix;
            if (!UnitRigid(trackingMatrix)) throw new InvalidOperationException(UnitScaleText);

            var now = Time.UtcNow;
            DatasetPath = PumpkinImageDataset.NewFolder(Application.PersistentDataPath, now);
            header = PumpkinImageDataset.Header(now, Application.Identifier, Application.Version, EngineRuntime.Current.App.BuildGuid);

            source = SourceFactory?.Invoke(trackingRoot) ?? new QuestMarkerFrameSource(trackingRoot, captureProvenance: true);
            Subscribe();
            opening = source.StartAsync(token);
            var limit = Task.Delay(TimeSpan.FromMilliseconds(StartTimeoutMilliseconds), EngineRuntime.Current.Time.Provider, token);
            if (await Task.WhenAny(opening, limit).ConfigureAwait(true) == limit)
            {
                token.ThrowIfCancellationRequested();
                throw new TimeoutException(StartTimedOutText);
            }
            await opening.ConfigureAwait(true);
            token.ThrowIfCancellationRequested();
            if (current != generation) throw new OperationCanceledException();

            IsCapturing = true;
            startedAt = Time.RealtimeSinceStartup;
            SetMessage(CapturingText);
        }
        catch (Exception ex)
        {
            // This start's own source: a later start has its own.
            try
            {
                cts.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // The stop that ended this start has finished already.
            }
            if (current == generation)
                await StopAsync(ex is OperationCanceledException ? "cancelled" : "camera_start_failed: " + ex.Message).ConfigureAwait(true);
        }
    }

    /// <summary>Finite translation, determinant 1 and unit axes, each within 0.0001.</summary>
    internal static bool UnitRigid(Matrix4 m)
    {
        var t = m.Translation;
        if (!float.IsFinite(t.X) || !float.IsFinite(t.Y) || !float.IsFinite(t.Z)) return false;
        if (!(Math.Abs(Determinant(m) - 1.0) < 0.0001)) return false;
        for (int c = 0; c < 3; c++)
        {
            double x = m[0, c], y = m[1, c], z = m[2, c];
            if (!(Math.Abs(x * x + y * y + z * z - 1.0) < 0.0001)) return false;
        }
        return true;
    }

    private static double Determinant(Matrix4 m)
    {
        var n = new System.Numerics.Matrix4x4(
            m[0, 0], m[0, 1], m[0, 2], m[0, 3],
            m[1, 0], m[1, 1], m[1, 2], m[1, 3],
            m[2, 0], m[2, 1], m[2, 2], m[2, 3],
            m[3, 0], m[3, 1], m[3, 2], m[3, 3]);
        return n.GetDeterminant();
    }

    // ---- Per frame ----

    protected override void Update()
    {
        if (!IsCapturing) return;
        if (!trackingRoot.IsAlive() || !PumpkinDepthCapture.SameFrame(trackingRoot!.LocalToWorldMatrix, trackingMatrix))
        {
            Finish("tracking_origin_changed");
            return;
        }

        for (int i = writes.Count - 1; i >= 0; i--)
        {
            var write = writes[i];
            if (!write.IsCompleted) continue;
            if (write.IsCompletedSuccessfully)
            {
                frames.Add(write.Result);
                writes.RemoveAt(i);
                continue;
            }
            // The failed write stays listed: the stop collects its error into the manifest.
            Finish("image_write_failed: " + FailureText(write));
            return;
        }

        if (AcceptedFrames >= MaximumFrames)
        {
            Finish("frame_limit_reached");
            return;
        }
        if (Time.RealtimeSinceStartup - startedAt >= TimeLimitSeconds)
        {
            Finish("time_limit_reached");
            return;
        }

        MarkerFrame? frame = null;
        try
        {
            source!.Poll();
            if (!source.TryTakeFrame(out frame) || frame is null) return;
            Screen(frame);
        }
        catch (Exception ex)
        {
            Finish("capture_failed: " + ex.Message);
        }
        finally
        {
            frame?.Dispose();
        }
    }

    private void Screen(MarkerFrame frame)
    {
        if (writes.Count >= PumpkinImageDataset.MaximumPendingWrites)
        {
            Reject("write_backpressure");
            return;
        }
        var calibration = frame.calibration;
        if (calibration is null || !calibration.IsValid || !MarkerCameraProfile.ValidPose(frame.cameraToWorld) || frame.evidence is null || !frame.identity.mapped)
        {
            Reject("missing_calibration_pose_or_provenance");
            return;
        }
        if (!haveIdentity)
        {
            identity = frame.identity;
            clockOffset = frame.clockOffsetSeconds;
            haveIdentity = true;
        }
        else if (!SameDataset(identity, clockOffset, frame.identity, frame.clockOffsetSeconds))
        {
            Finish(ChangedReason);
            return;
        }
        if (!MotionScreen(frame.captureNs, frame.cameraToWorld, out double linear, out double angular))
        {
            Reject("move_then_briefly_hold_still");
            return;
        }
        if (hasView && PumpkinImageDataset.ViewRejection(previousView, frame.cameraToWorld, previousNs, frame.captureNs) is { } reason)
        {
            Reject(reason);
            return;
        }
        if (!PumpkinImageDataset.ImageQuality(frame.gray, calibration.width, calibration.height, out double laplacian, out double contrast, out double clipped))
        {
            Reject("blur_texture_or_exposure_screen");
            return;
        }

        var bytes = frame.gray!.ToArray();
        var record = PumpkinImageDataset.CopyMetadata(frame, trackingMatrix);
        record["quality"] = new JsonObject
        {
            ["laplacianVariance"] = laplacian,
            ["contrastStddev"] = contrast,
            ["clippedFraction"] = clipped,
            ["featureOverlapMeasured"] = false,
            ["recentLinearSpeedMetersPerSecond"] = linear,
            ["recentAngularSpeedDegreesPerSecond"] = angular,
            ["motionScreenWindowSeconds"] = PumpkinImageDataset.MotionScreenWindowSeconds,
        };
        writes.Add(WriteImage(DatasetPath!, AcceptedFrames, bytes, record));
        AcceptedFrames++;
        previousView = frame.cameraToWorld;
        previousNs = frame.captureNs;
        hasView = true;
        SetMessage(string.Format(CultureInfo.InvariantCulture, AcceptedText, AcceptedFrames));
    }

    /// <summary>
    /// Whether a frame still belongs to the dataset begun under <paramref name="first"/>: the same camera run and
    /// calibration, and a clock that maps as it did. A stale frame or one wide clock bracket makes the clock start a
    /// new generation and settle again on the same offset (every head movement on a busy machine does); only a
    /// settled offset that moved is a resync.
    /// </summary>
    internal static bool SameDataset(MarkerCaptureIdentity first, double firstOffset, MarkerCaptureIdentity next, double nextOffset)
    {
        if (first.Equals(next)) return true;
        return first.sourceGeneration == next.sourceGeneration
            && first.calibrationGeneration == next.calibrationGeneration
            && string.Equals(first.calibrationId, next.calibrationId, StringComparison.Ordinal)
            && first.mapped == next.mapped
            && Math.Abs(nextOffset - firstOffset) <= MarkerClockMapper.MaximumDriftSeconds;
    }

    /// <summary>The motion screen over the recent poses (speeds infinite when not measured).</summary>
    public bool MotionScreen(long ns, Pose pose, out double linear, out double angular) => motion.Screen(ns, pose, out linear, out angular);

    private void Reject(string reason)
    {
        ref int count = ref CollectionsMarshal.GetValueRefOrAddDefault(rejections, reason, out _);
        count++;
        if (count == 1 || count % 30 == 0)
            SetMessage(string.Format(CultureInfo.InvariantCulture, WaitingText, AcceptedFrames, reason.Replace('_', ' ')));
    }

    // ---- Stop ----

    public Task StopAsync(string reason)
    {
        if (stopping is { IsCompleted: false }) return stopping;
        if (!IsBusy) return Task.CompletedTask;
        IsCapturing = false;
        generation++;
        cancellation?.Cancel();
        Unsubscribe();
        stopping = StopSequenceAsync(reason);
        return stopping;
    }

    private async Task StopSequenceAsync(string reason)
    {
        bool disposed = false;
        string? error = null;
        try
        {
            var s = source;
            var o = opening;
            source = null;
            opening = null;
            JsonObject? counts = s is QuestMarkerFrameSource quest ? quest.CaptureCounts : null;

            if (s is null && previewStopping is null) disposed = true;
            else
            {
                var close = CloseCameraAsync(s, o, previewStopping);
                var limit = Task.Delay(TimeSpan.FromMilliseconds(CloseTimeoutMilliseconds), EngineRuntime.Current.Time.Provider);
                if (await Task.WhenAny(close, limit).ConfigureAwait(true) == close)
                {
                    error = await close.ConfigureAwait(true);
                    disposed = error is null;
                }
                else
                {
                    error = DisposalTimedOutText;
                    _ = close.ContinueWith(static t =>
                    {
                        string? late = t.IsCompletedSuccessfully ? t.Result : FailureText(t);
                        if (late is not null) EngineLog.Warning("[PumpkinImages] Late camera disposal: " + late);
                    }, TaskScheduler.Default);
                }
            }
            if (leaseAcquired) MarkerCameraLease.Release(this, disposed);

            foreach (var write in writes)
            {
                try
                {
                    frames.Add(await write.ConfigureAwait(true));
                }
                catch (Exception ex)
                {
                    error = Append(error, " Image write: " + ex.Message);
                }
            }
            writes.Clear();

            if (header is { } manifest && DatasetPath is { } folder)
            {
                PumpkinImageDataset.Complete(manifest, reason, disposed, error, frames, rejections, counts, AcceptedFrames, Time.UtcNow);
                var write = WriteManifest;
                try
                {
                    await Task.Run(() =>
                    {
                        Directory.CreateDirectory(folder);
                        write(folder, manifest);
                    }).ConfigureAwait(true);
                }
                catch (Exception ex)
                {
                    error = Append(error, " Manifest write: " + ex.Message);
                }
            }
        }
        catch (Exception ex)
        {
            error = Append(error, ex.Message);
        }
        finally
        {
            IsBusy = false;
            cancellation?.Dispose();
            cancellation = null;
            if (disposed && leaseAcquired && !dead && precisionWasOn && precision.IsAlive() && precision!.MarkerIntentVersion == precisionVersion)
                precision.ToggleWindow(true);
            SetMessage(error is not null
                ? EndedWithErrorText + error
                : string.Format(CultureInfo.InvariantCulture, SavedText, frames.Count, reason.Replace('_', ' '))
                  + (frames.Count >= PumpkinImageDataset.MinimumSuggestedFrames ? EnoughText : MoreViewsText)
                  + (reason == ChangedReason ? ChangedText : string.Empty));
            EngineLog.Log("[PumpkinImages] Dataset: " + DatasetPath);
        }
    }

    /// <summary>Ends the trace camera's hand-over, the source's start and the source; the error text, or none.</summary>
    private static async Task<string?> CloseCameraAsync(IMarkerFrameSource? source, Task? opening, Task<bool>? handOver)
    {
        try
        {
            if (handOver is not null && !await handOver.ConfigureAwait(true)) return PrecisionCleanupText;
            if (opening is not null)
            {
                try
                {
                    await opening.ConfigureAwait(true);
                }
                catch (Exception)
                {
                    // The start's own failure is the start's to report.
                }
            }
            if (source is not null) await source.StopAsync().ConfigureAwait(true);
            return null;
        }
        catch (Exception ex)
        {
            return ex.Message;
        }
    }

    private static string Append(string? error, string text) => error is null ? text.TrimStart() : error + text;

    private static string FailureText(Task task) =>
        task.Exception?.InnerException?.Message ?? (task.IsCanceled ? "The write was cancelled." : "Unknown failure.");

    // ---- Engine and tracking hooks ----

    private void Finish(string reason) => _ = FinishAsync(reason);

    private async Task FinishAsync(string reason)
    {
        try
        {
            await StopAsync(reason).ConfigureAwait(true);
        }
        catch (Exception ex)
        {
            EngineLog.Warning("[PumpkinImages] Stop failed: " + ex.Message);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Finish("application_paused");
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) Finish("application_focus_lost");
    }

    protected override void OnDisable() => Finish("capture_disabled");

    protected override void OnDestroy()
    {
        dead = true;
        Finish("capture_destroyed");
    }

    private void Subscribe()
    {
        if (subscribed) return;
        headset = SimulatedHeadset.Of(EngineRuntime.Current);
        headset.TrackingLost += OnTrackingLost;
        headset.Recentered += OnOriginChanged;
        foreach (var subsystem in headset.InputSubsystems)
        {
            subsystem.TrackingOriginUpdated += OnOriginUpdated;
            subsystems.Add(subsystem);
        }
        subscribed = true;
    }

    private void Unsubscribe()
    {
        if (!subscribed) return;
        if (headset is not null)
        {
            headset.TrackingLost -= OnTrackingLost;
            headset.Recentered -= OnOriginChanged;
        }
        foreach (var subsystem in subsystems) subsystem.TrackingOriginUpdated -= OnOriginUpdated;
        subsystems.Clear();
        headset = null;
        subscribed = false;
    }

    private void OnTrackingLost() => Finish("tracking_lost");

    private void OnOriginChanged() => Finish("tracking_origin_changed");

    private void OnOriginUpdated(XRInputSubsystem _) => Finish("tracking_origin_changed");

    private void SetMessage(string text)
    {
        Message = text;
        if (!dead) Changed?.Invoke();
    }
}
