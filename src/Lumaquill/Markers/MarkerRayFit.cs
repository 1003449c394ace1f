using System.Numerics;
using Lumaquill.Engine.Maths;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Markers;

/// <summary>
/// Refines one tag world pose from several views: a damped Gauss–Newton fit (Huber loss, 2 px) of the tag's four
/// corners, projected into every camera, onto the observed corner rays, with a step-halving line search; and the
/// sideways spread of the viewpoints. Static, caller's thread, small working arrays only.
/// </summary>
public static class MarkerRayFit
{
    private const int MaximumIterations = 15;
    private const double HuberPixels = 2.0;

    /// <summary>The largest sideways distance between two sample cameras, measured across the line of sight of the first.</summary>
    public static float Baseline(IReadOnlyList<MarkerObservation> samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        float best = 0f;
        for (int i = 0; i < samples.Count; i++)
        {
            if (samples[i]?.cameraWorldPose is not { } a) continue;
            var u = MathUtil.Normalize(samples[i].worldPose.Position - a.Position);
            for (int j = 0; j < samples.Count; j++)
            {
                if (samples[j]?.cameraWorldPose is not { } b) continue;
                var v = b.Position - a.Position;
                if (u != Vector3.Zero) v -= u * Vector3.Dot(v, u);
                best = MathF.Max(best, v.Length());
            }
        }
        return best;
    }

    /// <summary>The robust cost of <paramref name="pose"/>, with the normal equations when asked; +∞ when a corner is within 1 cm of a camera plane or a ray does not point forward.</summary>
    internal static double Evaluate(IReadOnlyList<MarkerObservation> samples, Pose pose, double[]? normal, double[]? gradient, out double rms)
    {
        double cost = 0, squares = 0;
        int count = 0;
        if (normal is not null) Array.Clear(normal);
        if (gradient is not null) Array.Clear(gradient);
        Span<double> jx = stackalloc double[6];
        Span<double> jy = stackalloc double[6];
        foreach (var sample in samples)
        {
            var camera = sample.cameraWorldPose!.Value;
            var inverse = Quaternion.Conjugate(camera.Rotation);
            float f = (float)sample.focalPixels;
            var corners = OpenCvMarkerDetector.Corners(sample.target!.blackSquareMeters);
            for (int k = 0; k < 4; k++)
            {
                var c = MathUtil.Rotate(pose.Rotation, corners[k]);
                var x = pose.Position + c;
                var p = MathUtil.Rotate(inverse, x - camera.Position);
                var r = sample.cameraRays![k];
                if (p.Z <= 0.01f || r.Z <= 0f)
                {
                    rms = double.PositiveInfinity;
                    return double.PositiveInfinity;
                }
                float ex = f * (p.X / p.Z - r.X / r.Z), ey = f * (p.Y / p.Z - r.Y / r.Z);
                double d = Math.Sqrt((double)ex * ex + (double)ey * ey);
                cost += d <= HuberPixels ? d * d / 2 : HuberPixels * (d - HuberPixels / 2);
                squares += d * d;
                count++;
                if (normal is null || gradient is null) continue;
                double w = d <= HuberPixels ? 1 : HuberPixels / d;
                for (int j = 0; j < 6; j++)
                {
                    var axis = (j % 3) switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
                    var dx = j < 3 ? axis : Vector3.Cross(axis, c);
                    var dp = MathUtil.Rotate(inverse, dx);
                    jx[j] = f * (dp.X * p.Z - p.X * dp.Z) / (p.Z * p.Z);
                    jy[j] = f * (dp.Y * p.Z - p.Y * dp.Z) / (p.Z * p.Z);
                }
                for (int i = 0; i < 6; i++)
                {
                    gradient[i] += w * (ex * jx[i] + ey * jy[i]);
                    for (int j = 0; j < 6; j++) normal[i * 6 + j] += w * (jx[i] * jx[j] + jy[i] * jy[j]);
                }
            }
        }
        rms = Math.Sqrt(squares / Math.Max(count, 1));
        return cost;
    }

    /// <summary>The fitted pose and its rms in pixels; false for too few or incomplete samples, a singular system, or a fit that strays more than 2 cm or 5° from <paramref name="initial"/>.</summary>
    public static bool TryFit(IReadOnlyList<MarkerObservation> samples, Pose initial, out Pose pose, out double rms)
    {
        pose = initial;
        rms = double.PositiveInfinity;
        if (samples is null || samples.Count < 3) return false;
        foreach (var s in samples)
            if (s is null || s.cameraWorldPose is null || s.cameraRays is not { Length: 4 } || s.target is null || !(s.focalPixels > 0))
                return false;

        double cost = Evaluate(samples, pose, null, null, out _);
        var normal = new double[36];
        var gradient = new double[6];
        Span<double> a = stackalloc double[36];
        Span<double> delta = stackalloc double[6];
        for (int iteration = 0; iteration < MaximumIterations; iteration++)
        {
            Evaluate(samples, pose, normal, gradient, out _);
            normal.CopyTo(a);
            for (int i = 0; i < 6; i++)
            {
                a[i * 7] += Math.Max(a[i * 7], 1) * 1e-5;
                delta[i] = -gradient[i];
            }
            if (!Solve(a, delta)) return false;
            bool accepted = false;
            for (float t = 1f; t >= 1f / 32f; t /= 2f)
            {
                var dp = t * new Vector3((float)delta[0], (float)delta[1], (float)delta[2]);
                var dr = t * new Vector3((float)delta[3], (float)delta[4], (float)delta[5]);
                float angle = dr.Length();
                if (dp.Length() > 0.02f || angle > 0.15f) continue;
                var axis = dr == Vector3.Zero ? Vector3.UnitY : angle <= 1e-5f ? Vector3.Zero : dr / angle;
                var candidate = new Pose(pose.Position + dp, MarkerGeometry.AngleAxis(angle * 57.29578f, axis) * pose.Rotation);
                double c = Evaluate(samples, candidate, null, null, out _);
                if (c < cost)
                {
                    pose = candidate;
                    cost = c;
                    accepted = true;
                    break;
                }
            }
            if (!accepted) break;
        }
        Evaluate(samples, pose, null, null, out rms);
        if (!double.IsFinite(rms)) return false;
        if (Vector3.Distance(pose.Position, initial.Position) > 0.02f || MarkerGeometry.AngleDegrees(pose.Rotation, initial.Rotation) > 5f) return false;
        return true;
    }

    /// <summary>Gaussian elimination with partial pivoting over six unknowns (first row wins pivot ties); modifies a and b.</summary>
    internal static bool Solve(Span<double> a, Span<double> b) => LinearSolver.Solve(a, b, 6);
}
