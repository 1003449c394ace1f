/*
 * Connects room events, a room-scan request and the menu's depth and grid widgets to the state
 * behind them. The depth and unit behaviours read SceneController.Instance, while the grid switch
 * reads and writes a flag on the menu's stencil. These behaviours do not call one another: a depth
 * step goes through the scene controller, and the slider caption and the grid key poll the unit
 * setting in Update. References are checked before use, since the scene, the stencil or a widget
 * can be absent or already destroyed.
 */
using System.Globalization;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Depth;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Shell;
using Lumaquill.Stencils;

namespace Lumaquill.Spatial;

/// <summary>Keeps the headset's room model under a chosen parent, keeping its world pose, whenever a room loads.</summary>
public sealed class MRUKRoomParenting : Behaviour
{
    public GameObject? _targetParent;

    /// <summary>
    /// The instance whose events were hooked, kept so that OnDisable unhooks that same one even if
    /// SimulatedRoom.Current has changed since. Null means nothing is hooked.
    /// </summary>
    private SimulatedRoom? _subscribed;

    protected override void OnEnable()
    {
        var rooms = SimulatedRoom.Current;
        // With no room service at this moment nothing is hooked, and the next try comes only when
        // the behaviour is enabled again.
        if (rooms is null) return;
        rooms.RoomCreated += OnRoomLoaded;
        rooms.RoomUpdated += OnRoomLoaded;
        rooms.RoomRemoved += OnRoomRemoved;
        _subscribed = rooms;
    }

    protected override void OnDisable()
    {
        if (_subscribed is null) return;
        _subscribed.RoomCreated -= OnRoomLoaded;
        _subscribed.RoomUpdated -= OnRoomLoaded;
        _subscribed.RoomRemoved -= OnRoomRemoved;
        _subscribed = null;
    }

    private void OnRoomLoaded(MRUKRoom room)
    {
        if (!room.IsAlive() || !_targetParent.IsAlive()) return;
        // Keeping the world pose matters because the room has to stay lined up with the physical
        // one; only its local pose changes to suit the new parent.
        room.Transform.SetParent(_targetParent!.Transform, worldPositionStays: true);
    }

    private static void OnRoomRemoved(MRUKRoom room)
    {
    }
}

/// <summary>The button that asks the headset to run its room scan (space setup).</summary>
public sealed class TriggerRoomScan : Behaviour
{
    public const string NoManagerError = "TriggerRoomScan: the headset runtime's manager is missing; the scene capture cannot be requested.";
    public const string RefusedError = "Failed to initiate scene capture request. This might happen if another scene capture is already in progress or due to system limitations.";
    public const string FailedFormat = "Room scan request failed: {0}";

    /// <summary>The last request, for tests to wait on.</summary>
    public Task? Request { get; private set; }

    /// <summary>
    /// Returns at once; the scan goes on in the stored task, and a further call replaces that task
    /// without cancelling the earlier one.
    /// </summary>
    public void RequestRoomScan() => Request = Run();

    /// <summary>
    /// A missing manager, a refusal and an exception all end in the log, so awaiting Request tells
    /// that the attempt is over, not that it succeeded.
    /// </summary>
    private static async Task Run()
    {
        if (OVRManager.Instance is null)
        {
            EngineLog.Error(NoManagerError);
            return;
        }
        try
        {
            if (!await SimulatedRoom.Of().RequestSpaceSetupAsync()) EngineLog.Error(RefusedError);
        }
        catch (Exception ex)
        {
            EngineLog.Error(string.Format(FailedFormat, ex));
        }
    }
}

/// <summary>Steps the depth offset of the stencil's occlusion by a millimetre and shows it in the user's unit.</summary>
public sealed class DepthCalibrator : Behaviour
{
    public const string SCENE_PERMISSION_ID = AndroidPermission.UseScene;
    /// <summary>
    /// Metres, the unit of the scene's DepthOffset. One step shows as 0.1 cm, or as 0.04 in after
    /// 0.0393701 is rounded to two decimals.
    /// </summary>
    public const float Step = 0.001f;

