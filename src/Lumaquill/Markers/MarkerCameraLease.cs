using Lumaquill.Engine.Core;
using Lumaquill.Platform.Android;

namespace Lumaquill.Markers;

/// <summary>
/// Which scanner holds the headset camera, and whether the process can no longer reopen it (a holder that could not
/// dispose its camera cleanly). Main thread only; one value per runtime, which is one per process outside tests.
/// </summary>
public static class MarkerCameraLease
{
    private sealed class State
    {
        public object? Owner;
        public bool RestartRequired;
    }

    private static readonly RuntimeLocal<State> s_state = new();

    private static State? Current => s_state.Value;

    public static object? Owner => Current?.Owner;

    /// <summary>Once set, never cleared for the rest of the process.</summary>
    public static bool RestartRequired => Current?.RestartRequired ?? false;

    public static bool ScannerOwnsCamera => Owner is not null || RestartRequired;

    /// <summary>False while anyone holds the lease (the same owner included) or a restart is required.</summary>
    public static bool Acquire(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (ScannerOwnsCamera) return false;
        s_state.GetOrCreate(static () => new State()).Owner = owner;
        return true;
    }

    /// <summary>Ignored unless <paramref name="owner"/> holds the lease; an unclean release makes every later scan wait for a restart.</summary>
    public static void Release(object owner, bool disposed)
    {
        var state = Current;
        if (state is null || owner is null || !ReferenceEquals(state.Owner, owner)) return;
        if (!disposed) state.RestartRequired = true;
        state.Owner = null;
    }
}

/// <summary>The headset camera permission as an awaitable request, with the user's refusal remembered across runs.</summary>
public static class MarkerCameraPermission
{
    public const string Permission = AndroidPermission.HeadsetCamera;
    public const string DeclinedKey = "Lumaquill.HeadsetCameraPermissionDeclined";
    public const string DeniedMessage = "Allow headset camera access in Settings, then Retry.";
    public const string DismissedMessage = "Camera permission request dismissed. Try scanning again.";

    /// <summary>
    /// Asks for the permission through <paramref name="request"/> (the platform dialog when none). Completes on a
    /// grant; a refusal raises <see cref="UnauthorizedAccessException"/>, a dismissal <see cref="InvalidOperationException"/>.
    /// </summary>
    public static async Task RequestAsync(CancellationToken token, Action<Action<bool?>>? request = null)
    {
        token.ThrowIfCancellationRequested();
        var answer = new TaskCompletionSource<bool?>(TaskCreationOptions.RunContinuationsAsynchronously);
        using (token.Register(static s => ((TaskCompletionSource<bool?>)s!).TrySetCanceled(), answer))
        {
            (request ?? RequestPlatform)(granted =>
            {
                if (granted == true) Granted(Permission);
                else if (granted == false) Denied(Permission);
                answer.TrySetResult(granted);
            });
            bool? result = await answer.Task.ConfigureAwait(true);
            if (result == false) throw new UnauthorizedAccessException(DeniedMessage);
            if (result is null) throw new InvalidOperationException(DismissedMessage);
        }
    }

    /// <summary>Starts the platform request; answers for any other permission name are ignored.</summary>
    public static void RequestPlatform(Action<bool?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        var callbacks = new PermissionRequestCallbacks();
        callbacks.PermissionGranted += name => { if (name == Permission) completed(true); };
        callbacks.PermissionDenied += name => { if (name == Permission) completed(false); };
        callbacks.PermissionDeniedAndDontAskAgain += name => { if (name == Permission) completed(false); };
        callbacks.PermissionRequestDismissed += name => { if (name == Permission) completed(null); };
        AndroidPlatform.Current.Permissions.Request(Permission, callbacks);
    }

    /// <summary>Clears a remembered refusal of the headset camera permission.</summary>
    public static void Granted(string? permission)
    {
        if (permission != Permission || !Preferences.HasKey(DeclinedKey)) return;
        Preferences.DeleteKey(DeclinedKey);
        Preferences.Save();
    }

    /// <summary>Remembers that the user refused the headset camera permission.</summary>
    public static void Denied(string? permission)
    {
        if (permission != Permission || Preferences.GetInt(DeclinedKey) == 1) return;
        Preferences.SetInt(DeclinedKey, 1);
        Preferences.Save();
    }

    /// <summary>Whether the user refused; a permission the system reports as granted clears a stale refusal.</summary>
    public static bool WasDeclined(bool authorized)
    {
        if (authorized)
        {
            Granted(Permission);
            return false;
        }
        return Preferences.GetInt(DeclinedKey) == 1;
    }
}
