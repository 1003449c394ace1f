using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Markers;
using Lumaquill.Platform.Headset;
using Lumaquill.Spatial;

namespace Lumaquill.Pumpkin;

public sealed partial class PumpkinPhotoSession
{
    public const float TagSideStepMeters = 0.04f;
    public const float TagSpacingMeters = 0.04f;
    public const float TagRayDegrees = 4f;
    public const double TagPreviewFreshSeconds = 1.5;
    public const float PreviewRaycastMeters = 2f;
    public const float PreviewMinimumHitMeters = 0.15f;
    public const float PreviewFallbackMeters = 0.6f;
    public const double SweepStartDelaySeconds = 0.6;
    public const string CentreDepthText = "Face the drawing area and choose its centre again.";
    public const string ResumeAgainText = " Resume to choose it again.";

    public static readonly PumpkinGuidePrompt NoTagPrompt =
        new("Look at the tag", "Keep all four corners visible. Move closer if the tag looks small.", PumpkinMove.None, -1f);
    public static readonly PumpkinGuidePrompt TagWithoutPumpkinPrompt =
        new("Tag found · include the pumpkin", "Keep the tag and pumpkin together in view. Leave them still.", PumpkinMove.None, -1f);
    public static readonly PumpkinGuidePrompt PickAgainPrompt =
        new("Choose a point on the pumpkin", "Point at your drawing area and press the trigger or pinch.", PumpkinMove.None, -1f);
    public static readonly PumpkinGuidePrompt SavingCentrePrompt =
        new("Saving your centre", "The next sweeps will be balanced around this point.", PumpkinMove.None, -1f);
    public static readonly PumpkinGuidePrompt SweepStartedPrompt =
        new("Follow the ring on the pumpkin", "Move the controller away. Center the dot and move until it fills the ring.", PumpkinMove.None, -1f);

    // ---- Tag views ----

    /// <summary>
    /// One photo of the tag step: accepted when it shows the tag from a viewpoint far enough from every earlier one
    /// (the second to the left of the first, the third to its right), then saved with the tag's detection.
    /// </summary>
    internal async Task TagViewStepAsync(PumpkinPhoto photo, PumpkinScanObservation tracking, JsonObject? tag, Pose? tagPose, RectF region,
        double imageReceivedAt, int generation)
    {
        double now = Now;
        if (tagPose is not null && now - imageReceivedAt < TagPreviewFreshSeconds)
        {
            TagPreviewPose = tagPose;
            TagPreviewAt = now;
        }
        if (tag is null)
        {
            SetGuide(NoTagPrompt);
            Raise();
            return;
        }
        if (!tracking.PoseValid || !tracking.MetadataMatched)
        {
            SetGuide(TagWithoutPumpkinPrompt);
            Raise();
            return;
        }

        var camera = tracking.CameraToWorld.Translation;
        var ray = tagPose is { } pose ? Unit(pose.Position - camera) : tracking.Ray;
        if (!AcceptsTagView(camera, ray))
        {
            SetGuide(TagViewPrompt(tagViews.Count));
            Raise();
            return;
        }

        // The tag's identity is fixed only by a view that is kept.
        var target = scanTag ?? (PumpkinJson.TryInt(tag["markerId"], out int id) ? OpenCvMarkerDetector.Target(id, scanTagSize) : null);
        var metadata = photo.Metadata?.DeepClone() as JsonObject ?? new JsonObject();
        metadata["captureSession"] = captureSession;
        if (target is not null) metadata["tagReference"] = PumpkinTagReference.Identity(target);
        metadata["tagObservation"] = tag.DeepClone();
        metadata["automaticCapture"] = new JsonObject
        {
            ["runId"] = Coverage?.Id,
            ["tagReferenceOnly"] = true,
            ["ring"] = -1,
            ["sector"] = -1,
        };

        string folder = DirectoryPath ?? throw new InvalidOperationException("No scan folder is open.");
        // A view is kept only with the pumpkin's outline: the upload refuses a photo without its mask, so a view
        // saved without one would leave a finished scan that can never be sent.
        var record = await Lumaquill.Platform.Camera.SimulatedCameras.Of().Track(Task.Run(() =>
        {
            using var analysis = PumpkinPhotoAnalyzer.Analyze(photo, region, quick: true);
            return analysis.Found
                ? PumpkinPhotoStore.WritePhoto(folder, photo, metadata, analysis.Mask, analysis.MaskWidth, analysis.MaskHeight)
                : null;
        })).ConfigureAwait(true);
        if (record is null)
        {
            SetGuide(TagWithoutPumpkinPrompt);
            Raise();
            return;
        }
        if (scanTag is null && target is not null)
        {
            scanTag = target;
            if (Manifest is { } m) m["tagReference"] = PumpkinTagReference.Identity(scanTag);
        }
        Frames?.Add(record);

        if (tagViews.Count == 0)
        {
            var right = tracking.CameraToWorld.MultiplyVector(Vector3.UnitX);
            right -= Vector3.UnitY * right.Y;
            tagViewRight = right.Length() > 1e-5f ? Vector3.Normalize(right) : Vector3.Zero;
        }
        tagViews.Add(camera);
        tagRays.Add(ray);
        TagAcceptedAt = Now;
        TagPhotoCaptured?.Invoke(tagViews.Count);
        if (Manifest is { } manifest) manifest["captureCoverage"] = CoverageSnapshot();
        await PersistManifest().ConfigureAwait(true);

        if (generation == scanGeneration && Automatic)
        {
            SetGuide(CapturingTag ? TagViewPrompt(tagViews.Count) : ContactPrompt);
            Raise();
        }
    }

