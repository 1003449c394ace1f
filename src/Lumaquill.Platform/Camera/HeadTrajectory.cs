using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;

namespace Lumaquill.Platform.Camera;

/// <summary>
/// A scripted head path in the room frame, for camera runs with known motion: the head follows it every frame
/// (carried into the tracking space through the room's current place, so a recentre keeps it on the same real path).
/// </summary>
public sealed class HeadTrajectory
{
    private HeadTrajectory(string name, Func<double, Pose> at, double? recentreAt = null)
    {
        Name = name;
        At = at;
        RecentreAt = recentreAt;
    }

    public string Name { get; }

    /// <summary>The head in the room frame at a time (seconds from the start of the run).</summary>
    public Func<double, Pose> At { get; }

    /// <summary>When the user recentres the view during the run, or null.</summary>
    public double? RecentreAt { get; }

    /// <summary>The head pose that puts a camera at a room pose (engine camera frame).</summary>
    public static Pose HeadForCamera(SimulatedCameraSpec camera, Pose cameraInRoom)
    {
        var rotation = Quaternion.Normalize(cameraInRoom.Rotation * Quaternion.Inverse(camera.RotationInHead));
        return new Pose(cameraInRoom.Position - MathUtil.Rotate(rotation, camera.PositionInHead), rotation);
    }

    /// <summary>
    /// The camera <paramref name="distance"/> metres from the room's tag, looking at its centre from
    /// <paramref name="sideDegrees"/> to the right and <paramref name="aboveDegrees"/> above its normal.
    /// </summary>
    public static Pose CameraFacingTag(RoomModel room, float distance, float sideDegrees = 0f, float aboveDegrees = 0f)
    {
        var tag = room.Tag ?? throw new InvalidOperationException("The room has no tag card.");
        // Out of the print is the card's -z; turn that line about the card's up, then its right.
        var dir = MathUtil.Rotate(MathUtil.Euler(aboveDegrees, -sideDegrees, 0f), -Vector3.UnitZ);
        var eye = tag.RoomPose.TransformPoint(dir * distance);
        var up = MathUtil.Rotate(tag.RoomPose.Rotation, Vector3.UnitY);
        return new Pose(eye, MathUtil.LookRotation(tag.RoomPose.Position - eye, up));
    }

    /// <summary>
    /// "still at 0.4 m from the tag": the camera holds still before the tag, a little to its side and above as a
    /// person stands (a slight sway of a held head).
    /// </summary>
    public static HeadTrajectory StillAtTag(RoomModel room, SimulatedCameraSpec camera, float distance = 0.4f, float sideDegrees = 20f, float aboveDegrees = 10f) =>
        new($"still at {distance:0.##} m from the tag", t =>
        {
            var c = CameraFacingTag(room, distance, sideDegrees, aboveDegrees);
            var sway = new Vector3(0.0015f * MathF.Sin((float)t * 1.3f), 0.001f * MathF.Sin((float)t * 0.9f), 0f);
            return HeadForCamera(camera, new Pose(c.TransformPoint(sway), c.Rotation));
        });

    /// <summary>"tag lost for 0.7 s": in front of the tag, then turned 60° away for <paramref name="lostSeconds"/>, then back.</summary>
    public static HeadTrajectory TagLost(RoomModel room, SimulatedCameraSpec camera, float distance = 0.4f, double lostAt = 1.0, double lostSeconds = 0.7) =>
        new("tag lost for 0.7 s", t =>
        {
            var c = CameraFacingTag(room, distance);
            bool away = t >= lostAt && t < lostAt + lostSeconds;
            var turn = away ? MathUtil.AngleAxis(60f, Vector3.UnitY) : Quaternion.Identity;
            return HeadForCamera(camera, new Pose(c.Position, Quaternion.Normalize(c.Rotation * turn)));
        });

    /// <summary>"recentre mid-scan": still in front of the tag while the user recentres the view at <paramref name="at"/>.</summary>
    public static HeadTrajectory RecentreMidScan(RoomModel room, SimulatedCameraSpec camera, float distance = 0.4f, double at = 1.0) =>
        new("recentre mid-scan", StillAtTag(room, camera, distance).At, at);

    /// <summary>"walk around the pumpkin": the camera circles the pumpkin at <paramref name="radius"/>, looking at it, once in <paramref name="seconds"/>.</summary>
    public static HeadTrajectory WalkAroundPumpkin(RoomModel room, SimulatedCameraSpec camera, float radius = 0.6f, double seconds = 8.0) =>
        new("walk around the pumpkin", t =>
        {
            var pumpkin = room.Pumpkin ?? throw new InvalidOperationException("The room has no pumpkin.");
            float a = (float)(t / seconds * 2.0 * Math.PI);
            var eye = pumpkin.Centre + new Vector3(MathF.Sin(a) * radius, 0.25f, -MathF.Cos(a) * radius);
            return HeadForCamera(camera, new Pose(eye, MathUtil.LookRotation(pumpkin.Centre - eye, Vector3.UnitY)));
        });

    /// <summary>Drives the runtime's head along this path from now on; dispose the result to stop.</summary>
    public IDisposable Drive(EngineRuntime runtime)
    {
        var headset = SimulatedHeadset.Of(runtime);
        var room = SimulatedRoom.Of(runtime);
        double start = headset.TimeInSeconds;
        bool recentred = false;
        void Step()
        {
            double t = headset.TimeInSeconds - start;
            if (RecentreAt is { } at && !recentred && t >= at)
            {
                recentred = true;
                headset.Recenter();
            }
            headset.SetHeadPose(At(t).Within(room.WorldFromRoom));
        }
        Step();
        runtime.AddFrameCallback(FramePhase.Input, Step);
        return new Stop(() => runtime.RemoveFrameCallback(FramePhase.Input, Step));
    }

    private sealed class Stop(Action stop) : IDisposable
    {
        public void Dispose() => stop();
    }
}
