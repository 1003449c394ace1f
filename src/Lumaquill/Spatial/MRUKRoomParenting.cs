/*
 * Listens to the current room source while enabled and moves each created or updated room under
 * the target parent. The source is kept in a field, so disabling unsubscribes from the same object
 * even if the current one has changed since.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Android;
using Lumaquill.Platform.Depth;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Stencils;

namespace Lumaquill.Spatial;

/// <summary>Keeps the headset's room model under a chosen parent, keeping its world pose, whenever a room loads.</summary>
public sealed class MRUKRoomParenting : Behaviour
{
    public GameObject? _targetParent;

    private SimulatedRoom? _subscribed;

    protected override void OnEnable()
    {
        var rooms = SimulatedRoom.Current;
        // Without a source at this moment nothing is subscribed, and the next attempt comes only
        // when the component is enabled again.
        if (rooms is null) return;
        rooms.RoomCreated += OnRoomLoaded;
        rooms.RoomUpdated += OnRoomLoaded;
        rooms.RoomRemoved += OnRoomRemoved;
        _subscribed = rooms;
    }

    protected override void OnDisable()
    {
        if (_subscribed is null) return;
        _subscribed.RoomCreated -= OnRoomLoaded;
        _subscribed.RoomUpdated -= OnRoomLoaded;
        _subscribed.RoomRemoved -= OnRoomRemoved;
        _subscribed = null;
    }

    private void OnRoomLoaded(MRUKRoom room)
    {
        if (!room.IsAlive() || !_targetParent.IsAlive()) return;
        room.Transform.SetParent(_targetParent!.Transform, worldPositionStays: true);
    }

    private static void OnRoomRemoved(MRUKRoom room)
    {
    }
}
