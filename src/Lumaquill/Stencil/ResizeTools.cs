/*
 * Resizes one stencil, by changing a transform's local scale or, while artwork is edited, by
 * passing the change to the pumpkin surface. Resizer handles turn a controller ray into a corner
 * point each frame for ResizeController, which also takes held buttons, typed sizes and resets.
 * Button steps and drags only mark a scale change as pending, and the controller's Update reports
 * it once the scale has rested; a typed scale or a reset is reported at once, after the pending
 * change is flushed. Handles share the controller's isSelected flag, which admits one grab at a
 * time until OnPointerUp clears it.
 */
using System.Globalization;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;
using Lumaquill.Engine.Interaction;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Pumpkin;
using Lumaquill.Shell;

namespace Lumaquill.Stencils;

/// <summary>Which corner a resize handle serves.</summary>
public enum UIPosition
{
    BottomLeft = 0,
    TopLeft = 1,
    BottomRight = 2,
    TopRight = 3,
}

/// <summary>
/// The size of one stencil: held scale buttons with acceleration, the drag step of the corner handles, the width and
/// height read-outs and typed sizes in centimetres or inches, the aspect lock, the scale lock that hides the handles,
/// reset, and one undo step 0.5 s after the last change. The handles are this object's direct children.
/// </summary>
public sealed class ResizeController : Behaviour
{
    public const float CmsInMeter = 100f;
    public const float InchesInMeter = 39.3701f;

    /// <summary>The scaled object: the stencil's surface, whose local scale is the stencil's scale.</summary>
    public GameObject? Stencil;
    public MeshRenderer? stencilRenderer;
    public bool LockAspectRatio;
    public float minHeight = 0.01f, minWidth = 0.01f;
    public bool isSelected;
    public float AdjustableScaleSpeed = 1f;
    public float defaultScaleSpeed = 0.0025f;
    /// <summary>
    /// UnitsPerMetre reads these two fields, not the constants, so changing one alters the
    /// read-outs and the typed sizes together.
    /// </summary>
    public float inchesInMeter = InchesInMeter;
    public float cmsInMeter = CmsInMeter;
    /// <summary>
    /// Both start equal, so the first Update already polls the buttons; after that a poll waits
    /// until 0.05 s of frame time has built up.
    /// </summary>
    public float timer = 0.05f, delayInSeconds = 0.05f;
    public float _timerSinceLastScaleSave, _delayInSecondsForScaleSave = 0.5f;
    /// <summary>
    /// Baseline for deciding whether a pending change is real: the squared distance is compared
    /// with about 1e-10, so a scale within about 0.00001 of this one records nothing.
    /// </summary>
    public Vector3 _lastSavedScale = Vector3.One;
    public InputAction? _rightIncreaseScaleAction, _rightDecreaseScaleAction, _leftIncreaseScaleAction, _leftDecreaseScaleAction;
    public StencilController? _stencilController;
    public bool _scaleLocked;
    /// <summary>
    /// The selection as it was when the grab began. Null means no artwork drag is running, and
    /// DragArtwork and EndArtworkDrag then do nothing.
    /// </summary>
    public SavedPumpkinSurface? artworkDragStart;
    public Vector2 artworkDragPoint;
    public bool artworkScaleChanged;
    public float artworkScaleTime;
    public float scaleIncreaseRate = 5f;
    public float increaseHeldTime;
    /// <summary>
    /// Set by a button step or a drag; cleared when the step is recorded, taken by TakePendingScale
    /// or dropped by ResetPendingScaleHistory.
    /// </summary>
    public bool _hasScaleBeenAdjusted;
    // The scale the last button step or drag left: what a step waiting for the debounce records.
    public Vector3 _adjustedScale = Vector3.One;

    public bool IsScaleLocked => _scaleLocked;

    private Transform? Scaled => Stencil.IsAlive() ? Stencil!.Transform : null;

