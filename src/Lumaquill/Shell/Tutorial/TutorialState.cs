/*
 * Numbers the tutorial's stages from grabbing, 0, to finishing, 7.
 */
namespace Lumaquill.Shell.Tutorial;

public enum TutorialState
{
    Grab = 0,
    Drag = 1,
    Select = 2,
    EditAspect = 3,
    Transform = 4,
    DrawSelect = 5,
    Shading = 6,
    Finish = 7,
}
