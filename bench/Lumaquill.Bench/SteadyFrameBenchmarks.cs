/*
 * Brings the first scene into one of three settled states, so that Frame can measure a single
 * engine step with start-up work already done. Setup loads the scene, waits for its start sequence
 * and, outside "home", places and selects a stencil, turns the head towards it and lets its menu
 * open. The grid mode builds on the menu state, so its videos must be playing too.
 */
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
/// What one steady engine frame of the first scene allocates (target 0 B): at home, with a selected stencil's
/// controls menu open and its tutorial videos playing, and with the distance grid on as well.
/// </summary>
[MemoryDiagnoser]
public class SteadyFrameBenchmarks
{
    private TestHost _host = null!;

    [Params("home", "menu-videos", "distance-grid")]
    public string Mode { get; set; } = "home";

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        AppSettings.Current.Set(SettingKeys.ProbeUrl, "ftp://probe.test/");
        AppSettings.Current.Set(SettingKeys.DistanceGrid, "cpu");
        _host.Runtime.Preferences.SetString("CompletedTutorial", "true");
        var scene = SceneConfiguration.LoadFirstScene(_host.Runtime);
        _host.StepUntil(() => scene.SceneController.StartSequence is { IsCompleted: true }, maxFrames: 400);
        if (Mode == "home")
        {
            _host.StepFrames(30);
            return;
        }
        const float wallZ = 3.5f;
        // The image hangs 0.03 in front of the wall plane, at z 3.47; the eye is placed later at z
        // 2.2 with the same x and y, so it looks straight at it from 1.27 away.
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
        if (Mode == "distance-grid")
        {
            var grid = menu.GetComponent<DistanceFromSurfaceExecutor>()!;
            grid.Activate();
            grid.Enable();
        }
        _host.StepFrames(120);
        // Both menu modes are checked here, since without a playing video the benchmark would
        // report a frame that does less work than its name says.
        if (!menu.TutorialVideos.Managed.Any(v => v.Player is { IsPlaying: true }))
            throw new InvalidOperationException("no tutorial video is playing");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// One step at 72 frames per second, about 13.9 ms of engine time.
    /// </summary>
    [Benchmark]
    public void Frame() => _host.Step(1f / 72f);
}
