using System.Numerics;
using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.Input;

/// <summary>The control values written by the backend and the live actions that read them.</summary>
public sealed class InputSystem
{
    private readonly EngineRuntime _runtime;
    // One holder per path (case-insensitive), kept once made, so an action can hold its controls instead of a path.
    private readonly Dictionary<string, Control> _controls = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<InputAction> _actions = new();
    // The actions a frame walks, copied again only when one is created or removed: a frame's callbacks may do either.
    private InputAction[]? _walked;

    internal InputSystem(EngineRuntime runtime) => _runtime = runtime;

    internal int FrameCount => _runtime.Time.FrameCount;

    public InputAction CreateAction(string name, InputActionType type = InputActionType.Button, params string[] bindings)
    {
        var a = new InputAction(this, name, type, bindings);
        _actions.Add(a);
        _walked = null;
        return a;
    }

    internal void Remove(InputAction a)
    {
        if (_actions.Remove(a)) _walked = null;
    }

    public IReadOnlyList<InputAction> Actions => _actions;

    /// <summary>Sets a button control (1 pressed, 0 released).</summary>
    public void SetButton(string controlPath, bool pressed) => Find(controlPath).Value = pressed ? Vector2.UnitX : Vector2.Zero;

    public void SetValue(string controlPath, float value) => Find(controlPath).Value = new Vector2(value, 0f);

    public void SetValue(string controlPath, Vector2 value) => Find(controlPath).Value = value;

    public Vector2 GetControl(string controlPath) => _controls.TryGetValue(controlPath, out var c) ? c.Value : Vector2.Zero;

    internal sealed class Control
    {
        public Vector2 Value;
    }

    private Control Find(string controlPath)
    {
        ArgumentNullException.ThrowIfNull(controlPath);
        if (!_controls.TryGetValue(controlPath, out var c)) _controls.Add(controlPath, c = new Control());
        return c;
    }

    internal Control[] Resolve(List<string> controlPaths)
    {
        var controls = new Control[controlPaths.Count];
        for (int i = 0; i < controls.Length; i++) controls[i] = Find(controlPaths[i]);
        return controls;
    }

    public bool IsControlPressed(string controlPath) => GetControl(controlPath).Length() > 0.5f;

    internal void ProcessFrame()
    {
        var actions = _walked ??= _actions.ToArray();
        foreach (var a in actions) a.Process();
    }
}
