using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Media;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Shell;
using Lumaquill.Shell.Tutorial;

namespace Lumaquill.Scene;

using EngineScene = Lumaquill.Engine.Core.Scene;

/// <summary>The tutorial's objects that code and tests reach.</summary>
public sealed class TutorialObjects
{
    public required GameObject Root { get; init; }
    public required TutorialSetup Setup { get; init; }
    public required TutorialInstructionsHandler Instructions { get; init; }
    public required TutorialHandler Panel { get; init; }
    public required ScaleTutorialController ScaleGuide { get; init; }
    public required OpenMenuTutorialHandler OpenMenu { get; init; }
    public required GameObject WelcomePage { get; init; }
    public required GameObject InstructionsPage { get; init; }
    public required GameObject OpenMenuPage { get; init; }
    public required Button StartButton { get; init; }
    public required Button NextButton { get; init; }
    public required Button SkipButton { get; init; }
    public required Button FinishButton { get; init; }
    public required Label InstructionsText { get; init; }
    public required GameObject GrabArea { get; init; }
}

/// <summary>
/// Builds the first-run tutorial: its panel above the game menu (welcome, the instructions with the scale guide, the
/// open-menu page), the grab area and, when the tutorial starts, the practice stencil with the highlight borders and
/// lifted canvases the steps use in its controls menu.
/// </summary>
public static class TutorialScene
{
    public const string RootName = "Tutorial";
    public const string PanelName = "Tutorial Panel";
    public const string WelcomePageName = "Welcome";
    public const string InstructionsPageName = "Instructions";
    public const string OpenMenuPageName = "Open Menu";
    public const string ScaleGuideName = "Scale Guide";
    public const string GrabAreaName = "Stencil Grab Area";
    public const string DriverName = "Tutorial Instructions";
    public const string BlockName = "Tutorial Block";
    public const string BorderName = "Tutorial Border";
    public const string PracticeStencilId = "tutorial-practice";
    public const string PracticeStencilName = "Practice stencil";
    public const string PracticeArtworkName = "Tutorial/practice-stencil";
    public const string WelcomeTitle = "Welcome to Lumaquill";
    public const string WelcomeText = "Learn to place, size and trace a stencil on a practice image. It takes about two minutes.";
    public const string OpenMenuText = "Press the menu button on your left controller at any time to open or close the menu\n\nTry it now";

    public static readonly Vector2 PanelSize = new(1000f, 380f);

    /// <summary>The tutorial panel's own shade, apart from the menu's (the window tests tell the two apart by it).</summary>
    public static readonly Color PanelColour = new(24 / 255f, 52 / 255f, 74 / 255f);

    /// <summary>Metres right, up and towards the menu's front of the practice stencil and of the grab area, from the game menu.</summary>
    public static readonly Vector3 PracticeOffset = new(0.62f, -0.02f, 0.1f);
    public static readonly Vector3 GrabAreaOffset = new(0.62f, -0.32f, 0.1f);

    /// <summary>The practice stencil starts at half the size of a new stencil, so that it fits beside the menu.</summary>
    public const float PracticeScale = 0.5f;

    public static readonly string[] ScaleGuidePages =
    [
        "Drag a corner with the trigger to resize the stencil.",
        "Hold + or − on a controller to grow or shrink the selected stencil.",
        "Grab the stencil with both hands and move them apart or together.",
    ];