    /// <summary>
    /// Non-null only if the controller is alive too, so code that has found a selection through
    /// this can use _stencilController without checking it again.
    /// </summary>
    private PumpkinStencilSurface? Surface => _stencilController.IsAlive() && _stencilController!._pumpkinSurface.IsAlive() ? _stencilController._pumpkinSurface : null;

    private bool HasSelectedSurface => Surface?.Selection is not null;

    public bool EditingArtwork => HasSelectedSurface && !_stencilController!._adjustPumpkinModel;

    /// <summary>
    /// Narrower than EditingArtwork, being null for a workspace marker as well. Handles follow this
    /// one, but DragHandler refuses on EditingArtwork, so in a workspace with artwork being edited
    /// the handles sit at the stencil's corners and dragging them changes nothing.
    /// </summary>
    public PumpkinStencilSurface? ArtworkSurface =>
        EditingArtwork && !PumpkinWorkspaceStore.IsWorkspace(_stencilController!.MarkerStencilId) ? Surface : null;

    public bool CanMeasureStencil() => Stencil.IsAlive() && stencilRenderer.IsAlive();

    /// <summary>
    /// Without a SceneController the sizes are in centimetres.
    /// </summary>
    public static bool UsesImperialUnits() => SceneController.Instance?.UsesImperialUnits ?? false;

    private float UnitsPerMetre => UsesImperialUnits() ? inchesInMeter : cmsInMeter;

    // While the artwork is edited the read-outs are the artwork's own size on the model.
    public float Width => EditingArtwork ? Surface!.ImageSize.X : !CanMeasureStencil() ? 0f : 2f * stencilRenderer!.LocalBounds.Extents.X * Scaled!.LossyScale.X;

    public float Height => EditingArtwork ? Surface!.ImageSize.Y : !CanMeasureStencil() ? 0f : 2f * stencilRenderer!.LocalBounds.Extents.Y * Scaled!.LossyScale.Y;

    /// <summary>
    /// A live renderer is required even while artwork is edited, although Width then comes from the
    /// artwork's own size.
    /// </summary>
    public string GetXSize() => CanMeasureStencil() ? Format(Width * UnitsPerMetre) : string.Empty;

    public string GetYSize() => CanMeasureStencil() ? Format(Height * UnitsPerMetre) : string.Empty;

    /// <summary>
    /// Halves round to the even digit, so 0.125 gives 0.12 and 0.375 gives 0.38; the invariant
    /// culture keeps the decimal point a dot in every locale.
    /// </summary>
    private static string Format(float value) =>
        Math.Round((decimal)value, 2, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);

    public void SetXSize(float xSize) => SetSize(xSize, xAxis: true);

    public void SetYSize(float ySize) => SetSize(ySize, xAxis: false);

    private void SetSize(float size, bool xAxis)
    {
        if (!CanMeasureStencil()) return;
        // A size that is not positive and finite would zero, mirror or poison the scale: ignore it, as the artwork does.
        if (!(size > 0f) || !float.IsFinite(size)) return;
        if (EditingArtwork)
        {
            // The surface takes metres and applies the aspect lock itself; nothing is recorded
            // here on this path.
            Surface!.SetImageDimension(size / UnitsPerMetre, xAxis, LockAspectRatio);
            return;
        }
        var t = Scaled!;
        var local = t.LocalScale;
        var world = t.LossyScale;
        var extents = stencilRenderer!.LocalBounds.Extents;
        float localAxis = xAxis ? local.X : local.Y;
        float worldAxis = xAxis ? world.X : world.Y;
        float extent = xAxis ? extents.X : extents.Y;
        // Dividing world by local scale leaves the parents' share, so the bracket is the size in
        // metres at local scale 1. For 50 cm with extent 0.5, local 1 and world 2, that is 0.5 /
        // (2 * 2 * 0.5) = 0.25.
        float next = size / UnitsPerMetre / (worldAxis / localAxis * 2f * extent);
        // A zero local scale or extent makes the division yield zero, infinity or NaN, and the old
        // scale is then kept.
        if (!float.IsFinite(next) || next <= 0f) return;
        bool surface = HasSelectedSurface;
        if (xAxis)
        {
            // With the lock on, Y keeps its ratio to X, and Z follows only for a selected surface:
            // from (2, 1, 4), a next of 1 gives (1, 0.5, 2), or (1, 0.5, 4) without a selection.
            if (LockAspectRatio) local = new Vector3(next, next * (local.Y / local.X), surface ? next * (local.Z / local.X) : local.Z);
            else local = local with { X = next };
        }
        else
        {
            if (LockAspectRatio)
            {
                float x = next * (local.X / local.Y);
                local = new Vector3(x, next, surface ? x * (local.Z / local.X) : local.Z);
            }
            else local = local with { Y = next };
        }
        t.LocalScale = local;
        RecordFinishedChange();
    }

