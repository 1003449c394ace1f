using System.Globalization;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;
using static Lumaquill.Shell.ViewKit;

namespace Lumaquill.Support;

public enum ButtonStyle
{
    Primary = 0,
    Secondary = 1,
}

// The drawing kit every support page is built with: element builders, the two button styles, the close cross and
// the procedural sprites. Positions follow the engine's rect rules; margins are given left, top, right, bottom.
public sealed partial class QuestSupportFormRuntimeView
{

    internal static readonly Color PrimaryTop = Rgb(0x47A6EC);
    internal static readonly Color PrimaryBottom = Rgb(0x1571B4);
    internal static readonly Color PrimaryHover = Rgb(0xBFE8FF);
    internal static readonly Color PrimaryPressed = Rgb(0x86C5F0);
    internal static readonly Color PrimaryDisabled = new(1f, 1f, 1f, 0.38f);
    internal static readonly Color SecondaryTop = Rgb(0x414141);
    internal static readonly Color SecondaryBottom = Rgb(0x383838);
    internal static readonly Color OverlayNormal = new(0f, 0f, 0f, 0f);
    internal static readonly Color OverlayHover = new(0f, 0f, 0f, 0.35f);
    internal static readonly Color OverlayPressed = new(0f, 0f, 0f, 0.47f);
    internal static readonly Color OverlayDisabled = Rgb(0x333333, 0.902f);
    internal static readonly Color TextLight = Rgb(0xEEEEEE);
    internal static readonly Color Accent = Rgb(0x5AAAE6);
    internal static readonly Color FaintWhite = new(1f, 1f, 1f, 0.04f);
    internal const float ButtonFadeSeconds = 0.08f;
    internal const float CloseFadeSeconds = 0.1f;

    /// <summary>A button of <paramref name="style"/> with the label "Text"; the sprite is the preferred size in whole units.</summary>
    public static Button CreateButton(string name, Transform parent, string? label, ButtonStyle style, float preferredWidth, float preferredHeight)
    {
        var rect = CreateRect(name, parent);
        var go = rect.GameObject;
        AddLayoutElement(go, preferredWidth, preferredHeight);
        int spriteWidth = (int)Math.Round(preferredWidth, MidpointRounding.ToEven);
        int spriteHeight = (int)Math.Round(preferredHeight, MidpointRounding.ToEven);
        Button button;
        if (style == ButtonStyle.Primary)
        {
            var face = AddGradientRoundedImage(go, spriteWidth, spriteHeight, ButtonRadius, PrimaryTop, PrimaryBottom);
            button = go.AddComponent<Button>();
            button.TargetGraphic = face;
            button.Colors = new ColorBlock(Color.White, PrimaryHover, PrimaryPressed, PrimaryHover, PrimaryDisabled, 1f, ButtonFadeSeconds);
        }
        else
        {
            var face = AddGradientRoundedImage(go, spriteWidth, spriteHeight, ButtonRadius, SecondaryTop, SecondaryBottom);
            face.RaycastTarget = false;
            AddOutline(go, FaintWhite, new Vector2(1f, -1f));
            var target = CreateButtonTarget("Button Target", rect, spriteWidth, spriteHeight, ButtonRadius);
            button = go.AddComponent<Button>();
            button.TargetGraphic = target;
            button.Colors = new ColorBlock(OverlayNormal, OverlayHover, OverlayPressed, OverlayPressed, OverlayDisabled, 1f, ButtonFadeSeconds);
            go.AddComponent<ButtonGraphicVisualState>().Configure(target, OverlayNormal, OverlayHover, OverlayPressed, OverlayPressed);
        }
        button.Navigation = NavigationMode.None;
        go.AddComponent<ButtonFeedbackTrigger>();

        var text = CreateText("Text", rect, label, ButtonLabelMaxSize, FontStyles.Bold, TextAnchor.MiddleCenter,
            style == ButtonStyle.Primary ? Color.White : TextLight);
        text.Wrap = false;
        SetAutoSize(text, 10f, ButtonLabelMaxSize);
        Stretch(text.RectTransform, 12f, 7f, 12f, 7f);
        go.AddComponent<SupportButtonDisabledLabel>().Configure(button, text);
        return button;
    }

    /// <summary>The round close cross at the parent's top-right corner; its hit area reaches 9 units past each edge.</summary>
    public static Button CreateCloseButton(Transform parent)
    {
        var rect = CreateRect("Close Button", parent);
        AnchorTopRight(rect, CloseButtonSize, CloseButtonSize, 0f, 0f);
        var go = rect.GameObject;
        var image = go.AddComponent<Image>();
        image.Sprite = GetRoundedSprite((int)CloseButtonSize, (int)CloseButtonSize, CloseButtonSize / 2f, Color.White, Color.White);
        image.Color = OverlayNormal;
        image.RaycastTarget = true;
        image.RaycastPadding = new Vector4(-9f);
        image.DrawnWhenTransparent = true;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Navigation = NavigationMode.None;
        button.Colors = new ColorBlock(OverlayNormal, OverlayHover, OverlayPressed, OverlayPressed, OverlayDisabled, 1f, CloseFadeSeconds);
        go.AddComponent<ButtonFeedbackTrigger>();
        go.AddComponent<CloseButtonVisualState>().Configure(image, OverlayNormal, OverlayHover, OverlayPressed, OverlayPressed);

        var icon = CreateRect("Icon", rect);
        Center(icon, CloseButtonSize, CloseButtonSize);
        var iconImage = icon.GameObject.AddComponent<Image>();
        iconImage.Sprite = GetCloseIconSprite((int)CloseButtonSize, 3.2f);
        iconImage.Color = Rgb(0x9D9D9D);
        iconImage.RaycastTarget = false;
        return button;
    }

