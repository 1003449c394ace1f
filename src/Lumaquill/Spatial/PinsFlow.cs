/*
 * Shows where a stencil's pins are or could go, and creates the pins one by one as the user comes
 * near. AnchorHighlighter fills Highlights with marker objects, sampled from the plane by image
 * coordinates or taken from existing anchors, and each marker's shape controller picks one look
 * and passes state on to it. AnchorCreator starts with Build, then loops over a copy of that list,
 * making and saving an anchor per highlight and reporting through a progress and a completion
 * callback. Completion stores the pins through the menu controller, or destroys them if the run
 * failed. Buttons and page hiding steer the loop through shared flags and a run number.
 */
using System.Globalization;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Anchors;
using Lumaquill.Platform.Headset;
using Lumaquill.Shell;
using Lumaquill.Stencils;

namespace Lumaquill.Spatial;

/// <summary>One suggested or existing pin point of a stencil and its highlight.</summary>
public sealed class AnchorHighlightData
{
    /// <summary>
    /// The reference stays here after the marker object is destroyed, so readers test IsAlive
    /// before using it.
    /// </summary>
    public Transform? Transform { get; set; }

    /// <summary>The highlight's position in the stencil root's local space.</summary>
    public Vector3 RelativeLocalPos { get; set; }

    public AnchorHighlightShapeController? AnchorHighlightShapeController { get; set; }

    /// <summary>
    /// Travels with the pin into CreatedAnchorData, and from there back into the highlight made at
    /// that anchor, so the centre keeps its own look.
    /// </summary>
    public bool IsCenter { get; set; }
}

/// <summary>One look of a highlight: its pulsing colours, told whether the pin is placed and whether pins are being made.</summary>
public sealed class AnchorHighlightManager : Behaviour
{
    public List<PulseColor> pulseColors = new();

    public void SetAnchorsPlaced(bool placed)
    {
        // The colours only receive the flag here; an entry that is no longer alive is passed over,
        // so one lost colour does not stop the others from being told.
        foreach (var p in pulseColors)
            if (p.IsAlive()) p.isPlaced = placed;
    }

    public void SetNonPlacementMode(bool nonPlacement)
    {
        foreach (var p in pulseColors)
            if (p.IsAlive()) p.nonPlacementMode = nonPlacement;
    }
}

/// <summary>Picks a highlight's look (the centre's, or one of the edge looks in turn) and forwards its state to it.</summary>
public sealed class AnchorHighlightShapeController : Behaviour
{
    public AnchorHighlightManager? _centerAnchorHighlightManager;
    public List<AnchorHighlightManager>? _edgeAnchorHighlightManager = new();
    /// <summary>
    /// Stays null until Initialize finds a living look; the two setters below then do nothing, so
    /// state sent before Initialize is lost rather than queued.
    /// </summary>
    public AnchorHighlightManager? _currentHighlightManager;

    /// <summary>
    /// Activates one look and remembers it as the target for later state. It does not switch the
    /// other looks off, and when the wanted look is missing it returns without changing anything.
    /// </summary>
    public void Initialize(int anchorNumber, bool isCenter)
    {
        if (isCenter)
        {
            if (!_centerAnchorHighlightManager.IsAlive()) return;
            _centerAnchorHighlightManager!.GameObject.SetActive(true);
            _currentHighlightManager = _centerAnchorHighlightManager;
            return;
        }
        if (_edgeAnchorHighlightManager is not { Count: > 0 } edges) return;
        // The double remainder keeps the index in range for negative numbers too: with 3 looks,
        // number 4 gives 1, and -1 gives (-1 + 3) % 3 = 2.
        var look = edges[((anchorNumber % edges.Count) + edges.Count) % edges.Count];
        if (!look.IsAlive()) return;
        look.GameObject.SetActive(true);
        _currentHighlightManager = look;
    }

    public void SetAnchorsPlaced(bool placed)
    {
        if (_currentHighlightManager.IsAlive()) _currentHighlightManager!.SetAnchorsPlaced(placed);
    }

    public void SetAnchorsNonPlacementMode(bool nonPlacement)
    {
        if (_currentHighlightManager.IsAlive()) _currentHighlightManager!.SetNonPlacementMode(nonPlacement);
    }
}

