using Lumaquill.Engine.Core;
using Lumaquill.Markers;
using Lumaquill.Platform.Anchors;
using Lumaquill.Platform.Headset;
using Lumaquill.Spatial;
using Lumaquill.Stencils;

namespace Lumaquill.Tests.Markers;

/// <summary>A commit backend whose every step a test scripts; it records the order of the calls.</summary>
internal sealed class FakeCommitBackend<TSnapshot, TCandidate> : IMarkerCommitBackend<TSnapshot, TCandidate>
    where TSnapshot : class
    where TCandidate : class
{
    public FakeCommitBackend(Func<TSnapshot?, TSnapshot?> clone, Func<TCandidate> pin)
    {
        CloneWith = clone;
        CreateWith = _ => Task.FromResult<TCandidate?>(pin());
    }

    public Func<TSnapshot?, TSnapshot?> CloneWith;
    public Func<TSnapshot, Task<TCandidate?>> CreateWith;
    public Func<TCandidate, Task<bool>> SaveWith = _ => Task.FromResult(true);
    public Func<TSnapshot, TCandidate, Task<bool>> WriteWith = (_, _) => Task.FromResult(true);
    public Action<TSnapshot, TCandidate> PublishWith = (_, _) => { };
    public Func<TCandidate, Task> CleanupWith = _ => Task.CompletedTask;

    public List<string> Calls { get; } = new();

    public TSnapshot? Clone(TSnapshot? snapshot) => CloneWith(snapshot);

    public Task<TCandidate?> Create(TSnapshot pending)
    {
        Calls.Add("create");
        return CreateWith(pending);
    }

    public Task<bool> Save(TCandidate candidate)
    {
        Calls.Add("save");
        return SaveWith(candidate);
    }

    public Task<bool> WriteMetadata(TSnapshot pending, TCandidate candidate)
    {
        Calls.Add("write");
        return WriteWith(pending, candidate);
    }

    public void Publish(TSnapshot pending, TCandidate candidate)
    {
        Calls.Add("publish");
        PublishWith(pending, candidate);
    }

    public Task Cleanup(TCandidate candidate)
    {
        Calls.Add("cleanup");
        return CleanupWith(candidate);
    }
}

/// <summary>
/// Anchors through the real anchor service; saves and record writes succeed unless a test says otherwise. Every
/// anchor it made, saved, erased and every record written are kept for the test to look at.
/// </summary>
internal sealed class FakeAnchorPersistence : IMarkerAnchorPersistence
{
    private readonly MarkerAnchorPersistence real = new();

    /// <summary>Answers false for the save with this index (0 = the first save), when set.</summary>
    public int? FailSave;

    public bool WriteResult = true;

    public List<OVRSpatialAnchor> Created { get; } = new();

    public List<OVRSpatialAnchor> Saved { get; } = new();

    public List<Guid> Erased { get; } = new();

    public List<StencilPoseUpdateParams> Written { get; } = new();

    public async Task<OVRSpatialAnchor?> Create(Pose pose)
    {
        var anchor = await real.Create(pose);
        if (anchor is not null) Created.Add(anchor);
        return anchor;
    }

    public async Task<bool> Save(OVRSpatialAnchor anchor)
    {
        int index = Saved.Count;
        Saved.Add(anchor);
        return index != FailSave && await real.Save(anchor);
    }

    public async Task<bool> Erase(OVRSpatialAnchor anchor)
    {
        var uuid = anchor.Uuid;
        bool erased = await real.Erase(anchor);
        if (erased) Erased.Add(uuid);
        return erased;
    }

    public Task<bool> Write(StencilPoseUpdateParams record)
    {
        Written.Add(record);
        return WriteResult ? real.Write(record) : Task.FromResult(false);
    }
}

/// <summary>Open placements for tests of the code that reads a flow's transaction.</summary>
internal static class OpenPlacements
{
    /// <summary>A transaction whose commit waits at the pin's creation until <paramref name="release"/> is given a pin.</summary>
    public static MarkerPlacementTransaction<MarkerRuntimeSnapshot, OVRSpatialAnchor> Busy(
        out TaskCompletionSource<OVRSpatialAnchor?> release, out Task<bool> commit)
    {
        var gate = new TaskCompletionSource<OVRSpatialAnchor?>();
        var backend = new FakeCommitBackend<MarkerRuntimeSnapshot, OVRSpatialAnchor>(s => s?.Clone(), () => null!)
        {
            CreateWith = _ => gate.Task,
        };
        var transaction = new MarkerPlacementTransaction<MarkerRuntimeSnapshot, OVRSpatialAnchor>(backend, null, null);
        transaction.Freeze(new MarkerRuntimeSnapshot());
        commit = transaction.Commit(() => true);
        release = gate;
        return transaction;
    }

    /// <summary>A pin object for a fake commit to hand back.</summary>
    public static OVRSpatialAnchor Pin() => new GameObject("Fake pin").AddComponent<OVRSpatialAnchor>();
}
