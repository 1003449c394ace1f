using System.Text.Json;
using Lumaquill.Engine.Core;

namespace Lumaquill.Platform.Android;

/// <summary>How the user answers a permission dialog.</summary>
public enum PermissionOutcome
{
    Granted,
    Denied,

    /// <summary>Denied with "don't ask again": later requests are denied the same way without a dialog.</summary>
    DeniedAndDontAskAgain,

    /// <summary>The dialog went away without an answer; the permission stays ungranted and may be asked again.</summary>
    Dismissed,
}

/// <summary>
/// Runtime permissions of the simulated headset. Only the three permissions the application uses exist; other
/// names are never granted and requests for them are ignored. What the user answers is a setting per permission
/// (the desktop's switches) or scripted by a test; the answer arrives on a later frame, on the main thread. As on a
/// headset, a grant is remembered from run to run (in the data folder's <see cref="StorageFileName"/>) until revoked.
/// </summary>
public sealed class AndroidPermissions
{
    public const string StorageFileName = "granted_permissions.json";
    private const long MaxStorageBytes = 16 * 1024;

    private readonly AndroidPlatform _platform;
    private readonly object _lock = new();
    private readonly HashSet<string> _granted = new(StringComparer.Ordinal);
    private readonly HashSet<string> _dontAskAgain = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PermissionOutcome> _answers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<PermissionOutcome>> _scripts = new(StringComparer.Ordinal);
    private readonly List<Pending> _pending = new();
    private readonly Dictionary<string, int> _requestCounts = new(StringComparer.Ordinal);

    internal AndroidPermissions(AndroidPlatform platform)
    {
        _platform = platform;
        StoragePath = Path.Combine(platform.Runtime.Paths.PersistentDataPath, StorageFileName);
        ReadGrants();
        platform.Runtime.AddFrameCallback(FramePhase.Input, Deliver);
    }

    /// <summary>Where the grants are remembered.</summary>
    public string StoragePath { get; }

    /// <summary>The answer to a dialog when no script is queued (granted unless set).</summary>
    public PermissionOutcome DefaultAnswer { get; set; } = PermissionOutcome.Granted;

    /// <summary>Sets the answer for one permission's dialogs.</summary>
    public void SetAnswer(string permission, PermissionOutcome outcome)
    {
        lock (_lock) _answers[permission] = outcome;
    }

    /// <summary>Queues the answers of the next dialogs for <paramref name="permission"/>, one per request.</summary>
    public void Script(string permission, params PermissionOutcome[] outcomes)
    {
        lock (_lock)
        {
            if (!_scripts.TryGetValue(permission, out var q)) _scripts[permission] = q = new Queue<PermissionOutcome>();
            foreach (var o in outcomes) q.Enqueue(o);
        }
    }

    /// <summary>Grants or revokes at once, as if set in the system settings (revoking also clears "don't ask again").</summary>
    public void SetGranted(string permission, bool granted)
    {
        if (!AndroidPermission.IsKnown(permission)) return;
        bool changed;
        lock (_lock)
        {
            changed = granted ? _granted.Add(permission) : _granted.Remove(permission);
            _dontAskAgain.Remove(permission);
        }
        if (changed) WriteGrants();
    }

    public bool IsGranted(string permission)
    {
        _platform.Faults.Check(BridgeCall.CheckPermission);
        return HasGrant(permission);
    }

    internal bool HasGrant(string permission)
    {
        lock (_lock) return _granted.Contains(permission);
    }

    /// <summary>Requests made for <paramref name="permission"/> so far (ignored names are not counted).</summary>
    public int RequestCount(string permission)
    {
        lock (_lock) return _requestCounts.GetValueOrDefault(permission);
    }

    /// <summary>Requests that are waiting for their answer frame.</summary>
    public int PendingCount
    {
        get
        {
            lock (_lock) return _pending.Count;
        }
    }

    /// <summary>Shows the permission dialog; the answer reaches <paramref name="callbacks"/> on a later frame.</summary>
    public void Request(string permission, PermissionRequestCallbacks? callbacks = null)
    {
        _platform.Faults.Check(BridgeCall.RequestPermission);
        if (!AndroidPermission.IsKnown(permission)) return;
        lock (_lock)
        {
            _requestCounts[permission] = _requestCounts.GetValueOrDefault(permission) + 1;
            _pending.Add(new Pending(permission, callbacks, _platform.Runtime.Time.FrameCount));
        }
    }

    private void Deliver()
    {
        List<(Pending Request, PermissionOutcome Outcome)>? due = null;
        int frame = _platform.Runtime.Time.FrameCount;
        int grants;
        lock (_lock)
        {
            // Without a closure or a list: this runs every frame, mostly with nothing due.
            grants = _granted.Count;
            int kept = 0;
            for (int i = 0; i < _pending.Count; i++)
            {
                var p = _pending[i];
                if (p.Frame >= frame) _pending[kept++] = p;
                else (due ??= new()).Add((p, Decide(p.Permission)));
            }
            if (due is null) return;
            _pending.RemoveRange(kept, _pending.Count - kept);
            grants = _granted.Count - grants;
        }
        if (grants != 0) WriteGrants();
        foreach (var (request, outcome) in due)
        {
            try
            {
                request.Callbacks?.Raise(outcome, request.Permission);
            }
            catch (Exception ex)
            {
                _platform.Runtime.Log.Exception(ex);
            }
        }
    }

    private PermissionOutcome Decide(string permission)
    {
        // The system answers without a dialog once granted, or after "don't ask again".
        if (_granted.Contains(permission)) return PermissionOutcome.Granted;
        if (_dontAskAgain.Contains(permission)) return PermissionOutcome.DeniedAndDontAskAgain;
        var outcome = _scripts.TryGetValue(permission, out var q) && q.Count > 0
            ? q.Dequeue()
            : _answers.GetValueOrDefault(permission, DefaultAnswer);
        if (outcome == PermissionOutcome.Granted) _granted.Add(permission);
        else if (outcome == PermissionOutcome.DeniedAndDontAskAgain) _dontAskAgain.Add(permission);
        return outcome;
    }

    // A file that cannot be read costs only the grants: the user is asked again, as after a reinstall.
    private void ReadGrants()
    {
        try
        {
            if (StoredFiles.ReadBounded(StoragePath, MaxStorageBytes) is not { } bytes) return;
            using var doc = JsonDocument.Parse(bytes);
            if (!doc.RootElement.TryGetProperty("granted", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new JsonException("The permission storage has no list of grants.");
            foreach (var item in list.EnumerateArray())
                if (item.ValueKind == JsonValueKind.String && AndroidPermission.IsKnown(item.GetString())) _granted.Add(item.GetString()!);
        }
        catch (Exception ex)
        {
            _granted.Clear();
            StoredFiles.SetAsideDamaged(StoragePath, "simulated permission storage", ex, _platform.Runtime.Log);
        }
    }

    private void WriteGrants()
    {
        string[] granted;
        lock (_lock) granted = _granted.Order(StringComparer.Ordinal).ToArray();
        try
        {
            StoredFiles.ReplaceAtomically(StoragePath, stream =>
            {
                using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                w.WriteStartObject();
                w.WriteStartArray("granted");
                foreach (var name in granted) w.WriteStringValue(name);
                w.WriteEndArray();
                w.WriteEndObject();
            });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _platform.Runtime.Log.Error($"Simulated permission storage '{StoragePath}' could not be written: {ex.Message}");
        }
    }

    private sealed record Pending(string Permission, PermissionRequestCallbacks? Callbacks, int Frame);
}
