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
