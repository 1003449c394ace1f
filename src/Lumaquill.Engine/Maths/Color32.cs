namespace Lumaquill.Engine.Maths;

/// <summary>RGBA colour with byte channels, the texel layout of RGBA32 textures.</summary>
public record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);
}
