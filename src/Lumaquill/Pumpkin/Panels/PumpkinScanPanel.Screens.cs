/*
 * Lays out the screens of a scan in code, from the introduction to the tutorial. Each Build method
 * gets a canvas from Panel, adds its controls at fixed positions measured from the top left, hides
 * the result and stores it in a field. Controls that change later, such as labels, dots and the
 * progress bar, are stored too. Buttons hand their async steps to Run, and several lead back to
 * OpenLibraryAsync, which hides these screens again. The tag size toggles write straight to
 * tagTenthsMillimeters.
 */
using System.Globalization;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Markers;

namespace Lumaquill.Pumpkin;

// The scan screens: introduction, tag setup, scanning HUD, aim cue, scan complete and the scan tutorial. Each is built
// once, hidden; the workflow shows, hides, moves and relabels them.
public sealed partial class PumpkinScanPanel
{
    public const string IntroductionName = "Pumpkin introduction";
    public const string TagSetupName = "Pumpkin scan tag setup";
    public const string HudName = "Pumpkin scan status";
    public const string AimCueName = "Pumpkin aim cue";
    public const string ScanCompleteName = "Pumpkin scan complete";
    public const string ScanTutorialName = "How to scan your pumpkin";
    public const string TagSizesName = "Tag sizes";
    public const string TutorialVideoName = "Scanning tutorial video";
    public const string TagAttachmentMediaName = "Tag attachment example";

    /// <summary>The tag sizes offered, in tenths of a millimetre.</summary>
    public static readonly int[] TagSizeTenths = [250, 500, 1000];

    /// <summary>Smallest size of the HUD's title.</summary>
    public const float TitleMinSize = 22f;

    /// <summary>
    /// One text for each entry of stepLabels, in the same order.
    /// </summary>
    public static readonly string[] StepTexts = ["1. Scan tag", "2. Drawing area", "3. Scan pumpkin"];
    /// <summary>
    /// Matches tagDots index by index; the names also go into the names of the dot objects.
    /// </summary>
    public static readonly string[] TagViewNames = ["Start", "Left", "Right"];

    /// <summary>
    /// BuildOnboarding has room for four: the fourth ends at 504 + 34 + 72 = 610, just above the
    /// tag link at 632.
    /// </summary>
    public static readonly (string Heading, string Detail)[] OnboardingSteps =
    [
        ("Attach a printed tag", "Tape the tag to a flat card and attach it to the stem or top. It helps line up the model. Leave it attached for tracing."),
        ("Scan your pumpkin", "Choose your drawing area. Move around the pumpkin to center the dot and fill each ring. Photos are taken automatically."),
        ("Wait for your model", "Creating your model may take 20 to 30 minutes. Check its progress in Pumpkin models."),
        ("Choose a stencil and trace", "Open your finished model and scan the tag to line it up with your pumpkin. Then choose a stencil and start tracing."),
    ];

    /// <summary>
    /// Null until the matching Build method has run.
    /// </summary>
    public RectTransform? onboardingPanel, tagSetup, hud, aim, scanCompletePanel, scanTutorialPanel;
    public Label? instruction, hint, progress, pauseLabel, exitLabel, scanCompleteStatus, onboardingContinueLabel;
    public readonly Label[] stepLabels = new Label[3];
    public readonly Image[] tagDots = new Image[3];
    public RectTransform? tagProgress, arrow, totalFill;
    public Button? pause, retarget;
    public ToggleGroup? tagSizeGroup;
    /// <summary>
    /// Must be at least as long as TagSizeTenths, whose length drives the loop that fills it.
    /// </summary>
    public readonly Toggle[] tagSizeToggles = new Toggle[3];
    public PumpkinTutorialVideo? tutorialVideo;

    /// <summary>
    /// Creates the canvas shared by all these screens. A null background leaves it without a face,
    /// and scanView is passed on only if the canvas carries a follower.
    /// </summary>
    private RectTransform Panel(string name, float width, float height, bool interactive, bool scanView, Color? background)
    {
        var rt = MakeCanvas(name, width, height, interactive);
        if (background is { } colour) Face(rt, panelSprite, colour);
        if (rt.GameObject.GetComponent<PumpkinPanelFollower>() is { } follower) follower.FollowScanView = scanView;
        rt.LocalScale = new Vector3(PanelScale);
        return rt;
    }

