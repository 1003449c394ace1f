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
