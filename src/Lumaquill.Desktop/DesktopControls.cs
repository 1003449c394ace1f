using System.Numerics;
using Lumaquill.Engine.Maths;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Desktop;

/// <summary>What the window read from mouse and keyboard this frame.</summary>
internal readonly record struct DesktopInput(
    Vector2 Cursor,
    Vector2 MouseDelta,
    bool LookHeld,
    bool SelectHeld,
    float Wheel,
    Vector3 Move,
    Vector2 ScreenSize,
    Vector2 RightStick = default,
    Vector2 LeftStick = default,
    bool Primary = false,
    bool Secondary = false,
    bool RollHeld = false,
    bool SwitchHand = false,
    bool ActivateHeld = false,
    bool ScaleHeld = false,
    Vector3 Step = default,
    bool ReachHeld = false);

/// <summary>
/// Turns mouse and keyboard into the simulated headset: right drag turns the head, W/A/S/D/Q/E move it, the cursor
/// aims the active controller (the right one until Tab) and the left button is its trigger; the arrows and I/J/K/L
/// are the right and left thumbsticks, the button keys press the active controller's A/X or B/Y, and Alt + wheel rolls
/// the active controller. With Ctrl held the movement keys step a fixed centimetre per press instead, for placing the
/// head as precisely as a guide asks whatever the frame time; V held reaches out so the right controller's tip touches
/// what the cursor points at within arm's reach.
/// </summary>
internal sealed class DesktopControls
{
    public const float DegreesPerPixel = 0.2f;
    public const float MoveSpeed = 1.5f;
    public const float StepMeters = 0.01f;
    public const float ReachMeters = 0.7f;
    public const float MaxPitch = 85f;
    public const float DefaultAimDistance = 2f;
    public const float RollDegreesPerNotch = 5f;

    /// <summary>The right controller rides slightly right of, below and in front of the eyes.</summary>
    public static readonly Vector3 ControllerOffset = new(0.08f, -0.15f, 0.15f);

    public static readonly IReadOnlyList<(string Keys, string Action)> KeyList = new[]
    {
        ("Right mouse drag", "look around"),
        ("W / S", "move forward / back"),
        ("A / D", "move left / right"),
        ("Q / E", "move down / up"),
        ("Ctrl + W A S D Q E", "step 1 cm per press"),
        ("V (held)", "reach: the right controller's tip touches what the cursor points at (within 0.7 m)"),
        ("Mouse cursor", "aim the active controller"),
        ("Left mouse", "trigger (select, controller placement); also the grip: hold on a stencil to grab and move it"),
        ("Mouse wheel", "scroll; push / pull a held grab"),
        ("Shift + wheel", "scale a held grab"),
        ("Alt + wheel", "roll the active controller"),
        ("Middle mouse / F", "activate (e.g. grab a resize handle or ring)"),
        ("+ / -", "right scale buttons (grow / shrink)"),
        ("] / [", "left scale buttons (grow / shrink)"),
        ("Tab", "switch controller; a held grab stays held"),
        ("Arrows / I J K L", "right / left thumbstick"),
        (", and .", "roll buttons (B/Y, A/X)"),
        ("PageUp / PageDown", "depth buttons (A/X, B/Y)"),
        ("B / N", "flip horizontal / vertical bend"),
        ("H (held)", "hide the stencil (Draw page)"),
        ("M", "menu button (show or hide the menu)"),
        ("Home", "recentre the view"),
        ("F5", "drop or regain head tracking"),
        ("F6", "reload the room (anchors relocalize)"),
        ("F7", "show or hide the right camera's view"),
        ("F8", "start or stop the trace camera"),
        ("F9", "scan the printed tag for the selected stencil"),
        ("Enter", "tag scan: accept the preview, then save the placement"),
        ("F10", "take one pumpkin photo into a new scan"),
        ("F11", "guided pumpkin scan (--pumpkin-session): start, pause, resume"),
        ("G", "hand mode: the right hand holds the pencil, the left mouse pinches"),
        ("R / T / Z", "rotate / move / scale gizmo on the selected stencil (again: hide); drag a handle with the left mouse"),
        ("F1", "show or hide this list"),
        ("Esc", "quit (or leave the text field)"),
    };

    /// <summary>How long one wheel notch holds the scale input at full rate (seconds).</summary>
    public const float ScaleSecondsPerNotch = 0.15f;

    private float _rightRoll;
    private float _scaleSeconds;
    private float? _heldAimDistance;
    private float _scaleSign;
    private bool _leftFrozen;
    private bool _rightFrozen;
    private float _leftRoll;
    private float _yaw;
    private float _pitch;
    private Vector3 _position;
    private Pose? _written;

