using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Pumpkin;

/// <summary>
/// Keeps a pumpkin panel in front of the user: once it has been out of place for a moment it glides back in front of
/// the head. It holds still while pointed at or held, keeps the place the user dragged it to, and steps aside while
/// the main menu shows. Scan-view panels (tag setup, HUD, scan complete) follow sooner, tilt with the head and stay
/// near the line of sight; ordinary panels stay upright and are more tolerant.
/// </summary>
public sealed class PumpkinPanelFollower : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public static readonly Vector3 DefaultOffset = new(0f, -0.12f, 0.85f);
    public const float MenuShift = 0.65f;
    public const float InViewDegrees = 40f;
    public const float MaxTiltDegrees = 50f;
    public const float LineOfSightDegrees = 20f;
    public const float ScanWaitSeconds = 0.3f, OrdinaryWaitSeconds = 1.25f;
    public const float ScanSmoothTime = 0.35f, ScanTopSpeed = 0.85f;
    public const float OrdinarySmoothTime = 0.9f, OrdinaryTopSpeed = 0.3f;
    public const float OrdinaryTurnDegreesPerSecond = 30f;

    private static readonly float LineOfSightTan = MathF.Tan(LineOfSightDegrees * MathF.PI / 180f);

    /// <summary>Target place in the head's facing frame (x right, y up, z ahead), metres.</summary>
    public Vector3 Offset { get; set; } = DefaultOffset;

    public bool Held { get; private set; }

    public bool FollowScanView { get; set; }

    public readonly HashSet<int> pointers = new();
    public readonly HashSet<int> pressed = new();
    public Vector3 velocity;
    public float awayTime;
    public float menuOffset;
    public bool initialized;
    public bool scanFollowing;

    /// <summary>The facing frame of a head: its heading, upright for ordinary panels, tilted with the head (to 50°) for scan-view ones.</summary>
    public static Quaternion Facing(Pose head, bool scanView)
    {
        var f = MathUtil.Rotate(head.Rotation, Vector3.UnitZ);
        var flat = new Vector3(f.X, 0f, f.Z);
        float length = flat.Length();
        flat = length <= 1e-5f ? Vector3.Zero : flat / length;
        if (!(flat.LengthSquared() > 0.01f)) flat = Vector3.UnitZ;
        var yaw = MathUtil.LookRotation(flat, Vector3.UnitY);
        if (!scanView) return yaw;
        float pitch = Math.Clamp(-MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * 180f / MathF.PI, -MaxTiltDegrees, MaxTiltDegrees);
        return Quaternion.Normalize(yaw * MathUtil.AngleAxis(pitch, Vector3.UnitX));
    }

    public Quaternion Facing(Pose head) => Facing(head, FollowScanView);

    private void ClearFollow()
    {
        scanFollowing = false;
        awayTime = 0f;
        velocity = Vector3.Zero;
    }

    /// <summary>Puts the panel at the default place in front of <paramref name="head"/>.</summary>
    public void ResetPose(Pose head)
    {
        Offset = DefaultOffset;
        menuOffset = 0f;
        var f = Facing(head);
        Transform.SetPositionAndRotation(head.Position + MathUtil.Rotate(f, Offset), f);
        ClearFollow();
        initialized = true;
    }

    /// <summary>Held or let go; on release the panel keeps its place relative to the head, within reach.</summary>
    public void SetGrabbed(bool held, Pose head)
    {
        Held = held;
        ClearFollow();
        if (held) return;
        var local = MathUtil.Rotate(Quaternion.Inverse(Facing(head)), Transform.Position - head.Position);
        local.X -= menuOffset;
        Offset = new Vector3(Math.Clamp(local.X, -0.8f, 0.8f), Math.Clamp(local.Y, -0.7f, 0.35f), Math.Clamp(local.Z, 0.35f, 1.5f));
    }

    /// <summary>Steps the panel aside while the main menu shows beside it (not while it is held).</summary>
    public void SetMainMenuVisible(bool visible, Pose head)
    {
        if (Held) return;
        float wanted = visible ? MenuShift : 0f;
        if (wanted == menuOffset) return;
        var right = MathUtil.Rotate(Facing(head), Vector3.UnitX);
        Transform.Position += right * (wanted - menuOffset);
        menuOffset = wanted;
        ClearFollow();
    }

    /// <summary>The grab started: hold still where it is.</summary>
    public void GrabStarted()
    {
        ClearFollow();
        Held = true;
    }

    public void GrabEnded(Pose head) => SetGrabbed(false, head);

    public void OnPointerEnter(PointerEventData eventData) => pointers.Add(eventData.PointerId);

    public void OnPointerExit(PointerEventData eventData) => pointers.Remove(eventData.PointerId);

    public void OnPointerDown(PointerEventData eventData) => pressed.Add(eventData.PointerId);

    public void OnPointerUp(PointerEventData eventData) => pressed.Remove(eventData.PointerId);

    protected override void OnDisable()
    {
        pointers.Clear();
        pressed.Clear();
        Held = false;
        ClearFollow();
    }

    protected override void LateUpdate()
    {
        if (_head.Get() is not { } camera || !camera.IsAlive()) return;
        var head = new Pose(camera.Transform.Position, camera.Transform.Rotation);
        // A panel at rest that sees what it saw when it came to rest has nothing to do: not even the clock is read.
        if (initialized && AtRest(See(head))) return;
        Tick(head, Time.UnscaledDeltaTime);
    }

    // What the last frame that left the panel at rest saw: a frame that sees the same again would rest it again.
    // Compared field by field: this runs every frame a panel is up.
    private struct Seen
    {
        public Vector3 HeadPosition, Position, Offset;
        public Quaternion HeadRotation, Rotation;
        public float Menu;
        public bool Scan, Held;
        public int Pointers, Pressed;

        public readonly bool Same(in Seen o) =>
            HeadPosition == o.HeadPosition && Position == o.Position && HeadRotation == o.HeadRotation && Rotation == o.Rotation
            && Offset == o.Offset && Menu == o.Menu && Scan == o.Scan && Held == o.Held && Pointers == o.Pointers
            && Pressed == o.Pressed;
    }

    private Seen rest;
    private bool resting;
    [NotCloned] private MainCameraLookup _head;

    private Seen See(Pose head)
    {
        var t = Transform;
        return new Seen
        {
            HeadPosition = head.Position, HeadRotation = head.Rotation, Position = t.Position, Rotation = t.Rotation,
            Offset = Offset, Menu = menuOffset, Scan = FollowScanView, Held = Held, Pointers = pointers.Count, Pressed = pressed.Count,
        };
    }

    private bool AtRest(in Seen now) => resting && !scanFollowing && awayTime == 0f && velocity == Vector3.Zero && rest.Same(now);

    /// <summary>One frame of following for head pose <paramref name="head"/> over <paramref name="dt"/> seconds.</summary>
    public void Tick(Pose head, float dt)
    {
        if (!initialized) ResetPose(head);
        var t = Transform;
        var seenNow = See(head);
        if (AtRest(seenNow)) return;
        resting = false;
        var position = seenNow.Position;
        var rotation = seenNow.Rotation;
        bool scan = seenNow.Scan;

        var seen = MathUtil.Rotate(Quaternion.Inverse(head.Rotation), position - head.Position);
        bool inView = seen.Z > 0f && MathUtil.Angle(seen, Vector3.UnitZ) < InViewDegrees;
        if (Held || pressed.Count > 0 || (pointers.Count > 0 && (!scan || (inView && !scanFollowing))))
        {
            ClearFollow();
            rest = seenNow;
            resting = true;
            return;
        }

        var f = Facing(head);
        var o = Offset + new Vector3(menuOffset, 0f, 0f);
        if (scan)
        {
            float limit = o.Z * LineOfSightTan;
            o.X = Math.Clamp(o.X, -limit, limit);
            o.Y = Math.Clamp(o.Y, -limit, limit);
        }
        var target = head.Position + MathUtil.Rotate(f, o);

        bool settled;
        if (scan)
        {
            bool gliding = scanFollowing;
            float angle = MathUtil.Angle(position - head.Position, target - head.Position);
            float distanceError = MathF.Abs(Vector3.Distance(position, head.Position) - o.Length());
            settled = angle < (gliding ? 2f : 12f) && distanceError < (gliding ? 0.03f : 0.2f)
                      && (!gliding || MathUtil.Angle(rotation, f) <= 2f);
        }
        else
        {
            settled = Vector3.Distance(position, target) < 0.12f && MathUtil.Angle(rotation, f) < 18f;
        }
        if (settled)
        {
            ClearFollow();
            rest = seenNow;
            resting = true;
            return;
        }

        awayTime += dt;
        if (awayTime < (scan ? ScanWaitSeconds : OrdinaryWaitSeconds)) return;
        scanFollowing = scan;
        var next = MathUtil.SmoothDamp(position, target, ref velocity, scan ? ScanSmoothTime : OrdinarySmoothTime,
            scan ? ScanTopSpeed : OrdinaryTopSpeed, dt);
        var turned = scan
            ? Quaternion.Normalize(Quaternion.Slerp(rotation, f, 1f - MathF.Exp(-4f * dt)))
            : MathUtil.RotateTowards(rotation, f, OrdinaryTurnDegreesPerSecond * dt);
        t.SetPositionAndRotation(next, turned);
    }
}
