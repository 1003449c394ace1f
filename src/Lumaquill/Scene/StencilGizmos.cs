namespace Lumaquill.Scene;

/// <summary>Builds the stencil's resize handles and rotation rings, and names the keys of the scale buttons.</summary>
public static class StencilGizmos
{
    /// <summary>Keyboard keys that stand for the controllers' scale buttons on the desktop (+ / − right, ] / [ left).</summary>
    public const string RightIncreaseScaleKey = "equals";
    public const string RightDecreaseScaleKey = "minus";
    public const string LeftIncreaseScaleKey = "rightBracket";
    public const string LeftDecreaseScaleKey = "leftBracket";
}
