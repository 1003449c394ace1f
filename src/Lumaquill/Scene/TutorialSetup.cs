/*
 * Prepares and tears down the practice stencil around the time the tutorial root is active.
 * OnEnable shows the welcome page and starts PrepareAsync, which instantiates the stencil, loads
 * its artwork, lets Decorate fill the driver's references and then shows Start. BeginSteps, wired
 * to that button, activates the driver, and from then on Update watches the driver's state for the
 * steps that need the menu or lock changed. The driver's static completion event brings up the
 * open-menu page, and OnDisable destroys what was made. Since preparation spans several frames, it
 * checks again after its waits that the component is still enabled.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Media;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;
using Lumaquill.Shell.Tutorial;
using Lumaquill.Stencils;

namespace Lumaquill.Scene;

/// <summary>
/// Runs the tutorial's scene side: while the tutorial is shown it makes the practice stencil (next to the game menu,
/// never pinned or saved), adds the blocking panel, the liftable canvases and the highlight borders to its controls
/// menu, hands them to the driver and shows the Start button; when the tutorial ends it removes them again.
/// </summary>
public sealed class TutorialSetup : Behaviour
{
    /// <summary>
    /// These paths are looked up from the controls menu's own transform, so they must follow the
    /// object names and nesting of the menu's template.
    /// </summary>
    public const string ControlsPanelPath = StencilTemplates.ControlsPanelName;
    public const string TabsPath = ControlsPanelPath + "/" + StencilTemplates.TabBarName;
    public const string AdjustPagePath = ControlsPanelPath + "/" + StencilTemplates.TabContentName + "/Adjust Page";
    public const string DrawPagePath = ControlsPanelPath + "/" + StencilTemplates.TabContentName + "/Draw Page";
    public const string PreparationFailedFormat = "Tutorial practice stencil could not be prepared: {0}";

    /// <summary>
    /// TutorialScene.Build deactivates the root before adding this component, so these references
    /// are assigned before OnEnable first reads them.
    /// </summary>
    public GameObject? gameMenu;
    public TutorialInstructionsHandler? driver;
    public GameObject? grabArea;
    public GameObject? welcomePage;
    public GameObject? instructionsPage;
    public GameObject? openMenuPage;
    public Button? startButton;

    [NotCloned] private GameObject? _practice;
    [NotCloned] private StencilController? _practiceStencil;
    [NotCloned] private bool _subscribed;
    [NotCloned] private Toggle? _scalePageTab;
    /// <summary>
    /// Update compares against this value, so starting at Finish makes the first different state
    /// the driver reports count as a change.
    /// </summary>
    [NotCloned] private TutorialState _lastState = TutorialState.Finish;

    /// <summary>The practice stencil's preparation once it has begun (tests and the window wait for it).</summary>
    public Task? Preparing { get; private set; }

    public GameObject? PracticeStencil => _practice;

    public StencilController? PracticeStencilController => _practiceStencil;

    protected override void OnEnable()
    {
        // The event is static and would keep a disabled instance reachable, so the flag pairs one
        // subscription with one removal in OnDisable.
        if (!_subscribed)
        {
            TutorialInstructionsHandler.OnTutorialComplete += ShowOpenMenuPage;
            _subscribed = true;
        }
        TutorialStepKit.Show(welcomePage, true);
        TutorialStepKit.Show(instructionsPage, false);
        TutorialStepKit.Show(openMenuPage, false);
        // The task is stored rather than awaited. A practice stencil that is still alive is kept
        // instead of making a second one.
        if (!_practice.IsAlive()) Preparing = PrepareAsync();
    }

    protected override void OnDisable()
    {
        if (_subscribed)
        {
            TutorialInstructionsHandler.OnTutorialComplete -= ShowOpenMenuPage;
            _subscribed = false;
        }
        if (driver.IsAlive()) driver!.GameObject.SetActive(false);
        TutorialStepKit.Show(grabArea, false);
        // The controls menu is reached through the stencil, so it is destroyed before the
        // references are cleared.
        if (_practiceStencil.IsAlive() && _practiceStencil!._controlsMenu.IsAlive()) Destroy(_practiceStencil._controlsMenu!);
        if (_practice.IsAlive()) Destroy(_practice!);
        // Cleared references make BeginSteps return early and let the next OnEnable prepare a new
        // stencil.
        _practice = null;
        _practiceStencil = null;
    }

    /// <summary>The welcome page's Start: the instructions replace it and the first step begins.</summary>
    public void BeginSteps()
    {
        if (!driver.IsAlive() || !_practiceStencil.IsAlive()) return;
        TutorialStepKit.Show(welcomePage, false);
        TutorialStepKit.Show(instructionsPage, true);
        // The driver's object is built inactive, so it is activated before InitialSetup. By then
        // Decorate has filled its references, because Start is shown after that call.
        driver!.GameObject.SetActive(true);
        driver.InitialSetup();
    }

    private void ShowOpenMenuPage()
    {
        TutorialStepKit.Show(instructionsPage, false);
        TutorialStepKit.Show(openMenuPage, true);
    }

    private async Task PrepareAsync()
    {
        try
        {
            // Beside the menu, so the menu has to have found its place first.
            var mainMenu = gameMenu.IsAlive() ? gameMenu!.GetComponent<MainMenu>() : null;
            while (IsActiveAndEnabled && mainMenu.IsAlive() && !mainMenu!.IsInitialized) await EngineTask.NextFrame();
            // The wait above also ends when this component is disabled or the menu is destroyed,
            // so the conditions are tested again before anything is created.
            var controller = SceneController.Instance;
            // A missing controller, prefab or menu ends preparation quietly, while missing artwork
            // throws and is logged below.
            if (!IsActiveAndEnabled || controller is null || !controller._grabbableImage.IsAlive() || !gameMenu.IsAlive()) return;
            var texture = Resources.Load<Texture2D>(TutorialScene.PracticeArtworkName)
                ?? throw new InvalidOperationException("The practice artwork is missing.");

            var menu = gameMenu!.Transform;
            var practice = GameObject.Instantiate(controller._grabbableImage!, Beside(menu, TutorialScene.PracticeOffset), menu.Rotation,
                controller.WorldLockedSpaceRoot);
            SceneController.SetStencilInteractionEnabled(practice, false);
            // Inactive children are searched too, so the controller is found even if its object is
            // switched off in the prefab.
            var stencil = practice.GetComponentInChildren<StencilController>(includeInactive: true)!;
            stencil.IsPracticeStencil = true;
            // Both fields are set before the image load is awaited, so that OnDisable can destroy
            // a stencil that is still loading.
            _practice = practice;
            _practiceStencil = stencil;
            if (!await controller.UpdateImage(practice, TutorialScene.PracticeStencilId, TutorialScene.PracticeStencilName, "Lumaquill", texture,
                    null, Vector3.Zero, Quaternion.Identity))
                throw new InvalidOperationException("The practice stencil did not load.");
            // OnDisable may have run during the load and destroyed the stencil, so nothing below
            // may touch it without this check.
            if (!IsActiveAndEnabled || !stencil.IsAlive()) return;
            // BuildGrabArea uses the same constant: 1000 by 750 units times 0.5, at 0.001 a unit,
            // makes an area of 0.5 by 0.375 metres.
            stencil.Transform.LocalScale = new Vector3(TutorialScene.PracticeScale);
            stencil._resizeController?.ResetPendingScaleHistory();
            // The pose is taken from the menu once, here; the two offsets differ by 0.3 in Y,
            // which puts the area below the stencil.
            if (grabArea.IsAlive()) grabArea!.Transform.SetPositionAndRotation(Beside(menu, TutorialScene.GrabAreaOffset), menu.Rotation);
            // Must come before Start is shown: if a lookup inside throws, the catch is reached and
            // the steps cannot begin with half-filled references.
            Decorate(stencil);
            stencil.Deselect();
            TutorialStepKit.Show(startButton?.GameObject, true);
        }
        catch (Exception ex)
        {
            // OnEnable does not await the task, so a failure is logged here. Code waiting on
            // Preparing therefore sees it complete normally even when preparation failed.
            EngineLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, PreparationFailedFormat, ex));
        }
    }

    /// <summary>
    /// Offsets follow the menu's own axes, and Z is subtracted because it counts against Forward.
    /// PracticeOffset (0.62, -0.02, 0.1) gives 0.62 along Right, 0.02 down and 0.1 opposite to
    /// Forward.
    /// </summary>
    private static Vector3 Beside(Transform menu, Vector3 offset) =>
        menu.Position + menu.Right * offset.X + menu.Up * offset.Y - menu.Forward * offset.Z;

    /// <summary>Adds what the steps show, lift and switch to the practice stencil's controls menu and hands it all to the driver.</summary>
    private void Decorate(StencilController stencil)
    {
        var d = driver!;
        var menu = stencil._controlsMenu!.Transform;
        var panel = menu.Find(ControlsPanelPath)!;
        var tabs = menu.Find(TabsPath)!;
        var adjust = menu.Find(AdjustPagePath)!;
        var draw = menu.Find(DrawPagePath)!;
        var placeTab = tabs.Find(StencilTemplates.PlaceTabName)!;
        var adjustTab = tabs.Find(StencilTemplates.AdjustTabName)!;
        var drawTab = tabs.Find(StencilTemplates.DrawTabName)!;
        var subTabs = adjust.Find("Pages")!;
        // The practice stencil's Adjust tab does not use up the one-time adjust screen.
        if (adjust.GameObject.GetComponent<DisplayAdjustInfoScreen>() is { } adjustInfo) adjustInfo.Enabled = false;
        var keepRow = adjust.Find("Scale Page/Keep Proportions Row")!;
        var resetSize = adjust.Find("Scale Page/Size Tools Row/" + ControlsPages.ResetSizeButtonName)!;
        var lockPosition = adjust.Find("Position Page/Lock Row/Lock Position")!;
        var opacityRow = draw.Find("Opacity Row")!;
        var shadingRow = draw.Find("Line Art Row")!;

        // Over everything of the panel; the lifted canvases stand above it.
        var block = ViewKit.Stretched(TutorialScene.BlockName, panel);
        block.GameObject.AddComponent<Image>().Color = new Color(0.05f, 0.06f, 0.1f, 0.72f);
        d._mainPanelFullBlock = block.GameObject;

        d._stencil = _practice;
        d._stencilController = stencil;
        var handles = stencil._resizeController.IsAlive() ? stencil._resizeController!.Transform : null;
        // Takes the direct children that carry a Resizer. Without a resize controller the list is
        // empty rather than null, so the loop below simply does nothing.
        d._resizers = handles is null
            ? new List<GameObject>()
            : Enumerable.Range(0, handles.ChildCount).Select(handles.GetChild).Select(t => t.GameObject)
                .Where(go => go.GetComponent<Resizer>() is not null).ToList();
        foreach (var resizer in d._resizers) AddPulse(resizer);

        // The field names differ from the tab names: _transformToggle is the Adjust tab and
        // _editToggle the Place tab, while _editToggleCanvas below belongs to the Draw tab.
        d._transformToggle = adjustTab.GameObject.GetComponent<Toggle>();
        d._editToggle = placeTab.GameObject.GetComponent<Toggle>();
        d._aspectRatioToggle = keepRow.Find(ControlsPages.KeepProportionsToggleName)!.GameObject.GetComponent<Toggle>();
        d._lockToggles = [lockPosition.GameObject.GetComponent<Toggle>()!];
        d._shadingSlider = shadingRow.Find("Shading Slider")!.GameObject.GetComponent<Slider>();

        // These canvases keep the normal drawing order until OverrideSorting is turned on; then
        // their sorting order of 1 applies.
        d._aspectRatioCanvas = TutorialScene.Liftable(keepRow);
        d._locksCanvas = TutorialScene.Liftable(subTabs);
        d._editToggleCanvas = TutorialScene.Liftable(drawTab);
        d._transfromToggleCanvas = TutorialScene.Liftable(adjustTab);
        d._appearanceCanvas = TutorialScene.Liftable(draw);

        d._animatedAspectBorder = TutorialScene.Border(keepRow);
        d._animatedLocksBorder = TutorialScene.Border(subTabs);
        d._animatedModeSwitcherBorder = TutorialScene.Border(drawTab);
        d._animatedOriginalAspectBorder = TutorialScene.Border(resetSize);
        // The reset button already has a border with the default margin of 6, so this one uses 10
        // and the two do not coincide. The shading row is treated the same way below.
        d._animatedResetButtonBorders = [TutorialScene.Border(resetSize, 10f), TutorialScene.Border(subTabs.Find("Rotation")!)];
        d._animatedDrawModeBorders = [TutorialScene.Border(opacityRow), TutorialScene.Border(shadingRow)];
        d._animatedShadingBorder = TutorialScene.Border(shadingRow, 10f);
        // Spans two rows and the gap between them, starting two rows and two gaps below the page's
        // top. With rows of 60 and gaps of 10 it would run from 140 to 270, the third and fourth
        // rows.
        var settings = ViewKit.AnchoredRect("Shading Settings", draw, new Vector2(0.5f, 1f),
            new Vector2(ControlsPages.Width, 2f * ControlsPages.RowHeight + ControlsPages.RowGap), new Vector2(0f, -2f * (ControlsPages.RowHeight + ControlsPages.RowGap)));
        // Keeps this frame out of the page's automatic layout, so it overlays the rows instead of
        // taking a place among them.
        settings.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        d._animatedShadingSettingsBorder = TutorialScene.Border(settings);

        // Scaling starts locked to the image's proportions.
        d._aspectRatioToggle!.IsOn = true;
        _scalePageTab = subTabs.Find("Scale")!.GameObject.GetComponent<Toggle>();
    }

    // The aspect step's lock lives on the Adjust tab's Scale page: the menu turns there when the step begins.
    protected override void Update()
    {
        // Until BeginSteps activates the driver there is no step to follow.
        if (!driver.IsAlive() || !driver!.IsActiveAndEnabled) return;
        var state = driver.CurrentState;
        if (state == _lastState) return;
        // Recording the state makes the changes below happen once per transition, so the user can
        // still switch tabs during a step.
        _lastState = state;
        // A stencil without its menu is locked in place; the grab step carries the practice stencil unselected.
        if (state == TutorialState.Grab && _practiceStencil.IsAlive()) _practiceStencil!.HandlePositionLock(false, false);
        if (state != TutorialState.EditAspect) return;
        // The Adjust tab is opened first, then its Scale page, which holds the proportions toggle.
        if (driver._transformToggle.IsAlive()) driver._transformToggle!.IsOn = true;
        if (_scalePageTab.IsAlive()) _scalePageTab!.IsOn = true;
    }

    // The handle's own scale follows the pointer, so the pulse grows a copy of it inside.
    private static void AddPulse(GameObject resizer)
    {
        // The name must equal the path given to the animation track below, which finds the copy by
        // it.
        var glow = new GameObject("Pulse", resizer.Scene) { Layer = resizer.Layer };
        glow.Transform.SetParent(resizer.Transform, false);
        // At zero scale the copy stays invisible until the clip enlarges it.
        glow.Transform.LocalScale = Vector3.Zero;
        glow.AddComponent<MeshFilter>().SharedMesh = resizer.GetComponent<MeshFilter>()?.SharedMesh;
        var material = new Material(Shader.Find(Shader.UnlitColor)!) { Name = "Tutorial Handle Pulse", RenderQueue = RenderQueue.Transparent, Blend = BlendMode.Alpha };
        material.SetColor("_Color", UiBuilder.AccentNormal with { A = 0.6f });
        glow.AddComponent<MeshRenderer>().SharedMaterial = material;
        // The animation sits on the handle while its track drives the child. The peak of 1.8 is
        // relative to the handle, so a handle scaled to 0.02 gets a glow of 0.036.
        var animation = resizer.AddComponent<Animation>();
        animation.AddClip(new AnimationClip(TutorialStepKit.ResizerPulseClip, 1f,
            [new TweenTrack(TweenProperty.LocalScale, Vector3.Zero, new Vector3(1.8f), Ease.Pulse, "Pulse")], loop: true));
    }
}
