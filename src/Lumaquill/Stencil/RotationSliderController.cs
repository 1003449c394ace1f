/*
 * Moves a slider in small steps for as long as a button is held. The Down and Up methods only set
 * and clear flags; Update reads them once delayInSeconds has passed since the last step, changes
 * the value within the slider's range and repeats the button's feedback.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;

namespace Lumaquill.Stencils;

/// <summary>Held buttons beside one rotation slider: 0.1 degree every 0.1 s.</summary>
public sealed class RotationSliderController : Behaviour
{
    public Slider? _rotationSlider;
    public ButtonFeedbackTrigger? buttonFeedbackDecreaseTrigger;
    public ButtonFeedbackTrigger? buttonFeedbackIncreaseTrigger;
    public bool increaseRotationPressed;
    public bool decreaseRotationPressed;
    public float delayInSeconds = 0.1f;
    /// <summary>
    /// Keeps growing while nothing is held and starts at the delay, so a press after a rest acts in
    /// the next Update.
    /// </summary>
    public float timer = 0.1f;

    public void IncreaseRotationDown() => increaseRotationPressed = true;

    public void IncreaseRotationUp() => increaseRotationPressed = false;

    public void DecreaseRotationDown() => decreaseRotationPressed = true;

    public void DecreaseRotationUp() => decreaseRotationPressed = false;

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (timer < delayInSeconds || !_rotationSlider.IsAlive()) return;
        if (increaseRotationPressed)
        {
            // At the limit there is no change and no feedback, but the timer still restarts.
            if (_rotationSlider!.Value < _rotationSlider.MaxValue)
            {
                _rotationSlider.Value = MathF.Min(_rotationSlider.Value + 0.1f, _rotationSlider.MaxValue);
                buttonFeedbackIncreaseTrigger?.RepeateTrigger();
            }
            timer = 0f;
        }
        // Not an else: away from the limits, holding both buttons moves the value up and back down
        // in one pass.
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