    public Label? distanceText;
    public List<GameObject> uiElementsToToggle = new();

    protected override void Start()
    {
        // The controls stay only if the scene permission is granted and environment raycasts are
        // supported; failing either one hides the whole list. This is checked once, at start.
        if (AndroidPlatform.Current.Permissions.IsGranted(SCENE_PERMISSION_ID) && EnvironmentRaycastManager.IsSupported) return;
        foreach (var go in uiElementsToToggle)
            if (go.IsAlive()) go.SetActive(false);
    }

    protected override void OnEnable() => UpdateText();

    public void IncreaseDepthOffset() => Change(Step);

    public void DecreaseDepthOffset() => Change(-Step);

    public void ResetDepthOffset()
    {
    }

    public void ApplyDepthOffset()
    {
    }

    /// <summary>
    /// Adds the step to the scene's current offset, then rereads the scene for the text, so the
    /// label shows what the scene holds rather than a sum kept here. An offset of 0.012 reads "1.2
    /// cm" or "0.47 in".
    /// </summary>
    private void Change(float delta)
    {
        var scene = SceneController.Instance;
        if (scene is null) return;
        scene.SetDepthOffset(scene.DepthOffset + delta);
        UpdateText();
    }

    /// <summary>The offset as the calibrator shows it: inches with two decimals, or centimetres with one.</summary>
    public static string Format(float metres, bool imperial) => imperial
        ? string.Format(CultureInfo.InvariantCulture, "{0:0.00} in", TextFormatter.Rounded(metres * 39.3701f, 2))
        : string.Format(CultureInfo.InvariantCulture, "{0:0.0} cm", TextFormatter.Rounded(metres * 100f, 1));

    private void UpdateText()
    {
        var scene = SceneController.Instance;
        if (scene is null || !distanceText.IsAlive()) return;
        distanceText!.Text = TextFormatter.FormatText(Format(scene.DepthOffset, scene.UsesImperialUnits), distanceText);
    }
}

/// <summary>
/// The depth slider's caption: the slider's reach (±10 cm) in the unit the read-out beside it uses, so the row never
/// says "cm" next to inches.
/// </summary>
public sealed class DepthSliderCaption : Behaviour
{
    public const string MetricText = "±10 cm";
    public const string ImperialText = "±3.9 in";

    public Label? label;

    protected override void Update()
    {
        if (!label.IsAlive()) return;
        // The pattern fails on a null scene too, so without a scene controller the caption is the
        // imperial one. 10 cm is 3.937 inches, hence 3.9.
        string text = SceneController.Instance is { UsesImperialUnits: false } ? MetricText : ImperialText;
        // Written only on a difference, so an unchanged caption is not assigned again every frame.
        if (label!.Text != text) label.Text = text;
    }
}

/// <summary>Fills the menu's depth-offset slider from the saved offset, in the centimetres its handler reads.</summary>
public sealed class DepthOffsetSliderSetter : Behaviour
{
    public const string MissingSliderError = "Slider is not assigned in DepthOffsetSliderSetter.";

    public Slider? slider;

    protected override void Awake()
    {
        if (!slider.IsAlive())
        {
            EngineLog.Error(MissingSliderError, this);
            return;
        }
        var scene = SceneController.Instance;
        if (scene is null) return;
        // The slider speaks centimetres (the menu divides by 100): metres here would shrink the offset a hundredfold.
        slider!.SetValueWithoutNotify(scene.DepthOffset * 100f);
    }
}

