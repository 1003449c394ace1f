using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Platform.Headset;

/// <summary>Hand joints in the OpenXR numbering (XR_EXT_hand_tracking).</summary>
public static class HandJoints
{
    public const int Palm = 0;
    public const int Wrist = 1;
    public const int ThumbTip = 5;
    public const int IndexProximal = 7;
    public const int IndexIntermediate = 8;
    public const int IndexTip = 10;
    public const int LittleProximal = 22;
    public const int Count = 26;

    /// <summary>Each joint's parent along its finger (the wrist's and the palm's is none).</summary>
    public static int Parent(int joint) => joint switch
    {
        Palm or Wrist => -1,
        2 or 6 or 11 or 16 or 21 => Wrist,
        _ => joint - 1,
    };
}

/// <summary>One simulated hand: tracked and valid flags, how far thumb and index are closed, and its joints.</summary>
public sealed class SimulatedHand
{
    // A right hand in its own frame, palm down, fingers along +z, thumb towards −x: open and fully pinched.
    private static readonly Vector3[] s_open = Layout(pinched: false);
    private static readonly Vector3[] s_pinched = Layout(pinched: true);

    private readonly Pose[] _joints = new Pose[HandJoints.Count];

    internal SimulatedHand(Handedness hand)
    {
        Hand = hand;
        Root = new Pose(new Vector3(hand == Handedness.Left ? -0.2f : 0.2f, 1.2f, 0.35f), Quaternion.Identity);
        Update();
    }

    public Handedness Hand { get; }

    public bool IsTracked { get; set; }

    public bool IsDataValid { get; set; } = true;

    /// <summary>0 open to 1: thumb and index tips meet.</summary>
    public float Pinch { get; set; }

    /// <summary>The wrist's pose in the world.</summary>
    public Pose Root { get; set; }

    /// <summary>The runtime's index pinch flag: set once the tips are this close.</summary>
    public const float PinchingDistance = 0.02f;

    public bool IsIndexPinching => IsTracked && IsDataValid
        && Vector3.Distance(_joints[HandJoints.ThumbTip].Position, _joints[HandJoints.IndexTip].Position) <= PinchingDistance;

    public Pose Joint(int id) => _joints[id];

    /// <summary>Recomputes the joints from <see cref="Root"/> and <see cref="Pinch"/>.</summary>
    public void Update()
    {
        float t = Math.Clamp(Pinch, 0f, 1f);
        Span<Vector3> local = stackalloc Vector3[HandJoints.Count];
        for (int i = 0; i < local.Length; i++)
        {
            var p = Vector3.Lerp(s_open[i], s_pinched[i], t);
            local[i] = Hand == Handedness.Left ? p with { X = -p.X } : p;
        }
        for (int i = 0; i < HandJoints.Count; i++)
        {
            // Each joint looks along its bone towards the next joint of its finger, the back of the hand up.
            int next = i is 5 or 10 or 15 or 20 or 25 or HandJoints.Palm or HandJoints.Wrist ? -1 : i + 1;
            var along = next >= 0 ? local[next] - local[i] : local[i] - local[HandJoints.Parent(i) < 0 ? HandJoints.Wrist : HandJoints.Parent(i)];
            if (i is HandJoints.Palm or HandJoints.Wrist) along = Vector3.UnitZ;
            var rotation = along.LengthSquared() > 1e-10f ? MathUtil.LookRotation(Vector3.Normalize(along), Vector3.UnitY) : Quaternion.Identity;
            _joints[i] = new Pose(local[i], rotation).Within(Root);
        }
    }

