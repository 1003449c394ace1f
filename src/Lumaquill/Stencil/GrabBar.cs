/*
 * Eases a bar image between three looks and runs a pointer-driven grab of an XR interactable.
 * State changes only write targetSize and targetColor; Update then moves the image towards them
 * frame by frame. A grab begins in OnPointerDown, which records the interactor and pointer id, and
 * ends in ReleasePointerGrab, reached from a matching pointer up, from disabling or from an
 * application pause. While pointerInteractor is set, no second pointer grab can begin.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Interaction;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Platform.Interaction;
using Lumaquill.Platform.Theming;

namespace Lumaquill.Stencils;

/// <summary>
/// The grab handle of a floating panel: its bar glides in size and colour between normal, hover and grabbed, and a
/// press of a controller's UI pointer on it makes that controller grab the panel's grabbable until the release.
/// </summary>
public sealed class GrabBar : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public string? normalColorName;
    public string? highlightedColorName;
    public string? selectedColorName;
    public Image? barImage;
    public Vector2 normalSize = new(160f, 10f);
    public Vector2 hoverSize = new(170f, 10f);
    public Color normalColor = new(0.75f, 0.75f, 0.75f, 0.75f);
    public Color hoverColor = new(0.9f, 0.9f, 0.9f, 0.9f);
    public Color selectedColor = new(90f / 255f, 170f / 255f, 230f / 255f, 1f);
    public XRGrabInteractable? GrabInteractable;
    public float transitionSpeed = 10f;

    public Vector2 targetSize;
    public Color targetColor;
    /// <summary>
    /// Set together with grabPointerId when a grab takes hold and cleared together with it; null
    /// means that no pointer grab is held.
    /// </summary>
    public XRBaseInteractor? pointerInteractor;
    public int grabPointerId = -1;

    protected override void Start()
    {
        // Runs first because the lines below copy normalColor. Size and colour are then written
        // directly, so the bar starts at rest instead of gliding in.
        ApplyColors();
        if (barImage.IsAlive())
        {
            barImage!.RectTransform!.SizeDelta = normalSize;
            barImage.Color = normalColor;
        }
        ToNormal();
    }

    /// <summary>
    /// Changes nothing unless the theme and all three names are present; a name the theme gives no
    /// colour for keeps its current one. targetColor is a copy, so new colours show from the next
    /// state change.
    /// </summary>
    public void ApplyColors()
    {
        var theme = Theme.Instance;
        if (theme is null || normalColorName is null || highlightedColorName is null || selectedColorName is null)
        {
            EngineLog.Error("Theme.Instance is null!");
            return;
        }
        var current = theme.CurrentTheme;
        normalColor = current.GetColor(normalColorName) ?? normalColor;
        hoverColor = current.GetColor(highlightedColorName) ?? hoverColor;
        selectedColor = current.GetColor(selectedColorName) ?? selectedColor;
    }

    public void OnActivate()
    {
        targetSize = hoverSize;
        targetColor = selectedColor;
    }

    public void OnDeactivate() => ToNormal();

    private void ToNormal()
    {
        targetSize = normalSize;
        targetColor = normalColor;
    }

    private void ToHover()
    {
        targetSize = hoverSize;
        targetColor = hoverColor;
    }

    protected override void Update()
    {
        if (!barImage.IsAlive()) return;
        var rt = barImage!.RectTransform!;
        var size = rt.SizeDelta;
        var c = barImage.Color;
        if (size == targetSize && c == targetColor) return; // at rest: nothing to glide
        // The fraction of the remaining distance covered this frame: 0.02 s at speed 10 gives 0.2,
        // so a width of 160 heading for 170 becomes 162, then 163.6. The clamp makes a long frame
        // land on the target rather than overshoot.
        float k = MathUtil.Clamp(Time.DeltaTime * transitionSpeed, 0f, 1f);
        var next = size + (targetSize - size) * k;
        if (next != size) rt.SizeDelta = next;
        var glide = new Color(c.R + (targetColor.R - c.R) * k, c.G + (targetColor.G - c.G) * k, c.B + (targetColor.B - c.B) * k, c.A + (targetColor.A - c.A) * k);
        if (glide != c) barImage.Color = glide;
    }

    /// <summary>
    /// True for a selection by any interactor, not just a pointer grab, so hover events leave the
    /// look of a held panel alone.
    /// </summary>
    private bool Grabbed => GrabInteractable.IsAlive() && GrabInteractable!.isSelected;

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (!Grabbed) ToHover();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (!Grabbed) ToNormal();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !GrabInteractable.IsAlive() || GrabInteractable!.isSelected || pointerInteractor is not null) return;
        var interactor = InteractorOf(eventData);
        if (interactor is null || interactor.isPerformingManualInteraction) return;
        interactor.StartManualInteraction(GrabInteractable);
        // The grab is recorded only if the selection took hold.
        if (!interactor.IsSelecting(GrabInteractable)) return;
        pointerInteractor = interactor;
        grabPointerId = eventData.PointerId;
        targetSize = hoverSize;
        targetColor = selectedColor;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        // Both id and interactor must match, so another pointer's release cannot end this grab.
        if (pointerInteractor is null || eventData.PointerId != grabPointerId || !ReferenceEquals(InteractorOf(eventData), pointerInteractor)) return;
        ReleasePointerGrab();
    }

    // A tracked-device pointer: the event names its interactor, or the XR input module knows it by pointer id.
    private static XRBaseInteractor? InteractorOf(PointerEventData eventData)
    {
        if (eventData.Interactor is XRBaseInteractor direct) return direct.IsAlive() ? direct : null;
        if (BaseInputModule.Current is XRUIInputModule module) return module.GetInteractor(eventData.PointerId) as XRBaseInteractor;
        return null;
    }

    public void ReleasePointerGrab()
    {
        // The fields are cleared before the interaction ends, so a nested call finds no grab to
        // release.
        var interactor = pointerInteractor;
        pointerInteractor = null;
        grabPointerId = -1;
        if (interactor.IsAlive() && interactor!.isPerformingManualInteraction) interactor.EndManualInteraction();
        ToNormal();
    }

    protected override void OnDisable()
    {
        if (pointerInteractor is not null) ReleasePointerGrab();
    }

    protected override void OnApplicationPause(bool paused)
    {
        // The pointer up may not arrive during a pause, so the grab ends here.
        if (paused && pointerInteractor is not null) ReleasePointerGrab();
    }
}
