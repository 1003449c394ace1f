using System.Numerics;
using System.Runtime.InteropServices;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.Rendering;

/// <summary>
/// One thread of a kernel: <paramref name="x"/>, <paramref name="y"/>, <paramref name="z"/> is its dispatch thread
/// id (group id × group size + thread in group). Threads of one dispatch may run in parallel, so a thread writes only
/// its own outputs.
/// </summary>
public delegate void ComputeKernelThread(ComputeKernelContext context, int x, int y, int z);

/// <summary>
/// A compute shader emulated on the CPU: named kernels written in C#, shader-wide values, per-kernel buffer and
/// texture bindings, and <see cref="Dispatch"/> over thread groups. A dispatch runs to completion when it is called
/// (the device's queue order is kept); results reach the CPU side through <see cref="AsyncGPUReadback"/>.
/// </summary>
public sealed class ComputeShader : EngineObject
{
    private readonly List<Kernel> _kernels = new();
    private readonly Dictionary<int, Vector4> _vectors = new();
    private readonly Dictionary<int, Matrix4> _matrices = new();

    private sealed class Kernel(string name, int sx, int sy, int sz, ComputeKernelThread body)
    {
        public readonly string Name = name;
        public readonly int SizeX = sx, SizeY = sy, SizeZ = sz;
        public readonly ComputeKernelThread Body = body;
        public readonly Dictionary<int, ComputeBuffer> Buffers = new();
        public readonly Dictionary<int, Texture> Textures = new();
    }

    public ComputeShader(string name)
    {
        Name = name;
    }

    /// <summary>Dispatches run so far (all kernels).</summary>
    public int DispatchCount { get; private set; }

