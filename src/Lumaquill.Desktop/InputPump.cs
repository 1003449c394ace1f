using System.Numerics;
using Raylib_cs;

namespace Lumaquill.Desktop;

/// <summary>What the window library reports after one poll of its events.</summary>
internal interface IWindowEvents
{
    /// <summary>The next key pressed during the poll, in order; 0 when none is left.</summary>
    int NextKeyPressed();

    /// <summary>The next character typed during the poll, in order; 0 when none is left.</summary>
    int NextCharPressed();

    bool IsKeyDown(KeyboardKey key);

    bool IsMouseButtonDown(MouseButton button);

    Vector2 MousePosition { get; }

    /// <summary>Mouse motion during the poll.</summary>
    Vector2 MouseDelta { get; }

    /// <summary>Wheel notches during the poll.</summary>
    float Wheel { get; }

    /// <summary>Presses of <paramref name="button"/> the window's own button events saw since the last poll (0 without them).</summary>
    int TakePresses(MouseButton button) => 0;
}

/// <summary>Raylib's state after its last <c>PollInputEvents</c>.</summary>
internal sealed class RaylibWindowEvents : IWindowEvents
{
    public static readonly RaylibWindowEvents Instance = new();

    public int NextKeyPressed() => Raylib.GetKeyPressed();

    public int NextCharPressed() => Raylib.GetCharPressed();

    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public bool IsMouseButtonDown(MouseButton button) => Raylib.IsMouseButtonDown(button);

    public Vector2 MousePosition => Raylib.GetMousePosition();

    public Vector2 MouseDelta => Raylib.GetMouseDelta();

    public float Wheel => Raylib.GetMouseWheelMove();

    /// <summary>The listener of the display's button events, when there is one.</summary>
    public X11ButtonEvents? Buttons { get; set; }

    public int TakePresses(MouseButton button)
    {
        if (Buttons is not { } buttons) return 0;
        // Presses while another window has the focus were not the window's.
        if (!Raylib.IsWindowFocused())
        {
            buttons.Discard();
            return 0;
        }
        return buttons.TakePresses(button switch { MouseButton.Left => 1, MouseButton.Middle => 2, _ => 3 });
    }
}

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

/// <summary>One frame of mouse and keyboard as the window hands it to the engine.</summary>
internal sealed class FrameInput
{
    /// <summary>Keys pressed since the last frame, in order, each once.</summary>
    public List<KeyboardKey> Taps { get; } = new();

    /// <summary>Characters typed since the last frame, in order.</summary>
    public System.Text.StringBuilder Typed { get; } = new();

    public Vector2 Cursor { get; set; }

    public Vector2 MouseDelta { get; set; }

    public float Wheel { get; set; }

    public bool LookHeld { get; set; }

    public bool SelectHeld { get; set; }

    public bool MenuHeld { get; set; }

    /// <summary>The right controller's primary and secondary buttons (their keys latched like the menu key).</summary>
    public bool PrimaryHeld { get; set; }

    public bool SecondaryHeld { get; set; }

    /// <summary>The active controller's activate button (middle mouse or F).</summary>
    public bool ActivateHeld { get; set; }

    /// <summary>The scale buttons: right increase and decrease (+ / −), left increase and decrease (] / [).</summary>
    public bool RightIncreaseHeld { get; set; }

    public bool RightDecreaseHeld { get; set; }

    public bool LeftIncreaseHeld { get; set; }

    public bool LeftDecreaseHeld { get; set; }

    internal void Reset()
    {
        Taps.Clear();
        Typed.Clear();
        MouseDelta = Vector2.Zero;
        Wheel = 0f;
    }
}

/// <summary>
/// Gathers input across every poll of a frame (the window polls while it waits for the next frame too), so that key
/// taps, typed characters, wheel notches and mouse motion all reach the engine once, in order, and every mouse press
/// that some poll or the window's button events saw is shown to the engine once.
/// </summary>
internal sealed class InputPump
{
    private readonly FrameInput _frame = new();
    private readonly LatchedButton _select = new();
    private readonly LatchedButton _menu = new();
    private readonly LatchedButton _primary = new();
    private readonly LatchedButton _secondary = new();
    private readonly LatchedButton _activate = new();
    private readonly LatchedButton[] _scale = [new(), new(), new(), new()];
    private readonly PressCounter _leftPresses = new();
    private readonly PressCounter _middlePresses = new();
    private readonly Func<long> _now;
    private bool _rightDown;
    private bool _skipNextDelta;

    /// <summary>The key that stands for the controller's menu button.</summary>
    public const KeyboardKey MenuKey = KeyboardKey.M;

    public static readonly KeyboardKey[] PrimaryKeys = [KeyboardKey.Period, KeyboardKey.PageUp, KeyboardKey.B];

