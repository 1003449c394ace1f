/*
 * Builds the whole startup scene in code and hands back the pieces that other code needs.
 * LoadFirstScene loads the room model and registers shaders, then Build creates the rig, camera,
 * controllers, menu, tutorial and pages, passing the results of one step to the next. The order
 * matters: the pencil comes before the hands and the menu, and the menu before the profile page
 * and the tutorial. The menu, the menu button and the scene controller are wired while inactive
 * and switched on once their references are set. InFrontOfStart stands apart and derives a pose
 * from the starting head pose.
 */
using System.Numerics;
using Lumaquill.Account;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Library;
using Lumaquill.Platform.Headset;
using Lumaquill.Engine.Interaction;
using Lumaquill.Platform.Interaction;
using Lumaquill.Platform.Room;
using Lumaquill.Platform.Theming;
using Lumaquill.Shell;
using Lumaquill.Spatial;
using Lumaquill.Stencils;
using Lumaquill.TraceCamera;

namespace Lumaquill.Scene;

using EngineScene = Lumaquill.Engine.Core.Scene;

/// <summary>The objects the scene configuration built and wired, for the program and tests to reach.</summary>
public sealed class SceneObjects
{
    public required HeadsetRig Rig { get; init; }
    public required Camera MainCamera { get; init; }
    public required SceneController SceneController { get; init; }
    public required GameMenuObjects GameMenu { get; init; }
    public required HomePageObjects Home { get; init; }
    public required MenuOpener MenuButton { get; init; }
    /// <summary>
    /// The same component as ProfilePage.Controller; it sits on the Settings view, not on an object
    /// of its own.
    /// </summary>
    public required ProfileController ProfileController { get; init; }
    public required XRUIInputModule InputModule { get; init; }
    public required NearFarInteractor RightInteractor { get; init; }
    public required LibraryScreen Library { get; init; }
    public required PublicStencilsGallery Gallery { get; init; }
    public required TutorialObjects Tutorial { get; init; }
    public ProfilePageObjects? ProfilePage { get; init; }
}

/// <summary>The game menu and what sits in it.</summary>
public sealed class GameMenuObjects
{
    public required GameObject Root { get; init; }
    public required MainMenu MainMenu { get; init; }
    public required Toggle AutoFollowToggle { get; init; }
    public required Menu_Navigation Navigation { get; init; }
    /// <summary>
    /// Indexed by tab id, in the order of TabNames: TabButtons[1] opens the Library.
    /// </summary>
    public required Button[] TabButtons { get; init; }
    public required GameObject TabBar { get; init; }
    public required GameObject Views { get; init; }
    public required GameObject HomeParent { get; init; }
    /// <summary>
    /// The inner view, not its "LibraryParent". HomeParent above is the parent itself, because Home
    /// gets no inner view.
    /// </summary>
    public required GameObject LibraryView { get; init; }
    public required GameObject GalleryView { get; init; }
    /// <summary>The tutorial's root: it rides on the menu but is not part of the menu's canvas.</summary>
    public GameObject Tutorial { get; set; } = null!;
    public required ModalOpener NoInternetModal { get; init; }
    public required ModalOpener CompleteTutorialModal { get; init; }
    public required ModalOpener StencilLoadFailureModal { get; init; }
    public required ModalOpener SetHandednessModal { get; init; }
    /// <summary>
    /// Nullable in the type, but BuildGameMenu sets it and Build reads it with "!", so a menu made
    /// without it would fail there.
    /// </summary>
    public UsePreviousPositionManager? UsePreviousPositionPrompt { get; init; }
    public required SettingsPageObjects Settings { get; init; }
}

/// <summary>
/// The composition root of the scene: builds every object tree, names them as the code looks them up, and sets the
/// scene references. It is the one place that knows how the scene fits together.
/// </summary>
public static class SceneConfiguration
{
    public const string SceneName = "Main";
    public const string MainCameraName = "Main Camera";
    public const string RigName = "Headset Rig";
    public const string GameMenuName = "Game Menu";
    public const string NoInternetModalName = "No Internet Modal";
    public const string StencilLoadFailureModalName = "Stencil Load Failure Modal";
    public const string SetHandednessModalName = "Set Handedness Modal";
    public const string UsePreviousPositionPromptName = "Use Previous Position Manager";
    public const string TutorialName = TutorialScene.RootName;
    public const string CompleteTutorialModalName = "Complete Tutorial Before Loading Modal";
    public const string CompleteTutorialTitle = "Finish the tutorial first";
    public const string CompleteTutorialText = "Stencils can be loaded once the tutorial is done. Finish it, or skip it from its panel above the menu.";
    public const string MenuButtonName = "Menu Button";
    public const string PencilName = "Pencil";
    public const string WorldLockedSpaceRootName = "World Locked Space Root";
    public const string WorldLockedSpaceManagerName = "World Locked Space Manager";
    public const string ToggleMenuActionName = "Toggle Menu";

