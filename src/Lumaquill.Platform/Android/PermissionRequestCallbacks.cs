/*
 * Turns the outcome of a permission request into one of four events, so exactly one kind of
 * subscriber hears of it.
 */
namespace Lumaquill.Platform.Android;

/// <summary>Callbacks of one permission request; each receives the permission's name.</summary>
public sealed class PermissionRequestCallbacks
{
    public event Action<string>? PermissionGranted;
    public event Action<string>? PermissionDenied;
    public event Action<string>? PermissionDeniedAndDontAskAgain;
    public event Action<string>? PermissionRequestDismissed;

    internal void Raise(PermissionOutcome outcome, string name)
    {
        // The last arm catches every outcome not named above, so a new enum value would be
        // reported as dismissed.
        var handler = outcome switch
        {
            PermissionOutcome.Granted => PermissionGranted,
            PermissionOutcome.Denied => PermissionDenied,
            PermissionOutcome.DeniedAndDontAskAgain => PermissionDeniedAndDontAskAgain,
            _ => PermissionRequestDismissed,
        };
        handler?.Invoke(name);
    }
}
