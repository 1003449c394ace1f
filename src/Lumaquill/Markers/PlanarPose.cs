using System.Numerics;

namespace Lumaquill.Markers;

/// <summary>The lens model of <see cref="MarkerCalibration"/> as OpenCV projects it (no skew: the caller removes it from the pixels).</summary>
internal readonly struct PinholeLens
{
    public readonly double Fx, Fy, Cx, Cy, K1, K2, P1, P2, K3, K4, K5, K6;

    public PinholeLens(MarkerCalibration c)
    {
        Fx = c.fx;
        Fy = c.fy;
        Cx = c.cx;
        Cy = c.cy;
        var d = c.distortion ?? [];
        double At(int i) => i < d.Length ? d[i] : 0.0;
        K1 = At(0);
        K2 = At(1);
        P1 = At(2);
        P2 = At(3);
        K3 = At(4);
        K4 = At(5);
        K5 = At(6);
        K6 = At(7);
    }

    /// <summary>The pixel of a camera-frame point (OpenCV axes: x right, y down, z forward).</summary>
    public (double U, double V) Project(double x, double y, double z)
    {
        double a = x / z, b = y / z;
        double r2 = a * a + b * b;
        double radial = (1 + r2 * (K1 + r2 * (K2 + r2 * K3))) / (1 + r2 * (K4 + r2 * (K5 + r2 * K6)));
        double xd = a * radial + 2 * P1 * a * b + P2 * (r2 + 2 * a * a);
        double yd = b * radial + P1 * (r2 + 2 * b * b) + 2 * P2 * a * b;
        return (Fx * xd + Cx, Fy * yd + Cy);
    }
}

/// <summary>
/// Pose of a planar target (object points on z = 0) from four correspondences: both solutions of the planar
/// ambiguity by IPPE (the homography's Jacobian at the target origin, two completions of the rotation), and a
/// Levenberg–Marquardt refinement of the pixel reprojection error. Rotations are 3 × 3 row-major.
/// </summary>
internal static class PlanarPose
{
    /// <summary>Up to two (R, t) from undistorted normalised image points, ordered by their reprojection error.</summary>
    public static int Ippe(ReadOnlySpan<Vector3> objectPoints, ReadOnlySpan<(double U, double V)> image, Span<double> r1, Span<double> t1, Span<double> r2, Span<double> t2)
    {
        if (objectPoints.Length != 4 || image.Length != 4) return 0;
        // Homography from the plane to normalised image coordinates, object coordinates scaled to about ±1.
        double scale = 0;
        for (int i = 0; i < 4; i++) scale = Math.Max(scale, Math.Max(Math.Abs(objectPoints[i].X), Math.Abs(objectPoints[i].Y)));
        if (!(scale > 0) || !double.IsFinite(scale)) return 0;
        Span<double> a = stackalloc double[64];
        Span<double> h = stackalloc double[8];
        for (int i = 0; i < 4; i++)
        {
            double x = objectPoints[i].X / scale, y = objectPoints[i].Y / scale, u = image[i].U, v = image[i].V;
            int r = 2 * i;
            a[r * 8 + 0] = x; a[r * 8 + 1] = y; a[r * 8 + 2] = 1; a[r * 8 + 6] = -u * x; a[r * 8 + 7] = -u * y;
            h[r] = u;
            a[(r + 1) * 8 + 3] = x; a[(r + 1) * 8 + 4] = y; a[(r + 1) * 8 + 5] = 1; a[(r + 1) * 8 + 6] = -v * x; a[(r + 1) * 8 + 7] = -v * y;
            h[r + 1] = v;
        }
        if (!LinearSolver.Solve(a, h, 8)) return 0;
        // Back to object units: H = H' · diag(1/scale, 1/scale, 1).
        double h00 = h[0] / scale, h01 = h[1] / scale, h02 = h[2];
        double h10 = h[3] / scale, h11 = h[4] / scale, h12 = h[5];
        double h20 = h[6] / scale, h21 = h[7] / scale;

        // The image of the origin and the homography's Jacobian there.
        double p = h02, q = h12;
        double j00 = h00 - h20 * p, j01 = h01 - h21 * p, j10 = h10 - h20 * q, j11 = h11 - h21 * q;

        // Rv turns the optical axis onto the ray through the origin's image.
        Span<double> rv = stackalloc double[9];
        double rho = Math.Sqrt(p * p + q * q);
        // About (−q, p, 0) by the angle between the axis and the ray; the identity on the axis.
        double angle = Math.Atan2(rho, 1);
        if (rho > 1e-12) Exp(-q / rho * angle, p / rho * angle, 0, rv);
        else Exp(0, 0, 0, rv);

        double b00 = rv[0] - p * rv[6], b01 = rv[1] - p * rv[7];
        double b10 = rv[3] - q * rv[6], b11 = rv[4] - q * rv[7];
        double det = b00 * b11 - b01 * b10;
        if (!(Math.Abs(det) > 1e-15)) return 0;
        double i00 = b11 / det, i01 = -b01 / det, i10 = -b10 / det, i11 = b00 / det;
        double a00 = i00 * j00 + i01 * j10, a01 = i00 * j01 + i01 * j11;
        double a10 = i10 * j00 + i11 * j10, a11 = i10 * j01 + i11 * j11;

        double s00 = a00 * a00 + a01 * a01, s01 = a00 * a10 + a01 * a11, s11 = a10 * a10 + a11 * a11;
        double gamma = Math.Sqrt(0.5 * (s00 + s11 + Math.Sqrt((s00 - s11) * (s00 - s11) + 4 * s01 * s01)));
        if (!(gamma > 1e-12) || !double.IsFinite(gamma)) return 0;
        double r00 = a00 / gamma, r01 = a01 / gamma, r10 = a10 / gamma, r11 = a11 / gamma;
        double c0 = Math.Sqrt(Math.Max(0, 1 - r00 * r00 - r10 * r10));
        double c1 = Math.Sqrt(Math.Max(0, 1 - r01 * r01 - r11 * r11));
        if (-r00 * r01 - r10 * r11 < 0) c1 = -c1;

        Span<double> local = stackalloc double[9];
        Complete(r00, r01, r10, r11, c0, c1, local);
        Multiply(rv, local, r1);
        Complete(r00, r01, r10, r11, -c0, -c1, local);
        Multiply(rv, local, r2);
        if (!Translation(objectPoints, image, r1, t1) || !Translation(objectPoints, image, r2, t2)) return 0;

        if (NormalisedError(objectPoints, image, r2, t2) < NormalisedError(objectPoints, image, r1, t1))
        {
            Span<double> swap = stackalloc double[9];
            r1.CopyTo(swap);
            r2.CopyTo(r1);
            swap.CopyTo(r2);
            t1.CopyTo(swap);
            t2.CopyTo(t1);
            swap[..3].CopyTo(t2);
        }
        return 2;
    }