    /// <summary>The keyboard key that stands for the controller's menu button on the desktop.</summary>
    public const string MenuKey = "m";

    /// <summary>
    /// The position of a name is its tab id, so the LibraryTabId, GalleryTabId and SettingsTabId
    /// constants must move with any change of order here. The names are also used as button
    /// captions and to form object names such as "Library Tab" and "LibraryParent".
    /// </summary>
    public static readonly string[] TabNames = ["Home", "Library", "Gallery", "Settings"];

    public const string LibraryTabName = "Library";
    public const string SettingsTabName = "Settings";
    public const string AutoFollowRowName = "Auto Follow";
    public const string AutoFollowCaption = "Auto Follow";
    public const string HelpButtonName = "Need Help Button";
    public const int LibraryTabId = 1;
    public const string GalleryTabName = "Gallery";
    public const int GalleryTabId = 2;
    public const int SettingsTabId = 3;

    /// <summary>The object under the game menu that holds one "{tab}Parent" per tab, each with its view "{tab}".</summary>
    public const string PanelMainName = "Panel Main";

    /// <summary>Metres per canvas unit of the game menu.</summary>
    public const float MenuUnitScale = 0.0006f;

    /// <summary>
    /// In canvas units. At MenuUnitScale the menu is 1000 x 0.0006 = 0.6 m wide and 640 x 0.0006 =
    /// 0.384 m high.
    /// </summary>
    public static readonly Vector2 MenuSize = new(1000f, 640f);

    public const float TabWidth = 160f;

    /// <summary>Background of the game menu and of its dialogs (the desktop smoke test looks for them).</summary>
    public static Color MenuColour => UiBuilder.PanelColour;

    public static Color ModalColour => UiBuilder.ModalColour;

    /// <summary>Loads the first scene into <paramref name="runtime"/> and returns what was built.</summary>
    public static SceneObjects LoadFirstScene(EngineRuntime runtime)
    {
        // Assigned inside the load callback and returned after LoadScene, so this relies on the
        // callback having run by the time LoadScene returns.
        SceneObjects? built = null;
        // The room model exists before any stencil starts, so stabilizers can follow its reloads.
        SimulatedRoom.Of(runtime).LoadScene();
        runtime.LoadScene(SceneName, scene =>
        {
            // The shaders and depth points are registered within the load, ahead of Build, so they
            // are known before any object of the scene exists.
            Lumaquill.Pumpkin.PumpkinModelViewer.RegisterShader();
            Lumaquill.Pumpkin.PumpkinDepthPoints.Register();
            Lumaquill.Pumpkin.PumpkinSession.RegisterShader();
            built = Build(scene);
        });
        return built!;
    }

