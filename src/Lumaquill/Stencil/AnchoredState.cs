namespace Lumaquill.Stencils;

/// <summary>In memory only: whether a stencil is held by several anchors, and the pose they were created at.</summary>
public sealed class AnchoredState
{
    public bool IsMultiAnchored;

    /// <summary>The reference pose a multi-anchored stencil is judged in or out of sync against.</summary>
    public StencilPoseUpdateParams? PoseAtMultiAnchorCreation;
}
