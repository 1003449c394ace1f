using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Markers;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Camera;
using Lumaquill.Shell;
using Lumaquill.Stencils;
using Lumaquill.TraceCamera;
using static Lumaquill.TraceCamera.StartCameraViewer;

namespace Lumaquill.Tests.TraceCamera;

public class DistortionFreeWindowToggleTests
{
    /// <summary>A toggle on a controls menu with a stencil, beside the trace camera fixture and a scene controller.</summary>
    private sealed class ToggleRig : IDisposable
    {
        public ToggleRig(bool permissionGranted = true)
        {
            F = new TraceCameraFixture();
            Controller = new GameObject("Scene Controller").AddComponent<SceneController>();
            Controller.CameraDenied += () => Denied++;
            var permissions = AndroidPlatform.Current.Permissions;
            permissions.SetGranted(AndroidPermission.HeadsetCamera, permissionGranted);
            var stencil = new GameObject("Stencil");
            var surface = new GameObject("Surface");
            surface.Transform.SetParent(stencil.Transform, false);
            var menuObject = new GameObject("Controls Menu");
            Menu = menuObject.AddComponent<DetailedControlsMenuController>();
            Menu._stencilObject = stencil;
            Menu._stencilRenderer = surface.AddComponent<MeshRenderer>();
            var switchObject = GameObject.CreateUI("Trace Camera Switch");
            Switch = switchObject.AddComponent<SwitchToggle>();
            Label = GameObject.CreateUI("Label").AddComponent<Label>();
            Info = new GameObject("Camera Info");
            var toggleObject = new GameObject("Toggle");
            toggleObject.SetActive(false);
            Toggle = toggleObject.AddComponent<DistortionFreeWindowToggle>();
            Toggle.m_detailedControlsMenuController = Menu;
            Toggle._cameraToggle = Switch;
            Toggle._cameraButtonLabel = Label;
            Toggle._cameraInfo = Info;
            toggleObject.SetActive(true);
            F.Host.Step();
        }

        public TraceCameraFixture F { get; }
        public SceneController Controller { get; }
        public DetailedControlsMenuController Menu { get; }
        public SwitchToggle Switch { get; }
        public Label Label { get; }
        public GameObject Info { get; }
        public DistortionFreeWindowToggle Toggle { get; }
        public int Denied { get; private set; }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Switching_on_with_the_permission_held_shows_starting_then_on()
    {
        using var rig = new ToggleRig();
        Assert.Equal("Off", rig.Label.Text);

        rig.Switch.IsOn = true;
        Assert.Equal("Starting", rig.Label.Text);
        Assert.True(rig.Switch.IsUnset);
        Assert.False(rig.Switch.Interactable);
        Assert.True(rig.Toggle.MarkerCameraRequested);
        Assert.Equal(1, rig.Toggle.MarkerIntentVersion);
        Assert.Same(rig.Menu.StencilRenderer, Assert.Single(rig.F.Viewer.StencilRenderers));

        rig.F.Host.StepUntil(() => rig.Toggle.IsRendering());
        Assert.Equal("On", rig.Label.Text);
        Assert.True(rig.Switch.IsOn);
        Assert.True(rig.Controller.IsPTCOn);

        rig.Switch.IsOn = false;
        // A warm stop: Off at once.
        Assert.Equal("Off", rig.Label.Text);
        Assert.False(rig.Controller.IsPTCOn);
        Assert.False(rig.Toggle.MarkerCameraRequested);
    }

    [Theory]
    [InlineData(PermissionOutcome.Granted, true, false, false)]
    [InlineData(PermissionOutcome.Denied, false, true, true)]
    [InlineData(PermissionOutcome.DeniedAndDontAskAgain, false, true, true)]
    [InlineData(PermissionOutcome.Dismissed, false, false, false)]
    public void The_permission_answer_decides_the_start(PermissionOutcome answer, bool starts, bool locked, bool remembered)
    {
        using var rig = new ToggleRig(permissionGranted: false);
        AndroidPlatform.Current.Permissions.SetAnswer(AndroidPermission.HeadsetCamera, answer);

        rig.Toggle.ToggleWindow(true);
        Assert.True(rig.Toggle.PendingStartAfterPermission);
        Assert.True(rig.Toggle.MarkerCameraRequested);
        rig.F.Host.StepUntil(() => !rig.Toggle.PendingStartAfterPermission || rig.Toggle.IsRendering(), because: "the answer arrives");
        rig.F.Host.StepFrames(10);

        Assert.Equal(starts, rig.F.Viewer.IsRendering);
        Assert.Equal(starts ? "On" : "Off", rig.Label.Text);
        Assert.Equal(locked, rig.Toggle.PermissionDenied);
        Assert.Equal(!locked, rig.Switch.Interactable);
        Assert.Equal(locked, rig.Controller.CameraPermissionDenied);
        Assert.Equal(locked ? 1 : 0, rig.Denied);
        Assert.Equal(remembered, MarkerCameraPermission.WasDeclined(false));
        Assert.Equal(starts || !locked && answer != PermissionOutcome.Dismissed, rig.Info.ActiveSelf);
    }

