using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Markers;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Pumpkin;

public sealed partial class PumpkinPhotoSession
{
    public const double ObservationInterval = 0.06;
    public const int MaximumPendingSaves = 3;

    public static readonly PumpkinGuidePrompt ReadyPrompt = new("Ready to scan", "Keep the blue outline around the pumpkin.", PumpkinMove.None, -1f);
    public static readonly PumpkinGuidePrompt TrackingChangedPrompt =
        new("Scan paused", "Tracking changed. Tap Resume to restart with the tag; your photos are saved.", PumpkinMove.None, -1f);

    /// <summary>Observations started so far (tests wait on it).</summary>
    internal int ObservationsStarted { get; private set; }

    /// <summary>The earliest time of the next observation.</summary>
    internal double NextObservationAt => nextObservation;

    protected override void Update()
    {
        if (!Ready) return;
        cameraSource?.Poll();
        // The head is read only for what uses it: a paused or tag-reading session leaves the camera alone.
        Pose? head = null;
        bool headRead = false;
        if (WantsLiveGuidance)
        {
            head = HeadPose();
            headRead = true;
            if (head is { } viewer) RefreshLiveGuidance(viewer);
        }

        double interval = ObservationInterval;
        bool positionReady = true;
        if (Automatic && Coverage is { ContinuousSweep: true })
        {
            interval = 0;
            if (cameraFraming.Valid) positionReady = (headRead ? head : HeadPose()) is { } h && SurfacePositionReady(h);
        }
        if (!GuidanceVisible || Coverage is { Complete: true } || CaptureBusy || pendingSurfaceSaves >= MaximumPendingSaves || !positionReady) return;
        double now = Now;
        if (now < nextObservation) return;
        nextObservation = now + interval;
        ObservationsStarted++;
        observing = ObserveAsync();
    }

    private static Pose? HeadPose() =>
        Camera.Main is { } camera && camera.IsAlive() ? new Pose(camera.Transform.Position, camera.Transform.Rotation) : null;

    /// <summary>Whether the viewer stands where the next sweep photo is taken; false outside a running contact sweep.</summary>
    public bool SurfacePositionReady(Pose viewer)
    {
        if (!Ready || !Automatic || CapturingTag || ChoosingTracingCentre || Coverage is not { ContinuousSweep: true, Complete: false } coverage) return false;
        if (!cameraFraming.Valid || coverage.PositionGuide(viewer.Position) is not null) return false;
        return cameraFraming.Ready(viewer.Position, viewer.Rotation, coverage.Centre);
    }

