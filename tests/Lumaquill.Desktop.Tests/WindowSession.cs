using System.Diagnostics;
using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Lumaquill.Desktop.Tests;

/// <summary>What a test needs to drive the real window as a user does: an X server of its own, xdotool and a screen grabber.</summary>
internal static class InteractiveEnvironment
{
    public static string? Xvfb { get; } = Tool("Xvfb");

    public static string? XdoTool { get; } = Tool("xdotool");

    public static string? Import { get; } = Tool("import");

    /// <summary>Why the window cannot be driven here, or null (CI always drives it, so a missing tool fails there).</summary>
    public static string? SkipReason =>
        (Xvfb is not null && XdoTool is not null && Import is not null) || DisplayEnvironment.IsCi
            ? null
            : "Driving the window needs Xvfb, xdotool and ImageMagick's import on PATH (install xvfb, xdotool, imagemagick).";

    private static string? Tool(string name) => DisplayEnvironment.FindOnPath(name);
}

/// <summary>A fact that drives the window, skipped with the reason where the tools are missing.</summary>
public sealed class InteractiveFactAttribute : FactAttribute
{
    public InteractiveFactAttribute()
    {
        if (InteractiveEnvironment.SkipReason is { } reason) Skip = reason;
    }
}

/// <summary>A table of cases that drive the window, skipped with the reason where the tools are missing.</summary>
public sealed class InteractiveTheoryAttribute : TheoryAttribute
{
    public InteractiveTheoryAttribute()
    {
        if (InteractiveEnvironment.SkipReason is { } reason) Skip = reason;
    }
}

/// <summary>One line of the program's input log: what one frame took.</summary>
internal sealed record InputFrame(int Frame, bool Select, bool Look, bool Menu, bool Primary, bool Secondary, float Wheel, int X, int Y, int Dx, int Dy, string[] Taps, string Scale = "0000", float Dt = 0f)
{
    public bool LatchedUp => !Menu && !Primary && !Secondary;

    /// <summary>The head pose after the frame's step, when the line carries it.</summary>
    public Lumaquill.Platform.Headset.Pose? Head { get; init; }

    public static InputFrame? Parse(string line)
    {
        var f = new Dictionary<string, string>();
        foreach (var part in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq > 0) f[part[..eq]] = part[(eq + 1)..];
        }
        if (!f.TryGetValue("frame", out var frame) || !f.TryGetValue("cursor", out var cursor) || !f.ContainsKey("taps")) return null;
        var xy = cursor.Split(',');
        var motion = (f.GetValueOrDefault("motion") ?? "0,0").Split(',');
        Lumaquill.Platform.Headset.Pose? head = null;
        if (f.TryGetValue("head", out var h) && h.Split(',') is { Length: 7 } v)
        {
            float F(int i) => float.Parse(v[i], CultureInfo.InvariantCulture);
            head = new Lumaquill.Platform.Headset.Pose(new System.Numerics.Vector3(F(0), F(1), F(2)), new System.Numerics.Quaternion(F(3), F(4), F(5), F(6)));
        }
        return new InputFrame(
            int.Parse(frame, CultureInfo.InvariantCulture), f["select"] == "1", f["look"] == "1", f["menu"] == "1",
            f["primary"] == "1", f["secondary"] == "1", float.Parse(f["wheel"], CultureInfo.InvariantCulture),
            int.Parse(xy[0], CultureInfo.InvariantCulture), int.Parse(xy[1], CultureInfo.InvariantCulture),
            int.Parse(motion[0], CultureInfo.InvariantCulture), int.Parse(motion[1], CultureInfo.InvariantCulture),
            f["taps"].Split(',', StringSplitOptions.RemoveEmptyEntries),
            f.GetValueOrDefault("scale") ?? "0000",
            f.TryGetValue("dt", out var dt) ? float.Parse(dt, CultureInfo.InvariantCulture) : 0f) { Head = head };
    }
}

