namespace Lumaquill.Platform.Headset;

/// <summary>A head pose as the runtime answers it for a time: the pose, the time it stands for, and tracking then.</summary>
public readonly record struct PoseSample(double Time, Pose Pose, bool Tracked);

/// <summary>The runtime's head node state for a time: pose, the time it answers for, linear (m/s) and angular (rad/s) velocity.</summary>
public readonly record struct HeadPoseState(double Time, Pose Pose, System.Numerics.Vector3 Velocity, System.Numerics.Vector3 AngularVelocity, bool Tracked);

/// <summary>Recent samples in time order; queries between two samples interpolate, outside the span they clamp.</summary>
internal sealed class PoseHistory
{
    private readonly List<PoseSample> _samples = new();

    public double WindowSeconds { get; set; } = 2.0;

    public int Count => _samples.Count;

    public PoseSample? Newest => _samples.Count == 0 ? null : _samples[^1];

    public PoseSample? Oldest => _samples.Count == 0 ? null : _samples[0];

    public void Add(PoseSample sample)
    {
        int i = _samples.Count;
        while (i > 0 && _samples[i - 1].Time > sample.Time) i--;
        if (i > 0 && _samples[i - 1].Time == sample.Time) _samples[i - 1] = sample;
        else _samples.Insert(i, sample);
        Trim();
    }

    public void Clear() => _samples.Clear();

    public bool TryGet(double time, out PoseSample result)
    {
        result = default;
        if (_samples.Count == 0 || double.IsNaN(time)) return false;
        var first = _samples[0];
        var last = _samples[^1];
        if (time <= first.Time)
        {
            result = first;
            return true;
        }
        if (time >= last.Time)
        {
            result = last;
            return true;
        }
        int lo = 0, hi = _samples.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_samples[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        var a = _samples[lo];
        var b = _samples[hi];
        float t = (float)((time - a.Time) / (b.Time - a.Time));
        result = new PoseSample(time, Pose.Interpolate(a.Pose, b.Pose, t), a.Tracked && b.Tracked);
        return true;
    }

    private void Trim()
    {
        // Keep one sample older than the window so that its start still interpolates.
        double cutoff = _samples[^1].Time - WindowSeconds;
        int drop = 0;
        while (drop + 1 < _samples.Count && _samples[drop + 1].Time <= cutoff) drop++;
        if (drop > 0) _samples.RemoveRange(0, drop);
    }
}