    [Fact]
    public void An_unsupported_camera_locks_the_switch_and_tells_the_scene_controller()
    {
        using var rig = new ToggleRig();
        SimulatedCameras.Of().Support = PassthroughCameraSupport.Unsupported;
        rig.Toggle.ToggleWindow(true);

        Assert.True(rig.Toggle.NotSupported);
        Assert.False(rig.Switch.Interactable);
        Assert.False(rig.Info.ActiveSelf);
        Assert.True(rig.Controller.CameraNotSupported);
        Assert.True(rig.F.Host.Logged(LogType.Error, "Device does not support the Passthrough Camera API!"));
        Assert.False(rig.F.Viewer.IsStarting);
    }

    [Fact]
    public void A_scanner_holding_the_camera_only_moves_the_intent_version_and_the_reopening_call_restarts_it()
    {
        using var rig = new ToggleRig();
        rig.Toggle.ToggleWindow(true);
        rig.F.Host.StepUntil(() => rig.Toggle.IsRendering());

        // The scanner's hand-over.
        var scanner = new object();
        Assert.True(MarkerCameraLease.Acquire(scanner));
        bool requested = rig.Toggle.MarkerCameraRequested;
        int version = rig.Toggle.MarkerIntentVersion;
        Assert.True(rig.F.Host.Await(rig.F.Viewer.StopForMarkerCaptureAsync()));
        rig.F.Host.StepUntil(() => rig.Label.Text == "Off");

        rig.Toggle.ToggleWindow(true);
        Assert.Equal(version + 1, rig.Toggle.MarkerIntentVersion);
        Assert.False(rig.F.Viewer.IsStarting);
        Assert.Equal("Off", rig.Label.Text);

        MarkerCameraLease.Release(scanner, disposed: true);
        Assert.True(requested);
        rig.Toggle.ToggleWindow(true);
        rig.F.Host.StepUntil(() => rig.Toggle.IsRendering());
    }

    [Theory]
    [InlineData(CameraSystemStopReason.SustainedLowMemory, "Trace camera stopped", "The headset continued reporting low memory after Lumaquill released unused resources, so the trace camera was stopped to protect your work. You can close other apps or remove an unused stencil, then try again.")]
    [InlineData(CameraSystemStopReason.DisposeTimeout, "Trace camera needs a restart", "The headset camera did not finish shutting down correctly. Restart Lumaquill before turning the trace camera on again.")]
    [InlineData(CameraSystemStopReason.StartupFailed, "Trace camera couldn't start", "The headset camera did not produce a usable image. Turn the trace camera on again. If it keeps happening, restart Lumaquill and include diagnostics in a support ticket.")]
    public void System_stop_notices(CameraSystemStopReason reason, string title, string body) =>
        Assert.Equal((title, body), DistortionFreeWindowToggle.SystemStopNotice(reason));

    [Fact]
    public void A_release_that_times_out_shows_the_restart_notice_once_and_keeps_the_switch_locked()
    {
        using var rig = new ToggleRig();
        rig.Toggle.ToggleWindow(true);
        rig.F.Host.StepUntil(() => rig.Toggle.IsRendering());
        rig.F.Faults.DisposeHangs = true;
        rig.F.Viewer.StopForMarkerCaptureAsync();
        rig.F.Host.StepUntil(() => rig.F.Viewer.IsRestartRequired, maxFrames: 900);

        var notice = RuntimeNoticeModalController.Active;
        Assert.NotNull(notice);
        Assert.False(rig.Switch.Interactable);
        Assert.Equal("Off", rig.Label.Text);
        EngineObject.DestroyImmediate(notice!.GameObject);

        rig.Toggle.ToggleWindow(true);
        Assert.Null(RuntimeNoticeModalController.Active); // consumed already
        Assert.False(rig.Switch.Interactable);
    }

    [Theory]
    [InlineData(3f, 0f, "3.00x", "1.00x")]
    [InlineData(5f, 0.5f, "5.00x", "2.00x")]
    [InlineData(1f, 1f, "1.00x", "3.00x")]
    public void Slider_labels(float zoom, float fill, string zoomText, string fillText)
    {
        Assert.Equal(zoomText, DistortionFreeWindowToggle.ZoomLabel(zoom));
        Assert.Equal(fillText, DistortionFreeWindowToggle.FillLabel(fill));
    }

    [Fact]
    public void Stopping_a_camera_that_is_not_running_is_off_at_once()
    {
        using var rig = new ToggleRig();
        rig.Controller.PTCToggled(true);
        rig.Toggle.StopCamera();
        Assert.Equal("Off", rig.Label.Text);
        Assert.False(rig.Switch.IsOn);
        Assert.False(rig.Controller.IsPTCOn);
    }
}
