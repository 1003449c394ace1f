/*
 * Controls the look of the stencil through its material, and of a ring gizmo through property
 * blocks. The material's alpha is the shared state: the slider writes it and reports the value to
 * the menu, while OpacityController writes it alone. TransparencySliderController polls that alpha
 * so the slider follows every writer, and OpacityTextController in turn follows the slider.
 * ShadingController maps its sliders onto shader properties, and RingShaderController works
 * independently of the rest.
 */
using System.Globalization;
using System.Numerics;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;

namespace Lumaquill.Stencils;

/// <summary>Reads and writes the opacity, the alpha of a renderer's "_Color", keeping its red, green and blue.</summary>
internal static class StencilAlpha
{
    public static readonly int ColorProp = Shader.PropertyToID("_Color");

    public static float Get(Material material) => material.GetColor(ColorProp).A;

    public static void Set(Material material, float alpha) => material.SetColor(ColorProp, material.GetColor(ColorProp) with { A = alpha });
}

/// <summary>The Draw page's opacity slider: stores the opacity and shows it, and follows the other opacity controls.</summary>
public sealed class TransparencySliderController : Behaviour
{
    public Slider? _transparencySlider;
    public DetailedControlsMenuController? _detailedControlsMenuController;

    /// <summary>
    /// Null while the menu or its renderer is missing; the methods below then do nothing.
    /// </summary>
    private Material? Material => _detailedControlsMenuController.IsAlive() && _detailedControlsMenuController!.StencilRenderer.IsAlive()
        ? _detailedControlsMenuController.StencilRenderer!.Material : null;

    protected override void OnEnable() => _transparencySlider?.OnValueChanged.AddListener(HandleSliderChange);

    protected override void OnDisable() => _transparencySlider?.OnValueChanged.RemoveListener(HandleSliderChange);

    /// <summary>
    /// Clamps before reporting, so the menu and the material receive the same value. Without a
    /// material nothing is reported either.
    /// </summary>
    public void HandleSliderChange(float value)
    {
        if (Material is not { } material) return;
        value = Math.Clamp(value, 0f, 1f);
        _detailedControlsMenuController!.UpdatingOpacityValue(value);
        StencilAlpha.Set(material, value);
    }

    protected override void Update()
    {
        if (!_transparencySlider.IsAlive() || Material is not { } material) return;
        float alpha = StencilAlpha.Get(material);
        // Sets the slider silently. With a notification, HandleSliderChange would run and store a
        // thumbstick change or the zero of a hidden stencil as the chosen opacity.
        if (alpha != _transparencySlider!.Value) _transparencySlider.SetValueWithoutNotify(Math.Clamp(alpha, 0f, 1f));
    }
}

/// <summary>The opacity slider's percentage label.</summary>
public sealed class OpacityTextController : Behaviour
{
    public Label? _opacityText;
    public Slider? _opacitySlider;
    public float previousOpacity;

    /// <summary>Whole percent, halves to the even neighbour: 0.125 is "12%", 0.375 is "38%".</summary>
    public static string FormatOpacity(float opacity) =>
        Math.Round((double)opacity * 100.0, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + "%";

    protected override void Start()
    {
        if (!_opacitySlider.IsAlive()) return;
        previousOpacity = _opacitySlider!.Value;
        Show();
    }

    protected override void Update()
    {
        if (!_opacitySlider.IsAlive() || !_opacityText.IsAlive()) return;
        float value = _opacitySlider!.Value;
        // Comparing the text as well as the value restores a label that something else has
        // overwritten while the slider stood still.
        if (value != previousOpacity || _opacityText!.Text != FormatOpacity(value)) Show();
    }

    private void Show()
    {
        if (!_opacitySlider.IsAlive() || !_opacityText.IsAlive()) return;
        previousOpacity = _opacitySlider!.Value;
        _opacityText!.Text = TextFormatter.FormatText(FormatOpacity(previousOpacity), _opacityText);
    }
}

/// <summary>On the Draw page: thumbstick opacity and hold-to-hide; neither stores the stencil's opacity.</summary>
public sealed class OpacityController : Behaviour
{
    public const string HideBreadcrumb = "opacity_hide";
    public const string UnhideBreadcrumb = "opacity_unhide";

