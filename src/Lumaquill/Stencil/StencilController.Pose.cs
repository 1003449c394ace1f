/*
 * Gives callers of the stencil one place to ask whether its pose is saved, to save it, and to
 * re-centre its anchor. Instance calls are forwarded to SavedPose, built on first use, or to
 * CenterAnchorMove, while the static helpers work only on their arguments. Two pose records are
 * compared by one routine, OutOfSync, run with either a tight or a wide set of tolerances.
 * ToBinding and BindingsOf turn live anchors into the form that is stored.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Library;
using Lumaquill.Platform.Anchors;
using Lumaquill.Pumpkin;
using Lumaquill.Spatial;

namespace Lumaquill.Stencils;

// The saved pose records, the tolerances and comparisons, and the pose operations as callers reach them; the work is
// StencilSavedPose's and StencilCenterAnchor's.
public sealed partial class StencilController
{
    /// <summary>
    /// The tight set, used by IsPoseOutOfSync: 2.5 mm, 0.001 of scale, a quarter degree of turn and
    /// a tenth of a degree of bend.
    /// </summary>
    public const float MultiAnchorPositionToleranceMeters = 0.0025f;
    public const float MultiAnchorScaleTolerance = 0.001f;
    public const float MultiAnchorRotationToleranceDegrees = 0.25f;
    public const float MultiAnchorBendToleranceDegrees = 0.1f;

    /// <summary>
    /// The wide set, used by IsPoseSignificantlyOutOfSync. Each limit is above its tight
    /// counterpart, so a significant difference is also an ordinary one.
    /// </summary>
    private const float SignificantPositionMeters = 0.25f;
    private const float SignificantScale = 0.1f;
    private const float SignificantRotationDegrees = 25f;
    private const float SignificantBendDegrees = 10f;

    public const string MissingAnchorStateWarning = "[StencilController] Cannot save stencil pose because anchor state is missing.";
    public const string AlreadySavedLog = "StencilController: Stencil anchors and pose are already saved, skipping save.";
    public const string CenterAnchorSkipLog = "Is multi anchored or pose saved, skipping center anchor update";
    public const string NoLiveAnchorsWarning =
        "[StencilController] Not saving the stencil pose: it has no live anchor (its saved anchors did not load), and the save would replace the stored anchors with none.";

    public StencilPoseUpdateParams SavedStencilPose = new();
    public AnchoredState CurrentAnchoredState = new();

    /// <summary>
    /// While this is true the centre-space pose reads as zero, so comparisons made then do not see
    /// the stencil's real offset.
    /// </summary>
    public bool IsUpdatingCenterAnchor => CenterAnchorMove.IsUpdating;

    /// <summary>The pose as it is saved, its records and tests.</summary>
    public StencilSavedPose SavedPose => _savedPose ??= new StencilSavedPose(this);

    public Vector3 GetLocalPositionInCenterAnchorSpace() => SavedPose.GetLocalPositionInCenterAnchorSpace();

    public Quaternion GetLocalRotationInCenterAnchorSpace() => SavedPose.GetLocalRotationInCenterAnchorSpace();

    /// <summary>The live stencil as a record, for the comparisons (no id, anchors, look or binding).</summary>
    public StencilPoseUpdateParams BuildLivePoseRecord() => SavedPose.BuildLivePoseRecord();

    public bool IsMultiAnchorOutOfSync() => SavedPose.IsMultiAnchorOutOfSync();

    public bool IsMultiAnchorSignificantlyOutOfSync() => SavedPose.IsMultiAnchorSignificantlyOutOfSync();

    /// <summary>
    /// UpdateCenterAnchor also relies on this test: a stencil that counts as saved keeps its
    /// present anchor.
    /// </summary>
    public bool IsStencilAnchorsAndPoseSaved() => SavedPose.IsStencilAnchorsAndPoseSaved();

    public Task SaveStencil() => SavedPose.SaveAsync();

    /// <summary>Takes over the pins the pins flow created; the returned record becomes the multi-anchor reference.</summary>
    public StencilPoseUpdateParams StoreSavedAnchors(List<CreatedAnchorData> anchors) => SavedPose.StoreAnchors(anchors);

    /// <summary>
    /// The limit itself counts as equal. A NaN on either side compares as false, so OutOfSync
    /// reports it as a difference.
    /// </summary>
    public static bool ApproximatelyEqual(float a, float b, float tolerance) => MathF.Abs(a - b) <= tolerance;

    /// <summary>
    /// Compares straight-line distance, squared on both sides to spare the square root; 3 mm apart
    /// fails the tight 2.5 mm limit.
    /// </summary>
    public static bool ApproximatelyEqual(Vector3 a, Vector3 b, float tolerance) => Vector3.DistanceSquared(a, b) <= tolerance * tolerance;

    /// <summary>
    /// Tests each axis by itself, unlike the position test: with a tolerance of 0.1, a difference
    /// of 0.09 on all three axes still passes, though the distance is about 0.156.
    /// </summary>
    public static bool ApproximatelyEqualScale(Vector3 a, Vector3 b, float tolerance) =>
        MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;

    public static bool ApproximatelyEqual(Quaternion a, Quaternion b, float angleToleranceDegrees) =>
        AngleBetween(a, b) <= angleToleranceDegrees;

    /// <summary>Degrees between two rotations; q and -q are the same rotation.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        // Expects unit quaternions. The absolute value makes q and -q agree, and the cap at 1
        // absorbs rounding.
        float d = MathF.Min(MathF.Abs(a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W), 1f);
        // For unit quaternions this cut-off is a turn of about 0.16 degrees, below the tightest
        // rotation tolerance of 0.25, so rounding it to zero cannot change that test.
        if (d > 0.999999f) return 0f;
        // 2·acos(d) loses a thousandth of a degree near the tolerances in floats; the half-angle's sine keeps it.
        var r = Quaternion.Inverse(a) * b;
        // The vector part of the relative rotation has the length of the half-angle's sine;
        // summing in doubles keeps small angles from being lost.
        double sine = Math.Sqrt((double)r.X * r.X + (double)r.Y * r.Y + (double)r.Z * r.Z);
        // The absolute W takes the shorter way round, so the result lies between 0 and 180
        // degrees.
        return (float)(2.0 * Math.Atan2(sine, Math.Abs((double)r.W)) * (180.0 / Math.PI));
    }

    /// <summary>
    /// Records 1 cm apart and otherwise equal are out of sync here, but not significantly so, since
    /// the wide position limit is 25 cm.
    /// </summary>
    public static bool IsPoseOutOfSync(StencilPoseUpdateParams pose1, StencilPoseUpdateParams pose2) =>
        OutOfSync(pose1, pose2, MultiAnchorPositionToleranceMeters, MultiAnchorScaleTolerance,
            MultiAnchorRotationToleranceDegrees, MultiAnchorBendToleranceDegrees);

    public static bool IsPoseSignificantlyOutOfSync(StencilPoseUpdateParams pose1, StencilPoseUpdateParams pose2) =>
        OutOfSync(pose1, pose2, SignificantPositionMeters, SignificantScale, SignificantRotationDegrees, SignificantBendDegrees);

    /// <summary>
    /// One difference is enough. The pumpkin model and the two inversion flags have no tolerance,
    /// so a change in them counts under both sets.
    /// </summary>
    private static bool OutOfSync(StencilPoseUpdateParams a, StencilPoseUpdateParams b, float position, float scale, float rotation, float bend) =>
        !SavedPumpkinSurface.SameModel(a.PumpkinSurface, b.PumpkinSurface)
        || !ApproximatelyEqual(a.LocalPosition, b.LocalPosition, position)
        || !ApproximatelyEqualScale(a.scale, b.scale, scale)
        || !ApproximatelyEqual(a.localRotation, b.localRotation, rotation)
        || !ApproximatelyEqual(a.BendX, b.BendX, bend)
        || !ApproximatelyEqual(a.BendY, b.BendY, bend)
        || a.IsBendXInverted != b.IsBendXInverted
        || a.IsBendYInverted != b.IsBendYInverted;

    public static SavedAnchorBinding ToBinding(CreatedAnchorData entry)
    {
        // An entry without a spatial anchor has no id to store, so it throws; through BindingsOf
        // one such entry abandons the whole list instead of yielding a shorter one.
        var anchor = entry.Anchor as OVRSpatialAnchor
            ?? throw new InvalidOperationException("An anchor entry of the stencil has no anchor.");
        return new SavedAnchorBinding(entry.RelativeLocalPos, SerializableGuid.FromGuid(anchor.Uuid), entry.IsCenter);
    }

    internal static List<SavedAnchorBinding> BindingsOf(List<CreatedAnchorData> anchors)
    {
        var list = new List<SavedAnchorBinding>(anchors.Count);
        foreach (var entry in anchors) list.Add(ToBinding(entry));
        return list;
    }

    /// <summary>
    /// Brings an angle into 0 up to 360. The remainder keeps the sign of its input, hence the added
    /// turn: -450 leaves -90 and becomes 270, while 370 becomes 10.
    /// </summary>
    internal static float Positive(float degrees) => ((degrees % 360f) + 360f) % 360f;

    /// <summary>Moves a single-anchored stencil's anchor to where the stencil is (see <see cref="StencilCenterAnchor"/>).</summary>
    public Task UpdateCenterAnchor() => CenterAnchorMove.Update();
}
