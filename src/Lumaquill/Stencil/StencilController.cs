/*
 * Runs one image surface placed in the room. Initialize ties it to an id, a menu, a renderer and
 * its anchors, and SetRuntimeTexture hands it the image; until both have happened, Select and
 * ToggleSelected just leave a breadcrumb. Select shows outline and menu and raises a static event,
 * on which other enabled stencils drop their selection. A page change goes through
 * HandleControlsPageChanged, which turns it into grab, resize and draw settings, then hand
 * occlusion and grid. Pumpkin and printed-tag state tightens those locks and can postpone
 * selecting or deselecting. The events and the count of textured stencils are shared between
 * instances.
 */
using System.Numerics;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Markers;
using Lumaquill.Platform.Anchors;
using Lumaquill.Platform.Depth;
using Lumaquill.Engine.Interaction;
using Lumaquill.Platform.Interaction;
using Lumaquill.Pumpkin;
using Lumaquill.Shell;
using Lumaquill.Spatial;

namespace Lumaquill.Stencils;

/// <summary>
/// A placed stencil: the surface object of the stencil template. It owns its controls menu, the grab and tool locks of
/// the active page, hand occlusion and the shader switches, its saved pose and anchoring, and its links to the
/// printed-tag flow and pumpkin mode. Main thread only.
/// </summary>
public sealed partial class StencilController : Behaviour
{
    public const string SelectIgnoredBreadcrumb = "select ignored before stencil ready";
    public const string ToggleIgnoredBreadcrumb = "selection toggle ignored before stencil ready";
    /// <summary>
    /// Written to the alpha of the material's _Color for a preview; the Opacity field keeps its
    /// value.
    /// </summary>
    public const float PreviewOpacity = 0.25f;
    public const float HandOcclusionDepthBias = 0.01f;

    /// <summary>
    /// Static, so a subscriber hears from all stencils, not from one chosen instance. Each enabled
    /// controller listens to the selection event itself, which is how selecting one stencil clears
    /// another.
    /// </summary>
    private static readonly RuntimeEvent<StencilController> s_onSelected = new();
    private static readonly RuntimeEvent<ControlsPageType> s_onControlsPageChanged = new();
    private static readonly RuntimeEvent<StencilPoseUpdateParams> s_onStencilLocked = new();
    /// <summary>
    /// Counts stencils that hold a texture, not stencils that exist.
    /// </summary>
    private static readonly RuntimeLocal<ActiveCount> s_activeStencilCount = new();

    // Scene references, wired in the stencil template.
    public GameObject? _hoverStencilOutline;
    public GameObject? _selectedStencilOutline;
    public GameObject? _controlsMenuPrefab;
    public ResizeController? _resizeController;
    public GameObject? _rootObject;
    public XRGrabInteractable? _grabInteractable;
    public GameObject? RotationAxisDisplay;
    public ControllerPositionAdjustmentManager? _controllerPositionAdjustmentManager;
    public BendRingController? _horizontalBendRingController;
    public BendRingController? _verticalBendRingController;
    public GameObject? _bendRingsContainer;
    public AnchorStabilizer? _anchorStabilizer;

    /// <summary>
    /// Made from the prefab by InitControlsMenu and owned by this stencil, though it is not its
    /// child, so OnDestroy has to remove it.
    /// </summary>
    public GameObject? _controlsMenu;
    public DetailedControlsMenuController? _detailedControlsMenuController;
    private MeshRenderer? _meshRenderer;
    private ProceduralPlane? _proceduralPlane;
    private string? _stencilId;
    private string? _stencilName;
    private string? _stencilCreator;

    public int DefaultTextureWidth;
    public int DefaultTextureHeight;
    public bool IsSelected;
    public bool IsInDrawMode;
    public ControlsPageType ActiveControlsPage = ControlsPageType.SCENE_PLACEMENT;
    public float Opacity = 0.75f;
    // 1 shows the image itself (line art off), as the Shading slider starts; 0 would reopen a saved stencil as line art.
    public float Shading = 1f;
    /// <summary>
    /// The material alpha found when a preview began, which RevertStencilFromPreviewOpacity writes
    /// back.
    /// </summary>
    private float _previousOpacity = 0.75f;
    private bool _isPrecisionDrawCameraOn;
    private Texture2D? _runtimeTexture;
    /// <summary>
    /// True while this stencil is included in the shared count. It holds each stencil to one entry:
    /// swapping texture A for B leaves the count alone, and OnDestroy knows whether there is an
    /// entry to take back.
    /// </summary>
    private bool _isCountedActive;
    public float _controlsMenuForwardOffset = 1.0f;
    public float _controlsMenuVerticalOffset = 0.05f;
    public float _controlsMenuLeftOffset = 0.33f;
    public bool HasPlacementMoved;
    private float _environmentDepthBias;
    public bool ShouldEnablePlacementGrid;
    /// <summary>
    /// The unit last written to the grid shader, so Update touches the material when the setting
    /// flips and not on each frame.
    /// </summary>
    private bool _usingInchesInShader;
    private bool isInitialized;
    /// <summary>
    /// The scene the depth handler was added to. Unsubscribing goes to this object, even if
    /// SceneController.Instance has become another one since.
    /// </summary>
    private SceneController? _depthOffsetSource;
    private Action<float>? _depthOffsetHandler;
    private Action<StencilController>? _selectedHandler;

