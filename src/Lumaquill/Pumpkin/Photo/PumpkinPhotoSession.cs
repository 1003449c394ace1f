/*
 * Runs a pumpkin scan from its folder to the closed camera: it creates or loads the folder and
 * manifest, takes the camera lease, opens the camera, switches automatic capture on and off, and
 * shuts down again. A guided start makes the folder, saves the tag settings, opens the camera,
 * then turns automatic capture on; a resume joins that path at the opening. Manifest, Coverage,
 * Ready, Automatic and the task fields are shared state that the starting methods test before
 * acting. Closing first clears Ready and cancels, then waits for running tasks, and only then
 * disposes the camera and gives back the lease.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Markers;
using Lumaquill.Platform.Headset;
using Lumaquill.TraceCamera;

namespace Lumaquill.Pumpkin;

/// <summary>
/// The guided pumpkin photo scan: tag views, the drawing-area centre, then the sweep, all written to one scan folder
/// under "PumpkinScans". Owns the headset camera from open to close. Main thread only; analyses, detections and
/// file writes run on workers and hand their results back, dropped when the scan generation moved meanwhile.
/// </summary>
public sealed partial class PumpkinPhotoSession : Behaviour
{
    public const string InitialMessage = "Keep the pumpkin still. Capture overlapping views across its front.";
    public const string NewScanText = "New scan. Keep the pumpkin stationary and begin with its middle.";
    public const string CreateFailedText = "Could not create scan: ";
    public const string OpenedText = "Opened {0} saved photos. Start the camera to add more.";
    public const string RestoreFailedText = "Could not open the last scan: ";
    public const string DeletedText = "The saved scan was deleted. Start a new scan to capture more photos.";
    public const string OpeningText = "Opening the camera…";
    public const string RestartText = "Restart the app to release the camera.";
    public const string OtherToolText = "Another camera tool is open. Close it first.";
    public const string CleanupFailedText = "Camera cleanup failed. Restart the app.";
    public const string FaceSideText = "Face the side you want to trace. Keep the whole pumpkin in view.";
    public const string CameraClosedText = "Camera closed. Saved photos are kept.";
    public const string CouldNotStartText = "Camera could not start: ";
    public const string ClosedText = "{0} photos saved. Review them or start the camera to continue.";
    public const string CloseCleanupFailedText = "Camera cleanup failed. Photos are saved; restart before another capture.";
    public const string CompleteText = "Scan complete. Open Pumpkin models to check progress.";
    public const string LimitText = "This scan has 200 photos. Start a new scan.";
    public const string PreviewFailedText = "Saved photo could not be displayed: ";
    public const string UndecodableText = "Cannot decode saved photo.";
    public const int PhotoLimit = 200;
    public const double DiagnosticSeconds = 5.0;

    public static readonly PumpkinGuidePrompt ContactPrompt =
        new("Choose where you'll draw", "Gently touch the centre of that area with the tip of your right controller, then press A.", PumpkinMove.None, -1f);
    public static readonly PumpkinGuidePrompt SweepStartPrompt =
        new("Follow the ring on the pumpkin", "Center the dot in the ring and move until it fills the ring. Photos capture automatically.", PumpkinMove.None, -1f);
    public static readonly PumpkinGuidePrompt PausedPrompt = new("Scan paused", "Choose Resume to continue scanning.", PumpkinMove.None, -1f);
    public static readonly PumpkinGuidePrompt OutlineCheckPrompt =
        new("Check the blue outline", "Keep the outline around the pumpkin, with room around its edges.", PumpkinMove.None, -1f);

    /// <summary>
    /// Indexed by the tag views already taken, so the order here is the order of capture: none
    /// taken asks for the straight look, one for the left shift, two for the right. TagViewPrompt
    /// clamps, so a count of 3 still shows the last entry.
    /// </summary>
    private static readonly PumpkinGuidePrompt[] TagPrompts =
    [
        new("Look at the tag", "Keep all four corners and the pumpkin in view. First photo saves automatically.", PumpkinMove.None, -1f),
        new("Shift left, look at the tag", "Move about 10 cm left. Keep the tag in view and the pumpkin still.", PumpkinMove.Left, -1f),
        new("Shift right, look at the tag", "Move past your starting view to the right. Keep the tag in view.", PumpkinMove.Right, -1f),
    ];

    /// <summary>The tag view prompt for <paramref name="views"/> views taken so far.</summary>
    public static PumpkinGuidePrompt TagViewPrompt(int views) => TagPrompts[Math.Clamp(views, 0, 2)];

    public event Action? Changed;

    /// <summary>A tag view was accepted and saved; the number of tag views so far.</summary>
    public event Action<int>? TagPhotoCaptured;

    /// <summary>A sweep frame was reserved: the coverage centre and the view's guidance direction.</summary>
    public event Action<Vector3, Vector3>? SurfacePhotoCaptured;

    /// <summary>A sweep photo is in the folder: the coverage centre and the view's direction.</summary>
    public event Action<Vector3, Vector3>? SurfacePhotoSaved;

    // ---- Scan folder and messages ----

    public string? DirectoryPath { get; private set; }
    /// <summary>
    /// Set together with DirectoryPath, and only after the store call that made or read it has
    /// returned. PersistManifest needs both and completes at once when either is null.
    /// </summary>
    public JsonObject? Manifest { get; private set; }
    /// <summary>
    /// Null when no scan is held or "frames" is not an array; Count then reads 0.
    /// </summary>
    public JsonArray? Frames => Manifest?["frames"] as JsonArray;
    public int Count => Frames?.Count ?? 0;
    public int Selected { get; private set; } = -1;
    public Texture2D? SavedPreview { get; private set; }
    public string Message { get; private set; } = InitialMessage;
    /// <summary>
    /// Set on destroy. A close may still be finishing then, so SetMessage stops raising Changed and
    /// ReleaseCamera leaves the window toggle alone.
    /// </summary>
    private bool dead;

    // ---- Camera ----

    private IPumpkinPhotoCamera? cameraSource;
    public Texture2D? Preview => cameraSource?.Preview;
    private CancellationTokenSource? cancellation;
    /// <summary>
    /// True while this session holds MarkerCameraLease. ReleaseCamera returns early without it, so
    /// several failure and close paths may call it and the lease goes back once.
    /// </summary>
    private bool lease;
    /// <summary>
    /// False when the camera viewer did not stop cleanly during opening. It is combined with the
    /// result of disposing the camera, so either failure marks the lease as released unclean.
    /// </summary>
    private bool handoffClean = true;
    private bool restorePrecision;
    /// <summary>
    /// The toggle's intent version at opening. The window is switched back on at release only if
    /// the version is still the same: opened at 4 and released at 5 means the intent changed
    /// meanwhile, and it is left as it is.
    /// </summary>
    private int precisionVersion;
    private string captureSession = string.Empty;
    private SimulatedHeadset? originEvents;
    /// <summary>
    /// Set by a recentre that comes while the camera is not ready, opening included. The views and
    /// centre held from before it are then dropped, either as the next opening starts or just
    /// before Ready is set.
    /// </summary>
    private bool trackingChangedWhileClosed;

    /// <summary>Makes the photo camera at every open (tests script their own); the camera rig's tracking space is passed.</summary>
    internal Func<Transform?, IPumpkinPhotoCamera>? CameraFactory;

    /// <summary>Every manifest write of this session goes through here.</summary>
    internal PumpkinManifestWriter Writes { get; } = new();

    // ---- Work in flight ----

    private Task? opening, saving, closing, observing;
    /// <summary>
    /// Starts as a completed task so that closing can wait on it even when no sweep photo was
    /// taken.
    /// </summary>
    private Task surfaceSaving = Task.CompletedTask;
    private int pendingSurfaceSaves = 0;

    /// <summary>
    /// Leaves out pending sweep saves, which Busy adds. Code that must not touch the folder while a
    /// sweep photo is being written has to test Busy or the pending count as well.
    /// </summary>
    public bool CaptureBusy => Running(opening) || Running(saving) || Running(closing) || Running(observing);
    public bool Busy => CaptureBusy || pendingSurfaceSaves > 0;
    public bool SavingSurfacePhoto => pendingSurfaceSaves > 0;

    /// <summary>
    /// Null counts as not running, and so does a failed or cancelled task, so a failure does not
    /// leave the session busy.
    /// </summary>
    private static bool Running(Task? task) => task is { IsCompleted: false };

    // ---- Guidance ----

    public bool Ready { get; private set; }
    public bool Automatic { get; private set; }
    public bool GuidanceVisible { get; private set; }
    public string ScanInstruction { get; private set; } = "Frame the pumpkin inside the blue rectangle.";
    public string ScanHint { get; private set; } = "Keep the whole pumpkin visible.";
    public PumpkinMove ScanMove { get; private set; }
    public float NextViewProgress { get; private set; } = -1f;
    private int scanGeneration;

    /// <summary>The scan generation now (tests hand it to the steps they drive).</summary>
    internal int Generation => scanGeneration;
    private double nextObservation;
    private double nextDiagnostic;
    private double observationReceivedAt;
    public bool CheckingSurfacePhoto { get; private set; }

    // ---- Coverage and framing ----

    public PumpkinViewCoverage? Coverage { get; private set; }
    /// <summary>
    /// NewScan clears this, so StartGuidedAsync has to set it after NewScan has succeeded.
    /// </summary>
    private bool requireTracingCentre;
    private PumpkinCameraFraming cameraFraming;
    public bool TargetFound { get; private set; }
    public RectF DetectedBounds { get; private set; }
    public RectF Region { get; set; } = new(0.15f, 0.15f, 0.7f, 0.7f);

    // ---- Tag views ----

    private float scanTagSize;
    private SavedMarkerBinding? scanTag;
    private readonly List<Vector3> tagViews = [];
    private readonly List<Vector3> tagRays = [];
    private Vector3 tagViewRight;
    public Pose? TagPreviewPose { get; private set; }
    /// <summary>
    /// Negative infinity makes the age of a preview that does not exist infinite, so it cannot pass
    /// for a recent one.
    /// </summary>
    public double TagPreviewAt { get; private set; } = double.NegativeInfinity;
    public double TagAcceptedAt { get; private set; } = double.NegativeInfinity;
    private OpenCvMarkerDetector? tagDetector;

    /// <summary>
    /// A tag size of 0 means a scan without a tag, which skips this stage; otherwise it lasts until
    /// three views are held.
    /// </summary>
    public bool CapturingTag => scanTagSize > 0 && tagViews.Count < 3;
    public float TagSizeMeters => scanTagSize;
    public int TagViews => tagViews.Count;

    /// <summary>The printed tag this scan fixed with its first tag view, or none.</summary>
    public SavedMarkerBinding? ScanTag => scanTag;

    // ---- Tracing centre ----

    private JsonObject? chosenCentre;
    /// <summary>
    /// Forms a pair with chosenLocalPoint: the point is local to this matrix, and
    /// SelectedTracingPoint multiplies the two. Change them together or the point lands elsewhere.
    /// </summary>
    private Matrix4 chosenCamera = Matrix4.Identity;
    private Vector3 chosenLocalPoint;
    public PumpkinCentreFrame? SelectionFrame { get; private set; }
    public bool ChoosingTracingCentre => requireTracingCentre && !CapturingTag && chosenCentre is null;

    // ---- Outline preview ----

    public Texture2D? MaskPreview { get; private set; }
    public PumpkinOutlineGeometry? Outline { get; private set; }
    public double OutlineUpdatedAt { get; private set; }
    private readonly PumpkinOutlineStabilizer stableOutline = new();

    // ---- Derived ----

    public int CaptureStep => StepOf(Coverage is { Complete: true } || SavedCoverageComplete);

    /// <summary>The <see cref="CaptureStep"/> for a caller that has just read <see cref="SavedCoverageComplete"/>.</summary>
    public int CaptureStepGiven(bool savedCoverageComplete) => StepOf(savedCoverageComplete || Coverage is { Complete: true });

    /// <summary>
    /// Steps are 0 tag views, 1 tracing centre, 2 sweep, 3 done. Completion is tested first because
    /// a reset empties the live tag views: a scan with finished coverage would otherwise fall back
    /// to step 0.
    /// </summary>
    private int StepOf(bool complete)
    {
        if (complete) return 3;
        if (CapturingTag) return 0;
        if (ChoosingTracingCentre) return 1;
        return 2;
    }

    /// <summary>The coverage saved in the manifest says complete.</summary>
    public bool SavedCoverageComplete => PumpkinJson.Boolean(PumpkinJson.Get(Manifest?["captureCoverage"], "complete")) == true;

    public float WorkflowProgress => WorkflowProgressAt(CaptureStep);

    /// <summary>The workflow's progress for <paramref name="step"/>, the <see cref="CaptureStep"/> the caller just read.</summary>
    public float WorkflowProgressAt(int step)
    {
        if (step == 3) return 1f;
        // Each of the three steps fills one third of the bar, and tag views fill the first. Two
        // views at step 0 give (2/3 + 0) / 3, about 0.22.
        if (scanTagSize > 0 && tagViews.Count < 3) return (tagViews.Count / 3f + step) / 3f;
        // Only the sweep has progress inside its third. With half of the cells captured it gives
        // (0.5 + 2) / 3, about 0.83; step 1 stays at 1/3 until the centre is chosen.
        float x = step == 2 && Coverage is { } c ? c.CapturedCells / (float)PumpkinViewCoverage.Cells : 0f;
        return (x + step) / 3f;
    }

    public bool CanSelectControllerCentre => Ready && Automatic && ChoosingTracingCentre && Coverage is { Origin: >= 0 };

    /// <summary>
    /// The held frame must belong to the current coverage run and the same origin. A frame kept
    /// from another run or origin would place the picked point in the wrong coordinates.
    /// </summary>
    public bool CanPickTracingCentre =>
        Ready && Automatic && ChoosingTracingCentre && SelectionFrame is { } frame && Coverage is { } c
        && frame.RunId == c.Id && frame.Observation.Origin == c.Origin;

    public Vector3? SelectedTracingPoint
    {
        get
        {
            // The centre held by the coverage wins once it is set. Before that the chosen point is
            // carried from its local space through the matrix stored with it, and null means
            // nothing has been chosen.
            if (Coverage is { TracingCentre: not null } c) return c.Centre;
            if (chosenCentre is null) return null;
            return chosenCamera.MultiplyPoint3x4(chosenLocalPoint);
        }
    }

    public static string RootPath => Path.Combine(Application.PersistentDataPath, PumpkinCloudStore.ScansFolderName);

    private static double Now => Time.UnscaledTimeAsDouble;

    // ---- Shared helpers ----

    private void Raise() => Changed?.Invoke();

    public void SetMessage(string text)
    {
        // The text is stored even after destroy; only the event is held back.
        Message = text;
        if (!dead) Raise();
    }

    private void SetGuide(PumpkinGuidePrompt prompt)
    {
        ScanInstruction = prompt.Title;
        ScanHint = prompt.Detail;
        ScanMove = prompt.Move;
        NextViewProgress = prompt.Progress;
    }

    private void SetGuide(string title, string detail) => SetGuide(new PumpkinGuidePrompt(title, detail, PumpkinMove.None, -1f));

    private void ShowGuidance(PumpkinGuidePrompt prompt, PumpkinScanObservation? observation)
    {
        SetGuide(prompt);
        double now = Now;
        // Limits the log to one line per DiagnosticSeconds, however often guidance is shown: a
        // line at 12.0 s lets the next through from 17.0 s. Without an observation the metrics are
        // an empty object.
        if (now >= nextDiagnostic)
        {
            nextDiagnostic = now + DiagnosticSeconds;
            var metrics = observation?.Metrics() ?? new JsonObject();
            if (observation is not null && Coverage is { Located: true } c) metrics["exposureSmearUpperBoundPixels"] = c.ExposureSmearPixels(observation);
            EngineLog.Log("[PumpkinGuide] " + prompt.Text + " " + metrics.ToJsonString());
        }
        Raise();
    }

    /// <summary>
    /// Drops the live guidance but keeps the manifest, the folder, scanTagSize and scanTag, so a
    /// tag scan has to take its three views again. Raising the generation here makes results from
    /// work begun earlier out of date. The coverage is disposed before its reference is cleared.
    /// </summary>
    private void ResetGuidance()
    {
        Automatic = false;
        GuidanceVisible = false;
        scanGeneration++;
        tagViews.Clear();
        tagRays.Clear();
        TagPreviewPose = null;
        TagPreviewAt = double.NegativeInfinity;
        TagAcceptedAt = double.NegativeInfinity;
        tagViewRight = Vector3.Zero;
        Coverage?.Dispose();
        Coverage = null;
        TargetFound = false;
        SelectionFrame = null;
        chosenCentre = null;
        ReleaseMask();
    }

    /// <summary>
    /// The stabilizer is cleared with the texture, so the next outline does not build on masks from
    /// before the release.
    /// </summary>
    private void ReleaseMask()
    {
        if (MaskPreview is not null) DestroyTexture(MaskPreview);
        MaskPreview = null;
        Outline = null;
        stableOutline.Clear();
    }

    private static void DestroyTexture(Texture2D texture)
    {
        if (Application.IsPlaying) Destroy(texture);
        else DestroyImmediate(texture);
    }

    private void UpdateMask(PumpkinScanObservation observation, PumpkinOutlineGeometry geometry, double receivedAt)
    {
        // An observation without a usable mask leaves the previous outline and its time in place,
        // so OutlineUpdatedAt shows how old the visible outline is.
        if (!observation.Found || observation.Mask.Length == 0 || observation.MaskWidth <= 0 || observation.MaskHeight <= 0) return;
        int w = observation.MaskWidth, h = observation.MaskHeight;
        // Texture and stabilizer history both depend on the mask size, so a change in either
        // dimension starts them afresh.
        if (MaskPreview is { } old && (old.Width != w || old.Height != h)) ReleaseMask();
        MaskPreview ??= new Texture2D(w, h) { Name = "Pumpkin outline preview", FilterMode = FilterMode.Point };
        var stable = stableOutline.Update(observation.Mask, w, h, geometry);
        MaskPreview.SetPixels32(PumpkinOutlineGeometry.Contour(stable, w, h));
        MaskPreview.Apply(updateMipmaps: false);
        Outline = geometry;
        // The time the observation was received, as passed in by the caller, not the time of
        // drawing.
        OutlineUpdatedAt = receivedAt;
    }

    private JsonObject CoverageSnapshot()
    {
        var snapshot = Coverage?.Snapshot() ?? new JsonObject();
        // A JsonNode can have only one parent, so the centre is cloned. Adding the same node to a
        // second snapshot would throw.
        if (chosenCentre is not null) snapshot["tracingCentre"] = chosenCentre.DeepClone();
        return snapshot;
    }

    /// <summary>Queues a copy of the manifest as it is now for writing; the task carries that write's failure.</summary>
    // Counted as frame work: a fixed clock waits for the write a view set off, as it does for the view's analysis.
    internal Task PersistManifest() =>
        Manifest is { } manifest && DirectoryPath is { } folder
            ? Lumaquill.Platform.Camera.SimulatedCameras.Of().Track(Writes.Enqueue(folder, manifest))
            : Task.CompletedTask;

    public void Select(int index)
    {
        // With 10 photos, index 12 selects 9 and -1 selects 0; with no photos the result is -1,
        // for none.
        Selected = Count == 0 ? -1 : Math.Clamp(index, 0, Count - 1);
        if (SavedPreview is not null) DestroyTexture(SavedPreview);
        SavedPreview = null;
        if (Selected >= 0 && DirectoryPath is { } folder && Frames![Selected] is JsonObject record)
        {
            try
            {
                // A null read is turned into an exception here, as is a failed decode below. Both
                // end in the catch, so the photo stays selected without a preview and the message
                // says why.
                var bytes = Engine.Core.StoredFiles.ReadBounded(PumpkinPhotoStore.ImagePath(folder, record), MaxPreviewBytes)
                    ?? throw new FileNotFoundException(UndecodableText);
                SavedPreview = DecodePng(bytes) ?? throw new InvalidDataException(UndecodableText);
            }
            catch (Exception ex)
            {
                // Written straight to Message because the Raise below already tells listeners.
                Message = PreviewFailedText + ex.Message;
            }
        }
        Raise();
    }

    /// <summary>The largest photo file read for the preview: a 1280² RGBA picture stored without compression is under 7 MB.</summary>
    public const int MaxPreviewBytes = 64 * 1024 * 1024;

    /// <summary>
    /// Returns null when the bytes cannot be decoded or converted. Converting to Rgba8888 first
    /// fixes four bytes per pixel, which the row arithmetic below relies on.
    /// </summary>
    private static Texture2D? DecodePng(byte[] bytes)
    {
        using var bitmap = SkiaSharp.SKBitmap.Decode(bytes);
        if (bitmap is null) return null;
        using var rgba = bitmap.Copy(SkiaSharp.SKColorType.Rgba8888);
        if (rgba is null) return null;
        int w = rgba.Width, h = rgba.Height;
        // Holds tightly packed rows of w * 4 bytes. The bitmap's RowBytes may be larger, so rows
        // are copied one by one without their padding. For a height of 3, target row 0 takes
        // source row 2.
        var pixels = new byte[w * h * 4];
        var source = rgba.GetPixelSpan();
        // Textures hold the bottom row first.
        for (int y = 0; y < h; y++) source.Slice((h - 1 - y) * rgba.RowBytes, w * 4).CopyTo(pixels.AsSpan(y * w * 4, w * 4));
        var texture = new Texture2D(w, h, pixels) { Name = "Pumpkin saved photo" };
        texture.Apply(updateMipmaps: false);
        return texture;
    }

    // ---- Scan folders ----

    /// <summary>Starts a new scan folder; false (the message says why) when it could not be made or while busy.</summary>
    public bool NewScan()
    {
        if (Busy) return false;
        // Guidance and tag settings are cleared before the folder is made. If creation then fails,
        // the previous folder and manifest are still held, so callers must stop on false.
        ResetGuidance();
        requireTracingCentre = false;
        scanTagSize = 0;
        scanTag = null;
        tagViews.Clear();
        try
        {
            // The UTC stamp comes first in a fixed format, so ordinal name order is time order,
            // which SavedScans uses. The eight random characters keep apart two scans made in the
            // same second.
            string folder = Path.Combine(RootPath, DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8]);
            var manifest = PumpkinPhotoStore.Create(folder, Application.Version, EngineRuntime.Current.App.BuildGuid);
            DirectoryPath = folder;
            Manifest = manifest;
            Select(-1);
            SetMessage(NewScanText);
            return true;
        }
        catch (Exception ex)
        {
            SetMessage(CreateFailedText + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Photo scans under <see cref="RootPath"/>, newest stamp first. Only folders whose manifest is a photo scan count:
    /// other exports live beside them and must not hide the user's scan.
    /// </summary>
    public static IReadOnlyList<string> SavedScans()
    {
        string root = RootPath;
        if (!Directory.Exists(root)) return [];
        var scans = new List<string>();
        foreach (string folder in Directory.GetDirectories(root))
            if (IsPhotoScan(Path.Combine(folder, PumpkinPhotoStore.ManifestName))) scans.Add(folder);
        // Comparing b with a reverses the order and puts the latest stamp first.
        scans.Sort(static (a, b) => string.CompareOrdinal(b, a));
        return scans;
    }

    /// <summary>
    /// Sorts manifests three ways. No file means no scan; readable JSON counts when schema and kind
    /// match; a manifest that cannot be read or parsed counts if the folder holds photo records.
    /// </summary>
    private static bool IsPhotoScan(string manifest)
    {
        byte[]? bytes;
        try
        {
            bytes = StoredFiles.ReadBounded(manifest, PumpkinPhotoStore.MaxManifestBytes);
        }
        catch (Exception)
        {
            return HasPhotoRecords(manifest);
        }
        if (bytes is null) return false;
        try
        {
            return JsonNode.Parse(bytes) is JsonObject m
                   && PumpkinJson.TryLong(m["schema"], out long schema) && schema == PumpkinPhotoStore.Schema
                   && PumpkinJson.Text(m["kind"]) == PumpkinPhotoStore.Kind;
        }
        catch (System.Text.Json.JsonException)
        {
            return HasPhotoRecords(manifest);
        }
    }

    // A damaged manifest must not hide the user's photos: opening the scan rebuilds it from the records.
    private static bool HasPhotoRecords(string manifest)
    {
        try
        {
            // One .json record in the images folder is enough. If the folder cannot be listed
            // either, the scan is left out and the listing of the other folders goes on.
            string images = Path.Combine(Path.GetDirectoryName(manifest)!, PumpkinPhotoStore.ImagesFolder);
            return Directory.Exists(images) && Directory.EnumerateFiles(images, "*.json").Any();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// The store may throw, so DirectoryPath and Manifest are set only after it returns, but
    /// guidance has already been reset by then. This method does not test for running work or catch
    /// failures; RestoreLatest does both around it.
    /// </summary>
    public void Load(string folder)
    {
        ResetGuidance();
        var manifest = PumpkinPhotoStore.Load(folder);
        DirectoryPath = folder;
        Manifest = manifest;
        Select(Count - 1);
        SetMessage(string.Format(CultureInfo.InvariantCulture, OpenedText, Count));
    }

    public void RestoreLatest()
    {
        // Goes first because a manifest whose folder was deleted would otherwise count as a scan
        // in hand and stop the restore.
        ForgetDeletedScan();
        if (Manifest is not null || CaptureBusy || pendingSurfaceSaves > 0) return;
        try
        {
            if (SavedScans() is [var latest, ..]) Load(latest);
        }
        catch (Exception ex)
        {
            SetMessage(RestoreFailedText + ex.Message);
        }
    }

    public void ForgetDeletedScan()
    {
        // Waits until the camera is closed and no work is in flight, since running captures still
        // use the held folder and manifest.
        if (CaptureBusy || pendingSurfaceSaves > 0 || Ready) return;
        if (DirectoryPath is null || Directory.Exists(DirectoryPath)) return;
        ResetGuidance();
        DirectoryPath = null;
        Manifest = null;
        Select(-1);
        SetMessage(DeletedText);
    }

    // ---- Opening the camera ----

    private Task OpenAsync()
    {
        // A refused or failed opening also gives a task that completes normally, so callers must
        // test Ready afterwards.
        if (Ready || CaptureBusy || pendingSurfaceSaves > 0) return Task.CompletedTask;
        ForgetDeletedScan();
        // NewScan reports its own failure in the message, so the second null test just stops.
        if (Manifest is null) NewScan();
        if (Manifest is null) return Task.CompletedTask;

        if (trackingChangedWhileClosed)
        {
            ResetGuidance();
            trackingChangedWhileClosed = false;
        }
        // Subscribes once for the session, even over several openings, and OnDestroy removes the
        // handler. Without a display the field stays null and the next opening tries again.
        if (originEvents is null)
        {
            var headset = SimulatedHeadset.Of(EngineRuntime.Current);
            if (headset.HasDisplay)
            {
                originEvents = headset;
                headset.Recentered += OnRecentred;
            }
        }

        captureSession = Guid.NewGuid().ToString("N");
        handoffClean = true;
        // Each opening needs a new source because a cancelled one cannot be reset.
        cancellation?.Dispose();
        cancellation = new CancellationTokenSource();
        // Kept in the field so that CaptureBusy refuses a second opening and a close can wait for
        // this one.
        opening = OpenProcedureAsync(cancellation.Token);
        return opening;
    }

    private void OnRecentred()
    {
        if (!Ready) trackingChangedWhileClosed = true;
    }

    /// <summary>
    /// Turns every failure of the opening steps into a message, and Ready is the sign of success.
    /// The awaits keep the captured context, so the steps after them still run on the main thread.
    /// </summary>
    private async Task OpenProcedureAsync(CancellationToken token)
    {
        try
        {
            SetMessage(OpeningText);
            if (!MarkerCameraLease.Acquire(this))
                throw new InvalidOperationException(MarkerCameraLease.RestartRequired ? RestartText : OtherToolText);
            // Recorded straight after the lease is acquired, so any later failure gives it back
            // through ReleaseCamera.
            lease = true;

            var toggle = GameObject.FindObjectOfType<DistortionFreeWindowToggle>();
            restorePrecision = toggle.IsAlive() && toggle!.MarkerCameraRequested;
            precisionVersion = toggle.IsAlive() ? toggle!.MarkerIntentVersion : 0;

            var viewer = GameObject.FindObjectOfType<StartCameraViewer>();
            // The viewer has to let go of the camera before this session opens it; having no
            // viewer counts as a clean handoff.
            handoffClean = !viewer.IsAlive() || await viewer!.StopForMarkerCaptureAsync().ConfigureAwait(true);
            if (!handoffClean) throw new InvalidOperationException(CleanupFailedText);

            // A close may have cancelled during the wait above; stopping here avoids opening a
            // camera just to close it.
            token.ThrowIfCancellationRequested();
            cameraFraming = default;
            var rig = GameObject.FindObjectOfType<HeadsetRig>();
            var root = rig.IsAlive() ? rig!.Transform : null;
            // The field is set before opening starts, so a camera that fails halfway is still
            // found and closed by the catch below.
            cameraSource = CameraFactory?.Invoke(root) ?? new PumpkinPhotoCamera(root);
            await cameraSource.OpenAsync(token).ConfigureAwait(true);
            token.ThrowIfCancellationRequested();

            // Looks again because a recentre may have arrived during the awaits, while Ready was
            // still false.
            if (trackingChangedWhileClosed)
            {
                ResetGuidance();
                trackingChangedWhileClosed = false;
            }
            Ready = true;
            SetMessage(FaceSideText);
        }
        catch (Exception ex)
        {
            Ready = false;
            // The camera is closed before the lease is released, so the next holder does not get
            // the lease while this camera is still open.
            bool disposed = await DisposeCameraAsync().ConfigureAwait(true);
            ReleaseCamera(disposed && handoffClean);
            SetMessage(ex is OperationCanceledException ? CameraClosedText : CouldNotStartText + ex.Message);
        }
    }

    private async Task<bool> DisposeCameraAsync()
    {
        var camera = cameraSource;
        // Cleared before the await, so Preview is null at once and a second call finds nothing to
        // close and returns true.
        cameraSource = null;
        if (camera is null) return true;
        try
        {
            await camera.CloseAsync().ConfigureAwait(true);
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Warning("[PumpkinPhoto] Close: " + ex.Message);
            return false;
        }
    }

    private void ReleaseCamera(bool clean)
    {
        if (!lease) return;
        MarkerCameraLease.Release(this, clean);
        lease = false;
        // The window comes back only after a clean release, on a living session, and if it was
        // requested at opening.
        if (clean && !dead && restorePrecision)
        {
            var toggle = GameObject.FindObjectOfType<DistortionFreeWindowToggle>();
            if (toggle.IsAlive() && toggle!.MarkerIntentVersion == precisionVersion) toggle.ToggleWindow(true);
        }
        restorePrecision = false;
    }

    // ---- Closing ----

    public Task CloseAsync() => CloseAsync(preserveGuidance: false);

    private Task CloseAsync(bool preserveGuidance)
    {
        // A close already running is shared: the later caller waits for it, and the first caller's
        // preserveGuidance stands.
        if (Running(closing)) return closing!;
        // These flags and the generation change before the first await, so no new capture starts
        // and results arriving during the close are out of date.
        Ready = false;
        Automatic = false;
        GuidanceVisible = false;
        scanGeneration++;
        cancellation?.Cancel();
        closing = CloseProcedureAsync(preserveGuidance);
        return closing;
    }

    private async Task CloseProcedureAsync(bool preserveGuidance)
    {
        // All running work is waited for before the detector and the camera are disposed, because
        // that work may still be using them.
        await Settle(opening).ConfigureAwait(true);
        await Settle(saving).ConfigureAwait(true);
        await Settle(observing).ConfigureAwait(true);
        await Settle(surfaceSaving).ConfigureAwait(true);
        tagDetector?.Dispose();
        tagDetector = null;
        bool disposed = await DisposeCameraAsync().ConfigureAwait(true);
        ReleaseCamera(disposed && handoffClean);
        cancellation?.Dispose();
        cancellation = null;
        // A pause keeps coverage and tag views so that a resume can carry on. The outline texture
        // is released either way.
        if (!preserveGuidance) ResetGuidance();
        ReleaseMask();
        SetMessage(disposed && handoffClean ? string.Format(CultureInfo.InvariantCulture, ClosedText, Count) : CloseCleanupFailedText);
    }

    /// <summary>Waits for a task without taking its failure: each session task reports its own.</summary>
    private static async Task Settle(Task? task)
    {
        if (task is null) return;
        try
        {
            await task.ConfigureAwait(true);
        }
        catch (Exception)
        {
            // Reported where it happened.
        }
    }

    // ---- Guided capture ----

    public Task StartGuidedAsync(float tagSizeMeters)
    {
        if (Ready || CaptureBusy || pendingSurfaceSaves > 0) return Task.CompletedTask;
        // Written as a negated range so that NaN fails too. 0 and 0.05 pass, 0.005 and -1 do not.
        // The error comes back as a failed task instead of being thrown at the call.
        if (!(tagSizeMeters == 0 || (float.IsFinite(tagSizeMeters) && tagSizeMeters >= 0.01f && tagSizeMeters <= 0.2f)))
            return Task.FromException(new ArgumentOutOfRangeException(nameof(tagSizeMeters), tagSizeMeters, "A tag size is 0 (no tag) or 0.01 to 0.2 m."));
        // A scan folder that could not be made stops here: going on would write this scan's tag into the previous
        // scan's manifest and add photos to it.
        if (!NewScan()) return Task.CompletedTask;
        requireTracingCentre = true;
        scanTag = null;
        scanTagSize = tagSizeMeters;
        tagViews.Clear();
        return GuidedStartAsync(tagSizeMeters);
    }

    private async Task GuidedStartAsync(float tagSizeMeters)
    {
        if (tagSizeMeters > 0 && Manifest is { } manifest)
        {
            // The tag settings are saved before the camera opens, and a failed write ends the
            // start here, so no photos are taken for a scan whose manifest lacks them.
            manifest["tagRequired"] = true;
            manifest["tagSizeMeters"] = tagSizeMeters;
            try
            {
                await PersistManifest().ConfigureAwait(true);
            }
            catch (Exception ex)
            {
                SetMessage(CreateFailedText + ex.Message);
                return;
            }
        }
        await OpenAsync().ConfigureAwait(true);
        // NewScan has reset Automatic to false, so this toggle switches capture on. If opening
        // failed, its message is already set.
        if (Ready) ToggleAutomatic();
    }

    public async Task ResumeGuidedAsync()
    {
        // OpenAsync returns without opening while a close is running, so the close must finish
        // first.
        if (closing is { } close) await Settle(close).ConfigureAwait(true);
        if (!Ready) await OpenAsync().ConfigureAwait(true);
        // Tested because toggling a scan that is already running would pause it.
        if (Ready && !Automatic) ToggleAutomatic();
    }

    public void ToggleAutomatic()
    {
        if (!Ready) return;
        if (!Automatic)
        {
            if (Running(saving)) return;
            if (Coverage is { Complete: true })
            {
                SetMessage(CompleteText);
                return;
            }
            if (Count >= PhotoLimit)
            {
                SetMessage(LimitText);
                return;
            }
            // Coverage kept across a pause is used again, so captured views still count; a new one
            // is made only after a reset.
            Coverage ??= new PumpkinViewCoverage { RequiresTracingCentre = requireTracingCentre };
            Automatic = true;
            GuidanceVisible = true;
            // Starting and pausing both raise the generation, so an observation begun before the
            // switch does not act after it.
            scanGeneration++;
            SetGuide(CapturingTag ? TagViewPrompt(tagViews.Count) : ChoosingTracingCentre ? ContactPrompt : SweepStartPrompt);
            Raise();
            return;
        }
        Automatic = false;
        GuidanceVisible = false;
        scanGeneration++;
        SetGuide(PausedPrompt);
        SetMessage(ScanInstruction);
    }

    public void ChangeTracingCentre()
    {
        if (!Ready || CaptureBusy || pendingSurfaceSaves > 0 || Automatic) return;
        // Once views are recorded, or when no coverage exists, guidance restarts as a whole. With
        // no views yet only the centre is cleared, and the tag views survive.
        if (Coverage is null || Coverage.Views.Count > 0)
            RestartGuidance();
        else
        {
            Coverage.ClearTracingCentre();
            chosenCentre = null;
            SelectionFrame = null;
            ReleaseMask();
            if (Manifest is { } manifest)
            {
                // Replaces the saved snapshot so that the manifest does not keep the old centre.
                manifest["captureCoverage"] = CoverageSnapshot();
                // The write is not awaited here; the wrapper takes its failure and shows it as the
                // message.
                _ = ReportWriteFailure(PersistManifest());
            }
        }
        // The guard at the top ensures Automatic is false, so this starts capture again, now
        // asking for a new centre if the scan needs one.
        ToggleAutomatic();
    }

    private async Task ReportWriteFailure(Task write)
    {
        try
        {
            await write.ConfigureAwait(true);
        }
        catch (Exception ex)
        {
            SetMessage(ex.Message);
        }
    }

    private void RestartGuidance()
    {
        if (Busy || Automatic) return;
        ResetGuidance();
        if (Ready)
        {
            // Guidance becomes visible while Automatic is still off, so the outline prompt can
            // show before capture begins.
            GuidanceVisible = true;
            SetGuide(OutlineCheckPrompt);
        }
        Raise();
    }

    // ---- Lifecycle ----

    protected override void OnApplicationPause(bool paused)
    {
        // CaptureBusy is included so that a pause during opening cancels it too.
        if (paused && (Ready || CaptureBusy)) _ = CloseAsync(preserveGuidance: true);
    }

    protected override void OnDisable()
    {
        // The lease is tested as well, so a session that is neither ready nor busy but still holds
        // it gives it back.
        if (Ready || CaptureBusy || lease) _ = CloseAsync(preserveGuidance: false);
    }

    protected override void OnDestroy()
    {
        // Set before cancelling, so code that resumes because of the cancellation already sees it.
        dead = true;
        cancellation?.Cancel();
        if (SavedPreview is not null) DestroyTexture(SavedPreview);
        SavedPreview = null;
        ReleaseMask();
        // Without this the headset would keep calling a destroyed session and hold it in memory.
        if (originEvents is not null) originEvents.Recentered -= OnRecentred;
        originEvents = null;
    }
}
