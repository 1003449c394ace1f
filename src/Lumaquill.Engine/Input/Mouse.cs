using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Engine.Input;

/// <summary>
/// A component that the mouse pointer reaches through its object's collider: enter and exit while the pointer is over
/// it, down when the left button is pressed over it, drag every following frame while held, up at the release (to
/// the collider pressed, wherever the pointer is then).
/// </summary>
public interface IMouseHandler
{
    void OnMouseEnter();
    void OnMouseExit();
    void OnMouseDown();
    void OnMouseUp();
    void OnMouseDrag();
}

/// <summary>
/// The desktop mouse and keyboard as the engine sees them (one per runtime): the pointer in screen pixels from the
/// bottom-left corner, the left button, the screen size, the keys pressed this frame, and cursor warps for the window
/// to carry out. Each frame, before the updates, it sends the <see cref="IMouseHandler"/> events of the collider
/// under the pointer (cast from the main camera).
/// </summary>
public sealed class Mouse
{
    private readonly EngineRuntime _runtime;
    private readonly HashSet<string> _keysDown = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<IMouseHandler> _handlers = new();
    private bool _held, _wasHeld;
    private Collider? _over, _pressed;
    private bool _overHandler;

    /// <summary>The layer of colliders drawn over everything (gizmos): they take the pointer before what lies in front of them.</summary>
    public const int OnTopLayer = 8;

    private Mouse(EngineRuntime runtime)
    {
        _runtime = runtime;
        runtime.AddFrameCallback(FramePhase.Input, Dispatch);
        // Key presses and button edges belong to one frame.
        runtime.AddFrameCallback(FramePhase.EndOfFrame, () =>
        {
            _keysDown.Clear();
            _wasHeld = _held;
        });
    }

    public static Mouse Of(EngineRuntime? runtime = null) => (runtime ?? EngineRuntime.Current).GetService(static rt => new Mouse(rt));

    public static Mouse Current => Of();

    /// <summary>The pointer in pixels from the bottom-left corner of the screen.</summary>
    public Vector2 Position { get; private set; }

    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 800;

    public bool ButtonHeld => _held;
    public bool ButtonDown => _held && !_wasHeld;
    public bool ButtonUp => !_held && _wasHeld;

    /// <summary>A warp asked for since the window last took one (bottom-left pixels).</summary>
    public Vector2? PendingWarp { get; private set; }

    /// <summary>Whether a mouse handler is under the pointer or holds a press: the window keeps such a press off the controller.</summary>
    public bool IsOverHandler => (_over.IsAlive() && _overHandler) || _pressed.IsAlive();

    /// <summary>The collider under the pointer at the last dispatch.</summary>
    public Collider? Over => _over.IsAlive() ? _over : null;

    /// <summary>The backend's input for the coming frame (the keys are those pressed since the last frame).</summary>
    public void SetFrame(Vector2 position, bool buttonHeld, int screenWidth, int screenHeight, IEnumerable<string>? keysDown = null)
    {
        Position = position;
        _held = buttonHeld;
        ScreenWidth = Math.Max(1, screenWidth);
        ScreenHeight = Math.Max(1, screenHeight);
        _keysDown.Clear();
        if (keysDown is not null)
            foreach (var k in keysDown) _keysDown.Add(k);
    }

    /// <summary>Whether the key (a name such as "r") was pressed this frame.</summary>
    public bool GetKeyDown(string key) => _keysDown.Contains(key);

    /// <summary>Moves the pointer at once; the window moves the real cursor before the next frame.</summary>
    public void WarpCursor(Vector2 position)
    {
        Position = position;
        PendingWarp = position;
    }

    /// <summary>The warp for the window to carry out, once.</summary>
    public Vector2? TakeWarp()
    {
        var w = PendingWarp;
        PendingWarp = null;
        return w;
    }

    private void Dispatch()
    {
        var camera = Camera.Main;
        Collider? hit = null;
        if (camera is not null)
        {
            var ray = camera.ScreenPointToRay(new Vector3(Position, 0f));
            if (Physics.Physics.Raycast(ray, out var h, float.PositiveInfinity, 1 << OnTopLayer, QueryTriggerInteraction.Ignore)
                || Physics.Physics.Raycast(ray, out h, float.PositiveInfinity, Physics.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
                hit = h.Collider;
        }
        if (!ReferenceEquals(hit, _over))
        {
            var old = _over;
            _over = hit;
            if (old.IsAlive()) Send(old!, static m => m.OnMouseExit());
            if (hit.IsAlive()) Send(hit!, static m => m.OnMouseEnter());
            _overHandler = hit.IsAlive() && hit!.GameObject.GetComponent<IMouseHandler>() is not null;
        }
        if (_pressed.IsAlive() && _held && _wasHeld) Send(_pressed!, static m => m.OnMouseDrag());
        // Only a handler takes a press: held on any other collider (a grab handle, a slider) it would keep the
        // controller's trigger up for the whole drag.
        if (ButtonDown && _over.IsAlive() && _overHandler)
        {
            _pressed = _over;
            Send(_pressed!, static m => m.OnMouseDown());
        }
        if (ButtonUp && _pressed is { } released)
        {
            _pressed = null;
            if (released.IsAlive()) Send(released, static m => m.OnMouseUp());
        }
    }

    private void Send(Collider collider, Action<IMouseHandler> call)
    {
        _handlers.Clear();
        foreach (var c in collider.GameObject.GetComponents<IMouseHandler>()) _handlers.Add(c);
        foreach (var handler in _handlers)
        {
            if (handler is Behaviour { IsActiveAndEnabled: false }) continue;
            try
            {
                call(handler);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }
}
