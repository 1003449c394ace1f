using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.UI.Events;

/// <summary>
/// The pointer system of one runtime. The window (or a test) sets each pointer's ray, button state and scroll; at the
/// input phase of every frame each pointer is raycast against all registered raycasters, the nearest hit wins, and
/// hover, press, release, click, drag and scroll events go to the handler components. Also holds the selected object.
/// </summary>
public sealed class EventSystem
{
    private readonly EngineRuntime _runtime;
    private readonly List<IPointerRaycaster> _raycasters = new();
    private readonly List<PointerHit> _hits = new();
    private readonly SortedList<int, Pointer> _pointers = new();
    private readonly BaseEventData _selectData;
    private GameObject? _selected;
    private bool _selecting;

    private EventSystem(EngineRuntime runtime)
    {
        _runtime = runtime;
        _selectData = new BaseEventData(this);
        runtime.AddFrameCallback(FramePhase.Input, Process);
    }

    /// <summary>The pointer system of the current runtime.</summary>
    public static EventSystem Current => EngineRuntime.Current.GetService(static rt => new EventSystem(rt));

    /// <summary>Rays longer than this hit nothing.</summary>
    public float MaxRayDistance { get; set; } = 100f;

    /// <summary>World distance the pointer must travel on the pressed element's plane before a drag begins.</summary>
    public float DragThreshold { get; set; } = 0.01f;

    public IReadOnlyList<IPointerRaycaster> Raycasters => _raycasters;

    /// <summary>The selected object (the last pressed selectable, the focused input field).</summary>
    public GameObject? CurrentSelected => _selected.IsAlive() ? _selected : null;

    public void RegisterRaycaster(IPointerRaycaster raycaster)
    {
        if (!_raycasters.Contains(raycaster)) _raycasters.Add(raycaster);
    }

    public void UnregisterRaycaster(IPointerRaycaster raycaster) => _raycasters.Remove(raycaster);

    /// <summary>
    /// Sets a pointer's state for the next input phase. The scroll delta (positive Y = wheel up) is consumed by that frame.
    /// </summary>
    public void SetPointer(int pointerId, Ray ray, bool pressed, Vector2 scrollDelta = default, object? interactor = null, PointerButton button = PointerButton.Left)
    {
        var p = GetOrAdd(pointerId);
        p.Ray = ray.Direction.LengthSquared() > 0f ? Ray.Normalized(ray.Origin, ray.Direction) : ray;
        p.Pressed = pressed;
        p.Scroll += scrollDelta;
        p.Data.Interactor = interactor;
        p.Data.Button = button;
        p.Active = true;
    }

