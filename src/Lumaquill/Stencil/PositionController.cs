/*
 * Moves a stencil in small repeated steps while a button is held, and reports completed moves to
 * the menu controller. The Down and Up methods only set flags; Update polls them, steps through
 * AdjustPosition on a short timer, and decides on a slower one whether to call
 * HandlePositionChangeCompleted. TryStart fetches the stencil on demand, so nothing moves until
 * the menu controller has one.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;

namespace Lumaquill.Stencils;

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
    /// <summary>
    /// Starts at the full delay, so the first unlocked update can already step.
    /// </summary>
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
    /// Keeps the stencil once found and looks it up again if it is destroyed. The saved position is
    /// reset with it, so that a new stencil is not compared with the old one's place.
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
            if (camera && !cameraTransform.IsAlive()) return;
            Vector3 right = camera ? cameraTransform!.Right : Vector3.UnitX;
            Vector3 up = camera ? cameraTransform!.Up : Vector3.UnitY;
            Vector3 forward = camera ? cameraTransform!.Forward : Vector3.UnitZ;
            (bool Held, Vector3 Direction, ButtonFeedbackTrigger? Feedback)[] buttons =
            [
                (increaseXPressed, right, increaseXButtonFeedbackTrigger), (decreaseXPressed, -right, decreaseXButtonFeedbackTrigger),
                (increaseYPressed, up, increaseYButtonFeedbackTrigger), (decreaseYPressed, -up, decreaseYButtonFeedbackTrigger),
                (increaseZPressed, forward, increaseZButtonFeedbackTrigger), (decreaseZPressed, -forward, decreaseZButtonFeedbackTrigger),
            ];
            // The first held button in array order wins and the loop ends there, so a tick moves
            // along one direction only: with X and Y both held, X moves.
            foreach (var (held, direction, feedback) in buttons)
            {
                if (!held) continue;
                AdjustPosition(direction);
                if (feedback.IsAlive()) feedback!.RepeateTrigger();
                break;
            }
            // Reset even when no button was held, so a new press waits at most about
            // delayInSeconds for its first step.
            timer = 0f;
        }
        if (_hasPositionBeenAdjusted)
        {
            _timerSinceLastPositionSave += Time.DeltaTime;
            if (_timerSinceLastPositionSave >= _delayInSecondsForPositionSave)
            {
                // Reports only a real displacement of about 0.01 mm or more; a 5 mm step is far
                // above that, while a step there and back within the interval is not reported.
                // Since the timer keeps running while a button is held, a long move is reported
                // about once a second.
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
        // Normalising makes the step length depend on positionAdjustmentAmount alone, whatever the
        // length of the vector passed in.
        direction = direction.Length() > 1e-5f ? Vector3.Normalize(direction) : Vector3.Zero;
        // Local coordinates follow the parent's rotation and scale: under a parent scaled by 2, a
        // 5 mm step moves the stencil 10 mm in the world.
        if (DropDown!.Value == 0) _stencil!.LocalPosition += direction * positionAdjustmentAmount;
        else _stencil!.Position += direction * positionAdjustmentAmount;
    }
}
