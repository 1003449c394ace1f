using Lumaquill.Engine.Core;
using Lumaquill.Platform.Account;
using Lumaquill.Platform.Android;
using Lumaquill.Testing;

namespace Lumaquill.Platform.Tests.Account;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SecureTokenStoreTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly string _keyFolder;

    public SecureTokenStoreTests()
    {
        _keyFolder = _host.DataPath + "-keys";
        SecureTokenStorage.Current.KeyFolder = _keyFolder;
    }

    public void Dispose()
    {
        _host.Dispose();
        if (Directory.Exists(_keyFolder)) Directory.Delete(_keyFolder, recursive: true);
    }

    private static SecureTokenStore NewStore() => new(AndroidPlatform.Current.CurrentActivity);

    private string DataFile => Path.Combine(_host.DataPath, DesktopTokenVault.DataFileName);

    private string KeyFile => Path.Combine(_keyFolder, DesktopTokenVault.KeyFileName);

    [Fact]
    public void A_saved_pair_is_read_back_by_a_later_store_and_cleared()
    {
        Assert.Equal("", NewStore().getAccessToken());

        NewStore().saveTokens("access-ä-1", "refresh-1");
        var later = NewStore();
        Assert.Equal("access-ä-1", later.getAccessToken());
        Assert.Equal("refresh-1", later.getRefreshToken());

        later.saveTokens(null, "refresh-2");
        Assert.Equal("", NewStore().getAccessToken());
        Assert.Equal("refresh-2", NewStore().getRefreshToken());

        later.clearTokens();
        Assert.Equal("", NewStore().getRefreshToken());
        Assert.False(File.Exists(DataFile));
    }

    [Fact]
    public void The_pair_is_sealed_and_its_key_is_owner_only_outside_the_data_folder()
    {
        NewStore().saveTokens("clear-access-token", "clear-refresh-token");

        foreach (var file in new[] { DataFile, KeyFile })
        {
            var bytes = File.ReadAllBytes(file);
            Assert.Equal(-1, bytes.AsSpan().IndexOf("clear-"u8));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_keyFolder));
        Assert.False(Path.GetFullPath(KeyFile).StartsWith(Path.GetFullPath(_host.DataPath) + Path.DirectorySeparatorChar, StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(_host.DataPath, "*.tmp"));
    }

    public static TheoryData<string> DamagedFiles => new() { "truncated", "flipped byte", "foreign key", "garbage", "empty", "damaged key" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_or_foreign_file_reads_as_no_tokens_and_a_new_save_replaces_it(string damage)
    {
        NewStore().saveTokens("access", "refresh");
        var bytes = File.ReadAllBytes(DataFile);
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(DataFile, bytes[..(bytes.Length / 2)]); break;
            case "flipped byte": bytes[^3] ^= 0x40; File.WriteAllBytes(DataFile, bytes); break;
            case "foreign key": File.WriteAllBytes(DataFile, DesktopTokenVault.Seal(new byte[32], "access", "refresh")); break;
            case "garbage": File.WriteAllText(DataFile, "{\"accessToken\":\"plain\"}"); break;
            case "empty": File.WriteAllBytes(DataFile, []); break;
            case "damaged key": File.WriteAllBytes(KeyFile, [1, 2, 3]); break;
        }

        var store = NewStore();
        Assert.Equal("", store.getAccessToken());
        Assert.Equal("", store.getRefreshToken());
        Assert.True(_host.Logged(LogType.Warning, "SecureTokenStore: the stored tokens could not be opened"));

        store.saveTokens("fresh", "pair");
        Assert.Equal("fresh", NewStore().getAccessToken());
    }

    [Fact]
    public void Construction_fails_without_an_activity_on_a_fault_and_when_the_key_folder_cannot_be_made()
    {
        Assert.Throws<AndroidJavaException>(() => new SecureTokenStore(null));

        AndroidPlatform.Current.Faults.ThrowOn(SecureTokenStoreCall.Construct, times: 1);
        Assert.Throws<AndroidJavaException>(NewStore);
        NewStore();

        File.WriteAllText(_host.DataPath + "-blocker", "");
        SecureTokenStorage.Current.KeyFolder = Path.Combine(_host.DataPath + "-blocker", "keys");
        try
        {
            Assert.Throws<AndroidJavaException>(NewStore);
        }
        finally
        {
            File.Delete(_host.DataPath + "-blocker");
        }
    }

    [Fact]
    public void A_shared_key_folder_keeps_its_rights_and_the_key_goes_into_a_private_sub_folder()
    {
        const UnixFileMode shared = (UnixFileMode)0x3FF | UnixFileMode.StickyBit; // 1777, as a temporary folder
        string folder = _host.DataPath + "-shared";
        Directory.CreateDirectory(folder);
        File.SetUnixFileMode(folder, shared);
        try
        {
            SecureTokenStorage.Current.KeyFolder = folder;
            NewStore().saveTokens("a", "r");

            Assert.Equal(shared, File.GetUnixFileMode(folder));
            string inner = Path.Combine(folder, DesktopTokenVault.PrivateSubfolderName);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(inner));
            Assert.True(File.Exists(Path.Combine(inner, DesktopTokenVault.KeyFileName)));
            Assert.Equal("r", NewStore().getRefreshToken());

            // A sub-folder someone else made open (or a link planted in its place) is refused, not used or narrowed.
            Directory.Delete(inner, recursive: true);
            Directory.CreateDirectory(inner);
            File.SetUnixFileMode(inner, (UnixFileMode)0x1FF);
            Assert.Throws<AndroidJavaException>(NewStore);
            Assert.Equal((UnixFileMode)0x1FF, File.GetUnixFileMode(inner));
            Directory.Delete(inner);
            Directory.CreateSymbolicLink(inner, _keyFolder);
            Directory.CreateDirectory(_keyFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Assert.Throws<AndroidJavaException>(NewStore);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(SecureTokenStoreCall.GetAccessToken)]
    [InlineData(SecureTokenStoreCall.GetRefreshToken)]
    [InlineData(SecureTokenStoreCall.SaveTokens)]
    [InlineData(SecureTokenStoreCall.ClearTokens)]
    public void Each_call_can_be_made_to_fail(string call)
    {
        var store = NewStore();
        AndroidPlatform.Current.Faults.ThrowOn(call);

        Assert.Throws<AndroidJavaException>(() =>
        {
            switch (call)
            {
                case SecureTokenStoreCall.GetAccessToken: store.getAccessToken(); break;
                case SecureTokenStoreCall.GetRefreshToken: store.getRefreshToken(); break;
                case SecureTokenStoreCall.SaveTokens: store.saveTokens("a", "r"); break;
                default: store.clearTokens(); break;
            }
        });
    }
}
