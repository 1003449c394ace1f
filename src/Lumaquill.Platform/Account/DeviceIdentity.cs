using System.Security.Cryptography;
using Lumaquill.Engine.Core;

namespace Lumaquill.Platform.Account;

/// <summary>
/// The device's unique identifier: random on first use and then kept in the data folder, so it stays the same for
/// every run on this machine, as the headset's own identifier does.
/// </summary>
public sealed class DeviceIdentity
{
    public const string FileName = "device_identifier";

    private readonly string _path;
    private string? _value;

    private DeviceIdentity(EngineRuntime runtime) =>
        _path = Path.Combine(runtime.Paths.PersistentDataPath, FileName);

    public static DeviceIdentity Current => EngineRuntime.Current.GetService(static rt => new DeviceIdentity(rt));

    /// <summary>The identifier; a test may set its own.</summary>
    public string UniqueIdentifier
    {
        get => _value ??= LoadOrCreate();
        set => _value = value;
    }

    private string LoadOrCreate()
    {
        try
        {
            try
            {
                if (StoredFiles.ReadBounded(_path, 1024) is { } bytes)
                {
                    string stored = System.Text.Encoding.ASCII.GetString(bytes).Trim();
                    if (IsWellFormed(stored)) return stored;
                    throw new InvalidDataException("it is not a 32-digit hexadecimal identifier");
                }
            }
            catch (Exception ex)
            {
                // A new identifier is made only once the old file is out of the way.
                if (StoredFiles.SetAsideDamaged(_path, "device identifier", ex) is null) throw new IOException($"{_path} could not be read nor kept aside.", ex);
            }
            string created = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            StoredFiles.ReplaceAtomically(_path, System.Text.Encoding.ASCII.GetBytes(created));
            return created;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without a writable data folder the identifier lasts for this run only.
            EngineLog.Warning($"DeviceIdentity: the device identifier could not be kept ({ex.Message}).");
            return Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        }
    }

    private static bool IsWellFormed(string s) => s.Length == 32 && s.All(Uri.IsHexDigit);
}
