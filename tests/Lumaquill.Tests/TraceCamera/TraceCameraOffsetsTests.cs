/*
 * Checks the interface around the trace camera: the offset sliders, a second on/off switch and the
 * lock on a switch when the camera is refused. Most tests create a scene controller first, build
 * the component on an inactive object, wire its fields and then activate it, because activation is
 * when it reads the controller and starts listening. Notification counters tell values restored
 * silently from values that a user changed.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;
using Lumaquill.TraceCamera;

namespace Lumaquill.Tests.TraceCamera;

public class TraceCameraOffsetsTests
{
    /// <summary>
    /// A hand-built offset modal. It is returned inactive so that the test can decide which scene
    /// controller exists, and which slider values stand, before the component is enabled.
    /// </summary>
    private sealed class OffsetModal
    {
        public OffsetModal(StartCameraViewer viewer)
        {
            Root = GameObject.CreateUI("Offset Modal");
            Root.SetActive(false);
            Component = Root.AddComponent<AdjustPTCPosition>();
            Component._cameraViewer = viewer;
            X = GameObject.CreateUI("X", Root.Transform).AddComponent<Slider>();
            Y = GameObject.CreateUI("Y", Root.Transform).AddComponent<Slider>();
            foreach (var s in new[] { X, Y })
            {
                s.MinValue = -10f;
                s.MaxValue = 10f;
                // Both sliders share this counter, so it rises with a change on either one that
                // notifies.
                s.OnValueChanged.AddListener(_ => Notified++);
            }
            XText = GameObject.CreateUI("X Text", Root.Transform).AddComponent<Label>();
            YText = GameObject.CreateUI("Y Text", Root.Transform).AddComponent<Label>();
            // A marker text: if it is still there after a slider step, the component did not write
            // the label.
            XText.Text = "scene x";
            Component.xOffsetSlider = X;
            Component.yOffsetSlider = Y;
            Component._xOffsetText = XText;
            Component._yOffsetText = YText;
        }

        public GameObject Root { get; }
        public AdjustPTCPosition Component { get; }
        public Slider X { get; }
        public Slider Y { get; }
        public Label XText { get; }
        public Label YText { get; }
        public int Notified { get; set; }
    }

    [Fact]
    public void Slider_steps_move_the_window_save_at_once_and_reopening_restores_them_silently()
    {
        using var f = new TraceCameraFixture();
        var controller = new GameObject("Scene Controller").AddComponent<SceneController>();
        var modal = new OffsetModal(f.Viewer);
        modal.Root.SetActive(true);

        modal.X.Value = 0.5f;
        modal.Y.Value = -2f;
        // Each slider changes its own axis and leaves the other alone, so after both steps the two
        // values stand together.
        Assert.Equal(new System.Numerics.Vector2(0.5f, -2f), f.Viewer.CanvasOffset);
        Assert.Equal("0.5", modal.XText.Text);
        Assert.Equal("-2", modal.YText.Text);
        Assert.Equal(0.5f, controller.PTCOffsetX);
        // Read straight after the step, with no closing of the modal, which shows that saving does
        // not wait for it.
        Assert.Equal("0.5", PlayerSettingsCache.Instance.GetPlayerSetting(PlayerSetting.PTCOffsetX));
        Assert.Equal("-2", PlayerSettingsCache.Instance.GetPlayerSetting(PlayerSetting.PTCOffsetY));

        modal.Root.SetActive(false);
        // The window offset and the slider are both moved off the saved 0.5, so finding 0.5 again
        // after reopening proves that it was restored and not merely left over.
        f.Viewer.SetCanvasOffsetX(0f);
        modal.X.SetValueWithoutNotify(3f);
        int notified = modal.Notified;
        modal.Root.SetActive(true);
        Assert.Equal(0.5f, modal.X.Value);
        Assert.Equal(0.5f, f.Viewer.CanvasOffset.X);
        // The restore must not notify, or opening the modal would count as a change and be handled
        // as a slider step.
        Assert.Equal(notified, modal.Notified);
        // Disabled, the sliders are no longer listened to.
        modal.Root.SetActive(false);
        modal.X.Value = 4f;
        Assert.Equal(0.5f, controller.PTCOffsetX);
    }

    [Fact]
    public void Without_a_scene_controller_the_modal_keeps_its_scene_values_and_saves_nothing()
    {
        using var f = new TraceCameraFixture();
        // No scene controller exists yet, so the component has nowhere to take values from or save
        // them to when it is enabled.
        var modal = new OffsetModal(f.Viewer);
        modal.X.SetValueWithoutNotify(1f);
        modal.Root.SetActive(true);

        modal.X.Value = 2f;
        // The step to 2 changed neither the label nor the window offset.
        Assert.Equal("scene x", modal.XText.Text);
        Assert.Equal(0f, f.Viewer.CanvasOffset.X);

        // Enabled again with a scene controller: from then on every step counts.
        var controller = new GameObject("Scene Controller").AddComponent<SceneController>();
        // The controller was created while the modal was open. Closing and opening it again gives
        // the component a new enable, in which it finds the controller.
        modal.Root.SetActive(false);
        modal.Root.SetActive(true);
        modal.X.Value = 3f;
        Assert.Equal(3f, f.Viewer.CanvasOffset.X);
        Assert.Equal(3f, controller.PTCOffsetX);
    }

    [Fact]
    public void The_second_switch_follows_the_scene_controller_without_notifying()
    {
        using var f = new TraceCameraFixture();
        var controller = new GameObject("Scene Controller").AddComponent<SceneController>();
        var go = GameObject.CreateUI("Mirror");
        go.SetActive(false);
        var mirror = go.AddComponent<SwitchToggle>();
        // Starts as unset, so the check after activation shows that the switch was really given a
        // value: off, and no longer unset.
        mirror.SetUnset();
        int notified = 0;
        mirror.OnValueChanged.AddListener(_ => notified++);
        go.AddComponent<PTCToggleSync>()._ptcToggle = mirror;
        go.SetActive(true);
        Assert.False(mirror.IsUnset);
        Assert.False(mirror.IsOn);

        controller.PTCToggled(true);
        Assert.True(mirror.IsOn);
        controller.PTCToggled(false);
        Assert.False(mirror.IsOn);
        Assert.Equal(0, notified);

        // With the object inactive the switch keeps its old value, so a change made meanwhile does
        // not reach it.
        go.SetActive(false);
        controller.PTCToggled(true);
        Assert.False(mirror.IsOn);
    }

    /// <summary>
    /// The last row has both refusals: the switch is locked and only the not-supported hint shows,
    /// so that reason goes before the denied permission.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, false, false)]
    [InlineData(true, false, false, true, false)]
    [InlineData(false, true, false, false, true)]
    [InlineData(true, true, false, true, false)]
    public void A_switch_locks_when_the_camera_is_refused_and_its_hover_names_why(bool notSupported, bool denied, bool interactable, bool notSupportedHint, bool deniedHint)
    {
        using var f = new TraceCameraFixture();
        var controller = new GameObject("Scene Controller").AddComponent<SceneController>();
        // Refusals made before the switch exists must be picked up when it is enabled, not only
        // when they happen.
        if (notSupported) controller.SetCameraNotSupported();
        if (denied) controller.SetCameraPermissionDenied();
        var go = GameObject.CreateUI("Switch");
        go.SetActive(false);
        var handler = go.AddComponent<PtcToggleEventsHandler>();
        handler._toggle = go.AddComponent<SwitchToggle>();
        handler._notSupportedHoverCanvas = new GameObject("Not supported");
        handler._permissionDeniedHoverCanvas = new GameObject("Denied");
        go.SetActive(true);

        Assert.Equal(interactable, handler._toggle.Interactable);
        // The handler is given no event data, so the hint shown can depend only on the
        // controller's state.
        handler.OnPointerEnter(null!);
        Assert.Equal(notSupportedHint, handler._notSupportedHoverCanvas.ActiveSelf);
        Assert.Equal(deniedHint, handler._permissionDeniedHoverCanvas.ActiveSelf);
        handler.OnPointerExit(null!);
        Assert.False(handler._notSupportedHoverCanvas.ActiveSelf);
        Assert.False(handler._permissionDeniedHoverCanvas.ActiveSelf);

        // A refusal while enabled locks it at once.
        controller.SetCameraPermissionDenied();
        // The first row is the telling one, since its switch was still usable until this call. In
        // the other rows it merely stays locked.
        Assert.False(handler._toggle.Interactable);
    }
}
