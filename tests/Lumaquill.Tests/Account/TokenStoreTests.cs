using Lumaquill.Account;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Account;
using Lumaquill.Platform.Android;
using Lumaquill.TestBackend;

namespace Lumaquill.Tests.Account;

public sealed class TokenStoreTests : IClassFixture<AccountBackendFixture>, IDisposable
{
    private readonly AccountTestKit _kit;

    public TokenStoreTests(AccountBackendFixture fixture) => _kit = new AccountTestKit(fixture);

    public void Dispose() => _kit.Dispose();

    private static BridgeFaults Faults => AndroidPlatform.Current.Faults;

    private static AndroidSecureTokenStore NewStore() => new(new PlayerPrefsTokenStore());

    private static void LeaveLegacyPair(string access, string refresh)
    {
        Preferences.SetString(PlayerPrefsTokenStore.ACCESS_TOKEN_KEY, access);
        Preferences.SetString(PlayerPrefsTokenStore.REFRESH_TOKEN_KEY, refresh);
        Preferences.Save();
    }

    private string PreferencesFile => _kit.Host.Runtime.Preferences.FilePath;

    [Fact]
    public void The_plain_pair_of_an_earlier_install_is_read_until_the_first_secure_save_removes_it()
    {
        LeaveLegacyPair("legacy-access", "legacy-refresh");
        var store = NewStore();

        Assert.Equal("legacy-access", store.GetAccessToken());
        Assert.Equal("legacy-refresh", store.GetRefreshToken());

        store.SaveTokens("new-access", "new-refresh");

        Assert.False(Preferences.HasKey(PlayerPrefsTokenStore.ACCESS_TOKEN_KEY));
        Assert.False(Preferences.HasKey(PlayerPrefsTokenStore.REFRESH_TOKEN_KEY));
        Assert.DoesNotContain("legacy-", File.ReadAllText(PreferencesFile));
        // A later run finds the pair in the secure store alone.
        var nextRun = NewStore();
        Assert.Equal("new-access", nextRun.GetAccessToken());
        Assert.Equal("new-refresh", nextRun.GetRefreshToken());
    }

    [Fact]
    public void Saved_tokens_appear_in_no_stored_file_or_log_line_in_clear_text()
    {
        string access = _kit.ValidToken();
        string refresh = _kit.Accounts.IssueRefreshToken(AccountRoutes.AccountId);
        var cache = TokenCache.Instance;

        cache.SaveTokens(access, refresh);
        Assert.Equal(access, _kit.Host.Await(cache.GetAccessToken()));
        Preferences.Save();

        Assert.True(File.Exists(Path.Combine(_kit.Host.DataPath, "secure_tokens.bin")));
        Assert.True(File.Exists(Path.Combine(_kit.KeyFolder, "secure_tokens.key")));
        foreach (var secret in new[] { access, refresh, access.Split('.')[1], refresh.Split('.')[1] })
        {
            Assert.False(_kit.AnyFileContains(secret));
            Assert.False(_kit.LogContains(secret));
        }
    }

    [Fact]
    public void The_fallback_store_keeps_a_saved_pair_in_memory_only()
    {
        var store = new PlayerPrefsTokenStore();
        store.SaveTokens("memory-access", null);

        Assert.Equal("memory-access", store.GetAccessToken());
        Assert.Equal("", store.GetRefreshToken());
        Assert.False(Preferences.HasKey(PlayerPrefsTokenStore.ACCESS_TOKEN_KEY));
        Preferences.Save();
        Assert.DoesNotContain("memory-access", File.ReadAllText(PreferencesFile));
    }

    public static TheoryData<string> FailingSecureCalls => new()
    {
        SecureTokenStoreCall.Construct, SecureTokenStoreCall.SaveTokens, "no activity",
    };

    [Theory]
    [MemberData(nameof(FailingSecureCalls))]
    public void A_secure_store_that_cannot_take_the_pair_leaves_it_in_memory_for_this_run(string failing)
    {
        if (failing == "no activity") AndroidPlatform.Current.ActivityMissing = true;
        else Faults.ThrowOn(failing);
        var store = NewStore();

        store.SaveTokens("run-access", "run-refresh");

        Assert.Equal("run-access", store.GetAccessToken());
        Assert.Equal("run-refresh", store.GetRefreshToken());
        Assert.False(_kit.AnyFileContains("run-access"));
        string expected = failing == SecureTokenStoreCall.SaveTokens
            ? "AndroidSecureTokenStore: Secure token save failed, using the fallback store: "
            : "AndroidSecureTokenStore: Secure token store unavailable, using the fallback store: ";
        Assert.True(_kit.Host.Logged(LogType.Error, expected));

        // The next run has nothing left to sign in with.
        Faults.ClearAll();
        AndroidPlatform.Current.ActivityMissing = false;
        Assert.Equal("", NewStore().GetAccessToken());
    }

    [Fact]
    public void A_store_that_could_not_be_made_is_made_at_the_next_operation()
    {
        Faults.ThrowOn(SecureTokenStoreCall.Construct, times: 1);
        var store = NewStore();

        Assert.Equal("", store.GetAccessToken());
        store.SaveTokens("second-try", "r");

        Assert.Equal("second-try", NewStore().GetAccessToken());
    }

    [Fact]
    public void A_failing_secure_read_gives_the_fallback_value()
    {
        LeaveLegacyPair("legacy-access", "legacy-refresh");
        Faults.ThrowOn(SecureTokenStoreCall.GetAccessToken);
        var store = NewStore();

        Assert.Equal("legacy-access", store.GetAccessToken());
        Assert.True(_kit.Host.Logged(LogType.Error, "AndroidSecureTokenStore: Secure token read failed, using the fallback store: "));
    }

    [Fact]
    public void Clearing_removes_the_secure_pair_and_the_plain_keys_even_when_the_secure_clear_fails()
    {
        var store = NewStore();
        store.SaveTokens("a", "r");
        LeaveLegacyPair("legacy-access", "legacy-refresh");

        store.ClearTokens();
        Assert.Equal("", NewStore().GetAccessToken());
        Assert.False(Preferences.HasKey(PlayerPrefsTokenStore.ACCESS_TOKEN_KEY));
        Assert.DoesNotContain("legacy-", File.ReadAllText(PreferencesFile));

        store.SaveTokens("b", "r");
        LeaveLegacyPair("legacy-access", "legacy-refresh");
        Faults.ThrowOn(SecureTokenStoreCall.ClearTokens);
        store.ClearTokens();
        Assert.True(_kit.Host.Logged(LogType.Error, "AndroidSecureTokenStore: Secure token clear failed: "));
        Assert.False(Preferences.HasKey(PlayerPrefsTokenStore.REFRESH_TOKEN_KEY));
    }
}
