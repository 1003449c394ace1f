using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;
using Lumaquill.Shell;
using Lumaquill.Stencils;
using Lumaquill.Testing;
using Lumaquill.Tests.TraceCamera;
using Lumaquill.TraceCamera;

namespace Lumaquill.Tests.Pumpkin;

/// <summary>A photo camera whose opening, photos and closing the test decides.</summary>
internal sealed class ScriptedPhotoCamera : IPumpkinPhotoCamera
{
    public Func<CancellationToken, Task> Open = static _ => Task.CompletedTask;
    public Exception? CloseFailure;
    public readonly Queue<PumpkinPhoto> Photos = new();
    public int Opens, Closes, Captures, Polls;

    public Texture2D? Preview => null;

    public Task OpenAsync(CancellationToken token)
    {
        Opens++;
        return Open(token);
    }

    /// <summary>The next queued photo; without one the capture ends as cancelled, so the observation ends quietly.</summary>
    public Task<PumpkinPhoto> CaptureAsync(CancellationToken token)
    {
        Captures++;
        return Photos.TryDequeue(out var photo) ? Task.FromResult(photo) : Task.FromCanceled<PumpkinPhoto>(new CancellationToken(canceled: true));
    }

    public void Poll() => Polls++;

    public Task CloseAsync()
    {
        Closes++;
        return CloseFailure is { } failure ? Task.FromException(failure) : Task.CompletedTask;
    }

    /// <summary>An opening that waits until it is cancelled.</summary>
    public static Task UntilCancelled(CancellationToken token)
    {
        var waiting = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        token.Register(() => waiting.TrySetCanceled(token));
        return waiting.Task;
    }
}

/// <summary>
/// A photo session on its own object beside the trace camera (fixture) and, when asked, a trace camera toggle on a
/// controls menu; every open gets a new scripted camera.
/// </summary>
internal sealed class PumpkinSessionRig : IDisposable
{
    /// <param name="panel">The session of a scan panel installed by a bare home screen, instead of one on its own.</param>
    public PumpkinSessionRig(bool toggle = false, bool panel = false)
    {
        F = new TraceCameraFixture();
        AndroidPlatform.Current.Permissions.SetGranted(AndroidPermission.HeadsetCamera, true);
        if (toggle) Toggle = BuildToggle(F);
        if (panel)
        {
            var home = GameObject.CreateUI("HomeParent").AddComponent<HomeScreen>();
            PumpkinScanPanel.Install(home);
            Panel = home.GetComponent<PumpkinScanEntry>()!.Scanner!;
            // A service nobody answers: a finished scan's submission fails at once, without leaving the machine.
            Panel.cloud!.Api = new PumpkinCloudApi($"https://127.0.0.1:{TestBackend.TestBackend.UnusedLoopbackPort()}/api",
                () => Task.FromResult<string?>(null));
            // The poll loop's engine wait would keep the host from giving worker threads real time between frames.
            Panel.cloud.StopPolling();
        }
        Session = Panel?.Session ?? new GameObject("Pumpkin scanner").AddComponent<PumpkinPhotoSession>();
        Session.CameraFactory = _ =>
        {
            var camera = new ScriptedPhotoCamera();
            Script?.Invoke(camera);
            Cameras.Add(camera);
            return camera;
        };
        Session.Changed += () => Messages.Add(Session.Message);
        Session.TagPhotoCaptured += n => TagEvents.Add(n);
    }

    public TraceCameraFixture F { get; }
    public PumpkinScanPanel? Panel { get; }
    public TestHost Host => F.Host;
    public PumpkinPhotoSession Session { get; }
    public DistortionFreeWindowToggle? Toggle { get; }

    /// <summary>Sets up each new camera before the session opens it.</summary>
    public Action<ScriptedPhotoCamera>? Script { get; set; }

    public List<ScriptedPhotoCamera> Cameras { get; } = [];
    public ScriptedPhotoCamera Camera => Cameras[^1];
    public List<string> Messages { get; } = [];
    public List<int> TagEvents { get; } = [];

    public string ScansRoot => PumpkinPhotoSession.RootPath;

    public void Start(float tagSize) => Host.Await(Session.StartGuidedAsync(tagSize), maxFrames: 2000);

    public void Close() => Host.Await(Session.CloseAsync(), maxFrames: 2000);