    private static Vector3[] Layout(bool pinched)
    {
        var p = new Vector3[HandJoints.Count];
        p[HandJoints.Palm] = new(0f, 0f, 0.05f);
        p[HandJoints.Wrist] = Vector3.Zero;
        // Thumb: metacarpal, proximal, distal, tip; it swings in under the index finger to pinch.
        p[2] = new(-0.025f, -0.01f, 0.02f);
        p[3] = new(-0.045f, -0.015f, 0.05f);
        p[4] = pinched ? new(-0.045f, -0.025f, 0.085f) : new(-0.06f, -0.02f, 0.075f);
        p[5] = pinched ? new(-0.035f, -0.035f, 0.115f) : new(-0.07f, -0.025f, 0.1f);
        // Index: metacarpal, proximal, intermediate, distal, tip; it curls down to meet the thumb.
        p[6] = new(-0.02f, 0f, 0.03f);
        p[7] = new(-0.025f, 0f, 0.09f);
        p[8] = pinched ? new(-0.027f, -0.01f, 0.125f) : new(-0.027f, 0f, 0.13f);
        p[9] = pinched ? new(-0.03f, -0.03f, 0.135f) : new(-0.028f, 0f, 0.155f);
        p[10] = pinched ? new(-0.035f, -0.04f, 0.12f) : new(-0.029f, 0f, 0.175f);
        float[] xs = [-0.003f, 0.017f, 0.035f];
        float[] lengths = [1.05f, 0.95f, 0.75f];
        for (int f = 0; f < 3; f++)
        {
            int first = 11 + f * 5;
            float x = xs[f], k = lengths[f];
            p[first] = new(x * 0.6f, 0f, 0.03f);
            p[first + 1] = new(x, -0.003f * f, 0.088f * (0.9f + 0.1f * k));
            // The other fingers curl lightly, more when pinching.
            float curl = pinched ? 0.5f : 0.15f;
            p[first + 2] = p[first + 1] + new Vector3(0f, -0.02f * curl, 0.04f * k);
            p[first + 3] = p[first + 2] + new Vector3(0f, -0.025f * curl, 0.025f * k);
            p[first + 4] = p[first + 3] + new Vector3(0f, -0.03f * curl, 0.02f * k);
        }
        return p;
    }
}

/// <summary>
/// The headset's hand tracking on the desktop: two hands that are not tracked until hand mode is on. In hand mode the
/// right hand follows the right controller and its pinch follows the trigger button the desktop holds.
/// </summary>
public sealed class SimulatedHands
{
    private SimulatedHands(EngineRuntime runtime)
    {
        Left = new SimulatedHand(Handedness.Left);
        Right = new SimulatedHand(Handedness.Right);
        runtime.AddFrameCallback(FramePhase.Input, () => Step(runtime));
    }

    public static SimulatedHands Of(EngineRuntime? runtime = null) =>
        (runtime ?? EngineRuntime.Current).GetService(static rt => new SimulatedHands(rt));

    public SimulatedHand Left { get; }

    public SimulatedHand Right { get; }

    public SimulatedHand Hand(Handedness hand) => hand == Handedness.Left ? Left : Right;

    /// <summary>Whether the runtime supports hand tracking (its subsystem runs).</summary>
    public bool Supported { get; set; } = true;

    /// <summary>The right hand stands in for the right controller; a pinch follows <see cref="PinchHeld"/>.</summary>
    public bool HandMode
    {
        get => _handMode;
        set
        {
            _handMode = value;
            Right.IsTracked = value;
        }
    }

    private bool _handMode;

    /// <summary>The desktop's pinch button (held left mouse in hand mode).</summary>
    public bool PinchHeld { get; set; }

    /// <summary>Seconds from open to pinched.</summary>
    public float PinchSeconds { get; set; } = 0.15f;

    /// <summary>Metres from the right controller to the wrist, along its ray, in hand mode.</summary>
    public float HandReach { get; set; } = 0.25f;

    /// <summary>Where the right controller is in the world (the rig's controller object), followed in hand mode.</summary>
    public Transform? RightControllerTransform { get; set; }

    private void Step(EngineRuntime runtime)
    {
        if (_handMode)
        {
            if (RightControllerTransform.IsAlive())
            {
                // The hand reaches out along the controller's ray: on the desktop the controller rides below the view.
                var c = new Pose(RightControllerTransform!.Position, RightControllerTransform.Rotation);
                Right.Root = new Pose(new Vector3(0f, 0f, HandReach), Quaternion.Identity).Within(c);
            }
            float step = PinchSeconds > 0f ? runtime.Time.UnscaledDeltaTime / PinchSeconds : 1f;
            Right.Pinch = Math.Clamp(Right.Pinch + (PinchHeld ? step : -step), 0f, 1f);
        }
        Left.Update();
        Right.Update();
    }
}
