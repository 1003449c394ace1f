using System.Numerics;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Pumpkin;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Pumpkin;

public sealed class PumpkinScanPanelFlowTests : IDisposable
{
    private readonly ScanPanelRig _rig = new();

    private PumpkinScanPanel Panel => _rig.Panel;
    private PumpkinPhotoSession Session => _rig.Session;

    public void Dispose() => _rig.Dispose();

    private static bool Up(RectTransform? screen) => screen!.GameObject.ActiveSelf;

    /// <summary>New scan from the library, then "Scan tag": the guided session runs with its first camera.</summary>
    private void StartScan(int tenths)
    {
        _rig.OpenLibrary();
        _rig.Run(Panel.BeginAsync);
        Assert.True(Panel.AwaitingTagSetup && Up(Panel.tagSetup));
        Panel.tagTenthsMillimeters = tenths;
        _rig.Run(Panel.ConfirmTagSetupAsync);
        Assert.True(Session.Ready && Session.Automatic);
        _rig.Host.Step();
    }

    [Fact]
    public void The_first_banner_press_shows_the_introduction_and_only_its_continue_button_remembers_it()
    {
        var menu = _rig.Home.GameObject;
        _rig.Run(Panel.ShowAsync);
        Assert.True(Panel.onboardingOpen && Panel.IsOpen && Up(Panel.onboardingPanel));
        Assert.Equal("Continue", Panel.onboardingContinueLabel!.Text);
        Assert.False(menu.ActiveSelf);

        _rig.Run(Panel.CloseOnboardingAsync);
        Assert.False(Panel.IsOpen || Up(Panel.onboardingPanel));
        Assert.True(menu.ActiveSelf);
        Assert.Equal(0, Preferences.GetInt(PumpkinScanPanel.OnboardingPreference));

        _rig.Run(Panel.ShowAsync);
        Assert.True(Panel.onboardingOpen);
        _rig.Run(Panel.ContinueOnboardingAsync);
        _rig.StepUntil(() => !Panel.refreshingLibrary);
        Assert.Equal(1, Preferences.GetInt(PumpkinScanPanel.OnboardingPreference));
        Assert.True(Panel.cloudOpen && Up(Panel.cloudPanel) && !Up(Panel.onboardingPanel));

        // "How it works" from the library comes back to it, in its place.
        Panel.onboardingHelp!.OnClick.Invoke();
        Assert.True(Panel.onboardingOpen && Panel.onboardingReturnToLibrary && !Up(Panel.cloudPanel));
        Assert.Equal("Back to models", Panel.onboardingContinueLabel.Text);
        Assert.Equal(Panel.cloudPanel!.Transform.Position, Panel.onboardingPanel!.Transform.Position);
        _rig.Run(Panel.CloseOnboardingAsync);
        Assert.True(Panel.cloudOpen && Up(Panel.cloudPanel));

        _rig.Run(Panel.CloseLibraryAsync);
        Assert.False(Panel.IsOpen || Up(Panel.cloudPanel));
        Assert.True(menu.ActiveSelf);
        _rig.Run(Panel.ShowAsync);
        Assert.True(Panel.cloudOpen && !Panel.onboardingOpen);
    }

    [Theory]
    [InlineData("busy")]
    [InlineData("unfinished job")]
    [InlineData("submitting")]
    public void New_scan_does_nothing_while_the_cloud_is_busy_a_job_is_unfinished_or_a_scan_is_being_submitted(string reason)
    {
        _rig.OpenLibrary();
        Task? busy = null;
        switch (reason)
        {
            case "busy":
                busy = _rig.Start(_rig.Cloud.ConnectAsync);
                Assert.True(_rig.Cloud.Busy);
                break;
            case "unfinished job":
                _rig.WriteJob("running-job", "running", minutesAgo: 1);
                _rig.Cloud.RestoreCachedJobs();
                break;
            default:
                Panel.submittingCompletedScan = true;
                break;
        }

        _rig.Run(Panel.BeginAsync);

        Assert.False(Panel.AwaitingTagSetup || Up(Panel.tagSetup));
        Assert.True(Panel.cloudOpen && Up(Panel.cloudPanel));
        Assert.Null(Panel.controllerInput);
        if (busy is not null) _rig.StepUntil(() => busy.IsCompleted);
    }

