using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Platform.Anchors;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Platform.Room;

/// <summary>
/// The virtual room of one engine runtime and the headset's scene model of it. The room (<see cref="Model"/>) is
/// what the real world is on the desktop: environment raycasts and depth answer from it, the window draws it and
/// the simulated cameras see it. The scene model loads like the device's: after a load its <see cref="Room"/>
/// object lists the labelled anchors, created/updated/removed events fire, and scene-loaded handlers run.
/// Reloading makes every spatial anchor lose localization for a moment, as on the device. The service exists only
/// once created with <see cref="Of"/>; code that merely listens asks <see cref="Current"/>. Main thread only, except
/// <see cref="Model"/>, <see cref="WorldFromRoom"/> snapshots and <see cref="Raycast"/>, which any thread may use.
/// </summary>
public sealed class SimulatedRoom
{
    private readonly EngineRuntime _runtime;
    private readonly List<Action> _sceneLoaded = new();
    private double _loadDoneAt = double.NaN;

    private RoomModel _model;
    private MRUKRoom? _room;
    private volatile RoomFrame _frame = new(Pose.Identity);

    private sealed record RoomFrame(Pose WorldFromRoom)
    {
        public readonly Quaternion Inverse = Quaternion.Inverse(WorldFromRoom.Rotation);
    }

    private SimulatedRoom(EngineRuntime runtime)
    {
        _runtime = runtime;
        var description = RoomDescription.Load(runtime.Paths.PersistentDataPath, out var error);
        LoadError = error;
        if (error is not null) runtime.Log.Error(error);
        _model = new RoomModel(description);
        // The anchors own where the room lies in the tracking space; follow their recentres at once.
        var anchors = SimulatedSpatialAnchors.Of(runtime);
        _frame = new RoomFrame(anchors.WorldFromRoom);
        SimulatedHeadset.Of(runtime).Recentered += () => _frame = new RoomFrame(anchors.WorldFromRoom);
        runtime.AddFrameCallback(FramePhase.Input, OnInputPhase);
    }

    /// <summary>The room as built now.</summary>
    public RoomModel Model => _model;

    /// <summary>Why the data folder's room file was refused (the default room is used then), or null.</summary>
    public string? LoadError { get; private set; }

    /// <summary>Where the room frame lies in the world; a recentre moves it (the room stays, the tracking space moves).</summary>
    public Pose WorldFromRoom => _frame.WorldFromRoom;

    /// <summary>Whether the headset has a scene model of this room ("no room model" when false: loads give no room).</summary>
    public bool HasRoomModel { get; set; } = true;

    /// <summary>The scene model's room after a load, or null (none loaded yet, or no room model).</summary>
    public MRUKRoom? Room => _room.IsAlive() ? _room : null;

    public event Action<MRUKRoom>? RoomCreated;
    public event Action<MRUKRoom>? RoomUpdated;
    public event Action<MRUKRoom>? RoomRemoved;

    /// <summary>What the space-setup request answers (test hook); an exception text makes it throw.</summary>
    public bool SpaceSetupSucceeds { get; set; } = true;

    public string? SpaceSetupThrows { get; set; }

    /// <summary>Space-setup requests made so far.</summary>
    public int SpaceSetupRequests { get; private set; }

    /// <summary>Uses another room (tests, a reloaded file); the scene model follows at the next load.</summary>
    public void SetDescription(RoomDescription description)
    {
        _model = new RoomModel(description);
        LoadError = null;
    }

    /// <summary>
    /// Nearest hit of a world ray (unit direction) on the room, in world terms. With <paramref name="sceneModelOnly"/>
    /// only the scene model's labelled surfaces count (no props).
    /// </summary>
    public bool Raycast(in Ray worldRay, float maxDistance, out RoomHit hit, bool sceneModelOnly = false)
    {
        var frame = _frame;
        var model = _model;
        var p = frame.WorldFromRoom;
        var local = new Ray(MathUtil.Rotate(frame.Inverse, worldRay.Origin - p.Position), MathUtil.Rotate(frame.Inverse, worldRay.Direction));
        if (!model.Raycast(local, maxDistance, out var h, sceneModelOnly))
        {
            hit = default;
            return false;
        }
        hit = h with { Point = p.TransformPoint(h.Point), Normal = MathUtil.Rotate(p.Rotation, h.Normal) };
        return true;
    }