    /// <summary>A rotation whose top-left block is r and whose first two columns end in c0 and c1.</summary>
    private static void Complete(double r00, double r01, double r10, double r11, double c0, double c1, Span<double> m)
    {
        m[0] = r00; m[1] = r01;
        m[3] = r10; m[4] = r11;
        m[6] = c0; m[7] = c1;
        // Third column = first × second.
        m[2] = r10 * c1 - c0 * r11;
        m[5] = c0 * r01 - r00 * c1;
        m[8] = r00 * r11 - r10 * r01;
    }

    /// <summary>The translation that best fits the points for a fixed rotation (linear least squares in normalised coordinates).</summary>
    private static bool Translation(ReadOnlySpan<Vector3> objectPoints, ReadOnlySpan<(double U, double V)> image, ReadOnlySpan<double> r, Span<double> t)
    {
        Span<double> n = stackalloc double[9];
        Span<double> g = stackalloc double[3];
        n.Clear();
        g.Clear();
        for (int i = 0; i < objectPoints.Length; i++)
        {
            double x = objectPoints[i].X, y = objectPoints[i].Y, z = objectPoints[i].Z;
            double rx = r[0] * x + r[1] * y + r[2] * z, ry = r[3] * x + r[4] * y + r[5] * z, rz = r[6] * x + r[7] * y + r[8] * z;
            double u = image[i].U, v = image[i].V;
            // Rows (1, 0, −u) and (0, 1, −v) against u·rz − rx and v·rz − ry.
            Accumulate(n, g, 1, 0, -u, u * rz - rx);
            Accumulate(n, g, 0, 1, -v, v * rz - ry);
        }
        g.CopyTo(t);
        return LinearSolver.Solve(n, t, 3);
    }

    private static void Accumulate(Span<double> n, Span<double> g, double a0, double a1, double a2, double b)
    {
        ReadOnlySpan<double> row = [a0, a1, a2];
        for (int i = 0; i < 3; i++)
        {
            g[i] += row[i] * b;
            for (int j = 0; j < 3; j++) n[i * 3 + j] += row[i] * row[j];
        }
    }

    private static double NormalisedError(ReadOnlySpan<Vector3> objectPoints, ReadOnlySpan<(double U, double V)> image, ReadOnlySpan<double> r, ReadOnlySpan<double> t)
    {
        double sum = 0;
        for (int i = 0; i < objectPoints.Length; i++)
        {
            var (x, y, z) = Transform(r, t, objectPoints[i]);
            double du = x / z - image[i].U, dv = y / z - image[i].V;
            sum += du * du + dv * dv;
        }
        return sum;
    }