/// <summary>
/// The program running in an X server of its own, driven with xdotool and photographed with xwd. The program
/// writes what input each frame took (<c>--input-log</c>), and every press is held until a frame has taken it and
/// released only then, so no click is lost however slow the frames are. Everything it starts it stops by process id;
/// every wait has its own time-out and waits for a state, never for a frame count.
/// </summary>
internal sealed class WindowSession : IDisposable
{
    public const int Width = 1280;
    public const int Height = 800;

    /// <summary>
    /// The engine seconds each frame steps (<c>--fixed-step</c>) in tests whose camera frames must reach the product
    /// in time: a frame then waits for the camera work the last one queued, so a slow machine only makes them slower.
    /// </summary>
    public const string CameraStep = "0.05";

    /// <summary>How long a press may wait for a frame to take it: only a guard against a program that stopped drawing.</summary>
    private static readonly TimeSpan InputTimeout = TimeSpan.FromSeconds(120);

    /// <summary>
    /// How long to wait for a state that loading brings (previews, a placed stencil): only a guard against a program
    /// that stopped, far beyond what a loaded machine needs.
    /// </summary>
    public static readonly TimeSpan StateGuard = TimeSpan.FromMinutes(5);

    private readonly Process _xvfb;
    private readonly Process _program;
    private readonly StringBuilder _log = new();
    private readonly string _work;
    private readonly string _shots;
    private readonly string _inputLogPath;
    private readonly List<InputFrame> _frames = new();
    private long _inputOffset;
    private readonly StringBuilder _partial = new();
    private int _shotNumber;

    private WindowSession(Process xvfb, string display, Process program, string work, string shots, string inputLog)
    {
        _xvfb = xvfb;
        Display = display;
        _program = program;
        _work = work;
        _shots = shots;
        _inputLogPath = inputLog;
        program.OutputDataReceived += (_, e) => Append(e.Data);
        program.ErrorDataReceived += (_, e) => Append(e.Data);
        program.BeginOutputReadLine();
        program.BeginErrorReadLine();
    }

    public static bool Available => InteractiveEnvironment.SkipReason is null && InteractiveEnvironment.Xvfb is not null;

    public string Display { get; }