    public DesktopControls(Pose start) => Adopt(start);

    private void Adopt(Pose head)
    {
        _position = head.Position;
        var e = MathUtil.ToEuler(head.Rotation);
        _yaw = e.Y;
        _pitch = Math.Clamp(e.X > 180f ? e.X - 360f : e.X, -MaxPitch, MaxPitch);
    }

    public float VerticalFieldOfView { get; set; } = 60f;

    /// <summary>Whether a controller was left holding its trigger (Tab during a grab).</summary>
    public bool IsFrozen(Handedness hand) => hand == Handedness.Right ? _rightFrozen : _leftFrozen;

    /// <summary>The controller the mouse and the button keys drive.</summary>
    public Handedness ActiveHand { get; private set; } = Handedness.Right;

    public Pose Head => new(_position, MathUtil.Euler(_pitch, _yaw, 0f));

    /// <summary>
    /// Applies one frame. <paramref name="aimDistance"/> tells how far along the cursor's ray the pointed-at thing is,
    /// so the controller's ray, which starts off the eye, still passes through the cursor there.
    /// </summary>
    /// <paramref name="reachDistance"/> is how far along it the room's surface is: a reach goes through panels, as
    /// a hand does.
    public void Apply(in DesktopInput input, float deltaTime, SimulatedHeadset headset, Func<Ray, float?>? aimDistance = null,
        Func<Ray, float?>? reachDistance = null)
    {
        // A recentre moves the tracking space under the user: carry on from where it put the head, or the next write
        // would undo it and the room would be seen to jump.
        if (_written is { } last && !SamePose(last, headset.TrueHeadPose)) Adopt(headset.TrueHeadPose);
        if (input.LookHeld)
        {
            _yaw = MathUtil.Wrap360(_yaw + input.MouseDelta.X * DegreesPerPixel);
            // Screen y grows downwards; dragging down looks down, which is positive pitch about +X.
            _pitch = Math.Clamp(_pitch + input.MouseDelta.Y * DegreesPerPixel, -MaxPitch, MaxPitch);
        }
        if (input.Move != Vector3.Zero)
        {
            // Walking stays level whatever the pitch.
            var yawOnly = MathUtil.Euler(0f, _yaw, 0f);
            var step = MathUtil.Rotate(yawOnly, new Vector3(input.Move.X, 0f, input.Move.Z)) + new Vector3(0f, input.Move.Y, 0f);
            _position += MathUtil.Normalize(step) * MoveSpeed * deltaTime;
        }
        if (input.Step != Vector3.Zero)
        {
            var yawOnly = MathUtil.Euler(0f, _yaw, 0f);
            _position += (MathUtil.Rotate(yawOnly, new Vector3(input.Step.X, 0f, input.Step.Z)) + new Vector3(0f, input.Step.Y, 0f)) * StepMeters;
        }
        var head = Head;
        headset.SetHeadPose(head);
        _written = headset.TrueHeadPose;

        if (input.SwitchHand)
        {
            // A controller left while its trigger is held stays where it is, still holding: a second grab with the
            // other one makes two hands with one mouse. Coming back to it hands it the mouse again.
            bool holding = input.SelectHeld;
            if (ActiveHand == Handedness.Right) _rightFrozen = holding;
            else _leftFrozen = holding;
            ActiveHand = ActiveHand == Handedness.Right ? Handedness.Left : Handedness.Right;
            if (ActiveHand == Handedness.Right) _rightFrozen = false;
            else _leftFrozen = false;
        }
        bool right = ActiveHand == Handedness.Right;
        if (input.RollHeld)
        {
            if (right) _rightRoll += input.Wheel * RollDegreesPerNotch;
            else _leftRoll += input.Wheel * RollDegreesPerNotch;
        }

        var cursorRay = CursorRay(head, input.Cursor, input.ScreenSize, VerticalFieldOfView);
        // While the trigger is held the ray keeps the depth it had at the press, so what it drags (a handle, a ring,
        // a slider) follows the cursor rather than whatever lies behind it.
        float? touch = right && input.ReachHeld && reachDistance?.Invoke(cursorRay) is { } r && r > 0.05f && r <= ReachMeters ? r : null;
        float distance = touch ?? (input.SelectHeld && _heldAimDistance is { } held ? held
            : aimDistance?.Invoke(cursorRay) is { } d && d > 0.05f ? d : DefaultAimDistance);
        _heldAimDistance = input.SelectHeld ? distance : null;
        var target = cursorRay.GetPoint(distance);
        var active = headset.Controller(ActiveHand);
        var idle = headset.Controller(right ? Handedness.Left : Handedness.Right);
        var offset = right ? ControllerOffset : ControllerOffset with { X = -ControllerOffset.X };
        var idleOffset = right ? ControllerOffset with { X = -ControllerOffset.X } : ControllerOffset;
        var origin = head.TransformPoint(offset);
        float roll = right ? _rightRoll : _leftRoll, idleRoll = right ? _leftRoll : _rightRoll;
        var aim = MathUtil.LookRotation(target - origin, head.Up) * MathUtil.AngleAxis(roll, Vector3.UnitZ);
        // A controller rides where the hand rests, its tip short of most things; to touch one, the hand reaches out
        // along the aim until the tip is on the pointed-at point.
        active.Pose = new Pose(touch is not null ? target - MathUtil.Rotate(aim, headset.TipOffset) : origin, aim);
        active.IsTracked = true;
        active.Trigger = input.SelectHeld;
        // In hand mode the held trigger also closes the right hand's thumb and index into a pinch.
        SimulatedHands.Of().PinchHeld = right && input.SelectHeld;
        active.Primary = input.Primary;
        active.Secondary = input.Secondary;
        active.Activate = input.ActivateHeld;
        if (!(right ? _leftFrozen : _rightFrozen))
        {
            // The other controller rides on its side, pointing where the head looks.
            idle.Pose = new Pose(head.TransformPoint(idleOffset), head.Rotation * MathUtil.AngleAxis(idleRoll, Vector3.UnitZ));
            idle.Trigger = false;
        }
        idle.IsTracked = true;
        idle.Primary = idle.Secondary = idle.Activate = false;
        idle.ScaleInput = 0f;

        // Shift + wheel is the ray's scale input: each notch holds it at full rate for a moment.
        if (input.ScaleHeld && !input.RollHeld && input.Wheel != 0f)
        {
            _scaleSign = MathF.Sign(input.Wheel);
            _scaleSeconds = MathF.Min(1f, _scaleSeconds + MathF.Abs(input.Wheel) * ScaleSecondsPerNotch);
        }
        active.ScaleInput = _scaleSeconds > 0f ? _scaleSign : 0f;
        _scaleSeconds = MathF.Max(0f, _scaleSeconds - deltaTime);
        // A plain wheel also pushes or pulls what the active controller holds along its ray.
        if (!input.ScaleHeld && !input.RollHeld && input.Wheel != 0f) active.PushPull(input.Wheel);
        headset.Right.Thumbstick = input.RightStick;
        headset.Left.Thumbstick = input.LeftStick;
        // Wheel notches are the pointer's vertical scroll, unless they roll the controller or scale.
        if (!input.RollHeld && !input.ScaleHeld) headset.Scroll(new Vector2(0f, input.Wheel));
    }

