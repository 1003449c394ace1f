using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.Physics;

/// <summary>Marks a body moved by code: no simulation runs, the flags are data.</summary>
public sealed class Rigidbody : Component
{
    public bool IsKinematic { get; set; }

    public bool UseGravity { get; set; } = true;
}
