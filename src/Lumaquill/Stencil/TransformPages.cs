/*
 * Turns sliders, held buttons and thumbsticks into changes of a stencil's rotation, scale and
 * position, or of the artwork on a pumpkin. Button handlers mostly set flags, which Update reads
 * frame by frame, often behind a short repeat timer. Continuous edits are applied at once, and
 * several controllers report them later through HandlePositionChangeCompleted, so that a run of
 * small changes becomes one step. The rotation controllers do not call one another:
 * RotationSliderController sets a slider whose listener is in RotationController, and
 * RotationController notices turns made by others by comparing its target with the rotation it
 * last showed.
 */
using System.Globalization;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Pumpkin;
using Lumaquill.Shell;

namespace Lumaquill.Stencils;

/// <summary>
/// The Rotation page: three angle sliders with read-outs and turning buttons, the mirror of turns made elsewhere, and
/// one undo step a second after the turning stops. On a pumpkin artwork it turns the artwork instead.
/// </summary>
public sealed class RotationController : Behaviour
{
    public DetailedControlsMenuController? _detailedControlsMenuController;
    public Transform? targetObject;
    public Slider? xSlider;
    public Slider? ySlider;
    public Slider? zSlider;
    public Label? xText;
    public Label? yText;
    public Label? zText;
    /// <summary>
    /// Seconds since the read-outs last changed. RefreshReadouts sets it to zero, so the undo delay
    /// starts over with each change; artwork and stencil turns share it.
    /// </summary>
    public float _timer = 0.1f;
    public float _delayInSeconds = 1f;
    public float xRotation;
    public float yRotation;
    public float zRotation;
    /// <summary>
    /// The mode seen in the previous frame; Update compares it with the current one to catch the
    /// switch between stencil and artwork.
    /// </summary>
    public bool editingArtwork;
    public bool artworkChanged;
    /// <summary>
    /// The artwork angle this page last wrote or showed. When the surface holds another value, the
    /// turn came from elsewhere and the sliders have to follow.
    /// </summary>
    public float lastArtworkAngle;
    public bool isUpdatingRotation;
    /// <summary>
    /// The rotation the sliders currently stand for, as opposed to _lastStoredRotation, which is
    /// the rotation at the last undo step.
    /// </summary>
    public Quaternion lastRotation = Quaternion.Identity;
    public Quaternion _lastStoredRotation = Quaternion.Identity;
    public bool _hasRotationBeenAdjusted;
    private bool _started;

    private StencilController? Owner => _detailedControlsMenuController.IsAlive() ? _detailedControlsMenuController!.StencilController : null;

    private PumpkinStencilSurface? Surface => Owner.IsAlive() && Owner!._pumpkinSurface.IsAlive() ? Owner._pumpkinSurface : null;

    private bool ArtworkEdited => Owner.IsAlive() && Owner!.UsesPumpkinMesh && !Owner._adjustPumpkinModel && Surface is not null;

    // The menu is bound after it is cloned; the page starts once its stencil is there.
    private bool TryStart()
    {
        if (_started) return true;
        if (!_detailedControlsMenuController.IsAlive() || !xSlider.IsAlive() || !ySlider.IsAlive() || !zSlider.IsAlive()) return false;
        if (!_detailedControlsMenuController!.StencilObject.IsAlive()) return false;
        targetObject = _detailedControlsMenuController.StencilObject!.Transform;
        foreach (var s in new[] { xSlider!, ySlider!, zSlider! })
        {
            s.MinValue = -180f;
            s.MaxValue = 180f;
        }
        var e = targetObject.LocalEulerAngles;
        xRotation = Normalize(e.X);
        yRotation = Normalize(e.Y);
        zRotation = Normalize(e.Z);
        ShowAngles();
        // ShowAngles has just marked the rotation as adjusted. With both remembered rotations
        // equal to the present one, the delayed check in Update finds no difference and records no
        // step for opening the page.
        lastRotation = _lastStoredRotation = targetObject.LocalRotation;
        // Listeners are added last, so setting the range and the first values above cannot run
        // Apply and turn the stencil.
        xSlider!.OnValueChanged.AddListener(OnXSliderChanged);
        ySlider!.OnValueChanged.AddListener(OnYSliderChanged);
        zSlider!.OnValueChanged.AddListener(OnZSliderChanged);
        _started = true;
        return true;
    }

    protected override void Start()
    {
        // Missing sliders or menu switch the page off for good, while a stencil that is not there
        // yet leaves it on and Update tries TryStart again.
        if (!_detailedControlsMenuController.IsAlive() || !xSlider.IsAlive() || !ySlider.IsAlive() || !zSlider.IsAlive()) Enabled = false;
        else TryStart();
    }

