/*
 * Places the menu's stencil with the controller and nudges it on the Position page.
 * ControllerBasedPlacementManager arms ControllerBasedPlacementVisualizer with two callbacks; the
 * visualizer turns the select button into preview calls while it is held and one placed call on
 * release, after which the manager arms it again. The first preview of a hold fixes the position
 * and axis that later previews build on, and the placed call clears them.
 * ControllerPositionAdjustmentManager works apart from these two: it moves in Update and reports
 * the end of a move when an input action is cancelled.
 */
using System.Numerics;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Platform.Headset;
using Lumaquill.Pumpkin;

namespace Lumaquill.Stencils;

/// <summary>Shows the placement marker on the right controller and reports its pose while the select button is held.</summary>
public sealed class ControllerBasedPlacementVisualizer : Behaviour
{
    public InputAction? _rightSelectActionProperty;
    public DeviceAgnosticControllerUIManager? _controllerUIManager;
    public Action<Pose>? _placeSelectedCallback;
    public Action<Pose>? _previewPlaceCallback;
    public bool _placing;

    // A press that began on a menu is a click, not a placement: it is ignored until released.
    private bool _pressOnUi;

    private ControllerUIHandler? Handler => _controllerUIManager.IsAlive() ? _controllerUIManager!.ControllerUIHandler : null;

    /// <summary>
    /// The callbacks are stored and the action is enabled even without a live handler, but placing
    /// then stays off and Update does nothing. A later call replaces the callbacks.
    /// </summary>
    public void StartPlacement(Action<Pose>? placeSelectedCallback, Action<Pose>? previewPlaceCallback)
    {
        _placeSelectedCallback = placeSelectedCallback;
        _previewPlaceCallback = previewPlaceCallback;
        _rightSelectActionProperty?.Enable();
        var handler = Handler;
        _placing = handler.IsAlive();
        if (_placing) handler!.EnableControllerPlacementMarker();
    }

    /// <summary>
    /// Stops without calling either callback. It may run more than once in a row, as when OnDisable
    /// is followed by OnDestroy.
    /// </summary>
    public void EndPlacement()
    {
        _placing = false;
        var handler = Handler;
        if (handler.IsAlive()) handler!.DisableControllerPlacementMarker();
    }

    protected override void OnDisable() => EndPlacement();

    protected override void OnDestroy() => EndPlacement();

    protected override void Update()
    {
        var handler = Handler;
        if (!_placing || _rightSelectActionProperty is null || !handler.IsAlive()) return;
        // Decided only in the frame the press begins, so a press that starts away from a menu and
        // then passes over one still previews.
        if (_rightSelectActionProperty.WasPressedThisFrame())
            _pressOnUi = EventSystem.Current.IsPointerOverUi(SimulatedHeadset.RightPointerId);
        if (_pressOnUi)
        {
            // The return also covers the frame of the release, which keeps the end of a menu click
            // from reaching the release branch below and counting as a placement.
            if (!_rightSelectActionProperty.IsPressed()) _pressOnUi = false;
            return;
        }
        if (_rightSelectActionProperty.IsPressed())
        {
            // The marker is hidden during the hold, but its transform still supplies the pose.
            handler!.DisableControllerPlacementMarker();
            _previewPlaceCallback?.Invoke(handler.GetControllerPlacementMarkerPose());
        }
        else if (_rightSelectActionProperty.WasReleasedThisFrame())
        {
            var pose = handler!.GetControllerPlacementMarkerPose();
            handler.DisableControllerPlacementMarker();
            // Must come before the callback: PlacedCallback can call StartPlacement, which sets
            // this flag again, and clearing it afterwards would stop the new placement.
            _placing = false;
            _placeSelectedCallback?.Invoke(pose);
        }
    }
}

