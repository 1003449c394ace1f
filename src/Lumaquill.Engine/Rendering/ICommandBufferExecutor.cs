namespace Lumaquill.Engine.Rendering;

/// <summary>Runs command buffers: the CPU rasteriser headless, the window's GPU on the desktop.</summary>
public interface ICommandBufferExecutor
{
    void Execute(CommandBuffer buffer);
}
