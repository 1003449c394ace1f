using System.Globalization;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Media;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Markers;
using Lumaquill.Platform.Headset;
using Lumaquill.Shell;
using Lumaquill.Stencils;

namespace Lumaquill.Pumpkin;

/// <summary>
/// Pumpkin mode's way in from the home screen: one panel per home screen, on its own scene object. Building it adds
/// the photo session with its overlays and the cloud session, and makes every screen once, hidden (`.Kit.cs` the
/// building blocks, `.Screens.cs` the scan screens, `.Library.cs` the models library); the workflow here only shows,
/// hides, moves and relabels them. Every flow runs on the main thread and is kept from overlapping by the flags.
/// </summary>
public sealed partial class PumpkinScanPanel : Behaviour
{
    public const string ObjectName = "Pumpkin scanner";
    public const string OnboardingPreference = "Pumpkin.Onboarding.Seen.v1";
    public const string ScanTutorialPreference = "Pumpkin.ScanTutorial.Seen.v1";
    public const float ProgressTrackWidth = 576f;

    public static readonly Color StepDone = new Color32(161, 233, 255, 255).ToColor();
    public static readonly Color StepAhead = new Color32(135, 135, 135, 255).ToColor();
    public static readonly Color DotWaiting = new(1f, 1f, 1f, 0.25f);

    /// <summary>The home screen that installed the panel.</summary>
    public HomeScreen? home;

    [NotCloned] private Font? _font;
    private Sprite? panelSprite;
    private Sprite? buttonSprite;

    /// <summary>The panel is in use (one of its screens is up).</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The tag setup screen is up.</summary>
    public bool AwaitingTagSetup { get; private set; }

    public bool onboardingOpen, onboardingReturnToLibrary, cloudOpen, scanTutorialOpen;
    public bool finishing, exiting, transitioning, submittingCompletedScan, panelsPlaced;

    /// <summary>The font of the home screen's first label; none when it has no label.</summary>
    public Font? PanelFont => _font;

    /// <summary>How often <see cref="Show"/> was asked for.</summary>
    public int ShowRequests { get; private set; }

    /// <summary>The guided photo session the scan screens show.</summary>
    public PumpkinPhotoSession? Session { get; private set; }

    /// <summary>The reconstruction session behind the library and the finished scans.</summary>
    public PumpkinCloudSession? cloud;

    /// <summary>The live outline of the pumpkin over the room.</summary>
    public PumpkinScanOutline? Outline { get; private set; }

    public PumpkinSurfaceGuide? SurfaceGuide { get; private set; }
    public PumpkinTagGuide? TagGuide { get; private set; }

    /// <summary>Width of the printed tag's black square in tenths of a millimetre: 250, 500 or 1000.</summary>
    public int tagTenthsMillimeters = 250;

    /// <summary>The right controller as a touch tool, from the start of a scan until it is left.</summary>
    public PumpkinControllerContactInput? controllerInput;
    public bool controllerTipTracked;
    public Vector3 controllerTipPosition;

    /// <summary>Tag-view progress and three-views success sounds.</summary>
    public AudioSource? sound, tagSuccessSound;
    public double tagProgressEndsAt;
    private static readonly Action<AudioSource, float> s_playTagSound = PlayTagSound;
    public Action<AudioSource, float> playTagSound = s_playTagSound;

    // The main menu faded out during a scan, and the fader's settings to put back.
    private CanvasGroup? hiddenMenu;
    private bool addedMenuGroup;
    private float savedAlpha;
    private bool savedInteractable, savedRaycasts;

    /// <summary>The last error of a flow started from a control (it also goes to the engine log).</summary>
    public Exception? LastFlowError { get; private set; }