    /// <summary>Takes a pointer away: what it hovered gets exits, a drag ends, a press is released without a click.</summary>
    public void RemovePointer(int pointerId)
    {
        if (!_pointers.TryGetValue(pointerId, out var p)) return;
        var d = p.Data;
        if (d.PointerPress is not null) ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUp);
        if (d.Dragging && d.PointerDrag is not null) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.EndDrag);
        ClearPress(d);
        HandleEnterExit(d, null);
        _pointers.Remove(pointerId);
    }

    /// <summary>The event data of a pointer (its hover, press and drag state), or none when it is unknown.</summary>
    public PointerEventData? GetPointerData(int pointerId) => _pointers.TryGetValue(pointerId, out var p) ? p.Data : null;

    /// <summary>Whether a pointer is over something a raycaster reported.</summary>
    /// <summary>Whether the pointer's ray currently lands on a UI element (not a collider).</summary>
    public bool IsPointerOverUi(int pointerId) => _pointers.TryGetValue(pointerId, out var p) && p.Data.CurrentHit is { IsUi: true };

    public bool IsPointerOverObject(int pointerId) => _pointers.TryGetValue(pointerId, out var p) && p.Data.PointerEnter is not null;

    /// <summary>Whether some pointer is holding a press that <paramref name="target"/> handled (hold-to-repeat).</summary>
    public bool IsPressing(GameObject target)
    {
        foreach (var p in _pointers.Values)
            if (p.Data.IsPressed && p.Data.PointerPress == target) return true;
        return false;
    }

    /// <summary>Every hit of a ray, best first.</summary>
    public void RaycastAll(Ray ray, List<PointerHit> results)
    {
        results.Clear();
        var r = ray.Direction.LengthSquared() > 0f ? Ray.Normalized(ray.Origin, ray.Direction) : ray;
        for (int i = 0; i < _raycasters.Count; i++)
        {
            try
            {
                _raycasters[i].Raycast(r, MaxRayDistance, results);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
        PointerHit.Sort(results);
    }

    public void SetSelectedGameObject(GameObject? selected, BaseEventData? data = null)
    {
        if (_selecting)
        {
            EngineLog.Error($"Attempting to select '{selected?.Name}' while already selecting an object.");
            return;
        }
        if (selected == _selected) return;
        _selecting = true;
        try
        {
            var ev = data ?? _selectData;
            var old = _selected;
            _selected = selected;
            if (old.IsAlive()) ExecuteEvents.Execute(old, ev, ExecuteEvents.Deselect);
            if (selected.IsAlive()) ExecuteEvents.Execute(selected, ev, ExecuteEvents.Select);
        }
        finally
        {
            _selecting = false;
        }
    }

    private Pointer GetOrAdd(int id)
    {
        if (_pointers.TryGetValue(id, out var p)) return p;
        p = new Pointer(new PointerEventData(this) { PointerId = id });
        _pointers.Add(id, p);
        return p;
    }

    /// <summary>Runs one pointer frame (called at the input phase).</summary>
    public void Process()
    {
        var pointers = _pointers.Values;
        for (int i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            if (!p.Active) continue;
            try
            {
                ProcessPointer(p);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    private void ProcessPointer(Pointer p)
    {
        var d = p.Data;
        d.ResetUsed();
        d.Ray = p.Ray;

        _hits.Clear();
        for (int i = 0; i < _raycasters.Count; i++)
        {
            try
            {
                _raycasters[i].Raycast(p.Ray, MaxRayDistance, _hits);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
        var best = PointerHit.Front(_hits);
        _hits.Clear();

        d.CurrentHit = best;
        var current = best?.Target;
        if (best is { } bh)
        {
            d.WorldPosition = bh.WorldPosition;
            d.WorldNormal = bh.WorldNormal;
        }

        HandleEnterExit(d, current);

        bool pressed = p.Pressed;
        if (pressed && !d.IsPressed) PressDown(d, current, best);
        else if (!pressed && d.IsPressed) Release(d, current);
        d.IsPressed = pressed;

        if (pressed) ProcessDrag(d);

        if (p.Scroll != Vector2.Zero)
        {
            d.ScrollDelta = p.Scroll;
            if (current is not null) ExecuteEvents.ExecuteHierarchy(current, d, ExecuteEvents.Scroll);
            d.ScrollDelta = Vector2.Zero;
            p.Scroll = Vector2.Zero;
        }
    }

    private void PressDown(PointerEventData d, GameObject? current, PointerHit? hit)
    {
        d.EligibleForClick = true;
        d.PressHit = hit;
        d.PressWorldPosition = hit?.WorldPosition ?? d.Ray.Origin;
        d.PressTime = _runtime.Time.UnscaledTime;
        d.Dragging = false;
        d.LastDragPoint = d.PressWorldPosition;

        // Pressing elsewhere than the selected object drops the selection.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        if (selectHandler != CurrentSelected) SetSelectedGameObject(null, d);

        var press = ExecuteEvents.ExecuteHierarchy(current, d, ExecuteEvents.PointerDown);
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        press ??= click;

        float now = _runtime.Time.UnscaledTime;
        if (press is not null && press == d.PointerPress && now - d.ClickTime < 0.3f) d.ClickCount++;
        else d.ClickCount = 1;
        d.ClickTime = now;

        d.PointerPress = press;
        d.RawPointerPress = current;
        d.PointerClick = click;
        d.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
    }

    private static void Release(PointerEventData d, GameObject? current)
    {
        ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUp);
        var upClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        if (d.PointerClick is not null && d.PointerClick == upClick && d.EligibleForClick)
            ExecuteEvents.Execute(d.PointerClick, d, ExecuteEvents.PointerClick);
        if (d.Dragging && d.PointerDrag is not null) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.EndDrag);
        ClearPress(d);
    }

    private static void ClearPress(PointerEventData d)
    {
        d.Dragging = false;
        d.PointerPress = null;
        d.RawPointerPress = null;
        d.PointerClick = null;
        d.PointerDrag = null;
        d.IsPressed = false;
    }

    private void ProcessDrag(PointerEventData d)
    {
        if (d.PointerDrag is null || !d.PointerDrag.IsAlive()) return;
        // While pressing, the pointer moves on the plane of what was pressed, even off its edges.
        var normal = d.PressHit?.WorldNormal ?? Vector3.Zero;
        var point = d.PressWorldPosition;
        if (normal.LengthSquared() > 0f)
        {
            var plane = Maths.Plane.FromPointNormal(d.PressWorldPosition, normal);
            if (plane.Raycast(d.Ray, out float enter) && enter >= 0f) point = d.Ray.GetPoint(enter);
            else point = d.LastDragPoint;
        }
        else if (d.CurrentHit is { } h) point = h.WorldPosition;
        d.WorldPosition = point;

        if (!d.Dragging)
        {
            if (Vector3.Distance(point, d.PressWorldPosition) < DragThreshold) return;
            ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.BeginDrag);
            d.Dragging = true;
            if (d.PointerPress != d.PointerDrag)
            {
                // A drag taken over by something else (a scroll view) cancels the press: no click.
                ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUp);
                d.EligibleForClick = false;
                d.PointerPress = null;
                d.RawPointerPress = null;
                d.PointerClick = null;
            }
        }
        if (d.Dragging && (point - d.LastDragPoint).LengthSquared() > 1e-12f)
        {
            d.LastDragPoint = point;
            ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.Drag);
        }
    }

    private static void HandleEnterExit(PointerEventData d, GameObject? target)
    {
        d.Hovered.RemoveAll(static g => !g.IsAlive());
        if (target is null || d.PointerEnter is null || !d.PointerEnter.IsAlive())
        {
            for (int i = d.Hovered.Count - 1; i >= 0; i--)
                ExecuteEvents.Execute(d.Hovered[i], d, ExecuteEvents.PointerExit);
            d.Hovered.Clear();
            if (target is null)
            {
                d.PointerEnter = null;
                return;
            }
        }
        if (d.PointerEnter == target) return;

        var common = CommonRoot(d.PointerEnter, target);
        if (d.PointerEnter.IsAlive())
        {
            for (Transform? t = d.PointerEnter!.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && common.Transform == t) break;
                ExecuteEvents.Execute(t.GameObject, d, ExecuteEvents.PointerExit);
                d.Hovered.Remove(t.GameObject);
            }
        }
        d.PointerEnter = target;
        for (Transform? t = target.Transform; t is not null && t.GameObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.GameObject, d, ExecuteEvents.PointerEnter);
            d.Hovered.Add(t.GameObject);
        }
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null || !a.IsAlive() || !b.IsAlive()) return null;
        for (Transform? ta = a.Transform; ta is not null; ta = ta.Parent)
            for (Transform? tb = b.Transform; tb is not null; tb = tb.Parent)
                if (ta == tb) return ta.GameObject;
        return null;
    }

    private sealed class Pointer(PointerEventData data)
    {
        public readonly PointerEventData Data = data;
        public Ray Ray;
        public bool Pressed;
        public Vector2 Scroll;
        public bool Active;
    }
}
