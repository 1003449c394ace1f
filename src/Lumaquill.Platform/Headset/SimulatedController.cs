using System.Numerics;
using Lumaquill.Engine.Input;

namespace Lumaquill.Platform.Headset;

public enum Handedness
{
    Left = 0,
    Right = 1,
}

/// <summary>One hand's controller: pose in the engine frame, tracking and button state as the runtime reports them.</summary>
public sealed class SimulatedController
{
    internal SimulatedController(Handedness hand)
    {
        Hand = hand;
        var x = hand == Handedness.Left ? -0.2f : 0.2f;
        Pose = new Pose(new Vector3(x, 1.3f, 0.3f), Quaternion.Identity);
    }

    public Handedness Hand { get; }

    private Pose _pose;
    private bool _tracked = true;
    private bool _trigger;

    /// <summary>Called when what the pointer system sees (pose, tracking, trigger) changes.</summary>
    internal Action? PointerChanged;

    public Pose Pose
    {
        get => _pose;
        set { _pose = value; PointerChanged?.Invoke(); }
    }

    public bool IsTracked
    {
        get => _tracked;
        set { _tracked = value; PointerChanged?.Invoke(); }
    }

    public bool Trigger
    {
        get => _trigger;
        set { _trigger = value; PointerChanged?.Invoke(); }
    }

    public bool Grip { get; set; }

    /// <summary>A on the right controller, X on the left.</summary>
    public bool Primary { get; set; }

    /// <summary>B on the right controller, Y on the left.</summary>
    public bool Secondary { get; set; }

    public bool Menu { get; set; }

    /// <summary>The activate button (on the desktop: middle mouse or F).</summary>
    public bool Activate { get; set; }

    /// <summary>The scale input of the ray, −1..1 (a rate).</summary>
    public float ScaleInput { get; set; }

    private float _pushPull;

    /// <summary>Adds push (+) or pull (−) notches for the ray's grab; the interactor takes them once.</summary>
    public void PushPull(float notches) => _pushPull += notches;

    internal float TakePushPull()
    {
        float n = _pushPull;
        _pushPull = 0f;
        return n;
    }

    public Vector2 Thumbstick { get; set; }

    /// <summary>The ray the controller points along (its +Z).</summary>
    public Engine.Maths.Ray PointerRay => Pose.ToRay();

    public void ReleaseAll()
    {
        Trigger = false;
        Grip = Primary = Secondary = Menu = Activate = false;
        ScaleInput = 0f;
        _pushPull = 0f;
        Thumbstick = Vector2.Zero;
    }

    internal void WriteControls(InputSystem input)
    {
        bool right = Hand == Handedness.Right;
        input.SetButton(right ? ControlPaths.RightTrigger : ControlPaths.LeftTrigger, Trigger);
        input.SetButton(right ? ControlPaths.RightGrip : ControlPaths.LeftGrip, Grip);
        input.SetButton(right ? ControlPaths.RightPrimaryButton : ControlPaths.LeftPrimaryButton, Primary);
        input.SetButton(right ? ControlPaths.RightSecondaryButton : ControlPaths.LeftSecondaryButton, Secondary);
        input.SetValue(right ? ControlPaths.RightThumbstick : ControlPaths.LeftThumbstick, Thumbstick);
        // Only the left controller has a menu button the application sees.
        if (!right) input.SetButton(ControlPaths.LeftMenuButton, Menu);
        input.SetValue(right ? ControlPaths.RightIsTracked : ControlPaths.LeftIsTracked, IsTracked ? 1f : 0f);
        input.SetValue(right ? ControlPaths.RightTrackingState : ControlPaths.LeftTrackingState,
            IsTracked ? (float)(ControllerTrackingState.Position | ControllerTrackingState.Rotation) : 0f);
    }
}

/// <summary>Tracking-state flags of a controller, as the XR input reports them.</summary>
[Flags]
public enum ControllerTrackingState
{
    None = 0,
    Position = 1,
    Rotation = 2,
}
