using Lumaquill.Engine.Core;
using Lumaquill.Engine.Interaction;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;

namespace Lumaquill.Stencils;

/// <summary>Marks a target that lets the ray pass on to whatever lies behind it on the same ray.</summary>
public sealed class YieldIfBehind : Behaviour
{
    public int behindMask = Physics.DefaultRaycastLayers;

    /// <summary>How far behind the hit (metres) something must be to count.</summary>
    public float epsilon = 0.005f;
}

/// <summary>
/// Orders a near-far interactor's targets by where its ray hits them, nearest first, and drops a target marked
/// <see cref="YieldIfBehind"/> when something else lies behind it on the ray. Runs every interaction update, so it
/// allocates nothing: both hit buffers are made once, the candidate set comes from a pool, the sort is in place.
/// </summary>
public sealed class NearFarRayThroughTargetFilter : XRBaseTargetFilter
{
    /// <summary>Reusable sets per element type; the pool is not bounded.</summary>
    public static class HashSetPool<T>
    {
        private static readonly Stack<HashSet<T>> s_stack = new();

        public static HashSet<T> Get()
        {
            lock (s_stack)
                if (s_stack.Count > 0) return s_stack.Pop();
            return new HashSet<T>();
        }

        public static void Release(HashSet<T> set)
        {
            set.Clear();
            lock (s_stack) s_stack.Push(set);
        }
    }

    // Nearest first, a distance that is not a number first of all; in place and without allocating (float's own
    // comparison already puts NaN first).
    private static void Sort(RaycastHit[] hits, int count) => Physics.SortByDistance(hits.AsSpan(0, count));

    public int raycastMask = Physics.DefaultRaycastLayers;
    public float maxDistance = 25f;
    public int hitsBufferSize = 64;

    private RaycastHit[]? _hits;
    private RaycastHit[]? _behind;

    protected override void Awake() => EnsureBuffers();

    private void EnsureBuffers()
    {
        int n = Math.Max(8, hitsBufferSize);
        if (_hits is null || _hits.Length != n)
        {
            _hits = new RaycastHit[n];
            _behind = new RaycastHit[n];
        }
    }

    public override void Process(XRBaseInteractor interactor, List<XRBaseInteractable> targets, List<XRBaseInteractable> results)
    {
        results.Clear();
        if (interactor is not NearFarInteractor || !interactor.IsAlive())
        {
            results.AddRange(targets);
            return;
        }
        if (_hits is null) EnsureBuffers();
        var origin = interactor.Transform;
        var ray = new Ray(origin.Position, origin.Forward);
        int count = Physics.RaycastNonAlloc(ray, _hits!, maxDistance, raycastMask, QueryTriggerInteraction.Ignore);
        if (count == 0)
        {
            results.AddRange(targets);
            return;
        }
        Sort(_hits!, count);
        var candidates = HashSetPool<XRBaseInteractable>.Get();
        try
        {
            for (int i = 0; i < targets.Count; i++) candidates.Add(targets[i]);
            var manager = interactor.interactionManager ?? XRInteractionManager.Existing;
            for (int i = 0; i < count; i++)
            {
                var hit = _hits![i];
                var collider = hit.Collider;
                if (collider is null || !collider.IsAlive() || collider.IsTrigger) continue;
                var interactable = manager?.GetInteractableForCollider(collider);
                if (interactable is null || !candidates.Contains(interactable) || results.Contains(interactable)) continue;
                var yield = interactable.GetComponentInParent<YieldIfBehind>(includeInactive: true);
                if (yield is not null && SomethingBehind(ray, collider, hit.Distance + MathF.Max(yield.epsilon, 1e-4f), yield.behindMask, count)) continue;
                results.Add(interactable);
            }
        }
        finally
        {
            HashSetPool<XRBaseInteractable>.Release(candidates);
        }
        if (results.Count == 0) results.AddRange(targets);
    }

    private bool SomethingBehind(Ray ray, Collider target, float startDistance, int mask, int firstCount)
    {
        // The same ray on the same layers hits the same colliders: the first cast's sorted hits serve.
        var buffer = _hits!;
        int count = firstCount;
        if (mask != raycastMask)
        {
            buffer = _behind!;
            count = Physics.RaycastNonAlloc(ray, buffer, maxDistance, mask, QueryTriggerInteraction.Ignore);
            Sort(buffer, count);
        }
        var root = target.Transform.Root;
        for (int i = 0; i < count; i++)
        {
            var hit = buffer[i];
            var c = hit.Collider;
            if (c is null || !c.IsAlive() || c.IsTrigger || !(hit.Distance > startDistance) || ReferenceEquals(c, target)) continue;
            if (c.Transform.IsChildOf(root)) continue;
            return true;
        }
        return false;
    }
}
