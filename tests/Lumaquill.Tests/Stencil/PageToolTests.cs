/*
 * Exercises the tools on the stencil menu's pages: opacity and line weight, rotation, scale,
 * position, bend and placement by controller. The extension methods at the top place a stencil,
 * switch its menu to a page through the real toggles and find the controls there. The tests then
 * set sliders, buttons, sticks or poses, step the host for a known time and compare the stencil,
 * the controls and the undo count. Several undo steps are stored about a second after the last
 * change, so those tests first let earlier changes settle and only then read the count.
 */
using System.Globalization;
using System.Numerics;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Headset;
using Lumaquill.Scene;
using Lumaquill.Stencils;
using Lumaquill.Tests.Diagnostics;

namespace Lumaquill.Tests.Stencils;

internal static class PageToolRig
{
    public static readonly Vector3 Ahead = new(0f, 1.5f, 1f);

    /// <summary>
    /// Places a stencil in front of the viewer and opens the given page as a user would, by tab and
    /// then by sub-tab. The draw page has no sub-tab. A page without its own case lands on Shape,
    /// where the closing assertion fails unless Shape was asked for.
    /// </summary>
    public static StencilController PlaceOn(this StencilRig rig, ControlsPageType page, string id = "tools")
    {
        var stencil = rig.Place(id, Ahead, Quaternion.Identity);
        var menu = stencil._detailedControlsMenuController!;
        menu.CloseMarkingsWarning();
        var (tab, sub) = page switch
        {
            ControlsPageType.DRAW => (StencilTemplates.DrawTabName, (string?)null),
            ControlsPageType.FREE_PLACE => (StencilTemplates.PlaceTabName, "Free"),
            ControlsPageType.CONTROLLER_PLACEMENT => (StencilTemplates.PlaceTabName, "Controller"),
            ControlsPageType.POSITION => (StencilTemplates.AdjustTabName, "Position"),
            ControlsPageType.ROTATION => (StencilTemplates.AdjustTabName, "Rotation"),
            ControlsPageType.SCALE => (StencilTemplates.AdjustTabName, "Scale"),
            _ => (StencilTemplates.AdjustTabName, "Shape"),
        };
        rig.Find<Toggle>(menu, tab).IsOn = true;
        if (sub is not null) rig.Find<Toggle>(menu, sub).IsOn = true;
        // Leaving the Place tab moves the centre anchor to the stencil, which ends in an undo step of its own.
        rig.Host.StepSeconds(0.5);
        Assert.Equal(page, stencil._activeControlsPage);
        return stencil;
    }

    /// <summary>
    /// Searches inactive objects too, since a control may sit on a page that is not open. Objects
    /// that share the name but lack the component are passed over, and First throws if none is
    /// left.
    /// </summary>
    public static T Find<T>(this StencilRig rig, DetailedControlsMenuController menu, string name) where T : Component =>
        menu.GetComponentsInChildren<Transform>(includeInactive: true).Where(t => t.Name == name)
            .Select(t => t.GetComponent<T>()).First(c => c is not null)!;

    public static T Tool<T>(this StencilController stencil) where T : Component =>
        stencil._detailedControlsMenuController!.GetComponentInChildren<T>(includeInactive: true)!;

    /// <summary>
    /// The alpha being drawn, read from the material. It can differ from the stored _opacity, and
    /// the tests below compare the two.
    /// </summary>
    public static float Alpha(this StencilController stencil) => stencil.StencilRenderer!.Material!.GetColor("_Color").A;
}