    /// <summary>
    /// Brings an angle into the sliders' range of -180 to 180: 270 becomes -90, -190 becomes 170,
    /// and 540 becomes 180. The remainder keeps the sign of the input, which is why both ends are
    /// tested.
    /// </summary>
    public static float Normalize(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        else if (a < -180f) a += 360f;
        return a;
    }

    // Adding zero turns a rounded -0 into 0: "-0.0°" reads as a fault.
    private static string Degrees(float a) => (Math.Round((double)a, 1, MidpointRounding.ToEven) + 0.0).ToString("0.0", CultureInfo.InvariantCulture) + "°";

    private void RefreshReadouts()
    {
        if (xText.IsAlive()) xText!.Text = TextFormatter.FormatText(Degrees(xRotation), xText);
        if (yText.IsAlive()) yText!.Text = TextFormatter.FormatText(Degrees(yRotation), yText);
        if (zText.IsAlive()) zText!.Text = TextFormatter.FormatText(Degrees(zRotation), zText);
        _timer = 0f;
        _hasRotationBeenAdjusted = true;
    }

    /// <summary>
    /// Sets the sliders without notifying, since a notification would run Apply and write the shown
    /// angles back to the target as if the user had turned it.
    /// </summary>
    private void ShowAngles()
    {
        xSlider?.SetValueWithoutNotify(xRotation);
        ySlider?.SetValueWithoutNotify(yRotation);
        zSlider?.SetValueWithoutNotify(zRotation);
        RefreshReadouts();
    }

    public void OnXSliderChanged(float value)
    {
        xRotation = value;
        Apply();
    }

    public void OnYSliderChanged(float value)
    {
        yRotation = value;
        Apply();
    }

    public void OnZSliderChanged(float value)
    {
        zRotation = value;
        Apply();
    }

    /// <summary>
    /// Writes the three stored angles to whichever target is being edited. Artwork has a single
    /// angle, so Z counts there and X and Y are ignored.
    /// </summary>
    private void Apply()
    {
        if (ArtworkEdited)
        {
            Surface!.SetImageRotation(zRotation, commit: false);
            // Leaves the undo step to Update, or to OnDisable if the page closes first.
            // Remembering the angle below keeps Update from taking this edit for one made
            // elsewhere.
            artworkChanged = true;
            lastArtworkAngle = zRotation;
            RefreshReadouts();
            return;
        }
        if (!targetObject.IsAlive()) return;
        // Makes Update stand aside while the target is written; the finally block clears it even
        // when an exception is thrown, as otherwise Update would stay blocked.
        isUpdatingRotation = true;
        try
        {
            targetObject!.LocalRotation = MathUtil.Euler(xRotation, yRotation, zRotation);
            // Read back so that Update sees no outside turn. Without this it would reload the
            // sliders from the target, and since one rotation has several sets of Euler angles, a
            // pitch of 120 could jump to a different but equal triple under the user's hand.
            lastRotation = targetObject.LocalRotation;
            RefreshReadouts();
        }
        finally
        {
            isUpdatingRotation = false;
        }
    }

    public void ResetXRotation() => SetAngle(0, 0f);

    public void ResetYRotation() => SetAngle(1, 0f);

    public void ResetZRotation() => SetAngle(2, 0f);

    /// <summary>
    /// Pressing again flips between 90 and -90. The exact comparison holds after a press because
    /// SetAngle stores the literal value; an angle of 89.9 goes to 90 first.
    /// </summary>
    public void RightAngleXRotation() => SetAngle(0, xRotation == 90f ? -90f : 90f);

    public void RightAngleYRotation() => SetAngle(1, yRotation == 90f ? -90f : 90f);

    public void RightAngleZRotation() => SetAngle(2, zRotation == 90f ? -90f : 90f);

    /// <summary>
    /// Calls Apply itself and then moves the slider without notifying, so the angle is applied
    /// once. For artwork it returns before the immediate step, and the delay in Update records the
    /// change instead.
    /// </summary>
    private void SetAngle(int axis, float value)
    {
        if (!TryStart()) return;
        switch (axis)
        {
            case 0: xRotation = value; break;
            case 1: yRotation = value; break;
            default: zRotation = value; break;
        }
        Apply();
        (axis == 0 ? xSlider : axis == 1 ? ySlider : zSlider)?.SetValueWithoutNotify(value);
        // A reset or a right angle is finished when pressed: its own undo step at once, not lumped with the next edit.
        if (ArtworkEdited || !targetObject.IsAlive() || !_detailedControlsMenuController.IsAlive()) return;
        _detailedControlsMenuController!.HandlePositionChangeCompleted();
        // Marks this rotation as recorded, so the delayed check in Update does not add a second
        // step for the same press.
        _lastStoredRotation = targetObject!.LocalRotation;
        _hasRotationBeenAdjusted = false;
    }

