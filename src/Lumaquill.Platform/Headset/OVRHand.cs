using Lumaquill.Engine.Core;

namespace Lumaquill.Platform.Headset;

/// <summary>Which finger a pinch query is about.</summary>
public enum HandFinger
{
    Thumb = 0,
    Index = 1,
    Middle = 2,
    Ring = 3,
    Pinky = 4,
}

/// <summary>The runtime's hand state of one hand: tracked, data valid and the pinch flags.</summary>
public sealed class OVRHand : Behaviour
{
    public Handedness HandType = Handedness.Right;

    private SimulatedHand State => SimulatedHands.Of().Hand(HandType);

    public bool IsTracked => State.IsTracked;

    public bool IsDataValid => State.IsTracked && State.IsDataValid;

    public bool GetFingerIsPinching(HandFinger finger) => finger == HandFinger.Index && State.IsIndexPinching;
}
