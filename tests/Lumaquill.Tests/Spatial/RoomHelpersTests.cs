/*
 * Tests the depth offset calibrator and grid switch on a stencil menu's Surface page, the room
 * scan request, and the parenting of the loaded room model. The menu tests run a StencilRig,
 * mostly through OnSurfacePage, which grants the scene permission and opens the page, and then
 * pick out components with Find. The scan and room model tests need no stencil, so they build a
 * small scene in a bare TestHost and drive its SimulatedRoom. Values set on the rig's controller
 * are read back in metres, while labels follow the chosen unit.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Depth;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Scene;
using Lumaquill.Spatial;
using Lumaquill.Stencils;
using Lumaquill.Testing;
using Lumaquill.Tests.Stencils;

namespace Lumaquill.Tests.Spatial;

public sealed class RoomHelpersTests
{
    private static readonly Vector3 Ahead = new(0f, 1.4f, 1.2f);

    /// <summary>
    /// Inactive objects are searched too, since pages and rows may be switched off. First throws
    /// when nothing matches, so a missing component fails the test here and not at a later null.
    /// </summary>
    private static T Find<T>(DetailedControlsMenuController menu) where T : class => menu.GetComponentsInChildren<T>(includeInactive: true).First();

    /// <summary>
    /// The permission has to be granted before the toggle goes on, because a denied Surface page
    /// hands over to another page at once. The two frames let the page's components start before a
    /// test reads them.
    /// </summary>
    private static StencilController OnSurfacePage(StencilRig rig)
    {
        AndroidPlatform.Current.Permissions.SetGranted(AndroidPermission.UseScene, true);
        var stencil = rig.Place("helpers", Ahead, Quaternion.Identity);
        var menu = stencil._detailedControlsMenuController!;
        menu.CloseMarkingsWarning();
        menu.GetComponentsInChildren<Toggle>(includeInactive: true).First(t => t.Name == "Surface").IsOn = true;
        rig.Host.StepFrames(2);
        return stencil;
    }

    /// <summary>
    /// The inch rows divide by 0.0254: 0.001 m is 0.039 in and reads 0.04. The last two rows guard
    /// the sign: -0.0001 m is about -0.004 in and -0.0004 m is -0.04 cm, and both round to zero,
    /// which has to read without a minus.
    /// </summary>
    [Theory]
    [InlineData(0.012f, false, "1.2 cm")]
    [InlineData(0.0254f, true, "1.00 in")]
    [InlineData(-0.003f, false, "-0.3 cm")]
    [InlineData(0.001f, true, "0.04 in")]
    [InlineData(-0.0001f, true, "0.00 in")]
    [InlineData(-0.0004f, false, "0.0 cm")]
    public void The_depth_offset_reads_in_the_users_unit(float metres, bool imperial, string text) =>
        Assert.Equal(text, DepthCalibrator.Format(metres, imperial));

    [Fact]
    public void The_calibrator_steps_by_a_millimetre_and_the_slider_gets_centimetres()
    {
        using var rig = new StencilRig();
        rig.Controller.SetUsesImperialUnits(false);
        rig.Controller.SetDepthOffset(0.02f);
        var menu = OnSurfacePage(rig)._detailedControlsMenuController!;
        var calibrator = Find<DepthCalibrator>(menu);
        // Two steps up and one down leave 0.02 + 0.001 = 0.021 m, so both directions are checked
        // by one value.
        calibrator.IncreaseDepthOffset();
        calibrator.IncreaseDepthOffset();
        calibrator.DecreaseDepthOffset();
        Assert.Equal(0.021f, rig.Controller.DepthOffset, 6);
        Assert.Equal("2.1 cm", calibrator.distanceText!.Text);
        // The step stays one millimetre in imperial units as well: 0.021 goes back to 0.02 m, and
        // 0.02 / 0.0254 = 0.787 reads as 0.79 in.
        rig.Controller.SetUsesImperialUnits(true);
        calibrator.DecreaseDepthOffset();
        Assert.Equal(0.02f, rig.Controller.DepthOffset, 6);
        Assert.Equal("0.79 in", calibrator.distanceText.Text);

        // The slider was filled in centimetres: the menu's handler reading it keeps the offset as it was.
        var slider = Find<DepthOffsetSliderSetter>(menu).slider!;
        Assert.Equal(2f, slider.Value, 4);
        menu.HandleDepthOffsetChange(slider.Value);
        Assert.Equal(0.02f, rig.Controller.DepthOffset, 6);
    }

    [Fact]
    public void Without_the_permission_the_calibrator_hides_its_controls()
    {
        // OnSurfacePage is not used here because it would grant the permission this test needs to
        // be missing.
        using var rig = new StencilRig();
        var stencil = rig.Place("hidden", Ahead, Quaternion.Identity);
        var menu = stencil._detailedControlsMenuController!;
        menu.CloseMarkingsWarning();
        // Denied: the Surface page hands over at once, but the calibrator's start has hidden its rows first.
        menu.GetComponentsInChildren<Toggle>(includeInactive: true).First(t => t.Name == "Surface").IsOn = true;
        rig.Host.StepFrames(3);
        var calibrator = Find<DepthCalibrator>(menu);
        Assert.All(calibrator.uiElementsToToggle, go => Assert.False(go.ActiveSelf));
    }

    [Fact]
    public void The_grid_switch_drives_the_stencils_grid_and_its_key_follows_the_unit_within_a_frame()
    {
        using var rig = new StencilRig();
        rig.Controller.SetUsesImperialUnits(false);
        var stencil = OnSurfacePage(rig);
        var menu = stencil._detailedControlsMenuController!;
        var grid = Find<MetricGridManager>(menu);
        Assert.Equal("Off", grid._buttonLabel!.Text);
        // No frame is stepped between the switch and the checks below, so the stencil's flag, the
        // material value, the label and the key must all change within the setter call.
        grid._toggle!.IsOn = true;
        Assert.True(stencil._shouldEnablePlacementGrid);
        Assert.Equal(1f, stencil.GetComponent<Lumaquill.Engine.Rendering.MeshRenderer>()!.Material!.GetFloat("_MetricGridEnabled"));
        Assert.Equal("On", grid._buttonLabel.Text);
        Assert.True(grid._gridDisplayKey!.ActiveSelf);

        var key = Find<GridDisplayKeyManager>(menu);
        // The key refreshes its texts during a frame, so each change of unit needs one step before
        // it is read.
        rig.Host.Step();
        Assert.Equal("100 cm", key._100cmText!.Text);
        rig.Controller.SetUsesImperialUnits(true);
        rig.Host.Step();
        // The fields keep their metric names, but in imperial units they show 36, 12 and 1 inches.
        Assert.Equal(["36\"", "12\"", "1\""], new[] { key._100cmText.Text, key._10cmText!.Text, key._1cmText!.Text });

        // Disable must also turn the toggle itself off, or the switch would show on while the
        // stencil has no grid.
        grid.Disable();
        Assert.False(stencil._shouldEnablePlacementGrid);
        Assert.False(grid._toggle.IsOn);
        Assert.Equal("Off", grid._buttonLabel.Text);
        Assert.False(grid._gridDisplayKey.ActiveSelf);
    }

    /// <summary>
    /// A null error marks the successful row, which is judged by the loaded scene instead of the
    /// log. The expected text of the throwing row ends at the colon, so the exception's own message
    /// is not checked.
    /// </summary>
    [Theory]
    [InlineData("ok", null)]
    [InlineData("fails", TriggerRoomScan.RefusedError)]
    [InlineData("throws", "Room scan request failed: ")]
    [InlineData("no-manager", TriggerRoomScan.NoManagerError)]
    public void A_room_scan_request_logs_what_went_wrong(string outcome, string? error)
    {
        using var host = new TestHost();
        var room = SimulatedRoom.Of(host.Runtime);
        room.SpaceSetupSucceeds = outcome != "fails";
        room.SpaceSetupThrows = outcome == "throws" ? "scanner busy" : null;
        TriggerRoomScan? scan = null;
        host.LoadScene(scene =>
        {
            // Without an OVRManager the request has to stop before it reaches the room, which is
            // why that row expects 0 setup requests below and the others 1.
            if (outcome != "no-manager") new GameObject("OVRManager", scene).AddComponent<OVRManager>();
            scan = new GameObject("Scan", scene).AddComponent<TriggerRoomScan>();
        });
        scan!.RequestRoomScan();
        // Request is read only after RequestRoomScan has been called, and it must be set even when
        // the request is refused early. The extra second leaves time for what follows the request.
        host.Await(scan.Request!);
        host.StepSeconds(1);
        Assert.Equal(outcome is "no-manager" ? 0 : 1, room.SpaceSetupRequests);
        if (error is null) Assert.True(room.IsSceneLoaded);
        else Assert.True(host.Logged(LogType.Error, error), string.Join("\n", host.Log));
    }

    [Fact]
    public void The_room_model_goes_under_its_parent_keeping_its_place_and_then_moves_with_it()
    {
        using var host = new TestHost();
        var room = SimulatedRoom.Of(host.Runtime);
        GameObject? parent = null;
        host.LoadScene(scene =>
        {
            parent = new GameObject("World Locked Space Root", scene);
            // The parent stands off the origin on purpose: if the model kept its local position
            // instead of its world position, it would end up 0.5 m away and the first position
            // check would fail.
            parent.Transform.Position = new Vector3(0.5f, 0f, 0f);
            parent.AddComponent<MRUKRoomParenting>()._targetParent = parent;
        });
        // The target parent is already set when the room loads, so the parenting can happen as
        // soon as the room model appears.
        room.LoadScene();
        host.StepUntil(() => room.Room is not null);
        var model = room.Room!;
        Assert.Same(parent!.Transform, model.Transform.Parent);
        var world = room.WorldFromRoom.Position;
        Assert.Equal(world, model.Transform.Position);
        // Moving the parent from x = 0.5 to x = 1 shifts it by 0.5 m, and the model must shift by
        // the same amount.
        parent.Transform.Position = new Vector3(1f, 0f, 0f);
        host.Step();
        Assert.Equal(world + new Vector3(0.5f, 0f, 0f), model.Transform.Position);
    }
}