    public static (double X, double Y, double Z) Transform(ReadOnlySpan<double> r, ReadOnlySpan<double> t, Vector3 p) =>
        (r[0] * p.X + r[1] * p.Y + r[2] * p.Z + t[0], r[3] * p.X + r[4] * p.Y + r[5] * p.Z + t[1], r[6] * p.X + r[7] * p.Y + r[8] * p.Z + t[2]);

    /// <summary>Root-mean-square and largest pixel distance between the projections and the pixels.</summary>
    public static (double Rms, double Max) Residual(in PinholeLens lens, ReadOnlySpan<Vector3> objectPoints, ReadOnlySpan<(double U, double V)> pixels, ReadOnlySpan<double> r, ReadOnlySpan<double> t)
    {
        double sum = 0, max = 0;
        for (int i = 0; i < objectPoints.Length; i++)
        {
            var (x, y, z) = Transform(r, t, objectPoints[i]);
            var (u, v) = lens.Project(x, y, z);
            double d = Math.Sqrt((u - pixels[i].U) * (u - pixels[i].U) + (v - pixels[i].V) * (v - pixels[i].V));
            sum += d * d;
            if (!(d <= max)) max = d;
        }
        return (Math.Sqrt(sum / Math.Max(1, objectPoints.Length)), max);
    }

    private static double Cost(in PinholeLens lens, ReadOnlySpan<Vector3> objectPoints, ReadOnlySpan<(double U, double V)> pixels, ReadOnlySpan<double> r, ReadOnlySpan<double> t, Span<double> residuals)
    {
        double cost = 0;
        for (int i = 0; i < objectPoints.Length; i++)
        {
            var (x, y, z) = Transform(r, t, objectPoints[i]);
            var (u, v) = lens.Project(x, y, z);
            residuals[2 * i] = u - pixels[i].U;
            residuals[2 * i + 1] = v - pixels[i].V;
            cost += residuals[2 * i] * residuals[2 * i] + residuals[2 * i + 1] * residuals[2 * i + 1];
        }
        return double.IsFinite(cost) ? cost : double.PositiveInfinity;
    }

    /// <summary>
    /// Levenberg–Marquardt on the pixel reprojection error over a rotation increment (left-multiplied) and the
    /// translation, at most <paramref name="iterations"/> steps, stopping once a step changes the pose by less than
    /// single-precision epsilon. Updates r and t in place.
    /// </summary>
    public static void Refine(in PinholeLens lens, ReadOnlySpan<Vector3> objectPoints, ReadOnlySpan<(double U, double V)> pixels, Span<double> r, Span<double> t, int iterations = 20)
    {
        int n = objectPoints.Length;
        if (n == 0 || n > 8) return;
        Span<double> res = stackalloc double[2 * n];
        Span<double> plus = stackalloc double[2 * n];
        Span<double> minus = stackalloc double[2 * n];
        Span<double> jac = stackalloc double[2 * n * 6];
        Span<double> normal = stackalloc double[36];
        Span<double> damped = stackalloc double[36];
        Span<double> grad = stackalloc double[6];
        Span<double> delta = stackalloc double[6];
        Span<double> rTry = stackalloc double[9];
        Span<double> tTry = stackalloc double[3];
        Span<double> step = stackalloc double[9];
        double cost = Cost(lens, objectPoints, pixels, r, t, res);
        if (!double.IsFinite(cost)) return;
        double lambda = 1e-3;
        for (int iteration = 0; iteration < iterations && cost > 0; iteration++)
        {
            double tScale = Math.Max(1.0, Math.Sqrt(t[0] * t[0] + t[1] * t[1] + t[2] * t[2]));
            for (int j = 0; j < 6; j++)
            {
                double hstep = j < 3 ? 1e-6 : 1e-6 * tScale;
                Perturb(r, t, j, hstep, rTry, tTry, step);
                Cost(lens, objectPoints, pixels, rTry, tTry, plus);
                Perturb(r, t, j, -hstep, rTry, tTry, step);
                Cost(lens, objectPoints, pixels, rTry, tTry, minus);
                for (int k = 0; k < 2 * n; k++) jac[k * 6 + j] = (plus[k] - minus[k]) / (2 * hstep);
            }
            normal.Clear();
            grad.Clear();
            for (int k = 0; k < 2 * n; k++)
                for (int i = 0; i < 6; i++)
                {
                    grad[i] += jac[k * 6 + i] * res[k];
                    for (int j = 0; j < 6; j++) normal[i * 6 + j] += jac[k * 6 + i] * jac[k * 6 + j];
                }
            bool improved = false;
            while (lambda < 1e12)
            {
                normal.CopyTo(damped);
                for (int i = 0; i < 6; i++)
                {
                    damped[i * 7] += lambda * Math.Max(normal[i * 7], 1e-12);
                    delta[i] = -grad[i];
                }
                if (!LinearSolver.Solve(damped, delta, 6))
                {
                    lambda *= 10;
                    continue;
                }
                Exp(delta[0], delta[1], delta[2], step);
                Multiply(step, r, rTry);
                for (int i = 0; i < 3; i++) tTry[i] = t[i] + delta[3 + i];
                double tried = Cost(lens, objectPoints, pixels, rTry, tTry, plus);
                if (tried < cost)
                {
                    rTry.CopyTo(r);
                    tTry.CopyTo(t);
                    plus.CopyTo(res);
                    cost = tried;
                    lambda = Math.Max(lambda / 10, 1e-12);
                    improved = true;
                    break;
                }
                lambda *= 10;
            }
            if (!improved) break;
            double change = Math.Sqrt(delta[0] * delta[0] + delta[1] * delta[1] + delta[2] * delta[2])
                            + Math.Sqrt(delta[3] * delta[3] + delta[4] * delta[4] + delta[5] * delta[5]) / tScale;
            if (change < 1.1920929e-7) break;
        }
    }

