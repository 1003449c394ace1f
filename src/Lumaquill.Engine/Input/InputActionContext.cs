/*
 * Stores an action and one phase; the phase flags test that stored phase, while value reads go to
 * the action.
 */
namespace Lumaquill.Engine.Input;

/// <summary>What an action's event handlers receive.</summary>
public readonly struct InputActionContext
{
    internal InputActionContext(InputAction action, InputActionPhase phase)
    {
        Action = action;
        Phase = phase;
    }

    public InputAction Action { get; }
    public InputActionPhase Phase { get; }
    public bool Started => Phase == InputActionPhase.Started;
    public bool Performed => Phase == InputActionPhase.Performed;
    public bool Canceled => Phase == InputActionPhase.Canceled;
    /// <summary>
    /// No value is captured here, so each call asks the action anew.
    /// </summary>
    public T ReadValue<T>() where T : struct => Action.ReadValue<T>();
    public bool ReadValueAsButton() => Action.IsPressed();
}
