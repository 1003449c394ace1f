using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Lumaquill.Pumpkin;

/// <summary>
/// Where the user stands for each photo of a pumpkin scan: 3 height rings × 9 azimuth sectors on an arc in front of
/// the navigation centre. Locates the centre (triangulated rays, or a chosen tracing centre), chooses the next
/// target cell, turns each analysed observation into a prompt or a candidate view, keeps the reserved and committed
/// views (which own their observations) and writes the coverage snapshot. Main thread only.
/// </summary>
public sealed class PumpkinViewCoverage : IDisposable
{
    public const float DistanceTolerance = 0.12f;
    public const float AimToleranceDegrees = 6f;
    public const int Cells = PumpkinScanQuality.Rings * PumpkinScanQuality.Sectors;

    public const string TrackingChangedText = "Camera tracking changed. Scan the tag again.";
    public const string FaceTracingAreaText = "Face the tracing area more directly, then choose its centre.";
    public const string CentreBeforeViewsText = "Choose the tracing centre before taking surface views.";
    public const string NewRunText = "A new coverage run is required after surface capture starts.";
    public const string InvalidCommitText = "Invalid capture commit.";

    private const int MaximumRays = 12;
    private const string SweepDetail = "Keep the dot centered in the ring.";
    private const string AroundDetail = "Stay at this height and move around the pumpkin until the dot sits inside the ring.";
    private const string HeightDetail = "Move to the next height, then sweep back the other way.";

    // The per-frame prompts are made once, so the position check allocates nothing.
    private static readonly PumpkinGuidePrompt BackPrompt = new("Move back until the dot fills the ring", SweepDetail, PumpkinMove.Back, -1f);
    private static readonly PumpkinGuidePrompt CloserPrompt = new("Move closer until the dot fills the ring", SweepDetail, PumpkinMove.Closer, -1f);
    private static readonly PumpkinGuidePrompt FinishingPrompt = new("Finishing your photos", "The last photos are being saved.", PumpkinMove.None, -1f);
    private static readonly PumpkinGuidePrompt RightPrompt = new("Move right around the pumpkin", AroundDetail, PumpkinMove.Right, -1f);
    private static readonly PumpkinGuidePrompt LeftPrompt = new("Move left around the pumpkin", AroundDetail, PumpkinMove.Left, -1f);
    private static readonly PumpkinGuidePrompt UpPrompt = new("Move your head up toward the ring", HeightDetail, PumpkinMove.Up, -1f);
    private static readonly PumpkinGuidePrompt DownPrompt = new("Move your head down toward the ring", HeightDetail, PumpkinMove.Down, -1f);
    private static readonly PumpkinGuidePrompt AlignPrompt = new("Move toward the centre of the ring", "Line the dot up with the middle of the ring.", PumpkinMove.None, -1f);
    private static readonly PumpkinGuidePrompt CapturingPrompt = new("Capturing photo", "Keep moving to the next ring after the chime.", PumpkinMove.None, -1f);
    private static readonly PumpkinGuidePrompt CompletePrompt = new("Scan complete", "Your photos are saved. Open Pumpkin models to check progress.", PumpkinMove.None, -1f);
    private static readonly PumpkinGuidePrompt WaitingPrompt = new("Waiting for camera tracking", "Stay here. Capture resumes automatically.", PumpkinMove.None, -1f);
    private static readonly PumpkinGuidePrompt PausedPrompt = new("Scan paused", "Tracking changed. Scan the tag again.", PumpkinMove.None, -1f);
    private static readonly PumpkinGuidePrompt CentreAgainPrompt =
        new("Choose your centre again", "Tracking changed. Choose Pause, then Change drawing area. Your photos are saved.", PumpkinMove.None, -1f);
    private static readonly PumpkinGuidePrompt LookAtCentrePrompt =
        new("Look at the pumpkin's centre", "Keep looking at the same pumpkin while moving your body sideways.", PumpkinMove.None, -1f);
    private static readonly PumpkinGuidePrompt ChooseCentrePrompt =
        new("Choose your tracing centre", "Point at the middle of your drawing area, then start the scan.", PumpkinMove.None, -1f);
    private static readonly PumpkinGuidePrompt TakingPrompt = new("Taking photo", "Keep looking at the pumpkin.", PumpkinMove.None, -1f);

