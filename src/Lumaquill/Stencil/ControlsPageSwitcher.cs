using Lumaquill.Engine.Core;

namespace Lumaquill.Stencils;

/// <summary>Sits on a page of the controls menu and announces the page whenever the page becomes visible.</summary>
public sealed class ControlsPageSwitcher : Behaviour
{
    public DetailedControlsMenuController? _detailedControlsMenuController;
    public ControlsPageType _controlsPageType;
    private bool _ranEnabled;

    protected override void OnEnable()
    {
        if (!_detailedControlsMenuController.IsAlive()) return;
        _detailedControlsMenuController!.HandleControlsPageSwitch(_controlsPageType);
        _ranEnabled = true;
    }

    protected override void Start()
    {
        if (_ranEnabled || !_detailedControlsMenuController.IsAlive()) return;
        _detailedControlsMenuController!.HandleControlsPageSwitch(_controlsPageType);
        _ranEnabled = true;
    }
}
