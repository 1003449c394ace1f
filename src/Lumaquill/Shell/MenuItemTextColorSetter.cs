/*
 * Pointer and toggle events only set targetColor; Update then moves the label's colour towards it
 * a little each frame. RefreshCurrentState is the exception: it writes both, so the label jumps
 * straight to the toggle's state. It also finds the toggle and label and copies the theme's
 * colours into the three colour fields, which is why Start runs it before subscribing to the
 * toggle.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Platform.Theming;

namespace Lumaquill.Shell;

/// <summary>
/// A menu item's label: selected colour while its toggle is on, hover colour under the pointer while off, normal
/// colour otherwise, eased towards each frame.
/// </summary>
public sealed class MenuItemTextColorSetter : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public string? normalTextColorName;
    public string? highlightedTextColorName;
    public string? selectedTextColorName;
    public Color normalColor = Color.White;
    public Color hoverColor = Color.White;
    public Color selectedColor = Color.White;
    public Color targetColor = Color.White;
    public Label? _text;
    public float transitionSpeed = 11f;
    public Toggle? toggle;

    private Toggle? _subscribed;

    protected override void Start()
    {
        RefreshCurrentState();
        if (toggle.IsAlive())
        {
            // Remembers which toggle got the listener. RefreshCurrentState looks toggle up again
            // on each call, so OnDestroy unsubscribes through this field rather than through
            // toggle.
            _subscribed = toggle;
            toggle!.OnValueChanged.AddListener(OnToggleChanged);
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed.IsAlive()) _subscribed!.OnValueChanged.RemoveListener(OnToggleChanged);
    }

    /// <summary>Re-reads the theme colours and shows the toggle's state at once.</summary>
    public void RefreshCurrentState()
    {
        toggle = GetComponent<Toggle>();
        if (!_text.IsAlive()) _text = GetComponentInChildren<Label>();
        ApplyColors();
        targetColor = toggle.IsAlive() && toggle!.IsOn ? selectedColor : normalColor;
        if (_text.IsAlive()) _text!.Color = targetColor;
    }

    private void ApplyColors()
    {
        var theme = Theme.Instance;
        if (theme is null || normalTextColorName is null || highlightedTextColorName is null || selectedTextColorName is null)
        {
            EngineLog.Error("Theme.Instance is null!");
            return;
        }
        var current = theme.CurrentTheme;
        // All three lookups must succeed before any field is assigned, so one missing name leaves
        // the previous set of colours whole instead of mixing two themes.
        if (current.GetColor(normalTextColorName) is not { } normal
            || current.GetColor(highlightedTextColorName) is not { } hover
            || current.GetColor(selectedTextColorName) is not { } selected)
        {
            EngineLog.Error($"Theme colour missing in '{current.Name}': {normalTextColorName}, {highlightedTextColorName}, {selectedTextColorName}");
            return;
        }
        normalColor = normal;
        hoverColor = hover;
        selectedColor = selected;
    }

    private void OnToggleChanged(bool isOn) => targetColor = isOn ? selectedColor : normalColor;

    public void OnPointerEnter(PointerEventData eventData)
    {
        // An item that is on ignores the pointer and keeps its selected colour.
        if (!IsOn) targetColor = hoverColor;
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (!IsOn) targetColor = normalColor;
    }

    private bool IsOn => toggle.IsAlive() && toggle!.IsOn;

    protected override void Update()
    {
        if (!_text.IsAlive()) return;
        // At speed 11 a 0.02 s frame gives t = 0.22, closing 22% of the remaining gap. The clamp
        // makes a frame longer than about 0.09 s land on the target instead of overshooting it.
        float t = MathUtil.Clamp01(Time.DeltaTime * transitionSpeed);
        var c = _text!.Color;
        _text.Color = new Color(
            c.R + (targetColor.R - c.R) * t,
            c.G + (targetColor.G - c.G) * t,
            c.B + (targetColor.B - c.B) * t,
            c.A + (targetColor.A - c.A) * t);
    }
}
