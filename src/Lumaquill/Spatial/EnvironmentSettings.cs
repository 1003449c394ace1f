using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Depth;
using Lumaquill.Platform.Room;

namespace Lumaquill.Spatial;

/// <summary>Sets up the simulated headset's room model, environment raycasts and depth from the settings.</summary>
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
    }
}
