using System.Globalization;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Platform.Depth;

namespace Lumaquill.Pumpkin;

/// <summary>
/// Measures the visible front of a real pumpkin from the headset's environment depth: each usable depth frame is
/// turned into box-frame points by the compute kernel "CapturePoints", read back asynchronously and added to the
/// <see cref="PumpkinMeasuredPatch"/> as one view, within the view and time limits.
/// </summary>
public partial class PumpkinDepthCapture : Behaviour
{
    public const string BusyText = "A depth request is still finishing. Wait briefly before starting another scan.";
    public const string NoComputeText = "This device cannot run asynchronous depth capture.";
    public const string NoProviderText = "Environment depth is unavailable in this scene.";
    public const string NoShaderText = "Depth capture shader is unavailable.";
    public const string StartedText = "Scanning: keep pumpkin still and hands clear; move around the front patch. Waiting for depth permission/data.";
    public const string LayoutText = "Unsupported depth texture layout; capture stopped.";
    public const string HandRemovalText = "Hand-removal depth changed during capture; reset and scan with clear hands.";
    public const string BoundsMovedText = "Capture bounds moved. Reset the scan before acquiring another object frame.";
    public const string FailedPrefix = "Depth capture failed: ";
    public const string ReadbackFailedText = "Depth readback failed.";
    public const string MovedDuringReadbackText = "Bounds moved during readback; reset the scan.";
    public const string ViewsFormat = "Scanning: {0} front views. Move your head to a new angle; keep hands, tag and backing outside the box.";
    public const string NoUsableDepthText = "No usable depth inside the box. Align bounds around skin, clear hands, and change viewpoint.";
    public const string ViewLimitText = "View limit reached. Inspect observed coverage and holes.";
    public const string TimeLimitText = "Capture time limit reached. Inspect the measured patch; reset or scan again if coverage is inadequate.";
    public const string NoDepthInTimeText = "No usable depth in 60 seconds. Check scene permission, bounds and device depth support.";
    public const string ClearedText = "Measurements cleared.";
    public const string PausedText = "App paused. Keep geometry, then reset before a new capture.";
    public const string FocusLostText = "App lost focus. Inspect the retained patch before continuing.";
    public const string DisabledText = "Scan stopped. Observed geometry retained; unknown cells remain holes.";

    public const int MaximumAxisCells = 192;
    public const int MaximumSampleSide = 512;
    public const int MaximumRetainedPoints = 20000;
    public const float DispatchIntervalSeconds = 0.12f;
    public const float TimeLimitSeconds = 60f;
    public const float MaximumViewAngleDegrees = 45f;

    private EnvironmentDepthManager? manager;
    private ComputeShader? shader;
    private int kernel = -1;
    private int generation;
    private int sequence;
    private bool managerWasEnabled;
    private bool removeHandsWasEnabled;
    private float startedAt;
    private float lastDispatch = float.NegativeInfinity;
    private Matrix4 worldToObject;
    private Func<Matrix4>? currentObjectToWorld;
    private Pending? pending;
    private bool insideDepthCallback;
    private bool managerRestorePending;
    private bool completionPending;
    private int completionFrame;
    private List<AcceptedFrame> acceptedFrames = new();
    private Action<EnvironmentDepthTexture>? depthHandler;

    /// <summary>The one request in flight: written by the frame handler, completed by the read-back.</summary>
    private sealed class Pending
    {
        public int generation;
        public int sequence;
        public int done;
        public Vector3 viewpoint;
        public Vector3 forward;
        public int sourceWidth;
        public int sourceHeight;
        public int sampleWidth;
        public int sampleHeight;
        public double receiptTime;
        public Matrix4 inverseVp;
        public Matrix4 worldToObject;
        public string description = "";
        public string? error;
        public Vector4[]? points;
        public ComputeBuffer? buffer;
    }

    /// <summary>One accepted view as exported; never changed once recorded.</summary>
    public sealed class AcceptedFrame
    {
        public int sequence;
        public int sourceWidth;
        public int sourceHeight;
        public int sampleWidth;
        public int sampleHeight;
        public int retainedPointCount;
        public int validPointCount;
        public double receiptTimeSeconds;
        public string sourceDescription = "";
        public Vector3 cameraInObject;
        public Vector3 cameraForwardInObject;
        public Matrix4 inverseViewProjection;
        public Matrix4 worldToObject;
        public Vector3[] points = [];
    }

