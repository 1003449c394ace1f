/*
 * Drives a StencilController inside a StencilRig and checks its internal fields, material values
 * and log lines after each action. Spawn yields a stencil without a texture, which cannot be
 * selected yet, while Place yields one already selected with its outline and menu showing, so the
 * choice between them sets a test's starting state. Some effects show only after the host is
 * stepped or an awaited task finishes. The active count, the page-changed event, the active marker
 * flow and the depth manager instance are static and reach across stencils. Each test builds its
 * own rig and disposes it on leaving.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Markers;
using Lumaquill.Platform.Anchors;
using Lumaquill.Platform.Depth;
using Lumaquill.Spatial;
using Lumaquill.Stencils;

namespace Lumaquill.Tests.Stencils;

/// <summary>
/// Spawn alone runs the initialisation under test, so anything meant to influence it, such as saved
/// anchors or a forced failure, has to be in place before that call.
/// </summary>
public sealed class StencilInitializationTests
{
    private static readonly Vector3 Ahead = new(0f, 1.5f, 1f);

    /// <summary>
    /// The saved flag counts only when there is more than one anchor: with count 1 and flag true
    /// the stencil still ends with IsMultiAnchorOutOfSync false, while with count 2 the flag is
    /// carried over as given. The log text tells which of the three restore branches ran.
    /// </summary>
    [Theory]
    [InlineData(1, true, false, "Single anchor restored")]
    [InlineData(1, false, false, "Single anchor restored")]
    [InlineData(2, true, true, "Multi anchor not synced")]
    [InlineData(2, false, false, "Multi anchor synced!")]
    public void Restoring_takes_the_out_of_sync_flag_only_with_several_anchors(int count, bool flag, bool expected, string log)
    {
        using var rig = new StencilRig();
        var anchors = new List<CreatedAnchorData>();
        // Anchors stand one metre apart along X and only index 0 is the centre. With count 2 they
        // are at (0, 1.5, 1) and (1, 1.5, 1), with relative positions (0, 0, 0) and (1, 0, 0).
        for (int i = 0; i < count; i++)
            anchors.Add(new CreatedAnchorData(rig.CreateAnchor(Ahead + new Vector3(i, 0, 0), Quaternion.Identity), new Vector3(i, 0, 0), i == 0));
        var local = new Vector3(0.1f, 0.02f, 0f);

        var stencil = rig.Spawn("restored", Vector3.Zero, Quaternion.Identity, anchors, local, outOfSync: flag);

        Assert.True(rig.Host.Logged(LogType.Log, log));
        Assert.True(stencil.IsInitialized);
        Assert.Equal(expected, stencil._savedStencilPose.IsMultiAnchorOutOfSync);
        Assert.Equal(count, stencil._savedStencilPose.Anchors!.Count);
        // The save id comes from the centre anchor, which is the first in the list. An anchor of
        // another type has no Uuid to compare, so an empty id is expected then.
        Assert.Equal(anchors[0].Anchor is OVRSpatialAnchor a ? a.Uuid : Guid.Empty, stencil._savedStencilPose.SaveGuid.ToGuid());
        Assert.Equal(count > 1, stencil._currentAnchoredState.IsMultiAnchored);
        // The anchors are unrotated, so the saved offset simply adds to the centre: (0, 1.5, 1) +
        // (0.1, 0.02, 0) = (0.1, 1.52, 1). The Vector3.Zero passed to Spawn must not win over the
        // restored pose.
        Assert.True(MathUtil.Approximately(Vector3.Distance(stencil.RootObject!.Transform.Position, Ahead + local), 0f));
        if (count > 1 && !flag)
        {
            // A synced set gets an identity pose as its reference, not the restored offset. Drift
            // is measured from the centre anchor itself, so the 0.1 m offset already reads as out
            // of sync although the saved flag was false.
            var reference = stencil._currentAnchoredState.PoseAtMultiAnchorCreation!;
            Assert.Equal(Vector3.Zero, reference.LocalPosition);
            Assert.Equal(Quaternion.Identity, reference.localRotation);
            // The restored offset from the centre anchor exceeds the tolerances.
            Assert.True(stencil.IsMultiAnchorOutOfSync());
        }
        else
        {
            Assert.Null(stencil._currentAnchoredState.PoseAtMultiAnchorCreation);
        }
    }

    /// <summary>
    /// A failed save must not leave the anchor list empty. Code that looks for the centre entry
    /// still finds one, but its Anchor is null, so a reader of that entry has to allow for null.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_saved_anchors_one_centre_entry_is_made_even_when_creation_fails(bool fail)
    {
        using var rig = new StencilRig();
        // The failure rule has to be set before Spawn, since the centre anchor is created during
        // initialisation. It rejects save operations and lets the others through.
        if (fail) rig.Anchors.FailWhen = (op, _) => op == AnchorOperation.Save;

        var stencil = rig.Spawn("new", Ahead, Quaternion.Identity);

        Assert.True(rig.Host.Logged(LogType.Log, "No previous anchors or pose found, placing stencil at world origin"));
        var entry = Assert.Single(stencil.GetCurrentAnchors());
        Assert.True(entry.IsCenter);
        Assert.Equal(Vector3.Zero, entry.RelativeLocalPos);
        Assert.Equal(fail, entry.Anchor is null);
        // Making the centre entry does not count as saving: the saved pose has no StencilId even
        // when the anchor was created successfully.
        Assert.Null(stencil._savedStencilPose.StencilId);
        Assert.True(stencil.IsInitialized);
    }

    [Fact]
    public void Initialisation_creates_the_menu_hidden_and_binds_its_controller()
    {
        using var rig = new StencilRig();
        var stencil = rig.Spawn("menu", Ahead, Quaternion.Identity);

        Assert.NotNull(stencil._controlsMenu);
        Assert.False(stencil._controlsMenu!.ActiveSelf);
        Assert.Same(stencil, stencil._detailedControlsMenuController!.StencilController);
        // The menu's parent is the world-locked root and not the stencil, so the menu does not
        // follow the stencil's transform and has to be destroyed separately.
        Assert.Same(rig.Controller._worldLockedSpaceRoot, stencil._controlsMenu.Transform.Parent);
        Assert.NotNull(stencil._markerFlow);
        Assert.NotNull(stencil._pumpkinSurface);
    }

    [Fact]
    public void Destroying_a_stencil_outside_the_delete_flow_takes_its_menu_with_it()
    {
        using var rig = new StencilRig();
        var stencil = rig.Spawn("orphan", Ahead, Quaternion.Identity);
        var menu = stencil._controlsMenu!;

        // Destroys the topmost object above the stencil directly, without calling any delete
        // method of the controller, so the menu can go only through the controller's own teardown.
        EngineObject.Destroy(stencil.Transform.Root.GameObject);
        // Two steps leave room for the stencil's destruction to run first and for the menu's
        // destruction, requested by it, to follow.
        rig.Host.Step();
        rig.Host.Step();

        Assert.False(menu.IsAlive());
    }
}

/// <summary>
/// Selection is exclusive and Place selects the stencil it makes, so the last stencil placed is the
/// selected one when a test starts acting.
/// </summary>
public sealed class StencilSelectionTests
{
    private static readonly Vector3 Ahead = new(0f, 1.5f, 1f);

    [Fact]
    public void Selecting_a_second_stencil_hides_the_first_ones_outline_and_menu()
    {
        using var rig = new StencilRig();
        var first = rig.Place("first", Ahead, Quaternion.Identity);
        Assert.True(first._isSelected);
        Assert.True(first._selectedStencilOutline!.ActiveSelf);
        Assert.True(first._controlsMenu!.ActiveSelf);

        var second = rig.Place("second", Ahead + Vector3.UnitX, Quaternion.Identity);

        Assert.False(first._isSelected);
        Assert.False(first._selectedStencilOutline.ActiveSelf);
        Assert.False(first._controlsMenu.ActiveSelf);
        Assert.True(second._isSelected);

        // Toggling the selected one only re-places its menu.
        second._controlsMenu!.Transform.Position = new Vector3(9f, 9f, 9f);
        // The menu was moved to (9, 9, 9), a spot it would not be placed at, so any other position
        // afterwards proves that toggling placed it again. Toggling a selected stencil does not
        // deselect it.
        second.ToggleSelected();
        Assert.True(second._isSelected);
        Assert.NotEqual(new Vector3(9f, 9f, 9f), second._controlsMenu.Transform.Position);
        Assert.False(first._isSelected);
    }

    /// <summary>
    /// Spawn assigns no runtime texture, and without one CanProcessSelection is false. Both calls
    /// must then return quietly and leave the selection flag alone.
    /// </summary>
    [Fact]
    public void A_stencil_without_its_texture_ignores_select_and_toggle()
    {
        using var rig = new StencilRig();
        var stencil = rig.Spawn("early", Ahead, Quaternion.Identity);

        stencil.Select();
        stencil.ToggleSelected();

        Assert.False(stencil._isSelected);
        Assert.False(stencil.CanProcessSelection());
    }

    /// <summary>
    /// The count changes only when a stencil goes from no texture to a texture or back. The run
    /// here is 1, 1, 2, 1, 1, 0, 0, so repeated calls with the same state must not count twice. The
    /// first expected value of 1 also relies on the static count being zero when the rig starts.
    /// </summary>
    [Fact]
    public void The_active_count_follows_the_runtime_texture_and_never_drops_below_zero()
    {
        using var rig = new StencilRig();
        var a = rig.Spawn("a", Ahead, Quaternion.Identity);
        var b = rig.Spawn("b", Ahead, Quaternion.Identity);
        var texture = new Texture2D(2, 2);

        a.SetRuntimeTexture(texture);
        a.SetRuntimeTexture(texture);
        Assert.Equal(1, StencilController.ActiveStencilCount);
        b.SetRuntimeTexture(new Texture2D(2, 2));
        Assert.Equal(2, StencilController.ActiveStencilCount);

        a.SetRuntimeTexture(null);
        Assert.Equal(1, StencilController.ActiveStencilCount);
        a.SetRuntimeTexture(null);
        Assert.Equal(1, StencilController.ActiveStencilCount);

        // Here b still holds its texture, so destroying it must give its place back. Stencil a
        // gave its place back when its texture was cleared, so destroying it must leave the count
        // at zero and not take it to -1.
        EngineObject.DestroyImmediate(b.RootObject!);
        Assert.Equal(0, StencilController.ActiveStencilCount);
        EngineObject.DestroyImmediate(a.RootObject!);
        Assert.Equal(0, StencilController.ActiveStencilCount);
    }

    [Fact]
    public void The_transfer_guard_lets_a_stencil_keep_its_own_open_placement()
    {
        using var rig = new StencilRig();
        var owner = rig.Place("owner", Ahead, Quaternion.Identity);
        var other = rig.Place("other", Ahead + Vector3.UnitX, Quaternion.Identity);
        // Busy supplies a placement whose commit is still waiting. The commit task finishes only
        // once release is given a pin, which lets the test hold the busy state for as long as it
        // needs.
        owner._markerFlow!.transaction = Lumaquill.Tests.Markers.OpenPlacements.Busy(out var release, out var commit);
        // The guard looks at the static active flow, so the owner's flow has to be put there for
        // either call to meet an open placement.
        MarkerFlowController.Active = owner._markerFlow;

        Assert.True(rig.Host.Await(StencilController.ConfirmMarkerSelectionTransferAsync(owner)));
        // A busy placement of another stencil cannot be left.
        Assert.False(rig.Host.Await(StencilController.ConfirmMarkerSelectionTransferAsync(other)));

        // Releasing and then awaiting the commit is what turns the refusal into consent: once the
        // transaction is committed, the same request for the other stencil succeeds.
        release.SetResult(Lumaquill.Tests.Markers.OpenPlacements.Pin());
        Assert.True(rig.Host.Await(commit));
        Assert.True(owner._markerFlow.transaction.Committed);
        Assert.True(rig.Host.Await(StencilController.ConfirmMarkerSelectionTransferAsync(other)));
    }
}

/// <summary>
/// Shader values are read straight from the stencil's material, so the property names used here
/// must match those the controller writes.
/// </summary>
public sealed class StencilPageTests
{
    private static readonly Vector3 Ahead = new(0f, 1.5f, 1f);

    /// <summary>
    /// The last five columns are the expected grab scale, grab rotation, grab position, scale lock
    /// and draw mode. The four placement pages free rotation and position together, SCALE is the
    /// one row with scaling free and unlocked, and DRAW and ANCHOR both count as draw mode. The
    /// undefined value 42 must end with the grab fully held and an error logged.
    /// </summary>
    [Theory]
    [InlineData(ControlsPageType.SCENE_PLACEMENT, false, true, true, true, false)]
    [InlineData(ControlsPageType.SURFACE_DETECTION, false, true, true, true, false)]
    [InlineData(ControlsPageType.CONTROLLER_PLACEMENT, false, true, true, true, false)]
    [InlineData(ControlsPageType.FREE_PLACE, false, true, true, true, false)]
    [InlineData(ControlsPageType.SHAPE, false, false, false, true, false)]
    [InlineData(ControlsPageType.BASIC, false, false, false, true, false)]
    [InlineData(ControlsPageType.ROTATION, false, false, false, true, false)]
    [InlineData(ControlsPageType.SCALE, true, false, false, false, false)]
    [InlineData(ControlsPageType.POSITION, false, false, false, true, false)]
    [InlineData(ControlsPageType.DRAW, false, false, false, true, true)]
    [InlineData(ControlsPageType.ANCHOR, false, false, false, true, true)]
    [InlineData((ControlsPageType)42, false, false, false, true, false)]
    public void Each_page_sets_the_grab_switches_the_scale_lock_and_draw_mode(
        ControlsPageType page, bool trackScale, bool trackRotation, bool trackPosition, bool scaleLocked, bool draw)
    {
        using var rig = new StencilRig();
        var stencil = rig.Place("locks", Ahead, Quaternion.Identity);
        ControlsPageType? raised = null;
        Action<ControlsPageType> handler = p => raised = p;
        StencilController.OnControlsPageChanged += handler;

        stencil.HandleControlsPageChanged(page);

        // The event is static, so the handler is removed before the asserts; a failing assert then
        // cannot leave it listening during other tests.
        StencilController.OnControlsPageChanged -= handler;
        Assert.Equal(trackScale, stencil._grabInteractable!.trackScale);
        Assert.Equal(trackRotation, stencil._grabInteractable.trackRotation);
        Assert.Equal(trackPosition, stencil._grabInteractable.trackPosition);
        Assert.Equal(scaleLocked, stencil._resizeController!.IsScaleLocked);
        Assert.Equal(draw, stencil._isInDrawMode);
        Assert.Equal(page, stencil._activeControlsPage);
        Assert.Equal(page, raised);
        Assert.Equal(page == ControlsPageType.ROTATION, stencil._rotationAxisDisplay!.ActiveSelf);
        Assert.False(stencil._bendRingsContainer!.ActiveSelf);
        Assert.Equal(!Enum.IsDefined(page), rig.Host.Logged(LogType.Error, "Unexpected controls page type"));
    }

    /// <summary>
    /// Both conditions are needed: the DRAW page without the menu's request gives None, and so does
    /// the request on another page, even on ANCHOR, which shares draw mode.
    /// </summary>
    [Theory]
    [InlineData(ControlsPageType.DRAW, true, OcclusionShadersMode.SoftOcclusion)]
    [InlineData(ControlsPageType.DRAW, false, OcclusionShadersMode.None)]
    [InlineData(ControlsPageType.ANCHOR, true, OcclusionShadersMode.None)]
    [InlineData(ControlsPageType.POSITION, true, OcclusionShadersMode.None)]
    public void Hand_occlusion_is_on_only_on_the_draw_page_when_the_menu_asks(ControlsPageType page, bool menuAsks, OcclusionShadersMode expected)
    {
        using var rig = new StencilRig();
        var stencil = rig.Place("occlusion", Ahead, Quaternion.Identity);
        var depth = EnvironmentDepthManagerInstanceManager.Instance!.DepthManager!;
        // The menu's wish is set before the page change, because the mode is checked right after
        // that call with no host step between.
        stencil._detailedControlsMenuController!._shouldEnableHandOcclusion = menuAsks;

        stencil.HandleControlsPageChanged(page);

        Assert.Equal(expected, depth.OcclusionShadersMode);
        var material = stencil.StencilRenderer!.Material!;
        if (expected == OcclusionShadersMode.SoftOcclusion)
        {
            Assert.Equal(0.01f, material.GetFloat("_EnvironmentDepthBias"));
            // While occlusion is on, a new depth offset reaches the material at once. After
            // leaving the page the value stays at 0.03 although the setting moves to 0.05, which
            // shows that the stencil no longer listens.
            rig.Controller.SetDepthOffset(0.03f);
            Assert.Equal(0.03f, material.GetFloat("_OcclusionForwardOffset"));
            // Leaving the page turns it off and stops following the offset.
            stencil.HandleControlsPageChanged(ControlsPageType.BASIC);
            Assert.Equal(OcclusionShadersMode.None, depth.OcclusionShadersMode);
            rig.Controller.SetDepthOffset(0.05f);
            Assert.Equal(0.03f, material.GetFloat("_OcclusionForwardOffset"));
        }
    }

    [Fact]
    public void The_inch_switch_is_written_only_when_the_setting_differs_from_the_shader()
    {
        using var rig = new StencilRig();
        var stencil = rig.Place("grid", Ahead, Quaternion.Identity);
        var material = stencil.StencilRenderer!.Material!;
        // One step lets the stencil bring the shader in line with the current setting before the
        // test begins to disturb it.
        rig.Host.Step();
        Assert.Equal(rig.Controller.UsesImperialUnits ? 1f : 0f, material.GetFloat("_GridUseInches"));
        bool imperial = rig.Controller.UsesImperialUnits;

        // The switch is written as 0 or 1, so 7 serves as a mark: if it survives a step, nothing
        // was written. The setting is flipped and flipped back before that step, so no net change
        // is left to write.
        material.SetFloat("_GridUseInches", 7f);
        rig.Controller.SetUsesImperialUnits(!imperial);
        rig.Controller.SetUsesImperialUnits(imperial);
        rig.Host.Step();
        Assert.Equal(7f, material.GetFloat("_GridUseInches"));

        rig.Controller.SetUsesImperialUnits(!imperial);
        rig.Host.Step();
        Assert.Equal(imperial ? 0f : 1f, material.GetFloat("_GridUseInches"));
    }

    /// <summary>
    /// Only the alpha goes to 0.25, so red, green and blue must be carried over. The equality has
    /// no tolerance, and the uneven alpha 0.6123 would expose a revert to a fixed or rounded value.
    /// </summary>
    [Fact]
    public void The_preview_opacity_changes_only_alpha_and_reverts_exactly()
    {
        using var rig = new StencilRig();
        var stencil = rig.Place("preview", Ahead, Quaternion.Identity);
        var material = stencil.StencilRenderer!.Material!;
        var colour = new Color(0.2f, 0.3f, 0.4f, 0.6123f);
        material.SetColor("_Color", colour);

        stencil.SetStencilToPreviewOpacity();
        Assert.Equal(colour with { A = 0.25f }, material.GetColor("_Color"));

        stencil.RevertStencilFromPreviewOpacity();
        Assert.Equal(colour, material.GetColor("_Color"));
    }

    [Fact]
    public void The_grid_switch_and_the_bend_inversions_reach_their_targets()
    {
        using var rig = new StencilRig();
        var stencil = rig.Place("grid", Ahead, Quaternion.Identity);

        stencil.SetShouldEnablePlacementGrid(true);
        Assert.Equal(1f, stencil.StencilRenderer!.Material!.GetFloat("_MetricGridEnabled"));
        stencil.SetHorizontalBendInversion(true);
        Assert.True(stencil.GetHorizontalBendInversion());
        Assert.False(stencil.GetVerticalBendInversion());

        // Without a ring controller the getter falls back to true, the opposite of the false it
        // returned a moment earlier, so a missing controller reads as inverted.
        stencil._verticalBendRingController = null;
        Assert.True(stencil.GetVerticalBendInversion());
    }
}
