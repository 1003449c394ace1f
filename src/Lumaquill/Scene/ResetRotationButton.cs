using Lumaquill.Engine.Core;
using Lumaquill.Stencils;

namespace Lumaquill.Scene;

/// <summary>Puts all three angles of the rotation page back to 0.</summary>
public sealed class ResetRotationButton : Behaviour
{
    public RotationController? rotation;

    public void Apply()
    {
        if (!rotation.IsAlive()) return;
        rotation!.ResetXRotation();
        rotation.ResetYRotation();
        rotation.ResetZRotation();
    }
}
