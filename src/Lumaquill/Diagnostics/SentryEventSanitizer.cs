using Sentry;
using Sentry.Protocol;

namespace Lumaquill.Diagnostics;

/// <summary>
/// The client's before-send and before-breadcrumb hooks: a last redaction pass over everything about to leave the
/// device. Each field is cleaned on its own; a cleaning step that throws empties the field it was cleaning rather
/// than letting raw text through. Events are never dropped.
/// </summary>
public static class SentryEventSanitizer
{
    public const string UserIdPrefix = "sha256:";

    /// <summary>The message of a breadcrumb whose own message could not be cleaned.</summary>
    public const string RedactedMessage = "[redacted]";

    public static SentryEvent SanitizeEventBeforeSend(SentryEvent sentryEvent, SentryHint? hint) =>
        SanitizeEvent(sentryEvent, SentryFieldCleaners.Default);

    public static Breadcrumb? SanitizeBreadcrumbBeforeSend(Breadcrumb? breadcrumb, SentryHint? hint) =>
        SanitizeBreadcrumb(breadcrumb, SentryFieldCleaners.Default);

    internal static SentryEvent SanitizeEvent(SentryEvent sentryEvent, SentryFieldCleaners clean)
    {
        if (sentryEvent is null) return sentryEvent!;
        var e = sentryEvent;
        Step(() => CleanUser(e), () => e.User = new SentryUser());
        Step(() => CleanMessage(e, clean), () => e.Message = null);
        Step(() => CleanRequest(e, clean), () => e.Request = new SentryRequest());
        Step(() => CleanExtras(e, clean), () => EmptyExtras(e));
        Step(() => CleanTags(e, clean), () => EmptyTags(e));
        Step(() => CleanExceptions(e, clean), () => e.SentryExceptions = []);
        Step(() => CleanThreads(e, clean), () => e.SentryThreads = []);
        Step(() => CleanDebugImages(e), () => e.DebugImages = null);
        return e;
    }

    internal static Breadcrumb? SanitizeBreadcrumb(Breadcrumb? breadcrumb, SentryFieldCleaners clean)
    {
        if (breadcrumb is null) return null;
        string message = Clean(() => clean.Message(breadcrumb.Message), RedactedMessage);
        var data = Clean(() => CleanData(breadcrumb.Data, clean), null);
        var category = Clean(() => breadcrumb.Category is null ? null : clean.Value(breadcrumb.Category), null);
        try
        {
            return new Breadcrumb(message, breadcrumb.Type!, data, category, breadcrumb.Level);
        }
        catch (Exception)
        {
            // Nothing of the incoming breadcrumb may pass uncleaned; a breadcrumb that cannot be rebuilt is dropped.
            return null;
        }
    }

    private static void CleanUser(SentryEvent e)
    {
        var id = e.User?.Id;
        e.User = id is not null && id.StartsWith(UserIdPrefix, StringComparison.Ordinal)
            ? new SentryUser { Id = id }
            : new SentryUser();
    }

    private static void CleanMessage(SentryEvent e, SentryFieldCleaners clean)
    {
        var m = e.Message;
        if (m is null) return;
        e.Message = new SentryMessage
        {
            Message = m.Message is null ? null : clean.Message(m.Message),
            Formatted = m.Formatted is null ? null : clean.Message(m.Formatted),
        };
    }

    private static void CleanRequest(SentryEvent e, SentryFieldCleaners clean)
    {
        var r = e.Request;
        if (r is null) return;
        // Headers, environment and other request data can carry credentials; only the cleaned address and method stay.
        e.Request = new SentryRequest
        {
            Url = r.Url is null ? null : clean.Message(r.Url),
            Method = r.Method,
        };
    }

    private static void CleanExtras(SentryEvent e, SentryFieldCleaners clean)
    {
        foreach (var (key, value) in e.Extra.ToArray())
        {
            if (string.IsNullOrEmpty(key)) continue;
            try
            {
                var text = value?.ToString() ?? string.Empty;
                e.SetExtra(key, string.Equals(key, SentryDiagnosticsSink.PreviousBreadcrumbsKey, StringComparison.OrdinalIgnoreCase)
                    ? clean.LongValue(text)
                    : clean.ValueForKey(key, text));
            }
            catch (Exception)
            {
                e.SetExtra(key, string.Empty);
            }
        }
    }

    private static void EmptyExtras(SentryEvent e)
    {
        foreach (var key in e.Extra.Keys.ToArray()) e.SetExtra(key, string.Empty);
    }

    private static void CleanTags(SentryEvent e, SentryFieldCleaners clean)
    {
        foreach (var (key, value) in e.Tags.ToArray())
        {
            if (string.IsNullOrEmpty(key)) continue;
            // The install identifier is already a hash; cleaning it again would redact it as a hex identifier.
            if (string.Equals(key, SentryDiagnosticsSink.InstallIdTag, StringComparison.OrdinalIgnoreCase)) continue;
            try
            {
                e.SetTag(key, clean.ValueForKey(key, value));
            }
            catch (Exception)
            {
                e.UnsetTag(key);
            }
        }
    }

