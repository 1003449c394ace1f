using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Depth;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;
using Lumaquill.Stencils;
using Lumaquill.Testing;
using Lumaquill.Tests.Markers;
using Lumaquill.Tests.Stencils;

namespace Lumaquill.Tests.Pumpkin;

/// <summary>
/// A placed stencil of the full scene with the measured-patch mode installed, its box in front of the default room's
/// pumpkin; the image capture takes scripted frame sources, the depth scan the simulated environment depth.
/// </summary>
internal sealed class MeasuredPatchRig : IDisposable
{
    /// <param name="beforeInstall">Changes the stencil (its menu) before the mode is installed.</param>
    public MeasuredPatchRig(string id = "measured", Action<StencilController>? beforeInstall = null)
    {
        Stencils = new StencilRig();
        AndroidPlatform.Current.Permissions.SetGranted(AndroidPermission.HeadsetCamera, true);
        Stencil = Place(id, beforeInstall);
        if (Stencil._pumpkin is null) return;
        Session = Stencil._pumpkin!;
        Session.Changed += () => Statuses.Add(Session.Status);
        var depth = GameObject.FindObjectOfType<EnvironmentDepthManager>(includeInactive: true)!;
        depth.Resolution = 32;
    }

    public StencilRig Stencils { get; }
    public TestHost Host => Stencils.Host;
    public StencilController Stencil { get; }
    public PumpkinSession Session { get; } = null!;
    public List<string> Statuses { get; } = [];
    public List<ScriptedFrameSource> Sources { get; } = [];
    public Transform Root => Stencil.MarkerRoot!;

    /// <summary>A ready stencil with the mode installed (not begun) and an image capture on scripted sources.</summary>
    public StencilController Place(string id, Action<StencilController>? beforeInstall = null)
    {
        Stencils.Remember(id);
        var stencil = Stencils.Place(id, DepthCaptureRig.PumpkinFront - PumpkinSession.InitialCenter, Quaternion.Identity);
        Host.StepFrames(10);
        stencil.SuspendMarkerAnchors(true);
        var images = stencil.GameObject.AddComponent<PumpkinImageCapture>();
        images.SourceFactory = _ =>
        {
            var source = new ScriptedFrameSource();
            Sources.Add(source);
            return source;
        };
        beforeInstall?.Invoke(stencil);
        stencil.InstallPumpkinExperiment();
        return stencil;
    }

    public DetailedControlsMenuController Menu => Stencil._detailedControlsMenuController!;

    /// <summary>Chooses "Pumpkin" on the Place page, which begins the mode (the page cancels aiming anywhere else).</summary>
    public void Begin()
    {
        Menu.ShowPumpkinSetup();
        Assert.True(Session.IsActive, Session.Status);
        Host.Step();
    }

    /// <summary>Starts a depth scan and steps until one view from in front of the box is in the measured mesh.</summary>
    public void ScanOneView()
    {
        Session.StartScan();
        Assert.True(Session.capture!.IsCapturing, Session.Status);
        var frame = PumpkinSession.MetricFrame(Root);
        var centre = frame.MultiplyPoint3x4(Session.Center);
        var eye = frame.MultiplyPoint3x4(Session.Center + Vector3.Normalize(PumpkinMeasuredPatchTests.Camera(0)) * 0.4f);
        SimulatedHeadset.Of(Host.Runtime).SetHeadPose(eye, MathUtil.LookRotation(Vector3.Normalize(centre - eye), Vector3.UnitY));
        Host.Step(DepthCaptureRig.ViewStep);
        Host.StepUntil(() => Session.measuredMesh is not null || !Session.capture.IsCapturing, maxFrames: 20000, deltaTime: 0f, because: "a depth view");
        Assert.NotNull(Session.measuredMesh);
    }

    /// <summary>Starts the image capture and waits until its camera runs.</summary>
    public void StartImages()
    {
        Session.StartImageCapture();
        Host.StepUntil(() => Session.imageCapture!.IsCapturing || !Session.imageCapture.IsBusy, maxFrames: 2000, because: Session.Status);
        Assert.True(Session.imageCapture!.IsCapturing, Session.Status);
    }

    public void Dispose() => Stencils.Dispose();
}
