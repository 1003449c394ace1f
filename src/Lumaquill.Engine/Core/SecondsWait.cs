namespace Lumaquill.Engine.Core;

/// <summary>Waits seconds of one of the engine's clocks, counted from the first check or from each yield.</summary>
public abstract class SecondsWait : RoutineWait
{
    private readonly float _seconds;
    private double _until = double.NaN;

    private protected SecondsWait(float seconds) => _seconds = seconds;

    private protected abstract double Now(EngineTime time);

    public override bool KeepWaiting
    {
        get
        {
            double now = Now(EngineRuntime.Current.Time);
            if (double.IsNaN(_until)) _until = now + _seconds;
            return now + 1e-9 < _until;
        }
    }

    protected internal override void OnYielded() => _until = Now(EngineRuntime.Current.Time) + _seconds;
}
