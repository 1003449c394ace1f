using Lumaquill.Engine.Core;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Platform.Anchors;

/// <summary>
/// A spatial anchor of the headset runtime, attached to a scene object. Added to an object and left alone it creates
/// a new anchor at the object's pose when it starts (with a new UUID) and localizes after a while; bound to an
/// <see cref="UnboundAnchor"/> first it takes over a stored anchor instead. While localized the runtime keeps the
/// object at the anchor's pose in the room. Main thread only.
/// </summary>
public sealed class OVRSpatialAnchor : Behaviour
{
    internal enum State
    {
        NotCreated = 0,
        Pending = 1,
        Localized = 2,
        Failed = 3,
    }

    private SimulatedSpatialAnchors? _runtime;
    private readonly List<TaskCompletionSource<bool>> _waiters = new();

    internal State Localization = State.NotCreated;

    /// <summary>Engine time (unscaled) at which a pending localization resolves; infinity while tracking is lost.</summary>
    internal double LocalizeAt = double.PositiveInfinity;

    /// <summary>Where the anchor is in the room's own frame.</summary>
    internal Pose RoomPose = Pose.Identity;

    /// <summary>The runtime's current error in its estimate of this anchor, in world metres.</summary>
    internal System.Numerics.Vector3 Drift;

    /// <summary>The anchor's identity; all zero until it is created or bound.</summary>
    public Guid Uuid { get; internal set; }

    /// <summary>Whether the runtime knows the anchor (it has a UUID).</summary>
    public bool Created => Uuid != Guid.Empty;

    /// <summary>Whether the anchor's pose is valid in the room now.</summary>
    public bool Localized => this.IsAlive() && Localization == State.Localized;

    /// <summary>Whether this object was bound to a stored anchor rather than created.</summary>
    public bool IsBound { get; internal set; }

    internal SimulatedSpatialAnchors Runtime => _runtime ??= SimulatedSpatialAnchors.Of();

    protected override void Awake() => Runtime.Register(this);

    protected override void Start()
    {
        if (!Created && !IsBound) Runtime.BeginCreate(this);
    }

    protected override void OnDestroy()
    {
        _runtime?.Unregister(this);
        Resolve(false);
    }

    /// <summary>True once localized, false when creation or localization failed or the object is destroyed.</summary>
    public Task<bool> WhenLocalizedAsync()
    {
        if (!this.IsAlive()) return Task.FromResult(false);
        if (Localization == State.Localized) return Task.FromResult(true);
        if (Localization == State.Failed) return Task.FromResult(false);
        var tcs = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _waiters.Add(tcs);
        return tcs.Task;
    }

    /// <summary>Stores the anchor in the headset's anchor storage.</summary>
    public Task<AnchorResult> SaveAnchorAsync() => Runtime.SaveAsync(this);

    /// <summary>Removes the anchor from the headset's anchor storage; the object stays.</summary>
    public Task<AnchorResult> EraseAnchorAsync() => Runtime.EraseAsync(this);

    /// <summary>
    /// Finds the stored anchors of <paramref name="uuids"/> that no live anchor is bound to and puts them into
    /// <paramref name="into"/> (cleared first) when the request completes.
    /// </summary>
    public static Task<AnchorResult> LoadUnboundAnchorsAsync(IReadOnlyList<Guid> uuids, List<UnboundAnchor> into) =>
        SimulatedSpatialAnchors.Of().LoadUnboundAsync(uuids, into);

    /// <summary>Every live spatial anchor of the scene, in no particular order.</summary>
    public static void FetchLiveAnchors(List<OVRSpatialAnchor> into) => SimulatedSpatialAnchors.Of().GetLiveAnchors(into);

    internal void SetState(State state)
    {
        Localization = state;
        if (state == State.Localized) Resolve(true);
        else if (state == State.Failed) Resolve(false);
    }

    private void Resolve(bool result)
    {
        if (_waiters.Count == 0) return;
        var waiters = _waiters.ToArray();
        _waiters.Clear();
        foreach (var w in waiters) w.TrySetResult(result);
    }
}

/// <summary>A stored anchor found by a load that no live anchor is bound to yet.</summary>
public sealed class UnboundAnchor
{
    private readonly SimulatedSpatialAnchors _runtime;
    private bool _bound;

    internal UnboundAnchor(SimulatedSpatialAnchors runtime, Guid uuid, Pose roomPose)
    {
        _runtime = runtime;
        Uuid = uuid;
        RoomPose = roomPose;
    }

    public Guid Uuid { get; }

    internal Pose RoomPose { get; }

    public bool Localized { get; internal set; }

    /// <summary>Localizes the stored anchor; <paramref name="timeoutSeconds"/> 0 waits without limit.</summary>
    public Task<bool> LocalizeAsync(double timeoutSeconds = 0) => _runtime.LocalizeUnboundAsync(this, timeoutSeconds);

    /// <summary>Makes <paramref name="anchor"/>, not yet created, this stored anchor. Throws when the runtime refuses.</summary>
    public void BindTo(OVRSpatialAnchor anchor)
    {
        if (!anchor.IsAlive()) throw new ArgumentException("The spatial anchor to bind to is destroyed.", nameof(anchor));
        if (_bound) throw new InvalidOperationException($"Unbound anchor {Uuid} has already been bound.");
        if (anchor.Created || anchor.IsBound) throw new InvalidOperationException($"The spatial anchor on '{anchor.Name}' is already in use.");
        _runtime.Bind(this, anchor);
        _bound = true;
    }
}
