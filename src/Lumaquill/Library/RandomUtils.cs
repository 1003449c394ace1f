using System.Security.Cryptography;
using System.Text;
using Lumaquill.Engine.Core;

namespace Lumaquill.Library;

/// <summary>Identity and time of images stored on the headset.</summary>
public static class RandomUtils
{
    /// <summary>32 lower-case hex digits of the MD5 of the path's UTF-8 bytes: stable per path, new when moved.</summary>
    public static string GetIdFromPath(string inputPath)
    {
        try
        {
            return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(inputPath)));
        }
        catch (Exception ex)
        {
            EngineLog.Error("Error generating ID from path: " + ex.Message);
            return GetLastWriteEpochTime(inputPath).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The file's last-write time in Unix seconds; 0 when missing, -1 when the time cannot be read.</summary>
    public static long GetLastWriteEpochTime(string filePath)
    {
        try
        {
            if (!File.Exists(filePath))
            {
                EngineLog.Error("File not found at '" + filePath + "'");
                return 0;
            }
            try
            {
                return new DateTimeOffset(File.GetLastWriteTimeUtc(filePath)).ToUnixTimeSeconds();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error("An error occurred: " + ex.Message);
                return -1;
            }
        }
        catch (Exception ex)
        {
            EngineLog.Error("Error getting last write epoch time: " + ex.Message);
            return 0;
        }
    }
}