    private static bool SamePose(Pose a, Pose b) =>
        Vector3.DistanceSquared(a.Position, b.Position) < 1e-8f && MathF.Abs(Quaternion.Dot(a.Rotation, b.Rotation)) > 0.999999f;

    /// <summary>The ray from the eye through a screen point (pixels, y down) for a vertical field of view in degrees.</summary>
    public static Ray CursorRay(Pose head, Vector2 cursor, Vector2 screen, float verticalFov)
    {
        float w = MathF.Max(1f, screen.X), h = MathF.Max(1f, screen.Y);
        float ndcX = 2f * cursor.X / w - 1f;
        float ndcY = 1f - 2f * cursor.Y / h;
        float tan = MathF.Tan(verticalFov * 0.5f * MathUtil.Deg2Rad);
        var local = new Vector3(ndcX * tan * (w / h), ndcY * tan, 1f);
        return Ray.Normalized(head.Position, MathUtil.Rotate(head.Rotation, local));
    }

    /// <summary>Where a world point lands on screen (pixels, y down); null behind the eye.</summary>
    public static Vector2? WorldToScreen(Pose head, Vector3 world, Vector2 screen, float verticalFov)
    {
        var local = MathUtil.Rotate(Quaternion.Inverse(head.Rotation), world - head.Position);
        if (local.Z <= 1e-4f) return null;
        float tan = MathF.Tan(verticalFov * 0.5f * MathUtil.Deg2Rad);
        float aspect = screen.X / MathF.Max(1f, screen.Y);
        float ndcX = local.X / (local.Z * tan * aspect);
        float ndcY = local.Y / (local.Z * tan);
        return new Vector2((ndcX + 1f) * 0.5f * screen.X, (1f - ndcY) * 0.5f * screen.Y);
    }
}