public sealed class AppearanceToolTests
{
    /// <summary>
    /// The two halves show the rounding: 12.5 goes down to 12 and 37.5 goes up to 38, each to the
    /// even neighbour.
    /// </summary>
    [Theory]
    [InlineData(0.75f, "75%")]
    [InlineData(0.125f, "12%")]
    [InlineData(0.375f, "38%")]
    [InlineData(1f, "100%")]
    public void Opacity_reads_in_whole_percent_with_halves_to_even(float opacity, string text)
    {
        var culture = CultureInfo.CurrentCulture;
        // German formatting puts a space before the percent sign, so text built with the current
        // culture would not match. The old culture comes back in the finally block, so a failed
        // assertion does not carry this one into other tests.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal(text, OpacityTextController.FormatOpacity(opacity));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(1f, 5.0f)]
    public void Line_weight_maps_to_the_shader_thickness(float slider, float thickness)
    {
        using var rig = new StencilRig();
        var stencil = rig.PlaceOn(ControlsPageType.DRAW);
        stencil.Tool<ShadingController>().HandleLineWeightSliderChange(slider);
        Assert.Equal(thickness, stencil.StencilRenderer!.Material!.GetFloat("_LineThickness"), 5);
    }

    [Fact]
    public void The_stored_opacity_is_drawn_and_only_the_slider_stores_a_change()
    {
        using var rig = new StencilRig();
        var stencil = rig.PlaceOn(ControlsPageType.DRAW);
        Assert.Equal(0.75f, stencil.Alpha(), 5);
        var headset = SimulatedHeadset.Of();

        // Half a second of full stick down takes the drawn alpha from 0.75 to about 0.5, while the
        // stored opacity must stay at 0.75.
        headset.Right.Thumbstick = new Vector2(0f, -1f);
        rig.Host.StepSeconds(0.5);
        headset.Right.Thumbstick = Vector2.Zero;
        rig.Host.Step();
        Assert.InRange(stencil.Alpha(), 0.45f, 0.55f);
        Assert.Equal(0.75f, stencil._opacity);

        // Holding the button hides the stencil. Its release brings back the alpha drawn just
        // before, about 0.5, and not the stored 0.75.
        headset.Right.Secondary = true;
        rig.Host.Step();
        Assert.Equal(0f, stencil.Alpha());
        headset.Right.Secondary = false;
        rig.Host.Step();
        Assert.InRange(stencil.Alpha(), 0.45f, 0.55f);
        Assert.Equal(0.75f, stencil._opacity);
        // The slider follows what is shown without storing it.
        var slider = rig.Find<Slider>(stencil._detailedControlsMenuController!, "Opacity Slider");
        Assert.Equal(stencil.Alpha(), slider.Value, 5);

        // Setting the slider as a user would is the one change here that reaches both the stored
        // opacity and the material.
        slider.Value = 0.3f;
        Assert.Equal(0.3f, stencil._opacity);
        Assert.Equal(0.3f, stencil.Alpha(), 5);
    }

    [Fact]
    public void Unhiding_from_a_remembered_zero_shows_the_stencil_fully()
    {
        using var rig = new StencilRig();
        var stencil = rig.PlaceOn(ControlsPageType.DRAW);
        var opacity = stencil.GetComponent<OpacityController>()!;
        opacity.AdjustOpacity(-1f);
        // With zero remembered, going back to the earlier alpha would leave the stencil invisible,
        // so unhiding has to show it at 1 instead.
        opacity._previousAlpha = 0f;

        opacity.HideStencil(default);
        opacity.UnhideStencil(default);

        Assert.Equal(1f, stencil.Alpha());
    }
}

public sealed class RotationPageTests
{
    /// <summary>
    /// Normalised to a signed angle, so a small turn the negative way reads as about -5 and not
    /// 355.
    /// </summary>
    private static float Yaw(StencilController s) => RotationController.Normalize(s.RootObject!.Transform.LocalEulerAngles.Y);

    [Fact]
    public void The_right_angle_button_gives_90_then_minus_90()
    {
        using var rig = new StencilRig();
        var stencil = rig.PlaceOn(ControlsPageType.ROTATION);
        var rotation = stencil.Tool<RotationController>();

        rotation.RightAngleZRotation();
        Assert.Equal(90f, rotation.zRotation);
        Assert.Equal(90f, rotation.zSlider!.Value);
        // A second press turns 90 into -90, not into 180.
        rotation.RightAngleZRotation();
        Assert.Equal(-90f, rotation.zRotation);
        // Compares the rotations by the angle between them, because different Euler triples can
        // describe the same rotation.
        Assert.True(StencilController.AngleBetween(MathUtil.Euler(0f, 0f, -90f), stencil.RootObject!.Transform.LocalRotation) < 0.01f);
    }