    /// <summary>A secondary button 300 by 56 with a hidden "Selected State" overlay between its hit target and label.</summary>
    public static Button CreateCategoryButton(string name, Transform parent, string? label)
    {
        var button = CreateButton(name, parent, label, ButtonStyle.Secondary, CategoryButtonWidth, CategoryButtonHeight);
        AddSelectionOverlay(button, (int)CategoryButtonWidth, (int)CategoryButtonHeight);
        var text = FindLabel(button)!;
        SetAutoSize(text, 12f, ButtonLabelMaxSize);
        Stretch(text.RectTransform, 10f, 7f, 10f, 7f);
        return button;
    }

    internal static GameObject AddSelectionOverlay(Button button, int width, int height)
    {
        var overlay = CreateSolidRoundedRect("Selected State", button.Transform, Rgb(0x5AAAE6, 0.28f), width, height, ButtonRadius);
        AddOutline(overlay.GameObject, Rgb(0x5AAAE6, 0.75f), new Vector2(1f, -1f));
        Stretch(overlay.RectTransform, 0f, 0f, 0f, 0f);
        overlay.RaycastTarget = false;
        overlay.Transform.SiblingIndex = 1;
        overlay.GameObject.SetActive(false);
        return overlay.GameObject;
    }

    /// <summary>Sets the first text label under the button, inactive ones included.</summary>
    public static void SetButtonLabel(Button? button, string? label)
    {
        if (!button.IsAlive()) return;
        var text = FindLabel(button!);
        if (text is not null) text.Text = label ?? string.Empty;
    }

    public static void SetButtonPreferredWidth(Button? button, float width)
    {
        if (!button.IsAlive()) return;
        var element = button!.GetComponent<LayoutElement>();
        if (element is null) return;
        element.PreferredWidth = width;
        if (button.GameObject.RectTransform is { } rect) rect.SizeDelta = rect.SizeDelta with { X = width };
    }

    internal static Label? FindLabel(Component owner) => owner.GameObject.GetComponentInChildren<Label>(true);

    /// <summary>Puts a host that hangs behind a world-space canvas 20 units in front of it instead.</summary>
    public static void ApplyWorldSpacePlacement(Transform? modalTransform)
    {
        if (!modalTransform.IsAlive()) return;
        Canvas? canvas = null;
        for (var t = modalTransform; t is not null && canvas is null; t = t.Parent)
            canvas = t.GameObject.GetComponent<Canvas>();
        if (canvas is null || canvas.RenderMode != RenderMode.WorldSpace) return;
        var p = modalTransform!.LocalPosition;
        if (p.Z < 0f) modalTransform.LocalPosition = p with { Z = ModalMetrics.Support.LocalZ };
    }

    /// <summary>Hides the object at once and destroys it (at the end of the frame while playing).</summary>
    public static void DestroyObject(EngineObject? target)
    {
        if (!target.IsAlive()) return;
        if (!Application.IsPlaying)
        {
            EngineObject.DestroyImmediate(target);
            return;
        }
        // Out of the layout now, so the frame never shows old and new rows together.
        if (target is GameObject go) go.SetActive(false);
        EngineObject.Destroy(target);
    }

    // --- procedural sprites ---

    internal static string RoundedKey(int width, int height, float radius, Color top, Color bottom) =>
        ProceduralSprites.RoundedKey(width, height, radius, top, bottom);

    /// <summary>A white ring open between 0° and 42°, fading in up to 70° and brightening towards 360°.</summary>
    public static Sprite GetSpinnerSprite(int size, float strokeWidth)
    {
        size = Math.Max(1, size);
        var key = string.Format(CultureInfo.InvariantCulture, "spinner:{0}:{1}", size, strokeWidth);
        return GetOrCreateSprite(key, size, size, pixels =>
        {
            float c = size / 2f, r = 0.36f * size, h = strokeWidth / 2f + 0.8f;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float dx = x + 0.5f - c, dy = y + 0.5f - c;
                    float coverage = Math.Clamp(h - MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r), 0f, 1f);
                    float a = MathF.Atan2(dy, dx) * (180f / MathF.PI);
                    if (a < 0f) a += 360f;
                    float g = Math.Clamp((a - 42f) / 28f, 0f, 1f);
                    float gap = g * g * (3f - 2f * g);
                    float fade = 0.38f + 0.62f * (a / 360f);
                    pixels[y * size + x] = new Color(1f, 1f, 1f, coverage * gap * fade).ToColor32();
                }
        });
    }

}
