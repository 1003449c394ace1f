using System.Globalization;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;

namespace Lumaquill.Stencils;

/// <summary>
/// The width or height field of the controls menu: it shows the stencil's size in the user's unit every frame,
/// except while the user types, and applies a typed number when the edit ends.
/// </summary>
public sealed class SizeTextUpdater : Behaviour
{
    public const string WidthTitle = "Enter width";
    public const string HeightTitle = "Enter height";

    public DetailedControlsMenuController? _detailedControlsMenuController;
    public InputField? textBox;
    public bool isX;
    public bool isEditing;

    // The text this component last put into the field: an edit that ends on it changed nothing.
    [NotCloned] private string? _shown;
    [NotCloned] private InputField? _subscribed;

    protected override void Awake() => ConfigureKeyboard();

    protected override void OnEnable()
    {
        ConfigureKeyboard();
        if (!textBox.IsAlive()) return;
        _subscribed = textBox;
        textBox!.OnSelected.AddListener(OnStartEdit);
        textBox.OnEndEdit.AddListener(OnEndEdit);
    }

    protected override void OnDisable()
    {
        if (!_subscribed.IsAlive()) return;
        _subscribed!.OnSelected.RemoveListener(OnStartEdit);
        _subscribed.OnEndEdit.RemoveListener(OnEndEdit);
        _subscribed = null;
    }

    private void ConfigureKeyboard()
    {
        if (textBox.IsAlive()) LumaquillKeyboardTarget.ConfigureDecimal(textBox, isX ? WidthTitle : HeightTitle);
    }

    public void OnStartEdit(string _) => isEditing = true;

    public void OnEndEdit(string value)
    {
        isEditing = false;
        if (!_detailedControlsMenuController.IsAlive() || !TryParseSize(value, out float size)) return;
        if (_shown is not null && string.Equals(value, _shown, StringComparison.Ordinal)) return;
        if (isX) _detailedControlsMenuController!.SetXSize(size);
        else _detailedControlsMenuController!.SetYSize(size);
    }

    /// <summary>
    /// A number in the current culture; the in-app keyboard always types a point, so a culture whose decimal mark is
    /// a comma also takes the point (never as a thousands separator).
    /// </summary>
    public static bool TryParseSize(string? text, out float size) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out size)
        || float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out size);

    protected override void Update()
    {
        if (!textBox.IsAlive() || !_detailedControlsMenuController.IsAlive() || isEditing) return;
        string size = isX ? _detailedControlsMenuController!.GetXSize() : _detailedControlsMenuController!.GetYSize();
        string text = TextFormatter.FormatText(size, textBox!.TextComponent);
        if (!string.Equals(textBox.Text, text, StringComparison.Ordinal)) textBox.Text = text;
        _shown = textBox.Text;
    }
}

/// <summary>The lock-all toggle follows the individual locks: on stays on while any lock is on, off turns on only when all are.</summary>
public sealed class LockAllHandler : Behaviour
{
    public List<Toggle> toggles = new();
    public Toggle? LockAllToggle;

    protected override void Start()
    {
        foreach (var toggle in toggles)
            if (toggle.IsAlive()) toggle.OnValueChanged.AddListener(OnIndividualToggleChanged);
    }

    protected override void OnDestroy()
    {
        foreach (var toggle in toggles)
            if (toggle.IsAlive()) toggle.OnValueChanged.RemoveListener(OnIndividualToggleChanged);
    }

    public void OnIndividualToggleChanged(bool _)
    {
        if (!LockAllToggle.IsAlive()) return;
        var live = toggles.Where(t => t.IsAlive()).ToList();
        LockAllToggle!.IsOn = LockAllToggle.IsOn ? live.Any(t => t.IsOn) : live.All(t => t.IsOn);
    }

    /// <summary>The lock-all toggle's own target: every individual lock takes its value.</summary>
    public void SetAll(bool isOn)
    {
        foreach (var toggle in toggles)
            if (toggle.IsAlive()) toggle.IsOn = isOn;
    }
}

/// <summary>Gives the stencil its image's proportions (or a fixed one), keeping its height unless that makes it too narrow.</summary>
public sealed class AspectRatioAdjuster : Behaviour
{
    public DetailedControlsMenuController? _detailedControlsMenuController;
    public float xAspect;
    public float yAspect;
    public float minHeight = 0.01f;
    public float minWidth = 0.01f;