    // Its feature parts, built when it wakes; a clone builds its own.
    [NotCloned] private StencilRotationGizmo? _rotationGizmo;
    [NotCloned] private StencilCenterAnchor? _centerAnchorMove;
    [NotCloned] private StencilPlacementSnapshots? _placementSnapshots;
    [NotCloned] private StencilPumpkinModel? _pumpkinModel;
    [NotCloned] private StencilMarkerLink? _markerLink;
    [NotCloned] private StencilSavedPose? _savedPose;

    /// <summary>
    /// Tells a refused marker transfer apart from the other early exits of Initialize, which leave
    /// this false.
    /// </summary>
    public bool MarkerInitializationCancelled;

    /// <summary>
    /// The first-run tutorial's practice stencil: it is never pinned or saved, so it leaves no anchor and no
    /// recently used record behind.
    /// </summary>
    public bool IsPracticeStencil;

    public static event Action<StencilController>? OnSelected
    {
        add => s_onSelected.Add(value);
        remove => s_onSelected.Remove(value);
    }

    public static event Action<ControlsPageType>? OnControlsPageChanged
    {
        add => s_onControlsPageChanged.Add(value);
        remove => s_onControlsPageChanged.Remove(value);
    }

    public static event Action<StencilPoseUpdateParams>? OnStencilLocked
    {
        add => s_onStencilLocked.Add(value);
        remove => s_onStencilLocked.Remove(value);
    }

    public bool IsInitialized => isInitialized;

    public bool HasRuntimeTexture => _runtimeTexture is not null;

    public bool IsReadyForInteraction => CanProcessSelection();

    /// <summary>
    /// The counter is created when a stencil first receives a texture; before that there is no
    /// value and the answer is 0.
    /// </summary>
    public static int ActiveStencilCount => s_activeStencilCount.Value?.Count ?? 0;

    public string? StencilId => _stencilId;

    public string? StencilName => _stencilName;

    public string? StencilCreator => _stencilCreator;

    public MeshRenderer? StencilRenderer => _meshRenderer;

    public ProceduralPlane? Plane => _proceduralPlane;

    public Texture2D? RuntimeTexture => _runtimeTexture;

    public GameObject? RootObject => _rootObject;

    public float EnvironmentDepthBias => _environmentDepthBias;

    public bool IsPrecisionDrawCameraOn => _isPrecisionDrawCameraOn;

    /// <summary>
    /// Needs the flag from the end of Initialize and a texture from SetRuntimeTexture, in whichever
    /// order they arrive. Clearing the texture makes the stencil unselectable again.
    /// </summary>
    public bool CanProcessSelection() => isInitialized && _runtimeTexture is not null;

    /// <summary>The rotation ring fitted to the flat stencil or to its pumpkin model.</summary>
    public StencilRotationGizmo RotationGizmo => _rotationGizmo ??= new StencilRotationGizmo(this);

    /// <summary>The move of a single anchor to where the stencil is.</summary>
    public StencilCenterAnchor CenterAnchorMove => _centerAnchorMove ??= new StencilCenterAnchor(this);

    /// <summary>The snapshots and commit of a tag placement.</summary>
    public StencilPlacementSnapshots PlacementSnapshots => _placementSnapshots ??= new StencilPlacementSnapshots(this);

    /// <summary>The pumpkin model under the stencil and the artwork on it.</summary>
    public StencilPumpkinModel PumpkinModel => _pumpkinModel ??= new StencilPumpkinModel(this);

    /// <summary>The printed-tag binding and its pose arithmetic.</summary>
    public StencilMarkerLink MarkerLink => _markerLink ??= new StencilMarkerLink(this);

    /// <summary>
    /// An event can be raised only from inside its declaring class, so this gives the rest of the
    /// assembly a way to announce a locked pose.
    /// </summary>
    internal static void RaiseStencilLocked(StencilPoseUpdateParams record) => s_onStencilLocked.Raise(record);

    /// <summary>
    /// A property such as PumpkinModel may have built its part before this runs; the ??= keeps that
    /// instance, so callers that already hold it and this stencil go on sharing one object.
    /// </summary>
    protected override void Awake()
    {
        _rotationGizmo ??= new StencilRotationGizmo(this);
        _centerAnchorMove ??= new StencilCenterAnchor(this);
        _placementSnapshots ??= new StencilPlacementSnapshots(this);
        _pumpkinModel ??= new StencilPumpkinModel(this);
        _markerLink ??= new StencilMarkerLink(this);
        _savedPose ??= new StencilSavedPose(this);
    }