    public static readonly KeyboardKey[] SecondaryKeys = [KeyboardKey.Comma, KeyboardKey.PageDown, KeyboardKey.N, KeyboardKey.H];

    public const KeyboardKey ActivateKey = KeyboardKey.F;

    /// <summary>Right increase, right decrease, left increase, left decrease.</summary>
    public static readonly KeyboardKey[][] ScaleKeys =
    [
        [KeyboardKey.Equal, KeyboardKey.KpAdd], [KeyboardKey.Minus, KeyboardKey.KpSubtract],
        [KeyboardKey.RightBracket], [KeyboardKey.LeftBracket],
    ];

    public InputPump(Func<long>? now = null) => _now = now ?? (() => System.Diagnostics.Stopwatch.GetTimestamp() * TimeSpan.TicksPerSecond / System.Diagnostics.Stopwatch.Frequency);

    /// <summary>Reads one poll's events; call after every poll.</summary>
    public void Collect(IWindowEvents events)
    {
        for (int k = events.NextKeyPressed(), guard = 0; k != 0 && guard < 512; k = events.NextKeyPressed(), guard++)
        {
            var key = (KeyboardKey)k;
            _frame.Taps.Add(key);
            if (key == MenuKey) _menu.Press();
            if (PrimaryKeys.Contains(key)) _primary.Press();
            if (SecondaryKeys.Contains(key)) _secondary.Press();
            if (key == ActivateKey) _activate.Press();
            for (int i = 0; i < ScaleKeys.Length; i++)
                if (ScaleKeys[i].Contains(key)) _scale[i].Press();
        }
        for (int c = events.NextCharPressed(), guard = 0; c != 0 && guard < 512; c = events.NextCharPressed(), guard++)
        {
            if (c is >= 0x20 and <= 0x10FFFF && c != 0x7F && !(c is >= 0xD800 and <= 0xDFFF)) _frame.Typed.Append(char.ConvertFromUtf32(c));
        }
        _menu.SetRaw(events.IsKeyDown(MenuKey));
        _primary.SetRaw(PrimaryKeys.Any(events.IsKeyDown));
        _secondary.SetRaw(SecondaryKeys.Any(events.IsKeyDown));
        for (int i = 0; i < ScaleKeys.Length; i++) _scale[i].SetRaw(ScaleKeys[i].Any(events.IsKeyDown));
        long now = _now();
        bool middle = events.IsMouseButtonDown(MouseButton.Middle);
        for (int n = _middlePresses.Add(middle, events.TakePresses(MouseButton.Middle), now); n > 0; n--) _activate.Press();
        _activate.SetRaw(middle || events.IsKeyDown(ActivateKey));

        bool left = events.IsMouseButtonDown(MouseButton.Left);
        for (int n = _leftPresses.Add(left, events.TakePresses(MouseButton.Left), now); n > 0; n--) _select.Press();
        _select.SetRaw(left);

        _rightDown = events.IsMouseButtonDown(MouseButton.Right);

        // The poll after the cursor was captured or released carries the warp, not the user's motion.
        if (_skipNextDelta) _skipNextDelta = false;
        else _frame.MouseDelta += events.MouseDelta;
        _frame.Wheel += events.Wheel;
        _frame.Cursor = events.MousePosition;
    }

    /// <summary>Whether the right button (look) is down at the latest poll.</summary>
    public bool LookDown => _rightDown;

    /// <summary>The cursor at the latest poll.</summary>
    public Vector2 Cursor => _frame.Cursor;

    /// <summary>The cursor is about to jump (captured or released): its motion at the next poll is not the user's.</summary>
    public void IgnoreNextMotion() => _skipNextDelta = true;

    /// <summary>
    /// The input for the coming frame. While <paramref name="typing"/>
    /// (a text field has focus), keys go to the field and the menu key does not count as the menu button.
    /// </summary>
    public FrameInput TakeFrame(bool typing = false)
    {
        if (typing)
        {
            _menu.Clear();
            _primary.Clear();
            _secondary.Clear();
            _activate.Clear();
            foreach (var b in _scale) b.Clear();
        }
        var result = new FrameInput();
        result.Taps.AddRange(_frame.Taps);
        result.Typed.Append(_frame.Typed);
        result.Cursor = _frame.Cursor;
        result.MouseDelta = _frame.MouseDelta;
        result.Wheel = _frame.Wheel;
        result.LookHeld = _rightDown;
        result.SelectHeld = _select.Next();
        result.MenuHeld = _menu.Next();
        result.PrimaryHeld = _primary.Next();
        result.SecondaryHeld = _secondary.Next();
        result.ActivateHeld = _activate.Next();
        result.RightIncreaseHeld = _scale[0].Next();
        result.RightDecreaseHeld = _scale[1].Next();
        result.LeftIncreaseHeld = _scale[2].Next();
        result.LeftDecreaseHeld = _scale[3].Next();
        _frame.Reset();
        return result;
    }
}
