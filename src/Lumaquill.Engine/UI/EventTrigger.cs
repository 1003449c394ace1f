using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI.Events;

namespace Lumaquill.Engine.UI;

public enum EventTriggerType
{
    PointerEnter = 0,
    PointerExit = 1,
    PointerDown = 2,
    PointerUp = 3,
    PointerClick = 4,
    Cancel = 16,
}

/// <summary>One event type of a relay and the listeners it calls.</summary>
public sealed class EventTriggerEntry
{
    public EventTriggerType EventID;
    public UiEvent<BaseEventData> Callback = new();
}

/// <summary>
/// Relays the pointer events of its object to listener lists, one entry per event type, so that a component on
/// another object can react to a button's press and release.
/// </summary>
public sealed class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, ICancelHandler
{
    public List<EventTriggerEntry> Triggers { get; set; } = new();

    /// <summary>The entry for <paramref name="type"/>, or none.</summary>
    public EventTriggerEntry? Find(EventTriggerType type) => Triggers.FirstOrDefault(e => e.EventID == type);

    /// <summary>The entry for <paramref name="type"/>, appended when there is none yet.</summary>
    public EventTriggerEntry GetOrAdd(EventTriggerType type)
    {
        var entry = Find(type);
        if (entry is not null) return entry;
        entry = new EventTriggerEntry { EventID = type };
        Triggers.Add(entry);
        return entry;
    }

    private void Relay(EventTriggerType type, BaseEventData data)
    {
        foreach (var entry in Triggers.ToArray())
            if (entry.EventID == type) entry.Callback.Invoke(data);
    }

    public void OnPointerEnter(PointerEventData eventData) => Relay(EventTriggerType.PointerEnter, eventData);
    public void OnPointerExit(PointerEventData eventData) => Relay(EventTriggerType.PointerExit, eventData);
    public void OnPointerDown(PointerEventData eventData) => Relay(EventTriggerType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Relay(EventTriggerType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Relay(EventTriggerType.PointerClick, eventData);
    public void OnCancel(BaseEventData eventData) => Relay(EventTriggerType.Cancel, eventData);
}