/// <summary>
/// The pins page's highlights: where the stencil's anchors are, or, for pin creation, points spread over the
/// stencil at most <see cref="gridStepMeters"/> apart plus its centre; and the panels of the anchor state.
/// </summary>
public sealed class AnchorHighlighter : Behaviour
{
    public const float EDGE_EPS = 0.0001f;
    public const string HighlightName = "AnchorHighlight";
    public const string MissingTemplateError = "AnchorHighlighter: markerBillboardPrefab was not created.";
    public const string MissingPlaneError = "AnchorHighlighter: ProceduralPlane reference is missing.";
    public const string SampleMissFormat = "Failed to sample world at UV {0}";

    public ProceduralPlane? _plane;
    public DetailedControlsMenuController? _detailedControlsMenuController;
    public GameObject? markerBillboardPrefab;
    public GameObject? SingleAnchorPanel;
    public GameObject? SingleAnchorTitle;
    public GameObject? SyncedMultiAnchorPanel;
    public GameObject? SyncedMultiAnchorTitle;
    public GameObject? UnsyncedMultiAnchorPanel;
    public GameObject? UnsyncedMultiAnchorTitle;
    public float gridStepMeters = 3f;
    public float maxHighlightSize = 0.05f;
    public GameObject? surfacePlane;
    public GameObject? _anchorRoot;

    /// <summary>
    /// This component owns the marker objects behind these entries. Clear destroys them through the
    /// list, so a marker dropped from it without being destroyed would stay in the scene.
    /// </summary>
    public List<AnchorHighlightData> Highlights { get; private set; } = new();

    protected override void Awake() => TryResolveStencilReferences();

    protected override void OnEnable() => Clear(true);

    protected override void OnDisable() => Clear(false);

    /// <summary>
    /// Takes the surface and the anchor root from the menu on each call, but keeps a plane that is
    /// still alive. If the menu, its renderer or its stencil is missing it returns false and leaves
    /// the earlier references as they were. The result does not cover the plane, so users of _plane
    /// test it themselves.
    /// </summary>
    public bool TryResolveStencilReferences()
    {
        var menu = _detailedControlsMenuController;
        if (!menu.IsAlive() || !menu!.StencilRenderer.IsAlive() || !menu.StencilObject.IsAlive()) return false;
        surfacePlane = menu.StencilRenderer!.GameObject;
        _anchorRoot = menu.StencilObject;
        if (!_plane.IsAlive()) _plane = surfacePlane.GetComponent<ProceduralPlane>();
        return surfacePlane.IsAlive() && _anchorRoot.IsAlive();
    }

    /// <summary>
    /// Replaces whatever is shown with placement highlights. When the plane is missing, Highlights
    /// is left empty, which AnchorCreator takes as nothing to create.
    /// </summary>
    public void Build()
    {
        Clear(false);
        TryResolveStencilReferences();
        if (!_plane.IsAlive())
        {
            EngineLog.Error(MissingPlaneError, this);
            return;
        }
        CreateAnchorsAtUvs(SuggestUVs(), true);
    }

    /// <summary>
    /// Destroys the marker objects before emptying the list, since the list holds the only
    /// references used to find them. The panels are refreshed in either case; with
    /// replaceHighlights true, markers for the current anchors are then built into the emptied
    /// list.
    /// </summary>
    public void Clear(bool replaceHighlights)
    {
        foreach (var h in Highlights)
            if (h?.Transform is { } t && t.IsAlive()) Destroy(t.GameObject);
        Highlights.Clear();
        UpdateActivePage(replaceHighlights);
    }