    [Theory]
    [InlineData(0, 0.025f)]
    [InlineData(1, 0.05f)]
    [InlineData(2, 0.1f)]
    public void A_tag_size_chosen_on_the_tag_setup_starts_the_guided_scan_with_its_width_in_metres(int toggle, float metres)
    {
        _rig.OpenLibrary();
        _rig.Run(Panel.BeginAsync);
        Assert.NotNull(Panel.HiddenMenu);
        Assert.Equal(0f, Panel.HiddenMenu!.Alpha);
        Panel.tagSizeToggles[toggle].IsOn = true;
        _rig.Run(Panel.ConfirmTagSetupAsync);

        Assert.Equal(metres, Session.TagSizeMeters);
        Assert.True(Up(Panel.hud) && !Up(Panel.tagSetup));
        Assert.Equal((Session.ScanInstruction, Session.ScanHint), (Panel.instruction!.Text, Panel.hint!.Text));
        Assert.Equal("Step 1 of 3 · Tag views 0 / 3", Panel.progress!.Text);
        Assert.True(Up(Panel.tagProgress));
        Assert.Equal(FontStyles.Bold, Panel.stepLabels[0].FontStyle);
        Assert.Equal(PumpkinScanPanel.StepAhead, Panel.stepLabels[1].Color);
        Assert.Equal("Pause", Panel.pauseLabel!.Text);
    }

    [Fact]
    public void The_hud_reads_pick_up_the_controller_while_choosing_the_centre_paused_when_closed_and_complete_when_saved()
    {
        StartScan(0);
        Assert.True(Session.ChoosingTracingCentre);
        Assert.Equal(("Pick up your right controller", "Touch its tip to the centre of your drawing area, then press A."),
            (Panel.instruction!.Text, Panel.hint!.Text));
        Assert.Equal("Step 2 of 3 · Touch your drawing area and press A", Panel.progress!.Text);
        Assert.False(Up(Panel.tagProgress));
        Assert.Equal((FontStyles.Normal, FontStyles.Bold), (Panel.stepLabels[0].FontStyle, Panel.stepLabels[1].FontStyle));
        Assert.Equal(PumpkinScanPanel.StepDone, Panel.stepLabels[0].Color);

        Panel.PauseOrResume();
        _rig.StepUntil(() => !Panel.transitioning);
        Assert.False(Session.Automatic);
        Assert.Equal(("Resume", PumpkinPhotoSession.PausedPrompt.Title), (Panel.pauseLabel!.Text, Panel.instruction.Text));
        Assert.True(Up(Panel.retarget!.RectTransform));

        _rig.Run(Session.CloseAsync);
        Panel.Refresh();
        Assert.Equal(("Scan paused", Session.Message), (Panel.instruction.Text, Panel.hint.Text));

        Session.Manifest!["captureCoverage"] = new JsonObject { ["complete"] = true };
        Panel.Refresh();
        Assert.Equal(("Scan complete", "Your photos are saved. Preparing your model…"), (Panel.instruction.Text, Panel.hint.Text));
        // Choosing the centre still leads the progress line: the closed session kept no centre.
        Assert.Equal("Done", Panel.exitLabel!.Text);
        Assert.False(Up(Panel.pause!.RectTransform));
    }

    /// <summary>Every row of the HUD as it stands.</summary>
    internal static string HudShows(PumpkinScanPanel p)
    {
        var rows = new List<string>
        {
            p.instruction!.Text, p.hint!.Text, p.progress!.Text, p.pauseLabel!.Text, p.exitLabel!.Text,
            $"arrow {Up(p.arrow)} {p.arrow!.LocalRotation}", $"fill {p.totalFill!.SizeDelta}", $"dots {Up(p.tagProgress)}",
            $"pause {Up(p.pause!.RectTransform)} {p.pause.Interactable}", $"retarget {Up(p.retarget!.RectTransform)} {p.retarget.Interactable}",
        };
        foreach (var label in p.stepLabels) rows.Add($"{label.Color} {label.FontStyle}");
        foreach (var dot in p.tagDots) rows.Add(dot.Color.ToString());
        return string.Join(" | ", rows);
    }

    /// <summary>
    /// A refresh now leaves the HUD as one that sets every row would: a skipped pass lost nothing. (The refresh runs
    /// first because work that ends after a frame's own refresh may change the session before the next one.)
    /// </summary>
    internal static void ShowsWhatAFullRefreshWould(PumpkinScanPanel p)
    {
        p.Refresh();
        string shown = HudShows(p);
        p.ForgetHudPass();
        p.Refresh();
        Assert.Equal(HudShows(p), shown);
    }

