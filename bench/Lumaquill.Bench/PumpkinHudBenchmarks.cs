/*
 * Steps a headless test host frame by frame, once with the scan panel closed and once with a
 * paused scan on show. Each benchmark has its own global setup, and both go through Build, which
 * makes the scene, installs the panel and swaps in a camera that delivers no photo. The HUD
 * variant then drives the panel through Scan until it is paused and its canvas has stopped
 * rastering. Both benchmarks have the same body, so the state left by the setup is the only
 * difference.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Platform.Android;
using Lumaquill.Pumpkin;
using Lumaquill.Shell;
using Lumaquill.Testing;

namespace Lumaquill.Bench;

/// <summary>
/// One frame with the scanning HUD up and nothing changing (a paused scan: the refresh runs and sets equal texts,
/// colours and widths) against an idle frame of the same scene with the panel closed (target: at most 1.1×). The
/// setup refuses to run when such a frame rasters the HUD again.
/// </summary>
[MemoryDiagnoser]
public class PumpkinHudBenchmarks
{
    /// <summary>
    /// Opens and closes at once but answers each capture with an already cancelled task, so no
    /// photo ever reaches the session.
    /// </summary>
    private sealed class StillCamera : IPumpkinPhotoCamera
    {
        public Texture2D? Preview => null;
        public Task OpenAsync(CancellationToken token) => Task.CompletedTask;
        public Task<PumpkinPhoto> CaptureAsync(CancellationToken token) => Task.FromCanceled<PumpkinPhoto>(new CancellationToken(true));
        public void Poll() { }
        public Task CloseAsync() => Task.CompletedTask;
    }

    private TestHost _host = null!;
    private PumpkinScanPanel _panel = null!;
    private Canvas _hud = null!;

    [GlobalSetup(Target = nameof(Idle_frame))]
    public void IdleSetup() => Build(hud: false);

    [GlobalSetup(Target = nameof(Frame_with_the_hud_up))]
    public void HudSetup() => Build(hud: true);

    private void Build(bool hud)
    {
        _host = new TestHost();
        _host.LoadScene(_ =>
        {
            var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            go.Transform.Position = new Vector3(0f, 1.6f, 0f);
            go.AddComponent<Camera>();
        });
        AndroidPlatform.Current.Permissions.SetGranted(AndroidPermission.HeadsetCamera, true);
        var home = GameObject.CreateUI("HomeParent").AddComponent<HomeScreen>();
        PumpkinScanPanel.Install(home);
        _panel = home.GetComponent<PumpkinScanEntry>()!.Scanner!;
        _panel.cloud!.StopPolling();
        // The factory has to be replaced before Scan calls BeginAsync, so that the session opens
        // the still camera.
        _panel.Session!.CameraFactory = _ => new StillCamera();
        _host.Step();
        _hud = _panel.hud!.GameObject.GetComponent<Canvas>()!;
        // The idle scene also runs 30 frames, as many as the 20 + 10 that end Scan.
        if (hud) Scan();
        else for (int i = 0; i < 30; i++) _host.Step(1f / 72f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private void Scan()
    {
        Preferences.SetInt(PumpkinScanPanel.ScanTutorialPreference, 1);
        _host.Await(_panel.BeginAsync());
        _host.Await(_panel.ConfirmTagSetupAsync(), maxFrames: 2000);
        _panel.PauseOrResume();
        // Pausing finishes over several frames, so wait until the transition is over and automatic
        // capture is off.
        _host.StepUntil(() => !_panel.transitioning && !_panel.Session!.Automatic, maxFrames: 2000);
        for (int i = 0; i < 20; i++) _host.Step(1f / 72f);
        // The 20 frames above let late redraws finish before the count is taken. Full and partial
        // rasters are added together, so even a small redraw in the next ten frames stops the
        // setup.
        int before = _hud.FullRasterCount + _hud.PartialRasterCount;
        for (int i = 0; i < 10; i++) _host.Step(1f / 72f);
        if (_hud.FullRasterCount + _hud.PartialRasterCount != before)
            throw new InvalidOperationException("A frame of the still HUD rastered it again.");
    }

    [Benchmark(Baseline = true)]
    public void Idle_frame() => _host.Step(1f / 72f);

    [Benchmark]
    public void Frame_with_the_hud_up() => _host.Step(1f / 72f);
}
