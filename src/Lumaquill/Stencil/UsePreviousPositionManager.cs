using Lumaquill.Engine.Core;

namespace Lumaquill.Stencils;

/// <summary>The prompt asking whether to reuse a stencil's saved placement; its two buttons answer.</summary>
public sealed class UsePreviousPositionManager : Behaviour
{
    public Action<bool>? InstantiateStencilCallback;

    public void UsePreviousPosition(bool usePreviousPosition)
    {
        InstantiateStencilCallback?.Invoke(usePreviousPosition);
        GameObject.SetActive(false);
    }
}
