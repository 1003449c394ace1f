namespace Lumaquill.Engine.Core;

/// <summary>Handle of a running routine: yield it to wait for it, pass it to StopRoutine to stop it.</summary>
public sealed class RoutineHandle
{
    internal static readonly RoutineHandle Done = new(null);

    internal RoutineHandle(Routine? routine) => Routine = routine;

    internal Routine? Routine { get; }

    public bool IsRunning => Routine is { IsFinished: false };
}