    /// <summary>
    /// Turns the target directly and leaves the stored angles alone. Update then sees the
    /// difference from lastRotation, reloads the sliders and starts the undo delay. Artwork has no
    /// pitch, so the button does nothing there.
    /// </summary>
    public void RotateX90()
    {
        if (!ArtworkEdited && TryStart()) targetObject!.Rotate(new Vector3(90f, 0f, 0f));
    }

    public void RotateY90()
    {
        if (!ArtworkEdited && TryStart()) targetObject!.Rotate(new Vector3(0f, 90f, 0f));
    }

    public void RotateZ90()
    {
        // Starts from the surface's own angle, not from zRotation, and does not set
        // artworkChanged, so this page adds no delayed step. Update picks up the new angle for the
        // slider.
        if (ArtworkEdited) Surface!.SetImageRotation(Surface.Selection!.imageRotationDegrees + 90f, commit: true);
        else if (TryStart()) targetObject!.Rotate(new Vector3(0f, 0f, 90f));
    }

    public void MakeVertical()
    {
        // Artwork goes back to angle 0; a stencil keeps its yaw and loses pitch and roll.
        if (ArtworkEdited) Surface!.SetImageRotation(0f, commit: true);
        else if (TryStart()) targetObject!.LocalEulerAngles = new Vector3(0f, targetObject.LocalEulerAngles.Y, 0f);
    }

    public void MakeHorizontal()
    {
        if (ArtworkEdited) Surface!.SetImageRotation(90f, commit: true);
        else if (TryStart()) targetObject!.LocalEulerAngles = new Vector3(90f, targetObject.LocalEulerAngles.Y, 0f);
    }

    public void Flip()
    {
        // Artwork gets half a turn in its own plane, whereas a stencil turns half way round its Y
        // axis to face the other way.
        if (ArtworkEdited) Surface!.SetImageRotation(Surface.Selection!.imageRotationDegrees + 180f, commit: true);
        else if (TryStart()) targetObject!.Rotate(new Vector3(0f, 180f, 0f));
    }

    protected override void Update()
    {
        if (!TryStart() || isUpdatingRotation || !targetObject.IsAlive()) return;
        bool artwork = ArtworkEdited;
        // On a change of mode the sliders must be reloaded, because they stand for the artwork's
        // one angle in one mode and for the stencil's three in the other.
        if (artwork != editingArtwork)
        {
            editingArtwork = artwork;
            if (artwork)
            {
                xRotation = yRotation = 0f;
                zRotation = lastArtworkAngle = Surface!.Selection!.imageRotationDegrees;
            }
            else
            {
                lastArtworkAngle = 0f;
                ShowRoot();
                return;
            }
            ShowAngles();
        }
        else if (artwork && Surface!.Selection!.imageRotationDegrees != lastArtworkAngle)
        {
            // The artwork was turned by something other than this page's sliders. ShowAngles also
            // restarts the timer, which puts off a step that is still pending.
            xRotation = yRotation = 0f;
            zRotation = lastArtworkAngle = Surface.Selection.imageRotationDegrees;
            ShowAngles();
        }

        // Comes before the return for artwork mode and does not test the mode, so an artwork edit
        // is still recorded when the user switches back to the stencil before the delay has run
        // out.
        if (artworkChanged)
        {
            _timer += Time.DeltaTime;
            if (_timer >= _delayInSeconds)
            {
                artworkChanged = false;
                Owner?.HandlePositionChangeCompleted();
            }
        }
        if (artwork) return;

        var local = targetObject!.LocalRotation;
        // Smaller turns are skipped but not lost: lastRotation stays where it was, so a slow turn
        // adds up until it reaches the limit and is mirrored.
        if (StencilController.AngleBetween(local, lastRotation) >= 0.1f)
        {
            // Also marks the rotation as adjusted and restarts the timer, so a turn made elsewhere
            // ends in an undo step once it comes to rest.
            ShowRoot();
            lastRotation = local;
            return;
        }
        if (_hasRotationBeenAdjusted)
        {
            _timer += Time.DeltaTime;
            if (_timer >= _delayInSeconds)
            {
                // The dot product of two unit quaternions is the cosine of half the angle between
                // them, so 0.999999 stands for about 0.16 degrees. A smaller change records
                // nothing, and the flag stays set so that the check repeats after another delay.
                if (Quaternion.Dot(local, _lastStoredRotation) <= 0.999999f)
                {
                    _detailedControlsMenuController!.HandlePositionChangeCompleted();
                    _lastStoredRotation = local;
                    _hasRotationBeenAdjusted = false;
                }
                _timer = 0f;
            }
        }
    }

