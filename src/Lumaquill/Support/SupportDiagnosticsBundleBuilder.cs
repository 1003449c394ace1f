/*
 * Turns the session log, the captured engine log, the tail of the breadcrumb log and the caller's
 * contexts into one JSON file under a byte limit, and later finds and deletes such files.
 * BuildAsync gathers state on the calling thread into a BuildInput; Build, on a pool thread,
 * redacts breadcrumbs and contexts, lets Fit choose what goes in, then writes and measures the
 * file. Fit works with added-up sizes, so TrimOverflow and a second write follow when the real
 * file comes out too long. A failed build deletes its file and rethrows through the task. The
 * public delete methods all pass through IsManagedBundlePath.
 */
using System.Text;
using System.Text.Json;
using Lumaquill.Account;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;

namespace Lumaquill.Support;

public sealed class SupportDiagnosticsBundleRequest
{
    /// <summary>
    /// Turning this off leaves out session lines, engine log entries and breadcrumbs and sets the
    /// log counts in the manifest to zero; the contexts are still written.
    /// </summary>
    public bool includeLogs = true;
    /// <summary>
    /// For both maps null and empty mean the same: the bundle gets an empty object.
    /// </summary>
    public Dictionary<string, string>? appContext;
    public Dictionary<string, string>? deviceContext;
}

/// <summary>A built bundle file.</summary>
public sealed class SupportDiagnosticsBundle
{
    public const string JsonContentType = "application/json";

    public string? id;
    public string? path;
    public string? fileName;
    public string? contentType;
    /// <summary>
    /// Length of the file on disk after the last write, not the estimate used while selecting.
    /// </summary>
    public long sizeBytes;
    public string? createdAtUtc;
}

/// <summary>
/// Builds the diagnostics bundle, one compact JSON file of at most a byte budget (manifest, session log, captured
/// engine log, breadcrumb excerpt, contexts, all redacted, newest first into the budget), on a worker thread, and
/// manages the bundle files: only files named "support_bundle_*.json" inside the bundle folder are ever deleted.
/// </summary>
public sealed class SupportDiagnosticsBundleBuilder
{
    public const string FilePrefix = "support_bundle_";
    public const string FileExtension = ".json";
    public const int MinimumBundleBytes = 1024;
    public const int BreadcrumbExcerptChars = 2000;
    public const string OverLimitMessage = "Support diagnostics bundle exceeded its configured size limit.";
    public const string ManifestOverLimitMessage = "Support diagnostics manifest exceeds the configured bundle size limit.";

    /// <summary>
    /// Bytes held back while selecting. The base size is measured with an included count of 0, so
    /// the final count adds digits that were not measured: going from 0 to 1500 takes three more
    /// bytes.
    /// </summary>
    private const int SelectionReserve = 64;
    /// <summary>
    /// Added to the measured excess when trimming, because only one rewrite is tried: a file 200
    /// bytes over the limit is asked to lose 1224.
    /// </summary>
    private const int OverflowSlack = 1024;

    private readonly SupportSessionLog _sessionLog;
    private readonly Func<LumaquillDiagnosticsContext> _contextFactory;
    private readonly SupportRuntimeLogCapture? _runtimeLog;
    private readonly Func<DateTimeOffset> _utcNow;

    /// <summary>
    /// Creates the folder at once, so a folder that cannot be made fails here and not at the first
    /// build. A limit below MinimumBundleBytes is raised to it: 0 or -5 gives 1024.
    /// </summary>
    public SupportDiagnosticsBundleBuilder(string bundleRoot, SupportSessionLog sessionLog, Func<LumaquillDiagnosticsContext>? diagnosticsContextFactory,
        SupportRuntimeLogCapture? runtimeLog, long maxBundleBytes, Func<DateTimeOffset>? utcNow = null)
    {
        if (string.IsNullOrWhiteSpace(bundleRoot)) throw new ArgumentException("Support bundle root is required.", nameof(bundleRoot));
        ArgumentNullException.ThrowIfNull(sessionLog);
        BundleRoot = Path.GetFullPath(bundleRoot);
        _sessionLog = sessionLog;
        _contextFactory = diagnosticsContextFactory ?? LumaquillDiagnosticsContext.CreateDefault;
        _runtimeLog = runtimeLog;
        MaxBundleBytes = Math.Max(MinimumBundleBytes, maxBundleBytes);
        _utcNow = utcNow ?? SupportRuntimePaths.EngineClock();
        Directory.CreateDirectory(BundleRoot);
    }