    /// <summary>
    /// Shows the panel and title that match the menu's anchor state and hides the other pairs.
    /// Without a living menu nothing changes. With replaceHighlights it only adds markers and
    /// destroys none, so Clear has to run first, as it does when it calls this.
    /// </summary>
    public void UpdateActivePage(bool replaceHighlights)
    {
        var menu = _detailedControlsMenuController;
        if (!menu.IsAlive()) return;
        var state = menu!.CheckAnchorState();
        Show(SingleAnchorPanel, state == AnchorState.SingleAnchor);
        Show(SingleAnchorTitle, state == AnchorState.SingleAnchor);
        Show(SyncedMultiAnchorPanel, state == AnchorState.MultiAnchorInSync);
        Show(SyncedMultiAnchorTitle, state == AnchorState.MultiAnchorInSync);
        Show(UnsyncedMultiAnchorPanel, state == AnchorState.MultiAnchorOutOfSync);
        Show(UnsyncedMultiAnchorTitle, state == AnchorState.MultiAnchorOutOfSync);
        if (!replaceHighlights) return;
        // Every state other than SingleAnchor goes to the anchor list, including one that has no
        // panel here; a null list simply yields no markers.
        if (state == AnchorState.SingleAnchor) ShowCenterAnchor();
        else CreateHighlightsAtAnchors(menu.GetCurrentAnchors(), false);
    }

    private static void Show(GameObject? go, bool show)
    {
        if (go.IsAlive()) go!.SetActive(show);
    }

    public void ShowCenterAnchor()
    {
        TryResolveStencilReferences();
        // Swapping the list does not destroy markers in the old one; on the path through Clear it
        // is already empty.
        Highlights = new List<AnchorHighlightData>();
        float c = Inset(0.5f);
        CreateAnchorsAtUvs([new Vector2(c, c)], false);
    }

    // The inset's scale, one single-precision step at a time: 0.99979997 (the centre lands on 0.49999997).
    private static readonly float s_insetScale = InsetScale(EDGE_EPS);

    private static float InsetScale(float eps)
    {
        // Two separate subtractions, each rounded to single precision, so the result can differ in
        // the last digits from 1 - 2 * eps computed in one go.
        float once = 1f - eps;
        return once - eps;
    }

    /// <summary>One image coordinate moved just inside the edges, in single precision.</summary>
    public static float Inset(float t) => Math.Clamp(EDGE_EPS + Math.Clamp(t, 0f, 1f) * s_insetScale, 0f, 1f);