    /// <summary>
    /// Creates and wires the whole scene into the given scene object. The input actions are taken
    /// from EngineRuntime.Current rather than from a parameter, so a current runtime is a
    /// precondition of calling this directly.
    /// </summary>
    public static SceneObjects Build(EngineScene scene)
    {
        var rig = new GameObject(RigName, scene).AddComponent<HeadsetRig>();
        // A theme that is already set is kept. It must then know the three grip colour names
        // itself, because the menu's grab bar refers to its colours by name.
        Theme.Instance ??= new Theme(DefaultTheme());
        // The camera-capture library's manager, which tag scans open the passthrough camera through.
        new GameObject("Passthrough Camera Manager", scene).AddComponent<Lumaquill.Platform.Camera.PassthroughCameraManager>();

        var cameraObject = new GameObject(MainCameraName, scene) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.SetParent(rig.Transform, worldPositionStays: false);
        var camera = cameraObject.AddComponent<Camera>();
        // Near enough for a hand-held controller, far enough for the room.
        camera.NearClipPlane = 0.03f;
        camera.FarClipPlane = 100f;
        camera.FieldOfView = 60f;
        // The head and the centre eye are the same transform, the camera's, so whatever moves the
        // rig's head moves the view with it.
        rig.Head = cameraObject.Transform;
        rig.CenterEyeAnchor = cameraObject.Transform;

        // Comes before the hints and the scene controller, which are given the controller
        // transforms made here.
        var (module, leftHand, rightInteractor, rightTip) = BuildInteraction(scene, rig);
        new GameObject("OVRAnchorManager", scene).AddComponent<OVRAnchorManager>();
        var traceCamera = TraceCameraScene.Build(scene);
        TraceCameraControls.AddWindowCloseButtons(traceCamera);
        // One image shared by the scene controller, as its default stencil image, and by the card
        // templates.
        var placeholder = UiBuilder.PreviewPlaceholder();
        // Built before the hands, which take the grip object, and before the menu, whose settings
        // page takes both the mesh and the grip.
        var pencil = BuildPencil(scene);
        var hands = HandsScene.Build(scene, rig, pencil.Grip.GameObject);
        var menu = BuildGameMenu(camera, pencil);
        // The settings page hides the drawn hand while it shows, so the pencil being adjusted is seen whole.
        menu.Settings.Pencil._handRenderer = hands.RightHandRenderer;
        // The profile controller sits on the Settings view, above its settings page, beside the menu's "Login Modal".
        var profilePage = ProfilePage.Build(menu.Root.RectTransform!, menu.Views.Transform.Find(SettingsTabName + "Parent/" + SettingsTabName)!.GameObject,
            menu.Settings.Viewport, menu.Navigation, menu.TabBar.Transform);
        var profile = profilePage.Controller;
        var menuButton = BuildMenuButton(scene, camera, menu.Root);
        // The tutorial takes the button's own action instead of creating a second one, so the menu
        // button has to be built first.
        var tutorial = TutorialScene.Build(scene, menu.Root, menuButton.ToggleMenuAction!);
        // Filled in afterwards because the tutorial needs the menu's root to be built. It must be
        // set before the scene controller copies it below.
        menu.Tutorial = tutorial.Root;

        var controllerObject = new GameObject(SceneController.ObjectName, scene);
        // Stays inactive until the SetActive(true) further down, so the controller does not start
        // with half of its references missing. Assign any new reference between these two calls.
        controllerObject.SetActive(false);
        var controller = controllerObject.AddComponent<SceneController>();
        controller._mainCamera = camera;
        controller._gameMenu = menu.Root;
        controller._noInternetModal = menu.NoInternetModal.GameObject;
        controller._stencilLoadFailureModal = menu.StencilLoadFailureModal.GameObject;
        controller._setHandednessModal = menu.SetHandednessModal.GameObject;
        controller._tutorial = menu.Tutorial;
        // The tab bar, the pages and the pin toggle as one group. The dialogs also hang from the
        // menu root but are not in the group, so handling the group does not touch them.
        controller._gameMenuUIObjects = [menu.TabBar, menu.Views, menu.AutoFollowToggle.GameObject];
        controller._profileController = profile;
        controller._leftHandTransform = leftHand;
        controller._rightHandTransform = rightInteractor.Transform;
        controller._rightTipTransform = rightTip;
        controller._defaultStencilImage = placeholder;
        // Filled in by the features that own them.
        StencilTemplates.Install(scene, controller);
        TransformGizmoRig.Build(scene);
        // The home, library and gallery pages all take these templates, which is why their
        // containers were left unfilled while the menu was built.
        var cardTemplates = LibraryCards.BuildTemplates(placeholder);
        var home = HomePage.Build(menu.HomeParent.Transform, cardTemplates);
        var library = LibraryCards.BuildLibraryView(menu.LibraryView.Transform, cardTemplates);
        // The library's button goes through the same OpenSignIn as the Settings tab, which
        // prepares the headset panel before showing the dialog. It does nothing if the controller
        // or the modal is no longer alive.
        library.Gallery.LoginButton!.GetComponent<Button>()!.OnClick.AddListener(() => ProfilePage.OpenSignIn(profile, profilePage.LoginModal));
        controller._recentlyUsedHandler = library.Recent.GameObject;
        var gallery = LibraryCards.BuildGalleryView(menu.GalleryView.Transform, cardTemplates);
        controller._deviceAgnosticControllerUIManager = ControllerHints.Build(scene, leftHand, rightInteractor.Transform).GameObject;
        controller._completeTutorialBeforeLoadingModal = menu.CompleteTutorialModal.GameObject;
        controller._usePreviousPositionManager = menu.UsePreviousPositionPrompt!.GameObject;
        controller._adjustPTCPositionModal = TraceCameraControls.BuildOffsetModal(scene, traceCamera, MenuUnitScale);
        controller._passthroughLayer = Placeholder("Passthrough Layer", scene);
        controller._worldLockedSpaceRoot = new GameObject(WorldLockedSpaceRootName, scene).Transform;
        // The manager and the scene controller share this one transform, so it must be created and
        // stored in the controller before this line.
        new GameObject(WorldLockedSpaceManagerName, scene).AddComponent<WorldLockedSpaceManager>().worldLockedSpace = controller._worldLockedSpaceRoot;
        // From here on the controller is live; the assignments above have to be complete.
        controllerObject.SetActive(true);

        return new SceneObjects
        {
            Rig = rig, MainCamera = camera, SceneController = controller, GameMenu = menu, Home = home,
            MenuButton = menuButton, ProfileController = profile, InputModule = module, RightInteractor = rightInteractor,
            Library = library, Gallery = gallery, Tutorial = tutorial, ProfilePage = profilePage,
        };
    }

