namespace Lumaquill.Engine.Core;

/// <summary>Memory figures for diagnostics.</summary>
public static class MemoryStats
{
    /// <summary>Overrides the texture byte figure (the window may report GPU memory); live texture bytes otherwise.</summary>
    public static Func<long>? TextureBytesSource { get; set; }

    public static long ManagedAllocatedBytes => GC.GetTotalMemory(false);
    public static long ManagedHeapBytes => GC.GetGCMemoryInfo().HeapSizeBytes;
    public static long ProcessWorkingSetBytes => Environment.WorkingSet;
    public static long? TextureBytes => TextureBytesSource is { } source ? source() : Rendering.Texture.LiveBytes;

    public static long LiveTextureCount => Rendering.Texture.LiveCount;
}