    [Theory]
    [InlineData("a transition")]
    [InlineData("pause and resume")]
    [InlineData("exit to the library, then a new scan")]
    [InlineData("leaving, then a new scan")]
    public void After_each_other_path_that_writes_the_hud_the_next_frame_shows_what_a_full_refresh_would(string writer)
    {
        StartScan(500);
        _rig.Host.Step();
        string before = HudShows(Panel);
        switch (writer)
        {
            case "a transition":
                Panel.transitioning = true;
                _rig.Host.Step();
                Assert.False(Panel.pause!.Interactable);
                Panel.transitioning = false;
                break;
            case "pause and resume":
                for (int i = 0; i < 2; i++)
                {
                    Panel.PauseOrResume();
                    _rig.StepUntil(() => !Panel.transitioning);
                }
                break;
            case "exit to the library, then a new scan":
                _rig.OpenLibrary();
                _rig.Run(Panel.BeginAsync);
                _rig.Run(Panel.ConfirmTagSetupAsync);
                break;
            default:
                _rig.Run(Panel.CloseLibraryAsync);
                Assert.Equal("Saving your photos", Panel.instruction!.Text);
                _rig.OpenLibrary();
                _rig.Run(Panel.BeginAsync);
                _rig.Run(Panel.ConfirmTagSetupAsync);
                break;
        }
        _rig.Host.Step();
        ShowsWhatAFullRefreshWould(Panel);
        // The same scan state as before the writer: what a skipped pass would have kept.
        Assert.Equal(before, HudShows(Panel));
    }

    [Fact]
    public void Leaving_a_scan_through_exit_closes_the_camera_keeps_the_folder_and_brings_the_menu_back()
    {
        StartScan(500);
        string folder = Session.DirectoryPath!;
        var menu = _rig.Home.GameObject.GetComponent<CanvasGroup>();
        Assert.Equal(0f, menu!.Alpha);

        _rig.Run(Panel.OpenLibraryAsync);

        Assert.False(Session.Ready);
        Assert.Equal(1, _rig.Cameras[^1].Closes);
        Assert.True(Directory.Exists(folder));
        Assert.True(Panel.cloudOpen && !Up(Panel.hud));
        Assert.Null(_rig.Home.GameObject.GetComponent<CanvasGroup>());
        Assert.Null(Panel.controllerInput);
    }

    [Fact]
    public void Disabling_the_panel_mid_scan_says_saving_closes_the_session_and_restores_the_menu()
    {
        StartScan(250);
        Panel.Enabled = false;
        Assert.Equal(("Saving your photos", "You can scan again from Home."), (Panel.instruction!.Text, Panel.hint!.Text));
        _rig.StepUntil(() => !Panel.exiting);

        Assert.False(Panel.IsOpen || Session.Ready);
        Assert.False(Up(Panel.hud));
        Assert.Null(_rig.Home.GameObject.GetComponent<CanvasGroup>());
    }

    [Fact]
    public void A_close_that_fails_during_exit_still_restores_the_menu_and_lets_the_banner_open_pumpkin_mode_again()
    {
        StartScan(250);
        _rig.Home.GameObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
        // An earlier fader of the menu's own: the scan fades it and puts its settings back.
        _rig.Run(Panel.OpenLibraryAsync);
        _rig.Run(Panel.BeginAsync);
        _rig.Run(Panel.ConfirmTagSetupAsync);
        Assert.Equal(0f, _rig.Home.GameObject.GetComponent<CanvasGroup>()!.Alpha);
        Session.Changed += Fail;

        var exit = _rig.Start(Panel.ExitAsync);
        _rig.StepUntil(() => exit.IsCompleted);
        Session.Changed -= Fail;

        Assert.True(exit.IsFaulted);
        Assert.False(Panel.exiting);
        var fader = _rig.Home.GameObject.GetComponent<CanvasGroup>()!;
        Assert.Equal((0.9f, true, true), (fader.Alpha, fader.Interactable, fader.BlocksRaycasts));
        Panel.Close();
        _rig.Run(Panel.ShowAsync);
        Assert.True(Panel.IsOpen && (Panel.onboardingOpen || Panel.cloudOpen));

        static void Fail() => throw new InvalidOperationException("listener failed");
    }
}

/// <summary>The panel over a photo session whose sweep runs on a scripted camera.</summary>
public sealed class PumpkinScanPanelSweepTests
{
    private static SweepRig PanelSweep(bool tutorialSeen)
    {
        return SweepRig.Contact(panel: true, rig =>
        {
            Preferences.SetInt(PumpkinScanPanel.ScanTutorialPreference, tutorialSeen ? 1 : 0);
            var panel = rig.Rig.Panel!;
            panel.tagTenthsMillimeters = 0;
            rig.Host.Await(panel.BeginAsync());
            rig.Host.Await(panel.ConfirmTagSetupAsync(), maxFrames: 2000);
        });
    }