    private void BuildOnboarding()
    {
        var p = Panel(IntroductionName, 724f, 766f, interactive: true, scanView: false, PumpkinPanelColours.PanelBackground);
        Text(p, "Trace your pumpkin", 96f, 24f, 532f, 48f, 28f, bold: true, TextAnchor.UpperCenter);
        IconButton(p, "Close", PumpkinLibraryGlyph.Symbol.Close, 638f, 22f, () => Run(CloseOnboardingAsync()));
        Text(p, "Every pumpkin is different. First, we'll make a 3D copy so your stencil follows its shape.", 32f, 84f, 660f, 64f, 22f);
        for (int n = 1; n <= OnboardingSteps.Length; n++)
        {
            // Steps are 112 units apart and start below the opening text, which ends at 148: step
            // 1 lies at 168 and step 4 at 504.
            float y = n * 112f + 56f;
            var number = Text(p, n.ToString(CultureInfo.InvariantCulture), 32f, y, 40f, 32f, 24f, bold: true);
            number.Color = PumpkinPanelColours.Accent;
            Text(p, OnboardingSteps[n - 1].Heading, 84f, y, 608f, 30f, 24f, bold: true);
            Text(p, OnboardingSteps[n - 1].Detail, 84f, y + 34f, 608f, 72f, 20f).Color = PumpkinPanelColours.BodyText;
        }
        PrintTagLink(p, 32f, 632f, 660f);
        var next = LibraryButton(p, "Continue", 444f, 700f, 248f, () => Run(ContinueOnboardingAsync()), primary: true);
        // Kept so that the button can be relabelled later.
        onboardingContinueLabel = next.GetComponentInChildren<Label>(includeInactive: true);
        p.GameObject.SetActive(false);
        onboardingPanel = p;
    }

    private void BuildTagSetup()
    {
        var p = Panel(TagSetupName, 724f, 672f, interactive: true, scanView: true, PumpkinPanelColours.PanelBackground);
        Text(p, "Attach your scan tag", 96f, 24f, 532f, 48f, 28f, bold: true, TextAnchor.UpperCenter);
        // Back leads to the models library, not to the introduction.
        IconButton(p, "Back", PumpkinLibraryGlyph.Symbol.Back, 32f, 22f, () => Run(OpenLibraryAsync()));
        Text(p, "Tape the tag flat to a stiff card. Attach it to the stem or top of your pumpkin, facing you.\n\nKeep it flat and steady. Leave it attached while scanning and tracing so your model stays aligned.",
            32f, 100f, 360f, 224f, 20f).Color = PumpkinPanelColours.BodyText;
        TutorialMedia(TagAttachmentMediaName, p, 420f, 100f, 272f, 272f).Texture = Resources.Load<Texture2D>(PumpkinArt.TagAttachmentName);
        PrintTagLink(p, 32f, 392f, 660f);
        Text(p, "Black square width", 32f, 446f, 660f, 28f, 20f, bold: true);
        Text(p, "Measure the black square, excluding the white border.", 32f, 480f, 660f, 28f, 18f);

        var sizes = Rect(TagSizesName, p, 32f, 518f, 660f, 54f);
        // The group has to exist before the loop below, because TagSizeToggle assigns it to each
        // toggle. With switching off disallowed, pressing the chosen size again does not clear it.
        tagSizeGroup = sizes.GameObject.AddComponent<ToggleGroup>();
        tagSizeGroup.AllowSwitchOff = false;
        for (int i = 0; i < TagSizeTenths.Length; i++) tagSizeToggles[i] = TagSizeToggle(sizes, i, TagSizeTenths[i]);

        LibraryButton(p, "Scan tag", 484f, 586f, 208f, () => Run(ConfirmTagSetupAsync()), primary: true);
        p.GameObject.SetActive(false);
        tagSetup = p;
    }