    /// <summary>
    /// Returns the grid row by row, then the centre as the last entry. The size comes from the
    /// world scale, made positive so that a mirrored stencil still gets a valid width and height.
    /// Without a living plane or surface the list is empty.
    /// </summary>
    public List<Vector2> SuggestUVs()
    {
        var result = new List<Vector2>();
        if (!_plane.IsAlive() || !surfacePlane.IsAlive()) return result;
        var scale = surfacePlane!.Transform.LossyScale;
        float w = MathF.Abs(scale.X * _plane!.width);
        float h = MathF.Abs(scale.Y * _plane.height);
        float mu, mv;
        // The margin is 15% of the shorter side, expressed as a fraction of each axis so that it
        // is equally wide on all edges. A 4 m by 2 m stencil gets mu = 0.15 * 2 / 4 = 0.075 and mv
        // = 0.15, both 0.3 m.
        if (h > w)
        {
            mu = 0.15f;
            mv = 0.15f * w / h;
        }
        else
        {
            // The test on w avoids 0 / 0 when both sides are zero, which would turn every u into
            // NaN.
            mu = w > 0f ? 0.15f * h / w : 0.15f;
            mv = 0.15f;
        }
        // At least two columns and two rows, so the corners are covered and the divisions by
        // columns - 1 and rows - 1 below cannot be by zero. For 7 m by 4 m and a 3 m step: 3
        // columns, 2 rows, 6 grid points, and 7 with the centre.
        int columns = Math.Max(2, (int)MathF.Floor(w / gridStepMeters) + 1);
        int rows = Math.Max(2, (int)MathF.Floor(h / gridStepMeters) + 1);
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                float u = mu + (1f - 2f * mu) * Math.Clamp((float)c / (columns - 1), 0f, 1f);
                float v = mv + (1f - 2f * mv) * Math.Clamp((float)r / (rows - 1), 0f, 1f);
                result.Add(new Vector2(Inset(u), Inset(v)));
            }
        }
        result.Add(new Vector2(Inset(0.5f), Inset(0.5f)));
        return result;
    }

    private float HighlightScale()
    {
        var s = surfacePlane!.Transform.LocalScale;
        // Grows with the larger of the surface's X and Z scale up to the cap: a scale of 2 gives
        // 0.0075 * 2 = 0.015, and the default cap of 0.05 is reached at a scale of about 11.3.
        return MathF.Min(maxHighlightSize, 0.0075f * (MathF.Max(s.X, s.Z) * 0.5f + 1f));
    }

    /// <summary>
    /// Clones the marker template under the highlight and activates the clone, so the template
    /// itself may stay inactive. Null means there is no template, and the caller then destroys the
    /// empty highlight object.
    /// </summary>
    private GameObject? MakeVisual(GameObject highlight)
    {
        if (!markerBillboardPrefab.IsAlive()) return null;
        var visual = GameObject.Instantiate(markerBillboardPrefab!, highlight.Transform);
        visual.Name = markerBillboardPrefab!.Name;
        visual.SetActive(true);
        return visual;
    }

    /// <summary>
    /// Appends one marker per coordinate to Highlights without clearing it first. A coordinate that
    /// cannot be sampled, or a visual without a controller, is skipped; a missing template ends the
    /// whole call, since no later marker could succeed either.
    /// </summary>
    public void CreateAnchorsAtUvs(List<Vector2>? uvs, bool isPlacementMode)
    {
        if (uvs is null || !_plane.IsAlive() || !surfacePlane.IsAlive() || !_anchorRoot.IsAlive()) return;
        var surface = surfacePlane!.Transform;
        var root = _anchorRoot!.Transform;
        int n = 0;
        foreach (var uv in uvs)
        {
            if (!_plane!.TrySampleWorldAtUV(surface, uv.X, uv.Y, out var position, out var normal))
            {
                EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, SampleMissFormat, uv), this);
                continue;
            }
            var highlight = new GameObject(HighlightName, GameObject.Scene);
            // Forward follows the surface normal. CreateOne relies on this when it turns the pin
            // half a turn to face into the surface.
            highlight.Transform.SetPositionAndRotation(position, MathUtil.LookRotation(normal, root.Up));
            highlight.Transform.LocalScale = new Vector3(HighlightScale());
            var visual = MakeVisual(highlight);
            if (visual is null)
            {
                EngineLog.Error(MissingTemplateError, this);
                Destroy(highlight);
                return;
            }
            // Parented only after the world pose is set, and with worldPositionStays, so the
            // sampled position is not reread as an offset inside the surface's own space.
            highlight.Transform.SetParent(surface, worldPositionStays: true);
            var controller = visual.GetComponent<AnchorHighlightShapeController>();
            if (!controller.IsAlive())
            {
                Destroy(highlight);
                continue;
            }
            // A window instead of an equality test, because Inset puts the centre at 0.49999997
            // and not at exactly 0.5.
            bool isCenter = uv.X > 0.49f && uv.X < 0.51f && uv.Y > 0.49f && uv.Y < 0.51f;
            controller!.Initialize(n, isCenter);
            controller.SetAnchorsNonPlacementMode(!isPlacementMode);
            Highlights.Add(new AnchorHighlightData
            {
                Transform = highlight.Transform,
                RelativeLocalPos = root.InverseTransformPoint(highlight.Transform.Position),
                AnchorHighlightShapeController = controller,
                IsCenter = isCenter,
            });
            // Counts finished markers only, so a skipped coordinate does not use up a turn in the
            // rotation of edge looks. The centre does count.
            n++;
        }
    }

    /// <summary>
    /// Appends a marker for each living anchor, taking the centre flag from the stored entry
    /// instead of from image coordinates. These markers are not parented to the surface, so only
    /// Clear removes them.
    /// </summary>
    public void CreateHighlightsAtAnchors(List<CreatedAnchorData>? anchors, bool isPlacementMode)
    {
        if (anchors is null || !surfacePlane.IsAlive() || !_anchorRoot.IsAlive()) return;
        var root = _anchorRoot!.Transform;
        int n = 0;
        foreach (var entry in anchors)
        {
            if (entry?.Anchor is not { } anchor || !anchor.IsAlive()) continue;
            var at = anchor.Transform;
            var highlight = new GameObject(HighlightName, GameObject.Scene);
            // Anchors face into the surface, so the half turn points the marker outwards again,
            // the same way round as a marker made for placement.
            var facing = MathUtil.LookRotation(at.Forward, at.Up) * MathUtil.Euler(0f, 180f, 0f);
            highlight.Transform.SetPositionAndRotation(at.Position, facing);
            highlight.Transform.LocalScale = new Vector3(HighlightScale());
            var visual = MakeVisual(highlight);
            if (visual is null)
            {
                EngineLog.Error(MissingTemplateError, this);
                Destroy(highlight);
                return;
            }
            var controller = visual.GetComponent<AnchorHighlightShapeController>();
            if (!controller.IsAlive())
            {
                Destroy(highlight);
                continue;
            }
            controller!.Initialize(n, entry.IsCenter);
            controller.SetAnchorsNonPlacementMode(!isPlacementMode);
            Highlights.Add(new AnchorHighlightData
            {
                Transform = highlight.Transform,
                RelativeLocalPos = root.InverseTransformPoint(highlight.Transform.Position),
                AnchorHighlightShapeController = controller,
                IsCenter = entry.IsCenter,
            });
            n++;
        }
    }
}

