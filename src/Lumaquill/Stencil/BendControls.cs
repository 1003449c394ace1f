/*
 * Drives the stencil plane's two bend angles from sliders, held step buttons, thumbsticks and a
 * direction flag. The plane holds the angle, and the slider shows it with a sign chosen by the
 * menu's inversion flag: a slider change goes through SetCurveAmount to the plane, and Update
 * reads the plane back without raising the slider's event. ShapeControllerInputHandler moves
 * sliders rather than the plane, and waits until their change events stop before it reports one
 * completed change. BendRingController rewrites the sign of the angle when its flag flips.
 */
using System.Globalization;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.Interaction;
using Lumaquill.Platform.Interaction;
using Lumaquill.Shell;

namespace Lumaquill.Stencils;

/// <summary>
/// One bend axis of the stencil: holds the axis's bend-direction flag (saved with the pose) and mirrors the bend
/// when the flag flips. The ring itself never bends the stencil.
/// </summary>
public sealed class BendRingController : Behaviour
{
    public enum BendAxis
    {
        HorizontalX = 0,
        VerticalY = 1,
    }

    public ProceduralPlane? plane;
    public BendAxis axis = BendAxis.HorizontalX;
    public MeshRenderer? handleRenderer;
    public Material? defaultHandleMaterial;
    public Material? highlightedHandleMaterial;
    public XRGrabInteractable? _ringInteractable;

    public bool ShouldInvertBend { get; private set; }

    /// <summary>
    /// Gives 0 when there is no live plane, so a caller cannot tell a missing plane from a flat
    /// one.
    /// </summary>
    public float GetBend()
    {
        if (!plane.IsAlive()) return 0f;
        return axis == BendAxis.HorizontalX ? plane!.bendAngleXDeg : plane!.bendAngleYDeg;
    }

    public void ApplyBendImmediate(float bendDeg)
    {
        if (!plane.IsAlive()) return;
        if (axis == BendAxis.HorizontalX) plane!.bendAngleXDeg = bendDeg;
        else plane!.bendAngleYDeg = bendDeg;
    }

    /// <summary>
    /// The flag sets the sign of the bend and does not simply negate it: true makes the angle
    /// positive, false negative. At -45° a switch to true gives +45°, while +30° stays +30°.
    /// Without a live plane the flag still changes, but no angle is written.
    /// </summary>
    public void SetShouldInvertBend(bool invert)
    {
        // Setting the flag to the value it already has must leave the angle alone; otherwise an
        // angle of the other sign would be mirrored although nothing flipped.
        if (ShouldInvertBend == invert) return;
        // The size is capped at one full turn, so -400° switched to true becomes 360°.
        float magnitude = MathF.Min(MathF.Abs(GetBend()), 360f);
        ShouldInvertBend = invert;
        ApplyBendImmediate(invert ? magnitude : -magnitude);
    }

    public void OnHoverEnter()
    {
        if (handleRenderer.IsAlive() && highlightedHandleMaterial is not null) handleRenderer!.SharedMaterial = highlightedHandleMaterial;
    }

    public void OnHoverExit()
    {
        if (handleRenderer.IsAlive() && defaultHandleMaterial is not null) handleRenderer!.SharedMaterial = defaultHandleMaterial;
    }
}

/// <summary>One curve slider of the Shape page, with held +1/−1 buttons and presets; the slider shows the bend.</summary>
public sealed class ShaderCurveController : Behaviour
{
    public const float _buttonStepSize = 1f;
    public const float _initialHoldDelay = 0.3f;
    public const float _holdRepeatInterval = 0.1f;

    public sealed class ButtonRepeatState
    {
        public bool IsHeld;
        public float NextRepeatTime;
    }

    public DetailedControlsMenuController? _detailedControlsMenuController;
    public bool _horizontalCurve = true;
    public Label? _sliderValueText;
    public ButtonFeedbackTrigger? _buttonFeedbackDecreaseTrigger;
    public ButtonFeedbackTrigger? _buttonFeedbackIncreaseTrigger;
    public Slider? _slider;
    private ProceduralPlane? _proceduralPlane;
    /// <summary>
    /// The inversion seen at the last slider refresh. A change of it forces a refresh even when the
    /// slider value comes out the same.
    /// </summary>
    private bool _previouslyNeededInversion;
    private readonly ButtonRepeatState _increaseState = new();
    private readonly ButtonRepeatState _decreaseState = new();
    /// <summary>
    /// Keeps a repeated OnEnable from adding a second listener, which would write the plane twice
    /// for one change.
    /// </summary>
    private bool _subscribed;

