using System.Numerics;
using System.Text.Json;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Platform.Anchors;

/// <summary>
/// The headset runtime's spatial anchors for one engine runtime: live anchors, the anchor storage (UUID to pose in
/// the room, kept in <see cref="StorageFileName"/> in the data folder), and hooks that make the runtime slow, stuck,
/// failing, lost or drifting. Requests complete at a later frame's input phase, never inside the call, and their
/// callers resume on the main thread afterwards, as with the device's callbacks. Main thread only.
/// </summary>
public sealed class SimulatedSpatialAnchors : IDisposable
{
    public const string StorageFileName = "spatial_anchors.json";

    private readonly EngineRuntime _runtime;
    private readonly SimulatedHeadset _headset;
    private readonly List<OVRSpatialAnchor> _live = new();
    private readonly Dictionary<Guid, Pose> _stored = new();
    private readonly List<Pending> _pending = new();
    private readonly List<Pending> _due = new();
    private readonly List<UnboundRequest> _unboundRequests = new();
    private readonly List<(Task<bool> Write, Action<bool> Then)> _afterWrite = new();
    private Task<bool> _writes = Task.FromResult(true);
    private Dictionary<Guid, Pose> _written = new();
    private readonly Dictionary<Guid, Pose> _saving = new();
    private long _sequence;
    private bool _tracked;
    private Task? _busy;

    private readonly record struct Pending(double Due, long Sequence, Action Run);

    private sealed record UnboundRequest(UnboundAnchor Anchor, double Due, double Deadline, TaskCompletionSource<bool> Source);

    /// <summary>
    /// The largest anchor file read: an anchor takes about 200 bytes, so this is tens of thousands of anchors, far more
    /// than a room holds; a larger file is not one this store wrote.
    /// </summary>
    public const int MaxStorageBytes = 8 * 1024 * 1024;

    private bool _writeRefused;

    private SimulatedSpatialAnchors(EngineRuntime runtime)
    {
        _runtime = runtime;
        StoragePath = Path.Combine(runtime.Paths.PersistentDataPath, StorageFileName);
        ReadStorage();
        _written = new Dictionary<Guid, Pose>(_stored);
        _headset = SimulatedHeadset.Of(runtime);
        _tracked = _headset.IsHeadTracked;
        _headset.TrackingLost += OnTrackingLost;
        _headset.TrackingAcquired += OnTrackingAcquired;
        _headset.Recentered += OnRecentered;
        runtime.AddFrameCallback(FramePhase.Input, OnInputPhase);
    }

    /// <summary>The anchors of <paramref name="runtime"/> (the current one by default), created on first use.</summary>
    public static SimulatedSpatialAnchors Of(EngineRuntime? runtime = null) =>
        (runtime ?? EngineRuntime.Current).GetService(static rt => new SimulatedSpatialAnchors(rt));

    /// <summary>Empties the anchor storage of <paramref name="runtime"/> ("--clear-anchors").</summary>
    public static void ClearStoredAnchors(EngineRuntime runtime) => Of(runtime).ClearStorage();

    public string StoragePath { get; }

    /// <summary>Time from creation, binding or the end of an interruption until an anchor is localized.</summary>
    public float LocalizationDelaySeconds { get; set; } = 0.1f;

    /// <summary>Per-UUID localization delay; overrides <see cref="LocalizationDelaySeconds"/> when set.</summary>
    public Func<Guid, float>? LocalizationDelay { get; set; }

    /// <summary>How long saves, loads and erases take.</summary>
    public float OperationDelaySeconds { get; set; } = 0.05f;

    /// <summary>While set, nothing localizes: pending localizations stay pending (their tasks with them).</summary>
    public bool NeverLocalize { get; set; }

    /// <summary>Decides per request whether the runtime refuses it; null refuses nothing.</summary>
    public Func<AnchorOperation, Guid, bool>? FailWhen { get; set; }

    /// <summary>Where the room's frame lies in the tracking space; recentring moves it.</summary>
    public Pose WorldFromRoom { get; private set; } = Pose.Identity;

    public IReadOnlyCollection<Guid> StoredUuids => _stored.Keys;

    public int LiveCount => _live.Count;

    public bool TryGetStoredPose(Guid uuid, out Pose roomPose) => _stored.TryGetValue(uuid, out roomPose);

    public void GetLiveAnchors(List<OVRSpatialAnchor> into)
    {
        into.Clear();
        foreach (var a in _live)
            if (a.IsAlive()) into.Add(a);
    }

