namespace Lumaquill.Desktop;

/// <summary>
/// A button as the engine sees it, one value per frame, so that no press is lost: every press is shown down for at
/// least one frame and, when another press follows, up for one frame in between, however short the press was.
/// </summary>
internal sealed class LatchedButton
{
    private int _pendingPresses;
    private bool _rawDown;

    /// <summary>The value the engine saw last frame.</summary>
    public bool Shown { get; private set; }

    /// <summary>A press happened (it may already be over).</summary>
    public void Press() => _pendingPresses++;

    /// <summary>Whether the button is down at the latest poll.</summary>
    public void SetRaw(bool down) => _rawDown = down;

    /// <summary>The value for the coming frame.</summary>
    public bool Next()
    {
        if (_pendingPresses > 0)
        {
            if (Shown)
            {
                // A press after one still shown: the engine must see the release between them.
                Shown = false;
            }
            else
            {
                _pendingPresses--;
                Shown = true;
            }
        }
        else
        {
            Shown = _rawDown;
        }
        return Shown;
    }

    /// <summary>Forgets queued presses (the window lost focus, or typing took the key).</summary>
    public void Clear()
    {
        _pendingPresses = 0;
        _rawDown = false;
    }
}
