using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.Rendering;

/// <summary>How the simulated device answers one read-back: frames until it completes, and whether it fails.</summary>
public readonly record struct ReadbackPlan(int LatencyFrames, bool Fails);

/// <summary>Asynchronous read-backs with the simulated device's latency and failures (per runtime, for tests).</summary>
public static class AsyncGPUReadback
{
    private sealed class Settings
    {
        public int LatencyFrames = 1;
        public Func<Texture, ReadbackPlan>? Plan;
        public Func<ComputeBuffer, ReadbackPlan>? BufferPlan;
        public int Requests;
        public readonly List<(AsyncGPUReadbackRequest Request, Action<AsyncGPUReadbackRequest> Callback)> Callbacks = new();
        public bool Hooked;
    }

    private static Settings S => EngineRuntime.Current.GetService(static _ => new Settings());

    /// <summary>Frames from a request to its completion (at least 1: never the frame it was asked).</summary>
    public static int LatencyFrames
    {
        get => S.LatencyFrames;
        set => S.LatencyFrames = Math.Max(1, value);
    }

    /// <summary>Test hook: decides each request's latency and failure; null uses <see cref="LatencyFrames"/> and never fails.</summary>
    public static Func<Texture, ReadbackPlan>? Plan
    {
        get => S.Plan;
        set => S.Plan = value;
    }

    /// <summary>Requests made so far in this runtime.</summary>
    public static int RequestCount => S.Requests;

    /// <summary>Test hook for buffer read-backs: decides each one's latency and failure; null as for textures without a plan.</summary>
    public static Func<ComputeBuffer, ReadbackPlan>? BufferPlan
    {
        get => S.BufferPlan;
        set => S.BufferPlan = value;
    }

    /// <summary>Buffer read-backs whose callback has not run yet.</summary>
    public static int PendingCallbacks => S.Callbacks.Count;

    /// <summary>
    /// Requests a copy of <paramref name="buffer"/> (its contents after the dispatches before this call);
    /// <paramref name="callback"/> runs on the main thread at the start of the frame it completes on (never the frame
    /// it was asked), failed or not. The request's width is the buffer's size in bytes, its height 1.
    /// </summary>
    public static AsyncGPUReadbackRequest Request(ComputeBuffer buffer, Action<AsyncGPUReadbackRequest> callback)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentNullException.ThrowIfNull(callback);
        if (!buffer.IsValid()) throw new ArgumentException("The compute buffer has been released.", nameof(buffer));
        var s = S;
        s.Requests++;
        var plan = s.BufferPlan?.Invoke(buffer) ?? new ReadbackPlan(s.LatencyFrames, false);
        var rtm = EngineRuntime.Current;
        byte[]? copy = plan.Fails ? null : buffer.AsSpan<byte>().ToArray();
        var request = new AsyncGPUReadbackRequest(rtm, copy, buffer.Count * buffer.Stride, 1, rtm.Time.FrameCount + Math.Max(1, plan.LatencyFrames), plan.Fails);
        s.Callbacks.Add((request, callback));
        if (!s.Hooked)
        {
            s.Hooked = true;
            rtm.AddFrameCallback(FramePhase.Input, () => Complete(s));
        }
        return request;
    }

    private static void Complete(Settings s)
    {
        if (s.Callbacks.Count == 0) return;
        int frame = EngineRuntime.Current.Time.FrameCount;
        // Callbacks may ask for more read-backs: those wait for a later frame.
        var due = s.Callbacks.FindAll(c => c.Request.ReadyFrame <= frame);
        if (due.Count == 0) return;
        s.Callbacks.RemoveAll(c => c.Request.ReadyFrame <= frame);
        foreach (var (request, callback) in due)
        {
            try
            {
                callback(request);
            }
            catch (Exception ex)
            {
                EngineRuntime.Current.Log.Exception(ex);
            }
        }
    }

    /// <summary>Requests a copy of mip 0 of <paramref name="texture"/> (an RFloat or ARGB32 render texture).</summary>
    public static AsyncGPUReadbackRequest Request(Texture texture, int mipIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!texture.IsAlive()) throw new ArgumentException("The texture has been destroyed.", nameof(texture));
        if (mipIndex != 0) throw new ArgumentOutOfRangeException(nameof(mipIndex), "Only mip 0 can be read back.");
        if (texture is not RenderTexture rt) throw new ArgumentException($"Texture '{texture.Name}' cannot be read back.", nameof(texture));
        var s = S;
        s.Requests++;
        var plan = s.Plan?.Invoke(texture) ?? new ReadbackPlan(s.LatencyFrames, false);
        var rtm = EngineRuntime.Current;
        byte[]? copy = plan.Fails ? null : rt.GetPixelData().ToArray();
        return new AsyncGPUReadbackRequest(rtm, copy, rt.Width, rt.Height, rtm.Time.FrameCount + Math.Max(1, plan.LatencyFrames), plan.Fails);
    }
}