    /// <summary>
    /// Gives <paramref name="home"/> its panel: nothing when its object already has a <see cref="PumpkinScanEntry"/>,
    /// otherwise a new "Pumpkin scanner" object in the same scene with the panel, and the entry on the home object.
    /// </summary>
    public static void Install(HomeScreen home)
    {
        ArgumentNullException.ThrowIfNull(home);
        if (home.GetComponent<PumpkinScanEntry>() is not null) return;
        var scanner = new GameObject(ObjectName, home.GameObject.Scene);
        var panel = scanner.AddComponent<PumpkinScanPanel>();
        home.GameObject.AddComponent<PumpkinScanEntry>().Scanner = panel;
        panel.Build(home);
    }

    private static void PlayTagSound(AudioSource player, float delay)
    {
        if (!Application.IsPlaying) return;
        player.PlayDelayed(Math.Max(0f, delay));
    }

    private void Build(HomeScreen owner)
    {
        home = owner;
        _font = owner.GetComponentInChildren<Label>(includeInactive: true)?.Font;
        PumpkinArt.EnsureRegistered();
        panelSprite = Resources.Load<Sprite>(PumpkinArt.PanelSpriteName);
        buttonSprite = Resources.Load<Sprite>(PumpkinArt.ButtonSpriteName);

        Session = GameObject.AddComponent<PumpkinPhotoSession>();
        Outline = GameObject.AddComponent<PumpkinScanOutline>();
        Outline.Initialize(Session);
        TagGuide = GameObject.AddComponent<PumpkinTagGuide>();
        TagGuide.Initialize(Session, panelSprite);
        SurfaceGuide = GameObject.AddComponent<PumpkinSurfaceGuide>();
        SurfaceGuide.Initialize(Session);

        BuildTagSetup();
        BuildHud();
        BuildAimCue();
        BuildScanComplete();

        Session.Changed += Refresh;
        Session.TagPhotoCaptured += ConfirmTagPhoto;

        cloud = GameObject.AddComponent<PumpkinCloudSession>();
        cloud.Changed += RefreshCloud;

        BuildLibrary();
        BuildOnboarding();
        BuildScanTutorial();

        if (!Application.IsPlaying) return;
        cloud.RestoreCachedJobs();
        cloud.StartPolling();
    }

    /// <summary>The controls menu's tag success sound: the first menu under the home screen's scene controller, else any.</summary>
    private AudioClip? SuccessClip()
    {
        var controller = home.IsAlive() ? home!.GetComponentInParent<SceneController>(includeInactive: true) : null;
        var menu = controller?.GetComponentInChildren<DetailedControlsMenuController>(includeInactive: true)
                   ?? GameObject.FindObjectOfType<DetailedControlsMenuController>(includeInactive: true);
        return menu.IsAlive() ? menu!.MarkerScanSuccessSound : null;
    }

    // ---- Running flows from controls ----

    /// <summary>Lets a flow started by a control run on; what escapes it goes to the engine's error log.</summary>
    private void Run(Task flow)
    {
        if (flow.IsCompleted)
        {
            if (flow.IsFaulted) Report(flow.Exception!.GetBaseException());
            return;
        }
        _ = Watch(flow);
    }

    private async Task Watch(Task flow)
    {
        try
        {
            await flow.ConfigureAwait(true);
        }
        catch (Exception ex)
        {
            Report(ex);
        }
    }

    private void Report(Exception ex)
    {
        LastFlowError = ex;
        EngineLog.Exception(ex, this.IsAlive() ? this : null);
    }

    private static bool HasHeadCamera => Camera.Main is { } camera && camera.IsAlive();

    // One look for the head camera where a frame needs both whether there is one and its pose.
    private static bool TryHeadPose(out Pose head)
    {
        if (Camera.Main is { } camera && camera.IsAlive())
        {
            var t = camera.Transform;
            head = new Pose(t.Position, t.Rotation);
            return true;
        }
        head = Pose.Identity;
        return false;
    }

    /// <summary>The main menu: the scene controller's game menu, else the home screen's own object.</summary>
    private GameObject? MainMenu =>
        SceneController.Instance is { } scene && scene.IsAlive() && scene._gameMenu.IsAlive() ? scene._gameMenu
        : home.IsAlive() ? home!.GameObject : null;

