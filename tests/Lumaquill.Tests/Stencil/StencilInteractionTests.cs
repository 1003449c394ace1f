using System.Numerics;
using Lumaquill.Engine.Maths;
using Lumaquill.Platform.Headset;
using Lumaquill.Stencils;

namespace Lumaquill.Tests.Stencils;

public sealed class StencilInteractionTests
{
    private static readonly Vector3 Eye = new(0f, 1.5f, 0f);
    private static readonly Vector3 Ahead = new(0f, 1.5f, 1f);

    private static void Point(StencilRig rig, Vector3 at, bool pressed)
    {
        // The right controller's ray, held at the eye: it hovers and grabs through the interaction manager.
        var right = SimulatedHeadset.Of(rig.Host.Runtime).Right;
        right.Pose = new Pose(Eye, MathUtil.LookRotation(at - Eye));
        right.Trigger = pressed;
        rig.Host.Step();
    }

    [Fact]
    public void Hover_outlines_a_click_selects_and_a_drag_moves_where_the_page_allows()
    {
        using var rig = new StencilRig();
        var first = rig.Place("first", Ahead + new Vector3(2f, 0f, 0f), Quaternion.Identity);
        var stencil = rig.Spawn("pointed", Ahead, Quaternion.Identity);
        stencil.SetRuntimeTexture(new Lumaquill.Engine.Rendering.Texture2D(4, 3));
        rig.Host.StepSeconds(1.2);
        Assert.True(first._isSelected);
        // The menu still stands a little behind the stencil, and the window draws it over the stencil, so the pointer
        // would take it: closed first, as a user does before pointing at the stencil.
        Lumaquill.Shell.SceneController.Instance!._gameMenu!.SetActive(false);

        Point(rig, Ahead, pressed: false);
        Assert.True(stencil._hoverStencilOutline!.ActiveSelf);

        Point(rig, Ahead, pressed: true);
        Assert.True(stencil._isSelected);
        Assert.False(first._isSelected);

        Point(rig, Ahead + new Vector3(0.2f, 0f, 0f), pressed: true);
        Point(rig, Ahead + new Vector3(0.3f, 0f, 0f), pressed: true);
        Point(rig, Ahead + new Vector3(0.3f, 0f, 0f), pressed: false);
        // Grabbed at its centre, one metre out: it rides the ray at that distance.
        var expected = Eye + Vector3.Normalize(new Vector3(0.3f, 0f, 1f));
        Assert.True(Vector3.Distance(expected, stencil.RootObject!.Transform.Position) < 0.01f, $"{stencil.RootObject.Transform.Position}");

        // On the position page the grab never moves the stencil.
        stencil.HandleControlsPageChanged(ControlsPageType.POSITION);
        var before = stencil.RootObject.Transform.Position;
        Point(rig, before, pressed: true);
        Point(rig, before + new Vector3(0f, 0.2f, 0f), pressed: true);
        Point(rig, before + new Vector3(0f, 0.2f, 0f), pressed: false);
        Assert.Equal(before, stencil.RootObject.Transform.Position);
    }
}