    public static TutorialObjects Build(EngineScene scene, GameObject gameMenu, InputAction menuAction)
    {
        var root = new GameObject(RootName, scene);
        root.SetActive(false);
        root.AddComponent<FollowPose>().target = gameMenu.Transform;

        var panelObject = GameObject.CreateUI(PanelName, root.Transform);
        var panelRt = panelObject.RectTransform!;
        panelRt.SizeDelta = PanelSize;
        panelObject.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        panelObject.AddComponent<CanvasRaycaster>();
        panelObject.AddComponent<Image>().Color = PanelColour;
        var panel = panelObject.AddComponent<TutorialHandler>();
        panel.PlaceAboveMenu();
        panelObject.AddComponent<OpenDrawingToolSettings>();

        // Welcome: what the tutorial is, and the way to start or skip it.
        var welcome = ViewKit.Stretched(WelcomePageName, panelRt, 30f, 20f, 30f, 20f);
        UiBuilder.Text("Title", ViewKit.Stretched("Header", welcome, 0f, 0f, 0f, 230f), WelcomeTitle, 48f);
        UiBuilder.Text("Description", ViewKit.Stretched("Body", welcome, 40f, 110f, 40f, 110f), WelcomeText, 32f);
        var start = UiBuilder.Button(ViewKit.AnchoredRect("Start", welcome, new Vector2(1f, 0f), new Vector2(260f, 80f), Vector2.Zero), "Start", 36f);
        start.GameObject.SetActive(false);
        var skipWelcome = UiBuilder.Button(ViewKit.AnchoredRect("Skip", welcome, new Vector2(0f, 0f), new Vector2(260f, 80f), Vector2.Zero), "Skip tutorial", 30f,
            accent: false);

        // The instructions and, beside them, the paged scale guide.
        var instructions = ViewKit.Stretched(InstructionsPageName, panelRt, 30f, 20f, 30f, 20f);
        instructions.GameObject.SetActive(false);
        var text = UiBuilder.Text("Instruction", ViewKit.Stretched("Instruction Area", instructions, 0f, 0f, 330f, 100f), string.Empty, 28f,
            TextAnchor.MiddleLeft);
        var next = UiBuilder.Button(ViewKit.AnchoredRect("Next", instructions, new Vector2(0f, 0f), new Vector2(220f, 76f), new Vector2(390f, 0f)), "Next", 34f);
        var skip = UiBuilder.Button(ViewKit.AnchoredRect("Skip", instructions, new Vector2(0f, 0f), new Vector2(220f, 76f), Vector2.Zero), "Skip", 30f, accent: false);
        var guide = BuildScaleGuide(instructions);

        // After the last step: the menu button opens the menu; pressing it (or Finish) ends the tutorial.
        var openMenu = ViewKit.Stretched(OpenMenuPageName, panelRt, 30f, 20f, 30f, 20f);
        openMenu.GameObject.SetActive(false);
        UiBuilder.Text("Text", ViewKit.Stretched("Body", openMenu, 20f, 0f, 20f, 100f), OpenMenuText, 32f);
        var finish = UiBuilder.Button(ViewKit.AnchoredRect("Finish", openMenu, new Vector2(0.5f, 0f), new Vector2(260f, 80f), Vector2.Zero), "Finish", 36f);
        var shortcut = openMenu.GameObject.AddComponent<OpenMenuTutorialHandler>();
        shortcut._openMenuActionProperty = menuAction;
        shortcut._nextButton = finish;

        var area = BuildGrabArea(scene);

        // The driver wakes once the practice stencil exists and its references are set.
        var driverObject = new GameObject(DriverName, scene);
        driverObject.Transform.SetParent(root.Transform, false);
        driverObject.SetActive(false);
        var driver = driverObject.AddComponent<TutorialInstructionsHandler>();
        driver._instructionsText = text;
        driver._nextButton = next;
        driver._audioClip = SuccessChime();
        driver._stencilGrabArea = area;

        var setup = root.AddComponent<TutorialSetup>();
        setup.gameMenu = gameMenu;
        setup.driver = driver;
        setup.grabArea = area;
        setup.welcomePage = welcome.GameObject;
        setup.instructionsPage = instructions.GameObject;
        setup.openMenuPage = openMenu.GameObject;
        setup.startButton = start;

        start.OnClick.AddListener(setup.BeginSteps);
        next.OnClick.AddListener(driver.NextTutorialStep);
        skip.OnClick.AddListener(driver.SkipTutorial);
        skip.OnClick.AddListener(panel.OnTutorialSkip);
        skipWelcome.OnClick.AddListener(panel.OnTutorialSkip);
        finish.OnClick.AddListener(panel.OnTutorialSkip);

        return new TutorialObjects
        {
            Root = root, Setup = setup, Instructions = driver, Panel = panel, ScaleGuide = guide, OpenMenu = shortcut,
            WelcomePage = welcome.GameObject, InstructionsPage = instructions.GameObject, OpenMenuPage = openMenu.GameObject,
            StartButton = start, NextButton = next, SkipButton = skip, FinishButton = finish, InstructionsText = text, GrabArea = area,
        };
    }

    private static ScaleTutorialController BuildScaleGuide(RectTransform page)
    {
        var rt = ViewKit.Stretched(ScaleGuideName, page);
        rt.AnchorMin = new Vector2(1f, 0f);
        rt.OffsetMin = new Vector2(-310f, 0f);
        rt.GameObject.AddComponent<Image>().Color = UiBuilder.ModalColour;
        UiBuilder.Text("Title", ViewKit.Stretched("Header", rt, 10f, 10f, 10f, 250f), "Ways to scale", 28f);
        var guide = rt.GameObject.AddComponent<ScaleTutorialController>();
        var steps = Enum.GetValues<ScaleTutorialController.TutorialStep>();
        for (int i = 0; i < steps.Length; i++)
        {
            var pageArea = ViewKit.Stretched(steps[i] + " Page", rt, 20f, 80f, 20f, 90f);
            UiBuilder.Text(steps[i].ToString(), pageArea, ScaleGuidePages[i], 26f);
            pageArea.GameObject.SetActive(i == 0);
            guide._tutorialSteps.Add(new ScaleTutorialController.TutorialStepObject { step = steps[i], stepObject = pageArea.GameObject });
        }
        var left = UiBuilder.Button(ViewKit.AnchoredRect("Previous", rt, new Vector2(0f, 0f), new Vector2(80f, 70f), new Vector2(14f, 12f)), "‹", 44f, accent: false);
        var right = UiBuilder.Button(ViewKit.AnchoredRect("Next Page", rt, new Vector2(1f, 0f), new Vector2(80f, 70f), new Vector2(-14f, 12f)), "›", 44f, accent: false);
        left.GameObject.SetActive(false);
        guide._leftButton = left;
        guide._rightButton = right;
        left.OnClick.AddListener(guide.PreviousStep);
        right.OnClick.AddListener(guide.NextStep);
        return guide;
    }

