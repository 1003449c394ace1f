/*
 * Each event handler updates its flags and calls Apply, which works the colour out afresh from all
 * three flags, so no handler needs to know what the others did. The target and colours come from
 * Configure; Awake only looks for a target when none has been given.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;

namespace Lumaquill.Shell;

/// <summary>
/// Recolours one graphic of a code-built button by pointer and selection state. Pressed wins over hovered, hovered
/// over selected; leaving the button clears the press too, so a drag-off never leaves it stuck pressed.
/// </summary>
public abstract class PointerStateColorizer<TTarget> : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
    where TTarget : Graphic
{
    private TTarget? _target;
    private Color _normalColor = Color.White;
    private Color _hoverColor = Color.White;
    private Color _pressedColor = Color.White;
    private Color _selectedColor = Color.White;
    private bool _isHovered;
    private bool _isPressed;
    private bool _isSelected;

    public TTarget? Target => _target;
    public Color NormalColor => _normalColor;
    public Color HoverColor => _hoverColor;
    public Color PressedColor => _pressedColor;
    public Color SelectedColor => _selectedColor;

    public bool IsHovered => _isHovered;
    public bool IsPressed => _isPressed;
    public bool IsSelected => _isSelected;

    protected override void Awake()
    {
        // Keeps a target that Configure set earlier. Nothing is recoloured here, so the graphic
        // holds its own colour until Configure or the first event.
        if (!_target.IsAlive()) _target = GetComponent<TTarget>();
    }

    /// <summary>Sets the target and the four colours, then shows the current state's colour at once.</summary>
    public void Configure(TTarget? target, Color normalColor, Color hoverColor, Color pressedColor, Color selectedColor)
    {
        _target = target;
        _normalColor = normalColor;
        _hoverColor = hoverColor;
        _pressedColor = pressedColor;
        _selectedColor = selectedColor;
        // The flags are left as they were, so a button reconfigured under the pointer takes the
        // new hover colour straight away.
        Apply();
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        _isHovered = true;
        Apply();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        _isHovered = false;
        _isPressed = false;
        Apply();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        _isPressed = true;
        Apply();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _isPressed = false;
        Apply();
    }

    public void OnSelect(BaseEventData eventData)
    {
        _isSelected = true;
        Apply();
    }

    public void OnDeselect(BaseEventData eventData)
    {
        _isSelected = false;
        Apply();
    }

    protected override void OnDisable()
    {
        // Clears the state without waiting for an exit, up or deselect event, so a button hidden
        // while pressed comes back in its normal colour.
        _isHovered = _isPressed = _isSelected = false;
        Apply();
    }

    private void Apply()
    {
        if (!_target.IsAlive()) return;
        // Example: a selected button that is hovered and pressed shows the pressed colour, the
        // hover colour after release, and the selected colour once the pointer leaves, because
        // OnPointerExit does not touch _isSelected.
        _target!.Color = _isPressed ? _pressedColor
            : _isHovered ? _hoverColor
            : _isSelected ? _selectedColor
            : _normalColor;
    }
}
