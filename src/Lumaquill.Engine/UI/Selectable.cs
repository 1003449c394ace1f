/*
 * Turns pointer and selection events into one visual state and fades the target graphic to that
 * state's tint. The event handlers set the hovered, pressed and selected flags and call Evaluate,
 * which derives the state and hands it to DoStateTransition. Derived controls can override that
 * method or OnInteractableChanged to react in their own way. Enabling resets the flags and
 * disabling clears the tint, so a control does not resume with an old hover or press.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI.Events;

namespace Lumaquill.Engine.UI;

public enum SelectionTransition
{
    None = 0,
    ColorTint = 1,
}

public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Selected = 3,
    Disabled = 4,
}

/// <summary>
/// Pressing a control selects it unless this is None; Select does not look at it.
/// </summary>
public enum NavigationMode
{
    None = 0,
    Automatic = 3,
}

/// <summary>Tint per state of a selectable, multiplied by <see cref="ColorMultiplier"/>, faded over <see cref="FadeDuration"/>.</summary>
public record struct ColorBlock(Color NormalColor, Color HighlightedColor, Color PressedColor, Color SelectedColor, Color DisabledColor, float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    /// <summary>
    /// Start from this value when changing single colours: a default ColorBlock is all zeros, and
    /// its multiplier of 0 would turn every tint into zero. The disabled tint is also about half
    /// transparent (128 / 255).
    /// </summary>
    public static ColorBlock Default => new(
        new Color(1f, 1f, 1f, 1f),
        new Color(245 / 255f, 245 / 255f, 245 / 255f, 1f),
        new Color(200 / 255f, 200 / 255f, 200 / 255f, 1f),
        new Color(245 / 255f, 245 / 255f, 245 / 255f, 1f),
        new Color(200 / 255f, 200 / 255f, 200 / 255f, 128 / 255f));
}

/// <summary>
/// Base of interactive controls: interactable flag (with the canvas groups above), a target graphic tinted by state
/// (pressed over selected over highlighted), selection on press.
/// </summary>
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private SelectionTransition _transition = SelectionTransition.ColorTint;
    private ColorBlock _colors = ColorBlock.Default;
    private bool _hovered;
    private bool _pressed;
    private bool _selected;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // A control that can no longer be used gives up the selection, but only if it holds
            // it, so another control's selection is untouched.
            if (!value && EventSystem.Current.CurrentSelected == GameObjectOrNull) EventSystem.Current.SetSelectedGameObject(null);
            // Derived classes get their call before the new state is drawn.
            OnInteractableChanged();
            Evaluate(instant: false);
        }
    }

    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set { _targetGraphic = value; Evaluate(instant: true); }
    }

    public SelectionTransition Transition
    {
        get => _transition;
        set { _transition = value; Evaluate(instant: true); }
    }

    public ColorBlock Colors
    {
        get => _colors;
        set { _colors = value; Evaluate(instant: true); }
    }

    /// <summary>Navigation between controls (data: with None a press does not select the control).</summary>
    public NavigationMode Navigation { get; set; } = NavigationMode.Automatic;

    /// <summary>
    /// Throws when the object has no RectTransform, so callers need no null check but must not use
    /// it on a non-UI object.
    /// </summary>
    public RectTransform RectTransform => GameObject.RectTransform ?? throw new InvalidOperationException($"'{Name}' is not a UI object.");

    /// <summary>
    /// Null when the target graphic is missing or of another type; setting it replaces the target
    /// graphic itself.
    /// </summary>
    public Image? Image
    {
        get => _targetGraphic as Image;
        set => TargetGraphic = value;
    }

    protected bool IsPointerInside => _hovered;
    protected bool IsPointerDown => _pressed;
    protected bool IsSelected => _selected;

    /// <summary>Interactable and allowed by every canvas group above.</summary>
    public bool IsInteractable() => _interactable && GameObjectOrNull is not null && CanvasGroup.AllowsInteraction(Transform);

    /// <summary>
    /// The first match wins: a control both pressed and hovered shows Pressed, and one that is not
    /// interactable shows Disabled whatever its flags say.
    /// </summary>
    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pressed ? SelectionState.Pressed
        : _selected ? SelectionState.Selected
        : _hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected override void Awake()
    {
        // Falls back to a graphic on the same object, keeping one that was assigned earlier.
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        _hovered = _pressed = false;
        // Read back from the event system, since the selection may have changed while this control
        // was disabled.
        _selected = EventSystem.Current.CurrentSelected == GameObject;
        Evaluate(instant: true);
    }

    protected override void OnDisable()
    {
        _hovered = _pressed = false;
        // White is the neutral tint, so the graphic returns to its own colour at once. Other
        // transitions never tinted it and leave it alone.
        if (_transition == SelectionTransition.ColorTint && _targetGraphic.IsAlive()) _targetGraphic!.CrossFadeColor(Color.White, 0f);
    }

    protected virtual void OnInteractableChanged() { }

    /// <summary>Applies the transition of the current state.</summary>
    protected void Evaluate(bool instant)
    {
        // Changes made while inactive are not drawn; OnEnable evaluates the state when the control
        // comes back.
        if (!IsActiveAndEnabled) return;
        DoStateTransition(CurrentSelectionState, instant);
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (_transition != SelectionTransition.ColorTint || !_targetGraphic.IsAlive()) return;
        var c = state switch
        {
            SelectionState.Highlighted => _colors.HighlightedColor,
            SelectionState.Pressed => _colors.PressedColor,
            SelectionState.Selected => _colors.SelectedColor,
            SelectionState.Disabled => _colors.DisabledColor,
            _ => _colors.NormalColor,
        };
        // The multiplier scales the tint before the fade, and an instant change is a fade of zero
        // length.
        _targetGraphic!.CrossFadeColor(c * _colors.ColorMultiplier, instant ? 0f : _colors.FadeDuration, true, true);
    }

    /// <summary>Re-applies the state of every selectable below <paramref name="t"/> (after a canvas group change).</summary>
    internal static void RefreshAllUnder(Transform t)
    {
        // A canvas group affects IsInteractable without any setter here being called, so the
        // controls have to be evaluated again from outside.
        foreach (var s in t.GameObject.GetComponentsInChildren<Selectable>())
            s.Evaluate(instant: true);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _hovered = true;
        Evaluate(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _hovered = false;
        Evaluate(false);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        // Selection comes before the pressed flag, and the final Evaluate then shows Pressed,
        // which ranks above Selected.
        if (IsInteractable() && Navigation != NavigationMode.None) eventData.EventSystem.SetSelectedGameObject(GameObject, eventData);
        // Set even if the control is not interactable; the state stays Disabled then, because that
        // is tested first.
        _pressed = true;
        Evaluate(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        // Cleared without asking whether the control is interactable, so one disabled during a
        // press does not stay pressed.
        _pressed = false;
        Evaluate(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _selected = true;
        Evaluate(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _selected = false;
        Evaluate(false);
    }

    /// <summary>Makes this the selected object.</summary>
    public virtual void Select()
    {
        // A control that is disabled or blocked by a canvas group leaves the current selection as
        // it is.
        if (!IsInteractable()) return;
        EventSystem.Current.SetSelectedGameObject(GameObject);
    }
}