    private void ShowRoot()
    {
        var e = targetObject!.LocalEulerAngles;
        xRotation = Normalize(e.X);
        yRotation = Normalize(e.Y);
        zRotation = Normalize(e.Z);
        ShowAngles();
    }

    /// <summary>
    /// Update no longer runs once the page is disabled, so an artwork edit still waiting for its
    /// delay is recorded here.
    /// </summary>
    protected override void OnDisable()
    {
        if (!artworkChanged) return;
        artworkChanged = false;
        Owner?.HandlePositionChangeCompleted();
    }

    protected override void OnDestroy()
    {
        xSlider?.OnValueChanged.RemoveListener(OnXSliderChanged);
        ySlider?.OnValueChanged.RemoveListener(OnYSliderChanged);
        zSlider?.OnValueChanged.RemoveListener(OnZSliderChanged);
    }
}

/// <summary>Held buttons beside one rotation slider: 0.1 degree every 0.1 s.</summary>
public sealed class RotationSliderController : Behaviour
{
    public Slider? _rotationSlider;
    public ButtonFeedbackTrigger? buttonFeedbackDecreaseTrigger;
    public ButtonFeedbackTrigger? buttonFeedbackIncreaseTrigger;
    public bool increaseRotationPressed;
    public bool decreaseRotationPressed;
    public float delayInSeconds = 0.1f;
    public float timer = 0.1f;

    public void IncreaseRotationDown() => increaseRotationPressed = true;

    public void IncreaseRotationUp() => increaseRotationPressed = false;

    public void DecreaseRotationDown() => decreaseRotationPressed = true;

    public void DecreaseRotationUp() => decreaseRotationPressed = false;

    protected override void Update()
    {
        // Runs on while nothing is held, so after a pause the first press acts in the next frame
        // and just the repeats are spaced out.
        timer += Time.DeltaTime;
        if (timer < delayInSeconds || !_rotationSlider.IsAlive()) return;
        if (increaseRotationPressed)
        {
            if (_rotationSlider!.Value < _rotationSlider.MaxValue)
            {
                // Sets Value with notification, which is what makes the slider's listener apply
                // the angle. A value of 179.95 goes to 180, not beyond; at the limit there is no
                // feedback either.
                _rotationSlider.Value = MathF.Min(_rotationSlider.Value + 0.1f, _rotationSlider.MaxValue);
                buttonFeedbackIncreaseTrigger?.RepeateTrigger();
            }
            timer = 0f;
        }
        // Not an else: with both buttons held, both steps are taken in the same pass and cancel
        // out away from the ends of the range.
        if (decreaseRotationPressed)
        {
            if (_rotationSlider!.Value > _rotationSlider.MinValue)
            {
                _rotationSlider.Value = MathF.Max(_rotationSlider.Value - 0.1f, _rotationSlider.MinValue);
                buttonFeedbackDecreaseTrigger?.RepeateTrigger();
            }
            timer = 0f;
        }
    }
}

/// <summary>On the Rotation page: the thumbsticks pitch and yaw the stencil, two buttons per hand roll it.</summary>
public sealed class RotationThumbController : Behaviour
{
    /// <summary>
    /// True while an artwork turn has been applied but not yet recorded as an undo step.
    /// </summary>
    public bool artworkRotated;
    public float rotationSpeed = 5f;
    public InputAction? _rightThumbstickAction;
    public InputAction? _leftThumbstickAction;
    public InputAction? _rightIncreaseZAction;
    public InputAction? _rightDecreaseZAction;
    public InputAction? _leftIncreaseZAction;
    public InputAction? _leftDecreaseZAction;
    public Transform? _targetTransform;
    public StencilController? _stencilController;

    public void SetRotationSpeed(float speed) => rotationSpeed = speed;

    protected override void OnEnable()
    {
        foreach (var a in new[] { _rightThumbstickAction, _leftThumbstickAction, _rightIncreaseZAction, _rightDecreaseZAction, _leftIncreaseZAction, _leftDecreaseZAction })
            a?.Enable();
    }

    /// <summary>
    /// Closes an artwork turn that is still open when the component is switched off.
    /// </summary>
    protected override void OnDisable() => Commit();

    /// <summary>
    /// The sticks turn the stencil while it is selected, on the rotation page and not being drawn
    /// on. A pumpkin that PumpkinWorkspaceStore knows as a workspace is left out altogether.
    /// </summary>
    private bool CanRotate()
    {
        var s = _stencilController;
        if (!s.IsAlive()) return false;
        if (s!.UsesPumpkinMesh && PumpkinWorkspaceStore.IsWorkspace(s.StencilId)) return false;
        return s._activeControlsPage == ControlsPageType.ROTATION && s._isSelected && !s._isInDrawMode;
    }

