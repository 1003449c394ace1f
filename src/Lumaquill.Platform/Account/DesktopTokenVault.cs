using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Lumaquill.Engine.Core;

namespace Lumaquill.Platform.Account;

/// <summary>
/// The desktop storage behind the secure token store: the pair is sealed with AES-GCM under a random 256-bit key.
/// The key lives in its own owner-only file (0600) in an owner-only folder (0700) outside the data folder, so copying
/// the data folder (a support bundle, a backup) never carries what opens it. A key folder that is shared with others
/// keeps its rights: the key goes into a private sub-folder of it. Both files are replaced atomically. A
/// damaged, truncated or foreign token file or key reads as none, and is kept aside before anything replaces it.
/// </summary>
internal sealed class DesktopTokenVault
{
    public const string DataFileName = "secure_tokens.bin";
    public const string KeyFileName = "secure_tokens.key";

    private const int KeyBytes = 32;
    private const int NonceBytes = 12;
    private const int TagBytes = 16;
    private static readonly byte[] s_header = "LQTK\u0001"u8.ToArray();

    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private byte[]? _key;

    public DesktopTokenVault(string dataFolder, string keyFolder)
    {
        DataPath = Path.Combine(dataFolder, DataFileName);
        _ownFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder)) + "-keys";
        KeyFolder = keyFolder;
    }

    public string DataPath { get; }

    /// <summary>
    /// The folder that holds the key: the one asked for, or — when that is an existing folder shared with others (a
    /// temporary folder, say), whose rights are not ours to change — a private sub-folder of it. Known after <see cref="Open"/>.
    /// </summary>
    public string KeyFolder { get; private set; }

    public string KeyPath => Path.Combine(KeyFolder, KeyFileName);

    /// <summary>The sub-folder used inside a shared key folder.</summary>
    public static string PrivateSubfolderName => "lumaquill-keys-" + Environment.UserName;

    private readonly string _ownFolder;

    /// <summary>The key folder beside <paramref name="dataFolder"/>: "$LUMAQUILL_KEYS", else the data folder's name + "-keys".</summary>
    public static string DefaultKeyFolder(string dataFolder)
    {
        var env = Environment.GetEnvironmentVariable("LUMAQUILL_KEYS");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        return Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder)) + "-keys";
    }

    /// <summary>Loads the key, creating it (and its folder) on first use. Throws when the storage can't be made.</summary>
    public void Open()
    {
        KeyFolder = PrepareKeyFolder(KeyFolder, _ownFolder);
        Directory.CreateDirectory(Path.GetDirectoryName(DataPath)!);
        byte[]? key;
        try
        {
            key = ReadKey();
        }
        catch (Exception ex)
        {
            // A new key opens nothing the old one sealed, so the old one is kept aside rather than written over.
            if (StoredFiles.SetAsideDamaged(KeyPath, "token key", ex) is null)
                throw new IOException($"The token key {KeyPath} could not be read nor kept aside; no new key is written over it.", ex);
            key = null;
        }
        _key = key ?? CreateKey();
    }

    /// <summary>
    /// The largest token file read: two tokens of a few kilobytes each, sealed; anything far larger is not a file this
    /// vault wrote.
    /// </summary>
    public const int MaxDataBytes = 256 * 1024;

    /// <summary>
    /// The stored pair, or none when nothing readable is stored. A file that cannot be read or opened is kept aside
    /// as "*.damaged-{time}" first, so the next save does not replace the only copy.
    /// </summary>
    public (string Access, string Refresh)? Read()
    {
        try
        {
            if (StoredFiles.ReadBounded(DataPath, MaxDataBytes) is not { } sealedBytes) return null;
            if (Unseal(RequireKey(), sealedBytes) is { } pair) return pair;
            throw new InvalidDataException("the tokens do not open with this device's key");
        }
        catch (Exception ex) when (ex is not InvalidOperationException)
        {
            FoundDamaged = true;
            _writeRefused = StoredFiles.SetAsideDamaged(DataPath, "token file", ex) is null;
            return null;
        }
    }

    /// <summary>Whether a read found a token file that could not be opened (it was kept aside when it could be).</summary>
    public bool FoundDamaged { get; private set; }

    private bool _writeRefused;

    public void Write(string access, string refresh)
    {
        if (_writeRefused) throw new IOException($"The tokens are not saved: {DataPath} could not be read nor kept aside, and nothing is written over it.");
        var sealedBytes = Seal(RequireKey(), access, refresh);
        WriteAtomically(DataPath, sealedBytes, OwnerFile, overwrite: true);
    }

    public void Clear()
    {
        File.Delete(DataPath);
    }

    private byte[] RequireKey() => _key ?? throw new InvalidOperationException("The token vault is not open.");

    /// <summary>The key, or none when there is no key file; throws when the file is not a key.</summary>
    private byte[]? ReadKey()
    {
        if (StoredFiles.ReadBounded(KeyPath, KeyBytes) is not { } key) return null;
        return key.Length == KeyBytes ? key : throw new InvalidDataException($"the key holds {key.Length} bytes, not {KeyBytes}");
    }

    private byte[]? TryReadKey()
    {
        try
        {
            return ReadKey();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private byte[] CreateKey()
    {
        var key = RandomNumberGenerator.GetBytes(KeyBytes);
        try
        {
            WriteAtomically(KeyPath, key, OwnerFile, overwrite: false);
            return key;
        }
        catch (IOException) when (TryReadKey() is { } other)
        {
            // Another process created the key first; use it so both can read the same file.
            return other;
        }
    }

    private static string PrepareKeyFolder(string folder, string ownFolder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return folder;
        }
        folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder, OwnerFolder);
            // The umask may have narrowed ours further than needed; the folder is new and ours.
            File.SetUnixFileMode(folder, OwnerFolder);
            return folder;
        }
        if (IsPrivate(folder)) return folder;
        if (string.Equals(folder, ownFolder, StringComparison.Ordinal))
        {
            // The data folder's own key folder, made earlier with wider rights, is narrowed.
            File.SetUnixFileMode(folder, OwnerFolder);
            return folder;
        }
        // A folder that others use too keeps its rights; the key goes into a sub-folder that is ours alone.
        string inner = Path.Combine(folder, PrivateSubfolderName);
        if (!Directory.Exists(inner) && !File.Exists(inner))
        {
            Directory.CreateDirectory(inner, OwnerFolder);
            File.SetUnixFileMode(inner, OwnerFolder);
        }
        if (!Directory.Exists(inner) || new DirectoryInfo(inner).LinkTarget is not null || !IsPrivate(inner))
            throw new IOException($"The key folder {folder} is shared, and {inner} in it is not a private folder of this user; "
                + "set LUMAQUILL_KEYS to a folder of your own.");
        return inner;
    }

    // No rights for the group or others (the owner is the only one who can have made it so, or root).
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static bool IsPrivate(string folder) =>
        (File.GetUnixFileMode(folder) & ~(OwnerFolder | UnixFileMode.SetUser | UnixFileMode.SetGroup | UnixFileMode.StickyBit)) == 0;

    private static void WriteAtomically(string path, byte[] bytes, UnixFileMode mode, bool overwrite)
    {
        string tmp = StoredFiles.TemporaryPathFor(path);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
        try
        {
            using (var fs = new FileStream(tmp, options))
            {
                // A leftover temporary file keeps its old rights; make sure of ours before writing.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fs.SafeFileHandle, mode);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        StoredFiles.FlushFolderOf(path);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    internal static byte[] Seal(byte[] key, string access, string refresh)
    {
        int a = Encoding.UTF8.GetByteCount(access), r = Encoding.UTF8.GetByteCount(refresh);
        var plain = new byte[8 + a + r];
        BinaryPrimitives.WriteInt32LittleEndian(plain, a);
        Encoding.UTF8.GetBytes(access, plain.AsSpan(4));
        BinaryPrimitives.WriteInt32LittleEndian(plain.AsSpan(4 + a), r);
        Encoding.UTF8.GetBytes(refresh, plain.AsSpan(8 + a));

        var output = new byte[s_header.Length + NonceBytes + TagBytes + plain.Length];
        s_header.CopyTo(output, 0);
        var nonce = output.AsSpan(s_header.Length, NonceBytes);
        RandomNumberGenerator.Fill(nonce);
        var tag = output.AsSpan(s_header.Length + NonceBytes, TagBytes);
        var cipher = output.AsSpan(s_header.Length + NonceBytes + TagBytes);
        using var gcm = new AesGcm(key, TagBytes);
        gcm.Encrypt(nonce, plain, cipher, tag, s_header);
        CryptographicOperations.ZeroMemory(plain);
        return output;
    }

    internal static (string Access, string Refresh)? Unseal(byte[] key, byte[] sealedBytes)
    {
        int prefix = s_header.Length + NonceBytes + TagBytes;
        if (sealedBytes.Length < prefix + 8 || !sealedBytes.AsSpan(0, s_header.Length).SequenceEqual(s_header)) return null;
        var plain = new byte[sealedBytes.Length - prefix];
        try
        {
            using var gcm = new AesGcm(key, TagBytes);
            gcm.Decrypt(sealedBytes.AsSpan(s_header.Length, NonceBytes), sealedBytes.AsSpan(prefix), sealedBytes.AsSpan(s_header.Length + NonceBytes, TagBytes), plain, s_header);
            int a = BinaryPrimitives.ReadInt32LittleEndian(plain);
            if (a < 0 || a > plain.Length - 8) return null;
            int r = BinaryPrimitives.ReadInt32LittleEndian(plain.AsSpan(4 + a));
            if (r != plain.Length - 8 - a) return null;
            return (Encoding.UTF8.GetString(plain, 4, a), Encoding.UTF8.GetString(plain, 8 + a, r));
        }
        catch (AuthenticationTagMismatchException)
        {
            return null;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }
}