    private static void EmptyTags(SentryEvent e)
    {
        foreach (var key in e.Tags.Keys.ToArray())
            if (!string.Equals(key, SentryDiagnosticsSink.InstallIdTag, StringComparison.OrdinalIgnoreCase)) e.UnsetTag(key);
    }

    private static void CleanExceptions(SentryEvent e, SentryFieldCleaners clean)
    {
        var exceptions = e.SentryExceptions;
        if (exceptions is null) return;
        foreach (var ex in exceptions)
        {
            if (ex is null) continue;
            Step(() => ex.Value = ex.Value is null ? null : clean.Message(ex.Value), () => ex.Value = null);
            Step(() => ex.Module = ex.Module is null ? null : clean.Value(ex.Module), () => ex.Module = null);
            Step(() => CleanMechanism(ex.Mechanism, clean), () => ex.Mechanism = null);
            Step(() => CleanStackTrace(ex.Stacktrace, clean), () => ex.Stacktrace = null);
        }
    }

    private static void CleanThreads(SentryEvent e, SentryFieldCleaners clean)
    {
        var threads = e.SentryThreads;
        if (threads is null) return;
        foreach (var thread in threads)
        {
            if (thread is null) continue;
            Step(() => CleanStackTrace(thread.Stacktrace, clean), () => thread.Stacktrace = null);
        }
    }

    private static void CleanMechanism(Mechanism? mechanism, SentryFieldCleaners clean)
    {
        if (mechanism is null) return;
        if (mechanism.Description is not null) mechanism.Description = clean.Message(mechanism.Description);
        // Exception.Data lands here, in whatever form the thrower chose.
        foreach (var (key, value) in mechanism.Data.ToArray())
            mechanism.Data[key] = clean.ValueForKey(key, value?.ToString());
    }

    private static void CleanStackTrace(SentryStackTrace? stackTrace, SentryFieldCleaners clean)
    {
        var frames = stackTrace?.Frames;
        if (frames is null) return;
        foreach (var frame in frames)
        {
            if (frame is null) continue;
            frame.AbsolutePath = null;
            frame.ContextLine = null;
            frame.PreContext.Clear();
            frame.PostContext.Clear();
            frame.Vars.Clear();
            Step(() => frame.FileName = frame.FileName is null ? null : clean.Value(frame.FileName), () => frame.FileName = null);
            Step(() => frame.Module = frame.Module is null ? null : clean.Value(frame.Module), () => frame.Module = null);
            Step(() => frame.Package = frame.Package is null ? null : clean.Value(frame.Package), () => frame.Package = null);
        }
    }

    // Module lists name the folder each assembly was loaded from; the file name is all the service needs.
    private static void CleanDebugImages(SentryEvent e)
    {
        var images = e.DebugImages;
        if (images is null) return;
        foreach (var image in images)
        {
            if (image is null) continue;
            image.CodeFile = FileNameOnly(image.CodeFile);
            image.DebugFile = FileNameOnly(image.DebugFile);
        }
    }

    private static string? FileNameOnly(string? path)
    {
        if (string.IsNullOrEmpty(path)) return path;
        int slash = path.LastIndexOfAny(['/', '\\']);
        return slash < 0 ? path : path[(slash + 1)..];
    }

    private static IReadOnlyDictionary<string, string>? CleanData(IReadOnlyDictionary<string, string>? data, SentryFieldCleaners clean)
    {
        if (data is null) return null;
        var result = new Dictionary<string, string>(data.Count, StringComparer.Ordinal);
        foreach (var (rawKey, value) in data)
        {
            var key = clean.Key(rawKey);
            if (key.Length == 0) continue;
            result[key] = clean.ValueForKey(key, value);
        }
        return result;
    }

    private static void Step(Action clean, Action empty)
    {
        try
        {
            clean();
        }
        catch (Exception)
        {
            try
            {
                empty();
            }
            catch (Exception)
            {
                // The event is still sent; the field keeps no more than what the failed step left.
            }
        }
    }

    private static T Clean<T>(Func<T> clean, T fallback)
    {
        try
        {
            return clean();
        }
        catch (Exception)
        {
            return fallback;
        }
    }
}

/// <summary>The redaction steps the hooks apply; tests swap in failing ones to check that each field fails closed.</summary>
internal sealed class SentryFieldCleaners
{
    public static readonly SentryFieldCleaners Default = new();

    public Func<string?, string> Message { get; init; } = DiagnosticsSanitizer.SanitizeMessage;
    public Func<string?, string> Value { get; init; } = DiagnosticsSanitizer.SanitizeDataValue;
    public Func<string?, string> LongValue { get; init; } = DiagnosticsSanitizer.SanitizeLongDataValue;
    public Func<string?, string> Key { get; init; } = DiagnosticsSanitizer.SanitizeKey;
    public Func<string?, string?, string> ValueForKey { get; init; } = DiagnosticsSanitizer.SanitizeDataValueForKey;
}
