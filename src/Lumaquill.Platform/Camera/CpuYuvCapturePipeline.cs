using Lumaquill.Engine.Core;

namespace Lumaquill.Platform.Camera;

/// <summary>
/// The CPU YUV trace pipeline: a continuous session and a converter that shows its newest frame as an RGBA
/// texture with that frame's capture timestamp (ns). States read "Initializing", "Valid" and "Invalid".
/// </summary>
public sealed class CpuYuvCapturePipeline
{
    private readonly EngineRuntime _runtime;
    private readonly Action _onInput;
    private readonly object _gate = new();
    private byte[]? _latest;
    private long _latestTimestamp;

    internal CpuYuvCapturePipeline(ContinuousCaptureSession session)
    {
        Session = session;
        _runtime = EngineRuntime.Current;
        Converter = new YuvTextureConverter(session.Resolution.Width, session.Resolution.Height);
        session.FrameReady = OnFrame;
        _onInput = Apply;
        _runtime.AddFrameCallback(FramePhase.Input, _onInput);
    }

    public ContinuousCaptureSession Session { get; }

    public YuvTextureConverter Converter { get; }

    public string State => Session.State.ToString();

    public Task<bool> WhenInitialized => Session.WhenInitialized;

    // Frames meet the main thread through two or three buffers that take turns: the callback converts into a spare
    // one and publishes it as the newest; the main thread copies the newest into the texture and hands it back.
    private byte[]? _spare;

    internal void OnFrame(in YuvFrame frame)
    {
        int size = frame.Width * frame.Height * 4;
        byte[]? rgba;
        lock (_gate)
        {
            rgba = _spare;
            _spare = null;
        }
        if (rgba is null || rgba.Length != size) rgba = new byte[size];
        YuvConversion.ToRgbaBottomUp(frame, rgba);
        lock (_gate)
        {
            _spare ??= _latest;
            _latest = rgba;
            _latestTimestamp = frame.TimestampNs;
        }
    }

    /// <summary>Shows the newest converted frame, if a new one came (main thread, each frame's input phase).</summary>
    internal void Apply()
    {
        byte[]? rgba;
        long ts;
        lock (_gate)
        {
            rgba = _latest;
            ts = _latestTimestamp;
            _latest = null;
        }
        if (rgba is null) return;
        var back = Converter.Show(rgba, ts);
        lock (_gate) _spare ??= back;
    }

    /// <summary>Stops showing frames, frees the texture (main thread) and disposes the session.</summary>
    public Task DisposeAsync()
    {
        _runtime.RemoveFrameCallback(FramePhase.Input, _onInput);
        var dispose = Session.DisposeAsync();
        if (Converter.Texture.IsAlive() && EngineRuntime.CurrentOrNull == _runtime) EngineObject.DestroyImmediate(Converter.Texture);
        return dispose;
    }
}
