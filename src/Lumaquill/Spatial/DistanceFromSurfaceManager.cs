/*
 * Ties a menu switch and its label to a distance grid that does the measuring elsewhere. Start
 * either locks the switch with a notice or subscribes to it and activates the grid; from then on a
 * change of the switch runs through ToggleEnabled to Enable or Disable, which update switch, label
 * and grid together. Each time the component is enabled, the switch and label are also re-read
 * from the grid one frame later, so the grid's own state decides what is shown.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Depth;
using Lumaquill.Shell;
using Lumaquill.Stencils;

namespace Lumaquill.Spatial;

/// <summary>
/// The distance grid's on/off switch in the controls menu. Without the scene permission, or on a headset without
/// environment raycasts, the switch is locked and a notice says why.
/// </summary>
public sealed class DistanceFromSurfaceManager : Behaviour
{
    public const string SCENE_PERMISSION_ID = AndroidPermission.UseScene;
    /// <summary>
    /// The label names the current state, not the action a press would take: WriteLabel(true) shows
    /// this text.
    /// </summary>
    public const string DISABLE_TEXT = "On";
    public const string ENABLE_TEXT = "Off";
    public const string NotAssignedError = "DistanceFromSurfaceManager: DistanceFromSurfaceExecutor is not assigned!";

    public SwitchToggle? _toggle;
    public Label? _buttonLabel;
    public EventTrigger? _disabledMessageTrigger;
    /// <summary>The grid the switch drives: the GPU grid, or the CPU grid where the template hosts that instead.</summary>
    public IDistanceGrid? _distanceFromSurfaceExecutor;
    public GameObject? _permissionRequiredMessage;
    public GameObject? _unsupportedMessage;

    /// <summary>
    /// True only while ToggleEnabled is subscribed, so Start adds it once and OnDestroy removes
    /// only what was added.
    /// </summary>
    [NotCloned] private bool _listening;
    /// <summary>
    /// Number of the latest OnEnable. If two enables fall within one frame, the first wait resumes
    /// holding 1 while this is 2, and gives up.
    /// </summary>
    [NotCloned] private int _enableGeneration;

    /// <summary>
    /// False for a null field, a destroyed grid, or an implementation that is not an EngineObject.
    /// </summary>
    private bool GridAlive => _distanceFromSurfaceExecutor is EngineObject grid && grid.IsAlive();

    /// <summary>Whether the switch is locked with one of the notices.</summary>
    public bool IsLocked { get; private set; }

    protected override void Start()
    {
        // Permission is tested before support, so when both are lacking only the permission notice
        // appears.
        if (!AndroidPlatform.Current.Permissions.IsGranted(SCENE_PERMISSION_ID))
        {
            Lock(_permissionRequiredMessage);
            return;
        }
        if (!EnvironmentRaycastManager.IsSupported)
        {
            Lock(_unsupportedMessage);
            return;
        }
        if (!GridAlive)
        {
            EngineLog.Error(NotAssignedError, this);
            Enabled = false;
            return;
        }
        if (_toggle.IsAlive() && !_listening)
        {
            _toggle!.OnValueChanged.AddListener(ToggleEnabled);
            _listening = true;
        }
        _distanceFromSurfaceExecutor!.Activate();
    }

    private void Lock(GameObject? notice)
    {
        IsLocked = true;
        if (_toggle.IsAlive()) _toggle!.Interactable = false;
        if (_disabledMessageTrigger.IsAlive()) _disabledMessageTrigger!.Enabled = true;
        StencilController.SetObjectActive(notice, true);
    }

    /// <summary>Shows the locked switch's notice again (its pointer trigger).</summary>
    public void ShowDisabledReason(BaseEventData data)
    {
        if (!IsLocked) return;
        bool denied = !AndroidPlatform.Current.Permissions.IsGranted(SCENE_PERMISSION_ID);
        // Lock does not store its reason, so the notice is chosen from the permission as it stands
        // now.
        StencilController.SetObjectActive(denied ? _permissionRequiredMessage : _unsupportedMessage, true);
    }

    protected override void OnEnable()
    {
        int generation = ++_enableGeneration;
        _ = ShowStateAfterAFrame(generation);
    }

    private async Task ShowStateAfterAFrame(int generation)
    {
        await EngineTask.NextFrame();
        if (generation != _enableGeneration || !this.IsAlive() || !GridAlive) return;
        var grid = _distanceFromSurfaceExecutor!;
        // Start activates the grid too, so Activate must tolerate repeated calls.
        grid.Activate();
        bool on = grid.IsEnabled;
        // Setting the switch silently keeps this refresh from running ToggleEnabled and commanding
        // the grid.
        if (_toggle.IsAlive()) _toggle!.SetIsOnWithoutNotify(on);
        WriteLabel(on);
    }

    public void ToggleEnabled(bool enabled)
    {
        if (enabled) Enable();
        else Disable();
    }

    public void Enable()
    {
        if (_toggle.IsAlive()) _toggle!.IsOn = true;
        WriteLabel(true);
        if (GridAlive) _distanceFromSurfaceExecutor!.Enable();
    }

    public void Disable()
    {
        if (_toggle.IsAlive()) _toggle!.IsOn = false;
        WriteLabel(false);
        if (GridAlive) _distanceFromSurfaceExecutor!.Disable();
    }

    private void WriteLabel(bool on)
    {
        if (_buttonLabel.IsAlive()) _buttonLabel!.Text = TextFormatter.FormatText(on ? DISABLE_TEXT : ENABLE_TEXT, _buttonLabel);
    }

    protected override void OnDestroy()
    {
        if (_toggle.IsAlive() && _listening) _toggle!.OnValueChanged.RemoveListener(ToggleEnabled);
        _listening = false;
        if (GridAlive) _distanceFromSurfaceExecutor!.Deactivate();
    }
}
