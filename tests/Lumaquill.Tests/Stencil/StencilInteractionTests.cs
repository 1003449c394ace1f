using System.Numerics;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Stencils;

namespace Lumaquill.Tests.Stencils;

public sealed class StencilInteractionTests
{
    private const int Pointer = 7;
    private static readonly Vector3 Eye = new(0f, 1.5f, 0f);
    private static readonly Vector3 Ahead = new(0f, 1.5f, 1f);

    private static void Point(StencilRig rig, Vector3 at, bool pressed)
    {
        EventSystem.Current.SetPointer(Pointer, new Ray(Eye, at - Eye), pressed);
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
        Assert.True(first.IsSelected);

        Point(rig, Ahead, pressed: false);
        Assert.True(stencil._hoverStencilOutline!.ActiveSelf);

        Point(rig, Ahead, pressed: true);
        Assert.True(stencil.IsSelected);
        Assert.False(first.IsSelected);

        Point(rig, Ahead + new Vector3(0.2f, 0f, 0f), pressed: true);
        Point(rig, Ahead + new Vector3(0.3f, 0f, 0f), pressed: true);
        Point(rig, Ahead + new Vector3(0.3f, 0f, 0f), pressed: false);
        Assert.True(Vector3.Distance(Ahead + new Vector3(0.3f, 0f, 0f), stencil.RootObject!.Transform.Position) < 0.01f);

        // On the position page the grab never moves the stencil.
        stencil.HandleControlsPageChanged(ControlsPageType.POSITION);
        var before = stencil.RootObject.Transform.Position;
        Point(rig, before, pressed: true);
        Point(rig, before + new Vector3(0f, 0.2f, 0f), pressed: true);
        Point(rig, before + new Vector3(0f, 0.2f, 0f), pressed: false);
        Assert.Equal(before, stencil.RootObject.Transform.Position);
    }
}
