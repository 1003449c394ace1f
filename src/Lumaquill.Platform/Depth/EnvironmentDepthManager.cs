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
