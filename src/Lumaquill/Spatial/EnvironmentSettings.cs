using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using System.Globalization;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Depth;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;

namespace Lumaquill.Spatial;

/// <summary>
/// Sets up the simulated headset from the settings: its room model, room scan and scene permission, environment
/// raycasts (with their noise) and depth, its system-headset code and whether its passthrough camera can be used.
/// </summary>
public static class EnvironmentSettings
{
    /// <summary>The failure text of a room scan set to "throws".</summary>
    public const string RoomScanFailure = "The simulated room scan failed.";

    public static void Apply(AppSettings settings, EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(runtime);
        var environment = SimulatedEnvironment.Of(runtime);
        environment.RaycastSupported = settings.GetBool(SettingKeys.SimulatedEnvironmentRaycasts);
        environment.DepthSupported = settings.GetBool(SettingKeys.SimulatedEnvironmentDepth);
        environment.RaycastNoiseMeters = (float)settings.GetDouble(SettingKeys.SimulatedRaycastNoise);
        environment.RaycastNoiseSeed = (int)settings.GetDouble(SettingKeys.SimulatedRaycastNoiseSeed);
        var room = SimulatedRoom.Of(runtime);
        room.HasRoomModel = settings.GetBool(SettingKeys.SimulatedRoomModel);
        string scan = settings.GetString(SettingKeys.SimulatedRoomScan).Trim().ToLowerInvariant();
        room.SpaceSetupSucceeds = scan != "fails";
        room.SpaceSetupThrows = scan == "throws" ? RoomScanFailure : null;
        // The user answered the scene permission at the first run; the setting says how (called inside the runtime's scope).
        AndroidPlatform.Current.Permissions.SetGranted(AndroidPermission.UseScene, settings.GetBool(SettingKeys.SimulatedScenePermission));
        if (int.TryParse(settings.GetString(SettingKeys.SimulatedSystemHeadsetType).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int code))
            SimulatedHeadset.Of(runtime).SystemHeadsetType = code;
        if (!settings.GetBool(SettingKeys.SimulatedHeadsetCameraPermission))
        {
            // A grant remembered from an earlier run is taken back, as the user would in the headset's settings.
            AndroidPlatform.Current.Permissions.SetGranted(AndroidPermission.HeadsetCamera, false);
            AndroidPlatform.Current.Permissions.SetAnswer(AndroidPermission.HeadsetCamera, PermissionOutcome.Denied);
        }
        if (!settings.GetBool(SettingKeys.SimulatedPassthroughCameraSupported))
            SimulatedCameras.Of(runtime).Support = PassthroughCameraSupport.Unsupported;
    }
}
