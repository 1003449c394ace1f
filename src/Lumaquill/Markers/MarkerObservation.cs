using System.Numerics;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Markers;

/// <summary>
/// The result of one tag detection: the identified tag, its pose in the camera frame with reprojection errors, the
/// corner rays and image measures, and a user text in <see cref="rejection"/> instead of an exception when it is
/// unusable. The flow fills the world and timing fields.
/// </summary>
public sealed class MarkerObservation
{
    public SavedMarkerBinding? target;
    public Pose cameraPose;
    public Pose worldPose;
    public Pose? cameraWorldPose;
    public Vector3[]? cameraRays;
    public double focalPixels;
    public Pose? alternate;
    public double rms;
    public double maxResidual;
    public double alternateRms = double.PositiveInfinity;
    public double timestampSeconds;
    public double ageMilliseconds;
    public float sidePixels;
    public float borderPixels;
    public float viewAngle;
    public int generation;
    public int originGeneration;
    public string? calibrationId;
    public MarkerCaptureIdentity captureIdentity;
    public string? rejection;
    public bool nonpersistableComparison;
    public int comparisonId;
    public int[]? detectedIds;
    public int[]? eligibleCandidateIds;
    public double[]? eligibleCandidateCenters;
    public int eligibleCandidateCount;
    public double[]? nativeRotation;
    public double[]? nativeTranslation;
    public double[]? pixelCorners;
    public double[]? objectCorners;

    public bool Usable => string.IsNullOrEmpty(rejection);
}
