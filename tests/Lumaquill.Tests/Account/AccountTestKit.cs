/*
 * Gives the account tests a fresh test host that talks to a loopback web service. The fixture owns
 * the service and its routes for a whole test class. Each kit borrows them, clears what the
 * previous test left behind, and points the process-wide settings, key folder and device
 * identifier at its own values. Two kits on one fixture must therefore not overlap. The recording
 * handler is separate from the kit: it takes the place of the real sign-in steps and notes the
 * calls made on it.
 */
using Lumaquill.Account;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Account;
using Lumaquill.Platform.Http;
using Lumaquill.Testing;
using Lumaquill.TestBackend;

namespace Lumaquill.Tests.Account;

/// <summary>One loopback web service with the account routes per test class.</summary>
public sealed class AccountBackendFixture : IDisposable
{
    public AccountBackendFixture()
    {
        Backend = Lumaquill.TestBackend.TestBackend.Start(new TestBackendOptions { Routes = [Accounts.Map] });
    }

    public AccountRoutes Accounts { get; } = new();

    public Lumaquill.TestBackend.TestBackend Backend { get; }

    public void Dispose() => Backend.Dispose();
}

/// <summary>
/// A test host wired to the loopback service: production website = the service, requests and time-outs on the fake
/// clock, the secure store's key folder beside the throw-away data folder, and a fixed device identifier.
/// </summary>
public sealed class AccountTestKit : IDisposable
{
    public const string DeviceId = "device-under-test";

    public AccountTestKit(AccountBackendFixture fixture)
    {
        Backend = fixture.Backend;
        Accounts = fixture.Accounts;
        Backend.ClearFaults();
        Backend.ClearRequests();
        Accounts.LinkedQuestUsers.Clear();
        Accounts.LoginCodes.Clear();
        Host = new TestHost();
        // The routes outlive this kit, so they are moved to the new host's fake clock; otherwise
        // they would keep the clock of the test before.
        Accounts.Clock = Host.Clock;
        var transport = Backend.CreateTransport(Host.Clock);
        Host.Runtime.SetService<HttpTransport>(transport);
        Host.Settled = () => Backend.IsSettledWith(transport);
        // The beta address points at an unused port, so a request sent there by mistake fails
        // instead of reaching the service.
        AppSettings.Current = new AppSettings(new Dictionary<string, string>
        {
            [SettingKeys.ProductionWebsiteBaseUrl] = Backend.HttpBaseUrl,
            [SettingKeys.BetaWebsiteBaseUrl] = "http://127.0.0.1:" + Lumaquill.TestBackend.TestBackend.UnusedLoopbackPort(),
        });
        // A sibling of the data folder, not a child, so Dispose has to delete it separately.
        KeyFolder = Host.DataPath + "-keys";
        SecureTokenStorage.Current.KeyFolder = KeyFolder;
        DeviceIdentity.Current.UniqueIdentifier = DeviceId;
    }

    public TestHost Host { get; }

    public Lumaquill.TestBackend.TestBackend Backend { get; }

    public AccountRoutes Accounts { get; }

    public string KeyFolder { get; }

    public long NowSeconds => Host.Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// Expiry counts from the fake clock at the moment of the call, so make the token after any
    /// large time step: 3600 seconds ahead here, 60 seconds past in ExpiredToken.
    /// </summary>
    public string ValidToken(string id = AccountRoutes.AccountId) => TestJwt.WithExpiry(NowSeconds + 3600, id);

    public string ExpiredToken(string id = AccountRoutes.AccountId) => TestJwt.WithExpiry(NowSeconds - 60, id);

    public IReadOnlyList<RecordedRequest> RefreshRequests => Backend.RequestsTo("/api/RefreshToken");

    public IReadOnlyList<RecordedRequest> QuestAuthRequests => Backend.RequestsTo("/api/CompleteQuestAuth");

    /// <summary>Every file under the data and key folders, as bytes.</summary>
    public IEnumerable<(string Path, byte[] Bytes)> StoredFiles() =>
        new[] { Host.DataPath, KeyFolder }
            .Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "*", SearchOption.AllDirectories))
            .Select(p => (p, File.ReadAllBytes(p)));

    /// <summary>
    /// Compares UTF-8 bytes, so text is also found inside binary files, but not when it is stored
    /// encrypted or in another encoding. Files are read lazily and the search stops at the first
    /// match.
    /// </summary>
    public bool AnyFileContains(string text)
    {
        var needle = System.Text.Encoding.UTF8.GetBytes(text);
        return StoredFiles().Any(f => f.Bytes.AsSpan().IndexOf(needle) >= 0);
    }

    public bool LogContains(string text) => Host.Log.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Host.Dispose();
        // A file still in use leaves the folder behind rather than failing a test that has already
        // finished.
        try
        {
            if (Directory.Exists(KeyFolder)) Directory.Delete(KeyFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A sign-in handler that records what the coordinator asked of it.</summary>
public sealed class RecordingSignInHandler : IQuestStartupSignInHandler
{
    public List<string> Calls { get; } = new();

    public Func<bool> CachedSignIn { get; set; } = () => false;

    public Exception? SignInFailure { get; set; }

    public (QuestAuthFailureReason Reason, string Message)? ShownFailure { get; private set; }

    public (LoginOutput Tokens, bool SwitchToLibrary, string Source)? SignedIn { get; private set; }

    public async Task<bool> TrySignInWithCachedTokens(bool switchToLibrary)
    {
        // Noted before the frame wait, so a call shows in the list even while it is still running.
        Calls.Add($"cached:{switchToLibrary}");
        await EngineTask.NextFrame();
        return CachedSignIn();
    }

    public async Task SignInWithTokens(LoginOutput tokens, bool switchToLibrary, string source)
    {
        Calls.Add("signin");
        await EngineTask.NextFrame();
        // Thrown after the wait, as from a sign-in that fails midway: Calls holds "signin" but
        // SignedIn is not set by this call.
        if (SignInFailure is not null) throw SignInFailure;
        SignedIn = (tokens, switchToLibrary, source);
    }

    public void ShowQuestAuthFailure(QuestAuthFailureReason reason, string message)
    {
        Calls.Add($"show:{reason}");
        ShownFailure = (reason, message);
    }

    public void ClearQuestAuthFailure() => Calls.Add("clear");
}