    private void Commit()
    {
        if (!artworkRotated) return;
        artworkRotated = false;
        if (_stencilController.IsAlive()) _stencilController!.HandlePositionChangeCompleted();
    }

    private static int Count(InputAction? a) => a is not null && a.IsPressed() ? 1 : 0;

    protected override void Update()
    {
        if (!CanRotate())
        {
            // Leaving the page or deselecting in the middle of a turn ends it, so what was turned
            // so far becomes an undo step.
            Commit();
            return;
        }
        if (!_targetTransform.IsAlive()) return;
        var left = _leftThumbstickAction?.ReadValue<Vector2>() ?? Vector2.Zero;
        var right = _rightThumbstickAction?.ReadValue<Vector2>() ?? Vector2.Zero;
        // Runs from -2 to 2: the same button on both hands doubles the speed, and opposite buttons
        // cancel out.
        int m = Count(_rightIncreaseZAction) + Count(_leftIncreaseZAction) - Count(_rightDecreaseZAction) - Count(_leftDecreaseZAction);
        float s = rotationSpeed * Time.DeltaTime;
        // Multiplying by the frame time keeps the speed independent of the frame rate. Yaw is
        // negated, so pushing a stick to the right gives a negative turn about Y.
        float pitch = (left.Y + right.Y) * s, yaw = -(left.X + right.X) * s, roll = m * s;
        var stencil = _stencilController!;
        if (stencil.UsesPumpkinMesh && !stencil._adjustPumpkinModel && stencil._pumpkinSurface.IsAlive())
        {
            // The artwork's single angle takes the roll buttons and the sticks' sideways push
            // together; pitch is ignored. At speed 5 and a frame of 0.02 s, a stick fully to the
            // right gives yaw -0.1, so the angle grows by 0.1.
            if (MathF.Abs(roll - yaw) > 1e-5f)
            {
                stencil._pumpkinSurface!.SetImageRotation(roll - yaw + stencil._pumpkinSurface.Selection!.imageRotationDegrees, commit: false);
                artworkRotated = true;
            }
            else
            {
                // The first frame without a turn means the controls were let go, which closes the
                // gesture as one undo step.
                Commit();
            }
            return;
        }
        // Records an artwork turn left open when the edit target changed to the stencil, before
        // the stencil itself is turned.
        Commit();
        if (pitch != 0f || yaw != 0f || roll != 0f) _targetTransform!.Rotate(new Vector3(pitch, yaw, roll));
    }
}

/// <summary>The Scale page's held buttons: grow or shrink keeping X to Y, or along X or Z, with a speed and a cm read-out.</summary>
public sealed class ScaleController : Behaviour
{
    public Transform? _stencil;
    public Label? _scaleText;
    public Label? _scaleMultiplierText;
    public bool isIncreasePressed;
    public bool isDecreasePressed;
    public bool isIncreaseXPressed;
    public bool isDecreaseXPressed;
    public bool isIncreaseYPressed;
    public bool isDecreaseYPressed;
    public bool isIncreaseMultiplierPressed;
    public bool isDecreaseMultiplierPressed;
    /// <summary>
    /// Multiplier on defaultScaleSpeed, shown as the "x" read-out. It affects the held size buttons
    /// for both the stencil and the artwork.
    /// </summary>
    public float AdjustableScaleSpeed = 1f;
    public float delayInSeconds = 0.1f;
    public float timer = 0.1f;
    /// <summary>
    /// Applied once per Update and not multiplied by the frame time: at 72 frames a second and a
    /// multiplier of 1, a held button adds 0.036 to the scale in a second.
    /// </summary>
    public float defaultScaleSpeed = 0.0005f;

    /// <summary>The stencil whose pumpkin artwork the held buttons resize while the artwork is the edit target.</summary>
    public StencilController? _owner;

    // A held resize of the artwork, recorded as one undo step when its button is let go.
    private bool artworkResized;

    public void IncreaseScaleButtonDown() => isIncreasePressed = true;
    public void IncreaseScaleButtonUp() => Release(ref isIncreasePressed);
    public void DecreaseScaleButtonDown() => isDecreasePressed = true;
    public void DecreaseScaleButtonUp() => Release(ref isDecreasePressed);
    public void IncreaseScaleXButtonDown() => isIncreaseXPressed = true;
    public void IncreaseScaleXButtonUp() => Release(ref isIncreaseXPressed);
    public void DecreaseScaleXButtonDown() => isDecreaseXPressed = true;
    public void DecreaseScaleXButtonUp() => Release(ref isDecreaseXPressed);
    public void IncreaseScaleYButtonDown() => isIncreaseYPressed = true;
    public void IncreaseScaleYButtonUp() => Release(ref isIncreaseYPressed);
    public void DecreaseScaleYButtonDown() => isDecreaseYPressed = true;
    public void DecreaseScaleYButtonUp() => Release(ref isDecreaseYPressed);