/// <summary>
/// Pin creation on the pins page: one anchor per highlight, each made once the user is within reach of it, with a
/// progress read-out; the pins then replace the stencil's anchors. Cancelling or any failed pin releases the pins
/// made so far and leaves the stencil's anchors as they were. Main thread only; buttons only set flags that the
/// loop reads between pins and passes.
/// </summary>
public sealed class AnchorCreator : Behaviour
{
    public const string MissingHighlighterError = "AnchorCreator: Missing highlighter reference.";
    public const string NoHighlightsWarning = "AnchorCreator: No highlights to create anchors for.";
    public const string SaveAllFailedFormat = "AnchorCreator: SaveAllAnchors failed: {0}";
    public const string NoUserWarning = "AnchorCreator: Could not find user transform. Skipping proximity gating entirely.";
    public const string CancelledLog = "AnchorCreator: Creation cancelled by user.";
    public const string HighlightGoneFormat = "AnchorCreator: Highlight {0} is null/destroyed. Skipping.";
    public const string UserLostWarning = "AnchorCreator: User transform unavailable mid-run. Forcing remaining.";
    public const string PinFailedFormat = "AnchorCreator: Failed to create anchor for highlight {0}. Will remove from remaining to avoid deadlock.";
    public const string CreateFailedError = "AnchorCreator: Failed to create anchor";
    public const string NotCompletedLog = "AnchorCreator: Anchor creation did not complete successfully. It may have been cancelled by the user.";
    public const string ReadyFormat = "Pins ready: {0} / {1}";
    public const string AllSetText = "All pins set!";
    public const string DoneText = "Done";
    public const string UseCurrentText = "Use current pins";
    public const string CancellingText = "Cancelling...";

    public AnchorHighlighter? highlighter;
    public DetailedControlsMenuController? _detailedControlsMenuController;
    public Toggle? drawPageToggle;
    public GameObject? _loadingScreen;
    public Label? _progressText;
    public Slider? _progressSlider;
    public GameObject? _completedIcon;
    public Label? _buttonLabelText;
    public float requiredDistanceMeters = 3f;
    public float proximityPollIntervalSeconds = 0.1f;
    public bool useMainCameraAsUser = true;

    /// <summary>
    /// Lifts the distance test for the rest of the run. The loop sets it too, when no user can be
    /// found or the user is lost, since waiting for someone to come near would then never end.
    /// </summary>
    public bool _forceCreateRemaining;
    /// <summary>
    /// True from a successful start until that run's completion callback has ended, or until the
    /// page is hidden; a second start in between is ignored.
    /// </summary>
    public bool _isSaving;
    /// <summary>
    /// Read once the pins have been stored: it makes the page end by itself instead of waiting for
    /// another click on the done button.
    /// </summary>
    public bool _finishAfterCreation;
    /// <summary>
    /// Set as soon as the completion callback begins. From then on Finish and CancelCreation end
    /// the page at once instead of signalling the loop.
    /// </summary>
    public bool _creationCompleted;
    public bool _tryCancelCreation;

    // Each start has its number: a loop left running by a hidden page stops at its next pass, and what it
    // delivers late only gives its pins back.
    private int _generation;

    /// <summary>The running start task, for tests and the window to wait on.</summary>
    public Task? Saving { get; private set; }

