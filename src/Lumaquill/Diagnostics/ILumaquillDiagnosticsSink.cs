namespace Lumaquill.Diagnostics;

public enum LumaquillDiagnosticBreadcrumbLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
    Fatal = 4,
}

/// <summary>The crash-reporting backend behind <see cref="LumaquillDiagnostics"/>. Its exceptions are swallowed by the front.</summary>
public interface ILumaquillDiagnosticsSink
{
    /// <summary>Whether the sink is currently sending.</summary>
    bool IsEnabled { get; }

    void Initialize(LumaquillDiagnosticsContext context, bool enabled);

    void SetEnabled(bool enabled);

    void AddBreadcrumb(string category, string message, LumaquillDiagnosticBreadcrumbLevel level, IReadOnlyDictionary<string, string>? data);

    void CaptureHandledException(Exception exception, string hint, IReadOnlyDictionary<string, string>? data);

    void CaptureDiagnosticEvent(string name, IReadOnlyDictionary<string, string>? data);

    /// <summary>Sets the signed-in user; an empty or missing identifier clears it. Sinks send only a hash.</summary>
    void SetUserContext(string? rawUserIdentifier);

    void Close();
}

public sealed class NullDiagnosticsSink : ILumaquillDiagnosticsSink
{
    public static readonly NullDiagnosticsSink Instance = new();

    private NullDiagnosticsSink()
    {
    }

    public bool IsEnabled => false;

    public void Initialize(LumaquillDiagnosticsContext context, bool enabled)
    {
    }

    public void SetEnabled(bool enabled)
    {
    }

    public void AddBreadcrumb(string category, string message, LumaquillDiagnosticBreadcrumbLevel level, IReadOnlyDictionary<string, string>? data)
    {
    }

    public void CaptureHandledException(Exception exception, string hint, IReadOnlyDictionary<string, string>? data)
    {
    }

    public void CaptureDiagnosticEvent(string name, IReadOnlyDictionary<string, string>? data)
    {
    }

    public void SetUserContext(string? rawUserIdentifier)
    {
    }

    public void Close()
    {
    }
}