    /// <summary>Theme colour names of the grab handles.</summary>
    public const string GripNormalColourName = "Surface 3", GripHighlightedColourName = "Surface 5", GripSelectedColourName = "Primary Dark";

    /// <summary>The application's theme: the named colours that code-built panels look up.</summary>
    public static ThemeData DefaultTheme() => new("Lumaquill", new Dictionary<string, Color>
    {
        [GripNormalColourName] = new(0.62f, 0.66f, 0.76f, 0.8f),
        [GripHighlightedColourName] = new(0.85f, 0.88f, 0.95f, 0.95f),
        [GripSelectedColourName] = new(90f / 255f, 170f / 255f, 230f / 255f, 1f),
    });

    /// <summary>
    /// Makes a bare object that is left inactive, so the controller has something to refer to and
    /// switch on.
    /// </summary>
    private static GameObject Placeholder(string name, EngineScene scene)
    {
        var go = new GameObject(name, scene);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Creates the UI input module, the interaction manager and both controllers. The result holds
    /// the module, the left controller, the right interactor and the right tip in that order; the
    /// second and fourth are both Transforms, so swapping them would still compile.
    /// </summary>
    private static (XRUIInputModule, Transform, NearFarInteractor, Transform) BuildInteraction(EngineScene scene, HeadsetRig rig)
    {
        var module = new GameObject("XR UI Input Module", scene).AddComponent<XRUIInputModule>();
        new GameObject(XRInteractionManager.ObjectName, scene).AddComponent<XRInteractionManager>();
        var left = new GameObject("Left Controller", scene);
        left.Transform.SetParent(rig.Transform, worldPositionStays: false);

        var right = new GameObject("Right Controller", scene);
        right.Transform.SetParent(rig.Transform, worldPositionStays: false);
        rig.LeftController = left.Transform;
        rig.RightController = right.Transform;
        var interactor = right.AddComponent<NearFarInteractor>();
        // Must be the same id that the interactor is registered under with the input module below,
        // or the module and the interactor would disagree about which pointer this is.
        interactor.uiPointerId = SimulatedHeadset.RightPointerId;
        interactor.targetFilter = right.AddComponent<NearFarRayThroughTargetFilter>();
        rig.RightInteractor = interactor;
        var leftInteractor = left.AddComponent<NearFarInteractor>();
        leftInteractor.targetFilter = left.AddComponent<NearFarRayThroughTargetFilter>();
        rig.LeftInteractor = leftInteractor;
        // A child of the right controller that carries both haptics and sounds; the left
        // controller gets no such object here.
        var feedback = new GameObject("Feedback", scene);
        feedback.Transform.SetParent(right.Transform, worldPositionStays: false);
        feedback.AddComponent<SimpleHapticFeedback>();
        var sounds = feedback.AddComponent<SimpleAudioFeedback>();
        sounds.HoverEnteredClip = FeedbackSounds.Hover();
        sounds.SelectEnteredClip = FeedbackSounds.Select();
        var tip = new GameObject("Right Tip", scene);
        tip.Transform.SetParent(right.Transform, worldPositionStays: false);
        // Set after parenting, so the offset is measured in the controller's own space and the tip
        // follows the controller as it moves and turns.
        tip.Transform.LocalPosition = SimulatedHeadset.Of().TipOffset;

        // This method registers only the right interactor with the UI module. The left one is
        // still handed to surface picking on the next line, together with its hand.
        module.RegisterInteractor(SimulatedHeadset.RightPointerId, interactor);
        SurfacePickingRig.Build(scene, (left, leftInteractor, Handedness.Left), (right, interactor, Handedness.Right), StencilInputActions.Current);
        return (module, left.Transform, interactor, tip.Transform);
    }

    private static MenuOpener BuildMenuButton(EngineScene scene, Camera camera, GameObject menu)
    {
        var go = new GameObject(MenuButtonName, scene);
        // Inactive while the camera, menu and action are assigned, so the opener does not come
        // alive without them.
        go.SetActive(false);
        var opener = go.AddComponent<MenuOpener>();
        opener.MainCamera = camera;
        opener.Menu = menu;
        // One action with two bindings, the left controller's menu button and the keyboard key, so
        // listeners need not know which of them was pressed.
        opener.ToggleMenuAction = EngineRuntime.Current.Input.CreateAction(
            ToggleMenuActionName, InputActionType.Button, ControlPaths.LeftMenuButton, ControlPaths.Key(MenuKey));
        go.SetActive(true);
        return opener;
    }

    /// <summary>The virtual pencil's mesh and grip values; it stays hidden until a tracked hand holds it.</summary>
    private static (SixParamToolMesh Mesh, PencilGripPlacer Grip) BuildPencil(EngineScene scene)
    {
        var pencil = new GameObject(PencilName, scene);
        var grip = pencil.AddComponent<PencilGripPlacer>();
        var body = new GameObject("Pencil Mesh", scene);
        body.Transform.SetParent(pencil.Transform, worldPositionStays: false);
        // The filter is added before the tool mesh, and Ensure is called before Rebuild; keep this
        // order. The mesh is thus built once here, before the settings page receives it.
        body.AddComponent<MeshFilter>();
        var mesh = body.AddComponent<SixParamToolMesh>();
        mesh.Ensure();
        mesh.Rebuild();
        return (mesh, grip);
    }

    /// <summary>
    /// Lays out the menu: tab bar on one strip, one parent per tab in the remaining area, then the
    /// pin toggle, grab handle and dialogs directly under the root. Library, Gallery and Home come
    /// back without their content, which Build adds later.
    /// </summary>
    private static GameMenuObjects BuildGameMenu(Camera camera, (SixParamToolMesh Mesh, PencilGripPlacer Grip) pencil)
    {
        var root = GameObject.CreateUI(GameMenuName);
        // Built inactive so that the menu places itself once everything is wired.
        root.SetActive(false);
        var rt = root.RectTransform!;
        rt.SizeDelta = MenuSize;
        rt.LocalScale = new Vector3(MenuUnitScale);
        root.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        root.AddComponent<CanvasRaycaster>();
        root.AddComponent<Image>().Color = UiBuilder.PanelColour;

        // The bar is 640 - 530 - 20 = 90 units high. The pages below get 640 - 20 - 120 = 500,
        // which leaves a gap of 10 between the two areas.
        var tabBar = UiBuilder.Stretched("Tab Bar", rt, 20f, MenuSize.Y - 110f, 20f, 20f);
        var views = UiBuilder.Stretched(PanelMainName, rt, 20f, 20f, 20f, 120f);
        // Both lists are indexed by tab id, so each pass of the loop has to add exactly one entry
        // to each.
        var parents = new List<GameObject>();
        var viewObjects = new List<GameObject>();
        SettingsPageObjects? settings = null;
        foreach (var name in TabNames)
        {
            // Build finds the settings view by the path "SettingsParent/Settings" under this
            // panel, so the "Parent" suffix and the nesting must stay as they are.
            var parent = UiBuilder.Stretched(name + "Parent", views).GameObject;
            parents.Add(parent);
            // The home page is filled once the card templates exist.
            if (name == TabNames[0])
            {
                // Home puts its parent in the view list too. Skipping it would shift the later
                // entries, and viewObjects[LibraryTabId] would return the gallery.
                viewObjects.Add(parent);
                continue;
            }
            var view = UiBuilder.Stretched(name, parent.Transform).GameObject;
            // The library and gallery views are filled once the scene controller exists; the others show their title.
            if (name != LibraryTabName && name != GalleryTabName) UiBuilder.Text("Title", view.Transform, name, 56f, TextAnchor.UpperCenter);
            if (name == SettingsTabName)
            {
                // Hidden until its tab is chosen: its rows read the settings when they first show.
                parent.SetActive(false);
                // The only place where settings is assigned. The "!" at the end of the method
                // holds only while TabNames contains SettingsTabName.
                settings = SettingsPage.Build(view.RectTransform!, pencil.Mesh, pencil.Grip);
                BuildHelpButton(view.Transform);
            }
            viewObjects.Add(view);
        }
        var navigation = views.GameObject.AddComponent<Menu_Navigation>();
        // The navigation gets the parents, not the inner views, in tab order, so that an
        // activator's TabID picks the matching page. Id 0 is Home, which the profile page's home
        // toggle also switches to.
        navigation.Views = parents.ToArray();
        navigation.DefaultTabID = 0;

        var tabs = new Button[TabNames.Length];
        for (int i = 0; i < TabNames.Length; i++)
        {
            // The tabs start at 0, 170, 340 and 510 units. Together they take 4 x 160 + 3 x 10 =
            // 670 of the bar's 960 units, so one more tab of 170 would still fit.
            var tabRt = UiBuilder.Rect(TabNames[i] + " Tab", tabBar, new Vector2(0f, 0.5f), new Vector2(TabWidth, 80f), new Vector2(i * (TabWidth + 10f), 0f));
            tabs[i] = UiBuilder.Button(tabRt, TabNames[i], 34f, accent: false);
            var activator = tabRt.GameObject.AddComponent<ButtonTabActivator>();
            activator.menuNavigation = navigation;
            activator.TabID = i;
        }
        var follow = BuildFollowToggle(rt);
        BuildMenuGrab(root, rt);

        var noInternet = BuildNoticeModal(rt, NoInternetModalName, "No internet connection",
            "Lumaquill could not reach the internet. Your cloud library and sign-in are unavailable until you are back online.");
        var completeTutorial = BuildNoticeModal(rt, CompleteTutorialModalName, CompleteTutorialTitle, CompleteTutorialText);
        var failure = BuildNoticeModal(rt, StencilLoadFailureModalName, "Couldn't load stencil",
            "The stencil image could not be loaded. Please try again.");
        var handedness = BuildHandednessModal(rt);
        var reusePrompt = BuildUsePreviousPositionPrompt(rt);

        // Added while the root is still inactive, so the camera and the toggle are in place when
        // the root is switched on below. The settings parent was switched off separately and stays
        // hidden.
        var mainMenu = root.AddComponent<MainMenu>();
        mainMenu.MainCamera = camera;
        mainMenu.AutoFollowToggle = follow;
        root.SetActive(true);

        return new GameMenuObjects
        {
            Root = root, MainMenu = mainMenu, AutoFollowToggle = follow, Navigation = navigation, TabButtons = tabs,
            TabBar = tabBar.GameObject, Views = views.GameObject, HomeParent = parents[0], LibraryView = viewObjects[LibraryTabId], GalleryView = viewObjects[GalleryTabId], NoInternetModal = noInternet, CompleteTutorialModal = completeTutorial,
            StencilLoadFailureModal = failure, SetHandednessModal = handedness, UsePreviousPositionPrompt = reusePrompt,
            Settings = settings!,
        };
    }

    /// <summary>
    /// The menu's grab handle with the two colliders a grab needs. Only the pumpkin artwork window shows the handle
    /// (it borrows it below itself), so outside it the handle is hidden and both colliders are off.
    /// </summary>
    private static void BuildMenuGrab(GameObject root, RectTransform menu)
    {
        // A grab moves the menu's root. Without throwing, the menu stays where it is let go, and
        // without scale tracking it keeps MenuUnitScale.
        var grab = root.AddComponent<XRGrabInteractable>();
        grab.targetTransform = root.Transform;
        grab.throwOnDetach = false;
        grab.trackScale = false;
        var own = root.AddComponent<Lumaquill.Engine.Physics.BoxCollider>();
        own.Enabled = false;
        // A second collider that covers the whole menu. Its object is inactive and the collider
        // itself disabled, so both have to be switched on before it takes part in a grab.
        var full = UiBuilder.Stretched(Lumaquill.Pumpkin.PumpkinArtworkPicker.FullMenuColliderName, menu).GameObject;
        full.AddComponent<Lumaquill.Engine.Physics.BoxCollider>().Enabled = false;
        full.SetActive(false);
        var handle = UiBuilder.Rect(Lumaquill.Pumpkin.PumpkinArtworkPicker.GrabBarName, menu, new Vector2(0.5f, 0f), new Vector2(240f, 30f), Vector2.Zero);
        // Almost transparent: it only catches the pointer.
        handle.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.01f);
        // The visible bar is 160 x 10 inside a 240 x 30 handle, so it can be caught 40 units to
        // either side and 10 above or below. It ignores the pointer itself, leaving the hit to the
        // handle.
        var grip = UiBuilder.Rect(StencilTemplates.GripName, handle, new Vector2(0.5f, 0.5f), new Vector2(160f, 10f), Vector2.Zero);
        var gripImage = grip.GameObject.AddComponent<Image>();
        gripImage.RaycastTarget = false;
        var bar = handle.GameObject.AddComponent<GrabBar>();
        bar.GrabInteractable = grab;
        bar.barImage = gripImage;
        // Colours are given by theme name, so these constants must stay keys of the theme in use;
        // DefaultTheme defines all three.
        bar.normalColorName = GripNormalColourName;
        bar.highlightedColorName = GripHighlightedColourName;
        bar.selectedColorName = GripSelectedColourName;
        var binding = root.AddComponent<GrabBarBinding>();
        (binding.grab, binding.bar) = (grab, bar);
        handle.GameObject.SetActive(false);
    }

