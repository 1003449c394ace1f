/*
 * Checks the interactive controls through both of their entrances: properties set from code, and
 * pointer input sent with Ui.PointAt or Ui.Click. Pointer input is handled in host.Step, so a drag
 * is a press, one or more moves and a release with a step after each. Listeners collect what each
 * control raises, which lets a test tell a silent setter from one that notifies. Positions are in
 * canvas units measured from the centre, with y pointing up.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Testing;

namespace Lumaquill.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// The listener is added last, so the log holds nothing from setting up the state or the group.
    /// </summary>
    private static Toggle MakeToggle(Transform parent, string name, ToggleGroup? group, bool on, List<string> log)
    {
        var t = Ui.Image(name, parent, new Vector2(50, 50), Color.White).GameObject.AddComponent<Toggle>();
        t.SetIsOnWithoutNotify(on);
        t.Group = group;
        t.OnValueChanged.AddListener(v => log.Add($"{name}={v}"));
        return t;
    }

    [Fact]
    public void Toggle_group_keeps_one_on_unless_switching_off_is_allowed()
    {
        using var host = new TestHost();
        host.LoadScene();
        var canvas = Ui.Canvas("Panel", 400, 100, new Vector3(0, 0, 1));
        var group = canvas.GameObject.AddComponent<ToggleGroup>();
        var log = new List<string>();
        var a = MakeToggle(canvas.Transform, "A", group, false, log);
        var b = MakeToggle(canvas.Transform, "B", group, false, log);
        var c = MakeToggle(canvas.Transform, "C", group, false, log);
        host.Step();
        Assert.True(a.IsOn, "a group that may not be empty switches its first toggle on at start");
        // Drops whatever the switch at start logged, so the next check sees only its own events.
        log.Clear();

        b.IsOn = true;
        Assert.Equal((false, true, false), (a.IsOn, b.IsOn, c.IsOn));
        // The order matters: the toggle that loses its place reports before the one that takes it.
        Assert.Equal(new[] { "A=False", "B=True" }, log);

        log.Clear();
        b.IsOn = false; // the only one on: stays on
        Assert.True(b.IsOn);

        c.SetIsOnWithoutNotify(true);
        Assert.Equal((false, false, true), (a.IsOn, b.IsOn, c.IsOn));
        // The one entry comes from the refused switch-off, where B reports that it is still on.
        // Setting C silently also turns B off silently, so neither adds an entry.
        Assert.Equal(new[] { "B=True" }, log);

        group.AllowSwitchOff = true;
        log.Clear();
        Ui.Click(host, canvas, c.RectTransform.AnchoredPosition);
        Assert.False(c.IsOn);
        Assert.False(group.AnyTogglesOn());
        Assert.Equal(new[] { "C=False" }, log);
    }

    [Fact]
    public void Slider_clamps_rounds_moves_its_fill_and_follows_a_drag()
    {
        using var host = new TestHost();
        host.LoadScene();
        var canvas = Ui.Canvas("Panel", 400, 100, new Vector3(0, 0, 1));
        var sliderRt = Ui.Rect("Slider", canvas.Transform, new Vector2(200, 20));
        var slider = sliderRt.GameObject.AddComponent<Slider>();
        sliderRt.GameObject.AddComponent<Image>();
        var fill = Ui.Rect("Fill", sliderRt, Vector2.Zero);
        // The slider drives the far anchor of the fill, so with the near one at zero the fill
        // spans the normalised value: 15 between 10 and 20 puts AnchorMax.X at 0.5.
        fill.AnchorMin = Vector2.Zero;
        slider.FillRect = fill;
        slider.MinValue = 10;
        slider.MaxValue = 20;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        slider.Value = 15;
        Assert.Equal(0.5f, slider.NormalizedValue);
        Assert.Equal(0.5f, fill.AnchorMax.X);
        slider.Value = 99;
        Assert.Equal(20, slider.Value);
        slider.WholeNumbers = true;
        // 12.6 is rounded to 13 without notifying, so the list still holds just the 15 and the
        // clamped 20.
        slider.SetValueWithoutNotify(12.6f);
        Assert.Equal(13, slider.Value);
        Assert.Equal(new[] { 15f, 20f }, values);

        // Press at 25% of the track, drag to 75%.
        Ui.PointAt(canvas, new Vector2(-50, 0), pressed: true);
        host.Step();
        // The 200 wide track runs from -100 to 100, so x = -50 is a quarter along: 10 + 0.25 × 10
        // = 12.5, which becomes 12. At x = 50 below, 17.5 becomes 18, so halves go to the even
        // number.
        Assert.Equal(12, slider.Value);
        Ui.PointAt(canvas, new Vector2(50, 0), pressed: true);
        host.Step();
        Ui.PointAt(canvas, new Vector2(50, 0), pressed: false);
        host.Step();
        Assert.Equal(18, slider.Value);
    }

    [Fact]
    public void Scrollbar_handle_covers_its_size_snaps_to_steps_and_follows_a_drag_of_the_handle()
    {
        using var host = new TestHost();
        host.LoadScene();
        var canvas = Ui.Canvas("Panel", 400, 100, new Vector3(0, 0, 1));
        var track = Ui.Image("Scrollbar", canvas.Transform, new Vector2(200, 20), Color.White);
        var bar = track.GameObject.AddComponent<Scrollbar>();
        var handle = Ui.Image("Handle", track.Transform, Vector2.Zero, Color.Black).RectTransform!;
        bar.HandleRect = handle;
        // A quarter of the track is handle, which leaves 0.75 of it as travel. Value 1 therefore
        // puts the handle between 0.75 and 1.
        bar.Size = 0.25f;
        var values = new List<float>();
        bar.OnValueChanged.AddListener(values.Add);

        bar.Value = 1f;
        Assert.Equal(0.75f, handle.AnchorMin.X, 4);
        Assert.Equal(1f, handle.AnchorMax.X, 4);
        // Turning the direction round keeps the value at 1 but moves that end to the left, so the
        // handle now starts at 0.
        bar.Direction = Scrollbar.ScrollbarDirection.RightToLeft;
        Assert.Equal(0f, handle.AnchorMin.X, 4);
        bar.Direction = Scrollbar.ScrollbarDirection.LeftToRight;
        // Five steps give the stops 0, 0.25, 0.5, 0.75 and 1, so 0.3 snaps to 0.25.
        bar.NumberOfSteps = 5;
        bar.SetValueWithoutNotify(0.3f);
        Assert.Equal(0.25f, bar.Value, 4);
        // Zero steps means no snapping. The single logged value shows that neither the direction,
        // the step count nor the silent setter raised an event.
        bar.NumberOfSteps = 0;
        Assert.Equal(new[] { 1f }, values);

        // The handle spans 50 of 200 units from x = -100 + 0.25 * 150; grab its centre and move it 75 units right.
        float centre = -100f + 0.25f * 150f + 25f;
        Ui.PointAt(canvas, new Vector2(centre, 0), pressed: true);
        host.Step();
        // Pressing the handle where it already is must not move it; the value follows only the
        // distance dragged from there.
        Assert.Equal(0.25f, bar.Value, 3);
        Ui.PointAt(canvas, new Vector2(centre + 75f, 0), pressed: true);
        host.Step();
        Ui.PointAt(canvas, new Vector2(centre + 75f, 0), pressed: false);
        host.Step();
        // The travel is 150 units, so 75 of them add 0.5 to the starting 0.25.
        Assert.Equal(0.75f, bar.Value, 3);
    }

    /// <summary>
    /// Builds a view 100 high over content 500 high, so 400 units can be scrolled. Ten rows of 50
    /// fill the content exactly. Inertia is off so that positions stay put once the input ends and
    /// can be compared exactly.
    /// </summary>
    private static (Canvas Canvas, ScrollRect Scroll, RectTransform Content) MakeScrollView(TestHost host)
    {
        host.LoadScene();
        var canvas = Ui.Canvas("Panel", 400, 400, new Vector3(0, 0, 1));
        var view = Ui.Image("Scroll View", canvas.Transform, new Vector2(200, 100), Color.White);
        view.GameObject.AddComponent<RectMask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Inertia = false;
        var content = Ui.Rect("Content", view.RectTransform, new Vector2(0, 500));
        // Anchors and pivot lie on the top edge, so AnchoredPosition.Y is the distance scrolled
        // down: 0 at the top, 400 at the bottom. The anchors also span the full width, which is
        // why the width given above is 0.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        scroll.Content = content;
        for (int i = 0; i < 10; i++) Ui.Button("Item " + i, content, new Vector2(200, 50), new Vector2(0, -25 - 50 * i)).RectTransform.AnchorMin = new Vector2(0.5f, 1);
        // Completes the anchor begun in the loop above. With both ends at the top centre, the
        // offset -25 - 50 × i measures from the top of the content, so row 0 fills the first 50
        // units.
        foreach (var b in content.GameObject.GetComponentsInChildren<Button>()) b.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        host.Step();
        return (canvas, scroll, content);
    }

    [Fact]
    public void Scroll_view_normalised_position_wheel_and_drag_stay_within_the_content()
    {
        using var host = new TestHost();
        var (canvas, scroll, content) = MakeScrollView(host);
        var changes = new List<Vector2>();
        scroll.OnValueChanged.AddListener(changes.Add);

        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3); // at the top
        // The normalised position is 1 at the top and 0 at the bottom, so the content offset is (1
        // - position) × 400: 0 gives 400 and 0.5 gives 200.
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(400, content.AnchoredPosition.Y, 2);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(200, content.AnchoredPosition.Y, 2);
        Assert.Equal(0.5f, changes[^1].Y, 3);

        // Wheel up shows what lies above; it stops at the top.
        Ui.PointAt(canvas, Vector2.Zero, false, scroll: new Vector2(0, 3));
        host.Step();
        // Three wheel units moved the content by 60, that is 20 each. The 50 sent next would ask
        // for 1000, far more than the 140 left, so it stops at the top.
        Assert.Equal(140, content.AnchoredPosition.Y, 2);
        Ui.PointAt(canvas, Vector2.Zero, false, scroll: new Vector2(0, 50));
        host.Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        // Dragging up by 80 units moves the content with the pointer; the press on the item is cancelled.
        int clicks = 0;
        // Every row gets the listener, so a click on whichever row lies under the pointer would be
        // counted.
        foreach (var b in content.GameObject.GetComponentsInChildren<Button>()) b.OnClick.AddListener(() => clicks++);
        Ui.PointAt(canvas, new Vector2(0, -30), true);
        host.Step();
        // Small moves, one per step, imitate a real drag from -30 to 50.
        for (int y = -20; y <= 50; y += 10)
        {
            Ui.PointAt(canvas, new Vector2(0, y), true);
            host.Step();
        }
        Ui.PointAt(canvas, new Vector2(0, 50), false);
        host.Step();
        // The full 80 units count, so nothing is lost to the distance needed before a drag begins.
        Assert.Equal(80, content.AnchoredPosition.Y, 2);
        Assert.Equal(0, clicks);
        Assert.False(scroll.IsDragging);
    }

    [Fact]
    public void A_vertical_scrollbar_shows_the_visible_share_and_drives_the_position()
    {
        using var host = new TestHost();
        var (canvas, scroll, content) = MakeScrollView(host);
        var track = Ui.Image("Bar", canvas.Transform, new Vector2(20, 100), Color.White);
        var bar = track.GameObject.AddComponent<Scrollbar>();
        // Upwards, value 1 is the top of the bar, which matches a normalised position of 1 at the
        // top of the content.
        bar.Direction = Scrollbar.ScrollbarDirection.BottomToTop;
        bar.HandleRect = Ui.Image("Handle", track.Transform, Vector2.Zero, Color.Black).RectTransform!;
        scroll.VerticalScrollbar = bar;
        host.Step();

        Assert.Equal(100f, scroll.ViewportHeight);
        // 100 visible units out of 500 give a handle of one fifth.
        Assert.Equal(0.2f, bar.Size, 3);
        Assert.Equal(1f, bar.Value, 3);
        // Setting the bar moves the content at once. The other way round, the bar is checked after
        // a step.
        bar.Value = 0f;
        Assert.Equal(400, content.AnchoredPosition.Y, 2);
        scroll.VerticalNormalizedPosition = 0.5f;
        host.Step();
        Assert.Equal(0.5f, bar.Value, 3);
    }

    [Fact]
    public void Clipped_items_outside_the_viewport_are_not_hit()
    {
        using var host = new TestHost();
        var (canvas, scroll, content) = MakeScrollView(host);
        var item3 = content.Find("Item 3")!.GameObject.GetComponent<Button>()!;
        int clicks = 0;
        item3.OnClick.AddListener(() => clicks++);

        // The viewport's top edge is at 50 and item 3 is centred 175 below it, at -125, while the
        // viewport ends at -50.
        Ui.Click(host, canvas, new Vector2(0, -125)); // where item 3 would be, below the viewport
        Assert.Equal(0, clicks);

        scroll.VerticalNormalizedPosition = 0.625f; // content up by 150: item 3 centred at 50 - 175 + 150
        host.Step();
        Ui.Click(host, canvas, new Vector2(0, 25));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Dropdown_shows_a_list_and_picking_an_item_sets_the_value()
    {
        using var host = new TestHost();
        host.LoadScene();
        var canvas = Ui.Canvas("Panel", 400, 400, new Vector3(0, 0, 1));
        var dd = Ui.Image("Dropdown", canvas.Transform, new Vector2(200, 40), Color.White, new Vector2(0, 100)).GameObject.AddComponent<Dropdown>();
        var caption = GameObject.CreateUI("Label", dd.Transform).AddComponent<Label>();
        dd.CaptionText = caption;
        dd.AddOptions(new[] { "Low", "Medium", "High" });
        var picked = new List<int>();
        dd.OnValueChanged.AddListener(picked.Add);
        // Adding options to an empty list shows the first one in the caption. No event goes with
        // it, since the picked list later holds only the click.
        Assert.Equal("Low", caption.Text);

        Ui.Click(host, canvas, new Vector2(0, 100));
        Assert.True(dd.IsExpanded);
        // Items stack below the dropdown, 32 units each: the third is centred 80 below its bottom edge.
        Ui.Click(host, canvas, new Vector2(0, 80 - 16 - 64));
        Assert.False(dd.IsExpanded);
        // The dropdown is centred at 100 and 40 high, so its bottom edge is at 80 and the click
        // lands at y = 0. The third item has index 2.
        Assert.Equal(2, dd.Value);
        Assert.Equal("High", caption.Text);
        Assert.Equal(new[] { 2 }, picked);

        // The silent setter still refreshes the caption but adds nothing to the list of picks.
        dd.SetValueWithoutNotify(1);
        Assert.Equal("Medium", caption.Text);
        Assert.Single(picked);
    }

    [Theory]
    [InlineData(InputContentType.Standard, 0, "ab-1.2,3", "ab-1.2,3")]
    [InlineData(InputContentType.Standard, 4, "abcdef", "abcd")]
    [InlineData(InputContentType.IntegerNumber, 0, "-12-3.4a5", "-12345")]
    [InlineData(InputContentType.DecimalNumber, 0, "1.2.3,4", "1.234")]
    [InlineData(InputContentType.DecimalNumber, 3, "-0.55", "-0.")]
    [InlineData(InputContentType.Alphanumeric, 6, "ab-1 Cé9xyz", "ab1C9x")]
    [InlineData(InputContentType.Standard, 0, "x-1.2.5", "-1.25", CharacterValidation.Decimal)]
    [InlineData(InputContentType.Standard, 0, "a_B 7!", "aB7", CharacterValidation.Alphanumeric)]
    [InlineData(InputContentType.Alphanumeric, 0, "a1.5", "15", CharacterValidation.Integer)]
    public void Input_field_applies_content_type_and_character_limit(InputContentType type, int limit, string typed, string expected,
        CharacterValidation validation = CharacterValidation.None)
    {
        using var host = new TestHost();
        host.LoadScene();
        var field = Ui.Image("Field", Ui.Canvas("Panel", 400, 100, Vector3.Zero).Transform, new Vector2(200, 40), Color.White).GameObject.AddComponent<InputField>();
        field.ContentType = type;
        // None leaves the content type's own rules in force, while any other value takes over from
        // them: Alphanumeric with Integer turns "a1.5" into "15".
        field.CharacterValidation = validation;
        field.CharacterLimit = limit;
        // Characters are judged one at a time against the text accepted so far. In "x-1.2.5" the x
        // is dropped, so the minus still counts as leading, and the second point is refused, which
        // gives "-1.25". The limit likewise counts accepted characters: "ab-1 Cé9xyz" with a limit
        // of 6 becomes "ab1C9x".
        field.InsertText(typed);
        Assert.Equal(expected, field.Text);
        // The caret advances only for characters that were kept, so it ends behind the last of
        // them.
        Assert.Equal(expected.Length, field.CaretPosition);
        field.Text = typed; // text set from code follows the same rules
        Assert.Equal(expected, field.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_edit_mode_raises_end_edit_once_and_keeps_the_selection_when_asked(bool clearSelection)
    {
        using var host = new TestHost();
        host.LoadScene();
        var field = Ui.Image("Field", Ui.Canvas("Panel", 400, 100, Vector3.Zero).Transform, new Vector2(200, 40), Color.White).GameObject.AddComponent<InputField>();
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        field.Text = "hello";
        field.ActivateInputField();
        // Something must be selected first, or the two cases could not be told apart at the end.
        field.SelectAll();

        field.DeactivateInputField(clearSelection);
        field.DeactivateInputField(clearSelection); // outside edit mode: nothing

        Assert.False(field.IsFocused);
        // One entry after two calls, so the event belongs to leaving edit mode and not to the call
        // itself.
        Assert.Equal(new[] { "hello" }, ended);
        Assert.Equal(clearSelection ? "" : "hello", field.SelectedText);
    }

    [Fact]
    public void Input_field_validator_caret_selection_and_events()
    {
        using var host = new TestHost();
        host.LoadScene();
        var canvas = Ui.Canvas("Panel", 400, 100, new Vector3(0, 0, 1));
        var field = Ui.Image("Field", canvas.Transform, new Vector2(200, 40), Color.White).GameObject.AddComponent<InputField>();
        var label = GameObject.CreateUI("Text", field.Transform).AddComponent<Label>();
        var placeholder = GameObject.CreateUI("Placeholder", field.Transform).AddComponent<Label>();
        field.TextComponent = label;
        field.Placeholder = placeholder;
        // The returned character replaces the typed one, and '\0' drops it: "ab1c" becomes "ABC".
        field.OnValidateInput = (text, index, c) => char.IsLetter(c) ? char.ToUpperInvariant(c) : '\0';
        var changed = new List<string>();
        var ended = new List<string>();
        field.OnValueChanged.AddListener(changed.Add);
        field.OnEndEdit.AddListener(ended.Add);

        // The placeholder shows only while the field is empty, so it must be off once text has
        // gone in.
        Assert.True(placeholder.Enabled);
        Ui.Click(host, canvas, Vector2.Zero);
        Assert.True(field.IsFocused);
        Assert.Equal(field.GameObject, EventSystem.Current.CurrentSelected);

        field.InsertText("ab1c");
        Assert.Equal("ABC", field.Text);
        Assert.Equal("ABC", label.Text);
        Assert.False(placeholder.Enabled);
        // Inserting at 1 turns "ABC" into "AXBC" and carries the caret past the new character to
        // 2.
        field.CaretPosition = 1;
        field.InsertText("x");
        Assert.Equal("AXBC", field.Text);
        Assert.Equal(2, field.CaretPosition);
        field.SelectionAnchorPosition = 1;
        field.SelectionFocusPosition = 3;
        Assert.Equal("XB", field.SelectedText);
        // With a selection, Backspace removes the selected part, here "XB" at positions 1 and 2,
        // and not just one character.
        field.Backspace();
        Assert.Equal("AC", field.Text);

        // The validator applies to silent changes too: the 9 is dropped and the letters are
        // raised. No change event follows, so "QZ" is absent from the list below.
        field.SetTextWithoutNotify("q9z");
        Assert.Equal("QZ", field.Text);
        Assert.Equal(new[] { "ABC", "AXBC", "AC" }, changed);

        // Pressing elsewhere ends the edit.
        Ui.Click(host, canvas, new Vector2(180, 0));
        // The click at x = 180 is on the 400 wide canvas, whose edge is at 200, but outside the
        // field, which ends at 100.
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "QZ" }, ended);
    }

    [Fact]
    public void Cloned_button_listeners_point_at_the_clone()
    {
        using var host = new TestHost();
        host.LoadScene();
        var canvas = Ui.Canvas("Panel", 400, 100, new Vector3(0, 0, 1));
        var template = Ui.Rect("Row", canvas.Transform, new Vector2(400, 100));
        var counter = template.GameObject.AddComponent<ClickCounter>();
        var button = Ui.Button("Button", template, new Vector2(100, 50));
        button.OnClick.AddListener(counter.Count);                  // method on a component inside the tree
        button.OnClick.AddListener(() => counter.Count());          // lambda capturing a component inside the tree
        var outside = canvas.GameObject.AddComponent<ClickCounter>();
        button.OnClick.AddListener(outside.Count);                  // outside the tree: stays shared

        // The clone is made after all three listeners are added, so its button has to carry them
        // over. Those aimed at a component inside the copied tree are redirected to its copy,
        // including the one held by a lambda.
        var clone = GameObject.Instantiate(template.GameObject, canvas.Transform, false);
        var cloneCounter = clone.GetComponent<ClickCounter>()!;
        var cloneButton = clone.Transform.Find("Button")!.GameObject.GetComponent<Button>()!;
        Assert.NotSame(button.OnClick, cloneButton.OnClick);
        cloneButton.Press();

        // One press runs all three listeners: two reach the clone's counter and one the shared
        // counter outside.
        Assert.Equal((0, 2, 1), (counter.Clicks, cloneCounter.Clicks, outside.Clicks));
        button.Press();
        // The first button still has its own targets, so its press adds 2 to the template's
        // counter and brings the shared one to 2.
        Assert.Equal((2, 2, 2), (counter.Clicks, cloneCounter.Clicks, outside.Clicks));
    }

    /// <summary>
    /// It is a component so that cloning the row copies it along with the button whose listeners
    /// refer to it.
    /// </summary>
    private sealed class ClickCounter : Behaviour
    {
        public int Clicks;

        public void Count() => Clicks++;
    }
}
