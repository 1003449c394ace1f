/*
 * Turns a stream of single-frame tag observations into one world pose, or into the text telling
 * the user what to do next. Each Add drops samples that no longer belong to the same scan, runs
 * Gate, regroups the samples around the one with most neighbours, then tests count, time span,
 * viewpoint spread and precision. Complete holds only for the latest Add, since every call clears
 * it first, so Result has to be read before another observation goes in. Reason carries the
 * guidance for the latest outcome. Reset empties the scan but keeps the profile, so one instance
 * can serve several scans.
 */
using System.Globalization;
using System.Numerics;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Markers;

/// <summary>
/// The multi-frame consensus of one tag scan: gates each observation with a guidance text, keeps a sliding window of
/// accepted samples, finds the largest group that agrees, and is complete once enough agreeing samples over enough
/// time pin the world pose down to <see cref="MarkerTrackingProfile.equivalentDisplacement"/> at the stencil's
/// extent. Unusable input never raises. Main thread.
/// </summary>
public sealed class MarkerQualityAccumulator
{
    public const string KeepWholeTagText = "Keep the whole tag visible.";
    public const string KeepInViewText = "Keep the tag in view.";
    public const string NotReadyText = "Getting ready to scan...";
    public const string CornersInsideText = "Keep all four tag corners inside the camera view.";
    public const string MoveCloserLargerText = "Move closer so the whole tag appears larger.";
    public const string MoveFartherText = "Move farther away from the tag.";
    public const string MoveCloserText = "Move closer to the tag.";
    public const string LookDirectlyText = "Look more directly at the tag.";
    public const string FlatPrintText = "Tag detected. Keep the print flat and try a slightly different angle.";
    public const string AmbiguousText = "View the tag from a slightly different angle";
    public const string FoundText = "Tag found. Keep it in view while we refine placement.";
    public const string CheckingText = "Checking tag position. Keep the print still.";
    public const string SidewaysText = "Move your head a little sideways while keeping the tag in view.";
    public const string RefiningSidewaysText = "Refining alignment. Keep the tag still and move your head slowly sideways.";
    public const string RefiningAngleText = "Refining alignment. Look at the tag from a slightly different angle.";
    public const string NoStableResultText = "No stable result.";

    private readonly MarkerTrackingProfile profile;
    private readonly bool allowComparison;
    /// <summary>
    /// Kept in arrival order, which Add makes time order; the gap test, the eviction of the oldest
    /// and consensus[0] as the earliest member all depend on it.
    /// </summary>
    private readonly List<MarkerObservation> samples = new();
    private readonly List<MarkerObservation> consensus = new();
    /// <summary>
    /// Time of the newest observation with a finite timestamp, including ones Gate rejected, so it
    /// can be later than the last entry in samples.
    /// </summary>
    private double latestTimestamp;
    private Pose? refined;
    private MarkerObservation? lastObservation;
    /// <summary>
    /// Limits for the latest observation, in pixels. Add sets them before Gate reads them, and
    /// Diagnostics prints them.
    /// </summary>
    private double rmsLimit;
    private double residualLimit;

    public MarkerQualityAccumulator(MarkerTrackingProfile profile, bool allowNonpersistableComparison)
    {
        this.profile = profile ?? throw new ArgumentNullException(nameof(profile));
        allowComparison = allowNonpersistableComparison;
    }

    public MarkerTrackingProfile Profile => profile;
    public string? Reason { get; private set; }
    public bool Complete { get; private set; }
    public bool AcceptedLast { get; private set; }
    public int SampleCount => samples.Count;
    public int ConsensusCount => consensus.Count;

    /// <summary>
    /// The two error limits are left alone: Diagnostics stops at the null lastObservation, and the
    /// next Add recomputes them before use.
    /// </summary>
    public void Reset(string? reason)
    {
        samples.Clear();
        consensus.Clear();
        latestTimestamp = 0;
        refined = null;
        lastObservation = null;
        Complete = false;
        AcceptedLast = false;
        Reason = reason;
    }