    /// <summary>Whether a tag view from <paramref name="camera"/> along <paramref name="ray"/> adds a new viewpoint.</summary>
    internal bool AcceptsTagView(Vector3 camera, Vector3 ray)
    {
        float lateral = tagViews.Count == 0 ? 0f : Vector3.Dot(camera - tagViews[0], tagViewRight);
        if (tagViews.Count == 1 && lateral > -TagSideStepMeters) return false;
        if (tagViews.Count == 2 && lateral < TagSideStepMeters) return false;
        for (int i = 0; i < tagViews.Count; i++)
        {
            if (Vector3.Distance(tagViews[i], camera) < TagSpacingMeters) return false;
            if (AngleDegrees(tagRays[i], ray) < TagRayDegrees) return false;
        }
        return true;
    }

    private static double AngleDegrees(Vector3 a, Vector3 b)
    {
        double lengths = (double)a.Length() * b.Length();
        if (lengths < 1e-15) return 0;
        double cos = Math.Clamp(Vector3.Dot(a, b) / lengths, -1.0, 1.0);
        return Math.Acos(cos) * 180.0 / Math.PI;
    }

    private static Vector3 Unit(Vector3 v) => v.Length() > 1e-5f ? Vector3.Normalize(v) : Vector3.Zero;

    // ---- Centre preview ----

    /// <summary>Outlines the pumpkin around the likely centre and offers the photo for picking; true when the frame kept the observation.</summary>
    private bool CentrePreview(PumpkinPhoto photo, PumpkinScanObservation observation, double imageReceivedAt)
    {
        bool kept = false;
        var centre = PreviewCentre(observation);
        if (PumpkinOutlineGeometry.TryCreate(observation, centre, out var geometry))
        {
            UpdateMask(observation, geometry, imageReceivedAt);
            SelectionFrame?.Observation.Dispose();
            SelectionFrame = new PumpkinCentreFrame(photo, observation, Coverage?.Id ?? string.Empty);
            kept = true;
        }
        ShowGuidance(ContactPrompt, observation);
        return kept;
    }

    internal Vector3 PreviewCentre(PumpkinScanObservation observation)
    {
        if (Coverage is { Located: true } c) return c.ObjectCentre;
        var origin = observation.Position;
        var ray = Unit(observation.Ray);
        if (EnvironmentRaycastManagerInstance.Instance?.RaycastManager is { } raycasts
            && raycasts.Raycast(new Ray(origin, ray), out var hit, PreviewRaycastMeters)
            && Vector3.Distance(hit.point, origin) >= PreviewMinimumHitMeters)
            return hit.point;
        return origin + ray * PreviewFallbackMeters;
    }

