using System.Numerics;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Markers;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;
using Lumaquill.Tests.Markers;
using Lumaquill.Tests.TraceCamera;
using Lumaquill.TraceCamera;

namespace Lumaquill.Tests.Pumpkin;

/// <summary>
/// A calibrated image capture on a stencil object, beside the trace camera (fixture), one headset rig and, when
/// asked, a trace camera toggle; every start gets a new scripted frame source whose frames the test makes.
/// </summary>
internal sealed class ImageCaptureRig : IDisposable
{
    public const int Side = 48;
    public const long FrameNs = 33_333_333;

    public static readonly MarkerCalibration Calibration = new()
    {
        width = Side, height = Side, fx = 40, fy = 40, cx = 23.5, cy = 23.5, identity = "scripted-48", validated = true,
    };

    private static readonly byte[] Texture = MakeTexture();

    public ImageCaptureRig(bool toggle = false)
    {
        F = new TraceCameraFixture();
        AndroidPlatform.Current.Permissions.SetGranted(AndroidPermission.HeadsetCamera, true);
        Rig = new GameObject("Headset Rig").AddComponent<HeadsetRig>();
        if (toggle) Toggle = PumpkinSessionRig.BuildToggle(F);
        Capture = new GameObject("Stencil").AddComponent<PumpkinImageCapture>();
        Capture.SourceFactory = space =>
        {
            var source = new ScriptedFrameSource();
            Script?.Invoke(source);
            Sources.Add(source);
            return source;
        };
        Capture.Changed += () => Messages.Add(Capture.Message);
        // The fake clock waits for the real image writes, so a loaded machine never turns them into backpressure.
        Capture.WriteImage = (folder, index, gray, record) =>
        {
            var write = PumpkinImageDataset.WriteAsync(folder, index, gray, record);
            lock (Writes) Writes.Add(write);
            return write;
        };
        var settled = Host.Settled;
        Host.Settled = () => (settled?.Invoke() ?? true) && WritesDone();
    }

    public List<Task<JsonObject>> Writes { get; } = [];

    private bool WritesDone()
    {
        lock (Writes) return Writes.All(w => w.IsCompleted);
    }

    public TraceCameraFixture F { get; }
    public Lumaquill.Testing.TestHost Host => F.Host;
    public HeadsetRig Rig { get; }
    public DistortionFreeWindowToggle? Toggle { get; }
    public PumpkinImageCapture Capture { get; }
    public Action<ScriptedFrameSource>? Script { get; set; }
    public List<ScriptedFrameSource> Sources { get; } = [];
    public ScriptedFrameSource Source => Sources[^1];
    public List<string> Messages { get; } = [];

    /// <summary>Exposure time of the next frame made; it moves on by one camera period per frame.</summary>
    public long Ns { get; set; } = 5_000_000_000;

    public string Root => Path.Combine(Lumaquill.Engine.Core.Application.PersistentDataPath, PumpkinImageDataset.FolderName);

    public void Start() => Host.Await(Capture.StartAsync(Toggle), maxFrames: 2000);

    public void Stop(string reason = "stopped_by_user") => Host.Await(Capture.StopAsync(reason), maxFrames: 2000);

    /// <summary>A textured, posed, mapped frame with provenance, exposed at the next camera period.</summary>
    public MarkerFrame Frame(Pose pose, bool evidence = true, byte[]? gray = null, MarkerCaptureIdentity? identity = null, double clockOffset = 0)
    {
        var frame = new MarkerFrame(Calibration, identity ?? new MarkerCaptureIdentity(1, 1, 1, "scripted-48", true))
        {
            gray = gray ?? Texture.ToArray(),
            captureNs = Ns,
            poseSeconds = Ns * 1e-9,
            ageMilliseconds = 20,
            clockOffsetSeconds = clockOffset,
            cameraToWorld = pose,
            evidence = evidence ? new JsonObject { ["capture_provenance"] = 1 } : null,
            release = _ => Interlocked.Increment(ref Source.Returned),
        };
        Ns += FrameNs;
        return frame;
    }

    /// <summary>Hands one frame to the capture and runs one engine frame.</summary>
    public void Feed(MarkerFrame frame)
    {
        Source.Frames.Enqueue(frame);
        Host.Step();
    }

    /// <summary>Holds still at <paramref name="pose"/> for <paramref name="frames"/> camera frames.</summary>
    public void Hold(Pose pose, int frames = 10)
    {
        for (int i = 0; i < frames; i++) Feed(Frame(pose));
    }

    /// <summary>Views 2 cm apart along x, each held long enough for the motion screen and the spacing rule.</summary>
    public static Pose View(int k) => new(new Vector3(0.02f * k, 1.4f, 0f), Quaternion.Identity);

    /// <summary>Walks <paramref name="views"/> views, waiting each time until its image is accepted.</summary>
    public void Walk(int views, int first = 0)
    {
        for (int k = first; k < first + views; k++)
        {
            int before = Capture.AcceptedFrames;
            for (int i = 0; i < 20 && Capture.AcceptedFrames == before && Capture.IsCapturing; i++) Feed(Frame(View(k)));
            Assert.True(Capture.AcceptedFrames == before + 1 || !Capture.IsCapturing, $"view {k} was not accepted: {Capture.Message}");
        }
    }

    public JsonObject Manifest() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(Capture.DatasetPath!, PumpkinImageDataset.ManifestName)))!.AsObject();

    private static byte[] MakeTexture()
    {
        var bytes = new byte[Side * Side];
        var random = new Random(11);
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)random.Next(40, 216);
        return bytes;
    }

    public void Dispose() => F.Dispose();
}
