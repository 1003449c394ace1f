using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;
using Lumaquill.Engine.Media;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Anchors;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Imaging;
using Lumaquill.Platform.Room;
using Lumaquill.Scene;
using Lumaquill.Engine.Interaction;
using Microsoft.Extensions.Time.Testing;
using Raylib_cs;
using EngineCamera = Lumaquill.Engine.Rendering.Camera;

namespace Lumaquill.Desktop;

/// <summary>The window and its loop: input into the headset, one engine frame, then drawing.</summary>
internal sealed class DesktopApp
{
    public const int StartWidth = 1280;
    public const int StartHeight = 800;

    /// <summary>
    /// The HTTP transport of a run that reaches a local stand-in of the web services: its authority trusted beside
    /// the system's and its hosts sent to local ports. Certificates are checked as always.
    /// </summary>
    private static Lumaquill.Platform.Http.HttpTransport Transport(DesktopOptions options)
    {
        System.Security.Cryptography.X509Certificates.X509Certificate2? root = null;
        if (options.TrustRootPath is { } path)
            root = File.ReadAllText(path).Contains("-----BEGIN CERTIFICATE-----", StringComparison.Ordinal)
                ? System.Security.Cryptography.X509Certificates.X509Certificate2.CreateFromPem(File.ReadAllText(path))
                : System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificateFromFile(path);
        var routes = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, port) in options.LoopbackRoutes) routes[key] = port;
        return new Lumaquill.Platform.Http.HttpTransport(new Lumaquill.Platform.Http.HttpTransportOptions
        {
            ExtraTrustedRoot = root,
            LoopbackRoutes = routes,
        });
    }

    private readonly DesktopOptions _options;
    private readonly IWindowHooks _hooks = LumaquillStartup.Window;
    private readonly PointerTargets _targets = new();
    private readonly InputPump _pump = new();
    private int _msaa = 4;
    private bool _showKeys;
    private bool _quit;
#if LUMAQUILL_MARKER_VALIDATION
    private MarkerDiagnosticDriver? _markerDiagnostic;
