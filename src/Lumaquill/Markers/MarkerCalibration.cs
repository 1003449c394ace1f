namespace Lumaquill.Markers;

/// <summary>
/// Pinhole model of one camera image: camera matrix [fx skew cx; 0 fy cy; 0 0 1] with pixel centres at integer
/// coordinates, and distortion in OpenCV order (k1, k2, p1, p2, k3).
/// </summary>
public sealed class MarkerCalibration
{
    public int width;
    public int height;
    public double fx;
    public double fy;
    public double cx;
    public double cy;
    public double skew;
    public double[]? distortion = new double[5];
    public string? identity;
    public bool topDown = true;
    public bool mirrored;
    public bool validated;

    public bool IsValid =>
        validated && topDown && !mirrored
        && width > 0 && height > 0
        && fx > 0 && fy > 0 && Finite(fx) && Finite(fy)
        && Finite(cx) && Finite(cy) && Finite(skew)
        && !string.IsNullOrEmpty(identity)
        && distortion is not null && distortion.All(Finite);

    public static bool Finite(double v) => double.IsFinite(v);

    public MarkerCalibration Clone()
    {
        var copy = (MarkerCalibration)MemberwiseClone();
        copy.distortion = distortion?.ToArray();
        return copy;
    }
}
