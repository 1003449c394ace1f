/*
 * Checks the controls menu that belongs to a stencil: page switching, the placement warning,
 * offers of extra pins, saving, undo, deletion and the depth offset. Tests build a StencilRig,
 * spawn or place a stencil in it, fetch a menu and call its handlers, then read the menu's
 * internal panels and the stencil's anchors and saved pose. Asynchronous handlers either run to
 * their end under rig.Host.Await or stay pending while the host is stepped, so flags, scale and
 * delays are set before the call that depends on them.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Anchors;
using Lumaquill.Scene;
using Lumaquill.Spatial;
using Lumaquill.Stencils;

namespace Lumaquill.Tests.Stencils;

public sealed class ControlsMenuTests
{
    private static readonly Vector3 Ahead = new(0f, 1.5f, 1f);

    private static DetailedControlsMenuController Menu(StencilController stencil) => stencil._detailedControlsMenuController!;

    /// <summary>
    /// Inactive children are searched too, since closed panels and the confirmation are looked up
    /// while hidden. The first match by name wins, and a missing name throws from First.
    /// </summary>
    private static GameObject Find(DetailedControlsMenuController menu, string name) =>
        menu.GetComponentsInChildren<Transform>(includeInactive: true).First(t => t.Name == name).GameObject;

    [Fact]
    public void A_page_chosen_before_binding_is_applied_when_the_menu_binds()
    {
        using var rig = new StencilRig();
        var stencil = rig.Spawn("late", Ahead, Quaternion.Identity);
        // Taking the prefab out of the grabbable image's nested stencil gives a menu that no
        // stencil has initialised, unlike the one the spawned stencil already owns.
        var template = rig.Controller._grabbableImage!.GetComponentInChildren<StencilController>(true)!._controlsMenuPrefab!;
        var menu = GameObject.Instantiate(template).GetComponent<DetailedControlsMenuController>()!;

        menu.HandleControlsPageSwitch(ControlsPageType.SCALE);
        Assert.Equal(ControlsPageType.SCALE, menu._lastControlsPageType);
        Assert.NotEqual(ControlsPageType.SCALE, stencil._activeControlsPage);

        // Initialize hands the page kept in _lastControlsPageType to the stencil, which is how the
        // early choice survives.
        menu.Initialize(stencil, "late", stencil.StencilRenderer!, stencil.RootObject, fromPreviousPosition: false);
        Assert.Equal(ControlsPageType.SCALE, stencil._activeControlsPage);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_placement_warning_waits_while_the_tutorial_runs(bool tutorial, bool warned)
    {
        using var rig = new StencilRig();
        rig.Controller.SetShouldShowPlacementWarning(true);
        rig.Controller.PublishTutorialState(tutorial);
        var stencil = rig.Spawn("new", Ahead, Quaternion.Identity);
        var menu = Menu(stencil);

        Assert.Equal(warned, menu._markingsPanel!.ActiveSelf);
        Assert.Equal(!warned, menu._placeTab!.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_the_placement_warning_shows_the_place_page_only_while_its_tab_is_chosen(bool turnToAdjust)
    {
        using var rig = new StencilRig();
        rig.Controller.SetShouldShowPlacementWarning(true);
        var stencil = rig.Spawn("new", Ahead, Quaternion.Identity);
        var menu = Menu(stencil);
        Assert.True(menu._markingsPanel!.ActiveSelf);
        // The tab is changed while the warning still stands, so closing it has to follow the
        // current choice: with Adjust chosen the place page must stay hidden.
        if (turnToAdjust) menu.GetComponentsInChildren<Toggle>(includeInactive: true).First(t => t.Name == StencilTemplates.AdjustTabName).IsOn = true;

        menu.CloseMarkingsWarning();

        Assert.False(menu._markingsPanel.ActiveSelf);
        Assert.Equal(!turnToAdjust, menu._placeTab!.ActiveSelf);
    }

    /// <summary>
    /// The limit is inclusive and either side can reach it: 2.0 by 1 and 1 by 2.0 prompt, 1.99 by
    /// 1.99 does not. The last two rows are well over it at 2.5, so an earlier decline or cancel is
    /// what keeps the prompt away.
    /// </summary>
    [Theory]
    [InlineData(2.0f, 1f, null, true)]
    [InlineData(1f, 2.0f, null, true)]
    [InlineData(1.99f, 1.99f, null, false)]
    [InlineData(2.5f, 1f, "decline", false)]
    [InlineData(2.5f, 1f, "cancel", false)]
    public void Opening_draw_saves_and_offers_extra_pins_from_two_metres_until_declined(float width, float height, string? before, bool prompt)
    {
        using var rig = new StencilRig();
        rig.Remember("big");
        var stencil = rig.Place("big", Ahead, Quaternion.Identity);
        stencil.Transform.LocalScale = new Vector3(width, height, 1f);
        var menu = Menu(stencil);
        if (before == "decline") menu.DeclineMultiAnchorPlacement();
        if (before == "cancel") menu.AnchorCreationCancelled();

        rig.Host.Await(menu.HandleDrawPageOpen());

        Assert.Equal(prompt, menu._promptMultiAnchorPlacementPanel!.ActiveSelf);
        // Saving does not depend on the prompt: rows that expect none still need the stored pose
        // and the success alert.
        Assert.True(stencil.IsStencilAnchorsAndPoseSaved());
        Assert.True(menu._positionSavedSuccessAlert!.ActiveSelf);
        if (!prompt) return;
        // Once declined, the prompt never comes back for this menu.
        menu.DeclineMultiAnchorPlacement();
        // Moving the stencil makes its saved pose stale, so the second opening has work to do and
        // the silence comes from the decline.
        stencil.RootObject!.Transform.Position += new Vector3(0.2f, 0f, 0f);
        rig.Host.Await(menu.HandleDrawPageOpen());
        Assert.False(menu._promptMultiAnchorPlacementPanel.ActiveSelf);
    }

    [Fact]
    public void A_restored_placement_out_of_sync_is_never_offered_new_pins()
    {
        using var rig = new StencilRig();
        rig.Remember("drifted");
        var anchors = new List<CreatedAnchorData>
        {
            new(rig.CreateAnchor(Ahead, Quaternion.Identity), Vector3.Zero, true),
            new(rig.CreateAnchor(Ahead + Vector3.UnitX, Quaternion.Identity), Vector3.UnitX, false),
        };
        var stencil = rig.Spawn("drifted", Vector3.Zero, Quaternion.Identity, anchors, new Vector3(0.5f, 0f, 0f), outOfSync: true);
        var menu = Menu(stencil);
        Assert.Equal(AnchorState.MultiAnchorOutOfSync, menu.CheckAnchorState());
        Assert.True(stencil.IsMultiAnchorSignificantlyOutOfSync());

        rig.Host.Await(menu.HandleDrawPageOpen());
        Assert.False(menu._promptMultiAnchorPlacementUpdatePanel!.ActiveSelf);

        // The same stencil placed fresh would have been asked.
        menu._hasDeclinedMultiAnchorPlacementUpdate = false;
        // Clearing the flag is the one change since the previous call, so the prompt appearing now
        // shows that the flag was already set on the restored stencil.
        rig.Host.Await(menu.HandleDrawPageOpen());
        Assert.True(menu._promptMultiAnchorPlacementUpdatePanel.ActiveSelf);
    }

    [Fact]
    public void After_pins_are_stored_undo_stops_at_the_pinned_pose()
    {
        using var rig = new StencilRig();
        rig.Remember("pinned");
        var stencil = rig.Place("pinned", Ahead, Quaternion.Identity);
        var menu = Menu(stencil);
        var root = stencil.RootObject!.Transform;
        // This earlier move is reported as finished so that the history holds a pose from before
        // the pins. If storing pins left that entry in place, undo would pull the stencil away
        // from them.
        root.Position += new Vector3(0.1f, 0f, 0f);
        menu.HandlePositionChangeCompleted();
        var pinned = root.Position;
        var pins = new List<CreatedAnchorData>
        {
            new(rig.CreateAnchor(pinned, Quaternion.Identity), Vector3.Zero, true),
            new(rig.CreateAnchor(pinned + Vector3.UnitX, Quaternion.Identity), Vector3.UnitX, false),
        };

        rig.Host.Await(menu.StoreSavedAnchors(pins));
        menu.UndoStencilPose();
        // A second undo tries to go past the pinned pose; one entry must remain in the history as
        // its floor.
        menu.UndoStencilPose();

        Assert.True(Vector3.Distance(pinned, root.Position) < 1e-4f, $"undo went back to {root.Position}");
        Assert.Equal(1, menu._undoController!.Count);
        Assert.Equal(AnchorState.MultiAnchorInSync, menu.CheckAnchorState());
    }

    [Fact]
    public void The_placement_warnings_OK_does_not_stand_over_Delete()
    {
        using var rig = new StencilRig();
        var menu = Menu(rig.Place("warned", Ahead, Quaternion.Identity));
        rig.Host.StepFrames(2);
        // The rectangles in the panel's plane: a second click of a double click on OK must not reach Delete.
        var panel = Find(menu, StencilTemplates.ControlsPanelName).Transform;
        (float MinY, float MaxY) Span(GameObject o)
        {
            // World corners are turned into the panel's local space, so a tilted panel does not
            // distort the comparison; just the vertical extent matters.
            var corners = o.RectTransform!.GetWorldCorners().Select(c => panel.InverseTransformPoint(c).Y).ToArray();
            return (corners.Min(), corners.Max());
        }
        var ok = Span(Find(menu, StencilTemplates.MarkingsPanelName).Transform.Find("OK")!.GameObject);
        var delete = Span(Find(menu, StencilTemplates.DeleteButtonName));
        // The spans must be strictly apart, in either order. An OK from 0.1 to 0.2 clears a Delete
        // from -0.2 to -0.1 because 0.1 > -0.1, whereas edges that touch fail.
        Assert.True(ok.MinY > delete.MaxY || ok.MaxY < delete.MinY, $"OK spans {ok}, Delete {delete}");
    }

    [Fact]
    public void Delete_asks_first_then_removes_the_stencil_and_its_menu()
    {
        using var rig = new StencilRig();
        var stencil = rig.Place("doomed", Ahead, Quaternion.Identity);
        var menu = Menu(stencil);
        var root = stencil.RootObject!;
        var deleter = Find(menu, StencilTemplates.DeleteButtonName).GetComponent<DeleteStencilController>()!;
        var confirmation = Find(menu, StencilTemplates.DeleteConfirmationName);
        var panel = Find(menu, StencilTemplates.ControlsPanelName).Transform;

        deleter.DeleteButtonClicked();
        Assert.True(confirmation.ActiveSelf);
        // In front of the panel, towards the user.
        Assert.True(Vector3.Distance(rig.Scene.MainCamera.Transform.Position, confirmation.Transform.Position)
            < Vector3.Distance(rig.Scene.MainCamera.Transform.Position, panel.Position));
        deleter.CancelDelete();
        Assert.False(confirmation.ActiveSelf);
        Assert.True(root.IsAlive());

        deleter.DeleteButtonClicked();
        // The menu's handler does the removal; the click before it merely opens the question
        // again. A frame passes before the check so that destruction can take effect.
        menu.HandleDeleteStencil();
        rig.Host.Step();

        Assert.False(root.IsAlive());
        Assert.False(menu.IsAlive());
    }

    [Fact]
    public void Depth_offset_is_logged_in_both_units_and_set_in_metres()
    {
        using var rig = new StencilRig();
        var stencil = rig.Place("depth", Ahead, Quaternion.Identity);

        // The handler takes centimetres: 2.5 becomes 2.5 / 100 = 0.025 metres on the controller,
        // and the log line carries both.
        Menu(stencil).HandleDepthOffsetChange(2.5f);

        Assert.True(rig.Host.Logged(LogType.Log, "Depth offset changed to: 0.025 meters (2.5 cm)"));
        Assert.Equal(0.025f, rig.Controller.DepthOffset, 6);
    }

    [Fact]
    public void A_save_during_a_slow_centre_anchor_replacement_waits_and_stores_the_new_anchor()
    {
        using var rig = new StencilRig();
        rig.Remember("racing");
        var stencil = rig.Place("racing", Ahead, Quaternion.Identity);
        var old = (OVRSpatialAnchor)stencil.GetCurrentAnchors()[0].Anchor!;
        stencil.RootObject!.Transform.Position += new Vector3(0.3f, 0f, 0f);
        rig.Anchors.OperationDelaySeconds = 1f;

        // Neither task is awaited yet, which lets the save start while the replacement is still
        // under way.
        var update = stencil.UpdateCenterAnchor();
        var save = Menu(stencil).SaveStencil();
        rig.Host.StepSeconds(0.5);
        Assert.False(update.IsCompleted);
        Assert.False(save.IsCompleted);
        Assert.False(stencil.IsStencilAnchorsAndPoseSaved());
        rig.Host.Await(save);

        // Only the save was awaited, so a finished replacement shows that the save waited for it.
        Assert.True(update.IsCompleted);
        var created = (OVRSpatialAnchor)stencil.GetCurrentAnchors()[0].Anchor!;
        Assert.NotEqual(old.Uuid, created.Uuid);
        Assert.Equal(created.Uuid, stencil._savedStencilPose.SaveGuid.ToGuid());
        // The new anchor stands at the moved stencil, so the local offset is near zero. Saved
        // against the old anchor it would be about 0.3.
        Assert.True(stencil._savedStencilPose.LocalPosition.Length() < 1e-4f);
        Assert.True(stencil.IsStencilAnchorsAndPoseSaved());
    }

    [Fact]
    public void Saved_status_greys_out_the_save_control_while_saved()
    {
        using var rig = new StencilRig();
        rig.Remember("status");
        var stencil = rig.Place("status", Ahead, Quaternion.Identity);
        var menu = Menu(stencil);
        var save = Find(menu, StencilTemplates.SaveButtonName).GetComponent<Lumaquill.Engine.UI.Button>()!;
        // The button's state is read after 0.3 seconds of frames instead of straight after a
        // change, leaving the status time to refresh.
        rig.Host.StepSeconds(0.3);
        Assert.True(save.Interactable);

        rig.Host.Await(menu.SaveStencil());
        rig.Host.StepSeconds(0.3);
        Assert.False(save.Interactable);

        stencil.RootObject!.Transform.Position += new Vector3(0.2f, 0f, 0f);
        rig.Host.StepSeconds(0.3);
        Assert.True(save.Interactable);
    }
}
