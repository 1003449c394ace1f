namespace Lumaquill.Engine.Interaction;

/// <summary>How an interactor's scale input is meant: none, a rate (continuous scaling over time) or a distance change.</summary>
public enum ScaleMode
{
    None = 0,
    ScaleOverTime = 1,
    DistanceDelta = 2,
}

/// <summary>Something that offers a scale input (the thumbstick or, on the desktop, Shift + wheel).</summary>
public interface IXRScaleValueProvider
{
    ScaleMode scaleMode { get; }

    /// <summary>The current scale input: in rate mode −1..1 per second.</summary>
    float scaleValue { get; }
}