    public string BundleRoot { get; }

    public long MaxBundleBytes { get; }

    /// <summary>
    /// The budget that selection fills: 960 bytes at the smallest limit of 1024.
    /// </summary>
    private long SelectionBudget => Math.Max(1, MaxBundleBytes - SelectionReserve);

    /// <summary>
    /// Reads the clock, the application facts and the session lines before the worker starts, so
    /// they describe the moment of the call, and copies the context maps so that the caller may
    /// change its own afterwards. The engine log and the breadcrumb file are read later, on the
    /// worker.
    /// </summary>
    public Task<SupportDiagnosticsBundle> BuildAsync(SupportDiagnosticsBundleRequest? request)
    {
        request ??= new SupportDiagnosticsBundleRequest();
        string id = SupportJson.NewId();
        string path = Path.Combine(BundleRoot, FilePrefix + id + FileExtension);
        LumaquillDiagnosticsContext? context;
        // A factory that throws costs the bundle only its breadcrumbs, since the context supplies
        // nothing but their path.
        try
        {
            context = _contextFactory();
        }
        catch (Exception)
        {
            context = null;
        }
        bool logs = request.includeLogs;
        var input = new BuildInput(
            id,
            path,
            SupportJson.FormatTime(_utcNow()),
            Application.Version,
            Application.EngineVersion,
            LumaquillAPIUtils.ActiveEnvironment.ToString().ToLowerInvariant(),
            logs,
            logs && _runtimeLog is not null ? _runtimeLog.RetentionMinutes : 0,
            logs ? _sessionLog.Snapshot() : [],
            logs && context is not null ? context.BreadcrumbLogPath : null,
            request.appContext is { Count: > 0 } app ? new Dictionary<string, string>(app) : null,
            request.deviceContext is { Count: > 0 } device ? new Dictionary<string, string>(device) : null);
        return Task.Run(() => Build(input));
    }

    private SupportDiagnosticsBundle Build(BuildInput input)
    {
        try
        {
            var entries = input.IncludeLogs && _runtimeLog is not null ? _runtimeLog.Snapshot() : [];
            // The dropped and failure counts are capped at int.MaxValue before the cast, so a
            // larger count cannot wrap to a negative number. They are read separately from the
            // snapshot above.
            var document = new BundleDocument
            {
                manifest = new BundleManifest
                {
                    id = input.Id,
                    createdAtUtc = input.CreatedAtUtc,
                    appVersion = input.AppVersion,
                    unityVersion = input.EngineVersion,
                    apiEnvironment = input.ApiEnvironment,
                    includeLogs = input.IncludeLogs,
                    runtimeLogWindowMinutes = input.WindowMinutes,
                    runtimeLogCapturedEntries = entries.Count,
                    runtimeLogDroppedEntries = input.IncludeLogs && _runtimeLog is not null ? (int)Math.Min(int.MaxValue, _runtimeLog.DroppedEntryCount) : 0,
                    runtimeLogCaptureFailures = input.IncludeLogs && _runtimeLog is not null ? (int)Math.Min(int.MaxValue, _runtimeLog.CaptureFailureCount) : 0,
                },
                previousCrashBreadcrumbs = input.IncludeLogs ? BreadcrumbExcerpt(input.BreadcrumbLogPath) : string.Empty,
                appContext = Redact(input.AppContext),
                deviceContext = Redact(input.DeviceContext),
            };

            // Has to run before the first write: it fills both log lists and may empty the
            // breadcrumbs and contexts.
            Fit(document, input.SessionLines, entries);
            long length = Write(input.Path, document);
            // The real length is held against the full limit, not the smaller budget. With a limit
            // of 10000 and a file of 10100 bytes, 100 + 1024 = 1124 bytes are trimmed and the file
            // is written again.
            if (length > MaxBundleBytes)
            {
                TrimOverflow(document, length - MaxBundleBytes + OverflowSlack);
                length = Write(input.Path, document);
            }
            // A file still too long after that one trim fails the build, and the catch below
            // removes it.
            if (length > MaxBundleBytes) throw new InvalidDataException(OverLimitMessage);
            return new SupportDiagnosticsBundle
            {
                id = input.Id,
                path = input.Path,
                fileName = Path.GetFileName(input.Path),
                contentType = SupportDiagnosticsBundle.JsonContentType,
                sizeBytes = length,
                createdAtUtc = input.CreatedAtUtc,
            };
        }
        catch
        {
            // Removes a partial or oversized file. An error during this cleanup is swallowed so
            // that the caller gets the exception that stopped the build.
            try
            {
                if (File.Exists(input.Path)) File.Delete(input.Path);
            }
            catch (Exception)
            {
            }
            throw;
        }
    }