    public void AdjustAspect()
    {
        var menu = _detailedControlsMenuController;
        if (!menu.IsAlive() || !menu!.StencilRenderer.IsAlive() || !menu.StencilController.IsAlive()) return;
        var renderer = menu.StencilRenderer!;
        var stencil = menu.StencilController!;
        var bounds = renderer.LocalBounds.Size;
        if (MathUtil.Approximately(bounds.Y, 0f)) return;
        float r;
        if (xAspect != 0f || yAspect != 0f)
        {
            if (MathUtil.Approximately(yAspect, 0f)) return;
            r = xAspect / yAspect;
        }
        else
        {
            if (stencil._defaultTextureHeight == 0) return;
            r = (float)stencil._defaultTextureWidth / stencil._defaultTextureHeight;
        }
        // On a pumpkin the artwork takes the proportions: its width follows its height.
        if (stencil.PumpkinSurfaceSelection is not null && !stencil._adjustPumpkinModel)
        {
            stencil._pumpkinSurface!.SetImageDimension(r * stencil._pumpkinSurface.ImageSize.Y, xAxis: true, keepAspect: false);
            return;
        }
        var t = renderer.Transform;
        var scale = t.LocalScale;
        if (MathUtil.Approximately(scale.Y, 0f)) return;
        float b = bounds.X / bounds.Y;
        if (b * scale.X / scale.Y == r) return;
        float w = r * scale.Y / b;
        if (w >= minWidth)
        {
            t.LocalScale = scale with { X = w };
            return;
        }
        float h = b * scale.X / r;
        if (h >= minHeight) t.LocalScale = scale with { Y = h };
    }
}

/// <summary>Brings the stencil to its menu: just behind it and 35 cm up, facing the same way.</summary>
public sealed class RecenterStencil : Behaviour
{
    public const string ErrorMessage = "Unexpected error recentering";

    public GameObject? _stencil;
    public GameObject? _stencilMenu;

    /// <summary>
    /// The surface's turn after facing the menu's way. Our stencil surface already lies in its object's x-y plane and
    /// shows its image along the object's forward, so no turn is needed to stand it upright.
    /// </summary>
    public Quaternion surfaceTurn = Quaternion.Identity;

    public void Recenter()
    {
        if (!_stencil.IsAlive() || !_stencilMenu.IsAlive())
        {
            EngineLog.Error(ErrorMessage, this);
            return;
        }
        var menu = _stencilMenu!.Transform;
        var f = menu.Forward;
        var position = menu.Position - 0.01f * f + 0.35f * Vector3.UnitY;
        _stencil!.Transform.SetPositionAndRotation(position, MathUtil.LookRotation(f, Vector3.UnitY) * surfaceTurn);
    }
}

/// <summary>Follows another object: its local position and its world rotation.</summary>
public sealed class CopyPositionAndRotation : Behaviour
{
    public Transform? Stencil;

    protected override void Update()
    {
        if (!Stencil.IsAlive()) return;
        Transform.LocalPosition = Stencil!.LocalPosition;
        Transform.Rotation = Stencil.Rotation;
    }
}

/// <summary>
/// Shows the adjust information screen the first time the adjust tools open, once per installation. One first-run
/// panel at a time: while the placement warning stands or the tutorial runs for another stencil, it waits for them.
/// </summary>
public sealed class DisplayAdjustInfoScreen : Behaviour
{
    public GameObject? AdjustInfoScreenModal;

    /// <summary>The placement warning of the same menu, which goes first.</summary>
    public GameObject? ShownFirst;

    public DetailedControlsMenuController? menu;

    [NotCloned] private bool _waiting;

    protected override void OnEnable()
    {
        _waiting = true;
        TryShow();
    }

    protected override void OnDisable() => _waiting = false;

    protected override void Update()
    {
        if (_waiting) TryShow();
    }

    private void TryShow()
    {
        var scene = SceneController.Instance;
        if (scene is null || scene.HasSeenAdjustScreen || !AdjustInfoScreenModal.IsAlive())
        {
            _waiting = false;
            return;
        }
        bool practice = menu.IsAlive() && menu!.StencilController is { _isPracticeStencil: true };
        if ((scene.IsTutorialInProgress && !practice) || (ShownFirst.IsAlive() && ShownFirst!.ActiveSelf)) return;
        _waiting = false;
        AdjustInfoScreenModal!.SetActive(true);
        scene.SetHasSeenAdjustScreen(true);
    }

    /// <summary>The screen's own button.</summary>
    public void Close()
    {
        if (AdjustInfoScreenModal.IsAlive()) AdjustInfoScreenModal!.SetActive(false);
    }
}