    [Fact]
    public void A_held_slider_button_adds_a_tenth_every_tenth_of_a_second_and_stops_at_180()
    {
        using var rig = new StencilRig();
        var stencil = rig.PlaceOn(ControlsPageType.ROTATION);
        var rotation = stencil.Tool<RotationController>();
        var buttons = rotation.ySlider!.GetComponentInParent<RotationSliderController>()!;

        buttons.IncreaseRotationDown();
        rig.Host.StepSeconds(1.0);
        buttons.IncreaseRotationUp();
        // Ten steps of 0.1 in the second make 1 degree. The range leaves room for two steps more
        // or less, depending on how the frames meet the timer.
        Assert.InRange(rotation.yRotation, 0.8f, 1.2f);
        Assert.InRange(Yaw(stencil), 0.8f, 1.2f);

        // One step gives 179.95 and the next would give 180.05, so the slider has to stop at 180
        // while the button is still held.
        rotation.ySlider.Value = 179.85f;
        buttons.IncreaseRotationDown();
        rig.Host.StepSeconds(1.0);
        Assert.Equal(180f, rotation.ySlider.Value);
    }

    [Fact]
    public void A_turn_made_elsewhere_shows_on_the_sliders_and_leaves_one_undo_step_a_second_later()
    {
        using var rig = new StencilRig();
        var stencil = rig.PlaceOn(ControlsPageType.ROTATION);
        var rotation = stencil.Tool<RotationController>();
        var undo = stencil._detailedControlsMenuController!._undoController!;
        // Lets any step still pending from opening the page be stored before the count is read.
        rig.Host.StepSeconds(1.5);
        int before = undo.Count;

        // A turn of 0.05 degrees is too small to be taken up: the slider stays at 0 and no undo
        // step follows, even after more than a second.
        stencil.RootObject!.Transform.LocalRotation = MathUtil.Euler(0f, 0.05f, 0f);
        rig.Host.StepSeconds(1.5);
        Assert.Equal(0f, rotation.ySlider!.Value);
        Assert.Equal(before, undo.Count);

        stencil.RootObject.Transform.LocalRotation = MathUtil.Euler(0f, 20f, 0f);
        rig.Host.StepSeconds(0.5);
        Assert.Equal(20f, rotation.ySlider.Value, 2);
        Assert.Equal(before, undo.Count);
        // This makes 1.5 seconds since the turn. The slider had followed by 0.5, but the undo step
        // comes only after the rotation has rested for about a second.
        rig.Host.StepSeconds(1.0);
        Assert.Equal(before + 1, undo.Count);
        // A longer wait shows that the resting rotation is not stored a second time.
        rig.Host.StepSeconds(2.0);
        Assert.Equal(before + 1, undo.Count);
    }