    /// <summary>
    /// Yields an empty text for a missing path, a file that is absent or not regular, and an I/O or
    /// access error, so none of these stops the bundle.
    /// </summary>
    private static string BreadcrumbExcerpt(string? path)
    {
        if (string.IsNullOrEmpty(path)) return string.Empty;
        try
        {
            Diagnostics.CrashBreadcrumbLogger.Flush();
            if (!File.Exists(path) || !Engine.Core.StoredFiles.IsRegularFile(path)) return string.Empty;
            // Redaction comes before the cut to length: cutting first could leave a value without
            // the key that marks it.
            string redacted = DiagnosticsSanitizer.SanitizeUnbounded(ReadTail(path));
            // Keeps the end of the text: of 2500 characters the first 500 are dropped.
            return redacted.Length <= BreadcrumbExcerptChars ? redacted : redacted[^BreadcrumbExcerptChars..];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }

    /// <summary>The most bytes of the breadcrumb log read for its excerpt: four bytes a character, with room for what redaction cuts.</summary>
    internal const int BreadcrumbTailBytes = BreadcrumbExcerptChars * 4 + 64 * 1024;

    // Only the log's tail is read, so a huge log costs no more than a small one; a cut-off first line is dropped, since
    // redaction could not see the key that starts it.
    private static string ReadTail(string path)
    {
        // Sharing for reading and writing lets the log be read while a writer still has it open.
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        long length = RandomAccess.GetLength(handle);
        // The tail is at most 2000 * 4 + 65536 = 73536 bytes: a file of 100000 bytes is read from
        // offset 26464, one of 5000 from 0.
        long start = Math.Max(0, length - BreadcrumbTailBytes);
        var buffer = new byte[length - start];
        int read = 0;
        // One read may return fewer bytes than asked for, so it repeats until the buffer is full.
        // Zero means the end came early, as when the file shrank after its length was taken; then
        // only the bytes read are decoded.
        while (read < buffer.Length)
        {
            int n = RandomAccess.Read(handle, buffer.AsSpan(read), start + read);
            if (n == 0) break;
            read += n;
        }
        var tail = buffer.AsSpan(0, read);
        if (start > 0)
        {
            // Starting after a newline also keeps the decoder from beginning in the middle of a
            // character, since that byte never occurs inside a multi-byte UTF-8 sequence. A tail
            // without any newline is dropped whole.
            int newline = tail.IndexOf((byte)'\n');
            tail = newline < 0 ? [] : tail[(newline + 1)..];
        }
        return Encoding.UTF8.GetString(tail);
    }

    /// <summary>
    /// A null from the sanitizer becomes an empty map, so the document holds an object and never
    /// null here.
    /// </summary>
    private static Dictionary<string, string> Redact(Dictionary<string, string>? map) =>
        DiagnosticsSanitizer.SanitizeData(map) is { } redacted ? new Dictionary<string, string>(redacted) : new Dictionary<string, string>();

    /// <summary>
    /// Uses the same options as Write, so the count is what the value takes up in the file. Each
    /// call serializes the value in full just to count it.
    /// </summary>
    private static long Measure<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value, SupportJson.Compact).LongLength;

