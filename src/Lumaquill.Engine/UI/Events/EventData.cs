using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.UI.Events;

public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>Data of a non-pointer event (select, deselect).</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => EventSystem = eventSystem;

    public EventSystem EventSystem { get; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void ResetUsed() => Used = false;

    public GameObject? SelectedObject => EventSystem.CurrentSelected;
}

/// <summary>State of one pointer, reused across its events: what it hovers, presses and drags, and where its ray is.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem) : base(eventSystem)
    {
    }

    public int PointerId { get; internal set; }

    public PointerButton Button { get; internal set; }

    /// <summary>Whatever sent the ray (the controller's ray interactor); none for the mouse stand-in.</summary>
    public object? Interactor { get; internal set; }

    /// <summary>The pointer ray this frame (world space).</summary>
    public Ray Ray { get; internal set; }

    /// <summary>The nearest hit this frame, if any.</summary>
    public PointerHit? CurrentHit { get; internal set; }

    /// <summary>World position of the current hit; while pressing, the ray's point on the pressed element's plane.</summary>
    public Vector3 WorldPosition { get; internal set; }

    public Vector3 WorldNormal { get; internal set; }

    /// <summary>The hit when the press began.</summary>
    public PointerHit? PressHit { get; internal set; }

    public Vector3 PressWorldPosition { get; internal set; }

    /// <summary>The object under the pointer that hover events were sent for.</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>Every object currently hovered (the hit object and its ancestors that were entered).</summary>
    public List<GameObject> Hovered { get; } = new();

    /// <summary>The object that handled the press (receives the release).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object the ray hit when the press began, whether or not it handled it.</summary>
    public GameObject? RawPointerPress { get; internal set; }

    /// <summary>The object that will receive the click if the release lands on it.</summary>
    public GameObject? PointerClick { get; internal set; }

    public GameObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    public bool EligibleForClick { get; set; }

    /// <summary>Whether the pointer's button is held this frame.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Engine time (unscaled seconds) at which the current press began.</summary>
    public float PressTime { get; internal set; }

    public int ClickCount { get; internal set; }

    public float ClickTime { get; internal set; }

    public Vector2 ScrollDelta { get; internal set; }

    internal Vector3 LastDragPoint { get; set; }

    /// <summary>Where the ray meets the plane of <paramref name="rect"/>, in the rect's local space.</summary>
    public bool TryGetLocalPoint(RectTransform rect, out Vector2 localPoint) => rect.TryGetLocalPoint(Ray, out localPoint);

    public override string ToString() =>
        $"pointer {PointerId} enter={PointerEnter?.Name} press={PointerPress?.Name} drag={PointerDrag?.Name} dragging={Dragging}";
}

public interface IEventSystemHandler
{
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}

public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}

public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(BaseEventData eventData);
}

/// <summary>Sends events to the components of an object, or to the nearest ancestor that handles them.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls <paramref name="call"/> on every enabled handler of <typeparamref name="T"/> on <paramref name="target"/>.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        if (target is null || !target.IsAlive()) return false;
        bool handled = false;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T h || !CanHandle(c)) continue;
            handled = true;
            try
            {
                call(h, data);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, c);
            }
            if (!target.IsAlive()) break;
        }
        return handled;
    }

    /// <summary>Sends to the nearest object from <paramref name="root"/> upwards that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is null) return null;
        Execute(handler, data, call);
        return handler;
    }

    /// <summary>The nearest object from <paramref name="root"/> upwards with an enabled handler of <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        if (root is null || !root.IsAlive()) return null;
        for (Transform? t = root.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && CanHandle(comps[i])) return t.GameObject;
        }
        return null;
    }

    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && CanHandle(comps[i])) return true;
        return false;
    }

    private static bool CanHandle(Component c) => c.IsAlive() && (c is not Behaviour b || b.IsActiveAndEnabled);

    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnter = static (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExit = static (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDown = static (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUp = static (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClick = static (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDrag = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> Drag = static (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDrag = static (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> Scroll = static (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly Action<ISelectHandler, BaseEventData> Select = static (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> Deselect = static (h, d) => h.OnDeselect(d);
}