    /// <summary>How many times <paramref name="text"/> stands in the log so far (a state entered again counts again).</summary>
    public int LogCount(string text)
    {
        string log = Log;
        int n = 0;
        for (int i = log.IndexOf(text, StringComparison.Ordinal); i >= 0; i = log.IndexOf(text, i + text.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>The program's output so far.</summary>
    public string Log
    {
        get
        {
            lock (_log) return _log.ToString();
        }
    }

    public bool Exited => _program.HasExited;

    public int ExitCode => _program.ExitCode;

    /// <summary>Starts an X server and the program in it, and waits until its window shows and has drawn a frame.</summary>
    public static WindowSession Start(params string[] args) => StartIn(null, args);

    /// <summary>As <see cref="Start"/>, with the shots that <see cref="Shot"/> names kept in <paramref name="shotsFolder"/>.</summary>
    public static WindowSession StartIn(string? shotsFolder, string[] args) => StartIn(shotsFolder, null, args);

    /// <summary>As <see cref="StartIn(string?, string[])"/>, running <paramref name="program"/> (another build of the program) when given.</summary>
    public static WindowSession StartIn(string? shotsFolder, string? program, string[] args)
    {
        Assert.True(Available, "CI must have Xvfb, xdotool and import (.ci/run installs them).");
        var work = Directory.CreateTempSubdirectory("lumaquill-session-").FullName;
        var shots = shotsFolder ?? Path.Combine(work, "shots");
        Directory.CreateDirectory(shots);
        var inputLog = Path.Combine(work, "input.log");
        Process? xvfb = null;
        WindowSession? session = null;
        try
        {
            string display;
            (xvfb, display) = StartXServer();
            var started = DesktopProgram.Start(display, [.. args, "--input-log", inputLog], program);
            session = new WindowSession(xvfb, display, started, work, shots, inputLog);
            session.WaitFor(() => session.Tool("search", "--onlyvisible", "--name", "Lumaquill").Output.Trim().Length > 0,
                TimeSpan.FromSeconds(120), "the window to show");
            // Keys go where the pointer is: there is no window manager to give focus. The window fills the screen
            // from its corner, so the pointer's place on the screen is its place in the window.
            // Xvfb starts the pointer there: a move away first gives the window a motion to report.
            session.MoveTo(Width / 2 + 7, Height / 2 + 7);
            session.MoveTo(Width / 2, Height / 2);
            // A frame after the first one: the first has been drawn.
            session.WaitForInput(0, f => f.Frame >= 2, "the first drawn frame");
        }
        catch
        {
            if (session is not null) session.Dispose();
            else
            {
                if (xvfb is not null) Kill(xvfb);
                Directory.Delete(work, recursive: true);
            }
            throw;
        }
        return session;
    }

    private void Append(string? line)
    {
        if (line is null) return;
        lock (_log) _log.AppendLine(line);
    }

    private static (Process, string) StartXServer()
    {
        var errors = new StringBuilder();
        for (int attempt = 0; attempt < 5; attempt++)
        {
            // The server picks a free display itself and writes its number once it takes connections: no guessing
            // among numbers that killed servers left locked.
            var psi = new ProcessStartInfo(InteractiveEnvironment.Xvfb!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // Without -noreset the server resets whenever its last client leaves, and a client connecting then is refused.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{Width}x{Height}x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            var number = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line && line.Trim().Length > 0) number.TrySetResult(line.Trim());
            };
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { } line) lock (errors) errors.AppendLine(line);
            };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // Only a guard against a server that hangs.
            if (number.Task.Wait(TimeSpan.FromMinutes(2)) && !p.HasExited && int.TryParse(number.Task.Result, out int n) && n >= 0)
                return (p, $":{n}");
            Kill(p);
        }
        lock (errors) throw new InvalidOperationException("no X server could be started: " + errors);
    }

    /// <summary>Runs a tool against this display (xdotool by default) and waits for it.</summary>
    public (int Code, string Output) Tool(params string[] args) => Run(InteractiveEnvironment.XdoTool!, args);

    /// <summary>A raw xdotool command, for input that no frame reports (held movement keys, Alt).</summary>
    public void Xdo(params string[] args) => Tool(args);

    private (int Code, string Output) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        // ImageMagick's worker threads spin for a CPU each: on a machine with more runnable threads than CPUs one
        // screenshot then takes minutes.
        psi.Environment["MAGICK_THREAD_LIMIT"] = "1";
        psi.Environment["OMP_NUM_THREADS"] = "1";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Only a guard against a tool that hangs.
        if (!p.WaitForExit(StateGuard))
        {
            Kill(p);
            throw new TimeoutException($"{Path.GetFileName(file)} {string.Join(' ', args)} did not finish");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    // The input log, read on from where it was last read.

    /// <summary>Every frame the program has reported so far.</summary>
    public IReadOnlyList<InputFrame> TakenFrames
    {
        get
        {
            ReadInputLog();
            return _frames;
        }
    }

    /// <summary>The count of frames reported so far: a mark to wait for frames after.</summary>
    public int Mark() => TakenFrames.Count;

    private void ReadInputLog()
    {
        if (!File.Exists(_inputLogPath)) return;
        using var stream = new FileStream(_inputLogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (stream.Length <= _inputOffset) return;
        stream.Seek(_inputOffset, SeekOrigin.Begin);
        var bytes = new byte[stream.Length - _inputOffset];
        stream.ReadExactly(bytes);
        _inputOffset += bytes.Length;
        _partial.Append(Encoding.UTF8.GetString(bytes));
        var text = _partial.ToString();
        int end = text.LastIndexOf('\n');
        if (end < 0) return;
        foreach (var line in text[..end].Split('\n'))
            if (InputFrame.Parse(line) is { } frame) _frames.Add(frame);
        _partial.Clear().Append(text[(end + 1)..]);
    }

    /// <summary>The program's last lines of output, for a failure's message (the whole log can run to megabytes).</summary>
    public string LastLines(int count = 60)
    {
        var lines = Log.Split('\n');
        return string.Join('\n', lines[Math.Max(0, lines.Length - count)..]);
    }

    /// <summary>Why a wait ended with the program: its exit code and last lines.</summary>
    private string Ended(string what) =>
        $"the program ended with exit code {_program.ExitCode} while waiting for {what}; its last lines:\n{LastLines()}";

    /// <summary>What a timed-out wait saw last: the last frame the program took and its last lines.</summary>
    private string LastSeen()
    {
        var frames = TakenFrames;
        return $"last frame taken: {(frames.Count > 0 ? frames[^1].ToString() : "none")}; the program's last lines:\n{LastLines()}";
    }

    /// <summary>Waits for a frame after <paramref name="mark"/> that satisfies the condition, and returns it.</summary>
    public InputFrame WaitForInput(int mark, Func<InputFrame, bool> condition, string what)
    {
        InputFrame? found = null;
        var until = DateTime.UtcNow + InputTimeout;
        while (true)
        {
            var frames = TakenFrames;
            for (int i = mark; i < frames.Count && found is null; i++)
                if (condition(frames[i])) found = frames[i];
            if (found is not null) return found;
            if (_program.HasExited) throw new Xunit.Sdk.XunitException(Ended(what));
            if (DateTime.UtcNow > until)
            {
                var last = frames.Count > 0 ? frames[^1].ToString() : "none";
                throw new TimeoutException($"no frame took {what} within {InputTimeout.TotalSeconds:0} s (last frame: {last}); the program's last lines:\n{LastLines()}");
            }
            Thread.Sleep(20);
        }
    }

    // Input the way people give it, each step held until a frame has taken it.

    /// <summary>Moves the pointer and waits until a frame has taken it there (the rest a person gives before pressing).</summary>
    public void MoveTo(float x, float y)
    {
        int ix = (int)x, iy = (int)y;
        int mark = Mark();
        if (mark > 0 && TakenFrames[^1] is { } last && last.X == ix && last.Y == iy) return;
        Tool("mousemove", ix.ToString(CultureInfo.InvariantCulture), iy.ToString(CultureInfo.InvariantCulture));
        WaitForInput(mark, f => f.X == ix && f.Y == iy, $"the pointer at ({ix}, {iy})");
    }

    /// <summary>Presses a mouse button (1 left, 3 right) and holds it until a frame has taken it down.</summary>
    public void Press(int button = 1)
    {
        int mark = Mark();
        Tool("mousedown", button.ToString(CultureInfo.InvariantCulture));
        WaitForInput(mark, f => Held(f, button), $"button {button} down");
    }

    /// <summary>Releases a mouse button and waits until a frame has taken it up.</summary>
    public void Release(int button = 1)
    {
        int mark = Mark();
        Tool("mouseup", button.ToString(CultureInfo.InvariantCulture));
        WaitForInput(mark, f => !Held(f, button), $"button {button} up");
    }

    private static bool Held(InputFrame f, int button) => button switch
    {
        1 => f.Select,
        3 => f.Look,
        _ => throw new ArgumentOutOfRangeException(nameof(button), "the program reads buttons 1 and 3"),
    };

    /// <summary>Press and release where the pointer is, each taken by a frame.</summary>
    public void Click(int button = 1)
    {
        Press(button);
        Release(button);
    }

    /// <summary>Moves there, then presses and releases the left button, each taken by a frame.</summary>
    public void Click(float x, float y)
    {
        MoveTo(x, y);
        Click();
    }

    /// <summary>As <see cref="Click(float, float)"/>, the button held for <paramref name="holdMilliseconds"/> at least (a long press).</summary>
    public void Click(float x, float y, int holdMilliseconds)
    {
        MoveTo(x, y);
        Press();
        Thread.Sleep(holdMilliseconds);
        Release();
    }

    /// <summary>Holds the left button from one place to another in <paramref name="steps"/> moves, released once a frame has taken the end.</summary>
    public void Drag(float fromX, float fromY, float toX, float toY, int steps = 8)
    {
        MoveTo(fromX, fromY);
        Press();
        for (int i = 1; i < steps; i++)
        {
            float t = (float)i / steps;
            Tool("mousemove", ((int)(fromX + (toX - fromX) * t)).ToString(CultureInfo.InvariantCulture),
                ((int)(fromY + (toY - fromY) * t)).ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(30);
        }
        MoveTo(toX, toY);
        Release();
    }

    /// <summary>Holds a button and moves by (<paramref name="dx"/>, <paramref name="dy"/>) in <paramref name="steps"/> steps.</summary>
    public void DragBy(int button, int dx, int dy, int steps, int stepMs = 15)
    {
        Press(button);
        for (int i = 0; i < steps; i++)
        {
            // Each step is taken before the next is given: a captured cursor is put back after every poll, and a step
            // given while that happens can be lost or counted twice.
            int mark = Mark();
            Tool("mousemove_relative", "--", (dx / steps).ToString(CultureInfo.InvariantCulture), (dy / steps).ToString(CultureInfo.InvariantCulture));
            WaitForInput(mark, f => f.Dx != 0 || f.Dy != 0, "the pointer's motion");
            Thread.Sleep(stepMs);
        }
        Release(button);
    }

    /// <summary>Wheel notches (up when positive), each taken by a frame before the next is given.</summary>
    public void Wheel(int notches)
    {
        for (int i = 0; i < Math.Abs(notches); i++)
        {
            int mark = Mark();
            Tool("click", notches > 0 ? "4" : "5");
            WaitForInput(mark, f => notches > 0 ? f.Wheel > 0 : f.Wheel < 0, "a wheel notch");
        }
    }

    private static readonly string[] s_digitNames = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];

    /// <summary>The name a frame reports for an xdotool key name.</summary>
    // The input log names keys as the window's key codes do; xdotool names a few of them otherwise.
    private static string KeyName(string key) => key switch
    {
        { Length: 1 } when char.IsAsciiDigit(key[0]) => s_digitNames[key[0] - '0'],
        { Length: 1 } => key.ToUpperInvariant(),
        "period" => "Period",
        "Return" => "Enter",
        "BackSpace" => "Backspace",
        _ => key,
    };

    /// <summary>Presses a key until a frame has taken the tap, then releases it and waits until its button is up.</summary>
    public void KeyTap(string key)
    {
        int mark = Mark();
        Tool("keydown", key);
        WaitForInput(mark, f => f.Taps.Contains(KeyName(key)), $"the key {key}");
        mark = Mark();
        Tool("keyup", key);
        // Keys that stand for controller buttons are shown down for a frame at least: wait for the release too.
        if (!TakenFrames[^1].LatchedUp) WaitForInput(mark, f => f.LatchedUp, $"the key {key} released");
    }

    /// <summary>Holds a key until a frame has taken it; <see cref="KeyUp"/> releases it.</summary>
    public void KeyDown(string key)
    {
        int mark = Mark();
        Tool("keydown", key);
        WaitForInput(mark, f => f.Taps.Contains(KeyName(key)), $"the key {key}");
    }

    public void KeyUp(string key) => Tool("keyup", key);

    /// <summary>
    /// Taps a key <paramref name="count"/> times as fast as typing (one xdotool call, <paramref name="delayMs"/> between
    /// taps) and waits until frames have taken every tap: a lost tap fails here.
    /// </summary>
    public void FastTaps(string key, int count, int delayMs)
    {
        int mark = Mark();
        Tool(["key", "--delay", delayMs.ToString(CultureInfo.InvariantCulture), .. Enumerable.Repeat(key, count)]);
        string name = KeyName(key);
        var until = DateTime.UtcNow + InputTimeout;
        while (true)
        {
            var frames = TakenFrames;
            int taken = 0;
            for (int i = mark; i < frames.Count; i++) taken += frames[i].Taps.Count(t => t == name);
            if (taken >= count && frames[^1].LatchedUp) return;
            Assert.True(DateTime.UtcNow < until && !_program.HasExited, _program.HasExited ? Ended($"{count} taps of {key} ({taken} taken)") : $"frames took {taken} of {count} taps of {key}; the program's last lines:\n{LastLines()}");
            Thread.Sleep(20);
        }
    }

    // Pictures.

    /// <summary>
    /// Photographs the screen. A bare name is kept, numbered, in the session's shots folder; a path is written there.
    /// </summary>
    public SKBitmap Shot(string nameOrPath)
    {
        var path = Path.IsPathRooted(nameOrPath) ? nameOrPath : Path.Combine(_shots, $"{++_shotNumber:00}-{nameOrPath}.png");
        if (DumpNow() is { } dump && XwdPicture.Read(dump) is { } picture)
        {
            XwdPicture.Save(picture, path);
            return picture;
        }
        var (code, output) = Run(InteractiveEnvironment.Import!, "-display", Display, "-window", "root", path);
        Assert.True(code == 0 && File.Exists(path), $"import failed: {output}");
        return SKBitmap.Decode(path) ?? throw new InvalidOperationException($"{path} does not decode");
    }

    // The screen as xwd dumps it, read straight from its output; null when xwd failed (import is tried then).
    private byte[]? DumpNow()
    {
        var psi = new ProcessStartInfo("xwd") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-display", Display, "-root", "-silent" }) psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
        using (p)
        {
            var errors = p.StandardError.ReadToEndAsync();
            using var bytes = new MemoryStream();
            p.StandardOutput.BaseStream.CopyTo(bytes);
            if (!p.WaitForExit(StateGuard))
            {
                Kill(p);
                return null;
            }
            errors.Wait();
            return p.ExitCode == 0 ? bytes.ToArray() : null;
        }
    }

    /// <summary>
    /// Waits until <paramref name="shots"/> shots 0.7 s apart agree, so whatever input was given has played out; the
    /// last of them is returned.
    /// </summary>
    public SKBitmap Settled(string name, int shots = 3, TimeSpan? timeout = null)
    {
        var until = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(60));
        var first = Shot(name);
        int agreeing = 1;
        while (true)
        {
            Thread.Sleep(700);
            var now = Shot(name);
            agreeing = Frames.Difference(first, now) < 0.005 ? agreeing + 1 : 1;
            if (agreeing == 1)
            {
                first.Dispose();
                first = now;
            }
            else if (agreeing >= shots || DateTime.UtcNow > until)
            {
                first.Dispose();
                return now;
            }
            else
            {
                now.Dispose();
            }
            if (DateTime.UtcNow > until) return first;
        }
    }

    /// <summary>Waits until the screen differs from <paramref name="reference"/> in <paramref name="region"/>, then until it settles.</summary>
    public SKBitmap ChangedFrom(SKBitmap reference, SKRectI region, string name, int shots = 3)
    {
        // Only a guard against a program that stopped: on a loaded machine one shot can take tens of seconds, and the
        // frame that shows the change can reach the screen only after several of them.
        var until = DateTime.UtcNow + StateGuard;
        while (true)
        {
            using (var now = Shot(name))
                if (Frames.Difference(reference, now, region) > 0.2) break;
            if (DateTime.UtcNow > until) throw new TimeoutException($"the screen did not change within {StateGuard.TotalMinutes:0} min ({name}, last shot in {_shots}); {LastSeen()}");
            Thread.Sleep(200);
        }
        return Settled(name, shots);
    }

    /// <summary>Waits for a state, failing with <paramref name="what"/> after the time-out.</summary>
    public void WaitFor(Func<bool> condition, TimeSpan timeout, string what)
    {
        var until = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (_program.HasExited) throw new Xunit.Sdk.XunitException(Ended(what));
            if (DateTime.UtcNow > until) throw new TimeoutException($"timed out after {timeout.TotalSeconds:0} s waiting for {what}; {LastSeen()}");
            Thread.Sleep(200);
        }
    }

    /// <summary>Waits until the condition holds, checking every 200 ms; false after the time-out or when the program ended.</summary>
    public bool WaitUntil(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (_program.HasExited) return false;
            if (condition()) return true;
            Thread.Sleep(200);
        }
        return condition();
    }

