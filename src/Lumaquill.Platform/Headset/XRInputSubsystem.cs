namespace Lumaquill.Platform.Headset;

/// <summary>
/// One of the runtime's XR input subsystems. It announces when the tracking origin it reports poses against was
/// moved (a change of tracking-origin mode, or the runtime re-basing its space), which makes earlier poses meaningless.
/// </summary>
public sealed class XRInputSubsystem
{
    internal XRInputSubsystem(string id) => Id = id;

    public string Id { get; }

    public bool Running { get; set; } = true;

    public event Action<XRInputSubsystem>? TrackingOriginUpdated;

    /// <summary>Raises <see cref="TrackingOriginUpdated"/>, one handler failure not stopping the others.</summary>
    internal void RaiseTrackingOriginUpdated(Action<Exception> failed)
    {
        if (TrackingOriginUpdated is not { } handler) return;
        foreach (Action<XRInputSubsystem> h in handler.GetInvocationList())
        {
            try
            {
                h(this);
            }
            catch (Exception ex)
            {
                failed(ex);
            }
        }
    }
}
