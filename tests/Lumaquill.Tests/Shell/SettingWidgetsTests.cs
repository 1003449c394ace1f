/*
 * Exercises the small components that tie UI controls to settings, device capabilities,
 * permissions and shader values. Each test creates a TestHost, loads a scene, builds the widgets
 * in code and steps frames by hand, so time moves only when the test says so. Widgets get their
 * references before they are enabled or before the first step, because that is when they add
 * listeners, read the current setting or raise their event. The unit and handedness tests share
 * state through SceneController: a control writes the setting there, and the controller's change
 * event brings the other controls into line.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Depth;
using Lumaquill.Shell;
using Lumaquill.Stencils;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Shell;

public class SettingWidgetsTests
{
    /// <summary>
    /// Seconds per frame. It is well below the 0.05 s repeat interval, so successive ticks fall on
    /// different frames and can be timed to within one frame.
    /// </summary>
    private const float Frame = 0.01f;

    /// <summary>
    /// Bundles a built handler with its two triggers and a log of ticks. Times are taken from the
    /// unscaled clock, the one the handler is expected to run on.
    /// </summary>
    private sealed class Stepper
    {
        public required FloatSettingHandler Handler;
        public required EventTrigger Plus;
        public required EventTrigger Minus;
        public readonly List<(double Time, bool Increase)> Ticks = new();
        public int Count(bool increase) => Ticks.Count(t => t.Increase == increase);
    }

    /// <summary>
    /// Builds the row while it is inactive, so the handler is first enabled with its triggers,
    /// delay and fire-once flag in place. Activating it any earlier would let it enable with null
    /// triggers.
    /// </summary>
    private static Stepper BuildStepper(float delay = 0.3f, bool fireOnce = true)
    {
        var row = new GameObject("Row");
        row.SetActive(false);
        var plus = GameObject.CreateUI("Plus", row.Transform).AddComponent<EventTrigger>();
        var minus = GameObject.CreateUI("Minus", row.Transform).AddComponent<EventTrigger>();
        var handler = row.AddComponent<FloatSettingHandler>();
        handler.SettingType = DrawingToolSettingType.TipLength;
        handler._increaseTrigger = plus;
        handler._decreaseTrigger = minus;
        handler._initialDelaySeconds = delay;
        handler._fireOnceOnDown = fireOnce;
        var stepper = new Stepper { Handler = handler, Plus = plus, Minus = minus };
        // Added before the row is activated, so the event object must exist as soon as the
        // component does. The assertion inside runs on each tick and ties it to the configured
        // setting.
        handler._onChangeTick!.AddListener(a =>
        {
            Assert.Equal(DrawingToolSettingType.TipLength, a.Setting);
            stepper.Ticks.Add((Time.UnscaledTimeAsDouble, a.Increase));
        });
        row.SetActive(true);
        return stepper;
    }

    private static PointerEventData Pointer() => new(EventSystem.Current);

    [Fact]
    public void Holding_plus_ticks_at_the_press_after_the_delay_and_then_at_the_interval_on_real_time()
    {
        using var host = new TestHost();
        host.LoadScene();
        // At quarter speed a 0.3 s delay on scaled time would need 1.2 s of frames, more than this
        // test steps, so only a handler on real time passes.
        Time.TimeScale = 0.25f;
        var s = BuildStepper();
        host.StepFrames(3, Frame);
        double pressed = Time.UnscaledTimeAsDouble;

        s.Plus.OnPointerDown(Pointer());
        host.StepSeconds(0.5, Frame);

        var times = s.Ticks.Select(t => t.Time - pressed).ToArray();
        Assert.All(s.Ticks, t => Assert.True(t.Increase));
        // The first tick comes from the press call itself, before any frame is stepped.
        Assert.Equal(0d, times[0], 6);
        // Each wait ends on the first frame at or after its time, not a frame later.
        Assert.InRange(times[1] - times[0], 0.3 - 1e-6, 0.3 + Frame + 1e-6);
        for (int i = 2; i < times.Length; i++) Assert.InRange(times[i] - times[i - 1], 0.05 - 1e-6, 0.05 + Frame + 1e-6);
        // With ticks exactly on time they fall at 0, 0.30, 0.35, 0.40, 0.45 and 0.50 s, which
        // makes six. With each wait a frame late they fall at 0, 0.31, 0.37, 0.43 and 0.49 s,
        // which makes five.
        Assert.InRange(times.Length, 5, 6);

        s.Plus.OnPointerDown(Pointer());
        // Read after the second press, so the single frame that follows may add one scheduled
        // repeat and no more.
        int held = s.Ticks.Count;
        host.StepFrames(1, Frame);
        Assert.True(s.Ticks.Count <= held + 1, "a second press while repeating must not start a second routine");
    }

    /// <summary>
    /// Each of the three events has to end the repeat on its own, since a finger or ray can leave a
    /// button without ever sending a pointer-up to it.
    /// </summary>
    [Theory]
    [InlineData(EventTriggerType.PointerUp)]
    [InlineData(EventTriggerType.PointerExit)]
    [InlineData(EventTriggerType.Cancel)]
    public void Release_exit_and_cancel_stop_the_side_at_once_and_the_other_side_keeps_repeating(EventTriggerType stop)
    {
        using var host = new TestHost();
        host.LoadScene();
        var s = BuildStepper();
        s.Plus.OnPointerDown(Pointer());
        s.Minus.OnPointerDown(Pointer());
        // 0.4 s is longer than the 0.3 s delay, so both sides are already repeating when one of
        // them is stopped.
        host.StepSeconds(0.4, Frame);
        int plusBefore = s.Count(true), minusBefore = s.Count(false);

        switch (stop)
        {
            case EventTriggerType.PointerUp: s.Plus.OnPointerUp(Pointer()); break;
            case EventTriggerType.PointerExit: s.Plus.OnPointerExit(Pointer()); break;
            default: s.Plus.OnCancel(Pointer()); break;
        }
        host.StepSeconds(0.3, Frame);

        Assert.Equal(plusBefore, s.Count(true));
        // At 0.05 to 0.06 s per repeat, 0.3 s leaves room for at least four more ticks on the side
        // that is still held.
        Assert.True(s.Count(false) > minusBefore + 3);
        // The stored routine must be cleared on stopping; the next press, checked below, has to be
        // able to start a new one.
        Assert.Null(s.Handler._incRoutine);

        s.Plus.OnPointerDown(Pointer());
        Assert.Equal(plusBefore + 1, s.Count(true));
    }

    [Fact]
    public void A_zero_delay_with_fire_once_ticks_twice_at_the_press_and_disabling_removes_the_listeners()
    {
        using var host = new TestHost();
        host.LoadScene();
        var s = BuildStepper(delay: 0f);

        s.Minus.OnPointerDown(Pointer());
        // One tick is the fire-once tick, the other is the first repeat, whose zero wait is
        // already over. Both arrive inside the press call, as no frame has been stepped.
        Assert.Equal(2, s.Count(false));

        // Minus is still held here. Disabling must end its repeat as well as detach the listeners,
        // or the 0.3 s below would add ticks.
        s.Handler.Enabled = false;
        host.StepSeconds(0.3, Frame);
        s.Plus.OnPointerDown(Pointer());
        Assert.Equal(2, s.Ticks.Count);
        Assert.All(s.Plus.Triggers, e => Assert.Equal(0, e.Callback.ListenerCount));

        s.Handler.Enabled = true;
        // Enabling again must attach exactly one listener; two would double every tick.
        Assert.Equal(1, s.Plus.Find(EventTriggerType.PointerDown)!.Callback.ListenerCount);
        // The trigger entries are reused on the second enable. Adding fresh ones would take the
        // count past four.
        Assert.Equal(4, s.Plus.Triggers.Count);
    }

    [Fact]
    public void UpdateText_keeps_the_labels_outer_rich_text_tags()
    {
        using var host = new TestHost();
        host.LoadScene();
        var s = BuildStepper();
        var label = GameObject.CreateUI("Value").AddComponent<Label>();
        // Only the text between the tags may change, so a label styled with rich text keeps its
        // look.
        label.Text = "<b>1.0</b>";
        s.Handler._text = label;

        s.Handler.UpdateText("1.5");

        Assert.Equal("<b>1.5</b>", label.Text);
    }

    /// <summary>
    /// Loads a scene whose root holds the controller and returns it through the static Instance,
    /// which the widgets under test depend on. Call it before creating any of them.
    /// </summary>
    private static SceneController Scene(TestHost host)
    {
        host.LoadScene(_ => new GameObject("Scene Controller").AddComponent<SceneController>());
        return SceneController.Instance!;
    }

    [Fact]
    public void A_unit_change_reaches_every_enabled_switch_and_label_without_echoing_back()
    {
        using var host = new TestHost();
        var scene = Scene(host);
        scene.SetUsesImperialUnits(true);
        var syncs = Enumerable.Range(0, 2).Select(i =>
        {
            var sw = GameObject.CreateUI($"Switch {i}").AddComponent<SwitchToggle>();
            var sync = sw.GameObject.AddComponent<UOMToggleSync>();
            sync._uomToggle = sw;
            // The component was added to an active object, before its switch was assigned. Turning
            // it off and on repeats the enable step with the field set, and that step copies the
            // current unit into the switch.
            sync.Enabled = false;
            sync.Enabled = true;
            return sw;
        }).ToArray();
        var label = GameObject.CreateUI("Unit").AddComponent<Label>();
        label.Text = "<i>x</i>";
        var updater = label.GameObject.AddComponent<UnitTextUpdater>();
        updater.textToUpdate = label;
        updater.Enabled = false;
        updater.Enabled = true;
        var hidden = GameObject.CreateUI("Hidden").AddComponent<SwitchToggle>();
        var hiddenSync = hidden.GameObject.AddComponent<UOMToggleSync>();
        hiddenSync._uomToggle = hidden;
        // Left disabled on purpose: it must neither follow the current unit nor hear the later
        // change.
        hiddenSync.Enabled = false;
        int settingWrites = 0, switchEvents = 0;
        // Counting starts after the set-up, so the totals below belong to the single change made
        // further down.
        scene.UsingImperialUnitsChanged += _ => settingWrites++;
        foreach (var sw in syncs) sw.OnValueChanged.AddListener(_ => switchEvents++);

        Assert.All(syncs, sw => Assert.True(sw.IsOn));
        Assert.Equal("<i>\"</i>", label.Text);

        // Sets off the whole chain: the switch raises its event, the sync writes the setting, and
        // the controller's event updates the other switch and the label.
        syncs[0].IsOn = false;

        Assert.False(scene.UsesImperialUnits);
        Assert.Equal(1, settingWrites);
        // The one event is the changed switch's own. The second switch has to be set silently,
        // otherwise it would write the setting again and the update would echo.
        Assert.Equal(1, switchEvents);
        Assert.False(syncs[1].IsOn);
        Assert.Equal("<i>cm</i>", label.Text);
        // Neither the initial unit nor the change ever reached this switch.
        Assert.True(hidden.IsUnset);
    }

    [Fact]
    public void Imperial_and_handedness_toggles_start_from_the_settings_and_write_them()
    {
        using var host = new TestHost();
        var scene = Scene(host);
        // Metric and left-handed are stored first, so the toggles must show values taken from the
        // settings rather than their own defaults.
        scene.SetUsesImperialUnits(false);
        scene.SetHandedness(false);
        var root = new GameObject("Page");
        root.SetActive(false);
        var imperial = GameObject.CreateUI("Imperial", root.Transform).AddComponent<Toggle>();
        var metric = GameObject.CreateUI("Metric", root.Transform).AddComponent<Toggle>();
        var units = root.AddComponent<ImperialToggleHandler>();
        units._imperialToggle = imperial;
        units._metricToggle = metric;
        var left = GameObject.CreateUI("Left", root.Transform).AddComponent<Toggle>();
        var right = GameObject.CreateUI("Right", root.Transform).AddComponent<Toggle>();
        var hands = root.AddComponent<HandednessToggleSetter>();
        hands._leftToggle = left;
        hands._rightToggle = right;
        root.SetActive(true);

        Assert.Equal((false, true, true, false), (imperial.IsOn, metric.IsOn, left.IsOn, right.IsOn));

        imperial.IsOn = true;
        right.IsOn = true;
        Assert.True(scene.UsesImperialUnits);
        Assert.True(scene.IsRightHanded());

        // Deactivating the page must detach the handlers: the toggle still changes afterwards, but
        // the setting stays as it was.
        root.SetActive(false);
        right.IsOn = false;
        Assert.True(scene.IsRightHanded());
    }

    /// <summary>
    /// Null stands for a switch that was never set, which has to count as off just like false does.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Turning_one_eye_off_turns_the_other_on_unless_it_already_is(bool? other, bool expectedOther)
    {
        using var host = new TestHost();
        host.LoadScene();
        var go = new GameObject("Eyes");
        go.SetActive(false);
        var leftEye = GameObject.CreateUI("Left", go.Transform).AddComponent<SwitchToggle>();
        var rightEye = GameObject.CreateUI("Right", go.Transform).AddComponent<SwitchToggle>();
        var group = go.AddComponent<EyeToggleGroup>();
        group._leftEye = leftEye;
        group._rightEye = rightEye;
        go.SetActive(true);
        // The starting state is set silently so that the group does not react before the step
        // under test.
        leftEye.SetIsOnWithoutNotify(true);
        if (other is { } o) rightEye.SetIsOnWithoutNotify(o);
        int rightEvents = 0;
        rightEye.OnValueChanged.AddListener(_ => rightEvents++);

        leftEye.IsOn = false;

        Assert.Equal(expectedOther, rightEye.IsOn);
        // An eye that is already on must not be set again, so it raises no event; in the other two
        // cases it raises one.
        Assert.Equal(other == true ? 0 : 1, rightEvents);
        rightEye.IsOn = true;
        // The rule works in one direction only: turning an eye on leaves the other as it is, so
        // both may be on but not both off.
        Assert.False(leftEye.IsOn);
    }

    [Theory]
    [InlineData(Capability.Depth, true, "present")]
    [InlineData(Capability.Depth, false, "missing")]
    [InlineData(Capability.Camera, true, "present")]
    [InlineData(Capability.Camera, false, "missing")]
    [InlineData((Capability)7, true, "")]
    public void A_capability_raises_present_or_missing_at_start(Capability capability, bool supported, string expected)
    {
        using var host = new TestHost();
        host.LoadScene();
        SimulatedEnvironment.Of().DepthSupported = supported;
        SimulatedCameras.Of().Support = supported ? PassthroughCameraSupport.Supported : PassthroughCameraSupport.Unsupported;
        var toggler = new GameObject("Capability").AddComponent<CapabilityToggler>();
        // Assigned after AddComponent and still in time, because the check is made in the first
        // step and not when the component is added.
        toggler._capability = capability;
        // Names are appended rather than stored, so a double or contradictory event shows up as a
        // longer text. The undefined value 7 has to raise neither event.
        string raised = "";
        toggler._capabilityPresent.AddListener(() => raised += "present");
        toggler._capabilityMissing.AddListener(() => raised += "missing");

        host.Step();

        Assert.Equal(expected, raised);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_permission_raises_granted_or_denied_with_a_warning_and_is_never_requested(bool granted)
    {
        using var host = new TestHost();
        host.LoadScene();
        var permissions = AndroidPlatform.Current.Permissions;
        permissions.SetGranted(AndroidPermission.UseScene, granted);
        var toggler = new GameObject("Permission").AddComponent<PermissionToggler>();
        string raised = "";
        toggler.m_PermissionGranted.AddListener(() => raised += "granted");
        toggler.m_PermissionDenied.AddListener(() => raised += "denied");

        host.Step();

        Assert.Equal(granted ? "granted" : "denied", raised);
        // Checks both directions: the warning must appear on denial and must be absent when the
        // permission is granted.
        Assert.Equal(!granted, host.Logged(LogType.Warning, "User denied permission for: com.oculus.permission.USE_SCENE"));
        // The toggler only reads the current state. Asking for the permission is left to other
        // code, so the user sees no prompt from here.
        Assert.Equal(0, permissions.RequestCount(AndroidPermission.UseScene));
    }

    [Fact]
    public void The_shader_slider_starts_from_the_stencils_own_material_and_does_nothing_without_a_renderer()
    {
        using var host = new TestHost();
        host.LoadScene();
        var stencil = new GameObject("Stencil").AddComponent<MeshRenderer>();
        var shared = new Material(new Shader("Test/Stencil", new[] { new ShaderProperty("_Opacity", ShaderPropertyType.Float, System.Numerics.Vector4.One) }));
        shared.SetFloat("_Opacity", 0.2f);
        stencil.SharedMaterial = shared;
        // Material gives the renderer its own instance while SharedMaterial keeps 0.2. The two
        // values differ so that reading the wrong material shows up as 0.2 on the slider.
        stencil.Material!.SetFloat("_Opacity", 0.65f);
        var menu = new GameObject("Menu").AddComponent<DetailedControlsMenuController>();
        menu._stencilRenderer = stencil;
        var slider = GameObject.CreateUI("Opacity Slider").AddComponent<Slider>();
        var init = slider.GameObject.AddComponent<InitializeShaderSlider>();
        init._detailedControlsMenuController = menu;
        init.property = "_Opacity";
        // Starts outside the expected value, so the assertion on it proves that the slider
        // notified its listeners when it was initialised.
        float changed = -1f;
        slider.OnValueChanged.AddListener(v => changed = v);
        var lone = GameObject.CreateUI("Lone Slider").AddComponent<Slider>();
        lone.Value = 0.4f;
        // This slider has no menu controller, so no renderer can be found; it must keep 0.4 and
        // not throw.
        lone.GameObject.AddComponent<InitializeShaderSlider>().property = "_Opacity";

        host.Step();

        Assert.Equal(0.65f, slider.Value, 3);
        Assert.Equal(0.65f, changed, 3);
        Assert.Equal(0.4f, lone.Value, 3);
    }
}
