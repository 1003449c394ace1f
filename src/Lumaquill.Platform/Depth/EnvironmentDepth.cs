using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;

namespace Lumaquill.Platform.Depth;

public enum OcclusionShadersMode
{
    None = 0,
    HardOcclusion = 1,
    SoftOcclusion = 2,
}

/// <summary>
/// What the simulated headset offers of environment sensing, per runtime (settings and tests set it): whether
/// environment raycasts and depth are supported, and whether raycasts are ready yet.
/// </summary>
public sealed class SimulatedEnvironment
{
    private SimulatedEnvironment()
    {
    }

    public static SimulatedEnvironment Of(EngineRuntime? runtime = null) =>
        (runtime ?? EngineRuntime.Current).GetService(static _ => new SimulatedEnvironment());

    /// <summary>The current runtime's, or the defaults when there is no runtime.</summary>
    public static SimulatedEnvironment Current => EngineRuntime.CurrentOrNull is { } rt ? Of(rt) : s_defaults;

    private static readonly SimulatedEnvironment s_defaults = new();

    public bool RaycastSupported { get; set; } = true;

    /// <summary>While false, raycasts answer "not ready" (the depth has not started yet).</summary>
    public bool RaycastAvailable { get; set; } = true;

    public bool DepthSupported { get; set; } = true;

    /// <summary>Standard deviation in metres of the noise added to raycast hit points along the ray (0: exact).</summary>
    public float RaycastNoiseMeters { get; set; }

    private int _noiseSeed = 1;
    private long _noiseCount;

    /// <summary>Seed of the raycast noise; setting it starts the sequence again, so a run repeats exactly.</summary>
    public int RaycastNoiseSeed
    {
        get => _noiseSeed;
        set
        {
            _noiseSeed = value;
            Interlocked.Exchange(ref _noiseCount, 0);
        }
    }

    /// <summary>
    /// Standard deviation in metres of the noise on environment depth texels, along each texel's ray (0: exact). Each
    /// rendered frame draws afresh, repeatably from <see cref="DepthNoiseSeed"/>.
    /// </summary>
    public float DepthNoiseMeters { get; set; }

    public int DepthNoiseSeed { get; set; } = 1;

    /// <summary>A standard normal draw that depends only on (<paramref name="seed"/>, <paramref name="index"/>).</summary>
    internal static float StandardNormal(ulong seed, ulong index)
    {
        double u1 = (Mix(seed, index * 2) >> 11) * (1.0 / (1UL << 53));
        double u2 = (Mix(seed, index * 2 + 1) >> 11) * (1.0 / (1UL << 53));
        return (float)(Math.Sqrt(-2.0 * Math.Log(1.0 - u1)) * Math.Cos(2.0 * Math.PI * u2));
    }

    /// <summary>The next standard normal draw of the noise sequence (safe from any thread; one draw per hit).</summary>
    internal float NextNoise()
    {
        long n = Interlocked.Increment(ref _noiseCount);
        // Box–Muller over two hashed uniforms of (seed, draw): no shared generator state to lock.
        double u1 = (Mix((ulong)_noiseSeed, (ulong)n * 2) >> 11) * (1.0 / (1UL << 53));
        double u2 = (Mix((ulong)_noiseSeed, (ulong)n * 2 + 1) >> 11) * (1.0 / (1UL << 53));
        return (float)(Math.Sqrt(-2.0 * Math.Log(1.0 - u1)) * Math.Cos(2.0 * Math.PI * u2));
    }

    private static ulong Mix(ulong seed, ulong index)
    {
        ulong z = seed * 0x9E3779B97F4A7C15UL + index + 0x632BE59BD9B4E019UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}

public enum EnvironmentRaycastHitStatus
{
    Hit = 0,
    NoHit = 1,
    HitPointOccluded = 2,
    HitPointOutsideOfCameraFrustum = 3,
    RayOccluded = 4,
    InvalidOrientation = 5,
    NotReady = 6,
    NotSupported = 7,
}

/// <summary>One environment raycast's answer: status, and for a hit the point and the surface normal facing the ray.</summary>
public struct EnvironmentRaycastHit
{
    public EnvironmentRaycastHitStatus status;
    public Vector3 point;
    public Vector3 normal;