#endif
    private double _frameSeconds = 1.0 / 60;
    private FakeTimeProvider? _steppedClock;
    private Vector2? _lookCursor;
    private Vector2? _restoreCursor;
    private int _restoreFrames;
    private readonly CameraViewOverlay _cameraView = new();
    private RaylibAudioBackend? _audio;
    private bool _minimised;
    private bool _focused = true;

    public DesktopApp(DesktopOptions options) => _options = options;

    /// <summary>Exit code of a start refused because another program holds the data folder.</summary>
    public const int DataFolderInUseExitCode = 3;

    public int Run()
    {
        // Two programs on one folder would overwrite each other's anchors, records and breadcrumbs; the second one
        // stops before it writes anything (or opens a window).
        using var dataLock = DataFolderLock.TryAcquire(_options.DataPath ?? ApplicationPaths.DefaultDataPath(), out var lockProblem);
        if (dataLock is null)
        {
            Console.Error.WriteLine("Lumaquill: " + lockProblem);
            return DataFolderInUseExitCode;
        }
        // Under the lock, before anything of this session writes: only earlier runs' leftovers are older.
        LeftoverSweep.Run(Path.GetDirectoryName(dataLock.Path)!, Process.GetCurrentProcess().StartTime.ToUniversalTime());
        if (DisplayCheck.Problem(Environment.GetEnvironmentVariable("DISPLAY"), out var display) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        // Under a software renderer multisampling costs about as much as the rest of the drawing: off unless asked for.
        _msaa = _options.Msaa ?? (DisplayCheck.RendersInSoftware(display, Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE")) ? 0 : 4);
        using (display) return Open();
    }

    private int Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Minimised, the application goes on running (paused): releases, transfers and saves must still finish.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (_msaa == 4) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(StartWidth, StartHeight, "Lumaquill");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Lumaquill: the window could not be opened (is there a display?).");
            return 1;
        }
        Console.WriteLine($"[Window] multisampling {(_msaa == 4 ? "4x" : "off")}{(_options.Msaa is null ? " (chosen for the renderer)" : "")}");
        // A click that starts and ends inside one long frame is seen by the display's button events only.
        RaylibWindowEvents.Instance.Buttons = X11ButtonEvents.TryStart();
        // Esc is ours: it leaves a text field before it quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        _frameSeconds = 1.0 / (hz is >= 24 and <= 480 ? hz : 60);

        // Under the fixed step engine time starts at the wall clock's now and then moves only with the frames.
        _steppedClock = _options.FixedStepSeconds is null ? null : new FakeTimeProvider(DateTimeOffset.UtcNow);
        var runtime = new EngineRuntime(new EngineRuntimeOptions
        {
            TimeProvider = (TimeProvider?)_steppedClock ?? TimeProvider.System,
            DataPath = _options.DataPath,
            EchoLogToConsole = true,
            ApplicationIdentifier = LumaquillStartup.ApplicationIdentifier,
        });
        runtime.MakeProcessDefault();
        runtime.App.GraphicsDeviceName = "OpenGL (Raylib)";
        foreach (var (key, value) in _options.LaunchExtras) runtime.App.LaunchExtras[key] = value;
        if (GlLimits.MaxTextureSize() is { } max) runtime.App.MaxTextureSize = max;
        LumaquillStartup.Install(runtime, _options.SettingOverrides);
        using (runtime.EnterScope())
        {
            if (_options.PicturesPath is { } pictures) AndroidPlatform.Current.MediaStore.PicturesFolder = Path.GetFullPath(pictures);
            if (_options.ClearAnchors) SimulatedSpatialAnchors.ClearStoredAnchors(runtime);
            var headset = SimulatedHeadset.Of(runtime);
            headset.DisplayFrequency = (float)(1.0 / _frameSeconds);
            if (_options.Headset is { } model) headset.Model = model;
            if (_options.LeftProfile is { } left) headset.LeftProfile = left;
            if (_options.RightProfile is { } right) headset.RightProfile = right;
            if (!_options.Mute && RaylibAudioBackend.TryOpen() is { } audio)
            {
                _audio = audio;
                AudioSystem.Backend = audio;
            }
        }

        if (_options.TrustRootPath is not null || _options.LoopbackRoutes.Count > 0) runtime.SetService(Transport(_options));
        if (_options.HoldImageLoadsPath is { } release)
            runtime.SetService(new ImageLoadHold(Path.GetFullPath(release), DesktopOptions.ImageLoadHoldBound));

        var renderer = new SceneRenderer();
        // Command buffers (the trace camera's compositing) run on the window's GPU.
        runtime.SetService(renderer.CommandExecutor);
        int exit = 0;
        try
        {
            using (runtime.MainThread.Enter())
            {
                Lumaquill.Engine.UI.Canvas.RenderTexturesDrawnByWindow = true;
                SceneConfiguration.LoadFirstScene(runtime);
                _hooks.Open(new DeveloperEntries
                {
                    OpenImagePaths = _options.OpenImagePaths,
                    OpenPumpkin = _options.OpenPumpkin,
                    OpenPumpkinFolder = _options.OpenPumpkinFolder,
                    CardGridPath = _options.CardGridPath,
                    PumpkinSessionTagMillimetres = _options.PumpkinSessionTagMillimetres,
                    PumpkinScreen = _options.PumpkinScreen,
                    SupportFixturePage = _options.SupportFixturePage,
                    KeyboardFixtureForm = _options.KeyboardFixtureForm,
                });
#if LUMAQUILL_MARKER_VALIDATION
                if (_options.MarkerBackendDiagnostic) _markerDiagnostic = new MarkerDiagnosticDriver();
#endif
                exit = Loop(runtime, renderer);
#if LUMAQUILL_MARKER_VALIDATION
                _markerDiagnostic?.Quit(runtime);
#endif
                runtime.NotifyQuit();
            }
        }
        finally
        {
            runtime.Dispose();
            _audio?.Dispose();
            renderer.Dispose();
            _cameraView.Dispose();
            RaylibWindowEvents.Instance.Buttons?.Dispose();
            RaylibWindowEvents.Instance.Buttons = null;
            Raylib.CloseWindow();
        }
        return exit;
    }

    private int Loop(EngineRuntime runtime, SceneRenderer renderer)
    {
        var headset = SimulatedHeadset.Of(runtime);
        var controls = new DesktopControls(headset.HeadPose);
        using var inputLog = _options.InputLogPath is { } logPath ? new InputLog(logPath) : null;
        var clock = Stopwatch.StartNew();
        double previous = 0, next = 0;
        int frame = 0;
        Poll();
        while (true)
        {
            double frameStart = clock.Elapsed.TotalSeconds;
            FramePasses.Begin();
            bool closing = Raylib.WindowShouldClose() || _quit;
            bool lastByCount = _options.Frames is { } n && frame + 1 >= n;
            // A window closed by hand still gets one last drawn frame when a screenshot was asked for.
            if (closing && _options.ScreenshotPath is null) break;

            float dt = (float)(frameStart - previous);
            previous = frameStart;
            if (!(dt > 0f) || dt > 0.1f) dt = frame == 0 ? (float)_frameSeconds : 0.1f;
            if (_steppedClock is not null && _options.FixedStepSeconds is { } step)
            {
                if (!SettleCameras(runtime, frame)) return FixedStepTimedOut;
                dt = (float)step;
                _steppedClock.Advance(TimeSpan.FromSeconds(step));
            }

            FollowWindowState(runtime);
            var field = FocusedField();
            var keypad = Lumaquill.Shell.LumaquillKeyboardController.OpenSession;
            var input = _pump.TakeFrame(typing: field is not null || keypad is not null);
            HandleTaps(input, field, keypad, runtime);
            _audio?.Update();
            var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var camera = EngineCamera.Main;
            if (camera is not null)
            {
                camera.PixelWidth = Raylib.GetRenderWidth();
                camera.PixelHeight = Raylib.GetRenderHeight();
                controls.VerticalFieldOfView = camera.FieldOfView;
            }
            var cursor = Look(input);
            var mouse = Mouse.Of(runtime);
            var desktopInput = ReadInput(input, cursor, size, typing: field is not null);
            // A press on a gizmo handle (under the pointer last frame, or held by one) is the mouse's, not the trigger's.
            if (mouse.IsOverHandler) desktopInput = desktopInput with { SelectHeld = false };
            mouse.SetFrame(new Vector2(cursor.X, size.Y - cursor.Y), input.SelectHeld && !input.LookHeld, (int)size.X, (int)size.Y,
                field is null ? LetterKeys(input) : null);
            controls.Apply(desktopInput, dt, headset, _targets.Nearest, PointerTargets.Room);
            ShowActiveRay(controls.ActiveHand);
            runtime.Input.SetButton(ControlPaths.Key(SceneConfiguration.MenuKey), input.MenuHeld);
            runtime.Input.SetButton(ControlPaths.Key(StencilGizmos.RightIncreaseScaleKey), input.RightIncreaseHeld);
            runtime.Input.SetButton(ControlPaths.Key(StencilGizmos.RightDecreaseScaleKey), input.RightDecreaseHeld);
            runtime.Input.SetButton(ControlPaths.Key(StencilGizmos.LeftIncreaseScaleKey), input.LeftIncreaseHeld);
            runtime.Input.SetButton(ControlPaths.Key(StencilGizmos.LeftDecreaseScaleKey), input.LeftDecreaseHeld);

            runtime.Step(dt);
            FramePasses.End(FramePasses.Pass.Step);
            // A long step that reads no input meanwhile, as a busy frame is (the test switch).
            if (_options.FrameDelayMilliseconds > 0) Thread.Sleep(_options.FrameDelayMilliseconds);
#if LUMAQUILL_MARKER_VALIDATION
            _markerDiagnostic?.Frame(runtime);
#endif
            inputLog?.Frame(frame, input, cursor, headset.TrueHeadPose, dt);
            if (mouse.TakeWarp() is { } warp)
            {
                // Engine pixels count from the bottom; the window's from the top.
                Raylib.SetMousePosition((int)warp.X, (int)(size.Y - warp.Y));
                _pump.IgnoreNextMotion();
            }
            Poll();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(20, 20, 24, 255));
            var room = SimulatedRoom.Of(runtime);
            renderer.WorldFromRoom = room.WorldFromRoom;
            renderer.Room = room.Model;
            DrawScene(renderer, headset);
            _cameraView.Draw(runtime);
            Overlay.Draw(_showKeys, StoredFiles.NoticeLine(room.LoadError));
#if LUMAQUILL_MARKER_VALIDATION
            Overlay.DrawStatus(_markerDiagnostic?.StatusLine ?? _hooks.StatusLine(0));
#else
            Overlay.DrawStatus(_hooks.StatusLine(0));
#endif
            Overlay.DrawStatus(_hooks.StatusLine(1), row: 1);
            Overlay.DrawStatus(_hooks.StatusLine(2), row: 2);
            if (_hooks.PanelLines is { } panelLines) Overlay.DrawPanel(panelLines);
            bool last = lastByCount || closing;
            FramePasses.End(FramePasses.Pass.Overlay);
            if (last && _options.ScreenshotPath is { } shot)
            {
                Rlgl.DrawRenderBatchActive();
                Screenshot.Save(shot);
            }
            Raylib.EndDrawing();
            FramePasses.End(FramePasses.Pass.Present);
            FramePasses.Frame();
            _pump.Collect(RaylibWindowEvents.Instance);

            frame++;
            if (last) break;
            // Frames are due a period apart from the first, so a wait that overslept shortens the next one instead of
            // lowering the rate; a frame that ran late starts the count again rather than hurrying the ones after it.
            next = Math.Max(next + _frameSeconds, clock.Elapsed.TotalSeconds);
            // Polling while waiting for the next frame catches taps that a single poll per frame would see start and end
            // together; work posted to the main thread meanwhile (a finished download) runs at once, not a frame later.
            while (clock.Elapsed.TotalSeconds < next - 0.0005)
            {
                runtime.MainThread.WaitForWork(TimeSpan.FromMilliseconds(1));
                runtime.RunPendingWork();
                Poll();
            }
        }
        return 0;
    }

    /// <summary>The exit code of a fixed-step run whose camera work did not end within <see cref="SettlePatience"/>.</summary>
    public const int FixedStepTimedOut = 3;

    /// <summary>How long, in real time, a fixed step waits for the camera work: only a guard against a camera thread that stopped.</summary>
    private static readonly TimeSpan SettlePatience = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Waits, running posted work and taking input meanwhile, until the camera exposures queued so far and the
    /// detection they set off are done; false, with the last state logged, once <see cref="SettlePatience"/> passes.
    /// </summary>
    private bool SettleCameras(EngineRuntime runtime, int frame)
    {
        var cameras = SimulatedCameras.Of(runtime);
        if (cameras.Settled) return true;
        var real = Stopwatch.StartNew();
        while (!cameras.Settled)
        {
            if (real.Elapsed > SettlePatience)
            {
                runtime.Log.Error(string.Create(CultureInfo.InvariantCulture,
                    $"--fixed-step: before frame {frame} the camera work was not done after {SettlePatience.TotalSeconds:0} s of real time; last seen: {cameras.SettleState()}"));
                return false;
            }
            runtime.MainThread.WaitForWork(TimeSpan.FromMilliseconds(1));
            runtime.RunPendingWork();
            Poll();
        }
        return true;
    }

    private void Poll()
    {
        Raylib.PollInputEvents();
        _pump.Collect(RaylibWindowEvents.Instance);
        // Captured at once, not at the next frame: motion before the capture stops at the screen edge.
        if (_pump.LookDown && _lookCursor is null) CaptureCursor();
    }

    private void CaptureCursor()
    {
        _lookCursor = _restoreCursor ?? _pump.Cursor;
        _restoreCursor = null;
        Raylib.DisableCursor();
    }

    private void HandleTaps(FrameInput input, InputField? field, Lumaquill.Shell.LumaquillKeyboardController? keypad, EngineRuntime runtime)
    {
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        foreach (var key in input.Taps)
        {
            // An open keypad owns the text: the keys edit what it shows, and none reaches the field behind it.
            if (keypad is not null)
            {
                if (!keypad.HasActiveSession) keypad = null;
                else if (Typing.Keypad(keypad, key)) continue;
            }
            switch (key)
            {
                case KeyboardKey.F1:
                    _showKeys = !_showKeys;
                    break;
                case KeyboardKey.Home:
                    SimulatedHeadset.Of(runtime).Recenter();
                    break;
                case KeyboardKey.F6:
                    SimulatedRoom.Of(runtime).ReloadScene();
                    break;
                case KeyboardKey.F7:
                    _cameraView.Visible = !_cameraView.Visible;
                    break;
                case KeyboardKey.F8:
                    _hooks.Press(DeveloperKey.ToggleTraceCamera);
                    break;
                case KeyboardKey.F9:
                    _hooks.Press(DeveloperKey.StartTagScan);
                    break;
                case KeyboardKey.Enter when field is null:
                    _hooks.Press(DeveloperKey.CloseTagScan);
                    break;
                case KeyboardKey.F5:
                    var headset = SimulatedHeadset.Of(runtime);
                    headset.SetHeadTracked(!headset.IsHeadTracked);
                    break;
                case KeyboardKey.F10:
                    _hooks.Press(DeveloperKey.TakePumpkinPhoto);
                    break;
                case KeyboardKey.F11:
                    _hooks.Press(DeveloperKey.TogglePumpkinSession);
                    break;
                case KeyboardKey.G when field is null:
                    var hands = SimulatedHands.Of(runtime);
                    hands.HandMode = !hands.HandMode;
                    break;
                case KeyboardKey.Escape when field is null:
                    _quit = true;
                    break;
                default:
                    if (field is not null) Typing.Key(field, key, shift);
                    break;
            }
            if (field is not null && !field.IsFocused) field = null;
        }
        if (keypad is { HasActiveSession: true })
        {
            foreach (char c in input.Typed.ToString()) keypad.Append(c.ToString());
        }
        else if (field is not null && input.Typed.Length > 0)
        {
            field.InsertText(input.Typed.ToString());
        }
    }

    /// <summary>The letter keys tapped this frame, by their lower-case names ("r"), for components that read keys.</summary>
    private static IEnumerable<string> LetterKeys(FrameInput input)
    {
        foreach (var key in input.Taps)
            if (key is >= KeyboardKey.A and <= KeyboardKey.Z) yield return ((char)('a' + (key - KeyboardKey.A))).ToString();
    }

    /// <summary>Starts the trace camera, or stops it when it runs or is starting (the toggle's stand-in).</summary>
    /// <summary>
    /// The window stands for the application: minimised, it is paused; without the input focus (another window took
    /// it, or the window was minimised), it has lost focus, as a headset application does under the system menu.
    /// </summary>
    private void FollowWindowState(EngineRuntime runtime)
    {
        bool minimised = Raylib.IsWindowMinimized();
        bool focused = Raylib.IsWindowFocused() && !minimised;
        if (minimised != _minimised)
        {
            _minimised = minimised;
            runtime.NotifyPause(minimised);
        }
        if (focused != _focused)
        {
            _focused = focused;
            runtime.NotifyFocus(focused);
        }
    }

    /// <summary>The text field that typing goes to, if any.</summary>
    private static InputField? FocusedField() =>
        EventSystem.Current.CurrentSelected is { } selected && selected.IsAlive() && selected.GetComponent<InputField>() is { IsFocused: true } field
            ? field
            : null;

    /// <summary>
    /// Captures the cursor while the right button turns the head, so the turn goes on past the screen edge, and puts
    /// it back where it was; returns where the controller aims from.
    /// </summary>
    private Vector2 Look(FrameInput input)
    {
        if (input.LookHeld && _lookCursor is null)
        {
            CaptureCursor();
        }
        else if (!input.LookHeld && _lookCursor is { } back)
        {
            Raylib.EnableCursor();
            Raylib.SetMousePosition((int)back.X, (int)back.Y);
            _pump.IgnoreNextMotion();
            _lookCursor = null;
            _restoreCursor = back;
            _restoreFrames = 3;
            return back;
        }
        else if (_restoreCursor is { } pending && --_restoreFrames <= 0)
        {
            // Motion from the capture's own warps can still arrive after the cursor was put back: say it once more.
            Raylib.SetMousePosition((int)pending.X, (int)pending.Y);
            _pump.IgnoreNextMotion();
            _restoreCursor = null;
            return pending;
        }
        return _lookCursor ?? _restoreCursor ?? input.Cursor;
    }

    /// <summary>The frame's mouse from the pump, and the keys held now; while typing, keys are text and hold nothing.</summary>
    private static DesktopInput ReadInput(FrameInput input, Vector2 cursor, Vector2 size, bool typing)
    {
        float Axis(KeyboardKey plus, KeyboardKey minus) =>
            typing ? 0f : (Raylib.IsKeyDown(plus) ? 1f : 0f) - (Raylib.IsKeyDown(minus) ? 1f : 0f);
        bool Down(params KeyboardKey[] keys) => !typing && keys.Any(k => (bool)Raylib.IsKeyDown(k));
        var move = new Vector3(Axis(KeyboardKey.D, KeyboardKey.A), Axis(KeyboardKey.E, KeyboardKey.Q), Axis(KeyboardKey.W, KeyboardKey.S));
        // With Ctrl held each press steps a fixed distance (several in one frame count) and holding walks nowhere, so a
        // step does not depend on how long a frame took.
        var step = Vector3.Zero;
        if (Down(KeyboardKey.LeftControl, KeyboardKey.RightControl))
        {
            float Tapped(KeyboardKey plus, KeyboardKey minus) => input.Taps.Count(k => k == plus) - input.Taps.Count(k => k == minus);
            step = new Vector3(Tapped(KeyboardKey.D, KeyboardKey.A), Tapped(KeyboardKey.E, KeyboardKey.Q), Tapped(KeyboardKey.W, KeyboardKey.S));
            move = Vector3.Zero;
        }
        return new DesktopInput(
            cursor,
            input.MouseDelta,
            input.LookHeld,
            input.SelectHeld,
            input.Wheel,
            move,
            size,
            RightStick: new Vector2(Axis(KeyboardKey.Right, KeyboardKey.Left), Axis(KeyboardKey.Up, KeyboardKey.Down)),
            LeftStick: new Vector2(Axis(KeyboardKey.L, KeyboardKey.J), Axis(KeyboardKey.I, KeyboardKey.K)),
            Primary: !typing && input.PrimaryHeld,
            Secondary: !typing && input.SecondaryHeld,
            RollHeld: Down(KeyboardKey.LeftAlt, KeyboardKey.RightAlt),
            SwitchHand: !typing && input.Taps.Contains(KeyboardKey.Tab),
            ActivateHeld: !typing && input.ActivateHeld,
            ScaleHeld: Down(KeyboardKey.LeftShift, KeyboardKey.RightShift),
            Step: step,
            ReachHeld: Down(KeyboardKey.V));
    }

    private void DrawScene(SceneRenderer renderer, SimulatedHeadset headset)
    {
        var camera = EngineCamera.Main;
        Pose view = camera is not null ? new Pose(camera.Transform.Position, camera.Transform.Rotation) : headset.HeadPose;
        float fov = camera?.FieldOfView ?? 60f;
        float near = camera?.NearClipPlane ?? 0.05f;
        float far = camera?.FarClipPlane ?? 100f;
        int mask = camera?.CullingMask ?? Engine.Core.Layers.All;
        var ray = headset.Right.IsTracked ? headset.Right.PointerRay : (Engine.Maths.Ray?)null;
        float length = ray is { } r ? _targets.Nearest(r) ?? 3f : 0f;
        renderer.Draw(view, fov, near, far, mask, ray, length);
    }

    private LineRenderer?[]? _rayLines;

    // Only the mouse's controller aims: the other rides along pointing ahead, and its ray and cursor stay hidden.
    private void ShowActiveRay(Handedness active)
    {
        _rayLines ??= [Line("Left Controller"), Line("Right Controller")];
        for (int i = 0; i < 2; i++)
        {
            var line = _rayLines[i];
            bool show = (i == 1) == (active == Handedness.Right);
            if (line.IsAlive() && line!.Enabled != show) line.Enabled = show;
        }

        static LineRenderer? Line(string name) => Engine.Core.GameObject.Find(name)?.GetComponent<LineRenderer>();
    }
}