    [Fact]
    public void Full_left_stick_to_the_right_turns_minus_five_degrees_a_second()
    {
        using var rig = new StencilRig();
        var stencil = rig.PlaceOn(ControlsPageType.ROTATION);
        SimulatedHeadset.Of().Left.Thumbstick = new Vector2(1f, 0f);
        rig.Host.StepSeconds(1.0);
        SimulatedHeadset.Of().Left.Thumbstick = Vector2.Zero;
        Assert.InRange(Yaw(stencil), -5.3f, -4.7f);
    }
}

public sealed class ScaleAndPositionPageTests
{
    [Fact]
    public void Scale_held_for_a_second_at_72_fps_adds_0_036_keeping_the_proportion()
    {
        using var rig = new StencilRig();
        var stencil = rig.PlaceOn(ControlsPageType.SCALE);
        // Unequal sides make the proportion visible: X has to gain twice as much as Y.
        stencil.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        var scale = stencil.Tool<ScaleController>();
        rig.Host.Step();

        scale.IncreaseScaleButtonDown();
        // 72 frames of 1/72 s make up the second. Y gains 0.036, which is 0.0005 a frame, X gains
        // 0.072 to keep the 2:1 ratio, and Z stays at 1.
        rig.Host.StepFrames(72, 1f / 72f);
        scale.IncreaseScaleButtonUp();

        Assert.Equal(1.036f, stencil.Transform.LocalScale.Y, 4);
        Assert.Equal(2.072f, stencil.Transform.LocalScale.X, 4);
        Assert.Equal(1f, stencil.Transform.LocalScale.Z);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Camera_mode_moves_five_millimetres_a_tenth_unless_locked(bool locked)
    {
        using var rig = new StencilRig();
        var stencil = rig.PlaceOn(ControlsPageType.POSITION);
        var position = stencil.Tool<PositionController>();
        var undo = stencil._detailedControlsMenuController!._undoController!;
        // This entry selects the camera mode, in which the Z button moves the stencil along the
        // camera's forward axis and not along its own.
        position.DropDown!.Value = 2;
        position._positionLocked!.IsOn = locked;
        rig.Host.StepSeconds(0.3);
        var start = stencil.RootObject!.Transform.Position;
        int steps = undo.Count;

        position.IncreaseZDown();
        // Ten frames of 0.1 s at 5 mm each give 0.05, and the range checked below allows for one
        // step more or less.
        rig.Host.StepFrames(10, 0.1f);
        position.IncreaseZUp();
        // Long enough for the delayed undo step to be stored, so the locked case also proves that
        // none is on its way.
        rig.Host.StepSeconds(1.5);

        var moved = stencil.RootObject.Transform.Position - start;
        var forward = rig.Scene.MainCamera.Transform.Forward;
        if (locked)
        {
            Assert.Equal(Vector3.Zero, moved);
            Assert.Equal(steps, undo.Count);
        }
        else
        {
            Assert.InRange(Vector3.Dot(moved, forward), 0.045f, 0.055f);
            // A cross product near zero means that the motion has no part sideways to the camera's
            // forward axis.
            Assert.True(Vector3.Cross(moved, forward).Length() < 1e-4f);
            Assert.True(undo.Count > steps);
        }
    }
}

public sealed class BendToolTests
{
    /// <summary>
    /// Opens the Shape page and picks one of its curve controllers, told apart by the
    /// _horizontalCurve flag since both have the same type.
    /// </summary>
    private static (StencilController Stencil, ShaderCurveController Curve, Slider Slider) Shape(StencilRig rig, bool horizontal = true)
    {
        var stencil = rig.PlaceOn(ControlsPageType.SHAPE);
        var curve = stencil._detailedControlsMenuController!.GetComponentsInChildren<ShaderCurveController>(includeInactive: true)
            .First(c => c._horizontalCurve == horizontal);
        return (stencil, curve, curve._slider!);
    }

    /// <summary>
    /// The slider holds the size of the bend and the flag its sign: 30 bends by +30 with the flag
    /// set and by -30 without it. The label reads 30° either way.
    /// </summary>
    [Theory]
    [InlineData(true, 30f)]
    [InlineData(false, -30f)]
    public void The_slider_bends_by_its_value_signed_by_the_direction_flag(bool flag, float bend)
    {
        using var rig = new StencilRig();
        var (stencil, curve, slider) = Shape(rig);
        stencil.SetHorizontalBendInversion(flag);
        rig.Host.Step();

        slider.Value = 30f;

        Assert.Equal(bend, stencil.Plane!.bendAngleXDeg);
        Assert.Equal("30°", curve._sliderValueText!.Text);
    }

    [Fact]
    public void A_held_button_steps_at_once_after_0_3_s_then_every_0_1_s()
    {
        using var rig = new StencilRig();
        var (_, curve, slider) = Shape(rig);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        curve.OnIncreaseButtonDown();
        Assert.Equal(1f, slider.Value);
        // 14 frames of 0.02 s make 0.28 s, just short of the first repeat at 0.3. Two more reach
        // 0.32 and the value 2; another seven reach 0.46, past the repeat at 0.4 but before the
        // one at 0.5, so it is 3.
        rig.Host.StepFrames(14, 0.02f);
        Assert.Equal(1f, slider.Value);
        rig.Host.StepFrames(2, 0.02f);
        Assert.Equal(2f, slider.Value);
        rig.Host.StepFrames(7, 0.02f);
        Assert.Equal(3f, slider.Value);
        // The button is never released here; a slider that is not interactable must end the
        // repeats by itself.
        slider.Interactable = false;
        rig.Host.StepSeconds(0.5);
        Assert.Equal(3f, slider.Value);
        // The listener saw one notification for each step, with no repeats and nothing in between.
        Assert.Equal([1f, 2f, 3f], values);
    }

