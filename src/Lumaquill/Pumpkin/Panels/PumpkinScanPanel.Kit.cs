using System.Numerics;
using Lumaquill.Account;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Interaction;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Markers;
using Lumaquill.Platform.Headset;
using Lumaquill.Shell;
using Lumaquill.Stencils;

namespace Lumaquill.Pumpkin;

/// <summary>The colours of the pumpkin panels.</summary>
public static class PumpkinPanelColours
{
    private static Color C(byte r, byte g, byte b, byte a = 255) => new Color32(r, g, b, a).ToColor();

    public static readonly Color PanelBackground = C(42, 42, 42, 250);
    public static readonly Color HudBackground = C(42, 42, 42, 235);
    public static readonly Color ButtonFace = C(65, 65, 65);
    public static readonly Color Primary = C(38, 139, 213);
    public static readonly Color Secondary = C(53, 53, 53);
    public static readonly Color BodyText = C(221, 221, 221);
    public static readonly Color MutedText = C(188, 188, 188);
    public static readonly Color Accent = C(161, 233, 255);
    public static readonly Color InactiveStep = C(135, 135, 135);
    public static readonly Color FillBlue = C(71, 166, 236);
    public static readonly Color AimStroke = C(71, 166, 236, 210);
    public static readonly Color TrackGrey = C(85, 85, 85);
    public static readonly Color GripGrey = C(135, 135, 135);

    /// <summary>Tints of library buttons and tag-size toggles: brighter under the pointer, darker pressed and disabled.</summary>
    public static ColorBlock LibraryTints
    {
        get
        {
            var tints = ColorBlock.Default;
            return tints with
            {
                HighlightedColor = new Color(1.22f, 1.22f, 1.22f, 1f),
                PressedColor = new Color(0.8f, 0.8f, 0.8f, 1f),
                DisabledColor = new Color(0.7f, 0.7f, 0.7f, 1f),
            };
        }
    }
}

// The building blocks every pumpkin panel is made of. Elements are placed by their top-left corner, x right and
// y down from the parent's top-left corner, in canvas units.
public sealed partial class PumpkinScanPanel
{
    /// <summary>Metres per canvas unit of the panels, and of the aim cue.</summary>
    public const float PanelScale = 0.00055f, AimScale = 0.0004f;

    /// <summary>
    /// The panels' smallest text: 8 pixels of font in the default window where the panels stand, about 0.85 m away.
    /// A text that does not fit shrinks no further; it wraps, then ends in "…".
    /// </summary>
    public const float SmallestFontSize = 18f;

    public const float ButtonHeight = 54f;
    public const string MoveHandleName = "Move panel", GripName = "Grip";
    public const string GripNormalColourName = "Surface 3", GripHighlightedColourName = "Surface 5", GripSelectedColourName = "Primary Dark";

    /// <summary>Room drawn under an interactive panel for its grab handle.</summary>
    private const float HandleMargin = 60f;

    private static Pose HeadPose() =>
        Camera.Main is { } camera && camera.IsAlive() ? new Pose(camera.Transform.Position, camera.Transform.Rotation) : Pose.Identity;

    /// <summary>A world-space panel under the scanner object; interactive ones can be grabbed and follow the user.</summary>
    private RectTransform MakeCanvas(string name, float width, float height, bool interactive)
    {
        var go = GameObject.CreateUI(name, Transform);
        go.Layer = Layers.UI;
        var rt = go.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(width, height);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = Camera.Main;
        if (!interactive) return rt;

        canvas.RasterMargin = new Vector4(0f, HandleMargin, 0f, 0f);
        go.AddComponent<CanvasRaycaster>();
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, -height / 2f - 30f, 0f);
        box.Size = new Vector3(240f, 44f, 14f);
        var grab = go.AddComponent<XRGrabInteractable>();
        grab.throwOnDetach = false;
        grab.useDynamicAttach = true;
        grab.movementType = GrabMovementType.Instantaneous;
        grab.trackScale = false;
        grab.smoothPosition = true;
        grab.smoothPositionAmount = 8f;
        grab.smoothRotation = true;
        grab.smoothRotationAmount = 8f;
        var follower = go.AddComponent<PumpkinPanelFollower>();

