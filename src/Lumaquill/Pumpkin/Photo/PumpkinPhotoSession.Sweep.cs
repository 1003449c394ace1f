using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Markers;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Pumpkin;

/// <summary>
/// The sweep: discrete photos saved inside their observation, and the contact sweep's reservations with their chain
/// of background saves, one after another, committed in reservation order.
/// </summary>
public sealed partial class PumpkinPhotoSession
{
    public const int MaximumDiagnostics = 40;
    public const string ProfileName = "front_arc";
    public const string PhotoSavedText = "{0} photos saved. {1}";
    public const string NotIdentifiedText = "The pumpkin could not be identified in a captured photo. Keep it well lit and start a new scan.";
    public const string PhotoLimitDetail = "This scan reached its photo limit. Start a new scan and capture all views again.";
    public const string AutomaticAdvice = "Automatically captured after quality and viewpoint checks.";
    public const string SelectionPolicy = "highlighted_target_with_distinct_viewpoints";
    public const string MaskPolicy = "adaptive_160_or_320px_grabcut3_original_photo_retained";

    public static readonly string[] RingNames = ["Low", "Middle", "High"];

    public static readonly PumpkinGuidePrompt SavingPhotoPrompt = new("Saving photo", "Keep looking at the pumpkin.", PumpkinMove.None, -1f);
    public static readonly PumpkinGuidePrompt PhotoLimitPrompt = new("Photo limit reached", PhotoLimitDetail, PumpkinMove.None, -1f);
    public static readonly PumpkinGuidePrompt SweepLimitPrompt = new("Scan paused", PhotoLimitDetail, PumpkinMove.None, -1f);
    public static readonly PumpkinGuidePrompt SweepTrackingChangedPrompt = new("Scan paused", "Tracking changed. Start a new scan.", PumpkinMove.None, -1f);
    public static readonly PumpkinGuidePrompt CheckingPhotoPrompt = new("Checking photo", "Keep looking at the pumpkin.", PumpkinMove.None, -1f);
    public static readonly PumpkinGuidePrompt SavingScanPrompt = new("Saving your scan", "All photos captured. Finishing the saved copy.", PumpkinMove.None, -1f);
    public static readonly PumpkinGuidePrompt SavingPhotosPrompt = new("Saving photos", "The next photo will capture automatically.", PumpkinMove.None, -1f);
    public static readonly PumpkinGuidePrompt CapturingPhotoPrompt = new("Capturing photo", "Keep moving to the next ring after the chime.", PumpkinMove.None, -1f);

    /// <summary>Analyses a photo in a region (quick or full); tests put their own in.</summary>
    internal Func<PumpkinPhoto, RectF, bool, PumpkinScanObservation> Analyzer = PumpkinPhotoAnalyzer.Analyze;

    /// <summary>Writes a photo with its mask into the folder and gives its record; tests slow it down or fail it.</summary>
    internal Func<string, PumpkinPhoto, JsonObject, byte[]?, int, int, JsonObject> PhotoWriter =
        static (folder, photo, metadata, mask, w, h) => PumpkinPhotoStore.WritePhoto(folder, photo, metadata, mask, w, h);

    /// <summary>Sweep saves reserved and not yet ended.</summary>
    public int PendingSurfaceSaves => pendingSurfaceSaves;

    /// <summary>The chain of sweep saves as it stands (tests and the close wait on it).</summary>
    internal Task SurfaceSaving => surfaceSaving;

    // ---- Progress and guides ----

    public string ScanProgress
    {
        get
        {
            const string Done = "Front scan complete · photos saved";
            if (Coverage is not { } c)
                return PumpkinJson.Boolean(PumpkinJson.Get(Manifest?["captureCoverage"], "complete")) == true ? Done : "Front scan · three heights";
            if (c.Complete) return Done;
            int ring = Math.Clamp(c.Ring, 0, PumpkinScanQuality.Rings - 1);
            return string.Format(CultureInfo.InvariantCulture, "{0} pass · {1}/9 views", RingNames[ring], c.Filled(ring));
        }
    }