    /// <summary>How sure the normal is, 0 to 1 (the room's surfaces are exact: 1).</summary>
    public float normalConfidence;
}

/// <summary>
/// Stand-in for the headset runtime's environment raycasts: rays against the real surroundings, which on the
/// desktop are the virtual room only. The application's own objects (the stencil, menus) are never hit.
/// </summary>
public sealed class EnvironmentRaycastManager : Behaviour
{
    public static bool IsSupported => SimulatedEnvironment.Current.RaycastSupported;

    public Vector3 Up => Vector3.UnitY;

    /// <summary>Casts one ray; true only for a hit (the status tells why not otherwise).</summary>
    public bool Raycast(Ray ray, out EnvironmentRaycastHit hit, float maxDistance = 100f)
    {
        hit = default;
        var env = SimulatedEnvironment.Current;
        if (!env.RaycastSupported)
        {
            hit.status = EnvironmentRaycastHitStatus.NotSupported;
            return false;
        }
        if (!env.RaycastAvailable || !IsActiveAndEnabled)
        {
            hit.status = EnvironmentRaycastHitStatus.NotReady;
            return false;
        }
        var direction = MathUtil.Normalize(ray.Direction);
        if (direction == Vector3.Zero)
        {
            hit.status = EnvironmentRaycastHitStatus.InvalidOrientation;
            return false;
        }
        if (!SimulatedRoom.Of(EngineRuntime.Current).RaycastAsSeen(new Ray(ray.Origin, direction), maxDistance, out var h))
        {
            hit.status = EnvironmentRaycastHitStatus.NoHit;
            return false;
        }
        hit.status = EnvironmentRaycastHitStatus.Hit;
        // Depth noise moves the hit along the ray, as a depth sensor's error does.
        hit.point = env.RaycastNoiseMeters > 0f ? h.Point + direction * (env.RaycastNoiseMeters * env.NextNoise()) : h.Point;
        hit.normal = h.Normal;
        hit.normalConfidence = 1f;
        return true;
    }
}

/// <summary>
/// One eye's depth frame: where the depth camera was (engine frame, tracking space) and its frustum as tangents of
/// the half angles; the far plane may be infinite.
/// </summary>
public readonly record struct EnvironmentDepthFrameDesc(
    bool IsValid,
    double CreateTime,
    Vector3 CreatePosition,
    Quaternion CreateRotation,
    float FovLeftAngleTangent,
    float FovRightAngleTangent,
    float FovTopAngleTangent,
    float FovDownAngleTangent,
    float NearZ,
    float FarZ);

/// <summary>
/// Depth-camera matrices of a frame descriptor, OpenGL style: the view looks along -z, clip depth runs from -1 at the
/// near plane to 1 at the far plane (or at infinity). The depth texture stores (ndc + 1) / 2; linear depth along
/// the view axis is zParams.x / (ndc + zParams.y).
/// </summary>
public static class EnvironmentDepthUtils
{
    public static void CalculateDepthCameraMatrices(in EnvironmentDepthFrameDesc d, out Matrix4 projection, out Matrix4 view)
    {
        float l = d.FovLeftAngleTangent, r = d.FovRightAngleTangent, t = d.FovTopAngleTangent, b = d.FovDownAngleTangent;
        float n = d.NearZ, f = d.FarZ;
        float p22, p23;
        if (float.IsPositiveInfinity(f))
        {
            p22 = -1f;
            p23 = -2f * n;
        }
        else
        {
            p22 = -(f + n) / (f - n);
            p23 = -2f * f * n / (f - n);
        }
        projection = Matrix4.FromRows([
            2f / (r + l), 0f, (r - l) / (r + l), 0f,
            0f, 2f / (t + b), (t - b) / (t + b), 0f,
            0f, 0f, p22, p23,
            0f, 0f, -1f, 0f,
        ]);
        view = Matrix4.Scale(new Vector3(1f, 1f, -1f)) * Matrix4.TRS(d.CreatePosition, d.CreateRotation, Vector3.One).Inverse;
    }

