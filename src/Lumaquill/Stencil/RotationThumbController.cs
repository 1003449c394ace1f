/*
 * Turns the selected stencil, or the artwork on its pumpkin, from controller input while CanRotate
 * allows it. Update adds both hands' sticks and buttons into pitch, yaw and roll; the artwork
 * takes them as one angle, and artworkRotated marks a turn not yet reported. Commit reports that
 * turn when the input rests, rotation is no longer allowed, the model is turned instead or the
 * component is disabled.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Pumpkin;

namespace Lumaquill.Stencils;

/// <summary>On the Rotation page: the thumbsticks pitch and yaw the stencil, two buttons per hand roll it.</summary>
public sealed class RotationThumbController : Behaviour
{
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

    protected override void OnDisable() => Commit();

    private bool CanRotate()
    {
        var s = _stencilController;
        if (!s.IsAlive()) return false;
        if (s!.UsesPumpkinMesh && PumpkinWorkspaceStore.IsWorkspace(s.StencilId)) return false;
        return s.ActiveControlsPage == ControlsPageType.ROTATION && s.IsSelected && !s.IsInDrawMode;
    }

    private void Commit()
    {
        // Update calls this in most idle frames; the flag limits it to one report per turn.
        if (!artworkRotated) return;
        artworkRotated = false;
        if (_stencilController.IsAlive()) _stencilController!.HandlePositionChangeCompleted();
    }

    private static int Count(InputAction? a) => a is not null && a.IsPressed() ? 1 : 0;

    protected override void Update()
    {
        if (!CanRotate())
        {
            Commit();
            return;
        }
        if (!_targetTransform.IsAlive()) return;
        var left = _leftThumbstickAction?.ReadValue<Vector2>() ?? Vector2.Zero;
        var right = _rightThumbstickAction?.ReadValue<Vector2>() ?? Vector2.Zero;
        // Opposite buttons cancel and equal buttons on both hands add up, so m runs from -2 to 2.
        int m = Count(_rightIncreaseZAction) + Count(_leftIncreaseZAction) - Count(_rightDecreaseZAction) - Count(_leftDecreaseZAction);
        // At a speed of 5 and a frame of 0.02 s, s is 0.1; both increase buttons together then
        // roll by 0.2.
        float s = rotationSpeed * Time.DeltaTime;
        float pitch = (left.Y + right.Y) * s, yaw = -(left.X + right.X) * s, roll = m * s;
        var stencil = _stencilController!;
        if (stencil.UsesPumpkinMesh && !stencil.adjustPumpkinModel && stencil.PumpkinSurface.IsAlive())
        {
            // yaw is already negated, so subtracting it makes a stick pushed right add to the
            // roll. Pitch has no effect on the artwork.
            if (MathF.Abs(roll - yaw) > 1e-5f)
            {
                // The call takes the whole angle, not a change, so the present image rotation is
                // added.
                stencil.PumpkinSurface!.SetImageRotation(roll - yaw + stencil.PumpkinSurface.Selection!.imageRotationDegrees, commit: false);
                artworkRotated = true;
            }
            else
            {
                Commit();
            }
            return;
        }
        // Reports an artwork turn still open when editing has just moved to the model.
        Commit();
        if (pitch != 0f || yaw != 0f || roll != 0f) _targetTransform!.Rotate(new Vector3(pitch, yaw, roll));
    }
}
