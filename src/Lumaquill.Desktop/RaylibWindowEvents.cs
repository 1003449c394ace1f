using System.Numerics;
using Raylib_cs;

namespace Lumaquill.Desktop;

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
