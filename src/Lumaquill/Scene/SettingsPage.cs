using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Shell;
using Lumaquill.Stencils;

namespace Lumaquill.Scene;

/// <summary>The parts of the settings tab that code and tests look up.</summary>
public sealed class SettingsPageObjects
{
    public required RectTransform Viewport { get; init; }
    public required RectTransform List { get; init; }
    public required Toggle MetricToggle { get; init; }
    public required Toggle ImperialToggle { get; init; }
    public required Toggle LeftHandToggle { get; init; }
    public required Toggle RightHandToggle { get; init; }
    public required HoverButtonHandler HelpButton { get; init; }
    public required GameObject HelpMenu { get; init; }
    public required FadeOutAndDisable SavedHint { get; init; }
    public required DrawingToolSettingsAdjuster Pencil { get; init; }
    public required FloatSettingHandler[] Steppers { get; init; }
}

/// <summary>
/// Builds the settings tab of the game menu: a scrolling list of setting rows (units, handedness; the diagnostics
/// installer adds its row after handedness), a help button with a pop-up and a hint that fades once read.
/// </summary>
public static class SettingsPage
{
    public const string ViewportName = "Settings Viewport";
    public const string ListName = "Settings List";
    public const string UnitRowName = "Unit Of Measure";
    public const string HandednessRowName = "Handedness";
    public const string HelpButtonName = "Settings Help";
    public const string HelpMenuName = "Settings Help Menu";
    public const string SavedHintName = "Saved Hint";

    public const float RowHeight = 110f;
    public const float StepperRowHeight = 90f;

    /// <summary>The pencil's stepper rows: name, caption, the value each changes.</summary>
    public static readonly (string Name, string Caption, DrawingToolSettingType Type)[] PencilRows =
    [
        ("Pencil Length", "Pencil length (cm)", DrawingToolSettingType.HandleLength),
        ("Pencil Width", "Pencil width (cm)", DrawingToolSettingType.HandleStartWidth),
        ("Tip Length", "Tip length (cm)", DrawingToolSettingType.TipLength),
    ];
    public const float RowSpacing = 12f;

    public static SettingsPageObjects Build(RectTransform view, SixParamToolMesh? pencilMesh, PencilGripPlacer? pencilGrip)
    {
        var viewport = ViewKit.Stretched(ViewportName, view, 10f, 80f, 10f, 70f);
        viewport.GameObject.AddComponent<Image>().Color = new Color(20 / 255f, 26 / 255f, 48 / 255f);
        var list = ViewKit.Stretched(ListName, viewport);
        var group = list.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 10, 10);
        group.Spacing = RowSpacing;
        group.ChildControlHeight = true;
        group.ChildForceExpandHeight = false;

        var (metric, imperial) = SegmentedRow(list, UnitRowName, "Units", "Lengths in centimetres or inches.", "Metric", "Imperial");
        var units = metric.GameObject.Transform.Parent!.Parent!.GameObject.AddComponent<ImperialToggleHandler>();
        units._metricToggle = metric;
        units._imperialToggle = imperial;
        var (left, right) = SegmentedRow(list, HandednessRowName, "Handedness", "The hand you draw with.", "Left", "Right");
        var hands = left.GameObject.Transform.Parent!.Parent!.GameObject.AddComponent<HandednessToggleSetter>();
        hands._leftToggle = left;
        hands._rightToggle = right;

        var adjuster = list.GameObject.AddComponent<DrawingToolSettingsAdjuster>();
        adjuster._sixParamToolMesh = pencilMesh;
        adjuster._pencilGripPlacer = pencilGrip;
        var steppers = PencilRows.Select(r => StepperRow(list, r.Name, r.Caption, r.Type, adjuster)).ToArray();

        var (button, menu) = BuildHelp(view);
        var hint = UiBuilder.Text(SavedHintName, ViewKit.Stretched(SavedHintName + " Area", view, 10f, 440f, 10f, 10f),
            "Changes are saved on this headset as soon as you make them.", 26f);
        hint.Color = UiBuilder.AccentNormal;
        var fade = hint.GameObject.AddComponent<FadeOutAndDisable>();