    private async Task ObserveAsync()
    {
        int generation = scanGeneration;
        var token = cancellation?.Token ?? CancellationToken.None;
        PumpkinScanObservation? observation = null;
        bool retained = false;
        try
        {
            var camera = cameraSource;
            if (camera is null) return;
            var watch = Stopwatch.StartNew();
            var photo = await camera.CaptureAsync(token).ConfigureAwait(true);
            photo.Metadata ??= new JsonObject();
            photo.Metadata["requestToFrameMilliseconds"] = watch.Elapsed.TotalMilliseconds;
            if (token.IsCancellationRequested) return;
            if (generation != scanGeneration || !Ready || !GuidanceVisible) return;

            double imageReceivedAt = Now;
            double age = PumpkinJson.TryDouble(photo.Metadata["ageMilliseconds"], out double ms) ? Math.Max(ms, 0) : 0;
            observationReceivedAt = imageReceivedAt - age / 1000;

            bool continuous = Coverage is { ContinuousSweep: true };
            if (continuous && Automatic)
            {
                CaptureSurfaceFrame(photo, generation);
                return;
            }

            var region = AnalysisRegion(photo);
            CheckingSurfacePhoto = continuous;
            bool tagging = CapturingTag;
            JsonObject? tag = null;
            Pose? tagPose = null;
            if (tagging) tagDetector ??= new OpenCvMarkerDetector(nonpersistableComparison: false, captureValidationEvidence: true, accelerateKnownTargets: false);
            var detector = tagDetector;
            var expected = scanTag?.Clone();
            float size = scanTagSize;
            watch.Restart();
            var analyze = Analyzer;
            (observation, tag, tagPose) = await Lumaquill.Platform.Camera.SimulatedCameras.Of().Track(Task.Run(() =>
            {
                if (!tagging) return (analyze(photo, region, continuous), (JsonObject?)null, (Pose?)null);
                var reading = PumpkinPhotoAnalyzer.ReadTracking(photo);
                try
                {
                    var found = PumpkinTagReference.Detect(detector!, photo, expected, size);
                    return (reading, found, PumpkinTagReference.PreviewPose(photo, found));
                }
                catch
                {
                    reading.Dispose();
                    throw;
                }
            }, token)).ConfigureAwait(true);
            photo.Metadata["analysisMilliseconds"] = watch.Elapsed.TotalMilliseconds;
            if (token.IsCancellationRequested || generation != scanGeneration || !Ready) return;

            if (PumpkinCameraFraming.TryCreate(observation, out var framing)) cameraFraming = framing;
            if (observation.Found)
            {
                TargetFound = true;
                DetectedBounds = observation.Bounds;
            }

            if (Coverage is { } coverage)
            {
                if (coverage.Origin >= 0 && observation.PoseValid && observation.Origin != coverage.Origin)
                {
                    ResetGuidance();
                    SetGuide(TrackingChangedPrompt);
                    Raise();
                    return;
                }
                if (requireTracingCentre && !coverage.Located && observation.Found && observation.PoseValid && observation.MetadataMatched)
                    coverage.Locate(observation);
            }

            var prompt = PumpkinScanQuality.Check(observation, continuous);

            if (Automatic && ChoosingTracingCentre)
            {
                retained = CentrePreview(photo, observation, imageReceivedAt);
                return;
            }

            if (Coverage is { Located: true } located && PumpkinOutlineGeometry.TryCreate(observation, located.ObjectCentre, out var geometry))
                UpdateMask(observation, geometry, imageReceivedAt);
            if (chosenCentre is not null && Coverage is { Located: true, TracingCentre: null }) ResolveCentre();

            if (Automatic)
            {
                if (CapturingTag)
                    await TagViewStepAsync(photo, observation, tag, tagPose, region, imageReceivedAt, generation).ConfigureAwait(true);
                else if (!requireTracingCentre || Coverage is { Located: true })
                    retained = await SweepObservationAsync(photo, observation, prompt, continuous, generation, token).ConfigureAwait(true);
                else if (Coverage is { } c)
                    ShowGuidance(c.Guide ?? ReadyPrompt, observation);
            }
            else
            {
                ShowGuidance(prompt ?? ReadyPrompt, observation);
            }
        }
        catch (OperationCanceledException)
        {
            // The camera closed or the run moved on.
        }
        catch (Exception ex)
        {
            Automatic = false;
            SetGuide("Scan paused", ex.Message);
            EngineLog.Warning("[PumpkinPhoto] Guided scan: " + ex);
            Raise();
        }
        finally
        {
            CheckingSurfacePhoto = false;
            if (!retained) observation?.Dispose();
        }
    }

    /// <summary>The normalised image rectangle a photo is analysed in.</summary>
    private RectF AnalysisRegion(PumpkinPhoto photo)
    {
        if (Coverage is { ContinuousSweep: true } sweep && photo.Metadata is { } meta
            && PumpkinJson.Get(meta["captureResult"], "intrinsics") is JsonArray { Count: > 3 } k
            && PumpkinJson.TryDouble(k[0], out double fx) && PumpkinJson.TryDouble(k[1], out double fy)
            && PumpkinJson.TryDouble(k[2], out double cx) && PumpkinJson.TryDouble(k[3], out double cy))
        {
            var local = PumpkinScanQuality.ReadMatrix(meta["cameraToWorld"]).Inverse.MultiplyPoint3x4(sweep.Centre);
            if (local.Z > 0.1f)
            {
                double u = (cx + fx * local.X / local.Z) / photo.Width, v = (cy - fy * local.Y / local.Z) / photo.Height;
                if (u > 0 && u < 1 && v > 0 && v < 1) return Clamped((float)u - 0.35f, (float)v - 0.35f, (float)u + 0.35f, (float)v + 0.35f);
            }
        }
        if (TargetFound && Coverage is { Located: true })
        {
            var b = DetectedBounds;
            return Clamped(b.X - 0.14f, b.Y - 0.14f, b.X + b.Width + 0.14f, b.Y + b.Height + 0.14f);
        }
        return Region;
    }

    private static RectF Clamped(float left, float top, float right, float bottom)
    {
        left = Math.Clamp(left, 0.01f, 0.99f);
        top = Math.Clamp(top, 0.01f, 0.99f);
        right = Math.Clamp(right, 0.01f, 0.99f);
        bottom = Math.Clamp(bottom, 0.01f, 0.99f);
        return new RectF(left, top, right - left, bottom - top);
    }
}
