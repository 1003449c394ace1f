/*
 * Binds one stencil to a menu and passes the menu's input on to it. Initialize does the binding;
 * while no stencil is alive, most handlers do nothing and the queries return fallback values.
 * Turning the draw toggle on also saves: HandleDrawPageOpen looks at the anchor state, may refresh
 * the center anchor or show a prompt, then saves the stencil. An uncommitted marker transaction
 * takes precedence over page switches, the draw page and the place toggle. Finished pose changes
 * end in HandlePositionChangeCompleted, which stores an undo step.
 */
using System.Globalization;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Markers;
using Lumaquill.Shell;
using Lumaquill.Spatial;
using Lumaquill.TraceCamera;

namespace Lumaquill.Stencils;

/// <summary>
/// The controller of a stencil's controls menu: it turns the menu's tabs, toggles, sliders and buttons into
/// operations on its stencil (pages, the draw page and its save, extra pins, undo steps, locks, size, bend,
/// depth offset, colour, delete). Main thread only; the save and anchor steps are tasks that resume on it.
/// </summary>
public sealed partial class DetailedControlsMenuController : Behaviour
{
    /// <summary>
    /// The placeholder in these failure formats receives the whole exception, so the log carries
    /// its type, message and stack trace.
    /// </summary>
    public const string SaveFailedFormat = "[DetailedControlsMenuController] SaveStencil failed: {0}";
    public const string DrawPageOpenFailedFormat = "[DetailedControlsMenuController] HandleDrawPageOpen failed: {0}";
    public const string DrawPageCloseFailedFormat = "[DetailedControlsMenuController] HandleDrawPageClose failed: {0}";
    public const string PlaceToggleFailedFormat = "[DetailedControlsMenuController] HandlePlaceToggle failed: {0}";
    public const string StoreAnchorsFailedFormat = "[DetailedControlsMenuController] StoreSavedAnchors failed: {0}";
    public const string MissingUndoWarning = "[DetailedControlsMenuController] UndoController reference is missing, cannot store stencil pose.";
    public const string InSyncLog = "Multi-anchor in sync, switching to stabilizer mode";
    public const string SingleAnchorLog = "Single anchor mode, updating center anchor if needed";
    public const string SizeCheckLogPrefix = "Single anchor mode, checking if multi-anchor placement should be prompted. Stencil size: ";
    public const string PromptLog = "Prompting user for multi-anchor placement";
    public const string OutOfSyncPromptLog = "Multi-anchor out of sync, prompting user to update anchors";
    public const string PlaceToggleOffLog = "Place toggle turned off, updating center anchor if present";

    /// <summary>Metres from which a single-anchored stencil is offered extra pins (inclusive).</summary>
    public const float MinSizeForMultiAnchor = 2.0f;

    /// <summary>
    /// Looked up once and shared by the read and the write in HandleColorChange, so both address
    /// the same shader property.
    /// </summary>
    public static readonly int ColorProp = Shader.PropertyToID("_Color");

    // Template references.
    public Label? stencilName;
    public DistortionFreeWindowToggle? _distortionFreeWindowToggle;
    public GameObject? _positionSavedSuccessAlert;
    /// <summary>
    /// Optional: without it, storing a pose logs MissingUndoWarning, while undoing, clearing and
    /// recording a pending scale silently do nothing.
    /// </summary>
    public UndoController? _undoController;
    public Toggle? _drawPageToggle;
    public GameObject? _placeTab;
    /// <summary>The Place tab's own toggle: the warning gives way to the Place page only while that tab is chosen.</summary>
    public Toggle? _placeTabToggle;
    public GameObject? _promptMultiAnchorPlacementPanel;
    public GameObject? _promptMultiAnchorPlacementUpdatePanel;
    public GameObject? _markingsPanel;
    public Toggle? showShowMarkingsToggle;

