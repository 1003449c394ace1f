using System.Numerics;
using Raylib_cs;

namespace Lumaquill.Desktop.Tests;

public class InputPumpTests
{
    /// <summary>One poll's worth of events, as the window library would report them.</summary>
    private sealed class Poll : IWindowEvents
    {
        public Queue<int> Keys { get; } = new();
        public Queue<int> Chars { get; } = new();
        public HashSet<KeyboardKey> Down { get; } = new();
        public HashSet<MouseButton> Buttons { get; } = new();
        public Vector2 MousePosition { get; set; }
        public Vector2 MouseDelta { get; set; }
        public float Wheel { get; set; }

        public int NextKeyPressed() => Keys.Count > 0 ? Keys.Dequeue() : 0;
        public int NextCharPressed() => Chars.Count > 0 ? Chars.Dequeue() : 0;
        public bool IsKeyDown(KeyboardKey key) => Down.Contains(key);
        public bool IsMouseButtonDown(MouseButton button) => Buttons.Contains(button);

        /// <summary>Left presses the button events reported since the last poll.</summary>
        public int LeftPresses { get; set; }

        public int TakePresses(MouseButton button) => button == MouseButton.Left ? LeftPresses : 0;
    }

    private static Poll Taps(params KeyboardKey[] keys)
    {
        var p = new Poll();
        foreach (var k in keys) p.Keys.Enqueue((int)k);
        return p;
    }

    [Theory]
    // A click inside one long frame: no poll saw it down, the button events did.
    [InlineData(new[] { false }, new[] { 1 }, 1)]
    // One held press that both sources report, the events first or the poll first.
    [InlineData(new[] { false, true, true }, new[] { 1, 0, 0 }, 1)]
    [InlineData(new[] { true, true, false }, new[] { 0, 1, 0 }, 1)]
    // Two quick clicks inside one frame, and a later one both sources see.
    [InlineData(new[] { false, true, false }, new[] { 2, 1, 0 }, 3)]
    // Only polls (no button events): each press they see counts.
    [InlineData(new[] { true, false, true, false }, new[] { 0, 0, 0, 0 }, 2)]
    public void Each_mouse_press_reaches_the_engine_once_whichever_source_saw_it(bool[] downAtPoll, int[] eventPresses, int expected)
    {
        long now = 0;
        var pump = new InputPump(() => now);
        int presses = 0;
        bool shown = false;
        void Frame()
        {
            bool select = pump.TakeFrame().SelectHeld;
            if (select && !shown) presses++;
            shown = select;
        }
        for (int i = 0; i < downAtPoll.Length; i++)
        {
            var poll = new Poll { LeftPresses = eventPresses[i] };
            if (downAtPoll[i]) poll.Buttons.Add(MouseButton.Left);
            pump.Collect(poll);
            now += TimeSpan.TicksPerMillisecond * 2;
            Frame();
        }
        // The frames that follow show what is still queued.
        for (int i = 0; i < 8; i++)
        {
            pump.Collect(new Poll());
            now += TimeSpan.TicksPerMillisecond * 100;
            Frame();
        }
        Assert.Equal(expected, presses);
    }

    [Fact]
    public void Taps_that_start_and_end_inside_one_frame_each_reach_the_engine_down_then_up()
    {
        var pump = new InputPump();
        // Three taps of M between two frames, all released by the time of the poll.
        pump.Collect(Taps(KeyboardKey.M, KeyboardKey.M));
        pump.Collect(Taps(KeyboardKey.M, KeyboardKey.F1));

        var first = pump.TakeFrame();
        Assert.Equal([KeyboardKey.M, KeyboardKey.M, KeyboardKey.M, KeyboardKey.F1], first.Taps);
        var seen = new List<bool> { first.MenuHeld };
        for (int i = 0; i < 7; i++)
        {
            pump.Collect(new Poll());
            var frame = pump.TakeFrame();
            Assert.Empty(frame.Taps);
            seen.Add(frame.MenuHeld);
        }

        Assert.Equal([true, false, true, false, true, false, false, false], seen);
    }

    [Fact]
    public void A_quick_tap_of_a_controller_button_key_is_held_for_a_frame()
    {
        var pump = new InputPump();
        pump.Collect(Taps(KeyboardKey.Period, KeyboardKey.N));

        var frame = pump.TakeFrame();
        Assert.True(frame.PrimaryHeld && frame.SecondaryHeld);
        pump.Collect(new Poll());
        frame = pump.TakeFrame();
        Assert.False(frame.PrimaryHeld || frame.SecondaryHeld);
    }

    [Fact]
    public void A_click_seen_by_any_poll_is_held_for_a_frame_and_a_held_button_stays_down()
    {
        var pump = new InputPump();
        pump.Collect(new Poll { Buttons = { MouseButton.Left } });
        pump.Collect(new Poll());

        Assert.True(pump.TakeFrame().SelectHeld);
        pump.Collect(new Poll());
        Assert.False(pump.TakeFrame().SelectHeld);

        // Pressed and held across frames: down until released, and only one press.
        pump.Collect(new Poll { Buttons = { MouseButton.Left } });
        Assert.True(pump.TakeFrame().SelectHeld);
        pump.Collect(new Poll { Buttons = { MouseButton.Left } });
        Assert.True(pump.TakeFrame().SelectHeld);
        pump.Collect(new Poll());
        Assert.False(pump.TakeFrame().SelectHeld);
        Assert.False(pump.TakeFrame().SelectHeld);
    }

    [Fact]
    public void Motion_wheel_and_typing_add_up_across_polls_and_the_warp_after_a_capture_is_dropped()
    {
        var pump = new InputPump();
        var a = new Poll { MouseDelta = new Vector2(3f, 1f), Wheel = 1f, MousePosition = new Vector2(10f, 20f) };
        foreach (var c in "Hé") a.Chars.Enqueue(c);
        var b = new Poll { MouseDelta = new Vector2(4f, -2f), Wheel = 1f, MousePosition = new Vector2(14f, 18f) };
        b.Chars.Enqueue(0x1F58C); // outside the basic plane: two UTF-16 units
        b.Chars.Enqueue(0x08);    // a control character is no text
        pump.Collect(a);
        pump.Collect(b);

        var frame = pump.TakeFrame();
        Assert.Equal(new Vector2(7f, -1f), frame.MouseDelta);
        Assert.Equal(2f, frame.Wheel);
        Assert.Equal(new Vector2(14f, 18f), frame.Cursor);
        Assert.Equal("Hé\U0001F58C", frame.Typed.ToString());

        pump.IgnoreNextMotion();
        pump.Collect(new Poll { MouseDelta = new Vector2(-600f, -400f) });
        pump.Collect(new Poll { MouseDelta = new Vector2(5f, 0f) });
        Assert.Equal(new Vector2(5f, 0f), pump.TakeFrame().MouseDelta);
    }

    [Fact]
    public void While_typing_the_menu_key_is_text_not_the_menu_button()
    {
        var pump = new InputPump();
        var poll = Taps(KeyboardKey.M);
        poll.Chars.Enqueue('m');
        pump.Collect(poll);

        var frame = pump.TakeFrame(typing: true);

        Assert.False(frame.MenuHeld);
        Assert.Equal("m", frame.Typed.ToString());
        pump.Collect(new Poll());
        Assert.False(pump.TakeFrame().MenuHeld);
    }
}
