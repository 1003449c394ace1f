/*
 * Reports every level as disabled and, when called anyway, formats the message only to drop the
 * result.
 */
using System.Globalization;
using Sentry;
using Sentry.Extensibility;

namespace Lumaquill.Diagnostics;

/// <summary>A diagnostic logger for the crash-reporting client that discards everything; kept for debugging, never installed.</summary>
public sealed class LumaquillSentryDiagnosticLogger : IDiagnosticLogger
{
    public bool IsEnabled(SentryLevel level) => false;

    public void Log(SentryLevel logLevel, string message, Exception? exception = null, params object?[] args) =>
        _ = Format(message, args);

    internal static string Format(string? message, object?[]? args)
    {
        if (string.IsNullOrEmpty(message)) return string.Empty;
        // Without arguments the text is returned unparsed, so literal braces in it survive.
        if (args is null || args.Length == 0) return message;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, message, args);
        }
        catch (FormatException)
        {
            // A template that does not fit its arguments, such as "{1}" with one argument, comes
            // back raw instead of throwing.
            return message;
        }
    }
}