    /// <summary>
    /// Set by Initialize. The stencil can be destroyed while this field still refers to it, so test
    /// it through HasStencil before use rather than against null.
    /// </summary>
    public StencilController? _stencilController;
    public MeshRenderer? _stencilRenderer;
    public GameObject? _stencilObject;
    /// <summary>
    /// A page chosen while no stencil was alive. Initialize applies it to the stencil it binds;
    /// pages chosen with a living stencil go straight there and leave this value unchanged.
    /// </summary>
    public ControlsPageType? _lastControlsPageType;
    public List<MeshFilter>? SurfaceMeshes;
    /// <summary>
    /// Once true, opening the draw page no longer offers extra pins, whatever the stencil's size.
    /// Initialize does not reset it, so a refusal survives binding the menu again.
    /// </summary>
    public bool _hasDeclinedMultiAnchorPlacement;
    /// <summary>
    /// Silences the prompt to update drifted pins. Besides the user's refusal, Initialize sets it
    /// for a stencil that is restored already out of sync.
    /// </summary>
    public bool _hasDeclinedMultiAnchorPlacementUpdate;
    /// <summary>
    /// While true, page switches and draw page openings skip their check for an open marker
    /// transaction, and HandlePlaceToggle does nothing at all.
    /// </summary>
    public bool _markerRouting;

    /// <summary>The menu's hand-occlusion switch, read by the stencil on every page change.</summary>
    public bool ShouldEnableHandOcclusion;

    public StencilController? StencilController => _stencilController;

    public GameObject? StencilObject => _stencilObject;

    public MeshRenderer? StencilRenderer => _stencilRenderer;

    public UndoController? MarkerUndo => _undoController;

    public DistortionFreeWindowToggle? MarkerPrecision => _distortionFreeWindowToggle;

    /// <summary>The running draw-page opening, for tests and the window to wait on.</summary>
    public Task? DrawPageOpening { get; private set; }

    /// <summary>
    /// Every `_stencilController!` below relies on this check, or an equivalent one, having passed
    /// first.
    /// </summary>
    private bool HasStencil => _stencilController.IsAlive();

    public static void SetObjectActive(GameObject? target, bool active) => StencilController.SetObjectActive(target, active);

    /// <summary>
    /// Built on first use with this menu as its owner, so a copied reference would tie a cloned
    /// menu to the videos of the menu it was cloned from.
    /// </summary>
    [NotCloned] private ControlsMenuTutorialVideos? _tutorialVideos;

    /// <summary>The menu's tutorial videos and the render textures they share.</summary>
    public ControlsMenuTutorialVideos TutorialVideos => _tutorialVideos ??= new ControlsMenuTutorialVideos(this);

    protected override void Awake()
    {
        TutorialVideos.Initialize();
        // Page helpers that already exist are kept, so anything holding a reference to them stays
        // valid.
        _markerPages ??= new ControlsMenuMarkerPages(this);
        _pumpkinPages ??= new ControlsMenuPumpkinPages(this);
    }

    protected override void Update() => TutorialVideos.Refresh();

    protected override void OnEnable()
    {
        // Initialize runs from both Awake and OnEnable, so it has to tolerate repeated calls; it
        // comes before the warmup here.
        TutorialVideos.Initialize();
        TutorialVideos.StartWarmup();
        MarkerView?.Refresh();
    }

    protected override void OnDisable()
    {
        TutorialVideos.Pause();
        // The stencil is deselected only when the precision camera was actually rendering. Hiding
        // the menu at any other time leaves the selection alone.
        if (_distortionFreeWindowToggle.IsAlive() && _distortionFreeWindowToggle!.IsRendering())
        {
            _distortionFreeWindowToggle.StopCamera();
            if (HasStencil) _stencilController!.Deselect();
        }
        // Goes directly to the stencil instead of through HandleControlsPageSwitch, so an open
        // marker transaction cannot refuse it and the remembered page is not overwritten.
        if (HasStencil) _stencilController!.HandleControlsPageChanged(ControlsPageType.BASIC);
    }

    /// <summary>
    /// The references are stored before anything else reacts, because the page replay, the toggle
    /// and the undo step all work on the newly bound stencil.
    /// </summary>
    public void Initialize(StencilController stencilController, string stencilName, MeshRenderer stencilRenderer, GameObject? stencilObject, bool fromPreviousPosition)
    {
        if (this.stencilName.IsAlive()) this.stencilName!.Text = TextFormatter.FormatText(stencilName, this.stencilName);
        _stencilController = stencilController;
        _stencilRenderer = stencilRenderer;
        _stencilObject = stencilObject;
        if (_lastControlsPageType is { } page && stencilController is not null) stencilController.HandleControlsPageChanged(page);
        if (fromPreviousPosition)
        {
            // Set before the draw toggle turns on, so that a draw page opened by that toggle finds
            // the prompt already silenced. A restored stencil that is in sync keeps the flag as it
            // was.
            if (stencilController is not null && stencilController.IsMultiAnchorOutOfSync()) _hasDeclinedMultiAnchorPlacementUpdate = true;
            if (_drawPageToggle.IsAlive()) _drawPageToggle!.IsOn = true;
        }
        else
        {
            var scene = SceneController.Instance;
            // The tutorial teaches on these pages: the warning waits for a placement after it, and covers none of its steps.
            bool tutorial = scene is { IsTutorialInProgress: true } || stencilController is { IsPracticeStencil: true };
            // Without a scene controller, or during the tutorial, the Place page is shown even if
            // the warning is enabled. Only one of the two objects is switched on here;
            // CloseMarkingsWarning later moves from the warning to the page.
            if (scene is not null && scene.ShouldShowPlacementWarning && !tutorial) SetObjectActive(_markingsPanel, true);
            else SetObjectActive(_placeTab, true);
        }
        // Both branches end here, so the undo history receives the pose the stencil has when the
        // menu is bound.
        HandlePositionChangeCompleted();
    }

