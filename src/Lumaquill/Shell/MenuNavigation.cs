using Lumaquill.Engine.Core;

namespace Lumaquill.Shell;

/// <summary>Tabs of a menu panel: one view per tab, only the chosen one shown.</summary>
public sealed class Menu_Navigation : Behaviour
{
    public GameObject[] Views = Array.Empty<GameObject>();
    public int DefaultTabID;

    [NotCloned] private bool _switched;

    // A tab chosen before the first frame (a control that opened with the menu) is kept.
    protected override void Start() => EnsureTabShown();

    /// <summary>Shows the default tab now unless a tab was already chosen, so a later start leaves the views alone.</summary>
    public void EnsureTabShown()
    {
        if (!_switched) SwitchToTab(DefaultTabID);
    }

    /// <summary>Hides every view, then shows view <paramref name="tabId"/> when there is one.</summary>
    public void SwitchToTab(int tabId)
    {
        _switched = true;
        foreach (var view in Views)
            if (view.IsAlive()) view.SetActive(false);
        if (tabId >= 0 && tabId < Views.Length && Views[tabId].IsAlive()) Views[tabId].SetActive(true);
    }
}
