using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.Rendering;

public static class Graphics
{
    /// <summary>The current runtime's executor; the CPU rasteriser unless the window installed its own.</summary>
    public static ICommandBufferExecutor Executor
    {
        get => EngineRuntime.Current.GetService<ICommandBufferExecutor>(static _ => new CpuCommandBufferExecutor());
        set => EngineRuntime.Current.SetService(value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Runs the buffer now; its targets hold the result when this returns.</summary>
    public static void ExecuteCommandBuffer(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        Executor.Execute(buffer);
    }

    /// <summary>
    /// The projection in the device's convention. The device is OpenGL-like, and texture rows are stored bottom
    /// first, so rendering into a texture needs no flip: the matrix is returned as it is.
    /// </summary>
    public static Matrix4 GetGPUProjectionMatrix(Matrix4 projection, bool renderIntoTexture) => projection;
}