    /// <summary>
    /// The pin toggle at the menu's top-right corner with its caption below; a row of its own directly under the
    /// menu, so the support installer can set its copy beside it.
    /// </summary>
    private static Toggle BuildFollowToggle(RectTransform menu)
    {
        // The zero position given here is replaced below, once the pivot is centred. At (-75, -45)
        // from the top-right corner the 50-unit button covers 900 to 950 across and 20 to 70 down.
        var rt = UiBuilder.Rect(AutoFollowRowName, menu, new Vector2(1f, 1f), new Vector2(50f, 50f), Vector2.Zero);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(-75f, -45f);
        var background = rt.GameObject.AddComponent<Image>();
        background.Color = UiBuilder.TabNormal;
        // An inset of 12 on each side leaves 26 of the 50 units, and the mark's further inset of 5
        // leaves 16. Neither image catches the pointer, so the background with the toggle does.
        var box = UiBuilder.Stretched("Icon Not Pinned", rt, 12f, 12f, 12f, 12f);
        var boxImage = box.GameObject.AddComponent<Image>();
        boxImage.Color = new Color(0.9f, 0.9f, 0.95f);
        boxImage.RaycastTarget = false;
        var check = UiBuilder.Stretched("Icon Pinned", box, 5f, 5f, 5f, 5f);
        var checkImage = check.GameObject.AddComponent<Image>();
        checkImage.Color = UiBuilder.AccentNormal;
        checkImage.RaycastTarget = false;
        // Two lines of the menu's smallest text under the pin ("Auto" / "Follow"), as wide as its support twin's "Support".
        var labelRt = UiBuilder.Rect("Label", rt, new Vector2(0.5f, 0f), new Vector2(100f, 60f), new Vector2(0f, -38f));
        // The position is set again after the pivot, so -32 counts and not the -38 above. With a
        // height of 60 the caption then starts 2 units below the button.
        labelRt.Pivot = new Vector2(0.5f, 0.5f);
        labelRt.AnchoredPosition = new Vector2(0f, -32f);
        var label = labelRt.GameObject.AddComponent<Label>();
        label.Text = AutoFollowCaption;
        label.FontSize = 24f;
        label.Alignment = TextAnchor.UpperCenter;
        label.Color = UiBuilder.TextColour;
        label.Wrap = true;
        label.RaycastTarget = false;
        var toggle = rt.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        toggle.Graphic = checkImage;
        toggle.IsOn = false;
        rt.GameObject.AddComponent<ButtonFeedbackTrigger>();
        return toggle;
    }

