/*
 * Changes the alpha of the stencil's material from controller input while the stencil is selected
 * and its Draw page is open. Update polls the thumbsticks and adds to the alpha through
 * AdjustOpacity, while the toggle actions call HideStencil on press and UnhideStencil on release.
 * The two sides meet in the material's alpha and in _previousAlpha, which carries the visible
 * value across a hide.
 */
using System.Numerics;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;
using Lumaquill.Engine.Rendering;
using Lumaquill.Shell;

namespace Lumaquill.Stencils;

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
    public float _previousAlpha = 0.75f;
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
        // Set before Subscribe runs, because it attaches whatever these fields hold and a null
        // would attach nothing.
        _hide ??= HideStencil;
        _unhide ??= UnhideStencil;
        LeftAdjustOpacityAction?.Enable();
        RightAdjustOpacityAction?.Enable();
        _subscribedLeftToggleOpacityAction = Subscribe(_subscribedLeftToggleOpacityAction, LeftToggleOpacityAction);
        _subscribedRightToggleOpacityAction = Subscribe(_subscribedRightToggleOpacityAction, RightToggleOpacityAction);
    }

    protected override void OnDisable()
    {
        _subscribedLeftToggleOpacityAction = Subscribe(_subscribedLeftToggleOpacityAction, null);
        _subscribedRightToggleOpacityAction = Subscribe(_subscribedRightToggleOpacityAction, null);
    }

    private InputAction? Subscribe(InputAction? previous, InputAction? next)
    {
        // Detaching the old action first keeps a handler from being attached twice; passing null
        // as next only detaches.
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

    public bool CanAdjustOpacity() =>
        _stencilController.IsAlive() && _stencilController!.IsSelected && _stencilController.ActiveControlsPage == ControlsPageType.DRAW;

    protected override void Update()
    {
        if (!CanAdjustOpacity()) return;
        if (LeftAdjustOpacityAction is null && RightAdjustOpacityAction is null) return;
        float left = LeftAdjustOpacityAction?.ReadValue<Vector2>().Y ?? 0f;
        // Full deflection changes alpha by 0.5 per second, so going from 0 to 1 takes two seconds.
        float delta = left * 0.5f * Time.DeltaTime;
        // The right stick counts only when the left gives nothing, so the two never add up.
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
        LumaquillDiagnostics.AddBreadcrumb("input", HideBreadcrumb, LumaquillDiagnosticBreadcrumbLevel.Info);
        if (Material is not { } material || !CanAdjustOpacity()) return;
        float alpha = StencilAlpha.Get(material);
        // A press while already hidden must not replace the remembered alpha with zero. From 0.6,
        // hiding stores 0.6 and sets 0, and release brings back 0.6.
        if (alpha > 0.001f) _previousAlpha = alpha;
        StencilAlpha.Set(material, 0f);
    }

    public void UnhideStencil(InputActionContext context)
    {
        LumaquillDiagnostics.AddBreadcrumb("input", UnhideBreadcrumb, LumaquillDiagnosticBreadcrumbLevel.Info);
        // If the alpha has been raised since the hide, that newer value stands and nothing is
        // restored.
        if (Material is not { } material || !CanAdjustOpacity() || StencilAlpha.Get(material) >= 0.001f) return;
        // With no visible alpha to go back to, the stencil returns fully opaque instead of staying
        // invisible.
        StencilAlpha.Set(material, _previousAlpha <= 0f ? 1f : Math.Min(_previousAlpha, 1f));
    }
}