    public bool IsCapturing { get; private set; }

    /// <summary>The user text of the current state.</summary>
    public string Message { get; private set; } = "";

    public string LastFrameDescription { get; private set; } = "";

    /// <summary>The patch of the current or last scan.</summary>
    public PumpkinMeasuredPatch? Patch { get; private set; }

    /// <summary>Raised when <see cref="Message"/> is set.</summary>
    public event Action? Changed;

    /// <summary>Raised after a view was added.</summary>
    public event Action<PumpkinMeasuredPatch>? Updated;

    /// <summary>Raised once, on the frame after a scan that accepted at least one view stopped.</summary>
    public event Action? Completed;

    internal IReadOnlyList<AcceptedFrame> AcceptedFrames => acceptedFrames;

    /// <summary>Whether a depth request is still in flight or waiting to be taken.</summary>
    internal bool HasPendingRequest => pending is not null;

    internal bool ProviderRestorePending => managerRestorePending;

    private static float Now => Time.RealtimeSinceStartup;

    /// <summary>
    /// Starts a scan of a box of <paramref name="size"/> about <paramref name="center"/> in the box frame, whose live
    /// object-to-world matrix <paramref name="objectToWorld"/> gives. False, with the reason as the message, when it
    /// cannot start; an invalid box raises an argument-out-of-range error naming "size" and changes nothing.
    /// </summary>
    public bool StartScan(Vector3 size, Vector3 center, Func<Matrix4> objectToWorld, float requestedPitchMeters)
    {
        ArgumentNullException.ThrowIfNull(objectToWorld);
        if (IsCapturing || pending is not null || managerRestorePending) return Refuse(BusyText);
        if (!SystemInfo.SupportsComputeShaders || !SystemInfo.SupportsAsyncGPUReadback) return Refuse(NoComputeText);
        var provider = GameObject.FindObjectOfType<EnvironmentDepthManager>(includeInactive: true);
        if (!provider.IsAlive()) return Refuse(NoProviderText);
        var points = Resources.Load<ComputeShader>(PumpkinDepthPoints.ShaderName);
        if (points is null || !points.HasKernel(PumpkinDepthPoints.KernelName)) return Refuse(NoShaderText);

        var patch = new PumpkinMeasuredPatch(size, center, MaximumAxisCells, requestedPitchMeters);
        manager = provider;
        shader = points;
        kernel = points.FindKernel(PumpkinDepthPoints.KernelName);
        Patch = patch;
        acceptedFrames = new List<AcceptedFrame>();
        currentObjectToWorld = objectToWorld;
        completionPending = false;

        worldToObject = objectToWorld().Inverse;
        generation++;
        sequence = 0;
        startedAt = Now;
        lastDispatch = float.NegativeInfinity;

        managerWasEnabled = provider!.Enabled;
        removeHandsWasEnabled = provider.RemoveHands;
        provider.RemoveHands = false;
        depthHandler ??= OnDepthTextureUpdated;
        provider.DepthTextureUpdated += depthHandler;
        provider.Enabled = true;

        IsCapturing = true;
        SetMessage(StartedText);
        return true;
    }

    private bool Refuse(string text)
    {
        SetMessage(text);
        return false;
    }

    /// <summary>Ends a running scan (the patch and its frames stay) and shows <paramref name="reason"/>.</summary>
    public void Stop(string reason)
    {
        if (IsCapturing)
        {
            IsCapturing = false;
            generation++;
            completionPending = Patch is { AcceptedViews: > 0 };
            completionFrame = Time.FrameCount;
            if (manager.IsAlive() && depthHandler is not null) manager!.DepthTextureUpdated -= depthHandler;
            managerRestorePending = true;
        }
        RestoreProvider();
        SetMessage(reason);
    }

    /// <summary>Stops and forgets the patch, a completion not yet raised and the accepted frames.</summary>
    public void ResetScan()
    {
        Stop(ClearedText);
        Patch = null;
        completionPending = false;
        acceptedFrames = new List<AcceptedFrame>();
    }

    private void SetMessage(string text)
    {
        Message = text;
        Changed?.Invoke();
    }

    // A stop inside the provider's own event is put back on the next frame, not while the provider raises it.
    private void RestoreProvider()
    {
        if (!managerRestorePending || insideDepthCallback) return;
        managerRestorePending = false;
        if (!manager.IsAlive()) return;
        manager!.RemoveHands = removeHandsWasEnabled;
        manager.Enabled = managerWasEnabled;
    }