    /// <summary>The settings page's way to support: a "Need Help?" button that the support installer wires.</summary>
    private static void BuildHelpButton(Transform view)
    {
        // Top left, beside the centred title and clear of the list and the "?" hint at the top right.
        var rt = UiBuilder.Rect(HelpButtonName, view, new Vector2(0f, 1f), new Vector2(240f, 64f), new Vector2(10f, -4f));
        // The button is not returned, so HelpButtonName under the Settings view is what other code
        // has to find it by.
        UiBuilder.Button(rt, "Need Help?", 30f, accent: false);
    }

    /// <summary>
    /// Builds a message dialog with a title, a text and two ways out, the X and OK, which both only
    /// close it. The returned opener is what the caller keeps to show it.
    /// </summary>
    private static ModalOpener BuildNoticeModal(RectTransform menu, string name, string title, string description)
    {
        var modal = UiBuilder.Modal(name, menu, new Vector2(760f, 440f));
        var content = modal.Transform.Find("Content")!;
        // The right inset of 90 keeps the title clear of the 70-unit close button in the corner.
        var header = UiBuilder.Stretched("Header", content, 0f, 300f, 90f, 0f);
        UiBuilder.Text("Title", header, title, 48f);
        // The description's object name is what the failure dialog's code looks up.
        UiBuilder.Text("Decription", content, description, 32f).RectTransform.Stretch(20f, 120f, 20f, 90f);
        var close = UiBuilder.Rect("Close", content, new Vector2(1f, 1f), new Vector2(70f, 70f), Vector2.Zero);
        var closeImage = close.GameObject.AddComponent<Image>();
        var closeButton = close.GameObject.AddComponent<Button>();
        closeButton.TargetGraphic = closeImage;
        close.GameObject.AddComponent<CloseButtonVisualState>()
            .Configure(closeImage, UiBuilder.TabNormal, UiBuilder.TabHover, UiBuilder.TabPressed, UiBuilder.TabNormal);
        close.GameObject.AddComponent<ButtonFeedbackTrigger>();
        UiBuilder.Text("Text", close, "X", 40f);
        closeButton.OnClick.AddListener(modal.CloseModal);
        var ok = UiBuilder.Rect("OK", content, new Vector2(0.5f, 0f), new Vector2(240f, 90f), Vector2.Zero);
        UiBuilder.Button(ok, "OK", 40f).OnClick.AddListener(modal.CloseModal);
        return modal;
    }