    /// <summary>Adds a kernel with its thread-group size (the shader's numthreads).</summary>
    public ComputeShader AddKernel(string name, int threadsX, int threadsY, int threadsZ, ComputeKernelThread body)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(body);
        if (threadsX < 1 || threadsY < 1 || threadsZ < 1) throw new ArgumentOutOfRangeException(nameof(threadsX), "Thread-group sizes are at least 1.");
        if (_kernels.Exists(k => k.Name == name)) throw new ArgumentException($"Kernel '{name}' exists already.", nameof(name));
        _kernels.Add(new Kernel(name, threadsX, threadsY, threadsZ, body));
        return this;
    }

    public bool HasKernel(string name) => _kernels.Exists(k => k.Name == name);

    /// <summary>The kernel's index; raises when the shader has no kernel of that name, as the device does.</summary>
    public int FindKernel(string name)
    {
        int i = _kernels.FindIndex(k => k.Name == name);
        if (i < 0) throw new ArgumentException($"Kernel '{name}' not found in compute shader '{Name}'.", nameof(name));
        return i;
    }

    public void GetKernelThreadGroupSizes(int kernelIndex, out uint x, out uint y, out uint z)
    {
        var k = KernelAt(kernelIndex);
        (x, y, z) = ((uint)k.SizeX, (uint)k.SizeY, (uint)k.SizeZ);
    }

    public void SetInt(string name, int value) => SetInt(Shader.PropertyToID(name), value);
    public void SetInt(int id, int value) => _vectors[id] = new Vector4(value, 0f, 0f, 0f);
    /// <summary>Up to four ints (an int2 … int4); kernels read them as a vector.</summary>
    public void SetInts(string name, params int[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Length is < 1 or > 4) throw new ArgumentOutOfRangeException(nameof(values), "One to four ints.");
        var v = new Vector4(values[0], values.Length > 1 ? values[1] : 0, values.Length > 2 ? values[2] : 0, values.Length > 3 ? values[3] : 0);
        _vectors[Shader.PropertyToID(name)] = v;
    }

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => _vectors[id] = new Vector4(value, 0f, 0f, 0f);
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => _vectors[id] = value;
    public void SetMatrix(string name, Matrix4 value) => SetMatrix(Shader.PropertyToID(name), value);
    public void SetMatrix(int id, Matrix4 value) => _matrices[id] = value;

    public int GetInt(string name) => (int)MathF.Round(GetVector(name).X);
    public float GetFloat(string name) => GetVector(name).X;
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(Shader.PropertyToID(name));
    public Matrix4 GetMatrix(string name) => _matrices.TryGetValue(Shader.PropertyToID(name), out var m) ? m : default;

    public void SetBuffer(int kernelIndex, string name, ComputeBuffer buffer) => SetBuffer(kernelIndex, Shader.PropertyToID(name), buffer);

    public void SetBuffer(int kernelIndex, int id, ComputeBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        KernelAt(kernelIndex).Buffers[id] = buffer;
    }

    public void SetTexture(int kernelIndex, string name, Texture texture) => SetTexture(kernelIndex, Shader.PropertyToID(name), texture);

    public void SetTexture(int kernelIndex, int id, Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        KernelAt(kernelIndex).Textures[id] = texture;
    }

    /// <summary>The texture bound to a kernel under <paramref name="name"/> (null when none).</summary>
    public Texture? GetBoundTexture(int kernelIndex, string name) =>
        KernelAt(kernelIndex).Textures.TryGetValue(Shader.PropertyToID(name), out var t) && t.IsAlive() ? t : null;

    /// <summary>
    /// Runs the kernel over <paramref name="groupsX"/> × <paramref name="groupsY"/> × <paramref name="groupsZ"/> thread
    /// groups. Groups run in parallel; every random-write render texture bound to the kernel counts as changed after.
    /// </summary>
    public void Dispatch(int kernelIndex, int groupsX, int groupsY, int groupsZ)
    {
        if (IsDestroyed) throw new ObjectDisposedException(Name, "The compute shader has been destroyed.");
        var k = KernelAt(kernelIndex);
        if (groupsX < 0 || groupsY < 0 || groupsZ < 0 || (long)groupsX * groupsY * groupsZ > 65535L * 65535L)
            throw new ArgumentOutOfRangeException(nameof(groupsX), $"Thread-group counts {groupsX}x{groupsY}x{groupsZ} are out of range.");
        foreach (var (id, b) in k.Buffers)
            if (!b.IsValid()) throw new InvalidOperationException($"Compute shader '{Name}' kernel '{k.Name}': buffer {id} has been released.");
        foreach (var t in k.Textures.Values)
            if (!t.IsAlive()) throw new InvalidOperationException($"Compute shader '{Name}' kernel '{k.Name}': a bound texture has been destroyed.");
        DispatchCount++;
        var context = new ComputeKernelContext(this, k.Buffers, k.Textures);
        int groups = groupsX * groupsY * groupsZ;
        if (groups == 0) return;
        void RunGroup(int g)
        {
            int gx = g % groupsX, gy = g / groupsX % groupsY, gz = g / (groupsX * groupsY);
            for (int tz = 0; tz < k.SizeZ; tz++)
                for (int ty = 0; ty < k.SizeY; ty++)
                    for (int tx = 0; tx < k.SizeX; tx++)
                        k.Body(context, gx * k.SizeX + tx, gy * k.SizeY + ty, gz * k.SizeZ + tz);
        }
        if (groups == 1) RunGroup(0);
        else Parallel.For(0, groups, RunGroup);
        foreach (var t in k.Textures.Values)
            if (t is RenderTexture { EnableRandomWrite: true } rt) rt.MarkChanged();
    }

    internal bool TryGetVector(int id, out Vector4 v) => _vectors.TryGetValue(id, out v);
    internal bool TryGetMatrix(int id, out Matrix4 m) => _matrices.TryGetValue(id, out m);

    private Kernel KernelAt(int index)
    {
        if ((uint)index >= (uint)_kernels.Count) throw new ArgumentOutOfRangeException(nameof(index), $"Compute shader '{Name}' has no kernel {index}.");
        return _kernels[index];
    }
}

