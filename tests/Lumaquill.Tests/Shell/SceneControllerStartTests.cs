using System.Globalization;
using Lumaquill.Account;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Physics;
using Lumaquill.Platform.Account;
using Lumaquill.Shell;
using Lumaquill.TestBackend;
using Lumaquill.Tests.Diagnostics;

namespace Lumaquill.Tests.Shell;

public class SceneControllerStartTests
{
    [Theory]
    [InlineData(null, false)] // the loopback server has no such page: 404 still means online
    [InlineData(200, false)]
    [InlineData(503, false)]
    [InlineData(-1, true)] // connection dropped without an answer
    public void Probe_counts_only_a_connection_error_as_offline(int? status, bool offline)
    {
        using var kit = new StartupKit(online: true);
        if (status == -1) kit.Backend.AddFault(new Fault(StartupKit.ProbePath) { ResetConnection = true });
        else if (status is int code) kit.Backend.AddFault(new Fault(StartupKit.ProbePath) { StatusCode = code });

        var scene = kit.LoadAndStart();

        var controller = scene.SceneController;
        Assert.Equal(offline, controller.IsOffline);
        Assert.Equal(offline, scene.GameMenu.NoInternetModal.GameObject.ActiveSelf);
        // Sign-in runs only online.
        Assert.Equal(offline ? 0 : 1, HeadsetPlatformService.Current.InitializeRequests);
        Assert.True(Physics.QueriesHitBackfaces);
    }

    [Fact]
    public void Unanswered_probe_goes_offline_after_five_seconds_of_the_clock()
    {
        using var kit = new StartupKit(online: true);
        kit.Backend.AddFault(new Fault(StartupKit.ProbePath) { DelayMilliseconds = Timeout.Infinite });
        var scene = kit.Load();

        kit.Host.StepSeconds(4.8);
        Assert.False(scene.SceneController.StartSequence!.IsCompleted);
        Assert.False(scene.GameMenu.NoInternetModal.GameObject.ActiveSelf);

        kit.WaitForStart(scene, deltaTime: 1f / 60f, maxFrames: 120);
        Assert.True(scene.SceneController.IsOffline);
        Assert.True(scene.GameMenu.NoInternetModal.GameObject.ActiveSelf);
        Assert.Equal(0, HeadsetPlatformService.Current.InitializeRequests);
        Assert.True(scene.SceneController.HasInitializedTutorialState);
    }

    [Fact]
    public void Probe_address_that_cannot_be_requested_counts_as_offline()
    {
        using var kit = new StartupKit(probeUrl: StartupKit.UnusableProbeUrl);
        var scene = kit.LoadAndStart();

        Assert.True(scene.SceneController.IsOffline);
        Assert.True(scene.GameMenu.NoInternetModal.GameObject.ActiveSelf);
    }

    [Fact]
    public void First_run_with_an_empty_store_starts_the_tutorial()
    {
        using var kit = new StartupKit();
        var states = new List<bool>();
        SceneController.TutorialStateChanged += states.Add;

        var scene = kit.LoadAndStart();

        var c = scene.SceneController;
        Assert.True(c.UsesImperialUnits);
        Assert.Equal(0f, c.DepthOffset);
        Assert.True(c.ShouldShowPlacementWarning);
        Assert.False(c.HasSeenAdjustScreen);
        Assert.True(c.IsTutorialInProgress);
        Assert.True(c.HasInitializedTutorialState);
        Assert.Equal(new[] { true }, states);
        Assert.True(scene.GameMenu.Tutorial.ActiveSelf);
        Assert.False(scene.GameMenu.TabBar.ActiveSelf);
        Assert.False(scene.GameMenu.Views.ActiveSelf);
        Assert.False(scene.GameMenu.SetHandednessModal.GameObject.ActiveSelf);
        // Nothing was stored, so nothing was saved back.
        Assert.Equal("", kit.Stored("UnitOfMeasure"));

        c.FinishTutorial();
        Assert.Equal("true", kit.Stored("CompletedTutorial"));
        Assert.False(scene.GameMenu.Tutorial.ActiveSelf);
        Assert.True(scene.GameMenu.TabBar.ActiveSelf);
        Assert.True(scene.GameMenu.SetHandednessModal.GameObject.ActiveSelf);
        Assert.Equal(new[] { true, false }, states);
        Assert.False(c.IsTutorialInProgress);
    }

    public static TheoryData<string, string, string, string> StoredSettings => new()
    {
        // key, stored text, what the controller holds, what is stored afterwards
        { "UnitOfMeasure", "Imperial", "imperial", "Imperial" },
        { "UnitOfMeasure", "imperial", "metric", "Metric" },
        { "UnitOfMeasure", "Metric", "metric", "Metric" },
        { "ShouldShowPlacementWarning", "false", "False", "False" },
        { "ShouldShowPlacementWarning", "no", "True", "no" },
        { "HasSeenAdjustScreen", "TRUE", "True", "True" },
        { "DepthOffset", "0.25", "0.25", "0.25" },
        { "DepthOffset", "deep", "0", "deep" },
        { "PTCOffsetX", "-1.5", "-1.5", "-1.5" },
        { "PTCOffsetY", "", "0", "" },
    };

