using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;

namespace Lumaquill.Pumpkin;

/// <summary>
/// The right controller as a touch tool for choosing the drawing-area centre: where its tip is, whether it is really
/// tracked (a controller lying on a table reports neither), and one confirm per press of A.
/// </summary>
public sealed class PumpkinControllerContactInput : IDisposable
{
    public const string ConfirmActionName = "Pumpkin confirm centre";
    public const string TrackedActionName = "Pumpkin controller tracked";
    public const string PoseActionName = "Pumpkin controller pose";

    private const int PositionFlag = 1, RotationFlag = 2;

    public readonly InputAction button;
    public readonly InputAction tracked;
    public readonly InputAction trackingState;
    public bool wasPressed;

    public PumpkinControllerContactInput()
    {
        var input = EngineRuntime.Current.Input;
        button = input.CreateAction(ConfirmActionName, InputActionType.Button, ControlPaths.RightPrimaryButton);
        tracked = input.CreateAction(TrackedActionName, InputActionType.Value, ControlPaths.RightIsTracked);
        trackingState = input.CreateAction(PoseActionName, InputActionType.Value, ControlPaths.RightTrackingState);
        button.Enable();
        tracked.Enable();
        trackingState.Enable();
    }

    /// <summary>
    /// Reads the controller: <paramref name="confirm"/> only on the read where A turns pressed; true when there is a
    /// tip and the controller is tracked with both position and rotation.
    /// </summary>
    public bool TryRead(Transform? tip, out Vector3 position, out bool confirm)
    {
        bool down = !button.IsDisposed && button.IsPressed();
        confirm = down && !wasPressed;
        wasPressed = down;
        bool hasTip = tip.IsAlive();
        position = hasTip ? tip!.Position : Vector3.Zero;
        if (!hasTip || tracked.IsDisposed || trackingState.IsDisposed) return false;
        int flags = (int)trackingState.ReadValue<float>();
        return tracked.ReadValue<float>() > 0.5f && (flags & PositionFlag) != 0 && (flags & RotationFlag) != 0;
    }

    public void Dispose()
    {
        button.Dispose();
        tracked.Dispose();
        trackingState.Dispose();
    }
}