    // A typed size or a reset is finished when made: its own undo step at once, not lumped with what follows.
    private void RecordFinishedChange()
    {
        // Must come before the reset, which clears the pending flag and would lose the earlier
        // burst. The transform already holds the new scale here, so the burst is recorded from
        // _adjustedScale instead.
        RecordPendingScale();
        ResetPendingScaleHistory();
        if (_stencilController.IsAlive()) _stencilController!.HandlePositionChangeCompleted();
    }

    // A burst of button steps or a drag still waiting for its debounced step gets it now, before another edit's.
    private void RecordPendingScale()
    {
        if (_stencilController.IsAlive() && _stencilController!._detailedControlsMenuController is { } menu && menu.IsAlive())
            menu.RecordPendingScale();
    }

    /// <summary>
    /// Takes the scale change that waits for its debounced undo step, if there is one, as the scale it left; the
    /// caller records it.
    /// </summary>
    public bool TakePendingScale(out Vector3 scale)
    {
        // The out value is filled even when the method returns false; callers should use it only
        // on true.
        scale = _adjustedScale;
        if (!_hasScaleBeenAdjusted || Vector3.DistanceSquared(_adjustedScale, _lastSavedScale) < 9.99999944e-11f) return false;
        _hasScaleBeenAdjusted = false;
        _timerSinceLastScaleSave = 0f;
        _lastSavedScale = _adjustedScale;
        return true;
    }

    public void ResetScale()
    {
        if (EditingArtwork)
        {
            Surface!.ResetImageSize();
            return;
        }
        if (!Stencil.IsAlive()) return;
        // The two starting scales differ: a selected surface returns to the natural scale worked
        // out for its transform, a plain stencil to 1 on each axis.
        Scaled!.LocalScale = HasSelectedSurface ? PumpkinStencilSurface.NaturalScale(Scaled) : Vector3.One;
        RecordFinishedChange();
    }

