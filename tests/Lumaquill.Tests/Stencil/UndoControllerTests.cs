using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Markers;
using Lumaquill.Stencils;

namespace Lumaquill.Tests.Stencils;

public sealed class UndoControllerTests
{
    private static readonly Vector3 Ahead = new(0f, 1.5f, 1f);

    private static (StencilController Stencil, DetailedControlsMenuController Menu, UndoController Undo) Placed(StencilRig rig, string id)
    {
        var stencil = rig.Place(id, Ahead, Quaternion.Identity);
        var menu = stencil._detailedControlsMenuController!;
        return (stencil, menu, menu._undoController!);
    }

    [Fact]
    public void Undo_walks_back_to_the_starting_step_and_stays_there()
    {
        using var rig = new StencilRig();
        var (stencil, menu, undo) = Placed(rig, "walk");
        var root = stencil.RootObject!.Transform;
        Assert.Equal(1, undo.Count);
        undo.UndoStencilPose();
        Assert.Equal(Ahead, root.Position);

        root.Position = Ahead + Vector3.UnitX;
        stencil.Plane!.bendAngleXDeg = 40f;
        menu.HandlePositionChangeCompleted();
        root.Rotation = MathUtil.Euler(0f, 30f, 0f);
        stencil.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        menu.ToggleHorizontalBendInversion();
        Assert.Equal(3, undo.Count);

        undo.UndoStencilPose();
        Assert.Equal(Ahead + Vector3.UnitX, root.Position);
        Assert.Equal(Vector3.One, stencil.Transform.LocalScale);
        Assert.True(StencilController.AngleBetween(Quaternion.Identity, root.Rotation) < 1e-3f);
        Assert.False(stencil.GetHorizontalBendInversion());
        Assert.Equal(40f, stencil.Plane.bendAngleXDeg);

        undo.UndoStencilPose();
        undo.UndoStencilPose();
        Assert.Equal(Ahead, root.Position);
        Assert.Equal(0f, stencil.Plane.bendAngleXDeg);
        Assert.Equal(1, undo.Count);
    }

    [Fact]
    public void Undo_restores_the_world_pose_after_the_root_was_reparented()
    {
        using var rig = new StencilRig();
        var (stencil, menu, undo) = Placed(rig, "moved");
        var root = stencil.RootObject!.Transform;
        var rotation = MathUtil.Euler(0f, 45f, 0f);
        root.SetPositionAndRotation(new Vector3(0.5f, 1.2f, 2f), rotation);
        menu.HandlePositionChangeCompleted();
        root.Position += Vector3.UnitY;
        menu.HandlePositionChangeCompleted();

        var parent = new GameObject("New Parent").Transform;
        parent.SetPositionAndRotation(new Vector3(3f, 0f, -1f), MathUtil.Euler(0f, 90f, 0f));
        root.SetParent(parent, true);
        undo.UndoStencilPose();

        Assert.True(Vector3.Distance(new Vector3(0.5f, 1.2f, 2f), root.Position) < 1e-4f, $"at {root.Position}");
        Assert.True(StencilController.AngleBetween(rotation, root.Rotation) < 1e-2f);
    }

    [Fact]
    public void A_captured_history_restores_equal_and_independent_steps()
    {
        using var rig = new StencilRig();
        var (stencil, menu, undo) = Placed(rig, "copied");
        stencil.MarkerBinding = new SavedMarkerBinding { attachPoint = 2 };
        stencil.RootObject!.Transform.Position += Vector3.UnitX;
        menu.HandlePositionChangeCompleted();

        var captured = undo.CaptureHistory();
        Assert.Equal(2, captured.Length);
        Assert.Equal(Ahead + Vector3.UnitX, captured[0].Position);
        undo.RestoreHistory(captured);
        captured[0].MarkerBinding!.attachPoint = 7;

        var again = undo.CaptureHistory();
        Assert.Equal(2, again[0].MarkerBinding!.attachPoint);
        Assert.Equal(captured[1].Position, again[1].Position);
        undo.RestoreHistory(null);
        Assert.Equal(0, undo.Count);
    }
}
