using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;

namespace Lumaquill.Shell;

/// <summary>
/// A text field that tints further graphics (a frame, an icon) with its own state colours. Once a press has focused
/// it, the field's own graphic keeps the selected look until it loses focus.
/// </summary>
public class CustomTextInputField : InputField
{
    public List<Graphic?> extraTargetGraphics = new();

    /// <summary>Set by the press that focused the field; cleared when it loses the selection.</summary>
    public bool HasDoneFocusTransition { get; private set; }

    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        var own = state;
        if (HasDoneFocusTransition) own = SelectionState.Selected;
        else if (state == SelectionState.Pressed) HasDoneFocusTransition = true;
        base.DoStateTransition(own, instant);

        var colors = Colors;
        var color = ColorFor(state, colors);
        float duration = instant ? 0f : colors.FadeDuration;
        foreach (var g in extraTargetGraphics)
            if (g.IsAlive()) g!.CrossFadeColor(color, duration, true, true);
    }

    /// <summary>The field's colour for a state; white for a state it has no colour for.</summary>
    public static Color ColorFor(SelectionState state, ColorBlock colors) => state switch
    {
        SelectionState.Normal => colors.NormalColor,
        SelectionState.Highlighted => colors.HighlightedColor,
        SelectionState.Pressed => colors.PressedColor,
        SelectionState.Selected => colors.SelectedColor,
        SelectionState.Disabled => colors.DisabledColor,
        _ => Color.White,
    };

    public override void OnDeselect(Lumaquill.Engine.UI.Events.BaseEventData eventData)
    {
        HasDoneFocusTransition = false;
        base.OnDeselect(eventData);
    }
}
