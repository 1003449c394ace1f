using System.Numerics;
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