    protected override void OnEnable()
    {
        // The delegate is kept in a field so that OnDisable removes the very one added here, and
        // enabling again reuses it.
        _selectedHandler ??= HandleStencilSelected;
        s_onSelected.Add(_selectedHandler);
    }

    protected override void OnDisable()
    {
        s_onSelected.Remove(_selectedHandler);
        // Without this the scene would keep calling a disabled stencil, and keep it referenced,
        // through the depth offset event.
        UnsubscribeDepthOffset();
    }

    protected override void Update()
    {
        var scene = SceneController.Instance;
        if (scene is null || !_meshRenderer.IsAlive()) return;
        if (scene.UsesImperialUnits == _usingInchesInShader) return;
        _usingInchesInShader = scene.UsesImperialUnits;
        _meshRenderer!.Material?.SetFloat("_GridUseInches", _usingInchesInShader ? 1f : 0f);
    }

    protected override void OnDestroy()
    {
        if (_runtimeTexture is not null)
        {
            // Balances the retain made in SetRuntimeTexture.
            SceneController.Instance?.ReleaseHighQualityTexture(_runtimeTexture);
            _runtimeTexture = null;
        }
        // A stencil destroyed with its texture still set would otherwise stay in the shared count
        // for good.
        if (_isCountedActive) LeaveActiveCount();
        // The menu lives under the world-locked root, not under the stencil; without this a stencil destroyed
        // outside the delete flow (a failed load or model open) would leave its menu floating in the room.
        if (_controlsMenu.IsAlive()) Destroy(_controlsMenu);
    }

