using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Testing;

namespace Lumaquill.Engine.Tests.UI;

/// <summary>Small builders for code-made panels, as the scene configuration makes them.</summary>
internal static class Ui
{
    /// <summary>A world-space canvas facing +Z (the user looks along +Z at it), one unit = one millimetre.</summary>
    public static Canvas Canvas(string name, float width, float height, Vector3 position, float scale = 0.001f, int sortingOrder = 0)
    {
        var go = GameObject.CreateUI(name);
        go.RectTransform!.SizeDelta = new Vector2(width, height);
        go.Transform.Position = position;
        go.Transform.LocalScale = new Vector3(scale);
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        go.AddComponent<CanvasRaycaster>();
        return c;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2? position = null)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = go.RectTransform!;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position ?? Vector2.Zero;
        return rt;
    }

    public static Image Image(string name, Transform parent, Vector2 size, Color color, Vector2? position = null)
    {
        var img = Rect(name, parent, size, position).GameObject.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    public static Button Button(string name, Transform parent, Vector2 size, Vector2? position = null)
    {
        var img = Image(name, parent, size, Color.White, position);
        return img.GameObject.AddComponent<Button>();
    }

    /// <summary>Points the mouse pointer from the user's side straight at a canvas-space point of <paramref name="canvas"/>.</summary>
    public static void PointAt(Canvas canvas, Vector2 canvasPoint, bool pressed, Vector2 scroll = default)
    {
        var world = canvas.Transform.TransformPoint(new Vector3(canvasPoint, 0f));
        EventSystem.Current.SetPointer(0, new Ray(world - new Vector3(0, 0, 1), Vector3.UnitZ), pressed, scroll);
    }

    /// <summary>Moves the pointer to a point, presses and releases it over two frames.</summary>
    public static void Click(TestHost host, Canvas canvas, Vector2 canvasPoint)
    {
        PointAt(canvas, canvasPoint, pressed: false);
        host.Step();
        PointAt(canvas, canvasPoint, pressed: true);
        host.Step();
        PointAt(canvas, canvasPoint, pressed: false);
        host.Step();
    }
}

/// <summary>Records the pointer events an object receives.</summary>
internal sealed class EventLog : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public readonly List<string> Events = new();
    public PointerEventData? Last;

    public void OnPointerEnter(PointerEventData e) => Add("enter", e);
    public void OnPointerExit(PointerEventData e) => Add("exit", e);
    public void OnPointerDown(PointerEventData e) => Add("down", e);
    public void OnPointerUp(PointerEventData e) => Add("up", e);
    public void OnPointerClick(PointerEventData e) => Add("click", e);

    private void Add(string what, PointerEventData e)
    {
        Events.Add(what);
        Last = e;
    }
}