    /// <summary>
    /// Builds one size button whose look and stored value both follow from Show. The toggles stand
    /// 224 apart, so the third ends at 448 + 212 = 660, the width of the row.
    /// </summary>
    private Toggle TagSizeToggle(RectTransform group, int index, int tenths)
    {
        // Whole-number division: 250 becomes "25 mm" and 1000 becomes "100 mm". A size that is not
        // a multiple of ten would lose its fraction in the label.
        string text = string.Format(CultureInfo.InvariantCulture, "{0} mm", tenths / 10);
        var rt = Rect(text, group, index * 224f, 0f, 212f, ButtonHeight);
        var face = Face(rt, buttonSprite, PumpkinPanelColours.Secondary);
        var toggle = rt.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = face;
        toggle.Colors = PumpkinPanelColours.LibraryTints;
        var label = Text(rt, text, 8f, 0f, 196f, ButtonHeight, 20f, alignment: TextAnchor.MiddleCenter);
        var check = Glyph(rt, PumpkinLibraryGlyph.Symbol.Check, 16f, 15f, 24f, Color.White);
        toggle.Graphic = check;
        toggle.ToggleTransition = ToggleTransition.None;
        void Show(bool on)
        {
            face.Color = on ? PumpkinPanelColours.Primary : PumpkinPanelColours.Secondary;
            label.FontStyle = on ? FontStyles.Bold : FontStyles.Normal;
            // Written only when switching on. Choosing another size also switches the old toggle
            // off, and that call must not overwrite the new value.
            if (on) tagTenthsMillimeters = tenths;
        }
        toggle.OnValueChanged.AddListener(Show);
        toggle.Group = tagSizeGroup;
        // Sets the state without calling the listener, so Show is called by hand on the next line
        // to colour the face and label. With 500 stored, the second toggle starts on and the other
        // two start off.
        toggle.SetIsOnWithoutNotify(tenths == tagTenthsMillimeters);
        Show(toggle.IsOn);
        toggle.ShowTransitionInstantly();
        return toggle;
    }

    /// <summary>
    /// Builds the status panel shown during a scan, then creates the scan sounds.
    /// </summary>
    private void BuildHud()
    {
        var p = Panel(HudName, 640f, 382f, interactive: true, scanView: true, PumpkinPanelColours.HudBackground);
        for (int i = 0; i < 3; i++) stepLabels[i] = Text(p, StepTexts[i], 32f + i * 192f, 20f, 184f, 32f, 20f);
        var track = Rect("Scan progress", p, 32f, 64f, 576f, 8f);
        Ink(track, PumpkinPanelColours.TrackGrey);
        // Starts with no width and is meant to grow within its 576-unit track.
        totalFill = Rect("Photos saved", track, 0f, 0f, 0f, 8f);
        Ink(totalFill, PumpkinPanelColours.FillBlue);
        // The longer sweep prompts take two lines: the title may shrink further than other texts so they fit whole.
        instruction = Text(p, "Starting scan", 104f, 88f, 508f, 58f, 28f, bold: true, minSize: TitleMinSize);

        arrow = Rect("Movement arrow", p, 54f, 120f, 64f, 64f);
        // Rect places by the top left corner. Moving the pivot to the middle lets the arrow turn
        // on its centre, so its position must now name the centre as well: (86, -152), negative
        // because y points up here.
        arrow.Pivot = new Vector2(0.5f, 0.5f);
        arrow.AnchoredPosition = new Vector2(54f + 32f, -(120f + 32f));
        // The shaft runs from -20 to 20. The two head strokes slant in from above and below and
        // meet near (24.5, 0), so the unrotated arrow points right.
        ArrowStroke(arrow, 0f, 0f, 40f, 0f);
        ArrowStroke(arrow, 16f, 8f, 24f, -45f);
        ArrowStroke(arrow, 16f, -8f, 24f, 45f);

        hint = Text(p, "Leave the pumpkin still.", 104f, 150f, 508f, 58f, 18f);
        hint.Color = PumpkinPanelColours.BodyText;

        tagProgress = Rect("Tag viewpoints", p, 104f, 212f, 508f, 42f);
        for (int i = 0; i < 3; i++)
        {
            float x = i * 160f;
            var dot = Rect("Tag view " + TagViewNames[i], tagProgress, x, 12f, 18f, 18f);
            // Starts as faint white, at a quarter of full opacity.
            tagDots[i] = Face(dot, panelSprite, new Color(1f, 1f, 1f, 0.25f), 20f / 9f);
            tagDots[i].RaycastTarget = false;
            Text(tagProgress, TagViewNames[i], x + 28f, 4f, 120f, 34f, 18f);
        }
        // Hidden at first, like the button for changing the drawing area below, since neither
        // applies to every stage of a scan.
        tagProgress.GameObject.SetActive(false);

        progress = Text(p, "Photos save automatically", 104f, 264f, 508f, 26f, 18f);
        progress.Color = PumpkinPanelColours.Accent;
        retarget = Button(p, "Change drawing area", 32f, 306f, 252f, AimAgain);
        retarget.GameObject.SetActive(false);
        pause = Button(p, "Pause", 298f, 306f, 190f, PauseOrResume);
        pauseLabel = pause.GetComponentInChildren<Label>(includeInactive: true);
        // Exit opens the models library. Only the label is kept, not the button.
        exitLabel = Button(p, "Exit", 500f, 306f, 112f, () => Run(OpenLibraryAsync())).GetComponentInChildren<Label>(includeInactive: true);
        p.GameObject.SetActive(false);
        hud = p;

        // Receives this component's own object and not the HUD, which has just been deactivated.
        // The two sounds it hands back are stored for use during the scan.
        MarkerScanFeedback.Create(GameObject, SuccessClip(), out var progressSound, out var success);
        sound = progressSound;
        tagSuccessSound = success;
    }

