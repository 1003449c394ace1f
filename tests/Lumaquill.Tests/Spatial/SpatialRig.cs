/*
 * Gives the anchor tests a running host, the anchor manager and the simulated anchor store, with
 * helpers that save an anchor or leave it in storage only. The rig owns the host, so disposing the
 * rig ends it.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Anchors;
using Lumaquill.Spatial;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Spatial;

/// <summary>A test host with the anchor service in its first scene and quick simulated anchors.</summary>
internal sealed class SpatialRig : IDisposable
{
    public SpatialRig()
    {
        Host = new TestHost();
        // Manager is assigned inside the scene callback, so it is usable only once LoadScene has
        // run.
        Host.LoadScene(_ => Manager = new GameObject("Anchor Service").AddComponent<OVRAnchorManager>());
        Sim = SimulatedSpatialAnchors.Of();
        Sim.LocalizationDelaySeconds = 0.05f;
        Sim.OperationDelaySeconds = 0.02f;
    }

    public TestHost Host { get; }

    public OVRAnchorManager Manager { get; private set; } = null!;

    public SimulatedSpatialAnchors Sim { get; }

    public OVRSpatialAnchor CreateSaved(Vector3 position, Quaternion? rotation = null) =>
        Host.Await(Manager.CreateAndSaveAsync(position, rotation ?? Quaternion.Identity, null)) ?? throw new InvalidOperationException("create failed");

    /// <summary>A stored anchor with no live object and no count.</summary>
    public Guid StoredOnly(Vector3 position)
    {
        var anchor = CreateSaved(position);
        // The step lets the destruction take effect before the check. The UUID can still be read
        // from the destroyed object.
        Manager.DestroyAnchors([anchor]);
        Host.Step();
        Assert.False(anchor.IsAlive());
        return anchor.Uuid;
    }

    public int LogCount(string contains) => Host.Log.Count(l => l.Message.Contains(contains, StringComparison.Ordinal));

    public void Dispose() => Host.Dispose();
}