    /// <summary>
    /// Takes the flag by reference so that it is cleared before the six are tested. The undo step
    /// waits for the last size button: with Increase and Increase X held, letting go of one keeps
    /// the resize open.
    /// </summary>
    private void Release(ref bool held)
    {
        held = false;
        if (!artworkResized || isIncreasePressed || isDecreasePressed || isIncreaseXPressed || isDecreaseXPressed || isIncreaseYPressed || isDecreaseYPressed) return;
        artworkResized = false;
        if (_owner.IsAlive()) _owner!.HandlePositionChangeCompleted();
    }

    /// <summary>
    /// Null sends Update to the stencil's own scale instead. A surface without a selection counts
    /// as null.
    /// </summary>
    private PumpkinStencilSurface? EditedArtwork =>
        _owner.IsAlive() && _owner!.EditingPumpkinArtwork && _owner._pumpkinSurface.IsAlive() && _owner._pumpkinSurface!.Selection is not null
            ? _owner._pumpkinSurface : null;
    public void IncreaseScaleMultiplierButtonDown() => isIncreaseMultiplierPressed = true;
    public void IncreaseScaleMultiplierButtonUp() => isIncreaseMultiplierPressed = false;
    public void DecreaseScaleMultiplierButtonDown() => isDecreaseMultiplierPressed = true;
    public void DecreaseScaleMultiplierButtonUp() => isDecreaseMultiplierPressed = false;

    public void IncreaseScaleMultiplier()
    {
        AdjustableScaleSpeed += 0.1f;
        ShowReadouts();
    }

    public void DecreaseScaleMultiplier()
    {
        if (AdjustableScaleSpeed > 0.1f) AdjustableScaleSpeed -= 0.1f;
        ShowReadouts();
    }

    protected override void Start() => ShowReadouts();

    // The size of the object's box (the mesh's bounds when it has no box) times its scale, in whole centimetres.
    private void ShowReadouts()
    {
        if (_stencil.IsAlive() && _scaleText.IsAlive())
        {
            var go = _stencil!.GameObject;
            var size = go.GetComponent<BoxCollider>() is { } box ? box.Size
                : go.GetComponent<MeshFilter>()?.SharedMesh?.Bounds.Size ?? Vector3.One;
            var scale = _stencil.LocalScale;
            // Shows the longest of the three edges: a box of 0.2 by 0.3 by 0.01 at scale 1.5 gives
            // 45 cm. LocalScale is used, so the scale of the parents is not included.
            float cm = MathF.Max(size.X * 100f * scale.X, MathF.Max(size.Y * 100f * scale.Y, size.Z * 100f * scale.Z));
            _scaleText!.Text = TextFormatter.FormatText(Math.Round((double)cm, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + " cm", _scaleText);
        }
        if (_scaleMultiplierText.IsAlive())
            _scaleMultiplierText!.Text = TextFormatter.FormatText(
                Math.Round((double)AdjustableScaleSpeed, 1, MidpointRounding.ToEven).ToString("0.0", CultureInfo.InvariantCulture) + "x", _scaleMultiplierText);
    }

    protected override void Update()
    {
        timer += Time.DeltaTime;
        bool changed = false;
        if (EditedArtwork is { } artwork)
        {
            // The artwork's own size and stretch; the pumpkin keeps its size.
            float s = defaultScaleSpeed * AdjustableScaleSpeed;
            // The artwork grows by a factor, so holding the button compounds (1.0005 per frame at
            // the default speed), while the stencil below gains a fixed amount per frame.
            float size = (isIncreasePressed ? 1f + s : 1f) * (isDecreasePressed ? 1f - s : 1f);
            float x = (isIncreaseXPressed ? 1f + s : 1f) * (isDecreaseXPressed ? 1f - s : 1f);
            float y = (isIncreaseYPressed ? 1f + s : 1f) * (isDecreaseYPressed ? 1f - s : 1f);
            if (size != 1f || x != 1f || y != 1f)
            {
                artwork.ResizeImage(size, x, y);
                // Leaves the undo step to Release. A resize of the stencil does not set this flag.
                artworkResized = true;
                changed = true;
            }
        }
        else if (_stencil.IsAlive())
        {
            float s = defaultScaleSpeed * AdjustableScaleSpeed;
            var v = _stencil!.LocalScale;
            // The ratio of X to Y is divided by Y, so a zero Y is skipped.
            if (isIncreasePressed && v.Y != 0f)
            {
                float y = v.Y + s;
                // Y takes the step and X follows in proportion: (2, 1) with a step of 0.0005
                // becomes (2.001, 1.0005). Z, the third axis, is left alone.
                v = new Vector3(v.X / v.Y * y, y, v.Z);
                changed = true;
            }
            if (isDecreasePressed && v.Y != 0f)
            {
                float y = v.Y - s, x = v.X / v.Y * y;
                // The step is dropped as a whole if either side would reach zero or less, so
                // shrinking cannot flatten or mirror the stencil or change its proportions.
                if (y > 0f && x > 0f)
                {
                    v = new Vector3(x, y, v.Z);
                    changed = true;
                }
            }
            if (isIncreaseXPressed) { v.X += s; changed = true; }
            if (isDecreaseXPressed && v.X - s > 0f) { v.X -= s; changed = true; }
            // For the stencil the Y buttons work on the local Z axis; for artwork they are passed
            // to ResizeImage as the y factor.
            if (isIncreaseYPressed) { v.Z += s; changed = true; }
            if (isDecreaseYPressed && v.Z - s > 0f) { v.Z -= s; changed = true; }
            if (changed) _stencil.LocalScale = v;
        }
        // The delay holds back just the multiplier buttons; the size buttons above act in every
        // frame. The timer runs on while they are idle, so a press after a pause takes effect at
        // once.
        if (timer >= delayInSeconds)
        {
            if (isIncreaseMultiplierPressed)
            {
                AdjustableScaleSpeed += 0.1f;
                timer = 0f;
                changed = true;
            }
            if (isDecreaseMultiplierPressed && AdjustableScaleSpeed > 0.1f)
            {
                AdjustableScaleSpeed -= 0.1f;
                timer = 0f;
                changed = true;
            }
        }
        if (changed) ShowReadouts();
    }
}

/// <summary>The Position page's held buttons: 5 mm steps along parent, world or camera axes, unless locked.</summary>
public sealed class PositionController : Behaviour
{
    public DetailedControlsMenuController? _detailedControlsMenuController;
    public Transform? _stencil;
    public Toggle? _positionLocked;