    private void SetMainMenuActive(bool active)
    {
        if (MainMenu is { } menu && menu.ActiveSelf != active) menu.SetActive(active);
    }

    /// <summary>Fades the main menu out for a scan, once until restored.</summary>
    private void HideMenu()
    {
        if (hiddenMenu.IsAlive() || MainMenu is not { } menu) return;
        var group = menu.GetComponent<CanvasGroup>();
        addedMenuGroup = group is null;
        group ??= menu.AddComponent<CanvasGroup>();
        savedAlpha = group.Alpha;
        savedInteractable = group.Interactable;
        savedRaycasts = group.BlocksRaycasts;
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        hiddenMenu = group;
    }

    private void RestoreMenu()
    {
        var group = hiddenMenu;
        hiddenMenu = null;
        if (!group.IsAlive()) return;
        group!.Alpha = savedAlpha;
        group.Interactable = savedInteractable;
        group.BlocksRaycasts = savedRaycasts;
        if (addedMenuGroup) DestroyImmediate(group);
        addedMenuGroup = false;
    }

    /// <summary>The main menu's fader while a scan has it faded out.</summary>
    public CanvasGroup? HiddenMenu => hiddenMenu.IsAlive() ? hiddenMenu : null;

    private void DisposeControllerInput()
    {
        controllerInput?.Dispose();
        controllerInput = null;
        controllerTipTracked = false;
    }

    // ---- The banner and the introduction ----

    /// <summary>Opens pumpkin mode from the home screen; returns at once.</summary>
    public void Show() => Run(ShowAsync());

    public async Task ShowAsync()
    {
        ShowRequests++;
        if (exiting || transitioning) return;
        if (onboardingOpen)
        {
            SetMainMenuActive(false);
            return;
        }
        if (IsOpen || Preferences.GetInt(OnboardingPreference) == 1) await OpenLibraryAsync();
        else ShowOnboarding(false);
    }

    public void ShowOnboarding(bool returnToLibrary)
    {
        if (onboardingOpen || exiting || transitioning) return;
        if (returnToLibrary && (!cloudOpen || openingModel || deletingModel || pendingModelDeletion is not null)) return;
        if (onboardingPanel is null) return;
        onboardingReturnToLibrary = returnToLibrary;
        onboardingOpen = true;
        IsOpen = true;
        RestoreMenu();
        SetMainMenuActive(false);
        Hide(cloudPanel);

        var head = HeadPose();
        var follower = onboardingPanel.GameObject.GetComponent<PumpkinPanelFollower>();
        follower?.ResetPose(head);
        if (returnToLibrary && cloudPanel is not null)
        {
            onboardingPanel.Transform.Position = cloudPanel.Transform.Position;
            onboardingPanel.Transform.Rotation = cloudPanel.Transform.Rotation;
            follower?.SetGrabbed(false, head);
        }
        onboardingPanel.LocalScale = new Vector3(PanelScale);
        SetText(onboardingContinueLabel, returnToLibrary ? "Back to models" : "Continue");
        onboardingPanel.GameObject.SetActive(true);
    }

    public async Task ContinueOnboardingAsync()
    {
        if (!onboardingOpen) return;
        Preferences.SetInt(OnboardingPreference, 1);
        Preferences.Save();
        await LeaveOnboardingAsync(toLibrary: true);
    }

    public async Task CloseOnboardingAsync()
    {
        if (!onboardingOpen) return;
        await LeaveOnboardingAsync(toLibrary: false);
    }

    private async Task LeaveOnboardingAsync(bool toLibrary)
    {
        onboardingOpen = false;
        Hide(onboardingPanel);
        if (onboardingReturnToLibrary)
        {
            SetShown(cloudPanel, true);
            RefreshCloud();
        }
        else if (toLibrary) await OpenLibraryAsync();
        else
        {
            // The library flags are what the exit looks for: the first-run introduction leaves the panel the same way.
            await CloseLibraryAsync();
        }
    }