    // ---- Controller contact ----

    /// <summary>The right controller's tip touched the drawing area and A was pressed: a contact centre, then the sweep.</summary>
    public Task SelectControllerCentreAsync(Vector3 tip, Vector3 head, bool tracked)
    {
        if (!CanSelectControllerCentre || !tracked || pendingSurfaceSaves > 0 || Running(saving)) return Task.CompletedTask;
        var coverage = Coverage!;
        var record = new JsonObject
        {
            ["schema"] = 2,
            ["method"] = "controller_tip_contact",
            ["controller"] = "right",
            ["tipSource"] = "authored right_tip used by normal controller placement",
            ["navigationPoint"] = Point(tip),
            ["confirmationHeadPosition"] = Point(head),
            ["originGeneration"] = coverage.Origin,
            ["captureSession"] = captureSession,
            ["confirmedAtRealtimeSeconds"] = Time.RealtimeSinceStartupAsDouble,
            ["physicalAccuracyVerified"] = false,
            ["controllerTipCalibrationVerified"] = false,
        };
        try
        {
            coverage.SetContactCentre(tip, head, coverage.Origin, record);
        }
        catch (ArgumentException ex)
        {
            SetGuide("Touch the drawing area again", ex.Message);
            Raise();
            return Task.CompletedTask;
        }
        chosenCentre = record;
        Automatic = false;
        GuidanceVisible = false;
        int generation = ++scanGeneration;
        saving = SaveContactCentreAsync(generation, coverage);
        return saving;
    }

    private async Task SaveContactCentreAsync(int generation, PumpkinViewCoverage coverage)
    {
        try
        {
            if (Manifest is { } manifest) manifest["captureCoverage"] = CoverageSnapshot();
            await PersistManifest().ConfigureAwait(true);
            StartSweep(generation, coverage);
        }
        catch (Exception ex)
        {
            ResetGuidance();
            SetGuide("Centre could not be saved", ex.Message);
            Raise();
        }
    }

    private static JsonArray Point(Vector3 p) => new(p.X, p.Y, p.Z);

    // ---- Pointer pick ----

    /// <summary>The user pointed at the frozen photo: a picked centre, saved with that photo, then the sweep.</summary>
    public Task SelectTracingCentreAsync(PumpkinCentreFrame? frame, Vector3 pointOnImagePlane)
    {
        if (frame is null || !CanPickTracingCentre || Coverage is not { } coverage || frame.RunId != coverage.Id || frame.Observation.Origin != coverage.Origin)
            return Task.CompletedTask;
        if (Running(saving)) return Task.CompletedTask;

        var o = frame.Observation;
        var local = o.CameraToWorld.Inverse.MultiplyPoint3x4(pointOnImagePlane);
        double u = double.NaN, v = double.NaN;
        if (local.Z > 0)
        {
            u = o.Cx + o.Fx * local.X / (double)local.Z;
            v = o.Cy - o.Fy * local.Y / (double)local.Z;
        }
        if (!double.IsFinite(u) || !double.IsFinite(v) || o.ImageWidth <= 0 || o.ImageHeight <= 0
            || !frame.Contains((float)(u / o.ImageWidth), (float)(v / o.ImageHeight)))
        {
            SetGuide(PickAgainPrompt);
            Raise();
            return Task.CompletedTask;
        }
        Automatic = false;
        int generation = ++scanGeneration;
        saving = SavePickedCentreAsync(frame, local, u, v, generation, coverage);
        return saving;
    }