    /// <summary>0 to 2 for the progress of the consensus towards its sample count, 3 once complete.</summary>
    public int Groups => Complete ? 3 : Math.Min(2, consensus.Count * 3 / Math.Max(1, profile.sampleCount));

    /// <summary>The stable pose: the ray fit when one ran, else the consensus average.</summary>
    public Pose Result()
    {
        if (!Complete) throw new InvalidOperationException(NoStableResultText);
        return refined ?? Average(consensus);
    }

    public string Diagnostics
    {
        get
        {
            if (lastObservation is not { } o) return "No observation";
            return string.Format(CultureInfo.InvariantCulture,
                "sidePx={0:F2}; rmsPx={1:F3}/{2:F3}; cornerPx={3:F3}/{4:F3}; samples={5}; consensus={6}; accepted={7}; complete={8}; reason={9}",
                o.sidePixels, o.rms, rmsLimit, o.maxResidual, residualLimit, samples.Count, consensus.Count,
                AcceptedLast ? "True" : "False", Complete ? "True" : "False", Reason);
        }
    }

    /// <summary>True exactly when the scan is stable after <paramref name="o"/>; <paramref name="stencilRadius"/> is the stencil's reach from the tag point, metres.</summary>
    public bool Add(MarkerObservation? o, float stencilRadius)
    {
        Complete = false;
        AcceptedLast = false;
        refined = null;

        if (o is not null && samples.Count > 0)
        {
            var first = samples[0];
            var last = samples[^1];
            // Any change of capture, calibration, generation or identity, a step back in time, or
            // too long a gap since the last accepted sample ends the window. An observation with
            // neither target nor comparison flag skips the identity test, so a missed detection
            // fails in Gate without discarding the samples.
            bool continues = first.captureIdentity.Equals(o.captureIdentity)
                             && string.Equals(first.calibrationId, o.calibrationId, StringComparison.Ordinal)
                             && first.generation == o.generation
                             && first.originGeneration == o.originGeneration
                             && (!(o.target is not null || o.nonpersistableComparison) || SameIdentity(first, o))
                             && double.IsFinite(o.timestampSeconds)
                             && o.timestampSeconds >= latestTimestamp
                             && o.timestampSeconds - last.timestampSeconds <= profile.maxGapSeconds;
            // The same frame delivered twice must not count as new evidence, so samples, consensus
            // and Reason stay as they were.
            if (continues && o.timestampSeconds == latestTimestamp) return false;
            if (!continues) Reset(KeepInViewText);
        }

        if (o is not null && double.IsFinite(o.timestampSeconds))
        {
            latestTimestamp = o.timestampSeconds;
            // Runs before Gate, so old samples expire even while new observations are being
            // rejected.
            samples.RemoveAll(s => o.timestampSeconds - s.timestampSeconds > profile.maxWindowSeconds);
            consensus.RemoveAll(c => !samples.Contains(c));
        }

        lastObservation = o;
        float side = o?.sidePixels ?? 0f;
        // The allowed error grows with the tag's size in the image but never falls below the fixed
        // floor. With a floor of 0.5 px and a relative limit of 0.01, a 40 px side allows 0.5 px
        // and a 100 px side allows 1 px.
        rmsLimit = Math.Max(profile.maxRms, profile.maxRelativeRms * side);
        residualLimit = Math.Max(profile.maxResidual, profile.maxRelativeResidual * side);

        if (Gate(o, stencilRadius) is { } reason)
        {
            Reason = reason;
            return false;
        }

        samples.Add(o!);
        // Bounds the list, and with it the pairwise comparison below: with a sampleCount of 10,
        // the 41st sample pushes out the oldest.
        if (samples.Count > 4 * profile.sampleCount) samples.RemoveAt(0);
        consensus.RemoveAll(c => !samples.Contains(c));

        // Picks the sample with the most neighbours as anchor; the strict comparison keeps the
        // earliest on a tie. Members are near the anchor, not necessarily near each other, so two
        // of them can lie up to twice dispersionMeters apart.
        int anchor = -1, bestCount = -1;
        for (int i = 0; i < samples.Count; i++)
        {
            int count = 0;
            foreach (var s in samples)
                if (Near(samples[i], s)) count++;
            if (count > bestCount)
            {
                bestCount = count;
                anchor = i;
            }
        }
        consensus.Clear();
        foreach (var s in samples)
            if (Near(samples[anchor], s)) consensus.Add(s);

        AcceptedLast = consensus.Contains(o!);
        Reason = AcceptedLast ? FoundText : CheckingText;
        if (!AcceptedLast) return false;

        // Needs enough members, at least 80% of the window in agreement, and enough time since the
        // earliest member. With 10 samples, 8 agreeing pass the share test and 7 do not.
        if (consensus.Count < profile.sampleCount
            || consensus.Count < 0.8 * samples.Count
            || o!.timestampSeconds - consensus[0].timestampSeconds < profile.minWindowSeconds)
            return false;

        var average = Average(consensus);
        // The ray fit runs only when the profile asks for a viewpoint baseline; otherwise refined
        // stays null and Result returns the average. The average is also handed to the fit.
        if (profile.minimumViewBaselineMeters > 0)
        {
            if (MarkerRayFit.Baseline(consensus) < profile.minimumViewBaselineMeters)
            {
                Reason = SidewaysText;
                return false;
            }
            double meanSide = 0;
            foreach (var c in consensus) meanSide += c.sidePixels;
            meanSide /= consensus.Count;
            double fitLimit = Math.Max(profile.maxRms, profile.maxRelativeRms * meanSide);
            if (!MarkerRayFit.TryFit(consensus, average, out var fitted, out double fitRms) || fitRms > fitLimit)
            {
                Reason = RefiningSidewaysText;
                return false;
            }
            refined = fitted;
        }

        int n = consensus.Count;
        double sum = 0;
        foreach (var c in consensus)
        {
            double d = MarkerGeometry.ExtentDisplacement(average, c.worldPose, stencilRadius);
            sum += d * d;
        }
        // Twice the standard error of the mean displacement at the stencil's reach. Ten members
        // each 3 mm off give sum 90, divided by 10 * 9 is 1, so precision is 2 mm. A single member
        // divides by zero, and the resulting NaN or infinity cannot meet a finite limit.
        double precision = 2 * Math.Sqrt(sum / (n * (n - 1.0)));
        Complete = precision <= profile.equivalentDisplacement;
        if (Complete) return true;
        Reason = RefiningAngleText;
        return false;
    }