    /// <summary>
    /// Binds the stencil to its image, menu and anchors. <paramref name="anchors"/> are the live anchors of a saved
    /// record, and the local pose is the saved pose in the centre anchor's space; each optional value overrides only
    /// when given.
    /// </summary>
    public async Task Initialize(string stencilId, string stencilName, string stencilCreator, int textureWidth, int textureHeight,
        MeshRenderer meshRenderer, List<CreatedAnchorData>? anchors, Vector3 localPosition, Quaternion localRotation,
        float? opacity = null, float? shading = null, float? bendX = null, float? bendY = null,
        bool? IsBendXInverted = null, bool? IsBendYInverted = null, bool? IsMultiAnchorOutOfSync = null)
    {
        // Asked before anything is changed, so a refusal leaves the stencil as it was. The wait
        // gives time for the stencil to be destroyed, hence the alive check with it.
        bool proceed = await ConfirmMarkerSelectionTransferAsync(this);
        MarkerInitializationCancelled = !proceed;
        if (!proceed || !this.IsAlive()) return;

        _stencilId = stencilId;
        await LoadMarkerBindingAsync(stencilId);

        // Asked again because the binding has been loaded since the first answer. A refusal at
        // this point leaves the id set, but name, menu, bends and anchors are still untouched.
        proceed = await ConfirmMarkerSelectionTransferAsync(this);
        MarkerInitializationCancelled = !proceed;
        if (!proceed || !this.IsAlive()) return;

        _stencilName = stencilName;
        _stencilCreator = stencilCreator;
        DefaultTextureWidth = textureWidth;
        DefaultTextureHeight = textureHeight;

        // TryPositionControlsMenu may have made the menu already, in which case it is reused.
        // Without a menu the method ends with isInitialized still false, so selection stays
        // ignored.
        if (!_controlsMenu.IsAlive() && !InitControlsMenu())
        {
            EngineLog.Error("Failed to initialize stencil controls menu.");
            return;
        }
        // A new menu is hidden until Select shows it; one belonging to a stencil already selected
        // stays as it is.
        if (!IsSelected) _controlsMenu!.SetActive(false);

        _meshRenderer = meshRenderer;
        _proceduralPlane = meshRenderer.IsAlive() ? meshRenderer.GetComponent<ProceduralPlane>() : null;
        // Flags first: flipping a flag mirrors the bend, which would turn the saved angle's sign.
        if (IsBendXInverted.HasValue) SetHorizontalBendInversion(IsBendXInverted.Value);
        if (IsBendYInverted.HasValue) SetVerticalBendInversion(IsBendYInverted.Value);
        if (_proceduralPlane.IsAlive())
        {
            if (bendX.HasValue) _proceduralPlane!.bendAngleXDeg = bendX.Value;
            if (bendY.HasValue) _proceduralPlane!.bendAngleYDeg = bendY.Value;
        }

        // A null list and an empty one both count as no saved position. The result also decides,
        // at the end, whether the pumpkin surface of the record may be restored.
        bool fromPreviousPosition = anchors is { Count: > 0 };
        if (fromPreviousPosition)
        {
            var root = _rootObject.IsAlive() ? _rootObject!.Transform : null;
            root?.SetParent(null, true);
            if (!_anchorStabilizer.IsAlive() || !_anchorStabilizer!.RePlaceStencil(anchors, localPosition, localRotation))
                EngineLog.Log("Failed to re-place stencil with saved anchors and pose, placing at world origin instead");
            bool outOfSync;
            // The saved sync flag matters from two anchors up. Three anchors with true give out of
            // sync, three with null give in sync, and a single anchor gives in sync whatever was
            // saved.
            if (anchors!.Count > 1)
            {
                outOfSync = IsMultiAnchorOutOfSync ?? false;
                EngineLog.Log(outOfSync ? "Multi anchor not synced" : "Multi anchor synced!");
            }
            else
            {
                EngineLog.Log("Single anchor restored");
                outOfSync = false;
            }
            SavedPose.BuildInitialRecord(anchors, opacity, shading, outOfSync);
            if (_anchorStabilizer.IsAlive()) _anchorStabilizer!.Enabled = true;
        }
        else if (IsPracticeStencil)
        {
            // Stays where the tutorial put it, without an anchor.
        }
        else
        {
            // The new anchor takes the root's current position and rotation, whatever they are;
            // nothing here moves the root to the origin.
            EngineLog.Log("No previous anchors or pose found, placing stencil at world origin");
            var root = _rootObject.IsAlive() ? _rootObject!.Transform : Transform;
            root.SetParent(null, true);
            var manager = OVRAnchorManager.Instance;
            OVRSpatialAnchor? created = manager.IsAlive() ? await manager!.CreateAndSaveAsync(root.Position, root.Rotation, null) : null;
            // The stencil can be destroyed while the anchor is being saved. Nobody would own that
            // anchor, so it is destroyed before leaving.
            if (!this.IsAlive())
            {
                if (created is not null) manager?.DestroyAnchors([created]);
                return;
            }
            // One entry with a zero offset, since the anchor was made exactly at the root. The
            // entry is there even when no anchor could be created, and then carries null.
            var list = new List<CreatedAnchorData> { new(created, Vector3.Zero, true) };
            if (_anchorStabilizer.IsAlive())
            {
                _anchorStabilizer!.SetAnchors(list);
                _anchorStabilizer.Enabled = true;
            }
            else if (created is not null)
            {
                // With no stabilizer to take the new anchor over, it is destroyed instead of being
                // left without an owner.
                manager?.DestroyAnchors([created]);
            }
        }

        // A missing value keeps the field's present one, which is 0.75 for opacity and 1 for
        // shading unless changed earlier.
        if (opacity.HasValue) Opacity = opacity.Value;
        if (shading.HasValue) Shading = shading.Value;
        // What is drawn starts from the stored look; the appearance controls change it from here on.
        if (meshRenderer.IsAlive() && meshRenderer.Material is { } look)
        {
            // Alpha is written even without a saved opacity, so that the material agrees with the
            // field.
            StencilAlpha.Set(look, Opacity);
            // The shader value runs opposite to Shading: 1 gives a filter amount of 0, and 0.25
            // gives 0.75. Without a saved shading the material's own amount stays.
            if (shading.HasValue) look.SetFloat("_FilterAmount", 1f - Shading);
        }

        // The menu of an unselected stencil was switched off above, so inactive objects have to be
        // searched too.
        _detailedControlsMenuController = _controlsMenu!.GetComponentInChildren<DetailedControlsMenuController>(includeInactive: true);
        if (!_detailedControlsMenuController.IsAlive())
        {
            // The alive check can also fail for a reference that is not null; storing a real null
            // leaves no dead object in the field.
            _detailedControlsMenuController = null;
            EngineLog.Error("Controls menu is missing DetailedControlsMenuController.");
            return;
        }
        _detailedControlsMenuController!.Initialize(this, stencilName, meshRenderer, _rootObject, fromPreviousPosition);
        // Set before the marker and pumpkin steps, so a textured stencil can be selected while its
        // pumpkin surface still loads. If that load fails, the returned task fails but the stencil
        // remains initialized.
        isInitialized = true;

        InstallMarkerFlow();
        await InstallPumpkinSurfaceAsync(fromPreviousPosition);
    }