    /// <summary>Where the surface guide draws its ring for this viewer, and how full its dot is.</summary>
    public void SurfaceGuideVisual(Pose viewer, Vector3 centre, Vector3 target, out Vector3 ring, out float fill)
    {
        if (Coverage is not { } coverage)
        {
            ring = target;
            fill = 0.4f;
            return;
        }
        cameraFraming.Guide(viewer.Position, viewer.Rotation, coverage, centre, target, out ring, out fill);
    }

    /// <summary>Whether <see cref="RefreshLiveGuidance"/> would guide now (a running sweep); callers skip reading the head otherwise.</summary>
    public bool WantsLiveGuidance => Ready && Automatic && !CapturingTag && !ChoosingTracingCentre && Coverage is { ContinuousSweep: true, Complete: false };

    /// <summary>The live guidance of a running contact sweep, for the viewer's pose now.</summary>
    public void RefreshLiveGuidance(Pose viewer)
    {
        if (!WantsLiveGuidance) return;
        var coverage = Coverage!;
        if (coverage.CapturedCells == PumpkinViewCoverage.Cells)
        {
            SetGuide(SavingScanPrompt);
            return;
        }
        var prompt = coverage.PositionGuide(viewer.Position) ?? cameraFraming.Check(viewer.Position, viewer.Rotation, coverage.Centre)
                     ?? (pendingSurfaceSaves >= MaximumPendingSaves ? SavingPhotosPrompt : CapturingPhotoPrompt);
        SetGuide(prompt);
    }

    // ---- Photo problems ----

    private void ShowCaptureGuidance(PumpkinGuidePrompt prompt, PumpkinScanObservation observation, bool continuous)
    {
        if (!continuous)
        {
            ShowGuidance(prompt, observation);
            return;
        }
        if (HeadPose() is { } head) RefreshLiveGuidance(head);
        else SetGuide(CheckingPhotoPrompt);
        double now = Now;
        double age = (now - observationReceivedAt) * 1000;
        if (now >= nextDiagnostic)
        {
            nextDiagnostic = now + DiagnosticSeconds;
            EngineLog.Log("[PumpkinGuide] Photo check: " + prompt.Text + " ageMs=" + age.ToString("F0", CultureInfo.InvariantCulture));
        }
        AddCaptureDiagnostic(prompt, observation, age);
        Raise();
    }

