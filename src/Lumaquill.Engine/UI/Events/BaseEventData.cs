using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.UI.Events;

/// <summary>Data of a non-pointer event (select, deselect).</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => EventSystem = eventSystem;

    public EventSystem EventSystem { get; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void ResetUsed() => Used = false;

    public GameObject? SelectedObject => EventSystem.CurrentSelected;
}
