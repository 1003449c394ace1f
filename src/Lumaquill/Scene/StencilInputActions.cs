using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;

namespace Lumaquill.Scene;

/// <summary>
/// The controller inputs the stencil tools read, one set per runtime. The desktop feeds the same device controls from
/// the keyboard: the A/X button (primary) is roll +, depth +, horizontal bend flip; B/Y (secondary) is roll −,
/// depth −, vertical bend flip and hold-to-hide, each on its own page.
/// </summary>
public sealed class StencilInputActions
{
    private static readonly RuntimeLocal<StencilInputActions> s_current = new();

    private StencilInputActions(InputSystem input)
    {
        RightStick = input.CreateAction("Right Thumbstick", InputActionType.Value, ControlPaths.RightThumbstick);
        LeftStick = input.CreateAction("Left Thumbstick", InputActionType.Value, ControlPaths.LeftThumbstick);
        RightPrimary = input.CreateAction("Right Primary", InputActionType.Button, ControlPaths.RightPrimaryButton);
        RightSecondary = input.CreateAction("Right Secondary", InputActionType.Button, ControlPaths.RightSecondaryButton);
        LeftPrimary = input.CreateAction("Left Primary", InputActionType.Button, ControlPaths.LeftPrimaryButton);
        LeftSecondary = input.CreateAction("Left Secondary", InputActionType.Button, ControlPaths.LeftSecondaryButton);
        RightSelect = input.CreateAction("Right Select", InputActionType.Button, ControlPaths.RightTrigger);
        LeftSelect = input.CreateAction("Left Select", InputActionType.Button, ControlPaths.LeftTrigger);
    }

    public static StencilInputActions Current => s_current.GetOrCreate(static () => new StencilInputActions(EngineRuntime.Current.Input));

    public InputAction RightStick { get; }
    public InputAction LeftStick { get; }
    public InputAction RightPrimary { get; }
    public InputAction RightSecondary { get; }
    public InputAction LeftPrimary { get; }
    public InputAction LeftSecondary { get; }
    public InputAction RightSelect { get; }
    public InputAction LeftSelect { get; }
}
