using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Media;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;

namespace Lumaquill.Scene;

/// <summary>Small builders for the scene's code-made panels; sizes are canvas units.</summary>
internal static class UiBuilder
{
    public static readonly Color PanelColour = new(28 / 255f, 36 / 255f, 64 / 255f);
    public static readonly Color ModalColour = new(40 / 255f, 50 / 255f, 86 / 255f);
    public static readonly Color TextColour = Color.White;
    public static readonly Color ButtonText = new(0.1f, 0.1f, 0.12f);
    public static readonly Color AccentNormal = new(0.95f, 0.62f, 0.18f);
    public static readonly Color AccentHover = new(1f, 0.74f, 0.36f);
    public static readonly Color AccentPressed = new(0.78f, 0.48f, 0.1f);
    public static readonly Color AccentSelected = new(0.98f, 0.68f, 0.26f);
    public static readonly Color TabNormal = new(0.22f, 0.28f, 0.46f);
    public static readonly Color TabHover = new(0.32f, 0.4f, 0.62f);
    public static readonly Color TabPressed = new(0.16f, 0.2f, 0.34f);
    public static readonly Color TabSelected = new(0.28f, 0.35f, 0.56f);

    /// <summary>The card image shown while a preview loads or when none could be made: a soft grey frame.</summary>
    public static Sprite PreviewPlaceholder()
    {
        const int size = 64;
        var texture = new Texture2D(size, size, TextureFormat.RGBA32, mipChain: false) { Name = "Default Stencil Image" };
        var inner = new Color32(70, 80, 110, 255);
        var edge = new Color32(110, 120, 150, 255);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                texture.SetPixel32(x, y, x < 3 || y < 3 || x >= size - 3 || y >= size - 3 ? edge : inner);
        texture.Apply(updateMipmaps: false, makeNoLongerReadable: true);
        return Sprite.Create(texture);
    }

    /// <summary>
    /// The rounded-corner shape of the home page ("corners-14px-Filled"): white, 14-unit corners, 9-sliced so that
    /// it stretches to any size; tinted by the image colour.
    /// </summary>
    public static Sprite CornerSprite()
    {
        const int size = 48, radius = 14, border = 16;
        var texture = new Texture2D(size, size, ViewKit.FillCoverageRounded(size, size, radius)) { Name = Shell.HomeNewsBanner.CornerSpriteName };
        texture.Apply(updateMipmaps: false, makeNoLongerReadable: true);
        var sprite = Sprite.Create(texture, new RectF(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(border));
        sprite.Name = Shell.HomeNewsBanner.CornerSpriteName;
        return sprite;
    }

    /// <summary>A wrapping label of the menus' text colour that fills <paramref name="parent"/>.</summary>
    public static Label Text(string name, Transform parent, string text, float size, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        ViewKit.AddLabel(ViewKit.Stretched(name, parent).GameObject, text, size, FontStyles.Normal, alignment, TextColour);

    /// <summary>A code-built button with pointer-state colours and controller feedback.</summary>
    public static Button Button(RectTransform rt, string caption, float fontSize, bool accent = true)
    {
        var image = rt.GameObject.AddComponent<Image>();
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        // The visual-state component colours the image itself; the button's own tint stays neutral.
        button.Colors = ColorBlock.Default with
        {
            NormalColor = Color.White, HighlightedColor = Color.White, PressedColor = Color.White, SelectedColor = Color.White,
        };
        var state = rt.GameObject.AddComponent<ButtonGraphicVisualState>();
        if (accent) state.Configure(image, AccentNormal, AccentHover, AccentPressed, AccentSelected);
        else state.Configure(image, TabNormal, TabHover, TabPressed, TabSelected);
        rt.GameObject.AddComponent<ButtonFeedbackTrigger>();
        var label = Text("Text", rt, caption, fontSize);
        label.Color = accent ? ButtonText : TextColour;
        return button;
    }

    /// <summary>Makes <paramref name="cell"/> a check box with its caption beside it, off, the whole cell taking the click.</summary>
    public static Toggle CheckToggle(RectTransform cell, string caption, float fontSize)
    {
        var background = cell.GameObject.AddComponent<Image>();
        background.Color = TabNormal;
        var box = ViewKit.AnchoredRect("Box", cell, new Vector2(0f, 0.5f), new Vector2(40f, 40f), new Vector2(12f, 0f));
        box.GameObject.AddComponent<Image>().Color = new Color(0.9f, 0.9f, 0.95f);
        var check = ViewKit.Stretched("Checkmark", box, 8f, 8f, 8f, 8f).GameObject.AddComponent<Image>();
        check.Color = AccentNormal;
        check.RaycastTarget = false;
        Text("Label", ViewKit.Stretched("Label Area", cell, 70f, 0f, 10f), caption, fontSize, TextAnchor.MiddleLeft);
        var toggle = cell.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        toggle.Graphic = check;
        toggle.IsOn = false;
        cell.GameObject.AddComponent<ButtonFeedbackTrigger>();
        return toggle;
    }

    /// <summary>Makes <paramref name="cell"/> an on/off switch: a track, a knob, and the whole cell taking the click.</summary>
    public static SwitchToggle Switch(RectTransform cell)
    {
        var track = ViewKit.Stretched("Track", cell, 0f, 14f, 0f, 14f).GameObject.AddComponent<Image>();
        track.Color = TabPressed;
        var knob = ViewKit.AnchoredRect("Knob", cell, new Vector2(0f, 0.5f), new Vector2(28f, 36f), Vector2.Zero);
        var knobImage = knob.GameObject.AddComponent<Image>();
        knobImage.Color = AccentNormal;
        knobImage.RaycastTarget = false;
        // The whole cell takes the click, not only the thin track.
        var hit = cell.GameObject.AddComponent<Image>();
        hit.Color = Color.White with { A = 0f };
        hit.DrawnWhenTransparent = true;
        var toggle = cell.GameObject.AddComponent<SwitchToggle>();
        toggle.TargetGraphic = track;
        toggle.Knob = knob;
        cell.GameObject.AddComponent<ButtonFeedbackTrigger>();
        return toggle;
    }

    /// <summary>
    /// A modal panel inside <paramref name="parent"/>: hidden, with the shared scale animation and a content area.
    /// </summary>
    public static ModalOpener Modal(string name, Transform parent, Vector2 size)
    {
        var rt = ViewKit.AnchoredRect(name, parent, new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        rt.GameObject.SetActive(false);
        rt.GameObject.AddComponent<Image>().Color = ModalColour;
        var animation = rt.GameObject.AddComponent<Animation>();
        animation.AddClip(AnimationClip.ScaleUp());
        animation.AddClip(AnimationClip.ScaleDown());
        var modal = rt.GameObject.AddComponent<ModalOpener>();
        modal._scaleAnimation = animation;
        ViewKit.Stretched("Content", rt, 30f, 30f, 30f, 30f);
        return modal;
    }
}