    public InputAction? LeftAdjustOpacityAction;
    public InputAction? RightAdjustOpacityAction;
    public InputAction? LeftToggleOpacityAction;
    public InputAction? RightToggleOpacityAction;
    public MeshRenderer? StencilRenderer;
    public StencilController? _stencilController;
    /// <summary>
    /// The alpha that unhiding brings back. The initial 0.75 remains only if no material is
    /// available in Awake and none is hidden later.
    /// </summary>
    public float _previousAlpha = 0.75f;
    /// <summary>
    /// The actions the handlers are really attached to. They are kept apart from the public fields,
    /// which may be reassigned, so that removal reaches the right action.
    /// </summary>
    private InputAction? _subscribedLeftToggleOpacityAction;
    private InputAction? _subscribedRightToggleOpacityAction;
    private Action<InputActionContext>? _hide;
    private Action<InputActionContext>? _unhide;

    private Material? Material => StencilRenderer.IsAlive() ? StencilRenderer!.Material : null;

    protected override void Awake()
    {
        if (Material is { } material) _previousAlpha = StencilAlpha.Get(material);
    }

    protected override void OnEnable()
    {
        _hide ??= HideStencil;
        _unhide ??= UnhideStencil;
        LeftAdjustOpacityAction?.Enable();
        RightAdjustOpacityAction?.Enable();
        _subscribedLeftToggleOpacityAction = Subscribe(_subscribedLeftToggleOpacityAction, LeftToggleOpacityAction);
        _subscribedRightToggleOpacityAction = Subscribe(_subscribedRightToggleOpacityAction, RightToggleOpacityAction);
    }

    protected override void OnDisable()
    {
        // Passing null only detaches the handlers; the actions themselves stay enabled.
        _subscribedLeftToggleOpacityAction = Subscribe(_subscribedLeftToggleOpacityAction, null);
        _subscribedRightToggleOpacityAction = Subscribe(_subscribedRightToggleOpacityAction, null);
    }

    /// <summary>
    /// Moves both handlers from previous to next and returns what the caller must store. Detaching
    /// first keeps a repeated enable from attaching them twice, which would run each handler twice
    /// per press.
    /// </summary>
    private InputAction? Subscribe(InputAction? previous, InputAction? next)
    {
        if (previous is not null)
        {
            previous.Started -= _hide;
            previous.Canceled -= _unhide;
        }
        if (next is null) return null;
        next.Enable();
        next.Started += _hide;
        next.Canceled += _unhide;
        return next;
    }

    /// <summary>
    /// Thumbstick and hold-to-hide act only on a selected stencil whose Draw page is open.
    /// </summary>
    public bool CanAdjustOpacity() =>
        _stencilController.IsAlive() && _stencilController!._isSelected && _stencilController._activeControlsPage == ControlsPageType.DRAW;

    protected override void Update()
    {
        if (!CanAdjustOpacity()) return;
        if (LeftAdjustOpacityAction is null && RightAdjustOpacityAction is null) return;
        float left = LeftAdjustOpacityAction?.ReadValue<Vector2>().Y ?? 0f;
        // A stick Y of 1 changes the alpha by 0.5 per second, so going from 0 to 1 takes two
        // seconds.
        float delta = left * 0.5f * Time.DeltaTime;
        // The right stick is read only when the left gives no change, so the two never add up.
        if (delta == 0f) delta = (RightAdjustOpacityAction?.ReadValue<Vector2>().Y ?? 0f) * 0.5f * Time.DeltaTime;
        if (delta == 0f) return;
        AdjustOpacity(delta);
    }

    public void AdjustOpacity(float delta)
    {
        if (Material is not { } material) return;
        StencilAlpha.Set(material, Math.Clamp(StencilAlpha.Get(material) + delta, 0f, 1f));
    }

    public void HideStencil(InputActionContext context)
    {
        // Recorded before the checks, so presses that change nothing leave a breadcrumb too.
        LumaquillDiagnostics.AddBreadcrumb("input", HideBreadcrumb, LumaquillDiagnosticBreadcrumbLevel.Info);
        if (Material is not { } material || !CanAdjustOpacity()) return;
        float alpha = StencilAlpha.Get(material);
        // Hiding an already invisible stencil must not overwrite the remembered alpha with zero,
        // or unhiding could not restore it.
        if (alpha > 0.001f) _previousAlpha = alpha;
        StencilAlpha.Set(material, 0f);
    }

    public void UnhideStencil(InputActionContext context)
    {
        LumaquillDiagnostics.AddBreadcrumb("input", UnhideBreadcrumb, LumaquillDiagnosticBreadcrumbLevel.Info);
        // If the alpha was raised while the button was held, that newer value stands and nothing
        // is restored.
        if (Material is not { } material || !CanAdjustOpacity() || StencilAlpha.Get(material) >= 0.001f) return;
        // Awake may have remembered an alpha of 0; restoring that would leave the stencil
        // invisible, so full opacity is used.
        StencilAlpha.Set(material, _previousAlpha <= 0f ? 1f : Math.Min(_previousAlpha, 1f));
    }
}

/// <summary>The Draw page's line-art controls: shading, edge threshold and softness, line weight and wire colour.</summary>
public sealed class ShadingController : Behaviour
{
    public DetailedControlsMenuController? _detailedControlsMenuController;