/// <summary>
/// Places the menu's stencil with the controller: held select jumps it to the marker, then only the controller's roll
/// twists it about its own forward axis; the release leaves it there and stores one undo step.
/// </summary>
public sealed class ControllerBasedPlacementManager : Behaviour
{
    public DetailedControlsMenuController? _detailedControlsMenuController;
    public ControllerBasedPlacementVisualizer? _controllerBasedPlacementVisualizer;
    /// <summary>
    /// True once the visualizer has been armed; while it is false, Update keeps trying RunStartup.
    /// </summary>
    public bool _ranEnabled;
    public bool _previewInitialized;
    public Vector3 _previewLockedPos;
    public Quaternion _previewBaseRot = Quaternion.Identity;
    /// <summary>
    /// World direction of the stencil's forward axis at the first preview of a hold. Zero makes
    /// ExtractTwist return no rotation.
    /// </summary>
    public Vector3 _previewAxisWorld;
    private Action<Pose>? _preview;
    private Action<Pose>? _placed;

    protected override void Start()
    {
        // An assigned visualizer is kept; otherwise the first one found in the order of the
        // scene's roots is taken, inactive children included.
        if (_controllerBasedPlacementVisualizer.IsAlive()) return;
        foreach (var root in GameObject.Scene.GetRootGameObjects())
        {
            var found = root.GetComponent<ControllerBasedPlacementVisualizer>()
                ?? root.GetComponentInChildren<ControllerBasedPlacementVisualizer>(includeInactive: true);
            if (found.IsAlive())
            {
                _controllerBasedPlacementVisualizer = found;
                break;
            }
        }
    }

    protected override void OnEnable()
    {
        _ranEnabled = false;
        RunStartup();
    }

    protected override void OnDisable()
    {
        _previewInitialized = false;
        _ranEnabled = false;
        if (_controllerBasedPlacementVisualizer.IsAlive()) _controllerBasedPlacementVisualizer!.EndPlacement();
    }

    protected override void OnDestroy() => OnDisable();

    protected override void Update()
    {
        if (!_ranEnabled) RunStartup();
    }

    private void RunStartup()
    {
        // The active check also matters for the call from PlacedCallback: if reporting the change
        // has switched this component off, placement is not armed again.
        if (!IsActiveAndEnabled || !_detailedControlsMenuController.IsAlive() || !_controllerBasedPlacementVisualizer.IsAlive()) return;
        _preview ??= PreviewCallback;
        _placed ??= PlacedCallback;
        _controllerBasedPlacementVisualizer!.StartPlacement(_placed, _preview);
        _ranEnabled = true;
    }

    public void PreviewCallback(Pose pose)
    {
        var menu = _detailedControlsMenuController;
        if (!menu.IsAlive() || !menu!.StencilObject.IsAlive() || !menu.StencilController.IsAlive()) return;
        var root = menu.StencilObject!.Transform;
        // The pose is taken over whole once and then kept as the reference. Later turns are
        // measured against it and not against the previous frame, so small errors do not add up.
        if (!_previewInitialized)
        {
            menu.StencilController!.SetStencilToPreviewOpacity();
            root.SetPositionAndRotation(pose.Position, pose.Rotation);
            _previewLockedPos = pose.Position;
            _previewBaseRot = pose.Rotation;
            var axis = Vector3.Transform(Vector3.UnitZ, _previewBaseRot);
            _previewAxisWorld = axis.Length() > 1e-5f ? Vector3.Normalize(axis) : Vector3.Zero;
            _previewInitialized = true;
            return;
        }
        // The world-space turn since the first preview, so that delta times the base rotation
        // gives the current one. A pure 30° roll reaches the stencil in full, a pure 20° pitch not
        // at all. The axis must be in world space too.
        var delta = pose.Rotation * Quaternion.Inverse(_previewBaseRot);
        var twist = ExtractTwist(delta, _previewAxisWorld);
        root.SetPositionAndRotation(_previewLockedPos, twist * _previewBaseRot);
    }

    /// <summary>
    /// The pose passed in is not used: the stencil stays where the last preview put it. Clearing
    /// _previewInitialized makes the next hold start from a fresh pose.
    /// </summary>
    public void PlacedCallback(Pose pose)
    {
        var menu = _detailedControlsMenuController;
        if (menu.IsAlive())
        {
            menu!.HandlePositionChangeCompleted();
            _previewInitialized = false;
            if (menu.StencilController.IsAlive()) menu.StencilController!.RevertStencilFromPreviewOpacity();
        }
        else
        {
            _previewInitialized = false;
        }
        // Arms the visualizer for another placement right away; if that is not possible now, the
        // cleared flag leaves it to Update.
        _ranEnabled = false;
        RunStartup();
    }