    /// <summary>
    /// Measures the document with both logs empty, then gives up the breadcrumbs and after them
    /// both contexts until the rest is within the selection budget. What remains of the budget goes
    /// to the logs.
    /// </summary>
    private void Fit(BundleDocument document, List<string> sessionLines, List<SupportRuntimeLogEntry> entries)
    {
        document.supportSessionLog = [];
        document.unityRuntimeLog = [];
        document.manifest.runtimeLogIncludedEntries = 0;

        long size = Measure(document);
        if (size > SelectionBudget)
        {
            document.previousCrashBreadcrumbs = string.Empty;
            size = Measure(document);
        }
        if (size > SelectionBudget)
        {
            document.appContext = new();
            document.deviceContext = new();
            size = Measure(document);
        }
        // Compares with the full limit on purpose: a document between budget and limit is still
        // written, only with empty logs, because SelectNewest takes nothing once the size has
        // reached the budget.
        if (size > MaxBundleBytes) throw new InvalidDataException(ManifestOverLimitMessage);

        // The order sets the priority. The running size is passed by reference, so session lines
        // are served first and engine log entries get what is left.
        document.supportSessionLog = SelectNewest(sessionLines, ref size);
        document.unityRuntimeLog = SelectNewest(entries, ref size);
        document.manifest.runtimeLogIncludedEntries = document.unityRuntimeLog.Count;
    }