    /// <summary>Applies a page, unless an open printed-tag placement holds the menu outside its adjust step.</summary>
    public void HandleControlsPageSwitch(ControlsPageType page)
    {
        // With an uncommitted transaction, only PendingAdjust with Busy false lets the page
        // through: PendingAdjust while busy is refused, and so is every other state. A missing
        // flow, no transaction or a committed one does not restrict the page.
        if (!_markerRouting && HasStencil && _stencilController!.MarkerFlow is { } flow && flow.IsAlive()
            && flow.transaction is { Committed: false } transaction
            && !(flow.State == MarkerFlowState.PendingAdjust && !transaction.Busy))
            return;
        // Recorded after the guard, so a refused page leaves no breadcrumb.
        CrashBreadcrumbLogger.RecordControlsPage(page.ToString());
        if (!HasStencil) _lastControlsPageType = page;
        else _stencilController!.HandleControlsPageChanged(page);
    }

    // The page toggles' value-changed targets: only the toggle that turns on applies its page.
    public void ApplyPageWhenOn(ControlsPageType page, bool isOn)
    {
        if (isOn) HandleControlsPageSwitch(page);
    }

    public void HandleDrawPageToggle(bool isOn)
    {
        // The task is kept so that callers can await the opening, since a toggle callback cannot.
        // Turning the toggle off hides the prompts and leaves the stored task in place.
        if (isOn) DrawPageOpening = HandleDrawPageOpen();
        else HandleDrawPageClose();
    }

    public async Task HandleDrawPageOpen()
    {
        // With a tag placement still uncommitted, opening the draw page means accepting it: the
        // flow's Commit is called, and the anchor check and save below are skipped.
        if (!_markerRouting && HasStencil && _stencilController!.MarkerFlow is { } flow && flow.IsAlive() && flow.transaction is { Committed: false })
        {
            flow.Commit();
            return;
        }
        try
        {
            // The practice stencil is not pinned or saved.
            if (!HasStencil || !_stencilRenderer.IsAlive() || _stencilController!.IsPracticeStencil) return;
            // A local copy, because Initialize may bind another stencil during an await; the final
            // save must go to the stencil this opening started with.
            var stencil = _stencilController!;
            var bounds = _stencilRenderer!.LocalBounds;
            var scale = _stencilRenderer.Transform.LossyScale;
            // Extents are half sizes, hence the factor of 2. An X extent of 0.5 with a world scale
            // of 2 gives 2 x 0.5 x 2 = 2 m, which just reaches MinSizeForMultiAnchor.
            float width = 2f * bounds.Extents.X * scale.X;
            float height = 2f * bounds.Extents.Y * scale.Y;
            switch (CheckAnchorState())
            {
                case AnchorState.MultiAnchorInSync:
                    EngineLog.Log(InSyncLog);
                    break;
                case AnchorState.SingleAnchor:
                    EngineLog.Log(SingleAnchorLog);
                    // Awaited before the size check and the save, so the save further down runs
                    // after the center anchor has been updated.
                    await stencil.UpdateCenterAnchor();
                    EngineLog.Log(SizeCheckLogPrefix + width.ToString(CultureInfo.InvariantCulture) + "m x "
                        + height.ToString(CultureInfo.InvariantCulture) + "m");
                    // One long side is enough: 2.0 m x 0.3 m prompts, while 1.9 m x 1.9 m does
                    // not. The panel is only shown, not waited for, so the save goes ahead before
                    // the user answers.
                    if (!_hasDeclinedMultiAnchorPlacement && (height >= MinSizeForMultiAnchor || width >= MinSizeForMultiAnchor))
                    {
                        EngineLog.Log(PromptLog);
                        SetObjectActive(_promptMultiAnchorPlacementPanel, true);
                    }
                    break;
                case AnchorState.MultiAnchorOutOfSync:
                    // Being out of sync is not enough for a prompt; the stencil must also report
                    // the drift as significant. A smaller drift is saved without a word.
                    if (!_hasDeclinedMultiAnchorPlacementUpdate && stencil.IsMultiAnchorSignificantlyOutOfSync())
                    {
                        EngineLog.Log(OutOfSyncPromptLog);
                        SetObjectActive(_promptMultiAnchorPlacementUpdatePanel, true);
                    }
                    break;
            }
            // The stencil may have been deleted while the center anchor was updating, so it is
            // checked again before saving.
            if (!stencil.IsAlive()) return;
            await stencil.SaveStencil();
        }
        catch (Exception ex)
        {
            // The toggle handler does not await this task, so a failure in the anchor or save
            // steps has to be logged here to be seen.
            EngineLog.Error(string.Format(DrawPageOpenFailedFormat, ex));
        }
    }

