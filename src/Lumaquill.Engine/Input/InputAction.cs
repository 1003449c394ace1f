using System.Numerics;
using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.Input;

public enum InputActionType
{
    /// <summary>Pressed past 0.5; started and performed on press, cancelled on release.</summary>
    Button,

    /// <summary>A continuous value; started when it leaves zero, performed on every change, cancelled back at zero.</summary>
    Value,
}

public enum InputActionPhase
{
    Waiting,
    Started,
    Performed,
    Canceled,
}

/// <summary>
/// A named action bound to control paths ("&lt;Keyboard&gt;/space", "&lt;XRController&gt;{RightHand}/primaryButton").
/// Backends (the window, tests) write control values; the frame's input phase turns changes into events.
/// </summary>
public sealed class InputAction : IDisposable
{
    private readonly InputSystem _system;
    private readonly List<string> _bindings = new();
    // The controls of the bindings, in binding order, found by path once rather than every frame.
    private InputSystem.Control[]? _controls;
    private Vector2 _value;
    private bool _pressed;
    private int _pressedFrame = -1;
    private int _releasedFrame = -1;

    internal InputAction(InputSystem system, string name, InputActionType type, IEnumerable<string> bindings)
    {
        _system = system;
        Name = name;
        Type = type;
        _bindings.AddRange(bindings);
    }

    public string Name { get; }
    public InputActionType Type { get; }
    public IReadOnlyList<string> Bindings => _bindings;
    public bool Enabled { get; private set; }
    public bool IsDisposed { get; private set; }
    public InputActionPhase Phase { get; private set; } = InputActionPhase.Waiting;

    public event Action<InputActionContext>? Started;
    public event Action<InputActionContext>? Performed;
    public event Action<InputActionContext>? Canceled;

    public void AddBinding(string controlPath)
    {
        _bindings.Add(controlPath);
        _controls = null;
    }

    public void Enable()
    {
        if (IsDisposed) throw new ObjectDisposedException(Name);
        Enabled = true;
    }

    public void Disable()
    {
        if (!Enabled) return;
        Enabled = false;
        if (Phase is InputActionPhase.Started or InputActionPhase.Performed) Raise(Canceled, InputActionPhase.Canceled);
        _pressed = false;
        _value = Vector2.Zero;
        Phase = InputActionPhase.Waiting;
    }

    public void Dispose()
    {
        Disable();
        IsDisposed = true;
        _system.Remove(this);
    }

    public bool IsPressed() => Enabled && _pressed;

    public bool WasPressedThisFrame() => Enabled && _pressedFrame == _system.FrameCount;

    public bool WasReleasedThisFrame() => Enabled && _releasedFrame == _system.FrameCount;

    public T ReadValue<T>() where T : struct
    {
        // Each cast stands alone under its own type test, so the compiler drops the box: a read every frame allocates nothing.
        if (typeof(T) == typeof(Vector2)) return (T)(object)(Enabled ? _value : Vector2.Zero);
        if (typeof(T) == typeof(float)) return (T)(object)(Enabled ? _value.X : 0f);
        if (typeof(T) == typeof(bool)) return (T)(object)(Enabled && _pressed);
        throw new InvalidOperationException($"{Name} cannot be read as {typeof(T).Name}.");
    }

    internal void Process()
    {
        if (!Enabled) return;
        var v = Vector2.Zero;
        foreach (var control in _controls ??= _system.Resolve(_bindings))
        {
            if (control.Value != Vector2.Zero)
            {
                v = control.Value;
                break;
            }
        }
        bool nowPressed = Type == InputActionType.Button ? v.Length() > 0.5f : v != Vector2.Zero;
        var old = _value;
        bool wasPressed = _pressed;
        _value = v;
        _pressed = nowPressed;
        if (nowPressed && !wasPressed)
        {
            _pressedFrame = _system.FrameCount;
            Raise(Started, InputActionPhase.Started);
            Raise(Performed, InputActionPhase.Performed);
        }
        else if (nowPressed && Type == InputActionType.Value && v != old)
        {
            Raise(Performed, InputActionPhase.Performed);
        }
        else if (!nowPressed && wasPressed)
        {
            _releasedFrame = _system.FrameCount;
            Raise(Canceled, InputActionPhase.Canceled);
            Phase = InputActionPhase.Waiting;
        }
    }

    private void Raise(Action<InputActionContext>? handler, InputActionPhase phase)
    {
        Phase = phase;
        if (handler is null) return;
        var ctx = new InputActionContext(this, phase);
        foreach (Action<InputActionContext> h in handler.GetInvocationList())
        {
            try
            {
                h(ctx);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }
}