    [Fact]
    public void The_tutorial_pauses_the_first_sweep_once_and_got_it_resumes_it()
    {
        using var rig = PanelSweep(tutorialSeen: false);
        var panel = rig.Rig.Panel!;
        rig.Host.Step();

        Assert.True(panel.scanTutorialOpen && panel.scanTutorialPanel!.GameObject.ActiveSelf);
        Assert.False(rig.Session.Automatic);
        Assert.False(panel.hud!.GameObject.ActiveSelf);
        rig.Host.Await(panel.ConfirmScanTutorialAsync(), maxFrames: 2000);
        Assert.Equal(1, Preferences.GetInt(PumpkinScanPanel.ScanTutorialPreference));
        Assert.True(rig.Session.Automatic && panel.hud.GameObject.ActiveSelf && !panel.scanTutorialOpen);

        // A second scan goes straight into its sweep.
        rig.Host.Await(panel.OpenLibraryAsync(), maxFrames: 4000);
        panel.cloud!.StopPolling();
        rig.Host.Await(panel.BeginAsync());
        rig.Host.Await(panel.ConfirmTagSetupAsync(), maxFrames: 2000);
        using (var seen = new PumpkinScanObservation
               {
                   PoseValid = true, MetadataMatched = true, Origin = SweepRig.Origin,
                   CameraToWorld = Looking.CameraToWorld(SweepRig.ContactHead, SweepRig.Centre), Ray = Vector3.Normalize(SweepRig.Centre - SweepRig.ContactHead),
               })
            rig.Session.Coverage!.Locate(seen);
        rig.Host.Await(rig.Session.SelectControllerCentreAsync(SweepRig.Centre, SweepRig.ContactHead, tracked: true));
        rig.Host.StepFrames(3);
        Assert.False(panel.scanTutorialOpen);
        Assert.True(rig.Session.Automatic);
    }

    [Fact]
    public void Through_a_whole_sweep_and_its_finish_every_frame_shows_what_a_full_refresh_would()
    {
        using var rig = PanelSweep(tutorialSeen: true);
        var panel = rig.Rig.Panel!;
        bool Still()
        {
            PumpkinScanPanelFlowTests.ShowsWhatAFullRefreshWould(panel);
            return false;
        }
        for (int i = 0; i < 27; i++)
        {
            rig.Reserve();
            Still();
            rig.Host.StepFrames(2);
            Still();
            if (i != 4) continue;
            // Only the head moves: too close, too far, beside the target; the live guidance alone changes the HUD.
            rig.Host.StepUntil(() => rig.Session.PendingSurfaceSaves == 0, maxFrames: 20000);
            var target = rig.TargetEye();
            var shown = new HashSet<string>();
            foreach (var eye in new[] { Vector3.Lerp(target, SweepRig.Centre, 0.6f), SweepRig.Centre + (target - SweepRig.Centre) * 3f,
                         target + new Vector3(0.3f, 0f, 0f), target })
            {
                rig.StandAt(eye);
                rig.Host.Step();
                Still();
                shown.Add(panel.instruction!.Text);
            }
            Assert.True(shown.Count > 1, "the head's moves changed the guidance");
        }
        rig.Host.StepUntil(() => Still() || panel.finishing, maxFrames: 20000);
        Assert.True(panel.finishing);
    }

