using System.Runtime.InteropServices;
using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.Rendering;

/// <summary>
/// One asynchronous copy of a texture back to the CPU. The texels are taken when it is requested (what the GPU
/// holds after the commands before it) and become readable on a later frame.
/// </summary>
public sealed class AsyncGPUReadbackRequest
{
    private readonly byte[]? _data;
    private readonly int _readyFrame;
    private readonly bool _fails;
    private readonly EngineRuntime _runtime;

    internal AsyncGPUReadbackRequest(EngineRuntime runtime, byte[]? data, int width, int height, int readyFrame, bool fails)
    {
        _runtime = runtime;
        _data = data;
        width_ = width;
        height_ = height;
        _readyFrame = readyFrame;
        _fails = fails;
    }

    internal int ReadyFrame => _readyFrame;

    private readonly int width_, height_;

    public int width => width_;

    public int height => height_;

    public bool done => _runtime.Time.FrameCount >= _readyFrame;

    public bool hasError => done && (_fails || _data is null);

    /// <summary>The copied texels of a completed request; raises before completion or after an error.</summary>
    public ReadOnlySpan<T> GetData<T>() where T : unmanaged
    {
        if (!done) throw new InvalidOperationException("The read-back has not completed yet.");
        if (hasError) throw new InvalidOperationException("The read-back failed.");
        return MemoryMarshal.Cast<byte, T>(_data);
    }
}