    // ---- Starting a scan ----

    /// <summary>"New scan": one reconstruction job at a time, so none while a job is unfinished.</summary>
    public bool CanBeginScan =>
        !onboardingOpen && (!IsOpen || cloudOpen) && !exiting && !transitioning && !submittingCompletedScan && Session.IsAlive()
        && (!cloud.IsAlive() || (!cloud!.Busy && !cloud.HasUnfinishedJob));

    public const string OfflineScanText =
        "Offline: the model needs an internet connection, so the photos are kept until you are back online. Choose New scan again to take them.";

    // Said once before an offline scan; the next press takes the photos.
    private string? offlineScanNotice;

    /// <summary>Whether the app found no internet connection (tests say so themselves).</summary>
    internal Func<bool> Offline = static () => SceneController.Instance is { IsOffline: true };

    /// <summary>"New scan" from the library: offline, the first press says what needs a connection and starts nothing.</summary>
    public Task NewScanAsync()
    {
        if (CanBeginScan && offlineScanNotice is null && Offline())
        {
            offlineScanNotice = OfflineScanText;
            RefreshCloud();
            return Task.CompletedTask;
        }
        return BeginAsync();
    }

    public Task BeginAsync()
    {
        if (!CanBeginScan) return Task.CompletedTask;
        offlineScanNotice = null;
        cloudOpen = false;
        Hide(cloudPanel);
        Hide(deleteConfirmation);
        pendingModelDeletion = null;
        DisposeControllerInput();
        controllerInput = new PumpkinControllerContactInput();
        finishing = false;
        IsOpen = true;
        panelsPlaced = false;
        PlacePanels();
        HideMenu();
        AwaitingTagSetup = true;
        SetShown(tagSetup, true);
        return Task.CompletedTask;
    }

    private void PlacePanels()
    {
        if (!HasHeadCamera || hud is null) return;
        var head = HeadPose();
        foreach (var panel in new[] { hud, tagSetup })
        {
            if (panel is null) continue;
            panel.GameObject.GetComponent<PumpkinPanelFollower>()?.ResetPose(head);
            panel.LocalScale = new Vector3(PanelScale);
        }
        panelsPlaced = true;
    }

    /// <summary>The black square's width in metres for a tag size in tenths of a millimetre.</summary>
    public static float TagMeters(int tenths) => tenths / 10000f;

    public async Task ConfirmTagSetupAsync()
    {
        if (!IsOpen || !AwaitingTagSetup || transitioning || !Session.IsAlive()) return;
        AwaitingTagSetup = false;
        Hide(tagSetup);
        transitioning = true;
        try
        {
            if (hud is not null && tagSetup is not null)
            {
                hud.Transform.Position = tagSetup.Transform.Position;
                hud.Transform.Rotation = tagSetup.Transform.Rotation;
                if (HasHeadCamera) hud.GameObject.GetComponent<PumpkinPanelFollower>()?.SetGrabbed(false, HeadPose());
                hud.GameObject.SetActive(true);
            }
            ForgetHudPass();
            SetText(instruction, "Scan the pumpkin tag");
            SetText(hint, "Keep the card and pumpkin in view. Follow the arrows for three tag views.");
            await Session!.StartGuidedAsync(TagMeters(tagTenthsMillimeters));
        }
        finally
        {
            transitioning = false;
        }
        if (IsOpen) Refresh();
        else if (Session.IsAlive()) await Session!.CloseAsync();
    }

    // ---- Every frame ----

    protected override void Update()
    {
        if (!IsOpen || !Session.IsAlive() || onboardingOpen || scanTutorialOpen || cloudOpen) return;
        if (scanCompletePanel is not null && scanCompletePanel.GameObject.ActiveSelf) return;
        UpdateControllerContact();
        if (AwaitingTagSetup) return;
        var s = Session!;
        if (!finishing && !s.CaptureBusy && s.PendingSurfaceSaves == 0 && s.Coverage is { Complete: true } && s.SavedCoverageComplete)
            Run(FinishAsync());
        Refresh();
    }

