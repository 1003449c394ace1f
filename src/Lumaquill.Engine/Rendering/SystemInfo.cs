/*
 * Keeps two capability switches in an object held by the current runtime, so a change stays within
 * that runtime; both start true and report what was last set, without asking the device.
 */
using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.Rendering;

/// <summary>What the device's graphics support, per runtime (tests turn features off).</summary>
public static class SystemInfo
{
    private sealed class Flags
    {
        public bool Compute = true;
        public bool AsyncReadback = true;
    }

    private static Flags F => EngineRuntime.Current.GetService(static _ => new Flags());

    public static bool SupportsComputeShaders
    {
        get => F.Compute;
        set => F.Compute = value;
    }

    public static bool SupportsAsyncGPUReadback
    {
        get => F.AsyncReadback;
        set => F.AsyncReadback = value;
    }
}