    /// <summary>One candidate, reserved or committed photo; owns its observation.</summary>
    public sealed class View
    {
        public int Ring;
        public int Sector;
        public float Azimuth;
        public float Elevation;
        public Vector3 Direction;
        public Vector3 GuidanceDirection;
        public PumpkinScanObservation Observation = null!;
        public string? Image;
        public double Score;
        /// <summary>An earlier view this one supersedes; nothing chooses one yet, so it stays null.</summary>
        public View? Replaces;

        public int Cell => Ring * PumpkinScanQuality.Sectors + Sector;
    }

    private readonly List<(Vector3 Origin, Vector3 Direction)> rays = [];
    private readonly List<View> views = [];
    private readonly List<View> reserved = [];
    private readonly float[] targetElevations = (float[])PumpkinScanQuality.Elevations.Clone();
    private JsonObject? tracingCentre;
    // The mode read once from the record when it changes: reading its "schema" per call would allocate every frame.
    private bool continuousSweep;
    private Vector3 initialRight;
    private int sweepDirection;
    private string? movementKey;
    private float movementStartDistance;

    public string Id { get; } = Guid.NewGuid().ToString("N");
    public IReadOnlyList<View> Views => views;
    public Vector3 Centre { get; private set; }
    public Vector3 ObjectCentre { get; private set; }
    public JsonObject? TracingCentre => tracingCentre;
    public bool RequiresTracingCentre { get; set; }
    public IReadOnlyList<float> TargetElevations => targetElevations;
    public bool Located { get; private set; }
    public int Origin { get; private set; } = -1;
    public float CentreResidual { get; private set; }
    public float FrontAzimuth { get; private set; }
    public int Ring { get; private set; }
    public int TargetSector { get; private set; } = -1;
    public float CaptureDistance { get; private set; } = 0.5f;
    public PumpkinGuidePrompt? Guide { get; private set; }

    public bool ContinuousSweep => continuousSweep;
    public int CoveredCells => DistinctCells(views, null);
    public int CapturedCells => DistinctCells(views, reserved);
    public bool Complete => ContinuousSweep ? CoveredCells == Cells : Ring > 2;
    public float Progress => CapturedCells / (float)Cells;

    public int Filled(int ring)
    {
        int seen = 0;
        foreach (var v in views)
            if (v.Ring == ring) seen |= 1 << v.Sector;
        return BitOperations.PopCount((uint)seen);
    }

    private static int DistinctCells(List<View> a, List<View>? b)
    {
        int seen = 0;
        foreach (var v in a) seen |= 1 << v.Cell;
        if (b is not null)
            foreach (var v in b) seen |= 1 << v.Cell;
        return BitOperations.PopCount((uint)seen);
    }

    private bool Taken(int ring, int sector)
    {
        foreach (var v in views)
            if (v.Ring == ring && v.Sector == sector) return true;
        foreach (var v in reserved)
            if (v.Ring == ring && v.Sector == sector) return true;
        return false;
    }

    // ---- Angles ----

    public static float Azimuth(Vector3 v) => Wrap(MathF.Atan2(v.X, v.Z) * (180f / MathF.PI));

    public static float Elevation(Vector3 v)
    {
        float length = v.Length();
        return length < 0.00001f ? 0f : MathF.Asin(Math.Clamp(v.Y / length, -1f, 1f)) * (180f / MathF.PI);
    }

    /// <summary>The signed difference from angle a to angle b, −180..180.</summary>
    public static float Delta(float a, float b)
    {
        float d = Wrap(b - a);
        return d > 180f ? d - 360f : d;
    }

