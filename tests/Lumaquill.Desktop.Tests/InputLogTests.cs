using System.Numerics;
using Raylib_cs;

namespace Lumaquill.Desktop.Tests;

public sealed class InputLogTests : IDisposable
{
    private readonly Lumaquill.Testing.TempFolder _dir = new("input-log-");

    [Fact]
    public void What_the_program_writes_is_what_the_window_tests_read_one_line_a_frame()
    {
        string path = _dir["log/input.log"];
        var pump = new InputPump();
        using (var log = new InputLog(path))
        {
            pump.Collect(new PollStub { Buttons = { MouseButton.Left }, Keys = { (int)KeyboardKey.F6, (int)KeyboardKey.M }, Wheel = -1f, MouseDelta = new Vector2(3f, -2f) });
            log.Frame(0, pump.TakeFrame(), new Vector2(640.4f, 399.6f), new Lumaquill.Platform.Headset.Pose(new Vector3(0.25f, 1.6f, -1.5f), Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f)), 0.0125f);
            pump.Collect(new PollStub { Down = { KeyboardKey.Equal, KeyboardKey.RightBracket } });
            log.Frame(1, pump.TakeFrame(), new Vector2(12f, 700f), Lumaquill.Platform.Headset.Pose.Identity, 0.1f);
        }

        var frames = File.ReadAllLines(path).Select(InputFrame.Parse).ToArray();

        Assert.Equal(2, frames.Length);
        var first = frames[0]!;
        Assert.Equal((0, true, false, true, -1f, 640, 400), (first.Frame, first.Select, first.Look, first.Menu, first.Wheel, first.X, first.Y));
        Assert.Equal((3, -2), (first.Dx, first.Dy));
        Assert.Equal(["F6", "M"], first.Taps);
        Assert.Equal(("0000", 0.0125f), (first.Scale, first.Dt));
        Assert.False(first.LatchedUp);
        Assert.Equal(new Vector3(0.25f, 1.6f, -1.5f), first.Head!.Value.Position);
        Assert.True(Quaternion.Dot(Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f), first.Head.Value.Rotation) > 0.999999f);
        var second = frames[1]!;
        Assert.Equal((1, false, false, 0f, 12, 700), (second.Frame, second.Select, second.Menu, second.Wheel, second.X, second.Y));
        Assert.Empty(second.Taps);
        Assert.Equal(("1010", 0.1f), (second.Scale, second.Dt));
        Assert.True(second.LatchedUp);
    }

    public void Dispose() => _dir.Dispose();

    private sealed class PollStub : IWindowEvents
    {
        public List<int> Keys { get; } = new();
        private int _next;
        public HashSet<MouseButton> Buttons { get; } = new();
        public Vector2 MousePosition { get; set; }
        public Vector2 MouseDelta { get; set; }
        public float Wheel { get; set; }

        public int NextKeyPressed() => _next < Keys.Count ? Keys[_next++] : 0;
        public int NextCharPressed() => 0;
        public HashSet<KeyboardKey> Down { get; } = new();
        public bool IsKeyDown(KeyboardKey key) => Down.Contains(key);
        public bool IsMouseButtonDown(MouseButton button) => Buttons.Contains(button);
    }
}
