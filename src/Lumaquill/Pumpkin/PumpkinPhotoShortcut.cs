using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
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
        public string? Scan;
    }

    /// <summary>Starts taking a photo; false while one is being taken.</summary>
    public static bool Start()
    {
        var run = s_run.GetOrCreate(static () => new Run());
        if (run.Task is { IsCompleted: false }) return false;
        run.Status = "taking a photo";
        run.Task = TakeAsync(run);
        return true;
    }

    /// <summary>The photo being taken or saved, or none.</summary>
    public static Task? Current => s_run.Value?.Task;

    /// <summary>The folder of the last scan written, or none.</summary>
    public static string? LastScan => s_run.Value?.Scan;

    /// <summary>"Pumpkin photo: …", or none before the first photo.</summary>
    public static string? StatusLine => s_run.Value?.Status is { } status ? "Pumpkin photo: " + status : null;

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
            var (folder, advice) = await Task.Run(() => Save(scans, photo, version, build)).ConfigureAwait(true);
            run.Scan = folder;
            run.Status = advice;
            runtime.Log.Info("[PumpkinPhoto] Photo saved in " + folder + ": " + advice);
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

    /// <summary>A new scan with the one photo, its record carrying the manual check (worker thread).</summary>
    internal static (string Folder, string Advice) Save(string scans, PumpkinPhoto photo, string version, string build)
    {
        string folder = Path.Combine(scans, PumpkinPhotoStore.ScanFolderName(DateTime.UtcNow));
        var manifest = PumpkinPhotoStore.Create(folder, version, build);
        var assessment = PumpkinPhotoStore.Assess(photo, CheckRegion);
        var metadata = photo.Metadata?.DeepClone() as JsonObject ?? new JsonObject();
        metadata["captureSession"] = Guid.NewGuid().ToString("N");
        metadata["pass"] = "Middle";
        metadata["quality"] = assessment;
        var record = PumpkinPhotoStore.WritePhoto(folder, photo, metadata);
        manifest["frames"]!.AsArray().Add(record.DeepClone());
        PumpkinPhotoStore.Persist(folder, manifest);
        return (folder, PumpkinJson.Text(assessment["advice"]) ?? string.Empty);
    }
}
