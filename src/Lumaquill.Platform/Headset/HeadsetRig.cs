using Lumaquill.Engine.Core;
using Lumaquill.Engine.Interaction;

namespace Lumaquill.Platform.Headset;

/// <summary>
/// The tracking space: puts <see cref="Head"/> (the main camera) at the headset's head pose, relative to this
/// object, at the input phase of every frame, so everything later in the frame sees this frame's head.
/// </summary>
public sealed class HeadsetRig : Behaviour
{
    private Action? _callback;
    private EngineRuntime? _runtime;

    private Transform? _head;

    /// <summary>The object that follows the head; set by the scene configuration, and placed at once.</summary>
    public Transform? Head
    {
        get => _head;
        set
        {
            _head = value;
            if (IsActiveAndEnabled) Apply();
        }
    }

    /// <summary>The view between the eyes (the head camera in this rig), when set; what aims head-locked tools.</summary>
    public Transform? CenterEyeAnchor { get; set; }

    /// <summary>The objects that follow the left and right controllers, when set.</summary>
    public Transform? LeftController { get; set; }

    public Transform? RightController { get; set; }

    /// <summary>The ray interactors of the two controllers, when set: they get the controllers' buttons every frame.</summary>
    public NearFarInteractor? LeftInteractor { get; set; }

    public NearFarInteractor? RightInteractor { get; set; }

    protected override void OnEnable()
    {
        _runtime = EngineRuntime.Current;
        SimulatedHeadset.Of(_runtime);
        _callback = Apply;
        _runtime.AddFrameCallback(FramePhase.Input, _callback);
        Apply();
    }

    protected override void OnDisable()
    {
        if (_callback is not null) _runtime?.RemoveFrameCallback(FramePhase.Input, _callback);
        _callback = null;
    }

    /// <summary>Copies the current head pose onto <see cref="Head"/>.</summary>
    public void Apply()
    {
        if (!_head.IsAlive() || !this.IsAlive()) return;
        var headset = SimulatedHeadset.Of(_runtime);
        var space = new Pose(Transform.Position, Transform.Rotation);
        var pose = headset.HeadPose.Within(space);
        _head!.SetPositionAndRotation(pose.Position, pose.Rotation);
        Follow(LeftController, headset.Left, space);
        Follow(RightController, headset.Right, space);
        Feed(LeftInteractor, headset.Left);
        Feed(RightInteractor, headset.Right);
    }

    private static void Feed(NearFarInteractor? interactor, SimulatedController controller)
    {
        if (!interactor.IsAlive()) return;
        bool tracked = controller.IsTracked;
        interactor!.SelectInput = tracked && controller.Trigger;
        interactor.ActivateInput = tracked && controller.Activate;
        interactor.ScaleInput = tracked ? controller.ScaleInput : 0f;
        interactor.PushPullInput += controller.TakePushPull();
    }

    private static void Follow(Transform? target, SimulatedController controller, Pose space)
    {
        if (!target.IsAlive()) return;
        var pose = controller.Pose.Within(space);
        target!.SetPositionAndRotation(pose.Position, pose.Rotation);
    }
}
