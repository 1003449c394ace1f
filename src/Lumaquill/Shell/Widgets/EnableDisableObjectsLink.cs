using Lumaquill.Engine.Core;

namespace Lumaquill.Shell;

/// <summary>While this object shows, the first list shows and the second hides; the reverse while it is hidden.</summary>
public sealed class EnableDisableObjectsLink : Behaviour
{
    public List<GameObject?> objectsToToggle = new();
    public List<GameObject?> objectsToToggleReversed = new();

    protected override void OnEnable() => Apply(true);

    protected override void OnDisable() => Apply(false);

    private void Apply(bool shown)
    {
        foreach (var go in objectsToToggle)
            if (go.IsAlive()) go!.SetActive(shown);
        foreach (var go in objectsToToggleReversed)
            if (go.IsAlive()) go!.SetActive(!shown);
    }
}
