/*
 * Builds the object tree of the on-screen keyboard and afterwards only updates its preview and
 * status strip. Build picks the embedded or the floating form; both create a root, set the private
 * size fields, then add preview, status and key rows. The row and button helpers read those
 * fields, so they must be set before the first row is made. Presses go out through the callbacks
 * given at build time, and the caller shows the result through SetBuffer and SetStatus, which skip
 * parts that are no longer alive.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using static Lumaquill.Shell.ViewKit;

namespace Lumaquill.Shell;

/// <summary>
/// The keyboard's panel, built in code when a session opens and destroyed when it closes: a floating activation-code
/// panel over the field's canvas, a floating decimal pad just in front of its controls, or an activation keypad inside
/// a host area. Each key calls one of the controller's callbacks; the view holds no text beyond what it shows.
/// </summary>
public sealed class LumaquillKeyboardRuntimeView
{
    public enum ButtonStyle
    {
        Key = 0,
        Primary = 1,
        Secondary = 2,
        Tertiary = 3,
    }
    public const float DecimalForwardOffsetMeters = 0.02f;
    /// <summary>
    /// Wide enough for the ten-key rows: ten keys of 43.5 and nine gaps of 5 make 480, which leaves
    /// 4 to spare.
    /// </summary>
    public const float EmbeddedActivationWidth = 484f;
    public const float ButtonRadius = 12f;
    public const float PanelRadius = 32f;

    public const string RootName = "Lumaquill In-App Keyboard";
    public const string PanelName = "Keyboard Panel";
    public const string DefaultTitle = "Enter value";
    private const string EmptySlot = "_";
    /// <summary>
    /// Added for display by SetBuffer, so PreviewText must not be read back as the typed value.
    /// </summary>
    private const string SlotSeparator = "   ";

    private static readonly Color PanelColor = Rgb(42, 42, 42);
    private static readonly Color PreviewColor = Rgb(53, 53, 53);
    private static readonly Color PreviewTextColor = Rgb(243, 243, 243);
    private static readonly Color StatusTextColor = Rgb(238, 238, 238);
    private static readonly Color StatusErrorTextColor = Rgb(255, 180, 168);
    private static readonly Color StatusColor = Rgb(53, 53, 53);
    private static readonly Color StatusErrorColor = Rgb(58, 31, 34);

    private LumaquillKeyboardLayout _layout;
    private int _maxLength;
    private float _contentWidth;
    private float _keyHeight;
    private float _keySpacing;
    private float _activationKeyWidth;
    /// <summary>
    /// When true, SetStatus deactivates the empty status strip; when false, the strip only turns
    /// transparent, so the keys below it do not shift as messages come and go.
    /// </summary>
    private bool _collapseHiddenStatus;

    private LumaquillKeyboardRuntimeView(GameObject root) => Root = root;

    public GameObject Root { get; }

    public Label? PreviewText { get; private set; }

    public Label? StatusText { get; private set; }

    public Image? StatusImage { get; private set; }

    public CanvasGroup? StatusCanvasGroup { get; private set; }

    /// <summary>The panel of a floating form; none for the embedded keypad.</summary>
    public RectTransform? Panel { get; private set; }

    public LumaquillKeyboardLayout Layout => _layout;

    /// <summary>Whether this is the keypad built inside a host.</summary>
    public bool IsEmbedded { get; private set; }

    /// <summary>
    /// Returns null when there is no live canvas or no request, so the caller must be ready for no
    /// view. The embedded form is given neither cancel nor done, because it has no keys for them.
    /// </summary>
    public static LumaquillKeyboardRuntimeView? Build(Canvas? canvas, LumaquillKeyboardSessionRequest? request, Action<string>? append,
        Action? backspace, Action? clear, Action? cancel, Action? done)
    {
        if (!canvas.IsAlive() || request is null) return null;
        // A host that is inactive in the hierarchy would hide the keypad with it, so that case
        // falls through to the floating panel.
        if (request.Layout == LumaquillKeyboardLayout.ActivationCode && request.EmbeddedHost.IsAlive() && request.EmbeddedHost!.GameObject.ActiveInHierarchy)
            return BuildEmbeddedActivation(request, append, backspace, clear);
        return BuildFloating(canvas!, request, append, backspace, clear, cancel, done);
    }

    private static LumaquillKeyboardRuntimeView BuildFloating(Canvas canvas, LumaquillKeyboardSessionRequest request, Action<string>? append,
        Action? backspace, Action? clear, Action? cancel, Action? done)
    {
        bool isDecimal = request.Layout == LumaquillKeyboardLayout.Decimal;
        var root = CreateRect(RootName, canvas.Transform);
        var view = new LumaquillKeyboardRuntimeView(root.GameObject)
        {
            _layout = request.Layout,
            _maxLength = request.MaxLength,
            _contentWidth = isDecimal ? 468f : 512f,
            _keyHeight = isDecimal ? 52f : 46f,
            _keySpacing = 6f,
            _activationKeyWidth = 43.5f,
            _collapseHiddenStatus = isDecimal,
        };

        // Keeps a layout group on the canvas from arranging the root as one of its items; Stretch
        // then makes it cover the canvas.
        root.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        Stretch(root, 0f, 0f, 0f, 0f);
        root.SetAsLastSibling();
        root.LocalPosition = Vector3.Zero;
        // Catches every ray over the canvas, so nothing behind the keyboard can be pressed while it is open.
        var blocker = root.GameObject.AddComponent<Image>();
        blocker.Color = new Color(0f, 0f, 0f, 0f);
        blocker.RaycastTarget = true;
        blocker.DrawnWhenTransparent = true;

        // With padding and gaps, the stack needs 500 by 414 for the decimal pad (456 high while a
        // status shows) and 560 by 490 for the activation panel; compare these with the metrics
        // when changing a row.
        float panelWidth = isDecimal ? ModalMetrics.KeyboardDecimal.Width : ModalMetrics.KeyboardActivation.Width;
        float panelHeight = isDecimal ? ModalMetrics.KeyboardDecimal.Height : ModalMetrics.KeyboardActivation.Height;
        var panel = CreateRect(PanelName, root);
        Center(panel, panelWidth, panelHeight);
        view.Panel = panel;
        // Sets a world position, so it comes after Center and replaces the place that gave the
        // panel. Only the decimal pad asks to be moved towards the viewer.
        PositionPanelAtControlsSurfaceCenter(panel, root, canvas, request.InputField.IsAlive() ? request.InputField!.RectTransform : null, isDecimal);

        AddRoundedImage(panel.GameObject, PanelColor, PixelCount(panelWidth), PixelCount(panelHeight), PanelRadius);
        AddShadow(panel.GameObject, new Color(0f, 0f, 0f, 0.3f), new Vector2(0f, -4f));

        var stack = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = 6f;
        stack.Padding = isDecimal ? new RectOffset(16, 16, 16, 16) : new RectOffset(24, 24, 18, 18);
        stack.ChildAlignment = isDecimal ? TextAnchor.MiddleCenter : TextAnchor.UpperCenter;
        SizedByStack(stack);

        var title = CreateText("Title", panel, string.IsNullOrWhiteSpace(request.Title) ? DefaultTitle : request.Title, 28f, FontStyles.Bold,
            TextAnchor.MiddleCenter, Color.White, wrap: false);
        AddFixedLayoutElement(title.GameObject, view._contentWidth, isDecimal ? 36f : 40f);

        var preview = CreateRect("Input Preview", panel);
        AddFixedLayoutElement(preview.GameObject, view._contentWidth, isDecimal ? 50f : 54f);
        AddRoundedImage(preview.GameObject, PreviewColor, PixelCount(view._contentWidth), isDecimal ? 50 : 54, ButtonRadius);
        view.PreviewText = CreateText("Text", preview, string.Empty, isDecimal ? 24f : 30f, FontStyles.Bold, TextAnchor.MiddleCenter, PreviewTextColor, wrap: false);
        Stretch(view.PreviewText.RectTransform, 18f, 10f, 18f, 10f);

        var status = CreateRect("Keyboard Status", panel);
        AddFixedLayoutElement(status.GameObject, view._contentWidth, 36f);
        view.StatusImage = AddRoundedImage(status.GameObject, StatusColor, PixelCount(view._contentWidth), 36, 8f);
        view.StatusCanvasGroup = status.GameObject.AddComponent<CanvasGroup>();
        view.StatusText = CreateText("Text", status, string.Empty, 16f, FontStyles.Bold, TextAnchor.MiddleCenter, StatusTextColor, wrap: false);
        Stretch(view.StatusText.RectTransform, 14f, 8f, 14f, 8f);
        // Starts the strip hidden. It has to follow the three assignments above, since SetStatus
        // skips any part that is not there yet.
        view.SetStatus(null, false);

        if (isDecimal)
        {
            view.CreateKeyRow(panel, "Number Row 1", "789", append, 112f);
            view.CreateKeyRow(panel, "Number Row 2", "456", append, 112f);
            view.CreateKeyRow(panel, "Number Row 3", "123", append, 112f);
            // The keys take 92 + 92 + 136 + 110 and three gaps of 6, which is 448, so this row has
            // 20 left before it outgrows the content width of 468.
            var row4 = view.CreateActionContainer("Number Row 4", panel, view._contentWidth, view._keyHeight);
            // A null append must give a null callback: a lambda around it would be attached as a
            // listener and throw when pressed. A second "." is sent on like any other key;
            // LumaquillKeyboardTextRules.Sanitize keeps only the first.
            view.AddInputButton(row4, ".", 92f, append is null ? null : () => append("."), ButtonStyle.Key);
            view.AddInputButton(row4, "0", 92f, append is null ? null : () => append("0"), ButtonStyle.Key);
            view.AddInputButton(row4, "Backspace", 136f, backspace, ButtonStyle.Secondary);
            view.AddInputButton(row4, "Clear", 110f, clear, ButtonStyle.Tertiary);
            var actions = view.CreateActionContainer("Keyboard Actions", panel, view._contentWidth, view._keyHeight);
            view.AddInputButton(actions, "Cancel", 110f, cancel, ButtonStyle.Tertiary);
            view.AddInputButton(actions, "Done", 110f, done, ButtonStyle.Primary);
        }
        else
        {
            // Ten keys of 43.5 and nine gaps of 6 take 489 of 512, which limits how far the key
            // width can grow; the shorter rows are centred below.
            view.CreateKeyRow(panel, "Number Row", "1234567890", append, view._activationKeyWidth);
            view.CreateKeyRow(panel, "QWERTY Row", "QWERTYUIOP", append, view._activationKeyWidth);
            view.CreateKeyRow(panel, "Home Row", "ASDFGHJKL", append, view._activationKeyWidth);
            view.CreateKeyRow(panel, "Bottom Row", "ZXCVBNM", append, view._activationKeyWidth);
            var editing = view.CreateActionContainer("Editing Actions", panel, view._contentWidth, view._keyHeight);
            view.AddInputButton(editing, "Backspace", 210f, backspace, ButtonStyle.Secondary);
            view.AddInputButton(editing, "Clear", 150f, clear, ButtonStyle.Tertiary);
            var actions = view.CreateActionContainer("Keyboard Actions", panel, view._contentWidth, view._keyHeight);
            // The activation form has no Done key, so the done callback is not attached here;
            // Close runs the cancel callback.
            view.AddInputButton(actions, "Close", 220f, cancel, ButtonStyle.Tertiary);
        }
        return view;
    }

    /// <summary>The activation keypad inside the request's host: preview, status over it, four key rows; no background.</summary>
    public static LumaquillKeyboardRuntimeView? BuildEmbeddedActivation(LumaquillKeyboardSessionRequest? request, Action<string>? append,
        Action? backspace, Action? clear)
    {
        // Only the request and a live host are checked here. Build also tests the layout and
        // whether the host is active, so a direct caller has to do that itself; the view is an
        // activation keypad whatever request.Layout says.
        if (request is null || !request.EmbeddedHost.IsAlive()) return null;
        var root = CreateRect(RootName, request.EmbeddedHost!);
        var view = new LumaquillKeyboardRuntimeView(root.GameObject)
        {
            _layout = LumaquillKeyboardLayout.ActivationCode,
            _maxLength = request.MaxLength,
            _contentWidth = EmbeddedActivationWidth,
            _keyHeight = 46f,
            _keySpacing = 5f,
            _activationKeyWidth = 43.5f,
            _collapseHiddenStatus = true,
            IsEmbedded = true,
        };
        Stretch(root, 0f, 0f, 0f, 0f);
        root.SetAsLastSibling();
        // The root itself is the stack here. There is no blocker image and no separate panel, so
        // Panel stays null and the view does not shield the rest of the canvas from presses.
        var stack = root.GameObject.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = 5f;
        stack.ChildAlignment = TextAnchor.UpperCenter;
        SizedByStack(stack);

        var preview = CreateRect("Input Preview", root);
        AddFixedLayoutElement(preview.GameObject, EmbeddedActivationWidth, 48f);
        AddRoundedImage(preview.GameObject, PanelColor, PixelCount(EmbeddedActivationWidth), 48, ButtonRadius);
        view.PreviewText = CreateText("Text", preview, string.Empty, 26f, FontStyles.Bold, TextAnchor.MiddleCenter, PreviewTextColor, wrap: false);
        Stretch(view.PreviewText.RectTransform, 14f, 8f, 14f, 8f);

        // A child of the preview, not of the stack: a message covers the typed slots and the key
        // rows stay put. Coming after the text among the preview's children, it is drawn over it.
        var status = CreateRect("Keyboard Status", preview);
        Stretch(status, 0f, 0f, 0f, 0f);
        view.StatusImage = AddRoundedImage(status.GameObject, PanelColor, PixelCount(EmbeddedActivationWidth), 30, 8f);
        view.StatusCanvasGroup = status.GameObject.AddComponent<CanvasGroup>();
        view.StatusText = CreateText("Text", status, string.Empty, 15f, FontStyles.Bold, TextAnchor.MiddleCenter, StatusTextColor, wrap: false);
        Stretch(view.StatusText.RectTransform, 12f, 5f, 12f, 5f);
        view.SetStatus(null, false);

        view.CreateKeyRow(root, "Number Row", "1234567890", append, view._activationKeyWidth);
        view.CreateKeyRow(root, "QWERTY Row", "QWERTYUIOP", append, view._activationKeyWidth);
        view.CreateKeyRow(root, "Home Row", "ASDFGHJKL", append, view._activationKeyWidth);
        // The row is kept because the editing keys join its letters: seven keys of 43.5, then 76
        // and 58, and eight gaps of 5 make 478.5, just within 484.
        var bottom = view.CreateKeyRow(root, "Bottom Row", "ZXCVBNM", append, view._activationKeyWidth);
        view.AddInputButton(bottom, "Backspace", 76f, backspace, ButtonStyle.Secondary);
        view.AddInputButton(bottom, "Clear", 58f, clear, ButtonStyle.Tertiary);
        return view;
    }

    /// <summary>Shows the buffer: the number (or "0"), or one slot per code character with "_" for those not typed yet.</summary>
    public void SetBuffer(string? value)
    {
        if (!PreviewText.IsAlive()) return;
        value ??= string.Empty;
        if (_layout == LumaquillKeyboardLayout.Decimal)
        {
            PreviewText!.Text = value.Length == 0 ? "0" : value;
            return;
        }
        int slots = Math.Max(_maxLength, 1);
        var parts = new string[slots];
        // With six slots, "AB1" becomes A, B, 1 and three "_", joined by the separator. Characters
        // beyond the last slot are left out of the preview, and a limit of 0 shows a single slot.
        for (int i = 0; i < slots; i++) parts[i] = i < value.Length ? value[i].ToString() : EmptySlot;
        PreviewText!.Text = string.Join(SlotSeparator, parts);
    }

    /// <summary>
    /// A null or empty message hides the strip. The colours are set from isError on each call, so
    /// an earlier error leaves no red behind once a call passes false.
    /// </summary>
    public void SetStatus(string? message, bool isError)
    {
        bool shown = !string.IsNullOrEmpty(message);
        // Collapsed, the empty strip takes no room in the stack (or no longer covers the preview); otherwise it keeps its place.
        if (_collapseHiddenStatus && StatusImage.IsAlive()) StatusImage!.GameObject.SetActive(shown);
        if (StatusCanvasGroup.IsAlive())
        {
            StatusCanvasGroup!.Alpha = shown ? 1f : 0f;
            // The strip only informs; in the embedded form it lies over the preview, and this lets
            // rays pass through it.
            StatusCanvasGroup.Interactable = false;
            StatusCanvasGroup.BlocksRaycasts = false;
        }
        if (StatusText.IsAlive())
        {
            StatusText!.Text = shown ? message! : string.Empty;
            StatusText.Color = isError ? StatusErrorTextColor : StatusTextColor;
        }
        if (StatusImage.IsAlive()) StatusImage!.Color = isError ? StatusErrorColor : StatusColor;
    }

    /// <summary>
    /// Centres the panel on the top-level controls surface that holds the field; a decimal pad on a world-space canvas
    /// then floats 2 cm towards the viewer so that it stands just in front of the size controls it edits.
    /// </summary>
    public static void PositionPanelAtControlsSurfaceCenter(RectTransform panel, RectTransform root, Canvas? canvas, RectTransform? inputTransform,
        bool moveTowardViewer)
    {
        var surface = canvas.IsAlive() && inputTransform.IsAlive() ? ResolveTopLevelControlsSurface(inputTransform!, canvas!) : null;
        surface ??= canvas.IsAlive() ? canvas!.GameObject.RectTransform : null;
        Vector3 point;
        if (surface is not null)
        {
            // The middle is worked out from the rect's edges, since the transform's own origin
            // lies at the pivot. A rect with XMin 0, YMin -300, width 400 and height 300 gives the
            // local point (200, -150), which TransformPoint turns into world space.
            var r = surface.Rect;
            point = surface.TransformPoint(new Vector3(r.XMin + r.Width / 2f, r.YMin + r.Height / 2f, 0f));
        }
        else
        {
            point = canvas.IsAlive() ? canvas!.Transform.Position : root.Position;
        }
        panel.Position = point;

        if (!moveTowardViewer || !canvas.IsAlive() || canvas!.RenderMode != RenderMode.WorldSpace) return;
        Vector3? camera = canvas.WorldCamera.IsAlive() ? canvas.WorldCamera!.Transform.Position
            : Camera.Main is { } main ? main.Transform.Position : null;
        var direction = camera is { } c ? c - point : Vector3.Zero;
        // With no camera, or one exactly at the panel's point, there is no direction to the
        // viewer, and normalising a zero vector would give NaN; the canvas's forward is used
        // instead.
        if (camera is null || direction.LengthSquared() <= float.Epsilon) direction = canvas.Transform.Forward;
        // Normalising makes the step 2 cm at any distance: a camera 1 m from the point ends up
        // 0.98 m from the panel.
        if (direction.Length() > 0.00001f) panel.Position = point + Vector3.Normalize(direction) * DecimalForwardOffsetMeters;
    }

    /// <summary>The ancestor of the field (itself included) whose parent is the canvas; none when the field is not below it.</summary>
    public static RectTransform? ResolveTopLevelControlsSurface(RectTransform inputTransform, Canvas canvas)
    {
        var canvasTransform = canvas.Transform;
        // Climbs until the next parent is the canvas: for a field in a row in a page on the
        // canvas, it returns the page. A field outside the canvas runs out of parents and gives
        // null, for which the caller above uses the canvas rect.
        for (Transform? t = inputTransform; t is not null; t = t.Parent)
            if (t.Parent == canvasTransform) return t as RectTransform;
        return null;
    }

    /// <summary>
    /// The sprite is made for the given size, and as a Simple image it is drawn whole across the
    /// rect, not sliced. The corners therefore show the asked radius only while the rect has that
    /// same size.
    /// </summary>
    public static Image AddRoundedImage(GameObject go, Color color, int width, int height, float radius)
    {
        var image = go.AddComponent<Image>();
        image.Sprite = GetCoverageRoundedSprite(width, height, radius);
        image.Type = ImageType.Simple;
        image.Color = color;
        return image;
    }

    /// <summary>A row of a fixed size laying out its children side by side, centred, spaced by the key spacing.</summary>
    public RectTransform CreateActionContainer(string name, Transform parent, float width, float height)
    {
        var row = CreateRect(name, parent);
        AddFixedLayoutElement(row.GameObject, width, height);
        // The layout element only speaks to a parent layout group; this sets the size on the rect
        // itself as well.
        row.SizeDelta = new Vector2(width, height);
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = _keySpacing;
        group.ChildAlignment = TextAnchor.MiddleCenter;
        SizedByStack(group);
        return row;
    }

    /// <summary>One key per character, each typing that character.</summary>
    public RectTransform CreateKeyRow(Transform panel, string name, string characters, Action<string>? append, float keyWidth)
    {
        var row = CreateActionContainer(name, panel, _contentWidth, _keyHeight);
        foreach (char c in characters)
        {
            string typed = c.ToString();
            AddInputButton(row, typed, keyWidth, append is null ? null : () => append(typed), ButtonStyle.Key);
        }
        return row;
    }

    public Button AddInputButton(Transform parent, string label, float width, Action? callback, ButtonStyle style) =>
        CreateButton(label + " Key", parent, label, style, width, _keyHeight, callback);

    private static Button CreateButton(string name, Transform parent, string label, ButtonStyle style, float width, float height, Action? callback)
    {
        var key = CreateRect(name, parent);
        AddFixedLayoutElement(key.GameObject, width, height);
        var (background, labelColor) = StyleColors(style);
        var image = AddRoundedImage(key.GameObject, background, PixelCount(width), PixelCount(height), ButtonRadius);
        image.DrawnWhenTransparent = true;

        var button = key.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Navigation = NavigationMode.None;
        button.Transition = SelectionTransition.ColorTint;
        button.Colors = new ColorBlock(Rgb(255, 255, 255), Rgb(215, 239, 255), Rgb(155, 205, 236), Rgb(215, 239, 255),
            Rgb(119, 119, 119, 0.55f), 1f, 0.08f);
        key.GameObject.AddComponent<ButtonFeedbackTrigger>();
        // Without a callback the key is still drawn, but pressing it types nothing.
        if (callback is not null) button.OnClick.AddListener(callback);

        var text = CreateText("Text", key, label, 18f, FontStyles.Bold, TextAnchor.MiddleCenter, labelColor, wrap: false);
        // The condensed face keeps "Backspace" at 12 or more inside the embedded keypad's 76-wide key.
        text.Font = Font.Condensed;
        text.FontSizeMin = 12f;
        text.FontSizeMax = 18f;
        text.AutoSize = true;
        // These margins leave the label 60 of a 76-wide key and 27.5 of a 43.5-wide one, which is
        // why the text may shrink from 18 to 12.
        Stretch(text.RectTransform, 8f, 7f, 8f, 7f);
        return button;
    }

    private static (Color Background, Color Label) StyleColors(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => (Rgb(43, 141, 205), Rgb(255, 255, 255)),
        ButtonStyle.Secondary => (Rgb(65, 65, 65), Rgb(243, 243, 243)),
        ButtonStyle.Tertiary => (Rgb(48, 48, 48), Rgb(196, 196, 196)),
        _ => (Rgb(72, 72, 72), Rgb(255, 255, 255)),
    };

    /// <summary>
    /// Children get the sizes their layout elements ask for and are not stretched to fill the
    /// group, so spare room stays empty and ChildAlignment decides where it goes. Turning on forced
    /// expansion would override the fixed key widths.
    /// </summary>
    private static void SizedByStack(HorizontalOrVerticalLayoutGroup group)
    {
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
    }

}
