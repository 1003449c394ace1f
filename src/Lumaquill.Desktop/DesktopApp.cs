using System.Numerics;
using System.Runtime.InteropServices;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Anchors;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Scene;
using Raylib_cs;
using EngineCamera = Lumaquill.Engine.Rendering.Camera;

namespace Lumaquill.Desktop;

/// <summary>The window and its loop: input into the headset, one engine frame, then drawing.</summary>
internal sealed class DesktopApp
{
    public const int StartWidth = 1280;
    public const int StartHeight = 800;

    private readonly DesktopOptions _options;
    private readonly PointerTargets _targets = new();
    private bool _showKeys;
    private readonly CameraViewOverlay _cameraView = new();
    private readonly HashSet<KeyboardKey> _pressed = new();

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
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(StartWidth, StartHeight, "Lumaquill");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Lumaquill: the window could not be opened (is there a display?).");
            return 1;
        }
        Raylib.SetTargetFPS(60);

        var runtime = new EngineRuntime(new EngineRuntimeOptions
        {
            DataPath = _options.DataPath,
            EchoLogToConsole = true,
        });
        runtime.MakeProcessDefault();
        runtime.App.GraphicsDeviceName = "OpenGL (Raylib)";
        if (GlLimits.MaxTextureSize() is { } max) runtime.App.MaxTextureSize = max;
        LumaquillStartup.Install(runtime, _options.SettingOverrides);
        using (runtime.EnterScope())
        {
            if (_options.PicturesPath is { } pictures) AndroidPlatform.Current.MediaStore.PicturesFolder = Path.GetFullPath(pictures);
            if (_options.ClearAnchors) SimulatedSpatialAnchors.ClearStoredAnchors(runtime);
            var headset = SimulatedHeadset.Of(runtime);
            if (_options.Headset is { } model) headset.Model = model;
            if (_options.LeftProfile is { } left) headset.LeftProfile = left;
            if (_options.RightProfile is { } right) headset.RightProfile = right;
        }

        var renderer = new SceneRenderer();
        int exit = 0;
        try
        {
            using (runtime.MainThread.Enter())
            {
                SceneConfiguration.LoadFirstScene(runtime);
                if (_options.OpenImagePath is { } image) _ = OpenImageAsync(image);
                if (_options.CardGridPath is { } grid) _ = ShowCardGridAsync(grid);
                exit = Loop(runtime, renderer);
                runtime.NotifyQuit();
            }
        }
        finally
        {
            runtime.Dispose();
            renderer.Dispose();
            _cameraView.Dispose();
            Raylib.CloseWindow();
        }
        return exit;
    }

    private static async Task ShowCardGridAsync(string folder)
    {
        try
        {
            await Lumaquill.Library.DeveloperCardGrid.ShowAsync(folder);
        }
        catch (Exception ex)
        {
            EngineLog.Error("--card-grid failed: " + ex);
        }
    }

    private static async Task OpenImageAsync(string path)
    {
        try
        {
            if (await Lumaquill.Stencils.DeveloperImageOpener.OpenAsync(path) is null) EngineLog.Error("--open-image: could not place " + path);
        }
        catch (Exception ex)
        {
            EngineLog.Error("--open-image failed: " + ex);
        }
    }

    private int Loop(EngineRuntime runtime, SceneRenderer renderer)
    {
        var headset = SimulatedHeadset.Of(runtime);
        var controls = new DesktopControls(headset.HeadPose);
        int frame = 0;
        while (true)
        {
            bool closing = Raylib.WindowShouldClose();
            bool lastByCount = _options.Frames is { } n && frame + 1 >= n;
            // A window closed by hand still gets one last drawn frame when a screenshot was asked for.
            if (closing && _options.ScreenshotPath is null) break;

            float dt = Raylib.GetFrameTime();
            if (!(dt > 0f) || dt > 0.1f) dt = frame == 0 ? 1f / 60f : 0.1f;

            // Raylib queues presses: a tap shorter than a slow frame still counts.
            _pressed.Clear();
            for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed()) _pressed.Add((KeyboardKey)key);
            bool Pressed(KeyboardKey key) => _pressed.Contains(key) || Raylib.IsKeyPressed(key);
            if (Pressed(KeyboardKey.F1)) _showKeys = !_showKeys;
            if (Pressed(KeyboardKey.Home)) SimulatedHeadset.Of(runtime).Recenter();
            if (Pressed(KeyboardKey.F6)) SimulatedRoom.Of(runtime).ReloadScene();
            if (Pressed(KeyboardKey.F7)) _cameraView.Visible = !_cameraView.Visible;
            var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var camera = EngineCamera.Main;
            if (camera is not null)
            {
                camera.PixelWidth = Raylib.GetRenderWidth();
                camera.PixelHeight = Raylib.GetRenderHeight();
                controls.VerticalFieldOfView = camera.FieldOfView;
            }
            controls.Apply(ReadInput(size), dt, headset, _targets.Nearest);
            runtime.Input.SetButton(ControlPaths.Key(SceneConfiguration.MenuKey), Raylib.IsKeyDown(KeyboardKey.M));

            runtime.Step(dt);

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(20, 20, 24, 255));
            var room = SimulatedRoom.Of(runtime);
            renderer.WorldFromRoom = room.WorldFromRoom;
            renderer.Room = room.Model;
            DrawScene(renderer, headset);
            _cameraView.Draw(runtime);
            Overlay.Draw(_showKeys, room.LoadError);
            bool last = lastByCount || closing;
            if (last && _options.ScreenshotPath is { } shot)
            {
                Rlgl.DrawRenderBatchActive();
                Screenshot.Save(shot);
            }
            Raylib.EndDrawing();

            frame++;
            if (last) break;
        }
        return 0;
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

    private static DesktopInput ReadInput(Vector2 size)
    {
        static float Axis(KeyboardKey plus, KeyboardKey minus) => (Raylib.IsKeyDown(plus) ? 1f : 0f) - (Raylib.IsKeyDown(minus) ? 1f : 0f);
        static bool Down(params KeyboardKey[] keys) => keys.Any(k => (bool)Raylib.IsKeyDown(k));
        var move = new Vector3(Axis(KeyboardKey.D, KeyboardKey.A), Axis(KeyboardKey.E, KeyboardKey.Q), Axis(KeyboardKey.W, KeyboardKey.S));
        return new DesktopInput(
            Raylib.GetMousePosition(),
            Raylib.GetMouseDelta(),
            Raylib.IsMouseButtonDown(MouseButton.Right),
            Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.GetMouseWheelMove(),
            move,
            size,
            RightStick: new Vector2(Axis(KeyboardKey.Right, KeyboardKey.Left), Axis(KeyboardKey.Up, KeyboardKey.Down)),
            LeftStick: new Vector2(Axis(KeyboardKey.L, KeyboardKey.J), Axis(KeyboardKey.I, KeyboardKey.K)),
            Primary: Down(KeyboardKey.Period, KeyboardKey.PageUp, KeyboardKey.B),
            Secondary: Down(KeyboardKey.Comma, KeyboardKey.PageDown, KeyboardKey.N, KeyboardKey.H),
            RollHeld: Down(KeyboardKey.LeftAlt, KeyboardKey.RightAlt),
            SwitchHand: Raylib.IsKeyPressed(KeyboardKey.Tab));
    }
}