    private void UpdateControllerContact()
    {
        var scene = SceneController.Instance;
        var tip = scene.IsAlive() ? scene!._rightTipTransform : null;
        if (controllerInput is null)
        {
            controllerTipTracked = false;
            return;
        }
        controllerTipTracked = controllerInput.TryRead(tip, out var position, out bool confirm);
        controllerTipPosition = position;
        if (confirm && controllerTipTracked && Session!.CanSelectControllerCentre && HasHeadCamera)
            Run(Session.SelectControllerCentreAsync(position, Camera.Main!.Transform.Position, tracked: true));
    }

    /// <summary>The HUD, redrawn from the photo session; sets only what changed.</summary>
    public void Refresh()
    {
        if (!IsOpen || hud is null || exiting || onboardingOpen || AwaitingTagSetup || cloudOpen || scanTutorialOpen) return;
        if (!Session.IsAlive()) return;
        if (TryShowScanTutorial()) return;
        if (transitioning)
        {
            ForgetHudPass();
            SetInteractable(pause, false);
            return;
        }
        var s = Session!;
        if (s.WantsLiveGuidance && TryHeadPose(out var viewer)) s.RefreshLiveGuidance(viewer);
        var rows = HudRowsOf(s);
        if (hudDrawn && rows == hudDrawnRows) return;

        SetText(instruction, rows.Title);
        SetText(hint, rows.Detail);
        SetShown(arrow, rows.Arrow);
        if (arrow is not null && arrow.LocalRotation != rows.Turn) arrow.LocalRotation = rows.Turn;
        if (totalFill is not null)
        {
            var size = new Vector2(rows.Fill, 8f);
            if (totalFill.SizeDelta != size) totalFill.SizeDelta = size;
        }

        for (int i = 0; i < stepLabels.Length; i++)
        {
            var label = stepLabels[i];
            if (label is null) continue;
            var colour = rows.Step < i ? StepAhead : StepDone;
            if (label.Color != colour) label.Color = colour;
            var style = i == rows.Step ? FontStyles.Bold : FontStyles.Normal;
            if (label.FontStyle != style) label.FontStyle = style;
        }

        SetShown(tagProgress, rows.Dots);
        for (int i = 0; i < tagDots.Length; i++)
        {
            if (tagDots[i] is not { } dot) continue;
            var colour = i < rows.TagViews ? MarkerScanTargetVisual.Accepted : DotWaiting;
            if (dot.Color != colour) dot.Color = colour;
        }

        // The line is formatted again only when what it shows has changed: a still HUD allocates nothing.
        if (rows.Progress != progressKey || progressKeySet is false)
        {
            progressKey = rows.Progress;
            progressKeySet = true;
            SetText(progress, ProgressLine(s, rows.Complete));
        }

        SetShown(pause?.RectTransform, !rows.Complete);
        SetText(pauseLabel, rows.Automatic ? "Pause" : "Resume");
        SetInteractable(pause, rows.PauseEnabled);
        SetShown(retarget?.RectTransform, rows.Retarget);
        SetInteractable(retarget, rows.RetargetEnabled);
        SetText(exitLabel, rows.Complete ? "Done" : "Exit");
        hudDrawnRows = rows;
        hudDrawn = true;
    }

