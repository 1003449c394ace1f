namespace Lumaquill.Stencils;

/// <summary>One adjustable value of the virtual drawing tool.</summary>
public enum DrawingToolSettingType
{
    HandleLength = 0,
    HandleStartWidth = 1,
    HandleEndWidth = 2,
    TipLength = 3,
    TipStartWidth = 4,
    TipEndWidth = 5,
    Roll = 6,
    Yaw = 7,
    Pitch = 8,
    GripOffset = 9,
    XOffset = 10,
    YOffset = 11,
    ZOffset = 12,
}