    public void UpdateLockAspectRatio(bool isOn)
    {
        LockAspectRatio = isOn;
        // Each direct child that has its own two-axis grab transformer must get the same setting,
        // or it could still stretch the stencil unevenly.
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).GameObject.GetComponent<XYGrabTransformer>() is { } xy) xy.uniformXY = isOn;
    }

    public void SetScaleLocked(bool isLocked)
    {
        _scaleLocked = isLocked;
        // Hiding the handles stops drags only; Update tests _scaleLocked separately to stop the
        // buttons.
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.SetActive(!isLocked);
    }

    public void ResetPendingScaleHistory()
    {
        // Drops a pending change without recording it and takes the present scale as the new
        // baseline, so a caller that wants the change kept must flush it first.
        _hasScaleBeenAdjusted = false;
        _timerSinceLastScaleSave = 0f;
        _lastSavedScale = _adjustedScale = Scaled?.LocalScale ?? Vector3.One;
    }

    /// <summary>
    /// Grows linearly with held time: at the defaults it is 0.0025 on the first step and (1 + 5 *
    /// 1) * 0.0025 = 0.015 once increaseHeldTime reaches 1.
    /// </summary>
    private float StepFactor => (1f + scaleIncreaseRate * increaseHeldTime) * defaultScaleSpeed * AdjustableScaleSpeed;

    public void IncreaseScale() => ApplyStep(1f + StepFactor, decrease: false);

    public void DecreaseScale() => ApplyStep(1f - StepFactor, decrease: true);

    private void ApplyStep(float m, bool decrease)
    {
        if (!Stencil.IsAlive()) return;
        if (EditingArtwork)
        {
            // Left uncommitted so that a burst of steps becomes one undo step, which Update
            // completes after the last of them.
            Surface!.AdjustImage(Vector2.Zero, m, commit: false);
            artworkScaleChanged = true;
            artworkScaleTime = Time.UnscaledTime;
            return;
        }
        var next = Scaled!.LocalScale * m;
        // A long hold can bring the step factor to 1 (at the defaults, when increaseHeldTime is
        // 79.8), where the multiplier reaches zero and then turns negative; refusing the step
        // keeps the stencil from collapsing or mirroring.
        if (decrease && !(next.X > 0f && next.Y > 0f && next.Z > 0f)) return;
        Scaled.LocalScale = next;
        _adjustedScale = next;
        // Each step restarts the wait, so the 0.5 s runs from the last change and not from the
        // first.
        _timerSinceLastScaleSave = 0f;
        _hasScaleBeenAdjusted = true;
    }

    protected override void Start() => ResetPendingScaleHistory();

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // Leaving artwork editing or locking the scale closes the burst at once instead of waiting
        // out the 0.35 s.
        if (artworkScaleChanged && (Time.UnscaledTime - artworkScaleTime > 0.35f || !EditingArtwork || _scaleLocked))
        {
            artworkScaleChanged = false;
            if (_stencilController.IsAlive()) _stencilController!.HandlePositionChangeCompleted();
        }

        timer += dt;
        if (timer >= delayInSeconds && Stencil.IsAlive() && _stencilController.IsAlive() && _stencilController!._isSelected
            && !_stencilController._isInDrawMode && !_scaleLocked)
        {
            // Both hands are polled into locals before either is tested, so each applies its own
            // step; holding both also adds to the held time twice.
            bool right = Hand(_rightIncreaseScaleAction, _rightDecreaseScaleAction);
            bool left = Hand(_leftIncreaseScaleAction, _leftDecreaseScaleAction);
            if (right) increaseHeldTime += dt;
            if (left) increaseHeldTime += dt;
            // Acceleration starts afresh only after a poll that finds both hands released. Steps
            // are applied before the time is added, so the first one is unaccelerated.
            if (!right && !left) increaseHeldTime = 0f;
            timer = 0f;
        }

        // Compares the live scale, not _adjustedScale, so a scale brought back to the baseline
        // records no step.
        if (_hasScaleBeenAdjusted && Scaled is { } scaled && Vector3.DistanceSquared(scaled.LocalScale, _lastSavedScale) >= 9.99999944e-11f)
        {
            _timerSinceLastScaleSave += dt;
            if (_timerSinceLastScaleSave >= _delayInSecondsForScaleSave)
            {
                // Marked saved first: the step it records must not take this change again as one still waiting.
                _lastSavedScale = _adjustedScale = scaled.LocalScale;
                _timerSinceLastScaleSave = 0f;
                _hasScaleBeenAdjusted = false;
                if (_stencilController.IsAlive()) _stencilController!.HandlePositionChangeCompleted();
            }
        }
    }

    // One hand's buttons: increase wins over decrease; true when either is held (and so applied a change).
    private bool Hand(InputAction? increase, InputAction? decrease)
    {
        if (increase?.IsPressed() == true)
        {
            IncreaseScale();
            return true;
        }
        if (decrease?.IsPressed() == true)
        {
            DecreaseScale();
            return true;
        }
        return false;
    }

    /// <summary>The local scale at which the surface's corner lies at <paramref name="targetPos"/> (surface-frame units).</summary>
    public Vector3 CalculateRequiredScale(Vector3 targetPos)
    {
        // An extent times a scale gives the corner's distance from the centre, so the scale is
        // distance over extent: a corner at 0.3 with extent 0.5 needs 0.6. Abs makes all four
        // corners give the same answer, and the floor of 1e-4 avoids division by zero.
        var e = stencilRenderer.IsAlive() ? stencilRenderer!.LocalBounds.Extents : Vector3.One;
        return new Vector3(MathF.Abs(targetPos.X) / MathF.Max(e.X, 1e-4f), MathF.Abs(targetPos.Y) / MathF.Max(e.Y, 1e-4f), 0f);
    }

    /// <summary>
    /// Resizer calls this each frame while held and the ray meets the plane, which keeps restarting
    /// the debounce even if the hand is still; the undo step therefore follows the release.
    /// </summary>
    public void DragHandler(Vector3 endPoint)
    {
        if (EditingArtwork || !CanMeasureStencil()) return;
        var t = Scaled!;
        var current = t.LocalScale;
        var r = CalculateRequiredScale(endPoint);
        // Height over width before the drag, the ratio the locked branches preserve.
        float k = current.Y / current.X;
        float x, y, z;
        if (!LockAspectRatio)
        {
            x = MathF.Max(r.X, minWidth);
            y = MathF.Max(r.Y, minHeight);
            z = x;
        }
        else if (r.X < r.Y)
        {
            // The axis needing the smaller scale leads. With k = 0.5, a request of (1, 1.5) gives
            // (1, 0.5), and (1.5, 1) takes the other branch and gives (2, 1). The ratio survives
            // the minimum only while minWidth equals minHeight, as they do by default.
            x = MathF.Max(r.X, minWidth);
            y = MathF.Max(r.X * k, minHeight * k);
            z = x;
        }
        else
        {
            y = MathF.Max(r.Y, minHeight);
            x = MathF.Max(r.Y / k, minWidth / k);
            z = y;
        }
        // A selected surface keeps its depth in proportion to its width, replacing the z chosen
        // above.
        if (HasSelectedSurface) z = x * (current.Z / current.X);
        var next = new Vector3(x, y, z);
        // A current X of zero makes the ratios infinite or NaN; the drag is then ignored and the
        // scale stays as it was.
        if (!float.IsFinite(next.X) || !float.IsFinite(next.Y) || !float.IsFinite(next.Z)) return;
        t.LocalScale = next;
        _adjustedScale = next;
        _timerSinceLastScaleSave = 0f;
        _hasScaleBeenAdjusted = true;
    }

    /// <summary>Starts a corner drag on the artwork where the ray meets its plane; the drag works from this selection.</summary>
    public void BeginArtworkDrag(Ray ray)
    {
        // Cleared first, so a grab whose ray misses the artwork's plane cannot continue from an
        // earlier drag.
        artworkDragStart = null;
        if (ArtworkSurface is not { } surface || surface.Selection is not { } selection) return;
        if (!surface.TryArtworkDragPoint(ray, selection, out var point)) return;
        artworkDragPoint = point;
        artworkDragStart = selection.Clone();
    }

    public void DragArtwork(Ray ray)
    {
        if (ArtworkSurface is not { } surface || artworkDragStart is not { } start) return;
        // Each frame resizes from the starting selection and point, so errors do not add up; a ray
        // that misses leaves the last size in place.
        if (surface.TryArtworkDragPoint(ray, start, out var point))
            surface.ResizeArtworkFromDrag(start, artworkDragPoint, point, LockAspectRatio);
    }

    public void EndArtworkDrag()
    {
        // OnPointerUp calls this for ordinary drags too; those have no start selection, and their
        // undo step comes from the debounce in Update.
        if (artworkDragStart is null) return;
        artworkDragStart = null;
        if (_stencilController.IsAlive()) _stencilController!.HandlePositionChangeCompleted();
    }
}

