using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Engine.Media;

public enum VideoRenderMode
{
    CameraFarPlane = 0,
    CameraNearPlane = 1,
    RenderTexture = 2,
    MaterialOverride = 3,
    ApiOnly = 4,
}

public enum VideoAspectRatio
{
    NoScaling = 0,
    FitVertically = 1,
    FitHorizontally = 2,
    FitInside = 3,
    FitOutside = 4,
    Stretch = 5,
}

public enum VideoAudioOutputMode
{
    None = 0,
    AudioSource = 1,
    Direct = 2,
}

/// <summary>
/// Video stand-in: plays a <see cref="VideoClip"/> (given directly or by resource name) into a render texture with a
/// generated moving pattern. Preparing takes <see cref="PrepareFrames"/> frames; a missing clip raises
/// <see cref="ErrorReceived"/> instead of <see cref="Prepared"/>. Playback runs on scaled engine time.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private enum State { Idle, Preparing, Prepared }

    private State _state;
    private int _prepareFramesLeft;
    private bool _playWhenPrepared;
    private bool _playing;
    private double _time;
    private long _lastFrameDrawn = -1;

    public VideoClip? Clip { get; set; }

    /// <summary>Resource name of the clip, used when <see cref="Clip"/> is not set.</summary>
    public string ClipName { get; set; } = string.Empty;

    /// <summary>A clip is set, directly or by name (a name that finds nothing fails at prepare).</summary>
    public bool HasClip => Clip.IsAlive() || ClipName.Length > 0;

    public bool PlayOnAwake { get; set; } = true;

    public bool IsLooping { get; set; }

    /// <summary>Frames <see cref="Prepare"/> takes.</summary>
    public int PrepareFrames { get; set; } = 3;

    /// <summary>Wait for the first frame before time starts (data; the stand-in's first frame is always ready).</summary>
    public bool WaitForFirstFrame { get; set; } = true;

    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Where frames go (data: the stand-in always draws into <see cref="TargetTexture"/>).</summary>
    public VideoRenderMode RenderMode { get; set; } = VideoRenderMode.RenderTexture;

    /// <summary>How a frame is fitted into the target (data: the stand-in fills the target).</summary>
    public VideoAspectRatio AspectRatio { get; set; } = VideoAspectRatio.FitVertically;

    /// <summary>Where the sound goes (data: the stand-in's clips are silent).</summary>
    public VideoAudioOutputMode AudioOutputMode { get; set; } = VideoAudioOutputMode.Direct;

    public bool IsPrepared => _state == State.Prepared;

    public bool IsPlaying => _playing;

    public bool IsPaused => _state == State.Prepared && !_playing && _time > 0;

    /// <summary>Seconds into the clip.</summary>
    public double Time => _time;

    public long Frame => _state == State.Prepared && Clip is { } c ? (long)Math.Floor(_time * c.FrameRate) : -1;

    public event Action<VideoPlayer>? Prepared;

    /// <summary>Raised with a message when the clip cannot be opened.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Raised when a non-looping clip reaches its end, or each time a looping one wraps.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    public void Prepare()
    {
        if (_state is State.Preparing or State.Prepared) return;
        _state = State.Preparing;
        _prepareFramesLeft = Math.Max(1, PrepareFrames);
    }

    /// <summary>Plays, preparing first when needed.</summary>
    public void Play()
    {
        if (_state == State.Prepared)
        {
            _playing = true;
            return;
        }
        _playWhenPrepared = true;
        Prepare();
    }

    public void Pause()
    {
        _playing = false;
        _playWhenPrepared = false;
    }

    /// <summary>Stops, rewinds and releases: the next play prepares again.</summary>
    public void Stop()
    {
        _playing = false;
        _playWhenPrepared = false;
        _time = 0;
        _lastFrameDrawn = -1;
        _state = State.Idle;
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void Update()
    {
        if (_state == State.Preparing && --_prepareFramesLeft <= 0) FinishPrepare();
        if (!_playing || Clip is not { } clip) return;
        _time += Core.Time.DeltaTime;
        if (_time >= clip.Length)
        {
            if (IsLooping && clip.Length > 0) _time %= clip.Length;
            else
            {
                _time = clip.Length;
                _playing = false;
            }
            Raise(() => LoopPointReached?.Invoke(this));
        }
        DrawFrame();
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        _state = State.Idle;
        _playing = false;
        _playWhenPrepared = false;
        _time = 0;
        _lastFrameDrawn = -1;
    }

    private void FinishPrepare()
    {
        if (!Clip.IsAlive() && ClipName.Length > 0) Clip = Resources.Load<VideoClip>(ClipName);
        if (!Clip.IsAlive())
        {
            _state = State.Idle;
            _playWhenPrepared = false;
            var what = ClipName.Length > 0 ? $"Cannot read file {ClipName}" : "No video clip is set";
            Raise(() => ErrorReceived?.Invoke(this, what));
            return;
        }
        if (Clip!.Unreadable)
        {
            _state = State.Idle;
            _playWhenPrepared = false;
            var name = Clip.Name;
            Raise(() => ErrorReceived?.Invoke(this, $"Cannot decode {name}"));
            return;
        }
        _state = State.Prepared;
        _time = 0;
        DrawFrame();
        Raise(() => Prepared?.Invoke(this));
        if (_playWhenPrepared && _state == State.Prepared)
        {
            _playWhenPrepared = false;
            _playing = true;
        }
    }

    private void DrawFrame()
    {
        var target = TargetTexture;
        if (!target.IsAlive() || target!.Format != RenderTextureFormat.ARGB32) return;
        long frame = Math.Max(0, Frame);
        if (frame == _lastFrameDrawn) return;
        _lastFrameDrawn = frame;
        FillPattern(target, frame);
    }

    /// <summary>Diagonal colour bands that move one texel per frame, so consecutive frames differ.</summary>
    internal static void FillPattern(RenderTexture target, long frame)
    {
        var px = target.GetPixels32();
        int w = target.Width, h = target.Height;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int band = (int)(((x + y + frame) / 16) % 3);
                byte shade = (byte)(96 + (x * 159 / Math.Max(1, w - 1)));
                px[y * w + x] = band switch
                {
                    0 => new Color32(shade, 64, 64),
                    1 => new Color32(64, shade, 64),
                    _ => new Color32(64, 64, shade),
                };
            }
        target.MarkChanged();
    }

    private void Raise(Action a)
    {
        try
        {
            a();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, this);
        }
    }
}
