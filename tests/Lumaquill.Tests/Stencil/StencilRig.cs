using System.Numerics;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Library;
using Lumaquill.Platform.Anchors;
using Lumaquill.Scene;
using Lumaquill.Shell;
using Lumaquill.Spatial;
using Lumaquill.Stencils;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Stencils;

/// <summary>The first scene, offline and past the tutorial, with helpers that place stencils from the stencil template.</summary>
internal sealed class StencilRig : IDisposable
{
    public StencilRig(string? dataPath = null, Action<TestHost>? beforeScene = null)
    {
        Host = new TestHost(dataPath);
        AppSettings.Current.Set(SettingKeys.ProbeUrl, "ftp://probe.test/");
        Host.Runtime.Preferences.SetString("CompletedTutorial", "true");
        beforeScene?.Invoke(Host);
        Scene = SceneConfiguration.LoadFirstScene(Host.Runtime);
        Host.StepUntil(() => Controller.StartSequence is { IsCompleted: true }, maxFrames: 200);
    }

    public TestHost Host { get; }

    public SceneObjects Scene { get; }

    public SceneController Controller => Scene.SceneController;

    public SimulatedSpatialAnchors Anchors => SimulatedSpatialAnchors.Of(Host.Runtime);

    public OVRAnchorManager AnchorManager => OVRAnchorManager.Instance!;

    /// <summary>A recently used record for <paramref name="id"/>, so that its pose can be saved.</summary>
    public LocalStencil Remember(string id)
    {
        var record = new LocalStencil { id = id, path = Path.Combine(Host.DataPath, id + ".png"), creationTimestamp = 1 };
        Host.Await(StencilTextureCache.Instance.SaveStencilToRecentlyUsedCache(record));
        return record;
    }

    /// <summary>A stencil copied from the template at <paramref name="position"/>, initialised but without texture.</summary>
    public StencilController Spawn(string id, Vector3 position, Quaternion rotation, List<CreatedAnchorData>? anchors = null,
        Vector3 localPosition = default, Quaternion? localRotation = null, bool? outOfSync = null, float? opacity = null,
        Vector3? scale = null, Transform? parent = null)
    {
        var root = GameObject.Instantiate(Controller._grabbableImage!, position, rotation, parent);
        var stencil = root.GetComponentInChildren<StencilController>(includeInactive: true)!;
        if (scale is { } s) stencil.Transform.LocalScale = s;
        var renderer = stencil.GetComponent<MeshRenderer>()!;
        Host.Await(stencil.Initialize(id, id + " name", "creator", 400, 300, renderer, anchors, localPosition,
            localRotation ?? Quaternion.Identity, opacity: opacity, IsMultiAnchorOutOfSync: outOfSync));
        return stencil;
    }

    /// <summary>A stencil that is ready: initialised, holding a texture and selected.</summary>
    public StencilController Place(string id, Vector3 position, Quaternion rotation)
    {
        var stencil = Spawn(id, position, rotation);
        stencil.SetRuntimeTexture(new Texture2D(4, 3));
        stencil.Select();
        Host.Step();
        return stencil;
    }

    public OVRSpatialAnchor CreateAnchor(Vector3 position, Quaternion rotation) =>
        Host.Await(AnchorManager.CreateAndSaveAsync(position, rotation, null))!;

    public void Dispose() => Host.Dispose();
}
