using System.Globalization;
using Lumaquill.Diagnostics;

namespace Lumaquill.Shell;

/// <summary>
/// One breadcrumb per keyboard session step. It carries the step, layout, mode and result only: never the typed
/// text, which for an activation code is a sign-in secret.
/// </summary>
public static class LumaquillKeyboardDiagnostics
{
    public const string Category = "input.keyboard";

    public static void Record(string? eventName, LumaquillKeyboardLayout layout, string? mode, string? result, int attempt, double elapsedSeconds)
    {
        string layoutName = layout.ToString().ToLowerInvariant();
        string modeText = string.IsNullOrEmpty(mode) ? "unknown" : mode;
        var data = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["layout"] = layoutName,
            ["mode"] = modeText,
        };
        if (!string.IsNullOrEmpty(result)) data["result"] = result;
        if (attempt > 0) data["attempt"] = attempt.ToString(CultureInfo.InvariantCulture);
        if (elapsedSeconds > 0)
            data["elapsed_ms"] = Math.Round(elapsedSeconds * 1000.0, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);

        string name = string.IsNullOrEmpty(eventName) ? "unknown" : eventName;
        CrashBreadcrumbLogger.RecordBreadcrumb("keyboard " + name + " layout=" + layoutName + " mode=" + modeText);
        var level = string.Equals(result, "failed", StringComparison.OrdinalIgnoreCase)
            ? LumaquillDiagnosticBreadcrumbLevel.Warning
            : LumaquillDiagnosticBreadcrumbLevel.Info;
        LumaquillDiagnostics.AddBreadcrumb(Category, name, level, data);
    }
}
