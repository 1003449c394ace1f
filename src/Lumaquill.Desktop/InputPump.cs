using System.Numerics;
using Raylib_cs;

namespace Lumaquill.Desktop;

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
