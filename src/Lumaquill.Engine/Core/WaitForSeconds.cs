namespace Lumaquill.Engine.Core;

/// <summary>Waits seconds of scaled engine time.</summary>
public sealed class WaitForSeconds(float seconds) : SecondsWait(seconds)
{
    private protected override double Now(EngineTime time) => time.TimeAsDouble;
}