    /// <summary>The guidance of the first gate <paramref name="o"/> fails, or null when it passes them all.</summary>
    private string? Gate(MarkerObservation? o, float stencilRadius)
    {
        if (o is null) return KeepWholeTagText;
        // Only null passes a gate, so an empty rejection on an ineligible observation still fails,
        // with an empty reason.
        if (o.rejection is not null && (o.rejection.Length > 0 || !Eligible(o))) return o.rejection;
        if (!Eligible(o)) return KeepWholeTagText;
        // Has to precede the range checks: comparisons with NaN are false, so a NaN would slip
        // through them.
        if (!SavedMarkerBinding.Finite(o.worldPose.Position) || !SavedMarkerBinding.Finite(o.cameraPose.Position)
            || !SavedMarkerBinding.Unit(o.worldPose.Rotation) || !SavedMarkerBinding.Unit(o.cameraPose.Rotation)
            || !float.IsFinite(o.sidePixels) || !float.IsFinite(o.borderPixels) || !float.IsFinite(o.viewAngle)
            || !double.IsFinite(o.timestampSeconds) || !(o.timestampSeconds > 0)
            || !double.IsFinite(o.ageMilliseconds) || !double.IsFinite(o.rms) || !double.IsFinite(o.maxResidual))
            return o.rejection ?? KeepWholeTagText;
        if (o.ageMilliseconds < -2 || o.ageMilliseconds > 150) return NotReadyText;
        if (o.borderPixels < profile.borderPixels) return CornersInsideText;
        if (o.sidePixels < profile.minimumSidePixels) return MoveCloserLargerText;
        float distance = o.cameraPose.Position.Length();
        float size = o.target?.blackSquareMeters ?? 0.1f;
        // The near limit shrinks for small tags: a 0.1 m tag gives 0.2 m and a 0.04 m tag gives
        // 0.1 m, unless minDistance is lower still.
        if (distance < MathF.Min(profile.minDistance, MathF.Max(0.1f, 2f * size))) return MoveFartherText;
        if (distance > profile.maxDistance) return MoveCloserText;
        if (o.viewAngle > profile.maxViewAngle) return LookDirectlyText;
        if (o.rms > rmsLimit || o.maxResidual > residualLimit) return FlatPrintText;
        // A second pose matters only if it differs visibly and fits almost as well. With rms 0.2
        // and alternateRms 0.5 the gap is 0.3 and the ratio 2.5, and both must reach their
        // minimum. The default infinite alternateRms never counts as ambiguous, and 1e-9 avoids
        // dividing by zero.
        if (o.alternate is { } alt
            && MarkerGeometry.AngleDegrees(alt.Rotation, o.cameraPose.Rotation) > 0.5f
            && MarkerGeometry.ExtentDisplacement(o.cameraPose, alt, stencilRadius) > profile.equivalentDisplacement
            && (o.alternateRms - o.rms < profile.minAmbiguityGap || o.alternateRms / Math.Max(o.rms, 1e-9) < profile.minAmbiguityRatio))
            return AmbiguousText;
        return null;
    }