    /// <summary>A trace camera toggle on a controls menu of a bare stencil, beside the fixture's trace camera.</summary>
    internal static DistortionFreeWindowToggle BuildToggle(TraceCameraFixture f)
    {
        new GameObject("Scene Controller").AddComponent<SceneController>();
        var stencil = new GameObject("Stencil");
        var surface = new GameObject("Surface");
        surface.Transform.SetParent(stencil.Transform, false);
        var menu = new GameObject("Controls Menu").AddComponent<DetailedControlsMenuController>();
        menu._stencilObject = stencil;
        menu._stencilRenderer = surface.AddComponent<MeshRenderer>();
        var toggleObject = new GameObject("Toggle");
        toggleObject.SetActive(false);
        var toggle = toggleObject.AddComponent<DistortionFreeWindowToggle>();
        toggle.m_detailedControlsMenuController = menu;
        toggle._cameraToggle = GameObject.CreateUI("Trace Camera Switch").AddComponent<SwitchToggle>();
        toggle._cameraButtonLabel = GameObject.CreateUI("Label").AddComponent<Label>();
        toggle._cameraInfo = new GameObject("Camera Info");
        toggleObject.SetActive(true);
        f.Host.Step();
        return toggle;
    }

    /// <summary>Turns the trace camera window on through the toggle and waits until it shows.</summary>
    public void TraceCameraOn()
    {
        Toggle!.ToggleWindow(true);
        Host.StepUntil(() => Toggle.IsRendering(), maxFrames: 2000);
    }

    public void Dispose() => F.Dispose();

    /// <summary>A small grey photo whose metadata poses its camera at <paramref name="cameraToWorld"/>.</summary>
    public static PumpkinPhoto Photo(Pose cameraToWorld, long stamp = 1_000_000, int origin = 0, int size = 32)
    {
        int chroma = (size + 1) / 2;
        return new PumpkinPhoto
        {
            Width = size,
            Height = size,
            Y = Enumerable.Repeat((byte)120, size * size).ToArray(),
            U = Enumerable.Repeat((byte)128, chroma * chroma).ToArray(),
            V = Enumerable.Repeat((byte)128, chroma * chroma).ToArray(),
            Timestamp = stamp,
            Metadata = new JsonObject
            {
                ["captureNs"] = stamp.ToString(CultureInfo.InvariantCulture),
                ["poseStatus"] = "historical_estimate",
                ["metadataStatus"] = "timestamp_matched",
                ["originGeneration"] = origin,
                ["cameraToWorld"] = PumpkinImageDataset.Matrix(Matrix4.TRS(cameraToWorld.Position, cameraToWorld.Rotation, Vector3.One)),
                ["captureResult"] = new JsonObject
                {
                    ["resultSensorTimestampNs"] = stamp.ToString(CultureInfo.InvariantCulture),
                    ["intrinsics"] = new JsonArray(size * 0.8, size * 0.8, size / 2.0, size / 2.0, 0.0),
                },
            },
        };
    }

    private static (byte[] Y, byte[] U, byte[] V)? s_pumpkinPlanes;

    /// <summary>
    /// A photo posed at <paramref name="cameraToWorld"/> whose picture is the simulated camera's view of the room's
    /// pumpkin, so the quick analysis finds its outline (a tag view is kept only with one).
    /// </summary>
    public static PumpkinPhoto PumpkinView(Pose cameraToWorld, int origin = 0)
    {
        const int size = 320;
        var (y, u, v) = s_pumpkinPlanes ??= Planes(PumpkinPhotoFixture.Render(PumpkinPhotoFixture.Head(0.5f), size).Photo);
        var photo = Photo(cameraToWorld, origin: origin, size: size);
        return new PumpkinPhoto { Width = size, Height = size, Y = y, U = u, V = v, Timestamp = photo.Timestamp, Metadata = photo.Metadata };

        static (byte[], byte[], byte[]) Planes(PumpkinPhoto p) => (p.Y, p.U, p.V);
    }

    /// <summary>The tracking reading of a photo, as the tag step receives it.</summary>
    public static PumpkinScanObservation Tracking(PumpkinPhoto photo) => PumpkinPhotoAnalyzer.ReadTracking(photo);

    /// <summary>A tag detection object as the photo's tag reading gives it.</summary>
    public static JsonObject TagSeen(int id = 0, float size = 0.05f) => new()
    {
        ["schema"] = 1,
        ["family"] = "DICT_APRILTAG_36h11",
        ["markerId"] = id,
        ["blackSquareMeters"] = size,
        ["mount"] = "rigid-card",
        ["captureNs"] = "1000000",
        ["pixelConvention"] = "opencv_integer_centers",
        ["corners"] = new JsonArray(10, 10, 20, 10, 20, 20, 10, 20),
        ["sidePixels"] = 10f,
        ["singleViewPoseUsed"] = false,
    };
}
