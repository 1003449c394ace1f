namespace Lumaquill.Markers;

/// <summary>The thresholds of a tag scan's multi-frame consensus.</summary>
public sealed class MarkerTrackingProfile
{
    public string version = "quest-subpixel-consensus-v5";
    public float minimumSidePixels = 80f;
    public float borderPixels = 8f;
    public float minDistance = 0.2f;
    public float maxDistance = 0.85f;
    public float maxViewAngle = 65f;
    public double maxRms = 1.25;
    public double maxResidual = 2.5;
    public double minAmbiguityGap = 0.2;
    public double minAmbiguityRatio = 1.5;
    public double maxRelativeRms = 0.015;
    public double maxRelativeResidual = 0.03;
    public float equivalentDisplacement = 0.002f;
    public float dispersionMeters = 0.004f;
    public float dispersionDegrees = 4f;
    public int sampleCount = 15;
    public double minWindowSeconds = 0.5;
    public double maxWindowSeconds = 2.0;
    public double maxGapSeconds = 0.6;
    public float minimumViewBaselineMeters;

    /// <summary>The pumpkin variant: a multi-view ray fit over a 3.5 cm head baseline, a 6 s window and larger tags in view.</summary>
    public MarkerTrackingProfile ForPumpkin()
    {
        var copy = (MarkerTrackingProfile)MemberwiseClone();
        copy.version = "quest-pumpkin-multiview-v6";
        copy.minimumViewBaselineMeters = 0.035f;
        copy.maxWindowSeconds = 6;
        copy.minimumSidePixels = Math.Max(minimumSidePixels, 120f);
        return copy;
    }
}