    /// <summary>What every row of the HUD shows for the session's state now.</summary>
    private HudRows HudRowsOf(PumpkinPhotoSession s)
    {
        // The manifest is read once: the step below comes from the same answer.
        bool saved = s.SavedCoverageComplete;
        bool captureBusy = s.CaptureBusy;
        int pendingSaves = s.PendingSurfaceSaves;
        bool complete = !captureBusy && pendingSaves == 0 && saved;
        bool busy = captureBusy || pendingSaves > 0;
        bool ready = s.Ready, automatic = s.Automatic, choosing = s.ChoosingTracingCentre;

        var (title, detail) = complete ? ("Scan complete", "Your photos are saved. Preparing your model…")
            : ready && choosing && automatic && !controllerTipTracked
                ? ("Pick up your right controller", "Touch its tip to the centre of your drawing area, then press A.")
            : ready ? (s.ScanInstruction, s.ScanHint)
            : ("Scan paused", s.Message);

        float tagSize = s.TagSizeMeters;
        int tagViews = s.TagViews;
        var move = s.ScanMove;
        bool arrowShown = tagSize > 0 && tagViews <= 2 && automatic && move is PumpkinMove.Left or PumpkinMove.Right;
        var turn = move switch { PumpkinMove.Left => ArrowLeft, PumpkinMove.Up => ArrowUp, PumpkinMove.Down => ArrowDown, _ => ArrowRight };

        int step = s.CaptureStepGiven(saved);
        float fill = s.WorkflowProgressAt(step) * ProgressTrackWidth;
        var c = s.Coverage;
        var line = (choosing, tagSize > 0 ? tagViews : -1, complete, c is null, c?.ContinuousSweep ?? false,
            c?.Ring ?? 0, c?.CapturedCells ?? 0, c?.Views.Count ?? 0);
        return new HudRows(title, detail, arrowShown, turn, fill, step, tagSize > 0 && tagViews < 3, tagViews, line, complete,
            automatic, automatic || !busy, ready && !complete && !automatic, !busy);
    }

    // Every value the HUD's widgets are set to. A refresh that comes to the same rows as the last full pass has nothing
    // to set, so a still HUD touches none of its widgets; every other path that writes them forgets the pass.
    private readonly record struct HudRows(
        string Title, string Detail, bool Arrow, Quaternion Turn, float Fill, int Step, bool Dots, int TagViews,
        (bool, int, bool, bool, bool, int, int, int) Progress, bool Complete, bool Automatic, bool PauseEnabled,
        bool Retarget, bool RetargetEnabled);

    private HudRows hudDrawnRows;
    private bool hudDrawn;

    /// <summary>Makes the next refresh set every row of the HUD again: for paths that write the HUD's widgets themselves.</summary>
    internal void ForgetHudPass() => hudDrawn = false;

    private static readonly Quaternion ArrowRight = Engine.Maths.MathUtil.AngleAxis(0f, Vector3.UnitZ), ArrowLeft = Engine.Maths.MathUtil.AngleAxis(180f, Vector3.UnitZ),
        ArrowUp = Engine.Maths.MathUtil.AngleAxis(90f, Vector3.UnitZ), ArrowDown = Engine.Maths.MathUtil.AngleAxis(-90f, Vector3.UnitZ);

    private (bool, int, bool, bool, bool, int, int, int) progressKey;
    private bool progressKeySet;

    /// <summary>The HUD's progress line for the session's state.</summary>
    public static string ProgressLine(PumpkinPhotoSession s, bool complete)
    {
        if (s.ChoosingTracingCentre) return "Step 2 of 3 · Touch your drawing area and press A";
        if (s.TagSizeMeters > 0 && s.TagViews < 3)
            return string.Format(CultureInfo.InvariantCulture, "Step 1 of 3 · Tag views {0} / 3", s.TagViews);
        if (complete) return "All photos captured · Photos saved";
        if (s.Coverage is not { } c) return "Photos save automatically";
        if (c.ContinuousSweep)
            return string.Format(CultureInfo.InvariantCulture, "Row {0} of 3 · {1}/27 views · {2}% complete",
                c.Ring + 1, c.CapturedCells, (int)Math.Round(c.CapturedCells / 27.0 * 100.0, MidpointRounding.AwayFromZero));
        return string.Format(CultureInfo.InvariantCulture, "{0} / 27 photos · pass {1} of 3", c.Views.Count, Math.Min(c.Ring + 1, 3));
    }

