using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;

namespace Lumaquill.Scene;

/// <summary>The game menu's home tab until the home screen arrives: a title and a Start button.</summary>
public sealed class HomePanel : Behaviour
{
    public const string ObjectName = "Home";
    public const string TitlePath = "Content/Title";
    public const string StartButtonPath = "Content/Start";
    public const string WelcomeText = "Lumaquill";
    public const string ReadyText = "Ready to trace";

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

    /// <summary>Builds the view, filling <paramref name="parent"/>.</summary>
    public static HomePanel Create(Transform parent)
    {
        var root = UiBuilder.Stretched(ObjectName, parent).GameObject;
        // Built inactive so that Awake runs once every reference is in place.
        root.SetActive(false);
        var content = UiBuilder.Stretched("Content", root.Transform);

        var titleRt = UiBuilder.Rect("Title", content, new Vector2(0.5f, 1f), new Vector2(800f, 140f), new Vector2(0f, -40f));
        var label = titleRt.GameObject.AddComponent<Label>();
        label.Text = WelcomeText;
        label.FontSize = 72f;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = UiBuilder.TextColour;

        var startRt = UiBuilder.Rect("Start", content, new Vector2(0.5f, 0f), new Vector2(360f, 110f), new Vector2(0f, 50f));
        var button = UiBuilder.Button(startRt, "Start", 52f);

        var panel = root.AddComponent<HomePanel>();
        panel.Title = label;
        panel.StartButton = button;
        root.SetActive(true);
        return panel;
    }
}