/// <summary>The F1 key list and its hint, drawn over the scene.</summary>
internal static class Overlay
{
    public static void Draw(bool showKeys, string? roomError = null)
    {
        // A refused room file stays in view: the user sees why the room is not theirs.
        if (roomError is not null)
        {
            int w = Raylib.GetScreenWidth();
            Raylib.DrawRectangle(0, 0, w, 26, new Raylib_cs.Color(120, 20, 20, 220));
            Raylib.DrawText(roomError, 8, 5, 16, Raylib_cs.Color.White);
        }
        if (!showKeys)
        {
            Raylib.DrawText("F1  keys", 10, Raylib.GetScreenHeight() - 24, 16, new Raylib_cs.Color(230, 230, 230, 200));
            return;
        }
        const int line = 22;
        int h = line * (DesktopControls.KeyList.Count + 1) + 12;
        Raylib.DrawRectangle(8, 8, 420, h, new Raylib_cs.Color(0, 0, 0, 180));
        Raylib.DrawText("Keys", 18, 16, 18, Raylib_cs.Color.White);
        int y = 16 + line;
        foreach (var (keys, action) in DesktopControls.KeyList)
        {
            Raylib.DrawText(keys, 18, y, 16, new Raylib_cs.Color(255, 220, 140, 255));
            Raylib.DrawText(action, 200, y, 16, Raylib_cs.Color.White);
            y += line;
        }
    }
}

/// <summary>Saves the back buffer as PNG; called before the buffers swap so the frame is still there.</summary>
internal static class Screenshot
{
    public static void Save(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full)) Console.Error.WriteLine($"Lumaquill: could not write the screenshot '{full}'.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

/// <summary>Limits Raylib does not report, asked of the current OpenGL context directly.</summary>
internal static unsafe partial class GlLimits
{
    private const uint GlMaxTextureSize = 0x0D33;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static partial void GetIntegerv(uint name, int* value);

    public static int? MaxTextureSize()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            int value = 0;
            GetIntegerv(GlMaxTextureSize, &value);
            // Anything outside what real GPUs report means the query did not reach the context.
            return value is >= 1024 and <= 65536 ? value : null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