/// <summary>
/// One corner handle of a stencil: it keeps itself at its corner, grows and changes colour under the ray, and while
/// held (by the trigger, or by the activate button) turns the controller's ray into the corner the stencil resizes to.
/// </summary>
public sealed class Resizer : Behaviour
{
    public MeshRenderer? StencilRenderer;
    public ResizeController? resizeController;
    public UIPosition uiPosition;
    public GameObject? Stencil;
    public XRGrabInteractable? _grabInteractable;
    public Vector3 normalSize = new(1f, 0.75f, 0.5f);
    public Vector3 hoverSize = new(1.1f, 0.85f, 0.5f);
    public Vector3 targetSize;
    public Color normalColor = new(1f, 1f, 1f, 0.8f);
    public Color hoverColor = new(1f, 1f, 1f, 1f);
    public Color selectedColor = new(0.3529412f, 0.6666667f, 0.9019608f, 1f);
    public Color targetColor;
    public float transitionSpeed = 10f;
    /// <summary>
    /// True while this handle is held, whereas the controller's isSelected is true while any of its
    /// handles is.
    /// </summary>
    public bool selected;
    public MeshRenderer? _meshRenderer;
    public float scaleMultiplier = 1f;
    public const float minScaleMultiplier = 0.1f, maxScaleMultiplier = 100f, scaleRatio = 0.75f, scaleOffset = 0.25f;
    public float handleRadiusMultiplier = 10f;
    public NearFarInteractor? _nearFar;
    public Quaternion originalLocalRotation = Quaternion.Identity;
    public bool usedArtworkRotation;
    /// <summary>
    /// The mode at the moment of the grab; Drag lets go if the mode has changed since.
    /// </summary>
    public bool grabbedArtwork;