    /// <summary>The part of <paramref name="q"/> that turns about <paramref name="axis"/>.</summary>
    public static Quaternion ExtractTwist(Quaternion q, Vector3 axis)
    {
        // A quaternion and its negative are the same rotation; the one with W of at least 0
        // describes the shorter turn.
        if (q.W < 0f) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        float lengthSquared = axis.LengthSquared();
        if (lengthSquared < float.Epsilon) return NormalizeSafe(new Quaternion(0f, 0f, 0f, q.W));
        var v = new Vector3(q.X, q.Y, q.Z);
        // Keeps the part of the vector that lies along the axis; dividing by the squared length
        // allows an axis of another length than 1. With Z as axis, 90° about Z, (0, 0, 0.71,
        // 0.71), stays as it is, while 90° about X leaves (0, 0, 0, 0.71), which becomes the
        // identity.
        var p = axis * (Vector3.Dot(v, axis) / lengthSquared);
        return NormalizeSafe(new Quaternion(p.X, p.Y, p.Z, q.W));
    }

    /// <summary>
    /// A length near zero has no direction to keep, so the result is the identity. ExtractTwist
    /// gets there with a 180° turn about an axis at right angles to its own, where all four parts
    /// are 0.
    /// </summary>
    public static Quaternion NormalizeSafe(Quaternion q)
    {
        float length = q.Length();
        return length > 1e-6f ? new Quaternion(q.X / length, q.Y / length, q.Z / length, q.W / length) : Quaternion.Identity;
    }
}

/// <summary>On the Position page: either thumbstick moves the object in its own plane, two buttons per hand in depth.</summary>
public sealed class ControllerPositionAdjustmentManager : Behaviour
{
    public const string SkippedBreadcrumb = "position_adjust_end_skipped";

    public float _moveSpeed = 0.1f;
    public InputAction? _rightThumbstickAction;
    public InputAction? _leftThumbstickAction;
    public InputAction? _rightIncreaseDepthAction;
    public InputAction? _rightDecreaseDepthAction;
    public InputAction? _leftIncreaseDepthAction;
    public InputAction? _leftDecreaseDepthAction;
    public StencilController? _stencilController;
    public bool _isMoving;
    /// <summary>
    /// The action each slot is subscribed to, in the order of Actions. It is kept apart from the
    /// public fields so that the handlers come off the right action even after a field was
    /// replaced. Its size must match the list in Actions.
    /// </summary>
    private readonly InputAction?[] _subscribed = new InputAction?[6];
    private Action<InputActionContext>? _started;
    private Action<InputActionContext>? _canceled;

    /// <summary>Metres per second at full input.</summary>
    public float moveSpeed
    {
        get => _moveSpeed;
        set => _moveSpeed = value;
    }

    /// <summary>
    /// Takes centimetres per second: 10 is stored as 0.1.
    /// </summary>
    public void SetMoveSpeed(float speed) => _moveSpeed = speed / 100f;

    private InputAction?[] Actions => [_rightThumbstickAction, _leftThumbstickAction, _rightIncreaseDepthAction, _rightDecreaseDepthAction, _leftIncreaseDepthAction, _leftDecreaseDepthAction];

    protected override void OnEnable()
    {
        _started ??= OnActionStarted;
        _canceled ??= OnActionCanceled;
        var actions = Actions;
        for (int i = 0; i < actions.Length; i++)
        {
            // Releasing the slot first keeps a repeated enable from attaching the handlers twice.
            Unsubscribe(i);
            if (actions[i] is not { } a) continue;
            a.Enable();
            a.Started += _started;
            a.Canceled += _canceled;
            _subscribed[i] = a;
        }
    }

    protected override void OnDisable()
    {
        for (int i = 0; i < _subscribed.Length; i++) Unsubscribe(i);
    }

