/*
 * Builds panels, labels and buttons that match the controls menu they are added to. The
 * constructor takes the font and the sprite from the menu once, and the builders reuse them.
 * Button copies the menu's Next button where there is one and otherwise assembles a plain one;
 * both ways then share the same placement, click handler and caption, which comes from Text.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Markers;

namespace Lumaquill.Stencils;

/// <summary>
/// The building blocks of the code-built pumpkin pages of a controls menu: a panel, a text and a button, each placed
/// by its top-left corner in its parent, in the menu's own font and rounded sprite.
/// </summary>
public sealed class PumpkinPageKit
{
    private readonly DetailedControlsMenuController menu;

    public PumpkinPageKit(DetailedControlsMenuController menu)
    {
        this.menu = menu;
        // Inactive labels count too, so a menu that is still hidden yields its font.
        Font = menu.GetComponentInChildren<Label>(includeInactive: true)?.Font ?? Font.Default;
        // Stays null when the frame, its Place child or that child's image is missing; panels and
        // self-built buttons then get no sprite.
        Sprite = menu.MarkerPlaceFrame?.Find("Place")?.GameObject.GetComponent<Image>()?.Sprite;
    }

    public Font Font { get; }

    public Sprite? Sprite { get; }

    public RectTransform Panel(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = MarkerRuntimeView.Rect(name, parent, x, y, w, h);
        (rt.GameObject.GetComponent<LayoutElement>() ?? rt.GameObject.AddComponent<LayoutElement>()).IgnoreLayout = true;
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = Sprite;
        image.Type = ImageType.Sliced;
        image.Color = DetailedControlsMenuController.PanelColour;
        return rt;
    }

    public Label Text(Transform parent, string value, float x, float y, float w, float h, float size, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var rt = MarkerRuntimeView.Rect(DetailedControlsMenuController.PumpkinTextName, parent, x, y, w, h);
        var label = rt.GameObject.AddComponent<Label>();
        label.Font = Font;
        label.FontSize = size;
        label.Color = Color.White;
        label.Alignment = alignment;
        // The label takes no pointer hits, so a caption does not stand between the pointer and its
        // button.
        label.RaycastTarget = false;
        label.Wrap = true;
        // Text taller than h runs past the rectangle instead of being cut off, so h reserves room
        // but does not limit the text.
        label.Overflow = TextOverflow.Overflow;
        label.Text = value;
        return label;
    }

    public Button Button(Transform parent, string label, float x, float y, float w, Action action, out Label text)
    {
        const float h = 54f;
        var template = menu.MarkerPlaceFrame?.Find(DetailedControlsMenuController.NextButtonPath)?.GameObject.GetComponent<Button>();
        Button button;
        if (template is not null)
        {
            button = GameObject.Instantiate(template, parent, false);
            var go = button.GameObject;
            go.SetActive(true);
            // The copy's own layout components would override the size and child positions set
            // below.
            foreach (var group in go.GetComponents<LayoutGroup>()) group.Enabled = false;
            foreach (var fitter in go.GetComponents<ContentSizeFitter>()) fitter.Enabled = false;
            var target = button.TargetGraphic;
            // Hides the copied caption and icons but keeps a child that is, or contains, the
            // target graphic, because that draws the button's background. The new caption is added
            // after this loop and so stays visible.
            for (int i = 0; i < go.Transform.ChildCount; i++)
            {
                var child = go.Transform.GetChild(i);
                child.GameObject.SetActive(target is not null && (ReferenceEquals(target.Transform, child) || target.Transform.IsChildOf(child)));
            }
        }
        else
        {
            // This menu has no Next button to copy: the same button, built here.
            var go = GameObject.CreateUI(label, parent);
            var image = go.AddComponent<Image>();
            image.Sprite = Sprite;
            image.Type = ImageType.Sliced;
            image.Color = DetailedControlsMenuController.OtherColour;
            button = go.AddComponent<Button>();
            button.TargetGraphic = image;
        }
        var rt = button.GameObject.RectTransform!;
        button.GameObject.Name = label;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 1f);
        // The anchor is the parent's top-left corner and y counts downwards, hence the minus: y =
        // 66 puts the top edge 66 units below the parent's.
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(w, h);
        (button.GameObject.GetComponent<LayoutElement>() ?? button.GameObject.AddComponent<LayoutElement>()).IgnoreLayout = true;
        // A fresh event drops whatever listeners came with the copy, so a click runs just the
        // given action.
        button.OnClick = new UiEvent();
        button.OnClick.AddListener(action);
        button.Interactable = true;
        // The caption is inset by 8 on both sides: w = 320 leaves 304 for the text.
        text = Text(rt, label, 8f, 0f, w - 16f, h, 20f, TextAnchor.MiddleCenter);
        return button;
    }
}
