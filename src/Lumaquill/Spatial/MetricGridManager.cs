/*
 * Keeps a toggle, a button label and a key object in step with the grid flag stored on the stencil
 * controller. RefreshFromStencil copies the flag to the controls, on enable and again once Start's
 * wait finds a stencil. In the other direction, the toggle's listener calls ToggleEnabled, which
 * writes the flag through Switch and shows or hides the key.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Depth;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Shell;
using Lumaquill.Stencils;

namespace Lumaquill.Spatial;

/// <summary>Mirrors and switches the selected stencil's metric grid, with its key shown while it is on.</summary>
public sealed class MetricGridManager : Behaviour
{
    /// <summary>
    /// Shown while the grid is on: the label names the present state, not the action a press would
    /// take.
    /// </summary>
    public const string DISABLE_TEXT = "On";
    public const string ENABLE_TEXT = "Off";
    public const string NotAssignedMessage = "MetricGridManager: DetailedControlsMenuController or StencilController is not assigned!";

    public Label? _buttonLabel;
    public SwitchToggle? _toggle;
    public DetailedControlsMenuController? _detailedControlsMenuController;
    public GameObject? _gridDisplayKey;
    public bool _toggleListenerRegistered;

    protected override void Start()
    {
        if (!_detailedControlsMenuController.IsAlive())
        {
            EngineLog.Error("MetricGridManager: DetailedControlsMenuController is not assigned.", this);
            return;
        }
        _ = WaitForStencil();
    }

    private async Task WaitForStencil()
    {
        // Checks once a frame until the stencil controller exists, and gives up if this component
        // or the menu controller goes away first.
        while (this.IsAlive() && _detailedControlsMenuController.IsAlive() && !_detailedControlsMenuController!.StencilController.IsAlive())
            await EngineTask.NextFrame();
        if (!this.IsAlive()) return;
        if (!_detailedControlsMenuController.IsAlive() || !_detailedControlsMenuController!.StencilController.IsAlive())
        {
            EngineLog.Warning(NotAssignedMessage, this);
            return;
        }
        RefreshFromStencil();
    }

    protected override void OnEnable() => RefreshFromStencil();

    protected override void OnDisable()
    {
        if (_toggle.IsAlive() && _toggleListenerRegistered) _toggle!.OnValueChanged.RemoveListener(ToggleEnabled);
        _toggleListenerRegistered = false;
        StencilController.SetObjectActive(_gridDisplayKey, false);
    }

    private StencilController? Stencil =>
        _detailedControlsMenuController.IsAlive() && _detailedControlsMenuController!.StencilController.IsAlive() ? _detailedControlsMenuController.StencilController : null;

    public void RefreshFromStencil()
    {
        if (Stencil is not { } stencil) return;
        bool on = stencil.ShouldEnablePlacementGrid;
        // Only ever shows the key here; hiding it is left to ToggleEnabled and OnDisable.
        if (on) StencilController.SetObjectActive(_gridDisplayKey, true);
        if (_toggle.IsAlive())
        {
            // Removing before adding keeps a single listener however often the refresh runs.
            if (_toggleListenerRegistered) _toggle!.OnValueChanged.RemoveListener(ToggleEnabled);
            // Set silently, so mirroring the stencil's state does not come back as a user's
            // change.
            _toggle!.SetIsOnWithoutNotify(on);
            _toggle.OnValueChanged.AddListener(ToggleEnabled);
            _toggleListenerRegistered = true;
        }
        WriteLabel(on);
    }

    public void ToggleEnabled(bool enabled)
    {
        if (enabled) Enable();
        else Disable();
        StencilController.SetObjectActive(_gridDisplayKey, enabled);
    }

    public void Enable() => Switch(true);

    public void Disable() => Switch(false);

    private void Switch(bool on)
    {
        if (Stencil is not { } stencil)
        {
            EngineLog.Error(NotAssignedMessage, this);
            return;
        }
        // Written only when unset or different, so a call from the toggle's own listener does not
        // set the same value again.
        if (_toggle.IsAlive() && (_toggle!.IsUnset || _toggle.IsOn != on)) _toggle.IsOn = on;
        WriteLabel(on);
        // Stored before UpdateGridDisplay, which is not passed the new state.
        stencil.ShouldEnablePlacementGrid = on;
        stencil.UpdateGridDisplay();
    }

    private void WriteLabel(bool on)
    {
        if (_buttonLabel.IsAlive()) _buttonLabel!.Text = TextFormatter.FormatText(on ? DISABLE_TEXT : ENABLE_TEXT, _buttonLabel);
    }
}
