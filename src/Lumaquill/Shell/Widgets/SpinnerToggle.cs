using Lumaquill.Engine.Core;

namespace Lumaquill.Shell;

/// <summary>Hides the refresh button while the spinner on this object shows.</summary>
public sealed class SpinnerToggle : Behaviour
{
    public GameObject? RefreshButton;

    protected override void OnEnable()
    {
        if (RefreshButton.IsAlive()) RefreshButton!.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (RefreshButton.IsAlive()) RefreshButton!.SetActive(true);
    }
}
