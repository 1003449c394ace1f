using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Physics;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;

namespace Lumaquill.Stencils;

/// <summary>Holds a handle behaviour and hands it out as <see cref="IGizmoTransforms"/>.</summary>
public sealed class GizmoTransformsWrapper : Behaviour
{
    public Behaviour? behaviour;

    public IGizmoTransforms? GizmoTransforms => behaviour.IsAlive() ? behaviour as IGizmoTransforms : null;
}