    [Fact]
    public void Half_a_second_of_full_stick_adds_25_and_leaves_one_undo_step_a_second_later()
    {
        using var rig = new StencilRig();
        var (stencil, _, slider) = Shape(rig);
        var undo = stencil._detailedControlsMenuController!._undoController!;
        rig.Host.StepSeconds(1.5);
        int before = undo.Count;
        var headset = SimulatedHeadset.Of();

        headset.Right.Thumbstick = new Vector2(1f, 0f);
        headset.Left.Thumbstick = new Vector2(1f, 0f);
        // 25 frames of 0.02 s are half a second, so the 25 gained means 50 a second with both
        // sticks held fully over.
        rig.Host.StepFrames(25, 0.02f);
        headset.Right.Thumbstick = headset.Left.Thumbstick = Vector2.Zero;
        rig.Host.Step(0.02f);

        Assert.InRange(slider.Value, 24.5f, 25.5f);
        // 0.82 s after the sticks are let go nothing is stored yet; by 1.32 s there is one step,
        // and two more seconds add none.
        rig.Host.StepSeconds(0.8);
        Assert.Equal(before, undo.Count);
        rig.Host.StepSeconds(0.5);
        Assert.Equal(before + 1, undo.Count);
        rig.Host.StepSeconds(2);
        Assert.Equal(before + 1, undo.Count);
    }

    [Fact]
    public void The_vertical_toggle_mirrors_minus_30_to_plus_30_with_one_undo_step()
    {
        using var rig = new StencilRig();
        var (stencil, _, slider) = Shape(rig, horizontal: false);
        var undo = stencil._detailedControlsMenuController!._undoController!;
        // Set on the plane itself with the flag clear, so -30 shows on the slider as plain 30.
        stencil.Plane!.bendAngleYDeg = -30f;
        rig.Host.Step();
        Assert.Equal(30f, slider.Value);
        int before = undo.Count;

        // Pressed for one frame and released in the next, so it counts as a single toggle. The
        // bend changes sign together with the flag, which is why the slider stays at 30.
        SimulatedHeadset.Of().Left.Secondary = true;
        rig.Host.Step();
        SimulatedHeadset.Of().Left.Secondary = false;
        rig.Host.Step();

        Assert.True(stencil.GetVerticalBendInversion());
        Assert.Equal(30f, stencil.Plane.bendAngleYDeg);
        Assert.Equal(30f, slider.Value);
        Assert.Equal(before + 1, undo.Count);
    }

    [Fact]
    public void Flipping_a_bend_of_minus_400_gives_plus_360()
    {
        using var rig = new StencilRig();
        var stencil = rig.Place("flip", PageToolRig.Ahead, Quaternion.Identity);
        // Mirroring -400 gives 400, which lies beyond the limit and is cut to 360.
        stencil.Plane!.bendAngleXDeg = -400f;
        stencil.SetHorizontalBendInversion(true);
        Assert.Equal(360f, stencil.Plane.bendAngleXDeg);
    }