    public (float X, float Y) CornerSigns => uiPosition switch
    {
        UIPosition.BottomLeft => (-1f, -1f),
        UIPosition.TopLeft => (-1f, 1f),
        UIPosition.BottomRight => (1f, -1f),
        _ => (1f, 1f),
    };

    private bool EditingArtwork => resizeController.IsAlive() && resizeController!.ArtworkSurface is not null;

    protected override void Awake()
    {
        // Kept because Place overwrites the rotation with the artwork's pose and needs this value
        // to restore it.
        originalLocalRotation = Transform.LocalRotation;
        if (!_grabInteractable.IsAlive()) _grabInteractable = GetComponent<XRGrabInteractable>();
        _meshRenderer = _grabInteractable.IsAlive() ? _grabInteractable!.GetComponent<MeshRenderer>() : null;
        if (!_meshRenderer.IsAlive())
        {
            EngineLog.Error("Resizer: Unable to find MeshRenderer on stencil!");
            Enabled = false;
        }
    }

    protected override void OnEnable()
    {
        if (!_grabInteractable.IsAlive() || !_meshRenderer.IsAlive()) return;
        _grabInteractable!.selectEntered += OnSelectEntered;
        _grabInteractable.selectExited += OnSelectExited;
        _grabInteractable.hoverEntered += OnHoverEntered;
        _grabInteractable.hoverExited += OnHoverExited;
        _grabInteractable.activated += OnActivate;
        _grabInteractable.deactivated += OnDeactivate;
        targetSize = normalSize;
        targetColor = normalColor;
    }

    protected override void OnDisable()
    {
        // Must run before the listeners are removed: no exit event would reach this handle
        // afterwards, and isSelected would stay true and block the other handles.
        if (selected) OnPointerUp();
        if (!_grabInteractable.IsAlive()) return;
        _grabInteractable!.selectEntered -= OnSelectEntered;
        _grabInteractable.selectExited -= OnSelectExited;
        _grabInteractable.hoverEntered -= OnHoverEntered;
        _grabInteractable.hoverExited -= OnHoverExited;
        _grabInteractable.activated -= OnActivate;
        _grabInteractable.deactivated -= OnDeactivate;
    }

