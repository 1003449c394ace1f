using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI.Events;

namespace Lumaquill.Platform.Headset;

/// <summary>
/// The headset runtime of one engine runtime: head pose with a short history, tracking and recentre events, both
/// controllers. The desktop and tests write it; every frame's input phase records the head pose and writes the
/// controllers' buttons into the engine's input controls. The right controller is the UI pointer: its ray and
/// trigger go to the pointer system as they change. Main thread only.
/// </summary>
public sealed class SimulatedHeadset
{
    /// <summary>Where the head starts: standing at the origin, eyes 1.6 m up, facing +Z.</summary>
    public static readonly Pose StartHeadPose = new(new Vector3(0f, 1.6f, 0f), Quaternion.Identity);

    /// <summary>The pointer the right controller drives in the UI pointer system.</summary>
    public const int RightPointerId = 1;

    private readonly EngineRuntime _runtime;
    private readonly PoseHistory _history = new();
    private Pose _trueHead = StartHeadPose;
    private Pose _reportedHead = StartHeadPose;
    private bool _headTracked = true;

    private SimulatedHeadset(EngineRuntime runtime)
    {
        _runtime = runtime;
        Clock = () => runtime.Time.RealtimeSinceStartupAsDouble;
        Left = new SimulatedController(Handedness.Left);
        Right = new SimulatedController(Handedness.Right);
        Right.PointerChanged = () => PushPointer(Vector2.Zero);
        runtime.AddFrameCallback(FramePhase.Input, OnInputPhase);
        Record();
        PushPointer(Vector2.Zero);
    }

    /// <summary>The headset of <paramref name="runtime"/> (the current one by default), created on first use.</summary>
    public static SimulatedHeadset Of(EngineRuntime? runtime = null) =>
        (runtime ?? EngineRuntime.Current).GetService(static rt => new SimulatedHeadset(rt));

    /// <summary>The runtime's clock in seconds; pose history times are on it. Tests may replace it.</summary>
    public Func<double> Clock { get; set; }

    public double TimeInSeconds => Clock();