    [Fact]
    public void A_restored_bend_moves_the_slider_without_an_undo_step_and_undo_keeps_its_sign()
    {
        using var rig = new StencilRig();
        var (stencil, _, slider) = Shape(rig);
        var menu = stencil._detailedControlsMenuController!;
        var undo = menu._undoController!;
        rig.Host.StepSeconds(1.5);
        int before = undo.Count;

        stencil.Plane!.bendAngleXDeg = -45f;
        // Two seconds is longer than the delay before an undo step, so a step started by the
        // slider's own movement would show in the count.
        rig.Host.StepSeconds(2);
        Assert.Equal(45f, slider.Value);
        Assert.Equal(before, undo.Count);

        // Undo across a flag flip restores the recorded angle, not its mirror.
        menu.HandlePositionChangeCompleted();
        // The toggle turns the recorded -45 into +45 and sets the flag. Undo must put both back
        // without mirroring once more, or the restored angle would come out as +45.
        menu.ToggleHorizontalBendInversion();
        undo.UndoStencilPose();
        Assert.Equal(-45f, stencil.Plane.bendAngleXDeg);
        Assert.False(stencil.GetHorizontalBendInversion());
    }
}

public sealed class ControllerPlacementTests
{
    [Fact]
    public void Holding_select_jumps_to_the_marker_then_only_twists_and_the_release_stores_one_step()
    {
        using var rig = new StencilRig();
        var stencil = rig.PlaceOn(ControlsPageType.CONTROLLER_PLACEMENT);
        var undo = stencil._detailedControlsMenuController!._undoController!;
        var right = SimulatedHeadset.Of().Right;
        var root = stencil.RootObject!.Transform;
        right.Pose = new Pose(new Vector3(0.3f, 1.2f, 0.4f), MathUtil.Euler(0f, 30f, 0f));
        rig.Host.Step();
        int before = undo.Count;
        // The marker belongs to the controller's own interface and not to the stencil's menu, so
        // it is reached through the rig's scene controller.
        var marker = rig.Controller._deviceAgnosticControllerUIManager!.GetComponent<DeviceAgnosticControllerUIManager>()!
            .ControllerUIHandler!.controllerPlacementMarker!;
        Assert.True(marker.ActiveSelf);

        right.Trigger = true;
        rig.Host.Step();
        // The pose right after the jump is the reference for the checks that follow while the
        // trigger stays held.
        var jumped = root.Position;
        var baseRotation = root.Rotation;
        Assert.True(Vector3.Distance(marker.Transform.Position, jumped) < 1e-4f);
        // The stencil is drawn at 0.25 while it is being placed and returns to its 0.75 on
        // release.
        Assert.Equal(0.25f, stencil.Alpha(), 4);

        // Moving and turning about a perpendicular axis changes nothing; a roll twists about the stencil's forward axis.
        right.Pose = new Pose(new Vector3(0.5f, 1.4f, 0.2f), MathUtil.Euler(25f, 30f, 0f));
        rig.Host.Step();
        Assert.Equal(jumped, root.Position);
        Assert.True(StencilController.AngleBetween(baseRotation, root.Rotation) < 0.01f, "a pitch turned the stencil");
        // From the pose at the press only the 40 degree roll counts. The hand has also moved, but
        // the stencil keeps the place it jumped to, as the last check confirms.
        right.Pose = new Pose(new Vector3(0.5f, 1.4f, 0.2f), MathUtil.Euler(0f, 30f, 40f));
        rig.Host.Step();
        Assert.Equal(40f, StencilController.AngleBetween(baseRotation, root.Rotation), 1);
        // If the forward axis is unchanged, the 40 degrees were turned about that axis alone.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, baseRotation), root.Forward) < 1e-3f);

        right.Trigger = false;
        rig.Host.Step();
        Assert.Equal(before + 1, undo.Count);
        Assert.Equal(0.75f, stencil.Alpha(), 4);
        Assert.Equal(jumped, root.Position);
    }

    [Fact]
    public void A_press_that_starts_on_the_menu_is_a_click_not_a_placement()
    {
        using var rig = new StencilRig();
        var stencil = rig.PlaceOn(ControlsPageType.CONTROLLER_PLACEMENT);
        var panel = rig.Find<Canvas>(stencil._detailedControlsMenuController!, StencilTemplates.ControlsPanelName).Transform;
        var right = SimulatedHeadset.Of().Right;
        var eye = new Vector3(0f, 1.6f, 0f);
        // Aims a little below the panel's centre, and the step that follows lets the ray rest on
        // the menu before the trigger goes down, so the press begins there.
        right.Pose = new Pose(eye, MathUtil.LookRotation(panel.Position + new Vector3(0f, -0.1f, 0f) - eye, Vector3.UnitY));
        rig.Host.Step();
        var start = stencil.RootObject!.Transform.Position;

        right.Trigger = true;
        rig.Host.StepFrames(3);
        right.Trigger = false;
        rig.Host.Step();

        Assert.Equal(start, stencil.RootObject.Transform.Position);
        Assert.Equal(0.75f, stencil.Alpha(), 4);
    }