    /// <summary>
    /// A world ray as the headset's depth sees the room: it knows only the surfaces facing the room's inside, so a
    /// ray from beyond a wall (a measurement that starts behind the surface it measures) meets the wall where the
    /// room's inside begins, not on the far side of the wall's thickness. From inside it is <see cref="Raycast"/>.
    /// </summary>
    public bool RaycastAsSeen(in Ray worldRay, float maxDistance, out RoomHit hit)
    {
        var frame = _frame;
        var model = _model;
        var p = frame.WorldFromRoom;
        var o = MathUtil.Rotate(frame.Inverse, worldRay.Origin - p.Position);
        var d = MathUtil.Rotate(frame.Inverse, worldRay.Direction);
        Vector3 min = new(model.FloorMin.X, 0f, model.FloorMin.Y), max = new(model.FloorMax.X, model.Height, model.FloorMax.Y);
        bool inside = o.X > min.X && o.X < max.X && o.Y > min.Y && o.Y < max.Y && o.Z > min.Z && o.Z < max.Z;
        if (inside) return Raycast(worldRay, maxDistance, out hit);
        hit = default;
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        int axis = -1;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float lo = a == 0 ? min.X : a == 1 ? min.Y : min.Z, hi = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa <= lo || oa >= hi) return false;
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > near) { near = t1; axis = a; }
            far = MathF.Min(far, t2);
        }
        if (axis < 0 || near > far || near < 0f || near > maxDistance) return false;
        var local = o + d * near;
        var n = axis switch
        {
            0 => new Vector3(d.X > 0f ? -1f : 1f, 0f, 0f),
            1 => new Vector3(0f, d.Y > 0f ? -1f : 1f, 0f),
            _ => new Vector3(0f, 0f, d.Z > 0f ? -1f : 1f),
        };
        hit = new RoomHit(near, p.TransformPoint(local), MathUtil.Rotate(p.Rotation, n), -1, new Vector2(float.NaN, float.NaN));
        return true;
    }

    /// <summary>The space-setup (room scan) request: true when the scan ran; the scene model then loads again.</summary>
    public async Task<bool> RequestSpaceSetupAsync()
    {
        SpaceSetupRequests++;
        await EngineTask.NextFrame();
        if (SpaceSetupThrows is { } message) throw new InvalidOperationException(message);
        if (!SpaceSetupSucceeds) return false;
        HasRoomModel = true;
        ReloadScene();
        return true;
    }

    /// <summary>The room model of <paramref name="runtime"/> (the current one by default), created on first use.</summary>
    public static SimulatedRoom Of(EngineRuntime? runtime = null) =>
        (runtime ?? EngineRuntime.Current).GetService(static rt => new SimulatedRoom(rt));

    /// <summary>The room model of the current runtime when one has been created, else null.</summary>
    public static SimulatedRoom? Current => EngineRuntime.CurrentOrNull?.TryGetService<SimulatedRoom>();

    /// <summary>How long loading the scene takes.</summary>
    public float SceneLoadSeconds { get; set; } = 0.5f;

    /// <summary>How long anchors stay unlocalized after a reload starts (each then adds its own localization delay).</summary>
    public float LocalizationGapSeconds { get; set; } = 0.5f;

    public bool IsSceneLoaded { get; private set; }

    public bool IsLoading => !double.IsNaN(_loadDoneAt);

    /// <summary>Scenes loaded so far.</summary>
    public int SceneLoadCount { get; private set; }

    /// <summary>Adds a handler called after every scene load (never removed by the model).</summary>
    public void RegisterSceneLoadedCallback(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _sceneLoaded.Add(handler);
    }

    public void UnregisterSceneLoadedCallback(Action handler) => _sceneLoaded.Remove(handler);

    /// <summary>Starts loading the room scene; handlers run when it has loaded. Ignored while a load runs.</summary>
    public void LoadScene()
    {
        if (IsLoading) return;
        _loadDoneAt = _runtime.Time.UnscaledTimeAsDouble + Math.Max(0f, SceneLoadSeconds);
    }

    /// <summary>Loads the scene again: anchors lose localization now and the handlers run once it has loaded.</summary>
    public void ReloadScene()
    {
        if (IsLoading) return;
        IsSceneLoaded = false;
        SimulatedSpatialAnchors.Of(_runtime).InterruptLocalization(LocalizationGapSeconds);
        LoadScene();
    }

    private void OnInputPhase()
    {
        var worldFromRoom = SimulatedSpatialAnchors.Of(_runtime).WorldFromRoom;
        if (worldFromRoom != _frame.WorldFromRoom) _frame = new RoomFrame(worldFromRoom);
        if (Room is { } room && room.Transform.Parent is null)
            room.Transform.SetPositionAndRotation(worldFromRoom.Position, worldFromRoom.Rotation);
        if (!IsLoading || _runtime.Time.UnscaledTimeAsDouble + 1e-9 < _loadDoneAt) return;
        _loadDoneAt = double.NaN;
        IsSceneLoaded = true;
        SceneLoadCount++;
        UpdateRoomObject();
        foreach (var handler in _sceneLoaded.ToArray())
        {
            try
            {
                handler();
            }
            catch (Exception ex)
            {
                _runtime.Log.Error($"Room scene-loaded handler failed: {ex}");
            }
        }
    }

    private void UpdateRoomObject()
    {
        if (!HasRoomModel)
        {
            if (Room is { } gone)
            {
                _room = null;
                Raise(RoomRemoved, gone);
                EngineObject.Destroy(gone.GameObject);
            }
            return;
        }
        bool created = Room is null;
        if (created)
        {
            var go = new GameObject("Room", _runtime.PersistentScene);
            var p = WorldFromRoom;
            go.Transform.SetPositionAndRotation(p.Position, p.Rotation);
            _room = go.AddComponent<MRUKRoom>();
            _room.Service = this;
        }
        _room!.Rebuild(_model);
        Raise(created ? RoomCreated : RoomUpdated, _room);
    }

    private void Raise(Action<MRUKRoom>? handlers, MRUKRoom room)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                ((Action<MRUKRoom>)h)(room);
            }
            catch (Exception ex)
            {
                _runtime.Log.Error($"Room model event handler failed: {ex}");
            }
        }
    }
}