    public ButtonRepeatState IncreaseState => _increaseState;

    // The menu binds to its stencil after the template is cloned, so the plane is looked up once it exists.
    private bool TryBind()
    {
        if (_proceduralPlane.IsAlive()) return true;
        _slider ??= GetComponent<Slider>();
        if (!_detailedControlsMenuController.IsAlive() || !_detailedControlsMenuController!.StencilRenderer.IsAlive()) return false;
        _proceduralPlane = _detailedControlsMenuController.StencilRenderer!.GetComponent<ProceduralPlane>();
        // A menu or stencil that is not there yet only makes this call fail, and the next one
        // tries again. A stencil that is there but has no plane ends the attempts by disabling the
        // controller.
        if (!_proceduralPlane.IsAlive())
        {
            EngineLog.Warning("ShaderCurveController: Unable to find ProceduralPlane on stencil renderer!");
            Enabled = false;
            return false;
        }
        return true;
    }

    protected override void Awake()
    {
        _slider ??= GetComponent<Slider>();
        if (!_detailedControlsMenuController.IsAlive())
        {
            EngineLog.Warning("ShaderCurveController: DetailedControlsMenuController is not assigned!");
            Enabled = false;
        }
    }

    protected override void OnEnable()
    {
        if (_slider.IsAlive() && !_subscribed)
        {
            _slider!.OnValueChanged.AddListener(SetCurveAmount);
            _subscribed = true;
        }
    }

    /// <summary>
    /// Ends both holds too, so a button held while the page closes does not go on stepping when it
    /// opens again.
    /// </summary>
    protected override void OnDisable()
    {
        if (_slider.IsAlive() && _subscribed) _slider!.OnValueChanged.RemoveListener(SetCurveAmount);
        _subscribed = false;
        StopButtonHold(_increaseState);
        StopButtonHold(_decreaseState);
    }

    /// <summary>
    /// Picks the flag of this controller's own axis. Without a live menu it counts as inverted,
    /// which gives slider and plane the same sign.
    /// </summary>
    private bool Inverted => !_detailedControlsMenuController.IsAlive()
        || (_horizontalCurve ? _detailedControlsMenuController!.GetHorizontalBendInversion() : _detailedControlsMenuController!.GetVerticalBendInversion());

    private float PlaneAngle
    {
        get => _horizontalCurve ? _proceduralPlane!.bendAngleXDeg : _proceduralPlane!.bendAngleYDeg;
        set
        {
            if (_horizontalCurve) _proceduralPlane!.bendAngleXDeg = value;
            else _proceduralPlane!.bendAngleYDeg = value;
        }
    }

    /// <summary>
    /// Listens to the slider. A slider value of 30 is written as +30° when inverted and as -30°
    /// when not. SyncFromPlane applies the same rule backwards, so the two must be changed
    /// together, or the slider would jump to the opposite sign at the next sync.
    /// </summary>
    public void SetCurveAmount(float value)
    {
        if (!TryBind()) return;
        PlaneAngle = Inverted ? value : -value;
        ShowValue(value);
    }

    private void ShowValue(float value)
    {
        if (_sliderValueText.IsAlive())
            _sliderValueText!.Text = TextFormatter.FormatText(value.ToString("F0", CultureInfo.InvariantCulture) + "°", _sliderValueText);
    }

    public void SetCurveZero() => SetSliderValue(0f);

    public void SetCurveNinety(bool positive) => SetSliderValue(positive ? 90f : -90f);

    public void SetCurveOneEighty(bool positive) => SetSliderValue(positive ? 180f : -180f);

    /// <summary>
    /// Presets go through the slider so that its listeners run and bend the plane. They are cut to
    /// its range: 180 on a slider that ends at 90 gives 90.
    /// </summary>
    private void SetSliderValue(float value)
    {
        if (!_slider.IsAlive()) return;
        _slider!.Value = Math.Clamp(value, _slider.MinValue, _slider.MaxValue);
    }

    public void OnIncreaseButtonDown() => StartButtonHold(_increaseState, _buttonStepSize);

    public void OnIncreaseButtonUp() => StopButtonHold(_increaseState);

    public void OnDecreaseButtonDown() => StartButtonHold(_decreaseState, -_buttonStepSize);