    public bool WaitForExit(TimeSpan timeout) => _program.WaitForExit(timeout);

    private static void Kill(Process p) => ProcessTree.Kill(p);

    /// <summary>
    /// The display as it looks now, as a raw X window dump (quick: a burst of these catches a state that lasts a
    /// moment); <see cref="Convert"/> turns it into a picture afterwards.
    /// </summary>
    public void Dump(string path)
    {
        var psi = new ProcessStartInfo("xwd") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-display", Display, "-root", "-silent", "-out", path }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        if (!p.WaitForExit(20_000)) p.Kill();
    }

    /// <summary>A dump made by <see cref="Dump"/> as a bitmap (also saved as <paramref name="png"/>).</summary>
    public static SKBitmap Convert(string dump, string png)
    {
        if (XwdPicture.Read(File.ReadAllBytes(dump)) is { } picture)
        {
            XwdPicture.Save(picture, png);
            return picture;
        }
        var psi = new ProcessStartInfo("convert") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "xwd:" + dump, "png:" + png }) psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
            if (!p.WaitForExit(60_000)) p.Kill();
        return SKBitmap.Decode(png) ?? throw new InvalidOperationException("No picture from " + dump);
    }

    public void Dispose()
    {
        Kill(_program);
        _program.Dispose();
        Kill(_xvfb);
        _xvfb.Dispose();
        // A killed server leaves its lock and socket behind.
        if (int.TryParse(Display.TrimStart(':'), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            foreach (var left in new[] { $"/tmp/.X{n}-lock", $"/tmp/.X11-unix/X{n}" })
                try
                {
                    File.Delete(left);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                }
        try
        {
            Directory.Delete(_work, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Ends a process started by a test together with whatever it started, and waits until all of them are gone.</summary>
internal static class ProcessTree
{
    /// <summary>
    /// Only a guard against a process that will not end: the wait returns as soon as it has. A killed program on a
    /// loaded machine can take many seconds to be torn down, and until then it holds its files (the data folder's lock).
    /// </summary>
    private static readonly TimeSpan s_gone = TimeSpan.FromSeconds(60);

    public static void Kill(Process p)
    {
        try
        {
            if (p.HasExited) return;
            // The children are found before the kill: once their parent is gone they hang from another process.
            var children = Descendants(p.Id);
            p.Kill(entireProcessTree: true);
            var until = DateTime.UtcNow + s_gone;
            p.WaitForExit(s_gone);
            foreach (var (pid, start) in children)
                while (Alive(pid, start) && DateTime.UtcNow < until) Thread.Sleep(50);
        }
        catch (InvalidOperationException)
        {
        }
    }

    /// <summary>Every process below <paramref name="root"/>, each with its start time so a reused id is not taken for it.</summary>
    private static List<(int Pid, string Start)> Descendants(int root)
    {
        var parents = new Dictionary<int, List<(int, string)>>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
            if (int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && Stat(pid) is { } stat)
            {
                if (!parents.TryGetValue(stat.Parent, out var list)) parents[stat.Parent] = list = new();
                list.Add((pid, stat.Start));
            }
        var found = new List<(int, string)>();
        var pending = new Queue<int>([root]);
        while (pending.TryDequeue(out int pid))
            foreach (var child in parents.GetValueOrDefault(pid) ?? [])
            {
                found.Add(child);
                pending.Enqueue(child.Item1);
            }
        return found;
    }

    // A zombie has closed its files already: only its exit status is left for its parent to collect.
    private static bool Alive(int pid, string start) => Stat(pid) is { } stat && stat.Start == start && stat.State != 'Z';

    private static (char State, int Parent, string Start)? Stat(int pid)
    {
        string text;
        try
        {
            text = File.ReadAllText($"/proc/{pid}/stat");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        // The name in parentheses may hold spaces: the fields are counted from its closing parenthesis.
        int close = text.LastIndexOf(')');
        if (close < 0) return null;
        var fields = text[(close + 2)..].Split(' ');
        if (fields.Length < 20 || !int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out int parent)) return null;
        return (fields[0][0], parent, fields[19]);
    }
}

/// <summary>Coarse picture comparisons: both shots scaled down, then cells counted that differ past a threshold.</summary>
internal static class Frames
{
    public const int CellsX = 64;
    public const int CellsY = 40;

    /// <summary>The share of cells (in <paramref name="region"/>, default everywhere) that differ by more than <paramref name="threshold"/> per channel.</summary>
    public static double Difference(SKBitmap a, SKBitmap b, SKRectI? region = null, int threshold = 24)
    {
        using var sa = Small(a);
        using var sb = Small(b);
        var r = region ?? new SKRectI(0, 0, a.Width, a.Height);
        int x0 = r.Left * CellsX / a.Width, x1 = Math.Max(x0 + 1, r.Right * CellsX / a.Width);
        int y0 = r.Top * CellsY / a.Height, y1 = Math.Max(y0 + 1, r.Bottom * CellsY / a.Height);
        int differ = 0, total = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = sa.GetPixel(x, y);
                var q = sb.GetPixel(x, y);
                total++;
                if (Math.Abs(p.Red - q.Red) > threshold || Math.Abs(p.Green - q.Green) > threshold || Math.Abs(p.Blue - q.Blue) > threshold) differ++;
            }
        return total == 0 ? 0 : (double)differ / total;
    }

    /// <summary>
    /// Pixels of <paramref name="region"/> (clipped to the shots) whose channels differ by more than
    /// <paramref name="threshold"/> in sum between two shots, every <paramref name="step"/>th pixel each way. Full
    /// resolution, for changes as small as a line of text.
    /// </summary>
    public static int ChangedPixels(SKBitmap a, SKBitmap b, SKRectI region, int threshold = 60, int step = 1)
    {
        int n = 0;
        int right = Math.Min(Math.Min(a.Width, b.Width), region.Right), bottom = Math.Min(Math.Min(a.Height, b.Height), region.Bottom);
        for (int y = Math.Max(0, region.Top); y < bottom; y += step)
            for (int x = Math.Max(0, region.Left); x < right; x += step)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > threshold) n++;
            }
        return n;
    }

    /// <summary>A screen area given by its corners as a pixel rectangle that takes it in whole.</summary>
    public static SKRectI Rect((System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) area) =>
        new((int)area.Min.X, (int)area.Min.Y, (int)MathF.Ceiling(area.Max.X), (int)MathF.Ceiling(area.Max.Y));

    /// <summary>How many distinct colours the scaled-down shot has (a window not drawn yet has one or two).</summary>
    public static int Colours(SKBitmap shot)
    {
        using var small = Small(shot);
        var seen = new HashSet<uint>();
        for (int y = 0; y < CellsY; y++)
            for (int x = 0; x < CellsX; x++)
                seen.Add((uint)small.GetPixel(x, y));
        return seen.Count;
    }

    private static SKBitmap Small(SKBitmap source)
    {
        var small = new SKBitmap(CellsX, CellsY);
        source.ScalePixels(small, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        return small;
    }
}
