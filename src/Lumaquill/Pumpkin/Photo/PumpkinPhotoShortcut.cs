using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Markers;
using Lumaquill.Platform.Headset;
using Lumaquill.TraceCamera;

namespace Lumaquill.Pumpkin;

/// <summary>
/// One pumpkin photo from the keyboard, until the pumpkin scan panel offers capture: takes the headset camera over
/// from the trace camera, takes one photo into a new scan folder under "PumpkinScans" and shows the advice of the
/// manual photo check, or the failure's text, in one status line.
/// </summary>
public static class PumpkinPhotoShortcut
{
    public const string BusyText = "The camera is busy. Try again.";
    public const string RestartText = "Restart the app to use the camera again.";
    public const double ClockWaitSeconds = 2.0;

    /// <summary>The manual check looks at the middle of the view, where the user is asked to put the pumpkin.</summary>
    public static readonly RectF CheckRegion = new(0.25f, 0.25f, 0.5f, 0.5f);

    private static readonly RuntimeLocal<Run> s_run = new();

    private sealed class Run
    {
        public Task? Task;
        public string? Status;
        public string? Outline;
        public string? Scan;
    }

    /// <summary>Starts taking a photo; false while one is being taken.</summary>
    public static bool Start()
    {
        var run = s_run.GetOrCreate(static () => new Run());
        if (run.Task is { IsCompleted: false }) return false;
        run.Status = "taking a photo";
        run.Outline = null;
        run.Task = TakeAsync(run);
        return true;
    }

    /// <summary>The photo being taken or saved, or none.</summary>
    public static Task? Current => s_run.Value?.Task;

    /// <summary>The folder of the last scan written, or none.</summary>
    public static string? LastScan => s_run.Value?.Scan;

    /// <summary>"Pumpkin photo: …", or none before the first photo.</summary>
    public static string? StatusLine => s_run.Value?.Status is { } status ? "Pumpkin photo: " + status : null;

    /// <summary>"Pumpkin outline: …" with the outline analysis's manual check, or none before the first saved photo.</summary>
    public static string? OutlineLine => s_run.Value?.Outline is { } outline ? "Pumpkin outline: " + outline : null;

    public const float OutlineDepthMeters = 0.6f;
    public const string OutlineObjectName = "Pumpkin Photo Outline";

    /// <summary>The analysed outline's contour and the quad it is shown on.</summary>
    internal sealed record OutlineQuad(PumpkinOutlineGeometry Plane, Color32[] Contour, int Width, int Height);