    /// <summary>"_EnvironmentDepthZBufferParams" of a descriptor: linear depth = x / (ndc + y), ndc = 2 × stored − 1.</summary>
    public static Vector4 ZBufferParams(in EnvironmentDepthFrameDesc d)
    {
        float n = d.NearZ, f = d.FarZ;
        if (float.IsPositiveInfinity(f)) return new Vector4(-2f * n, -1f, 0f, 0f);
        float a = (f + n) / (f - n), b = 2f * f * n / (f - n);
        return new Vector4(-b, -a, 0f, 0f);
    }

    /// <summary>Stored depth (0 to 1) to metres along the view axis; infinity at the far end.</summary>
    public static float ToLinear(float stored, Vector4 zParams)
    {
        float ndc = stored * 2f - 1f;
        float den = ndc + zParams.Y;
        return den >= 0f ? float.PositiveInfinity : zParams.X / den;
    }

    /// <summary>Metres along the view axis to stored depth.</summary>
    public static float FromLinear(float metres, Vector4 zParams) => (zParams.X / metres - zParams.Y + 1f) * 0.5f;

    /// <summary>
    /// The world ray through the centre of texel (x, y) of a <paramref name="width"/> × <paramref name="height"/> depth
    /// texture (rows bottom first), not normalised: its length is 1 along the view axis.
    /// </summary>
    public static Vector3 TexelDirection(in EnvironmentDepthFrameDesc d, int x, int y, int width, int height)
    {
        float u = (x + 0.5f) / width, v = (y + 0.5f) / height;
        float tx = -d.FovLeftAngleTangent + u * (d.FovLeftAngleTangent + d.FovRightAngleTangent);
        float ty = -d.FovDownAngleTangent + v * (d.FovDownAngleTangent + d.FovTopAngleTangent);
        return MathUtil.Rotate(d.CreateRotation, new Vector3(tx, ty, 1f));
    }
}

/// <summary>The environment depth: one slice per eye (0 left, 1 right), stored depth 0 to 1, rows bottom first.</summary>
public sealed class EnvironmentDepthTexture : Texture
{
    public EnvironmentDepthTexture(int width, int height, int slices = 2)
    {
        Width = width;
        Height = height;
        Slices = new float[slices][];
        for (int i = 0; i < slices; i++) Slices[i] = new float[width * height];
        FilterMode = FilterMode.Point;
        SetByteSize((long)width * height * slices * sizeof(float));
    }

    public string Dimension => "Tex2DArray";
    public int VolumeDepth => Slices.Length;
    public string GraphicsFormatName => "R32_SFloat";
    public string DepthStencilFormatName => "None";

    public float[][] Slices { get; }

    public float this[int slice, int x, int y] => Slices[slice][y * Width + x];

    internal void MarkChanged() => ContentVersion++;
}

/// <summary>
/// Stand-in for the headset runtime's environment depth: per eye a depth image of the room rendered on the CPU at
/// the eye's pose, on a worker, and handed over one frame later with its frame descriptors (as the device's depth
/// lags the display); the hand mask meshes are cut out of it (their texels read as far). Runs while occlusion is
/// on or something listens to <see cref="DepthTextureUpdated"/>.
/// </summary>
public sealed class EnvironmentDepthManager : Behaviour
{
    public const float EyeOffsetMeters = 0.032f;

    private readonly List<MeshFilter> _maskMeshFilters = new();
    private readonly EnvironmentDepthFrameDesc[] _descriptors = new EnvironmentDepthFrameDesc[2];
    private EnvironmentDepthTexture? _texture;
    private Task<DepthFrame>? _inFlight;
    private float[][]? _scratch;
    private Action<EnvironmentDepthTexture>? _updated;
    private int _rendered;