    /// <summary>
    /// Builds a new menu without looking for an existing one, so callers check _controlsMenu first.
    /// A missing camera or template gives a warning and false, with the field unchanged.
    /// </summary>
    public bool InitControlsMenu()
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            EngineLog.Warning("Cannot initialize stencil controls menu because the main camera is missing.");
            return false;
        }
        if (!_controlsMenuPrefab.IsAlive())
        {
            EngineLog.Warning("Cannot initialize stencil controls menu because the controls menu template is missing.");
            return false;
        }
        var (position, yaw) = MenuPlacement(camera);
        // Without a living world-locked root the menu is created with no parent.
        var parent = SceneController.Instance?.WorldLockedSpaceRoot;
        _controlsMenu = GameObject.Instantiate(_controlsMenuPrefab!, position, yaw, parent.IsAlive() ? parent : null);
        FaceCamera(_controlsMenu.Transform, camera);
        // Menus are made after the scene loaded, so the diagnostics row comes with each new menu.
        if (_controlsMenu.GetComponent<DetailedControlsMenuController>() is { } menu)
            Lumaquill.Diagnostics.CrashDiagnosticsSettingsMenuInstaller.InstallIntoMenu(menu);
        return _controlsMenu.IsAlive();
    }

    /// <summary>
    /// Brings the menu in front of the camera, creating it when there is none. False means it could
    /// not be created or there is no camera; Select and ToggleSelected ignore that result.
    /// </summary>
    public bool TryPositionControlsMenu()
    {
        if (!_controlsMenu.IsAlive() && !InitControlsMenu()) return false;
        var camera = Camera.Main;
        if (camera is null)
        {
            EngineLog.Warning("Cannot position stencil controls menu because the main camera is missing.");
            return false;
        }
        var (position, yaw) = MenuPlacement(camera);
        _controlsMenu!.Transform.SetPositionAndRotation(position, yaw);
        FaceCamera(_controlsMenu.Transform, camera);
        return true;
    }

    // The forward and right vectors stay unnormalised in the horizontal plane, so looking down brings the menu closer.
    private (Vector3, Quaternion) MenuPlacement(Camera camera)
    {
        var t = camera.Transform;
        Vector3 p = t.Position, f = t.Forward, r = t.Right;
        // With the camera at (0, 1.6, 0), forward (0, 0, 1) and right (1, 0, 0), the default
        // offsets give (-0.33, 1.55, 1): a metre ahead, a little lower and to the left. Looking 60
        // degrees down shrinks forward Z to 0.5, so the menu comes to half that distance, while
        // its height still follows the camera's position alone.
        var position = new Vector3(
            p.X + f.X * _controlsMenuForwardOffset - r.X * _controlsMenuLeftOffset,
            p.Y - _controlsMenuVerticalOffset,
            p.Z + f.Z * _controlsMenuForwardOffset - r.Z * _controlsMenuLeftOffset);
        return (position, MathUtil.Euler(0f, t.EulerAngles.Y, 0f));
    }

    private static void FaceCamera(Transform menu, Camera camera)
    {
        // LookAt points the menu's forward axis at the camera; the half turn after it points that
        // axis away, so the viewer sees the side behind it.
        menu.LookAt(camera.Transform.Position, Vector3.UnitY);
        menu.Rotate(new Vector3(0f, 180f, 0f));
    }

    public void SetRuntimeTexture(Texture2D? texture)
    {
        // Setting the same texture again must do nothing, as it would otherwise be released before
        // being retained and could be given up in between.
        if (ReferenceEquals(texture, _runtimeTexture)) return;
        var scene = SceneController.Instance;
        // The old texture is released and the new one retained, which leaves this stencil with one
        // hold at a time.
        if (_runtimeTexture is not null) scene?.ReleaseHighQualityTexture(_runtimeTexture);
        _runtimeTexture = texture;
        if (texture is not null) scene?.RetainHighQualityTexture(texture);
        if (_runtimeTexture is not null && !_isCountedActive)
        {
            var count = s_activeStencilCount.GetOrCreate(static () => new ActiveCount());
            count.Count++;
            _isCountedActive = true;
            CrashBreadcrumbLogger.RecordActiveStencilCount(count.Count);
        }
        else if (_runtimeTexture is null && _isCountedActive)
        {
            LeaveActiveCount();
        }
    }

    private void LeaveActiveCount()
    {
        // The callers check _isCountedActive first, so a stencil takes back no more than its own
        // entry; the floor of 0 keeps the count from going negative regardless.
        var count = s_activeStencilCount.GetOrCreate(static () => new ActiveCount());
        count.Count = Math.Max(0, count.Count - 1);
        _isCountedActive = false;
        CrashBreadcrumbLogger.RecordActiveStencilCount(count.Count);
    }

    public void Select()
    {
        if (!this.IsAlive()) return;
        if (!CanProcessSelection())
        {
            CrashBreadcrumbLogger.RecordBreadcrumb(SelectIgnoredBreadcrumb);
            return;
        }
        var pumpkin = PumpkinSession.Active;
        if (pumpkin is not null && !ReferenceEquals(pumpkin, Pumpkin))
        {
            // Another stencil's pumpkin mode has to end first. Select is handed over as the
            // continuation and runs again from the top, so readiness and an open placement are
            // checked afresh at that moment.
            pumpkin.ExitThen(Select);
            return;
        }
        var flow = MarkerFlowController.Active;
        if (flow is not null && !ReferenceEquals(flow, MarkerFlow) && flow.HasOpenPlacement)
        {
            // The same for a tag placement open on another stencil: selection waits until that
            // flow lets the navigation through.
            flow.RequestNavigation(Select, null);
            return;
        }
        // State, outline and menu are set before the event, so listeners find a stencil that is
        // already selected. A menu that cannot be placed does not stop the selection.
        IsSelected = true;
        SetObjectActive(_selectedStencilOutline, true);
        TryPositionControlsMenu();
        SetObjectActive(_controlsMenu, true);
        s_onSelected.Raise(this);
    }

    /// <summary>
    /// Clears the selection directly instead of calling Deselect. Select has already had the active
    /// pumpkin mode or open placement of another stencil finished before it raises the event, so
    /// there is nothing left to ask. The sender check stops a stencil from undoing its own
    /// selection.
    /// </summary>
    public void HandleStencilSelected(StencilController sender)
    {
        if (ReferenceEquals(sender, this) || !IsSelected) return;
        IsSelected = false;
        SetObjectActive(_selectedStencilOutline, false);
        SetObjectActive(_controlsMenu, false);
    }

    public void Deselect()
    {
        // Pumpkin mode comes first, then an open placement. Each gets Deselect as its
        // continuation, so a stencil with both goes through this method up to three times before
        // the selection is dropped.
        if (PumpkinActive)
        {
            Pumpkin!.ExitThen(Deselect);
            return;
        }
        if (MarkerFlow.IsAlive() && MarkerFlow!.HasOpenPlacement)
        {
            MarkerFlow.RequestNavigation(Deselect, null);
            return;
        }
        IsSelected = false;
        SetObjectActive(_selectedStencilOutline, false);
        SetObjectActive(_controlsMenu, false);
    }

    public void ToggleSelected()
    {
        if (!CanProcessSelection())
        {
            CrashBreadcrumbLogger.RecordBreadcrumb(ToggleIgnoredBreadcrumb);
            return;
        }
        // A selected stencil is not deselected by this: its menu is brought back in front of the
        // camera. While the precision draw camera is on, an unselected stencil stays unselected.
        if (IsSelected) TryPositionControlsMenu();
        else if (!_isPrecisionDrawCameraOn) Select();
    }

    public void OnHoverEnter(InteractionEventArgs? args)
    {
        // With the precision draw camera on, PrecisionDrawCameraToggled has hidden the outlines,
        // and hovering must not bring this one back.
        if (!_isPrecisionDrawCameraOn) SetObjectActive(_hoverStencilOutline, true);
    }

    public void OnHoverExit(InteractionEventArgs? args)
    {
        if (!_isPrecisionDrawCameraOn) SetObjectActive(_hoverStencilOutline, false);
    }

    public void PrecisionDrawCameraToggled(bool isOn)
    {
        _isPrecisionDrawCameraOn = isOn;
        SetObjectActive(_hoverStencilOutline, !isOn);
        SetObjectActive(_selectedStencilOutline, !isOn);
    }

    /// <summary>
    /// A null or destroyed target is skipped, so callers can pass optional scene references
    /// unchecked.
    /// </summary>
    public static void SetObjectActive(GameObject? target, bool active)
    {
        if (target.IsAlive()) target!.SetActive(active);
    }

    public void HandleControlsPageChanged(ControlsPageType page)
    {
        if (page != ControlsPageType.DRAW && IsInDrawMode) SetIsInDrawMode(false);
        // ApplyLocks does not touch the axis display, so leaving the rotation page has to hide it
        // here.
        if (page != ControlsPageType.ROTATION && RotationAxisDisplay.IsAlive() && RotationAxisDisplay!.ActiveSelf)
            RotationAxisDisplay.SetActive(false);

        switch (page)
        {
            case ControlsPageType.SCENE_PLACEMENT:
            case ControlsPageType.SURFACE_DETECTION:
            case ControlsPageType.CONTROLLER_PLACEMENT:
            case ControlsPageType.FREE_PLACE:
                // In these locks true means locked: the stencil can be grabbed, moved and turned
                // while its size stays fixed.
                ApplyLocks(scale: true, rotation: false, position: false, draw: false);
                break;
            case ControlsPageType.SHAPE:
            case ControlsPageType.BASIC:
                ApplyLocks(true, true, true, false);
                break;
            case ControlsPageType.ROTATION:
                HandleScaleLock(true);
                // Unlocked, but with the page flag set: the axis display is shown and the grab's
                // own rotation is switched off, so the two do not compete.
                HandleRotationLock(false, true);
                HandlePositionLock(true, false);
                SetIsInDrawMode(false);
                break;
            case ControlsPageType.SCALE:
                ApplyLocks(false, true, true, false);
                break;
            case ControlsPageType.POSITION:
                HandleScaleLock(true);
                HandleRotationLock(true, false);
                // The page flag alone turns the grab's position tracking off, so on this page
                // grabbing does not move the stencil.
                HandlePositionLock(false, true);
                SetIsInDrawMode(false);
                break;
            case ControlsPageType.DRAW:
            case ControlsPageType.ANCHOR:
                // Both pages turn draw mode on, but EnableHandOcclusion also asks for the DRAW
                // page, so hand occlusion stays off on ANCHOR.
                ApplyLocks(true, true, true, true);
                break;
            default:
                // An unknown page locks everything, yet it is still stored as the active page and
                // announced.
                ApplyLocks(true, true, true, false);
                EngineLog.Error("Unexpected controls page type");
                break;
        }
        SetObjectActive(_bendRingsContainer, false);

        // Has to come after the locks and before the occlusion call, because EnableHandOcclusion
        // reads both IsInDrawMode and this field.
        ActiveControlsPage = page;
        MarkerValidationEvidence.Select(this);
        EnableHandOcclusion(_detailedControlsMenuController.IsAlive() && _detailedControlsMenuController!.ShouldEnableHandOcclusion);
        UpdateGridDisplay();
        s_onControlsPageChanged.Raise(page);
        if (_detailedControlsMenuController.IsAlive() && _detailedControlsMenuController!.MarkerView.IsAlive())
            _detailedControlsMenuController.MarkerView!.Refresh();
    }

    /// <summary>
    /// True locks the first three, while draw is the draw mode itself. For SCALE, (false, true,
    /// true, false) leaves scaling free, stops moving and turning, and ends drawing. Pumpkin state
    /// can still lock what is passed as free.
    /// </summary>
    private void ApplyLocks(bool scale, bool rotation, bool position, bool draw)
    {
        HandleScaleLock(scale);
        HandleRotationLock(rotation, false);
        HandlePositionLock(position, false);
        SetIsInDrawMode(draw);
    }

    // P: pumpkin mode owns the pose, or a pumpkin workspace shows its model.
    private bool PumpkinLock => PumpkinOwnsPoseInput || (UsesPumpkinMesh && PumpkinWorkspaceStore.IsWorkspace(_stencilId));

    // M: the grab may edit the mesh.
    private bool GrabEditsModel => !UsesPumpkinMesh || adjustPumpkinModel;

    public void HandleScaleLock(bool isLocked)
    {
        // The resize controller follows this value alone, while the grab must also be allowed to
        // edit the mesh. On a pumpkin model with adjustPumpkinModel off and no pumpkin lock, the
        // SCALE page frees the resize controller but the grab still does not scale.
        bool locked = isLocked || PumpkinLock;
        if (_grabInteractable.IsAlive()) _grabInteractable!.trackScale = !locked && GrabEditsModel;
        if (_resizeController.IsAlive()) _resizeController!.SetScaleLocked(locked);
    }

    public void HandlePositionLock(bool isLocked, bool isPositionControlsPage)
    {
        if (!_grabInteractable.IsAlive()) return;
        _grabInteractable!.trackPosition = !isPositionControlsPage && !(isLocked || PumpkinLock) && GrabEditsModel;
    }

    public void HandleRotationLock(bool isLocked, bool isRotationControlsPage)
    {
        if (isRotationControlsPage)
        {
            if (_grabInteractable.IsAlive()) _grabInteractable!.trackRotation = false;
            // The ring is refreshed before it is shown, so it does not appear with an outdated
            // fit.
            RefreshPumpkinRotationGizmo();
            SetObjectActive(RotationAxisDisplay, !isLocked && !PumpkinLock);
            return;
        }
        if (_grabInteractable.IsAlive()) _grabInteractable!.trackRotation = !isLocked && !PumpkinLock && GrabEditsModel;
    }

    public void SetIsInDrawMode(bool isInDrawMode) => IsInDrawMode = isInDrawMode;

    /// <summary>
    /// Stores the value without touching the material; the same goes for shading below.
    /// </summary>
    public void UpdateOpacityValue(float value) => Opacity = value;

    public void UpdateShadingValue(float value) => Shading = value;

    public void SetShouldEnablePlacementGrid(bool enable)
    {
        ShouldEnablePlacementGrid = enable;
        UpdateGridDisplay();
    }

    public void UpdateGridDisplay()
    {
        if (_meshRenderer.IsAlive()) _meshRenderer!.Material?.SetFloat("_MetricGridEnabled", ShouldEnablePlacementGrid ? 1f : 0f);
    }

    public void SetEnvironmentDepthBias(float bias)
    {
        // Kept even when there is no renderer yet, so EnvironmentDepthBias still reports the value
        // asked for.
        _environmentDepthBias = bias;
        if (_meshRenderer.IsAlive()) _meshRenderer!.Material?.SetFloat("_EnvironmentDepthBias", bias);
    }

    public void EnableHandOcclusion(bool shouldEnable)
    {
        var scene = SceneController.Instance;
        var depth = EnvironmentDepthManagerInstanceManager.Instance?.DepthManager;
        if (scene is null || depth is null || !_meshRenderer.IsAlive()) return;
        // Dropping the old subscription first means that enabling twice in a row leaves one
        // handler, not two. If scene, depth manager or renderer is missing, the method has already
        // returned and nothing has changed.
        UnsubscribeDepthOffset();
        if (!shouldEnable || !IsInDrawMode || ActiveControlsPage != ControlsPageType.DRAW)
        {
            depth.OcclusionShadersMode = OcclusionShadersMode.None;
            return;
        }
        depth.OcclusionShadersMode = OcclusionShadersMode.SoftOcclusion;
        depth.MaskMeshFilters = scene.IsRightHanded() ? scene.RightHandMeshFiltersForOcclusion : scene.LeftHandMeshFiltersForOcclusion;
        var material = _meshRenderer!.Material;
        // Goes to the material alone; EnvironmentDepthBias keeps the value last passed to
        // SetEnvironmentDepthBias.
        material?.SetFloat("_EnvironmentDepthBias", HandOcclusionDepthBias);
        // The event reports later changes, so the current offset has to be written once here.
        material?.SetFloat("_OcclusionForwardOffset", scene.DepthOffset);
        _depthOffsetHandler ??= UpdateOcclusionForwardOffset;
        scene.DepthOffsetChanged += _depthOffsetHandler;
        _depthOffsetSource = scene;
    }

    private void UnsubscribeDepthOffset()
    {
        // Without a remembered source the current scene is tried. Before occlusion was ever
        // enabled the handler is null and nothing is removed.
        var scene = _depthOffsetSource ?? SceneController.Instance;
        if (scene is not null && _depthOffsetHandler is not null) scene.DepthOffsetChanged -= _depthOffsetHandler;
        _depthOffsetSource = null;
    }

    public void UpdateOcclusionForwardOffset(float offset)
    {
        if (_meshRenderer.IsAlive()) _meshRenderer!.Material?.SetFloat("_OcclusionForwardOffset", offset);
    }

    public void SetStencilToPreviewOpacity()
    {
        var material = _meshRenderer.IsAlive() ? _meshRenderer!.Material : null;
        if (material is null) return;
        var color = material.GetColor("_Color");
        // Each preview needs its revert before the next one: with an alpha of 0.75, a second call
        // in a row would read back 0.25 and store that as the value to return to.
        _previousOpacity = color.A;
        material.SetColor("_Color", color with { A = PreviewOpacity });
    }

    public void RevertStencilFromPreviewOpacity()
    {
        var material = _meshRenderer.IsAlive() ? _meshRenderer!.Material : null;
        if (material is null) return;
        material.SetColor("_Color", material.GetColor("_Color") with { A = _previousOpacity });
    }

    public void SetHorizontalBendInversion(bool invert)
    {
        // The bend rings belong to the flat panel, so the request is dropped while a pumpkin mesh
        // is in use or the ring is missing.
        if (UsesPumpkinMesh || !_horizontalBendRingController.IsAlive()) return;
        _horizontalBendRingController!.SetShouldInvertBend(invert);
    }

    public void SetVerticalBendInversion(bool invert)
    {
        if (UsesPumpkinMesh || !_verticalBendRingController.IsAlive()) return;
        _verticalBendRingController!.SetShouldInvertBend(invert);
    }

    /// <summary>
    /// A missing ring reports true, as if inverted; the vertical one does the same.
    /// </summary>
    public bool GetHorizontalBendInversion() =>
        !_horizontalBendRingController.IsAlive() || _horizontalBendRingController!.ShouldInvertBend;

    public bool GetVerticalBendInversion() =>
        !_verticalBendRingController.IsAlive() || _verticalBendRingController!.ShouldInvertBend;

    public void SetPositionAdjustmentSpeed(float speed)
    {
        // The speed comes in hundredths: 50 sets a move speed of 0.5.
        if (_controllerPositionAdjustmentManager.IsAlive()) _controllerPositionAdjustmentManager!.moveSpeed = speed / 100f;
    }

    public void UpdateLockAspectRatio(bool isOn)
    {
        if (_resizeController.IsAlive()) _resizeController!.UpdateLockAspectRatio(isOn);
    }

    public void ResetScale()
    {
        if (_resizeController.IsAlive()) _resizeController!.ResetScale();
    }

    public string GetXSize() => _resizeController.IsAlive() ? _resizeController!.GetXSize() : string.Empty;

    public string GetYSize() => _resizeController.IsAlive() ? _resizeController!.GetYSize() : string.Empty;

    public void SetXSize(float size)
    {
        if (_resizeController.IsAlive()) _resizeController!.SetXSize(size);
    }

    public void SetYSize(float size)
    {
        if (_resizeController.IsAlive()) _resizeController!.SetYSize(size);
    }

    public void HandlePositionChangeCompleted()
    {
        // Recorded before the menu check, so the end of the gesture is in the log even when there
        // is no menu to pass it to.
        LumaquillDiagnostics.AddBreadcrumb("input", "position_adjust_end", LumaquillDiagnosticBreadcrumbLevel.Info);
        if (!_detailedControlsMenuController.IsAlive())
        {
            CrashBreadcrumbLogger.RecordBreadcrumb("position_adjust_end ignored before controls menu ready");
            return;
        }
        _detailedControlsMenuController!.HandlePositionChangeCompleted();
    }

    /// <summary>
    /// Never null: without a stabilizer or its list the caller gets a new empty one, and adding to
    /// that changes nothing on the stencil.
    /// </summary>
    public List<CreatedAnchorData> GetCurrentAnchors() =>
        _anchorStabilizer.IsAlive() && _anchorStabilizer!.Anchors is { } list ? list : new List<CreatedAnchorData>();

    /// <summary>
    /// A class and not a plain int, so that the stencils change one shared object in place and need
    /// not store the number back.
    /// </summary>
    private sealed class ActiveCount
    {
        public int Count;
    }
}
