using BenchmarkDotNet.Attributes;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Lumaquill.Testing;

namespace Lumaquill.Bench;

/// <summary>
/// One 1280 × 1280 passthrough frame of the virtual room with 2 × 2 supersampling, looking at the pumpkin (or at the
/// same view with the pumpkin left out), on 1, 4 or all cores (0). Target: what a camera costs, ≤ 15 ms on this
/// machine's cores and ≤ 120 ms on one for the pumpkin view, the room less. The drawn frame alternates between two views a millimetre apart, so that every call
/// draws anew; the still frame repeats one view, whose kept picture only gets its new noise (target: within the
/// 33 ms of a 30 Hz frame on all cores).
/// </summary>
[MemoryDiagnoser]
public class CameraRenderBenchmarks
{
    private TestHost? _host;
    private PassthroughRoomRenderer? _renderer;
    private SimulatedCameraSpec? _camera;
    private YuvBuffer? _frame;
    private CameraExposure _exposure;
    private CameraExposure _nudged;
    private bool _flip;
    private long _frameIndex;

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
        var nudged = new Pose(view.Position + new System.Numerics.Vector3(0.001f, 0f, 0f), view.Rotation);
        _nudged = new CameraExposure(2, 2, 0.0, nudged, nudged, 0.008);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public byte Frame_1280_2x2()
    {
        _flip = !_flip;
        _renderer!.Render(_camera!, _flip ? _exposure : _nudged, _frame!);
        return _frame!.Y[640 * 1280 + 640];
    }

    [Benchmark]
    public byte StillFrame_1280_2x2()
    {
        var e = _exposure;
        _renderer!.Render(_camera!, e with { FrameIndex = ++_frameIndex, TimestampNs = _frameIndex }, _frame!);
        return _frame!.Y[640 * 1280 + 640];
    }
}