    public void ClearStorage()
    {
        _stored.Clear();
        Finished(WriteStorageInBackground());
    }

    /// <summary>
    /// Every anchor loses localization now and regains it <paramref name="seconds"/> later plus its own delay (a room
    /// scene reload, a relocalization of the map). An anchor whose localization fails stays failed.
    /// </summary>
    public void InterruptLocalization(float seconds)
    {
        double at = Now + Math.Max(0f, seconds);
        foreach (var a in _live)
        {
            if (!a.IsAlive() || a.Localization is OVRSpatialAnchor.State.NotCreated) continue;
            a.Localization = OVRSpatialAnchor.State.Pending;
            a.LocalizeAt = _tracked ? at + DelayFor(a.Uuid) : double.PositiveInfinity;
        }
        KeepBusy();
    }

    /// <summary>Moves the runtime's estimate of live anchors (all, or the one of <paramref name="only"/>) by a world offset.</summary>
    public void Drift(Vector3 offset, Guid? only = null)
    {
        foreach (var a in _live)
            if (a.IsAlive() && (only is null || a.Uuid == only.Value)) a.Drift += offset;
        PlaceLocalizedAnchors();
    }

    private double Now => _runtime.Time.UnscaledTimeAsDouble;

    private float DelayFor(Guid uuid) => Math.Max(0f, LocalizationDelay?.Invoke(uuid) ?? LocalizationDelaySeconds);

    private bool Fails(AnchorOperation op, Guid uuid) => FailWhen?.Invoke(op, uuid) == true;

    internal void Register(OVRSpatialAnchor anchor)
    {
        if (!_live.Contains(anchor)) _live.Add(anchor);
    }

    internal void Unregister(OVRSpatialAnchor anchor) => _live.Remove(anchor);

    internal bool IsBound(Guid uuid)
    {
        foreach (var a in _live)
            if (a.IsAlive() && a.Uuid == uuid) return true;
        return false;
    }

    internal void BeginCreate(OVRSpatialAnchor anchor)
    {
        anchor.Uuid = Guid.NewGuid();
        var world = new Pose(anchor.Transform.Position, anchor.Transform.Rotation);
        anchor.RoomPose = ToRoom(world);
        if (Fails(AnchorOperation.Create, anchor.Uuid))
        {
            anchor.SetState(OVRSpatialAnchor.State.Failed);
            return;
        }
        anchor.Localization = OVRSpatialAnchor.State.Pending;
        anchor.LocalizeAt = _tracked ? Now + DelayFor(anchor.Uuid) : double.PositiveInfinity;
        KeepBusy();
    }

    internal Task<AnchorResult> SaveAsync(OVRSpatialAnchor anchor)
    {
        var tcs = new TaskCompletionSource<AnchorResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The file takes the anchor while the save is under way, so that its answer rarely waits for the disk.
        var uuid = anchor.IsAlive() ? anchor.Uuid : Guid.Empty;
        if (uuid != Guid.Empty && anchor.Created && anchor.Localized)
        {
            _saving[uuid] = anchor.RoomPose;
            WriteStorageInBackground();
        }
        Schedule(OperationDelaySeconds, () =>
        {
            bool wasWritten = _saving.Remove(uuid);
            if (!anchor.IsAlive() || !anchor.Created) Refused(AnchorStatus.NotCreated);
            else if (!anchor.Localized) Refused(AnchorStatus.NotLocalized);
            else if (Fails(AnchorOperation.Save, anchor.Uuid)) Refused(AnchorStatus.StorageFailure);
            else
            {
                _stored[anchor.Uuid] = anchor.RoomPose;
                var result = (bool ok) => tcs.SetResult(ok ? AnchorResult.Ok : AnchorResult.Failed(AnchorStatus.StorageFailure));
                // Written ahead (nearly always): the answer comes now, as when the runtime saves at once.
                if (WrittenCoversStored()) result(Finished(_writes));
                else AfterWrite(WriteStorageInBackground(), result);
            }

            void Refused(AnchorStatus status)
            {
                // What was written ahead for a save that failed leaves the file again.
                if (wasWritten && !_stored.ContainsKey(uuid)) WriteStorageInBackground();
                tcs.SetResult(AnchorResult.Failed(status));
            }
        });
        return tcs.Task;
    }