    public void HandleDrawPageClose()
    {
        try
        {
            // Both panels are hidden without checking which one was shown. Neither declined flag
            // changes, so leaving the page does not count as a refusal.
            SetObjectActive(_promptMultiAnchorPlacementPanel, false);
            SetObjectActive(_promptMultiAnchorPlacementUpdatePanel, false);
        }
        catch (Exception ex)
        {
            EngineLog.Error(string.Format(DrawPageCloseFailedFormat, ex));
        }
    }

    public async Task HandlePlaceToggle(bool isOn)
    {
        // Only leaving the Place tab has an effect: the pose may have changed there, so the center
        // anchor is brought up to date.
        if (_markerRouting || isOn) return;
        // An uncommitted tag placement keeps the center anchor untouched when the tab is left.
        if (HasStencil && _stencilController!.MarkerFlow is { } flow && flow.IsAlive() && flow.transaction is { Committed: false }) return;
        if (!HasStencil) return;
        EngineLog.Log(PlaceToggleOffLog);
        try
        {
            await _stencilController!.UpdateCenterAnchor();
        }
        catch (Exception ex)
        {
            EngineLog.Error(string.Format(PlaceToggleFailedFormat, ex));
        }
    }

    /// <summary>The Place tab's value-changed target.</summary>
    public void PlaceToggleChanged(bool isOn) => _ = HandlePlaceToggle(isOn);

    public AnchorState CheckAnchorState()
    {
        // The pattern also fails on a null state, so a missing stencil, a stencil without anchored
        // state and one with a single pin all count as SingleAnchor.
        if (!HasStencil || _stencilController!.CurrentAnchoredState is not { IsMultiAnchored: true }) return AnchorState.SingleAnchor;
        return _stencilController.IsMultiAnchorOutOfSync() ? AnchorState.MultiAnchorOutOfSync : AnchorState.MultiAnchorInSync;
    }

    /// <summary>
    /// Without a stencil the caller gets a new empty list rather than null, and can enumerate it
    /// unchecked.
    /// </summary>
    public List<CreatedAnchorData> GetCurrentAnchors() => HasStencil ? _stencilController!.GetCurrentAnchors() : new List<CreatedAnchorData>();

    /// <summary>Takes over the pins the pins flow saved; the undo history restarts at the pinned pose.</summary>
    public async Task StoreSavedAnchors(List<CreatedAnchorData> anchors)
    {
        // An active pumpkin refuses the pins: the user is shown the blocked message, and neither
        // the anchors nor the undo history change.
        if (HasStencil && _stencilController!.PumpkinActive)
        {
            _stencilController.Pumpkin!.ShowSaveBlocked();
            return;
        }
        try
        {
            if (!HasStencil) return;
            _stencilController!.StoreSavedAnchors(anchors);
            // The order matters: the pins are stored before the save that should include them, and
            // the history is cleared only after the save returns. If the save throws, the earlier
            // undo steps remain.
            await _stencilController.SaveStencil();
            ClearUndoHistory();
            // Stores the pinned pose as the first step of the history just cleared; calling it
            // before the clear would lose that step.
            HandlePositionChangeCompleted();
        }
        catch (Exception ex)
        {
            EngineLog.Error(string.Format(StoreAnchorsFailedFormat, ex));
        }
    }