    /// <summary>A highlighted target area the user brings the stencil into; hidden until the stencil moves.</summary>
    private static GameObject BuildGrabArea(EngineScene scene)
    {
        var go = GameObject.CreateUI(GrabAreaName, scene);
        go.SetActive(false);
        var rt = go.RectTransform!;
        // One unit a millimetre, as large as the practice stencil.
        rt.SizeDelta = new Vector2(1000f, 750f) * PracticeScale;
        rt.LocalScale = new Vector3(0.001f);
        go.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        var fill = go.AddComponent<Image>();
        fill.Color = UiBuilder.AccentNormal with { A = 0.18f };
        fill.RaycastTarget = false;
        // Inside the rect: a root canvas draws nothing beyond it.
        var edge = ViewKit.Stretched("Edge", rt).GameObject.AddComponent<Image>();
        edge.Sprite = OutlineSprite();
        edge.Type = ImageType.Sliced;
        edge.FillCenter = false;
        edge.Color = UiBuilder.AccentNormal;
        edge.RaycastTarget = false;
        Pulse(edge.GameObject, 0.97f);
        return go;
    }

    /// <summary>A short rising chime, played on each finished step.</summary>
    private static AudioClip SuccessChime()
    {
        const int rate = 22050;
        var samples = new float[rate / 4];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)rate;
            float f = t < 0.1f ? 660f : 990f;
            samples[i] = 0.25f * MathF.Sin(2f * MathF.PI * f * t) * (1f - i / (float)samples.Length);
        }
        return AudioClip.FromSamples("Tutorial Step Done", samples, rate);
    }

    /// <summary>A hollow rounded frame, 9-sliced, for the highlight borders.</summary>
    internal static Sprite OutlineSprite()
    {
        const int size = 32, radius = 10, stroke = 4;
        var texture = new Texture2D(size, size) { Name = "Tutorial Border" };
        float inner = size / 2f - radius;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = Math.Max(MathF.Abs(x + 0.5f - size / 2f) - inner, 0f);
                float dy = Math.Max(MathF.Abs(y + 0.5f - size / 2f) - inner, 0f);
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Inside the corner circle and the straight edges, a band of the stroke's width along the outside.
                float outside = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                float edgeDistance = Math.Min(Math.Min(x + 0.5f, size - x - 0.5f), Math.Min(y + 0.5f, size - y - 0.5f));
                float band = dx > 0f && dy > 0f ? Math.Clamp(stroke - (radius - d) + 0.5f, 0f, 1f) : Math.Clamp(stroke - edgeDistance + 0.5f, 0f, 1f);
                texture.SetPixel32(x, y, new Color32(255, 255, 255, (byte)MathF.Round(outside * band * 255f)));
            }
        texture.Apply(updateMipmaps: false);
        return Sprite.Create(texture, new RectF(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(radius + 2));
    }

    /// <summary>Makes an object breathe: a looping scale pulse up to <paramref name="peak"/>.</summary>
    internal static Animation Pulse(GameObject go, float peak, string clip = "Pulse")
    {
        var animation = go.AddComponent<Animation>();
        animation.AddClip(new AnimationClip(clip, 1.2f, [new TweenTrack(TweenProperty.LocalScale, Vector3.One, new Vector3(peak, peak, 1f), Ease.Pulse)], loop: true));
        return animation;
    }

    /// <summary>A border of the accent colour just outside <paramref name="target"/>, hidden, pulsing while shown.</summary>
    internal static GameObject Border(Transform target, float margin = 6f)
    {
        var rt = ViewKit.Stretched(BorderName, target, -margin, -margin, -margin, -margin);
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = OutlineSprite();
        image.Type = ImageType.Sliced;
        image.FillCenter = false;
        image.Color = UiBuilder.AccentHover;
        image.RaycastTarget = false;
        rt.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        rt.GameObject.AddComponent<PlayOnEnable>().clip = "Pulse";
        Pulse(rt.GameObject, 1.02f);
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    /// <summary>A nested canvas on <paramref name="target"/> that a step can lift above the menu's blocking panel.</summary>
    internal static Canvas Liftable(Transform target)
    {
        var canvas = target.GameObject.AddComponent<Canvas>();
        canvas.SortingOrder = 1;
        canvas.OverrideSorting = false;
        return canvas;
    }
}