    internal Task<AnchorResult> EraseAsync(OVRSpatialAnchor anchor)
    {
        var tcs = new TaskCompletionSource<AnchorResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        var uuid = anchor.Uuid;
        Schedule(OperationDelaySeconds, () =>
        {
            if (uuid == Guid.Empty) tcs.SetResult(AnchorResult.Failed(AnchorStatus.NotCreated));
            else if (Fails(AnchorOperation.Erase, uuid)) tcs.SetResult(AnchorResult.Failed(AnchorStatus.StorageFailure));
            else if (!_stored.Remove(uuid)) tcs.SetResult(AnchorResult.Ok);
            else AfterWrite(WriteStorageInBackground(), ok => tcs.SetResult(ok ? AnchorResult.Ok : AnchorResult.Failed(AnchorStatus.StorageFailure)));
        });
        return tcs.Task;
    }

    internal Task<AnchorResult> LoadUnboundAsync(IReadOnlyList<Guid> uuids, List<UnboundAnchor> into)
    {
        ArgumentNullException.ThrowIfNull(uuids);
        ArgumentNullException.ThrowIfNull(into);
        var requested = uuids.ToArray();
        var tcs = new TaskCompletionSource<AnchorResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        Schedule(OperationDelaySeconds, () =>
        {
            foreach (var uuid in requested)
            {
                if (!Fails(AnchorOperation.Load, uuid)) continue;
                tcs.SetResult(AnchorResult.Failed(AnchorStatus.Failure));
                return;
            }
            into.Clear();
            foreach (var uuid in requested)
                if (_stored.TryGetValue(uuid, out var pose) && !IsBound(uuid)) into.Add(new UnboundAnchor(this, uuid, pose));
            tcs.SetResult(AnchorResult.Ok);
        });
        return tcs.Task;
    }

    internal Task<bool> LocalizeUnboundAsync(UnboundAnchor anchor, double timeoutSeconds)
    {
        if (anchor.Localized) return Task.FromResult(true);
        var tcs = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        double deadline = timeoutSeconds > 0 ? Now + timeoutSeconds : double.PositiveInfinity;
        _unboundRequests.Add(new UnboundRequest(anchor, Now + DelayFor(anchor.Uuid), deadline, tcs));
        KeepBusy();
        return tcs.Task;
    }

    internal void Bind(UnboundAnchor unbound, OVRSpatialAnchor anchor)
    {
        if (Fails(AnchorOperation.Bind, unbound.Uuid)) throw new InvalidOperationException($"The runtime refused to bind anchor {unbound.Uuid}.");
        if (IsBound(unbound.Uuid)) throw new InvalidOperationException($"Anchor {unbound.Uuid} is already bound to another spatial anchor.");
        if (!_stored.ContainsKey(unbound.Uuid)) throw new InvalidOperationException($"Anchor {unbound.Uuid} is no longer in storage.");
        anchor.Uuid = unbound.Uuid;
        anchor.IsBound = true;
        anchor.RoomPose = unbound.RoomPose;
        Register(anchor);
        if (unbound.Localized && _tracked)
        {
            anchor.SetState(OVRSpatialAnchor.State.Localized);
            Place(anchor);
        }
        else
        {
            anchor.Localization = OVRSpatialAnchor.State.Pending;
            anchor.LocalizeAt = _tracked ? Now + DelayFor(anchor.Uuid) : double.PositiveInfinity;
            KeepBusy();
        }
    }

    private void Schedule(float delaySeconds, Action run)
    {
        _pending.Add(new Pending(Now + Math.Max(0f, delaySeconds), _sequence++, run));
        KeepBusy();
    }

    // An engine wait stands for the runtime's outstanding work, so that frame pumps (and test hosts) see it.
    private void KeepBusy()
    {
        if (_busy is null || _busy.IsCompleted) _busy = EngineTask.WaitUntil(() => !HasOutstandingWork());
    }

    private bool HasOutstandingWork()
    {
        if (_pending.Count > 0 || _unboundRequests.Count > 0 || _afterWrite.Count > 0) return true;
        foreach (var a in _live)
            if (a.IsAlive() && a.Localization == OVRSpatialAnchor.State.Pending) return true;
        return false;
    }

    private void OnInputPhase()
    {
        double now = Now;
        FinishWrites();
        RunDueRequests(now);
        ResolveUnbound(now);
        for (int i = 0; i < _live.Count; i++)
        {
            var a = _live[i];
            if (!a.IsAlive() || a.Localization != OVRSpatialAnchor.State.Pending) continue;
            if (NeverLocalize || !_tracked || now + 1e-9 < a.LocalizeAt) continue;
            a.SetState(Fails(AnchorOperation.Localize, a.Uuid) ? OVRSpatialAnchor.State.Failed : OVRSpatialAnchor.State.Localized);
        }
        PlaceLocalizedAnchors();
    }

