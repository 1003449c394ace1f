using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Stencils;

namespace Lumaquill.Shell;

/// <summary>Shows the saved notice and greys out the save control while the stencil's placement is saved.</summary>
public sealed class SavedStatusToggler : Behaviour
{
    public List<GameObject?> objectsToEnableWhenSaved = new();
    public DetailedControlsMenuController? detailedControlsMenuController;
    public Selectable? selectableToToggle;
    public float checkIntervalSeconds = 0.2f;
    private bool _isSaved;
    private float _nextCheckTime;

    protected override void Update()
    {
        float now = Time.UnscaledTime;
        if (now < _nextCheckTime) return;
        _nextCheckTime = now + checkIntervalSeconds;
        if (!detailedControlsMenuController.IsAlive() || !detailedControlsMenuController!.StencilController.IsAlive()
            || !selectableToToggle.IsAlive() || objectsToEnableWhenSaved is null)
            return;
        bool saved = detailedControlsMenuController.StencilController!.IsStencilAnchorsAndPoseSaved();
        if (saved == _isSaved) return;
        _isSaved = saved;
        foreach (var go in objectsToEnableWhenSaved) StencilController.SetObjectActive(go, saved);
        selectableToToggle!.Interactable = !saved;
    }
}