    private sealed record DepthFrame(EnvironmentDepthFrameDesc[] Descriptors, float[][] Slices, int Size);

    public static bool IsSupported => SimulatedEnvironment.Current.DepthSupported;

    public OcclusionShadersMode OcclusionShadersMode { get; set; }

    /// <summary>Whether the runtime removes hands from the depth (the mask meshes are cut out regardless).</summary>
    public bool RemoveHands { get; set; }

    /// <summary>Texels per side of each eye's depth image.</summary>
    public int Resolution { get; set; } = 256;

    public float FovTangent { get; set; } = 1.2f;

    public float NearZ { get; set; } = 0.1f;

    /// <summary>Renders even without listeners or occlusion (tests, the window's occlusion preview).</summary>
    public bool KeepRendering { get; set; }

    /// <summary>Depth frames handed over so far.</summary>
    public int FrameCount { get; private set; }

    public bool IsDepthAvailable => IsSupported && IsActiveAndEnabled && FrameCount > 0;

    /// <summary>Whether a depth frame is still being rendered on the worker (tests settle on it before moving the clock).</summary>
    public bool FrameRendering => _inFlight is { IsCompleted: false };

    public EnvironmentDepthTexture? DepthTexture => _texture;

    /// <summary>Per eye, the descriptor of the frame in <see cref="DepthTexture"/>; empty before the first frame.</summary>
    public IReadOnlyList<EnvironmentDepthFrameDesc> FrameDescriptors => FrameCount > 0 ? _descriptors : Array.Empty<EnvironmentDepthFrameDesc>();

    public event Action<EnvironmentDepthTexture> DepthTextureUpdated
    {
        add => _updated += value;
        remove => _updated -= value;
    }

    /// <summary>Hand meshes removed from the depth (so hands never hide what they draw over).</summary>
    public List<MeshFilter> MaskMeshFilters
    {
        get => _maskMeshFilters;
        set
        {
            _maskMeshFilters.Clear();
            if (value is not null) _maskMeshFilters.AddRange(value);
        }
    }

    /// <summary>World to tracking space; the tracking space is the world on the desktop.</summary>
    public Matrix4 GetTrackingSpaceWorldToLocalMatrix() => Matrix4.Identity;

    protected override void Update()
    {
        if (!IsSupported) return;
        if (_inFlight is { IsCompleted: true } done)
        {
            _inFlight = null;
            if (done.IsCompletedSuccessfully) Publish(done.Result);
            else EngineRuntime.Current.Log.Error("Environment depth frame failed: " + done.Exception?.GetBaseException().Message);
        }
        bool wanted = KeepRendering || OcclusionShadersMode != OcclusionShadersMode.None || _updated is not null;
        if (!wanted || _inFlight is not null) return;
        StartFrame();
    }

    // Apart from Update: the worker's closure is made only when a frame is rendered, not on every frame that renders none.
    private void StartFrame()
    {
        var head = SimulatedHeadset.Of(EngineRuntime.Current);
        var descriptors = EyeDescriptors(head.HeadPose, head.TimeInSeconds);
        var masks = MaskTriangles();
        var room = SimulatedRoom.Of(EngineRuntime.Current);
        int size = Math.Clamp(Resolution, 16, 2048);
        // One scratch frame, reused: the worker owns it until the main thread has copied it out.
        if (_scratch is null || _scratch[0].Length != size * size) _scratch = [new float[size * size], new float[size * size]];
        var slices = _scratch;
        var env = SimulatedEnvironment.Current;
        float noise = env.DepthNoiseMeters;
        ulong noiseSeed = ((ulong)(uint)env.DepthNoiseSeed << 32) | (uint)_rendered++;
        _inFlight = Task.Run(() =>
        {
            for (int eye = 0; eye < 2; eye++)
                EnvironmentDepthRenderer.Render(room, descriptors[eye], size, size, slices[eye], masks, noise, noiseSeed * 2 + (ulong)eye);
            return new DepthFrame(descriptors, slices, size);
        });
    }

