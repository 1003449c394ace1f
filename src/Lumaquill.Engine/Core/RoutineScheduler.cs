namespace Lumaquill.Engine.Core;

internal sealed class RoutineScheduler(EngineRuntime runtime)
{
    private readonly List<Routine> _running = new();
    private int _startedFrame = -1;
    private readonly HashSet<Routine> _startedThisFrame = new();

    public void Start(Routine r)
    {
        if (_startedFrame != runtime.Time.FrameCount)
        {
            _startedFrame = runtime.Time.FrameCount;
            _startedThisFrame.Clear();
        }
        if (r.Advance(initial: true))
        {
            _running.Add(r);
            _startedThisFrame.Add(r);
        }
    }

    public void Tick(bool endOfFrame)
    {
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.IsFinished) continue;
            if (endOfFrame != r.WaitsForEndOfFrame) continue;
            // A routine started during this frame first resumes on the next one.
            if (_startedFrame == runtime.Time.FrameCount && _startedThisFrame.Contains(r) && !endOfFrame) continue;
            r.Advance(initial: false);
        }
        _running.RemoveAll(static r => r.IsFinished);
    }
}
