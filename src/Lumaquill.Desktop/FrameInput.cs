using System.Numerics;
using Raylib_cs;

namespace Lumaquill.Desktop;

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
