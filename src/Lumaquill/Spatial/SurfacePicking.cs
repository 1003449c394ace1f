/*
 * Lets the user place the stencil on a real surface by pointing a controller at it.
 * MRUKAnchorMeshSelectorSpawner waits a frame, checks permission and support, then calls
 * StartRaycast, which sets _hitSurface on both ray cursors. From then on each cursor's LateUpdate
 * may fall back to an environment raycast, leaving its result in TargetPosition, TargetForward,
 * ToCamera and HitFromSurface. RayHitVisualizer.Update reads those fields on a select press,
 * builds a pose and passes it to PlaceStencil, which moves the stencil and schedules the next
 * round. Picking is one-shot: EndRaycast follows each accepted press, so continuing depends on
 * that restart.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;
using Lumaquill.Engine.Interaction;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Depth;
using Lumaquill.Platform.Headset;
using Lumaquill.Stencils;

namespace Lumaquill.Spatial;

/// <summary>
/// The cursor of one controller ray: where the ray's own hit is (a menu, an object), or, while surface picking,
/// where the ray meets a real surface, smoothed and facing the user, growing with distance.
/// </summary>
public sealed class RayHitIndicatorManager : Behaviour
{
    public const string MissingAttachLookupError = "GetAttachTransformForController is not assigned. Disabling RayHitIndicatorManager.";
    public const string MissingLineVisualError = "RayHitIndicatorManager: the ray's line visual is missing. Disabling RayHitIndicatorManager.";
    public const float EnvironmentRayMaxDistance = 100f;

    public GameObject? rayHitIndicatorPrefab;
    public CurveVisualController? curveVisualController;
    public OVRControllerHelper? _ovrControllerHelper;
    public InteractionAttachController? _interactionAttachController;
    public GetAttachTransformForController? _getAttachTransformForController;
    public float _surfaceOffset = 0.001f;
    public float _positionSmoothSpeed = 0.15f;
    public float _rotationSmoothSpeed = 0.15f;
    public float _maxIndicatorRange = 10f;

    /// <summary>
    /// The exact, unsmoothed point, lifted off the surface by _surfaceOffset. A placed pose uses
    /// this, not the cursor's position, which may still be gliding towards it.
    /// </summary>
    public Vector3 TargetPosition;
    /// <summary>
    /// Unit normal of the hit, turned to the side the ray comes from. TryChoosePose relies on its
    /// unit length when it compares the Y part with 0.3.
    /// </summary>
    public Vector3 TargetForward;
    /// <summary>
    /// Despite its name, the unit direction from the target to the ray's origin, not to the camera.
    /// It is zero when the two points coincide.
    /// </summary>
    public Vector3 ToCamera;
    /// <summary>
    /// True when the last resolved hit came from the environment raycast rather than from a menu or
    /// object; a press is accepted only then.
    /// </summary>
    public bool HitFromSurface;
    /// <summary>
    /// The picking switch, set and cleared by RayHitVisualizer. While false, only the ray's own
    /// hits show a cursor.
    /// </summary>
    public bool _hitSurface;

    public GameObject? _rayHitIndicatorInstance;
    public ICurveInteractionDataProvider? _curveDataProvider;
    public Transform? _rayOriginTransform;
    public Transform? _attachTransform;
    public Vector3 _cursorInitialSize;

    /// <summary>The cursor object, once made.</summary>
    public GameObject? Cursor => _rayHitIndicatorInstance.IsAlive() ? _rayHitIndicatorInstance : null;

    /// <summary>
    /// Needs _getAttachTransformForController assigned beforehand, whereas the line visual is
    /// looked up on the same object if absent. Any missing piece logs and disables the component,
    /// leaving no cursor instance, which LateUpdate checks for.
    /// </summary>
    protected override void Start()
    {
        HitFromSurface = false;
        if (!curveVisualController.IsAlive()) curveVisualController = GetComponent<CurveVisualController>();
        if (!curveVisualController.IsAlive())
        {
            EngineLog.Error(MissingLineVisualError, this);
            Enabled = false;
            return;
        }
        if (!_getAttachTransformForController.IsAlive())
        {
            EngineLog.Error(MissingAttachLookupError, this);
            Enabled = false;
            return;
        }
        RefreshAttachReferences();
        _curveDataProvider = curveVisualController!.curveInteractionDataProvider;
        if (_curveDataProvider is not null && rayHitIndicatorPrefab.IsAlive())
        {
            // The template's scale is the full size that LateUpdate shrinks from, so it is read
            // once here and not from the already scaled instance.
            _cursorInitialSize = rayHitIndicatorPrefab!.Transform.LocalScale;
            _rayHitIndicatorInstance = GameObject.Instantiate(rayHitIndicatorPrefab);
            _rayHitIndicatorInstance.Name = rayHitIndicatorPrefab.Name;
            _rayHitIndicatorInstance.SetActive(false);
            return;
        }
        string missing = rayHitIndicatorPrefab.IsAlive() ? "the line visual's curve data" : "the cursor template";
        EngineLog.Warning($"RayHitIndicatorManager: {missing} is missing. Disabling RayHitIndicatorManager.", this);
        Enabled = false;
    }

    /// <summary>
    /// The cursor is a separate object, so disabling this component would otherwise leave it
    /// visible where it last stood.
    /// </summary>
    protected override void OnDisable() => Hide();

    protected override void OnDestroy()
    {
        if (_rayHitIndicatorInstance.IsAlive()) Destroy(_rayHitIndicatorInstance!);
    }

    /// <summary>
    /// Safe to repeat: each reference is applied only if it is alive. LateUpdate calls it again
    /// when a transform has been lost, so the line and the attach controller follow the new ones.
    /// </summary>
    public void RefreshAttachReferences()
    {
        if (!_getAttachTransformForController.IsAlive()) return;
        _rayOriginTransform = _getAttachTransformForController!.GetRayOriginTransform();
        _attachTransform = _getAttachTransformForController.GetAttachTransform();
        if (_rayOriginTransform.IsAlive() && curveVisualController.IsAlive())
        {
            curveVisualController!.overrideLineOrigin = true;
            curveVisualController.lineOriginTransform = _rayOriginTransform;
        }
        if (_attachTransform.IsAlive() && _interactionAttachController.IsAlive()) _interactionAttachController!.transformToFollow = _attachTransform;
    }

    private void Hide()
    {
        if (_rayHitIndicatorInstance.IsAlive() && _rayHitIndicatorInstance!.ActiveSelf) _rayHitIndicatorInstance.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (_curveDataProvider is null || !_rayHitIndicatorInstance.IsAlive()) return;
        if (!_rayOriginTransform.IsAlive() || (_interactionAttachController.IsAlive() && !_attachTransform.IsAlive())) RefreshAttachReferences();
        if (!_rayOriginTransform.IsAlive())
        {
            Hide();
            return;
        }
        var visual = curveVisualController;
        // Without a controller helper there is nothing to ask, so the controller counts as active.
        bool controllerActive = !_ovrControllerHelper.IsAlive() || _ovrControllerHelper!.IsControllerActive;
        if (!controllerActive || !visual.IsAlive() || !visual!.IsActiveAndEnabled || !visual.lineRenderer.IsAlive() || !visual.lineRenderer!.IsActiveAndEnabled)
        {
            Hide();
            return;
        }

        var origin = _rayOriginTransform!;
        Vector3 point, normal;
        var kind = _curveDataProvider.TryGetCurveEndPoint(out point, visual.snapToSelectedAttachIfAvailable, visual.snapToSnapVolumeIfAvailable);
        // Menus and objects win over real surfaces even during picking. HitFromSurface becomes
        // false for them, so a press on a menu does not also place the stencil behind it.
        if (kind is EndPointType.ValidCastHit or EndPointType.AttachPoint or EndPointType.UI)
        {
            _curveDataProvider.TryGetCurveEndNormal(out normal, visual.snapToSelectedAttachIfAvailable);
            HitFromSurface = false;
        }
        else
        {
            // Outside picking, a ray that ends on nothing has no cursor.
            if (!_hitSurface)
            {
                Hide();
                return;
            }
            var raycaster = EnvironmentRaycastManagerInstance.Instance?.RaycastManager;
            var ray = Ray.Normalized(origin.Position, origin.Forward);
            if (raycaster is null || !raycaster.Raycast(ray, out var hit, EnvironmentRayMaxDistance) || hit.status != EnvironmentRaycastHitStatus.Hit)
            {
                // A stale surface hit must not be what a press places.
                HitFromSurface = false;
                Hide();
                return;
            }
            point = hit.point;
            normal = hit.normal;
            HitFromSurface = true;
        }

        // A normal shorter than 0.01 cannot be normalised reliably, so the cursor faces straight
        // back along the ray instead.
        normal = normal.LengthSquared() < 0.0001f ? -origin.Forward : Vector3.Normalize(normal);
        // A normal pointing the same way as the ray belongs to the far side. It is flipped before
        // the offset below, which would otherwise push the cursor into the surface.
        if (Vector3.Dot(normal, _curveDataProvider.curveOrigin.Forward) > 0f) normal = -normal;
        TargetForward = normal;
        TargetPosition = point + normal * _surfaceOffset;
        var toOrigin = origin.Position - TargetPosition;
        float distance = toOrigin.Length();
        ToCamera = distance > 0.00001f ? toOrigin / distance : Vector3.Zero;

        var cursor = _rayHitIndicatorInstance!.Transform;
        var look = MathUtil.LookRotation(TargetForward, Vector3.UnitY);
        if (_hitSurface && HitFromSurface)
        {
            // Makes smoothing independent of the frame rate by counting elapsed time in frames of
            // 1/90 second. With a speed of 0.15, one such frame moves 15% of the way; a frame
            // twice as long moves 1 - 0.85 * 0.85, about 28%, the same as two short ones.
            float frames = Time.DeltaTime * 90f;
            float moveT = 1f - MathF.Pow(1f - _positionSmoothSpeed, frames);
            float turnT = 1f - MathF.Pow(1f - _rotationSmoothSpeed, frames);
            cursor.SetPositionAndRotation(Vector3.Lerp(cursor.Position, TargetPosition, moveT), Quaternion.Slerp(cursor.Rotation, look, turnT));
        }
        else
        {
            // Hits on menus and objects are followed at once, without smoothing.
            cursor.SetPositionAndRotation(TargetPosition, look);
        }
        // Distance is taken from the cursor's smoothed position, so size and place change
        // together. With a range of 10, a cursor 5 away gets 0.1 + 0.9 * 0.5 = 0.55 of its full
        // size; at 10 or beyond it gets all of it, and never less than a tenth.
        float t = MathUtil.Clamp01(Vector3.Distance(cursor.Position, origin.Position) / _maxIndicatorRange);
        cursor.LocalScale = _cursorInitialSize * (0.1f + 0.9f * t);
        // Shown only after pose and scale are written, so it does not appear with old values.
        if (!_rayHitIndicatorInstance.ActiveSelf) _rayHitIndicatorInstance.SetActive(true);
    }
}

/// <summary>
/// Surface picking: while it runs, the first select press of a controller whose cursor is on a real surface turns
/// the cursor into a pose (upright on walls; on floors and tables the top away from the user) and hands it over.
/// </summary>
public sealed class RayHitVisualizer : Behaviour
{
    public InputAction? _rightSelectActionProperty;
    public InputAction? _lefttSelectActionProperty;
    public RayHitIndicatorManager? _rightRayHitIndicatorManager;
    public RayHitIndicatorManager? _leftRayHitIndicatorManager;
    public Action<Pose>? _hitSelectedCallback;
    public bool _performingSurfaceRaycast;

    /// <summary>
    /// Calling this while picking already runs just replaces the callback.
    /// </summary>
    public void StartRaycast(Action<Pose> hitSelectedCallback)
    {
        _hitSelectedCallback = hitSelectedCallback;
        _performingSurfaceRaycast = true;
        // The select actions are shared with other tools: enabled here, never disabled.
        _rightSelectActionProperty?.Enable();
        _lefttSelectActionProperty?.Enable();
        if (_rightRayHitIndicatorManager.IsAlive()) _rightRayHitIndicatorManager!._hitSurface = true;
        if (_leftRayHitIndicatorManager.IsAlive()) _leftRayHitIndicatorManager!._hitSurface = true;
    }

    /// <summary>
    /// Can be called at any time and repeatedly; it drops the callback, so no later press reaches
    /// it.
    /// </summary>
    public void EndRaycast()
    {
        _hitSelectedCallback = null;
        _performingSurfaceRaycast = false;
        if (_rightRayHitIndicatorManager.IsAlive()) _rightRayHitIndicatorManager!._hitSurface = false;
        if (_leftRayHitIndicatorManager.IsAlive()) _leftRayHitIndicatorManager!._hitSurface = false;
    }

    protected override void OnDisable() => EndRaycast();

    protected override void OnDestroy() => EndRaycast();

    protected override void Update()
    {
        if (!_performingSurfaceRaycast) return;
        RayHitIndicatorManager? chosen = null;
        // If both controllers press in the same frame, the right one wins.
        if (Pressed(_rightSelectActionProperty, _rightRayHitIndicatorManager)) chosen = _rightRayHitIndicatorManager;
        else if (Pressed(_lefttSelectActionProperty, _leftRayHitIndicatorManager)) chosen = _leftRayHitIndicatorManager;
        // When no pose can be made, picking stays on and the user can press again.
        if (chosen is null || !TryChoosePose(chosen, out var pose)) return;
        var callback = _hitSelectedCallback;
        callback?.Invoke(pose);
        // Runs after the callback, so a callback that called StartRaycast directly would be
        // cancelled here. PlaceStencil avoids that by restarting through a task that first waits a
        // frame.
        EndRaycast();
    }

    private static bool Pressed(InputAction? action, RayHitIndicatorManager? manager) =>
        action is not null && action.WasPressedThisFrame() && manager.IsAlive() && manager!.HitFromSurface;

    /// <summary>The pose a press on <paramref name="manager"/>'s cursor gives, or false when none can be made.</summary>
    public static bool TryChoosePose(RayHitIndicatorManager manager, out Pose pose)
    {
        pose = Pose.Identity;
        var n = manager.TargetForward;
        Quaternion rotation;
        // The Y part of a unit normal below 0.3 means within about 17 degrees of a vertical wall,
        // where world up is a usable top direction. On floors and ceilings world up nearly matches
        // the normal and would give no stable rotation.
        if (MathF.Abs(Vector3.Dot(n, Vector3.UnitY)) < 0.3f)
        {
            rotation = MathUtil.LookRotation(-n, Vector3.UnitY);
        }
        else
        {
            // Worked example on a floor: with n = (0, 1, 0) and ToCamera = (0, 0.6, 0.8), v is (0,
            // 0, 0.8) and up becomes (0, 0, -1), so the top points away from the user.
            var v = Flatten(manager.ToCamera, n);
            // Under 0.001 long, the ray's origin is straight above the point and gives no
            // direction along the surface, so the camera's heading is used.
            if (v.LengthSquared() < 0.000001f)
            {
                var camera = Camera.Main;
                if (camera is null) return false;
                // Towards the user, as ToCamera is: the camera's forward itself would turn the top towards them.
                v = Flatten(-camera.Transform.Forward, n);
                if (v.LengthSquared() < 0.000001f) return false;
            }
            float length = v.Length();
            var up = length > 0.00001f ? -v / length : Vector3.Zero;
            rotation = MathUtil.LookRotation(-n, up);
        }
        pose = new Pose(manager.TargetPosition, rotation);
        return true;
    }

    /// <summary>
    /// Removes the part of v along n, leaving what lies in the surface. Dividing by the squared
    /// length means n need not be a unit vector; a zero n returns v unchanged.
    /// </summary>
    private static Vector3 Flatten(Vector3 v, Vector3 n)
    {
        float nn = n.LengthSquared();
        return nn > 0f ? v - n * (Vector3.Dot(v, n) / nn) : v;
    }
}

/// <summary>
/// Scene placement of the controls menu: while its page shows it runs surface picking, moves the stencil onto the
/// chosen surface and picks again. Without the scene permission or environment raycasts it hands over to
/// controller placement and says why.
/// </summary>
public sealed class MRUKAnchorMeshSelectorSpawner : Behaviour
{
    public const string SCENE_PERMISSION_ID = AndroidPermission.UseScene;
    public const string MissingVisualizerError = "[MRUKAnchorMeshSelectorSpawner] Missing RayHitVisualizer reference.";

    public DetailedControlsMenuController? _detailedControlsMenuController;
    public Toggle? _scenePlacementToggle;
    public Toggle? _controllerPlacementToggle;
    public EventTrigger? _disabledMessageTrigger;
    public GameObject? _permissionDeniedText;
    public GameObject? _notSupportedText;
    public RayHitVisualizer? _rayHitVisualizer;

    /// <summary>
    /// Raised by every new start and by disabling. A start that is still waiting compares its own
    /// number and gives up when a later one has replaced it.
    /// </summary>
    private int _generation;

    /// <summary>The running picking start, for tests to wait on.</summary>
    public Task? Routine { get; private set; }

    protected override void Start()
    {
        if (!_rayHitVisualizer.IsAlive()) _rayHitVisualizer = GameObject.FindObjectOfType<RayHitVisualizer>();
    }

    protected override void OnEnable() => PlaceSelectableMeshesOnAnchors();

    protected override void OnDisable()
    {
        _generation++;
        if (_rayHitVisualizer.IsAlive()) _rayHitVisualizer!.EndRaycast();
    }

    protected override void OnDestroy()
    {
        if (_rayHitVisualizer.IsAlive()) _rayHitVisualizer!.EndRaycast();
    }

    /// <summary>
    /// Called on enabling and again after each placement; does nothing while inactive.
    /// </summary>
    public void PlaceSelectableMeshesOnAnchors()
    {
        if (!IsActiveAndEnabled) return;
        Routine = StartPicking(++_generation);
    }

    private async Task StartPicking(int generation)
    {
        // The wait also lets RayHitVisualizer finish its EndRaycast after the callback that asked
        // for this restart.
        await EngineTask.NextFrame();
        // The object may have been disabled, destroyed or restarted during the wait, so everything
        // is checked again before picking begins.
        if (generation != _generation || !this.IsAlive() || !IsActiveAndEnabled) return;
        // Permission is tested before support, so when both are lacking the permission text is the
        // one shown. ShowDisabledReason keeps the same order.
        if (!AndroidPlatform.Current.Permissions.IsGranted(SCENE_PERMISSION_ID))
        {
            HandOverToControllerPlacement(permissionDenied: true);
            return;
        }
        if (!EnvironmentRaycastManager.IsSupported)
        {
            HandOverToControllerPlacement(permissionDenied: false);
            return;
        }
        if (!_rayHitVisualizer.IsAlive()) _rayHitVisualizer = GameObject.FindObjectOfType<RayHitVisualizer>();
        if (!_rayHitVisualizer.IsAlive())
        {
            EngineLog.Error(MissingVisualizerError, this);
            return;
        }
        var menu = _detailedControlsMenuController;
        if (!menu.IsAlive() || !menu!.StencilObject.IsAlive() || !menu.StencilRenderer.IsAlive()) return;
        // A stencil without a mesh has nothing to place, so picking does not start.
        if (menu.StencilRenderer!.GetComponent<MeshFilter>() is not { SharedMesh: not null }) return;
        _rayHitVisualizer!.StartRaycast(PlaceStencil);
    }

    private void HandOverToControllerPlacement(bool permissionDenied)
    {
        if (_scenePlacementToggle.IsAlive()) _scenePlacementToggle!.Interactable = false;
        if (_controllerPlacementToggle.IsAlive()) _controllerPlacementToggle!.IsOn = true;
        if (_disabledMessageTrigger.IsAlive()) _disabledMessageTrigger!.Enabled = true;
        StencilController.SetObjectActive(_permissionDeniedText, permissionDenied);
        StencilController.SetObjectActive(_notSupportedText, !permissionDenied);
    }

    /// <summary>Shows again why scene placement is off (the greyed tab's pointer trigger).</summary>
    public void ShowDisabledReason(BaseEventData data)
    {
        bool denied = !AndroidPlatform.Current.Permissions.IsGranted(SCENE_PERMISSION_ID);
        if (!denied && EnvironmentRaycastManager.IsSupported) return;
        StencilController.SetObjectActive(_permissionDeniedText, denied);
        StencilController.SetObjectActive(_notSupportedText, !denied);
    }

    /// <summary>
    /// Moves the stencil first, then tells the menu the move is complete, so the menu's handler
    /// finds the new pose. If the stencil is gone it returns without restarting, which ends
    /// picking.
    /// </summary>
    private void PlaceStencil(Pose pose)
    {
        var menu = _detailedControlsMenuController;
        if (!menu.IsAlive() || !menu!.StencilObject.IsAlive()) return;
        menu.StencilObject!.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        menu.HandlePositionChangeCompleted();
        PlaceSelectableMeshesOnAnchors();
    }
}
