namespace Lumaquill.Stencils;

/// <summary>The controls menu pages; each decides the stencil's grab locks and draw mode.</summary>
public enum ControlsPageType
{
    SCENE_PLACEMENT = 0,
    SHAPE = 1,
    SURFACE_DETECTION = 2,
    CONTROLLER_PLACEMENT = 3,
    FREE_PLACE = 4,
    ROTATION = 5,
    SCALE = 6,
    POSITION = 7,
    DRAW = 8,
    BASIC = 9,
    ANCHOR = 10,
}

/// <summary>A stencil's pin state as the controls menu reports it.</summary>
public enum AnchorState
{
    MultiAnchorOutOfSync = 0,
    MultiAnchorInSync = 1,
    SingleAnchor = 2,
}
