using System.Runtime.InteropServices;
using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.Rendering;

/// <summary>A typed GPU buffer: <see cref="Count"/> elements of <see cref="Stride"/> bytes, filled from the CPU.</summary>
public sealed class ComputeBuffer : IDisposable
{
    private byte[]? _data;
    private readonly EngineRuntime? _owner;

    public ComputeBuffer(int count, int stride)
    {
        if (count <= 0) throw new ArgumentOutOfRangeException(nameof(count), "A compute buffer holds at least one element.");
        if (stride <= 0 || stride % 4 != 0 || stride > 2048) throw new ArgumentOutOfRangeException(nameof(stride), "The stride is a positive multiple of 4 bytes, at most 2048.");
        Count = count;
        Stride = stride;
        _data = new byte[checked(count * stride)];
        _owner = EngineRuntime.CurrentOrNull;
        if (_owner is not null) Stats(_owner).Live++;
    }

    public int Count { get; }

    public int Stride { get; }

    /// <summary>Compute buffers not yet released in <paramref name="runtime"/> (the current one when null).</summary>
    public static int LiveCount(EngineRuntime? runtime = null) => Stats(runtime ?? EngineRuntime.Current).Live;

    public bool IsValid() => _data is not null;

    public void SetData<T>(T[] data) where T : unmanaged => SetData((ReadOnlySpan<T>)data);

    public void SetData<T>(ReadOnlySpan<T> data) where T : unmanaged
    {
        var dst = Bytes();
        var src = MemoryMarshal.AsBytes(data);
        if (src.Length > dst.Length) throw new ArgumentException($"{src.Length} bytes do not fit a buffer of {dst.Length}.", nameof(data));
        int size = System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
        if (size % Stride != 0 && Stride % size != 0)
            throw new ArgumentException($"Elements of {size} bytes do not match the stride {Stride}.", nameof(data));
        src.CopyTo(dst);
    }

    public void GetData<T>(T[] into) where T : unmanaged
    {
        var src = Bytes();
        var dst = MemoryMarshal.AsBytes(into.AsSpan());
        src[..Math.Min(src.Length, dst.Length)].CopyTo(dst);
    }

    public Span<T> AsSpan<T>() where T : unmanaged => MemoryMarshal.Cast<byte, T>(Bytes());

    private Span<byte> Bytes() => _data ?? throw new ObjectDisposedException(nameof(ComputeBuffer), "The compute buffer has been released.");

    public void Release()
    {
        if (_data is null) return;
        _data = null;
        if (_owner is not null) Stats(_owner).Live--;
    }

    public void Dispose() => Release();

    private static BufferStats Stats(EngineRuntime rt) => rt.GetService(static _ => new BufferStats());

    private sealed class BufferStats
    {
        public int Live;
    }
}
