using System.Numerics;
using Lumaquill.Engine.Core;

namespace Lumaquill.Spatial;

/// <summary>One live anchor of a stencil (not persisted; <see cref="SavedAnchorBinding"/> is its stored form).</summary>
public sealed class CreatedAnchorData
{
    public CreatedAnchorData(Component? anchor, Vector3 relativeLocalPos, bool isCenter)
    {
        Anchor = anchor;
        RelativeLocalPos = relativeLocalPos;
        IsCenter = isCenter;
    }

    /// <summary>The headset runtime's spatial anchor component.</summary>
    public Component? Anchor { get; set; }

    /// <summary>Position in the stencil root's local space, before the root's scale is applied.</summary>
    public Vector3 RelativeLocalPos { get; set; }

    /// <summary>The anchor whose frame the stencil's saved local pose refers to.</summary>
    public bool IsCenter { get; set; }
}
