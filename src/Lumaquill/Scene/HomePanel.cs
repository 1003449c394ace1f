using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Scene;

/// <summary>The plain start panel shown until the application's own screens arrive: a title and a Start button.</summary>
public sealed class HomePanel : Behaviour
{
    public const string ObjectName = "Home";
    public const string TitlePath = "Content/Title";
    public const string StartButtonPath = "Content/Start";
    public const string WelcomeText = "Lumaquill";
    public const string ReadyText = "Ready to trace";

    /// <summary>How far ahead of the start head pose the panel floats.</summary>
    public const float Distance = 1.5f;

    /// <summary>Metres per canvas unit.</summary>
    public const float UnitScale = 0.0006f;

    public static readonly Vector2 Size = new(1000f, 640f);
    public static readonly Color BackgroundColour = new(28 / 255f, 36 / 255f, 64 / 255f);
    public static readonly Color ButtonColour = new(0.95f, 0.62f, 0.18f);

    // Scene references set by Create.
    public Label? Title;
    public Button? StartButton;

    protected override void Awake()
    {
        if (StartButton.IsAlive()) StartButton!.OnClick.AddListener(OnStart);
    }

    protected override void OnDestroy()
    {
        if (StartButton.IsAlive()) StartButton!.OnClick.RemoveListener(OnStart);
    }

    private void OnStart()
    {
        if (Title.IsAlive()) Title!.Text = ReadyText;
    }

    /// <summary>Builds the panel in the active scene at <paramref name="pose"/>.</summary>
    public static HomePanel Create(Pose pose)
    {
        var root = GameObject.CreateUI(ObjectName);
        // Built inactive so that Awake runs once every reference is in place.
        root.SetActive(false);
        var rt = root.RectTransform!;
        rt.SizeDelta = Size;
        rt.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        rt.LocalScale = new Vector3(UnitScale, UnitScale, UnitScale);
        root.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        root.AddComponent<CanvasRaycaster>();
        root.AddComponent<Image>().Color = BackgroundColour;

        var content = GameObject.CreateUI("Content", rt);
        content.RectTransform!.Stretch();

        var title = GameObject.CreateUI("Title", content.Transform);
        var titleRt = title.RectTransform!;
        titleRt.AnchorMin = new Vector2(0f, 1f);
        titleRt.AnchorMax = new Vector2(1f, 1f);
        titleRt.Pivot = new Vector2(0.5f, 1f);
        titleRt.SizeDelta = new Vector2(-80f, 140f);
        titleRt.AnchoredPosition = new Vector2(0f, -50f);
        var label = title.AddComponent<Label>();
        label.Text = WelcomeText;
        label.FontSize = 72f;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;

        var start = GameObject.CreateUI("Start", content.Transform);
        var startRt = start.RectTransform!;
        startRt.AnchorMin = new Vector2(0.5f, 0f);
        startRt.AnchorMax = new Vector2(0.5f, 0f);
        startRt.Pivot = new Vector2(0.5f, 0f);
        startRt.SizeDelta = new Vector2(360f, 120f);
        startRt.AnchoredPosition = new Vector2(0f, 60f);
        var startImage = start.AddComponent<Image>();
        startImage.Color = ButtonColour;
        var button = start.AddComponent<Button>();
        button.TargetGraphic = startImage;

        var startText = GameObject.CreateUI("Text", start.Transform);
        startText.RectTransform!.Stretch();
        var startLabel = startText.AddComponent<Label>();
        startLabel.Text = "Start";
        startLabel.FontSize = 56f;
        startLabel.Alignment = TextAnchor.MiddleCenter;
        startLabel.Color = new Color(0.1f, 0.1f, 0.12f);
        startLabel.RaycastTarget = false;

        var panel = root.AddComponent<HomePanel>();
        panel.Title = label;
        panel.StartButton = button;
        root.SetActive(true);
        return panel;
    }
}
