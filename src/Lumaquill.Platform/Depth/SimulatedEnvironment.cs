using Lumaquill.Engine.Core;

namespace Lumaquill.Platform.Depth;

/// <summary>
/// What the simulated headset offers of environment sensing, per runtime (settings and tests set it): whether
/// environment raycasts and depth are supported, and whether raycasts are ready yet.
/// </summary>
public sealed class SimulatedEnvironment
{
    private SimulatedEnvironment()
    {
    }

    public static SimulatedEnvironment Of(EngineRuntime? runtime = null) =>
        (runtime ?? EngineRuntime.Current).GetService(static _ => new SimulatedEnvironment());

    /// <summary>The current runtime's, or the defaults when there is no runtime.</summary>
    public static SimulatedEnvironment Current => EngineRuntime.CurrentOrNull is { } rt ? Of(rt) : s_defaults;

    private static readonly SimulatedEnvironment s_defaults = new();

    public bool RaycastSupported { get; set; } = true;

    /// <summary>While false, raycasts answer "not ready" (the depth has not started yet).</summary>
    public bool RaycastAvailable { get; set; } = true;

    public bool DepthSupported { get; set; } = true;

    /// <summary>Standard deviation in metres of the noise added to raycast hit points along the ray (0: exact).</summary>
    public float RaycastNoiseMeters { get; set; }

    private int _noiseSeed = 1;
    private long _noiseCount;

    /// <summary>Seed of the raycast noise; setting it starts the sequence again, so a run repeats exactly.</summary>
    public int RaycastNoiseSeed
    {
        get => _noiseSeed;
        set
        {
            _noiseSeed = value;
            Interlocked.Exchange(ref _noiseCount, 0);
        }
    }

    /// <summary>
    /// Standard deviation in metres of the noise on environment depth texels, along each texel's ray (0: exact). Each
    /// rendered frame draws afresh, repeatably from <see cref="DepthNoiseSeed"/>.
    /// </summary>
    public float DepthNoiseMeters { get; set; }

    public int DepthNoiseSeed { get; set; } = 1;

    /// <summary>A standard normal draw that depends only on (<paramref name="seed"/>, <paramref name="index"/>).</summary>
    internal static float StandardNormal(ulong seed, ulong index)
    {
        double u1 = (Mix(seed, index * 2) >> 11) * (1.0 / (1UL << 53));
        double u2 = (Mix(seed, index * 2 + 1) >> 11) * (1.0 / (1UL << 53));
        return (float)(Math.Sqrt(-2.0 * Math.Log(1.0 - u1)) * Math.Cos(2.0 * Math.PI * u2));
    }

    /// <summary>The next standard normal draw of the noise sequence (safe from any thread; one draw per hit).</summary>
    internal float NextNoise()
    {
        long n = Interlocked.Increment(ref _noiseCount);
        // Box–Muller over two hashed uniforms of (seed, draw): no shared generator state to lock.
        double u1 = (Mix((ulong)_noiseSeed, (ulong)n * 2) >> 11) * (1.0 / (1UL << 53));
        double u2 = (Mix((ulong)_noiseSeed, (ulong)n * 2 + 1) >> 11) * (1.0 / (1UL << 53));
        return (float)(Math.Sqrt(-2.0 * Math.Log(1.0 - u1)) * Math.Cos(2.0 * Math.PI * u2));
    }

    private static ulong Mix(ulong seed, ulong index)
    {
        ulong z = seed * 0x9E3779B97F4A7C15UL + index + 0x632BE59BD9B4E019UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