    /// <summary>The axis mode: 0 parent axes, 1 world axes, 2 camera axes.</summary>
    public Dropdown? DropDown;

    public ButtonFeedbackTrigger? increaseXButtonFeedbackTrigger, decreaseXButtonFeedbackTrigger, increaseYButtonFeedbackTrigger,
        decreaseYButtonFeedbackTrigger, increaseZButtonFeedbackTrigger, decreaseZButtonFeedbackTrigger;
    public float delayInSeconds = 0.1f;
    public float timer = 0.1f;
    public float _timerSinceLastPositionSave;
    public float _delayInSecondsForPositionSave = 1f;
    public Vector3 _lastSavedPosition;
    public bool increaseXPressed, decreaseXPressed, increaseYPressed, decreaseYPressed, increaseZPressed, decreaseZPressed;
    public float positionAdjustmentAmount = 0.005f;
    public bool _hasPositionBeenAdjusted;
    public Transform? cameraTransform;

    public void IncreaseXDown() => increaseXPressed = true;
    public void IncreaseXUp() => increaseXPressed = false;
    public void DecreaseXDown() => decreaseXPressed = true;
    public void DecreaseXUp() => decreaseXPressed = false;
    public void IncreaseYDown() => increaseYPressed = true;
    public void IncreaseYUp() => increaseYPressed = false;
    public void DecreaseYDown() => decreaseYPressed = true;
    public void DecreaseYUp() => decreaseYPressed = false;
    public void IncreaseZDown() => increaseZPressed = true;
    public void IncreaseZUp() => increaseZPressed = false;
    public void DecreaseZDown() => decreaseZPressed = true;
    public void DecreaseZUp() => decreaseZPressed = false;

    /// <summary>
    /// A live _stencil doubles as the sign that binding is done. If it was assigned beforehand, the
    /// camera and the first saved position are not set here. Until the menu has its stencil this
    /// answers false, and Update asks again.
    /// </summary>
    private bool TryStart()
    {
        if (_stencil.IsAlive()) return true;
        if (!_detailedControlsMenuController.IsAlive() || !_detailedControlsMenuController!.StencilObject.IsAlive()) return false;
        _stencil = _detailedControlsMenuController.StencilObject!.Transform;
        cameraTransform = Camera.Main?.Transform;
        _lastSavedPosition = _stencil.Position;
        return true;
    }

    protected override void Start()
    {
        if (!_detailedControlsMenuController.IsAlive()) Enabled = false;
        else TryStart();
    }