    private void Unsubscribe(int i)
    {
        if (_subscribed[i] is not { } a) return;
        a.Started -= _started;
        a.Canceled -= _canceled;
        _subscribed[i] = null;
    }

    public bool CanAdjustPosition()
    {
        var s = _stencilController;
        if (!s.IsAlive()) return false;
        if (s!.UsesPumpkinMesh && PumpkinWorkspaceStore.IsWorkspace(s.StencilId)) return false;
        return s._activeControlsPage == ControlsPageType.POSITION && s._isSelected && !s._isInDrawMode;
    }

    protected override void Update()
    {
        if (!CanAdjustPosition()) return;
        var stick = (_rightThumbstickAction?.ReadValue<Vector2>() ?? Vector2.Zero) + (_leftThumbstickAction?.ReadValue<Vector2>() ?? Vector2.Zero);
        if (stick.Length() > 1f) stick = Vector2.Normalize(stick);
        // Runs from -2 to 2: increase on both hands moves twice as fast as on one, and one
        // increase with one decrease cancel out. At 0.1 m/s and a 0.02 s frame, one button gives
        // 0.002 m.
        int m = Count(_rightIncreaseDepthAction) + Count(_leftIncreaseDepthAction) - Count(_rightDecreaseDepthAction) - Count(_leftDecreaseDepthAction);
        float step = _moveSpeed * Time.DeltaTime;
        var move = new Vector3(stick.X * step, stick.Y * step, m * step);
        if (move == Vector3.Zero) return;
        var s = _stencilController!;
        // On a pumpkin surface the image moves only sideways and up or down; the depth part of the
        // move is not passed on.
        if (s.UsesPumpkinMesh && !s._adjustPumpkinModel && s._pumpkinSurface.IsAlive())
        {
            s._pumpkinSurface!.MoveImage(new Vector2(move.X, move.Y), commit: false);
            return;
        }
        Transform.Translate(move);
    }

    private static int Count(InputAction? a) => a is not null && a.IsPressed() ? 1 : 0;

    private void OnActionStarted(InputActionContext context)
    {
        // Only a move that begins while adjusting is allowed is marked, so OnActionCanceled
        // ignores the release of a stick pushed on another page.
        if (CanAdjustPosition()) _isMoving = true;
    }

    private void OnActionCanceled(InputActionContext context)
    {
        if (!_isMoving) return;
        // Cleared before the page is checked, so a move that ends after a page change does not
        // stay open.
        _isMoving = false;
        if (!CanAdjustPosition())
        {
            LumaquillDiagnostics.AddBreadcrumb("input", SkippedBreadcrumb, LumaquillDiagnosticBreadcrumbLevel.Info, BuildPositionAdjustmentDiagnosticData());
            return;
        }
        // An exception is reported with the state around it and stops here instead of passing into
        // the input system's callback.
        try
        {
            _stencilController!.HandlePositionChangeCompleted();
        }
        catch (Exception ex)
        {
            LumaquillDiagnostics.CaptureHandledException(ex, "position_adjust_end_callback", BuildPositionAdjustmentDiagnosticData());
        }
    }

    /// <summary>
    /// Filled entry by entry: if a read throws, the caller still gets what was gathered so far,
    /// plus the type name of the exception.
    /// </summary>
    public Dictionary<string, string> BuildPositionAdjustmentDiagnosticData()
    {
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            data["manager_active"] = GameObject.ActiveInHierarchy ? "True" : "False";
            data["manager_enabled"] = Enabled ? "True" : "False";
            var s = _stencilController;
            if (!s.IsAlive())
            {
                data["stencil_controller"] = "missing";
                return data;
            }
            data["stencil_controller"] = "present";
            data["active_controls_page"] = s!._activeControlsPage.ToString();
            data["is_selected"] = s._isSelected ? "True" : "False";
            data["is_in_draw_mode"] = s._isInDrawMode ? "True" : "False";
            data["stencil_active"] = s.GameObject.ActiveInHierarchy ? "True" : "False";
            data["stencil_enabled"] = s.Enabled ? "True" : "False";
        }
        catch (Exception ex)
        {
            data["diagnostic_context_error"] = ex.GetType().Name;
        }
        return data;
    }
}
