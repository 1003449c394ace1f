using Lumaquill.Engine.Core;

namespace Lumaquill.Platform.Headset;

/// <summary>The engine's hand-tracking subsystem: whether it runs, and per hand whether it is tracked and its joint poses.</summary>
public sealed class XRHandSubsystem
{
    private readonly SimulatedHands _hands;

    private XRHandSubsystem(SimulatedHands hands) => _hands = hands;

    /// <summary>The runtime's subsystem, or none when the headset has no hand tracking.</summary>
    public static XRHandSubsystem? GetFirst(EngineRuntime? runtime = null)
    {
        var hands = SimulatedHands.Of(runtime);
        return hands.Supported ? (runtime ?? EngineRuntime.Current).GetService(_ => new XRHandSubsystem(hands)) : null;
    }

    public bool Running => _hands.Supported;

    public bool IsTracked(Handedness hand) => _hands.Hand(hand).IsTracked;

    /// <summary>A tracked hand's joint pose.</summary>
    public bool TryGetJointPose(Handedness hand, int joint, out Pose pose)
    {
        var h = _hands.Hand(hand);
        pose = h.IsTracked && h.IsDataValid && joint is >= 0 and < HandJoints.Count ? h.Joint(joint) : default;
        return h.IsTracked && h.IsDataValid && joint is >= 0 and < HandJoints.Count;
    }
}