/// <summary>What one dispatch's threads read and write: the shader's values and the kernel's bindings.</summary>
public sealed class ComputeKernelContext
{
    private readonly ComputeShader _shader;
    private readonly Dictionary<int, ComputeBuffer> _buffers;
    private readonly Dictionary<int, Texture> _textures;

    internal ComputeKernelContext(ComputeShader shader, Dictionary<int, ComputeBuffer> buffers, Dictionary<int, Texture> textures)
    {
        _shader = shader;
        _buffers = buffers;
        _textures = textures;
    }

    public int GetInt(int id) => _shader.TryGetVector(id, out var v) ? (int)MathF.Round(v.X) : 0;
    public float GetFloat(int id) => _shader.TryGetVector(id, out var v) ? v.X : 0f;
    public Vector4 GetVector(int id) => _shader.TryGetVector(id, out var v) ? v : default;
    public Matrix4 GetMatrix(int id) => _shader.TryGetMatrix(id, out var m) ? m : default;

    /// <summary>The bound buffer's elements (read and write); empty when nothing is bound.</summary>
    public Span<T> GetBuffer<T>(int id) where T : unmanaged => _buffers.TryGetValue(id, out var b) ? b.AsSpan<T>() : Span<T>.Empty;

    /// <summary>The bound texture, or null.</summary>
    public Texture? GetTexture(int id) => _textures.GetValueOrDefault(id);

    /// <summary>
    /// The texels of a bound RFloat render texture (rows bottom first). Writing needs random write, as on the device;
    /// an unbound name gives an empty span.
    /// </summary>
    public Span<float> GetFloatTarget(int id, bool write)
    {
        if (!_textures.TryGetValue(id, out var t)) return Span<float>.Empty;
        if (t is not RenderTexture rt) throw new InvalidOperationException($"Texture '{t.Name}' is not a render texture.");
        if (write && !rt.EnableRandomWrite) throw new InvalidOperationException($"Render texture '{rt.Name}' is bound for writing without random write.");
        return rt.GetFloats();
    }
}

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

/// <summary>Clears the current draw target (<see cref="RenderTexture.Active"/>), as the device's immediate clear does.</summary>
public static class GL
{
    /// <summary>
    /// Clears the active render texture's colour to <paramref name="color"/> (an RFloat target takes its red);
    /// nothing without an active target (the screen belongs to the window).
    /// </summary>
    public static void Clear(bool clearDepth, bool clearColor, Color color)
    {
        if (!clearColor) return;
        if (RenderTexture.Active is not { } target) return;
        target.Clear(color);
    }
}

/// <summary>How the simulated device answers one read-back: frames until it completes, and whether it fails.</summary>
public readonly record struct ReadbackPlan(int LatencyFrames, bool Fails);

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

/// <summary>Asynchronous read-backs with the simulated device's latency and failures (per runtime, for tests).</summary>
public static class AsyncGPUReadback
{
    private sealed class Settings
    {
        public int LatencyFrames = 1;
        public Func<Texture, ReadbackPlan>? Plan;
        public Func<ComputeBuffer, ReadbackPlan>? BufferPlan;
        public int Requests;
        public readonly List<(AsyncGPUReadbackRequest Request, Action<AsyncGPUReadbackRequest> Callback)> Callbacks = new();
        public bool Hooked;
    }

    private static Settings S => EngineRuntime.Current.GetService(static _ => new Settings());

    /// <summary>Frames from a request to its completion (at least 1: never the frame it was asked).</summary>
    public static int LatencyFrames
    {
        get => S.LatencyFrames;
        set => S.LatencyFrames = Math.Max(1, value);
    }

    /// <summary>Test hook: decides each request's latency and failure; null uses <see cref="LatencyFrames"/> and never fails.</summary>
    public static Func<Texture, ReadbackPlan>? Plan
    {
        get => S.Plan;
        set => S.Plan = value;
    }

    /// <summary>Requests made so far in this runtime.</summary>
    public static int RequestCount => S.Requests;

