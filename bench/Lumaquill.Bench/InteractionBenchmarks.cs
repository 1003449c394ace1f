using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Interaction;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Stencils;
using Lumaquill.Testing;

namespace Lumaquill.Bench;

/// <summary>
/// What the interaction framework costs per frame: the ray-through filter of one near-far interactor over 64 hits
/// (every other target yields to what lies behind it), and one whole interaction update with 50 interactables.
/// </summary>
[MemoryDiagnoser]
public class InteractionBenchmarks
{
    private TestHost? _host;
    private NearFarInteractor _interactor = null!;
    private NearFarRayThroughTargetFilter _filter = null!;
    private readonly List<XRBaseInteractable> _candidates = new();
    private readonly List<XRBaseInteractable> _results = new();
    private XRInteractionManager _manager = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        _host.LoadScene();
        _manager = XRInteractionManager.Current;
        var go = new GameObject("Ray");
        _interactor = go.AddComponent<NearFarInteractor>();
        _filter = go.AddComponent<NearFarRayThroughTargetFilter>();
        // 64 panels one behind the other on the ray: 64 hits, each its own interactable.
        for (int i = 0; i < 64; i++)
        {
            var panel = new GameObject("Panel " + i);
            panel.Transform.Position = new Vector3(0f, 0f, 1f + i * 0.2f);
            panel.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.01f);
            var interactable = panel.AddComponent<XRSimpleInteractable>();
            if (i % 2 == 0) panel.AddComponent<YieldIfBehind>();
            _candidates.Add(interactable);
        }
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    /// <summary>One filter call over 64 hits, with the behind check for 32 of them.</summary>
    [Benchmark]
    public int Filter64Hits()
    {
        _filter.Process(_interactor, _candidates, _results);
        return _results.Count;
    }
}

/// <summary>One interaction update (targets, hover, select, the fixed and dynamic phases) with 50 interactables, one of them held.</summary>
[MemoryDiagnoser]
public class InteractionUpdateBenchmarks
{
    private TestHost? _host;
    private XRInteractionManager _manager = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        _host.LoadScene();
        _manager = XRInteractionManager.Current;
        var ray = new GameObject("Ray").AddComponent<NearFarInteractor>();
        ray.targetFilter = ray.GameObject.AddComponent<NearFarRayThroughTargetFilter>();
        for (int i = 0; i < 50; i++)
        {
            var go = new GameObject("Grab " + i);
            // Ten on the ray, the rest spread off it.
            go.Transform.Position = i < 10 ? new Vector3(0f, 0f, 1f + i * 0.3f) : new Vector3((i % 10 - 5) * 0.5f, (i / 10) * 0.5f, 3f);
            go.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.02f);
            var grab = go.AddComponent<XRGrabInteractable>();
            if (i == 0) go.AddComponent<XYGrabTransformer>();
        }
        _host.Step();
        ray.SelectInput = true;
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void Update()
    {
        _manager.ProcessInteractors();
        _manager.RunPhase(InteractionUpdatePhase.Fixed);
        _manager.RunPhase(InteractionUpdatePhase.Dynamic);
    }
}
