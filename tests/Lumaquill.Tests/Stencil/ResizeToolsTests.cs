/*
 * Drives the stencil's resize tools through a test rig and checks the resulting local scale, undo
 * count and handle state. ScalePage gives each test a placed stencil on the scale page with its
 * ResizeController; the test then holds keys, types sizes, calls the drag handler or aims a
 * simulated controller. Held keys and aimed rays act as the host steps frames, while the typed
 * sizes, drags and resets called directly are read back at once.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;
using Lumaquill.Engine.Interaction;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;
using Lumaquill.Scene;
using Lumaquill.Stencils;

namespace Lumaquill.Tests.Stencils;

public sealed class ResizeToolsTests
{
    private static readonly Vector3 Ahead = new(0f, 1.5f, 1.5f);

    /// <summary>
    /// The unit is chosen before the stencil is placed, and the nullable resize controller is read
    /// only after the page change and one frame. The caller must dispose the returned rig.
    /// </summary>
    private static (StencilRig Rig, StencilController Stencil, ResizeController Resize) ScalePage(bool imperial = false)
    {
        var rig = new StencilRig();
        rig.Controller.SetUsesImperialUnits(imperial);
        var stencil = rig.Place("resize", Ahead, Quaternion.Identity);
        stencil.HandleControlsPageChanged(ControlsPageType.SCALE);
        rig.Host.Step();
        return (rig, stencil, stencil._resizeController!);
    }

    private static void Hold(StencilRig rig, string key, bool down) => rig.Host.Runtime.Input.SetButton(ControlPaths.Key(key), down);

    private static int UndoSteps(StencilController stencil) => stencil._detailedControlsMenuController!._undoController!.Count;

    [Theory]
    [InlineData(StencilGizmos.RightIncreaseScaleKey, 1.0025f)]
    [InlineData(StencilGizmos.LeftIncreaseScaleKey, 1.0025f)]
    [InlineData(StencilGizmos.RightDecreaseScaleKey, 0.9975f)]
    [InlineData(StencilGizmos.LeftDecreaseScaleKey, 0.9975f)]
    public void A_held_scale_button_steps_every_twentieth_of_a_second_and_speeds_up_the_longer_it_is_held(string key, float first)
    {
        var (rig, stencil, _) = ScalePage();
        using var _ = rig;
        var surface = stencil.Transform;
        int undo = UndoSteps(stencil);
        Hold(rig, key, true);
        rig.Host.StepUntil(() => surface.LocalScale.X != 1f, maxFrames: 10);
        Assert.Equal(first, surface.LocalScale.X, 5);
        Assert.Equal(first, surface.LocalScale.Z, 5);

        // Each later step is bigger than the one before.
        float previous = surface.LocalScale.X, lastStep = MathF.Abs(first - 1f);
        // Steps are compared as ratios, since plain differences would grow by compounding for the
        // increase keys even at a steady rate. The absolute value lets the decrease keys share the
        // check.
        for (int i = 0; i < 3; i++)
        {
            rig.Host.StepUntil(() => surface.LocalScale.X != previous, maxFrames: 10);
            float step = MathF.Abs(surface.LocalScale.X / previous - 1f);
            Assert.True(step > lastStep, $"step {i}: {step} after {lastStep}");
            (previous, lastStep) = (surface.LocalScale.X, step);
        }

        // Released: no more change, one undo step half a second later, and the next press starts slow again.
        Hold(rig, key, false);
        // 0.3 s is short of the half-second wait and 0.3 + 0.4 = 0.7 s is past it, so the two undo
        // counts bracket the moment of recording.
        rig.Host.StepSeconds(0.3);
        Assert.Equal(previous, surface.LocalScale.X);
        Assert.Equal(undo, UndoSteps(stencil));
        rig.Host.StepSeconds(0.4);
        Assert.Equal(undo + 1, UndoSteps(stencil));
        Hold(rig, key, true);
        rig.Host.StepUntil(() => surface.LocalScale.X != previous, maxFrames: 10);
        Assert.Equal(first, surface.LocalScale.X / previous, 5);
    }

    [Fact]
    public void Both_hands_give_two_steps_a_tick_and_a_locked_scale_gives_none()
    {
        var (rig, stencil, resize) = ScalePage();
        using var _ = rig;
        var surface = stencil.Transform;
        Hold(rig, StencilGizmos.RightIncreaseScaleKey, true);
        Hold(rig, StencilGizmos.LeftIncreaseScaleKey, true);
        rig.Host.StepUntil(() => surface.LocalScale.X != 1f, maxFrames: 10);
        // Both steps of the first tick are at rest: the hold time grows after the tick.
        Assert.Equal(1.0025f * 1.0025f, surface.LocalScale.X, 5);

        // Both keys stay down across the page change, so a scale that stands still is due to the
        // lock and not to a release.
        stencil.HandleControlsPageChanged(ControlsPageType.POSITION);
        Assert.True(resize.IsScaleLocked);
        var held = surface.LocalScale;
        rig.Host.StepSeconds(0.3);
        Assert.Equal(held, surface.LocalScale);
        // The lookup has to include inactive objects: the handles are expected to be hidden, and
        // Assert.All passes on an empty list.
        Assert.All(resize.GetComponentsInChildren<Resizer>(includeInactive: true), r => Assert.False(r.GameObject.ActiveSelf));
    }

    /// <summary>
    /// x and y are factors on the starting scale. Typing 50 for a 100 cm width halves X, and halves
    /// Y too when locked; zero, negative, NaN and infinite sizes leave both at 1.
    /// </summary>
    [Theory]
    [InlineData(false, 50f, 0.5f, 1f)]
    [InlineData(true, 50f, 0.5f, 0.5f)]
    [InlineData(true, 0f, 1f, 1f)]
    [InlineData(true, -20f, 1f, 1f)]
    [InlineData(true, float.NaN, 1f, 1f)]
    [InlineData(true, float.PositiveInfinity, 1f, 1f)]
    public void A_typed_width_sets_the_scale_keeping_the_aspect_when_locked_and_ignores_sizes_that_are_not_positive(bool locked, float cm, float x, float y)
    {
        var (rig, stencil, resize) = ScalePage();
        using var _ = rig;
        // Make the stencil exactly 100 cm wide.
        float width = resize.Width;
        // Z gets a value of its own, 0.7, so a size field that also rewrote the depth would be
        // caught.
        stencil.Transform.LocalScale = new Vector3(1f / width, 1f / width, 0.7f);
        resize.UpdateLockAspectRatio(locked);
        resize.SetXSize(cm);
        var s = stencil.Transform.LocalScale;
        Assert.Equal(x / width, s.X, 5);
        Assert.Equal(y / width, s.Y, 5);
        Assert.Equal(0.7f, s.Z, 5);
        Assert.True(float.IsFinite(s.X) && s.X > 0f);
        resize.SetYSize(cm);
        Assert.True(stencil.Transform.LocalScale.Y > 0f && float.IsFinite(stencil.Transform.LocalScale.Y));
    }

    [Fact]
    public void The_read_outs_round_to_two_decimals_in_the_users_unit()
    {
        var (rig, stencil, resize) = ScalePage(imperial: true);
        using var _ = rig;
        float width = resize.Width;
        // 0.123456 m is 4.8605 inches and 12.3456 cm, which round to 4.86 and 12.35. No frame runs
        // between the unit change and the second read, so the text must follow the unit at once.
        stencil.Transform.LocalScale = new Vector3(0.123456f / width, 1f, 1f);
        Assert.Equal("4.86", resize.GetXSize());
        rig.Controller.SetUsesImperialUnits(false);
        Assert.Equal("12.35", resize.GetXSize());
    }

    [Fact]
    public void The_drag_step_with_the_aspect_lock_follows_the_smaller_required_side()
    {
        var (rig, stencil, resize) = ScalePage();
        using var _ = rig;
        var e = resize.stencilRenderer!.LocalBounds.Extents;
        stencil.Transform.LocalScale = new Vector3(1f, 0.5f, 1f);
        resize.UpdateLockAspectRatio(true);
        // Extents are half sizes, so this drag asks for scale 2 on X and 3 on Y, the sign not
        // counting. X is the smaller, so (1, 0.5, 1) doubles to (2, 1, 2), Z included.
        resize.DragHandler(new Vector3(2f * e.X, -3f * e.Y, 0f));
        Assert.Equal(new Vector3(2f, 1f, 2f), stencil.Transform.LocalScale);
        resize.UpdateLockAspectRatio(false);
        // A drag to the centre asks for scale zero; the expected floor is 0.01 on all three axes.
        resize.DragHandler(new Vector3(0f, 0f, 0f));
        Assert.Equal(new Vector3(0.01f, 0.01f, 0.01f), stencil.Transform.LocalScale);
    }

    [Fact]
    public void Reset_gives_scale_one_or_with_a_pumpkin_model_world_scale_one_under_the_parent()
    {
        var (rig, stencil, resize) = ScalePage();
        using var _ = rig;
        stencil.Transform.LocalScale = new Vector3(3f, 2f, 1f);
        resize.ResetScale();
        Assert.Equal(Vector3.One, stencil.Transform.LocalScale);

        // With the parent at 0.5, world scale one needs a local scale of 1 / 0.5 = 2, which tells
        // this case apart from the plain reset to one.
        stencil.RootObject!.Transform.LocalScale = new Vector3(0.5f);
        var saved = Lumaquill.Tests.Pumpkin.PumpkinStencilSurfaceTests.InstallModel(rig);
        rig.Host.Await(stencil._pumpkinSurface!.LoadAsync(saved, false, Lumaquill.Tests.Pumpkin.PumpkinStencilSurfaceTests.ModelsRoot(rig)), maxFrames: 6000);
        stencil._adjustPumpkinModel = true;
        resize.ResetScale();
        Assert.Equal(new Vector3(2f), stencil.Transform.LocalScale);
    }

    [Fact]
    public void A_held_corner_handle_resizes_along_the_ray_and_a_second_handle_is_refused_meanwhile()
    {
        var (rig, stencil, resize) = ScalePage();
        using var _ = rig;
        var handles = resize.GetComponentsInChildren<Resizer>();
        var topRight = handles.Single(h => h.uiPosition == UIPosition.TopRight);
        var bottomLeft = handles.Single(h => h.uiPosition == UIPosition.BottomLeft);
        rig.Host.StepFrames(2);
        var e = resize.stencilRenderer!.LocalBounds.Extents;
        // The handle sits at its corner.
        Assert.True(Vector3.Distance(stencil.Transform.TransformPoint(new Vector3(e.X, e.Y, 0f)), topRight.Transform.Position) < 1e-4f);

        var right = SimulatedHeadset.Of(rig.Host.Runtime).Right;
        var eye = new Vector3(0f, 1.5f, 0f);
        void Aim(Vector3 at, bool trigger)
        {
            right.Pose = new Pose(eye, MathUtil.LookRotation(at - eye));
            right.Trigger = trigger;
            rig.Host.Step();
        }
        // The ray rests on the handle for one frame with the trigger up, so the next frame is a
        // fresh press on a handle already aimed at.
        Aim(topRight.Transform.Position, false);
        Aim(topRight.Transform.Position, true);
        Assert.True(topRight.selected);

        // Another hand grabbing another corner meanwhile is refused; the first hold goes on.
        var other = new GameObject("other hand").AddComponent<NearFarInteractor>();
        XRInteractionManager.Current.SelectEnter(other, bottomLeft._grabInteractable!);
        Assert.False(bottomLeft.selected);
        Assert.False(other.hasSelection);
        Assert.True(topRight.selected && resize.isSelected);

        // Drag the corner out to where the top-right corner of a stencil 1.5 times the size would be.
        var target = stencil.Transform.TransformPoint(new Vector3(1.5f * e.X, 1.5f * e.Y, 0f));
        // The target was worked out at the starting scale of one, so reaching it takes 1.5 ×
        // extent / extent = 1.5 on each axis.
        Aim(target, true);
        Assert.Equal(1.5f, stencil.Transform.LocalScale.X, 3);
        Assert.Equal(1.5f, stencil.Transform.LocalScale.Y, 3);
        Aim(target, false);
        Assert.False(resize.isSelected);
        rig.Host.StepFrames(2);
        Assert.True(Vector3.Distance(target, topRight.Transform.Position) < 1e-3f);
    }
}