    private static void Perturb(ReadOnlySpan<double> r, ReadOnlySpan<double> t, int j, double h, Span<double> rOut, Span<double> tOut, Span<double> step)
    {
        t.CopyTo(tOut);
        if (j < 3)
        {
            Exp(j == 0 ? h : 0, j == 1 ? h : 0, j == 2 ? h : 0, step);
            Multiply(step, r, rOut);
        }
        else
        {
            r.CopyTo(rOut);
            tOut[j - 3] += h;
        }
    }

    /// <summary>The rotation matrix of a rotation vector (Rodrigues).</summary>
    public static void Exp(double wx, double wy, double wz, Span<double> m)
    {
        double theta = Math.Sqrt(wx * wx + wy * wy + wz * wz);
        if (theta < 1e-300)
        {
            m.Clear();
            m[0] = m[4] = m[8] = 1;
            return;
        }
        double kx = wx / theta, ky = wy / theta, kz = wz / theta;
        double c = Math.Cos(theta), s = Math.Sin(theta), v = 1 - c;
        m[0] = c + kx * kx * v; m[1] = kx * ky * v - kz * s; m[2] = kx * kz * v + ky * s;
        m[3] = ky * kx * v + kz * s; m[4] = c + ky * ky * v; m[5] = ky * kz * v - kx * s;
        m[6] = kz * kx * v - ky * s; m[7] = kz * ky * v + kx * s; m[8] = c + kz * kz * v;
    }

    public static void Multiply(ReadOnlySpan<double> a, ReadOnlySpan<double> b, Span<double> result)
    {
        Span<double> m = stackalloc double[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                m[i * 3 + j] = a[i * 3] * b[j] + a[i * 3 + 1] * b[3 + j] + a[i * 3 + 2] * b[6 + j];
        m.CopyTo(result);
    }
}

/// <summary>Gaussian elimination with partial pivoting on a small dense system; the matrix and right side are overwritten.</summary>
internal static class LinearSolver
{
    /// <summary>Solves a·x = b (a n × n row-major) into b; false when a pivot is below 1e-12 or a value is not finite.</summary>
    public static bool Solve(Span<double> a, Span<double> b, int n)
    {
        for (int i = 0; i < n; i++)
        {
            int pivot = i;
            double best = Math.Abs(a[i * n + i]);
            for (int row = i + 1; row < n; row++)
            {
                double v = Math.Abs(a[row * n + i]);
                if (v > best)
                {
                    best = v;
                    pivot = row;
                }
            }
            if (!(best >= 1e-12)) return false;
            if (pivot != i)
            {
                for (int c = i; c < n; c++) (a[i * n + c], a[pivot * n + c]) = (a[pivot * n + c], a[i * n + c]);
                (b[i], b[pivot]) = (b[pivot], b[i]);
            }
            for (int row = i + 1; row < n; row++)
            {
                double f = a[row * n + i] / a[i * n + i];
                if (f == 0) continue;
                for (int c = i; c < n; c++) a[row * n + c] -= f * a[i * n + c];
                b[row] -= f * b[i];
            }
        }
        for (int i = n - 1; i >= 0; i--)
        {
            double sum = b[i];
            for (int c = i + 1; c < n; c++) sum -= a[i * n + c] * b[c];
            double x = sum / a[i * n + i];
            if (!double.IsFinite(x)) return false;
            b[i] = x;
        }
        return true;
    }
}
