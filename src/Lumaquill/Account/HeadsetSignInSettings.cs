/*
 * Turns two text settings into a fresh sign-in script and hands it to the platform service. The
 * outcome word picks which step is scripted to fail, and the id setting supplies the user. An
 * unusable value of either one only logs a warning, so a bad setting does not stop the program.
 */
using System.Globalization;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Account;

namespace Lumaquill.Account;

/// <summary>Scripts the simulated headset sign-in of the desktop program from its settings.</summary>
public static class HeadsetSignInSettings
{
    public static void Apply(AppSettings settings, HeadsetPlatformService platform)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(platform);
        var script = new HeadsetSignInScript();
        // Trimming and lowercasing make " OK " match "ok"; the warning below therefore shows the
        // normalized word, not the raw setting.
        string outcome = settings.GetString(SettingKeys.SimulatedQuestSignIn).Trim().ToLowerInvariant();
        switch (outcome)
        {
            case "ok":
                break;
            case "platform-missing":
                script.InitializeThrows = "The headset platform service is not installed.";
                break;
            case "initialize-fails":
                script.InitializeFails = true;
                script.ErrorMessage = "The simulated platform service refused to start.";
                break;
            case "user-lookup-fails":
                script.UserLookupFails = true;
                script.ErrorMessage = "The simulated platform service has no signed-in user.";
                break;
            case "user-proof-fails":
                script.UserProofFails = true;
                script.ErrorMessage = "The simulated platform service gave no user proof.";
                break;
            default:
                EngineLog.Warning($"HeadsetSignInSettings: unknown {SettingKeys.SimulatedQuestSignIn} '{outcome}'; the simulated sign-in answers normally.");
                break;
        }
        string id = settings.GetString(SettingKeys.SimulatedQuestUserId);
        // NumberStyles.None takes digits only, so "-5", "+5", " 5" or an empty id fails and the
        // script keeps the UserId it was constructed with.
        if (ulong.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out ulong userId)) script.UserId = userId;
        else EngineLog.Warning($"HeadsetSignInSettings: {SettingKeys.SimulatedQuestUserId} '{id}' is not a 64-bit number; the default user is used.");
        // Assigned last, so the service receives the script completely filled in.
        platform.Script = script;
    }
}
