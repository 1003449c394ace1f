/*
 * Tests the tutorial at three levels: single steps and the scale guide on hand-made objects, whole
 * runs in a started scene, and the fit of its texts along with those of the home view. A step is
 * prepared with SetupStep and then polled with Validate, which returns true once its goal is met.
 * In the started scene the stepped frames do this, while the tests move the stencil or press
 * buttons and read the state afterwards. Step tests use a bare TestHost; flow and layout tests use
 * a StartupKit, whose defaults leave the probe offline and no settings stored.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Media;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Headset;
using Lumaquill.Scene;
using Lumaquill.Shell.Tutorial;
using Lumaquill.Stencils;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Shell;

/// <summary>
/// xUnit creates a new instance for each test case, so each one gets a fresh host and scene, and
/// Dispose ends them even when an assertion fails.
/// </summary>
public sealed class TutorialStepTests : IDisposable
{
    private readonly TestHost _host = new();

    public TutorialStepTests() => _host.LoadScene();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a corner handle with the pulse clip the steps look up by name. The clip loops, so it
    /// does not run out by itself, and a stopped animation means that the step stopped it.
    /// </summary>
    private static GameObject Resizer()
    {
        var go = new GameObject("Resizer");
        go.AddComponent<Animation>().AddClip(new AnimationClip(TutorialStepKit.ResizerPulseClip, 1f,
            [new TweenTrack(TweenProperty.LocalScale, Vector3.One, new Vector3(1.5f), Ease.Pulse)], loop: true));
        return go;
    }

    /// <summary>
    /// The meaning of value depends on the step: metres along x for grab, a scale for resize,
    /// aspect and reset, and the slider's value for shading. The last two columns are the expected
    /// Validate result and whether the grab area is visible afterwards.
    /// </summary>
    [Theory]
    // The grab area shows once the stencil has moved more than 5 cm, and the step ends within 5 cm of the area.
    [InlineData("grab", 0.04f, false, false)]
    [InlineData("grab", 0.06f, false, true)]
    [InlineData("grab then 4.9 cm from the area", 0.06f, true, false)]
    [InlineData("grab then 5.1 cm from the area", 0.06f, false, true)]
    // A uniform resize from 1 to 1.03 is a scale distance of about 0.052.
    [InlineData("resize", 1.03f, true, false)]
    [InlineData("resize", 1.02f, false, false)]
    [InlineData("aspect", 1.0001f, true, false)]
    [InlineData("aspect", 1f, false, false)]
    [InlineData("reset", 1.0001f, false, false)]
    [InlineData("reset", 1f, true, false)]
    [InlineData("shading", 0.1f, false, false)]
    [InlineData("shading", 0.09f, true, false)]
    public void Each_step_waits_for_its_threshold(string step, float value, bool validated, bool areaShown)
    {
        var stencil = new GameObject("Stencil");
        var surface = new GameObject("Surface");
        var area = new GameObject("Grab Area");
        area.Transform.Position = new Vector3(0.5f, 0f, 0f);
        // The area starts hidden, so seeing it active later shows that GrabStep turned it on.
        area.SetActive(false);
        var resizers = new List<GameObject> { Resizer(), Resizer() };
        var aspectBorder = new GameObject("Aspect Border");
        var sliderObject = GameObject.CreateUI("Shading");
        var slider = sliderObject.AddComponent<Slider>();
        // Starting at 1 keeps the slider well above the shading goal, so the first Validate is
        // false. Setting it without notifying keeps change handlers out of the setup.
        slider.SetValueWithoutNotify(1f);

        // The three grab cases share one subject, and the discard arm is the shading step.
        // GrabStep and DragStep take their 0.05 threshold as the last argument. Arguments left
        // null are parts these cases do not use.
        TutorialValidationStep subject = step switch
        {
            "grab" or "grab then 4.9 cm from the area" or "grab then 5.1 cm from the area" => new GrabStep(stencil, resizers, area, null, 0.05f),
            "resize" => new DragStep(surface, resizers, 0.05f),
            "aspect" => new EditAspectStep(null, null, null, surface, null, aspectBorder, null, resizers, null),
            "reset" => new TransformStep(null, null, null, null, null, null, surface, null, [], null, null, []),
            _ => new ShadingStep(null, slider, [], null, null),
        };
        // Reset needs a stretched surface before SetupStep. At the default scale the ratio would
        // already be 1, which is the goal, and the first Validate would pass.
        if (step == "reset") surface.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        subject.SetupStep();
        // Before any change the step must report unfinished, so that the later result can be put
        // down to the change made in the switch.
        Assert.False(subject.Validate());

        switch (step)
        {
            case "grab":
                stencil.Transform.Position = new Vector3(value, 0f, 0f);
                break;
            case "grab then 4.9 cm from the area":
            case "grab then 5.1 cm from the area":
                stencil.Transform.Position = new Vector3(value, 0f, 0f);
                // This Validate sees the stencil 6 cm from its start and shows the area without
                // ending the step. Without it the area would not be up for the second move. The
                // area is at x = 0.5, so 0.451 leaves 4.9 cm and ends the step, while 0.449 leaves
                // 5.1 cm and does not.
                Assert.False(subject.Validate());
                stencil.Transform.Position = new Vector3(step.Contains("4.9") ? 0.451f : 0.449f, 0f, 0f);
                break;
            case "resize":
                // The distance is taken over three axes: 1.02 gives the square root of 3 times
                // 0.02, about 0.035, which stays under the 0.05 threshold.
                surface.Transform.LocalScale = new Vector3(value);
                break;
            // Width over height is value * 1.2 / 1.2, so the ratio equals value. 1.0001 already
            // counts as a free resize, while 1 grows both sides alike and must not count.
            case "aspect":
                // With the lock still on, a uniform resize keeps the ratio.
                surface.Transform.LocalScale = new Vector3(value * 1.2f, 1.2f, 1f);
                break;
            case "reset":
                surface.Transform.LocalScale = new Vector3(value, 1f, 1f);
                break;
            default:
                slider.Value = value;
                break;
        }

        Assert.Equal(validated, subject.Validate());
        // A finished grab step hides the area again, so the 4.9 cm case expects it hidden although
        // it was shown on the way.
        Assert.Equal(areaShown, area.ActiveSelf);
        // The or belongs to the pattern after is, so this reads as validated and one of the two
        // names. The 1.02 resize case is therefore not checked for an empty instruction.
        if (validated && step is "grab then 4.9 cm from the area" or "resize") Assert.Equal(string.Empty, subject.Instruction);
    }

    [Fact]
    public void Releasing_the_aspect_lock_starts_the_corner_pulses_and_locking_it_again_brings_the_border_back()
    {
        var surface = new GameObject("Surface");
        var resizers = new List<GameObject> { Resizer(), Resizer() };
        var border = new GameObject("Aspect Border");
        // Hidden by hand first, so that finding it active after SetupStep shows the step turned it
        // on because the lock is on.
        border.SetActive(false);
        var toggle = GameObject.CreateUI("Keep Proportions").AddComponent<Toggle>();
        toggle.IsOn = true;
        var step = new EditAspectStep(null, null, null, surface, null, border, null, resizers, toggle);
        step.SetupStep();
        Assert.True(border.ActiveSelf);

        toggle.IsOn = false;
        // Releasing the lock does not finish the step. One Validate after the change is enough to
        // start the pulses and hide the border, and the next block expects the reverse after
        // locking again.
        Assert.False(step.Validate());
        Assert.All(resizers, r => Assert.True(r.GetComponent<Animation>()!.IsPlayingClip(TutorialStepKit.ResizerPulseClip)));
        Assert.False(border.ActiveSelf);

        toggle.IsOn = true;
        Assert.False(step.Validate());
        Assert.All(resizers, r => Assert.False(r.GetComponent<Animation>()!.IsPlaying));
        Assert.True(border.ActiveSelf);

        toggle.IsOn = false;
        // Validating while unlocked comes before the resize, so that the pulses are running again
        // and the last assertion shows that finishing the step stops them.
        step.Validate();
        surface.Transform.LocalScale = new Vector3(1.3f, 1f, 1f);
        Assert.True(step.Validate());
        Assert.Equal(EditAspectStep.Done, step.Instruction);
        Assert.All(resizers, r => Assert.False(r.GetComponent<Animation>()!.IsPlaying));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_scale_guide_stays_on_its_first_and_last_pages(bool forward)
    {
        var guideObject = new GameObject("Scale Guide");
        var guide = guideObject.AddComponent<ScaleTutorialController>();
        guide._leftButton = GameObject.CreateUI("Left").AddComponent<Button>();
        guide._rightButton = GameObject.CreateUI("Right").AddComponent<Button>();
        // Builds one page for each value of the enum, so a new value joins the test by itself,
        // though the two NextStep calls below rely on the present distance from first to last
        // page.
        var pages = Enum.GetValues<ScaleTutorialController.TutorialStep>()
            .Select(s => new ScaleTutorialController.TutorialStepObject { step = s, stepObject = new GameObject(s.ToString()) }).ToList();
        guide._tutorialSteps = pages;

        if (forward)
        {
            // Two calls lead from the first page to the last, where the right button disappears.
            // The third call must stay on TwoHanded, and the last-step message must be in the log
            // exactly once after all three.
            guide.NextStep();
            guide.NextStep();
            Assert.False(guide._rightButton.GameObject.ActiveSelf);
            guide.NextStep();
            Assert.Equal(ScaleTutorialController.TutorialStep.TwoHanded, guide.currentStep);
            Assert.Equal(1, _host.Log.Count(l => l.Message == ScaleTutorialController.LastStepMessage));
        }
        else
        {
            // Going back from the first page must leave the guide on Drag, with the right button
            // still usable and no last-step message.
            guide.PreviousStep();
            Assert.Equal(ScaleTutorialController.TutorialStep.Drag, guide.currentStep);
            Assert.True(guide._rightButton.GameObject.ActiveSelf);
            Assert.DoesNotContain(_host.Log, l => l.Message == ScaleTutorialController.LastStepMessage);
        }
        // Compares the pages one by one: a page's object is active exactly when its step is the
        // current one, so a page left open also fails.
        Assert.Equal(pages.Select(p => p.step == guide.currentStep).ToArray(), pages.Select(p => p.stepObject!.ActiveSelf).ToArray());
    }
}

public sealed class TutorialFlowTests : IDisposable
{
    private readonly StartupKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Brings the tutorial to its first step: starts the scene, waits for the practice stencil,
    /// presses Start and steps one frame so the first step is set up. Preparing may still be null
    /// at first, which the pattern treats as not ready.
    /// </summary>
    private TutorialObjects Begin(out SceneObjects built)
    {
        built = _kit.LoadAndStart();
        var tutorial = built.Tutorial;
        _kit.Host.StepUntil(() => tutorial.Setup.Preparing is { IsCompleted: true }, maxFrames: 2000);
        Assert.True(tutorial.StartButton.GameObject.ActiveSelf, "the practice stencil is ready");
        tutorial.StartButton.Press();
        _kit.Host.Step();
        return tutorial;
    }

    [Fact]
    public void The_first_run_walks_every_step_on_the_practice_stencil_and_the_menu_button_finishes()
    {
        var tutorial = Begin(out var built);
        var driver = tutorial.Instructions;
        var stencil = tutorial.Setup.PracticeStencilController!;
        var root = tutorial.Setup.PracticeStencil!;
        var host = _kit.Host;
        // Each step's panel as a picture, to look at.
        var shots = Path.Combine(AppContext.BaseDirectory, "tutorial-steps");
        Directory.CreateDirectory(shots);
        // Saves a picture for a person to look at; nothing is asserted on it. The canvas is
        // updated first so that the picture shows the text set in the current step.
        void Snap(string name)
        {
            var canvas = tutorial.Panel.GetComponent<Canvas>()!;
            canvas.ForceUpdate();
            host.SaveCanvasPng(canvas, Path.Combine(shots, name + ".png"));
        }
        Snap("1-grab");
        Assert.True(built.SceneController.IsTutorialInProgress);
        // The placement warning waits for a placement after the tutorial: it covers none of its steps.
        Assert.False(stencil._detailedControlsMenuController!._markingsPanel!.ActiveSelf);
        Assert.Equal(TutorialState.Grab, driver.CurrentState);
        Assert.Equal(GrabStep.Text, tutorial.InstructionsText.Text);
        Assert.False(tutorial.NextButton.GameObject.ActiveSelf);
        Assert.All(driver._resizers, r => Assert.False(r.ActiveSelf));

        // Grab: away from where it started, then into the area; the resize step follows without Next.
        root.Transform.Position += new Vector3(0f, 0.1f, 0f);
        host.Step();
        Assert.True(tutorial.GrabArea.ActiveSelf);
        root.Transform.Position = tutorial.GrabArea.Transform.Position;
        host.Step();
        Assert.Equal(TutorialState.Drag, driver.CurrentState);
        Assert.Equal(DragStep.Text, tutorial.InstructionsText.Text);
        Snap("2-resize");
        Assert.All(driver._resizers, r => Assert.True(r.ActiveSelf));

        // An even resize is enough for this step, and the next state follows without pressing
        // Next. The select step after it does wait for Next.
        stencil.Transform.LocalScale *= 1.2f;
        host.Step();
        Assert.Equal(TutorialState.Select, driver.CurrentState);

        stencil.Select();
        host.Step();
        Assert.Equal(SelectStep.Done, tutorial.InstructionsText.Text);
        Snap("3-select-done");
        Assert.True(tutorial.NextButton.GameObject.ActiveSelf);
        tutorial.NextButton.Press();
        host.Step();

        // Releasing the aspect lock makes the corners pulse; a free resize ends the step.
        Assert.Equal(TutorialState.EditAspect, driver.CurrentState);
        Snap("4-aspect");
        Assert.True(driver._aspectRatioCanvas!.OverrideSorting);
        Assert.True(driver._animatedAspectBorder!.ActiveSelf);
        driver._aspectRatioToggle!.IsOn = false;
        host.Step();
        Assert.True(driver._resizers[0].GetComponent<Animation>()!.IsPlaying);
        // 0.8 wide by 0.6 high is a ratio of 4 to 3, an uneven resize, which the step accepts
        // because the lock was released a frame earlier.
        stencil.Transform.LocalScale = new Vector3(0.8f, 0.6f, 0.8f);
        host.Step();
        Assert.Equal(EditAspectStep.Done, tutorial.InstructionsText.Text);
        Assert.True(driver._locksCanvas!.OverrideSorting);
        tutorial.NextButton.Press();
        host.Step();

        // The blocking panel goes, the Adjustments tab opens, the locks come off; Reset size brings the ratio back.
        Assert.Equal(TutorialState.Transform, driver.CurrentState);
        Snap("5-adjustments");
        Assert.False(driver._mainPanelFullBlock!.ActiveSelf);
        Assert.True(driver._transformToggle!.IsOn);
        Assert.All(driver._lockToggles, t => Assert.False(t.IsOn));
        // Presses the real Reset size button, found by its path in the controls menu, so renaming
        // a page or row on that path breaks this test.
        stencil._controlsMenu!.Transform.Find(TutorialSetup.AdjustPagePath + "/Scale Page/Size Tools Row/" + ControlsPages.ResetSizeButtonName)!
            .GameObject.GetComponent<Button>()!.Press();
        host.Step();
        Assert.Equal(TransformStep.Done, tutorial.InstructionsText.Text);
        Assert.All(driver._animatedResetButtonBorders, b => Assert.True(b.ActiveSelf));
        tutorial.NextButton.Press();
        host.Step();

        Assert.Equal(TutorialState.DrawSelect, driver.CurrentState);
        Snap("6-draw");
        Assert.False(stencil._isInDrawMode);
        stencil._controlsMenu.Transform.Find(TutorialSetup.TabsPath + "/" + StencilTemplates.DrawTabName)!.GameObject.GetComponent<Toggle>()!.IsOn = true;
        host.Step();
        Assert.Equal(DrawSelectStep.Done, tutorial.InstructionsText.Text);
        // Opening Draw pins and saves a stencil; the practice one stays unpinned.
        Assert.Empty(stencil._anchorStabilizer!.Anchors ?? []);
        tutorial.NextButton.Press();
        host.Step();

        Assert.Equal(TutorialState.Shading, driver.CurrentState);
        Snap("7-shading");
        // 0.05 is clearly past the shading goal: in the step tests 0.1 is not enough and 0.09 is.
        driver._shadingSlider!.Value = 0.05f;
        host.Step();
        Assert.Equal(ShadingStep.Done, tutorial.InstructionsText.Text);
        tutorial.NextButton.Press();
        host.Step();

        // Done: the stencil is let go and the open-menu page takes the menu button as its Next.
        Assert.Equal(TutorialState.Finish, driver.CurrentState);
        Assert.False(stencil._isSelected);
        Assert.True(tutorial.OpenMenuPage.ActiveSelf);
        Snap("8-open-menu");
        // Next must have no effect on the finish state; the menu button is what ends the tutorial.
        driver.NextTutorialStep();
        Assert.Equal(TutorialState.Finish, driver.CurrentState);
        var left = SimulatedHeadset.Of().Left;
        // The button is held for one frame and then released, and the two frames that follow let
        // the ending run before the results are read.
        left.Menu = true;
        host.Step();
        left.Menu = false;
        host.StepFrames(2);

        Assert.Equal("true", _kit.Stored("CompletedTutorial"));
        Assert.False(built.SceneController.IsTutorialInProgress);
        Assert.False(tutorial.Root.ActiveSelf);
        // Finishing destroys the practice stencil's root object, not just hides it.
        Assert.False(root.IsAlive());
        Assert.True(built.GameMenu.Views.ActiveSelf);
        // Practice leaves no recently used record behind.
        Assert.Empty(built.Library.Recent.RecentlyUsedStencils ?? []);
    }

    [Fact]
    public void Skipping_lets_the_practice_stencil_go_and_ends_the_tutorial()
    {
        var tutorial = Begin(out var built);
        var skipped = 0;
        void OnSkip() => skipped++;
        // The event is static, so a handler left on it would outlive this test and be called by
        // later ones. The finally block removes it even when a step throws.
        TutorialInstructionsHandler.OnTutorialSkip += OnSkip;
        try
        {
            // The stencil is enabled and selected first, so that the skip happens while it is in
            // use.
            tutorial.Setup.PracticeStencilController!.Enabled = true;
            tutorial.Setup.PracticeStencilController.Select();
            tutorial.SkipButton.Press();
            _kit.Host.StepFrames(2);
        }
        finally
        {
            TutorialInstructionsHandler.OnTutorialSkip -= OnSkip;
        }

        Assert.Equal(1, skipped);
        Assert.Equal("true", _kit.Stored("CompletedTutorial"));
        Assert.False(tutorial.Root.ActiveSelf);
        Assert.False(built.SceneController.IsTutorialInProgress);
    }

    [Fact]
    public void The_tutorial_panel_stands_above_the_menu_clear_of_the_no_internet_notice()
    {
        // The kit's default probe address cannot be reached, so the start ends offline and the
        // notice comes up, which this comparison needs.
        var built = _kit.LoadAndStart();
        _kit.Host.StepFrames(3);
        var notice = built.GameMenu.NoInternetModal.GameObject;
        Assert.True(notice.ActiveInHierarchy, "offline, the notice is up");

        var panel = built.Tutorial.Panel.GameObject.RectTransform!.GetWorldCorners();
        var modal = notice.RectTransform!.GetWorldCorners();
        // Corners 0 and 3 are the bottom edge and 1 and 2 the top edge. Taking the lowest bottom
        // and the highest top keeps the check strict even if a panel is tilted.
        float panelBottom = Math.Min(panel[0].Y, panel[3].Y);
        float modalTop = Math.Max(modal[1].Y, modal[2].Y);
        Assert.True(panelBottom > modalTop, $"tutorial panel bottom {panelBottom} over the notice's top {modalTop}");
    }

    [Fact]
    public void Loading_during_the_tutorial_shows_the_finish_the_tutorial_dialog()
    {
        var built = _kit.LoadAndStart();

        built.SceneController.DisplayCompleteTutorialBeforeLoadingModal();

        var modal = built.GameMenu.CompleteTutorialModal.GameObject;
        Assert.True(modal.ActiveSelf);
        Assert.Equal(SceneConfiguration.CompleteTutorialTitle, modal.Transform.Find(Lumaquill.Shell.SceneController.FailureTitlePath)!.GameObject.GetComponent<Label>()!.Text);
    }
}

public sealed class TutorialLayoutTests : IDisposable
{
    private readonly StartupKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Fails when the label's text is cut, is larger than its rectangle, or was shrunk below its
    /// smallest allowed size. The root canvas is updated first, because the measures would
    /// otherwise belong to the earlier text. The margins, 0.5 for size and 0.01 for font size,
    /// absorb rounding. The size check is skipped for labels without automatic sizing.
    /// </summary>
    private static void AssertFits(Label label, string what)
    {
        label.Canvas!.RootCanvas.ForceUpdate();
        var size = label.TextSize;
        var rect = label.RectTransform.Rect;
        string report = $"{what}: \"{label.Text}\" {size.X:F1} x {size.Y:F1} at {label.FontSizeUsed:F1} in {rect.Width:F1} x {rect.Height:F1}";
        Assert.False(label.IsTruncated, "cut: " + report);
        Assert.True(size.X <= rect.Width + 0.5f && size.Y <= rect.Height + 0.5f, "overflows: " + report);
        Assert.True(!label.AutoSize || label.FontSizeUsed >= label.FontSizeMin - 0.01f, "below its smallest size: " + report);
    }

    [Fact]
    public void Every_instruction_and_confirmation_fits_the_tutorial_panel()
    {
        var built = _kit.LoadAndStart();
        var label = built.Tutorial.InstructionsText;
        built.Tutorial.InstructionsPage.SetActive(true);
        // A new step's texts have to be added here by hand; the list is not built from the steps.
        string[] texts =
        [
            GrabStep.Text, DragStep.Text, SelectStep.Text, SelectStep.Done, EditAspectStep.Text, EditAspectStep.Done, TransformStep.Text,
            TransformStep.Done, DrawSelectStep.Text, DrawSelectStep.Done, ShadingStep.Text, ShadingStep.Done,
        ];
        foreach (var text in texts)
        {
            label.Text = text;
            AssertFits(label, "instruction");
        }
        foreach (var page in new[] { built.Tutorial.WelcomePage, built.Tutorial.OpenMenuPage, built.Tutorial.ScaleGuide.GameObject })
        {
            page.SetActive(true);
            foreach (var pageLabel in page.GetComponentsInChildren<Label>()) AssertFits(pageLabel, page.Name);
        }
        foreach (var guidePage in built.Tutorial.ScaleGuide._tutorialSteps)
        {
            // Guide pages are switched on one after another, because the guide itself shows just
            // its current page.
            guidePage.stepObject!.SetActive(true);
            foreach (var pageLabel in guidePage.stepObject.GetComponentsInChildren<Label>()) AssertFits(pageLabel, "scale guide");
        }
    }

    [Fact]
    public void The_news_slide_texts_fit_at_their_sizes()
    {
        // Has to be stored before the scene loads, so that the start finds the tutorial completed
        // and leads to the home view.
        _kit.Host.Runtime.Preferences.SetString("CompletedTutorial", "true");
        var built = _kit.LoadAndStart();
        _kit.Host.StepFrames(3);
        var banner = built.Home.FeaturedArea.GetComponentInChildren<Lumaquill.Shell.HomeNewsBanner>()!;
        var slide = banner.Content!.GetChild(0);
        foreach (var name in new[] { Lumaquill.Shell.HomeNewsBanner.HeadlineName, Lumaquill.Shell.HomeNewsBanner.ActionName })
            AssertFits(slide.Find(name)!.GameObject.GetComponent<Label>()!, name);
        foreach (var label in built.Home.View.GetComponentsInChildren<Label>()) AssertFits(label, "home");
    }
}
