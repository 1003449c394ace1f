using Lumaquill.Engine.Core;

namespace Lumaquill.Platform.Headset;

/// <summary>
/// The headset runtime's manager object: its presence says the runtime is up, which requests such as the room scan
/// need. The scene holds one; the first one of a runtime is the instance.
/// </summary>
public sealed class OVRManager : Behaviour
{
    private static readonly RuntimeLocal<OVRManager> s_instance = new();

    /// <summary>The live manager of the current runtime, or null.</summary>
    public static OVRManager? Instance => s_instance.Value is { } m && m.IsAlive() ? m : null;

    /// <summary>Hand poses at the higher rate the runtime offers for fast motion.</summary>
    public bool FastMotionModeHandPosesEnabled;

    protected override void Awake()
    {
        if (Instance is { } existing && !ReferenceEquals(existing, this))
        {
            Destroy(this);
            return;
        }
        s_instance.Value = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance.Value, this)) s_instance.Value = null;
    }
}

/// <summary>
/// The controller model of one hand, as the headset runtime shows it: active while its controller is tracked and
/// held (a hand profile), with the model type the runtime picked for this headset and controller.
/// </summary>
public sealed class OVRControllerHelper : Behaviour
{
    /// <summary>Which hand's controller this model stands for.</summary>
    public Handedness m_controller = Handedness.Right;

    /// <summary>The model type in use (see <see cref="ControllerTypes"/>), refreshed every frame.</summary>
    public int activeControllerType;

    /// <summary>Whether the model is showing: enabled, and its controller tracked with a controller profile.</summary>
    public bool IsControllerActive
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            var headset = SimulatedHeadset.Of();
            return headset.Controller(m_controller).IsTracked && headset.Profile(m_controller) != InteractionProfile.None;
        }
    }

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var headset = SimulatedHeadset.Of();
        activeControllerType = ControllerTypes.FromDevice(headset.Model, headset.Profile(m_controller));
    }
}

/// <summary>The runtime's controller model types and which one a headset and interaction profile use.</summary>
public static class ControllerTypes
{
    public const int QuestAndRiftS = 1;
    public const int Rift = 2;
    public const int Quest2 = 3;
    public const int TouchPro = 4;
    public const int TouchPlus = 5;

    /// <summary>The model type for a headset and a hand's current profile (link variants count as their headset).</summary>
    public static int FromDevice(HeadsetModel model, InteractionProfile profile) => model switch
    {
        HeadsetModel.Quest2 or HeadsetModel.Quest2Link => profile == InteractionProfile.TouchPro ? TouchPro : Quest2,
        HeadsetModel.QuestPro or HeadsetModel.QuestProLink => TouchPro,
        HeadsetModel.Quest3 or HeadsetModel.Quest3Link or HeadsetModel.Quest3S or HeadsetModel.Quest3SLink =>
            profile == InteractionProfile.TouchPro ? TouchPro : TouchPlus,
        _ => QuestAndRiftS,
    };
}