    /// <summary>
    /// Builds the question with one button per hand. Unlike the notices it gets no X here, so of
    /// the controls added here only an answer closes it.
    /// </summary>
    private static ModalOpener BuildHandednessModal(RectTransform menu)
    {
        var modal = UiBuilder.Modal(SetHandednessModalName, menu, new Vector2(760f, 400f));
        var content = modal.Transform.Find("Content")!;
        UiBuilder.Text("Title", UiBuilder.Stretched("Header", content, 0f, 250f, 0f, 0f), "Which hand do you draw with?", 44f);
        // Each button keeps its own copy of "right", since the loop variables are new in every
        // pass. The anchor and offset place one button 30 units from the left edge and the other
        // 30 units from the right.
        foreach (var (name, right, anchor, x) in new[] { ("Left", false, 0f, 30f), ("Right", true, 1f, -30f) })
        {
            var rt = UiBuilder.Rect(name, content, new Vector2(anchor, 0f), new Vector2(300f, 110f), new Vector2(x, 20f));
            UiBuilder.Button(rt, name, 44f).OnClick.AddListener(() =>
            {
                // If there is no scene controller the answer is dropped, and the dialog still
                // closes on the next line.
                SceneController.Instance?.SetHandedness(right);
                modal.CloseModal();
            });
        }
        return modal;
    }

