using System.Numerics;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Pumpkin;

/// <summary>
/// The recent camera poses of a calibrated image capture: a frame passes when the poses of the last 120–200 ms show
/// the head nearly still. Holds its entries in a reused queue, so screening a frame allocates nothing.
/// </summary>
public sealed class PumpkinMotionScreen
{
    public const long WindowNanoseconds = 200_000_000;
    public const double MinimumSpanSeconds = 0.12;
    public const double MaximumLinearSpeed = 0.025;
    public const double MaximumAngularSpeed = 6.0;

    private readonly Queue<(long Ns, Pose Pose)> entries = new(64);

    public int Count => entries.Count;

    public void Clear() => entries.Clear();

    /// <summary>
    /// Adds the pose exposed at <paramref name="ns"/> and tests the window; the speeds (m/s, °/s) are infinite when
    /// nothing was measured. An exposure not after the oldest kept one empties the window.
    /// </summary>
    public bool Screen(long ns, Pose pose, out double linear, out double angular)
    {
        linear = double.PositiveInfinity;
        angular = double.PositiveInfinity;
        if (entries.Count > 0 && entries.Peek().Ns >= ns)
        {
            entries.Clear();
            return false;
        }
        entries.Enqueue((ns, pose));
        while (entries.Count > 1 && ns - entries.Peek().Ns > WindowNanoseconds) entries.Dequeue();
        if ((ns - entries.Peek().Ns) * 1e-9 < MinimumSpanSeconds) return false;

        double lin = 0, ang = 0;
        bool first = true;
        (long Ns, Pose Pose) previous = default;
        foreach (var entry in entries)
        {
            if (!first)
            {
                double dt = (entry.Ns - previous.Ns) * 1e-9;
                if (dt > 0)
                {
                    lin = Math.Max(lin, Vector3.Distance(previous.Pose.Position, entry.Pose.Position) / dt);
                    ang = Math.Max(ang, AngleDegrees(previous.Pose.Rotation, entry.Pose.Rotation) / dt);
                }
            }
            previous = entry;
            first = false;
        }
        linear = lin;
        angular = ang;
        return lin <= MaximumLinearSpeed && ang <= MaximumAngularSpeed;
    }

    private static double AngleDegrees(Quaternion a, Quaternion b)
    {
        double dot = Math.Abs((double)a.X * b.X + (double)a.Y * b.Y + (double)a.Z * b.Z + (double)a.W * b.W);
        if (dot > 0.999999) return 0;
        return 2.0 * Math.Acos(Math.Min(dot, 1.0)) * (180.0 / Math.PI);
    }
}