    protected override void Update()
    {
        if (!Stencil.IsAlive()) return;
        var local = Stencil!.Transform.LocalScale;
        if (EditingArtwork)
        {
            float parentX = Transform.Parent is { } p ? p.TransformVector(Vector3.UnitX).Length() : 1f;
            float meshX = _meshRenderer.IsAlive() ? _meshRenderer!.LocalBounds.Extents.X : 0.5f;
            // Cancels the parent's scale and the mesh width so the handle stays 0.025 world units
            // wide times targetSize.X. With parent scale 2 and mesh extent 0.5, the multiplier is
            // 0.0125.
            scaleMultiplier = 0.025f / MathF.Max(parentX * 2f * meshX, 1e-4f);
        }
        else
        {
            // Handles grow more slowly than the stencil: an average scale of 1 gives 1, and 2
            // gives 1.75.
            scaleMultiplier = Math.Clamp((local.X + local.Y) * 0.5f * scaleRatio + scaleOffset, minScaleMultiplier, maxScaleMultiplier);
        }
        // The share of the remaining difference covered this frame: 0.2 for a 0.02 s frame.
        // Clamping to 1 stops a long frame from overshooting the target.
        float t = MathUtil.Clamp01(Time.DeltaTime * transitionSpeed);
        var size = Transform.LocalScale;
        Transform.LocalScale = size + (targetSize * scaleMultiplier - size) * t;
        if (_meshRenderer.IsAlive() && _meshRenderer!.Material is { } material)
        {
            var c = material.Color;
            material.Color = new Color(c.R + (targetColor.R - c.R) * t, c.G + (targetColor.G - c.G) * t, c.B + (targetColor.B - c.B) * t, c.A + (targetColor.A - c.A) * t);
        }
        // Dragging precedes placing, so the handle moves to the corner of the size set in this
        // same frame.
        if (selected) Drag();
        Place();
    }

    private void Drag()
    {
        if (grabbedArtwork != EditingArtwork)
        {
            OnPointerUp();
            return;
        }
        if (!_nearFar.IsAlive() || !Stencil.IsAlive() || !resizeController.IsAlive()) return;
        var origin = _nearFar!.RayOrigin;
        var dir = MathUtil.Normalize(origin.Forward);
        var ray = new Ray(origin.Position, dir);
        if (EditingArtwork)
        {
            resizeController!.DragArtwork(ray);
            return;
        }
        var scaled = Stencil!.Transform;
        var normal = MathUtil.Normalize(scaled.Forward);
        float denom = Vector3.Dot(dir, normal);
        if (MathUtil.Approximately(denom, 0f)) return;
        // Distance along the ray to the stencil's plane. A parallel ray or a plane behind the
        // controller gives no usable point, and the size is left alone.
        float hitT = Vector3.Dot(scaled.Position - ray.Origin, normal) / denom;
        if (hitT <= 0f) return;
        var hit = ray.GetPoint(hitT);
        // Only position and rotation are undone, so the stencil's current scale does not feed back
        // into the size being computed.
        var local = MathUtil.Rotate(Quaternion.Inverse(scaled.Rotation), hit - scaled.Position);
        // From the unit-scale frame to the surface's local units: the inverse of the surface parent's scale.
        var parentScale = scaled.Parent is { } sp ? sp.LossyScale : Vector3.One;
        // With a parent scale of 2, a point 0.6 world units from the centre becomes 0.3, the unit
        // in which extent times local scale is measured.
        float kx = 1f / MathF.Max(MathF.Abs(parentScale.X), 1e-4f), ky = 1f / MathF.Max(MathF.Abs(parentScale.Y), 1e-4f);
        resizeController!.DragHandler(new Vector3(local.X * kx, local.Y * ky, 0f));
    }

