/*
 * Holds a stencil's root in place using a list of spatial anchors that this component owns and
 * releases. Each frame Update gathers the localized anchors into a shared scratch list and hands
 * over to RunAnchored or RunStabilizer, depending on the mode. Changing the list, recentring or
 * reloading the scene requests a snap, which the next smoothed pose uses up. Scene reloads also
 * start an asynchronous pass that restores lost anchors and checks after each wait that the list
 * is still the installed one.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Anchors;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;

namespace Lumaquill.Spatial;

public enum AnchorMode
{
    Stabilizer = 0,
    Anchored = 1,
}

/// <summary>
/// Keeps a stencil's root fixed in the room on its anchors: parents it under the anchor nearest the user (anchored
/// mode), or poses it from a distance-weighted blend of the anchors near the user (stabilizer mode). Relocalizes lost
/// anchors after the room scene reloads and snaps after a recentre. The per-frame work allocates nothing.
/// </summary>
public sealed class AnchorStabilizer : Behaviour
{
    public Transform? contentRoot;
    /// <summary>
    /// Checked twice: against the localized anchors in Update, and in stabilizer mode against those
    /// that carry weight near the user.
    /// </summary>
    public int minResolvedToPlace = 1;
    /// <summary>
    /// The share of the pose error left after a sixtieth of a second: 0.1 removes 90 percent in
    /// that time. Zero or less turns smoothing off.
    /// </summary>
    public float smoothing = 0.1f;
    public float stabilizerMaxAnchorDistanceMeters = 3f;
    /// <summary>
    /// Higher powers favour close anchors more strongly; values below 0.01 are raised to 0.01.
    /// </summary>
    public float stabilizerWeightPower = 2f;
    public float switchDistanceMeters = 2f;
    /// <summary>
    /// How much nearer than the current anchor a candidate must be. Without this margin, a user
    /// midway between two anchors would make the root switch back and forth.
    /// </summary>
    public float switchHysteresisMeters = 0.75f;
    public float minSwitchIntervalSeconds = 1.5f;
    public AnchorMode mode = AnchorMode.Anchored;

    /// <summary>
    /// Read and cleared only by ApplyPose, so in anchored mode a request waits until the stabilizer
    /// next poses the root.
    /// </summary>
    private bool _snapNextFrame;
    /// <summary>
    /// Refilled each frame and reused to avoid allocation; its contents are valid only within one
    /// Update.
    /// </summary>
    private readonly List<CreatedAnchorData> _valid = new(16);
    /// <summary>
    /// The anchor the root was last parented to in anchored mode. Null lets RunAnchored take the
    /// nearest anchor at once, without the distance and time limits.
    /// </summary>
    private CreatedAnchorData? _currentAnchored;
    private float _nextSwitchAllowedTime;
    private SimulatedHeadset? _headset;
    private Action? _recenterHandler;
    private Action? _sceneLoadedHandler;

    public List<CreatedAnchorData> Anchors { get; set; } = new();

    /// <summary>While set (a printed-tag placement is running), neither frames nor scene reloads touch the stencil.</summary>
    public bool MarkerPoseSuspended { get; set; }

    protected override void Start()
    {
        var room = SimulatedRoom.Current;
        if (room is null) return;
        // The task is discarded, so nobody would see its exceptions; OnMrukSceneLoaded therefore
        // catches and logs them itself.
        _sceneLoadedHandler = () => _ = OnMrukSceneLoaded();
        room.RegisterSceneLoadedCallback(_sceneLoadedHandler);
    }

    protected override void OnEnable()
    {
        EngineLog.Log("AnchorStabilizer: Subscribing to recenter event.");
        Subscribe();
    }

    protected override void OnDisable()
    {
        EngineLog.Log("AnchorStabilizer: Unsubscribing from recenter event.");
        Unsubscribe();
    }

    protected override void OnDestroy()
    {
        EngineLog.Log("AnchorStabilizer: Cleaning up anchors and unsubscribing.");
        Unsubscribe();
        Release(Anchors);
    }

    private void Subscribe()
    {
        // A stored handler means already subscribed, so a repeated call cannot add it twice. With
        // no headset service the handler stays null, and the next enable tries again.
        if (_recenterHandler is not null) return;
        _headset = EngineRuntime.Current.TryGetService<SimulatedHeadset>();
        if (_headset is null) return;
        _recenterHandler = HandleRecenter;
        _headset.Recentered += _recenterHandler;
    }

    private void Unsubscribe()
    {
        if (_headset is not null && _recenterHandler is not null) _headset.Recentered -= _recenterHandler;
        _recenterHandler = null;
        _headset = null;
    }

    /// <summary>Releases the current anchors (detaching the root) and installs <paramref name="anchors"/>.</summary>
    public void SetAnchors(List<CreatedAnchorData>? anchors)
    {
        if (Anchors is not null)
        {
            // The root must leave its anchor before the release, because destroying an anchor
            // object also destroys what is parented under it.
            if (contentRoot.IsAlive() && contentRoot!.Parent is not null) contentRoot.SetParent(null, true);
            Release(Anchors);
        }
        // The component takes over the list and will release its anchors when it is replaced or
        // destroyed; null installs an empty list.
        Anchors = anchors ?? new List<CreatedAnchorData>();
        _currentAnchored = null;
        _snapNextFrame = true;
        _nextSwitchAllowedTime = 0f;
    }

    /// <summary>Installs a committed placement's anchors and then releases the previous ones; the root keeps its parent.</summary>
    public void ReplaceAfterMarkerCommit(List<CreatedAnchorData>? anchors)
    {
        var previous = Anchors;
        Anchors = anchors ?? new List<CreatedAnchorData>();
        _currentAnchored = null;
        _snapNextFrame = true;
        Release(previous);
    }

    /// <summary>Puts the root at <paramref name="localPos"/>/<paramref name="localRot"/> in the centre anchor's frame and installs the list.</summary>
    public bool RePlaceStencil(List<CreatedAnchorData>? anchors, Vector3 localPos, Quaternion localRot)
    {
        var center = FirstCenter(anchors);
        if (center?.Anchor is not OVRSpatialAnchor anchor || !anchor.IsAlive() || !contentRoot.IsAlive())
        {
            EngineLog.Warning("AnchorStabilizer: No valid center anchor found for RePlaceStencil.");
            return false;
        }
        // Parenting to the centre anchor is only a way to turn the local pose into a world pose:
        // SetAnchors then detaches the root, and the next Update takes over by mode.
        contentRoot!.SetParent(anchor.Transform, true);
        contentRoot.LocalPosition = localPos;
        contentRoot.LocalRotation = localRot;
        SetAnchors(anchors);
        return true;
    }

    public CreatedAnchorData? GetCenterAnchor() => FirstCenter(Anchors);

    private static CreatedAnchorData? FirstCenter(List<CreatedAnchorData>? anchors)
    {
        if (anchors is null) return null;
        foreach (var e in anchors)
            if (e is { IsCenter: true }) return e;
        return null;
    }

    protected override void Update()
    {
        if (MarkerPoseSuspended || Anchors is null || Anchors.Count == 0 || !contentRoot.IsAlive()) return;
        _valid.Clear();
        foreach (var e in Anchors)
            if (IsUsable(e)) _valid.Add(e);
        if (_valid.Count < minResolvedToPlace) return;
        if (mode == AnchorMode.Anchored) RunAnchored();
        else RunStabilizer();
    }

    /// <summary>
    /// False for a null entry, an entry without an anchor and an anchor that is not localized, so
    /// later code can cast the anchor of a usable entry directly.
    /// </summary>
    private static bool IsUsable(CreatedAnchorData? e) => e?.Anchor is OVRSpatialAnchor a && a.Localized;

    private static Vector3 AnchorPosition(CreatedAnchorData e) => ((OVRSpatialAnchor)e.Anchor!).Transform.Position;

    /// <summary>
    /// Without a main camera the root's own position stands in for the user, so distances are
    /// measured from the stencil.
    /// </summary>
    private bool TryGetUser(out Vector3 user)
    {
        var camera = Camera.Main;
        if (camera is not null)
        {
            user = camera.Transform.Position;
            return true;
        }
        user = contentRoot.IsAlive() ? contentRoot!.Position : default;
        return contentRoot.IsAlive();
    }

    private void RunAnchored()
    {
        if (!TryGetUser(out var user)) return;
        // An anchor that has lost its localization is dropped here, which lets the nearest usable
        // one replace it in this same frame.
        if (_currentAnchored is not null && !IsUsable(_currentAnchored)) _currentAnchored = null;

        CreatedAnchorData candidate = _valid[0];
        float best = Vector3.DistanceSquared(user, AnchorPosition(candidate));
        for (int i = 1; i < _valid.Count; i++)
        {
            float d = Vector3.DistanceSquared(user, AnchorPosition(_valid[i]));
            if (d < best)
            {
                best = d;
                candidate = _valid[i];
            }
        }

        if (_currentAnchored is not null)
        {
            if (Time.CurrentTime < _nextSwitchAllowedTime || candidate == _currentAnchored) return;
            float toCurrent = Vector3.Distance(user, AnchorPosition(_currentAnchored));
            if (toCurrent < MathF.Max(switchDistanceMeters, 0.01f)) return;
            // The best distance is still squared, hence the root. With the defaults, 2.5 m to the
            // current anchor and 1.5 m to the candidate allows a switch; 2.5 m against 2 m does
            // not.
            if (toCurrent - MathF.Sqrt(best) < MathF.Max(switchHysteresisMeters, 0.01f)) return;
        }
        ParentTo(candidate);
    }

    private void ParentTo(CreatedAnchorData candidate)
    {
        if (candidate.Anchor is not OVRSpatialAnchor anchor || !anchor.IsAlive())
        {
            EngineLog.Warning("AnchorStabilizer: Attempted to parent to a null or invalid anchor.");
            return;
        }
        var target = anchor.GameObject.Transform;
        if (!target.IsAlive())
        {
            EngineLog.Warning("AnchorStabilizer: Anchor's transform is null. Cannot parent.");
            return;
        }
        contentRoot!.SetParent(target, true);
        _currentAnchored = candidate;
        _snapNextFrame = true;
        // Starts the waiting time that keeps RunAnchored from switching again too soon.
        _nextSwitchAllowedTime = Time.CurrentTime + MathF.Max(minSwitchIntervalSeconds, 0f);
    }

    private void RunStabilizer()
    {
        var root = contentRoot!;
        // The pose below is computed in world space, so the root must not also be carried along by
        // an anchor.
        if (root.Parent is not null) root.SetParent(null, true);
        if (!TryGetUser(out var user)) return;
        float r = MathF.Max(stabilizerMaxAnchorDistanceMeters, 0.01f);
        float r2 = r * r;
        float power = MathF.Max(stabilizerWeightPower, 0.01f);

        // Rotation comes from one reference anchor and is not averaged: the centre anchor while it
        // is in range of the user, otherwise the nearest in range. With none in range the root
        // stays where it is.
        CreatedAnchorData? reference = FirstCenter(_valid);
        if (reference is null || Vector3.DistanceSquared(user, AnchorPosition(reference)) > r2)
        {
            reference = null;
            float best = float.PositiveInfinity;
            foreach (var e in _valid)
            {
                float d = Vector3.DistanceSquared(user, AnchorPosition(e));
                if (d <= r2 && d < best)
                {
                    best = d;
                    reference = e;
                }
            }
        }
        if (reference is null) return;

        int n = 0;
        float sum = 0f;
        Vector3 positions = Vector3.Zero, relatives = Vector3.Zero;
        foreach (var e in _valid)
        {
            var p = AnchorPosition(e);
            float d2 = Vector3.DistanceSquared(user, p);
            if (d2 > r2) continue;
            // Weight falls from 1 at the user to 0 at the range limit. With range 3 and power 2,
            // an anchor 1.5 m away weighs 0.25.
            float w = MathF.Pow(MathUtil.Clamp01(1f - MathF.Sqrt(d2) / r), power);
            if (w <= 0f) continue;
            n++;
            sum += w;
            // Anchor positions and their stored offsets from the root are summed with the same
            // weights, so the two averages describe the same blended point.
            positions += w * p;
            relatives += w * e.RelativeLocalPos;
        }
        if (n < minResolvedToPlace || sum <= 0.000001f) return;

        var q = ((OVRSpatialAnchor)reference.Anchor!).Transform.Rotation;
        // Solves for the root: the averaged offset, scaled and rotated into the world, is taken
        // away from the averaged anchor position. An average of (2, 0, 0) with offset (1, 0, 0),
        // scale 1 and no rotation puts the root at (1, 0, 0).
        var targetPosition = positions / sum - Vector3.Transform(relatives / sum * root.LocalScale, q);
        ApplyPose(root, targetPosition, q);
        // The root has no anchor parent now, so a later change to anchored mode must choose one
        // afresh.
        _currentAnchored = null;
    }

    private void ApplyPose(Transform root, Vector3 position, Quaternion rotation)
    {
        if (smoothing <= 0f || _snapNextFrame)
        {
            root.SetPositionAndRotation(position, rotation);
            _snapNextFrame = false;
            return;
        }
        // Scaling the exponent by frame time keeps the speed equal at different frame rates. With
        // smoothing 0.1, a 60 Hz frame gives 0.9 and a 120 Hz frame about 0.68, and two of the
        // latter also leave a tenth.
        float t = 1f - MathF.Pow(smoothing, Time.DeltaTime * 60f);
        root.SetPositionAndRotation(Vector3.Lerp(root.Position, position, MathUtil.Clamp01(t)), MathUtil.Slerp(root.Rotation, rotation, t));
    }

    /// <summary>After the room scene has loaded again: relocalizes or reloads each lost anchor, one after another.</summary>
    public async Task OnMrukSceneLoaded()
    {
        if (MarkerPoseSuspended) return;
        try
        {
            // The list is remembered because SetAnchors or a marker commit may install another one
            // during an await.
            var list = Anchors;
            var manager = OVRAnchorManager.Instance;
            if (list is not null && manager.IsAlive())
            {
                for (int i = 0; i < list.Count; i++)
                {
                    var entry = list[i];
                    if (entry is null || IsUsable(entry)) continue;
                    // A reload destroys the old anchor object, and with it anything still parented under it.
                    if (entry.Anchor is OVRSpatialAnchor lost && lost.IsAlive() && contentRoot.IsAlive() && contentRoot!.Parent == lost.Transform)
                    {
                        contentRoot.SetParent(null, true);
                        if (_currentAnchored == entry) _currentAnchored = null;
                    }
                    var result = await manager!.RelocalizeOrReloadAsync(entry.Anchor as OVRSpatialAnchor, false);
                    // A list replaced (or a stabilizer destroyed) meanwhile has already been released; so is what came back.
                    if (!this.IsAlive() || !ReferenceEquals(list, Anchors))
                    {
                        // The old anchor went with the release of its list, so only a newly
                        // created one has to be destroyed here.
                        if (result is not null && result != entry.Anchor) manager.DestroyAnchors([result]);
                        entry.Anchor = null;
                        continue;
                    }
                    entry.Anchor = result;
                }
            }
            if (!this.IsAlive()) return;
            if (mode == AnchorMode.Anchored && (_currentAnchored is null || !IsUsable(_currentAnchored)))
            {
                // Clearing the anchor and the waiting time lets the next Update parent the root to
                // the nearest usable anchor without delay.
                _currentAnchored = null;
                _nextSwitchAllowedTime = 0f;
            }
            _snapNextFrame = true;
        }
        catch (Exception ex)
        {
            EngineLog.Error($"AnchorStabilizer: Relocalizing anchors after the scene reload failed: {ex}");
        }
    }

    /// <summary>The user recentred the view: the next stabilizer pose is applied without smoothing.</summary>
    public void HandleRecenter() => _snapNextFrame = true;

    /// <summary>
    /// Destroys the anchors through the manager but leaves the list and its entries unchanged; with
    /// no live manager or an empty list it does nothing.
    /// </summary>
    private static void Release(List<CreatedAnchorData>? anchors)
    {
        var manager = OVRAnchorManager.Instance;
        if (anchors is null || anchors.Count == 0 || !manager.IsAlive()) return;
        var list = new List<OVRSpatialAnchor?>(anchors.Count);
        foreach (var e in anchors) list.Add(e?.Anchor as OVRSpatialAnchor);
        manager!.DestroyAnchors(list);
    }
}