    protected override void LateUpdate()
    {
        if (!IsOpen || hud is null) return;
        Pose head;
        if (onboardingOpen || cloudOpen)
        {
            if (!TryHeadPose(out head)) return;
            bool menuVisible = MainMenu is { ActiveInHierarchy: true };
            (onboardingOpen ? onboardingPanel : cloudPanel)?.GameObject.GetComponent<PumpkinPanelFollower>()?.SetMainMenuVisible(menuVisible, head);
            return;
        }
        if (scanTutorialOpen) return;

        // Nothing here moves without a head camera; a frame that leaves the aim cue hidden does not look for one.
        if (!panelsPlaced)
        {
            if (!HasHeadCamera) return;
            PlacePanels();
        }
        if (aim is null || !Session.IsAlive()) return;
        var s = Session!;
        bool shown = s is { Ready: true, Automatic: true, ChoosingTracingCentre: true } && controllerTipTracked;
        if (!shown)
        {
            if (aim.GameObject.ActiveSelf && HasHeadCamera) Hide(aim);
            return;
        }
        // A hidden cue is placed the frame it shows.
        if (TryHeadPose(out head))
        {
            var at = s.SelectedTracingPoint ?? controllerTipPosition;
            if (aim.Transform.Position != at) aim.Transform.Position = at;
            if (aim.Transform.Rotation != head.Rotation) aim.Transform.Rotation = head.Rotation;
            var scale = new Vector3(AimScale);
            if (aim.LocalScale != scale) aim.LocalScale = scale;
            SetShown(aim, true);
        }
    }

    // ---- The scan tutorial ----

    private bool TryShowScanTutorial()
    {
        // The stored preference is read last: every frame of a scan asks, and mostly the scan's own state says no first.
        if (Session is not { Ready: true, Automatic: true } s || s.CaptureStep != 2 || s.Coverage?.TracingCentre is null
            || scanTutorialPanel is null || Preferences.GetInt(ScanTutorialPreference) != 0)
            return false;
        scanTutorialOpen = true;
        s.ToggleAutomatic();
        Hide(hud);
        Hide(aim);
        scanTutorialPanel.GameObject.GetComponent<PumpkinPanelFollower>()?.ResetPose(HeadPose());
        scanTutorialPanel.LocalScale = new Vector3(PanelScale);
        scanTutorialPanel.GameObject.SetActive(true);
        return true;
    }

    public async Task ConfirmScanTutorialAsync()
    {
        if (!scanTutorialOpen || !IsOpen || transitioning || exiting) return;
        Preferences.SetInt(ScanTutorialPreference, 1);
        Preferences.Save();
        scanTutorialOpen = false;
        Hide(scanTutorialPanel);
        SetShown(hud, true);
        transitioning = true;
        try
        {
            if (Session.IsAlive())
            {
                await Session!.ResumeGuidedAsync();
                if (!IsOpen && Session.IsAlive()) await Session.CloseAsync();
            }
        }
        finally
        {
            transitioning = false;
            Refresh();
        }
    }

    // ---- Pause, drawing area, tag sounds ----

    public void PauseOrResume() => Run(PauseOrResumeAsync());

    private async Task PauseOrResumeAsync()
    {
        if (transitioning || finishing || exiting || !Session.IsAlive()) return;
        transitioning = true;
        try
        {
            if (!Session!.Ready) await Session.ResumeGuidedAsync();
            else if (IsOpen) Session.ToggleAutomatic();
            if (!IsOpen && Session.IsAlive()) await Session.CloseAsync();
        }
        finally
        {
            transitioning = false;
            Refresh();
        }
    }

    public void AimAgain()
    {
        if (!Session.IsAlive() || Session!.Busy || Session.Automatic) return;
        Session.Region = new RectF(0.15f, 0.15f, 0.7f, 0.7f);
        Session.ChangeTracingCentre();
        Refresh();
    }

