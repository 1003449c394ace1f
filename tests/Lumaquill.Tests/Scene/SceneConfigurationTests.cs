/*
 * Checks the scene the app builds at startup: camera, floating menu, controller wiring, and what
 * happens when a user points, clicks or answers a dialog. Every test makes its own StartupKit from
 * stored preferences, loads the scene through it and inspects the objects that come back. Input
 * goes in through the simulated headset, whose pose and trigger are plain state that the scene
 * reacts to once the host is stepped. The tests therefore follow one rhythm: change the headset,
 * step, then assert.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Interaction;
using Lumaquill.Scene;
using Lumaquill.Shell;
using Lumaquill.Tests.Shell;

namespace Lumaquill.Tests.Scene;

public class SceneConfigurationTests
{
    /// <summary>
    /// With both keys stored the run goes straight to the menu. Leaving out Handedness brings up
    /// the handedness dialog instead, which is what the dialog test below does.
    /// </summary>
    private static StartupKit MenuRun() => new(new Dictionary<string, string> { ["CompletedTutorial"] = "true", ["Handedness"] = "Right" });

    [Fact]
    public void MainCameraIsTaggedAndFollowsTheHead()
    {
        using var kit = MenuRun();
        var built = kit.Load();

        var main = Camera.Main;
        Assert.Same(built.MainCamera, main);
        Assert.Equal(SceneConfiguration.MainCameraName, main!.GameObject.Name);
        Assert.Equal(SimulatedHeadset.StartHeadPose.Position, main.Transform.Position);

        var headset = SimulatedHeadset.Of();
        // The new pose reaches the camera through the step, so asserting before it would still see
        // the start pose.
        headset.SetHeadPose(new Vector3(0.5f, 1.7f, 0.2f), MathUtil.Euler(0f, 45f, 0f));
        kit.Host.Step();

        Assert.Equal(new Vector3(0.5f, 1.7f, 0.2f), main.Transform.Position);
        Assert.True(MathUtil.Approximately(MathUtil.Euler(0f, 45f, 0f), main.Transform.Rotation));
    }

    [Fact]
    public void GameMenuFloatsAheadOfTheHeadWithTheHomeTabShown()
    {
        using var kit = MenuRun();
        var built = kit.LoadAndStart();
        kit.Host.Step();

        var menu = GameObject.Find(SceneConfiguration.GameMenuName);
        Assert.NotNull(menu);
        var canvas = menu!.GetComponent<Canvas>()!;
        Assert.Equal(RenderMode.WorldSpace, canvas.RenderMode);
        // Position and direction are compared with a small tolerance because both come from
        // floating-point placement; a dot product above 0.999 allows roughly 2.5 degrees of tilt.
        Assert.True(Vector3.Distance(new Vector3(0f, 1.5f, 1.25f), menu.Transform.Position) < 1e-4f);
        // Its forward points away from the viewer, so text reads left to right.
        Assert.True(Vector3.Dot(menu.Transform.Forward, Vector3.UnitZ) > 0.999f);
        Assert.NotNull(canvas.Texture);
        Assert.True(built.Home.View.ActiveInHierarchy);
        Assert.Equal(HomePage.WelcomeText, built.Home.Title.Text);
        Assert.False(built.GameMenu.Tutorial.ActiveSelf);
        Assert.False(built.GameMenu.AutoFollowToggle.IsOn);
    }

    [Fact]
    public void SceneControllerIsWiredToTheMenuAndItsDialogs()
    {
        using var kit = MenuRun();
        var built = kit.Load();
        var c = built.SceneController;

        Assert.Same(c, SceneController.Instance);
        Assert.Same(built.GameMenu.Root, c._gameMenu);
        Assert.Same(built.ProfileController, c.GetProfileController());
        Assert.NotNull(c._stencilLoadFailureModal!.Transform.Find(SceneController.FailureTitlePath)!.GameObject.GetComponent<Label>());
        Assert.NotNull(c._stencilLoadFailureModal.Transform.Find(SceneController.FailureDescriptionPath)!.GameObject.GetComponent<Label>());
        Assert.NotNull(c.GetAdjustPTCPositionModal());
        Assert.Same(built.RightInteractor, built.InputModule.GetInteractor(SimulatedHeadset.RightPointerId));
        Assert.NotNull(built.RightInteractor.GetComponentInChildren<SimpleHapticFeedback>());
    }

    [Fact]
    public void PointingAtTheNewsSlideAndPullingTheTriggerOpensPumpkinMode()
    {
        using var kit = MenuRun();
        var built = kit.LoadAndStart();
        kit.Host.StepFrames(3);
        var slide = built.Home.FeaturedArea.Find(HomeNewsBanner.BannerName + "/" + HomeNewsBanner.SlidesName)!.GetChild(0).GameObject;
        var scanner = built.Home.Screen.GetComponent<Lumaquill.Pumpkin.PumpkinScanEntry>()!.Scanner!;
        // Offline, the no-internet notice stands over the menu until it is closed.
        built.GameMenu.NoInternetModal.GameObject.SetActive(false);
        var headset = SimulatedHeadset.Of();
        AimAt(slide);

        // A click takes three frames: one to hover with the trigger up, one to press, one to
        // release. The count is still 0 while the trigger is held, so it is the release that opens
        // the mode.
        kit.Host.Step();
        headset.Right.Trigger = true;
        kit.Host.Step();
        Assert.Equal(0, scanner.ShowRequests);
        headset.Right.Trigger = false;
        kit.Host.Step();

        Assert.Equal(1, scanner.ShowRequests);
    }

    [Fact]
    public void ClickingATabShowsItsView()
    {
        using var kit = MenuRun();
        var built = kit.LoadAndStart();
        kit.Host.Step();
        var headset = SimulatedHeadset.Of();
        // The index is looked up by name, so tabs may be reordered, but TabNames, TabButtons and
        // Views must keep the same order as one another.
        int settings = Array.IndexOf(SceneConfiguration.TabNames, "Settings");
        AimAt(built.GameMenu.TabButtons[settings].GameObject);

        kit.Host.Step();
        headset.Right.Trigger = true;
        kit.Host.Step();
        headset.Right.Trigger = false;
        kit.Host.Step();

        var views = built.GameMenu.Navigation.Views;
        // Builds one flag per tab, true just at the clicked index. With four tabs and Settings at
        // index 2 it expects false, false, true, false, so a view left open or a missing view
        // fails too.
        Assert.Equal(SceneConfiguration.TabNames.Select((_, i) => i == settings).ToArray(), views.Select(v => v.ActiveSelf).ToArray());
    }

    [Fact]
    public void HandednessDialogSavesTheChoiceAndCloses()
    {
        using var kit = new StartupKit(new Dictionary<string, string> { ["CompletedTutorial"] = "true" });
        var built = kit.LoadAndStart();
        var modal = built.GameMenu.SetHandednessModal;
        Assert.True(modal.GameObject.ActiveSelf);

        // Presses the button directly, with no ray, then lets 0.2 simulated seconds pass before
        // checking that the dialog has gone.
        modal.Transform.Find("Content/Left")!.GameObject.GetComponent<Button>()!.Press();
        kit.Host.StepSeconds(0.2);

        Assert.Equal("Left", kit.Stored("Handedness"));
        Assert.False(built.SceneController.IsRightHanded());
        Assert.False(modal.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Points the right controller from a fixed spot at the middle of the target, found by
    /// averaging two opposite corners: (0, 1, 1) and (0.2, 1.4, 1) give (0.1, 1.2, 1). The corners
    /// are read once, so call it after the layout has settled and again if the target moves; the
    /// hover needs a further step.
    /// </summary>
    private static void AimAt(GameObject target)
    {
        var corners = target.RectTransform!.GetWorldCorners();
        var centre = (corners[0] + corners[2]) * 0.5f;
        var origin = new Vector3(0.1f, 1.4f, 0.15f);
        SimulatedHeadset.Of().Right.Pose = new Pose(origin, MathUtil.LookRotation(centre - origin, Vector3.UnitY));
    }
}