    /// <summary>
    /// Expects the oldest item first and walks back from the end, stopping at the first item that
    /// does not fit, so the result is an unbroken run of the newest. With 100 bytes left and items
    /// of 50, 30 and 40 bytes, the last costs 40 and the middle 31 with its comma; the first would
    /// need 51, so two are kept.
    /// </summary>
    private List<T> SelectNewest<T>(List<T> items, ref long size)
    {
        var selected = new List<T>();
        if (items.Count == 0 || size >= SelectionBudget) return selected;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            // The extra byte is the comma between array items; the brackets were counted with the
            // empty list.
            long cost = Measure(items[i]) + (selected.Count > 0 ? 1 : 0);
            if (size + cost > SelectionBudget) break;
            size += cost;
            selected.Add(items[i]);
        }
        // The items were gathered from the newest back; this restores the order they came in.
        selected.Reverse();
        return selected;
    }

    /// <summary>
    /// Gives up engine log entries first, then session lines, both from the oldest end, then the
    /// breadcrumbs and last the contexts, and stops as soon as enough bytes are gone. Each list
    /// item counts one byte more for its comma.
    /// </summary>
    private static void TrimOverflow(BundleDocument document, long toRemove)
    {
        long removed = 0;
        while (removed < toRemove && document.unityRuntimeLog.Count > 0)
        {
            removed += Measure(document.unityRuntimeLog[0]) + 1;
            document.unityRuntimeLog.RemoveAt(0);
        }
        while (removed < toRemove && document.supportSessionLog.Count > 0)
        {
            removed += Measure(document.supportSessionLog[0]) + 1;
            document.supportSessionLog.RemoveAt(0);
        }
        if (removed < toRemove)
        {
            // Escapes are not counted, so the bytes freed in the file are at least this many.
            removed += Encoding.UTF8.GetByteCount(document.previousCrashBreadcrumbs);
            document.previousCrashBreadcrumbs = string.Empty;
        }
        if (removed < toRemove)
        {
            document.appContext = new();
            document.deviceContext = new();
        }
        // The manifest is written again with the lists, so its count has to follow the trimmed
        // one.
        document.manifest.runtimeLogIncludedEntries = document.unityRuntimeLog.Count;
    }

    /// <summary>
    /// FileMode.Create empties an existing file, so a shorter second write leaves no old bytes at
    /// the end. The length is read after the stream is closed, when its buffer has been written
    /// out.
    /// </summary>
    private static long Write(string path, BundleDocument document)
    {
        using (var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 65536))
        {
            JsonSerializer.Serialize(stream, document, SupportJson.Compact);
            stream.Flush(flushToDisk: true);
        }
        return new FileInfo(path).Length;
    }

    /// <summary>True when <paramref name="path"/> is a managed bundle file that existed and was deleted.</summary>
    public bool DeleteBundle(string? path)
    {
        if (!IsManagedBundlePath(path)) return false;
        try
        {
            string full = Path.GetFullPath(path!);
            // File.Delete accepts a missing file silently, so this check is what lets true mean
            // that a file was removed.
            if (!File.Exists(full)) return false;
            File.Delete(full);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Counts only the files really deleted; one that is locked is passed over and the loop goes
    /// on.
    /// </summary>
    public int DeleteAllBundles()
    {
        int deleted = 0;
        foreach (string file in BundleFiles())
            if (DeleteBundle(file)) deleted++;
        return deleted;
    }

    /// <summary>
    /// Deletes bundles that no preserved path names and that were last written at or before the
    /// cutoff. At 12:00 UTC with a minimum age of one hour, a file from 10:59 goes and one from
    /// 11:01 stays. A negative age counts as zero, and null paths preserve nothing.
    /// </summary>
    public int CleanupOrphanedBundles(IEnumerable<string?>? preservedPaths, TimeSpan minimumAge)
    {
        // Ignores case as IsManagedBundlePath does, and holds full paths so that a relative and an
        // absolute spelling of one file match.
        var preserved = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (string? path in preservedPaths ?? [])
            if (IsManagedBundlePath(path)) preserved.Add(Path.GetFullPath(path!));
        var cutoff = _utcNow().UtcDateTime - (minimumAge < TimeSpan.Zero ? TimeSpan.Zero : minimumAge);
        int deleted = 0;
        foreach (string file in BundleFiles())
        {
            try
            {
                if (preserved.Contains(Path.GetFullPath(file)) || File.GetLastWriteTimeUtc(file) > cutoff) continue;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A file whose age cannot be read is kept.
                continue;
            }
            if (DeleteBundle(file)) deleted++;
        }
        return deleted;
    }

    /// <summary>
    /// A path inside the bundle folder (compared ignoring case) whose name starts with "support_bundle_" and ends in
    /// ".json": a queued record or a caller can never make the builder delete anything else.
    /// </summary>
    public bool IsManagedBundlePath(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        // The closing separator keeps sibling folders out: with the root /data/bundles, a file in
        // /data/bundles_old does not match. GetFullPath has already resolved any ".." in the path.
        string root = BundleRoot.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar) + Path.DirectorySeparatorChar;
        string name = Path.GetFileName(full);
        return full.StartsWith(root, StringComparison.OrdinalIgnoreCase)
            && name.StartsWith(FilePrefix, StringComparison.OrdinalIgnoreCase)
            && string.Equals(Path.GetExtension(name), FileExtension, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Returns a finished array, so callers can delete files while looping over it. A missing or
    /// unreadable folder counts as empty.
    /// </summary>
    private string[] BundleFiles()
    {
        try
        {
            return Directory.Exists(BundleRoot) ? Directory.GetFiles(BundleRoot, FilePrefix + "*" + FileExtension, SearchOption.TopDirectoryOnly) : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>
    /// Carries what was read on the calling thread over to the worker, so Build does not query the
    /// application state again.
    /// </summary>
    private sealed record BuildInput(string Id, string Path, string CreatedAtUtc, string AppVersion, string EngineVersion, string ApiEnvironment,
        bool IncludeLogs, int WindowMinutes, List<string> SessionLines, string? BreadcrumbLogPath,
        Dictionary<string, string>? AppContext, Dictionary<string, string>? DeviceContext);

    /// <summary>
    /// The field names and their order are the layout of the bundle file, so renaming or moving one
    /// changes the format.
    /// </summary>
    private sealed class BundleDocument
    {
        public BundleManifest manifest = new();
        public List<string> supportSessionLog = [];
        public List<SupportRuntimeLogEntry> unityRuntimeLog = [];
        public string previousCrashBreadcrumbs = string.Empty;
        public Dictionary<string, string> appContext = new();
        public Dictionary<string, string> deviceContext = new();
    }

    private sealed class BundleManifest
    {
        public string? id;
        public string? createdAtUtc;
        public string? appVersion;
        public string? unityVersion;
        public string? apiEnvironment;
        public bool includeLogs;
        public int runtimeLogWindowMinutes;
        /// <summary>
        /// Entries in the snapshot before selection; the difference to runtimeLogIncludedEntries is
        /// what the byte limit cut.
        /// </summary>
        public int runtimeLogCapturedEntries;
        public int runtimeLogIncludedEntries;
        public int runtimeLogDroppedEntries;
        public int runtimeLogCaptureFailures;
    }
}