    /// <summary>
    /// A comparison observation must carry no target and be allowed by the constructor flag; any
    /// other needs a valid target.
    /// </summary>
    private bool Eligible(MarkerObservation o) =>
        o.nonpersistableComparison
            ? allowComparison && o.target is null && o.comparisonId is >= 0 and <= 49
            : o.target is { } t && t.IsValid();

    private bool Near(MarkerObservation a, MarkerObservation b) =>
        Vector3.Distance(a.worldPose.Position, b.worldPose.Position) <= profile.dispersionMeters
        && MarkerGeometry.AngleDegrees(a.worldPose.Rotation, b.worldPose.Rotation) <= profile.dispersionDegrees;

    private static bool SameIdentity(MarkerObservation a, MarkerObservation b)
    {
        if (a.nonpersistableComparison)
            return b.nonpersistableComparison && a.target is null && b.target is null && a.comparisonId == b.comparisonId;
        if (b.nonpersistableComparison) return false;
        return a.target is not null && a.target.SameTarget(b.target);
    }

    /// <summary>
    /// Needs at least one member, as the first rotation sets the reference sign.
    /// </summary>
    private static Pose Average(List<MarkerObservation> members)
    {
        var position = Vector3.Zero;
        var sum = Vector4.Zero;
        var first = members[0].worldPose.Rotation;
        foreach (var m in members)
        {
            position += m.worldPose.Position;
            var q = m.worldPose.Rotation;
            // q and -q are the same rotation but would cancel in the sum, so each is flipped to
            // the first one's side.
            if (Quaternion.Dot(q, first) < 0) q = -q;
            sum += new Vector4(q.X, q.Y, q.Z, q.W);
        }
        position /= members.Count;
        float length = sum.Length();
        // Dividing by the length restores a unit quaternion; a near-zero sum yields the all-zero
        // default, not the identity.
        var rotation = length <= 1e-5f ? default : new Quaternion(sum.X / length, sum.Y / length, sum.Z / length, sum.W / length);
        return new Pose(position, rotation);
    }
}
