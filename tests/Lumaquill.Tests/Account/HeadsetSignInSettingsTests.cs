/*
 * Checks that an outcome written in the settings decides how the simulated headset sign-in ends,
 * with names matched regardless of case, as "Initialize-Fails" shows.
 */
using Lumaquill.Account;
using Lumaquill.Configuration;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Account;

public sealed class HeadsetSignInSettingsTests
{
    [Theory]
    [InlineData("ok", QuestAuthFailureReason.None)]
    [InlineData("platform-missing", QuestAuthFailureReason.PlatformInitializationFailed)]
    [InlineData("Initialize-Fails", QuestAuthFailureReason.PlatformInitializationFailed)]
    [InlineData("user-lookup-fails", QuestAuthFailureReason.UserLookupFailed)]
    [InlineData("user-proof-fails", QuestAuthFailureReason.UserProofFailed)]
    public void The_settings_script_the_simulated_headset_sign_in(string outcome, QuestAuthFailureReason reason)
    {
        using var host = new TestHost();
        // The user id is the largest unsigned 64-bit number; it would overflow a signed one, so
        // the test shows that it arrives digit for digit.
        var settings = new AppSettings(new Dictionary<string, string>
        {
            [SettingKeys.SimulatedQuestSignIn] = outcome,
            [SettingKeys.SimulatedQuestUserId] = "18446744073709551615",
        });
        HeadsetSignInSettings.Apply(settings, Lumaquill.Platform.Account.HeadsetPlatformService.Current);

        // The new service is handed nothing, so the scripted outcome has to reach it through the
        // current platform service.
        var result = host.Await(new QuestPlatformAuthService().GetUserProofAsync());

        Assert.Equal(reason, result.FailureReason);
        if (result.Succeeded) Assert.Equal("18446744073709551615", result.Proof.UserId);
    }
}