/// <summary>Mirrors and switches the selected stencil's metric grid, with its key shown while it is on.</summary>
public sealed class MetricGridManager : Behaviour
{
    /// <summary>
    /// The label names the state the grid is in: WriteLabel picks this text when the grid is on and
    /// ENABLE_TEXT when it is off.
    /// </summary>
    public const string DISABLE_TEXT = "On";
    public const string ENABLE_TEXT = "Off";
    public const string NotAssignedMessage = "MetricGridManager: DetailedControlsMenuController or StencilController is not assigned!";

    public Label? _buttonLabel;
    public SwitchToggle? _toggle;
    public DetailedControlsMenuController? _detailedControlsMenuController;
    public GameObject? _gridDisplayKey;
    /// <summary>
    /// True while ToggleEnabled is hooked to the toggle; RefreshFromStencil sets it and OnDisable
    /// clears it.
    /// </summary>
    public bool _toggleListenerRegistered;

    protected override void Start()
    {
        if (!_detailedControlsMenuController.IsAlive())
        {
            EngineLog.Error("MetricGridManager: DetailedControlsMenuController is not assigned.", this);
            return;
        }
        // Not awaited: the stencil may appear some frames after Start, and the wait must not hold
        // up the frame.
        _ = WaitForStencil();
    }

    private async Task WaitForStencil()
    {
        // Checked once a frame, and given up when this behaviour or the menu is destroyed. The
        // checks after the loop sort out why it ended: silence if this object is gone, a warning
        // if the menu or stencil is.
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

    /// <summary>
    /// Copies the stencil's flag to the widgets without changing the stencil. It runs on enable and
    /// again once the wait in WaitForStencil ends, because on the first enable the stencil may not
    /// exist yet.
    /// </summary>
    public void RefreshFromStencil()
    {
        if (Stencil is not { } stencil) return;
        bool on = stencil._shouldEnablePlacementGrid;
        if (on) StencilController.SetObjectActive(_gridDisplayKey, true);
        if (_toggle.IsAlive())
        {
            // Unhooking before hooking keeps a single registration however often this runs, and
            // the silent set in between keeps the refresh from calling ToggleEnabled.
            if (_toggleListenerRegistered) _toggle!.OnValueChanged.RemoveListener(ToggleEnabled);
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
        // The key follows the requested state here; Enable and Disable called directly leave it as
        // it is.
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
        // Setting IsOn can come back through ToggleEnabled into this method. The comparison ends
        // that loop, because by then the toggle already holds the wanted value.
        if (_toggle.IsAlive() && (_toggle!.IsUnset || _toggle.IsOn != on)) _toggle.IsOn = on;
        WriteLabel(on);
        // The flag is set before UpdateGridDisplay so that the stencil redraws from the new value.
        stencil._shouldEnablePlacementGrid = on;
        stencil.UpdateGridDisplay();
    }

    private void WriteLabel(bool on)
    {
        if (_buttonLabel.IsAlive()) _buttonLabel!.Text = TextFormatter.FormatText(on ? DISABLE_TEXT : ENABLE_TEXT, _buttonLabel);
    }
}

/// <summary>Labels the metric grid's key in centimetres or inches, following the unit setting within a frame.</summary>
public sealed class GridDisplayKeyManager : Behaviour
{
    public Label? _100cmText;
    public Label? _10cmText;
    public Label? _1cmText;
    /// <summary>
    /// The unit last written to the labels. While it equals the scene's setting nothing is written,
    /// so the labels keep their initial text until the setting first differs from this flag.
    /// </summary>
    public bool _usingInchText;

    protected override void Update()
    {
        var scene = SceneController.Instance;
        if (scene is null || scene.UsesImperialUnits == _usingInchText) return;
        bool inches = scene.UsesImperialUnits;
        Write(_100cmText, inches ? "36\"" : "100 cm");
        Write(_10cmText, inches ? "12\"" : "10 cm");
        Write(_1cmText, inches ? "1\"" : "1 cm");
        _usingInchText = inches;
    }

    private static void Write(Label? label, string text)
    {
        if (label.IsAlive()) label!.Text = TextFormatter.FormatText(text, label);
    }
}