    public static float Angle(Vector3 u, Vector3 v)
    {
        double q = (double)u.LengthSquared() * v.LengthSquared();
        if (q < 1e-15) return 0f;
        return (float)(Math.Acos(Math.Clamp(Vector3.Dot(u, v) / Math.Sqrt(q), -1.0, 1.0)) * (180.0 / Math.PI));
    }

    private static float Wrap(float x) => Math.Clamp(x - 360f * MathF.Floor(x / 360f), 0f, 360f);

    private static int RoundHalfEven(float x) => (int)MathF.Round(x, MidpointRounding.ToEven);

    private static Vector3 Unit(Vector3 v)
    {
        float length = v.Length();
        return length < 0.00001f ? Vector3.Zero : v / length;
    }

    // ---- Cell geometry ----

    public float AzimuthForSector(int sector) => ContinuousSweep ? FrontAzimuth + 17.5f * sector - 70f : FrontAzimuth + 15f * sector - 60f;

    public Vector3 DirectionFor(int ring, int sector)
    {
        float a = AzimuthForSector(sector) * (MathF.PI / 180f), e = targetElevations[ring] * (MathF.PI / 180f);
        return new Vector3(MathF.Sin(a) * MathF.Cos(e), MathF.Sin(e), MathF.Cos(a) * MathF.Cos(e));
    }

    public bool TryGetTargetDirection(out Vector3 direction)
    {
        direction = Vector3.Zero;
        if (!Located || tracingCentre is null || TargetSector < 0 || Ring is < 0 or >= PumpkinScanQuality.Rings) return false;
        direction = DirectionFor(Ring, TargetSector);
        return true;
    }

    // ---- Centres ----

    /// <summary>A tracing centre touched in the room; every check runs before anything changes.</summary>
    public void SetContactCentre(Vector3 point, Vector3 head, int origin, JsonObject? record)
    {
        if (origin < 0 || (Origin >= 0 && origin != Origin)) throw new ArgumentException(TrackingChangedText);
        Validate(point, head);
        if (views.Count > 0 || reserved.Count > 0) throw new InvalidOperationException(CentreBeforeViewsText);
        if (!Located)
        {
            ObjectCentre = point;
            Located = true;
        }
        Origin = origin;
        SetTracingCentre(point, head, record);
        ChooseSweepTarget();
    }

    public void SetTracingCentre(Vector3 point, Vector3 camera, JsonObject? record)
    {
        if (!Located || views.Count > 0) throw new InvalidOperationException(CentreBeforeViewsText);
        Validate(point, camera);
        Centre = point;
        var offset = camera - point;
        CaptureDistance = Math.Clamp(offset.Length(), 0.4f, 0.7f);
        FrontAzimuth = Azimuth(offset);
        float e = Elevation(offset);
        bool contact = record is not null && PumpkinJson.TryInt(record["schema"], out int schema) && schema == 2;
        float c = contact ? Math.Clamp(e, 0f, 35f) : Math.Clamp(e, -5f, 5f);
        float step = contact ? 18f : 20f;
        targetElevations[0] = c - step;
        targetElevations[1] = c;
        targetElevations[2] = c + step;
        tracingCentre = record?.DeepClone() as JsonObject;
        continuousSweep = contact;
        sweepDirection = 0;
        TargetSector = -1;
        movementKey = null;
    }

    public void ClearTracingCentre()
    {
        if (views.Count > 0) throw new InvalidOperationException(NewRunText);
        tracingCentre = null;
        continuousSweep = false;
        Centre = ObjectCentre;
    }

    private static void Validate(Vector3 point, Vector3 from)
    {
        bool finite = float.IsFinite(point.X) && float.IsFinite(point.Y) && float.IsFinite(point.Z)
                      && float.IsFinite(from.X) && float.IsFinite(from.Y) && float.IsFinite(from.Z);
        var offset = from - point;
        float d = offset.Length();
        if (!finite || !(d >= 0.15f && d <= 2.0f) || MathF.Abs(Elevation(offset)) > 55f) throw new ArgumentException(FaceTracingAreaText);
    }