    /// <summary>Both eyes' descriptors for a head pose: the eyes sit half the eye distance left and right of it.</summary>
    public EnvironmentDepthFrameDesc[] EyeDescriptors(Pose head, double time)
    {
        var result = new EnvironmentDepthFrameDesc[2];
        for (int eye = 0; eye < 2; eye++)
        {
            var position = head.TransformPoint(new Vector3(eye == 0 ? -EyeOffsetMeters : EyeOffsetMeters, 0f, 0f));
            result[eye] = new EnvironmentDepthFrameDesc(true, time, position, head.Rotation, FovTangent, FovTangent, FovTangent, FovTangent, NearZ, float.PositiveInfinity);
        }
        return result;
    }

    private void Publish(DepthFrame frame)
    {
        if (_texture is null || !_texture.IsAlive() || _texture.Width != frame.Size)
        {
            if (_texture.IsAlive()) Destroy(_texture);
            _texture = new EnvironmentDepthTexture(frame.Size, frame.Size) { Name = "EnvironmentDepth" };
        }
        for (int eye = 0; eye < 2; eye++)
        {
            frame.Slices[eye].CopyTo(_texture.Slices[eye], 0);
            _descriptors[eye] = frame.Descriptors[eye];
        }
        _texture.MarkChanged();
        FrameCount++;
        Shader.SetGlobalVector("_EnvironmentDepthZBufferParams", EnvironmentDepthUtils.ZBufferParams(_descriptors[0]));
        if (_updated is null) return;
        foreach (var h in _updated.GetInvocationList())
        {
            try
            {
                ((Action<EnvironmentDepthTexture>)h)(_texture);
            }
            catch (Exception ex)
            {
                EngineRuntime.Current.Log.Error("Environment depth listener failed: " + ex);
            }
        }
    }

    private Vector3[]? MaskTriangles()
    {
        List<Vector3>? tris = null;
        foreach (var filter in _maskMeshFilters)
        {
            if (!filter.IsAlive() || !filter.GameObject.ActiveInHierarchy || filter.SharedMesh is not { } mesh) continue;
            var m = filter.Transform.LocalToWorldMatrix;
            var v = mesh.Vertices;
            var idx = mesh.Triangles;
            tris ??= new List<Vector3>();
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                if ((uint)idx[i] >= (uint)v.Length || (uint)idx[i + 1] >= (uint)v.Length || (uint)idx[i + 2] >= (uint)v.Length) continue;
                tris.Add(m.MultiplyPoint3x4(v[idx[i]]));
                tris.Add(m.MultiplyPoint3x4(v[idx[i + 1]]));
                tris.Add(m.MultiplyPoint3x4(v[idx[i + 2]]));
            }
        }
        return tris?.ToArray();
    }

    protected override void OnDestroy()
    {
        if (_texture.IsAlive()) Destroy(_texture);
    }
}