    private bool BoundsStill() => currentObjectToWorld is { } frame && SameFrame(frame().Inverse, worldToObject);

    internal void OnDepthTextureUpdated(EnvironmentDepthTexture texture)
    {
        insideDepthCallback = true;
        try
        {
            HandleDepthFrame(texture);
        }
        finally
        {
            insideDepthCallback = false;
        }
    }

    private void HandleDepthFrame(EnvironmentDepthTexture? texture)
    {
        if (!IsCapturing || pending is not null || texture is null) return;
        float now = Now;
        if (now - lastDispatch < DispatchIntervalSeconds) return;
        if (texture.Dimension != "Tex2DArray" || texture.VolumeDepth < 1 || texture.Width < 2 || texture.Height < 2)
        {
            Stop(LayoutText);
            return;
        }
        if (!manager.IsAlive() || manager!.RemoveHands)
        {
            Stop(HandRemovalText);
            return;
        }
        if (!BoundsStill())
        {
            Stop(BoundsMovedText);
            return;
        }
        var patch = Patch!;
        Pending? record = null;
        ComputeBuffer? buffer = null;
        try
        {
            var descriptors = manager.FrameDescriptors;
            if (descriptors.Count == 0) throw new InvalidOperationException("no depth frame descriptor.");
            EnvironmentDepthUtils.CalculateDepthCameraMatrices(descriptors[0], out var projection, out var view);
            var viewWorld = view * manager.GetTrackingSpaceWorldToLocalMatrix();
            var inverseVp = (projection * viewWorld).Inverse;
            var cameraToWorld = viewWorld.Inverse;

            var camera = worldToObject.MultiplyPoint3x4(cameraToWorld.Translation);
            var forward = MathUtil.Normalize(worldToObject.MultiplyVector(cameraToWorld.MultiplyVector(-Vector3.UnitZ)));
            if (!Finite(camera) || !(camera.Z < patch.Center.Z - patch.Size.Z * 0.5f) || !patch.IsDistinctView(camera)) return;
            if (!Finite(forward) || forward == Vector3.Zero || AngleDegrees(forward, patch.Center - camera) > MaximumViewAngleDegrees) return;

            int sampleWidth = Math.Min(texture.Width, MaximumSampleSide), sampleHeight = Math.Min(texture.Height, MaximumSampleSide);
            record = new Pending
            {
                generation = generation,
                sequence = ++sequence,
                viewpoint = camera,
                forward = forward,
                sourceWidth = texture.Width,
                sourceHeight = texture.Height,
                sampleWidth = sampleWidth,
                sampleHeight = sampleHeight,
                receiptTime = Time.RealtimeSinceStartupAsDouble,
                inverseVp = inverseVp,
                worldToObject = worldToObject,
                description = string.Format(CultureInfo.InvariantCulture,
                    "eye=0 source={0}x{1} samples={2}x{3} {4}/{5} format={6}/{7}; exposure timestamp unavailable; RemoveHands requested false, per-frame confirmation unavailable",
                    texture.Width, texture.Height, sampleWidth, sampleHeight, texture.Dimension, texture.VolumeDepth,
                    texture.GraphicsFormatName, texture.DepthStencilFormatName),
            };
            buffer = new ComputeBuffer(sampleWidth * sampleHeight, 16);
            record.buffer = buffer;
            pending = record;
            lastDispatch = now;

            var s = shader!;
            s.SetTexture(kernel, "_Depth", texture);
            s.SetBuffer(kernel, "_Points", buffer);
            s.SetInts("_SourceSize", texture.Width, texture.Height);
            s.SetInts("_SampleSize", sampleWidth, sampleHeight);
            s.SetInt("_Eye", 0);
            s.SetMatrix("_InverseViewProjection", inverseVp);
            s.SetMatrix("_WorldToObject", worldToObject);
            s.SetVector("_BoundsCenter", new Vector4(patch.Center, 0f));
            s.SetVector("_BoundsSize", new Vector4(patch.Size, 0f));
            s.SetFloat("_Projection22", projection[2, 2]);
            s.SetFloat("_Projection23", projection[2, 3]);
            s.Dispatch(kernel, (sampleWidth + PumpkinDepthPoints.GroupSize - 1) / PumpkinDepthPoints.GroupSize,
                (sampleHeight + PumpkinDepthPoints.GroupSize - 1) / PumpkinDepthPoints.GroupSize, 1);
            var taken = record;
            AsyncGPUReadback.Request(buffer, request => OnReadback(taken, request));
        }
        catch (Exception ex)
        {
            buffer?.Dispose();
            if (record is not null) record.buffer = null;
            pending = null;
            Stop(FailedPrefix + (ex is AggregateException { InnerException: { } inner } ? inner.Message : ex.Message));
        }
    }