    /// <summary>One triangulation step: the observation's ray joins the others until they meet in a trustworthy point.</summary>
    public string? Locate(PumpkinScanObservation o)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (Origin < 0) Origin = o.Origin;
        if (o.Origin != Origin) return Say(CentreAgainPrompt);
        if (Located) return null;

        var origin = o.Position;
        if (rays.Count == 0)
        {
            var right = o.CameraToWorld.GetColumn(0);
            initialRight = Unit(new Vector3(right.X, 0f, right.Z));
            rays.Add((origin, o.Ray));
        }
        else
        {
            bool apart = true;
            foreach (var r in rays)
                if (Vector3.Distance(r.Origin, origin) < 0.04f) apart = false;
            if (apart) rays.Add((origin, o.Ray));
        }
        if (rays.Count > MaximumRays) rays.RemoveAt(0);

        if (rays.Count >= 3 && TryTriangulate(out _) is { } found)
        {
            if (found) return null;
            return Say(LookAtCentrePrompt);
        }
        float remaining = 0.12f - Vector3.Dot(origin - rays[0].Origin, initialRight);
        return Say(Movement("locate", PumpkinMove.Right, MathF.Max(remaining, 0.02f),
            "Move your head and body sideways, keeping the pumpkin in view. This measures its position."));
    }

    /// <summary>Null when the rays cannot yet give a point; true when the centre is located; false when the point is refused.</summary>
    private bool? TryTriangulate(out Vector3 centre)
    {
        centre = default;
        // Least squares: the point with the smallest summed squared distance to every ray.
        double[,] a = new double[3, 3];
        double[] b = new double[3];
        foreach (var (p, d) in rays)
        {
            double[] dv = [d.X, d.Y, d.Z], pv = [p.X, p.Y, p.Z];
            for (int i = 0; i < 3; i++)
                for (int j = 0; j < 3; j++)
                {
                    double m = (i == j ? 1 : 0) - dv[i] * dv[j];
                    a[i, j] += m;
                    b[i] += m * pv[j];
                }
        }
        double det = a[0, 0] * (a[1, 1] * a[2, 2] - a[1, 2] * a[2, 1]) - a[0, 1] * (a[1, 0] * a[2, 2] - a[1, 2] * a[2, 0]) + a[0, 2] * (a[1, 0] * a[2, 1] - a[1, 1] * a[2, 0]);
        if (Math.Abs(det) < 0.001 || Angle(rays[0].Direction, rays[^1].Direction) < 5f) return null;
        double x = (b[0] * (a[1, 1] * a[2, 2] - a[1, 2] * a[2, 1]) - a[0, 1] * (b[1] * a[2, 2] - a[1, 2] * b[2]) + a[0, 2] * (b[1] * a[2, 1] - a[1, 1] * b[2])) / det;
        double y = (a[0, 0] * (b[1] * a[2, 2] - a[1, 2] * b[2]) - b[0] * (a[1, 0] * a[2, 2] - a[1, 2] * a[2, 0]) + a[0, 2] * (a[1, 0] * b[2] - b[1] * a[2, 0])) / det;
        double z = (a[0, 0] * (a[1, 1] * b[2] - b[1] * a[2, 1]) - a[0, 1] * (a[1, 0] * b[2] - b[1] * a[2, 0]) + b[0] * (a[1, 0] * a[2, 1] - a[1, 1] * a[2, 0])) / det;
        centre = new Vector3((float)x, (float)y, (float)z);
        float residual = 0f;
        bool usable = true;
        foreach (var (p, d) in rays)
        {
            var toCentre = centre - p;
            residual = MathF.Max(residual, Vector3.Cross(toCentre, d).Length());
            if (Vector3.Dot(toCentre, d) < 0.15f || toCentre.Length() > 2.0f) usable = false;
        }
        if (residual > 0.035f || !usable) return false;
        CentreResidual = residual;
        Centre = ObjectCentre = centre;
        FrontAzimuth = Azimuth(rays[0].Origin - centre);
        Located = true;
        return true;
    }

    // ---- Prompts ----

    private string Say(PumpkinGuidePrompt prompt)
    {
        Guide = prompt;
        return prompt.Text;
    }

    /// <summary>A distance to go, in 5 cm steps, with progress since the same movement began.</summary>
    internal PumpkinGuidePrompt Movement(string key, PumpkinMove move, float metres, string detail)
    {
        float start;
        if (key == movementKey) start = movementStartDistance;
        else
        {
            movementKey = key;
            start = movementStartDistance = MathF.Max(metres, 0.01f);
        }
        float progress = Math.Clamp(1f - metres / start, 0f, 1f);
        int centimetres = Math.Max(5, 5 * RoundHalfEven(metres * 100f / 5f));
        string title = string.Format(CultureInfo.InvariantCulture, "Move {0} about {1} cm", move.ToString().ToLowerInvariant(), centimetres);
        return new PumpkinGuidePrompt(title, detail, move, progress);
    }

    private PumpkinGuidePrompt HeightPrompt(Vector3 x)
    {
        int ring = Math.Min(Ring, PumpkinScanQuality.Rings - 1);
        float h = new Vector2(x.X - Centre.X, x.Z - Centre.Z).Length();
        float dy = h * MathF.Tan(targetElevations[ring] * (MathF.PI / 180f)) - (x.Y - Centre.Y);
        bool up = dy > 0;
        return Movement("height/" + ring.ToString(CultureInfo.InvariantCulture), up ? PumpkinMove.Up : PumpkinMove.Down, MathF.Abs(dy),
            up ? "Raise your head and body. Keep the same distance and look at the pumpkin."
               : "Lower your head and body. Keep the same distance and look at the pumpkin.");
    }

    /// <summary>The prompt that leads to the next target.</summary>
    public PumpkinGuidePrompt NextGuide(PumpkinScanObservation o)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (Complete) return CompletePrompt;
        if (ContinuousSweep) return SweepPrompt(o.GuidancePosition);
        var rel = o.Position - Centre;
        if (MathF.Abs(Elevation(rel) - targetElevations[Ring]) > 10f) return HeightPrompt(o.Position);
        float a = Azimuth(rel);
        if (TargetSector < 0) ChooseNextTarget(Math.Clamp(RoundHalfEven((Delta(FrontAzimuth, a) + 60f) / 15f), 0, 8));
        if (TargetSector < 0) return CompletePrompt;
        float e = Delta(a, FrontAzimuth - 60f + 15f * TargetSector);
        float metres = new Vector2(rel.X, rel.Z).Length() * MathF.Abs(e) * (MathF.PI / 180f);
        return Movement("view/" + Ring.ToString(CultureInfo.InvariantCulture) + "/" + TargetSector.ToString(CultureInfo.InvariantCulture),
            e > 0 ? PumpkinMove.Left : PumpkinMove.Right, metres,
            "Move your body around the pumpkin. Keep the same height and distance, and keep looking at it.");
    }

    /// <summary>Continuous sweep: none when the viewer stands at the target viewpoint, else the way there. Allocates nothing.</summary>
    public PumpkinGuidePrompt? PositionGuide(Vector3 viewer)
    {
        var v = viewer - Centre;
        float d = v.Length();
        if (d < (1f - DistanceTolerance) * CaptureDistance) return BackPrompt;
        if (d > (1f + DistanceTolerance) * CaptureDistance) return CloserPrompt;
        if (TargetSector < 0) ChooseSweepTarget();
        if (TargetSector < 0) return FinishingPrompt;
        float delta = Delta(Azimuth(v), AzimuthForSector(TargetSector));
        if (MathF.Abs(delta) > AimToleranceDegrees) return delta < 0 ? RightPrompt : LeftPrompt;
        float e = Elevation(v), t = targetElevations[Ring];
        if (MathF.Abs(e - t) > AimToleranceDegrees) return e < t ? UpPrompt : DownPrompt;
        if (Angle(v, DirectionFor(Ring, TargetSector)) > AimToleranceDegrees) return AlignPrompt;
        return null;
    }

    private PumpkinGuidePrompt SweepPrompt(Vector3 x) => PositionGuide(x) ?? CapturingPrompt;

    /// <summary>Continuous sweep: why this observation may not be taken yet, or none.</summary>
    public PumpkinGuidePrompt? CapturePoseProblem(PumpkinScanObservation o)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (!o.PoseValid || !o.MetadataMatched || !(o.ExposureSeconds > 0) || !o.MotionAvailable) return WaitingPrompt;
        if (o.Origin != Origin) return PausedPrompt;
        if (Complete || TargetSector < 0) return NextGuide(o);
        return PositionGuide(o.GuidancePosition) ?? PumpkinCameraFraming.Check(o, Centre);
    }

    public double ExposureSmearPixels(PumpkinScanObservation o)
    {
        ArgumentNullException.ThrowIfNull(o);
        return o.ExposureSeconds * o.Fx * (o.AngularSpeed + o.LinearSpeed / Math.Max(Vector3.Distance(Centre, o.Position), 0.15));
    }

    // ---- Evaluation ----

    /// <summary>
    /// The decision for one analysed observation: a prompt's text (also <see cref="Guide"/>), or none with a
    /// candidate view that asks for this photo to be stored. The nearest committed view is given as the neighbour.
    /// </summary>
    public string? Evaluate(PumpkinScanObservation o, out View? candidate, out View? neighbour)
    {
        ArgumentNullException.ThrowIfNull(o);
        candidate = null;
        neighbour = null;
        return ContinuousSweep ? EvaluateSweep(o, out candidate, out neighbour) : EvaluateLegacy(o, out candidate, out neighbour);
    }

    private string? EvaluateLegacy(PumpkinScanObservation o, out View? candidate, out View? neighbour)
    {
        candidate = null;
        neighbour = null;
        if (RequiresTracingCentre && tracingCentre is null) return Say(ChooseCentrePrompt);
        if (Complete) return Say(NextGuide(o));
        if (Locate(o) is { } located) return located;
        if (ExposureSmearPixels(o) > PumpkinScanQuality.MaximumExposureSmearPixels)
        {
            var next = NextGuide(o);
            return Say(new PumpkinGuidePrompt("Move more slowly", "Follow the arrow with smaller, slower steps. Photos save as you move.", next.Move, next.Progress));
        }
        var position = o.Position;
        var direction = Unit(position - Centre);
        float e = Elevation(direction);
        if (MathF.Abs(e - targetElevations[Ring]) > 10f) return Say(HeightPrompt(position));
        float a = Azimuth(direction), f = Delta(FrontAzimuth, a);
        if (MathF.Abs(f) > 67.5f) return Say(NextGuide(o));
        int sector = Math.Clamp(RoundHalfEven((f + 60f) / 15f), 0, 8);
        foreach (var v in views)
            if (v.Ring == Ring && (v.Sector == sector || MathF.Abs(Delta(v.Azimuth, a)) < 6f))
                return Say(NextGuide(o));
        neighbour = Nearest(direction, out float angle);
        if (neighbour is not null && angle < 8f && neighbour.Ring != Ring) return Say(HeightPrompt(position));
        if (neighbour is not null && angle > 32f) return Say(NextGuide(o));
        candidate = new View { Ring = Ring, Sector = sector, Azimuth = a, Elevation = e, Direction = direction, Observation = o };
        Guide = TakingPrompt;
        return null;
    }

    private string? EvaluateSweep(PumpkinScanObservation o, out View? candidate, out View? neighbour)
    {
        candidate = null;
        neighbour = null;
        if (CapturePoseProblem(o) is { } problem) return Say(problem);
        var position = o.Position;
        var direction = Unit(position - Centre);
        float e = Elevation(direction), a = Azimuth(direction);
        double smear = ExposureSmearPixels(o);
        if (Complete || TargetSector < 0) return Say(NextGuide(o));
        if (Taken(Ring, TargetSector)) return Say(SweepPrompt(position));
        neighbour = Nearest(direction, out _);
        candidate = new View
        {
            Ring = Ring, Sector = TargetSector, Azimuth = a, Elevation = e, Direction = direction, Observation = o,
            GuidanceDirection = DirectionFor(Ring, TargetSector),
            Score = 0.08 * o.FeatureCells + Math.Log(Math.Max(o.Sharpness, 0) + 1) + 0.5 * Math.Log(Math.Max(o.Features, 0) + 1) - 0.45 * smear,
        };
        Guide = SweepPrompt(position);
        return null;
    }

    /// <summary>The committed view nearest in direction, the earliest on a tie.</summary>
    private View? Nearest(Vector3 direction, out float angle)
    {
        View? best = null;
        angle = float.MaxValue;
        foreach (var v in views)
        {
            float d = Angle(v.Direction, direction);
            if (d < angle)
            {
                angle = d;
                best = v;
            }
        }
        return best;
    }

    // ---- Targets ----

    /// <summary>Legacy: the open sector of the current ring at <paramref name="from"/>, else the nearest one ahead in the sweep direction.</summary>
    private void ChooseNextTarget(int from)
    {
        movementKey = null;
        if (Complete)
        {
            TargetSector = -1;
            return;
        }
        int filled = 0;
        foreach (var v in views)
            if (v.Ring == Ring) filled |= 1 << v.Sector;
        bool Open(int s) => (filled & (1 << s)) == 0;
        if (from is >= 0 and <= 8 && Open(from))
        {
            TargetSector = from;
            return;
        }
        if (sweepDirection == 0) sweepDirection = from < 4 ? -1 : 1;
        int best = Pick(s => Open(s) && sweepDirection * (s - from) > 0);
        if (best < 0)
        {
            sweepDirection = -sweepDirection;
            best = Pick(Open);
        }
        TargetSector = best;

        int Pick(Func<int, bool> allowed)
        {
            int chosen = -1;
            for (int s = 0; s <= 8; s++)
                if (allowed(s) && (chosen < 0 || Math.Abs(s - from) < Math.Abs(chosen - from))) chosen = s;
            return chosen;
        }
    }

    /// <summary>Serpentine order: ring 0 sectors 8 to 0, ring 1 sectors 0 to 8, ring 2 sectors 8 to 0; the first free cell.</summary>
    private void ChooseSweepTarget()
    {
        for (int ring = 0; ring < PumpkinScanQuality.Rings; ring++)
            for (int k = 0; k < PumpkinScanQuality.Sectors; k++)
            {
                int sector = ring % 2 == 0 ? 8 - k : k;
                if (Taken(ring, sector)) continue;
                Ring = ring;
                TargetSector = sector;
                return;
            }
        TargetSector = -1;
    }

    public void AdvanceTarget() => ChooseSweepTarget();

    // ---- Views ----

    public void Reserve(View view)
    {
        ArgumentNullException.ThrowIfNull(view);
        reserved.Add(view);
        ChooseSweepTarget();
    }

    public void CancelReservation(View view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (reserved.Remove(view)) view.Observation?.Dispose();
        ChooseSweepTarget();
    }

    public void Commit(View? view, string image, bool advance)
    {
        if (view is null || views.Contains(view)) throw new InvalidOperationException(InvalidCommitText);
        reserved.Remove(view);
        view.Image = image;
        views.Add(view);
        if (!ContinuousSweep)
        {
            if (Filled(Ring) == PumpkinScanQuality.Sectors)
            {
                Ring++;
                sweepDirection = -sweepDirection;
            }
            ChooseNextTarget(view.Sector);
        }
        else if (advance) ChooseSweepTarget();
    }

    // ---- Fill measures ----

    /// <summary>1 inside the accepted distance band, falling off on both sides.</summary>
    public float DistanceFill(Vector3 viewer)
    {
        float d = Vector3.Distance(viewer, Centre), near = (1f - DistanceTolerance) * CaptureDistance, far = (1f + DistanceTolerance) * CaptureDistance;
        return Math.Clamp(d < near ? d / near : far / MathF.Max(d, far), 0f, 1f);
    }

    /// <summary>1 within 6° and ±12 % of the target viewpoint, 0 beyond 8° or ±14 %.</summary>
    public float FramingHandoff(Vector3 viewer)
    {
        if (!TryGetTargetDirection(out var target)) return 0f;
        var v = viewer - Centre;
        float worst = MathF.Max(Angle(v, target), MathF.Max(MathF.Abs(Delta(Azimuth(v), AzimuthForSector(TargetSector))), MathF.Abs(Elevation(v) - targetElevations[Ring])));
        float angular = Math.Clamp((8f - worst) * 0.5f, 0f, 1f);
        float distance = Math.Clamp((0.14f - MathF.Abs(v.Length() / CaptureDistance - 1f)) / 0.02f, 0f, 1f);
        return MathF.Min(angular, distance);
    }

    // ---- Snapshot ----

    public JsonObject Snapshot()
    {
        bool sweep = ContinuousSweep;
        var offsets = new JsonArray();
        for (int s = 0; s < PumpkinScanQuality.Sectors; s++) offsets.Add(AzimuthForSector(s) - FrontAzimuth);
        return new JsonObject
        {
            ["id"] = Id,
            ["policyVersion"] = PumpkinScanQuality.Version,
            ["complete"] = Complete,
            ["profile"] = "front_arc",
            ["arcDegrees"] = sweep ? 140 : 120,
            ["frontAzimuthDegrees"] = FrontAzimuth,
            ["scope"] = "Front camera sweep at three heights; reconstructed surface extent and coverage unverified",
            ["centre"] = Located ? Point(Centre) : null,
            ["centreResidualMeters"] = CentreResidual,
            ["objectCentre"] = Located ? Point(ObjectCentre) : null,
            ["tracingCentre"] = tracingCentre?.DeepClone(),
            ["navigationCentreIsMeasuredSurface"] = false,
            ["tracingCentreRequired"] = RequiresTracingCentre,
            ["targetElevationDegrees"] = new JsonArray(targetElevations[0], targetElevations[1], targetElevations[2]),
            ["sectorsPerRing"] = PumpkinScanQuality.Sectors,
            ["viewpointRevision"] = tracingCentre is not null ? PumpkinScanQuality.ViewpointRevision : 1,
            ["guidancePoseReference"] = sweep ? "historical_head_when_available" : "historical_camera",
            ["azimuthToleranceDegrees"] = sweep ? 6.0 : 7.5,
            ["elevationToleranceDegrees"] = sweep ? 6 : 10,
            ["captureDistanceMeters"] = CaptureDistance,
            ["distanceToleranceFraction"] = DistanceTolerance,
            ["cameraFramingMarginFraction"] = sweep ? PumpkinCameraFraming.Margin : 0,
            ["imageMatchesRequiredForCapture"] = false,
            ["featureCountRequiredForCapture"] = false,
            ["nextSector"] = TargetSector,
            ["capturePattern"] = sweep ? "horizontal_serpentine_low_to_high" : "horizontal_passes",
            ["selectionPolicy"] = sweep ? "highlighted_target_with_distinct_viewpoints" : "first_usable_view",
            ["retainedSurfacePhotos"] = views.Count,
            ["coveredCells"] = CoveredCells,
            ["targetAzimuthOffsetsDegrees"] = offsets,
            ["filledPerRing"] = new JsonArray(Filled(0), Filled(1), Filled(2)),
            ["reconstructionVerified"] = false,
        };
    }

    private static JsonArray Point(Vector3 p) => new(p.X, p.Y, p.Z);

    /// <summary>Releases the committed views' observations; reserved views stay with their saves.</summary>
    public void Dispose()
    {
        foreach (var v in views) v.Observation?.Dispose();
        views.Clear();
    }
}