    /// <summary>One bar of the movement arrow, centred at (x, y) from the arrow's centre with y up.</summary>
    private static void ArrowStroke(RectTransform arrowRect, float x, float y, float length, float degrees)
    {
        var go = GameObject.CreateUI("Arrow stroke", arrowRect);
        go.Layer = Layers.UI;
        var rt = go.RectTransform!;
        // Anchors and pivot at the centre make x and y offsets from the middle of the arrow, and
        // make the stroke turn about its own middle.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(length, 6f);
        rt.LocalRotation = MathUtil.AngleAxis(degrees, Vector3.UnitZ);
        Ink(rt, PumpkinPanelColours.Accent);
    }

    /// <summary>
    /// Builds the small cross used for aiming. It has no background and takes no input.
    /// </summary>
    private void BuildAimCue()
    {
        var p = Panel(AimCueName, 30f, 30f, interactive: false, scanView: false, background: null);
        // Replaces the scale Panel has just set, as the cue has a size of its own.
        p.LocalScale = new Vector3(AimScale);
        // The bars are 20 long and 2 thick, and both are centred on (15, 15), the middle of the 30
        // by 30 canvas.
        Ink(Rect("Horizontal", p, 5f, 14f, 20f, 2f), PumpkinPanelColours.AimStroke);
        Ink(Rect("Vertical", p, 14f, 5f, 2f, 20f), PumpkinPanelColours.AimStroke);
        p.GameObject.SetActive(false);
        aim = p;
    }

    private void BuildScanComplete()
    {
        var p = Panel(ScanCompleteName, 640f, 364f, interactive: true, scanView: true, PumpkinPanelColours.PanelBackground);
        Glyph(p, PumpkinLibraryGlyph.Symbol.Check, 40f, 32f, 40f, MarkerScanTargetVisual.Accepted);
        Text(p, "Scan complete", 96f, 28f, 504f, 48f, 28f, bold: true);
        Text(p, "Your photos are saved. Keep Lumaquill open until uploading finishes. Creating your model may take 20 to 30 minutes. Check progress in Pumpkin models.",
            40f, 98f, 560f, 96f, 20f);
        // Shown until RefreshCloud writes the cloud's status here, which it does while this screen
        // is active.
        scanCompleteStatus = Text(p, "Preparing model generation…", 40f, 202f, 560f, 68f, 18f);
        scanCompleteStatus.Color = PumpkinPanelColours.Accent;
        LibraryButton(p, "View models", 352f, 282f, 248f, () => Run(OpenLibraryAsync()), primary: true);
        p.GameObject.SetActive(false);
        scanCompletePanel = p;
    }

    /// <summary>
    /// Builds the last instructions before scanning, with a video centred in the panel: 94 units
    /// are left on either side of its 536.
    /// </summary>
    private void BuildScanTutorial()
    {
        var p = Panel(ScanTutorialName, 724f, 830f, interactive: true, scanView: false, PumpkinPanelColours.PanelBackground);
        Text(p, "How to scan your pumpkin", 32f, 24f, 660f, 48f, 28f, bold: true, TextAnchor.UpperCenter);
        Text(p, "Move around your pumpkin to line up the dot with the ring. Move closer or farther away until the dot fills the ring. Photos are taken automatically.",
            32f, 88f, 660f, 80f, 20f).Color = PumpkinPanelColours.BodyText;
        var video = TutorialMedia(TutorialVideoName, p, 94f, 184f, 536f, 536f);
        tutorialVideo = video.GameObject.AddComponent<PumpkinTutorialVideo>();
        // The player is added to the same object as the image and must be given that image before
        // it has anything to draw on.
        tutorialVideo.Initialize(video);
        LibraryButton(p, "Got it", 444f, 744f, 248f, () => Run(ConfirmScanTutorialAsync()), primary: true);
        p.GameObject.SetActive(false);
        scanTutorialPanel = p;
    }
}