    private static void OnReadback(Pending record, AsyncGPUReadbackRequest request)
    {
        try
        {
            if (request.hasError) record.error = ReadbackFailedText;
            else record.points = request.GetData<Vector4>().ToArray();
        }
        catch (Exception ex)
        {
            record.error = ex.Message;
        }
        record.buffer?.Dispose();
        record.buffer = null;
        // Last, with release ordering: whoever sees done also sees the points or the error.
        Volatile.Write(ref record.done, 1);
    }

    protected override void Update()
    {
        RestoreProvider();
        if (pending is { } record && Volatile.Read(ref record.done) == 1)
        {
            pending = null;
            if (IsCapturing && record.generation == generation && !TakeView(record)) return;
        }
        if (IsCapturing && Now - startedAt > TimeLimitSeconds)
            Stop(Patch is { AcceptedViews: > 0 } ? TimeLimitText : NoDepthInTimeText);
        if (completionPending && Time.FrameCount > completionFrame)
        {
            completionPending = false;
            Completed?.Invoke();
        }
    }

    /// <summary>Adds a completed request's view; false when it stopped the scan and nothing more happens this frame.</summary>
    private bool TakeView(Pending record)
    {
        if (record.error is { } error)
        {
            Stop(error);
            return false;
        }
        if (!BoundsStill())
        {
            Stop(MovedDuringReadbackText);
            return false;
        }
        var patch = Patch!;
        LastFrameDescription = string.Format(CultureInfo.InvariantCulture, "frame={0} receipt={1:F3}; {2}", record.sequence, record.receiptTime, record.description);
        if (patch.AddView(record.points, record.viewpoint))
        {
            RetainFrame(record);
            Updated?.Invoke(patch);
            SetMessage(string.Format(CultureInfo.InvariantCulture, ViewsFormat, patch.AcceptedViews));
        }
        else SetMessage(NoUsableDepthText);
        if (patch.AcceptedViews >= PumpkinMeasuredPatch.MaximumViews) Stop(ViewLimitText);
        return true;
    }

    /// <summary>Keeps the view for the export: its valid in-box points, thinned evenly to at most 20,000.</summary>
    private void RetainFrame(Pending record)
    {
        var patch = Patch!;
        var points = record.points ?? [];
        var half = patch.Size * 0.5f;
        var valid = new List<Vector3>();
        foreach (var p in points)
        {
            if (!(p.W > 0f) || !float.IsFinite(p.W)) continue;
            var q = new Vector3(p.X, p.Y, p.Z);
            if (!Finite(q)) continue;
            var d = Vector3.Abs(q - patch.Center);
            if (d.X > half.X || d.Y > half.Y || d.Z > half.Z) continue;
            valid.Add(q);
        }
        int n = valid.Count;
        int step = Math.Max(1, (n + MaximumRetainedPoints - 1) / MaximumRetainedPoints);
        var retained = new Vector3[(n + step - 1) / step];
        for (int i = 0, j = 0; i < n; i += step, j++) retained[j] = valid[i];
        acceptedFrames.Add(new AcceptedFrame
        {
            sequence = record.sequence,
            sourceWidth = record.sourceWidth,
            sourceHeight = record.sourceHeight,
            sampleWidth = record.sampleWidth,
            sampleHeight = record.sampleHeight,
            retainedPointCount = retained.Length,
            validPointCount = n,
            receiptTimeSeconds = record.receiptTime,
            sourceDescription = record.description,
            cameraInObject = record.viewpoint,
            cameraForwardInObject = record.forward,
            inverseViewProjection = record.inverseVp,
            worldToObject = record.worldToObject,
            points = retained,
        });
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Stop(PausedText);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) Stop(FocusLostText);
    }

    protected override void OnDisable() => Stop(DisabledText);

    protected override void OnDestroy() => Stop(DisabledText);

    private static float AngleDegrees(Vector3 a, Vector3 b)
    {
        float lengths = a.Length() * b.Length();
        if (lengths < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / lengths, -1f, 1f)) * 57.29578f;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
