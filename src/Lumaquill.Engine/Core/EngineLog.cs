/*
 * Passes messages from static callers to the logger of the current runtime, looked up on each
 * call, so code can log without holding a runtime. All entry points go through Write and differ
 * mainly in the stack text they hand over.
 */
namespace Lumaquill.Engine.Core;

/// <summary>Kinds of log message, numbered as the engine reports them.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>
/// Runs on the logging thread; the logger catches what a handler throws.
/// </summary>
public delegate void LogMessageHandler(string condition, string stackTrace, LogType type);

/// <summary>Log of the current runtime (or standard error when none is running).</summary>
public static class EngineLog
{
    private static void Write(LogType type, string message, string? stack, EngineObject? context)
    {
        var rt = EngineRuntime.CurrentOrNull;
        if (rt is null)
        {
            // Without a runtime, the stack and context are dropped.
            Console.Error.WriteLine($"[{type}] {message}");
            return;
        }
        rt.Log.Write(type, message, stack, context);
    }

    public static void Log(string message, EngineObject? context = null) => Write(LogType.Log, message, string.Empty, context);
    public static void Warning(string message, EngineObject? context = null) => Write(LogType.Warning, message, string.Empty, context);
    /// <summary>
    /// A null stack makes the logger capture the current one; an empty string prevents that.
    /// </summary>
    public static void Error(string message, EngineObject? context = null) => Write(LogType.Error, message, null, context);

    /// <summary>
    /// An exception that was never thrown has no stack trace, so empty text is passed.
    /// </summary>
    public static void Exception(Exception ex, EngineObject? context = null) =>
        Write(LogType.Exception, $"{ex.GetType().FullName}: {ex.Message}", ex.StackTrace ?? string.Empty, context);

    /// <summary>
    /// A failed condition is only logged; execution continues.
    /// </summary>
    public static void Assert(bool condition, string message, EngineObject? context = null)
    {
        if (!condition) Write(LogType.Assert, message, null, context);
    }
}
