using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;

namespace Lumaquill.Stencils;

/// <summary>
/// The controller of a stencil's controls menu. So far it binds to its stencil, switches pages, records the end of
/// an edit and saves; the tabs, pages and undo history come with the controls menu.
/// </summary>
public sealed class DetailedControlsMenuController : Behaviour
{
    public const string SaveFailedFormat = "[DetailedControlsMenuController] SaveStencil failed: {0}";
    public const string MissingUndoWarning = "[DetailedControlsMenuController] UndoController reference is missing, cannot store stencil pose.";

    // Template references.
    public Label? _stencilNameLabel;
    public GameObject? _positionSavedSuccessAlert;
    public GameObject? _markingsPanel;
    public GameObject? _placeTab;
    public Toggle? _drawTabToggle;
    public Behaviour? _undoController;

    public StencilController? _stencilController;
    public MeshRenderer? _stencilRenderer;
    public GameObject? _stencilObject;
    public ControlsPageType? _lastControlsPageType;
    public bool _markerRouting;
    public bool _hasDeclinedMultiAnchorPlacementUpdate;

    /// <summary>The menu's hand-occlusion switch, read by the stencil on every page change.</summary>
    public bool ShouldEnableHandOcclusion;

    public StencilController? StencilController => _stencilController;

    public GameObject? StencilObject => _stencilObject;

    public MeshRenderer? StencilRenderer => _stencilRenderer;

    public void Initialize(StencilController stencilController, string stencilName, MeshRenderer stencilRenderer, GameObject? stencilObject, bool fromPreviousPosition)
    {
        if (_stencilNameLabel.IsAlive()) _stencilNameLabel!.Text = TextFormatter.FormatText(stencilName, _stencilNameLabel);
        _stencilController = stencilController;
        _stencilRenderer = stencilRenderer;
        _stencilObject = stencilObject;
        if (_lastControlsPageType is { } page && stencilController is not null) stencilController.HandleControlsPageChanged(page);
        if (fromPreviousPosition)
        {
            if (stencilController is not null && stencilController.IsMultiAnchorOutOfSync()) _hasDeclinedMultiAnchorPlacementUpdate = true;
            if (_drawTabToggle.IsAlive()) _drawTabToggle!.IsOn = true;
        }
        else
        {
            var scene = SceneController.Instance;
            if (scene is not null && scene.ShouldShowPlacementWarning) StencilController.SetObjectActive(_markingsPanel, true);
            else StencilController.SetObjectActive(_placeTab, true);
        }
        HandlePositionChangeCompleted();
    }

    public void HandleControlsPageSwitch(ControlsPageType page)
    {
        if (!_markerRouting && _stencilController.IsAlive() && _stencilController!.MarkerFlow is { } flow && flow.IsAlive()
            && flow.transaction is { Committed: false } transaction)
        {
            // Only the adjust step of an open placement may switch pages; the flow's states come with the flow.
            if (transaction.Busy) return;
        }
        CrashBreadcrumbLogger.RecordControlsPage(page.ToString());
        if (!_stencilController.IsAlive()) _lastControlsPageType = page;
        else _stencilController!.HandleControlsPageChanged(page);
    }

    public void HandlePositionChangeCompleted()
    {
        if (!_undoController.IsAlive())
        {
            EngineLog.Warning(MissingUndoWarning);
            return;
        }
    }

    public async Task SaveStencil()
    {
        if (!_stencilController.IsAlive()) return;
        try
        {
            await _stencilController!.SaveStencil();
        }
        catch (Exception ex)
        {
            EngineLog.Error(string.Format(SaveFailedFormat, ex));
        }
    }

    /// <summary>The save button's target.</summary>
    public void SaveStencilClicked() => _ = SaveStencil();

    public void StencilPositionSaved() => StencilController.SetObjectActive(_positionSavedSuccessAlert, true);

    public void ToggleHandOcclusion(bool enable)
    {
        ShouldEnableHandOcclusion = enable;
        if (_stencilController.IsAlive()) _stencilController!.EnableHandOcclusion(enable);
    }
}