    public void ConfirmTagPhoto(int count)
    {
        if (sound is null) return;
        tagProgressEndsAt = MarkerScanFeedback.Progress(sound, playTagSound);
        if (count == 3 && tagSuccessSound is not null) MarkerScanFeedback.Complete(tagSuccessSound, tagProgressEndsAt, playTagSound);
    }

    // ---- Finishing a scan ----

    public async Task FinishAsync()
    {
        if (finishing) return;
        finishing = true;
        double wait = SurfaceGuide.IsAlive() ? SurfaceGuide!.ConfirmationSecondsRemaining : 0;
        if (wait > 0) await EngineTask.Delay(TimeSpan.FromMilliseconds(Math.Ceiling(wait * 1000)));
        if (Gone || !IsOpen || !Session.IsAlive()) return;
        string? scan = Session!.DirectoryPath;
        await Session.CloseAsync();
        Refresh();
        if (Gone || !IsOpen) return;

        Hide(hud);
        Hide(aim);
        if (scanCompletePanel is not null && hud is not null)
        {
            scanCompletePanel.Transform.Position = hud.Transform.Position;
            scanCompletePanel.Transform.Rotation = hud.Transform.Rotation;
            scanCompletePanel.LocalScale = hud.LocalScale;
            scanCompletePanel.GameObject.SetActive(true);
        }
        SetText(scanCompleteStatus, "Preparing model generation…");
        submittingCompletedScan = true;
        try
        {
            while (cloud.IsAlive() && cloud!.Busy) await EngineTask.Delay(TimeSpan.FromMilliseconds(100));
            if (Gone || !cloud.IsAlive() || scan is null) return;
            await cloud!.SubmitAsync(scan);
            if (cloud.IsAlive()) cloud.StartPolling();
            await ReadCatalogAsync();
        }
        finally
        {
            submittingCompletedScan = false;
            if (!Gone) RefreshCloud();
        }
    }

    // ---- Leaving ----

    /// <summary>Leaves pumpkin mode; returns at once.</summary>
    public void Close() => Run(ExitAsync());

    public async Task ExitAsync()
    {
        if (exiting || !IsOpen) return;
        DisposeControllerInput();
        exiting = true;
        IsOpen = false;
        Hide(onboardingPanel);
        onboardingOpen = false;
        Hide(scanTutorialPanel);
        scanTutorialOpen = false;
        AwaitingTagSetup = false;
        Hide(tagSetup);
        cloudOpen = false;
        Hide(cloudPanel);
        Hide(scanCompletePanel);
        ForgetHudPass();
        SetText(instruction, "Saving your photos");
        SetText(hint, "You can scan again from Home.");
        try
        {
            if (Session.IsAlive()) await Session!.CloseAsync();
        }
        finally
        {
            // A close that failed must not leave the menu faded out and the panel unable to open again.
            if (!Gone)
            {
                Hide(hud);
                Hide(aim);
            }
            RestoreMenu();
            exiting = false;
        }
    }

    // ---- Lifetime ----

    protected override void OnDisable()
    {
        if (IsOpen) Run(ExitAsync());
    }

    protected override void OnDestroy()
    {
        DisposeControllerInput();
        if (Session.IsAlive())
        {
            Session!.Changed -= Refresh;
            Session.TagPhotoCaptured -= ConfirmTagPhoto;
        }
        if (cloud.IsAlive()) cloud!.Changed -= RefreshCloud;
        RestoreMenu();
    }
}

/// <summary>Marks a home screen as served by its pumpkin panel; the panel's object goes with the home screen.</summary>
public sealed class PumpkinScanEntry : Behaviour
{
    public PumpkinScanPanel? Scanner;

    protected override void OnDestroy()
    {
        if (!Scanner.IsAlive()) return;
        if (Application.IsPlaying) Destroy(Scanner!.GameObject);
        else DestroyImmediate(Scanner!.GameObject);
    }
}
