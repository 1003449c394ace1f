namespace Lumaquill.Desktop;

/// <summary>
/// One button's presses from two sources, each press given once: the polls that see it go down and the button
/// events that report it. Either may see a press first, or alone (a click inside one long frame is seen only by the
/// events); a press one source reports that the other reported just before is the same press.
/// </summary>
internal sealed class PressCounter
{
    // The events report every press, the polls only some: a press a poll saw first is matched by its event however
    // late a busy machine lets the listener read it, within this time (a press the events never report, while
    // another window had the focus, is forgotten after it).
    private const long MatchTicks = TimeSpan.TicksPerMillisecond * 500;

    private int _polledAhead, _eventsAhead;
    private long _aheadSince;
    private bool _down;

    /// <summary>New presses for one poll: the button's state at the poll and the events' presses since the last one.</summary>
    public int Add(bool down, int eventPresses, long now)
    {
        if (now - _aheadSince > MatchTicks) _polledAhead = _eventsAhead = 0;
        int fresh = 0;
        if (down && !_down)
        {
            if (_eventsAhead > 0) _eventsAhead--;
            else
            {
                fresh++;
                _polledAhead++;
                _aheadSince = now;
            }
        }
        _down = down;
        for (int i = 0; i < eventPresses; i++)
        {
            if (_polledAhead > 0) _polledAhead--;
            else
            {
                fresh++;
                _eventsAhead++;
                _aheadSince = now;
            }
        }
        return fresh;
    }
}