    protected override void Update()
    {
        if (!TryStart() || !_positionLocked.IsAlive() || !DropDown.IsAlive()) return;
        timer += Time.DeltaTime;
        if (timer >= delayInSeconds && !_positionLocked!.IsOn)
        {
            bool camera = DropDown!.Value == 2;
            // Camera axes cannot be worked out without a live camera, so the frame ends here
            // without a move.
            if (camera && !cameraTransform.IsAlive()) return;
            // Parent and world mode use the same unit vectors; AdjustPosition decides in which
            // space they are applied.
            Vector3 right = camera ? cameraTransform!.Right : Vector3.UnitX;
            Vector3 up = camera ? cameraTransform!.Up : Vector3.UnitY;
            Vector3 forward = camera ? cameraTransform!.Forward : Vector3.UnitZ;
            (bool Held, Vector3 Direction, ButtonFeedbackTrigger? Feedback)[] buttons =
            [
                (increaseXPressed, right, increaseXButtonFeedbackTrigger), (decreaseXPressed, -right, decreaseXButtonFeedbackTrigger),
                (increaseYPressed, up, increaseYButtonFeedbackTrigger), (decreaseYPressed, -up, decreaseYButtonFeedbackTrigger),
                (increaseZPressed, forward, increaseZButtonFeedbackTrigger), (decreaseZPressed, -forward, decreaseZButtonFeedbackTrigger),
            ];
            // Takes the first held button and stops, in the order X, Y, Z with increase before
            // decrease. Holding X and Y together therefore moves along X alone.
            foreach (var (held, direction, feedback) in buttons)
            {
                if (!held) continue;
                AdjustPosition(direction);
                if (feedback.IsAlive()) feedback!.RepeateTrigger();
                break;
            }
            // Reset even when nothing was held, so a press can wait up to one delay before its
            // first step. One step of 0.005 every 0.1 s comes to about 5 cm a second.
            timer = 0f;
        }
        if (_hasPositionBeenAdjusted)
        {
            // Moves do not restart this timer, unlike the rotation page's. A button held for three
            // seconds therefore gives about three undo steps, not one at the end.
            _timerSinceLastPositionSave += Time.DeltaTime;
            if (_timerSinceLastPositionSave >= _delayInSecondsForPositionSave)
            {
                // The limit is a squared distance and stands for about 0.00001, a hundredth of a
                // millimetre. Below it nothing is recorded, and the flag stays set so that the
                // test repeats after the next delay.
                if (Vector3.DistanceSquared(_stencil!.Position, _lastSavedPosition) >= 9.99999944e-11f)
                {
                    _detailedControlsMenuController!.HandlePositionChangeCompleted();
                    _lastSavedPosition = _stencil.Position;
                    _hasPositionBeenAdjusted = false;
                }
                _timerSinceLastPositionSave = 0f;
            }
        }
    }

    public void AdjustPosition(Vector3 direction)
    {
        if (!_stencil.IsAlive() || !DropDown.IsAlive()) return;
        _hasPositionBeenAdjusted = true;
        // Normalising makes the step length independent of the vector passed in: (0, 0, 3) moves
        // as far as (0, 0, 1). A vector too short to have a direction becomes zero, which avoids
        // dividing by a length near zero.
        direction = direction.Length() > 1e-5f ? Vector3.Normalize(direction) : Vector3.Zero;
        // In mode 0 the step is added in the parent's space, so the parent's turn and scale act on
        // it: under a parent scaled by 2, 5 mm becomes 1 cm in the world. The other modes add it
        // in world space.
        if (DropDown!.Value == 0) _stencil!.LocalPosition += direction * positionAdjustmentAmount;
        else _stencil!.Position += direction * positionAdjustmentAmount;
    }
}

/// <summary>Held buttons that move the stencil along its parent's Z axis.</summary>
public sealed class ZPositionController : Behaviour
{
    public Transform? _stencil;
    public float delayInSeconds = 0.1f;
    public float timer = 0.1f;
    public bool increaseZPressed;
    public bool decreaseZPressed;
    public float positionAdjustmentAmount = 0.005f;

    public void IncreaseZDown() => increaseZPressed = true;
    public void IncreaseZUp() => increaseZPressed = false;
    public void DecreaseZDown() => decreaseZPressed = true;
    public void DecreaseZUp() => decreaseZPressed = false;

    /// <summary>
    /// Works on the local position, so the step follows the parent's Z axis and scale. Both buttons
    /// held cancel out. The timer is reset on each pass, held or not, so a press can wait up to one
    /// delay.
    /// </summary>
    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (timer < delayInSeconds || !_stencil.IsAlive()) return;
        var p = _stencil!.LocalPosition;
        if (increaseZPressed) p.Z += positionAdjustmentAmount;
        if (decreaseZPressed) p.Z -= positionAdjustmentAmount;
        _stencil.LocalPosition = p;
        timer = 0f;
    }
}