    public Material? GetStencilMaterial() => _detailedControlsMenuController.IsAlive() && _detailedControlsMenuController!.StencilRenderer.IsAlive()
        ? _detailedControlsMenuController.StencilRenderer!.Material : null;

    /// <summary>
    /// The shader property runs opposite to the slider: a shading of 0.25 is reported to the menu
    /// as it is, but written as a filter amount of 0.75.
    /// </summary>
    public void HandleShadingSliderChange(float value)
    {
        if (GetStencilMaterial() is not { } material) return;
        _detailedControlsMenuController!.UpdatingShadingValue(value);
        material.SetFloat("_FilterAmount", 1f - value);
    }

    public void HandleThresholdSliderChange(float value) => GetStencilMaterial()?.SetFloat("_EdgeThreshold", value);

    /// <summary>
    /// Scales the slider down tenfold, so 5 is written as 0.5.
    /// </summary>
    public void HandleSoftnessSliderChange(float value) => GetStencilMaterial()?.SetFloat("_EdgeSoftness", value / 10f);

    /// <summary>
    /// Maps 0 to 0.1, 0.5 to 2.55 and 1 to 5, so the thinnest setting still has some thickness.
    /// </summary>
    public void HandleLineWeightSliderChange(float value) => GetStencilMaterial()?.SetFloat("_LineThickness", 0.1f + 4.9f * value);

    public void HandleWireframeColorChange(Color colour) => GetStencilMaterial()?.SetColor("_WireColor", colour);
}

/// <summary>Colours a two-part ring gizmo and turns its shading towards the root's back, through property blocks.</summary>
public sealed class RingShaderController : Behaviour
{
    public Transform? _rootObjectTransform;
    public MeshRenderer? _unfilledRingRenderer;
    public MeshRenderer? _filledRingRenderer;
    public Color32 filledColor = new(51, 204, 255, 128);
    public Color32 unfilledColor = new(51, 204, 255, 51);
    public bool _isVertical;
    /// <summary>
    /// Degrees to turn the shading direction, about the root's up axis when _isVertical is set and
    /// about its right axis otherwise.
    /// </summary>
    public float _forwardYawOffsetDeg;
    private MaterialPropertyBlock? _unfilledBlock;
    private MaterialPropertyBlock? _filledBlock;

    protected override void OnEnable()
    {
        _unfilledBlock = new MaterialPropertyBlock();
        _filledBlock = new MaterialPropertyBlock();
    }

    protected override void Update()
    {
        if (!_unfilledRingRenderer.IsAlive() || !_filledRingRenderer.IsAlive() || _unfilledBlock is null || _filledBlock is null) return;
        // Loads the blocks currently on the renderers first, because setting a block replaces the
        // whole of it; other properties kept there survive.
        _unfilledRingRenderer!.GetPropertyBlock(_unfilledBlock);
        _filledRingRenderer!.GetPropertyBlock(_filledBlock);
        // Stays zero without a root, and Write passes that zero on, so the colours are still
        // applied.
        var d = Vector3.Zero;
        if (_rootObjectTransform.IsAlive())
        {
            var root = _rootObjectTransform!;
            d = -root.Forward;
            if (!MathUtil.Approximately(_forwardYawOffsetDeg, 0f))
                d = Vector3.Transform(d, MathUtil.AngleAxis(_forwardYawOffsetDeg, _isVertical ? root.Up : root.Right));
        }
        Write(_unfilledRingRenderer, _unfilledBlock, d, unfilledColor);
        Write(_filledRingRenderer, _filledBlock, d, filledColor);
    }

    private static void Write(MeshRenderer renderer, MaterialPropertyBlock block, Vector3 world, Color32 colour)
    {
        // Each renderer has its own orientation, so the shared world direction is converted
        // separately for each.
        var local = renderer.Transform.InverseTransformDirection(world);
        local = local.Length() > 1e-5f ? Vector3.Normalize(local) : Vector3.Zero;
        block.SetVector("_LocalForward", new Vector4(local, 0f));
        block.SetColor("_Color", new Color(colour.R / 255f, colour.G / 255f, colour.B / 255f, colour.A / 255f));
        renderer.SetPropertyBlock(block);
    }
}
