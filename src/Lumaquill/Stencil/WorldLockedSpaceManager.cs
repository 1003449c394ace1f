/*
 * Parents a content root to a spatial anchor so that it follows the anchor's pose. Start waits for
 * the anchor manager, subscribes to room scene loads and then creates an anchor at the camera.
 * When the room scene loads again, a live, localized anchor is left alone, and otherwise
 * relocalizing is tried. The awaits let frames pass, so the code checks again afterwards that the
 * objects it needs still exist.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Anchors;
using Lumaquill.Platform.Room;
using Lumaquill.Spatial;

namespace Lumaquill.Stencils;

/// <summary>
/// Keeps the world-locked content root (where the menus live) on a spatial anchor made at every start, and puts it
/// back on the anchor after the room scene reloaded and the anchor was lost.
/// </summary>
public sealed class WorldLockedSpaceManager : Behaviour
{
    public const string ANCHOR_PREF_KEY = "SavedSpatialAnchorUUID";
    public const string AnchorName = "WorldLockedAnchor";
    public const string Tag = "[WorldLockedSpace] ";
    public const string MissingReferencesError = "[WorldLockedSpace] Cannot create world anchor; required references are missing.";
    public const string ReattachedLog = "[WorldLockedSpace] Successfully reloaded and attached.";
    public const string NoRoomModelWarning = "[WorldLockedSpace] Room scene model not found; world-locked space may not work correctly.";
    public const string StillValidLog = "[WorldLockedSpace] Anchor is still valid; ignoring the room scene refresh.";
    public const string LostLog = "[WorldLockedSpace] Anchor lost or not localized; refreshing it.";

    public Transform? worldLockedSpace;
    private OVRSpatialAnchor? _currentAnchor;
    /// <summary>
    /// Cleared in OnDestroy so that a pending start or anchor creation stops at its next check.
    /// </summary>
    private bool _isRunning = true;
    private SimulatedRoom? _room;
    private Action? _sceneLoadedHandler;

    public OVRSpatialAnchor? CurrentAnchor => _currentAnchor;

    /// <summary>The start routine; done once the first anchor was made (or could not be).</summary>
    public Task? Started { get; private set; }

    protected override void Start() => Started = StartAsync();

    protected override void OnDestroy()
    {
        _isRunning = false;
        if (_room is not null && _sceneLoadedHandler is not null) _room.UnregisterSceneLoadedCallback(_sceneLoadedHandler);
    }

    private async Task StartAsync()
    {
        // Failures are logged here, so Started completes without a fault.
        try
        {
            while (_isRunning && !OVRAnchorManager.Instance.IsAlive()) await EngineTask.NextFrame();
            if (!_isRunning) return;
            _room = SimulatedRoom.Current;
            if (_room is not null)
            {
                // Kept in a field so that OnDestroy unregisters the same delegate.
                _sceneLoadedHandler = OnMrukSceneLoaded;
                _room.RegisterSceneLoadedCallback(_sceneLoadedHandler);
            }
            else
            {
                EngineLog.Warning(NoRoomModelWarning);
            }
            await LoadOrInitAnchor();
        }
        catch (Exception ex)
        {
            EngineLog.Error(string.Format("[WorldLockedSpace] Start failed: {0}", ex));
        }
    }

    /// <summary>For an interface binding: starts a new anchor without waiting.</summary>
    public void CreateNewAnchorVoid() => _ = CreateNewAnchorSafely();

    /// <summary>
    /// Catches and logs, because CreateNewAnchorVoid discards the task and nobody would see the
    /// exception.
    /// </summary>
    public async Task CreateNewAnchorSafely()
    {
        try
        {
            await CreateNewAnchor();
        }
        catch (Exception ex)
        {
            EngineLog.Error(string.Format("[WorldLockedSpace] CreateNewAnchor failed: {0}", ex));
        }
    }

    // A saved anchor is never loaded: every start makes a new one.
    public Task LoadOrInitAnchor() => CreateNewAnchor();

    public async Task CreateNewAnchor()
    {
        var manager = OVRAnchorManager.Instance;
        var camera = Camera.Main;
        if (!manager.IsAlive() || camera is null || !worldLockedSpace.IsAlive())
        {
            EngineLog.Error(MissingReferencesError);
            return;
        }
        if (_currentAnchor.IsAlive())
        {
            // The content is detached before its parent is destroyed, and passing true keeps its
            // world pose.
            worldLockedSpace!.SetParent(null, true);
            Destroy(_currentAnchor!.GameObject);
        }
        // Cleared before the await, so CurrentAnchor is null during creation and stays null if no
        // anchor is made.
        _currentAnchor = null;

        var anchor = await manager!.CreateAndSaveAsync(camera.Transform.Position, camera.Transform.Rotation, AnchorName);
        if (anchor is null || !_isRunning || !worldLockedSpace.IsAlive()) return;
        Preferences.SetString(ANCHOR_PREF_KEY, anchor.Uuid.ToString("D"));
        Preferences.Save();
        // Passing true keeps the content where it is and changes its local pose instead. With an
        // unrotated, unscaled anchor at (0, 1.6, 0), content at (0, 1.6, 2) gets the local
        // position (0, 0, 2).
        AttachContentToAnchor(anchor, true);
    }

    public void AttachContentToAnchor(OVRSpatialAnchor anchor, bool maintainWorldPosition)
    {
        _currentAnchor = anchor;
        if (worldLockedSpace.IsAlive() && anchor.IsAlive()) worldLockedSpace!.SetParent(anchor.Transform, maintainWorldPosition);
    }

    public void OnMrukSceneLoaded() => _ = OnMrukSceneLoadedAsync();

    private async Task OnMrukSceneLoadedAsync()
    {
        if (_currentAnchor.IsAlive() && _currentAnchor!.Localized)
        {
            EngineLog.Log(StillValidLog);
            return;
        }
        EngineLog.Log(LostLog);
        try
        {
            await HandleRelocalizeingAnchor();
        }
        catch (Exception ex)
        {
            EngineLog.Error(Tag + "Relocalizing the anchor failed: " + ex);
        }
    }

    public async Task HandleRelocalizeingAnchor()
    {
        // A scene load during the first creation ends here, since there is no anchor to relocalize
        // yet.
        if (!worldLockedSpace.IsAlive() || !_currentAnchor.IsAlive()) return;
        var root = worldLockedSpace!;
        // Read before the detach below, which changes the world pose; used only when no anchor
        // comes back.
        Vector3 worldPosition = root.Position;
        Quaternion worldRotation = root.Rotation;
        // Passing false keeps the local values, so the offset from the anchor survives the detach
        // and is applied again by the attach below. An offset of (0, 0, 2) under an unrotated
        // anchor returning at (1, 0, 0) puts the content at (1, 0, 2).
        root.SetParent(null, false);
        var manager = OVRAnchorManager.Instance;
        var result = manager.IsAlive() ? await manager!.RelocalizeOrReloadAsync(_currentAnchor, false) : null;
        _currentAnchor = result;
        // The content may have been destroyed during the await; the result is stored first either
        // way.
        if (!root.IsAlive()) return;
        if (result is not null)
        {
            AttachContentToAnchor(result, false);
            EngineLog.Log(ReattachedLog);
            return;
        }
        // Without an anchor the anchor-relative pose would stand as a world pose and every menu would jump.
        root.SetPositionAndRotation(worldPosition, worldRotation);
    }
}
