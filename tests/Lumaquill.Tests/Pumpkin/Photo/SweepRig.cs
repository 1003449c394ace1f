using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Pumpkin;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Pumpkin;

/// <summary>
/// A guided scan on a scripted camera: the analysis finds (or misses) the pumpkin without image work and every photo
/// write passes a hook that can hold it back or fail it. <see cref="Contact"/> starts a contact sweep, <see cref="Discrete"/>
/// a scan without a centre; the head is the main camera, and each photo is taken where the head stands.
/// </summary>
internal sealed class SweepRig : IDisposable
{
    public static readonly Vector3 Centre = new(0f, 1.3f, 0.6f);
    public static readonly Vector3 ContactHead = new(0f, 1.5f, 0.2f);
    public const int Origin = 3;

    private long stamp = 1_000_000;
    private int writing;

    private SweepRig(bool panel = false)
    {
        Rig = new PumpkinSessionRig(panel: panel);
        Session.Analyzer = (photo, _, _) =>
        {
            var o = PumpkinPhotoAnalyzer.ReadTracking(photo);
            if (!Finds(photo)) return o;
            o.Found = true;
            o.Bounds = new RectF(0.25f, 0.25f, 0.5f, 0.5f);
            (o.Mean, o.Sharpness, o.Features, o.FeatureCells) = (120, 40, 200, 8);
            (o.MaskWidth, o.MaskHeight) = (4, 4);
            o.Mask = new byte[16];
            o.Mask[5] = 255;
            return o;
        };
        Session.PhotoWriter = (folder, photo, metadata, mask, w, h) =>
        {
            int now = Interlocked.Increment(ref writing);
            lock (Written) MostWritingAtOnce = Math.Max(MostWritingAtOnce, now);
            try
            {
                BeforeWrite?.Invoke(metadata);
                var record = PumpkinPhotoStore.WritePhoto(folder, photo, metadata, mask, w, h);
                lock (Written) Written.Add(metadata);
                return record;
            }
            finally
            {
                Interlocked.Decrement(ref writing);
            }
        };
        Session.SurfacePhotoCaptured += (c, d) => Captured.Add((c, d));
    }

    public PumpkinSessionRig Rig { get; }
    public PumpkinPhotoSession Session => Rig.Session;
    public TestHost Host => Rig.Host;
    public PumpkinViewCoverage Coverage => Session.Coverage!;

    /// <summary>Whether the analysis finds the pumpkin in a photo.</summary>
    public Func<PumpkinPhoto, bool> Finds { get; set; } = static _ => true;

    /// <summary>Runs on the worker before each photo write, with the record's metadata: may block or throw.</summary>
    public Action<JsonObject>? BeforeWrite { get; set; }

    public List<JsonObject> Written { get; } = [];
    public int MostWritingAtOnce { get; private set; }
    public List<(Vector3 Centre, Vector3 Direction)> Captured { get; } = [];

    /// <summary>A guided scan without a tag whose controller touched <see cref="Centre"/>: the contact sweep runs.</summary>
    public static SweepRig Contact() => Contact(false, r => r.Rig.Start(0f));

    /// <summary>The same contact sweep in a scan panel's session; <paramref name="start"/> starts the guided scan.</summary>
    public static SweepRig Contact(bool panel, Action<SweepRig> start)
    {
        var rig = new SweepRig(panel);
        start(rig);
        // A first look at the pumpkin ties the run to the tracking origin, as the loop's first observation does.
        using (var seen = Tracking(ContactHead, Centre, Origin)) rig.Coverage.Locate(seen);
        rig.Host.Await(rig.Session.SelectControllerCentreAsync(Centre, ContactHead, tracked: true));
        // A panel's first sweep pauses for its tutorial.
        Assert.True(rig.Coverage.ContinuousSweep && (rig.Session.Automatic || rig.Rig.Panel is { scanTutorialOpen: true }));
        return rig;
    }

    /// <summary>A scan that needs no centre: photos are judged one by one and saved inside their observation.</summary>
    public static SweepRig Discrete()
    {
        var rig = new SweepRig();
        Assert.True(rig.Session.NewScan());
        rig.Host.Await(rig.Session.ResumeGuidedAsync(), maxFrames: 2000);
        Assert.True(rig.Session.Automatic && !rig.Coverage.ContinuousSweep);
        return rig;
    }

    private static PumpkinScanObservation Tracking(Vector3 eye, Vector3 at, int origin) => new()
    {
        PoseValid = true, MetadataMatched = true, Origin = origin, CameraToWorld = Looking.CameraToWorld(eye, at), Ray = Vector3.Normalize(at - eye),
    };

    /// <summary>Where the planner wants the head for its target cell.</summary>
    public Vector3 TargetEye()
    {
        Assert.True(Coverage.TryGetTargetDirection(out var d));
        return Coverage.Centre + d * Coverage.CaptureDistance;
    }

    /// <summary>Puts the head at <paramref name="eye"/>, looking at the centre.</summary>
    public void StandAt(Vector3 eye)
    {
        var head = Camera.Main!.Transform;
        head.Position = eye;
        head.Rotation = MathUtil.LookRotation(Centre - eye, Vector3.UnitY);
    }

    /// <summary>Queues a photo taken from where the head stands (a camera fixed at the head), <paramref name="size"/>² pixels.</summary>
    public PumpkinPhoto Shoot(int origin = Origin, double? ageMilliseconds = null, int size = 32)
    {
        var head = Camera.Main!.Transform;
        var photo = Photo(head.Position, head.Rotation, ++stamp, origin, size);
        if (ageMilliseconds is { } age) photo.Metadata!["ageMilliseconds"] = age;
        Rig.Camera.Photos.Enqueue(photo);
        return photo;
    }

    /// <summary>Stands at the target and takes its photo; waits until it is reserved.</summary>
    public void Reserve()
    {
        int before = Coverage.CapturedCells;
        StandAt(TargetEye());
        Shoot();
        Host.StepUntil(() => Coverage.CapturedCells > before, maxFrames: 4000, because: "the photo was reserved");
    }

    public static PumpkinPhoto Photo(Vector3 position, Quaternion rotation, long stamp, int origin, int size)
    {
        int chroma = (size + 1) / 2;
        string ns = stamp.ToString(CultureInfo.InvariantCulture);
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
                ["captureNs"] = ns,
                ["poseStatus"] = "historical_estimate",
                ["metadataStatus"] = "timestamp_matched",
                ["originGeneration"] = origin,
                ["cameraToWorld"] = PumpkinImageDataset.Matrix(Matrix4.TRS(position, rotation, Vector3.One)),
                ["cameraToHead"] = PumpkinImageDataset.Matrix(Matrix4.Identity),
                ["angularSpeedRadians"] = 0.05,
                ["linearSpeedMeters"] = 0.01,
                ["captureResult"] = new JsonObject
                {
                    ["resultSensorTimestampNs"] = ns,
                    ["exposureTimeNs"] = "8000000",
                    ["sensitivityIso"] = 400,
                    ["intrinsics"] = new JsonArray(size * 0.8, size * 0.8, size / 2.0 - 0.5, size / 2.0 - 0.5, 0.0),
                },
            },
        };
    }

    /// <summary>The manifest as the file holds it once every queued write is done.</summary>
    public JsonObject SavedManifest()
    {
        Host.Await(Session.Writes.Idle);
        return JsonNode.Parse(File.ReadAllText(Path.Combine(Session.DirectoryPath!, PumpkinPhotoStore.ManifestName)))!.AsObject();
    }

    public void Dispose() => Rig.Dispose();
}
