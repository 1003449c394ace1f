using Lumaquill.Engine.Core;
using Lumaquill.Platform.Depth;

namespace Lumaquill.Spatial;

/// <summary>The one access point to the headset's environment depth component.</summary>
public sealed class EnvironmentDepthManagerInstanceManager : Behaviour
{
    private static readonly RuntimeLocal<EnvironmentDepthManagerInstanceManager> s_instance = new();

    public EnvironmentDepthManager? _environmentDepthManager;

    public static EnvironmentDepthManagerInstanceManager? Instance => s_instance.Value is { } i && i.IsAlive() ? i : null;

    public EnvironmentDepthManager? DepthManager => _environmentDepthManager.IsAlive() ? _environmentDepthManager : null;

    // A second access point removes its whole object; the kept one outlives scene loads and, when nothing was
    // assigned, takes the scene's component.
    protected override void Awake()
    {
        if (Instance is { } existing && !ReferenceEquals(existing, this))
        {
            Destroy(GameObject);
            return;
        }
        s_instance.Value = this;
        GameObject.DontDestroyOnLoad();
        if (!_environmentDepthManager.IsAlive()) _environmentDepthManager = GameObject.FindObjectOfType<EnvironmentDepthManager>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance.Value, this)) s_instance.Value = null;
    }
}

/// <summary>The one access point to the headset's environment raycast component.</summary>
public sealed class EnvironmentRaycastManagerInstance : Behaviour
{
    private static readonly RuntimeLocal<EnvironmentRaycastManagerInstance> s_instance = new();

    public EnvironmentRaycastManager? _environmentRaycastManager;

    public static EnvironmentRaycastManagerInstance? Instance => s_instance.Value is { } i && i.IsAlive() ? i : null;

    public EnvironmentRaycastManager? RaycastManager => _environmentRaycastManager.IsAlive() ? _environmentRaycastManager : null;

    // A second access point removes its whole object; the kept one outlives scene loads and, when nothing was
    // assigned, takes the scene's component.
    protected override void Awake()
    {
        if (Instance is { } existing && !ReferenceEquals(existing, this))
        {
            Destroy(GameObject);
            return;
        }
        s_instance.Value = this;
        GameObject.DontDestroyOnLoad();
        if (!_environmentRaycastManager.IsAlive()) _environmentRaycastManager = GameObject.FindObjectOfType<EnvironmentRaycastManager>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance.Value, this)) s_instance.Value = null;
    }
}
