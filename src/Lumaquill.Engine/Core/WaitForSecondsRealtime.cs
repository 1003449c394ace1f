namespace Lumaquill.Engine.Core;

/// <summary>Waits seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : SecondsWait(seconds)
{
    private protected override double Now(EngineTime time) => time.UnscaledTimeAsDouble;
}
