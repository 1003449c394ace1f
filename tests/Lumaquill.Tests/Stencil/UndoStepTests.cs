using System.Numerics;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Scene;
using Lumaquill.Stencils;

namespace Lumaquill.Tests.Stencils;

/// <summary>Each finished change on the controls pages is one undo step, however soon the next one follows.</summary>
public sealed class UndoStepTests
{
    private static (StencilController Stencil, DetailedControlsMenuController Menu, RotationController Rotation, UndoController Undo) Rolled(StencilRig rig)
    {
        var stencil = rig.PlaceOn(ControlsPageType.ROTATION);
        var menu = stencil._detailedControlsMenuController!;
        // A 5° roll, recorded: the state the edits start from.
        stencil.RootObject!.Transform.LocalRotation = MathUtil.Euler(0f, 0f, 5f);
        rig.Host.StepSeconds(0.5);
        menu.HandlePositionChangeCompleted();
        return (stencil, menu, stencil.Tool<RotationController>(), menu._undoController!);
    }

    private static float Roll(StencilController stencil) => RotationController.Normalize(stencil.RootObject!.Transform.LocalEulerAngles.Z);

    [Fact]
    public void A_typed_width_a_typed_height_and_a_rotation_reset_made_at_once_undo_one_at_a_time()
    {
        using var rig = new StencilRig();
        var (stencil, menu, rotation, undo) = Rolled(rig);
        var surface = stencil.Transform;
        var start = surface.LocalScale;

        float width = stencil._resizeController!.Width * 100f;
        menu.SetXSize(width * 0.5f);
        var afterWidth = surface.LocalScale;
        menu.SetYSize(width * 0.2f);
        var afterHeight = surface.LocalScale;
        rotation.ResetZRotation();
        Assert.Equal(0f, Roll(stencil), 2);
        rig.Host.StepSeconds(1.0);

        menu.UndoStencilPose();
        Assert.Equal(5f, Roll(stencil), 2);
        Assert.Equal(afterHeight, surface.LocalScale);
        menu.UndoStencilPose();
        Assert.Equal(afterWidth, surface.LocalScale);
        Assert.Equal(5f, Roll(stencil), 2);
        menu.UndoStencilPose();
        Assert.Equal(start, surface.LocalScale);
        Assert.Equal(5f, Roll(stencil), 2);
    }

    [Fact]
    public void A_burst_of_the_scale_button_followed_at_once_by_a_reset_is_two_steps_and_undo_records_nothing_more()
    {
        using var rig = new StencilRig();
        var (stencil, menu, rotation, undo) = Rolled(rig);
        var surface = stencil.Transform;
        var start = surface.LocalScale;
        var resize = stencil._resizeController!;
        for (int i = 0; i < 3; i++) resize.IncreaseScale();
        var grown = surface.LocalScale;
        rotation.ResetZRotation();
        int steps = undo.Count;

        menu.UndoStencilPose();
        Assert.Equal(grown, surface.LocalScale);
        Assert.Equal(5f, Roll(stencil), 2);
        // Long after, the scale debounce has not taken the restored scale for a change of its own.
        rig.Host.StepSeconds(1.0);
        Assert.Equal(steps - 1, undo.Count);
        menu.UndoStencilPose();
        Assert.Equal(start, surface.LocalScale);
    }

    [Fact]
    public void A_scale_button_burst_undone_before_its_step_was_due_goes_back_on_its_own()
    {
        using var rig = new StencilRig();
        var (stencil, menu, _, undo) = Rolled(rig);
        var surface = stencil.Transform;
        var start = surface.LocalScale;
        stencil._resizeController!.IncreaseScale();
        Assert.NotEqual(start, surface.LocalScale);

        menu.UndoStencilPose();
        Assert.Equal(start, surface.LocalScale);
        Assert.Equal(5f, Roll(stencil), 2);
    }

    [Fact]
    public void A_new_stencil_keeps_its_proportions_until_its_own_lock_is_turned_off()
    {
        using var rig = new StencilRig();
        var first = rig.PlaceOn(ControlsPageType.SCALE);
        var second = rig.Place("second", new Vector3(1f, 1.5f, 1.5f), Quaternion.Identity);
        var toggle = rig.Find<Toggle>(first._detailedControlsMenuController!, ControlsPages.KeepProportionsToggleName);
        Assert.True(toggle.IsOn);
        var resize = first._resizeController!;
        Assert.True(resize.LockAspectRatio);

        // A corner drag towards a point that would stretch it keeps the square square.
        var e = resize.stencilRenderer!.LocalBounds.Extents;
        first.Transform.LocalScale = Vector3.One;
        resize.DragHandler(new Vector3(0.7f * e.X, -1.4f * e.Y, 0f));
        var s = first.Transform.LocalScale;
        Assert.Equal(s.X, s.Y, 5);

        toggle.IsOn = false;
        Assert.False(resize.LockAspectRatio);
        Assert.True(second._resizeController!.LockAspectRatio);
    }
}
