/*
 * Decides from the text of a single log line whether it reports a kill of the given package, first
 * filtering by package name and then looking for known kill wordings.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Core;

namespace Lumaquill.TraceCamera;

/// <summary>Recognises a system log line reporting the application killed for low memory.</summary>
public static class MemoryStressLmkDetector
{
    public static bool IsLowMemoryKillLine(string? line, string? packageName)
    {
        if (string.IsNullOrEmpty(line) || string.IsNullOrEmpty(packageName) || !line.Contains(packageName, StringComparison.OrdinalIgnoreCase)) return false;
        // Lower-casing once lets the ordinal searches below ignore case; a pattern added there
        // must itself be lower case.
        var l = line.ToLowerInvariant();
        return (l.Contains("lmkd", StringComparison.Ordinal) && l.Contains("kill", StringComparison.Ordinal))
            || l.Contains("lowmemorykiller", StringComparison.Ordinal)
            || l.Contains("am_kill", StringComparison.Ordinal)
            || (l.Contains("activitymanager", StringComparison.Ordinal) && l.Contains("killing", StringComparison.Ordinal) && l.Contains("low memory", StringComparison.Ordinal));
    }
}
