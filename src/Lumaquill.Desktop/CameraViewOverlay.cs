/*
 * Shows a simulated camera's picture in a corner of the window, rendered by a background task
 * while the window goes on drawing. Each visible Draw collects a finished render, uploads its
 * pixels, starts the next one and draws the latest texture, which may be some frames old. The task
 * writes _frame and _rgba, so Draw touches the pixels only while _rendering is null, and at most
 * one render runs at a time. Draw and Dispose make graphics calls and need the window open.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Raylib_cs;

namespace Lumaquill.Desktop;

/// <summary>
/// The right passthrough camera's view in the top-right corner (F7): the simulated camera's own render of the room
/// from the current head pose, small and without supersampling, made on a worker so the window never waits for it.
/// </summary>
internal sealed unsafe class CameraViewOverlay : IDisposable
{
    private const int Size = 320;

    private PassthroughRoomRenderer? _renderer;
    private YuvBuffer? _frame;
    private readonly byte[] _rgba = new byte[Size * Size * 4];
    private uint _texture;
    private long _frameIndex;

    public bool Visible { get; set; }

    private Task? _rendering;
    private bool _fresh;

    public void Draw(EngineRuntime runtime)
    {
        if (!Visible) return;
        var camera = SimulatedCameras.Of(runtime).Camera(CameraEye.Right);
        if (camera is null) return;
        _renderer ??= new PassthroughRoomRenderer(SimulatedRoom.Of(runtime)) { Supersampling = 1 };
        _frame ??= new YuvBuffer(Size, Size);
        // A failed render leaves _fresh false: the previous picture stays and a new render starts
        // in this same call.
        if (_rendering is { IsCompleted: true } done)
        {
            _rendering = null;
            _fresh = done.IsCompletedSuccessfully;
        }
        if (_fresh)
        {
            _fresh = false;
            // The upload must come before the next task starts, because that task overwrites
            // _rgba.
            fixed (byte* p = _rgba)
            {
                if (_texture == 0) _texture = Rlgl.LoadTexture(p, Size, Size, PixelFormat.UncompressedR8G8B8A8, 1);
                else Rlgl.UpdateTexture(_texture, 0, 0, Size, Size, PixelFormat.UncompressedR8G8B8A8, p);
            }
        }
        if (_rendering is null)
        {
            // The head pose is read here, before the task starts, so the whole picture is rendered
            // from one pose even if the head moves meanwhile.
            var head = SimulatedHeadset.Of(runtime).HeadPose;
            var renderer = _renderer;
            var frame = _frame;
            long index = _frameIndex++;
            _rendering = Task.Run(() =>
            {
                renderer.Render(camera, new CameraExposure(index, 0, 0, head, head, 0), frame);
                YuvConversion.ToRgbaBottomUp(frame.Frame(0), _rgba);
            });
        }
        if (_texture == 0) return;
        int x = Raylib.GetScreenWidth() - Size - 10, y = 10;
        var texture = new Texture2D { Id = _texture, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Texture rows are bottom first; draw flipped so the camera's top is at the top.
        Raylib.DrawTexturePro(texture, new Rectangle(0, Size, Size, -Size), new Rectangle(x, y, Size, Size), System.Numerics.Vector2.Zero, 0f, Color.White);
        Raylib.DrawRectangleLines(x - 1, y - 1, Size + 2, Size + 2, new Color(255, 255, 255, 200));
        Raylib.DrawText("right camera", x + 6, y + Size - 20, 16, new Color(255, 255, 255, 220));
    }

    /// <summary>
    /// Waits up to ten seconds for a running render, whose failure is ignored here, then frees the
    /// texture. Resetting the id to 0 keeps a second call from unloading it again.
    /// </summary>
    public void Dispose()
    {
        try
        {
            _rendering?.Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
        }
        if (_texture != 0) Rlgl.UnloadTexture(_texture);
        _texture = 0;
    }
}