    private static UsePreviousPositionManager BuildUsePreviousPositionPrompt(RectTransform menu)
    {
        var modal = UiBuilder.Modal(UsePreviousPositionPromptName, menu, new Vector2(760f, 400f));
        // The manager sits on the modal's own object, so showing that object shows the prompt. The
        // manager is returned instead of the opener, because the answers go to it.
        var prompt = modal.GameObject.AddComponent<UsePreviousPositionManager>();
        var content = modal.Transform.Find("Content")!;
        UiBuilder.Text("Title", UiBuilder.Stretched("Header", content, 0f, 250f, 0f, 0f), "Use this stencil's saved position?", 44f);
        foreach (var (name, reuse, anchor, x) in new[] { ("Saved position", true, 0f, 30f), ("New position", false, 1f, -30f) })
        {
            // Narrower than half the content, so the two answers stand apart.
            var rt = UiBuilder.Rect(name, content, new Vector2(anchor, 0f), new Vector2(300f, 110f), new Vector2(x, 20f));
            // The click only passes the answer on, true for the saved position and false for a new
            // one. Closing is not done here, unlike in the handedness dialog.
            UiBuilder.Button(rt, name, 36f).OnClick.AddListener(() => prompt.UsePreviousPosition(reuse));
        }
        return prompt;
    }

    /// <summary>A level pose <paramref name="distance"/> metres ahead of the start head pose, at eye height, facing it.</summary>
    public static Pose InFrontOfStart(float distance)
    {
        var start = SimulatedHeadset.StartHeadPose;
        // Dropping the vertical part keeps the pose at eye height however the head is tilted. A
        // view direction of (0, -0.6, 0.8) becomes (0, 0, 0.8) and then (0, 0, 1).
        var forward = start.Forward with { Y = 0f };
        // Looking almost straight up or down leaves a horizontal part too short to normalise. At a
        // length of 0.001 or less, which is 1e-6 squared, the Z axis is used instead.
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        // The direction has length 1, so distance is in metres along the floor plane. The rotation
        // looks the same way as the head, away from the viewer.
        return new Pose(start.Position + forward * distance, MathUtil.LookRotation(forward, Vector3.UnitY));
    }
}
