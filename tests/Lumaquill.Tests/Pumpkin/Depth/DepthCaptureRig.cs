using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Depth;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Pumpkin;

/// <summary>
/// A depth capture on a box frame in front of the default room's pumpkin, with the simulated environment depth as
/// its provider (which starts disabled and with hand removal on, so a restore is visible).
/// </summary>
internal sealed class DepthCaptureRig : IDisposable
{
    /// <summary>Near the front of the room's pumpkin (bottom centre 1.2, 0.55, 2.1; half sizes 0.16, 0.12, 0.16).</summary>
    public static readonly Vector3 PumpkinFront = new(1.2f, 0.67f, 1.96f);

    public static readonly Vector3 DefaultSize = new(0.16f, 0.16f, 0.12f);

    /// <summary>Frame time of the helpers that walk views: above the dispatch interval, so every frame may dispatch.</summary>
    public const float ViewStep = 0.13f;

    public DepthCaptureRig(int resolution = 32, bool providerEnabled = false, bool removeHands = true)
    {
        Host = new TestHost();
        Host.LoadScene();
        PumpkinDepthPoints.Register();
        // The capture updates before the provider, so a completed request is taken before the next frame arrives.
        Root = new GameObject("Stencil root");
        Root.Transform.Position = PumpkinFront;
        Capture = Root.AddComponent<PumpkinDepthCapture>();
        Depth = new GameObject("Environment depth").AddComponent<EnvironmentDepthManager>();
        Depth.Resolution = resolution;
        Depth.Enabled = providerEnabled;
        Depth.RemoveHands = removeHands;
        Capture.Changed += () => Messages.Add(Capture.Message);
        Capture.Updated += _ => Updates++;
        Capture.Completed += () => Completions.Add(Host.Runtime.Time.FrameCount);
        Host.Step();
    }

    public TestHost Host { get; }
    public EnvironmentDepthManager Depth { get; }
    public GameObject Root { get; }
    public PumpkinDepthCapture Capture { get; }
    public List<string> Messages { get; } = [];
    public List<int> Completions { get; } = [];
    public int Updates { get; set; }

    /// <summary>The box frame: the root's position and rotation at unit scale.</summary>
    public Matrix4 Frame() => Matrix4.TRS(Root.Transform.Position, Root.Transform.Rotation, Vector3.One);

    public bool Start(Vector3? size = null, Vector3? center = null, float pitch = 0.003f) =>
        Capture.StartScan(size ?? DefaultSize, center ?? Vector3.Zero, Frame, pitch);

    /// <summary>Puts the head at a box-frame position, looking at a box-frame point (the box centre by default).</summary>
    public void Look(Vector3 from, Vector3? at = null)
    {
        var frame = Frame();
        var eye = frame.MultiplyPoint3x4(from);
        var target = frame.MultiplyPoint3x4(at ?? Vector3.Zero);
        SimulatedHeadset.Of(Host.Runtime).SetHeadPose(eye, MathUtil.LookRotation(Vector3.Normalize(target - eye), Vector3.UnitY));
    }

    /// <summary>Looks from camera k of the patch tests' set and steps until that view is accepted or the scan stops.</summary>
    public void AcceptView(int k, float distance = 0.4f)
    {
        int before = Capture.AcceptedFrames.Count;
        Look(Vector3.Normalize(PumpkinMeasuredPatchTests.Camera(k)) * distance);
        StepThenWait(() => Capture.AcceptedFrames.Count > before, $"view {k}");
    }

    /// <summary>Steps until a request is in flight (dispatched, not yet taken).</summary>
    public void UntilDispatched() => StepThenWait(() => Capture.HasPendingRequest, "a dispatch");

    /// <summary>
    /// One frame of <see cref="ViewStep"/>, then frames that move no time until <paramref name="done"/> holds or the scan
    /// stops: the provider renders on a worker, and a slow machine must not turn its wait into scan time.
    /// </summary>
    public void StepThenWait(Func<bool> done, string because)
    {
        Host.Step(ViewStep);
        Host.StepUntil(() => done() || !Capture.IsCapturing, maxFrames: 20000, deltaTime: 0f, because: because);
    }

    public void Dispose() => Host.Dispose();
}
