using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Library;
using Lumaquill.Markers;
using Lumaquill.Platform.Anchors;
using Lumaquill.Platform.Headset;
using Lumaquill.Shell;
using Lumaquill.Stencils;

namespace Lumaquill.Tests.Markers;

public class MarkerFlowResultTests
{
    [Fact]
    public void A_first_placement_is_previewed_accepted_for_adjusting_and_saved_when_drawing_starts()
    {
        using var rig = new FlowRig();
        var flow = rig.Flow;
        rig.ScanToPreview();

        Assert.Equal(MarkerFlowState.PlacementPreview, flow.State);
        Assert.Null(MarkerCameraLease.Owner);
        Assert.Equal(FlowRig.TagId, rig.Stencil.MarkerBinding!.markerId);
        Assert.True(flow.BlocksInput);

        flow.Close();
        Assert.Equal(MarkerFlowState.PendingAdjust, flow.State);
        Assert.Equal(ControlsPageType.SCALE, rig.Stencil.ActiveControlsPage);
        Assert.False(flow.BlocksInput);
        Assert.True(flow.OwnsPlacement);

        flow.Commit();
        Assert.Equal(MarkerFlowState.PreparingCommit, flow.State);
        rig.Host.StepUntil(() => flow.State == MarkerFlowState.Idle);
        Assert.False(flow.OwnsPlacement);
        Assert.Null(MarkerFlowController.Active);
        Assert.Equal(ControlsPageType.DRAW, rig.Stencil.ActiveControlsPage);
        var pins = rig.Stencil.GetCurrentAnchors();
        Assert.Single(pins);
        Assert.True(pins[0].IsCenter);
        Assert.Equal(FlowRig.TagId, rig.Stencil.SavedStencilPose.MarkerBinding!.markerId);
    }
}