        var handle = Rect(MoveHandleName, rt, (width - 240f) / 2f, height + 8f, 240f, 44f);
        handle.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.01f);
        var grip = Rect(GripName, handle, 40f, 17f, 160f, 10f);
        var gripImage = Ink(grip, PumpkinPanelColours.GripGrey);
        var bar = handle.GameObject.AddComponent<GrabBar>();
        bar.GrabInteractable = grab;
        bar.barImage = gripImage;
        bar.normalColorName = GripNormalColourName;
        bar.highlightedColorName = GripHighlightedColourName;
        bar.selectedColorName = GripSelectedColourName;
        grab.selectEntered += _ =>
        {
            follower.GrabStarted();
            if (bar.IsAlive()) bar.OnActivate();
        };
        grab.selectExited += _ =>
        {
            if (follower.IsAlive()) follower.GrabEnded(HeadPose());
            if (bar.IsAlive()) bar.OnDeactivate();
        };
        return rt;
    }

    /// <summary>An empty element at (x, y) of its parent, width × height.</summary>
    private static RectTransform Rect(string name, Transform parent, float x, float y, float width, float height) =>
        MarkerRuntimeView.Rect(name, parent, x, y, width, height);

    /// <summary>A white, word-wrapped, size-fitting text that ends in an ellipsis when it does not fit.</summary>
    private Label Text(Transform parent, string value, float x, float y, float width, float height, float size, bool bold = false,
        TextAnchor alignment = TextAnchor.UpperLeft, float? minSize = null)
    {
        var rt = Rect(value, parent, x, y, width, height);
        var label = rt.GameObject.AddComponent<Label>();
        label.Font = _font ?? Font.Default;
        label.Text = value;
        label.FontSize = size;
        label.AutoSize = true;
        label.FontSizeMin = Math.Max(minSize ?? size - 2f, Math.Min(size, SmallestFontSize));
        label.FontSizeMax = size;
        label.Color = Color.White;
        label.Wrap = true;
        label.Overflow = TextOverflow.Ellipsis;
        label.RaycastTarget = false;
        label.Alignment = alignment;
        label.FontStyle = bold ? FontStyles.Bold : FontStyles.Normal;
        return label;
    }

    private Image Face(RectTransform rt, Sprite? sprite, Color colour, float pixelsPerUnitMultiplier = 1f)
    {
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.PixelsPerUnitMultiplier = pixelsPerUnitMultiplier;
        image.Color = colour;
        return image;
    }

    /// <summary>A plain button 54 high with a centred label, and the hover and press feedback.</summary>
    private Button Button(Transform parent, string label, float x, float y, float width, Action action)
    {
        var rt = Rect(label, parent, x, y, width, ButtonHeight);
        var face = Face(rt, buttonSprite, PumpkinPanelColours.ButtonFace);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.OnClick.AddListener(action);
        rt.GameObject.AddComponent<ButtonFeedbackTrigger>();
        Text(rt, label, 4f, 0f, width - 8f, ButtonHeight, SmallestFontSize, alignment: TextAnchor.MiddleCenter);
        return button;
    }

    /// <summary>A button in the primary or secondary colour with the library tints.</summary>
    private Button LibraryButton(Transform parent, string label, float x, float y, float width, Action action, bool primary)
    {
        var button = Button(parent, label, x, y, width, action);
        button.TargetGraphic!.Color = primary ? PumpkinPanelColours.Primary : PumpkinPanelColours.Secondary;
        button.Colors = PumpkinPanelColours.LibraryTints;
        return button;
    }

    /// <summary>A 54-wide library button whose label gives way to a 32-unit glyph.</summary>
    private Button IconButton(Transform parent, string name, PumpkinLibraryGlyph.Symbol symbol, float x, float y, Action action, bool primary = false)
    {
        var button = LibraryButton(parent, name, x, y, ButtonHeight, action, primary);
        button.GetComponentInChildren<Label>(includeInactive: true)!.Text = string.Empty;
        Glyph(button.Transform, symbol, 11f, 11f, 32f, Color.White);
        return button;
    }

    private static PumpkinLibraryGlyph Glyph(Transform parent, PumpkinLibraryGlyph.Symbol symbol, float x, float y, float size, Color colour)
    {
        var rt = Rect(symbol.ToString(), parent, x, y, size, size);
        var glyph = rt.GameObject.AddComponent<PumpkinLibraryGlyph>();
        glyph.Shape = symbol;
        glyph.Color = colour;
        glyph.RaycastTarget = false;
        return glyph;
    }

    /// <summary>A plain coloured fill that pointers pass through.</summary>
    private static Image Ink(RectTransform rect, Color colour)
    {
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = colour;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A rounded frame that clips its picture without being drawn itself; gives the picture.</summary>
    private RawImage TutorialMedia(string name, Transform parent, float x, float y, float width, float height)
    {
        var frame = Rect(name + " frame", parent, x, y, width, height);
        var shape = Face(frame, panelSprite, Color.White, 5f / 3f);
        shape.RaycastTarget = false;
        frame.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var media = Rect(name, frame, 0f, 0f, width, height);
        var image = media.GameObject.AddComponent<RawImage>();
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>The printable-tag page's address as shown: without its scheme.</summary>
    public static string ShownAddress(string url)
    {
        int scheme = url.IndexOf("://", StringComparison.Ordinal);
        return scheme >= 0 ? url[(scheme + 3)..] : url;
    }

    /// <summary>"Need a tag? Print one at …" with the printable-tag page as an underlined link that opens it.</summary>
    private Label PrintTagLink(Transform parent, float x, float y, float width)
    {
        string url = MarkerPrintLink.Url;
        var label = Text(parent, "Need a tag? Print one at <link=\"" + url + "\"><u><color=#A1E9FF>" + ShownAddress(url) + "</color></u></link>.",
            x, y, width, 48f, 18f);
        label.GameObject.Name = "Print tag link";
        label.RaycastTarget = true;
        label.GameObject.AddComponent<MarkerPrintLink>();
        return label;
    }
}
