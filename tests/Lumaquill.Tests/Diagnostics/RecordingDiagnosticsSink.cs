/*
 * Keeps sink calls in memory, in arrival order, as pairs of method name and argument array. The
 * interface methods go through Record, and tests read the result through Calls or Of.
 */
using Lumaquill.Diagnostics;

namespace Lumaquill.Tests.Diagnostics;

/// <summary>A sink that records every call it gets, from any thread.</summary>
internal sealed class RecordingDiagnosticsSink : ILumaquillDiagnosticsSink
{
    /// <summary>
    /// The list doubles as the lock for adding and copying, because calls can come from worker
    /// threads.
    /// </summary>
    private readonly List<(string Call, object?[] Args)> _calls = new();

    public Action? OnAddBreadcrumb { get; set; }

    /// <summary>
    /// Follows the last Initialize or SetEnabled, and turns false on Close.
    /// </summary>
    public bool IsEnabled { get; private set; }

    public IReadOnlyList<(string Call, object?[] Args)> Calls
    {
        get
        {
            // Returns a copy, so a test can enumerate it while further calls arrive.
            lock (_calls) return _calls.ToArray();
        }
    }

    public IEnumerable<object?[]> Of(string call) => Calls.Where(c => c.Call == call).Select(c => c.Args);

    public void Initialize(LumaquillDiagnosticsContext context, bool enabled)
    {
        Record(nameof(Initialize), context, enabled);
        IsEnabled = enabled;
    }

    public void SetEnabled(bool enabled)
    {
        Record(nameof(SetEnabled), enabled);
        IsEnabled = enabled;
    }

    public void AddBreadcrumb(string category, string message, LumaquillDiagnosticBreadcrumbLevel level, IReadOnlyDictionary<string, string>? data)
    {
        Record(nameof(AddBreadcrumb), category, message, level, data);
        // Runs after the call is recorded and outside the lock, so the hook may itself read Calls.
        OnAddBreadcrumb?.Invoke();
    }

    public void CaptureHandledException(Exception exception, string hint, IReadOnlyDictionary<string, string>? data) =>
        Record(nameof(CaptureHandledException), exception, hint, data);

    public void CaptureDiagnosticEvent(string name, IReadOnlyDictionary<string, string>? data) =>
        Record(nameof(CaptureDiagnosticEvent), name, data);

    public void SetUserContext(string? rawUserIdentifier) => Record(nameof(SetUserContext), rawUserIdentifier);

    public void Close()
    {
        Record(nameof(Close));
        IsEnabled = false;
    }

    private void Record(string call, params object?[] args)
    {
        lock (_calls) _calls.Add((call, args));
    }
}