    protected override void OnDisable()
    {
        // The loop may be waiting on an anchor call and cannot be stopped from here, so it is
        // asked to cancel. Clearing _isSaving below lets the reopened page start again before the
        // old loop has ended.
        if (_isSaving && !_creationCompleted) _tryCancelCreation = true;
        StencilController.SetObjectActive(_loadingScreen, false);
        _isSaving = false;
    }

    /// <summary>The page's start button.</summary>
    public void SaveAllAnchors() => Saving = SaveAllAnchorsAsync();

    private async Task SaveAllAnchorsAsync()
    {
        if (_isSaving) return;
        if (!highlighter.IsAlive())
        {
            EngineLog.Error(MissingHighlighterError, this);
            return;
        }
        // Taken before Build, so a loop still running from an earlier start is already outdated
        // when its markers are destroyed.
        int generation = ++_generation;
        try
        {
            highlighter!.Build();
            if (highlighter.Highlights.Count == 0)
            {
                EngineLog.Warning(NoHighlightsWarning, this);
                return;
            }
            // Clears what an earlier run left behind, including its cancel flag. An old loop may
            // therefore miss its cancel request, which is why it also compares run numbers.
            _tryCancelCreation = _forceCreateRemaining = _finishAfterCreation = _creationCompleted = false;
            _isSaving = true;
            int total = highlighter.Highlights.Count;
            StencilController.SetObjectActive(_loadingScreen, true);
            StencilController.SetObjectActive(_completedIcon, false);
            if (_progressSlider.IsAlive())
            {
                _progressSlider!.MaxValue = total;
                _progressSlider.SetValueWithoutNotify(0f);
                _progressSlider.GameObject.SetActive(true);
            }
            SetText(_progressText, string.Format(CultureInfo.InvariantCulture, ReadyFormat, 0, total));
            SetText(_buttonLabelText, UseCurrentText);
            await CreateAndSaveAll(generation, OnAnchorSaveProgress, OnAnchorSaveComplete);
        }
        catch (Exception ex)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, SaveAllFailedFormat, ex), this);
            StencilController.SetObjectActive(_loadingScreen, false);
        }
        finally
        {
            // An overtaken run must not clear the flag, as it now belongs to the newer run.
            if (generation == _generation) _isSaving = false;
        }
    }

    public void ForceCreateRemainingAnchors() => _forceCreateRemaining = true;

    /// <summary>The page's done button: ends the page, or, while pins are being made, makes the rest now and then ends it.</summary>
    public void Finish(bool completedSuccesfully)
    {
        if (_creationCompleted)
        {
            // A page hidden meanwhile shows nothing: its highlights come back when it opens again.
            if (highlighter.IsAlive()) highlighter!.Clear(highlighter.IsActiveAndEnabled);
            // Only a successful end moves on to the draw page; cancelling or failing stays on this
            // one.
            if (completedSuccesfully && drawPageToggle.IsAlive()) drawPageToggle!.IsOn = true;
            StencilController.SetObjectActive(_loadingScreen, false);
            return;
        }
        if (!_isSaving) return;
        _finishAfterCreation = true;
        _forceCreateRemaining = true;
    }

    /// <summary>The done button's click (the button's label says what it does).</summary>
    public void FinishClicked() => Finish(true);

    /// <summary>
    /// During a run this sets the flag and updates the display, and the loop releases the pins when
    /// it ends. After completion it only closes the page, and stored pins are kept.
    /// </summary>
    public void CancelCreation()
    {
        if (_creationCompleted)
        {
            Finish(false);
            return;
        }
        if (!_isSaving) return;
        _tryCancelCreation = true;
        if (_progressSlider.IsAlive()) _progressSlider!.GameObject.SetActive(false);
        SetText(_progressText, CancellingText);
        if (_detailedControlsMenuController.IsAlive()) _detailedControlsMenuController!.AnchorCreationCancelled();
    }

    /// <summary>
    /// Takes a new run number, so any loop still running gives way. Unlike the start button it
    /// neither builds highlights nor resets the flags, so both are used as they stand.
    /// </summary>
    public Task CreateAndSaveAll(Action<int, int, int> onProgress, Func<List<CreatedAnchorData>, bool, Task> onDone) =>
        CreateAndSaveAll(++_generation, onProgress, onDone);

    /// <summary>
    /// Goes over the remaining highlights in passes, pinning those within reach, until none remain
    /// or the run is stopped. Failed highlights leave the set as well, but turn success to false.
    /// onDone is called once at the end, unless a newer run has taken over.
    /// </summary>
    private async Task CreateAndSaveAll(int generation, Action<int, int, int> onProgress, Func<List<CreatedAnchorData>, bool, Task> onDone)
    {
        var results = new List<CreatedAnchorData>();
        // A copy: the page empties its own list when it hides, which must read as vanished highlights (a failure),
        // not as indices that silently left the set and let a cut-short run count as complete.
        var points = highlighter.IsAlive() ? highlighter!.Highlights.ToList() : null;
        if (points is not { Count: > 0 })
        {
            await onDone(results, true);
            return;
        }
        foreach (var h in points)
            if (h?.AnchorHighlightShapeController is { } c && c.IsAlive()) c.SetAnchorsNonPlacementMode(false);

        int total = points.Count;
        var remaining = new SortedSet<int>(Enumerable.Range(0, total));
        bool success = true;
        int created = 0;
        var user = FindUser();
        if (user is null)
        {
            EngineLog.Warning(NoUserWarning, this);
            _forceCreateRemaining = true;
        }
        onProgress(0, total, remaining.Count);
        // The floor of 1 cm keeps a zero or negative distance setting from making every pin
        // unreachable. It is read once, so changing the setting affects the next run only.
        float reach = MathF.Max(requiredDistanceMeters, 0.01f);

        while (remaining.Count > 0)
        {
            // Tested at the start of each pass, whereas _forceCreateRemaining is read again for
            // every pin.
            if (_tryCancelCreation || generation != _generation)
            {
                EngineLog.Log(CancelledLog, this);
                success = false;
                break;
            }
            if (user is null && !_forceCreateRemaining) user = FindUser();
            bool createdThisPass = false;
            // Works on a snapshot because indices are removed during the pass, and changing the
            // set while enumerating it would throw. The sorted set keeps the pins in highlight
            // order.
            foreach (int i in remaining.ToArray())
            {
                if (i < 0 || i >= points.Count)
                {
                    remaining.Remove(i);
                    continue;
                }
                var highlight = points[i];
                if (highlight?.Transform is not { } t || !t.IsAlive())
                {
                    EngineLog.Error(string.Format(CultureInfo.InvariantCulture, HighlightGoneFormat, i), this);
                    success = false;
                    remaining.Remove(i);
                    onProgress(created, total, remaining.Count);
                    continue;
                }
                if (!_forceCreateRemaining)
                {
                    if (user is null || !user.IsAlive())
                    {
                        // No continue here: with the distance test lifted, this same highlight is
                        // pinned right away.
                        EngineLog.Warning(UserLostWarning, this);
                        _forceCreateRemaining = true;
                    }
                    else if (Vector3.Distance(user.Position, t.Position) > reach)
                    {
                        continue;
                    }
                }
                var anchor = await CreateOne(t.Position, t.Rotation);
                if (anchor is null)
                {
                    EngineLog.Error(string.Format(CultureInfo.InvariantCulture, PinFailedFormat, i), this);
                    success = false;
                    // A failed pin is not retried; left in the set, it would keep the loop from
                    // ending. The other pins are still attempted, though the run now counts as
                    // failed.
                    remaining.Remove(i);
                    onProgress(created, total, remaining.Count);
                    continue;
                }
                // Tested for life again because the page may have been hidden, and the marker
                // destroyed, while the anchor was being made.
                if (highlight.AnchorHighlightShapeController is { } look && look.IsAlive()) look.SetAnchorsPlaced(true);
                results.Add(new CreatedAnchorData(anchor, highlight.RelativeLocalPos, highlight.IsCenter));
                remaining.Remove(i);
                created++;
                createdThisPass = true;
                onProgress(created, total, remaining.Count);
            }
            if (remaining.Count == 0) break;
            // After a pass that made pins the user may have moved on during the waits, so the next
            // pass starts at once; only a pass without any new pin waits.
            if (createdThisPass || _forceCreateRemaining) continue;
            // The default 0.1 s gives 100 ms. At least 1 ms is used, so an interval of zero does
            // not become a loop without a pause.
            int waitMs = Math.Max(1, (int)Math.Round(proximityPollIntervalSeconds * 1000.0, MidpointRounding.ToEven));
            await EngineTask.Delay(TimeSpan.FromMilliseconds(waitMs));
        }
        if (generation != _generation)
        {
            // Left by a hidden page and overtaken by a new start: its pins go back, the page is the new run's.
            OVRAnchorManager.Instance?.DestroyAnchors(results.Select(r => r.Anchor as OVRSpatialAnchor));
            return;
        }
        await onDone(results, success);
    }

    /// <summary>
    /// Prefers the main camera if so configured, then the headset rig, and falls back to the camera
    /// when there is no rig. Null if neither exists, which makes the run skip the distance test.
    /// </summary>
    private Transform? FindUser()
    {
        var camera = Camera.Main;
        if (useMainCameraAsUser && camera is not null) return camera.Transform;
        var rig = GameObject.FindObjectOfType<HeadsetRig>();
        if (rig.IsAlive()) return rig!.Transform;
        return camera?.Transform;
    }

    /// <summary>
    /// A pin at the highlight, turned half a turn about its vertical axis so that its forward points into the
    /// surface; null when it cannot be made or saved (an unsaved one is given back at once).
    /// </summary>
    public async Task<OVRSpatialAnchor?> CreateOne(Vector3 pos, Quaternion rot)
    {
        var rotation = rot * MathUtil.Euler(0f, 180f, 0f);
        var service = OVRAnchorManager.Instance;
        OVRSpatialAnchor? anchor = null;
        if (service.IsAlive())
        {
            anchor = await service!.CreateAnchorAsync(pos, rotation, null);
            // Only a saved anchor counts. One that fails to save is destroyed here because the
            // caller gets null and could not release it.
            if (anchor is not null && !await service.SaveAnchorAsync(anchor))
            {
                service.DestroyAnchors([anchor]);
                anchor = null;
            }
        }
        if (anchor is null) EngineLog.Error(CreateFailedError, this);
        return anchor;
    }

    /// <summary>
    /// Counts pins actually made, not highlights dealt with: after 2 pins and 1 failure out of 7,
    /// the text reads 2 / 7. The end state is shown when nothing remains.
    /// </summary>
    public void OnAnchorSaveProgress(int created, int total, int remaining)
    {
        if (_progressText.IsAlive())
        {
            if (remaining == 0)
            {
                SetText(_progressText, AllSetText);
                SetText(_buttonLabelText, DoneText);
            }
            else
            {
                SetText(_progressText, string.Format(CultureInfo.InvariantCulture, ReadyFormat, created, total));
                SetText(_buttonLabelText, UseCurrentText);
            }
        }
        else
        {
            SetText(_buttonLabelText, remaining > 0 ? UseCurrentText : DoneText);
        }
        if (_progressSlider.IsAlive())
        {
            if (remaining > 0)
            {
                _progressSlider!.SetValueWithoutNotify(created);
            }
            else
            {
                _progressSlider!.GameObject.SetActive(false);
                StencilController.SetObjectActive(_completedIcon, true);
            }
        }
        else
        {
            StencilController.SetObjectActive(_completedIcon, true);
        }
    }

    public async Task OnAnchorSaveComplete(List<CreatedAnchorData> anchors, bool completedSuccesfully)
    {
        // Set before anything else because Finish ends the page only when it is true, and both
        // branches below may call it.
        _creationCompleted = true;
        if (completedSuccesfully)
        {
            if (_detailedControlsMenuController.IsAlive()) await _detailedControlsMenuController!.StoreSavedAnchors(anchors);
            if (_finishAfterCreation) Finish(true);
            return;
        }
        // The menu has not been given these pins, so they are released here. Finish(false) then
        // rebuilds the markers from the stencil's own anchors if the highlighter is still active.
        OVRAnchorManager.Instance?.DestroyAnchors(anchors.Select(a => a.Anchor as OVRSpatialAnchor));
        EngineLog.Log(NotCompletedLog, this);
        Finish(false);
    }

    private static void SetText(Label? label, string text)
    {
        if (label.IsAlive()) label!.Text = TextFormatter.FormatText(text, label);
    }
}
