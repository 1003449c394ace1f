using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;

namespace Lumaquill.Scene;

/// <summary>A button that reports its press and its release, for the held controls of the menu pages.</summary>
public sealed class HoldButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public UiEvent Pressed { get; set; } = new();
    public UiEvent Released { get; set; } = new();
    private bool _held;

    public void OnPointerDown(PointerEventData eventData)
    {
        _held = true;
        Pressed.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    protected override void OnDisable() => Release();

    private void Release()
    {
        if (!_held) return;
        _held = false;
        Released.Invoke();
    }
}
