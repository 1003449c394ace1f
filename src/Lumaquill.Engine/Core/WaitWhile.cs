/*
 * Holds a routine while the condition returns true, re-evaluating it on each read.
 */
namespace Lumaquill.Engine.Core;

public sealed class WaitWhile(Func<bool> condition) : RoutineWait
{
    public override bool KeepWaiting => condition();
}
