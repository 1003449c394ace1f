/*
 * Measures two calls a tag scan makes per frame: placing a bent stencil mesh against a tag and
 * mapping a capture timestamp through the clock mapper. Setup builds the scene, the marker pose
 * and the placement rotation once and primes the mapper with clock pairs, so the timed methods do
 * no preparation. Both run on the fields Setup filled, and Segments sets how dense the mesh is.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Markers;
using Lumaquill.Platform.Headset;
using Lumaquill.Stencils;
using Lumaquill.Testing;

namespace Lumaquill.Bench;

/// <summary>What a tag scan runs per frame: placing the stencil against the tag and mapping a frame's exposure time.</summary>
[MemoryDiagnoser]
public class MarkerPerFrameBenchmarks
{
    private TestHost? _host;
    private Transform _root = null!;
    private Transform _surface = null!;
    private Mesh _mesh = null!;
    private Pose _marker;
    private Quaternion _rotation;
    private MarkerClockMapper _mapper = null!;
    private long _capture;

    [Params(10, 254)]
    public int Segments { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        var root = new GameObject("Stencil");
        var surface = new GameObject("Surface");
        surface.Transform.SetParent(root.Transform, false);
        surface.Transform.LocalScale = new Vector3(0.3f, 0.4f, 1f);
        surface.AddComponent<MeshFilter>();
        var plane = surface.AddComponent<ProceduralPlane>();
        plane.widthSegments = Segments;
        plane.heightSegments = Segments;
        plane.bendAngleXDeg = 30f;
        plane.EnsureBuilt(true);
        _mesh = plane.PlaneMesh!;
        _root = root.Transform;
        _surface = surface.Transform;
        _marker = new Pose(new Vector3(-1.2f, 1.45f, 3.5f), MathUtil.Euler(0f, 10f, 5f));
        _rotation = MarkerGeometry.PlacementRotation(_marker, true, Vector3.UnitZ, 1);

        _mapper = new MarkerClockMapper(directExposureTime: true);
        long t = 10_000_000_000;
        // Eight pairs 10 ms apart, from 10 s up to 10.07 s. In each, the middle reading lies 0.5
        // ms after the first and 0.5 ms before the last. The loop leaves t at 10.08 s, where the
        // captures start.
        for (int i = 0; i < 8; i++, t += 10_000_000) _mapper.ObservePair(t, (t + 500_000) * 1e-9, t + 1_000_000, false);
        _capture = t;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    /// <summary>Attach the stencil's bottom-right corner to the tag's top-left (the corner search walks every triangle).</summary>
    [Benchmark]
    public void Place() => MarkerGeometry.Place(_root, _surface, _mesh, _marker, 0, _rotation, 0.1f, 8);

    [Benchmark]
    public bool TryMap()
    {
        // Steps one 30 Hz frame per call, so each call maps a new time; the second argument is 20
        // ms later.
        _capture += 33_333_333;
        return _mapper.TryMap(_capture, _capture + 20_000_000, _mapper.Generation, out _, out _);
    }
}