    public void AnchorCreationCancelled()
    {
        // The anchor state at the moment of cancelling decides which prompt was refused: out of
        // sync silences the update prompt, anything else the offer of extra pins.
        if (CheckAnchorState() == AnchorState.MultiAnchorOutOfSync) DeclineMultiAnchorPlacementUpdate();
        else DeclineMultiAnchorPlacement();
    }

    public void DeclineMultiAnchorPlacement()
    {
        _hasDeclinedMultiAnchorPlacement = true;
        SetObjectActive(_promptMultiAnchorPlacementPanel, false);
    }

    public void DeclineMultiAnchorPlacementUpdate()
    {
        _hasDeclinedMultiAnchorPlacementUpdate = true;
        SetObjectActive(_promptMultiAnchorPlacementUpdatePanel, false);
    }

    public void CloseMarkingsWarning()
    {
        // The warning is switched off for later placements only if the toggle is on and a scene
        // controller exists. The panel closes either way.
        if (showShowMarkingsToggle.IsAlive() && showShowMarkingsToggle!.IsOn && SceneController.Instance is { } scene)
            scene.SetShouldShowPlacementWarning(false);
        SetObjectActive(_markingsPanel, false);
        // Another tab chosen while the warning stood (the tutorial turns to Adjust) keeps its page alone.
        if (!_placeTabToggle.IsAlive() || _placeTabToggle!.IsOn) SetObjectActive(_placeTab, true);
    }

    public void HandlePositionChangeCompleted()
    {
        // A missing undo controller costs only the undo step; the change that led here stays
        // applied.
        if (!_undoController.IsAlive())
        {
            EngineLog.Warning(MissingUndoWarning);
            return;
        }
        _undoController!.StoreStencilPose();
    }

    /// <summary>A scale change still waiting for its debounced undo step becomes a step now.</summary>
    public void RecordPendingScale()
    {
        if (_undoController.IsAlive()) _undoController!.RecordPendingScale();
    }

    /// <summary>The undo button's target.</summary>
    public void UndoStencilPose()
    {
        if (_undoController.IsAlive()) _undoController!.UndoStencilPose();
    }

    public void ClearUndoHistory()
    {
        if (_undoController.IsAlive()) _undoController!.ClearStencilPoseHistory();
    }

    public async Task SaveStencil()
    {
        if (!HasStencil) return;
        try
        {
            await _stencilController!.SaveStencil();
        }
        catch (Exception ex)
        {
            // Logged here because SaveStencilClicked discards the task, so nobody else would
            // observe the exception.
            EngineLog.Error(string.Format(SaveFailedFormat, ex));
        }
    }

    /// <summary>The save button's target.</summary>
    public void SaveStencilClicked() => _ = SaveStencil();

    public void StencilPositionSaved() => SetObjectActive(_positionSavedSuccessAlert, true);

    /// <summary>The menu's title becomes the pumpkin artwork's name.</summary>
    public void RenamePumpkinArtwork(string? name)
    {
        // A null name is formatted as an empty title.
        if (stencilName.IsAlive()) stencilName!.Text = TextFormatter.FormatText(name ?? string.Empty, stencilName);
    }

    public bool IsStencilAnchorsAndPoseSaved() => HasStencil && _stencilController!.IsStencilAnchorsAndPoseSaved();

    public bool IsPositionSyncedWithAnchors() => HasStencil;

    public void SetSurfaceMeshes(List<MeshFilter>? meshes) => SurfaceMeshes = meshes;

    public void ToggleHandOcclusion(bool enable)
    {
        // Stored even without a stencil, because a stencil bound later reads it on its page
        // changes; a living one is also told at once.
        ShouldEnableHandOcclusion = enable;
        if (HasStencil) _stencilController!.EnableHandOcclusion(enable);
    }

    public void HandleDepthOffsetChange(float valueInCM)
    {
        // The slider works in centimetres and the scene in metres: 5 becomes 0.05.
        float metres = valueInCM / 100f;
        EngineLog.Log("Depth offset changed to: " + metres.ToString(CultureInfo.InvariantCulture) + " meters ("
            + valueInCM.ToString(CultureInfo.InvariantCulture) + " cm)");
        // The offset belongs to the scene controller, not to the bound stencil, so it is applied
        // even when no stencil is alive.
        SceneController.Instance?.SetDepthOffset(metres);
    }

    public void SetEnvironmentDepthBias(float bias)
    {
        if (HasStencil) _stencilController!.SetEnvironmentDepthBias(bias);
    }

