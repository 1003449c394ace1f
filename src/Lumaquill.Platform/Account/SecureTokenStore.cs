using Lumaquill.Engine.Core;
using Lumaquill.Platform.Android;

namespace Lumaquill.Platform.Account;

/// <summary>Names of the secure token store's bridge calls that <see cref="BridgeFaults"/> can make fail.</summary>
public static class SecureTokenStoreCall
{
    public const string Construct = "SecureTokenStore.<init>";
    public const string GetAccessToken = "SecureTokenStore.getAccessToken";
    public const string GetRefreshToken = "SecureTokenStore.getRefreshToken";
    public const string SaveTokens = "SecureTokenStore.saveTokens";
    public const string ClearTokens = "SecureTokenStore.clearTokens";
}

/// <summary>Where the desktop secure token store of one runtime keeps its sealed file and its key.</summary>
public sealed class SecureTokenStorage
{
    private SecureTokenStorage(EngineRuntime runtime)
    {
        DataFolder = runtime.Paths.PersistentDataPath;
        KeyFolder = DesktopTokenVault.DefaultKeyFolder(DataFolder);
    }

    public static SecureTokenStorage Current => EngineRuntime.Current.GetService(static rt => new SecureTokenStorage(rt));

    /// <summary>Folder of the sealed token file (the data folder).</summary>
    public string DataFolder { get; set; }

    /// <summary>Owner-only folder of the key, never inside the data folder.</summary>
    public string KeyFolder { get; set; }

    internal DesktopTokenVault OpenVault()
    {
        var vault = new DesktopTokenVault(DataFolder, KeyFolder);
        vault.Open();
        return vault;
    }
}

/// <summary>
/// Stand-in of the application's Android plug-in class "com.lumaquill.auth.SecureTokenStore", reached as the Java
/// bridge would: every call can be made to throw through <see cref="AndroidPlatform.Faults"/>, and failures arrive
/// as <see cref="AndroidJavaException"/>. On the desktop the pair is sealed in a file (see <see cref="DesktopTokenVault"/>).
/// </summary>
public sealed class SecureTokenStore
{
    public const string JavaClassName = "com.lumaquill.auth.SecureTokenStore";

    private readonly AndroidPlatform _platform;
    private readonly DesktopTokenVault _vault;
    private bool _reportedUnreadable;

    public SecureTokenStore(AndroidActivity? activity)
    {
        _platform = AndroidPlatform.Current;
        _platform.Faults.Check(SecureTokenStoreCall.Construct);
        if (activity is null) throw new AndroidJavaException("java.lang.NullPointerException: the activity is null");
        _vault = Guard(() => SecureTokenStorage.Current.OpenVault());
    }

    public string getAccessToken()
    {
        _platform.Faults.Check(SecureTokenStoreCall.GetAccessToken);
        return ReadPair()?.Access ?? string.Empty;
    }

    public string getRefreshToken()
    {
        _platform.Faults.Check(SecureTokenStoreCall.GetRefreshToken);
        return ReadPair()?.Refresh ?? string.Empty;
    }

    public void saveTokens(string? accessToken, string? refreshToken)
    {
        _platform.Faults.Check(SecureTokenStoreCall.SaveTokens);
        Guard(() =>
        {
            _vault.Write(accessToken ?? string.Empty, refreshToken ?? string.Empty);
            return true;
        });
    }

    public void clearTokens()
    {
        _platform.Faults.Check(SecureTokenStoreCall.ClearTokens);
        Guard(() =>
        {
            _vault.Clear();
            return true;
        });
    }

    private (string Access, string Refresh)? ReadPair()
    {
        var pair = Guard(() => _vault.Read());
        if (pair is null && (_vault.FoundDamaged || File.Exists(_vault.DataPath)) && !_reportedUnreadable)
        {
            _reportedUnreadable = true;
            EngineLog.Warning("SecureTokenStore: the stored tokens could not be opened and are ignored; a new sign-in replaces them.");
        }
        return pair;
    }

    private static T Guard<T>(Func<T> action)
    {
        try
        {
            return action();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new AndroidJavaException($"java.io.IOException: {ex.Message}");
        }
    }
}