    public void OnDecreaseButtonUp() => StopButtonHold(_decreaseState);

    private bool InteractionAllowed => _slider.IsAlive() && _slider!.IsInteractable();

    /// <summary>
    /// The first step comes at once and the repeats wait: pressed at 10.0 s, it steps at 10.0,
    /// again at about 10.3, then about every 0.1 s. A press while the slider is not interactable
    /// starts no hold.
    /// </summary>
    private void StartButtonHold(ButtonRepeatState state, float delta)
    {
        if (!InteractionAllowed)
        {
            state.IsHeld = false;
            return;
        }
        ApplySliderDelta(delta);
        state.IsHeld = true;
        // Unscaled time keeps the repeat rate the same when game time is slowed or paused.
        state.NextRepeatTime = Time.UnscaledTime + _initialHoldDelay;
    }

    private static void StopButtonHold(ButtonRepeatState state)
    {
        state.IsHeld = false;
        state.NextRepeatTime = 0f;
    }

    private void ApplySliderDelta(float delta)
    {
        if (!_slider.IsAlive() || MathUtil.Approximately(delta, 0f)) return;
        float next = Math.Clamp(_slider!.Value + delta, _slider.MinValue, _slider.MaxValue);
        // At the end of the range the clamped value equals the present one, and the slider is left
        // untouched so that no change event follows.
        if (!MathUtil.Approximately(next, _slider.Value)) _slider.Value = next;
    }

    protected override void Update()
    {
        float t = Time.UnscaledTime;
        // The buttons go before the sync: their steps reach the plane through the slider's
        // listener, so SyncFromPlane then reads the new angle.
        Process(_increaseState, _buttonStepSize, t);
        Process(_decreaseState, -_buttonStepSize, t);
        SyncFromPlane();
    }

    private void Process(ButtonRepeatState state, float delta, float t)
    {
        if (!state.IsHeld) return;
        // A slider that becomes locked during a hold ends it; the button must be pressed again
        // once the slider is free.
        if (!InteractionAllowed)
        {
            StopButtonHold(state);
            return;
        }
        if (t < state.NextRepeatTime) return;
        ApplySliderDelta(delta);
        // Counted from now and not from the time that was due, so a slow frame loses steps instead
        // of releasing a burst. A repeat due at 5.0 but run at 5.35 sets the next to 5.45.
        state.NextRepeatTime = t + _holdRepeatInterval;
        var trigger = delta > 0f ? _buttonFeedbackIncreaseTrigger : _buttonFeedbackDecreaseTrigger;
        if (trigger.IsAlive()) trigger!.RepeateTrigger();
    }

    /// <summary>
    /// Shows a bend that was changed elsewhere, for example by BendRingController, on the slider
    /// and its label.
    /// </summary>
    private void SyncFromPlane()
    {
        if (!_slider.IsAlive() || !TryBind()) return;
        bool inverted = Inverted;
        float s = inverted ? PlaneAngle : -PlaneAngle;
        float clamped = Math.Clamp(s, _slider!.MinValue, _slider.MaxValue);
        if (MathUtil.Approximately(clamped, _slider.Value) && inverted == _previouslyNeededInversion) return;
        _previouslyNeededInversion = inverted;
        // With its event, this would call SetCurveAmount and write the clamped value to the plane:
        // a 200° bend would be cut to 180° just by being shown on a slider that ends there.
        _slider.SetValueWithoutNotify(clamped);
        // The label gets the unclamped angle, so it can read 200° while the slider rests at 180.
        ShowValue(s);
    }
}

/// <summary>The Shape page's thumbsticks and bend-direction buttons, and one undo step a second after the bending stops.</summary>
public sealed class ShapeControllerInputHandler : Behaviour
{
    public InputAction? _rightThumbstickAction;
    public InputAction? _leftThumbstickAction;
    public InputAction? _rightToggleHorizontalAction;
    public InputAction? _leftToggleHorizontalAction;
    public InputAction? _rightToggleVerticalAction;
    public InputAction? _leftToggleVerticalAction;
    public DetailedControlsMenuController? _detailedControlsMenuController;
    public Slider? _horizontalSlider;
    public Slider? _verticalSlider;
    public float _bendAdjustSpeed = 50f;
    public float _delayInSeconds = 1f;
    public float _timer = 0.1f;
    public bool _hasBendBeenAdjusted;
    /// <summary>
    /// The slider values at Start or at the last reported change, against which Update decides
    /// whether there is anything new to store.
    /// </summary>
    public float _lastStoredHorizontalValue;
    public float _lastStoredVerticalValue;
    public bool _sliderValueChangedThisFrame;

