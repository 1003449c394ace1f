/*
 * Tests which controller hints are shown: the hint groups for each controls page, and the handler
 * chosen for the connected controller. The page test uses the manager of a full StencilRig, while
 * the handler tests build hints in a bare TestHost, with the simulated headset set up before the
 * manager starts. Both go through DeviceAgnosticControllerUIManager, whose ControllerUIHandler is
 * the handler for the current type.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Headset;
using Lumaquill.Scene;
using Lumaquill.Stencils;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Stencils;

public sealed class ControllerHintTests
{
    /// <summary>
    /// Controller placement is the one page here with two groups. Pages without a group of their
    /// own, and values outside the enum such as 42, fall back to Basic.
    /// </summary>
    [Theory]
    [InlineData(ControlsPageType.SHAPE, "Shape")]
    [InlineData(ControlsPageType.SURFACE_DETECTION, "Surface Detection")]
    [InlineData(ControlsPageType.CONTROLLER_PLACEMENT, "Controller Placement,Free Placement")]
    [InlineData(ControlsPageType.FREE_PLACE, "Free Placement")]
    [InlineData(ControlsPageType.ROTATION, "Rotation")]
    [InlineData(ControlsPageType.SCALE, "Scale")]
    [InlineData(ControlsPageType.POSITION, "Adjustment")]
    [InlineData(ControlsPageType.DRAW, "Drawing")]
    [InlineData(ControlsPageType.SCENE_PLACEMENT, "Basic")]
    [InlineData(ControlsPageType.BASIC, "Basic")]
    [InlineData(ControlsPageType.ANCHOR, "Basic")]
    [InlineData((ControlsPageType)42, "Basic")]
    public void Each_page_shows_only_its_hint_groups(ControlsPageType page, string groups)
    {
        using var rig = new StencilRig();
        var manager = rig.Controller._deviceAgnosticControllerUIManager!.GetComponent<DeviceAgnosticControllerUIManager>()!;
        var handler = manager.ControllerUIHandler!;

        // Drawing hints are shown first, so groups left over from the previous page would turn up
        // in the result. In the DRAW row the second call repeats the same page, and its hints must
        // stay.
        manager.HandleControlsPageChanged(ControlsPageType.DRAW);
        manager.HandleControlsPageChanged(page);

        // Several objects may share one name, so names are made distinct, and both sides are
        // sorted because the order of the groups does not matter.
        var shown = new[]
            {
                handler.basicUI, handler.surfaceDetectionUI, handler.controllerPlacementUI, handler.freePlacementUI, handler.shapeUI,
                handler.rotationUI, handler.scaleUI, handler.adjustmentUI, handler.drawingUI,
            }
            .SelectMany(g => g).Where(h => h!.ActiveSelf).Select(h => h!.Name).Distinct().Order();
        Assert.Equal(groups.Split(',').Order(), shown);
    }

    /// <summary>
    /// Quest2 keeps its own type even with a TouchPlus profile, but Quest2Link follows a TouchPro
    /// one. The QuestPro models give TouchPro whatever the profile, other headsets give it only
    /// with that profile, and the remaining rows end at TouchPlus.
    /// </summary>
    [Theory]
    [InlineData(HeadsetModel.Quest2, InteractionProfile.TouchPlus, SupportedControllerTypes.Quest2)]
    [InlineData(HeadsetModel.Quest2Link, InteractionProfile.TouchPro, SupportedControllerTypes.TouchPro)]
    [InlineData(HeadsetModel.QuestPro, InteractionProfile.TouchPlus, SupportedControllerTypes.TouchPro)]
    [InlineData(HeadsetModel.QuestProLink, InteractionProfile.None, SupportedControllerTypes.TouchPro)]
    [InlineData(HeadsetModel.Quest3, InteractionProfile.TouchPro, SupportedControllerTypes.TouchPro)]
    [InlineData(HeadsetModel.Quest3S, InteractionProfile.TouchPlus, SupportedControllerTypes.TouchPlus)]
    [InlineData(HeadsetModel.Quest3Link, InteractionProfile.Touch, SupportedControllerTypes.TouchPlus)]
    [InlineData(HeadsetModel.Quest, InteractionProfile.TouchPro, SupportedControllerTypes.TouchPlus)]
    [InlineData(HeadsetModel.Unknown, InteractionProfile.Touch, SupportedControllerTypes.TouchPlus)]
    public void The_handler_follows_the_headset_and_the_right_hand_profile(HeadsetModel model, InteractionProfile right, SupportedControllerTypes expected)
    {
        // The rule is checked alone first, then through a manager built in a scene, so a failure
        // tells whether the choice or the wiring is wrong.
        Assert.Equal(expected, DeviceAgnosticControllerUIManager.ChooseControllerType(model, right));

        using var host = new TestHost();
        host.LoadScene();
        var headset = SimulatedHeadset.Of();
        // Model and profile are set before Build, so the manager finds them when it starts.
        headset.Model = model;
        headset.RightProfile = right;
        var left = new GameObject("Left").Transform;
        var rightHand = new GameObject("Right").Transform;
        var manager = ControllerHints.Build(host.Runtime.ActiveScene, left, rightHand);
        host.Step();
        // Single also fails if the built hints list the expected type twice or not at all.
        Assert.Same(manager._controllerUIHandlerMappings.Single(m => m.controllerType == expected).uiHandler, manager.ControllerUIHandler);
    }

    [Fact]
    public void A_type_listed_twice_keeps_its_first_handler_and_warns()
    {
        using var host = new TestHost();
        host.LoadScene();
        // Quest3 leads to TouchPlus, the type listed twice below, so the chosen handler shows
        // which entry was kept.
        SimulatedHeadset.Of().Model = HeadsetModel.Quest3;
        var go = new GameObject("Hints");
        // The object stays inactive until both mappings are added, so the manager's start-up sees
        // the full list and can notice the duplicate.
        go.SetActive(false);
        var manager = go.AddComponent<DeviceAgnosticControllerUIManager>();
        var first = new GameObject("First").AddComponent<ControllerUIHandler>();
        var second = new GameObject("Second").AddComponent<ControllerUIHandler>();
        manager._controllerUIHandlerMappings.Add(new ControllerUIHandlerMapping { controllerType = SupportedControllerTypes.TouchPlus, uiHandler = first });
        manager._controllerUIHandlerMappings.Add(new ControllerUIHandlerMapping { controllerType = SupportedControllerTypes.TouchPlus, uiHandler = second });
        go.SetActive(true);
        host.Step();

        Assert.True(host.Logged(LogType.Warning, "Duplicate key found in serialized list: TouchPlus"));
        Assert.Same(first, manager.ControllerUIHandler);
    }
}
