/*
 * Ties the headset's fast hand-pose mode to a toggle. OnEnable finds the toggle, listens to it and
 * applies its present state; later changes arrive through SetHandVisualsEnabled. Both routes end
 * in ApplyHandTrackingFrequency, which drops repeats before calling the manager and leaving a
 * breadcrumb.
 */
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Stencils;

/// <summary>Showing the hand visuals switches the runtime's fast hand-pose mode on; hiding them or leaving switches it off.</summary>
public class HandVisualsHandTrackingFrequencyController : Behaviour
{
    public const string NoManagerWarning = "HandVisualsHandTrackingFrequencyController: OVRManager is missing, the hand tracking frequency cannot be set.";

    public Toggle? _handVisualsToggle;
    [NotCloned] public bool _hasAppliedFrequency;
    [NotCloned] public bool _lastUseMaxFrequency;
    /// <summary>
    /// The toggle actually listened to, kept apart from the public field so that reassigning that
    /// field doesn't strand the listener.
    /// </summary>
    [NotCloned] private Toggle? _subscribed;

    protected override void OnEnable()
    {
        if (!_handVisualsToggle.IsAlive()) _handVisualsToggle = GetComponent<Toggle>();
        if (!_handVisualsToggle.IsAlive())
        {
            ApplyHandTrackingFrequency(false);
            return;
        }
        _subscribed = _handVisualsToggle;
        _handVisualsToggle!.OnValueChanged.AddListener(SetHandVisualsEnabled);
        ApplyHandTrackingFrequency(_handVisualsToggle.IsOn);
    }

    protected override void OnDisable()
    {
        if (_subscribed.IsAlive()) _subscribed!.OnValueChanged.RemoveListener(SetHandVisualsEnabled);
        _subscribed = null;
    }

    /// <summary>
    /// OnDisable leaves the mode as it is; destruction requests the low one, which the repeat check
    /// skips if it is already in force.
    /// </summary>
    protected override void OnDestroy() => ApplyHandTrackingFrequency(false);

    public void SetHandVisualsEnabled(bool enabled) => ApplyHandTrackingFrequency(enabled);

    public void ApplyHandTrackingFrequency(bool useMaxFrequency)
    {
        // The first request passes whatever its value, because _lastUseMaxFrequency means nothing
        // until one has been made.
        if (_hasAppliedFrequency && _lastUseMaxFrequency == useMaxFrequency) return;
        _hasAppliedFrequency = true;
        _lastUseMaxFrequency = useMaxFrequency;
        SetFastMotionModeHandPosesEnabled(useMaxFrequency);
        CrashBreadcrumbLogger.RecordHandTrackingFrequency(useMaxFrequency ? "max" : "low");
    }

    public virtual void SetFastMotionModeHandPosesEnabled(bool enabled)
    {
        var manager = OVRManager.Instance;
        if (manager is null)
        {
            EngineLog.Warning(NoManagerWarning, this);
            return;
        }
        manager.FastMotionModeHandPosesEnabled = enabled;
    }
}