    public void HandlePositionAdjustmentSpeedChange(float speed)
    {
        if (HasStencil) _stencilController!.SetPositionAdjustmentSpeed(speed);
    }

    public void HandleScaleLock(bool isLocked)
    {
        if (HasStencil) _stencilController!.HandleScaleLock(isLocked);
    }

    public void HandlePositionLock(bool isLocked)
    {
        if (HasStencil) _stencilController!.HandlePositionLock(isLocked, false);
    }

    public void HandleRotationLock(bool isLocked)
    {
        if (HasStencil) _stencilController!.HandleRotationLock(isLocked, false);
    }

    public void UpdateLockAspectRatio(bool isOn)
    {
        if (HasStencil) _stencilController!.UpdateLockAspectRatio(isOn);
    }

    public void ResetScale()
    {
        if (HasStencil) _stencilController!.ResetScale();
    }

    /// <summary>
    /// Without a stencil the size is an empty string, so callers must not assume that it parses as
    /// a number.
    /// </summary>
    public string GetXSize() => HasStencil ? _stencilController!.GetXSize() : string.Empty;

    public string GetYSize() => HasStencil ? _stencilController!.GetYSize() : string.Empty;

    public void SetXSize(float size)
    {
        if (HasStencil) _stencilController!.SetXSize(size);
    }

    public void SetYSize(float size)
    {
        if (HasStencil) _stencilController!.SetYSize(size);
    }

    /// <summary>
    /// Reports true when there is no stencil, as does the vertical counterpart; false therefore
    /// means a living stencil that is not inverted.
    /// </summary>
    public bool GetHorizontalBendInversion() => !HasStencil || _stencilController!.GetHorizontalBendInversion();

    public bool GetVerticalBendInversion() => !HasStencil || _stencilController!.GetVerticalBendInversion();

    public void ToggleHorizontalBendInversion()
    {
        if (!HasStencil) return;
        // Reads the stencil's current value and writes its opposite, so the menu keeps no copy
        // that could drift from it. The undo step follows the change so that it captures the new
        // shape.
        _stencilController!.SetHorizontalBendInversion(!_stencilController.GetHorizontalBendInversion());
        HandlePositionChangeCompleted();
    }

    public void ToggleVerticalBendInversion()
    {
        if (!HasStencil) return;
        _stencilController!.SetVerticalBendInversion(!_stencilController.GetVerticalBendInversion());
        HandlePositionChangeCompleted();
    }

    public void UpdatingOpacityValue(float value)
    {
        // Applied directly on each slider change, without an undo step or a save.
        if (HasStencil) _stencilController!.Opacity = value;
    }

    public void UpdatingShadingValue(float value)
    {
        if (HasStencil) _stencilController!.Shading = value;
    }

    public void PrecisionDrawCameraToggled(bool isOn)
    {
        if (HasStencil) _stencilController!.PrecisionDrawCameraToggled(isOn);
    }

    public void DeselectStencil()
    {
        if (HasStencil) _stencilController!.Deselect();
    }

    public void HandleColorChange(Color colour)
    {
        if (!_stencilRenderer.IsAlive() || _stencilRenderer!.Material is not { } material) return;
        var current = material.GetColor(ColorProp);
        // Only red, green and blue are taken from the picker; the material's alpha is kept.
        // Picking (1, 0, 0, 1) on a material with alpha 0.4 gives (1, 0, 0, 0.4).
        material.SetColor(ColorProp, new Color(colour.R, colour.G, colour.B, current.A));
    }

    /// <summary>Removes the stencil and this menu; an open tag flow ends first, and a commit being finalised blocks it.</summary>
    public void HandleDeleteStencil()
    {
        if (HasStencil && _stencilController!.MarkerFlow is { } flow && flow.IsAlive())
        {
            // Returning here leaves the stencil, its object and the menu as they were; the delete
            // has to be requested again once the commit is done.
            if (flow.State == MarkerFlowState.FinalizingCommit) return;
            flow.ConfirmDelete();
        }
        // The stencil is checked again because ConfirmDelete has run in between. It goes to the
        // BASIC page while it still exists, before its object is destroyed.
        if (HasStencil) _stencilController!.HandleControlsPageChanged(ControlsPageType.BASIC);
        if (_stencilObject.IsAlive()) Destroy(_stencilObject!);
        // The menu goes even when the stencil or its object is already gone, so no menu is left
        // without a target.
        Destroy(GameObject);
    }
}