    /// <summary>Keeps the photo problem in the manifest: a repeat of the last one only counts up; the last 40 stay.</summary>
    internal void AddCaptureDiagnostic(PumpkinGuidePrompt prompt, PumpkinScanObservation observation, double ageMilliseconds)
    {
        if (Manifest is not { } manifest) return;
        if (manifest["captureDiagnostics"] is not JsonArray diagnostics)
        {
            diagnostics = [];
            manifest["captureDiagnostics"] = diagnostics;
        }
        var coverage = Coverage;
        var entry = new JsonObject
        {
            ["atUtc"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
            ["reason"] = prompt.Title,
            ["imageAgeMilliseconds"] = (float)ageMilliseconds,
            ["ring"] = coverage is null ? null : coverage.Ring,
            ["sector"] = coverage is null ? null : coverage.TargetSector,
            ["quality"] = observation.Metrics(),
        };
        if (diagnostics.Count > 0 && diagnostics[^1] is JsonObject last
            && PumpkinJson.Text(last["reason"]) == prompt.Title && SameNumber(last["ring"], entry["ring"]) && SameNumber(last["sector"], entry["sector"]))
        {
            entry["count"] = (PumpkinJson.TryInt(last["count"], out int count) ? count : 1) + 1;
            diagnostics[^1] = entry;
        }
        else
        {
            diagnostics.Add(entry);
        }
        while (diagnostics.Count > MaximumDiagnostics) diagnostics.RemoveAt(0);
    }

    private static bool SameNumber(JsonNode? a, JsonNode? b)
    {
        bool hasA = PumpkinJson.TryInt(a, out int x), hasB = PumpkinJson.TryInt(b, out int y);
        return hasA == hasB && (!hasA || x == y);
    }

    // ---- Discrete sweep ----

    /// <summary>A sweep photo of a run without a contact sweep: the photo's problem, the planner's guide, or the photo saved. True when the planner kept the observation.</summary>
    private async Task<bool> SweepObservationAsync(PumpkinPhoto photo, PumpkinScanObservation observation, PumpkinGuidePrompt? prompt, bool continuous,
        int generation, CancellationToken token)
    {
        if (prompt is not null)
        {
            ShowCaptureGuidance(prompt, observation, continuous);
            return false;
        }
        var coverage = Coverage!;
        if (coverage.Evaluate(observation, out var candidate, out var neighbour) is not null || candidate is null)
        {
            ShowCaptureGuidance(coverage.Guide ?? ReadyPrompt, observation, continuous);
            return false;
        }
        return await DiscreteCaptureAsync(photo, observation, coverage, candidate, neighbour, generation, token).ConfigureAwait(true);
    }

    private async Task<bool> DiscreteCaptureAsync(PumpkinPhoto photo, PumpkinScanObservation observation, PumpkinViewCoverage coverage,
        PumpkinViewCoverage.View candidate, PumpkinViewCoverage.View? neighbour, int generation, CancellationToken token)
    {
        JsonObject? overlap = null;
        if (neighbour?.Observation is { } other)
        {
            string? neighbourImage = neighbour.Image;
            overlap = await Lumaquill.Platform.Camera.SimulatedCameras.Of().Track(Task.Run(() => PumpkinPhotoAnalyzer.Match(observation, other, sameView: false), token)).ConfigureAwait(true);
            overlap["neighbourImage"] = neighbourImage;
            overlap["requiredForCapture"] = false;
        }
        if (token.IsCancellationRequested || generation != scanGeneration || !Automatic) return false;

        JsonObject? tag = null;
        var expected = scanTag?.Clone();
        if (scanTagSize > 0)
        {
            tagDetector ??= new OpenCvMarkerDetector(nonpersistableComparison: false, captureValidationEvidence: true, accelerateKnownTargets: false);
            var detector = tagDetector;
            float size = scanTagSize;
            tag = await Lumaquill.Platform.Camera.SimulatedCameras.Of().Track(Task.Run(() => PumpkinTagReference.Detect(detector, photo, expected, size), token)).ConfigureAwait(true);
            if (token.IsCancellationRequested || generation != scanGeneration || !Automatic) return false;
        }

        var metadata = photo.Metadata?.DeepClone() as JsonObject ?? new JsonObject();
        metadata["captureSession"] = captureSession;
        if (scanTagSize > 0)
        {
            if (expected is not null) metadata["tagReference"] = PumpkinTagReference.Identity(expected);
            metadata["tagObservation"] = tag;
        }
        metadata["pass"] = RingNames[Math.Clamp(candidate.Ring, 0, 2)];
        var quality = observation.Metrics();
        quality["advice"] = AutomaticAdvice;
        metadata["quality"] = quality;
        var capture = Capture(coverage, candidate, observation);
        capture["overlap"] = overlap;
        capture["reconstructionVerificationRequired"] = true;
        metadata["automaticCapture"] = capture;

        SetGuide(SavingPhotoPrompt);
        Raise();

        string folder = DirectoryPath ?? throw new InvalidOperationException("No scan folder is open.");
        var write = PhotoWriter;
        var record = await Task.Run(() => write(folder, photo, metadata, observation.Mask, observation.MaskWidth, observation.MaskHeight)).ConfigureAwait(true);
        Frames?.Add(record);
        coverage.Commit(candidate, PumpkinJson.Text(record["image"]) ?? string.Empty, true);

        if (Manifest is { } manifest) manifest["captureCoverage"] = CoverageSnapshot();
        await PersistManifest().ConfigureAwait(true);

        SurfacePhotoSaved?.Invoke(coverage.Centre, candidate.Direction);
        Selected = Count - 1;
        SetGuide(coverage.NextGuide(observation));
        if (coverage.Complete) Automatic = false;
        SetMessage(string.Format(CultureInfo.InvariantCulture, PhotoSavedText, Count, ScanProgress));
        if (Count >= PhotoLimit)
        {
            Automatic = false;
            SetGuide(PhotoLimitPrompt);
            Raise();
        }
        return true;
    }

    /// <summary>The "automaticCapture" values both sweeps share.</summary>
    private static JsonObject Capture(PumpkinViewCoverage coverage, PumpkinViewCoverage.View view, PumpkinScanObservation observation) => new()
    {
        ["runId"] = coverage.Id,
        ["ring"] = view.Ring,
        ["sector"] = view.Sector,
        ["profile"] = ProfileName,
        ["policyVersion"] = PumpkinScanQuality.Version,
        ["azimuthDegrees"] = view.Azimuth,
        ["azimuthFromFrontDegrees"] = FromFront(view.Azimuth - coverage.FrontAzimuth),
        ["elevationDegrees"] = view.Elevation,
        ["exposureSmearUpperBoundPixels"] = coverage.ExposureSmearPixels(observation),
    };

    /// <summary>An angle wrapped into (−180, 180].</summary>
    internal static float FromFront(float degrees)
    {
        float a = degrees % 360f;
        if (a > 180f) a -= 360f;
        else if (a <= -180f) a += 360f;
        return a;
    }

    // ---- Contact sweep: reservation ----

    /// <summary>One frame of a running contact sweep: reserved at once when the planner takes it, its save chained after the others.</summary>
    private void CaptureSurfaceFrame(PumpkinPhoto photo, int generation)
    {
        if (pendingSurfaceSaves >= MaximumPendingSaves || generation != scanGeneration || !Automatic || Coverage is not { } coverage) return;
        var tracking = PumpkinPhotoAnalyzer.ReadTracking(photo);
        bool reserved = false;
        try
        {
            if (PumpkinCameraFraming.TryCreate(tracking, out var framing)) cameraFraming = framing;
            if (tracking.PoseValid && tracking.Origin != coverage.Origin)
            {
                Automatic = false;
                GuidanceVisible = false;
                SetGuide(SweepTrackingChangedPrompt);
                Raise();
                return;
            }
            if (coverage.Evaluate(tracking, out var view, out _) is not null || view is null)
            {
                ShowCaptureGuidance(coverage.Guide ?? CapturingPhotoPrompt, tracking, continuous: true);
                return;
            }
            var region = AnalysisRegion(photo);
            coverage.Reserve(view);
            reserved = true;
            pendingSurfaceSaves++;
            SurfacePhotoCaptured?.Invoke(coverage.Centre, view.GuidanceDirection);
            SetGuide(coverage.NextGuide(tracking));
            Raise();
            surfaceSaving = SaveSurfaceViewAsync(surfaceSaving, coverage, view, photo, region, scanTag?.Clone(), scanTagSize, generation);
        }
        finally
        {
            if (!reserved) tracking.Dispose();
        }
    }

    // ---- Contact sweep: saving ----

    private async Task SaveSurfaceViewAsync(Task previous, PumpkinViewCoverage coverage, PumpkinViewCoverage.View view, PumpkinPhoto photo, RectF region,
        SavedMarkerBinding? tag, float tagSize, int generation)
    {
        bool committed = false;
        Task<PumpkinPhotoStore.PhotoImages>? encoding = null;
        Task<JsonObject?>? tagging = null;
        try
        {
            await Settle(previous).ConfigureAwait(true);
            if (!ReferenceEquals(coverage, Coverage)) return;

            var save = Stopwatch.StartNew();
            // The photo's files and its tag need nothing from the analysis, so they are made beside it; the tag
            // reads a copy of the metadata, which this thread goes on writing.
            encoding = Task.Run(() => PumpkinPhotoStore.EncodeImages(photo));
            if (tagSize > 0)
            {
                var tagPhoto = photo.WithOwnRecord();
                tagging = Task.Run(() => PumpkinTagReference.Detect(tagPhoto, tag, tagSize));
            }
            var analyze = Analyzer;
            var (analysed, analysisMs) = await Task.Run(() =>
            {
                var watch = Stopwatch.StartNew();
                var o = analyze(photo, region, true);
                return (o, watch.Elapsed.TotalMilliseconds);
            }).ConfigureAwait(true);
            var tracking = view.Observation;
            view.Observation = analysed;
            tracking?.Dispose();
            photo.Metadata ??= new JsonObject();
            photo.Metadata["analysisMilliseconds"] = analysisMs;
            if (analysed.Mask.Length == 0 || !analysed.Mask.AsSpan().ContainsAnyExcept((byte)0)) throw new InvalidOperationException(NotIdentifiedText);

            var metadata = photo.Metadata.DeepClone().AsObject();
            metadata["captureSession"] = captureSession;
            metadata["tracingCentre"] = coverage.TracingCentre?.DeepClone();
            if (tagSize > 0)
            {
                if (tag is not null) metadata["tagReference"] = PumpkinTagReference.Identity(tag);
                metadata["tagObservation"] = await tagging!.ConfigureAwait(true);
            }
            metadata["pass"] = RingNames[Math.Clamp(view.Ring, 0, 2)];
            metadata["quality"] = analysed.Metrics();
            var capture = Capture(coverage, view, analysed);
            capture["candidateScore"] = view.Score;
            capture["selectionPolicy"] = SelectionPolicy;
            capture["reconstructionVerificationRequired"] = true;
            metadata["automaticCapture"] = capture;
            metadata["captureMaskPolicy"] = MaskPolicy;

            string folder = DirectoryPath ?? throw new InvalidOperationException("No scan folder is open.");
            var write = PhotoWriter;
            photo.EncodedImages = await encoding.ConfigureAwait(true);
            var record = await Task.Run(() => write(folder, photo, metadata, analysed.Mask, analysed.MaskWidth, analysed.MaskHeight)).ConfigureAwait(true);
            photo.EncodedImages = null;
            string image = PumpkinJson.Text(record["image"]) ?? string.Empty;

            if (view.Replaces?.Image is { } replaced && Frames is { } frames)
            {
                foreach (var node in frames)
                {
                    if (node is not JsonObject frame || PumpkinJson.Text(frame["image"]) != replaced) continue;
                    var copy = frame.DeepClone().AsObject();
                    copy["excluded"] = true;
                    copy["supersededBy"] = image;
                    await Task.Run(() => PumpkinPhotoStore.UpdatePhotoRecord(folder, copy)).ConfigureAwait(true);
                    frame["excluded"] = true;
                    frame["supersededBy"] = image;
                    break;
                }
            }

            record["saveMilliseconds"] = save.Elapsed.TotalMilliseconds;
            await Task.Run(() => PumpkinPhotoStore.UpdatePhotoRecord(folder, record)).ConfigureAwait(true);
            Frames?.Add(record);

            if (!ReferenceEquals(coverage, Coverage)) return;
            coverage.Commit(view, image, false);
            committed = true;
            if (Manifest is { } manifest) manifest["captureCoverage"] = CoverageSnapshot();
            await PersistManifest().ConfigureAwait(true);

            SurfacePhotoSaved?.Invoke(coverage.Centre, view.GuidanceDirection);
            coverage.AdvanceTarget();
            nextObservation = Now;
            EngineLog.Log("[PumpkinCaptureTiming] analysisMs=" + analysisMs.ToString("F0", CultureInfo.InvariantCulture)
                          + " saveMs=" + save.Elapsed.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture));

            if (Automatic && generation == scanGeneration) SetGuide(coverage.NextGuide(view.Observation));
            if (coverage.Complete) Automatic = false;
            if (Count >= PhotoLimit && !coverage.Complete)
            {
                Automatic = false;
                GuidanceVisible = false;
                SetGuide(SweepLimitPrompt);
            }
            Raise();
        }
        catch (Exception ex)
        {
            if (ReferenceEquals(coverage, Coverage))
            {
                ResetGuidance();
                if (Manifest?["captureCoverage"] is JsonObject snapshot)
                {
                    snapshot["complete"] = false;
                    // The file must not keep calling an unfinished sweep complete.
                    _ = ReportWriteFailure(PersistManifest());
                }
            }
            Automatic = false;
            GuidanceVisible = false;
            SetGuide("Photos could not be saved", ex.Message);
            EngineLog.Warning("[PumpkinPhoto] Sweep save: " + ex.Message);
            Raise();
        }
        finally
        {
            // A failed save still waits for its side work, so nothing of it outlives the chain a close waits on.
            await Settle(encoding).ConfigureAwait(true);
            await Settle(tagging).ConfigureAwait(true);
            if (!committed) coverage.CancelReservation(view);
            pendingSurfaceSaves--;
        }
    }
}
