using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Media;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Markers;
using Lumaquill.Platform.Headset;

namespace Lumaquill.Pumpkin;

/// <summary>
/// Leads the contact sweep in the room: a dot on the drawing-area centre and a ring 6 cm in front of it toward the
/// next viewpoint. The user walks until the dot sits in the ring and fills it; each reserved photo flashes both green
/// and plays a short two-tone chirp.
/// </summary>
public sealed class PumpkinSurfaceGuide : Behaviour
{
    public const float RingOffset = 0.06f;
    public const float RingMeters = 0.042f;
    public const float DotMeters = 0.008f;
    /// <summary>The dot's size at full fill: its coloured disc (0.45 of it) then meets the ring's inner edge (0.35 of the ring).</summary>
    public const float FullDotMeters = 0.03266667f;
    public const float MinimumDepth = 0.1f;
    public const double ConfirmationSeconds = 0.2;
    public const int SortingOrder = 32000;
    public const int ChirpRate = 24000;
    public const int ChirpSamples = 5520;
    public const float ChirpVolume = 0.18f;
    public const string ChirpName = "Pumpkin view saved";
    // Canvas units across each element; its scale gives the size in metres.
    private const float Units = 100f;

    public static readonly Color SeekingColour = new Color32(71, 166, 236, 255).ToColor();
    public static readonly Color ReadyColour = new Color32(255, 255, 255, 255).ToColor();
    public static readonly Color StartColour = new Color32(161, 233, 255, 255).ToColor();

    private PumpkinPhotoSession? session;
    private RectTransform? root, ring, dot;
    private PumpkinSurfaceGuideGraphic? ringGraphic, dotGraphic;
    private Material? overlay;
    private AudioSource? confirmationSound;
    private AudioClip? chirp;
    private Vector3 confirmedCentre, confirmedTarget;
    private double confirmedUntil = double.NegativeInfinity;

    public bool ShowingReady { get; private set; }
    public bool ShowingConfirmation => Now < confirmedUntil;
    public double ConfirmationSecondsRemaining => Math.Max(0, confirmedUntil - Now);

    public RectTransform? Root => root;
    public RectTransform? Ring => ring;
    public RectTransform? Dot => dot;
    public PumpkinSurfaceGuideGraphic? RingGraphic => ringGraphic;
    public PumpkinSurfaceGuideGraphic? DotGraphic => dotGraphic;
    public AudioSource? ConfirmationSound => confirmationSound;
    public Material? Overlay => overlay;

    /// <summary>The dot's side in metres as last drawn.</summary>
    public float DotSizeMeters { get; private set; } = DotMeters;

    /// <summary>Whether the guide is drawn now.</summary>
    public bool Visible => root is not null && root.GameObject.ActiveSelf;

    private static double Now => Time.UnscaledTimeAsDouble;

    public void Initialize(PumpkinPhotoSession photoSession)
    {
        ArgumentNullException.ThrowIfNull(photoSession);
        if (session is not null) session.SurfacePhotoCaptured -= Confirm;
        session = photoSession;
        session.SurfacePhotoCaptured += Confirm;
        if (root is not null) return;

        chirp = Chirp();
        confirmationSound = GameObject.AddComponent<AudioSource>();
        confirmationSound.PlayOnAwake = false;
        confirmationSound.SpatialBlend = 0f;
        confirmationSound.Volume = ChirpVolume;
        confirmationSound.Clip = chirp;

        MarkerArt.EnsureRegistered();
        overlay = new Material(Resources.Load<Shader>(MarkerArt.OverlayShaderName) ?? Shader.Find(Shader.UnlitColor)!)
        {
            Name = "Pumpkin surface guide overlay",
            RenderQueue = RenderQueue.Overlay,
            DepthTest = CompareFunction.Always,
        };

        var holder = GameObject.CreateUI("Pumpkin surface scan guide", Transform);
        holder.Layer = Layers.UI;
        root = holder.RectTransform!;
        (ring, ringGraphic) = Element("Next viewpoint ring", true, RingMeters);
        (dot, dotGraphic) = Element("Tracing centre dot", false, DotMeters);
        holder.SetActive(false);
    }

    // Ring and dot hang apart in the room, so each is a world-space canvas of its own under the guide's holder.
    private (RectTransform, PumpkinSurfaceGuideGraphic) Element(string name, bool isRing, float metres)
    {
        var go = GameObject.CreateUI(name, root);
        go.Layer = Layers.UI;
        var rt = go.RectTransform!;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(Units, Units);
        rt.LocalScale = new Vector3(metres / Units);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = Camera.Main;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = SortingOrder;
        canvas.RasterScale = 2f;

        var shape = GameObject.CreateUI(name + " graphic", rt);
        var srt = shape.RectTransform!;
        srt.AnchorMin = Vector2.Zero;
        srt.AnchorMax = Vector2.One;
        srt.SizeDelta = Vector2.Zero;
        var graphic = shape.AddComponent<PumpkinSurfaceGuideGraphic>();
        graphic.Ring = isRing;
        graphic.Color = StartColour;
        graphic.RaycastTarget = false;
        graphic.Maskable = false;
        graphic.Material = overlay;
        return (rt, graphic);
    }

