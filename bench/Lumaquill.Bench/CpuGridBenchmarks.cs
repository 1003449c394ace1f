using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Headset;
using Lumaquill.Scene;
using Lumaquill.Spatial;
using Lumaquill.Stencils;
using Lumaquill.Testing;

namespace Lumaquill.Bench;

/// <summary>
/// One engine frame of the first scene with a selected stencil 3 cm before the far wall: with nothing measuring, with
/// the CPU distance grid on (a row of 8 cells, 16 environment raycasts each, plus the cursor's), and with the raycast
/// overlay on (2,000 environment raycasts, the painting and the texture upload). Eight grid frames are a full refresh.
/// </summary>
[MemoryDiagnoser]
public class CpuGridBenchmarks
{
    private TestHost _host = null!;

    [Params("idle", "cpu-grid", "overlay")]
    public string Mode { get; set; } = "idle";

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        AppSettings.Current.Set(SettingKeys.ProbeUrl, "ftp://probe.test/");
        AppSettings.Current.Set(SettingKeys.DistanceGrid, "cpu");
        if (Mode == "overlay") AppSettings.Current.Set(SettingKeys.RaycastOverlay, "true");
        _host.Runtime.Preferences.SetString("CompletedTutorial", "true");
        var scene = SceneConfiguration.LoadFirstScene(_host.Runtime);
        _host.StepUntil(() => scene.SceneController.StartSequence is { IsCompleted: true }, maxFrames: 400);
        const float wallZ = 3.5f;
        var root = GameObject.Instantiate(scene.SceneController._grabbableImage!, new Vector3(0.5f, 1.6f, wallZ - 0.03f), Quaternion.Identity, null);
        var stencil = root.GetComponentInChildren<StencilController>(includeInactive: true)!;
        _host.Await(stencil.Initialize("bench", "bench", "creator", 400, 300, stencil.GetComponent<MeshRenderer>()!, null, default,
            Quaternion.Identity, opacity: null, IsMultiAnchorOutOfSync: null));
        stencil.SetRuntimeTexture(new Texture2D(4, 3));
        stencil.Select();
        var eye = new Vector3(0.5f, 1.6f, 2.2f);
        SimulatedHeadset.Of().SetHeadPose(eye, MathUtil.LookRotation(Vector3.Normalize(root.Transform.Position - eye), Vector3.UnitY));
        _host.StepFrames(3);
        var menu = stencil._detailedControlsMenuController!;
        menu.CloseMarkingsWarning();
        if (Mode == "cpu-grid")
        {
            var grid = menu.GetComponent<DistanceFromSurfaceExecutor>()!;
            grid.Activate();
            grid.Enable();
            _host.StepFrames(2 * DistanceFromSurfaceExecutor.gridSize);
            if (grid.CellDistances.ToArray().Any(d => !(d < 1f))) throw new InvalidOperationException("not every cell measured the wall");
        }
        else _host.StepFrames(8);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();
}