    private void RunDueRequests(double now)
    {
        if (_pending.Count == 0) return;
        _due.Clear();
        // Requests made by completions wait for the next frame.
        int kept = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (p.Due > now + 1e-9) _pending[kept++] = p;
            else _due.Add(p);
        }
        if (_due.Count == 0) return;
        _pending.RemoveRange(kept, _pending.Count - kept);
        _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        foreach (var p in _due)
        {
            try
            {
                p.Run();
            }
            catch (Exception ex)
            {
                _runtime.Log.Error($"Simulated anchor request failed: {ex}");
            }
        }
        _due.Clear();
    }

    private void ResolveUnbound(double now)
    {
        for (int i = _unboundRequests.Count - 1; i >= 0; i--)
        {
            var r = _unboundRequests[i];
            bool result;
            if (r.Anchor.Localized) result = true;
            else if (now + 1e-9 >= r.Deadline) result = false;
            else if (NeverLocalize || !_tracked || now + 1e-9 < r.Due) continue;
            else result = !Fails(AnchorOperation.Localize, r.Anchor.Uuid);
            r.Anchor.Localized = result;
            _unboundRequests.RemoveAt(i);
            r.Source.TrySetResult(result);
        }
    }

    private void PlaceLocalizedAnchors()
    {
        foreach (var a in _live)
            if (a.Localized) Place(a);
    }

    private void Place(OVRSpatialAnchor a)
    {
        var world = a.RoomPose.Within(WorldFromRoom);
        a.Transform.SetPositionAndRotation(world.Position + a.Drift, world.Rotation);
    }

    private Pose ToRoom(Pose world)
    {
        var inv = Quaternion.Inverse(WorldFromRoom.Rotation);
        return new Pose(Vector3.Transform(world.Position - WorldFromRoom.Position, inv), Quaternion.Normalize(inv * world.Rotation));
    }

    private void OnTrackingLost()
    {
        _tracked = false;
        foreach (var a in _live)
        {
            if (!a.IsAlive() || a.Localization is OVRSpatialAnchor.State.NotCreated or OVRSpatialAnchor.State.Failed) continue;
            a.Localization = OVRSpatialAnchor.State.Pending;
            a.LocalizeAt = double.PositiveInfinity;
        }
    }

    private void OnTrackingAcquired()
    {
        _tracked = true;
        foreach (var a in _live)
            if (a.IsAlive() && a.Localization == OVRSpatialAnchor.State.Pending && double.IsPositiveInfinity(a.LocalizeAt))
                a.LocalizeAt = Now + DelayFor(a.Uuid);
        KeepBusy();
    }

    private void OnRecentered()
    {
        WorldFromRoom = WorldFromRoom.Within(_headset.LastRecenterShift);
        PlaceLocalizedAnchors();
    }

    // One damaged entry costs that entry only: the good ones are kept, the file is kept aside as it was and rewritten
    // with them. Values that are not finite count as damage (a pose at infinity places nothing).
    private void ReadStorage()
    {
        int damaged = 0;
        try
        {
            if (StoredFiles.ReadBounded(StoragePath, MaxStorageBytes) is not { } bytes) return;
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("anchors", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new JsonException("The anchor storage has no list of anchors.");
            foreach (var item in list.EnumerateArray())
            {
                if (TryReadEntry(item, out var uuid, out var pose)) _stored[uuid] = pose;
                else damaged++;
            }
        }
        catch (Exception ex)
        {
            _stored.Clear();
            _writeRefused = StoredFiles.SetAsideDamaged(StoragePath, "simulated anchor storage", ex, _runtime.Log) is null;
            return;
        }
        if (damaged == 0) return;
        var copy = StoredFiles.KeepAside(StoragePath);
        StoredFiles.Tell($"Simulated anchor storage '{StoragePath}' has {damaged} damaged entr{(damaged == 1 ? "y" : "ies")}; "
            + $"the other {_stored.Count} are kept" + (copy is null ? "." : $" and the file was kept as {Path.GetFileName(copy)}."), _runtime.Log);
        if (copy is not null) WriteStorage(_stored.ToArray());
        else _writeRefused = true;
    }

    private static bool TryReadEntry(JsonElement item, out Guid uuid, out Pose pose)
    {
        uuid = default;
        pose = default;
        if (item.ValueKind != JsonValueKind.Object
            || !item.TryGetProperty("uuid", out var id) || id.ValueKind != JsonValueKind.String || !Guid.TryParse(id.GetString(), out uuid)
            || !item.TryGetProperty("position", out var p) || !item.TryGetProperty("rotation", out var r)
            || !TryNumber(p, "x", out float px) || !TryNumber(p, "y", out float py) || !TryNumber(p, "z", out float pz)
            || !TryNumber(r, "x", out float rx) || !TryNumber(r, "y", out float ry) || !TryNumber(r, "z", out float rz) || !TryNumber(r, "w", out float rw))
            return false;
        var rotation = new Quaternion(rx, ry, rz, rw);
        float length = rotation.Length();
        if (!(length > 1e-6f) || !float.IsFinite(length)) return false;
        pose = new Pose(new Vector3(px, py, pz), Quaternion.Normalize(rotation));
        return true;
    }

    private static bool TryNumber(JsonElement obj, string name, out float value)
    {
        value = 0f;
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out var e) || e.ValueKind != JsonValueKind.Number
            || !e.TryGetDouble(out double d)) return false;
        value = (float)d;
        return float.IsFinite(value);
    }

    // The storage file is written on a worker, one write after another, each with the stored anchors and those being
    // saved as they were when it was asked for. A request answers only once a write holding its result is on disk, so
    // a save is never reported before it would survive a crash; one whose write is still running is waited for, so the
    // answer comes at the same frame however slow the disk.
    private Task<bool> WriteStorageInBackground()
    {
        var entries = new Dictionary<Guid, Pose>(_stored);
        foreach (var (uuid, pose) in _saving) entries.TryAdd(uuid, pose);
        _written = entries;
        var previous = _writes;
        _writes = _runtime.Background.Track(previous.ContinueWith(_ => WriteStorage(entries.ToArray()), CancellationToken.None,
            TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default));
        return _writes;
    }

    private void AfterWrite(Task<bool> write, Action<bool> then)
    {
        _afterWrite.Add((write, then));
        KeepBusy();
    }

    // Whether the last write asked for holds every stored anchor as it is stored.
    private bool WrittenCoversStored()
    {
        foreach (var (uuid, pose) in _stored)
            if (!_written.TryGetValue(uuid, out var written) || written != pose) return false;
        return true;
    }

    private void FinishWrites()
    {
        if (_afterWrite.Count == 0) return;
        var finished = _afterWrite.ToArray();
        _afterWrite.Clear();
        foreach (var (write, then) in finished) then(Finished(write));
    }

    // Waits for a write that is still running: the answer comes at its frame however slow the disk.
    private bool Finished(Task<bool> write)
    {
        try
        {
            return write.GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            _runtime.Log.Error($"Simulated anchor storage could not be written: {ex}");
            return false;
        }
    }

    /// <summary>Waits for the storage writes still running.</summary>
    public void Dispose() => WaitForWrites();

    // A write that failed has told the log already.
    private void WaitForWrites() => _writes.ContinueWith(static _ => { }, TaskScheduler.Default).Wait();

    private bool WriteStorage(KeyValuePair<Guid, Pose>[] entries)
    {
        if (_writeRefused)
        {
            _runtime.Log.Error($"Simulated anchor storage is not written: '{StoragePath}' could not be read nor kept aside.");
            return false;
        }
        try
        {
            StoredFiles.ReplaceAtomically(StoragePath, stream =>
            {
                using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                w.WriteStartObject();
                w.WriteNumber("version", 1);
                w.WriteStartArray("anchors");
                foreach (var (uuid, pose) in entries)
                {
                    w.WriteStartObject();
                    w.WriteString("uuid", uuid.ToString("D"));
                    w.WriteStartObject("position");
                    w.WriteNumber("x", pose.Position.X);
                    w.WriteNumber("y", pose.Position.Y);
                    w.WriteNumber("z", pose.Position.Z);
                    w.WriteEndObject();
                    w.WriteStartObject("rotation");
                    w.WriteNumber("x", pose.Rotation.X);
                    w.WriteNumber("y", pose.Rotation.Y);
                    w.WriteNumber("z", pose.Rotation.Z);
                    w.WriteNumber("w", pose.Rotation.W);
                    w.WriteEndObject();
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            });
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _runtime.Log.Error($"Simulated anchor storage could not be written: {ex.Message}");
            return false;
        }
    }
}
