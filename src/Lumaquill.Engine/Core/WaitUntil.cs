/*
 * Holds a routine while the condition returns false, re-evaluating it on each read.
 */
namespace Lumaquill.Engine.Core;

public sealed class WaitUntil(Func<bool> condition) : RoutineWait
{
    public override bool KeepWaiting => !condition();
}
