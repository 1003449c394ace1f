using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Platform.Depth;

public enum OcclusionShadersMode
{
    None = 0,
    HardOcclusion = 1,
    SoftOcclusion = 2,
}

/// <summary>
/// Stand-in for the headset runtime's environment depth component: its occlusion mode and the hand meshes cut out
/// of the depth. On the desktop the virtual room stands for the environment.
/// </summary>
public sealed class EnvironmentDepthManager : Behaviour
{
    private readonly List<MeshFilter> _maskMeshFilters = new();

    public OcclusionShadersMode OcclusionShadersMode { get; set; }

    public bool IsDepthAvailable => IsActiveAndEnabled;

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
}

/// <summary>Stand-in for the headset runtime's environment raycasts: rays against the colliders of the room.</summary>
public sealed class EnvironmentRaycastManager : Behaviour
{
    public static bool IsSupported => true;

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = 100f) => Physics.Raycast(ray, out hit, maxDistance);

    public Vector3 Up => Vector3.UnitY;
}