    private async Task SavePickedCentreAsync(PumpkinCentreFrame frame, Vector3 local, double u, double v, int generation, PumpkinViewCoverage coverage)
    {
        try
        {
            SetGuide(SavingCentrePrompt);
            Raise();
            var o = frame.Observation;
            var photo = frame.Photo;
            var record = new JsonObject
            {
                ["schema"] = 1,
                ["captureNs"] = photo.Timestamp.ToString(CultureInfo.InvariantCulture),
                ["pixel"] = new JsonArray((float)(u - 0.5), (float)(v - 0.5)),
                ["pixelConvention"] = PumpkinTagReference.ObservationPixelConvention,
                ["navigationPoint"] = Point(o.CameraToWorld.MultiplyPoint3x4(local)),
                ["navigationPointMethod"] = "initial preview depth for selection only; coverage depth refined from silhouette rays; never surface geometry",
                ["physicalAccuracyVerified"] = false,
            };
            chosenCamera = o.CameraToWorld;
            chosenLocalPoint = local;
            chosenCentre = record;
            ResolveCentre();

            var metadata = photo.Metadata?.DeepClone() as JsonObject ?? new JsonObject();
            metadata["captureSession"] = captureSession;
            if (scanTagSize > 0 && scanTag is null)
            {
                metadata["tagReferencePending"] = true;
                metadata["tagSizeMeters"] = scanTagSize;
            }
            else if (scanTag is { } tag)
            {
                var binding = tag.Clone();
                float size = scanTagSize;
                metadata["tagReference"] = PumpkinTagReference.Identity(binding);
                metadata["tagObservation"] = await Task.Run(() => PumpkinTagReference.Detect(photo, binding, size)).ConfigureAwait(true);
            }
            metadata["tracingCentre"] = record.DeepClone();
            metadata["automaticCapture"] = new JsonObject
            {
                ["runId"] = coverage.Id,
                ["tracingCentreOnly"] = true,
                ["ring"] = -1,
                ["sector"] = -1,
            };
            string folder = DirectoryPath ?? throw new InvalidOperationException("No scan folder is open.");
            var photoRecord = await Task.Run(() => o.Found
                ? PumpkinPhotoStore.WritePhoto(folder, photo, metadata, o.Mask, o.MaskWidth, o.MaskHeight)
                : PumpkinPhotoStore.WritePhoto(folder, photo, metadata)).ConfigureAwait(true);
            Frames?.Add(photoRecord);
            record["image"] = PumpkinJson.Text(photoRecord["image"]);
            ResolveCentre();
            if (Manifest is { } manifest) manifest["captureCoverage"] = CoverageSnapshot();
            await PersistManifest().ConfigureAwait(true);
            StartSweep(generation, coverage);
        }
        catch (Exception ex)
        {
            ResetGuidance();
            requireTracingCentre = true;
            SetGuide("Centre could not be saved", ex.Message + ResumeAgainText);
            Raise();
        }
    }

    /// <summary>
    /// Gives a picked centre its depth from the located pumpkin; nothing for a contact centre. Throws the user's
    /// text when the pumpkin lies too near or too far from the picking camera.
    /// </summary>
    private void ResolveCentre()
    {
        if (chosenCentre is not { } record || PumpkinJson.TryInt(record["schema"], out int schema) && schema == 2) return;
        if (Coverage is not { Located: true } coverage || coverage.Views.Count > 0) return;
        float depth = chosenCamera.Inverse.MultiplyPoint3x4(coverage.ObjectCentre).Z;
        if (!(depth >= PreviewMinimumHitMeters && depth <= PumpkinOutlineGeometry.MaximumDepthMeters)) throw new InvalidOperationException(CentreDepthText);
        var centre = chosenCamera.MultiplyPoint3x4(chosenLocalPoint * (depth / chosenLocalPoint.Z));
        coverage.SetTracingCentre(centre, chosenCamera.Translation, record);
    }

    /// <summary>After a centre save: the sweep starts, unless anything changed meanwhile.</summary>
    private void StartSweep(int generation, PumpkinViewCoverage coverage)
    {
        if (!Ready || generation != scanGeneration || !ReferenceEquals(coverage, Coverage) || chosenCentre is null) return;
        Automatic = true;
        GuidanceVisible = true;
        scanGeneration++;
        nextObservation = Math.Max(nextObservation, Now + SweepStartDelaySeconds);
        SetGuide(SweepStartedPrompt);
        Raise();
    }
}