/// <summary>CPU depth of the room for one depth camera: a ray per texel, rows in parallel, deterministic.</summary>
public static class EnvironmentDepthRenderer
{
    /// <summary>
    /// Fills <paramref name="into"/> (rows bottom first) with stored depth of the room seen by <paramref name="desc"/>;
    /// 1 where nothing is within reach and where <paramref name="maskTriangles"/> (world triangles) cover the texel.
    /// </summary>
    /// <remarks>
    /// With <paramref name="noiseMeters"/> above 0, each seen texel's depth moves along its ray by a normal draw of that
    /// standard deviation, keyed by <paramref name="noiseSeed"/> and the texel (repeatable, thread-independent).
    /// </remarks>
    public static void Render(SimulatedRoom room, EnvironmentDepthFrameDesc desc, int width, int height, float[] into, Vector3[]? maskTriangles = null,
        float noiseMeters = 0f, ulong noiseSeed = 0)
    {
        var model = room.Model;
        var worldFromRoom = room.WorldFromRoom;
        var inv = Quaternion.Inverse(worldFromRoom.Rotation);
        var originRoom = MathUtil.Rotate(inv, desc.CreatePosition - worldFromRoom.Position);
        var rotRoom = Quaternion.Normalize(inv * desc.CreateRotation);
        var z = EnvironmentDepthUtils.ZBufferParams(desc);
        float maxDistance = float.IsPositiveInfinity(desc.FarZ) ? 1000f : desc.FarZ * 2f;
        float nearZ = desc.NearZ, farZ = desc.FarZ;
        // The texel rays, as TexelDirection gives them, from the eye's axes in the room frame.
        var right = MathUtil.Rotate(rotRoom, Vector3.UnitX);
        var up = MathUtil.Rotate(rotRoom, Vector3.UnitY);
        var forward = MathUtil.Rotate(rotRoom, Vector3.UnitZ);
        float l = desc.FovLeftAngleTangent, du = (desc.FovLeftAngleTangent + desc.FovRightAngleTangent) / width;
        float b = desc.FovDownAngleTangent, dv = (desc.FovDownAngleTangent + desc.FovTopAngleTangent) / height;
        const int rowsPerItem = 8;
        Parallel.For(0, (height + rowsPerItem - 1) / rowsPerItem, item =>
        {
            int yEnd = Math.Min(height, (item + 1) * rowsPerItem);
            for (int y = item * rowsPerItem; y < yEnd; y++)
            {
                int row = y * width;
                var rowDir = forward + up * (-b + (y + 0.5f) * dv);
                for (int x = 0; x < width; x++)
                {
                    var dir = rowDir + right * (-l + (x + 0.5f) * du);
                    float len = dir.Length();
                    float stored = 1f;
                    if (model.Raycast(new Ray(originRoom, dir / len), maxDistance, out var hit, withNormal: false))
                    {
                        float viewDepth = hit.Distance / len;
                        if (noiseMeters > 0f) viewDepth += noiseMeters / len * SimulatedEnvironment.StandardNormal(noiseSeed, (ulong)(row + x));
                        if (viewDepth >= nearZ && viewDepth < farZ) stored = EnvironmentDepthUtils.FromLinear(viewDepth, z);
                    }
                    into[row + x] = stored;
                }
            }
        });
        if (maskTriangles is { Length: >= 3 }) CutMasks(desc, width, height, into, maskTriangles);
    }

    private static void CutMasks(in EnvironmentDepthFrameDesc desc, int width, int height, float[] into, Vector3[] tris)
    {
        EnvironmentDepthUtils.CalculateDepthCameraMatrices(desc, out var p, out var v);
        var vp = p * v;
        Span<Vector2> s = stackalloc Vector2[3];
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            bool behind = false;
            for (int k = 0; k < 3; k++)
            {
                var c = vp.Multiply(new Vector4(tris[i + k], 1f));
                if (c.W <= 1e-4f) { behind = true; break; }
                s[k] = new Vector2((c.X / c.W * 0.5f + 0.5f) * width - 0.5f, (c.Y / c.W * 0.5f + 0.5f) * height - 0.5f);
            }
            if (behind) continue;
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(s[0].X, MathF.Min(s[1].X, s[2].X))));
            int x1 = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(s[0].X, MathF.Max(s[1].X, s[2].X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(s[0].Y, MathF.Min(s[1].Y, s[2].Y))));
            int y1 = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(s[0].Y, MathF.Max(s[1].Y, s[2].Y))));
            float area = Edge(s[0], s[1], s[2]);
            if (MathF.Abs(area) < 1e-9f) continue;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var q = new Vector2(x, y);
                    float w0 = Edge(s[1], s[2], q) / area, w1 = Edge(s[2], s[0], q) / area, w2 = Edge(s[0], s[1], q) / area;
                    if (w0 >= 0f && w1 >= 0f && w2 >= 0f) into[y * width + x] = 1f;
                }
        }
    }

    private static float Edge(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
}