    /// <summary>Shows the last photo's outline contour on its quad in the room, replacing the one before (main thread).</summary>
    private static void ShowOutline(OutlineQuad? quad)
    {
        if (GameObject.Find(OutlineObjectName) is { } old) GameObject.Destroy(old);
        if (quad is null) return;
        var plane = quad.Plane;
        var go = new GameObject(OutlineObjectName);
        go.Transform.Position = plane.Position;
        go.Transform.Rotation = plane.Rotation;
        float hx = plane.Size.X * plane.Scale.X / 2, hy = plane.Size.Y * plane.Scale.Y / 2;
        var mesh = new Mesh(OutlineObjectName)
        {
            Vertices = [new(-hx, -hy, 0f), new(hx, -hy, 0f), new(hx, hy, 0f), new(-hx, hy, 0f)],
            Uv = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)],
            // Both windings: the quad shows from either side.
            Triangles = [0, 2, 1, 0, 3, 2, 0, 1, 2, 0, 2, 3],
        };
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var rgba = new byte[quad.Contour.Length * 4];
        for (int i = 0; i < quad.Contour.Length; i++)
        {
            var c = quad.Contour[i];
            (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]) = (c.R, c.G, c.B, c.A);
        }
        var texture = new Texture2D(quad.Width, quad.Height, rgba) { FilterMode = FilterMode.Point };
        var material = new Material(Shader.Find(Shader.UnlitTransparent)!) { Name = OutlineObjectName, RenderQueue = RenderQueue.Overlay, MainTexture = texture };
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>Shown when the manual check of the analysed outline finds nothing to change.</summary>
    public const string OutlineGoodText = "found; the photo is usable.";

    private static async Task TakeAsync(Run run)
    {
        var owner = new object();
        if (!MarkerCameraLease.Acquire(owner))
        {
            run.Status = MarkerCameraLease.RestartRequired ? RestartText : BusyText;
            return;
        }
        var runtime = EngineRuntime.Current;
        var camera = (PumpkinPhotoCamera?)null;
        Action? poll = null;
        bool released = false;
        try
        {
            var viewer = GameObject.FindObjectOfType<StartCameraViewer>();
            if (viewer.IsAlive() && !await viewer!.StopForMarkerCaptureAsync().ConfigureAwait(true)) throw new InvalidOperationException(RestartText);

            var rig = GameObject.FindObjectOfType<HeadsetRig>();
            camera = new PumpkinPhotoCamera(rig.IsAlive() ? rig!.Transform : null);
            poll = camera.Poll;
            runtime.AddFrameCallback(FramePhase.Input, poll);
            await camera.OpenAsync(CancellationToken.None).ConfigureAwait(true);
            // A photo is posed only once the clock mapping agrees; without it the photo is still taken, marked unposed.
            double until = Time.UnscaledTimeAsDouble + ClockWaitSeconds;
            while (!camera.Clock.Ready && Time.UnscaledTimeAsDouble < until) await EngineTask.NextFrame().ConfigureAwait(true);
            var photo = await camera.CaptureAsync(CancellationToken.None).ConfigureAwait(true);

            runtime.RemoveFrameCallback(FramePhase.Input, poll);
            poll = null;
            var closing = camera;
            camera = null;
            await closing.CloseAsync().ConfigureAwait(true);
            MarkerCameraLease.Release(owner, disposed: true);
            released = true;

            run.Status = "saving";
            string scans = Path.Combine(Application.PersistentDataPath, PumpkinCloudStore.ScansFolderName);
            string version = Application.Version, build = runtime.App.BuildGuid;
            OutlineQuad? quad = null;
            var (folder, advice, outline) = await Task.Run(() => Save(scans, photo, version, build, out quad)).ConfigureAwait(true);
            ShowOutline(quad);
            run.Scan = folder;
            run.Status = advice;
            run.Outline = outline;
            runtime.Log.Info("[PumpkinPhoto] Photo saved in " + folder + ": " + advice);
            runtime.Log.Info("[PumpkinPhoto] Outline: " + outline);
        }
        catch (Exception ex)
        {
            run.Status = ex.Message;
            runtime.Log.Warning("[PumpkinPhoto] Photo failed: " + ex.Message);
        }
        finally
        {
            if (poll is not null) runtime.RemoveFrameCallback(FramePhase.Input, poll);
            if (!released)
            {
                bool clean = true;
                if (camera is not null)
                {
                    try
                    {
                        await camera.CloseAsync().ConfigureAwait(true);
                    }
                    catch (Exception ex)
                    {
                        clean = false;
                        runtime.Log.Warning("[PumpkinPhoto] Camera close failed: " + ex.Message);
                    }
                }
                MarkerCameraLease.Release(owner, clean);
            }
        }
    }

    /// <summary>
    /// A new scan with the one photo, its record carrying the manual check and, when an outline was found, its mask
    /// (worker thread). The outline text is the analysed outline's manual check.
    /// </summary>
    internal static (string Folder, string Advice, string Outline) Save(string scans, PumpkinPhoto photo, string version, string build) =>
        Save(scans, photo, version, build, out _);

    internal static (string Folder, string Advice, string Outline) Save(string scans, PumpkinPhoto photo, string version, string build, out OutlineQuad? quad)
    {
        quad = null;
        string folder = Path.Combine(scans, PumpkinPhotoStore.ScanFolderName(DateTime.UtcNow));
        var manifest = PumpkinPhotoStore.Create(folder, version, build);
        var assessment = PumpkinPhotoStore.Assess(photo, CheckRegion);
        using var observation = PumpkinPhotoAnalyzer.Analyze(photo, CheckRegion, quick: false);
        string outline = PumpkinScanQuality.Check(observation, continuous: false)?.Text ?? OutlineGoodText;
        // No drawing centre is chosen yet: the quad stands a typical arm's length along the outline's ray. Seen from
        // the camera its contour lies on the silhouette at any depth.
        if (observation.Found
            && PumpkinOutlineGeometry.TryCreate(observation, observation.Position + observation.Ray * OutlineDepthMeters, out var plane))
            quad = new OutlineQuad(plane, PumpkinOutlineGeometry.Contour(observation.Mask, observation.MaskWidth, observation.MaskHeight), observation.MaskWidth, observation.MaskHeight);
        var metadata = photo.Metadata?.DeepClone() as JsonObject ?? new JsonObject();
        metadata["captureSession"] = Guid.NewGuid().ToString("N");
        metadata["pass"] = "Middle";
        metadata["quality"] = assessment;
        var record = observation.Found
            ? PumpkinPhotoStore.WritePhoto(folder, photo, metadata, observation.Mask, observation.MaskWidth, observation.MaskHeight)
            : PumpkinPhotoStore.WritePhoto(folder, photo, metadata);
        manifest["frames"]!.AsArray().Add(record.DeepClone());
        PumpkinPhotoStore.Persist(folder, manifest);
        return (folder, PumpkinJson.Text(assessment["advice"]) ?? string.Empty, outline);
    }
}
