using System.Numerics;
using System.Text.Json.Nodes;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using OpenCvSharp;

namespace Lumaquill.Pumpkin;

/// <summary>
/// What the analysis of one pumpkin photo found: the outline, exposure, sharpness and features, and the camera pose
/// and intrinsics from the photo's metadata. Owns its native feature descriptors.
/// </summary>
public sealed class PumpkinScanObservation : IDisposable
{
    public bool Found;
    public bool MaskTouchesImageEdge;
    public bool SelectionExpanded;
    public bool PoseValid;
    public bool MetadataMatched;
    public bool MotionAvailable;

    /// <summary>The outline's bounding box, normalised 0..1, origin top-left, y down.</summary>
    public RectF Bounds;

    public bool DetailAnalyzed = true;
    public Vector3? ViewerPosition;
    public Quaternion? ViewerRotation;

    /// <summary>Outline mask, <see cref="MaskWidth"/> × <see cref="MaskHeight"/>, 0 or 255, rows top-down.</summary>
    public byte[] Mask = [];
    public int MaskWidth;
    public int MaskHeight;
    public int Features;
    public int FeatureCells;
    public int Iso;
    public int Origin;
    public int ImageWidth;
    public int ImageHeight;
    public int FeatureWidth = 640;
    public int FeatureHeight = 640;
    public double Mean;
    public double DarkFraction;
    public double ClippedFraction;
    public double Sharpness;
    public double ExposureSeconds;
    public double AngularSpeed;
    public double LinearSpeed;
    public double Fx;
    public double Fy;
    public double Cx;
    public double Cy;
    public Matrix4 CameraToWorld = Matrix4.Identity;
    public Vector3 Ray;
    public long Timestamp;
    public Mat? Descriptors;
    public KeyPoint[]? Keypoints;

    /// <summary>Where guidance stands the viewer: the head at capture when known, else the camera.</summary>
    public Vector3 GuidancePosition => ViewerPosition ?? CameraToWorld.Translation;

    /// <summary>The camera position at capture.</summary>
    public Vector3 Position => CameraToWorld.Translation;

    /// <summary>The photo's "quality" object: measures and claims, keys in their stored order.</summary>
    public JsonObject Metrics() => new()
    {
        ["policyVersion"] = PumpkinScanQuality.Version,
        ["segmentationRevision"] = 3,
        ["found"] = Found,
        ["maskTouchesImageEdge"] = MaskTouchesImageEdge,
        ["selectionExpanded"] = SelectionExpanded,
        ["bounds"] = new JsonArray(Bounds.X, Bounds.Y, Bounds.Width, Bounds.Height),
        ["objectPixelWidth"] = Bounds.Width * ImageWidth,
        ["objectPixelHeight"] = Bounds.Height * ImageHeight,
        ["detailAnalysisWidth"] = FeatureWidth,
        ["detailAnalysisHeight"] = FeatureHeight,
        ["meanLuminance"] = Mean,
        ["darkFraction"] = DarkFraction,
        ["clippedFraction"] = ClippedFraction,
        ["blurredLaplacianVariance"] = Sharpness,
        ["maskedOrbFeatures"] = Features,
        ["featureCellsOf9"] = FeatureCells,
        ["detailAnalyzed"] = DetailAnalyzed,
        ["limitedSurfaceDetail"] = DetailAnalyzed ? PumpkinScanQuality.LimitedDetail(this) : null,
        ["featureCountRequiredForCapture"] = false,
        ["lightingReviewNeeded"] = Mean < 55 || DarkFraction > 0.15 || ClippedFraction > 0.02,
        ["iso"] = Iso,
        ["segmentation"] = "colour-seeded or rectangle GrabCut; user-confirmed target; approximate capture mask",
        ["maskIsReconstructionGroundTruth"] = false,
    };

    public void Dispose()
    {
        Descriptors?.Dispose();
        Descriptors = null;
    }
}