    [Theory]
    [MemberData(nameof(StoredSettings))]
    public void Stored_settings_are_read_back_through_their_setters(string key, string stored, string held, string after)
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using var kit = new StartupKit(new Dictionary<string, string> { [key] = stored });
            var scene = kit.LoadAndStart();
            var c = scene.SceneController;

            string actual = key switch
            {
                "UnitOfMeasure" => c.UsesImperialUnits ? "imperial" : "metric",
                "ShouldShowPlacementWarning" => c.ShouldShowPlacementWarning.ToString(),
                "HasSeenAdjustScreen" => c.HasSeenAdjustScreen.ToString(),
                "DepthOffset" => c.DepthOffset.ToString(CultureInfo.InvariantCulture),
                "PTCOffsetX" => c.PTCOffsetX.ToString(CultureInfo.InvariantCulture),
                _ => c.PTCOffsetY.ToString(CultureInfo.InvariantCulture),
            };
            Assert.Equal(held, actual);
            Assert.Equal(after, kit.Stored(key));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Read_back_raises_the_unit_and_depth_events()
    {
        using var kit = new StartupKit(new Dictionary<string, string>
        {
            ["UnitOfMeasure"] = "Metric",
            ["DepthOffset"] = 0.5f.ToString(CultureInfo.CurrentCulture),
        });
        var scene = kit.Load();
        var units = new List<bool>();
        var depths = new List<float>();
        scene.SceneController.UsingImperialUnitsChanged += units.Add;
        scene.SceneController.DepthOffsetChanged += depths.Add;

        kit.WaitForStart(scene);

        Assert.Equal(new[] { false }, units);
        Assert.Equal(new[] { 0.5f }, depths);
    }

    [Theory]
    [InlineData("true", "", false, true, false)]
    [InlineData("true", "Left", false, false, false)]
    [InlineData("true", "Right", false, false, true)]
    [InlineData("true", "either", false, false, true)]
    [InlineData("True", "Left", true, false, false)] // only "true" exactly counts as done
    public void Tutorial_decision_follows_the_stored_texts(string completed, string hand, bool tutorial, bool asksHand, bool rightHanded)
    {
        using var kit = new StartupKit(new Dictionary<string, string> { ["CompletedTutorial"] = completed, ["Handedness"] = hand });
        var scene = kit.LoadAndStart();

        var c = scene.SceneController;
        Assert.Equal(tutorial, c.IsTutorialInProgress);
        Assert.Equal(tutorial, scene.GameMenu.Tutorial.ActiveSelf);
        Assert.Equal(!tutorial, scene.GameMenu.TabBar.ActiveSelf);
        Assert.Equal(asksHand, scene.GameMenu.SetHandednessModal.GameObject.ActiveSelf);
        Assert.Equal(rightHanded, c.IsRightHanded());
        Assert.True(c.HasInitializedTutorialState);
    }

    [Fact]
    public void Failed_sign_in_is_logged_and_start_up_carries_on()
    {
        using var kit = new StartupKit(new Dictionary<string, string> { ["UnitOfMeasure"] = "Metric" }, online: true);
        var scene = kit.Load();
        var go = new GameObject("Broken Profile");
        scene.SceneController._profileController = go.AddComponent<ThrowingProfileController>();

        kit.WaitForStart(scene);

        Assert.True(kit.Host.Logged(LogType.Error, "Exception initializing scene controller"));
        Assert.True(kit.Host.Logged(LogType.Error, ThrowingProfileController.Message));
        Assert.False(kit.Host.Logged(LogType.Error, "Unhandled exception during SceneController start."));
        Assert.False(scene.SceneController.UsesImperialUnits);
        Assert.True(scene.SceneController.HasInitializedTutorialState);
    }

    [Fact]
    public void Any_other_failure_is_logged_with_a_breadcrumb_and_back_faces_still_apply()
    {
        using var kit = new StartupKit(new Dictionary<string, string> { ["UnitOfMeasure"] = "Metric" });
        var scene = kit.Load();
        scene.SceneController.UsingImperialUnitsChanged += _ => throw new InvalidOperationException("unit display broke");

        kit.WaitForStart(scene);

        Assert.True(kit.Host.Logged(LogType.Error, "Unhandled exception during SceneController start."));
        Assert.True(kit.Host.Logged(LogType.Error, "unit display broke"));
        Assert.Contains("scene controller start failed", kit.Host.BreadcrumbMessages());
        // The steps after the failing one did not run.
        Assert.False(scene.SceneController.HasInitializedTutorialState);
        Assert.True(Physics.QueriesHitBackfaces);
    }

    private sealed class ThrowingProfileController : ProfileController
    {
        public const string Message = "profile store unavailable";

        public override void ClearQuestAuthFailure() => throw new InvalidOperationException(Message);
    }
}