    /// <summary>The planner's centre and the ring's point 6 cm toward its target viewpoint; false without a target.</summary>
    public static bool TryGetPoints(PumpkinViewCoverage? coverage, out Vector3 centre, out Vector3 target)
    {
        centre = target = Vector3.Zero;
        if (coverage is null || !coverage.TryGetTargetDirection(out var direction)) return false;
        centre = coverage.Centre;
        target = centre + RingOffset * direction;
        return true;
    }

    /// <summary>A reserved photo: ring and dot freeze green where it was taken and the chirp plays.</summary>
    internal void Confirm(Vector3 centre, Vector3 direction)
    {
        if (!IsActiveAndEnabled || session is not { Ready: true, Automatic: true }) return;
        float length = direction.Length();
        confirmedCentre = centre;
        confirmedTarget = length <= 0.00001f ? centre : centre + RingOffset * direction / length;
        confirmedUntil = Now + ConfirmationSeconds;
        if (Application.IsPlaying && chirp is not null) confirmationSound?.Play();
    }

    protected override void LateUpdate()
    {
        if (Camera.Main is { } camera && camera.IsAlive()) Refresh(new Pose(camera.Transform.Position, camera.Transform.Rotation));
        else Hide();
    }

    public void Refresh(Pose viewer)
    {
        if (root is null) return;
        bool confirming = Now < confirmedUntil;
        var s = session;
        bool visible = s is { Ready: true }
                       && (s.Automatic || (s.Coverage is { Complete: true } && confirming))
                       && (s.TagSizeMeters <= 0 || s.TagViews >= 3)
                       && !s.ChoosingTracingCentre
                       && (confirming || TryGetPoints(s.Coverage, out _, out _));
        if (!visible)
        {
            Hide();
            return;
        }

        ShowingReady = !confirming && s!.SurfacePositionReady(viewer);
        TryGetPoints(s!.Coverage, out var centre, out var target);
        Vector3 dotAt, ringAt;
        float fill;
        Color colour;
        if (confirming)
        {
            (dotAt, ringAt, fill, colour) = (confirmedCentre, confirmedTarget, 1f, MarkerScanTargetVisual.Accepted);
        }
        else
        {
            s.SurfaceGuideVisual(viewer, centre, target, out ringAt, out fill);
            dotAt = centre;
            colour = ShowingReady ? ReadyColour : SeekingColour;
        }

        var forward = MathUtil.Rotate(viewer.Rotation, Vector3.UnitZ);
        float dDot = Vector3.Dot(dotAt - viewer.Position, forward), dRing = Vector3.Dot(ringAt - viewer.Position, forward);
        DotSizeMeters = fill * FullDotMeters * MathF.Max(dDot, MinimumDepth) / MathF.Max(dRing, MinimumDepth);

        Place(ring!, ringGraphic!, ringAt, viewer.Rotation, RingMeters, colour);
        Place(dot!, dotGraphic!, dotAt, viewer.Rotation, DotSizeMeters, colour);
        if (!root.GameObject.ActiveSelf) root.GameObject.SetActive(true);
    }

    private void Place(RectTransform rt, PumpkinSurfaceGuideGraphic graphic, Vector3 position, Quaternion rotation, float metres, Color colour)
    {
        float parent = root!.LossyScale.X is > 0f and var p ? p : 1f;
        var scale = new Vector3(metres / Units / parent);
        rt.Position = position;
        rt.Rotation = rotation;
        if (rt.LocalScale != scale) rt.LocalScale = scale;
        if (graphic.Color != colour) graphic.Color = colour;
    }

    private void Hide()
    {
        confirmedUntil = double.NegativeInfinity;
        ShowingReady = false;
        if (root is not null && root.GameObject.ActiveSelf) root.GameObject.SetActive(false);
    }

    protected override void OnDisable() => Hide();

    protected override void OnDestroy()
    {
        if (session is not null) session.SurfacePhotoCaptured -= Confirm;
        session = null;
        if (chirp is not null) Release(chirp);
        if (overlay is not null) Release(overlay);
        chirp = null;
        overlay = null;
    }

    private static void Release(EngineObject o)
    {
        if (Application.IsPlaying) Destroy(o);
        else DestroyImmediate(o);
    }

    // ---- The chirp ----

    /// <summary>Sample <paramref name="i"/> of the chirp: 784 Hz for 0.1 s, 30 ms of silence, then 1046.5 Hz for 0.1 s.</summary>
    public static float ChirpSample(int i)
    {
        double t = i / (double)ChirpRate;
        double u = t < 0.1 ? t : t - 0.13;
        double f = t < 0.1 ? 784.0 : 1046.5;
        if (u < 0 || u > 0.1) return 0f;
        double decay = 1 - u / 0.1;
        return (float)(Math.Sin(2 * Math.PI * f * u) * Math.Min(u / 0.008, 1) * decay * decay * 0.6);
    }

    /// <summary>The generated chirp clip, 5520 mono samples at 24 kHz.</summary>
    public static AudioClip Chirp()
    {
        var samples = new float[ChirpSamples];
        for (int i = 0; i < samples.Length; i++) samples[i] = ChirpSample(i);
        return AudioClip.FromSamples(ChirpName, samples, ChirpRate);
    }
}