    private void Place()
    {
        if (!StencilRenderer.IsAlive() || !Stencil.IsAlive()) return;
        if (resizeController.IsAlive() && resizeController!.ArtworkSurface is { } artwork)
        {
            var (ax, ay) = CornerSigns;
            Transform.Position = artwork.ArtworkHandlePosition(new Vector2(ax, ay));
            Transform.Rotation = artwork.ArtworkGizmoPose.Rotation * originalLocalRotation;
            usedArtworkRotation = true;
            return;
        }
        // The flag restores the rotation once, on the first frame after artwork mode, and leaves
        // it alone from then on.
        if (usedArtworkRotation)
        {
            Transform.LocalRotation = originalLocalRotation;
            usedArtworkRotation = false;
        }
        var (sx, sy) = CornerSigns;
        var e = StencilRenderer!.LocalBounds.Extents;
        var s = Stencil!.Transform.LocalScale;
        // Uses the stencil's local scale, so the handle follows each resize: extent 0.5, scale 2
        // and multiplier 10 put it 10 local units from the centre on that axis.
        Transform.LocalPosition = new Vector3(sx * handleRadiusMultiplier * e.X * s.X, sy * handleRadiusMultiplier * e.Y * s.Y, 0f);
    }

    public void OnHoverEntered(InteractionEventArgs args)
    {
        // While any handle is held, hover changes are ignored, so the held one keeps its selected
        // colour.
        if (resizeController.IsAlive() && resizeController!.isSelected) return;
        targetSize = hoverSize;
        targetColor = hoverColor;
    }

    public void OnHoverExited(InteractionEventArgs args)
    {
        if (resizeController.IsAlive() && resizeController!.isSelected) return;
        targetSize = normalSize;
        targetColor = normalColor;
    }

    public void OnActivate(InteractionEventArgs args)
    {
        if (resizeController.IsAlive() && resizeController!.isSelected) return;
        // Turns the activate button into an ordinary selection, so both ways of grabbing run
        // through OnSelectEntered.
        if (args.Interactor is { } interactor && !interactor.IsSelecting(_grabInteractable))
            XRInteractionManager.Current.SelectEnter(interactor, _grabInteractable!);
    }

    public void OnDeactivate(InteractionEventArgs args)
    {
        // Ends the selection however it began, so letting go of the activate button also releases
        // a grab made with the trigger.
        if (args.Interactor is { } interactor && interactor.IsSelecting(_grabInteractable))
            XRInteractionManager.Current.SelectExit(interactor, _grabInteractable!);
    }

    public void OnSelectEntered(InteractionEventArgs args)
    {
        if (resizeController.IsAlive() && resizeController!.isSelected)
        {
            // Refusing the second grab must not end the first: this handle's own exit listener stays out of it.
            _grabInteractable!.selectExited -= OnSelectExited;
            if (args.Interactor is { } other) XRInteractionManager.Current.SelectExit(other, _grabInteractable);
            _grabInteractable.selectExited += OnSelectExited;
            return;
        }
        // Null for another kind of interactor; the handle then counts as held, but Drag has no ray
        // and changes nothing.
        _nearFar = args.Interactor as NearFarInteractor;
        grabbedArtwork = EditingArtwork;
        if (_nearFar is not null && resizeController.IsAlive()) resizeController!.BeginArtworkDrag(_nearFar.GetRay());
        // The handle is placed at its corner every frame, not by the hand.
        _grabInteractable!.trackPosition = false;
        if (resizeController.IsAlive()) resizeController!.isSelected = true;
        selected = true;
        targetSize = hoverSize;
        targetColor = selectedColor;
    }

    public void OnSelectExited(InteractionEventArgs args) => OnPointerUp();

    public void OnPointerUp()
    {
        if (resizeController.IsAlive())
        {
            // Reports a finished artwork drag before isSelected is cleared and another handle can
            // be grabbed.
            resizeController!.EndArtworkDrag();
            resizeController.isSelected = false;
        }
        selected = false;
        targetSize = normalSize;
        targetColor = normalColor;
        _nearFar = null;
    }
}
