using Lumaquill.Engine.Core;

namespace Lumaquill.Platform.Imaging;

/// <summary>Where the decoder library is found: the current runtime's (a test may install its own), else the stand-in.</summary>
public static class StencilImageDecoder
{
    public const string Library = "stencilimagedecoder";

    private static readonly StencilImageDecoderStandIn s_processStandIn = new();

    /// <summary>The library the callers use.</summary>
    public static IStencilImageDecoder Current =>
        EngineRuntime.CurrentOrNull?.TryGetService<IStencilImageDecoder>() ?? StandIn;

    /// <summary>This runtime's stand-in, to configure (memory limit) and inspect (live buffers, frees).</summary>
    public static StencilImageDecoderStandIn StandIn =>
        EngineRuntime.CurrentOrNull?.GetService(static _ => new StencilImageDecoderStandIn()) ?? s_processStandIn;
}
