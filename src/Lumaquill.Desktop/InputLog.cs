using System.Globalization;
using System.Numerics;
using System.Text;

namespace Lumaquill.Desktop;

/// <summary>
/// One line per frame saying what input the frame took, for a test driving the window: it holds a press until a line
/// shows it down, and releases only then, so no click is lost however slow the frames are.
/// </summary>
/// <remarks>
/// Line format: <c>frame=N select=0|1 look=0|1 menu=0|1 primary=0|1 secondary=0|1 wheel=W cursor=X,Y motion=DX,DY taps=K,K
/// head=X,Y,Z,QX,QY,QZ,QW scale=RI,RD,LI,LD dt=S</c>: the head pose after the step (metres, a unit quaternion), the four
/// held scale buttons as bits and the engine time the frame stepped.
/// A line is written after the frame's engine step, so the engine has handled the input it names.
/// </remarks>
internal sealed class InputLog : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly StringBuilder _line = new();

    public InputLog(string path)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
    }

    public void Frame(int frame, FrameInput input, Vector2 cursor, Lumaquill.Platform.Headset.Pose head, float dt)
    {
        static char Bit(bool b) => b ? '1' : '0';
        var inv = CultureInfo.InvariantCulture;
        _line.Clear()
            .Append(inv, $"frame={frame} select={Bit(input.SelectHeld)} look={Bit(input.LookHeld)} menu={Bit(input.MenuHeld)}")
            .Append(inv, $" primary={Bit(input.PrimaryHeld)} secondary={Bit(input.SecondaryHeld)} wheel={input.Wheel:0.###}")
            .Append(inv, $" cursor={(int)MathF.Round(cursor.X)},{(int)MathF.Round(cursor.Y)}")
            .Append(inv, $" motion={(int)MathF.Round(input.MouseDelta.X)},{(int)MathF.Round(input.MouseDelta.Y)} taps=")
            .AppendJoin(',', input.Taps)
            .Append(inv, $" head={head.Position.X:0.####},{head.Position.Y:0.####},{head.Position.Z:0.####}")
            .Append(inv, $",{head.Rotation.X:0.######},{head.Rotation.Y:0.######},{head.Rotation.Z:0.######},{head.Rotation.W:0.######}")
            .Append(inv, $" scale={Bit(input.RightIncreaseHeld)}{Bit(input.RightDecreaseHeld)}{Bit(input.LeftIncreaseHeld)}{Bit(input.LeftDecreaseHeld)}")
            .Append(inv, $" dt={dt:0.######}");
        _writer.WriteLine(_line);
    }

    public void Dispose() => _writer.Dispose();
}
