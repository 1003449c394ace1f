using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using System.Globalization;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Depth;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;

namespace Lumaquill.Spatial;

/// <summary>
/// Sets up the simulated headset from the settings: its room model, environment raycasts and depth, its system-headset
/// code and whether its passthrough camera can be used.
/// </summary>
public static class EnvironmentSettings
{
    public static void Apply(AppSettings settings, EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(runtime);
        var environment = SimulatedEnvironment.Of(runtime);
        environment.RaycastSupported = settings.GetBool(SettingKeys.SimulatedEnvironmentRaycasts);
        environment.DepthSupported = settings.GetBool(SettingKeys.SimulatedEnvironmentDepth);
        SimulatedRoom.Of(runtime).HasRoomModel = settings.GetBool(SettingKeys.SimulatedRoomModel);
        if (int.TryParse(settings.GetString(SettingKeys.SimulatedSystemHeadsetType).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int code))
            SimulatedHeadset.Of(runtime).SystemHeadsetType = code;
        if (!settings.GetBool(SettingKeys.SimulatedPassthroughCameraSupported))
            SimulatedCameras.Of(runtime).Support = PassthroughCameraSupport.Unsupported;
    }
}