    /// <summary>Test hook for buffer read-backs: decides each one's latency and failure; null as for textures without a plan.</summary>
    public static Func<ComputeBuffer, ReadbackPlan>? BufferPlan
    {
        get => S.BufferPlan;
        set => S.BufferPlan = value;
    }

    /// <summary>Buffer read-backs whose callback has not run yet.</summary>
    public static int PendingCallbacks => S.Callbacks.Count;

    /// <summary>
    /// Requests a copy of <paramref name="buffer"/> (its contents after the dispatches before this call);
    /// <paramref name="callback"/> runs on the main thread at the start of the frame it completes on (never the frame
    /// it was asked), failed or not. The request's width is the buffer's size in bytes, its height 1.
    /// </summary>
    public static AsyncGPUReadbackRequest Request(ComputeBuffer buffer, Action<AsyncGPUReadbackRequest> callback)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentNullException.ThrowIfNull(callback);
        if (!buffer.IsValid()) throw new ArgumentException("The compute buffer has been released.", nameof(buffer));
        var s = S;
        s.Requests++;
        var plan = s.BufferPlan?.Invoke(buffer) ?? new ReadbackPlan(s.LatencyFrames, false);
        var rtm = EngineRuntime.Current;
        byte[]? copy = plan.Fails ? null : buffer.AsSpan<byte>().ToArray();
        var request = new AsyncGPUReadbackRequest(rtm, copy, buffer.Count * buffer.Stride, 1, rtm.Time.FrameCount + Math.Max(1, plan.LatencyFrames), plan.Fails);
        s.Callbacks.Add((request, callback));
        if (!s.Hooked)
        {
            s.Hooked = true;
            rtm.AddFrameCallback(FramePhase.Input, () => Complete(s));
        }
        return request;
    }

    private static void Complete(Settings s)
    {
        if (s.Callbacks.Count == 0) return;
        int frame = EngineRuntime.Current.Time.FrameCount;
        // Callbacks may ask for more read-backs: those wait for a later frame.
        var due = s.Callbacks.FindAll(c => c.Request.ReadyFrame <= frame);
        if (due.Count == 0) return;
        s.Callbacks.RemoveAll(c => c.Request.ReadyFrame <= frame);
        foreach (var (request, callback) in due)
        {
            try
            {
                callback(request);
            }
            catch (Exception ex)
            {
                EngineRuntime.Current.Log.Exception(ex);
            }
        }
    }

    /// <summary>Requests a copy of mip 0 of <paramref name="texture"/> (an RFloat or ARGB32 render texture).</summary>
    public static AsyncGPUReadbackRequest Request(Texture texture, int mipIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!texture.IsAlive()) throw new ArgumentException("The texture has been destroyed.", nameof(texture));
        if (mipIndex != 0) throw new ArgumentOutOfRangeException(nameof(mipIndex), "Only mip 0 can be read back.");
        if (texture is not RenderTexture rt) throw new ArgumentException($"Texture '{texture.Name}' cannot be read back.", nameof(texture));
        var s = S;
        s.Requests++;
        var plan = s.Plan?.Invoke(texture) ?? new ReadbackPlan(s.LatencyFrames, false);
        var rtm = EngineRuntime.Current;
        byte[]? copy = plan.Fails ? null : rt.GetPixelData().ToArray();
        return new AsyncGPUReadbackRequest(rtm, copy, rt.Width, rt.Height, rtm.Time.FrameCount + Math.Max(1, plan.LatencyFrames), plan.Fails);
    }
}

/// <summary>What the device's graphics support, per runtime (tests turn features off).</summary>
public static class SystemInfo
{
    private sealed class Flags
    {
        public bool Compute = true;
        public bool AsyncReadback = true;
    }

    private static Flags F => EngineRuntime.Current.GetService(static _ => new Flags());

    public static bool SupportsComputeShaders
    {
        get => F.Compute;
        set => F.Compute = value;
    }

    public static bool SupportsAsyncGPUReadback
    {
        get => F.AsyncReadback;
        set => F.AsyncReadback = value;
    }
}
