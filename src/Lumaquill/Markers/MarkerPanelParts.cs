using Lumaquill.Account;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;

namespace Lumaquill.Markers;

/// <summary>Shows the Recalibrate button's label while the pointer is over the button or the button is selected.</summary>
public sealed class MarkerFocusLabel : Behaviour, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public GameObject? Label;

    public void OnPointerEnter(PointerEventData eventData) => Show();

    public void OnPointerExit(PointerEventData eventData) => Hide();

    public void OnSelect(BaseEventData eventData) => Show();

    public void OnDeselect(BaseEventData eventData) => Hide();

    public void Show()
    {
        if (Label.IsAlive() && !Label!.ActiveSelf) Label.SetActive(true);
    }

    public void Hide()
    {
        if (Label.IsAlive() && Label!.ActiveSelf) Label.SetActive(false);
    }
}

/// <summary>Opens the printable-tag page when its link in the set-up text is clicked with the primary button.</summary>
public sealed class MarkerPrintLink : Behaviour, IPointerClickHandler
{
    /// <summary>The printable-tag address: the product website + "/tag".</summary>
    public static string Url => LumaquillAPIUtils.GetBaseLumaquillWebsiteUrl() + "/tag";

    public void OnPointerClick(PointerEventData eventData)
    {
        if (GetComponent<Label>() is { } label && eventData.TryGetLocalPoint(label.RectTransform, out var local)) Click(eventData.Button, local);
    }

    /// <summary>A click at <paramref name="localPoint"/> of the text: true when it opened the printable-tag page.</summary>
    public bool Click(PointerButton button, System.Numerics.Vector2 localPoint)
    {
        if (button != PointerButton.Left || GetComponent<Label>() is not { } label) return false;
        return Open(label.FindLink(localPoint));
    }

    /// <summary>Opens <paramref name="linkId"/> when it is this component's address; anything else does nothing.</summary>
    public static bool Open(string? linkId)
    {
        string url = Url;
        if (!string.Equals(linkId, url, StringComparison.Ordinal)) return false;
        return SystemBrowser.Open(url);
    }
}
