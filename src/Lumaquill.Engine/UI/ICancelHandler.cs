using Lumaquill.Engine.UI.Events;

namespace Lumaquill.Engine.UI;

/// <summary>Receives a cancel (the press was taken away, e.g. the interactor was lost).</summary>
public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel(BaseEventData eventData);
}