    /// <summary>
    /// 50 frames of 0.02 s make one second, and full speed is 0.1 a second. The sticks value is a
    /// switch: 1 pushes both sticks fully up, and together they still give only 0.1. The depth
    /// buttons do add up, 0.1 for one and 0.2 for both.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0.1f, 0f)]
    [InlineData(0, 1, 0f, 0.1f)]
    [InlineData(0, 2, 0f, 0.2f)]
    public void The_sticks_add_up_to_full_speed_and_the_depth_buttons_count(int sticks, int depthButtons, float up, float depth)
    {
        using var rig = new StencilRig();
        var stencil = rig.PlaceOn(ControlsPageType.POSITION);
        var headset = SimulatedHeadset.Of();
        var root = stencil.RootObject!.Transform;
        var start = root.Position;
        if (sticks > 0) headset.Right.Thumbstick = headset.Left.Thumbstick = new Vector2(0f, 1f);
        if (depthButtons > 0) headset.Right.Primary = true;
        if (depthButtons > 1) headset.Left.Primary = true;
        rig.Host.StepFrames(50, 0.02f);

        var moved = root.Position - start;
        Assert.Equal(up, moved.Y, 2);
        Assert.Equal(depth, moved.Z, 2);
    }

    [Fact]
    public void Move_speed_is_given_in_centimetres_a_second()
    {
        using var rig = new StencilRig();
        var stencil = rig.PlaceOn(ControlsPageType.POSITION);
        stencil._controllerPositionAdjustmentManager!.SetMoveSpeed(25f);
        var start = stencil.RootObject!.Transform.Position;
        SimulatedHeadset.Of().Right.Thumbstick = new Vector2(1f, 0f);
        rig.Host.StepFrames(50, 0.02f);
        // 25 cm a second for one second is 0.25 in world units.
        Assert.Equal(0.25f, (stencil.RootObject.Transform.Position - start).X, 2);
    }

    [Fact]
    public void Releasing_the_stick_stores_a_step_on_the_page_and_a_skipped_breadcrumb_after_leaving_it()
    {
        // Filled in by the callback below, which runs before the scene loads, so the diagnostics
        // are already installed when the stencil's components start up.
        RecordingDiagnosticsSink? sink = null;
        using var rig = new StencilRig(beforeScene: host =>
        {
            host.Runtime.Preferences.SetString(LumaquillDiagnostics.CrashDiagnosticsEnabledPlayerPrefsKey, "true");
            sink = new RecordingDiagnosticsSink();
            LumaquillDiagnosticsStartup.Install(host.Runtime, new LumaquillDiagnosticsSetup { CreateSink = () => sink, Dsn = string.Empty, ApiEnvironment = "production" });
        });
        var stencil = rig.PlaceOn(ControlsPageType.POSITION);
        var undo = stencil._detailedControlsMenuController!._undoController!;
        var right = SimulatedHeadset.Of().Right;
        int before = undo.Count;

        right.Thumbstick = new Vector2(0.5f, 0f);
        rig.Host.StepFrames(5);
        right.Thumbstick = Vector2.Zero;
        rig.Host.Step();
        Assert.Equal(before + 1, undo.Count);

        right.Thumbstick = new Vector2(0.5f, 0f);
        rig.Host.StepFrames(5);
        // The page changes while the stick is still pushed, so the movement ends on a page where
        // it must not be stored. The count has to hold both right after the change and after the
        // release.
        stencil.HandleControlsPageChanged(ControlsPageType.SCALE);
        Assert.Equal(before + 1, undo.Count);
        right.Thumbstick = Vector2.Zero;
        rig.Host.Step();

        Assert.True(before + 1 == undo.Count, string.Join("\n", rig.Host.Log.Select(l => l.Message).TakeLast(15)));
        // A recorded call is an array of arguments: the category at 0, the message at 1 and the
        // data at 3. Taking the last match skips any earlier breadcrumb with the same message.
        var skipped = sink!.Of(nameof(ILumaquillDiagnosticsSink.AddBreadcrumb)).Last(a => (string?)a[1] == ControllerPositionAdjustmentManager.SkippedBreadcrumb);
        Assert.Equal("input", skipped[0]);
        var data = (IReadOnlyDictionary<string, string>)skipped[3]!;
        Assert.Equal("SCALE", data["active_controls_page"]);
        // Compares the whole sorted key set, so adding, removing or renaming a key in the
        // breadcrumb means changing this list, which must stay in sorted order.
        Assert.Equal(["active_controls_page", "is_in_draw_mode", "is_selected", "manager_active", "manager_enabled", "stencil_active", "stencil_controller", "stencil_enabled"],
            data.Keys.Order());
    }
}
