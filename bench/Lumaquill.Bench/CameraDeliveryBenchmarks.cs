using BenchmarkDotNet.Attributes;
using Lumaquill.Platform.Camera;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;

namespace Lumaquill.Bench;

/// <summary>
/// One 1280 × 1280 exposure of the simulated right camera at 30 Hz, from the engine frame that queues it to its
/// pixels reaching the tag scan's frame source: the render (2 × 2 samples, all cores) and the hand-over, with the
/// head held still (the kept picture gets new noise) or moving (every frame drawn anew), looking at the room's card
/// from 40 cm. Target: well under the 40 ms that, with the 8 ms exposure before it is queued, leaves the 150 ms
/// freshness budget to detection.
/// </summary>
[MemoryDiagnoser]
public class CameraDeliveryBenchmarks
{
    private StartedFrameSource _rig = null!;
    private SimulatedHeadset _headset = null!;
    private Pose _head;
    private long _step;

    [Params(false, true)]
    public bool Moving { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _rig = new StartedFrameSource(false, new UniformGreyRenderer());
        var room = SimulatedRoom.Of(_rig.Host.Runtime);
        var camera = _rig.Cameras.Camera(CameraEye.Right)!;
        _rig.Cameras.Renderer = new PassthroughRoomRenderer(room);
        _headset = SimulatedHeadset.Of(_rig.Host.Runtime);
        _head = HeadTrajectory.StillAtTag(room.Model, camera).At(0).Within(room.WorldFromRoom);
        _headset.SetHeadPose(_head.Position, _head.Rotation);
        for (int i = 0; i < 8; i++) Deliver();
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    [Benchmark]
    public long Deliver()
    {
        if (Moving)
        {
            // A millimetre a frame to and fro: a slow sway, so no frame repeats the one before.
            float x = (++_step & 1) == 0 ? 0.001f : -0.001f;
            _headset.SetHeadPose(_head.Position + new System.Numerics.Vector3(x, 0f, 0f), _head.Rotation);
        }
        var session = _rig.Source.Session!;
        long before = session.FramesDelivered;
        // A camera period of engine time queues one exposure (the first frame of a session waits a period more).
        while (true)
        {
            _rig.Host.Step(1f / 30f);
            var spin = new SpinWait();
            while (session.FramesDelivered == before && !session.IsIdle) spin.SpinOnce(sleep1Threshold: -1);
            if (session.FramesDelivered != before) break;
        }
        while (_rig.Source.TryTakeFrame(out var frame)) frame!.Dispose();
        return session.FramesDelivered;
    }
}