    [Fact]
    public void The_sweep_rows_count_cells_and_a_finished_scan_waits_for_the_last_confirmation_then_shows_scan_complete()
    {
        using var rig = PanelSweep(tutorialSeen: true);
        var panel = rig.Rig.Panel!;
        for (int i = 0; i < 14; i++) rig.Reserve();
        rig.Host.StepUntil(() => rig.Session.PendingSurfaceSaves == 0, maxFrames: 20000);
        Assert.Equal(14, rig.Coverage.CapturedCells);
        Assert.Equal($"Row {rig.Coverage.Ring + 1} of 3 · 14/27 views · 52% complete", PumpkinScanPanel.ProgressLine(rig.Session, complete: false));

        for (int i = 14; i < 27; i++) rig.Reserve();
        // The last reservation's green confirmation is still showing while the saves finish.
        rig.Host.StepUntil(() => panel.finishing, maxFrames: 20000);
        Assert.True(panel.SurfaceGuide!.ShowingConfirmation || panel.scanCompletePanel!.GameObject.ActiveSelf);
        double finishingAt = Time.UnscaledTimeAsDouble;
        double confirmationEnds = finishingAt + panel.SurfaceGuide.ConfirmationSecondsRemaining;
        rig.Host.StepUntil(() => panel.scanCompletePanel!.GameObject.ActiveSelf, maxFrames: 4000);
        Assert.True(Time.UnscaledTimeAsDouble >= confirmationEnds - 1e-6);
        Assert.False(panel.SurfaceGuide.ShowingConfirmation);
        Assert.False(panel.hud!.GameObject.ActiveSelf);
        // The HUD's scale (its place is the follower's to keep from there).
        Assert.Equal(panel.hud.LocalScale, panel.scanCompletePanel!.LocalScale);
        Assert.False(rig.Session.Ready);

        // The unanswered service ends the submission; its status replaces "Preparing model generation…".
        // Its engine waits keep the host from pausing between frames, so the freeze on a worker gets real time here.
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (panel.submittingCompletedScan && limit.Elapsed < TimeSpan.FromMinutes(2))
        {
            rig.Host.Step(0.05f);
            Thread.Sleep(2);
        }
        Assert.False(panel.submittingCompletedScan);
        Assert.Equal(panel.cloud!.Status, panel.scanCompleteStatus!.Text);
        Assert.NotEqual("Preparing model generation…", panel.scanCompleteStatus.Text);
    }
}

/// <summary>The right controller's tip and A, read by the panel every frame while the drawing area is chosen.</summary>
public sealed class PumpkinScanPanelContactTests
{
    [Fact]
    public void A_with_an_untracked_tip_does_nothing_and_with_a_tracked_tip_on_the_pumpkin_picks_the_drawing_area()
    {
        using var rig = new PumpkinSessionRig(panel: true);
        var panel = rig.Panel!;
        var scene = new GameObject("Scene Controller").AddComponent<Lumaquill.Shell.SceneController>();
        var tip = new GameObject("Right tip").Transform;
        tip.Position = SweepRig.Centre;
        scene._rightTipTransform = tip;
        Lumaquill.Engine.Rendering.Camera.Main!.Transform.Position = SweepRig.ContactHead;
        Preferences.SetInt(PumpkinScanPanel.ScanTutorialPreference, 1);
        panel.tagTenthsMillimeters = 0;
        rig.Host.Await(panel.BeginAsync());
        rig.Host.Await(panel.ConfirmTagSetupAsync(), maxFrames: 2000);
        using (var seen = new PumpkinScanObservation
               {
                   PoseValid = true, MetadataMatched = true, Origin = SweepRig.Origin,
                   CameraToWorld = Looking.CameraToWorld(SweepRig.ContactHead, SweepRig.Centre), Ray = Vector3.Normalize(SweepRig.Centre - SweepRig.ContactHead),
               })
            rig.Session.Coverage!.Locate(seen);
        Assert.True(rig.Session.CanSelectControllerCentre);

        // The controller put down: not tracked, A does nothing.
        var right = Lumaquill.Platform.Headset.SimulatedHeadset.Of().Right;
        right.IsTracked = false;
        right.Primary = true;
        rig.Host.StepFrames(5);
        Assert.True(rig.Session.ChoosingTracingCentre);
        Assert.Equal("Pick up your right controller", panel.instruction!.Text);
        Assert.False(panel.aim!.GameObject.ActiveSelf);
        right.Primary = false;
        rig.Host.StepFrames(2);

        // Picked up: the aim cue marks the tip; A picks the point it touches.
        right.IsTracked = true;
        rig.Host.StepFrames(2);
        Assert.True(panel.controllerTipTracked && panel.aim.GameObject.ActiveSelf);
        Assert.Equal(SweepRig.Centre, panel.aim.Transform.Position);
        Assert.Equal(rig.Session.ScanInstruction, panel.instruction.Text);
        // Put down again, the cue goes; picked up, it is back.
        right.IsTracked = false;
        rig.Host.StepFrames(2);
        Assert.False(panel.aim.GameObject.ActiveSelf);
        right.IsTracked = true;
        rig.Host.StepFrames(2);
        Assert.True(panel.aim.GameObject.ActiveSelf);
        right.Primary = true;
        rig.Host.StepUntil(() => !rig.Session.ChoosingTracingCentre, maxFrames: 600, because: "the centre was picked");
        right.Primary = false;
        Assert.Equal(2, rig.Session.CaptureStep);
        Assert.True(rig.Session.Coverage!.ContinuousSweep);
    }
}
