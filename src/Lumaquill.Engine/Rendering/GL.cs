using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.Rendering;

/// <summary>Clears the current draw target (<see cref="RenderTexture.Active"/>), as the device's immediate clear does.</summary>
public static class GL
{
    /// <summary>
    /// Clears the active render texture's colour to <paramref name="color"/> (an RFloat target takes its red);
    /// nothing without an active target (the screen belongs to the window).
    /// </summary>
    public static void Clear(bool clearDepth, bool clearColor, Color color)
    {
        if (!clearColor) return;
        if (RenderTexture.Active is not { } target) return;
        target.Clear(color);
    }
}
