using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Testing;

namespace Lumaquill.Engine.Tests.UI;

public class PointerTests
{
    [Fact]
    public void Click_reaches_the_button_of_a_nested_canvas_and_bubbles_to_its_parent_handler()
    {
        using var host = new TestHost();
        host.LoadScene();
        var canvas = Ui.Canvas("Panel", 400, 300, new Vector3(0, 1, 1));
        Ui.Image("Background", canvas.Transform, new Vector2(400, 300), Color.Gray);
        var nested = Ui.Rect("Popup", canvas.Transform, new Vector2(200, 100), new Vector2(50, 0));
        nested.GameObject.AddComponent<Canvas>();
        var button = Ui.Button("OK", nested, new Vector2(100, 50));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // A label child without raycast target, and a handler only on the button's parent chain.
        var label = GameObject.CreateUI("Text", button.Transform).AddComponent<Label>();
        label.RaycastTarget = false;
        var log = nested.GameObject.AddComponent<EventLog>();

        var icon = Ui.Image("Icon", nested, new Vector2(40, 40), Color.White, new Vector2(-70, 0));

        Ui.Click(host, canvas, new Vector2(60, 10)); // inside the button (centred at 50, 0)
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { "enter" }, log.Events); // the button handled the press itself

        var buttonData = log.Last;
        Ui.Click(host, canvas, new Vector2(-20, 0)); // the icon has no handler: the press bubbles up to the popup
        Assert.Equal(new[] { "enter", "down", "up", "click" }, log.Events);
        Assert.Equal(icon.GameObject, log.Last!.CurrentHit!.Value.Target);
        Assert.Equal(0, log.Last.PointerId);
        var expected = canvas.Transform.TransformPoint(new Vector3(-20, 0, 0));
        Assert.True(Vector3.Distance(expected, log.Last.WorldPosition) < 1e-4f);
        Assert.Same(buttonData, log.Last); // one data object per pointer
    }

    [Fact]
    public void Canvas_group_that_blocks_nothing_lets_the_ray_through_to_what_is_behind()
    {
        using var host = new TestHost();
        host.LoadScene();
        var back = Ui.Canvas("Back", 400, 400, new Vector3(0, 0, 2));
        var behind = Ui.Button("Behind", back.Transform, new Vector2(400, 400));
        var front = Ui.Canvas("Front", 400, 400, new Vector3(0, 0, 1));
        var frontButton = Ui.Button("Front Button", front.Transform, new Vector2(400, 400));
        int behindClicks = 0, frontClicks = 0;
        behind.OnClick.AddListener(() => behindClicks++);
        frontButton.OnClick.AddListener(() => frontClicks++);

        Ui.Click(host, front, Vector2.Zero);
        Assert.Equal((0, 1), (behindClicks, frontClicks));

        var group = front.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Ui.Click(host, front, Vector2.Zero);
        Assert.Equal((1, 1), (behindClicks, frontClicks));

        // A group below that ignores its parents takes hits again.
        var inner = frontButton.GameObject.AddComponent<CanvasGroup>();
        inner.IgnoreParentGroups = true;
        Ui.Click(host, front, Vector2.Zero);
        Assert.Equal((1, 2), (behindClicks, frontClicks));
    }

    [Fact]
    public void Non_interactable_button_or_group_swallows_the_click_and_shows_the_disabled_tint()
    {
        using var host = new TestHost();
        host.LoadScene();
        var canvas = Ui.Canvas("Panel", 400, 300, new Vector3(0, 0, 1));
        var button = Ui.Button("B", canvas.Transform, new Vector2(200, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        button.Interactable = false;
        host.StepSeconds(0.2);
        Ui.Click(host, canvas, Vector2.Zero);
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);
        Assert.Equal(button.Colors.DisabledColor, button.TargetGraphic!.TintColor);

        button.Interactable = true;
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Ui.Click(host, canvas, Vector2.Zero);
        Assert.Equal(0, clicks);

        group.Interactable = true;
        Ui.Click(host, canvas, Vector2.Zero);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Nearest_canvas_wins_and_sorting_order_breaks_ties_between_coplanar_canvases()
    {
        using var host = new TestHost();
        host.LoadScene();
        var far = Ui.Canvas("Far", 200, 200, new Vector3(0, 0, 3), sortingOrder: 10);
        var farLog = Ui.Image("FarImage", far.Transform, new Vector2(200, 200), Color.White).GameObject.AddComponent<EventLog>();
        var near = Ui.Canvas("Near", 200, 200, new Vector3(0, 0, 2));
        var nearLog = Ui.Image("NearImage", near.Transform, new Vector2(200, 200), Color.White).GameObject.AddComponent<EventLog>();
        var top = Ui.Canvas("Top", 200, 200, new Vector3(0, 0, 2), sortingOrder: 5);
        var topLog = Ui.Image("TopImage", top.Transform, new Vector2(200, 200), Color.White).GameObject.AddComponent<EventLog>();

        Ui.PointAt(near, Vector2.Zero, pressed: false);
        host.Step();
        Assert.Empty(farLog.Events);
        Assert.Empty(nearLog.Events);
        Assert.Equal(new[] { "enter" }, topLog.Events);

        top.GameObject.SetActive(false);
        host.Step();
        Assert.Equal(new[] { "enter" }, nearLog.Events);

        // Seen from behind, a canvas is not hit.
        EventSystem.Current.SetPointer(0, new Ray(new Vector3(0, 0, 5), -Vector3.UnitZ), false);
        host.Step();
        Assert.Equal(new[] { "enter", "exit" }, nearLog.Events);
        Assert.Empty(farLog.Events);
    }

    [Theory]
    [InlineData(true, "Panel")]
    [InlineData(false, "Box")]
    public void A_panel_drawn_over_a_nearer_blended_object_takes_the_ray_and_an_opaque_one_hides_it(bool blended, string expected)
    {
        using var host = new TestHost();
        host.LoadScene();
        var canvas = Ui.Canvas("Panel", 400, 400, new Vector3(0, 0, 1.25f));
        var panelLog = Ui.Image("PanelImage", canvas.Transform, new Vector2(400, 400), Color.White).GameObject.AddComponent<EventLog>();
        // A stencil-like object a quarter metre nearer than the panel: blended objects write no depth, so the panel
        // (drawn after them) covers it on the screen; an opaque one hides the panel.
        var box = new GameObject("Box");
        box.Transform.Position = new Vector3(0, 0, 1f);
        box.AddComponent<Lumaquill.Engine.Physics.BoxCollider>().Size = new Vector3(1f, 1f, 0.01f);
        box.AddComponent<Lumaquill.Engine.Rendering.MeshRenderer>().SharedMaterial = new Lumaquill.Engine.Rendering.Material(
            Lumaquill.Engine.Rendering.Shader.Find(blended ? Lumaquill.Engine.Rendering.Shader.Stencil : Lumaquill.Engine.Rendering.Shader.UnlitColor)!);
        box.AddComponent<Lumaquill.Engine.Interaction.XRGrabInteractable>();
        var boxLog = box.AddComponent<EventLog>();

        EventSystem.Current.SetPointer(0, new Ray(new Vector3(0, 0, -1), Vector3.UnitZ), false);
        host.Step();
        var hits = new List<PointerHit>();
        EventSystem.Current.RaycastAll(new Ray(new Vector3(0, 0, -1), Vector3.UnitZ), hits);

        Assert.Equal(expected, EventSystem.Current.GetPointerData(0)!.CurrentHit!.Value.Target == box ? "Box" : "Panel");
        Assert.Equal(expected == "Box" ? box : panelLog.GameObject, hits[0].Target);
        Assert.Equal(expected == "Box" ? (1, 0) : (0, 1), (boxLog.Events.Count, panelLog.Events.Count));
    }

    [Fact]
    public void Hover_exit_and_release_elsewhere_give_no_click()
    {
        using var host = new TestHost();
        host.LoadScene();
        var canvas = Ui.Canvas("Panel", 400, 300, new Vector3(0, 0, 1));
        var a = Ui.Button("A", canvas.Transform, new Vector2(100, 100), new Vector2(-100, 0));
        var log = a.GameObject.AddComponent<EventLog>();
        Ui.Button("B", canvas.Transform, new Vector2(100, 100), new Vector2(100, 0));

        Ui.PointAt(canvas, new Vector2(-100, 0), true);
        host.Step();
        Assert.Equal(SelectionState.Pressed, a.CurrentSelectionState);
        Ui.PointAt(canvas, new Vector2(100, 0), true);
        host.Step();
        Ui.PointAt(canvas, new Vector2(100, 0), false);
        host.Step();

        Assert.Equal(new[] { "enter", "down", "exit", "up" }, log.Events);
        Assert.Equal(a.GameObject, EventSystem.Current.CurrentSelected);
        Assert.Equal(SelectionState.Selected, a.CurrentSelectionState);
    }

    // A pointer held still over a still panel is not measured again each frame: whatever changes under it must still
    // be seen on the next frame.
    [Theory]
    [InlineData("canvas moved")]
    [InlineData("element hidden")]
    [InlineData("element on a layer the raycaster skips")]
    [InlineData("padding past the point")]
    [InlineData("no longer a raycast target")]
    [InlineData("filter refuses the point")]
    public void A_still_pointer_leaves_an_element_that_changes_under_it(string change)
    {
        using var host = new TestHost();
        host.LoadScene();
        var canvas = Ui.Canvas("Panel", 400, 300, new Vector3(0, 0, 1));
        var image = Ui.Image("Target", canvas.Transform, new Vector2(100, 100), Color.White);
        Ui.PointAt(canvas, new Vector2(40, 0), pressed: false);
        host.StepFrames(3);
        var pointer = EventSystem.Current.GetPointerData(0)!;
        Assert.Equal(image.GameObject, pointer.PointerEnter);

        switch (change)
        {
            case "canvas moved": canvas.Transform.Position += new Vector3(0.2f, 0, 0); break;
            case "element hidden": image.GameObject.SetActive(false); break;
            case "element on a layer the raycaster skips":
                canvas.GetComponent<CanvasRaycaster>()!.LayerMask = ~(1 << 3);
                host.Step();
                image.GameObject.Layer = 3;
                break;
            case "padding past the point": image.RaycastPadding = new Vector4(0, 0, 20, 0); break;
            case "no longer a raycast target": image.RaycastTarget = false; break;
            case "filter refuses the point": image.GameObject.AddComponent<RefuseAll>(); break;
        }
        host.Step();
        Assert.Null(pointer.PointerEnter);
    }

    private sealed class RefuseAll : Behaviour, ICanvasRaycastFilter
    {
        public bool IsRaycastLocationValid(Vector2 localPoint) => false;
    }

    [Fact]
    public void Pressing_state_is_visible_every_frame_for_hold_to_repeat()
    {
        using var host = new TestHost();
        host.LoadScene();
        var canvas = Ui.Canvas("Panel", 400, 300, new Vector3(0, 0, 1));
        var button = Ui.Button("Repeat", canvas.Transform, new Vector2(100, 100));
        var repeats = 0;
        var repeater = button.GameObject.AddComponent<HoldRepeater>();
        repeater.OnRepeat = () => repeats++;

        Ui.PointAt(canvas, Vector2.Zero, true);
        host.StepSeconds(1.0);
        Ui.PointAt(canvas, Vector2.Zero, false);
        host.StepSeconds(0.5);

        // First repeat after 0.5 s, then every 0.1 s while held.
        Assert.InRange(repeats, 5, 6);
    }

    private sealed class HoldRepeater : Behaviour
    {
        public Action? OnRepeat;
        private float _next = -1f;

        protected override void Update()
        {
            if (!EventSystem.Current.IsPressing(GameObject))
            {
                _next = -1f;
                return;
            }
            if (_next < 0f) _next = Time.UnscaledTime + 0.5f;
            while (Time.UnscaledTime >= _next)
            {
                OnRepeat?.Invoke();
                _next += 0.1f;
            }
        }
    }
}
