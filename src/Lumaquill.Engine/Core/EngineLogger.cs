namespace Lumaquill.Engine.Core;

/// <summary>The engine log of one runtime. Callable from any thread; <see cref="MessageLogged"/> is raised on the calling thread.</summary>
public sealed class EngineLogger
{
    private LogMessageHandler? _handlers;

    public bool EchoToConsole { get; set; }

    /// <summary>Raised for every message, on the thread that logged it.</summary>
    public event LogMessageHandler? MessageLogged
    {
        add { lock (this) _handlers += value; }
        remove { lock (this) _handlers -= value; }
    }

    public void Write(LogType type, string message, string? stackTrace = null, EngineObject? context = null)
    {
        stackTrace ??= type is LogType.Error or LogType.Exception or LogType.Assert ? Environment.StackTrace : string.Empty;
        if (EchoToConsole)
        {
            var line = $"[{type}] {message}";
            if (type is LogType.Error or LogType.Exception or LogType.Assert) Console.Error.WriteLine(line);
            else Console.WriteLine(line);
        }
        LogMessageHandler? handlers;
        lock (this) handlers = _handlers;
        if (handlers is null) return;
        foreach (LogMessageHandler h in handlers.GetInvocationList())
        {
            try
            {
                h(message, stackTrace, type);
            }
            catch (Exception ex)
            {
                // A failing listener must not break logging or recurse into itself.
                if (EchoToConsole) Console.Error.WriteLine($"Log listener failed: {ex.Message}");
            }
        }
    }

    public void Info(string message, EngineObject? context = null) => Write(LogType.Log, message, string.Empty, context);
    public void Warning(string message, EngineObject? context = null) => Write(LogType.Warning, message, string.Empty, context);
    public void Error(string message, EngineObject? context = null) => Write(LogType.Error, message, null, context);

    public void Exception(Exception ex, EngineObject? context = null) =>
        Write(LogType.Exception, $"{ex.GetType().FullName}: {ex.Message}", ex.StackTrace ?? string.Empty, context);
}