        return new SettingsPageObjects
        {
            Viewport = viewport, List = list, MetricToggle = metric, ImperialToggle = imperial, LeftHandToggle = left,
            RightHandToggle = right, HelpButton = button, HelpMenu = menu, SavedHint = fade, Pencil = adjuster, Steppers = steppers,
        };
    }

    /// <summary>
    /// A row with a title, a description and two toggles side by side, laid out as
    /// "Content/Text/Title", "Content/Text/Description" and "Content/ToggleButtons/Horizontal Grouping/{side}/Button".
    /// </summary>
    private static (Toggle First, Toggle Second) SegmentedRow(RectTransform list, string name, string title, string description, string first, string second)
    {
        var row = GameObject.CreateUI(name, list).RectTransform!;
        row.SizeDelta = new Vector2(0f, RowHeight);
        row.GameObject.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        row.GameObject.AddComponent<Image>().Color = UiBuilder.TabNormal;
        var content = ViewKit.Stretched("Content", row);
        var text = ViewKit.Stretched("Text", content, 20f, 0f, 380f);
        UiBuilder.Text("Title", text, title, 34f, TextAnchor.LowerLeft).RectTransform.Stretch(0f, RowHeight / 2f, 0f, 8f);
        var descriptionLabel = UiBuilder.Text("Description", text, description, 24f, TextAnchor.UpperLeft);
        descriptionLabel.RectTransform.Stretch(0f, 8f, 0f, RowHeight / 2f + 4f);
        descriptionLabel.Color = new Color(0.8f, 0.84f, 0.95f);

        var buttons = ViewKit.Stretched("ToggleButtons", content, 0f, 15f, 20f, 15f);
        buttons.AnchorMin = new Vector2(1f, 0f);
        buttons.OffsetMin = new Vector2(-360f, 15f);
        var grouping = ViewKit.Stretched("Horizontal Grouping", buttons);
        var toggleGroup = grouping.GameObject.AddComponent<ToggleGroup>();
        var a = Segment(grouping, first, 0f, toggleGroup);
        var b = Segment(grouping, second, 0.5f, toggleGroup);
        return (a, b);
    }

    private static Toggle Segment(RectTransform grouping, string name, float anchorX, ToggleGroup group)
    {
        var side = ViewKit.Stretched(name, grouping);
        side.AnchorMin = new Vector2(anchorX, 0f);
        side.AnchorMax = new Vector2(anchorX + 0.5f, 1f);
        side.OffsetMin = new Vector2(anchorX == 0f ? 0f : 4f, 0f);
        side.OffsetMax = new Vector2(anchorX == 0f ? -4f : 0f, 0f);
        var button = ViewKit.Stretched("Button", side);
        var background = button.GameObject.AddComponent<Image>();
        background.Color = UiBuilder.TabPressed;
        var selected = ViewKit.Stretched("Selected", button).GameObject.AddComponent<Image>();
        selected.Color = UiBuilder.AccentNormal;
        selected.RaycastTarget = false;
        UiBuilder.Text("Title", button, name, 30f);
        var toggle = button.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        toggle.Graphic = selected;
        toggle.Group = group;
        button.GameObject.AddComponent<ButtonFeedbackTrigger>();
        return toggle;
    }

    /// <summary>"Caption   [−] value [+]": holding a side steps the value again and again.</summary>
    private static FloatSettingHandler StepperRow(RectTransform list, string name, string caption, DrawingToolSettingType type, DrawingToolSettingsAdjuster adjuster)
    {
        var row = GameObject.CreateUI(name, list).RectTransform!;
        row.SizeDelta = new Vector2(0f, StepperRowHeight);
        row.GameObject.AddComponent<LayoutElement>().PreferredHeight = StepperRowHeight;
        row.GameObject.AddComponent<Image>().Color = UiBuilder.TabNormal;
        UiBuilder.Text("Title", row, caption, 30f, TextAnchor.MiddleLeft).RectTransform.Stretch(20f, 0f, 380f, 0f);
        var handler = row.GameObject.AddComponent<FloatSettingHandler>();
        handler.SettingType = type;
        (EventTrigger, ButtonFeedbackTrigger) Side(string sideName, string mark, float x)
        {
            var rt = ViewKit.AnchoredRect(sideName, row, new Vector2(1f, 0.5f), new Vector2(80f, 64f), new Vector2(x, 0f));
            var b = UiBuilder.Button(rt, mark, 40f, accent: false);
            return (b.GameObject.AddComponent<EventTrigger>(), b.GameObject.GetComponent<ButtonFeedbackTrigger>()!);
        }
        (handler._decreaseTrigger, handler._decreaseFeedback) = Side("Decrease", "\u2212", -270f);
        var value = ViewKit.AnchoredRect("Value", row, new Vector2(1f, 0.5f), new Vector2(150f, 64f), new Vector2(-110f, 0f));
        handler._text = UiBuilder.Text("Text", value, "", 32f);
        (handler._increaseTrigger, handler._increaseFeedback) = Side("Increase", "+", -20f);
        handler._onChangeTick!.AddListener(tick => adjuster.HandleFloatChange(tick.Setting, tick.Increase));
        return handler;
    }

    /// <summary>A round "?" at the top right that dims until pointed at and shows a pop-up while the pointer is over it.</summary>
    private static (HoverButtonHandler, GameObject) BuildHelp(RectTransform view)
    {
        var rt = ViewKit.AnchoredRect(HelpButtonName, view, new Vector2(1f, 1f), new Vector2(64f, 64f), new Vector2(-10f, -4f));
        rt.GameObject.AddComponent<Image>().Color = UiBuilder.AccentNormal;
        var mark = UiBuilder.Text("Text", rt, "?", 44f);
        mark.Color = UiBuilder.ButtonText;
        rt.GameObject.AddComponent<ButtonFeedbackTrigger>();
        rt.GameObject.AddComponent<FadeOutScript>();
        var button = rt.GameObject.AddComponent<HoverButtonHandler>();

        var menu = ViewKit.AnchoredRect(HelpMenuName, view, new Vector2(1f, 1f), new Vector2(460f, 170f), new Vector2(-84f, -4f));
        menu.GameObject.AddComponent<Image>().Color = UiBuilder.ModalColour;
        menu.GameObject.AddComponent<HoverMenuHandler>();
        UiBuilder.Text("Text", ViewKit.Stretched("Text Area", menu, 16f, 10f, 16f, 10f),
            "Units change every length the app shows. Handedness picks the hand the pencil and hints follow.", 26f, TextAnchor.MiddleLeft);
        button.hoverMenu = menu.GameObject;
        return (button, menu.GameObject);
    }
}