    /// <summary>How far back <see cref="GetHeadPoseAtTime"/> can answer.</summary>
    public double HistorySeconds
    {
        get => _history.WindowSeconds;
        set => _history.WindowSeconds = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>The head pose the runtime reports now; it holds still while tracking is lost.</summary>
    public Pose HeadPose => _reportedHead;

    public bool IsHeadTracked => _headTracked;

    /// <summary>Where the head really is in the tracking space, tracked or not (what the user's body decides).</summary>
    public Pose TrueHeadPose => _trueHead;
    /// <summary>
    /// The runtime's system-headset code: the code of <see cref="Model"/> (11 for a Meta Quest 3) unless a setting or
    /// a test sets another one.
    /// </summary>
    public int SystemHeadsetType
    {
        get => _systemHeadsetType ?? HeadsetModels.SystemHeadsetCode(Model);
        set => _systemHeadsetType = value;
    }

    private int? _systemHeadsetType;

    /// <summary>Test hook: the system-headset query throws this.</summary>
    public Exception? SystemHeadsetTypeFailure { get; set; }

    /// <summary>The headset model code as the runtime reports it.</summary>
    public int GetSystemHeadsetType() => SystemHeadsetTypeFailure is { } failure ? throw failure : SystemHeadsetType;

    /// <summary>Whether a display is attached; the runtime only announces recentres with one.</summary>
    public bool HasDisplay { get; set; } = true;

    /// <summary>The display's refresh rate in hertz (the window sets its monitor's); NaN when unknown.</summary>
    public float DisplayFrequency { get; set; } = 72f;

    /// <summary>Whether the runtime offers the application CPU and GPU time metrics; the simulated one does not.</summary>
    public bool AppTimeMetricsSupported { get; set; }

    /// <summary>The application CPU time metric, raw and in no stated unit; none when the runtime has no value.</summary>
    public float? AppCpuTime { get; set; }

    /// <summary>The application GPU time metric, raw; none when the runtime has no value.</summary>
    public float? AppGpuTime { get; set; }

    public SimulatedController Left { get; }

    /// <summary>The headset model the runtime reports; a Quest 3 unless the command line or a test says otherwise.</summary>
    public HeadsetModel Model { get; set; } = HeadsetModel.Quest3;

    /// <summary>The current interaction profile of the left hand.</summary>
    public InteractionProfile LeftProfile { get; set; } = InteractionProfile.TouchPlus;

    /// <summary>The current interaction profile of the right hand.</summary>
    public InteractionProfile RightProfile { get; set; } = InteractionProfile.TouchPlus;

    public InteractionProfile Profile(Handedness hand) => hand == Handedness.Left ? LeftProfile : RightProfile;

    public SimulatedController Right { get; }

    public SimulatedController Controller(Handedness hand) => hand == Handedness.Left ? Left : Right;

    /// <summary>Offset of the right controller's tip in the controller's own frame.</summary>
    public Vector3 TipOffset { get; set; } = new(0f, -0.01f, 0.06f);

    public Pose RightTipPose => new(Right.Pose.TransformPoint(TipOffset), Right.Pose.Rotation);

    public event Action? TrackingLost;

    public event Action? TrackingAcquired;

    public event Action? Recentered;

    /// <summary>The runtime's XR input subsystems (head and hands share one here).</summary>
    public IReadOnlyList<XRInputSubsystem> InputSubsystems => _inputSubsystems;

    private readonly XRInputSubsystem[] _inputSubsystems = [new("simulated-input")];

    /// <summary>The tracking origin moved under the application: every running input subsystem announces it.</summary>
    public void ChangeTrackingOrigin()
    {
        foreach (var subsystem in _inputSubsystems)
            if (subsystem.Running) subsystem.RaiseTrackingOriginUpdated(ex => _runtime.Log.Error($"Headset tracking-origin handler failed: {ex}"));
    }

    /// <summary>The rigid move the last recentre applied to every tracked pose (identity before any).</summary>
    public Pose LastRecenterShift { get; private set; } = Pose.Identity;

    /// <summary>Moves the head; while tracking is lost the reported pose catches up only when it is found again.</summary>
    public void SetHeadPose(Pose pose)
    {
        _trueHead = new Pose(pose.Position, Quaternion.Normalize(pose.Rotation));
        if (_headTracked) _reportedHead = _trueHead;
        Record();
    }

    public void SetHeadPose(Vector3 position, Quaternion rotation) => SetHeadPose(new Pose(position, rotation));

    public void SetHeadTracked(bool tracked)
    {
        if (_headTracked == tracked) return;
        _headTracked = tracked;
        if (tracked) _reportedHead = _trueHead;
        Record();
        Raise(tracked ? TrackingAcquired : TrackingLost, tracked ? nameof(TrackingAcquired) : nameof(TrackingLost));
    }

    /// <summary>
    /// Makes where the head stands, facing level, the new origin: head and controllers move with the tracking space,
    /// keeping the head's height, pitch and roll.
    /// </summary>
    public void Recenter()
    {
        var f = _trueHead.Forward;
        float yaw = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        var unYaw = MathUtil.AngleAxis(-yaw, Vector3.UnitY);
        var origin = new Vector3(_trueHead.Position.X, 0f, _trueHead.Position.Z);
        Pose Move(Pose p) => new(MathUtil.Rotate(unYaw, p.Position - origin), Quaternion.Normalize(unYaw * p.Rotation));
        LastRecenterShift = new Pose(MathUtil.Rotate(unYaw, -origin), unYaw);

        _trueHead = Move(_trueHead);
        _reportedHead = _headTracked ? _trueHead : Move(_reportedHead);
        Left.Pose = Move(Left.Pose);
        Right.Pose = Move(Right.Pose);
        // Samples from before the jump would interpolate across it.
        _history.Clear();
        Record();
        if (HasDisplay) Raise(Recentered, nameof(Recentered));
    }

    /// <summary>The head pose at <paramref name="time"/> on <see cref="Clock"/>, interpolated; clamps to the kept span.</summary>
    public PoseSample GetHeadPoseAtTime(double time) =>
        _history.TryGet(time, out var s) ? s : new PoseSample(TimeInSeconds, _reportedHead, _headTracked);

    /// <summary>The same, in the runtime's right-handed form.</summary>
    public PoseSample GetRuntimeHeadPoseAtTime(double time)
    {
        var s = GetHeadPoseAtTime(time);
        return s with { Pose = RuntimePose.Convert(s.Pose) };
    }

    /// <summary>Distance between the simulated eyes, metres.</summary>
    public float InterpupillaryDistance { get; set; } = 0.063f;

    /// <summary>An eye's pose at <paramref name="time"/> (half the eye distance beside the head), in the runtime's right-handed form.</summary>
    public PoseSample GetRuntimeEyePoseAtTime(bool rightEye, double time)
    {
        var s = GetHeadPoseAtTime(time);
        var eye = new Pose(s.Pose.TransformPoint(new Vector3((rightEye ? 0.5f : -0.5f) * InterpupillaryDistance, 0f, 0f)), s.Pose.Rotation);
        return s with { Pose = RuntimePose.Convert(eye) };
    }

    /// <summary>
    /// The runtime's head state at <paramref name="time"/>, right-handed as the runtime answers: the pose, the time
    /// it stands for, and velocities from the history around it (5 ms either side, within the kept span).
    /// </summary>
    public HeadPoseState GetRuntimeHeadPoseStateAtTime(double time)
    {
        var s = GetHeadPoseAtTime(time);
        var a = GetHeadPoseAtTime(time - VelocityHalfSpanSeconds);
        var b = GetHeadPoseAtTime(time + VelocityHalfSpanSeconds);
        double dt = b.Time - a.Time;
        Vector3 velocity = Vector3.Zero, angular = Vector3.Zero;
        if (dt > 1e-9)
        {
            velocity = (b.Pose.Position - a.Pose.Position) / (float)dt;
            var turn = Quaternion.Normalize(b.Pose.Rotation * Quaternion.Inverse(a.Pose.Rotation));
            if (turn.W < 0) turn = -turn;
            float sin = new Vector3(turn.X, turn.Y, turn.Z).Length();
            if (sin > 1e-9f)
            {
                float angle = 2f * MathF.Atan2(sin, turn.W);
                angular = new Vector3(turn.X, turn.Y, turn.Z) / sin * (angle / (float)dt);
            }
        }
        // A mirror in z: positions flip z, angular velocity (an axial vector) flips x and y.
        return new HeadPoseState(s.Time, RuntimePose.Convert(s.Pose), RuntimePose.ConvertPosition(velocity), new Vector3(-angular.X, -angular.Y, angular.Z), s.Tracked);
    }

    private const double VelocityHalfSpanSeconds = 0.005;

    /// <summary>Scrolls whatever the right controller points at, at the next input phase.</summary>
    public void Scroll(Vector2 delta)
    {
        if (delta != Vector2.Zero) PushPointer(delta);
    }

    /// <summary>Adds a head sample at a chosen time (scripted trajectories); it does not move the head now.</summary>
    public void RecordHeadSample(double time, Pose pose, bool tracked = true) => _history.Add(new PoseSample(time, pose, tracked));

    private void Record() => _history.Add(new PoseSample(TimeInSeconds, _reportedHead, _headTracked));

    // The pointer system reads pointers at the input phase, possibly before this headset's own callback, so every
    // change is handed over when it happens.
    private void PushPointer(Vector2 scroll)
    {
        if (EngineRuntime.CurrentOrNull != _runtime) return;
        var events = EventSystem.Current;
        if (Right.IsTracked) events.SetPointer(RightPointerId, Right.PointerRay, Right.Trigger, scroll, Right);
        else events.RemovePointer(RightPointerId);
    }

    private void OnInputPhase()
    {
        Record();
        Left.WriteControls(_runtime.Input);
        Right.WriteControls(_runtime.Input);
    }

    private void Raise(Action? handler, string what)
    {
        if (handler is null) return;
        foreach (Action h in handler.GetInvocationList())
        {
            try
            {
                h();
            }
            catch (Exception ex)
            {
                _runtime.Log.Error($"Headset {what} handler failed: {ex}");
            }
        }
    }
}
