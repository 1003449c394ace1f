/*
 * Requests the headset's space setup when asked, logging a missing manager, a refusal or an
 * exception instead of passing it to the caller.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Depth;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Stencils;

namespace Lumaquill.Spatial;

/// <summary>The button that asks the headset to run its room scan (space setup).</summary>
public sealed class TriggerRoomScan : Behaviour
{
    public const string NoManagerError = "TriggerRoomScan: the headset runtime's manager is missing; the scene capture cannot be requested.";
    public const string RefusedError = "Failed to initiate scene capture request. This might happen if another scene capture is already in progress or due to system limitations.";
    public const string FailedFormat = "Room scan request failed: {0}";

    /// <summary>The last request, for tests to wait on.</summary>
    public Task? Request { get; private set; }

    /// <summary>
    /// Does not wait for the scan; another call starts a new request and replaces the stored task.
    /// </summary>
    public void RequestRoomScan() => Request = Run();

    private static async Task Run()
    {
        if (OVRManager.Instance is null)
        {
            EngineLog.Error(NoManagerError);
            return;
        }
        try
        {
            // A false result means the request was refused, while exceptions go to the catch
            // below, since the button's caller does not await the task and would not see them.
            if (!await SimulatedRoom.Of().RequestSpaceSetupAsync()) EngineLog.Error(RefusedError);
        }
        catch (Exception ex)
        {
            EngineLog.Error(string.Format(FailedFormat, ex));
        }
    }
}