    public void SetBendAdjustSpeed(float speed) => _bendAdjustSpeed = speed;

    /// <summary>
    /// Only raises a flag, so several events in one frame count as one change; Update reads and
    /// clears it.
    /// </summary>
    public void OnSliderValueChanged(float newValue) => _sliderValueChangedThisFrame = true;

    protected override void Start()
    {
        _lastStoredHorizontalValue = _horizontalSlider.IsAlive() ? _horizontalSlider!.Value : 0f;
        _lastStoredVerticalValue = _verticalSlider.IsAlive() ? _verticalSlider!.Value : 0f;
    }

    protected override void OnEnable()
    {
        foreach (var a in new[] { _rightThumbstickAction, _leftThumbstickAction, _rightToggleHorizontalAction, _leftToggleHorizontalAction, _rightToggleVerticalAction, _leftToggleVerticalAction })
            a?.Enable();
        _horizontalSlider?.OnValueChanged.AddListener(OnSliderValueChanged);
        _verticalSlider?.OnValueChanged.AddListener(OnSliderValueChanged);
    }

    protected override void OnDisable()
    {
        _horizontalSlider?.OnValueChanged.RemoveListener(OnSliderValueChanged);
        _verticalSlider?.OnValueChanged.RemoveListener(OnSliderValueChanged);
    }

    protected override void Update()
    {
        if (!_detailedControlsMenuController.IsAlive()) return;
        var stick = (_rightThumbstickAction?.ReadValue<Vector2>() ?? Vector2.Zero) + (_leftThumbstickAction?.ReadValue<Vector2>() ?? Vector2.Zero);
        // The two sticks add up to a length of at most 1. One pushed fully right and the other
        // fully up give about (0.71, 0.71), which at speed 50 moves each slider by about 35 units
        // a second.
        if (stick.Length() > 1f) stick = Vector2.Normalize(stick);
        Nudge(_horizontalSlider, stick.X * _bendAdjustSpeed * Time.DeltaTime);
        Nudge(_verticalSlider, stick.Y * _bendAdjustSpeed * Time.DeltaTime);

        // The sticks were applied just above, so the events they raise restart the wait in this
        // same frame. A new change sets the wait back to zero, and only a full quiet delay leads
        // to a report.
        if (_sliderValueChangedThisFrame)
        {
            _timer = 0f;
            _hasBendBeenAdjusted = true;
            _sliderValueChangedThisFrame = false;
        }
        else if (_hasBendBeenAdjusted)
        {
            _timer += Time.DeltaTime;
            if (_timer >= _delayInSeconds)
            {
                float h = _horizontalSlider.IsAlive() ? _horizontalSlider!.Value : 0f;
                float v = _verticalSlider.IsAlive() ? _verticalSlider!.Value : 0f;
                // A bend that is back at its stored values reports nothing: going from 20 to 35
                // and back to 20 within one adjustment adds no undo step.
                if (!MathUtil.Approximately(h, _lastStoredHorizontalValue) || !MathUtil.Approximately(v, _lastStoredVerticalValue))
                {
                    _detailedControlsMenuController!.HandlePositionChangeCompleted();
                    _lastStoredHorizontalValue = h;
                    _lastStoredVerticalValue = v;
                }
                _hasBendBeenAdjusted = false;
                _timer = 0f;
            }
        }

        if (Pressed(_rightToggleHorizontalAction) || Pressed(_leftToggleHorizontalAction)) _detailedControlsMenuController!.ToggleHorizontalBendInversion();
        if (Pressed(_rightToggleVerticalAction) || Pressed(_leftToggleVerticalAction)) _detailedControlsMenuController!.ToggleVerticalBendInversion();
    }

    private static bool Pressed(InputAction? action) => action is not null && action.WasPressedThisFrame();

    private static void Nudge(Slider? slider, float d)
    {
        // Leaving out zero moves here and unchanged values below keeps a resting stick, or one
        // pushed against the end of the range, from raising events that would put off the undo
        // step.
        if (!slider.IsAlive() || MathF.Abs(d) <= float.Epsilon) return;
        float next = Math.Clamp(slider!.Value + d, slider.MinValue, slider.MaxValue);
        if (!MathUtil.Approximately(next, slider.Value)) slider.Value = next;
    }
}
