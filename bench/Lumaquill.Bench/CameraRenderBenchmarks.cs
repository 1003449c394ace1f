using BenchmarkDotNet.Attributes;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Testing;

namespace Lumaquill.Bench;

/// <summary>
/// One 1280 × 1280 passthrough frame of the virtual room with 2 × 2 supersampling, looking at the pumpkin (or at the
/// same view with the pumpkin left out), on 1, 4 or all cores (0). Target: ≤ 60 ms on this machine's cores, so a
/// 15 Hz stream is realistic.
/// </summary>
[MemoryDiagnoser]
public class CameraRenderBenchmarks
{
    private TestHost? _host;
    private PassthroughRoomRenderer? _renderer;
    private SimulatedCameraSpec? _camera;
    private YuvBuffer? _frame;
    private CameraExposure _exposure;

    [Params(1, 4, 0)]
    public int Cores { get; set; }

    [Params(true, false)]
    public bool Pumpkin { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        _host.Runtime.MakeProcessDefault();
        var room = SimulatedRoom.Of(_host.Runtime);
        var description = RoomDescription.CreateDefault();
        var view = HeadTrajectory.WalkAroundPumpkin(new RoomModel(description), SimulatedCameras.Of(_host.Runtime).Camera(CameraEye.Right)!).At(1.0);
        if (!Pumpkin) description.Pumpkin = null;
        room.SetDescription(description);
        _camera = SimulatedCameras.Of(_host.Runtime).Camera(CameraEye.Right)!;
        _renderer = new PassthroughRoomRenderer(room) { MaxDegreeOfParallelism = Cores == 0 ? null : Cores };
        _frame = new YuvBuffer(1280, 1280);
        _exposure = new CameraExposure(1, 1, 0.0, view, view, 0.008);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public byte Frame_1280_2x2()
    {
        _renderer!.Render(_camera!, _exposure, _frame!);
        return _frame!.Y[640 * 1280 + 640];
    }
}
