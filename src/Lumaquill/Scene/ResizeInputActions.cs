/*
 * Holds four button actions for the scale keys named in StencilGizmos, created on the first read
 * of Current and shared by every reader in the same runtime.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;

namespace Lumaquill.Scene;

/// <summary>The scale buttons of both controllers, one set per runtime.</summary>
public sealed class ResizeInputActions
{
    private static readonly RuntimeLocal<ResizeInputActions> s_current = new();

    private ResizeInputActions(InputSystem input)
    {
        RightIncrease = Button(input, "Right Increase Scale", StencilGizmos.RightIncreaseScaleKey);
        RightDecrease = Button(input, "Right Decrease Scale", StencilGizmos.RightDecreaseScaleKey);
        LeftIncrease = Button(input, "Left Increase Scale", StencilGizmos.LeftIncreaseScaleKey);
        LeftDecrease = Button(input, "Left Decrease Scale", StencilGizmos.LeftDecreaseScaleKey);
    }

    private static InputAction Button(InputSystem input, string name, string key)
    {
        var action = input.CreateAction(name, InputActionType.Button, ControlPaths.Key(key));
        // Enabled here, so callers of Current can read the four actions without switching them on
        // first.
        action.Enable();
        return action;
    }

    /// <summary>
    /// The factory takes the input system from EngineRuntime.Current, so a runtime must be current
    /// at the first read.
    /// </summary>
    public static ResizeInputActions Current => s_current.GetOrCreate(static () => new ResizeInputActions(EngineRuntime.Current.Input));

    public InputAction RightIncrease { get; }
    public InputAction RightDecrease { get; }
    public InputAction LeftIncrease { get; }
    public InputAction LeftDecrease { get; }
}
